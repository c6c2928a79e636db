using System.Numerics;
using Stockadia.Platform.Physics;

namespace Stockadia.Platform.Navigation;

/// <summary>
/// A distance field towards one destination region: every walkable cell holds its step count to the
/// destination cell. Cells of areas walled off from it count towards the cell of their own area that
/// lies nearest the destination, so a partial chase costs the same single sweep as a full one.
/// Rebuilt in slices into a back buffer while agents keep following the front one.
/// </summary>
internal sealed class NavField
{
    internal int Key = int.MinValue;
    internal int TargetCell;
    internal int[] Front, Back;
    internal bool Ready;          // Front holds a finished field
    internal bool Building;
    internal int BuiltVersion = -1;
    internal long LastUsed;
    internal int Head, Tail;      // BFS queue cursors over NavWorld's queue
    internal bool SeedsPending;

    internal NavField(int cells) { Front = new int[cells]; Back = new int[cells]; }
}

/// <summary>
/// Our navigation: a walkable grid baked from the scene's solid still colliders (widened by the agent
/// radius) and carved by obstacles, shared distance fields per destination region, and agents that
/// descend the field with separation from their neighbours.
/// </summary>
internal sealed class NavWorld
{
    internal const int Unreached = int.MaxValue;
    private const int RegionShift = 2;          // 4×4 cells share a field

    private readonly Runtime? _rt;
    internal float CellSize = 0.5f;
    internal float OriginX, OriginZ;
    internal int Width, Height;
    private bool[] _static = Array.Empty<bool>();
    private ushort[] _carve = Array.Empty<ushort>();
    private int[] _comp = Array.Empty<int>();
    private int[] _queue = Array.Empty<int>();
    private int[] _labelQueue = Array.Empty<int>();
    private byte[] _moves = Array.Empty<byte>();
    private readonly int[] _offset = new int[8];
    private int[] _compBest = Array.Empty<int>();
    private float[] _compBestD = Array.Empty<float>();
    private int _compCount;
    private bool _topologyDirty = true;
    internal int Version;                        // bumped whenever walkability changes
    private NavField?[] _fields = Array.Empty<NavField?>();
    private int MaxFields => _fields.Length;
    private readonly Dictionary<int, NavField> _byKey = new(128);
    private readonly List<NavField> _buildQueue = new(128);
    private readonly List<NavAgent> _agents = new();
    private readonly List<NavObstacle> _obstacles = new();
    private long _tick;
    private int _bakedStaticVersion = -1;
    /// <summary>False once the grid was set up by hand (benchmarks, tests): no baking from colliders.</summary>
    internal bool AutoBake = true;
    internal float AgentRadius = 0.4f;
    internal float FloorY, StepHeight = 0.35f, AgentHeight = 2f;
    /// <summary>Cells swept per frame when rebuilding fields (a 256×256 field takes about three frames).</summary>
    internal int SliceBudget = 24000;

    // Separation grid (1 m cells), rebuilt each tick without allocation: the agents sorted by cell, so
    // a neighbour query reads one run of positions and radii per cell instead of chasing each agent.
    // Within a cell the run is read from its end, newest agent index first.
    private const float SepCell = 1f;
    private int[] _sepStart = Array.Empty<int>();   // cell c holds sorted slots _sepStart[c] .. _sepStart[c + 1] - 1
    private int[] _sepCell = Array.Empty<int>();    // each agent's cell
    private int[] _sepAgent = Array.Empty<int>();   // slot -> agent index
    private Vector3[] _sepPos = Array.Empty<Vector3>();
    private float[] _sepRadius = Array.Empty<float>();
    private Vector3[] _pos = Array.Empty<Vector3>();
    private float[] _radius = Array.Empty<float>();
    private int _sepW, _sepH;

    // Each agent's move of this tick, worked out (in parallel for big crowds) before any is applied.
    private const byte MoveNone = 0, MovePose = 1, MovePosition = 2, MoveLater = 3;
    private bool[] _turnLater = Array.Empty<bool>();
    // Each agent's parent as read with its place; the moves the helpers noted for the physics world.
    private Entity?[] _parentOf = Array.Empty<Entity?>();
    private PhysicsWorld?[] _told = Array.Empty<PhysicsWorld?>();
    private Entity?[] _toldEntity = Array.Empty<Entity?>();
    private bool _nested;
    private readonly Action<int, int> _readAgents, _applyMoves;
    private Vector3[] _next = Array.Empty<Vector3>();
    private Quaternion[] _turn = Array.Empty<Quaternion>();
    private byte[] _kind = Array.Empty<byte>();
    // The same move in the agent's parent's space, and the parent's transform version it was worked out at.
    private Vector3[] _localNext = Array.Empty<Vector3>();
    private Quaternion[] _localTurn = Array.Empty<Quaternion>();
    private int[] _parentVersion = Array.Empty<int>();
    private float _tickDt;
    private readonly Action<int, int> _workMoves;
    /// <summary>Crowds at least this big have their moves worked out by the runtime's helper threads.</summary>
    internal int ParallelFrom = 512;
    private const int MoveChunk = 128;

    internal NavWorld(Runtime? rt)
    {
        _rt = rt;
        _workMoves = WorkMoves;
        _readAgents = ReadAgents;
        _applyMoves = ApplyMoves;
    }

    internal static NavWorld? Of(Runtime? rt) => rt?.NavWorld;

    internal int AgentCount => _agents.Count;

    // ------------------------------------------------------------------ grid

    /// <summary>Sets up an empty grid of the given size (all walkable).</summary>
    internal void Configure(float originX, float originZ, int width, int height, float cellSize)
    {
        OriginX = originX; OriginZ = originZ; Width = Math.Max(width, 1); Height = Math.Max(height, 1); CellSize = cellSize;
        int n = Width * Height;
        _static = new bool[n];
        _carve = new ushort[n];
        _comp = new int[n];
        _queue = new int[n];
        _labelQueue = new int[n];
        _moves = new byte[n];
        _compBest = new int[n + 1];
        _compBestD = new float[n + 1];
        // Fields are made up front: chasing a moving target then allocates nothing. Small maps get
        // more of them, so every placed item can have its own.
        _fields = new NavField?[Math.Clamp(1_000_000 / n, 12, 64)];
        for (int i = 0; i < _fields.Length; i++) _fields[i] = new NavField(n);
        _byKey.Clear();
        _buildQueue.Clear();
        foreach (var a in _agents) { a.Field = null; a.WantedKey = int.MinValue; }
        _sepW = (int)MathF.Ceiling(Width * CellSize / SepCell) + 1;
        _sepH = (int)MathF.Ceiling(Height * CellSize / SepCell) + 1;
        _sepStart = new int[_sepW * _sepH + 1];
        foreach (var o in _obstacles) { o.X1 = -1; o.SeenVersion = int.MinValue; }
        Invalidate();
    }

    internal void SetStatic(int x, int z, bool blocked)
    {
        if ((uint)x >= (uint)Width || (uint)z >= (uint)Height) return;
        int i = z * Width + x;
        if (_static[i] == blocked) return;
        _static[i] = blocked;
        Invalidate(x, z, x, z);
    }

    private void Invalidate() { Version++; _topologyDirty = true; _dirtyX0 = 0; _dirtyZ0 = 0; _dirtyX1 = Width - 1; _dirtyZ1 = Height - 1; }

    // Cells whose moves must be recomputed at the next labelling (a carve touches only its footprint).
    private int _dirtyX0, _dirtyZ0, _dirtyX1 = -1, _dirtyZ1 = -1;

    private void Invalidate(int x0, int z0, int x1, int z1)
    {
        Version++;
        _topologyDirty = true;
        if (_dirtyX1 < _dirtyX0) { _dirtyX0 = x0; _dirtyZ0 = z0; _dirtyX1 = x1; _dirtyZ1 = z1; return; }
        _dirtyX0 = Math.Min(_dirtyX0, x0); _dirtyZ0 = Math.Min(_dirtyZ0, z0);
        _dirtyX1 = Math.Max(_dirtyX1, x1); _dirtyZ1 = Math.Max(_dirtyZ1, z1);
    }

    internal bool Walkable(int i) => !_static[i] && _carve[i] == 0;

    internal bool WalkableAt(Vector3 p) => CellOf(p, out int i) && Walkable(i);

    internal bool CellOf(Vector3 p, out int index)
    {
        int x = (int)MathF.Floor((p.X - OriginX) / CellSize), z = (int)MathF.Floor((p.Z - OriginZ) / CellSize);
        if ((uint)x >= (uint)Width || (uint)z >= (uint)Height) { index = -1; return false; }
        index = z * Width + x;
        return true;
    }

    private Vector3 CellCenter(int i, float y) =>
        new(OriginX + (i % Width + 0.5f) * CellSize, y, OriginZ + (i / Width + 0.5f) * CellSize);

    /// <summary>Bakes the grid from the world's solid still colliders that stand in the agents' way.</summary>
    private void Bake(PhysicsWorld pw)
    {
        _bakedStaticVersion = pw.StaticVersion;
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        foreach (var c in pw.StaticSolids())
        {
            var b = c.Body!.Shapes[0].WorldBoundingBox;
            minX = MathF.Min(minX, b.Min.X); minZ = MathF.Min(minZ, b.Min.Z);
            maxX = MathF.Max(maxX, b.Max.X); maxZ = MathF.Max(maxZ, b.Max.Z);
        }
        if (minX > maxX) { if (Width == 0) return; minX = OriginX; minZ = OriginZ; maxX = OriginX + Width * CellSize; maxZ = OriginZ + Height * CellSize; }
        int w = Math.Clamp((int)MathF.Ceiling((maxX - minX) / CellSize), 1, 512);
        int h = Math.Clamp((int)MathF.Ceiling((maxZ - minZ) / CellSize), 1, 512);
        if (w != Width || h != Height || MathF.Abs(minX - OriginX) > 1e-4f || MathF.Abs(minZ - OriginZ) > 1e-4f)
            Configure(minX, minZ, w, h, CellSize);
        else Array.Clear(_static);
        foreach (var c in pw.StaticSolids())
        {
            if (c.Entity.GetComponentInParent<NavObstacle>() != null) continue; // carved by the obstacle instead
            var b = c.Body!.Shapes[0].WorldBoundingBox;
            if (b.Max.Y < FloorY + StepHeight || b.Min.Y > FloorY + AgentHeight) continue; // floors and overhead
            Rasterize(b.Min.X, b.Min.Z, b.Max.X, b.Max.Z, AgentRadius, out int x0, out int z0, out int x1, out int z1);
            for (int z = z0; z <= z1; z++) for (int x = x0; x <= x1; x++) _static[z * Width + x] = true;
        }
        Invalidate();
    }

    private void Rasterize(float minX, float minZ, float maxX, float maxZ, float pad, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = Math.Max(0, (int)MathF.Floor((minX - pad - OriginX) / CellSize + 0.5f));
        z0 = Math.Max(0, (int)MathF.Floor((minZ - pad - OriginZ) / CellSize + 0.5f));
        x1 = Math.Min(Width - 1, (int)MathF.Ceiling((maxX + pad - OriginX) / CellSize - 0.5f) - 1);
        z1 = Math.Min(Height - 1, (int)MathF.Ceiling((maxZ + pad - OriginZ) / CellSize - 0.5f) - 1);
    }

    // ------------------------------------------------------------------ obstacles

    internal void AddObstacle(NavObstacle o)
    {
        if (o.World != null) return;
        o.World = this;
        o.X0 = 0; o.X1 = -1; // nothing carved yet (a copy of a live obstacle carries its original's cells)
        _obstacles.Add(o);
        o.SeenVersion = int.MinValue;
        Carve(o);
    }

    internal void RemoveObstacle(NavObstacle o)
    {
        if (o.World != this) return;
        Uncarve(o);
        _obstacles.Remove(o);
        o.World = null;
    }

    private void Carve(NavObstacle o)
    {
        Uncarve(o);
        o.SeenVersion = o.Entity.TransformVersion;
        if (Width == 0) return;
        var e = o.Entity;
        Footprint(e.Position, e.Rotation, o.Size * e.LossyScale, out o.X0, out o.Z0, out o.X1, out o.Z1);
        for (int z = o.Z0; z <= o.Z1; z++) for (int x = o.X0; x <= o.X1; x++) _carve[z * Width + x]++;
        if (o.X1 >= o.X0 && o.Z1 >= o.Z0) Invalidate(o.X0, o.Z0, o.X1, o.Z1);
    }

    /// <summary>The cells a box of full extents <paramref name="size"/> carves at that pose (widened by the agent radius).</summary>
    private void Footprint(Vector3 p, Quaternion rot, Vector3 size, out int x0, out int z0, out int x1, out int z1)
    {
        var half = size * 0.5f;
        var ax = Vector3.Transform(new Vector3(half.X, 0, 0), rot);
        var ay = Vector3.Transform(new Vector3(0, half.Y, 0), rot);
        var az = Vector3.Transform(new Vector3(0, 0, half.Z), rot);
        float ex = MathF.Abs(ax.X) + MathF.Abs(ay.X) + MathF.Abs(az.X);
        float ez = MathF.Abs(ax.Z) + MathF.Abs(ay.Z) + MathF.Abs(az.Z);
        Rasterize(p.X - ex, p.Z - ez, p.X + ex, p.Z + ez, AgentRadius, out x0, out z0, out x1, out z1);
    }

    private void Uncarve(NavObstacle o)
    {
        if (o.X1 < o.X0 || Width == 0) { o.X1 = -1; return; }
        for (int z = o.Z0; z <= o.Z1; z++) for (int x = o.X0; x <= o.X1; x++) { int i = z * Width + x; if (_carve[i] > 0) _carve[i]--; }
        if (o.Z1 >= o.Z0) Invalidate(o.X0, o.Z0, o.X1, o.Z1);
        o.X0 = 0; o.X1 = -1;
    }

    // ------------------------------------------------------------------ areas and path status

    /// <summary>Labels connected walkable areas (8-connected without cutting corners).</summary>
    private void Label()
    {
        _topologyDirty = false;
        int n = Width * Height;
        Array.Fill(_comp, 0, 0, n);
        // Which of the eight moves each cell allows, so sweeps and steering skip the checks.
        int rx0 = Math.Max(_dirtyX0 - 1, 0), rz0 = Math.Max(_dirtyZ0 - 1, 0);
        int rx1 = Math.Min(_dirtyX1 + 1, Width - 1), rz1 = Math.Min(_dirtyZ1 + 1, Height - 1);
        _dirtyX0 = 0; _dirtyX1 = -1;
        for (int z = rz0; z <= rz1; z++)
            for (int x = rx0, i = z * Width + rx0; x <= rx1; x++, i++)
            {
                int m = 0;
                if (Walkable(i)) for (int k = 0; k < 8; k++) if (Step(x, z, k, out _)) m |= 1 << k;
                _moves[i] = (byte)m;
            }
        for (int k = 0; k < 8; k++) _offset[k] = Dz[k] * Width + Dx[k];
        int label = 0;
        for (int s = 0; s < n; s++)
        {
            if (_comp[s] != 0 || !Walkable(s)) continue;
            label++;
            int head = 0, tail = 0;
            _labelQueue[tail++] = s; _comp[s] = label;
            while (head < tail)
            {
                int c = _labelQueue[head++];
                int m = _moves[c];
                for (int k = 0; k < 8; k++)
                {
                    if ((m & (1 << k)) == 0) continue;
                    int nb = c + _offset[k];
                    if (_comp[nb] != 0) continue;
                    _comp[nb] = label; _labelQueue[tail++] = nb;
                }
            }
        }
        _compCount = label;
    }

    private static ReadOnlySpan<int> Dx => new[] { 1, -1, 0, 0, 1, 1, -1, -1 };
    private static ReadOnlySpan<int> Dz => new[] { 0, 0, 1, -1, 1, -1, 1, -1 };

    /// <summary>The neighbour in direction k if it is walkable (diagonals need both sides free).</summary>
    private bool Step(int cx, int cz, int k, out int nb)
    {
        int nx = cx + Dx[k], nz = cz + Dz[k];
        nb = -1;
        if ((uint)nx >= (uint)Width || (uint)nz >= (uint)Height) return false;
        int i = nz * Width + nx;
        if (!Walkable(i)) return false;
        if (k >= 4 && (!Walkable(cz * Width + nx) || !Walkable(nz * Width + cx))) return false;
        nb = i;
        return true;
    }

    /// <summary>The walkable cell at or right next to a point (agents brushing an edge stay valid).</summary>
    private int NearWalkable(Vector3 p, int radius = 1)
    {
        if (!CellOf(p, out int i)) return -1;
        if (Walkable(i)) return i;
        int cx = i % Width, cz = i / Width;
        for (int r = 1; r <= radius; r++)
            for (int dz = -r; dz <= r; dz++)
                for (int dx = -r; dx <= r; dx++)
                {
                    if (Math.Max(Math.Abs(dx), Math.Abs(dz)) != r) continue; // ring r only
                    int nx = cx + dx, nz = cz + dz;
                    if ((uint)nx < (uint)Width && (uint)nz < (uint)Height && Walkable(nz * Width + nx)) return nz * Width + nx;
                }
        return -1;
    }

    /// <summary>Re-carves obstacles whose entity moved since they were carved.</summary>
    private void RefreshObstacles()
    {
        for (int i = 0; i < _obstacles.Count; i++)
        {
            var o = _obstacles[i];
            if (o.SeenVersion != o.Entity.TransformVersion) Carve(o);
        }
    }

    internal NavPathStatus PathStatus(Vector3 from, Vector3 to)
    {
        EnsureGrid();
        if (Width == 0) return NavPathStatus.Complete; // nothing solid to bake: every way is open
        RefreshObstacles();
        if (_topologyDirty) Label();
        int a = NearWalkable(from);
        if (a < 0) return NavPathStatus.Invalid;
        int b = NearWalkable(to, 4); // a placed item's own cells are carved: look just around it
        if (b < 0 || !CellOf(to, out _)) return NavPathStatus.Partial;
        return _comp[a] == _comp[b] ? NavPathStatus.Complete : NavPathStatus.Partial;
    }

    // ------------------------------------------------------------------ fields

    private int KeyOf(int cell) => ((cell / Width) >> RegionShift) * 65536 + ((cell % Width) >> RegionShift);

    /// <summary>The field for a destination cell's region, queued for building when new.</summary>
    private NavField? Request(int targetCell)
    {
        int key = KeyOf(targetCell);
        if (_byKey.TryGetValue(key, out var f)) { f.LastUsed = _tick; return f; }
        // Reuse the least recently used slot not used this tick.
        int slot = -1; long oldest = long.MaxValue;
        for (int i = 0; i < MaxFields; i++)
        {
            var x = _fields[i];
            if (x == null) { slot = i; break; }
            if (x.LastUsed < oldest && x.LastUsed < _tick) { oldest = x.LastUsed; slot = i; }
        }
        if (slot < 0) return null;
        var field = _fields[slot] ??= new NavField(Width * Height);
        if (field.Key != int.MinValue) _byKey.Remove(field.Key);
        if (field.Building) _buildQueue.Remove(field);
        field.Key = key;
        field.TargetCell = targetCell;
        field.Ready = false;
        field.Building = false;
        field.BuiltVersion = -1;
        field.LastUsed = _tick;
        _byKey[key] = field;
        foreach (var a in _agents) if (a.Field == field) a.Field = null;
        return field;
    }

    private void BuildFields()
    {
        // Stale fields are queued again; the newest world gets swept into the back buffer.
        for (int i = 0; i < MaxFields; i++)
        {
            var f = _fields[i];
            if (f == null || f.Key == int.MinValue || f.Building || f.BuiltVersion == Version) continue;
            if (f.Ready && _tick - f.LastUsed > 120) continue; // idle: rebuilt when wanted again
            StartBuild(f);
        }
        int budget = SliceBudget;
        while (budget > 0 && _buildQueue.Count > 0)
        {
            var f = _buildQueue[0];
            budget -= Sweep(f, budget);
            if (!f.Building) _buildQueue.RemoveAt(0);
        }
    }

    private void StartBuild(NavField f)
    {
        if (_topologyDirty) Label();
        f.Building = true;
        f.BuiltVersion = Version;
        _buildQueue.Add(f);
        f.SeedsPending = true;
    }

    private int Sweep(NavField f, int budget) => Sweep(f, budget, _queue);

    private int Sweep(NavField f, int budget, int[] queue)
    {
        var back = f.Back;
        if (f.SeedsPending)
        {
            if (_topologyDirty) Label();
            f.BuiltVersion = Version;
            Array.Fill(back, Unreached);
            // Seed every area at its cell nearest the destination; the destination's own area at it.
            int n = Width * Height;
            Array.Fill(_compBestD, float.MaxValue, 0, _compCount + 1);
            int tx = f.TargetCell % Width, tz = f.TargetCell / Width;
            int tcomp = Walkable(f.TargetCell) ? _comp[f.TargetCell] : 0;
            for (int z = 0, i = 0; z < Height; z++)
            {
                int dz = z - tz;
                for (int x = 0; x < Width; x++, i++)
                {
                    int c = _comp[i];
                    if (c == 0 || c == tcomp) continue;
                    int dx = x - tx;
                    float d = dx * dx + dz * dz;
                    if (d < _compBestD[c]) { _compBestD[c] = d; _compBest[c] = i; }
                }
            }
            if (tcomp != 0) back[f.TargetCell] = 0;
            f.SeedsPending = false;
            f.Head = f.Tail = 0;
            if (back[f.TargetCell] == 0) queue[f.Tail++] = f.TargetCell;
            for (int c = 1; c <= _compCount; c++)
                if (_compBestD[c] < float.MaxValue) { int s = _compBest[c]; back[s] = 0; queue[f.Tail++] = s; }
        }
        int done = 0;
        while (f.Head < f.Tail && done < budget)
        {
            int c = queue[f.Head++];
            done++;
            int m = _moves[c], nd = back[c] + 1;
            for (int k = 0; k < 8; k++)
            {
                if ((m & (1 << k)) == 0) continue;
                int nb = c + _offset[k];
                if (back[nb] != Unreached) continue;
                back[nb] = nd;
                queue[f.Tail++] = nb;
            }
        }
        if (f.Head >= f.Tail)
        {
            (f.Front, f.Back) = (f.Back, f.Front);
            f.Ready = true;
            f.Building = false;
        }
        return Math.Max(done, 1);
    }

    // ------------------------------------------------------------------ queries for tools and previews

    private NavField? _traceField;
    private int[] _traceQueue = Array.Empty<int>();

    private void Prepare()
    {
        EnsureGrid();
        if (Width == 0) return;
        RefreshObstacles();
        if (_topologyDirty) Label();
    }

    /// <summary>
    /// The route an agent at <paramref name="from"/> would walk towards <paramref name="to"/>: the same
    /// distance field the agents follow (swept at once into a field of its own), descended cell by cell
    /// the way agents descend it. Points are appended to <paramref name="points"/> about every
    /// <paramref name="spacing"/> metres, starting at the agent's cell; a partial route ends where it
    /// gets nearest. Returns the path status.
    /// </summary>
    internal NavPathStatus TracePath(Vector3 from, Vector3 to, List<Vector3> points, float spacing, int maxPoints)
    {
        Prepare();
        if (Width == 0) { points.Add(from); points.Add(to); return NavPathStatus.Complete; }
        int a = NearWalkable(from);
        if (a < 0) return NavPathStatus.Invalid;
        if (!CellOf(to, out int tc))
        {
            float x = Math.Clamp(to.X, OriginX + CellSize * 0.5f, OriginX + (Width - 0.5f) * CellSize);
            float z = Math.Clamp(to.Z, OriginZ + CellSize * 0.5f, OriginZ + (Height - 0.5f) * CellSize);
            CellOf(new Vector3(x, 0, z), out tc);
        }
        int n = Width * Height;
        if (_traceField == null || _traceField.Front.Length != n) { _traceField = new NavField(n); _traceQueue = new int[n]; }
        var f = _traceField;
        f.TargetCell = tc;
        f.SeedsPending = true;
        Sweep(f, int.MaxValue, _traceQueue);
        var dist = f.Front;
        int every = Math.Max(1, (int)MathF.Round(spacing / CellSize));
        int cell = a, steps = 0;
        float y = from.Y;
        points.Add(CellCenter(cell, y));
        while (dist[cell] > 0 && dist[cell] != Unreached && points.Count < maxPoints)
        {
            int best = -1, bestD = dist[cell];
            int mv = _moves[cell];
            for (int k = 0; k < 8; k++)
            {
                if ((mv & (1 << k)) == 0) continue;
                int nb = cell + _offset[k];
                if (dist[nb] < bestD) { bestD = dist[nb]; best = nb; }
            }
            if (best < 0) break;
            cell = best;
            if (++steps % every == 0 || dist[cell] == 0) points.Add(CellCenter(cell, y));
        }
        int b = NearWalkable(to, 4);
        return b >= 0 && _comp[a] == _comp[b] ? NavPathStatus.Complete : NavPathStatus.Partial;
    }

    /// <summary>
    /// How much walkable ground (square metres) that agents starting at <paramref name="sources"/> reach
    /// today a box carved at that pose would wall off (its own footprint aside), and whether any of
    /// <paramref name="mustReach"/> would be left on ground no source reaches. The grid is left exactly
    /// as it was: the trial carve is undone and the walkability version kept, so no field is rebuilt.
    /// </summary>
    internal float CutOffArea(IReadOnlyList<Vector3> sources, Vector3 center, Quaternion rotation, Vector3 size, IReadOnlyList<Vector3>? mustReach, out bool lostOne)
    {
        lostOne = false;
        Prepare();
        if (Width == 0 || sources.Count == 0) return 0f;
        Footprint(center, rotation, size, out int x0, out int z0, out int x1, out int z1);
        if (x1 < x0 || z1 < z0) return 0f;
        var before = ReachedAreas(sources);
        int n = Width * Height, reach0 = 0, covered = 0;
        for (int i = 0; i < n; i++) if (_comp[i] != 0 && before[_comp[i]]) reach0++;
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                int i = z * Width + x;
                if (Walkable(i) && before[_comp[i]]) covered++;
            }
        int savedVersion = Version;
        for (int z = z0; z <= z1; z++) for (int x = x0; x <= x1; x++) _carve[z * Width + x]++;
        Invalidate(x0, z0, x1, z1);
        Label();
        var after = ReachedAreas(sources);
        int reach1 = 0;
        for (int i = 0; i < n; i++) if (_comp[i] != 0 && after[_comp[i]]) reach1++;
        if (mustReach != null)
            foreach (var p in mustReach)
            {
                // A point that stood on reached ground and now stands on ground no source reaches is lost.
                int c = NearWalkable(p, 4);
                if (c >= 0 && !after[_comp[c]]) lostOne = true;
            }
        for (int z = z0; z <= z1; z++) for (int x = x0; x <= x1; x++) _carve[z * Width + x]--;
        Invalidate(x0, z0, x1, z1);
        Version = savedVersion; // walkability is back to what every field was built for
        return Math.Max(0, reach0 - covered - reach1) * CellSize * CellSize;
    }

    private bool[] ReachedAreas(IReadOnlyList<Vector3> sources)
    {
        var reached = new bool[_compCount + 1];
        foreach (var s in sources)
        {
            int c = NearWalkable(s, 4);
            if (c >= 0) reached[_comp[c]] = true;
        }
        reached[0] = false;
        return reached;
    }

    // ------------------------------------------------------------------ agents

    /// <summary>Makes room for this many agents at once, so that a crowd gathering in a fight grows nothing.</summary>
    internal void ReserveAgents(int count)
    {
        _agents.EnsureCapacity(count);
        if (_pos.Length < count) MakeAgentRoom(count);
    }

    // The tick's per-agent arrays (their contents are rewritten every tick).
    private void MakeAgentRoom(int room)
    {
        _pos = new Vector3[room]; _radius = new float[room]; _sepCell = new int[room]; _sepAgent = new int[room];
        _sepPos = new Vector3[room]; _sepRadius = new float[room];
        _next = new Vector3[room]; _turn = new Quaternion[room]; _kind = new byte[room];
        _localNext = new Vector3[room]; _localTurn = new Quaternion[room]; _parentVersion = new int[room];
        _turnLater = new bool[room]; _parentOf = new Entity?[room];
        _told = new PhysicsWorld?[room]; _toldEntity = new Entity?[room];
    }

    internal void AddAgent(NavAgent a)
    {
        if (a.World != null) return;
        a.World = this;
        a.Entity.NavAgentsHere++;
        a.Index = _agents.Count;
        _agents.Add(a);
        a.Field = null;
        a.WantedKey = int.MinValue;
    }

    internal void RemoveAgent(NavAgent a)
    {
        if (a.World != this) return;
        int i = a.Index, last = _agents.Count - 1;
        _agents[i] = _agents[last];
        _agents[i].Index = i;
        _agents.RemoveAt(last);
        a.Index = -1;
        a.World = null;
        a.Entity.NavAgentsHere--;
        a.Field = null;
    }

    private void EnsureGrid()
    {
        if (!AutoBake) return;
        var pw = _rt?.PhysicsWorld;
        if (pw != null && pw.StaticVersion != _bakedStaticVersion) Bake(pw);
    }

    /// <summary>One navigation frame: obstacles, field slices, then every agent's move.</summary>
    internal void Tick(float dt)
    {
        _tick++;
        EnsureGrid();
        if (dt <= 0f) return;
        if (Width == 0) { MoveWithoutGrid(dt); return; }
        RefreshObstacles();
        if (_topologyDirty) Label();

        var lap = _rt?.Profile != null ? FrameProfile.Mark() : default;
        int n = _agents.Count;
        if (_pos.Length < n) MakeAgentRoom(Math.Max(n, _pos.Length * 2));
        // Counting sort by separation cell, agents in index order within a cell. The same pass over
        // the agents asks for their fields (in agent order, as the fields are handed out), so each
        // agent is fetched from memory once.
        var start = _sepStart;
        Array.Clear(start);
        // The agents' places are read on the helpers for a big crowd (without bringing anything up to
        // date: the reads touch nothing); then, in agent order, their parents are brought up to date
        // (the moves read them) and the fields are asked for (as they are handed out), each agent once.
        _nested = false;
        var gang = n >= ParallelFrom ? _rt?.Workers : null;
        if (gang != null) gang.Run(n, MoveChunk, _readAgents);
        else ReadAgents(0, n);
        _wantKey = int.MinValue;
        Entity? lastParent = null;
        for (int i = 0; i < n; i++)
        {
            var a = _agents[i];
            var parent = _parentOf[i];
            _parentOf[i] = null;
            if (parent != null && parent != lastParent) { _ = parent.WorldMatrix; lastParent = parent; }
            start[_sepCell[i] + 1]++;
            Want(a);
        }
        _wantField = null;
        for (int c = 1; c < start.Length; c++) start[c] += start[c - 1];
        for (int i = 0; i < n; i++)
        {
            int slot = start[_sepCell[i]]++;   // moves each cell's start to its end...
            _sepAgent[slot] = i;
            _sepPos[slot] = _pos[i];
            _sepRadius[slot] = _radius[i];
        }
        for (int c = start.Length - 1; c > 0; c--) start[c] = start[c - 1];   // ...and back one cell
        start[0] = 0;
        Lap("(navigation) snapshot", ref lap);
        BuildFields();
        Lap("(navigation) fields", ref lap);
        // Every move reads only this tick's snapshot and writes only its own agent's slots, so the
        // helpers may split the crowd any way: the moves are then applied in agent order.
        _tickDt = dt;
        if (gang != null) gang.Run(n, MoveChunk, _workMoves);
        else WorkMoves(0, n);
        Lap("(navigation) moves", ref lap);
        if (gang != null && !_nested)
        {
            // No agent rides another or shares its entity, so no move changes what another's reads:
            // the poses are set on the helpers, each agent's world matrix (and its colliders') worked
            // out there as its first read would, and the physics world is told in agent order.
            gang.Run(n, MoveChunk, _applyMoves);
            for (int i = 0; i < n; i++)
            {
                byte kind = _kind[i];
                if (kind == MoveNone) continue;
                if (kind == MoveLater) Apply(i, _turnLater[i] ? MovePose : MovePosition);
                else if (_told[i] is { } world) { world.ListMoved(_toldEntity[i]!); _told[i] = null; _toldEntity[i] = null; }
            }
        }
        else for (int i = 0; i < n; i++) Apply(i, _kind[i]);
        Lap("(navigation) apply", ref lap);
    }

    // One agent's move set on the frame thread, in agent order.
    private void Apply(int i, byte kind)
    {
        if (kind == MoveNone) return;
        var e = _agents[i].Entity;
        var parent = e.Parent;
        // The move worked out its local pose from the parent as it stood; unless an earlier move of
        // this loop moved that parent (an agent riding another), it is the one to set.
        if (parent != null && parent.TransformVersion == _parentVersion[i])
        {
            e.LocalPosition = _localNext[i];
            if (kind == MovePose) e.LocalRotation = _localTurn[i];
        }
        else if (kind == MovePose) e.SetPose(_next[i], _turn[i]);
        else e.Position = _next[i];
    }

    // The agents' places of this tick, and whether one rides another or shares its entity (read only:
    // helpers may split it).
    private void ReadAgents(int from, int to)
    {
        for (int i = from; i < to; i++)
        {
            var a = _agents[i];
            var e = a.Entity;
            var p = e.PeekWorld(out _).Translation;
            _pos[i] = p;
            _radius[i] = a.Radius;
            _sepCell[i] = SepIndex(p);
            _parentOf[i] = e.Parent;
            // Two agents on one entity would set it both: that too is left to the frame thread.
            if (e.NavAgentsHere > 1) _nested = true;
            for (var up = e.Parent; up != null; up = up.Parent)
                if (up.NavAgentsHere > 0) { _nested = true; break; }
        }
    }

    // The moves set on the helpers (no agent rides another): each writes its own agent's entity and
    // the entities with colliders below it. A parent that is not up to date (nothing here moves one,
    // so it never is) leaves the move to the frame thread.
    private void ApplyMoves(int from, int to)
    {
        Entity? parent = null;
        bool parentStale = false;
        int parentVersion = 0;
        for (int i = from; i < to; i++)
        {
            byte kind = _kind[i];
            if (kind == MoveNone) continue;
            var e = _agents[i].Entity;
            var p = e.Parent;
            if (p == null) e.SetLocalPoseUntold(_next[i], kind == MovePose ? _turn[i] : null);
            else
            {
                if (p != parent)
                {
                    parent = p;
                    p.PeekWorld(out parentStale);
                    parentVersion = p.CachedTransformVersion;
                }
                if (parentStale || parentVersion != _parentVersion[i])
                {
                    _turnLater[i] = kind == MovePose;
                    _kind[i] = MoveLater;
                    continue;
                }
                e.SetLocalPoseUntold(_localNext[i], kind == MovePose ? _localTurn[i] : null);
            }
            e.RefreshWithColliders();
            // The physics world hears of the move as the setters would tell it; the frame thread lists it.
            if (e.PhysicsBelow != 0 && e.PhysicsOwner is { } world && world.NoteMoved(e)) { _told[i] = world; _toldEntity[i] = e; }
        }
    }

    // With the runtime's profile on, each part of the tick gets a row of its own.
    private void Lap(string name, ref FrameProfile.Marker since)
    {
        var p = _rt?.Profile;
        if (p == null) return;
        p.Add(name, since);
        since = FrameProfile.Mark();
    }

    private void WorkMoves(int from, int to)
    {
        float dt = _tickDt;
        // The move in the parent's space, worked out as setting the world pose would. Agents of a
        // crowd share a parent (the spawner): its inverse is worked out once per chunk. The parents
        // were brought up to date when the positions were read, so this only reads them.
        Entity? parent = null;
        Matrix4x4 inv = default;
        Quaternion unturn = default;
        int version = 0;
        for (int i = from; i < to; i++)
        {
            byte kind = MoveAgent(i, dt);
            _kind[i] = kind;
            if (kind == MoveNone) continue;
            var p = _agents[i].Entity.Parent;
            if (p == null) continue;
            if (p != parent)
            {
                parent = p;
                Matrix4x4.Invert(p.WorldMatrix, out inv);
                unturn = Quaternion.Inverse(p.Rotation);
                version = p.TransformVersion;
            }
            _localNext[i] = Vector3.Transform(_next[i], inv);
            if (kind == MovePose) _localTurn[i] = unturn * _turn[i];
            _parentVersion[i] = version;
        }
    }

    /// <summary>No walkable grid (a scene without solid colliders): agents head straight for their destinations.</summary>
    private void MoveWithoutGrid(float dt)
    {
        foreach (var a in _agents)
        {
            if (!a.HasDestination || a.IsStopped || !a.EnabledNow) continue;
            var p = a.Entity.Position;
            var d = new Vector3(a.Destination.X - p.X, 0, a.Destination.Z - p.Z);
            float l = d.Length();
            if (l < 1e-4f) continue;
            a.Entity.SetPose(p + d / l * MathF.Min(a.Speed * dt, l), Rotations.Yaw(MathF.Atan2(d.X, d.Z) * (180f / MathF.PI)));
        }
    }

    private int SepIndex(Vector3 p)
    {
        int x = Math.Clamp((int)((p.X - OriginX) / SepCell), 0, _sepW - 1);
        int z = Math.Clamp((int)((p.Z - OriginZ) / SepCell), 0, _sepH - 1);
        return z * _sepW + x;
    }

    // The field the last agent of this tick's pass asked for, by region key.
    private int _wantKey = int.MinValue;
    private NavField? _wantField;

    private void Want(NavAgent a)
    {
        if (!a.HasDestination || a.IsStopped) return;
        if (!CellOf(a.Destination, out int tc))
        {
            // Off the grid: chase the nearest grid cell towards it.
            var d = a.Destination;
            float x = Math.Clamp(d.X, OriginX + CellSize * 0.5f, OriginX + (Width - 0.5f) * CellSize);
            float z = Math.Clamp(d.Z, OriginZ + CellSize * 0.5f, OriginZ + (Height - 0.5f) * CellSize);
            CellOf(new Vector3(x, 0, z), out tc);
        }
        // A crowd mostly chases one spot: the field the agent before asked for is the answer again
        // (it was marked used this tick, so no request in between can have handed its slot on).
        int key = KeyOf(tc);
        NavField? f;
        if (key == _wantKey && _wantField != null) f = _wantField;
        else
        {
            f = Request(tc);
            _wantKey = key; _wantField = f;
        }
        if (f == null) { a.Field = null; return; } // every field busy this frame: head straight
        a.WantedKey = f.Key;
        // Keep following the old field until the new one is swept.
        if (f.Ready) a.Field = f;
        else if (a.Field != null) a.Field.LastUsed = _tick;
    }

    /// <summary>
    /// Works out agent i's move of this tick into its slots of <see cref="_next"/> and
    /// <see cref="_turn"/> and updates its heading; reads nothing that any move writes.
    /// </summary>
    private byte MoveAgent(int i, float dt)
    {
        var a = _agents[i];
        if (!a.HasDestination || a.IsStopped || !a.EnabledNow) return MoveNone;
        var pos = _pos[i];
        var dest = a.Destination;
        var toDest = new Vector3(dest.X - pos.X, 0, dest.Z - pos.Z);
        float distDest = toDest.Length();
        Vector3 want = Vector3.Zero;
        if (distDest < 0.05f) { }
        else if (CellOf(pos, out int here) && a.Field is { } f)
        {
            var dist = f.Front;
            int d0 = Walkable(here) ? dist[here] : Unreached;
            bool sameArea = CellOf(dest, out int dc) && Walkable(dc) && _comp[dc] == _comp[here];
            if (d0 <= 2 && sameArea) want = toDest / distDest;      // close: straight in
            else
            {
                int best = -1, bestD = d0;
                int mv = _moves[here];
                for (int k = 0; k < 8; k++)
                {
                    if ((mv & (1 << k)) == 0) continue;
                    int nb = here + _offset[k];
                    if (dist[nb] < bestD) { bestD = dist[nb]; best = nb; }
                }
                if (best >= 0)
                {
                    var c = CellCenter(best, pos.Y) - pos;
                    c.Y = 0;
                    float l = c.Length();
                    if (l > 1e-5f) want = c / l;
                }
                else if (d0 == Unreached && !Walkable(here))
                {
                    // Pushed into a blocked cell: head back to the nearest free one.
                    int nw = NearWalkable(pos);
                    if (nw >= 0) { var c = CellCenter(nw, pos.Y) - pos; c.Y = 0; if (c.LengthSquared() > 1e-8f) want = Vector3.Normalize(c); }
                }
                else if (d0 != 0 || sameArea) want = toDest / distDest;
            }
        }
        else if (a.Field == null && distDest > 0) want = toDest / distDest; // no field yet: head straight

        // Separation from neighbours in the 3×3 block of separation cells.
        var push = Vector3.Zero;
        float radius = a.Radius;
        int sx = Math.Clamp((int)((pos.X - OriginX) / SepCell), 0, _sepW - 1), sz = Math.Clamp((int)((pos.Z - OriginZ) / SepCell), 0, _sepH - 1);
        int seen = 0;
        for (int z = Math.Max(sz - 1, 0); z <= Math.Min(sz + 1, _sepH - 1) && seen < 12; z++)
            for (int x = Math.Max(sx - 1, 0); x <= Math.Min(sx + 1, _sepW - 1) && seen < 12; x++)
                for (int c = z * _sepW + x, slot = _sepStart[c + 1] - 1, first = _sepStart[c]; slot >= first && seen < 12; slot--)
                {
                    if (_sepAgent[slot] == i) continue;
                    var d = pos - _sepPos[slot]; d.Y = 0;
                    float rr = radius + _sepRadius[slot];
                    float l2 = d.LengthSquared();
                    if (l2 >= rr * rr) continue;
                    seen++;
                    float l = MathF.Sqrt(l2);
                    push += l > 1e-4f ? d / l * (rr - l) : new Vector3((i & 1) * 2 - 1, 0, ((i >> 1) & 1) * 2 - 1) * 0.01f;
                }

        float stepLen = MathF.Min(a.Speed * dt, distDest);
        var heading = a.Heading * 0.5f + want * 0.5f;
        if (heading.LengthSquared() > 1e-6f) heading = Vector3.Normalize(heading);
        a.Heading = heading;
        var move = heading * stepLen + push * 0.5f;
        float maxStep = a.Speed * dt * 1.5f + 0.05f;
        if (move.LengthSquared() > maxStep * maxStep) move = Vector3.Normalize(move) * maxStep;
        if (move.LengthSquared() < 1e-10f) return MoveNone;
        var next = pos + move;
        // Slide along blocked cells rather than entering them.
        if (!WalkableAt(next) && WalkableAt(pos))
        {
            var nx = new Vector3(pos.X + move.X, pos.Y, pos.Z);
            var nz = new Vector3(pos.X, pos.Y, pos.Z + move.Z);
            if (WalkableAt(nx)) next = nx;
            else if (WalkableAt(nz)) next = nz;
            else return MoveNone;
        }
        _next[i] = next;
        if (heading.LengthSquared() <= 1e-6f) return MovePosition;
        _turn[i] = Rotations.Yaw(MathF.Atan2(heading.X, heading.Z) * (180f / MathF.PI));
        return MovePose;
    }
}
