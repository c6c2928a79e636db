/*
 * Walks two object graphs in step and returns a text that places the first difference, or null
 * when there is none. Difference starts in Ent, which compares an entity's own properties, hands
 * its components to Obj and calls itself for the children. Obj reads fields by reflection and
 * passes the pairs to Value, which picks a comparison by runtime type and may lead back to Ent or
 * Obj. One dictionary, seen, goes through the whole walk: it maps an object of the first copy to
 * its counterpart in the second, which both ends cycles and checks that references correspond.
 */
using System.Collections;
using System.Reflection;
using Stockadia.Platform;

namespace Stockadia.Tests.Shared;

/// <summary>
/// Compares two copies of a template field by field, through their whole trees: entities (name, tag,
/// layer, transform, flags, children, components), every field of every component (the runtime's own
/// bookkeeping included), and every list, array, dictionary and record they own. An object both copies
/// point at is shared and equal; references inside a copy must point at the corresponding object of
/// the other copy. Left out are the transform version, which by design keeps counting, and the room a pooled copy keeps from an earlier life (fields marked KeptOnReuse).
/// </summary>
internal static class CopyComparer
{
    /// <summary>
    /// GetFields on a derived type leaves out the private fields of its bases, so Obj climbs the
    /// base types itself; DeclaredOnly keeps inherited public and protected fields from being
    /// compared again at each level.
    /// </summary>
    private const BindingFlags Fields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>Null when equal, otherwise where the first difference is.</summary>
    public static string? Difference(Entity a, Entity b) =>
        Ent(a, b, a.Name, new Dictionary<object, object>(ReferenceEqualityComparer.Instance));

    private static string? Ent(Entity a, Entity b, string path, Dictionary<object, object> seen)
    {
        if (seen.TryGetValue(a, out var m)) return ReferenceEquals(m, b) ? null : $"{path}: points at another entity";
        // Recorded before anything else is compared, because a child's Parent leads back to this
        // entity and the walk would otherwise go round without end.
        seen[a] = b;
        string? d =
            Same(a.Name, b.Name, path + ".Name") ?? Same(a.Tag, b.Tag, path + ".Tag") ?? Same(a.Layer, b.Layer, path + ".Layer")
            ?? Same(a.LocalPosition, b.LocalPosition, path + ".LocalPosition") ?? Same(a.LocalRotation, b.LocalRotation, path + ".LocalRotation")
            ?? Same(a.LocalScale, b.LocalScale, path + ".LocalScale") ?? Same(a.ActiveSelf, b.ActiveSelf, path + ".ActiveSelf")
            ?? Same(a.ActiveInHierarchy, b.ActiveInHierarchy, path + ".ActiveInHierarchy") ?? Same(a.IsAlive, b.IsAlive, path + ".IsAlive")
            ?? Same(a.IsDestroying, b.IsDestroying, path + ".IsDestroying") ?? Same(a.KeepAcrossLoads, b.KeepAcrossLoads, path + ".KeepAcrossLoads")
            ?? Same(a.Scene, b.Scene, path + ".Scene") ?? Same(a.WorldMatrix, b.WorldMatrix, path + ".WorldMatrix")
            ?? Value(a.Parent, b.Parent, path + ".Parent", seen)
            ?? Same(a.ChildCount, b.ChildCount, path + ".ChildCount") ?? Same(a.Components.Count, b.Components.Count, path + ".Components.Count");
        if (d != null) return d;
        // The counts were found equal above, so b can be indexed with a's counters here and in the
        // loop over the children.
        for (int i = 0; i < a.Components.Count; i++)
        {
            var ca = a.Components[i]; var cb = b.Components[i];
            // Obj reads the fields of ca's type from both objects, and reading a field from an
            // object of an unrelated type throws.
            if (ca.GetType() != cb.GetType()) return $"{path}[{i}]: {ca.GetType().Name} against {cb.GetType().Name}";
            d = Obj(ca, cb, $"{path}/{ca.GetType().Name}", seen);
            if (d != null) return d;
        }
        for (int i = 0; i < a.ChildCount; i++)
        {
            d = Ent(a.GetChild(i), b.GetChild(i), $"{path}/{a.GetChild(i).Name}", seen);
            if (d != null) return d;
        }
        return null;
    }

    /// <summary>
    /// Equality is exact, with no tolerance for floats; a type without an equality of its own is
    /// compared by reference.
    /// </summary>
    private static string? Same<T>(T a, T b, string path) =>
        EqualityComparer<T>.Default.Equals(a, b) ? null : $"{path}: {a} against {b}";

    private static string? Obj(object a, object b, string path, Dictionary<object, object> seen)
    {
        if (seen.TryGetValue(a, out var m)) return ReferenceEquals(m, b) ? null : $"{path}: points at another object";
        // A struct arrives here in a fresh box for each read, so its identity means nothing and it
        // is not recorded.
        if (!a.GetType().IsValueType) seen[a] = b;
        for (var t = a.GetType(); t != null && t != typeof(object); t = t.BaseType)
            foreach (var f in t.GetFields(Fields))
            {
                // Room a pooled copy keeps from an earlier life by design.
                if (f.IsDefined(typeof(KeptOnReuseAttribute))) continue;
                var va = f.GetValue(a); var vb = f.GetValue(b);
                // Delayed-call bookkeeping: neither copy may have a call waiting.
                if (f.Name == "PendingCalls" && t == typeof(Component))
                {
                    if (va != null || vb != null) return $"{path}.PendingCalls: {(va != null ? "some" : "none")} against {(vb != null ? "some" : "none")} pending";
                    continue;
                }
                var d = Value(va, vb, $"{path}.{f.Name}", seen);
                if (d != null) return d;
            }
        return null;
    }

    private static string? Value(object? a, object? b, string path, Dictionary<object, object> seen)
    {
        if (a == null || b == null) return a == null && b == null ? null : $"{path}: {a ?? "null"} against {b ?? "null"}";
        if (ReferenceEquals(a, b)) return null; // shared by both copies
        var t = a.GetType();
        // Past this test both objects have the same type, which the casts of b below rely on.
        if (t != b.GetType()) return $"{path}: {t.Name} against {b.GetType().Name}";
        switch (a)
        {
            case Entity ea: return Ent(ea, (Entity)b, path, seen);
            case string: case Type: return Equals(a, b) ? null : $"{path}: \"{a}\" against \"{b}\"";
            // Handlers are compared in invocation order, by method and then by target. The target
            // goes through Value, so a handler bound to an object inside one copy must be bound to
            // its counterpart in the other; a static method has a null target on both sides.
            case Delegate da:
                {
                    var db = (Delegate)b;
                    var la = da.GetInvocationList(); var lb = db.GetInvocationList();
                    if (la.Length != lb.Length) return $"{path}: {la.Length} against {lb.Length} handlers";
                    for (int i = 0; i < la.Length; i++)
                    {
                        if (la[i].Method != lb[i].Method) return $"{path}: handler {la[i].Method.Name} against {lb[i].Method.Name}";
                        var d = Value(la[i].Target, lb[i].Target, $"{path}.Target", seen);
                        if (d != null) return d;
                    }
                    return null;
                }
        }
        if (t.IsPrimitive || t.IsEnum) return Equals(a, b) ? null : $"{path}: {a} against {b}";
        // The default Equals of a struct would call two corresponding but distinct objects inside
        // it unequal, so a struct that holds references is walked field by field instead.
        if (t.IsValueType)
            return !HoldsReferences(t) ? (Equals(a, b) ? null : $"{path}: {a} against {b}") : Obj(a, b, path, seen);
        if (seen.TryGetValue(a, out var m)) return ReferenceEquals(m, b) ? null : $"{path}: points at another object";
        // Entries are paired in enumeration order, not looked up by key: keys 1, 2 against 2, 1
        // give "[key 0]: 1 against 2".
        if (a is IDictionary dictA)
        {
            seen[a] = b;
            var dictB = (IDictionary)b;
            if (dictA.Count != dictB.Count) return $"{path}: {dictA.Count} against {dictB.Count} entries";
            var ea = dictA.GetEnumerator(); var eb = dictB.GetEnumerator();
            int i = 0;
            while (ea.MoveNext() && eb.MoveNext())
            {
                var d = Value(ea.Key, eb.Key, $"{path}[key {i}]", seen) ?? Value(ea.Value, eb.Value, $"{path}[{ea.Key}]", seen);
                if (d != null) return d;
                i++;
            }
            return null;
        }
        // Comparing the items leaves out internals such as a list's spare capacity. HashSet is
        // named because it is no IList, and its items too are paired in enumeration order.
        if (a is Array || a is IList || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(HashSet<>)))
        {
            seen[a] = b;
            var la = ((IEnumerable)a).Cast<object?>().ToList(); var lb = ((IEnumerable)b).Cast<object?>().ToList();
            if (la.Count != lb.Count) return $"{path}: {la.Count} against {lb.Count} items";
            for (int i = 0; i < la.Count; i++)
            {
                var d = Value(la[i], lb[i], $"{path}[{i}]", seen);
                if (d != null) return d;
            }
            return null;
        }
        return Obj(a, b, path, seen);
    }

    /// <summary>
    /// The runtime's test is a generic method, so a type known only at run time has to be bound to
    /// it through reflection.
    /// </summary>
    private static bool HoldsReferences(Type t) =>
        (bool)typeof(System.Runtime.CompilerServices.RuntimeHelpers)
            .GetMethod(nameof(System.Runtime.CompilerServices.RuntimeHelpers.IsReferenceOrContainsReferences))!
            .MakeGenericMethod(t).Invoke(null, null)!;
}
