using Stockadia.Platform.Input;
using Stockadia.Platform.Storage;

namespace Stockadia.Platform;

/// <summary>Options a host gives the runtime when it starts.</summary>
public sealed class RuntimeOptions
{
    public int Seed { get; init; } = 1;
    /// <summary>The preference store; an in-memory one when null.</summary>
    public IPreferenceStore? Preferences { get; init; }
    public Log? Log { get; init; }
    /// <summary>True for the desktop host; false headless (nothing is drawn or played for real).</summary>
    public bool Windowed { get; init; }
    /// <summary>The player's data folder, for files the game keeps beside its preferences; null when there is none (tests).</summary>
    public string? DataFolder { get; init; }
    /// <summary>
    /// Helper threads for the frame stages that split (big crowds' moves); null picks a number for the
    /// machine, 0 works everything on the frame thread. Results are the same either way.
    /// </summary>
    public int? WorkerThreads { get; init; }
}

/// <summary>
/// The engine loop and everything it owns: clock, scenes, delayed calls, routines, physics and
/// navigation, input snapshot, media models, preferences, log and random source. One frame runs in a
/// fixed order (see <see cref="Frame"/>); hosts call <see cref="Frame"/> with the real frame time.
/// </summary>
public sealed partial class Runtime : IDisposable
{
    [ThreadStatic] private static Runtime? _threadCurrent;

    /// <summary>
    /// The runtime the calling thread is running, or null when it runs none. A thread runs a runtime
    /// from the moment it makes it, steps it (<see cref="Frame"/>), runs its posted work or disposes
    /// it, or calls <see cref="MakeCurrent"/>, until it does any of these with another runtime or the
    /// runtime is disposed (then it runs none until it makes, steps or makes current another); the
    /// runtime's helper threads run it for as long as they live. So a host
    /// or a test reads the game's state between frames on the thread that steps it, and two runtimes
    /// on two threads each see their own. There is no fallback to another thread's runtime.
    /// </summary>
    public static Runtime? Current => _threadCurrent;

    /// <summary>The session of the runtime the calling thread is running; an error on a thread that runs none.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal static Session RunningSession()
    {
        var rt = _threadCurrent;
        if (rt == null || rt.Session.Ended) ThrowNotRunning(rt);
        return rt!.Session;
    }

    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    private static void ThrowNotRunning(Runtime? rt) => throw new InvalidOperationException(rt == null
        ? $"The game's state was read on thread \"{Thread.CurrentThread.Name ?? Environment.CurrentManagedThreadId.ToString()}\", which runs no runtime: read it on the thread that makes or steps the runtime (or post the work to it)."
        : "The game's state was read after its runtime was disposed.");

    /// <summary>The run's own state: what the game names as static lives here (see <see cref="Platform.Session"/>).</summary>
    public Session Session { get; } = new();

    private readonly HookList[] _hooks = { new(HookTable.Update), new(HookTable.Fixed), new(HookTable.Late) };
    private readonly Queue<Component> _startQueue = new();
    private List<object> _destroyQueue = new();
    private List<object> _destroyBatch = new();
    private readonly FrameSyncContext _sync = new();

    public Runtime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        Options = options;
        Clock = new GameClock();
        Log = options.Log ?? new Log(() => Clock.FrameCount);
        Random = new GameRandom(options.Seed);
        Scheduler = new Scheduler(Clock, Log);
        Routines = new RoutineRunner(Clock, Log);
        Scenes = new SceneManager();
        Preferences = options.Preferences ?? new MemoryPreferenceStore();

        _threadCurrent = this;
        InitSubsystems();
    }

    public RuntimeOptions Options { get; }
    public GameClock Clock { get; }
    public Log Log { get; }
    public GameRandom Random { get; }
    public Scheduler Scheduler { get; }

    /// <summary>Destroyed copies of templates waiting to be reused.</summary>
    internal TemplatePools Pools { get; } = new();

    /// <summary>
    /// Whether destroyed copies of templates are kept and reused (on by default). Off, every copy is
    /// made fresh and dropped when destroyed; a copy comes back from the pool exactly as a fresh one.
    /// </summary>
    public bool PoolCopies { get => Pools.Enabled; set { Pools.Enabled = value; if (!value) Pools.Clear(); } }

    /// <summary>Destroyed copies waiting to be reused.</summary>
    public int PooledCopiesWaiting => Pools.FreeCount;

    /// <summary>Copies taken back from the pool since the runtime started.</summary>
    public long PooledCopiesReused => Pools.Reused;
    public RoutineRunner Routines { get; }
    public SceneManager Scenes { get; }
    public IPreferenceStore Preferences { get; set; }

    /// <summary>This frame's input snapshot.</summary>
    public InputState Input { get; } = new();

    /// <summary>Fills <see cref="Input"/> at the start of every frame (device adapter, test script or bot).</summary>
    public IInputSource? InputSource { get; set; }

    /// <summary>Records every frame's time and input snapshot when set (see <see cref="Replays.ReplayRecorder"/>).</summary>
    public Replays.ReplayRecorder? Recorder { get; set; }

    /// <summary>
    /// True in a session started with the developer actions on (`--dev`, or a replay recorded with it):
    /// only then do the developer keys act (the frame read-out, the town overview, the hit on the nearest zombie).
    /// </summary>
    public bool DevMode { get; set; }

    /// <summary>The replay being played back, which also answers <see cref="BeginRunSeed"/>.</summary>
    public Replays.ReplayPlayer? Player { get; set; }

    /// <summary>
    /// A run starts: reseeds the random source with the run's seed (one handed out by a leaderboard
    /// server, or none to keep the current sequence) and notes it in the recording. Played back, the
    /// recorded seed is used whatever is offered, so the replay repeats the original.
    /// </summary>
    public int? BeginRunSeed(int? offered)
    {
        int? seed = Player != null ? Player.TakeRunSeed(Clock.FrameCount) : offered;
        if (seed is int s)
        {
            Random.Reseed(s);
            Recorder?.NoteRunSeed(Clock.FrameCount, s);
        }
        return seed;
    }

    /// <summary>True while a frame is being run.</summary>
    public bool InFrame { get; private set; }

    /// <summary>Milliseconds of simulation work per frame, for reports and benchmarks.</summary>
    public double LastFrameMs { get; private set; }

    /// <summary>Called between frames by a test harness or bot to post work onto the frame thread.</summary>
    public void Post(Action action) => _sync.Post(_ => action(), null);

    /// <summary>Runs the work posted to the frame thread now, between frames (a host waiting for an answer at exit).</summary>
    public void RunPosted()
    {
        MakeCurrent();
        _sync.Pump(Log);
    }

    /// <summary>Makes this runtime the current one on the calling thread.</summary>
    public void MakeCurrent() => _threadCurrent = this;

    // Subsystems (physics, navigation, input, media) attach themselves through these partial hooks.
    partial void InitPhysics();
    partial void StepPhysics(float dt);
    partial void InitNavigation();
    partial void FrameNavigation();
    partial void InitMedia();
    partial void BeginFrameMedia();
    partial void EndFrameMedia();

    private void InitSubsystems()
    {
        InitPhysics();
        InitNavigation();
        InitMedia();
    }

    /// <summary>
    /// One frame: input snapshot; due physics steps (physics-step callbacks, physics world, contacts);
    /// per-frame callbacks; routines; due delayed calls; navigation; late callbacks; queued
    /// destruction; pending scene loads. The desktop host draws after this returns.
    /// </summary>
    public void Frame(float realDelta)
    {
        MakeCurrent();
        // What a frame thread keeps for itself is made at its first frame, not in the middle of a fight.
        if (!_frameThreadReady) { _frameThreadReady = true; Entity.MakeMessageRoom(); Lifecycle.MakeDestroyRoom(); }
        var prevCtx = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(_sync);
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        InFrame = true;
        try
        {
            Clock.BeginFrame(realDelta);
            Input.BeginSnapshot();
            var lap = Profile != null ? FrameProfile.Mark() : default;
            InputSource?.Fill(Input, this);
            Lap("(input)", ref lap);
            Recorder?.Capture(realDelta, Input);
            BeginFrameMedia();
            RunStarts();
            Lap("(starts)", ref lap);

            int steps = Clock.TakeSteps();
            for (int s = 0; s < steps; s++)
            {
                Clock.InFixedStep = true;
                Run(HookTable.Fixed);
                var stage = Profile != null ? FrameProfile.Mark() : default;
                StepPhysics(Clock.FixedDeltaTime);
                Profile?.Add("(physics world)", stage);
                Clock.AdvanceFixed();
                Clock.InFixedStep = false;
                lap = Profile != null ? FrameProfile.Mark() : default;
                RunStarts();
                Lap("(starts)", ref lap);
            }

            Run(HookTable.Update);
            lap = Profile != null ? FrameProfile.Mark() : default;
            Routines.Step();
            _sync.Pump(Log);
            Lap("(coroutines)", ref lap);
            lap = Profile != null ? FrameProfile.Mark() : default;
            Scheduler.RunDue();
            Profile?.Add("(delayed calls)", lap);
            // The stages that share work with the helpers come from here on (the crowd's moves, then
            // its poses). After a frame that shared some, this one will likely share again: the
            // helpers get up now, while navigation reads the crowd, rather than when the work is dealt.
            if (_workers != null && _workers.TakeUsed()) _workers.Wake();
            lap = Profile != null ? FrameProfile.Mark() : default;
            FrameNavigation();
            Profile?.Add("(navigation)", lap);
            lap = Profile != null ? FrameProfile.Mark() : default;
            RunStarts();
            Lap("(starts)", ref lap);
            Run(HookTable.Late);
            lap = Profile != null ? FrameProfile.Mark() : default;
            FlushDestroyed();
            Lap("(destroyed)", ref lap);
            Scenes.EndOfFrame();
            EndFrameMedia();
            Lap("(end of frame)", ref lap);
        }
        finally
        {
            _workers?.Rest();
            Clock.InFixedStep = false;
            InFrame = false;
            SynchronizationContext.SetSynchronizationContext(prevCtx);
            LastFrameMs = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
    }

    /// <summary>When set, time and bytes of every callback are added up per component type (benchmarks).</summary>
    public FrameProfile? Profile
    {
        get => _profile;
        set { _profile = value; Scheduler.Profile = value; }
    }

    private FrameProfile? _profile;

    private void Run(int hook)
    {
        var profile = Profile;
        var whole = profile != null && !profile.Callbacks ? FrameProfile.Mark() : default;
        if (profile != null && !profile.Callbacks) profile = null;
        var list = _hooks[hook];
        list.BeginIteration();
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            // (Read from the list each time: a callback may grow it, or take a component out of it.)
            if (i + PrefetchAhead < n) Prefetch(list.Items[i + PrefetchAhead]);
            var c = list.Items[i];
            if (c == null || !c.EnabledNow || c.Stage != LifeStage.Started) continue;
            var mark = profile != null ? FrameProfile.Mark() : default;
            try
            {
                switch (hook)
                {
                    case HookTable.Update: c.RunUpdate(); break;
                    case HookTable.Fixed: c.RunFixedUpdate(); break;
                    default: c.RunLateUpdate(); break;
                }
            }
            catch (Exception ex) { Log.Exception(ex, $"{c.GetType().Name}.{HookName(hook)}"); }
            profile?.Add(ProfileName(c.GetType(), hook), mark);
        }
        list.EndIteration();
        if (Profile is { Callbacks: false } p) p.Add(hook == HookTable.Update ? "(callbacks) Update" : hook == HookTable.Fixed ? "(callbacks) FixedUpdate" : "(callbacks) LateUpdate", whole);
    }

    // The components of a long list lie all over the heap: the one a few places ahead is asked for
    // while this one runs, so its call seldom waits on memory. A hint only: it reads and changes nothing.
    private const int PrefetchAhead = 6;

    private static unsafe void Prefetch(Component? c)
    {
        if (c == null || !System.Runtime.Intrinsics.X86.Sse.IsSupported) return;
        System.Runtime.Intrinsics.X86.Sse.Prefetch0((void*)System.Runtime.CompilerServices.Unsafe.As<Component, nint>(ref c));
    }

    private static string HookName(int hook) => hook == HookTable.Update ? "Update" : hook == HookTable.Fixed ? "FixedUpdate" : "LateUpdate";

    private readonly Dictionary<(Type, int), string> _profileNames = new();

    private string ProfileName(Type t, int hook)
    {
        if (!_profileNames.TryGetValue((t, hook), out var n))
        {
            long own = FrameProfile.OwnStart();
            _profileNames[(t, hook)] = n = t.Name + "." + HookName(hook);
            FrameProfile.OwnEnd(own);
        }
        return n;
    }

    // With the profile on, the part of the frame since the marker gets a row of its own.
    private void Lap(string name, ref FrameProfile.Marker since)
    {
        if (Profile is not { } p) return;
        p.Add(name, since);
        since = FrameProfile.Mark();
    }

    /// <summary>Times a named stage of the frame when profiling.</summary>
    /// <summary>Runs pending start steps (those queued by starts run too).</summary>
    internal void RunStarts()
    {
        while (_startQueue.Count > 0)
        {
            var c = _startQueue.Dequeue();
            c.StartQueued = false;
            if (c.Stage != LifeStage.Created || !c.EnabledNow) continue;
            c.Stage = LifeStage.Started;
            try { c.RunStart(); }
            catch (Exception ex) { Log.Exception(ex, $"{c.GetType().Name}.Start"); }
        }
    }

    internal void QueueStart(Component c) => _startQueue.Enqueue(c);

    [ThreadStatic] private static bool _frameThreadReady;

    // How many copies of one template a reservation expects to come (or go) in a single frame.
    private const int MostInOneFrame = 32;

    internal void RegisterHooks(Component c)
    {
        var h = HookTable.For(c.GetType());
        for (int k = 0; k < 3; k++) if (h[k]) _hooks[k].Add(c);
    }

    /// <summary>
    /// Makes room in the per-frame hook lists for crowds arriving together, with every component of
    /// theirs switched on, so that a zombie waking or its corpse clearer starting in a fight allocates
    /// nothing. Each group is that many more copies of any mix of its templates; the groups add up.
    /// </summary>
    public void ReserveHooks(params (IEnumerable<Entity> Templates, int Copies)[] groups)
    {
        Span<int> total = stackalloc int[3];
        Span<int> need = stackalloc int[3];
        Span<int> most = stackalloc int[3];
        int copies = 0, components = 0;
        foreach (var (templates, n) in groups)
        {
            // Any mix of the group's templates: the most any one of them needs, for each copy.
            most.Clear();
            foreach (var template in templates)
            {
                need.Clear();
                int own = 0;
                foreach (var e in template.SelfAndDescendants())
                    foreach (var c in e.Components)
                    {
                        own++;
                        var h = HookTable.For(c.GetType());
                        for (int k = 0; k < 3; k++) if (h[k]) need[k]++;
                    }
                for (int k = 0; k < 3; k++) most[k] = Math.Max(most[k], need[k]);
                components = Math.Max(components, own);
            }
            for (int k = 0; k < 3; k++) total[k] += most[k] * n;
            copies += n;
        }
        for (int k = 0; k < 3; k++) _hooks[k].Reserve(_hooks[k].Count + total[k]);
        // Several may come (or go) in one frame: their starts wait in one queue, their ends in another.
        int burst = Math.Min(copies, MostInOneFrame);
        _startQueue.EnsureCapacity(_startQueue.Count + burst * components);
        _destroyQueue.EnsureCapacity(burst); _destroyBatch.EnsureCapacity(burst);
    }

    internal void PauseHook(Component c, int hook) => _hooks[hook].Remove(c);

    internal void ResumeHook(Component c, int hook)
    {
        if (HookTable.For(c.GetType())[hook]) _hooks[hook].Add(c);
    }

    internal void UnregisterHooks(Component c)
    {
        for (int k = 0; k < 3; k++) if (c.HookIndex[k] >= 0) _hooks[k].Remove(c);
    }

    internal void QueueDestroy(object entityOrComponent)
    {
        if (!InFrame)
        {
            if (entityOrComponent is Entity e) Lifecycle.DestroyNow(e);
            else Lifecycle.DestroyComponentNow((Component)entityOrComponent);
            return;
        }
        _destroyQueue.Add(entityOrComponent);
    }

    /// <summary>Carries out the destruction queued during the frame (and any that it queues).</summary>
    private void FlushDestroyed()
    {
        for (int guard = 0; _destroyQueue.Count > 0 && guard < 16; guard++)
        {
            // The two lists take turns, so a frame's destruction allocates nothing.
            var batch = _destroyQueue;
            _destroyQueue = _destroyBatch;
            _destroyBatch = batch;
            foreach (var o in batch)
            {
                try
                {
                    if (o is Entity e) Lifecycle.DestroyNow(e);
                    else Lifecycle.DestroyComponentNow((Component)o);
                }
                catch (Exception ex) { Log.Exception(ex, "Destroy"); }
            }
            batch.Clear();
        }
    }

    /// <summary>Per-hook count of registered components (diagnostics and tests).</summary>
    public int HookCount(int hook) => _hooks[hook].Live;

    private WorkGang? _workers;

    /// <summary>
    /// Runs work(from, to) over the indices 0..count-1 in chunks of <paramref name="chunk"/>, spread over
    /// the helper threads and the frame thread, and returns when all are done. A chunk may write only
    /// what belongs to its own indices and read nothing any chunk writes; apply shared results after
    /// the call, in index order, so the outcome never depends on the threads. Allocates nothing.
    /// </summary>
    public void RunSplit(int count, int chunk, Action<int, int> work) => Workers.Run(count, chunk, work);

    /// <summary>The helper threads, started the first time a stage wants them.</summary>
    internal WorkGang Workers => _workers ??= new WorkGang(this,
        Options.WorkerThreads ?? Math.Clamp(Environment.ProcessorCount / 2 - 1, 0, 7));

    public void Dispose()
    {
        var had = _threadCurrent;
        MakeCurrent();
        _workers?.Dispose();
        Scenes.UnloadAll();
        DisposeSubsystems();
        Scheduler.Clear();
        Routines.Clear();
        (Preferences as IDisposable)?.Dispose();
        Session.End(Log);
        // Disposing another runtime than the one this thread runs leaves this thread's as it was.
        _threadCurrent = had != this && had is { Session.Ended: false } ? had : null;
    }

    partial void DisposePhysics();
    partial void DisposeMedia();
    private void DisposeSubsystems() { DisposePhysics(); DisposeMedia(); }
}

/// <summary>Time and allocation per callback kind, added up over frames (benchmarks only).</summary>
public sealed class FrameProfile
{
    private readonly Dictionary<string, (long Ticks, long Bytes, long Calls, long Max)> _rows = new();

    /// <summary>
    /// True (the default): a row per component type and hook. False: one row per hook for all its
    /// callbacks together, which leaves out the cost of timing each call (thousands a frame).
    /// </summary>
    public bool Callbacks { get; init; } = true;

    /// <summary>The clock and the allocation counter now, to be closed by <see cref="Add(string, Marker)"/>.</summary>
    public readonly record struct Marker(long Ticks, long Bytes, long Own);

    // What the profile itself allocated on this thread (its rows, the callers' row names): left out of
    // every row, so that a row's bytes are the game's own, from its first call on.
    [ThreadStatic] private static long _own;

    public static Marker Mark() => new(System.Diagnostics.Stopwatch.GetTimestamp(), GC.GetAllocatedBytesForCurrentThread(), _own);

    /// <summary>Starts bookkeeping of the profile's own (a row name being made): see <see cref="OwnEnd"/>.</summary>
    public static long OwnStart() => GC.GetAllocatedBytesForCurrentThread();

    /// <summary>What was allocated since <see cref="OwnStart"/> is the profile's, not the row's.</summary>
    public static void OwnEnd(long start) => _own += GC.GetAllocatedBytesForCurrentThread() - start;

    /// <summary>Adds what has passed since the marker.</summary>
    public void Add(string name, Marker since) =>
        Add(name, System.Diagnostics.Stopwatch.GetTimestamp() - since.Ticks, GC.GetAllocatedBytesForCurrentThread() - since.Bytes - (_own - since.Own));

    public void Add(string name, long ticks, long bytes)
    {
        long own = OwnStart();
        _rows.TryGetValue(name, out var r);
        _rows[name] = (r.Ticks + ticks, r.Bytes + bytes, r.Calls + 1, Math.Max(r.Max, ticks));
        OwnEnd(own);
    }

    /// <summary>Rows by time spent, with milliseconds and bytes per frame and the longest single call.</summary>
    public IEnumerable<(string Name, double MsPerFrame, double BytesPerFrame, long Calls, double MaxMs)> Top(int frames) =>
        _rows.OrderByDescending(kv => kv.Value.Ticks).Select(kv =>
            (kv.Key, kv.Value.Ticks * 1000.0 / System.Diagnostics.Stopwatch.Frequency / frames, kv.Value.Bytes / (double)frames, kv.Value.Calls,
             kv.Value.Max * 1000.0 / System.Diagnostics.Stopwatch.Frequency));

    public void Clear() => _rows.Clear();
}

/// <summary>Components registered for one hook; removal leaves a hole that is compacted after iteration.</summary>
internal sealed class HookList
{
    private readonly int _kind;
    internal Component?[] Items = new Component?[64];
    internal int Count;
    private int _holes;
    private int _iterating;

    internal HookList(int kind) => _kind = kind;

    internal int Live => Count - _holes;

    internal void Reserve(int capacity)
    {
        if (Items.Length < capacity) Array.Resize(ref Items, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)capacity));
    }

    internal void Add(Component c)
    {
        if (c.HookIndex[_kind] >= 0) return;
        if (Count == Items.Length) Array.Resize(ref Items, Items.Length * 2);
        c.HookIndex[_kind] = Count;
        Items[Count++] = c;
    }

    internal void Remove(Component c)
    {
        int i = c.HookIndex[_kind];
        if (i < 0) return;
        c.HookIndex[_kind] = -1;
        Items[i] = null;
        if (_holes++ == 0 || i < _firstHole) _firstHole = i;
        if (_iterating == 0) Compact();
    }

    internal void BeginIteration() => _iterating++;

    internal void EndIteration()
    {
        _iterating--;
        if (_iterating == 0 && _holes > 0) Compact();
    }

    // The lowest index left empty since the last compaction: everything before it stays where it is
    // (a shot or a corpse leaving a list of thousands moves only what came after it).
    private int _firstHole;

    private void Compact()
    {
        int w = _firstHole;
        for (int r = _firstHole; r < Count; r++)
        {
            var c = Items[r];
            if (c == null) continue;
            c.HookIndex[_kind] = w;
            Items[w++] = c;
        }
        for (int k = w; k < Count; k++) Items[k] = null;
        Count = w;
        _holes = 0;
    }
}
