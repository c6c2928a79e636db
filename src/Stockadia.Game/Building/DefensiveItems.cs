using System.Numerics;
using Stockadia.Game.Arsenal;
using Stockadia.Game.Core;
using Stockadia.Game.Hero;
using Stockadia.Game.Zombies;
using Stockadia.Platform;
using Stockadia.Platform.Rendering;
using Stockadia.Platform.UI;
using Vantor;

namespace Stockadia.Game.Building;

/// <summary>
/// An automatic gun: turns towards the zombie that entered its range first and fires its weapon,
/// reloading from the hero's ammunition stock of its kind; with the stock empty it idles, gun down.
/// </summary>
public sealed class TurretSystem : Component
{
    public const string ZombieTag = "ZOMBIE";
    /// <summary>The gun's idle pitch while it has nothing to fire.</summary>
    public const float IdlePitch = -75f;

    public Entity? TargetReference;
    public List<Entity> TargetZombies = new();
    public Entity? HandJoint;
    public Entity? WeaponCursor;
    public Weapon? WeaponClass;
    public float TurretSpeed = 5f;
    public float ShootDistance = 0.5f;
    public Entity? ReloadAnm;
    private bool ArmoryStatus = true;

    /// <summary>False once the gun is empty and its kind's stock is exhausted.</summary>
    public bool IsArmed => ArmoryStatus;
    /// <summary>Shots fired (diagnostics and tests).</summary>
    public int Shots { get; private set; }

    protected override void Start() => TargetZombies = new List<Entity>();

    protected override void OnTriggerEnter(ContactInfo other)
    {
        if (other.Tag == ZombieTag) TargetZombies.Add(other.Entity);
    }

    protected override void OnTriggerExit(ContactInfo other)
    {
        if (other.Tag == ZombieTag) TargetZombies.Remove(other.Entity);
    }

    protected override void Update()
    {
        // Dead zombies leave at once (their switched-off aim colliders report no exit), so the gun turns
        // to a live one in the same frame instead of firing at a corpse.
        TargetZombies.RemoveAll(ZombiePlayData.OutOfFightRule);
        if (TargetZombies.Count == 0) return;
        Targeting(TargetZombies[0]);
    }

    /// <summary>Aims at the target (while armed) and fires when the gun is lined up.</summary>
    public void Targeting(Entity target)
    {
        if (TargetReference == null || HandJoint == null || WeaponCursor == null || WeaponClass == null) return;
        float t = Time.DeltaTime * TurretSpeed;
        if (ArmoryStatus)
        {
            TargetReference.LookAt(target.Position);
            var aim = TargetReference.LocalEulerAngles;
            var yaw = HandJoint.LocalEulerAngles;
            HandJoint.LocalEulerAngles = new Vector3(yaw.X, Mathx.LerpAngle(yaw.Y, aim.Y, t), yaw.Z);
            var pitch = WeaponCursor.LocalEulerAngles;
            WeaponCursor.LocalEulerAngles = new Vector3(Mathx.LerpAngle(pitch.X, aim.X, t), pitch.Y, pitch.Z);
        }
        else WeaponCursor.LocalEulerAngles = new Vector3(IdlePitch, 0, 0);

        // The angles as read, unwrapped: across the 0/360 seam the turret holds its fire until it has turned.
        if (MathF.Abs(TargetReference.LocalEulerAngles.Y - HandJoint.LocalEulerAngles.Y) >= ShootDistance || !WeaponClass.IsShoot()) return;
        if (WeaponClass.IsBullet())
        {
            Outlets.Sound?.PlayGunSFX(WeaponClass.WeaponType, true);
            WeaponClass.OnShoot();
            Shots++;
        }
        else if (WeaponClass.WeaponType != WEAPONS.GUN && !(Armory.API?.IsBullet(WeaponClass.WeaponType) ?? false))
            ArmoryStatus = false;
        else
        {
            WeaponClass.OnReload(EndReload);
            ReloadAnm?.SetActive(true);
            ArmoryStatus = true;
        }
    }

    public void EndReload() => ReloadAnm?.SetActive(false);
}

/// <summary>An electric field: every fixed interval it hits every zombie inside its volume.</summary>
public sealed class DamageSystem : Component
{
    public List<Entity> TargetZombies = new();
    /// <summary>Seconds between two ticks.</summary>
    public float Range = 1f;
    public float DamageVal = 0.5f;
    public ParticleSystem? ElectraParticle;

    /// <summary>Ticks run so far (diagnostics and tests).</summary>
    public int Ticks { get; private set; }

    private XGUITypes.GameItems _kind = XGUITypes.GameItems.TURRET_V1;

    protected override void Start()
    {
        // The item kind the field's kills count for, found once.
        if (Entity.GetComponentInParent<GameItem>() is { } item) _kind = item.GameItems;
        DamageRate();
    }

    protected override void OnTriggerEnter(ContactInfo other)
    {
        if (other.Tag == TurretSystem.ZombieTag) TargetZombies.Add(other.Entity);
    }

    protected override void OnTriggerExit(ContactInfo other)
    {
        if (other.Tag == TurretSystem.ZombieTag) TargetZombies.Remove(other.Entity);
    }

    // The dead leave at once, as they do a turret's list: what the field holds is what it hits.
    protected override void Update()
    {
        if (TargetZombies.Count > 0) TargetZombies.RemoveAll(ZombiePlayData.OutOfFightRule);
    }

    public void DamageRate()
    {
        Ticks++;
        ElectraParticle?.Play();
        // The dead (whose switched-off aim colliders report no exit) leave first; a zombie this tick
        // kills stays in the list until the next, and walking by index never sees the list change.
        TargetZombies.RemoveAll(ZombiePlayData.OutOfFightRule);
        for (int i = 0; i < TargetZombies.Count; i++)
        {
            var zombie = TargetZombies[i].Parent?.GetComponent<ZombiePlayData>();
            if (zombie == null || zombie.IsDead) continue;
            RunStatistics.Record(zombie.OnHitBullet(DamageVal, HitSource.Of(_kind)));
        }
        Invoke(nameof(DamageRate), Range);
    }
}

/// <summary>An item's power: zombie attacks wear it down, it breaks at 0, and it is repaired at every switch to EDIT.</summary>
public sealed class DamagedObject : Component, IDamageable
{
    public float POWER = 100f;
    public Entity? PowerSlide;
    private float MAXPOWER;
    private float tempPower;

    public float MaxPower => MAXPOWER;

    protected override void OnEnable()
    {
        MAXPOWER = POWER;
        ModeSwicher.ChangeModeEvent += OnModeChange;
    }

    protected override void OnDisable() => ModeSwicher.ChangeModeEvent -= OnModeChange;

    protected override void Start() => tempPower = POWER;

    private void OnModeChange(GameModes mode)
    {
        if (mode != GameModes.EDIT) return;
        POWER = MAXPOWER;
        RefreshBar();
    }

    /// <summary>A zombie's blow (<see cref="IDamageable"/>): the power goes down, and the item breaks at 0.</summary>
    public void OnDamageItem(float DamagePower)
    {
        if (Entity.IsDestroying) return;
        POWER -= DamagePower;
        if (POWER <= 0f)
        {
            BuildStats.ItemsLost++;
            Stockadia.Game.Core.RunStatistics.ItemLost();
            Entity.Destroy(Entity);
        }
        RefreshBar();
    }

    private void RefreshBar()
    {
        if (PowerSlide != null && tempPower > 0) PowerSlide.LocalScale = new Vector3(1, 1, Math.Max(POWER, 0f) / tempPower);
    }
}

/// <summary>A door that opens for the hero (never for zombies) one second after he steps in, and closes four seconds later.</summary>
public sealed class DoorSystem : Component
{
    public const string PlayerTag = "Player";

    public TweenPosition? TP;
    public bool enterPlayer;

    /// <summary>True from opening until the close starts.</summary>
    public bool IsOpen { get; private set; }

    protected override void OnTriggerEnter(ContactInfo other)
    {
        if (other.Tag != PlayerTag || enterPlayer) return;
        enterPlayer = true;
        Invoke(nameof(CheckDelay), 1f);
    }

    protected override void OnTriggerExit(ContactInfo other)
    {
        if (other.Tag == PlayerTag) enterPlayer = false;
    }

    public void CheckDelay()
    {
        if (enterPlayer) OpenDoor();
    }

    public void OpenDoor()
    {
        enterPlayer = false;
        Rt.Log.Info("Open the door");
        IsOpen = true;
        TP?.PlayForward();
        Invoke(nameof(CloseDoor), 4f);
    }

    public void CloseDoor()
    {
        IsOpen = false;
        TP?.PlayReverse();
    }
}

/// <summary>A mine: the first zombie that steps on it sets it off (blast volume and effect) and it is gone.</summary>
public sealed class MineSystem : Component
{
    public Entity? MineTrigger;
    public Entity? BangEffect;

    protected override void OnTriggerEnter(ContactInfo other)
    {
        if (other.Tag != TurretSystem.ZombieTag || Entity.IsDestroying) return;
        var pos = Entity.Position;
        if (MineTrigger != null) Templates.Create(MineTrigger, null, pos, Quaternion.Identity);
        if (BangEffect != null) Templates.Create(BangEffect, null, pos, Quaternion.Identity);
        Entity.Destroy(Entity);
    }
}

/// <summary>
/// A mine's blast: every zombie collider entering it takes the mine kind's table damage once, and the
/// volume goes after one second (the rocket's blast rule, with kills counted for the items).
/// </summary>
public sealed class MineBlast : Component
{
    public WEAPONS WEAPONS_TYPE = WEAPONS.MINE;
    private float damage;

    public float Damage => damage;

    protected override void Start()
    {
        damage = GameData.API?._GetWeaponData(WEAPONS_TYPE)?.BULLET_DAMAGE ?? 0f;
        Entity.Destroy(Entity, RocketTrigger.LifeTime);
    }

    protected override void OnTriggerEnter(ContactInfo other)
    {
        if (other.Tag != TurretSystem.ZombieTag) return;
        var zombie = other.Entity.Parent?.GetComponent<ZombiePlayData>();
        if (zombie == null || zombie.IsDead) return;
        RunStatistics.Record(zombie.OnHitBullet(damage, HitSource.Of(XGUITypes.GameItems.MINE)));
    }
}
