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
    public static long? LastScore { get => LastScoreSlot.Value; set => LastScoreSlot.Value = value; }
    private static readonly SessionSlot<long?> LastScoreSlot = new();
    /// <summary>The current run's key on the local board (made when the map starts), so the run is kept once.</summary>
    public static string? LocalKey { get => LocalKeySlot.Value; set => LocalKeySlot.Value = value; }
    private static readonly SessionSlot<string?> LocalKeySlot = new();
    /// <summary>The one-time id our leaderboard server gave the run when it started; null when it was not started there.</summary>
    public static string? ServerRunId { get => ServerRunIdSlot.Value; set => ServerRunIdSlot.Value = value; }
    private static readonly SessionSlot<string?> ServerRunIdSlot = new();
    /// <summary>The replay a server checks the score with; null sends none.</summary>
    public static Func<byte[]?>? ReplayBytes { get => ReplayBytesSlot.Value; set => ReplayBytesSlot.Value = value; }
    private static readonly SessionSlot<Func<byte[]?>?> ReplayBytesSlot = new();

    /// <summary>What a report of a run with these totals to <paramref name="target"/> carries.</summary>
    public static ScoreSubmission Submission(WaveTotals totals, IGamesService target)
    {
        var sub = ScoreSubmission.ForRun(totals.TotalWaveCount, totals.TotalCoin);
        return target is LocalGamesService
            ? sub with { RunId = LocalKey }
            : sub with { RunId = ServerRunId, Replay = ReplayBytes?.Invoke() };
    }
}

/// <summary>
/// A continued run is kept on the local board like any run, but our leaderboard server checks a run by
/// replaying it from its start, which a continued run's last session does not hold: it is not sent.
/// </summary>
public static class ContinuedRuns
{
    /// <summary>The end panel's score button caption for such a run.</summary>
    public const string Caption = "LOCAL ONLY";
    /// <summary>The end panel's line about it, in place of its subtitle.</summary>
    public const string PanelNote = "A continued run stays on this device's board only.";
    /// <summary>What the log says about it.</summary>
    public const string StaysLocal = "a continued run is kept on this device's board only: the leaderboard server checks a run from its start.";

    /// <summary>True when the run that ended is a continued one and a leaderboard server is in use.</summary>
    public static bool KeptFromServer => RunPlan.Continued && OnlineServices.Current.Games is ServerGamesService;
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
        if (ContinuedRuns.KeptFromServer) Rt.Log.Info("Leaderboard: " + ContinuedRuns.StaysLocal);
        else ServerRuns.SubmitEnded(Rt, gm._WaveTotals);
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
        if (ContinuedRuns.KeptFromServer)
        {
            // Said on the panel instead of a send that could only fail.
            Caption(ContinuedRuns.Caption);
            if (GetComponent<UIButton>() is { } b) b.IsEnabled = false;
            if (Entity.Parent?.Children.FirstOrDefault(c => c.Name == "Subtitle")?.GetComponent<UILabel>() is { } note)
                note.Text = ContinuedRuns.PanelNote;
        }
    }

    public void OnClick() => ClickSendButton();

    public void ClickSendButton()
    {
        var tap = GetComponent<UIButton>();
        if (tap != null && !tap.IsEnabled) return;
        if (ContinuedRuns.KeptFromServer) return;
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
        if (ServerRuns.Follow(ok =>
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
