/*
 * Tests delayed calls by method name, messages sent by name, and the seeded random generator. The
 * delayed-call tests put a private Timer component in a TestWorld, schedule its methods with
 * Invoke and step the world with Frames or Seconds; the methods note name, frame and game time in
 * Runs, which the assertions read. Calls come due only as the test steps the world, so the order
 * of scheduling, stepping and cancelling matters. The message tests read their results straight
 * after SendMessage, with no frame in between.
 */
using Stockadia.Platform;

namespace Stockadia.Platform.Tests.Core;

public class DelayedCallTests
{
    private sealed class Timer : Component
    {
        public List<(string, long, double)> Runs = new();
        /// <summary>
        /// Negative means one run per Invoke; zero or more makes Tick schedule itself again with
        /// that delay, so 0 counts as repeating.
        /// </summary>
        public float Repeat = -1;
        public void Tick()
        {
            Runs.Add(("Tick", Time.FrameCount, Time.GameTime));
            if (Repeat >= 0) Invoke(nameof(Tick), Repeat);
        }
        public void Other() => Runs.Add(("Other", Time.FrameCount, Time.GameTime));
    }

    /// <summary>
    /// The call is made after frame 1, so its first run falls in frame 2. Each Tick schedules the
    /// next with delay 0; if that could come due within the same frame, frame numbers would repeat
    /// instead of reading 2 to 6.
    /// </summary>
    [Fact]
    public void Zero_delay_runs_next_frame_so_a_self_rescheduling_call_runs_once_per_frame()
    {
        using var w = new TestWorld();
        var t = w.Scene.CreateEntity("T").AddComponent<Timer>();
        t.Repeat = 0;
        w.Frames(1);
        t.Invoke(nameof(Timer.Tick), 0);
        Assert.Empty(t.Runs); // never during the scheduling call
        w.Frames(5);
        Assert.Equal(new long[] { 2, 3, 4, 5, 6 }, t.Runs.Select(r => r.Item2));
    }

    /// <summary>
    /// The later call is scheduled first, so finding the 0.05 s run in Runs[0] shows that due time
    /// decides the order, not scheduling. Each window opens 1e-6 early to absorb rounding and
    /// closes 1/60 s after the due time: the first call must run between 0.05 and about 0.0667.
    /// </summary>
    [Fact]
    public void Due_calls_run_in_the_first_frame_they_are_due_and_same_names_coexist()
    {
        using var w = new TestWorld();
        var t = w.Scene.CreateEntity("T").AddComponent<Timer>();
        t.Invoke(nameof(Timer.Tick), 0.1f);  // due at 0.1: frame 7 (6/60 = 0.1 is reached at frame 6... 
        t.Invoke(nameof(Timer.Tick), 0.05f);
        w.Seconds(1);
        Assert.Equal(2, t.Runs.Count);
        Assert.True(t.Runs[0].Item3 >= 0.05 - 1e-6 && t.Runs[0].Item3 < 0.05 + 1 / 60.0);
        Assert.True(t.Runs[1].Item3 >= 0.1 - 1e-6 && t.Runs[1].Item3 < 0.1 + 1 / 60.0);
    }

    [Fact]
    public void Cancel_by_name_drops_only_that_name_on_that_component()
    {
        using var w = new TestWorld();
        var a = w.Scene.CreateEntity("A").AddComponent<Timer>();
        var b = w.Scene.CreateEntity("B").AddComponent<Timer>();
        a.Invoke(nameof(Timer.Tick), 0.5f); a.Invoke(nameof(Timer.Tick), 0.6f); a.Invoke(nameof(Timer.Other), 0.5f);
        b.Invoke(nameof(Timer.Tick), 0.5f);
        // One cancel takes both Ticks of a, while a's Other and b's Tick, due at the same 0.5 s,
        // stay.
        a.CancelInvoke(nameof(Timer.Tick));
        Assert.False(a.IsInvoking(nameof(Timer.Tick)));
        w.Seconds(1);
        Assert.Equal(new[] { "Other" }, a.Runs.Select(r => r.Item1));
        Assert.Single(b.Runs);
    }

    [Fact]
    public void Calls_that_ran_or_were_cancelled_from_any_place_in_the_queue_leave_the_rest_pending()
    {
        using var w = new TestWorld();
        w.Runtime.Scheduler.Reserve(8);
        var t = w.Scene.CreateEntity("T").AddComponent<Timer>();
        // Scheduled first, last and in between; the runs and the cancel take one from each place.
        t.Invoke(nameof(Timer.Tick), 0.1f);
        t.Invoke(nameof(Timer.Other), 0.2f);
        t.Invoke(nameof(Timer.Tick), 0.3f);
        t.Invoke(nameof(Timer.Other), 0.4f);
        // Stops between 0.1 and 0.2, when only the first Tick has run. The cancel then takes the
        // calls at 0.2 and 0.4, which leaves the Tick at 0.3 as the single pending one.
        w.Seconds(0.15f);
        Assert.True(t.IsInvoking(nameof(Timer.Tick)));
        t.CancelInvoke(nameof(Timer.Other));
        Assert.False(t.IsInvoking(nameof(Timer.Other)));
        Assert.True(t.IsInvoking(nameof(Timer.Tick)));
        Assert.Equal(1, w.Runtime.Scheduler.PendingCount);
        w.Seconds(1);
        Assert.Equal(new[] { "Tick", "Tick" }, t.Runs.Select(r => r.Item1));
        Assert.False(t.IsInvoking(nameof(Timer.Tick)));
        Assert.Equal(0, w.Runtime.Scheduler.PendingCount);
        // The queue has been emptied by now and must still accept and run a call.
        t.Invoke(nameof(Timer.Other), 0f);
        w.Frames(2);
        Assert.Equal("Other", t.Runs[^1].Item1);
    }

    [Fact]
    public void Calls_run_while_disabled_stand_still_while_paused_and_die_with_the_component()
    {
        using var w = new TestWorld();
        var e = w.Scene.CreateEntity("A");
        var t = e.AddComponent<Timer>();
        t.Invoke(nameof(Timer.Tick), 0.5f);
        e.SetActive(false);
        w.Seconds(0.25f);
        // Delays count game time, so these 120 frames at scale 0 bring the call no nearer.
        w.Runtime.Clock.TimeScale = 0;
        w.Frames(120);
        Assert.Empty(t.Runs);
        w.Runtime.Clock.TimeScale = 1;
        w.Seconds(0.2f);
        Assert.Empty(t.Runs); // 0.45 s of game time so far
        w.Seconds(0.1f);
        Assert.Single(t.Runs); // ran although its entity is inactive

        // The entity was already inactive for the run above, so it is Destroy that stops this one.
        t.Invoke(nameof(Timer.Tick), 0.1f);
        Entity.Destroy(e);
        w.Seconds(0.5f);
        Assert.Single(t.Runs);
    }

    [Fact]
    public void Unknown_method_is_logged_not_thrown()
    {
        using var w = new TestWorld();
        var t = w.Scene.CreateEntity("A").AddComponent<Timer>();
        // The error is counted before any frame runs, so the name is checked during Invoke itself.
        t.Invoke("Nope", 0);
        Assert.Equal(1, w.Log.Errors);
    }
}

public class MessageAndRandomTests
{
    /// <summary>
    /// The private method must be found just as Armour's public one is. Armour takes half, so a
    /// message of 10 leaves 10 and 5 and shows which receiver got what.
    /// </summary>
    private sealed class Health : Component { public float Taken; private void OnDamageItem(float d) => Taken += d; }
    private sealed class Armour : Component { public float Taken; public void OnDamageItem(float d) => Taken += d / 2; }
    private sealed class Deaf : Component { }

    [Fact]
    public void A_named_message_reaches_every_component_of_the_entity_that_has_the_method()
    {
        using var w = new TestWorld();
        var e = w.Scene.CreateEntity("Hero");
        var h = e.AddComponent<Health>(); var a = e.AddComponent<Armour>(); e.AddComponent<Deaf>();
        var other = w.Scene.CreateEntity("Other").AddComponent<Health>();
        e.SendMessage("OnDamageItem", 10f);
        Assert.Equal((10f, 5f, 0f), (h.Taken, a.Taken, other.Taken));
    }

    private sealed class Reactor : Component
    {
        public int Calls;
        private void OnDamageItem(float d)
        {
            // The inner message below reaches this method again; without this guard it would send
            // without end.
            if (Calls++ > 0) return;
            Entity.AddComponent<Health>();                      // joins too late for this message
            Entity.GetComponent<Armour>()!.RemoveComponent();   // gone before its turn
            Entity.SendMessage("OnDamageItem", d);              // a message within a message
        }
    }

    /// <summary>
    /// Reactor was added first and is called first. With 4, its inner message gives both Healths 4;
    /// the outer one then goes on to the first Health (4 + 4 = 8), passes over the removed Armour
    /// and leaves out the added Health, which was absent when it began.
    /// </summary>
    [Fact]
    public void Receivers_may_change_the_entity_or_send_again_and_only_those_present_at_the_start_are_called()
    {
        using var w = new TestWorld();
        var e = w.Scene.CreateEntity("Hero");
        var r = e.AddComponent<Reactor>(); var h = e.AddComponent<Health>(); var a = e.AddComponent<Armour>();
        e.SendMessage("OnDamageItem", 4f);
        var added = e.GetComponents<Health>().Single(x => x != h);
        Assert.Equal(2, r.Calls);
        Assert.Equal(8f, h.Taken);        // once from the inner message, once from the outer
        Assert.Equal(4f, added.Taken);    // only the inner message saw it
        Assert.Equal(0f, a.Taken);
        // The messages above ran first, so first-use costs stay out of the count. Calls is past 0,
        // so Reactor changes nothing during the loop.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) e.SendMessage("OnDamageItem", 1f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Integer_ranges_exclude_the_upper_bound_and_float_ranges_include_both_ends()
    {
        var r = new GameRandom(7);
        // With 5,000 draws each of the three values is all but certain to turn up, so the set must
        // match exactly: a 3 or a missing 2 would fail.
        var ints = Enumerable.Range(0, 5000).Select(_ => r.Range(0, 3)).ToHashSet();
        Assert.Equal(new HashSet<int> { 0, 1, 2 }, ints);
        var floats = Enumerable.Range(0, 20000).Select(_ => r.Range(1f, 2f)).ToList();
        Assert.All(floats, f => Assert.InRange(f, 1f, 2f));
        // Equal bounds leave nothing below the upper one; the bound itself is returned.
        Assert.Equal(5, r.Range(5, 5));
        var a = new GameRandom(3); var b = new GameRandom(3);
        Assert.Equal(Enumerable.Range(0, 10).Select(_ => a.Range(0, 100)), Enumerable.Range(0, 10).Select(_ => b.Range(0, 100)));
    }
}
