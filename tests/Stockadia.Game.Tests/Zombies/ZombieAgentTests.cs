/*
 * Checks a spawned zombie's attack cycle against the clock, and that death ends it. Both tests add
 * an entity tagged Player to the run, close enough to be hit at once, whose HeroHealth records
 * each blow with its game time. The zombie comes from the real spawner and needs a step after
 * creation before its collider and target are ready.
 */
using System.Numerics;
using Stockadia.Game.Tests.Core;
using Stockadia.Game.Zombies;
using Stockadia.Platform;
using Stockadia.Platform.Navigation;
using Stockadia.Platform.Physics;

namespace Stockadia.Game.Tests.Zombies;

public class ZombieAgentTests
{
    private sealed class HeroHealth : Component, IDamageable
    {
        public List<(double T, float D)> Hits = new();
        public void OnDamageItem(float damagePower) => Hits.Add((Time.GameTime, damagePower));
    }

    [Fact]
    public void After_emerging_a_zombie_takes_the_hero_as_target_and_an_attack_in_reach_lands_after_1_25_s_every_3_s()
    {
        HeroHealth? health = null;
        using var rig = new RunRig(extra: s =>
        {
            var hero = s.CreateEntity("Hero");
            hero.Tag = "Player";
            // Near enough that no walking time enters the measured delays.
            hero.LocalPosition = new Vector3(1.4f, 0, 0);
            health = hero.AddComponent<HeroHealth>();
        });
        rig.Host.Step();
        var z = rig.Spawner.CreateSampleZombie(Vector3.Zero, new Stockadia.Game.Core.Wave { ZombiePower = 1f, ZombieDamage = 0.75f, ZombieSpeed = 1.2f })!;
        var agent = z.GetComponent<ZombieV1>()!;
        Assert.False(z.GetComponent<BoxCollider>()!.Enabled);
        rig.Host.Step();
        // Taken after the step in which the zombie became active, since the delay to the first
        // blow counts from there.
        double start = rig.Now;
        Assert.True(z.GetComponent<BoxCollider>()!.Enabled); // weapon rays can hit it from now on
        Assert.True(agent.targetEn);
        Assert.Equal("Hero", agent.target!.Name);
        // Walkers move at 0.75 x the wave's speed; runners at 0.75 x 3.25 whatever the wave.
        Assert.Equal(agent.Gait == 3 ? 2.4375f : 0.75f * 1.2f, z.GetComponent<NavAgent>()!.Speed, 4);
        // Blows fall due at about 1.25, 4.25 and 7.25 s, and the next at 10.25 s, so 7.5 s holds
        // exactly three.
        rig.Host.RunSeconds(7.5f);
        Assert.Equal(3, health!.Hits.Count);
        Assert.All(health.Hits, h => Assert.Equal(0.75f, h.D));
        Assert.InRange(health.Hits[0].T - start, 1.25 - 0.05, 1.25 + 0.05);
        Assert.InRange(health.Hits[1].T - health.Hits[0].T, 3 - 0.05, 3 + 0.05);
    }

    [Fact]
    public void A_killed_zombie_stops_its_agent_and_calls_and_never_attacks_again()
    {
        HeroHealth? health = null;
        using var rig = new RunRig(extra: s =>
        {
            var hero = s.CreateEntity("Hero");
            hero.Tag = "Player";
            hero.LocalPosition = new Vector3(1f, 0, 0);
            health = hero.AddComponent<HeroHealth>();
        });
        rig.Host.Step();
        var z = rig.Spawner.CreateSampleZombie(Vector3.Zero, new Stockadia.Game.Core.Wave { ZombiePower = 1f, ZombieDamage = 1f })!;
        rig.Host.Step();
        rig.Host.Step();
        // Two steps have passed, far less than the 1.25 s a swing needs, so a blow is still
        // pending when the zombie dies.
        z.GetComponent<ZombiePlayData>()!.OnHitBullet(1f); // dies before the swing lands
        // Runs well past the moment the pending blow would have landed.
        rig.Host.RunSeconds(4f);
        Assert.Empty(health!.Hits);
        Assert.True(z.GetComponent<ZombieV1>()!.IsDead);
        Assert.False(z.GetComponent<NavAgent>()!.Enabled);
        Assert.False(z.GetComponent<BoxCollider>()!.Enabled);
    }
}
