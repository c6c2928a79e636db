using Stockadia.Desktop;
using Stockadia.Platform;
using Stockadia.Platform.Storage;

namespace Stockadia.Tests.Desktop;

[Collection(RaylibWindowCollection.Name)]
public class IdleAndGraphicsTests
{
    private readonly DisplayFixture _display;
    public IdleAndGraphicsTests(ProcessDisplayFixture display) => _display = display;

    [Theory]
    // play fps, paused, title screen, focused, minimised -> paced fps
    [InlineData(60, false, false, true, false, 60)]
    [InlineData(60, true, false, true, false, IdlePacing.QuietFps)]
    [InlineData(60, false, true, true, false, IdlePacing.QuietFps)]
    [InlineData(60, false, false, false, false, IdlePacing.QuietFps)]     // the background steps on at the quiet rate
    [InlineData(60, true, false, true, true, IdlePacing.QuietFps)]
    [InlineData(10, true, false, true, false, 10)]                          // never faster than asked
    [InlineData(0, true, false, true, false, IdlePacing.QuietFps)]          // uncapped play still idles
    [InlineData(0, false, false, true, false, 0)]
    public void Idle_screens_pace_down_and_play_keeps_its_own_rate(int play, bool paused, bool quiet, bool focused, bool minimised, int expected) =>
        Assert.Equal(expected, IdlePacing.FpsFor(play, paused, quiet, focused, minimised));

    [Theory]
    // focused, minimised, seconds since the last picture -> a picture now
    [InlineData(true, false, 0.0, true)]     // a focused window: every frame (quiet frames decide for themselves)
    [InlineData(false, false, 0.1, false)]   // the background: a few pictures a second ...
    [InlineData(false, false, 0.34, true)]
    [InlineData(true, true, 5.0, false)]     // ... minimised: none
    [InlineData(false, true, 5.0, false)]
    public void A_window_in_the_background_shows_a_picture_only_now_and_then(bool focused, bool minimised, double since, bool due) =>
        Assert.Equal(due, IdlePacing.PictureDue(focused, minimised, since));

    [Theory]
    [InlineData(null, null, false)]  // nothing known yet: off
    [InlineData(null, 1, true)]      // a graphics card was seen
    [InlineData(null, 0, false)]     // a software renderer was seen
    [InlineData(1, 0, true)]         // the player's choice wins
    [InlineData(0, 1, false)]
    public void Multisampling_follows_the_players_choice_then_the_renderer_seen(int? choice, int? seen, bool expected)
    {
        var prefs = new MemoryPreferenceStore();
        if (choice is { } c) prefs.SetInt(GraphicsChoice.MsaaKey, c);
        if (seen is { } s) prefs.SetInt(GraphicsChoice.MsaaAutoKey, s);
        Assert.Equal(expected, GraphicsChoice.WantsMsaa(prefs));
    }

    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData(null, true)]
    public void Software_renderers_are_told_from_graphics_cards(string? renderer, bool software) =>
        Assert.Equal(software, GraphicsChoice.IsSoftwareRenderer(renderer));

    [Fact]
    public void A_paused_window_draws_at_the_quiet_rate_and_remembers_the_renderer()
    {
        if (_display.SkipReason != null) { Console.WriteLine($"Skipped desktop window test: {_display.SkipReason}"); return; }
        var log = new Log { Echo = null };
        var prefs = new MemoryPreferenceStore();
        using var rt = new Runtime(new RuntimeOptions { Log = log, Windowed = true, Preferences = prefs });
        DemoScene.Register(rt);
        rt.Scenes.Load(DemoScene.Name);
        rt.Clock.TimeScale = 0f;
        int frames = 0; long from = 0, to = 0;
        int code = DesktopHost.Run(new DesktopOptions { Width = 640, Height = 360, Frames = 14 }, rt, _ =>
        {
            frames++;
            if (frames == 4) from = System.Diagnostics.Stopwatch.GetTimestamp();
            if (frames == 14) to = System.Diagnostics.Stopwatch.GetTimestamp();
        });
        Assert.Equal(0, code);
        // Ten frames at the quiet rate take half a second; at 60 per second they would take a sixth.
        double seconds = (to - from) / (double)System.Diagnostics.Stopwatch.Frequency;
        Assert.True(seconds > 0.4, $"{seconds:F2} s for 10 paused frames");
        Assert.False(DesktopHost.LastRun.Msaa);
        Assert.True(prefs.HasKey(GraphicsChoice.MsaaAutoKey));
        Assert.Contains(log.Entries, e => e.Message.StartsWith("Graphics: "));
    }

    [Fact]
    public void Play_after_a_quiet_stretch_that_showed_nothing_new_steps_by_the_real_frame_time()
    {
        if (_display.SkipReason != null) { Console.WriteLine($"Skipped desktop window test: {_display.SkipReason}"); return; }
        using var rt = new Runtime(new RuntimeOptions { Log = new Log { Echo = null }, Windowed = true, Preferences = new MemoryPreferenceStore() });
        DemoScene.Register(rt);
        rt.Scenes.Load(DemoScene.Name);
        int frame = 0;
        var afterPause = new List<float>();
        // Paused for about half a second: its frames keep the picture and put nothing on the screen.
        int code = DesktopHost.Run(new DesktopOptions { Width = 640, Height = 360, Frames = 20 }, rt, r =>
        {
            frame++;
            if (frame == 2) r.Clock.TimeScale = 0f;
            if (frame == 12) r.Clock.TimeScale = 1f;
            if (frame > 12) afterPause.Add(r.Clock.UnscaledDeltaTime);
        });
        Assert.Equal(0, code);
        Assert.True(DesktopHost.LastRun.Presented < 12, $"{DesktopHost.LastRun.Presented} frames presented");
        // Each frame is a sixtieth or a twentieth of a second, not the whole pause since the last picture.
        Assert.All(afterPause, dt => Assert.InRange(dt, 0f, 0.09f));
    }

    [Fact]
    public void A_window_in_the_background_steps_the_game_on_and_presents_a_few_pictures_a_second()
    {
        if (_display.SkipReason != null) { Console.WriteLine($"Skipped desktop window test: {_display.SkipReason}"); return; }
        using var rt = new Runtime(new RuntimeOptions { Log = new Log { Echo = null }, Windowed = true, Preferences = new MemoryPreferenceStore() });
        DemoScene.Register(rt);
        rt.Scenes.Load(DemoScene.Name);
        int code = DesktopHost.Run(new DesktopOptions { Width = 640, Height = 360, Seconds = 2f, InBackground = _ => true }, rt);
        Assert.Equal(0, code);
        var stats = DesktopHost.LastRun;
        // Two seconds at the quiet rate are about 40 steps, with the game's clock going on all the while;
        // of them only the first and one every third of a second are put on the screen.
        Assert.InRange(stats.Frames, 25, 45);
        Assert.True(rt.Clock.Time > 1.9f, $"game time {rt.Clock.Time:F2} s");
        Assert.InRange(stats.Presented, 4, 8);
        Assert.Equal(IdlePacing.QuietFps, stats.PacedFps);
    }
}
