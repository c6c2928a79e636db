/*
 * Draws two full-screen menu overlays, a paged list of past runs and a card for today's daily
 * challenge. Opening either one hides the canvas's other overlays and keeps what was hidden, so
 * that closing can show it again. The list screen fetches its runs once and hands them to a pager
 * component, which destroys and rebuilds the row entities for each page. Each row opens the
 * statistics screen for its run. The daily card takes its text from the run history, and its play
 * button stores the day before it loads the map.
 */
using System.Globalization;
using System.Numerics;
using Stockadia.Game.Core;
using Stockadia.Game.Online;
using Stockadia.Game.Persistence;
using Stockadia.Platform;
using Stockadia.Platform.Rendering;
using Stockadia.Platform.UI;

namespace Stockadia.Game.UI;

/// <summary>
/// The menu's run history: the personal bests above the last 50 runs, ten to a page; a run's row opens
/// its statistics.
/// </summary>
public static class HistoryScreen
{
    public const string NodeName = "HistoryScreen";
    public const int PageRows = 10;
    /// <summary>
    /// The shade sits at this depth and the rest is layered above it: rows at +5, a row's WEB
    /// button at +8, the page and back buttons at +20.
    /// </summary>
    private const int Depth = 250;
    private static readonly Color Backdrop = new(0.05f, 0.06f, 0.08f, 0.96f);
    private static readonly Color Row = new(0.14f, 0.15f, 0.19f, 0.95f);
    private static readonly Color Accent = new(1f, 0.78f, 0.25f);
    private static readonly Color Ink = new(0.95f, 0.95f, 0.92f);
    private static readonly Color Dim = new(0.68f, 0.7f, 0.7f);
    private static readonly Color Blue = new(0.16f, 0.42f, 0.66f, 0.95f);
    /// <summary>
    /// Column positions shared by the headings and the row cells. Xs, Heads and the array from
    /// Cells must keep the same length and order, since each is read with the same index.
    /// </summary>
    private static readonly float[] Xs = { -720, -450, -250, -80, 60, 200, 340, 480, 660 };
    private static readonly string[] Heads = { "#", "DATE (UTC)", "MODE", "SEED", "WAVES", "KILLS", "COINS", "TIME", "SCORE" };

    public static Entity Open(Entity canvas, RunHistory history)
    {
        // Must come before the screen is created, so that the new screen is not among the overlays
        // hidden here and shown again by Close.
        var hidden = OverlayStack.HideAll(canvas);
        var screen = UiKit.WholeScreen(canvas, NodeName);
        // The shade takes the clicks meant for what it hides.
        UiKit.TouchArea(UiKit.Panel(screen, "Shade", Vector3.Zero, new Vector2(4000, 4000), Backdrop, Depth, roundness: 0).Entity, new Vector2(4000, 4000));
        StatsScreen.Text(screen, "Title", "RUN HISTORY", new Vector2(0, 480), 60, Accent, 1200, bold: true);
        var b = history.Bests();
        var c = CultureInfo.InvariantCulture;
        StatsScreen.Text(screen, "Bests", b.Runs == 0 ? "No finished run yet: your runs are listed here when they end." :
            $"PERSONAL BESTS  -  score {ScoreFormat.Text(b.BestScore)}  -  wave {b.MostWaves}  -  {b.MostKills} kills  -  {b.MostCoins} coins  -  " +
            $"longest {StatsScreen.Clock(b.LongestSeconds)}  -  {b.Runs} run(s) played", new Vector2(0, 415), 30, Ink, 1800);
        for (int i = 0; i < Heads.Length; i++) StatsScreen.Text(screen, "Col" + i, Heads[i], new Vector2(Xs[i], 350), 24, Dim, 240);

        var runs = history.Last(RunHistory.MenuRows);
        var list = screen.CreateChild("Rows", Vector3.Zero);
        var pager = screen.AddComponent<HistoryPager>(p => { p.Runs = runs; p.Rows = list; p.Canvas = canvas; });
        var page = StatsScreen.Text(screen, "Page", "", new Vector2(0, -335), 26, Dim, 1200);
        // The label is set before Show(0) below, which writes the page text into it.
        pager.PageLabel = page;
        var (prev, _) = UiKit.Button(screen, "PrevButton", new Vector3(-330, -400, 0), new Vector2(200, 70), Blue, "< PREV", 30, depth: Depth + 20);
        var (next, _) = UiKit.Button(screen, "NextButton", new Vector3(330, -400, 0), new Vector2(200, 70), Blue, "NEXT >", 30, depth: Depth + 20);
        prev.GetComponent<UIButton>()!.OnClick.Add(() => pager.Turn(-1));
        next.GetComponent<UIButton>()!.OnClick.Add(() => pager.Turn(1));
        var (back, _) = UiKit.Button(screen, "BackButton", new Vector3(0, -490, 0), new Vector2(360, 80),
            new Color(0.3f, 0.32f, 0.36f, 0.95f), "BACK", 38, depth: Depth + 20);
        // BACK and the back key both end here. The alive check makes a second call do nothing, so
        // the hidden overlays are shown again only once.
        void Close() { if (!screen.IsAlive) return; Entity.Destroy(screen); OverlayStack.Show(hidden); }
        back.GetComponent<UIButton>()!.OnClick.Add(Close);
        screen.AddComponent<StatsScreenKeys>(k => k.OnBack = Close);
        pager.Show(0);
        return screen;
    }

    /// <summary>The cells of one history row.</summary>
    public static string[] Cells(RunHistoryEntry r)
    {
        // Numbers and the date are written with the invariant culture, so the player's locale does
        // not change them. The mode cell has three cases: no daily date gives "free", a daily run
        // that counted gives "daily", and one that did not gives "practice".
        var c = CultureInfo.InvariantCulture;
        return new[]
        {
            r.Id.ToString(c), r.Played.UtcDateTime.ToString("yyyy-MM-dd HH:mm", c),
            r.Daily != null ? (r.Counted ? "daily" : "practice") : "free", r.Seed.ToString(c), r.Waves.ToString(c), r.Kills.ToString(c),
            r.Coins.ToString(c), StatsScreen.Clock(r.Seconds), ScoreFormat.Text(r.Score),
        };
    }

    /// <summary>
    /// Builds one row under the pager's list entity. Slot is the place on the page, 0 to 9, not the
    /// index in the whole history.
    /// </summary>
    internal static void BuildRow(Entity rows, Entity canvas, RunHistoryEntry r, int slot)
    {
        // Slot 0 lies at 290 and slot 9 at 290 - 558 = -268, just above the page label at -335.
        // More rows to a page would need a smaller step.
        float y = 290 - slot * 62;
        var (row, _) = UiKit.Button(rows, $"Run{r.Id}", new Vector3(0, y, 0), new Vector2(1700, 54), Row, "", 20, depth: Depth + 5);
        var cells = Cells(r);
        for (int i = 0; i < cells.Length; i++)
            StatsScreen.Text(row, "C" + i, cells[i], new Vector2(Xs[i], 0), 26, r.Daily != null && i == 2 ? Accent : Ink, 240, bold: i == 0);
        row.GetComponent<UIButton>()!.OnClick.Add(() =>
        {
            // A run kept without statistics still opens the screen, with an empty set.
            var data = r.Stats ?? new RunStatsData();
            StatsScreen.Open(canvas, data, r, "RUN " + r.Id.ToString(CultureInfo.InvariantCulture));
        });
        // A run the leaderboard server verified opens its page there.
        if (RunHistory.Current.RunPageUrl(r.Id) is { } page)
        {
            // A child of the row button but at a greater depth, inside the row's right end: it
            // spans x 758 to 842 and the row ends at 850.
            var (web, _) = UiKit.Button(row, "RunPageButton", new Vector3(800, 0, 0), new Vector2(84, 44), Blue, "WEB", 22, depth: Depth + 8);
            web.GetComponent<UIButton>()!.OnClick.Add(() => RunPages.Open(Runtime.Current!, page));
        }
    }
}

/// <summary>Shows one page of the history list.</summary>
public sealed class HistoryPager : Component
{
    public IReadOnlyList<RunHistoryEntry> Runs = Array.Empty<RunHistoryEntry>();
    public Entity? Rows;
    public Entity? Canvas;
    public UILabel? PageLabel;
    public int Page { get; private set; }
    /// <summary>
    /// Rounds up, with at least one page: 50 runs give 59 / 10 = 5, 41 runs also give 5, and an
    /// empty list gives 1.
    /// </summary>
    public int Pages => Math.Max(1, (Runs.Count + HistoryScreen.PageRows - 1) / HistoryScreen.PageRows);

    /// <summary>
    /// Clamped, so PREV on the first page and NEXT on the last rebuild the same page.
    /// </summary>
    public void Turn(int by) => Show(Math.Clamp(Page + by, 0, Pages - 1));

    /// <summary>
    /// Expects a page from 0 to Pages - 1 and does not clamp it itself; Turn does that. Without
    /// Rows or Canvas it returns and leaves Page as it was.
    /// </summary>
    public void Show(int page)
    {
        if (Rows == null || Canvas == null) return;
        Page = page;
        // Loops over a copy, because destroying entities can change the child list being walked.
        foreach (var child in Rows.Children.ToArray()) Entity.Destroy(child);
        int first = page * HistoryScreen.PageRows;
        // The last page may be short: with 23 runs, page 2 builds indexes 20 to 22 in slots 0 to
        // 2.
        for (int i = first; i < Math.Min(Runs.Count, first + HistoryScreen.PageRows); i++) HistoryScreen.BuildRow(Rows, Canvas, Runs[i], i - first);
        if (PageLabel != null)
            PageLabel.Text = Runs.Count == 0 ? "" : $"page {page + 1} of {Pages}  -  the last {Runs.Count} run(s); pick one for its statistics";
    }
}

/// <summary>
/// The menu's daily challenge card: today's date (UTC) and seed, the player's best of the day, whether
/// the day's counted attempt is done, and PLAY.
/// </summary>
public static class DailyCard
{
    public const string NodeName = "DailyCard";
    private const int Depth = 250;

    public static Entity Open(Entity canvas, RunHistory history)
    {
        var hidden = OverlayStack.HideAll(canvas);
        var screen = UiKit.WholeScreen(canvas, NodeName);
        // The shade takes the clicks meant for what it hides.
        UiKit.TouchArea(UiKit.Panel(screen, "Shade", Vector3.Zero, new Vector2(4000, 4000), new Color(0.05f, 0.06f, 0.08f, 0.96f), Depth, roundness: 0).Entity, new Vector2(4000, 4000));
        var lines = Lines(DailyChallenge.Today, history);
        var accent = new Color(1f, 0.78f, 0.25f);
        StatsScreen.Text(screen, "Title", lines[0], new Vector2(0, 330), 64, accent, 1600, bold: true);
        for (int i = 1; i < lines.Length; i++)
            StatsScreen.Text(screen, "Line" + i, lines[i], new Vector2(0, 230 - (i - 1) * 70), 36, Color.White, 1700);
        var (play, _) = UiKit.Button(screen, "PlayDailyButton", new Vector3(0, -210, 0), new Vector2(460, 110),
            new Color(0.78f, 0.2f, 0.16f, 0.95f), "PLAY TODAY'S RUN", 40, depth: Depth + 20);
        play.GetComponent<UIButton>()!.OnClick.Add(PlayToday);
        var (back, _) = UiKit.Button(screen, "BackButton", new Vector3(0, -360, 0), new Vector2(360, 80),
            new Color(0.3f, 0.32f, 0.36f, 0.95f), "BACK", 38, depth: Depth + 20);
        void Close() { if (!screen.IsAlive) return; Entity.Destroy(screen); OverlayStack.Show(hidden); }
        back.GetComponent<UIButton>()!.OnClick.Add(Close);
        screen.AddComponent<StatsScreenKeys>(k => k.OnBack = Close);
        return screen;
    }

    /// <summary>The card's text for a day: title, seed, the counted attempt, the best, the rule.</summary>
    public static string[] Lines(DateOnly day, RunHistory history)
    {
        // Two separate look-ups: the best of the day may be a practice run, and is then marked so,
        // while the counted attempt decides the board line and the closing rule.
        var counted = history.DailyAttempt(day);
        var best = history.DailyBest(day);
        return new[]
        {
            "DAILY CHALLENGE " + DailyChallenge.Text(day),
            $"Everyone plays the same waves, spawns and drops today (seed {DailyChallenge.SeedFor(day)}).",
            counted == null ? "Not played yet: your first finished attempt goes on the board \"" + DailyChallenge.Board(day) + "\"."
                            : $"Your attempt on the board: wave {counted.Waves}, {counted.Coins} coins (score {ScoreFormat.Text(counted.Score)}).",
            best == null ? "Your best today: -" : $"Your best today: wave {best.Waves}, {best.Kills} kills, {best.Coins} coins{(best.Counted ? "" : " (practice)")}.",
            counted == null ? "Later attempts of the day are practice." : "Another attempt today is practice: it is kept in your history only.",
        };
    }

    public static void PlayToday()
    {
        // The day is read at the click, not taken from the card's text. This and the save flag are
        // set before the scene load, so they are in place when the map starts.
        RunPlan.NextDaily = DailyChallenge.Today;
        Persistence.SaveWave.SaveLoadStatus = false;
        Runtime.Current?.Scenes.Load(Scenes.GameScenes.ReleaseMAP02);
    }
}
