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

    /// <summary>Every scene the game has, in the order the command line lists them.</summary>
    private static readonly (string Name, Action<Scene> Build)[] Registry =
    {
        (MainScene, MainMenuScene.Build),
        (Loader, LoaderScene.Build),
        (ReleaseMAP02, ReleaseMap02Scene.Build),
        (Tutorial, TutorialScene.Build),
        (Gallery, GalleryScene.Build),
    };

    /// <summary>The names of the registered scenes.</summary>
    public static IReadOnlyList<string> Names { get; } = Array.ConvertAll(Registry, r => r.Name);

    public static bool Knows(string name) => Names.Contains(name, StringComparer.Ordinal);

    public static void RegisterAll(SceneManager scenes)
    {
        foreach (var (name, build) in Registry) scenes.Register(name, WithServices(build));
    }

    /// <summary>
    /// Every scene carries the analytics and the screen capture (F12); whichever scene comes first makes
    /// the one live copy of each, kept across loads, and later copies remove themselves.
    /// </summary>
    private static Action<Scene> WithServices(Action<Scene> build) => scene =>
    {
        build(scene);
        Online.Ganalytics.AddTo(scene);
        Online.ScreenCaptureSystem.AddTo(scene);
    };

    /// <summary>
    /// A runtime with the game's scenes registered and a new session, which starts with what the host
    /// hands it (<paramref name="start"/>).
    /// </summary>
    public static Runtime CreateRuntime(int seed, IPreferenceStore? preferences, Log? log, bool windowed = false, string? dataFolder = null,
                                        int? workerThreads = null, SessionStart? start = null)
    {
        // Every run value the game declares is in place from the session's start.
        Session.Declare(GameAssembly.Assembly);
        var rt = new Runtime(new RuntimeOptions
        {
            WorkerThreads = workerThreads,
            Seed = seed,
            Preferences = preferences,
            Log = log,
            Windowed = windowed,
            DataFolder = dataFolder,
        });
        start?.Apply();
        // Each run the session begins is followed by the leaderboard's runs (its ticket, its submission).
        Replays.RunTicket.RunBegun.Add(Online.ServerRuns.OnRunBegun);
        RegisterAll(rt.Scenes);
        // The player's settings (UI scale, palette, frame pacing, window mode) hold from the first frame.
        Stockadia.Game.UI.GameSettings.Apply();
        return rt;
    }
}
