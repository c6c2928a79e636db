using Stockadia.Platform;

namespace Stockadia.Game.UI;

// Contract placeholder: the in-game panels complete this class.

/// <summary>The panel manager: switches panels by kind and shows the wave and kill read-outs.</summary>
public sealed class PGUI : Component
{
    public static PGUI? API;
    protected internal override void Awake() => API = this;
    public void SetWaveCount(int count) { }
    public void SetKillCount(int kill, int total) { }
    public void SetPanelView(XGUITypes.GuiPanels panel, bool status) { }
}
