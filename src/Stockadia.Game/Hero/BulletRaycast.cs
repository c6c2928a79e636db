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

    public void RunBulletRaycast()
    {
        if (PassRaycast) return;
        _struckThisShot = false;
        foreach (var cursor in rayCursors)
        {
            if (!Physics.Raycast(cursor.Position, cursor.Forward, out var hit, WeaponDistance, ShootMask)) continue;
            if (hit.Tag != ZombieTag) continue;
            Hit(hit.Entity.GetComponent<ZombiePlayData>(), BulletDamage);
        }
    }

    /// <summary>True when some cursor's nearest hit is a zombie (ignores <see cref="PassRaycast"/>).</summary>
    public bool IsTargetValid()
    {
        foreach (var cursor in rayCursors)
            if (Physics.Raycast(cursor.Position, cursor.Forward, out var hit, WeaponDistance, ShootMask) && hit.Tag == ZombieTag)
                return true;
        return false;
    }

    public void RunBulletRaycast_Sniper()
    {
        if (PassRaycast) return;
        _struckThisShot = false;
        int count = 0;
        foreach (var cursor in rayCursors)
        {
            var hits = Physics.RaycastAll(cursor.Position, cursor.Forward, WeaponDistance, ShootMask);
            foreach (var hit in hits)
            {
                if (hit.Tag != ZombieTag) continue;
                count++;
                if (count == 3) break;
                Hit(hit.Entity.GetComponent<ZombiePlayData>(), BulletDamage / count);
            }
        }
    }

    private void Hit(ZombiePlayData? zombie, float damage)
    {
        if (zombie == null || zombie.IsDead) return;
        if (ItemGun)
        {
            // A turret's gun: the hit counts for its item kind, found once on the turret.
            _itemKind ??= Entity.GetComponentInParent<Stockadia.Game.Building.GameItem>()?.GameItems ?? XGUITypes.GameItems.TURRET_GUN;
            Stockadia.Game.Building.BuildStats.Hit(zombie, damage, _itemKind.Value);
            return;
        }
        // A body still falling takes no shot and counts no hit.
        var (dealt, killed) = RunStatistics.Strike(zombie, damage);
        RunStatistics.WeaponHit(Kind, dealt, killed, firstOfShot: !_struckThisShot);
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
        var (dealt, killed) = RunStatistics.Strike(zombie, damage);
        RunStatistics.WeaponHit(WEAPONS_TYPE, dealt, killed, firstOfShot: !_struck);
        _struck = true;
    }
}
