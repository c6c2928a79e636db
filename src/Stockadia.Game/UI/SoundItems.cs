using Stockadia.Platform;
using Stockadia.Platform.Audio;

namespace Stockadia.Game.UI;

/// <summary>
/// One sound the sound player can start. Until the audio sources land it keeps its clip and counts
/// its plays; the audio backend will start the clip from here.
/// </summary>
public abstract class SoundItem : Component
{
    /// <summary>The clip this item plays (null: silent).</summary>
    public AudioClip? Clip;

    public int PlayCount { get; private set; }
    /// <summary>Game time of the last start request and its delay.</summary>
    public float LastPlayTime { get; private set; } = -1f;
    public float LastPlayDelay { get; private set; }

    /// <summary>Starts (or restarts) the sound, optionally after a delay in seconds.</summary>
    public void Play(float delay = 0f)
    {
        PlayCount++;
        LastPlayTime = Time.time;
        LastPlayDelay = delay;
    }
}

/// <summary>A general effect of one kind.</summary>
public sealed class SfxItem : SoundItem
{
    public Vantor.SFX SFX_TYPE;
}

/// <summary>A gun or reload sound of one weapon kind.</summary>
public sealed class GunSoundItem : SoundItem
{
    public Vantor.WEAPONS WEAPONS_TYPE;
}
