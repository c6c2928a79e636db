/*
 * Gives the tests a runtime without a window, plus a component that logs its own lifecycle. The
 * constructor registers the scenes and loads "Test" before it wraps the runtime in the host, and
 * time then moves through Frames or Seconds. Disposing the world disposes the host.
 */
using Stockadia.Platform;
using Stockadia.Platform.Hosting;

namespace Stockadia.Platform.Tests;

/// <summary>A headless runtime with one scene built by the test, stepped by a manual clock.</summary>
internal sealed class TestWorld : IDisposable
{
    public TestWorld(Action<Scene>? build = null, int seed = 1, int? workers = null)
    {
        Runtime = new Runtime(new RuntimeOptions { Seed = seed, Log = new Log { Echo = null }, WorkerThreads = workers });
        Runtime.Scenes.Register("Test", s => build?.Invoke(s));
        Runtime.Scenes.Register("Other", _ => { });
        Runtime.Scenes.Load("Test");
        Host = new HeadlessHost(Runtime);
    }

    public Runtime Runtime { get; }
    public HeadlessHost Host { get; }
    public Scene Scene => Runtime.Scenes.Active!;
    public Log Log => Runtime.Log;

    public void Frames(int n) => Host.RunFrames(n);
    public void Seconds(float s) => Host.RunSeconds(s);

    public void Dispose() => Host.Dispose();
}

/// <summary>Records lifecycle moments into a shared journal.</summary>
internal sealed class Probe : Component
{
    /// <summary>
    /// Probes that are handed the same list write into it in turn, so the order of events across
    /// components can be read from it.
    /// </summary>
    public List<string> Journal = new();
    public string Id = "";
    public int Updates, Fixed;

    private void Note(string what) => Journal.Add($"{Id}:{what}");
    protected override void Awake() => Note("awake");
    protected override void Start() => Note("start");
    protected override void OnEnable() => Note("enable");
    protected override void OnDisable() => Note("disable");
    protected override void OnDestroy() => Note("destroy");
    /// <summary>
    /// The counter rises on each call but the journal gets one line: three updates leave Updates at
    /// 3 and a single "update".
    /// </summary>
    protected override void Update() { if (Updates++ == 0) Note("update"); }
    protected override void FixedUpdate() { if (Fixed++ == 0) Note("fixed"); }
}
