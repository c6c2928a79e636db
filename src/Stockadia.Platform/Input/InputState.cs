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

    public float Axis(string name) => Axes.TryGetValue(name, out var v) ? v : 0f;
    public bool IsHeld(string action) => Held.Contains(action);
    public bool WasPressed(string action) => Pressed.Contains(action);

    /// <summary>Clears the per-frame parts before a new snapshot.</summary>
    public void BeginSnapshot()
    {
        Touches.Clear();
        Pressed.Clear();
    }
}

/// <summary>Fills the input snapshot at the start of each frame: a device adapter, a script or a bot.</summary>
public interface IInputSource
{
    void Fill(InputState state, Runtime runtime);
}
