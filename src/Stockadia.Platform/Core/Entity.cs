using System.Numerics;

namespace Stockadia.Platform;

/// <summary>
/// A thing in the world: name, tag, layer, active flag, place in a hierarchy, a transform and
/// components. An entity outside any scene is a template (inactive by construction); creating from
/// it makes a deep copy inside a scene.
/// </summary>
public sealed class Entity
{
    private readonly List<Entity> _children = new();
    internal readonly List<Component> ComponentList = new();

    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Entity? _parent;
    private bool _activeSelf = true;

    // Cached world transform; recomputed lazily when this or any ancestor moved.
    private Matrix4x4 _world = Matrix4x4.Identity;
    private bool _worldDirty = true;

    /// <summary>Creates a detached entity (a template until it is added to a scene).</summary>
    public Entity(string name = "Entity") => Name = name;

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    /// <summary>Physics layer 0..31.</summary>
    public int Layer { get; set; }

    /// <summary>The scene this entity lives in; null for templates and destroyed entities.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>False once the entity has been destroyed (at the end of the frame it was destroyed in).</summary>
    public bool IsAlive { get; internal set; } = true;

    /// <summary>True while a destruction is queued for the end of this frame.</summary>
    public bool IsDestroying { get; internal set; }

    /// <summary>Kept across scene loads.</summary>
    public bool KeepAcrossLoads { get; set; }

    public Entity? Parent => _parent;
    public ListView<Entity> Children => new(_children);
    public int ChildCount => _children.Count;
    public Entity GetChild(int index) => _children[index];
    public ListView<Component> Components => new(ComponentList);

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself, all ancestors active, and part of a scene.</summary>
    public bool ActiveInHierarchy { get; private set; }

    /// <summary>Root of this entity's hierarchy.</summary>
    public Entity Root { get { var e = this; while (e._parent != null) e = e._parent; return e; } }

    // ---------------------------------------------------------------- transform

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    /// <summary>Local Euler angles in degrees (pitch X, yaw Y, roll Z), read back in 0..360.</summary>
    public Vector3 LocalEulerAngles
    {
        get => Rotations.ToEuler(_localRotation);
        set => LocalRotation = Rotations.FromEuler(value);
    }

    /// <summary>World-space Euler angles in degrees, read back in 0..360.</summary>
    public Vector3 EulerAngles
    {
        get => Rotations.ToEuler(Rotation);
        set => Rotation = Rotations.FromEuler(value);
    }

    /// <summary>The local-to-world matrix (row-vector convention of System.Numerics).</summary>
    public Matrix4x4 WorldMatrix
    {
        get
        {
            // A move marks only the entity that moved; a descendant sees it on reading, because the
            // parent's matrix was recomputed (its version moved on) since this one was worked out.
            if (_parent == null)
            {
                if (_worldDirty) Recompute(Matrix4x4.Identity, false);
            }
            else
            {
                var pw = _parent.WorldMatrix;
                if (_worldDirty || _parentWorldVersion != _parent._worldVersion)
                {
                    _parentWorldVersion = _parent._worldVersion;
                    Recompute(pw, true);
                }
            }
            return _world;
        }
    }

    private void Recompute(in Matrix4x4 parentWorld, bool hasParent)
    {
        var local = LocalMatrix();
        _world = hasParent ? local * parentWorld : local;
        _worldDirty = false;
        _worldVersion++;
    }

    private Matrix4x4 LocalMatrix() =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    /// <summary>
    /// The world matrix a read would give now, worked out without touching the cached one, so that
    /// helper threads may ask while nothing moves. Stale: a read would work it out anew (this entity
    /// or an ancestor moved since), and the version would move on.
    /// </summary>
    internal Matrix4x4 PeekWorld(out bool stale)
    {
        if (_parent == null)
        {
            stale = _worldDirty;
            return stale ? LocalMatrix() : _world;
        }
        var pw = _parent.PeekWorld(out bool parentStale);
        stale = _worldDirty || parentStale || _parentWorldVersion != _parent._worldVersion;
        return stale ? LocalMatrix() * pw : _world;
    }

    /// <summary>The version of the cached world matrix, without bringing it up to date (see <see cref="PeekWorld"/>).</summary>
    internal int CachedTransformVersion => _worldVersion;

    // Bumped each time the world matrix is worked out anew; children compare it with the one they used.
    private int _worldVersion;
    private int _parentWorldVersion = -1;

    public Vector3 Position
    {
        get => WorldMatrix.Translation;
        set
        {
            if (_parent == null) { LocalPosition = value; return; }
            Matrix4x4.Invert(_parent.WorldMatrix, out var inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    public Quaternion Rotation
    {
        get => _parent == null ? _localRotation : Quaternion.Normalize(_parent.Rotation * _localRotation);
        set => LocalRotation = _parent == null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    /// <summary>World position and rotation at once: the hierarchy below hears of the change once (crowds move thousands a frame).</summary>
    internal void SetPose(Vector3 position, Quaternion rotation)
    {
        if (_parent == null) { _localPosition = position; _localRotation = Quaternion.Normalize(rotation); }
        else
        {
            Matrix4x4.Invert(_parent.WorldMatrix, out var inv);
            _localPosition = Vector3.Transform(position, inv);
            _localRotation = Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * rotation);
        }
        MarkDirty();
    }

    /// <summary>The world scale along the entity's own axes (ignores shear).</summary>
    public Vector3 LossyScale => _parent == null ? _localScale : _localScale * _parent.LossyScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Turns a direction from local space into world space (rotation only).</summary>
    public Vector3 TransformDirection(Vector3 dir) => Vector3.Transform(dir, Rotation);
    public Vector3 InverseTransformDirection(Vector3 dir) => Vector3.Transform(dir, Quaternion.Inverse(Rotation));
    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, WorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 p)
    {
        Matrix4x4.Invert(WorldMatrix, out var inv);
        return Vector3.Transform(p, inv);
    }

    /// <summary>Turns the entity so that its forward axis points at a world position.</summary>
    public void LookAt(Vector3 target) => Rotation = Rotations.LookRotation(target - Position, Vector3.UnitY);

    /// <summary>Bumped whenever this entity's world transform may have changed (read it to know).</summary>
    public int TransformVersion
    {
        // Reading the version brings the world transform up to date: a change of this entity or of
        // any ancestor since the last read shows as a new number.
        get { _ = WorldMatrix; return _worldVersion; }
    }

    /// <summary>
    /// Sets the local pose without telling the physics world (the caller does, in a fixed order
    /// afterwards): a helper thread may call it for an entity no other thread touches.
    /// </summary>
    internal void SetLocalPoseUntold(Vector3 localPosition, Quaternion? localRotation)
    {
        _localPosition = localPosition;
        if (localRotation is { } r) _localRotation = Quaternion.Normalize(r);
        _worldDirty = true;
    }

    /// <summary>
    /// Brings this entity's world matrix up to date, and those of the entities with colliders below it,
    /// as their first reads would. A helper thread may call it for a subtree no other thread touches,
    /// once every ancestor is up to date (it then only reads them).
    /// </summary>
    internal void RefreshWithColliders()
    {
        _ = WorldMatrix;
        if (PhysicsNode is not { } node) return;
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) children[i].RefreshWithColliders();
    }

    // Navigation agents on this entity: the crowd's split stages check that no agent rides another.
    internal int NavAgentsHere;

    private void MarkDirty()
    {
        _worldDirty = true;
        if (PhysicsBelow != 0) PhysicsOwner?.EntityMoved(this);
    }

    // Colliders in a physics world at or below this entity, and that world: a move here tells it, so
    // that it syncs only what moved (kept up by the world and by re-parenting).
    internal int PhysicsBelow;
    internal Physics.PhysicsWorld? PhysicsOwner;
    internal int PhysicsMoveRound;
    internal Physics.PhysicsNode? PhysicsNode;


    // ---------------------------------------------------------------- hierarchy

    /// <summary>A new child of this entity at a local position (and rotation), in this entity's scene.</summary>
    public Entity CreateChild(string name, Vector3 localPosition = default, Quaternion? localRotation = null)
    {
        var e = new Entity(name);
        e.SetParent(this, worldPositionStays: false);
        e.LocalPosition = localPosition;
        if (localRotation.HasValue) e.LocalRotation = localRotation.Value;
        return e;
    }

    /// <summary>Attaches this entity under a new parent (null: a root of its scene).</summary>
    public void SetParent(Entity? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot be its own ancestor.");
        Vector3 wp = Position; Quaternion wr = Rotation;
        var oldScene = Scene;
        int watched = PhysicsBelow;
        if (watched != 0) Physics.PhysicsWorld.Lift(this, -watched);
        _parent?._children.Remove(this);
        if (_parent == null) oldScene?.RemoveRoot(this);
        _parent = parent;
        if (watched != 0) Physics.PhysicsWorld.Lift(this, watched);
        if (parent != null) parent._children.Add(this);
        var newScene = parent != null ? parent.Scene : oldScene;
        if (parent == null) newScene?.AddRootInternal(this);
        if (newScene != oldScene) SetSceneRecursive(newScene);
        if (worldPositionStays) { Position = wp; Rotation = wr; }
        else MarkDirty();
        RefreshActive();
    }

    /// <summary>Parents a detached entity without touching activation (used while building copies).</summary>
    internal void SetParentDetached(Entity parent)
    {
        int watched = PhysicsBelow;
        if (watched != 0) Physics.PhysicsWorld.Lift(this, -watched);
        _parent?._children.Remove(this);
        _parent = parent;
        if (watched != 0) Physics.PhysicsWorld.Lift(this, watched);
        parent._children.Add(this);
        SetSceneRecursive(parent.Scene);
        MarkDirty();
    }

    internal void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        for (int i = 0; i < _children.Count; i++) _children[i].SetSceneRecursive(scene);
    }

    /// <summary>The first direct child with that name, or null.</summary>
    public Entity? FindChild(string name)
    {
        foreach (var c in _children) if (c.Name == name) return c;
        return null;
    }

    /// <summary>Finds a descendant by a slash-separated path or, failing that, by name anywhere below.</summary>
    public Entity? Find(string pathOrName)
    {
        if (pathOrName.Contains('/'))
        {
            Entity? e = this;
            foreach (var part in pathOrName.Split('/')) { e = e?.FindChild(part); if (e == null) return null; }
            return e;
        }
        foreach (var c in _children)
        {
            if (c.Name == pathOrName) return c;
            var d = c.Find(pathOrName);
            if (d != null) return d;
        }
        return null;
    }

    /// <summary>This entity and all its descendants, depth first.</summary>
    public IEnumerable<Entity> SelfAndDescendants()
    {
        yield return this;
        foreach (var c in _children)
            foreach (var d in c.SelfAndDescendants()) yield return d;
    }

    // ---------------------------------------------------------------- components

    /// <summary>Adds a component. In an active entity its creation and enabling run at once.</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    public T AddComponent<T>(Action<T> setup) where T : Component, new()
    {
        var c = new T();
        setup(c);
        AttachComponent(c);
        return c;
    }

    internal void AttachComponent(Component c)
    {
        c.Entity = this;
        ComponentList.Add(c);
        ComponentsChanged();
        if (ActiveInHierarchy) Lifecycle.Activate(c);
    }

    // The last two lookups by type, answers included (null too), valid while the version they were
    // made at holds. The version moves on whenever the answer to any lookup may change: a component
    // added or removed, one destroyed, the entity reset for reuse. Lookups run on the frame thread.
    private int _componentsVersion;
    private Type? _lookupType0, _lookupType1;
    private Component? _lookup0, _lookup1;
    private int _lookupVersion0 = -1, _lookupVersion1 = -1;
    private bool _lookupNextIs1;

    /// <summary>
    /// A component came or went (or the entity was reset for reuse): the remembered lookups are forgotten,
    /// and colliders here may have started or stopped hearing trigger events.
    /// </summary>
    internal void ComponentsChanged()
    {
        _componentsVersion++;
        if (PhysicsBelow != 0) PhysicsOwner?.ListenersChanged();
    }

    public T? GetComponent<T>() where T : class
    {
        var type = typeof(T);
        int version = _componentsVersion;
        if (_lookupVersion0 == version && ReferenceEquals(_lookupType0, type)) return System.Runtime.CompilerServices.Unsafe.As<T>(_lookup0);
        if (_lookupVersion1 == version && ReferenceEquals(_lookupType1, type)) return System.Runtime.CompilerServices.Unsafe.As<T>(_lookup1);
        Component? found = null;
        var list = ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c is T && c.Stage != LifeStage.Destroyed) { found = c; break; }
        }
        if (_lookupNextIs1) { _lookupType1 = type; _lookup1 = found; _lookupVersion1 = version; }
        else { _lookupType0 = type; _lookup0 = found; _lookupVersion0 = version; }
        _lookupNextIs1 = !_lookupNextIs1;
        return System.Runtime.CompilerServices.Unsafe.As<T>(found);
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in ComponentList) if (c is T t && c.Stage != LifeStage.Destroyed) list.Add(t);
        return list;
    }

    /// <summary>Searches this entity and its descendants, depth first (inactive ones too when asked).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && Scene != null) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var ch in _children)
        {
            if (!includeInactive && !ch._activeSelf) continue;
            var r = ch.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        GetComponentsInChildren(new List<T>(), includeInactive);

    /// <summary>The same search, written into a list the caller keeps (cleared first), for per-frame use.</summary>
    public List<T> GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        into.Clear();
        Collect(this, into, includeInactive);
        return into;

        static void Collect(Entity e, List<T> list, bool inactive)
        {
            if (!inactive && !e._activeSelf) return;
            foreach (var c in e.ComponentList) if (c is T t && c.Stage != LifeStage.Destroyed) list.Add(t);
            foreach (var ch in e._children) Collect(ch, list, inactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var e = this; e != null; e = e._parent)
        {
            var c = e.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    // ---------------------------------------------------------------- activation

    /// <summary>Activates or deactivates the entity; components follow with their enable/disable steps.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        RefreshActive();
    }

    internal void RefreshActive()
    {
        bool now = _activeSelf && IsAlive && Scene != null && Scene.IsLoaded
                   && (_parent == null || _parent.ActiveInHierarchy);
        if (now == ActiveInHierarchy)
        {
            // Children may still differ (e.g. a parent re-parented into a loaded scene).
            if (now) for (int i = 0; i < _children.Count; i++) _children[i].RefreshActive();
            return;
        }
        ActiveInHierarchy = now;
        // Snapshots (pooled arrays): the steps may add or remove components and children.
        if (now)
        {
            // Parents are created and enabled before their children.
            ForEachComponent(static c => Lifecycle.Activate(c));
            ForEachChild(static ch => ch.RefreshActive());
        }
        else
        {
            ForEachChild(static ch => ch.RefreshActive());
            ForEachComponent(static c => Lifecycle.Deactivate(c));
        }
    }

    /// <summary>Runs a step on a snapshot of the components (they may change while it runs), allocating nothing.</summary>
    internal void ForEachComponent(Action<Component> step)
    {
        int n = ComponentList.Count;
        if (n == 0) return;
        var snap = System.Buffers.ArrayPool<Component>.Shared.Rent(n);
        ComponentList.CopyTo(snap);
        try { for (int i = 0; i < n; i++) step(snap[i]); }
        finally { Array.Clear(snap, 0, n); System.Buffers.ArrayPool<Component>.Shared.Return(snap); }
    }

    private void ForEachChild(Action<Entity> step)
    {
        int n = _children.Count;
        if (n == 0) return;
        var snap = System.Buffers.ArrayPool<Entity>.Shared.Rent(n);
        _children.CopyTo(snap);
        try { for (int i = 0; i < n; i++) step(snap[i]); }
        finally { Array.Clear(snap, 0, n); System.Buffers.ArrayPool<Entity>.Shared.Return(snap); }
    }

    /// <summary>This entity and its descendants, depth first, appended to <paramref name="into"/>.</summary>
    internal void CollectTree(List<Entity> into)
    {
        into.Add(this);
        for (int i = 0; i < _children.Count; i++) _children[i].CollectTree(into);
    }

    // ---------------------------------------------------------------- messages and destruction

    /// <summary>
    /// Calls the public or private instance method of that name taking one float on every component
    /// of this entity that has one (for example "OnDamageItem").
    /// </summary>
    public void SendMessage(string method, float value)
    {
        // A snapshot kept for reuse: receivers may add or remove components, and zombies send this on
        // every hit. (Our own, not the shared array pool: that one lets arrays go at a full collection,
        // and the next hit would make one again.)
        int n = ComponentList.Count;
        var spare = _messageSnapshots ??= new Stack<Component[]>();
        var snapshot = spare.Count > 0 ? spare.Pop() : new Component[Math.Max(16, n)];
        if (snapshot.Length < n) snapshot = new Component[n * 2];
        ComponentList.CopyTo(snapshot);
        try
        {
            for (int i = 0; i < n; i++)
            {
                var c = snapshot[i];
                if (c.Stage == LifeStage.Destroyed) continue;
                var call = MethodCache.FloatMessage(c.GetType(), method);
                call?.Invoke(c, value);
            }
        }
        finally
        {
            Array.Clear(snapshot, 0, n);
            spare.Push(snapshot);
        }
    }

    // Snapshots for messages, one per message under way on this thread (a receiver may send another).
    [ThreadStatic] private static Stack<Component[]>? _messageSnapshots;

    /// <summary>
    /// Makes room for this many children at once (a spawner about to hold a wave's crowd), so that one
    /// more arriving in a fight allocates nothing.
    /// </summary>
    public void ReserveChildren(int count)
    {
        _children.EnsureCapacity(count);
        (PhysicsNode ??= new Physics.PhysicsNode()).Children.EnsureCapacity(count);
    }

    /// <summary>Room for exactly this many children (a copy of a template, before its children are made).</summary>
    internal void SizeChildren(int count)
    {
        if (_children.Capacity < count) _children.Capacity = count;
    }

    /// <summary>Makes this thread's first message snapshot now (the frame thread, at its first frame).</summary>
    internal static void MakeMessageRoom()
    {
        var spare = _messageSnapshots ??= new Stack<Component[]>(4);
        if (spare.Count == 0) spare.Push(new Component[16]);
    }

    /// <summary>Queues the entity for destruction at the end of the frame (or after a delay in game time).</summary>
    public static void Destroy(Entity? entity, float delay = 0f)
    {
        if (entity == null || !entity.IsAlive) return;
        var rt = Runtime.Current;
        if (delay > 0f && rt != null) { rt.Scheduler.ScheduleDestroy(entity, delay); return; }
        if (entity.Scene == null && rt == null) { Lifecycle.DestroyNow(entity); return; }
        if (entity.IsDestroying) return;
        entity.IsDestroying = true;
        if (rt != null) rt.QueueDestroy(entity);
        else Lifecycle.DestroyNow(entity);
    }

    internal void DetachChildInternal(Entity child)
    {
        if (child.PhysicsBelow != 0) Physics.PhysicsWorld.Lift(child, -child.PhysicsBelow);
        _children.Remove(child);
        child._parent = null;
    }

    internal void RefreshActiveFlagOnly() => ActiveInHierarchy = false;

    // ---------------------------------------------------------------- pooling

    /// <summary>Set on the root of a copy that may be reused once it is destroyed.</summary>
    internal PooledCopy? Pooled;

    /// <summary>Bumped each time a pooled copy dies, so that work queued for its old life (a delayed destroy) is dropped.</summary>
    internal int Generation;

    /// <summary>Back to the state <see cref="Templates"/> gives a fresh copy of <paramref name="src"/> (its tree is kept).</summary>
    internal void ResetFromTemplate(Entity src)
    {
        Name = src.Name; Tag = src.Tag; Layer = src.Layer;
        IsAlive = true; IsDestroying = false; KeepAcrossLoads = false;
        Scene = null; ActiveInHierarchy = false;
        _activeSelf = src._activeSelf;
        _localPosition = src._localPosition; _localRotation = src._localRotation; _localScale = src._localScale;
        ComponentsChanged(); // its components come back to life: earlier lookups no longer hold
        // The version keeps counting: anything that cached the old life sees a change.
        _worldDirty = true;
    }

    public override string ToString() => Name;
}
