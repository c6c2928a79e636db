using System.Diagnostics;
using Stockadia.Game.Hero;
using Stockadia.Game.Online;
using Stockadia.Game.Replays;
using Stockadia.Game.Scenes;
using Stockadia.Platform.UI;

namespace Stockadia.Game.Tests.Online;

public class BlackHoledServerTests
{
    [Fact]
    public void A_black_holed_leaderboard_server_holds_up_no_frame_and_is_said_once()
    {
        using var hole = new BlackHole();
        string settingsDir = Path.Combine(Path.GetTempPath(), "stockadia-hole-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(settingsDir);
        File.WriteAllText(Path.Combine(settingsDir, "settings.json"), $"{{\"leaderboard\":{{\"server\":\"{hole.At("/")}\"}}}}");
        var settings = InstallSettings.Load(settingsDir, null);
        Directory.Delete(settingsDir, true);
        Assert.Equal(hole.At("/"), settings.LeaderboardServer);

        using var rig = new OnlineRig(settings);
        Assert.IsType<ServerGamesService>(rig.Services.Games);

        // The frames below never wait for an answer. The hole takes every request and answers none, so a
        // frame that waited would stand still until the request's timeout: no frame played below lasts
        // that long (on a busy machine a timeout may well come, and be said, in the middle of the
        // session; a scene's building, the first time in the process, takes seconds of its own).
        var longest = TimeSpan.Zero;
        var frame = new Stopwatch();
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                frame.Restart();
                rig.Host.RunFrames(1);
                if (frame.Elapsed > longest) longest = frame.Elapsed;
            }
        }

        var said = () => rig.Log.Entries.Where(e => e.Message.StartsWith("Leaderboard server:", StringComparison.Ordinal)).Select(e => e.Message).ToList();

        // Start-up, before the first frame: the first run's ticket is asked for without waiting.
        ServerRuns.StartFetching(rig.Rt);
        Assert.Null(RunTicket.Offered);

        // The menu: sign-in by hand and the leaderboard list.
        rig.Load(GameScenes.MainScene);
        var menu = rig.Rt.Scenes.Active!;
        rig.Rt.UI.Click(menu.Find("SignInButton")!);
        Frames(10);
        menu.Find("SignIn")!.GetComponent<GLogin>()!.LoadLeaderboard_2();
        Frames(10);

        // A run to its end and the score button.
        rig.Load(GameScenes.ReleaseMAP02);
        Frames(30);
        HeroPower.API!.Entity.SendMessage("OnDamageItem", 500f);
        Frames(3);
        var map = rig.Rt.Scenes.Active!;
        var button = map.Find("SendScoreButton")!;
        rig.Rt.UI.Click(button);
        Frames(1);
        Assert.True(hole.Accepted >= 1);
        Assert.False(button.GetComponent<UIButton>()!.IsEnabled, "the score is being sent: the button waits");
        Assert.True(longest < ServerGamesService.RequestTimeout, $"a frame lasted {longest.TotalSeconds:0.0} s: it waited for a request");

        // Play on until every request has timed out.
        var waited = Stopwatch.StartNew();
        while (waited.Elapsed < ServerGamesService.RequestTimeout + TimeSpan.FromSeconds(10) && button.GetComponent<UIButton>()!.IsEnabled == false) { Frames(1); Thread.Sleep(5); }
        Frames(5);

        Assert.True(button.GetComponent<UIButton>()!.IsEnabled, "the score button may be tried again");
        Assert.True(RunScore.LastScore > 0, "the run ended and was scored on the local board");
        Assert.Single(rig.Services.Local.Top("leaderboard_stockadia", 10));
        var lines = said();
        Assert.True(lines.Count == 1, string.Join("\n", lines));
        Assert.StartsWith("Leaderboard server: ", lines[0]);
        Assert.Contains("local board", lines[0]);
    }
}
