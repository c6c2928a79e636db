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
