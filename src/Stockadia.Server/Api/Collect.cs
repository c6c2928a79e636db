using System.Text;
using System.Text.RegularExpressions;
using Stockadia.Server.Store;

namespace Stockadia.Server.Api;

/// <summary>
/// Reads one Measurement Protocol v1 hit as the game sends it: "key=value" pairs joined by "&amp;", the
/// values percent-encoded or not (the game concatenates them as they are, so a score event's action
/// holds spaces and a slash). Screen views need a screen name; events a category and an action.
/// </summary>
public static partial class Collect
{
    public const int MaxValueChars = 256;

    [GeneratedRegex("^[A-Za-z]{2,3}-[0-9]{1,12}-[0-9]{1,6}$")]
    private static partial Regex TrackingId();

    [GeneratedRegex("^[0-9A-Za-z._-]{1,64}$")]
    private static partial Regex ClientId();

    public static AnalyticsHit Parse(byte[] body, DateTime utcNow)
    {
        string text;
        try { text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(body); }
        catch (DecoderFallbackException) { throw Problems.BadRequest("The hit is not UTF-8 text."); }
        if (text.Length == 0) throw Problems.BadRequest("The hit is empty.");

        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var pair in text.Split('&'))
        {
            if (pair.Length == 0) continue;
            int eq = pair.IndexOf('=');
            if (eq <= 0) throw Problems.BadRequest($"\"{Shorten(pair)}\" is not a key=value pair.");
            string key = pair[..eq], value = Decode(pair[(eq + 1)..]);
            if (value.Length > MaxValueChars) throw Problems.BadRequest($"The value of \"{key}\" is longer than {MaxValueChars} characters.");
            if (value.Any(char.IsControl)) throw Problems.BadRequest($"The value of \"{key}\" holds control characters.");
            if (!fields.TryAdd(key, value)) throw Problems.BadRequest($"\"{key}\" is given twice.");
        }

        string Need(string key) => fields.TryGetValue(key, out var v) && v.Length > 0 ? v : throw Problems.BadRequest($"The hit has no \"{key}\".");
        if (Need("v") != "1") throw Problems.BadRequest("Only protocol version 1 (v=1) is accepted.");
        string tid = Need("tid");
        if (!TrackingId().IsMatch(tid)) throw Problems.BadRequest("\"tid\" is not a tracking id (like UA-1-1).");
        string cid = Need("cid");
        if (!ClientId().IsMatch(cid)) throw Problems.BadRequest("\"cid\" is not a client id.");
        string t = Need("t");
        return t switch
        {
            "screenview" => new AnalyticsHit(Day(utcNow), t, tid, cid, Need("cd"), null, null),
            "event" => new AnalyticsHit(Day(utcNow), t, tid, cid, null, Need("ec"), Need("ea")),
            _ => throw Problems.BadRequest($"The hit type \"{Shorten(t)}\" is not taken here (screenview or event)."),
        };
    }

    private static string Day(DateTime utc) => utc.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Percent-decodes where the text is encoded and keeps it as it is otherwise.</summary>
    private static string Decode(string raw)
    {
        string plus = raw.Replace('+', ' ');
        if (!plus.Contains('%')) return plus;
        try { return Uri.UnescapeDataString(plus); }
        catch (UriFormatException) { return plus; }
    }

    private static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "...";
}
