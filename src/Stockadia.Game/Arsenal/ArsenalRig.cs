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
        var data = root.AddComponent<GameData>();
        data.WEAPON_DB = WeaponTable.Load().Rows.Select(r => r.ToRow()).ToList();
        data.PURCHASE_ITEM_PRICES_DB = PriceTable.Load().Rows.Select(r => r.ToRow()).ToList();
        var slots = ArmoryTable.Load().StartingSlots();
        root.AddComponent<Armory>(a => a._ArmorySlots = slots);
        root.AddComponent<WUpgrade>();
        return root;
    }
}
