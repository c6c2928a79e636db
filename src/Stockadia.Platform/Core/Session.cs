using System.Runtime.CompilerServices;

namespace Stockadia.Platform;

/// <summary>
/// Everything one run keeps that the game names as static: its singletons (<c>GameManager.API</c> and
/// the like), event channels, modes, flags and tallies. Each runtime owns one session, made with it
/// and ended when it is disposed, so two runtimes never share any of it and may run side by side on
/// two threads.
/// <para>
/// The game declares each such value as a <see cref="SessionSlot{T}"/> in a <c>static readonly</c> field
/// and keeps its name as a static property onto the slot: the property reads and writes the value in
/// the session of the runtime the calling thread is running (see <see cref="Runtime.Current"/>). A
/// static that is really shared by every run of the process (a cache, a test hook) stays a plain
/// static field and says so with <see cref="KeepOnResetAttribute"/>.
/// </para>
/// </summary>
public sealed class Session
{
    // One box per slot, by the slot's index; a box holds the value itself, so reading or writing a
    // value type boxes nothing.
    private object?[] _boxes;
    private readonly object _gate = new();
    private bool _ended;

    internal Session()
    {
        // Every slot known so far gets its box now; a slot whose class is first used later gets one
        // on its first read.
        var slots = SessionSlot.Known();
        _boxes = new object?[Math.Max(16, slots.Length)];
        foreach (var s in slots) _boxes[s.Index] = s.MakeBox();
    }

    [KeepOnReset] private static readonly HashSet<System.Reflection.Assembly> s_declared = new();

    /// <summary>
    /// Readies the assembly's statics once per process: every class with static fields is initialised
    /// now (its tables and caches made, its slots known), so each session made afterwards starts with
    /// all its slots in place and nothing is made in the middle of a fight the first time a class is
    /// used. Hosts call it before they make a runtime.
    /// </summary>
    public static void Declare(System.Reflection.Assembly assembly)
    {
        lock (s_declared)
        {
            if (!s_declared.Add(assembly)) return;
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (System.Reflection.ReflectionTypeLoadException ex) { types = ex.Types.Where(t => t != null).ToArray()!; }
            foreach (var t in types)
            {
                if (t.ContainsGenericParameters || t.IsDefined(typeof(CompilerGeneratedAttribute), false)) continue;
                var statics = t.GetFields(System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly);
                if (statics.Any(f => !f.IsLiteral)) RuntimeHelpers.RunClassConstructor(t.TypeHandle);
            }
        }
    }

    /// <summary>The session of the runtime the calling thread is running.</summary>
    /// <exception cref="InvalidOperationException">No runtime is running on this thread.</exception>
    public static Session Current => Runtime.RunningSession();

    /// <summary>True once the runtime that owned the session was disposed.</summary>
    public bool Ended => _ended;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal object BoxOf(SessionSlot slot)
    {
        var boxes = Volatile.Read(ref _boxes);
        int i = slot.Index;
        if ((uint)i < (uint)boxes.Length && boxes[i] is { } box) return box;
        return MakeBox(slot);
    }

    private object MakeBox(SessionSlot slot)
    {
        // Once per slot and session; the runtime's helper threads may ask at the same time.
        lock (_gate)
        {
            var boxes = _boxes;
            int i = slot.Index;
            if (i < boxes.Length && boxes[i] is { } box) return box;
            if (i >= boxes.Length)
            {
                var grown = new object?[Math.Max(i + 1, boxes.Length * 2)];
                Array.Copy(boxes, grown, boxes.Length);
                boxes = grown;
            }
            box = slot.MakeBox();
            Volatile.Write(ref boxes[i], box);
            Volatile.Write(ref _boxes, boxes);
            return box;
        }
    }

    /// <summary>The session ends with its runtime: slots that own what they hold (services made on demand) let go of it.</summary>
    internal void End(Log log)
    {
        if (_ended) return;
        object?[] boxes;
        lock (_gate) { boxes = _boxes; }
        foreach (var slot in SessionSlot.Known())
        {
            if (slot.Index >= boxes.Length || boxes[slot.Index] is not { } box) continue;
            try { slot.End(box); }
            catch (Exception ex) { log.Exception(ex, "Session end"); }
        }
        _ended = true;
    }
}

/// <summary>A value of the run's own, kept in the session of each runtime (see <see cref="Session"/>).</summary>
public abstract class SessionSlot
{
    [KeepOnReset] private static SessionSlot[] s_known = Array.Empty<SessionSlot>();
    private static readonly object s_gate = new();

    private protected SessionSlot()
    {
        lock (s_gate)
        {
            Index = s_known.Length;
            var known = new SessionSlot[Index + 1];
            Array.Copy(s_known, known, Index);
            known[Index] = this;
            Volatile.Write(ref s_known, known);
        }
    }

    internal int Index { get; }

    internal static SessionSlot[] Known() => Volatile.Read(ref s_known);

    internal abstract object MakeBox();
    internal abstract void End(object box);
}

/// <summary>
/// One value of the run's own: <see cref="Value"/> reads and writes it in the session of the runtime
/// the calling thread is running. Every session starts with the slot's initial value (or a fresh one
/// from its maker). A read or write allocates nothing and takes no lock, apart from the first one of
/// a slot in a session its class was not yet known to.
/// </summary>
public sealed class SessionSlot<T> : SessionSlot
{
    private readonly T _initial;
    private readonly Func<T>? _make;
    private readonly Action<T>? _end;

    /// <param name="initial">What each session starts with (shared: use the maker for anything mutable).</param>
    /// <param name="end">Called with the value when the session ends (to close what the session made).</param>
    public SessionSlot(T initial = default!, Action<T>? end = null) { _initial = initial; _end = end; }

    /// <param name="make">Makes each session's own starting value (a list, a channel).</param>
    /// <param name="end">Called with the value when the session ends.</param>
    public SessionSlot(Func<T> make, Action<T>? end = null) { _initial = default!; _make = make; _end = end; }

    public T Value
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => Unsafe.As<Box>(Runtime.RunningSession().BoxOf(this)).Value;
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        set => Unsafe.As<Box>(Runtime.RunningSession().BoxOf(this)).Value = value;
    }

    /// <summary>The value, when the calling thread runs a runtime (false on a thread that runs none, or after its runtime was disposed).</summary>
    public bool TryGet(out T value)
    {
        if (Runtime.Current is { Session: { Ended: false } session })
        {
            value = Unsafe.As<Box>(session.BoxOf(this)).Value;
            return true;
        }
        value = default!;
        return false;
    }

    /// <summary>The value in place, for a struct changed field by field or a counter added to.</summary>
    public ref T Ref => ref Unsafe.As<Box>(Runtime.RunningSession().BoxOf(this)).Value;

    internal override object MakeBox() => new Box { Value = _make != null ? _make() : _initial };

    internal override void End(object box)
    {
        if (_end != null) _end(((Box)box).Value);
    }

    private sealed class Box { public T Value = default!; }
}
