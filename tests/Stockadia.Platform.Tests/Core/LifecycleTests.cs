/*
 * Pins down the order in which components wake, start, update and end. Probes write their
 * callbacks to a journal as "id:step", and the tests compare it after a scene load, a frame, an
 * activation or an unload. ActionProbe instead runs a test's own code inside the update step.
 */
using Stockadia.Platform;

namespace Stockadia.Platform.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void Scene_load_creates_every_component_before_any_start_and_unload_disables_then_destroys()
    {
        var journal = new List<string>();
        using var w = new TestWorld(s =>
        {
            var a = s.CreateEntity("A");
            a.AddComponent<Probe>(p => { p.Id = "a"; p.Journal = journal; });
            var b = new Entity("B");
            // B is built outside the scene and joins it through its parent, so its probe wakes
            // after the parent's.
            b.SetParent(a);
            b.AddComponent<Probe>(p => { p.Id = "b"; p.Journal = journal; });
        });
        Assert.Equal(new[] { "a:awake", "a:enable", "b:awake", "b:enable" }, journal);
        w.Frames(1);
        Assert.Equal(new[] { "a:awake", "a:enable", "b:awake", "b:enable", "a:start", "b:start", "a:fixed", "b:fixed", "a:update", "b:update" }, journal);

        journal.Clear();
        w.Runtime.Scenes.Load("Other");
        // No frame runs after Load, so the old scene must be taken down within that call.
        Assert.Equal(new[] { "a:disable", "b:disable", "a:destroy", "b:destroy" }, journal);
        Assert.Equal("Other", w.Runtime.Scenes.ActiveName);
    }

    [Fact]
    public void Inactive_copy_runs_its_creation_step_only_when_activated()
    {
        var journal = new List<string>();
        var template = new Entity("T");
        template.SetActive(false);
        template.AddComponent<Probe>(p => { p.Id = "t"; p.Journal = journal; });
        using var w = new TestWorld();
        var copy = Templates.Create(template);
        // Lists authored on a template travel with the copy as lists of their own.
        var copied = copy.GetComponent<Probe>()!.Journal;
        Assert.NotSame(journal, copied);
        w.Frames(2);
        Assert.Empty(copied);
        copy.SetActive(true);
        // Waking and enabling happen inside SetActive, while the start step waits for the next
        // frame.
        Assert.Equal(new[] { "t:awake", "t:enable" }, copied);
        w.Frames(1);
        Assert.Contains("t:start", copied);
        Assert.Empty(journal);
    }

    [Fact]
    public void Destruction_is_carried_out_at_the_end_of_the_frame()
    {
        Entity? victim = null;
        bool aliveDuringFrame = false;
        using var w = new TestWorld(s => victim = s.CreateEntity("V"));
        var killer = w.Scene.CreateEntity("K").AddComponent<ActionProbe>();
        // Reads IsAlive straight after Destroy, in the same update, then clears itself so that it
        // acts once.
        killer.OnUpdate = () => { Entity.Destroy(victim); aliveDuringFrame = victim!.IsAlive; killer.OnUpdate = null; };
        w.Frames(1);
        Assert.True(aliveDuringFrame);
        Assert.False(victim!.IsAlive);
        Assert.Null(w.Scene.Find("V"));
    }
}

internal sealed class ActionProbe : Component
{
    public Action? OnUpdate;
    protected override void Update() => OnUpdate?.Invoke();
}
