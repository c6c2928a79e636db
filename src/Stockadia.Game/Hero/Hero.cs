using Stockadia.Game.Arsenal;
using Stockadia.Game.Core;
using Stockadia.Platform;
using Stockadia.Platform.Animation;
using Vantor;

namespace Stockadia.Game.Hero;

/// <summary>
/// The hero's combat brain: which weapon is selected, its stance and aiming point, fire requests,
/// the automatic refill and the player's top-up, the reload button's blink and the magazine read-outs.
/// </summary>
public sealed class Hero : Component
{
    /// <summary>The stance parameters of the animator, one per stance.</summary>
    public static readonly string[] StanceParameters = { "GUN", "SHOTGUN", "RIFLE", "ROCKET", "MACHINGUN" };
    public const string ReloadParameter = "RELOAD";

    public PlayerV1? _PlayerV1;
    public WeaponSwitcher? _WeaponSwitcher;
    public AutoAim? AutoAimSystem;
    private Animator? _Animator;
    private Entity? AIMTransform;
    private WEAPONS CurrentWeaponType = WEAPONS.GUN;

    /// <summary>The hero's aim solver (on the hero or its model).</summary>
    public AimSolver? AimIK;

    public static Hero? API { get => APISlot.Value; set => APISlot.Value = value; }
    private static readonly SessionSlot<Hero?> APISlot = new();

    public WEAPONS SelectedWeapon => CurrentWeaponType;
    public Entity? AimPoint => AIMTransform;
    public Animator? HeroAnimator => _Animator;

    protected override void Awake()
    {
        API = this;
        _testReload = TestReload;
    }

    protected override void OnEnable()
    {
        Armory.OnChangeArmory += OnArmoryChange;
        _Animator = Entity.GetComponentInChildren<Animator>(true);
        AimIK ??= Entity.GetComponentInChildren<AimSolver>(true);
    }

    protected override void Start()
    {
        _WeaponSwitcher?.PrepareEffects();
        AIMTransform = SwitchWeapon(CurrentWeaponType);
        RefreshBullets(CurrentWeapon());
        ReSetIK();
        if (HeroOutlets.Reload != null) HeroOutlets.Reload.ActionClickOn = CustomReload;
    }

    private Weapon? CurrentWeapon() => _WeaponSwitcher?.GetWeaponData(CurrentWeaponType);

    /// <summary>The player's selection of a weapon kind.</summary>
    public void ChangeWeapon(WEAPONS SELECTED_WEAPON)
    {
        var weapon = _WeaponSwitcher?.GetWeaponData(SELECTED_WEAPON);
        if (weapon == null)
        {
            Diag.Error($"Hero: the rack carries no {SELECTED_WEAPON}.");
            return;
        }
        AutoAimSystem?.ChangeWeapon(weapon);
        RefreshBullets(weapon);
        HeroOutlets.Magazine?.CloseReloadView();
        CurrentWeaponType = SELECTED_WEAPON;
        ChangeWeapon();
        CheckReloadButton(weapon);
        ExitReload();
    }

    /// <summary>Re-applies the selected kind: stance, shown weapon, aiming point and read-outs.</summary>
    public void ChangeWeapon()
    {
        if (CurrentWeaponType <= WEAPONS.MACHINEGUN) AIMTransform = SwitchWeapon(CurrentWeaponType);
        ReSetIK();
        RefreshBullets(CurrentWeapon());
    }

    /// <summary>Sets the stance for the kind, shows its weapon and returns its aiming point.</summary>
    public Entity? SwitchWeapon(WEAPONS WeaponType)
    {
        if (WeaponType >= WEAPONS.GUN && WeaponType <= WEAPONS.MACHINEGUN)
        {
            CurrentWeaponType = WeaponType;
            string stance = WeaponType switch
            {
                WEAPONS.GUN => "GUN",
                WEAPONS.SHOTGUN => "SHOTGUN",
                WEAPONS.SNIPER or WEAPONS.RIFLE => "RIFLE",
                WEAPONS.ROCKET => "ROCKET",
                _ => "MACHINGUN",
            };
            if (_Animator != null)
                foreach (var p in StanceParameters) _Animator.SetBool(p, p == stance);
        }
        _WeaponSwitcher?.SwitchWeapon(WeaponType);
        return _WeaponSwitcher?.GetWeaponData(WeaponType)?.AIMTransform;
    }

    /// <summary>One fire request (a tap, or every frame while hold-to-fire is on).</summary>
    public void Shoot() => Request();

    /// <summary>
    /// A tap's fire request (a click or a press of Fire, not the frames of a hold after it). When the
    /// AUTO switch holds it back (no zombie in the line of fire) nothing is fired or spent, as for any
    /// request, but the player is told why: the switch flashes and the trigger clicks dry.
    /// </summary>
    public void ShootTap()
    {
        if (Request()) return;
        HeroOutlets.AutoShoot?.FlashHeldBack();
        Outlets.Sound?.PlayDryFire();
    }

    // False when the AUTO switch held the request back.
    private bool Request()
    {
        var weapon = CurrentWeapon();
        if (weapon == null) return true;
        var autoShoot = HeroOutlets.AutoShoot;
        if (autoShoot != null && autoShoot.Status)
        {
            bool inLine = weapon._BulletRaycast != null && weapon._BulletRaycast.IsTargetValid();
            bool inRange = AutoAimSystem != null && AutoAimSystem.IsShoot();
            if (!(inLine && inRange)) return false;
        }
        if (weapon.IsShoot())
        {
            if (weapon.IsBullet())
            {
                weapon.OnShoot();
                CombatStats.CountShot();
                Core.RunStatistics.Shot(weapon.WeaponType);
                Outlets.Sound?.PlayGunSFX(weapon.WeaponType, false);
                RefreshBullets(weapon);
            }
            else if (weapon.ReloadEn) CheckReload();
        }
        CheckReloadButton(weapon);
        return true;
    }

    /// <summary>The automatic refill of an empty magazine.</summary>
    public void CheckReload()
    {
        var weapon = CurrentWeapon();
        if (weapon == null || weapon.IsBullet()) return;
        if (weapon.WeaponType != WEAPONS.GUN && !(Armory.API?.IsBullet(weapon.WeaponType) ?? false))
        {
            Diag.Warning("No Ammo");
            return;
        }
        BeginReloadPose(weapon);
        weapon.OnReload(_testReload);
    }

    /// <summary>The reload button: tops the magazine up from the stock.</summary>
    public void CustomReload()
    {
        HeroOutlets.Reload?.BlinkOff();
        var weapon = CurrentWeapon();
        if (weapon == null) return;
        if (weapon.MAX_BULLET_COUNT == weapon.CURRENT_BULLET_COUNT || !weapon.ReloadEn) return;
        if (weapon.WeaponType != WEAPONS.GUN && !(Armory.API?.IsBullet(weapon.WeaponType) ?? false)) return;
        BeginReloadPose(weapon);
        weapon.CustomReload(_testReload);
    }

    private void BeginReloadPose(Weapon weapon)
    {
        Outlets.Sound?.PlayReloadSFX(weapon.WeaponType);
        _Animator?.SetBool(ReloadParameter, true);
        HeroOutlets.Magazine?.ReloadView(weapon.RELOAD_DELAY);
        SetIKStatus(false);
    }

    // Made when the hero wakes: a reload hands it to the weapon, and a fresh delegate per reload would be garbage.
    [NotCopied] private Action? _testReload;

    /// <summary>A reload completed (possibly of a weapon no longer selected).</summary>
    public void TestReload()
    {
        SetIKStatus(true);
        _Animator?.SetBool(ReloadParameter, false);
        var weapon = CurrentWeapon();
        RefreshBullets(weapon);
        if (weapon != null) CheckReloadButton(weapon);
    }

    public void ExitReload()
    {
        SetIKStatus(true);
        _Animator?.SetBool(ReloadParameter, false);
    }

    public void CheckReloadButton(Weapon weapon)
    {
        var button = HeroOutlets.Reload;
        if (button == null) return;
        if (weapon.CURRENT_BULLET_COUNT > 1) button.BlinkOff();
        else button.BlinkOn();
    }

    public void SetIKStatus(bool status)
    {
        if (AimIK != null) AimIK.PositionWeight = status ? 1f : 0f;
    }

    public void ReSetIK()
    {
        if (AimIK != null) AimIK.AimTransform = AIMTransform;
    }

    /// <summary>The point zombies chase and attack: the hero itself.</summary>
    public Entity GetTarget() => Entity;

    public void GameOver() { }

    public void ShootOff() { }

    /// <summary>The rounds in the magazine and the spare rounds of its kind (none for the pistol, whose stock has no end).</summary>
    private static void RefreshBullets(Weapon? weapon)
    {
        if (weapon == null) return;
        int spare = weapon.WeaponType == WEAPONS.GUN ? -1 : Armory.API?.GetTotal(weapon.WeaponType) ?? 0;
        HeroOutlets.Magazine?.SetBulletHUD(weapon.CURRENT_BULLET_COUNT, spare);
    }

    // Bought, picked up or spent on a reload: the spare figure follows the stock.
    private void OnArmoryChange(Armory.ArmorySlot slot)
    {
        if (slot.WEAPONS_TYPE == CurrentWeaponType) RefreshBullets(CurrentWeapon());
    }

    protected override void OnDisable() => Armory.OnChangeArmory -= OnArmoryChange;
}
