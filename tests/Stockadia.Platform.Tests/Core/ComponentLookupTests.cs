using Stockadia.Platform;

namespace Stockadia.Platform.Tests.Core;

/// <summary>
/// Entities remember their last lookups by type: the answer must follow every change of the
/// components, whether the remembered answer was a component or nothing.
/// </summary>
public class ComponentLookupTests
{
    private class Part : Component { }
    private sealed class Wheel : Part { }
    private sealed class Horn : Component { }
    private sealed class Seat : Component { }
    private interface IHonks { }
    private sealed class LoudHorn : Component, IHonks { }

    [Fact]
    public void Lookups_follow_components_added_removed_and_destroyed()
    {
        using var w = new TestWorld();
        var e = new Entity("Cart");
        w.Scene.Add(e);

        Assert.Null(e.GetComponent<Horn>());           // remembered as nothing...
        var horn = e.AddComponent<Horn>();
        Assert.Same(horn, e.GetComponent<Horn>());     // ...until one is added

        var wheel = e.AddComponent<Wheel>();
        Assert.Same(wheel, e.GetComponent<Part>());    // a lookup by base type
        Assert.Same(wheel, e.GetComponent<Wheel>());
        Assert.Null(e.GetComponent<IHonks>());
        var loud = e.AddComponent<LoudHorn>();
        Assert.Same(loud, e.GetComponent<IHonks>());   // and by interface

        // More types asked in turn than are remembered at once: every answer stays right.
        for (int i = 0; i < 3; i++)
        {
            Assert.Same(horn, e.GetComponent<Horn>());
            Assert.Same(wheel, e.GetComponent<Part>());
            Assert.Null(e.GetComponent<Seat>());
            Assert.Same(loud, e.GetComponent<IHonks>());
        }

        // A removed component is not answered once it is gone (removal happens at the end of the frame).
        horn.RemoveComponent();
        w.Frames(1);
        Assert.Null(e.GetComponent<Horn>());
        Assert.True(e.TryGetComponent<Part>(out var p) && p == wheel);

        // Two of a type: the first answers; destroyed, the second takes over.
        var spare = e.AddComponent<Wheel>();
        Assert.Same(wheel, e.GetComponent<Wheel>());
        Assert.Same(wheel, e.GetComponentInParent<Part>());
        wheel.RemoveComponent();
        w.Frames(1);
        Assert.Same(spare, e.GetComponent<Wheel>());
        Assert.Same(spare, e.GetComponent<Part>());

        // A destroyed entity answers nothing.
        Entity.Destroy(e);
        w.Frames(1);
        Assert.Null(e.GetComponent<Wheel>());
        Assert.Null(e.GetComponent<LoudHorn>());
    }

    [Fact]
    public void A_pooled_copy_answers_its_own_components_in_each_life()
    {
        using var w = new TestWorld();
        var template = new Entity("Cart");
        template.AddComponent<Horn>();
        var first = Templates.Create(template);
        var horn = first.GetComponent<Horn>();
        Assert.NotNull(horn);
        Assert.Null(first.GetComponent<Seat>());

        Entity.Destroy(first);
        w.Frames(1);
        Assert.Null(first.GetComponent<Horn>());       // dead: its components are destroyed

        var again = Templates.Create(template);
        Assert.Same(first, again);                     // the same copy, reused
        Assert.Same(horn, again.GetComponent<Horn>()); // and its component answers again
        Assert.Null(again.GetComponent<Seat>());
        var seat = again.AddComponent<Seat>();
        Assert.Same(seat, again.GetComponent<Seat>());
    }
}
