/*
 * Builds the whole tutorial scene in one pass from Build: camera, canvas root, card, five
 * overlapping pages on that card, then the manager and the buttons that drive it. Each page method
 * starts from Page, which makes the titled container, and fills it with the drawing helpers Text,
 * Cap, Row, KeyCluster and Mouse. Key names come from TutorialKeys and prices from the game's
 * settings, both read while the pages are built, so the drawn text is fixed from then on.
 * Positions are hand-set offsets from the parent with y pointing up, and a higher depth draws in
 * front.
 */
using System.Numerics;
using Stockadia.Game.UI;
using Stockadia.Platform;
using Stockadia.Platform.Rendering;
using Stockadia.Platform.UI;

namespace Stockadia.Game.Scenes;

/// <summary>
/// The tutorial: five pages that show how to play at the desk, with the player's own keys drawn as
/// key caps and the mouse drawn with its buttons, then PLAY for a new run.
/// </summary>
public static class TutorialScene
{
    private static readonly Color Ink = new(0.95f, 0.95f, 0.92f);
    private static readonly Color Accent = new(1f, 0.78f, 0.25f);
    private static readonly Color CapFace = new(0.86f, 0.86f, 0.82f);
    private static readonly Color CapText = new(0.12f, 0.12f, 0.14f);
    /// <summary>
    /// Shared by the PLAY button and the lit mouse button, so a change here recolours both.
    /// </summary>
    private static readonly Color Hot = new(0.9f, 0.3f, 0.2f);

    /// <summary>
    /// The order matters: the pages must exist before the manager receives them, and the manager
    /// before the buttons, whose click handlers are its own methods.
    /// </summary>
    public static void Build(Scene scene)
    {
        scene.CreateEntity("Main Camera").AddComponent<Camera>(c => c.Background = new Color(0.16f, 0.19f, 0.23f));
        var root = UiKit.Root(scene);
        // The pages are laid out for the whole canvas: it fits whole at any UI scale.
        root.GetComponent<UIRoot>()!.UserScaled = false;
        var heading = UiKit.Label(root, "Heading", new Vector3(0, 470, 0), 48, Accent, bold: true, width: 1800);
        heading.Text = "HOW TO PLAY";
        var card = UiKit.Panel(root, "Card", new Vector3(0, 10, 0), new Vector2(1560, 800), new Color(0.06f, 0.07f, 0.09f, 0.92f), depth: 1, roundness: 0.06f).Entity;

        // The list order gives the page numbers and is the order the manager receives. A page
        // added here is counted in the total by itself, but the number inside each page's entity
        // name is written by hand.
        var pages = new List<Entity> { Walk(card), TurnAndFire(card), Weapons(card), BetweenWaves(card), PauseAndSave(card) };
        for (int i = 0; i < pages.Count; i++)
        {
            // The card is 800 high, so its lower edge is at -400 and the number sits 40 above it.
            // Page content has to stay above this line.
            var n = UiKit.Label(pages[i], "PageNumber", new Vector3(0, -360, 0), 28, new Color(0.7f, 0.7f, 0.68f), bold: false, width: 400, depth: 5);
            n.Text = $"{i + 1} / {pages.Count}";
        }

        var tm = scene.CreateEntity("TutorialManager").AddComponent<TutorialManager>(t => t.Pages = pages);
        // The card reaches 780 to either side of the centre and this button spans -940 to -820,
        // which leaves a gap of 40. Widening the card means moving both arrows.
        tm.LeftButton = Button(root, "LeftButton", new Vector3(-880, 10, 0), new Vector2(120, 160), "<", tm.LeftClick);
        tm.RightButton = Button(root, "RightButton", new Vector3(880, 10, 0), new Vector2(120, 160), ">", tm.RightClick);
        tm.StartGameButton = Button(root, "StartGameButton", new Vector3(0, -470, 0), new Vector2(420, 100), "PLAY", tm.ClickStart, Hot);
        var back = UiKit.Anchored(root, "Back", AnchorSide.BottomLeft, new Vector2(40, 40), 26, bold: false, width: 900, TextAlignment.Left);
        back.Text = $"{TutorialKeys.First("StartWave")}: next page   {TutorialKeys.First("Pause")}: back to the menu";
        back.Color = new Color(0.8f, 0.8f, 0.76f);

        scene.CreateEntity("Managers").CreateChild("SceneLoader", Vector3.Zero).AddComponent<SceneLoader>();
        scene.CreateEntity("FPS").AddComponent<FixedFPS>();
    }

    /// <summary>
    /// Makes a button, hooks up its click and returns only its entity. The height picks the caption
    /// size: the arrows, 160 high, get 80, and PLAY, 100 high, gets 46. Without a colour it is
    /// slate grey.
    /// </summary>
    private static Entity Button(Entity parent, string name, Vector3 at, Vector2 size, string caption, Action onClick, Color? color = null)
    {
        var (b, _) = UiKit.Button(parent, name, at, size, color ?? new Color(0.25f, 0.28f, 0.34f, 0.95f), caption, size.Y > 120 ? 80 : 46, depth: 10, captionWidth: size.X);
        b.GetComponent<UIButton>()!.OnClick.Add(onClick);
        return b;
    }

    // ------------------------------------------------------------------ pages

    private static Entity Page(Entity card, string name, string title)
    {
        // Each page sits at the card's centre, so the pages lie on top of one another and are
        // readable only while a single one is active.
        var page = card.CreateChild(name, Vector3.Zero);
        var t = UiKit.Label(page, "Title", new Vector3(0, 330, 0), 64, Accent, bold: true, width: 1400, depth: 5);
        t.Text = title;
        return page;
    }

    private static Entity Walk(Entity card)
    {
        // A cluster reaches 110 above and below its centre (58 to a row's middle plus half a 104
        // high cap). Centred at 110 and -140, the two therefore leave 30 between them, and the
        // touch line at -280 clears the lower one.
        var p = Page(card, "Page1_Walk", "WALK");
        // The caps in the keyboard's own arrangement: up on top, then left, down, right.
        KeyCluster(p, new Vector3(-430, 110, 0), First("MoveY+"), First("MoveX-"), First("MoveY-"), First("MoveX+"));
        KeyCluster(p, new Vector3(-430, -140, 0), Second("MoveY+"), Second("MoveX-"), Second("MoveY-"), Second("MoveX+"));
        Text(p, new Vector3(230, 110, 0), "walk with the keys");
        Text(p, new Vector3(230, -140, 0), "or with the arrow keys");
        Text(p, new Vector3(0, -280, 0), "On a touch screen: press and drag on the left half of the screen.", 32);
        return p;
    }

    private static Entity TurnAndFire(Entity card)
    {
        var p = Page(card, "Page2_TurnAndFire", "TURN AND FIRE");
        Mouse(p, new Vector3(-500, 40, 0), leftHot: true);
        Text(p, new Vector3(150, 200, 0), "move the mouse to turn");
        Text(p, new Vector3(150, 110, 0), "click: fire (AUTO on: only at a zombie ahead)");
        Text(p, new Vector3(150, 20, 0), "hold the button: keeps firing (AUTO on)");
        // The keys for both directions go into one row, the Turn- keys first, under a single
        // caption.
        Row(p, new Vector3(-180, -100, 0), For("Turn-").Concat(For("Turn+")).ToArray(), "turn with the keys");
        Row(p, new Vector3(-180, -230, 0), For("Fire"), "fire");
        return p;
    }

    private static Entity Weapons(Entity card)
    {
        var p = Page(card, "Page3_Weapons", "WEAPONS");
        // The order must match the actions Weapon1 to Weapon6, because the loop pairs each name
        // with its action by index alone.
        string[] names = { "pistol", "shotgun", "sniper rifle", "rifle", "rocket launcher", "machine gun" };
        for (int i = 0; i < 6; i++)
        {
            // Three columns 420 apart and two rows 130 apart; the integer division picks the row.
            // For i = 4 that is column 1, row 1: x = -140, y = 40.
            float x = -560 + (i % 3) * 420, y = 170 - (i / 3) * 130;
            Cap(p, new Vector3(x, y, 0), First("Weapon" + (i + 1)));
            var l = UiKit.Label(p, "Name" + i, new Vector3(x + 190, y, 0), 34, Ink, bold: false, width: 300, depth: 5);
            l.Text = names[i];
        }
        Row(p, new Vector3(-560, -90, 0), For("Reload"), "reload (the pistol never runs dry)");
        Row(p, new Vector3(-560, -220, 0), For("AutoShoot"), "auto-shoot on / off");
        return p;
    }

    private static Entity BetweenWaves(Entity card)
    {
        var p = Page(card, "Page4_BetweenWaves", "BETWEEN THE WAVES");
        Text(p, new Vector3(0, 230, 0), "When a wave is cleared, walk onto a square of the build grid to choose a slot.", 34);
        // The rows form two columns, starting at x = -700 and x = 60. Each further key cap pushes
        // its caption to the right, so an action with many or long key names in the left column
        // can run into the right one.
        Row(p, new Vector3(-700, 115, 0), For("Place"), "build / remove");
        Row(p, new Vector3(60, 115, 0), For("PlaceStock"), "build from your stock");
        Row(p, new Vector3(-700, -5, 0), For("ShopPrev").Concat(For("ShopNext")).ToArray(), "shop item");
        Row(p, new Vector3(60, -5, 0), For("RotateItem"), "turn it");
        Row(p, new Vector3(-700, -125, 0), For("GunShop"), "gun shop");
        Row(p, new Vector3(60, -125, 0), For("StartWave"), "start the next wave");
        Text(p, new Vector3(0, -240, 0), "Or click the shop and the slots. A barricade costs "
            + NumberFormat.General(Price("BARRIER_V1")) + " coins: the first wave pays for one.", 32);
        return p;
    }

    private static Entity PauseAndSave(Entity card)
    {
        var p = Page(card, "Page5_PauseAndSave", "PICKUPS, DRONES AND SAVING");
        Text(p, new Vector3(0, 230, 0), "Zombies drop coins, drones drop ammunition and health: walk over them.", 34);
        Row(p, new Vector3(-700, 115, 0), For("CallDroneAmmo"), "ammunition drone (" + NumberFormat.General(DronePrice(Vantor.INGPLAY_BONUS.AMMO)) + " coins)");
        Row(p, new Vector3(60, 115, 0), For("CallDroneHeart"), "health drone (" + NumberFormat.General(DronePrice(Vantor.INGPLAY_BONUS.HEART)) + " coins)");
        Row(p, new Vector3(-700, -5, 0), For("Pause"), "pause and resume");
        Row(p, new Vector3(60, -5, 0), For("Help"), "show the controls");
        Text(p, new Vector3(0, -120, 0), "The run is saved at every wave boundary: CONTINUE in the menu starts the next wave.", 32);
        Text(p, new Vector3(0, -230, 0), "Ready? PLAY starts a new run.", 40, Accent);
        return p;
    }

    // The shop's and the drones' prices as the tunables give them (a broken file shows no figure).
    private static float Price(string item)
    {
        // First throws InvalidOperationException when no row has this name. That is caught along
        // with unreadable content and becomes NaN, so a missing price does not stop the scene from
        // being built; other exceptions still reach Build.
        try { return Stockadia.Game.Arsenal.PriceTable.Load().Rows.First(r => r.Name == item).Price; }
        catch (Exception ex) when (ex is Stockadia.Game.Data.ContentException or InvalidOperationException) { return float.NaN; }
    }

    private static float DronePrice(Vantor.INGPLAY_BONUS kind)
    {
        // Fails the same way as Price: the page is still built, with NaN handed to the formatter.
        try { return Stockadia.Game.Bonuses.BonusSettings.Load().DronePrice(kind); }
        catch (Exception ex) when (ex is Stockadia.Game.Data.ContentException or InvalidOperationException) { return float.NaN; }
    }

    // ------------------------------------------------------------------ drawing

    private static string First(string action) => TutorialKeys.First(action);

    /// <summary>
    /// An action with a single key gives that key again, so the second cluster on the walk page
    /// still has four caps. The array must hold at least one key, or the index fails.
    /// </summary>
    private static string Second(string action) { var k = TutorialKeys.For(action); return k.Length > 1 ? k[1] : k[0]; }

    private static string[] For(string action) => TutorialKeys.For(action);

    /// <summary>
    /// The colour is nullable because a static Color cannot be a default argument; null means Ink.
    /// </summary>
    private static void Text(Entity page, Vector3 at, string text, float size = 38, Color? color = null)
    {
        var l = UiKit.Label(page, "Line", at, size, color ?? Ink, bold: false, width: 1400, depth: 5);
        l.Text = text;
    }

    /// <summary>A key cap: a light rounded key with a darker rim and the key's name on it.</summary>
    private static float Cap(Entity page, Vector3 at, string key)
    {
        // Names of one or two characters get the minimum of 96 and longer ones grow by 26 a
        // character, so five characters give 174. KeyCluster and Row repeat this formula to place
        // caps, so all three must change together.
        float w = Math.Max(96f, 26f * key.Length + 44f);
        var rim = UiKit.Panel(page, "Cap_" + key, at, new Vector2(w + 8, 104), new Color(0.45f, 0.45f, 0.43f), depth: 3, roundness: 0.3f).Entity;
        // The face is smaller than the rim and raised by 4, leaving 7 of rim at the sides, 4 above
        // and 12 below, which makes the key look raised.
        UiKit.Panel(rim, "Face", new Vector3(0, 4, 0), new Vector2(w - 6, 88), CapFace, depth: 4, roundness: 0.3f);
        var l = UiKit.Label(rim, "Key", new Vector3(0, 4, 0), key.Length > 2 ? 32 : 44, CapText, bold: true, width: w, depth: 5);
        l.Text = key;
        return w + 8;
    }

    /// <summary>Four caps in the shape of the arrow keys.</summary>
    private static void KeyCluster(Entity page, Vector3 at, string up, string left, string down, string right)
    {
        // The widest of the four caps sets the spacing for all, so a long key name cannot overlap
        // its neighbour. Single letters give 96 + 16 = 112 between centres; with rims 104 wide,
        // the gap is 8.
        float w = new[] { up, left, down, right }.Max(k => Math.Max(96f, 26f * k.Length + 44f)) + 16;
        Cap(page, at + new Vector3(0, 58, 0), up);
        Cap(page, at + new Vector3(-w, -58, 0), left);
        Cap(page, at + new Vector3(0, -58, 0), down);
        Cap(page, at + new Vector3(w, -58, 0), right);
    }

    /// <summary>One or more caps followed by what they do.</summary>
    private static void Row(Entity page, Vector3 at, string[] keys, string what)
    {
        // Here x is the left edge of the next cap, whereas Cap takes a centre, hence the half
        // width added below. A one-letter key at -700 is centred at -648, the next cap would start
        // at -580, and the caption of a one-key row starts at -560.
        float x = at.X;
        foreach (var k in keys)
        {
            float w = Math.Max(96f, 26f * k.Length + 44f) + 8;
            Cap(page, new Vector3(x + w / 2, at.Y, 0), k);
            x += w + 16;
        }
        var l = UiKit.Label(page, "What", new Vector3(x + 20, at.Y, 0), 38, Ink, bold: false, width: 1000, depth: 5);
        l.Alignment = TextAlignment.Left;
        // Pivoting on the left edge makes the caption start at x whatever its length, level with
        // the middle of the caps.
        l.Pivot = new Vector2(0, 0.5f);
        l.Text = what;
    }

    /// <summary>A mouse seen from above: body, the two buttons (the left one lit), the wheel and the cord.</summary>
    private static void Mouse(Entity page, Vector3 at, bool leftHot, float scale = 1f)
    {
        var m = page.CreateChild("Mouse", at);
        // The parts are children of this entity, so one scale resizes the whole drawing and their
        // offsets below stay unscaled.
        m.LocalScale = new Vector3(scale, scale, 1);
        // The cord's lower end is at 140 and the body's top at 145, so the joint is hidden behind
        // the body.
        UiKit.Panel(m, "Cord", new Vector3(0, 200, 0), new Vector2(10, 120), new Color(0.35f, 0.35f, 0.38f), depth: 2, roundness: 0.5f);
        UiKit.Panel(m, "Body", Vector3.Zero, new Vector2(190, 290), new Color(0.78f, 0.78f, 0.76f), depth: 3, roundness: 0.9f);
        // The buttons end 4 short of the centre line on each side; the wheel, 18 wide and in
        // front, covers part of that gap.
        UiKit.Panel(m, "LeftButton", new Vector3(-46, 78, 0), new Vector2(84, 120), leftHot ? Hot : new Color(0.9f, 0.9f, 0.88f), depth: 4, roundness: 0.6f);
        UiKit.Panel(m, "RightButton", new Vector3(46, 78, 0), new Vector2(84, 120), new Color(0.9f, 0.9f, 0.88f), depth: 4, roundness: 0.6f);
        UiKit.Panel(m, "Wheel", new Vector3(0, 90, 0), new Vector2(18, 50), new Color(0.3f, 0.3f, 0.32f), depth: 5, roundness: 0.5f);
    }
}
