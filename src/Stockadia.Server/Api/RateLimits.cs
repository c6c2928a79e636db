using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;

namespace Stockadia.Server.Api;

/// <summary>
/// Fixed-window limits: every request counts against its client address; registering counts against
/// a stricter per-address window; runs, scores and rank reads count against the install's token.
/// A refused request gets 429 with a problem body and Retry-After.
/// </summary>
public static class RateLimits
{
    public const string Register = "register", Install = "install";

    public static void Add(IServiceCollection services, ServerOptions o)
    {
        services.AddRateLimiter(r =>
        {
            r.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            r.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(ctx =>
                RateLimitPartition.GetFixedWindowLimiter(Address(ctx), _ => Window(o.AddressPermits, o.AddressWindowSeconds)));
            r.AddPolicy(Register, ctx => RateLimitPartition.GetFixedWindowLimiter(Address(ctx), _ => Window(o.RegisterPermits, o.RegisterWindowSeconds)));
            // Unauthenticated calls share their address's partition; the endpoint answers 401 for them anyway.
            r.AddPolicy(Install, ctx => RateLimitPartition.GetFixedWindowLimiter(
                Endpoints.BearerToken(ctx) is { } t ? "t:" + Endpoints.HashToken(t) : "a:" + Address(ctx),
                _ => Window(o.InstallPermits, o.InstallWindowSeconds)));
            r.OnRejected = async (ctx, ct) =>
            {
                var http = ctx.HttpContext;
                if (ctx.Lease.TryGetMetadata(MetadataName.RetryAfter, out var after))
                    http.Response.Headers.RetryAfter = ((int)Math.Ceiling(after.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
                await Results.Problem(statusCode: 429, title: "Too many requests", detail: "Slow down: this client sent too many requests; try again later.")
                    .ExecuteAsync(http);
            };
        });
    }

    private static FixedWindowRateLimiterOptions Window(int permits, int seconds) => new()
    {
        PermitLimit = Math.Max(1, permits),
        Window = TimeSpan.FromSeconds(Math.Max(1, seconds)),
        QueueLimit = 0,
        AutoReplenishment = true,
    };

    private static string Address(HttpContext ctx) => ctx.Connection.RemoteIpAddress?.ToString() ?? "unknown";
}
