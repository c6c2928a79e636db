/*
 * Runs the launcher inside the test process with string writers in place of standard output and
 * error, then checks exit codes, JSON reports, sound files, saved runs and exported history. Run
 * parses the arguments and either returns the bad-options code or invokes the handler, which calls
 * Launcher.Run. xunit makes a new instance for each test, so each has its own data folder, which
 * Dispose deletes. Tests that call Run twice pass the same folder, and the second run picks up
 * what was stored there before.
 */
using System.Text.Json;
using Stockadia.Cli;

namespace Stockadia.Tests.Cli;

public class CommandLineTests : IDisposable
{
    /// <summary>
    /// This only makes a name. The folder is not created here, which lets the version test check
    /// that none appears.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "stockadia-cli-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// A test that made no folder ends here too: DirectoryNotFoundException is an IOException and
    /// is swallowed.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_data, true); } catch (IOException) { } }

    /// <summary>
    /// Parse errors go to the same captured text as the launcher's own messages, so a test finds
    /// either in Err. With a parse error the handler is not invoked and nothing runs.
    /// </summary>
    private (int Code, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter(); var stderr = new StringWriter();
        int code;
        var parsed = CommandLine.Build(o => Launcher.Run(o, stdout, stderr)).Parse(args);
        foreach (var line in CommandLine.ErrorLines(parsed)) stderr.WriteLine(line);
        code = parsed.Errors.Count > 0 ? Launcher.BadOptions : parsed.Invoke();
        return (code, stdout.ToString(), stderr.ToString());
    }

    [Fact]
    public void Headless_five_seconds_reports_300_frames_as_one_json_object()
    {
        // "--report -" sends the report to standard output. All of that output is parsed as one
        // JSON document, so any other text printed there would fail the test.
        var (code, output, _) = Run("--headless", "--scene", "ReleaseMAP02", "--seconds", "5", "--report", "-", "--data-dir", _data);
        Assert.Equal(0, code);
        using var doc = JsonDocument.Parse(output);
        var r = doc.RootElement;
        // Five seconds at 60 frames a second make 300, counted in game time and not by the clock.
        Assert.Equal(300, r.GetProperty("frames").GetInt32());
        Assert.Equal("ReleaseMAP02", r.GetProperty("scene").GetString());
        foreach (var f in new[] { "gameSeconds", "wave", "kills", "coins", "heroPower", "zombiesAlive", "zombiesMax", "tickMsMedian", "tickMsP99", "errors", "warnings" })
            Assert.True(r.TryGetProperty(f, out _), f);
        Assert.Equal(0, r.GetProperty("errors").GetInt32());
    }

    [Fact]
    public void Version_prints_the_game_and_its_version_and_exits_without_starting_anything()
    {
        var (code, output, err) = Run("--version", "--data-dir", _data);
        Assert.Equal(0, code);
        // The writer ends lines in the platform's way, so the line end is evened out before
        // comparing.
        Assert.Equal($"Stockadia {Stockadia.Game.GameVersion.Text}\n", output.Replace("\r\n", "\n"));
        Assert.Matches(@"^\d+\.\d+\.\d+", Stockadia.Game.GameVersion.Text);
        Assert.Equal("", err);
        Assert.False(Directory.Exists(_data), "no data folder is made");
    }

    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--seconds", "-1")]
    [InlineData("--width", "10")]
    [InlineData("--nonsense")]
    [InlineData("--audio-out", "run.wav")]     // the sound of a window run goes to the device
    public void Bad_options_exit_non_zero(params string[] args) => Assert.NotEqual(0, Run(args).Code);

    [Fact]
    public void A_headless_run_renders_its_sound_to_a_wav_file_with_the_music_under_full_scale()
    {
        var wav = Path.Combine(_data, "run.wav");
        var (code, _, err) = Run("--headless", "--scene", "ReleaseMAP02", "--seconds", "3", "--audio-out", wav, "--data-dir", _data);
        Assert.True(code == 0, err);
        var b = File.ReadAllBytes(wav);
        // A 44-byte header, then 3 seconds of 44100 samples at 2 bytes each: 44 + 264600 = 264644
        // bytes, which also means a single channel.
        Assert.Equal(44 + 3 * 44100 * 2, b.Length);
        // Sample i starts at byte 44 + 2 * i. The checks below widen samples to int first, because
        // Math.Abs throws on the short -32768.
        var samples = Enumerable.Range(0, (b.Length - 44) / 2).Select(i => BitConverter.ToInt16(b, 44 + 2 * i)).ToArray();
        // The wave music starts with the map: the last second is not silent, and nothing reaches full scale.
        Assert.True(samples.Skip(2 * 44100).Count(v => Math.Abs((int)v) > 300) > 10000);
        Assert.True(samples.Max(v => Math.Abs((int)v)) < 32000);
    }

    [Fact]
    public void An_unknown_scene_is_named_in_the_message()
    {
        var (code, _, err) = Run("--headless", "--scene", "Atlantis", "--data-dir", _data);
        Assert.Equal(Launcher.BadOptions, code);
        Assert.Contains("\"Atlantis\"", err);
        Assert.Contains("--scene", err);
        // The list offered is the scene registry's: every registered scene is named and accepted.
        var rt = Stockadia.Game.Scenes.GameScenes.CreateRuntime(1, null, null);
        foreach (var name in rt.Scenes.Names) Assert.Contains(name, err);
        // Both sides are sorted, so the two lists must hold the same names but may differ in
        // order.
        Assert.Equal(rt.Scenes.Names.OrderBy(n => n), Stockadia.Game.Scenes.GameScenes.Names.OrderBy(n => n));
    }

    [Fact]
    public void Continue_says_when_there_is_no_saved_run_and_otherwise_starts_at_the_saved_wave()
    {
        // With nothing saved, --continue is not an error: the run starts at wave 1, the exit code
        // is 0 and a message says why.
        var (code, output, err) = Run("--headless", "--continue", "--seconds", "1", "--report", "-", "--data-dir", _data);
        Assert.Equal(0, code);
        Assert.Contains("there is no saved run", err);
        using (var doc = JsonDocument.Parse(output))
        {
            Assert.False(doc.RootElement.GetProperty("continued").GetBoolean());
            Assert.Equal(1, doc.RootElement.GetProperty("wave").GetInt32());
        }

        // Plants a saved run directly in the preferences. The using closes the store before the
        // next run works on the same folder; WAVE 7 and MyCase 321 must come back as the report's
        // wave and coins.
        using (var store = Stockadia.Platform.Storage.SqlitePreferenceStore.Open(Path.Combine(_data, "preferences.db"), new Stockadia.Platform.Log { Echo = null }))
            store.SetString(Stockadia.Game.Persistence.CloudKeys.KEY_SAVEDWAVE, Stockadia.Game.Persistence.SavedRunCodec.Encode(
                new Stockadia.Game.Persistence.SaveData.ListSave_SceneDesign { WAVE = 7, MyCase = 321f }));
        (code, output, err) = Run("--headless", "--continue", "--seconds", "5", "--report", "-", "--data-dir", _data);
        Assert.Equal(0, code);
        // The message about a missing saved run must be gone, and nothing may take its place.
        Assert.Equal("", err);
        using var again = JsonDocument.Parse(output);
        var r = again.RootElement;
        Assert.Equal("ReleaseMAP02", r.GetProperty("scene").GetString());
        Assert.True(r.GetProperty("continued").GetBoolean());
        Assert.Equal(7, r.GetProperty("wave").GetInt32());
        Assert.Equal(321.0, r.GetProperty("coins").GetDouble(), 3);
    }

    /// <summary>
    /// Plays 200 seconds, leaves the run while the hero is alive, continues it to its end, and
    /// checks that the figures add up over both sessions instead of starting again.
    /// </summary>
    [Fact]
    public void A_run_left_and_continued_is_one_run_in_the_report_and_the_exported_history()
    {
        var (code, output, err) = Run("--headless", "--bot", "--seed", "7", "--seconds", "200", "--data-dir", _data, "--report", "-");
        Assert.True(code == 0, err);
        int firstKills;
        using (var doc = JsonDocument.Parse(output))
        {
            Assert.Equal("ReleaseMAP02", doc.RootElement.GetProperty("scene").GetString());   // the autoplayer plays the map
            Assert.True(doc.RootElement.GetProperty("heroAlive").GetBoolean(), "the first session should still be going");
            firstKills = doc.RootElement.GetProperty("kills").GetInt32();
            Assert.True(firstKills > 0);
        }

        (code, output, err) = Run("--headless", "--bot-no-build", "--continue", "--seconds", "1500", "--until-over", "--data-dir", _data, "--report", "-");
        Assert.True(code == 0, err);
        using (var doc = JsonDocument.Parse(output))
        {
            var r = doc.RootElement;
            Assert.True(r.GetProperty("continued").GetBoolean());
            // The second command line gives no seed, so the 7 has to come from the saved run.
            Assert.Equal(7, r.GetProperty("seed").GetInt32());
            Assert.True(r.GetProperty("kills").GetInt32() >= firstKills, $"kills {r.GetProperty("kills")} below the first session's {firstKills}");
            Assert.True(r.GetProperty("playSeconds").GetDouble() >= 200);
            // The hero's death shows that the run ended within the 1500 seconds, which the history
            // check below depends on.
            Assert.False(r.GetProperty("heroAlive").GetBoolean());
        }

        string csv = Path.Combine(_data, "runs.csv");
        (code, _, err) = Run("--export-runs", csv, "--data-dir", _data);
        Assert.True(code == 0, err);
        // Splitting at plain commas is enough because the columns read here stand before the
        // quoted statistics column, whose JSON may hold commas.
        var rows = File.ReadAllLines(csv).Skip(1).Select(l => l.Split(',')).ToList();
        // Two sessions were played, yet the history must hold one row.
        var row = Assert.Single(rows);
        // Columns go by position: 2 is the seed, 7 the kills and 9 the seconds played.
        Assert.Equal("7", row[2]);
        Assert.True(int.Parse(row[7]) >= firstKills);
        Assert.True(double.Parse(row[9], System.Globalization.CultureInfo.InvariantCulture) >= 200);
    }

    [Fact]
    public void Report_to_a_file_and_frames_bound()
    {
        // Nothing in the test creates the "out" folder, so writing the report has to.
        string file = Path.Combine(_data, "out", "report.json");
        var (code, _, _) = Run("--headless", "--scene", "MainScene", "--frames", "12", "--report", file, "--data-dir", _data);
        Assert.Equal(0, code);
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        Assert.Equal(12, doc.RootElement.GetProperty("frames").GetInt32());
        Assert.True(File.Exists(Path.Combine(_data, "preferences.db")));
    }
}
