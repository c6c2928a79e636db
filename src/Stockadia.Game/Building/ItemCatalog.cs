/*
 * Reads the shop's entries, the pack offers and each kind's build figures from items.json, and
 * checks that they fit together. An item's entry, spec and price row are separate records joined
 * by kind: Spec finds the figures ItemTemplates builds from, while RecordFor joins an entry's text
 * with the price row held by GameData. Validate guards what the readers rely on, such as a spec
 * for each kind sold.
 */
using System.Numerics;
using Stockadia.Game.Arsenal;
using Stockadia.Game.Data;
using XGUITypes;

namespace Stockadia.Game.Building;

/// <summary>content/items.json: the shop's entries, the packs and how each item kind stands on the grid.</summary>
public sealed class ItemCatalog : ContentFile<ItemCatalog>, IContentFileName
{
    public required List<ShopEntry> Entries { get; init; }
    /// <summary>
    /// Order matters: ItemTable prints the first pack under "5 pieces" and the second under "10
    /// pieces".
    /// </summary>
    public required List<PackRow> Packs { get; init; }
    public required List<ItemSpec> Items { get; init; }

    public static string FileName => "items.json";

    /// <summary>The catalogue as the game reads it now (a replacement in the data folder included).</summary>
    public static ItemCatalog Shared => Load();

    /// <summary>
    /// Null when no spec lists the kind; ItemTemplates then falls back to its own defaults, such as
    /// a 1.2 m cube.
    /// </summary>
    public ItemSpec? Spec(GameItems kind) => Items.FirstOrDefault(i => i.Kind == kind);

    public override void Validate(ContentCheck check)
    {
        check.NotEmpty(Entries, "Entries");
        check.Each(Entries, "Entries", (e, f) => check.NotBlank(e.Title, f + ".Title"));
        // RecordFor takes the first entry of a kind, so a second one would go unread.
        var dup = Entries.GroupBy(e => e.Kind).FirstOrDefault(g => g.Count() > 1);
        check.Require(dup == null, "Entries", $"lists {dup?.Key} more than once.");
        check.Require(Packs.Count == 2, "Packs", "must list the five- and the ten-piece pack.");
        check.Each(Packs, "Packs", (p, f) =>
        {
            check.Require(p.PieceCount > 1, f + ".PieceCount", "must be more than one piece.");
            check.Positive(p.Share, f + ".Share");
        });
        check.Each(Items, "Items", (i, f) =>
        {
            check.Require(i.Size.Length == 3 && i.Size.All(v => v > 0 && float.IsFinite(v)), f + ".Size", "must be three positive sizes (width, height, depth).");
            check.NonNegative(i.Range, f + ".Range");
            check.NonNegative(i.TurretSpeed, f + ".TurretSpeed");
            check.NonNegative(i.FieldTick, f + ".FieldTick");
            check.NonNegative(i.BlastRadius, f + ".BlastRadius");
            // Zero passes the checks above because unset figures default to it, but a turret needs
            // both of these.
            if (ItemKinds.IsTurret(i.Kind))
            {
                check.Positive(i.Range, f + ".Range");
                check.Positive(i.TurretSpeed, f + ".TurretSpeed");
            }
            if (i.Kind == GameItems.BARRIER_V3)
            {
                check.Positive(i.FieldTick, f + ".FieldTick");
                check.Require(i.FieldSize is { Length: 3 }, f + ".FieldSize", "must be three sizes.");
            }
            if (i.Kind == GameItems.MINE) check.Positive(i.BlastRadius, f + ".BlastRadius");
        });
        // ItemTable takes the spec of each entry as present. The reverse is allowed: a spec whose
        // kind the shop does not sell passes.
        foreach (var e in Entries)
            check.Require(Items.Any(i => i.Kind == e.Kind), "Items", $"has no entry for {e.Kind}, which the shop sells.");
    }

    /// <summary>A fresh record for an item kind (a restored slot's description), figures from the price table.</summary>
    public static ItemSetPriceData RecordFor(GameItems kind, string? name = null)
    {
        var entry = Shared.Entries.FirstOrDefault(e => e.Kind == kind);
        var rec = new ItemSetPriceData
        {
            Name = kind.ToString(),
            SpriteName = Stockadia.Game.Content.Icons.Item(kind),
            ItemInfo = entry?.ItemInfo ?? "",
        };
        // The kind's name doubles as the price key; without a row or a GameData instance the
        // figures stay 0.
        var row = GameData.API?._GetPriceData(rec.Name);
        if (row != null) { rec.Power = row.Power; rec.Damage = row.Damage; rec.PRC_1 = row.Price; }
        return rec;
    }
}

public sealed class ShopEntry
{
    public required GameItems Kind { get; init; }
    public required string Title { get; init; }
    public required string ItemInfo { get; init; }
}

public sealed class PackRow
{
    public required int PieceCount { get; init; }
    /// <summary>
    /// Factor on the full price of the pieces: five at 10 coins with a share of 0.9 cost 45.
    /// </summary>
    public required float Share { get; init; }
}

public sealed class ItemSpec
{
    public required GameItems Kind { get; init; }
    /// <summary>Width, height, depth of the solid part in metres.</summary>
    public required float[] Size { get; init; }
    /// <summary>
    /// When true, ItemTemplates adds a NavObstacle of Size; a mine is finished before this is read.
    /// </summary>
    public bool Carves { get; init; } = true;
    public float Range { get; init; }
    public float TurretSpeed { get; init; }
    public float FieldTick { get; init; }
    public float[]? FieldSize { get; init; }
    public float BlastRadius { get; init; }

    public Vector3 SizeVector => new(Size[0], Size[1], Size[2]);
}

/// <summary>Which kinds are what.</summary>
public static class ItemKinds
{
    public static bool IsTurret(GameItems k) => Stockadia.Game.Content.Models.TurretGunKind(k) != null;
}
