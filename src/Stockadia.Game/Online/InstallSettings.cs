using System.Text.Json;
using Stockadia.Platform;

namespace Stockadia.Game.Online;

/// <summary>
/// The installation's settings from "settings.json" in the data folder: where analytics go, which
/// leaderboard is used, the store page. Every key falls back to its default when missing or unusable
/// (a wrong type or a bad address is logged once with the key's name). No server means the embedded
/// local leaderboard; analytics stay off until both an endpoint and a tracking id are set.
/// </summary>
public sealed record InstallSettings
{
    public const string FileName = "settings.json";
    /// <summary>A settings file is a few lines; anything larger is not one.</summary>
    public const long MaxBytes = 64 * 1024;
    public const string DefaultBoard = GPGSIds.leaderboard_stockadia;
    public const string DefaultPlacement = "house";

    public Uri? AnalyticsEndpoint { get; init; }
    public string? TrackingId { get; init; }
    /// <summary>The installation's own switch; the player's switch is the preference "stockadia.analyticsEnabled".</summary>
    public bool AnalyticsEnabled { get; init; } = true;
    /// <summary>Our leaderboard server; null for the embedded local leaderboard.</summary>
    public Uri? LeaderboardServer { get; init; }
    public string Board { get; init; } = DefaultBoard;
    /// <summary>The name the player appears under; null lets the game make one at the first sign-in.</summary>
    public string? PlayerName { get; init; }
    public Uri? StoreUrl { get; init; }
    /// <summary>The advertising id handed to the rewarded-video client.</summary>
    public string AdPlacement { get; init; } = DefaultPlacement;

    public static InstallSettings Default { get; } = new();

    /// <summary>True when analytics may be sent at all (the player's switch is checked as well).</summary>
    public bool AnalyticsConfigured => AnalyticsEnabled && AnalyticsEndpoint != null && !string.IsNullOrWhiteSpace(TrackingId);

    /// <summary>Reads the data folder's file; a missing file gives the defaults silently.</summary>
    public static InstallSettings Load(string? dataDir, Log? log)
    {
        if (string.IsNullOrEmpty(dataDir)) return Default;
        string path = Path.Combine(dataDir, FileName);
        if (!File.Exists(path) && !Directory.Exists(path)) return Default;
        // A folder of that name, a pipe, a huge or a binary file is reported, never read blindly or echoed.
        var text = SafeText.ReadSmallTextFile(path, MaxBytes, out var problem);
        if (text == null)
        {
            log?.Warning($"Settings: \"{path}\" {problem}; the defaults are used.");
            return Default;
        }
        return Parse(text, path, log);
    }

    /// <summary>Parses the text of a settings file; <paramref name="source"/> names it in log lines.</summary>
    public static InstallSettings Parse(string json, string source, Log? log)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            log?.Warning($"Settings: \"{source}\" is not valid JSON ({SafeText.Printable(ex.Message, 200)}); the defaults are used.");
            return Default;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                log?.Warning($"Settings: \"{source}\" must hold one JSON object; the defaults are used.");
                return Default;
            }
            var r = new Reader(doc.RootElement, source, log);
            var d = Default;
            return new InstallSettings
            {
                AnalyticsEndpoint = r.Address("analytics", "endpoint"),
                TrackingId = r.Text("analytics", "trackingId"),
                AnalyticsEnabled = r.Bool("analytics", "enabled") ?? d.AnalyticsEnabled,
                LeaderboardServer = r.Address("leaderboard", "server"),
                Board = r.Text("leaderboard", "board") ?? d.Board,
                PlayerName = r.Text("leaderboard", "playerName") is { } n ? PlayerNames.Clean(n) : null,
                StoreUrl = r.Address("store", "url"),
                AdPlacement = r.Text("ads", "placementId") ?? d.AdPlacement,
            };
        }
    }

    private sealed class Reader(JsonElement root, string source, Log? log)
    {
        private readonly HashSet<string> _badSections = new();

        private JsonElement? Get(string section, string key)
        {
            if (!root.TryGetProperty(section, out var s)) return null;
            if (s.ValueKind == JsonValueKind.Null) return null;
            if (s.ValueKind != JsonValueKind.Object)
            {
                if (_badSections.Add(section)) log?.Warning($"Settings: \"{source}\": {section} must be an object; its defaults are used.");
                return null;
            }
            if (!s.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return null;
            return v;
        }

        public string? Text(string section, string key)
        {
            if (Get(section, key) is not { } v) return null;
            if (v.ValueKind != JsonValueKind.String) { Wrong(section, key, "a text"); return null; }
            var s = v.GetString();
            return string.IsNullOrWhiteSpace(s) ? null : s.Trim();
        }

        public bool? Bool(string section, string key)
        {
            if (Get(section, key) is not { } v) return null;
            if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
            Wrong(section, key, "true or false");
            return null;
        }

        /// <summary>An absolute http or https address; anything else is refused (it would be opened or posted to).</summary>
        public Uri? Address(string section, string key)
        {
            var s = Text(section, key);
            if (s == null) return null;
            if (Uri.TryCreate(s, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps))
                return u;
            log?.Warning($"Settings: \"{source}\": {section}.{key} must be an http or https address (is {SafeText.Quote(s)}); the default is used.");
            return null;
        }

        private void Wrong(string section, string key, string what) =>
            log?.Warning($"Settings: \"{source}\": {section}.{key} must be {what}; the default is used.");
    }
}

/// <summary>The games-service ids of the game; their values can be changed by the installation's settings.</summary>
public static class GPGSIds
{
    public const string leaderboard_stockadia = "leaderboard_stockadia";
    /// <summary>An achievement the game defines but never reports.</summary>
    public const string achievement_zombie_killer = "achievement_zombie_killer";
}

/// <summary>Player names as shown on boards: printable, without label markup, trimmed, at most 24 characters.</summary>
public static class PlayerNames
{
    public const int MaxLength = 24;

    public static string Clean(string name)
    {
        // Names come from other players through the server: no control characters, no markup of our labels.
        var chars = Stockadia.Platform.UI.RichText.Plain(name).Where(c => !char.IsControl(c)).ToArray();
        var s = new string(chars).Trim();
        if (s.Length > MaxLength) s = s[..MaxLength].TrimEnd();
        return s.Length == 0 ? "Survivor" : s;
    }
}
