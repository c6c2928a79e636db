using System.Net.Http.Headers;
using System.Threading.Channels;
using Stockadia.Platform;

namespace Stockadia.Game.Online;

/// <summary>
/// Posts analytics hits from a worker so no frame ever waits on the network: a bounded queue that the
/// frame thread writes without blocking, one request at a time with short timeouts. A hit that does
/// not fit or fails is dropped and counted; the first failure and the first overflow are logged with
/// their reason, later ones only counted (a summary is logged when the sender closes).
/// </summary>
public sealed class AnalyticsSender : IDisposable
{
    public const int DefaultCapacity = 64;
    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(3);
    public const string ContentType = "application/x-www-form-urlencoded";

    private readonly Channel<(byte[] Body, Action? OnSent)> _queue;
    private readonly HttpClient _http;
    private readonly Log? _log;
    private readonly Task _worker;
    private readonly CancellationTokenSource _stop = new();
    private int _sent, _failed, _dropped, _pending;
    private int _failureLogged, _overflowLogged;

    public AnalyticsSender(Uri endpoint, Log? log, HttpMessageHandler? handler = null, int capacity = DefaultCapacity, TimeSpan? timeout = null)
    {
        Endpoint = endpoint;
        _log = log;
        _http = handler != null ? new HttpClient(handler, disposeHandler: true)
            : new HttpClient(new SocketsHttpHandler { ConnectTimeout = TimeSpan.FromSeconds(2), PooledConnectionLifetime = TimeSpan.FromMinutes(5) });
        _http.Timeout = timeout ?? RequestTimeout;
        _queue = Channel.CreateBounded<(byte[], Action?)>(new BoundedChannelOptions(Math.Max(1, capacity))
        {
            SingleReader = true,
            FullMode = BoundedChannelFullMode.Wait, // TryWrite then says "full" instead of dropping silently
        });
        _worker = Task.Run(Work);
    }

    public Uri Endpoint { get; }
    public int Sent => Volatile.Read(ref _sent);
    public int Failed => Volatile.Read(ref _failed);
    public int Dropped => Volatile.Read(ref _dropped);

    /// <summary>Queues one hit; never blocks. False when the queue is full (the hit is dropped and counted).</summary>
    public bool TrySend(byte[] body, Action? onSent = null)
    {
        Interlocked.Increment(ref _pending);
        if (_queue.Writer.TryWrite((body, onSent))) return true;
        Interlocked.Decrement(ref _pending);
        Interlocked.Increment(ref _dropped);
        if (Interlocked.Exchange(ref _overflowLogged, 1) == 0)
            _log?.Warning($"Analytics: the send queue is full ({Endpoint.Host} is slow or unreachable); hits are dropped and counted from now on.");
        return false;
    }

    private async Task Work()
    {
        try
        {
            await foreach (var (body, onSent) in _queue.Reader.ReadAllAsync(_stop.Token))
            {
                await Post(body, onSent);
                Interlocked.Decrement(ref _pending);
            }
        }
        catch (OperationCanceledException) { }
    }

    private async Task Post(byte[] body, Action? onSent)
    {
        string? error;
        try
        {
            using var content = new ByteArrayContent(body);
            content.Headers.ContentType = new MediaTypeHeaderValue(ContentType);
            using var res = await _http.PostAsync(Endpoint, content, _stop.Token);
            error = res.IsSuccessStatusCode ? null : $"HTTP {(int)res.StatusCode} {res.ReasonPhrase}";
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or OperationCanceledException)
        {
            error = ex is TaskCanceledException && !_stop.IsCancellationRequested ? "timed out" : ex.Message;
        }
        if (error == null)
        {
            Interlocked.Increment(ref _sent);
            try { onSent?.Invoke(); } catch (Exception ex) { _log?.Exception(ex, "Analytics"); }
            return;
        }
        Interlocked.Increment(ref _failed);
        if (Interlocked.Exchange(ref _failureLogged, 1) == 0)
            _log?.Warning($"Analytics: posting to {Endpoint} failed ({error}); failed hits are dropped and counted from now on.");
    }

    /// <summary>Waits up to <paramref name="max"/> for the queued hits to go out (used at exit).</summary>
    public bool Flush(TimeSpan max)
    {
        var until = DateTime.UtcNow + max;
        while (Volatile.Read(ref _pending) > 0)
        {
            if (DateTime.UtcNow >= until) return false;
            Thread.Sleep(5);
        }
        return true;
    }

    public void Dispose()
    {
        _queue.Writer.TryComplete();
        _stop.Cancel();
        try { _worker.Wait(TimeSpan.FromSeconds(1)); } catch (AggregateException) { }
        int lost = Dropped + Failed + Math.Max(0, Volatile.Read(ref _pending));
        if (lost > 0) _log?.Info($"Analytics: {Sent} hits sent, {Failed} failed, {Dropped} dropped at a full queue.");
        _http.Dispose();
        _stop.Dispose();
    }
}
