using System.Numerics;
using Jitter2.LinearMath;
using Stockadia.Platform.Physics;

namespace Stockadia.Platform.Tests.Physics;

[Collection(CountedAllocationsCollection.Name)]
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

public class ProxyGridSplitQueryTests
{
    // A wide query worked in pieces keeps room in each piece for half the grid. Without helper
    // threads the pieces come as one call: each chunk of columns must still fill its own list, or
    // the one list outgrows its room (a range volume over a crowd of thousands on a small machine).
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_wide_query_in_pieces_finds_the_same_in_the_same_order_and_allocates_nothing_with_or_without_helpers(bool oneCall)
    {
        var grid = new ProxyGrid(2f) { SplitQueryCells = 1, SplitQueryEntries = 1 };
        // Helpers hand out chunks one by one; without helpers the whole range comes in one call.
        grid.Split = oneCall
            ? (count, chunk, work) => work(0, count)
            : (count, chunk, work) => { for (int p = 0; p < count; p += chunk) work(p, Math.Min(p + chunk, count)); };
        var all = new List<Collider>();
        for (int i = 0; i < 3000; i++)
        {
            var c = new BoxCollider();
            var at = new System.Numerics.Vector3((i % 300) * 0.7f, 0, (i / 300) * 0.9f);
            c.Box = new JBoundingBox(at, at + new System.Numerics.Vector3(0.5f, 1.8f, 0.5f));
            grid.Insert(c);
            all.Add(c);
        }
        var found = new List<Collider>(all.Count);
        var wide = new JBoundingBox(new System.Numerics.Vector3(-1, -1, -1), new System.Numerics.Vector3(211, 3, 10));
        // The same columns over empty ground first: the pieces get their room.
        grid.Query(new JBoundingBox(new System.Numerics.Vector3(-1, -1, 49), new System.Numerics.Vector3(211, 3, 60)), found, 1);
        Assert.Empty(found);
        long before = GC.GetAllocatedBytesForCurrentThread();
        grid.Query(wide, found, 2);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(all.Count, found.Count);
        // The order is the one the query gives without pieces.
        grid.Split = null;
        var reference = new List<Collider>();
        grid.Query(wide, reference, 3);
        Assert.Equal(reference, found);
    }
}

/// <summary>
/// Tests that count the bytes a frame allocates and have been seen to count a few hundred more when other
/// tests run beside them on a loaded machine (a wait that blocks for the first time, a scratch buffer met
/// first); they run alone, after the others, so what they count is the game's own.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class CountedAllocationsCollection
{
    public const string Name = "Counted allocations";
}
