/*
 * Checks how a run moves on: from wave to wave, from the hero's fall to a new run, through pause,
 * help and overview, and from the title to the play map. Key presses enter through an input
 * source, the headless host runs frames, and the tests then read static game state and entities
 * found by name in the active scene. The same start-wave action serves between waves, on the
 * totals after a fall and on the title, so its effect depends on the state in which it is pressed.
 */
using Stockadia.Game.Core;
using Stockadia.Game.Flow;
using Stockadia.Game.Hero;
using Stockadia.Game.Scenes;
using Stockadia.Platform;
using Stockadia.Platform.Hosting;
using Stockadia.Platform.Storage;

namespace Stockadia.Game.Tests.Flow;

public class RunFlowTests
{
    [Fact]
    public void The_start_wave_key_starts_the_next_wave_only_between_waves()
    {
        var input = new ScriptedInput();
        var rt = PlayMap.Open(out var host, input: input);
        // This declares a real variable called _, not a discard, so the host is disposed when the
        // test ends.
        using var _ = host;
        input.Press(RunFlow.StartWaveAction);
        host.RunFrames(2);
        Assert.Equal(1, RunStats.Wave); // in ATTACK mode the key does nothing

        // Clear the wave by hand: every zombie created so far is killed as it appears.
        Assert.True(host.RunUntil(() =>
        {
            // The sweep runs at each evaluation of the condition. Zombies with no power left are
            // skipped, so one that is down but still in the scene is not hit again.
            foreach (var z in rt.Scenes.Active!.FindAll<Stockadia.Game.Zombies.ZombiePlayData>())
                if (z.Power > 0) z.OnHitBullet(1000f);
            return ModeSwicher.CurrentMode == GameModes.EDIT;
        }, 60 * 120));
        var panel = rt.Scenes.Active!.Find("StartWaveButton")!;
        Assert.True(panel.ActiveInHierarchy);

        // The same key as at the start of the test, now in EDIT mode, takes the wave from 1 to 2
        // and hides the panel.
        input.Press(RunFlow.StartWaveAction);
        host.RunFrames(2);
        Assert.Equal(GameModes.ATTACK, ModeSwicher.CurrentMode);
        Assert.Equal(2, RunStats.Wave);
        Assert.False(panel.ActiveInHierarchy);
    }

    [Fact]
    public void The_heros_fall_hides_the_controls_and_shows_the_totals_with_a_new_run()
    {
        var rt = PlayMap.Open(out var host);
        using var _ = host;
        var scene = rt.Scenes.Active!;
        var controls = scene.Find("Panel_CONTROLS")!;
        Assert.True(controls.ActiveInHierarchy);
        // The blow of 500 is well above the full health of 100 checked below, so one hit ends the
        // run. The method is addressed by a string, so a rename has to reach this line too.
        HeroPower.API!.Entity.SendMessage("OnDamageItem", 500f);
        host.RunFrames(1);
        Assert.False(controls.ActiveInHierarchy);
        Assert.True(scene.Find("NewRunButton")!.ActiveInHierarchy);
        Assert.Equal("1", scene.Find("line01")!.GetComponent<Stockadia.Platform.UI.UILabel>()!.Text);

        // Input is attached after the fall, so the press can act on the totals and not on the
        // fight before them.
        var input = new ScriptedInput();
        rt.InputSource = input;
        input.Press(RunFlow.StartWaveAction);
        // The button shows its tap for a quarter of a second, then the run starts anew.
        Assert.True(host.RunUntil(() => rt.Scenes.Active is { Name: GameScenes.ReleaseMAP02 } a && a != scene, 60 * 10));
        host.RunFrames(2);
        // Object identity tells the new run's scene from the old one; the name cannot do that when
        // the same map is loaded again.
        Assert.NotSame(scene, rt.Scenes.Active);
        Assert.Equal(100f, HeroPower.API!.POWER);
    }

    [Fact]
    public void A_seeded_bot_run_reaches_wave_three_through_the_input_layer_alone()
    {
        // The bot takes the place of the input source, so it plays through actions and axes as a
        // player would. The fixed seed is its only argument.
        var bot = new AutoPlayer(1);
        var rt = PlayMap.Open(out var host, frames: 0, input: bot);
        using var _ = host;
        bool reached = host.RunUntil(() => RunStats.Wave >= 3, 60 * 60 * 6);
        // The message reports wave, kills and health, which helps to tell a bot that died from one
        // that got stuck before the limit of 60 * 60 * 6 = 21,600.
        Assert.True(reached, $"wave {RunStats.Wave}, kills {RunStats.Kills}, health {HeroPower.API?.POWER}");
        Assert.True(RunStats.Kills >= 10);
        Assert.True(CombatStats.ShotsFired > 0 && CombatStats.HeroDistance > 1f);
        Assert.Equal(0, rt.Log.Errors);
    }
}

/// <summary>
/// One session runs through all the keys in turn, so each step starts from the state the step
/// before it left. A press needs a frame before its effect can be read.
/// </summary>
public class DesktopKeyTests
{
    [Fact]
    public void Pause_help_and_overview_keys()
    {
        var input = new ScriptedInput();
        var rt = PlayMap.Open(out var host, frames: 3, input: input);
        using var _ = host;
        var scene = rt.Scenes.Active!;

        input.Press(HelpOverlay.HelpAction); host.RunFrames(1);
        Assert.True(scene.Find("HelpPanel")!.ActiveInHierarchy);
        input.Press(HelpOverlay.PauseAction); host.RunFrames(1);
        Assert.Equal(0f, rt.Clock.TimeScale);
        double t = rt.Clock.Time;
        host.RunFrames(30);
        // Exact equality is right here: at time scale 0 the thirty frames add nothing to the
        // clock.
        Assert.Equal(t, rt.Clock.Time);
        Assert.True(scene.Find("PauseCard")!.ActiveInHierarchy);
        input.Press(HelpOverlay.PauseAction); host.RunFrames(1);
        Assert.Equal(1f, rt.Clock.TimeScale);

        // A new map loaded while paused starts running.
        input.Press(HelpOverlay.PauseAction); host.RunFrames(1);
        rt.Scenes.Load(GameScenes.ReleaseMAP02);
        host.RunFrames(2);
        Assert.Equal(1f, rt.Clock.TimeScale);
        scene = rt.Scenes.Active!;

        // Taken after the load, so the height kept below belongs to the new map's camera.
        var cam = Stockadia.Platform.Rendering.Camera.Main!.Entity;
        float y = cam.Position.Y;
        // The overview is a developer view: a plain session ignores its key.
        input.Press(HelpOverlay.OverviewAction); host.RunFrames(2);
        // A tolerance of 1 allows small camera movement and stays far from the rise of more than
        // 20 that marks the overview.
        Assert.True(MathF.Abs(cam.Position.Y - y) < 1f);
        rt.DevMode = true;
        input.Press(HelpOverlay.OverviewAction); host.RunFrames(2);
        Assert.True(cam.Position.Y > y + 20f, $"camera at {cam.Position}");
        input.Press(HelpOverlay.OverviewAction); host.RunFrames(2);
        Assert.True(MathF.Abs(cam.Position.Y - y) < 1f);
    }
}

public class TitleScreenTests
{
    [Fact]
    public void The_application_opens_on_the_title_and_the_start_key_opens_the_play_map_through_the_loader()
    {
        var prefs = new MemoryPreferenceStore();
        // The title's Kills label shows the number stored under this key, as the 42 in the text
        // below confirms.
        prefs.SetInt("FFCADDACBFF", 42);
        prefs.SetInt("TUTORIAL", 1);   // the tutorial has been offered already
        // Builds the runtime directly instead of through PlayMap.Open, so the test begins on the
        // title with no play map loaded.
        var rt = GameScenes.CreateRuntime(1, prefs, new Log { Echo = null });
        rt.Scenes.Load(GameScenes.MainScene);
        using var host = new HeadlessHost(rt);
        var input = new ScriptedInput();
        rt.InputSource = input;
        host.RunFrames(5);
        var kills = rt.Scenes.Active!.Find("Kills")!.GetComponent<Stockadia.Platform.UI.UILabel>()!;
        Assert.Equal("Zombies put down so far: 42", kills.Text);
        input.Press(RunFlow.StartWaveAction);
        // Waits for the loader first and the map second; a single wait for the map would also pass
        // if the loader were skipped.
        Assert.True(host.RunUntil(() => rt.Scenes.ActiveName == GameScenes.Loader, 10));
        Assert.True(host.RunUntil(() => rt.Scenes.ActiveName == GameScenes.ReleaseMAP02, 60 * 10));
        Assert.Equal(0, rt.Log.Errors);
    }
}
