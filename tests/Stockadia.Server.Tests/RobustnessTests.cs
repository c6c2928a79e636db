/*
 * Checks how the server behaves when a replay is copied or too costly to verify, when many boards
 * are read, when the database file turns read-only and when logging is configured. The replay
 * tests register a GameClient, start a run, submit what Runs.Play makes from its seed, and wait on
 * Settled, because the submission itself only answers 202 and the verdict comes later. The storage
 * tests share MakeReadOnly; they clear the SQLite connection pool before calling it and undo it in
 * a finally block. The logging test builds the app itself so that it can swap the log providers
 * for a recording one.
 */
using System.Diagnostics;
using System.Net;
using Microsoft.AspNetCore.TestHost;
using Microsoft.Extensions.Logging;
using Stockadia.Game.Core;

namespace Stockadia.Server.Tests;

/// <summary>Copies, costly replays, storage faults and logging: the server degrades and recovers cleanly.</summary>
public sealed class RobustnessTests
{
    [Fact]
    public async Task A_daily_replay_copied_by_a_second_install_is_rejected_as_a_copy()
    {
        await using var server = new TestServerHost(TestDb.Fresh(Engine.Sqlite));
        string board = DailyChallenge.Board(DateOnly.FromDateTime(DateTime.UtcNow));
        var alice = new GameClient(server.Client);
        var bob = new GameClient(server.Client);
        await alice.Register("Alice");
        await bob.Register("Bob");
        // Starts a run on the shared daily board and returns its id with the seed the server
        // chose; any status but 201 fails the test here.
        async Task<(string Run, int Seed)> Daily(GameClient c)
        {
            var j = await c.Json(await c.Send(HttpMethod.Post, "/api/runs", new { board }), HttpStatusCode.Created);
            return (j.GetProperty("runId").GetString()!, j.GetProperty("seed").GetInt32());
        }
        var (aRun, seed) = await Daily(alice);
        var (bRun, bSeed) = await Daily(bob);
        // Equal seeds are the precondition of the whole test: one replay can only fit both runs if
        // they start from the same seed.
        Assert.Equal(seed, bSeed);
        var replay = Runs.Play(seed);

        await alice.Json(await alice.Submit(aRun, replay), HttpStatusCode.Accepted);
        // Alice's run must be settled before Bob submits, so that a verified replay is already on
        // record when his is judged. Submitting both at once would leave open which one counts as
        // the copy.
        Assert.Equal("verified", (await alice.Settled(aRun)).Status);
        await bob.Json(await bob.Submit(bRun, replay), HttpStatusCode.Accepted);
        var (status, why) = await bob.Settled(bRun);
        Assert.Equal("rejected", status);
        Assert.StartsWith("a copy", why);
        var top = await bob.Json(await bob.Send(HttpMethod.Get, $"/api/boards/{board}/top"), HttpStatusCode.OK);
        // Assert.Single both demands exactly one row and returns it, so this also proves that
        // Bob's rejected run left nothing on the board.
        Assert.Equal("Alice", Assert.Single(top.GetProperty("rows").EnumerateArray()).GetProperty("name").GetString());
    }

    [Fact]
    public async Task A_replay_that_outruns_its_budget_is_rejected_and_the_worker_goes_on()
    {
        // With 0 seconds added per second of play, the budget stays at a flat 0.05 seconds however
        // long the run is, so an ordinary replay is enough to exceed it.
        await using var server = new TestServerHost(TestDb.Fresh(Engine.Sqlite), "--VerifyBudgetSeconds", "0.05", "--VerifyBudgetPerPlaySecond", "0");
        var alice = new GameClient(server.Client);
        await alice.Register();
        var (run, seed) = await alice.StartRun();
        var replay = Runs.Play(seed);
        await alice.Json(await alice.Submit(run, replay), HttpStatusCode.Accepted);
        var (status, why) = await alice.Settled(run);
        // Stopped at its budget, not played to its end (how long that took is the benchmarks' business).
        Assert.Equal("rejected", status);
        Assert.Contains("budget", why);
    }

    [Fact]
    public async Task Reading_many_past_daily_boards_keeps_the_top_list_cache_bounded()
    {
        // The loop below sends all its requests from one client and needs a 200 for each, hence
        // the high permit count. No run is submitted, so verification is switched off.
        await using var server = new TestServerHost(TestDb.Fresh(Engine.Sqlite), "--verify", "0", "--AddressPermits", "100000");
        var reader = new GameClient(server.Client);
        var today = DateOnly.FromDateTime(DateTime.UtcNow);
        // Each d names a different past day, so this asks for 60 boards more than the cache may
        // hold; with a limit of 100 it would read 160.
        for (int d = 1; d <= Stockadia.Server.Api.TopCache.MaxBoards + 60; d++)
            await reader.Json(await reader.Send(HttpMethod.Get, $"/api/boards/{DailyChallenge.Board(today.AddDays(-d))}/top?n=5"), HttpStatusCode.OK);
        var cache = Microsoft.Extensions.DependencyInjection.ServiceProviderServiceExtensions.GetRequiredService<Stockadia.Server.Api.TopCache>(server.Services);
        // The lower bound matters too: a cache that stored nothing would also stay under the
        // maximum, and the test would then prove nothing.
        Assert.InRange(cache.Count, 1, Stockadia.Server.Api.TopCache.MaxBoards);
    }

    /// <summary>
    /// Sets or clears the immutable flag through chattr and reports whether that worked. A non-zero
    /// exit code gives false, and so does a missing chattr program, which Process.Start reports as
    /// a Win32Exception.
    /// </summary>
    private static bool SetImmutable(string path, bool on)
    {
        try
        {
            var p = Process.Start(new ProcessStartInfo("chattr", new[] { on ? "+i" : "-i", path }) { RedirectStandardError = true, UseShellExecute = false })!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    /// <summary>Makes the database file read-only for a moment: as a user by its mode, as root by the immutable flag.</summary>
    private static bool MakeReadOnly(string db, bool on)
    {
        // Root may write to a file whatever its mode bits say, and Unix modes cannot be set on
        // Windows, so both take the chattr route; where chattr is missing that yields false and
        // the calling test skips.
        if (Environment.UserName == "root" || OperatingSystem.IsWindows()) return SetImmutable(db, on);
        File.SetUnixFileMode(db, on ? UnixFileMode.UserRead : UnixFileMode.UserRead | UnixFileMode.UserWrite);
        return true;
    }

    [Fact]
    public async Task SQLite_writes_recover_by_themselves_after_a_read_only_spell()
    {
        string db = TestDb.Fresh(Engine.Sqlite);
        await using var server = new TestServerHost(db, "--verify", "0");
        var c = new GameClient(server.Client);
        await c.Register("Before");
        // Checkpoint and close the pool, so the next connection opens the file as it is then.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        // Assert.Skip throws, so nothing below runs. It stands before the try because a failed
        // attempt leaves nothing to undo.
        if (!MakeReadOnly(db, true)) Assert.Skip("the file cannot be made read-only here (no chattr)");
        try
        {
            var r = await c.Send(HttpMethod.Post, "/api/installs", new { name = "During" }, token: "");
            // The failure must reach the client as a temporary one: 503 with a problem body and a
            // Retry-After header, not a bare 500.
            Assert.Equal(HttpStatusCode.ServiceUnavailable, r.StatusCode);
            Assert.Equal("application/problem+json", r.Content.Headers.ContentType?.MediaType);
            Assert.NotNull(r.Headers.RetryAfter);
        }
        finally { MakeReadOnly(db, false); }
        // Writable again: the next write goes through, without a restart.
        await c.Register("After");
        await c.StartRun();
    }

    [Fact]
    public async Task A_database_that_cannot_be_written_at_start_is_said_in_one_line_and_exit_code_1()
    {
        string db = TestDb.Fresh(Engine.Sqlite);
        // Opening and disposing once creates the file with its current schema, which the SQL below
        // then takes back to an older state.
        using (Stockadia.Server.Store.Database.Open(db)) { }
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        // A schema older than this server needs writing (its migration): made read-only, the start fails.
        using (var c = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + db + ";Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // Removes the record of version 2 together with tables, indexes and a column, so the
            // next start finds a migration to apply. Without that the start might have nothing to
            // write and could succeed on a read-only file. The journal mode is set to DELETE so
            // that the database does not stay in WAL mode, with its side files.
            cmd.CommandText = "PRAGMA journal_mode=DELETE; DELETE FROM schema_migrations WHERE version = 2; DROP TABLE input_hashes; DROP TABLE verify_turns; DROP INDEX runs_status; DROP INDEX scores_run; ALTER TABLE verify_jobs DROP COLUMN lease_ms;";
            cmd.ExecuteNonQuery();
        }
        if (!MakeReadOnly(db, true)) Assert.Skip("the file cannot be made read-only here (no chattr)");
        try
        {
            // Checked first in-process, where the exception and its message can be seen; the exit
            // code and the error output only exist for a real process, so the server is started
            // again as one below.
            var ex = Assert.Throws<ServerStartException>(() => new TestServerHost(db));
            Assert.Contains("cannot open the database file", ex.Message);
            Assert.Contains(db, ex.Message);

            string dll = typeof(ServerApp).Assembly.Location;
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            // ArgumentList passes each item as one argument, so a path with spaces needs no
            // quoting. Port 0 lets the system pick a free port.
            foreach (var a in new[] { dll, "--db", db, "--urls", "http://127.0.0.1:0" }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            // Reads to the end before waiting for the exit: a child that fills the error pipe
            // while nobody reads it would block and never exit.
            string err = await p.StandardError.ReadToEndAsync();
            await p.WaitForExitAsync();
            Assert.Equal(1, p.ExitCode);
            Assert.StartsWith("stockadia-server: cannot open the database file", err);
            Assert.DoesNotContain("   at ", err); // no stack trace
        }
        finally { MakeReadOnly(db, false); }
    }

    /// <summary>
    /// Log provider that keeps only the category and level of each line and drops the text. The
    /// queue is concurrent because the server may log from several threads at once.
    /// </summary>
    private sealed class Lines : ILoggerProvider
    {
        public readonly System.Collections.Concurrent.ConcurrentQueue<(string Category, LogLevel Level)> All = new();
        public ILogger CreateLogger(string categoryName) => new One(this, categoryName);
        public void Dispose() { }
        private sealed class One(Lines owner, string category) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
            /// <summary>
            /// Accepts all levels, so a line missing from the queue was held back by the app's own
            /// log filters and not by this logger.
            /// </summary>
            public bool IsEnabled(LogLevel logLevel) => true;
            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
                owner.All.Enqueue((category, logLevel));
        }
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData("Information", true)]
    public async Task Request_lines_are_off_by_default_our_own_lines_stay_and_a_setting_turns_them_on(string? level, bool requestLines)
    {
        var lines = new Lines();
        var args = new List<string> { "--db", TestDb.Fresh(Engine.Sqlite), "--verify", "0" };
        // For null the option is left out altogether, which is what tests the default.
        if (level != null) args.AddRange(new[] { "--request-log", level });
        var app = ServerApp.Build(args.ToArray(), b =>
        {
            b.WebHost.UseTestServer();
            b.Logging.ClearProviders();
            b.Logging.AddProvider(lines);
        });
        await app.StartAsync();
        // The app is stopped and disposed before the queue is examined, even when a request fails.
        try
        {
            var client = app.GetTestClient();
            for (int i = 0; i < 5; i++) (await client.GetAsync("/health")).EnsureSuccessStatusCode();
        }
        finally { await app.StopAsync(); await app.DisposeAsync(); }
        // Trace, Debug and Information count as request lines; a framework warning does not, so it
        // cannot upset the case that expects none.
        bool sawRequests = lines.All.Any(l => l.Category.StartsWith("Microsoft.AspNetCore", StringComparison.Ordinal) && l.Level <= LogLevel.Information);
        Assert.Equal(requestLines, sawRequests);
        // Holds in both cases: quieting the framework must not silence the server's own
        // Information lines.
        Assert.Contains(lines.All, l => l.Category.StartsWith("Stockadia", StringComparison.Ordinal) && l.Level == LogLevel.Information);
    }
}
