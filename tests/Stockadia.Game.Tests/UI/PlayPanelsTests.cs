using Stockadia.Tests.Shared;
using Stockadia.Game.Content;
using Stockadia.Game.Controls;
using Stockadia.Game.Core;
using Stockadia.Game.Flow;
using Stockadia.Game.Hero;
using Stockadia.Game.Persistence;
using Stockadia.Game.Scenes;
using Stockadia.Game.UI;
using Stockadia.Platform;
using Stockadia.Platform.Audio;
using Stockadia.Platform.Hosting;
using Stockadia.Platform.Input;
using Stockadia.Platform.Storage;
using Stockadia.Platform.UI;

namespace Stockadia.Game.Tests.UI;

/// <summary>The play map's panels through the real loop: pause, the end of the run, the preview between waves.</summary>
public class PlayPanelsTests
{
    private sealed class Map : IDisposable
    {
        public readonly Runtime Rt;
        public readonly HeadlessHost Host;
        public readonly ScriptedInput Input = new();

        public Map(IPreferenceStore? prefs = null, string scene = GameScenes.ReleaseMAP02)
        {
            Rt = GameScenes.CreateRuntime(1, prefs ?? new MemoryPreferenceStore(), new Log { Echo = null });
            Rt.InputSource = Input;
            Rt.Scenes.Load(scene);
            Host = new HeadlessHost(Rt);
            Host.RunFrames(2);
        }

        public Scene Scene => Rt.Scenes.Active!;
        public Entity Find(string name) => Scene.Find(name) ?? throw new InvalidOperationException($"no {name}");
        public bool Shown(string name) => Find(name).ActiveInHierarchy;
        public string Text(string name) => Find(name).GetComponent<UILabel>()!.Text;
        /// <summary>A tap where the element is drawn, through the hit test.</summary>
        public void Click(string name) => Host.Tap(Find(name));
        public void Press(string action) { Input.Press(action); Host.RunFrames(1); }

        public void ClearWave() => GameManager.API!.EndWave();

        /// <summary>Runs until a new scene of that name is active (a change of scene may pass a loading screen).</summary>
        public void WaitForScene(string name, Scene? notThis = null) =>
            Assert.True(Host.RunUntil(() => Rt.Scenes.Active is { } a && a.Name == name && a != notThis, 60 * 10), $"{name} did not open");

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Pause_hides_the_combat_controls_stops_time_and_each_pause_button_does_its_job()
    {
        using var m = new Map();
        // The on-screen pause button is a typed button: it reports PAUSE/OPEN after its short delay.
        m.Click("PauseButton");
        m.Host.RunFrames(6);
        Assert.Equal(0f, m.Rt.Clock.TimeScale);
        Assert.False(m.Shown("ReloadButton"));
        Assert.False(m.Shown("WeaponButton_SHOTGUN"));
        Assert.True(m.Shown("PauseCard"));

        // Keys that act on the fight do nothing while paused.
        int shots = CombatStats.ShotsFired;
        m.Press(ActionNames.Fire);
        m.Host.RunFrames(5);
        Assert.Equal(shots, CombatStats.ShotsFired);

        // CONTINUE is an in-pause button: time runs at the tap, the panels swap a quarter second later.
        m.Click("ContinueButton");
        Assert.Equal(1f, m.Rt.Clock.TimeScale);
        Assert.True(m.Shown("PauseCard"));
        m.Host.RunFrames(16);
        Assert.False(m.Shown("PauseCard"));
        Assert.True(m.Shown("ReloadButton"));

        // RESTART reloads the map; the new one runs at normal speed with a fresh run.
        m.Press(HelpOverlay.PauseAction);
        var first = m.Scene;
        m.Click("RestartButton");
        m.WaitForScene(GameScenes.ReleaseMAP02, first);
        m.Host.RunFrames(2);
        Assert.Equal(1f, m.Rt.Clock.TimeScale);
        Assert.True(m.Shown("ReloadButton"));

        // MAIN MENU leaves for the title screen.
        m.Press(HelpOverlay.PauseAction);
        m.Click("MainMenuButton");
        m.WaitForScene(GameScenes.MainScene);
        Assert.Equal(1f, m.Rt.Clock.TimeScale);
    }

    [Fact]
    public void A_paused_run_still_ends_after_its_seconds_of_frames()
    {
        using var m = new Map();
        m.Press(HelpOverlay.PauseAction);
        long frames = m.Host.Frames;
        double game = m.Rt.Clock.Time;
        m.Host.RunSeconds(2f);
        Assert.Equal(frames + 120, m.Host.Frames);
        Assert.Equal(game, m.Rt.Clock.Time);
    }

    [Fact]
    public void A_plain_button_tapped_while_paused_keeps_its_click_colour_until_time_moves()
    {
        using var m = new Map();
        var e = m.Scene.CreateEntity("Probe");
        var sprite = e.AddComponent<UISprite>(s => s.Color = Stockadia.Platform.Rendering.Color.White);
        var button = e.AddComponent<XGUIButton>(b => b.ClickColor = new Stockadia.Platform.Rendering.Color(1, 0, 0, 1));
        int runs = 0;
        button.onClick.Add(() => runs++);
        m.Host.RunFrames(1);

        Time.TimeScale = 0f;
        button.OnClick();
        button.OnClick();
        m.Host.RunFrames(60);
        Assert.Equal(0, runs);
        Assert.Equal(1f, sprite.Color.R);
        Assert.Equal(0f, sprite.Color.G);

        // Once time moves, each tap runs the actions once: two taps, two runs; the colour comes back.
        Time.TimeScale = 1f;
        m.Host.RunFrames(20);
        Assert.Equal(2, runs);
        Assert.Equal(Stockadia.Platform.Rendering.Color.White, sprite.Color);
    }

    [Fact]
    public void The_pause_key_opens_and_closes_the_pause_and_hands_itself_to_an_open_settings_screen()
    {
        using var m = new Map();
        m.Press(HelpOverlay.PauseAction);
        Assert.True(m.Shown("PauseCard"));
        m.Click("SettingsButton");
        m.Host.RunFrames(1);
        Assert.True(m.Shown("SettingsCanvas"));
        Assert.False(m.Shown("PauseCard"));

        // Esc inside the settings goes back to the pause panel; the game stays paused.
        m.Press(HelpOverlay.PauseAction);
        Assert.False(m.Shown("SettingsCanvas"));
        Assert.True(m.Shown("PauseCard"));
        Assert.Equal(0f, m.Rt.Clock.TimeScale);

        m.Press(HelpOverlay.PauseAction);
        Assert.False(m.Shown("PauseCard"));
        Assert.Equal(1f, m.Rt.Clock.TimeScale);
        Assert.True(m.Shown("ReloadButton"));
    }

    [Theory]
    // waves, kills, coins picked up -> the four lines
    [InlineData(12, 150, 347.2f, "12", "150", "347 C", "12 / 00347")]
    [InlineData(1, 0, 0f, "1", "0", "00 C", "1 / 00000")]
    [InlineData(1, 3, 2.5f, "1", "3", "03 C", "1 / 00002")]     // "#00" rounds half away, the score half to even
    [InlineData(4, 9, 123456f, "4", "9", "123456 C", "4 / 123456")]
    public void The_end_panel_lines_follow_the_run_totals(int waves, int kills, float coins, string l1, string l2, string l3, string l4)
    {
        var lines = XGUIEndPanel.Lines(new WaveTotals { TotalWaveCount = waves, TotalDeadZombie = kills, TotalCoin = coins });
        Assert.Equal((l1, l2, l3, l4), lines);
        // The score line the panel shows is the online side's own, as far as its five coin digits reach.
        if (coins < Stockadia.Game.Online.ScoreFormat.MaxCoins) Assert.Equal(l4, Stockadia.Game.Online.ScoreFormat.DisplayText(waves, coins));
    }

    [Fact]
    public void The_heros_fall_shows_the_end_panel_with_the_runs_true_totals_and_reports_the_score()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(CloudKeys.KEY_KILLCOUNT, 40);
        using var m = new Map(prefs);
        var gm = GameManager.API!;
        for (int i = 0; i < 3; i++) Deaths.Announce(1f, System.Numerics.Vector3.Zero);
        gm._WaveTotals.TotalCoin = 2.5f;
        m.Host.RunFrames(1);

        HeroPower.API!.Entity.SendMessage("OnDamageItem", 1000f);
        m.Host.RunFrames(1);
        Assert.False(m.Shown("CombatControls"));
        Assert.True(m.Shown("EndCard"));
        Assert.Equal("1", m.Text("line01"));
        Assert.Equal("3", m.Text("line02"));
        Assert.Equal("03 C", m.Text("line03"));
        Assert.Equal("1 / 00002", m.Text("line04"));
        Assert.True(m.Shown("SendScoreButton"));
        // Lifetime kills: the 40 stored before plus this run's 3.
        Assert.Equal("43", m.Text("All-timekills"));
        Assert.Equal(CoinLabel.FormatCoins(CaseSystem.API!.GetCoin()) + " C", m.Text("Coinsleftinthewallet"));

        // Enter on the end panel starts a new run (after the button's tap feedback).
        var before = m.Scene;
        m.Press(RunFlow.StartWaveAction);
        m.WaitForScene(GameScenes.ReleaseMAP02, before);
        m.Host.RunFrames(2);
        Assert.Equal(100f, HeroPower.API!.POWER);
    }

    [Fact]
    public void Between_waves_the_preview_shows_the_next_wave_and_the_fighting_controls_give_way()
    {
        using var m = new Map();
        Assert.False(m.Shown("WaveInfoView"));
        Assert.True(m.Shown("WeaponButton_RIFLE"));
        m.ClearWave();
        m.Host.RunFrames(1);
        Assert.Equal(GameModes.EDIT, ModeSwicher.CurrentMode);
        Assert.True(m.Shown("WaveInfoView"));
        Assert.False(m.Shown("WeaponButton_RIFLE"));
        Assert.False(m.Shown("ReloadButton"));
        Assert.True(m.Shown("JoyStick"));

        var next = GameManager.API!.GetNextWaveInfo();
        Assert.Equal(NumberFormat.General(next.WaveCount), m.Text("WaveCountLB"));
        Assert.Equal("2", m.Text("WaveCountLB"));
        Assert.Equal(NumberFormat.General(next.ZombieCount), m.Text("ZombiesValue"));
        Assert.Equal(NumberFormat.General(next.BossCount), m.Text("BossesValue"));
        Assert.Equal(NumberFormat.Custom(next.ZombiePower, "##0.00"), m.Text("HealthValue"));
        Assert.Equal(NumberFormat.Custom(next.ZombieSpeed, "0.00"), m.Text("SpeedValue"));
        Assert.Equal(NumberFormat.Custom(next.ZombieDamage, "0.00"), m.Text("DamageValue"));
        Assert.Matches(@"^\d+\.\d\d$", m.Text("HealthValue"));

        // Paused between waves, the start key waits for the pause to end.
        m.Press(HelpOverlay.PauseAction);
        m.Press(RunFlow.StartWaveAction);
        Assert.Equal(GameModes.EDIT, ModeSwicher.CurrentMode);
        m.Press(HelpOverlay.PauseAction);

        GameManager.API!.NextWave();
        m.Host.RunFrames(1);
        Assert.False(m.Shown("WaveInfoView"));
        Assert.True(m.Shown("WeaponButton_RIFLE"));
    }

    [Fact]
    public void The_grid_centres_in_its_clip_region_when_shown_and_again_a_second_later()
    {
        using var m = new Map();
        var panel = m.Scene.CreateEntity("Clip");
        var clip = panel.AddComponent<UIPanel>(p => { p.Clipping = true; p.ClipRegion = new System.Numerics.Vector4(40, -25, 300, 200); });
        var grid = panel.CreateChild("Grid", new System.Numerics.Vector3(500, 500, 0));
        grid.SetActive(false);
        grid.AddComponent<PanelGridFixed>(g => g.panel = clip);
        grid.SetActive(true);
        Assert.Equal(new System.Numerics.Vector3(40, -25, 0), grid.LocalPosition);
        // Something scrolls it away; the second call brings it back.
        grid.LocalPosition = new System.Numerics.Vector3(7, 7, 0);
        m.Host.RunSeconds(1.05f);
        Assert.Equal(new System.Numerics.Vector3(40, -25, 0), grid.LocalPosition);
    }

    [Fact]
    public void Music_follows_the_mode_and_keeps_playing_through_a_pause()
    {
        using var m = new Map();
        var rec = new RecordingAudioBackend();
        m.Rt.Audio.Backend = rec;
        var wave = m.Find("WaveSound").GetComponent<AudioSource>()!;
        var edit = m.Find("EditSound").GetComponent<AudioSource>()!;
        Assert.True(wave.IsPlaying);     // the wave music starts with the map
        Assert.False(edit.IsPlaying);
        Assert.Equal("Music", wave.OutputGroup);

        m.ClearWave();
        m.Host.RunFrames(1);
        Assert.True(edit.IsPlaying);
        Assert.False(wave.IsPlaying);
        Assert.Contains(rec.Events, e => e.Kind == "play" && e.Clip == "music_build" && e.Loop);
        Assert.Contains(rec.Events, e => e.Kind == "stop" && e.Source == "WaveSound");

        m.Press(HelpOverlay.PauseAction);
        m.Host.RunFrames(30);
        Assert.True(edit.IsPlaying);
        m.Press(HelpOverlay.PauseAction);

        GameManager.API!.NextWave();
        m.Host.RunFrames(1);
        Assert.True(wave.IsPlaying);
        Assert.False(edit.IsPlaying);
    }

    // A map started without the loading screen does not wait for its music: a loop made later joins its
    // source then, and starts only if its mode is still the one on (the wave may have ended meanwhile).
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_music_loop_made_late_joins_its_source_and_plays_only_if_its_mode_is_still_on(bool waveEndedMeanwhile)
    {
        using var m = new Map();         // headless, the map waits for its loops: both are made
        var music = m.Find("MusicSystem").GetComponent<MusicSystem>()!;
        var wave = m.Find("WaveSound").GetComponent<AudioSource>()!;
        wave.Stop();
        wave.Clip = null;
        if (waveEndedMeanwhile) { m.ClearWave(); m.Host.RunFrames(1); }
        Assert.False(wave.IsPlaying);    // no clip yet: a mode's Play does nothing

        wave.Entity.AddComponent<MusicWhenReady>(r => { r.ClipName = "music_wave"; r.Wanted = () => music.Wants(wave); });
        m.Host.RunFrames(2);
        Assert.NotNull(wave.Clip);
        Assert.Equal(!waveEndedMeanwhile, wave.IsPlaying);
    }
}
