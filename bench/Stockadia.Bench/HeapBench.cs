using System.Globalization;
using System.Reflection;
using System.Runtime.InteropServices;
using Stockadia.Game.Core;
using Stockadia.Game.Scenes;
using Stockadia.Platform;
using Stockadia.Platform.Storage;

/// <summary>
/// What one zombie holds on the managed heap, on the real play map: copies of every ordinary zombie
/// kind are made into the pool, and the heap's growth per copy is measured after a full collection;
/// then one copy's own objects (those not shared with its template or the rest of the game) are
/// walked and counted by type, with their exact sizes.
/// </summary>
internal static class HeapBench
{
    // The command line: `heap [--copies N]`.
    private static readonly System.CommandLine.Option<int> Copies = BenchArgs.Int("--copies", "N", "Copies of each ordinary zombie kind.", 500, min: 1);

    public static System.CommandLine.Command Command() => BenchArgs.Command("heap",
        "What one zombie holds on the managed heap: the heap's growth per copy, then one copy's own objects by type.",
        [Copies], r => Run(r.GetValue(Copies)));

    public static int Run(int copies)
    {
        var rt = GameScenes.CreateRuntime(1, new MemoryPreferenceStore(), new Log { Echo = null });
        rt.Scenes.Load(GameScenes.ReleaseMAP02);
        using var host = new Stockadia.Platform.Hosting.HeadlessHost(rt) { RecordTimings = false };
        host.RunFrames(2);
        var kinds = GameManager.API!.ZombieCreatorTool!.ZombieSources.Where(t => t != null).ToList();

        long before = Settled();
        foreach (var t in kinds) Templates.Prewarm(t, rt.Pools.FreeOf(t) + copies);
        long after = Settled();
        double perCopy = (after - before) / (double)(copies * kinds.Count);
        Console.WriteLine($"heap: {copies} copies of each of {kinds.Count} zombie kinds: {perCopy / 1024:F1} KB a copy on the heap");

        // A copy of the first kind, taken from the pool as the spawner would, and what only it holds.
        var shared = new HashSet<object>(ReferenceEqualityComparer.Instance);
        foreach (var t in kinds) Reach(t, shared, null);
        foreach (var e in rt.Scenes.Active!.AllEntities()) Reach(e, shared, null);
        var copy = Templates.Create(kinds[0], GameManager.API!.ZombieCreatorTool!.Entity);
        // What the copies of a template share (the fresh state they go back to) is not one copy's.
        Reach(copy.Pooled!.Plan, shared, null);
        copy = Templates.Create(kinds[0], GameManager.API!.ZombieCreatorTool!.Entity);
        var own = new Dictionary<Type, (long Bytes, int Count)>();
        var seen = new HashSet<object>(shared, ReferenceEqualityComparer.Instance);
        Reach(copy, seen, own);
        Reach(copy.Pooled!, seen, own);
        long total = own.Values.Sum(v => v.Bytes);
        Console.WriteLine($"heap: one copy of {kinds[0].Name} holds {total / 1024.0:F1} KB of its own in {own.Values.Sum(v => v.Count)} objects:");
        foreach (var (type, (bytes, count)) in own.OrderByDescending(kv => kv.Value.Bytes).Take(30))
            Console.WriteLine($"  {bytes,9:N0} B {count,6} x {Name(type)}");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{{\"bench\":\"heap\",\"copies\":{copies},\"kinds\":{kinds.Count},\"heapKBPerCopy\":{perCopy / 1024:F1},\"ownKBPerCopy\":{total / 1024.0:F1}}}"));
        return 0;
    }

    private static long Settled()
    {
        for (int i = 0; i < 3; i++) { GC.Collect(); GC.WaitForPendingFinalizers(); }
        return GC.GetTotalMemory(true);
    }

    private static string Name(Type t) => t.IsGenericType
        ? t.Name[..t.Name.IndexOf('`')] + "<" + string.Join(",", t.GetGenericArguments().Select(Name)) + ">"
        : t.IsArray ? Name(t.GetElementType()!) + "[]" : t.Name;

    /// <summary>Every object reachable from <paramref name="root"/> not seen yet; counted by type when <paramref name="count"/> is given.</summary>
    private static void Reach(object root, HashSet<object> seen, Dictionary<Type, (long, int)>? count)
    {
        var stack = new Stack<object>();
        stack.Push(root);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            var t = o.GetType();
            if (t.IsValueType) { PushFields(o, t, stack); continue; }
            if (o is Type or MemberInfo or Delegate or Runtime || !seen.Add(o)) continue;
            if (count != null)
            {
                var (b, n) = count.GetValueOrDefault(t);
                count[t] = (b + SizeOf(o), n + 1);
            }
            if (o is string) continue;
            if (o is Array a)
            {
                var et = t.GetElementType()!;
                if (et.IsPrimitive || et.IsEnum || et.IsPointer) continue;
                foreach (var x in a) if (x != null) stack.Push(x);
                continue;
            }
            PushFields(o, t, stack);
        }
    }

    private static void PushFields(object o, Type t, Stack<object> stack)
    {
        for (var x = t; x != null && x != typeof(object); x = x.BaseType)
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.FieldType.IsPrimitive || f.FieldType.IsEnum || f.FieldType.IsPointer) continue;
                if (f.FieldType.IsValueType && f.FieldType.Namespace == "System.Numerics") continue;
                if (f.GetValue(o) is { } v) stack.Push(v);
            }
    }

    // The runtime's own figures for a type: the base size and, for arrays and strings, the size of an element.
    private static long SizeOf(object o)
    {
        var mt = o.GetType().TypeHandle.Value;
        long size = (uint)Marshal.ReadInt32(mt, 4);
        int component = (ushort)Marshal.ReadInt16(mt, 0);
        if (o is Array a) size += (long)component * a.Length;
        else if (o is string s) size += (long)component * s.Length;
        return (size + 7) & ~7L;
    }
}
