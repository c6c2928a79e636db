/*
 * Checks the arithmetic of ChartScale without drawing anything. NiceCeiling picks a round top for
 * the axis, and Layout turns values into bar heights, widths, centres and label spacing against
 * such a top. The cases cover a single bar, a crowded chart and input with no usable value.
 */
using Stockadia.Game.UI;

namespace Stockadia.Game.Tests.UI;

public class ChartScaleTests
{
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-4f, 1f)]
    [InlineData(float.NaN, 1f)]
    [InlineData(1f, 1f)]
    [InlineData(3f, 5f)]
    [InlineData(7f, 10f)]
    [InlineData(10f, 10f)]
    [InlineData(11f, 20f)]
    [InlineData(0.3f, 0.5f)]
    [InlineData(250f, 500f)]
    [InlineData(1234f, 2000f)]
    public void The_axis_ends_at_a_round_number_at_or_above_the_largest_value(float max, float axis) =>
        Assert.Equal(axis, ChartScale.NiceCeiling(max), 4);

    [Fact]
    public void One_wave_gets_one_bar_of_the_widest_size_centred_and_scaled_to_the_axis()
    {
        // The axis for 3 ends at 5, so the bar is 3 / 5 * 250 = 150 high; maxBar keeps it from
        // filling the 800 wide slot.
        var l = ChartScale.Layout(new[] { 3f }, 800, 250, maxBar: 60);
        Assert.Equal(5f, l.AxisMax);
        Assert.Equal(60f, l.BarWidth);
        Assert.Equal(400f, l.CenterX(0));
        Assert.Equal(150f, l.Heights[0], 3);
        Assert.Equal(1, l.LabelEvery);
    }

    [Fact]
    public void A_hundred_waves_share_the_width_stay_inside_the_chart_and_label_every_tenth()
    {
        // Values run from 7 to 700: the axis ends at 1000, a slot is 800 / 100 = 8 wide and the
        // last bar is 700 / 1000 * 250 = 175 high.
        var values = Enumerable.Range(1, 100).Select(i => (float)i * 7).ToArray();
        var l = ChartScale.Layout(values, 800, 250);
        Assert.Equal(1000f, l.AxisMax);
        Assert.Equal(8f, l.Slot, 3);
        Assert.True(l.BarWidth < l.Slot);
        Assert.True(l.CenterX(99) + l.BarWidth / 2 <= 800f);
        Assert.All(l.Heights, h => Assert.InRange(h, 0f, 250f));
        Assert.Equal(175f, l.Heights[99], 3);
        Assert.Equal(10, l.LabelEvery);
    }

    [Fact]
    public void Zero_negative_and_broken_values_draw_flat_on_an_axis_of_one()
    {
        // Infinity has to stay out of the maximum as well, or the axis could not end at 1.
        var l = ChartScale.Layout(new[] { 0f, -3f, float.NaN, float.PositiveInfinity }, 400, 200);
        Assert.Equal(1f, l.AxisMax);
        Assert.All(l.Heights, h => Assert.Equal(0f, h));
        var none = ChartScale.Layout(Array.Empty<float>(), 400, 200);
        Assert.Empty(none.Heights);
        Assert.Equal(1f, none.AxisMax);
    }
}
