using System.Reflection;

namespace Stockadia.Game;

/// <summary>
/// The game's version, as set once for the whole repository (<c>Version</c> in Directory.Build.props):
/// what <c>--version</c> prints, the title screen shows and the packages are named after.
/// </summary>
public static class GameVersion
{
    /// <summary>The version, e.g. "1.0.0" (without any build metadata after a '+').</summary>
    public static string Text { get; } = Read();

    private static string Read()
    {
        var asm = typeof(GameVersion).Assembly;
        string? v = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrEmpty(v)) v = asm.GetName().Version?.ToString(3) ?? "0.0.0";
        int plus = v.IndexOf('+', StringComparison.Ordinal);
        return plus >= 0 ? v[..plus] : v;
    }
}
