using System.Numerics;
using Stockadia.Platform.Audio;

namespace Stockadia.Platform.Tests.Audio;

public class AudioTests
{
    private static AudioClip Clip(string name, float seconds) => new(name, new float[(int)(seconds * AudioClip.SampleRate)]);

    private sealed class Rig : IDisposable
    {
        public readonly TestWorld W;
        public readonly RecordingAudioBackend Rec = new();
        public AudioSource Shot = null!, Reload = null!, Music = null!;

        public Rig()
        {
            W = new TestWorld(s =>
            {
                Shot = s.CreateEntity("Shot").AddComponent<AudioSource>(a => a.Clip = Clip("shot", 0.5f));
                Reload = s.CreateEntity("Reload").AddComponent<AudioSource>(a => a.Clip = Clip("reload", 0.4f));
                Music = s.CreateEntity("Music").AddComponent<AudioSource>(a => { a.Clip = Clip("wave", 2f); a.Loop = true; a.OutputGroup = "Music"; a.PlayOnAwake = true; });
            });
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
        r.W.Seconds(0.4f);
        Assert.True(r.Shot.IsPlaying);
        r.W.Seconds(0.15f);
        Assert.False(r.Shot.IsPlaying);
        // The looping music started with the scene and keeps going.
        r.W.Seconds(3f);
        Assert.True(r.Music.IsPlaying);
        Assert.Contains(r.Rec.Plays, e => e.Source == "Music" && e.Loop);
    }

    [Fact]
    public void A_delay_in_samples_holds_the_sound_back_at_44100_per_second()
    {
        using var r = new Rig();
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
        Assert.Equal(0f, r.W.Runtime.Audio.GainOf(r.Music));
        Assert.Contains(r.Rec.Events, e => e.Kind == "gain" && e.Source == "Music" && e.Gain == 0f);
        Assert.Equal(1f, r.W.Runtime.Audio.GainOf(r.Shot));

        Assert.True(mixer.SetFloat("SfxVolume", -6f));
        Assert.InRange(r.W.Runtime.Audio.GainOf(r.Shot), 0.49f, 0.51f);
        Assert.True(mixer.GetFloat("SfxVolume", out var db) && db == -6f);
        Assert.True(mixer.SetFloat("MusicVolume", 0f));
        Assert.Equal(1f, r.W.Runtime.Audio.GainOf(r.Music));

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
        Assert.Equal(0.5f, r.W.Runtime.Audio.GainOf(r.Reload), 3);
        r.Reload.Entity.Position = new Vector3(0, 0, 30);
        Assert.Equal(0f, r.W.Runtime.Audio.GainOf(r.Reload));
    }

    [Fact]
    public void Without_a_backend_sources_still_keep_time()
    {
        using var w = new TestWorld(s => s.CreateEntity("S").AddComponent<AudioSource>(a => a.Clip = Clip("x", 0.1f)));
        var src = w.Scene.Find("S")!.GetComponent<AudioSource>()!;
        Assert.False(w.Runtime.Audio.Backend.IsAvailable);
        src.Play();
        Assert.True(src.IsPlaying);
        w.Seconds(0.2f);
        Assert.False(src.IsPlaying);
    }
}
