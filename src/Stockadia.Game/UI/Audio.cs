using Stockadia.Game.Core;
using Stockadia.Platform;
using Stockadia.Platform.Audio;
using Stockadia.Platform.Storage;

namespace Stockadia.Game.UI;

/// <summary>Switches between the wave music and the build music when the game mode changes.</summary>
public sealed class MusicSystem : Component
{
    public AudioSource? WaveSound;
    public AudioSource? EditSound;
    // The map opens in ATTACK mode: the wave music is the one to play until a mode change says otherwise.
    private bool _editMusic;

    /// <summary>Whether this source is the one the current mode plays (for a clip that arrives late).</summary>
    public bool Wants(AudioSource source) => source == (_editMusic ? EditSound : WaveSound);

    protected override void OnEnable() => ModeSwicher.ChangeModeEvent += OnModeChange;
    protected override void OnDisable() => ModeSwicher.ChangeModeEvent -= OnModeChange;

    private void OnModeChange(GameModes mode)
    {
        if (mode == GameModes.EDIT)
        {
            _editMusic = true;
            EditSound?.Play();
            WaveSound?.Stop();
        }
        else if (mode == GameModes.ATTACK)
        {
            _editMusic = false;
            EditSound?.Stop();
            WaveSound?.Play();
        }
    }
}

/// <summary>
/// The two sound switches (effects muted, music muted), kept under "sfx" and "music", applied to the
/// mixer's "SfxVolume" and "MusicVolume"; an unmuted group plays at the player's volume for it
/// (<see cref="GameSettings.SfxVolumeKey"/>, <see cref="GameSettings.MusicVolumeKey"/>; 100 % is 0 dB).
/// </summary>
public sealed class AudioMixerControl : Component
{
    public const string SfxKey = "sfx", MusicKey = "music";
    public const string SfxParameter = "SfxVolume", MusicParameter = "MusicVolume";
    public const float LoadDelay = 1f;

    public static AudioMixerControl? API { get => APISlot.Value; set => APISlot.Value = value; }
    private static readonly SessionSlot<AudioMixerControl?> APISlot = new();

    public AudioMixer? masterMixer;
    private bool sfxMute;
    private bool musicMute;

    public bool SfxMute
    {
        get => sfxMute;
        set
        {
            sfxMute = value;
            Prefs.SetInt(SfxKey, value ? 1 : 0);
            ApplySfx();
        }
    }

    public bool MusicMute
    {
        get => musicMute;
        set
        {
            musicMute = value;
            Prefs.SetInt(MusicKey, value ? 1 : 0);
            ApplyMusic();
        }
    }

    protected override void Awake()
    {
        API = this;
        masterMixer ??= Rt.Audio.Mixer;
    }

    protected override void Start()
    {
        // The stored levels take effect at once, so a muted group never sounds in the first second;
        // the switches themselves follow after the delay, as the menus expect.
        SetLevel(SfxParameter, Prefs.GetInt(SfxKey, 0) != 0, GameSettings.SfxVolume);
        SetLevel(MusicParameter, Prefs.GetInt(MusicKey, 0) != 0, GameSettings.MusicVolume);
        Invoke(nameof(WaitLoadMixer), LoadDelay);
    }

    public void WaitLoadMixer()
    {
        SfxMute = Prefs.GetInt(SfxKey, 0) != 0;
        MusicMute = Prefs.GetInt(MusicKey, 0) != 0;
    }

    /// <summary>Sets the effects volume (0..1), stores it and applies it unless muted.</summary>
    public void SetSfxVolume(float volume)
    {
        GameSettings.SfxVolume = volume;
        ApplySfx();
    }

    /// <summary>Sets the music volume (0..1), stores it and applies it unless muted.</summary>
    public void SetMusicVolume(float volume)
    {
        GameSettings.MusicVolume = volume;
        ApplyMusic();
    }

    private void ApplySfx() => SetLevel(SfxParameter, sfxMute, GameSettings.SfxVolume);
    private void ApplyMusic() => SetLevel(MusicParameter, musicMute, GameSettings.MusicVolume);

    private void SetLevel(string parameter, bool muted, float volume) =>
        masterMixer?.SetFloat(parameter, muted ? AudioMixer.SilentDb : GameSettings.VolumeToDb(volume));
}

/// <summary>Shows one of two entities for a sound switch (on or off) and flips the switch when tapped.</summary>
public sealed class OnOffButton : Component
{
    public SoundGUI SwitchType;
    public Entity? OnObject;
    public Entity? OffObject;

    protected override void OnEnable() => Refresh();

    public void OnClick()
    {
        var mixer = AudioMixerControl.API;
        if (mixer == null) return;
        switch (SwitchType)
        {
            case SoundGUI.SFX: mixer.SfxMute = !mixer.SfxMute; break;
            case SoundGUI.MUSIC: mixer.MusicMute = !mixer.MusicMute; break;
            default: return;
        }
        Refresh();
    }

    public void Refresh()
    {
        var mixer = AudioMixerControl.API;
        bool? muted = SwitchType switch
        {
            SoundGUI.SFX => mixer?.SfxMute ?? false,
            SoundGUI.MUSIC => mixer?.MusicMute ?? false,
            _ => null,
        };
        if (muted == null) return;
        OffObject?.SetActive(muted.Value);
        OnObject?.SetActive(!muted.Value);
    }
}
