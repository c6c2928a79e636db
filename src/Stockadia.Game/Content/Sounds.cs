using Stockadia.Platform;
using Stockadia.Platform.Audio;
using Vantor;

namespace Stockadia.Game.Content;

/// <summary>
/// Every sound of the game, synthesised on first use and kept: one clip per <see cref="SFX"/> kind, a gun
/// shot per weapon kind for the hero and a harder, more mechanical one for turrets, a reload per kind,
/// four zombie deaths, three groans, an explosion, a UI click and the two pieces of music, each minutes
/// long and looping without a seam (A minor: a tense one for the waves, a calmer one for building). Clip names: "sfx_COIN_COLLECT", "gun_RIFLE",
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
    /// <summary>The ATTACK-mode music: tense, eight sections over 2 min 8 s, loops seamlessly.</summary>
    public AudioClip MusicWave => Get("music_wave")!;
    /// <summary>The EDIT-mode and title music: calmer, six sections over about 2 min 17 s, loops seamlessly.</summary>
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

    /// <summary>The bank (clips are made lazily as they are asked for); one for the process, whichever run's thread asks first.</summary>
    public static SoundBank Bank => Volatile.Read(ref _bank) ?? LazyInitializer.EnsureInitialized(ref _bank);

    [Stockadia.Platform.KeepOnReset] private static Task? _preparing;

    /// <summary>The music clips' names start so ("music_wave", "music_build").</summary>
    public const string MusicPrefix = "music_";

    /// <summary>
    /// Makes every clip on worker threads (a second or two of work, mostly the music) so the first
    /// request from the frame thread finds it ready; requests meanwhile wait for their clip only.
    /// The work is started once per process: later calls (the launcher, the loading screen and the play
    /// map all ask) get the same task.
    /// </summary>
    public static Task Prepare()
    {
        if (Volatile.Read(ref _preparing) is { } started) return started;
        var b = Bank;
        // The short clips first, all at once; then the music, one piece after the other on one worker,
        // so the start of a session never has the cores busy with music.
        var work = new Task(() =>
        {
            var names = b.Names.ToArray();
            Parallel.ForEach(names.Where(n => !n.StartsWith(MusicPrefix, StringComparison.Ordinal)), n => b.Get(n));
            foreach (var n in names.Where(n => n.StartsWith(MusicPrefix, StringComparison.Ordinal))) b.Get(n);
        });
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
/// The two pieces of music, each a few minutes long before it comes round again: an arrangement of
/// eight-bar sections in A minor (intro, grooves, a breakdown, a build-up, a climax...), each section
/// with its own chords, drum pattern, arpeggio, bass line and a melody drawn from its own seed, so no
/// section sounds like another. Each section is made into a buffer of
/// its own with room for its ringing tails, then laid end to end with wrap-around: a tail at the end
/// sounds at the start and the piece loops without a seam.
/// </summary>
internal static class Music
{
    // Chords as MIDI notes (root first).
    private static readonly float[] Am = { 57, 60, 64 }, F = { 53, 57, 60 }, Dm = { 50, 53, 57 }, E = { 52, 56, 59 },
                                    Em = { 52, 55, 59 }, G = { 55, 59, 62 }, C = { 48, 52, 55 };

    // A natural minor over three octaves, for the melodies.
    private static readonly int[] Scale = Enumerable.Range(0, 3).SelectMany(o => new[] { 57, 59, 60, 62, 64, 65, 67 }.Select(n => n + 12 * o - 12)).ToArray();

    /// <summary>
    /// One section: its chords (one a bar), drums (0 none, 1 sparse, 2 full, 3 driving), arpeggio
    /// (0 none, 1 sixteenths, 2 eighths up and down, 3 triplets), bass (0 none, 1 eighths, 2 long notes),
    /// melody on or off, the pad's filter from start to end, a drum fill in the last bar.
    /// </summary>
    private sealed record Section(float[][] Prog, int Drums, int Arp, int Bass, bool Lead, float Cut, float CutEnd, bool Fill);

    /// <summary>The ATTACK music: 120 BPM, eight sections of eight bars (2 min 8 s before it repeats).</summary>
    public static float[] WaveLoop()
    {
        float bar = 4 * 60f / 120f;
        float[][] home = { Am, Am, F, F, Dm, Dm, E, E }, lift = { F, G, Am, Am, F, G, E, E }, dark = { Dm, Dm, Am, Am, Dm, Dm, E, E },
                  drive = { Am, F, Dm, E, Am, F, Dm, E }, peak = { Dm, Am, E, Am, Dm, Am, E, E }, turn = { F, F, G, G, E, E, E, E };
        var sections = new[]
        {
            new Section(home, Drums: 1, Arp: 2, Bass: 2, Lead: false, Cut: 600, CutEnd: 1000, Fill: false),
            new Section(home, Drums: 2, Arp: 1, Bass: 1, Lead: false, Cut: 1000, CutEnd: 1000, Fill: true),
            new Section(lift, Drums: 2, Arp: 1, Bass: 1, Lead: true, Cut: 1200, CutEnd: 1200, Fill: false),
            new Section(dark, Drums: 0, Arp: 0, Bass: 2, Lead: false, Cut: 450, CutEnd: 1600, Fill: false),
            new Section(drive, Drums: 1, Arp: 3, Bass: 1, Lead: true, Cut: 900, CutEnd: 1400, Fill: true),
            new Section(peak, Drums: 3, Arp: 1, Bass: 1, Lead: true, Cut: 1500, CutEnd: 1500, Fill: false),
            new Section(home, Drums: 2, Arp: 3, Bass: 1, Lead: true, Cut: 1100, CutEnd: 1100, Fill: true),
            new Section(turn, Drums: 1, Arp: 2, Bass: 2, Lead: false, Cut: 1000, CutEnd: 700, Fill: true),
        };
        var b = Render(sections, bar, 1234u, WaveSection);
        Synth.SoftClip(b, 1.2f);
        return Synth.Normalize(b, 0.85f);
    }

    /// <summary>The EDIT and title music: 84 BPM, six sections of eight bars (about 2 min 17 s).</summary>
    public static float[] BuildLoop()
    {
        float bar = 4 * 60f / 84f;
        float[][] home = { Am, Em, F, C, Am, Em, F, G }, low = { Dm, Am, F, E, Dm, Am, F, E }, walk = { C, G, Am, F, C, G, F, E },
                  high = { F, G, Em, Am, F, G, E, E }, back = { Am, Em, F, C, Dm, Am, E, E };
        var sections = new[]
        {
            new Section(home, Drums: 1, Arp: 1, Bass: 1, Lead: false, Cut: 1200, CutEnd: 1200, Fill: false),
            new Section(home, Drums: 2, Arp: 1, Bass: 2, Lead: true, Cut: 1300, CutEnd: 1300, Fill: false),
            new Section(low, Drums: 0, Arp: 2, Bass: 1, Lead: false, Cut: 800, CutEnd: 1100, Fill: false),
            new Section(walk, Drums: 2, Arp: 3, Bass: 2, Lead: true, Cut: 1400, CutEnd: 1400, Fill: false),
            new Section(high, Drums: 1, Arp: 2, Bass: 1, Lead: true, Cut: 1500, CutEnd: 1200, Fill: false),
            new Section(back, Drums: 1, Arp: 1, Bass: 2, Lead: false, Cut: 1100, CutEnd: 1100, Fill: false),
        };
        return Synth.Normalize(Render(sections, bar, 4321u, BuildSection), 0.8f);
    }

    private delegate void SectionWriter(float[] b, Section s, float bar, Synth sy);

    /// <summary>
    /// Makes each section into its own buffer, then lays them end to end with wrap-around. One thread
    /// makes a piece: spread over more, the music took the cores the first frames need.
    /// </summary>
    private static float[] Render(Section[] sections, float bar, uint seed, SectionWriter write)
    {
        var starts = new int[sections.Length];
        int bars = 0;
        for (int i = 0; i < sections.Length; i++) { starts[i] = bars; bars += sections[i].Prog.Length; }
        var parts = new float[sections.Length][];
        for (int i = 0; i < sections.Length; i++)
        {
            // Room for the pads' and bells' tails after the last bar.
            var part = new float[Synth.Samples(bar * (sections[i].Prog.Length + 1.5f))];
            t_notes = new();
            try { write(part, sections[i], bar, new Synth(seed + (uint)i * 7919u)); }
            finally { t_notes = null; }
            parts[i] = part;
        }
        var b = new float[Synth.Samples(bar * bars)];
        for (int i = 0; i < sections.Length; i++) MixWrapped(b, parts[i], starts[i] * bar);
        return b;
    }

    private static void WaveSection(float[] b, Section s, float bar, Synth sy)
    {
        float beat = bar / 4;
        var melody = Melody(sy, s.Prog, 8);
        for (int i = 0; i < s.Prog.Length; i++)
        {
            float t0 = i * bar; var ch = s.Prog[i];
            float cut = s.Cut + (s.CutEnd - s.Cut) * i / Math.Max(1, s.Prog.Length - 1);
            foreach (var n in ch)
            {
                // Two detuned saws, filtered by the per-note low-pass inside Pad.
                Pad(b, t0, bar, n, 0.09f, cut);
                Pad(b, t0, bar, n + 0.08f, 0.07f, cut);
            }
            if (s.Bass == 1)
                for (int e = 0; e < 8; e++) // eighth-note bass, the octave up on the last one
                    Note(b, sy, t0 + e * beat / 2, beat / 2 * 0.9f, Wave.Saw, ch[0] - 24 + (e == 7 ? 12 : 0), 0.2f, Env.Adsr(0.004f, 0.08f, 0.5f, 0.03f), 500f);
            else if (s.Bass == 2)
            {
                Note(b, sy, t0, beat * 2.8f, Wave.Saw, ch[0] - 24, 0.22f, Env.Adsr(0.01f, 0.5f, 0.6f, 0.2f), 380f);
                Note(b, sy, t0 + beat * 3, beat * 0.9f, Wave.Saw, ch[0] - 12, 0.14f, Env.Adsr(0.01f, 0.2f, 0.4f, 0.1f), 500f);
            }
            Arpeggio(b, sy, s.Arp, t0, beat, ch, i, 0.06f, Wave.Square, 2400f);
            if (s.Lead)
                foreach (var (at, len, note) in melody[i])
                    Note(b, sy, t0 + at * beat, len * beat * 0.9f, Wave.Saw, note + 12, 0.075f, Env.Adsr(0.01f, 0.15f, 0.6f, 0.08f), 1800f);
            bool fill = s.Fill && i == s.Prog.Length - 1;
            for (int q = 0; q < 4; q++)
            {
                float tb = t0 + q * beat;
                if (fill && q >= 2)
                {
                    for (int k = 0; k < 4; k++) Snare(b, sy, tb + k * beat / 4, 0.2f + 0.08f * (k + 4 * (q - 2)));
                    continue;
                }
                switch (s.Drums)
                {
                    case 1:
                        if (q == 0 || q == 2) Kick(b, sy, tb, 0.5f);
                        Hat(b, sy, tb + beat / 2, 0.07f);
                        break;
                    case 2:
                        if (q == 0 || q == 2) Kick(b, sy, tb, 0.6f);
                        if (q == 3) Kick(b, sy, tb + beat / 2, 0.4f);
                        if (q == 1 || q == 3) Snare(b, sy, tb, 0.45f);
                        Hat(b, sy, tb, 0.12f); Hat(b, sy, tb + beat / 2, 0.08f);
                        break;
                    case 3:
                        Kick(b, sy, tb, 0.6f);
                        if (q == 1 || q == 3) Snare(b, sy, tb, 0.5f);
                        for (int k = 0; k < 4; k++) Hat(b, sy, tb + k * beat / 4, k % 2 == 0 ? 0.12f : 0.06f);
                        break;
                }
            }
        }
    }

    private static void BuildSection(float[] b, Section s, float bar, Synth sy)
    {
        float beat = bar / 4;
        var melody = Melody(sy, s.Prog, 4);
        for (int i = 0; i < s.Prog.Length; i++)
        {
            float t0 = i * bar; var ch = s.Prog[i];
            float cut = s.Cut + (s.CutEnd - s.Cut) * i / Math.Max(1, s.Prog.Length - 1);
            foreach (var n in ch) Note(b, sy, t0, bar * 1.05f, Wave.Triangle, n, 0.09f, Env.Adsr(0.4f, 0.5f, 0.7f, 0.6f), cut);
            if (s.Bass == 1)
            {
                Note(b, sy, t0, beat * 1.8f, Wave.Sine, ch[0] - 12, 0.2f, Env.Adsr(0.01f, 0.4f, 0.5f, 0.3f), 800f);
                Note(b, sy, t0 + beat * 2, beat * 1.8f, Wave.Sine, ch[0] - 12, 0.17f, Env.Adsr(0.01f, 0.4f, 0.5f, 0.3f), 800f);
            }
            else if (s.Bass == 2) // a walking line: root, fifth, octave, the next bar's way in
                for (int q = 0; q < 4; q++)
                {
                    float n = ch[0] - 12 + q switch { 0 => 0, 1 => 7, 2 => 12, _ => 10 };
                    Note(b, sy, t0 + q * beat, beat * 0.9f, Wave.Sine, n, 0.17f, Env.Adsr(0.01f, 0.3f, 0.5f, 0.2f), 800f);
                }
            // The plucked bells: the chord broken in a pattern of its own per section.
            Arpeggio(b, sy, s.Arp, t0, beat, ch, i, 0.1f, null, 0f);
            if (s.Lead)
                foreach (var (at, len, note) in melody[i])
                    BellNote(b, sy, t0 + at * beat, len * beat * 1.5f, note + 12, 0.09f, 0f, 0.5f);
            if (s.Drums >= 1) Kick(b, sy, t0, 0.35f);
            if (s.Drums >= 2) Kick(b, sy, t0 + 2 * beat, 0.25f);
            for (int q = 0; q < 4; q++)
            {
                if (s.Drums >= 1) Hat(b, sy, t0 + q * beat + beat / 2, 0.05f);
                if (s.Drums >= 2) Hat(b, sy, t0 + q * beat, 0.03f);
            }
        }
    }

    /// <summary>A broken chord: sixteenths (1), eighths up and down (2) or triplets (3); bells when no wave is given.</summary>
    private static void Arpeggio(float[] b, Synth sy, int kind, float t0, float beat, float[] ch, int bar, float amp, Wave? wave, float cut)
    {
        if (kind == 0) return;
        // The bells ring longer than a synth's pluck: they break the chord in eighths or triplet quarters.
        int steps = wave == null ? (kind == 3 ? 6 : 8) : kind switch { 1 => 16, 2 => 8, _ => 12 };
        int[] pattern = kind switch { 1 => new[] { 0, 1, 2, 1, 0, 2, 1, 2 }, 2 => new[] { 0, 1, 2, 3, 2, 1 }, _ => new[] { 0, 2, 1 } };
        float step = 4 * beat / steps;
        for (int k = 0; k < steps; k++)
        {
            if (wave == null && (k + bar) % 3 == 2) continue; // the bells leave air in the line
            int idx = pattern[k % pattern.Length];
            float n = (idx < 3 ? ch[idx] : ch[0] + 12) + 12 + (kind == 1 && k >= 8 && bar % 2 == 1 ? 12 : 0);
            if (wave is { } w) Note(b, sy, t0 + k * step, step * 0.8f, w, n, amp, Env.Decay(0.06f, 0.003f), cut);
            else BellNote(b, sy, t0 + k * step, beat * 1.2f, n, amp, 0.01f, 0.25f);
        }
    }

    /// <summary>
    /// A melody for a section: per bar a rhythm (onset in beats, length in beats) and notes that walk the
    /// A minor scale and land on the bar's chord tones; the second half answers the first with a variation.
    /// </summary>
    private static List<(float At, float Len, float Note)>[] Melody(Synth sy, float[][] prog, int perBar)
    {
        float[][] rhythms = perBar >= 8
            ? new[] { new[] { 0f, 1f, 1.5f, 2f, 3f }, new[] { 0f, 0.5f, 1f, 2f, 2.5f, 3f }, new[] { 0f, 1.5f, 2f, 3f, 3.5f }, new[] { 0f, 2f, 3f } }
            : new[] { new[] { 0f, 1f, 2f }, new[] { 0f, 1.5f, 3f }, new[] { 0f, 2f }, new[] { 0.5f, 1f, 2.5f } };
        var bars = new List<(float, float, float)>[prog.Length];
        int pos = Array.IndexOf(Scale, 69); // A4 is home
        int half = prog.Length / 2;
        int[] picks = new int[prog.Length];
        for (int i = 0; i < prog.Length; i++)
        {
            // The answer repeats the call's rhythm but for its last bar.
            picks[i] = i >= half && i < prog.Length - 1 ? picks[i - half] : (int)((sy.Noise() + 1f) * 0.5f * rhythms.Length) % rhythms.Length;
            var onsets = rhythms[picks[i]];
            var list = new List<(float, float, float)>();
            for (int k = 0; k < onsets.Length; k++)
            {
                float len = (k + 1 < onsets.Length ? onsets[k + 1] : 4f) - onsets[k];
                int stepBy = (int)MathF.Round(sy.Noise() * 2f);
                pos = Math.Clamp(pos + stepBy, 7, Scale.Length - 3);
                // On the downbeat the melody moves to the nearest tone of the chord.
                if (k == 0) pos = NearestChordTone(pos, prog[i]);
                list.Add((onsets[k], len, Scale[pos]));
            }
            bars[i] = list;
        }
        return bars;
    }

    private static int NearestChordTone(int pos, float[] chord)
    {
        for (int d = 0; d < Scale.Length; d++)
            foreach (int p in new[] { pos - d, pos + d })
                if (p >= 0 && p < Scale.Length && chord.Any(c => ((int)c - Scale[p]) % 12 == 0)) return p;
        return pos;
    }

    // Within a section the same note comes back many times: it is made once and mixed in again. The
    // thread making a section holds its cache here for the time.
    [ThreadStatic] private static Dictionary<(int Kind, float A, float B, float C, float D, Env Env), float[]>? t_notes;

    private static float[] Cached((int, float, float, float, float, Env) key, Func<float[]> make)
    {
        if (t_notes == null) return make();
        if (!t_notes.TryGetValue(key, out var v)) t_notes[key] = v = make();
        return v;
    }

    private static void Pad(float[] b, float t, float dur, float note, float amp, float cut)
    {
        var tmp = Cached((-1, dur, note, amp, cut, default), () =>
        {
            var buf = new float[Synth.Samples(dur * 1.15f)];
            var sy = new Synth((uint)(note * 1000));
            sy.Tone(buf, 0f, dur * 1.15f, Wave.Saw, Synth.Midi(note), Synth.Midi(note), amp, Env.Adsr(0.15f, 0.3f, 0.8f, 0.35f));
            Synth.LowPass(buf, cut);
            return buf;
        });
        MixWrapped(b, tmp, t);
    }

    private static void Note(float[] b, Synth sy, float t, float dur, Wave w, float note, float amp, Env env, float cut)
    {
        // A tone draws no noise, so the same note sounds the same whoever makes it.
        var tmp = Cached(((int)w, dur, note, amp, cut, env), () =>
        {
            var buf = new float[Synth.Samples(dur)];
            sy.Tone(buf, 0f, dur, w, Synth.Midi(note), Synth.Midi(note), amp, env);
            Synth.LowPass(buf, cut);
            return buf;
        });
        MixWrapped(b, tmp, t);
    }

    /// <summary>A struck bell (the partials 1, 2 and 3 a little apart, as <paramref name="spread"/> says).</summary>
    private static void BellNote(float[] b, Synth sy, float t, float dur, float note, float amp, float spread, float decay)
    {
        var tmp = Cached((10, dur, note, amp, spread, new Env(decay, 0, 0, 0, false)), () =>
        {
            var buf = new float[Synth.Samples(dur)];
            Bell(buf, Synth.Midi(note), amp, spread > 0.005f ? new[] { 1f, 2f, 3.01f } : new[] { 1f, 2.01f, 3f }, decay);
            return buf;
        });
        MixWrapped(b, tmp, t);
    }

    /// <summary>
    /// The bell of <see cref="Synth.Bell"/>, each partial a sine turned sample by sample and a decay
    /// multiplied down, instead of a sine and an exponential per sample and partial (the music strikes
    /// thousands of bells).
    /// </summary>
    private static void Bell(float[] buf, float f, float amp, float[] ratios, float decay)
    {
        int n = buf.Length;
        for (int k = 0; k < ratios.Length; k++)
        {
            double w = Math.Tau * f * ratios[k] / Synth.Rate, cw = Math.Cos(w), sw = Math.Sin(w);
            double re = 1, im = 0, a = 1.0 / (1 + k), g = Math.Exp(-1.0 / (Synth.Rate * (decay / (1 + k * 0.6))));
            for (int i = 0; i < n; i++)
            {
                buf[i] += (float)(im * a);
                double r2 = re * cw - im * sw;
                im = re * sw + im * cw;
                re = r2;
                a *= g;
            }
        }
        for (int i = 0; i < n; i++)
        {
            float fade = i > n - 64 ? (n - i) / 64f : 1f;
            buf[i] *= amp * Math.Min(1f, i / (float)Synth.Rate * 2000f) * fade;
        }
    }

    private static void Kick(float[] b, Synth sy, float t, float amp)
    {
        var tmp = Cached((20, amp, 0, 0, 0, default), () =>
        {
            var buf = new float[Synth.Samples(0.3f)];
            sy.Tone(buf, 0f, 0.3f, Wave.Sine, 150f, 42f, amp, Env.Decay(0.09f, 0.001f));
            return buf;
        });
        MixWrapped(b, tmp, t);
    }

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
