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

/// <summary>One action of the key table as a player sees it: its name and its keys, written out.</summary>
public readonly record struct KeyBindingRow(string Action, string Keys);

/// <summary>
/// The key table a player can edit from the settings screen. The desktop program implements it over its
/// bindings file; headless runs have none.
/// </summary>
public interface IKeyBindingEditor
{
    /// <summary>The actions that can be rebound, in a stable order.</summary>
    IReadOnlyList<KeyBindingRow> Rows { get; }
    /// <summary>Binds the action to this one key (by the adapter's key name) and writes the table out.
    /// The message says what changed, or why nothing did (the table is then unchanged).</summary>
    bool Rebind(string action, string keyName, out string message);
    /// <summary>Goes back to the default table and writes it out.</summary>
    bool ResetToDefaults(out string message);
}
