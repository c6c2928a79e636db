/*
 * Turns rows and figures the caller has already read into finished page bytes; nothing here
 * queries the store. A page method hands Shell a callback, which writes to the Html builder
 * between the site bar and the footer, so the order of calls is the order of the markup. Raw takes
 * markup as it stands, so names, board keys and other outside strings have to go through Text, El
 * or Link instead. DailyDay alone decides whether a board key is a daily one, and the titles,
 * addresses and empty-board messages follow its answer. The class keeps no state between calls.
 */
using Stockadia.Game.Core;
using Stockadia.Server.Store;

namespace Stockadia.Server.Pages;

/// <summary>The pages' markup: a shell around each page's content, every outside text escaped.</summary>
public static class Views
{
    /// <summary>
    /// Front links to page 3 as "Ranks below 100" because 100 front rows fill 100 / 50 = 2 pages,
    /// so page 3 starts at rank 101. Changing FrontRows or PageRows means changing that link and
    /// its words too.
    /// </summary>
    public const int FrontRows = 100, DailyRows = 10, PageRows = 50, PastDays = 14;

    /// <summary>The head, the site bar and the footer around a page's content.</summary>
    public static byte[] Shell(string title, Action<Html> content, bool refresh = false)
    {
        var h = new Html();
        h.Raw("<!doctype html><html lang=\"en\"><head><meta charset=\"utf-8\"><meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">");
        // The browser asks for the same address again after 5 seconds, for as long as the answer
        // carries this tag.
        if (refresh) h.Raw("<meta http-equiv=\"refresh\" content=\"5\">");
        h.Raw("<title>").Text(title).Raw(" - Stockadia</title><link rel=\"stylesheet\" href=\"").Raw(SiteFiles.CssPath).Raw("\">");
        h.Raw("<script src=\"").Raw(SiteFiles.ScriptPath).Raw("\" defer></script></head><body>");
        h.Raw("<header class=\"bar\"><a class=\"brand\" href=\"/\">Stockadia</a><span class=\"tag\">verified runs</span></header><main>");
        // Runs at once, inside the open main element, so the callback must close whatever it opens
        // before it returns.
        content(h);
        h.Raw("</main><footer>Every ranked run was re-simulated by this server from its replay.</footer></body></html>");
        return h.ToBytes();
    }

    /// <summary>
    /// The main board is tested first, then the daily form; any other key is shown as it is. The
    /// result is plain text, so whoever writes it to a page has to escape it.
    /// </summary>
    public static string BoardTitle(string board, string mainBoard) =>
        board == mainBoard ? "Best runs" : DailyDay(board) is { } d ? "Daily challenge " + DailyChallenge.Text(d) : "Board " + board;

    /// <summary>
    /// Skips the 6 characters of "daily-", parses the rest, then builds the key again from the day
    /// and compares. A text that parses but is not spelled as DailyChallenge.Board spells it gives
    /// null, so one day has just one key that counts as daily.
    /// </summary>
    public static DateOnly? DailyDay(string board) =>
        board.StartsWith("daily-", StringComparison.Ordinal) && DailyChallenge.TryParse(board[6..], out var d) && DailyChallenge.Board(d) == board ? d : null;

    /// <summary>Where a board's page is: a daily board under /daily/, any other under /boards/.</summary>
    public static string BoardHref(string board, int page = 1)
    {
        // A key that is not daily goes through Html.Segment, as it becomes one part of the path.
        // Page 1 gets no query, so a board's first page has a single address however it is
        // reached.
        string path = DailyDay(board) is { } d ? "/daily/" + DailyChallenge.Text(d) : "/boards/" + Html.Segment(board);
        return page > 1 ? path + "?page=" + page.ToString(Html.C) : path;
    }

    /// <summary>
    /// Run appends "/replay" to this for the download link, so the result must stay a bare path
    /// without a query.
    /// </summary>
    public static string RunHref(string runId) => "/runs/" + Html.Segment(runId);

    /// <summary>A board's rows as a table; each name links to its run.</summary>
    public static void BoardTable(Html h, IReadOnlyList<PageRow> rows, string caption, string empty)
    {
        // With no rows the caption is dropped and only the empty text is written, so callers may
        // pass a caption that would make no sense for an empty table.
        if (rows.Count == 0) { h.El("p", empty, "empty"); return; }
        h.Raw("<div class=\"scroll\"><table class=\"board\"><caption>").Text(caption)
         .Raw("</caption><thead><tr><th scope=\"col\" class=\"n\">#</th><th scope=\"col\">Name</th><th scope=\"col\" class=\"n\">Waves</th><th scope=\"col\" class=\"n\">Coins</th><th scope=\"col\">Date</th></tr></thead><tbody>");
        foreach (var r in rows)
        {
            // The podium class goes by rank, not by place in the list: a page that starts at rank
            // 51 has no podium rows.
            h.Raw(r.Rank <= 3 ? "<tr class=\"podium\">" : "<tr>").Raw("<td class=\"n\">").Num(r.Rank).Raw("</td><td class=\"name\">").Link(RunHref(r.RunId), r.Name)
             .Raw("</td><td class=\"n\">").Num(r.Waves).Raw("</td><td class=\"n\">").Num(r.Coins).Raw("</td><td>").Time(r.AchievedMs, withClock: false).Raw("</td></tr>");
        }
        h.Raw("</tbody></table></div>");
    }

    /// <summary>
    /// The totals count whole boards while the lists hold only their first rows. The day comes in
    /// as an argument, so the heading, the link to today's board and the list of past days agree
    /// even around midnight.
    /// </summary>
    public static byte[] Front(string mainBoard, IReadOnlyList<PageRow> top, long total, DateOnly today, IReadOnlyList<PageRow> daily, long dailyTotal,
        IReadOnlyList<(string Board, long Rows)> pastDays)
    {
        return Shell("Best runs", h =>
        {
            h.Raw("<div class=\"cols\"><section class=\"main\"><h1>Best runs</h1>");
            // With 100 rows out of 1234 the caption speaks of the top 100 and the full total; when
            // the list already holds the whole board it gives just the count.
            BoardTable(h, top, total > top.Count ? $"The top {top.Count} of {N(total)}" : $"{top.Count} ranked run(s)", "No run has been verified yet: play one with the leaderboard server set.");
            if (total > top.Count) h.Raw("<p class=\"more\">").Link(BoardHref(mainBoard, 3), "Ranks below 100").Raw("</p>");
            h.Raw("</section><aside><h2>Daily challenge ").Text(DailyChallenge.Text(today)).Raw("</h2>");
            BoardTable(h, daily, dailyTotal > daily.Count ? $"The top {daily.Count} of {N(dailyTotal)} today" : "Today's runs", "Nobody has finished today's challenge yet.");
            h.Raw("<p class=\"more\">").Link(BoardHref(DailyChallenge.Board(today)), "Today's whole board").Raw("</p>");
            h.Raw("<h2>Past days</h2>");
            // Drops keys that are not daily, and today's board, which has its own section above.
            // Since only keys with a day remain, the forced DailyDay value in the loop below
            // cannot be null.
            var past = pastDays.Where(d => DailyDay(d.Board) is { } day && day < today).ToList();
            if (past.Count == 0) h.El("p", "No past day has runs yet.", "empty");
            else
            {
                h.Raw("<ul class=\"days\">");
                foreach (var (board, rows) in past)
                    h.Raw("<li>").Link(BoardHref(board), DailyChallenge.Text(DailyDay(board)!.Value)).Raw(" <span class=\"dim\">").Num(rows).Raw(rows == 1 ? " run" : " runs").Raw("</span></li>");
                h.Raw("</ul>");
            }
            h.Raw("</aside></div>");
        });
    }

    public static byte[] Board(string board, string mainBoard, IReadOnlyList<PageRow> rows, long total, int page, int pages)
    {
        // The heading keeps this plain title; only the browser title names the page, and only from
        // page 2 on.
        string title = BoardTitle(board, mainBoard);
        return Shell(page > 1 ? $"{title}, page {page}" : title, h =>
        {
            h.El("h1", title);
            // The caption is built before BoardTable looks at the rows, so the fallbacks to 0 keep
            // an empty page from failing here; BoardTable then leaves the caption out.
            BoardTable(h, rows, total == 0 ? "No runs" : $"Ranks {N(rows.FirstOrDefault()?.Rank ?? 0)} to {N(rows.LastOrDefault()?.Rank ?? 0)} of {N(total)}",
                DailyDay(board) != null ? "Nobody has finished this day's challenge." : "No run has been verified on this board yet.");
            if (pages > 1)
            {
                h.Raw("<nav class=\"pages\" aria-label=\"Pages of the board\">");
                // Written by hand because the arrow is an entity, which has to go through Raw, and
                // the anchor needs a rel attribute. From page 2 this leads to the address without
                // a query.
                if (page > 1) h.Raw("<a rel=\"prev\" href=\"").Text(BoardHref(board, page - 1)).Raw("\">&larr; Better ranks</a>");
                h.Raw("<span>Page ").Num(page).Raw(" of ").Num(pages).Raw("</span>");
                if (page < pages) h.Raw("<a rel=\"next\" href=\"").Text(BoardHref(board, page + 1)).Raw("\">Lower ranks &rarr;</a>");
                h.Raw("</nav>");
            }
            h.Raw("<p class=\"more\">").Link("/", "All boards").Raw("</p>");
        });
    }

    public static byte[] Run(RunPage run, string mainBoard)
    {
        return Shell($"Run by {run.Name}", h =>
        {
            h.Raw("<h1>Run by <span class=\"who\">").Text(run.Name).Raw("</span></h1>");
            h.Raw("<p class=\"dim\">On ").Link(BoardHref(run.Board), BoardTitle(run.Board, mainBoard));
            if (run.VerifiedMs is { } v) h.Raw(", verified ").Time(v);
            h.Raw("</p><dl class=\"figures\">");
            Figure(h, "Waves", run.Waves.ToString("N0", Html.C));
            Figure(h, "Coins", run.Coins.ToString("N0", Html.C));
            // A missing count reads "-", which keeps it apart from a real 0; the play time below
            // does the same. Html.Clock takes seconds, so 90500 ms goes in as 90.5.
            Figure(h, "Kills", run.Kills is { } k ? k.ToString("N0", Html.C) : "-");
            Figure(h, "Play time", run.PlayMs is { } ms ? Html.Clock(ms / 1000.0) : "-");
            h.Raw("</dl>");

            // A run without stats falls through to the empty messages below. Weapons and Waves are
            // read without a null check, so a new RunStatsData has to start with both set.
            var stats = run.Stats ?? new RunStatsData();
            // Any one of the three figures keeps a weapon in the table, so one with damage but no
            // shots still gets a row.
            var weapons = stats.Weapons.Where(w => w.Shots > 0 || w.Kills > 0 || w.Damage > 0).ToList();
            h.Raw("<h2>Weapons</h2>");
            if (weapons.Count == 0) h.El("p", "No weapon was fired in this run.", "empty");
            else
            {
                h.Raw("<div class=\"scroll\"><table><thead><tr><th scope=\"col\">Weapon</th><th scope=\"col\" class=\"n\">Shots</th><th scope=\"col\" class=\"n\">Hits</th><th scope=\"col\" class=\"n\">Kills</th><th scope=\"col\" class=\"n\">Damage</th></tr></thead><tbody>");
                // The share of hits is left out at 0 shots, where it would divide by zero; 30 hits
                // of 120 shots read 25%. Damage is rounded to a whole number for display only.
                foreach (var w in weapons)
                    h.Raw("<tr><td>").Text(WeaponName(w.Kind)).Raw("</td><td class=\"n\">").Num(w.Shots).Raw("</td><td class=\"n\">").Num(w.Hits)
                     .Raw(w.Shots > 0 ? $" <span class=\"dim acc\">({100.0 * w.Hits / w.Shots:0}%)</span>" : "").Raw("</td><td class=\"n\">").Num(w.Kills)
                     .Raw("</td><td class=\"n\">").Num((long)Math.Round(w.Damage)).Raw("</td></tr>");
                h.Raw("</tbody></table></div>");
            }

            h.Raw("<h2>Wave by wave</h2>");
            if (stats.Waves.Length == 0) h.El("p", "This run has no wave figures.", "empty");
            else
            {
                // The axis and both bar lists come from the same array in the same order, so entry
                // i is the same wave in all three. Filtering or sorting one of them alone would
                // break that.
                var axis = stats.Waves.Select(w => w.Wave.ToString(Html.C)).ToList();
                var kills = stats.Waves.Select(w => new Bar(w.Wave.ToString(Html.C), w.Kills, $"Wave {w.Wave}: {w.Kills} kills")).ToList();
                var hurt = stats.Waves.Select(w => new Bar(w.Wave.ToString(Html.C), w.HeroDamage, $"Wave {w.Wave}: {w.HeroDamage:0} damage taken")).ToList();
                Charts.Panels(h, "waves", "Kills and damage taken per wave", axis, ("Kills", "kills", kills), ("Damage taken", "hurt", hurt));
                h.Raw("<details><summary>The figures of each wave</summary><div class=\"scroll\"><table><thead><tr><th scope=\"col\" class=\"n\">Wave</th><th scope=\"col\" class=\"n\">Kills</th><th scope=\"col\" class=\"n\">Damage taken</th><th scope=\"col\" class=\"n\">Time</th></tr></thead><tbody>");
                foreach (var w in stats.Waves)
                    h.Raw("<tr><td class=\"n\">").Num(w.Wave).Raw("</td><td class=\"n\">").Num(w.Kills).Raw("</td><td class=\"n\">").Num((long)Math.Round(w.HeroDamage))
                     .Raw("</td><td class=\"n\">").Text(Html.Clock(w.Seconds)).Raw("</td></tr>");
                h.Raw("</tbody></table></div></details>");
            }

            h.Raw("<h2>Watch it</h2><p>").Link(RunHref(run.Id) + "/replay", "Download the replay").Raw(", then play it back in the game:</p>");
            // The command names the file through ReplayFileName, so it has to match the name under
            // which the replay is downloaded.
            h.Raw("<pre><code>Stockadia --replay ").Text(ReplayFileName(run.Id)).Raw("</code></pre>");
        });
    }

    private static string N(long n) => n.ToString("N0", Html.C);

    /// <summary>
    /// Writes one name and value pair, valid only inside a dl, which the caller opens before the
    /// first figure and closes after the last.
    /// </summary>
    private static void Figure(Html h, string name, string value) =>
        h.Raw("<div><dt>").Text(name).Raw("</dt><dd>").Text(value).Raw("</dd></div>");

    /// <summary>
    /// The id goes in unescaped; Run passes the result through Text before it reaches the page.
    /// </summary>
    public static string ReplayFileName(string runId) => "stockadia-run-" + runId + Stockadia.Platform.Replays.Replay.Extension;

    /// <summary>A weapon kind as a player calls it ("MACHINEGUN" reads "Machine gun").</summary>
    public static string WeaponName(string kind) => kind switch
    {
        "GUN" => "Pistol",
        "MACHINEGUN" => "Machine gun",
        _ => kind.Length == 0 ? "?" : kind[..1].ToUpperInvariant() + kind[1..].ToLowerInvariant(),
    };

    /// <summary>A run still in the queue: its page comes when the verifier is done.</summary>
    public static byte[] Waiting(RunPage run) => Shell("Being verified", h =>
    {
        // The promise below that the page reloads rests on the refresh argument at the end of this
        // method; the two have to change together.
        h.El("h1", "This run is being verified");
        h.Raw("<p>The server is re-simulating the run by <span class=\"who\">").Text(run.Name).Raw("</span> from its replay; its page shows here when that is done. This page reloads by itself.</p>");
        h.Raw("<p class=\"more\">").Link("/", "All boards").Raw("</p>");
    }, refresh: true);

    /// <summary>
    /// Gives only the body; the HTTP status that goes with it is the caller's to set.
    /// </summary>
    public static byte[] Message(string title, string text) => Shell(title, h =>
    {
        h.El("h1", title);
        h.El("p", text);
        h.Raw("<p class=\"more\">").Link("/", "All boards").Raw("</p>");
    });

    public static byte[] Operator(IReadOnlyList<DailyCount> hits, QueueFigures q, IReadOnlyList<(string Day, long Runs)> rejections, int days)
    {
        return Shell("Operator", h =>
        {
            h.El("h1", "Operator");
            h.Raw("<h2>Verification queue</h2><dl class=\"figures\">");
            Figure(h, "Waiting", q.Waiting.ToString("N0", Html.C));
            Figure(h, "Running", q.Running.ToString("N0", Html.C));
            // Settled jobs are the sum of both outcomes, so Done equals Verified plus Rejected by
            // construction.
            Figure(h, "Done", (q.Verified + q.Rejected).ToString("N0", Html.C));
            Figure(h, "Verified", q.Verified.ToString("N0", Html.C));
            Figure(h, "Rejected", q.Rejected.ToString("N0", Html.C));
            h.Raw("</dl>");
            if (q.ByReason.Count > 0)
            {
                h.Raw("<div class=\"scroll\"><table><caption>Rejected runs by reason</caption><thead><tr><th scope=\"col\">Reason</th><th scope=\"col\" class=\"n\">Runs</th></tr></thead><tbody>");
                foreach (var (reason, n) in q.ByReason) h.Raw("<tr><td>").Text(reason).Raw("</td><td class=\"n\">").Num(n).Raw("</td></tr>");
                h.Raw("</tbody></table></div>");
            }
            // Lists the days oldest first, ending with today in UTC: for 14 days, i = 0 gives
            // today - 13 and i = 13 gives today.
            var span = Enumerable.Range(0, days).Select(i => DateTime.UtcNow.Date.AddDays(i + 1 - days).ToString("yyyy-MM-dd", Html.C)).ToList();
            // Day strings must have the yyyy-MM-dd form of the span to be found, and a day may
            // appear only once, as ToDictionary throws on a repeated key.
            var byDay = hits.ToDictionary(d => d.Day, d => d, StringComparer.Ordinal);
            h.Raw("<h2>Analytics hits a day</h2>");
            Charts.Bars(h, "hits", $"Analytics hits a day, the last {days} days", "Hits", "hits", span.Select(d =>
            {
                // Null for a day without a row, which is still drawn, with 0, so the chart has no
                // gaps. The label cuts the 5 characters of the year and its dash, leaving MM-dd.
                var c = byDay.GetValueOrDefault(d);
                return new Bar(d[5..], c?.Hits ?? 0, $"{d}: {c?.Hits ?? 0} hits ({c?.ScreenViews ?? 0} screen views, {c?.Events ?? 0} events)");
            }).ToList());
            // A day missing here reads as 0 through GetValueOrDefault, so quiet days keep their
            // place on the axis.
            var rej = rejections.ToDictionary(r => r.Day, r => r.Runs, StringComparer.Ordinal);
            h.Raw("<h2>Rejections a day</h2>");
            Charts.Bars(h, "rejections", $"Rejected runs a day, the last {days} days", "Rejected runs", "hurt", span.Select(d =>
                new Bar(d[5..], rej.GetValueOrDefault(d), $"{d}: {rej.GetValueOrDefault(d)} rejected")).ToList());
        });
    }
}
