using Stockadia.Platform;
using Vantor;

namespace Stockadia.Game.Arsenal;

/// <summary>
/// Holds the weapon table and the price table of the play map. Lookups hand out the rows themselves,
/// so an upgrade written through a row is a change to the table.
/// </summary>
public sealed class GameData : Component
{
    public List<DataClass.WEAPON_DB> WEAPON_DB = new();
    public List<DataClass.PURCHASE_ITEM_PRICES> PURCHASE_ITEM_PRICES_DB = new();

    public static GameData? API { get => APISlot.Value; set => APISlot.Value = value; }
    private static readonly SessionSlot<GameData?> APISlot = new();

    protected override void Awake() => API = this;

    /// <summary>The first row of that kind, or null.</summary>
    public DataClass.WEAPON_DB? _GetWeaponData(WEAPONS WEAPONS_TYPE)
    {
        foreach (var row in WEAPON_DB)
            if (row.WEAPONS_TYPE == WEAPONS_TYPE) return row;
        return null;
    }

    /// <summary>The first price row whose name matches exactly (case-sensitive), or null.</summary>
    public DataClass.PURCHASE_ITEM_PRICES? _GetPriceData(string itemName)
    {
        foreach (var row in PURCHASE_ITEM_PRICES_DB)
            if (string.Equals(row.Name, itemName, StringComparison.Ordinal)) return row;
        return null;
    }

    /// <summary>Overwrites the damage of every row of that kind with the upgrade step's figure.</summary>
    public void WeaponUpgrade(WEAPONS WEAPONS_TYPE, UpStep upStep)
    {
        foreach (var row in WEAPON_DB)
            if (row.WEAPONS_TYPE == WEAPONS_TYPE) row.BULLET_DAMAGE = upStep.BULLET_DAMAGE;
    }
}
