/*
 * Shows that constructing a Runtime brings the static state of the listed assemblies back to its
 * starting point, so one run cannot leak into the next. SampleStatics holds one static of each
 * sort, and the test dirties them, starts a runtime and reads them again.
 */
using Stockadia.Platform;

namespace Stockadia.Platform.Tests.Core;

public static class SampleStatics
{
    public static int Counter;
    public static string? Target;
    public static readonly EventChannel<Action> Changed = new();
    public static EventChannel<Action> Subscribed = new();   // the way game components declare theirs
    public static float Volume = 1f;
    /// <summary>
    /// Clearing alone would leave Volume at 0. The runtime calls this private method to restore the
    /// initial 1.
    /// </summary>
    private static void ResetStatics() => Volume = 1f;
}

public class StaticStateTests
{
    [Fact]
    public void A_runtime_start_resets_fields_channels_and_runs_ResetStatics()
    {
        SampleStatics.Counter = 5; SampleStatics.Target = "ReleaseMAP02"; SampleStatics.Volume = 0.2f;
        SampleStatics.Changed.Add(() => { });
        var channel = SampleStatics.Subscribed;
        int calls = 0;
        Action count = () => calls++;
        SampleStatics.Subscribed += count;
        SampleStatics.Subscribed += count;
        // Two additions less one removal leave one handler, hence a single call.
        SampleStatics.Subscribed -= count;
        SampleStatics.Subscribed.Handlers?.Invoke();
        Assert.Equal(1, calls);
        using var rt = new Runtime(new RuntimeOptions { Log = new Log { Echo = null }, StaticAssemblies = new[] { typeof(SampleStatics).Assembly } });
        Assert.Equal(0, SampleStatics.Counter);
        Assert.Null(SampleStatics.Target);
        Assert.False(SampleStatics.Changed.HasHandlers);
        Assert.Same(channel, SampleStatics.Subscribed);               // emptied in place, not dropped
        Assert.False(SampleStatics.Subscribed.HasHandlers);
        Assert.Equal(1f, SampleStatics.Volume);
    }
}
