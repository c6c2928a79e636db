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

    // The fresh state shared by the copies of each template.
    private readonly Dictionary<Entity, CopyPlan> _plans = new(ReferenceEqualityComparer.Instance);

    internal CopyPlan? PlanOf(Entity template) => _plans.GetValueOrDefault(template);

    internal void SetPlan(Entity template, CopyPlan plan) => _plans[template] = plan;

    /// <summary>Drops every waiting copy (a scene was unloaded: its templates may be gone with it).</summary>
    internal void Clear()
    {
        _free.Clear();
        _made.Clear();
        _plans.Clear();
        FreeCount = 0;
    }
}

/// <summary>
/// The fresh state the copies of one template are put back to, kept once for all of them: the first
/// copy's objects as they were made, and for each reference in them that points inside the copy, which
/// of the copy's objects it points at. A later copy whose object was made otherwise (the template was
/// changed in between, or a copy hook made it different) keeps that object's fresh state of its own.
/// </summary>
internal sealed class CopyPlan
{
    internal readonly Entity Template;
    internal readonly object[] Sources;       // the template's objects, in the order a copy makes them
    internal readonly Entity[] Entities;      // the template's entities, depth first
    internal readonly int[] EntityAt;         // where each of them stands among the objects
    internal readonly int[] ChildAt, ChildStart, ComponentAt, ComponentStart;
    internal readonly object?[] Fresh;        // a fresh object's state (a clone of the first copy's), null where none is shared
    internal readonly Remap[]?[] Remaps;      // the references of each fresh object that point inside the copy

    /// <summary>A reference field of a fresh object, and the object of the copy it points at.</summary>
    internal readonly record struct Remap(Action<object, object> Set, Func<object, object?> Get, int Target);

    private CopyPlan(Entity template, object[] sources, Entity[] entities, int[] entityAt, int[] childAt, int[] childStart,
                     int[] componentAt, int[] componentStart, object?[] fresh, Remap[]?[] remaps)
    {
        Template = template; Sources = sources; Entities = entities; EntityAt = entityAt; ChildAt = childAt; ChildStart = childStart;
        ComponentAt = componentAt; ComponentStart = componentStart; Fresh = fresh; Remaps = remaps;
    }

    /// <summary>True when a copy's objects were made from the same template objects in the same order.</summary>
    internal bool Fits(Dictionary<object, object> map)
    {
        if (map.Count != Sources.Length) return false;
        int i = 0;
        foreach (var key in map.Keys) if (!ReferenceEquals(key, Sources[i++])) return false;
        return true;
    }

    /// <summary>The plan of a template, worked out from its first copy just made (before it was activated).</summary>
    internal static CopyPlan? Make(Entity template, Entity copy, Dictionary<object, object> map)
    {
        var sources = new object[map.Count];
        var objects = new object[map.Count];
        var at = new Dictionary<object, int>(map.Count, ReferenceEqualityComparer.Instance);
        int n = 0;
        foreach (var pair in map) { sources[n] = pair.Key; objects[n] = pair.Value; at[pair.Value] = n; n++; }

        var entities = new List<Entity>(); var entityAt = new List<int>();
        var childAt = new List<int>(); var childStart = new List<int>();
        var componentAt = new List<int>(); var componentStart = new List<int>();
        bool Walk(Entity src, Entity e)
        {
            if (src.ChildCount != e.ChildCount || src.Components.Count < e.Components.Count) return false;
            if (!at.TryGetValue(e, out int self)) return false;
            entities.Add(src); entityAt.Add(self);
            childStart.Add(childAt.Count);
            foreach (var ch in e.Children) { if (!at.TryGetValue(ch, out int k)) return false; childAt.Add(k); }
            componentStart.Add(componentAt.Count);
            foreach (var c in e.Components) { if (!at.TryGetValue(c, out int k)) return false; componentAt.Add(k); }
            for (int i = 0; i < e.ChildCount; i++) if (!Walk(src.GetChild(i), e.GetChild(i))) return false;
            return true;
        }
        if (!Walk(template, copy)) throw new InvalidOperationException("A copy's tree does not match its template's.");
        childStart.Add(childAt.Count); componentStart.Add(componentAt.Count);

        var fresh = new object?[n];
        var remaps = new Remap[]?[n];
        var sharedObjects = new List<int>(); var sharedContainers = new List<int>();
        for (int i = 0; i < n; i++)
        {
            var v = objects[i];
            if (v is Entity) continue;
            if (v is Array or IEnumerable)
            {
                if (SharedContainer.Make(v, at) is { } sc) { fresh[i] = sc; sharedContainers.Add(i); }
                continue; // other containers keep their own fresh state
            }
            var shape = ObjectShape.Of(v.GetType());
            if (!shape.Shareable) continue;
            var clone = ObjectShape.Clone(v);
            List<Remap>? list = null;
            foreach (var (get, set) in shape.References)
                if (get(clone) is { } r && at.TryGetValue(r, out int k)) (list ??= new()).Add(new Remap(set, get, k));
            fresh[i] = clone;
            remaps[i] = list?.ToArray();
            sharedObjects.Add(i);
        }
        return new CopyPlan(template, sources, entities.ToArray(), entityAt.ToArray(), childAt.ToArray(), childStart.ToArray(),
                            componentAt.ToArray(), componentStart.ToArray(), fresh, remaps)
        { SharedObjects = sharedObjects.ToArray(), SharedContainers = sharedContainers.ToArray() };
    }

    /// <summary>The objects and containers of a copy put back to the plan's fresh state, when all of them are.</summary>
    internal int[] SharedObjects = Array.Empty<int>(), SharedContainers = Array.Empty<int>();

    /// <summary>True when object <paramref name="i"/> of a copy just made is as the plan's fresh one, its references turned to the copy's.</summary>
    internal bool Matches(int i, object live, object[] objects)
    {
        var fresh = Fresh[i];
        if (fresh is SharedContainer sc) return sc.Matches(live, objects);
        if (fresh == null || fresh.GetType() != live.GetType()) return false;
        var shape = ObjectShape.Of(live.GetType());
        if (!shape.SameValues(fresh, live)) return false;
        var remaps = Remaps[i];
        int next = 0;
        foreach (var (get, _) in shape.References)
        {
            var expected = get(fresh);
            if (remaps != null && next < remaps.Length && ReferenceEquals(remaps[next].Get, get)) expected = objects[remaps[next++].Target];
            if (!ReferenceEquals(expected, get(live))) return false;
        }
        return true;
    }
}

/// <summary>What it takes to turn one used copy back into a fresh one.</summary>
internal sealed class PooledCopy
{
    internal readonly CopyPlan Plan;
    internal Entity Template => Plan.Template;
    private readonly object[] _objects;      // the copy's objects, in the plan's order
    private readonly int[] _shared;          // the objects put back to the plan's fresh state
    private readonly int[] _sharedContainers; // and the containers
    private readonly ObjectReset[] _own;     // objects with a fresh state of their own
    private readonly ContainerReset[] _containers;

    private PooledCopy(CopyPlan plan, object[] objects, int[] shared, int[] sharedContainers, ObjectReset[] own, ContainerReset[] containers)
    {
        Plan = plan; _objects = objects; _shared = shared; _sharedContainers = sharedContainers; _own = own; _containers = containers;
    }

    private static int[] Same(List<int> list, int[] planned) => list.Count == planned.Length && list.SequenceEqual(planned) ? planned : list.ToArray();

    /// <summary>
    /// Notes the fresh state of a copy just made (before it was activated), sharing what it can with
    /// the template's other copies. Null when the copy holds something that cannot be put back without
    /// allocating (such a template is never pooled).
    /// </summary>
    internal static PooledCopy? Record(Entity template, Entity copy, Dictionary<object, object> map, TemplatePools? pools)
    {
        var plan = pools?.PlanOf(template);
        if (plan == null || !plan.Fits(map))
        {
            plan = CopyPlan.Make(template, copy, map);
            if (plan == null) return null;
            pools?.SetPlan(template, plan);
        }
        var objects = new object[map.Count];
        map.Values.CopyTo(objects, 0);
        var shared = new List<int>(); var sharedContainers = new List<int>();
        var own = new List<ObjectReset>(); var containers = new List<ContainerReset>();
        for (int i = 0; i < objects.Length; i++)
        {
            var v = objects[i];
            if (v is Entity) continue;
            if (v is Array or IEnumerable && plan.Matches(i, v, objects)) { sharedContainers.Add(i); continue; }
            if (v is Array a) { containers.Add(new ArrayReset(a)); continue; }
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
            if (plan.Matches(i, v, objects)) shared.Add(i);
            else own.Add(new ObjectReset(v));
        }
        return new PooledCopy(plan, objects, Same(shared, plan.SharedObjects), Same(sharedContainers, plan.SharedContainers),
                              own.ToArray(), containers.ToArray());
    }

    /// <summary>True while the copy's tree is still the one it was made with.</summary>
    internal bool TreeIntact()
    {
        var p = Plan;
        for (int i = 0; i < p.EntityAt.Length; i++)
        {
            var e = (Entity)_objects[p.EntityAt[i]];
            int c0 = p.ChildStart[i], c1 = p.ChildStart[i + 1];
            if (e.ChildCount != c1 - c0) return false;
            for (int k = c0; k < c1; k++) if (!ReferenceEquals(e.GetChild(k - c0), _objects[p.ChildAt[k]])) return false;
            int m0 = p.ComponentStart[i], m1 = p.ComponentStart[i + 1];
            var list = e.ComponentList;
            if (list.Count != m1 - m0) return false;
            for (int k = m0; k < m1; k++) if (!ReferenceEquals(list[k - m0], _objects[p.ComponentAt[k]])) return false;
        }
        return true;
    }

    /// <summary>Puts the copy back as it was made: detached, inactive, every value as in a fresh copy.</summary>
    internal void Restore()
    {
        var p = Plan;
        for (int i = 0; i < p.EntityAt.Length; i++) ((Entity)_objects[p.EntityAt[i]]).ResetFromTemplate(p.Entities[i]);
        foreach (int i in _shared)
        {
            var live = _objects[i];
            ObjectShape.Of(live.GetType()).Copy(p.Fresh[i]!, live);
            if (p.Remaps[i] is { } remaps)
                foreach (var r in remaps) r.Set(live, _objects[r.Target]);
            if (live is Component c) ObjectReset.Emptied(c);
        }
        foreach (int i in _sharedContainers) ((SharedContainer)p.Fresh[i]!).Restore(_objects[i], _objects);
        foreach (var o in _own) o.Restore();
        foreach (var c in _containers) c.Restore();
    }
}

/// <summary>
/// The fresh contents of one array or list of a template's copies, kept once for all of them: the first
/// copy's, with the items that point inside the copy noted by which of its objects they point at.
/// Arrays of plain values and arrays and lists of references are shared; other containers are not.
/// </summary>
internal sealed class SharedContainer
{
    private readonly Type _type;
    private readonly Array? _array;          // an array's fresh contents
    private readonly object?[]? _items;      // a list's
    private readonly (int At, int Target)[] _remaps;
    private readonly int _elementBytes;      // arrays of plain values: compared and copied as they are

    private static readonly MethodInfo SizeOfMethod = typeof(System.Runtime.CompilerServices.Unsafe).GetMethod(nameof(System.Runtime.CompilerServices.Unsafe.SizeOf))!;
    private static readonly MethodInfo HoldsReferencesMethod =
        typeof(System.Runtime.CompilerServices.RuntimeHelpers).GetMethod(nameof(System.Runtime.CompilerServices.RuntimeHelpers.IsReferenceOrContainsReferences))!;

    private SharedContainer(Type type, Array? array, object?[]? items, (int, int)[] remaps, int elementBytes)
    {
        _type = type; _array = array; _items = items; _remaps = remaps; _elementBytes = elementBytes;
    }

    internal static SharedContainer? Make(object live, Dictionary<object, int> at)
    {
        var t = live.GetType();
        if (live is Array a)
        {
            if (a.Rank != 1) return null;
            var et = t.GetElementType()!;
            if (!et.IsValueType) return new SharedContainer(t, (Array)a.Clone(), null, Remaps((object?[])a, at), 0);
            if ((bool)HoldsReferencesMethod.MakeGenericMethod(et).Invoke(null, null)!) return null;
            return new SharedContainer(t, (Array)a.Clone(), null, Array.Empty<(int, int)>(), (int)SizeOfMethod.MakeGenericMethod(et).Invoke(null, null)!);
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) && !t.GetGenericArguments()[0].IsValueType)
        {
            var l = (IList)live;
            var items = new object?[l.Count];
            l.CopyTo(items, 0);
            return new SharedContainer(t, null, items, Remaps(items, at), 0);
        }
        return null;
    }

    private static (int, int)[] Remaps(object?[] items, Dictionary<object, int> at)
    {
        var list = new List<(int, int)>();
        for (int i = 0; i < items.Length; i++)
            if (items[i] is { } x && at.TryGetValue(x, out int k)) list.Add((i, k));
        return list.ToArray();
    }

    /// <summary>True when a copy's container just made holds what the first copy's did, its items turned to the copy's.</summary>
    internal bool Matches(object live, object[] objects)
    {
        if (live.GetType() != _type) return false;
        if (_items != null)
        {
            var l = (IList)live;
            if (l.Count != _items.Length) return false;
            return SameItems(_items, i => l[i], objects);
        }
        var a = (Array)live;
        if (a.Length != _array!.Length) return false;
        if (_elementBytes > 0)
            return System.Runtime.InteropServices.MemoryMarshal.CreateReadOnlySpan(ref System.Runtime.InteropServices.MemoryMarshal.GetArrayDataReference(a), a.Length * _elementBytes)
                .SequenceEqual(System.Runtime.InteropServices.MemoryMarshal.CreateReadOnlySpan(ref System.Runtime.InteropServices.MemoryMarshal.GetArrayDataReference(_array), a.Length * _elementBytes));
        if (_array.Length == 0) return true;
        var refs = (object?[])a;
        return SameItems((object?[])_array, i => refs[i], objects);
    }

    private bool SameItems(object?[] fresh, Func<int, object?> item, object[] objects)
    {
        int next = 0;
        for (int i = 0; i < fresh.Length; i++)
        {
            var expected = fresh[i];
            if (next < _remaps.Length && _remaps[next].At == i) expected = objects[_remaps[next++].Target];
            if (!ReferenceEquals(expected, item(i))) return false;
        }
        return true;
    }

    internal void Restore(object live, object[] objects)
    {
        if (_items != null)
        {
            var l = (IList)live;
            l.Clear();
            int next = 0;
            for (int i = 0; i < _items.Length; i++)
                l.Add(next < _remaps.Length && _remaps[next].At == i ? objects[_remaps[next++].Target] : _items[i]);
            return;
        }
        Array.Copy(_array!, (Array)live, _array!.Length);
        if (_remaps.Length > 0)
        {
            var refs = (object?[])live;
            foreach (var (at, target) in _remaps) refs[at] = objects[target];
        }
    }
}

/// <summary>One component or authored record of a copy, with its fresh state kept aside.</summary>
internal sealed class ObjectReset
{
    private readonly object _live;
    private readonly object _fresh;
    private readonly Action<object, object> _copy;

    internal ObjectReset(object live)
    {
        _live = live;
        _fresh = ObjectShape.Clone(live);
        _copy = FieldCopier.For(live.GetType());
    }

    internal void Restore()
    {
        _copy(_fresh, _live);
        if (_live is Component c) Emptied(c);
    }

    /// <summary>
    /// The runtime's own hook slots of a component put back emptied; a destroyed copy has no delayed
    /// call left (the fresh state has none either).
    /// </summary>
    internal static void Emptied(Component c)
    {
        c.HookIndex = HookSlots.Empty;
        c.PendingCalls = null;
    }
}

/// <summary>
/// What the pool needs to know of one type: how to copy its fields, which of them hold references,
/// and whether two objects of it hold the same values in every other field, bit for bit.
/// </summary>
internal sealed class ObjectShape
{
    // The shape of a type is the same for every run (a cache shared by every runtime on purpose).
    [KeepOnReset] private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, ObjectShape> Shapes = new();
    private static readonly MethodInfo CloneMethod =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;
    private static readonly MethodInfo SameBitsMethod = typeof(ObjectShape).GetMethod(nameof(SameBits), BindingFlags.Static | BindingFlags.NonPublic)!;
    private static readonly MethodInfo SizeOfMethod = typeof(System.Runtime.CompilerServices.Unsafe).GetMethod(nameof(System.Runtime.CompilerServices.Unsafe.SizeOf))!;
    private static readonly MethodInfo HoldsReferencesMethod =
        typeof(System.Runtime.CompilerServices.RuntimeHelpers).GetMethod(nameof(System.Runtime.CompilerServices.RuntimeHelpers.IsReferenceOrContainsReferences))!;

    internal readonly Action<object, object> Copy;
    /// <summary>False when a field is a value holding references (it could not be compared): such objects keep their own.</summary>
    internal readonly bool Shareable;
    internal readonly Func<object, object, bool> SameValues;
    internal readonly (Func<object, object?> Get, Action<object, object> Set)[] References;

    private ObjectShape(Type t)
    {
        Copy = FieldCopier.For(t);
        var refs = new List<(Func<object, object?>, Action<object, object>)>();
        var values = new List<FieldInfo>();
        bool shareable = true;
        for (var x = t; x != null && x != typeof(object); x = x.BaseType)
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsDefined(typeof(KeptOnReuseAttribute))) continue;
                if (!f.FieldType.IsValueType) refs.Add((Getter(t, f), Setter(t, f)));
                else if ((bool)HoldsReferencesMethod.MakeGenericMethod(f.FieldType).Invoke(null, null)!) shareable = false;
                else values.Add(f);
            }
        Shareable = shareable;
        References = refs.ToArray();
        SameValues = Comparer(t, values);
    }

    internal static ObjectShape Of(Type t) => Shapes.GetOrAdd(t, static x => new ObjectShape(x));

    internal static object Clone(object o) => CloneMethod.Invoke(o, null)!;

    private static bool SameBits(ref byte a, ref byte b, int length) =>
        System.Runtime.InteropServices.MemoryMarshal.CreateReadOnlySpan(ref a, length)
            .SequenceEqual(System.Runtime.InteropServices.MemoryMarshal.CreateReadOnlySpan(ref b, length));

    private static Func<object, object, bool> Comparer(Type t, List<FieldInfo> fields)
    {
        var dm = new DynamicMethod("SameValues_" + t.Name, typeof(bool), new[] { typeof(object), typeof(object) }, typeof(ObjectShape).Module, skipVisibility: true);
        var il = dm.GetILGenerator();
        var differ = il.DefineLabel();
        foreach (var f in fields)
        {
            int size = (int)SizeOfMethod.MakeGenericMethod(f.FieldType).Invoke(null, null)!;
            il.Emit(OpCodes.Ldarg_0); il.Emit(OpCodes.Castclass, t); il.Emit(OpCodes.Ldflda, f);
            il.Emit(OpCodes.Ldarg_1); il.Emit(OpCodes.Castclass, t); il.Emit(OpCodes.Ldflda, f);
            il.Emit(OpCodes.Ldc_I4, size);
            il.Emit(OpCodes.Call, SameBitsMethod);
            il.Emit(OpCodes.Brfalse, differ);
        }
        il.Emit(OpCodes.Ldc_I4_1); il.Emit(OpCodes.Ret);
        il.MarkLabel(differ);
        il.Emit(OpCodes.Ldc_I4_0); il.Emit(OpCodes.Ret);
        return (Func<object, object, bool>)dm.CreateDelegate(typeof(Func<object, object, bool>));
    }

    private static Func<object, object?> Getter(Type t, FieldInfo f)
    {
        var dm = new DynamicMethod("Get_" + f.Name, typeof(object), new[] { typeof(object) }, typeof(ObjectShape).Module, skipVisibility: true);
        var il = dm.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0); il.Emit(OpCodes.Castclass, t); il.Emit(OpCodes.Ldfld, f); il.Emit(OpCodes.Ret);
        return (Func<object, object?>)dm.CreateDelegate(typeof(Func<object, object?>));
    }

    private static Action<object, object> Setter(Type t, FieldInfo f)
    {
        var dm = new DynamicMethod("Set_" + f.Name, null, new[] { typeof(object), typeof(object) }, typeof(ObjectShape).Module, skipVisibility: true);
        var il = dm.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0); il.Emit(OpCodes.Castclass, t);
        il.Emit(OpCodes.Ldarg_1); il.Emit(OpCodes.Castclass, f.FieldType);
        il.Emit(OpCodes.Stfld, f); il.Emit(OpCodes.Ret);
        return (Action<object, object>)dm.CreateDelegate(typeof(Action<object, object>));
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
                if (f.IsDefined(typeof(KeptOnReuseAttribute))) continue;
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
