/*
 * Fixes how numbers become text. Custom formats round halves away from zero, while RoundToInt
 * sends halves to the even neighbour, so the same value can print differently depending on which
 * comes first.
 */
using Stockadia.Platform;

namespace Stockadia.Platform.Tests.Core;

public class NumberFormatTests
{
    /// <summary>
    /// A # shows nothing for a missing digit and a 0 pads, so 0 under "###" is empty text. As a
    /// float 1.005 lies just below the half; cutting it to seven digits first gives 1.005 and then
    /// 1.01.
    /// </summary>
    [Theory]
    [InlineData(5f, "00", "05")]
    [InlineData(2.5f, "#00", "03")]
    [InlineData(1.5f, "0.00", "1.50")]
    [InlineData(0f, "###", "")]
    [InlineData(0f, "##0.0", "0.0")]
    [InlineData(12.25f, "##0.0", "12.3")]
    [InlineData(1234.5f, "##0.0", "1234.5")]
    [InlineData(-3.25f, "##0.0", "-3.3")]
    [InlineData(-0.04f, "##0.0", "-0.0")]    // a debt that rounds to nothing still shows its sign
    [InlineData(-0.4f, "00", "-00")]
    [InlineData(59.6f, "00", "60")]
    [InlineData(7.4f, "00", "07")]
    [InlineData(0.4f, "###", "")]
    [InlineData(12.5f, "###", "13")]
    [InlineData(150f, "###", "150")]
    [InlineData(347f, "#00", "347")]
    [InlineData(3.14159f, "##0.00", "3.14")]  // the next-wave preview
    [InlineData(0.125f, "0.00", "0.13")]
    [InlineData(1.005f, "0.00", "1.01")]      // seven significant digits first, then halves away
    public void Custom_formats_round_halves_away_from_zero(float value, string format, string expected) =>
        Assert.Equal(expected, NumberFormat.Custom(value, format));

    /// <summary>
    /// 92.5 goes down to 92 and 97.5 up to 98, as both results are even.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(97.5f, 98)]
    [InlineData(92.5f, 92)]
    [InlineData(-0.5f, 0)]
    public void Integer_rounding_goes_to_the_even_neighbour(float value, int expected) =>
        Assert.Equal(expected, NumberFormat.RoundToInt(value));

    /// <summary>
    /// Here 2.5 becomes 2 before formatting; passed straight to Custom it would round to 3.
    /// </summary>
    [Theory]
    [InlineData(2.5f, "00000", "00002")]      // coins rounded to even, then at least five digits
    [InlineData(347f, "00000", "00347")]
    [InlineData(123456f, "00000", "123456")]  // formats only set minimum widths
    public void Integer_formats_after_rounding_to_even(float coins, string format, string expected) =>
        Assert.Equal(expected, NumberFormat.Custom(NumberFormat.RoundToInt(coins), format));

    /// <summary>
    /// Trailing zeros are left out, and 1234567.8 loses its fraction because seven digits are
    /// already used.
    /// </summary>
    [Theory]
    [InlineData(0.1f, "0.1")]
    [InlineData(2f, "2")]
    [InlineData(1f / 3f, "0.3333333")]
    [InlineData(1234567.8f, "1234568")]
    public void General_form_has_up_to_seven_significant_digits(float value, string expected) =>
        Assert.Equal(expected, NumberFormat.General(value));
}
