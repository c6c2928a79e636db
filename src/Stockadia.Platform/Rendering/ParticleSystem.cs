using System.Numerics;

namespace Stockadia.Platform.Rendering;

/// <summary>One live particle (world space).</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Seed;

    public float Life01 => Lifetime <= 0 ? 1 : Math.Clamp(Age / Lifetime, 0, 1);
}

/// <summary>
/// Sparks, smoke and blood: emits particles at a rate and in bursts, moves them with gravity and drag,
/// and lets them age out. Stop ends the emission while live particles finish. Simulated with the game
/// clock, so it freezes with the game; the desktop renderer draws the particles as lit-free spheres.
/// </summary>
public sealed class ParticleSystem : Component
{
    /// <summary>Seconds one emission cycle lasts; a looping system starts over afterwards.</summary>
    public float Duration = 1f;
    public bool Loop = true;
    public bool PlayOnAwake = true;
    /// <summary>Particles per second while emitting.</summary>
    public float RateOverTime = 20f;
    /// <summary>Particles emitted at once at the start of every cycle.</summary>
    public int Burst;
    public float StartLifetime = 1f;
    public float StartSpeed = 2f;
    /// <summary>Half-angle in degrees of the emission cone around the entity's up axis (180 = every way).</summary>
    public float ConeAngle = 25f;
    /// <summary>Radius of the sphere particles start in.</summary>
    public float ShapeRadius;
    public float StartSize = 0.2f;
    public float EndSize = 0.05f;
    public Color StartColor = new(1f, 0.8f, 0.3f);
    public Color EndColor = new(0.6f, 0.2f, 0.1f);
    public float GravityModifier;
    public float Drag;
    public int MaxParticles = 256;

    private Particle[] _particles = new Particle[16];
    private int _count;
    private float _cycleTime, _emitCarry;
    private uint _rng = 0x9E3779B9u;
    private bool _burstDone;

    public bool IsPlaying { get; private set; }
    public bool IsEmitting { get; private set; }
    public int ParticleCount => _count;
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);


    /// <summary>
    /// How many particles the settings can have alive at once: the bursts of the cycles one particle
    /// outlives and the rate over one longest lifetime, within <see cref="MaxParticles"/>. A system that
    /// does not loop can be played again as soon as its emission is over (a zombie hit again and again),
    /// so it counts the same cycles.
    /// </summary>
    public int Capacity
    {
        get
        {
            float life = Math.Max(0f, StartLifetime) * 1.2f;
            float cycles = 1f + MathF.Ceiling(life / Math.Max(Duration, 1e-3f));
            float n = Math.Max(0, Burst) * cycles + MathF.Ceiling(Math.Max(0f, RateOverTime) * life) + 2f;
            return (int)Math.Clamp(n, 1f, Math.Max(1, MaxParticles));
        }
    }

    // A copy gets its whole buffer at once, while it is made: a pooled copy comes back with this same
    // buffer, so growing it while playing would allocate again in every life of the copy.
    protected override void OnCopied() => _particles = new Particle[Capacity];

    // Back to a clean buffer on the way out, as a fresh copy has it.
    protected override void OnDestroy()
    {
        Array.Clear(_particles);
        _count = 0;
    }

    protected override void Start()
    {
        if (PlayOnAwake) Play();
    }

    public void Play()
    {
        if (IsEmitting) return;
        IsPlaying = IsEmitting = true;
        _cycleTime = 0; _emitCarry = 0; _burstDone = false;
        ResumeUpdate();
    }

    /// <summary>Stops emitting; live particles finish their lives.</summary>
    public void Stop() => IsEmitting = false;

    /// <summary>Removes every particle and stops.</summary>
    public void Clear() { _count = 0; IsEmitting = IsPlaying = false; }

    /// <summary>Emits n particles at once.</summary>
    public void Emit(int n) { for (int i = 0; i < n; i++) Spawn(); }

    protected override void Update()
    {
        Simulate(Time.DeltaTime);
        // Idle (nothing alive, nothing to emit): off the frame's list until it plays or emits again,
        // so a crowd's hit sprays waiting for a hit cost nothing a frame.
        if (!IsPlaying && _count == 0) PauseUpdate();
    }

    public void Simulate(float dt)
    {
        if (dt <= 0) return;
        var gravity = new Vector3(0, -9.81f * GravityModifier, 0);
        float dragK = Math.Max(0, 1 - Drag * dt);
        for (int i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) { _particles[i] = _particles[--_count]; continue; }
            p.Velocity = (p.Velocity + gravity * dt) * dragK;
            p.Position += p.Velocity * dt;
            i++;
        }
        if (IsEmitting)
        {
            if (!_burstDone) { Emit(Burst); _burstDone = true; }
            float emitTime = Math.Min(dt, Math.Max(0, Duration - _cycleTime));
            _emitCarry += RateOverTime * (Loop ? dt : emitTime);
            int n = (int)_emitCarry;
            _emitCarry -= n;
            Emit(n);
            _cycleTime += dt;
            if (_cycleTime >= Duration)
            {
                if (Loop) { _cycleTime -= Duration; _burstDone = false; }
                else IsEmitting = false;
            }
        }
        if (!IsEmitting && _count == 0) IsPlaying = false;
    }

    private float Next() { _rng ^= _rng << 13; _rng ^= _rng >> 17; _rng ^= _rng << 5; return (_rng & 0xFFFFFF) / (float)0x1000000; }

    private void Spawn()
    {
        if (_count >= MaxParticles) return;
        if (_count == _particles.Length)
        {
            // More than the settings promised (particles emitted by hand): the old buffer is left clean.
            var bigger = new Particle[Math.Min(MaxParticles, Math.Max(16, _particles.Length * 2))];
            Array.Copy(_particles, bigger, _count);
            Array.Clear(_particles);
            _particles = bigger;
        }
        var e = Entity;
        // A direction inside the cone around the entity's up axis.
        float cosMax = MathF.Cos(Math.Clamp(ConeAngle, 0, 180) * MathF.PI / 180f);
        float cz = 1 - Next() * (1 - cosMax);
        float sz = MathF.Sqrt(Math.Max(0, 1 - cz * cz));
        float phi = Next() * MathF.Tau;
        var local = new Vector3(sz * MathF.Cos(phi), cz, sz * MathF.Sin(phi));
        var dir = e.TransformDirection(local);
        var pos = e.Position + (ShapeRadius > 0 ? dir * (ShapeRadius * Next()) : Vector3.Zero);
        if (_count == 0) ResumeUpdate();
        _particles[_count++] = new Particle
        {
            Position = pos,
            Velocity = dir * StartSpeed * (0.75f + 0.5f * Next()),
            Lifetime = StartLifetime * (0.8f + 0.4f * Next()),
            Seed = Next(),
        };
    }

    public float SizeOf(in Particle p) => StartSize + (EndSize - StartSize) * p.Life01;
    public Color ColorOf(in Particle p) => Color.Lerp(StartColor, EndColor, p.Life01);
}
