/*
 * Checks that copies taken from the runtime's pool behave and look like newly made ones, using the
 * real play map. Two tests walk the templates that FindTemplates reaches from the scene's
 * components, and compare a pooled copy of each with one made while rt.PoolCopies is off. Another
 * test checks that a prepared wave takes its zombies and pickups wholly from waiting copies, and
 * the last that a bot-played run ends the same with pooling on or off. PooledCopiesReused is read
 * just before a create and again after it, because it alone tells where the copy came from.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using Stockadia.Game.Scenes;
using Stockadia.Game.Zombies;
using Stockadia.Platform;
using Stockadia.Platform.Hosting;
using Stockadia.Tests.Shared;

namespace Stockadia.Game.Tests.Core;

/// <summary>Every template the play map can copy comes back from the pool as a fresh copy would.</summary>
public class PooledCopyTests
{
    /// <summary>The play map, two frames in.</summary>
    [Fact]
    public void Every_template_of_the_play_map_is_reused_equal_field_by_field_to_a_fresh_copy()
    {
        var log = new Log { Echo = null };
        using var rt = PlayMap.Open(out var host, seed: 5, log: log);
        var scene = rt.Scenes.Active!;
        var templates = FindTemplates(scene);
        var zombies = scene.FindFirst<ZombieCreator>()!;
        // Without these two checks a search that found nothing would leave the loop below empty
        // and the test green.
        Assert.Contains(zombies.ZombieSources[0], templates);
        Assert.True(templates.Count >= 10, $"only {templates.Count} templates found");

        var hero = Stockadia.Game.Zombies.HeroLocator.Find()!;
        var holder = scene.CreateEntity("Holder");
        // Both compared copies hang under this inactive parent, so neither runs on its own before
        // the comparison.
        holder.SetActive(false);
        var notReused = new List<string>();
        foreach (var template in templates)
        {
            // A life in the world: zombies die as in play and sink away; everything else runs a
            // moment and is destroyed (or destroys itself).
            var used = Templates.Create(template, null, hero.Position + new Vector3(4, 0, 4));
            // Switched on by hand, so the copy lives even when its template is kept inactive.
            used.SetActive(true);
            var data = used.GetComponent<ZombiePlayData>();
            host.RunFrames(30);
            if (data != null)
            {
                data.OnHitBullet(1e9f);
                host.RunSeconds(15f);
            }
            // A cleared zombie or a spent rocket may already be gone, so only a living copy is
            // destroyed here.
            if (used.IsAlive) Entity.Destroy(used);
            // One frame has to pass so that the destroyed copy can be back in the pool when the
            // next create asks for one.
            host.RunFrames(1);

            // (Copies made by the life itself, a rocket's explosion, may be the ones taken back.)
            long before = rt.PooledCopiesReused;
            var reused = Templates.Create(template, holder);
            // An unchanged counter means the create built a new copy. The name is collected
            // instead of failing at once, so the final check lists all such templates together.
            if (rt.PooledCopiesReused == before) { notReused.Add(template.Name); continue; }
            // Pooling is off for this one create only; otherwise the yardstick could itself be a
            // reused copy.
            rt.PoolCopies = false;
            var fresh = Templates.Create(template, holder);
            rt.PoolCopies = true;
            Assert.True(CopyComparer.Difference(fresh, reused) is not { } d, $"{template.Name}: {CopyComparer.Difference(fresh, reused)}");
            Entity.Destroy(reused); Entity.Destroy(fresh);
            host.RunFrames(1);
        }
        Assert.True(notReused.Count == 0, "not reused: " + string.Join(", ", notReused));
        Assert.Equal(0, log.Errors);
    }

    [Fact]
    public void A_copy_made_ahead_is_taken_as_a_fresh_copy_would_be_and_waits_as_a_dead_one()
    {
        var log = new Log { Echo = null };
        using var rt = PlayMap.Open(out var host, seed: 5, log: log);
        var scene = rt.Scenes.Active!;
        var holder = scene.CreateEntity("Holder");
        holder.SetActive(false);
        foreach (var template in FindTemplates(scene))
        {
            // Whatever already waits is taken first: ask for one more than that.
            int waiting = 0;
            while (Templates.Prewarm(template, waiting + 1) == 0) waiting++;
            // Prewarm returns 0 while enough copies wait. With two waiting, the loop asks for 1
            // and 2 and gets 0, then asks for 3 and a copy is made, so waiting stops at 2. Asking
            // for 3 again must make nothing.
            Assert.Equal(0, Templates.Prewarm(template, waiting + 1));
            // Uses up the copies that waited before, which leaves the one made ahead for the
            // create measured next.
            for (int i = 0; i < waiting; i++) Templates.Create(template, holder);

            long before = rt.PooledCopiesReused;
            var ahead = Templates.Create(template, holder);
            Assert.Equal(before + 1, rt.PooledCopiesReused);
            rt.PoolCopies = false;
            var fresh = Templates.Create(template, holder);
            rt.PoolCopies = true;
            Assert.True(CopyComparer.Difference(fresh, ahead) is not { } d, $"{template.Name}: {CopyComparer.Difference(fresh, ahead)}");
        }
        Assert.Equal(0, log.Errors);
    }

    [Fact]
    public void A_wave_is_prepared_with_its_start_so_that_its_zombies_and_pickups_are_all_reused()
    {
        using var rt = GameScenes.CreateRuntime(3, null, new Log { Echo = null });
        rt.Scenes.Load(GameScenes.ReleaseMAP02);
        var host = new HeadlessHost(rt) { RecordTimings = false };
        host.RunFrames(2);
        var gm = Stockadia.Game.Core.GameManager.API!;
        var wave = gm.GetSimulationWave(30);
        // Set by hand so that the boss templates are exercised too.
        wave.BossCount = 3;
        gm.PrepareWave(wave);
        int waiting = rt.PooledCopiesWaiting;
        long before = rt.PooledCopiesReused;
        var creator = gm.ZombieCreatorTool!;
        var made = new List<Entity>();
        for (int i = 0; i < wave.ZombieCount; i++) made.Add(creator.CreateSampleZombie(Vector3.Zero, wave)!);
        for (int i = 0; i < wave.BossCount; i++) made.Add(creator.CreateBossZombie(Vector3.Zero, wave)!);
        // (A kind listed twice is drawn twice as often: its copies are still kept once.)
        foreach (var t in gm.BonusList.Distinct())
            for (int i = 0; i < Math.Max(Stockadia.Game.Core.GameManager.MinPickupCopies, wave.ZombieCount + wave.BossCount); i++)
                made.Add(Templates.Create(t, null, Vector3.Zero));
        // Each create must have raised the counter by one; a single copy built anew leaves the sum
        // short.
        Assert.Equal(before + made.Count, rt.PooledCopiesReused);

        // Every copy goes back, and a second preparation of the same wave makes nothing new.
        foreach (var e in made) Entity.Destroy(e);
        host.RunFrames(1);
        int back = rt.PooledCopiesWaiting;
        gm.PrepareWave(wave);
        Assert.Equal(back, rt.PooledCopiesWaiting);
        Assert.True(back >= waiting, $"{back} waiting after the wave, {waiting} before it");
    }

    [Fact]
    public void A_run_with_pooled_copies_ends_exactly_as_one_without()
    {
        static string Run(bool pooled)
        {
            using var rt = GameScenes.CreateRuntime(7, null, new Log { Echo = null });
            // Set before the scene loads, so that copies made during loading follow the setting as
            // well.
            rt.PoolCopies = pooled;
            rt.InputSource = new Stockadia.Game.Flow.AutoPlayer(7);
            rt.Scenes.Load(GameScenes.ReleaseMAP02);
            var host = new HeadlessHost(rt) { RecordTimings = false };
            host.RunSeconds(150f);
            var hero = Stockadia.Game.Zombies.HeroLocator.Find()!;
            var p = Stockadia.Game.Hero.HeroPower.API!;
            // The R format keeps the full float, so even a last-digit drift shows. The final term
            // reads as (PooledCopiesReused > 0) == pooled, which is True for a pooled run that
            // reused copies and for an unpooled one that reused none.
            return $"{hero.Position.X:R} {hero.Position.Z:R} {p.POWER:R} {Stockadia.Game.Core.RunStats.ZombiesAlive} {rt.PooledCopiesReused > 0 == pooled}";
        }
        Assert.Equal(Run(false), Run(true));
    }

    /// <summary>Every entity outside the scene that a component of the scene (or of another template) points at.</summary>
    private static List<Entity> FindTemplates(Scene scene)
    {
        var found = new List<Entity>();
        // Compares by reference, so objects that define their own equality are still visited one
        // by one, and cycles end.
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        var work = new Queue<object>();
        foreach (var e in scene.AllEntities()) foreach (var c in e.Components) work.Enqueue(c);
        while (work.Count > 0)
        {
            var o = work.Dequeue();
            if (!seen.Add(o)) continue;
            // Entities are tested as templates; collections and types marked serializable are
            // searched further. Components met as field values are not followed, since those of
            // the scene and of found templates are queued separately.
            foreach (var v in Values(o))
            {
                if (v is Entity te)
                {
                    // A template is a living root that belongs to no scene. Entities in the scene
                    // and children inside a template are passed over.
                    if (te.Scene == null && te.Parent == null && te.IsAlive && !found.Contains(te))
                    {
                        found.Add(te);
                        // Searching the template's own components finds templates that only
                        // another template points at.
                        foreach (var d in te.SelfAndDescendants()) foreach (var c in d.Components) work.Enqueue(c);
                    }
                }
                else if (v is not Component && !v.GetType().IsValueType && v is not string && v is not Delegate
                         && (v is IEnumerable || v.GetType().IsDefined(typeof(SerializableAttribute), false)))
                    work.Enqueue(v);
            }
        }
        return found;
    }

    private static IEnumerable<object> Values(object o)
    {
        // Dictionaries yield nothing, so whatever only a dictionary holds is not found.
        if (o is IDictionary) yield break;
        if (o is IEnumerable list and not string)
        {
            foreach (var x in list) if (x != null) yield return x;
            yield break;
        }
        // Reflection leaves out the private fields of base classes, so each level is read by
        // itself with DeclaredOnly. The climb stops at Component, whose own fields are not
        // searched.
        for (var t = o.GetType(); t != null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.FieldType.IsValueType && f.GetValue(o) is { } v) yield return v;
    }
}
