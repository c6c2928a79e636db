using System.Numerics;
using Stockadia.Platform.Input;

namespace Stockadia.Platform.Hosting;

/// <summary>
/// Scripted input for tests: touches, held actions and axes queued per frame. What is queued for the
/// next frame is delivered once; held actions and axes stay until released.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly List<Touch> _nextTouches = new();
    private readonly HashSet<string> _held = new(StringComparer.Ordinal);
    private readonly HashSet<string> _press = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _axes = new(StringComparer.Ordinal);

    public int ScreenWidth { get; set; } = 1920;
    public int ScreenHeight { get; set; } = 1080;

    public ScriptedInput Touch(int finger, TouchPhase phase, Vector2 pos) { _nextTouches.Add(new Touch(finger, phase, pos)); return this; }
    /// <summary>
    /// A tap on an on-screen element where it is drawn: the finger goes down at the centre of its hit area
    /// now and comes up in the next frame, through the real hit test (false: it has no hit area).
    /// </summary>
    public bool Tap(Runtime rt, Entity e, int finger = 0)
    {
        if (rt.UI.ScreenPointOf(e) is not { } at) return false;
        Touch(finger, TouchPhase.Began, at);
        _tapEnd.Add(new Touch(finger, TouchPhase.Ended, at));
        return true;
    }
    private readonly List<Touch> _tapEnd = new();

    public ScriptedInput Hold(string action) { if (_held.Add(action)) _press.Add(action); return this; }
    public ScriptedInput Release(string action) { _held.Remove(action); return this; }
    public ScriptedInput Press(string action) { _press.Add(action); return this; }
    public ScriptedInput SetAxis(string axis, float value) { _axes[axis] = value; return this; }
    /// <summary>A keyboard key (by name) that goes down in the next frame.</summary>
    public ScriptedInput PressKey(string keyName) { _key = keyName; return this; }
    private string? _key;

    public void Fill(InputState state, Runtime runtime)
    {
        state.ScreenWidth = ScreenWidth;
        state.ScreenHeight = ScreenHeight;
        state.Touches.AddRange(_nextTouches);
        _nextTouches.Clear();
        _nextTouches.AddRange(_tapEnd);
        _tapEnd.Clear();
        state.Held.Clear();
        state.Held.UnionWith(_held);
        state.Pressed.UnionWith(_press);
        _press.Clear();
        state.KeyPressed = _key;
        _key = null;
        state.Axes.Clear();
        foreach (var kv in _axes) state.Axes[kv.Key] = kv.Value;
    }
}
