using Stockadia.Platform;

namespace Stockadia.Game.UI;

/// <summary>
/// The sound player: one-shot effects by kind, gun and reload sounds by weapon kind, and a pool of
/// zombie-death sounds of which one is picked at random. Every matching item sounds.
/// </summary>
public sealed class SSFX : Component, Stockadia.Game.Core.ISoundCues
{
    /// <summary>Reloads start 15000 samples after the call, at 44100 samples per second.</summary>
    public const int ReloadDelaySamples = 15000;
    public const float ZombieDeadDelay = 0.2f;

    public static SSFX? API { get => APISlot.Value; set => APISlot.Value = value; }
    private static readonly SessionSlot<SSFX?> APISlot = new();

    public List<GunSoundItem> GunSFX = new();
    public List<GunSoundItem> TurretGunSFX = new();
    public List<GunSoundItem> ReloadSFX = new();
    public List<SfxItem> SFXItems = new();
    public List<SfxItem> SFXZombieDead = new();
    /// <summary>The soft click of a tap the AUTO switch held back (not one of the <see cref="Vantor.SFX"/> kinds).</summary>
    public SfxItem? DryFireSFX;

    protected override void Awake()
    {
        API = this;
        Stockadia.Game.Core.Outlets.Sound = this;
    }

    // What sounds the run listens once every creation step is done, after the run's own books.
    protected override void Start() => Zombies.ZombiePlayData.ZombieDied += OnZombieDied;

    protected override void OnDestroy() => Zombies.ZombiePlayData.ZombieDied -= OnZombieDied;

    private void OnZombieDied(in Zombies.ZombieDeath death) => PlaySFXZombieDead();

    public void PlaySFX(Vantor.SFX SFX_TYPE)
    {
        foreach (var item in SFXItems)
            if (item != null && item.SFX_TYPE == SFX_TYPE) item.Play();
    }

    public void PlayGunSFX(Vantor.WEAPONS WEAPON_TYPE, bool isTurret)
    {
        foreach (var item in isTurret ? TurretGunSFX : GunSFX)
            if (item != null && item.WEAPONS_TYPE == WEAPON_TYPE) item.Play();
    }

    public void PlayReloadSFX(Vantor.WEAPONS WEAPON_TYPE)
    {
        float delay = ReloadDelaySamples / (float)Stockadia.Platform.Audio.AudioClip.SampleRate;
        foreach (var item in ReloadSFX)
            if (item != null && item.WEAPONS_TYPE == WEAPON_TYPE) item.Play(delay);
    }

    public void PlayDryFire() => DryFireSFX?.Play();

    /// <summary>Every death schedules its own sound 0.2 s later.</summary>
    public void PlaySFXZombieDead() => Invoke(nameof(Invoke_PlaySFXZombieDead), ZombieDeadDelay);

    private void Invoke_PlaySFXZombieDead()
    {
        if (SFXZombieDead.Count == 0) return;
        SFXZombieDead[Rand.Range(0, SFXZombieDead.Count)]?.Play();
    }
}
