using Stockadia.Game.Arsenal;
using Stockadia.Platform;
using Vantor;

namespace Stockadia.Game.Hero;

/// <summary>
/// The firing mechanism of the hero's firearms and the turrets: magazine, cool-down, arming delay and
/// the two reloads (refill when empty, top-up on request). The caller decides when to shoot or reload.
/// </summary>
public sealed class Weapon : Component
{
    /// <summary>Seconds a weapon needs after being shown before it may fire.</summary>
    public const float ArmingDelay = 0.75f;

    public AUTO_AIM AUTO_AIM;
    public WEAPONS WeaponType;
    public Entity? AIMTransform;
    public float SHOOT_DELAY;
    public float RELOAD_DELAY;
    public int MAX_BULLET_COUNT;
    public int CURRENT_BULLET_COUNT;
    public WeaponEffect? _WeaponEffect;
    public BulletRaycast? _BulletRaycast;
    public bool ShootEn = true;
    public bool ReloadEn = true;
    public bool MakeHoleEn;
    public Action? ActionEndReload;

    protected override void Start() => WUpgrade.OnWeaponUpgrade += WUpgrade_OnWeaponUpgrade;

    protected override void OnDestroy() => WUpgrade.OnWeaponUpgrade -= WUpgrade_OnWeaponUpgrade;

    protected override void OnEnable()
    {
        if (_BulletRaycast != null) _BulletRaycast.Kind = WeaponType;
        var row = GameData.API?._GetWeaponData(WeaponType);
        if (row != null)
        {
            SHOOT_DELAY = row.SHOOT_DELAY;
            RELOAD_DELAY = row.RELOAD_DELAY;
            MAX_BULLET_COUNT = row.MAX_BULLET_COUNT;
            if (_BulletRaycast != null) _BulletRaycast.BulletDamage = row.BULLET_DAMAGE;
        }
        else Diag.Error($"Weapon '{Name}': the weapon table has no row for {WeaponType}.");
        ShootEn = false;
        Invoke(nameof(ShootValid), ArmingDelay);
    }

    public bool IsShoot() => ShootEn;

    public bool IsBullet() => CURRENT_BULLET_COUNT != 0;

    /// <summary>Fires one bullet; callers check <see cref="IsShoot"/> and <see cref="IsBullet"/> first.</summary>
    public void OnShoot()
    {
        ShootEn = false;
        _WeaponEffect?.RunEffect();
        if (_BulletRaycast != null)
        {
            if (MakeHoleEn) _BulletRaycast.RunBulletRaycast_Sniper();
            else _BulletRaycast.RunBulletRaycast();
        }
        CURRENT_BULLET_COUNT--;
        Invoke(nameof(InvokeShootEn), SHOOT_DELAY);
    }

    /// <summary>Starts the refill that runs when the magazine is empty.</summary>
    public void OnReload(Action? _ActionEndReload) => BeginReload(_ActionEndReload, nameof(InvokeReload));

    /// <summary>Starts the top-up the player asks for.</summary>
    public void CustomReload(Action? _ActionEndReload) => BeginReload(_ActionEndReload, nameof(InvokeCustomReload));

    private void BeginReload(Action? callback, string completion)
    {
        ActionEndReload = callback;
        ShootEn = false;
        ReloadEn = false;
        Invoke(completion, RELOAD_DELAY);
    }

    public void ShootValid() => ShootEn = true;

    public void InvokeShootEn() => ShootEn = true;

    public void InvokeReload()
    {
        if (WeaponType == WEAPONS.GUN) CURRENT_BULLET_COUNT = MAX_BULLET_COUNT;
        else
        {
            var armory = Armory.API;
            int total = armory?.GetTotal(WeaponType) ?? 0;
            // An empty stock at completion (another consumer drained it meanwhile) still fills the magazine.
            int take = total == 0 || total >= MAX_BULLET_COUNT ? MAX_BULLET_COUNT : total;
            CURRENT_BULLET_COUNT = take;
            armory?.Reduce(WeaponType, take);
        }
        EndReload();
    }

    public void InvokeCustomReload()
    {
        if (WeaponType == WEAPONS.GUN) CURRENT_BULLET_COUNT = MAX_BULLET_COUNT;
        else
        {
            int missing = MAX_BULLET_COUNT - CURRENT_BULLET_COUNT;
            var armory = Armory.API;
            if (missing != 0 && armory != null)
            {
                int total = armory.GetTotal(WeaponType);
                if (total < missing)
                {
                    CURRENT_BULLET_COUNT += total;
                    armory.Reduce(WeaponType, total);
                }
                else
                {
                    CURRENT_BULLET_COUNT = MAX_BULLET_COUNT;
                    armory.Reduce(WeaponType, missing);
                }
            }
        }
        EndReload();
    }

    private void EndReload()
    {
        ShootEn = true;
        ReloadEn = true;
        ActionEndReload?.Invoke();
    }

    /// <summary>Re-reads the damage when its own kind was upgraded (the table is already updated).</summary>
    public void WUpgrade_OnWeaponUpgrade(WEAPONS kind)
    {
        if (kind != WeaponType) return;
        var row = GameData.API?._GetWeaponData(WeaponType);
        if (row != null && _BulletRaycast != null) _BulletRaycast.BulletDamage = row.BULLET_DAMAGE;
    }
}

/// <summary>The hero's rack: shows exactly one kind and finds a weapon by kind.</summary>
public sealed class WeaponSwitcher : Component
{
    public List<Weapon> WeaponList = new();

    public void SwitchWeapon(WEAPONS WeaponType)
    {
        foreach (var w in WeaponList) w.Entity.SetActive(w.WeaponType == WeaponType);
    }

    /// <summary>Gets every weapon's shot effects copied ahead (see <see cref="WeaponEffect.Prepare"/>).</summary>
    public void PrepareEffects()
    {
        foreach (var w in WeaponList) w._WeaponEffect?.Prepare();
    }

    public Weapon? GetWeaponData(WEAPONS WeaponType)
    {
        foreach (var w in WeaponList)
            if (w.WeaponType == WeaponType) return w;
        return null;
    }
}

/// <summary>An effect point on a weapon and the template copied there on every shot.</summary>
[Serializable]
public sealed class EffectTransform
{
    public Entity? transform;
    public Entity? particle;
}

/// <summary>Spawns a weapon's muzzle effects (for the launcher, the projectile) at its effect points.</summary>
public sealed class WeaponEffect : Component
{
    public List<EffectTransform> effectList = new();

    /// <summary>
    /// Copies of each effect made ahead: a flash lasts a fifth of a second, so even the quickest weapon
    /// has no more than a few out at once; a rocket's explosion and blast volume come with it.
    /// </summary>
    public const int ReadyCopies = 4;

    /// <summary>
    /// Makes the effects' copies before the weapon is first fired (with the hero, as the map loads), so
    /// that the first shots of a weapon make none while they are played.
    /// </summary>
    public void Prepare()
    {
        foreach (var e in effectList)
        {
            if (e.particle == null) continue;
            Templates.Prewarm(e.particle, ReadyCopies);
            if (e.particle.GetComponent<MGE_PrefabOnCollision>() is { } impact)
            {
                if (impact.createThis != null) Templates.Prewarm(impact.createThis, ReadyCopies);
                if (impact.RocketTrg != null) Templates.Prewarm(impact.RocketTrg, ReadyCopies);
            }
        }
    }

    public void RunEffect()
    {
        foreach (var e in effectList)
        {
            if (e.transform == null || e.particle == null) continue;
            Templates.Create(e.particle, null, e.transform.Position, e.transform.Rotation);
        }
    }
}
