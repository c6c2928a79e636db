/*
 * Builds one Markdown row per shop entry by joining the catalogue with the price, weapon and wave
 * data passed in. Markdown looks up an entry's price row and spec, prices its packs with the
 * shop's own PackPrice, and asks Does for the description. The last column comes from
 * AffordableAfter, which compares the price of one piece with the kill income KillPayThrough adds
 * up from wave 1.
 */
using System.Text;
using Stockadia.Game.Arsenal;
using Stockadia.Game.Core;
using Stockadia.Platform;
using XGUITypes;

namespace Stockadia.Game.Building;

/// <summary>Writes the shop's items as the content files give them, as a Markdown table (docs/items.md).</summary>
public static class ItemTable
{
    /// <summary>Coins that killing every zombie of waves 1 to <paramref name="wave"/> pays (wave 1 as it is played).</summary>
    public static float KillPayThrough(WaveSettings settings, int wave)
    {
        var gm = new GameManager();
        gm.ApplySettings(settings);
        float total = 0f;
        for (int n = 1; n <= wave; n++)
        {
            var w = n == 1 ? gm.CurWave : gm.GetSimulationWave(n);
            // Each kill pays the wave's zombie power, a boss twice that, both limited to
            // MaxCoinPerKill. Ten zombies and one boss at power 3 pay 30 + 6 = 36 while the limit
            // is at least 6.
            total += w.ZombieCount * Math.Clamp(w.ZombiePower, 0f, GameManager.MaxCoinPerKill)
                   + w.BossCount * Math.Clamp(2f * w.ZombiePower, 0f, GameManager.MaxCoinPerKill);
        }
        return total;
    }

    /// <summary>The first wave after which steady killing has paid for <paramref name="price"/>, or null past wave 30.</summary>
    public static int? AffordableAfter(WaveSettings settings, float price)
    {
        // Each pass sums again from wave 1, so the totals are cumulative: with 40 coins after wave
        // 1 and 90 after wave 2, a price of 60 gives 2.
        for (int n = 1; n <= 30; n++) if (KillPayThrough(settings, n) >= price) return n;
        return null;
    }

    public static string Markdown(ItemCatalog catalog, PriceTable prices, WeaponTable weapons, WaveSettings waves)
    {
        var sb = new StringBuilder();
        sb.AppendLine("| Item | Kind | Price | 5 pieces | 10 pieces | Power | Damage | What it does | Paid for by kills after wave |");
        sb.AppendLine("|---|---|---:|---:|---:|---:|---:|---|---:|");
        var p5 = catalog.Packs[0]; var p10 = catalog.Packs[1];
        foreach (var e in catalog.Entries)
        {
            // First throws when an entry has no price row, so a gap in the table stops the output
            // instead of leaving a blank cell.
            var row = prices.Rows.First(r => r.Name == e.Kind.ToString());
            var spec = catalog.Spec(e.Kind)!;
            sb.Append("| ").Append(e.Title)
              .Append(" | `").Append(e.Kind).Append('`')
              .Append(" | ").Append(NumberFormat.General(row.Price))
              .Append(" | ").Append(NumberFormat.General(XGUIItemPurchaseList.PackPrice(row.Price, p5.PieceCount, p5.Share)))
              .Append(" | ").Append(NumberFormat.General(XGUIItemPurchaseList.PackPrice(row.Price, p10.PieceCount, p10.Share)))
              .Append(" | ").Append(row.Power)
              .Append(" | ").Append(NumberFormat.General(row.Damage))
              .Append(" | ").Append(Does(e.Kind, spec, row, weapons))
              .Append(" | ").Append(AffordableAfter(waves, row.Price)?.ToString() ?? "—")
              .AppendLine(" |");
        }
        return sb.ToString();
    }

    private static string Does(GameItems kind, ItemSpec spec, PriceRow row, WeaponTable weapons)
    {
        if (Stockadia.Game.Content.Models.TurretGunKind(kind) is { } gun)
        {
            var w = weapons.Rows.First(r => r.WEAPONS_TYPE == gun);
            // The rays come from the gun's hero setup; without one the turret counts as firing
            // one, and the text gives the number only above one.
            int pellets = weapons.Hero.FirstOrDefault(h => h.Kind == gun)?.Cursors.Count ?? 1;
            string stock = gun == Vantor.WEAPONS.GUN ? "never runs dry" : $"reloads from your {gun} stock";
            return $"turret: {gun} gun, {(pellets > 1 ? pellets + " rays " : "")}every {NumberFormat.General(w.SHOOT_DELAY)} s, magazine {w.MAX_BULLET_COUNT}, range {NumberFormat.General(spec.Range)} m, {stock}";
        }
        // Turrets have already returned; kinds without a line of their own get the plain barrier
        // text.
        return kind switch
        {
            GameItems.MINE => $"explodes under the first zombie: {NumberFormat.General(row.Damage)} to every zombie within {NumberFormat.General(spec.BlastRadius)} m; never a target",
            GameItems.BARRIER_V3 => $"barrier; shocks every zombie beside it for {NumberFormat.General(row.Damage)} every {NumberFormat.General(spec.FieldTick)} s",
            GameItems.DOOR_V1 => "barrier that opens for the hero one second after he steps in, for four seconds; zombies never pass",
            _ => "barrier: blocks the way and draws attacks",
        };
    }
}
