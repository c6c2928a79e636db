using System.Numerics;
using Stockadia.Desktop;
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
}
