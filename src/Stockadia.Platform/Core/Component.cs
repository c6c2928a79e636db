using System.Collections;

namespace Stockadia.Platform;

/// <summary>Where a component stands in its life: each moment happens once and in this order.</summary>
public enum LifeStage { Constructed, Created, Started, Destroyed }

/// <summary>
/// Behaviour attached to an entity. Override only the lifecycle methods you need: the runtime calls
/// the per-frame and per-physics-step methods only for types that override them.
/// </summary>
public abstract class Component
{
    /// <summary>The entity this component is attached to.</summary>
    public Entity Entity { get; internal set; } = null!;

    internal LifeStage Stage = LifeStage.Constructed;
    internal bool EnabledNow;          // OnEnable ran and OnDisable has not since
    internal bool StartQueued;
    internal HookSlots HookIndex = HookSlots.Empty;
    internal Scheduler.Entry? PendingCalls;     // the first of the component's waiting delayed calls
    private bool _enabled = true;

    // The first component of a type looks up which hooks the type has and binds its methods called by
    // name (delayed calls and messages), so that switching one on or calling one in play looks up
    // nothing; copies made from it are clones and look up nothing either.
    protected Component()
    {
        var t = GetType();
        HookTable.For(t);
        MethodCache.Prepare(t);
    }

    /// <summary>The component's own enabled flag; takes effect when its entity is active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (Entity == null || !Entity.ActiveInHierarchy) return;
            if (value) Lifecycle.Enable(this); else Lifecycle.Disable(this);
        }
    }

    /// <summary>Enabled and on an active entity.</summary>
    public bool IsActiveAndEnabled => EnabledNow;

    /// <summary>False once the component or its entity has been destroyed.</summary>
    public bool IsAlive => Stage != LifeStage.Destroyed && Entity != null && Entity.IsAlive;

    public bool HasStarted => Stage == LifeStage.Started;

    // Shortcuts used everywhere in game code.
    public string Tag => Entity.Tag;
    public string Name => Entity.Name;
    public T? GetComponent<T>() where T : class => Entity.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Entity.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => Entity.GetComponentInParent<T>();

    /// <summary>The runtime this component runs in (the one that is stepping now).</summary>
    protected static Runtime Rt => Runtime.Current ?? throw new InvalidOperationException("No runtime is running.");

    // ---------------------------------------------------------------- lifecycle moments

    /// <summary>When created: once, when the entity first becomes active.</summary>
    protected virtual void Awake() { }
    /// <summary>When started: once, before the component's first frame.</summary>
    protected virtual void Start() { }
    protected virtual void OnEnable() { }
    protected virtual void OnDisable() { }
    /// <summary>Every frame while enabled.</summary>
    protected virtual void Update() { }
    /// <summary>Every physics step while enabled.</summary>
    protected virtual void FixedUpdate() { }
    /// <summary>After all frame work and delayed calls (cameras).</summary>
    protected virtual void LateUpdate() { }
    protected virtual void OnDestroy() { }

    /// <summary>Another collider entered a trigger on this entity (or this entity's trigger touched it).</summary>
    protected virtual void OnTriggerEnter(ContactInfo other) { }
    protected virtual void OnTriggerExit(ContactInfo other) { }
    /// <summary>A dynamic body of this entity began touching something.</summary>
    protected virtual void OnCollisionEnter(ContactInfo other) { }

    /// <summary>Called on the copy right after it was made from a template, before it is activated.</summary>
    protected virtual void OnCopied() { }

    /// <summary>
    /// Takes this component off the per-frame Update list while it has nothing to do (an idle particle
    /// system among thousands), until <see cref="ResumeUpdate"/>; being switched on again puts it back too.
    /// </summary>
    internal void PauseUpdate()
    {
        if (HookIndex[HookTable.Update] >= 0) Runtime.Current?.PauseHook(this, HookTable.Update);
    }

    /// <summary>Puts a component that paused its Update back on the list (from the next frame on), if it is on.</summary>
    internal void ResumeUpdate()
    {
        if (EnabledNow && HookIndex[HookTable.Update] < 0) Runtime.Current?.ResumeHook(this, HookTable.Update);
    }

    // The runtime dispatches the moments through these; game code only overrides the hooks.
    internal void RunAwake() => Awake();
    internal void RunStart() => Start();
    internal void RunOnEnable() => OnEnable();
    internal void RunOnDisable() => OnDisable();
    internal void RunUpdate() => Update();
    internal void RunFixedUpdate() => FixedUpdate();
    internal void RunLateUpdate() => LateUpdate();
    internal void RunOnDestroy() => OnDestroy();
    internal void RunOnCopied() => OnCopied();
    internal void RunContact(int kind, ContactInfo info)
    {
        if (kind == 0) OnTriggerEnter(info);
        else if (kind == 1) OnTriggerExit(info);
        else OnCollisionEnter(info);
    }

    // ---------------------------------------------------------------- delayed calls

    /// <summary>Runs this component's parameterless method of that name after a delay in game seconds.</summary>
    public void Invoke(string methodName, float delay) => Rt.Scheduler.Schedule(this, methodName, delay);

    /// <summary>Drops every pending call of that method name on this component.</summary>
    public void CancelInvoke(string methodName) => Runtime.Current?.Scheduler.Cancel(this, methodName);

    /// <summary>Drops every pending call on this component.</summary>
    public void CancelInvoke() => Runtime.Current?.Scheduler.CancelAll(this);

    public bool IsInvoking(string methodName) => Runtime.Current?.Scheduler.IsPending(this, methodName) ?? false;

    // ---------------------------------------------------------------- routines

    /// <summary>Runs a resumable routine on the frame thread; it ends with the component.</summary>
    public Routine StartRoutine(IEnumerator routine) => Rt.Routines.Start(this, routine);

    public void StopRoutine(Routine routine) => routine.Stop();

    /// <summary>Removes this component at the end of the frame (the entity stays).</summary>
    public void RemoveComponent()
    {
        if (Stage == LifeStage.Destroyed) return;
        var rt = Runtime.Current;
        if (rt != null) rt.QueueDestroy(this); else Lifecycle.DestroyComponentNow(this);
    }

    public override string ToString() => $"{GetType().Name} on {Entity?.Name}";
}

/// <summary>
/// Where a component stands in each of the runtime's three per-frame hook lists (-1: not in it), kept
/// in the component itself rather than in an array of its own.
/// </summary>
[System.Runtime.CompilerServices.InlineArray(3)]
internal struct HookSlots
{
    private int _slot;

    internal static HookSlots Empty
    {
        get
        {
            var s = new HookSlots();
            ((Span<int>)s).Fill(-1);
            return s;
        }
    }

    public override bool Equals(object? obj) => obj is HookSlots other && ((Span<int>)this).SequenceEqual(other);
    public override int GetHashCode() => HashCode.Combine(this[0], this[1], this[2]);
    public override string ToString() => $"[{this[0]}, {this[1]}, {this[2]}]";
}

/// <summary>What a trigger or collision callback is told about the other side.</summary>
public readonly struct ContactInfo
{
    public ContactInfo(Component collider, System.Numerics.Vector3 point = default, System.Numerics.Vector3 normal = default)
    {
        Collider = collider; Point = point; Normal = normal;
    }

    /// <summary>The other collider component.</summary>
    public Component Collider { get; }
    public Entity Entity => Collider.Entity;
    public string Tag => Collider.Entity.Tag;
    public System.Numerics.Vector3 Point { get; }
    public System.Numerics.Vector3 Normal { get; }
}
