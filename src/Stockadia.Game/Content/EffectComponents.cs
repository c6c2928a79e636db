using System.Numerics;
using Stockadia.Platform;
using Stockadia.Platform.Physics;
using Stockadia.Platform.Rendering;

namespace Stockadia.Game.Content;

/// <summary>Removes its entity a while after it starts (muzzle flashes, explosions, spent rockets).</summary>
public sealed class MGE_DestroyThisTimed : Component
{
    public float destroyTime = 5f;

    protected override void Start() => Entity.Destroy(Entity, destroyTime);
}

/// <summary>Gives a physical body one randomised push and spin when it starts, as impulses.</summary>
public sealed class MGE_InitialForce : Component
{
    public bool local = true;
    public float x_str = 1f, x_rnd = 0.5f;
    private float x_act;
    public float y_str, y_rnd;
    private float y_act;
    public float z_str, z_rnd;
    private float z_act;
    public float x_torq, x_torq_rnd;
    private float x_tq_act;
    public float y_torq, y_torq_rnd;
    private float y_tq_act;
    public float z_torq, z_torq_rnd;
    private float z_tq_act;
    private Rigidbody? myRB;

    public Vector3 AppliedForce => new(x_act, y_act, z_act);
    public Vector3 AppliedTorque => new(x_tq_act, y_tq_act, z_tq_act);

    protected override void Start()
    {
        myRB = Entity.GetComponent<Rigidbody>();
        x_act = x_str + Rand.Range(-x_rnd, x_rnd);
        y_act = y_str + Rand.Range(-y_rnd, y_rnd);
        z_act = z_str + Rand.Range(-z_rnd, z_rnd);
        x_tq_act = x_torq + Rand.Range(-x_torq_rnd, x_torq_rnd);
        y_tq_act = y_torq + Rand.Range(-y_torq_rnd, y_torq_rnd);
        z_tq_act = z_torq + Rand.Range(-z_torq_rnd, z_torq_rnd);
        if (myRB == null) return;
        if (local)
        {
            myRB.AddRelativeForce(AppliedForce, ForceMode.Impulse);
            myRB.AddRelativeTorque(AppliedTorque, ForceMode.Impulse);
        }
        else
        {
            myRB.AddForce(AppliedForce, ForceMode.Impulse);
            myRB.AddTorque(AppliedTorque, ForceMode.Impulse);
        }
    }
}

/// <summary>Moves its entity at a constant, randomised velocity, along its own axes or the world's.</summary>
public sealed class MGE_MoveThis : Component
{
    public float x_speed, x_rnd, y_speed, y_rnd, z_speed, z_rnd;
    private float x_actual, y_actual, z_actual;
    public bool localMovement = true;

    public Vector3 Velocity => new(x_actual, y_actual, z_actual);

    protected override void Start()
    {
        x_actual = Rand.Range(x_speed - x_rnd, x_speed + x_rnd);
        y_actual = Rand.Range(y_speed - y_rnd, y_speed + y_rnd);
        z_actual = Rand.Range(z_speed - z_rnd, z_speed + z_rnd);
    }

    protected override void Update()
    {
        var step = Velocity * Time.DeltaTime;
        Entity.Position += localMovement ? Entity.TransformDirection(step) : step;
    }
}

/// <summary>Shared copy-making of the two generators: a random template at a random offset and turn.</summary>
internal static class PrefabSpawn
{
    public static Entity? Make(Entity owner, Entity[] createThese, bool parentUnderCreator,
                               float xr, float yr, float zr, float xrr, float yrr, float zrr)
    {
        if (createThese.Length == 0) return null;
        var template = createThese[Rand.Range(0, createThese.Length)];
        var copy = Templates.Create(template, null, owner.Position, owner.Rotation);
        var offset = new Vector3(Rand.Range(-xr, xr), Rand.Range(-yr, yr), Rand.Range(-zr, zr));
        copy.Position += copy.TransformDirection(offset);
        var turn = new Vector3(Rand.Range(-xrr, xrr), Rand.Range(-yrr, yrr), Rand.Range(-zrr, zrr));
        copy.LocalRotation = copy.LocalRotation * Rotations.FromEuler(turn);
        if (parentUnderCreator) copy.SetParent(owner, true);
        return copy;
    }
}

/// <summary>Creates a number of randomly chosen, randomly offset copies of templates when it starts.</summary>
public sealed class MGE_InitialPrefabGenerator : Component
{
    public Entity[] createThese = Array.Empty<Entity>();
    private Entity? justCreated;
    public int createThisMany;
    public bool parentUnderCreator;
    public float x_rnd, y_rnd, z_rnd, x_rot_rnd, y_rot_rnd, z_rot_rnd;

    public Entity? LastCreated => justCreated;

    protected override void Start()
    {
        for (int i = 0; i < createThisMany; i++)
            justCreated = PrefabSpawn.Make(Entity, createThese, parentUnderCreator, x_rnd, y_rnd, z_rnd, x_rot_rnd, y_rot_rnd, z_rot_rnd);
    }
}

/// <summary>Creates one random copy at a fixed interval (the surplus carries over), optionally stopping after a while.</summary>
public sealed class MGE_ContinuousPrefabGenerator : Component
{
    public Entity[] createThese = Array.Empty<Entity>();
    public float createTimeIntervals;
    public float stopAfter = -1f;
    private float time, totalTime;
    private bool stop;
    private Entity? justCreated;
    public bool parentUnderCreator;
    public float x_rnd, y_rnd, z_rnd, x_rot_rnd, y_rot_rnd, z_rot_rnd;

    public Entity? LastCreated => justCreated;
    public bool Stopped => stop;

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        time += dt;
        totalTime += dt;
        if (stopAfter > 0 && totalTime > stopAfter) stop = true;
        if (time > createTimeIntervals && !stop)
        {
            justCreated = PrefabSpawn.Make(Entity, createThese, parentUnderCreator, x_rnd, y_rnd, z_rnd, x_rot_rnd, y_rot_rnd, z_rot_rnd);
            time -= createTimeIntervals;
        }
    }
}

/// <summary>A colour key of a gradient.</summary>
[Serializable]
public readonly record struct GradientKey(float Time, Color Color);

/// <summary>A colour gradient over 0..1, linear between its keys and held beyond the ends.</summary>
[Serializable]
public sealed class Gradient
{
    public List<GradientKey> Keys = new();

    public Gradient() { }
    public Gradient(params GradientKey[] keys) => Keys = keys.OrderBy(k => k.Time).ToList();

    public Color Evaluate(float t)
    {
        if (Keys.Count == 0) return Color.White;
        if (t <= Keys[0].Time) return Keys[0].Color;
        for (int i = 1; i < Keys.Count; i++)
        {
            if (t > Keys[i].Time) continue;
            var a = Keys[i - 1]; var b = Keys[i];
            float span = b.Time - a.Time;
            return span <= 0 ? b.Color : Color.Lerp(a.Color, b.Color, (t - a.Time) / span);
        }
        return Keys[^1].Color;
    }
}

/// <summary>Runs a colour gradient over one material of its entity's renderers.</summary>
public sealed class MGE_MaterialGradient : Component
{
    public Gradient myGradient = new();
    public int targetMaterialSlot;
    public float speed = 1f;
    public bool tintColor = true;
    public bool mainColor;
    public bool loop;
    public bool resetTimeOnActivation;
    private float time;
    private Color curColor;

    public float CurrentTime => time;
    public Color CurrentColor => curColor;

    protected override void OnEnable()
    {
        if (resetTimeOnActivation) time = 0f;
    }

    protected override void Start() => Apply();

    // A copy's part shares its template's material until it is changed: the part gets one of its own
    // when the copy is made (with the wave, ahead of play) rather than in its first frame.
    protected override void OnCopied()
    {
        if (targetMaterialSlot == 0) _ = GetComponent<MeshRenderer>()?.Material;
    }

    protected override void Update()
    {
        time += Time.DeltaTime * speed;
        Apply();
        if (loop && time >= 1f) time -= 1f;
    }

    private void Apply()
    {
        curColor = myGradient.Evaluate(time);
        // The slot is a material of the entity's renderer, not another renderer; ours carry one material (slot 0).
        var renderer = GetComponent<MeshRenderer>();
        if (renderer == null || targetMaterialSlot != 0) return;
        var mat = renderer.Material;
        if (tintColor) mat.SetColor("_TintColor", curColor);
        if (mainColor) mat.SetColor("_Color", curColor);
    }
}

/// <summary>Keeps a health bar drawn in the scene turned towards the main camera.</summary>
public sealed class LookAtPowerBar : Component
{
    protected override void Update()
    {
        var cam = Camera.Main;
        if (cam == null) return;
        var to = cam.Entity.Position - Entity.Position;
        if (to.LengthSquared() < 1e-8f) return;
        Entity.Rotation = Rotations.LookRotation(to, Vector3.UnitY);
    }
}
