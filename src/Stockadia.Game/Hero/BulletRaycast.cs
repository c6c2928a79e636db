using System.Numerics;
using Stockadia.Game.Arsenal;
using Stockadia.Game.Core;
using Stockadia.Game.Zombies;
using Stockadia.Platform;
using Stockadia.Platform.Physics;
using Vantor;

namespace Stockadia.Game.Hero;

/// <summary>
/// Hit-scan shot resolution: one ray per cursor, damage straight to the zombie that is hit. The piercing
/// variant ignores walls and damages a first zombie fully and a second at half.
/// </summary>
public sealed class BulletRaycast : Component
{
    public const string ZombieTag = "ZOMBIE";

    public int ShootMask = Layers.DefaultRaycastLayers;
    public float WeaponDistance = 30f;
    public List<Entity> rayCursors = new();
    public bool PassRaycast;
    public float BulletDamage;
    /// <summary>The weapon kind the run statistics credit hits to (set by the weapon that fires).</summary>
    public WEAPONS Kind;
    private bool _struckThisShot;
    /// <summary>A placed item's gun: its kills count for the items in the run report.</summary>
    public bool ItemGun;
    private XGUITypes.GameItems? _itemKind;
    /// <summary>
    /// The body the gun is held by (the hero), left out of <see cref="ShootMask"/>. Its rays start back
    /// where their line crosses the body's upright axis, not at the muzzle: a zombie pressed against
    /// the hero stands behind the muzzle, or around it, and a ray that starts past or inside a collider
    /// never meets it. The reach ahead of the muzzle is kept.
    /// </summary>
    public Entity? Holder;
    /// <summary>The farthest a ray is taken back behind its cursor.</summary>
    public const float MaxBackReach = 2f;

    /// <summary>Where a cursor's ray starts and how long it is (see <see cref="Holder"/>).</summary>
    public (Vector3 Origin, float Length) RayOf(Entity cursor)
    {
        var at = cursor.Position;
        if (Holder == null) return (at, WeaponDistance);
        var dir = cursor.Forward;
        float flat = dir.X * dir.X + dir.Z * dir.Z;
        if (flat < 1e-4f) return (at, WeaponDistance);
        var axis = Holder.Position;
        float back = ((at.X - axis.X) * dir.X + (at.Z - axis.Z) * dir.Z) / flat;
        back = Math.Clamp(back, 0f, MaxBackReach);
        return (at - dir * back, WeaponDistance + back);
    }

    public void RunBulletRaycast()
    {
        if (PassRaycast) return;
        _struckThisShot = false;
        foreach (var cursor in rayCursors)
        {
            var (origin, length) = RayOf(cursor);
            if (!Physics.Raycast(origin, cursor.Forward, out var hit, length, ShootMask)) continue;
            if (hit.Tag != ZombieTag) continue;
            Hit(hit.Entity.GetComponent<ZombiePlayData>(), BulletDamage);
        }
    }

    /// <summary>True when some cursor's nearest hit is a zombie (ignores <see cref="PassRaycast"/>).</summary>
    public bool IsTargetValid()
    {
        foreach (var cursor in rayCursors)
        {
            var (origin, length) = RayOf(cursor);
            if (Physics.Raycast(origin, cursor.Forward, out var hit, length, ShootMask) && hit.Tag == ZombieTag)
                return true;
        }
        return false;
    }

    public void RunBulletRaycast_Sniper()
    {
        if (PassRaycast) return;
        _struckThisShot = false;
        int count = 0;
        foreach (var cursor in rayCursors)
        {
            var (origin, length) = RayOf(cursor);
            var hits = Physics.RaycastAll(origin, cursor.Forward, length, ShootMask);
            foreach (var hit in hits)
            {
                if (hit.Tag != ZombieTag) continue;
                count++;
                if (count == 3) break;
                Hit(hit.Entity.GetComponent<ZombiePlayData>(), BulletDamage / count);
            }
        }
    }

    /// <summary>What this gun's hits are credited to: its weapon kind, or for a turret's gun the turret's item kind (found once).</summary>
    private HitSource Source
    {
        get
        {
            if (!ItemGun) return HitSource.Of(Kind);
            _itemKind ??= Entity.GetComponentInParent<Stockadia.Game.Building.GameItem>()?.GameItems ?? XGUITypes.GameItems.TURRET_GUN;
            return HitSource.Of(_itemKind.Value);
        }
    }

    private void Hit(ZombiePlayData? zombie, float damage)
    {
        // A body still falling takes no shot and counts no hit.
        if (zombie == null || zombie.IsDead) return;
        var hit = zombie.OnHitBullet(damage, Source);
        RunStatistics.Record(hit, firstOfShot: !_struckThisShot);
        _struckThisShot = true;
    }
}

/// <summary>A short-lived blast volume: every zombie collider entering it takes the kind's table damage once.</summary>
public sealed class RocketTrigger : Component
{
    /// <summary>How long the volume lives.</summary>
    public const float LifeTime = 1.0f;

    public WEAPONS WEAPONS_TYPE = WEAPONS.ROCKET;
    private float damage;
    private bool _struck;

    public float Damage => damage;

    protected override void Start()
    {
        damage = GameData.API?._GetWeaponData(WEAPONS_TYPE)?.BULLET_DAMAGE ?? 0f;
        Entity.Destroy(Entity, LifeTime);
    }

    protected override void OnTriggerEnter(ContactInfo other)
    {
        if (other.Tag != BulletRaycast.ZombieTag) return;
        var zombie = other.Entity.Parent?.GetComponent<ZombiePlayData>();
        if (zombie == null || zombie.IsDead) return;
        RunStatistics.Record(zombie.OnHitBullet(damage, HitSource.Of(WEAPONS_TYPE)), firstOfShot: !_struck);
        _struck = true;
    }
}
