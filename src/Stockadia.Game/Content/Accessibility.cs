using Stockadia.Platform;
using Stockadia.Platform.Rendering;
using Stockadia.Platform.UI;

namespace Stockadia.Game.Content;

/// <summary>Switches that tone down what may trouble a player: flashes, blinking and flicker.</summary>
public static class Accessibility
{
    /// <summary>Muzzle flashes and explosions glow less, blinking controls stay lit, lights do not flicker.</summary>
    public static bool ReduceFlashing { get => ReduceFlashingSlot.Value; set => ReduceFlashingSlot.Value = value; }
    private static readonly SessionSlot<bool> ReduceFlashingSlot = new();
}

/// <summary>
/// The colours that carry meaning — health, power of placed items, enemies, placement previews — in
/// the usual red/green set or in a set that viewers with red-green colour blindness tell apart
/// (blue against orange, with brightness differences).
/// </summary>
public static class GamePalette
{
    public static bool ColorBlind { get => ColorBlindSlot.Value; set => ColorBlindSlot.Value = value; }
    private static readonly SessionSlot<bool> ColorBlindSlot = new();

    public static Color Health => ColorBlind ? Color.FromHex("#56b4e9") : new Color(0.85f, 0.2f, 0.2f);
    public static Color Power => ColorBlind ? Color.FromHex("#e69f00") : new Color(0.25f, 0.8f, 0.3f);
    public static Color Enemy => ColorBlind ? Color.FromHex("#cc79a7") : new Color(0.9f, 0.3f, 0.25f);
    /// <summary>A placement that is allowed.</summary>
    public static Color PreviewOk => ColorBlind ? Color.FromHex("#0072b2") : new Color(0.2f, 0.85f, 0.35f);
    /// <summary>A placement that is refused.</summary>
    public static Color PreviewBad => ColorBlind ? Color.FromHex("#f0a020") : new Color(0.9f, 0.2f, 0.2f);
    /// <summary>An on/off switch that is on (the AUTO switch's "ON").</summary>
    public static Color SwitchOn => ColorBlind ? Color.FromHex("#56b4e9") : new Color(0f, 1f, 0f);
    /// <summary>An on/off switch that is off (the AUTO switch's "OFF").</summary>
    public static Color SwitchOff => ColorBlind ? Color.FromHex("#e69f00") : new Color(1f, 0f, 0f);
    /// <summary>The health figure over the hero's head.</summary>
    public static Color HeroHealth => ColorBlind ? Color.FromHex("#56b4e9") : new Color(0.55f, 1f, 0.55f);
}

/// <summary>On a flash effect (muzzle flash, explosion): with flashing reduced its glow drops to a soft light when it appears.</summary>
public sealed class FlashDamper : Component
{
    public float ReducedEmission = 0.6f;

    protected override void Awake()
    {
        if (!Accessibility.ReduceFlashing) return;
        foreach (var r in Entity.GetComponentsInChildren<MeshRenderer>(true))
            if (r.SharedMaterial.Emission > ReducedEmission) r.Material.Emission = ReducedEmission;
        foreach (var p in Entity.GetComponentsInChildren<ParticleSystem>(true))
            p.Burst = Math.Min(p.Burst, 3);
    }
}

public enum PaletteRole { Health, Power, Enemy, PreviewOk, PreviewBad, HeroHealth }

/// <summary>Keeps a widget (or a bar's fill) in the palette colour of its role, following the colour-blind switch.</summary>
public sealed class PaletteSwatch : Component
{
    public PaletteRole Role;

    public static Color ColorOf(PaletteRole role) => role switch
    {
        PaletteRole.Health => GamePalette.Health,
        PaletteRole.Power => GamePalette.Power,
        PaletteRole.Enemy => GamePalette.Enemy,
        PaletteRole.PreviewOk => GamePalette.PreviewOk,
        PaletteRole.HeroHealth => GamePalette.HeroHealth,
        _ => GamePalette.PreviewBad,
    };

    protected override void LateUpdate()
    {
        var c = ColorOf(Role);
        if (GetComponent<UIProgressBar>() is { } bar) { bar.FillColor = c; return; }
        if (GetComponent<UIWidget>() is { } w) { w.Color = c.WithAlpha(w.Color.A); return; }
        if (GetComponent<Text3D>() is { } t) t.Color = c.WithAlpha(t.Color.A);
    }
}
