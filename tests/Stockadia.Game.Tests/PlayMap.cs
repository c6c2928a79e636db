using Stockadia.Game.Scenes;
using Stockadia.Platform;
using Stockadia.Platform.Hosting;
using Stockadia.Platform.Input;
using Stockadia.Platform.Storage;

namespace Stockadia.Game.Tests;

/// <summary>The play map in a fresh headless runtime, the way most game tests begin.</summary>
internal static class PlayMap
{
    /// <summary>
    /// Loads the play map with the given input at the controls (none: no input), preferences in
    /// memory unless given and a quiet log unless given, and runs <paramref name="frames"/> frames.
    /// </summary>
    public static Runtime Open(out HeadlessHost host, int seed = 1, int frames = 2, IInputSource? input = null,
                               Log? log = null, IPreferenceStore? prefs = null)
    {
        var rt = GameScenes.CreateRuntime(seed, prefs, log ?? new Log { Echo = null });
        if (input != null) rt.InputSource = input;
        rt.Scenes.Load(GameScenes.ReleaseMAP02);
        host = new HeadlessHost(rt) { RecordTimings = false };
        host.RunFrames(frames);
        return rt;
    }
}
