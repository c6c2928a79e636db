using Stockadia.Game.Map;
using Stockadia.Platform;

namespace Stockadia.Game.Scenes;

/// <summary>The play map "ReleaseMAP02": a fenced compound in a ruined town.</summary>
public static class ReleaseMap02Scene
{
    public static void Build(Scene scene) => ReleaseMap02.Build(scene);
}
