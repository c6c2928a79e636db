/*
 * Covers what a zombie's health drives (its bar, hit particles, death and corpse) and also its
 * damage, its random looks and the choice of target. Each test builds its own RunRig, and most get
 * their zombie from Spawn, which sends health and damage through a wave. Hits are given by calling
 * OnHitBullet directly; effects that need a frame are checked after a host step.
 */
using System.Numerics;
using Stockadia.Game.Tests.Core;
using Stockadia.Game.Zombies;
using Stockadia.Platform;
using Stockadia.Platform.Navigation;
using Stockadia.Platform.Physics;

namespace Stockadia.Game.Tests.Zombies;

public class ZombieVitalityTests
{
    /// <summary>Collects every blow its entity takes (what the zombie's typed "OnDamageItem" call delivers).</summary>
    private sealed class DamageProbe : Component, IDamageable
    {
        public List<float> Hits = new();
        public void OnDamageItem(float damagePower) => Hits.Add(damagePower);
    }

    /// <summary>
    /// Both kinds of zombie get the same wave, so a difference between an ordinary one and a boss
    /// comes from the spawner or the zombie, not from the input.
    /// </summary>
    private static ZombiePlayData Spawn(RunRig rig, float power, float damage = 0.5f, bool boss = false)
    {
        var wave = new Stockadia.Game.Core.Wave { ZombiePower = power, ZombieDamage = damage, ZombieSpeed = 1f };
        var e = boss ? rig.Spawner.CreateBossZombie(new Vector3(3, 0, 0), wave)! : rig.Spawner.CreateSampleZombie(new Vector3(3, 0, 0), wave)!;
        rig.Host.Step();
        return e.GetComponent<ZombiePlayData>()!;
    }

    [Theory]
    [InlineData(2.5f, 2f, 0.5f, 0.2f, false)]
    [InlineData(2.5f, 2.5f, 0f, 0f, true)]   // a hit of exactly the remaining health kills
    [InlineData(4f, 1f, 3f, 0.75f, false)]
    public void A_hit_lowers_the_health_and_the_bar_depth_in_proportion(float full, float hit, float left, float depth, bool dies)
    {
        using var rig = new RunRig();
        var z = Spawn(rig, full);
        z.OnHitBullet(hit);
        Assert.Equal(left, z.Power, 5);
        // The bar shrinks along Z alone, to health left over full health: 0.5 of 2.5 gives 0.2,
        // and 3 of 4 gives 0.75.
        Assert.Equal(new Vector3(1, 1, depth), z.PowerSlide!.LocalScale);
        Assert.Equal(dies, z.IsDead);
        var agent = z.GetComponent<ZombieV1>()!;
        Assert.Equal(!dies, agent.OnDamage); // a killing hit starts no hit reaction
        Assert.Equal(dies, agent.IsDead);
        // The wave's total already includes the death when OnHitBullet returns; no step has run
        // since the hit.
        Assert.Equal(dies ? 1 : 0, rig.Gm._WaveTotals.TotalDeadZombie);
    }

    [Fact]
    public void Two_hits_in_one_frame_of_which_the_first_kills_report_one_death()
    {
        using var rig = new RunRig();
        var z = Spawn(rig, 1f);
        z.OnHitBullet(1f);
        z.OnHitBullet(1f);
        Assert.Equal(1, rig.Gm._WaveTotals.TotalDeadZombie);
        // One point of health pays one coin; a second death would have made it two.
        Assert.Equal(1f, rig.Wallet.GetCoin());
        Assert.True(z.ParticleSystem!.IsPlaying);
        // The particles play at once, but the aim collider, hit box and agent are checked after a
        // frame has passed.
        rig.Host.Step();
        Assert.False(z.AimCollider!.ActiveInHierarchy);
        Assert.False(z.GetComponent<BoxCollider>()!.Enabled);
        Assert.False(z.GetComponent<NavAgent>()!.Enabled);
    }

    [Fact]
    public void Hit_particles_turn_towards_the_hero()
    {
        using var rig = new RunRig(extra: s =>
        {
            var hero = s.CreateEntity("Hero");
            hero.Tag = "Player";
            // The zombie stands at (3, 0, 0), so the hero is straight along Z from it.
            hero.LocalPosition = new Vector3(3, 0, 10);
        });
        var z = Spawn(rig, 5f);
        z.OnHitBullet(1f);
        var toHero = Vector3.Normalize(new Vector3(3, 0, 10) - z.ParticleTransform!.Position);
        // The dot product of two unit vectors is the cosine of the angle between them; 0.999
        // allows under 3 degrees.
        Assert.True(Vector3.Dot(z.ParticleTransform.Forward, toHero) > 0.999f);

        // On the map's zombies the spray itself flies towards the hero.
        var copy = Templates.Create(ZombieTemplates.Ordinary()[0], rig.Spawner.Entity, new Vector3(-4, 0, 0), null, false);
        // The copy bypasses the spawner's wave, so its health is set by hand, before SetActive
        // starts it.
        copy.GetComponent<ZombiePlayData>()!.MaxPower = 5f;
        copy.GetComponent<ZombiePlayData>()!.Power = 5f;
        copy.SetActive(true);
        rig.Host.Step();
        var data = copy.GetComponent<ZombiePlayData>()!;
        data.OnHitBullet(1f);
        rig.Host.Step();
        var spray = data.ParticleSystem!;
        // Without this check an empty spray would pass the loop below.
        Assert.True(spray.ParticleCount > 0);
        var dir = Vector3.Normalize(new Vector3(3, 0, 10) - data.ParticleTransform!.Position);
        // A spray spreads, so each particle may stray up to 60 degrees from the line to the hero
        // (cosine 0.5).
        foreach (var particle in spray.Particles) Assert.True(Vector3.Dot(Vector3.Normalize(particle.Velocity), dir) > 0.5f);
    }

    [Fact]
    public void A_corpse_lies_five_seconds_then_sinks_one_unit_and_is_gone_about_five_and_a_half_seconds_later()
    {
        using var rig = new RunRig();
        var z = Spawn(rig, 1f);
        // Kept apart from the component, because the test goes on asking about the entity until it
        // is gone.
        var e = z.Entity;
        var start = e.Position;
        z.OnHitBullet(5f);
        double died = rig.Now;
        rig.Host.RunSeconds(4.9f);
        // At 4.9 s the corpse must not have moved at all; a second later, at 5.9 s, it must be
        // sinking.
        Assert.Equal(start, e.Position);
        rig.Host.RunSeconds(1f);
        Assert.True(e.Position.Y < start.Y);
        double gone = rig.RunUntil(() => !e.IsAlive, 10f);
        // Five seconds of lying and about five and a half until removal make some 10.5 s, with
        // room for frame steps on both sides.
        Assert.InRange(gone - died, 10.2, 10.9);
        Assert.Equal(0, rig.Log.Errors);
    }

    [Fact]
    public void An_attack_deals_the_zombies_damage_to_the_target_and_a_boss_hits_twice_as_hard()
    {
        using var rig = new RunRig();
        var target = new Entity("Barrier");
        var probe = target.AddComponent<DamageProbe>();
        rig.Scene.Add(target);
        // Calls the blow directly, so neither reach nor swing timing plays a part. The probe keeps
        // the order: 0.5 from the ordinary zombie, then 0.5 x 2 = 1 from the boss.
        Spawn(rig, 1f, damage: 0.5f).SendDamageOnAttack(target);
        Spawn(rig, 1f, damage: 0.5f, boss: true).SendDamageOnAttack(target);
        Assert.Equal(new[] { 0.5f, 1f }, probe.Hits);
    }

    [Fact]
    public void Every_zombie_wears_exactly_one_head_one_body_and_one_pair_of_legs()
    {
        using var rig = new RunRig();
        var template = ZombieTemplates.Ordinary()[1];
        var seen = new HashSet<string>();
        for (int i = 0; i < 20; i++)
        {
            var copy = Templates.Create(template, rig.Spawner.Entity, Vector3.Zero, null, false);
            copy.SetActive(true);
            // The parts are read after SetActive, when the copy has its final look.
            var r = copy.GetComponent<BodyRandomize>()!;
            foreach (var list in new[] { r.HeadList, r.BodyList, r.LegsList })
            {
                Assert.Single(list, p => p.ActiveSelf);
                seen.Add(list.Single(p => p.ActiveSelf).Name);
            }
        }
        // Over twenty zombies every part shows up at least once.
        var looks = template.GetComponent<BodyRandomize>()!;
        // Names are gathered in one set, so this count holds as long as no two parts, even from
        // different lists, share a name.
        Assert.Equal(looks.HeadList.Count + looks.BodyList.Count + looks.LegsList.Count, seen.Count);
    }

    [Fact]
    public void Without_placed_items_every_target_query_returns_the_hero_and_the_nearest_item_wins_within_500()
    {
        Entity? hero = null;
        using var rig = new RunRig(extra: s => { hero = s.CreateEntity("Hero"); hero.Tag = "Player"; });
        rig.Host.Step();
        Assert.Same(hero, rig.Targets.GetRandomTarget_V2(Vector3.Zero));
        Assert.Same(hero, rig.Targets.GetBestTarget(Vector3.Zero));
        var near = rig.Scene.CreateEntity("Near"); near.LocalPosition = new Vector3(499.9f, 0, 0);
        // Exactly 500 is already out of range, while 499.9 is still in.
        var far = rig.Scene.CreateEntity("Far"); far.LocalPosition = new Vector3(500f, 0, 0);
        rig.Targets.DesignItemSource = () => new[] { far, near };
        // Needed after the source is replaced, so that the queries work from the two new items.
        rig.Targets.InitDesignList();
        Assert.Same(near, rig.Targets.GetBestTarget(Vector3.Zero));
        Entity.Destroy(near);
        // The target list is not rebuilt here, so the queries must cope with an entry whose entity
        // is gone. The other item is at 500, which leaves the hero as the best target.
        rig.Host.Step();
        Assert.Same(hero, rig.Targets.GetBestTarget(Vector3.Zero));
        // A random pick on the destroyed item falls back to the nearest (none within 500: the hero).
        var picks = Enumerable.Range(0, 40).Select(_ => rig.Targets.GetRandomTarget(Vector3.Zero)).ToHashSet();
        // A random pick ignores the 500 limit, so the far item can still come up here although
        // GetBestTarget passes it over.
        Assert.Equal(new HashSet<Entity?> { far, hero }, picks);
    }
}
