/*
 * Plays the map headless and checks the fight from three sides: a wave cleared by touch alone, the
 * controls when the hero falls, and the power figure on the HUD and in the report. Each test opens
 * a runtime of its own through PlayMap.Open with seed 3 and then moves time itself by running
 * frames on the host. The static API handles are read after the map is open.
 */
using Stockadia.Game.Map;
using System.Numerics;
using Stockadia.Game.Hero;
using Stockadia.Game.Scenes;
using Stockadia.Game.Zombies;
using Stockadia.Platform;
using Stockadia.Platform.Hosting;
using Stockadia.Platform.Input;


namespace Stockadia.Game.Tests.Heroes;

public class PlayMapTests
{
    [Fact]
    public void On_the_play_map_a_finger_resting_on_the_swipe_area_clears_the_first_wave_with_the_pistol()
    {
        var log = new Log { Echo = null };
        var input = new ScriptedInput();
        using var rt = PlayMap.Open(out var host, seed: 3, input: input, log: log);
        Assert.NotNull(Hero.Hero.API);
        Assert.Equal(GameModes.ATTACK, Stockadia.Game.Core.ModeSwicher.CurrentMode);

        var at = new Vector2(1500, 600);
        input.Touch(0, TouchPhase.Began, at);
        host.RunFrames(1);
        // The stop condition also feeds the input, so the finger is reported as resting again at
        // every check. The limit of 60 * 180 = 10800 frames is three minutes at 60 frames a
        // second.
        bool cleared = host.RunUntil(() =>
        {
            input.Touch(0, TouchPhase.Stationary, at);
            return Stockadia.Game.Core.ModeSwicher.CurrentMode == GameModes.EDIT;
        }, 60 * 180);

        Assert.True(cleared, $"wave 1 still running after 3 minutes: {CombatStats.ShotsFired} shots, power {HeroPower.API!.POWER}");
        Assert.True(CombatStats.ShotsFired > 0);
        Assert.True(HeroPower.API!.POWER > 0);
        Assert.Equal(0, log.Errors);
    }

    [Fact]
    public void The_combat_controls_sit_in_the_maps_controls_panel_and_go_with_it_when_the_hero_falls()
    {
        using var rt = PlayMap.Open(out var host, seed: 3);
        var scene = rt.Scenes.Active!;
        var controls = scene.Find("CombatControls")!;
        // The controls join the map's overlay rather than making a canvas of their own.
        Assert.Equal(MapPoints.UI, controls.GetComponentInParent<Stockadia.Platform.UI.UIRoot>()!.Entity.Name);
        Assert.Equal("Panel_CONTROLS", controls.Parent!.Name);
        Assert.True(controls.ActiveInHierarchy);
        Assert.Equal(scene.Find("HeroStart")!.Position.Z, Hero.Hero.API!.Entity.Position.Z, 2);

        HeroPower.API!.OnDamageItem(HeroPower.API.MAXPOWER);
        host.RunFrames(1);
        Assert.False(controls.ActiveInHierarchy);
        Assert.True(PlayerV1.Instance!.gameover);
    }

    [Fact]
    public void The_reported_hero_power_is_the_figure_the_hud_shows_also_below_zero_after_the_last_blow()
    {
        using var rt = PlayMap.Open(out var host, seed: 3);
        var hud = Stockadia.Game.Controls.XGUIHud.API!;
        object? Field(string name) => ReportFields.Collect().First(f => f.Name == name).Value;
        var hp = HeroPower.API!;
        // With 200 as the maximum, 195 left is 97.5 and shows 98, 185 is 92.5 and shows 92, 5 is
        // 2.5 and shows 2: halves go to the even number. The 9 leaves -4, shown as -2, and the 50
        // after it changes nothing, as the hero is already dead.
        hp.MAXPOWER = 200; hp.POWER = 200;
        foreach (var (damage, shown, alive) in new[] { (5f, 98, true), (10f, 92, true), (180f, 2, true), (9f, -2, false), (50f, -2, false) })
        {
            hp.OnDamageItem(damage);
            host.RunFrames(1);
            Assert.Equal("%" + shown, hud.HeartValue!.Text);
            Assert.Equal(shown, Field("heroPower"));
            Assert.Equal(alive, Field("heroAlive"));
        }
    }
}
