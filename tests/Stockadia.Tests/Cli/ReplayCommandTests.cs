/*
 * Runs the program's command line inside the test process and judges it by exit code and by the
 * text written to two captured streams. One test records a bot session, plays it back and compares
 * the two reports, then changes the recording so that playback must fail. The others put a
 * damaged, missing or odd thing at the replay path, or add a conflicting option, and expect a
 * refusal with BadOptions. All of them go through Run, and their files lie under a temp folder
 * that Dispose removes.
 */
using System.Text.Json;
using Stockadia.Cli;
using Stockadia.Platform.Replays;

namespace Stockadia.Tests.Cli;

/// <summary>Recording a session with --save-replay and playing it back with --replay, through the real command line.</summary>
public class ReplayCommandTests : IDisposable
{
    /// <summary>
    /// Only a name is made here, not the folder. xUnit builds a new instance for each test case, so
    /// the random part keeps the cases from meeting each other's files.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "stockadia-replay-cli-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// A folder that was never made raises DirectoryNotFoundException, which is an IOException, so
    /// that case is passed over too. Other kinds of exception still come through.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter(); var stderr = new StringWriter();
        var parsed = CommandLine.Build(o => Launcher.Run(o, stdout, stderr)).Parse(args);
        // Options that do not parse never reach Launcher.Run: the code is set to BadOptions here,
        // and the parser's messages are joined to the error text below, so a test reads both kinds
        // of refusal in one string.
        int code = parsed.Errors.Count > 0 ? Launcher.BadOptions : parsed.Invoke();
        return (code, stdout.ToString(), stderr.ToString() + string.Join("\n", parsed.Errors.Select(e => e.Message)));
    }

    private static Dictionary<string, string> Figures(string json)
    {
        // GetRawText returns strings of their own, so the dictionary stays usable after the
        // document is disposed. Values are compared as written: 1 and 1.0 would count as
        // different.
        using var doc = JsonDocument.Parse(json);
        // Timings differ from run to run; everything the simulation decides must not.
        return doc.RootElement.EnumerateObject().Where(p => !p.Name.StartsWith("tickMs", StringComparison.Ordinal))
            .ToDictionary(p => p.Name, p => p.Value.GetRawText());
    }

    [Fact]
    public void A_recorded_bot_run_replays_to_the_identical_report()
    {
        string file = Path.Combine(_dir, "bot" + Replay.Extension);
        // 75 seconds at 60 frames a second give the 4500 frames that the replay's message must
        // name.
        var rec = Run("--headless", "--bot", "--seed", "3", "--scene", "ReleaseMAP02", "--seconds", "75", "--run-seed", "4242",
            "--data-dir", Path.Combine(_dir, "data"), "--save-replay", file, "--report", "-");
        Assert.Equal(0, rec.Code);
        var original = Figures(rec.Out);
        // Two runs in which nothing happened would also match, so the comparison only means
        // something once the bot has kills.
        Assert.True(int.Parse(original["kills"]) > 0, "the bot should have fought: " + rec.Out);

        // Scene, seed and length are not given again; the reports can only agree if playback takes
        // them from the file. The report goes to standard output and the verdict to the error
        // stream, so Figures gets plain JSON.
        var play = Run("--headless", "--replay", file, "--report", "-");
        Assert.True(play.Code == 0, play.Err);
        Assert.Contains("Replay matches the recording (4500 frames)", play.Err);
        Assert.Equal(original, Figures(play.Out));

        // The same input on another seed is another fight: the replay says so and fails.
        var r = Replay.Load(file);
        r.Seed = 5;
        // The recorded run seeds are dropped together with the old seed, so that none of them is
        // left to steer the changed replay.
        r.RunSeeds.Clear();
        string other = Path.Combine(_dir, "other" + Replay.Extension);
        r.Save(other);
        var bad = Run("--headless", "--replay", other);
        Assert.Equal(Launcher.Fatal, bad.Code);
        Assert.Contains("Replay mismatch", bad.Err);
    }

    [Theory]
    [InlineData("damaged")]
    [InlineData("missing")]
    [InlineData("with --bot")]
    [InlineData("with --seconds")]
    public void A_bad_replay_or_option_mix_is_a_clear_error_not_a_crash(string fault)
    {
        Directory.CreateDirectory(_dir);
        string file = Path.Combine(_dir, "r" + Replay.Extension);
        // For "missing" the path stays empty; the other faults get bytes that cannot be read as a
        // recording.
        if (fault != "missing") File.WriteAllBytes(file, "STKR but then nothing that makes sense"u8.ToArray());
        var args = new List<string> { "--headless", "--replay", file };
        if (fault == "with --bot") args.Add("--bot");
        if (fault == "with --seconds") args.AddRange(new[] { "--seconds", "3" });
        var (code, _, err) = Run(args.ToArray());
        Assert.Equal(Launcher.BadOptions, code);
        Assert.Contains("--replay", err);
        // An exception that leaked into the output would show its type name, which normally ends
        // in this word.
        Assert.DoesNotContain("Exception", err);
    }

    /// <summary>Whatever lies at the path, the program prints one printable line about it and exits 2.</summary>
    [Theory]
    [InlineData("truncated", "truncated")]
    [InlineData("checksum mismatch", "checksum")]
    [InlineData("newer format version", "format version 7")]
    [InlineData("binary garbage", "not a Stockadia replay")]
    [InlineData("huge", "too large")]
    [InlineData("empty", "empty or not a regular file")]
    [InlineData("folder", "is a folder")]
    [InlineData("pipe", "empty or not a regular file")]
    public async Task A_hostile_replay_file_is_named_in_one_printable_line_and_exits_2(string kind, string reason)
    {
        Directory.CreateDirectory(_dir);
        string data = Path.Combine(_dir, "data");
        string good = Path.Combine(_dir, "good" + Replay.Extension);
        // Only these three kinds are made by altering a valid recording, so only they pay for a
        // recording run, kept to 30 frames.
        if (kind is "truncated" or "checksum mismatch" or "newer format version")
            Assert.Equal(0, Run("--headless", "--scene", "ReleaseMAP02", "--frames", "30", "--data-dir", data, "--save-replay", good).Code);
        string file = Path.Combine(_dir, "hostile" + Replay.Extension);
        switch (kind)
        {
            case "truncated": File.WriteAllBytes(file, File.ReadAllBytes(good)[..^3]); break;
            // Flips one bit in the last byte but one and keeps the length, so the file is refused
            // for its content and not as truncated.
            case "checksum mismatch": { var b = File.ReadAllBytes(good); b[^2] ^= 0x40; File.WriteAllBytes(file, b); break; }
            // Bytes 4 and 5 become 7 and 0, which read low byte first give the 7 named in the
            // expected message.
            case "newer format version": { var b = File.ReadAllBytes(good); b[4] = 7; b[5] = 0; File.WriteAllBytes(file, b); break; }
            case "binary garbage":
                {
                    // Escape sequences, a bell, NULs and invalid UTF-8: none of it may reach the terminal.
                    var b = new byte[4096];
                    // The fixed seed gives the same bytes on each run. The escape text is copied
                    // over the start afterwards; the other way round, the random bytes would wipe
                    // it out.
                    new Random(16).NextBytes(b);
                    "\u001b]0;owned\u0007\u001b[2J"u8.CopyTo(b);
                    File.WriteAllBytes(file, b);
                    break;
                }
            // SetLength gives the file its size without the test writing any content; ten bytes
            // past the limit is enough to be refused.
            case "huge": using (var fs = File.Create(file)) fs.SetLength(Replay.MaxFileBytes + 10); break;
            case "empty": File.WriteAllBytes(file, Array.Empty<byte>()); break;
            case "folder": Directory.CreateDirectory(file); break;
            case "pipe":
                // There is no mkfifo on Windows, so the case ends here and counts as passed.
                if (OperatingSystem.IsWindows()) return;
                using (var mk = System.Diagnostics.Process.Start("mkfifo", new[] { file })) mk.WaitForExit();
                Assert.True(File.Exists(file));
                break;
        }
        // Opening a pipe that has no writer can block for good. The run therefore goes on another
        // thread and races a 60 second delay; if the delay wins, Assert.Same fails instead of the
        // test hanging.
        var run = Task.Run(() => Run("--headless", "--replay", file, "--data-dir", data));
        Assert.Same(run, await Task.WhenAny(run, Task.Delay(TimeSpan.FromSeconds(60))));
        var (code, output, err) = await run;
        Assert.Equal(Launcher.BadOptions, code);
        Assert.Equal("", output);
        string line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("--replay: ", line);
        Assert.Contains(reason, line);
        // U+FFFD is what decoding puts in place of invalid UTF-8, so raw file bytes echoed into
        // the message would show up here even where they are not control characters.
        Assert.All(line, c => Assert.False(char.IsControl(c) || c == '\uFFFD', $"unprintable U+{(int)c:X4} in: {line}"));
    }
}
