using System.Numerics;
using Stockadia.Desktop;
using Raylib_cs;
using Stockadia.Platform.Input;

namespace Stockadia.Tests.Desktop;

public class MouseFingerTests
{
    [Fact]
    public void The_left_button_becomes_finger_zero_with_touch_phases()
    {
        var m = new MouseFinger();
        // (held, focused, x) per frame → expected phase ("-" for no touch)
        var script = new (bool held, bool focused, float x, string phase)[]
        {
            (false, true, 10, "-"),
            (true, true, 10, "Began"),
            (true, true, 10, "Stationary"),
            (true, true, 30, "Moved"),
            (true, true, 30, "Stationary"),
            (false, true, 40, "Ended"),
            (false, true, 40, "-"),
            (true, true, 50, "Began"),
            (true, false, 60, "Canceled"),   // focus lost mid-press: the touch is cancelled where it was
            (true, false, 60, "-"),
            (true, true, 70, "Began"),       // focus back with the button still down: a new touch
        };
        foreach (var (held, focused, x, phase) in script)
        {
            var t = m.Next(held, focused, new Vector2(x, 5));
            Assert.Equal(phase, t?.Phase.ToString() ?? "-");
            if (t is { } touch)
            {
                Assert.Equal(0, touch.FingerId);
                Assert.Equal(phase == "Canceled" ? 50 : x, touch.Position.X);
            }
        }
    }

    [Fact]
    public void Clicks_that_go_down_and_up_between_two_frames_each_become_a_touch()
    {
        var m = new MouseFinger();
        // (held at the frame, presses, releases since the last frame) → phase
        var script = new (bool held, int p, int r, string phase)[]
        {
            (false, 1, 1, "Began"),      // a click entirely between two frames
            (false, 0, 0, "Ended"),
            (false, 2, 2, "Began"),      // two of them
            (false, 0, 0, "Ended"),
            (false, 0, 0, "Began"),
            (false, 0, 0, "Ended"),
            (false, 0, 0, "-"),
            (false, 0, 1, "-"),          // a release of a press made outside the window is dropped
            (true, 1, 0, "Began"),       // an ordinary press and hold
            (true, 0, 0, "Stationary"),
            (false, 0, 1, "Ended"),
            (true, 0, 0, "Began"),       // down though no press was seen (pressed before the focus came)
            (false, 0, 0, "Ended"),      // and its release was not seen either
        };
        int i = 0;
        foreach (var (held, p, r, phase) in script)
            Assert.True(phase == (m.Next(held, true, new Vector2(5, 5), (p, r))?.Phase.ToString() ?? "-"), $"step {i++}");
    }

    [Fact]
    public void A_burst_of_presses_is_handed_out_one_per_frame_and_a_held_pad_button_counts_once()
    {
        var latch = new PressLatch();
        var frames = new[] { 3, 0, 0, 0, 1, 0 }.Select(latch.Next).ToArray();
        Assert.Equal(new[] { true, true, true, false, true, false }, frames);
        Assert.True(latch.Next(1000));
        Assert.Equal(PressLatch.MaxPending - 1, latch.Pending);   // bounded

        var pad = new EdgeCounter();
        Assert.Equal(new[] { 0, 1, 0, 0, 0, 1 }, new[] { false, true, true, true, false, true }.Select(pad.Next).ToArray());
    }

    [Theory]
    [InlineData(0x61u, KeyboardKey.A)]
    [InlineData(0x5au, KeyboardKey.Z)]
    [InlineData(0x31u, KeyboardKey.One)]
    [InlineData(0xff0du, KeyboardKey.Enter)]
    [InlineData(0xff8du, KeyboardKey.KpEnter)]
    [InlineData(0xffbeu, KeyboardKey.F1)]
    [InlineData(0xffc9u, KeyboardKey.F12)]
    [InlineData(0xff1bu, KeyboardKey.Escape)]
    [InlineData(0x20u, KeyboardKey.Space)]
    [InlineData(0xff52u, KeyboardKey.Up)]
    [InlineData(0xff54u, KeyboardKey.Down)]
    [InlineData(0xffe1u, KeyboardKey.LeftShift)]
    public void X_key_symbols_map_to_the_keys_of_the_bindings_table(uint sym, KeyboardKey key) =>
        Assert.Equal(key, X11RawInput.KeyFromKeysym(sym));

    [Theory]
    [InlineData(36, KeyboardKey.Enter)]
    [InlineData(9, KeyboardKey.Escape)]
    [InlineData(38, KeyboardKey.A)]
    [InlineData(24, KeyboardKey.Q)]
    [InlineData(25, KeyboardKey.W)]
    [InlineData(10, KeyboardKey.One)]
    [InlineData(67, KeyboardKey.F1)]
    [InlineData(96, KeyboardKey.F12)]
    [InlineData(65, KeyboardKey.Space)]
    [InlineData(104, KeyboardKey.KpEnter)]
    [InlineData(111, KeyboardKey.Up)]
    [InlineData(51, KeyboardKey.Backslash)]
    [InlineData(61, KeyboardKey.Slash)]
    public void Evdev_key_codes_map_to_the_keys_at_the_same_place_on_a_us_keyboard(int code, KeyboardKey key) =>
        Assert.Equal(key, X11RawInput.KeyFromEvdevCode(code));
}
