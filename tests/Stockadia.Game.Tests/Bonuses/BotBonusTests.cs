/*
 * Plays the real play map with the automatic player as input and checks what it does about coins,
 * supply drones and weapons. BotOnPlayMap opens the map for a seed and hands back the runtime and
 * its host; a test then changes the world between frames and runs the host until the bot's
 * reaction shows or a limit is reached. The hero, the wallet and the armory are reached through
 * their static API fields, so they are read after the map is open.
 */
using System.Numerics;
using Stockadia.Game.Bonuses;
using Stockadia.Game.Core;
using Stockadia.Game.Flow;
using Stockadia.Game.Hero;
using Stockadia.Game.Scenes;
using Stockadia.Platform;
using Stockadia.Platform.Hosting;
using Vantor;

namespace Stockadia.Game.Tests.Bonuses;

public class BotBonusTests
{
    /// <summary>The play map with the bot at the controls, two frames in.</summary>
    private static Runtime BotOnPlayMap(int seed, Log log, out HeadlessHost host)
    {
        return PlayMap.Open(out host, seed, input: new AutoPlayer(seed), log: log);
    }

    [Fact]
    public void The_bot_walks_over_a_coin_near_it_and_when_hurt_and_able_to_pay_calls_the_health_drone_and_fetches_its_box()
    {
        var log = new Log { Echo = null };
        using var rt = BotOnPlayMap(2, log, out var host);
        var hero = Stockadia.Game.Hero.Hero.API!.Entity;
        var power = HeroPower.API!;

        // A coin a few metres off: the bot goes for it.
        var coinTemplate = GameManager.API!.BonusList.First(t => t.Name == "Coin");
        // The coin lies about 4.5 m from the hero (4 along x, 2 along z), so it is collected by
        // walking there and not by standing still.
        var coin = Templates.Create(coinTemplate, null, hero.Position + new Vector3(4f, 0, 2f), Quaternion.Identity);
        Assert.True(host.RunUntil(() => !coin.IsAlive, 60 * 10), "the bot left the coin lying");
        Assert.Equal(1, Pickups.PickupsCollected);

        // Hurt, with coins for the call: the bot presses the health drone's key and then walks to the box.
        CaseSystem.API!.AddCoin(CallBonusButton.HeartPrice + 20f);
        // No frame runs between adding the coins and lowering the health, so the bot meets both
        // changes at once.
        power.POWER = 30f;
        Assert.True(host.RunUntil(() => Pickups.DronesCalled == 1, 60 * 2), "no drone was called");
        // Waiting for full health, not just for the call, shows that the box was reached and took
        // effect.
        Assert.True(host.RunUntil(() => power.POWER >= power.MAXPOWER, 60 * 45),
            $"the box was not fetched: health {power.POWER}, hero at {hero.Position}");
        Assert.Equal(1, Pickups.DronesCalled);
        // The coin and the box make two; the bot may walk over more on its way, hence no exact
        // count.
        Assert.True(Pickups.PickupsCollected >= 2);
        Assert.Equal(0, log.Errors);
    }

    [Fact]
    public void The_bot_fights_with_the_rifle_while_it_has_rounds_and_with_its_stock_spent_calls_the_ammunition_drone()
    {
        var log = new Log { Echo = null };
        using var rt = BotOnPlayMap(3, log, out var host);
        var hero = Stockadia.Game.Hero.Hero.API!;
        var armory = Stockadia.Game.Arsenal.Armory.API!;
        // The bot has to take up the rifle by itself first, otherwise the later change to the
        // pistol would prove nothing.
        Assert.True(host.RunUntil(() => hero.SelectedWeapon == WEAPONS.RIFLE, 60 * 3), "the bot kept the pistol with rifle rounds in stock");

        // The rifle spent, magazine and stock: back to the pistol, and with coins the ammunition drone.
        armory.Reduce(WEAPONS.RIFLE, armory.GetTotal(WEAPONS.RIFLE));
        hero._WeaponSwitcher!.GetWeaponData(WEAPONS.RIFLE)!.CURRENT_BULLET_COUNT = 0;
        Assert.True(host.RunUntil(() => hero.SelectedWeapon == WEAPONS.GUN, 60 * 3), "the bot held an empty rifle");
        CaseSystem.API!.AddCoin(CallBonusButton.AmmoPrice + 20f);
        Assert.True(host.RunUntil(() => Pickups.DronesCalled == 1, 60 * 2), "no drone was called");
        // The stock was emptied above, so a total over zero means that ammunition has come in
        // since.
        Assert.True(host.RunUntil(() => armory.GetTotal(WEAPONS.RIFLE) > 0, 60 * 45), "the ammunition box was not fetched");
        Assert.True(host.RunUntil(() => hero.SelectedWeapon == WEAPONS.RIFLE, 60 * 3), "the bot did not take the rifle up again");
        Assert.Equal(1, Pickups.DronesCalled);
        Assert.Equal(0, log.Errors);
    }
}
