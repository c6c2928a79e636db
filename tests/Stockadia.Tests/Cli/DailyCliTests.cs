/*
 * Checks the daily run and the export of the run history through the launcher, run in process with
 * captured output. DailyReport plays 90 game seconds with the autoplayer and drops the timings, so
 * two reports can be compared as text. Each test has its own root folder, with subfolders for the
 * separate data folders, and Dispose deletes it.
 */
using System.Text.Json.Nodes;
using Stockadia.Cli;
using Stockadia.Game.Persistence;

namespace Stockadia.Tests.Cli;

public class DailyCliTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "stockadia-daily-" + Guid.NewGuid().ToString("N"));

    public void Dispose() { try { Directory.Delete(_root, true); } catch (IOException) { } }

    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter(); var stderr = new StringWriter();
        var parsed = CommandLine.Build(o => Launcher.Run(o, stdout, stderr)).Parse(args);
        int code = parsed.Errors.Count > 0 ? Launcher.BadOptions : parsed.Invoke();
        // The parser's messages are appended to the captured errors, so a refused option can be
        // looked up there by name.
        return (code, stdout.ToString(), stderr.ToString() + string.Join("\n", parsed.Errors.Select(e => e.Message)));
    }

    /// <summary>The report without its wall-clock timings, the only figures that may differ between two equal runs.</summary>
    private JsonObject DailyReport(string date, string folder)
    {
        // Each call gets its own data folder, so nothing stored by one run can influence the next.
        var (code, output, err) = Run("--headless", "--bot", "--daily", date, "--seconds", "90", "--report", "-", "--data-dir", Path.Combine(_root, folder));
        Assert.True(code == 0, err);
        var r = JsonNode.Parse(output)!.AsObject();
        r.Remove("tickMsMedian");
        r.Remove("tickMsP99");
        return r;
    }

    [Fact]
    public void Two_daily_runs_of_the_same_date_give_the_same_report_and_the_next_day_another_run()
    {
        var a = DailyReport("2026-12-24", "a");
        var b = DailyReport("2026-12-24", "b");
        Assert.Equal(a.ToJsonString(), b.ToJsonString());
        Assert.Equal("ReleaseMAP02", (string?)a["scene"]);
        Assert.Equal("2026-12-24", (string?)a["daily"]);
        // Pins the seed for this date. Two equal reports alone would not notice a change in how a
        // date becomes a seed, which would give players a different run for the same day.
        Assert.Equal(869722899, (int)a["seed"]!);
        Assert.True((int)a["shotsFired"]! > 0);

        var next = DailyReport("2026-12-25", "c");
        Assert.NotEqual((int)a["seed"]!, (int)next["seed"]!);
    }

    /// <summary>
    /// The first two rows have a bad date; the last two have a good one and are refused for what
    /// stands beside it.
    /// </summary>
    [Theory]
    [InlineData("--daily", "2026-12-32")]
    [InlineData("--daily", "tomorrow")]
    [InlineData("--daily", "2026-12-24", "--scene", "Gallery")]
    [InlineData("--daily", "2026-12-24", "--continue")]
    public void A_daily_option_that_cannot_be_played_is_refused(params string[] args)
    {
        var (code, _, err) = Run(args.Append("--headless").ToArray());
        Assert.Equal(Launcher.BadOptions, code);
        Assert.Contains("--daily", err);
    }

    [Fact]
    public void Export_runs_writes_the_data_folders_history_as_csv_and_reports_a_target_it_cannot_write()
    {
        string data = Path.Combine(_root, "data");
        Directory.CreateDirectory(data);
        // The history is closed again before the export opens the same database.
        using (var h = new RunHistory(Path.Combine(data, "preferences.db"), null))
        {
            h.Record(new RunHistoryEntry
            {
                Played = DateTimeOffset.UnixEpoch,
                Seed = 5,
                Waves = 3,
                Kills = 20,
                Coins = 90,
                Seconds = 200,
                Score = 300090,
                StatsJson = "{\"waves\":[]}"
            });
        }
        string csv = Path.Combine(_root, "out", "runs.csv");
        var (code, output, err) = Run("--export-runs", csv, "--data-dir", data);
        Assert.True(code == 0, err);
        Assert.Contains("1 run(s)", output);
        var lines = File.ReadAllText(csv).Split("\r\n");
        Assert.Equal(string.Join(",", RunHistory.CsvColumns), lines[0]);
        // The entry above as a row: number 1, the Unix epoch, seed 5, then 3 waves, 20 kills, 90
        // coins, 200 seconds and the score. The statistics contain quotes, so the field is quoted
        // and each quote inside is doubled.
        Assert.Equal("1,1970-01-01T00:00:00.0000000+00:00,5,free,,0,3,20,90,200,300090,,\"{\"\"waves\"\":[]}\"", lines[1]);
        // No partial file may be left beside the finished one.
        Assert.False(File.Exists(csv + ".part"));

        // A plain file stands where a folder is needed, so the target cannot be created whatever
        // the user's rights. The options themselves are well formed, and the exit code is Fatal,
        // not BadOptions.
        string blocked = Path.Combine(_root, "file-not-folder");
        File.WriteAllText(blocked, "x");
        var (bad, _, badErr) = Run("--export-runs", Path.Combine(blocked, "runs.csv"), "--data-dir", data);
        Assert.Equal(Launcher.Fatal, bad);
        Assert.Contains("--export-runs", badErr);
    }
}
