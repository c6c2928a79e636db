using Stockadia.Platform;

namespace Stockadia.Platform.Tests.Core;

public class ClockTests
{
    private sealed class Counter : Component
    {
        public int Steps;
        public float FrameDeltas;
        protected override void FixedUpdate() => Steps++;
        protected override void Update() => FrameDeltas += Time.DeltaTime;
    }

    [Theory]
    [InlineData(1f / 60f)]   // an ordinary frame
    [InlineData(0.05f)]      // three steps due, none dropped
    [InlineData(1.5f)]       // a stall: five steps run, the rest of the backlog is dropped
    public void Game_time_stays_with_the_physics_steps_after_a_slow_frame(float slowFrame)
    {
        using var w = new TestWorld();
        var c = w.Scene.CreateEntity("C").AddComponent<Counter>();
        w.Frames(3);
        w.Runtime.Frame(slowFrame);
        w.Frames(3);
        var clock = w.Runtime.Clock;
        // Game time never runs more than one step ahead of the simulated steps, and the frame deltas add up to it.
        Assert.InRange(clock.Time - clock.FixedTime, -1e-6, clock.FixedDeltaTime + 1e-6);
        Assert.InRange(clock.Time - c.Steps * (double)clock.FixedDeltaTime, -1e-4, clock.FixedDeltaTime + 1e-4);
        Assert.Equal(clock.Time, c.FrameDeltas, 3);
    }
}
