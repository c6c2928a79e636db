using Raylib_cs;
using Stockadia.Game.Building;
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

    /// <summary>One line per action of the table, for the help card (F1).</summary>
    public static List<string> Describe(Bindings b)
    {
        var lines = new List<string>();
        foreach (var (axis, pairs) in b.KeyAxes)
            lines.Add($"{axis}: " + string.Join(", ", pairs.Select(p => $"{p.neg}/{p.pos}")));
        foreach (var (action, keys) in b.Keys)
        {
            var names = keys.Select(k => k.ToString()).ToList();
            if (b.PadButtons.TryGetValue(action, out var pads)) names.AddRange(pads.Select(p => "pad " + p));
            lines.Add($"{action}: {string.Join(", ", names)}");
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
/// The settings screen's view of the key table: lists the keyboard actions, binds an action to the key
/// the player pressed and writes the whole table to "bindings.txt" (in the same format a player writes
/// by hand). A key taken by another action moves: that action loses it. A failed write leaves the table
/// as it was.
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

    public IReadOnlyList<Stockadia.Platform.Input.KeyBindingRow> Rows =>
        _table.Keys.Where(kv => kv.Value.Count > 0)
            .Select(kv => new Stockadia.Platform.Input.KeyBindingRow(kv.Key, string.Join(", ", kv.Value)))
            .ToList();

    public bool Rebind(string action, string keyName, out string message)
    {
        if (!_table.Keys.ContainsKey(action)) { message = $"There is no action \"{action}\" to bind."; return false; }
        if (!Enum.TryParse<KeyboardKey>(keyName, out var key) || key == KeyboardKey.Null || !Enum.IsDefined(key))
        {
            message = $"\"{keyName}\" is not a key the game can bind.";
            return false;
        }
        var before = new Bindings();
        before.CopyFrom(_table);
        var tookFrom = new List<string>();
        foreach (var (other, keys) in _table.Keys)
            if (other != action && keys.Remove(key)) tookFrom.Add(other);
        _table.Keys[action] = new List<KeyboardKey> { key };
        if (!Write(out var error))
        {
            _table.CopyFrom(before);
            message = $"Could not save {GameBindings.FileName} ({error}); the keys stay as they were.";
            return false;
        }
        message = $"{action} is now on {key}";
        if (tookFrom.Count > 0) message += $" (taken from {string.Join(", ", tookFrom)})";
        message += $"; saved to {GameBindings.FileName}.";
        Stockadia.Game.Flow.HelpOverlay.ControlLines = GameBindings.Describe(_table);
        return true;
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
        Stockadia.Game.Flow.HelpOverlay.ControlLines = GameBindings.Describe(_table);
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
