using System.Numerics;
using Stockadia.Game.Arsenal;
using Stockadia.Game.Building;
using Stockadia.Game.Controls;
using Stockadia.Game.Core;
using Stockadia.Game.UI;
using Stockadia.Game.Zombies;
using Stockadia.Platform;
using Stockadia.Platform.Physics;
using Stockadia.Platform.Rendering;
using Stockadia.Platform.UI;
using XGUITypes;

namespace Stockadia.Game.Scenes;

/// <summary>
/// Puts the building into the play map: the slots' volumes and looks, the item templates, the
/// hologram and the slot icons, the hero's pivot, the route preview, and the EDIT screen (item shop,
/// stock panel, rotate and from-stock buttons, the way to the gun shop, the status line).
/// </summary>
public static class BuildRig
{
    /// <summary>The layer of the hero's build pivot and of the slots' volumes: they meet only each other.</summary>
    public const int PivotLayer = 9;
    /// <summary>How far ahead of the hero his pivot stands: he builds on the slot in front of him.</summary>
    public const float PivotAhead = 1.9f;
    public const string PivotName = "BuildPivot";

    private static readonly Color Backdrop = new(0.05f, 0.06f, 0.08f, 0.84f);
    private static readonly Color Accent = new(1f, 0.78f, 0.25f);
    private static readonly Color Ink = new(0.95f, 0.95f, 0.92f);
    private static readonly Color ButtonColor = new(0.2f, 0.36f, 0.5f, 0.95f);

    public static void Build(Scene scene)
    {
        var editor = scene.FindFirst<EditorManager>();
        var grid = scene.Find(TargetManagerGrid);
        if (editor == null || grid == null) { Diag.Error("BuildRig: the map has no EditorManager or no build grid."); return; }
        Stockadia.Game.Content.Icons.RegisterAll();
        var catalog = ItemCatalog.Shared;
        var weapons = WeaponTable.Load();

        grid.AddComponent<GridEditor>();
        foreach (var slot in grid.Children.ToArray())
        {
            var gs = slot.GetComponent<GridSlot>();
            if (gs == null) continue;
            slot.Layer = PivotLayer;
            var look = slot.GetComponent<MeshRenderer>();
            gs.NormMesh = look?.Material;
            gs.SelectMesh = new Material(new Color(0.7f, 0.95f, 0.55f, 0.6f)) { Emission = 0.35f };
            slot.AddComponent<BoxCollider>(c => { c.Size = new Vector3(1.9f, 0.6f, 1.9f); c.Center = new Vector3(0, 0.3f, 0); c.IsTrigger = true; c.TriggerLayers = 1 << PivotLayer; });
        }

        editor.GridParent = grid;
        editor.ItemParent = scene.Find("Items");
        editor._GameItems = ItemTemplates.All(catalog, weapons);

        var holoEntity = scene.CreateEntity("Hologram");
        var holo = holoEntity.AddComponent<Hologram>();
        foreach (var kind in Enum.GetValues<GameItems>())
        {
            var m = ItemTemplates.HologramModel(kind);
            m.SetParent(holoEntity, false);
            holo.HologramItems.Add(m);
        }
        editor.AddIcon = Icon(scene, "AddIcon", new Color(0.3f, 1f, 0.45f), plus: true);
        editor.DeleteIcon = Icon(scene, "DeleteIcon", new Color(1f, 0.3f, 0.25f), plus: false);

        var hero = scene.Find("Hero");
        if (hero != null)
        {
            var pivot = new Entity(PivotName) { Tag = GridSlot.PivotTag, Layer = PivotLayer };
            pivot.SetParent(hero, false);
            pivot.LocalPosition = new Vector3(0, 0.3f, PivotAhead);
            pivot.AddComponent<SphereCollider>(c => { c.Radius = 0.2f; c.IsTrigger = true; c.TriggerLayers = 1 << PivotLayer; });
        }

        var edit = scene.Find($"Panel_{GuiPanels.EDITGUI}");
        editor.EditGui = edit;
        UILabel? message = null;
        if (edit != null)
        {
            var (selector, purchase) = BuildShop(edit, catalog);
            editor._XGUIItemSelectSystem = selector;
            editor._XGUIItemPurchaseList = purchase;
            message = UiKit.Anchored(edit, "BuildStatus", AnchorSide.Top, new Vector2(0, -190), 36, bold: true, width: 1500);
            message.Color = new Color(1f, 0.35f, 0.3f);
            message.Depth = 45;
            var hint = UiKit.Anchored(edit, "BuildHint", AnchorSide.TopLeft, new Vector2(40, -112), 24, bold: false, width: 1300, TextAlignment.Left);
            hint.Text = "Walk onto a slot, then E or click: build / remove    F: from stock    X: rotate    Z / C, wheel: item    G: gun shop";
            hint.Color = new Color(0.85f, 0.9f, 0.95f);
            hint.Depth = 45;
        }

        var preview = scene.CreateEntity("RoutePreview");
        var dashes = new Entity("Dashes");
        dashes.SetParent(preview, false);
        preview.AddComponent<RouteGuard>(r => { r.Spawns = scene.FindFirst<Cpoints>(); r.DashRoot = dashes; r.MessageLB = message; });
        dashes.SetActive(false);

        var controls = scene.CreateEntity("BuildControls");
        controls.AddComponent<EditControls>(c => { c.ShopBox = edit?.FindChild("ItemShop"); c.Hint = edit?.FindChild("BuildHint"); });
        ArrangeGunShop(scene);
    }

    private const string TargetManagerGrid = Stockadia.Game.Zombies.TargetManager.GridName;

    /// <summary>How high over its slot the + and × marks spin.</summary>
    public const float MarkHeight = 4.2f;

    private static Entity Icon(Scene scene, string name, Color color, bool plus)
    {
        var e = scene.CreateEntity(name);
        var spin = new Entity("Mark");
        spin.SetParent(e, false);
        // Above the hologram's floating lines (price, power, damage: up to 3.7 over the slot).
        spin.LocalPosition = new Vector3(0, MarkHeight, 0);
        foreach (float a in plus ? new[] { 0f, 90f } : new[] { 45f, -45f })
            spin.AddComponent<MeshRenderer>(r =>
            {
                r.Shape = PrimitiveShape.Cube; r.Size = new Vector3(0.7f, 0.16f, 0.16f); r.LocalRotation = Rotations.FromEuler(0, 0, a);
                r.Material = new Material(color) { Emission = 1.4f }; r.CastShadows = false;
            });
        spin.AddComponent<Stockadia.Game.Content.Spinner>(s => s.DegreesPerSecond = 90f);
        e.SetActive(false);
        return e;
    }

    // ------------------------------------------------------------------ the item shop

    /// <summary>The item shop's scale on the canvas.</summary>
    public const float ShopScale = 0.75f;

    private static (XGUIItemSelectSystem, XGUIItemPurchaseList) BuildShop(Entity edit, ItemCatalog? catalog)
    {
        var box = edit.CreateChild("ItemShop", Vector3.Zero);
        // Below the corner of the top right (the video button's place) and clear of the bottom, at three
        // quarters of its drawn size so that it fits a window shown at a larger UI scale too.
        box.LocalScale = new Vector3(ShopScale, ShopScale, 1);
        box.AddComponent<UIAnchor>(a => { a.Side = AnchorSide.Right; a.Offset = new Vector2(-(580 * ShopScale / 2 + 20), -135); });
        box.AddComponent<UISprite>(s => { s.Width = 580; s.Height = 760; s.Roundness = 0.06f; s.Color = Backdrop; s.Depth = 30; });
        // The panel takes the pointer as a whole: a click between its buttons builds nothing on the slot
        // behind it, and a mouse over it does not turn the hero (and the pivot) away from the slot.
        UiKit.TouchArea(box, new Vector2(580, 760));
        var title = UiKit.Label(box, "ShopTitle", new Vector3(0, 330, 0), 44, Accent, bold: true, width: 560, depth: 31);
        title.Text = "BUILD";

        var carousel = box.CreateChild("Carousel", Vector3.Zero);
        var selector = carousel.AddComponent<XGUIItemSelectSystem>();
        foreach (var entry in catalog?.Entries ?? new List<ShopEntry>())
        {
            var e = carousel.CreateChild("Entry_" + entry.Kind, Vector3.Zero);
            // The title stands between the < > arrows (their inner edges 180 from the middle).
            var t = UiKit.Label(e, "Title", new Vector3(0, 262, 0), 40, Ink, bold: true, width: 340, depth: 32);
            var info = UiKit.Label(e, "Info", new Vector3(0, 196, 0), 19, new Color(0.8f, 0.84f, 0.9f), bold: false, width: 540, depth: 32);
            info.Height = 46;   // two lines, under the arrows and over the price
            var price = UiKit.Label(e, "Price", new Vector3(0, 148, 0), 40, new Color(1f, 0.85f, 0.3f), bold: true, width: 300, depth: 32);
            var item = e.AddComponent<XGUIGameItemV2>(x =>
            {
                x._GameItems = entry.Kind; x.Title = entry.Title; x.TitleLabel = t; x.infoLB = info; x.priceLB = price;
                x.PriceData = new ItemSetPriceData { Name = entry.Kind.ToString(), SpriteName = Stockadia.Game.Content.Icons.Item(entry.Kind), ItemInfo = entry.ItemInfo };
            });
            e.SetActive(false);
            selector.itemList.Add(item);
        }
        Button(box, "PrevItem", new Vector3(-225, 262, 0), new Vector2(90, 80), "<", 48).AddComponent<ShopStep>(s => { s.Selector = selector; s.Step = -1; });
        Button(box, "NextItem", new Vector3(225, 262, 0), new Vector2(90, 80), ">", 48).AddComponent<ShopStep>(s => { s.Selector = selector; s.Step = 1; });

        var stock = box.CreateChild("Stock", Vector3.Zero);
        var purchase = stock.AddComponent<XGUIItemPurchaseList>();
        var pack = catalog?.Packs;
        if (pack is { Count: 2 }) { purchase.Pack5Share = pack[0].Share; purchase.Pack10Share = pack[1].Share; }
        var sprite = stock.CreateChild("ItemSprite", new Vector3(-190, 40, 0)).AddComponent<UISprite>(s => { s.Width = 130; s.Height = 130; s.Roundness = 0.1f; s.Color = Color.White; s.Depth = 32; });
        var power = UiKit.Label(stock, "Power", new Vector3(0, 70, 0), 30, Ink, bold: false, width: 220, depth: 32);
        var damage = UiKit.Label(stock, "Damage", new Vector3(0, 20, 0), 30, Ink, bold: false, width: 220, depth: 32);
        var caption = UiKit.Label(stock, "StockCaption", new Vector3(190, 75, 0), 22, new Color(0.75f, 0.8f, 0.85f), bold: false, width: 180, depth: 32);
        caption.Text = "IN STOCK";
        var count = UiKit.Label(stock, "StockCount", new Vector3(190, 25, 0), 52, Accent, bold: true, width: 180, depth: 32);
        purchase.ItemSprite = sprite; purchase.PowerLB = power; purchase.DamageLB = damage; purchase.itemCountLB = count;
        int k = 0;
        foreach (var (name, pieces) in new[] { ("Buy_1", 1), ("Buy_5", pack?[0].PieceCount ?? 5), ("Buy_10", pack?[1].PieceCount ?? 10) })
        {
            var (b, cap) = UiKit.Button(stock, name, new Vector3(-180 + k++ * 180, -95, 0), new Vector2(165, 110), new Color(0.22f, 0.45f, 0.3f, 0.95f), "", 34, depth: 33);
            cap.Entity.LocalPosition = new Vector3(0, 22, 0);
            var priceLb = UiKit.Label(b, "PackPrice", new Vector3(0, -24, 0), 28, new Color(1f, 0.88f, 0.4f), bold: true, width: 160, depth: 35);
            var buy = b.AddComponent<XGUIItemBuyButton>(x => { x.PieceCountLB = cap; x.PriceLB = priceLb; x.PieceCount = pieces; x.List = purchase; });
            if (name == "Buy_1") purchase.Buy_1 = buy; else if (name == "Buy_5") purchase.Buy_5 = buy; else purchase.Buy_10 = buy;
        }
        selector.PurchaseView = purchase;

        Button(box, "RotateItem", new Vector3(-138, -215, 0), new Vector2(265, 80), "ROTATE (X)", 30).AddComponent<XGUIItemRotate>();
        Button(box, "PlaceFromStock", new Vector3(138, -215, 0), new Vector2(265, 80), "FROM STOCK (F)", 30).AddComponent<PlaceFromStockButton>();
        Button(box, "OpenGunShop", new Vector3(0, -310, 0), new Vector2(540, 76), "GUN SHOP: AMMO AND UPGRADES (G)", 25).AddComponent<GunShopButton>();
        return (selector, purchase);
    }

    private static Entity Button(Entity parent, string name, Vector3 at, Vector2 size, string caption, float font) =>
        UiKit.Button(parent, name, at, size, ButtonColor, caption, font, depth: 33).Button;

    /// <summary>Gives the gun shop a backdrop, a title and the way back to the item shop.</summary>
    private static void ArrangeGunShop(Scene scene)
    {
        var shop = scene.Find($"Panel_{GuiPanels.GUNSHOP}");
        if (shop == null) return;
        // The gun shop is a screen of its own over the build screen: a canvas laid out whole at any UI
        // scale, over a light shade that takes the clicks meant for what is under it.
        shop.AddComponent<UIRoot>(r => r.UserScaled = false);
        var shade = UiKit.Panel(shop, "GunShopShade", new Vector3(0, 0, 10), new Vector2(6000, 6000), new Color(0.02f, 0.03f, 0.05f, 0.45f), 0, roundness: 0).Entity;
        UiKit.TouchArea(shade, new Vector2(6000, 6000));
        var back = shop.CreateChild("GunShopBackdrop", new Vector3(0, 165, 0));
        back.AddComponent<UISprite>(s => { s.Width = 1560; s.Height = 620; s.Roundness = 0.05f; s.Color = Backdrop; s.Depth = 1; });
        var title = UiKit.Label(shop, "GunShopTitle", new Vector3(0, 420, 0), 40, Accent, bold: true, width: 1500, depth: 12);
        title.Text = "GUN SHOP - AMMUNITION AND UPGRADES";
        UiKit.Button(shop, "BackToBuild", new Vector3(0, -95, 0), new Vector2(520, 60), ButtonColor, "BACK TO BUILDING (G)", 28, depth: 12)
            .Button.AddComponent<GunShopButton>();
        // The wallet, in the shop itself: the HUD's read-out lies under the shop's shade.
        var walletCaption = UiKit.Label(shop, "GunShopCoinsCaption", new Vector3(475, -95, 0), 26, new Color(0.8f, 0.84f, 0.9f), bold: false, width: 190, depth: 12);
        walletCaption.Alignment = TextAlignment.Right;
        walletCaption.Text = "COINS";
        var wallet = UiKit.Label(shop, "GunShopCoins", new Vector3(670, -95, 0), 36, Accent, bold: true, width: 180, depth: 12);
        wallet.Alignment = TextAlignment.Left;
        wallet.Entity.AddComponent<CoinLabel>();
    }

    /// <summary>
    /// Lifts the gun shop's rows of buttons (built with the combat controls) above the start-wave panel,
    /// and their labels above their buttons' backgrounds.
    /// </summary>
    public static void LiftGunShopRows(Scene scene)
    {
        var shop = scene.Find($"Panel_{GuiPanels.GUNSHOP}");
        if (shop == null) return;
        foreach (var (name, y) in new[] { ("AmmoShop", 285f), ("UpgradeShop", 35f) })
        {
            var row = shop.FindChild(name);
            if (row == null) continue;
            row.LocalPosition = new Vector3(row.LocalPosition.X, y, 0);
            foreach (var l in row.GetComponentsInChildren<UILabel>(true)) l.Depth = Math.Max(l.Depth, 11);
        }
    }
}

/// <summary>A carousel arrow.</summary>
public sealed class ShopStep : Component
{
    public XGUIItemSelectSystem? Selector;
    public int Step;

    public void OnClick()
    {
        if (Step < 0) Selector?.LeftClick(); else Selector?.RightClick();
    }
}

/// <summary>Places the selected item from the stock (or returns the item on the slot to it).</summary>
public sealed class PlaceFromStockButton : Component
{
    public void OnClick() => EditorManager.API?.ClickPlaceItem();
}

/// <summary>Switches between the item shop and the gun shop (ammunition and upgrades).</summary>
public sealed class GunShopButton : Component
{
    public void OnClick() => EditControls.API?.ToggleGunShop();
}
