namespace Stockadia.Platform.Animation;

/// <summary>How a transition condition compares its parameter.</summary>
public enum ConditionMode { If, IfNot, Greater, Less }

/// <summary>One condition of a transition: a bool that must be set or clear, or a float above or below a threshold.</summary>
public readonly record struct AnimatorCondition(string Parameter, ConditionMode Mode, float Threshold = 0f)
{
    /// <summary>The parameter's id (<see cref="Animator.StringToHash"/>), worked out once.</summary>
    public int ParameterId { get; } = Animator.StringToHash(Parameter);
}

/// <summary>A transition to another state; with an exit time it waits until the state's normalised time reaches it.</summary>
public sealed class AnimatorTransition
{
    public AnimatorTransition(string target) => Target = target;

    public string Target { get; }
    public List<AnimatorCondition> Conditions { get; } = new();
    /// <summary>Normalised time (1 = one clip length) before which the transition may not fire; null for none.</summary>
    public float? ExitTime { get; set; }

    public AnimatorTransition WhenBool(string parameter, bool value = true)
    { Conditions.Add(new AnimatorCondition(parameter, value ? ConditionMode.If : ConditionMode.IfNot)); return this; }
    public AnimatorTransition WhenGreater(string parameter, float threshold)
    { Conditions.Add(new AnimatorCondition(parameter, ConditionMode.Greater, threshold)); return this; }
    public AnimatorTransition WhenLess(string parameter, float threshold)
    { Conditions.Add(new AnimatorCondition(parameter, ConditionMode.Less, threshold)); return this; }
    /// <summary>Leave once the clip has played to this normalised time (1 = when the clip ends).</summary>
    public AnimatorTransition AfterClip(float normalizedTime = 1f) { ExitTime = normalizedTime; return this; }
}

/// <summary>A named state playing one clip of a given length.</summary>
public sealed class AnimatorStateDef
{
    public AnimatorStateDef(string name, float length, bool loop) { Name = name; Length = length; Loop = loop; }

    public string Name { get; }
    /// <summary>Clip length in seconds (at speed 1).</summary>
    public float Length { get; set; }
    public bool Loop { get; set; }
    /// <summary>Playback speed of this state, multiplied with the animator's speed.</summary>
    public float Speed { get; set; } = 1f;
    /// <summary>A float parameter that multiplies the state's speed (walk cycles following the move speed); null for none.</summary>
    public string? SpeedParameter
    {
        get => _speedParameter;
        set { _speedParameter = value; SpeedParameterId = value == null ? -1 : Animator.StringToHash(value); }
    }

    private string? _speedParameter;
    internal int SpeedParameterId { get; private set; } = -1;
    public List<AnimatorTransition> Transitions { get; } = new();

    public AnimatorTransition To(string target)
    {
        var t = new AnimatorTransition(target);
        Transitions.Add(t);
        return t;
    }
}

/// <summary>
/// The states and transitions of an animator, built in code and shared by every animator that uses it
/// (a controller holds no per-instance state). The first state added is the default one.
/// </summary>
public sealed class AnimatorController
{
    private readonly Dictionary<string, AnimatorStateDef> _states = new(StringComparer.Ordinal);
    private readonly List<AnimatorStateDef> _order = new();

    public AnimatorController(string name = "Controller") => Name = name;

    public string Name { get; }
    public string? DefaultState { get; set; }
    /// <summary>Transitions checked from every state (a state never re-enters itself through them).</summary>
    public List<AnimatorTransition> AnyState { get; } = new();
    public IReadOnlyList<AnimatorStateDef> States => _order;

    public AnimatorStateDef AddState(string name, float length = 1f, bool loop = true)
    {
        if (_states.ContainsKey(name)) throw new ArgumentException($"State \"{name}\" already exists in {Name}.", nameof(name));
        if (!(length > 0)) throw new ArgumentOutOfRangeException(nameof(length), $"State \"{name}\" needs a positive clip length.");
        var s = new AnimatorStateDef(name, length, loop);
        _states[name] = s;
        _order.Add(s);
        DefaultState ??= name;
        return s;
    }

    public AnimatorTransition FromAny(string target)
    {
        var t = new AnimatorTransition(target);
        AnyState.Add(t);
        return t;
    }

    public AnimatorStateDef? Find(string name) => _states.TryGetValue(name, out var s) ? s : null;

    /// <summary>Checks that every transition names an existing state; returns the problems found.</summary>
    public List<string> Validate()
    {
        var errors = new List<string>();
        foreach (var s in _order)
            foreach (var t in s.Transitions)
                if (!_states.ContainsKey(t.Target)) errors.Add($"{Name}: state \"{s.Name}\" has a transition to unknown state \"{t.Target}\"");
        foreach (var t in AnyState)
            if (!_states.ContainsKey(t.Target)) errors.Add($"{Name}: any-state transition to unknown state \"{t.Target}\"");
        return errors;
    }
}

/// <summary>What an animator reports about its current state.</summary>
public readonly record struct AnimatorStateInfo(string Name, float NormalizedTime, float Length, bool Loop)
{
    public bool IsName(string name) => Name == name;
}

/// <summary>
/// An animation state machine driven by bool and float parameters. It keeps the current state of
/// layer 0 and its normalised time, which procedural poses read to move the model's parts. Time runs
/// with the game clock (stops when the game is paused), scaled by <see cref="Speed"/>.
/// </summary>
public sealed class Animator : Component
{
    // Parameter values by id: bools, floats and triggers are kept apart, as names are.
    private bool[] _bools = Array.Empty<bool>();
    private float[] _floats = Array.Empty<float>();
    private bool[] _triggers = Array.Empty<bool>();

    [KeepOnReset] private static readonly Dictionary<string, int> Ids = new(StringComparer.Ordinal);

    /// <summary>
    /// The id of a parameter name, the same for every animator of the process: code that sets a
    /// parameter every frame looks the name up once and passes the id.
    /// </summary>
    public static int StringToHash(string name)
    {
        lock (Ids)
        {
            if (!Ids.TryGetValue(name, out int id)) Ids[name] = id = Ids.Count;
            return id;
        }
    }

    private static int IdCount { get { lock (Ids) return Ids.Count; } }

    private void Room(int id)
    {
        if (id < _bools.Length) return;
        // Every parameter known so far (and a few more), so later ones rarely grow the table again.
        int n = Math.Max(id + 1, IdCount + 8);
        Array.Resize(ref _bools, n); Array.Resize(ref _floats, n); Array.Resize(ref _triggers, n);
    }

    private AnimatorController? _controller;
    private AnimatorStateDef? _state;
    private float _normalized;

    /// <summary>Playback speed multiplier.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>The controller; setting one enters its default state.</summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            if (value != null)
                foreach (var problem in value.Validate()) Runtime.Current?.Log.Warning($"Animator on {Entity?.Name}: {problem}");
            // Room for every parameter the controller names, so copies made from a template never grow it.
            if (value != null) Room(IdCount - 1);
            _state = null;
            _normalized = 0;
            if (value?.DefaultState is { } d) Enter(d);
        }
    }

    /// <summary>Raised with the new state's name whenever a state is entered.</summary>
    public event Action<string>? StateEntered;

    public void SetBool(string name, bool value) => SetBool(StringToHash(name), value);
    public bool GetBool(string name) => GetBool(StringToHash(name));
    public void SetFloat(string name, float value) => SetFloat(StringToHash(name), value);
    public float GetFloat(string name) => GetFloat(StringToHash(name));
    /// <summary>A one-shot bool: set until a transition uses it.</summary>
    public void SetTrigger(string name) => SetTrigger(StringToHash(name));
    public void ResetTrigger(string name) => ResetTrigger(StringToHash(name));

    public void SetBool(int id, bool value) { Room(id); if (_bools[id] != value) { _bools[id] = value; _paramsVersion++; } }
    public bool GetBool(int id) => (uint)id < (uint)_bools.Length && _bools[id];
    public void SetFloat(int id, float value) { Room(id); if (!(_floats[id] == value)) _paramsVersion++; _floats[id] = value; }
    public float GetFloat(int id) => (uint)id < (uint)_floats.Length ? _floats[id] : 0f;
    public void SetTrigger(int id) { Room(id); if (!_triggers[id]) { _triggers[id] = true; _paramsVersion++; } }
    public void ResetTrigger(int id) { if ((uint)id < (uint)_triggers.Length && _triggers[id]) { _triggers[id] = false; _paramsVersion++; } }

    // Transitions depend on the parameters, the state and (through exit times) the clock. A step that
    // found none to take finds none again while the parameters and the state stay as they were, unless
    // an exit time is in play: then the transitions are looked at again every step. (Controllers are
    // built before they are used; a transition added to a state in use later is seen on its next entry.)
    private int _paramsVersion;
    private int _quietVersion = -1;
    private AnimatorStateDef? _quietState;
    private bool Triggered(int id) => (uint)id < (uint)_triggers.Length && _triggers[id];

    /// <summary>The name of the current state of a layer (layer 0 is the base layer).</summary>
    public string CurrentStateName(int layer = 0) => layer == 0 && _state != null ? _state.Name : "";

    public bool IsInState(int layer, string name) => CurrentStateName(layer) == name;

    /// <summary>Normalised time of the current state: 0 at entry, 1 after one clip length (keeps growing while a looping state plays).</summary>
    public float NormalizedTime => _normalized;

    /// <summary>Position within the current clip, 0..1 (wraps for looping states, holds at 1 for others).</summary>
    public float ClipPhase => _state == null ? 0 : _state.Loop ? _normalized - MathF.Floor(_normalized) : Math.Clamp(_normalized, 0, 1);

    public AnimatorStateInfo GetCurrentStateInfo(int layer = 0) =>
        layer == 0 && _state != null ? new AnimatorStateInfo(_state.Name, _normalized, _state.Length, _state.Loop) : default;

    /// <summary>Jumps straight to a state (normalised time 0).</summary>
    public void Play(string stateName)
    {
        if (_controller?.Find(stateName) == null)
        {
            Runtime.Current?.Log.Warning($"Animator on {Entity?.Name}: no state \"{stateName}\"");
            return;
        }
        Enter(stateName);
    }

    protected override void Update() => Advance(Time.DeltaTime);

    /// <summary>Advances the machine by a time step (seconds of game time) and takes due transitions.</summary>
    public void Advance(float dt)
    {
        if (_state == null || _controller == null) return;
        float rate = Speed * _state.Speed * (_state.SpeedParameterId >= 0 ? GetFloat(_state.SpeedParameterId) : 1f);
        _normalized += dt * rate / _state.Length;
        if (_quietState == _state && _quietVersion == _paramsVersion) return;
        // At most one transition per step, any-state transitions first. (Indexed loops: thousands of
        // animators check their transitions every frame.)
        var any = _controller.AnyState;
        for (int i = 0; i < any.Count; i++)
        {
            var t = any[i];
            if (t.Target != _state.Name && Ready(t)) { Take(t); return; }
        }
        var own = _state.Transitions;
        bool timed = false;
        for (int i = 0; i < own.Count; i++)
        {
            var t = own[i];
            if (Ready(t)) { Take(t); return; }
            timed |= t.ExitTime.HasValue;
        }
        for (int i = 0; i < any.Count && !timed; i++) timed = any[i].ExitTime.HasValue;
        // Nothing to take: remember it, unless a clip's end may open a transition by itself.
        if (!timed) { _quietState = _state; _quietVersion = _paramsVersion; }
    }

    private bool Ready(AnimatorTransition t)
    {
        // An exit time holds the transition back until the clip has played that far.
        if (t.ExitTime is { } exit && _normalized < exit) return false;
        var conditions = t.Conditions;
        for (int i = 0; i < conditions.Count; i++)
        {
            var c = conditions[i];
            int id = c.ParameterId;
            bool ok = c.Mode switch
            {
                ConditionMode.If => GetBool(id) || Triggered(id),
                ConditionMode.IfNot => !GetBool(id),
                ConditionMode.Greater => GetFloat(id) > c.Threshold,
                _ => GetFloat(id) < c.Threshold,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void Take(AnimatorTransition t)
    {
        foreach (var c in t.Conditions) if (c.Mode == ConditionMode.If) ResetTrigger(c.ParameterId);
        Enter(t.Target);
    }

    private void Enter(string name)
    {
        var s = _controller?.Find(name);
        if (s == null)
        {
            Runtime.Current?.Log.Warning($"Animator on {Entity?.Name}: transition to unknown state \"{name}\"");
            return;
        }
        _state = s;
        _normalized = 0;
        _quietState = null;
        StateEntered?.Invoke(name);
    }
}
