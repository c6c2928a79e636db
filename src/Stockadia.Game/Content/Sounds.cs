using Stockadia.Platform;
using Stockadia.Platform.Audio;
using Vantor;

namespace Stockadia.Game.Content;

/// <summary>
/// Every sound of the game, synthesised on first use and kept: one clip per <see cref="SFX"/> kind, a gun
/// shot per weapon kind for the hero and a harder, more mechanical one for turrets, a reload per kind,
/// four zombie deaths, three groans, an explosion, a UI click and the two seamless music loops
/// (A minor: a tense wave loop and a calmer build loop). Clip names: "sfx_COIN_COLLECT", "gun_RIFLE",
/// "turret_RIFLE", "reload_RIFLE", "zombie_death_1".."4", "zombie_groan_1".."3", "explosion",
/// "ui_click", "dry_fire", "drone_rotor" (a loop), "music_wave", "music_build".
/// </summary>
public sealed class SoundBank
{
    private readonly Dictionary<string, Func<float[]>> _recipes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Lazy<AudioClip>> _clips = new(StringComparer.Ordinal);

    public const int ZombieDeathCount = 4, ZombieGroanCount = 3;
    /// <summary>The soft click of a trigger pulled with nothing fired.</summary>
    public const string DryFireName = "dry_fire";

    public SoundBank()
    {
        foreach (var k in Enum.GetValues<SFX>()) _recipes["sfx_" + k] = () => SfxRecipes.Make(k);
        foreach (var w in Enum.GetValues<WEAPONS>())
        {
            var kind = w;
            _recipes["gun_" + w] = () => GunRecipes.Shot(kind, false);
            _recipes["turret_" + w] = () => GunRecipes.Shot(kind, true);
            _recipes["reload_" + w] = () => GunRecipes.Reload(kind);
        }
        for (int i = 1; i <= ZombieDeathCount; i++) { int v = i; _recipes["zombie_death_" + i] = () => SfxRecipes.ZombieDeath(v); }
        for (int i = 1; i <= ZombieGroanCount; i++) { int v = i; _recipes["zombie_groan_" + i] = () => SfxRecipes.Groan(v); }
        _recipes["explosion"] = SfxRecipes.Explosion;
        _recipes["ui_click"] = SfxRecipes.UiClick;
        _recipes[DryFireName] = SfxRecipes.DryFire;
        _recipes[Stockadia.Game.Bonuses.DroneSound.ClipName] = Stockadia.Game.Bonuses.DroneSound.Rotor;
        _recipes["music_wave"] = Music.WaveLoop;
        _recipes["music_build"] = Music.BuildLoop;
        // Each clip is made once, by whoever asks first; others asking for the same clip wait for it.
        foreach (var (name, make) in _recipes)
            _clips[name] = new Lazy<AudioClip>(() => new AudioClip(name, make()), LazyThreadSafetyMode.ExecutionAndPublication);
    }

    /// <summary>All clip names the bank can make.</summary>
    public IEnumerable<string> Names => _recipes.Keys;

    /// <summary>Whether the clip of that name is made already (asking for it then costs nothing).</summary>
    public bool IsMade(string name) => _clips.TryGetValue(name, out var c) && c.IsValueCreated;

    /// <summary>A clip by name (made on first request), or null for an unknown name.</summary>
    public AudioClip? Get(string name) => _clips.TryGetValue(name, out var c) ? c.Value : null;

    /// <summary>A clip by name, made on a worker thread when it is not made yet (null for an unknown name).</summary>
    public Task<AudioClip?> GetAsync(string name)
    {
        if (!_clips.TryGetValue(name, out var c)) return Task.FromResult<AudioClip?>(null);
        if (c.IsValueCreated) return Task.FromResult<AudioClip?>(c.Value);
        return Task.Run(() => (AudioClip?)c.Value);
    }

    public AudioClip Sfx(SFX kind) => Get("sfx_" + kind)!;
    /// <summary>The shot of a weapon kind; turrets have their own variant.</summary>
    public AudioClip Gun(WEAPONS kind, bool turret = false) => Get((turret ? "turret_" : "gun_") + kind)!;
    public AudioClip Reload(WEAPONS kind) => Get("reload_" + kind)!;
    /// <summary>Zombie death n, 1..4.</summary>
    public AudioClip ZombieDeath(int n) => Get("zombie_death_" + Math.Clamp(n, 1, ZombieDeathCount))!;
    public AudioClip ZombieGroan(int n) => Get("zombie_groan_" + Math.Clamp(n, 1, ZombieGroanCount))!;
    public IReadOnlyList<AudioClip> ZombieDeaths => Enumerable.Range(1, ZombieDeathCount).Select(ZombieDeath).ToArray();
    public AudioClip Explosion => Get("explosion")!;
    public AudioClip UiClick => Get("ui_click")!;
    /// <summary>The ATTACK-mode music: tense, 24 s, loops seamlessly.</summary>
    public AudioClip MusicWave => Get("music_wave")!;
    /// <summary>The EDIT-mode music: calmer, about 23 s, loops seamlessly.</summary>
    public AudioClip MusicBuild => Get("music_build")!;
}

/// <summary>
/// The music of a screen that must show at once (the title screen, the play map started directly): its
/// clip, long to make, is made on a worker thread and handed to the source next to this when made, a
/// moment later; the source then plays if it is still meant to (<see cref="Wanted"/>, always when unset).
/// </summary>
public sealed class MusicWhenReady : Component
{
    public string ClipName = "";
    /// <summary>Asked when the clip is made: whether the source is to start (the mode may have changed meanwhile).</summary>
    public Func<bool>? Wanted;
    private Task<AudioClip?>? _making;

    protected override void Start() => _making = Sounds.Bank.GetAsync(ClipName);

    protected override void Update()
    {
        if (_making is not { IsCompleted: true } made) return;
        _making = null;
        Enabled = false;
        if (made.IsCompletedSuccessfully && made.Result is { } clip && GetComponent<AudioSource>() is { } source)
        {
            source.Clip = clip;
            if (Wanted?.Invoke() ?? true) source.Play();
        }
    }
}

/// <summary>The shared sound bank.</summary>
public static class Sounds
{
    // The clips are fixed data made by code: one bank serves every run of the process.
    [Stockadia.Platform.KeepOnReset] private static SoundBank? _bank;

    /// <summary>The bank (clips are made lazily as they are asked for).</summary>
    public static SoundBank Bank => _bank ??= new SoundBank();

    [Stockadia.Platform.KeepOnReset] private static Task? _preparing;

    /// <summary>
    /// Makes every clip on worker threads (about 0.75 s of work, mostly the music) so the first
    /// request from the frame thread finds it ready; requests meanwhile wait for their clip only.
    /// The work is started once per process: later calls (the launcher, the loading screen and the play
    /// map all ask) get the same task.
    /// </summary>
    public static Task Prepare()
    {
        if (Volatile.Read(ref _preparing) is { } started) return started;
        var b = Bank;
        var work = new Task(() => Parallel.ForEach(b.Names.ToArray(), n => b.Get(n)));
        var won = Interlocked.CompareExchange(ref _preparing, work, null);
        if (won != null) return won;
        work.Start(TaskScheduler.Default);
        return work;
    }

    /// <summary>Makes every clip now (a loading screen can call this) and returns the bank.</summary>
    public static SoundBank Build()
    {
        var b = Bank;
        foreach (var n in b.Names.ToArray()) b.Get(n);
        return b;
    }
}

internal static class SfxRecipes
{
    private static float[] Buf(float seconds) => new float[Synth.Samples(seconds)];

    public static float[] Make(SFX kind)
    {
        var sy = new Synth(100u + (uint)kind);
        switch (kind)
        {
            case SFX.COIN_COLLECT:
                {
                    var b = Buf(0.5f);
                    var ratios = new[] { 1f, 2.01f, 3.0f, 4.2f };
                    sy.Bell(b, 0f, 0.45f, 987.8f, 0.5f, ratios, 0.18f);
                    sy.Bell(b, 0.07f, 0.43f, 1318.5f, 0.55f, ratios, 0.25f);
                    return Synth.FadeTail(Synth.Normalize(b, 0.8f));
                }
            case SFX.ERROR:
                {
                    var b = Buf(0.38f);
                    for (int i = 0; i < 2; i++)
                    {
                        sy.Tone(b, i * 0.17f, 0.14f, Wave.Square, 110f, 104f, 0.4f, Env.Adsr(0.005f, 0.02f, 0.8f, 0.02f));
                        sy.Tone(b, i * 0.17f, 0.14f, Wave.Saw, 116.5f, 110f, 0.3f, Env.Adsr(0.005f, 0.02f, 0.8f, 0.02f));
                    }
                    Synth.LowPass(b, 1800f);
                    return Synth.FadeTail(Synth.Normalize(b, 0.75f));
                }
            case SFX.SUCCESS_BTN:
                {
                    var b = Buf(0.35f);
                    sy.NoiseBurst(b, 0f, 0.012f, 0.6f, Env.Decay(0.003f, 0.0005f), 9000f, 6000f, 2000f);
                    sy.Bell(b, 0.01f, 0.3f, 1046.5f, 0.4f, new[] { 1f, 2f, 3f }, 0.08f);
                    sy.Bell(b, 0.08f, 0.26f, 1568f, 0.45f, new[] { 1f, 2f, 3f }, 0.1f);
                    return Synth.FadeTail(Synth.Normalize(b, 0.75f));
                }
            case SFX.START_WAVE:
                {
                    // A horn call rising a fourth, over a drum hit.
                    var b = Buf(1.7f);
                    foreach (var (n, a) in new[] { (45f, 0.35f), (57f, 0.3f), (52f, 0.25f), (64f, 0.12f) })
                    {
                        sy.Tone(b, 0f, 0.6f, Wave.Saw, Synth.Midi(n), Synth.Midi(n), a, Env.Adsr(0.06f, 0.2f, 0.8f, 0.1f), 5f, 0.004f);
                        sy.Tone(b, 0.55f, 1.1f, Wave.Saw, Synth.Midi(n), Synth.Midi(n + 5), a, Env.Adsr(0.04f, 0.3f, 0.7f, 0.5f), 5f, 0.006f);
                    }
                    Synth.LowPass(b, 1400f);
                    sy.Thump(b, 0f, 0.6f, 120f, 40f, 0.8f, 0.2f);
                    sy.Thump(b, 0.55f, 0.6f, 120f, 40f, 0.8f, 0.2f);
                    return Synth.FadeTail(Synth.Normalize(b, 0.85f));
                }
            case SFX.END_WAVE:
                {
                    // Falling line that resolves on the A minor chord.
                    var b = Buf(2.0f);
                    float[] line = { 76, 72, 71, 69 };
                    for (int i = 0; i < line.Length; i++)
                        sy.Tone(b, i * 0.22f, 0.5f, Wave.Triangle, Synth.Midi(line[i]), Synth.Midi(line[i]), 0.35f, Env.Adsr(0.01f, 0.15f, 0.5f, 0.2f));
                    foreach (var n in new float[] { 57, 60, 64, 69 })
                        sy.Tone(b, 0.88f, 1.1f, Wave.Triangle, Synth.Midi(n), Synth.Midi(n), 0.22f, Env.Adsr(0.05f, 0.4f, 0.6f, 0.6f));
                    return Synth.FadeTail(Synth.Normalize(b, 0.8f));
                }
            case SFX.ZOMBIE_DEAD: return ZombieDeath(1);
            case SFX.ITEM_BUILD:
                {
                    // Three hammer blows on wood, the last one heavier.
                    var b = Buf(0.75f);
                    for (int i = 0; i < 3; i++)
                    {
                        float t = i * 0.18f, a = i == 2 ? 1f : 0.7f;
                        sy.Thump(b, t, 0.25f, 180f, 55f, 0.9f * a, 0.06f);
                        sy.NoiseBurst(b, t, 0.08f, 0.6f * a, Env.Decay(0.015f, 0.0005f), 3500f, 800f);
                        sy.Bell(b, t, 0.15f, 420f, 0.12f * a, new[] { 1f, 2.3f }, 0.04f);
                    }
                    return Synth.FadeTail(Synth.Normalize(b, 0.85f));
                }
            case SFX.POWER_UP:
                {
                    var b = Buf(0.8f);
                    sy.Tone(b, 0f, 0.75f, Wave.Sine, 300f, 1250f, 0.5f, Env.Adsr(0.02f, 0.2f, 0.7f, 0.25f), 14f, 0.02f);
                    sy.Tone(b, 0f, 0.75f, Wave.Triangle, 600f, 2500f, 0.2f, Env.Adsr(0.02f, 0.2f, 0.6f, 0.25f), 14f, 0.02f);
                    sy.Bell(b, 0.5f, 0.3f, 1760f, 0.25f, new[] { 1f, 2f }, 0.08f);
                    return Synth.FadeTail(Synth.Normalize(b, 0.8f));
                }
            case SFX.AMMO_PICKUP:
                {
                    var b = Buf(0.35f);
                    var metal = new[] { 1f, 2.27f, 3.41f, 5.1f };
                    sy.NoiseBurst(b, 0f, 0.02f, 0.6f, Env.Decay(0.005f, 0.0003f), 8000f, 4000f, 1500f);
                    sy.Bell(b, 0f, 0.15f, 1150f, 0.45f, metal, 0.03f);
                    sy.NoiseBurst(b, 0.11f, 0.02f, 0.7f, Env.Decay(0.005f, 0.0003f), 8000f, 4000f, 1500f);
                    sy.Bell(b, 0.11f, 0.22f, 860f, 0.5f, metal, 0.05f);
                    sy.Thump(b, 0.11f, 0.1f, 200f, 90f, 0.4f, 0.03f);
                    return Synth.FadeTail(Synth.Normalize(b, 0.8f));
                }
            default: // DRONE_CALL
                {
                    // Two radio beeps, then the whirr of rotors spinning up.
                    var b = Buf(1.4f);
                    sy.NoiseBurst(b, 0f, 1.4f, 0.05f, Env.Adsr(0.01f, 0.1f, 1f, 0.1f), 3000f, 3000f, 800f); // radio hiss
                    sy.Tone(b, 0.02f, 0.09f, Wave.Square, 1000f, 1000f, 0.3f, Env.Adsr(0.003f, 0.01f, 1f, 0.01f));
                    sy.Tone(b, 0.16f, 0.09f, Wave.Square, 1250f, 1250f, 0.3f, Env.Adsr(0.003f, 0.01f, 1f, 0.01f));
                    var whirr = Buf(1.4f);
                    sy.NoiseBurst(whirr, 0.3f, 1.1f, 0.6f, Env.Adsr(0.4f, 0.2f, 0.8f, 0.3f), 700f, 1400f);
                    sy.Tone(whirr, 0.3f, 1.1f, Wave.Saw, 70f, 140f, 0.25f, Env.Adsr(0.4f, 0.2f, 0.8f, 0.3f));
                    for (int i = 0; i < whirr.Length; i++)
                    {
                        float t = i / (float)Synth.Rate;
                        float blade = 30f + 30f * Math.Clamp((t - 0.3f) / 0.8f, 0f, 1f);
                        whirr[i] *= 0.6f + 0.4f * MathF.Sin(MathF.Tau * blade * t);
                        b[i] += whirr[i];
                    }
                    return Synth.FadeTail(Synth.Normalize(b, 0.8f));
                }
        }
    }

    /// <summary>Death groans: a throat voice (saw through formant-ish low-pass) falling in pitch, with breath noise.</summary>
    public static float[] ZombieDeath(int v)
    {
        var sy = new Synth(300u + (uint)v);
        float len = 0.9f + 0.2f * v;
        var b = Buf(len);
        float f0 = new[] { 0f, 110f, 85f, 135f, 70f }[v], f1 = f0 * (v % 2 == 0 ? 0.45f : 0.6f);
        sy.Tone(b, 0f, len * 0.9f, Wave.Saw, f0, f1, 0.5f, Env.Adsr(0.04f, 0.3f, 0.7f, 0.3f), 6f + v, 0.04f);
        sy.Tone(b, 0f, len * 0.9f, Wave.Square, f0 * 1.01f, f1, 0.2f, Env.Adsr(0.04f, 0.3f, 0.6f, 0.3f), 5f, 0.05f);
        Synth.LowPass(b, 700f + 150f * v);
        sy.NoiseBurst(b, 0f, len, 0.25f, Env.Adsr(0.05f, 0.4f, 0.5f, 0.3f), 1200f, 400f);
        if (v == 3) sy.Tone(b, len * 0.55f, len * 0.35f, Wave.Saw, f1 * 1.5f, f1, 0.3f, Env.Adsr(0.02f, 0.1f, 0.5f, 0.15f)); // last gurgle
        if (v == 4) sy.NoiseBurst(b, 0.0f, 0.15f, 0.5f, Env.Decay(0.05f), 2500f, 600f); // wet splat
        return Synth.FadeTail(Synth.Normalize(b, 0.8f));
    }

    /// <summary>Idle moans: long, wavering, quieter than deaths.</summary>
    public static float[] Groan(int v)
    {
        var sy = new Synth(400u + (uint)v);
        float len = 1.4f + 0.3f * v;
        var b = Buf(len);
        float f = new[] { 0f, 95f, 120f, 78f }[v];
        sy.Tone(b, 0f, len, Wave.Saw, f, f * 1.15f, 0.4f, Env.Adsr(0.25f, 0.4f, 0.7f, 0.5f), 3.5f, 0.06f);
        sy.Tone(b, 0.1f, len - 0.1f, Wave.Saw, f * 1.5f, f * 1.4f, 0.15f, Env.Adsr(0.3f, 0.4f, 0.6f, 0.5f), 4.5f, 0.05f);
        Synth.LowPass(b, 600f);
        sy.NoiseBurst(b, 0f, len, 0.15f, Env.Adsr(0.3f, 0.4f, 0.6f, 0.5f), 900f, 500f);
        return Synth.FadeTail(Synth.Normalize(b, 0.6f));
    }

    public static float[] Explosion()
    {
        var sy = new Synth(77u);
        var b = Buf(2.2f);
        sy.NoiseBurst(b, 0f, 2.2f, 1f, Env.Decay(0.45f, 0.003f), 5000f, 150f);
        sy.Thump(b, 0f, 1.2f, 90f, 28f, 1.2f, 0.35f);
        sy.NoiseBurst(b, 0.05f, 1.5f, 0.4f, Env.Decay(0.5f, 0.05f), 400f, 120f); // rumble
        Synth.SoftClip(b, 2f);
        return Synth.FadeTail(Synth.Normalize(b, 0.95f), 0.05f);
    }

    /// <summary>A dry trigger: a small dull click of the sear and a faint spring tick after it, well under a shot.</summary>
    public static float[] DryFire()
    {
        var sy = new Synth(61u);
        var b = Buf(0.09f);
        sy.NoiseBurst(b, 0f, 0.012f, 0.6f, Env.Decay(0.002f, 0.0002f), 3500f, 1800f, 600f);
        sy.Tone(b, 0f, 0.03f, Wave.Sine, 1400f, 1100f, 0.3f, Env.Decay(0.006f, 0.0004f));
        sy.NoiseBurst(b, 0.035f, 0.008f, 0.25f, Env.Decay(0.0015f, 0.0002f), 6000f, 3000f, 1200f);
        return Synth.FadeTail(Synth.Normalize(b, 0.45f), 0.005f);
    }

    public static float[] UiClick()
    {
        var sy = new Synth(55u);
        var b = Buf(0.05f);
        sy.NoiseBurst(b, 0f, 0.02f, 0.7f, Env.Decay(0.003f, 0.0003f), 9000f, 5000f, 1500f);
        sy.Tone(b, 0f, 0.04f, Wave.Sine, 2200f, 1800f, 0.4f, Env.Decay(0.008f, 0.0005f));
        return Synth.FadeTail(Synth.Normalize(b, 0.7f), 0.005f);
    }
}

internal static class GunRecipes
{
    private sealed record Shape(float Len, float Decay, float Cut0, float Cut1, float Thump0, float Thump1, float ThumpAmp,
                                float ThumpDecay, float EchoDelay, float Echo, float Crack);

    private static Shape For(WEAPONS kind) => kind switch
    {
        WEAPONS.GUN => new(0.35f, 0.05f, 7000f, 1500f, 170f, 60f, 0.6f, 0.04f, 0.09f, 0.25f, 0.5f),
        WEAPONS.SHOTGUN => new(0.8f, 0.13f, 4500f, 300f, 95f, 35f, 1.0f, 0.12f, 0.13f, 0.4f, 0.3f),
        WEAPONS.SNIPER => new(1.2f, 0.09f, 9000f, 600f, 120f, 40f, 0.9f, 0.1f, 0.21f, 0.55f, 1.0f),
        WEAPONS.RIFLE => new(0.45f, 0.06f, 6000f, 900f, 140f, 50f, 0.7f, 0.05f, 0.1f, 0.3f, 0.6f),
        WEAPONS.ROCKET => new(1.3f, 0.35f, 2500f, 400f, 70f, 30f, 0.8f, 0.25f, 0.18f, 0.3f, 0f),
        WEAPONS.MACHINEGUN => new(0.35f, 0.055f, 5000f, 800f, 120f, 45f, 0.85f, 0.05f, 0.08f, 0.25f, 0.4f),
        _ => new(1.0f, 0.25f, 3000f, 200f, 80f, 30f, 1.0f, 0.2f, 0.15f, 0.3f, 0f),
    };

    /// <summary>
    /// A shot: a noise blast through a closing low-pass over a pitch-dropping body thump, with a supersonic
    /// crack and an echo. Turret shots are tighter, cut lower and carry a servo click and metal ring.
    /// </summary>
    public static float[] Shot(WEAPONS kind, bool turret)
    {
        var s = For(kind);
        var sy = new Synth((turret ? 900u : 500u) + (uint)kind);
        float len = turret ? s.Len * 0.8f : s.Len;
        var b = new float[Synth.Samples(len)];
        if (kind == WEAPONS.ROCKET)
        {
            // Launch pop then the motor's whoosh.
            sy.Thump(b, 0f, 0.4f, 160f, 50f, 0.9f, 0.08f);
            sy.NoiseBurst(b, 0f, 0.05f, 0.8f, Env.Decay(0.02f), 6000f, 2000f);
            sy.NoiseBurst(b, 0.03f, len - 0.03f, 0.7f, Env.Adsr(0.12f, 0.3f, 0.5f, 0.5f), 800f, 3500f, 200f);
        }
        else
        {
            sy.NoiseBurst(b, 0f, len, 1f, Env.Decay(s.Decay, 0.0008f), s.Cut0, s.Cut1);
            sy.Thump(b, 0f, MathF.Min(len, 0.5f), s.Thump0, s.Thump1, s.ThumpAmp, s.ThumpDecay);
            if (s.Crack > 0) sy.NoiseBurst(b, 0f, 0.012f, s.Crack, Env.Decay(0.003f, 0.0002f), 12000f, 9000f, 3000f);
        }
        if (kind == WEAPONS.SHOTGUN && !turret) sy.NoiseBurst(b, 0.002f, 0.3f, 0.3f, Env.Decay(0.08f), 1500f, 300f); // pellets' rush
        if (turret)
        {
            sy.Bell(b, 0f, MathF.Min(len, 0.3f), 1900f + 90f * (int)kind, 0.18f, new[] { 1f, 2.41f, 3.9f }, 0.05f);
            sy.NoiseBurst(b, 0.045f, 0.015f, 0.35f, Env.Decay(0.004f, 0.0003f), 6000f, 3000f, 1200f); // feed click
            Synth.Echo(b, s.EchoDelay * 0.7f, s.Echo * 0.6f, 2);
        }
        else Synth.Echo(b, s.EchoDelay, s.Echo, 3);
        Synth.SoftClip(b, 1.8f);
        return Synth.FadeTail(Synth.Normalize(b, turret ? 0.85f : 0.95f), 0.02f);
    }

    /// <summary>A reload: the mechanical steps of each weapon as clicks, clacks and slides.</summary>
    public static float[] Reload(WEAPONS kind)
    {
        var sy = new Synth(700u + (uint)kind);
        var steps = kind switch
        {
            WEAPONS.GUN => new[] { ('c', 0.0f, 1400f), ('k', 0.35f, 900f), ('s', 0.6f, 0.18f), ('c', 0.8f, 1600f) },
            WEAPONS.SHOTGUN => new[] { ('k', 0.0f, 700f), ('k', 0.28f, 720f), ('k', 0.56f, 690f), ('s', 0.85f, 0.15f), ('k', 1.02f, 500f) },
            WEAPONS.SNIPER => new[] { ('c', 0.0f, 1800f), ('s', 0.15f, 0.14f), ('k', 0.55f, 1000f), ('s', 0.8f, 0.14f), ('c', 1.0f, 1900f) },
            WEAPONS.RIFLE => new[] { ('c', 0.0f, 1300f), ('k', 0.45f, 850f), ('s', 0.75f, 0.12f), ('c', 0.9f, 1500f) },
            WEAPONS.ROCKET => new[] { ('t', 0.0f, 220f), ('s', 0.25f, 0.35f), ('t', 0.7f, 260f), ('c', 0.95f, 1200f) },
            WEAPONS.MACHINEGUN => new[] { ('c', 0.0f, 1100f), ('r', 0.2f, 0.5f), ('t', 0.8f, 300f), ('k', 1.0f, 800f) },
            _ => new[] { ('c', 0.0f, 1500f), ('c', 0.2f, 1700f) },
        };
        float len = steps.Max(st => st.Item2) + 0.4f;
        var b = new float[Synth.Samples(len)];
        var metal = new[] { 1f, 2.31f, 3.7f, 5.2f };
        foreach (var (what, t, p) in steps)
        {
            switch (what)
            {
                case 'c': // click
                    sy.NoiseBurst(b, t, 0.015f, 0.6f, Env.Decay(0.004f, 0.0002f), 9000f, 5000f, 1500f);
                    sy.Bell(b, t, 0.08f, p, 0.3f, metal, 0.015f);
                    break;
                case 'k': // clack: heavier, with body
                    sy.NoiseBurst(b, t, 0.03f, 0.7f, Env.Decay(0.008f, 0.0003f), 7000f, 2500f, 600f);
                    sy.Bell(b, t, 0.15f, p, 0.4f, metal, 0.03f);
                    sy.Thump(b, t, 0.1f, 240f, 110f, 0.35f, 0.025f);
                    break;
                case 's': // slide: filtered noise sweeping up
                    sy.NoiseBurst(b, t, p, 0.4f, Env.Adsr(0.02f, 0.05f, 0.8f, 0.03f), 1500f, 5000f, 700f);
                    break;
                case 't': // thunk of a tube or cover
                    sy.Thump(b, t, 0.25f, p, p * 0.5f, 0.8f, 0.06f);
                    sy.NoiseBurst(b, t, 0.06f, 0.4f, Env.Decay(0.015f), 2500f, 600f);
                    break;
                default: // belt rattle: a run of small links
                    for (int i = 0; i < 9; i++)
                        sy.Bell(b, t + i * p / 9f, 0.05f, 2200f + 150f * (i % 3), 0.2f, metal, 0.01f);
                    break;
            }
        }
        return Synth.FadeTail(Synth.Normalize(b, 0.8f));
    }
}

/// <summary>
/// The two music loops, written as chord progressions in A minor and rendered with wrap-around, so a
/// note still ringing at the end of the loop sounds at its start: the loop joins without a seam.
/// </summary>
internal static class Music
{
    // Chords as MIDI notes (root first).
    private static readonly float[] Am = { 57, 60, 64 }, F = { 53, 57, 60 }, Dm = { 50, 53, 57 }, E = { 52, 56, 59 },
                                    Em = { 52, 55, 59 }, G = { 55, 59, 62 }, C = { 48, 52, 55 };

    /// <summary>120 BPM, 12 bars (24 s): pulsing bass, dark pad, a restless arpeggio and a driving beat.</summary>
    public static float[] WaveLoop()
    {
        const float bpm = 120f; float beat = 60f / bpm, bar = beat * 4;
        var prog = new[] { Am, Am, F, F, Dm, Dm, E, E, Am, F, Dm, E };
        var b = new float[Synth.Samples(bar * prog.Length)];
        var sy = new Synth(1234u);
        for (int i = 0; i < prog.Length; i++)
        {
            float t0 = i * bar; var ch = prog[i];
            foreach (var n in ch)
            {
                // Two detuned saws, filtered by the per-note low-pass inside Pad.
                Pad(b, t0, bar, n, 0.09f, 1000f);
                Pad(b, t0, bar, n + 0.08f, 0.07f, 1000f);
            }
            for (int e = 0; e < 8; e++) // eighth-note bass
                Note(b, sy, t0 + e * beat / 2, beat / 2 * 0.9f, Wave.Saw, ch[0] - 24, 0.2f, Env.Adsr(0.004f, 0.08f, 0.5f, 0.03f), 500f);
            int[] arp = { 0, 1, 2, 1, 0, 2, 1, 2 };
            for (int s16 = 0; s16 < 16; s16++) // sixteenth arpeggio, quiet
            {
                float n = ch[arp[s16 % 8]] + 12 + (s16 >= 8 && i % 2 == 1 ? 12 : 0);
                Note(b, sy, t0 + s16 * beat / 4, beat / 4 * 0.8f, Wave.Square, n, 0.06f, Env.Decay(0.06f, 0.003f), 2400f);
            }
            for (int q = 0; q < 4; q++)
            {
                float tb = t0 + q * beat;
                if (q == 0 || q == 2) Kick(b, sy, tb, 0.6f);
                if (q == 3) Kick(b, sy, tb + beat / 2, 0.4f);
                if (q == 1 || q == 3) Snare(b, sy, tb, 0.45f);
                Hat(b, sy, tb, 0.12f); Hat(b, sy, tb + beat / 2, 0.08f);
            }
        }
        Synth.SoftClip(b, 1.2f);
        return Synth.Normalize(b, 0.85f);
    }

    /// <summary>84 BPM, 8 bars (about 22.9 s): soft pads, a plucked bell line, light bass, brushed hats.</summary>
    public static float[] BuildLoop()
    {
        const float bpm = 84f; float beat = 60f / bpm, bar = beat * 4;
        var prog = new[] { Am, Em, F, C, Am, Em, F, G };
        var b = new float[Synth.Samples(bar * prog.Length)];
        var sy = new Synth(4321u);
        int[] melody = { 2, 1, 0, 1, 2, 2, 1, 0 };
        for (int i = 0; i < prog.Length; i++)
        {
            float t0 = i * bar; var ch = prog[i];
            foreach (var n in ch) Note(b, sy, t0, bar * 1.05f, Wave.Triangle, n, 0.09f, Env.Adsr(0.4f, 0.5f, 0.7f, 0.6f), 1200f);
            Note(b, sy, t0, beat * 1.8f, Wave.Sine, ch[0] - 12, 0.2f, Env.Adsr(0.01f, 0.4f, 0.5f, 0.3f), 800f);
            Note(b, sy, t0 + beat * 2, beat * 1.8f, Wave.Sine, ch[0] - 12, 0.17f, Env.Adsr(0.01f, 0.4f, 0.5f, 0.3f), 800f);
            for (int e = 0; e < 8; e++)
            {
                if ((e + i) % 3 == 2) continue; // leave air in the line
                float n = ch[(melody[e] + i) % 3] + 12;
                sy.Bell(b, t0 + e * beat / 2, beat * 1.2f, Synth.Midi(n), 0.11f, new[] { 1f, 2f, 3.01f }, 0.25f, wrap: true);
            }
            Kick(b, sy, t0, 0.35f);
            for (int q = 0; q < 4; q++) Hat(b, sy, t0 + q * beat + beat / 2, 0.05f);
        }
        return Synth.Normalize(b, 0.8f);
    }

    private static void Pad(float[] b, float t, float dur, float note, float amp, float cut)
    {
        var tmp = new float[Synth.Samples(dur * 1.15f)];
        var sy = new Synth((uint)(note * 1000));
        sy.Tone(tmp, 0f, dur * 1.15f, Wave.Saw, Synth.Midi(note), Synth.Midi(note), amp, Env.Adsr(0.15f, 0.3f, 0.8f, 0.35f), 0.3f, 0.002f);
        Synth.LowPass(tmp, cut);
        MixWrapped(b, tmp, t);
    }

    private static void Note(float[] b, Synth sy, float t, float dur, Wave w, float note, float amp, Env env, float cut)
    {
        var tmp = new float[Synth.Samples(dur)];
        sy.Tone(tmp, 0f, dur, w, Synth.Midi(note), Synth.Midi(note), amp, env);
        Synth.LowPass(tmp, cut);
        MixWrapped(b, tmp, t);
    }

    private static void Kick(float[] b, Synth sy, float t, float amp) =>
        sy.Tone(b, t, 0.3f, Wave.Sine, 150f, 42f, amp, Env.Decay(0.09f, 0.001f), 0, 0, true);

    private static void Snare(float[] b, Synth sy, float t, float amp)
    {
        sy.NoiseBurst(b, t, 0.2f, amp, Env.Decay(0.05f, 0.001f), 6000f, 2500f, 400f, true);
        sy.Tone(b, t, 0.1f, Wave.Triangle, 200f, 160f, amp * 0.5f, Env.Decay(0.03f, 0.001f), 0, 0, true);
    }

    private static void Hat(float[] b, Synth sy, float t, float amp) =>
        sy.NoiseBurst(b, t, 0.05f, amp, Env.Decay(0.012f, 0.0005f), 12000f, 10000f, 6000f, true);

    private static void MixWrapped(float[] b, float[] src, float t)
    {
        int s0 = Synth.Samples(t);
        for (int i = 0; i < src.Length; i++) b[(s0 + i) % b.Length] += src[i];
    }
}
