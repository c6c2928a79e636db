using System.Numerics;
using Raylib_cs;
using Stockadia.Platform;
using Stockadia.Platform.Input;

namespace Stockadia.Desktop;

/// <summary>
/// The desktop input adapter: the left mouse button is finger 0 (Began on press, Moved while dragging,
/// Stationary while held still, Ended on release, Canceled when the window loses focus mid-press), and
/// keyboard and gamepad go through the bindings table into held/pressed actions and axes.
/// </summary>
public sealed class RaylibInput : IInputSource
{
    private bool _down;
    private Vector2 _last;

    public RaylibInput(Bindings bindings) => Bindings = bindings;

    public Bindings Bindings { get; set; }
    public int Gamepad { get; set; }

    public void Fill(InputState state, Runtime runtime)
    {
        int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
        state.ScreenWidth = sw;
        state.ScreenHeight = sh;
        var m = Raylib.GetMousePosition();
        var pos = new Vector2(m.X, sh - m.Y);   // touches count from the bottom-left

        bool held = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (!Raylib.IsWindowFocused() && _down)
        {
            state.Touches.Add(new Touch(0, TouchPhase.Canceled, _last));
            _down = false;
        }
        else if (held && !_down) { state.Touches.Add(new Touch(0, TouchPhase.Began, pos)); _down = true; }
        else if (held) state.Touches.Add(new Touch(0, Vector2.DistanceSquared(pos, _last) > 0.25f ? TouchPhase.Moved : TouchPhase.Stationary, pos));
        else if (_down) { state.Touches.Add(new Touch(0, TouchPhase.Ended, pos)); _down = false; }
        if (state.Touches.Count > 0) _last = pos;

        state.Held.Clear();
        state.Axes.Clear();
        bool pad = Raylib.IsGamepadAvailable(Gamepad);
        foreach (var (action, keys) in Bindings.Keys)
            foreach (var k in keys)
            {
                if (Raylib.IsKeyDown(k)) state.Held.Add(action);
                if (Raylib.IsKeyPressed(k)) state.Pressed.Add(action);
            }
        if (pad)
            foreach (var (action, buttons) in Bindings.PadButtons)
                foreach (var b in buttons)
                {
                    if (Raylib.IsGamepadButtonDown(Gamepad, b)) state.Held.Add(action);
                    if (Raylib.IsGamepadButtonPressed(Gamepad, b)) state.Pressed.Add(action);
                }
        foreach (var (axis, pairs) in Bindings.KeyAxes)
        {
            float v = 0;
            foreach (var (neg, posKey) in pairs) v += (Raylib.IsKeyDown(posKey) ? 1 : 0) - (Raylib.IsKeyDown(neg) ? 1 : 0);
            if (v != 0) state.Axes[axis] = Math.Clamp(v, -1, 1);
        }
        if (pad)
            foreach (var (axis, list) in Bindings.PadAxes)
                foreach (var (ax, invert) in list)
                {
                    float v = Raylib.GetGamepadAxisMovement(Gamepad, ax) * (invert ? -1 : 1);
                    if (MathF.Abs(v) < Bindings.DeadZone) continue;
                    state.Axes[axis] = Math.Clamp(state.Axis(axis) + v, -1, 1);
                }
    }
}
