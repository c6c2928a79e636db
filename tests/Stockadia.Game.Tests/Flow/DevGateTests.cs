using Stockadia.Game.Core;
using Stockadia.Game.Flow;
using Stockadia.Game.Replays;
using Stockadia.Game.Scenes;
using Stockadia.Platform;
using Stockadia.Platform.Hosting;
using Stockadia.Platform.Replays;

namespace Stockadia.Game.Tests.Flow;

/// <summary>The developer keys act in a developer session only, and a replay carries which it was.</summary>
public class DevGateTests
{
    /// <summary>Kills made by 30 presses of the developer hit key once zombies are on the map.</summary>
    private static int KillsFromThirtyHits(bool dev, out Replay replay)
    {
        var input = new ScriptedInput();
        var rt = GameScenes.CreateRuntime(1, null, new Log { Echo = null });
        rt.DevMode = dev;
        rt.InputSource = input;
        ReplaySession.Start(rt, GameScenes.ReleaseMAP02);
        rt.Scenes.Load(GameScenes.ReleaseMAP02);
        using var host = new HeadlessHost(rt) { RecordTimings = false };
        try
        {
            Assert.True(host.RunUntil(() => RunStats.ZombiesAlive > 0, 60 * 60), "zombies should rise in the first wave");
            int before = RunStats.Kills ?? 0;
            for (int i = 0; i < 30; i++) { input.Press(HelpOverlay.DebugDamageAction); host.RunFrames(3); }
            replay = ReplaySession.Build(rt);
            return (RunStats.Kills ?? 0) - before;
        }
        finally { ReplaySession.Current = null; }
    }

    [Fact]
    public void The_hit_key_kills_nothing_in_a_plain_session_and_acts_in_a_developer_one()
    {
        Assert.Equal(0, KillsFromThirtyHits(dev: false, out var plain));
        Assert.Null(plain.Option(Replay.DevOption));

        Assert.True(KillsFromThirtyHits(dev: true, out var dev) > 0, "with the developer actions on, K kills");
        Assert.Equal("1", dev.Option(Replay.DevOption));
    }

    [Fact]
    public void A_developer_replay_plays_back_as_a_developer_session_and_stripped_of_it_does_not_repeat()
    {
        KillsFromThirtyHits(dev: true, out var dev);
        Assert.True(ReplaySession.Play(dev, new Log { Echo = null }).Matches);

        // The same input without the developer option: the presses are inert and the end differs.
        var stripped = Replay.Read(dev.ToBytes());
        stripped.Options.RemoveAll(kv => kv.Key == Replay.DevOption);
        var check = ReplaySession.Play(stripped, new Log { Echo = null });
        Assert.False(check.Matches);
        Assert.Contains(check.Mismatches, m => m.StartsWith("kills:", StringComparison.Ordinal));
    }
}
