using System.Text;

namespace Stockadia.Platform;

/// <summary>
/// Text from outside the game (a file the player wrote, a command-line word, a stored value) made safe
/// to show in a log line or a message: control characters become escapes, and a long text is cut.
/// </summary>
public static class SafeText
{
    /// <summary>Control, unpaired-surrogate and replacement characters become \uXXXX; at most <paramref name="max"/> characters, then an ellipsis.</summary>
    public static string Printable(string? s, int max = 60)
    {
        if (string.IsNullOrEmpty(s)) return "";
        var sb = new StringBuilder(Math.Min(s.Length, max) + 8);
        for (int i = 0; i < s.Length; i++)
        {
            if (sb.Length >= max) { sb.Append('…'); break; }
            char c = s[i];
            bool pair = char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]);
            if (pair) { sb.Append(c).Append(s[++i]); continue; }
            if (char.IsControl(c) || char.IsSurrogate(c) || c == '\uFFFD' || c is '\u2028' or '\u2029' or '\u202E' or '\u202D')
                sb.Append($"\\u{(int)c:x4}");
            else sb.Append(c);
        }
        return sb.ToString();
    }

    /// <summary>The text in double quotes, in printable form.</summary>
    public static string Quote(string? s, int max = 60) => $"\"{Printable(s, max)}\"";

    /// <summary>
    /// Decodes bytes that should be a text file: strict UTF-8 (a byte-order mark is skipped) with no NUL
    /// and no control characters other than tab, line feed and carriage return. Null when it is not text.
    /// </summary>
    public static string? DecodeText(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith(new byte[] { 0xEF, 0xBB, 0xBF })) bytes = bytes[3..];
        string text;
        try { text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes); }
        catch (DecoderFallbackException) { return null; }
        foreach (var c in text)
            if (char.IsControl(c) && c is not ('\t' or '\n' or '\r')) return null;
        return text;
    }

    /// <summary>
    /// Reads a small text file that the player may have damaged. Returns the text, or null with a reason
    /// that names no content of the file: missing, a folder, not a regular file, too large, unreadable,
    /// or not text. Only a file whose size is known and at most <paramref name="maxBytes"/> is opened, so
    /// a named pipe or a device under that name never blocks or floods the game.
    /// </summary>
    public static string? ReadSmallTextFile(string path, long maxBytes, out string? problem)
    {
        problem = null;
        try
        {
            if (Directory.Exists(path)) { problem = "is a folder, not a file"; return null; }
            var info = new FileInfo(path);
            if (!info.Exists) { problem = "does not exist"; return null; }
            if (info.Length == 0) return "";   // also a pipe or a device: nothing to read from them
            if (info.Length > maxBytes) { problem = $"is {info.Length:N0} bytes, more than the {maxBytes:N0} such a file can have"; return null; }
            var buf = new byte[maxBytes + 1];
            int n = 0;
            using (var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.None))
            {
                int r;
                while (n < buf.Length && (r = fs.Read(buf, n, buf.Length - n)) > 0) n += r;
            }
            if (n > maxBytes) { problem = $"is more than the {maxBytes:N0} bytes such a file can have"; return null; }
            var text = DecodeText(buf.AsSpan(0, n));
            if (text == null) problem = "is not a text file (it holds binary data or is not UTF-8)";
            return text;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = $"cannot be read ({ex.GetType().Name})";
            return null;
        }
    }
}
