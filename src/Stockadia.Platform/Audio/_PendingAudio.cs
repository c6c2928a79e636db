// Temporary stand-in until the audio model lands; removed on merge.
namespace Stockadia.Platform.Audio
{
    public sealed class AudioSource : Component
    {
        public AudioClip? Clip;
        public float Volume = 1f;
        public bool Loop;
        public bool PlayOnAwake;
        public string OutputGroup = "Sfx";
        public bool Spatial;
        public bool IsPlaying { get; private set; }
        public void Play() => IsPlaying = true;
        public void Stop() => IsPlaying = false;
    }
}
