/*
 * Opens the game's screens one by one in a headless runtime and runs the layout checker over them
 * at a grid of window sizes and UI scales. Screens() gives the rows: a scene, the steps that bring
 * the screen up and, for screens with several pages or items, a State function that walks through
 * them. The theory builds a new Rig for its row, runs Open, then calls State with 0, 1, 2 and so
 * on until it returns null. The steps reach the game through its static API members, so they work
 * only once the Rig has loaded the scene.
 */
using Stockadia.Game.Bonuses;
using Stockadia.Game.Controls;
using Stockadia.Tests.Shared;
using Stockadia.Game.Building;
using Stockadia.Game.Core;
using Stockadia.Game.Flow;
using Stockadia.Game.Hero;
using Stockadia.Game.Online;
using Stockadia.Game.Scenes;
using Stockadia.Game.UI;
using Stockadia.Platform;
using Stockadia.Platform.Hosting;
using Stockadia.Platform.Storage;
using Stockadia.Platform.UI;

namespace Stockadia.Game.Tests.UI;

/// <summary>
/// Every screen of the game, in every state a player meets, at the window sizes and UI scales players
/// use: what the window shows must lie inside it, be clickable where it is drawn and fit its boxes.
/// </summary>
public class LayoutTests
{
    /// <summary>
    /// Four sizes times the five scales below make 20 layouts for each state, so a size added here
    /// costs five more checks per state.
    /// </summary>
    private static readonly (int W, int H)[] Sizes = { (1024, 600), (1280, 720), (1920, 1080), (2560, 1440) };
    private static readonly float[] Scales = { 0.75f, 1f, 1.25f, 1.5f, 2f };

    /// <summary>A screen: the scene it lives in and the steps that bring it up.</summary>
    public sealed record Screen(string Name, string Scene, Action<Rig> Open, Func<Rig, int, string?>? State = null, bool Failing = false)
    {
        /// <summary>
        /// Keeps the test case's label short: the text a record generates by itself would list its
        /// members, delegates included.
        /// </summary>
        public override string ToString() => Name;
    }

    public sealed class Rig : IDisposable
    {
        public readonly Runtime Rt;
        public readonly HeadlessHost Host;
        public readonly ScriptedInput Input = new();

        /// <summary>
        /// Without a store the rig gets an empty in-memory one, so no progress passes from one case
        /// to the next. The input source is set before the scene loads, and three frames run so
        /// that the scene has started before Open looks for anything.
        /// </summary>
        public Rig(string scene, IPreferenceStore? prefs = null)
        {
            Rt = GameScenes.CreateRuntime(1, prefs ?? new MemoryPreferenceStore(), new Log { Echo = null });
            Rt.InputSource = Input;
            Rt.Scenes.Load(scene);
            Host = new HeadlessHost(Rt);
            Host.RunFrames(3);
        }

        public Scene Scene => Rt.Scenes.Active!;
        /// <summary>
        /// Throws with the missing name instead of passing null on, so a renamed element fails at
        /// the step that needs it.
        /// </summary>
        public Entity Find(string name) => Scene.Find(name) ?? throw new InvalidOperationException($"no {name}");
        public void Press(string action) { Input.Press(action); Host.RunFrames(2); }
        /// <summary>A tap where the element is drawn, through the hit test, and half a second for what it opens.</summary>
        public void Click(string name) { Host.Tap(Find(name)); Host.RunFrames(30); }
        public Entity Canvas => Scene.FindFirst<UIRoot>()!.Entity;
        public void Dispose() => Host.Dispose();
    }

    /// <summary>A store whose disk refuses writes, as a read-only or full data folder does.</summary>
    public sealed class FailingStore : MemoryPreferenceStore
    {
        /// <summary>
        /// Only the reported problem differs from the base store; reading and writing stay those of
        /// MemoryPreferenceStore. It is the message that brings up the "progress not kept" screens.
        /// </summary>
        public override string? Problem => "Progress is not being kept: the disk of the data folder is full.";
    }

    // Every first-run hint in turn on its card (a hint of the other mode is put away at once, and the
    // screen is then checked without it).
    private static string? ShowHint(Rig r, int i)
    {
        // Null past the last id ends the state loop in the theory.
        if (i >= FirstRunHints.Ids.Length) return null;
        var hints = FirstRunHints.API!;
        string id = FirstRunHints.Ids[i];
        hints.Show(id);
        r.Host.RunFrames(1);
        // Current is read back after a frame has run, so a hint that was put away gets marked in
        // the label instead of being reported as shown.
        return "hint " + id + (hints.Current == id ? "" : " (not in this mode)");
    }

    /// <summary>
    /// Clears the running wave, which leads to edit mode, and gives the change two seconds to
    /// finish before anything is pressed or measured.
    /// </summary>
    private static void ToEdit(Rig r)
    {
        GameManager.API!.EndWave();
        r.Host.RunSeconds(2f);
    }

    /// <summary>
    /// Rows share nothing but these steps, as each is opened on its own Rig. A row without State is
    /// checked once per layout; a row with State is checked again for each index that yields a
    /// label.
    /// </summary>
    public static TheoryData<Screen> Screens() => new(
        new Screen("title", GameScenes.MainScene, _ => { }),
        new Screen("title signed in", GameScenes.MainScene, r => r.Click("SignInButton")),
        new Screen("leaderboard", GameScenes.MainScene, r => { r.Click("SignInButton"); r.Click("LeaderboardButton"); }),
        new Screen("title rate message", GameScenes.MainScene, r => r.Click("FeedbackButton")),
        new Screen("settings", GameScenes.MainScene, r => { r.Scene.FindFirst<SettingsScreen>()!.Open(); r.Host.RunFrames(2); }),
        new Screen("key bindings", GameScenes.MainScene, r => { var s = r.Scene.FindFirst<SettingsScreen>()!; s.Open(); s.ShowPage(true); r.Host.RunFrames(2); }),
        new Screen("statistics", GameScenes.MainScene, r => r.Click("StatisticsButton")),
        new Screen("history", GameScenes.MainScene, r => r.Click("HistoryButton")),
        new Screen("daily", GameScenes.MainScene, r => r.Click("DailyButton")),
        new Screen("title, progress not kept", GameScenes.MainScene, _ => { }, Failing: true),
        new Screen("tutorial", GameScenes.Tutorial, _ => { }, (r, i) =>
        {
            // Every page in turn.
            var t = r.Scene.FindFirst<TutorialManager>()!;
            // MaxPage is taken as the last index, not a count: with MaxPage 3, indexes 0 to 3 are
            // checked and labelled "page 1" to "page 4".
            if (i > t.MaxPage) return null;
            // Each step moves on from the page the last one left, so indexes must come in order
            // from 0, where the first page is already up.
            if (i > 0) { t.RightClick(); r.Host.RunFrames(2); }
            return "page " + (i + 1);
        }),
        new Screen("loader", GameScenes.Loader, _ => { }),
        new Screen("attack hints", GameScenes.ReleaseMAP02, _ => { }, ShowHint),
        new Screen("edit hints", GameScenes.ReleaseMAP02, ToEdit, ShowHint),
        new Screen("attack", GameScenes.ReleaseMAP02, _ => { }),
        new Screen("help card", GameScenes.ReleaseMAP02, r => r.Press(HelpOverlay.HelpAction)),
        new Screen("edit", GameScenes.ReleaseMAP02, ToEdit),
        new Screen("attack, progress not kept", GameScenes.ReleaseMAP02, _ => { }, Failing: true),
        new Screen("edit, progress not kept", GameScenes.ReleaseMAP02, ToEdit, Failing: true),
        new Screen("edit shop", GameScenes.ReleaseMAP02, ToEdit, (r, i) =>
        {
            // Every item of the shop in turn (the carousel shows one).
            var shop = XGUIItemSelectSystem.API!;
            // Count is one past the last index, hence >= here where the tutorial pages use >.
            if (i >= shop.itemList.Count) return null;
            if (i > 0) shop.RightClick();
            return shop.itemList[i]._GameItems.ToString();
        }),
        new Screen("edit, video for coins", GameScenes.ReleaseMAP02, r =>
        {
            ToEdit(r);
            // The video button offering coins ("+100" under the coin, over WATCH FOR).
            var ads = VideoAdsSystem.API!.AdsButton!;
            ads.SetActive(true);
            ads.GetComponent<AdsBtnAnm>()!.SetAward(new AwardItem { AWARD_TYPE = Vantor.AWARD_TYPE.GCOIN, valFloat = 100, valInt = 100 });
            r.Host.RunFrames(2);
            // Proves that the coin award is really on screen; otherwise the row could pass while
            // checking the button without it.
            Assert.True(ads.Find("AwardCoin/CoinLB")!.ActiveInHierarchy);
        }),
        new Screen("edit help card", GameScenes.ReleaseMAP02, r => { ToEdit(r); r.Press(HelpOverlay.HelpAction); }),
        new Screen("gun shop", GameScenes.ReleaseMAP02, r => { ToEdit(r); r.Scene.FindFirst<EditControls>()!.SetGunShop(true); r.Host.RunFrames(2); }),
        new Screen("video card", GameScenes.ReleaseMAP02, r => { ToEdit(r); HouseAdCard.Open(r.Canvas, "A HEADLINE", "Some text of the card", "icon_coin", _ => { }); r.Host.RunFrames(2); }),
        new Screen("pause", GameScenes.ReleaseMAP02, r => r.Press(HelpOverlay.PauseAction)),
        new Screen("pause settings", GameScenes.ReleaseMAP02, r => { r.Press(HelpOverlay.PauseAction); r.Scene.FindFirst<SettingsScreen>()!.Open(); r.Host.RunFrames(2); }),
        new Screen("end panel", GameScenes.ReleaseMAP02, r => { HeroPower.API!.Entity.SendMessage("OnDamageItem", 1000f); r.Host.RunFrames(3); }),
        new Screen("end statistics", GameScenes.ReleaseMAP02, r =>
        {
            // Far more damage than the hero's 100 power, so the run ends at once and the end panel
            // opens.
            HeroPower.API!.Entity.SendMessage("OnDamageItem", 1000f);
            r.Host.RunFrames(3);
            r.Click("StatisticsButton");
            // A click that opened nothing would leave the end panel to be checked twice under two
            // names.
            Assert.NotNull(r.Scene.Find(StatsScreen.NodeName));
        }));

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_screen_fits_every_window_and_scale(Screen screen)
    {
        using var rig = new Rig(screen.Scene, screen.Failing ? new FailingStore() : null);
        screen.Open(rig);
        var problems = new List<string>();
        // The loop ends only by its breaks: when State returns null, or, for a screen without
        // State, at index 1 after its single check.
        for (int state = 0; ; state++)
        {
            string name = screen.Name;
            if (screen.State != null)
            {
                if (screen.State(rig, state) is not { } sub) break;
                name += " " + sub;
            }
            else if (state > 0) break;
            foreach (var (w, h) in Sizes)
                foreach (var s in Scales)
                {
                    // Size and scale change on the open screen, without reloading it. The two
                    // frames that follow let the layout settle at the new values before it is
                    // measured.
                    rig.Input.ScreenWidth = w; rig.Input.ScreenHeight = h;
                    rig.Rt.UI.UserScale = s;
                    rig.Host.RunFrames(2);
                    problems.AddRange(LayoutCheck.Run(rig.Rt, TextMeasure.Default, name));
                }
        }
        // Asserted once at the end, so a single failure lists the problems of all states, sizes
        // and scales of the screen.
        Assert.True(problems.Count == 0, $"{problems.Count} problems:\n" + string.Join("\n", problems));
    }
}
