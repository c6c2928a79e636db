/*
 * Runs the packed game and server as separate processes and judges them by exit code, output,
 * report files and pictures. Run unpacks into a temporary folder and goes through the checks in
 * order; a failed Check only adds to the shared Failures list, so the later checks still run and
 * the list decides the exit code at the end. Programs start through Clean, which strips the
 * environment, or Exec, which passes on the bench's own; both end in Wait, which collects output
 * and enforces the timeout. StartUp measures first frames, and WriteDoc puts them into the
 * performance document when asked.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Stockadia.Game;

/// <summary>
/// The Linux package as a player gets it (make it first with packaging/publish.sh; run this under
/// xvfb-run -a for the window checks): unpacked into a temporary folder and started with an empty
/// environment (env -i: no .NET on PATH, and where the bench may, as root, the machine's .NET folder
/// hidden as well). It checks --version; plays headless with the bot on the play map (--seconds S of game
/// time, default 120) and wants a report without errors; opens the window on the title screen and on the
/// play map with the bot and keeps a picture of each (--shots DIR, default artifacts/package-shots);
/// installs the menu entry with install.sh into a temporary home, validates it, starts the installed
/// copy and uninstalls it again, leaving the data folder alone; and starts the server package and asks
/// it for /health. Then start-up: the first presented frame of the package (title screen, and straight
/// into the play map) against the Release build of this checkout and against a bare window of the same
/// library (the floor), --starts N fresh processes each (default 7), interleaved, best and median.
/// Exits with 1 when a check fails.
/// </summary>
internal static class PackageBench
{
    /// <summary>
    /// Filled by Check through the whole run and never cleared, so it holds the failures of one run
    /// per process.
    /// </summary>
    private static readonly List<string> Failures = [];

    // The command line: `package [doc] [--seconds S] [--starts N] [--artifacts DIR] [--shots DIR]`.
    private static readonly System.CommandLine.Option<float> Seconds = Everywhere(BenchArgs.Seconds("--seconds", "Game time of the headless bot run.", 120f));
    private static readonly System.CommandLine.Option<int> Starts = Everywhere(BenchArgs.Int("--starts", "N", "Fresh processes per start-up figure.", 7, min: 1));
    private static readonly System.CommandLine.Option<string?> Artifacts = Everywhere(BenchArgs.Path("--artifacts", "DIR", "Where packaging/publish.sh left the packages (default artifacts/ of the checkout)."));
    private static readonly System.CommandLine.Option<string?> Shots = Everywhere(BenchArgs.Path("--shots", "DIR", "Where the window's pictures go (default package-shots in the artifacts folder)."));

    public static System.CommandLine.Command Command() => BenchArgs.Command("package",
        "The release packages run as a player would (after packaging/publish.sh; under xvfb-run -a for the window and start-up).",
        [Seconds, Starts, Artifacts, Shots,
         BenchArgs.Command("doc", "As package, and put the start-up figures in their own section of docs/performance.md.", [], r => Run(r, doc: true))],
        r => Run(r, doc: false));

    /// <summary>
    /// A recursive option is also accepted by subcommands, so `package doc --starts 3` works with
    /// the options declared once on `package`.
    /// </summary>
    private static System.CommandLine.Option<T> Everywhere<T>(System.CommandLine.Option<T> o) { o.Recursive = true; return o; }

    private static int Run(System.CommandLine.ParseResult r, bool doc) =>
        Run(r.GetValue(Seconds), r.GetValue(Starts), r.GetValue(Artifacts), r.GetValue(Shots), doc);

    /// <summary>
    /// Returns 1 for a missing game archive or any failed check, else 0. An exception, such as a
    /// failed unpacking, still removes the temporary folder but skips the closing JSON line.
    /// </summary>
    public static int Run(float botSeconds, int starts, string? artifactsDir, string? shotsDir, bool doc)
    {
        string repo = DocBench.RepoRoot();
        string artifacts = artifactsDir ?? Path.Combine(repo, "artifacts");
        // Made absolute because the game runs with its temporary home as working directory and
        // would resolve a relative picture path there.
        string shots = Path.GetFullPath(shotsDir ?? Path.Combine(artifacts, "package-shots"));
        string version = GameVersion.Text;
        string game = Path.Combine(artifacts, $"stockadia-{version}-linux-x64.tar.gz");
        string server = Path.Combine(artifacts, $"stockadia-server-{version}-linux-x64.tar.gz");
        if (!File.Exists(game))
        {
            Console.Error.WriteLine($"package: {game} is missing; make it with packaging/publish.sh");
            return 1;
        }
        // Without a display the window checks and the start-up figures are skipped, not failed, so
        // a run can pass without them.
        bool window = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        // The process id keeps benches that run at the same time out of each other's folder.
        string tmp = Path.Combine(Path.GetTempPath(), $"stockadia-package-{Environment.ProcessId}");
        Directory.CreateDirectory(tmp);
        Directory.CreateDirectory(shots);
        var json = new Dictionary<string, object?> { ["bench"] = "package", ["version"] = version };
        try
        {
            string root = Unpack(game, tmp, $"stockadia-{version}-linux-x64");
            string exe = Path.Combine(root, "Stockadia");
            string home = Path.Combine(tmp, "home");
            Directory.CreateDirectory(home);
            string? hidden = DotnetFolder();
            // Hiding needs a mount namespace, so this tries one with a harmless command first.
            // Where unshare is missing Exec gives 127, which counts as not possible, and the runs
            // go on with the stripped environment only.
            bool canHide = hidden != null && Environment.UserName == "root" && Exec("unshare", ["-m", "true"], home, 10).Code == 0;
            Console.WriteLine($"package: unpacked {Path.GetFileName(game)} into {root}; runs with env -i{(canHide ? $", {hidden} hidden" : "")}");

            // --version
            var v = Clean(exe, ["--version"], home, hide: canHide ? hidden : null, display: false, timeout: 30);
            // The whole trimmed output must match, so an extra line on standard output fails the
            // check too.
            Check(v.Code == 0 && v.Out.Trim() == $"Stockadia {version}", $"--version printed \"{v.Out.Trim()}\" (exit {v.Code}), expected \"Stockadia {version}\"");

            // Headless with the bot.
            string report = Path.Combine(home, "bot-report.json");
            var sw = Stopwatch.StartNew();
            var bot = Clean(exe, ["--headless", "--bot", "--seed", "1", "--scene", "ReleaseMAP02", "--seconds", F(botSeconds), "--data-dir", Path.Combine(home, "bot-data"), "--report", report],
                home, hide: canHide ? hidden : null, display: false, timeout: 900);
            var r = ReadReport(report);
            // A missing report or field gives null, and null compares as false with == 0 and >= 1,
            // so a run without a report fails below.
            int? errors = Int(r, "errors"), frames = Int(r, "frames"), wave = Int(r, "wave");
            Console.WriteLine($"package: headless bot, {botSeconds:0} s of game time in {sw.Elapsed.TotalSeconds:F1} s: exit {bot.Code}, frames {frames}, wave {wave}, kills {Int(r, "kills")}, errors {errors}, warnings {Int(r, "warnings")}");
            // The run has to play exactly 60 frames per second of game time: the default 120 s
            // must report 7,200 frames. Stopping early fails even with exit code 0.
            Check(bot.Code == 0 && errors == 0 && frames == (int)Math.Round(botSeconds * 60) && wave >= 1, $"the headless bot run failed (exit {bot.Code}, errors {errors}): {Tail(bot.Err)}");
            json["botExit"] = bot.Code; json["botErrors"] = errors; json["botWave"] = wave;

            // In the window: the title screen, and the play map with the bot.
            if (window)
            {
                foreach (var (label, extra, secs) in new[] { ("title", Array.Empty<string>(), 5f), ("map", new[] { "--scene", "ReleaseMAP02", "--bot" }, 8f) })
                {
                    string shot = Path.Combine(shots, $"package-{label}.png");
                    // A picture left by an earlier run would otherwise pass for this run's, since
                    // the shots folder outlives the bench.
                    if (File.Exists(shot)) File.Delete(shot);
                    string wr = Path.Combine(home, $"window-{label}.json");
                    // The picture is asked for one second before the end: at 4 s of 5 on the title
                    // screen, at 7 s of 8 on the map. Both runs share one data folder, so the map
                    // run finds what the title run left.
                    var w = Clean(exe, [.. extra, "--width", "1280", "--height", "720", "--seconds", F(secs), "--screenshot", shot, "--screenshot-at", F(secs - 1), "--data-dir", Path.Combine(home, "window-data"), "--report", wr],
                        home, hide: canHide ? hidden : null, display: true, timeout: 120);
                    var wj = ReadReport(wr);
                    long bytes = File.Exists(shot) ? new FileInfo(shot).Length : 0;
                    Console.WriteLine($"package: window, {label}: exit {w.Code}, frames {Int(wj, "frames")}, errors {Int(wj, "errors")}, screenshot {shot} ({bytes / 1024} KiB)");
                    // The picture must exceed 20,000 bytes; a missing one counts as 0 bytes and
                    // fails here as well.
                    Check(w.Code == 0 && Int(wj, "errors") == 0 && bytes > 20_000, $"the window run on the {label} failed (exit {w.Code}): {Tail(w.Err)}");
                }
            }
            else Console.WriteLine("package: no DISPLAY: the window checks and start-up are left out (run under xvfb-run -a)");

            Install(root, tmp);
            // Unlike a missing game archive, which ends the bench at once, a missing server
            // archive is one failed check and the rest goes on.
            if (File.Exists(server)) Server(server, tmp, version, canHide ? hidden : null);
            else Check(false, $"{server} is missing");

            if (window)
            {
                var s = StartUp(exe, Path.Combine(repo, "src", "Stockadia", "bin", "Release", "net10.0", "Stockadia"), home, starts);
                foreach (var (k, val) in s) json[k] = val;
                // Reached only with a display, so `package doc` without one leaves the document
                // untouched.
                if (doc) WriteDoc(Path.Combine(repo, "docs", "performance.md"), s, starts);
            }
        }
        finally
        {
            // Leftovers that cannot be deleted do not change the result or hide an exception
            // already on its way.
            try { Directory.Delete(tmp, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        json["failures"] = Failures.Count;
        foreach (var f in Failures) Console.WriteLine($"package: FAILED: {f}");
        Console.WriteLine(JsonSerializer.Serialize(json));
        return Failures.Count == 0 ? 0 : 1;
    }

    /// <summary>install.sh into a temporary home: files in the XDG folders, a valid entry that starts the installed copy; --uninstall removes them and keeps the data folder.</summary>
    private static void Install(string root, string tmp)
    {
        string home = Path.Combine(tmp, "install home");   // a space in the path, as some homes have
        string xdg = Path.Combine(home, ".local", "share");
        string data = Path.Combine(xdg, "stockadia");
        Directory.CreateDirectory(data);
        // Put there before the installer runs, so that its survival after --uninstall shows the
        // data folder was left alone.
        File.WriteAllText(Path.Combine(data, "keep.txt"), "a player's file");
        const string app = "org.stockadia.Stockadia";
        string desktop = Path.Combine(xdg, "applications", app + ".desktop");
        // Seven files in all: the menu entry, the metadata, the program and four icon sizes. The
        // same list serves twice: all must exist after installing and none after uninstalling.
        string[] installed = [desktop, Path.Combine(xdg, "metainfo", app + ".metainfo.xml"), Path.Combine(home, ".local", "lib", "stockadia", "Stockadia"),
            .. new[] { 64, 128, 256, 512 }.Select(s => Path.Combine(xdg, "icons", "hicolor", $"{s}x{s}", "apps", app + ".png"))];
        // The installer uses the system's ordinary tools (sed, cp, ...): the usual PATH, still nothing of ours.
        var env = new[] { $"XDG_DATA_HOME={xdg}", "PATH=/usr/bin:/bin" };
        var i = Clean("/bin/sh", [Path.Combine(root, "install.sh")], home, null, false, 120, env);
        var missing = installed.Where(f => !File.Exists(f)).ToList();
        Check(i.Code == 0 && missing.Count == 0, $"install.sh (exit {i.Code}) left out {string.Join(", ", missing)}: {Tail(i.Err)}");
        if (File.Exists(desktop))
        {
            // A missing validator gives code 127 and so fails the check; the tool has to be on the
            // machine that runs this bench.
            var valid = Exec("desktop-file-validate", [desktop], home, 30);
            Check(valid.Code == 0, $"the installed menu entry does not validate: {valid.Out} {valid.Err}");
            // The entry's Exec line, unquoted as a desktop would, starts the installed game.
            string line = File.ReadLines(desktop).First(l => l.StartsWith("Exec=", StringComparison.Ordinal))[5..];
            // A quoted path is cut out between the first and the last quote and its doubled
            // backslashes are halved: \"/tmp/install home/x\" %U gives /tmp/install home/x. An
            // unquoted line is taken whole, so it must hold the path alone.
            string target = line.Length > 1 && line[0] == '"' ? line[1..line.LastIndexOf('"')].Replace("\\\\", "\\", StringComparison.Ordinal) : line;
            var run = Clean(target, ["--version"], home, null, false, 30);
            Check(run.Code == 0 && run.Out.StartsWith("Stockadia ", StringComparison.Ordinal), $"the menu entry's program ({target}) did not start: {Tail(run.Err)}");
        }
        // Uses the copy of install.sh that the installer left beside the game, as the unpacked
        // folder may be gone by the time a player uninstalls.
        var u = Clean("/bin/sh", [Path.Combine(home, ".local", "lib", "stockadia", "install.sh"), "--uninstall"], home, null, false, 60, env);
        var left = installed.Where(File.Exists).ToList();
        Check(u.Code == 0 && left.Count == 0 && File.Exists(Path.Combine(data, "keep.txt")), $"install.sh --uninstall (exit {u.Code}) left {string.Join(", ", left)} or removed the data folder");
        Console.WriteLine($"package: install.sh put {installed.Length} files in place (menu entry valid), --uninstall took them away and kept the data folder: {(Failures.Count == 0 ? "yes" : "see below")}");
    }

    /// <summary>The server package: unpacked, started with env -i on a fresh SQLite file, asked for /health; its unit file checked by systemd where it can be.</summary>
    private static void Server(string archive, string tmp, string version, string? hide)
    {
        string root = Unpack(archive, tmp, $"stockadia-server-{version}-linux-x64");
        string home = Path.Combine(tmp, "server home");
        Directory.CreateDirectory(home);
        // Gives a port from 20000 to 39999, for example 25123 for process 45123, so that benches
        // side by side seldom meet on one.
        int port = 20000 + Environment.ProcessId % 20000;
        // Takes the start info and not Clean, because Clean waits for the program to end and the
        // server has to keep running while it is asked.
        var psi = CleanStart(Path.Combine(root, "Stockadia.Server"), ["--urls", $"http://127.0.0.1:{port}", "--data-dir", Path.Combine(home, "data")], home, hide, false, []);
        using var p = Process.Start(psi)!;
        // Both streams are read from the start; a server that fills an unread pipe would block
        // before it could answer.
        var err = p.StandardError.ReadToEndAsync();
        var outp = p.StandardOutput.ReadToEndAsync();
        string? health = null;
        using (var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) })
        {
            var until = DateTime.UtcNow.AddSeconds(60);
            // Ends on the first answer, after 60 seconds, or as soon as the server has exited, so
            // a crash at start does not cost the full minute.
            while (health == null && DateTime.UtcNow < until && !p.HasExited)
            {
                // A refused connection or an error status waits 200 ms and tries again. A timeout
                // has already used up the client's 2 seconds, so it retries at once.
                try { health = http.GetStringAsync($"http://127.0.0.1:{port}/health").GetAwaiter().GetResult(); }
                catch (HttpRequestException) { Thread.Sleep(200); }
                catch (TaskCanceledException) { }
            }
        }
        // The server must be dead before outp.Result and err.Result are read below: those reads
        // finish only when the pipes close.
        if (!p.HasExited) { p.Kill(entireProcessTree: true); p.WaitForExit(); }
        Console.WriteLine($"package: server package on port {port}: /health answered {health ?? "nothing"}");
        Check(health != null && health.Contains("\"ok\"", StringComparison.Ordinal), $"the server did not answer /health: {Tail(outp.Result + err.Result)}");
        foreach (var f in new[] { "stockadia-server.service", "stockadia-server.env", "stockadia-server-postgresql.env", "OPERATORS.md" })
            Check(File.Exists(Path.Combine(root, f)), $"the server package lacks {f}");
        // The unit, pointed at the unpacked program, as systemd reads it.
        string unit = Path.Combine(home, "stockadia-server.service");
        // The unit names the folders of a real installation, which need not exist here. Its paths
        // are turned to the unpacked files so that the verification looks at those.
        File.WriteAllText(unit, File.ReadAllText(Path.Combine(root, "stockadia-server.service"))
            .Replace("/opt/stockadia-server", root, StringComparison.Ordinal)
            .Replace("/etc/stockadia-server/stockadia-server.env", Path.Combine(root, "stockadia-server.env"), StringComparison.Ordinal));
        var verify = Exec("systemd-analyze", ["verify", unit], home, 60);
        // Exec gives 127 for a program it cannot start, so a machine without systemd skips this
        // check instead of failing it.
        if (verify.Code == 127) Console.WriteLine("package: no systemd-analyze here: the unit file is not checked");
        else
        {
            Console.WriteLine($"package: systemd-analyze verify of the unit: exit {verify.Code}");
            Check(verify.Code == 0, $"systemd-analyze verify: {verify.Out} {verify.Err}");
        }
    }

    /// <summary>
    /// First presented frames in fresh processes: the package and this checkout's Release build (title
    /// screen and straight into the play map), and a bare window of the same library; interleaved so the
    /// machine's load falls on all alike.
    /// </summary>
    private static Dictionary<string, object?> StartUp(string package, string build, string home, int n)
    {
        var runs = new Dictionary<string, List<double>>();
        // Each entry pairs a result key with a function that starts one process and gives its
        // milliseconds, or null when it failed.
        var kinds = new List<(string Key, Func<double?> Start)>
        {
            ("floor", () => Floor(home)),
            ("packageTitle", () => FirstFrame(package, home, [], clean: true)),
            ("packageMap", () => FirstFrame(package, home, ["--scene", "ReleaseMAP02"], clean: true)),
        };
        // The local build is optional. Without it the two build keys are never added, their lines
        // are not printed, and the document shows n/a for them.
        if (File.Exists(build))
        {
            kinds.Add(("buildTitle", () => FirstFrame(build, home, [], clean: false)));
            kinds.Add(("buildMap", () => FirstFrame(build, home, ["--scene", "ReleaseMAP02"], clean: false)));
        }
        else Console.WriteLine($"package: {build} is not built (dotnet build -c Release): the package is measured alone");
        foreach (var k in kinds) runs[k.Key] = [];
        // Goes through all kinds once per round instead of finishing one kind first. A failed
        // start adds no sample, so a kind may end with fewer than n.
        for (int i = 0; i < n; i++)
            foreach (var (key, start) in kinds)
                if (start() is { } ms) runs[key].Add(ms);
        var result = new Dictionary<string, object?>();
        // Does more than format: it also puts the best and median into result, so a kind whose
        // line is not printed is missing from the JSON and the document.
        string Line(string key)
        {
            var l = runs.GetValueOrDefault(key);
            if (l == null || l.Count == 0) return "n/a";
            l.Sort();
            result[key + "BestMs"] = Math.Round(l[0]);
            // For an even number of samples this is the upper of the two middle ones: of six
            // sorted values, the fourth.
            result[key + "MedianMs"] = Math.Round(l[l.Count / 2]);
            return string.Create(CultureInfo.InvariantCulture, $"{l[0]:F0} ms (median {l[l.Count / 2]:F0})");
        }
        Console.WriteLine($"package: first presented frame after the process's start, best of {n}, load {Machine.Load()}:");
        Console.WriteLine($"package:   bare window (floor)          {Line("floor")}");
        Console.WriteLine($"package:   package, title screen        {Line("packageTitle")}");
        Console.WriteLine($"package:   package, play map            {Line("packageMap")}");
        if (runs.ContainsKey("buildTitle"))
        {
            Console.WriteLine($"package:   Release build, title screen  {Line("buildTitle")}");
            Console.WriteLine($"package:   Release build, play map      {Line("buildMap")}");
        }
        return result;
    }

    // ------------------------------------------------------------------ docs/performance.md

    /// <summary>The heading of this bench's section of docs/performance.md.</summary>
    public const string DocHeading = "## Start-up of the release packages";

    /// <summary>The section as it stands in <paramref name="doc"/> (from its heading to the next one), or "" — the doc bench keeps it.</summary>
    public static string SectionOf(string doc)
    {
        // No file and no such section both give an empty string, which WriteDoc takes as the sign
        // to append.
        if (!File.Exists(doc)) return "";
        string text = File.ReadAllText(doc);
        int at = text.IndexOf(DocHeading, StringComparison.Ordinal);
        if (at < 0) return "";
        // The search begins behind the section's own heading. The space after the two signs keeps
        // deeper headings, such as ###, inside the section.
        int next = text.IndexOf("\n## ", at + DocHeading.Length, StringComparison.Ordinal);
        string section = next < 0 ? text[at..] : text[at..(next + 1)];
        // Normalised to one line break in front and one behind, whatever blank lines stood around
        // it in the file.
        return "\n" + section.TrimEnd('\n') + "\n";
    }

    /// <summary>Puts this run's figures into the section, in place of the one there (or at the end), leaving the rest of the file as it is.</summary>
    private static void WriteDoc(string doc, Dictionary<string, object?> s, int n)
    {
        string Cell(string key) => s.TryGetValue(key + "BestMs", out var b) && b != null ? $"{b} ms ({s[key + "MedianMs"]})" : "n/a";
        // Works because StartUp stores the rounded figures as boxed doubles; another number type
        // there would turn into null here and drop the sentence about the aim.
        double? floor = s.TryGetValue("floorBestMs", out var f) ? f as double? : null;
        double? title = s.TryGetValue("packageTitleBestMs", out var t) ? t as double? : null;
        var sb = new System.Text.StringBuilder();
        sb.AppendLine(DocHeading);
        sb.AppendLine();
        sb.AppendLine("Written by `xvfb-run -a dotnet run -c Release --project bench/Stockadia.Bench -- package doc` after `packaging/publish.sh`");
        sb.AppendLine("(the `doc` command keeps this section as it stands). The first presented frame after the process's start, in a");
        sb.AppendLine($"1280×720 window under Xvfb (Mesa's software renderer), in fresh processes started one after the other in turn, best of {n}");
        sb.AppendLine($"(median in brackets), {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC, load average {Machine.Load()}:");
        sb.AppendLine();
        sb.AppendLine("| Program | Title screen | Straight into the play map |");
        sb.AppendLine("|---|---:|---:|");
        sb.AppendLine($"| A bare window of the same library, one cleared frame (the floor) | {Cell("floor")} | |");
        sb.AppendLine($"| The Linux package (self-contained, composite ReadyToRun), run with `env -i` | {Cell("packageTitle")} | {Cell("packageMap")} |");
        sb.AppendLine($"| This checkout's Release build (framework-dependent, ReadyToRun) | {Cell("buildTitle")} | {Cell("buildMap")} |");
        sb.AppendLine();
        // Written only when both figures exist. With a floor of 150 ms the limit is 225 ms, so a
        // title screen at 210 ms meets the aim through the second condition.
        if (floor is { } fl && title is { } ti)
            sb.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"The aim, the title screen within 200 ms or within 1.5× the floor ({1.5 * fl:F0} ms): {(ti <= 200 || ti <= 1.5 * fl ? "met" : $"not met ({ti / fl:F1}× the floor)")}."));
        sb.AppendLine();
        foreach (var line in Tried) sb.AppendLine(line);
        string text = File.Exists(doc) ? File.ReadAllText(doc) : "# Performance\n";
        string old = SectionOf(doc);
        // The leading line break that SectionOf adds is taken off first, so that the old text is
        // found as it stands in the file. With no old section the new one goes to the end after
        // one blank line.
        text = old.Length > 0 ? text.Replace(old.TrimStart('\n'), sb.ToString(), StringComparison.Ordinal) : text.TrimEnd('\n') + "\n\n" + sb;
        File.WriteAllText(doc, text);
        Console.WriteLine($"package: wrote the section \"{DocHeading[3..]}\" of {doc}");
    }

    /// <summary>What was tried for the packages' start-up, measured on this machine (the package, 5 to 7 interleaved starts each, load 11 to 25).</summary>
    private static readonly string[] Tried =
    [
        "What was tried, on the title screen's first frame of the package unless said otherwise (starts in turn, load 11 to 25):",
        "",
        "- ReadyToRun (kept): without it (`DOTNET_ReadyToRun=0`) 900 to 1,040 ms against 395 to 420 ms.",
        "- One composite ReadyToRun image of the game and the runtime's libraries (kept, `PublishReadyToRunComposite` for",
        "  self-contained builds): median 365 against 410 ms, the play map 650 against 740 ms; a headless 600 s bot run 4.0 s either way.",
        "- Tiered compilation (left as it is): tiering off 475 to 515 ms; quick JIT for loops off 440 to 490 ms; the call-counting",
        "  delay back at its default of 100 ms (the game sets 0) 385 to 475 ms; dynamic PGO on 425 to 670 ms. A larger gen-0",
        "  budget (64 MB) 400 to 610 ms.",
        "- Trimming (not kept): with the game's own assemblies kept whole (`TrimMode=partial`) the package shrinks from 102 to",
        "  55 MB and a 120 s bot run is clean, but the first frame is the same (347 to 454 against 347 to 390 ms), and 50",
        "  warnings about the engine's reflection (UI click methods found by name, template copies) stay unanswered.",
        "- Native AOT (not kept): it builds (a 12 MB program) with 73 warnings and cannot start the game: the content files'",
        "  JSON is read by reflection and every file's fields were trimmed away (\"Items: is not a known field\"), and the",
        "  engine's template copies emit code at run time (`DynamicMethod`) and make generic methods over run-time types.",
        "  Switching dynamic code off in the JIT build stops the play map the same way. Answering these takes source-generated",
        "  JSON for the content types and a template copier without emitted code.",
        "- Where the time goes: the runtime starts in about 50 ms (`--version`) and the floor's window takes about 150 ms; the",
        "  title screen's session (content files read and checked, the title scene built) takes about 250 ms headless, beside",
        "  the window's opening. Of the 1,665 methods still compiled at start, 518 are the reflection JSON serializer's for the",
        "  content types.",
    ];

    /// <summary>
    /// Starts the game for a single frame and reads the time from startMs in its report, so the
    /// figure is the game's own measurement and not this process's. Gives null when the run fails
    /// or the field is missing or not a number.
    /// </summary>
    private static double? FirstFrame(string exe, string home, string[] extra, bool clean)
    {
        string data = Path.Combine(home, "start-data");
        string report = Path.Combine(home, "start.json");
        // The starts share one report path, so the last file is deleted lest a run that writes
        // none pass on the previous figure.
        if (File.Exists(report)) File.Delete(report);
        string[] args = [.. extra, "--width", "1280", "--height", "720", "--frames", "1", "--data-dir", data, "--report", report];
        // The package gets the empty environment plus the display; the local build keeps the
        // bench's environment, since it needs the machine's .NET to start.
        var r = clean ? Clean(exe, args, home, null, true, 60) : Exec(exe, args, home, 60);
        if (r.Code != 0) { Console.WriteLine($"package: {exe} {string.Join(" ", extra)} failed: {Tail(r.Err)}"); return null; }
        var j = ReadReport(report);
        return j != null && j.Value.TryGetProperty("startMs", out var ms) && ms.ValueKind == JsonValueKind.Number ? ms.GetDouble() : null;
    }

    /// <summary>The floor: this bench's own process opening a bare window of the same library and presenting one cleared frame.</summary>
    private static double? Floor(string home)
    {
        // Starts this same executable again with the hidden command, so the window opens in a
        // fresh process whose start time FloorChild can measure from.
        var r = Exec(Environment.ProcessPath!, [FloorCommand], home, 60);
        return r.Code == 0 && double.TryParse(r.Out.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var ms) ? ms : null;
    }

    public const string FloorCommand = "floor-window";

    /// <summary>
    /// Hidden from the help, but it has to be registered with the bench's commands, or the child
    /// that Floor starts would not know its argument.
    /// </summary>
    public static System.CommandLine.Command FloorCommandLine() => BenchArgs.Command(FloorCommand, "The package bench's bare window (its child process).", [], _ => FloorChild(), hidden: true);

    /// <summary>The floor's child: a 1280×720 window, one cleared frame, and the milliseconds since the process started.</summary>
    public static int FloorChild()
    {
        // Floor parses the child's whole standard output as one number, and the library's log
        // lines would spoil it.
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.None);
        Raylib_cs.Raylib.InitWindow(1280, 720, "floor");
        Raylib_cs.Raylib.BeginDrawing();
        Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.Black);
        Raylib_cs.Raylib.EndDrawing();
        // Taken right after EndDrawing has presented the frame, so that looking up the process and
        // closing the window do not count. Measured from the process's start, the figure includes
        // the .NET runtime's own start.
        var at = DateTime.UtcNow;
        using var self = Process.GetCurrentProcess();
        double ms = (at - self.StartTime.ToUniversalTime()).TotalMilliseconds;
        Raylib_cs.Raylib.CloseWindow();
        Console.WriteLine(ms.ToString("F1", CultureInfo.InvariantCulture));
        return 0;
    }

    // ------------------------------------------------------------------ processes

    private static string Unpack(string archive, string into, string folder)
    {
        var t = Exec("tar", ["-xzf", archive, "-C", into], into, 300);
        string root = Path.Combine(into, folder);
        // Throws instead of recording a failure, because none of the steps that follow can run
        // without the unpacked folder.
        if (t.Code != 0 || !Directory.Exists(root)) throw new InvalidOperationException($"cannot unpack {archive}: {t.Err}");
        return root;
    }

    /// <summary>Where the machine's .NET lives (the folder of the dotnet on PATH), to hide from the package's runs.</summary>
    private static string? DotnetFolder()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var f = new FileInfo(Path.Combine(dir, "dotnet"));
            if (!f.Exists) continue;
            // Follows links to the real program: where /usr/bin/dotnet points to
            // /usr/lib/dotnet/dotnet this gives /usr/lib/dotnet. Taking the link's own folder
            // would hide all of /usr/bin.
            var real = f.ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? f.FullName;
            return Path.GetDirectoryName(real);
        }
        return null;
    }

    /// <summary>
    /// Builds the command line of env -i, the few variables, the program and its arguments, in that
    /// order, as env takes the first word without an equals sign for the program. Nothing is
    /// started here.
    /// </summary>
    private static ProcessStartInfo CleanStart(string exe, string[] args, string home, string? hide, bool display, string[] extraEnv)
    {
        // An empty PATH folder of its own: nothing on it, no dotnet above all.
        string path = Path.Combine(home, "empty-path");
        Directory.CreateDirectory(path);
        var env = new List<string> { "-i", $"HOME={home}", $"PATH={path}" };
        // A window needs the display's address and, where one is set, its authority file; unset or
        // empty variables are left out.
        if (display)
            foreach (var name in new[] { "DISPLAY", "XAUTHORITY" })
                if (Environment.GetEnvironmentVariable(name) is { Length: > 0 } value) env.Add($"{name}={value}");
        // Comes after the defaults, because env lets a later assignment win: this is how Install
        // replaces the empty PATH with the usual one.
        env.AddRange(extraEnv);
        ProcessStartInfo psi;
        if (hide != null)
        {
            // A mount namespace of its own in which the machine's .NET folder is an empty one.
            psi = new ProcessStartInfo("unshare");
            // The shell takes the first word after its script as $0, here the folder to cover, and
            // the rest as $@, which becomes env's arguments. Private propagation keeps the mount
            // out of the machine's own view, and it goes away with the process.
            foreach (var a in new[] { "-m", "--propagation", "private", "sh", "-c", "mount -t tmpfs none \"$0\" && exec /usr/bin/env \"$@\"", hide }) psi.ArgumentList.Add(a);
        }
        else psi = new ProcessStartInfo("/usr/bin/env");
        foreach (var a in env) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add(exe);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.WorkingDirectory = home;
        psi.RedirectStandardOutput = psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        return psi;
    }

    private static (int Code, string Out, string Err) Clean(string exe, string[] args, string home, string? hide, bool display, int timeout, string[]? extraEnv = null) =>
        Wait(CleanStart(exe, args, home, hide, display, extraEnv ?? []), timeout);

    private static (int Code, string Out, string Err) Exec(string exe, string[] args, string cwd, int timeout)
    {
        var psi = new ProcessStartInfo(exe) { WorkingDirectory = cwd, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Only a program that cannot be started turns into 127, the code shells use for a command
        // not found; callers test for it to tell a missing tool from a failing one.
        try { return Wait(psi, timeout); }
        catch (System.ComponentModel.Win32Exception) { return (127, "", $"{exe} not found"); }
    }

    /// <summary>
    /// Runs a process to its end and returns code, output and errors. A timeout gives -1, which no
    /// caller takes for success, and a note at the end of the error text.
    /// </summary>
    private static (int Code, string Out, string Err) Wait(ProcessStartInfo psi, int timeoutSeconds)
    {
        using var p = Process.Start(psi)!;
        // Both streams are read while the process runs. Reading one after the other could hang
        // once the process fills the pipe that is not being read.
        var err = p.StandardError.ReadToEndAsync();
        var outp = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            // Children are killed too, because one that lived on would hold the pipes open and the
            // reads below would never finish.
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            return (-1, outp.Result, err.Result + $" (killed after {timeoutSeconds} s)");
        }
        p.WaitForExit();
        return (p.ExitCode, outp.Result, err.Result);
    }

    // ------------------------------------------------------------------ small helpers

    private static void Check(bool ok, string failure) { if (!ok) Failures.Add(failure); }

    /// <summary>
    /// Command-line numbers need a decimal point on any locale: 7.5 must not become 7,5.
    /// </summary>
    private static string F(float v) => v.ToString(CultureInfo.InvariantCulture);

    private static JsonElement? ReadReport(string path)
    {
        // A missing file and broken JSON both give null, which the checks count as a failed run,
        // so a crashed game ends as a failure and not as an exception here.
        try { return JsonDocument.Parse(File.ReadAllText(path)).RootElement; }
        catch (Exception ex) when (ex is IOException or JsonException) { return null; }
    }

    /// <summary>
    /// Gives null for no report, a missing field or a value that is not a number. The number itself
    /// must be whole, since GetInt32 throws on a fraction.
    /// </summary>
    private static int? Int(JsonElement? r, string name) =>
        r is { } e && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetInt32() : null;

    private static string Tail(string s)
    {
        // Keeps the last four non-empty lines, where a crash usually names its cause, and joins
        // them so that each failure stays on one line of the output.
        var lines = s.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        return string.Join(" | ", lines.Skip(Math.Max(0, lines.Length - 4)));
    }
}
