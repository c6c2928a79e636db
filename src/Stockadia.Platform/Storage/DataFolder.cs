/*
 * Works out the path of the game's data folder without creating it or checking that it exists, and
 * separately lets code without a runtime reference reach the current runtime's preferences through
 * static calls.
 */
namespace Stockadia.Platform.Storage;

/// <summary>Where the game keeps its files: --data-dir, else $XDG_DATA_HOME/stockadia, else ~/.local/share/stockadia.</summary>
public static class DataFolder
{
    public static string Resolve(string? explicitDir)
    {
        // An explicit folder is used as given, with no "stockadia" appended; a relative one is
        // fixed against the working directory at this moment.
        if (!string.IsNullOrWhiteSpace(explicitDir)) return System.IO.Path.GetFullPath(explicitDir);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // A relative XDG_DATA_HOME such as "data" is passed over, so the home folder path is used
        // instead.
        if (!string.IsNullOrWhiteSpace(xdg) && System.IO.Path.IsPathRooted(xdg))
            return System.IO.Path.Combine(xdg, "stockadia");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return System.IO.Path.Combine(home, ".local", "share", "stockadia");
    }

    public const string PreferencesFile = "preferences.db";
}

/// <summary>Static shortcut to the running runtime's preference store.</summary>
public static class Prefs
{
    private static readonly MemoryPreferenceStore Fallback = new();
    /// <summary>
    /// Looked up afresh on each call, so the wrappers below follow a change of current runtime.
    /// </summary>
    public static IPreferenceStore Store => Runtime.Current?.Preferences ?? NoRuntime.Read<IPreferenceStore>(Fallback);
    public static int GetInt(string key, int def = 0) => Store.GetInt(key, def);
    public static float GetFloat(string key, float def = 0f) => Store.GetFloat(key, def);
    public static string GetString(string key, string def = "") => Store.GetString(key, def);
    public static void SetInt(string key, int v) => Store.SetInt(key, v);
    public static void SetFloat(string key, float v) => Store.SetFloat(key, v);
    public static void SetString(string key, string v) => Store.SetString(key, v);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
}
