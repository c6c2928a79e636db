using Stockadia.Game.Data;
using System.Numerics;
using Stockadia.Game.Building;
using Stockadia.Game.Core;
using Stockadia.Game.Map;
using Stockadia.Game.Online;
using Stockadia.Game.Persistence;
using Stockadia.Game.UI;
using Stockadia.Game.Zombies;
using Stockadia.Platform;
using Stockadia.Platform.Physics;
using Stockadia.Platform.Audio;
using Stockadia.Platform.Rendering;
using Stockadia.Platform.UI;
using static Stockadia.Game.Map.MapKit;

namespace Stockadia.Game.Scenes;

/// <summary>
/// Builds the play map: a 60 × 60 ground, a fenced compound in the middle of a ruined town, spawn
/// points at the edges, the hero's start and camera rig, the build grid, the zombie templates and
/// the run's managers wired to one another.
/// The hero is added through <see cref="BuildHero"/>: implement it in another part of this class
/// (e.g. Scenes/ReleaseMap02.Hero.cs) to place the hero at "HeroStart" and let the "CameraRig" follow it.
/// </summary>
public static partial class ReleaseMap02
{
    public const float HalfSize = 30f;
    /// <summary>Half the side of the fenced compound.</summary>
    public const float Compound = 12f;
    public const float GridSpacing = 2.5f;

    public static readonly Color SkyColor = Color.FromHex("#8a9bb0");

    private static readonly Color Asphalt = Color.FromHex("#4a4a48");
    private static readonly Color Dirt = Color.FromHex("#6d6350");
    private static readonly Color Concrete = Color.FromHex("#8a8680");
    private static readonly Color Brick = Color.FromHex("#7a4e3c");
    private static readonly Color DarkBrick = Color.FromHex("#5a3a2e");
    private static readonly Color Plaster = Color.FromHex("#a89c86");
    private static readonly Color Rust = Color.FromHex("#7c4a2a");
    private static readonly Color Wood = Color.FromHex("#6e5236");
    private static readonly Color Steel = Color.FromHex("#5b6066");

    public static void Build(Scene scene)
    {
        // A hazy late afternoon over the ruins: low warm sun, grey-blue sky, dust in the distance.
        var env = scene.CreateEntity("Environment");
        env.AddComponent<RenderSettings>(r =>
        {
            r.Sky = SkyColor;
            r.Ambient = new Color(0.36f, 0.36f, 0.41f);
            r.Fog = true;
            r.FogColor = Color.FromHex("#a59a8a");
            r.FogStart = 35f;
            r.FogEnd = 95f;
            // Shadows fall on the compound floor, which sits a little above the town ground.
            r.ShadowPlaneY = 0.04f;
        });
        var sun = env.CreateChild("Sun", Vector3.Zero);
        sun.AddComponent<DirectionalLight>(l => { l.Color = new Color(1f, 0.9f, 0.75f); l.Intensity = 1.05f; });
        sun.LookAt(new Vector3(-0.45f, -1f, 0.35f));

        BuildGround(scene.CreateEntity("Ground"));
        BuildCompound(scene.CreateEntity("Compound"));
        BuildTown(scene.CreateEntity("Town"));
        BuildProps(scene.CreateEntity("Props"));

        var heroStart = scene.CreateEntity(MapPoints.HeroStart);
        heroStart.LocalPosition = new Vector3(0, 0, -3f);
        var rig = scene.CreateEntity(MapPoints.CameraRig);
        rig.LocalPosition = heroStart.LocalPosition;
        // The camera looks at a point behind the hero, so the hero stands a little above the middle of
        // the screen and the zombies coming from behind show above the controls along the bottom edge.
        var cam = rig.CreateChild(MapPoints.Camera, new Vector3(0, 15.5f, -7.5f));
        cam.LookAt(rig.Position + new Vector3(0, 0.5f, 0.2f));
        cam.AddComponent<Camera>(c => { c.FieldOfView = 55f; c.Background = SkyColor; c.FarClip = 200f; });


        var items = scene.CreateEntity(MapPoints.Items);
        var grid = BuildGrid(scene.CreateEntity(MapPoints.GridDesign));

        // The spawner and its spawn points share one transform: points are read relative to their parent
        // and used relative to the spawner.
        var spawnerEntity = scene.CreateEntity(MapPoints.ZombieCreator);
        var points = spawnerEntity.CreateChild(MapPoints.SpawnPoints, Vector3.Zero);
        var cpoints = points.AddComponent<Cpoints>();
        foreach (var (name, pos) in SpawnPositions())
        {
            var p = points.CreateChild(name, pos);
            p.AddComponent<CP_gizmo>();
            cpoints.cpoints.Add(p);
        }

        var managers = scene.CreateEntity(MapPoints.Managers);
        var gmEntity = managers.CreateChild("GameManager", Vector3.Zero);
        var gm = gmEntity.AddComponent<GameManager>();
        gmEntity.AddComponent<KillCounter>();
        var settings = WaveSettings.Load();
        var bonuses = BonusRig.Prepare();
        gm.ApplySettings(settings, bonuses.Resolve(settings.BonusList, Runtime.Current?.Log));

        var spawner = spawnerEntity.AddComponent<ZombieCreator>(z =>
        {
            z.ZombieSources = ZombieTemplates.Ordinary();
            z.BossList = ZombieTemplates.Bosses();
            z._GameManager = gm;
        });
        gm.CpointsTool = cpoints;
        gm.ZombieCreatorTool = spawner;

        var modeEntity = managers.CreateChild("ModeSwicher", Vector3.Zero);
        modeEntity.AddComponent<ModeSwicher>();
        modeEntity.AddComponent<EditorManager>(e => e.GridDesign = grid);

        managers.CreateChild("CaseSystem", Vector3.Zero).AddComponent<CaseSystem>();
        managers.CreateChild("TargetManager", Vector3.Zero).AddComponent<TargetManager>().FindInitSlotList();
        var ads = managers.CreateChild("VideoAdsSystem", Vector3.Zero).AddComponent<VideoAdsSystem>(v => v.AwardList = VideoAdsSystem.DefaultAwards(Runtime.Current?.Log));
        managers.CreateChild("RunScoreRecorder", Vector3.Zero).AddComponent<RunScoreRecorder>();
        managers.CreateChild("RunHistoryRecorder", Vector3.Zero).AddComponent<RunHistoryRecorder>();
        BuildSound(managers.CreateChild("SSFX", Vector3.Zero));
        managers.CreateChild("MapDebug", Vector3.Zero).AddComponent<MapDebug>();

        var ui = BuildUi(scene.CreateEntity(MapPoints.UI));
        ads.BuildButton(ui.FindChild($"Panel_{XGUITypes.GuiPanels.EDITGUI}")!);
        PlayPanels.Build(scene, ui, managers);
        // After the overlay, so the hero's controls live under its controls panel.
        BuildHero(scene, heroStart, rig);
        // Supply drones over the town and their call buttons on the controls panel.
        bonuses.Build(scene);

        managers.CreateChild("SceneLoader", Vector3.Zero).AddComponent<SceneLoader>();
        managers.CreateChild("FixedFPS", Vector3.Zero).AddComponent<FixedFPS>();
        if (scene.FindFirst<UIRoot>() is { } uiRoot)
        {
            // In the bottom left corner, under the joystick's place: the right side holds the shop.
            var fps = UiKit.Anchored(uiRoot.Entity, "FpsRead", AnchorSide.BottomLeft, new Vector2(24, 22), 22, bold: false, width: 200, TextAlignment.Left);
            fps.Color = new Color(0.85f, 0.85f, 0.8f, 0.7f);
            fps.Entity.AddComponent<FpsRead>(f => f.fpsLabel = fps);
        }
        // Last, so its start step (which may restore a saved run) follows every other start step.
        var save = managers.CreateChild("SaveWave", Vector3.Zero).AddComponent<SaveWave>();
        save.ItemParent = items;
        save.GridParent = grid;
        save._GameManager = gm;
        save.AmmoSystem = scene.FindFirst<Stockadia.Game.Arsenal.Armory>();
        gm.saveWave = save;
        // The building: slots, item templates, hologram, the hero's pivot, the route preview, the EDIT screen.
        BuildRig.Build(scene);
    }

    /// <summary>
    /// The hero's hook: creates the hero (tagged "Player") at <paramref name="heroStart"/> and makes
    /// <paramref name="cameraRig"/> follow it. Runs after the town is built and before the managers.
    /// </summary>
    static partial void BuildHero(Scene scene, Entity heroStart, Entity cameraRig);

    /// <summary>Spawn points around the edges, outside the town's buildings.</summary>
    public static IEnumerable<(string Name, Vector3 Pos)> SpawnPositions()
    {
        float e = HalfSize - 3f;
        var list = new (float X, float Z)[]
        {
            (-e, -e), (0, -e), (e, -e), (e, 0), (e, e), (0, e), (-e, e), (-e, 0), (-e * 0.5f, e), (e * 0.5f, -e),
        };
        for (int i = 0; i < list.Length; i++) yield return ($"CP{i + 1:00}", new Vector3(list[i].X, 0, list[i].Z));
    }

    private static void BuildGround(Entity ground)
    {
        var slab = ground.CreateChild("Slab", new Vector3(0, -0.1f, 0));
        Part(slab, PrimitiveShape.Cube, new Vector3(2 * HalfSize, 0.2f, 2 * HalfSize), Dirt);
        slab.AddComponent<BoxCollider>(c => c.Size = new Vector3(2 * HalfSize, 0.2f, 2 * HalfSize));
        // Cracked roads crossing the town through the compound's gates.
        // Layers stand clearly apart in height so their tops never fight for the same depth.
        var roads = ground.CreateChild("Roads", Vector3.Zero);
        Part(roads, PrimitiveShape.Cube, new Vector3(6f, 0.02f, 2 * HalfSize), Asphalt, new Vector3(0, 0.01f, 0));
        Part(roads, PrimitiveShape.Cube, new Vector3(2 * HalfSize, 0.02f, 6f), Asphalt, new Vector3(0, 0.01f, 0));
        Part(roads, PrimitiveShape.Cube, new Vector3(2 * Compound - 1, 0.03f, 2 * Compound - 1), Color.FromHex("#5f5a4e"), new Vector3(0, 0.025f, 0));
        for (int i = -5; i <= 5; i++)
        {
            if (Math.Abs(i) <= 2) continue;
            Part(roads, PrimitiveShape.Cube, new Vector3(0.2f, 0.01f, 1.6f), Color.FromHex("#b8a95a"), new Vector3(0, 0.025f, i * 5f));
            Part(roads, PrimitiveShape.Cube, new Vector3(1.6f, 0.01f, 0.2f), Color.FromHex("#b8a95a"), new Vector3(i * 5f, 0.025f, 0));
        }
    }

    private static void BuildCompound(Entity c)
    {
        // A fence of concrete panels with a gate gap in the middle of each side.
        const float h = 2.2f, t = 0.35f, gate = 3f;
        float seg = Compound - gate / 2f;
        float mid = gate / 2f + seg / 2f;
        int n = 0;
        foreach (var sx in new[] { -1f, 1f })
        {
            Block(c, $"Wall{n++:00}", sx * mid, -Compound, new Vector3(seg, h, t), Concrete);
            Block(c, $"Wall{n++:00}", sx * mid, Compound, new Vector3(seg, h, t), Concrete);
            Block(c, $"Wall{n++:00}", -Compound, sx * mid, new Vector3(t, h, seg), Concrete);
            Block(c, $"Wall{n++:00}", Compound, sx * mid, new Vector3(t, h, seg), Concrete);
        }
        // Posts with barbed-wire tops and gate pillars with lamps.
        for (int i = -4; i <= 4; i++)
        {
            if (i == 0) continue;
            float p = i * (Compound / 4f);
            foreach (var (x, z) in new[] { (p, -Compound), (p, Compound), (-Compound, p), (Compound, p) })
            {
                var post = c.CreateChild($"Post{n++:00}", new Vector3(x, h + 0.35f, z));
                Part(post, PrimitiveShape.Cylinder, new Vector3(0.12f, 0.7f, 0.12f), Steel);
            }
        }
        foreach (var (x, z) in new[] { (-gate / 2 - 0.3f, -Compound), (gate / 2 + 0.3f, -Compound), (-gate / 2 - 0.3f, Compound), (gate / 2 + 0.3f, Compound),
                                       (-Compound, -gate / 2 - 0.3f), (-Compound, gate / 2 + 0.3f), (Compound, -gate / 2 - 0.3f), (Compound, gate / 2 + 0.3f) })
        {
            var pillar = Block(c, $"GatePillar{n++:00}", x, z, new Vector3(0.6f, 2.8f, 0.6f), Color.FromHex("#77736c"));
            Part(pillar, PrimitiveShape.Sphere, new Vector3(0.35f), Color.FromHex("#ffd890"), new Vector3(0, 1.55f, 0), emission: 1f);
        }
        // Sandbag nests and a water tower inside.
        foreach (var (x, z, yaw) in new[] { (-10f, -10f, 45f), (10f, -10f, -45f), (-10f, 10f, -45f), (10f, 10f, 45f) })
        {
            var nest = Block(c, $"Sandbags{n++:00}", x, z, new Vector3(2.4f, 0.8f, 0.7f), Color.FromHex("#9a8a62"), yaw);
            Part(nest, PrimitiveShape.Cube, new Vector3(2.0f, 0.35f, 0.6f), Color.FromHex("#a8986e"), new Vector3(0, 0.55f, 0));
        }
        // Oil stains and cracks on the yard, a supply tent and a stack of crates by the north wall.
        var yard = c.CreateChild("Yard", Vector3.Zero);
        foreach (var (x, z, d) in new[] { (-4f, 6f, 1.6f), (5.5f, -3f, 1.1f), (-6.5f, -6f, 2f), (2f, 8.5f, 0.9f), (7f, 5f, 1.4f) })
            Part(yard, PrimitiveShape.Cylinder, new Vector3(d, 0.01f, d * 0.8f), Color.FromHex("#4a463e"), new Vector3(x, 0.045f, z));
        foreach (var (x, z, len, yaw) in new[] { (-2f, -7f, 3f, 30f), (4f, 2f, 2.2f, -50f), (-8f, 3f, 2.6f, 75f) })
            Part(yard, PrimitiveShape.Cube, new Vector3(0.06f, 0.01f, len), Color.FromHex("#3c3932"), new Vector3(x, 0.045f, z)).LocalRotation = Rotations.Yaw(yaw);
        var tent = c.CreateChild("SupplyTent", new Vector3(9.5f, 0, 2.5f));
        Part(tent, PrimitiveShape.Cube, new Vector3(2.6f, 1.4f, 3.2f), Color.FromHex("#5e6b45"), new Vector3(0, 0.7f, 0));
        Part(tent, PrimitiveShape.Cube, new Vector3(1.9f, 0.15f, 3.3f), Color.FromHex("#4f5a3a"), new Vector3(-0.55f, 1.6f, 0)).LocalRotation = Rotations.FromEuler(0, 0, 35);
        Part(tent, PrimitiveShape.Cube, new Vector3(1.9f, 0.15f, 3.3f), Color.FromHex("#4f5a3a"), new Vector3(0.55f, 1.6f, 0)).LocalRotation = Rotations.FromEuler(0, 0, -35);
        Obstacle(tent, new Vector3(2.6f, 1.8f, 3.2f), new Vector3(0, 0.9f, 0));
        foreach (var (x, z, y) in new[] { (-6f, 10.6f, 0f), (-4.9f, 10.6f, 0f), (-5.45f, 10.6f, 1f) })
            Block(c, $"SupplyCrate{n++:00}", x, z, new Vector3(1f, 1f, 1f), Wood, 0f, y);

        var tower = c.CreateChild("WaterTower", new Vector3(-10f, 0, 0));
        foreach (var (dx, dz) in new[] { (-0.7f, -0.7f), (0.7f, -0.7f), (-0.7f, 0.7f), (0.7f, 0.7f) })
            Part(tower, PrimitiveShape.Cylinder, new Vector3(0.15f, 4f, 0.15f), Rust, new Vector3(dx, 2f, dz));
        Part(tower, PrimitiveShape.Cylinder, new Vector3(2.2f, 1.6f, 2.2f), Color.FromHex("#6a6e58"), new Vector3(0, 4.8f, 0));
        Part(tower, PrimitiveShape.Cone, new Vector3(2.4f, 0.8f, 2.4f), Rust, new Vector3(0, 6f, 0));
        Obstacle(tower, new Vector3(1.8f, 4f, 1.8f), new Vector3(0, 2f, 0));
    }

    private static void BuildTown(Entity town)
    {
        // Ruined buildings around the compound: (x, z, width, depth, height, colour, broken).
        var houses = new (float X, float Z, float W, float D, float H, Color C, bool Broken)[]
        {
            (-20f, -20f, 7f, 6f, 6f, Brick, true), (-8f, -21f, 6f, 5f, 4f, Plaster, false), (9f, -21f, 7f, 5f, 7f, DarkBrick, true),
            (21f, -19f, 6f, 8f, 5f, Concrete, false), (21f, -7f, 5f, 6f, 8f, Brick, true), (20f, 8f, 6f, 7f, 4.5f, Plaster, true),
            (20f, 20f, 7f, 7f, 6.5f, DarkBrick, false), (8f, 21f, 6f, 5f, 5f, Concrete, true), (-8f, 21f, 7f, 5f, 3.5f, Brick, false),
            (-20f, 20f, 6f, 6f, 7.5f, Plaster, true), (-21f, 8f, 5f, 7f, 5f, Concrete, false), (-21f, -7f, 6f, 6f, 4f, DarkBrick, true),
        };
        int n = 0;
        foreach (var hs in houses)
        {
            var b = Block(town, $"Building{n++:00}", hs.X, hs.Z, new Vector3(hs.W, hs.H, hs.D), hs.C);
            // Dark window holes on the faces towards the compound.
            int rows = Math.Max(1, (int)(hs.H / 2.2f));
            for (int r = 0; r < rows; r++)
                for (int w = -1; w <= 1; w++)
                {
                    float y = -hs.H / 2f + 1.4f + r * 2.2f;
                    Part(b, PrimitiveShape.Cube, new Vector3(0.9f, 1.0f, 0.05f), Color.FromHex("#1e1e22"), new Vector3(w * hs.W / 3.5f, y, -Math.Sign(hs.Z) * (hs.D / 2f + 0.01f)));
                    Part(b, PrimitiveShape.Cube, new Vector3(0.05f, 1.0f, 0.9f), Color.FromHex("#1e1e22"), new Vector3(-Math.Sign(hs.X) * (hs.W / 2f + 0.01f), y, w * hs.D / 3.5f));
                }
            if (hs.Broken)
            {
                // A half-fallen upper storey and rubble at its foot.
                Part(b, PrimitiveShape.Cube, new Vector3(hs.W * 0.55f, 1.6f, hs.D * 0.7f), hs.C.Scale(0.85f), new Vector3(-hs.W * 0.2f, hs.H / 2f + 0.8f, 0));
                var rubble = Block(town, $"Rubble{n++:00}", hs.X - Math.Sign(hs.X) * (hs.W / 2f + 1.2f), hs.Z, new Vector3(1.6f, 0.6f, 2.2f), hs.C.Scale(0.7f), 20f);
                Part(rubble, PrimitiveShape.Cube, new Vector3(0.8f, 0.5f, 0.9f), Concrete, new Vector3(0.3f, 0.45f, -0.4f), 0f);
            }
            else
            {
                Part(b, PrimitiveShape.Cube, new Vector3(hs.W + 0.3f, 0.25f, hs.D + 0.3f), hs.C.Scale(0.7f), new Vector3(0, hs.H / 2f + 0.12f, 0));
            }
        }
    }

    private static void BuildProps(Entity props)
    {
        int n = 0;
        // Wrecked cars on the roads.
        foreach (var (x, z, yaw, col) in new[] { (1.5f, -18f, 12f, "#6b2a2a"), (-16f, -1.2f, 80f, "#2f4a5a"), (17f, 1.4f, 100f, "#5a5a3a"), (-1.8f, 17f, -8f, "#3c3c40") })
        {
            var car = Block(props, $"Car{n++:00}", x, z, new Vector3(1.8f, 0.8f, 4f), Color.FromHex(col), yaw, 0.25f);
            Part(car, PrimitiveShape.Cube, new Vector3(1.6f, 0.6f, 2f), Color.FromHex(col).Scale(0.8f), new Vector3(0, 0.7f, -0.2f));
            Part(car, PrimitiveShape.Cube, new Vector3(1.5f, 0.45f, 0.05f), Color.FromHex("#202428"), new Vector3(0, 0.7f, 0.81f));
            foreach (var (wx, wz) in new[] { (-0.85f, 1.3f), (0.85f, 1.3f), (-0.85f, -1.3f), (0.85f, -1.3f) })
                Part(car, PrimitiveShape.Cylinder, new Vector3(0.6f, 0.25f, 0.6f), Color.FromHex("#151515"), new Vector3(wx, -0.4f, wz)).LocalRotation = Rotations.FromEuler(0, 0, 90);
        }
        // Barrels, crates and burnt debris.
        var barrels = new (float X, float Z)[] { (-14f, -14f), (-13.2f, -14.6f), (14.5f, 13.5f), (15f, -14f), (-5f, -14.5f), (6f, 14.8f), (-15f, 5f) };
        foreach (var (x, z) in barrels)
        {
            var bar = Block(props, $"Barrel{n++:00}", x, z, new Vector3(0.7f, 1f, 0.7f), Rust);
            bar.GetComponent<MeshRenderer>()!.Shape = PrimitiveShape.Cylinder;
        }
        foreach (var (x, z, s) in new[] { (13.5f, -15.5f, 1.1f), (-15.5f, 14f, 0.9f), (24f, 0f, 1.2f), (-4f, 25f, 1f), (4f, -25f, 1f), (-25f, -3.5f, 1.1f) })
            Block(props, $"Crate{n++:00}", x, z, new Vector3(s, s, s), Wood, 25f * s);
        // Street lamps that still burn.
        foreach (var (x, z) in new[] { (-4f, -16f), (4f, 16f), (16f, -4f), (-16f, 4f), (-4f, 16f), (4f, -16f) })
        {
            var lamp = props.CreateChild($"Lamp{n++:00}", new Vector3(x, 0, z));
            Part(lamp, PrimitiveShape.Cylinder, new Vector3(0.15f, 4.5f, 0.15f), Steel, new Vector3(0, 2.25f, 0));
            Part(lamp, PrimitiveShape.Sphere, new Vector3(0.45f), Color.FromHex("#ffe2a8"), new Vector3(0, 4.6f, 0), emission: 1f);
            Obstacle(lamp, new Vector3(0.3f, 4.5f, 0.3f), new Vector3(0, 2.25f, 0));
        }
    }

    /// <summary>The build grid: uniquely named slots in rings around the middle (the hero's ground stays free).</summary>
    private static Entity BuildGrid(Entity grid)
    {
        for (int row = -3; row <= 3; row++)
            for (int col = -3; col <= 3; col++)
            {
                if (Math.Max(Math.Abs(row), Math.Abs(col)) < 2) continue;
                var slot = grid.CreateChild($"Slot_{row + 3:00}_{col + 3:00}", new Vector3(col * GridSpacing, 0.07f, row * GridSpacing));
                slot.AddComponent<GridSlot>();
                Part(slot, PrimitiveShape.Cube, new Vector3(2.1f, 0.02f, 2.1f), Color.FromHex("#3f7a5a").WithAlpha(0.55f), emission: 0.2f);
            }
        // Shown only in EDIT mode, by the build-grid editor.
        grid.SetActive(false);
        return grid;
    }

    // Every clip is made at full scale; the mix sets each family's level so that a busy fight (a shot,
    // a death or two, a coin) stays under full scale and the music sits audibly beneath it.
    public const float GunLevel = 0.4f, TurretLevel = 0.32f, ReloadLevel = 0.45f, DeathLevel = 0.32f, EffectLevel = 0.5f;

    private static void BuildSound(Entity e)
    {
        var sfx = e.AddComponent<SSFX>();
        foreach (Vantor.SFX kind in Enum.GetValues<Vantor.SFX>())
        {
            if (kind == Vantor.SFX.ZOMBIE_DEAD) continue;
            sfx.SFXItems.Add(Sound<SfxItem>(e, $"SFX_{kind}", "sfx_" + kind, EffectLevel, i => i.SFX_TYPE = kind));
        }
        sfx.DryFireSFX = Sound<SfxItem>(e, "DryFire", Stockadia.Game.Content.SoundBank.DryFireName, EffectLevel, _ => { });
        for (int i = 1; i <= Stockadia.Game.Content.SoundBank.ZombieDeathCount; i++)
            sfx.SFXZombieDead.Add(Sound<SfxItem>(e, $"ZombieDead{i:00}", $"zombie_death_{i}", DeathLevel, s => s.SFX_TYPE = Vantor.SFX.ZOMBIE_DEAD));
        foreach (Vantor.WEAPONS w in Enum.GetValues<Vantor.WEAPONS>())
        {
            if (w == Vantor.WEAPONS.MINE) continue;
            sfx.GunSFX.Add(Sound<GunSoundItem>(e, $"Gun_{w}", "gun_" + w, GunLevel, g => g.WEAPONS_TYPE = w));
            sfx.TurretGunSFX.Add(Sound<GunSoundItem>(e, $"TurretGun_{w}", "turret_" + w, TurretLevel, g => g.WEAPONS_TYPE = w));
            sfx.ReloadSFX.Add(Sound<GunSoundItem>(e, $"Reload_{w}", "reload_" + w, ReloadLevel, g => g.WEAPONS_TYPE = w));
        }
    }

    /// <summary>A sound item on its own entity with the audio source that plays it.</summary>
    private static T Sound<T>(Entity parent, string name, string clipName, float level, Action<T> setup) where T : SoundItem, new()
    {
        var e = parent.CreateChild(name, Vector3.Zero);
        var source = e.AddComponent<AudioSource>(a => a.Volume = level);
        return e.AddComponent<T>(item => { item.SFX = source; item.ClipName = clipName; setup(item); });
    }

    private static Entity BuildUi(Entity ui)
    {
        UiKit.Canvas(ui);
        var pgui = ui.AddComponent<PGUI>();
        foreach (XGUITypes.GuiPanels kind in Enum.GetValues<XGUITypes.GuiPanels>())
        {
            var panel = ui.CreateChild($"Panel_{kind}", Vector3.Zero);
            // The run opens with the play controls; the rest wait for their moment.
            panel.SetActive(kind == XGUITypes.GuiPanels.CONTROLS || kind == XGUITypes.GuiPanels.MAINGUI);
            pgui.GuiPanels.Add(new XGUIPanelData { PanelType = kind, Panel = panel });
        }
        var playItems = ui.CreateChild("PlayModeItems", Vector3.Zero);
        pgui.PlayModeItems.Add(playItems);
        var main = ui.FindChild($"Panel_{XGUITypes.GuiPanels.MAINGUI}")!;
        pgui.WaveCountLB = Label(main, "WaveCount", AnchorSide.TopLeft, new Vector2(40, -50), 60, TextAlignment.Left, new Color(1f, 0.85f, 0.35f));
        // The kill read-out says what it counts: this wave's kills of its zombies.
        var killCaption = Label(playItems, "KillCaption", AnchorSide.TopLeft, new Vector2(40, -122), 30, TextAlignment.Left, new Color(0.85f, 0.85f, 0.8f));
        killCaption.Text = "KILLS";
        pgui.KillCount = Label(playItems, "KillCount", AnchorSide.TopLeft, new Vector2(150, -120), 44, TextAlignment.Left, Color.White);
        // Coins with their symbol, left of the pause button in the corner.
        var coins = Label(main, "CoinLabel", AnchorSide.TopRight, new Vector2(-205, -50), 56, TextAlignment.Right, new Color(1f, 0.8f, 0.2f));
        coins.Entity.AddComponent<CoinLabel>();
        var coinIcon = UiKit.Anchor(main, "CoinIcon", AnchorSide.TopRight, new Vector2(-160, -50));
        UiKit.Icon(coinIcon, "Icon", Vector3.Zero, Stockadia.Game.Content.Icons.Coin, 60, depth: 2);
        return ui;
    }

    private static UILabel Label(Entity parent, string name, AnchorSide side, Vector2 offset, float size, TextAlignment align, Color color)
    {
        var label = UiKit.Anchored(parent, name, side, offset, size, bold: true, width: 520, align);
        label.Color = color;
        return label;
    }
}
