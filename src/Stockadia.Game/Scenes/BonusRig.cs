using System.Numerics;
using Stockadia.Game.Bonuses;
using Stockadia.Game.Content;
using Stockadia.Game.Controls;
using Stockadia.Game.UI;
using Stockadia.Platform;
using Stockadia.Platform.Audio;
using Stockadia.Platform.Physics;
using Stockadia.Platform.Rendering;
using Stockadia.Platform.Routes;
using Stockadia.Platform.UI;
using Vantor;

namespace Stockadia.Game.Scenes;

/// <summary>
/// The in-play bonuses of the play map: the pickup templates (coins by value, the ammunition and the
/// health box), the two supply drones with their routes, drop and parking points, and the two call
/// buttons under the coin read-out.
/// </summary>
public sealed class BonusRig
{
    public const string AmmoBoxName = "AmmoBox", HealthBoxName = "HealthBox";
    /// <summary>Radius of a pickup's trigger volume.</summary>
    public const float PickupRadius = 0.75f;

    private readonly Dictionary<string, Entity> _templates = new(StringComparer.Ordinal);

    public BonusSettings? Settings { get; }

    /// <summary>The pickup templates by name.</summary>
    public IReadOnlyDictionary<string, Entity> Templates => _templates;

    private BonusRig(BonusSettings? settings)
    {
        Settings = settings;
        _templates[AmmoBoxName] = Box(Models.AmmoBox(), INGPLAY_BONUS.AMMO, Palette.Hazard);
        _templates[HealthBoxName] = Box(Models.HealthBox(), INGPLAY_BONUS.HEART, Palette.MedRed);
        foreach (var c in settings?.Coins ?? new List<CoinData>())
            _templates[c.Name] = Coin(c.Name, c.AddMoney);
    }

    /// <summary>Reads content/bonuses.json (a faulty file stops the game, as every tunables file does) and makes the templates.</summary>
    public static BonusRig Prepare() => new(BonusSettings.Load());

    /// <summary>The templates a list of names asks for; an unknown name is skipped with a warning.</summary>
    public List<Entity> Resolve(IEnumerable<string> names, Log? log)
    {
        var list = new List<Entity>();
        foreach (var n in names)
        {
            if (_templates.TryGetValue(n, out var t)) list.Add(t);
            else log?.Warning($"waves.json: BonusList names \"{n}\", which is no known pickup template; it is skipped.");
        }
        return list;
    }

    // ------------------------------------------------------------------ templates

    /// <summary>A coin template worth <paramref name="value"/> coins; bigger values look bigger.</summary>
    public static Entity Coin(string name, float value)
    {
        var root = Models.Coin();
        root.Name = name;
        root.Layer = Layers.IgnoreRaycast;
        if (value >= 20f) root.FindChild("ItemParent")!.LocalScale = new Vector3(1.35f);
        root.AddComponent<SphereCollider>(c => { c.Radius = PickupRadius; c.Center = new Vector3(0, 0.5f, 0); c.IsTrigger = true; });
        root.AddComponent<MoneBonus>(m =>
        {
            m.AddMoney = value;
            m.ItemParent = root.FindChild("ItemParent");
            m.ParticlePickUp = PickupPops.CoinPop(value);
        });
        return root;
    }

    /// <summary>A supply box template that falls to the ground where it is created.</summary>
    public static Entity Box(Entity model, INGPLAY_BONUS kind, Color popColor)
    {
        model.Layer = Layers.IgnoreRaycast;
        model.AddComponent<SphereCollider>(c => { c.Radius = PickupRadius; c.Center = new Vector3(0, 0.3f, 0); c.IsTrigger = true; });
        model.AddComponent<BonusBoxObject>(b => { b.INGPLAY_BONUS = kind; b.ParticlePickUp = PickupPops.Sparks(model.Name + "Pop", popColor); });
        model.AddComponent<DropFall>();
        return model;
    }

    // ------------------------------------------------------------------ drones and buttons

    /// <summary>Adds the drones to the map and the call buttons to the overlay's controls panel.</summary>
    public void Build(Scene scene)
    {
        if (Settings == null) return;
        var holder = scene.CreateEntity("Bonuses");
        foreach (var d in Settings.Drones) BuildDrone(scene, holder, d);
        BuildButtons(scene, Settings);
    }

    private SupplyDrone BuildDrone(Scene scene, Entity holder, DroneData d)
    {
        string k = d.Kind.ToString();
        var park = holder.CreateChild("ParkPoint_" + k, d.ParkPoint);
        var drop = holder.CreateChild("DropPoint_" + k, d.DropPoint);
        var route = holder.CreateChild("DroneRoute_" + k, Vector3.Zero).AddComponent<WaypointRoute>();
        var points = new List<Vector3> { d.ParkPoint };
        points.AddRange(d.RoutePoints);
        points.Add(d.DropPoint);
        for (int i = 0; i < points.Count; i++) route.Waypoints.Add(route.Entity.CreateChild($"WP{i:00}", points[i]));
        var target = holder.CreateChild("DroneTarget_" + k, d.ParkPoint);
        Marker(holder, k, d.DropPoint, d.Kind == INGPLAY_BONUS.AMMO ? Palette.Hazard : Palette.MedRed);

        var model = d.Kind == INGPLAY_BONUS.AMMO ? Models.DroneAmmo() : Models.DroneHeart();
        model.LocalPosition = d.ParkPoint;
        // Facing the way in, so the first turn is a small one.
        var first = points.Count > 1 ? points[1] - points[0] : Vector3.UnitZ;
        model.LocalRotation = Rotations.Yaw(MathF.Atan2(first.X, first.Z) * Rotations.Rad2Deg);
        scene.Add(model);
        var body = model.FindChild("BODY")!;
        var hold = model.FindChild("AmmoBoxReferance")!;
        body.AddComponent<DroneBank>();
        // Seen from the play camera high above, a larger body reads better; the carried box keeps its size.
        body.LocalScale *= 1.35f;
        var rotor = model.AddComponent<AudioSource>(a =>
        {
            a.Loop = true; a.Spatial = true; a.MinDistance = 6f; a.MaxDistance = 45f; a.Volume = 0.55f;
            a.Clip = Sounds.Bank.Get(DroneSound.ClipName);
        });
        model.AddComponent<RouteProgressTracker>(t => { t.Route = route; t.Target = target; t.LookAhead = d.LookAhead; });
        // Off until called: body and carried box hidden.
        body.SetActive(false);
        hold.SetActive(false);
        void Setup(SupplyDrone s)
        {
            s.BODY = body; s.DroneTarget = target; s.FinishPoint = drop; s.ReGoPosition = park;
            s.AmmoBoxPrefab = _templates[d.Kind == INGPLAY_BONUS.AMMO ? AmmoBoxName : HealthBoxName];
            s.AmmoBoxReferance = hold; s.speed = d.Speed; s.INGPLAY_BONUS_TYPE = d.Kind; s.RotorSound = rotor;
            s.SystemEnable = false;
        }
        return d.Kind == INGPLAY_BONUS.AMMO ? model.AddComponent<DroneAmmo>(Setup) : model.AddComponent<DroneHeart>(Setup);
    }

    // A painted landing cross on the ground under the drop point, so the player knows where to go.
    private static void Marker(Entity holder, string kind, Vector3 drop, Color color)
    {
        var m = holder.CreateChild("DropMarker_" + kind, new Vector3(drop.X, CompoundFloor + 0.012f, drop.Z));
        // A worn ring with a cross, painted on the yard: no pickup looks like it.
        ModelKit.Cyl(m, 2.0f, 0.006f, Vector3.Zero, color.Scale(0.55f).WithAlpha(0.45f));
        ModelKit.Cyl(m, 1.6f, 0.008f, new Vector3(0, 0.002f, 0), new Color(0.37f, 0.35f, 0.3f, 1f));
        ModelKit.Box(m, 1.3f, 0.01f, 0.12f, 0, 0.005f, 0, color.Scale(0.8f).WithAlpha(0.8f));
        ModelKit.Box(m, 0.12f, 0.01f, 1.3f, 0, 0.005f, 0, color.Scale(0.8f).WithAlpha(0.8f));
    }

    /// <summary>Height of the compound's yard, where the drop points are.</summary>
    public const float CompoundFloor = 0.04f;

    private static readonly Color ButtonBody = new(0.08f, 0.09f, 0.11f, 0.78f);

    private static void BuildButtons(Scene scene, BonusSettings settings)
    {
        var panel = scene.Find("Panel_CONTROLS");
        if (panel == null) return;
        var group = panel.CreateChild("BonusButtons", Vector3.Zero);
        var ammo = CallButton(group, INGPLAY_BONUS.AMMO, "AMMO", Icons.DroneAmmo, settings.DronePrice(INGPLAY_BONUS.AMMO), "G", new Vector2(-135, -175));
        var heart = CallButton(group, INGPLAY_BONUS.HEART, "HEALTH", Icons.DroneHeart, settings.DronePrice(INGPLAY_BONUS.HEART), "H", new Vector2(-135, -305));
        group.AddComponent<BonusCallKeys>(k => { k.Ammo = ammo; k.Heart = heart; });
        // Drones are called during a wave; between waves the buttons step aside with the other play items.
        scene.FindFirst<PGUI>()?.PlayModeItems.Add(group);
        if (SpriteLibrary.Get(Icons.DroneAmmo) == null) Icons.RegisterAll();
    }

    private static CallBonusButton CallButton(Entity parent, INGPLAY_BONUS kind, string caption, string icon, float price, string key, Vector2 offset)
    {
        var size = new Vector2(220, 112);
        var b = UiKit.Anchor(parent, "CallBonus_" + kind, AnchorSide.TopRight, offset);
        var body = UiKit.Sprite(b, size, ButtonBody, 3, 0.3f);
        UiKit.Icon(b, "Icon", new Vector3(-58, 0, 0), icon, 86, depth: 4);
        UiKit.Label(b, "Caption", new Vector3(45, 27, 0), 24, new Color(0.95f, 0.95f, 0.92f), bold: true, 130, depth: 5).Text = caption;
        var priceLb = UiKit.Label(b, "PriceLB", new Vector3(45, -14, 0), 38, new Color(1f, 0.82f, 0.25f), bold: true, 130, depth: 5);
        priceLb.Text = NumberFormat.General(price);
        UiKit.Label(b, "Key", new Vector3(92, -42, 0), 18, new Color(1, 1, 1, 0.55f), bold: false, 30, depth: 5).Text = key;
        // The cooldown: a dark veil over the button whose fill drains as the drone comes.
        var wait = UiKit.Panel(b, "WaitLoading", Vector3.Zero, size, new Color(0.02f, 0.02f, 0.03f, 0.74f), 7, 0.3f);
        wait.Direction = FillDirection.Vertical;
        wait.FillAmount = 0f;
        UiKit.Clickable(b, size);
        return b.AddComponent<CallBonusButton>(c =>
        {
            c.INGPLAY_BONUS_TYPE = kind; c.BodySprite = body; c.WaitLoading = wait; c.PriceLB = priceLb.Entity;
            if (kind == INGPLAY_BONUS.AMMO) c.priceAmmo = price; else c.priceHeart = price;
        });
    }
}
