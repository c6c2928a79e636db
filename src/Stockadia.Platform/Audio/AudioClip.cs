namespace Stockadia.Platform.Audio;

/// <summary>A sound made by our code: mono float samples at 44,100 per second.</summary>
public sealed class AudioClip
{
    public const int SampleRate = 44100;

    public AudioClip(string name, float[] samples) { Name = name; Samples = samples; }

    public string Name { get; }
    public float[] Samples { get; }
    public float Length => Samples.Length / (float)SampleRate;
}
