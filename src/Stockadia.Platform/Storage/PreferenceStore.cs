namespace Stockadia.Platform.Storage;

/// <summary>
/// The persistent key-value preference store: 32-bit integers, single-precision floats and strings by
/// key, one shared key space. A read names the default returned when the key holds nothing (or holds
/// a value of another kind). Every set is durable at once.
/// </summary>
public interface IPreferenceStore
{
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    /// <summary>False when the store only lives in memory (tests, or after a storage failure).</summary>
    bool IsPersistent { get; }

    /// <summary>
    /// Why changes are not reaching the disk now (a read-only or full data folder), in a short line for
    /// the player; null while they are (and for a store meant to live in memory).
    /// </summary>
    string? Problem => null;
}

/// <summary>A value of the store: exactly one of the three kinds.</summary>
public readonly record struct PrefValue(PrefKind Kind, long Int, double Float, string? Text);

public enum PrefKind { Int = 0, Float = 1, String = 2 }

/// <summary>An in-memory store: used by tests and as the fallback when the file cannot be used.</summary>
public class MemoryPreferenceStore : IPreferenceStore
{
    protected readonly Dictionary<string, PrefValue> Values = new(StringComparer.Ordinal);

    public virtual bool IsPersistent => false;

    public virtual string? Problem => null;

    public int GetInt(string key, int defaultValue = 0) =>
        Values.TryGetValue(key, out var v) && v.Kind == PrefKind.Int ? (int)v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        Values.TryGetValue(key, out var v) && v.Kind == PrefKind.Float ? (float)v.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        Values.TryGetValue(key, out var v) && v.Kind == PrefKind.String ? v.Text ?? "" : defaultValue;

    public bool HasKey(string key) => Values.ContainsKey(key);

    /// <summary>Every stored value (a copy, for replays and diagnostics).</summary>
    public IReadOnlyList<KeyValuePair<string, PrefValue>> Entries() => Values.ToList();

    public void SetInt(string key, int value) => Put(key, new PrefValue(PrefKind.Int, value, 0, null));
    /// <summary>Stores a number; one that is not finite (NaN, an infinity) is refused and the old value kept.</summary>
    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            Refused(key, value);
            return;
        }
        Put(key, new PrefValue(PrefKind.Float, 0, value, null));
    }
    public void SetString(string key, string value) => Put(key, new PrefValue(PrefKind.String, 0, 0, value ?? ""));

    public void DeleteKey(string key)
    {
        if (Values.Remove(key)) Persist(key, null);
    }

    private void Put(string key, PrefValue v)
    {
        ArgumentNullException.ThrowIfNull(key);
        Values[key] = v;
        Persist(key, v);
    }

    /// <summary>A value the store would not keep faithfully (the database takes no NaN): reported, not stored.</summary>
    protected virtual void Refused(string key, float value) { }

    /// <summary>Writes one change through to storage; the memory copy already holds it.</summary>
    protected virtual void Persist(string key, PrefValue? value) { }
}
