namespace Stockadia.Game.UI;

/// <summary>Where a bar chart's bars go: the axis top, the bar width and each bar's height.</summary>
public sealed record ChartLayout(float AxisMax, float Slot, float BarWidth, float[] Heights, int LabelEvery)
{
    /// <summary>The centre of bar <paramref name="i"/>, from the chart's left edge.</summary>
    public float CenterX(int i) => Slot * (i + 0.5f);
}

/// <summary>
/// The scaling of the statistics charts. The axis ends at a round number (1, 2 or 5 times a power of
/// ten) at or above the largest value, so the top label reads well; an all-zero chart keeps an axis of
/// 1 and flat bars. Bars share the width evenly, never wider than <c>maxBar</c>, and the wave labels
/// thin out so that at most about ten are written.
/// </summary>
public static class ChartScale
{
    public const int MaxLabels = 10;

    public static float NiceCeiling(float max)
    {
        if (!(max > 0) || !float.IsFinite(max)) return 1f;
        double p = Math.Pow(10, Math.Floor(Math.Log10(max)));
        foreach (double m in new[] { 1.0, 2.0, 5.0, 10.0 })
            if (m * p >= max * (1 - 1e-9)) return (float)(m * p);
        return (float)(10 * p);
    }

    public static ChartLayout Layout(IReadOnlyList<float> values, float width, float height, float maxBar = 60f)
    {
        int n = values.Count;
        float max = 0f;
        foreach (var v in values) if (float.IsFinite(v) && v > max) max = v;
        float axis = NiceCeiling(max);
        float slot = n == 0 ? width : width / n;
        float bar = Math.Max(1f, Math.Min(slot * 0.8f, maxBar));
        var heights = new float[n];
        for (int i = 0; i < n; i++)
        {
            float v = values[i];
            heights[i] = float.IsFinite(v) && v > 0 ? Math.Min(height, v / axis * height) : 0f;
        }
        int every = Math.Max(1, (int)Math.Ceiling(n / (double)MaxLabels));
        return new ChartLayout(axis, slot, bar, heights, every);
    }
}
