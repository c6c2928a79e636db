using Stockadia.Platform.Storage;
using Stockadia.Game.Core;

namespace Stockadia.Game.Building;

/// <summary>
/// The stock of placeable items (bought and not placed), one integer per item name in the
/// preference store; a missing key is a stock of 0. Every call reads and writes the store at once; a
/// change between waves also saves the run at the end of the frame, so the stock and the saved coins
/// and items always agree.
/// </summary>
public static class SAVE
{
    public static int Item_Get(string itemKey) => Prefs.GetInt(itemKey, 0);

    public static bool Item_Is_Use(string itemKey) => Item_Get(itemKey) != 0;

    /// <summary>One piece less; no lower bound (callers ask <see cref="Item_Is_Use"/> first).</summary>
    public static void Item_Use(string itemKey) { Prefs.SetInt(itemKey, Item_Get(itemKey) - 1); Outlets.BuildChanged(); }

    public static void Item_Add(string itemKey, int itemcount) { Prefs.SetInt(itemKey, Item_Get(itemKey) + itemcount); Outlets.BuildChanged(); }

    public static void Item_Set(string itemKey, int itemcount) { Prefs.SetInt(itemKey, itemcount); Outlets.BuildChanged(); }
}
