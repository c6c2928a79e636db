namespace Stockadia.Platform.UI;

/// <summary>An image made by our code: RGBA pixels, row 0 at the top.</summary>
public sealed class SpriteImage
{
    public SpriteImage(string name, int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("RGBA buffer size does not match.", nameof(rgba));
        Name = name; Width = width; Height = height; Rgba = rgba;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }
}

/// <summary>Sprites by name (icons the UI refers to); filled by the game's content at start-up.</summary>
public static class SpriteLibrary
{
    [KeepOnReset] private static readonly Dictionary<string, SpriteImage> Sprites = new(StringComparer.Ordinal);

    public static void Register(SpriteImage image) { lock (Sprites) Sprites[image.Name] = image; }

    public static SpriteImage? Get(string name) { lock (Sprites) return Sprites.TryGetValue(name, out var s) ? s : null; }

    public static IReadOnlyCollection<string> Names { get { lock (Sprites) return Sprites.Keys.ToArray(); } }
}
