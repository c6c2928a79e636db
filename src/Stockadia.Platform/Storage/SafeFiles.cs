using System.Security.Cryptography;

namespace Stockadia.Platform.Storage;

/// <summary>
/// Writes a file whole or not at all, through a temporary file beside it. The temporary file gets a
/// fresh random name and is created exclusively (it must not exist), so a name or a symbolic link put
/// there beforehand is never followed or written through; the rename then replaces the target's
/// name itself (a link at the target is replaced, not followed).
/// </summary>
public static class SafeFiles
{
    public static void WriteAtomically(string path, ReadOnlySpan<byte> bytes, UnixFileMode? mode = null)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        string tmp = Path.Combine(dir, $".{Path.GetFileName(full)}.{Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(6))}.tmp");
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (mode is { } m && !OperatingSystem.IsWindows()) options.UnixCreateMode = m;
        try
        {
            using (var fs = new FileStream(tmp, options))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, full, overwrite: true);
        }
        catch
        {
            try { File.Delete(tmp); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    public static void WriteAtomically(string path, string text, UnixFileMode? mode = null) =>
        WriteAtomically(path, System.Text.Encoding.UTF8.GetBytes(text), mode);
}
