using Stockadia.Platform.Input;
using System.Diagnostics;
using Raylib_cs;
using Stockadia.Platform;

namespace Stockadia.Desktop;

/// <summary>How the desktop window runs.</summary>
public sealed class DesktopOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Fullscreen { get; init; }
    public bool VSync { get; init; }
    /// <summary>Frames per second to pace to (the game's own setting overrides it once made).</summary>
    public int TargetFps { get; init; } = 60;
    /// <summary>Close after this many seconds of real time, paused or not (0 = run until the window is closed).</summary>
    public float Seconds { get; init; }
    /// <summary>Close after this many frames (0 = no limit).</summary>
    public int Frames { get; init; }
    /// <summary>Save a PNG of the window here ...</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>... once this many seconds of real time have passed (a pause does not hold it back).</summary>
    public float ScreenshotAt { get; init; }
    /// <summary>Open the window hidden (tests).</summary>
    public bool Hidden { get; init; }
    public Bindings? Bindings { get; init; }
    /// <summary>Fixed frame time instead of the measured one (reproducible captures); 0 = measured.</summary>
    public float FixedFrameTime { get; init; }
    /// <summary>Filled after the devices each frame (the autoplayer), so it has the last word.</summary>
    public IInputSource? ExtraInput { get; init; }
    /// <summary>4x multisampling: true or false forces it; null follows the preference and the renderer (see <see cref="GraphicsChoice"/>).</summary>
    public bool? Msaa { get; init; }
    /// <summary>Closes the window after the frame in which this turns true (benchmarks).</summary>
    public Func<Runtime, bool>? StopWhen { get; init; }
    /// <summary>True while the game shows a screen that needs no full frame rate (the title screen).</summary>
    public Func<Runtime, bool>? IsQuietScreen { get; init; }
    /// <summary>Treats the window as out of focus while this is true (benches: a bare X server gives no focus to take away).</summary>
    public Func<Runtime, bool>? InBackground { get; init; }
    /// <summary>A replay to play back: its frame times and input instead of the devices; the window closes at its end.</summary>
    public Platform.Replays.ReplayPlayer? Replay { get; init; }
}

/// <summary>
/// Multisampling costs little on a graphics card and a great deal on a software renderer, which does
/// every sample on the CPU. The player's preference "stockadia.msaa" (1 on, 0 off) decides; without it,
/// multisampling is on only once a window of this installation has seen a hardware renderer
/// (remembered as "stockadia.msaaAuto"), so a laptop without a GPU never pays for it.
/// </summary>
public static class GraphicsChoice
{
    public const string MsaaKey = Stockadia.Game.UI.GameSettings.MsaaKey;
    public const string MsaaAutoKey = "stockadia.msaaAuto";

    public static bool WantsMsaa(Platform.Storage.IPreferenceStore prefs) =>
        prefs.HasKey(MsaaKey) ? prefs.GetInt(MsaaKey) != 0 : prefs.GetInt(MsaaAutoKey, 0) != 0;

    /// <summary>True for Mesa's CPU renderers and other software rasterizers, by the GL renderer string.</summary>
    public static bool IsSoftwareRenderer(string? renderer) =>
        renderer is null || renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("software", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase);

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glGetString")]
    private static extern IntPtr GlGetString(uint name);

    /// <summary>The current GL context's renderer name, or null when it cannot be read.</summary>
    public static string? RendererName()
    {
        try { return System.Runtime.InteropServices.Marshal.PtrToStringAnsi(GlGetString(0x1F01)); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }
}

/// <summary>
/// Frames per second while nothing needs the full rate, so an idle game leaves the CPU to others: a
/// paused game, the title screen and an unfocused or minimised window step at <see cref="QuietFps"/>
/// (input, sounds and the game's clock go on as before). A window in the background puts a picture on
/// the screen only <see cref="BackgroundPictureFps"/> times a second, a minimised one none. Play runs at
/// the game's own target.
/// </summary>
public static class IdlePacing
{
    public const int QuietFps = 20;
    /// <summary>Pictures per second of a window in the background: enough to see that the game goes on.</summary>
    public const int BackgroundPictureFps = 3;

    /// <summary>The frames (game steps) per second to pace to.</summary>
    public static int FpsFor(int playFps, bool paused, bool quietScreen, bool focused, bool minimised)
    {
        if (!(paused || quietScreen || !focused || minimised)) return playFps;
        return playFps <= 0 ? QuietFps : Math.Min(playFps, QuietFps);
    }

    /// <summary>
    /// Whether a frame puts its picture on the screen, given the seconds since the last one was: every
    /// frame of a focused window (its quiet frames decide for themselves), now and then in the background,
    /// never while minimised.
    /// </summary>
    public static bool PictureDue(bool focused, bool minimised, double sinceLast) =>
        !minimised && (focused || sinceLast >= 1.0 / BackgroundPictureFps - 0.004);
}

/// <summary>Two input sources in turn: the devices, then a source that may override them.</summary>
internal sealed class LayeredInput(IInputSource first, IInputSource second) : IInputSource
{
    public void Fill(InputState state, Runtime runtime)
    {
        first.Fill(state, runtime);
        second.Fill(state, runtime);
    }
}

/// <summary>
/// The desktop window with its sound device and the UI's fonts: all that needs no runtime, so a start
/// can open it while the session is still being set up on a worker. Opened on the thread that will
/// draw; a run (<see cref="DesktopHost.Run(DesktopOptions, Runtime, Action{Runtime}?, DesktopWindow?)"/>) takes it over.
/// </summary>
public sealed class DesktopWindow : IDisposable
{
    private readonly string _scratch;
    private readonly int _targetFps;
    private bool _closed;

    /// <summary>False when no window could be opened (no display).</summary>
    public bool Ready { get; }
    public bool Msaa { get; }
    public bool Fullscreen { get; }
    public bool AudioDevice { get; }
    internal FontSet? Fonts { get; }

    /// <summary>The UI's glyphs rasterised on a worker, begun before the window (they need none of it).</summary>
    public sealed class FontWork
    {
        internal Task<FontSet.Faces> Faces { get; } = Task.Run(FontSet.Rasterise);
    }

    /// <summary>Begins rasterising the UI's fonts on a worker, for a window opened a little later.</summary>
    public static FontWork BeginFonts() => new();

    private DesktopWindow(DesktopOptions o, bool msaa, bool fullscreen, FontWork? fonts)
    {
        Msaa = msaa;
        var flags = ConfigFlags.ResizableWindow;
        if (msaa) flags |= ConfigFlags.Msaa4xHint;
        if (o.VSync) flags |= ConfigFlags.VSyncHint;
        if (o.Hidden) flags |= ConfigFlags.HiddenWindow;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(flags);

        // Raylib saves F12 screenshots into the working directory it sees when the window opens; point it
        // at a throw-away folder so the key never litters the player's folders (the game binds F12 itself).
        string cwd = Directory.GetCurrentDirectory();
        _scratch = Path.Combine(Path.GetTempPath(), $"stockadia-{Environment.ProcessId}");
        Directory.CreateDirectory(_scratch);
        Directory.SetCurrentDirectory(_scratch);
        try { Raylib.InitWindow(Math.Max(320, o.Width), Math.Max(240, o.Height), DesktopHost.Title); }
        finally { Directory.SetCurrentDirectory(cwd); }
        Ready = Raylib.IsWindowReady();
        if (!Ready) return;
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 240);
        if (fullscreen)
        {
            // Full screen at the monitor's own size, so the display keeps its mode.
            Fullscreen = true;
            int m = Raylib.GetCurrentMonitor();
            if (Raylib.GetMonitorWidth(m) > 0) Raylib.SetWindowSize(Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
            Raylib.ToggleFullscreen();
        }
        _targetFps = o.TargetFps;
        Raylib.SetTargetFPS(o.TargetFps);
        Raylib.InitAudioDevice();
        AudioDevice = Raylib.IsAudioDeviceReady();
        Fonts = new FontSet(fonts?.Faces.GetAwaiter().GetResult() ?? FontSet.Rasterise());
    }

    /// <summary>
    /// Opens the window (<see cref="Ready"/> tells whether it could be), its sound device, and the fonts
    /// (from <paramref name="fonts"/> when begun earlier); <paramref name="fullscreen"/> covers the monitor.
    /// </summary>
    public static DesktopWindow Open(DesktopOptions o, bool msaa, bool fullscreen, FontWork? fonts = null) => new(o, msaa, fullscreen, fonts);

    /// <summary>Pictures shown while the session was still being made (see <see cref="ShowWhileWaiting"/>), and when the first was.</summary>
    public int WaitingFrames { get; private set; }
    public DateTime? FirstWaitingFrameAt { get; private set; }

    /// <summary>
    /// Until <paramref name="waitDone"/> reports the session made (it waits up to the milliseconds it is
    /// given), shows the loading screen's ground with the game's name and keeps the window answering the
    /// desktop. A session done within a few milliseconds of the window draws nothing here, so the game's
    /// own first frame is not held back by one of these.
    /// </summary>
    public void ShowWhileWaiting(Func<int, bool> waitDone)
    {
        if (!Ready || Fonts == null || waitDone(GraceMs)) return;
        // Paced here by the wait for the session, not by Raylib's, which would sit out a frame after it is done.
        Raylib.SetTargetFPS(0);
        var ground = new Color(18, 20, 26, 255);
        var gold = new Color(255, 199, 64, 255);
        const string name = "STOCKADIA";
        do
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(ground);
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            // Where the loading screen puts its title: 120 units high, 230 above the middle of 1080.
            float scale = Math.Min(w / 1920f, h / 1080f), size = 120f * scale;
            var font = Fonts.For(true, size);
            var extent = Raylib.MeasureTextEx(font, name, size, TextDraw.Spacing(size));
            Raylib.DrawTextEx(font, name, new System.Numerics.Vector2((w - extent.X) / 2f, h / 2f - 230f * scale - extent.Y / 2f), size, TextDraw.Spacing(size), gold);
            Raylib.EndDrawing();
            WaitingFrames++;
            FirstWaitingFrameAt ??= DateTime.UtcNow;
        }
        while (!waitDone(WaitingFrameMs));
        Raylib.SetTargetFPS(_targetFps);
    }

    /// <summary>How long the window waits for the session before it shows the waiting picture, and how often it shows it again.</summary>
    private const int GraceMs = 20, WaitingFrameMs = 33;

    /// <summary>Closes what was opened: fonts, sound device, window; twice is once.</summary>
    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        Fonts?.Dispose();
        if (AudioDevice) Raylib.CloseAudioDevice();
        if (Ready) Raylib.CloseWindow();
        try { Directory.Delete(_scratch, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>
/// The desktop window: opens it, plugs the mouse, keyboard, gamepad and sound device into the runtime,
/// then runs frames (game step, then drawing) until the window closes or a limit is reached.
/// </summary>
public static class DesktopHost
{
    public const string Title = "Stockadia";

    /// <summary>What the last run drew (for tests and reports).</summary>
    public sealed class RunStats
    {
        public int Frames;
        public bool ScreenshotSaved;
        public bool AudioDevice;
        public int LastInstances, LastDrawCalls, LastWidgets, LastTriangles;
        public bool Msaa;
        public string? Renderer;
        /// <summary>Bytes allocated on the frame thread so far by the simulation, the world's drawing and the overlay's.</summary>
        public long FrameBytes, WorldBytes, UiBytes;
        /// <summary>Milliseconds of simulation per frame (the runtime's own figure, drawing excluded).</summary>
        public List<double> FrameMs { get; } = new(1 << 14);
        /// <summary>Presses the devices delivered to the game per action, and the touches the mouse began.</summary>
        public Dictionary<string, int> Presses { get; } = new(StringComparer.Ordinal);
        public int Touches;
        /// <summary>Of the frames due a picture: those drawn in full, those that drew only the overlay over the kept world, those that kept the frame shown.</summary>
        public int[] QuietSteps { get; } = new int[3];
        /// <summary>Frames put on the screen (a quiet frame equal to the one shown, or a minimised window's, is not).</summary>
        public int Presented;
        /// <summary>The frame rate the last frame was paced to.</summary>
        public int PacedFps;
        /// <summary>When the first frame was presented (UTC), or null before it.</summary>
        public DateTime? FirstFrameAt;

        /// <summary>The input counts for the run report: "touches" and one entry per action pressed.</summary>
        public SortedDictionary<string, int> InputCounts()
        {
            var d = new SortedDictionary<string, int>(Presses, StringComparer.Ordinal) { ["touches"] = Touches };
            return d;
        }
    }

    public static RunStats LastRun { get; private set; } = new();

    /// <summary>
    /// Runs the window; returns 0 on a normal close, 1 when no window could be opened, 2 when a frame
    /// threw. <see cref="LastRun"/> holds what the run did (frames, per-frame simulation times, screenshot).
    /// </summary>
    public static int Run(DesktopOptions o, Runtime rt, Action<Runtime>? afterFrame = null) => Run(o, rt, afterFrame, null);

    /// <summary>
    /// As <see cref="Run(DesktopOptions, Runtime, Action{Runtime}?)"/>, in a window opened beforehand
    /// (<see cref="DesktopWindow.Open"/>, null: opened here); the run takes the window over and closes it.
    /// </summary>
    public static int Run(DesktopOptions o, Runtime rt, Action<Runtime>? afterFrame, DesktopWindow? window)
    {
        var log = rt.Log;
        var stats = new RunStats();
        LastRun = stats;
        window ??= DesktopWindow.Open(o, o.Msaa ?? GraphicsChoice.WantsMsaa(rt.Preferences), o.Fullscreen || rt.Display.Fullscreen);
        bool msaa = window.Msaa;
        stats.Msaa = msaa;
        if (!window.Ready)
        {
            window.Dispose();
            log.Error("Desktop: could not open a window (no display?)");
            return 1;
        }
        stats.Renderer = GraphicsChoice.RendererName();
        // Remembered for the next start: multisampling by default only on a hardware renderer (written
        // only when it changed, so a start does not wait for the preferences file).
        int seen = GraphicsChoice.IsSoftwareRenderer(stats.Renderer) ? 0 : 1;
        try { if (rt.Preferences.GetInt(GraphicsChoice.MsaaAutoKey, -1) != seen) rt.Preferences.SetInt(GraphicsChoice.MsaaAutoKey, seen); }
        catch (Exception ex) { log.Warning($"Graphics: could not remember the renderer ({ex.Message})"); }
        log.Info($"Graphics: {stats.Renderer ?? "unknown renderer"}, multisampling {(msaa ? "on" : "off")}");
        if (window.Fullscreen)
        {
            // The window's own size is kept for when it leaves full screen.
            rt.Display.Fullscreen = true;
            rt.Display.WindowWidth = Math.Max(320, o.Width);
            rt.Display.WindowHeight = Math.Max(240, o.Height);
        }
        int fps = o.TargetFps;
        Raylib.SetTargetFPS(fps);

        stats.AudioDevice = window.AudioDevice;
        if (stats.AudioDevice) rt.Audio.Backend = new RaylibAudioBackend();
        else log.Warning("Audio: no playback device, running muted");

        var prevInput = rt.InputSource;
        var device = new RaylibInput(o.Bindings ?? Bindings.Default());
        rt.InputSource = o.Replay != null ? o.Replay : o.ExtraInput == null ? device : new LayeredInput(device, o.ExtraInput);
        if (!device.CountsClickEvents) log.Info("Input: no X input events; clicks follow the button state once a frame");
        rt.Display.UrlOpener ??= new XdgUrlOpener(log);
        int gameFps = rt.Display.TargetFrameRate, gameVsync = rt.Display.VSyncCount;

        var textures = new TextureCache();
        var fonts = window.Fonts!;
        var world = new SceneRenderer(textures, fonts);
        var ui = new UIRenderer(textures, fonts);
        // Limits count real time (the runtime's unscaled clock), so a paused run still ends and takes its picture.
        double start = rt.Clock.UnscaledTime;
        bool shotTaken = false;
        bool hadFocus = false;
        // Quiet screens (a paused game, the title screen) keep their last frame and draw only what changed.
        var cache = new FrameCache();
        var quietPlan = new QuietFramePlan();
        long runStart = Stopwatch.GetTimestamp(), frameStart = runStart;
        var probe = UiProbe.FromEnvironment();
        double lastPresent = double.NegativeInfinity;
        try
        {
            while (!Raylib.WindowShouldClose())
            {
                // A frame lasts from one loop's start to the next, Raylib's wait or our own sleep included.
                // (Raylib's own figure runs from the last frame it drew: after quiet frames that put nothing
                // on the screen it would hand the first busy frame all their time again.)
                float measured = (float)Stopwatch.GetElapsedTime(frameStart).TotalSeconds;
                frameStart = Stopwatch.GetTimestamp();
                float dt = o.FixedFrameTime > 0 ? o.FixedFrameTime : Math.Clamp(measured, 0f, 0.25f);
                if (stats.Frames == 0 && o.FixedFrameTime <= 0) dt = 1f / Math.Max(1, fps);
                if (o.Replay != null)
                {
                    if (o.Replay.Finished) break;
                    dt = o.Replay.NextDelta;
                }
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                rt.Frame(dt);
                long b1 = GC.GetAllocatedBytesForCurrentThread();
                stats.FrameBytes += b1 - b0;
                stats.FrameMs.Add(rt.LastFrameMs);
                afterFrame?.Invoke(rt);
                probe?.AfterFrame(rt, Stopwatch.GetElapsedTime(runStart).TotalSeconds, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Raylib.GetMousePosition());
                ApplyDisplaySettings(rt, ref gameFps, ref gameVsync, ref fps);
                ApplyWindowMode(rt);
                bool live = o.FixedFrameTime <= 0 && o.Replay == null;
                bool idle = false, minimised = false, quiet = false, focused = true;
                int idleFps = 0;
                if (live)
                {
                    // Focus counts only once the window has had it (a bare X server without a window
                    // manager never gives it, and the game must not crawl there).
                    focused = Raylib.IsWindowFocused();
                    hadFocus |= focused;
                    focused = !(o.InBackground?.Invoke(rt) ?? false) && (focused || !hadFocus || o.Hidden);
                    minimised = Raylib.IsWindowMinimized();
                    bool paused = rt.Clock.TimeScale <= 0f, quietScreen = o.IsQuietScreen?.Invoke(rt) ?? false;
                    quiet = paused || quietScreen;
                    idle = quiet || !focused || minimised;
                    idleFps = IdlePacing.FpsFor(fps, paused, quietScreen, focused, minimised);
                }
                // Play keeps Raylib's pacing (the settings' frame rate and vertical sync); an idle frame
                // sleeps out its time itself, where Raylib would spin through the end of its wait.
                Raylib.SetTargetFPS(idle ? 0 : fps);
                stats.PacedFps = idle ? idleFps : fps;

                int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
                double played = rt.Clock.UnscaledTime - start;
                bool wantShot = !shotTaken && o.ScreenshotPath != null && played >= o.ScreenshotAt - 1e-6;
                bool shotAsked = wantShot || rt.Display.HasScreenshotRequests;
                double now = Stopwatch.GetElapsedTime(runStart).TotalSeconds;
                // A window in the background or minimised steps on without a picture most of its frames;
                // those frames leave the kept frame and its plan alone.
                bool pictureDue = !live || shotAsked || IdlePacing.PictureDue(focused, minimised, now - lastPresent);
                var step = QuietFramePlan.Step.Full;
                // A multisampled window cannot take a copy back; there every quiet frame is drawn (cheap on such hardware).
                // The first frame is drawn in full whatever it holds; fingerprints start with the next.
                bool cached = quiet && !minimised && !msaa && stats.Frames > 0 && FrameCache.Available;
                if (pictureDue && cached)
                {
                    if (!cache.Fit(Raylib.GetRenderWidth(), Raylib.GetRenderHeight())) quietPlan.Forget();
                    bool overlayForced = ui.OverlayShown || (rt.DevMode && rt.Input.WasPressed(UIRenderer.DebugOverlayAction));
                    step = quietPlan.Next(FrameSignature.World(rt, sw, sh), FrameSignature.Overlay(rt, sw, sh), now, overlayForced);
                }
                else if (pictureDue) quietPlan.Forget();
                if (pictureDue) stats.QuietSteps[(int)step]++;
                // Nothing to show: no picture due, or a quiet frame equal to the one on screen (shown again
                // now and then, for a desktop that lost the window's picture).
                bool present = !live || shotAsked || (pictureDue && (step != QuietFramePlan.Step.Kept || now - lastPresent >= QuietFramePlan.KeptRefresh));
                if (!present) Raylib.PollInputEvents();
                else
                {
                    Raylib.BeginDrawing();
                    long b2 = GC.GetAllocatedBytesForCurrentThread();
                    if (step == QuietFramePlan.Step.Full)
                    {
                        world.Draw(rt, sw, sh);
                        if (cached) cache.KeepWorld();
                    }
                    else if (step == QuietFramePlan.Step.OverlayOnly) cache.ShowWorld();
                    long b3 = GC.GetAllocatedBytesForCurrentThread();
                    if (step == QuietFramePlan.Step.Kept) cache.ShowFrame();
                    else
                    {
                        ui.Draw(rt, sw, sh);
                        if (cached) cache.KeepFrame();
                    }
                    stats.WorldBytes += b3 - b2;
                    stats.UiBytes += GC.GetAllocatedBytesForCurrentThread() - b3;
                    if (wantShot)
                    {
                        shotTaken = true;
                        stats.ScreenshotSaved = Capture(o.ScreenshotPath!, log);
                    }
                    while (rt.Display.TryTakeScreenshotRequest(out var req)) rt.Display.ReportScreenshot(Path.GetFullPath(req), Capture(req, log));
                    Raylib.EndDrawing();
                    stats.FirstFrameAt ??= DateTime.UtcNow;
                    lastPresent = now;
                    stats.Presented++;
                }
                if (idle)
                {
                    double left = 1.0 / Math.Max(1, idleFps) - Stopwatch.GetElapsedTime(frameStart).TotalSeconds;
                    if (left > 0.0005) Thread.Sleep(TimeSpan.FromSeconds(left));
                }

                stats.Frames++;
                stats.LastInstances = world.LastInstances;
                stats.LastDrawCalls = world.LastDrawCalls;
                stats.LastTriangles = world.LastTriangles;
                stats.LastWidgets = ui.LastWidgets;
                if (rt.Display.QuitRequested) break;
                if (o.Frames > 0 && stats.Frames >= o.Frames) break;
                if (o.Seconds > 0 && played >= o.Seconds - 1e-6) break;
                if (o.StopWhen?.Invoke(rt) == true) break;
            }
        }
        catch (Exception ex)
        {
            log.Exception(ex, "Desktop");
            return 2;
        }
        finally
        {
            rt.InputSource = prevInput;
            foreach (var (a, n) in device.Delivered) stats.Presses[a] = n;
            stats.Touches = device.TouchesBegan;
            device.Dispose();
            rt.Audio.Backend = new Platform.Audio.NullAudioBackend();
            cache.Dispose();
            world.Dispose();
            textures.Dispose();
            window.Dispose();
        }
        return 0;
    }

    /// <summary>Follows the game's full-screen switch and tells it the window's size (kept for the next start).</summary>
    private static void ApplyWindowMode(Runtime rt)
    {
        var d = rt.Display;
        if (d.Fullscreen != Raylib.IsWindowFullscreen())
        {
            if (d.Fullscreen)
            {
                // Full screen at the monitor's own size; the window's size is kept for when it comes back.
                int m = Raylib.GetCurrentMonitor();
                Raylib.SetWindowSize(Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
                Raylib.ToggleFullscreen();
            }
            else
            {
                Raylib.ToggleFullscreen();
                if (d.WindowWidth >= 320 && d.WindowHeight >= 240) Raylib.SetWindowSize(d.WindowWidth, d.WindowHeight);
            }
        }
        if (!Raylib.IsWindowFullscreen())
        {
            d.WindowWidth = Raylib.GetScreenWidth();
            d.WindowHeight = Raylib.GetScreenHeight();
        }
    }

    /// <summary>Carries out the game's frame-rate and vertical-sync requests when they change.</summary>
    private static void ApplyDisplaySettings(Runtime rt, ref int gameFps, ref int gameVsync, ref int fps)
    {
        var d = rt.Display;
        if (d.VSyncCount != gameVsync)
        {
            gameVsync = d.VSyncCount;
            if (gameVsync > 0)
            {
                // Raylib can only sync to every refresh; pace to the requested fraction of it instead.
                Raylib.SetWindowState(ConfigFlags.VSyncHint);
                int hz = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
                fps = Math.Max(1, (hz > 0 ? hz : 60) / gameVsync);
                Raylib.SetTargetFPS(fps);
            }
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
        if (d.TargetFrameRate != gameFps)
        {
            gameFps = d.TargetFrameRate;
            if (gameVsync == 0 && gameFps > 0) { fps = gameFps; Raylib.SetTargetFPS(fps); }
        }
    }

    /// <summary>Saves what has been drawn so far this frame as a PNG at any path.</summary>
    private static bool Capture(string path, Log log)
    {
        try
        {
            var full = Path.GetFullPath(path);
            if (Path.GetDirectoryName(full) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
            Rlgl.DrawRenderBatchActive();
            var img = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(img, full);
            Raylib.UnloadImage(img);
            if (!ok)
            {
                log.Warning($"Screenshot: could not write {full}");
                // A name claimed for the capture but left empty is given back.
                try { if (File.Exists(full) && new FileInfo(full).Length == 0) File.Delete(full); } catch (IOException) { }
            }
            else log.Info($"Screenshot saved: {full}");
            return ok;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Warning($"Screenshot: {path}: {ex.Message}");
            return false;
        }
    }
}

/// <summary>
/// Opens web addresses with the desktop's default handler (xdg-open): the address is passed as the one
/// argument of the opener, never through a shell, and only http and https addresses are opened. The
/// opener is reaped in the background, so the frame never waits for it.
/// </summary>
public sealed class XdgUrlOpener : IUrlOpener
{
    private readonly Log _log;

    public XdgUrlOpener(Log log) => _log = log;

    /// <summary>How the opener is started for an address, or null when the address is not one we open.</summary>
    public static ProcessStartInfo? StartInfo(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return null;
        var tool = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var psi = new ProcessStartInfo(tool) { UseShellExecute = false };
        psi.ArgumentList.Add(uri.AbsoluteUri);
        return psi;
    }

    public void Open(string url)
    {
        var psi = StartInfo(url);
        if (psi == null) { _log.Warning($"OpenURL: only http and https addresses are opened, not \"{url}\"."); return; }
        try
        {
            var p = Process.Start(psi);
            if (p == null) return;
            _log.Info($"OpenURL: {psi.FileName} {psi.ArgumentList[0]}");
            _ = p.WaitForExitAsync().ContinueWith(t =>
            {
                if (t.IsCompletedSuccessfully && p.ExitCode != 0) _log.Warning($"OpenURL: {psi.FileName} could not open the address (exit {p.ExitCode}).");
                p.Dispose();
            }, TaskScheduler.Default);
        }
        catch (System.ComponentModel.Win32Exception ex) { _log.Warning($"OpenURL: {psi.FileName} is not available ({ex.Message}); the address is {psi.ArgumentList[0]}"); }
    }
}
