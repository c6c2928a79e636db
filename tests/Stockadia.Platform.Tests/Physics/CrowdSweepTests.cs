using System.Globalization;
using System.Numerics;
using System.Text;
using Stockadia.Platform.Navigation;
using Stockadia.Platform.Physics;

namespace Stockadia.Platform.Tests.Physics;

/// <summary>
/// A crowd on the march is swept in pieces on the helper threads once it is big enough, and so are a
/// wide query's cells and the exact tests of a volume holding many; whatever the pieces and the
/// threads, every step must end as the work of one collider after another does.
/// </summary>
public class CrowdSweepTests
{
    private const int Crowd = 120;

    // A marching crowd: zombies (a solid box and an aim volume on a child), some of them in a squad
    // moved by its parent, a listening range volume that wanders with them, a listening zombie, and a
    // wall. Between steps, most move (many across grid cells), some stand, some are read back (their
    // matrices are up to date at the sweep, the others are not), one grows, one leaves and comes back,
    // and the wall is moved.
    private static string Run(int splitFrom, int chunk, int? workers)
    {
        var trace = new StringBuilder();
        var journal = new List<string>();
        var zombies = new List<Entity>();
        var colliders = new List<Collider>();
        Entity squad = null!, range = null!, wall = null!;
        using var w = new TestWorld(s =>
        {
            squad = s.CreateEntity("squad");
            wall = s.CreateEntity("wall");
            wall.Position = new Vector3(0, 1, 9);
            wall.AddComponent<BoxCollider>(b => b.Size = new Vector3(8, 2, 0.5f));
            range = s.CreateEntity("range");
            range.AddComponent<SphereCollider>(c => { c.Radius = 3f; c.IsTrigger = true; });
            range.AddComponent<ContactProbe>(p => p.Journal = journal);
            for (int i = 0; i < Crowd; i++)
            {
                var z = s.CreateEntity("z" + i);
                z.AddComponent<NavAgent>(a => a.IsStopped = true);
                z.AddComponent<BoxCollider>(b => { b.Size = new Vector3(0.6f, 1.8f, 0.6f); b.Center = new Vector3(0, 0.9f, 0); });
                var aim = z.CreateChild("aim" + i, new Vector3(0, 1, 0));
                aim.AddComponent<CapsuleCollider>(c => { c.Radius = 0.4f; c.Height = 2f; c.IsTrigger = true; });
                if (i % 7 == 3) z.SetParent(squad, worldPositionStays: false);
                if (i == 11) z.AddComponent<ContactProbe>(p => p.Journal = journal);
                zombies.Add(z);
            }
        }, workers: workers);
        var world = PhysicsWorld.Of(w.Runtime)!;
        world.SplitFrom = world.SplitScanFrom = world.Grid.SplitQueryCells = world.Grid.SplitQueryEntries = splitFrom;
        world.SplitChunk = world.ScanChunk = chunk;
        foreach (var e in w.Scene.Roots)
            foreach (var d in e.SelfAndDescendants())
                colliders.AddRange(d.Components.OfType<Collider>());
        var rays = new List<RaycastHit>();
        var met = new List<Collider>();
        for (int f = 0; f < 24; f++)
        {
            for (int i = 0; i < Crowd; i++)
            {
                if (i % 5 == 0 && f % 3 != 0) continue; // standing still
                var z = zombies[i];
                var home = new Vector3((i % 12) * 1.3f - 8f, 0, (i / 12) * 1.3f - 6f);
                float t = f * 0.37f + i;
                z.LocalPosition = home + new Vector3(MathF.Sin(t) * 2.5f, 0, MathF.Cos(t * 0.8f) * 2.5f);
                z.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, t);
                if (i % 3 == 0) _ = z.Position;
            }
            squad.Position = new Vector3(MathF.Sin(f * 0.5f) * 3f, 0, 0);
            range.Position = new Vector3(f * 0.6f - 7f, 1, MathF.Sin(f * 0.3f) * 4f);
            if (f == 5) zombies[8].LocalScale = new Vector3(1.5f, 1f, 1.5f);
            if (f == 7) zombies[20].SetActive(false);
            if (f == 10) zombies[20].SetActive(true);
            if (f == 9) wall.Position = new Vector3(0, 1, 4);
            w.Frames(1);

            trace.Append("step ").Append(f).Append(": ").AppendJoin(' ', journal).Append('\n');
            journal.Clear();
            foreach (var c in colliders)
            {
                if (c.World == null) { trace.Append(c.Entity.Name).Append(" out\n"); continue; }
                trace.Append(c.Entity.Name).Append(' ').Append(c.Mode).Append(c.Moving ? " moving " : " still ")
                     .Append(F(c.WPos.X)).Append(',').Append(F(c.WPos.Y)).Append(',').Append(F(c.WPos.Z)).Append(' ')
                     .Append(F(c.WRot.X)).Append(',').Append(F(c.WRot.Y)).Append(',').Append(F(c.WRot.Z)).Append(',').Append(F(c.WRot.W)).Append(' ')
                     .Append(F(c.Box.Min.X)).Append(',').Append(F(c.Box.Min.Z)).Append('/').Append(F(c.Box.Max.X)).Append(',').Append(F(c.Box.Max.Z))
                     .Append(" cells ").Append(c.CellX0).Append(',').Append(c.CellZ0).Append('/').Append(c.CellX1).Append(',').Append(c.CellZ1).Append('\n');
            }
            // Now and then the crowd is carried off between steps, past where any of it stood: a ray
            // syncs it first and must still find it there.
            if (f % 4 == 1)
                foreach (var z in zombies) z.LocalPosition += new Vector3(25f, 0, 0);
            // The grid's buckets, in the order a query meets them, and what rays through the crowd hit.
            rays.Clear();
            world.RaycastAll(new Vector3(-30, 1, f * 0.4f - 5f), Vector3.UnitX, 80f, Layers.All, true, rays);
            trace.Append("ray ").AppendJoin(' ', rays.Select(h => h.Collider.Entity.Name + "@" + F(h.Distance))).Append('\n');
            world.Grid.Query(new Jitter2.LinearMath.JBoundingBox(new Vector3(-20, -5, -20), new Vector3(45, 5, 20)), met, int.MaxValue - f);
            trace.Append("grid ").AppendJoin(' ', met.Select(c => c.Entity.Name)).Append('\n');
            world.Raycast(new Vector3(f - 12f, 1, -30), Vector3.UnitZ, float.PositiveInfinity, Layers.All, false, out var near);
            trace.Append("near ").Append(near.Collider?.Entity.Name).Append('@').Append(F(near.Distance)).Append('\n');
            // The bounds rays are clipped to: where a walk along a ray starts and ends.
            var (bx0, bz0, bx1, bz1) = world.Grid.Bounds;
            trace.Append("bounds ").Append(F(bx0)).Append(' ').Append(F(bz0)).Append(' ').Append(F(bx1)).Append(' ').Append(F(bz1)).Append('\n');
        }
        return trace.ToString();
    }

    private static string F(float v) => BitConverter.SingleToInt32Bits(v).ToString("X8", CultureInfo.InvariantCulture);

    [Fact]
    public void A_crowd_swept_in_pieces_ends_each_step_as_one_swept_collider_by_collider()
    {
        var oneByOne = Run(int.MaxValue, 256, workers: 3);
        // The fixture does what it says: both listeners hear comings and goings.
        foreach (var heard in new[] { "range+", "range-", "z11+", "z11-" }) Assert.Contains(heard, oneByOne);
        Assert.Matches(@"ray .*z\d+@", oneByOne);
        foreach (var (chunk, workers) in new (int, int?)[] { (16, 3), (7, 1), (16, 0), (1000, 3) })
        {
            var pieces = Run(0, chunk, workers);
            if (pieces == oneByOne) continue;
            var a = oneByOne.Split('\n'); var b = pieces.Split('\n');
            int line = Enumerable.Range(0, Math.Min(a.Length, b.Length)).FirstOrDefault(k => a[k] != b[k]);
            Assert.Fail($"pieces of {chunk} with {workers} helpers differ at line {line}:\n{a[line]}\n{b[line]}");
        }
    }

    // Without helper threads the sweep comes as one piece: every chunk of it must still give its own
    // bounds (a crowd far from the origin showed the others' empty slots as a corner at the origin).
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void A_crowd_swept_in_pieces_far_from_the_origin_clips_rays_to_its_own_bounds(int workers)
    {
        (float, float, float, float) BoundsAfterMarch(int splitFrom)
        {
            var movers = new List<Entity>();
            using var w = new TestWorld(s =>
            {
                for (int i = 0; i < 100; i++)
                {
                    var z = s.CreateEntity("z" + i);
                    z.Position = new Vector3(1000 + (i % 10) * 2f, 0, 500 + (i / 10) * 2f);
                    z.AddComponent<NavAgent>(a => a.IsStopped = true);
                    z.AddComponent<SphereCollider>(c => c.Radius = 0.3f);
                    movers.Add(z);
                }
            }, workers: workers);
            var world = PhysicsWorld.Of(w.Runtime)!;
            world.SplitFrom = splitFrom;
            world.SplitChunk = 16;
            for (int f = 0; f < 6; f++)
            {
                foreach (var z in movers) z.Position += new Vector3(0.7f, 0, 0.3f);
                w.Frames(2);
            }
            return world.Grid.Bounds;
        }
        var oneByOne = BoundsAfterMarch(int.MaxValue);
        Assert.True(oneByOne.Item1 > 900f, $"the crowd's bounds start at {oneByOne.Item1}");
        Assert.Equal(oneByOne, BoundsAfterMarch(0));
    }

    [Fact]
    public void In_a_field_of_thousands_of_silent_volumes_a_listener_walking_through_hears_each_it_enters_and_leaves()
    {
        // Only volumes that can have news are looked at each step; those far down the list, and those
        // left behind (they must still see the walker leave), are no exception.
        var journal = new List<string>();
        Entity walker = null!;
        using var w = new TestWorld(s =>
        {
            for (int i = 0; i < 1500; i++)
            {
                var e = s.CreateEntity("v" + i);
                e.Position = new Vector3((i % 50) * 3f, 0, (i / 50) * 3f);
                e.AddComponent<NavAgent>(a => a.IsStopped = true);
                e.AddComponent<SphereCollider>(c => { c.Radius = 0.5f; c.IsTrigger = true; });
            }
            walker = s.CreateEntity("walker");
            walker.AddComponent<NavAgent>(a => a.IsStopped = true);
            walker.AddComponent<SphereCollider>(c => c.Radius = 0.5f);
            walker.AddComponent<ContactProbe>(p => p.Journal = journal);
        });
        // Along the last row but one, volume by volume: in at each, out again before the next.
        var expect = new List<string>();
        for (int k = 0; k < 6; k++)
        {
            int v = 1400 + k * 7;
            walker.Position = new Vector3((v % 50) * 3f, 0, (v / 50) * 3f);
            w.Frames(1);
            expect.Add("walker+v" + v);
            walker.Position = new Vector3((v % 50) * 3f + 1.5f, 0, (v / 50) * 3f + 1.5f);
            w.Frames(1);
            expect.Add("walker-v" + v);
        }
        Assert.Equal(expect, journal);
        Assert.Equal(0, w.Log.Errors);
    }
}
