/*
 * Checks sound playback at two levels. Rig builds a small scene, swaps in a backend that records
 * plays, stops and gain changes, and lets the tests step game time and read play state, mixer gain
 * and distance falloff without a sound device. The mixdown tests need no scene: they pass timed
 * events to AudioMixdown and look at single output samples, then at the bytes of a written WAV
 * file. Seconds, samples and decibels meet here, so many expected numbers rest on
 * AudioClip.SampleRate, 44100 per second.
 */
using System.Numerics;
using Stockadia.Platform.Audio;

namespace Stockadia.Platform.Tests.Audio;

public class AudioTests
{
    /// <summary>
    /// The samples are all zero because the source tests depend on the clip's length alone; 0.5 s
    /// gives an array of 22050.
    /// </summary>
    private static AudioClip Clip(string name, float seconds) => new(name, new float[(int)(seconds * AudioClip.SampleRate)]);

    private sealed class Rig : IDisposable
    {
        public readonly TestWorld W;
        public readonly RecordingAudioBackend Rec = new();
        /// <summary>
        /// The nulls last until TestWorld runs the scene callback inside its constructor, which
        /// fills these in before Rig's own constructor goes on.
        /// </summary>
        public AudioSource Shot = null!, Reload = null!, Music = null!;

        public Rig()
        {
            W = new TestWorld(s =>
            {
                Shot = s.CreateEntity("Shot").AddComponent<AudioSource>(a => a.Clip = Clip("shot", 0.5f));
                Reload = s.CreateEntity("Reload").AddComponent<AudioSource>(a => a.Clip = Clip("reload", 0.4f));
                Music = s.CreateEntity("Music").AddComponent<AudioSource>(a => { a.Clip = Clip("wave", 2f); a.Loop = true; a.OutputGroup = "Music"; a.PlayOnAwake = true; });
            });
            // The recorder goes in before the first frame, because a later test expects it to know
            // of the looping play that PlayOnAwake started.
            W.Runtime.Audio.Backend = Rec;
            W.Frames(1);
        }

        public void Dispose() => W.Dispose();
    }

    [Fact]
    public void Playing_again_restarts_and_a_source_ends_after_its_clip()
    {
        using var r = new Rig();
        r.Shot.Play();
        r.W.Seconds(0.2f);
        r.Shot.Play();
        Assert.Equal(2, r.Rec.Plays.Count(e => e.Source == "Shot"));
        Assert.InRange(r.Shot.PlaybackTime, 0f, 0.02f);
        // This step tells a restart from a continued play: 0.4 s into the second play is short of
        // the 0.5 s clip, while 0.6 s after the first would be past it. The next 0.15 s makes 0.55
        // s and ends it.
        r.W.Seconds(0.4f);
        Assert.True(r.Shot.IsPlaying);
        r.W.Seconds(0.15f);
        Assert.False(r.Shot.IsPlaying);
        // The looping music started with the scene and keeps going.
        r.W.Seconds(3f);
        // More than 3 s have passed since the start and the clip lasts 2 s, so it can still be
        // playing only by looping.
        Assert.True(r.Music.IsPlaying);
        Assert.Contains(r.Rec.Plays, e => e.Source == "Music" && e.Loop);
    }

    [Fact]
    public void A_delay_in_samples_holds_the_sound_back_at_44100_per_second()
    {
        using var r = new Rig();
        // The delay is 15000 / 44100 = 0.34 s. The checks below fall at 0.3, 0.4 and 0.8 s, well
        // clear of the start and the end, so frame rounding cannot tip them.
        r.Reload.Play(15000);
        var play = r.Rec.Plays.Single(e => e.Source == "Reload");
        Assert.Equal(15000, play.DelaySamples);
        Assert.True(r.Reload.IsWaiting);
        r.W.Seconds(0.3f);            // 0.34 s is the start
        Assert.True(r.Reload.IsWaiting);
        r.W.Seconds(0.1f);
        Assert.False(r.Reload.IsWaiting);
        Assert.True(r.Reload.IsPlaying);
        r.W.Seconds(0.4f);            // ends at 0.34 + 0.4
        Assert.False(r.Reload.IsPlaying);
    }

    [Fact]
    public void Mixer_parameters_in_decibels_reach_only_their_group()
    {
        using var r = new Rig();
        var mixer = r.W.Runtime.Audio.Mixer;
        r.Shot.Play();
        Assert.True(mixer.SetFloat("MusicVolume", -80f));
        r.W.Frames(1);
        // The plain formula gives 10^(-80/20) = 0.0001, so exact zero means that the bottom of the
        // range counts as silence.
        Assert.Equal(0f, r.W.Runtime.Audio.GainOf(r.Music));
        Assert.Contains(r.Rec.Events, e => e.Kind == "gain" && e.Source == "Music" && e.Gain == 0f);
        Assert.Equal(1f, r.W.Runtime.Audio.GainOf(r.Shot));

        Assert.True(mixer.SetFloat("SfxVolume", -6f));
        // 10^(-6/20) is about 0.501. Shot sets no OutputGroup and still follows SfxVolume, and
        // GainOf shows the change with no frame in between.
        Assert.InRange(r.W.Runtime.Audio.GainOf(r.Shot), 0.49f, 0.51f);
        Assert.True(mixer.GetFloat("SfxVolume", out var db) && db == -6f);
        Assert.True(mixer.SetFloat("MusicVolume", 0f));
        Assert.Equal(1f, r.W.Runtime.Audio.GainOf(r.Music));

        // An unknown parameter is reported through the return value, not by an exception.
        Assert.False(mixer.SetFloat("NoSuchVolume", 0f));
        Assert.False(mixer.GetFloat("NoSuchVolume", out _));
    }

    [Fact]
    public void Stop_disable_and_distance()
    {
        using var r = new Rig();
        r.Music.Stop();
        Assert.False(r.Music.IsPlaying);
        Assert.Contains(r.Rec.Events, e => e.Kind == "stop" && e.Source == "Music");

        r.Shot.Play();
        r.Shot.Entity.SetActive(false);
        Assert.False(r.Shot.IsPlaying);

        r.Reload.Spatial = true;
        r.Reload.MinDistance = 2; r.Reload.MaxDistance = 12;
        r.W.Runtime.Audio.ListenerPosition = Vector3.Zero;
        r.Reload.Entity.Position = new Vector3(7, 0, 0);
        // The gain falls from MinDistance to MaxDistance: at 7 it is (12 - 7) / (12 - 2) = 0.5,
        // and beyond 12 it is 0.
        Assert.Equal(0.5f, r.W.Runtime.Audio.GainOf(r.Reload), 3);
        r.Reload.Entity.Position = new Vector3(0, 0, 30);
        Assert.Equal(0f, r.W.Runtime.Audio.GainOf(r.Reload));
    }

    [Fact]
    public void Without_a_backend_sources_still_keep_time()
    {
        using var w = new TestWorld(s => s.CreateEntity("S").AddComponent<AudioSource>(a => a.Clip = Clip("x", 0.1f)));
        var src = w.Scene.Find("S")!.GetComponent<AudioSource>()!;
        // With no device to report the end of the clip, the stop after 0.1 s has to come from game
        // time.
        Assert.False(w.Runtime.Audio.Backend.IsAvailable);
        src.Play();
        Assert.True(src.IsPlaying);
        w.Seconds(0.2f);
        Assert.False(src.IsPlaying);
    }
}

public class AudioMixdownTests
{
    /// <summary>
    /// A constant value lets one mixed sample show the sum of the sounding voices' gains directly.
    /// </summary>
    private static AudioClip Clip(string name, int n, float v) => new(name, Enumerable.Repeat(v, n).ToArray());

    [Fact]
    public void The_mixdown_plays_each_source_as_one_voice_with_its_delay_gain_restarts_stops_and_loops()
    {
        const int R = AudioClip.SampleRate;
        var shot = Clip("shot", R / 10, 0.5f);     // 0.1 s at 0.5
        var loop = Clip("loop", R / 4, 0.25f);     // 0.25 s at 0.25, looping
        // Events with the same id address the same voice. The delay is in seconds here, unlike the
        // sample count that Play takes.
        AudioEvent E(string kind, int id, double at, AudioClip? c = null, float gain = 1f, float delay = 0f, bool looping = false) =>
            new(kind, "s" + id, c?.Name ?? "", delay, gain, looping, 0) { At = at, SourceId = id, ClipData = c };
        var events = new List<AudioEvent>
        {
            E("play", 1, 0.0, shot),
            E("play", 1, 0.05, shot, gain: 0.5f),          // restarts the voice half way through
            E("play", 2, 0.0, loop, delay: 0.5f, looping: true),
            E("gain", 2, 1.0, gain: 0.5f),
            E("stop", 2, 1.5),
        };
        var mix = AudioMixdown.Render(events, 2.0);
        Assert.Equal(2 * R, mix.Length);
        Assert.Equal(0.5f, mix[R / 40], 5);                 // the first shot
        // Had the first shot gone on under the restart, the sum would be 0.5 + 0.25 = 0.75.
        Assert.Equal(0.25f, mix[R / 20 + 10], 5);           // restarted at half gain
        Assert.Equal(0f, mix[R / 20 + R / 10 + 10], 5);     // ... and over after its 0.1 s
        Assert.Equal(0f, mix[R / 4], 5);                    // the loop waits for its delay
        // At 0.75 s the voice has played 0.25 s since its delayed start at 0.5 s, which is the
        // clip's whole length, so this sample comes from the second pass.
        Assert.Equal(0.25f, mix[R * 3 / 4], 5);             // loops past its own length
        Assert.Equal(0.125f, mix[R * 5 / 4], 5);            // at the new gain
        Assert.Equal(0f, mix[R * 7 / 4], 5);                // stopped
    }

    [Fact]
    public void The_wav_file_is_16_bit_mono_at_the_reference_rate_and_clips_beyond_full_scale()
    {
        var path = Path.Combine(Path.GetTempPath(), $"stockadia-mix-{Guid.NewGuid():N}.wav");
        try
        {
            AudioMixdown.WriteWav(path, new[] { 0f, 0.5f, -1.5f, 2f });
            var b = File.ReadAllBytes(path);
            // A 44-byte header and four samples of two bytes.
            Assert.Equal(44 + 8, b.Length);
            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(b, 0, 4));
            Assert.Equal(1, BitConverter.ToInt16(b, 22));                      // mono
            Assert.Equal(AudioClip.SampleRate, BitConverter.ToInt32(b, 24));
            Assert.Equal(16, BitConverter.ToInt16(b, 34));
            // Values are limited to -1..1 and scaled by 32767, so -1.5 ends at -32767, not -32768,
            // and 0.5 gives 16383.5, rounded to 16384.
            Assert.Equal(new short[] { 0, 16384, -32767, 32767 }, Enumerable.Range(0, 4).Select(i => BitConverter.ToInt16(b, 44 + 2 * i)).ToArray());
        }
        finally { File.Delete(path); }
    }
}
