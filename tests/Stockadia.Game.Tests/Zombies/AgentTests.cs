/*
 * Checks how a zombie emerges, picks and changes targets, attacks, reacts to hits and dies, inside
 * a simulated AgentWorld. A test spawns zombies, steps simulated time with Frames, Seconds or
 * Until, and then reads the animator bools, the navigation agent, the target and the logged hits.
 * Items are placed and InitDesignList is called before the zombies spawn, so that the items are
 * there to be chosen. Where attack distance matters, w.Keeper holds the hero at a set distance
 * from one zombie. Gaits, targets and deaths are drawn at random, so the tests on shares use a
 * fixed seed and a tolerance range.
 */
using System.Numerics;
using Stockadia.Game.Zombies;
using Stockadia.Platform;
using Stockadia.Platform.Animation;
using Stockadia.Platform.Navigation;
using Stockadia.Platform.Physics;

namespace Stockadia.Game.Tests.Zombies;

public class AgentTests
{
    /// <summary>
    /// One simulated frame in seconds, used as slack around deadlines because a condition is only
    /// seen on a whole frame.
    /// </summary>
    private const double Frame = 1.0 / 60;

    private static Animator Anim(ZombieV1 z) => z.GetComponent<Animator>()!;
    private static NavAgent Agent(ZombieV1 z) => z.GetComponent<NavAgent>()!;

    /// <summary>
    /// Returns every raised bool in the order of AnimatorBools, so comparing with a one-element
    /// array also proves that no other bool was left up.
    /// </summary>
    private static string[] RaisedBools(ZombieV1 z) =>
        ZombieStates.AnimatorBools.Where(b => Anim(z).GetBool(b)).ToArray();

    [Fact]
    public void An_ordinary_zombie_runs_one_time_in_four_at_2_4375_whatever_the_wave_speed_and_a_boss_never_runs()
    {
        using var w = new AgentWorld(seed: 21);
        var zombies = new List<ZombieV1>();
        var bosses = new List<ZombieV1>();
        // Twenty per row: i % 20 sets x and the integer division i / 20 sets z. The ordinary
        // zombies fill z -25 to -2.2 and the bosses start at z 2, so the groups do not overlap.
        for (int i = 0; i < 400; i++) zombies.Add(w.Spawn(new Vector3(-25 + i % 20 * 2.5f, 0, -25 + i / 20 * 1.2f), speed: 1.3f));
        for (int i = 0; i < 120; i++) bosses.Add(w.Spawn(new Vector3(-25 + i % 20 * 2.5f, 0, 2 + i / 20 * 1.2f), speed: 1.3f, boss: true));
        w.Emerge();

        // Gait 3 is the run and 0 to 2 are the walks. A quarter of 400 is 100 runners; the range
        // allows 80 to 120.
        var runners = zombies.Where(z => z.Gait == 3).ToList();
        Assert.InRange(runners.Count / 400.0, 0.20, 0.30);
        foreach (var z in runners)
        {
            Assert.Equal(2.4375f, Agent(z).Speed);
            Assert.Equal(1f, Anim(z).Speed);
            Assert.Equal(new[] { "RUN" }, RaisedBools(z));
        }
        // Walkers scale with the wave speed, 0.75 * 1.3 = 0.975, and play their animation at 1.3,
        // whereas runners ignore it. Bosses are checked here too because they may only walk.
        foreach (var z in zombies.Except(runners).Concat(bosses))
        {
            Assert.InRange(z.Gait, 0, 2);
            Assert.Equal(0.75f * 1.3f, Agent(z).Speed);
            Assert.Equal(1.3f, Anim(z).Speed);
            Assert.Equal(new[] { ZombieStates.AnimatorBools[z.Gait] }, RaisedBools(z));
        }
        Assert.DoesNotContain(bosses, b => b.Gait == 3);
        // All three walks must turn up among 120 bosses, so excluding the run has not narrowed the
        // draw to one gait.
        Assert.Equal(new[] { 0, 1, 2 }, bosses.Select(b => b.Gait).Distinct().OrderBy(g => g));
    }

    [Fact]
    public void A_zombie_stands_unhittable_while_it_emerges_then_chooses_a_target_and_sets_off()
    {
        using var w = new AgentWorld();
        var z = w.Spawn(new Vector3(-10, 0, 0), speed: 1f);
        var start = z.Entity.Position;
        var box = z.GetComponent<BoxCollider>()!;
        w.Frames(1);
        Assert.Equal(ZombieStates.EmergeState, Anim(z).CurrentStateName(0));

        // Stops just short of the 2 s emergence, the last moment at which the zombie must still be
        // unhittable, idle and without a target.
        w.Until(() => w.Time >= 1.9);
        Assert.False(z.IsEmerged);
        Assert.False(box.Enabled);
        Assert.False(z.targetEn);
        Assert.Null(z.target);
        Assert.Empty(RaisedBools(z));
        Assert.Equal(start, z.Entity.Position);

        w.Until(() => z.IsEmerged, 1, "the end of the emergence");
        Assert.InRange(w.Time, 2.0, 2.1);
        Assert.True(box.Enabled);
        Assert.Same(w.Hero, z.target);
        // The first check has already run, since a target is set; this shows that the following
        // one is scheduled as well.
        Assert.True(z.IsInvoking(nameof(ZombieV1.ChechHeroPath)));
        Assert.Equal(new[] { ZombieStates.AnimatorBools[z.Gait] }, RaisedBools(z));
    }

    [Fact]
    public void A_zombie_killed_while_emerging_finishes_the_rise_but_never_checks_a_target_or_moves()
    {
        using var w = new AgentWorld();
        var z = w.Spawn(new Vector3(-10, 0, 0));
        var start = z.Entity.Position;
        var box = z.GetComponent<BoxCollider>()!;
        w.Until(() => w.Time >= 0.5);
        z.OnDeathZombie();                      // an explosion or an electric field got it in the ground
        Assert.False(Agent(z).Enabled);
        // Single also proves that the death raised exactly one bool while no gait was up yet.
        string death = RaisedBools(z).Single();

        w.Until(() => z.IsEmerged, 3, "the end of the emergence");
        // The rise ends as for any zombie: collider and agent on again, a gait raised...
        Assert.True(box.Enabled);
        Assert.True(Agent(z).Enabled);
        Assert.True(z.targetEn);
        // Both sides are sorted because the order of the two bools depends on AnimatorBools, not
        // on which was raised first.
        Assert.Equal(new[] { death, ZombieStates.AnimatorBools[z.Gait] }.OrderBy(b => b), RaisedBools(z).OrderBy(b => b));
        // ...but no target check is scheduled and it never moves.
        Assert.False(z.IsInvoking(nameof(ZombieV1.ChechHeroPath)));
        Assert.Null(z.target);
        // Ten seconds is the longer of the two intervals between target checks, so a check left
        // over from the rise would have shown by now.
        w.Seconds(10);
        Assert.Equal(start, z.Entity.Position);
        Assert.Null(z.target);
        Assert.Equal(death, Anim(z).CurrentStateName(0));
    }

    [Fact]
    public void A_reachable_target_is_kept_for_10_s_even_when_the_hero_comes_closer_unless_it_is_destroyed()
    {
        using var w = new AgentWorld(seed: 9);
        var item = w.Place(0, new Vector3(25, 0, 0));
        w.Manager.InitDesignList();
        // Bosses are used because they do not run: at 0.75 * 0.5 = 0.375 per second they cover
        // under 4 units in 10 s, so none reaches the item 50 units away and starts attacking.
        var zombies = Enumerable.Range(0, 30).Select(i => w.Spawn(new Vector3(-25, 0, -15 + i), speed: 0.5f, boss: true)).ToList();
        w.Emerge();
        double checkedAt = w.Time;
        var onItem = zombies.Where(z => z.target == item).ToList();
        Assert.InRange(onItem.Count, 12, 28); // two thirds of the candidates are the item
        Assert.All(zombies, z => Assert.True(z.target == item || z.target == w.Hero));

        // The hero walks right up to the pack; those chasing the item keep chasing it.
        w.Hero.Position = new Vector3(-23, 0, 0);
        // Two frames before the 10 s check is the last point at which the old target must hold;
        // the next wait ends one frame after it.
        w.Until(() => w.Time >= checkedAt + 10 - 2 * Frame);
        Assert.All(onItem, z => Assert.Same(item, z.target));

        // At the next check a third of them turn to the hero (the candidate drawn is the hero).
        w.Until(() => w.Time >= checkedAt + 10 + Frame);
        int turned = onItem.Count(z => z.target == w.Hero);
        // About 20 zombies chase the item and a third of them, some 7, should turn. The bounds
        // only demand that at least two turn and two stay.
        Assert.InRange(turned, 2, onItem.Count - 2);

        // A destroyed target is replaced at once, without waiting for the next check.
        var stillOnItem = zombies.Where(z => z.target == item).ToList();
        Assert.NotEmpty(stillOnItem);
        Entity.Destroy(item);
        // One frame is enough for the switch, and with the item gone the hero is the only
        // candidate left.
        w.Frames(1);
        Assert.All(stillOnItem, z => Assert.Same(w.Hero, z.target));
    }

    [Fact]
    public void An_unreachable_choice_turns_to_the_nearest_item_and_is_checked_again_after_3_s()
    {
        using var w = new AgentWorld(seed: 13);
        var item = w.Place(0, new Vector3(12, 0, 0));
        w.Manager.InitDesignList();
        w.Hero.Position = new Vector3(0, 0, AgentWorld.Half + 15);   // off the walkable area: no complete path
        var zombies = Enumerable.Range(0, 30).Select(i => w.Spawn(new Vector3(-25, 0, -15 + i), speed: 0.5f, boss: true)).ToList();
        w.Emerge();
        double checkedAt = w.Time;
        // Whoever drew the hero could not reach it and took the nearest item instead.
        Assert.All(zombies, z => Assert.Same(item, z.target));

        // The hero comes back onto the map just before the short re-check.
        w.Until(() => w.Time >= checkedAt + 2.9);
        // The hero is reachable again from here, but nobody may turn before the 3 s check, as the
        // next assertion shows.
        w.Hero.Position = new Vector3(0, 0, 20);
        Assert.All(zombies, z => Assert.Same(item, z.target));
        w.Until(() => w.Time >= checkedAt + 3 + 1.5 * Frame);
        // Of 30 zombies about 10 first drew the hero and were put on the short check; a third of
        // those, roughly 3, draw it again.
        var turned = zombies.Where(z => z.target == w.Hero).ToList();
        // About a third of the zombies were on the short check, and a third of those drew the hero again.
        Assert.InRange(turned.Count, 1, 10);
        // Those whose first choice was reachable keep the item until their 10 s check.
        w.Until(() => w.Time >= checkedAt + 10 - 2 * Frame);
        // The zombies on the 10 s check, about 20 of 30, are enough on their own to pass this
        // bound.
        Assert.True(zombies.Count(z => z.target == item) >= 15);
    }

    /// <summary>
    /// The swing begins at 1.4 in each row. At 1.8 the hero has moved but is still within reach of
    /// 2, while 2.1 is just outside, so the distance that counts is the one at landing.
    /// </summary>
    [Theory]
    [InlineData(1.4f, true)]
    [InlineData(1.8f, true)]
    [InlineData(2.1f, false)]
    public void A_swing_begun_at_1_4_lands_after_1_25_s_only_if_the_hero_is_then_within_2(float stepTo, bool lands)
    {
        using var w = new AgentWorld();
        var z = w.Spawn(new Vector3(0, 0, 0));
        w.Hero.Position = new Vector3(1.4f, 0, 0);
        w.Keeper.Zombie = z;
        w.Keeper.Distance = 1.4f;
        // The wait allows 4 s because the zombie spends the first 2 s emerging before it can
        // swing.
        w.Until(() => Anim(z).GetBool("ATTACK01"), 4, "the first swing");
        double start = w.Time;
        Assert.True(Agent(z).IsStopped);
        Assert.DoesNotContain("WALK01", RaisedBools(z));

        // 0.6 s is well inside the 1.25 s between the start of a swing and its landing.
        w.Seconds(0.6f);
        w.Keeper.Distance = stepTo;           // the hero steps back during the swing
        // The 1e-9 absorbs rounding in the summed frame times; without it the wait could run one
        // frame too long.
        w.Until(() => w.Time >= start + 1.25 - 1e-9);
        Assert.Equal(lands ? 1 : 0, w.HeroHits.Hits.Count);
        if (lands)
        {
            Assert.Equal(start + 1.25, w.HeroHits.Hits[0].Time, 1e-6);
            Assert.Equal(0.5f, w.HeroHits.Hits[0].Damage);
        }
        if (stepTo > ZombieV1.AttackReach)
        {
            // Out of reach the zombie walks again, its swing cycle reset.
            Assert.False(Agent(z).IsStopped);
            Assert.DoesNotContain("ATTACK01", RaisedBools(z));
            Assert.Equal(0, z.NextAttack);
        }
    }

    [Fact]
    public void While_the_hero_stays_in_reach_the_zombie_swings_every_3_s_cycling_its_three_attacks()
    {
        using var w = new AgentWorld();
        var z = w.Spawn(new Vector3(0, 0, 0));
        w.Hero.Position = new Vector3(1.0f, 0, 0);
        w.Keeper.Zombie = z;
        w.Keeper.Distance = 1.0f;
        var seen = new List<(double, string)>();
        string last = "";
        // 750 frames are 12.5 s. With 2 s of emergence the swings start near 2, 5, 8 and 11 s and
        // the last lands near 12.25 s, so four hits fit and a fifth swing does not.
        for (int i = 0; i < 60 * 12 + 30; i++)
        {
            w.Frames(1);
            var raised = RaisedBools(z).FirstOrDefault(b => b.StartsWith("ATTACK")) ?? "";
            // A swing is noted only when the raised attack changes, so a bool that stays up over
            // many frames counts once.
            if (raised != last && raised != "") seen.Add((w.Time, raised));
            last = raised;
        }
        Assert.Equal(new[] { "ATTACK01", "ATTACK02", "ATTACK03", "ATTACK01" }, seen.Select(s => s.Item2));
        // The tolerance of 0.02 s is slightly more than one frame, because starts are seen only at
        // frame ends.
        for (int i = 1; i < seen.Count; i++) Assert.Equal(3.0, seen[i].Item1 - seen[i - 1].Item1, 0.02);
        Assert.Equal(4, w.HeroHits.Hits.Count);
        for (int i = 0; i < 4; i++) Assert.Equal(seen[i].Item1 + 1.25, w.HeroHits.Hits[i].Time, 1e-6);
    }

    [Fact]
    public void Hit_reactions_alternate_last_1_25_s_and_hits_during_one_start_no_second()
    {
        using var w = new AgentWorld();
        var z = w.Spawn(new Vector3(-10, 0, 0));
        w.Emerge();
        w.Frames(2);
        Assert.False(Agent(z).IsStopped);
        // Kept so the test can show that the zombie returns to the same gait after the reaction
        // instead of drawing a new one.
        int gait = z.Gait;

        z.OnDamage = true;                     // as the vitality component does on a surviving hit
        w.Frames(1);
        // Taken after the frame that picks up OnDamage, so it marks the start of the reaction; the
        // later 0.5, 1.25 and 1.3 s marks count from here.
        double first = w.Time;
        Assert.Equal(new[] { "DAMAGE01" }, RaisedBools(z));
        Assert.True(Agent(z).IsStopped);
        Assert.True(z.InReaction);

        w.Until(() => w.Time >= first + 0.5 - 1e-9);
        z.OnDamage = true;                     // a second hit 0.5 s later
        w.Frames(1);
        Assert.Equal(new[] { "DAMAGE01" }, RaisedBools(z));

        w.Until(() => w.Time >= first + 1.25 - 1e-9);
        Assert.False(z.OnDamage);               // the hit during the reaction was swallowed by it
        Assert.False(z.InReaction);
        // The reaction has just ended; the gait bool and the movement come back on the following
        // frame.
        w.Frames(1);
        Assert.Equal(new[] { ZombieStates.AnimatorBools[gait] }, RaisedBools(z));
        Assert.False(Agent(z).IsStopped);

        w.Until(() => w.Time >= first + 1.3 - 1e-9);
        z.OnDamage = true;                     // 1.3 s after the first: a new reaction
        w.Frames(1);
        Assert.Equal(new[] { "DAMAGE02" }, RaisedBools(z));
        // Waits out the second reaction, 1.25 s long, so the next hit starts a third one and shows
        // the alternation returning to DAMAGE01.
        w.Seconds(1.3f);
        z.OnDamage = true;
        w.Frames(1);
        Assert.Equal(new[] { "DAMAGE01" }, RaisedBools(z));
    }

    [Fact]
    public void A_swing_begun_before_a_hit_reaction_still_lands_and_the_cycle_restarts_with_ATTACK01()
    {
        using var w = new AgentWorld();
        var z = w.Spawn(new Vector3(0, 0, 0));
        w.Hero.Position = new Vector3(1.2f, 0, 0);
        w.Keeper.Zombie = z;
        w.Keeper.Distance = 1.2f;
        w.Until(() => Anim(z).GetBool("ATTACK01"), 4, "the first swing");
        double start = w.Time;

        w.Until(() => w.Time >= start + 0.5 - 1e-9);
        z.OnDamage = true;
        w.Frames(1);
        double hit = w.Time;
        Assert.Equal(new[] { "DAMAGE01" }, RaisedBools(z));

        // The reaction began about 0.5 s into the swing and lasts 1.25 s, so this landing falls in
        // the middle of it.
        w.Until(() => w.Time >= start + 1.25 - 1e-9);
        Assert.Single(w.HeroHits.Hits);       // the swing under way landed during the reaction
        Assert.Equal(start + 1.25, w.HeroHits.Hits[0].Time, 1e-6);

        // As soon as the reaction ends the zombie swings again, from "ATTACK01", without waiting 3 s.
        w.Until(() => Anim(z).GetBool("ATTACK01"), 3, "the restarted swing");
        double restart = w.Time;
        // The reaction ends 1.25 s after the hit and the swing follows one frame later, about 1.78
        // s after the first swing instead of the usual 3 s.
        Assert.Equal(hit + 1.25 + Frame, restart, 0.02);
        w.Until(() => w.Time >= restart + 1.25 - 1e-9);
        Assert.Equal(2, w.HeroHits.Hits.Count);
        Assert.Equal(restart + 1.25, w.HeroHits.Hits[1].Time, 1e-6);
    }

    [Fact]
    public void A_killed_zombie_stops_at_once_cancels_its_swing_and_plays_one_of_four_deaths()
    {
        using var w = new AgentWorld(seed: 17);
        var z = w.Spawn(new Vector3(0, 0, 0));
        w.Hero.Position = new Vector3(1.2f, 0, 0);
        w.Keeper.Zombie = z;
        w.Keeper.Distance = 1.2f;
        w.Until(() => Anim(z).GetBool("ATTACK01"), 4, "the first swing");
        var box = z.GetComponent<BoxCollider>()!;
        Assert.True(box.Enabled);

        z.OnDeathZombie();
        Assert.True(z.IsDead);
        Assert.False(Agent(z).Enabled);
        Assert.False(box.Enabled);
        // This zombie is alone in the world, so an empty scheduler means that both its pending
        // swing and its next target check were cancelled.
        Assert.Equal(0, w.Runtime.Scheduler.PendingCount);
        var pos = z.Entity.Position;
        // Four seconds outlast the 1.25 s landing time, so a swing that had survived the death
        // would have been logged.
        w.Seconds(4);
        Assert.Empty(w.HeroHits.Hits);
        Assert.Equal(pos, z.Entity.Position);
        var raised = RaisedBools(z);
        Assert.Single(raised);
        Assert.StartsWith("DEATH0", raised[0]);

        // Across many zombies each of the four deaths comes up about a quarter of the time.
        var dead = Enumerable.Range(0, 800).Select(i => w.Spawn(new Vector3(-25 + i % 40 * 1.2f, 0, -25 + i / 40 * 1.2f))).ToList();
        w.Emerge();
        foreach (var d in dead) d.OnDeathZombie();
        // Single throws if a zombie has a gait still raised or more than one death. Of 800, about
        // 200 should fall to each death, and the check allows 40 either way.
        var counts = dead.GroupBy(d => RaisedBools(d).Single()).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(new[] { "DEATH01", "DEATH02", "DEATH03", "DEATH04" }, counts.Keys.OrderBy(k => k));
        Assert.All(counts.Values, c => Assert.InRange(c, 160, 240));
    }

    [Fact]
    public void A_scream_raises_SCREAM_for_one_second_while_the_zombie_walks_on()
    {
        using var w = new AgentWorld();
        var z = w.Spawn(new Vector3(-10, 0, 0));
        w.Emerge();
        z.Scream();
        double at = w.Time;
        // Gives the animator time to move from the raised bool into the SCREAM state before its
        // current state is read.
        w.Frames(2);
        Assert.True(Anim(z).GetBool("SCREAM"));
        Assert.Equal(ZombieStates.SCREAM, Anim(z).CurrentStateName(0));
        Assert.False(Agent(z).IsStopped);
        w.Until(() => w.Time >= at + 1 - 1e-9);
        Assert.False(Anim(z).GetBool("SCREAM"));
        // The bool drops on time, but the animator needs a few frames to return to the gait's
        // state.
        w.Frames(3);
        Assert.Equal(ZombieStates.AnimatorBools[z.Gait], Anim(z).CurrentStateName(0));
    }

    [Fact]
    public void A_swing_whose_target_is_destroyed_meanwhile_delivers_nothing_and_the_zombie_turns_to_the_hero()
    {
        using var w = new AgentWorld(seed: 3);
        var item = w.Place(0, new Vector3(0, 0, 0));
        w.Manager.InitDesignList();
        w.Hero.Position = new Vector3(0, 0, 25);
        // Six zombies stand in a ring of radius 1.2 around the item, already in reach, so those
        // that choose it swing on the first frame after emerging. The hero is 25 away and cannot
        // be hit.
        var zombies = Enumerable.Range(0, 6).Select(i =>
            w.Spawn(new Vector3(1.2f * MathF.Cos(i * MathF.PI / 3), 0, 1.2f * MathF.Sin(i * MathF.PI / 3)))).ToList();
        w.Emerge();
        w.Frames(1);
        var onItem = zombies.Where(z => z.target == item).ToList();
        Assert.NotEmpty(onItem);
        Assert.All(onItem, z => Assert.True(Anim(z).GetBool("ATTACK01")));

        // The log is fetched while the item still exists, so its hits can be read after the item
        // is destroyed.
        var itemHits = item.GetComponent<DamageLog>()!;
        w.Seconds(0.5f);
        Entity.Destroy(item);
        // Together with the 0.5 s before, this makes 1.5 s, past the moment when the swing would
        // have landed.
        w.Seconds(1f);
        Assert.Empty(itemHits.Hits);
        Assert.All(onItem, z => Assert.Same(w.Hero, z.target));
    }

    [Fact]
    public void With_nothing_to_chase_zombies_wait_for_their_next_check_instead_of_asking_every_frame()
    {
        using var w = new AgentWorld();
        Entity.Destroy(w.Hero);
        var zombies = Enumerable.Range(0, 20).Select(i => w.Spawn(new Vector3(i, 0, 0))).ToList();
        w.Emerge();
        Assert.All(zombies, z => Assert.Null(z.target));
        // Each waiting zombie has its check pending. If zombies asked again every frame, this
        // count would be likely to change over the next 2 s, which end before the 3 s check is
        // due.
        long before = w.Runtime.Scheduler.PendingCount;
        w.Seconds(2);
        Assert.Equal(before, w.Runtime.Scheduler.PendingCount);
        Assert.All(zombies, z => Assert.True(z.IsInvoking(nameof(ZombieV1.ChechHeroPath))));

        // A hero that turns up is found at the next check, 3 s after the last one.
        w.Hero = w.Runtime.Scenes.Active!.CreateEntity("Hero2");
        w.Hero.AddComponent<Stockadia.Game.Hero.Hero>();
        // 2 s plus 1.1 s passes the 3 s check, so the new hero must have been found by it.
        w.Seconds(1.1f);
        Assert.All(zombies, z => Assert.Same(w.Hero, z.target));
    }
}
