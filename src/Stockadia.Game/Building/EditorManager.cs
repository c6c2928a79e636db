using System.Numerics;
using Stockadia.Game.Core;
using Stockadia.Platform;

namespace Stockadia.Game.Building;

/// <summary>
/// The placement manager of the build grid: a tap places the shop's selected item on the selected slot
/// for coins, or removes the item standing there for the price that was paid; a second action places
/// from the stock of bought items and removes into it. Shows the grid and the edit panel in EDIT mode
/// and hides them in ATTACK mode, and shows the add or delete icon over the selected slot.
/// </summary>
public sealed class EditorManager : Component
{
    public static EditorManager? API { get => APISlot.Value; set => APISlot.Value = value; }
    private static readonly SessionSlot<EditorManager?> APISlot = new();

    /// <summary>The item templates; each root carries a <see cref="GameItem"/>; names are unique.</summary>
    public List<Entity> _GameItems = new();
    /// <summary>The grid entity ("GridDesign").</summary>
    public Entity? GridParent;
    /// <summary>The between-waves edit panel.</summary>
    public Entity? EditGui;
    /// <summary>Parent of every placed item.</summary>
    public Entity? ItemParent;
    /// <summary>The most recently selected slot (kept when the slot is left).</summary>
    public GridSlot? SelectedSlot;
    public XGUIItemPurchaseList? _XGUIItemPurchaseList;
    public XGUIItemSelectSystem? _XGUIItemSelectSystem;
    public Entity? AddIcon;
    public Entity? DeleteIcon;

    /// <summary>The grid entity under its older name (the map's first cut set this one).</summary>
    public Entity? GridDesign { get => GridParent; set => GridParent = value; }

    /// <summary>How many times the mode was passed on (diagnostics).</summary>
    public int ModeChanges { get; private set; }

    /// <summary>
    /// Answers whether placing a template on a slot with that rotation would seal the zombies' way in
    /// (the path preview sets it); a sealing placement is refused. Null: every placement is allowed.
    /// </summary>
    public Func<GridSlot, Entity, Vector3, bool>? WouldSeal;

    /// <summary>The last refusal's text for the player ("" when the last action went through).</summary>
    public string LastRefusal { get => _refusal; private set { _refusal = value; LastRefusalAt = Time.GameTime; } }
    private string _refusal = "";
    /// <summary>Game time of the last refusal (the status line shows it for a moment).</summary>
    public float LastRefusalAt { get; private set; } = float.NegativeInfinity;

    protected override void Awake()
    {
        API = this;
        // The flag outlives a scene load: a map loaded again starts with no slot selected.
        GridEditor.SLOTVALID = false;
    }

    // ------------------------------------------------------------------ placing for coins

    /// <summary>The tap in EDIT mode: place the selected item for coins, or remove the item here with its refund.</summary>
    public void ClickPlaceItemV2()
    {
        if (!GridEditor.SLOTVALID) return;
        var slot = SelectedSlot;
        if (slot == null || !slot.IsAlive) return;
        LastRefusal = "";
        if (slot.IsEmpty)
        {
            var data = _XGUIItemSelectSystem?.SelectItemData ?? XGUIItemSelectSystem.API?.SelectItemData;
            if (data == null) return; // the shop has not shown an item yet
            float price = data.PRC_1;
            var wallet = CaseSystem.API;
            if (wallet == null || wallet.GetCoin() < price)
            {
                Outlets.Sound?.PlaySFX(Vantor.SFX.ERROR);
                Rt.Log.Warning("Yeterli paran yok");
                LastRefusal = "NOT ENOUGH COINS";
                return;
            }
            var template = TemplateFor(XGUIItemSelectSystem.SelectedGameItems);
            var rot = Hologram.API?.GetCurrentEulerAngles() ?? Vector3.Zero;
            if (!CanPlace(slot, template, rot)) return;
            wallet.Spend(price);
            Outlets.Sound?.PlaySFX(Vantor.SFX.ITEM_BUILD);
            var item = Instantiate(template!, slot, rot);
            item.GetComponent<GameItem>()!.price = price;
            slot._GameItem = item;
            slot._SelectItemData = data;
            BuildStats.ItemsPlaced++;
            RunStatistics.ItemPlaced();
        }
        else
        {
            var item = slot.PlacedItem!;
            float refund = item.GetComponent<GameItem>()?.price ?? 0f;
            Outlets.Sound?.PlaySFX(Vantor.SFX.COIN_COLLECT);
            CaseSystem.API?.AddCoin(refund);
            BuildStats.CoinsSpent -= refund;
            RunStatistics.Refunded(refund);
            RemoveItem(slot);
        }
        // The icons and the hologram stay as they were until a slot is selected again.
    }

    // ------------------------------------------------------------------ placing from stock

    /// <summary>Places the selected item from the stock of bought pieces, or returns the item here to its own stock.</summary>
    public void ClickPlaceItem()
    {
        if (!GridEditor.SLOTVALID) return;
        var slot = SelectedSlot;
        if (slot == null || !slot.IsAlive) return;
        LastRefusal = "";
        var selector = _XGUIItemSelectSystem ?? XGUIItemSelectSystem.API;
        if (slot.IsEmpty)
        {
            if (selector == null || !selector.IsValidUseSelectedItem())
            {
                Rt.Log.Info("Item yok - satın al");
                Outlets.Sound?.PlaySFX(Vantor.SFX.ERROR);
                LastRefusal = "NONE IN STOCK - BUY A PACK";
                return;
            }
            var template = TemplateFor(XGUIItemSelectSystem.SelectedGameItems);
            // The piece stands as the preview showed it.
            var rot = Hologram.API?.GetCurrentEulerAngles() ?? slot.Entity.EulerAngles;
            if (!CanPlace(slot, template, rot)) return;
            var item = Instantiate(template!, slot, rot);
            slot._GameItem = item;
            slot._SelectItemData = selector.SelectItemData;
            SAVE.Item_Use(selector.SelectItemData!.Name);
            BuildStats.ItemsPlaced++;
            RunStatistics.ItemPlaced();
        }
        else
        {
            string? name = slot._SelectItemData?.Name;
            RemoveItem(slot);
            if (!string.IsNullOrEmpty(name)) SAVE.Item_Add(name, 1);
        }
        (_XGUIItemPurchaseList ?? selector?.PurchaseView)?.RefreshItemCount();
    }

    // ------------------------------------------------------------------ restoring a saved run

    /// <summary>
    /// Puts an item back on a slot as a saved run remembers it, charging nothing: the template named
    /// <paramref name="itemName"/> on the slot named <paramref name="slotName"/>, turned to
    /// <paramref name="yaw"/> degrees, refunding <paramref name="pricePaid"/> when removed (null: the
    /// template's price). The slot's record is <paramref name="data"/>, or a fresh one from the price
    /// table. An item already on the slot is replaced. Returns the item, or null (logged) when the slot
    /// or the template is unknown.
    /// </summary>
    public Entity? RestoreItem(string slotName, string itemName, float yaw, float? pricePaid = null, ItemSetPriceData? data = null)
    {
        var slotEntity = GridParent?.FindChild(slotName);
        var slot = slotEntity?.GetComponent<GridSlot>();
        var template = NameToPref(itemName);
        if (slot == null || template == null)
        {
            Rt.Log.Warning($"EditorManager: cannot restore \"{itemName}\" on \"{slotName}\" ({(slot == null ? "no such slot" : "no such item template")}).");
            return null;
        }
        if (slot.PlacedItem != null) RemoveItem(slot);
        var item = Instantiate(template, slot, new Vector3(0, yaw, 0));
        var gi = item.GetComponent<GameItem>()!;
        if (pricePaid is { } p) gi.price = p;
        slot._GameItem = item;
        slot._SelectItemData = data ?? ItemCatalog.RecordFor(gi.GameItems, template.Name);
        return item;
    }

    /// <summary>The first template whose entity name is <paramref name="name"/>, or null.</summary>
    public Entity? NameToPref(string name)
    {
        foreach (var t in _GameItems)
            if (t != null && t.Name == name) return t;
        return null;
    }

    /// <summary>The last template of that kind, or null.</summary>
    public Entity? TemplateFor(XGUITypes.GameItems kind)
    {
        Entity? found = null;
        foreach (var t in _GameItems)
            if (t != null && t.GetComponent<GameItem>()?.GameItems == kind) found = t;
        return found;
    }

    // ------------------------------------------------------------------ mode and icons

    public void ChangeMode(GameModes gameMode)
    {
        ModeChanges++;
        // The selection ends with the mode: a slot the pivot stood on when the wave began is not the
        // one to build on next time, and the slot the pivot stands on when the grid comes back is
        // selected afresh (a volume switched on reports what is already inside it).
        EndSelection();
        if (gameMode == GameModes.ATTACK)
        {
            Hologram.API?.HideHologram();
            GridParent?.SetActive(false);
            if (EditGui != null) EditGui.SetActive(false);
            else Outlets.Panels?.SetPanelView(XGUITypes.GuiPanels.EDITGUI, false);
            Outlets.Panels?.SetPanelView(XGUITypes.GuiPanels.GUNSHOP, false);
            HideIcons();
        }
        else
        {
            GridParent?.SetActive(true);
            if (EditGui != null) EditGui.SetActive(true);
            else Outlets.Panels?.SetPanelView(XGUITypes.GuiPanels.EDITGUI, true);
        }
    }

    /// <summary>No slot selected: the flag down, the icons and the preview hidden, the slot forgotten.</summary>
    public void EndSelection()
    {
        GridEditor.SLOTVALID = false;
        SelectedSlot = null;
        Hologram.API?.HideHologram();
    }

    public void ShowAddIcon(Vector3 pos)
    {
        if (AddIcon != null) { AddIcon.Position = pos; AddIcon.SetActive(true); }
        DeleteIcon?.SetActive(false);
    }

    public void ShowDeleteIcon(Vector3 pos)
    {
        if (DeleteIcon != null) { DeleteIcon.Position = pos; DeleteIcon.SetActive(true); }
        AddIcon?.SetActive(false);
    }

    public void HideIcons()
    {
        AddIcon?.SetActive(false);
        DeleteIcon?.SetActive(false);
    }

    // ------------------------------------------------------------------ helpers

    private bool CanPlace(GridSlot slot, Entity? template, Vector3 euler)
    {
        if (template == null)
        {
            // No template for the selected kind: nothing is charged and nothing is built.
            Outlets.Sound?.PlaySFX(Vantor.SFX.ERROR);
            Rt.Log.Warning($"EditorManager: no item template of kind {XGUIItemSelectSystem.SelectedGameItems}.");
            LastRefusal = "CANNOT BUILD THAT HERE";
            return false;
        }
        if (WouldSeal != null && WouldSeal(slot, template, euler))
        {
            Outlets.Sound?.PlaySFX(Vantor.SFX.ERROR);
            Rt.Log.Info("Placement refused: it would seal the zombies' way in.");
            LastRefusal = RouteGuard.SealedMessage;
            return false;
        }
        return true;
    }

    private Entity Instantiate(Entity template, GridSlot slot, Vector3 euler)
    {
        var item = Templates.Create(template, ItemParent, slot.Entity.Position, Quaternion.Identity);
        item.Name = template.Name;
        item.LocalEulerAngles = euler;
        return item;
    }

    private static void RemoveItem(GridSlot slot)
    {
        var item = slot._GameItem;
        if (item != null)
        {
            // Leave the world at once, so the route preview and the next placement see the slot free.
            item.SetActive(false);
            Entity.Destroy(item);
        }
        slot._GameItem = null;
        slot._SelectItemData = null;
    }
}
