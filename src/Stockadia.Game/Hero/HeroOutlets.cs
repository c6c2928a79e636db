using System.Numerics;
using Stockadia.Platform;

namespace Stockadia.Game.Hero;

// The hero's read-outs and controls on screen, as the hero uses them. The combat HUD's components
// implement these and put themselves here when they are created, as they set their own API.

/// <summary>The magazine read-outs and the reload indicator.</summary>
public interface IMagazineReadout
{
    /// <summary>Rounds in the magazine and spare rounds (negative: a stock without end).</summary>
    void SetBulletHUD(int bulletCount, int bulletCaseCount);

    void ReloadView(float reloadDelay);

    void CloseReloadView();
}

/// <summary>The health bar and its per-cent figure.</summary>
public interface IHealthReadout
{
    void SetHeart(float value);
}

/// <summary>The reload button: what its click does, and its blinking while the magazine is nearly empty.</summary>
public interface IReloadButton
{
    Action? ActionClickOn { get; set; }

    void BlinkOn();

    void BlinkOff();
}

/// <summary>The AUTO switch: whether a shot waits for a zombie in the line of fire, and its flash when it held a tap back.</summary>
public interface IAutoShootSwitch
{
    bool Status { get; }

    void FlashHeldBack();
}

/// <summary>The walking stick: its deflection, pointing where the hero walks.</summary>
public interface IMoveStick
{
    Vector2 JoyOffset { get; }
}

/// <summary>Where the hero finds its read-outs and controls (each null while there is none).</summary>
public static class HeroOutlets
{
    public static IMagazineReadout? Magazine { get => MagazineSlot.Value; set => MagazineSlot.Value = value; }
    private static readonly SessionSlot<IMagazineReadout?> MagazineSlot = new();

    public static IHealthReadout? Health { get => HealthSlot.Value; set => HealthSlot.Value = value; }
    private static readonly SessionSlot<IHealthReadout?> HealthSlot = new();

    public static IReloadButton? Reload { get => ReloadSlot.Value; set => ReloadSlot.Value = value; }
    private static readonly SessionSlot<IReloadButton?> ReloadSlot = new();

    public static IAutoShootSwitch? AutoShoot { get => AutoShootSlot.Value; set => AutoShootSlot.Value = value; }
    private static readonly SessionSlot<IAutoShootSwitch?> AutoShootSlot = new();

    public static IMoveStick? Stick { get => StickSlot.Value; set => StickSlot.Value = value; }
    private static readonly SessionSlot<IMoveStick?> StickSlot = new();
}
