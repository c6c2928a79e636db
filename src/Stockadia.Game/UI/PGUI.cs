using Stockadia.Game.Core;
using Stockadia.Platform;
using Stockadia.Platform.UI;

namespace Stockadia.Game.UI;

/// <summary>One overlay panel tagged with its kind.</summary>
[Serializable]
public sealed class XGUIPanelData
{
    public XGUITypes.GuiPanels PanelType;
    public Entity? Panel;
}

/// <summary>
/// The panel manager: switches panels by kind, shows the wave number and the current wave's kill
/// count, and hides the in-play items in EDIT mode.
/// </summary>
public sealed class PGUI : Component, IPanelSwitch
{
    public static PGUI? API { get => APISlot.Value; set => APISlot.Value = value; }
    private static readonly SessionSlot<PGUI?> APISlot = new();

    public List<XGUIPanelData> GuiPanels = new();
    public List<Entity> PlayModeItems = new();

    public UILabel? WaveCountLB;
    public UILabel? KillCount;

    /// <summary>The wave read-out's text ("WAVE 05").</summary>
    public string WaveCountText { get; private set; } = "";
    /// <summary>The kill read-out's text ("7/12", made when asked for).</summary>
    public string KillCountText => _killShown ? (KillCount?.Text ?? FormatKills(_kills, _killsTotal)) : "";
    private int _kills, _killsTotal;
    private bool _killShown;

    protected override void Awake()
    {
        API = this;
        Outlets.Panels = this;
    }

    // What shows the run listens once every creation step is done, after the run's own books.
    protected override void Start() => Zombies.ZombiePlayData.ZombieDied += OnZombieDied;

    // Each of the run's deaths moves the kill read-out on by one; the wave's start sets it back to 0.
    private void OnZombieDied(in Zombies.ZombieDeath death) => SetKillCount(_kills + 1, _killsTotal);

    protected override void OnEnable() => ModeSwicher.ChangeModeEvent += OnModeChange;
    protected override void OnDisable() => ModeSwicher.ChangeModeEvent -= OnModeChange;

    private void OnModeChange(GameModes mode)
    {
        foreach (var e in PlayModeItems) e?.SetActive(mode == GameModes.ATTACK);
    }

    public void SetWaveCount(int count)
    {
        WaveCountText = "WAVE " + NumberFormat.Custom(count, "00");
        if (WaveCountLB != null) WaveCountLB.Text = WaveCountText;
    }

    private static string FormatKills(int kill, int total) => NumberFormat.General(kill) + "/" + NumberFormat.General(total);

    /// <summary>Shows "kills/total": written as characters into the label, so that no kill makes a string.</summary>
    public void SetKillCount(int kill, int total)
    {
        _kills = kill; _killsTotal = total; _killShown = true;
        if (KillCount == null) return;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        Span<char> text = stackalloc char[24];
        if (kill.TryFormat(text, out int a, default, inv) && a < text.Length && total.TryFormat(text[(a + 1)..], out int b, default, inv))
        {
            text[a] = '/';
            KillCount.SetText(text[..(a + 1 + b)]);
        }
        else KillCount.Text = FormatKills(kill, total);
    }

    /// <summary>
    /// The pause button: OPEN stops game time and swaps the controls for the pause panel; CLOSE swaps
    /// them back and leaves time alone (the pause panel's in-pause buttons restart it). Other kinds do nothing.
    /// </summary>
    public void XGUITypeButtonClickEvent(XGUITypes.StdGameButtons StdGameButtons, XGUITypes.OpenCloseType OpenClose)
    {
        if (StdGameButtons != XGUITypes.StdGameButtons.PAUSE) return;
        if (OpenClose == XGUITypes.OpenCloseType.OPEN)
        {
            Time.TimeScale = 0f;
            SetPanelView(XGUITypes.GuiPanels.CONTROLS, false);
            SetPanelView(XGUITypes.GuiPanels.PAUSE, true);
        }
        else
        {
            SetPanelView(XGUITypes.GuiPanels.CONTROLS, true);
            SetPanelView(XGUITypes.GuiPanels.PAUSE, false);
        }
    }

    /// <summary>True while the pause panel stands: keys that act on the run wait (the panel has the player's attention).</summary>
    public static bool IsPaused => API is { } p && p.IsAlive && p.IsShown(XGUITypes.GuiPanels.PAUSE);

    /// <summary>True when some panel of that kind is shown.</summary>
    public bool IsShown(XGUITypes.GuiPanels panel)
    {
        foreach (var p in GuiPanels)
            if (p != null && p.PanelType == panel && p.Panel is { ActiveSelf: true }) return true;
        return false;
    }

    // A map left while its pause panel still stood (a test, a tool, a scene change from elsewhere)
    // must not leave the next scene frozen.
    protected override void OnDestroy()
    {
        Zombies.ZombiePlayData.ZombieDied -= OnZombieDied;
        if (Time.TimeScale == 0f && IsShown(XGUITypes.GuiPanels.PAUSE)) Time.TimeScale = 1f;
    }

    /// <summary>Shows or hides every panel of that kind, in list order.</summary>
    public void SetPanelView(XGUITypes.GuiPanels panel, bool status)
    {
        foreach (var p in GuiPanels)
            if (p != null && p.PanelType == panel) p.Panel?.SetActive(status);
    }
}
