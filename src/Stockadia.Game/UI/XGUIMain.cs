using Stockadia.Game.Flow;
using Stockadia.Game.Persistence;
using Stockadia.Platform;
using Stockadia.Platform.Storage;
using Stockadia.Platform.UI;

namespace Stockadia.Game.UI;

/// <summary>
/// The main menu: START (the tutorial on the very first press, a new run afterwards), CONTINUE while a
/// saved run exists, TUTORIAL and QUIT. A saved run that cannot be read is set aside when the menu
/// opens, and the player is told so here.
/// </summary>
public sealed class XGUIMain : Component
{
    /// <summary>The preference that says the tutorial has been offered (1) or not (0).</summary>
    public const string TutorialKey = "TUTORIAL";

    public Entity? ContinueBTN;
    /// <summary>The vertical list the buttons sit in; laid out again when CONTINUE shows or hides.</summary>
    public UIGrid? ButtonList;
    /// <summary>Tells the player when a saved run had to be put aside.</summary>
    public UILabel? NoticeLabel;
    public UILabel? KillsLabel;

    /// <summary>True when the menu offers to continue.</summary>
    public bool ContinueShown => ContinueBTN is { ActiveSelf: true };

    protected override void Start()
    {
        bool saved = SaveWave.HasUsableSave();
        ContinueBTN?.SetActive(saved);
        if (ButtonList != null) ButtonList.RepositionNow = true;
        if (NoticeLabel != null)
        {
            NoticeLabel.Text = SaveWave.LastRejection;
            SaveWave.LastRejection = "";
        }
        int kills = Prefs.GetInt(CloudKeys.KEY_KILLCOUNT, 0);
        if (KillsLabel != null) KillsLabel.Text = kills > 0 ? "Zombies put down so far: " + NumberFormat.General(kills) : "";
    }

    protected override void Update()
    {
        // Enter takes the first offer: the saved run when there is one, else a new run.
        if (Rt.Input.WasPressed(RunFlow.StartWaveAction) && Entity.Scene?.FindFirst<SettingsScreen>() is not { IsOpen: true })
        {
            if (ContinueShown) ClickContinue();
            else ClickStartGame();
        }
    }

    public void ClickStartGame()
    {
        if (Prefs.GetInt(TutorialKey, 0) != 0)
        {
            SaveWave.SaveLoadStatus = false;
            SceneLoader.API?.OpenMap01();
            return;
        }
        Prefs.SetInt(TutorialKey, 1);
        ClickTutorial();
    }

    public void ClickContinue()
    {
        SaveWave.SaveLoadStatus = true;
        SceneLoader.API?.OpenMap01();
    }

    public void ClickTutorial() => SceneLoader.API?.GoTutorial();

    public void ClickQuit() => Rt.Display.RequestQuit();
}
