/*
 * Keeps two caches keyed by object identity: the uploaded sound of a clip, and the voice a source
 * last played with. Play fills both on demand and starts the voice, or leaves it pending when
 * there is a delay. Update must then run regularly with the elapsed seconds, because pending
 * starts and loop restarts happen only there. Cached sounds stay loaded until Dispose.
 */
using System.Runtime.InteropServices;
using Raylib_cs;
using Stockadia.Platform.Audio;

namespace Stockadia.Desktop;

/// <summary>
/// Plays the game's synthesised clips on the sound device: one Raylib sound per clip (16-bit mono at
/// 44,100 Hz), an alias of it per source so several sources can sound at once, delays counted down
/// here, loops restarted when they end.
/// </summary>
internal sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    private readonly Dictionary<AudioClip, Sound> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioSource, Voice> _voices = new(ReferenceEqualityComparer.Instance);

    private sealed class Voice
    {
        public Sound Sound;
        public AudioClip Clip = null!;
        public float Delay;
        public bool Loop;
        /// <summary>
        /// False only while a delayed start is pending; Stop sets it to true to cancel that start.
        /// </summary>
        public bool Started;
    }

    public bool IsAvailable => true;

    private Sound BaseSound(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var s)) return s;
        int n = clip.Samples.Length;
        // At least one element is allocated, so an empty clip still gets a buffer while its
        // SampleCount stays 0.
        var data = (short*)NativeMemory.Alloc((nuint)Math.Max(1, n), sizeof(short));
        try
        {
            // Clamping keeps the product within a short: 1.5 becomes 32767, and 0.5 gives 16383
            // after truncation.
            for (int i = 0; i < n; i++) data[i] = (short)(Math.Clamp(clip.Samples[i], -1f, 1f) * 32767f);
            var wave = new Wave { SampleCount = (uint)n, SampleRate = AudioClip.SampleRate, SampleSize = 16, Channels = 1, Data = data };
            s = Raylib.LoadSoundFromWave(wave);
        }
        finally { NativeMemory.Free(data); }
        _clips[clip] = s;
        return s;
    }

    public void Play(AudioSource source, AudioClip clip, float delaySeconds, float gain, bool loop)
    {
        if (!_voices.TryGetValue(source, out var v) || !ReferenceEquals(v.Clip, clip))
        {
            // The old alias belongs to another clip, so it is released before its voice is
            // replaced.
            if (v != null) Raylib.UnloadSoundAlias(v.Sound);
            v = new Voice { Sound = Raylib.LoadSoundAlias(BaseSound(clip)), Clip = clip };
            _voices[source] = v;
        }
        Raylib.StopSound(v.Sound);
        Raylib.SetSoundVolume(v.Sound, gain);
        v.Delay = delaySeconds;
        v.Loop = loop;
        v.Started = false;
        if (delaySeconds <= 0) { Raylib.PlaySound(v.Sound); v.Started = true; }
    }

    public void Stop(AudioSource source)
    {
        if (_voices.TryGetValue(source, out var v)) { Raylib.StopSound(v.Sound); v.Started = true; v.Loop = false; v.Delay = 0; }
    }

    public void SetGain(AudioSource source, float gain)
    {
        if (_voices.TryGetValue(source, out var v)) Raylib.SetSoundVolume(v.Sound, gain);
    }

    public void Update(float realDelta)
    {
        foreach (var (src, v) in _voices)
        {
            if (!v.Started)
            {
                // With a delay of 0.05 and steps of 0.016, the sound starts on the fourth update.
                v.Delay -= realDelta;
                if (v.Delay <= 0) { Raylib.PlaySound(v.Sound); v.Started = true; }
            }
            else if (v.Loop && src.IsPlaying && !Raylib.IsSoundPlaying(v.Sound)) Raylib.PlaySound(v.Sound);
        }
    }

    public void Dispose()
    {
        // Aliases share the sample data of their base sound, so they go first.
        foreach (var v in _voices.Values) { Raylib.StopSound(v.Sound); Raylib.UnloadSoundAlias(v.Sound); }
        _voices.Clear();
        foreach (var s in _clips.Values) Raylib.UnloadSound(s);
        _clips.Clear();
    }
}
