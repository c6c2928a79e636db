using Stockadia.Platform;
using Stockadia.Platform.Storage;
using Stockadia.Platform.UI;

namespace Stockadia.Game.UI;

/// <summary>Sets the frame rate when its scene starts, as the "VSYNC" preference says.</summary>
public sealed class FixedFPS : Component
{
    public const string KEY_VSYNC = "VSYNC";

    /// <summary>Frames per second aimed at without vertical sync.</summary>
    public int FPS = 60;

    protected override void Start()
    {
        switch (Prefs.GetInt(KEY_VSYNC, 0))
        {
            case 0:
                Rt.Display.VSyncCount = 0;
                Rt.Display.TargetFrameRate = FPS;
                break;
            case 1:
                // One frame every second display refresh; the target frame rate is left alone.
                Rt.Display.VSyncCount = 2;
                break;
        }
        // A choice the player made on the settings screen wins over the scene's own.
        GameSettings.ApplyFramePacing();
    }
}

/// <summary>
/// The frame-rate read-out: the mean of the per-frame rates, shown every half second as "60Fps".
/// It measures real frame time, not game time: game time stops in a pause and is cut short after a
/// very long frame, while the read-out is there to tell how fast the window really draws.
/// </summary>
public sealed class FpsRead : Component
{
    public UILabel? fpsLabel;
    public float updateInterval = 0.5f;
    public float accum;
    public int frames;
    public float timeleft;

    protected override void Update()
    {
        float dt = Time.unscaledDeltaTime;
        if (dt <= 0f) return;
        timeleft -= dt;
        accum += 1f / dt;
        frames++;
        if (timeleft <= 0f)
        {
            if (fpsLabel != null) fpsLabel.Text = NumberFormat.Custom(accum / frames, "00") + "Fps";
            timeleft = updateInterval;
            accum = 0f;
            frames = 0;
        }
    }
}
