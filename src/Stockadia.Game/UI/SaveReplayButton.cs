using Stockadia.Game.Scenes;
using Stockadia.Game.UI;
using Stockadia.Platform;
using Stockadia.Platform.Replays;
using Stockadia.Platform.UI;

namespace Stockadia.Game.UI;

/// <summary>
/// The end panel's SAVE REPLAY button: writes this session's replay into the data folder's replays
/// folder ("REPLAY SAVED"; the log names the file). When nothing is recorded or the file cannot be
/// written it plays the error sound, says "CANNOT SAVE" and takes taps again. A replay played back
/// repeats the tap that saved it: it says "REPLAY SAVED" again and writes nothing (the log says so).
/// </summary>
public sealed class SaveReplayButton : Component
{
    public UILabel? ButtonLB;

    /// <summary>Where the last tap saved the replay (null before a save or after a failure).</summary>
    public string? SavedPath { get; private set; }

    public void ClickSave()
    {
        var tap = GetComponent<UIButton>();
        if (tap != null && !tap.IsEnabled) return;
        if (Rt.Player != null)
        {
            // A replay being played repeats the tap that saved it: that file is the one playing, so
            // nothing is written, and the button does what it did then (the replay goes on as recorded).
            SavedPath = null;
            Rt.Log.Info("Replay: the recorded tap on SAVE REPLAY is played back; nothing is written (this replay is that save).");
            Caption("REPLAY SAVED");
            SSFX.API?.PlaySFX(Vantor.SFX.SUCCESS_BTN);
            if (tap != null) tap.IsEnabled = false;
            return;
        }
        try
        {
            SavedPath = ReplaySession.SaveToDataFolder(Rt);
            // The run is already in the history (kept at the fall): it now names its replay.
            if (Persistence.RunHistoryRecorder.LastEntry is { Id: > 0 } kept)
            {
                string name = Path.Combine(ReplaySession.FolderName, Path.GetFileName(SavedPath));
                if (Persistence.RunHistory.Current.AttachReplay(kept.Id, name))
                    Persistence.RunHistoryRecorder.LastEntry = kept with { Replay = name };
            }
            Caption("REPLAY SAVED");
            SSFX.API?.PlaySFX(Vantor.SFX.SUCCESS_BTN);
            // One replay per run is enough: the file only grows by the seconds spent on this panel.
            if (tap != null) tap.IsEnabled = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ReplayFormatException)
        {
            SavedPath = null;
            Rt.Log.Warning($"Replay: could not save ({ex.GetType().Name}: {ex.Message})");
            Caption("CANNOT SAVE");
            SSFX.API?.PlaySFX(Vantor.SFX.ERROR);
        }
    }

    private void Caption(string text) { if (ButtonLB != null) ButtonLB.Text = text; }
}
