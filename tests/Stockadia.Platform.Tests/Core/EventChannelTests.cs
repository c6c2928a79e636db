/*
 * Checks a channel that keeps handlers in the order they were added and exposes them as one
 * delegate, null when empty. The tests add and remove handlers, raise by calling Handlers
 * directly, and read a log or counter to see what ran.
 */
using Stockadia.Platform;

namespace Stockadia.Platform.Tests.Core;

public class EventChannelTests
{
    private delegate void Handler(int v);

    private sealed class Listener
    {
        public readonly List<string> Log;
        public readonly string Id;
        public Listener(string id, List<string> log) { Id = id; Log = log; }
        public void On(int v) => Log.Add($"{Id}{v}");
    }

    [Fact]
    public void Order_duplicates_and_removal_of_the_most_recent_equal_handler()
    {
        var ch = new EventChannel<Handler>();
        var log = new List<string>();
        var a = new Listener("a", log); var b = new Listener("b", log);
        ch.Add(a.On); ch.Add(b.On); ch.Add(a.On);
        ch.Handlers!(1);
        Assert.Equal(new[] { "a1", "b1", "a1" }, log);

        log.Clear();
        // Delegates are equal when target and method are equal, so a.On written anew matches the
        // one added, while On of another Listener does not.
        ch.Remove(a.On);          // the later "a" goes, the first stays in front of "b"
        ch.Remove(new Listener("x", log).On); // not in the list: nothing changes
        ch.Handlers!(2);
        Assert.Equal(new[] { "a2", "b2" }, log);
        ch.Remove(a.On); ch.Remove(b.On);
        Assert.Null(ch.Handlers); // a raiser checks for null and raises nothing
    }

    [Fact]
    public void A_raise_works_on_a_snapshot()
    {
        var ch = new EventChannel<Handler>();
        var log = new List<string>();
        var b = new Listener("b", log);
        // Edits the channel in mid-raise: b still runs for 1, and c is first heard in raise 2,
        // which in turn adds another c too late to be heard.
        ch.Add(v => { log.Add($"a{v}"); ch.Remove(b.On); ch.Add(x => log.Add($"c{x}")); });
        ch.Add(b.On);
        ch.Handlers!(1);
        Assert.Equal(new[] { "a1", "b1" }, log);
        log.Clear();
        ch.Handlers!(2);
        Assert.Equal(new[] { "a2", "c2" }, log);
    }

    [Fact]
    public void Add_and_remove_from_many_threads_lose_nothing()
    {
        var ch = new EventChannel<Handler>();
        int calls = 0;
        Handler h = _ => Interlocked.Increment(ref calls);
        // An odd i removes after its own add, so there is a copy to remove under any thread order:
        // 2000 - 1000 = 1000 remain.
        Parallel.For(0, 2000, i => { ch.Add(h); if (i % 2 == 1) ch.Remove(h); });
        Assert.Equal(1000, ch.Count);
        ch.Handlers!(0);
        Assert.Equal(1000, calls);
    }
}
