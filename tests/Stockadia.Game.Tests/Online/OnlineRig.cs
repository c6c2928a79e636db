/*
 * Supplies the fixtures the online tests run against: a game runtime wired to online services, a
 * loopback HTTP collector, a games service with preset answers, and a port that accepts
 * connections but stays silent. OnlineRig builds the runtime, then the services, publishes them
 * through the static OnlineServices.Current, and attaches the headless host last, so scenes loaded
 * afterwards meet this rig's services. Both listeners run their loops on the thread pool and share
 * their lists with the test thread under a lock. The rig and the listeners hold folders, ports or
 * sockets, so the test has to dispose them.
 */
using System.Net;
using System.Net.Sockets;
using Stockadia.Game.Online;
using Stockadia.Game.Scenes;
using Stockadia.Platform;
using Stockadia.Platform.Hosting;
using Stockadia.Platform.Storage;

namespace Stockadia.Game.Tests.Online;

/// <summary>A game runtime with online services of the test's choosing, in a temp data folder.</summary>
public sealed class OnlineRig : IDisposable
{
    /// <summary>
    /// The GUID gives each rig a folder of its own, so two rigs in one test do not share files.
    /// </summary>
    public readonly string DataDir = Path.Combine(Path.GetTempPath(), "stockadia-online-" + Guid.NewGuid().ToString("N"));
    public readonly Runtime Rt;
    public readonly HeadlessHost Host;
    public readonly OnlineServices Services;
    public readonly Log Log = new() { Echo = null };

    public OnlineRig(InstallSettings? settings = null, IPreferenceStore? prefs = null, IGamesService? games = null,
                     IRewardedVideo? ads = null, Func<Uri, AnalyticsSender>? analytics = null, bool windowed = false,
                     Action<SceneManager>? scenes = null)
    {
        Directory.CreateDirectory(DataDir);
        Rt = GameScenes.CreateRuntime(1, prefs ?? new MemoryPreferenceStore(), Log, windowed);
        // The hook runs before this rig's services are assigned to Current, so it suits
        // registering scenes, not loading ones that need the services.
        scenes?.Invoke(Rt.Scenes);
        Services = new OnlineServices(settings ?? InstallSettings.Default, DataDir, Log, games, ads, analytics);
        OnlineServices.Current = Services;
        Host = new HeadlessHost(Rt);
    }

    /// <summary>
    /// The extra frame steps the requested scene once before the test looks at it.
    /// </summary>
    public void Load(string scene) { Rt.Scenes.Load(scene); Host.RunFrames(1); }

    public void Dispose()
    {
        // The host goes before the runtime it drives. The folder goes last, once the services that
        // were given its path are disposed; a file still in use must not fail the test, so the
        // IOException is swallowed.
        Host.Dispose();
        Rt.Dispose();
        Services.Dispose();
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }

    /// <summary>A loopback port nothing listens on yet.</summary>
    public static int FreePort()
    {
        // Port 0 lets the system pick a free port, and the number is known only after Start. The
        // listener is stopped again so that the caller can bind the port itself.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}

/// <summary>An HTTP listener on loopback that keeps every request's method, path, content type and body bytes.</summary>
public sealed class LoopbackCollector : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly List<(string Method, string Path, string? ContentType, byte[] Body)> _hits = new();

    public LoopbackCollector()
    {
        // HttpListener has no port 0 form and needs a concrete number in its prefix, hence the
        // detour through FreePort.
        Port = OnlineRig.FreePort();
        _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        _listener.Start();
        _ = Task.Run(Loop);
    }

    public int Port { get; }
    public Uri Collect => new($"http://127.0.0.1:{Port}/collect");

    /// <summary>
    /// Copies the list under the lock, so a test can enumerate the result while Loop goes on
    /// adding.
    /// </summary>
    public IReadOnlyList<(string Method, string Path, string? ContentType, byte[] Body)> Hits { get { lock (_hits) return _hits.ToArray(); } }

    /// <summary>
    /// Polls every 10 ms and accepts more hits than asked for. The check after the deadline catches
    /// a request that came in during the last sleep; with ms at 0 it is the only check.
    /// </summary>
    public bool WaitFor(int count, int ms = 5000)
    {
        var until = DateTime.UtcNow.AddMilliseconds(ms);
        while (DateTime.UtcNow < until) { if (Hits.Count >= count) return true; Thread.Sleep(10); }
        return Hits.Count >= count;
    }

    private async Task Loop()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            // Closing the listener makes the pending wait throw, which is how the loop normally
            // ends.
            try { ctx = await _listener.GetContextAsync(); } catch (Exception) { return; }
            using var ms = new MemoryStream();
            await ctx.Request.InputStream.CopyToAsync(ms);
            // The hit is stored before the response goes out, so a client that has its 200 is
            // already in Hits.
            lock (_hits) _hits.Add((ctx.Request.HttpMethod, ctx.Request.Url!.AbsolutePath, ctx.Request.ContentType, ms.ToArray()));
            ctx.Response.StatusCode = 200;
            ctx.Response.Close();
        }
    }

    // Close alone: after a Stop, Close lets go of the port again by binding it for a moment, which fails
    // when another test has taken the freed port meanwhile.
    public void Dispose() { try { _listener.Close(); } catch (ObjectDisposedException) { } }
}

/// <summary>A games service whose answers the test sets; counts what was asked.</summary>
public sealed class ScriptedGamesService : GamesServiceBase
{
    public bool SignInResult = true;
    /// <summary>
    /// Null plays a failed load, an empty list a board without runs.
    /// </summary>
    public IReadOnlyList<ScoreEntry>? Scores = Array.Empty<ScoreEntry>();
    public bool ReportResult = true;
    public int SignIns, Reports;
    public readonly List<ScoreSubmission> Submitted = new();

    public ScriptedGamesService() : base(null) { }

    public override string Source => "scripted";

    protected override Task<bool> SignInAsync(CancellationToken ct)
    {
        SignIns++;
        // A refusal leaves the three properties as they were; it does not sign out a player signed
        // in before.
        if (SignInResult) { IsSignedIn = true; PlayerName = "Tester"; PlayerId = "p-1"; }
        return Task.FromResult(SignInResult);
    }

    /// <summary>
    /// Board name and count are ignored: the test gets exactly the entries it set, in its own order
    /// and with its own ranks.
    /// </summary>
    public override Task<IReadOnlyList<ScoreEntry>?> LoadTopAsync(string board, int count, CancellationToken ct = default) =>
        Task.FromResult(Scores);

    protected override Task<bool> SubmitAsync(string board, ScoreSubmission score, CancellationToken ct)
    {
        // Counted before the answer is given, so refused reports count too.
        Reports++;
        Submitted.Add(score);
        return Task.FromResult(ReportResult);
    }
}

/// <summary>A loopback port that accepts connections and never answers; the sockets stay open until disposed.</summary>
public sealed class BlackHole : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly List<Socket> _held = new();

    public BlackHole()
    {
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(async () =>
        {
            // Keeping each socket in the list holds the connection open, so a client connects but
            // waits for a reply in vain. Stopping the listener makes the accept throw and ends the
            // loop.
            try { while (true) { var s = await _listener.AcceptSocketAsync(); lock (_held) _held.Add(s); } }
            catch (Exception) { } // stopped
        });
    }

    public int Port { get; }
    public int Accepted { get { lock (_held) return _held.Count; } }
    public Uri At(string path) => new($"http://127.0.0.1:{Port}{path}");

    public void Dispose()
    {
        // Stops accepting first, then closes the connections held so far.
        _listener.Stop();
        lock (_held) foreach (var s in _held) s.Dispose();
    }
}
