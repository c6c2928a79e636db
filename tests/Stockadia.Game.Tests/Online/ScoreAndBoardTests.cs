/*
 * Tests the data side of the leaderboard and the install settings without loading a scene: packing
 * a run into one number, the local SQLite board, reading the settings file and cleaning player
 * names. A score is waves times 100000 plus coins, with the coins capped at 99999, so sorting by
 * that one number ranks by waves first and coins second. The board and settings-file classes
 * create a temp folder in the constructor and delete it in Dispose, which xUnit does afresh for
 * each test case. Logs have their echo off and are checked through their counters and entries.
 */
using Microsoft.Data.Sqlite;
using Stockadia.Game.Online;
using Stockadia.Platform;

namespace Stockadia.Game.Tests.Online;

public class ScoreFormatTests
{
    /// <summary>
    /// Example: 3 waves and 30.4 coins round to 30 and give 3 * 100000 + 30 = 300030. Negative and
    /// NaN coins count as 0, so they cannot eat into the waves.
    /// </summary>
    [Theory]
    [InlineData(1, 0f, 100000L)]
    [InlineData(3, 30f, 300030L)]
    [InlineData(3, 30.4f, 300030L)]
    [InlineData(10, 500f, 1000500L)]
    [InlineData(7, 2.5f, 700002L)]      // halves go to the even neighbour
    [InlineData(7, 3.5f, 700004L)]
    [InlineData(12, 347f, 1200347L)]
    [InlineData(3, 99999f, 399999L)]
    [InlineData(3, 123456f, 399999L)]   // more than five coin digits would read back as 31 waves: capped instead
    [InlineData(3, -5f, 300000L)]
    [InlineData(0, float.NaN, 0L)]
    public void Packs_waves_before_five_coin_digits(int waves, float coins, long expected) =>
        Assert.Equal(expected, ScoreFormat.Pack(waves, coins));

    /// <summary>
    /// The split goes by position, not by value: "1000500" gives "10" and "00500", with the zeros
    /// kept. A text shorter than five characters is all coins and has an empty wave part.
    /// </summary>
    [Theory]
    [InlineData("1000500", "10", "00500")]
    [InlineData("100000", "1", "00000")]
    [InlineData("300030", "3", "00030")]
    [InlineData("30", "", "30")]
    public void Reads_the_text_back_by_its_last_five_characters(string text, string waves, string coins)
    {
        Assert.Equal(waves, ScoreListManager.GetScore(text));
        Assert.Equal(coins, ScoreListManager.GetSubScore(text));
    }

    [Fact]
    public void Every_packed_score_reads_back_as_its_waves_and_capped_coins()
    {
        // The int.MaxValue row gives 214748364700005, which needs 64-bit arithmetic on the way in
        // and out. The coins are whole numbers, so the cast here agrees with the rounding in Pack.
        foreach (var (w, c) in new[] { (1, 0f), (9, 99999f), (250, 123456f), (int.MaxValue, 5f) })
            Assert.Equal((w, Math.Min(99999, (int)c)), ScoreFormat.Unpack(ScoreFormat.Pack(w, c)));
        Assert.Equal("12 / 00347", ScoreFormat.DisplayText(12, 347f));
    }
}

public class LocalBoardTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "stockadia-board-" + Guid.NewGuid().ToString("N"));
    private string Db => Path.Combine(_dir, "preferences.db");

    public LocalBoardTests() => Directory.CreateDirectory(_dir);

    /// <summary>
    /// Microsoft.Data.Sqlite pools connections, and a pooled one can keep the database file open
    /// after its owner is disposed. Clearing the pools first lets the folder be deleted.
    /// </summary>
    public void Dispose() { SqliteConnection.ClearAllPools(); try { Directory.Delete(_dir, true); } catch (IOException) { } }

    /// <summary>
    /// Derives waves and coins from the packed score: 1000500 becomes 10 waves and 500 coins.
    /// Without an id the board cannot recognise a repeated run.
    /// </summary>
    private static ScoreSubmission Run(long score, string? id = null) => new(score, (int)(score / 100000), (int)(score % 100000)) { RunId = id };

    [Fact]
    public void Best_first_equal_scores_share_a_rank_and_keep_their_order()
    {
        using var board = new LocalGamesService(Db, null);
        Assert.True(board.SignInNow());
        foreach (var s in new long[] { 300030, 1000500, 300030, 500000, 100000 }) board.Record("b", Run(s));
        // A higher score under another board name, which must not turn up in the list for "b".
        board.Record("other", Run(9900000));

        var top = board.Top("b", 100);
        Assert.Equal(new long[] { 1000500, 500000, 300030, 300030, 100000 }, top.Select(r => r.Value));
        // A rank is one more than the number of better runs: the two equal scores are both third,
        // and the next run is fifth, not fourth.
        Assert.Equal(new[] { 1, 2, 3, 3, 5 }, top.Select(r => r.Rank));
        // Of two equal scores the earlier comes first; both may carry the same time, hence "at
        // most" and not "less than".
        Assert.True(top[2].Date <= top[3].Date);
        Assert.All(top, r => Assert.Equal(board.PlayerName, r.PlayerName));
        Assert.Equal(2, board.Top("b", 2).Count);
    }

    [Fact]
    public void A_run_is_taken_once_and_the_board_and_profile_survive_a_reopen()
    {
        string name;
        using (var board = new LocalGamesService(Db, null))
        {
            board.SignInNow();
            name = board.PlayerName;
            Assert.True(board.Record("b", Run(300030, "run-1")));
            // A repeat is answered with true, because the run is on the board, but it adds no row.
            Assert.True(board.Record("b", Run(300030, "run-1")));   // the end panel's report of the same run
            Assert.True(board.Record("b", Run(200000)));
            Assert.True(board.Record("b", Run(200000)));            // runs without an id are all kept
        }
        using var again = new LocalGamesService(Db, null);
        // One row for run-1 and two for the runs without an id, read from disk by a second
        // instance.
        Assert.Equal(3, again.Top("b", 100).Count);
        again.SignInNow();
        Assert.Equal(name, again.PlayerName);
        Assert.StartsWith("Survivor ", name);
        Assert.True(again.IsPersistent);
    }

    [Fact]
    public void A_run_played_with_a_test_switch_on_is_on_no_board()
    {
        using var board = new LocalGamesService(Db, null);
        board.SignInNow();
        // The switch is the run's: the report is made from a run's frame thread, where its answer comes too.
        using (var rt = new Runtime(new RuntimeOptions { Log = new Log { Echo = null } }))
        {
            Stockadia.Game.Core.TestSwitches.KeepHeroAlive = true;
            bool? answer = null;
            board.ReportScore("b", Run(9900000), ok => answer = ok);
            var until = DateTime.UtcNow.AddSeconds(5);
            // The answer is posted to the runtime, and no host is running frames here, so the loop
            // has to run the posted work itself. On a timeout the answer stays null, which
            // Assert.False rejects as well.
            while (answer == null && DateTime.UtcNow < until) { Thread.Sleep(5); rt.RunPosted(); }
            Assert.False(answer);
        }
        Assert.Empty(board.Top("b", 10));
        bool? ranked = null;
        // The runtime is gone, so the switch no longer applies and the run is accepted. The answer
        // now comes without RunPosted, and waiting is enough.
        board.ReportScore("b", Run(300030), ok => ranked = ok);
        var wait = DateTime.UtcNow.AddSeconds(5);
        while (ranked == null && DateTime.UtcNow < wait) Thread.Sleep(5);
        Assert.True(ranked);
    }

    [Fact]
    public void A_damaged_file_is_reported_once_and_the_board_works_in_memory()
    {
        // Filler without the header of an SQLite file, so it cannot be opened as a database. The
        // last assertion demands that the same bytes are still there: the board must not overwrite
        // a file it cannot read.
        File.WriteAllBytes(Db, Enumerable.Repeat((byte)0x5a, 4096).ToArray());
        var log = new Log { Echo = null };
        using var board = new LocalGamesService(Db, log);
        Assert.False(board.IsPersistent);
        Assert.Equal(1, log.Errors);
        Assert.True(board.Record("b", Run(100000)));
        Assert.Single(board.Top("b", 10));
        Assert.Equal(Enumerable.Repeat((byte)0x5a, 4096), File.ReadAllBytes(Db));
    }
}

public class InstallSettingsTests
{
    [Fact]
    public void The_tools_settings_file_is_read_in_full()
    {
        const string json = """
            {"analytics":{"endpoint":"http://127.0.0.1:9000/collect","trackingId":"UA-1-1","enabled":true},
             "leaderboard":{"server":"http://127.0.0.1:5080","board":"leaderboard_stockadia"},
             "store":{"url":"https://example.org/stockadia"}}
            """;
        var s = InstallSettings.Parse(json, "settings.json", null);
        Assert.Equal(new Uri("http://127.0.0.1:9000/collect"), s.AnalyticsEndpoint);
        Assert.Equal("UA-1-1", s.TrackingId);
        Assert.True(s.AnalyticsConfigured);
        Assert.Equal(new Uri("http://127.0.0.1:5080"), s.LeaderboardServer);
        Assert.Equal("leaderboard_stockadia", s.Board);
        Assert.Equal("https://example.org/stockadia", s.StoreUrl!.AbsoluteUri);
    }

    /// <summary>
    /// The number is the count of warnings expected. A key that is absent or switched off is a
    /// valid choice and stays silent; a value that is there but unusable, such as a wrong scheme, a
    /// relative address, a wrong type or text that is no JSON object, earns one.
    /// </summary>
    [Theory]
    [InlineData("{}", 0)]
    [InlineData("{\"analytics\":{\"endpoint\":\"http://127.0.0.1:9000/collect\"}}", 0)]      // no tracking id: off
    [InlineData("{\"analytics\":{\"trackingId\":\"UA-1-1\"}}", 0)]                           // no endpoint: off
    [InlineData("{\"analytics\":{\"endpoint\":\"http://h/collect\",\"trackingId\":\"UA-1-1\",\"enabled\":false}}", 0)]
    [InlineData("{\"analytics\":{\"endpoint\":\"file:///etc/passwd\",\"trackingId\":\"UA-1-1\"}}", 1)]
    [InlineData("{\"analytics\":{\"endpoint\":\"/collect\",\"trackingId\":\"UA-1-1\"}}", 1)]
    [InlineData("{\"analytics\":{\"enabled\":\"yes\"}}", 1)]
    [InlineData("{\"store\":{\"url\":\"javascript:alert(1)\"}}", 1)]
    [InlineData("{\"leaderboard\":7}", 1)]
    [InlineData("not json", 1)]
    [InlineData("[1,2]", 1)]
    public void Missing_or_unusable_keys_fall_back_to_the_defaults(string json, int warnings)
    {
        var log = new Log { Echo = null };
        var s = InstallSettings.Parse(json, "settings.json", log);
        Assert.False(s.AnalyticsConfigured);
        Assert.Null(s.LeaderboardServer);
        Assert.Null(s.StoreUrl);
        // The board name keeps its default even when the whole leaderboard entry is unusable, as
        // in the row with 7.
        Assert.Equal("leaderboard_stockadia", s.Board);
        Assert.Equal(warnings, log.Warnings);
    }

    [Fact]
    public void No_file_means_the_local_board_and_no_analytics()
    {
        // The folder is never created, so Load meets a missing directory, not just a missing file.
        var dir = Path.Combine(Path.GetTempPath(), "stockadia-nosettings-" + Guid.NewGuid().ToString("N"));
        var s = InstallSettings.Load(dir, null);
        // Load must hand back the shared Default instance itself, not an equal copy.
        Assert.Same(InstallSettings.Default, s);
        using var services = new OnlineServices(s, null, null);
        Assert.Equal("local", services.Games.Source);
        Assert.Null(services.Analytics);
    }
}

public class PlayerNameTests
{
    /// <summary>
    /// Control characters and outer spaces go, markup tags go but their text stays, and a name with
    /// nothing left becomes "Survivor". The long name is cut to 24 characters, at the end of a
    /// word.
    /// </summary>
    [Theory]
    [InlineData("Ada", "Ada")]
    [InlineData("  Bo\u0007b\n ", "Bob")]
    [InlineData("<color=#ff0000>Boss</color> <b>Cy</b>", "Boss Cy")]
    [InlineData("", "Survivor")]
    [InlineData("An extremely long player name indeed", "An extremely long player")]
    public void Names_from_other_players_are_plain_and_short(string raw, string shown) =>
        Assert.Equal(shown, PlayerNames.Clean(raw));
}

public class SettingsFileTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "stockadia-settings-" + Guid.NewGuid().ToString("N"));
    private string FilePath => Path.Combine(_dir, InstallSettings.FileName);

    public SettingsFileTests() => Directory.CreateDirectory(_dir);

    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    [Theory]
    [InlineData("folder")]
    [InlineData("binary")]
    [InlineData("huge")]
    [InlineData("escape codes in an address")]
    [InlineData("pipe")]
    public void A_hostile_settings_file_gives_one_printable_line_and_the_defaults(string kind)
    {
        switch (kind)
        {
            case "folder": Directory.CreateDirectory(FilePath); break;
            case "binary": File.WriteAllBytes(FilePath, new byte[] { 0x7b, 0x00, 0x1b, 0x5b, 0x32, 0x4a, 0xff }); break;
            // The 200,000-letter value tests the length limit below: the log line must not repeat
            // it in full.
            case "huge": File.WriteAllText(FilePath, "{\"store\":{\"url\":\"" + new string('a', 200_000) + "\"}}"); break;
            case "pipe":
                // Opening a pipe that has no writer normally blocks, so a Load that waited for
                // data would hang here. Where mkfifo is missing, the case passes without checking
                // anything.
                if (!OperatingSystem.IsLinux() || !File.Exists("/usr/bin/mkfifo")) return;
                System.Diagnostics.Process.Start("/usr/bin/mkfifo", FilePath)!.WaitForExit();
                break;
            // The JSON escape decodes to a control character; copied as it is into the log line,
            // it would fail the control character check below.
            default: File.WriteAllText(FilePath, "{\"store\":{\"url\":\"\\u001b[2Jhttp\"}}"); break;
        }
        var log = new Log { Echo = null };
        var s = InstallSettings.Load(_dir, log);
        Assert.Null(s.StoreUrl);
        Assert.Null(s.LeaderboardServer);
        if (kind == "pipe") { Assert.True(log.Entries.Count <= 1); return; }   // an empty read: nothing to say but the JSON
        var line = Assert.Single(log.Entries).Message;
        Assert.StartsWith("Settings: ", line);
        Assert.DoesNotContain(line, c => char.IsControl(c));
        Assert.True(line.Length < 400, $"{line.Length} characters logged");
    }
}
