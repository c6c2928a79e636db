using System.Numerics;
using Stockadia.Game.Data;
using Stockadia.Game.Zombies;
using Stockadia.Platform;

namespace Stockadia.Game.Core;

/// <summary>
/// The wave director: computes each wave from the base wave and five difficulty curves, feeds the
/// spawner one zombie per tick and then the bosses, pays for kills, keeps the run's totals, and
/// switches between ATTACK and EDIT at the wave boundaries.
/// </summary>
public sealed class GameManager : Component
{
    /// <summary>Kill pay is the zombie's full health, capped here.</summary>
    public const float MaxCoinPerKill = 2.25f;

    public static GameManager? API { get => APISlot.Value; set => APISlot.Value = value; }
    private static readonly SessionSlot<GameManager?> APISlot = new();

    // Tunables set up with the scene: ApplySettings fills them from waves.json, the only source of their
    // figures. Until then the waves are empty and the curves leave every figure as it is.
    public Wave NewWave = new();
    public Curve Curve_Zombie_CountMultiplier = Flat(1f);
    public float Sens_CZombie = 0.05f;
    public Curve Curve_Zombie_PowerMultiplier = Flat(1f);
    public float Sens_CZPower = 0.05f;
    public Curve Curve_Zombie_SpeedMultiplier = Flat(1f);
    public float Sens_CZSpeed = 0.05f;
    public Curve Curve_Zombie_DamageMultiplier = Flat(1f);
    public float Sens_CZDamage = 0.05f;
    public Curve Curve_Boss_CountMultiplier = Flat(1f);
    public float Sens_CBoss = 0.05f;
    public Cpoints? CpointsTool;
    public ZombieCreator? ZombieCreatorTool;
    public List<Entity> BonusList = new();
    public Wave CurWave = new() { WaveCount = 1 };
    /// <summary>The saved run (set up with the scene).</summary>
    public IRunSaver? saveWave;

    // Run state.
    private int WAVECOUNT = 1;
    private Wave? currentWave;
    public int maxZombie;
    private int kill;
    public WaveTotals _WaveTotals = new();
    private bool IsGameOver;

    // The first wave's spawn interval: every computed wave that is played keeps it.
    private float firstRatePerSc;

    /// <summary>Number of the current wave.</summary>
    public int WaveNumber => WAVECOUNT;
    /// <summary>Kills in the current wave.</summary>
    public int WaveKills => kill;
    public bool GameIsOver => IsGameOver;
    /// <summary>True between a wave's end and the start of the next: what the player builds then is saved as it happens.</summary>
    public bool InBuildPhase { get; private set; }
    /// <summary>Coins paid for kills in this play of the map (pickups not counted), for the balance figures.</summary>
    public float KillPayTotal { get; private set; }
    /// <summary>The wave being created (null before the first start).</summary>
    public Wave? CurrentWave => currentWave;

    private static Curve Flat(float v) => new() { Keys = new() { new CurveKey(0f, v), new CurveKey(1f, v) } };

    /// <summary>Takes the tunables from waves.json; pickup templates are resolved by the scene.</summary>
    public void ApplySettings(WaveSettings s, List<Entity>? bonusTemplates = null)
    {
        NewWave = s.NewWave.ToWave(0);
        CurWave = s.CurWave.ToWave(1);
        firstRatePerSc = CurWave.RatePerSc;
        Curve_Zombie_CountMultiplier = s.Curve_Zombie_CountMultiplier; Sens_CZombie = s.Sens_CZombie;
        Curve_Zombie_PowerMultiplier = s.Curve_Zombie_PowerMultiplier; Sens_CZPower = s.Sens_CZPower;
        Curve_Zombie_SpeedMultiplier = s.Curve_Zombie_SpeedMultiplier; Sens_CZSpeed = s.Sens_CZSpeed;
        Curve_Zombie_DamageMultiplier = s.Curve_Zombie_DamageMultiplier; Sens_CZDamage = s.Sens_CZDamage;
        Curve_Boss_CountMultiplier = s.Curve_Boss_CountMultiplier; Sens_CBoss = s.Sens_CBoss;
        BonusList = bonusTemplates ?? new List<Entity>();
    }

    protected override void Awake()
    {
        API = this;
        // Every play of the map counts its own statistics and report figures (a continued run takes up
        // its earlier sessions' when the saved run is read).
        RunStatistics.Reset();
        RunCounters.Reset();
        firstRatePerSc = CurWave.RatePerSc;
        ZombiePlayData.ZombieDied += OnZombieDied;
    }

    protected override void OnDestroy() => ZombiePlayData.ZombieDied -= OnZombieDied;

    // ------------------------------------------------------------------ wave parameters

    /// <summary>Fills the five computed fields of a wave for wave number n.</summary>
    private void Compute(Wave w, int n)
    {
        float t = n;
        w.ZombieCount = NumberFormat.RoundToInt(Curve_Zombie_CountMultiplier.Evaluate(Sens_CZombie * t) * NewWave.ZombieCount);
        w.BossCount = NumberFormat.RoundToInt(Curve_Boss_CountMultiplier.Evaluate(Sens_CBoss * t) * NewWave.BossCount);
        w.ZombiePower = NewWave.ZombiePower * Curve_Zombie_PowerMultiplier.Evaluate(Sens_CZPower * t);
        w.ZombieSpeed = NewWave.ZombieSpeed * Curve_Zombie_SpeedMultiplier.Evaluate(Sens_CZSpeed * t);
        w.ZombieDamage = NewWave.ZombieDamage * Curve_Zombie_DamageMultiplier.Evaluate(Sens_CZDamage * t);
    }

    /// <summary>The parameters of wave number <paramref name="simcount"/> (spawn interval left at 0: a preview).</summary>
    public Wave GetSimulationWave(int simcount)
    {
        var w = new Wave();
        Compute(w, simcount);
        w.WaveCount = simcount;
        return w;
    }

    /// <summary>The next wave's parameters, for the preview between waves.</summary>
    public Wave GetNextWaveInfo()
    {
        var w = new Wave();
        Compute(w, WAVECOUNT + 1);
        w.WaveCount = CurWave.WaveCount + 1;
        return w;
    }

    /// <summary>The wave number a save stores: the next one.</summary>
    public int GetWW() => WAVECOUNT + 1;

    // ------------------------------------------------------------------ run flow

    /// <summary>Starts a new run at wave 1 with the first wave as set up with the scene.</summary>
    public void NewGame()
    {
        Replays.RunTicket.BeginRun(Rt);
        _WaveTotals = new WaveTotals();
        StartWave();
        Outlets.Panels?.SetWaveCount(WAVECOUNT);
    }

    /// <summary>Starts the stored wave of a continued run.</summary>
    public void LoadSaveWave(int SaveWave)
    {
        WAVECOUNT = SaveWave;
        // The run has reached the wave it takes up, as a run played in one sitting has when it starts it.
        _WaveTotals.TotalWaveCount = SaveWave;
        CurWave = GetSimulationWave(SaveWave);
        // A computed wave has no spawn interval of its own; playing it at 0 would create a zombie every frame.
        CurWave.RatePerSc = firstRatePerSc;
        StartWave();
        Outlets.Panels?.SetWaveCount(WAVECOUNT);
    }

    /// <summary>Leaves EDIT mode and starts the next, harder wave (the start-wave button).</summary>
    public void NextWave()
    {
        InBuildPhase = false;
        saveWave?.SaveScene();
        SaveLifetimeKills();
        WAVECOUNT++;
        Outlets.Panels?.SetWaveCount(WAVECOUNT);
        ModeSwicher.API?.ChangeMode(GameModes.ATTACK);
        Compute(CurWave, WAVECOUNT);
        CurWave.FinishCreate = false;
        CurWave.WaveCount = WAVECOUNT;
        _WaveTotals.TotalWaveCount = WAVECOUNT;
        TargetManager.API?.InitDesignList();
        StartWave();
    }

    /// <summary>Starts creating the current wave.</summary>
    public void StartWave()
    {
        Outlets.Ads?.LoadVideo();
        Outlets.Sound?.PlaySFX(Vantor.SFX.START_WAVE);
        currentWave = CurWave;
        CancelInvoke(nameof(CreateRate));
        maxZombie = currentWave.ZombieCount;
        PrepareWave(currentWave);
        Invoke(nameof(CreateRate), currentWave.RatePerSc);
        kill = 0;
        RunStatistics.BeginWave(WAVECOUNT);
        Outlets.Panels?.SetKillCount(0, CurWave.ZombieCount + CurWave.BossCount);
    }

    /// <summary>Pickups of each kind kept ready at least, whatever the wave (coins lie for 30 seconds).</summary>
    public const int MinPickupCopies = 16;
    /// <summary>Delayed calls one pickup may have waiting at once (its removal, its blinking).</summary>
    public const int DelayedCallsPerPickup = 3;
    /// <summary>Delayed calls kept room for besides the crowd's and the pickups' (sounds, read-outs, the hero's weapons).</summary>
    public const int OtherDelayedCalls = 64;

    /// <summary>Room kept at the top of the scene for the effects alive at once (flashes, shells, pops, blasts).</summary>
    public const int EffectRoots = 256;

    /// <summary>
    /// Pick-up pops kept ready per kind: one lasts under a second, but the hero walking through the
    /// drops of a crowd mown down at once collects a dozen or more in that time.
    /// </summary>
    public const int PopCopies = 24;

    /// <summary>
    /// Makes the copies a wave can need before it is played, so that its frames make none: its zombies
    /// and bosses, and a pickup of every kind for each of its kills (any kill may drop any kind).
    /// Copies kept from earlier waves count; only a bigger wave than any before makes new ones.
    /// </summary>
    public void PrepareWave(Wave wave)
    {
        var zc = ZombieCreatorTool;
        int crowd = zc?.CrowdOf(wave) ?? 0;
        if (zc != null)
        {
            zc.Prepare(wave);
            // The hero's aim keeps room for every zombie this wave can have on the map at once (its range
            // volumes' lists for every collider of theirs).
            Stockadia.Game.Hero.Hero.API?.AutoAimSystem?.Reserve(crowd, crowd * zc.MostCollidersPerZombie());
        }
        // Every kill may drop one, and the crowd already on the map may be killed in this wave too.
        int drops = Math.Max(MinPickupCopies, wave.ZombieCount + wave.BossCount);
        int lying = drops + crowd;
        Bonuses.Pickups.Reserve(lying);
        // Delayed calls: the crowd's (each zombie keeps a few waiting: attack, damage, path checks, the
        // sinking away), every pickup's (it blinks and goes) and a few more for the sounds and read-outs;
        // one reservation for them all.
        Rt.Scheduler.Reserve(ZombieCreator.DelayedCallsPerZombie * crowd + DelayedCallsPerPickup * lying + OtherDelayedCalls);
        Stockadia.Platform.Physics.Physics.ReserveListeningVolumes(lying);
        // The drops lie at the top of the scene, each with its own per-frame hooks; so do the shots'
        // short-lived effects.
        Entity.Scene?.ReserveRoots(lying + EffectRoots);
        // Every zombie of the crowd (its corpse clearer too) and every drop takes places in the per-frame
        // lists, all at once if it comes to that.
        Rt.ReserveHooks((zc?.Kinds ?? Enumerable.Empty<Entity>(), crowd), (BonusList.Where(t => t != null), drops));
        foreach (var t in BonusList)
        {
            Templates.Prewarm(t, drops);
            if (Bonuses.Pickups.PopTemplate(t) is { } pop) Templates.Prewarm(pop, PopCopies);
        }
    }

    /// <summary>The spawn tick: one ordinary zombie, or, once they are all out, the bosses at once.</summary>
    private void CreateRate()
    {
        var wave = currentWave!;
        if (maxZombie != 0)
        {
            maxZombie--;
            var pos = CpointsTool?.GetRandomCP() ?? Vector3.Zero;
            ZombieCreatorTool?.CreateSampleZombie(pos, wave);
            Invoke(nameof(CreateRate), wave.RatePerSc);
            return;
        }
        wave.FinishCreate = true;
        for (int i = 0; i < wave.BossCount; i++)
        {
            var pos = CpointsTool?.GetRandomCP() ?? Vector3.Zero;
            ZombieCreatorTool?.CreateBossZombie(pos, wave);
        }
        // A wave that created nothing (or whose zombies are all dead already) must still end.
        ZombieCreatorTool?.FinishedCreating();
    }

    /// <summary>Ends the current wave: save, stop spawning, switch to EDIT.</summary>
    public void EndWave()
    {
        if (IsGameOver) return;
        RunStatistics.EndWave();
        saveWave?.SaveScene();
        SaveLifetimeKills();
        InBuildPhase = true;
        CancelInvoke(nameof(CreateRate));
        ModeSwicher.API?.ChangeMode(GameModes.EDIT);
        Outlets.Sound?.PlaySFX(Vantor.SFX.END_WAVE);
    }

    /// <summary>What a kill pays: the zombie's full health, at least 0 and at most <see cref="MaxCoinPerKill"/>.</summary>
    public static float KillPay(float maxPower) => Math.Clamp(maxPower, 0f, MaxCoinPerKill);

    /// <summary>
    /// A zombie of the run died (<see cref="ZombiePlayData.ZombieDied"/>): the wave's count and totals,
    /// the kill pay in the balance figures, maybe a pickup where it fell. The wallet, the statistics,
    /// the spawner and the read-outs take the same death themselves.
    /// </summary>
    private void OnZombieDied(in ZombieDeath death)
    {
        kill++;
        KillPayTotal += death.Reward;
        GenerateBonus(death.Position);
        _WaveTotals.TotalDeadZombie++;
    }

    /// <summary>Half of the kills drop a pickup, each template equally likely; an empty list never drops.</summary>
    private void GenerateBonus(Vector3 pos)
    {
        int k = BonusList.Count;
        int r = Rand.Range(0, 2 * k);
        if (r < k) Templates.Create(BonusList[r], null, pos, Quaternion.Identity);
    }

    /// <summary>The hero picked up money.</summary>
    public void PickUpMoney(float MoneyAdd)
    {
        if (IsGameOver) return;
        Outlets.Sound?.PlaySFX(Vantor.SFX.COIN_COLLECT);
        CaseSystem.API?.AddCoin(MoneyAdd);
        RunStatistics.Pickup(MoneyAdd);
        _WaveTotals.TotalCoin += MoneyAdd;
    }

    /// <summary>The hero died: the run is over and the saved run is cleared (the current wave keeps spawning).</summary>
    public void GameOver()
    {
        IsGameOver = true;
        InBuildPhase = false;
        RunStatistics.EndWave();
        saveWave?.GameOver();
        SaveLifetimeKills();
    }

    /// <summary>The lifetime kill count is stored at every wave boundary, so a forced close loses no finished wave's kills.</summary>
    private void SaveLifetimeKills() => GetComponent<IKillTally>()?.SaveKill();
}
