using System.Diagnostics;
using System.Globalization;
using System.Text;
using Stockadia.Game.Flow;
using Stockadia.Game.Scenes;
using Stockadia.Platform;
using Stockadia.Platform.Hosting;
using Stockadia.Platform.Storage;

/// <summary>
/// Regenerates docs/performance.md: the crowd figures of the sim bench, a headless bot run's speed,
/// start-up to the first frame, and what an idle game costs in a real window (paused, the title screen,
/// in the background, and start-up in fresh processes; when Xvfb and the built game are there), with
/// the machine and how busy it was.
/// Sections of the page that this bench does not write (another bench's or a maintainer's) are kept
/// as they stand, after its own.
/// </summary>
internal static class DocBench
{
    // The command line: `doc [--out FILE] [--sizes LIST] [--rounds N] [--seconds S] [--window-seconds S]`.
    private static readonly System.CommandLine.Option<string?> Out = BenchArgs.Path("--out", "FILE", "The page written (default docs/performance.md of the checkout).");
    private static readonly System.CommandLine.Option<BenchArgs.NumberList> Sizes = BenchArgs.ListOption("--sizes", "LIST", "The sim bench's crowd sizes, separated by commas.", [200, 2000, 10000, 20000], min: 0);
    private static readonly System.CommandLine.Option<int> Rounds = BenchArgs.Int("--rounds", "N", "The sim bench's runs of each size.", 3, min: 1);
    private static readonly System.CommandLine.Option<float> Seconds = BenchArgs.Seconds("--seconds", "The sim bench's measured game time per run.", 60f);
    private static readonly System.CommandLine.Option<float> WindowSeconds = BenchArgs.Seconds("--window-seconds", "The window bench's measured time per crowd.", 8f);

    public static System.CommandLine.Command Command() => BenchArgs.Command("doc",
        "Writes docs/performance.md: the machine, the crowd table, headless speed, start-up and (with Xvfb) the idle and window figures.",
        [Out, Sizes, Rounds, Seconds, WindowSeconds],
        r => Run(r.GetValue(Out) ?? Path.Combine(RepoRoot(), "docs", "performance.md"), r.GetValue(Sizes)!.Values, r.GetValue(Rounds), r.GetValue(Seconds), r.GetValue(WindowSeconds)));

    public static int Run(string outPath, int[] sizes, int rounds, float seconds, float windowSeconds)
    {

        string loadBefore = Machine.Load();
        var startMs = StartUp();
        var (botSeconds, botWall, botSpeed, botSame) = BotRun(600f);
        Console.WriteLine($"doc: headless bot, 600 s of play in {botWall:F1} s ({botSpeed:F0}x real time), repeat run equal: {botSame}");
        var sim = SimBench.Measure(sizes, rounds, seconds);
        string simJson = SimBench.Json(sizes, sim);
        Console.WriteLine(simJson);
        var idle = IdleFigures(10f);
        var window = WindowFigures(windowSeconds);
        string loadAfter = Machine.Load();

        var sb = new StringBuilder();
        sb.AppendLine("# Performance");
        sb.AppendLine();
        sb.AppendLine("Written by `dotnet run -c Release --project bench/Stockadia.Bench -- doc`; do not edit by hand.");
        sb.AppendLine();
        sb.AppendLine($"- Machine: {Machine.Describe()}");
        sb.AppendLine($"- Load average (1, 5, 15 min) before: {loadBefore}; after: {loadAfter}");
        sb.AppendLine($"- Written {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC");
        sb.AppendLine();
        sb.AppendLine("## Crowds on the play map (headless, the bot playing)");
        sb.AppendLine();
        sb.AppendLine($"Each size was run {rounds} times, interleaved with the others, each run in a process of its own, for {seconds:0} s of");
        sb.AppendLine("game time after a 6 s warm-up; the run with the lowest p99 is shown. Bytes are allocated per frame, by every thread of");
        sb.AppendLine("the process; the frames that allocated anything on the frame thread are counted apart. The peak working set is the");
        sb.AppendLine("most memory the run's process held resident, the crowd's making included.");
        sb.AppendLine();
        sb.AppendLine("| Zombies | Mean ms | p99 ms | p99 / mean | Bytes per frame | Frames that allocated | Gen-0 collections | Peak working set MB | End state |");
        sb.AppendLine("|---:|---:|---:|---:|---:|---:|---:|---:|---|");
        for (int i = 0; i < sizes.Length; i++)
        {
            var r = sim[i];
            sb.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"| {sizes[i]} | {r.Mean:F2} | {r.P99:F2} | {r.P99 / Math.Max(1e-9, r.Mean):F2} | {r.Bytes:F1} | {r.AllocatingFrames} | {r.Gen0} | {r.PeakMB:F0} | {r.Digest:X16} |"));
        }
        if (sizes.Length > 1)
        {
            sb.AppendLine();
            sb.Append("Cost per zombie (mean ms / zombies × 1000): ");
            sb.AppendLine(string.Join(", ", sizes.Select((n, i) => string.Create(CultureInfo.InvariantCulture, $"{n}: {sim[i].Mean / n * 1000:F2} µs"))));
            sb.AppendLine();
            sb.Append("Memory per zombie (the peak working set's growth from the smallest crowd, per zombie more): ");
            sb.AppendLine(string.Join(", ", sizes.Select((n, i) => (n, i)).Where(x => x.n > sizes[0]).Select(x =>
                string.Create(CultureInfo.InvariantCulture, $"{x.n}: {(sim[x.i].PeakMB - sim[0].PeakMB) * 1024 / (x.n - sizes[0]):F0} KB"))));
        }
        sb.AppendLine();
        sb.AppendLine("## What a zombie holds");
        sb.AppendLine();
        sb.AppendLine("A zombie is a copy of its kind's template. Counted on the managed heap (`bench -- heap`: 300 copies of each ordinary");
        sb.AppendLine("kind made on the play map, the heap's growth after a full collection, then one copy's own objects walked and counted");
        sb.AppendLine("by type): about 38 KB a zombie. Of a woman's 38 KB, 51 entities (the body, the rig's bones, the parts hung on them and");
        sb.AppendLine("the heads, bodies and legs it may wear) take 14 KB, and their child and component lists with their arrays 7 KB more;");
        sb.AppendLine("87 part renderers, each a primitive with its size, place and turn, 10 KB; the particles of its blood spray 2 KB; the");
        sb.AppendLine("list of its objects that its reset needs 1.4 KB; its agent, animator, poser, colliders and vitality the rest.");
        sb.AppendLine("What the copies of one kind have alike is kept once for all of them: the fresh state a copy is put back to when it");
        sb.AppendLine("comes back from the template pool (a clone of the first copy's components, records and arrays, with the references");
        sb.AppendLine("inside the copy noted by which of its objects they point at), and the parts' materials, which a copy shares with its");
        sb.AppendLine("template until something changes a colour (that part then gets a material of its own, kept when the copy is reused).");
        sb.AppendLine("A component's three hook slots are numbers in the component rather than an array of their own. Before these a zombie");
        sb.AppendLine("held about 73 KB: a second instance of each component and material beside the live one, a material for each part,");
        sb.AppendLine("a reset record for each object and an array for each component's hook slots. The room a crowd takes in the world's");
        sb.AppendLine("shared lists (the grid, the physics lists, the per-frame hook lists, the delayed calls, the agents) is a few hundred");
        sb.AppendLine("bytes a zombie. The working set is that heap, the room the collector keeps around it while the crowd is being made,");
        sb.AppendLine("and the runtime and the map's own (about 130 MB).");
        sb.AppendLine();
        sb.AppendLine("```");
        sb.AppendLine(simJson);
        sb.AppendLine("```");
        sb.AppendLine();
        sb.AppendLine("## Headless speed and start-up");
        sb.AppendLine();
        sb.AppendLine(string.Create(CultureInfo.InvariantCulture,
            $"- A headless bot run (seed 1, play map, normal waves): {botSeconds:F0} s of play in {botWall:F1} s of wall time, {botSpeed:F0}× real time. A second run with the same seed ended bit for bit equal: {(botSame ? "yes" : "NO")}."));
        sb.AppendLine(string.Create(CultureInfo.InvariantCulture,
            $"- In a fresh process, the runtime made, the play map loaded and its first frame run: {startMs[0]:F0} ms; a second time in the same process: {startMs[1]:F0} ms."));
        sb.AppendLine();
        sb.AppendLine("## The window");
        sb.AppendLine();
        if (window == null) sb.AppendLine("- Not measured here (no xvfb-run, or no window could be opened).");
        else
        {
            sb.AppendLine("The play map in a 1280×720 window under Xvfb, the bot playing, the crowd around the hero in view");
            sb.AppendLine("(`bench -- window`; frame times are real time between drawn frames, the window paced to 60 per second).");
            sb.AppendLine("On a software GPU every triangle costs its setting up on the frame thread and its filling on the GPU's");
            sb.AppendLine("own threads, so a crowd is drawn with as few as look the same: past the nearest two dozen models a");
            sb.AppendLine("model's boxes leave out the faces the eye sees almost edge on and are lit once per face, its body");
            sb.AppendLine("casts one print, and the passes go to the GPU in runs of 32k triangles, filled while the frame thread");
            sb.AppendLine("sets up the next (`--fixed 1 --shots DIR` takes two builds' pictures of the same moment):");
            sb.AppendLine();
            sb.AppendLine("```");
            sb.AppendLine(window);
            sb.AppendLine("```");
        }
        sb.AppendLine();
        sb.AppendLine("## Idle");
        sb.AppendLine();
        if (idle == null) sb.AppendLine("- Not measured here (no xvfb-run, or no window could be opened).");
        else
        {
            var j = idle.RootElement;
            string F(string name, string fmt) => j.TryGetProperty(name, out var v) && v.ValueKind == System.Text.Json.JsonValueKind.Number
                ? v.GetDouble().ToString(fmt, CultureInfo.InvariantCulture) : "?";
            sb.AppendLine("A 1280×720 window under Xvfb (Mesa's software renderer), `bench -- idle`: the process's CPU time over 10 s of real time");
            sb.AppendLine("after a 3 s warm-up. Quiet screens (a paused game, the title screen) are paced to 20 frames per second, keep their");
            sb.AppendLine("last frame and draw only what changed (the title screen's world five times a second); a window in the background steps");
            sb.AppendLine("the game 20 times a second and puts up 3 pictures a second.");
            sb.AppendLine();
            sb.AppendLine($"- Paused in a run on the play map: {F("pausedCpu", "F2")} s of CPU over 10 s.");
            sb.AppendLine($"- The title screen: {F("menuCpu", "F2")} s of CPU over 10 s.");
            sb.AppendLine($"- The play map going on with the window out of focus: {F("backgroundCpu", "F2")} s of CPU over 10 s.");
            sb.AppendLine($"- The game's own headless 600 s bot run (`--headless --bot --seed 1 --scene ReleaseMAP02 --seconds 600`) in a fresh process, start-up included: {F("botProcessSeconds", "F1")} s.");
            sb.AppendLine($"- Start-up of the built game in a fresh process (best of 5): its first frame presented in the window {F("firstFrameMs", "F0")} ms after the process started (straight into the play map, `--scene ReleaseMAP02`: {F("mapFirstFrameMs", "F0")} ms); headless, one frame and exit: {F("headlessOneFrameMs", "F0")} ms.");
            sb.AppendLine($"- From the title screen to the play map, in this bench's own process (its code not precompiled): the loading screen was up {F("loaderHeldSeconds", "F2")} s against its own hold of 3 s.");
            sb.AppendLine();
            sb.AppendLine("```");
            sb.AppendLine(idle.RootElement.GetRawText());
            sb.AppendLine("```");
        }
        // Sections other benches write (the packages' start-up) or written by hand stay as they stand.
        AppendOtherSections(sb, outPath);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(outPath))!);
        File.WriteAllText(outPath, sb.ToString());
        Console.WriteLine($"doc: wrote {outPath}");
        Console.WriteLine(simJson);
        return 0;
    }

    /// <summary>
    /// The sections of the page as it stands that this bench does not write (added by another bench or
    /// by hand), kept after its own, in their order.
    /// </summary>
    internal static void AppendOtherSections(StringBuilder page, string path)
    {
        if (!File.Exists(path)) return;
        var own = new HashSet<string>(StringComparer.Ordinal);
        foreach (var line in page.ToString().Split('\n')) if (line.StartsWith("## ", StringComparison.Ordinal)) own.Add(line.TrimEnd('\r'));
        // The sections this bench wrote before under other titles.
        own.Add("## Crowds on the play map (headless, the bot playing)");
        bool keep = false;
        var kept = new StringBuilder();
        foreach (var raw in File.ReadAllLines(path))
        {
            if (raw.StartsWith("## ", StringComparison.Ordinal)) keep = !own.Contains(raw.TrimEnd());
            if (keep) kept.AppendLine(raw);
        }
        if (kept.Length == 0) return;
        if (page.Length > 0 && page[^1] == '\n' && (page.Length < 2 || page[^2] != '\n')) page.AppendLine();
        page.Append(kept.ToString().TrimEnd('\n', '\r')).AppendLine();
    }

    /// <summary>The window bench in a child process under Xvfb; its JSON line, or null.</summary>
    private static string? WindowFigures(float seconds) => BenchUnderXvfb("window", seconds);

    /// <summary>The idle bench in a child process under Xvfb; its JSON, or null.</summary>
    private static System.Text.Json.JsonDocument? IdleFigures(float seconds) =>
        BenchUnderXvfb("idle", seconds) is { } json ? System.Text.Json.JsonDocument.Parse(json) : null;

    /// <summary>
    /// Runs this bench program's command <paramref name="name"/> under xvfb-run, echoes its progress lines
    /// and returns its closing JSON line (null without Xvfb or without that line).
    /// </summary>
    private static string? BenchUnderXvfb(string name, float seconds)
    {
        if (!File.Exists("/usr/bin/xvfb-run") || Environment.ProcessPath is not { } self) return null;
        var psi = new ProcessStartInfo("/usr/bin/xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("-a");
        psi.ArgumentList.Add(self);
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(DocBench).Assembly.Location);
        psi.ArgumentList.Add(name);
        psi.ArgumentList.Add("--seconds");
        psi.ArgumentList.Add(seconds.ToString(CultureInfo.InvariantCulture));
        using var p = Process.Start(psi)!;
        var errTask = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        _ = errTask.Result;
        foreach (var line in output.Split('\n')) if (line.StartsWith(name + ":", StringComparison.Ordinal)) Console.WriteLine("doc: " + line);
        return output.Split('\n').LastOrDefault(l => l.StartsWith("{\"bench\":\"" + name + "\"", StringComparison.Ordinal))?.Trim();
    }

    internal static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Stockadia.sln"))) return d.FullName;
        return Directory.GetCurrentDirectory();
    }

    private static double[] StartUp()
    {
        var ms = new double[2];
        for (int i = 0; i < 2; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            var rt = GameScenes.CreateRuntime(1, new MemoryPreferenceStore(), new Log { Echo = null });
            rt.Scenes.Load(GameScenes.ReleaseMAP02);
            using var host = new HeadlessHost(rt) { RecordTimings = false };
            host.Step();
            ms[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        return ms;
    }

    /// <summary>A seeded bot run twice: how fast, and whether both end in the same state.</summary>
    private static (double GameSeconds, double Wall, double Speed, bool Same) BotRun(float seconds)
    {
        string? first = null; double wall = 0; bool same = true; double played = 0;
        for (int i = 0; i < 2; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            var rt = GameScenes.CreateRuntime(1, new MemoryPreferenceStore(), new Log { Echo = null });
            rt.InputSource = new AutoPlayer(1);
            rt.Scenes.Load(GameScenes.ReleaseMAP02);
            using var host = new HeadlessHost(rt) { RecordTimings = false };
            host.RunSeconds(seconds);
            played = rt.Clock.Time;
            double w = Stopwatch.GetElapsedTime(t0).TotalSeconds;
            wall = i == 0 ? w : Math.Min(wall, w);
            string state = StateOf(rt);
            if (first == null) first = state; else same = state == first;
        }
        return (played, wall, played / wall, same);
    }

    /// <summary>Every entity's world position and name, exactly (round-trip formatting).</summary>
    internal static string StateOf(Runtime rt)
    {
        var sb = new StringBuilder();
        foreach (var e in rt.Scenes.Active!.AllEntities())
        {
            var p = e.Position;
            sb.Append(e.Name).Append(' ').Append(p.X.ToString("R", CultureInfo.InvariantCulture)).Append(' ')
              .Append(p.Y.ToString("R", CultureInfo.InvariantCulture)).Append(' ').Append(p.Z.ToString("R", CultureInfo.InvariantCulture)).Append('\n');
        }
        sb.Append(Stockadia.Game.Core.RunStats.ZombiesAlive).Append(' ').Append(Stockadia.Game.Hero.HeroPower.API?.POWER.ToString("R", CultureInfo.InvariantCulture));
        return sb.ToString();
    }
}
