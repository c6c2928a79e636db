using Stockadia.Platform;
using Stockadia.Platform.Storage;
using Stockadia.Platform.UI;

namespace Stockadia.Game.UI;

/// <summary>Sets the frame rate when its scene starts, as the "VSYNC" preference says.</summary>
public sealed class FixedFPS : Component
{
    public const string VsyncKey = "VSYNC";

    /// <summary>Frames per second aimed at without vertical sync.</summary>
    public int FPS = 60;

    protected override void Start()
    {
        switch (Prefs.GetInt(VsyncKey, 0))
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

    // The read-outs of the usual rates, made once: the label changes twice a second for the whole game.
    private const int CachedRates = 400;
    private static readonly string?[] s_texts = AllTexts();

    // Every one of them at once, with the class: a rate first seen in play (a slow frame) makes none.
    private static string?[] AllTexts()
    {
        var texts = new string?[CachedRates];
        for (int i = 0; i < CachedRates; i++) texts[i] = NumberFormat.Custom(i, "00") + "Fps";
        return texts;
    }

    /// <summary>The label for a rate: "60Fps", at least two digits.</summary>
    public static string Text(float fps)
    {
        if (!(fps >= 0f) || fps >= CachedRates - 0.5f) return NumberFormat.Custom(fps, "00") + "Fps";
        int i = (int)MathF.Round(fps, MidpointRounding.AwayFromZero);
        return s_texts[i] ??= NumberFormat.Custom(i, "00") + "Fps";
    }

    protected override void Update()
    {
        float dt = Time.UnscaledDeltaTime;
        if (dt <= 0f) return;
        timeleft -= dt;
        accum += 1f / dt;
        frames++;
        if (timeleft <= 0f)
        {
            if (fpsLabel != null) fpsLabel.Text = Text(accum / frames);
            timeleft = updateInterval;
            accum = 0f;
            frames = 0;
        }
    }
}
