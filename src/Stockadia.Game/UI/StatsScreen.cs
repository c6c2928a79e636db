/*
 * Builds a full-screen statistics card for one run and takes it down again. EndStatistics.Open
 * picks the canvas and the figures, then StatsScreen.Open hides the canvas's other children
 * through OverlayStack and draws each section from the data it was handed. The card is drawn once,
 * so later changes to the figures or the palette do not reach an open screen. The BACK button and
 * the pause key, polled by StatsScreenKeys, both lead to Close, which destroys the card, shows the
 * entities remembered at opening and then runs the caller's callback.
 */
using System.Globalization;
using System.Numerics;
using Stockadia.Game.Core;
using Stockadia.Game.Persistence;
using Stockadia.Platform;
using Stockadia.Platform.Rendering;
using Stockadia.Platform.Storage;
using Stockadia.Platform.UI;

namespace Stockadia.Game.UI;

/// <summary>
/// The colours of the statistics charts: the game's gold and green, or, with the colour-blind palette
/// on, orange against sky blue (told apart by hue and by brightness).
/// </summary>
public static class StatsColors
{
    /// <summary>
    /// Read from the settings at each access, so a chart takes the palette in force at the moment
    /// it is built.
    /// </summary>
    public static bool ColorBlind => GameSettings.ColorBlind;

    /// <summary>
    /// Kill pay and pickups are stacked in the same bar, so these two colours must stay easy to
    /// tell apart in both palettes. Kills and Weapon each colour a chart of their own.
    /// </summary>
    public static Color KillPay => ColorBlind ? Color.FromHex("#e69f00") : new Color(1f, 0.78f, 0.25f);
    public static Color Pickups => ColorBlind ? Color.FromHex("#56b4e9") : new Color(0.35f, 0.78f, 0.35f);
    public static Color Kills => ColorBlind ? Color.FromHex("#0072b2") : new Color(0.85f, 0.28f, 0.22f);
    public static Color Weapon => ColorBlind ? Color.FromHex("#e69f00") : new Color(1f, 0.78f, 0.25f);
}

/// <summary>
/// The statistics of one run on a full-screen card: the figures of the run, the weapon table with the
/// weapon split as bars, the items' kills and damage, and the coins (kill pay and pickups stacked) and
/// kills of each wave as bar charts. Laid out on the 1920 × 1080 canvas, so it reads the same at
/// 1280 × 720 and at 1024 × 600. While it is open, everything else on the canvas is hidden.
/// </summary>
public static class StatsScreen
{
    public const string NodeName = "StatsScreen";
    /// <summary>
    /// Base of the screen's layers: shade at +0, cards at +1, tracks and grid lines at +2, bars and
    /// swatches at +3, text at +10, the BACK button at +20. A new element needs an offset that fits
    /// this order.
    /// </summary>
    private const int Depth = 300;
    private static readonly Color Backdrop = new(0.05f, 0.06f, 0.08f, 0.96f);
    private static readonly Color Card = new(0.12f, 0.13f, 0.16f, 0.95f);
    private static readonly Color Accent = new(1f, 0.78f, 0.25f);
    private static readonly Color Ink = new(0.95f, 0.95f, 0.92f);
    private static readonly Color Dim = new(0.68f, 0.7f, 0.7f);
    private static readonly Color Grid = new(1f, 1f, 1f, 0.12f);

    /// <summary>
    /// Indexed by the numeric value of Vantor.WEAPONS, so the order must follow that enum. A kind
    /// whose value lies past the end is shown under its raw name.
    /// </summary>
    private static readonly string[] WeaponNames = { "PISTOL", "SHOTGUN", "SNIPER", "RIFLE", "ROCKETS", "MACHINE GUN" };

    /// <summary>Opens the screen on <paramref name="canvas"/> (the entity with the UI root); closing it shows what was hidden and runs <paramref name="closed"/>.</summary>
    public static Entity Open(Entity canvas, RunStatsData data, RunHistoryEntry? run, string heading, Action? closed = null)
    {
        // Hiding comes before the screen is created under the same canvas; the other way round the
        // new screen would be hidden along with the rest.
        var hidden = OverlayStack.HideAll(canvas);
        var screen = UiKit.WholeScreen(canvas, NodeName);
        // The shade takes the clicks meant for what it hides.
        UiKit.TouchArea(UiKit.Panel(screen, "Shade", Vector3.Zero, new Vector2(4000, 4000), Backdrop, Depth, roundness: 0).Entity, new Vector2(4000, 4000));
        Text(screen, "Title", heading, new Vector2(0, 490), 60, Accent, 1600, bold: true);
        var summary = Summary(data, run);
        Text(screen, "Summary", summary[0], new Vector2(0, 438), 28, Ink, 1800);
        Text(screen, "Summary2", summary[1], new Vector2(0, 398), 26, Dim, 1800);

        WeaponTable(screen, data, new Vector2(-500, 240));
        WeaponSplit(screen, data, new Vector2(-500, -150));
        Items(screen, data, new Vector2(-500, -375));

        var waves = data.Waves;
        // Both arrays keep the order of the waves, because Chart matches the series to the waves
        // by index.
        var pay = waves.Select(w => w.KillPay).ToArray();
        var picked = waves.Select(w => w.PickupCoins).ToArray();
        Chart(screen, "CoinsChart", "COINS BY WAVE", new Vector2(470, 185), waves, pay, picked, StatsColors.KillPay, StatsColors.Pickups,
              "kill pay", "pickups");
        // With no second series the first fills the whole bar, so the default colour passed here
        // is never drawn.
        Chart(screen, "KillsChart", "KILLS BY WAVE", new Vector2(470, -210), waves, waves.Select(w => (float)w.Kills).ToArray(), null,
              StatsColors.Kills, default, "kills", null);

        var (back, _) = UiKit.Button(screen, "BackButton", new Vector3(0, -490, 0), new Vector2(360, 80),
            new Color(0.3f, 0.32f, 0.36f, 0.95f), "BACK", 38, depth: Depth + 20);
        // The button and the key share one hidden list and one callback, so either way out
        // restores the same entities.
        back.GetComponent<UIButton>()!.OnClick.Add(() => Close(screen, hidden, closed));
        screen.AddComponent<StatsScreenKeys>(k => k.OnBack = () => Close(screen, hidden, closed));
        return screen;
    }

    private static void Close(Entity screen, List<Entity> hidden, Action? closed)
    {
        // The button and the key can both ask to close. Once the screen is gone a further call
        // stops here, so the callback does not run again.
        if (!screen.IsAlive) return;
        Entity.Destroy(screen);
        // The old contents are back before the callback runs, so the callback may work on them or
        // open something else over them.
        OverlayStack.Show(hidden);
        closed?.Invoke();
    }

    /// <summary>Two lines: which run it was, then its totals.</summary>
    public static string[] Summary(RunStatsData data, RunHistoryEntry? run)
    {
        var c = CultureInfo.InvariantCulture;
        // Earned coins are summed from their own column, not from kill pay plus pickups, so the
        // figures in the brackets add up to it only as far as the recorded rows do.
        float earned = data.Waves.Sum(w => w.CoinsEarned), spent = data.Waves.Sum(w => w.CoinsSpent);
        // Without a history entry the line has no date, seed or score, and the time comes from the
        // statistics instead. The practice mark is added only to a daily run that did not count.
        string head = run == null ? "This run" :
            (run.Daily != null ? $"Daily {run.Daily}{(run.Counted ? "" : " (practice)")}" : "Free run") +
            $"  -  {run.Played.UtcDateTime.ToString("yyyy-MM-dd HH:mm", c)} UTC  -  seed {run.Seed}  -  score {run.Score}";
        return new[]
        {
            $"{head}  -  {data.Waves.Length} wave(s), {data.TotalKills} kills, {Clock(run?.Seconds ?? data.TotalSeconds)}",
            $"coins earned {earned.ToString("0", c)} (kill pay {data.Waves.Sum(w => w.KillPay).ToString("0", c)}, pickups {data.Waves.Sum(w => w.PickupCoins).ToString("0", c)}), spent {spent.ToString("0", c)}  -  damage taken {data.Waves.Sum(w => w.HeroDamage).ToString("0", c)}  -  " +
               $"items placed {data.Waves.Sum(w => w.ItemsPlaced)}, lost {data.Waves.Sum(w => w.ItemsLost)}",
        };
    }

    /// <summary>
    /// Formats seconds as m:ss, or h:mm:ss from one hour on: 75 gives "1:15" and 3725 gives
    /// "1:02:05".
    /// </summary>
    public static string Clock(double seconds)
    {
        // Rounding comes before the split into parts, so 59.6 becomes "1:00" and not "0:60".
        // Negative input shows as "0:00".
        var t = TimeSpan.FromSeconds(Math.Max(0, Math.Round(seconds)));
        // Hours are taken from the total, since the Hours part starts again at 0 after a day: 25
        // hours reads "25:00:00".
        return t.TotalHours >= 1 ? $"{(int)t.TotalHours}:{t.Minutes:00}:{t.Seconds:00}" : $"{t.Minutes}:{t.Seconds:00}";
    }

    /// <summary>
    /// Turns a recorded kind into its display name; text that does not parse as a weapon is
    /// returned unchanged, so an unknown row still shows.
    /// </summary>
    private static string WeaponName(string kind) =>
        Enum.TryParse<Vantor.WEAPONS>(kind, out var k) && (int)k < WeaponNames.Length ? WeaponNames[(int)k] : kind;

    private static void WeaponTable(Entity screen, RunStatsData data, Vector2 at)
    {
        var box = screen.CreateChild("WeaponTable", new Vector3(at, 0));
        UiKit.Panel(box, "Back", new Vector3(0, -100, 0), new Vector2(820, 390), Card, Depth + 1, roundness: 0.08f);
        Text(box, "Heading", "WEAPONS", new Vector2(0, 60), 32, Accent, 800, bold: true);
        // Column centres, matched by index with the headings and with each row's cells; the three
        // arrays must keep the same length and order.
        float[] xs = { -270, -90, 10, 110, 210, 320 };
        string[] heads = { "WEAPON", "SHOTS", "HITS", "ACC.", "KILLS", "DAMAGE" };
        for (int i = 0; i < heads.Length; i++) Text(box, "Col" + i, heads[i], new Vector2(xs[i], 15), 24, Dim, i == 0 ? 240 : 110);
        var c = CultureInfo.InvariantCulture;
        for (int r = 0; r < data.Weapons.Length; r++)
        {
            var w = data.Weapons[r];
            // Rows step down by 44 units. Six rows end at y -250, inside a card whose lower edge
            // is at -295; a seventh would sit on that edge.
            float y = -30 - r * 44;
            // 100.0 comes first so that the division is done in floating point: 7 hits from 20
            // shots give "35%". A weapon that was never fired shows a dash, which also avoids
            // dividing by zero.
            string acc = w.Shots > 0 ? (100.0 * w.Hits / w.Shots).ToString("0", c) + "%" : "-";
            string[] cells = { WeaponName(w.Kind), w.Shots.ToString(c), w.Hits.ToString(c), acc, w.Kills.ToString(c), w.Damage.ToString("0.#", c) };
            var ink = w.Shots > 0 ? Ink : Dim;
            for (int i = 0; i < cells.Length; i++) Text(box, $"R{r}C{i}", cells[i], new Vector2(xs[i], y), 26, ink, i == 0 ? 240 : 110, bold: i == 0);
        }
    }

    private static void WeaponSplit(Entity screen, RunStatsData data, Vector2 at)
    {
        var box = screen.CreateChild("WeaponSplit", new Vector3(at, 0));
        UiKit.Panel(box, "Back", new Vector3(0, -50, 0), new Vector2(820, 330), Card, Depth + 1, roundness: 0.08f);
        Text(box, "Heading", "WEAPON SPLIT (share of the damage dealt)", new Vector2(0, 78), 28, Accent, 800, bold: true);
        float total = data.Weapons.Sum(w => w.Damage);
        const float barMax = 430f;
        var c = CultureInfo.InvariantCulture;
        for (int r = 0; r < data.Weapons.Length; r++)
        {
            var w = data.Weapons[r];
            float y = 40 - r * 40;
            // When no weapon did damage every share is 0, and the rows show empty tracks with
            // "0%".
            float share = total > 0 ? w.Damage / total : 0f;
            Text(box, $"Name{r}", WeaponName(w.Kind), new Vector2(-290, y), 24, Ink, 200, align: TextAlignment.Right);
            UiKit.Panel(box, $"Track{r}", new Vector3(-170 + barMax / 2, y, 0), new Vector2(barMax, 26), Grid, Depth + 2, roundness: 0.3f);
            if (share > 0)
            {
                // Bars are placed by their centre, so half the length is added to keep the left
                // end at -170. A share of 0.25 is 107.5 long and centred at -116.25. The minimum
                // of 4 keeps a tiny share visible.
                float len = Math.Max(4f, share * barMax);
                UiKit.Panel(box, $"Bar{r}", new Vector3(-170 + len / 2, y, 0), new Vector2(len, 26), StatsColors.Weapon, Depth + 3, roundness: 0.3f);
            }
            Text(box, $"Share{r}", (share * 100).ToString("0", c) + "%  (" + w.Kills.ToString(c) + " kills)", new Vector2(340, y), 22, Dim, 160);
        }
    }

    private static void Items(Entity screen, RunStatsData data, Vector2 at)
    {
        var box = screen.CreateChild("ItemTable", new Vector3(at, 0));
        UiKit.Panel(box, "Back", Vector3.Zero, new Vector2(820, 100), Card, Depth + 1, roundness: 0.15f);
        Text(box, "Heading", "ITEMS", new Vector2(0, 30), 28, Accent, 800, bold: true);
        var c = CultureInfo.InvariantCulture;
        // Items that neither killed nor did damage are left out, which keeps the single line
        // short.
        var used = data.Items.Where(i => i.Kills > 0 || i.Damage > 0).ToArray();
        string line = used.Length == 0
            ? "No item hurt a zombie in this run."
            : string.Join("   ", used.Select(i => $"{i.Kind.Replace('_', ' ')}: {i.Kills.ToString(c)} kills, {i.Damage.ToString("0", c)} dmg"));
        Text(box, "Line", line, new Vector2(0, -18), 22, Ink, 800);
    }

    /// <summary>A bar chart of one figure per wave; with <paramref name="second"/> the bars are stacked.</summary>
    private static void Chart(Entity screen, string name, string heading, Vector2 at, WaveStatsRow[] waves, float[] first, float[]? second,
                              Color firstColor, Color secondColor, string firstName, string? secondName)
    {
        const float w = 800f, h = 250f;
        var box = screen.CreateChild(name, new Vector3(at, 0));
        UiKit.Panel(box, "Back", new Vector3(0, 0, 0), new Vector2(w + 140, h + 130), Card, Depth + 1, roundness: 0.08f);
        Text(box, "Heading", heading, new Vector2(-w / 2 + 200, h / 2 + 40), 30, Accent, 420, bold: true, align: TextAlignment.Left);
        // The legend tells the series apart by name as well as by colour.
        Legend(box, "Legend1", new Vector2(w / 2 - 300, h / 2 + 40), firstColor, firstName);
        if (secondName != null) Legend(box, "Legend2", new Vector2(w / 2 - 110, h / 2 + 40), secondColor, secondName);

        var totals = new float[waves.Length];
        // Heights are scaled by the stacked sum, not by either series alone, so a full stack fits
        // the axis. Both series need a value for every wave.
        for (int i = 0; i < totals.Length; i++) totals[i] = first[i] + (second?[i] ?? 0f);
        var layout = ChartScale.Layout(totals, w, h);
        // Left end and base line of the plot in the card's coordinates, -370 and -135; bars, grid
        // lines and axis texts are all offset from these two.
        float left = -w / 2 + 30, bottom = -h / 2 - 10;
        var c = CultureInfo.InvariantCulture;
        // Axis: the base line, the half and top grid lines with their values.
        UiKit.Panel(box, "Axis", new Vector3(left + w / 2, bottom, 0), new Vector2(w, 3), Dim, Depth + 2, roundness: 0);
        foreach (var (f, label) in new[] { (0.5f, "Half"), (1f, "Top") })
        {
            UiKit.Panel(box, "Grid" + label, new Vector3(left + w / 2, bottom + h * f, 0), new Vector2(w, 2), Grid, Depth + 2, roundness: 0);
            // Values under 10 keep one decimal so the half line stays exact: a top of 15 gives
            // "7.5" and "15".
            Text(box, "Axis" + label, (layout.AxisMax * f).ToString(layout.AxisMax * f >= 10 ? "0" : "0.#", c), new Vector2(left - 40, bottom + h * f), 22, Dim, 70,
                 align: TextAlignment.Right);
        }
        Text(box, "Axis0", "0", new Vector2(left - 40, bottom), 22, Dim, 70, align: TextAlignment.Right);
        if (waves.Length == 0) Text(box, "Empty", "No wave was fought.", new Vector2(0, 0), 26, Dim, 600);

        for (int i = 0; i < waves.Length; i++)
        {
            float x = left + layout.CenterX(i);
            float total = layout.Heights[i];
            // Splits the laid-out height in the ratio of the two series: pay 30 and pickups 10 in
            // a bar 200 high give 150 below and 50 above. A wave with a total of 0 skips the
            // division and gets no bar.
            float lower = totals[i] > 0 ? total * (first[i] / totals[i]) : 0f;
            if (lower > 0.5f) UiKit.Panel(box, $"Bar{i}", new Vector3(x, bottom + lower / 2, 0), new Vector2(layout.BarWidth, lower), firstColor, Depth + 3, roundness: 0);
            float upper = total - lower;
            if (upper > 0.5f) UiKit.Panel(box, $"Top{i}", new Vector3(x, bottom + lower + upper / 2, 0), new Vector2(layout.BarWidth, upper), secondColor, Depth + 3, roundness: 0);
            // The && binds tighter than the ||: every LabelEvery-th wave is labelled, counting
            // from the first, and the last one is added only when the run has at most MaxLabels
            // waves.
            if (i % layout.LabelEvery == 0 || i == waves.Length - 1 && waves.Length <= ChartScale.MaxLabels)
                Text(box, $"Wave{i}", waves[i].Wave.ToString(c), new Vector2(x, bottom - 22), 20, Dim, 60);
        }
        Text(box, "XAxis", "wave", new Vector2(left + w - 60, bottom - 46), 20, Dim, 120, align: TextAlignment.Right);
    }

    private static void Legend(Entity box, string name, Vector2 at, Color color, string text)
    {
        UiKit.Panel(box, name + "Swatch", new Vector3(at.X - 70, at.Y, 0), new Vector2(24, 24), color, Depth + 3, roundness: 0.2f);
        Text(box, name, text, new Vector2(at.X + 20, at.Y), 22, Ink, 140, align: TextAlignment.Left);
    }

    /// <summary>
    /// Places every text of this screen on one layer above the cards and bars; width is the room
    /// the caller allows the label.
    /// </summary>
    internal static UILabel Text(Entity parent, string name, string text, Vector2 at, float size, Color color, float width, bool bold = false,
                                 TextAlignment align = TextAlignment.Center)
    {
        var l = UiKit.Label(parent, name, new Vector3(at, 0), size, color, bold, width, Depth + 10);
        l.Alignment = align;
        l.Text = text;
        return l;
    }
}

/// <summary>The end panel's STATISTICS: this run's figures on the statistics screen.</summary>
public static class EndStatistics
{
    public static Entity? Open(Entity panel)
    {
        // Climbs to the UI root so that the whole canvas is covered; without one, the panel itself
        // acts as the canvas and its children are hidden.
        var canvas = panel.GetComponentInParent<UIRoot>()?.Entity ?? panel;
        var kept = RunHistoryRecorder.LastEntry;
        // The figures stored with the last history entry win; the live snapshot stands in when
        // there is no entry or it holds no statistics.
        var data = kept?.Stats ?? RunStatistics.Snapshot();
        return StatsScreen.Open(canvas, data, kept, "RUN STATISTICS");
    }
}

/// <summary>Esc (the pause key) or Back closes the screen it sits on.</summary>
public sealed class StatsScreenKeys : Component
{
    public Action? OnBack;
    protected override void Update()
    {
        if (Rt.Input.WasPressed("Pause")) OnBack?.Invoke();
    }
}

/// <summary>Hides a canvas's contents while a full-screen card is open and shows them again after.</summary>
public static class OverlayStack
{
    /// <summary>
    /// Returns just the children it switched off, and the caller must hand that list back to Show.
    /// Children added or switched on later are not hidden.
    /// </summary>
    public static List<Entity> HideAll(Entity canvas)
    {
        var hidden = new List<Entity>();
        // Walks a copy, so a change to the child list while entities are being switched off cannot
        // disturb the loop.
        foreach (var child in canvas.Children.ToArray())
        {
            // A child that was already inactive stays off the list, or Show would switch it on.
            // Cameras stay active so that they go on drawing.
            if (!child.ActiveSelf || child.GetComponent<Camera>() != null) continue;
            child.SetActive(false);
            hidden.Add(child);
        }
        return hidden;
    }

    public static void Show(List<Entity> hidden)
    {
        // An entity may have been destroyed while the card was open, so dead ones are passed over.
        foreach (var e in hidden) if (e.IsAlive) e.SetActive(true);
    }
}
