/*
 * Drives a separate server process over HTTP through one fixed sequence, all of it in RunAsync.
 * Players are registered first, because NewPlayer returns the run id and the server-issued seed
 * that PlayIdle, Forge and Submit depend on. All the forgeries are answered before the honest run
 * is posted, so that run arrives behind them. Settled then polls the server until each run has a
 * final status or its time is up. The process and its temporary folder belong to RunAsync, which
 * removes both in its finally block.
 */
using System.Diagnostics;
using System.Net;
using System.Text;
using System.Text.Json;
using Stockadia.Game.Core;
using Stockadia.Game.Replays;
using Stockadia.Game.Scenes;
using Stockadia.Platform;
using Stockadia.Platform.Hosting;
using Stockadia.Platform.Input;
using Stockadia.Platform.Replays;
using Stockadia.Platform.Storage;

/// <summary>
/// A flood of costly forgeries against the verification queue: 25 installs each submit another run's
/// honest replay relabelled with their own run's seed and stretched with idle frames to two hours of
/// play (it passes every check made before the simulation), and one honest run is submitted right
/// after them. The server runs as its own process with its default verification settings.
/// Last line: {"bench":"flood","honestVerifiedSeconds":..,"forgeriesRanked":..}.
/// </summary>
internal static class FloodBench
{
    // The command line: `flood [--forgers N]`.
    private static readonly System.CommandLine.Option<int> Forgers = BenchArgs.Int("--forgers", "N", "Installs that each submit a costly forgery at once.", 25, min: 0);

    public static System.CommandLine.Command Command() => BenchArgs.Command("flood",
        "Costly forgeries against the server's verification queue; exits 1 unless an honest run is verified within 30 s and no forgery ranks.",
        [Forgers], r => RunAsync(r.GetValue(Forgers)).GetAwaiter().GetResult());

    /// <summary>
    /// Token authorises the player's requests, RunId names the run in the URLs, and Seed is what
    /// the server issued for that run, so a submitted replay has to carry it.
    /// </summary>
    private sealed record Player(string Token, string RunId, int Seed);

    private static async Task<int> RunAsync(int forgers)
    {
        // The random part gives each bench run its own folder, so no database is shared with an
        // earlier or parallel run.
        string dir = Path.Combine(Path.GetTempPath(), "stockadia-flood-" + Guid.NewGuid().ToString("N"));
        string db = Path.Combine(dir, "leaderboard.db");
        int port = ServerBench.FreePort();
        string baseUrl = $"http://127.0.0.1:{port}";
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // All the players call from one loopback address, so both permit settings are set far
        // above the number of requests made here. Each entry is passed as its own argument, so
        // paths with spaces need no quoting.
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Stockadia.Server.dll"), "--urls", baseUrl, "--db", db,
                     "--AddressPermits", "1000000000", "--RegisterPermits", "1000000", "--PollMs", "20" })
            psi.ArgumentList.Add(a);
        using var server = Process.Start(psi)!;
        // Redirected output must be read even when unwanted: a full pipe would block the server.
        // Errors go to this process's error stream, which leaves standard output to the result
        // line.
        server.OutputDataReceived += (_, _) => { };
        server.ErrorDataReceived += (_, e) => { if (e.Data != null) Console.Error.WriteLine("server: " + e.Data); };
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        using var http = new HttpClient { BaseAddress = new Uri(baseUrl), Timeout = TimeSpan.FromSeconds(60) };
        try
        {
            await ServerBench.WaitHealthy(http, server);
            // Someone's honest run, whose replay the forgers take.
            var victim = await NewPlayer(http, "Victim");
            // The outcome is kept with the file because each forger claims the victim's waves,
            // coins and score.
            var (victimFile, victimOutcome) = ServerBench.PlayIdle(victim.Seed);
            var forgerList = new List<Player>();
            for (int k = 0; k < forgers; k++) forgerList.Add(await NewPlayer(http, "Forger " + k));
            // ToList builds the forgeries now, so their cost stays out of the timed part. The
            // order follows forgerList, and index k pairs the two below.
            var forgeries = forgerList.Select(f => Forge(victimFile, f.Seed)).ToList();
            var honest = await NewPlayer(http, "Honest");
            var (honestFile, honestOutcome) = ServerBench.PlayIdle(honest.Seed);
            Console.Error.WriteLine($"flood: {forgers} forgeries of {forgeries[0].Length} bytes ({Replay.Read(forgeries[0]).FrameCount} frames) and one honest run of {honestFile.Length} bytes ready");

            // The flood goes in at once; the honest run right after it.
            var sent = await Task.WhenAll(forgerList.Select((f, k) => Submit(http, f, victimOutcome, forgeries[k])));
            // A forgery refused on arrival would put no load on the queue and make the result look
            // better than it is, so the bench stops instead of measuring.
            if (sent.Any(c => c != HttpStatusCode.Accepted)) throw new InvalidOperationException("a forgery was not accepted for verification: " + string.Join(",", sent));
            // Started once the forgeries are accepted, so the time covers the honest upload, its
            // wait in the queue and its verification.
            var clock = Stopwatch.StartNew();
            var code = await Submit(http, honest, honestOutcome, honestFile);
            if (code != HttpStatusCode.Accepted) throw new InvalidOperationException($"the honest run was answered {(int)code}");
            // After ten minutes this returns whatever status the run has then; anything but
            // "verified" gives -1 in the result line and exit code 1.
            string status = await WaitSettled(http, honest.RunId, TimeSpan.FromMinutes(10));
            double honestSeconds = clock.Elapsed.TotalSeconds;
            Console.Error.WriteLine($"flood: the honest run is {status} after {honestSeconds:0.0} s");

            // A forgery counts as ranked when its status is "verified". Runs still open when their
            // wait ends are in neither count, but they do appear in the tally under their status.
            int ranked = 0, settled = 0;
            var reasons = new Dictionary<string, int>();
            foreach (var f in forgerList)
            {
                var (s, reason) = await Settled(http, f.RunId, TimeSpan.FromMinutes(10));
                if (s == "verified") ranked++;
                if (s is "verified" or "rejected") settled++;
                string key = reason ?? s;
                reasons[key] = reasons.GetValueOrDefault(key) + 1;
            }
            Console.Error.WriteLine($"flood: {settled} of {forgers} forgeries settled after {clock.Elapsed.TotalSeconds:0.0} s; " + string.Join("; ", reasons.Select(kv => $"{kv.Value} x {kv.Key}")));
            var line = new Dictionary<string, object>
            {
                ["bench"] = "flood",
                ["honestVerifiedSeconds"] = status == "verified" ? Math.Round(honestSeconds, 2) : -1,
                ["forgeriesRanked"] = ranked,
            };
            Console.WriteLine(JsonSerializer.Serialize(line));
            // Uses the unrounded time, and exactly 30 s still passes.
            return status == "verified" && honestSeconds <= 30 && ranked == 0 ? 0 : 1;
        }
        finally
        {
            if (!server.HasExited) server.Kill(entireProcessTree: true);
            // Comes after the kill because a running server holds the database open. Kill does not
            // wait for the exit, so the delete can still hit a locked file; the folder is then
            // left behind rather than hiding the bench's result.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>The victim's replay relabelled for the forger's seed, idle frames appended up to two hours of play.</summary>
    private static byte[] Forge(byte[] victim, int seed)
    {
        var r = Replay.Read(victim);
        var w = new FrameWriter();
        var reader = new FrameReader(r.FrameData, r.FrameCount);
        var s = new InputState();
        // Arguments are evaluated left to right: Next fills s and returns the frame's time, and
        // only then does Write read s. The victim's frames are thus encoded again one by one.
        for (int f = 0; f < r.FrameCount; f++) w.Write(reader.Next(s), s);
        // s still holds the input of the last real frame; without clearing it, the padding would
        // repeat those keys and touches.
        s.Held.Clear(); s.Pressed.Clear(); s.Axes.Clear(); s.Touches.Clear();
        // 7,200 seconds at 60 frames each, which is 432,000 frames.
        int total = 2 * 60 * 60 * 60;
        for (int f = r.FrameCount; f < total; f++) w.Write(1f / 60f, s);
        r.FrameData = w.ToArray();
        r.FrameCount = total;
        // Only the seed of the last entry changes; its frame number is kept.
        r.RunSeeds[^1] = (r.RunSeeds[^1].Frame, seed);
        return r.ToBytes();
    }

    private static async Task<Player> NewPlayer(HttpClient http, string name)
    {
        // Two requests in a fixed order: registering the install yields the token, and the token
        // authorises opening a run.
        var reg = await ServerBench.Json(await http.PostAsync("/api/installs", ServerBench.Body(new { name })));
        string token = reg.GetProperty("token").GetString()!;
        var req = new HttpRequestMessage(HttpMethod.Post, "/api/runs") { Content = ServerBench.Body(new { board = "leaderboard_stockadia" }) };
        req.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        var run = await ServerBench.Json(await http.SendAsync(req));
        return new Player(token, run.GetProperty("runId").GetString()!, run.GetProperty("seed").GetInt32());
    }

    private static async Task<HttpStatusCode> Submit(HttpClient http, Player p, RunOutcome claim, byte[] file)
    {
        // Only the status code is returned, so judging a refusal is left to the caller.
        var req = new HttpRequestMessage(HttpMethod.Post, $"/api/runs/{p.RunId}/score")
        {
            Content = ServerBench.Body(new { waves = claim.Waves, coins = claim.RoundedCoins, score = claim.Score, replay = Convert.ToBase64String(file) }),
        };
        req.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", p.Token);
        return (await http.SendAsync(req)).StatusCode;
    }

    private static async Task<string> WaitSettled(HttpClient http, string runId, TimeSpan most) => (await Settled(http, runId, most)).Status;

    private static async Task<(string Status, string? Reason)> Settled(HttpClient http, string runId, TimeSpan most)
    {
        var until = DateTime.UtcNow + most;
        while (true)
        {
            var j = await ServerBench.Json(await http.GetAsync($"/api/runs/{runId}"));
            string status = j.GetProperty("status").GetString()!;
            // The deadline is checked after the fetch, so at least one request is made and the
            // latest status is returned even when time has run out.
            if (status is "verified" or "rejected" || DateTime.UtcNow > until)
                return (status, j.GetProperty("reason").ValueKind == JsonValueKind.String ? j.GetProperty("reason").GetString() : null);
            // The pause also limits how finely the honest run's time is measured, to about a tenth
            // of a second.
            await Task.Delay(100);
        }
    }
}
