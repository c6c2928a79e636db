/*
 * Turns wave settings into a Markdown table with one row per wave. Markdown applies the settings
 * to a bare GameManager, asks it for each simulated wave and adds derived columns for boss
 * strength, pay and spawning time. WaveTunablesTests compares the result with the docs, so a
 * change of format here also changes the expected document.
 */
using System.Text;
using Stockadia.Game.Core;
using Stockadia.Platform;

namespace Stockadia.Game.Tests.Core;

/// <summary>Writes the waves the tunables produce as a Markdown table (docs/waves.md is generated from it).</summary>
public static class WaveTable
{
    public static string Markdown(WaveSettings settings, int from = 1, int to = 30)
    {
        var gm = new GameManager();
        gm.ApplySettings(settings);
        // Taken from the current wave, because simulated waves carry an interval of 0 and the last
        // column would then be 0 throughout.
        float rate = gm.CurWave.RatePerSc;
        var sb = new StringBuilder();
        sb.AppendLine("| Wave | Zombies | Bosses | Zombie health | Boss health | Speed | Damage | Boss damage | Kill pay (all) | Spawning lasts (s) |");
        sb.AppendLine("|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
        for (int n = from; n <= to; n++)
        {
            var w = gm.GetSimulationWave(n);
            // The cap applies to each kill before multiplying by the count. At health 1.5 and a
            // cap of 2.25, a zombie pays 1.5 and a boss pays 2.25, not 3.
            float pay = w.ZombieCount * Math.Clamp(w.ZombiePower, 0f, GameManager.MaxCoinPerKill)
                        + w.BossCount * Math.Clamp(2f * w.ZombiePower, 0f, GameManager.MaxCoinPerKill);
            // Bosses share one tick, so they add a single interval: 3 zombies and 2 bosses at 2 s
            // take 8 s.
            float lasts = (w.ZombieCount + (w.BossCount > 0 ? 1 : 0)) * rate;
            sb.Append("| ").Append(n)
              .Append(" | ").Append(w.ZombieCount)
              .Append(" | ").Append(w.BossCount)
              .Append(" | ").Append(NumberFormat.Custom(w.ZombiePower, "0.00"))
              .Append(" | ").Append(NumberFormat.Custom(2f * w.ZombiePower, "0.00"))
              .Append(" | ").Append(NumberFormat.Custom(w.ZombieSpeed, "0.00"))
              .Append(" | ").Append(NumberFormat.Custom(w.ZombieDamage, "0.00"))
              .Append(" | ").Append(NumberFormat.Custom(2f * w.ZombieDamage, "0.00"))
              .Append(" | ").Append(NumberFormat.Custom(pay, "0.0"))
              .Append(" | ").Append(NumberFormat.Custom(lasts, "0.0"))
              .AppendLine(" |");
        }
        return sb.ToString();
    }
}
