using System.Globalization;
using System.Security.Cryptography;
using Stockadia.Game.Core;
using Stockadia.Platform;
using Stockadia.Platform.Replays;
using Stockadia.Platform.Storage;

namespace Stockadia.Game.Scenes;

/// <summary>The totals of the run as the leaderboard scores it.</summary>
public readonly record struct RunOutcome(int Waves, float Coins, int Kills, bool Over, double GameSeconds, long Frames)
{
    /// <summary>Coins rounded to the nearest integer, halves to the even neighbour.</summary>
    public long RoundedCoins => (long)Math.Round(Coins, MidpointRounding.ToEven);

    /// <summary>The packed score: the digits of the waves followed by the coins in at least five digits.</summary>
    public long Score => PackScore(Waves, RoundedCoins);

    public static long PackScore(long waves, long coins)
    {
        if (waves < 0 || coins < 0) return -1;
        string text = waves.ToString(CultureInfo.InvariantCulture) + coins.ToString("00000", CultureInfo.InvariantCulture);
        return long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var s) ? s : -1;
    }
}

/// <summary>What re-simulating a replay gave.</summary>
public sealed record ReplayCheck(RunOutcome Outcome, IReadOnlyList<string> Mismatches, IReadOnlyList<KeyValuePair<string, string>> Report)
{
    public bool Matches => Mismatches.Count == 0;

    /// <summary>Every run begun in the playback, with the recorded seed it took (null: none was recorded for it).</summary>
    public IReadOnlyList<(long Frame, int? Seed)> RunsBegun { get; init; } = Array.Empty<(long, int?)>();

    /// <summary>How many of the replay's run seeds a run took.</summary>
    public int SeedsTaken { get; init; }

    /// <summary>The digest of the last run's input from its start to the frame it ended in (null when it did not end).</summary>
    public byte[]? RunInputHash { get; init; }

    /// <summary>Game seconds the playback ran after the last run ended.</summary>
    public double SecondsAfterEnd { get; init; }

    /// <summary>Why the playback stopped before the replay's end (a limit of <see cref="PlayLimits"/>), or null.</summary>
    public string? Stopped { get; init; }
}

/// <summary>
/// Bounds of a playback: the time it may take, and game seconds allowed after the last run ended. The
/// time is measured by <paramref name="Spent"/> (what the play has used so far, e.g. its thread's CPU
/// time), or on the wall clock from the play's start when none is given.
/// </summary>
public sealed record PlayLimits(TimeSpan? Budget = null, double? MaxSecondsAfterEnd = null, Func<TimeSpan>? Spent = null);

/// <summary>
/// The replay of the session being played: started with the runtime, saved on request (the end panel,
/// `--save-replay`), and re-simulated headless for `--replay` and the leaderboard server.
/// </summary>
public static class ReplaySession
{
    /// <summary>Folder of the data folder where saved replays go.</summary>
    public const string FolderName = "replays";

    /// <summary>The replay option that says the session continued the saved run (the flag the menu's Continue sets).</summary>
    public const string ContinueOption = "continue";

    /// <summary>
    /// A digest of the tunables the simulation runs on (the embedded files, or their replacements in
    /// the data folder or beside the program); replays of other content do not repeat.
    /// </summary>
    public static string ContentVersion => ComputeContentVersion();

    /// <summary>The recorder of this session (null when nothing records, e.g. while a replay plays).</summary>
    public static ReplayRecorder? Current { get => CurrentSlot.Value; set => CurrentSlot.Value = value; }
    private static readonly SessionSlot<ReplayRecorder?> CurrentSlot = new();

    /// <summary>The data folder saved replays go into (set by the host).</summary>
    public static string? DataFolder { get => DataFolderSlot.Value; set => DataFolderSlot.Value = value; }
    private static readonly SessionSlot<string?> DataFolderSlot = new();

    /// <summary>Starts recording; call after the runtime is made and before the first scene loads.</summary>
    /// <remarks>A session that continues the saved run has the menu's flag set before it starts; the replay keeps it.</remarks>
    public static ReplayRecorder Start(Runtime rt, string startScene)
    {
        var rec = new ReplayRecorder(rt, ContentVersion, startScene);
        if (Persistence.SaveWave.SaveLoadStatus) rec.Options.Add(new(ContinueOption, "1"));
        Current = rec;
        return rec;
    }

    /// <summary>The replay of this session so far, with its figures as they stand.</summary>
    public static Replay Build(Runtime rt)
    {
        var rec = Current ?? throw new ReplayFormatException("Nothing is being recorded in this session.");
        return rec.Build(Report(rt));
    }

    /// <summary>Saves the session's replay into the data folder's replays folder; returns the path.</summary>
    public static string SaveToDataFolder(Runtime rt)
    {
        var folder = Path.Combine(DataFolder ?? Stockadia.Platform.Storage.DataFolder.Resolve(null), FolderName);
        Directory.CreateDirectory(folder);
        var replay = Build(rt);
        string stem = $"run-seed{replay.Seed}-frame{replay.FrameCount}";
        string path = Path.Combine(folder, stem + Replay.Extension);
        for (int i = 2; File.Exists(path); i++) path = Path.Combine(folder, $"{stem}-{i}{Replay.Extension}");
        replay.Save(path);
        rt.Log.Info($"Replay saved to {path}");
        return path;
    }

    /// <summary>The run's totals now (zeros when no play map is running).</summary>
    public static RunOutcome Outcome(Runtime rt)
    {
        var gm = GameManager.API is { IsAlive: true } g ? g : null;
        var totals = gm?._WaveTotals;
        return new RunOutcome(totals?.TotalWaveCount ?? 0, totals?.TotalCoin ?? 0f, totals?.TotalDeadZombie ?? 0,
            gm?.GameIsOver ?? false, rt.Clock.Time, rt.Clock.FrameCount);
    }

    /// <summary>The figures a replay must end on, as JSON values (the same fields as the run report, without timings).</summary>
    public static List<KeyValuePair<string, string>> Report(Runtime rt)
    {
        var list = new List<KeyValuePair<string, string>>
        {
            new("scene", Json(rt.Scenes.ActiveName)),
            new("frames", Json(rt.Clock.FrameCount)),
            new("gameSeconds", Json(Math.Round(rt.Clock.Time, 3))),
        };
        foreach (var (name, value) in ReportFields.Collect()) list.Add(new(name, Json(value)));
        var o = Outcome(rt);
        list.Add(new("runWaves", Json(o.Waves)));
        list.Add(new("runCoins", Json(o.Coins)));
        list.Add(new("runOver", Json(o.Over)));
        return list;
    }

    private static string Json(object? v) => v switch
    {
        null => "null",
        string s => System.Text.Json.JsonSerializer.Serialize(s),
        bool b => b ? "true" : "false",
        float f => Math.Round(f, 3).ToString("R", CultureInfo.InvariantCulture),
        double d => Math.Round(d, 3).ToString("R", CultureInfo.InvariantCulture),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => System.Text.Json.JsonSerializer.Serialize(v.ToString()),
    };

    /// <summary>
    /// Re-simulates a replay headless in a fresh runtime (no window, preferences in memory) and
    /// compares its end with the recorded one. The replay's runtime has a session of its own and runs
    /// on the calling thread: the caller's run (if any) is left as it was, and is the calling thread's
    /// again afterwards. Nothing of a play is shared with another runtime, so plays on different
    /// threads run at the same time (the server verifies several replays at once) and each ends as it
    /// would alone.
    /// </summary>
    /// <param name="workerThreads">The play's own helper threads for big crowds (null: the machine's default; 0: none). The end is the same either way.</param>
    public static ReplayCheck Play(Replay replay, Log log, PlayLimits? limits = null, Action<Runtime>? atEnd = null, int? workerThreads = null)
    {
        if (!GameScenes.Knows(replay.StartScene))
            throw new ReplayFormatException($"The replay starts in an unknown scene \"{replay.StartScene}\".");
        var caller = Runtime.Current;
        var rt = GameScenes.CreateRuntime(replay.Seed, new MemoryPreferenceStore(), log, windowed: false, workerThreads: workerThreads);
        try
        {
            var player = new ReplayPlayer(replay);
            player.Attach(rt);
            if (replay.Option(ContinueOption) == "1") Persistence.SaveWave.SaveLoadStatus = true;
            rt.Scenes.Load(replay.StartScene);
            var clock = System.Diagnostics.Stopwatch.StartNew();
            int runs = 0;
            byte[]? endHash = null;
            double afterEnd = 0;
            string? stopped = null;
            while (!player.Finished)
            {
                float delta = player.NextDelta;
                rt.Frame(delta);
                if (player.RunsBegun.Count != runs) { runs = player.RunsBegun.Count; endHash = null; afterEnd = 0; }
                if (GameManager.API is { IsAlive: true, GameIsOver: true })
                {
                    if (endHash == null) endHash = player.RunInputHash();
                    else if (float.IsFinite(delta) && delta > 0) afterEnd += delta;
                }
                if (limits?.MaxSecondsAfterEnd is { } most && afterEnd > most)
                {
                    stopped = $"the replay goes on for more than {most:0.#} s after its run ended";
                    break;
                }
                if (limits?.Budget is { } budget && (rt.Clock.FrameCount & 63) == 0 && (limits.Spent?.Invoke() ?? clock.Elapsed) > budget)
                {
                    stopped = $"the replay took longer than its budget of {budget.TotalSeconds:0.#} s to re-simulate";
                    break;
                }
            }
            // What the caller reads of the run's end, while its session is still the current one.
            atEnd?.Invoke(rt);
            var report = Report(rt);
            return new ReplayCheck(Outcome(rt), Compare(replay.Report, report), report)
            {
                RunsBegun = player.RunsBegun.ToArray(),
                SeedsTaken = player.SeedsTaken,
                RunInputHash = endHash,
                SecondsAfterEnd = afterEnd,
                Stopped = stopped,
            };
        }
        finally
        {
            rt.Dispose();
            if (caller is { Session.Ended: false }) caller.MakeCurrent();
        }
    }

    /// <summary>Fields whose recorded and replayed values differ, as "name: recorded X, replayed Y".</summary>
    public static List<string> Compare(IEnumerable<KeyValuePair<string, string>> recorded, IEnumerable<KeyValuePair<string, string>> replayed)
    {
        var now = replayed.ToDictionary(kv => kv.Key, kv => kv.Value, StringComparer.Ordinal);
        var diffs = new List<string>();
        foreach (var (k, v) in recorded)
        {
            now.TryGetValue(k, out var r);
            if (r != v) diffs.Add($"{k}: recorded {v}, replayed {r ?? "(missing)"}");
        }
        return diffs;
    }

    private static string ComputeContentVersion()
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var name in Data.GameContent.Files().Order(StringComparer.Ordinal))
        {
            sha.AppendData(System.Text.Encoding.UTF8.GetBytes(name + "\n"));
            sha.AppendData(System.Text.Encoding.UTF8.GetBytes(Data.GameContent.Read(name).Text.ReplaceLineEndings("\n")));
        }
        return "content-" + Convert.ToHexStringLower(sha.GetHashAndReset())[..16];
    }
}
