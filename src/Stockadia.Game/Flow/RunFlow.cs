using System.Numerics;
using Stockadia.Game.Core;
using Stockadia.Game.Persistence;
using Stockadia.Game.Scenes;
using Stockadia.Game.UI;
using Stockadia.Platform;
using Stockadia.Platform.Rendering;
using Stockadia.Platform.UI;

namespace Stockadia.Game.Flow;

/// <summary>
/// The loop of a run around the fights: between waves a panel offers the next wave (button or the
/// "StartWave" key); when the hero falls the end panel shows the run's totals and offers a new run.
/// </summary>
public static class RunFlow
{
    /// <summary>The action that starts the next wave in EDIT mode and a new run on the end panel.</summary>
    public const string StartWaveAction = "StartWave";

    private static readonly Color Backdrop = new(0.05f, 0.06f, 0.08f, 0.82f);
    private static readonly Color Accent = new(1f, 0.78f, 0.25f);
    private static readonly Color Ink = new(0.95f, 0.95f, 0.92f);

    /// <summary>Builds both panels under the overlay's EDITGUI and ENDGAME panels (made if missing).</summary>
    public static void Build(Scene scene)
    {
        var edit = PanelEntity(scene, XGUITypes.GuiPanels.EDITGUI);
        var end = PanelEntity(scene, XGUITypes.GuiPanels.ENDGAME);
        BuildStartWave(edit);
        BuildEndPanel(end);
        var ui = scene.FindFirst<UIRoot>();
        if (ui != null) HelpOverlay.Build(ui.Entity);
    }

    private static Entity PanelEntity(Scene scene, XGUITypes.GuiPanels kind)
    {
        var found = scene.Find($"Panel_{kind}");
        if (found != null) return found;
        var e = scene.CreateEntity($"Panel_{kind}");
        e.SetActive(false);
        return e;
    }

    private static void BuildStartWave(Entity panel)
    {
        var box = UiKit.Anchor(panel, "StartWave", AnchorSide.Bottom, new Vector2(0, 260));
        var title = Label(box, "Cleared", new Vector2(0, 110), 64, Accent, bold: true);
        var hint = Label(box, "Hint", new Vector2(0, 45), 30, Ink, bold: false);
        hint.Text = "Buy and build, then start the next wave (Enter)";

        var (button, caption) = UiKit.Button(box, "StartWaveButton", new Vector3(0, -40, 0), new Vector2(440, 110),
            new Color(0.78f, 0.2f, 0.16f, 0.95f), "", 46, depth: 40);
        button.AddComponent<StartWaveButton>(s => { s.Title = title; s.Caption = caption; });
    }

    private static void BuildEndPanel(Entity panel)
    {
        UiKit.Panel(panel, "Shade", Vector3.Zero, new Vector2(4000, 4000), Backdrop, depth: 80, roundness: 0);
        var title = Label(panel, "Title", new Vector2(0, 300), 96, new Color(0.9f, 0.25f, 0.2f), bold: true);
        title.Text = "THE STOCKADE HAS FALLEN";
        var lines = new UILabel[4];
        for (int i = 0; i < lines.Length; i++) lines[i] = Label(panel, $"Line{i + 1}", new Vector2(0, 150 - i * 70), 48, Ink, bold: i == 0);

        var (button, _) = UiKit.Button(panel, "NewRunButton", new Vector3(0, -250, 0), new Vector2(460, 120),
            new Color(0.2f, 0.55f, 0.3f, 0.95f), "NEW RUN", 50, depth: 90);
        button.AddComponent<NewRunButton>();
        var (send, sendCaption) = UiKit.Button(panel, "SendScoreButton", new Vector3(0, -390, 0), new Vector2(460, 100),
            new Color(0.16f, 0.42f, 0.66f, 0.95f), "SEND SCORE", 42, depth: 90);
        send.AddComponent<Online.SendScoreButton>(s => s.ButtonLB = sendCaption);
        var (stats, _) = UiKit.Button(panel, "StatisticsButton", new Vector3(0, -510, 0), new Vector2(460, 90),
            new Color(0.3f, 0.32f, 0.36f, 0.95f), "STATISTICS", 40, depth: 90);
        stats.GetComponent<UIButton>()!.OnClick.Add(() => EndStatistics.Open(panel));
        panel.AddComponent<EndPanel>(p => p.Lines = lines);
    }

    private static UILabel Label(Entity parent, string name, Vector2 at, float size, Color color, bool bold) =>
        UiKit.Label(parent, name, new Vector3(at, 0), size, color, bold, width: 1400, depth: 85);
}

/// <summary>Starts the next wave: a click on the button or the "StartWave" key, in EDIT mode only.</summary>
public sealed class StartWaveButton : Component
{
    public UILabel? Title;
    public UILabel? Caption;

    protected override void OnEnable()
    {
        int done = GameManager.API?.WaveNumber ?? 1;
        if (Title != null) Title.Text = "WAVE " + NumberFormat.Custom(done, "00") + " CLEARED";
        if (Caption != null) Caption.Text = "START WAVE " + NumberFormat.Custom(done + 1, "00");
    }

    protected override void Update()
    {
        if (Rt.Input.WasPressed(RunFlow.StartWaveAction)) OnClick();
    }

    public void OnClick()
    {
        // The panel is hidden by the switch to ATTACK, so one press starts exactly one wave.
        if (ModeSwicher.CurrentMode != GameModes.EDIT) return;
        SSFX.API?.PlaySFX(Vantor.SFX.SUCCESS_BTN);
        GameManager.API?.NextWave();
    }
}

/// <summary>The end of the run: the totals of the run and of the player's lifetime.</summary>
public sealed class EndPanel : Component
{
    public UILabel[] Lines = Array.Empty<UILabel>();
    private bool _scoreSent;

    protected override void OnEnable()
    {
        var gm = GameManager.API;
        var totals = gm?._WaveTotals ?? new WaveTotals();
        int lifetime = gm?.Entity.GetComponent<KillCounter>()?.GetCount() ?? 0;
        string[] text =
        {
            "Reached wave " + NumberFormat.General(totals.TotalWaveCount),
            "Zombies killed: " + NumberFormat.General(totals.TotalDeadZombie),
            "Coins collected: " + NumberFormat.Custom(totals.TotalCoin, "#00") + " C",
            "All-time kills: " + NumberFormat.General(Math.Max(lifetime, totals.TotalDeadZombie)),
        };
        for (int i = 0; i < Lines.Length && i < text.Length; i++) Lines[i].Text = text[i];
        // Shown again after the statistics screen: the score event goes out once.
        if (_scoreSent) return;
        _scoreSent = true;
        Online.Ganalytics.Instance?.SendScoreAnalytics(Online.ScoreFormat.DisplayText(totals.TotalWaveCount, totals.TotalCoin));
    }
}

/// <summary>The end panel's STATISTICS: this run's figures on the statistics screen.</summary>
public static class EndStatistics
{
    public static Entity? Open(Entity panel)
    {
        var canvas = panel.GetComponentInParent<UIRoot>()?.Entity ?? panel;
        var kept = Persistence.RunHistoryRecorder.LastEntry;
        var data = kept?.Stats ?? RunStatistics.Snapshot();
        return StatsScreen.Open(canvas, data, kept, "RUN STATISTICS");
    }
}

/// <summary>Leaves the fallen run for a fresh one on the same map.</summary>
public sealed class NewRunButton : Component
{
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
