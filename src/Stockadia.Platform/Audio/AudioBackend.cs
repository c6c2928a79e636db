namespace Stockadia.Platform.Audio;

/// <summary>
/// What really makes sound: the desktop host plugs in a device backend; headless runs use the null
/// backend, tests the recording one. Voices are keyed by the source that plays them (one voice per
/// source, so playing again restarts).
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>False when no device is there; the game then runs muted.</summary>
    bool IsAvailable { get; }
    /// <summary>Starts (or restarts) the source's voice after a delay in seconds of real time.</summary>
    void Play(AudioSource source, AudioClip clip, float delaySeconds, float gain, bool loop);
    void Stop(AudioSource source);
    void SetGain(AudioSource source, float gain);
    /// <summary>Called once per frame on the frame thread (stream feeding, finished voices).</summary>
    void Update(float realDelta);
}

/// <summary>Plays nothing.</summary>
public sealed class NullAudioBackend : IAudioBackend
{
    public bool IsAvailable => false;
    public void Play(AudioSource source, AudioClip clip, float delaySeconds, float gain, bool loop) { }
    public void Stop(AudioSource source) { }
    public void SetGain(AudioSource source, float gain) { }
    public void Update(float realDelta) { }
    public void Dispose() { }
}

/// <summary>One call a recording backend saw.</summary>
public readonly record struct AudioEvent(string Kind, string Source, string Clip, float DelaySeconds, float Gain, bool Loop, long Frame)
{
    /// <summary>The delay in samples at the reference rate.</summary>
    public long DelaySamples => (long)Math.Round(DelaySeconds * AudioClip.SampleRate);
    /// <summary>Real (unscaled) seconds since the runtime started, when the call was made.</summary>
    public double At { get; init; }
    /// <summary>Which source made the call (several sources may share a name).</summary>
    public int SourceId { get; init; }
    /// <summary>The clip itself (plays only), so the recording can be rendered to sound.</summary>
    public AudioClip? ClipData { get; init; }
}

/// <summary>Records every call, for tests and for rendering a run's sound to a file (<see cref="AudioMixdown"/>).</summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    private readonly Func<long> _frame;
    private readonly Dictionary<AudioSource, int> _ids = new(ReferenceEqualityComparer.Instance);

    public RecordingAudioBackend(Func<long>? frame = null) => _frame = frame ?? (() => Runtime.Current?.Clock.FrameCount ?? 0);

    public List<AudioEvent> Events { get; } = new();
    public bool IsAvailable => true;

    public IEnumerable<AudioEvent> Plays => Events.Where(e => e.Kind == "play");

    private static double Now => Runtime.Current?.Clock.UnscaledTime ?? 0;

    private int Id(AudioSource s)
    {
        if (!_ids.TryGetValue(s, out var id)) _ids[s] = id = _ids.Count + 1;
        return id;
    }

    public void Play(AudioSource source, AudioClip clip, float delaySeconds, float gain, bool loop) =>
        Events.Add(new AudioEvent("play", source.Entity?.Name ?? "", clip.Name, delaySeconds, gain, loop, _frame()) { At = Now, SourceId = Id(source), ClipData = clip });
    public void Stop(AudioSource source) =>
        Events.Add(new AudioEvent("stop", source.Entity?.Name ?? "", source.Clip?.Name ?? "", 0, 0, false, _frame()) { At = Now, SourceId = Id(source) });
    public void SetGain(AudioSource source, float gain) =>
        Events.Add(new AudioEvent("gain", source.Entity?.Name ?? "", source.Clip?.Name ?? "", 0, gain, false, _frame()) { At = Now, SourceId = Id(source) });
    public void Update(float realDelta) { }
    public void Dispose() { }
}
