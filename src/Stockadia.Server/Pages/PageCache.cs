using System.Collections.Concurrent;
using Stockadia.Server.Api;

namespace Stockadia.Server.Pages;

/// <summary>A rendered page: its status, its bytes and the tag a browser revalidates it with.</summary>
public sealed record RenderedPage(int Status, byte[] Body, string ETag);

/// <summary>
/// Board pages as rendered, kept until a board changes: a verification on this instance moves the
/// board cache's generation on at once; one on another instance sharing the database shows after
/// at most <see cref="ServerOptions.PageCacheMs"/>. A page is rendered by one request at a time: the
/// first to find it missing or out of date renders it and waits for it; those arriving meanwhile get
/// the page as it was (or, when there is none yet, wait for the same render), so a crowd never piles up
/// behind a render, and different pages render side by side.
/// </summary>
public sealed class PageCache(TopCache top, ServerOptions options)
{
    public const int MaxEntries = 2048;

    private sealed record Entry(long Generation, long At, RenderedPage Page);

    private readonly ConcurrentDictionary<string, Entry> _pages = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Lazy<Task<RenderedPage>>> _rendering = new(StringComparer.Ordinal);
    private long _renders;

    /// <summary>How many pages were rendered (tests, the benchmark).</summary>
    public long Renders => Interlocked.Read(ref _renders);

    public async Task<RenderedPage> GetAsync(string key, Func<CancellationToken, Task<(int Status, byte[] Body)>> render, CancellationToken ct)
    {
        _pages.TryGetValue(key, out var kept);
        if (kept != null && IsFresh(kept)) return kept.Page;
        var mine = new Lazy<Task<RenderedPage>>(() => RenderAsync(key, render));
        var running = _rendering.GetOrAdd(key, mine);
        if (!ReferenceEquals(running, mine) && kept != null) return kept.Page;
        // The render is shared: one reader leaving does not cancel it for the others.
        return await running.Value.WaitAsync(ct);
    }

    private async Task<RenderedPage> RenderAsync(string key, Func<CancellationToken, Task<(int Status, byte[] Body)>> render)
    {
        try
        {
            long generation = top.Generation;
            var (status, body) = await render(CancellationToken.None);
            Interlocked.Increment(ref _renders);
            var page = new RenderedPage(status, body, $"\"p{generation:x}-{Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(body))[..16]}\"");
            // Only whole pages are kept; a 404 (a page past the end of a board) is rendered each time.
            if (status == 200)
            {
                if (_pages.Count >= MaxEntries) _pages.Clear();
                _pages[key] = new Entry(generation, Environment.TickCount64, page);
            }
            else _pages.TryRemove(key, out _);
            return page;
        }
        finally { _rendering.TryRemove(key, out _); }
    }

    private bool IsFresh(Entry e) => e.Generation == top.Generation && Environment.TickCount64 - e.At < options.PageCacheMs;
}
