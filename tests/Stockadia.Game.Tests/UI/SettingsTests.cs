/*
 * Works the settings screen of a headless game with scripted taps and keys, then checks the live
 * effect, the stored preference and the text in the row. A restart is played by two Session
 * objects, one after the other, on one SQLite file: the first must be disposed before the second
 * opens it. The second often loads the title scene instead of the map, which shows that a setting
 * is not tied to the scene it was made in. The key tests hand the screen a FakeKeys table, so
 * rebinding is judged by the calls it records.
 */
using Stockadia.Game.Content;
using Stockadia.Game.Flow;
using Stockadia.Game.Scenes;
using Stockadia.Game.UI;
using Stockadia.Platform;
using Stockadia.Platform.Audio;
using Stockadia.Platform.Hosting;
using Stockadia.Platform.Input;
using Stockadia.Platform.Storage;
using Stockadia.Platform.UI;

namespace Stockadia.Game.Tests.UI;

/// <summary>
/// The sound switches, volumes and settings through the settings screen's own buttons, across a restart
/// of the game on the same preference file.
/// </summary>
public class SettingsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case, theory rows
    /// included, works in its own folder and finds no preferences from another.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "stockadia-settings-" + Guid.NewGuid().ToString("N"));
    private string DbPath => Path.Combine(_dir, "preferences.db");

    /// <summary>
    /// SQLite can create a missing database file but not a missing folder, so the folder has to
    /// exist before the first Open.
    /// </summary>
    public SettingsTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A file that is still held open raises an IOException here; the folder then stays in the
        // temp directory and the test result is not affected.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>One start of the game on the preference file: the scene, run past the mixer's first second.</summary>
    private sealed class Session : IDisposable
    {
        public readonly SqlitePreferenceStore Prefs;
        public readonly Runtime Rt;
        public readonly HeadlessHost Host;
        public readonly ScriptedInput Input = new();

        /// <summary>
        /// The order counts: the store comes first because the runtime is built on it, and key
        /// bindings and input are in place before the scene loads. The 1.2 seconds at the end carry
        /// the game past the one-second delay after which the mute switch follows the stored value.
        /// </summary>
        public Session(string db, string scene = GameScenes.ReleaseMAP02, IKeyBindingEditor? keys = null)
        {
            Prefs = SqlitePreferenceStore.Open(db, null);
            Rt = GameScenes.CreateRuntime(1, Prefs, new Log { Echo = null });
            Rt.Display.KeyBindings = keys;
            Rt.InputSource = Input;
            Rt.Scenes.Load(scene);
            Host = new HeadlessHost(Rt);
            Host.RunSeconds(1.2f);
        }

        public SettingsScreen Screen => Rt.Scenes.Active!.FindFirst<SettingsScreen>()!;
        /// <summary>
        /// Finds a row by the caption it displays, so a changed caption makes First throw here
        /// before any assertion is reached.
        /// </summary>
        public Entity Row(string caption) => Screen.GeneralPage!.Find("Rows")!.Children.First(r => r.Find("Caption")!.GetComponent<UILabel>()!.Text == caption);
        /// <summary>A click where the element is drawn, through the hit test (what is on top of it takes it).</summary>
        public void Click(Entity e)
        {
            // A closed screen is opened first and given one frame before the tap, so callers need
            // not open it themselves. The two frames after the tap let the click take effect
            // before the caller reads anything.
            if (!Screen.IsOpen) { Screen.Open(); Host.RunFrames(1); }
            Assert.True(Input.Tap(Rt, e), $"{e.Name} has no hit area");
            Host.RunFrames(2);
        }
        public void Click(string caption, string button) => Click(Row(caption).Find(button)!);
        /// <summary>
        /// Reads the row's value from the screen's own list, which the tests also do on a fresh
        /// Session without opening the screen.
        /// </summary>
        public string Value(string caption) => Screen.Rows.First(r => r.Caption == caption).Value;
        public float Db(string parameter) { Rt.Audio.Mixer.GetFloat(parameter, out var db); return db; }

        /// <summary>
        /// The store is closed after the host, since the running game works on it; once it is
        /// closed, the next Session can open the same file.
        /// </summary>
        public void Dispose()
        {
            Host.Dispose();
            Prefs.Dispose();
        }
    }

    [Fact]
    public void Mutes_and_volumes_set_on_the_screen_hold_after_a_restart()
    {
        using (var s = new Session(DbPath))
        {
            s.Screen.Open();
            s.Host.RunFrames(1);
            Assert.Equal("100 %", s.Value("Music volume"));
            // Five taps end at the 50 % asserted below, which is 10 points a tap counted from 100
            // %.
            for (int i = 0; i < 5; i++) s.Click("Effects volume", "Less");
            s.Click("Music volume", "Mute");
            Assert.True(AudioMixerControl.API!.MusicMute);
            Assert.True(s.Row("Music volume").Find("Mute/Off")!.ActiveSelf);
            Assert.Equal("50 %", s.Value("Effects volume"));
            Assert.Equal(AudioMixer.SilentDb, s.Db("MusicVolume"));
            // Half volume is 20 * log10(0.5), about -6.02 dB. The muted music goes to SilentDb
            // instead, while the effects keep their own level.
            Assert.Equal(20f * MathF.Log10(0.5f), s.Db("SfxVolume"), 2);
        }
        using (var s = new Session(DbPath))
        {
            Assert.True(AudioMixerControl.API!.MusicMute);
            Assert.False(AudioMixerControl.API.SfxMute);
            // The default is the opposite of the expected value, so a key that was never written
            // would fail the check; the reading of 0 further down uses a default of 1 for the same
            // reason.
            Assert.Equal(1, s.Prefs.GetInt("music", 0));
            Assert.Equal(AudioMixer.SilentDb, s.Db("MusicVolume"));
            Assert.Equal(-6.02f, s.Db("SfxVolume"), 1);
            // A tap on the switch turns the music on again at the player's volume (100 %: 0 dB).
            s.Screen.Open();
            s.Click("Music volume", "Mute");
            Assert.Equal(0, s.Prefs.GetInt("music", 1));
            Assert.Equal(0f, s.Db("MusicVolume"));
        }
    }

    [Fact]
    public void A_stored_music_mute_is_silent_from_the_start_and_the_switch_shows_off_after_the_first_second()
    {
        // This store is closed at the end of the statement, so the mute is on disk before the game
        // opens the file.
        using (var p = SqlitePreferenceStore.Open(DbPath, null)) p.SetInt("music", 1);
        var prefs = SqlitePreferenceStore.Open(DbPath, null);
        // Session does not fit here, because its constructor already runs past the first second,
        // and the state before that is what this test looks at.
        using var rt = PlayMap.Open(out var host, prefs: prefs);
        using var _ = host;
        rt.Audio.Mixer.GetFloat("MusicVolume", out var early);
        Assert.Equal(AudioMixer.SilentDb, early);
        // The mixer is silent while the switch still reads false, so the early silence cannot come
        // from the switch.
        Assert.False(AudioMixerControl.API!.MusicMute);   // the switch itself follows after one second
        host.RunSeconds(1f);
        Assert.True(AudioMixerControl.API.MusicMute);
        prefs.Dispose();
    }

    [Fact]
    public void Scale_palette_flashing_and_frame_pacing_hold_after_a_restart_and_take_effect()
    {
        using (var s = new Session(DbPath))
        {
            s.Screen.Open();
            s.Host.RunFrames(1);
            var health = s.Rt.Scenes.Active!.Find("Health")!.GetComponent<Stockadia.Platform.UI.UIProgressBar>()!;
            // The colour is kept from before the palette switch; the bar's new FillColor is
            // compared with it after the clicks.
            var red = health.FillColor;
            s.Click("UI scale", "More");
            s.Click("Colour-blind palette", "Switch");
            s.Click("Reduce flashing", "Switch");
            s.Click("Frame rate limit", "More");
            s.Host.RunFrames(1);
            Assert.Equal(1.25f, s.Rt.UI.UserScale);
            Assert.NotEqual(red, health.FillColor);
            Assert.Equal("90 fps", s.Value("Frame rate limit"));
            Assert.Equal(90, s.Rt.Display.TargetFrameRate);
            // Vertical sync takes over the pacing: the limit's row then shows "vsync" in place of
            // 90 fps, and its More button is disabled.
            s.Click("Vertical sync", "Switch");
            Assert.Equal(1, s.Rt.Display.VSyncCount);
            Assert.Equal("vsync", s.Value("Frame rate limit"));
            Assert.False(s.Row("Frame rate limit").Find("More")!.GetComponent<UIButton>()!.IsEnabled);
            s.Click("Display", "Switch");
            Assert.True(s.Rt.Display.Fullscreen);
        }
        using (var s = new Session(DbPath, GameScenes.MainScene))
        {
            Assert.Equal(1.25f, s.Rt.UI.UserScale);
            Assert.True(GamePalette.ColorBlind);
            Assert.True(Accessibility.ReduceFlashing);
            Assert.Equal(1, s.Rt.Display.VSyncCount);
            Assert.True(s.Rt.Display.Fullscreen);
            // The row may read "125 %" alone or go on with a note on what fits. The added space
            // lets both forms match, while a value such as "125 %x" would not.
            Assert.StartsWith("125 % ", s.Value("UI scale") + " ");   // the title says where its own columns stop it
            Assert.Equal("ON", s.Value("Colour-blind palette"));
        }
    }

    [Fact]
    public void The_fixed_camera_row_keeps_its_key_and_the_choice_reaches_the_input_adapter_after_a_restart()
    {
        using (var s = new Session(DbPath))
        {
            s.Screen.Open();
            s.Host.RunFrames(1);
            Assert.Equal("OFF", s.Value("Fixed camera"));
            Assert.False(GameSettings.FixedCameraChoice);
            s.Click("Fixed camera", "Switch");
            // The key is read straight from the store, which ties the row to FixedCameraKey as
            // well as to the FixedCameraChoice property checked next.
            Assert.Equal(1, s.Rt.Preferences.GetInt(GameSettings.FixedCameraKey, 0));
            Assert.True(GameSettings.FixedCameraChoice);
        }
        using (var s = new Session(DbPath, GameScenes.MainScene))
        {
            Assert.True(GameSettings.FixedCameraChoice);
            Assert.Equal("ON", s.Value("Fixed camera"));
        }
    }

    [Fact]
    public void The_analytics_switch_withdraws_consent_and_stays_off_after_a_restart()
    {
        using (var s = new Session(DbPath))
        {
            s.Screen.Open();
            s.Host.RunFrames(1);
            Assert.Equal("ON", s.Value("Usage analytics"));
            s.Click("Usage analytics", "Switch");
            // Two things are checked: the player's choice is recorded as off, and the analytics
            // stop being active in the running session, without waiting for a restart.
            Assert.False(Stockadia.Game.Online.Ganalytics.PlayerSwitch);
            Assert.False(Stockadia.Game.Online.Ganalytics.IsActive);
        }
        using (var s = new Session(DbPath, GameScenes.MainScene))
        {
            Assert.Equal("OFF", s.Value("Usage analytics"));
            Assert.False(Stockadia.Game.Online.Ganalytics.PlayerSwitch);
        }
    }

    [Fact]
    public void Multisampling_steps_through_auto_on_and_off_and_is_kept_for_the_next_start()
    {
        using (var s = new Session(DbPath))
        {
            s.Screen.Open();
            s.Host.RunFrames(1);
            Assert.Equal("auto", s.Value("Multisampling (next start)"));
            s.Click("Multisampling (next start)", "More");
            Assert.Equal("on", s.Value("Multisampling (next start)"));
            s.Click("Multisampling (next start)", "More");
            Assert.Equal("off", s.Value("Multisampling (next start)"));
            // The default of -1 tells a stored 0, meaning off, from a missing key, which stands
            // for auto.
            Assert.Equal(0, s.Rt.Preferences.GetInt(GameSettings.MsaaKey, -1));
        }
        using (var s = new Session(DbPath, GameScenes.MainScene))
        {
            Assert.Equal("off", s.Value("Multisampling (next start)"));
            s.Click("Multisampling (next start)", "More");   // back to the window's own choice
            // The cycle is auto, on, off and auto again. Auto is kept by removing the key, not by
            // storing a third value.
            Assert.False(s.Rt.Preferences.HasKey(GameSettings.MsaaKey));
        }
    }

    [Theory]
    [InlineData(9f, 2f)]
    [InlineData(0.1f, 0.75f)]
    [InlineData(null, 1f)]      // a text where a number belongs
    public void A_damaged_scale_in_the_store_reads_as_the_nearest_allowed_value(float? stored, float used)
    {
        using (var p = SqlitePreferenceStore.Open(DbPath, null))
        {
            // A null case selects the second branch, which stores a text under the key that the
            // game reads as a number.
            if (stored is { } v) p.SetFloat(GameSettings.UiScaleKey, v); else p.SetString(GameSettings.UiScaleKey, "huge");
        }
        using var s = new Session(DbPath, GameScenes.MainScene);
        Assert.Equal(used, s.Rt.UI.UserScale);
    }

    [Fact]
    public void The_ui_scale_grows_the_canvas_as_far_as_the_layout_fits_but_never_the_settings_screen()
    {
        using var s = new Session(DbPath, GameScenes.ReleaseMAP02);
        var wide = new System.Numerics.Vector2(1280, 720);
        s.Input.ScreenWidth = 1280; s.Input.ScreenHeight = 720;
        var hud = s.Rt.Scenes.Active!.Find("UI")!.GetComponent<UIRoot>()!;
        // The scale at 100 % for this window serves as the base, so every later figure is a ratio
        // to it and does not depend on the window's size.
        float before = hud.ScaleFor(wide);
        // The scale is set in code here, not by taps, and ScaleFor gives the new result at once,
        // with no frame in between.
        GameSettings.UiScale = 1.25f;
        Assert.Equal(before * 1.25f, hud.ScaleFor(wide), 4);
        // At 200 % a 16:9 window would show less than the canvas the read-outs and the shops need: it stops there.
        GameSettings.UiScale = 2f;
        float applied = hud.ScaleFor(wide) / before;
        var need = UISystem.MinVisibleCanvas;
        // At 100 % a 16:9 window shows 1920 x 1080 canvas units, and at a scale of s it shows 1/s
        // of that. The scale can therefore grow until one side meets the needed size: a need of
        // 1440 x 800, say, would give min(1.333, 1.35) = 1.333.
        Assert.Equal(Math.Min(1920f / need.X, 1080f / need.Y), applied, 3);
        // Window height divided by scale is the canvas height still visible; half a unit is
        // allowed for rounding.
        Assert.True(wide.Y / hud.ScaleFor(wide) >= need.Y - 0.5f);
        Assert.True(applied >= 1.25f, "125 % fits a 16:9 window");
        s.Host.RunFrames(1);
        // The row keeps the player's 200 % and adds the percentage really applied, so a capped
        // choice does not look like a lost one.
        Assert.Equal("200 % (" + NumberFormat.Custom(applied * 100f, "0") + " % fits)", s.Value("UI scale"));
        var settings = s.Screen.Canvas!.GetComponent<UIRoot>()!;
        // The settings screen has its own UIRoot, whose scale still equals the 100 % base although
        // UiScale is 2.
        Assert.Equal(before, settings.ScaleFor(wide), 4);
    }

    [Fact]
    public void The_title_screen_stops_its_scale_where_its_columns_fit_and_the_row_says_so()
    {
        using var s = new Session(DbPath, GameScenes.MainScene);
        s.Input.ScreenWidth = 1280; s.Input.ScreenHeight = 720;
        var wide = new System.Numerics.Vector2(1280, 720);
        var title = s.Rt.Scenes.Active!.Find("UI Root")!.GetComponent<UIRoot>()!;
        float before = title.ScaleFor(wide);
        GameSettings.UiScale = 1.25f;
        float applied = title.ScaleFor(wide) / before;
        // The rule is the same as on the map, but measured against TitleCanvas. That limit lies
        // under 1.25, so the row already names a smaller fitting percentage at a choice the map's
        // canvas takes in full.
        Assert.Equal(Math.Min(1920f / MainMenuScene.TitleCanvas.X, 1080f / MainMenuScene.TitleCanvas.Y), applied, 3);
        Assert.True(wide.X / title.ScaleFor(wide) >= MainMenuScene.TitleCanvas.X - 0.5f);
        s.Host.RunFrames(1);
        Assert.Equal("125 % (" + NumberFormat.Custom(applied * 100f, "0") + " % fits)", s.Value("UI scale"));
    }

    /// <summary>
    /// An in-memory table of one key per action. Calls and Takeovers grow together, one entry for
    /// each Rebind, so the tests can tell a cancelled choice (no entry) from a confirmed one.
    /// </summary>
    private sealed class FakeKeys : IKeyBindingEditor
    {
        public readonly List<(string, string)> Calls = new();
        public readonly List<KeyTakeover> Takeovers = new();
        public Dictionary<string, string> Table = new() { ["Fire"] = "Space", ["Reload"] = "R" };
        /// <summary>
        /// The rows are built from Table at each read, so they reflect the latest binding. Reload
        /// has an empty label, and the tests find its row under the action's own name.
        /// </summary>
        public IReadOnlyList<KeyBindingRow> Rows => Table.Select(kv => new KeyBindingRow(kv.Key, kv.Value, kv.Key == "Fire" ? "Fire the gun" : "")).ToList();
        public KeyConflict? ConflictOf(string action, string keyName)
        {
            // When nothing matches, FirstOrDefault returns an empty pair whose Key is null, and
            // null means that no other action holds the key.
            var other = Table.FirstOrDefault(kv => kv.Key != action && kv.Value == keyName).Key;
            // CanTake is false, so the screen may offer a swap but no plain take. For Reload
            // asking for Space, the conflict names Fire as the holder and R as the key Fire would
            // get.
            return other == null ? null : new KeyConflict(keyName, new[] { other }, CanTake: false, SwapKey: Table[action]);
        }
        public bool Rebind(string action, string keyName, KeyTakeover takeover, out string message)
        {
            Calls.Add((action, keyName));
            Takeovers.Add(takeover);
            var other = Table.FirstOrDefault(kv => kv.Key != action && kv.Value == keyName).Key;
            // The other action receives this action's old key before that entry is overwritten; in
            // the reverse order both would end on keyName. Moving Reload to Space gives Fire R
            // first, then Reload Space.
            if (other != null) Table[other] = Table[action];
            Table[action] = keyName;
            message = $"{action} is now on {keyName}";
            return true;
        }
        public bool Clear(string action, out string message) { Table[action] = "no key"; message = $"{action} has no key now"; return true; }
        public bool ResetToDefaults(out string message) { Table["Fire"] = "Space"; message = "defaults"; return true; }
    }

    [Fact]
    public void A_key_binding_takes_the_next_key_pressed_and_esc_keeps_the_old_one()
    {
        var keys = new FakeKeys();
        using var s = new Session(DbPath, keys: keys);
        // The settings button is reached through the pause, so the pause action is pressed first
        // and given a frame; the pause also explains the TimeScale of 0 checked at the end.
        s.Input.Press(HelpOverlay.PauseAction);
        s.Host.RunFrames(1);
        s.Click(s.Rt.Scenes.Active!.Find("SettingsButton")!);
        s.Click(s.Screen.GeneralPage!.Find("KeysButton")!);
        Assert.True(s.Screen.KeysPage!.ActiveSelf);
        var fireRow = s.Screen.KeysPage.Find("KeyList")!.Children.First(r => r.Find("Action")!.GetComponent<UILabel>()!.Text == "Fire the gun");
        Assert.Equal("Space", fireRow.Find("Keys")!.GetComponent<UILabel>()!.Text);

        s.Click(fireRow.Find("Change")!);
        // Capturing holds the action's name, "Fire", and not the label "Fire the gun" by which the
        // row was found.
        Assert.Equal("Fire", s.Screen.Capturing);
        s.Input.PressKey("F");
        s.Host.RunFrames(1);
        Assert.Equal(("Fire", "F"), Assert.Single(keys.Calls));
        Assert.Equal("F", fireRow.Find("Keys")!.GetComponent<UILabel>()!.Text);
        Assert.Contains("Fire is now on F", s.Screen.StatusLB!.Text);

        // Esc while waiting for a key cancels only the capture: the screen and the pause stay.
        s.Click(fireRow.Find("Change")!);
        // One press of Esc arrives both as a raw key and as the pause action, so both are sent in
        // the same frame. The capture has to use up both, or the pause action could close the
        // screen behind it.
        s.Input.PressKey("Escape").Press(HelpOverlay.PauseAction);
        s.Host.RunFrames(1);
        Assert.Single(keys.Calls);
        Assert.Null(s.Screen.Capturing);
        Assert.True(s.Screen.IsOpen);
        // A time scale of 0 shows that the game is still paused.
        Assert.Equal(0f, s.Rt.Clock.TimeScale);
    }

    [Fact]
    public void A_key_another_action_holds_waits_for_swap_or_cancel_and_clear_empties_a_row_on_purpose()
    {
        var keys = new FakeKeys();
        using var s = new Session(DbPath, keys: keys);
        s.Input.Press(HelpOverlay.PauseAction);
        s.Host.RunFrames(1);
        s.Click(s.Rt.Scenes.Active!.Find("SettingsButton")!);
        s.Click(s.Screen.GeneralPage!.Find("KeysButton")!);
        var list = s.Screen.KeysPage!.Find("KeyList")!;
        // Both helpers search the list again on each call, so they still find the right row if the
        // list is rebuilt after a change.
        Entity Row(string label) => list.Children.First(r => r.Find("Action")!.GetComponent<UILabel>()!.Text == label);
        string KeysOf(string label) => Row(label).Find("Keys")!.GetComponent<UILabel>()!.Text;
        var choice = s.Screen.KeysPage.Find("ChoiceButtons")!;
        var page = s.Screen.KeysPage.Find("PageButtons")!;

        // Reload asks for Space, Fire's only key: nothing changes until the player chooses.
        s.Click(Row("Reload").Find("Change")!);
        // While a row waits for its key, the choice buttons stand in for the page's own buttons; a
        // cancel brings the page's buttons back.
        Assert.True(choice.ActiveSelf && !page.ActiveSelf);
        s.Input.PressKey("Space");
        s.Host.RunFrames(1);
        // The conflict is found by asking ConflictOf, and Rebind is not called until the player
        // answers, so the list of calls is still empty.
        Assert.Empty(keys.Calls);
        Assert.NotNull(s.Screen.PendingConflict);
        Assert.Contains("SWAP gives Fire R", s.Screen.StatusLB!.Text);
        Assert.True(choice.Find("SwapButton")!.ActiveSelf);
        Assert.False(choice.Find("TakeButton")!.ActiveSelf);

        // Esc (the pause key) answers CANCEL: both keep their keys.
        s.Input.PressKey("Escape").Press(HelpOverlay.PauseAction);
        s.Host.RunFrames(1);
        Assert.Null(s.Screen.PendingConflict);
        Assert.Empty(keys.Calls);
        Assert.True(s.Screen.KeysPage.ActiveSelf && page.ActiveSelf);

        // Asked again, SWAP gives Fire the old R.
        s.Click(Row("Reload").Find("Change")!);
        s.Input.PressKey("Space");
        s.Host.RunFrames(1);
        s.Click(choice.Find("SwapButton")!);
        // Assert.Single also proves that the attempt cancelled earlier left no entry behind.
        Assert.Equal(KeyTakeover.Swap, Assert.Single(keys.Takeovers));
        Assert.Equal("Space", KeysOf("Reload"));
        Assert.Equal("R", KeysOf("Fire the gun"));

        // CLEAR KEY, offered while a row waits for its key, empties it.
        s.Click(Row("Reload").Find("Change")!);
        Assert.True(choice.Find("ClearButton")!.ActiveSelf);
        s.Click(choice.Find("ClearButton")!);
        // Clear writes the text "no key" into the table, and the row shows it as it stands. The
        // capture ends with the clear, so the next key pressed is not taken for this row.
        Assert.Equal("no key", KeysOf("Reload"));
        Assert.Null(s.Screen.Capturing);
    }
}
