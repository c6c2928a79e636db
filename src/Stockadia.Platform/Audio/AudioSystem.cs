using System.Numerics;

namespace Stockadia.Platform.Audio;

/// <summary>
/// The runtime's sound: the mixer, the backend and the playing sources. Each frame it ends finished
/// sources and passes mixer and distance changes on to the backend.
/// </summary>
public sealed class AudioSystem : IDisposable
{
    // Room for a fight's worth of sounds at once (shots, groans, pickups): a new loudest moment
    // would otherwise grow the list in the middle of it.
    private readonly List<AudioSource> _playing = new(256);
    private readonly Runtime _rt;
    private IAudioBackend _backend = new NullAudioBackend();

    internal AudioSystem(Runtime rt) => _rt = rt;

    public AudioMixer Mixer { get; } = new();

    /// <summary>The device backend; the desktop host sets it, tests set a recording one.</summary>
    public IAudioBackend Backend
    {
        get => _backend;
        set { _backend.Dispose(); _backend = value ?? new NullAudioBackend(); }
    }

    /// <summary>Where 3D sources are heard from; the main camera's position when null.</summary>
    public Vector3? ListenerPosition { get; set; }

    public ListView<AudioSource> Playing => new(_playing);

    internal void Track(AudioSource s) { if (!_playing.Contains(s)) _playing.Add(s); }

    /// <summary>The gain a source plays with now: its volume, its group's level and its distance fade.</summary>
    public float GainOf(AudioSource s)
    {
        var group = Mixer.FindGroup(s.OutputGroup) ?? Mixer.Sfx;
        float g = Math.Clamp(s.Volume, 0, 1) * group.Gain;
        if (s.Spatial && s.Entity != null)
        {
            var listener = ListenerPosition ?? _rt.Cameras.Main?.Entity.Position ?? Vector3.Zero;
            float d = Vector3.Distance(listener, s.WorldPosition);
            if (d > s.MinDistance)
                g *= s.MaxDistance <= s.MinDistance ? 0 : Math.Clamp(1 - (d - s.MinDistance) / (s.MaxDistance - s.MinDistance), 0, 1);
        }
        return g;
    }

    internal void EndFrame(float realDelta)
    {
        double now = _rt.Clock.UnscaledTime;
        for (int i = _playing.Count - 1; i >= 0; i--)
        {
            var s = _playing[i];
            if (!s.IsPlaying || !s.IsAlive || s.Clip == null) { _playing.RemoveAt(i); continue; }
            if (!s.Loop && now >= s.StartAt + s.Clip.Length) { s.IsPlaying = false; _playing.RemoveAt(i); continue; }
            float g = GainOf(s);
            if (MathF.Abs(g - s.LastGain) > 1e-4f) { s.LastGain = g; _backend.SetGain(s, g); }
        }
        try { _backend.Update(realDelta); }
        catch (Exception ex) { _rt.Log.Exception(ex, "Audio"); }
    }

    public void Dispose()
    {
        foreach (var s in _playing) s.IsPlaying = false;
        _playing.Clear();
        _backend.Dispose();
        _backend = new NullAudioBackend();
    }
}
