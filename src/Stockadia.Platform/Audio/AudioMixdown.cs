namespace Stockadia.Platform.Audio;

/// <summary>
/// Renders what a recording backend heard into one mono track at 44,100 samples per second, the way the
/// device would have played it: each source is one voice (a new play restarts it, a stop ends it), gain
/// changes apply from their moment on, loops repeat until stopped. Nothing is limited or compressed, so
/// the track shows true peaks; <see cref="WriteWav"/> clips only when it converts to 16 bits.
/// </summary>
public static class AudioMixdown
{
    public static float[] Render(IReadOnlyList<AudioEvent> events, double seconds)
    {
        int total = (int)Math.Max(0, Math.Round(seconds * AudioClip.SampleRate));
        var mix = new float[total];
        foreach (var group in events.GroupBy(e => e.SourceId))
        {
            var list = group.OrderBy(e => e.At).ToList();
            for (int i = 0; i < list.Count; i++)
            {
                var play = list[i];
                if (play.Kind != "play" || play.ClipData is not { } clip || clip.Samples.Length == 0) continue;
                long begin = (long)Math.Round((play.At + play.DelaySeconds) * AudioClip.SampleRate);
                // The voice ends at the source's next play or stop.
                long end = total;
                int j = i + 1;
                for (; j < list.Count; j++)
                    if (list[j].Kind is "play" or "stop") { end = Math.Min(end, (long)Math.Round(list[j].At * AudioClip.SampleRate)); break; }
                if (!play.Loop) end = Math.Min(end, begin + clip.Samples.Length);
                var gains = list.Skip(i + 1).Take(Math.Max(0, j - i - 1)).Where(e => e.Kind == "gain").ToList();
                float gain = play.Gain;
                int g = 0;
                for (long t = Math.Max(0, begin); t < end && t < total; t++)
                {
                    while (g < gains.Count && gains[g].At * AudioClip.SampleRate <= t) gain = gains[g++].Gain;
                    mix[t] += clip.Samples[(t - begin) % clip.Samples.Length] * gain;
                }
            }
        }
        return mix;
    }

    /// <summary>Writes 16-bit mono PCM; samples beyond ±1 are clipped (they would clip on the device too).</summary>
    public static void WriteWav(string path, float[] samples)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var w = new BinaryWriter(File.Create(path));
        int bytes = samples.Length * 2;
        w.Write("RIFF"u8); w.Write(36 + bytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1);
        w.Write(AudioClip.SampleRate); w.Write(AudioClip.SampleRate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(bytes);
        foreach (var s in samples) w.Write((short)Math.Round(Math.Clamp(s, -1f, 1f) * 32767f));
    }
}
