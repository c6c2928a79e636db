/*
 * Tests sign-in, the leaderboard list and the score report through the game's scenes, by tapping
 * buttons on the headless host and reading the labels back. The main scene tests cover GLogin and
 * the score list; the map tests end a run by damaging the hero and then press the send button.
 * Some use the rig's local board, others a ScriptedGamesService whose answers change between
 * steps. After a sign-in the list reloads with a delay of two seconds, so the running times
 * between assertions matter.
 */
using Stockadia.Tests.Shared;
using Stockadia.Game.Hero;
using Stockadia.Game.Online;
using Stockadia.Game.Scenes;
using Stockadia.Platform;
using Stockadia.Platform.Storage;
using Stockadia.Platform.UI;

namespace Stockadia.Game.Tests.Online;

public class SignInAndScoreTests
{
    /// <summary>
    /// Finds the first part by name in the scene and then goes down child by child, as in
    /// "SendScoreButton/Caption". A part that is missing ends in a null reference, which fails the
    /// test.
    /// </summary>
    private static string Text(Scene s, string path)
    {
        var parts = path.Split('/');
        var e = s.Find(parts[0])!;
        foreach (var p in parts.Skip(1)) e = e.FindChild(p)!;
        return e.GetComponent<UILabel>()!.Text;
    }

    /// <summary>
    /// Returns each row as rank, name, waves and coins. Rows on their way out are skipped, because
    /// a reload can leave them under the list for a moment beside the new ones.
    /// </summary>
    private static string[][] ListRows(Scene s) =>
        s.Find("ScoreList")!.Children.Where(c => c.IsAlive && !c.IsDestroying).Select(r =>
        {
            var i = r.GetComponent<ScoreListItem>()!;
            return new[] { i.RankLB!.Text, i.UserNameLB!.Text, i.WaveScoreLB!.Text, i.MoneyLB!.Text };
        }).ToArray();

    [Fact]
    public void First_sign_in_is_by_hand_then_automatic_and_the_list_shows_the_local_board()
    {
        // Shared by both rigs below: it carries the automatic sign-in over to the second start,
        // while each rig has a data folder of its own.
        var prefs = new MemoryPreferenceStore();
        string dir;
        using (var rig = new OnlineRig(prefs: prefs))
        {
            dir = rig.DataDir;
            // The lower score is recorded first, so the order in the list must come from the board
            // and not from the order of recording.
            rig.Services.Local.Record("leaderboard_stockadia", new ScoreSubmission(300030, 3, 30));
            rig.Services.Local.Record("leaderboard_stockadia", new ScoreSubmission(1000500, 10, 500));
            rig.Load(GameScenes.MainScene);
            rig.Host.RunSeconds(3f);
            var scene = rig.Rt.Scenes.Active!;
            Assert.True(scene.Find("LogOutObject")!.ActiveInHierarchy);
            Assert.False(scene.Find("LoginObject")!.ActiveInHierarchy);
            // The best runs of this computer show before any sign-in.
            Assert.Equal(2, ListRows(scene).Length);

            rig.Host.Tap(scene.Find("SignInButton")!);
            rig.Host.RunFrames(2);
            Assert.Equal(1, prefs.GetInt(GLogin.AutoLoginKey));
            Assert.True(scene.Find("LoginObject")!.ActiveInHierarchy);
            string name = Text(scene, "SignIn/LoginObject/UserNameLB");
            Assert.StartsWith("Survivor ", name);
            Assert.NotNull(scene.Find("Picture")!.GetComponent<UITexture>()!.Image);

            Assert.Equal(2, ListRows(scene).Length);           // the list stays while it loads again, two seconds later
            // Just past the two-second delay. The reloaded rows carry the name of the signed-in
            // player, and 1000500 is split into "10" and "00500".
            rig.Host.RunSeconds(2.1f);
            Assert.Equal(new[] { new[] { "1", name, "10", "00500" }, new[] { "2", name, "3", "00030" } }, ListRows(scene));
            Assert.Equal("2 runs on the board", Text(scene, "DebugLB"));
        }

        // The next start signs in by itself.
        using (var rig = new OnlineRig(prefs: prefs))
        {
            rig.Load(GameScenes.MainScene);
            // No tap this time: only the key kept in the preferences can have caused the sign-in.
            rig.Host.RunFrames(2);
            Assert.True(rig.Rt.Scenes.Active!.Find("LoginObject")!.ActiveInHierarchy);
        }
    }

    [Fact]
    public void The_arrows_scroll_a_long_list_by_whole_rows_within_its_ends()
    {
        using var rig = new OnlineRig();
        // Twelve runs of 1 to 12 waves, enough to reach past the visible rows.
        for (int i = 1; i <= 12; i++) rig.Services.Local.Record("leaderboard_stockadia", new ScoreSubmission(i * 100000L, i, 0));
        rig.Services.Local.SignInNow();
        rig.Load(GameScenes.MainScene);
        rig.Host.RunSeconds(2.2f);
        var scene = rig.Rt.Scenes.Active!;
        Assert.Equal(12, ListRows(scene).Length);
        var list = scene.Find("ScoreList")!;
        float y0 = list.LocalPosition.Y;
        // Already at the top, so the tap must leave the first row at 0.
        rig.Host.Tap(scene.Find("ScrollUp")!);
        Assert.Equal(0, list.GetComponent<ScoreListScroll>()!.FirstRow);
        for (int i = 0; i < 10; i++) rig.Host.Tap(scene.Find("ScrollDown")!);
        // The last position that still fills the window, however many taps follow. The list itself
        // moves up by one RowHeight for each row scrolled.
        Assert.Equal(12 - LeaderboardPanel.VisibleRows, list.GetComponent<ScoreListScroll>()!.FirstRow);
        Assert.Equal(y0 + (12 - LeaderboardPanel.VisibleRows) * LeaderboardPanel.RowHeight, list.LocalPosition.Y, 3);
        // A single tap leaves the end again, so the surplus taps downwards were not stored up.
        rig.Host.Tap(scene.Find("ScrollUp")!);
        Assert.Equal(12 - LeaderboardPanel.VisibleRows - 1, list.GetComponent<ScoreListScroll>()!.FirstRow);
    }

    [Fact]
    public void Sign_in_failures_missing_names_and_an_empty_board()
    {
        var service = new ScriptedGamesService { SignInResult = false };
        var prefs = new MemoryPreferenceStore();
        using var rig = new OnlineRig(prefs: prefs, games: service);
        rig.Load(GameScenes.MainScene);
        var scene = rig.Rt.Scenes.Active!;
        rig.Host.Tap(scene.Find("SignInButton")!);
        rig.Host.RunFrames(2);
        Assert.Equal("Error login", Text(scene, "ErrorMsg"));
        Assert.True(scene.Find("LogOutObject")!.ActiveInHierarchy);

        // The same service now accepts. The retry must clear the old error text, and 2.2 s is
        // enough for the delayed list load to report an empty board.
        service.SignInResult = true;
        service.Scores = Array.Empty<ScoreEntry>();
        rig.Host.Tap(scene.Find("SignInButton")!);
        rig.Host.RunSeconds(2.2f);
        Assert.Equal("", Text(scene, "ErrorMsg"));
        Assert.Equal("No runs on the board yet", Text(scene, "DebugLB"));
        Assert.Empty(ListRows(scene));

        // Signed in, the button is not shown; its action, asked for anyway, does nothing, not even a sign-in.
        prefs.SetInt(GLogin.AutoLoginKey, 0);
        int signIns = service.SignIns;
        Assert.False(scene.Find("SignInButton")!.ActiveInHierarchy);
        scene.Find("SignIn")!.GetComponent<GLogin>()!.LoginClick();
        Assert.Equal(0, prefs.GetInt(GLogin.AutoLoginKey));
        Assert.Equal(signIns, service.SignIns);

        // A row whose player has no profile keeps an empty name but is shown.
        service.Scores = new[]
        {
            new ScoreEntry("a", "Ada", 700002, 1, default),
            new ScoreEntry("b", "", 100000, 2, default),
        };
        // Starts the load directly, without the two-second wait, so a few frames are enough. The
        // score 700002 shows as 7 waves and "00002" coins.
        scene.Find("SignIn")!.GetComponent<GLogin>()!.LoadLeaderboard_2();
        rig.Host.RunFrames(3);
        Assert.Equal(new[] { new[] { "1", "Ada", "7", "00002" }, new[] { "2", "", "1", "00000" } }, ListRows(scene));

        // A failed load leaves the list and the progress text as they were.
        service.Scores = null;
        // Null means the load failed. The text set at its start stays, and so do the two rows of
        // the load before.
        scene.Find("SignIn")!.GetComponent<GLogin>()!.LoadLeaderboard_2();
        rig.Host.RunFrames(3);
        Assert.Equal("Loading...", Text(scene, "DebugLB"));
        Assert.Equal(2, ListRows(scene).Length);
    }

    [Fact]
    public void A_fallen_run_is_kept_once_on_the_local_board_and_its_report_counts_once()
    {
        using var rig = new OnlineRig();
        rig.Load(GameScenes.ReleaseMAP02);
        rig.Host.RunFrames(5);
        Assert.Null(RunScore.LastScore);
        // Damage of 500 is enough to end the run in one blow. It falls in the first wave with no
        // coins, so the score is 1 * 100000 + 0.
        HeroPower.API!.Entity.SendMessage("OnDamageItem", 500f);
        rig.Host.RunFrames(2);
        Assert.Equal(100000L, RunScore.LastScore);
        Assert.Equal(100000L, Assert.Single(rig.Services.Local.Top("leaderboard_stockadia", 10)).Value);

        var scene = rig.Rt.Scenes.Active!;
        var button = scene.Find("SendScoreButton")!;
        Assert.True(button.ActiveInHierarchy);
        Assert.Equal(100000L, button.GetComponent<SendScoreButton>()!.CalcEndScore);
        rig.Host.Tap(button);                                    // the click lands in the tap's last frame
        Assert.False(button.GetComponent<UIButton>()!.IsEnabled);
        Assert.Equal("Wait...", Text(scene, "SendScoreButton/Caption"));   // signed in, the report is under way
        rig.Host.RunFrames(1);
        Assert.Equal("Success", Text(scene, "SendScoreButton/Caption"));
        // The run was recorded when the hero fell and is now reported again by the button; the
        // board must still hold one row.
        Assert.Single(rig.Services.Local.Top("leaderboard_stockadia", 10));
    }

    /// <summary>
    /// A refused sign-in stops before any report is made. A refused report puts the button's first
    /// caption back, and only a success disables it.
    /// </summary>
    [Theory]
    [InlineData(false, true, "LOGIN ERROR")]
    [InlineData(true, false, "SEND SCORE")]
    [InlineData(true, true, "Success")]
    public void The_score_button_reports_through_the_service_in_use(bool signIn, bool report, string caption)
    {
        var service = new ScriptedGamesService { SignInResult = signIn, ReportResult = report };
        using var rig = new OnlineRig(games: service);
        rig.Load(GameScenes.ReleaseMAP02);
        rig.Host.RunFrames(5);
        HeroPower.API!.Entity.SendMessage("OnDamageItem", 500f);
        rig.Host.RunFrames(2);
        var scene = rig.Rt.Scenes.Active!;
        var button = scene.Find("SendScoreButton")!;
        rig.Host.Tap(button);
        // Three frames leave room for the sign-in and then the report, each of which answers
        // through the runtime.
        rig.Host.RunFrames(3);
        Assert.Equal(caption, Text(scene, "SendScoreButton/Caption"));
        // The service counts refused reports too, so both rows with a sign-in expect one.
        Assert.Equal(signIn ? 1 : 0, service.Reports);
        if (signIn) Assert.Equal(100000L, service.Submitted[0].Score);
        // Not started on a server: the server client starts a run for the report itself.
        if (signIn) Assert.Null(service.Submitted[0].RunId);
        // After a failure the player may try again; after success the button is spent.
        Assert.Equal(caption != "Success", button.GetComponent<UIButton>()!.IsEnabled);
    }
}
