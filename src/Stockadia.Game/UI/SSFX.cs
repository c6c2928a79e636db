using Stockadia.Platform;

namespace Stockadia.Game.UI;

// Contract placeholder: the sound player completes this class.

/// <summary>The sound player: one-shot effects by kind, gun and reload sounds per weapon kind.</summary>
public sealed class SSFX : Component
{
    public static SSFX? API;
    protected internal override void Awake() => API = this;
    public void PlaySFX(Vantor.SFX SFX_TYPE) { }
    public void PlaySFXZombieDead() { }
    public void PlayGunSFX(Vantor.WEAPONS WEAPON_TYPE, bool isTurret) { }
    public void PlayReloadSFX(Vantor.WEAPONS WEAPON_TYPE) { }
}
