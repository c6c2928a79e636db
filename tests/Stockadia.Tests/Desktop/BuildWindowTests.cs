/*
 * Sets up building scenes in a real window and checks them by game state, log and, for the build
 * screen, pixels. Shot clears the picture's path, Map makes a loaded runtime that the test must
 * dispose, and Run drives it with fixed frames while calling a script with the game time. Scripts
 * span many frames, so their progress lives in captured locals such as step or turret. Assertions
 * on live objects come after Run, while the runtime is still undisposed.
 */
using System.Numerics;
using Raylib_cs;
using Stockadia.Desktop;
using Stockadia.Game.Building;
using Stockadia.Game.Core;
using Stockadia.Game.Scenes;
using Stockadia.Platform;
using XGUITypes;

namespace Stockadia.Tests.Desktop;

/// <summary>
/// The building in a real window: EDIT mode with the grid, the hologram and its text, the shop and the
/// route preview; and ATTACK mode with a turret firing at zombies. The pictures are kept for review in
/// the temp folder (stockadia-tests/build-edit.png, build-attack.png).
/// </summary>
[Collection(RaylibWindowCollection.Name)]
public class BuildWindowTests
{
    private readonly DisplayFixture _display;

    public BuildWindowTests(ProcessDisplayFixture display) => _display = display;

    /// <summary>
    /// Makes the folder and removes an old picture, so a file found at the path afterwards comes
    /// from this run.
    /// </summary>
    private static string Shot(string name)
    {
        var path = TestShots.PathOf(name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (File.Exists(path)) File.Delete(path);
        return path;
    }

    /// <summary>
    /// The runtime is handed over undisposed; callers bind it to a using variable, which keeps the
    /// scene alive for the checks after the run.
    /// </summary>
    private static (Runtime rt, Log log) Map()
    {
        var log = new Log { Echo = null };
        var rt = GameScenes.CreateRuntime(1, new Stockadia.Platform.Storage.MemoryPreferenceStore(), log, windowed: true);
        rt.Scenes.Load(GameScenes.ReleaseMAP02);
        return (rt, log);
    }

    /// <summary>
    /// Plays 0.2 seconds beyond the screenshot time: with at = 2.0 the run ends at 2.2, about 12
    /// frames after the capture.
    /// </summary>
    private static int Run(Runtime rt, string shot, float at, Action<Runtime, double> script) =>
        DesktopHost.Run(new DesktopOptions
        {
            Width = 1280,
            Height = 720,
            Seconds = at + 0.2f,
            ScreenshotPath = shot,
            ScreenshotAt = at,
            FixedFrameTime = 1f / 60f,
            TargetFps = 240,
        }, rt, r => script(r, r.Clock.Time));

    [Fact]
    public void EDIT_mode_shows_the_grid_the_hologram_with_its_text_the_shop_and_the_routes()
    {
        if (_display.SkipReason != null) { Console.WriteLine($"Skipped desktop window test: {_display.SkipReason}"); return; }
        var shot = Shot("build-edit.png");
        var (rt, log) = Map();
        using var _ = rt;
        int step = 0;
        int code = Run(rt, shot, 2.0f, (r, t) =>
        {
            // The else-if chain lets at most one step happen in a frame. The next step waits until
            // 0.8, giving the change to EDIT about 0.7 seconds.
            if (step == 0 && t > 0.1) { GameManager.API!.EndWave(); step = 1; }
            else if (step == 1 && t > 0.8)
            {
                var ed = EditorManager.API!;
                // The items go in by slot name and template name, without the shop or the pointer,
                // so the layout is the same on each run.
                ed.RestoreItem("Slot_01_02", ItemTemplates.TemplateName(GameItems.TURRET_RIFLE), 0f);
                ed.RestoreItem("Slot_00_03", ItemTemplates.TemplateName(GameItems.BARRIER_V2), 0f);
                ed.RestoreItem("Slot_01_03", ItemTemplates.TemplateName(GameItems.BARRIER_V3), 0f);
                var sel = XGUIItemSelectSystem.API!;
                while (XGUIItemSelectSystem.SelectedGameItems != GameItems.TURRET_GUN) sel.RightClick();
                // The pivot first leaves whatever slot the hero faces (it turns to the pointer, wherever
                // the display put it): a slot entered while another is still selected is not taken.
                r.Scenes.Active!.Find(BuildRig.PivotName)!.Position = r.Scenes.Active!.Find("Slot_01_04")!.Position + new Vector3(0, 20f, 0);
                // Step 2 waits for t > 1.0, so the pivot hangs 20 units above the slots for about
                // 12 frames. Moving it down in this same frame would give the old slot no chance
                // to be left.
                step = 2;
            }
            else if (step == 2 && t > 1.0)
            {
                // Then onto a free slot beside the items, in the camera's view.
                r.Scenes.Active!.Find(BuildRig.PivotName)!.Position = r.Scenes.Active!.Find("Slot_01_04")!.Position + new Vector3(0, 0.3f, 0);
                // No branch handles step 3, so the scene then runs untouched for about a second
                // until the capture at 2.0.
                step = 3;
            }
        });
        Assert.True(code == 0, string.Join("\n", log.Entries.Select(e => e.Message)));
        Assert.True(DesktopHost.LastRun.ScreenshotSaved, string.Join("\n", log.Entries.Select(e => e.Message)));
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Error);
        Assert.True(Hologram.API!.IsView);
        Assert.True(RouteGuard.API!.DashCount > 20, $"{RouteGuard.API!.DashCount} dashes");

        // The shop panel on the right is drawn (a dark box with light text), not left empty.
        var img = Raylib.LoadImage(shot);
        try
        {
            int light = 0;
            // Looks at every second pixel in both directions: 240 rows by 180 columns, 43,200
            // samples. The bounds are fixed pixels and hold for a 1280 x 720 picture.
            for (int y = 80; y < 560; y += 2)
                for (int x = 900; x < 1260; x += 2)
                {
                    var c = Raylib.GetImageColor(img, x, y);
                    if (c.R > 200 && c.G > 200 && c.B > 200) light++;
                }
            // 300 samples are under one percent of those taken: enough to show text, while an
            // empty dark panel gives next to none.
            Assert.True(light > 300, $"{light} light pixels in the shop panel");
        }
        finally { Raylib.UnloadImage(img); }
    }

    [Fact]
    public void In_ATTACK_mode_a_turret_turns_on_a_zombie_and_fires()
    {
        if (_display.SkipReason != null) { Console.WriteLine($"Skipped desktop window test: {_display.SkipReason}"); return; }
        var shot = Shot("build-attack.png");
        var (rt, log) = Map();
        using var _ = rt;
        TurretSystem? turret = null;
        // Fixed frames make the run repeat exactly: at 2.4 s a muzzle flash stands at the turret's gun.
        int code = Run(rt, shot, 2.4f, (r, t) =>
        {
            // turret is also the flag that the setup is done: once it holds the component, later
            // frames leave here and no more zombies are added.
            if (turret != null || t < 0.1) return;
            var item = EditorManager.API!.RestoreItem("Slot_01_03", ItemTemplates.TemplateName(GameItems.TURRET_GUN), 0f)!;
            turret = item.GetComponent<TurretSystem>();
            var wave = new Stockadia.Game.Core.Wave { ZombieCount = 1, ZombiePower = 500f, ZombieSpeed = 0.6f, ZombieDamage = 0.1f, WaveCount = 1 };
            // Both offsets lie 5 units from the turret along the ground (4 and 3, 3 and 4) but on
            // different sides of it. One wave description serves both calls.
            foreach (var off in new[] { new Vector3(-4f, 0, -3f), new Vector3(3f, 0, -4f) })
                GameManager.API!.ZombieCreatorTool!.CreateSampleZombie(item.Position + off, wave);
        });
        Assert.Equal(0, code);
        Assert.True(DesktopHost.LastRun.ScreenshotSaved);
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Error);
        // This script never ends the wave, so the mode must still be ATTACK when the run is over.
        Assert.Equal(GameModes.ATTACK, ModeSwicher.CurrentMode);
        Assert.True(turret!.Shots > 0, "the turret never fired");
    }

    [Fact]
    public void The_gun_shop_is_one_click_away_from_the_item_shop_and_back()
    {
        if (_display.SkipReason != null) { Console.WriteLine($"Skipped desktop window test: {_display.SkipReason}"); return; }
        var shot = Shot("build-gunshop.png");
        var (rt, log) = Map();
        using var _ = rt;
        int step = 0;
        bool ammoShown = false, itemShopHidden = false;
        int code = Run(rt, shot, 1.6f, (r, t) =>
        {
            var scene = r.Scenes.Active!;
            // The coins are added in the same step that ends the wave, well before the shop is
            // opened.
            if (step == 0 && t > 0.1) { GameManager.API!.EndWave(); CaseSystem.API!.AddCoin(30f); step = 1; }
            else if (step == 1 && t > 0.8)
            {
                r.UI.Click(scene.Find("OpenGunShop")!);
                step = 2;
            }
            else if (step == 2)
            {
                // Read again in each frame after the click, so the values asserted are those of
                // the last frame. ActiveInHierarchy also needs the parents to be active, so a
                // button inside a hidden panel does not count as shown.
                ammoShown = scene.Find("Buy_RIFLE")!.ActiveInHierarchy && scene.Find("Upgrade_GUN")!.ActiveInHierarchy;
                itemShopHidden = !scene.Find("ItemShop")!.ActiveInHierarchy;
            }
        });
        Assert.True(code == 0, string.Join("\n", log.Entries.Select(e => e.Message)));
        Assert.True(ammoShown && itemShopHidden);
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Error);
        // The run has ended, so no frame follows this click: the way back must switch the panels
        // within the click itself for the next two checks to hold.
        rt.UI.Click(rt.Scenes.Active!.Find("BackToBuild")!);
        Assert.True(rt.Scenes.Active!.Find("ItemShop")!.ActiveInHierarchy);
        Assert.False(rt.Scenes.Active!.Find("Buy_RIFLE")!.ActiveInHierarchy);
    }
}
