using System.Numerics;
using Stockadia.Game.Core;
using Stockadia.Platform;
using Stockadia.Platform.Physics;
using Vantor;

namespace Stockadia.Game.Hero;

/// <summary>
/// Moves the hero's aim pivot onto the zombie that entered range first. Range is given by trigger
/// volumes grouped by aim type; only the volumes of the selected weapon's type are active.
/// </summary>
public sealed class AutoAim : Component
{
    public Entity? AimPivot;
    public List<Entity> aimList = new();
    private Vector3 resetAimPos;
    public AUTO_AIM AUTO_AIM;
    public List<Entity> AimTriggers = new();

    public Vector3 RestPosition => resetAimPos;

    protected override void Start()
    {
        InitAIM();
        ModeSwicher.ChangeModeEvent += ChangeMode;
    }

    protected override void OnDestroy() => ModeSwicher.ChangeModeEvent -= ChangeMode;

    public bool IsShoot() => aimList.Count > 0;

    public void ChangeWeapon(Weapon weapon)
    {
        // The same aim type keeps its volumes switched on, and they report nothing again: the zombies
        // in range now stay listed (an emptied list would leave the new gun blind to them).
        if (weapon.AUTO_AIM == AUTO_AIM && aimList.Count > 0) return;
        AUTO_AIM = weapon.AUTO_AIM;
        InitAIM();
    }

    public void ChangeMode(GameModes gameMode)
    {
        if (gameMode == GameModes.ATTACK) InitAIM();
        else HideAim();
    }

    public void InitAIM()
    {
        foreach (var t in AimTriggers)
        {
            var zt = t.GetComponent<ZombieTrigger>();
            t.SetActive(zt != null && zt.AUTO_AIM_TYPE == AUTO_AIM);
        }
        if (AimPivot != null) resetAimPos = AimPivot.LocalPosition;
        // Emptied, not replaced: the room it grew or was given stays for the next wave.
        aimList.Clear();
    }

    public void HideAim()
    {
        foreach (var t in AimTriggers) t.SetActive(false);
        if (AimPivot != null) resetAimPos = AimPivot.LocalPosition;
    }

    public void SetAIM(Entity point)
    {
        if (AimPivot != null) AimPivot.Position = point.Position;
    }

    public void ResetAim()
    {
        if (AimPivot != null && AimPivot.LocalPosition != resetAimPos) AimPivot.LocalPosition = resetAimPos;
    }

    /// <summary>
    /// Makes room for <paramref name="zombies"/> on the map at once, with <paramref name="colliders"/>
    /// colliders between them: in the aim list and in every range volume's contact lists, so a crowd
    /// gathering round the hero grows none of them mid-fight.
    /// </summary>
    public void Reserve(int zombies, int colliders)
    {
        aimList.EnsureCapacity(zombies);
        foreach (var t in AimTriggers)
            if (t.GetComponent<Collider>() is { } c) c.ReserveContacts(colliders);
    }

    public void AddZombie(Entity point) => aimList.Add(point);

    public void ExitZombie(Entity point) => aimList.Remove(point);

    protected override void Update()
    {
        // A zombie that died switched its aim collider off (and may come back as a new zombie from the
        // pool): every such entry drops out, and the pivot holds still for that frame.
        if (aimList.RemoveAll(Stockadia.Game.Zombies.ZombiePlayData.OutOfFightRule) > 0) return;
        if (aimList.Count == 0) { ResetAim(); return; }
        SetAIM(aimList[0]);
    }
}

/// <summary>A range volume of one aim type: reports zombie colliders entering and leaving to the auto-aim.</summary>
public sealed class ZombieTrigger : Component
{
    public AUTO_AIM AUTO_AIM_TYPE;
    public AutoAim? _AutoAim;

    protected override void OnTriggerEnter(ContactInfo other)
    {
        if (IsAimCollider(other)) _AutoAim?.AddZombie(other.Entity);
    }

    protected override void OnTriggerExit(ContactInfo other)
    {
        if (IsAimCollider(other)) _AutoAim?.ExitZombie(other.Entity);
    }

    // A zombie's body collider (the one rays hit, carrying its vitality) also overlaps the volume; only
    // its aim collider counts, which is destroyed at death and so drops out of the list.
    private static bool IsAimCollider(ContactInfo other) =>
        other.Tag == BulletRaycast.ZombieTag && other.Entity.GetComponent<Stockadia.Game.Zombies.ZombiePlayData>() == null;
}
