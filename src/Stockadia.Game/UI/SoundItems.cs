using Stockadia.Platform;
using Stockadia.Platform.Audio;

namespace Stockadia.Game.UI;

/// <summary>One sound the sound player can start: an audio source holding the clip.</summary>
public abstract class SoundItem : Component
{
    /// <summary>The audio source that plays this item (null: silent).</summary>
    public AudioSource? SFX;
    /// <summary>The clip's name in the game's sound bank, fetched the first time the item plays.</summary>
    public string? ClipName;

    public int PlayCount { get; private set; }
    /// <summary>Game time of the last start request and its delay.</summary>
    public float LastPlayTime { get; private set; } = -1f;
    public float LastPlayDelay { get; private set; }

    /// <summary>Starts (or restarts) the sound, optionally after a delay in seconds.</summary>
    public void Play(float delay = 0f)
    {
        PlayCount++;
        LastPlayTime = Time.GameTime;
        LastPlayDelay = delay;
        if (SFX == null) return;
        if (SFX.Clip == null && ClipName != null)
        {
            SFX.Clip = Stockadia.Game.Content.Sounds.Bank.Get(ClipName);
            if (SFX.Clip == null) { Diag.Warning($"Sound \"{ClipName}\" is not in the sound bank; {Entity.Name} stays silent."); ClipName = null; }
        }
        if (delay > 0f) SFX.PlayDelayed(delay); else SFX.Play();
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
