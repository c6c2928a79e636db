using Stockadia.Platform;

namespace Stockadia.Game.Scenes;

/// <summary>Builds the scene's entities (its content lands with its own feature).</summary>
public static class ReleaseMap02Scene
{
    public static void Build(Scene scene)
    {
    }
}
