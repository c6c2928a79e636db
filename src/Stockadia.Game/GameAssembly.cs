namespace Stockadia.Game;

/// <summary>Marker for the game assembly (its statics are readied before the first session, see <c>Session.Declare</c>).</summary>
public static class GameAssembly
{
    public static System.Reflection.Assembly Assembly => typeof(GameAssembly).Assembly;
}
