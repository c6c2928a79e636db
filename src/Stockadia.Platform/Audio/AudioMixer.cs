namespace Stockadia.Platform.Audio;

/// <summary>A mixer group: sources routed to it are scaled by its level and its parent's.</summary>
public sealed class AudioMixerGroup
{
    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent) { Mixer = mixer; Name = name; Parent = parent; }

    public AudioMixer Mixer { get; }
    public string Name { get; }
    public AudioMixerGroup? Parent { get; }
    /// <summary>The group's level in decibels (0 = unchanged, −80 or lower = silent).</summary>
    public float VolumeDb { get; internal set; }

    /// <summary>Linear gain of this group and its parents.</summary>
    public float Gain => AudioMixer.DbToGain(VolumeDb) * (Parent?.Gain ?? 1f);

    public override string ToString() => Name;
}

/// <summary>
/// The game's mixer: a "Master" group with "Sfx" and "Music" under it, and float parameters exposed by
/// name that set a group's level in decibels ("SfxVolume", "MusicVolume", "MasterVolume").
/// </summary>
public sealed class AudioMixer
{
    public const float SilentDb = -80f;
    private readonly Dictionary<string, AudioMixerGroup> _groups = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioMixerGroup> _exposed = new(StringComparer.Ordinal);

    public AudioMixer()
    {
        Master = AddGroup("Master", null, "MasterVolume");
        Sfx = AddGroup("Sfx", Master, "SfxVolume");
        Music = AddGroup("Music", Master, "MusicVolume");
    }

    public AudioMixerGroup Master { get; }
    public AudioMixerGroup Sfx { get; }
    public AudioMixerGroup Music { get; }
    /// <summary>Bumped on every level change so playing voices pick the new gain up.</summary>
    public int Version { get; private set; }

    public IReadOnlyCollection<string> ExposedParameters => _exposed.Keys;

    public AudioMixerGroup AddGroup(string name, AudioMixerGroup? parent, string? exposedParameter = null)
    {
        if (_groups.ContainsKey(name)) throw new ArgumentException($"Mixer group \"{name}\" already exists.", nameof(name));
        var g = new AudioMixerGroup(this, name, parent ?? (name == "Master" ? null : Master));
        _groups[name] = g;
        if (exposedParameter != null) _exposed[exposedParameter] = g;
        return g;
    }

    public AudioMixerGroup? FindGroup(string name) => _groups.TryGetValue(name, out var g) ? g : null;

    /// <summary>Sets an exposed parameter (decibels); false for an unknown name.</summary>
    public bool SetFloat(string name, float valueDb)
    {
        if (!_exposed.TryGetValue(name, out var g) || float.IsNaN(valueDb)) return false;
        g.VolumeDb = Math.Clamp(valueDb, SilentDb, 20f);
        Version++;
        return true;
    }

    public bool GetFloat(string name, out float valueDb)
    {
        if (_exposed.TryGetValue(name, out var g)) { valueDb = g.VolumeDb; return true; }
        valueDb = 0;
        return false;
    }

    /// <summary>Decibels to a linear gain; −80 dB and below are silence.</summary>
    public static float DbToGain(float db) => db <= SilentDb ? 0f : MathF.Pow(10f, db / 20f);
}
