using Stockadia.Platform;
using Stockadia.Platform.UI;

namespace Stockadia.Game.UI;

/// <summary>
/// The loading screen: after a short pause it loads the scene named by <see cref="LOAD_PAGE"/> in the
/// background, follows the load with its bar, and switches a second after the load is complete.
/// </summary>
public sealed class LoaderPage : Component
{
    /// <summary>The scene to open next; set by the scene loader before it shows this scene.</summary>
    public static string LOAD_PAGE { get => LOAD_PAGESlot.Value; set => LOAD_PAGESlot.Value = value; }
    private static readonly SessionSlot<string> LOAD_PAGESlot = new("");

    public UIProgressBar? loadingBar;
    public SceneLoadOperation? lOp;
    private bool en;

    /// <summary>True while the bar follows the load.</summary>
    public bool Following => en;

    protected override void Start()
    {
        // A pause left on by the scene before would hold the loading screen for ever.
        Time.TimeScale = 1f;
        // The pause is the time to make the sounds (the play map's music above all) on worker threads:
        // built later, the map then finds them made instead of holding its first frame for them.
        _ = Stockadia.Game.Content.Sounds.Prepare();
        Invoke(nameof(StartInvoke), 2f);
    }

    public void StartInvoke()
    {
        string target = LOAD_PAGE;
        if (string.IsNullOrEmpty(target) || target == Rt.Scenes.ActiveName || !Rt.Scenes.IsRegistered(target))
        {
            // The loading scene opened without a target (or with one nobody knows): go to the menu.
            Rt.Log.Warning($"Loader: no scene to load (\"{target}\"); opening the main menu.");
            target = "MainScene";
        }
        lOp = Rt.Scenes.LoadAsync(target);
        lOp.AllowSceneActivation = false;
        en = true;
    }

    protected override void Update()
    {
        if (!en || lOp == null) return;
        if (loadingBar != null) loadingBar.Value = lOp.Progress + 0.1f;
        if (lOp.Progress >= 0.9f)
        {
            en = false;
            Invoke(nameof(OpenSceneInvoke), 1f);
        }
    }

    public void OpenSceneInvoke()
    {
        if (lOp != null) lOp.AllowSceneActivation = true;
    }
}
