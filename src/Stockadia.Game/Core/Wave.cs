namespace Stockadia.Game.Core;

/// <summary>The parameters of one wave: spawn interval, counts, and the zombies' health, speed and damage.</summary>
[Serializable]
public sealed class Wave
{
    /// <summary>Seconds between two spawn ticks.</summary>
    public float RatePerSc;
    public int ZombieCount;
    /// <summary>Health of an ordinary zombie; a boss gets twice this.</summary>
    public float ZombiePower;
    /// <summary>Speed factor of every zombie of the wave.</summary>
    public float ZombieSpeed = 1f;
    /// <summary>Damage of one attack of an ordinary zombie; a boss deals twice this.</summary>
    public float ZombieDamage = 0.1f;
    public int BossCount;
    /// <summary>True once every zombie and boss of the wave has been created.</summary>
    public bool FinishCreate;
    public int WaveCount;

    public Wave Copy() => (Wave)MemberwiseClone();

    public override string ToString() =>
        $"wave {WaveCount}: {ZombieCount} zombies + {BossCount} bosses every {RatePerSc}s, power {ZombiePower}, speed {ZombieSpeed}, damage {ZombieDamage}";
}

/// <summary>The run's totals, shown on the end-of-run panel and kept in the saved run.</summary>
[Serializable]
public sealed class WaveTotals
{
    /// <summary>Zombies and bosses killed in the run.</summary>
    public int TotalDeadZombie;
    /// <summary>Coins collected from money pickups (kill pay is not counted).</summary>
    public float TotalCoin;
    /// <summary>The wave number the run has reached.</summary>
    public int TotalWaveCount = 1;
}
