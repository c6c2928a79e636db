using Stockadia.Game.Arsenal;
using Stockadia.Game.Core;

namespace Stockadia.Game.Data;

/// <summary>Every tunables file the game reads, with the table it holds, checked together at start.</summary>
public static class ContentFiles
{
    private static readonly (string File, Action<string, string> Parse)[] All =
    {
        (WaveSettings.FileName, (text, file) => GameContent.Parse<WaveSettings>(text, file)),
        (WeaponTable.FileName, (text, file) => GameContent.Parse<WeaponTable>(text, file)),
        (PriceTable.FileName, (text, file) => GameContent.Parse<PriceTable>(text, file)),
        (ArmoryTable.FileName, (text, file) => GameContent.Parse<ArmoryTable>(text, file)),
        (UpgradeTable.FileName, (text, file) => GameContent.Parse<UpgradeTable>(text, file)),
    };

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
