using System.Numerics;
using Stockadia.Game.Core;
using Stockadia.Game.Persistence;
using Stockadia.Platform;
using Stockadia.Platform.UI;

namespace Stockadia.Game.UI;

/// <summary>The pause panel's actions.</summary>
public sealed class PausePanel : Component
{
    /// <summary>The settings screen opened from the pause panel (shown over it, the game stays paused).</summary>
    public SettingsScreen? Settings;

    public void ClickContinue()
    {
        PGUI.API?.SetPanelView(XGUITypes.GuiPanels.CONTROLS, true);
        PGUI.API?.SetPanelView(XGUITypes.GuiPanels.PAUSE, false);
    }

    public void ClickRestart() => SceneLoader.API?.RestartScene();

    public void ClickMain() => SceneLoader.API?.MainMenu();

    public void ClickSettings() => Settings?.Open();

    /// <summary>Leaves the game (the run stays saved at its last wave boundary).</summary>
    public void ClickQuit() => Rt.Display.RequestQuit();
}

/// <summary>The end of the run: the run's totals, the score string, restart and main menu.</summary>
public sealed class XGUIEndPanel : Component
{
    public UILabel? line01, line02, line03, line04;
    /// <summary>Figures around the four lines: the coins in hand and the lifetime kills (optional).</summary>
    public UILabel? WalletLB, LifetimeLB;
    private bool _scoreSent;

    protected override void OnEnable()
    {
        var gm = GameManager.API;
        var t = gm?._WaveTotals ?? new WaveTotals();
        var (l1, l2, l3, l4) = Lines(t);
        if (line01 != null) line01.Text = l1;
        if (line02 != null) line02.Text = l2;
        if (line03 != null) line03.Text = l3;
        if (line04 != null) line04.Text = l4;
        // Usage analytics, when they run, get the score line as the label of the score event.
        // Shown again after the statistics screen: the score event goes out once.
        if (!_scoreSent) Online.Ganalytics.Instance?.SendScoreAnalytics(l4);
        _scoreSent = true;

        if (WalletLB != null) WalletLB.Text = CoinLabel.FormatCoins(CaseSystem.API?.GetCoin() ?? 0f) + " C";
        // The lifetime count in memory already holds this run's kills (it is stored when the map is left).
        if (LifetimeLB != null) LifetimeLB.Text = NumberFormat.General(gm?.GetComponent<KillCounter>()?.Current ?? t.TotalDeadZombie);
    }

    /// <summary>The four lines for a run's totals: waves, kills, coins picked up ("#00" then " C") and the score string.</summary>
    public static (string, string, string, string) Lines(WaveTotals t) => (
        NumberFormat.General(t.TotalWaveCount),
        NumberFormat.General(t.TotalDeadZombie),
        NumberFormat.Custom(t.TotalCoin, "#00") + " C",
        NumberFormat.General(t.TotalWaveCount) + " / " + NumberFormat.Custom(RoundToInt(t.TotalCoin), "00000"));

    private static int RoundToInt(float v) => float.IsFinite(v) ? (int)Math.Clamp(Math.Round((double)v, MidpointRounding.ToEven), int.MinValue, int.MaxValue) : 0;

    public void ClickRestart()
    {
        SaveWave.SaveLoadStatus = false;
        SceneLoader.API?.RestartScene();
    }

    public void ClickGoMain() => SceneLoader.API?.MainMenu();
}

/// <summary>The next wave's figures, shown between waves; read from the wave director each time it shows.</summary>
public sealed class WaveInfoView : Component
{
    public UILabel? ZombieCountLB, ZombiePowerLB, ZombieSpeedLB, ZombieDamageLB, BossesCountLB, WaveCountLB;

    protected override void OnEnable()
    {
        var gm = GameManager.API;
        if (gm == null) return;
        var w = gm.GetNextWaveInfo();
        Set(ZombieCountLB, NumberFormat.General(w.ZombieCount));
        Set(ZombiePowerLB, NumberFormat.Custom(w.ZombiePower, "##0.00"));
        Set(ZombieSpeedLB, NumberFormat.Custom(w.ZombieSpeed, "0.00"));
        Set(ZombieDamageLB, NumberFormat.Custom(w.ZombieDamage, "0.00"));
        Set(BossesCountLB, NumberFormat.General(w.BossCount));
        Set(WaveCountLB, NumberFormat.General(w.WaveCount));
    }

    private static void Set(UILabel? l, string text) { if (l != null) l.Text = text; }
}

/// <summary>Keeps a scrolling grid centred in its clipping panel: at once when shown and again a second later.</summary>
public sealed class PanelGridFixed : Component
{
    public UIPanel? panel;

    protected override void OnEnable()
    {
        FixedGrid();
        Invoke(nameof(FixedGrid), 1f);
    }

    public void FixedGrid()
    {
        if (panel == null) return;
        Entity.LocalPosition = new Vector3(panel.ClipRegion.X, panel.ClipRegion.Y, 0);
    }
}
