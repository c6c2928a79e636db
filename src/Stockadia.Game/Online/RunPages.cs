using Stockadia.Game.UI;
using Stockadia.Platform;
using Stockadia.Platform.UI;

namespace Stockadia.Game.Online;

/// <summary>
/// A run's page on our leaderboard server ("runs/{id}" under the server's address): what it verified
/// of the run, its wave chart and its replay. Opened in the browser the way the store link is, through
/// the desktop's opener, the address as one argument and never through a shell.
/// </summary>
public static class RunPages
{
    /// <summary>The page of a run the server started, or null when no server is set or the run was not started there.</summary>
    public static string? UrlFor(string? serverRunId) =>
        serverRunId is { Length: > 0 } id && OnlineServices.Installed?.Games is ServerGamesService s ? Url(s.Server, id) : null;

    public static string Url(Uri server, string runId) => new Uri(server, "runs/" + Uri.EscapeDataString(runId)).AbsoluteUri;

    /// <summary>Opens the page; false (logged) when this run has no opener (headless).</summary>
    public static bool Open(Runtime rt, string url)
    {
        if (rt.Display.UrlOpener == null)
        {
            rt.Log.Info($"Run page: no opener in this run for {url}");
            return false;
        }
        rt.Display.OpenUrl(url);
        return true;
    }
}

/// <summary>
/// The end panel's RUN PAGE button: shown when the run went to our leaderboard server, it opens the
/// run's page there ("OPENING...", or "NO BROWSER" where pages cannot be opened).
/// </summary>
public sealed class RunPageButton : Component
{
    public Entity? Button;
    public UILabel? ButtonLB;

    /// <summary>The page this run's button opens (null hides the button).</summary>
    public string? Url { get; private set; }

    protected override void OnEnable()
    {
        Url = RunPages.UrlFor(RunScore.ServerRunId);
        Button?.SetActive(Url != null);
        if (ButtonLB != null) ButtonLB.Text = "RUN PAGE";
    }

    public void ClickOpen()
    {
        if (Url == null) return;
        bool opened = RunPages.Open(Rt, Url);
        if (ButtonLB != null) ButtonLB.Text = opened ? "OPENING..." : "NO BROWSER";
        SSFX.API?.PlaySFX(opened ? Vantor.SFX.SUCCESS_BTN : Vantor.SFX.ERROR);
    }
}
