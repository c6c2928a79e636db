/*
 * Starts the leaderboard server and turns a failed start into one line on the error stream and
 * exit code 1. ServerApp.Build reads the options, registers the services, opens the database and
 * lays out the request pipeline; Run then serves until shutdown. The options are read twice, as
 * the configure callback may change the configuration in between. The order of the middleware
 * matters: storage and request errors are caught around the rate limiter and the endpoints, and
 * what is left over goes to the outer exception handler.
 */
using System.Data.Common;
using Microsoft.AspNetCore.Diagnostics;
using Stockadia.Server;
using Stockadia.Server.Api;
using Stockadia.Server.Store;
using Stockadia.Server.Verification;

// Declared outside the try so that only the build is covered; an exception out of Run is not
// reported as a failed start.
WebApplication app;
try { app = ServerApp.Build(args); }
catch (ServerStartException ex)
{
    Console.Error.WriteLine("stockadia-server: " + ex.Message);
    return 1;
}
app.Run();
return 0;

/// <summary>The entry point's type, for in-process tests.</summary>
public partial class Program;

namespace Stockadia.Server
{
    /// <summary>The server cannot start (its database cannot be opened for writing, say): one line, exit code 1.</summary>
    public sealed class ServerStartException(string message, Exception? inner = null) : Exception(message, inner);

    /// <summary>Builds the server: options, database, verification worker, rate limits, problem bodies, endpoints.</summary>
    public static class ServerApp
    {
        /// <summary>
        /// The callback runs before the options and services below are registered, so configuration
        /// it adds is seen by the second reading.
        /// </summary>
        public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? configure = null)
        {
            var builder = WebApplication.CreateBuilder(args);
            // The prefix is cut off, so STOCKADIA_DB arrives as DB, and keys ignore case. As the
            // source added last, it wins over the command line for the same key.
            builder.Configuration.AddEnvironmentVariables("STOCKADIA_");
            var o = ReadOptions(builder.Configuration);
            // The framework's lines (eight a request at Information) only from Warning up, unless asked for
            // ("request-log"); our own lines at Information. A test's configure comes after, and may clear them.
            builder.Logging.AddFilter("Microsoft", o.RequestLogLevel);
            builder.Logging.AddFilter("System", o.RequestLogLevel);
            // The longest matching category wins, so the host's start and stop lines still show
            // while the rest of Microsoft is held back.
            builder.Logging.AddFilter("Microsoft.Hosting.Lifetime", LogLevel.Information);
            builder.Logging.AddFilter("Stockadia", LogLevel.Information);
            configure?.Invoke(builder);
            // This second reading is the one registered and used from here on; the first served
            // the log filters.
            o = ReadOptions(builder.Configuration);
            builder.Services.AddSingleton(o);
            builder.WebHost.ConfigureKestrel(k =>
            {
                // The limit has to fit the largest body: a replay of 8 MiB grows by a third in
                // base64 to about 10.7 MiB, under the default of 12 MiB.
                k.Limits.MaxRequestBodySize = o.MaxScoreBodyBytes;
                k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            });
            // Only a recipe: the database is opened when it is first resolved, further down.
            builder.Services.AddSingleton(_ => Database.Open(o.Db));
            builder.Services.AddSingleton<LeaderboardStore>();
            builder.Services.AddSingleton<TopCache>();
            builder.Services.AddSingleton<PageStore>();
            builder.Services.AddSingleton<Pages.PageCache>();
            builder.Services.AddSingleton<Verifier>();
            builder.Services.AddSingleton<VerifyStats>();
            builder.Services.AddSingleton<VerifyWorker>();
            // Hands the host the singleton registered above, so the worker that runs is the same
            // object other services get.
            builder.Services.AddHostedService(sp => sp.GetRequiredService<VerifyWorker>());
            builder.Services.AddProblemDetails();
            RateLimits.Add(builder.Services, o);

            var app = builder.Build();
            Database db;
            // Resolved now so that a database that cannot be opened stops the start rather than
            // the first request. Other exception types pass through with their stack trace.
            try { db = app.Services.GetRequiredService<Database>(); }
            catch (Exception ex) when (ex is DbException or IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                // Names the file path but not a PostgreSQL connection string, which can hold a
                // password.
                string where = Database.IsPostgres(o.Db) ? "the PostgreSQL database" : $"the database file {o.Db}";
                throw new ServerStartException($"cannot open {where} for writing ({ex.Message}); check that it is writable and reachable.", ex);
            }
            app.Logger.LogInformation("Stockadia server on {Db}, schema version {Version}", db.Describe(), db.SchemaVersion);

            // Problems raised by endpoints become 4xx problem bodies; anything else is a fault of ours (500).
            app.UseExceptionHandler(new ExceptionHandlerOptions
            {
                StatusCodeSelector = ex => ex is ApiProblem p ? p.Status : ex is BadHttpRequestException b ? b.StatusCode : 500,
            });
            app.UseStatusCodePages();
            // NoteFailure decides whether an exception means storage trouble, and is asked only if
            // the response has not started and the exception is no ApiProblem. Once a response has
            // started it cannot be replaced, so these handlers stand aside.
            app.Use(async (ctx, next) =>
            {
                try { await next(ctx); }
                catch (Exception ex) when (!ctx.Response.HasStarted && ex is not ApiProblem && db.NoteFailure(ex))
                {
                    // The storage cannot serve right now (read-only, full, unreachable): say so, and try again soon.
                    app.Logger.LogWarning("Storage unavailable for {Path}: {Reason}", ctx.Request.Path.Value, ex.GetBaseException().Message);
                    // Clear also wipes the headers, so Retry-After has to be set after it.
                    ctx.Response.Clear();
                    ctx.Response.Headers.RetryAfter = "5";
                    await Results.Problem(statusCode: 503, title: "Service unavailable", detail: "The leaderboard's storage cannot take this request right now; try again shortly.").ExecuteAsync(ctx);
                }
                catch (ApiProblem p) when (!ctx.Response.HasStarted)
                {
                    ctx.Response.Clear();
                    await Problems.ToResult(p).ExecuteAsync(ctx);
                }
                catch (BadHttpRequestException b) when (!ctx.Response.HasStarted)
                {
                    ctx.Response.Clear();
                    await Results.Problem(statusCode: b.StatusCode, title: "Bad request", detail: b.Message).ExecuteAsync(ctx);
                }
            });
            app.UseRateLimiter();
            Endpoints.Map(app);
            Pages.SitePages.Map(app);
            return app;
        }

        /// <summary>
        /// Bind fills properties by their own names; keys with a dash match none of them and are
        /// read by hand below.
        /// </summary>
        public static ServerOptions ReadOptions(IConfiguration c)
        {
            var o = new ServerOptions();
            c.Bind(o);
            o.DataDir = c["data-dir"] ?? (string.IsNullOrEmpty(o.DataDir) ? ServerOptions.DefaultDataDir() : o.DataDir);
            o.Db = c["db"] ?? "";
            // Needs DataDir settled first, as a blank db falls back to a file in that folder.
            if (string.IsNullOrWhiteSpace(o.Db)) o.Db = Path.Combine(o.DataDir, "leaderboard.db");
            // Blank entries are dropped: "a, ,b" gives a and b.
            if (c["boards"] is { Length: > 0 } boards) o.Boards = boards.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            o.OperatorToken = c["operator-token"] ?? c["OPERATOR_TOKEN"] ?? o.OperatorToken;
            // Text that is not an integer leaves the count as it was.
            if (c["verify"] is { } v && int.TryParse(v, out int workers)) o.VerifyWorkers = workers;
            // TryParse also accepts bare numbers, so IsDefined is needed to refuse one such as 42.
            // The refused value is cut to 40 characters to keep the error to a short line.
            if (c["request-log"] is { Length: > 0 } rl)
                o.RequestLogLevel = Enum.TryParse<LogLevel>(rl, ignoreCase: true, out var level) && Enum.IsDefined(level) ? level
                    : throw new ServerStartException($"--request-log takes a log level (Trace, Debug, Information, Warning, Error, Critical, None), not \"{(rl.Length > 40 ? rl[..40] : rl)}\".");
            return o;
        }
    }
}
