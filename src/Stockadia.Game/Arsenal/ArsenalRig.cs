using Stockadia.Game.Data;
using Stockadia.Platform;
using Vantor;

namespace Stockadia.Game.Arsenal;

/// <summary>Puts the play map's arsenal in a scene: the two tables, the armory and the upgrade announcer.</summary>
public static class ArsenalRig
{
    public static Entity Build(Scene scene)
    {
        var root = scene.CreateEntity("Arsenal");
        var weapons = LoadOr(WeaponTable.Load, null);
        var prices = LoadOr(PriceTable.Load, null);
        var armory = LoadOr(ArmoryTable.Load, null);

        var data = root.AddComponent<GameData>();
        if (weapons != null) data.WEAPON_DB = weapons.Rows.Select(r => r.ToRow()).ToList();
        else data.WEAPON_DB = FallbackRows();
        if (prices != null) data.PURCHASE_ITEM_PRICES_DB = prices.Rows.Select(r => r.ToRow()).ToList();

        root.AddComponent<Armory>(a => a._ArmorySlots = armory?.StartingSlots() ?? FallbackSlots());
        root.AddComponent<WUpgrade>();
        return root;
    }

    /// <summary>Loads a tunables file; a broken one is logged once and replaced by the fallback.</summary>
    public static T? LoadOr<T>(Func<T> load, T? fallback) where T : class
    {
        try { return load(); }
        catch (ContentException ex)
        {
            Diag.Error($"{ex.Message} Falling back to built-in figures.");
            return fallback;
        }
    }

    // Plain figures that keep a run playable when the weapon table cannot be read.
    private static List<DataClass.WEAPON_DB> FallbackRows() =>
        Enum.GetValues<WEAPONS>().Select(k => new DataClass.WEAPON_DB
        {
            Name = k.ToString(), WEAPONS_TYPE = k, BULLET_DAMAGE = 20, SHOOT_DELAY = 0.3f, RELOAD_DELAY = 1.5f, MAX_BULLET_COUNT = 10,
        }).ToList();

    private static List<Armory.ArmorySlot> FallbackSlots() =>
        new[] { WEAPONS.SHOTGUN, WEAPONS.SNIPER, WEAPONS.RIFLE, WEAPONS.ROCKET, WEAPONS.MACHINEGUN }
            .Select(k => new Armory.ArmorySlot(k, 30)).ToList();
}
