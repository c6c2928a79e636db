using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Stockadia.Platform.Physics;

/// <summary>Layer numbers and masks (32 layers).</summary>
public static class Layers
{
    public const int Default = 0;
    /// <summary>Objects that ray casts ignore unless asked for explicitly.</summary>
    public const int IgnoreRaycast = 2;
    public const int UI = 5;
    /// <summary>Every layer but IgnoreRaycast.</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycast);
    public const int All = ~0;
    public static int Mask(params int[] layers) { int m = 0; foreach (var l in layers) m |= 1 << l; return m; }
}

/// <summary>What a ray cast hit.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    public Entity Entity => Collider.Entity;
    public string Tag => Collider.Entity.Tag;
}

/// <summary>How a force or torque is applied to a rigid body.</summary>
public enum ForceMode
{
    /// <summary>Newtons over the next physics step (mass matters).</summary>
    Force,
    /// <summary>An instant change of momentum (mass matters).</summary>
    Impulse,
    /// <summary>An instant change of velocity (mass ignored).</summary>
    VelocityChange,
    /// <summary>Acceleration over the next physics step (mass ignored).</summary>
    Acceleration,
}

/// <summary>How a collider takes part in the world.</summary>
internal enum ColliderMode { None, Static, Dynamic, Proxy, Trigger }

/// <summary>
/// Base of the collider shapes. A collider joins the world while it is enabled on an active entity
/// and leaves it when disabled, deactivated or destroyed. It follows its entity's transform.
/// </summary>
public abstract class Collider : Component
{
    private Vector3 _center;
    private bool _isTrigger;

    /// <summary>Centre of the shape in the entity's local space.</summary>
    public Vector3 Center { get => _center; set { _center = value; ShapeChanged(); } }

    /// <summary>A trigger reports overlaps and never blocks; ray casts pass through it.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger == value) return; _isTrigger = value; World?.Reclassify(this); }
    }

    /// <summary>
    /// When cleared, trigger volumes neither see this collider nor (if it is a volume) see anything.
    /// A zombie's body box can opt out so that volumes meet only its aim collider.
    /// </summary>
    public bool TriggerContacts
    {
        get => _triggerContacts;
        set { if (_triggerContacts == value) return; _triggerContacts = value; World?.ListenersChanged(); }
    }
    private bool _triggerContacts = true;

    /// <summary>
    /// The layers this collider meets in trigger contacts, as a volume and as a visitor: a pair is
    /// reported only when each side's mask holds the other's layer (every layer by default).
    /// </summary>
    public int TriggerLayers { get; set; } = Layers.All;

    internal static bool Meet(Collider a, Collider b) =>
        (a.TriggerLayers & (1 << (b.Entity.Layer & 31))) != 0 && (b.TriggerLayers & (1 << (a.Entity.Layer & 31))) != 0;

    // World bookkeeping (owned by PhysicsWorld); a copy of a live collider starts without it.
    [NotCopied] internal PhysicsWorld? World;
    [NotCopied] internal ColliderMode Mode;
    internal int Id;
    internal int Generation;
    internal bool ShapeDirty = true;
    internal bool Moving;                   // has moved or belongs to a mover: pairs with statics count
    [NotCopied] internal RigidBodyShape? Shape;         // the shape used for exact tests
    // The shape this collider tested with as a volume or a mover before it left the world: ours
    // alone (never in a body), so its next time in takes it back resized instead of making one.
    [NotCopied] internal RigidBodyShape? SpareShape;
    [NotCopied] internal Jitter2.Dynamics.RigidBody? Body;
    [NotCopied] internal Rigidbody? Attached;
    internal int SeenVersion = int.MinValue;
    internal Vector3 SeenScale;
    internal JVector WPos;
    internal JQuaternion WRot = JQuaternion.Identity;
    internal JBoundingBox Box;
    internal int CellX0, CellZ0, CellX1 = -1, CellZ1 = -1;
    [NotCopied] internal int[]? Slots;     // its place in the grid bucket of each of its cells
    internal bool SharesBucket;
    internal int Stamp;
    internal int TriggerIndex = -1;
    internal int ListIndex = -1;
    // Whether a component of the entity hears trigger events, cached by the entity's component list.
    [NotCopied] internal int ListenCount = -1;
    [NotCopied] internal Component? ListenLast;
    [NotCopied] internal bool Listens;
    [NotCopied] internal List<(Collider other, int gen)>? Inside;
    // Room the lists of a volume keep for what it may hold at once (see ReserveContacts).
    [NotCopied] internal int ReservedContacts;
    // Where a listening volume's grid hits of this step lie in the world's list of them; the
    // listeners handed to a silent volume this step.
    internal int HitsStart, HitsCount;
    [NotCopied] internal int ArenaRoom;     // the room this volume's reservation added to that list
    internal int CandStamp, CandHead = -1, HitsStamp;
    internal bool HasInside;
    internal int ScratchMark, InsideMark;
    internal int ClassRound;                // the world's count of classifications when this one was last classified

    /// <summary>The shape at the origin, scaled, without the centre offset.</summary>
    internal abstract RigidBodyShape BuildBaseShape(Vector3 scale);

    internal RigidBodyShape BuildShape(Vector3 scale)
    {
        var core = BuildBaseShape(scale);
        var c = _center * scale;
        return c == Vector3.Zero ? core : new TransformedShape(core, (JVector)c);
    }

    /// <summary>Gives a shape of this collider's kind the size it has at this scale; false when it is of another kind.</summary>
    internal abstract bool ResizeBase(RigidBodyShape core, Vector3 scale);

    /// <summary>
    /// The shape at this scale, made from <paramref name="own"/> when it can be: a shape that only this
    /// collider tests with (a volume's or a mover's, never in a body) is resized in place, the same
    /// shape <see cref="BuildShape"/> would make.
    /// </summary>
    internal RigidBodyShape ReshapeOwn(RigidBodyShape? own, Vector3 scale)
    {
        var c = _center * scale;
        if (c == Vector3.Zero)
        {
            if (own != null && own is not TransformedShape && ResizeBase(own, scale)) return own;
        }
        else if (own is TransformedShape t && ResizeBase(t.OriginalShape, scale))
        {
            t.Translation = (JVector)c;
            return t;
        }
        return BuildShape(scale);
    }

    /// <summary>
    /// Makes room in a trigger volume's contact lists for <paramref name="count"/> colliders inside it
    /// at once (a range volume that a whole wave's crowd can walk into), kept while it is switched off,
    /// so the lists never grow in the middle of a fight.
    /// </summary>
    public void ReserveContacts(int count)
    {
        ReservedContacts = Math.Max(ReservedContacts, count);
        if (World is { } w) w.ApplyReserve(this);
        // Switched off (a weapon's range not in hand): its lists and the world's room are made now,
        // so that switching it on in the middle of a fight (a change of weapon) makes none.
        else if (IsTrigger) PhysicsWorld.Of(Runtime.Current)?.ReserveAhead(this);
    }

    protected override void OnEnable() => PhysicsWorld.Of(Runtime.Current)?.Add(this);
    protected override void OnDisable() => World?.Remove(this);

    // A new size or centre: the world rebuilds the shape at its next sync.
    private protected void ShapeChanged()
    {
        ShapeDirty = true;
        World?.Flag(this);
    }

    internal static float MaxAbs(float a, float b) => MathF.Max(MathF.Abs(a), MathF.Abs(b));
    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
}

public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;
    /// <summary>Full extents in local space.</summary>
    public Vector3 Size { get => _size; set { _size = value; ShapeChanged(); } }

    internal override RigidBodyShape BuildBaseShape(Vector3 scale) => new BoxShape(SizeAt(scale));

    internal override bool ResizeBase(RigidBodyShape core, Vector3 scale)
    {
        if (core is not BoxShape box) return false;
        box.Size = SizeAt(scale);
        return true;
    }

    private JVector SizeAt(Vector3 scale)
    {
        var s = Vector3.Abs(_size * scale);
        return new JVector(MathF.Max(s.X, 1e-3f), MathF.Max(s.Y, 1e-3f), MathF.Max(s.Z, 1e-3f));
    }
}

public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;
    public float Radius { get => _radius; set { _radius = value; ShapeChanged(); } }

    internal override RigidBodyShape BuildBaseShape(Vector3 scale) => new SphereShape(RadiusAt(scale));

    internal override bool ResizeBase(RigidBodyShape core, Vector3 scale)
    {
        if (core is not SphereShape sphere) return false;
        sphere.Radius = RadiusAt(scale);
        return true;
    }

    private float RadiusAt(Vector3 scale) => MathF.Max(_radius * MaxAbs(scale), 1e-3f);
}

/// <summary>A capsule along the local Y axis; Height is the total height.</summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f, _height = 2f;
    public float Radius { get => _radius; set { _radius = value; ShapeChanged(); } }
    public float Height { get => _height; set { _height = value; ShapeChanged(); } }

    internal override RigidBodyShape BuildBaseShape(Vector3 scale) => CapsuleFor(_radius, _height, scale);
    internal override bool ResizeBase(RigidBodyShape core, Vector3 scale) => ResizeCapsule(core, _radius, _height, scale);

    internal static RigidBodyShape CapsuleFor(float radius, float height, Vector3 scale)
    {
        var (r, length) = CapsuleAt(radius, height, scale);
        return new CapsuleShape(r, length);
    }

    internal static bool ResizeCapsule(RigidBodyShape core, float radius, float height, Vector3 scale)
    {
        if (core is not CapsuleShape capsule) return false;
        (capsule.Radius, capsule.Length) = CapsuleAt(radius, height, scale);
        return true;
    }

    private static (float Radius, float Length) CapsuleAt(float radius, float height, Vector3 scale)
    {
        float r = MathF.Max(radius * MaxAbs(scale.X, scale.Z), 1e-3f);
        float h = height * MathF.Abs(scale.Y);
        return (r, MathF.Max(h - 2f * r, 0f));
    }
}

/// <summary>
/// A rigid body driven by the simulation: the colliders on its entity become its shapes, and its pose
/// is written back to the entity after every physics step. Moving the entity by hand teleports it.
/// Kinematic bodies do not simulate; their colliders just follow the entity.
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private bool _useGravity = true, _isKinematic;
    [NotCopied] internal Jitter2.Dynamics.RigidBody? Body;
    [NotCopied] internal PhysicsWorld? World;
    internal int SyncedVersion = int.MinValue;
    internal readonly List<Collider> Colliders = new();
    // Velocity and forces set before the body exists are kept until it does.
    private Vector3 _pendingVelocity, _pendingAngular, _pendingForce, _pendingTorque;

    public float Mass
    {
        get => _mass;
        set { _mass = MathF.Max(value, 1e-4f); if (Body != null && Body.Shapes.Count > 0) Body.SetMassInertia(_mass); }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set { _useGravity = value; if (Body != null) Body.AffectedByGravity = value; }
    }

    public bool IsKinematic
    {
        get => _isKinematic;
        set { if (_isKinematic == value) return; _isKinematic = value; World?.RebuildBody(this); }
    }

    // Jitter refuses velocities on a body that is not simulating (no shapes yet, or kinematic).
    private bool Live => Body != null && Body.MotionType == Jitter2.Dynamics.MotionType.Dynamic;

    public Vector3 Velocity
    {
        get => Live ? (Vector3)Body!.Velocity : _pendingVelocity;
        set { if (Live) { Body!.Velocity = value; Body.SetActivationState(true); } else _pendingVelocity = value; }
    }

    public Vector3 AngularVelocity
    {
        get => Live ? (Vector3)Body!.AngularVelocity : _pendingAngular;
        set { if (Live) { Body!.AngularVelocity = value; Body.SetActivationState(true); } else _pendingAngular = value; }
    }

    /// <summary>Adds a force in world axes.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        float dt = Runtime.Current?.Clock.FixedDeltaTime ?? 1f / 60f;
        var dv = Linear(force, mode, dt);
        if (!Live) { _pendingForce += dv; return; }
        Body!.Velocity += (JVector)dv;
        Body.SetActivationState(true);
    }

    /// <summary>Adds a force in the entity's local axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Entity.TransformDirection(force), mode);

    /// <summary>Adds a torque in world axes (treated as acting on a unit inertia scaled by mass).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        float dt = Runtime.Current?.Clock.FixedDeltaTime ?? 1f / 60f;
        var dw = Linear(torque, mode, dt);
        if (!Live) { _pendingTorque += dw; return; }
        Body!.AngularVelocity += (JVector)dw;
        Body.SetActivationState(true);
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Entity.TransformDirection(torque), mode);

    // Every mode becomes a velocity change: deterministic, and the same whether or not the body sleeps.
    private Vector3 Linear(Vector3 v, ForceMode mode, float dt) => mode switch
    {
        ForceMode.Force => v * dt / _mass,
        ForceMode.Impulse => v / _mass,
        ForceMode.Acceleration => v * dt,
        _ => v,
    };

    internal void ApplyPending()
    {
        if (!Live) return;
        if (_pendingVelocity != Vector3.Zero || _pendingForce != Vector3.Zero) Body!.Velocity = (JVector)(_pendingVelocity + _pendingForce);
        if (_pendingAngular != Vector3.Zero || _pendingTorque != Vector3.Zero) Body!.AngularVelocity = (JVector)(_pendingAngular + _pendingTorque);
        _pendingVelocity = _pendingAngular = _pendingForce = _pendingTorque = Vector3.Zero;
    }

    protected override void OnEnable() => PhysicsWorld.Of(Runtime.Current)?.AddBody(this);
    protected override void OnDisable() => World?.RemoveBody(this);
}

/// <summary>
/// Moves its entity with collisions against the solid world (walls, floors, placed items), sliding
/// along what it touches. It is also a capsule collider of its own, so triggers see it.
/// </summary>
public sealed class CharacterController : Collider
{
    private float _radius = 0.5f, _height = 2f;
    public float Radius { get => _radius; set { _radius = value; ShapeChanged(); } }
    public float Height { get => _height; set { _height = value; ShapeChanged(); } }
    /// <summary>Highest ledge the controller climbs without jumping.</summary>
    public float StepOffset { get; set; } = 0.3f;
    /// <summary>Steepest floor, in degrees, that counts as ground.</summary>
    public float SlopeLimit { get; set; } = 45f;
    /// <summary>Gap kept between the capsule and what it touches.</summary>
    public float SkinWidth { get; set; } = 0.02f;

    /// <summary>True when the last move ended standing on ground.</summary>
    public bool IsGrounded { get; private set; }
    public Vector3 Velocity { get; private set; }

    internal override RigidBodyShape BuildBaseShape(Vector3 scale) => CapsuleCollider.CapsuleFor(_radius, _height, scale);
    internal override bool ResizeBase(RigidBodyShape core, Vector3 scale) => CapsuleCollider.ResizeCapsule(core, _radius, _height, scale);

    /// <summary>Moves by a world displacement, stopping at and sliding along solid colliders.</summary>
    public void Move(Vector3 displacement)
    {
        var w = World ?? PhysicsWorld.Of(Runtime.Current);
        var start = Entity.Position;
        if (w == null || !EnabledNow || !float.IsFinite(displacement.X + displacement.Y + displacement.Z))
        {
            if (float.IsFinite(displacement.X + displacement.Y + displacement.Z)) Entity.Position = start + displacement;
            return;
        }
        IsGrounded = w.MoveCharacter(this, displacement);
        float dt = Runtime.Current?.Clock.CurrentDelta ?? 0f;
        Velocity = dt > 0 ? (Entity.Position - start) / dt : Vector3.Zero;
    }
}

/// <summary>Static queries against the running collision world.</summary>
public static class Physics
{
    /// <summary>
    /// The nearest hit along the ray within maxDistance on the masked layers. Trigger volumes are passed
    /// through unless hitTriggers is set (a weapon ray must not stop at a pickup's or turret's range).
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastLayers, bool hitTriggers = false)
    {
        var w = PhysicsWorld.Of(Runtime.Current);
        if (w == null) { hit = default; return false; }
        return w.Raycast(origin, direction, maxDistance, layerMask, hitTriggers, out hit);
    }

    /// <summary>Every hit along the ray, in the order the query finds them (not sorted by distance).</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastLayers, bool hitTriggers = false)
    {
        var w = PhysicsWorld.Of(Runtime.Current);
        if (w == null) return Array.Empty<RaycastHit>();
        var list = new List<RaycastHit>();
        w.RaycastAll(origin, direction, maxDistance, layerMask, hitTriggers, list);
        return list.ToArray();
    }

    /// <summary>As RaycastAll, filling a caller's list (cleared first) without allocating.</summary>
    public static int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastLayers, bool hitTriggers = false)
    {
        results.Clear();
        PhysicsWorld.Of(Runtime.Current)?.RaycastAll(origin, direction, maxDistance, layerMask, hitTriggers, results);
        return results.Count;
    }

    /// <summary>Moves every collider and body to its entity's transform now (after teleporting things).</summary>
    public static void SyncTransforms() => PhysicsWorld.Of(Runtime.Current)?.SyncAll();

    /// <summary>
    /// Makes the room a crowd of movers with this many colliders in all needs to gather anywhere on
    /// the ground (a wave is coming), so that its colliders packing into places they never were
    /// allocate nothing. Kept for good.
    /// </summary>
    public static void ReserveCrowd(int colliders) => PhysicsWorld.Of(Runtime.Current)?.ReserveCrowd(colliders);

    /// <summary>
    /// Makes room for this many more volumes that listen for what enters them (a wave's pickups lying
    /// about), so that one more dropping in the middle of a fight allocates nothing.
    /// </summary>
    public static void ReserveListeningVolumes(int count) => PhysicsWorld.Of(Runtime.Current)?.ReserveColliders(count, listening: true);

    /// <summary>Gravity of the world (default 9.81 m/s² downwards).</summary>
    public static Vector3 Gravity
    {
        get => PhysicsWorld.Of(Runtime.Current)?.Gravity ?? new Vector3(0, -9.81f, 0);
        set { var w = PhysicsWorld.Of(Runtime.Current); if (w != null) w.Gravity = value; }
    }
}
