using Stockadia.Game.Core;
using Stockadia.Game.Online;
using Stockadia.Platform;

namespace Stockadia.Game.Persistence;

/// <summary>
/// Keeps the run in the history once, as soon as the hero falls, with its statistics; a daily run that
/// is the day's first finished attempt also goes on the day's board (locally, and on the leaderboard
/// server when one is configured). Later attempts of the day are practice: history only.
/// </summary>
public sealed class RunHistoryRecorder : Component
{
    /// <summary>The run kept last (this session), for the end panel's statistics.</summary>
    public static RunHistoryEntry? LastEntry { get => LastEntrySlot.Value; set => LastEntrySlot.Value = value; }
    private static readonly SessionSlot<RunHistoryEntry?> LastEntrySlot = new();
    /// <summary>The name of the run's replay file in the data folder, where replays are recorded; null keeps none.</summary>
    public static Func<string?>? ReplayFileName { get => ReplayFileNameSlot.Value; set => ReplayFileNameSlot.Value = value; }
    private static readonly SessionSlot<Func<string?>?> ReplayFileNameSlot = new();

    private bool _recorded;

    protected override void Start() => LastEntry = null;

    protected override void Update()
    {
        if (_recorded || GameManager.API is not { GameIsOver: true } gm) return;
        _recorded = true;
        Record(gm);
    }

    // Apart from Update: the score callback's captured locals would otherwise be allocated every frame.
    private void Record(GameManager gm)
    {
        var t = gm._WaveTotals;
        var stats = RunStatistics.Snapshot();
        var sub = ScoreSubmission.ForRun(t.TotalWaveCount, t.TotalCoin);
        var entry = new RunHistoryEntry
        {
            Played = DailyChallenge.UtcNow(),
            Seed = RunPlan.Seed,
            Daily = RunPlan.Daily is { } d ? DailyChallenge.Text(d) : null,
            Waves = sub.Waves,
            Kills = t.TotalDeadZombie,
            Coins = sub.Coins,
            // A continued run's time is all its sessions'.
            Seconds = Math.Round(RunPlan.PlaySeconds, 2),
            Score = sub.Score,
            StatsJson = stats.ToJson(),
            Replay = ReplayFileName?.Invoke(),
        };
        var kept = RunHistory.Current.Record(entry);
        LastEntry = kept ?? entry;
        if (kept != null && RunPages.UrlFor(RunScore.ServerRunId) is { } page) RunHistory.Current.LinkRunPage(kept.Id, page);
        if (kept != null) Rt.Log.Info($"Run history: run {kept.Id} kept ({kept.Mode}, seed {kept.Seed}, wave {kept.Waves}, {kept.Kills} kills).");
        if (RunPlan.Daily is not { } day) return;
        if (kept is not { Counted: true })
        {
            Rt.Log.Info($"Daily challenge {DailyChallenge.Text(day)}: a practice run (the day's first attempt is the one on its board).");
            return;
        }
        var online = OnlineServices.Current;
        string board = DailyChallenge.Board(day);
        online.Local.Record(board, sub with { RunId = "history-" + kept.Id });
        Rt.Log.Info($"Daily challenge {DailyChallenge.Text(day)}: the attempt is on the board \"{board}\" (score {sub.Score}).");
        if (RunPlan.Continued && online.Games is ServerGamesService)
            Rt.Log.Info($"Daily challenge: {ContinuedRuns.StaysLocal}");
        else if (!ReferenceEquals(online.Games, online.Local))
            online.Games.ReportScore(board, sub with { Replay = RunScore.ReplayBytes?.Invoke() }, ok =>
            {
                Rt.Log.Info(ok ? $"Daily challenge: the score went to {online.Games.Source}." : "Daily challenge: the server did not take the score.");
                // The day's run was started on the server as its score went: its page is known now.
                if (ok && online.Games is ServerGamesService server && server.LastSubmittedRunId is { } id)
                    RunHistory.Current.LinkRunPage(kept.Id, RunPages.Url(server.Server, id));
            });
    }
}
