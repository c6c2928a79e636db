using Stockadia.Platform;
using Stockadia.Platform.Storage;
using Stockadia.Platform.UI;

namespace Stockadia.Game.Online;

/// <summary>One leaderboard row as loaded.</summary>
public sealed class ScoreUIListData
{
    public string username = "";
    public long score;
    public int rank;
    public string ID = "";
    /// <summary>Not filled: the list draws no per-row picture.</summary>
    public SpriteImage? prfl;
}

/// <summary>
/// The sign-in panel: signs the player in to the games service (silently once they have signed in by
/// hand before), shows their name and picture, then loads the board's all-time top scores with the
/// players' names into the list.
/// </summary>
public sealed class GLogin : Component
{
    public const string AutoLoginKey = "AUTOLOGIN";

    public Entity? LogOutObject;
    public Entity? LoginObject;
    public UILabel? UserNameLB;
    public UILabel? ErrorMsg;
    public UITexture? mPImage;
    public UILabel? DebugLB;
    private string ImageURL = "";
    private readonly List<string> LBUserList = new();
    private readonly List<ScoreUIListData> SUIL = new();

    private static IGamesService Service => OnlineServices.Current.Games;
    private static string Board => OnlineServices.Current.Board;

    /// <summary>The rows of the last load (tests and diagnostics).</summary>
    public IReadOnlyList<ScoreUIListData> Rows => SUIL;

    protected override void Start()
    {
        Show(false);
        if (Service.IsSignedIn) ProcessAuthentication(true);
        else if (Prefs.GetInt(AutoLoginKey, 0) == 1) Service.SignIn(ProcessAuthentication);
        // The best runs of this computer need no sign-in: the list shows them from the start.
        else if (Service.Source == "local") LoadLeaderboard_2();
    }

    /// <summary>The sign-in button.</summary>
    public void LoginClick()
    {
        if (Service.IsSignedIn) return;
        Prefs.SetInt(AutoLoginKey, 1);
        Service.SignIn(ProcessAuthentication);
    }

    public void ProcessAuthentication(bool success)
    {
        if (!IsAlive) return;
        if (success)
        {
            Show(true);
            if (UserNameLB != null) UserNameLB.Text = Service.PlayerName;
            ImageURL = Service.PlayerId;
            DownloadPicture();
            if (ErrorMsg != null) ErrorMsg.Text = "";
            Invoke(nameof(LoadLeaderboard_2), 2f);
        }
        else
        {
            if (ErrorMsg != null) ErrorMsg.Text = "Error login";
            Show(false);
        }
    }

    private void Show(bool signedIn)
    {
        LogOutObject?.SetActive(!signedIn);
        LoginObject?.SetActive(signedIn);
    }

    /// <summary>The player's picture is drawn by the game from the player's id; nothing is downloaded.</summary>
    private void DownloadPicture()
    {
        if (mPImage == null || ImageURL.Length == 0) return;
        mPImage.Image = Avatar.Draw(ImageURL);
        mPImage.Version++;
    }

    /// <summary>Loads the top scores and fills the list (scheduled after sign-in).</summary>
    public void LoadLeaderboard_2()
    {
        if (DebugLB != null) DebugLB.Text = "Loading...";
        LBUserList.Clear();
        SUIL.Clear();
        string board = Board;
        Service.LoadScores(board, (ok, scores) =>
        {
            if (!ok || !IsAlive) return;
            foreach (var s in scores)
            {
                LBUserList.Add(s.PlayerId);
                SUIL.Add(new ScoreUIListData { score = s.Value, rank = s.Rank, ID = board, username = "" });
            }
            Status("Loading user names");
            Service.LoadPlayers(LBUserList.ToArray(), OnProfiles);
            Status(SUIL.Count == 0 ? "No runs on the board yet" : NumberFormat.General(SUIL.Count) + (SUIL.Count == 1 ? " run" : " runs") + " on the board");
        });
    }

    private void OnProfiles(IReadOnlyList<PlayerProfile?> profiles)
    {
        if (!IsAlive) return;
        for (int i = 0; i < profiles.Count && i < SUIL.Count; i++)
            if (profiles[i] is { } p) SUIL[i].username = p.DisplayName;
        ScoreListManager.API?.FillNewList(SUIL);
    }

    /// <summary>A diagnostic load that writes the scores as text into the debug label.</summary>
    public void LoadLeaderboard()
    {
        LBUserList.Clear();
        Service.LoadScores(Board, (ok, scores) =>
        {
            if (!IsAlive) return;
            if (!ok || scores.Count == 0) { if (DebugLB != null) DebugLB.Text = "No scores loaded"; return; }
            var sb = new System.Text.StringBuilder();
            sb.Append("Got ").Append(scores.Count).Append(" scores\n").Append("Leaderboard:\n");
            foreach (var s in scores)
            {
                sb.Append('\t').Append(s.PlayerId).Append(' ').Append(s.FormattedValue).Append(' ')
                  .Append(s.Date.ToString("u", System.Globalization.CultureInfo.InvariantCulture)).Append('\n');
                LBUserList.Add(s.PlayerId);
            }
            sb.Append("\n\n");
            if (DebugLB != null) DebugLB.Text = sb.ToString();
            Service.LoadPlayers(LBUserList.ToArray(), profiles =>
            {
                foreach (var p in profiles)
                    Append(p == null ? "Null user\n" : "Test : " + p.DisplayName + " " + (p.IsFriend ? "True" : "False") + "\n");
            });
        });
    }

    /// <summary>
    /// The games service's own view of the board: our server's board page in the browser; for the local
    /// board, whose only view is this list, a fresh load of the list.
    /// </summary>
    public void ShowLeaderboard()
    {
        if (Service is ServerGamesService server)
            Rt.Display.OpenUrl(new Uri(server.Server, "api/boards/" + Uri.EscapeDataString(Board) + "/top?n=100").AbsoluteUri);
        else LoadLeaderboard_2();
    }

    private void Append(string s) { if (DebugLB != null) DebugLB.Text += s; }

    /// <summary>The list's status line under the rows: one line, the latest step of the load.</summary>
    private void Status(string s) { if (DebugLB != null) DebugLB.Text = s; }
}

/// <summary>The leaderboard list: rebuilds its rows from the loaded scores, each unpacked into waves and coins.</summary>
public sealed class ScoreListManager : Component
{
    public static ScoreListManager? API { get => APISlot.Value; set => APISlot.Value = value; }
    private static readonly SessionSlot<ScoreListManager?> APISlot = new();
    /// <summary>The template of one row (carries a <see cref="ScoreListItem"/>).</summary>
    public Entity? ItemPrefab;

    protected override void Awake() => API = this;

    protected override void OnDestroy() { if (API == this) API = null; }

    public void FillNewList(List<ScoreUIListData> SUIL)
    {
        foreach (var child in Entity.Children.ToArray()) Entity.Destroy(child);
        if (ItemPrefab == null) return;
        foreach (var row in SUIL)
        {
            var copy = Templates.Create(ItemPrefab, Entity);
            copy.SetActive(true);
            string text = ScoreFormat.Text(row.score);
            copy.GetComponent<ScoreListItem>()?.Set(GetScore(text), GetSubScore(text), row.username, row.rank, row.ID);
        }
        if (GetComponent<UIGrid>() is { } grid) { grid.Enabled = true; grid.RepositionNow = true; grid.Reposition(); }
        if (GetComponent<UIAnchor>() is { } anchor) anchor.Enabled = true;
    }

    /// <summary>The wave part of a packed score's text: all but its last five characters.</summary>
    public static string GetScore(string longscore) => ScoreFormat.WaveText(longscore);

    /// <summary>The coin part of a packed score's text: its last five characters.</summary>
    public static string GetSubScore(string longscore) => ScoreFormat.CoinText(longscore);

    /// <summary>Two sample rows (for laying the list out).</summary>
    public void AddFakeItem() => FillNewList(new List<ScoreUIListData>
    {
        new() { score = 300030, rank = 1, username = "username 01" },
        new() { score = 1000500, rank = 2, username = "username 02" },
    });
}

/// <summary>One row of the leaderboard list.</summary>
public sealed class ScoreListItem : Component
{
    public UILabel? WaveScoreLB;
    public UILabel? UserNameLB;
    public UILabel? MoneyLB;
    public UILabel? RankLB;
    public string ID = "";
    public UITexture? prfl;

    public void Set(string waveScore, string moneyScore, string userName, int rank, string id)
    {
        if (WaveScoreLB != null) WaveScoreLB.Text = waveScore;
        if (MoneyLB != null) MoneyLB.Text = moneyScore;
        if (UserNameLB != null) UserNameLB.Text = userName;
        if (RankLB != null) RankLB.Text = NumberFormat.General(rank);
        ID = id;
    }
}

/// <summary>Pictures of players, drawn by the game from their id: a helmeted head on a coloured badge.</summary>
public static class Avatar
{
    public const int Size = 96;

    public static SpriteImage Draw(string seed)
    {
        uint h = 2166136261;
        foreach (char c in seed) { h ^= c; h *= 16777619; }
        var bg = Hsv((h % 360) / 360f, 0.55f, 0.55f);
        var helmet = Hsv(((h >> 9) % 360) / 360f, 0.45f, 0.35f);
        var skin = Hsv(0.07f, 0.35f + ((h >> 18) % 20) / 100f, 0.75f + ((h >> 22) % 20) / 100f);
        bool visor = (h & 0x800000) != 0;
        var px = new byte[Size * Size * 4];
        float cx = Size / 2f, cy = Size / 2f;
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                (float R, float G, float B, float A) c = (0, 0, 0, 0);
                if (r < Size * 0.48f) c = (bg.R, bg.G, bg.B, 1);
                float hx = dx / (Size * 0.26f), hy = (dy - Size * 0.04f) / (Size * 0.3f);
                if (hx * hx + hy * hy < 1) c = (skin.R, skin.G, skin.B, 1);
                if (hx * hx + hy * hy < 1.25f && dy < -Size * 0.08f) c = (helmet.R, helmet.G, helmet.B, 1);
                bool eyes = MathF.Abs(MathF.Abs(dx) - Size * 0.1f) < Size * 0.04f && MathF.Abs(dy + Size * 0.0f) < Size * 0.035f;
                if (eyes) c = visor ? (0.1f, 0.12f, 0.14f, 1) : (0.95f, 0.95f, 0.9f, 1);
                if (MathF.Abs(dx) < Size * 0.08f && MathF.Abs(dy - Size * 0.17f) < Size * 0.015f) c = (0.3f, 0.12f, 0.1f, 1);
                if (r >= Size * 0.46f && r < Size * 0.48f) c = (0.1f, 0.1f, 0.12f, 1);
                int i = (y * Size + x) * 4;
                px[i] = (byte)(c.R * 255); px[i + 1] = (byte)(c.G * 255); px[i + 2] = (byte)(c.B * 255); px[i + 3] = (byte)(c.A * 255);
            }
        return new SpriteImage("avatar_" + h.ToString("x8"), Size, Size, px);
    }

    private static (float R, float G, float B) Hsv(float hue, float s, float v)
    {
        float h6 = hue * 6f, f = h6 - MathF.Floor(h6);
        float p = v * (1 - s), q = v * (1 - s * f), t = v * (1 - s * (1 - f));
        return ((int)MathF.Floor(h6) % 6) switch
        {
            0 => (v, t, p),
            1 => (q, v, p),
            2 => (p, v, t),
            3 => (p, q, v),
            4 => (t, p, v),
            _ => (v, p, q),
        };
    }
}
