using Raylib_cs;
using Stockadia.Platform;

namespace Stockadia.Desktop;

/// <summary>
/// The game's bindings table: the desktop defaults, replaced by "bindings.txt" in the data folder when
/// the player has written one. A broken file is reported with its line and the defaults are used.
/// </summary>
public static class GameBindings
{
    public const string FileName = "bindings.txt";

    public static Bindings Load(string dataDir, Log log)
    {
        string path = Path.Combine(dataDir, FileName);
        if (!File.Exists(path)) return Defaults();
        try
        {
            return Bindings.Parse(File.ReadAllText(path), path);
        }
        catch (Exception ex) when (ex is FormatException or IOException or UnauthorizedAccessException)
        {
            log.Error($"Bindings: {ex.Message}; using the default controls.");
            return Defaults();
        }
    }

    /// <summary>The desktop defaults plus the run's own keys.</summary>
    public static Bindings Defaults() => Bindings.Default()
        .Bind(Stockadia.Game.Flow.RunFlow.StartWaveAction, KeyboardKey.Enter, KeyboardKey.KpEnter)
        .Bind(Stockadia.Game.Flow.RunFlow.StartWaveAction, GamepadButton.MiddleLeft);
}
