using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Stockadia.Platform;

/// <summary>A field that a copy made from a template does not take over (it starts at its default).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotCopiedAttribute : Attribute { }

/// <summary>
/// A field of the runtime's own that a pooled copy keeps when it is reused instead of being put back
/// to its fresh value (room made in an earlier life, so that the next one makes nothing).
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class KeptOnReuseAttribute : Attribute { }

/// <summary>
/// A field whose object a copy made from a template shares with it instead of copying (the owner
/// gives a copy of its own to whoever changes it).
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SharedWithCopiesAttribute : Attribute { }

/// <summary>
/// Creation from templates: a deep copy of an entity tree whose references to entities and
/// components inside the template are remapped to the copy. References to things outside the
/// template (scene managers, other templates, shared table rows) are kept as they are.
/// </summary>
public static class Templates
{
    [KeepOnReset] private static readonly ConcurrentDictionary<Type, FieldStep[]> FieldPlans = new();
    private static readonly MethodInfo CloneMethod =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    /// <summary>
    /// Copies a template (or any entity) into the world: under <paramref name="parent"/> if given,
    /// otherwise as a root of the active scene. The copy is active when the template's own flag is.
    /// </summary>
    public static Entity Create(Entity template, Entity? parent = null, Vector3? position = null,
                                Quaternion? rotation = null, bool worldSpace = true)
    {
        var pools = Runtime.Current?.Pools;
        // Only true templates (outside any scene) are pooled: a live entity copied as a template changes.
        bool poolable = pools != null && template.Scene == null && template.Parent == null;
        if (!poolable || !pools!.TryTake(template, out var copy))
            copy = CopyFresh(template, poolable);

        if (parent != null)
        {
            copy.SetParentDetached(parent);
            if (position.HasValue) { if (worldSpace) copy.Position = position.Value; else copy.LocalPosition = position.Value; }
            if (rotation.HasValue) { if (worldSpace) copy.Rotation = rotation.Value; else copy.LocalRotation = rotation.Value; }
            copy.RefreshActive();
        }
        else
        {
            if (position.HasValue) copy.LocalPosition = position.Value;
            if (rotation.HasValue) copy.LocalRotation = rotation.Value;
            var scene = Runtime.Current?.Scenes.Active
                        ?? throw new InvalidOperationException("No active scene to create the copy in.");
            scene.Add(copy);
        }
        return copy;
    }

    /// <summary>
    /// Makes sure at least <paramref name="count"/> copies of <paramref name="template"/> wait in the pool,
    /// so that creating that many later makes nothing new (a wave's zombies, made while it loads rather
    /// than while it is played). Returns how many copies were made now; a template that cannot be pooled
    /// (a live entity, or a tree that cannot be put back without allocating) gets none.
    /// </summary>
    public static int Prewarm(Entity template, int count)
    {
        var pools = Runtime.Current?.Pools;
        if (pools == null || !pools.Enabled || template.Scene != null || template.Parent != null || !template.IsAlive) return 0;
        int made = 0;
        while (pools.FreeOf(template) < count)
        {
            var copy = CopyFresh(template, true);
            if (copy.Pooled == null) break;
            // Waiting in the pool as a destroyed copy does: nobody may take it for a live one. Its
            // colliders get ready what their first time in the world needs.
            foreach (var x in copy.SelfAndDescendants())
            {
                x.IsAlive = false;
                foreach (var c in x.Components) if (c is Physics.Collider col) Physics.PhysicsWorld.MakeRoom(col);
            }
            pools.Give(copy);
            made++;
        }
        return made;
    }

    private static Entity CopyFresh(Entity template, bool pooled)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(template, map);
        var comps = new List<Component>();
        foreach (var pair in map)
            if (pair.Key is Component oc) comps.Add((Component)pair.Value);
        foreach (var c in comps) RemapFields(c, map);
        // Before any copy hook runs, so that one may give a part a material of its own.
        List<(Rendering.MeshRenderer, Rendering.Material)>? renderers = null;
        foreach (var c in comps)
            if (c is Rendering.MeshRenderer mr) { mr.ShareMaterial(); (renderers ??= new()).Add((mr, mr.SharedMaterial)); }
        foreach (var c in comps) c.RunOnCopied();
        // A material a copy hook gave a part is the copy's own, and put back with it when it is reused.
        if (renderers != null)
            foreach (var (mr, shared) in renderers)
                if (!ReferenceEquals(mr.SharedMaterial, shared) && !map.TryAdd(shared, mr.SharedMaterial)) pooled = false;
        if (pooled)
        {
            copy.Pooled = PooledCopy.Record(template, copy, map, Runtime.Current?.Pools);
            if (copy.Pooled != null) Runtime.Current?.Pools.Made(template);
        }
        return copy;
    }

    private static Entity CopyTree(Entity src, Dictionary<object, object> map)
    {
        var e = new Entity(src.Name) { Tag = src.Tag, Layer = src.Layer };
        e.LocalPosition = src.LocalPosition;
        e.LocalRotation = src.LocalRotation;
        e.LocalScale = src.LocalScale;
        if (!src.ActiveSelf) e.SetActive(false);
        map[src] = e;
        // A copy's lists are as long as its template's (a pooled copy keeps its tree as it was made):
        // a crowd of thousands keeps no doubling room in them.
        e.ComponentList.Capacity = src.Components.Count;
        e.SizeChildren(src.ChildCount);
        foreach (var c in src.Components)
        {
            if (c.Stage == LifeStage.Destroyed) continue;
            var cc = (Component)CloneMethod.Invoke(c, null)!;
            cc.Entity = e;
            cc.Stage = LifeStage.Constructed;
            cc.EnabledNow = false;
            cc.StartQueued = false;
            cc.HookIndex = HookSlots.Empty;
            cc.PendingCalls = null;
            e.ComponentList.Add(cc);
            map[c] = cc;
        }
        foreach (var ch in src.Children)
        {
            var cc = CopyTree(ch, map);
            cc.SetParentDetached(e);
        }
        return e;
    }

    /// <summary>What a copy does with one field: reset it, or look for references to remap.</summary>
    private readonly record struct FieldStep(FieldInfo Field, bool Reset, object? Default);

    // Worked out once per type: fields that hold no references (numbers, enums, strings, plain structs)
    // are already right after the memberwise copy and are left out.
    private static FieldStep[] PlanFor(Type t) => FieldPlans.GetOrAdd(t, static type =>
    {
        var list = new List<FieldStep>();
        for (var x = type; x != null && x != typeof(Component) && x != typeof(object); x = x.BaseType)
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsDefined(typeof(NotCopiedAttribute)) || f.IsDefined(typeof(NonSerializedAttribute)))
                {
                    list.Add(new FieldStep(f, true, f.FieldType.IsValueType ? Activator.CreateInstance(f.FieldType) : null));
                    continue;
                }
                if (f.FieldType == typeof(string) || !HoldsReferences(f.FieldType) || f.IsDefined(typeof(SharedWithCopiesAttribute))) continue;
                list.Add(new FieldStep(f, false, null));
            }
        return list.ToArray();
    });

    private static readonly MethodInfo HoldsReferencesMethod =
        typeof(System.Runtime.CompilerServices.RuntimeHelpers).GetMethod(nameof(System.Runtime.CompilerServices.RuntimeHelpers.IsReferenceOrContainsReferences))!;

    private static bool HoldsReferences(Type t) =>
        !t.IsValueType || (!t.IsPrimitive && !t.IsEnum && (bool)HoldsReferencesMethod.MakeGenericMethod(t).Invoke(null, null)!);

    private static void RemapFields(object target, Dictionary<object, object> map)
    {
        foreach (var step in PlanFor(target.GetType()))
        {
            var f = step.Field;
            if (step.Reset) { f.SetValue(target, step.Default); continue; }
            var v = f.GetValue(target);
            var nv = CopyValue(v, map);
            if (!ReferenceEquals(v, nv)) f.SetValue(target, nv);
        }
    }

    private static object? CopyValue(object? v, Dictionary<object, object> map)
    {
        switch (v)
        {
            case null: return null;
            case string: return v;
            case Entity or Component: return map.TryGetValue(v, out var m) ? m : v;
            case Delegate d: return RemapDelegate(d, map);
        }
        var t = v.GetType();
        if (t.IsPrimitive || t.IsEnum || t.IsValueType) return v;
        if (map.TryGetValue(v, out var done)) return done;
        if (v is Array arr)
        {
            var na = (Array)arr.Clone();
            map[v] = na;
            for (int i = 0; i < na.Length; i++) na.SetValue(CopyValue(arr.GetValue(i), map), i);
            return na;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var src = (IList)v;
            var nl = (IList)Activator.CreateInstance(t, src.Count)!;
            map[v] = nl;
            foreach (var item in src) nl.Add(CopyValue(item, map));
            return nl;
        }
        if (t.IsGenericType && (t.GetGenericTypeDefinition() == typeof(Dictionary<,>) || t.GetGenericTypeDefinition() == typeof(HashSet<>)))
        {
            // Keyed collections are copied entry by entry (keys and values shared, the container not).
            var copy = Activator.CreateInstance(t, v)!;
            map[v] = copy;
            return copy;
        }
        if (t.IsDefined(typeof(SerializableAttribute), false) && !typeof(IEnumerable).IsAssignableFrom(t))
        {
            // Plain records authored with the template travel with the copy.
            var clone = CloneMethod.Invoke(v, null)!;
            map[v] = clone;
            RemapFields(clone, map);
            return clone;
        }
        return v; // shared by reference
    }

    private static Delegate? RemapDelegate(Delegate d, Dictionary<object, object> map)
    {
        Delegate? result = null;
        foreach (var part in d.GetInvocationList())
        {
            var nd = part;
            if (part.Target != null && map.TryGetValue(part.Target, out var nt))
                nd = Delegate.CreateDelegate(part.GetType(), nt, part.Method);
            result = Delegate.Combine(result, nd);
        }
        return result;
    }
}
