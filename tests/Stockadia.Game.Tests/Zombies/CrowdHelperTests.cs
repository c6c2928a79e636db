using System.Numerics;
using Stockadia.Game.Zombies;
using Stockadia.Platform;

namespace Stockadia.Game.Tests.Zombies;

/// <summary>
/// A crowd big enough for the helper threads (its moves worked out in chunks, its poses taken in a
/// batch) plays out exactly as on the frame thread alone: every zombie's place, heading and bones.
/// </summary>
public class CrowdHelperTests
{
    private static (List<string> State, int Hits) Play(int workers)
    {
        using var w = new AgentWorld(seed: 7, slots: 4, workers: workers);
        w.Place(0, new Vector3(-10, 0, 8));
        w.Place(1, new Vector3(10, 0, 8));
        w.Manager.InitDesignList();
        w.Hero.Position = Vector3.Zero;
        // The game's own zombies, with their rigs and posers.
        var kinds = ZombieTemplates.Ordinary();
        for (int i = 0; i < 800; i++)
        {
            float a = i * 2.39996f, r = 4f + (i % 19);
            var copy = Templates.Create(kinds[i % kinds.Count], w.Spawner, new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r), null, worldSpace: false);
            var z = copy.GetComponent<ZombieV1>()!;
            z.SetSpeed(1f + (i % 4) * 0.2f);
            copy.SetActive(true);
            w.Spawned.Add(z);
        }
        w.Seconds(9); // emergence, the walk in, the crowd packing round the hero, swings landing
        var state = new List<string>();
        foreach (var z in w.Spawned)
            foreach (var e in z.Entity.SelfAndDescendants()) state.Add($"{e.Name} {e.LocalPosition} {e.LocalRotation}");
        Assert.True(w.Spawned.Count(z => z.GetComponent<Stockadia.Game.Content.ZombiePoser>() != null) == 800);
        return (state, w.HeroHits.Hits.Count);
    }

    [Fact]
    public void Helpers_change_nothing_in_a_crowd_of_eight_hundred()
    {
        var alone = Play(workers: 0);
        var helped = Play(workers: 3);
        Assert.True(alone.Hits > 0);
        Assert.Equal(alone.Hits, helped.Hits);
        Assert.Equal(alone.State.Count, helped.State.Count);
        for (int i = 0; i < alone.State.Count; i++) Assert.Equal(alone.State[i], helped.State[i]);
    }
}
