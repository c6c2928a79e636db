using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Stockadia.Platform;

/// <summary>Carries out the lifecycle moments so each happens once and in order.</summary>
internal static class Lifecycle
{
    /// <summary>The component's entity became active (or it was added to an active entity).</summary>
    internal static void Activate(Component c)
    {
        if (c.Stage == LifeStage.Destroyed) return;
        if (c.Stage == LifeStage.Constructed)
        {
            c.Stage = LifeStage.Created;
            c.RunAwake();
            if (!c.Entity.ActiveInHierarchy || c.Stage == LifeStage.Destroyed) return;
        }
        if (c.Enabled) Enable(c);
    }

    internal static void Deactivate(Component c)
    {
        if (c.EnabledNow) Disable(c);
    }

    internal static void Enable(Component c)
    {
        if (c.EnabledNow || c.Stage == LifeStage.Destroyed) return;
        if (c.Stage == LifeStage.Constructed) { Activate(c); return; }
        c.EnabledNow = true;
        var rt = Runtime.Current;
        rt?.RegisterHooks(c);
        if (c.Stage != LifeStage.Started && !c.StartQueued && rt != null)
        {
            c.StartQueued = true;
            rt.QueueStart(c);
        }
        c.RunOnEnable();
    }

    internal static void Disable(Component c)
    {
        if (!c.EnabledNow) return;
        c.EnabledNow = false;
        Runtime.Current?.UnregisterHooks(c);
        c.RunOnDisable();
    }

    /// <summary>Destroys an entity tree now: every component disabled, then destroyed; then gone.</summary>
    internal static void DestroyNow(Entity e)
    {
        if (!e.IsAlive) return;
        // Destroy steps may destroy more (re-entering here): each level takes its own list.
        var all = TreeLists.Count > 0 ? TreeLists.Pop() : new List<Entity>(TreeRoom);
        try { DestroyTree(e, all); }
        finally { all.Clear(); TreeLists.Push(all); }
    }

    [ThreadStatic] private static Stack<List<Entity>>? _treeLists;
    private static Stack<List<Entity>> TreeLists => _treeLists ??= new Stack<List<Entity>>();

    // Roomy from the start: a zombie's tree runs to a hundred entities or so.
    private const int TreeRoom = 256;

    /// <summary>
    /// Makes this thread's lists for destroying trees now (the frame thread, at its first frame), a
    /// few levels deep (destroy steps may destroy more), so that no destruction in a fight makes one.
    /// </summary>
    internal static void MakeDestroyRoom()
    {
        var lists = TreeLists;
        while (lists.Count < 4) lists.Push(new List<Entity>(TreeRoom));
    }

    // Made with the class: a lambda's delegate would be made at the first destruction, in play.
    private static readonly Action<Component> DeactivateEach = Deactivate, FinishEach = FinishComponent;

    private static void DestroyTree(Entity e, List<Entity> all)
    {
        e.CollectTree(all);
        foreach (var x in all) x.ForEachComponent(DeactivateEach);
        foreach (var x in all) x.ForEachComponent(FinishEach);
        e.Parent?.DetachChildInternal(e);
        e.Scene?.RemoveRoot(e);
        foreach (var x in all)
        {
            x.IsAlive = false;
            x.IsDestroying = false;
            x.RefreshActiveFlagOnly();
            x.Scene = null;
        }
        var pools = Runtime.Current?.Pools;
        if (e.Pooled != null && pools != null && pools.Enabled && e.Pooled.TreeIntact())
        {
            foreach (var x in all) x.Generation++;
            pools.Give(e);
        }
    }

    internal static void DestroyComponentNow(Component c)
    {
        if (c.Stage == LifeStage.Destroyed) return;
        Deactivate(c);
        FinishComponent(c);
        c.Entity.ComponentList.Remove(c);
        c.Entity.ComponentsChanged();
    }

    private static void FinishComponent(Component c)
    {
        if (c.Stage == LifeStage.Destroyed) return;
        bool created = c.Stage != LifeStage.Constructed;
        Runtime.Current?.Scheduler.CancelAll(c);
        Runtime.Current?.Routines.StopAll(c);
        c.Stage = LifeStage.Destroyed;
        c.Entity?.ComponentsChanged();
        if (created) c.RunOnDestroy();
    }
}

/// <summary>
/// Which per-frame hooks a component type overrides, and whether it hears trigger contacts: looked up
/// once per type, when its first component is made.
/// </summary>
internal static class HookTable
{
    internal const int Update = 0, Fixed = 1, Late = 2, Triggers = 3;
    [KeepOnReset] private static readonly ConcurrentDictionary<Type, bool[]> Cache = new();

    internal static bool[] For(Type t) => Cache.GetOrAdd(t, static type =>
    {
        bool Overrides(string name)
        {
            var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
            return m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
        }
        bool Hears(string name)
        {
            var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, null, new[] { typeof(ContactInfo) }, null);
            return m?.DeclaringType != typeof(Component);
        }
        return new[] { Overrides("Update"), Overrides("FixedUpdate"), Overrides("LateUpdate"), Hears("OnTriggerEnter") || Hears("OnTriggerExit") };
    });
}

/// <summary>
/// Resolves methods called by name (delayed calls, messages) to delegates. A type's own void methods
/// that take nothing or one float are all bound when the type is first met: its first component,
/// being made, hands the binding to a pool thread (start-up does not wait for it; a call that comes
/// first binds the type there and then), so that calling one by name in play binds nothing and
/// allocates nothing;
/// a name the type has no such method for is answered from the same table. Anything else by that name
/// (a method that returns a value, one declared on the component base class) is bound on its
/// first call, as before.
/// </summary>
internal static class MethodCache
{
    [KeepOnReset] private static readonly ConcurrentDictionary<Type, TypeMethods> Types = new();
    [KeepOnReset] private static readonly ConcurrentDictionary<(Type, string), Action<Component>?> LateCalls = new();
    [KeepOnReset] private static readonly ConcurrentDictionary<(Type, string), Action<Component, float>?> LateMessages = new();
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    private static readonly Type[] FloatArg = { typeof(float) };
    // One delegate per method, shared by the types that inherit it.
    [KeepOnReset] private static readonly ConcurrentDictionary<MethodInfo, object> Bound = new();

    /// <summary>What one component type answers to by name.</summary>
    private sealed class TypeMethods
    {
        internal readonly Dictionary<string, Action<Component>> Calls = new(StringComparer.Ordinal);
        internal readonly Dictionary<string, Action<Component, float>> Messages = new(StringComparer.Ordinal);
        // Names found but left to be bound on their first call.
        internal readonly HashSet<string> LateCallNames = new(StringComparer.Ordinal);
        internal readonly HashSet<string> LateMessageNames = new(StringComparer.Ordinal);
    }

    // Made with the class, not at the first call in play (a lambda's delegate is made when first used).
    private static readonly Func<Type, TypeMethods> BuildTable = Build;

    // Types whose binding has been handed to a pool thread.
    [KeepOnReset] private static readonly ConcurrentDictionary<Type, byte> Queued = new();

    /// <summary>Has the type's methods bound soon, off this thread (its first component is being made).</summary>
    internal static void Prepare(Type t)
    {
        if (Types.ContainsKey(t) || !Queued.TryAdd(t, 0)) return;
        ThreadPool.UnsafeQueueUserWorkItem(static type => Types.GetOrAdd(type, BuildTable), t, preferLocal: false);
    }

    internal static Action<Component>? Call(Type t, string name)
    {
        var tm = Types.GetOrAdd(t, BuildTable);
        if (tm.Calls.TryGetValue(name, out var call)) return call;
        return tm.LateCallNames.Contains(name) ? LateCalls.GetOrAdd((t, name), static key => BindLate(key.Item1, key.Item2)) : null;
    }

    internal static Action<Component, float>? FloatMessage(Type t, string name)
    {
        var tm = Types.GetOrAdd(t, BuildTable);
        if (tm.Messages.TryGetValue(name, out var call)) return call;
        return tm.LateMessageNames.Contains(name) ? LateMessages.GetOrAdd((t, name), static key => BindLateMessage(key.Item1, key.Item2)) : null;
    }

    // The most derived declaration of a name (with that signature) is the one called, as with any
    // lookup by name: a type is walked from itself up, and the first declaration found wins.
    private static TypeMethods Build(Type t)
    {
        var tm = new TypeMethods();
        var seenCalls = new HashSet<string>(StringComparer.Ordinal);
        var seenMessages = new HashSet<string>(StringComparer.Ordinal);
        for (var x = t; x != null && x != typeof(object); x = x.BaseType)
        {
            bool own = x != typeof(Component);
            foreach (var m in x.GetMethods(Flags | BindingFlags.DeclaredOnly))
            {
                var ps = m.GetParameters();
                bool none = ps.Length == 0, oneFloat = ps.Length == 1 && ps[0].ParameterType == typeof(float);
                if (!none && !oneFloat) continue;
                if (!(none ? seenCalls : seenMessages).Add(m.Name)) continue;
                bool direct = own && m.ReturnType == typeof(void) && !m.IsGenericMethodDefinition && !m.IsSpecialName;
                if (none)
                {
                    if (direct) tm.Calls[m.Name] = (Action<Component>)Bound.GetOrAdd(m, static mi => Bind(nameof(BindCall), mi));
                    else tm.LateCallNames.Add(m.Name);
                }
                else
                {
                    if (direct) tm.Messages[m.Name] = (Action<Component, float>)Bound.GetOrAdd(m, static mi => Bind(nameof(BindMessage), mi));
                    else tm.LateMessageNames.Add(m.Name);
                }
            }
        }
        return tm;
    }

    private static Action<Component>? BindLate(Type t, string name)
    {
        var m = Lookup(t, name, Type.EmptyTypes);
        if (m == null) return null;
        if (m.ReturnType == typeof(void) && !m.IsGenericMethodDefinition)
            return (Action<Component>)Bind(nameof(BindCall), m);
        var p = Expression.Parameter(typeof(Component), "c");
        var body = Expression.Call(Expression.Convert(p, t), m);
        return Expression.Lambda<Action<Component>>(body, p).Compile();
    }

    private static Action<Component, float>? BindLateMessage(Type t, string name)
    {
        var m = Lookup(t, name, FloatArg);
        if (m == null) return null;
        if (m.ReturnType == typeof(void) && !m.IsGenericMethodDefinition)
            return (Action<Component, float>)Bind(nameof(BindMessage), m);
        var p = Expression.Parameter(typeof(Component), "c");
        var v = Expression.Parameter(typeof(float), "v");
        var body = Expression.Call(Expression.Convert(p, t), m, v);
        return Expression.Lambda<Action<Component, float>>(body, p, v).Compile();
    }

    // A direct delegate to the method, wrapped to take any component: much cheaper to make than a
    // compiled expression.
    private static object Bind(string binder, MethodInfo m) =>
        typeof(MethodCache).GetMethod(binder, BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(m.DeclaringType!).Invoke(null, new object[] { m })!;

    private static Action<Component> BindCall<T>(MethodInfo m) where T : Component
    {
        var call = m.CreateDelegate<Action<T>>();
        return c => call((T)c);
    }

    private static Action<Component, float> BindMessage<T>(MethodInfo m) where T : Component
    {
        var call = m.CreateDelegate<Action<T, float>>();
        return (c, v) => call((T)c, v);
    }

    private static MethodInfo? Lookup(Type t, string name, Type[] args)
    {
        for (var x = t; x != null && x != typeof(object); x = x.BaseType)
        {
            var m = x.GetMethod(name, Flags | BindingFlags.DeclaredOnly, null, args, null);
            if (m != null) return m;
        }
        return null;
    }
}
