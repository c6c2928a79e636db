/*
 * Runs the site in a real browser: it starts the server on a loopback socket, has one run played,
 * submitted and verified through the API, then hands the address, run id and expected figures to a
 * node script. The script's exit code and the screenshots it leaves decide the result. What the
 * browser needs is looked for before the server is built, so a skipped test has nothing to stop.
 * Once the server has started, the rest runs inside a try whose finally stops and disposes it.
 */
using System.Diagnostics;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Stockadia.Server.Tests;

/// <summary>
/// The pages in a real headless Chromium, driven by tests/browser/pages.mjs (npm's playwright-core and
/// the system's /usr/bin/chromium): a server listening on loopback with one verified run of a hostile
/// name. Skipped when node, the browser or the script's packages are missing, unless
/// STOCKADIA_REQUIRE_BROWSER=1 (as .ci/run sets), where that fails instead.
/// </summary>
public sealed class BrowserTests
{
    private const string OperatorToken = "browser-test-operator-token-0123";

    /// <summary>
    /// Climbs from the test binaries' folder until a folder holds the solution file. The root's
    /// parent is null, which ends the loop and leads to the exception.
    /// </summary>
    public static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Stockadia.sln"))) return d.FullName;
        throw new DirectoryNotFoundException("the repository (Stockadia.sln) is not above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Gives null when everything was found, otherwise a phrase the test puts into its skip or
    /// failure message.
    /// </summary>
    private static string? Missing(string folder)
    {
        string chromium = Environment.GetEnvironmentVariable("STOCKADIA_CHROMIUM") ?? "/usr/bin/chromium";
        if (!File.Exists(chromium)) return $"no browser at {chromium}";
        if (!File.Exists(Path.Combine(folder, "node_modules", "playwright-core", "package.json"))) return $"playwright-core is not installed (npm ci in {folder})";
        try
        {
            // Process.Start throws Win32Exception when there is no node to run, and the catch
            // below turns that into a reason.
            using var p = Process.Start(new ProcessStartInfo("node", "--version") { RedirectStandardOutput = true, UseShellExecute = false })!;
            p.WaitForExit(10_000);
            return p.ExitCode == 0 ? null : "node does not run";
        }
        catch (System.ComponentModel.Win32Exception) { return "node is not installed"; }
    }

    [Fact]
    public async Task The_pages_work_in_a_real_browser_at_a_desktop_and_a_phone_size()
    {
        string folder = Path.Combine(RepoRoot(), "tests", "browser");
        if (Missing(folder) is { } why)
        {
            // Both Fail and Skip throw, so nothing below runs without a browser.
            if (Environment.GetEnvironmentVariable("STOCKADIA_REQUIRE_BROWSER") == "1") Assert.Fail("STOCKADIA_REQUIRE_BROWSER=1 but " + why);
            Assert.Skip("Browser test skipped: " + why + ".");
        }

        // Port 0 lets the system pick a free port. A browser needs a real socket, which the
        // in-memory host of the other tests does not give.
        var app = ServerApp.Build(new[] { "--db", TestDb.Fresh(Engine.Sqlite), "--PollMs", "20", "--urls", "http://127.0.0.1:0", "--OperatorToken", OperatorToken },
            b => b.Logging.ClearProviders());
        await app.StartAsync();
        try
        {
            // Read after the start, because the chosen port is not known before it.
            string url = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            using var http = new HttpClient { BaseAddress = new Uri(url) };
            var (runId, outcome, _) = await PageTests.VerifiedHostileRun(new GameClient(http));

            string shots = Environment.GetEnvironmentVariable("STOCKADIA_SCREENSHOTS") is { Length: > 0 } s ? s : Path.Combine(folder, "screenshots");
            var psi = new ProcessStartInfo("node") { WorkingDirectory = folder, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // ArgumentList passes each item as one argument, so the spaces and quotes in the
            // hostile name arrive intact.
            foreach (var a in new[] { "pages.mjs", "--base", url, "--run", runId, "--name", PageTests.Hostile, "--waves", outcome.Waves.ToString(System.Globalization.CultureInfo.InvariantCulture), "--out", shots })
                psi.ArgumentList.Add(a);
            // The token goes by the environment, never on a command line others can read.
            psi.Environment["STOCKADIA_OPERATOR_TOKEN"] = OperatorToken;
            using var node = Process.Start(psi)!;
            // Both pipes are drained while node runs; a full pipe would block it until the
            // timeout.
            var stdout = node.StandardOutput.ReadToEndAsync();
            var stderr = node.StandardError.ReadToEndAsync();
            bool exited = node.WaitForExit(180_000);
            // Node starts the browser, so the whole tree has to go.
            if (!exited) node.Kill(entireProcessTree: true);
            string report = await stdout + await stderr;
            TestContext.Current.SendDiagnosticMessage(report);
            Assert.True(exited && node.ExitCode == 0, "the browser checks failed:\n" + report);
            foreach (var shot in new[] { "front-1280x900.png", "front-390x844.png", "run-1280x900.png", "run-390x844.png" })
                Assert.True(new FileInfo(Path.Combine(shots, shot)).Length > 1000, shot + " was not taken");
        }
        finally
        {
            await app.StopAsync();
            await app.DisposeAsync();
        }
    }
}
