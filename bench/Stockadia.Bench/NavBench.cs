/*
 * Times the navigation tick of a crowd and prints the figures as text, then as a JSON line. Run
 * plays Scenario twice with the room open and twice with it shut, then AStarBaseline, in which the
 * agents search one by one. Both sides share BuildMap, Target and the random seeds, so they start
 * from the same pillars, agent positions and target path. Scenario drops its first 60 ticks and
 * AStarBaseline begins its count at tick 60, so their first 120 timed ticks see the same target
 * positions.
 */
using System.Diagnostics;
using System.Numerics;
using Stockadia.Platform;
using Stockadia.Platform.Navigation;

/// <summary>2,000 agents chasing one moving target on a 256×256 grid while obstacles come and go.</summary>
internal static class NavBench
{
    /// <summary>
    /// The world is Grid × Cell = 128 units on a side; the 128f and the centre of 64 used further
    /// down are worked out from that and must change with it.
    /// </summary>
    private const int Agents = 2000, Grid = 256, Ticks = 600, AStarTicks = 120;
    private const float Cell = 0.5f, Dt = 1f / 60f;

    public static System.CommandLine.Command Command() => BenchArgs.Command("nav",
        "2,000 agents chasing a moving target on a 256×256 grid while obstacles come and go, against an A* baseline.", [], _ => Run());

    internal static int Run()
    {
        // Each case runs twice, interleaved, and the quieter run counts: the machine may be busy.
        var reach = Scenario(walledOff: false, Ticks, out var reachTimes, out long bytes);
        var walled = Scenario(walledOff: true, Ticks, out _, out _);
        var reach2 = Scenario(walledOff: false, Ticks, out var reachTimes2, out long bytes2);
        var walled2 = Scenario(walledOff: true, Ticks, out _, out _);
        // The mean and the list of times are swapped together, so the mean and the p99 printed
        // later come from the same run.
        if (reach2 < reach) { reach = reach2; reachTimes = reachTimes2; }
        // For allocation the larger of the two runs counts, the opposite of the times: a quiet run
        // must not hide garbage.
        bytes = Math.Max(bytes, bytes2);
        walled = Math.Min(walled, walled2);
        double aStar = AStarBaseline(AStarTicks);
        // Only the first 120 recorded ticks are averaged here, ticks 60 to 179, which are the ones
        // the A* baseline plays. The ratio then compares equal stretches of the target's path.
        double ours = Mean(reachTimes, AStarTicks);
        Console.WriteLine($"reachable: mean {reach:F3} ms, p99 {P99(reachTimes):F3} ms; walled off: mean {walled:F3} ms; A* mean {aStar:F3} ms over {AStarTicks} ticks");
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        // The invariant culture keeps a decimal point in the JSON on any locale. An aStarRatio
        // above 1 means that A* took longer per tick than the navigation world.
        Console.WriteLine(string.Format(inv,
            "{{\"bench\":\"nav\",\"agents\":{0},\"grid\":{1},\"tickMsMean\":{2:F4},\"tickMsP99\":{3:F4},\"bytesPerTick\":{4},\"walledOffRatio\":{5:F3},\"aStarRatio\":{6:F2}}}",
            Agents, Grid, reach, P99(reachTimes), bytes, walled / reach, aStar / ours));
        return 0;
    }

    private static double Mean(List<double> t, int n) { double s = 0; int k = Math.Min(n, t.Count); for (int i = 0; i < k; i++) s += t[i]; return s / k; }
    /// <summary>
    /// Sorts a copy, because Mean needs the list in tick order. With 600 samples it takes index
    /// 594, so five slower ticks lie above the figure. An empty list would fail on the index.
    /// </summary>
    private static double P99(List<double> t) { var s = t.ToArray(); Array.Sort(s); return s[(int)(s.Length * 0.99)]; }

    /// <summary>The room in the middle where the target walks; walled off, its door is shut.</summary>
    private static void BuildMap(Action<int, int> block, bool walledOff)
    {
        // In cells, so the room spans 54 to about 74 in world units. Target circles (64, 64) at
        // radius 7, which is cells 114 to 142, and so stays within these walls.
        int lo = 108, hi = 148;
        for (int i = lo; i <= hi; i++)
        {
            block(i, lo); block(i, hi); block(lo, i);
            // The door is the gap at cells 124 to 132 of the wall at x = hi, nine cells wide; the
            // other three walls are solid.
            if (walledOff || i < 124 || i > 132) block(hi, i);
        }
        // Scattered pillars across the field.
        var rnd = new Random(7);
        for (int k = 0; k < 400; k++)
        {
            int x = rnd.Next(Grid), z = rnd.Next(Grid);
            // Leaves a margin of three cells around the room, so no pillar shuts the door from
            // outside. The coordinates are still drawn first, so a skipped pillar does not shift
            // the later ones.
            if (x > lo - 4 && x < hi + 4 && z > lo - 4 && z < hi + 4) continue;
            block(x, z); block(x + 1, z); block(x, z + 1); block(x + 1, z + 1);
        }
    }

    /// <summary>
    /// Moves 0.01 rad × 7 = 0.07 units a tick, faster than the agents' 2.4 / 60 = 0.04, and needs
    /// about 628 ticks for a full circle.
    /// </summary>
    private static Vector3 Target(int t) => new(64f + MathF.Cos(t * 0.01f) * 7f, 0, 64f + MathF.Sin(t * 0.01f) * 7f);

    private static double Scenario(bool walledOff, int ticks, out List<double> times, out long bytesPerTick)
    {
        var rt = new Runtime(new RuntimeOptions { Log = new Log { Echo = null } });
        var agents = new List<NavAgent>();
        var obstacles = new List<Entity>();
        rt.Scenes.Register("Bench", s =>
        {
            var rnd = new Random(3);
            for (int i = 0; i < Agents; i++)
            {
                var e = s.CreateEntity("agent");
                float x, z;
                // Draws again while the point lies in the square from 50 to 78, which holds the
                // whole room, so agents start outside it. AStarBaseline repeats this loop with the
                // same seed; change both or the starts differ.
                do { x = (float)rnd.NextDouble() * 128f; z = (float)rnd.NextDouble() * 128f; } while (x > 50 && x < 78 && z > 50 && z < 78);
                e.Position = new Vector3(x, 0, z);
                agents.Add(e.AddComponent<NavAgent>(a => a.Speed = 2.4f));
                e.AddComponent<Stockadia.Platform.Physics.BoxCollider>(b => { b.Size = new Vector3(0.6f, 1.8f, 0.6f); b.Center = new Vector3(0, 0.9f, 0); });
            }
            // Turret ranges scattered over the field, as a play map has.
            for (int i = 0; i < 24; i++)
            {
                var e = s.CreateEntity("range");
                e.Position = new Vector3(10 + (i % 6) * 20, 1, 10 + (i / 6) * 30);
                e.AddComponent<Stockadia.Platform.Physics.SphereCollider>(c => { c.Radius = 6f; c.IsTrigger = true; });
            }
            for (int i = 0; i < 16; i++)
            {
                var e = s.CreateEntity("barrier");
                e.Position = new Vector3(20 + (i % 4) * 25, 0, 20 + (i / 4) * 25);
                e.AddComponent<NavObstacle>(o => o.Size = new Vector3(3, 1, 0.6f));
                obstacles.Add(e);
            }
        });
        var nav = rt.NavWorld!;
        nav.AutoBake = false;
        nav.Configure(0, 0, Grid, Grid, Cell);
        // The static cells go in after Configure has set the grid's size, and before the scene
        // with its agents is loaded.
        BuildMap((x, z) => nav.SetStatic(x, z, true), walledOff);
        rt.Scenes.Load("Bench");
        rt.Frame(Dt);
        var sw = new Stopwatch();
        times = new List<double>(ticks);
        long bytes = 0; int counted = 0;
        double physicsMs = 0; long physicsBytes = 0;
        for (int t = 0; t < ticks + 60; t++)
        {
            var target = Target(t);
            for (int i = 0; i < agents.Count; i++) agents[i].SetDestination(target);
            // Every 30 ticks one barrier flips between active and inactive, going round the list.
            // Over 660 ticks that is 22 flips, so the first six barriers flip twice. It happens
            // before the stopwatch starts, so only the navigation's answer to it is timed.
            if (t % 30 == 0) { var o = obstacles[(t / 30) % obstacles.Count]; o.SetActive(!o.ActiveSelf); }
            // Counts the allocations of this thread alone; what other threads allocate does not
            // show in the figure.
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            nav.Tick(Dt);
            sw.Stop();
            long db = GC.GetAllocatedBytesForCurrentThread() - b0;
            long pb = GC.GetAllocatedBytesForCurrentThread();
            long p0 = Stopwatch.GetTimestamp();
            // Physics runs after the stopwatch has stopped and has sums of its own, so its cost
            // reaches the printed line but not the navigation times.
            rt.PhysicsWorld!.Step(Dt);
            if (t >= 60) { physicsMs += Stopwatch.GetElapsedTime(p0).TotalMilliseconds; physicsBytes += GC.GetAllocatedBytesForCurrentThread() - pb; }
            if (t < 60) continue; // warm-up
            times.Add(sw.Elapsed.TotalMilliseconds);
            bytes += db; counted++;
        }
        // Whole-number division: less than one byte per tick on average shows as 0. Math.Max
        // guards against dividing by zero when no tick was counted.
        bytesPerTick = bytes / Math.Max(counted, 1);
        Console.WriteLine($"{(walledOff ? "walled off" : "reachable")}: physics step with {Agents} zombie colliders and 24 trigger volumes: mean {physicsMs / Math.Max(counted, 1):F3} ms, {physicsBytes / Math.Max(counted, 1)} bytes per step");
        rt.Dispose();
        double s = 0; foreach (var x in times) s += x;
        return s / times.Count;
    }

    /// <summary>Per-agent A* on the same map: each agent replans when the target changes region or obstacles change.</summary>
    private static double AStarBaseline(int ticks)
    {
        var blocked = new bool[Grid * Grid];
        // Pillars at the edge reach one cell past the grid, for example x = 256. The unsigned
        // comparison drops those, and would drop negative ones too, before they index the array.
        BuildMap((x, z) => { if ((uint)x < Grid && (uint)z < Grid) blocked[z * Grid + x] = true; }, false);
        var rnd = new Random(3);
        var pos = new Vector2[Agents];
        for (int i = 0; i < Agents; i++)
        {
            float x, z;
            do { x = (float)rnd.NextDouble() * 128f; z = (float)rnd.NextDouble() * 128f; } while (x > 50 && x < 78 && z > 50 && z < 78);
            pos[i] = new Vector2(x, z);
        }
        var astar = new AStar(Grid, blocked);
        var next = new int[Agents];
        int lastTarget = -1;
        var sw = new Stopwatch();
        double total = 0;
        for (int t = 60; t < 60 + ticks; t++)
        {
            var tg = Target(t);
            // Row-major cell index. At tick 60 the target stands near (69.8, 67.9), which is cell
            // x 139, z 135, so tc = 135 × 256 + 139 = 34699 and its region is column 34, row 33.
            int tc = (int)(tg.Z / Cell) * Grid + (int)(tg.X / Cell);
            sw.Restart();
            // Same replanning granularity as the shared fields: a new 4×4-cell target region, or an obstacle change.
            int region = ((tc / Grid) >> 2) * 65536 + ((tc % Grid) >> 2);
            bool replan = region != lastTarget || t % 30 == 0;
            lastTarget = region;
            for (int i = 0; i < Agents; i++)
            {
                int ac = (int)(pos[i].Y / Cell) * Grid + (int)(pos[i].X / Cell);
                // Between replans an agent keeps the cell it was last given. -1 stands for no
                // step: already in the target's cell, a blocked end, or no way through.
                if (replan) next[i] = astar.FirstStep(ac, tc);
                int n = next[i];
                if (n < 0) continue;
                var goal = new Vector2((n % Grid + 0.5f) * Cell, (n / Grid + 0.5f) * Cell);
                var d = goal - pos[i];
                float l = d.Length();
                // The step is at most 2.4 × Dt = 0.04 units and is capped at the distance left, so
                // it cannot overshoot; the test on l avoids dividing by zero at the goal.
                if (l > 1e-4f) pos[i] += d / l * MathF.Min(2.4f * Dt, l);
            }
            sw.Stop();
            total += sw.Elapsed.TotalMilliseconds;
        }
        return total / ticks;
    }

    /// <summary>
    /// A* over eight neighbours with a binary heap, whose arrays are allocated once and reused by
    /// each search. _stamp tells which search last wrote a cell, so nothing has to be cleared
    /// between searches; Touch must therefore run before a cell's _g or _closed is read.
    /// </summary>
    private sealed class AStar
    {
        private readonly int _n; private readonly bool[] _blocked;
        private readonly int[] _g, _parent, _stamp, _heap, _heapF; private int _heapCount, _run;
        private readonly bool[] _closed;
        internal AStar(int n, bool[] blocked)
        {
            _n = n; _blocked = blocked; int c = n * n;
            // The heap has room for eight entries per cell: a cell is expanded once per search and
            // pushes at most its eight neighbours, so Push needs no bounds check.
            _g = new int[c]; _parent = new int[c]; _stamp = new int[c]; _closed = new bool[c]; _heap = new int[c * 8]; _heapF = new int[c * 8];
        }
        /// <summary>
        /// Lowest cost on an empty grid at 10 per straight and 14 per diagonal step. For 3 across
        /// and 1 down: 10 × 3 + 4 × 1 = 34, one diagonal and two straight steps.
        /// </summary>
        private int H(int a, int b) { int dx = Math.Abs(a % _n - b % _n), dz = Math.Abs(a / _n - b / _n); return 10 * Math.Max(dx, dz) + 4 * Math.Min(dx, dz); }
        internal int FirstStep(int from, int to)
        {
            if (from == to || _blocked[from] || _blocked[to]) return -1;
            _run++; _heapCount = 0;
            Touch(from); _g[from] = 0; _parent[from] = -1; Push(from, H(from, to));
            while (_heapCount > 0)
            {
                int c = Pop();
                // Push adds a second entry when a cell gets cheaper instead of moving the old one,
                // so outdated entries surface later and are skipped here.
                if (_closed[c]) continue;
                _closed[c] = true;
                // Walks the parents back from the target to the cell whose parent is the start;
                // only that first step is returned, not the path.
                if (c == to) { int s = c; while (_parent[s] != from && _parent[s] >= 0) s = _parent[s]; return s; }
                int cx = c % _n, cz = c / _n;
                for (int dz = -1; dz <= 1; dz++) for (int dx = -1; dx <= 1; dx++)
                {
                    if (dx == 0 && dz == 0) continue;
                    int nx = cx + dx, nz = cz + dz;
                    if ((uint)nx >= (uint)_n || (uint)nz >= (uint)_n) continue;
                    int nb = nz * _n + nx;
                    // A diagonal step needs both cells beside it free, so paths do not cut the
                    // corners of walls.
                    if (_blocked[nb] || (dx != 0 && dz != 0 && (_blocked[cz * _n + nx] || _blocked[nz * _n + cx]))) continue;
                    Touch(nb);
                    if (_closed[nb]) continue;
                    int g = _g[c] + (dx != 0 && dz != 0 ? 14 : 10);
                    if (g < _g[nb]) { _g[nb] = g; _parent[nb] = c; Push(nb, g + H(nb, to)); }
                }
            }
            return -1;
        }
        private void Touch(int i) { if (_stamp[i] != _run) { _stamp[i] = _run; _g[i] = int.MaxValue; _closed[i] = false; } }
        private void Push(int v, int f)
        {
            int i = _heapCount++;
            // Moves larger parents down into the gap and writes the new entry once, at the end.
            // _heap and _heapF must move in step.
            while (i > 0) { int p = (i - 1) / 2; if (_heapF[p] <= f) break; _heap[i] = _heap[p]; _heapF[i] = _heapF[p]; i = p; }
            _heap[i] = v; _heapF[i] = f;
        }
        private int Pop()
        {
            // Takes the last entry out and sinks it from the root, pulling up the smaller child
            // until neither child is smaller. The caller makes sure that the heap is not empty.
            int top = _heap[0]; int v = _heap[--_heapCount], f = _heapF[_heapCount]; int i = 0;
            while (true)
            {
                int l = i * 2 + 1; if (l >= _heapCount) break;
                int r = l + 1; int m = r < _heapCount && _heapF[r] < _heapF[l] ? r : l;
                if (_heapF[m] >= f) break;
                _heap[i] = _heap[m]; _heapF[i] = _heapF[m]; i = m;
            }
            _heap[i] = v; _heapF[i] = f; return top;
        }
    }
}
