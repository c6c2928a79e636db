using System.Numerics;
using Stockadia.Game.Data;
using Vantor;

namespace Stockadia.Game.Bonuses;

/// <summary>One coin pickup template: its name (as waves.json's BonusList names it) and its value.</summary>
public sealed class CoinData
{
    public required string Name { get; init; }
    public float AddMoney { get; init; }
}

/// <summary>One supply drone's authored flight: parking point, route in and drop point.</summary>
public sealed class DroneData
{
    public INGPLAY_BONUS Kind { get; init; }
    /// <summary>The coins a call of this drone costs.</summary>
    public required float Price { get; init; }
    public float Speed { get; init; } = 2f;
    public float LookAhead { get; init; } = 4f;
    public required float[] Park { get; init; }
    public required List<float[]> Route { get; init; }
    public required float[] Drop { get; init; }

    public Vector3 ParkPoint => V(Park);
    public Vector3 DropPoint => V(Drop);
    public IEnumerable<Vector3> RoutePoints => Route.Select(V);

    /// <summary>
    /// Indexes without a length check, relying on Point to have accepted the array as exactly three
    /// numbers.
    /// </summary>
    private static Vector3 V(float[] a) => new(a[0], a[1], a[2]);
}

/// <summary>The in-play bonuses' tunables (content/bonuses.json): coin values and the drones' flights.</summary>
public sealed class BonusSettings : ContentFile<BonusSettings>, IContentFileName
{
    public static string FileName => "bonuses.json";
    /// <summary>Drops and drones stay over the 60 × 60 map, no higher than this.</summary>
    public const float MapHalf = 40f, MaxHeight = 40f;

    public required List<CoinData> Coins { get; init; }
    public required List<DroneData> Drones { get; init; }

    public override void Validate(ContentCheck check)
    {
        check.Each(Coins, nameof(Coins), (c, f) =>
        {
            check.NotBlank(c.Name, $"{f}.Name");
            check.Positive(c.AddMoney, $"{f}.AddMoney");
        });
        var names = new HashSet<string>(StringComparer.Ordinal);
        check.Each(Coins, nameof(Coins), (c, f) => check.Require(names.Add(c.Name), $"{f}.Name", $"\"{c.Name}\" is named twice."));
        check.Each(Drones, nameof(Drones), (d, f) =>
        {
            check.Positive(d.Price, $"{f}.Price");
            check.Positive(d.Speed, $"{f}.Speed");
            check.NonNegative(d.LookAhead, $"{f}.LookAhead");
            Point(check, d.Park, $"{f}.Park");
            Point(check, d.Drop, $"{f}.Drop");
            check.Each(d.Route, $"{f}.Route", (p, pf) => Point(check, p, pf));
        });
        foreach (var kind in Enum.GetValues<INGPLAY_BONUS>())
            check.Require(Drones.Count(d => d.Kind == kind) == 1, nameof(Drones), $"must list exactly one drone of kind {kind}.");
    }

    /// <summary>What a call of the drone of <paramref name="kind"/> costs.</summary>
    public float DronePrice(INGPLAY_BONUS kind) => Drones.First(d => d.Kind == kind).Price;

    private static void Point(ContentCheck check, float[]? p, string field)
    {
        // Stops on a null or wrong-sized array, since the range check indexes up to q[2].
        if (!check.Require(p is { Length: 3 }, field, "must be three numbers [x, y, z].")) return;
        var q = p!;
        // Bounds are inclusive: [40, 0.5, -40] passes, [0, 0.4, 0] is too low.
        check.Require(q.All(float.IsFinite) && MathF.Abs(q[0]) <= MapHalf && MathF.Abs(q[2]) <= MapHalf && q[1] >= 0.5f && q[1] <= MaxHeight,
            field, $"must lie over the map (|x|, |z| up to {MapHalf}, height 0.5 to {MaxHeight}).");
    }
}
