namespace Stockadia.Platform;

/// <summary>
/// A static field shared by every runtime of the process, on purpose: a cache that is the same for
/// every run (made once, safe from any thread) or a hook a test sets. Everything else a run keeps lives
/// in its session (see <see cref="Session"/>); a test over the compiled types names any other mutable
/// static field.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class KeepOnResetAttribute : Attribute { }
