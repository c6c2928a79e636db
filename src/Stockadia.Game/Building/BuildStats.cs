using Stockadia.Platform;
namespace Stockadia.Game.Building;

/// <summary>What the player's building did in this play of the map, for the run report.</summary>
public static class BuildStats
{
    /// <summary>Items placed on the grid, with coins or from stock (restored items not counted).</summary>
    public static int ItemsPlaced { get => ItemsPlacedSlot.Value; set => ItemsPlacedSlot.Value = value; }
    private static readonly SessionSlot<int> ItemsPlacedSlot = new();
    /// <summary>Items broken by zombies (power run out); spent mines are not lost items.</summary>
    public static int ItemsLost { get => ItemsLostSlot.Value; set => ItemsLostSlot.Value = value; }
    private static readonly SessionSlot<int> ItemsLostSlot = new();
    /// <summary>Coins spent from the wallet (items, packs, ammunition, upgrades, calls), less the refunds of removed items.</summary>
    public static float CoinsSpent { get => CoinsSpentSlot.Value; set => CoinsSpentSlot.Value = value; }
    private static readonly SessionSlot<float> CoinsSpentSlot = new();
    /// <summary>Zombies killed by turrets, electric fields and mines.</summary>
    public static int ItemKills { get => ItemKillsSlot.Value; set => ItemKillsSlot.Value = value; }
    private static readonly SessionSlot<int> ItemKillsSlot = new();
}
