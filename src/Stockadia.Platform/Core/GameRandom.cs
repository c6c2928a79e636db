namespace Stockadia.Platform;

/// <summary>
/// The seeded random source. Integer ranges include the lower bound and exclude the upper one;
/// float ranges include both ends.
/// </summary>
public sealed class GameRandom
{
    private Random _rng;

    public GameRandom(int seed) { Seed = seed; _rng = new Random(seed); }

    public int Seed { get; private set; }

    public void Reseed(int seed) { Seed = seed; _rng = new Random(seed); }

    /// <summary>An integer in [min, max); returns min when max ≤ min.</summary>
    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : _rng.Next(min, maxExclusive);

    /// <summary>A float in [min, max], both ends included.</summary>
    public float Range(float min, float maxInclusive)
    {
        // 2^24 + 1 evenly spaced values from 0 to 1 inclusive.
        float t = _rng.Next(0, (1 << 24) + 1) / (float)(1 << 24);
        return min + (maxInclusive - min) * t;
    }

    /// <summary>A float in [0, 1].</summary>
    public float Value => Range(0f, 1f);
}

/// <summary>Static shortcut to the running runtime's random source.</summary>
public static class Rand
{
    private static readonly GameRandom Fallback = new(1);
    private static GameRandom R => Runtime.Current?.Random ?? NoRuntime.Read(Fallback);
    public static int Range(int min, int maxExclusive) => R.Range(min, maxExclusive);
    public static float Range(float min, float maxInclusive) => R.Range(min, maxInclusive);
    public static float Value => R.Value;
}
