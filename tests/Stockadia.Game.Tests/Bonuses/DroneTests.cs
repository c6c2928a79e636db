/*
 * Tests a supply drone's flight from call to switch-off and the buttons that sell the calls.
 * DroneRig adds two drones, their routes, two buttons and two sound items to a RunRig scene; the
 * tests then either start a drone directly with ResetDrone or go through a button's OnClick, which
 * also involves the wallet, the sounds and the wait before the next call. Time is the rig's own
 * clock: tests note Run.Now, run until a state changes and compare the difference with a narrow
 * window.
 */
using System.Numerics;
using Stockadia.Game.Bonuses;
using Stockadia.Game.Core;
using Stockadia.Game.Tests.Core;
using Stockadia.Game.UI;
using Stockadia.Platform;
using Stockadia.Platform.Rendering;
using Stockadia.Platform.Routes;
using Stockadia.Platform.UI;
using Vantor;

namespace Stockadia.Game.Tests.Bonuses;

/// <summary>
/// Two supply drones on straight routes from the north (parking at 20 m out, dropping over the
/// middle), and the two call buttons with their sprites and price labels, on the run rig.
/// </summary>
internal sealed class DroneRig : IDisposable
{
    /// <summary>
    /// The route descends from Park to Drop, while ReGo lies off it, about 28 m from Drop, so that
    /// flying away shows clearly in the distance to ReGo.
    /// </summary>
    public static readonly Vector3 Park = new(0, 6, -20), Drop = new(0, 5, 0), ReGo = new(20, 8, 20);

    /// <summary>
    /// A given finish moves just the drones' finish points; the routes still end at Drop. With null
    /// the two places coincide.
    /// </summary>
    public DroneRig(Vector3? finish = null)
    {
        // The callback works on the scene it is handed, because Run is assigned only once the
        // constructor has returned.
        Run = new RunRig(extra: scene =>
        {
            Ammo = MakeDrone<DroneAmmo>(scene, "AMMO", finish ?? Drop);
            Heart = MakeDrone<DroneHeart>(scene, "HEART", finish ?? Drop);
            var sfx = scene.FindFirst<SSFX>()!;
            // These are the two sounds whose plays the tests count, one for an accepted call and
            // one for a refused one.
            foreach (var kind in new[] { SFX.DRONE_CALL, SFX.ERROR })
            {
                var child = new Entity($"SFX_{kind}");
                child.SetParent(sfx.Entity, false);
                sfx.SFXItems.Add(child.AddComponent<SfxItem>(i => i.SFX_TYPE = kind));
            }
            AmmoButton = MakeButton(scene, INGPLAY_BONUS.AMMO);
            HeartButton = MakeButton(scene, INGPLAY_BONUS.HEART);
        });
        Run.Host.RunFrames(2);
    }

    public RunRig Run { get; }
    public DroneAmmo Ammo { get; private set; } = null!;
    public DroneHeart Heart { get; private set; } = null!;
    public CallBonusButton AmmoButton { get; private set; } = null!;
    public CallBonusButton HeartButton { get; private set; } = null!;
    /// <summary>
    /// Kept as fields so that tests can check that a button and its price return to these colours
    /// after a flash or a blink.
    /// </summary>
    public static readonly Color Body = Color.FromBytes(20, 22, 28, 200), PriceInk = Color.FromBytes(255, 210, 64, 255);

    /// <summary>
    /// Counts dropped boxes. The prefab bears the same name but is made with new Entity and not
    /// placed in the scene, so it does not appear among the roots.
    /// </summary>
    public List<Entity> Boxes() => Run.Scene.Roots.Where(e => e.Name == "SupplyBox" && e.IsAlive).ToList();

    /// <summary>
    /// Builds a drone in its switched-off state: body and held box inactive, SystemEnable false.
    /// ResetDrone has to turn all three on.
    /// </summary>
    private static T MakeDrone<T>(Scene scene, string kind, Vector3 finish) where T : SupplyDrone, new()
    {
        var box = new Entity("SupplyBox");
        var route = scene.CreateEntity("Route_" + kind).AddComponent<WaypointRoute>(r => r.Smooth = false);
        foreach (var p in new[] { Park, new Vector3(0, 6, -10), Drop })
        {
            var w = scene.CreateEntity("WP");
            w.Position = p;
            route.Waypoints.Add(w);
        }
        var target = scene.CreateEntity("Target_" + kind);
        var finishPoint = scene.CreateEntity("Finish_" + kind);
        finishPoint.Position = finish;
        var reGo = scene.CreateEntity("ReGo_" + kind);
        reGo.Position = ReGo;
        var drone = scene.CreateEntity("Drone_" + kind);
        drone.Position = Park;
        var body = new Entity("BODY");
        body.SetParent(drone, false);
        body.SetActive(false);
        var hold = new Entity("AmmoBoxReferance");
        hold.SetParent(drone, false);
        hold.LocalPosition = new Vector3(0, -0.7f, 0);
        hold.SetActive(false);
        // The tracker and the drone are given the same target entity, which links the progress
        // along the route to the point the drone follows.
        drone.AddComponent<RouteProgressTracker>(t => { t.Route = route; t.Target = target; t.LookAhead = 4f; });
        return drone.AddComponent<T>(d =>
        {
            d.BODY = body; d.DroneTarget = target; d.FinishPoint = finishPoint; d.ReGoPosition = reGo;
            d.AmmoBoxPrefab = box; d.AmmoBoxReferance = hold; d.SystemEnable = false;
        });
    }

    /// <summary>
    /// The wait sprite starts at fill 0, the same value it has again when a button is ready for its
    /// next call.
    /// </summary>
    private static CallBonusButton MakeButton(Scene scene, INGPLAY_BONUS kind)
    {
        var b = scene.CreateEntity("Call_" + kind);
        var body = b.AddComponent<UISprite>(s => s.Color = Body);
        var wait = new Entity("Wait");
        wait.SetParent(b, false);
        var fill = wait.AddComponent<UISprite>(s => s.FillAmount = 0f);
        var price = new Entity("Price");
        price.SetParent(b, false);
        price.AddComponent<UILabel>(l => l.Color = PriceInk);
        return b.AddComponent<CallBonusButton>(c => { c.INGPLAY_BONUS_TYPE = kind; c.BodySprite = body; c.WaitLoading = fill; c.PriceLB = price; });
    }

    public void Dispose() => Run.Dispose();
}

public class DroneTests
{
    [Fact]
    public void A_called_drone_flies_its_route_drops_at_the_drop_point_then_leaves_and_switches_off()
    {
        using var rig = new DroneRig();
        var d = rig.Ammo;
        Assert.False(d.SystemEnable);
        d.ResetDrone();
        // Run.RunUntil returns the clock time at which its condition held, so subtracting t0 gives
        // seconds since the call.
        double t0 = rig.Run.Now;
        Assert.True(d.BODY!.ActiveSelf && d.AmmoBoxReferance!.ActiveSelf && d.EnFlight);

        double arrived = rig.Run.RunUntil(() => d.DropScheduled, 30) - t0;
        Assert.True(Vector3.Distance(d.Entity.Position, DroneRig.Drop) < 0.5f);
        Assert.False(d.EnFlight);
        Assert.Empty(rig.Boxes());

        double dropped = rig.Run.RunUntil(() => rig.Boxes().Count == 1, 5) - t0;
        // The phases are measured from arrival: the drop after 1 s, the departure after 2 s and
        // the switch-off after 9 s. The windows leave a few hundredths for the length of a frame.
        Assert.InRange(dropped - arrived, 0.98, 1.04);
        var box = rig.Boxes()[0];
        Assert.True(Vector3.Distance(box.Position, d.AmmoBoxReferance.Position) < 0.05f);
        Assert.False(d.AmmoBoxReferance.ActiveSelf);
        var hover = d.Entity.Position;

        double left = rig.Run.RunUntil(() => d.FlyingAway, 5) - t0;
        Assert.InRange(left - arrived, 1.98, 2.04);
        Assert.True(Vector3.Distance(hover, d.Entity.Position) < 0.05f, "the drone moved while hovering");

        double off = rig.Run.RunUntil(() => !d.SystemEnable, 10) - t0;
        Assert.InRange(off - arrived, 8.98, 9.04);
        Assert.False(d.BODY.ActiveSelf);
        // It left for its parking point (a slow share of the gap per second) and stays where it is now.
        Assert.True(Vector3.Distance(d.Entity.Position, DroneRig.ReGo) < Vector3.Distance(hover, DroneRig.ReGo) - 5f);
        var parked = d.Entity.Position;
        rig.Run.Host.RunSeconds(3);
        // Exact equality is meant here: once switched off, the drone must not drift at all.
        Assert.Equal(parked, d.Entity.Position);
        Assert.Single(rig.Boxes());
    }

    [Fact]
    public void A_drone_whose_drop_point_is_never_approached_keeps_chasing_and_never_drops()
    {
        // The finish point is 8 m to the side of the route's end, so the drone stops at the end of
        // its route without coming near it.
        using var rig = new DroneRig(finish: new Vector3(8, 5, 0));
        rig.Ammo.ResetDrone();
        rig.Run.Host.RunSeconds(40);
        Assert.True(rig.Ammo.SystemEnable && rig.Ammo.EnFlight);
        Assert.False(rig.Ammo.DropScheduled);
        Assert.Empty(rig.Boxes());
        Assert.True(Vector3.Distance(rig.Ammo.Entity.Position, DroneRig.Drop) < 0.1f);
    }

    [Fact]
    public void A_drone_called_again_while_flying_away_restarts_from_where_it_is_with_its_box_and_stays_on()
    {
        using var rig = new DroneRig();
        var d = rig.Ammo;
        d.ResetDrone();
        rig.Run.RunUntil(() => d.FlyingAway, 30);
        // Departure comes 2 s after arrival and switch-off 9 s after it, so about 3 s of the first
        // call remain at this point, and the 4 s run below goes past its end.
        rig.Run.Host.RunSeconds(4);
        var at = d.Entity.Position;
        d.ResetDrone();
        Assert.Equal(at, d.Entity.Position);
        Assert.True(d.EnFlight && !d.FlyingAway && d.AmmoBoxReferance!.ActiveSelf);
        rig.Run.Host.RunSeconds(4); // past the first call's switch-off time
        Assert.True(d.SystemEnable && d.BODY!.ActiveSelf);
        // Two boxes are the one from the first call, still lying there, and the one from the
        // second.
        rig.Run.RunUntil(() => rig.Boxes().Count == 2, 30);
    }

    /// <summary>
    /// The float is added to the price to get the balance: 0 means exactly the price, which is
    /// accepted and leaves nothing, and -0.1 is already too little.
    /// </summary>
    [Theory]
    [InlineData(INGPLAY_BONUS.AMMO, -1f, false)]
    [InlineData(INGPLAY_BONUS.AMMO, 0f, true)]
    [InlineData(INGPLAY_BONUS.HEART, -0.1f, false)]
    [InlineData(INGPLAY_BONUS.HEART, 0f, true)]
    public void A_call_is_accepted_when_the_price_is_no_more_than_the_balance(INGPLAY_BONUS kind, float overPrice, bool accepted)
    {
        using var rig = new DroneRig();
        float coins = (kind == INGPLAY_BONUS.AMMO ? CallBonusButton.AmmoPrice : CallBonusButton.HeartPrice) + overPrice;
        rig.Run.Wallet.AddCoin(coins);
        var button = kind == INGPLAY_BONUS.AMMO ? rig.AmmoButton : rig.HeartButton;
        SupplyDrone drone = kind == INGPLAY_BONUS.AMMO ? rig.Ammo : rig.Heart;
        // The drone of the other kind is watched as well, to show that a button starts its own
        // drone and not both.
        SupplyDrone other = kind == INGPLAY_BONUS.AMMO ? rig.Heart : rig.Ammo;
        button.OnClick();
        // Longer than the quarter second between an accepted click and the drone's start, so
        // SystemEnable is settled when it is read.
        rig.Run.Host.RunSeconds(0.3f);
        Assert.Equal(accepted, drone.SystemEnable);
        Assert.False(other.SystemEnable);
        Assert.Equal(accepted ? coins - button.Price : coins, rig.Run.Wallet.GetCoin(), 3);
        Assert.Equal(accepted ? 1 : 0, rig.Run.Plays(SFX.DRONE_CALL));
        Assert.Equal(accepted ? 0 : 1, rig.Run.Plays(SFX.ERROR));
        Assert.Equal(accepted, button.loadingEn);
        Assert.Equal(accepted ? 1 : 0, Pickups.DronesCalled);
    }

    [Fact]
    public void An_accepted_call_flashes_starts_the_drone_a_quarter_second_later_and_ignores_clicks_for_9_75_seconds()
    {
        using var rig = new DroneRig();
        var b = rig.AmmoButton;
        var body = b.BodySprite!;
        // Enough for two calls, so a click that has no effect below is ignored because of the wait
        // and not refused for lack of coins.
        rig.Run.Wallet.AddCoin(2000f);
        b.OnClick();
        double t0 = rig.Run.Now;
        Assert.Equal(b.ClickColor, body.Color);
        b.OnClick(); // a double click while the call is acknowledged pays once
        Assert.Equal(2000f - CallBonusButton.AmmoPrice, rig.Run.Wallet.GetCoin());

        double started = rig.Run.RunUntil(() => rig.Ammo.SystemEnable, 1) - t0;
        Assert.InRange(started, 0.24, 0.27);
        Assert.Equal(DroneRig.Body, body.Color);
        // Compared to two decimals, since the fill may already have drained for a frame.
        Assert.Equal(1f, b.WaitLoading!.FillAmount, 2);

        rig.Run.Host.RunSeconds(4f);
        float fill = b.WaitLoading.FillAmount;
        // Four seconds at that rate take 0.4 from a full 1, which leaves about 0.6.
        Assert.InRange(fill, 0.58, 0.62); // drains a tenth a second
        b.OnClick();
        Assert.Equal(2000f - CallBonusButton.AmmoPrice, rig.Run.Wallet.GetCoin());
        Assert.Equal(1, rig.Run.Plays(SFX.DRONE_CALL));
        Assert.Equal(0, rig.Run.Plays(SFX.ERROR));

        double ready = rig.Run.RunUntil(() => !b.loadingEn, 10) - t0;
        Assert.InRange(ready - started, 9.73, 9.77);
        // Draining alone would leave about 0.025 after 9.75 s, so the end of the wait has to set
        // the fill to exactly 0.
        Assert.Equal(0f, b.WaitLoading.FillAmount);
        b.OnClick();
        Assert.Equal(2000f - 2 * CallBonusButton.AmmoPrice, rig.Run.Wallet.GetCoin());
        Assert.Equal(2, Pickups.DronesCalled);
    }

    [Fact]
    public void A_refused_call_changes_nothing_but_blinks_the_price_and_a_second_refusal_restarts_the_blink()
    {
        using var rig = new DroneRig();
        var b = rig.HeartButton;
        var label = b.PriceLB!.GetComponent<Stockadia.Platform.UI.UILabel>()!;
        rig.Run.Wallet.AddCoin(100f);
        var colours = new List<(double T, bool Error)>();
        b.OnClick();
        double t0 = rig.Run.Now;
        bool clickedAgain = false;
        // The condition doubles as a sampler: it notes the label's colour whenever it is
        // evaluated, and clicks once more at the first sample from 0.75 s on. It ends the run
        // after 3 s, past the end of the second blink.
        rig.Run.Host.RunUntil(() =>
        {
            double t = rig.Run.Now - t0;
            if (!clickedAgain && t >= 0.75) { b.OnClick(); clickedAgain = true; }
            colours.Add((t, label.Color == b.ErrorColor));
            return t > 3;
        }, 400);
        // Takes the first sample at or after t; the times asked for keep at least 0.05 s away from
        // the colour changes, so frame length does not matter.
        bool At(double t) => colours.First(c => c.T >= t).Error;
        // First blink: error at once, price colour from 0.5 s ...
        Assert.True(At(0.1) && !At(0.6));
        // ... restarted at 0.75 s: error 0.75-1.25, price 1.25-1.75, error 1.75-2.25, price after.
        Assert.True(At(0.85) && At(1.2) && !At(1.35) && !At(1.7) && At(1.85) && At(2.2) && !At(2.35) && !At(2.9));
        Assert.Equal(DroneRig.PriceInk, label.Color);
        // Both refusals leave the balance untouched, though each one plays the error sound.
        Assert.Equal(100f, rig.Run.Wallet.GetCoin());
        Assert.Equal(2, rig.Run.Plays(SFX.ERROR));
        Assert.False(rig.Heart.SystemEnable || b.loadingEn);
        Assert.Equal(0, Pickups.DronesCalled);
    }
}
