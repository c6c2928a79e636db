using Stockadia.Game.Zombies;
using System.Numerics;
using Stockadia.Game.Content;
using Stockadia.Game.Flow;
using Stockadia.Game.Persistence;
using Stockadia.Game.UI;
using Stockadia.Platform;
using Stockadia.Platform.Animation;
using Stockadia.Platform.Rendering;
using Stockadia.Platform.Storage;
using Stockadia.Platform.UI;

namespace Stockadia.Game.Scenes;

/// <summary>
/// The main menu the application opens on: the hero at the stockade's gate with the dead closing in,
/// the game's name, the lifetime kill count and the menu's buttons (START, CONTINUE while a saved run
/// exists, TUTORIAL, QUIT) in one vertical list.
/// </summary>
public static class MainMenuScene
{
    public static void Build(Scene scene)
    {
        var cam = scene.CreateEntity("Main Camera");
        cam.Position = new Vector3(3.2f, 2.2f, 6.5f);
        cam.LookAt(new Vector3(0, 1.1f, 0));
        var sky = new Color(0.46f, 0.5f, 0.56f);
        cam.AddComponent<Camera>(c => { c.FieldOfView = 45f; c.Background = sky; });
        var sun = scene.CreateEntity("Sun");
        sun.AddComponent<DirectionalLight>(l => { l.Intensity = 1.0f; l.Color = new Color(1f, 0.88f, 0.72f); });
        sun.LookAt(new Vector3(-0.5f, -0.9f, -0.4f));
        scene.CreateEntity("RenderSettings").AddComponent<RenderSettings>(r =>
        {
            r.Ambient = new Color(0.4f, 0.4f, 0.45f); r.Fog = true; r.FogStart = 10f; r.FogEnd = 40f;
            r.FogColor = new Color(0.62f, 0.58f, 0.52f); r.Sky = sky; r.ShadowPlaneY = 0.01f;
        });

        var ground = scene.CreateEntity("Ground");
        ModelKit.Part(ground, PrimitiveShape.Plane, new Vector3(60f, 1f, 60f), Vector3.Zero, Palette.Ground);
        Place(scene, Models.Fence(), new Vector3(-2.5f, 0, -2.5f), 0f);
        Place(scene, Models.Fence(), new Vector3(2.5f, 0, -2.5f), 0f);
        Place(scene, Models.HouseWall(1), new Vector3(-5f, 0, -9f), 15f);
        Place(scene, Models.Car(0), new Vector3(5.5f, 0, -6f), -30f);
        Place(scene, Models.Barrel(), new Vector3(-1.8f, 0, 1.2f), 0f);
        Place(scene, Models.Crate(), new Vector3(-4.2f, 0, -0.5f), 25f);

        var hero = Place(scene, Models.Hero(), new Vector3(0.3f, 0, 1.8f), 200f);
        hero.GetComponent<Animator>()?.SetBool("GUN", true);
        foreach (var (type, pos, yaw, gait) in new[]
        {
            (Vantor.ZOMBIE_TYPE.MAN, new Vector3(-2.2f, 0, -4.5f), 20f, "WALK01"),
            (Vantor.ZOMBIE_TYPE.FEMALE, new Vector3(1.6f, 0, -5.5f), -10f, "WALK02"),
            (Vantor.ZOMBIE_TYPE.BIGMAN, new Vector3(4.2f, 0, -3.8f), -40f, "WALK03"),
        })
        {
            var z = Place(scene, Models.Zombie(type, 1, 1, 1), pos, yaw);
            z.AddComponent<TitleWalker>(w => w.Gait = gait);
        }

        var root = UiKit.Root(scene);
        // The title's columns (profile and best runs on the left, the menu and the run buttons on the
        // right) need this much of the canvas: a larger UI scale stops where they still fit.
        root.GetComponent<UIRoot>()!.MinVisible = TitleCanvas;
        // The name and the tagline stand between the profile card and the run buttons.
        var title = Label(root, "Title", AnchorSide.Top, new Vector2(0, -150), 130, new Color(1f, 0.78f, 0.25f));
        title.Text = "STOCKADIA";
        var tag = Label(root, "Tagline", AnchorSide.Top, new Vector2(0, -262), 34, Color.White);
        tag.Text = "Hold the stockade. Build between the waves.";
        var kills = Label(root, "Kills", AnchorSide.Bottom, new Vector2(0, 90), 32, new Color(0.9f, 0.9f, 0.85f));
        var notice = Label(root, "Notice", AnchorSide.Bottom, new Vector2(0, 215), 30, new Color(1f, 0.55f, 0.45f));
        // Under the best runs' card, over the kills.
        var hint = Label(root, "Hint", AnchorSide.Bottom, new Vector2(0, 132), 26, new Color(0.85f, 0.85f, 0.8f, 0.9f));
        hint.Text = "Enter: continue or start   -   F1 in the game shows the controls";
        // The version, small in the bottom left corner, clear of the menu, the panels and the centred lines.
        var version = UiKit.Anchored(root, VersionLabel, AnchorSide.BottomLeft, new Vector2(24, 26), 22, bold: false, width: 300, align: TextAlignment.Left);
        version.Color = new Color(0.85f, 0.85f, 0.8f, 0.7f);
        version.Text = "v" + GameVersion.Text;

        var menu = root.CreateChild(MenuList, new Vector3(560, 150, 0));
        var grid = menu.AddComponent<UIGrid>(g => { g.Arrangement = GridArrangement.Vertical; g.CellHeight = ButtonStep; g.HideInactive = true; });
        var main = menu.AddComponent<XGUIMain>(m => { m.ButtonList = grid; m.NoticeLabel = notice; m.KillsLabel = kills; });
        AddButton(menu, "StartButton", "START", new Color(0.78f, 0.2f, 0.16f, 0.95f), main.ClickStartGame);
        main.ContinueBTN = AddButton(menu, "ContinueButton", "CONTINUE", new Color(0.2f, 0.52f, 0.3f, 0.95f), main.ClickContinue);
        AddButton(menu, "TutorialButton", "TUTORIAL", new Color(0.22f, 0.34f, 0.55f, 0.95f), main.ClickTutorial);
        var settings = SettingsScreen.Build(scene, PlayPanels.SettingsPlace);
        AddButton(menu, "SettingsButton", "SETTINGS", new Color(0.3f, 0.32f, 0.36f, 0.95f), settings.Open);
        AddButton(menu, "QuitButton", "QUIT", new Color(0.25f, 0.26f, 0.3f, 0.95f), main.ClickQuit);

        Online.LeaderboardPanel.Build(root);
        StorageNotice.Attach(root, 30, 24f);
        BuildRunButtons(root);

        // The sound switches and the calmer build music: the menu is heard as well as seen.
        var managers = scene.CreateEntity("Managers");
        managers.CreateChild("SceneLoader", Vector3.Zero).AddComponent<SceneLoader>();
        managers.CreateChild("AudioMixerControl", Vector3.Zero).AddComponent<AudioMixerControl>();
        // The music takes a quarter of a second to make: the menu shows first, the music follows.
        var music = managers.CreateChild("MenuMusic", Vector3.Zero);
        music.AddComponent<Stockadia.Platform.Audio.AudioSource>(a => { a.OutputGroup = "Music"; a.Loop = true; a.Volume = 0.32f; });
        music.AddComponent<MusicWhenReady>(m => m.ClipName = "music_build");
        scene.CreateEntity("FPS").AddComponent<FixedFPS>();
    }

    /// <summary>The name of the title screen's version label.</summary>
    public const string VersionLabel = "Version";

    /// <summary>The smallest canvas the title screen is laid out for.</summary>
    public static readonly Vector2 TitleCanvas = new(1780, 1000);

    /// <summary>The name of the menu's vertical button list (other features add their buttons to it).</summary>
    public const string MenuList = "MenuButtons";
    public static readonly Vector2 ButtonSize = new(420, 92);
    public const float ButtonStep = 108f;

    /// <summary>
    /// Adds a button at the end of the menu's list (<c>scene.Find(MainMenuScene.MenuList)</c>); the list
    /// lays its shown buttons out top to bottom in child order, so a hidden one leaves no gap.
    /// </summary>
    public static Entity AddButton(Entity list, string name, string caption, Color color, Action onClick)
    {
        var (button, _) = UiKit.Button(list, name, Vector3.Zero, ButtonSize, color, caption, 46, depth: 10, captionWidth: 400);
        button.GetComponent<UIButton>()!.OnClick.Add(onClick);
        var grid = list.GetComponent<UIGrid>();
        if (grid != null) grid.RepositionNow = true;
        return button;
    }

    /// <summary>The name of the second list, in the top right corner: DAILY, HISTORY and STATISTICS.</summary>
    public const string RunList = "RunButtons";

    /// <summary>DAILY (today's challenge), HISTORY (the last 50 runs and the bests) and STATISTICS (the last run), in a list of their own in the top right corner, clear of the menu's list.</summary>
    private static void BuildRunButtons(Entity root)
    {
        var list = UiKit.Anchor(root, RunList, AnchorSide.TopRight, new Vector2(-210, -70));
        list.AddComponent<UIGrid>(g => { g.Arrangement = GridArrangement.Vertical; g.CellHeight = 80f; g.HideInactive = true; });
        var grey = new Color(0.22f, 0.24f, 0.28f, 0.95f);
        foreach (var (name, caption, color, click) in new (string, string, Color, Action)[]
        {
            ("DailyButton", "DAILY", new Color(0.78f, 0.5f, 0.12f, 0.95f), () => DailyCard.Open(root, Persistence.RunHistory.Current)),
            ("HistoryButton", "HISTORY", grey, () => HistoryScreen.Open(root, Persistence.RunHistory.Current)),
            ("StatisticsButton", "STATISTICS", grey, () => MenuStatistics.OpenLast(root)),
        })
        {
            var (button, _) = UiKit.Button(list, name, Vector3.Zero, new Vector2(320, 68), color, caption, 34, depth: 10, captionWidth: 300);
            button.GetComponent<UIButton>()!.OnClick.Add(click);
        }
        list.GetComponent<UIGrid>()!.RepositionNow = true;
        var today = UiKit.Anchored(root, "DailyToday", AnchorSide.Bottom, new Vector2(0, 40), 26, bold: false, width: 1400);
        today.Color = new Color(0.95f, 0.85f, 0.6f);
        today.Entity.AddComponent<DailyTodayLabel>(d => d.Label = today);
    }

    private static Entity Place(Scene scene, Entity model, Vector3 pos, float yaw)
    {
        model.LocalPosition = pos;
        model.LocalEulerAngles = new Vector3(0, yaw, 0);
        scene.Add(model);
        model.SetActive(true);
        return model;
    }

    private static UILabel Label(Entity parent, string name, AnchorSide side, Vector2 offset, float size, Color color)
    {
        var label = UiKit.Anchored(parent, name, side, offset, size, bold: true, width: 1800);
        label.Color = color;
        return label;
    }
}

/// <summary>A zombie of the title screen shambling on the spot once it has risen.</summary>
public sealed class TitleWalker : Component
{
    public string Gait = "WALK01";
    private Animator? _anim;

    protected override void Start() => _anim = GetComponent<Animator>();

    protected override void Update()
    {
        if (_anim != null && _anim.CurrentStateName() != ZombieStates.EmergeState) _anim.SetBool(Gait, true);
    }
}

/// <summary>The menu's STATISTICS: the statistics of the last finished run, or a note when there is none.</summary>
public static class MenuStatistics
{
    public static void OpenLast(Entity root)
    {
        var last = Persistence.RunHistory.Current.Last(1);
        if (last.Count == 0)
        {
            StatsScreen.Open(root, new Core.RunStatsData(), null, "NO FINISHED RUN YET");
            return;
        }
        var r = last[0];
        StatsScreen.Open(root, r.Stats ?? new Core.RunStatsData(), r, "YOUR LAST RUN");
    }
}

/// <summary>Today's challenge and the player's best of the day, above the DAILY button.</summary>
public sealed class DailyTodayLabel : Component
{
    public UILabel? Label;

    protected override void Start()
    {
        var day = Core.DailyChallenge.Today;
        var best = Persistence.RunHistory.Current.DailyBest(day);
        if (Label != null)
            Label.Text = "Today: " + Core.DailyChallenge.Text(day) + (best == null ? "  -  not played yet" : $"  -  your best: wave {best.Waves}, {best.Coins} coins");
    }
}
