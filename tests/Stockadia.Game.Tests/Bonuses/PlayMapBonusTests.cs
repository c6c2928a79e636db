/*
 * Follows the ammunition drone on the real play map from key press to landed box, and checks that
 * faulty bonus settings are rejected by field name. The first test is one ordered story: a refused
 * call, a paid call, a pause in flight, the drop and the drone's switching off, each step starting
 * from the state the last one left. The second needs no map; it loads the real settings and then
 * parses small broken texts.
 */
using System.Numerics;
using Stockadia.Game.Bonuses;
using Stockadia.Game.Controls;
using Stockadia.Game.Core;
using Stockadia.Game.Data;
using Stockadia.Game.Scenes;
using Stockadia.Platform;
using Stockadia.Platform.Hosting;

namespace Stockadia.Game.Tests.Bonuses;

public class PlayMapBonusTests
{
    [Fact]
    public void On_the_play_map_the_G_key_calls_the_ammunition_drone_which_drops_its_box_onto_its_marked_spot()
    {
        var log = new Log { Echo = null };
        var input = new ScriptedInput();
        using var rt = PlayMap.Open(out var host, seed: 5, input: input, log: log);
        var scene = rt.Scenes.Active!;
        var drone = DroneAmmo.API!;
        Assert.False(drone.SystemEnable);
        Assert.False(drone.BODY!.ActiveInHierarchy);
        var drop = scene.Find("DropPoint_AMMO")!.Position;

        // Not enough coins: refused.
        input.Press(ActionNames.CallDroneAmmo);
        host.RunFrames(2);
        Assert.False(drone.SystemEnable);
        Assert.Equal(0, Pickups.DronesCalled);

        // Exactly one price is added, so a wallet of 0 after the call proves that the price was
        // taken once and in full.
        CaseSystem.API!.AddCoin(CallBonusButton.AmmoPrice);
        input.Press(ActionNames.CallDroneAmmo);
        host.RunFrames(1);
        Assert.Equal(0f, CaseSystem.API.GetCoin());
        Assert.True(host.RunUntil(() => drone.SystemEnable, 30));
        Assert.True(drone.RotorSound!.IsPlaying);

        // Paused, the drone holds still and its hum stops; it starts again with the game.
        host.RunFrames(20);
        // TimeScale is static and the host keeps stepping frames at zero, so it must go back to 1
        // or the waits for the drop below would run out.
        Stockadia.Platform.Time.TimeScale = 0f;
        var held = drone.Entity.Position;
        host.RunFrames(30);
        Assert.False(drone.RotorSound.IsPlaying);
        Assert.Equal(held, drone.Entity.Position);
        Stockadia.Platform.Time.TimeScale = 1f;
        host.RunFrames(2);
        Assert.True(drone.RotorSound.IsPlaying);

        BonusBoxObject? box = null;
        // The condition stores what it finds in box, so the loop ends on the frame the box first
        // exists, while it is still high up.
        Assert.True(host.RunUntil(() => (box = scene.FindFirst<BonusBoxObject>()) != null, 60 * 30), "no box was dropped in 30 s");
        Assert.Equal(Vantor.INGPLAY_BONUS.AMMO, box!.INGPLAY_BONUS);
        Assert.True(box.Entity.Position.Y > 2f, "the box starts under the drone");
        Assert.True(host.RunUntil(() => box.GetComponent<DropFall>()!.Landed, 60 * 5));
        var p = box.Entity.Position;
        // Only the horizontal distance is measured against the marker; the height is checked on
        // its own, because the box comes down to the ground.
        Assert.True(new Vector2(p.X - drop.X, p.Z - drop.Z).Length() < 1f, $"landed at {p}, drop point {drop}");
        Assert.InRange(p.Y, 0f, 0.2f);
        Assert.True(host.RunUntil(() => !drone.SystemEnable, 60 * 12));
        Assert.Equal(1, Pickups.DronesCalled);
        Assert.Equal(0, log.Errors);
        Assert.Equal(0, log.Warnings);
    }

    [Fact]
    public void The_bonus_tunables_load_and_a_drone_outside_the_map_without_a_price_or_a_missing_kind_is_named()
    {
        var s = BonusSettings.Load();
        Assert.Contains(s.Coins, c => c.Name == "Coin");
        Assert.Equal(2, s.Drones.Count);
        // Each text is paired with the path of the field that must be blamed. The fourth has a
        // sound AMMO entry and lacks only the other kind, so the whole list is named. The other
        // texts lack a kind too, so a fault inside an entry has to be reported ahead of a missing
        // kind. A price of 0 and an absent price give the same path.
        var cases = new (string Json, string Field)[]
        {
            ("""{"Coins":[{"Name":"Coin","AddMoney":0}],"Drones":[]}""", "Coins[0].AddMoney"),
            ("""{"Coins":[],"Drones":[{"Kind":"AMMO","Price":100,"Park":[0,5,99],"Route":[],"Drop":[0,5,0]}]}""", "Drones[0].Park"),
            ("""{"Coins":[],"Drones":[{"Kind":"AMMO","Price":100,"Park":[0,5,9],"Route":[[1,2]],"Drop":[0,5,0]}]}""", "Drones[0].Route[0]"),
            ("""{"Coins":[],"Drones":[{"Kind":"AMMO","Price":100,"Park":[0,5,9],"Route":[],"Drop":[0,5,0]}]}""", "Drones"),
            ("""{"Coins":[],"Drones":[{"Kind":"AMMO","Price":0,"Park":[0,5,9],"Route":[],"Drop":[0,5,0]}]}""", "Drones[0].Price"),
            ("""{"Coins":[],"Drones":[{"Kind":"AMMO","Park":[0,5,9],"Route":[],"Drop":[0,5,0]}]}""", "Drones[0].Price"),
        };
        foreach (var (json, field) in cases)
        {
            // Assert.Throws accepts this exact exception type only, not a derived one, and returns
            // it so that the field can be compared.
            var ex = Assert.Throws<ContentException>(() => GameContent.Parse<BonusSettings>(json, "content/bonuses.json"));
            Assert.Equal(field, ex.Field);
        }
    }
}
