/*
 * Checks how finished runs are kept: that they come back from a database file after a restart,
 * which attempt at a daily challenge counts, how the CSV export is written, and that recording
 * goes on in memory when the file cannot be used. Run builds entries whose figures follow from the
 * number of waves, so expected values can be worked out by hand. The last test instead plays two
 * short games through RunRig and lets RunHistoryRecorder write the entries, which depends on the
 * statics RunHistory.Current, OnlineServices.Current and RunPlan.NextDaily being set before each
 * game starts.
 */
using Stockadia.Game.Core;
using Stockadia.Game.Online;
using Stockadia.Game.Persistence;
using Stockadia.Game.Tests.Core;
using Stockadia.Platform;

namespace Stockadia.Game.Tests.Persistence;

public class RunHistoryTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the random name gives each
    /// its own folder and database.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "stockadia-history-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Inside this class the name File means this path and hides System.IO.File.
    /// </summary>
    private string File => Path.Combine(_dir, "preferences.db");

    public RunHistoryTests() => Directory.CreateDirectory(_dir);

    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    /// <summary>
    /// Run(3, ...) gives seed 43, 21 kills, 90 coins, 184.5 seconds and a start at 10:03. The score
    /// is passed separately and does not follow from the waves.
    /// </summary>
    private static RunHistoryEntry Run(int waves, long score, string? daily = null, string stats = "{}") => new()
    {
        Played = new DateTimeOffset(2026, 12, 24, 10, waves % 60, 0, TimeSpan.Zero),
        Seed = 40 + waves,
        Daily = daily,
        Waves = waves,
        Kills = waves * 7,
        Coins = waves * 30,
        Seconds = waves * 61.5,
        Score = score,
        StatsJson = stats,
    };

    [Fact]
    public void Runs_survive_a_restart_newest_first_with_their_statistics_and_the_bests_over_all_of_them()
    {
        var stats = new RunStatsData { Waves = new[] { new WaveStatsRow(1, 42.5f, 6, 9f, 20f, 5f, 12f, 2, 1) } }.ToJson();
        // The block closes the first history before the second opens the same file, so what is
        // read below has been through the file.
        using (var h = new RunHistory(File, null))
        {
            Assert.True(h.IsPersistent);
            h.Record(Run(3, 300_040, stats: stats));
            h.Record(Run(7, 700_010) with { Replay = "replays/run-2.bin" });
            h.Record(Run(5, 500_900));
        }
        using var again = new RunHistory(File, null);
        var last = again.Last();
        // The order is that of recording. By the Played time, whose minute is the wave count, it
        // would be 7, 5, 3.
        Assert.Equal(new[] { 5, 7, 3 }, last.Select(r => r.Waves));
        Assert.Equal("replays/run-2.bin", last[1].Replay);
        Assert.Equal(new DateTimeOffset(2026, 12, 24, 10, 3, 0, TimeSpan.Zero), last[2].Played);
        Assert.Equal(42.5f, last[2].Stats!.Waves[0].Seconds);
        // No argument of the row is 29; it is the sum of its 9 and 20.
        Assert.Equal(29f, last[2].Stats!.Waves[0].CoinsEarned);
        // Three runs, and every best comes from the one with 7 waves: 7 * 7 = 49 kills, 7 * 30 =
        // 210 coins and 430.5 seconds.
        Assert.Equal(new PersonalBests(3, 700_010, 7, 49, 210, 7 * 61.5), again.Bests());
        Assert.Equal(last[1], again.Get(last[1].Id));

        // A replay saved after the run was kept is named on its row.
        Assert.True(again.AttachReplay(last[0].Id, "replays/run-3.stkreplay"));
        Assert.Equal("replays/run-3.stkreplay", again.Get(last[0].Id)!.Replay);
        Assert.False(again.AttachReplay(9999, "replays/none.stkreplay"));

        for (int i = 0; i < 60; i++) again.Record(Run(1, i));
        // By now 63 runs are stored, but Last without an argument stops at MenuRows. The newest
        // has the score 59, the last value of the loop.
        Assert.Equal(RunHistory.MenuRows, again.Last().Count);
        Assert.Equal(59, again.Last()[0].Score);
    }

    [Fact]
    public void Only_the_first_finished_attempt_of_a_day_counts_later_ones_are_practice_and_other_days_are_apart()
    {
        using var h = new RunHistory(File, null);
        var day = new DateOnly(2026, 12, 24);
        Assert.Null(h.DailyAttempt(day));
        var first = h.Record(Run(4, 400_000, "2026-12-24"))!;
        var second = h.Record(Run(9, 900_000, "2026-12-24"))!;
        var other = h.Record(Run(2, 200_000, "2026-12-25"))!;
        var free = h.Record(Run(6, 600_000))!;
        Assert.True(first.Counted);
        Assert.False(second.Counted);
        Assert.True(other.Counted);
        Assert.False(free.Counted);
        Assert.Equal("free", free.Mode);
        Assert.Equal(first.Id, h.DailyAttempt(day)!.Id);
        // The best of the day takes practice into account: the second attempt wins with 900,000
        // although it does not count, while DailyAttempt stays with the first.
        Assert.Equal(second.Id, h.DailyBest(day)!.Id);
        Assert.Null(h.DailyBest(new DateOnly(2026, 12, 26)));
    }

    [Fact]
    public void The_csv_export_has_the_header_and_quotes_fields_the_way_spreadsheets_read_them()
    {
        using var h = new RunHistory(null, null);
        h.Record(Run(2, 200_000, "2026-12-24", stats: "{\"weapons\":[{\"kind\":\"GUN\",\"shots\":3}]}") with { Replay = "a,b \"x\".rep" });
        h.Record(Run(1, 100_000));
        var w = new StringWriter();
        Assert.Equal(2, h.ExportCsv(w));
        string csv = w.ToString();
        Assert.StartsWith("id,date,seed,mode,daily,counted,waves,kills,coins,seconds,score,replay,statistics\r\n", csv);
        Assert.EndsWith("\r\n", csv);
        var rows = ParseCsv(csv);
        Assert.Equal(3, rows.Count);
        Assert.All(rows, r => Assert.Equal(RunHistory.CsvColumns.Length, r.Length));
        // The export runs oldest first, unlike Last, so row 1 after the header is the run recorded
        // first. Its 2 * 61.5 seconds are written as 123, without decimals.
        Assert.Equal(new[] { "1", "2026-12-24T10:02:00.0000000+00:00", "42", "daily", "2026-12-24", "1", "2", "14", "60", "123", "200000", "a,b \"x\".rep" },
                     rows[1][..12]);
        Assert.Equal("{\"weapons\":[{\"kind\":\"GUN\",\"shots\":3}]}", rows[1][12]);
        // Columns 3, 4, 5 and 11 are mode, daily, counted and replay. A missing day or replay
        // becomes an empty field, not a word such as null.
        Assert.Equal(new[] { "free", "", "0", "" }, new[] { rows[2][3], rows[2][4], rows[2][5], rows[2][11] });
    }

    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("", "")]
    [InlineData("a,b", "\"a,b\"")]
    [InlineData("say \"hi\"", "\"say \"\"hi\"\"\"")]
    [InlineData("two\r\nlines", "\"two\r\nlines\"")]
    [InlineData("lf\nonly", "\"lf\nonly\"")]
    public void Csv_fields_are_quoted_only_when_they_must_be(string value, string field) => Assert.Equal(field, RunHistory.CsvField(value));

    /// <summary>A strict reader of RFC 4180 text: quoted fields, doubled quotes, CRLF records.</summary>
    private static List<string[]> ParseCsv(string text)
    {
        var rows = new List<string[]>();
        var row = new List<string>();
        var cell = new System.Text.StringBuilder();
        bool quoted = false;
        // A row is added only at its CRLF, so text after the last one would be dropped; the caller
        // checks the ending itself. The asserts reject a quote that opens in the middle of a
        // field, a CR without LF and a bare LF outside quotes.
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (quoted)
            {
                // Inside quotes, two quotes in a row stand for one, and the extra i++ skips the
                // second: "a,b ""x"".rep" is read as a,b "x".rep. A single quote ends the quoted
                // part.
                if (c == '"' && i + 1 < text.Length && text[i + 1] == '"') { cell.Append('"'); i++; }
                else if (c == '"') quoted = false;
                else cell.Append(c);
            }
            else if (c == '"') { Assert.Equal(0, cell.Length); quoted = true; }
            else if (c == ',') { row.Add(cell.ToString()); cell.Clear(); }
            else if (c == '\r') { Assert.Equal('\n', text[i + 1]); i++; row.Add(cell.ToString()); cell.Clear(); rows.Add(row.ToArray()); row.Clear(); }
            else { Assert.NotEqual('\n', c); cell.Append(c); }
        }
        Assert.False(quoted);
        return rows;
    }

    [Fact]
    public void A_file_that_cannot_be_used_is_reported_and_the_session_keeps_its_runs_in_memory()
    {
        var log = new Log { Echo = null };
        // A folder stands where the database file should be, so opening it fails. The constructor
        // logs one error and does not throw, and Record still returns an entry.
        string notAFile = Path.Combine(_dir, "folder");
        Directory.CreateDirectory(notAFile);
        using var h = new RunHistory(notAFile, log);
        Assert.False(h.IsPersistent);
        Assert.Equal(1, log.Errors);
        Assert.NotNull(h.Record(Run(1, 100)));
        Assert.Single(h.Last());
    }

    [Fact]
    public void A_fallen_daily_run_is_kept_once_and_only_the_first_goes_on_the_day_board()
    {
        using var history = new RunHistory(null, null);
        var day = new DateOnly(2026, 12, 24);
        OnlineServices? online = null;
        for (int attempt = 0; attempt < 2; attempt++)
        {
            using var rig = new RunRig(extra: s => s.CreateEntity("Recorder").AddComponent<RunHistoryRecorder>());
            RunHistory.Current = history;
            // Created in the first pass and kept for the second, so both attempts meet the same
            // board. With a new board each time, the single entry checked at the end would prove
            // nothing.
            online ??= new OnlineServices(InstallSettings.Default, null, null);
            OnlineServices.Current = online;
            // The day must be set before MapStarts, which takes it up for the run; the seed
            // checked after NewGame shows that it arrived.
            RunPlan.NextDaily = day;
            RunPlan.MapStarts(rig.Runtime);
            rig.NewGame();
            Assert.Equal(DailyChallenge.SeedFor(day), rig.Runtime.Random.Seed);
            // Waits for a first zombie so that KillAll has something to kill and the run ends with
            // at least one kill.
            rig.RunUntil(() => rig.Spawner.CreatedCount == 1);
            rig.KillAll();
            rig.Gm.GameOver();
            rig.Host.RunFrames(3);
            // Three more frames after the run was kept: the count below would be too high if the
            // recorder wrote the same fall twice.
            rig.Host.RunFrames(3);
            Assert.Equal(attempt + 1, history.Last().Count);
            Assert.Equal(attempt == 0, RunHistoryRecorder.LastEntry!.Counted);
        }
        var runs = history.Last();
        Assert.All(runs, r => Assert.Equal("2026-12-24", r.Daily));
        Assert.All(runs, r => Assert.Equal(DailyChallenge.SeedFor(day), r.Seed));
        // Newest first, so runs[1] is the first attempt, the one whose score must be on the board.
        Assert.True(runs[1].Kills >= 1);
        Assert.Equal(runs[1].Kills, runs[1].Stats!.TotalKills);
        var board = online!.Local.Top(DailyChallenge.Board(day), 10);
        Assert.Single(board);
        Assert.Equal(runs[1].Score, board[0].Value);
        online.Dispose();
    }
}
