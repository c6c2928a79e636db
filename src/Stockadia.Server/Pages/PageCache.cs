using System.Collections.Concurrent;
using Stockadia.Server.Api;

namespace Stockadia.Server.Pages;

/// <summary>A rendered page: its status, its bytes and the tag a browser revalidates it with.</summary>
public sealed record RenderedPage(int Status, byte[] Body, string ETag);

/// <summary>
/// Board pages as rendered, kept until a board changes: a verification on this instance moves the
/// board cache's generation on at once; one on another instance sharing the database shows after
/// at most <see cref="ServerOptions.PageCacheMs"/>. Only one render of a missing page runs at a time,
/// so a crowd arriving on a fresh board costs one set of queries, not two hundred.
/// </summary>
public sealed class PageCache(TopCache top, ServerOptions options)
{
    public const int MaxEntries = 2048;

    private sealed record Entry(long Generation, long At, RenderedPage Page);

    private readonly ConcurrentDictionary<string, Entry> _pages = new(StringComparer.Ordinal);
    private readonly SemaphoreSlim _render = new(1, 1);
    private long _renders;

    /// <summary>How many pages were rendered (tests, the benchmark).</summary>
    public long Renders => Interlocked.Read(ref _renders);

    public async Task<RenderedPage> GetAsync(string key, Func<CancellationToken, Task<(int Status, byte[] Body)>> render, CancellationToken ct)
    {
        if (Fresh(key) is { } hit) return hit;
        await _render.WaitAsync(ct);
        try
        {
            if (Fresh(key) is { } again) return again;
            long generation = top.Generation;
            var (status, body) = await render(ct);
            Interlocked.Increment(ref _renders);
            var page = new RenderedPage(status, body, $"\"p{generation:x}-{Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(body))[..16]}\"");
            // Only whole pages are kept; a 404 (a page past the end of a board) is rendered each time.
            if (status == 200)
            {
                if (_pages.Count >= MaxEntries) _pages.Clear();
                _pages[key] = new Entry(generation, Environment.TickCount64, page);
            }
            return page;
        }
        finally { _render.Release(); }
    }

    private RenderedPage? Fresh(string key) =>
        _pages.TryGetValue(key, out var e) && e.Generation == top.Generation && Environment.TickCount64 - e.At < options.PageCacheMs ? e.Page : null;
}
