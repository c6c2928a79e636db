using Stockadia.Game.Arsenal;
using Stockadia.Game.Core;

namespace Stockadia.Game.Data;

/// <summary>Every tunables file the game reads, with the table it holds, checked together at start.</summary>
public static class ContentFiles
{
    private static readonly (string File, Action<string, string> Parse)[] All =
    {
        Entry<WaveSettings>(), Entry<WeaponTable>(), Entry<PriceTable>(), Entry<ArmoryTable>(), Entry<UpgradeTable>(),
        Entry<Stockadia.Game.Building.ItemCatalog>(),
        Entry<Stockadia.Game.Bonuses.BonusSettings>(),
        Entry<Online.AwardSettings>(),
    };

    private static (string, Action<string, string>) Entry<T>() where T : ContentFile<T>, IContentFileName =>
        (T.FileName, (text, file) => GameContent.Parse<T>(text, file));

    public static IEnumerable<string> Names => All.Select(a => a.File);

    /// <summary>Reads every file (replacements included) and returns all their problems; empty when all are sound.</summary>
    public static IReadOnlyList<ContentError> CheckAll()
    {
        // The files are independent: each is read and checked on a worker of its own (the first read of a
        // table's type is most of the cost), and the problems are listed in the files' fixed order.
        var found = new List<ContentError>?[All.Length];
        Parallel.For(0, All.Length, i =>
        {
            var (name, parse) = All[i];
            try
            {
                var (text, file) = GameContent.Read(name);
                parse(text, file);
            }
            catch (ContentException ex) { found[i] = ex.Errors.ToList(); }
        });
        var errors = new List<ContentError>();
        foreach (var f in found) if (f != null) errors.AddRange(f);
        return errors;
    }
}
