using System.Numerics;
using Stockadia.Platform;
using Stockadia.Platform.Rendering;

namespace Stockadia.Game.Content;

/// <summary>Turns an entity about an axis and lets it bob, in game time (pickups, rotors, indicators).</summary>
public sealed class Spinner : Component
{
    public float DegreesPerSecond = 90f;
    public Vector3 Axis = Vector3.UnitY;
    /// <summary>Height of the up-and-down bob in metres (0: none).</summary>
    public float Bob;
    public float BobSpeed = 2f;
    /// <summary>The entity to turn; its own entity when null.</summary>
    public Entity? Target;
    private float _angle, _t;
    [NotCopied] private Vector3 _base;
    [NotCopied] private bool _hasBase;

    protected override void Update()
    {
        var e = Target ?? Entity;
        if (!_hasBase) { _base = e.LocalPosition; _hasBase = true; }
        float dt = Time.DeltaTime;
        _angle = (_angle + DegreesPerSecond * dt) % 360f;
        _t += dt;
        e.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(Axis), _angle * Rotations.Deg2Rad);
        if (Bob != 0f) e.LocalPosition = _base + new Vector3(0, Bob * MathF.Sin(_t * BobSpeed * MathF.Tau * 0.5f), 0);
    }
}

/// <summary>Makes glowing parts (arcs, warning lights) flicker: their emission pulses and jumps.</summary>
public sealed class Flicker : Component
{
    public float Period = 0.15f;
    private float _t;
    private int _step;
    [NotCopied] private List<(MeshRenderer R, float Base)>? _glowing;

    protected override void Update()
    {
        _t += Time.DeltaTime;
        // With flashing reduced the lights hold a steady glow.
        if (_t < Period || (Stockadia.Game.Content.Accessibility.ReduceFlashing && _step > 0)) return;
        _t = 0; _step++;
        _glowing ??= Entity.GetComponentsInChildren<MeshRenderer>(true)
            .Where(r => r.SharedMaterial.Emission > 0f).Select(r => (r, r.SharedMaterial.Emission)).ToList();
        for (int i = 0; i < _glowing.Count; i++)
        {
            // A cheap hash gives each part its own stutter that repeats exactly.
            uint h = (uint)_step * 2654435761u + (uint)i * 40503u;
            _glowing[i].R.Material.Emission = _glowing[i].Base * (0.25f + (h >> 24) / 255f * 0.75f);
        }
    }
}

/// <summary>
/// A one-shot particle look built from child entities: each flies with its own velocity (optionally
/// falling) and scales from a start to an end size over the lifetime; then the effect removes itself
/// (or starts over when looping, for the gallery).
/// </summary>
public sealed class EffectBurst : Component
{
    public float Lifetime = 0.5f;
    public bool Loop;
    public bool DestroyWhenDone = true;
    public Entity[] Particles = Array.Empty<Entity>();
    public Vector3[] Velocities = Array.Empty<Vector3>();
    public Vector3[] Starts = Array.Empty<Vector3>();
    public float Gravity, StartScale = 1f, EndScale = 1f;
    /// <summary>Particles from this index on fall with <see cref="SparkGravity"/> instead.</summary>
    public int SparkFrom = int.MaxValue;
    public float SparkGravity;
    private float _t;

    public void Setup(Entity[] particles, Vector3[] velocities, float gravity, float startScale, float endScale)
    {
        Particles = particles; Velocities = velocities; Gravity = gravity; StartScale = startScale; EndScale = endScale;
        Starts = particles.Select(p => p.LocalPosition).ToArray();
        Apply(0f);
    }

    /// <summary>How far through its life the effect is (0..1).</summary>
    public float Progress => Lifetime <= 0 ? 1f : Math.Clamp(_t / Lifetime, 0f, 1f);

    protected override void Update()
    {
        _t += Time.DeltaTime;
        if (_t >= Lifetime)
        {
            if (Loop) _t = 0f;
            else if (DestroyWhenDone) { Apply(1f); Entity.Destroy(Entity); return; }
            else _t = Lifetime;
        }
        Apply(_t);
    }

    private void Apply(float t)
    {
        float k = Lifetime <= 0 ? 1f : Math.Clamp(t / Lifetime, 0f, 1f);
        // Grow fast, then fade towards the end size: reads as a burst rather than a steady swell.
        float ease = 1f - (1f - k) * (1f - k);
        float s = StartScale + (EndScale - StartScale) * ease;
        if (k > 0.8f) s *= 1f - (k - 0.8f) / 0.2f * 0.9f;
        for (int i = 0; i < Particles.Length; i++)
        {
            float g = i >= SparkFrom ? SparkGravity : Gravity;
            var v = i < Velocities.Length ? Velocities[i] : Vector3.Zero;
            var p0 = i < Starts.Length ? Starts[i] : Vector3.Zero;
            Particles[i].LocalPosition = p0 + v * t + new Vector3(0, -0.5f * g * t * t, 0);
            Particles[i].LocalScale = new Vector3(MathF.Max(0.001f, s));
        }
    }
}
