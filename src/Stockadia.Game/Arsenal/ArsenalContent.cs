/*
 * Describes four JSON tables of the arsenal: weapons, item prices, ammunition stock with its shop
 * offers, and upgrade ladders. Each table class names its file and has a Validate that reports bad
 * figures and broken links between lists to the ContentCheck it is given. ArsenalRig loads the
 * first three and turns their rows into the objects used in play through ToRow and StartingSlots;
 * ToStep does the same for an upgrade step. Those methods build new objects, so changes made
 * during play do not reach the loaded content.
 */
using System.Numerics;
using Stockadia.Game.Data;
using Vantor;

namespace Stockadia.Game.Arsenal;

/// <summary>content/weapons.json: the weapon table and how each of the hero's weapons is set up.</summary>
public sealed class WeaponTable : ContentFile<WeaponTable>, IContentFileName
{
    public required List<WeaponRow> Rows { get; init; }
    public required List<HeroWeaponSetup> Hero { get; init; }
    /// <summary>Radius of the auto-aim range volume of each aim type, in metres.</summary>
    public required List<AimRange> AimRanges { get; init; }
    public required RocketSetup Rocket { get; init; }

    public static string FileName => "weapons.json";

    public override void Validate(ContentCheck check)
    {
        check.Table(Rows, "Rows", (r, f) =>
        {
            check.NotBlank(r.Name, f + ".Name");
            check.NonNegative(r.BULLET_DAMAGE, f + ".BULLET_DAMAGE");
            check.Positive(r.SHOOT_DELAY, f + ".SHOOT_DELAY");
            check.Positive(r.RELOAD_DELAY, f + ".RELOAD_DELAY");
            check.Require(r.MAX_BULLET_COUNT > 0, f + ".MAX_BULLET_COUNT", $"must be at least 1 (is {r.MAX_BULLET_COUNT}).");
        });
        // Walks the enum itself, so a newly added weapon kind fails here until it has a row. MINE
        // needs one too, although it may not appear in Hero.
        foreach (WEAPONS k in Enum.GetValues<WEAPONS>())
            check.Require(Rows.Any(r => r.WEAPONS_TYPE == k), "Rows", $"has no row for {k}.");
        check.Table(Hero, "Hero", (h, f) =>
        {
            check.Require(h.Kind != WEAPONS.MINE, f + ".Kind", "MINE is not a hero weapon.");
            check.NonNegative(h.StartBullets, f + ".StartBullets");
            // A kind without a row is already reported by the loop above, so the magazine check is
            // simply skipped for it. With a magazine of 8, StartBullets of 8 passes and 9 is
            // reported.
            var row = Rows.FirstOrDefault(r => r.WEAPONS_TYPE == h.Kind);
            if (row != null)
                check.Require(h.StartBullets <= row.MAX_BULLET_COUNT, f + ".StartBullets", $"exceeds the magazine of {h.Kind} ({row.MAX_BULLET_COUNT}).");
            // ROCKET may leave Range at 0 and Cursors empty, since its flight and blast are set up
            // in Rocket; the other hero kinds need both.
            check.Require(h.Kind == WEAPONS.ROCKET || h.Range > 0, f + ".Range", "must be a positive number.");
            check.Require(h.Kind == WEAPONS.ROCKET || h.Cursors.Count > 0, f + ".Cursors", "must list at least one ray.");
            // The limits are exclusive, so a ray always keeps a forward part: 89.9 passes and 90
            // is reported. NaN fails as well, because its comparison is false.
            check.Each(h.Cursors, f + ".Cursors", (c, cf) =>
                check.Require(MathF.Abs(c.Yaw) < 90 && MathF.Abs(c.Pitch) < 90, cf, "yaw and pitch must lie within ±90 degrees."));
            check.NonNegative(h.MuzzleSize, f + ".MuzzleSize");
        });
        // Both a missing kind and a doubled one fail, so a lookup by Kind finds one setup. A new
        // hero weapon must be added to this list by hand, unlike the enum loop above.
        foreach (var k in new[] { WEAPONS.GUN, WEAPONS.SHOTGUN, WEAPONS.SNIPER, WEAPONS.RIFLE, WEAPONS.ROCKET, WEAPONS.MACHINEGUN })
            check.Require(Hero.Count(h => h.Kind == k) == 1, "Hero", $"must set up exactly one {k}.");
        check.Each(AimRanges, "AimRanges", (a, f) => check.Positive(a.Radius, f + ".Radius"));
        // Ties the two lists together: an aim type used by a hero weapon must have a radius, while
        // a range that no weapon uses is accepted.
        foreach (var h in Hero)
            check.Require(AimRanges.Any(a => a.Type == h.AutoAim), "AimRanges", $"has no range for {h.AutoAim}, used by {h.Kind}.");
        check.Positive(Rocket.Force, "Rocket.Force");
        check.NonNegative(Rocket.ForceSpread, "Rocket.ForceSpread");
        check.NonNegative(Rocket.Speed, "Rocket.Speed");
        check.NonNegative(Rocket.SpinSpread, "Rocket.SpinSpread");
        check.Positive(Rocket.LifeTime, "Rocket.LifeTime");
        check.Positive(Rocket.BlastRadius, "Rocket.BlastRadius");
        check.Positive(Rocket.EffectLifeTime, "Rocket.EffectLifeTime");
    }
}

/// <summary>
/// One weapon kind's figures as read from JSON; WEAPONS_TYPE is the key by which
/// HeroWeaponSetup.Kind and GameData find the row.
/// </summary>
public sealed class WeaponRow
{
    public required string Name { get; init; }
    public required WEAPONS WEAPONS_TYPE { get; init; }
    public required float BULLET_DAMAGE { get; init; }
    public required float SHOOT_DELAY { get; init; }
    public required float RELOAD_DELAY { get; init; }
    public required int MAX_BULLET_COUNT { get; init; }

    /// <summary>
    /// Copies the figures into a new row. GameData.WeaponUpgrade later overwrites BULLET_DAMAGE in
    /// that copy, so this content row keeps the starting damage.
    /// </summary>
    public DataClass.WEAPON_DB ToRow() => new()
    {
        Name = Name,
        WEAPONS_TYPE = WEAPONS_TYPE,
        BULLET_DAMAGE = BULLET_DAMAGE,
        SHOOT_DELAY = SHOOT_DELAY,
        RELOAD_DELAY = RELOAD_DELAY,
        MAX_BULLET_COUNT = MAX_BULLET_COUNT,
    };
}

/// <summary>One ray of a weapon, turned from the muzzle's forward by yaw and pitch in degrees.</summary>
public sealed class RayCursor
{
    public float Yaw { get; init; }
    public float Pitch { get; init; }
}

/// <summary>
/// How the hero carries one kind; damage, delays and magazine size are not repeated here but stay
/// in the WeaponRow of the same kind.
/// </summary>
public sealed class HeroWeaponSetup
{
    public required WEAPONS Kind { get; init; }
    public required AUTO_AIM AutoAim { get; init; }
    /// <summary>
    /// Rounds loaded at the start, from 0 up to the MAX_BULLET_COUNT of the row with the same kind.
    /// </summary>
    public required int StartBullets { get; init; }
    /// <summary>Piercing shots (passes through the first zombie into a second).</summary>
    public bool MakeHole { get; init; }
    /// <summary>
    /// The default of 0 passes validation only for ROCKET.
    /// </summary>
    public float Range { get; init; }
    public List<RayCursor> Cursors { get; init; } = new();
    /// <summary>Muzzle flash size and colour ("#rrggbb").</summary>
    public required float MuzzleSize { get; init; }
    public required string MuzzleColor { get; init; }
}

public sealed class AimRange
{
    public required AUTO_AIM Type { get; init; }
    public required float Radius { get; init; }
}

/// <summary>The rocket projectile: launch push, constant motion, lifetime and blast.</summary>
public sealed class RocketSetup
{
    public required float Force { get; init; }
    public required float ForceSpread { get; init; }
    public required float Speed { get; init; }
    /// <summary>Spin about its flight axis at launch (an impulse) and its random half-width.</summary>
    public float Spin { get; init; }
    public float SpinSpread { get; init; }
    public required float LifeTime { get; init; }
    public required float BlastRadius { get; init; }
    public required float EffectLifeTime { get; init; }
}

/// <summary>content/prices.json: the price table of the placeable items.</summary>
public sealed class PriceTable : ContentFile<PriceTable>, IContentFileName
{
    public required List<PriceRow> Rows { get; init; }

    public static string FileName => "prices.json";

    public override void Validate(ContentCheck check)
    {
        check.Table(Rows, "Rows", (r, f) =>
        {
            check.NotBlank(r.Name, f + ".Name");
            check.NonNegative(r.Price, f + ".Price");
            check.NonNegative(r.Damage, f + ".Damage");
            check.NonNegative(r.Power, f + ".Power");
        }, r => r.Name);
    }
}

public sealed class PriceRow
{
    public required string Name { get; init; }
    public required int Power { get; init; }
    public required float Damage { get; init; }
    public required float Price { get; init; }
    public required string LANGUAGE_KEY { get; init; }

    /// <summary>
    /// Copies the price row for GameData. Name goes over unaltered because _GetPriceData compares
    /// it exactly, so "Mine" and "mine" would be two different items.
    /// </summary>
    public DataClass.PURCHASE_ITEM_PRICES ToRow() => new() { Name = Name, Power = Power, Damage = Damage, Price = Price, LANGUAGE_KEY = LANGUAGE_KEY };
}

/// <summary>content/armory.json: starting stock per kind and the buy buttons of the shop.</summary>
public sealed class ArmoryTable : ContentFile<ArmoryTable>, IContentFileName
{
    /// <summary>
    /// Must hold one counter for each of the five kinds listed in Validate, which are also the
    /// kinds an ammunition box fills.
    /// </summary>
    public required List<StockRow> Stock { get; init; }
    public required List<BuyRow> Buy { get; init; }

    public static string FileName => "armory.json";

    public override void Validate(ContentCheck check)
    {
        check.Each(Stock, "Stock", (s, f) =>
        {
            check.Require(s.Kind != WEAPONS.GUN, f + ".Kind", "GUN has unlimited ammunition and no counter.");
            check.NonNegative(s.Start, f + ".Start");
        });
        // Counting to exactly one catches both a missing counter and a second one, which would
        // leave two starting figures for the same kind.
        foreach (var k in new[] { WEAPONS.SHOTGUN, WEAPONS.SNIPER, WEAPONS.RIFLE, WEAPONS.ROCKET, WEAPONS.MACHINEGUN })
            check.Require(Stock.Count(s => s.Kind == k) == 1, "Stock", $"must hold exactly one counter for {k}.");
        check.Each(Buy, "Buy", (b, f) =>
        {
            // Since GUN is refused as a Stock kind, this link also keeps it out of the shop.
            // Several offers for one kind are allowed, for example a small and a large batch.
            check.Require(Stock.Any(s => s.Kind == b.Kind), f + ".Kind", $"{b.Kind} has no counter to buy into.");
            check.Require(b.AddBullet > 0, f + ".AddBullet", $"must be at least 1 (is {b.AddBullet}).");
            check.NonNegative(b.Price, f + ".Price");
        });
    }

    /// <summary>
    /// Builds new slots on each call, in the order of Stock, so rounds gained or used in play leave
    /// Start as it was loaded.
    /// </summary>
    public List<Armory.ArmorySlot> StartingSlots() => Stock.Select(s => new Armory.ArmorySlot(s.Kind, s.Start)).ToList();
}

public sealed class StockRow
{
    public required WEAPONS Kind { get; init; }
    public required int Start { get; init; }
}

/// <summary>
/// One shop offer, with the same three figures an ArmoryBuyButton works from: a row with AddBullet
/// 30 and Price 50 describes 30 rounds for 50 coins.
/// </summary>
public sealed class BuyRow
{
    public required WEAPONS Kind { get; init; }
    public required int AddBullet { get; init; }
    public required float Price { get; init; }
}

/// <summary>content/upgrades.json: the damage ladder of each upgradable weapon kind.</summary>
public sealed class UpgradeTable : ContentFile<UpgradeTable>, IContentFileName
{
    public required List<UpgradeLadder> Ladders { get; init; }

    public static string FileName => "upgrades.json";

    public override void Validate(ContentCheck check)
    {
        check.Table(Ladders, "Ladders", (l, f) =>
        {
            check.Require(l.Kind != WEAPONS.MINE, f + ".Kind", "MINE has no upgrade button.");
            // UpButton would show 0/0 for an empty ladder and ignore its clicks, so at least one
            // step is demanded.
            check.NotEmpty(l.Steps, f + ".Steps");
            check.Each(l.Steps, f + ".Steps", (s, sf) =>
            {
                check.NonNegative(s.BULLET_DAMAGE, sf + ".BULLET_DAMAGE");
                check.NonNegative(s.UP_PRICE, sf + ".UP_PRICE");
            });
        }, l => l.Kind);
    }
}

public sealed class UpgradeLadder
{
    public required WEAPONS Kind { get; init; }
    /// <summary>
    /// List order is buying order, as UpButton takes the steps from index 0 upwards.
    /// </summary>
    public required List<UpgradeStepRow> Steps { get; init; }
}

public sealed class UpgradeStepRow
{
    /// <summary>
    /// The complete new damage, not an increase: after steps of 10 and 15 the weapon deals 15, not
    /// 25.
    /// </summary>
    public required float BULLET_DAMAGE { get; init; }
    public required float UP_PRICE { get; init; }

    /// <summary>
    /// Makes a separate UpStep, the type that UpButton holds and WUpgrade passes on to the weapon
    /// table.
    /// </summary>
    public UpStep ToStep() => new() { BULLET_DAMAGE = BULLET_DAMAGE, UP_PRICE = UP_PRICE };
}
