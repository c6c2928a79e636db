using Stockadia.Platform;
using Stockadia.Game.Zombies;
using Vantor;
using XGUITypes;

namespace Stockadia.Game.Core;

/// <summary>One weapon kind's figures in a run.</summary>
public struct WeaponTally
{
    /// <summary>Shots fired (a shotgun blast is one shot).</summary>
    public int Shots;
    /// <summary>Shots that struck at least one zombie (a rocket: its blast met one).</summary>
    public int Hits;
    public int Kills;
    /// <summary>Health taken from zombies (overkill not counted).</summary>
    public float Damage;
}

/// <summary>One item kind's figures in a run.</summary>
public struct ItemTally
{
    public int Kills;
    public float Damage;
}

/// <summary>One wave's figures; coins spent between waves count for the wave just fought.</summary>
public struct WaveTally
{
    public int Number;
    public float Started;
    /// <summary>Game seconds from the wave's start to its end (or to the hero's fall); -1 while it runs.</summary>
    public float Ended;
    public int Kills;
    public float KillPay;
    public float PickupCoins;
    public float CoinsSpent;
    public float HeroDamage;
    public int ItemsPlaced;
    public int ItemsLost;

    public readonly float Duration(float now) => (Ended >= 0 ? Ended : now) - Started;
}

/// <summary>The run's statistics as a saved run carries them: the raw counts, each wave closed (its length in <see cref="WaveTally.Ended"/>).</summary>
public sealed record RunStatisticsState
{
    public WeaponTally[] Weapons { get; init; } = Array.Empty<WeaponTally>();
    public ItemTally[] Items { get; init; } = Array.Empty<ItemTally>();
    public WaveTally[] Waves { get; init; } = Array.Empty<WaveTally>();
}

/// <summary>
/// The statistics of the run being played, counted where things happen: per weapon kind, per wave and
/// per item kind. Every count is an index into a fixed table; only the start of a wave may add a row
/// (and the wave table is sized for long runs up front), so nothing is allocated or searched per frame.
/// </summary>
public static class RunStatistics
{
    public const int WeaponKinds = 6;
    public static readonly int ItemKinds = Enum.GetValues<GameItems>().Length;

    private static WeaponTally[] s_weapons => s_weapons_slot.Value;
    private static readonly SessionSlot<WeaponTally[]> s_weapons_slot = new(() => new WeaponTally[WeaponKinds]);
    private static ItemTally[] s_items => s_items_slot.Value;
    private static readonly SessionSlot<ItemTally[]> s_items_slot = new(() => new ItemTally[ItemKinds]);
    private const int WaveRows = 128;
    private static WaveTally[] s_waves { get => s_waves_slot.Value; set => s_waves_slot.Value = value; }
    private static readonly SessionSlot<WaveTally[]> s_waves_slot = new(() => new WaveTally[WaveRows]);
    private static int s_waveCount { get => s_waveCount_slot.Value; set => s_waveCount_slot.Value = value; }
    private static readonly SessionSlot<int> s_waveCount_slot = new();

    /// <summary>The game clock the counts are stamped with; the wave director sets it.</summary>
    [Stockadia.Platform.KeepOnReset] internal static Func<float> Now = () => Stockadia.Platform.Time.GameTime;

    public static ReadOnlySpan<WeaponTally> Weapons => s_weapons;
    public static ReadOnlySpan<ItemTally> Items => s_items;
    public static ReadOnlySpan<WaveTally> Waves => new(s_waves, 0, s_waveCount);

    /// <summary>A new play of the map: every count back to zero, and the run's deaths heard (once).</summary>
    public static void Reset()
    {
        ZombiePlayData.ZombieDied -= s_onDied;
        ZombiePlayData.ZombieDied += s_onDied;
        Array.Clear(s_weapons);
        Array.Clear(s_items);
        Array.Clear(s_waves);
        s_waveCount = 0;
    }

    /// <summary>A wave starts: closes the previous one and opens its row.</summary>
    public static void BeginWave(int number)
    {
        float now = Now();
        EndWave();
        if (s_waveCount == s_waves.Length) Array.Resize(ref s_waves_slot.Ref, s_waves.Length * 2);
        s_waves[s_waveCount++] = new WaveTally { Number = number, Started = now, Ended = -1 };
    }

    /// <summary>The fight of the current wave is over (cleared, or the hero fell); its later spending still counts.</summary>
    public static void EndWave()
    {
        if (s_waveCount > 0 && s_waves[s_waveCount - 1].Ended < 0) s_waves[s_waveCount - 1].Ended = Now();
    }

    /// <summary>The row counts go to; a run that has not started a wave yet gets its first one here.</summary>
    private static ref WaveTally Current
    {
        get
        {
            if (s_waveCount == 0) BeginWave(1);
            return ref s_waves[s_waveCount - 1];
        }
    }

    private static bool Valid(WEAPONS kind) => (uint)kind < WeaponKinds;
    private static bool Valid(GameItems kind) => (uint)kind < (uint)ItemKinds;

    public static void Shot(WEAPONS kind) { if (Valid(kind)) s_weapons[(int)kind].Shots++; }

    /// <summary>
    /// Records what a hit did, for what dealt it: a weapon's tally (its shot counted as a hit once,
    /// through <paramref name="firstOfShot"/>) or an item's (its kills also in the report's item kills).
    /// A hit from nothing named counts for neither.
    /// </summary>
    public static void Record(in HitResult hit, bool firstOfShot = false)
    {
        switch (hit.Source.Kind)
        {
            case HitSourceKind.Weapon:
                WeaponHit(hit.Source.Weapon, hit.Dealt, hit.Killed, firstOfShot);
                break;
            case HitSourceKind.Item:
                if (hit.Killed) Stockadia.Game.Building.BuildStats.ItemKills++;
                ItemHit(hit.Source.Item, hit.Dealt, hit.Killed);
                break;
        }
    }

    private static void WeaponHit(WEAPONS kind, float dealt, bool killed, bool firstOfShot)
    {
        if (!Valid(kind)) return;
        ref var w = ref s_weapons[(int)kind];
        if (firstOfShot) w.Hits++;
        w.Damage += dealt;
        if (killed) w.Kills++;
    }

    private static void ItemHit(GameItems kind, float dealt, bool killed)
    {
        if (!Valid(kind)) return;
        ref var i = ref s_items[(int)kind];
        i.Damage += dealt;
        if (killed) i.Kills++;
    }

    /// <summary>A kill of the current wave and what it paid.</summary>
    public static void Kill(float pay)
    {
        ref var w = ref Current;
        w.Kills++;
        w.KillPay += pay;
    }

    // The statistics take the run's deaths themselves: the wave's kills and kill pay.
    private static readonly ZombieDiedHandler s_onDied = (in ZombieDeath death) => Kill(death.Reward);

    public static void Pickup(float coins) => Current.PickupCoins += coins;
    public static void Spent(float coins) => Current.CoinsSpent += coins;
    /// <summary>A refund (an item taken back) lowers the wave's spending.</summary>
    public static void Refunded(float coins) => Current.CoinsSpent -= coins;
    public static void HeroDamaged(float damage) { if (damage > 0) Current.HeroDamage += damage; }
    public static void ItemPlaced() => Current.ItemsPlaced++;
    public static void ItemLost() => Current.ItemsLost++;

    /// <summary>
    /// The counts as they stand, exactly (not rounded), for a saved run to carry into a later session.
    /// Every wave is written as closed, with its length.
    /// </summary>
    public static RunStatisticsState Export()
    {
        float now = Now();
        var waves = new WaveTally[s_waveCount];
        for (int i = 0; i < s_waveCount; i++)
        {
            var w = s_waves[i];
            w.Ended = Math.Max(0f, w.Duration(now));
            w.Started = 0f;
            waves[i] = w;
        }
        return new RunStatisticsState { Weapons = s_weapons.ToArray(), Items = s_items.ToArray(), Waves = waves };
    }

    /// <summary>
    /// A continued run: the counts of its earlier sessions come back, its waves as closed rows. Rows
    /// beyond the tables' kinds are ignored and figures that are not finite read as 0.
    /// </summary>
    public static void Restore(RunStatisticsState state)
    {
        Reset();
        static float F(float v) => float.IsFinite(v) ? v : 0f;
        for (int i = 0; i < Math.Min(WeaponKinds, state.Weapons?.Length ?? 0); i++)
        {
            var w = state.Weapons![i];
            s_weapons[i] = new WeaponTally { Shots = Math.Max(0, w.Shots), Hits = Math.Max(0, w.Hits), Kills = Math.Max(0, w.Kills), Damage = F(w.Damage) };
        }
        for (int i = 0; i < Math.Min(ItemKinds, state.Items?.Length ?? 0); i++)
            s_items[i] = new ItemTally { Kills = Math.Max(0, state.Items![i].Kills), Damage = F(state.Items[i].Damage) };
        foreach (var w in state.Waves ?? Array.Empty<WaveTally>())
        {
            if (s_waveCount == s_waves.Length) Array.Resize(ref s_waves_slot.Ref, s_waves.Length * 2);
            var row = w;
            row.Started = 0f;
            row.Ended = Math.Max(0f, F(w.Ended));
            row.KillPay = F(w.KillPay); row.PickupCoins = F(w.PickupCoins); row.CoinsSpent = F(w.CoinsSpent); row.HeroDamage = F(w.HeroDamage);
            s_waves[s_waveCount++] = row;
        }
    }

    /// <summary>The figures so far as a plain record (for the statistics screen and the history).</summary>
    public static RunStatsData Snapshot()
    {
        float now = Now();
        var weapons = new WeaponStatsRow[WeaponKinds];
        for (int i = 0; i < WeaponKinds; i++)
        {
            var w = s_weapons[i];
            weapons[i] = new WeaponStatsRow(((WEAPONS)i).ToString(), w.Shots, w.Hits, w.Kills, MathF.Round(w.Damage, 1));
        }
        var waves = new WaveStatsRow[s_waveCount];
        for (int i = 0; i < s_waveCount; i++)
        {
            var w = s_waves[i];
            waves[i] = new WaveStatsRow(w.Number, MathF.Round(w.Duration(now), 2), w.Kills, MathF.Round(w.KillPay, 2), MathF.Round(w.PickupCoins, 2),
                MathF.Round(w.CoinsSpent, 2), MathF.Round(w.HeroDamage, 1), w.ItemsPlaced, w.ItemsLost);
        }
        var items = new ItemStatsRow[ItemKinds];
        for (int i = 0; i < ItemKinds; i++)
            items[i] = new ItemStatsRow(((GameItems)i).ToString(), s_items[i].Kills, MathF.Round(s_items[i].Damage, 1));
        return new RunStatsData { Weapons = weapons, Waves = waves, Items = items };
    }
}
