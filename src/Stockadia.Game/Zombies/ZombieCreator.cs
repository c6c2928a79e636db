using System.Numerics;
using Stockadia.Game.Zombies;
using Stockadia.Platform;
using Stockadia.Platform.Physics;
using Stockadia.Game.Core;

namespace Stockadia.Game.Zombies;

/// <summary>
/// The spawner: copies zombie and boss templates under its own entity with the wave's health, damage
/// and speed, counts the living ones, and ends the wave 2 seconds after that count returns to zero.
/// </summary>
public sealed class ZombieCreator : Component
{
    /// <summary>Seconds between the last death of a wave and its end.</summary>
    public const float EndDelay = 2f;

    public List<Entity> ZombieSources = new();
    public Entity? BossPrefab;
    public List<Entity> BossList = new();
    public GameManager? _GameManager;
    /// <summary>Zombies and bosses created and not yet dead; never reset.</summary>
    public int ZOMBIE_COUNT;
    private int BOSS_COUNT;

    /// <summary>The most zombies alive at once so far (reports).</summary>
    public int PeakCount { get; private set; }
    /// <summary>Every zombie and boss created so far.</summary>
    public int CreatedCount { get; private set; }

    protected override void Awake() => ZombiePlayData.ZombieDied += OnZombieDied;

    protected override void OnDestroy() => ZombiePlayData.ZombieDied -= OnZombieDied;

    // Every death of the run counts the living down (the spawner's own zombies are the run's).
    private void OnZombieDied(in ZombieDeath death) => DeadZombie();

    private Entity GetZombie() => ZombieSources[Rand.Range(0, ZombieSources.Count)];

    private Entity GetBoss()
    {
        BOSS_COUNT++;
        if (BOSS_COUNT == BossList.Count) BOSS_COUNT = 0;
        return BossList[BOSS_COUNT];
    }

    /// <summary>Creates one ordinary zombie at <paramref name="pos"/>, relative to the spawner.</summary>
    public Entity? CreateSampleZombie(Vector3 pos, Wave wave)
    {
        if (ZombieSources.Count == 0) { Rt.Log.Error("ZombieCreator: no zombie templates; nothing created."); return null; }
        return Spawn(GetZombie(), pos, wave.ZombiePower, wave.ZombieDamage, wave.ZombieSpeed);
    }

    /// <summary>Creates one boss: twice the health and damage, the wave's speed; templates are used in turn.</summary>
    public Entity? CreateBossZombie(Vector3 pos, Wave wave)
    {
        if (BossList.Count == 0) { Rt.Log.Error("ZombieCreator: no boss templates; nothing created."); return null; }
        BossPrefab = GetBoss();
        return Spawn(BossPrefab, pos, 2f * wave.ZombiePower, 2f * wave.ZombieDamage, wave.ZombieSpeed);
    }

    /// <summary>Agents that are not the wave's zombies (the hero's drones, a few more), for <see cref="Prepare"/>.</summary>
    public const int ExtraAgents = 16;

    /// <summary>Delayed calls one zombie may have waiting at once (the wave's preparation makes room for the crowd's).</summary>
    public const int DelayedCallsPerZombie = 6;

    /// <summary>
    /// Gets the copies (and the room its crowd takes) a wave will need ready before it is played: every ordinary template could be the
    /// one drawn for all of the wave's zombies, and the bosses take their templates in turn. Copies
    /// left over from earlier waves count, so only a bigger wave than any before makes new ones.
    /// </summary>
    public int Prepare(Wave wave)
    {
        // Each zombie walks as one agent among the crowd.
        Stockadia.Platform.Navigation.Navigation.ReserveAgents(CrowdOf(wave) + ExtraAgents);
        Stockadia.Platform.Physics.Physics.ReserveCrowd(CrowdOf(wave) * MostCollidersPerZombie());
        // The crowd are this spawner's children, and each is posed in turn.
        Entity.ReserveChildren(CrowdOf(wave));
        Stockadia.Game.Content.PoseRota.Of(Rt).Reserve(CrowdOf(wave));
        int made = 0;
        foreach (var t in ZombieSources) made += Templates.Prewarm(t, wave.ZombieCount);
        if (BossList.Count > 0)
        {
            int perBoss = (wave.BossCount + BossList.Count - 1) / BossList.Count;
            foreach (var t in BossList) made += Templates.Prewarm(t, perBoss);
        }
        return made;
    }

    /// <summary>The most zombies this wave can have on the map at once: those alive now and all of its own.</summary>
    public int CrowdOf(Wave wave) => ZOMBIE_COUNT + wave.ZombieCount + wave.BossCount;

    /// <summary>Every zombie kind this spawner makes: the ordinary templates, then the bosses'.</summary>
    public IEnumerable<Entity> Kinds => ZombieSources.Concat(BossList).Where(t => t != null);

    /// <summary>The most colliders any zombie kind carries (its body, its aim volume, its parts' volumes).</summary>
    public int MostCollidersPerZombie()
    {
        int most = 1;
        foreach (var t in Kinds) most = Math.Max(most, t.GetComponentsInChildren<Collider>(true).Count);
        return most;
    }

    private Entity Spawn(Entity template, Vector3 pos, float power, float damage, float speed)
    {
        var copy = Templates.Create(template, Entity, pos, null, worldSpace: false);
        copy.LocalPosition = pos;
        var data = copy.GetComponent<ZombiePlayData>();
        if (data != null)
        {
            data.MaxPower = power;
            data.Power = power;
            data.DamagePower = damage;
        }
        copy.GetComponent<ZombieV1>()?.SetSpeed(speed);
        copy.SetActive(true);
        ZOMBIE_COUNT++;
        CreatedCount++;
        if (ZOMBIE_COUNT > PeakCount) PeakCount = ZOMBIE_COUNT;
        return copy;
    }

    /// <summary>A zombie of this spawner died; the wave ends 2 seconds after the count reaches zero.</summary>
    public void DeadZombie()
    {
        ZOMBIE_COUNT--;
        if (ZOMBIE_COUNT == 0) Invoke(nameof(InvokeDeadZombie), EndDelay);
    }

    /// <summary>
    /// The wave has created its last zombie. With nothing alive and no end pending (a wave of no zombies
    /// at all), the end is scheduled as for any other wave.
    /// </summary>
    public void FinishedCreating()
    {
        if (ZOMBIE_COUNT <= 0 && !IsInvoking(nameof(InvokeDeadZombie))) Invoke(nameof(InvokeDeadZombie), EndDelay);
    }

    /// <summary>Ends the wave; zombies created during the delay do not hold it back.</summary>
    public void InvokeDeadZombie() => _GameManager?.EndWave();
}
