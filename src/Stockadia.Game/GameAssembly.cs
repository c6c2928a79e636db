namespace Stockadia.Game;

/// <summary>Marker for the game assembly (its static state is reset when a runtime starts).</summary>
public static class GameAssembly
{
    public static System.Reflection.Assembly Assembly => typeof(GameAssembly).Assembly;
}
