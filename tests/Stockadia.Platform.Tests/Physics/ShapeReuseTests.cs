using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Stockadia.Platform.Navigation;
using Stockadia.Platform.Physics;

namespace Stockadia.Platform.Tests.Physics;

/// <summary>A volume or a mover coming back into the world resizes the shape it had instead of making one.</summary>
public class ShapeReuseTests
{
    private static readonly Vector3[] Scales =
    {
        Vector3.One, new(2, 2, 2), new(0.5f, 3, 1.25f), new(-1, 1, 1), new(1e-6f, 1, 1), new(0.37f, 0.91f, 2.2f),
    };

    private static Collider Make(string kind, Vector3 center) => kind switch
    {
        "box" => new BoxCollider { Size = new Vector3(0.6f, 1.8f, 0.4f), Center = center },
        "sphere" => new SphereCollider { Radius = 0.35f, Center = center },
        "capsule" => new CapsuleCollider { Radius = 0.3f, Height = 1.7f, Center = center },
        "controller" => new CharacterController { Radius = 0.4f, Height = 1.9f, Center = center },
        _ => throw new ArgumentException(kind),
    };

    private static readonly JVector[] Directions =
    {
        JVector.UnitX, -JVector.UnitX, JVector.UnitY, -JVector.UnitY, JVector.UnitZ, -JVector.UnitZ,
        JVector.Normalize(new JVector(1, 2, 3)), JVector.Normalize(new JVector(-0.3f, 0.7f, -0.2f)),
    };

    // A resized shape must be bit for bit the one a new build would give: the same boxes in every
    // turn, the same support points in every direction (the exact tests and rays go through them).
    [Theory]
    [InlineData("box")]
    [InlineData("sphere")]
    [InlineData("capsule")]
    [InlineData("controller")]
    public void A_shape_resized_to_a_scale_is_the_shape_built_for_it(string kind)
    {
        var turns = new[] { JQuaternion.Identity, JQuaternion.CreateFromMatrix(JMatrix.CreateRotationY(0.7f)), JQuaternion.CreateFromMatrix(JMatrix.CreateRotationX(-1.1f) * JMatrix.CreateRotationZ(0.4f)) };
        foreach (var center in new[] { Vector3.Zero, new Vector3(0, 0.9f, 0.1f) })
        {
            var c = Make(kind, center);
            var own = c.BuildShape(new Vector3(3, 1, 0.2f));
            foreach (var scale in Scales)
            {
                var fresh = c.BuildShape(scale);
                var resized = c.ReshapeOwn(own, scale);
                Assert.Same(own, resized);
                Assert.Equal(fresh.GetType(), resized.GetType());
                foreach (var q in turns)
                {
                    fresh.CalculateBoundingBox(q, new JVector(1, 2, 3), out var a);
                    resized.CalculateBoundingBox(q, new JVector(1, 2, 3), out var b);
                    Assert.Equal((a.Min, a.Max), (b.Min, b.Max));
                }
                foreach (var d in Directions)
                {
                    fresh.SupportMap(d, out var p);
                    resized.SupportMap(d, out var r);
                    Assert.True(p == r, $"{kind} at {scale}, centre {center}: support {r} instead of {p} towards {d}");
                }
            }
        }
    }

    [Fact]
    public void A_shape_of_another_kind_or_centre_is_not_taken()
    {
        var box = Make("box", Vector3.Zero);
        var sphereShape = Make("sphere", Vector3.Zero).BuildShape(Vector3.One);
        Assert.NotSame(sphereShape, box.ReshapeOwn(sphereShape, Vector3.One));
        // A centred shape is bare, an offset one is wrapped: neither is taken for the other.
        var offset = Make("box", new Vector3(0, 1, 0));
        var bare = box.BuildShape(Vector3.One);
        var wrapped = offset.ReshapeOwn(bare, Vector3.One);
        Assert.IsType<TransformedShape>(wrapped);
        Assert.NotSame(bare, box.ReshapeOwn(wrapped, Vector3.One));
    }

    // A mover switched off and on again (a pooled zombie's next life) comes back with the shape it
    // had, at its new size; a collider that goes into a body gets a shape of its own.
    [Fact]
    public void A_mover_coming_back_takes_its_shape_again_at_its_new_size_and_a_solid_gets_a_new_one()
    {
        Entity z = null!, wall = null!;
        using var w = new TestWorld(s =>
        {
            z = s.CreateEntity("z");
            z.Position = new Vector3(0, 0, 5);
            z.AddComponent<NavAgent>(a => a.IsStopped = true);
            z.AddComponent<BoxCollider>(b => { b.Size = new Vector3(0.6f, 1.8f, 0.6f); b.Center = new Vector3(0, 0.9f, 0); });
            wall = s.CreateEntity("wall");
            wall.Position = new Vector3(0, 0, 20);
            wall.AddComponent<BoxCollider>(b => b.Size = new Vector3(4, 4, 1));
        });
        w.Frames(1);
        var col = z.GetComponent<BoxCollider>()!;
        var shape = col.Shape;
        Assert.NotNull(shape);

        z.SetActive(false);
        z.LocalScale = new Vector3(2, 2, 2);
        z.SetActive(true);
        w.Frames(1);
        Assert.Same(shape, col.Shape);
        // Twice as big: the front face is 0.6 from the centre instead of 0.3.
        Assert.True(Stockadia.Platform.Physics.Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out var hit));
        Assert.Equal("z", hit.Entity.Name);
        Assert.Equal(5f - 0.6f, hit.Distance, 3);

        // Scaled while in the world: resized in place too.
        z.LocalScale = Vector3.One;
        w.Frames(1);
        Assert.Same(shape, col.Shape);
        Assert.True(Stockadia.Platform.Physics.Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out hit));
        Assert.Equal(5f - 0.3f, hit.Distance, 3);

        // A solid's shape lives in a body: switched off and on it is made again, and still blocks.
        var wallShape = wall.GetComponent<BoxCollider>()!.Shape;
        wall.SetActive(false);
        wall.SetActive(true);
        w.Frames(1);
        Assert.NotSame(wallShape, wall.GetComponent<BoxCollider>()!.Shape);
        Assert.True(Stockadia.Platform.Physics.Physics.Raycast(new Vector3(0, 1, 10), Vector3.UnitZ, out hit));
        Assert.Equal("wall", hit.Entity.Name);
    }
}
