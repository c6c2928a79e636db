using Stockadia.Platform;

namespace Stockadia.Game.Core;

// The run's ways out to what it does not own: the speakers, the panels on screen, the saved run and the
// rewarded video. The simulation names only these interfaces; the sound player, the panel manager, the
// saved run and the video system implement them and put themselves here when they are created, as they
// set their own API (so whichever was created last is the one called, and none is missing a call
// it had before). The hero's read-outs and controls have theirs in HeroOutlets.

/// <summary>The sound player as the run uses it: one-shot effects, gun, reload and dry-fire sounds, a zombie's death.</summary>
public interface ISoundCues
{
    void PlaySFX(Vantor.SFX sfxType);

    void PlayGunSFX(Vantor.WEAPONS weaponType, bool isTurret);

    void PlayReloadSFX(Vantor.WEAPONS weaponType);

    void PlayDryFire();

    void PlaySFXZombieDead();
}

/// <summary>The panel manager as the run uses it: shows or hides the panels of a kind, the wave and kill read-outs.</summary>
public interface IPanelSwitch
{
    void SetPanelView(XGUITypes.GuiPanels panel, bool status);

    void SetWaveCount(int count);

    void SetKillCount(int kill, int total);
}

/// <summary>The saved run as the run uses it: written at the wave boundaries, cleared when the hero falls.</summary>
public interface IRunSaver
{
    /// <summary>Writes the saved run as it stands now.</summary>
    void SaveScene();

    /// <summary>The run is over: the saved run is cleared.</summary>
    void GameOver();

    /// <summary>Something was bought, placed, removed or stocked between waves: the run is saved at the end of the frame.</summary>
    void NoteBuildChange();
}

/// <summary>The lifetime kill count (a component beside the wave director).</summary>
public interface IKillTally
{
    void AddKill();

    /// <summary>Stores the count (the run does so at every wave boundary).</summary>
    void SaveKill();
}

/// <summary>The rewarded video as the run uses it: a video is asked for as each wave starts.</summary>
public interface IVideoAds
{
    void LoadVideo();
}

/// <summary>Where the run finds the implementations of its ways out (each null while there is none).</summary>
public static class Outlets
{
    public static ISoundCues? Sound { get => SoundSlot.Value; set => SoundSlot.Value = value; }
    private static readonly SessionSlot<ISoundCues?> SoundSlot = new();

    public static IPanelSwitch? Panels { get => PanelsSlot.Value; set => PanelsSlot.Value = value; }
    private static readonly SessionSlot<IPanelSwitch?> PanelsSlot = new();

    public static IRunSaver? Saver { get => SaverSlot.Value; set => SaverSlot.Value = value; }
    private static readonly SessionSlot<IRunSaver?> SaverSlot = new();

    public static IVideoAds? Ads { get => AdsSlot.Value; set => AdsSlot.Value = value; }
    private static readonly SessionSlot<IVideoAds?> AdsSlot = new();

    /// <summary>A change between waves that the saved run must take (see <see cref="IRunSaver.NoteBuildChange"/>).</summary>
    public static void BuildChanged() => Saver?.NoteBuildChange();
}
