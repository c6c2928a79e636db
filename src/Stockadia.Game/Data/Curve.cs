using System.Text.Json.Serialization;

namespace Stockadia.Game.Data;

/// <summary>How a keyframed curve continues past its last key.</summary>
public enum CurveEnd
{
    /// <summary>Keeps the last key's value.</summary>
    Clamp,
    /// <summary>Continues along the slope of the last segment, so waves keep growing.</summary>
    Linear,
}

/// <summary>One key of a curve: a time and a value.</summary>
public sealed record CurveKey(float Time, float Value);

/// <summary>
/// A difficulty curve: a function of one float defined by keyframes (piecewise smooth between keys),
/// with a chosen behaviour past the last key.
/// </summary>
public sealed class Curve : IValidated
{
    [JsonRequired] public List<CurveKey> Keys { get; init; } = new();
    public CurveEnd After { get; init; } = CurveEnd.Clamp;

    public float Evaluate(float t)
    {
        var k = Keys;
        if (k.Count == 0) return 0f;
        if (k.Count == 1 || t <= k[0].Time) return k[0].Value;
        var last = k[^1];
        if (t >= last.Time)
        {
            if (After == CurveEnd.Clamp) return last.Value;
            var prev = k[^2];
            float slope = (last.Value - prev.Value) / (last.Time - prev.Time);
            return last.Value + slope * (t - last.Time);
        }
        int i = 1;
        while (k[i].Time < t) i++;
        var a = k[i - 1]; var b = k[i];
        float u = (t - a.Time) / (b.Time - a.Time);
        // Smooth between keys but exact on them; monotone keys give a monotone curve.
        float s = u * u * (3f - 2f * u);
        float mix = 0.5f * u + 0.5f * s;
        return a.Value + (b.Value - a.Value) * mix;
    }

    public void Validate(ContentCheck check) => Validate(check, "Keys");

    public void Validate(ContentCheck check, string field)
    {
        check.Require(Keys.Count >= 2, field, "a curve needs at least two keys.");
        for (int i = 1; i < Keys.Count; i++)
            check.Require(Keys[i].Time > Keys[i - 1].Time, $"{field}[{i}].Time", "key times must increase.");
    }
}
