using System.Text.Json;
using System.Text.Json.Serialization;

namespace Stockadia.Game.Core;

public sealed record WeaponStatsRow(string Kind, int Shots, int Hits, int Kills, float Damage);

public sealed record WaveStatsRow(int Wave, float Seconds, int Kills, float KillPay, float PickupCoins, float CoinsSpent,
                                  float HeroDamage, int ItemsPlaced, int ItemsLost)
{
    [JsonIgnore] public float CoinsEarned => KillPay + PickupCoins;
}

public sealed record ItemStatsRow(string Kind, int Kills, float Damage);

/// <summary>
/// A run's statistics as a plain record: what the statistics screen draws and what the run history
/// keeps as JSON. Rows are in a fixed order (weapon and item kinds by number, waves as played).
/// </summary>
public sealed record RunStatsData
{
    public WeaponStatsRow[] Weapons { get; init; } = Array.Empty<WeaponStatsRow>();
    public WaveStatsRow[] Waves { get; init; } = Array.Empty<WaveStatsRow>();
    public ItemStatsRow[] Items { get; init; } = Array.Empty<ItemStatsRow>();

    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
    };

    public string ToJson() => JsonSerializer.Serialize(this, Options);

    /// <summary>Reads a stored record; null (never an exception) when the text is not one.</summary>
    public static RunStatsData? FromJson(string? json)
    {
        if (string.IsNullOrWhiteSpace(json)) return null;
        try
        {
            var d = JsonSerializer.Deserialize<RunStatsData>(json, Options);
            if (d == null) return null;
            // Missing arrays read as empty ones, and null rows are dropped, so a damaged record still draws.
            return new RunStatsData
            {
                Weapons = (d.Weapons ?? Array.Empty<WeaponStatsRow>()).Where(r => r != null).ToArray(),
                Waves = (d.Waves ?? Array.Empty<WaveStatsRow>()).Where(r => r != null).ToArray(),
                Items = (d.Items ?? Array.Empty<ItemStatsRow>()).Where(r => r != null).ToArray(),
            };
        }
        catch (JsonException) { return null; }
    }

    public int TotalKills => Waves.Sum(w => w.Kills);
    public float TotalSeconds => Waves.Sum(w => w.Seconds);
}
