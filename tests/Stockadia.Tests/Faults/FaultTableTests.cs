/*
 * Puts the game in front of one fault at a time and checks that it carries on or stops in the
 * agreed way. Most tests start the built program through RunGame and judge its exit code, its
 * error lines and the JSON report it prints. The full-disk and pending-save tests run the game
 * inside the test process instead, because they need to reach the store and its unsaved count.
 * Each test works in its own temporary folder, which Dispose removes.
 */
using System.Diagnostics;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Stockadia.Game.Scenes;
using Stockadia.Platform;
using Stockadia.Platform.Hosting;
using Stockadia.Platform.Storage;
using Stockadia.Tests.Desktop;

namespace Stockadia.Tests.Faults;

/// <summary>
/// The README's fault table, one test per row: the real program meets the fault, plays on, says so in
/// exactly one line, and exits 0.
/// </summary>
public class FaultTableTests : IClassFixture<DisplayFixture>, IDisposable
{
    /// <summary>
    /// Used by the audio test alone, the one that opens a window.
    /// </summary>
    private readonly DisplayFixture _display;
    /// <summary>
    /// xUnit makes a new instance for each test case, so cases never share this folder.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "stockadia-fault-" + Guid.NewGuid().ToString("N"));

    public FaultTableTests(DisplayFixture display)
    {
        _display = display;
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        try
        {
            // A folder without write permission refuses to have its entries deleted, so the
            // owner's rights are given back before the tree is removed.
            if (!OperatingSystem.IsWindows())
                foreach (var d in Directory.GetDirectories(_dir, "*", SearchOption.AllDirectories))
                    File.SetUnixFileMode(d, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            Directory.Delete(_dir, true);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    internal sealed record Outcome(int Code, string Stdout, string Stderr)
    {
        /// <summary>
        /// Takes the last line of standard output that starts with a brace, so other output before
        /// the report does no harm. It throws when there is no such line.
        /// </summary>
        public JsonElement Report => JsonDocument.Parse(Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Last(l => l.StartsWith('{'))).RootElement;
        /// <summary>
        /// Counts lines, not occurrences: a line holding the fragment twice counts once.
        /// </summary>
        public int Lines(string fragment) => Stderr.Split('\n').Count(l => l.Contains(fragment, StringComparison.Ordinal));
    }

    /// <summary>Runs the program; <paramref name="prefix"/> (e.g. setpriv and its options) comes first.</summary>
    internal static Outcome RunGame(IEnumerable<string> args, IDictionary<string, string?>? env = null, string[]? prefix = null, string? exeDir = null, int timeoutMs = 120_000)
    {
        string exe = Path.Combine(exeDir ?? AppContext.BaseDirectory, "Stockadia");
        // With a prefix, its first entry is the program started, and the game becomes an argument
        // after the prefix's own options. Without one the game is started directly.
        var psi = new ProcessStartInfo(prefix is { Length: > 0 } ? prefix[0] : exe)
        {
            UseShellExecute = false,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        if (prefix is { Length: > 0 })
        {
            foreach (var p in prefix.Skip(1)) psi.ArgumentList.Add(p);
            psi.ArgumentList.Add(exe);
        }
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Added to the inherited environment, replacing variables of the same name.
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p2 = Process.Start(psi)!;
        // Both streams are drained while the game runs; a full pipe would otherwise block it until
        // the time limit.
        var err = p2.StandardError.ReadToEndAsync();
        var output = p2.StandardOutput.ReadToEndAsync();
        // Kill(true) ends the child processes too, so a game started by a prefix tool does not
        // live on.
        if (!p2.WaitForExit(timeoutMs)) { p2.Kill(true); Assert.Fail("the game did not stop"); }
        p2.WaitForExit();
        return new Outcome(p2.ExitCode, output.Result, err.Result);
    }

    /// <summary>
    /// Arguments for a bot playing without a window. "--report -" puts the report on standard
    /// output, where Outcome.Report looks for it. The invariant culture keeps a decimal point in
    /// seconds such as 2.5 on any machine.
    /// </summary>
    private string[] Headless(string data, float seconds = 3) => new[]
    {
        "--headless", "--scene", "ReleaseMAP02", "--bot", "--seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
        "--data-dir", data, "--report", "-",
    };

    [Fact]
    public void No_audio_device_the_game_runs_muted_and_says_so_once()
    {
        if (_display.SkipReason != null) { Console.WriteLine($"Skipped no-audio row: {_display.SkipReason}"); return; }
        // Every sound system the audio library tries is pointed at nothing.
        var env = new Dictionary<string, string?>
        {
            ["PULSE_SERVER"] = "unix:/nonexistent/pulse",
            ["ALSA_CONFIG_PATH"] = Path.Combine(_dir, "no-asound.conf"),
            ["JACK_NO_START_SERVER"] = "1",
            ["PIPEWIRE_REMOTE"] = "/nonexistent/pipewire",
            ["DISPLAY"] = _display.Display,
        };
        // This file is what ALSA_CONFIG_PATH names above, so it must be on disk before the game
        // starts.
        File.WriteAllText(Path.Combine(_dir, "no-asound.conf"), "pcm.!default { type null_missing_plugin }\n");
        var o = RunGame(new[] { "--scene", "Gallery", "--seconds", "3", "--width", "640", "--height", "360", "--data-dir", _dir, "--report", "-" }, env);
        Assert.True(o.Code == 0, o.Stderr);
        Assert.Equal(1, o.Lines("Audio: no playback device, running muted"));
        // This run goes by real time in a window, so the bound is loose, unlike the exact 180
        // frames of the headless tests.
        Assert.True(o.Report.GetProperty("frames").GetInt32() > 30);
        Assert.Equal(0, o.Report.GetProperty("errors").GetInt32());
    }

    [Fact]
    public void A_read_only_data_folder_as_an_ordinary_user_plays_on_with_one_line()
    {
        if (!OperatingSystem.IsLinux()) return;
        string data = Path.Combine(_dir, "readonly");
        Directory.CreateDirectory(data);
        // Read and execute for all, write for nobody: the folder can be entered and listed, but
        // nothing can be created in it.
        File.SetUnixFileMode(data, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        string[]? prefix = null;
        string? exeDir = null;
        if (Environment.UserName == "root")
        {
            // Root ignores the mode bits: the program runs as "nobody", as an ordinary player would.
            if (!File.Exists("/usr/bin/setpriv")) { RequireOrSkip("setpriv is not installed"); return; }
            // Clearing the groups drops root's extra memberships, which could still grant access;
            // "--" ends setpriv's own options.
            prefix = new[] { "/usr/bin/setpriv", "--reuid=65534", "--regid=65534", "--clear-groups", "--" };
            exeDir = ReadableCopyOfProgram();
            // The bits are rwxr-xr-x: the other user has to pass through this folder to reach the
            // data folder and the program's copy.
            File.SetUnixFileMode(_dir, (UnixFileMode)0b111_101_101);
        }
        // The home folders point at the same read-only place, so a write to one of them is refused
        // as well.
        var env = new Dictionary<string, string?> { ["HOME"] = data, ["DOTNET_CLI_HOME"] = data, ["XDG_DATA_HOME"] = data };
        var o = RunGame(Headless(data), env, prefix, exeDir);
        Assert.True(o.Code == 0, o.Stderr);
        Assert.Equal(1, o.Lines("Preferences: cannot use"));
        // 3 seconds at 60 frames each: the fault did not cut the run short.
        Assert.Equal(180, o.Report.GetProperty("frames").GetInt32());
        Assert.Empty(Directory.GetFileSystemEntries(data));
    }

    [Fact]
    public void A_store_locked_by_another_process_plays_on_with_one_line()
    {
        string data = Path.Combine(_dir, "locked");
        string db = Path.Combine(data, DataFolder.PreferencesFile);
        // Creates a proper store and closes it again, so the game meets a valid file whose only
        // trouble is the lock.
        using (var s = SqlitePreferenceStore.Open(db, new Log { Echo = null })) s.SetInt("stockadia.musicVolume", 3);
        // Without pooling, closing the connection really closes the file and does not keep it for
        // reuse.
        using var other = new SqliteConnection($"Data Source={db};Pooling=False");
        other.Open();
        // The transaction stays open for the game's whole run and is rolled back only after the
        // checks.
        using (var cmd = other.CreateCommand()) { cmd.CommandText = "PRAGMA locking_mode=EXCLUSIVE; BEGIN EXCLUSIVE;"; cmd.ExecuteNonQuery(); }
        var o = RunGame(Headless(data));
        Assert.True(o.Code == 0, o.Stderr);
        Assert.Equal(1, o.Lines("Preferences: cannot use"));
        Assert.Equal(180, o.Report.GetProperty("frames").GetInt32());
        using (var cmd = other.CreateCommand()) { cmd.CommandText = "ROLLBACK;"; cmd.ExecuteNonQuery(); }
    }

    [Fact]
    public void A_full_disk_during_play_is_reported_once_and_play_goes_on()
    {
        string db = Path.Combine(_dir, DataFolder.PreferencesFile);
        var log = new Log { Echo = null };
        // The page limit stands in for the full disk: SQLite refuses to let the file grow beyond
        // 12 pages.
        using var store = SqlitePreferenceStore.Open(db, log, maxPageCount: 12);
        // The disk fills up before the game writes anything of its own.
        for (int i = 0; log.Errors == 0 && i < 200; i++) store.SetString("filler" + i, new string('f', 2000));
        Assert.Equal(1, log.Errors);
        // The runtime shares the store's log, so the later count of 1 also covers the whole time
        // of play.
        using var rt = GameScenes.CreateRuntime(1, store, log);
        rt.InputSource = new Stockadia.Game.Flow.AutoPlayer(1);
        rt.Scenes.Load(GameScenes.ReleaseMAP02);
        var host = new HeadlessHost(rt);
        host.RunSeconds(5);
        Stockadia.Platform.Storage.Prefs.SetInt("stockadia.fullDiskProbe", 1);   // the game's own write
        rt.Scenes.Load(GameScenes.MainScene);                                     // leaving the map stores the kill count
        host.RunFrames(30);
        Assert.Equal(1, log.Errors);
        // The value can be read back although the file could not take it, and the unsaved count
        // shows that it is still waiting.
        Assert.Equal(1, store.GetInt("stockadia.fullDiskProbe"));
        Assert.True(store.UnsavedCount > 0);
        Assert.Equal(GameScenes.MainScene, rt.Scenes.ActiveName);
    }

    /// <summary>
    /// True frees the file before closing, so the new save must arrive; false holds the lock
    /// throughout, so the earlier save must survive.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Closing_the_game_while_a_save_is_pending_completes_it_or_keeps_the_previous_one(bool lockReleasedBeforeClose)
    {
        string db = Path.Combine(_dir, DataFolder.PreferencesFile);
        var log = new Log { Echo = null };
        // Neither the store nor the runtime has a using, because the moment and order of their
        // disposal are what is tested.
        var store = SqlitePreferenceStore.Open(db, log);
        var rt = GameScenes.CreateRuntime(1, store, log, dataFolder: _dir);
        rt.Scenes.Load(GameScenes.ReleaseMAP02);
        var host = new HeadlessHost(rt);
        host.RunFrames(5);
        var save = Stockadia.Game.Persistence.SaveWave.API!;
        save.SaveScene();                                              // the previous save, on disk
        string previous = store.GetString(Stockadia.Game.Persistence.CloudKeys.KEY_SAVEDWAVE);
        // Changes the game's state so that the second save differs from the first; with equal
        // records the outcome could not be told apart.
        Stockadia.Game.Core.CaseSystem.API!.AddCoin(25);
        using var other = new SqliteConnection($"Data Source={db};Pooling=False");
        other.Open();
        using (var cmd = other.CreateCommand()) { cmd.CommandText = "BEGIN EXCLUSIVE;"; cmd.ExecuteNonQuery(); }
        save.SaveScene();                                              // pending: the file is locked
        string pending = store.GetString(Stockadia.Game.Persistence.CloudKeys.KEY_SAVEDWAVE);
        Assert.NotEqual(previous, pending);
        Assert.Equal(2, store.UnsavedCount);                          // the record and its side record
        // In this case the last try in store.Dispose finds the file free.
        if (lockReleasedBeforeClose) using (var cmd = other.CreateCommand()) { cmd.CommandText = "ROLLBACK;"; cmd.ExecuteNonQuery(); }
        // The window closes: the program disposes the runtime, then the store (its last try).
        rt.Dispose();
        store.Dispose();
        // In the other case the lock outlasts both disposals and is lifted only so that the file
        // can be opened again.
        if (!lockReleasedBeforeClose) using (var cmd = other.CreateCommand()) { cmd.CommandText = "ROLLBACK;"; cmd.ExecuteNonQuery(); }
        other.Close();

        // A new store reads what reached the disk, not what the old one held in memory.
        using var again = SqlitePreferenceStore.Open(db, new Log { Echo = null });
        Assert.True(again.IsPersistent);
        string kept = again.GetString(Stockadia.Game.Persistence.CloudKeys.KEY_SAVEDWAVE);
        Assert.Equal(lockReleasedBeforeClose ? pending : previous, kept);
        // Whichever record was kept must also decode, so a half-written one fails here.
        Assert.True(Stockadia.Game.Persistence.SavedRunCodec.TryDecode(kept, out _, out var reason), reason);
        // The side record kept is the one that goes with the record kept.
        var side = Stockadia.Game.Persistence.SavedRunSide.FromJson(again.GetString(Stockadia.Game.Persistence.SavedRunSide.Key), out var why);
        Assert.True(side != null, why);
        // The side record carries a digest of the record it was saved with. A new record beside an
        // old side record, or the reverse, would not match.
        Assert.Equal(Stockadia.Game.Persistence.SavedRunSide.DigestOf(kept), side!.Record);
        // One error in both cases: the lock was already held at the second SaveScene, whatever
        // happened at closing.
        Assert.Equal(1, log.Errors);                                   // the failed write, said once
    }

    /// <summary>
    /// Each case pairs a kind of damage with the text that the error line must contain; "(file)"
    /// appears where the file as a whole is refused.
    /// </summary>
    [Theory]
    [InlineData("wrong type", "CurWave.ZombieCount")]
    [InlineData("binary", "(file)")]
    [InlineData("folder", "(file)")]
    [InlineData("huge", "(file)")]
    [InlineData("escape codes in a field name", "is not a known field")]
    public void A_damaged_content_file_is_named_with_its_field_and_the_program_exits_with_1(string kind, string field)
    {
        string data = Path.Combine(_dir, "content-" + kind.Replace(' ', '-'));
        string folder = Path.Combine(data, "content");
        Directory.CreateDirectory(folder);
        string file = Path.Combine(folder, "waves.json");
        switch (kind)
        {
            case "wrong type":
                {
                    // The game's own file with one figure of the wrong type.
                    using var res = typeof(Stockadia.Game.Data.GameContent).Assembly.GetManifestResourceStream("Stockadia.Game.content.waves.json")!;
                    string good = new StreamReader(res).ReadToEnd();
                    // If the built-in file no longer holds this text, Replace would change nothing
                    // and the test would use an undamaged file, so it stops here.
                    Assert.Contains("\"ZombieCount\": 6,", good);
                    File.WriteAllText(file, good.Replace("\"ZombieCount\": 6,", "\"ZombieCount\": \"six\","));
                    break;
                }
            case "binary": File.WriteAllBytes(file, new byte[] { 0x7b, 0x00, 0x1b, 0x5b, 0x32, 0x4a, 0xff, 0xfe }); break;
            case "folder": Directory.CreateDirectory(file); break;
            // An empty JSON object padded with 3 MiB of spaces: only its size is out of the
            // ordinary.
            case "huge": File.WriteAllText(file, "{" + new string(' ', 3 * 1024 * 1024) + "}"); break;
            // The verbatim string writes the backslash sequences as plain characters, so the
            // control character first appears when the JSON is parsed.
            default: File.WriteAllText(file, "{ \"" + @"\u001b[2J\u001b[31mRed" + "\": 1 }"); break;   // JSON escapes: a text file
        }
        var o = RunGame(new[] { "--headless", "--frames", "5", "--data-dir", data });
        Assert.Equal(1, o.Code);
        var lines = o.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // File and field must stand in the same line, so that the message alone tells where to
        // look.
        Assert.Contains(lines, l => l.Contains("waves.json", StringComparison.Ordinal) && l.Contains(field, StringComparison.Ordinal));
        // A raw escape character would let the file's text steer the terminal that shows the
        // message.
        Assert.DoesNotContain('\u001b', o.Stderr);
        Assert.DoesNotContain("Exception", o.Stderr);
    }

    /// <summary>The test's own bin folder may sit where "nobody" cannot read (a home folder): copy the program out.</summary>
    private string ReadableCopyOfProgram()
    {
        string src = AppContext.BaseDirectory;
        // Asks as the other user, since that depends on the folders above as well as on the file
        // itself. Exit code 0 means readable, and no copy is needed.
        var probe = RunTool("/usr/bin/setpriv", "--reuid=65534", "--regid=65534", "--clear-groups", "--", "/usr/bin/test", "-r", Path.Combine(src, "Stockadia.dll"));
        if (probe == 0) return src;
        string dst = Path.Combine(_dir, "program");
        foreach (var f in Directory.GetFiles(src, "*", SearchOption.AllDirectories))
        {
            // The path relative to src is kept, so files in subfolders land where the program
            // expects them.
            var target = Path.Combine(dst, Path.GetRelativePath(src, f));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target);
        }
        return dst;
    }

    /// <summary>
    /// Gives the exit code only; the output is redirected to keep it out of the test's own.
    /// </summary>
    private static int RunTool(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        return p.ExitCode;
    }

    /// <summary>
    /// Fails when STOCKADIA_REQUIRE_WINDOW is 1. Otherwise it only prints the reason and comes
    /// back, so the caller has to return by itself.
    /// </summary>
    private static void RequireOrSkip(string why)
    {
        if (Environment.GetEnvironmentVariable("STOCKADIA_REQUIRE_WINDOW") == "1") Assert.Fail(why);
        Console.WriteLine("Skipped: " + why);
    }
}
