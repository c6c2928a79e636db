/*
 * Runs particle systems in a TestWorld and checks their counts against rate, burst, lifetime and
 * cap, with ranges that allow for frame rounding.
 */
using Stockadia.Platform.Rendering;

namespace Stockadia.Platform.Tests.UI;

public class ParticleTests
{
    [Fact]
    public void Stopping_ends_the_emission_while_live_particles_finish()
    {
        ParticleSystem ps = null!;
        using var w = new TestWorld(s => ps = s.CreateEntity("Sparks").AddComponent<ParticleSystem>(p =>
        {
            p.RateOverTime = 60; p.StartLifetime = 0.5f; p.Burst = 10; p.Loop = true; p.StartSpeed = 3; p.GravityModifier = 1;
        }));
        w.Seconds(0.25f);
        int early = ps.ParticleCount;
        // The burst of 10 plus 60 per second for 0.25 s makes about 25, and none has reached its
        // 0.5 s lifetime.
        Assert.InRange(early, 20, 30);
        Assert.All(ps.Particles.ToArray(), p => Assert.True(p.Age < p.Lifetime));
        ps.Stop();
        w.Frames(1);
        Assert.True(ps.ParticleCount > 0);
        Assert.True(ps.IsPlaying);
        w.Runtime.Clock.TimeScale = 0;
        // A second is twice the lifetime, so survivors prove that ageing follows the scaled clock.
        w.Seconds(1f);
        Assert.True(ps.ParticleCount > 0);   // frozen with the game
        w.Runtime.Clock.TimeScale = 1;
        w.Seconds(0.7f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void A_one_shot_system_emits_for_its_duration_only_and_respects_its_cap()
    {
        ParticleSystem ps = null!;
        using var w = new TestWorld(s => ps = s.CreateEntity("Puff").AddComponent<ParticleSystem>(p =>
        {
            p.Loop = false; p.Duration = 0.2f; p.RateOverTime = 100; p.StartLifetime = 5f; p.MaxParticles = 1000;
        }));
        w.Seconds(1f);
        // 100 per second for 0.2 s makes about 20, all still alive thanks to the 5 s lifetime.
        Assert.InRange(ps.ParticleCount, 18, 22);
        Assert.False(ps.IsEmitting);
        ps.MaxParticles = 25;
        // Emit works after emission has ended, but the cap lets only a few of the 100 in.
        ps.Emit(100);
        Assert.Equal(25, ps.ParticleCount);
    }
}
