/*
 * Checks that static-looking state held in SessionSlot fields belongs to the runtime current on
 * the calling thread, not to the process. Director and LateComer wrap slots in static properties,
 * and the tests reach the slots mostly through them. Make creates a runtime, which starts a fresh
 * session from the declared values; MakeCurrent switches the thread back to an earlier one, and
 * Dispose ends the session and runs the slots' end callbacks. The remaining tests cover threads
 * without a live runtime, helper threads working for a runtime, and allocation on the access path.
 */
using Stockadia.Platform;

namespace Stockadia.Platform.Tests.Core;

/// <summary>The way the game declares what it names as static: a slot per value, a property per name.</summary>
internal static class Director
{
    private static readonly SessionSlot<int> WaveSlot = new(1);
    private static readonly SessionSlot<string?> TargetSlot = new();
    /// <summary>
    /// Mutable objects are declared through a factory so that each session builds its own list; a
    /// single shared instance would carry kills from one runtime into the next.
    /// </summary>
    private static readonly SessionSlot<List<string>> KillsSlot = new(() => new());
    private static readonly SessionSlot<EventChannel<Action>> ChangedSlot = new(() => new());

    public static int Wave { get => WaveSlot.Value; set => WaveSlot.Value = value; }
    public static string? Target { get => TargetSlot.Value; set => TargetSlot.Value = value; }
    public static List<string> Kills => KillsSlot.Value;
    /// <summary>
    /// The setter is needed for `Changed += handler`, which on a property reads the channel, adds
    /// the handler and assigns the result back.
    /// </summary>
    public static EventChannel<Action> Changed { get => ChangedSlot.Value; set => ChangedSlot.Value = value; }
    /// <summary>
    /// Returning a ref lets `WaveInPlace += 2` change the slot's own storage without a separate get
    /// and set.
    /// </summary>
    public static ref int WaveInPlace => ref WaveSlot.Ref;

    /// <summary>
    /// An ordinary static, not a slot, because it has to outlive the sessions whose endings it
    /// records. It is locked since runtimes are also disposed on other threads in these tests.
    /// </summary>
    public static readonly List<string> Closed = new();
    private static readonly SessionSlot<string> NameSlot = new("run", end: n => { lock (Closed) Closed.Add(n); });
    public static string Name { get => NameSlot.Value; set => NameSlot.Value = value; }
}

/// <summary>A class first used after the runtime was made (its slot is new to the session).</summary>
internal static class LateComer
{
    private static readonly SessionSlot<long> CountSlot = new(-1);
    public static long Count { get => CountSlot.Value; set => CountSlot.Value = value; }
}

public class SessionTests
{
    /// <summary>
    /// Making a runtime also makes it current on the calling thread, so Director can be used
    /// straight after this call.
    /// </summary>
    private static Runtime Make(int seed = 1, int? workers = null) =>
        new(new RuntimeOptions { Seed = seed, Log = new Log { Echo = null }, WorkerThreads = workers });

    [Fact]
    public void Each_runtime_starts_its_own_session_from_the_declared_values_and_keeps_it()
    {
        using var a = Make();
        Assert.Equal(1, Director.Wave);
        Assert.Null(Director.Target);
        Director.Wave = 7; Director.Target = "hero"; Director.Kills.Add("z1");
        int raised = 0;
        Director.Changed += () => raised++;
        var aKills = Director.Kills;
        Director.WaveInPlace += 2;
        Assert.Equal(-1, LateComer.Count);
        LateComer.Count = 5;

        using (var b = Make())
        {
            Assert.Same(b, Runtime.Current);
            Assert.Equal(1, Director.Wave);
            Assert.Null(Director.Target);
            Assert.Empty(Director.Kills);
            Assert.NotSame(aKills, Director.Kills);
            Assert.False(Director.Changed.HasHandlers);
            Assert.Equal(-1, LateComer.Count);
            Director.Wave = 100;
        }

        // Binds the thread to the first runtime again, so Wave reads 7 + 2 = 9 from its session,
        // untouched by the 100 written in the second.
        a.MakeCurrent();
        Assert.Equal(9, Director.Wave);
        Assert.Equal("hero", Director.Target);
        Assert.Same(aKills, Director.Kills);
        Assert.Equal(new[] { "z1" }, Director.Kills);
        Assert.Equal(5, LateComer.Count);
        Director.Changed.Handlers?.Invoke();
        Assert.Equal(1, raised);
    }

    [Fact]
    public void A_thread_that_runs_no_runtime_or_a_disposed_one_gets_a_clear_error_not_another_threads_state()
    {
        var rt = Make();
        Director.Wave = 3;
        Exception? onOther = null;
        // The exception is caught inside the thread, because one that escaped there would end the
        // test process instead of failing the assertion.
        var t = new Thread(() => { try { _ = Director.Wave; } catch (Exception ex) { onOther = ex; } });
        t.Start(); t.Join();
        var error = Assert.IsType<InvalidOperationException>(onOther);
        Assert.Contains("runs no runtime", error.Message, StringComparison.Ordinal);

        rt.Dispose();
        Assert.Null(Runtime.Current);
        Assert.Throws<InvalidOperationException>(() => Director.Wave);
        Assert.Throws<InvalidOperationException>(() => Director.Target = "x");
        // A thread still holding a runtime disposed elsewhere is told so.
        var stale = Make();
        var t2 = new Thread(() => stale.Dispose());
        t2.Start(); t2.Join();
        var afterEnd = Assert.Throws<InvalidOperationException>(() => Director.Wave);
        Assert.Contains("disposed", afterEnd.Message, StringComparison.Ordinal);
        // TryGet is the way to ask without an exception: with no live runtime on the thread it
        // answers false where Value throws.
        Assert.False(new SessionSlot<int>().TryGet(out _));
    }

    [Fact]
    public void A_session_ends_with_its_runtime_and_lets_go_of_what_it_holds()
    {
        lock (Director.Closed) Director.Closed.Clear();
        // The second session never touches Name, yet its end callback still receives the declared
        // "run". The order in Closed is the order of disposal.
        using (Make()) Director.Name = "first";
        using (Make()) { }
        lock (Director.Closed) Assert.Equal(new[] { "first", "run" }, Director.Closed);
    }

    [Fact]
    public void Two_runtimes_on_two_threads_each_see_their_own_values_and_their_helpers_see_their_runtimes()
    {
        // The barrier keeps both threads in the same round, so their sessions are in use side by
        // side throughout. A thread that fails leaves the barrier, or the other would wait for it
        // for ever.
        using var start = new Barrier(2);
        var seen = new int[2][];
        var failures = new List<Exception>();
        var threads = Enumerable.Range(0, 2).Select(k => new Thread(() =>
        {
            try
            {
                using var rt = Make(workers: 2);
                start.SignalAndWait();
                Director.Wave = 1000 * (k + 1);
                var got = new int[64];
                for (int round = 0; round < 200; round++)
                {
                    Director.Wave++;
                    // Chunks on the helper threads read the session of the runtime they work for.
                    rt.RunSplit(got.Length, 4, (from, to) => { for (int i = from; i < to; i++) got[i] = Director.Wave; });
                    start.SignalAndWait();
                }
                seen[k] = got;
            }
            catch (Exception ex) { lock (failures) failures.Add(ex); start.RemoveParticipant(); }
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        Assert.Empty(failures);
        // Each thread adds one per round for 200 rounds, so the last pass fills its array with
        // 1000 + 200 = 1200 or 2000 + 200 = 2200. A helper reading the wrong session would leave a
        // number from the other range.
        Assert.All(seen[0], v => Assert.Equal(1200, v));
        Assert.All(seen[1], v => Assert.Equal(2200, v));
    }

    [Fact]
    public void Reading_and_writing_a_slot_allocates_nothing()
    {
        using var rt = Make();
        Director.Target = "hero";
        // Touching the slots once beforehand keeps any first-use set-up out of the measured loop.
        _ = Director.Wave; _ = LateComer.Count;
        long before = GC.GetAllocatedBytesForCurrentThread();
        long sum = 0;
        for (int i = 0; i < 10_000; i++)
        {
            Director.Wave = i;
            // Each pass adds i + 4 - 1: the wave, the length of "hero" and LateComer's declared
            // -1. Using the sum afterwards keeps the reads from being pointless work.
            sum += Director.Wave + (Director.Target?.Length ?? 0) + LateComer.Count;
            Director.WaveInPlace++;
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(sum > 0);
    }
}
