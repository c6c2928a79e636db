using System.Security.Cryptography;

namespace Stockadia.Server.Pages;

/// <summary>
/// The site's sheet and script, built into the server. Their addresses carry a digest of their bytes,
/// so browsers may keep them for a year and still get a new version the moment it ships.
/// </summary>
public static class SiteFiles
{
    public sealed record File(string Path, string ContentType, byte[] Bytes);

    public static readonly File Css = Load("site.css", "text/css; charset=utf-8");
    public static readonly File Script = Load("site.js", "text/javascript; charset=utf-8");

    public static string CssPath => Css.Path;
    public static string ScriptPath => Script.Path;

    private static File Load(string name, string type)
    {
        using var s = typeof(SiteFiles).Assembly.GetManifestResourceStream("site/" + name)
            ?? throw new InvalidOperationException($"The site file {name} is not built into the server.");
        using var m = new MemoryStream();
        s.CopyTo(m);
        var bytes = m.ToArray();
        string digest = Convert.ToHexStringLower(SHA256.HashData(bytes))[..12];
        int dot = name.LastIndexOf('.');
        return new File($"/site/{name[..dot]}.{digest}{name[dot..]}", type, bytes);
    }
}
