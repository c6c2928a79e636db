using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Stockadia.Platform.Storage;

namespace Stockadia.Platform.Replays;

/// <summary>A replay file that cannot be used: damaged, foreign, too large or of another version.</summary>
public sealed class ReplayFormatException(string message) : Exception(message);

/// <summary>
/// One recorded session: the seed, the content version, the scene it started in, the preferences it
/// started with, the frame times and input snapshots of every frame, the run seeds handed to the game,
/// and the report the session ended with. A session re-simulated from these repeats bit for bit.
/// </summary>
/// <remarks>
/// File layout: "STKR", format version (u16), body length (u32), SHA-256 of the body (32 bytes), then
/// the body compressed with Deflate. Everything is bounded before it is allocated, so a hostile file
/// costs at most <see cref="MaxFileBytes"/> read and <see cref="MaxBodyBytes"/> unpacked.
/// </remarks>
public sealed class Replay
{
    public const ushort FormatVersion = 1;
    public const int MaxFileBytes = 8 * 1024 * 1024;
    public const int MaxBodyBytes = 32 * 1024 * 1024;
    public const int MaxFrames = 1_500_000;
    /// <summary>Default file extension of saved replays.</summary>
    public const string Extension = ".stkreplay";
    /// <summary>The option of a session started with the developer actions on (`--dev`).</summary>
    public const string DevOption = "dev";
    private static readonly byte[] Magic = "STKR"u8.ToArray();
    private const int HeaderBytes = 4 + 2 + 4 + 32;

    public string ContentVersion { get; set; } = "";
    public int Seed { get; set; } = 1;
    public string StartScene { get; set; } = "";
    public List<KeyValuePair<string, PrefValue>> Preferences { get; } = new();
    /// <summary>The frames, encoded by <see cref="FrameWriter"/>.</summary>
    public byte[] FrameData { get; set; } = Array.Empty<byte>();
    public int FrameCount { get; set; }
    /// <summary>Run seeds the game took, by the frame number (1-based) they were taken in.</summary>
    public List<(long Frame, int Seed)> RunSeeds { get; } = new();
    /// <summary>How the session was started beyond its seed and scene (for example a continued run).</summary>
    public List<KeyValuePair<string, string>> Options { get; } = new();

    public string? Option(string name) => Options.FirstOrDefault(kv => kv.Key == name).Value;

    /// <summary>The report fields of the original session's end, as JSON values.</summary>
    public List<KeyValuePair<string, string>> Report { get; } = new();

    public string? ReportValue(string name) => Report.FirstOrDefault(kv => kv.Key == name).Value;

    // ------------------------------------------------------------------ writing

    public byte[] ToBytes()
    {
        var body = new MemoryStream();
        var w = new BinaryWriter(body, Encoding.UTF8, leaveOpen: true);
        w.Write(ContentVersion);
        w.Write(Seed);
        w.Write(StartScene);
        w.Write7BitEncodedInt(Options.Count);
        foreach (var (k, v) in Options) { w.Write(k); w.Write(v); }
        w.Write7BitEncodedInt(Preferences.Count);
        foreach (var (key, v) in Preferences)
        {
            w.Write(key);
            w.Write((byte)v.Kind);
            switch (v.Kind)
            {
                case PrefKind.Int: w.Write7BitEncodedInt64(v.Int); break;
                case PrefKind.Float: w.Write(v.Float); break;
                default: w.Write(v.Text ?? ""); break;
            }
        }
        w.Write7BitEncodedInt(FrameCount);
        w.Write7BitEncodedInt(FrameData.Length);
        w.Write(FrameData);
        w.Write7BitEncodedInt(RunSeeds.Count);
        foreach (var (frame, seed) in RunSeeds) { w.Write7BitEncodedInt64(frame); w.Write(seed); }
        w.Write7BitEncodedInt(Report.Count);
        foreach (var (k, v) in Report) { w.Write(k); w.Write(v); }
        w.Flush();
        if (body.Length > MaxBodyBytes) throw new ReplayFormatException($"The recording is too long to save ({body.Length} bytes unpacked, at most {MaxBodyBytes}).");

        var packed = new MemoryStream();
        using (var z = new DeflateStream(packed, CompressionLevel.Optimal, leaveOpen: true))
            z.Write(body.GetBuffer(), 0, (int)body.Length);
        var bodyBytes = packed.ToArray();
        if (HeaderBytes + bodyBytes.Length > MaxFileBytes)
            throw new ReplayFormatException($"The recording is too long to save ({HeaderBytes + bodyBytes.Length} bytes, at most {MaxFileBytes}).");

        var file = new byte[HeaderBytes + bodyBytes.Length];
        Magic.CopyTo(file, 0);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(4), FormatVersion);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(6), (uint)bodyBytes.Length);
        SHA256.HashData(bodyBytes, file.AsSpan(10, 32));
        bodyBytes.CopyTo(file, HeaderBytes);
        return file;
    }

    /// <summary>Writes the file (through a temporary file, so a failed write leaves no half file).</summary>
    public void Save(string path)
    {
        var bytes = ToBytes();
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        SafeFiles.WriteAtomically(path, bytes);
    }

    // ------------------------------------------------------------------ reading

    /// <summary>Reads a replay file; every fault is a <see cref="ReplayFormatException"/> with a reason.</summary>
    public static Replay Load(string path)
    {
        FileInfo info;
        try { info = new FileInfo(path); }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException) { throw new ReplayFormatException($"\"{path}\" is not a usable file name."); }
        if (Directory.Exists(path)) throw new ReplayFormatException($"\"{path}\" is a folder, not a replay file.");
        if (!info.Exists) throw new ReplayFormatException($"No replay file at \"{path}\".");
        if (info.Length > MaxFileBytes) throw new ReplayFormatException($"\"{path}\" is too large for a replay ({info.Length} bytes, at most {MaxFileBytes}).");
        // A pipe or a device shows no size: it is never opened, so it can neither block nor flood the game.
        if (info.Length == 0) throw new ReplayFormatException($"\"{path}\" is empty or not a regular file.");
        try
        {
            // At most one byte more than a replay may have, in case the file grows while it is read.
            var buf = new byte[Math.Min(info.Length, MaxFileBytes) + 1];
            int n = 0;
            using (var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.None))
            {
                int r;
                while (n < buf.Length && (r = fs.Read(buf, n, buf.Length - n)) > 0) n += r;
            }
            return Read(buf.AsSpan(0, n));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { throw new ReplayFormatException($"\"{path}\" cannot be read: {ex.Message}"); }
    }

    public static Replay Read(ReadOnlySpan<byte> file)
    {
        if (file.Length > MaxFileBytes) throw new ReplayFormatException($"The replay is too large ({file.Length} bytes, at most {MaxFileBytes}).");
        if (file.Length < HeaderBytes || !file[..4].SequenceEqual(Magic)) throw new ReplayFormatException("This is not a Stockadia replay file.");
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(file[4..]);
        if (version != FormatVersion) throw new ReplayFormatException($"The replay has format version {version}; this game reads version {FormatVersion}.");
        uint length = BinaryPrimitives.ReadUInt32LittleEndian(file[6..]);
        if (length != file.Length - HeaderBytes) throw new ReplayFormatException("The replay file is truncated or has extra bytes.");
        var packed = file[HeaderBytes..];
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(packed, hash);
        if (!hash.SequenceEqual(file.Slice(10, 32))) throw new ReplayFormatException("The replay file is damaged (its checksum does not match).");

        byte[] body = Unpack(packed);
        try { return Decode(body); }
        catch (Exception ex) when (ex is EndOfStreamException or FormatException or IOException or ArgumentException or OverflowException)
        {
            throw new ReplayFormatException($"The replay's contents are malformed ({ex.Message}).");
        }
    }

    private static byte[] Unpack(ReadOnlySpan<byte> packed)
    {
        using var src = new MemoryStream(packed.ToArray());
        using var z = new DeflateStream(src, CompressionMode.Decompress);
        var outStream = new MemoryStream();
        var buf = new byte[81920];
        try
        {
            int n;
            while ((n = z.Read(buf, 0, buf.Length)) > 0)
            {
                if (outStream.Length + n > MaxBodyBytes) throw new ReplayFormatException($"The replay unpacks to more than {MaxBodyBytes} bytes.");
                outStream.Write(buf, 0, n);
            }
        }
        catch (InvalidDataException) { throw new ReplayFormatException("The replay's compressed body is damaged."); }
        return outStream.ToArray();
    }

    private static Replay Decode(byte[] body)
    {
        var r = new BinaryReader(new MemoryStream(body), Encoding.UTF8);
        var rep = new Replay
        {
            ContentVersion = ReadText(r, 200),
            Seed = r.ReadInt32(),
            StartScene = ReadText(r, 200),
        };
        int options = ReadCount(r, 100, "options");
        for (int i = 0; i < options; i++) rep.Options.Add(new(ReadText(r, 200), ReadText(r, 1000)));
        int prefs = ReadCount(r, 10_000, "preferences");
        for (int i = 0; i < prefs; i++)
        {
            string key = ReadText(r, 1000);
            var kind = (PrefKind)r.ReadByte();
            PrefValue v = kind switch
            {
                PrefKind.Int => new PrefValue(kind, r.Read7BitEncodedInt64(), 0, null),
                PrefKind.Float => new PrefValue(kind, 0, r.ReadDouble(), null),
                PrefKind.String => new PrefValue(kind, 0, 0, ReadText(r, 1 << 20)),
                _ => throw new FormatException($"unknown preference kind {(int)kind}"),
            };
            rep.Preferences.Add(new(key, v));
        }
        rep.FrameCount = ReadCount(r, MaxFrames, "frames");
        int dataLength = ReadCount(r, MaxBodyBytes, "frame bytes");
        rep.FrameData = r.ReadBytes(dataLength);
        if (rep.FrameData.Length != dataLength) throw new EndOfStreamException("frame data cut short");
        int seeds = ReadCount(r, 100_000, "run seeds");
        for (int i = 0; i < seeds; i++) rep.RunSeeds.Add((r.Read7BitEncodedInt64(), r.ReadInt32()));
        int fields = ReadCount(r, 1000, "report fields");
        for (int i = 0; i < fields; i++) rep.Report.Add(new(ReadText(r, 200), ReadText(r, 10_000)));
        if (r.BaseStream.Position != r.BaseStream.Length) throw new FormatException("bytes after the end");
        // Walk the frames once so a malformed stream is refused here, not in the middle of a run.
        var check = new FrameReader(rep.FrameData, rep.FrameCount);
        var scratch = new Input.InputState();
        for (int i = 0; i < rep.FrameCount; i++) check.Next(scratch);
        check.EnsureEnd();
        return rep;
    }

    private static int ReadCount(BinaryReader r, int max, string what)
    {
        int n = r.Read7BitEncodedInt();
        if (n < 0 || n > max) throw new FormatException($"{n} {what} (at most {max})");
        return n;
    }

    private static string ReadText(BinaryReader r, int maxChars)
    {
        long left = r.BaseStream.Length - r.BaseStream.Position;
        long at = r.BaseStream.Position;
        int bytes = r.Read7BitEncodedInt();
        if (bytes < 0 || bytes > left || bytes > maxChars * 4) throw new FormatException($"a text of {bytes} bytes at {at}");
        r.BaseStream.Position = at;
        return r.ReadString();
    }
}
