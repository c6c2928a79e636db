/*
 * Creates entities in code and wires them to the components that run them; nothing in this class
 * updates per frame. Build settles on a canvas and a UI camera, then hangs one root entity under
 * the panel and adds each control as a child, passing labels, sprites and sibling components into
 * the fields of the component that drives them. The order matters: the weapon changer exists
 * before its buttons, and DesktopControls comes after the touch controls it is handed. When a gun
 * shop panel exists, Build also calls the two shop builders, which turn table rows into cards and
 * can be called on their own with another table.
 */
using System.Numerics;
using Stockadia.Game.Arsenal;
using Stockadia.Game.Hero;
using Stockadia.Game.UI;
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
    /// <summary>
    /// Shared by the touch area and the joystick's collTag, which must match or no finger is ever
    /// accepted. DesktopControls.OverButton also compares against both tags: a hit with any other
    /// tag counts as a button and stops the mouse from turning the hero.
    /// </summary>
    public const string JoyTag = "JoyStick";
    public const string SwipeTag = "Swipe";
    /// <summary>
    /// The weapon row indexes this directly, so a kind in HeroRig.Carried without an entry here
    /// throws KeyNotFoundException during Build. The shops use TryGetValue and fall back to the
    /// enum name.
    /// </summary>
    public static readonly IReadOnlyDictionary<WEAPONS, string> Captions = new Dictionary<WEAPONS, string>
    {
        [WEAPONS.GUN] = "PISTOL",
        [WEAPONS.SHOTGUN] = "SHOTGUN",
        [WEAPONS.SNIPER] = "SNIPER",
        [WEAPONS.RIFLE] = "RIFLE",
        [WEAPONS.ROCKET] = "ROCKET",
        [WEAPONS.MACHINEGUN] = "MG",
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
        // The canvas is taken from the panel's parents first, then from anywhere in the scene.
        // Only when both fail is one made, on the panel's topmost entity or, with no panel, on a
        // new entity.
        UIRoot? uiRoot = controlsPanel?.GetComponentInParent<UIRoot>() ?? scene.FindFirst<UIRoot>();
        uiRoot ??= UiKit.Canvas(controlsPanel?.Root ?? scene.CreateEntity("CombatUI")).GetComponent<UIRoot>()!;
        // The same camera goes to the joystick and the swipe component, because touches must be
        // converted with the camera that shows these controls.
        var uiCam = scene.FindAll<Camera>().FirstOrDefault(c => c.IsUI) ?? UiKit.UiCamera(uiRoot.Entity);
        var root = (controlsPanel ?? uiRoot.Entity).CreateChild("CombatControls", Vector3.Zero);

        // Touch areas sit behind the buttons (larger z), so a button's collider is met first.
        UiKit.TouchArea(root.CreateChild("JoyArea", new Vector3(-620, -190, 20)), new Vector2(680, 700), JoyTag);
        // The anchor holds the rest place; the base itself moves freely under the finger.
        var joyRest = Anchored(root, "JoyStickRest", AnchorSide.BottomLeft, new Vector2(250, 250));
        // JoyStickV1 stores the local position in Start and restores it on release, so zero under
        // the anchor means the base returns to wherever the anchor stands after a resize.
        var joyBase = joyRest.CreateChild("JoyStick", Vector3.Zero);
        UiKit.Sprite(joyBase, new Vector2(230, 230), new Color(1, 1, 1, 0.18f), depth: 1, roundness: 1f);
        var knob = UiKit.Panel(joyBase, "Knob", Vector3.Zero, new Vector2(100, 100), new Color(1, 1, 1, 0.55f), depth: 2, roundness: 1f).Entity;
        // The offset is the drag clamped to 90 units and divided by 90: a 45 unit drag gives a
        // length of 0.5, and 90 or more gives 1.
        var joystick = joyBase.AddComponent<JoyStickV1>(j => { j.uiCamera = uiCam; j.point = knob; j.stickLimit = 90f; j.collTag = JoyTag; });

        // In the root's coordinates this spans x from 380 - 580 = -200 to 960, while the joystick
        // area spans -960 to -280, so the two do not overlap. Keep that when resizing either one.
        var swipeArea = root.CreateChild("SwipeArea", new Vector3(380, 0, 20));
        swipeArea.Tag = SwipeTag;
        UiKit.Clickable(swipeArea, new Vector2(1160, 1080));
        var swipe = swipeArea.AddComponent<TouchSwipe>(t => { t.uiCamera = uiCam; t.TAG = SwipeTag; });

        // Weapon row along the bottom, keys 1–6 in this order.
        var changer = root.AddComponent<WeaponChanger>();
        for (int i = 0; i < HeroRig.Carried.Length; i++)
        {
            var kind = HeroRig.Carried[i];
            // Centres run from -330 to 330 for six weapons, in steps of 132, leaving 8 units
            // between buttons 124 wide. Another count would put the row off centre unless -330
            // changes too.
            var b = Anchored(root, "WeaponButton_" + kind, AnchorSide.Bottom, new Vector2(-330 + i * 132, 70));
            var back = UiKit.Sprite(b, new Vector2(124, 100), Panel, depth: 3);
            Label(b, "Key", $"{i + 1}", new Vector2(-46, 32), 22, new Color(1, 1, 1, 0.6f));
            Label(b, "Name", Captions[kind], new Vector2(0, 8), 24, Ink);
            var count = Label(b, "BulletCount", kind == WEAPONS.GUN ? "--" : "", new Vector2(0, -26), 26, new Color(1f, 0.85f, 0.4f));
            ButtonArea(b, new Vector2(124, 100));
            // The position in this list is what DesktopControls uses to match number keys and to
            // cycle, so buttons must be appended in the order they are shown.
            changer.WeaponButtons.Add(b.AddComponent<WeaponButton>(w =>
            {
                w._WChanger = changer; w.WEAPONS_TYPE = kind; w.BulletCountLB = count; w.BackWidget = back;
            }));
        }

        var reloadEntity = Anchored(root, "ReloadButton", AnchorSide.BottomRight, new Vector2(-150, 290));
        var icon = UiKit.Sprite(reloadEntity, new Vector2(150, 150), Color.White, depth: 3, roundness: 1f);
        Label(reloadEntity, "Caption", "RELOAD", new Vector2(0, 0), 26, new Color(0.1f, 0.1f, 0.1f));
        ButtonArea(reloadEntity, new Vector2(150, 150));
        var reload = reloadEntity.AddComponent<ReloadButton>(r => { r.ReloadIcon = icon; r.blinkOffColor = Color.White; r.blinkOnColor = new Color(1f, 0.3f, 0.2f); });

        // Close over RELOAD: the drone buttons under the coins need the room above it at a large UI scale.
        var autoEntity = Anchored(root, "AutoShoot", AnchorSide.BottomRight, new Vector2(-150, 440));
        // The visible part is a child, so hiding it also takes away its click area while
        // AutoShootButton's own entity stays active. DesktopControls ignores the auto-shoot key
        // while this body is inactive. At 90 high it starts at 395, 30 above the top of the reload
        // button at 365.
        var body = UiKit.Panel(autoEntity, "Body", Vector3.Zero, new Vector2(150, 90), Panel, depth: 3).Entity;
        Label(body, "Caption", "AUTO", new Vector2(0, 18), 22, Ink);
        var status = Label(body, "Status", "ON", new Vector2(0, -16), 30, Stockadia.Game.Content.GamePalette.SwitchOn);
        var auto = autoEntity.AddComponent<AutoShootButton>(a => { a.StatusLB = status; a.Body = body; });
        ButtonArea(body, new Vector2(150, 90)).OnClick.Add(auto.OnClick);

        // The x of -452 puts the right edge at -400, 8 units left of the first weapon button's
        // edge at -392, the same gap as within the row.
        var again = Anchored(root, "ChangeWeapon", AnchorSide.Bottom, new Vector2(-330 - 122, 70));
        UiKit.Sprite(again, new Vector2(104, 80), Panel, depth: 3, roundness: 0.4f);
        // Re-applies the selected weapon's stance and aim: say so on the button.
        Label(again, "Caption", "RE-AIM", new Vector2(0, 0), 20, Ink);
        ButtonArea(again, new Vector2(104, 80));
        again.AddComponent<ChangeWeapon>();

        // Read-outs.
        var health = Anchored(root, "Health", AnchorSide.Top, new Vector2(0, -44));
        var bar = UiKit.ProgressBar(health, new Vector2(360, 30), new Color(0.85f, 0.2f, 0.2f), depth: 3);
        health.AddComponent<Stockadia.Game.Content.PaletteSwatch>(p => p.Role = Stockadia.Game.Content.PaletteRole.Health);
        Label(health, "HeartCaption", "HEALTH", new Vector2(0, -30), 20, new Color(1, 1, 1, 0.75f));
        var heartValue = Label(health, "HeartValue", "%100", new Vector2(0, 0), 26, Ink);
        var magazine = Anchored(root, "Magazine", AnchorSide.BottomRight, new Vector2(-330, 290));
        var bulletLb = Label(magazine, "BulletLB", "", Vector2.Zero, 64, Ink);
        Label(magazine, "Caption", "AMMO", new Vector2(0, -48), 22, new Color(1, 1, 1, 0.6f));
        var hud = root.AddComponent<XGUIHud>(h => { h.HeartSlide = bar; h.HeartValue = heartValue; h.BulletLB = bulletLb; });

        var indicator = root.CreateChild("ReloadIndicator", new Vector3(0, -140, 0));
        var indicatorBody = UiKit.Panel(indicator, "Body", Vector3.Zero, new Vector2(260, 44), Panel, depth: 4).Entity;
        var sweep = UiKit.Panel(indicatorBody, "Sweep", Vector3.Zero, new Vector2(250, 34), new Color(1f, 0.8f, 0.3f, 0.8f), depth: 5);
        sweep.FillAmount = 0f;
        Label(indicatorBody, "Caption", "RELOADING", Vector2.Zero, 24, Ink);
        // Only the body is switched off; HUDReload sits on the parent, which stays active and
        // holds the reference to it.
        indicatorBody.SetActive(false);
        var hudReload = indicator.AddComponent<HUDReload>(r => { r.Body = indicatorBody; r.Sweep = sweep; });

        // Looked up once, here. If the hero is not in the scene yet, both 3D text fields stay null
        // and nothing in this class fills them later.
        var hero = scene.Find(HeroRig.HeroName);
        var hudApi = root.AddComponent<HUDApi>(h =>
        {
            h._HUDReload = hudReload;
            h.BulletCountTXT = hero?.Find(HeroRig.BulletCountName)?.GetComponent<Text3D>();
            h.BulletCaseCountTXT = hero?.Find(HeroRig.BulletCaseCountName)?.GetComponent<Text3D>();
        });

        // The fighting controls give way to the build screen between waves; walking and tapping stay.
        foreach (var item in changer.WeaponButtons.Select(w => w.Entity).Concat(new[] { reloadEntity, autoEntity, again, magazine }))
            item.AddComponent<Stockadia.Game.UI.PlayModeItem>();

        // Zombies close by and out of view: markers on the window's edge.
        ThreatMarkers.Build(root);

        var desktop = root.AddComponent<DesktopControls>(d =>
        {
            d.Joystick = joystick; d.Swipe = swipe; d.Changer = changer; d.Reload = reload; d.AutoShoot = auto;
        });

        // A scene without this panel is valid and simply gets no shop.
        var shop = scene.Find("Panel_GUNSHOP");
        if (shop != null) { BuildGunShop(shop); BuildUpgradeShop(shop); }
        return new Parts(root, joystick, swipe, changer, auto, reload, hud, hudApi, hudReload, desktop);
    }

    /// <summary>The gun shop's buy buttons, one per row of content/armory.json.</summary>
    public static List<ArmoryBuyButton> BuildGunShop(Entity panel, ArmoryTable? table = null)
    {
        table ??= ArmoryTable.Load();
        var list = new List<ArmoryBuyButton>();
        var grid = panel.CreateChild("AmmoShop", new Vector3(0, 60, 0));
        for (int i = 0; i < table.Buy.Count; i++)
        {
            var row = table.Buy[i];
            // Steps of 260 leave 20 units between cards 240 wide; starting at -520 centres five
            // rows (-520 to 520).
            var b = grid.CreateChild("Buy_" + row.Kind, new Vector3(-520 + i * 260, 0, 0));
            UiKit.Sprite(b, new Vector2(240, 220), Panel, depth: 10);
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
            // The button component exists because ButtonArea has just added it to this entity;
            // moving this line above that call would make the lookup return null.
            b.GetComponent<UIButton>()!.OnClick.Add(buy.ClickBuyNow);
            list.Add(buy);
        }
        return list;
    }

    /// <summary>The upgrade buttons, one per ladder of content/upgrades.json, under the buy buttons.</summary>
    public static List<UpButton> BuildUpgradeShop(Entity panel, UpgradeTable? table = null)
    {
        table ??= UpgradeTable.Load();
        var list = new List<UpButton>();
        var grid = panel.CreateChild("UpgradeShop", new Vector3(0, -220, 0));
        // One shared instance for all the upgrade buttons, or null when the scene has none at this
        // moment.
        var announcer = panel.Scene?.FindFirst<WUpgrade>();
        for (int i = 0; i < table.Ladders.Count; i++)
        {
            var ladder = table.Ladders[i];
            // Starting at -650 centres six ladders (-650 to 650), unlike the five card layout of
            // the buy row.
            var b = grid.CreateChild("Upgrade_" + ladder.Kind, new Vector3(-650 + i * 260, 0, 0));
            UiKit.Sprite(b, new Vector2(240, 170), Panel, depth: 10);
            var caption = Label(b, "Caption", (Captions.TryGetValue(ladder.Kind, out var n) ? n : ladder.Kind.ToString()) + " DMG", new Vector2(0, 55), 26, Ink);
            var step = Label(b, "Step", "", new Vector2(0, 5), 34, Ink);
            var price = Label(b, "Price", "", new Vector2(0, -48), 30, new Color(1f, 0.85f, 0.3f));
            ButtonArea(b, new Vector2(240, 170));
            list.Add(b.AddComponent<UpButton>(u =>
            {
                u.UpSystem = announcer; u.WEAPON_TYPE = ladder.Kind; u.StepLB = step; u.PriceLB = price; u.UpgradeLB = caption;
                // ToList builds a separate list for each button, in the ladder's own order.
                u.UpSteps = ladder.Steps.Select(x => x.ToStep()).ToList();
            }));
        }
        return list;
    }

    // ------------------------------------------------------------------ helpers

    private static Entity Anchored(Entity parent, string name, AnchorSide side, Vector2 offset) => UiKit.Anchor(parent, name, side, offset);

    /// <summary>
    /// Passes no depth, so text is layered by UiKit.Text itself, whereas the sprites and panels
    /// here state theirs.
    /// </summary>
    private static UILabel Label(Entity parent, string name, string text, Vector2 at, float size, Color color) =>
        UiKit.Text(parent, name, text, at, size, color);

    // A clickable with its own touch area, so touch rays stop at the button instead of reaching the swipe area.
    private static UIButton ButtonArea(Entity e, Vector2 size) => UiKit.Clickable(e, size);
}
