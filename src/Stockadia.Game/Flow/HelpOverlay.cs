using System.Numerics;
using Stockadia.Game.Map;
using Stockadia.Game.UI;
using Stockadia.Platform;
using Stockadia.Platform.Rendering;
using Stockadia.Platform.UI;

namespace Stockadia.Game.Flow;

/// <summary>
/// The desktop keys that sit beside the touch controls: F1 shows the controls; in a session started
/// with `--dev` only, the developer keys F4 (lifts the camera) and K (hits the zombie nearest to the
/// hero). Esc or P (the pause key) belongs to the pause panel.
/// </summary>
public sealed class HelpOverlay : Component
{
    public const string HelpAction = "Help";
    public const string PauseAction = "Pause";
    public const string DebugDamageAction = "DebugDamage";
    public const string OverviewAction = "Overview";

    private static readonly string[] DefaultLines =
    {
        "Walk: W A S D or the arrow keys, or drag the left stick area",
        "Turn: move the mouse, Q / E, or drag on the right of the screen",
        "Fire: click or hold on the right side; with AUTO on only at a zombie in the line of fire",
        "Weapons: 1 to 6, or click a weapon button",
        "Reload: R     Auto-shoot on/off: T     Start the next wave: Enter",
        "Pause and settings: Esc or P     This help: F1",
        "Call a supply drone: G ammunition (150 coins), H health (180 coins)",
        "Between waves: walk onto a slot, E or click builds / removes, F from stock, X rotates",
        "Shop: Z / C or the wheel change the item, G the gun shop, Tab moves the highlight",
    };

    /// <summary>
    /// The controls as the player's bindings give them, one line each; the desktop program fills
    /// this from its bindings table before the map loads.
    /// </summary>
    public static IReadOnlyList<string> ControlLines { get => ControlLinesSlot.Value; set => ControlLinesSlot.Value = value; }
    private static readonly SessionSlot<IReadOnlyList<string>> ControlLinesSlot = new(DefaultLines);

    public Entity? Panel;
    public UILabel? Body;

    protected override void Start()
    {
        if (Body != null)
        {
            Body.Text = string.Join("\n", ControlLines);
            // A player's own bindings file can list many lines; keep them on the card.
            if (ControlLines.Count > 8) Body.FontSize = Math.Max(18f, 32f * 8f / ControlLines.Count);
        }
        Panel?.SetActive(false);
    }

    protected override void Update()
    {
        var input = Rt.Input;
        if (input.WasPressed(HelpAction) && Panel != null) Panel.SetActive(!Panel.ActiveSelf);
        // Developer actions act only in a developer session (recorded in its replay, refused by a leaderboard).
        if (!Rt.DevMode) return;
        if (input.WasPressed(DebugDamageAction)) MapDebug.API?.DebugDamageNearest();
        if (input.WasPressed(OverviewAction)) ToggleOverview();
    }

    private Entity? _overviewCam;
    private System.Numerics.Vector3 _camPos;
    private System.Numerics.Quaternion _camRot;

    /// <summary>Lifts the play camera high over the map (a developer view of the whole town) and back.</summary>
    public void ToggleOverview()
    {
        if (_overviewCam != null)
        {
            _overviewCam.LocalPosition = _camPos;
            _overviewCam.LocalRotation = _camRot;
            _overviewCam = null;
            return;
        }
        var cam = Stockadia.Platform.Rendering.Camera.Main?.Entity;
        if (cam == null) return;
        _overviewCam = cam;
        _camPos = cam.LocalPosition;
        _camRot = cam.LocalRotation;
        cam.Position = new Vector3(0, 52f, -34f);
        cam.LookAt(new Vector3(0, 0, 2f));
    }

    /// <summary>Builds the help card on the overlay, hidden until asked for.</summary>
    public static HelpOverlay Build(Entity uiRoot)
    {
        // The card is a canvas of its own, drawn over every button of the HUD and the shop; it takes the
        // clicks on it (a click closes it) so nothing under it is pressed unseen.
        var holder = uiRoot.CreateChild("HelpOverlay", Vector3.Zero);
        holder.AddComponent<UIRoot>(r => r.UserScaled = false);
        var panel = UiKit.Panel(holder, "HelpPanel", Vector3.Zero, new Vector2(1250, 520), new Color(0.05f, 0.06f, 0.08f, 0.88f), depth: 95, roundness: 0.08f).Entity;
        UiKit.Clickable(panel, new Vector2(1250, 520)).OnClick.Add(() => panel.SetActive(false));
        panel.AddComponent<UIModal>();
        var title = UiKit.Label(panel, "HelpTitle", new Vector3(0, 200, 0), 54, new Color(1f, 0.78f, 0.25f), bold: true, width: 1200, depth: 96);
        title.Text = "CONTROLS";
        title.Height = 70;
        var body = UiKit.Label(panel, "HelpBody", new Vector3(0, -40, 0), 32, Color.White, bold: false, width: 1200, depth: 96);
        body.Height = 380;
        return holder.AddComponent<HelpOverlay>(h => { h.Panel = panel; h.Body = body; });
    }
}
