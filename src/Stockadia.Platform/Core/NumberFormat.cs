using System.Globalization;

namespace Stockadia.Platform;

/// <summary>
/// The number formats shown to the player, always in the invariant culture. Custom formats use "0"
/// (a digit always written) and "#" (a digit written only when significant) with fixed decimals, and
/// round halves away from zero on the value as a single-precision float shows it (seven significant
/// digits): "00" on 5 gives "05", "#00" on 2.5 gives "03", "0.00" on 1.5 gives "1.50", "###" on 0 gives "".
/// </summary>
public static class NumberFormat
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>Formats a float with a custom "0"/"#" format.</summary>
    public static string Custom(float value, string format)
    {
        if (!float.IsFinite(value) || MathF.Abs(value) > 7.9e27f) return value.ToString(format, Inv);
        // The float-to-decimal conversion keeps seven significant digits, which is how the player
        // sees a single-precision value; decimal formatting then rounds halves away from zero.
        decimal d = (decimal)value;
        string s = d.ToString(format, Inv);
        // Decimal formatting drops the sign of an amount that rounds to zero (-0.04 as "0.0"); a
        // negative amount keeps its leading minus sign.
        if (value < 0f && s.Length > 0 && s[0] != '-') s = "-" + s;
        return s;
    }

    /// <summary>
    /// <see cref="Custom(float, string)"/> written into <paramref name="destination"/> instead of a new
    /// string; false (nothing written) when it does not fit.
    /// </summary>
    public static bool TryCustom(float value, string format, Span<char> destination, out int written)
    {
        written = 0;
        if (!float.IsFinite(value) || MathF.Abs(value) > 7.9e27f) return value.TryFormat(destination, out written, format, Inv);
        decimal d = (decimal)value;
        if (!d.TryFormat(destination, out int n, format, Inv)) return false;
        if (value < 0f && n > 0 && destination[0] != '-')
        {
            if (n + 1 > destination.Length) return false;
            destination[..n].CopyTo(destination[1..]);
            destination[0] = '-';
            n++;
        }
        written = n;
        return true;
    }

    public static string Custom(int value, string format) => value.ToString(format, Inv);

    /// <summary>The general form: up to seven significant digits, no trailing zeros.</summary>
    public static string General(float value) => value.ToString("G7", Inv);

    public static string General(int value)
    {
        // Counters on screen (rounds, coins, kills) are redrawn with every change: each number's text
        // is made once and kept, so that a fight's read-outs make no new strings.
        if ((uint)value >= (uint)KeptInts.Length) return value.ToString(Inv);
        return KeptInts[value] ??= value.ToString(Inv);
    }

    private static readonly string?[] KeptInts = MakeKeptInts();

    // The small ones (a magazine, a wave's number) are ready from the start.
    private static string?[] MakeKeptInts()
    {
        var kept = new string?[1 << 16];
        for (int i = 0; i < 1024; i++) kept[i] = i.ToString(Inv);
        return kept;
    }

    /// <summary>Nearest integer, halves to the even neighbour (2.5 gives 2, 3.5 gives 4).</summary>
    public static int RoundToInt(float value) => Mathx.RoundToInt(value);
}
