using Stockadia.Platform;

namespace Stockadia.Game.Building;

/// <summary>
/// Marks the root of every item template, placed item and hologram model with its kind and the
/// coins paid for it (refunded when the item is removed).
/// </summary>
public sealed class GameItem : Component
{
    public XGUITypes.GameItems GameItems;
    /// <summary>Coins paid for this placed item; on a template the authored price.</summary>
    public float price;
}

/// <summary>
/// How a placeable item is described to the shop, the hologram, the slots and the saved run. Shared by
/// reference between the shop entry that owns it and the slots that hold such an item.
/// </summary>
[Serializable]
public sealed class ItemSetPriceData
{
    /// <summary>The item's key: its price row and the preference key of its stock counter.</summary>
    public string Name = "";
    /// <summary>Name of the item's picture in the UI sprite atlas.</summary>
    public string SpriteName = "";
    /// <summary>Power shown to the player.</summary>
    public int Power;
    /// <summary>Damage shown to the player.</summary>
    public float Damage;
    /// <summary>Price of one piece in coins.</summary>
    public float PRC_1;
    public string ItemInfo = "";
}
