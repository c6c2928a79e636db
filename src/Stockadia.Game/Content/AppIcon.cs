using System.Buffers.Binary;
using System.IO.Compression;
using Stockadia.Platform.Rendering;

namespace Stockadia.Game.Content;

/// <summary>
/// The program's icon for desktops (the menu entry, the task bar): a zombie's head rising behind the
/// stockade's stakes on a dusk-coloured badge, drawn with the game's own icon canvas and palette at any
/// size, and written as PNG files (the bench's "icon DIR" writes them for the packages); the same sizes
/// always give the same bytes, so the release packages repeat.
/// </summary>
public static class AppIcon
{
    public static readonly int[] Sizes = [64, 128, 256, 512];

    /// <summary>The icon at <paramref name="size"/> pixels square: the design is laid out on a 64-unit grid and scaled.</summary>
    public static (int W, int H, byte[] Rgba) Draw(int size)
    {
        float k = size / 64f;
        var c = new IconCanvas(size, size);
        Sdf S(Sdf f) => (x, y) => f(x / k, y / k) * k;
        var badge = Shapes.Box(32, 32, 30, 30, 11);
        // Everything but the badge itself stays inside it.
        Sdf In(Sdf f) => S((x, y) => MathF.Max(f(x, y), badge(x, y)));
        var sky = Color.FromHex("#2a3442");

        c.Fill(S(badge), sky, 1.6f * k);
        c.Fill(In(Shapes.Circle(32, 46, 30)), Color.FromHex("#5a4a52"));          // the dusk above the town
        c.Fill(In(Shapes.Circle(32, 50, 20)), Palette.Rust.Scale(0.9f));
        // The zombie: a head with glowing eyes and a reaching hand, behind the stakes.
        c.Fill(In(Shapes.Box(32, 40, 10, 9, 3)), Palette.ZCloth1, 1.4f * k);
        c.Fill(In(Shapes.Circle(32, 25, 10.5f)), Palette.ZSkin, 1.6f * k);
        c.Fill(In(Shapes.Box(32, 16.5f, 9, 3, 2.5f)), Palette.ZHair);
        c.Fill(In(Shapes.Union(Shapes.Circle(27.8f, 24.5f, 2.3f), Shapes.Circle(36.2f, 24.5f, 2.3f))), Palette.EyeGlow);
        c.Fill(In(Shapes.Box(32, 30.5f, 4, 1.1f, 1)), Palette.Blood);
        c.Fill(In(Shapes.Union(Shapes.Line(47, 42, 50, 27, 3.6f), Shapes.Line(50, 27, 48, 22, 1.8f), Shapes.Line(50, 27, 51.5f, 21.5f, 1.8f),
            Shapes.Line(50, 27, 54, 23, 1.8f))), Palette.ZSkinDark, 1.2f * k);
        // The stockade: five pointed stakes on a cross bar.
        var stakes = new List<Sdf>();
        for (int i = 0; i < 5; i++)
        {
            float x = 11 + i * 10.5f, top = i % 2 == 0 ? 35f : 38f;
            stakes.Add(Shapes.Poly(x - 4.2f, 64, x - 4.2f, top + 4, x, top - 1, x + 4.2f, top + 4, x + 4.2f, 64));
        }
        c.Fill(In(Shapes.Union([.. stakes])), Palette.Wood, 1.6f * k);
        c.Fill(In(Shapes.Box(32, 50, 30, 2.2f, 1)), Palette.WoodDark, 1.2f * k);
        // A thin rim keeps the badge's edge crisp on dark and light panels alike.
        c.Fill(S((x, y) => MathF.Abs(badge(x, y) + 0.9f) - 0.9f), Palette.Gold.Scale(0.85f));
        var sprite = c.ToSprite("app_icon");
        return (sprite.Width, sprite.Height, sprite.Rgba);
    }

    /// <summary>An 8-bit RGBA PNG: one IDAT of unfiltered rows, compressed the same way every time.</summary>
    public static byte[] Png((int W, int H, byte[] Rgba) image)
    {
        var (w, h, rgba) = image;
        var raw = new byte[(w * 4 + 1) * h];
        for (int y = 0; y < h; y++) Buffer.BlockCopy(rgba, y * w * 4, raw, y * (w * 4 + 1) + 1, w * 4);
        using var z = new MemoryStream();
        using (var zs = new ZLibStream(z, CompressionLevel.SmallestSize, leaveOpen: true)) zs.Write(raw);
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        ihdr[8] = 8; ihdr[9] = 6; // 8 bits per channel, RGBA
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var typed = new byte[4 + data.Length];
        for (int i = 0; i < 4; i++) typed[i] = (byte)type[i];
        data.CopyTo(typed, 4);
        s.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(len, Crc32(typed));
        s.Write(len);
    }

    private static readonly uint[] CrcTable = MakeCrcTable();

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    private static uint Crc32(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte b in data) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
