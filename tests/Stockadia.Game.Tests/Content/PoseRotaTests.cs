/*
 * Checks the rota that spreads the posing of a crowd of zombies over several frames. Posers join
 * and leave, the stride follows the size of the crowd, and each host step moves the turn on. Slots
 * must stay without gaps, or some frames would pose more zombies than others.
 */
using Stockadia.Game.Content;
using Stockadia.Platform;
using Stockadia.Platform.Hosting;

namespace Stockadia.Game.Tests.Content;

public class PoseRotaTests
{
    /// <summary>
    /// Steps first and then asks who has a turn, so entry f belongs to the frame just run.
    /// </summary>
    private static int[] PosedPerFrame(HeadlessHost host, PoseRota rota, List<ZombiePoser> crowd, int frames)
    {
        var counts = new int[frames];
        for (int f = 0; f < frames; f++)
        {
            host.Step();
            foreach (var p in crowd) if (rota.IsTurnOf(p.RotaSlot)) counts[f]++;
        }
        return counts;
    }

    [Fact]
    public void Every_frame_poses_an_even_share_and_a_smaller_crowd_is_dealt_again_at_once()
    {
        using var rt = new Runtime(new RuntimeOptions { Log = new Log { Echo = null } });
        rt.Scenes.Register("Empty", _ => { });
        rt.Scenes.Load("Empty");
        var host = new HeadlessHost(rt) { RecordTimings = false };
        var rota = PoseRota.Of(rt);
        // Ten more than three full budgets needs a fourth group. With a budget of 40, 130 posers
        // need a stride of 4, and the 65 left after half have gone need 2.
        var crowd = Enumerable.Range(0, 3 * ZombiePoser.PoseBudget + 10).Select(_ => new ZombiePoser()).ToList();
        foreach (var p in crowd) rota.Join(p);
        Assert.Equal(4, rota.Stride);
        var counts = PosedPerFrame(host, rota, crowd, 12);
        Assert.True(counts.Max() - counts.Min() <= 1, string.Join(",", counts));
        // Twelve frames at stride 4 are three full rounds, hence three turns for each poser.
        Assert.Equal(crowd.Count * 3, counts.Sum()); // each one exactly once in every 4 frames

        // Half of them leave, from everywhere in the rota: the rest close up and the stride halves.
        var leaving = crowd.Where((_, i) => i % 2 == 0).ToList();
        foreach (var p in leaving) rota.Leave(p);
        crowd.RemoveAll(leaving.Contains);
        Assert.Equal(2, rota.Stride);
        // The slots of those who stay must be exactly 0 to count - 1, with no hole or double,
        // whatever their order.
        Assert.Equal(Enumerable.Range(0, crowd.Count), crowd.Select(p => p.RotaSlot).Order());
        counts = PosedPerFrame(host, rota, crowd, 8);
        Assert.True(counts.Max() - counts.Min() <= 1, string.Join(",", counts));
        // Eight frames at stride 2 give each remaining poser four turns.
        Assert.Equal(crowd.Count * 4, counts.Sum());
    }

    [Fact]
    public void Two_runtimes_keep_their_own_rotas() =>
        Assert.NotSame(PoseRota.Of(new Runtime(new RuntimeOptions { Log = new Log { Echo = null } })),
                       PoseRota.Of(new Runtime(new RuntimeOptions { Log = new Log { Echo = null } })));
}
