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

    public static string Custom(int value, string format) => value.ToString(format, Inv);

    /// <summary>The general form: up to seven significant digits, no trailing zeros.</summary>
    public static string General(float value) => value.ToString("G7", Inv);

    public static string General(int value) => value.ToString(Inv);

    /// <summary>Nearest integer, halves to the even neighbour (2.5 gives 2, 3.5 gives 4).</summary>
    public static int RoundToInt(float value) => Mathx.RoundToInt(value);
}
