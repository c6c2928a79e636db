using Microsoft.AspNetCore.Diagnostics;
using Stockadia.Server;
using Stockadia.Server.Api;
using Stockadia.Server.Store;
using Stockadia.Server.Verification;

var app = ServerApp.Build(args);
app.Run();

/// <summary>The entry point's type, for in-process tests.</summary>
public partial class Program;

namespace Stockadia.Server
{
    /// <summary>Builds the server: options, database, verification worker, rate limits, problem bodies, endpoints.</summary>
    public static class ServerApp
    {
        public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? configure = null)
        {
            var builder = WebApplication.CreateBuilder(args);
            builder.Configuration.AddEnvironmentVariables("STOCKADIA_");
            configure?.Invoke(builder);
            var o = ReadOptions(builder.Configuration);
            builder.Services.AddSingleton(o);
            builder.WebHost.ConfigureKestrel(k =>
            {
                k.Limits.MaxRequestBodySize = o.MaxScoreBodyBytes;
                k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            });
            builder.Services.AddSingleton(_ => Database.Open(o.Db));
            builder.Services.AddSingleton<LeaderboardStore>();
            builder.Services.AddSingleton<TopCache>();
            builder.Services.AddSingleton<PageStore>();
            builder.Services.AddSingleton<Pages.PageCache>();
            builder.Services.AddSingleton<Verifier>();
            builder.Services.AddSingleton<VerifyStats>();
            builder.Services.AddSingleton<VerifyWorker>();
            builder.Services.AddHostedService(sp => sp.GetRequiredService<VerifyWorker>());
            builder.Services.AddProblemDetails();
            RateLimits.Add(builder.Services, o);

            var app = builder.Build();
            var db = app.Services.GetRequiredService<Database>();
            app.Logger.LogInformation("Stockadia server on {Db}, schema version {Version}", db.Describe(), db.SchemaVersion);

            // Problems raised by endpoints become 4xx problem bodies; anything else is a fault of ours (500).
            app.UseExceptionHandler(new ExceptionHandlerOptions
            {
                StatusCodeSelector = ex => ex is ApiProblem p ? p.Status : ex is BadHttpRequestException b ? b.StatusCode : 500,
            });
            app.UseStatusCodePages();
            app.Use(async (ctx, next) =>
            {
                try { await next(ctx); }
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

        public static ServerOptions ReadOptions(IConfiguration c)
        {
            var o = new ServerOptions();
            c.Bind(o);
            o.DataDir = c["data-dir"] ?? (string.IsNullOrEmpty(o.DataDir) ? ServerOptions.DefaultDataDir() : o.DataDir);
            o.Db = c["db"] ?? "";
            if (string.IsNullOrWhiteSpace(o.Db)) o.Db = Path.Combine(o.DataDir, "leaderboard.db");
            if (c["boards"] is { Length: > 0 } boards) o.Boards = boards.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            o.OperatorToken = c["operator-token"] ?? c["OPERATOR_TOKEN"] ?? o.OperatorToken;
            if (c["verify"] is { } v && int.TryParse(v, out int workers)) o.VerifyWorkers = workers;
            return o;
        }
    }
}
