using System.Globalization;
using System.Text;
using Stockadia.Game.Arsenal;
using Stockadia.Game.Bonuses;
using Stockadia.Game.Core;
using Stockadia.Game.Flow;
using Stockadia.Game.Scenes;
using Stockadia.Platform;
using Stockadia.Platform.Hosting;
using Stockadia.Platform.Storage;
using Vantor;

/// <summary>
/// The balance check: seeded bot runs on the play map, with the coins each wave brings in (kill pay
/// and pickups apart) and the first wave by whose end each price of the game could have been paid
/// from the coins earned so far. Writes docs/economy.md (or the file given after the seeds).
/// </summary>
internal static class EconomyBench
{
    public const float RunSeconds = 900f;
    public static readonly int[] DefaultSeeds = { 1, 2, 3, 4, 5 };

    private sealed class WaveRow { public float Kill, Pickup; public int Kills, Pickups, Drones; }

    private sealed record RunResult(int Seed, int WaveReached, bool Died, float Seconds, SortedDictionary<int, WaveRow> Waves)
    {
        /// <summary>Coins earned by the end of wave n (its pickups after the wave included).</summary>
        public float EarnedBy(int n) => Waves.Where(w => w.Key <= n).Sum(w => w.Value.Kill + w.Value.Pickup);
        public int? FirstWaveFor(float price)
        {
            foreach (var n in Waves.Keys) if (EarnedBy(n) >= price) return n;
            return null;
        }
    }

    // The command line: `economy [SEEDS] [--out FILE]`.
    private static readonly System.CommandLine.Argument<BenchArgs.NumberList> Seeds = BenchArgs.List("SEEDS", "Seeds of the bot runs, separated by commas.", DefaultSeeds, min: int.MinValue);
    private static readonly System.CommandLine.Option<string?> Out = BenchArgs.Path("--out", "FILE", "The balance table's file (default docs/economy.md of the checkout).");

    public static System.CommandLine.Command Command() => BenchArgs.Command("economy",
        "Seeded 900 s bot runs: the coins each wave brings in and the first wave by which each price could be paid; writes docs/economy.md.",
        [Seeds, Out], r => Run(r.GetValue(Seeds)!.Values, r.GetValue(Out) ?? Path.Combine(RepoRoot(), "docs", "economy.md")));

    public static int Run(int[] seeds, string path)
    {
        var runs = seeds.Select(PlayOne).ToList();
        foreach (var r in runs)
            Console.WriteLine($"economy: seed {r.Seed}: wave {r.WaveReached}{(r.Died ? $" (fell at {r.Seconds:F0} s)" : "")}, earned {r.EarnedBy(int.MaxValue):F0}");
        File.WriteAllText(path, Markdown(runs, seeds));
        Console.WriteLine($"economy: wrote {path}");
        var dronePrices = new[] { CallBonusButton.AmmoPrice, CallBonusButton.HeartPrice };
        var firsts = dronePrices.Select(p => Median(runs.Select(r => r.FirstWaveFor(p)))).ToArray();
        Console.WriteLine("{\"bench\":\"economy\",\"runs\":" + runs.Count + ",\"droneAmmoFirstWave\":" + Json(firsts[0]) + ",\"droneHeartFirstWave\":" + Json(firsts[1]) + "}");
        return 0;
    }

    private static string Json(int? v) => v?.ToString(CultureInfo.InvariantCulture) ?? "null";

    private static RunResult PlayOne(int seed)
    {
        using var rt = GameScenes.CreateRuntime(seed, new MemoryPreferenceStore(), new Log { Echo = null });
        rt.Scenes.Load(GameScenes.ReleaseMAP02);
        using var host = new HeadlessHost(rt) { RecordTimings = false };
        rt.InputSource = new AutoPlayer(seed) { Build = false, StockWeapon = WEAPONS.GUN }; // a player who saves everything, with the pistol
        host.RunFrames(1);
        var gm = GameManager.API!;
        var waves = new SortedDictionary<int, WaveRow>();
        float kill = 0, pickup = 0; int kills = 0, picks = 0, drones = 0;
        int frames = (int)(RunSeconds / HeadlessHost.FrameTime);
        bool died = false;
        for (int f = 0; f < frames; f++)
        {
            host.Step();
            int n = gm.WaveNumber;
            if (!waves.TryGetValue(n, out var row)) waves[n] = row = new WaveRow();
            row.Kill += gm.KillPayTotal - kill; kill = gm.KillPayTotal;
            row.Pickup += gm._WaveTotals.TotalCoin - pickup; pickup = gm._WaveTotals.TotalCoin;
            row.Kills += gm._WaveTotals.TotalDeadZombie - kills; kills = gm._WaveTotals.TotalDeadZombie;
            row.Pickups += Pickups.PickupsCollected - picks; picks = Pickups.PickupsCollected;
            row.Drones += Pickups.DronesCalled - drones; drones = Pickups.DronesCalled;
            if (gm.GameIsOver) { died = true; break; }
        }
        return new RunResult(seed, gm.WaveNumber, died, (float)rt.Clock.Time, waves);
    }

    private static int? Median(IEnumerable<int?> values)
    {
        // A run that never affords the price counts as later than any wave.
        var v = values.Select(x => x ?? int.MaxValue).OrderBy(x => x).ToList();
        int m = v[v.Count / 2];
        return m == int.MaxValue ? null : m;
    }

    private static string F(float v) => v.ToString("0", CultureInfo.InvariantCulture);

    private static string Markdown(List<RunResult> runs, int[] seeds)
    {
        var sb = new StringBuilder();
        sb.AppendLine("# Economy");
        sb.AppendLine();
        sb.AppendLine($"Generated by `dotnet run -c Release --project bench/Stockadia.Bench -- economy` from {runs.Count} bot runs");
        sb.AppendLine($"(`--bot`, seeds {string.Join(", ", seeds)}) of {RunSeconds:0} s of game time each on the play map, with the");
        sb.AppendLine("tunables in `content/`. Do not edit by hand: change the tunables and run the bench again.");
        sb.AppendLine();
        sb.AppendLine("The bot fights with the pistol, walks over the pickups near its way inside the compound and calls the");
        sb.AppendLine("health drone when it is below half health and can pay; it buys nothing else, so these are the coins a");
        sb.AppendLine("player brings in who saves everything.");
        sb.AppendLine();
        sb.AppendLine("| Seed | Wave reached | End |");
        sb.AppendLine("|---|---|---|");
        foreach (var r in runs) sb.AppendLine($"| {r.Seed} | {r.WaveReached} | {(r.Died ? $"fell at {r.Seconds:0} s" : "alive at the end")} |");
        sb.AppendLine();
        sb.AppendLine("## Coins earned by wave");
        sb.AppendLine();
        sb.AppendLine("Means over the runs that played the wave. Kill pay is the coins paid per kill (a zombie's full health,");
        sb.AppendLine("at most 2.25); pickups are the coins collected from the dropped coins during the wave and the pause");
        sb.AppendLine("after it. \"By the end\" is the mean of the coins earned from the start of the run to the end of the wave.");
        sb.AppendLine();
        sb.AppendLine("| Wave | Runs | Kills | Kill pay | Pickups collected | Pickup coins | Total | By the end | Drones called |");
        sb.AppendLine("|---|---|---|---|---|---|---|---|---|");
        int maxWave = runs.Max(r => r.Waves.Keys.Max());
        for (int n = 1; n <= maxWave; n++)
        {
            var rows = runs.Where(r => r.Waves.ContainsKey(n)).Select(r => (r, w: r.Waves[n])).ToList();
            if (rows.Count == 0) continue;
            float k = rows.Average(x => x.w.Kill), p = rows.Average(x => x.w.Pickup);
            sb.AppendLine($"| {n} | {rows.Count} | {rows.Average(x => x.w.Kills):0.#} | {F(k)} | {rows.Average(x => x.w.Pickups):0.#} | {F(p)} | {F(k + p)} | {F(rows.Average(x => x.r.EarnedBy(n)))} | {rows.Sum(x => x.w.Drones)} |");
        }
        sb.AppendLine();
        sb.AppendLine("## First wave at which each price can be paid");
        sb.AppendLine();
        sb.AppendLine("The first wave by whose end the coins earned so far reach the price, per run and the median over the");
        sb.AppendLine("runs (\"-\": not within the run). Upgrade steps are bought in order, so a step's figure uses the sum of");
        sb.AppendLine("its ladder up to it.");
        sb.AppendLine();
        sb.AppendLine("| Price | Coins | " + string.Join(" | ", runs.Select(r => $"Seed {r.Seed}")) + " | Median |");
        sb.AppendLine("|---|---|" + string.Concat(runs.Select(_ => "---|")) + "---|");
        foreach (var (name, price) in Prices())
        {
            var firsts = runs.Select(r => r.FirstWaveFor(price)).ToList();
            sb.AppendLine($"| {name} | {F(price)} | " + string.Join(" | ", firsts.Select(f => f?.ToString(CultureInfo.InvariantCulture) ?? "-")) + $" | {Median(firsts)?.ToString(CultureInfo.InvariantCulture) ?? "-"} |");
        }
        return sb.ToString();
    }

    /// <summary>Every price of the game, as the tables in content/ and the drone calls set them.</summary>
    public static IEnumerable<(string Name, float Price)> Prices()
    {
        yield return ("Drone call: ammunition", CallBonusButton.AmmoPrice);
        yield return ("Drone call: health", CallBonusButton.HeartPrice);
        foreach (var b in ArmoryTable.Load().Buy) yield return ($"Ammunition pack: {b.Kind} (+{b.AddBullet})", b.Price);
        foreach (var row in PriceTable.Load().Rows) yield return ($"Item: {row.Name}", row.Price);
        foreach (var l in UpgradeTable.Load().Ladders)
        {
            float sum = 0;
            for (int i = 0; i < l.Steps.Count; i++)
            {
                sum += l.Steps[i].UP_PRICE;
                yield return ($"Upgrade: {l.Kind} step {i + 1} ({F(l.Steps[i].UP_PRICE)} for this step)", sum);
            }
        }
    }

    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Stockadia.sln"))) dir = dir.Parent;
        return dir?.FullName ?? Directory.GetCurrentDirectory();
    }
}
