using Stockadia.Platform;

namespace Stockadia.Game.Building;

/// <summary>
/// The build-grid editor. Shows the build grid and edit panel in EDIT mode and hides them in ATTACK
/// mode; placement comes with the build-grid work.
/// </summary>
public sealed class EditorManager : Component
{
    public static EditorManager? API;

    /// <summary>The build grid entity ("GridDesign"), shown in EDIT mode.</summary>
    public Entity? GridDesign;

    /// <summary>How many times the mode was passed on (diagnostics).</summary>
    public int ModeChanges { get; private set; }

    protected override void Awake() => API = this;

    public void ChangeMode(GameModes gameMode)
    {
        ModeChanges++;
        bool edit = gameMode == GameModes.EDIT;
        GridDesign?.SetActive(edit);
        Stockadia.Game.UI.PGUI.API?.SetPanelView(XGUITypes.GuiPanels.EDITGUI, edit);
    }

    /// <summary>Places the selected item where the player tapped (the build-grid work completes it).</summary>
    public void ClickPlaceItemV2() { }
}
