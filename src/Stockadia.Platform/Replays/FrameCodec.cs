/*
 * Turns the input of successive frames into a compact byte stream and back. FrameWriter.Write
 * compares an InputState with the values it last wrote and stores the differences;
 * FrameReader.Next applies them to its own running copy and fills a whole snapshot. Frames can
 * therefore only be decoded from the first one on, in order, with one reader per pass. Both sides
 * number names by first occurrence and handle the fields in the same sequence, so a change to
 * Write needs the matching change in Next. The stream holds no frame count; the caller stores it
 * beside the bytes, as Replay does.
 */
using System.Numerics;
using System.Text;
using Stockadia.Platform.Input;

namespace Stockadia.Platform.Replays;

// One frame is a flag byte followed by only what changed since the frame before: the frame time, the
// screen size, the held actions, the pressed actions, the axes and the touches. A quiet frame is one
// zero byte, which Deflate squeezes to almost nothing. Names are sent once, the first time they occur.
internal static class FrameFlags
{
    /// <summary>
    /// The bit values do not give the order of the fields: Names has the highest bit here, yet its
    /// block comes first after the flag byte.
    /// </summary>
    public const byte Delta = 0x01, Screen = 0x02, Held = 0x04, Pressed = 0x08, Axes = 0x10, Touches = 0x20, Names = 0x40;
    /// <summary>
    /// The reader refuses a frame with any bit outside this mask, so a new flag has to be added
    /// here too.
    /// </summary>
    public const byte Known = Delta | Screen | Held | Pressed | Axes | Touches | Names;
}

/// <summary>Encodes frames one by one into a growing buffer.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA1001", Justification = "Its streams are over memory and hold nothing to release.")]
public sealed class FrameWriter
{
    private readonly MemoryStream _out = new();
    private readonly BinaryWriter _w;
    private readonly Dictionary<string, int> _names = new(StringComparer.Ordinal);
    private readonly List<string> _newNames = new();
    /// <summary>
    /// NaN here and -1 below match no ordinary frame time or screen size, so the first frame writes
    /// both.
    /// </summary>
    private float _delta = float.NaN;
    private int _sw = -1, _sh = -1;
    private readonly HashSet<string> _held = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _axes = new(StringComparer.Ordinal);
    private readonly List<int> _scratch = new();
    private readonly List<(int Id, float Value)> _axisScratch = new();

    public FrameWriter() => _w = new BinaryWriter(_out, Encoding.UTF8, leaveOpen: true);

    public int Frames { get; private set; }
    public long Bytes => _out.Length;

    public void Write(float delta, InputState s)
    {
        byte flags = 0;
        // Compared by bits because a replay must repeat exactly: == would take 0 and -0 for the
        // same value, and would find a NaN changed in every frame.
        if (BitConverter.SingleToInt32Bits(delta) != BitConverter.SingleToInt32Bits(_delta)) flags |= FrameFlags.Delta;
        if (s.ScreenWidth != _sw || s.ScreenHeight != _sh) flags |= FrameFlags.Screen;
        // Held actions are a lasting state, so releasing the last one is a change too and writes a
        // set of count 0. Pressed actions and touches belong to one frame and are written whenever
        // there are any.
        if (!_held.SetEquals(s.Held)) flags |= FrameFlags.Held;
        if (s.Pressed.Count > 0) flags |= FrameFlags.Pressed;
        if (!SameAxes(s.Axes)) flags |= FrameFlags.Axes;
        if (s.Touches.Count > 0) flags |= FrameFlags.Touches;

        // Names are collected before anything is written, because the flag byte goes out first and
        // must already tell whether new ones follow.
        _newNames.Clear();
        if ((flags & FrameFlags.Held) != 0) foreach (var n in s.Held) Learn(n);
        if ((flags & FrameFlags.Pressed) != 0) foreach (var n in s.Pressed) Learn(n);
        if ((flags & FrameFlags.Axes) != 0) foreach (var n in s.Axes.Keys) Learn(n);
        if (_newNames.Count > 0) flags |= FrameFlags.Names;

        _w.Write(flags);
        if ((flags & FrameFlags.Names) != 0)
        {
            _w.Write7BitEncodedInt(_newNames.Count);
            foreach (var n in _newNames) _w.Write(n);
        }
        if ((flags & FrameFlags.Delta) != 0) { _w.Write(delta); _delta = delta; }
        if ((flags & FrameFlags.Screen) != 0)
        {
            _w.Write7BitEncodedInt(s.ScreenWidth); _w.Write7BitEncodedInt(s.ScreenHeight);
            _sw = s.ScreenWidth; _sh = s.ScreenHeight;
        }
        // The contents are copied, not the reference: a caller may refill the same InputState for
        // the next frame, and the comparison would then find no change.
        if ((flags & FrameFlags.Held) != 0) { WriteSet(s.Held); _held.Clear(); _held.UnionWith(s.Held); }
        if ((flags & FrameFlags.Pressed) != 0) WriteSet(s.Pressed);
        if ((flags & FrameFlags.Axes) != 0)
        {
            // Sorted by name id so the same snapshot always gives the same bytes.
            _axisScratch.Clear();
            foreach (var kv in s.Axes) _axisScratch.Add((_names[kv.Key], kv.Value));
            _axisScratch.Sort(static (a, b) => a.Id.CompareTo(b.Id));
            _w.Write7BitEncodedInt(_axisScratch.Count);
            foreach (var (id, value) in _axisScratch) { _w.Write7BitEncodedInt(id); _w.Write(value); }
            _axes.Clear();
            foreach (var kv in s.Axes) _axes[kv.Key] = kv.Value;
        }
        if ((flags & FrameFlags.Touches) != 0)
        {
            _w.Write7BitEncodedInt(s.Touches.Count);
            foreach (var t in s.Touches)
            {
                _w.Write7BitEncodedInt(t.FingerId);
                _w.Write((byte)t.Phase);
                _w.Write(t.Position.X); _w.Write(t.Position.Y);
            }
        }
        Frames++;
    }

    public byte[] ToArray() { _w.Flush(); return _out.ToArray(); }

    private void Learn(string name)
    {
        if (_names.ContainsKey(name)) return;
        // The count is taken before the insertion, so ids run 0, 1, 2 and equal the name's index
        // in the reader's list.
        _names[name] = _names.Count;
        _newNames.Add(name);
    }

    private void WriteSet(HashSet<string> set)
    {
        // A HashSet has no dependable order, so the ids are sorted: ids 5 and 2 are written as
        // count 2, then 2, 5. Each name must have gone through Learn first, or the lookup throws.
        _scratch.Clear();
        foreach (var n in set) _scratch.Add(_names[n]);
        _scratch.Sort();
        _w.Write7BitEncodedInt(_scratch.Count);
        foreach (var i in _scratch) _w.Write7BitEncodedInt(i);
    }

    private bool SameAxes(Dictionary<string, float> axes)
    {
        // With equal counts, finding each key of one table in the other proves that the key sets
        // match.
        if (axes.Count != _axes.Count) return false;
        foreach (var kv in axes)
            if (!_axes.TryGetValue(kv.Key, out var v) || BitConverter.SingleToInt32Bits(v) != BitConverter.SingleToInt32Bits(kv.Value)) return false;
        return true;
    }
}

/// <summary>Decodes frames one by one; a malformed stream throws <see cref="FormatException"/>.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA1001", Justification = "Its streams are over memory and hold nothing to release.")]
public sealed class FrameReader
{
    /// <summary>
    /// MaxNames limits the names of the whole stream, MaxItems a single list within one frame.
    /// </summary>
    private const int MaxNames = 4096, MaxItems = 256;
    private readonly BinaryReader _r;
    private readonly MemoryStream _in;
    private readonly int _frames;
    private readonly List<string> _names = new();
    private float _delta = 1f / 60f;
    private int _sw = 1280, _sh = 720;
    private readonly HashSet<string> _held = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _axes = new(StringComparer.Ordinal);

    public FrameReader(byte[] data, int frames)
    {
        _in = new MemoryStream(data, writable: false);
        _r = new BinaryReader(_in, Encoding.UTF8);
        _frames = frames;
    }

    public int Read { get; private set; }
    public bool AtEnd => Read >= _frames;
    /// <summary>The frame time of the frame read last.</summary>
    public float Delta => _delta;

    /// <summary>Fills the snapshot with the next frame (the snapshot's per-frame parts were cleared by the runtime).</summary>
    public float Next(InputState s)
    {
        if (AtEnd) throw new FormatException("read past the last frame");
        try
        {
            byte flags = _r.ReadByte();
            // An unknown bit could announce a field of unknown length, and nothing after it could
            // be located.
            if ((flags & ~FrameFlags.Known) != 0) throw new FormatException($"unknown frame flags 0x{flags:x2} in frame {Read + 1}");
            if ((flags & FrameFlags.Names) != 0)
            {
                // The allowance shrinks as names arrive: with 4000 known, a frame may add at most
                // 96.
                int n = Count(MaxNames - _names.Count);
                for (int i = 0; i < n; i++) _names.Add(_r.ReadString());
            }
            if ((flags & FrameFlags.Delta) != 0) _delta = _r.ReadSingle();
            if ((flags & FrameFlags.Screen) != 0) { _sw = Count(1 << 16); _sh = Count(1 << 16); }
            if ((flags & FrameFlags.Held) != 0) { _held.Clear(); ReadSet(_held); }
            s.ScreenWidth = _sw;
            s.ScreenHeight = _sh;
            // The snapshot gets a copy, so changes made to it by the caller cannot disturb the
            // base for the next difference.
            s.Held.Clear();
            s.Held.UnionWith(_held);
            s.Pressed.Clear();
            if ((flags & FrameFlags.Pressed) != 0) ReadSet(s.Pressed);
            if ((flags & FrameFlags.Axes) != 0)
            {
                _axes.Clear();
                int n = Count(MaxItems);
                // C# evaluates the index before the right side, so the id is read before its
                // value, as written.
                for (int i = 0; i < n; i++) _axes[Name()] = _r.ReadSingle();
            }
            s.Axes.Clear();
            foreach (var kv in _axes) s.Axes[kv.Key] = kv.Value;
            s.Touches.Clear();
            if ((flags & FrameFlags.Touches) != 0)
            {
                int n = Count(MaxItems);
                for (int i = 0; i < n; i++)
                {
                    int finger = Count(1 << 16);
                    byte phase = _r.ReadByte();
                    if (phase > (byte)TouchPhase.Canceled) throw new FormatException($"unknown touch phase {phase}");
                    s.Touches.Add(new Touch(finger, (TouchPhase)phase, new Vector2(_r.ReadSingle(), _r.ReadSingle())));
                }
            }
        }
        catch (EndOfStreamException) { throw new FormatException($"the frames end early, in frame {Read + 1} of {_frames}"); }
        // Counted only once the frame is complete, which is why messages say Read + 1. After an
        // exception the stream has moved on, so the frame cannot be retried.
        Read++;
        return _delta;
    }

    public void EnsureEnd()
    {
        // Next stops by frame count alone, so leftover bytes show up only here, after the last
        // frame.
        if (_in.Position != _in.Length) throw new FormatException("bytes after the last frame");
    }

    private int Count(int max)
    {
        // A five-byte encoding can decode to a negative number, hence the lower bound.
        int n = _r.Read7BitEncodedInt();
        if (n < 0 || n > max) throw new FormatException($"a count of {n} in frame {Read + 1} (at most {max})");
        return n;
    }

    private string Name()
    {
        int i = _r.Read7BitEncodedInt();
        if (i < 0 || i >= _names.Count) throw new FormatException($"an unknown name #{i} in frame {Read + 1}");
        return _names[i];
    }

    private void ReadSet(HashSet<string> into)
    {
        // Adds to what is there; callers clear the set first.
        int n = Count(MaxItems);
        for (int i = 0; i < n; i++) into.Add(Name());
    }
}
