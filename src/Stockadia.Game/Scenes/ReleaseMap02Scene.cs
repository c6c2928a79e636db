using Stockadia.Game.Map;
using Stockadia.Platform;

namespace Stockadia.Game.Scenes;

/// <summary>The play map "ReleaseMAP02": a fenced compound in a ruined town.</summary>
public static class ReleaseMap02Scene
{
    public static void Build(Scene scene)
    {
        // A daily run is known before the map is built; its seed is taken when the run starts.
        if (Runtime.Current is { } rt) Stockadia.Game.Core.RunPlan.MapStarts(rt);
        ReleaseMap02.Build(scene);
    }
}
