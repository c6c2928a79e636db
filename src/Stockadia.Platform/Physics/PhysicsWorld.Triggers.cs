using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Stockadia.Platform.Physics;

/// <summary>The physics world's trigger volumes: overlaps, listeners and the events they send.</summary>
internal sealed partial class PhysicsWorld
{
    // Silent volumes that a listener overlaps this step, with the listeners (see CollectTriggers).
    private int _candStamp;
    private readonly List<Collider> _listenOthers = new();
    private long[] _candKeys = new long[8];

    /// <summary>
    /// Trigger overlaps. Only a pair where one side listens can be heard, so the scan starts from the
    /// listeners (a few volumes and bodies) instead of from every volume: a crowd of silent aim volumes
    /// never looks at its own neighbours. A listening volume scans its box as always; a listening volume,
    /// mover or solid also hands itself to each silent volume it overlaps that owns the pair, and such a
    /// volume then tests only what it was handed, in the order its own scan would have met them, so
    /// events come out exactly as a scan of every volume would give them.
    /// </summary>
    private void CollectTriggers()
    {
        // Room for a whole crowd at once, so volumes filling up as it arrives allocate nothing more.
        if (_scratchInside.Capacity < _colliders.Count) _scratchInside.EnsureCapacity(_colliders.Count);
        _candStamp++;
        _handedCount = 0;
        _hitsArena.Clear();
        int visitWords = (_triggers.Count + 63) >> 6;
        if (_visit.Length < visitWords) Array.Resize(ref _visit, Math.Max(visitWords, _visit.Length * 2));
        // Listening movers and solids offer themselves to the silent volumes around them.
        for (int i = 0; i < _listenOthers.Count; i++)
        {
            var n = _listenOthers[i];
            var box = n.Mode == ColliderMode.Proxy ? n.Box : n.Shape!.WorldBoundingBox;
            Grid.Query(box, _gridHits, ++_stamp);
            for (int k = 0; k < _gridHits.Count; k++)
            {
                var t = _gridHits[k];
                if (t.Mode == ColliderMode.Trigger && t.TriggerContacts && !t.Listens) Offer(t, n);
            }
        }
        // Listening volumes find what is in their box once; older silent volumes there own the pair.
        for (int i = 0; i < _listenTriggers.Count; i++)
        {
            var l = _listenTriggers[i];
            QueryHits(l);
            var hits = _gridHits;
            for (int k = 0; k < hits.Count; k++)
            {
                var t = hits[k];
                if (t.Mode == ColliderMode.Trigger && t.Id < l.Id && t.TriggerContacts && !t.Listens) Offer(t, l);
            }
        }

        // Only volumes that can have news are looked at, in list order: listening ones, silent ones
        // handed a listener, and those that held something last step (they may see it leave).
        for (int i = 0; i < _holding.Count; i++) Visit(_holding[i]);
        for (int i = 0; i < _listenTriggers.Count; i++) Visit(_listenTriggers[i]);
        int words = Math.Min((_triggers.Count + 63) >> 6, _visit.Length);
        for (int w = 0; w < words; w++)
        {
            ulong bits = _visit[w];
            if (bits == 0) continue;
            _visit[w] = 0;
            while (bits != 0)
            {
                int t = (w << 6) + System.Numerics.BitOperations.TrailingZeroCount(bits);
                bits &= bits - 1;
                CollectTrigger(_triggers[t]);
            }
        }
        _holding.Clear();
        (_holding, _holdingNext) = (_holdingNext, _holding);
        Array.Clear(_handedTo, 0, _handedCount);
        _handed.Clear();
    }

    // One bit per volume (by its place in the list of volumes) to look at this step.
    private ulong[] _visit = new ulong[16];
    // Volumes that held something after the last step, and after this one.
    private List<Collider> _holding = new(), _holdingNext = new();

    private void Visit(Collider t)
    {
        int i = t.TriggerIndex;
        if (t.World == this && t.Mode == ColliderMode.Trigger && i >= 0 && i < _triggers.Count) _visit[i >> 6] |= 1UL << (i & 63);
    }

    /// <summary>One volume's overlaps of this step against its last ones: enter and exit events.</summary>
    private void CollectTrigger(Collider trg)
    {
        var inside = trg.Inside!;
        _scratchInside.Clear();
        _mark++;
        if (!trg.TriggerContacts) { inside.Clear(); return; }
        bool heard = trg.Listens;
        if (heard)
        {
            if (trg.HitsStamp != _candStamp) QueryHits(trg);
            Scan(trg, true, _hitsArena, trg.HitsStart, trg.HitsCount);
        }
        else
        {
            // A volume nobody listens to (a zombie's aim collider) hears only of the listeners it was handed.
            bool handed = trg.CandStamp == _candStamp;
            if (!handed && !trg.HasInside) return;
            if (handed && NeedsScan(trg))
            {
                if (_gridListenProxies || _newestListeningTrigger > trg.Id) Grid.Query(trg.Box, _gridHits, ++_stamp);
                else _gridHits.Clear();
                Scan(trg, false, _gridHits, 0, _gridHits.Count);
            }
            else if (handed) TestHanded(trg);
        }
        // Enter: inside now and not before. Exit: inside before, still in the world, and not now.
        // Marks instead of searching the lists: a range volume can hold a whole crowd.
        int mark = _mark;
        for (int i = 0; i < inside.Count; i++)
        {
            var (o, gen) = inside[i];
            if (o.Generation == gen) o.InsideMark = mark;
        }
        for (int i = 0; i < _scratchInside.Count; i++)
        {
            var o = _scratchInside[i].other;
            if (o.InsideMark != mark) _events.Add((trg, o, true, false));
        }
        for (int i = 0; i < inside.Count; i++)
        {
            var (o, gen) = inside[i];
            if (o.World != this || o.Generation != gen) continue; // switched off or destroyed: no exit
            if (o.ScratchMark != mark) _events.Add((trg, o, false, false));
        }
        inside.Clear();
        int need = _scratchInside.Count;
        if (inside.Capacity < need) trg.Inside = inside = Roomier(inside, need);
        else if (inside.Capacity >= ShrinkFrom && need <= inside.Capacity >> 3 && trg.ReservedContacts == 0
                 && TryShelved(inside.Capacity >> 2, out var smaller))
        {
            Shelve(inside);
            trg.Inside = inside = smaller;
        }
        inside.AddRange(_scratchInside);
        trg.HasInside = inside.Count > 0;
        if (trg.HasInside) _holdingNext.Add(trg);
    }

    // The grid hits of every listening volume of this step, one volume after another: one list for
    // all of them, so that a volume meeting more than it ever did grows nothing of its own (the hero's
    // aim ranges and a crowd's reservation keep room in it).
    private readonly List<Collider> _hitsArena = new();
    private int _arenaRoom, _crowdArenaRoom;

    /// <summary>The room in the listening volumes' hits list (tests).</summary>
    internal int ListenerHitsRoom => _hitsArena.Capacity;

    /// <summary>A listening volume's grid query of this step, kept in the list of them (and left in the shared hits).</summary>
    private void QueryHits(Collider l)
    {
        Grid.Query(l.Box, _gridHits, ++_stamp);
        l.HitsStart = _hitsArena.Count;
        l.HitsCount = _gridHits.Count;
        _hitsArena.AddRange(_gridHits);
        l.HitsStamp = _candStamp;
    }

    /// <summary>Room for this many more colliders in the world at once (a crowd, a wave's drops), volumes or not.</summary>
    internal void ReserveColliders(int more, bool listening)
    {
        int n = _colliders.Count + more;
        _colliders.EnsureCapacity(n);
        _scratchInside.EnsureCapacity(n);
        _movedEntities.EnsureCapacity(n);
        // A wide query (a range volume over the whole crowd) may meet every one of them.
        _gridHits.EnsureCapacity(n);
        if (_dirty.Length * 64 < n) Array.Resize(ref _dirty, (n + 63) / 64 * 2);
        if (_syncState.Length < n) _syncState = new byte[n * 2];
        _triggers.EnsureCapacity(_triggers.Count + more);
        if (listening) _listenTriggers.EnsureCapacity(_listenTriggers.Count + more);
        int words = (_triggers.Count + more + 63) >> 6;
        if (_visit.Length < words) Array.Resize(ref _visit, words * 2);
    }

    /// <summary>Room for a crowd of movers with this many colliders: the grid's, and the listening volumes' hits.</summary>
    internal void ReserveCrowd(int colliders)
    {
        ReserveColliders(colliders, listening: false);
        Grid.ReserveForCrowd(colliders * 2);
        _crowdArenaRoom = Math.Max(_crowdArenaRoom, colliders * 2);
        _hitsArena.EnsureCapacity(_arenaRoom + _crowdArenaRoom);
        ReserveEvents(_arenaRoom + _crowdArenaRoom);
        // Every one of them could be a volume holding something, or a listener offered around.
        _holding.EnsureCapacity(colliders); _holdingNext.EnsureCapacity(colliders);
        _handed.EnsureCapacity(colliders);
        if (_candKeys.Length < _handed.Capacity) _candKeys = new long[_handed.Capacity];
        if (_handedTo.Length < colliders) { Array.Resize(ref _handedTo, colliders); Array.Resize(ref _handedNext, colliders); }
        StockInsideShelf(colliders);
    }

    // Spare contact lists by room (powers of two). A volume meeting more than its list holds takes a
    // roomier one and leaves its own here; one holding far less than its room (a zombie that walked
    // off a pile of pickups) swaps it for a smaller one if there is one. Roomy lists go round the
    // volumes that need them now, so a crowd allocates only while it reaches a crowding it never had.
    private readonly RoomShelf<List<(Collider other, int gen)>> _insideShelf = new();
    private static readonly Func<int, List<(Collider other, int gen)>> NewInside = n => new List<(Collider other, int gen)>(n);
    private const int ShrinkFrom = 64;
    // What a volume made ahead holds without a roomier list (a zombie among a few pickups).
    private const int VolumeRoom = 16;

    private List<(Collider other, int gen)> Roomier(List<(Collider other, int gen)> old, int need)
    {
        int size = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(need, 8));
        var list = TryShelved(size, out var spare) ? spare : new List<(Collider other, int gen)>(size);
        Shelve(old);
        return list;
    }

    private bool TryShelved(int size, out List<(Collider other, int gen)> list) => _insideShelf.TryTake(size, out list);

    private void Shelve(List<(Collider other, int gen)> list)
    {
        if (list.Capacity < 8) return;
        list.Clear();
        _insideShelf.Put(list.Capacity, list);
    }

    // A crowd's volumes may crowd in at once: spare lists of each size for a share of them.
    private void StockInsideShelf(int volumes)
    {
        for (int size = 8; size <= 256; size *= 2) _insideShelf.Stock(size, Math.Max(8, volumes / size), NewInside);
    }

    // Listeners handed to silent volumes this step: chains through these arrays, one per volume.
    private Collider[] _handedTo = new Collider[64];
    private int[] _handedNext = new int[64];
    private int _handedCount;
    private readonly List<Collider> _handed = new();

    private void Offer(Collider t, Collider by)
    {
        if (t == by || t.Entity == by.Entity) return;
        if (t.CandStamp != _candStamp) { t.CandStamp = _candStamp; t.CandHead = -1; Visit(t); }
        if (_handedCount == _handedTo.Length)
        {
            Array.Resize(ref _handedTo, _handedCount * 2);
            Array.Resize(ref _handedNext, _handedCount * 2);
        }
        _handedTo[_handedCount] = by;
        _handedNext[_handedCount] = t.CandHead;
        t.CandHead = _handedCount++;
    }

    // A silent volume handed a solid (whose order comes from Jitter's tree) or spanning many cells is scanned in full.
    private bool NeedsScan(Collider trg)
    {
        _handed.Clear();
        for (int k = trg.CandHead; k >= 0; k = _handedNext[k]) _handed.Add(_handedTo[k]);
        for (int i = 0; i < _handed.Count; i++)
            if (_handed[i].Mode != ColliderMode.Proxy && _handed[i].Mode != ColliderMode.Trigger) return true;
        return _handed.Count > 1 && !Grid.Orderable(trg.Box);
    }

    /// <summary>The scan of one volume: solids in Jitter's tree, then movers and volumes in our hash (already queried).</summary>
    private void Scan(Collider trg, bool heard, List<Collider> gridHits, int start, int count)
    {
        var box = trg.Box;
        _treeHits.Clear();
        if (heard || _treeListeners) _world.DynamicTree.Query(_treeHits, box);
        foreach (var p in _treeHits)
        {
            if (p is not RigidBodyShape s || !_byShape.TryGetValue(s, out var o)) continue;
            if (!trg.Moving && !o.Moving) continue;
            if (o.Entity == trg.Entity || !o.TriggerContacts || !Collider.Meet(trg, o)) continue;
            if (!heard && !o.Listens) continue;
            var body = s.RigidBody;
            if (!NarrowPhase.Overlap(trg.Shape!, s, trg.WRot, body.Orientation, trg.WPos, body.Position)) continue;
            if (o.ScratchMark != _mark) { o.ScratchMark = _mark; _scratchInside.Add((o, o.Generation)); }
        }
        if (count >= SplitScanFrom)
        {
            // A range volume holding a crowd: the exact tests are worked in pieces on the helper
            // threads, and what they found is taken in the order of the hits. The helpers mark what
            // they found and note its generation while they have it at hand, so the frame thread's
            // merge reads only these arrays and the hits, never the colliders themselves.
            int n = count;
            if (_scanFound.Length < n || _scanGen.Length < n)
            {
                int room = Math.Max(n, _scanFound.Length * 2);
                _scanFound = new bool[room];
                _scanGen = new int[room];
            }
            _scanTrg = trg; _scanHeard = heard; _scanHits = gridHits; _scanStart = start; _scanMark = _mark;
            _rt.RunSplit(n, Math.Max(1, ScanChunk), _scanPiece ??= ScanPiece);
            _scanTrg = null; _scanHits = null;
            var found = _scanFound;
            var gens = _scanGen;
            for (int i = 0; i < n; i++)
                if (found[i]) _scratchInside.Add((gridHits[start + i], gens[i]));
            return;
        }
        for (int i = start; i < start + count; i++) TestGrid(trg, heard, gridHits[i]);
    }

    /// <summary>From this many grid hits a volume's exact tests are worked in pieces on the helper threads.</summary>
    internal int SplitScanFrom = 4096;
    /// <summary>Hits per piece of a split scan.</summary>
    internal int ScanChunk = 128;
    private bool[] _scanFound = new bool[64];
    private int[] _scanGen = new int[64];
    private Collider? _scanTrg;
    private bool _scanHeard;
    private List<Collider>? _scanHits;
    private int _scanStart, _scanMark;
    private Action<int, int>? _scanPiece;

    // A volume's grid hits are distinct colliders, so each piece marks only its own.
    private void ScanPiece(int from, int to)
    {
        var trg = _scanTrg!; var hits = _scanHits!; var found = _scanFound; var gens = _scanGen;
        bool heard = _scanHeard; int start = _scanStart, mark = _scanMark;
        for (int i = from; i < to; i++)
        {
            var o = hits[start + i];
            bool meets = Meets(trg, heard, o);
            found[i] = meets;
            if (!meets) continue;
            o.ScratchMark = mark;
            gens[i] = o.Generation;
        }
    }

    private void TestGrid(Collider trg, bool heard, Collider o)
    {
        if (!Meets(trg, heard, o)) return;
        o.ScratchMark = _mark;
        _scratchInside.Add((o, o.Generation));
    }

    /// <summary>Whether a volume holds a mover or volume from the grid this step (reads only: helper threads may ask).</summary>
    private static bool Meets(Collider trg, bool heard, Collider o)
    {
        if (o == trg || o.Entity == trg.Entity || !o.TriggerContacts || !Collider.Meet(trg, o)) return false;
        if (o.Mode == ColliderMode.Trigger && o.Id < trg.Id) return false; // the pair belongs to the older one
        if (!trg.Moving && !o.Moving) return false;
        if (!heard && !o.Listens) return false;
        return NarrowPhase.Overlap(trg.Shape!, o.Shape!, trg.WRot, o.WRot, trg.WPos, o.WPos);
    }

    /// <summary>A silent volume tests the movers and volumes handed to it, sorted as a query of its box meets them.</summary>
    private void TestHanded(Collider trg)
    {
        var list = _handed; // filled by NeedsScan
        int n = list.Count;
        if (n > 1)
        {
            if (_candKeys.Length < n) _candKeys = new long[Math.Max(n, _candKeys.Length * 2)];
            for (int i = 0; i < n; i++) _candKeys[i] = Grid.VisitOrder(trg.Box, list[i]);
            for (int i = 1; i < n; i++)
            {
                var c = list[i]; long k = _candKeys[i]; int j = i - 1;
                for (; j >= 0 && _candKeys[j] > k; j--) { list[j + 1] = list[j]; _candKeys[j + 1] = _candKeys[j]; }
                list[j + 1] = c; _candKeys[j + 1] = k;
            }
        }
        for (int i = 0; i < n; i++) TestGrid(trg, false, list[i]);
    }

    // Component types that override a trigger callback; a pair where neither entity has one is never looked at.
    private static bool TypeListens(Type t) => HookTable.For(t)[HookTable.Triggers];

    /// <summary>Whether any component on the collider's entity (enabled or not) hears trigger events.</summary>
    private static bool Listens(Collider c)
    {
        var comps = c.Entity.Components;
        int n = comps.Count;
        var last = n > 0 ? comps[n - 1] : null;
        if (n == c.ListenCount && ReferenceEquals(last, c.ListenLast)) return c.Listens;
        bool any = false;
        for (int i = 0; i < n && !any; i++) any = TypeListens(comps[i].GetType());
        c.ListenCount = n; c.ListenLast = last; c.Listens = any;
        return any;
    }

    /// <summary>Who could hear of a pair with a silent volume: listening solids, proxies, and the newest listening volume.</summary>
    private void CountListeners()
    {
        if (!_listenersStale) return;
        _listenersStale = false;
        _treeListeners = false; _gridListenProxies = false; _newestListeningTrigger = 0;
        _listenOthers.Clear();
        _listenTriggers.Clear();
        for (int i = 0; i < _colliders.Count; i++) NoteJoined(_colliders[i]);
    }

    // Whether a component came or went on an entity with colliders, or a collider's part changed,
    // since the listeners were counted: counting again walks every collider, so it waits for that.
    private bool _listenersStale = true;
    private readonly List<Collider> _listenTriggers = new();

    internal void ListenersChanged() => _listenersStale = true;

    private void NoteJoined(Collider c)
    {
        if (_listenersStale || !c.TriggerContacts || !Listens(c)) return;
        switch (c.Mode)
        {
            case ColliderMode.Static: case ColliderMode.Dynamic: _treeListeners = true; _listenOthers.Add(c); break;
            case ColliderMode.Proxy: _gridListenProxies = true; _listenOthers.Add(c); break;
            case ColliderMode.Trigger: _newestListeningTrigger = Math.Max(_newestListeningTrigger, c.Id); _listenTriggers.Add(c); break;
        }
    }

    // A listener leaving means counting again (one never counted as a listener is in no list).
    private void NoteLeaving(Collider c)
    {
        if (c.TriggerContacts && c.Listens) _listenersStale = true;
    }

    private bool _treeListeners, _gridListenProxies;
    private int _newestListeningTrigger;

    // Stamped on colliders while one volume's overlaps are compared with its last ones.
    private int _mark;

    private void Dispatch()
    {
        // Copy out first: handlers may add, remove or destroy colliders.
        int n = _events.Count;
        if (n == 0) return;
        if (_batch.Length < n) _batch = new (Collider, Collider, bool, bool)[Math.Max(n, _events.Capacity)];
        var batch = _batch;
        _batch = NoBatch; // a dispatch from within a handler takes its own
        for (int i = 0; i < n; i++) batch[i] = _events[i];
        _events.Clear();
        try
        {
            for (int i = 0; i < n; i++)
            {
                var (self, other, enter, collision) = batch[i];
                if (collision)
                {
                    Send(self.Entity, new ContactInfo(other, other.Entity.Position, Vector3.Zero), 2);
                    continue;
                }
                // Both the volume's entity and the entity that came in are told.
                Send(self.Entity, new ContactInfo(other, other.Entity.Position), enter ? 0 : 1);
                if (other.Entity != null && other.Entity.IsAlive && self.Entity != null && self.Entity.IsAlive)
                    Send(other.Entity, new ContactInfo(self, self.Entity.Position), enter ? 0 : 1);
            }
        }
        finally
        {
            Array.Clear(batch, 0, n);
            if (batch.Length >= _batch.Length) _batch = batch;
        }
    }

    // The events of a step as they are told (the handlers may raise more, or step nothing but queries).
    private (Collider, Collider, bool, bool)[] _batch = new (Collider, Collider, bool, bool)[64];
    private static readonly (Collider, Collider, bool, bool)[] NoBatch = Array.Empty<(Collider, Collider, bool, bool)>();

    /// <summary>Room for this many events of one step (a range volume switched on over a crowd reports each one).</summary>
    private void ReserveEvents(int n)
    {
        _events.EnsureCapacity(n);
        if (_batch.Length < n) _batch = new (Collider, Collider, bool, bool)[n];
    }

    private void Send(Entity e, ContactInfo info, int kind)
    {
        if (e == null || !e.IsAlive) return;
        var comps = e.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.EnabledNow) continue;
            try
            {
                c.RunContact(kind, info);
            }
            catch (Exception ex) { _rt.Log.Exception(ex, $"{c.GetType().Name}.{(kind == 0 ? "OnTriggerEnter" : kind == 1 ? "OnTriggerExit" : "OnCollisionEnter")}"); }
            if (i >= comps.Count) break;
        }
    }
}
