using Stockadia.Platform;
using Stockadia.Platform.Storage;

namespace Stockadia.Game.Scenes;

/// <summary>The game's scenes, registered by name. The application starts in the main menu.</summary>
public static class GameScenes
{
    public const string MainScene = "MainScene";
    public const string Loader = "loader";
    public const string ReleaseMAP02 = "ReleaseMAP02";
    public const string Tutorial = "Tutorial";
    /// <summary>A review scene that shows every model, animation and sound in turn.</summary>
    public const string Gallery = "Gallery";

    public static void RegisterAll(SceneManager scenes)
    {
        scenes.Register(MainScene, MainMenuScene.Build);
        scenes.Register(Loader, LoaderScene.Build);
        scenes.Register(ReleaseMAP02, ReleaseMap02Scene.Build);
        scenes.Register(Tutorial, TutorialScene.Build);
        scenes.Register(Gallery, GalleryScene.Build);
    }

    /// <summary>A runtime with the game's scenes registered and its static state reset.</summary>
    public static Runtime CreateRuntime(int seed, IPreferenceStore? preferences, Log? log, bool windowed = false, string? dataFolder = null)
    {
        var rt = new Runtime(new RuntimeOptions
        {
            Seed = seed,
            Preferences = preferences,
            Log = log,
            Windowed = windowed,
            DataFolder = dataFolder,
            StaticAssemblies = new[] { GameAssembly.Assembly },
        });
        RegisterAll(rt.Scenes);
        return rt;
    }
}
