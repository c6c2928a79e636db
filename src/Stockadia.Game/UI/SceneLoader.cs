using Stockadia.Platform;

namespace Stockadia.Game.UI;

/// <summary>
/// Every change of scene goes through here: the target's name is stored for the loading scene, which
/// is then loaded (replacing every scene) and loads the target in turn. One in each scene that leaves.
/// </summary>
public sealed class SceneLoader : Component
{
    public static SceneLoader? API { get => APISlot.Value; set => APISlot.Value = value; }
    private static readonly SessionSlot<SceneLoader?> APISlot = new();

    private const string MAIN_SCENE = "MainScene";
    private const string MAP_01 = "ReleaseMAP02";
    private const string LOADER = "loader";
    private const string TUTORIAL = "Tutorial";

    protected override void Awake() => API = this;

    protected override void OnDestroy()
    {
        if (API == this) API = null;
    }

    /// <summary>Shows the loading scene, which then opens <paramref name="sceneName"/>.</summary>
    public void OpenScene(string sceneName)
    {
        LoaderPage.LOAD_PAGE = sceneName;
        Rt.Scenes.LoadAsync(LOADER);
    }

    public void MainMenu() => OpenScene(MAIN_SCENE);

    public void OpenMap01() => OpenScene(MAP_01);

    public void GoTutorial() => OpenScene(TUTORIAL);

    /// <summary>Loads the active scene anew, through the loading scene.</summary>
    public void RestartScene()
    {
        LoaderPage.LOAD_PAGE = Rt.Scenes.ActiveName;
        Rt.Scenes.LoadAsync(LOADER);
    }
}
