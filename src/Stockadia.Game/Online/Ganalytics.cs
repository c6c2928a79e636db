using System.Text;
using Stockadia.Game.Scenes;
using Stockadia.Platform;
using Stockadia.Platform.Storage;

namespace Stockadia.Game.Online;

/// <summary>
/// Anonymous usage analytics over the measurement protocol (version 1): a screen view whenever a scene
/// other than the loading scene becomes active, the current screen again every five minutes as a
/// heartbeat, and a score event when a run ends. One live component, kept across scene loads; later
/// copies remove themselves. Off until the installation names an endpoint and a tracking id, and off
/// whenever the player's switch ("stockadia.analyticsEnabled") is 0: then nothing is sent and no client
/// id is made. Requests go out through <see cref="AnalyticsSender"/>, so no frame waits on the network.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA1001", Justification = "A component: its timer is released when the component is destroyed (OnDestroy).")]
public sealed class Ganalytics : Component
{
    /// <summary>The client id, a random UUID made on the first start that sends anything.</summary>
    public const string GuidKey = "GUID";
    /// <summary>The player's switch: 1 (default) sends, 0 sends nothing.</summary>
    public const string EnabledKey = "stockadia.analyticsEnabled";
    public const int HeartbeatMs = 300000;

    public static Ganalytics? Instance { get => InstanceSlot.Value; set => InstanceSlot.Value = value; }
    private static readonly SessionSlot<Ganalytics?> InstanceSlot = new();
    /// <summary>Tests shorten the heartbeat; 0 keeps five minutes.</summary>
    internal static int HeartbeatOverrideMs { get => HeartbeatOverrideMsSlot.Value; set => HeartbeatOverrideMsSlot.Value = value; }
    private static readonly SessionSlot<int> HeartbeatOverrideMsSlot = new();

    private Timer? SessionTimer;
    private volatile bool TimeFlag;
    private int SessionCount = 1;
    private string clientID = "";
    private readonly string AppName = "Stockadia";
    private readonly string AppVer = "1.0";
    private string CurrentScreen = "";
    private bool _duplicate;
    private Action<Scene?, Scene>? _sceneHandler;

    /// <summary>Adds the analytics entity to a scene; a copy made when one already lives removes itself.</summary>
    public static void AddTo(Scene scene) => scene.CreateEntity("Ganalytics").AddComponent<Ganalytics>();

    /// <summary>The player's switch, for the settings screen.</summary>
    public static bool PlayerSwitch
    {
        get => Prefs.GetInt(EnabledKey, 1) != 0;
        set => Prefs.SetInt(EnabledKey, value ? 1 : 0);
    }

    /// <summary>True when hits are sent: configured by the installation and allowed by the player.</summary>
    public static bool IsActive => OnlineServices.Current.Settings.AnalyticsConfigured && PlayerSwitch;

    public string ClientId => clientID;
    public int Sessions => Volatile.Read(ref SessionCount);

    protected override void Awake()
    {
        if (Instance != null && Instance.IsAlive)
        {
            _duplicate = true;
            Entity.Destroy(Entity);
            return;
        }
        Instance = this;
        Entity.KeepAcrossLoads = true;
        EnsureClientId();
    }

    protected override void Start()
    {
        if (_duplicate) return;
        if (Rt.Scenes.ActiveName != GameScenes.Loader) SendScreenView();
        _sceneHandler = (_, now) => { if (now.Name != GameScenes.Loader) SendScreenView(); };
        Rt.Scenes.ActiveSceneChanged += _sceneHandler;
        int ms = HeartbeatOverrideMs > 0 ? HeartbeatOverrideMs : HeartbeatMs;
        SessionTimer = new Timer(_ => OnTick(), null, ms, ms);
    }

    /// <summary>The timer's tick, on its worker thread: only raises the flag the frame picks up.</summary>
    private void OnTick()
    {
        TimeFlag = true;
        Interlocked.Increment(ref SessionCount);
    }

    /// <summary>True between the heartbeat's tick and the frame that sends its screen view.</summary>
    internal bool HeartbeatDue => TimeFlag;

    protected override void Update()
    {
        if (!TimeFlag) return;
        TimeFlag = false;
        SendScreenView();
    }

    /// <summary>Makes the client id if analytics are on and none is stored yet, and reads it.</summary>
    private bool EnsureClientId()
    {
        if (!IsActive) return false;
        if (string.IsNullOrEmpty(Prefs.GetString(GuidKey, "")))
            Prefs.SetString(GuidKey, Guid.NewGuid().ToString("D"));
        clientID = Prefs.GetString(GuidKey, "");
        return clientID.Length > 0;
    }

    /// <summary>Reports the active scene as the current screen.</summary>
    public void SendScreenView()
    {
        CurrentScreen = Rt.Scenes.ActiveName;
        if (!EnsureClientId()) return;
        var body = ScreenViewBody(OnlineServices.Current.Settings.TrackingId!, clientID, AppName, AppVer, CurrentScreen);
        var log = Rt.Log;
        Send(body, () => log.Info("Session " + NumberFormat.General(Sessions)));
    }

    /// <summary>The score event of a finished run; the end panel passes its score line ("12 / 00347").</summary>
    public void SendScoreAnalytics(string score)
    {
        if (!EnsureClientId()) return;
        Send(ScoreEventBody(OnlineServices.Current.Settings.TrackingId!, clientID, score), null);
    }

    private static void Send(string body, Action? onSent) =>
        OnlineServices.Current.Analytics?.TrySend(Encoding.UTF8.GetBytes(body), onSent);

    /// <summary>The screen-view body; every value is percent-encoded.</summary>
    public static string ScreenViewBody(string trackingId, string clientId, string appName, string appVersion, string screen) =>
        "v=1&tid=" + Enc(trackingId) + "&cid=" + Enc(clientId) + "&t=screenview&an=" + Enc(appName) +
        "&av=" + Enc(appVersion) + "&cd=" + Enc(screen);

    /// <summary>The score-event body; every value is percent-encoded.</summary>
    public static string ScoreEventBody(string trackingId, string clientId, string score) =>
        "v=1&tid=" + Enc(trackingId) + "&cid=" + Enc(clientId) + "&t=event&ec=SCORE&ea=" + Enc(score) + "&ni=1";

    /// <summary>Percent-encoding of one form value: everything but letters, digits and "-._~" (a space is %20).</summary>
    public static string Enc(string value) => Uri.EscapeDataString(value);

    protected override void OnDestroy()
    {
        if (_duplicate) return;
        if (_sceneHandler != null) Rt.Scenes.ActiveSceneChanged -= _sceneHandler;
        SessionTimer?.Dispose();
        SessionTimer = null;
        if (Instance == this) Instance = null;
    }
}
