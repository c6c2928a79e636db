using Stockadia.Game.Scenes;
using Stockadia.Platform;

namespace Stockadia.Game.UI;

/// <summary>
/// Changes scenes for the panels and menus. This small version opens the target scene directly; the
/// loading screen in between arrives with the scene-flow work, behind the same operations.
/// </summary>
public sealed class SceneLoader : Component
{
    public static SceneLoader? API;

    private const string MAIN_SCENE = GameScenes.MainScene;
    private const string MAP_01 = GameScenes.ReleaseMAP02;

    protected override void Awake() => API = this;

    public void OpenScene(string sceneName) => Rt.Scenes.Load(sceneName);

    public void MainMenu() => OpenScene(MAIN_SCENE);

    public void OpenMap01() => OpenScene(MAP_01);

    public void GoTutorial() => OpenScene(GameScenes.Tutorial);

    /// <summary>Loads the active scene anew.</summary>
    public void RestartScene()
    {
        var name = Rt.Scenes.Active?.Name;
        if (name != null) OpenScene(name);
    }
}
