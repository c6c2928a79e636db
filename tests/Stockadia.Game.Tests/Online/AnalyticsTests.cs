/*
 * Checks analytics from the encoded request body to the posts that reach a local collector. An
 * OnlineRig loads scenes and runs frames, Ganalytics turns them into hits, and AnalyticsSender
 * posts them apart from the frames, so tests wait on the collector or the sender's counters before
 * judging. The preference store carries the client id and the player's switch, and sharing it
 * between rigs plays a second start of the game. The remaining tests cover analytics switched off,
 * the heartbeat, and an endpoint that never answers.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Stockadia.Game.Hero;
using Stockadia.Game.Online;
using Stockadia.Game.Scenes;
using Stockadia.Platform;
using Stockadia.Platform.Storage;

namespace Stockadia.Game.Tests.Online;

public class AnalyticsTests
{
    /// <summary>
    /// Both the endpoint and the tracking id are filled in, because analytics stays off when the
    /// installation names neither.
    /// </summary>
    private static InstallSettings To(Uri endpoint) => new() { AnalyticsEndpoint = endpoint, TrackingId = "UA-1-1" };

    /// <summary>A scene with nothing in it but what every scene carries (analytics, screen capture).</summary>
    private static void Bare(SceneManager scenes, string name) => scenes.Register(name, s => { Ganalytics.AddTo(s); });

    /// <summary>
    /// A bare &amp; or = in a screen name would start a new field in the form body, and a bare +
    /// would be read as a space. So &amp; becomes %26, = becomes %3D, + becomes %2B and a space
    /// becomes %20.
    /// </summary>
    [Theory]
    [InlineData("ReleaseMAP02", "v=1&tid=UA-1-1&cid=c-1&t=screenview&an=Stockadia&av=1.0&cd=ReleaseMAP02")]
    [InlineData("Back & Forth", "v=1&tid=UA-1-1&cid=c-1&t=screenview&an=Stockadia&av=1.0&cd=Back%20%26%20Forth")]
    [InlineData("a=b+c/d", "v=1&tid=UA-1-1&cid=c-1&t=screenview&an=Stockadia&av=1.0&cd=a%3Db%2Bc%2Fd")]
    public void Screen_view_bodies_encode_every_value(string screen, string body) =>
        Assert.Equal(body, Ganalytics.ScreenViewBody("UA-1-1", "c-1", "Stockadia", "1.0", screen));

    /// <summary>
    /// The id holds an &amp; on purpose. Replace turns UA-1&amp;2 into UA-1%262, which is %26
    /// followed by the id's own 2, and leaves the separators between fields alone.
    /// </summary>
    [Fact]
    public void Score_event_body_carries_the_score_line_encoded() =>
        Assert.Equal("v=1&tid=UA-1&2&cid=c-1&t=event&ec=SCORE&ea=12%20%2F%2000347&ni=1".Replace("UA-1&2", "UA-1%262"),
                     Ganalytics.ScoreEventBody("UA-1&2", "c-1", "12 / 00347"));

    [Fact]
    public void A_menu_map_end_of_run_session_posts_its_screen_views_and_score_byte_for_byte()
    {
        // The collector and the preferences outlive both rigs, so the second start adds to the
        // same list of hits and finds the stored id.
        using var sink = new LoopbackCollector();
        var prefs = new MemoryPreferenceStore();
        using (var rig = new OnlineRig(To(sink.Collect), prefs))
        {
            rig.Load(GameScenes.MainScene);
            string cid = prefs.GetString(Ganalytics.GuidKey);
            // The pattern is that of a random (version 4) UUID in lower case: the third group
            // starts with 4 and the fourth with 8, 9, a or b.
            Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-4[0-9a-f]{3}-[89ab][0-9a-f]{3}-[0-9a-f]{12}$", cid);
            // The loader scene sends no screen view: three scenes are loaded, yet the hits are two
            // views and one score.
            rig.Load(GameScenes.Loader);
            rig.Load(GameScenes.ReleaseMAP02);
            rig.Host.RunFrames(5);
            HeroPower.API!.Entity.SendMessage("OnDamageItem", 500f);
            rig.Host.RunFrames(3);
            // Posts arrive apart from the frames, so the test waits for three and then runs two
            // more frames before it asks for exactly three.
            Assert.True(sink.WaitFor(3));
            rig.Host.RunFrames(2);

            var hits = sink.Hits;
            Assert.Equal(3, hits.Count);
            Assert.All(hits, h => { Assert.Equal("POST", h.Method); Assert.Equal("/collect", h.Path); Assert.Equal("application/x-www-form-urlencoded", h.ContentType); });
            string prefix = "v=1&tid=UA-1-1&cid=" + cid;
            Assert.Equal(Encoding.UTF8.GetBytes(prefix + "&t=screenview&an=Stockadia&av=1.0&cd=MainScene"), hits[0].Body);
            Assert.Equal(Encoding.UTF8.GetBytes(prefix + "&t=screenview&an=Stockadia&av=1.0&cd=ReleaseMAP02"), hits[1].Body);
            Assert.Equal(Encoding.UTF8.GetBytes(prefix + "&t=event&ec=SCORE&ea=1%20%2F%2000000&ni=1"), hits[2].Body);
            Assert.True(rig.Log.Contains("Session 1"));
        }

        // A second start sends the same client id.
        using (var rig = new OnlineRig(To(sink.Collect), prefs))
        {
            rig.Load(GameScenes.MainScene);
            // The count goes on from the first rig, so the second start's view is the fourth hit,
            // at index 3.
            Assert.True(sink.WaitFor(4));
            Assert.Contains("&cid=" + prefs.GetString(Ganalytics.GuidKey) + "&", Encoding.UTF8.GetString(sink.Hits[3].Body));
        }
    }

    [Theory]
    [InlineData(false, 1)]  // the installation names no endpoint and tracking id
    [InlineData(true, 0)]   // configured, but the player switched analytics off
    public void Off_sends_nothing_and_makes_no_client_id(bool configured, int playerSwitch)
    {
        using var sink = new LoopbackCollector();
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(Ganalytics.EnabledKey, playerSwitch);
        // Stays null if the rig never asks for a sender, which is why the counters are read only
        // after a null check.
        AnalyticsSender? sender = null;
        using var rig = new OnlineRig(configured ? To(sink.Collect) : InstallSettings.Default, prefs,
            analytics: u => sender = new AnalyticsSender(u, Runtime.Current?.Log));
        rig.Load(GameScenes.MainScene);
        rig.Load(GameScenes.ReleaseMAP02);
        Ganalytics.Instance!.SendScoreAnalytics("1 / 00000");
        rig.Host.RunFrames(3);
        // Whatever was handed to a sender has gone out once it is flushed: nothing was.
        if (sender != null)
        {
            // Without the flush, counters at zero could merely mean that a hit was still waiting
            // in the queue.
            Assert.True(sender.Flush(TimeSpan.FromSeconds(10)));
            Assert.Equal((0, 0, 0), (sender.Sent, sender.Failed, sender.Dropped));
        }
        Assert.Empty(sink.Hits);
        Assert.False(prefs.HasKey(Ganalytics.GuidKey));
    }

    [Fact]
    public void Reloading_keeps_one_live_component_and_the_heartbeat_comes_from_the_frame()
    {
        using var sink = new LoopbackCollector();
        using var rig = new OnlineRig(To(sink.Collect), scenes: s => Bare(s, "Bare"));
        // The rig's runtime's own: its session starts with no override.
        Ganalytics.HeartbeatOverrideMs = 150;
        try
        {
            rig.Load("Bare");
            var first = Ganalytics.Instance;
            rig.Load("Bare");
            rig.Load("Bare");
            Assert.Same(first, Ganalytics.Instance);
            Assert.Single(rig.Rt.Scenes.Kept.FindAll<Ganalytics>(), g => g.IsAlive);
            // Three loads give one screen view each, even though a single component lives through
            // them all.
            Assert.True(sink.WaitFor(3));
            int views = sink.Hits.Count;
            // The timer only raises a flag; the screen view goes out from a frame after it.
            Assert.True(SpinWait.SpinUntil(() => first!.HeartbeatDue, TimeSpan.FromSeconds(10)), "the heartbeat never ticked");
            // No frame has run since the flag went up, so the number of hits must still be the one
            // taken before the wait.
            Assert.Equal(views, sink.Hits.Count);
            rig.Host.RunFrames(1);
            Assert.True(sink.WaitFor(views + 1));
            Assert.True(first!.Sessions >= 2);
        }
        finally { Ganalytics.HeartbeatOverrideMs = 0; }
    }

    [Fact]
    public void A_black_holed_endpoint_holds_up_no_frame_and_is_logged_once()
    {
        using var hole = new BlackHole();
        var endpoint = hole.At("/collect");
        AnalyticsSender? sender = null;
        using var rig = new OnlineRig(To(endpoint), scenes: s => Bare(s, "Bare"),
            analytics: u => sender = new AnalyticsSender(u, Runtime.Current?.Log, capacity: 8, timeout: TimeSpan.FromSeconds(2)));
        rig.Load("Bare");
        // Two hits a frame for 120 frames make 240 against a queue of 8, so well over 100 must be
        // dropped.
        for (int i = 0; i < 120; i++)
        {
            Ganalytics.Instance!.SendScreenView();
            Ganalytics.Instance.SendScoreAnalytics("3 / 00030");
            rig.Host.RunFrames(1);
        }
        // The frames handed their hits over and went on: the queue filled and dropped the rest while the
        // endpoint held every post it took, none of them answered or timed out yet.
        Assert.True(sender!.Dropped > 100);
        Assert.Equal((0, 0), (sender.Sent, sender.Failed));
        // Two failures are awaited before the log is counted; after only one, a single line would
        // not show that repeats are kept quiet.
        Assert.True(SpinWait.SpinUntil(() => sender.Failed >= 2, TimeSpan.FromSeconds(30)), "the held posts never timed out");
        Assert.Equal(1, rig.Log.Entries.Count(e => e.Message.StartsWith("Analytics: posting to", StringComparison.Ordinal)));
        Assert.Equal(1, rig.Log.Entries.Count(e => e.Message.StartsWith("Analytics: the send queue is full", StringComparison.Ordinal)));
    }
}
