using Stockadia.Platform;
using Stockadia.Platform.Hosting;
using Stockadia.Platform.Input;

namespace Stockadia.Tests.Shared;

/// <summary>
/// A tap on an on-screen element as a finger makes it: down and up at the centre of where the element
/// is drawn, through the real hit test, so whatever is on top of it takes the click instead.
/// </summary>
public static class Taps
{
    /// <summary>Taps the element (two frames) and checks that the click reached it.</summary>
    public static void Tap(this HeadlessHost host, Entity e)
    {
        var rt = host.Runtime;
        if (rt.InputSource is not ScriptedInput input) rt.InputSource = input = new ScriptedInput { ScreenWidth = rt.Input.ScreenWidth, ScreenHeight = rt.Input.ScreenHeight };
        host.RunFrames(1);   // the element's place as the window lays it out now
        var at = rt.UI.ScreenPointOf(e) ?? throw new InvalidOperationException($"{e.Name} has no place on a canvas");
        var top = rt.UI.HitTest(at)?.Entity;
        if (top != e) throw new InvalidOperationException($"a tap on {e.Name} is taken by {top?.Name ?? "nothing"}");
        input.Touch(0, TouchPhase.Began, at);
        host.RunFrames(1);
        input.Touch(0, TouchPhase.Ended, at);
        host.RunFrames(1);
    }
}
