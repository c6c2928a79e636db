using Raylib_cs;
using Stockadia.Platform;

namespace Stockadia.Desktop;

/// <summary>
/// One table for keyboard and gamepad: keys and pad buttons to named actions, key pairs and pad axes to
/// named axes. It can be read from a text file of lines "Action = Key, Key" and "axis Name = NegKey PosKey"
/// / "pad axis Name = LeftX [invert]"; errors name the file, the line and the bad field.
/// </summary>
public sealed class Bindings
{
    public Dictionary<string, List<KeyboardKey>> Keys { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, List<GamepadButton>> PadButtons { get; } = new(StringComparer.Ordinal);
    /// <summary>Axis name → (negative key, positive key) pairs.</summary>
    public Dictionary<string, List<(KeyboardKey neg, KeyboardKey pos)>> KeyAxes { get; } = new(StringComparer.Ordinal);
    /// <summary>Axis name → (pad axis, inverted).</summary>
    public Dictionary<string, List<(GamepadAxis axis, bool invert)>> PadAxes { get; } = new(StringComparer.Ordinal);
    /// <summary>Pad axis values below this count as zero.</summary>
    public float DeadZone { get; set; } = 0.2f;

    public Bindings Bind(string action, params KeyboardKey[] keys) { List(Keys, action).AddRange(keys); return this; }
    public Bindings Bind(string action, params GamepadButton[] buttons) { List(PadButtons, action).AddRange(buttons); return this; }
    public Bindings BindAxis(string axis, KeyboardKey negative, KeyboardKey positive) { List(KeyAxes, axis).Add((negative, positive)); return this; }
    public Bindings BindAxis(string axis, GamepadAxis padAxis, bool invert = false) { List(PadAxes, axis).Add((padAxis, invert)); return this; }

    private static List<T> List<T>(Dictionary<string, List<T>> d, string key)
    {
        if (!d.TryGetValue(key, out var l)) d[key] = l = new List<T>();
        return l;
    }

    /// <summary>The desktop defaults; game code adds its actions on top.</summary>
    public static Bindings Default() => new Bindings()
        .BindAxis("MoveX", KeyboardKey.A, KeyboardKey.D).BindAxis("MoveX", KeyboardKey.Left, KeyboardKey.Right)
        .BindAxis("MoveY", KeyboardKey.S, KeyboardKey.W).BindAxis("MoveY", KeyboardKey.Down, KeyboardKey.Up)
        .BindAxis("Turn", KeyboardKey.Q, KeyboardKey.E)
        .BindAxis("MoveX", GamepadAxis.LeftX).BindAxis("MoveY", GamepadAxis.LeftY, invert: true).BindAxis("Turn", GamepadAxis.RightX)
        .Bind("Fire", KeyboardKey.Space).Bind("Fire", GamepadButton.RightTrigger2, GamepadButton.RightFaceDown)
        .Bind("Reload", KeyboardKey.R).Bind("Reload", GamepadButton.RightFaceLeft)
        .Bind("Pause", KeyboardKey.Escape, KeyboardKey.P).Bind("Pause", GamepadButton.MiddleRight)
        .Bind("Screenshot", KeyboardKey.F12)
        // The combat controls' actions (named in Stockadia.Game.Controls.ActionNames).
        .Bind("Weapon1", KeyboardKey.One).Bind("Weapon2", KeyboardKey.Two).Bind("Weapon3", KeyboardKey.Three)
        .Bind("Weapon4", KeyboardKey.Four).Bind("Weapon5", KeyboardKey.Five).Bind("Weapon6", KeyboardKey.Six)
        .Bind("NextWeapon", GamepadButton.RightTrigger1).Bind("PrevWeapon", GamepadButton.LeftTrigger1)
        .Bind("AutoShoot", KeyboardKey.T).Bind("AutoShoot", GamepadButton.RightFaceUp)
        .Bind("DebugOverlay", KeyboardKey.F3);

    /// <summary>Writes the table in the file's own format, so <see cref="Parse"/> reads back the same table.</summary>
    public string Format()
    {
        var w = new System.Text.StringBuilder();
        w.Append("# Stockadia key bindings: \"Action = Key, Pad.Button\", \"axis Name = NegKey PosKey\", \"pad axis Name = LeftX [invert]\".\n");
        foreach (var (axis, pairs) in KeyAxes)
            foreach (var (neg, pos) in pairs) w.Append($"axis {axis} = {neg} {pos}\n");
        foreach (var (axis, list) in PadAxes)
            foreach (var (ax, invert) in list) w.Append($"pad axis {axis} = {ax}{(invert ? " invert" : "")}\n");
        var actions = Keys.Keys.Concat(PadButtons.Keys.Where(k => !Keys.ContainsKey(k)));
        foreach (var action in actions)
        {
            var names = new List<string>();
            if (Keys.TryGetValue(action, out var keys)) names.AddRange(keys.Select(k => k.ToString()));
            if (PadButtons.TryGetValue(action, out var pads)) names.AddRange(pads.Select(p => "Pad." + p));
            if (names.Count > 0) w.Append($"{action} = {string.Join(", ", names)}\n");
        }
        return w.ToString();
    }

    /// <summary>Makes this table a copy of another (the input adapter keeps its reference to this one).</summary>
    public void CopyFrom(Bindings other)
    {
        Keys.Clear(); PadButtons.Clear(); KeyAxes.Clear(); PadAxes.Clear();
        foreach (var (k, v) in other.Keys) Keys[k] = new List<KeyboardKey>(v);
        foreach (var (k, v) in other.PadButtons) PadButtons[k] = new List<GamepadButton>(v);
        foreach (var (k, v) in other.KeyAxes) KeyAxes[k] = new(v);
        foreach (var (k, v) in other.PadAxes) PadAxes[k] = new(v);
        DeadZone = other.DeadZone;
    }

    /// <summary>Reads a bindings file; throws <see cref="FormatException"/> naming the file, line and field.</summary>
    public static Bindings Parse(string text, string fileName)
    {
        var b = new Bindings();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            string Where(string field) => $"{fileName}:{i + 1}: {field}";
            int eq = line.IndexOf('=');
            if (eq <= 0) throw new FormatException(Where($"expected \"name = bindings\", got {SafeText.Quote(line)}"));
            var left = line[..eq].Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var right = line[(eq + 1)..].Split(new[] { ',', ' ' }, StringSplitOptions.RemoveEmptyEntries);
            if (left.Length == 2 && left[0] == "axis")
            {
                if (right.Length != 2) throw new FormatException(Where($"axis {SafeText.Printable(left[1])} needs a negative and a positive key"));
                b.BindAxis(left[1], Key(right[0], Where), Key(right[1], Where));
            }
            else if (left.Length == 3 && left[0] == "pad" && left[1] == "axis")
            {
                if (right.Length is < 1 or > 2 || !Named<GamepadAxis>(right[0], out var ax) || (right.Length == 2 && right[1] != "invert"))
                    throw new FormatException(Where($"unknown pad axis {SafeText.Quote(string.Join(' ', right))}"));
                b.BindAxis(left[2], ax, right.Length == 2);
            }
            else if (left.Length == 1)
            {
                foreach (var name in right)
                {
                    if (name.StartsWith("Pad.", StringComparison.Ordinal))
                    {
                        if (!Named<GamepadButton>(name[4..], out var btn) || btn == GamepadButton.Unknown) throw new FormatException(Where($"unknown pad button {SafeText.Quote(name)}"));
                        b.Bind(left[0], btn);
                    }
                    else b.Bind(left[0], Key(name, Where));
                }
            }
            else throw new FormatException(Where($"unknown binding {SafeText.Quote(line[..eq].Trim())}"));
        }
        return b;
    }

    private static KeyboardKey Key(string name, Func<string, string> where) =>
        Named<KeyboardKey>(name, out var k) && k != KeyboardKey.Null ? k : throw new FormatException(where($"unknown key {SafeText.Quote(name)}"));

    // Names only: the enum parser would also take numbers ("Fire = 99999") that name no key.
    private static bool Named<T>(string name, out T value) where T : struct, Enum =>
        Enum.TryParse(name, ignoreCase: false, out value) && Enum.IsDefined(value) && !char.IsDigit(name[0]) && name[0] != '-' && name[0] != '+';
}
