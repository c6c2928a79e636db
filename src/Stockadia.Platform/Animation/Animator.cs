namespace Stockadia.Platform.Animation;

// API placeholder: the animation state machine fills this in. Game code may rely on the public members.

/// <summary>An animation state machine driven by bool and float parameters.</summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, bool> _bools = new();
    private readonly Dictionary<string, float> _floats = new();

    /// <summary>Playback speed multiplier.</summary>
    public float Speed { get; set; } = 1f;

    public void SetBool(string name, bool value) => _bools[name] = value;
    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;
    public void SetFloat(string name, float value) => _floats[name] = value;
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;

    /// <summary>The name of the current state of a layer (layer 0 is the base layer).</summary>
    public string CurrentStateName(int layer = 0) => "";

    public bool IsInState(int layer, string name) => CurrentStateName(layer) == name;
}
