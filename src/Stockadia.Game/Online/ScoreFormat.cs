using System.Globalization;
using Stockadia.Platform;

namespace Stockadia.Game.Online;

/// <summary>
/// The leaderboard's packed score: the wave count's decimal digits followed by the coins rounded to an
/// integer (halves to even) and written with at least five digits, read as one signed 64-bit number.
/// Readers take the last five characters as the coins and everything before them as the waves.
/// </summary>
public static class ScoreFormat
{
    /// <summary>The most coins the five coin digits hold.</summary>
    public const int MaxCoins = 99_999;

    /// <summary>
    /// Packs a run's result. The coins are capped at 99,999: with six or more coin digits every reader
    /// would count the surplus digit as waves (3 waves and 123,456 coins would read back as 31 waves), so
    /// a rich run is reported with full waves and the highest coin figure the format can carry.
    /// Negative figures count as zero.
    /// </summary>
    public static long Pack(int waves, float coins)
    {
        long w = Math.Max(0, waves);
        long c = RoundCoins(coins);
        return w * 100_000L + c;
    }

    /// <summary>The coins as the score carries them: rounded halves to even, 0..99,999.</summary>
    public static int RoundCoins(float coins)
    {
        if (float.IsNaN(coins) || coins <= 0) return 0;
        double r = Math.Round((double)coins, MidpointRounding.ToEven);
        return r >= MaxCoins ? MaxCoins : (int)r;
    }

    /// <summary>The wave part of a score's text: all but its last five characters ("" when shorter).</summary>
    public static string WaveText(string longscore) =>
        longscore.Length > 5 ? longscore[..^5] : "";

    /// <summary>The coin part of a score's text: its last five characters (the whole text when shorter).</summary>
    public static string CoinText(string longscore) =>
        longscore.Length > 5 ? longscore[^5..] : longscore;

    /// <summary>The score written in decimal, as the list reads it.</summary>
    public static string Text(long score) => score.ToString(CultureInfo.InvariantCulture);

    /// <summary>Waves and coins read back from a packed score.</summary>
    public static (int Waves, int Coins) Unpack(long score)
    {
        string s = Text(Math.Max(0, score));
        string w = WaveText(s), c = CoinText(s);
        int waves = w.Length == 0 ? 0 : (int)Math.Min(int.MaxValue, long.Parse(w, CultureInfo.InvariantCulture));
        int coins = int.Parse(c, CultureInfo.InvariantCulture);
        return (waves, coins);
    }

    /// <summary>The end panel's score line and the analytics event action: "12 / 00347".</summary>
    public static string DisplayText(int waves, float coins) =>
        NumberFormat.General(Math.Max(0, waves)) + " / " + NumberFormat.Custom(RoundCoins(coins), "00000");
}
