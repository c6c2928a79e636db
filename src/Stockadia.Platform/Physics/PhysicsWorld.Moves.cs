using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Stockadia.Platform.Physics;

/// <summary>The physics world's record of what moved since the last sync.</summary>
internal sealed partial class PhysicsWorld
{
    // One bit per collider (by its place in the list): its entity or an ancestor moved, or its shape
    // changed, since the last sync. Syncing walks the set bits in list order.
    private ulong[] _dirty = new ulong[16];
    private int _moveRound = 1;

    private bool IsFlagged(int i) => (_dirty[i >> 6] & (1UL << (i & 63))) != 0;
    private void SetFlag(int i) => _dirty[i >> 6] |= 1UL << (i & 63);
    private void Unflag(int i) => _dirty[i >> 6] &= ~(1UL << (i & 63));

    internal void Flag(Collider c)
    {
        if (c.World == this && c.ListIndex >= 0) SetFlag(c.ListIndex);
    }

    /// <summary>Counts a collider on the entity and on each ancestor, so a move anywhere above it is heard.</summary>
    private void Watch(Collider c, int delta)
    {
        var e = c.Entity;
        var own = (e.PhysicsNode ??= new PhysicsNode()).Own;
        if (delta > 0) own.Add(c); else own.Remove(c);
        Adjust(e, delta, this);
    }

    /// <summary>Re-parenting: takes an entity's watched count off its ancestors (negative) or puts it on the new ones.</summary>
    internal static void Lift(Entity e, int delta)
    {
        var p = e.Parent;
        if (p == null) return;
        var children = (p.PhysicsNode ??= new PhysicsNode()).Children;
        if (delta > 0) children.Add(e); else children.Remove(e);
        Adjust(p, delta, e.PhysicsOwner);
    }

    // Adds to the count of an entity and its ancestors; one whose count comes to or leaves zero joins
    // or leaves its parent's list of children with colliders below.
    private static void Adjust(Entity e, int delta, PhysicsWorld? w)
    {
        for (var a = e; a != null; a = a.Parent)
        {
            int before = a.PhysicsBelow;
            a.PhysicsBelow += delta;
            if (delta > 0) a.PhysicsOwner = w;
            var p = a.Parent;
            if (p == null) continue;
            if (before == 0 && a.PhysicsBelow != 0) (p.PhysicsNode ??= new PhysicsNode()).Children.Add(a);
            else if (before != 0 && a.PhysicsBelow == 0) p.PhysicsNode?.Children.Remove(a);
        }
    }

    // Entities with colliders below them that moved since the last sync (each once).
    private readonly List<Entity> _movedEntities = new();

    /// <summary>An entity with colliders at or below it moved: noted once between syncs, walked at the sync.</summary>
    internal void EntityMoved(Entity e)
    {
        if (e.PhysicsMoveRound == _moveRound) return;
        e.PhysicsMoveRound = _moveRound;
        _movedEntities.Add(e);
    }

    /// <summary>
    /// <see cref="EntityMoved"/> in two halves: noting the entity (a helper thread may, for an entity of
    /// its own) and, for one newly noted, listing it (the frame thread, in a fixed order).
    /// </summary>
    internal bool NoteMoved(Entity e)
    {
        if (e.PhysicsMoveRound == _moveRound) return false;
        e.PhysicsMoveRound = _moveRound;
        return true;
    }

    /// <inheritdoc cref="NoteMoved"/>
    internal void ListMoved(Entity e) => _movedEntities.Add(e);

    private void FlagBelow(Entity e)
    {
        var node = e.PhysicsNode;
        if (node == null) return;
        var own = node.Own;
        for (int i = 0; i < own.Count; i++)
        {
            var c = own[i];
            if (c.World == this && c.ListIndex >= 0) SetFlag(c.ListIndex);
        }
        var children = node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var ch = children[i];
            if (ch.PhysicsMoveRound == _moveRound) continue;
            ch.PhysicsMoveRound = _moveRound;
            FlagBelow(ch);
        }
    }

    /// <summary>Brings every flagged collider up to date, in list order.</summary>
    private void SyncFlagged()
    {
        int words = (_colliders.Count + 63) >> 6;
        if (_movedEntities.Count * 4 >= _colliders.Count && _colliders.Count > 64)
        {
            // Most of the world moved (a crowd on the march): checking every collider in list order
            // costs less than walking what moved, and comes to the same.
            _movedEntities.Clear();
            _moveRound++;
            Array.Clear(_dirty, 0, words);
            if (_colliders.Count >= SplitFrom) SyncSplit();
            else for (int i = 0; i < _colliders.Count; i++) SyncCollider(_colliders[i]);
            return;
        }
        for (int i = 0; i < _movedEntities.Count; i++) FlagBelow(_movedEntities[i]);
        _movedEntities.Clear();
        _moveRound++;
        for (int w = 0; w < words; w++)
        {
            ulong bits = _dirty[w];
            if (bits == 0) continue;
            _dirty[w] = 0;
            while (bits != 0)
            {
                int i = (w << 6) + System.Numerics.BitOperations.TrailingZeroCount(bits);
                bits &= bits - 1;
                if (i < _colliders.Count) SyncCollider(_colliders[i]);
            }
        }
    }
}
