using System.Numerics;
using Jitter2.LinearMath;
using Stockadia.Platform.Physics;

namespace Stockadia.Platform.Tests.Physics;

public class ProxyGridTests
{
    private static JBoundingBox Box(Vector3 min, Vector3 size) => new(min, min + size);

    private static bool Overlaps(in JBoundingBox a, in JBoundingBox b) =>
        a.Min.X <= b.Max.X && a.Max.X >= b.Min.X && a.Min.Y <= b.Max.Y && a.Max.Y >= b.Min.Y && a.Min.Z <= b.Max.Z && a.Max.Z >= b.Min.Z;

    [Fact]
    public void After_any_mix_of_moves_a_query_finds_exactly_the_overlapping_colliders_and_visit_order_sorts_them_as_found()
    {
        // Colliders keep their place in each bucket; a slip in that bookkeeping loses or doubles one.
        // Small movers, wide volumes (whose cells can meet in one bucket) and far-off ones are mixed.
        var rng = new Random(7);
        var grid = new ProxyGrid(2f);
        var all = new List<Collider>();
        for (int i = 0; i < 400; i++)
        {
            var c = new BoxCollider();
            all.Add(c);
            c.Box = RandomBox(rng, i);
            grid.Insert(c);
        }
        var found = new List<Collider>();
        int stamp = 0;
        for (int round = 0; round < 300; round++)
        {
            for (int m = 0; m < 40; m++)
            {
                var c = all[rng.Next(all.Count)];
                switch (rng.Next(4))
                {
                    case 0: grid.Remove(c); c.Box = RandomBox(rng, rng.Next(400)); grid.Insert(c); break;
                    case 1: grid.Remove(c); break;
                    default:
                        if (c.CellX1 < c.CellX0) { grid.Insert(c); break; }
                        var d = new Vector3((float)rng.NextDouble() - 0.5f, 0, (float)rng.NextDouble() - 0.5f) * 3f;
                        c.Box = new JBoundingBox(c.Box.Min + d, c.Box.Max + d);
                        grid.Move(c);
                        break;
                }
            }
            var q = RandomBox(rng, rng.Next(400));
            grid.Query(q, found, ++stamp);
            var expect = all.Where(c => c.CellX1 >= c.CellX0 && Overlaps(q, c.Box)).ToHashSet();
            Assert.Equal(expect.Count, found.Count);
            Assert.True(expect.SetEquals(found), $"round {round}");
            if (grid.Orderable(q))
            {
                var keys = found.Select(c => grid.VisitOrder(q, c)).ToList();
                Assert.Equal(keys.OrderBy(k => k), keys);
            }
        }
    }

    [Fact]
    public void A_packed_crowd_on_the_march_stays_findable_and_allocates_nothing_on_new_ground()
    {
        // Buckets far fuller than the room a crowd is given at first: they grow where the crowd packs
        // in and hand their room back where it leaves, so new ground takes the room the old gave back.
        var grid = new ProxyGrid(2f);
        var crowd = new List<Collider>();
        for (int i = 0; i < 1500; i++)
        {
            var c = new BoxCollider();
            c.Box = Box(new Vector3((i % 40) * 0.15f, 0, (i / 40) * 0.15f), new Vector3(0.5f, 2f, 0.5f));
            grid.Insert(c);
            crowd.Add(c);
        }
        var found = new List<Collider>();
        int stamp = 0;
        void Walk(float dx, bool check)
        {
            for (int step = 0; step < 30; step++)
            {
                foreach (var c in crowd)
                {
                    c.Box = new JBoundingBox(c.Box.Min + new Vector3(dx, 0, 0), c.Box.Max + new Vector3(dx, 0, 0));
                    grid.Move(c);
                }
                if (check) FindsExactly(grid, crowd, crowd[700].Box, found, ++stamp);
            }
        }
        Walk(1.1f, true);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Walk(1.1f, false);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Walk(1.1f, true);
    }

    private static void FindsExactly(ProxyGrid grid, List<Collider> all, JBoundingBox around, List<Collider> found, int stamp)
    {
        var q = new JBoundingBox(around.Min - new Vector3(1, 1, 1), around.Max + new Vector3(1, 1, 1));
        grid.Query(q, found, stamp);
        Assert.True(all.Where(c => Overlaps(q, c.Box)).ToHashSet().SetEquals(found));
    }

    private static JBoundingBox RandomBox(Random rng, int kind)
    {
        var at = new Vector3((float)rng.NextDouble() * 120f - 60f, 0, (float)rng.NextDouble() * 120f - 60f);
        if (kind % 50 == 0) at += new Vector3(5000f, 0, -3000f);               // far away
        var size = kind % 10 == 0
            ? new Vector3(20f + (float)rng.NextDouble() * 60f, 2f, 20f + (float)rng.NextDouble() * 60f)   // a wide volume
            : new Vector3(0.3f + (float)rng.NextDouble(), 2f, 0.3f + (float)rng.NextDouble());
        return Box(at, size);
    }
}
