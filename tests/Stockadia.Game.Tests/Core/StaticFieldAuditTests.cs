using System.Reflection;
using System.Runtime.CompilerServices;
using Stockadia.Platform;

namespace Stockadia.Game.Tests.Core;

/// <summary>
/// A run's state lives in its runtime's session; a static field would be shared by every runtime of
/// the process (two replays checked side by side would see each other's). This walks the compiled
/// types of the game and the engine and names every static field that can change and is neither a
/// session slot nor marked as shared on purpose.
/// </summary>
public class StaticFieldAuditTests
{
    private static readonly Assembly[] Checked = { typeof(Runtime).Assembly, typeof(GameAssembly).Assembly };

    /// <summary>
    /// What the walk lets through: constants; session slots; fields marked <see cref="KeepOnResetAttribute"/>
    /// (process-wide caches and test hooks); thread-statics (each thread has its own: scratch room, the
    /// thread's runtime); read-only fields of a type that holds nothing that changes between runs.
    /// </summary>
    internal static IEnumerable<string> Offenders(IReadOnlyCollection<Assembly> assemblies)
    {
        foreach (var asm in assemblies)
        {
            foreach (var t in asm.GetTypes())
            {
                // Lambda closures and iterator state hold the compiler's delegate caches, not game state.
                if (IsCompilerMade(t)) continue;
                foreach (var f in t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsLiteral || f.IsDefined(typeof(KeepOnResetAttribute)) || f.IsDefined(typeof(ThreadStaticAttribute))) continue;
                    string name = $"{t.FullName}.{DeclaredName(f)}";
                    if (!f.IsInitOnly) yield return $"{name}: a static that can be set";
                    else if (HoldsChangingState(f.FieldType, assemblies)) yield return $"{name}: a static {Readable(f.FieldType)} that can be changed";
                }
            }
        }
    }

    private static bool IsCompilerMade(Type t)
    {
        for (var x = t; x != null; x = x.DeclaringType)
            if (x.IsDefined(typeof(CompilerGeneratedAttribute), false)) return true;
        return false;
    }

    // An auto-property's field is named "<Name>k__BackingField".
    private static string DeclaredName(FieldInfo f) =>
        f.Name.StartsWith('<') && f.Name.IndexOf('>') is > 1 and var end ? f.Name[1..end] + " (property)" : f.Name;

    private static readonly HashSet<string> MutableContainers = new(StringComparer.Ordinal)
    {
        "List`1", "Dictionary`2", "HashSet`1", "Queue`1", "Stack`1", "LinkedList`1", "SortedList`2", "SortedDictionary`2",
        "SortedSet`1", "PriorityQueue`2", "ConcurrentDictionary`2", "ConcurrentQueue`1", "ConcurrentBag`1", "ConcurrentStack`1",
        "StringBuilder", "EventChannel`1",
    };

    private static bool HoldsChangingState(Type type, IReadOnlyCollection<Assembly> own)
    {
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(SessionSlot<>)) return false;
        if (MutableContainers.Contains(type.Name)) return true;
        // A table of plain values (names, numbers, enums, tuples) is read only by use; an array of the
        // game's own records (tallies, rows) is state.
        if (type.IsArray)
        {
            var e = type.GetElementType()!;
            return !e.IsEnum && own.Contains(e.Assembly);
        }
        return false;
    }

    private static string Readable(Type t) => t.IsGenericType ? t.Name[..t.Name.IndexOf('`')] + "<...>" : t.Name;

    [Fact]
    public void The_game_and_the_engine_keep_no_run_state_in_statics()
    {
        var offenders = Offenders(Checked).ToList();
        Assert.True(offenders.Count == 0,
            "These statics are shared by every runtime of the process. Keep the run's state in a SessionSlot " +
            "(`static readonly SessionSlot<T> XSlot = new();` with the name as a property onto it), or mark a cache " +
            "that is the same for every run [KeepOnReset]:\n  " + string.Join("\n  ", offenders));
    }

    private static class Leaky
    {
        public static int Wave = 1;
        public static string? Target { get; set; }
        public static readonly List<int> Kills = new();
        public static readonly EventChannel<Action> Changed = new();
        public static readonly WaveTally[] Rows = new WaveTally[4];
        public static event Action? Raised;
        public static void Raise() => Raised?.Invoke();
    }

    private static class Sound
    {
        private static readonly SessionSlot<int> WaveSlot = new();
        public static int Wave { get => WaveSlot.Value; set => WaveSlot.Value = value; }
        [KeepOnReset] private static readonly Dictionary<string, int> Cache = new();
        [KeepOnReset] public static Func<DateTime> Clock = () => DateTime.UtcNow;
        [ThreadStatic] private static List<int>? t_scratch;
        public static void Scratch() => t_scratch ??= new();
        public const int Rows = 4;
        public static readonly string[] Names = { "a", "b" };
        public static readonly IReadOnlyList<string> Heads = new[] { "x" };
        public static int Touch() => Cache.Count + (t_scratch?.Count ?? 0) + Clock().Second;
    }

    [Fact]
    public void The_walk_names_each_kind_of_run_state_and_lets_slots_caches_and_tables_through()
    {
        var asm = new[] { typeof(StaticFieldAuditTests).Assembly };
        string leaky = typeof(Leaky).FullName!, sound = typeof(Sound).FullName!;
        var named = Offenders(asm).Where(o => o.StartsWith(leaky + ".", StringComparison.Ordinal) || o.StartsWith(sound + ".", StringComparison.Ordinal))
                                  .Order(StringComparer.Ordinal).ToList();
        Assert.Equal(new[]
        {
            $"{leaky}.Changed: a static EventChannel<...> that can be changed",
            $"{leaky}.Kills: a static List<...> that can be changed",
            $"{leaky}.Raised: a static that can be set",
            $"{leaky}.Rows: a static WaveTally[] that can be changed",
            $"{leaky}.Target (property): a static that can be set",
            $"{leaky}.Wave: a static that can be set",
        }, named);
    }

    private struct WaveTally { public int Kills = 0; public WaveTally() { } }
}
