using Stockadia.Game.Map;
using Stockadia.Platform;

namespace Stockadia.Game.Scenes;

/// <summary>The play map "ReleaseMAP02": a fenced compound in a ruined town.</summary>
public static class ReleaseMap02Scene
{
    public static void Build(Scene scene)
    {
        // The run's seed is settled before the map draws anything from the random source.
        if (Runtime.Current is { } rt) Stockadia.Game.Core.RunPlan.BeginRun(rt.Random);
        ReleaseMap02.Build(scene);
    }
}
