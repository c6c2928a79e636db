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
                RateLimitPartition.Get(Address(ctx), _ => Window(o.AddressPermits, o.AddressWindowSeconds)));
            r.AddPolicy(Register, ctx => RateLimitPartition.Get(Address(ctx), _ => Window(o.RegisterPermits, o.RegisterWindowSeconds)));
            // Unauthenticated calls share their address's partition; the endpoint answers 401 for them anyway.
            r.AddPolicy(Install, ctx => RateLimitPartition.Get(
                Endpoints.BearerToken(ctx) is { } t ? "t:" + Endpoints.HashToken(t) : "a:" + Address(ctx),
                _ => Window(o.InstallPermits, o.InstallWindowSeconds)));
            r.OnRejected = async (ctx, ct) =>
            {
                var http = ctx.HttpContext;
                if (ctx.Lease.TryGetMetadata(MetadataName.RetryAfter, out var after))
                    http.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(after.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
                await Results.Problem(statusCode: 429, title: "Too many requests", detail: "Slow down: this client sent too many requests; try again later.")
                    .ExecuteAsync(http);
            };
        });
    }

    private static RateLimiter Window(int permits, int seconds) => new WindowLimiter(Math.Max(1, permits), TimeSpan.FromSeconds(Math.Max(1, seconds)));

    private static string Address(HttpContext ctx) => ctx.Connection.RemoteIpAddress?.ToString() ?? "unknown";
}

/// <summary>
/// A fixed window of permits, begun by the first request after the last window ended. A refusal says
/// how long is left of the window (Retry-After), not the window's full length.
/// </summary>
public sealed class WindowLimiter(int permits, TimeSpan window) : RateLimiter
{
    private readonly object _lock = new();
    private long _start = long.MinValue;
    private int _used;

    private static long Now => System.Diagnostics.Stopwatch.GetTimestamp();
    private long WindowTicks => (long)(window.TotalSeconds * System.Diagnostics.Stopwatch.Frequency);

    /// <summary>Idle (and so free to be dropped) only once its window has ended: a dropped limiter forgets its count.</summary>
    public override TimeSpan? IdleDuration
    {
        get
        {
            lock (_lock)
            {
                if (_start == long.MinValue) return TimeSpan.Zero;
                long end = _start + WindowTicks;
                long now = Now;
                return now >= end ? System.Diagnostics.Stopwatch.GetElapsedTime(end, now) : null;
            }
        }
    }

    public override RateLimiterStatistics? GetStatistics()
    {
        lock (_lock) return new RateLimiterStatistics { CurrentAvailablePermits = Math.Max(0, permits - _used) };
    }

    protected override RateLimitLease AttemptAcquireCore(int permitCount)
    {
        lock (_lock)
        {
            long now = Now;
            if (_start == long.MinValue || now - _start >= WindowTicks) { _start = now; _used = 0; }
            if (permitCount == 0) return _used < permits ? Lease.Granted : new Lease(Left(now));
            if (_used + permitCount <= permits) { _used += permitCount; return Lease.Granted; }
            return new Lease(Left(now));
        }
    }

    private TimeSpan Left(long now) => System.Diagnostics.Stopwatch.GetElapsedTime(now, _start + WindowTicks);

    protected override ValueTask<RateLimitLease> AcquireAsyncCore(int permitCount, CancellationToken cancellationToken) =>
        ValueTask.FromResult(AttemptAcquireCore(permitCount));

    private sealed class Lease(TimeSpan? retryAfter) : RateLimitLease
    {
        public static readonly Lease Granted = new(null) { _granted = true };
        private bool _granted;

        public override bool IsAcquired => _granted;

        public override IEnumerable<string> MetadataNames => retryAfter != null ? new[] { MetadataName.RetryAfter.Name } : Array.Empty<string>();

        public override bool TryGetMetadata(string metadataName, out object? metadata)
        {
            if (retryAfter is { } r && metadataName == MetadataName.RetryAfter.Name) { metadata = r; return true; }
            metadata = null;
            return false;
        }
    }
}
