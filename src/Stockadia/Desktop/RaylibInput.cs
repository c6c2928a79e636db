using System.Numerics;
using Raylib_cs;
using Stockadia.Platform;
using Stockadia.Platform.Input;

namespace Stockadia.Desktop;

/// <summary>
/// The desktop input adapter: the left mouse button is finger 0 (see <see cref="MouseFinger"/>), and
/// keyboard and gamepad go through the bindings table into held/pressed actions and axes.
/// No press is lost: key presses and clicks come from the X server's raw input events (else from
/// raylib's queue of the keys pressed since the last frame, and the button state), gamepad buttons from
/// their down edges; each press is delivered once, and
/// presses that arrive together are handed out on consecutive frames.
/// </summary>
public sealed class RaylibInput : IInputSource, IDisposable
{
    private readonly MouseFinger _mouse = new();
    private readonly X11RawInput? _raw;
    private readonly Dictionary<string, PressLatch> _latches = new(StringComparer.Ordinal);
    private readonly Dictionary<(string, GamepadButton), EdgeCounter> _padEdges = new();
    private readonly Dictionary<KeyboardKey, int> _keyPresses = new();
    private readonly List<string> _actions = new();

    public RaylibInput(Bindings bindings, bool rawButtons = true)
    {
        Bindings = bindings;
        if (rawButtons) _raw = X11RawInput.TryOpen();
    }

    /// <summary>Presses delivered to the game per action, and touches begun by the mouse (the run report shows them).</summary>
    public Dictionary<string, int> Delivered { get; } = new(StringComparer.Ordinal);
    public int TouchesBegan { get; private set; }
    /// <summary>Whether clicks are counted from the X server's events (else from the button state per frame).</summary>
    public bool CountsClickEvents => _raw != null;

    public void Dispose() => _raw?.Dispose();

    public Bindings Bindings { get; set; }

    /// <summary>The axis that carries the mouse's horizontal movement in pixels this frame.</summary>
    public const string MouseTurnAxis = "MouseDX";
    /// <summary>The presses a mouse wheel notch up or down gives.</summary>
    public const string WheelUpAction = Stockadia.Game.Controls.BuildActions.WheelUp, WheelDownAction = Stockadia.Game.Controls.BuildActions.WheelDown;
    public int Gamepad { get; set; }

    public void Fill(InputState state, Runtime runtime)
    {
        int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
        state.ScreenWidth = sw;
        state.ScreenHeight = sh;
        var m = Raylib.GetMousePosition();

        bool focused = Raylib.IsWindowFocused();
        (int, int)? clicks = null;
        if (_raw != null)
        {
            _raw.Drain();
            var (p, r) = _raw.Counts(1);
            // A click that came in the same instant as the pointer's move onto a button (a tap on a touch
            // screen does): the window library has not read that move yet, the server's pointer has it.
            if ((p > 0 || r > 0) && _raw.PointerOnScreen() is var (sx, sy))
            {
                var at = Raylib.GetWindowPosition();
                m = new Vector2(sx - at.X, sy - at.Y);
            }
            // Raw events come from the whole screen: presses count while our window has the focus and
            // the pointer is over it.
            bool inside = m.X >= 0 && m.Y >= 0 && m.X < sw && m.Y < sh;
            clicks = (focused && inside ? p : 0, r);
        }
        var pos = new Vector2(m.X, sh - m.Y);   // touches count from the bottom-left
        if (_mouse.Next(Raylib.IsMouseButtonDown(MouseButton.Left), focused, pos, clicks) is { } touch)
        {
            state.Touches.Add(touch);
            if (touch.Phase == TouchPhase.Began) TouchesBegan++;
        }

        state.Held.Clear();
        state.Axes.Clear();
        _keyPresses.Clear();
        // Raylib's queue is emptied every frame even when the X events give the presses.
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            if (_raw == null) _keyPresses[(KeyboardKey)k] = _keyPresses.GetValueOrDefault((KeyboardKey)k) + 1;
        if (_raw != null)
            foreach (var (k, n) in _raw.KeyPresses) _keyPresses[k] = n;
        // The first key pressed this frame, by name, for a settings screen taking a new binding.
        foreach (var k in _keyPresses.Keys) { state.KeyPressed = k.ToString(); break; }
        bool pad = Raylib.IsGamepadAvailable(Gamepad);
        foreach (var action in Actions())
        {
            int presses = 0;
            bool down = false;
            if (Bindings.Keys.TryGetValue(action, out var keys))
                foreach (var k in keys)
                {
                    down |= Raylib.IsKeyDown(k);
                    presses += _keyPresses.GetValueOrDefault(k);
                }
            if (pad && Bindings.PadButtons.TryGetValue(action, out var buttons))
                foreach (var b in buttons)
                {
                    bool bd = Raylib.IsGamepadButtonDown(Gamepad, b);
                    down |= bd;
                    if (!_padEdges.TryGetValue((action, b), out var e)) _padEdges[(action, b)] = e = new EdgeCounter();
                    presses += e.Next(bd);
                }
            if (!_latches.TryGetValue(action, out var latch)) _latches[action] = latch = new PressLatch();
            if (!focused) latch.Clear();
            // A delivered press is also held for its frame, so a tap shorter than a frame still fires once.
            if (latch.Next(focused ? presses : 0))
            {
                state.Pressed.Add(action);
                state.Held.Add(action);
                Delivered[action] = Delivered.GetValueOrDefault(action) + 1;
            }
            if (down) state.Held.Add(action);
        }
        foreach (var (axis, pairs) in Bindings.KeyAxes)
        {
            float v = 0;
            foreach (var (neg, posKey) in pairs) v += (Raylib.IsKeyDown(posKey) ? 1 : 0) - (Raylib.IsKeyDown(neg) ? 1 : 0);
            if (v != 0) state.Axes[axis] = Math.Clamp(v, -1, 1);
        }
        // Where the pointer is, while it is over the window: the controls turn the hero only over the
        // play area, and the fixed camera faces the hero to it. The camera choice rides along.
        if (focused && m.X >= 0 && m.Y >= 0 && m.X < sw && m.Y < sh)
        {
            state.Axes[Stockadia.Game.Controls.ActionNames.PointerX] = pos.X;
            state.Axes[Stockadia.Game.Controls.ActionNames.PointerY] = pos.Y;
        }
        if (Stockadia.Game.UI.GameSettings.FixedCameraChoice) state.Axes[Stockadia.Game.Controls.ActionNames.FixedCamera] = 1f;
        // Moving the mouse with no button held turns the hero like a swipe of the same length; a drag
        // with the button held is finger 0 on the swipe area and turns through the touch controls.
        if (!Raylib.IsMouseButtonDown(MouseButton.Left) && focused)
        {
            float dx = Raylib.GetMouseDelta().X;
            if (dx != 0f && MathF.Abs(dx) < sw) state.Axes[MouseTurnAxis] = dx;
        }
        // Wheel notches arrive as presses (the shop's carousel steps with them).
        float wheel = focused ? Raylib.GetMouseWheelMove() : 0f;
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

    /// <summary>Every action of the table, keyboard or gamepad, once each.</summary>
    private List<string> Actions()
    {
        _actions.Clear();
        foreach (var a in Bindings.Keys.Keys) _actions.Add(a);
        foreach (var a in Bindings.PadButtons.Keys) if (!Bindings.Keys.ContainsKey(a)) _actions.Add(a);
        return _actions;
    }
}
