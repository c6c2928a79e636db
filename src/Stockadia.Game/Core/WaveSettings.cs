/*
 * Holds the authored numbers behind the zombie waves and checks them. ContentFiles registers
 * WaveSettings under its FileName, so CheckAll parses it with the other tables and gathers the
 * problems found. WaveSettings.Validate hands each wave and curve its own field path, so a problem
 * names the entry it came from. WaveData stays as authored, and ToWave makes the mutable Wave used
 * in play.
 */
using Stockadia.Game.Data;

namespace Stockadia.Game.Core;

/// <summary>One wave as authored in waves.json (the first wave gives the spawn interval for the whole run).</summary>
public sealed class WaveData
{
    /// <summary>Seconds between spawn ticks; only the first wave sets it.</summary>
    public float? RatePerSc { get; init; }
    public int ZombieCount { get; init; }
    public float ZombiePower { get; init; }
    public float ZombieSpeed { get; init; } = 1f;
    public float ZombieDamage { get; init; } = 0.1f;
    public int BossCount { get; init; }

    /// <summary>
    /// Builds a new Wave on every call, so changes made during play don't reach the settings. An
    /// interval left out becomes 0, so such a wave needs its RatePerSc from elsewhere before it can
    /// time spawns.
    /// </summary>
    public Wave ToWave(int waveCount) => new()
    {
        RatePerSc = RatePerSc ?? 0f,
        ZombieCount = ZombieCount,
        ZombiePower = ZombiePower,
        ZombieSpeed = ZombieSpeed,
        ZombieDamage = ZombieDamage,
        BossCount = BossCount,
        WaveCount = waveCount,
    };

    internal void Validate(ContentCheck check, string field, bool isFirstWave)
    {
        if (isFirstWave)
        {
            check.Require(RatePerSc.HasValue, $"{field}.RatePerSc", "the first wave must give the seconds between spawn ticks.");
            // Comparing null with 0.05 gives false, so && stops before Value is read and a missing
            // interval can't throw here. NaN fails the comparison too, while infinity passes it
            // and is caught by IsFinite.
            check.Require(RatePerSc >= 0.05f && float.IsFinite(RatePerSc!.Value), $"{field}.RatePerSc", $"must be at least 0.05 seconds (is {RatePerSc}).");
        }
        else
        {
            check.Require(!RatePerSc.HasValue, $"{field}.RatePerSc", "is taken from CurWave for every wave; leave it out here.");
        }
        check.NonNegative(ZombieCount, $"{field}.ZombieCount");
        check.NonNegative(BossCount, $"{field}.BossCount");
        check.Positive(ZombiePower, $"{field}.ZombiePower");
        check.Positive(ZombieSpeed, $"{field}.ZombieSpeed");
        check.NonNegative(ZombieDamage, $"{field}.ZombieDamage");
    }
}

/// <summary>
/// The wave director's tunables (content/waves.json): the base wave the curves multiply, the first
/// wave of a run, the five difficulty curves with their curve time per wave, and the pickup templates.
/// </summary>
public sealed class WaveSettings : ContentFile<WaveSettings>, IContentFileName
{
    public static string FileName => "waves.json";

    public required WaveData NewWave { get; init; }
    public required WaveData CurWave { get; init; }
    public required Curve Curve_Zombie_CountMultiplier { get; init; }
    /// <summary>
    /// Curve time gained per wave: at 0.05, twenty waves move one unit along the curve's time axis.
    /// </summary>
    public float Sens_CZombie { get; init; } = 0.05f;
    public required Curve Curve_Zombie_PowerMultiplier { get; init; }
    public float Sens_CZPower { get; init; } = 0.05f;
    public required Curve Curve_Zombie_SpeedMultiplier { get; init; }
    public float Sens_CZSpeed { get; init; } = 0.05f;
    public required Curve Curve_Zombie_DamageMultiplier { get; init; }
    public float Sens_CZDamage { get; init; } = 0.05f;
    public required Curve Curve_Boss_CountMultiplier { get; init; }
    public float Sens_CBoss { get; init; } = 0.05f;
    /// <summary>Names of pickup templates a dying zombie may drop; may be empty (nothing drops).</summary>
    public List<string> BonusList { get; init; } = new();

    public override void Validate(ContentCheck check)
    {
        // NewWave is checked as a later wave, so giving it a RatePerSc is reported as a problem.
        NewWave.Validate(check, nameof(NewWave), isFirstWave: false);
        CurWave.Validate(check, nameof(CurWave), isFirstWave: true);
        // The path is passed in because Curve's one-argument Validate would report just "Keys",
        // the same for all five curves. Here a misplaced second key reads
        // Curve_Zombie_CountMultiplier.Keys[1].Time.
        Curve_Zombie_CountMultiplier.Validate(check, $"{nameof(Curve_Zombie_CountMultiplier)}.Keys");
        Curve_Zombie_PowerMultiplier.Validate(check, $"{nameof(Curve_Zombie_PowerMultiplier)}.Keys");
        Curve_Zombie_SpeedMultiplier.Validate(check, $"{nameof(Curve_Zombie_SpeedMultiplier)}.Keys");
        Curve_Zombie_DamageMultiplier.Validate(check, $"{nameof(Curve_Zombie_DamageMultiplier)}.Keys");
        Curve_Boss_CountMultiplier.Validate(check, $"{nameof(Curve_Boss_CountMultiplier)}.Keys");
        check.Positive(Sens_CZombie, nameof(Sens_CZombie));
        check.Positive(Sens_CZPower, nameof(Sens_CZPower));
        check.Positive(Sens_CZSpeed, nameof(Sens_CZSpeed));
        check.Positive(Sens_CZDamage, nameof(Sens_CZDamage));
        check.Positive(Sens_CBoss, nameof(Sens_CBoss));
        check.Each(BonusList, nameof(BonusList), (name, f) => check.NotBlank(name, f));
    }
}
