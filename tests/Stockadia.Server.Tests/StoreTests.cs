/*
 * Checks the store directly against a fresh database per test, on each engine. The usual path is
 * AddInstallAsync, AddRunAsync, SubmitAsync, which queues a job, then TakeJobAsync, which leases
 * it to a named worker, and FinishAsync, which settles the run; TopAsync, RankAsync and
 * GetRunAsync then show the result. A job can only be finished by the worker that holds it, so the
 * same worker name goes to both calls. The last test goes through whole servers that share one
 * PostgreSQL database.
 */
using System.Net;
using Stockadia.Server.Store;

namespace Stockadia.Server.Tests;

/// <summary>The store's rules, the same on SQLite and on a real PostgreSQL.</summary>
public sealed class StoreTests
{
    /// <summary>
    /// The caller owns the returned database and must dispose it. The store works on it, so it has
    /// to stay open until the test's last call.
    /// </summary>
    private static async Task<(LeaderboardStore Store, Database Db)> Open(Engine engine)
    {
        var db = Database.Open(TestDb.Fresh(engine));
        return (new LeaderboardStore(db), db);
    }

    [Theory]
    [MemberData(nameof(TestDb.Engines), MemberType = typeof(TestDb))]
    public async Task Migrations_run_once_and_a_second_open_finds_the_schema_current(Engine engine)
    {
        // The connection string is taken once and used for both opens, since a second call to
        // Fresh would not lead back to the same database.
        string cs = TestDb.Fresh(engine);
        using (var first = Database.Open(cs)) Assert.Equal(Database.Migrations.Max(m => m.Version), first.SchemaVersion);
        using var again = Database.Open(cs);
        await using var c = await again.OpenAsync();
        await using var cmd = Sql.Command(c, "SELECT COUNT(*) FROM schema_migrations");
        // One row per migration: had the second open run them again, there would be more rows than
        // migrations. COUNT(*) comes back as a long in an object, hence the Convert.
        Assert.Equal(Database.Migrations.Length, Convert.ToInt32(await cmd.ExecuteScalarAsync()));
    }

    [Theory]
    [MemberData(nameof(TestDb.Engines), MemberType = typeof(TestDb))]
    public async Task A_board_ranks_each_install_by_its_best_verified_score_ties_going_to_the_earlier(Engine engine)
    {
        var (store, db) = await Open(engine);
        using var _ = db;
        // Takes one run all the way to verified. It relies on an empty queue, so that the job
        // taken is the one just submitted, and asserts this before finishing it. The score is
        // split the way it is packed: 300030 gives 3 waves and 30 coins.
        async Task<string> Ranked(string install, long score)
        {
            string run = Guid.NewGuid().ToString();
            await store.AddRunAsync(run, install, "b", 7);
            Assert.Equal(SubmitResult.Queued, await store.SubmitAsync(run, install, (int)(score / 100000), score % 100000, score, new byte[] { 1 }));
            var job = await store.TakeJobAsync("w", 60_000);
            Assert.Equal(run, job!.RunId);
            await store.FinishAsync(job, "w", verified: true, null);
            // Puts a few milliseconds between two finished runs, so that equal scores have a clear
            // earlier one.
            await Task.Delay(5);
            return run;
        }
        foreach (var (id, name) in new[] { ("a", "Ann"), ("b", "Ben"), ("c", "Cid"), ("d", "Dee") }) await store.AddInstallAsync(id, name, "hash-" + id);
        await Ranked("a", 300030);
        await Ranked("b", 500000);
        await Ranked("c", 300030);   // ties with Ann, later
        await Ranked("a", 200000);   // worse than Ann's best: ignored
        await Ranked("c", 1000500);  // Cid's new best
        // A rejected run is never ranked.
        string rejected = Guid.NewGuid().ToString();
        await store.AddRunAsync(rejected, "d", "b", 1);
        // At 99 waves this would lead the board by far, so any ranking of rejected runs would show
        // at once in the list below.
        await store.SubmitAsync(rejected, "d", 99, 0, 9900000, new byte[] { 1 });
        var job = await store.TakeJobAsync("w", 60_000);
        await store.FinishAsync(job!, "w", verified: false, "forged");

        var top = await store.TopAsync("b", 100);
        // Five runs were verified but only three rows appear, one per install: Ann keeps 300030
        // over her later 200000, and Cid's 1000500 replaces his 300030. Dee, with only a rejected
        // run, is missing and has a null rank below.
        Assert.Equal(new[] { ("Cid", 1000500L), ("Ben", 500000L), ("Ann", 300030L) }, top.Select(r => (r.Name, r.Score)));
        Assert.Equal(((int?)3, (long?)300030L), await store.RankAsync("b", "a"));
        Assert.Equal(((int?)1, (long?)1000500L), await store.RankAsync("b", "c"));
        Assert.Equal(((int?)null, (long?)null), await store.RankAsync("b", "d"));
        Assert.Equal(new[] { "Cid" }, (await store.TopAsync("b", 1)).Select(r => r.Name));
        Assert.Empty(await store.TopAsync("other", 100));
        Assert.Equal("rejected", (await store.GetRunAsync(rejected))!.Status);
    }

    [Theory]
    [MemberData(nameof(TestDb.Engines), MemberType = typeof(TestDb))]
    public async Task Workers_racing_for_the_queue_take_every_job_exactly_once(Engine engine)
    {
        var (store, db) = await Open(engine);
        using var _ = db;
        await store.AddInstallAsync("i", "I", "h");
        var runs = new List<string>();
        for (int k = 0; k < 40; k++)
        {
            string run = Guid.NewGuid().ToString();
            await store.AddRunAsync(run, "i", "b", k);
            // Calls the store without a maxPending of its own: all 40 runs belong to one install,
            // and the limit of 3 that Submitted passes would refuse the fourth.
            await store.SubmitAsync(run, "i", 1, 0, 100000, new byte[] { 1 });
            runs.Add(run);
        }
        var taken = new System.Collections.Concurrent.ConcurrentBag<string>();
        await Task.WhenAll(Enumerable.Range(0, 8).Select(w => Task.Run(async () =>
        {
            // Each worker goes on until the queue gives it null. The lease of a minute is far
            // longer than the work, so no job should come back through an expired lease.
            while (await store.TakeJobAsync("w" + w, 60_000) is { } job)
            {
                taken.Add(job.RunId);
                await store.FinishAsync(job, "w" + w, true, null);
            }
        })));
        // Comparing the sorted lists catches both mistakes: a lost job is missing, and a job taken
        // twice appears twice. The store's own counters must agree, with 40 takes for 40 jobs.
        Assert.Equal(runs.Order(), taken.Order());
        var (done, takes, retaken) = await store.JobStatsAsync();
        Assert.Equal((40L, 40L, 0L), (done, takes, retaken));
    }

    [Theory]
    [MemberData(nameof(TestDb.Engines), MemberType = typeof(TestDb))]
    public async Task A_job_whose_worker_vanished_is_offered_again_but_settles_its_run_once(Engine engine)
    {
        var (store, db) = await Open(engine);
        using var _ = db;
        await store.AddInstallAsync("i", "I", "h");
        string run = Guid.NewGuid().ToString();
        await store.AddRunAsync(run, "i", "b", 1);
        await store.SubmitAsync(run, "i", 1, 0, 100000, new byte[] { 1 });
        // The short lease lets the test outlive it. Four waits of 150 ms make 600 ms, twice the
        // lease, so the job would be lost in the loop without the renewals.
        var first = await store.TakeJobAsync("dead", leaseMs: 300);
        Assert.NotNull(first);
        // While its worker renews the lease, the job stays its own, however long the work takes.
        for (int i = 0; i < 4; i++)
        {
            await Task.Delay(150);
            Assert.True(await store.RenewLeaseAsync(first!, "dead", 300));
            Assert.Null(await store.TakeJobAsync("other", 60_000));
        }
        // The worker dies: once its lease ran out, the job is offered again.
        await Task.Delay(400);
        var second = await store.TakeJobAsync("other", 60_000);
        Assert.Equal(first!.Id, second!.Id);
        // It is the same job, not a new one: the id stays and only the count of takes goes up.
        Assert.Equal(2, second.Takes);
        Assert.False(await store.RenewLeaseAsync(first, "dead", 300)); // no longer its own
        await store.FinishAsync(second, "other", true, null);
        await store.FinishAsync(first, "dead", false, "late");           // the late worker changes nothing
        Assert.Equal("verified", (await store.GetRunAsync(run))!.Status);
        Assert.Single(await store.TopAsync("b", 100));
    }

    /// <summary>
    /// Starts a new run and submits it, checking the answer, so a plain call is itself an assertion
    /// that the run was queued. The run id comes back even when the submit was refused. maxPending
    /// is how many runs of one install may wait at a time.
    /// </summary>
    private static async Task<string> Submitted(LeaderboardStore store, string install, long score = 100000, SubmitResult expect = SubmitResult.Queued, int maxPending = 3)
    {
        string run = Guid.NewGuid().ToString();
        await store.AddRunAsync(run, install, "b", 7);
        Assert.Equal(expect, await store.SubmitAsync(run, install, (int)(score / 100000), score % 100000, score, new byte[] { 1, 2, 3 }, maxPending: maxPending));
        return run;
    }

    [Theory]
    [MemberData(nameof(TestDb.Engines), MemberType = typeof(TestDb))]
    public async Task The_queue_serves_installs_in_turn_and_holds_a_few_waiting_runs_per_install(Engine engine)
    {
        var (store, db) = await Open(engine);
        using var _ = db;
        await store.AddInstallAsync("flood", "F", "hf");
        await store.AddInstallAsync("honest", "H", "hh");
        var flood = new List<string>();
        for (int i = 0; i < 3; i++) flood.Add(await Submitted(store, "flood"));
        // Three runs already wait, which is the limit, so the fourth is refused and gets no job.
        // That is why it is absent from the order below.
        string refused = await Submitted(store, "flood", expect: SubmitResult.TooManyPending);
        Assert.Equal("started", (await store.GetRunAsync(refused))!.Status); // it can be sent again later
        string honest = await Submitted(store, "honest");

        // The flood's first job was first in; then the honest install, never served, before the rest of the flood.
        var order = new List<string>();
        // Each job is settled before the next is taken, so the list shows the order in which a
        // single worker is served.
        while (await store.TakeJobAsync("w", 60_000) is { } job)
        {
            order.Add(job.RunId);
            await store.FinishAsync(job, "w", false, "test");
        }
        Assert.Equal(new[] { flood[0], honest, flood[1], flood[2] }, order);
        // Settled runs free their places.
        await Submitted(store, "flood");
    }

    [Theory]
    [MemberData(nameof(TestDb.Engines), MemberType = typeof(TestDb))]
    public async Task A_verified_input_ranked_by_one_install_is_a_copy_from_another(Engine engine)
    {
        var (store, db) = await Open(engine);
        using var _ = db;
        await store.AddInstallAsync("a", "A", "ha");
        await store.AddInstallAsync("b", "B", "hb");
        // Returns what FinishAsync says: null when the verdict stands, or the reason when the
        // store turns a verified run down because of its input hash.
        async Task<string?> Verify(string install, string hash)
        {
            string run = await Submitted(store, install);
            var job = (await store.TakeJobAsync("w", 60_000))!;
            Assert.Equal(run, job.RunId);
            return await store.FinishAsync(job, "w", true, null, inputHash: hash);
        }
        Assert.Null(await Verify("a", "same"));
        Assert.StartsWith("a copy", await Verify("b", "same"));
        Assert.Null(await Verify("a", "same"));      // the owner's own again: harmless, its best counts once
        Assert.Null(await Verify("b", "other"));
        var top = await store.TopAsync("b", 100);
        // Both installs stand at the default score of 100000, so the names are sorted first and
        // the order of the tie isn't tested here. B is on the board through "other" alone.
        Assert.Equal(new[] { "A", "B" }, top.Select(r => r.Name).Order());
    }

    [Theory]
    [MemberData(nameof(TestDb.Engines), MemberType = typeof(TestDb))]
    public async Task The_sweep_drops_rejected_and_unranked_replays_and_runs_never_submitted(Engine engine)
    {
        var (store, db) = await Open(engine);
        using var _ = db;
        await store.AddInstallAsync("i", "I", "h");
        async Task<string> Settle(bool verified, long score)
        {
            string run = await Submitted(store, "i", score);
            var job = (await store.TakeJobAsync("w", 60_000))!;
            await store.FinishAsync(job, "w", verified, verified ? null : "forged");
            return run;
        }
        string rejected = await Settle(false, 100000);
        string best = await Settle(true, 300000);
        string lower = await Settle(true, 200000); // verified, but the install's best stands on the other
        string open = Guid.NewGuid().ToString();
        await store.AddRunAsync(open, "i", "b", 1);
        // Makes the rejected and the open run older than the 10 ms of the second sweep, yet far
        // younger than the minute of the first.
        await Task.Delay(20);

        // A recent rejection is kept for a while; unfinished runs too.
        Assert.Equal((1, 0), await store.SweepAsync(rejectedKeepMs: 60_000, startedKeepMs: 60_000));
        Assert.Null(await store.GetReplayAsync(lower));
        Assert.NotNull(await store.GetReplayAsync(rejected));
        Assert.Equal((1, 1), await store.SweepAsync(rejectedKeepMs: 10, startedKeepMs: 10));
        Assert.Null(await store.GetReplayAsync(rejected));
        Assert.Null(await store.GetRunAsync(open));
        Assert.NotNull(await store.GetReplayAsync(best));
        Assert.Equal("rejected", (await store.GetRunAsync(rejected))!.Status); // the verdict stays readable
        Assert.Single(await store.TopAsync("b", 100));
    }

    [Fact]
    public async Task Two_instances_on_one_PostgreSQL_verify_a_queue_with_none_done_twice()
    {
        string cs = TestDb.Fresh(Engine.Postgres);
        // This server only takes submits, so all six jobs are still waiting when the two workers
        // start.
        await using var a = new TestServerHost(cs, "--verify", "0");
        var players = new List<(GameClient Client, string Run)>();
        for (int i = 0; i < 6; i++)
        {
            var c = new GameClient(a.Client);
            await c.Register("P" + i);
            var (run, seed) = await c.StartRun();
            await c.Json(await c.Submit(run, Runs.Play(seed)), HttpStatusCode.Accepted);
            players.Add((c, run));
        }
        // Both workers start on a full queue.
        await using var one = new TestServerHost(cs);
        await using var two = new TestServerHost(cs);
        foreach (var (c, run) in players) Assert.Equal("verified", (await c.Settled(run)).Status);
        // Two counts must agree: the servers' own totals add up to 6, and the database saw 6 takes
        // for 6 jobs. A run verified by both servers would push either above 6.
        Assert.Equal(6, one.Stats.Total + two.Stats.Total);
        var (done, takes, retaken) = await a.Store.JobStatsAsync();
        Assert.Equal((6L, 6L, 0L), (done, takes, retaken));
        var top = await players[0].Client.Json(await players[0].Client.Send(HttpMethod.Get, "/api/boards/leaderboard_stockadia/top"), HttpStatusCode.OK);
        Assert.Equal(6, top.GetProperty("rows").GetArrayLength());
    }
}
