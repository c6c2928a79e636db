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
    private readonly MouseFinger _mouse = new();

    public RaylibInput(Bindings bindings) => Bindings = bindings;

    public Bindings Bindings { get; set; }

    /// <summary>The axis that carries the mouse's horizontal movement in pixels this frame.</summary>
    public const string MouseTurnAxis = "MouseDX";
    /// <summary>The presses a mouse wheel notch up or down gives.</summary>
    public const string WheelUpAction = Stockadia.Game.Building.BuildActions.WheelUp, WheelDownAction = Stockadia.Game.Building.BuildActions.WheelDown;
    public int Gamepad { get; set; }

    public void Fill(InputState state, Runtime runtime)
    {
        int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
        state.ScreenWidth = sw;
        state.ScreenHeight = sh;
        var m = Raylib.GetMousePosition();
        var pos = new Vector2(m.X, sh - m.Y);   // touches count from the bottom-left

        if (_mouse.Next(Raylib.IsMouseButtonDown(MouseButton.Left), Raylib.IsWindowFocused(), pos) is { } touch)
            state.Touches.Add(touch);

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
        // Moving the mouse with no button held turns the hero like a swipe of the same length; a drag
        // with the button held is finger 0 on the swipe area and turns through the touch controls.
        if (!Raylib.IsMouseButtonDown(MouseButton.Left) && Raylib.IsWindowFocused())
        {
            float dx = Raylib.GetMouseDelta().X;
            if (dx != 0f && MathF.Abs(dx) < sw) state.Axes[MouseTurnAxis] = dx;
        }
        // Wheel notches arrive as presses (the shop's carousel steps with them).
        float wheel = Raylib.IsWindowFocused() ? Raylib.GetMouseWheelMove() : 0f;
        if (wheel > 0f) state.Pressed.Add(WheelUpAction);
        else if (wheel < 0f) state.Pressed.Add(WheelDownAction);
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

/// <summary>Turns the left mouse button into finger 0 with touch phases.</summary>
internal sealed class MouseFinger
{
    private bool _down;
    private Vector2 _last;

    /// <summary>This frame's touch for the button state, or null while the button is up.</summary>
    public Touch? Next(bool held, bool focused, Vector2 pos)
    {
        Touch? t = null;
        if (_down && !focused) { t = new Touch(0, TouchPhase.Canceled, _last); _down = false; return t; }
        if (held && !_down && focused) { t = new Touch(0, TouchPhase.Began, pos); _down = true; }
        else if (held && _down) t = new Touch(0, Vector2.DistanceSquared(pos, _last) > 0.25f ? TouchPhase.Moved : TouchPhase.Stationary, pos);
        else if (!held && _down) { t = new Touch(0, TouchPhase.Ended, pos); _down = false; }
        if (t != null) _last = pos;
        return t;
    }
}
