using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Stockadia.Game.Core;
using Stockadia.Platform.Storage;

namespace Stockadia.Game.Persistence;

/// <summary>
/// What a saved run carries beside its record (whose bytes stay as they are): the run's seed and day,
/// its play time, kills, statistics and report counts, and the hero's health at the save. When the map
/// is left in the middle of a wave, the time, kills and statistics are brought up to that moment (what
/// was played stays played), while the health, like the coins and items, stays as saved. It names the record it goes with by a digest of the record's text, so it is only ever used
/// with that record; a side record of another save, a damaged one or none at all is left unused (the
/// run continues on the record alone, said in one log line).
/// </summary>
public sealed record SavedRunSide
{
    /// <summary>The preference key the side record is kept under, as JSON.</summary>
    public const string Key = "stockadia.savedRunSide";

    /// <summary>Why no side record was used when none is stored (a run saved by an older game).</summary>
    public const string NoneReason = "there is none";

    /// <summary>SHA-256 of the saved run's stored text, in lower-case hex.</summary>
    public string Record { get; init; } = "";
    public int Seed { get; init; }
    /// <summary>The daily challenge's date ("YYYY-MM-DD"), or null for a free run.</summary>
    public string? Daily { get; init; }
    /// <summary>Seconds the run has been played, all its sessions together.</summary>
    public double PlaySeconds { get; init; }
    /// <summary>
    /// The run's kills: at the save, or when the map was left in the middle of a wave (the wave is
    /// played anew, its kills stay made).
    /// </summary>
    public int Kills { get; init; }
    /// <summary>The hero's health and its maximum at the save.</summary>
    public float HeroPower { get; init; }
    public float HeroMaxPower { get; init; }
    /// <summary>Sessions the run has been played in (1 for a run saved in its first session).</summary>
    public int Sessions { get; init; } = 1;
    public RunStatisticsState Statistics { get; init; } = new();
    public RunCountersState Counters { get; init; } = new();

    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        IncludeFields = true,
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    /// <summary>The digest that ties a side record to a stored record text.</summary>
    public static string DigestOf(string recordText) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(recordText)));

    public string ToJson() => JsonSerializer.Serialize(this, Options);

    /// <summary>Reads a side record; null (with the reason) when the text is not one.</summary>
    public static SavedRunSide? FromJson(string? json, out string reason)
    {
        reason = "";
        if (string.IsNullOrWhiteSpace(json)) { reason = NoneReason; return null; }
        try
        {
            var side = JsonSerializer.Deserialize<SavedRunSide>(json, Options);
            if (side == null || string.IsNullOrEmpty(side.Record)) { reason = "it names no saved run"; return null; }
            return side with { Statistics = side.Statistics ?? new(), Counters = side.Counters ?? new() };
        }
        catch (JsonException ex) { reason = "it cannot be read (" + ex.Message + ")"; return null; }
    }

    /// <summary>Stores a side record for the record text just stored.</summary>
    public static void Store(SavedRunSide side) => Prefs.SetString(Key, side.ToJson());

    /// <summary>Clears the side record (the run is over).</summary>
    public static void Clear() => Prefs.SetString(Key, "");

    /// <summary>The side record that goes with this stored record text; null (with the reason) when there is none that does.</summary>
    public static SavedRunSide? For(string recordText, out string reason)
    {
        var side = FromJson(Prefs.GetString(Key, ""), out reason);
        if (side == null) return null;
        if (!string.Equals(side.Record, DigestOf(recordText), StringComparison.Ordinal))
        {
            reason = "it belongs to another save";
            return null;
        }
        return side;
    }
}
