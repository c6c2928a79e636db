using Stockadia.Game.Core;
using Stockadia.Platform;
using Stockadia.Platform.Storage;

namespace Stockadia.Game.Persistence;

/// <summary>The preference keys of the saved run and the lifetime kill count.</summary>
public static class CloudKeys
{
    public static readonly string KEY_SAVEDWAVE = "PSXEIJVR";
    public static readonly string KEY_KILLCOUNT = "FFCADDACBFF";
}

/// <summary>
/// The saved-run component. Writing and restoring the run record come with the persistence work:
/// for now a save is recorded (wave and count) and logged, a game over clears the stored run, and
/// the start step always begins a new run.
/// </summary>
public sealed class SaveWave : Component
{
    /// <summary>Set by the main menu: the play map is to continue the saved run.</summary>
    public static bool SaveLoadStatus;

    public Entity? ItemParent;
    public Entity? GridParent;
    public GameManager? _GameManager;

    /// <summary>Saves asked for in this play of the map.</summary>
    public int SaveCount { get; private set; }
    /// <summary>The wave number the last save would store (0 before the first).</summary>
    public int LastSavedWave { get; private set; }

    protected override void Start()
    {
        if (SaveLoadStatus)
        {
            SaveLoadStatus = false;
            Rt.Log.Warning("Continuing a saved run is not available yet; starting a new run.");
        }
        _GameManager?.NewGame();
    }

    /// <summary>Records the wave boundary (the wave to play next).</summary>
    public void SaveScene()
    {
        SaveCount++;
        LastSavedWave = _GameManager?.GetWW() ?? 0;
        Rt.Log.Info($"Run checkpoint: next wave {LastSavedWave} (the saved run record is not written yet).");
    }

    /// <summary>The run is over: the stored run is cleared.</summary>
    public void GameOver()
    {
        Rt.Log.Info("End Game Clear Data");
        Prefs.SetString(CloudKeys.KEY_SAVEDWAVE, "");
    }
}
