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
/// "StartWave" key). The end of the run has its own panel (<see cref="Stockadia.Game.UI.PlayPanels"/>).
/// </summary>
public static class RunFlow
{
    /// <summary>The action that starts the next wave in EDIT mode and a new run on the end panel.</summary>
    public const string StartWaveAction = "StartWave";

    private static readonly Color Accent = new(1f, 0.78f, 0.25f);
    private static readonly Color Ink = new(0.95f, 0.95f, 0.92f);

    /// <summary>Builds the start-wave panel under the overlay's EDITGUI panel (made if missing).</summary>
    public static void Build(Scene scene)
    {
        var edit = PanelEntity(scene, XGUITypes.GuiPanels.EDITGUI);
        BuildStartWave(edit);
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
        // Between the next wave's card and the item shop, also at a large UI scale.
        var title = Label(box, "Cleared", new Vector2(0, 110), 56, Accent, bold: true);
        var hint = Label(box, "Hint", new Vector2(0, 45), 26, Ink, bold: false);
        hint.Text = "Buy and build, then start the next wave (Enter)";

        var (button, caption) = UiKit.Button(box, "StartWaveButton", new Vector3(0, -40, 0), new Vector2(440, 110),
            new Color(0.78f, 0.2f, 0.16f, 0.95f), "", 46, depth: 40);
        button.AddComponent<StartWaveButton>(s => { s.Title = title; s.Caption = caption; });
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
        if (Rt.Input.WasPressed(RunFlow.StartWaveAction) && !PGUI.IsPaused) OnClick();
    }

    public void OnClick()
    {
        // The panel is hidden by the switch to ATTACK, so one press starts exactly one wave.
        if (ModeSwicher.CurrentMode != GameModes.EDIT) return;
        GameManager.API?.NextWave();
    }
}
