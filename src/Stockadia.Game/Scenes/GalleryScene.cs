/*
 * Sets up a lit stage with a turntable, a camera and on-screen labels, then cycles models over it
 * so that looks, animations and sounds can be checked. GalleryScene.Build wires its references
 * into a GalleryDirector, which makes the slide list in Awake and shows slide 0. From then on
 * Update reads input, ages and turns the current slide, eases the camera and calls Show when a key
 * or the timer asks for it. Show swaps the model, runs the slide's setup on it and lets Frame
 * choose the camera's goal. Turret and door slides get small helper components that keep their
 * joints moving.
 */
using Stockadia.Game.Zombies;
using System.Numerics;
using Stockadia.Game.Content;
using Stockadia.Game.UI;
using Stockadia.Platform;
using Stockadia.Platform.Animation;
using Stockadia.Platform.Audio;
using Stockadia.Platform.Rendering;
using Stockadia.Platform.UI;
using Vantor;
using XGUITypes;

namespace Stockadia.Game.Scenes;

/// <summary>
/// The review scene: every model in turn on a turntable, each animation parameter of the hero and
/// the zombies in turn, named on screen, and every sound on a key. Slides advance on their own
/// (1.5 s by default) or with left/right (the "MoveX" axis, or the actions "GalleryNext"/"GalleryPrev");
/// up/down (the "MoveY" axis, or "GallerySoundNext"/"GallerySoundPrev") play the sounds of the bank one
/// by one, "Fire" plays the current one again, and "Pause" (or "GalleryPause") holds the slide.
/// </summary>
public static class GalleryScene
{
    public static void Build(Scene scene)
    {
        // The camera looks at the models' fronts (they face +Z) from three-quarters; the director frames each one.
        var cam = scene.CreateEntity("Main Camera");
        // The director's _camPos and _camTarget start with these same values, but its first Show
        // replaces them, so the camera glides from here to the first slide's framing.
        cam.Position = new Vector3(2.2f, 2.0f, 4.6f);
        cam.LookAt(new Vector3(0, 0.95f, 0));
        var camera = cam.AddComponent<Camera>(c => { c.FieldOfView = 42f; c.Background = new Color(0.42f, 0.5f, 0.58f); });
        var sun = scene.CreateEntity("Sun");
        sun.AddComponent<DirectionalLight>(l => l.Intensity = 1.05f);
        sun.LookAt(new Vector3(-0.45f, -1f, 0.6f));
        scene.CreateEntity("RenderSettings").AddComponent<RenderSettings>(r =>
        {
            r.Ambient = new Color(0.42f, 0.44f, 0.48f); r.FogStart = 14f; r.FogEnd = 45f;
            r.FogColor = new Color(0.42f, 0.5f, 0.58f); r.Sky = r.FogColor;
            // A hundredth above the turntable entity's own height of 0.06, so shadows are drawn on
            // the disc and not under it. Change the two together.
            r.ShadowPlaneY = 0.07f; // the top of the turntable
        });

        var stage = scene.CreateEntity("GalleryStage");
        ModelKit.Part(stage, PrimitiveShape.Plane, new Vector3(40f, 1f, 40f), Vector3.Zero, Palette.Ground);
        ModelKit.Cyl(stage, 3.2f, 0.06f, new Vector3(0, 0.03f, 0), Palette.ConcreteDark);
        // Wider but lower than the grey disc, so only its rim shows.
        ModelKit.Cyl(stage, 3.36f, 0.04f, new Vector3(0, 0.02f, 0), Palette.Hazard);
        // A few props behind the turntable give the lighting and the scale something to read against.
        Place(scene, Models.HouseWall(), new Vector3(-3.5f, 0, -7f), 10f);
        Place(scene, Models.Tree(1), new Vector3(4.5f, 0, -8.5f), 0f);
        Place(scene, Models.Barrel(), new Vector3(3.2f, 0, -4.2f), 0f);
        Place(scene, Models.Crate(), new Vector3(-3.6f, 0, -3.4f), 20f);

        var table = scene.CreateEntity("Turntable");
        table.LocalPosition = new Vector3(0, 0.06f, 0);
        // Must run before BuildLabels, whose icon sheet refers to the sprites by name.
        Icons.RegisterAll();
        var gallery = scene.CreateEntity("Gallery");
        // The director looks for its AudioSource on its own entity, so this one has to sit on the
        // same entity; without it sounds are still looked up but not heard.
        gallery.AddComponent<AudioSource>(a => a.OutputGroup = "Sfx");
        var dir = gallery.AddComponent<GalleryDirector>();
        // The director reads these references in Awake through Show. It null-checks them, so one
        // that is set too late costs no exception, but the first slide would miss its turntable or
        // its texts.
        dir.Turntable = table;
        dir.View = camera;
        BuildLabels(scene, dir);
    }

    private static void BuildLabels(Scene scene, GalleryDirector dir)
    {
        var root = UiKit.Root(scene);
        dir.TitleLabel = Label(root, "Title", AnchorSide.Top, new Vector2(0, -70), 64, true, 1800);
        dir.CaptionLabel = Label(root, "Caption", AnchorSide.Top, new Vector2(0, -145), 44, false, 1800);
        dir.CaptionLabel.Color = Palette.Hazard;
        dir.SoundText = Label(root, "Sound", AnchorSide.BottomLeft, new Vector2(40, 90), 34, false, 1400, TextAlignment.Left);
        var help = Label(root, "Help", AnchorSide.BottomLeft, new Vector2(40, 40), 26, false, 1800, TextAlignment.Left);
        help.Text = "LEFT/RIGHT model   UP/DOWN sound   SPACE replay sound   P pause";
        help.Color = new Color(0.85f, 0.85f, 0.8f, 0.85f);
        dir.CounterLabel = Label(root, "Counter", AnchorSide.TopRight, new Vector2(-40, -40), 30, false, 400, TextAlignment.Right);

        // The icon sheet, shown on its own slide: every sprite the interface uses, with its name.
        var sheet = UiKit.Anchor(root, "IconSheet", AnchorSide.Center, Vector2.Zero);
        UiKit.Sprite(sheet, new Vector2(1820, 680), new Color(0.08f, 0.09f, 0.1f, 0.88f), depth: -1, roundness: 0.05f);
        var names = Icons.DrawAll().Select(i => i.Name).ToList();
        const int perRow = 10; const float cellW = 175f, cellH = 150f;
        // Rounds up so that a part-filled last row counts: 23 names give (23 + 9) / 10 = 3 rows.
        int rows = (names.Count + perRow - 1) / perRow;
        for (int i = 0; i < names.Count; i++)
        {
            var n = names[i];
            // Centres the grid on the sheet. Columns run from -4.5 to 4.5 cells, so the first
            // stands at -787.5. With three rows the first is at 1 * 150 - 40 = 110 and the last at
            // -190. The division i / perRow must stay an integer one, as it gives the row number.
            var at = new Vector3((i % perRow - (perRow - 1) / 2f) * cellW, ((rows - 1) / 2f - i / perRow) * cellH - 40f, 0);
            var cell = UiKit.Icon(sheet, n, at, n, 96).Entity;
            var text = UiKit.Text(cell, "Name", n.Replace("icon_", ""), new Vector2(0, -62), 17, Color.White, depth: 0);
            text.Width = cellW; text.Height = 24;
        }
        // Hidden until Show reaches the slide whose title is IconsTitle.
        sheet.SetActive(false);
        dir.IconSheet = sheet;
    }

    private static UILabel Label(Entity root, string name, AnchorSide side, Vector2 offset, float size, bool bold, float width,
                                 TextAlignment align = TextAlignment.Center) =>
        UiKit.Anchored(root, name, side, offset, size, bold, width, align);

    private static void Place(Scene scene, Entity model, Vector3 pos, float yaw)
    {
        scene.Add(model);
        model.LocalPosition = pos;
        model.LocalRotation = Rotations.Yaw(yaw);
    }
}

/// <summary>One slide of the gallery: a model, what it shows and for how long.</summary>
public sealed record GallerySlide(string Title, string Animation, Func<Entity> Make, Action<Entity>? Setup = null,
                                  float Duration = 0f, string? Sound = null, float FrameRadius = 0f);

/// <summary>Runs the gallery: builds the slides, shows one at a time and plays sounds on request.</summary>
public sealed class GalleryDirector : Component
{
    public const string NextAction = "GalleryNext", PrevAction = "GalleryPrev", SoundNextAction = "GallerySoundNext",
        SoundPrevAction = "GallerySoundPrev", PauseAction = "GalleryPause";

    /// <summary>
    /// Parent of the shown model; when null, Show hangs the model on the director's own entity and
    /// nothing turns.
    /// </summary>
    public Entity? Turntable;
    /// <summary>The camera that frames each model (moved smoothly towards the framing of the slide).</summary>
    public Camera? View;
    public UILabel? TitleLabel, CaptionLabel, SoundText, CounterLabel;
    /// <summary>Shown during the icons slide.</summary>
    public Entity? IconSheet;
    /// <summary>
    /// Used for slides whose Duration is 0; a positive Duration takes its place.
    /// </summary>
    public float SlideSeconds = 1.5f;
    public float TurnDegreesPerSecond = 35f;
    public bool AutoAdvance = true;
    /// <summary>Play each slide's own sound as it comes up (shots, deaths, pickups).</summary>
    public bool PlaySlideSounds = true;

    [NotCopied] private List<GallerySlide> _slides = new();
    [NotCopied] private Entity? _model;
    /// <summary>
    /// Both start at -1, meaning nothing shown or played yet, so the first step forward through the
    /// sounds lands on clip 0.
    /// </summary>
    private int _index = -1, _soundIndex = -1;
    /// <summary>
    /// _t is the time in seconds since the current slide came up. The two stick values are last
    /// frame's axes, kept so that a held stick counts as one press.
    /// </summary>
    private float _t, _angle, _lastStick, _lastStickY;
    [NotCopied] private AudioSource? _audio;
    private Vector3 _camTarget = new(0, 0.95f, 0), _camPos = new(2.2f, 2.0f, 4.6f);
    /// <summary>
    /// Direction from the look-at point towards the camera, a little to the side and above. Its
    /// length must be 1, because Frame multiplies it by a distance.
    /// </summary>
    private static readonly Vector3 ViewDir = Vector3.Normalize(new Vector3(0.43f, 0.2f, 0.88f));
    /// <summary>
    /// The yaw at which a model facing +Z looks straight at the camera: atan2(0.43, 0.88), about 26
    /// degrees. Normalizing does not change it, since only the ratio counts.
    /// </summary>
    private static readonly float ViewYaw = MathF.Atan2(ViewDir.X, ViewDir.Z) * Rotations.Rad2Deg;

    public IReadOnlyList<GallerySlide> Slides => _slides;
    public int Index => _index;
    /// <summary>
    /// Null before the first Show and when there are no slides, so callers need no range check of
    /// their own.
    /// </summary>
    public GallerySlide? Current => _index >= 0 && _index < _slides.Count ? _slides[_index] : null;
    public Entity? Model => _model;
    /// <summary>The big label: the model's name.</summary>
    public string Title => Current?.Title ?? "";
    /// <summary>The smaller label: the animation or state shown.</summary>
    public string Caption => Current?.Animation ?? "";
    /// <summary>The last sound played by key, shown on screen.</summary>
    public string SoundLabel { get; private set; } = "";
    /// <summary>The clip played last (by key or by a slide).</summary>
    public AudioClip? LastPlayed { get; private set; }

    protected override void Awake()
    {
        // The order matters: Show may play the first slide's sound, which needs _audio, and it
        // returns at once while _slides is empty.
        _audio = GetComponent<AudioSource>();
        _slides = BuildSlides();
        Show(0);
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        var input = Runtime.Current?.Input;
        if (input != null)
        {
            float stick = input.Axis("MoveX");
            // Fires only on the frame the axis crosses 0.5. Going from 0.3 to 0.8 moves one slide;
            // staying at 0.8 does nothing more until the stick has come back to 0.5 or below.
            bool right = input.WasPressed(NextAction) || (stick > 0.5f && _lastStick <= 0.5f);
            bool left = input.WasPressed(PrevAction) || (stick < -0.5f && _lastStick >= -0.5f);
            _lastStick = stick;
            // Pausing stops only the automatic advance; the turntable, the camera and the stepping
            // by hand go on.
            if (input.WasPressed(PauseAction)) AutoAdvance = !AutoAdvance;
            if (right) Show(_index + 1);
            else if (left) Show(_index - 1);
            float stickY = input.Axis("MoveY");
            if (input.WasPressed(SoundNextAction) || (stickY > 0.5f && _lastStickY <= 0.5f)) PlaySoundStep(+1);
            if (input.WasPressed(SoundPrevAction) || (stickY < -0.5f && _lastStickY >= -0.5f)) PlaySoundStep(-1);
            _lastStickY = stickY;
            if (input.WasPressed("Fire") && LastPlayed != null) Play(LastPlayed.Name);
            if (input.WasPressed("Pause")) AutoAdvance = !AutoAdvance;
        }
        // Added after the input, so a slide chosen this frame starts its count with this frame's
        // time.
        _t += dt;
        // Each slide starts turned a little away from the camera and swings slowly past the front.
        _angle = ViewYaw - 30f + TurnDegreesPerSecond * _t;
        // The turn starts near -4 degrees (26 - 30) and at 35 degrees a second faces the camera
        // after about 0.86 s, well inside the default 1.5 s slide. Raising the offset or lowering
        // the speed can make short slides end before the front is seen.
        if (Turntable != null) Turntable.LocalRotation = Rotations.Yaw(_angle);
        if (View != null)
        {
            // Exponential easing, so the glide takes the same time at any frame rate: at 60 frames
            // a second each frame covers about 9.5% of the remaining way, and after half a second
            // about 95% is done.
            float k = 1f - MathF.Exp(-6f * dt);
            var e = View.Entity;
            e.Position = Vector3.Lerp(e.Position, _camPos, k);
            // The position eases but the look-at point does not, so on a slide change the aim
            // jumps to the new height at once.
            e.LookAt(_camTarget);
        }
        var cur = Current;
        // _t keeps growing while paused, so resuming after the slide's time is up moves on in this
        // same frame.
        if (cur != null && AutoAdvance && _t >= (cur.Duration > 0 ? cur.Duration : SlideSeconds)) Show(_index + 1);
    }

    /// <summary>Shows slide i (wrapping around), replacing the model on the turntable.</summary>
    public void Show(int i)
    {
        // Also guards the modulo below against a division by zero.
        if (_slides.Count == 0) return;
        // The remainder of a negative number is negative in C#, hence the second step: with 5
        // slides, -1 gives -1 + 5 = 4, the last one, and 5 gives 0.
        _index = ((i % _slides.Count) + _slides.Count) % _slides.Count;
        _t = 0;
        if (_model != null) Entity.Destroy(_model);
        var s = _slides[_index];
        var template = s.Make();
        _model = Templates.Create(template, Turntable ?? Entity, Vector3.Zero, Quaternion.Identity, false);
        // Runs before Frame because a setup may lift the model (a weapon to 1.2, for example), and
        // the framing follows the model's height as it then stands.
        s.Setup?.Invoke(_model);
        Frame(_model, s.FrameRadius);
        // Compares the title, so the icon slide must go on using IconsTitle.
        IconSheet?.SetActive(s.Title == IconsTitle);
        Runtime.Current?.Log.Info($"Gallery: {s.Title} - {s.Animation}");
        if (PlaySlideSounds && s.Sound != null) Play(s.Sound);
        if (TitleLabel != null) TitleLabel.Text = s.Title;
        if (CaptionLabel != null) CaptionLabel.Text = s.Animation;
        if (CounterLabel != null) CounterLabel.Text = $"{_index + 1} / {_slides.Count}";
    }

    private void Frame(Entity model, float radiusOverride)
    {
        // Fit the model's bounding sphere into the view (effects grow, so they give their own size).
        var (min, max) = ModelKit.Bounds(model);
        // Taken to world space so that the height of the turntable and any lift by the setup
        // count.
        var centre = model.TransformPoint((min + max) * 0.5f);
        // Half the diagonal of the bounding box, at least 0.5, so a tiny model does not pull the
        // camera in too close.
        float radius = radiusOverride > 0 ? radiusOverride : MathF.Max(0.5f, (max - min).Length() * 0.5f);
        float fov = (View?.FieldOfView ?? 42f) * Rotations.Deg2Rad;
        // The distance at which the radius fills half the view angle, with 60% to spare. For a
        // radius of 1 and 42 degrees: 1 / tan(21) * 1.6 is about 4.2. A radius of 0.5 would give
        // 2.1 and is held at 2.6.
        float dist = MathF.Max(2.6f, radius / MathF.Tan(fov * 0.5f) * 1.6f);
        // Only the height follows the model; x and z stay on the turntable's axis, so a lopsided
        // model does not drag the view sideways as it turns.
        _camTarget = new Vector3(0, MathF.Max(0.5f, centre.Y), 0);
        _camPos = _camTarget + ViewDir * dist + new Vector3(0, 0.4f, 0);
    }

    /// <summary>Plays the next or previous clip of the sound bank and names it on screen.</summary>
    public void PlaySoundStep(int step)
    {
        var names = Sounds.Bank.Names.ToArray();
        // Wraps both ways like Show: stepping back from clip 0 gives the last clip.
        _soundIndex = ((_soundIndex + step) % names.Length + names.Length) % names.Length;
        Play(names[_soundIndex]);
        // Set only here, so the label names the last sound chosen by key even after a slide has
        // played its own.
        SoundLabel = $"Sound {_soundIndex + 1}/{names.Length}: {names[_soundIndex]}";
        if (SoundText != null) SoundText.Text = SoundLabel;
    }

    private void Play(string clipName)
    {
        var clip = Sounds.Bank.Get(clipName);
        // An unknown name is passed over in silence, and LastPlayed keeps the earlier clip for
        // "Fire" to repeat.
        if (clip == null) return;
        LastPlayed = clip;
        if (_audio == null) return;
        _audio.Clip = clip;
        _audio.Play();
    }

    // ------------------------------------------------------------------ the slides

    public const string IconsTitle = "Icons";

    private static List<GallerySlide> BuildSlides()
    {
        var list = new List<GallerySlide>();
        // Runs parallel to Models.HeldWeapons by index, so a weapon added there needs its stance
        // at the same place here, or the loop reads past the end. RIFLE stands twice because two
        // weapons share that stance.
        string[] stances = { "GUN", "SHOTGUN", "RIFLE", "RIFLE", "ROCKET", "MACHINGUN" };
        for (int i = 0; i < Models.HeldWeapons.Length; i++)
        {
            // Copied into locals of the loop body because the setup runs later, when the slide is
            // shown; a lambda using i itself would see its final value.
            var kind = Models.HeldWeapons[i]; var stance = stances[i];
            list.Add(new($"Hero - {kind}", stance, Models.Hero, e => HeroSetup(e, kind, stance), Sound: "gun_" + kind));
        }
        list.Add(new("Hero - RIFLE", "posY 1 (walk forward)", Models.Hero, e => HeroSetup(e, WEAPONS.RIFLE, "RIFLE", posY: 1f)));
        list.Add(new("Hero - RIFLE", "posX 1 (strafe right)", Models.Hero, e => HeroSetup(e, WEAPONS.RIFLE, "RIFLE", posX: 1f)));
        list.Add(new("Hero - SHOTGUN", "RELOAD", Models.Hero, e => HeroSetup(e, WEAPONS.SHOTGUN, "SHOTGUN", reload: true), 2f, "reload_SHOTGUN"));

        // Each zombie type gets one slide for every name in this list, so a name added here adds
        // as many slides as there are types.
        var zombieAnims = new List<string> { ZombieStates.EmergeState };
        zombieAnims.AddRange(ZombieStates.Gaits); zombieAnims.AddRange(ZombieStates.Attacks);
        zombieAnims.AddRange(ZombieStates.Damages); zombieAnims.Add("SCREAM"); zombieAnims.AddRange(ZombieStates.Deaths);
        int n = 0;
        foreach (var type in Enum.GetValues<ZOMBIE_TYPE>())
        {
            foreach (var anim in zombieAnims)
            {
                // n runs on across the types, so the head variants keep cycling instead of
                // starting over with each type.
                int v = n++ % Models.ZombieVariants;
                var t = type; var a = anim;
                // Death sounds take their number from the last character of the state's name, so
                // DEATH02 plays zombie_death_2; a death state must therefore end in a digit.
                // Groans follow the head variant.
                string? sound = a.StartsWith("DEATH") ? "zombie_death_" + (a[^1] - '0') : a is "SCREAM" or "ATTACK02" ? "zombie_groan_" + (v + 1) : null;
                // The title counts parts from 1 while Models.Zombie gets them from 0: when v is 1
                // it reads head 2, body 3, legs 1 and the call gets 1, 2, 0.
                list.Add(new($"Zombie {t} (head {v + 1}, body {(v + 1) % 3 + 1}, legs {(v + 2) % 3 + 1})", a,
                    () => Models.Zombie(t, v, (v + 1) % 3, (v + 2) % 3), e => ZombieSetup(e, a),
                    a == ZombieStates.EmergeState ? 2.4f : a.StartsWith("DEATH") ? 2f : 0f, sound));
            }
        }
        foreach (var type in Enum.GetValues<ZOMBIE_TYPE>())
        {
            var t = type;
            list.Add(new($"Boss {t}", "WALK01", () => Models.Boss(t), e => ZombieSetup(e, "WALK01")));
            list.Add(new($"Boss {t}", "ATTACK02", () => Models.Boss(t), e => ZombieSetup(e, "ATTACK02"), 1.8f, "zombie_groan_3"));
        }
        foreach (var w in Enum.GetValues<WEAPONS>())
        {
            var k = w;
            list.Add(new($"Weapon {k}", "AIM and Muzzle", () => Models.Weapon(k), e => e.LocalPosition = new Vector3(0, 1.2f, 0),
                Sound: k == WEAPONS.MINE ? "explosion" : "gun_" + k));
        }
        foreach (var item in Enum.GetValues<GameItems>())
        {
            var k = item;
            // Null for an item that is no turret; caption, duration and sound below all depend on
            // it.
            var gun = Models.TurretGunKind(k);
            list.Add(new($"Item {k}", gun != null ? "turning head" : k == GameItems.DOOR_V1 ? "door opening" : "placed",
                () => Models.Item(k), e => ItemSetup(e), gun != null || k == GameItems.DOOR_V1 ? 2f : 0f,
                gun != null ? "turret_" + gun : "sfx_ITEM_BUILD"));
        }
        list.Add(new("Electric field", "arcs", Models.ElectricField, Sound: "sfx_POWER_UP"));
        list.Add(new("Ammunition box", "pickup", Models.AmmoBox, Sound: "sfx_AMMO_PICKUP"));
        list.Add(new("Health box", "pickup", Models.HealthBox, Sound: "sfx_POWER_UP"));
        list.Add(new("Coin", "pickup", Models.Coin, Sound: "sfx_COIN_COLLECT"));
        list.Add(new("Drone - ammunition", "rotors", Models.DroneAmmo, e => e.LocalPosition = new Vector3(0, 1.6f, 0), Sound: "sfx_DRONE_CALL"));
        list.Add(new("Drone - health", "rotors", Models.DroneHeart, e => e.LocalPosition = new Vector3(0, 1.6f, 0), Sound: "sfx_DRONE_CALL"));
        list.Add(new("Muzzle flash", "effect", Models.MuzzleFlash, e => EffectSetup(e, 1.3f), Sound: "gun_RIFLE", FrameRadius: 0.6f));
        list.Add(new("Blood hit", "effect", Models.BloodHit, e => EffectSetup(e, 1.2f), FrameRadius: 0.9f));
        list.Add(new("Explosion", "effect", Models.Explosion, e => EffectSetup(e, 0.2f), 2f, "explosion", FrameRadius: 2.2f));
        foreach (var p in Enum.GetValues<PropKind>())
        {
            var k = p;
            list.Add(new($"Prop {k}", "map prop", () => Models.Prop(k)));
        }
        // An entity without a model leaves the turntable empty behind the icon sheet.
        list.Add(new(IconsTitle, "interface sprites", () => new Entity("NoModel"), Duration: 4f, Sound: "ui_click"));
        return list;
    }

    private static void HeroSetup(Entity hero, WEAPONS kind, string stance, float posX = 0, float posY = 0, bool reload = false)
    {
        var a = hero.GetComponent<Animator>()!;
        // Sets every stance flag, not just the wanted one, so exactly the matching one is on,
        // whatever the animator's defaults.
        foreach (var s in HeroPoser.StanceParams) a.SetBool(s, s == stance);
        a.SetFloat("posX", posX); a.SetFloat("posY", posY);
        a.SetBool("RELOAD", reload);
        hero.GetComponent<HeroLook>()?.ShowWeapon(kind);
    }

    private static void ZombieSetup(Entity z, string anim)
    {
        // The state machine starts every zombie in its emergence; other slides skip straight past it.
        var a = z.GetComponent<Animator>()!;
        if (anim == ZombieStates.EmergeState) { a.Play(ZombieStates.EmergeState); return; }
        // Idle comes first, then the flag, so that the animation asked for starts from idle and
        // not after the emergence.
        a.Play(ZombieStates.Idle);
        a.SetBool(anim, true);
    }

    private static void ItemSetup(Entity item)
    {
        var look = item.GetComponent<ItemLook>();
        if (look == null) return;
        // Item looks without these joints get no helper and simply stand on the turntable.
        if (look.HandJoint != null) item.AddComponent<GalleryTurretSweep>(s => s.Look = look);
        if (look.DoorLeaf != null) item.AddComponent<GalleryDoorCycle>(s => s.Look = look);
    }

    private static void EffectSetup(Entity fx, float height)
    {
        fx.LocalPosition = new Vector3(0, height, 0);
        // A burst that ended and destroyed itself would leave the turntable empty for the rest of
        // the slide, so it is made to repeat instead.
        foreach (var b in fx.GetComponentsInChildren<EffectBurst>()) { b.Loop = true; b.DestroyWhenDone = false; }
    }
}

/// <summary>Swings a turret's head and gun back and forth so its joints can be reviewed.</summary>
public sealed class GalleryTurretSweep : Component
{
    public ItemLook? Look;
    private float _t;

    protected override void Update()
    {
        _t += Time.DeltaTime;
        if (Look?.HandJoint == null || Look.WeaponCursor == null) return;
        // Swings 60 degrees to each side in about 3.9 s, while the gun below pitches 12 degrees in
        // about 2.7 s; the unequal periods show many joint combinations.
        Look.HandJoint.LocalRotation = Rotations.Yaw(60f * MathF.Sin(_t * 1.6f));
        Look.WeaponCursor.LocalRotation = Rotations.FromEuler(-12f * MathF.Sin(_t * 2.3f), 0, 0);
        // On for the last 0.6 s of every 2 s, so a turret's 2 s slide shows it once.
        Look.ReloadAnm?.SetActive(_t % 2f > 1.4f);
    }
}

/// <summary>Slides the door leaf open and shut.</summary>
public sealed class GalleryDoorCycle : Component
{
    public ItemLook? Look;
    private float _t;
    private Vector3 _closed;
    private bool _init;

    protected override void Update()
    {
        if (Look?.DoorLeaf == null) return;
        // The shut position is read once, before the first move. Each frame is offset from it and
        // not from the current position, or the door would drift away.
        if (!_init) { _closed = Look.DoorLeaf.LocalPosition; _init = true; }
        _t += Time.DeltaTime;
        // Runs smoothly from 0 (shut) through 1 (open) at 1 s and back to 0 at 2 s, which is one
        // full cycle in a door's 2 s slide.
        float open = 0.5f - 0.5f * MathF.Cos(_t * MathF.PI);
        Look.DoorLeaf.LocalPosition = _closed + new Vector3(Look.DoorOpenOffset * open, 0, 0);
    }
}
