using System.Numerics;

namespace Stockadia.Platform.Physics;

/// <summary>
/// Spare containers by room (powers of two), for lists that grow and shrink with a crowd: what one
/// needs is what another gave back, so a crowd on the move allocates only while it reaches a crowding
/// it never had. Rooms that are not a power of two are not kept.
/// </summary>
internal sealed class RoomShelf<T>
{
    private readonly Stack<T>?[] _byRoom = new Stack<T>?[31];

    private static int Slot(int room) => BitOperations.Log2((uint)room);

    internal bool TryTake(int room, out T item)
    {
        var stack = BitOperations.IsPow2(room) ? _byRoom[Slot(room)] : null;
        if (stack is { Count: > 0 }) { item = stack.Pop(); return true; }
        item = default!;
        return false;
    }

    internal void Put(int room, T item)
    {
        if (!BitOperations.IsPow2(room)) return;
        (_byRoom[Slot(room)] ??= new Stack<T>(64)).Push(item);
    }

    /// <summary>Keeps at least <paramref name="count"/> spares of this room (a power of two), made by <paramref name="make"/>.</summary>
    internal void Stock(int room, int count, Func<int, T> make)
    {
        var stack = _byRoom[Slot(room)] ??= new Stack<T>(Math.Max(64, count));
        // Room over for what comes back in play (a crowd's lists handed back as it disperses).
        stack.EnsureCapacity(count * 2 + 64);
        while (stack.Count < count) stack.Push(make(room));
    }
}
