using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Stockadia.Platform;

namespace Stockadia.Game.Online;

/// <summary>
/// The games service on our own leaderboard server. Signing in registers this installation once
/// ("POST /api/installs") and keeps its token in the data folder (see <see cref="InstallTokenFile"/>);
/// scores go to "POST /api/runs/{runId}/score" with the run's replay. The token is a secret: it is sent
/// only in the Authorization header and never logged or shown. Every request has a short timeout.
/// </summary>
public sealed class ServerGamesService : GamesServiceBase
{
    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(5);

    private readonly HttpClient _http;
    private readonly InstallTokenFile _tokens;
    private readonly string _wantedName;
    private InstallToken? _token;

    private readonly string _board;

    public ServerGamesService(Uri server, string? dataDir, Log? log, string? playerName = null, HttpMessageHandler? handler = null,
                              string board = InstallSettings.DefaultBoard) : base(log)
    {
        Server = server;
        _board = board;
        _http = handler != null ? new HttpClient(handler, disposeHandler: true) : new HttpClient(new SocketsHttpHandler
        {
            ConnectTimeout = TimeSpan.FromSeconds(3),
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        });
        _http.BaseAddress = server;
        _http.Timeout = RequestTimeout;
        _http.MaxResponseContentBufferSize = 1 << 20;
        _tokens = new InstallTokenFile(dataDir, log);
        _wantedName = playerName ?? "Survivor";
    }

    public Uri Server { get; }
    public override string Source => Server.ToString();

    private static string BoardPath(string board) => "api/boards/" + Uri.EscapeDataString(board);

    private readonly SemaphoreSlim _signInGate = new(1, 1);

    private int _signInsFailed;

    /// <summary>
    /// One sign-in at a time, so a report that signs in while the panel does registers only once. Those
    /// that waited behind a sign-in that failed share its failure instead of queueing one timeout after
    /// another on a server that does not answer.
    /// </summary>
    protected override async Task<bool> SignInAsync(CancellationToken ct)
    {
        int failedBefore = Volatile.Read(ref _signInsFailed);
        await _signInGate.WaitAsync(ct);
        try
        {
            if (IsSignedIn && _token != null) return true;
            if (_signInsFailed != failedBefore) return false;
            if (await SignInOnceAsync(ct)) return true;
            Interlocked.Increment(ref _signInsFailed);
            return false;
        }
        finally { _signInGate.Release(); }
    }

    private int _unreachableSaid;

    /// <summary>
    /// Says once that the server cannot be reached; said again only after it has answered in between.
    /// True when this call said it.
    /// </summary>
    public bool SayUnreachable(string line)
    {
        if (Interlocked.Exchange(ref _unreachableSaid, 1) != 0) return false;
        Log?.Warning(line);
        return true;
    }

    private async Task<bool> SignInOnceAsync(CancellationToken ct)
    {
        _token ??= _tokens.Read();
        if (_token != null)
        {
            // A known installation: check the token still opens our rank, else register anew.
            using var check = Request(HttpMethod.Get, BoardPath(_board) + "/rank", null, auth: true);
            using var res = await SendAsync(check, ct);
            if (res == null) return false;
            if (res.StatusCode != HttpStatusCode.Unauthorized && res.StatusCode != HttpStatusCode.Forbidden)
            {
                if (!await Ok(res, "sign-in")) return false;
                Signed(_token);
                return true;
            }
            Log?.Warning("Leaderboard server: this installation's token was refused; registering again.");
            _tokens.Delete();
            _token = null;
        }
        var body = new JsonObject { ["name"] = _wantedName };
        using var req = Request(HttpMethod.Post, "api/installs", body, auth: false);
        using var reply = await SendAsync(req, ct);
        if (reply == null || !await Ok(reply, "registration")) return false;
        var json = await ReadJson(reply, ct);
        string? installId = json?["installId"]?.GetValue<string>();
        string? token = json?["token"]?.GetValue<string>();
        if (string.IsNullOrEmpty(installId) || string.IsNullOrEmpty(token))
        {
            Log?.Warning("Leaderboard server: the registration answer lacks installId or token.");
            return false;
        }
        _token = new InstallToken(installId, token, _wantedName);
        _tokens.Write(_token);
        Signed(_token);
        return true;
    }

    private void Signed(InstallToken t)
    {
        PlayerId = t.InstallId;
        PlayerName = t.Name;
        IsSignedIn = true;
    }

    /// <summary>
    /// Starts a run on the server for <paramref name="board"/>: its one-time run id and the seed the run
    /// must be played with; null when the server cannot be reached or refuses.
    /// </summary>
    public async Task<(string RunId, int Seed)?> StartRunAsync(string board, CancellationToken ct = default)
    {
        if (!IsSignedIn && !await SignInAsync(ct)) return null;
        using var req = Request(HttpMethod.Post, "api/runs", new JsonObject { ["board"] = board }, auth: true);
        using var res = await SendAsync(req, ct);
        if (res == null || !await Ok(res, "run start")) return null;
        var json = await ReadJson(res, ct);
        string? runId = json?["runId"]?.GetValue<string>();
        if (string.IsNullOrEmpty(runId) || json?["seed"] is not JsonValue seed || !seed.TryGetValue(out int s)) return null;
        return (runId, s);
    }

    protected override async Task<bool> SubmitAsync(string board, ScoreSubmission score, CancellationToken ct)
    {
        if (!IsSignedIn && !await SignInAsync(ct)) return false;
        string? runId = score.RunId;
        if (runId == null)
        {
            var run = await StartRunAsync(board, ct);
            if (run == null) return false;
            runId = run.Value.RunId;
        }
        using var req = Request(HttpMethod.Post, "api/runs/" + Uri.EscapeDataString(runId) + "/score", ScoreBody(score), auth: true);
        using var res = await SendAsync(req, ct);
        bool taken = res != null && await Ok(res, "score report");
        if (taken) LastSubmittedRunId = runId;
        return taken;
    }

    /// <summary>The server's id of the run whose score it took last (a daily run's is made as its score goes).</summary>
    public string? LastSubmittedRunId { get; private set; }

    /// <summary>The score body of the server's API; the replay goes as Base64 (empty when there is none).</summary>
    public static JsonObject ScoreBody(ScoreSubmission s) => new()
    {
        ["waves"] = s.Waves,
        ["coins"] = s.Coins,
        ["score"] = s.Score,
        ["replay"] = s.Replay is { Length: > 0 } r ? Convert.ToBase64String(r) : "",
    };

    public override async Task<IReadOnlyList<ScoreEntry>?> LoadTopAsync(string board, int count, CancellationToken ct = default)
    {
        using var req = Request(HttpMethod.Get, BoardPath(board) + "/top?n=" + Math.Clamp(count, 1, 1000), null, auth: false);
        using var res = await SendAsync(req, ct);
        if (res == null || !await Ok(res, "leaderboard load")) return null;
        var json = await ReadJson(res, ct);
        if (json?["rows"] is not JsonArray rows) { Log?.Warning("Leaderboard server: the board answer has no rows."); return null; }
        var list = new List<ScoreEntry>();
        try
        {
            foreach (var row in rows)
            {
                if (row is not JsonObject o) continue;
                int rank = o["rank"]?.GetValue<int>() ?? list.Count + 1;
                string name = PlayerNames.Clean(o["name"]?.GetValue<string>() ?? "");
                long value = o["score"]?.GetValue<long>() ?? 0;
                // The server lists no player ids; the row's place stands in for one.
                list.Add(new ScoreEntry($"row:{rank}:{list.Count}", name, value, rank, default));
            }
        }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException)
        {
            Log?.Warning($"Leaderboard server: a board row is malformed ({ex.Message}).");
            return null;
        }
        return list;
    }

    private HttpRequestMessage Request(HttpMethod method, string path, JsonNode? body, bool auth)
    {
        var req = new HttpRequestMessage(method, path);
        if (body != null) req.Content = new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json");
        if (auth && _token != null) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", _token.Token);
        req.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
        return req;
    }

    /// <summary>Sends; a network failure or timeout is logged (path only, never headers) and gives null.</summary>
    private async Task<HttpResponseMessage?> SendAsync(HttpRequestMessage req, CancellationToken ct)
    {
        try
        {
            var res = await _http.SendAsync(req, HttpCompletionOption.ResponseContentRead, ct);
            Volatile.Write(ref _unreachableSaid, 0);
            return res;
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or OperationCanceledException)
        {
            string why = ex is TaskCanceledException && !ct.IsCancellationRequested ? "timed out" : ex.Message;
            string where = req.RequestUri is { IsAbsoluteUri: true } u ? u.PathAndQuery : "/" + req.RequestUri?.OriginalString;
            SayUnreachable($"Leaderboard server: {req.Method} {where} failed ({why}); the game goes on with the local board.");
            return null;
        }
    }

    private async Task<bool> Ok(HttpResponseMessage res, string what)
    {
        if (res.IsSuccessStatusCode) return true;
        string detail = "";
        try
        {
            var json = JsonNode.Parse(await res.Content.ReadAsStringAsync());
            detail = json?["title"]?.GetValue<string>() ?? json?["detail"]?.GetValue<string>() ?? "";
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or HttpRequestException) { }
        string status = res.StatusCode == HttpStatusCode.TooManyRequests ? "429, too many requests" : ((int)res.StatusCode).ToString();
        Log?.Warning($"Leaderboard server: {what} refused ({status}{(detail.Length > 0 ? ": " + detail : "")}).");
        return false;
    }

    private async Task<JsonNode?> ReadJson(HttpResponseMessage res, CancellationToken ct)
    {
        try { return JsonNode.Parse(await res.Content.ReadAsStringAsync(ct)); }
        catch (JsonException ex) { Log?.Warning($"Leaderboard server: the answer is not JSON ({ex.Message})."); return null; }
    }

    public override void Dispose()
    {
        _http.Dispose();
        _signInGate.Dispose();
        base.Dispose();
    }
}

/// <summary>This installation's registration on the leaderboard server.</summary>
public sealed record InstallToken(string InstallId, string Token, string Name);

/// <summary>
/// Keeps the install token in "leaderboard-install.json" in the data folder, readable and writable by
/// the owner only (mode 0600 on Unix, set when the file is created, then moved into place). Nothing is
/// kept when there is no data folder.
/// </summary>
public sealed class InstallTokenFile
{
    public const string FileName = "leaderboard-install.json";
    private readonly string? _path;
    private readonly Log? _log;

    public InstallTokenFile(string? dataDir, Log? log)
    {
        _path = string.IsNullOrEmpty(dataDir) ? null : Path.Combine(dataDir, FileName);
        _log = log;
    }

    public string? FilePath => _path;

    public InstallToken? Read()
    {
        if (_path == null || !File.Exists(_path)) return null;
        try
        {
            var json = JsonNode.Parse(File.ReadAllText(_path));
            string? id = json?["installId"]?.GetValue<string>(), token = json?["token"]?.GetValue<string>();
            string name = json?["name"]?.GetValue<string>() ?? "Survivor";
            return string.IsNullOrEmpty(id) || string.IsNullOrEmpty(token) ? null : new InstallToken(id, token, name);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
        {
            _log?.Warning($"Leaderboard server: the saved registration \"{_path}\" cannot be read ({ex.GetType().Name}); registering again.");
            return null;
        }
    }

    public void Write(InstallToken t)
    {
        if (_path == null) return;
        string tmp = _path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            if (File.Exists(tmp)) File.Delete(tmp);
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var fs = new FileStream(tmp, options))
            {
                var body = new JsonObject { ["installId"] = t.InstallId, ["token"] = t.Token, ["name"] = t.Name };
                var bytes = Encoding.UTF8.GetBytes(body.ToJsonString());
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, _path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log?.Warning($"Leaderboard server: cannot keep the registration in \"{_path}\" ({ex.GetType().Name}); it lasts for this session only.");
            try { File.Delete(tmp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    public void Delete()
    {
        if (_path == null) return;
        try { File.Delete(_path); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }
}
