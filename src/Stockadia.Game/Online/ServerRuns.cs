using Stockadia.Game.Core;
using Stockadia.Game.Online;
using Stockadia.Game.Replays;
using Stockadia.Game.Scenes;
using Stockadia.Platform;
using Stockadia.Platform.Replays;

namespace Stockadia.Game.Online;

/// <summary>
/// Runs on our leaderboard server: when "leaderboard.server" is set, every new run is started there
/// (its one-time id and seed come ahead of time, so the run never waits), its replay goes with its
/// score, and the score is submitted by itself when the hero falls.
/// </summary>
public static class ServerRuns
{
    private static bool Asking { get => AskingSlot.Value; set => AskingSlot.Value = value; }
    private static readonly SessionSlot<bool> AskingSlot = new();
    // The request under way (done once its answer is posted to the frame thread).
    private static Task? Request { get => RequestSlot.Value; set => RequestSlot.Value = value; }
    private static readonly SessionSlot<Task?> RequestSlot = new();

    /// <summary>How long a start that begins a run at once waits for the server's first ticket.</summary>
    public static readonly TimeSpan FirstTicketWait = TimeSpan.FromSeconds(5);

    /// <summary>The run id whose automatic submission is under way or done, and its result (null while waiting).</summary>
    public static string? SubmittedRunId { get => SubmittedRunIdSlot.Value; private set => SubmittedRunIdSlot.Value = value; }
    private static readonly SessionSlot<string?> SubmittedRunIdSlot = new();
    public static bool? SubmittedOk { get => SubmittedOkSlot.Value; private set => SubmittedOkSlot.Value = value; }
    private static readonly SessionSlot<bool?> SubmittedOkSlot = new();
    private static List<Action<bool>> Waiting => WaitingSlot.Value;
    private static readonly SessionSlot<List<Action<bool>>> WaitingSlot = new(() => new());

    private static ServerGamesService? Server(Runtime rt) =>
        rt.Player == null && OnlineServices.Installed?.Games is ServerGamesService s ? s : null;

    /// <summary>Asks for the next run's ticket; the answer reaches the frame thread later.</summary>
    public static void Prefetch(Runtime rt)
    {
        if (Server(rt) is not { } server || RunTicket.Offered != null || Asking) return;
        Asking = true;
        // All of it off the frame thread, the sign-in's file and the connection's setup included.
        string board = OnlineServices.Current.Board;
        Request = Task.Run(() => server.StartRunAsync(board)).ContinueWith(t =>
        {
            var got = t.IsCompletedSuccessfully ? t.Result : null;
            rt.Post(() =>
            {
                Asking = false;
                if (got is { } run && RunTicket.Offered == null) RunTicket.Offered = new RunTicket(run.RunId, run.Seed);
            });
        }, TaskScheduler.Default);
    }

    /// <summary>
    /// At start-up: asks for the first run's ticket without waiting for it, so the window's first frame
    /// never waits on the network. A start whose run begins at once then waits for it, bounded
    /// (<see cref="AwaitFirst"/>). A run that begins before the answer is kept on the local board, and
    /// the ticket that comes later goes to the next run; a server that does not answer is said once.
    /// </summary>
    public static void StartFetching(Runtime rt) => Prefetch(rt);

    /// <summary>
    /// A start whose first run begins at once (headless, or the play map opened straight): waits for the
    /// ticket asked for by <see cref="StartFetching"/>, up to <paramref name="bound"/> from now, and takes
    /// it in, so that run is the server's. Called between the map's build and its first frame (in the
    /// window on the session's worker, while the window shows it is loading). A server that does not
    /// answer in time is said once; the run is then kept on the local board and the late ticket goes to
    /// the next run.
    /// </summary>
    public static void AwaitFirst(Runtime rt, TimeSpan bound)
    {
        if (Server(rt) is not { } server || RunTicket.Offered != null || Request is not { } request) return;
        bool answered;
        try { answered = request.Wait(bound); }
        catch (AggregateException) { answered = true; }
        rt.RunPosted();
        if (RunTicket.Offered != null) rt.Log.Info("Leaderboard server: the first run's ticket is in; the run is started there.");
        else if (!answered)
            server.SayUnreachable($"Leaderboard server: no answer from {server.Server} within {bound.TotalSeconds:0.#} s; this run is kept on the local board only.");
    }

    /// <summary>Waits up to <paramref name="wait"/> for the first ticket (tools and tests that need the server's run at once).</summary>
    public static void FetchFirst(Runtime rt, TimeSpan wait)
    {
        if (Server(rt) is not { } server || RunTicket.Offered != null) return;
        var task = server.StartRunAsync(OnlineServices.Current.Board);
        try
        {
            if (task.Wait(wait) && task.Result is { } run) RunTicket.Offered = new RunTicket(run.RunId, run.Seed);
            else if (!task.IsCompleted) server.SayUnreachable($"Leaderboard server: no answer from {server.Server} within {wait.TotalSeconds:0.#} s; this run is kept on the local board only.");
        }
        catch (AggregateException ex) { rt.Log.Warning($"Leaderboard server: the run could not be started there ({ex.GetBaseException().Message})."); }
    }

    /// <summary>A run began: it carries the server's run id and its replay, and the next ticket is asked for.</summary>
    internal static void OnRunBegun(Runtime rt)
    {
        RunScore.ServerRunId = RunTicket.Active?.RunId;
        RunScore.ReplayBytes = () =>
        {
            if (ReplaySession.Current == null) return null;
            try { return ReplaySession.Build(rt).ToBytes(); }
            catch (ReplayFormatException ex) { rt.Log.Warning("Replay: " + ex.Message); return null; }
        };
        if (RunTicket.Active != null) { SubmittedRunId = null; SubmittedOk = null; }
        else if (Asking && Core.RunPlan.Daily == null && Server(rt) != null)
            rt.Log.Info("Leaderboard: this run began before the server's run was ready; it is kept on the local board, the next one goes to the server.");
        Prefetch(rt);
    }

    /// <summary>The hero fell: a run the server started goes there with its replay, once.</summary>
    public static void SubmitEnded(Runtime rt, WaveTotals totals)
    {
        if (Server(rt) is not { } server || RunTicket.Active is not { RunId.Length: > 0 } ticket || SubmittedRunId == ticket.RunId) return;
        SubmittedRunId = ticket.RunId;
        SubmittedOk = null;
        var score = RunScore.Submission(totals, server);
        rt.Log.Info($"Leaderboard server: submitting run {ticket.RunId} (score {score.Score}) with its replay.");
        server.ReportScore(OnlineServices.Current.Board, score, ok =>
        {
            if (SubmittedRunId != ticket.RunId) return;
            SubmittedOk = ok;
            if (!ok) SubmittedRunId = null; // the score button may try again
            var waiting = Waiting.ToArray();
            Waiting.Clear();
            foreach (var w in waiting) w(ok);
        });
    }

    /// <summary>True while a submission waits for the server's answer.</summary>
    public static bool Pending => SubmittedRunId != null && SubmittedOk == null;

    /// <summary>At exit: gives a submission under way up to <paramref name="wait"/> to be answered.</summary>
#pragma warning disable RS0030 // after the last frame: a real-time wait on the network, outside any simulation
    public static void FinishPending(Runtime rt, TimeSpan wait)
    {
        var until = DateTime.UtcNow + wait;
        while (Pending && DateTime.UtcNow < until)
        {
            Thread.Sleep(20);
            rt.RunPosted();
        }
        if (Pending) rt.Log.Warning("Leaderboard server: the score was still being sent when the game closed.");
    }
#pragma warning restore RS0030

    /// <summary>
    /// For the score button: true when this run's score is already on its way (or there); the answer
    /// comes to <paramref name="done"/>, at once when it is known.
    /// </summary>
    public static bool Follow(Action<bool> done)
    {
        if (SubmittedRunId == null || SubmittedRunId != RunScore.ServerRunId) return false;
        if (SubmittedOk is { } ok) done(ok);
        else Waiting.Add(done);
        return true;
    }
}
