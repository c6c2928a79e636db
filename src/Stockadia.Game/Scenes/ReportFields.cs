namespace Stockadia.Game.Scenes;

/// <summary>The game's figures for the run report, in order; null where a figure is not known.</summary>
public static class ReportFields
{
    public static IEnumerable<(string Name, object? Value)> Collect()
    {
        yield return ("wave", null);
        yield return ("kills", null);
        yield return ("coins", null);
        yield return ("heroPower", null);
        yield return ("zombiesAlive", null);
        yield return ("zombiesMax", null);
        yield return ("shotsFired", null);
        yield return ("heroDistance", null);
    }
}
