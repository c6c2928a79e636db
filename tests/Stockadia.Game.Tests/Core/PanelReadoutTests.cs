/*
 * Checks the texts PGUI shows and the panels it switches. The readout theories use bare PGUI
 * objects outside a scene, set a count and read the text back. The panel test has a RunRig add its
 * own panels and play-mode item while the scene is built, then sends button events and mode
 * changes and reads the entities' active flags. Time.TimeScale carries over from one of its steps
 * to the next, so their order matters.
 */
using Stockadia.Game.Core;
using Stockadia.Game.UI;
using Stockadia.Platform;

namespace Stockadia.Game.Tests.Core;

public class PanelReadoutTests
{
    [Theory]
    [InlineData(0, "WAVE 00")]
    [InlineData(5, "WAVE 05")]
    [InlineData(120, "WAVE 120")]
    public void The_wave_readout_has_at_least_two_digits(int wave, string shown)
    {
        var p = new PGUI();
        p.SetWaveCount(wave);
        Assert.Equal(shown, p.WaveCountText);
    }

    [Theory]
    [InlineData(0, 0, "0/0")]
    [InlineData(7, 12, "7/12")]
    [InlineData(15, 12, "15/12")]       // more kills than the wave's own (zombies left from before)
    [InlineData(5, 2000, "5/2000")]     // a total too big to keep every text of
    public void The_kill_readout_is_kills_slash_total(int kill, int total, string shown)
    {
        var p = new PGUI();
        p.SetKillCount(kill, total);
        Assert.Equal(shown, p.KillCountText);
        // The label shows the same, whether from the wave's kept texts or written as characters.
        var q = new PGUI { KillCount = new Stockadia.Platform.UI.UILabel() };
        // This call leaves another text on the label, such as 6/12 before 7/12, so the next one
        // has to replace it; for a kill count of 0 it passes -1.
        q.SetKillCount(kill - 1, total);
        q.SetKillCount(kill, total);
        Assert.Equal(shown, q.KillCount.Text);
        Assert.Equal(shown, q.KillCountText);
    }

    [Fact]
    public void Panels_switch_by_kind_pause_stops_time_and_in_play_items_hide_in_edit_mode()
    {
        Entity? a = null, b = null, controls = null, pause = null, playItem = null;
        using var rig = new RunRig(extra: s =>
        {
            // This runs while the scene is being built, when PGUI.API may still be unset; the
            // fallback finds the component on the root named UI, which the rig has made by then.
            var ui = PGUI.API ?? s.Roots.First(r => r.Name == "UI").GetComponent<PGUI>()!;
            Entity Panel(string n, XGUITypes.GuiPanels kind, bool on)
            {
                var e = s.CreateEntity(n);
                e.SetActive(on);
                ui.GuiPanels.Add(new XGUIPanelData { PanelType = kind, Panel = e });
                return e;
            }
            a = Panel("ShopA", XGUITypes.GuiPanels.GUNSHOP, false);
            b = Panel("ShopB", XGUITypes.GuiPanels.GUNSHOP, false);
            controls = Panel("Controls", XGUITypes.GuiPanels.CONTROLS, true);
            pause = Panel("Pause", XGUITypes.GuiPanels.PAUSE, false);
            playItem = s.CreateEntity("Joystick");
            ui.PlayModeItems.Add(playItem);
        });
        rig.Host.Step();
        rig.Pgui.SetPanelView(XGUITypes.GuiPanels.GUNSHOP, true);
        // Both shops were added under the same kind, so one call has to open the two of them.
        Assert.True(a!.ActiveSelf && b!.ActiveSelf);
        rig.Pgui.XGUITypeButtonClickEvent(XGUITypes.StdGameButtons.PAUSE, XGUITypes.OpenCloseType.OPEN);
        Assert.Equal(0f, Time.TimeScale);
        Assert.False(controls!.ActiveSelf);
        Assert.True(pause!.ActiveSelf);
        rig.Pgui.XGUITypeButtonClickEvent(XGUITypes.StdGameButtons.PAUSE, XGUITypes.OpenCloseType.CLOSE);
        Assert.True(controls.ActiveSelf);
        Assert.False(pause.ActiveSelf);
        Assert.Equal(0f, Time.TimeScale); // only an in-pause button restarts time
        // Time is set running by hand, so the check after EXIT shows that opening it leaves the
        // scale at 1.
        Time.TimeScale = 1f;
        rig.Pgui.XGUITypeButtonClickEvent(XGUITypes.StdGameButtons.EXIT, XGUITypes.OpenCloseType.OPEN);
        Assert.Equal(1f, Time.TimeScale);
        ModeSwicher.API!.ChangeMode(GameModes.EDIT);
        Assert.False(playItem!.ActiveSelf);
        ModeSwicher.API.ChangeMode(GameModes.ATTACK);
        Assert.True(playItem.ActiveSelf);
    }
}
