/*
 * Checks what the hero gains by touching ammunition boxes, health boxes and coins, and what
 * becomes of pickups left lying. The tests that touch or drop single pickups build a PickupRig,
 * which lays out a small run scene with a stock, a hero and pickup sounds. They place a template
 * with Drop, move the hero onto it with Touch, then read the stock, health, wallet and count of
 * played sounds. Both helpers run two frames before returning, since the results appear only as
 * the host steps. The last test opens the real play map instead and counts the coins left by 2000
 * announced deaths.
 */
using System.Numerics;
using Stockadia.Game.Arsenal;
using Stockadia.Game.Bonuses;
using Stockadia.Game.Core;
using Stockadia.Game.Hero;
using Stockadia.Game.Scenes;
using Stockadia.Game.Tests.Core;
using Stockadia.Game.UI;
using Stockadia.Platform;
using Stockadia.Platform.Hosting;
using Stockadia.Platform.Physics;
using Stockadia.Platform.Rendering;
using Vantor;

namespace Stockadia.Game.Tests.Bonuses;

/// <summary>
/// The run rig plus what pickups reach: an ammunition stock, a hero tagged "Player" with health and a
/// second collider of its own, and the pickup sounds.
/// </summary>
internal sealed class PickupRig : IDisposable
{
    public PickupRig()
    {
        // Run is assigned only once the RunRig constructor has returned, so this callback builds
        // on the scene it is handed and not on the Scene property, which reads Run.
        Run = new RunRig(extra: scene =>
        {
            Armory = scene.CreateEntity("Armory").AddComponent<Armory>(a =>
            {
                // Ten rounds of each kind is the base that every expected total in the tests
                // starts from.
                foreach (var k in new[] { WEAPONS.SHOTGUN, WEAPONS.SNIPER, WEAPONS.RIFLE, WEAPONS.ROCKET, WEAPONS.MACHINEGUN })
                    a._ArmorySlots.Add(new Armory.ArmorySlot(k, 10));
            });
            Hero = scene.CreateEntity("Hero");
            Hero.Tag = "Player";
            // The hero waits about 32 units from the spot where the tests drop things, so a pickup
            // is not collected during the two frames that Drop runs.
            Hero.Position = Away;
            Hero.AddComponent<CharacterController>(c => { c.Radius = 0.35f; c.Height = 1.8f; c.Center = new Vector3(0, 0.9f, 0); });
            // A second collider of the hero's, tagged like it: both may enter a volume in one step.
            var hand = new Entity("Hand") { Tag = "Player" };
            // As a child, the hand follows when Touch sets the hero's position alone, so both
            // colliders arrive in the same step.
            hand.SetParent(Hero, false);
            hand.LocalPosition = new Vector3(0.3f, 1f, 0);
            hand.AddComponent<SphereCollider>(c => { c.Radius = 0.3f; c.IsTrigger = true; });
            Power = Hero.AddComponent<HeroPower>(h => { h.MAXPOWER = 100f; h.POWER = 100f; });
            // The run scene must already hold an SSFX when this callback runs; the two pickup
            // sounds are added to its list so that plays of them can be counted.
            var sfx = scene.FindFirst<SSFX>()!;
            foreach (var kind in new[] { SFX.POWER_UP, SFX.AMMO_PICKUP })
            {
                var child = new Entity($"SFX_{kind}");
                child.SetParent(sfx.Entity, false);
                sfx.SFXItems.Add(child.AddComponent<SfxItem>(i => i.SFX_TYPE = kind));
            }
        });
        Run.Host.RunFrames(2);
    }

    public static readonly Vector3 Away = new(-20, 0, -20);

    public RunRig Run { get; }
    public Armory Armory { get; private set; } = null!;
    public Entity Hero { get; private set; } = null!;
    public HeroPower Power { get; private set; } = null!;
    public Scene Scene => Run.Scene;

    /// <summary>A copy of a pickup template lying at a place.</summary>
    public Entity Drop(Entity template, Vector3 at)
    {
        var e = Templates.Create(template, null, at, Quaternion.Identity);
        // The pickup is already two frames old when the caller gets it, which matters to tests
        // that measure its age.
        Run.Host.RunFrames(2);
        return e;
    }

    /// <summary>Walks the hero onto a point (one step) and lets the contact and the destruction happen.</summary>
    public void Touch(Vector3 at)
    {
        Hero.Position = at;
        Run.Host.RunFrames(2);
    }

    public int Count<T>() where T : Component => Scene.FindAll<T>().Count(c => c.IsAlive);

    public void Dispose() => Run.Dispose();
}

public class PickupTests
{
    private static readonly Vector3 Spot = new(2, 0, 3);

    [Fact]
    public void An_ammunition_box_fills_five_kinds_once_even_when_two_hero_colliders_enter_in_the_same_step()
    {
        using var rig = new PickupRig();
        var box = rig.Drop(BonusRig.Box(Stockadia.Game.Content.Models.AmmoBox(), INGPLAY_BONUS.AMMO, Color.White), Spot);
        rig.Run.Host.RunSeconds(0.5f); // settles on the floor
        rig.Touch(Spot);

        Assert.False(box.IsAlive);
        // Each total is the 10 rounds in stock plus one box: shotgun and rifle 10 + 40, sniper 10
        // + 20, machine gun 10 + 50, rocket 10 + 4. Had the hand's contact paid a second time, the
        // shotgun total would be 90.
        var expected = new Dictionary<WEAPONS, int> { [WEAPONS.SHOTGUN] = 50, [WEAPONS.RIFLE] = 50, [WEAPONS.SNIPER] = 30, [WEAPONS.MACHINEGUN] = 60, [WEAPONS.ROCKET] = 14 };
        foreach (var (kind, total) in expected) Assert.Equal(total, rig.Armory.GetTotal(kind));
        Assert.Equal(1, rig.Run.Plays(SFX.AMMO_PICKUP));
        Assert.Equal(0, rig.Run.Plays(SFX.POWER_UP));
        // This counter is read through the type and not the rig, so the exact value relies on it
        // standing at zero when the test begins.
        Assert.Equal(1, Pickups.PickupsCollected);
        Assert.Single(rig.Scene.Roots, e => e.Name == "AmmoBoxPop");
    }

    [Fact]
    public void Ammunition_added_to_a_nearly_full_stock_stops_at_the_largest_count()
    {
        using var rig = new PickupRig();
        // The slot already holds 10, so the stock becomes int.MaxValue - 15. The box brings 40
        // rifle rounds, 25 more than fit; a plain int sum would wrap round to a negative number.
        rig.Armory.Add(WEAPONS.RIFLE, int.MaxValue - 10 - 15);
        rig.Drop(BonusRig.Box(Stockadia.Game.Content.Models.AmmoBox(), INGPLAY_BONUS.AMMO, Color.White), Spot);
        rig.Touch(Spot);
        Assert.Equal(int.MaxValue, rig.Armory.GetTotal(WEAPONS.RIFLE));
        Assert.Equal(50, rig.Armory.GetTotal(WEAPONS.SHOTGUN));
    }

    [Theory]
    [InlineData(30f, 100f)]  // restored to the maximum
    [InlineData(100f, 100f)] // full: nothing changes, but the box is used and sounds
    public void A_health_box_restores_health_to_the_maximum_and_no_further(float before, float after)
    {
        using var rig = new PickupRig();
        rig.Power.POWER = before;
        var box = rig.Drop(BonusRig.Box(Stockadia.Game.Content.Models.HealthBox(), INGPLAY_BONUS.HEART, Color.White), Spot);
        rig.Touch(Spot);
        Assert.Equal(after, rig.Power.POWER);
        Assert.False(box.IsAlive);
        Assert.Equal(1, rig.Run.Plays(SFX.POWER_UP));
        // The stock keeps its starting 10, which shows that the box's kind decides what is given.
        Assert.Equal(10, rig.Armory.GetTotal(WEAPONS.RIFLE));
    }

    [Fact]
    public void Colliders_of_other_tags_leave_a_box_and_a_coin_lying()
    {
        using var rig = new PickupRig();
        rig.Hero.Tag = "ZOMBIE";
        // The hand carries a tag of its own, so retagging only the hero would leave one collider
        // that still collects.
        foreach (var c in rig.Hero.Children) c.Tag = "ZOMBIE";
        var box = rig.Drop(BonusRig.Box(Stockadia.Game.Content.Models.AmmoBox(), INGPLAY_BONUS.AMMO, Color.White), Spot);
        // The coin lies 0.2 beside the box, so a single Touch reaches both.
        var coin = rig.Drop(BonusRig.Coin("Coin", 10), Spot + new Vector3(0.2f, 0, 0));
        rig.Touch(Spot);
        Assert.True(box.IsAlive && coin.IsAlive);
        Assert.Equal(10, rig.Armory.GetTotal(WEAPONS.RIFLE));
        Assert.Equal(0f, rig.Run.Wallet.GetCoin());
    }

    [Fact]
    public void A_box_dropped_from_the_air_falls_onto_the_ground_and_waits_there()
    {
        using var rig = new PickupRig();
        var floor = rig.Scene.CreateEntity("Floor");
        // The collider is 0.2 thick and centred at -0.1, which puts its top at exactly 0, the
        // height the box must come to rest at.
        floor.Position = new Vector3(0, -0.1f, 0);
        floor.AddComponent<BoxCollider>(c => c.Size = new Vector3(40, 0.2f, 40));
        rig.Run.Host.RunFrames(1);
        var box = rig.Drop(BonusRig.Box(Stockadia.Game.Content.Models.HealthBox(), INGPLAY_BONUS.HEART, Color.White), new Vector3(1, 4.3f, 1));
        // Drop has already run two frames of the fall, so the height is checked against a bound a
        // little under 4.3.
        Assert.True(box.Position.Y > 3.5f);
        rig.Run.Host.RunSeconds(1.5f);
        Assert.Equal(0f, box.Position.Y, 3);
        Assert.True(box.GetComponent<DropFall>()!.Landed);
        // A minute is twice the 30 seconds after which a coin is removed.
        rig.Run.Host.RunSeconds(60f);
        Assert.True(box.IsAlive); // a box has no time limit
    }

    [Fact]
    public void A_coin_gives_its_value_once_blinks_from_25_seconds_and_is_removed_at_30()
    {
        using var rig = new PickupRig();
        // A coin pays only while a run is going, so the run has to be started before the paid coin
        // further down.
        rig.Run.Gm.NewGame();
        var coin = rig.Drop(BonusRig.Coin("Coin", 10), Spot);
        // The clock is read after Drop's two frames, so measured ages come out about 0.03 s short:
        // removal at 30 s reads as roughly 29.97, and the lower bounds of 29.95 and 24.95 allow
        // for that.
        double born = rig.Run.Now;
        var shown = coin.FindChild("ItemParent")!;
        var seen = new List<(double T, bool Shown)>();
        // The condition doubles as a recorder: each check stores the age and visibility before
        // testing whether the coin is gone. The limit of 60 * 40 frames is 40 seconds, ten more
        // than the coin should last.
        rig.Run.Host.RunUntil(() => { seen.Add((rig.Run.Now - born, shown.ActiveSelf)); return !coin.IsAlive; }, 60 * 40);
        Assert.False(coin.IsAlive);
        double gone = rig.Run.Now - born;
        Assert.InRange(gone, 29.95, 30.1);
        Assert.All(seen.Where(s => s.T < 24.95), s => Assert.True(s.Shown));
        // From 25 s: shown for the first half of each second, hidden for the second.
        foreach (var t in new[] { 25.25, 26.25, 27.25, 28.25, 29.25 }) Assert.True(seen.First(s => s.T >= t).Shown, $"hidden at {t}");
        // The sampled times lie in the middle of each half second, so the small error in the
        // measured age cannot push a sample into the neighbouring half.
        foreach (var t in new[] { 25.75, 26.75, 27.75, 28.75, 29.75 }) Assert.False(seen.First(s => s.T >= t).Shown, $"shown at {t}");
        // The coin that ran out of time must not have paid anything, which also leaves the wallet
        // at zero for the exact check below.
        Assert.Equal(0f, rig.Run.Wallet.GetCoin());

        var paid = rig.Drop(BonusRig.Coin("CoinStack", 25), Spot);
        rig.Touch(Spot);
        Assert.False(paid.IsAlive);
        Assert.Equal(25f, rig.Run.Wallet.GetCoin());
        // The payment is booked twice, in the wallet and in the totals of the wave.
        Assert.Equal(25f, rig.Run.Gm._WaveTotals.TotalCoin);
        Assert.Equal(1, rig.Run.Plays(SFX.COIN_COLLECT));
    }

    [Fact]
    public void A_coin_touched_after_the_run_has_ended_is_removed_without_paying()
    {
        using var rig = new PickupRig();
        rig.Run.Gm.NewGame();
        var coin = rig.Drop(BonusRig.Coin("Coin", 10), Spot);
        // The run ends after the coin is lying but before the hero reaches it, so the coin has to
        // look at the run's state when touched, not when dropped.
        rig.Run.Gm.GameOver();
        rig.Touch(Spot);
        Assert.False(coin.IsAlive);
        Assert.Equal(0f, rig.Run.Wallet.GetCoin());
        Assert.Equal(0, rig.Run.Plays(SFX.COIN_COLLECT));
    }

    [Fact]
    public void On_the_play_map_half_of_many_seeded_kills_drop_a_coin_in_the_authored_mix()
    {
        var log = new Log { Echo = null };
        using var rt = PlayMap.Open(out var host, seed: 11, log: log);
        var gm = GameManager.API!;
        // Coin stands in the list twice, so an even pick gives it two drops in three. With half of
        // 2000 kills dropping, that makes about 1000 coins, some 667 small and 333 big.
        Assert.Equal(new[] { "Coin", "Coin", "CoinStack" }, gm.BonusList.Select(t => t.Name));
        const int kills = 2000;
        // Deaths are announced directly, without any zombies. The x position runs from -20 to 19
        // and repeats, so 50 kills share each of 40 spots.
        for (int i = 0; i < kills; i++) Deaths.Announce(1f, new Vector3(i % 40 - 20, 0, 25));
        host.RunFrames(1);
        var coins = rt.Scenes.Active!.FindAll<MoneBonus>().Where(c => c.IsAlive).ToList();
        int small = coins.Count(c => c.AddMoney == 10f), big = coins.Count(c => c.AddMoney == 25f);
        // Binomial spreads at n = 2000 are about 22 and 17: a wide band still catches a wrong rate.
        Assert.InRange(small + big, 900, 1100);
        Assert.InRange(small, 580, 760);
        Assert.InRange(big, 260, 410);
        // Coins lying on the same spot must still be separate entities, each with a single
        // MoneBonus.
        Assert.Equal(coins.Count, coins.Select(c => c.Entity).Distinct().Count());
        Assert.Equal(0, log.Warnings);
        Assert.Equal(0, log.Errors);
    }
}
