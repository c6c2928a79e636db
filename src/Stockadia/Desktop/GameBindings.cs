using Raylib_cs;
using Stockadia.Game.Building;
using Stockadia.Game.Controls;
using Stockadia.Platform;

namespace Stockadia.Desktop;

/// <summary>
/// The game's bindings table: the desktop defaults, replaced by "bindings.txt" in the data folder when
/// the player has written one. A broken file is reported with its line and the defaults are used.
/// </summary>
public static class GameBindings
{
    public const string FileName = "bindings.txt";

    /// <summary>A bindings file is a few lines; anything larger is not one.</summary>
    public const long MaxBytes = 64 * 1024;

    /// <summary>
    /// The table for the data folder: the player's file when it reads well, else the defaults with one
    /// log line that says why (a mistake with its line, a folder of that name, a huge or binary file);
    /// nothing of the file is echoed except short, printable quotes of the bad field.
    /// </summary>
    public static Bindings Load(string dataDir, Log log) => Load(dataDir, log, out _);

    /// <param name="own">Whether the player's own file is in use.</param>
    public static Bindings Load(string dataDir, Log log, out bool own)
    {
        own = false;
        string path = Path.Combine(dataDir, FileName);
        if (!File.Exists(path) && !Directory.Exists(path)) return Defaults();
        var text = SafeText.ReadSmallTextFile(path, MaxBytes, out var problem);
        if (text == null)
        {
            log.Error($"Bindings: {path} {problem}; using the default controls.");
            return Defaults();
        }
        try
        {
            var b = Bindings.Parse(text, path);
            if (b.Keys.Count + b.PadButtons.Count + b.KeyAxes.Count + b.PadAxes.Count == 0)
            {
                log.Error($"Bindings: {path} binds nothing; using the default controls.");
                return Defaults();
            }
            own = true;
            return b;
        }
        catch (FormatException ex)
        {
            log.Error($"Bindings: {ex.Message}; using the default controls.");
            return Defaults();
        }
    }

    /// <summary>The desktop defaults plus the run's own keys.</summary>
    public static Bindings Defaults() => Bindings.Default()
        .Bind(Stockadia.Game.Flow.RunFlow.StartWaveAction, KeyboardKey.Enter, KeyboardKey.KpEnter)
        .Bind(Stockadia.Game.Flow.RunFlow.StartWaveAction, GamepadButton.MiddleLeft)
        .Bind(Stockadia.Game.Flow.HelpOverlay.HelpAction, KeyboardKey.F1)
        .Bind(Stockadia.Game.Flow.HelpOverlay.DebugDamageAction, KeyboardKey.K)
        .Bind(Stockadia.Game.Flow.HelpOverlay.OverviewAction, KeyboardKey.F4)
        .Bind(Stockadia.Game.Controls.ActionNames.CallDroneAmmo, KeyboardKey.G)
        .Bind(Stockadia.Game.Controls.ActionNames.CallDroneAmmo, GamepadButton.LeftFaceLeft)
        .Bind(Stockadia.Game.Controls.ActionNames.CallDroneHeart, KeyboardKey.H)
        .Bind(Stockadia.Game.Controls.ActionNames.CallDroneHeart, GamepadButton.LeftFaceRight)
        // Building between waves (Fire, a click and pad A build or remove as well).
        .Bind(BuildActions.Place, KeyboardKey.E)
        .Bind(BuildActions.PlaceStock, KeyboardKey.F).Bind(BuildActions.PlaceStock, GamepadButton.RightFaceRight)
        .Bind(BuildActions.Rotate, KeyboardKey.X).Bind(BuildActions.Rotate, GamepadButton.LeftFaceUp)
        .Bind(BuildActions.ShopPrev, KeyboardKey.Z).Bind(BuildActions.ShopPrev, GamepadButton.LeftFaceLeft)
        .Bind(BuildActions.ShopNext, KeyboardKey.C).Bind(BuildActions.ShopNext, GamepadButton.LeftFaceRight)
        .Bind(BuildActions.GunShop, KeyboardKey.G).Bind(BuildActions.GunShop, GamepadButton.LeftFaceDown)
        .Bind(BuildActions.FocusNext, KeyboardKey.Tab).Bind(BuildActions.FocusNext, GamepadButton.LeftTrigger2)
        .Bind(BuildActions.FocusPress, GamepadButton.RightFaceLeft);

    /// <summary>One line per action of the table, for the help card (F1), with the names the KEY BINDINGS screen gives.</summary>
    public static List<string> Describe(Bindings b)
    {
        var lines = new List<string>();
        foreach (var (axis, pairs) in b.KeyAxes)
            lines.Add($"{KeyNames.Label(axis + "-")} / {KeyNames.Label(axis + "+").ToLowerInvariant()}: "
                      + string.Join(", ", pairs.Select(p => $"{KeyNames.Readable(p.neg)} / {KeyNames.Readable(p.pos)}")));
        foreach (var (action, keys) in b.Keys)
        {
            if (keys.Count == 0) continue;
            var names = keys.Select(KeyNames.Readable).ToList();
            if (b.PadButtons.TryGetValue(action, out var pads)) names.AddRange(pads.Select(p => "pad " + p));
            lines.Add($"{KeyNames.Label(action)}: {string.Join(", ", names)}");
        }
        lines.Add("Mouse: move to turn; click or hold on the right side to fire (between waves: build); wheel: shop item; click buttons");
        return lines;
    }

    /// <summary>The key caps the tutorial draws for each action and axis direction of the table.</summary>
    public static Dictionary<string, string[]> TutorialCaps(Bindings b)
    {
        var caps = new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var (axis, pairs) in b.KeyAxes)
        {
            caps[axis + "-"] = pairs.Select(p => CapName(p.neg)).Distinct().ToArray();
            caps[axis + "+"] = pairs.Select(p => CapName(p.pos)).Distinct().ToArray();
        }
        foreach (var (action, keys) in b.Keys) caps[action] = keys.Select(CapName).Distinct().ToArray();
        return caps;
    }

    /// <summary>A key's name as printed on a cap.</summary>
    public static string CapName(KeyboardKey k) => k switch
    {
        >= KeyboardKey.Zero and <= KeyboardKey.Nine => ((int)(k - KeyboardKey.Zero)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        KeyboardKey.Escape => "Esc",
        KeyboardKey.Enter or KeyboardKey.KpEnter => "Enter",
        KeyboardKey.LeftShift or KeyboardKey.RightShift => "Shift",
        KeyboardKey.LeftControl or KeyboardKey.RightControl => "Ctrl",
        KeyboardKey.LeftAlt or KeyboardKey.RightAlt => "Alt",
        KeyboardKey.Backspace => "Bksp",
        _ => k.ToString(),
    };
}

/// <summary>
/// The settings screen's view of the key table: lists every action and every direction of walking and
/// turning by a name a player reads, binds a row to the key the player pressed and writes the whole table
/// to "bindings.txt" (in the same format a player writes by hand). A key that another row uses is taken
/// from it only while that row keeps another key; otherwise the two rows swap keys, so no action loses
/// its only key unless the player clears it. A failed write leaves the table as it was.
/// </summary>
public sealed class DesktopKeyBindings : Stockadia.Platform.Input.IKeyBindingEditor
{
    private readonly Bindings _table;
    private readonly string _path;
    private readonly Log _log;

    public DesktopKeyBindings(Bindings table, string dataDir, Log log)
    {
        _table = table;
        _path = Path.Combine(dataDir, GameBindings.FileName);
        _log = log;
    }

    public IReadOnlyList<Stockadia.Platform.Input.KeyBindingRow> Rows => RowIds()
        .Select(id => new Stockadia.Platform.Input.KeyBindingRow(id, KeysText(id), KeyNames.Label(id), !KeyNames.IsAxisRow(id)))
        .ToList();

    /// <summary>The rows in the order the screen lists them: the known actions first, then any others a hand-written file names.</summary>
    private List<string> RowIds()
    {
        var ids = new List<string>();
        var present = new HashSet<string>(StringComparer.Ordinal);
        foreach (var axis in _table.KeyAxes.Keys) { present.Add(axis + "-"); present.Add(axis + "+"); }
        foreach (var a in _table.Keys.Keys) present.Add(a);
        foreach (var a in _table.PadButtons.Keys) present.Add(a);
        foreach (var id in KeyNames.Order)
        {
            // The developer rows show only while they are bound; every player action is always listed.
            if (present.Contains(id) || !KeyNames.IsDeveloper(id)) ids.Add(id);
        }
        ids.AddRange(present.Where(id => !ids.Contains(id)).OrderBy(id => id, StringComparer.Ordinal));
        return ids;
    }

    /// <summary>The keys of a row: an action's list, or one side of each key pair of an axis.</summary>
    private List<KeyboardKey> KeysOf(string id)
    {
        if (KeyNames.IsAxisRow(id))
        {
            var (axis, positive) = KeyNames.SplitAxis(id);
            return _table.KeyAxes.TryGetValue(axis, out var pairs) ? pairs.Select(p => positive ? p.pos : p.neg).ToList() : new List<KeyboardKey>();
        }
        return _table.Keys.TryGetValue(id, out var keys) ? new List<KeyboardKey>(keys) : new List<KeyboardKey>();
    }

    private string KeysText(string id)
    {
        var keys = KeysOf(id);
        if (keys.Count > 0) return string.Join(", ", keys.Distinct().Select(KeyNames.Readable));
        return _table.PadButtons.TryGetValue(id, out var pads) && pads.Count > 0 ? "gamepad only" : "no key";
    }

    private bool Known(string id) => RowIds().Contains(id);

    private static bool TryKey(string keyName, out KeyboardKey key) =>
        Enum.TryParse(keyName, out key) && key != KeyboardKey.Null && Enum.IsDefined(key) && !char.IsDigit(keyName[0]) && keyName[0] is not '-' and not '+';

    /// <summary>The other rows that hold the key where it would clash with this row (rows of different game modes may share one).</summary>
    private List<string> Holders(string id, KeyboardKey key) =>
        RowIds().Where(o => o != id && KeysOf(o).Contains(key) && KeyNames.Clash(id, o)).ToList();

    public Stockadia.Platform.Input.KeyConflict? ConflictOf(string action, string keyName)
    {
        if (!Known(action) || !TryKey(keyName, out var key)) return null;
        var holders = Holders(action, key);
        if (holders.Count == 0) return null;
        // Taking is a choice only where every holder is an action that keeps another key.
        bool canTake = holders.All(h => !KeyNames.IsAxisRow(h) && KeysOf(h).Any(k => k != key));
        var old = KeysOf(action).FirstOrDefault(k => k != key);
        string? swap = holders.Count == 1 && old != KeyboardKey.Null ? KeyNames.Readable(old) : null;
        return new Stockadia.Platform.Input.KeyConflict(KeyNames.Readable(key), holders.Select(KeyNames.Label).ToList(), canTake, swap);
    }

    public bool Rebind(string action, string keyName, Stockadia.Platform.Input.KeyTakeover takeover, out string message)
    {
        if (!Known(action)) { message = $"There is no action \"{SafeText.Printable(action, 40)}\" to bind."; return false; }
        if (!TryKey(keyName, out var key))
        {
            message = $"\"{SafeText.Printable(keyName, 40)}\" is not a key the game can bind.";
            return false;
        }
        string label = KeyNames.Label(action);
        if (KeyNames.IsAxisRow(action) && !_table.KeyAxes.ContainsKey(KeyNames.SplitAxis(action).Axis))
        {
            message = $"{label} has no key pair in {GameBindings.FileName}; add an \"axis\" line for it there.";
            return false;
        }
        var conflict = ConflictOf(action, keyName);
        var holders = Holders(action, key);
        if (conflict != null && takeover == Stockadia.Platform.Input.KeyTakeover.Take && !conflict.CanTake)
        {
            message = conflict.SwapKey != null
                ? $"{conflict.Key} is the only key of {string.Join(", ", conflict.Rows)}: swap the keys instead, or clear that one first."
                : $"{conflict.Key} is the only key of {string.Join(", ", conflict.Rows)}: give that one another key first.";
            return false;
        }
        if (conflict != null && takeover == Stockadia.Platform.Input.KeyTakeover.Swap && conflict.SwapKey == null)
        {
            message = $"{label} has no key of its own to give {string.Join(", ", conflict.Rows)} in exchange.";
            return false;
        }
        var oldKey = KeysOf(action).FirstOrDefault(k => k != key);
        var before = new Bindings();
        before.CopyFrom(_table);
        if (conflict != null)
            foreach (var h in holders)
            {
                if (takeover == Stockadia.Platform.Input.KeyTakeover.Swap) Replace(h, key, oldKey);
                else _table.Keys[h].RemoveAll(k => k == key);
            }
        SetKey(action, key);
        if (!Write(out var error))
        {
            _table.CopyFrom(before);
            message = $"Could not save {GameBindings.FileName} ({error}); the keys stay as they were.";
            return false;
        }
        message = $"{label} is now on {KeyNames.Readable(key)}";
        if (conflict != null)
            message += takeover == Stockadia.Platform.Input.KeyTakeover.Swap
                ? $" ({string.Join(", ", conflict.Rows)} is now on {KeyNames.Readable(oldKey)})"
                : $" (taken from {string.Join(", ", conflict.Rows)})";
        message += $"; saved to {GameBindings.FileName}.";
        Changed();
        return true;
    }

    public bool Rebind(string action, string keyName, out string message) =>
        Rebind(action, keyName, Stockadia.Platform.Input.KeyTakeover.Take, out message);

    public bool Clear(string action, out string message)
    {
        if (!Known(action)) { message = $"There is no action \"{SafeText.Printable(action, 40)}\" to clear."; return false; }
        string label = KeyNames.Label(action);
        if (KeyNames.IsAxisRow(action)) { message = $"Walking and turning always keep a key: give {label} another one instead."; return false; }
        if (KeysOf(action).Count == 0) { message = $"{label} has no key already."; return false; }
        var before = new Bindings();
        before.CopyFrom(_table);
        _table.Keys[action] = new List<KeyboardKey>();
        if (!Write(out var error))
        {
            _table.CopyFrom(before);
            message = $"Could not save {GameBindings.FileName} ({error}); the keys stay as they were.";
            return false;
        }
        message = $"{label} has no key now; saved to {GameBindings.FileName}.";
        Changed();
        return true;
    }

    /// <summary>An action gets this one key; an axis direction gets it in its first key pair (the others stay).</summary>
    private void SetKey(string id, KeyboardKey key)
    {
        if (!KeyNames.IsAxisRow(id)) { _table.Keys[id] = new List<KeyboardKey> { key }; return; }
        var (axis, positive) = KeyNames.SplitAxis(id);
        var pairs = _table.KeyAxes[axis];
        int at = Math.Max(0, pairs.FindIndex(p => (positive ? p.pos : p.neg) == key));
        if (pairs.Count == 0) return;
        var pair = pairs[at];
        pairs[at] = positive ? (pair.neg, key) : (key, pair.pos);
        if (at != 0) { pairs.RemoveAt(at); pairs.Insert(0, positive ? (pair.neg, key) : (key, pair.pos)); }
    }

    /// <summary>In one row, the key becomes another (a swap).</summary>
    private void Replace(string id, KeyboardKey from, KeyboardKey to)
    {
        if (!KeyNames.IsAxisRow(id))
        {
            var keys = _table.Keys[id];
            for (int i = 0; i < keys.Count; i++) if (keys[i] == from) keys[i] = to;
            return;
        }
        var (axis, positive) = KeyNames.SplitAxis(id);
        var pairs = _table.KeyAxes[axis];
        for (int i = 0; i < pairs.Count; i++)
        {
            var p = pairs[i];
            if (positive && p.pos == from) pairs[i] = (p.neg, to);
            else if (!positive && p.neg == from) pairs[i] = (to, p.pos);
        }
    }

    private void Changed()
    {
        Stockadia.Game.Flow.HelpOverlay.ControlLines = GameBindings.Describe(_table);
        Stockadia.Game.UI.TutorialKeys.Keys = GameBindings.TutorialCaps(_table);
    }

    public bool ResetToDefaults(out string message)
    {
        var before = new Bindings();
        before.CopyFrom(_table);
        _table.CopyFrom(GameBindings.Defaults());
        if (!Write(out var error))
        {
            _table.CopyFrom(before);
            message = $"Could not save {GameBindings.FileName} ({error}); the keys stay as they were.";
            return false;
        }
        message = $"Default keys restored; saved to {GameBindings.FileName}.";
        Changed();
        return true;
    }
    /// <summary>Writes the table beside the old file and swaps it in, so a failed write never leaves half a file.</summary>
    private bool Write(out string error)
    {
        try
        {
            if (Path.GetDirectoryName(_path) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
            // A fresh temporary name, created exclusively: a file or link planted beside it is never written through.
            Stockadia.Platform.Storage.SafeFiles.WriteAtomically(_path, _table.Format());
            _log.Info($"Bindings: saved {_path}");
            error = "";
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Bindings: could not save {_path}: {ex.Message}");
            error = ex.Message;
            return false;
        }
    }
}
