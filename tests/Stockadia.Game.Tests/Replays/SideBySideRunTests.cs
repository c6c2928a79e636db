using System.Globalization;
using System.Numerics;
using Stockadia.Game.Flow;
using Stockadia.Game.Hero;
using Stockadia.Game.Replays;
using Stockadia.Game.Scenes;
using Stockadia.Game.Zombies;
using Stockadia.Platform;
using Stockadia.Platform.Hosting;

namespace Stockadia.Game.Tests.Replays;

/// <summary>
/// Each runtime keeps its run in its own session, so runs on two threads at once end exactly as each
/// ends alone: what checking many replays side by side in one process relies on.
/// </summary>
public class SideBySideRunTests
{
    private const float Seconds = 150f;

    // A seeded bot run on the play map, on the calling thread: its report and where everyone stands.
    private static string Play(int seed)
    {
        var rt = GameScenes.CreateRuntime(seed, null, new Log { Echo = null });
        using var host = new HeadlessHost(rt) { RecordTimings = false };
        rt.InputSource = new AutoPlayer(seed);
        rt.Scenes.Load(GameScenes.ReleaseMAP02);
        host.RunSeconds(Seconds);
        var end = ReplaySession.Report(rt).Select(kv => $"{kv.Key}={kv.Value}").ToList();
        end.Add("hero=" + Where(PlayerV1.Instance!.Entity.Position));
        var zombies = rt.Scenes.Active!.FindFirst<ZombieCreator>()!.Entity.Children.Where(z => z.Tag == "ZOMBIE" && z.ActiveInHierarchy);
        end.AddRange(zombies.Select(z => z.Name + "=" + Where(z.Position)));
        end.Add($"errors={rt.Log.Errors}");
        return string.Join("\n", end);
    }

    private static string Where(Vector3 p) => string.Create(CultureInfo.InvariantCulture, $"{p.X:R},{p.Y:R},{p.Z:R}");

    private static string[] PlayAtOnce(params int[] seeds)
    {
        var ends = new string[seeds.Length];
        var failures = new List<Exception>();
        using var start = new Barrier(seeds.Length);
        var threads = seeds.Select((seed, k) => new Thread(() =>
        {
            try { start.SignalAndWait(); ends[k] = Play(seed); }
            catch (Exception ex) { lock (failures) failures.Add(ex); }
        })
        { Name = $"run {k + 1}" }).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        Assert.Empty(failures);
        return ends;
    }

    [Fact]
    public void Seeded_bot_runs_on_two_threads_at_once_end_as_each_ends_alone()
    {
        string five = Play(5), nine = Play(9);
        Assert.NotEqual(five, nine);
        Assert.Contains("errors=0", five, StringComparison.Ordinal);
        Assert.Contains("kills=", five, StringComparison.Ordinal);

        var apart = PlayAtOnce(5, 9);
        Assert.Equal(five, apart[0]);
        Assert.Equal(nine, apart[1]);

        // The same run twice at once: neither sees the other's hero, zombies, wallet or waves.
        var same = PlayAtOnce(5, 5);
        Assert.Equal(five, same[0]);
        Assert.Equal(five, same[1]);
    }
}
