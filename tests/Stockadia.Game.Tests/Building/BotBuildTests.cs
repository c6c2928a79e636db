/*
 * Plays the map headlessly with an automatic player, once allowed to build and once not, and
 * compares what each run spent. Play makes a fresh runtime per run, lets it go on for the given
 * game time and reads the results from the active scene and the static run counters.
 */
using Stockadia.Game.Building;
using Stockadia.Game.Core;
using Stockadia.Game.Flow;
using Stockadia.Game.Scenes;
using Stockadia.Platform;
using Stockadia.Platform.Hosting;
using Stockadia.Platform.Storage;

namespace Stockadia.Game.Tests.Building;

public class BotBuildTests
{
    private static (int wave, int placed, float spent, int upgrades) Play(bool build, float seconds)
    {
        var rt = GameScenes.CreateRuntime(1, new MemoryPreferenceStore(), new Log { Echo = null });
        rt.Scenes.Load(GameScenes.ReleaseMAP02);
        using var host = new HeadlessHost(rt);
        // The pistol bot: it spends its coins on the plan and the shop, keeping none for drones.
        rt.InputSource = new AutoPlayer(1) { Build = build, StockWeapon = Vantor.WEAPONS.GUN };
        host.RunSeconds(seconds);
        int upgrades = rt.Scenes.Active!.FindAll<Stockadia.Game.Arsenal.UpButton>().Sum(u => u.GetStep());
        Assert.Equal(0, rt.Log.Errors);
        return (RunStats.Wave ?? 0, BuildStats.ItemsPlaced, BuildStats.CoinsSpent, upgrades);
    }

    [Fact]
    public void The_bot_builds_through_the_input_layer_and_without_building_it_spends_nothing()
    {
        var built = Play(build: true, seconds: 420f);
        Assert.True(built.placed >= 3, $"placed {built.placed} by wave {built.wave}");
        Assert.True(built.spent > 0f);
        Assert.True(built.upgrades >= 1, "the bot bought no upgrade");
        // BuildStats is static and the first run left at least three items in it, so these zeros
        // also need a new run to start from cleared counters.
        var plain = Play(build: false, seconds: 420f);
        Assert.Equal(0, plain.placed);
        Assert.Equal(0f, plain.spent);
        Assert.Equal(0, plain.upgrades);
    }
}
