using System.Numerics;
using Stockadia.Game.UI;
using Stockadia.Platform;
using Stockadia.Platform.Rendering;
using Stockadia.Platform.UI;

namespace Stockadia.Game.Online;

/// <summary>
/// Saves the screen as PNG files in "screenshots/" of the data folder: now, after five seconds, or a
/// series of ten one and a half seconds apart; F12 (the "Screenshot" action) captures now. Every capture
/// gets a name of its own ("screen" and the next free number), so none replaces an earlier one. The
/// window writes the file at the end of the frame and logs where it went; a short note on screen says so.
/// </summary>
public sealed class ScreenCaptureSystem : Component
{
    public const string Folder = "screenshots";
    public const string Prefix = "screen";
    /// <summary>The input action F12 is bound to.</summary>
    public const string ScreenshotAction = "Screenshot";

    public static ScreenCaptureSystem? API { get => APISlot.Value; set => APISlot.Value = value; }
    private static readonly SessionSlot<ScreenCaptureSystem?> APISlot = new();
    private bool _duplicate;

    /// <summary>Adds the capture component (kept across loads) to a scene; a second copy removes itself.</summary>
    public static void AddTo(Scene scene) => scene.CreateEntity("ScreenCaptureSystem").AddComponent<ScreenCaptureSystem>();

    protected override void Awake()
    {
        if (API != null && API.IsAlive) { _duplicate = true; Entity.Destroy(Entity); return; }
        API = this;
        Entity.KeepAcrossLoads = true;
    }

    /// <summary>The short note on screen after a capture ("Screenshot saved: ..."), on a canvas of its own.</summary>
    public UILabel? Note;
    private double _noteUntil;
    public const float NoteSeconds = 3f;

    protected override void Start()
    {
        if (_duplicate) return;
        Rt.Display.ScreenshotWritten += OnWritten;
        var canvas = Entity.CreateChild("CaptureNote", Vector3.Zero);
        canvas.AddComponent<UIRoot>(r => r.UserScaled = false);
        var e = UiKit.Anchor(canvas, "Note", AnchorSide.Top, new Vector2(0, -22));
        Note = e.AddComponent<UILabel>(l =>
        {
            l.FontSize = 22; l.Bold = true; l.Width = 1800; l.Height = 30; l.Color = new Color(0.95f, 0.95f, 0.85f); l.Depth = 500;
        });
        Note.Enabled = false;
    }

    protected override void Update()
    {
        if (_duplicate) return;
        if (Rt.Input.WasPressed(ScreenshotAction)) CaptureScreen();
        if (Note is { Enabled: true } && Rt.Clock.UnscaledTime >= _noteUntil) Note.Enabled = false;
    }

    private void OnWritten(string path, bool written)
    {
        if (Note == null || !IsAlive) return;
        // Where the file went, short: the folder in the data folder and the file's name.
        string shown = Path.Combine(Path.GetFileName(Path.GetDirectoryName(path) ?? "") ?? "", Path.GetFileName(path));
        Note.Text = written ? "Screenshot saved: " + shown : "The screenshot could not be saved (see the log)";
        Note.Color = written ? new Color(0.95f, 0.95f, 0.85f) : new Color(1f, 0.55f, 0.45f);
        Note.Enabled = true;
        _noteUntil = Rt.Clock.UnscaledTime + NoteSeconds;
    }

    protected override void OnDestroy()
    {
        if (!_duplicate && Runtime.Current is { } rt) rt.Display.ScreenshotWritten -= OnWritten;
        if (API == this) API = null;
    }

    public void CaptureScreen() => Capture();

    public void Capture5Second() => Invoke(nameof(Invoke5s), 5f);

    public void Invoke5s() => Capture();

    /// <summary>Ten captures at 1.5, 3, ... 15 seconds; a second series runs alongside the first.</summary>
    public void SeriCaptureSecond()
    {
        for (int i = 1; i <= 10; i++) Invoke(nameof(Invoke5s), 1.5f * i);
    }

    /// <summary>The folder captures go to, or null when the game has no data folder.</summary>
    public static string? TargetFolder =>
        OnlineServices.Current.DataDir is { } d ? Path.Combine(d, Folder) : null;

    /// <summary>Asks the window for a capture under a fresh name; returns the path, or null when none is possible.</summary>
    public string? Capture()
    {
        var folder = TargetFolder;
        if (folder == null) { Rt.Log.Warning("Screenshot: the game has no data folder; nothing is captured."); return null; }
        if (!Rt.Options.Windowed) { Rt.Log.Info("Screenshot: there is no window to capture (headless run)."); return null; }
        var path = ScreenshotNames.Reserve(folder, Rt.Log);
        if (path == null) return null;
        Rt.Display.CaptureScreenshot(path);
        return path;
    }
}

/// <summary>Fresh capture names: "screen" + the next number not yet used in the folder + ".png".</summary>
public static class ScreenshotNames
{
    /// <summary>
    /// Claims the next free name by creating the file empty (no other capture, of this game or another
    /// copy of it, can claim it after that); the window then writes the picture into it.
    /// </summary>
    public static string? Reserve(string folder, Log? log)
    {
        try
        {
            Directory.CreateDirectory(folder);
            long n = NextNumber(folder);
            for (int attempt = 0; attempt < 1000; attempt++, n++)
            {
                string path = Path.Combine(folder, ScreenCaptureSystem.Prefix + n.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".png");
                try
                {
                    using (new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None)) { }
                    return path;
                }
                catch (IOException) when (File.Exists(path)) { }
            }
            log?.Warning($"Screenshot: no free name left in \"{folder}\".");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log?.Warning($"Screenshot: cannot write into \"{folder}\" ({ex.Message}).");
        }
        return null;
    }

    /// <summary>One more than the highest number among the folder's captures (1 when there is none).</summary>
    public static long NextNumber(string folder)
    {
        long max = 0;
        foreach (var f in Directory.EnumerateFiles(folder, ScreenCaptureSystem.Prefix + "*.png"))
        {
            var stem = Path.GetFileNameWithoutExtension(f).AsSpan(ScreenCaptureSystem.Prefix.Length);
            if (long.TryParse(stem, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var k) && k > max && k < long.MaxValue)
                max = k;
        }
        return max + 1;
    }
}
