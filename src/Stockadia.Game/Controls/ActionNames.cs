namespace Stockadia.Game.Controls;

/// <summary>
/// The named actions and axes the desktop bindings table fills into the input snapshot, and which the
/// combat controls read. Keys, mouse and gamepad all map onto these names.
/// </summary>
public static class ActionNames
{
    /// <summary>Walk right (+) / left (−), −1..1 (D/A, arrows, left stick).</summary>
    public const string MoveX = "MoveX";
    /// <summary>Walk forward (+) / back (−), −1..1 (W/S, arrows, left stick).</summary>
    public const string MoveY = "MoveY";
    /// <summary>Turn right (+) / left (−), −1..1 (Q/E, right stick); turns at <see cref="DesktopControls.StickTurnSpeed"/>.</summary>
    public const string Turn = "Turn";
    /// <summary>Mouse movement to the right this frame in screen pixels, when the adapter reports it; turns like a swipe.
    /// (A drag with the left button is finger 0 and turns through the swipe area itself.)</summary>
    public const string MouseTurn = "MouseDX";

    /// <summary>Where the mouse pointer is over the window, in screen pixels from the bottom-left (both present
    /// only while the pointer is over the window).</summary>
    public const string PointerX = "PointerX", PointerY = "PointerY";
    /// <summary>
    /// 1 while the player's fixed-camera setting is on. The adapter carries the setting in the input stream
    /// (not read by the simulation from the store), so a replay walks the way the player did.
    /// </summary>
    public const string FixedCamera = "FixedCamera";

    /// <summary>Fire: a press is a tap (one shot), holding is hold-to-fire (left button, right trigger).</summary>
    public const string Fire = "Fire";
    /// <summary>The reload button (R, gamepad X).</summary>
    public const string Reload = "Reload";
    /// <summary>The auto-shoot switch (T, gamepad Y).</summary>
    public const string AutoShoot = "AutoShoot";
    /// <summary>Next / previous weapon button (mouse wheel, shoulder buttons).</summary>
    public const string NextWeapon = "NextWeapon";
    public const string PrevWeapon = "PrevWeapon";

    /// <summary>The drone-call buttons: ammunition (G, d-pad left) and health (H, d-pad right).</summary>
    public const string CallDroneAmmo = "CallDroneAmmo";
    public const string CallDroneHeart = "CallDroneHeart";

    /// <summary>Weapon buttons by position, "Weapon1" .. "Weapon6" (keys 1–6).</summary>
    public static readonly string[] Weapon = { "Weapon1", "Weapon2", "Weapon3", "Weapon4", "Weapon5", "Weapon6" };
}
