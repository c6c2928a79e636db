/*
 * Plays a session against a leaderboard server that does not answer and checks that no measured
 * step takes over 33 ms. It goes from start-up through menu sign-in and the leaderboard list to a
 * finished run and its score button, keeping the slowest time in one shared variable. After the
 * requests have timed out, the score must be on the local board, the button usable again and the
 * trouble logged once.
 */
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
    public void A_black_holed_leaderboard_server_costs_no_frame_over_33_ms_and_is_said_once()
    {
        using var hole = new BlackHole();
        string settingsDir = Path.Combine(Path.GetTempPath(), "stockadia-hole-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(settingsDir);
        // Doubled braces are literal ones in an interpolated string, so the file reads
        // {"leaderboard":{"server":"..."}}. Going through a real settings file also tests how the
        // address is parsed.
        File.WriteAllText(Path.Combine(settingsDir, "settings.json"), $"{{\"leaderboard\":{{\"server\":\"{hole.At("/")}\"}}}}");
        var settings = InstallSettings.Load(settingsDir, null);
        // The settings are already in memory, so the folder can go before the session starts.
        Directory.Delete(settingsDir, true);
        Assert.Equal(hole.At("/"), settings.LeaderboardServer);

        using var rig = new OnlineRig(settings);
        Assert.IsType<ServerGamesService>(rig.Services.Games);

        // Start-up, before the first frame: the first run's ticket is asked for without waiting.
        var start = Stopwatch.StartNew();
        ServerRuns.StartFetching(rig.Rt);
        // Asking for the ticket happens before the first frame, so it has a wider limit of 500 ms.
        // Waiting for the silent server would go far past it.
        Assert.InRange(start.ElapsedMilliseconds, 0, 500);
        Assert.Null(RunTicket.Offered);

        var worst = TimeSpan.Zero;
        var sw = new Stopwatch();
        // Times every frame separately and keeps the maximum, so one slow frame cannot hide in an
        // average.
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                sw.Restart();
                rig.Host.RunFrames(1);
                sw.Stop();
                if (sw.Elapsed > worst) worst = sw.Elapsed;
            }
        }

        // The menu: sign-in by hand and the leaderboard list.
        rig.Load(GameScenes.MainScene);
        var menu = rig.Rt.Scenes.Active!;
        // A plain assignment is enough here, since nothing has been timed yet; later clicks
        // compare with the worst so far.
        sw.Restart(); rig.Rt.UI.Click(menu.Find("SignInButton")!); sw.Stop(); worst = sw.Elapsed;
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
        sw.Restart(); rig.Rt.UI.Click(button); sw.Stop();
        if (sw.Elapsed > worst) worst = sw.Elapsed;

        // Play on until every request has timed out.
        var until = DateTime.UtcNow + ServerGamesService.RequestTimeout + TimeSpan.FromSeconds(3);
        // Real time has to pass for a request to time out, and frames have to run for its result
        // to reach the button, so the loop does both.
        while (DateTime.UtcNow < until && button.GetComponent<UIButton>()!.IsEnabled == false) { Frames(1); Thread.Sleep(5); }
        Frames(5);

        Assert.True(worst < TimeSpan.FromMilliseconds(33), $"worst frame {worst.TotalMilliseconds} ms");
        Assert.True(hole.Accepted >= 1);
        Assert.True(button.GetComponent<UIButton>()!.IsEnabled, "the score button may be tried again");
        Assert.True(RunScore.LastScore > 0, "the run ended and was scored on the local board");
        // One run gives one local entry: falling back must neither lose the score nor store it
        // twice.
        Assert.Single(rig.Services.Local.Top("leaderboard_stockadia", 10));
        var said = rig.Log.Entries.Where(e => e.Message.StartsWith("Leaderboard server:", StringComparison.Ordinal)).Select(e => e.Message).ToList();
        // Sign-in, the list, the ticket and the score all meet the same dead server, yet they
        // share a single message. The joined text shows the extra ones on failure.
        Assert.True(said.Count == 1, string.Join("\n", said));
        Assert.StartsWith("Leaderboard server: ", said[0]);
        Assert.Contains("local board", said[0]);
    }
}
