using Stockadia.Game.Content;
using Stockadia.Platform;
using Stockadia.Platform.Rendering;
using Stockadia.Platform.Storage;

namespace Stockadia.Game.UI;

/// <summary>
/// The player's settings, kept in the preference store under keys of our own (prefix "stockadia.") and
/// applied to the running game: volumes, UI scale, window, frame pacing, palette and flashing.
/// A stored value out of range (a hand-edited or damaged store) is read as the nearest allowed value.
/// </summary>
public static class GameSettings
{
    public const string SfxVolumeKey = "stockadia.sfxVolume";
    public const string MusicVolumeKey = "stockadia.musicVolume";
    public const string UiScaleKey = "stockadia.uiScale";
    public const string ColorBlindKey = "stockadia.colorBlind";
    public const string ReduceFlashingKey = "stockadia.reduceFlashing";
    public const string FixedCameraKey = "stockadia.fixedCamera";
    public const string FullscreenKey = "stockadia.fullscreen";
    public const string WindowWidthKey = "stockadia.windowWidth";
    public const string WindowHeightKey = "stockadia.windowHeight";
    public const string VSyncKey = "stockadia.vsync";
    public const string TargetFpsKey = "stockadia.targetFps";
    /// <summary>Multisampling: absent = the window decides (on only with a graphics card), 1 on, 0 off.</summary>
    public const string MsaaKey = "stockadia.msaa";

    /// <summary>The frame rates a player can pick when vertical sync is off.</summary>
    public static readonly int[] FrameRates = { 30, 60, 90, 120, 144, 240 };
    public const int DefaultFps = 60;

    public static float SfxVolume
    {
        get => Volume(SfxVolumeKey);
        set => Prefs.SetFloat(SfxVolumeKey, ClampVolume(value));
    }

    public static float MusicVolume
    {
        get => Volume(MusicVolumeKey);
        set => Prefs.SetFloat(MusicVolumeKey, ClampVolume(value));
    }

    /// <summary>The UI scale, 0.75 to 2 (1 = the reference layout).</summary>
    public static float UiScale
    {
        get { float v = Prefs.GetFloat(UiScaleKey, 1f); return float.IsFinite(v) ? Math.Clamp(v, 0.75f, 2f) : 1f; }
        set { Prefs.SetFloat(UiScaleKey, float.IsFinite(value) ? Math.Clamp(value, 0.75f, 2f) : 1f); Apply(); }
    }

    public static bool ColorBlind
    {
        get => Prefs.GetInt(ColorBlindKey, 0) != 0;
        set { Prefs.SetInt(ColorBlindKey, value ? 1 : 0); Apply(); }
    }

    /// <summary>The multisampling choice: null leaves it to the window (on only with a graphics card).
    /// The window asks for it when it opens, so a change shows at the next start.</summary>
    public static bool? Multisampling
    {
        get => Prefs.HasKey(MsaaKey) ? Prefs.GetInt(MsaaKey, 0) != 0 : null;
        set { if (value is { } on) Prefs.SetInt(MsaaKey, on ? 1 : 0); else Prefs.DeleteKey(MsaaKey); }
    }

    /// <summary>
    /// The camera keeps its heading instead of turning with the hero: W/A/S/D walk up, left, down and
    /// right on the screen, and the hero faces the mouse pointer over the play area.
    /// </summary>
    public static bool FixedCamera
    {
        get => Prefs.GetInt(FixedCameraKey, 0) != 0;
        set { Prefs.SetInt(FixedCameraKey, value ? 1 : 0); Apply(); }
    }

    /// <summary>The fixed-camera choice as last applied (the input adapter reads it every frame).</summary>
    public static bool FixedCameraChoice { get => FixedCameraChoiceSlot.Value; set => FixedCameraChoiceSlot.Value = value; }
    private static readonly SessionSlot<bool> FixedCameraChoiceSlot = new();

    public static bool ReduceFlashing
    {
        get => Prefs.GetInt(ReduceFlashingKey, 0) != 0;
        set { Prefs.SetInt(ReduceFlashingKey, value ? 1 : 0); Apply(); }
    }

    public static bool Fullscreen
    {
        get => FullscreenIn(Prefs.Store);
        set { Prefs.SetInt(FullscreenKey, value ? 1 : 0); Apply(); }
    }

    public static bool VSync
    {
        get => Prefs.GetInt(VSyncKey, 0) != 0;
        set { Prefs.SetInt(VSyncKey, value ? 1 : 0); Apply(); }
    }

    /// <summary>The target frame rate when vertical sync is off: one of <see cref="FrameRates"/>.</summary>
    public static int TargetFps
    {
        get
        {
            int v = Prefs.GetInt(TargetFpsKey, DefaultFps);
            return FrameRates.OrderBy(r => Math.Abs(r - v)).First();
        }
        set { Prefs.SetInt(TargetFpsKey, value); Apply(); }
    }

    /// <summary>The window size kept from the last run, or null when none was kept.</summary>
    public static (int Width, int Height)? WindowSize => WindowSizeIn(Prefs.Store);

    /// <summary>The window size kept in this store (read before a runtime exists: the window opens while the session is made).</summary>
    public static (int Width, int Height)? WindowSizeIn(IPreferenceStore store)
    {
        int w = store.GetInt(WindowWidthKey, 0), h = store.GetInt(WindowHeightKey, 0);
        return w >= 320 && h >= 240 && w <= 16384 && h <= 16384 ? (w, h) : null;
    }

    /// <summary>Whether this store asks for full screen (read before a runtime exists).</summary>
    public static bool FullscreenIn(IPreferenceStore store) => store.GetInt(FullscreenKey, 0) != 0;

    public static void SaveWindowSize(int width, int height)
    {
        if (width < 320 || height < 240) return;
        Prefs.SetInt(WindowWidthKey, width);
        Prefs.SetInt(WindowHeightKey, height);
    }

    /// <summary>Decibels for a volume 0..1: 100 % is 0 dB, silence is the mixer's −80 dB.</summary>
    public static float VolumeToDb(float volume)
    {
        volume = ClampVolume(volume);
        return volume <= 1e-4f ? Stockadia.Platform.Audio.AudioMixer.SilentDb : Math.Max(Stockadia.Platform.Audio.AudioMixer.SilentDb, 20f * MathF.Log10(volume));
    }

    private static float Volume(string key) => ClampVolume(Prefs.GetFloat(key, 1f));
    private static float ClampVolume(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;

    /// <summary>Applies the stored settings to the running game (called at start and after every change).</summary>
    public static void Apply()
    {
        var rt = Runtime.Current;
        GamePalette.ColorBlind = ColorBlind;
        Accessibility.ReduceFlashing = ReduceFlashing;
        FixedCameraChoice = FixedCamera;
        if (rt == null) return;
        rt.UI.UserScale = UiScale;
        rt.Display.Fullscreen = Fullscreen;
        ApplyFramePacing();
    }

    /// <summary>True once the player chose vertical sync or a frame-rate limit on the settings screen.</summary>
    public static bool HasFramePacingChoice => Prefs.HasKey(VSyncKey) || Prefs.HasKey(TargetFpsKey);

    /// <summary>
    /// The player's frame pacing, once chosen, over the scene's own (the "VSYNC" preference the scenes
    /// start with); without a choice the scenes' setting stands.
    /// </summary>
    public static void ApplyFramePacing()
    {
        var rt = Runtime.Current;
        if (rt == null || !HasFramePacingChoice) return;
        if (VSync) rt.Display.VSyncCount = 1;
        else
        {
            rt.Display.VSyncCount = 0;
            rt.Display.TargetFrameRate = TargetFps;
        }
    }
}
