using System.Numerics;

namespace Stockadia.Platform.Audio;

/// <summary>
/// Plays one clip. Playing again restarts it from the beginning; a delay may be given in samples at
/// 44,100 per second. Sound runs in real time, so pausing the game does not stop music. Routed to a
/// mixer group ("Sfx" unless set); a 3D source fades with distance from the listener.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip;
    /// <summary>0..1.</summary>
    public float Volume = 1f;
    public bool Loop;
    public bool PlayOnAwake;
    /// <summary>The mixer group by name ("Sfx", "Music", ...); unknown names fall back to "Sfx".</summary>
    public string OutputGroup = "Sfx";
    /// <summary>Fade with distance from the listener (the main camera).</summary>
    public bool Spatial;
    public float MinDistance = 2f;
    public float MaxDistance = 60f;

    internal double StartAt;     // unscaled runtime time when the sound becomes audible
    internal float LastGain = -1;

    public bool IsPlaying { get; internal set; }
    /// <summary>True between a delayed Play and the moment the sound starts.</summary>
    public bool IsWaiting => IsPlaying && Now < StartAt;

    /// <summary>Seconds played of the clip (0 while waiting); wraps for looping sources.</summary>
    public float PlaybackTime
    {
        get
        {
            if (!IsPlaying || Clip == null || Clip.Length <= 0) return 0;
            float t = (float)Math.Max(0, Now - StartAt);
            return Loop ? t % Clip.Length : Math.Min(t, Clip.Length);
        }
    }

    private static double Now => Runtime.Current?.Clock.UnscaledTime ?? 0;

    protected override void Start()
    {
        if (PlayOnAwake) Play();
    }

    public void Play() => PlayDelayedSeconds(0);

    /// <summary>Plays after a delay counted in samples at 44,100 per second.</summary>
    public void Play(ulong delaySamples) => PlayDelayedSeconds(delaySamples / (float)AudioClip.SampleRate);

    public void PlayDelayed(float seconds) => PlayDelayedSeconds(Math.Max(0, seconds));

    private void PlayDelayedSeconds(float delay)
    {
        if (Clip == null) return;
        var sys = Runtime.Current?.Audio;
        StartAt = Now + delay;
        IsPlaying = true;
        if (sys == null) return;
        LastGain = sys.GainOf(this);
        sys.Track(this);
        sys.Backend.Play(this, Clip, delay, LastGain, Loop);
    }

    public void Stop()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        Runtime.Current?.Audio.Backend.Stop(this);
    }

    protected override void OnDisable() => Stop();
    protected override void OnDestroy() => Stop();

    internal Vector3 WorldPosition => Entity.Position;
}
