/*
 * Builds a small scene in code, fills it with 2,000 scattered zombies and 12 close to the hero,
 * then steps it headlessly and turns the frame times into a verdict. Run does the work in a fixed
 * order: the scene's builder fills the captured locals, one frame runs, the barriers go into their
 * slots, the crowd is spawned, and only then does the warm-up begin. Its return value is the exit
 * code, and the last line printed is the JSON result.
 */
using System.Globalization;
using System.Numerics;
using Stockadia.Game.Building;
using Stockadia.Game.Scenes;
using Stockadia.Game.Zombies;
using Stockadia.Platform;
using Stockadia.Platform.Animation;
using Stockadia.Platform.Hosting;
using Stockadia.Platform.Navigation;
using Stockadia.Platform.Physics;
using HeroController = Stockadia.Game.Hero.Hero;

/// <summary>
/// The zombies alone: 2,012 agents on a flat floor chase and attack a hero stand-in while a few
/// barriers stand on the grid. After a 20 s warm-up (emergence, first target checks), 600 frames are
/// timed; the p99 frame must stay within the budget (the bench exits with 1 when it does not).
/// </summary>
internal static class CrowdBench
{
    /// <summary>p99 frame budget in ms, generous for shared machines.</summary>
    public const double P99BudgetMs = 25;
    private const int Frames = 600;

    private sealed class Hits : Component, Stockadia.Game.Zombies.IDamageable
    {
        public int Count;
        public void OnDamageItem(float damagePower) => Count++;
    }

    public static System.CommandLine.Command Command() => BenchArgs.Command("crowd",
        "2,012 zombies chasing a hero stand-in on a flat floor; exits with 1 when their p99 frame is over the budget.", [], _ => Run());

    public static int Run()
    {
        var rt = GameScenes.CreateRuntime(42, null, new Log { Echo = null });
        Entity spawner = null!, hero = null!;
        TargetManager manager = null!;
        Entity grid = null!;
        // The locals above stay null until this builder has run, so nothing may use them before
        // the scene is loaded.
        rt.Scenes.Register("Crowd", s =>
        {
            s.CreateEntity("Floor").AddComponent<BoxCollider>(b => b.Size = new Vector3(60, 0.2f, 60)).Entity.LocalPosition = new Vector3(0, -0.1f, 0);
            hero = s.CreateEntity("Hero");
            hero.Tag = "Player";
            hero.AddComponent<HeroController>();
            hero.AddComponent<Hits>();
            manager = s.CreateEntity("Targets").AddComponent<TargetManager>();
            grid = s.CreateEntity(TargetManager.GridName);
            for (int i = 0; i < 8; i++) grid.CreateChild($"Slot{i:00}").AddComponent<GridSlot>();
            spawner = s.CreateEntity("Spawner");
        });
        rt.Scenes.Load("Crowd");
        using var host = new HeadlessHost(rt);
        host.RunFrames(1);
        manager.FindInitSlotList();
        // Each barrier is both placed in the world and recorded in its slot, at x from -20 to 15
        // in steps of 5, before InitDesignList is called.
        for (int i = 0; i < 8; i++)
        {
            var item = new Entity($"Barrier@{i}");
            item.AddComponent<GameItem>().GameItems = XGUITypes.GameItems.BARRIER_V1;
            rt.Scenes.Active!.Add(item);
            item.Position = new Vector3(-20 + i * 5, 0, 12);
            grid.GetChild(i).GetComponent<GridSlot>()!._GameItem = item;
        }
        manager.InitDesignList();
        hero.Position = Vector3.Zero;

        var zombie = ZombieTemplates.Bare(boss: false); var boss = ZombieTemplates.Bare(boss: true);
        // Activation comes last, so a zombie already has its place and speed when it is switched
        // on.
        void Spawn(Vector3 at, float speed, bool isBoss)
        {
            var copy = Templates.Create(isBoss ? boss : zombie, spawner, at, null, worldSpace: false);
            copy.LocalPosition = at;
            copy.GetComponent<ZombieV1>()!.SetSpeed(speed);
            copy.SetActive(true);
        }
        // Radii run from 6 to 28, which keeps the crowd on the 60 by 60 floor. Every 50th is a
        // boss, 40 in all, and since those indexes divide by 5 each boss gets speed 1; the others
        // range from 1 to 1.4.
        for (int i = 0; i < 2000; i++)
        {
            float a = i * 2.39996f, r = 6f + (i % 23);
            Spawn(new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r), 1f + (i % 5) * 0.1f, i % 50 == 0);
        }
        for (int i = 0; i < 12; i++) Spawn(new Vector3(MathF.Cos(i) * 1.2f, 0, MathF.Sin(i) * 1.2f), 1f, false);

        host.RunSeconds(20);
        // Drops the warm-up's frame times, which would otherwise count in the percentiles.
        host.ClearTimings();
        host.RunFrames(Frames);
        double p50 = Timings.Percentile(host.FrameMs, 50), p99 = Timings.Percentile(host.FrameMs, 99);
        // The comparison is strict: a p99 of exactly 25 ms fails.
        bool within = p99 < P99BudgetMs;
        // The JSON needs a decimal point whatever the machine's culture.
        string F(double v) => v.ToString("F4", CultureInfo.InvariantCulture);
        Console.WriteLine($"crowd: 2012 zombies, {Frames} frames: p50 {p50:F3} ms, p99 {p99:F3} ms (budget {P99BudgetMs} ms)");
        Console.WriteLine($"{{\"bench\":\"crowd\",\"zombies\":2012,\"frameMsP50\":{F(p50)},\"frameMsP99\":{F(p99)},\"p99BudgetMs\":{F(P99BudgetMs)},\"withinBudget\":{(within ? "true" : "false")}}}");
        return within ? 0 : 1;
    }
}
