/*
 * Builds the menu's profile card, rate button and best-runs list entirely in code, and scrolls
 * that list. Build creates the two cards, then hands the profile card's parts and the list's debug
 * label to one GLogin, whose methods become the click handlers of SIGN IN and LEADERBOARD. The
 * list is a grid inside a clipping panel, filled from a row template by ScoreListManager. The
 * arrow buttons call ScoreListScroll, which slides the whole grid behind the clip. The row
 * constants tie layout and scrolling together.
 */
using System.Numerics;
using Stockadia.Game.UI;
using Stockadia.Platform;
using Stockadia.Platform.Rendering;
using Stockadia.Platform.UI;

namespace Stockadia.Game.Online;

/// <summary>
/// The menu's online corner: the sign-in card (SIGN IN, or the player's picture and name with a
/// LEADERBOARD button), the rate button, and the scrolling list of the board's best runs.
/// </summary>
public static class LeaderboardPanel
{
    /// <summary>
    /// Sizes the card and the clip window, and also limits how far Move can scroll, so all three
    /// change together.
    /// </summary>
    public const int VisibleRows = 7;
    /// <summary>
    /// Serves as both the grid's cell height and the scroll step; they must match for a scrolled
    /// row to line up with the clip's edge.
    /// </summary>
    public const float RowHeight = 46f;
    private static readonly Color Card = new(0.07f, 0.08f, 0.1f, 0.78f);
    private static readonly Color Accent = new(1f, 0.78f, 0.25f);
    private static readonly Color Ink = new(0.93f, 0.93f, 0.9f);
    private static readonly Color Dim = new(0.7f, 0.72f, 0.72f);
    private static readonly Color Blue = new(0.16f, 0.42f, 0.66f, 0.95f);

    /// <summary>Builds both cards on a menu canvas; returns the sign-in panel.</summary>
    public static GLogin Build(Entity uiRoot)
    {
        // Sign-in card, left.
        // The left column, beside the menu's buttons: the profile card above the list.
        var login = UiKit.Anchor(uiRoot, "SignIn", AnchorSide.Left, new Vector2(260, 300));
        Box(login, "Back", new Vector2(440, 330), 5);
        UiKit.Label(login, "Heading", new Vector3(0, 130, 0), 34, Accent, bold: true, width: 420, depth: 6).Text = "YOUR PROFILE";

        var loggedOut = login.CreateChild("LogOutObject", Vector3.Zero);
        var (signIn, _) = UiKit.Button(loggedOut, "SignInButton", new Vector3(0, 30, 0), new Vector2(300, 90), Blue, "SIGN IN", 40, depth: 8);
        // Parented to the card itself rather than to either group, so switching between the
        // signed-out and signed-in groups does not hide an error.
        var error = UiKit.Label(login, "ErrorMsg", new Vector3(0, -40, 0), 28, new Color(1f, 0.45f, 0.4f), bold: true, width: 420, depth: 6);
        var note = UiKit.Label(loggedOut, "Note", new Vector3(0, -85, 0), 22, Dim, bold: false, width: 420, depth: 6);
        // Read once while building: the caption does not follow a later change of service. "local"
        // is what LocalGamesService reports as its source.
        note.Text = OnlineServices.Current.Games.Source == "local" ? "Best runs on this computer" : "Online board";

        var loggedIn = login.CreateChild("LoginObject", Vector3.Zero);
        var picture = loggedIn.CreateChild("Picture", new Vector3(-140, 45, 0)).AddComponent<UITexture>(t => { t.Width = 110; t.Height = 110; t.Depth = 7; });
        var name = UiKit.Label(loggedIn, "UserNameLB", new Vector3(60, 45, 0), 34, Ink, bold: true, width: 280, depth: 7);
        name.Alignment = TextAlignment.Left;
        name.Pivot = new Vector2(0.5f, 0.5f);
        var (board, _) = UiKit.Button(loggedIn, "LeaderboardButton", new Vector3(0, -70, 0), new Vector2(320, 80), Blue, "LEADERBOARD", 34, depth: 8);

        // RATE sits in the corner, away from the menu's own buttons; its message shows above it, over
        // the line of the menu's hint and the notice.
        var rate = UiKit.Button(uiRoot, "FeedbackButton", Vector3.Zero, new Vector2(300, 80),
            new Color(0.3f, 0.32f, 0.36f, 0.95f), "RATE STOCKADIA", 28, depth: 8).Button;
        UiKit.Pin(rate, AnchorSide.BottomRight, new Vector2(-200, 80));
        var rateMsg = UiKit.Anchored(uiRoot, "FeedbackMsg", AnchorSide.BottomRight, new Vector2(-40, 265), 24, bold: false, width: 900, TextAlignment.Right);
        rateMsg.Color = Dim;
        rate.AddComponent<FeedBackButton>(f => f.MessageLB = rateMsg);

        // The list, right.
        var listCard = UiKit.Anchor(uiRoot, "BestRuns", AnchorSide.Left, new Vector2(360, -110));
        // Seven rows of 46 give 322, plus 130 for heading, column titles and margins: 452. Centred
        // at -110, the card's top is at 116, just under the profile card, whose bottom edge is at
        // 300 - 165 = 135.
        float height = VisibleRows * RowHeight + 130;
        Box(listCard, "Back", new Vector2(660, height), 5);
        float top = height / 2;
        UiKit.Label(listCard, "Heading", new Vector3(0, top - 35, 0), 34, Accent, bold: true, width: 560, depth: 6).Text = "BEST RUNS";
        Row(listCard, "Columns", new Vector3(0, top - 80, 0), Dim, out var c1, out var c2, out var c3, out var c4);
        c1.Text = "#"; c2.Text = "NAME"; c3.Text = "WAVES"; c4.Text = "COINS";

        // The clip's centre: with top at 226 it is 226 - 105 - 161 = -40, so the window spans 121
        // down to -201, below the column titles at 146 and inside the card's bottom edge at -226.
        var clip = listCard.CreateChild("Clip", new Vector3(0, top - 105 - VisibleRows * RowHeight / 2, 0));
        clip.AddComponent<UIPanel>(p => { p.Depth = 1; p.Clipping = true; p.ClipRegion = new Vector4(0, 0, 660, VisibleRows * RowHeight); });
        // Half a window up, then half a row down (161 - 23 = 138), puts the first row's centre
        // where its upper edge touches the clip's top.
        var rows = clip.CreateChild("ScoreList", new Vector3(0, VisibleRows * RowHeight / 2 - RowHeight / 2, 0));
        rows.AddComponent<UIGrid>(g => { g.Arrangement = GridArrangement.Vertical; g.CellHeight = RowHeight; g.CellWidth = 640; });
        var manager = rows.AddComponent<ScoreListManager>(m => m.ItemPrefab = RowTemplate());
        var debug = UiKit.Label(listCard, "DebugLB", new Vector3(0, -top + 24, 0), 18, Dim.WithAlpha(0.7f), bold: false, width: 640, depth: 6);

        var (up, _) = UiKit.Button(listCard, "ScrollUp", new Vector3(210, top - 35, 0), new Vector2(52, 48), Blue, "^", 32, depth: 8);
        var (down, _) = UiKit.Button(listCard, "ScrollDown", new Vector3(275, top - 35, 0), new Vector2(52, 48), Blue, "v", 28, depth: 8);
        // Must sit on the same entity as the grid, because Move counts that entity's children and
        // shifts its position.
        var scroll = rows.AddComponent<ScoreListScroll>();
        up.GetComponent<UIButton>()!.OnClick.Add(() => scroll.Move(-1));
        down.GetComponent<UIButton>()!.OnClick.Add(() => scroll.Move(1));

        // Added only after the list card is built, since it also takes the debug label that lives
        // there.
        var g = login.AddComponent<GLogin>(l =>
        {
            l.LogOutObject = loggedOut; l.LoginObject = loggedIn; l.UserNameLB = name; l.ErrorMsg = error;
            l.mPImage = picture; l.DebugLB = debug;
        });
        signIn.GetComponent<UIButton>()!.OnClick.Add(g.LoginClick);
        board.GetComponent<UIButton>()!.OnClick.Add(g.ShowLeaderboard);
        // The card starts in its signed-out state, with only the SIGN IN group active.
        loggedIn.SetActive(false);
        return g;
    }

    private static void Box(Entity parent, string name, Vector2 size, int depth) =>
        UiKit.Panel(parent, name, Vector3.Zero, size, Card, depth, roundness: 0.12f);

    /// <summary>
    /// Used for both the column titles and the row template, so titles and values share the same x
    /// positions and widths. Across the 660-wide card the cells span -310 to -250, -240 to 50, 75
    /// to 195 and 200 to 320.
    /// </summary>
    private static void Row(Entity parent, string name, Vector3 at, Color color, out UILabel rank, out UILabel who, out UILabel waves, out UILabel coins)
    {
        var e = parent.CreateChild(name, at);
        rank = Cell(e, "RankLB", -280, 60, color, TextAlignment.Center);
        who = Cell(e, "UserNameLB", -95, 290, color, TextAlignment.Left);
        waves = Cell(e, "WaveScoreLB", 135, 120, color, TextAlignment.Center);
        coins = Cell(e, "MoneyLB", 260, 120, color, TextAlignment.Center);
    }

    private static UILabel Cell(Entity row, string name, float x, float width, Color color, TextAlignment align)
    {
        // The cell's name also picks its weight: everything but the player name is bold, so
        // renaming that cell would change its look.
        var l = UiKit.Label(row, name, new Vector3(x, 0, 0), 28, color, bold: name != "UserNameLB", width: width, depth: 7);
        l.Alignment = align;
        return l;
    }

    /// <summary>The template of one list row, kept out of the scene.</summary>
    private static Entity RowTemplate()
    {
        var t = new Entity("ScoreRow");
        Row(t, "Cells", Vector3.Zero, Ink, out var rank, out var who, out var waves, out var coins);
        t.AddComponent<ScoreListItem>(i => { i.RankLB = rank; i.UserNameLB = who; i.WaveScoreLB = waves; i.MoneyLB = coins; });
        // Inactive and without a parent, the template is neither shown nor counted as a row by
        // Move.
        t.SetActive(false);
        return t;
    }
}

/// <summary>Scrolls the list by whole rows with the arrow buttons.</summary>
public sealed class ScoreListScroll : Component
{
    private int _first;
    private Vector3 _origin;
    private bool _originSet;

    public int FirstRow => _first;

    public void Move(int rows)
    {
        // The resting position is captured once, before the first shift; each later move is
        // measured from it, so offsets do not add up.
        if (!_originSet) { _origin = Entity.LocalPosition; _originSet = true; }
        int count = 0;
        // Hidden rows and rows already being destroyed are left out, otherwise a refreshed list
        // could scroll past its real end.
        foreach (var c in Entity.Children) if (c.ActiveSelf && !c.IsDestroying) count++;
        // With 10 rows the first visible index stops at 3; with 7 or fewer the upper limit is 0
        // and the list stays put.
        _first = Math.Clamp(_first + rows, 0, Math.Max(0, count - LeaderboardPanel.VisibleRows));
        // Raising the grid brings later rows into view: index 3 lifts it by 138.
        Entity.LocalPosition = _origin + new Vector3(0, _first * LeaderboardPanel.RowHeight, 0);
    }
}
