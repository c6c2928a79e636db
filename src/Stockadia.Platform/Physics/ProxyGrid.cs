using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Stockadia.Platform.Physics;

/// <summary>
/// Spatial hash over the ground plane for colliders that move every step (zombies, the hero) and for
/// trigger volumes. Moving one costs a bucket swap only when it crosses a cell boundary.
/// </summary>
internal sealed class ProxyGrid
{
    private const int BucketCount = 4096;
    private const int MaxSpan = 32; // wider colliders go to the always-tested list
    private readonly Bucket?[] _buckets = new Bucket?[BucketCount];
    private readonly int[] _bucketMark = new int[BucketCount];
    private int _insertMark;

    /// <summary>
    /// The colliders of one bucket, each with the number of its cell (in its own span) that put it
    /// here; a collider keeps its place in each bucket, so leaving one costs no search.
    /// </summary>
    private sealed class Bucket
    {
        internal Collider[] Items;
        internal int[] Cell;
        internal int Count;
        private readonly Shelf _shelf;

        internal Bucket(int capacity, Shelf shelf)
        {
            _shelf = shelf;
            (Items, Cell) = shelf.Take(capacity);
        }

        internal void Reserve(int capacity)
        {
            if (Items.Length >= capacity) return;
            int size = Items.Length;
            while (size < capacity) size *= 2;
            Swap(_shelf.Take(size));
        }

        // Moves the entries, in their order, to other arrays and puts the old ones on the shelf.
        private void Swap((Collider[] items, int[] cell) to)
        {
            Array.Copy(Items, to.items, Count);
            Array.Copy(Cell, to.cell, Count);
            Array.Clear(Items, 0, Count);
            _shelf.Put(Items, Cell);
            (Items, Cell) = to;
        }

        internal void Add(Collider c, int cell)
        {
            if (Count == Items.Length) Reserve(Count * 2);
            Items[Count] = c;
            Cell[Count] = cell;
            c.Slots![cell] = Count++;
        }

        /// <summary>Takes out the entry at i, the last one moving into its place.</summary>
        internal void RemoveAt(int i)
        {
            int last = --Count;
            if (i != last)
            {
                var moved = Items[last];
                Items[i] = moved;
                Cell[i] = Cell[last];
                moved.Slots![Cell[i]] = i;
            }
            Items[last] = null!;
            // A bucket the crowd has left hands its room back, for the next one it crowds into.
            if (Count <= Items.Length >> 3 && Items.Length > CrowdBucket
                && _shelf.TryTake(Math.Max(Items.Length >> 2, CrowdBucket), out var smaller))
                Swap(smaller);
        }

        internal int IndexOf(Collider c)
        {
            for (int i = 0; i < Count; i++) if (Items[i] == c) return i;
            return -1;
        }
    }

    /// <summary>
    /// Spare bucket arrays (items and cells, by room): a crowd packs into different buckets as it walks,
    /// and the room one bucket needs is the room another gave back.
    /// </summary>
    private sealed class Shelf
    {
        private readonly RoomShelf<(Collider[] items, int[] cell)> _bySize = new();
        private static readonly Func<int, (Collider[], int[])> NewArrays = n => (new Collider[n], new int[n]);

        internal (Collider[] items, int[] cell) Take(int size) =>
            TryTake(size, out var a) ? a : (new Collider[size], new int[size]);

        internal bool TryTake(int size, out (Collider[] items, int[] cell) arrays) => _bySize.TryTake(size, out arrays);

        internal void Put(Collider[] items, int[] cell) => _bySize.Put(items.Length, (items, cell));

        /// <summary>Keeps at least <paramref name="count"/> spare arrays of this size (a power of two).</summary>
        internal void Stock(int size, int count) => _bySize.Stock(size, count, NewArrays);
    }

    private readonly Shelf _shelf = new();
    private readonly List<Collider> _large = new();
    private readonly float _cell;
    private float _minX = float.MaxValue, _minZ = float.MaxValue, _maxX = float.MinValue, _maxZ = float.MinValue;

    internal ProxyGrid(float cell) => _cell = cell;

    private static int Hash(int x, int z) => (int)(((uint)(x * 73856093) ^ (uint)(z * 19349663)) & (BucketCount - 1));

    private int CellOf(float v) => (int)MathF.Floor(v / _cell);

    // Once a crowd is in (or is announced), every bucket is made roomy at once: a crowd walking over
    // new ground then allocates nothing as its cells fill up.
    private const int CrowdSize = 512, CrowdBucket = 128;
    private int _count;
    // Bucket entries of all the colliders in the cells (one per cell each covers).
    private int _entries;
    private bool _reserved;

    /// <summary>
    /// Room for a crowd of <paramref name="entries"/> grid entries (its colliders, a cell or so each)
    /// to gather however it likes: every bucket roomy, and spare arrays on the shelf for the buckets
    /// it packs into, as many of each size as the crowd could fill at once.
    /// </summary>
    internal void ReserveForCrowd(int entries)
    {
        ReserveForCrowd();
        for (int size = CrowdBucket * 2; size / 2 < entries; size *= 2)
            _shelf.Stock(size, 2 * entries / size + 1);
    }

    private void ReserveForCrowd()
    {
        if (_reserved) return;
        _reserved = true;
        for (int i = 0; i < BucketCount; i++)
        {
            var b = _buckets[i] ??= new Bucket(CrowdBucket, _shelf);
            b.Reserve(CrowdBucket);
        }
    }

    /// <summary>
    /// The room in a collider's own slots (see <see cref="Insert"/>) for a box this wide and deep, however
    /// it lies on the cells; a box too wide for the cells gets a place in the list of wide ones instead.
    /// </summary>
    internal int SlotRoom(float width, float depth)
    {
        int w = (int)MathF.Ceiling(width / _cell) + 1, d = (int)MathF.Ceiling(depth / _cell) + 1;
        if (w - 1 > MaxSpan || d - 1 > MaxSpan) _large.EnsureCapacity(_large.Count + 1);
        // A box spanning more cells than that is on the list of wide ones, wherever it lies.
        w = Math.Min(w, MaxSpan + 1); d = Math.Min(d, MaxSpan + 1);
        return Math.Max((w + 2) * (d + 2), 4);
    }

    internal void Insert(Collider c)
    {
        if (++_count > CrowdSize && !_reserved) ReserveForCrowd();
        int x0 = CellOf(c.Box.Min.X), z0 = CellOf(c.Box.Min.Z), x1 = CellOf(c.Box.Max.X), z1 = CellOf(c.Box.Max.Z);
        c.CellX0 = x0; c.CellZ0 = z0; c.CellX1 = x1; c.CellZ1 = z1;
        Widen(c.Box.Min.X, c.Box.Min.Z, c.Box.Max.X, c.Box.Max.Z);
        if (x1 - x0 > MaxSpan || z1 - z0 > MaxSpan) { _large.Add(c); return; }
        int cells = (x1 - x0 + 1) * (z1 - z0 + 1);
        _entries += cells;
        // Room for one more cell each way: the span of a moving box varies by one, and regrowing would allocate.
        if (c.Slots == null || c.Slots.Length < cells) c.Slots = new int[Math.Max((x1 - x0 + 2) * (z1 - z0 + 2), 4)];
        int k = 0;
        c.SharesBucket = false;
        _insertMark++;
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++, k++)
            {
                int h = Hash(x, z);
                // Two of its cells in one bucket (hashes meeting): it leaves by search, first entry first.
                if (_bucketMark[h] == _insertMark) c.SharesBucket = true;
                _bucketMark[h] = _insertMark;
                var b = _buckets[h] ??= new Bucket(_reserved ? CrowdBucket : 8, _shelf);
                b.Add(c, k);
            }
    }

    internal void Remove(Collider c)
    {
        if (c.CellX1 < c.CellX0) return;
        _count--;
        if (c.CellX1 - c.CellX0 > MaxSpan || c.CellZ1 - c.CellZ0 > MaxSpan) _large.Remove(c);
        else
        {
            _entries -= (c.CellX1 - c.CellX0 + 1) * (c.CellZ1 - c.CellZ0 + 1);
            int k = 0;
            for (int x = c.CellX0; x <= c.CellX1; x++)
                for (int z = c.CellZ0; z <= c.CellZ1; z++, k++)
                {
                    var b = _buckets[Hash(x, z)];
                    if (b == null) continue;
                    int i = c.SharesBucket ? b.IndexOf(c) : c.Slots![k];
                    if (i >= 0) b.RemoveAt(i);
                }
        }
        c.CellX0 = 0; c.CellX1 = -1;
    }

    internal void Move(Collider c)
    {
        if (SameCells(c))
        {
            Widen(c.Box.Min.X, c.Box.Min.Z, c.Box.Max.X, c.Box.Max.Z);
            return;
        }
        Remove(c);
        Insert(c);
    }

    /// <summary>Whether the collider's box covers the cells it is filed under (a move within them changes no bucket).</summary>
    internal bool SameCells(Collider c) =>
        CellOf(c.Box.Min.X) == c.CellX0 && CellOf(c.Box.Min.Z) == c.CellZ0 && CellOf(c.Box.Max.X) == c.CellX1 && CellOf(c.Box.Max.Z) == c.CellZ1;

    /// <summary>Widens the ray-clipping bounds to take in these (as moves within their cells do).</summary>
    internal void Widen(float minX, float minZ, float maxX, float maxZ)
    {
        _minX = MathF.Min(_minX, minX); _minZ = MathF.Min(_minZ, minZ);
        _maxX = MathF.Max(_maxX, maxX); _maxZ = MathF.Max(_maxZ, maxZ);
    }

    /// <summary>The ray-clipping bounds on the ground plane (min x, min z, max x, max z).</summary>
    internal (float MinX, float MinZ, float MaxX, float MaxZ) Bounds => (_minX, _minZ, _maxX, _maxZ);

    /// <summary>Sets the ray-clipping bounds to those of the grid's boxes, known from a sweep.</summary>
    internal void SetBounds(float minX, float minZ, float maxX, float maxZ)
    {
        _minX = minX; _minZ = minZ; _maxX = maxX; _maxZ = maxZ;
    }

    /// <summary>Shrinks the ray-clipping bounds to what is in the grid now (movers that went far away and came back).</summary>
    internal void RecomputeBounds(List<Collider> all)
    {
        _minX = _minZ = float.MaxValue; _maxX = _maxZ = float.MinValue;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (c.Mode != ColliderMode.Proxy && c.Mode != ColliderMode.Trigger) continue;
            _minX = MathF.Min(_minX, c.Box.Min.X); _minZ = MathF.Min(_minZ, c.Box.Min.Z);
            _maxX = MathF.Max(_maxX, c.Box.Max.X); _maxZ = MathF.Max(_maxZ, c.Box.Max.Z);
        }
    }

    // A ray crossing more cells than this tests every bucket once instead of walking cells.
    private const int MaxWalk = 2048;

    private bool LongWalk(float t0, float t1) => (t1 - t0) / _cell > MaxWalk;

    private static bool Overlaps(in JBoundingBox a, in JBoundingBox b) =>
        a.Min.X <= b.Max.X && a.Max.X >= b.Min.X && a.Min.Y <= b.Max.Y && a.Max.Y >= b.Min.Y && a.Min.Z <= b.Max.Z && a.Max.Z >= b.Min.Z;

    /// <summary>Colliders whose boxes overlap the box (each once).</summary>
    internal void Query(in JBoundingBox box, List<Collider> results, int stamp)
    {
        results.Clear();
        foreach (var c in _large)
            if (c.Stamp != stamp && Overlaps(box, c.Box)) { c.Stamp = stamp; results.Add(c); }
        int x0 = CellOf(box.Min.X), z0 = CellOf(box.Min.Z), x1 = CellOf(box.Max.X), z1 = CellOf(box.Max.Z);
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > BucketCount)
        {
            // A huge query: walk every bucket once instead.
            foreach (var b in _buckets)
                if (b != null)
                    for (int i = 0; i < b.Count; i++)
                    {
                        var c = b.Items[i];
                        if (c.Stamp != stamp && Overlaps(box, c.Box)) { c.Stamp = stamp; results.Add(c); }
                    }
            return;
        }
        if (Split != null && _count >= SplitQueryEntries && (long)(x1 - x0 + 1) * (z1 - z0 + 1) >= SplitQueryCells)
        {
            QuerySplit(box, results, stamp, x0, z0, x1, z1);
            return;
        }
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                var b = _buckets[Hash(x, z)];
                if (b == null) continue;
                var items = b.Items;
                for (int i = 0; i < b.Count; i++)
                {
                    var c = items[i];
                    if (c.Stamp != stamp && Overlaps(box, c.Box)) { c.Stamp = stamp; results.Add(c); }
                }
            }
    }

    /// <summary>Works a run in pieces on the helper threads (set by the world; none: every query is worked here).</summary>
    internal Action<int, int, Action<int, int>>? Split;
    /// <summary>From this many cells a query walks its cells in pieces (columns) on the helper threads.</summary>
    internal int SplitQueryCells = 256;
    /// <summary>...and when the grid holds at least this many colliders (a small crowd is walked here faster).</summary>
    internal int SplitQueryEntries = 8192;
    private List<Collider>[] _pieceHits = Array.Empty<List<Collider>>();
    private Action<int, int>? _queryPiece;
    private JBoundingBox _qBox;
    private int _qX0, _qZ0, _qZ1, _qChunk = 1;

    // Each piece lists the boxes it meets in its columns, in cell order; taken piece by piece, the
    // first sight of each collider is where the cell-by-cell walk would have listed it.
    private void QuerySplit(in JBoundingBox box, List<Collider> results, int stamp, int x0, int z0, int x1, int z1)
    {
        int cols = x1 - x0 + 1, rows = z1 - z0 + 1;
        int chunk = Math.Max(1, 64 / rows);
        int pieces = (cols + chunk - 1) / chunk;
        if (_pieceHits.Length < pieces)
        {
            int old = _pieceHits.Length;
            Array.Resize(ref _pieceHits, Math.Max(pieces, old * 2));
            for (int k = old; k < _pieceHits.Length; k++) _pieceHits[k] = new List<Collider>(256);
        }
        // Room for every entry of the grid in each piece (a collider over several cells is listed in
        // each of them), with some over, kept up as a crowd arrives: however it gathers in a few
        // columns, a piece's list never grows on a helper in the middle of a fight.
        int room = _entries + _entries / 4;
        for (int k = 0; k < pieces; k++) if (_pieceHits[k].Capacity < room) _pieceHits[k].Capacity = Math.Max(room, _pieceHits[k].Capacity * 2);
        _qBox = box; _qX0 = x0; _qZ0 = z0; _qZ1 = z1; _qChunk = chunk;
        Split!(cols, chunk, _queryPiece ??= QueryPiece);
        for (int k = 0; k < pieces; k++)
        {
            var list = _pieceHits[k];
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (c.Stamp != stamp) { c.Stamp = stamp; results.Add(c); }
            }
            list.Clear();
        }
    }

    // A piece as the helpers hand it out; without helpers the whole query comes as one, and each chunk
    // of it still fills its own list (one list would outgrow the room kept for a piece).
    private void QueryPiece(int from, int to)
    {
        for (int p = from; p < to; p += _qChunk) QueryChunk(p, Math.Min(p + _qChunk, to));
    }

    private void QueryChunk(int from, int to)
    {
        var list = _pieceHits[from / _qChunk];
        var box = _qBox;
        for (int x = _qX0 + from; x < _qX0 + to; x++)
            for (int z = _qZ0; z <= _qZ1; z++)
            {
                var b = _buckets[Hash(x, z)];
                if (b == null) continue;
                var items = b.Items;
                for (int i = 0; i < b.Count; i++)
                {
                    var c = items[i];
                    if (Overlaps(box, c.Box)) list.Add(c);
                }
            }
    }

    // Small enough that VisitOrder walks the query's cells (a bigger query walks every bucket instead).
    private const int MaxOrderCells = 64;

    /// <summary>Whether <see cref="VisitOrder"/> can place colliders for a query of this box.</summary>
    internal bool Orderable(in JBoundingBox box)
    {
        long w = CellOf(box.Max.X) - (long)CellOf(box.Min.X) + 1, d = CellOf(box.Max.Z) - (long)CellOf(box.Min.Z) + 1;
        return w * d <= MaxOrderCells;
    }

    /// <summary>
    /// Where <see cref="Query"/> of the box first meets a collider that overlaps it (an orderable box):
    /// colliders sort by this key as the query lists them.
    /// </summary>
    internal long VisitOrder(in JBoundingBox box, Collider c)
    {
        if (c.CellX1 - c.CellX0 > MaxSpan || c.CellZ1 - c.CellZ0 > MaxSpan) return _large.IndexOf(c);
        int x0 = CellOf(box.Min.X), z0 = CellOf(box.Min.Z), x1 = CellOf(box.Max.X), z1 = CellOf(box.Max.Z);
        long ordinal = 0;
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++, ordinal++)
            {
                var b = _buckets[Hash(x, z)];
                if (b == null) continue;
                int i = b.IndexOf(c);
                if (i >= 0) return (1L << 56) + (ordinal << 32) + i;
            }
        return long.MaxValue;
    }

    private static bool Accept(Collider c, int mask, bool triggers) =>
        (c.Mode == ColliderMode.Proxy || (triggers && c.Mode == ColliderMode.Trigger)) && ((1 << c.Entity.Layer) & mask) != 0;

    private static bool Exact(Collider c, Vector3 origin, Vector3 dir, out float lambda, out JVector normal)
    {
        JVector o = origin, d = dir;
        return NarrowPhase.RayCast(c.Shape!, c.WRot, c.WPos, o, d, out lambda, out normal) && normal.LengthSquared() > 0f;
    }

    internal bool RayNearest(Vector3 o, Vector3 d, float max, int mask, bool triggers, int stamp, out Collider? hit, out float dist, out Vector3 normal)
    {
        Collider? best = null; float bestDist = max; Vector3 bestNormal = Vector3.Zero;
        foreach (var c in _large) Try(c);
        if (Clip(o, d, bestDist, out float t0, out float t1) && LongWalk(t0, t1))
        {
            foreach (var b in _buckets) if (b != null) for (int i = 0; i < b.Count; i++) Try(b.Items[i]);
        }
        else if (Clip(o, d, bestDist, out t0, out t1))
        {
            var it = new CellWalk(o, d, _cell, t0, t1);
            while (it.Next(out int cx, out int cz, out float tEnter))
            {
                if (tEnter > bestDist) break;
                var b = _buckets[Hash(cx, cz)];
                if (b == null) continue;
                for (int i = 0; i < b.Count; i++) Try(b.Items[i]);
            }
        }
        hit = best; dist = bestDist; normal = bestNormal;
        return best != null;

        void Try(Collider c)
        {
            if (c.Stamp == stamp || !Accept(c, mask, triggers)) return;
            c.Stamp = stamp;
            if (Exact(c, o, d, out float l, out var n) && l <= bestDist) { bestDist = l; best = c; bestNormal = n; }
        }
    }

    internal void RayAll(Vector3 o, Vector3 d, float max, int mask, bool triggers, int stamp, List<RaycastHit> results)
    {
        foreach (var c in _large) Try(c);
        if (!Clip(o, d, max, out float t0, out float t1)) return;
        if (LongWalk(t0, t1))
        {
            foreach (var b in _buckets) if (b != null) for (int i = 0; i < b.Count; i++) Try(b.Items[i]);
            return;
        }
        var it = new CellWalk(o, d, _cell, t0, t1);
        while (it.Next(out int cx, out int cz, out _))
        {
            var b = _buckets[Hash(cx, cz)];
            if (b == null) continue;
            for (int i = 0; i < b.Count; i++) Try(b.Items[i]);
        }

        void Try(Collider c)
        {
            if (c.Stamp == stamp || !Accept(c, mask, triggers)) return;
            c.Stamp = stamp;
            if (Exact(c, o, d, out float l, out var n) && l <= max) results.Add(new RaycastHit(c, o + d * l, n, l));
        }
    }

    /// <summary>Clips the ray to the ground-plane bounds of everything ever inserted.</summary>
    private bool Clip(Vector3 o, Vector3 d, float max, out float t0, out float t1)
    {
        t0 = 0; t1 = max;
        if (_minX > _maxX) return false;
        if (!Slab(o.X, d.X, _minX - _cell, _maxX + _cell, ref t0, ref t1)) return false;
        if (!Slab(o.Z, d.Z, _minZ - _cell, _maxZ + _cell, ref t0, ref t1)) return false;
        return t0 <= t1;
    }

    private static bool Slab(float o, float d, float lo, float hi, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-9f) return o >= lo && o <= hi;
        float a = (lo - o) / d, b = (hi - o) / d;
        if (a > b) (a, b) = (b, a);
        t0 = MathF.Max(t0, a); t1 = MathF.Min(t1, b);
        return t0 <= t1;
    }

    /// <summary>Grid traversal of the cells a ray crosses between two distances (ground plane only).</summary>
    private struct CellWalk
    {
        private int _x, _z;
        private readonly int _sx, _sz;
        private float _tx, _tz;
        private readonly float _dx, _dz, _t1;
        private float _t;
        private bool _started;

        public CellWalk(Vector3 o, Vector3 d, float cell, float t0, float t1)
        {
            var p = o + d * t0;
            _x = (int)MathF.Floor(p.X / cell); _z = (int)MathF.Floor(p.Z / cell);
            _sx = d.X > 0 ? 1 : d.X < 0 ? -1 : 0; _sz = d.Z > 0 ? 1 : d.Z < 0 ? -1 : 0;
            _dx = _sx != 0 ? cell / MathF.Abs(d.X) : float.PositiveInfinity;
            _dz = _sz != 0 ? cell / MathF.Abs(d.Z) : float.PositiveInfinity;
            float nx = (_x + (_sx > 0 ? 1 : 0)) * cell, nz = (_z + (_sz > 0 ? 1 : 0)) * cell;
            _tx = _sx != 0 ? t0 + (nx - p.X) / d.X : float.PositiveInfinity;
            _tz = _sz != 0 ? t0 + (nz - p.Z) / d.Z : float.PositiveInfinity;
            _t = t0; _t1 = t1; _started = false;
        }

        public bool Next(out int cx, out int cz, out float tEnter)
        {
            if (_started)
            {
                if (_tx < _tz) { _t = _tx; _x += _sx; _tx += _dx; }
                else { _t = _tz; _z += _sz; _tz += _dz; }
            }
            _started = true;
            cx = _x; cz = _z; tEnter = _t;
            return _t <= _t1;
        }
    }
}
