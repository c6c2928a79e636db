using System.Collections;
using System.Reflection;
using System.Reflection.Emit;

namespace Stockadia.Platform;

/// <summary>
/// Copies of templates kept for reuse. A copy destroyed whole (its tree as it was made) goes through
/// every destroy step its components expect, and then waits here instead of being dropped; the next
/// copy of the same template takes it back after every field, list, child and flag has been put back
/// to what a fresh copy has. A copy whose tree changed (a child or component added or removed) is
/// simply dropped. Released copies are taken back oldest first, so a stale reference to a dead copy
/// is as old as possible before the copy lives again.
/// </summary>
internal sealed class TemplatePools
{
    private readonly Dictionary<Entity, Queue<Entity>> _free = new(ReferenceEqualityComparer.Instance);

    /// <summary>Copies waiting to be reused, all templates together (diagnostics and tests).</summary>
    internal int FreeCount { get; private set; }

    /// <summary>Copies taken back from the pool so far.</summary>
    internal long Reused { get; private set; }

    /// <summary>Off: every copy is made fresh and destroyed copies are dropped (tests compare the two).</summary>
    internal bool Enabled = true;

    internal bool TryTake(Entity template, out Entity copy)
    {
        copy = null!;
        if (!Enabled || !_free.TryGetValue(template, out var q) || q.Count == 0) return false;
        copy = q.Dequeue();
        FreeCount--;
        Reused++;
        copy.Pooled!.Restore();
        return true;
    }

    /// <summary>Copies of <paramref name="template"/> waiting to be reused.</summary>
    internal int FreeOf(Entity template) => _free.TryGetValue(template, out var q) ? q.Count : 0;

    internal void Give(Entity copy)
    {
        var rec = copy.Pooled!;
        if (!_free.TryGetValue(rec.Template, out var q)) _free[rec.Template] = q = new Queue<Entity>();
        q.Enqueue(copy);
        FreeCount++;
    }

    /// <summary>
    /// A pooled copy of the template was made: its queue has room for every copy made so far, so
    /// that the copy coming back to it (a zombie cleared away in a fight) makes nothing.
    /// </summary>
    internal void Made(Entity template)
    {
        if (!_free.TryGetValue(template, out var q)) _free[template] = q = new Queue<Entity>(4);
        int made = _made.TryGetValue(template, out int m) ? m + 1 : 1;
        _made[template] = made;
        q.EnsureCapacity(made);
    }

    // Pooled copies made of each template (those waiting and those in play).
    private readonly Dictionary<Entity, int> _made = new(ReferenceEqualityComparer.Instance);

    /// <summary>Drops every waiting copy (a scene was unloaded: its templates may be gone with it).</summary>
    internal void Clear()
    {
        _free.Clear();
        _made.Clear();
        FreeCount = 0;
    }
}

/// <summary>What it takes to turn one used copy back into a fresh one.</summary>
internal sealed class PooledCopy
{
    internal readonly Entity Template;
    private readonly Entity[] _sources;     // template entities, depth first
    private readonly Entity[] _entities;    // the copy's entities, same order
    private readonly Entity[] _children;    // each entity's children, flattened in order
    private readonly int[] _childStart;
    private readonly Component[] _components;
    private readonly int[] _componentStart;
    private readonly ObjectReset[] _objects;
    private readonly ContainerReset[] _containers;

    private PooledCopy(Entity template, Entity[] sources, Entity[] entities, Entity[] children, int[] childStart,
                       Component[] components, int[] componentStart, ObjectReset[] objects, ContainerReset[] containers)
    {
        Template = template; _sources = sources; _entities = entities; _children = children; _childStart = childStart;
        _components = components; _componentStart = componentStart; _objects = objects; _containers = containers;
    }

    /// <summary>
    /// Notes the fresh state of a copy just made (before it was activated). Null when the copy holds
    /// something that cannot be put back without allocating (such a template is never pooled).
    /// </summary>
    internal static PooledCopy? Record(Entity template, Entity copy, Dictionary<object, object> map)
    {
        var sources = new List<Entity>(); var entities = new List<Entity>();
        var children = new List<Entity>(); var childStart = new List<int>();
        var components = new List<Component>(); var componentStart = new List<int>();
        void Walk(Entity src, Entity e)
        {
            if (src.ChildCount != e.ChildCount || src.Components.Count < e.Components.Count) throw new InvalidOperationException();
            sources.Add(src); entities.Add(e);
            childStart.Add(children.Count); children.AddRange(e.Children);
            componentStart.Add(components.Count); components.AddRange(e.Components);
            for (int i = 0; i < e.ChildCount; i++) Walk(src.GetChild(i), e.GetChild(i));
        }
        Walk(template, copy);
        childStart.Add(children.Count); componentStart.Add(components.Count);

        var objects = new List<ObjectReset>(); var containers = new List<ContainerReset>();
        foreach (var v in map.Values)
        {
            switch (v)
            {
                case Entity: continue;
                case Component c: objects.Add(new ObjectReset(c)); continue;
                case Array a: containers.Add(new ArrayReset(a)); continue;
            }
            var t = v.GetType();
            if (t.IsGenericType)
            {
                var def = t.GetGenericTypeDefinition();
                Type? reset = def == typeof(List<>) ? typeof(ListReset<>)
                    : def == typeof(HashSet<>) ? typeof(SetReset<>)
                    : def == typeof(Dictionary<,>) ? typeof(DictionaryReset<,>) : null;
                if (reset != null)
                {
                    containers.Add((ContainerReset)Activator.CreateInstance(reset.MakeGenericType(t.GetGenericArguments()), v)!);
                    continue;
                }
                if (typeof(IEnumerable).IsAssignableFrom(t)) return null;
            }
            objects.Add(new ObjectReset(v));
        }
        return new PooledCopy(template, sources.ToArray(), entities.ToArray(), children.ToArray(), childStart.ToArray(),
                              components.ToArray(), componentStart.ToArray(), objects.ToArray(), containers.ToArray());
    }

    /// <summary>True while the copy's tree is still the one it was made with.</summary>
    internal bool TreeIntact()
    {
        for (int i = 0; i < _entities.Length; i++)
        {
            var e = _entities[i];
            int c0 = _childStart[i], c1 = _childStart[i + 1];
            if (e.ChildCount != c1 - c0) return false;
            for (int k = c0; k < c1; k++) if (!ReferenceEquals(e.GetChild(k - c0), _children[k])) return false;
            int m0 = _componentStart[i], m1 = _componentStart[i + 1];
            var list = e._components;
            if (list.Count != m1 - m0) return false;
            for (int k = m0; k < m1; k++) if (!ReferenceEquals(list[k - m0], _components[k])) return false;
        }
        return true;
    }

    /// <summary>Puts the copy back as it was made: detached, inactive, every value as in a fresh copy.</summary>
    internal void Restore()
    {
        for (int i = 0; i < _entities.Length; i++) _entities[i].ResetFromTemplate(_sources[i]);
        foreach (var o in _objects) o.Restore();
        foreach (var c in _containers) c.Restore();
    }
}

/// <summary>One component or authored record of a copy, with its fresh state kept aside.</summary>
internal sealed class ObjectReset
{
    private readonly object _live;
    private readonly object _fresh;
    private readonly Action<object, object> _copy;

    private static readonly MethodInfo CloneMethod =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    internal ObjectReset(object live)
    {
        _live = live;
        _fresh = CloneMethod.Invoke(live, null)!;
        _copy = FieldCopier.For(live.GetType());
    }

    internal void Restore()
    {
        if (_live is Component c)
        {
            // The runtime's own hook slots are kept (emptied) so reuse allocates nothing; a destroyed
            // copy has no delayed call left (the fresh state has none either).
            var hooks = c.HookIndex;
            _copy(_fresh, _live);
            Array.Fill(hooks, -1);
            c.HookIndex = hooks;
            c.PendingCalls = null;
        }
        else _copy(_fresh, _live);
    }
}

/// <summary>Copies every instance field of one type from one object to another, without boxing.</summary>
internal static class FieldCopier
{
    [KeepOnReset] private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Action<object, object>> Cache = new();

    internal static Action<object, object> For(Type type) => Cache.GetOrAdd(type, static t =>
    {
        var dm = new DynamicMethod("CopyFields_" + t.Name, null, new[] { typeof(object), typeof(object) }, typeof(FieldCopier).Module, skipVisibility: true);
        var il = dm.GetILGenerator();
        for (var x = t; x != null && x != typeof(object); x = x.BaseType)
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                il.Emit(OpCodes.Ldarg_1); il.Emit(OpCodes.Castclass, t);
                il.Emit(OpCodes.Ldarg_0); il.Emit(OpCodes.Castclass, t);
                il.Emit(OpCodes.Ldfld, f);
                il.Emit(OpCodes.Stfld, f);
            }
        il.Emit(OpCodes.Ret);
        return (Action<object, object>)dm.CreateDelegate(typeof(Action<object, object>));
    });
}

internal abstract class ContainerReset
{
    internal abstract void Restore();
}

internal sealed class ArrayReset : ContainerReset
{
    private readonly Array _live, _fresh;
    internal ArrayReset(Array live) { _live = live; _fresh = (Array)live.Clone(); }
    internal override void Restore() => Array.Copy(_fresh, _live, _fresh.Length);
}

internal sealed class ListReset<T> : ContainerReset
{
    private readonly List<T> _live; private readonly T[] _fresh;
    public ListReset(List<T> live) { _live = live; _fresh = live.ToArray(); }
    internal override void Restore() { _live.Clear(); _live.AddRange(_fresh); }
}

internal sealed class SetReset<T> : ContainerReset
{
    private readonly HashSet<T> _live; private readonly T[] _fresh;
    public SetReset(HashSet<T> live) { _live = live; _fresh = live.ToArray(); }
    internal override void Restore() { _live.Clear(); foreach (var x in _fresh) _live.Add(x); }
}

internal sealed class DictionaryReset<TKey, TValue> : ContainerReset where TKey : notnull
{
    private readonly Dictionary<TKey, TValue> _live; private readonly KeyValuePair<TKey, TValue>[] _fresh;
    public DictionaryReset(Dictionary<TKey, TValue> live) { _live = live; _fresh = live.ToArray(); }
    internal override void Restore() { _live.Clear(); foreach (var p in _fresh) _live.Add(p.Key, p.Value); }
}
