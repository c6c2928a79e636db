namespace Stockadia.Platform;

/// <summary>
/// A static multicast event channel. Handlers are kept in the order they were added; adding one twice
/// calls it twice; removing drops the most recently added equal handler. A raise works on a snapshot,
/// so handlers added or removed during it only affect later raises. Add and remove are safe from any
/// thread: each builds a new list and installs it with a compare-and-swap, retrying on contention.
/// A component declares one as a session value (each run has its own channel, see <see cref="Session"/>)
/// named as a static property, and callers subscribe with <c>+=</c> and <c>-=</c> as on an event.
/// </summary>
public sealed class EventChannel<T> where T : Delegate
{
    private T? _handlers;

    /// <summary>The current handlers as one multicast delegate (a snapshot), or null when there are none.</summary>
    public T? Handlers => Volatile.Read(ref _handlers);

    public bool HasHandlers => Volatile.Read(ref _handlers) != null;

    public int Count => Volatile.Read(ref _handlers)?.GetInvocationList().Length ?? 0;

    public void Add(T? handler)
    {
        if (handler == null) return;
        T? seen = Volatile.Read(ref _handlers);
        while (true)
        {
            var next = (T)Delegate.Combine(seen, handler);
            var actual = Interlocked.CompareExchange(ref _handlers, next, seen);
            if (ReferenceEquals(actual, seen)) return;
            seen = actual;
        }
    }

    public void Remove(T? handler)
    {
        if (handler == null) return;
        T? seen = Volatile.Read(ref _handlers);
        while (true)
        {
            // Delegate.Remove drops the last occurrence of the handler: the most recently added one.
            var next = (T?)Delegate.Remove(seen, handler);
            var actual = Interlocked.CompareExchange(ref _handlers, next, seen);
            if (ReferenceEquals(actual, seen)) return;
            seen = actual;
        }
    }

    public void Reset() => Volatile.Write(ref _handlers, null);

    /// <summary>Subscribes, as on an event (<c>Channel += handler</c>); the channel stays the same instance.</summary>
    public static EventChannel<T> operator +(EventChannel<T> channel, T? handler) { channel.Add(handler); return channel; }

    /// <summary>Unsubscribes, as on an event (<c>Channel -= handler</c>).</summary>
    public static EventChannel<T> operator -(EventChannel<T> channel, T? handler) { channel.Remove(handler); return channel; }
}
