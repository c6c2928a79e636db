using Stockadia.Game.Core;
using Stockadia.Platform;
using Stockadia.Platform.UI;

namespace Stockadia.Game.Online;

/// <summary>
/// The run's place on the leaderboards: its id, the packed score once it has ended, and what a report
/// carries. Every run that ends is kept on the local board (this machine's best runs); the end panel's
/// score button reports it to the games service in use.
/// </summary>
public static class RunScore
{
    /// <summary>The packed score of the run that ended last, or null.</summary>
    public static long? LastScore;
    /// <summary>The current run's key on the local board (made when the map starts), so the run is kept once.</summary>
    public static string? LocalKey;
    /// <summary>The one-time id our leaderboard server gave the run when it started; null when it was not started there.</summary>
    public static string? ServerRunId;
    /// <summary>The replay a server checks the score with; null sends none.</summary>
    public static Func<byte[]?>? ReplayBytes;

    /// <summary>What a report of a run with these totals to <paramref name="target"/> carries.</summary>
    public static ScoreSubmission Submission(WaveTotals totals, IGamesService target)
    {
        var sub = ScoreSubmission.ForRun(totals.TotalWaveCount, totals.TotalCoin);
        return target is LocalGamesService
            ? sub with { RunId = LocalKey }
            : sub with { RunId = ServerRunId, Replay = ReplayBytes?.Invoke() };
    }
}

/// <summary>Keeps every ended run on the local board, once, as soon as the hero falls.</summary>
public sealed class RunScoreRecorder : Component
{
    private bool _recorded;

    protected override void Start()
    {
        RunScore.LastScore = null;
        RunScore.LocalKey ??= Guid.NewGuid().ToString("D");
    }

    protected override void Update()
    {
        if (_recorded || GameManager.API is not { GameIsOver: true } gm) return;
        _recorded = true;
        var online = OnlineServices.Current;
        var s = RunScore.Submission(gm._WaveTotals, online.Local);
        RunScore.LastScore = s.Score;
        if (online.Local.Record(online.Board, s))
            Rt.Log.Info($"Leaderboard: the run is kept on the local board (score {s.Score}: wave {s.Waves}, {s.Coins} coins).");
        // A run our leaderboard server started is sent there with its replay without waiting for a tap.
        Replays.ServerRuns.SubmitEnded(Rt, gm._WaveTotals);
    }

    protected override void OnDestroy()
    {
        // The next map load is a new run with ids of its own.
        RunScore.LocalKey = null;
        RunScore.ServerRunId = null;
    }
}

/// <summary>
/// The score button of the end panel: takes the run's totals when the panel shows, and on a tap reports
/// the packed score ("Wait...", then "Success" or "SEND SCORE"), signing in first when needed
/// ("LOGIN ERROR" when that fails). After a failure the button takes taps again, so the player can retry.
/// </summary>
public sealed class SendScoreButton : Component
{
    private WaveTotals wT = new();
    public long CalcEndScore;
    public UILabel? ButtonLB;

    protected override void OnEnable()
    {
        wT = GameManager.API?._WaveTotals ?? new WaveTotals();
        CalcEndScore = ScoreFormat.Pack(wT.TotalWaveCount, wT.TotalCoin);
    }

    public void OnClick() => ClickSendButton();

    public void ClickSendButton()
    {
        var tap = GetComponent<UIButton>();
        if (tap != null && !tap.IsEnabled) return;
        if (tap != null) tap.IsEnabled = false;
        var service = OnlineServices.Current.Games;
        if (service.IsSignedIn) { Report(); return; }
        service.SignIn(ok =>
        {
            if (!IsAlive) return;
            if (ok) Report();
            else { Caption("LOGIN ERROR"); Retry(); }
        });
    }

    private void Report()
    {
        Caption("Wait...");
        // Already sent by itself at the fall: show how that went instead of sending it twice.
        if (Replays.ServerRuns.Follow(ok =>
            {
                if (!IsAlive) return;
                Caption(ok ? "Success" : "SEND SCORE");
                if (!ok) Retry();
            })) return;
        var games = OnlineServices.Current.Games;
        games.ReportScore(OnlineServices.Current.Board, RunScore.Submission(wT, games), ok =>
        {
            if (!IsAlive) return;
            Caption(ok ? "Success" : "SEND SCORE");
            if (!ok) Retry();
        });
    }

    private void Caption(string text) { if (ButtonLB != null) ButtonLB.Text = text; }

    private void Retry() { if (GetComponent<UIButton>() is { } b) b.IsEnabled = true; }
}
