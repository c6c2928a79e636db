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
/// The title screen the application opens on: the hero at the stockade's gate with the dead closing in,
/// the game's name, the lifetime kill count and a START button (or Enter) that opens the play map.
/// The full main menu with Continue and the first-run tutorial comes with the scene-flow work.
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
        var title = Label(root, "Title", AnchorSide.Top, new Vector2(0, -150), 150, new Color(1f, 0.78f, 0.25f));
        title.Text = "STOCKADIA";
        var tag = Label(root, "Tagline", AnchorSide.Top, new Vector2(0, -265), 40, Color.White);
        tag.Text = "Hold the stockade. Build between the waves.";
        var kills = Label(root, "Kills", AnchorSide.Bottom, new Vector2(0, 90), 32, new Color(0.9f, 0.9f, 0.85f));

        var (button, _) = UiKit.Button(root, "StartButton", Vector3.Zero, new Vector2(460, 130),
            new Color(0.78f, 0.2f, 0.16f, 0.95f), "START", 60, depth: 10, captionWidth: 1800);
        UiKit.Pin(button, AnchorSide.Bottom, new Vector2(0, 260));
        button.AddComponent<TitleStart>(t => t.KillsLabel = kills);
        var hint = Label(root, "Hint", AnchorSide.Bottom, new Vector2(0, 165), 28, new Color(0.85f, 0.85f, 0.8f, 0.9f));
        hint.Text = "Enter to start   -   F1 in the game shows the controls";
        Online.LeaderboardPanel.Build(root);
        BuildRunButtons(root);
    }

    /// <summary>STATISTICS (the last run), HISTORY (the last 50 runs and the bests) and DAILY (today's challenge), on the right.</summary>
    private static void BuildRunButtons(Entity root)
    {
        var grey = new Color(0.22f, 0.24f, 0.28f, 0.95f);
        var daily = new Color(0.78f, 0.5f, 0.12f, 0.95f);
        (string Name, string Caption, Color Color, Action Click)[] buttons =
        {
            ("DailyButton", "DAILY", daily, () => DailyCard.Open(root, Persistence.RunHistory.Current)),
            ("HistoryButton", "HISTORY", grey, () => HistoryScreen.Open(root, Persistence.RunHistory.Current)),
            ("StatisticsButton", "STATISTICS", grey, () => MenuStatistics.OpenLast(root)),
        };
        for (int i = 0; i < buttons.Length; i++)
        {
            var b = buttons[i];
            var (button, _) = UiKit.Button(root, b.Name, Vector3.Zero, new Vector2(360, 90), b.Color, b.Caption, 40, depth: 10);
            UiKit.Pin(button, AnchorSide.Right, new Vector2(-240, 120 - i * 110));
            button.GetComponent<UIButton>()!.OnClick.Add(b.Click);
        }
        var today = UiKit.Anchored(root, "DailyToday", AnchorSide.Right, new Vector2(-240, 200), 26, bold: false, width: 520);
        today.Color = new Color(0.95f, 0.9f, 0.8f);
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

/// <summary>The title screen's START: a click or the start key opens the play map for a new run.</summary>
public sealed class TitleStart : Component
{
    public UILabel? KillsLabel;

    protected override void Start()
    {
        int kills = Prefs.GetInt(CloudKeys.KEY_KILLCOUNT, 0);
        if (KillsLabel != null)
            KillsLabel.Text = kills > 0 ? "Zombies put down so far: " + NumberFormat.General(kills) : "";
    }

    protected override void Update()
    {
        if (Rt.Input.WasPressed(RunFlow.StartWaveAction)) OnClick();
    }

    public void OnClick()
    {
        SaveWave.SaveLoadStatus = false;
        Rt.Scenes.Load(GameScenes.ReleaseMAP02);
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
