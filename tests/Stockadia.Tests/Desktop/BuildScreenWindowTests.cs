/*
 * Steps one windowed run through three screens at 125 % scale, checking the layout of each and
 * saving its picture. The frame number drives everything: one case opens a screen, and a later one
 * checks and captures it. Layout problems gather in a shared list and are asserted after the run,
 * so a fault on one screen does not hide faults on the next.
 */
using Stockadia.Desktop;
using Stockadia.Game.Building;
using Stockadia.Game.Controls;
using Stockadia.Game.Core;
using Stockadia.Game.Flow;
using Stockadia.Game.Scenes;
using Stockadia.Platform;
using Stockadia.Platform.Storage;
using Stockadia.Platform.UI;

namespace Stockadia.Tests.Desktop;

/// <summary>The build screen, the gun shop and the F1 card in the window at 125 %: each passes the layout check as drawn and leaves a picture.</summary>
[Collection(RaylibWindowCollection.Name)]
public class BuildScreenWindowTests
{
    private readonly DisplayFixture _display;

    public BuildScreenWindowTests(ProcessDisplayFixture display) => _display = display;

    [Fact]
    public void The_build_screen_gun_shop_and_help_card_fit_a_1280x720_window_at_125_percent()
    {
        if (_display.SkipReason != null) { Console.WriteLine($"Skipped desktop window test: {_display.SkipReason}"); return; }
        var shots = new[] { "edit", "gunshop", "help" }.ToDictionary(n => n, n => TestShots.PathOf($"build-125-{n}.png"));
        // Removes pictures of earlier runs, so that the last check proves this run made them.
        foreach (var p in shots.Values) if (File.Exists(p)) File.Delete(p);
        var log = new Log { Echo = null };
        using var rt = GameScenes.CreateRuntime(1, new MemoryPreferenceStore(), log, windowed: true);
        rt.Scenes.Load(GameScenes.ReleaseMAP02);
        rt.UI.UserScale = 1.25f;
        var problems = new List<string>();
        int frame = 0;
        // The last scripted step is at frame 110, so 130 frames leave 20 for that capture to be
        // finished.
        int code = DesktopHost.Run(new DesktopOptions { Width = 1280, Height = 720, Frames = 130, FixedFrameTime = 1f / 60f, TargetFps = 240 }, rt, r =>
        {
            switch (++frame)
            {
                // Ending the wave leads to the build screen. The check waits 50 frames, about 0.8
                // seconds of game time, for it to be in place.
                case 20: GameManager.API!.EndWave(); break;
                case 70: problems.AddRange(LayoutCheck.Run(r, TextMeasure.Default, "edit")); r.Display.CaptureScreenshot(shots["edit"]); break;
                case 72: EditControls.API!.SetGunShop(true); break;
                case 90: problems.AddRange(LayoutCheck.Run(r, TextMeasure.Default, "gun shop")); r.Display.CaptureScreenshot(shots["gunshop"]); break;
                // The gun shop is closed before the help card is shown, so the card is checked
                // without the shop open.
                case 92: EditControls.API!.SetGunShop(false); r.Scenes.Active!.FindFirst<HelpOverlay>()!.Panel!.SetActive(true); break;
                case 110: problems.AddRange(LayoutCheck.Run(r, TextMeasure.Default, "help card")); r.Display.CaptureScreenshot(shots["help"]); break;
            }
        });
        Assert.True(code == 0, string.Join("\n", log.Entries.Select(e => e.Message)));
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        foreach (var (name, path) in shots) Assert.True(File.Exists(path), $"no {name} picture");
    }
}
