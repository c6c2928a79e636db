/*
 * Checks Rotations.FromTo by applying the quaternion it returns to the first direction and
 * measuring how far the result lies from the second. The pairs are unit vectors and include
 * opposite and equal directions, whose cross product is zero and so yields no axis.
 */
using System.Numerics;
using Stockadia.Platform;
using Xunit;

namespace Stockadia.Platform.Tests.Core;

public class RotationTests
{
    public static TheoryData<Vector3, Vector3> Pairs => new()
    {
        { Vector3.UnitZ, Vector3.UnitX },                       // a quarter turn
        { -Vector3.UnitY, Vector3.Normalize(new(0.3f, -1f, 0.2f)) },
        { Vector3.UnitY, -Vector3.UnitY },                      // opposite, along the first fallback axis
        { Vector3.UnitX, -Vector3.UnitX },                      // opposite, the other fallback
        { Vector3.UnitZ, Vector3.UnitZ },                       // no turn
    };

    [Theory, MemberData(nameof(Pairs))]
    public void FromTo_turns_the_first_direction_onto_the_second(Vector3 a, Vector3 b)
    {
        var q = Rotations.FromTo(a, b);
        // Only a quaternion of length 1 is a pure rotation.
        Assert.InRange(MathF.Abs(q.Length() - 1f), 0f, 1e-5f);
        var turned = Vector3.Transform(a, q);
        Assert.InRange(Vector3.Distance(turned, b), 0f, 1e-4f);
    }
}
