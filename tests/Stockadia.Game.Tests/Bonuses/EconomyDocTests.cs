/*
 * Keeps docs/economy.md in step with the prices in the game's tables. The test formats a row for
 * each drone call, ammunition pack, item and upgrade step, and lists those the document lacks.
 * Rows in the document that no table backs are not noticed.
 */
using System.Globalization;
using Stockadia.Game.Arsenal;
using Stockadia.Game.Bonuses;

namespace Stockadia.Game.Tests.Bonuses;

public class EconomyDocTests
{
    [Fact]
    public void The_balance_table_lists_every_price_the_tunables_set_now()
    {
        // After changing a price, run: dotnet run -c Release --project bench/Stockadia.Bench -- economy
        var doc = File.ReadAllText(Path.Combine(RepoRoot(), "docs", "economy.md"));
        // Prices are written as whole numbers in the invariant culture, so the machine's language
        // can't change a row.
        static string C(float v) => v.ToString("0", CultureInfo.InvariantCulture);
        var rows = new List<string>
        {
            $"| Drone call: ammunition | {C(CallBonusButton.AmmoPrice)} |",
            $"| Drone call: health | {C(CallBonusButton.HeartPrice)} |",
        };
        rows.AddRange(ArmoryTable.Load().Buy.Select(b => $"| Ammunition pack: {b.Kind} (+{b.AddBullet}) | {C(b.Price)} |"));
        rows.AddRange(PriceTable.Load().Rows.Select(r => $"| Item: {r.Name} | {C(r.Price)} |"));
        foreach (var l in UpgradeTable.Load().Ladders)
        {
            // The last column holds the total paid up to a step: steps of 100 and 150 give 100 and
            // then 250.
            float sum = 0;
            for (int i = 0; i < l.Steps.Count; i++)
            {
                sum += l.Steps[i].UP_PRICE;
                rows.Add($"| Upgrade: {l.Kind} step {i + 1} ({C(l.Steps[i].UP_PRICE)} for this step) | {C(sum)} |");
            }
        }
        var stale = rows.Where(r => !doc.Contains(r, StringComparison.Ordinal)).ToList();
        Assert.True(stale.Count == 0, "docs/economy.md is out of date; run the economy bench. Missing:\n" + string.Join("\n", stale));
    }

    private static string RepoRoot()
    {
        // Climbs from the test's output folder to the first folder holding the solution file, and
        // throws if the drive's root is passed without finding it.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Stockadia.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("repository root not found");
    }
}
