using System.Numerics;

namespace Stockadia.Platform.Input;

// The input model is completed by the input issue; this is the snapshot the runtime takes each frame.

/// <summary>The phase of a touch in this frame.</summary>
public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen: id, phase and screen position in pixels (origin bottom-left).</summary>
public readonly record struct Touch(int FingerId, TouchPhase Phase, Vector2 Position);

/// <summary>The input snapshot of one frame.</summary>
public sealed class InputState
{
    public List<Touch> Touches { get; } = new();
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;

    /// <summary>Named actions held this frame (filled from the bindings table: "Fire", "Reload", ...).</summary>
    public HashSet<string> Held { get; } = new(StringComparer.Ordinal);
    /// <summary>Named actions that went down this frame.</summary>
    public HashSet<string> Pressed { get; } = new(StringComparer.Ordinal);
    /// <summary>Analog axes by name ("MoveX", "MoveY", "Turn").</summary>
    public Dictionary<string, float> Axes { get; } = new(StringComparer.Ordinal);

    /// <summary>The name of a keyboard key that went down this frame (the desktop adapter's key names), or null.
    /// Lets a settings screen take "press the new key" without knowing the device.</summary>
    public string? KeyPressed { get; set; }

    public float Axis(string name) => Axes.TryGetValue(name, out var v) ? v : 0f;
    public bool IsHeld(string action) => Held.Contains(action);
    public bool WasPressed(string action) => Pressed.Contains(action);

    /// <summary>Clears the per-frame parts before a new snapshot.</summary>
    public void BeginSnapshot()
    {
        Touches.Clear();
        Pressed.Clear();
        KeyPressed = null;
    }
}

/// <summary>Fills the input snapshot at the start of each frame: a device adapter, a script or a bot.</summary>
public interface IInputSource
{
    void Fill(InputState state, Runtime runtime);
}

/// <summary>
/// One action (or one direction of an axis) of the key table as a player sees it: its id in the table,
/// its keys written out as a player reads them, and its name in words ("Weapon 1: pistol"; the id when
/// empty). <paramref name="CanClear"/> is false for a row that must always keep a key.
/// </summary>
public readonly record struct KeyBindingRow(string Action, string Keys, string Label = "", bool CanClear = true)
{
    public string Shown => Label.Length > 0 ? Label : Action;
}

/// <summary>
/// A key asked for one row that other rows already use: the rows it would be taken from (by their names),
/// whether taking it leaves each of them another key, and the key the other row would get in a swap
/// (null when no swap is possible).
/// </summary>
public sealed record KeyConflict(string Key, IReadOnlyList<string> Rows, bool CanTake, string? SwapKey);

/// <summary>How a rebinding treats a key that another row uses.</summary>
public enum KeyTakeover
{
    /// <summary>The other row loses the key (refused when that leaves it with none).</summary>
    Take,
    /// <summary>The other row gets this row's old key in exchange.</summary>
    Swap,
}

/// <summary>
/// The key table a player can edit from the settings screen. The desktop program implements it over its
/// bindings file; headless runs have none.
/// </summary>
public interface IKeyBindingEditor
{
    /// <summary>The rows that can be rebound, every action of the table, in a stable order.</summary>
    IReadOnlyList<KeyBindingRow> Rows { get; }
    /// <summary>Binds the action to this one key (by the adapter's key name) and writes the table out.
    /// The message says what changed, or why nothing did (the table is then unchanged).</summary>
    bool Rebind(string action, string keyName, out string message) => Rebind(action, keyName, KeyTakeover.Take, out message);
    /// <summary>As <see cref="Rebind(string, string, out string)"/>, with the way a key of another row is treated.</summary>
    bool Rebind(string action, string keyName, KeyTakeover takeover, out string message);
    /// <summary>Whether the key is another row's, and what can be done about it; null when it is free.</summary>
    KeyConflict? ConflictOf(string action, string keyName) => null;
    /// <summary>Leaves the action without a key, on the player's word.</summary>
    bool Clear(string action, out string message) { message = "This key table cannot clear a key."; return false; }
    /// <summary>Goes back to the default table and writes it out.</summary>
    bool ResetToDefaults(out string message);
}
