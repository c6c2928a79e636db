/*
 * Accumulates bounds: start from Empty, Add extents, and check Valid before using the corners.
 */
using System.Numerics;

namespace Stockadia.Desktop;

/// <summary>An axis-aligned box in game space.</summary>
internal struct Box
{
    public Vector3 Min, Max;
    /// <summary>
    /// Inverted, so the first Add replaces both corners; a default Box would wrongly include the
    /// origin.
    /// </summary>
    public static Box Empty => new() { Min = new Vector3(float.MaxValue), Max = new Vector3(float.MinValue) };
    public readonly bool Valid => Min.X <= Max.X;
    public void Add(Vector3 min, Vector3 max) { Min = Vector3.Min(Min, min); Max = Vector3.Max(Max, max); }
}
