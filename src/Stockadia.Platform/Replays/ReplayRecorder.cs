using Stockadia.Platform.Input;
using Stockadia.Platform.Storage;

namespace Stockadia.Platform.Replays;

/// <summary>
/// Records a session from the runtime's first frame: every frame's time and the input snapshot the
/// input layer delivered (after the devices, scripts or the bot filled it), and the run seeds the game
/// took. Attach it before the first frame; <see cref="Build"/> makes the replay at any moment.
/// </summary>
public sealed class ReplayRecorder
{
    private readonly FrameWriter _frames = new();
    private readonly List<(long, int)> _seeds = new();
    private readonly List<KeyValuePair<string, PrefValue>> _prefs;

    public ReplayRecorder(Runtime runtime, string contentVersion, string startScene)
    {
        ContentVersion = contentVersion;
        StartScene = startScene;
        Seed = runtime.Random.Seed;
        _prefs = SnapshotPreferences(runtime.Preferences);
        // A session with the developer actions says so in its replay: played back, they act again, and a
        // leaderboard refuses it.
        if (runtime.DevMode) Options.Add(new(Replay.DevOption, "1"));
        runtime.Recorder = this;
    }

    public string ContentVersion { get; }
    public string StartScene { get; }
    public int Seed { get; }
    public int Frames => _frames.Frames;

    /// <summary>How the session was started beyond its seed and scene (copied into the replay).</summary>
    public List<KeyValuePair<string, string>> Options { get; } = new();

    /// <summary>True once the recording went past the size a replay may have; later frames are dropped.</summary>
    public bool Overflowed { get; private set; }

    internal void Capture(float delta, InputState input)
    {
        if (Overflowed) return;
        if (_frames.Frames >= Replay.MaxFrames || _frames.Bytes >= Replay.MaxBodyBytes - 64 * 1024) { Overflowed = true; return; }
        _frames.Write(delta, input);
    }

    internal void NoteRunSeed(long frame, int seed) { if (!Overflowed) _seeds.Add((frame, seed)); }

    /// <summary>The replay of everything recorded so far, ending with these report fields.</summary>
    public Replay Build(IEnumerable<KeyValuePair<string, string>> report)
    {
        if (Overflowed) throw new ReplayFormatException($"The session was too long to record (more than {Replay.MaxFrames} frames or {Replay.MaxBodyBytes} bytes).");
        var r = new Replay
        {
            ContentVersion = ContentVersion,
            Seed = Seed,
            StartScene = StartScene,
            FrameData = _frames.ToArray(),
            FrameCount = _frames.Frames,
        };
        r.Options.AddRange(Options);
        r.Preferences.AddRange(_prefs);
        r.RunSeeds.AddRange(_seeds);
        r.Report.AddRange(report);
        return r;
    }

    /// <summary>
    /// The preferences a session starts with shape it (item stock, kill count), so they travel with
    /// the replay; the analytics client id and anything that looks like a credential stays home.
    /// </summary>
    private static List<KeyValuePair<string, PrefValue>> SnapshotPreferences(IPreferenceStore store)
    {
        var list = new List<KeyValuePair<string, PrefValue>>();
        if (store is not MemoryPreferenceStore m) return list;
        foreach (var kv in m.Entries().OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            if (IsPrivate(kv.Key)) continue;
            list.Add(kv);
        }
        return list;
    }

    public static bool IsPrivate(string key) =>
        key == "GUID" || key.Contains("token", StringComparison.OrdinalIgnoreCase) || key.Contains("secret", StringComparison.OrdinalIgnoreCase)
        || key.Contains("install", StringComparison.OrdinalIgnoreCase);
}

/// <summary>
/// Plays a replay back: fills each frame's input snapshot from the recording and hands the game the
/// recorded run seeds. The host runs one frame per recorded frame with <see cref="NextDelta"/>.
/// </summary>
public sealed class ReplayPlayer : IInputSource
{
    private readonly FrameReader _reader;
    private readonly Replay _replay;
    private int _nextSeed;
    private readonly System.Security.Cryptography.IncrementalHash _runInput = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA256);
    private readonly byte[] _scratch = new byte[16];

    public ReplayPlayer(Replay replay)
    {
        _replay = replay;
        _reader = new FrameReader(replay.FrameData, replay.FrameCount);
        PeekDelta();
    }

    public Replay Replay => _replay;

    /// <summary>Every run begun in the playback: its frame and the recorded seed it took (null when none was recorded for it).</summary>
    public List<(long Frame, int? Seed)> RunsBegun { get; } = new();

    /// <summary>How many of the recorded run seeds a run took (the others were never used).</summary>
    public int SeedsTaken { get; private set; }

    /// <summary>
    /// A digest of the input delivered since the last run began (frame times and snapshots, in a fixed
    /// order): the same play of the same seeded run gives the same digest, whatever came before it.
    /// </summary>
    public byte[] RunInputHash() => _runInput.GetCurrentHash();

    /// <summary>True when the recording sets the developer actions on.</summary>
    public bool DevMode => _replay.Option(Replay.DevOption) == "1";

    /// <summary>True once every recorded frame has been delivered.</summary>
    public bool Finished => !_haveAhead;
    public int FramesPlayed { get; private set; }

    /// <summary>The frame time the next frame was recorded with.</summary>
    public float NextDelta { get; private set; }

    // The delta of a frame sits in that frame's record; read ahead one record to know it.
    private readonly InputState _ahead = new();
    private bool _haveAhead;

    private void PeekDelta()
    {
        if (_reader.AtEnd) { _haveAhead = false; return; }
        NextDelta = _reader.Next(_ahead);
        _haveAhead = true;
    }

    /// <summary>Prepares a fresh runtime for the replay: preferences restored, this player as the input.</summary>
    public void Attach(Runtime runtime)
    {
        foreach (var (key, v) in _replay.Preferences)
        {
            switch (v.Kind)
            {
                case PrefKind.Int: runtime.Preferences.SetInt(key, (int)v.Int); break;
                case PrefKind.Float: runtime.Preferences.SetFloat(key, (float)v.Float); break;
                default: runtime.Preferences.SetString(key, v.Text ?? ""); break;
            }
        }
        runtime.DevMode = DevMode;
        runtime.InputSource = this;
        runtime.Player = this;
    }

    public void Fill(InputState state, Runtime runtime)
    {
        if (!_haveAhead) { state.Held.Clear(); state.Axes.Clear(); state.Pressed.Clear(); state.Touches.Clear(); return; }
        FramesPlayed++;
        state.ScreenWidth = _ahead.ScreenWidth;
        state.ScreenHeight = _ahead.ScreenHeight;
        state.Held.Clear(); state.Held.UnionWith(_ahead.Held);
        state.Pressed.Clear(); state.Pressed.UnionWith(_ahead.Pressed);
        state.Axes.Clear(); foreach (var kv in _ahead.Axes) state.Axes[kv.Key] = kv.Value;
        state.Touches.Clear(); state.Touches.AddRange(_ahead.Touches);
        HashFrame(NextDelta, _ahead);
        _ahead.Touches.Clear();
        PeekDelta();
    }

    private void HashFrame(float delta, InputState s)
    {
        void Int(int v) { System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(_scratch, v); _runInput.AppendData(_scratch, 0, 4); }
        void Text(string t) { Int(t.Length); _runInput.AppendData(System.Text.Encoding.UTF8.GetBytes(t)); }
        Int(BitConverter.SingleToInt32Bits(delta));
        Int(s.ScreenWidth); Int(s.ScreenHeight);
        Int(s.Held.Count); foreach (var h in s.Held.Order(StringComparer.Ordinal)) Text(h);
        Int(s.Pressed.Count); foreach (var p in s.Pressed.Order(StringComparer.Ordinal)) Text(p);
        Int(s.Axes.Count);
        foreach (var (k, v) in s.Axes.OrderBy(kv => kv.Key, StringComparer.Ordinal)) { Text(k); Int(BitConverter.SingleToInt32Bits(v)); }
        Int(s.Touches.Count);
        foreach (var t in s.Touches) { Int(t.FingerId); Int((int)t.Phase); Int(BitConverter.SingleToInt32Bits(t.Position.X)); Int(BitConverter.SingleToInt32Bits(t.Position.Y)); }
    }

    /// <summary>The run seed recorded for this frame, if the original took one here.</summary>
    internal int? TakeRunSeed(long frame)
    {
        var seeds = _replay.RunSeeds;
        int? seed = null;
        while (_nextSeed < seeds.Count && seeds[_nextSeed].Frame < frame) _nextSeed++;
        if (_nextSeed < seeds.Count && seeds[_nextSeed].Frame == frame) { seed = seeds[_nextSeed++].Seed; SeedsTaken++; }
        RunsBegun.Add((frame, seed));
        // The digest covers the new run's input from the frame after the one that began it.
        _runInput.GetHashAndReset();
        return seed;
    }
}
