using Stockadia.Platform;
using Vantor;

namespace Stockadia.Game.Arsenal;

/// <summary>One rung of an upgrade ladder: the kind's new damage per hit and what it costs.</summary>
[Serializable]
public sealed class UpStep
{
    public float BULLET_DAMAGE;
    public float UP_PRICE;
}

/// <summary>
/// The weapon-upgrade announcer: writes a step's damage into the weapon table, then tells every
/// weapon of that kind to re-read it.
/// </summary>
public sealed class WUpgrade : Component
{
    public delegate void WeaponUpgradeEvent(WEAPONS WEAPON_TYPE);

    /// <summary>The weapon-upgrade channel.</summary>
    public static EventChannel<WeaponUpgradeEvent> OnWeaponUpgrade { get => OnWeaponUpgradeSlot.Value; set => OnWeaponUpgradeSlot.Value = value; }
    private static readonly SessionSlot<EventChannel<WeaponUpgradeEvent>> OnWeaponUpgradeSlot = new(() => new());

    /// <summary>Applies a step; the table changes before the announcement so weapons read the new figure.</summary>
    public void UpgradeWeapon(WEAPONS WEAPON_TYPE, UpStep upStep) => Apply(WEAPON_TYPE, upStep);

    /// <summary>The same, for callers without an announcer instance (it uses no instance state).</summary>
    public static void Apply(WEAPONS WEAPON_TYPE, UpStep upStep)
    {
        GameData.API?.WeaponUpgrade(WEAPON_TYPE, upStep);
        OnWeaponUpgrade.Handlers?.Invoke(WEAPON_TYPE);
    }
}
