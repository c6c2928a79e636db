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
        Entry<Bonuses.AwardSettings>(),
    };

    private static (string, Action<string, string>) Entry<T>() where T : ContentFile<T>, IContentFileName =>
        (T.FileName, (text, file) => GameContent.Parse<T>(text, file));

    public static IEnumerable<string> Names => All.Select(a => a.File);

    /// <summary>Reads every file (replacements included) and returns all their problems; empty when all are sound.</summary>
    public static IReadOnlyList<ContentError> CheckAll()
    {
        var errors = new List<ContentError>();
        foreach (var (name, parse) in All)
        {
            try
            {
                var (text, file) = GameContent.Read(name);
                parse(text, file);
            }
            catch (ContentException ex) { errors.AddRange(ex.Errors); }
        }
        return errors;
    }
}
