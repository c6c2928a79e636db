using System.Numerics;
using Stockadia.Game.Content;
using Stockadia.Game.Core;
using Stockadia.Game.Flow;
using Stockadia.Platform;
using Stockadia.Platform.Audio;
using Stockadia.Platform.Physics;
using Stockadia.Platform.Rendering;
using Stockadia.Platform.UI;

namespace Stockadia.Game.UI;

/// <summary>
/// The play map's own panels on the overlay: the pause button and the pause panel, the end of the run,
/// the next-wave preview between waves, the settings screen, and the sound managers (music, mixer switches).
/// </summary>
public static class PlayPanels
{
    public const string PauseTitle = "PAUSED";
    public const string EndTitle = "THE STOCKADE HAS FALLEN";
    public const string PreviewTitle = "NEXT WAVE";
    /// <summary>Where the settings screen's own canvas sits (apart from the overlay's).</summary>
    public static readonly Vector3 SettingsPlace = new(0, 7000, 0);

    public static readonly Color Backdrop = new(0.04f, 0.05f, 0.07f, 0.8f);
    public static readonly Color CardColor = new(0.07f, 0.08f, 0.1f, 0.94f);
    public static readonly Color Accent = new(1f, 0.78f, 0.25f);
    public static readonly Color Ink = new(0.95f, 0.95f, 0.92f);
    public static readonly Color Dim = new(0.72f, 0.72f, 0.7f);
    public static readonly Color ButtonColor = new(0.22f, 0.25f, 0.3f, 0.98f);
    public static readonly Color GoColor = new(0.2f, 0.55f, 0.3f, 0.98f);
    public static readonly Color StopColor = new(0.62f, 0.2f, 0.16f, 0.98f);
    public static readonly Color Pressed = new(1f, 0.82f, 0.3f, 1f);

    /// <summary>Builds everything under the overlay's panels (found by name) of the play map.</summary>
    public static void Build(Scene scene, Entity ui, Entity managers)
    {
        Icons.EnsureRegistered();
        managers.CreateChild("SceneLoader", Vector3.Zero).AddComponent<SceneLoader>();
        BuildMusic(managers.CreateChild("MusicSystem", Vector3.Zero));
        managers.CreateChild("AudioMixerControl", Vector3.Zero).AddComponent<AudioMixerControl>();

        var settings = SettingsScreen.Build(scene, SettingsPlace);
        var pausePanel = BuildPausePanel(WholeCard(Panel(ui, XGUITypes.GuiPanels.PAUSE)), settings);
        BuildPauseButton(Panel(ui, XGUITypes.GuiPanels.CONTROLS));
        BuildEndPanel(WholeCard(Panel(ui, XGUITypes.GuiPanels.ENDGAME)));
        BuildPreview(Panel(ui, XGUITypes.GuiPanels.EDITGUI));
        ui.AddComponent<PauseKeys>(k => { k.Pause = pausePanel; k.Settings = settings; });
        // Over the health bar, in one line.
        StorageNotice.Attach(ui, 14, 18f);
    }

    /// <summary>
    /// The pause and end cards are canvases of their own over the HUD, laid out whole in any window
    /// (at a large UI scale they would not fit, and what is under their shade needs no room).
    /// </summary>
    private static Entity WholeCard(Entity panel)
    {
        panel.AddComponent<UIRoot>(r => r.UserScaled = false);
        return panel;
    }

    private static Entity Panel(Entity ui, XGUITypes.GuiPanels kind) =>
        ui.FindChild($"Panel_{kind}") ?? throw new InvalidOperationException($"The overlay has no Panel_{kind}.");

    private static void BuildMusic(Entity e)
    {
        MusicSystem? music = null;
        // The music sits well under the effects: loops at a third of full scale, shots and deaths near full.
        // In a window, a loop not made yet (the map started without the loading screen, which makes the
        // sounds meanwhile) is not waited for: it joins its source when made, and plays if its mode is on.
        // Headless the map waits for it, so a run's rendered sound is the same every time.
        bool wait = !(Runtime.Current?.Options.Windowed ?? false);
        AudioSource Loop(string name, string clip, bool playNow)
        {
            var holder = e.CreateChild(name, Vector3.Zero);
            bool made = wait || Sounds.Bank.IsMade(clip);
            var source = holder.AddComponent<AudioSource>(a =>
            {
                a.OutputGroup = "Music"; a.Loop = true; a.Volume = 0.32f; a.PlayOnAwake = playNow;
                if (made) a.Clip = Sounds.Bank.Get(clip);
            });
            if (!made) holder.AddComponent<MusicWhenReady>(m => { m.ClipName = clip; m.Wanted = () => music?.Wants(source) ?? playNow; });
            return source;
        }
        // The map opens in ATTACK mode without a mode change, so the wave music starts with the scene.
        var wave = Loop("WaveSound", "music_wave", playNow: true);
        var edit = Loop("EditSound", "music_build", playNow: false);
        music = e.AddComponent<MusicSystem>(m => { m.WaveSound = wave; m.EditSound = edit; });
    }

    // ------------------------------------------------------------------ pause

    private static PausePanel BuildPausePanel(Entity panel, SettingsScreen settings)
    {
        Shade(panel, 100);
        var card = Card(panel, "PauseCard", Vector3.Zero, new Vector2(700, 880), 101);
        Text(card, "Title", new Vector2(0, 360), 80, Accent, true).Text = PauseTitle;
        var actions = panel.AddComponent<PausePanel>(p => p.Settings = settings);
        settings.OnClosed = () => panel.Find("PauseCard")?.SetActive(true);

        (string Caption, string Name, Action Act, Color Color, bool InPause)[] buttons =
        {
            ("CONTINUE", "ContinueButton", actions.ClickContinue, GoColor, true),
            ("RESTART", "RestartButton", actions.ClickRestart, ButtonColor, true),
            ("MAIN MENU", "MainMenuButton", actions.ClickMain, ButtonColor, true),
            ("SETTINGS", "SettingsButton", () => { card.SetActive(false); actions.ClickSettings(); }, ButtonColor, false),
            ("QUIT", "QuitButton", actions.ClickQuit, StopColor, true),
        };
        for (int i = 0; i < buttons.Length; i++)
        {
            var b = buttons[i];
            var (e, _) = UiKit.Button(card, b.Name, new Vector3(0, 210 - i * 125, 0), new Vector2(500, 100), b.Color, b.Caption, 44, depth: 105, captionWidth: 500);
            if (b.InPause)
            {
                // The game stands still here: the tap sets time going so the button's delay can run out.
                var btn = e.AddComponent<XGUIInpauseButton>(x => x.ClickColor = Pressed);
                btn.onClick.Add(b.Act);
            }
            else
            {
                // The settings screen opens at once and keeps the game paused behind it.
                e.GetComponent<UIButton>()!.OnClick.Add(b.Act);
            }
        }
        Text(card, "Hint", new Vector2(0, -405), 26, Dim, false).Text = "Esc: continue";
        return actions;
    }

    private static void BuildPauseButton(Entity controls)
    {
        var e = UiKit.Anchor(controls, "PauseButton", AnchorSide.TopRight, new Vector2(-70, -62));
        UiKit.Sprite(e, new Vector2(104, 96), new Color(0.08f, 0.09f, 0.11f, 0.72f), depth: 7, roundness: 0.3f);
        UiKit.Icon(e, "Icon", new Vector3(0, 10, 0), Icons.Pause, 52, depth: 8);
        Text(e, "Caption", new Vector2(0, -30), 22, Ink, true, 8).Text = "PAUSE";
        UiKit.Clickable(e, new Vector2(104, 96));
        e.AddComponent<XGUITypeButton>(t =>
        {
            t.StdGameButtons = XGUITypes.StdGameButtons.PAUSE; t.ButtonActionType = XGUITypes.OpenCloseType.OPEN; t.ClickDelay = 0.05f;
        });
    }

    // ------------------------------------------------------------------ end of the run

    private static void BuildEndPanel(Entity panel)
    {
        Shade(panel, 120);
        var card = Card(panel, "EndCard", Vector3.Zero, new Vector2(1160, 900), 121);
        Text(card, "Title", new Vector2(0, 370), 72, new Color(0.95f, 0.3f, 0.24f), true, 125).Text = EndTitle;
        Text(card, "Subtitle", new Vector2(0, 300), 30, Dim, false, 125).Text = "Your run is over. What you achieved:";

        var end = panel.AddComponent<XGUIEndPanel>();
        (string Caption, Action<UILabel> Bind)[] rows =
        {
            ("Waves reached", l => end.line01 = l),
            ("Zombies killed", l => end.line02 = l),
            ("Coins picked up", l => end.line03 = l),
            ("Score (wave / coins)", l => end.line04 = l),
            ("Coins left in the wallet", l => end.WalletLB = l),
            ("All-time kills", l => end.LifetimeLB = l),
        };
        for (int i = 0; i < rows.Length; i++)
        {
            float y = 210 - i * 74;
            var caption = Text(card, "Caption" + (i + 1), new Vector2(-40, y), 40, Dim, false, 125, 620);
            caption.Alignment = TextAlignment.Right; caption.Pivot = new Vector2(1, 0.5f);
            caption.Text = rows[i].Caption;
            var value = Text(card, i < 4 ? $"line0{i + 1}" : rows[i].Caption.Replace(" ", ""), new Vector2(0, y), 44, i == 3 ? Accent : Ink, true, 125, 480);
            value.Alignment = TextAlignment.Left; value.Pivot = new Vector2(0, 0.5f);
            rows[i].Bind(value);
        }

        var (restart, _) = UiKit.Button(card, "NewRunButton", new Vector3(-370, -330, 0), new Vector2(340, 110), GoColor, "NEW RUN", 42, depth: 126, captionWidth: 340);
        restart.AddComponent<XGUIButton>(x => x.ClickColor = Pressed).onClick.Add(end.ClickRestart);
        restart.AddComponent<StartKeyClicks>();
        // The leaderboard report: signs in when needed, then sends the packed score; its caption says how it went.
        var (send, sendCaption) = UiKit.Button(card, "SendScoreButton", new Vector3(0, -330, 0), new Vector2(340, 110),
            new Color(0.16f, 0.42f, 0.66f, 0.98f), "SEND SCORE", 42, depth: 126, captionWidth: 340);
        send.AddComponent<Online.SendScoreButton>(x => x.ButtonLB = sendCaption);
        var (main, _) = UiKit.Button(card, "EndMainMenuButton", new Vector3(370, -330, 0), new Vector2(340, 110), ButtonColor, "MAIN MENU", 42, depth: 126, captionWidth: 340);
        main.AddComponent<XGUIButton>(x => x.ClickColor = Pressed).onClick.Add(end.ClickGoMain);
        Text(card, "Hint", new Vector2(-370, -410), 24, Dim, false, 125).Text = "Enter: new run";
        // The run's statistics: weapons, waves and items, with their charts.
        var (stats, _) = UiKit.Button(card, "StatisticsButton", new Vector3(0, -418, 0), new Vector2(340, 56), ButtonColor, "STATISTICS", 32, depth: 126, captionWidth: 340);
        stats.GetComponent<UIButton>()!.OnClick.Add(() => EndStatistics.Open(panel));
        // The session's replay, for a bug report or to watch the run again with --replay.
        var (replay, replayCaption) = UiKit.Button(card, "SaveReplayButton", new Vector3(370, -418, 0), new Vector2(340, 56), ButtonColor, "SAVE REPLAY", 32, depth: 126, captionWidth: 340);
        var saver = replay.AddComponent<SaveReplayButton>(x => x.ButtonLB = replayCaption);
        replay.GetComponent<UIButton>()!.OnClick.Add(saver.ClickSave);
        // The run's page on the leaderboard server, when the run went there.
        var (page, pageCaption) = UiKit.Button(card, "RunPageButton", new Vector3(430, 300, 0), new Vector2(240, 52), ButtonColor, "RUN PAGE", 26, depth: 126, captionWidth: 240);
        var pageLink = card.AddComponent<Online.RunPageButton>(x => { x.Button = page; x.ButtonLB = pageCaption; });
        page.GetComponent<UIButton>()!.OnClick.Add(pageLink.ClickOpen);
    }

    // ------------------------------------------------------------------ next wave

    private static void BuildPreview(Entity editPanel)
    {
        // On the left, between the wave read-out and the joystick; the build shop holds the right side.
        var e = UiKit.Anchor(editPanel, "WaveInfoView", AnchorSide.Left, new Vector2(230, 60));
        UiKit.Sprite(e, new Vector2(400, 450), CardColor.WithAlpha(0.86f), depth: 30, roundness: 0.08f);
        Text(e, "Title", new Vector2(-20, 180), 40, Accent, true, 31, 300).Text = PreviewTitle;
        var view = e.AddComponent<WaveInfoView>();
        view.WaveCountLB = Text(e, "WaveCountLB", new Vector2(140, 180), 44, Accent, true, 31, 120);
        (string Caption, Action<UILabel> Bind)[] rows =
        {
            ("Zombies", l => view.ZombieCountLB = l),
            ("Bosses", l => view.BossesCountLB = l),
            ("Health", l => view.ZombiePowerLB = l),
            ("Speed", l => view.ZombieSpeedLB = l),
            ("Damage", l => view.ZombieDamageLB = l),
        };
        for (int i = 0; i < rows.Length; i++)
        {
            float y = 100 - i * 66;
            var c = Text(e, "Caption_" + rows[i].Caption, new Vector2(-170, y), 34, Dim, false, 31, 220);
            c.Alignment = TextAlignment.Left; c.Pivot = new Vector2(0, 0.5f);
            c.Text = rows[i].Caption;
            var v = Text(e, rows[i].Caption + "Value", new Vector2(170, y), 38, Ink, true, 31, 200);
            v.Alignment = TextAlignment.Right; v.Pivot = new Vector2(1, 0.5f);
            rows[i].Bind(v);
            if (i < 2) v.Entity.AddComponent<PaletteSwatch>(p => p.Role = PaletteRole.Enemy);
        }
    }

    // ------------------------------------------------------------------ helpers

    private static void Shade(Entity panel, int depth)
    {
        var shade = UiKit.Panel(panel, "Shade", new Vector3(0, 0, 10), new Vector2(6000, 6000), Backdrop, depth, roundness: 0).Entity;
        // The shade takes the taps meant for what lies under the panel.
        UiKit.TouchArea(shade, new Vector2(6000, 6000));
    }

    private static Entity Card(Entity parent, string name, Vector3 at, Vector2 size, int depth)
    {
        return UiKit.Panel(parent, name, at, size, CardColor, depth, roundness: 0.06f).Entity;
    }

    private static UILabel Text(Entity parent, string name, Vector2 at, float size, Color color, bool bold, int depth = 106, float width = 1100) =>
        UiKit.Label(parent, name, new Vector3(at, 0), size, color, bold, width, depth);
}

/// <summary>
/// The pause key (Esc or P): opens the pause panel during play, continues from it, and leaves the
/// settings screen to handle the key while it is open. Does nothing once the run is over.
/// </summary>
public sealed class PauseKeys : Component
{
    public PausePanel? Pause;
    public SettingsScreen? Settings;

    protected override void Update()
    {
        if (!Rt.Input.WasPressed(HelpOverlay.PauseAction)) return;
        if (Settings is { IsOpen: true } || SettingsScreen.PauseKeyFrame == Time.FrameCount) return;
        var pgui = PGUI.API;
        if (pgui == null || Pause == null) return;
        if (Pause.Entity.ActiveSelf)
        {
            // As the CONTINUE button does: game time runs again, then the controls come back.
            Time.TimeScale = 1f;
            Pause.ClickContinue();
        }
        else if (pgui.IsShown(XGUITypes.GuiPanels.CONTROLS))
            pgui.XGUITypeButtonClickEvent(XGUITypes.StdGameButtons.PAUSE, XGUITypes.OpenCloseType.OPEN);
    }
}

/// <summary>Clicks its button when the start key (Enter) is pressed while the button shows.</summary>
public sealed class StartKeyClicks : Component
{
    protected override void Update()
    {
        if (Rt.Input.WasPressed(RunFlow.StartWaveAction)) GetComponent<XGUIButton>()?.OnClick();
    }
}

/// <summary>Joins its entity to the panel manager's in-play items (shown in ATTACK mode only) when it starts.</summary>
public sealed class PlayModeItem : Component
{
    protected override void Start()
    {
        var pgui = PGUI.API;
        if (pgui != null && !pgui.PlayModeItems.Contains(Entity)) pgui.PlayModeItems.Add(Entity);
        if (ModeSwicher.CurrentMode == GameModes.EDIT) Entity.SetActive(false);
    }
}
