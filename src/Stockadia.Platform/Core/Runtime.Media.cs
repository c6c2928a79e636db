using Stockadia.Platform.Audio;
using Stockadia.Platform.Rendering;
using Stockadia.Platform.UI;

namespace Stockadia.Platform;

/// <summary>Opens an address with the platform (the desktop browser); never used by tests.</summary>
public interface IUrlOpener
{
    void Open(string url);
}

/// <summary>
/// Frame-rate and screen settings the game asks for and the host carries out: target frame rate,
/// vertical-sync count, screenshot requests and opening addresses.
/// </summary>
public sealed class DisplaySettings
{
    private readonly Runtime _rt;
    private readonly Queue<string> _shots = new();

    internal DisplaySettings(Runtime rt) => _rt = rt;

    /// <summary>Frames per second the host paces to; −1 lets the host choose.</summary>
    public int TargetFrameRate { get; set; } = -1;
    /// <summary>0: no vertical sync; n: one frame every n display refreshes.</summary>
    public int VSyncCount { get; set; }
    /// <summary>Set by the host; headless runs have none.</summary>
    public IUrlOpener? UrlOpener { get; set; }

    /// <summary>Full screen (true) or a window (false); the desktop host follows changes.</summary>
    public bool Fullscreen { get; set; }
    /// <summary>The window's size in pixels as the host last saw it (0 × 0 headless).</summary>
    public int WindowWidth { get; set; }
    public int WindowHeight { get; set; }

    /// <summary>The key table the player can edit, when the host has one (the desktop program).</summary>
    public Stockadia.Platform.Input.IKeyBindingEditor? KeyBindings { get; set; }

    /// <summary>True once the game asked the application to close; hosts end after the frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Asks the host to close the application at the end of this frame.</summary>
    public void RequestQuit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        _rt.Log.Info("Quit requested");
    }

    /// <summary>Asks the host to save the next drawn frame as a PNG at this path.</summary>
    public void CaptureScreenshot(string path) { lock (_shots) _shots.Enqueue(path); }

    /// <summary>The host takes pending screenshot requests after drawing.</summary>
    public bool TryTakeScreenshotRequest(out string path) { lock (_shots) return _shots.TryDequeue(out path!); }
    public bool HasScreenshotRequests { get { lock (_shots) return _shots.Count > 0; } }

    /// <summary>Heard on the game's thread when the host has written (or failed to write) an asked-for screenshot.</summary>
    public event Action<string, bool>? ScreenshotWritten;

    /// <summary>The host tells how a screenshot request ended (the full path, and whether the file was written).</summary>
    public void ReportScreenshot(string path, bool written) => ScreenshotWritten?.Invoke(path, written);

    public void OpenUrl(string url)
    {
        if (UrlOpener == null) { _rt.Log.Info($"OpenURL (no opener): {url}"); return; }
        try { UrlOpener.Open(url); }
        catch (Exception ex) { _rt.Log.Warning($"OpenURL failed: {ex.Message}"); }
    }
}

public sealed partial class Runtime
{
    /// <summary>Sound: mixer, backend and playing sources.</summary>
    public AudioSystem Audio { get; private set; } = null!;
    /// <summary>The enabled cameras (main and UI).</summary>
    public CameraRegistry Cameras { get; private set; } = null!;
    /// <summary>The overlay's layout, hit testing and clicks.</summary>
    public UISystem UI { get; private set; } = null!;
    public DisplaySettings Display { get; private set; } = null!;

    partial void InitMedia()
    {
        Cameras = new CameraRegistry();
        Audio = new AudioSystem(this);
        UI = new UISystem(this);
        Display = new DisplaySettings(this);
    }

    partial void BeginFrameMedia() => UI.BeginFrame();

    partial void EndFrameMedia() => Audio.EndFrame(Clock.UnscaledDeltaTime);

    partial void DisposeMedia()
    {
        Audio.Dispose();
        Cameras.Clear();
    }
}
