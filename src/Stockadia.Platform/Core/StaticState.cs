using System.Reflection;

namespace Stockadia.Platform;

/// <summary>
/// Resets the game's static state (singletons, event channels, flags) when a runtime starts, so every
/// run and every test begins clean: each writable static field goes back to its default, each event
/// channel is emptied in place, and a type's own static <c>ResetStatics()</c> method, if any, then runs.
/// </summary>
public static class StaticState
{
    public static void ResetAll(IEnumerable<Assembly> assemblies, Log? log = null)
    {
        foreach (var asm in assemblies)
        {
            Type[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException ex) { types = ex.Types.Where(t => t != null).ToArray()!; }
            foreach (var t in types)
            {
                if (t.IsGenericTypeDefinition || t.ContainsGenericParameters) continue;
                if (t.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute), false)) continue;
                foreach (var f in t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsLiteral) continue;
                    if (f.IsInitOnly)
                    {
                        if (f.GetValue(null) is IResettable r) r.Reset();
                        continue;
                    }
                    if (f.IsDefined(typeof(KeepOnResetAttribute))) continue;
                    // An event channel is emptied in place, so subscribers of the next run find the same one.
                    if (f.GetValue(null) is IResettable channel) { channel.Reset(); continue; }
                    f.SetValue(null, f.FieldType.IsValueType ? Activator.CreateInstance(f.FieldType) : null);
                }
                var m = t.GetMethod("ResetStatics", BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
                if (m != null)
                {
                    try { m.Invoke(null, null); }
                    catch (TargetInvocationException ex) { log?.Error($"{t.Name}.ResetStatics failed: {ex.InnerException?.Message}"); }
                }
            }
        }
    }
}

/// <summary>A static field the reset leaves alone (caches that are safe to share between runs).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class KeepOnResetAttribute : Attribute { }

/// <summary>Static containers that know how to empty themselves on reset.</summary>
public interface IResettable { void Reset(); }
