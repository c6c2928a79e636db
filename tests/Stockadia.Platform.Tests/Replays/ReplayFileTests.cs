/*
 * Checks the replay format by round trip and by damage. Script supplies input frames, Make encodes
 * them through a FrameWriter into a Replay, and ToBytes and Read carry it to bytes and back, where
 * a ReplayPlayer decodes it frame by frame. The refusal test derives broken files from a good one:
 * WithBody and Pack rebuild a matching header and packing around a bad body, so that Read gets
 * past its earlier checks and meets the one under test. The last test takes the same replay
 * through Save and Load in a temporary folder.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using System.Security.Cryptography;
using Stockadia.Platform.Input;
using Stockadia.Platform.Replays;
using Stockadia.Platform.Storage;

namespace Stockadia.Platform.Tests.Replays;

public class ReplayFileTests
{
    /// <summary>A few frames that change every part of the snapshot in turn, and quiet frames between.</summary>
    private static List<(float Delta, InputState State)> Script()
    {
        var frames = new List<(float, InputState)>();
        InputState S(Action<InputState> f) { var s = new InputState(); f(s); return s; }
        frames.Add((1f / 60f, S(s => { })));
        frames.Add((1f / 60f, S(s => { s.Held.Add("Fire"); s.Pressed.Add("Fire"); s.Axes["MoveX"] = 0.25f; })));
        frames.Add((1f / 60f, S(s => { s.Held.Add("Fire"); s.Axes["MoveX"] = 0.25f; })));
        // The delta, both axes and the touches change in the same frame. The tiny Turn value would
        // turn into zero if axes were stored with a few fixed decimals.
        frames.Add((0.0213f, S(s => { s.Held.Add("Fire"); s.Axes["MoveX"] = -1f; s.Axes["Turn"] = 3.5e-7f; s.Touches.Add(new Touch(0, TouchPhase.Began, new Vector2(100.5f, 7f))); })));
        frames.Add((0.0213f, S(s => { s.ScreenWidth = 1920; s.ScreenHeight = 1080; s.Touches.Add(new Touch(0, TouchPhase.Moved, new Vector2(120f, 9f))); s.Touches.Add(new Touch(3, TouchPhase.Began, new Vector2(1f, 2f))); })));
        // A delta of zero must survive as a frame of its own, here with presses that have no
        // matching Held entry.
        frames.Add((0f, S(s => { s.ScreenWidth = 1920; s.ScreenHeight = 1080; s.Pressed.Add("Reload"); s.Pressed.Add("StartWave"); })));
        // These bring the script to 56 frames, 6 changing and 50 quiet.
        for (int i = 0; i < 50; i++) frames.Add((1f / 60f, S(s => { s.ScreenWidth = 1920; s.ScreenHeight = 1080; })));
        return frames;
    }

    /// <summary>
    /// One writer takes the frames in order, and FrameCount comes from that same writer, so the
    /// count agrees with the encoded data. Relabel breaks exactly this agreement.
    /// </summary>
    private static Replay Make(List<(float Delta, InputState State)> frames)
    {
        var w = new FrameWriter();
        foreach (var (d, s) in frames) w.Write(d, s);
        var r = new Replay { ContentVersion = "content-test", Seed = -12345, StartScene = "ReleaseMAP02", FrameData = w.ToArray(), FrameCount = w.Frames };
        r.Preferences.Add(new("Shotgun", new PrefValue(PrefKind.Int, 3, 0, null)));
        r.Preferences.Add(new("Volume", new PrefValue(PrefKind.Float, 0, 0.5, null)));
        // The letters outside ASCII make the text longer in UTF-8 bytes than in characters, which
        // would expose a reader or writer that mixes up the two lengths.
        r.Preferences.Add(new("Name", new PrefValue(PrefKind.String, 0, 0, "ünï")));
        r.RunSeeds.Add((1, 987654));
        r.Report.Add(new("wave", "3"));
        r.Report.Add(new("scene", "\"ReleaseMAP02\""));
        return r;
    }

    [Fact]
    public void Every_frame_reads_back_as_it_was_recorded_and_quiet_frames_cost_almost_nothing()
    {
        var script = Script();
        var back = Replay.Read(Make(script).ToBytes());
        Assert.Equal((-12345, "ReleaseMAP02", "content-test", script.Count), (back.Seed, back.StartScene, back.ContentVersion, back.FrameCount));
        Assert.Equal(new[] { "Shotgun", "Volume", "Name" }, back.Preferences.Select(p => p.Key));
        Assert.Equal("ünï", back.Preferences[2].Value.Text);
        Assert.Equal((1L, 987654), back.RunSeeds.Single());
        Assert.Equal("3", back.ReportValue("wave"));

        var player = new ReplayPlayer(back);
        // One state object is reused for the whole playback, as a running game would do it.
        // BeginSnapshot has to come before each Fill, and the comparisons then show that nothing
        // from the previous frame is left behind.
        var into = new InputState();
        foreach (var (delta, want) in script)
        {
            Assert.False(player.Finished);
            // The raw bits are compared, so no rounding at all is tolerated in a delta.
            Assert.Equal(BitConverter.SingleToInt32Bits(delta), BitConverter.SingleToInt32Bits(player.NextDelta));
            into.BeginSnapshot();
            player.Fill(into, null!);
            Assert.Equal((want.ScreenWidth, want.ScreenHeight), (into.ScreenWidth, into.ScreenHeight));
            // Held, Pressed and Axes are sorted before comparing because their own order carries
            // no meaning here. Touches are compared in sequence.
            Assert.Equal(want.Held.Order(), into.Held.Order());
            Assert.Equal(want.Pressed.Order(), into.Pressed.Order());
            Assert.Equal(want.Axes.OrderBy(k => k.Key), into.Axes.OrderBy(k => k.Key));
            Assert.Equal(want.Touches, into.Touches);
        }
        Assert.True(player.Finished);
        Assert.Equal(script.Count, player.FramesPlayed);

        // A long quiet stretch: one byte a frame before packing, a few bytes after.
        var quiet = Enumerable.Repeat((1f / 60f, new InputState()), 100_000).ToList();
        // 100,000 frames in under 2,000 bytes is less than a fiftieth of a byte each, which only
        // packing of the repeated frames can reach.
        Assert.True(Make(quiet).ToBytes().Length < 2_000);
    }

    /// <summary>
    /// Lays the header out by hand: 4 bytes of mark, the version at 4, the body length at 6 and a
    /// 32-byte SHA-256 at 10, which makes 42 bytes before the body. The hash covers only the packed
    /// body, so a changed version still comes with a matching checksum.
    /// </summary>
    private static byte[] WithBody(byte[] packedBody, ushort version = Replay.FormatVersion)
    {
        var file = new byte[42 + packedBody.Length];
        "STKR"u8.CopyTo(file);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(4), version);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(6), (uint)packedBody.Length);
        SHA256.HashData(packedBody, file.AsSpan(10, 32));
        packedBody.CopyTo(file, 42);
        return file;
    }

    /// <summary>
    /// The deflate stream must be disposed before ToArray, since it writes its last block on
    /// closing; taking the bytes earlier would give a cut stream.
    /// </summary>
    private static byte[] Pack(byte[] raw)
    {
        var ms = new MemoryStream();
        using (var z = new DeflateStream(ms, CompressionLevel.Fastest, leaveOpen: true)) z.Write(raw);
        return ms.ToArray();
    }

    /// <summary>
    /// The first string picks an arm of the switch in the test, the second is a piece of the
    /// expected message. A key without its own arm falls to the last one and yields an oversized
    /// file.
    /// </summary>
    public static TheoryData<string, string> Damage => new()
    {
        { "empty", "not a Stockadia replay" },
        { "foreign", "not a Stockadia replay" },
        { "future version", "format version 9" },
        { "flipped byte", "checksum" },
        { "truncated", "truncated" },
        { "extra bytes", "truncated or has extra bytes" },
        { "sound checksum, garbage body", "damaged" },
        { "sound checksum, malformed contents", "malformed" },
        { "sound checksum, frames that lie about their count", "malformed" },
        { "unpacks too large", "unpacks to more than" },
        { "too large", "too large" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_or_foreign_file_is_refused_with_a_clear_reason(string damage, string reason)
    {
        byte[] good = Make(Script()).ToBytes();
        // Several arms also pin the order of the checks. The last is all zeros and has no STKR
        // mark, yet must be refused for its size, so size is judged before the mark. The garbage
        // body starts with 0xFF, whose low bits name a block type that deflate reserves, so
        // unpacking fails. The run of zeros packs down small and can only be caught while
        // unpacking.
        byte[] file = damage switch
        {
            "empty" => Array.Empty<byte>(),
            "foreign" => "\x89PNG\r\n\x1a\n this is a picture, not a replay at all ...."u8.ToArray(),
            "future version" => WithBody(good[42..], version: 9),
            "flipped byte" => Flip(good, good.Length - 5),
            "truncated" => good[..^3],
            "extra bytes" => good.Concat(new byte[] { 0 }).ToArray(),
            "sound checksum, garbage body" => WithBody(new byte[] { 0xFF, 0xFE, 0x12, 0x00, 0x99 }),
            "sound checksum, malformed contents" => WithBody(Pack(new byte[] { 5, (byte)'a', (byte)'b' })),
            "sound checksum, frames that lie about their count" => WithBody(Pack(Relabel(good, frames: 100))),
            "unpacks too large" => WithBody(Pack(new byte[Replay.MaxBodyBytes + 1])),
            _ => new byte[Replay.MaxFileBytes + 1],
        };
        // Throws accepts only this exact exception type, so errors from unpacking or parsing must
        // reach the caller as a ReplayFormatException.
        var ex = Assert.Throws<ReplayFormatException>(() => Replay.Read(file));
        Assert.Contains(reason, ex.Message);
    }

    [Fact]
    public void Files_on_disk_are_written_whole_and_a_missing_file_is_named()
    {
        string dir = Path.Combine(Path.GetTempPath(), "stockadia-replay-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Neither the folder nor "sub" exists yet, so Save has to create the path itself.
            string path = Path.Combine(dir, "sub", "a" + Replay.Extension);
            Make(Script()).Save(path);
            Assert.Equal(Script().Count, Replay.Load(path).FrameCount);
            Assert.False(File.Exists(path + ".tmp"));
            // The file's own name holds the word looked for, so a message that quotes the name
            // passes.
            var ex = Assert.Throws<ReplayFormatException>(() => Replay.Load(Path.Combine(dir, "missing" + Replay.Extension)));
            Assert.Contains("missing", ex.Message);
            File.WriteAllBytes(path, new byte[Replay.MaxFileBytes + 10]);
            Assert.Contains("too large", Assert.Throws<ReplayFormatException>(() => Replay.Load(path)).Message);
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Works on a copy, so the good file stays intact; the XOR changes exactly one bit.
    /// </summary>
    private static byte[] Flip(byte[] b, int at) { var c = (byte[])b.Clone(); c[at] ^= 0x10; return c; }

    /// <summary>The good file's body with another frame count written in (the frames themselves unchanged).</summary>
    private static byte[] Relabel(byte[] good, int frames)
    {
        var r = Replay.Read(good);
        r.FrameCount = frames;
        // Rebuild with the claimed count: ToBytes trusts the caller, Read must not.
        var bytes = r.ToBytes();
        // Skips the 42 header bytes and unpacks the body, because the caller packs it again and
        // gives it a new length and checksum. Read then finds 56 frames where 100 are claimed.
        using var z = new DeflateStream(new MemoryStream(bytes[42..]), CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        return raw.ToArray();
    }
}
