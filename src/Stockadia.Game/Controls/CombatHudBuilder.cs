using System.Numerics;
using Stockadia.Game.Arsenal;
using Stockadia.Game.Hero;
using Stockadia.Platform;
using Stockadia.Platform.Physics;
using Stockadia.Platform.Rendering;
using Stockadia.Platform.UI;
using Vantor;

namespace Stockadia.Game.Controls;

/// <summary>
/// Builds the combat controls and read-outs of the play map, laid out on the 1920 × 1080 reference
/// screen: joystick area on the left, swipe area on the right, weapon row, reload and auto-shoot
/// buttons bottom right, health top left, reload indicator in the middle; and the gun shop's buy buttons.
/// </summary>
public static class CombatHud
{
    public const string JoyTag = "JoyStick";
    public const string SwipeTag = "Swipe";
    /// <summary>Where a UI root made here sits, far from the map so touch rays meet only UI colliders.</summary>
    public static readonly Vector3 UiPlace = new(0, 5000f, 0);

    public static readonly Dictionary<WEAPONS, string> Captions = new()
    {
        [WEAPONS.GUN] = "PISTOL", [WEAPONS.SHOTGUN] = "SHOTGUN", [WEAPONS.SNIPER] = "SNIPER",
        [WEAPONS.RIFLE] = "RIFLE", [WEAPONS.ROCKET] = "ROCKET", [WEAPONS.MACHINEGUN] = "MG",
    };

    private static readonly Color Panel = new(0.08f, 0.09f, 0.11f, 0.72f);
    private static readonly Color Ink = new(0.95f, 0.95f, 0.92f);

    /// <summary>The built pieces, for the scene and for tests.</summary>
    public sealed record Parts(Entity Root, JoyStickV1 Joystick, TouchSwipe Swipe, WeaponChanger Changer,
        AutoShootButton AutoShoot, ReloadButton Reload, XGUIHud Hud, HUDApi HudApi, HUDReload Indicator, DesktopControls Desktop);

    /// <summary>Builds the controls under the controls panel (found by name, else made), after the hero.</summary>
    public static Parts Build(Scene scene, Entity? controlsPanel = null)
    {
        controlsPanel ??= scene.Find("Panel_CONTROLS");
        UIRoot? uiRoot = controlsPanel?.GetComponentInParent<UIRoot>() ?? scene.FindFirst<UIRoot>();
        if (uiRoot == null)
        {
            var host = controlsPanel?.Root ?? scene.CreateEntity("CombatUI");
            // The canvas sits far above the map, so its touch colliders never meet the world.
            if (host.Position.LengthSquared() < 1f) host.Position = UiPlace;
            uiRoot = host.AddComponent<UIRoot>();
        }
        var uiCam = scene.FindAll<Camera>().FirstOrDefault(c => c.IsUI);
        if (uiCam == null)
        {
            var camEntity = uiRoot.Entity.CreateChild("UICamera", new Vector3(0, 0, -10f));
            uiCam = camEntity.AddComponent<Camera>(c => { c.IsUI = true; c.Orthographic = true; });
        }
        var root = (controlsPanel ?? uiRoot.Entity).CreateChild("CombatControls", Vector3.Zero);

        // Touch areas sit behind the buttons (larger z), so a button's collider is met first.
        var joyArea = root.CreateChild("JoyArea", new Vector3(-620, -190, 20));
        joyArea.Tag = JoyTag; joyArea.Layer = Layers.UI;
        joyArea.AddComponent<BoxCollider>(b => { b.Size = new Vector3(680, 700, 2); b.IsTrigger = true; });
        // The anchor holds the rest place; the base itself moves freely under the finger.
        var joyRest = Anchored(root, "JoyStickRest", AnchorSide.BottomLeft, new Vector2(250, 250));
        var joyBase = joyRest.CreateChild("JoyStick", Vector3.Zero);
        joyBase.AddComponent<UISprite>(s => { s.Width = 230; s.Height = 230; s.Roundness = 1f; s.Color = new Color(1, 1, 1, 0.18f); s.Depth = 1; });
        var knob = joyBase.CreateChild("Knob", Vector3.Zero);
        knob.AddComponent<UISprite>(s => { s.Width = 100; s.Height = 100; s.Roundness = 1f; s.Color = new Color(1, 1, 1, 0.55f); s.Depth = 2; });
        var joystick = joyBase.AddComponent<JoyStickV1>(j => { j.uiCamera = uiCam; j.point = knob; j.stickLimit = 90f; j.collTag = JoyTag; });

        var swipeArea = root.CreateChild("SwipeArea", new Vector3(380, 0, 20));
        swipeArea.Tag = SwipeTag; swipeArea.Layer = Layers.UI;
        swipeArea.AddComponent<BoxCollider>(b => { b.Size = new Vector3(1160, 1080, 2); b.IsTrigger = true; });
        swipeArea.AddComponent<UIButton>(b => b.Size = new Vector2(1160, 1080));
        var swipe = swipeArea.AddComponent<TouchSwipe>(t => { t.uiCamera = uiCam; t.TAG = SwipeTag; });

        // Weapon row along the bottom, keys 1–6 in this order.
        var changer = root.AddComponent<WeaponChanger>();
        for (int i = 0; i < HeroRig.Carried.Length; i++)
        {
            var kind = HeroRig.Carried[i];
            var b = Anchored(root, "WeaponButton_" + kind, AnchorSide.Bottom, new Vector2(-330 + i * 132, 70));
            var back = b.AddComponent<UISprite>(s => { s.Width = 124; s.Height = 100; s.Color = Panel; s.Depth = 3; });
            Label(b, "Key", $"{i + 1}", new Vector2(-46, 32), 22, new Color(1, 1, 1, 0.6f));
            Label(b, "Name", Captions[kind], new Vector2(0, 8), 24, Ink);
            var count = Label(b, "BulletCount", kind == WEAPONS.GUN ? "--" : "", new Vector2(0, -26), 26, new Color(1f, 0.85f, 0.4f));
            ButtonArea(b, new Vector2(124, 100));
            changer.WeaponButtons.Add(b.AddComponent<WeaponButton>(w =>
            {
                w._WChanger = changer; w.WEAPONS_TYPE = kind; w.BulletCountLB = count; w.BackWidget = back;
            }));
        }

        var reloadEntity = Anchored(root, "ReloadButton", AnchorSide.BottomRight, new Vector2(-150, 290));
        var icon = reloadEntity.AddComponent<UISprite>(s => { s.Width = 150; s.Height = 150; s.Roundness = 1f; s.Color = Color.White; s.Depth = 3; });
        Label(reloadEntity, "Caption", "RELOAD", new Vector2(0, 0), 26, new Color(0.1f, 0.1f, 0.1f));
        ButtonArea(reloadEntity, new Vector2(150, 150));
        var reload = reloadEntity.AddComponent<ReloadButton>(r => { r.ReloadIcon = icon; r.blinkOffColor = Color.White; r.blinkOnColor = new Color(1f, 0.3f, 0.2f); });

        var autoEntity = Anchored(root, "AutoShoot", AnchorSide.BottomRight, new Vector2(-150, 470));
        var body = autoEntity.CreateChild("Body", Vector3.Zero);
        body.AddComponent<UISprite>(s => { s.Width = 150; s.Height = 90; s.Color = Panel; s.Depth = 3; });
        Label(body, "Caption", "AUTO", new Vector2(0, 18), 22, Ink);
        var status = Label(body, "Status", "ON", new Vector2(0, -16), 30, AutoShootButton.OnColor);
        var auto = autoEntity.AddComponent<AutoShootButton>(a => { a.StatusLB = status; a.Body = body; });
        ButtonArea(body, new Vector2(150, 90)).OnClick.Add(auto.OnClick);

        var again = Anchored(root, "ChangeWeapon", AnchorSide.Bottom, new Vector2(-330 - 110, 70));
        again.AddComponent<UISprite>(s => { s.Width = 80; s.Height = 80; s.Roundness = 1f; s.Color = Panel; s.Depth = 3; });
        Label(again, "Caption", "RE", new Vector2(0, 0), 24, Ink);
        ButtonArea(again, new Vector2(80, 80));
        again.AddComponent<ChangeWeapon>();

        // Read-outs.
        var health = Anchored(root, "Health", AnchorSide.Top, new Vector2(0, -44));
        var bar = health.AddComponent<UIProgressBar>(p => { p.Width = 360; p.Height = 30; p.FillColor = new Color(0.85f, 0.2f, 0.2f); p.Value = 1f; p.Depth = 3; });
        var heartValue = Label(health, "HeartValue", "%100", new Vector2(0, 0), 26, Ink);
        var magazine = Anchored(root, "Magazine", AnchorSide.BottomRight, new Vector2(-330, 290));
        var bulletLb = Label(magazine, "BulletLB", "", Vector2.Zero, 64, Ink);
        Label(magazine, "Caption", "AMMO", new Vector2(0, -48), 22, new Color(1, 1, 1, 0.6f));
        var hud = root.AddComponent<XGUIHud>(h => { h.HeartSlide = bar; h.HeartValue = heartValue; h.BulletLB = bulletLb; });

        var indicator = root.CreateChild("ReloadIndicator", new Vector3(0, -140, 0));
        var indicatorBody = indicator.CreateChild("Body", Vector3.Zero);
        indicatorBody.AddComponent<UISprite>(s => { s.Width = 260; s.Height = 44; s.Color = Panel; s.Depth = 4; });
        var sweep = indicatorBody.CreateChild("Sweep", Vector3.Zero).AddComponent<UISprite>(s =>
        {
            s.Width = 250; s.Height = 34; s.Color = new Color(1f, 0.8f, 0.3f, 0.8f); s.FillAmount = 0f; s.Depth = 5;
        });
        Label(indicatorBody, "Caption", "RELOADING", Vector2.Zero, 24, Ink);
        indicatorBody.SetActive(false);
        var hudReload = indicator.AddComponent<HUDReload>(r => { r.Body = indicatorBody; r.Sweep = sweep; });

        var hero = scene.Find(HeroRig.HeroName);
        var hudApi = root.AddComponent<HUDApi>(h =>
        {
            h._HUDReload = hudReload;
            h.BulletCountTXT = hero?.Find(HeroRig.BulletCountName)?.GetComponent<Text3D>();
            h.BulletCaseCountTXT = hero?.Find(HeroRig.BulletCaseCountName)?.GetComponent<Text3D>();
        });

        var desktop = root.AddComponent<DesktopControls>(d =>
        {
            d.Joystick = joystick; d.Swipe = swipe; d.Changer = changer; d.Reload = reload; d.AutoShoot = auto;
        });

        var shop = scene.Find("Panel_GUNSHOP");
        if (shop != null) { BuildGunShop(shop); BuildUpgradeShop(shop); }
        return new Parts(root, joystick, swipe, changer, auto, reload, hud, hudApi, hudReload, desktop);
    }

    /// <summary>The gun shop's buy buttons, one per row of content/armory.json.</summary>
    public static List<ArmoryBuyButton> BuildGunShop(Entity panel, ArmoryTable? table = null)
    {
        table ??= ArsenalRig.LoadOr(ArmoryTable.Load, null);
        var list = new List<ArmoryBuyButton>();
        if (table == null) return list;
        var grid = panel.CreateChild("AmmoShop", new Vector3(0, 60, 0));
        for (int i = 0; i < table.Buy.Count; i++)
        {
            var row = table.Buy[i];
            var b = grid.CreateChild("Buy_" + row.Kind, new Vector3(-520 + i * 260, 0, 0));
            b.AddComponent<UISprite>(s => { s.Width = 240; s.Height = 220; s.Color = Panel; s.Depth = 10; });
            Label(b, "Name", Captions.TryGetValue(row.Kind, out var n) ? n : row.Kind.ToString(), new Vector2(0, 80), 28, Ink);
            var mine = Label(b, "MyBullet", "", new Vector2(0, 30), 26, new Color(0.8f, 0.8f, 0.8f));
            var add = Label(b, "AddBullet", "", new Vector2(0, -15), 34, new Color(0.5f, 1f, 0.5f));
            var price = Label(b, "Price", "", new Vector2(0, -65), 30, new Color(1f, 0.85f, 0.3f));
            ButtonArea(b, new Vector2(240, 220));
            var buy = b.AddComponent<ArmoryBuyButton>(x =>
            {
                x.MyBulletLB = mine; x.AddBulletLB = add; x.PriceLB = price;
                x.WEAPONS_TYPE = row.Kind; x.AddBullet = row.AddBullet; x.Price = row.Price;
            });
            b.GetComponent<UIButton>()!.OnClick.Add(buy.ClickBuyNow);
            list.Add(buy);
        }
        return list;
    }

    /// <summary>The upgrade buttons, one per ladder of content/upgrades.json, under the buy buttons.</summary>
    public static List<UpButton> BuildUpgradeShop(Entity panel, UpgradeTable? table = null)
    {
        table ??= ArsenalRig.LoadOr(UpgradeTable.Load, null);
        var list = new List<UpButton>();
        if (table == null) return list;
        var grid = panel.CreateChild("UpgradeShop", new Vector3(0, -220, 0));
        var announcer = panel.Scene?.FindFirst<WUpgrade>();
        for (int i = 0; i < table.Ladders.Count; i++)
        {
            var ladder = table.Ladders[i];
            var b = grid.CreateChild("Upgrade_" + ladder.Kind, new Vector3(-650 + i * 260, 0, 0));
            b.AddComponent<UISprite>(s => { s.Width = 240; s.Height = 170; s.Color = Panel; s.Depth = 10; });
            var caption = Label(b, "Caption", (Captions.TryGetValue(ladder.Kind, out var n) ? n : ladder.Kind.ToString()) + " DMG", new Vector2(0, 55), 26, Ink);
            var step = Label(b, "Step", "", new Vector2(0, 5), 34, Ink);
            var price = Label(b, "Price", "", new Vector2(0, -48), 30, new Color(1f, 0.85f, 0.3f));
            ButtonArea(b, new Vector2(240, 170));
            list.Add(b.AddComponent<UpButton>(u =>
            {
                u.UpSystem = announcer; u.WEAPON_TYPE = ladder.Kind; u.StepLB = step; u.PriceLB = price; u.UpgradeLB = caption;
                u.UpSteps = ladder.Steps.Select(x => x.ToStep()).ToList();
            }));
        }
        return list;
    }

    // ------------------------------------------------------------------ helpers

    private static Entity Anchored(Entity parent, string name, AnchorSide side, Vector2 offset)
    {
        var e = parent.CreateChild(name, Vector3.Zero);
        e.AddComponent<UIAnchor>(a => { a.Side = side; a.Offset = offset; });
        return e;
    }

    private static UILabel Label(Entity parent, string name, string text, Vector2 at, float size, Color color)
    {
        var e = parent.CreateChild(name, new Vector3(at, 0));
        return e.AddComponent<UILabel>(l => { l.Text = text; l.FontSize = size; l.Color = color; l.Depth = 6; });
    }

    // A clickable with its own touch area, so touch rays stop at the button instead of reaching the
    // swipe area. Touch areas are triggers: they must not count as solid geometry of the world.
    private static UIButton ButtonArea(Entity e, Vector2 size)
    {
        e.Layer = Layers.UI;
        e.AddComponent<BoxCollider>(b => { b.Size = new Vector3(size, 2); b.IsTrigger = true; });
        return e.AddComponent<UIButton>(b => b.Size = size);
    }
}
