using Stockadia.Game.Arsenal;
using Stockadia.Game.Building;
using Stockadia.Game.Core;
using Stockadia.Game.Hero;
using Stockadia.Game.Persistence;
using Stockadia.Game.Scenes;
using Stockadia.Game.UI;
using Stockadia.Game.Zombies;
using Stockadia.Platform;
using Stockadia.Platform.Hosting;
using Stockadia.Platform.Storage;
using XGUITypes;

namespace Stockadia.Game.Tests.Persistence;

/// <summary>
/// A run left and taken up again, on the real play map and the real SQLite store: nothing is gained or
/// lost by quitting at any moment, and the continued run is the same run in every record of it.
/// </summary>
public class ContinuedRunTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("stockadia-continued-").FullName;

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>One session of the game: its own runtime on the data folder's store, the play map loaded.</summary>
    private sealed class Session : IDisposable
    {
        public Session(string dir, bool continueRun, int seed = 5)
        {
            Store = SqlitePreferenceStore.Open(Path.Combine(dir, DataFolder.PreferencesFile), new Log { Echo = null });
            Log = new Log { Echo = null };
            Runtime = GameScenes.CreateRuntime(seed, Store, Log, dataFolder: dir);
            History = new RunHistory(null, null);
            RunHistory.Current = History;
            Host = new HeadlessHost(Runtime) { RecordTimings = false };
            SaveWave.SaveLoadStatus = continueRun;
            Runtime.Scenes.Load(GameScenes.ReleaseMAP02);
            Host.Step();
        }

        public SqlitePreferenceStore Store { get; }
        public Log Log { get; }
        public Runtime Runtime { get; }
        public RunHistory History { get; }
        public HeadlessHost Host { get; }
        public GameManager Gm => GameManager.API!;
        public SaveWave Save => SaveWave.API!;
        public Scene Scene => Runtime.Scenes.Active!;

        private IEnumerable<ZombiePlayData> Alive() =>
            Scene.FindAll<ZombiePlayData>().Where(z => !z.IsDead && z.Entity.ActiveInHierarchy);

        /// <summary>Fights the current wave to its end; the hero takes <paramref name="hurt"/> on the way.</summary>
        public void ClearWave(float hurt = 0f)
        {
            if (hurt > 0) HeroPower.API!.OnDamageItem(hurt);
            bool ended = Host.RunUntil(() =>
            {
                foreach (var z in Alive()) z.OnHitBullet(1000f);
                return ModeSwicher.CurrentMode == GameModes.EDIT;
            }, 60 * 240);
            Assert.True(ended, $"wave {Gm.WaveNumber} did not end");
            Host.RunFrames(3);   // the build panels come up
        }

        /// <summary>Plays into the current wave until <paramref name="kills"/> zombies of it are down.</summary>
        public void KillSome(int kills)
        {
            int target = Gm.WaveKills + kills;
            Assert.Equal(GameModes.ATTACK, ModeSwicher.CurrentMode);
            Assert.True(Host.RunUntil(() =>
            {
                var z = Alive().FirstOrDefault();
                z?.OnHitBullet(1000f);
                return Gm.WaveKills >= target;
            }, 60 * 120), $"the zombies did not come (wave {Gm.WaveNumber}, {Gm.WaveKills} kills, {Alive().Count()} alive)");
        }

        /// <summary>Steps the shop to an item kind and returns the shop.</summary>
        public XGUIItemSelectSystem ShopAt(GameItems kind)
        {
            var shop = XGUIItemSelectSystem.API!;
            int want = shop.itemList.FindIndex(e => e._GameItems == kind);
            Assert.True(want >= 0, $"the shop does not sell {kind}");
            // A step away and back, so the shop shows the item even when it is the one selected already.
            if (shop.SelectedIndex == want) { if (want > 0) shop.LeftClick(); else shop.RightClick(); }
            while (shop.SelectedIndex < want) shop.RightClick();
            while (shop.SelectedIndex > want) shop.LeftClick();
            Assert.NotNull(shop.SelectItemData);
            return shop;
        }

        /// <summary>Buys a pack of the item into the stock, as a tap on the shop's pack button does.</summary>
        public void BuyPack(GameItems kind)
        {
            ShopAt(kind);
            var purchase = Scene.FindFirst<XGUIItemPurchaseList>()!;
            int before = SAVE.Item_Get(purchase.Current!.Name);
            purchase.ClickBuyNow(purchase.Buy_5!);
            Assert.Equal(before + purchase.Buy_5!.PieceCount, SAVE.Item_Get(purchase.Current.Name));
        }

        /// <summary>Builds (or, on a taken slot, removes) an item as the player does: the hero's pivot on the slot, a tap.</summary>
        public void TapSlot(string slotName, GameItems kind, bool builds)
        {
            ShopAt(kind);
            var slot = Save.FindGrid(slotName)!.GetComponent<GridSlot>()!;
            var pivot = Scene.Find(BuildRig.PivotName)!;
            pivot.Position = new System.Numerics.Vector3(0, 0.3f, 0);
            Host.RunFrames(2);
            pivot.Position = slot.Entity.Position + new System.Numerics.Vector3(0, 0.3f, 0);
            Host.RunFrames(2);
            EditorManager.API!.ClickPlaceItemV2();
            Host.RunFrames(1);
            Assert.True((slot.PlacedItem != null) == builds, $"the tap on {slotName} did not {(builds ? "build" : "remove")} {kind}: {EditorManager.API.LastRefusal}");
        }

        /// <summary>The stock's keys: the names of the items the shop sells (read between waves, while the shop is up).</summary>
        public string[] StockNames() => XGUIItemSelectSystem.API!.itemList.Select(e => e.PriceData.Name).ToArray();

        /// <summary>What a continue must give back, read off the running game.</summary>
        public RunState State(string[] stock) => new(
            MathF.Round(CaseSystem.API!.GetCoin(), 3),
            string.Join(",", stock.Select(n => $"{n}:{SAVE.Item_Get(n)}")),
            string.Join(";", Save.GridParent!.Children.Select(c => c.GetComponent<GridSlot>()).Where(s => s?.PlacedItem != null)
                .Select(s => $"{s!.Entity.Name}={s.PlacedItem!.Name}@{MathF.Round(s.PlacedItem.LocalEulerAngles.Y, 1)}")),
            string.Join(",", Save.UP_BUTTONS.Select(b => b.GetStep())),
            string.Join(",", Save.AmmoSystem!._ArmorySlots.Select(a => a.DATA)),
            HeroPower.API!.POWER,
            Gm._WaveTotals.TotalDeadZombie,
            MathF.Round(Gm._WaveTotals.TotalCoin, 3));

        public void Dispose() => Host.Dispose();
    }

    private sealed record RunState(float Coins, string Stock, string Items, string Upgrades, string Ammo, float Health, int Kills, float PickedUp);

    /// <summary>How the first session ends, and what the continued one must find (read when the player quits, or before).</summary>
    public static TheoryData<string> QuitMoments => new() { "in a wave", "just after clearing it", "after a purchase", "after a placement", "after a removal", "after an upgrade" };

    [Theory]
    [MemberData(nameof(QuitMoments))]
    public void A_quit_at_any_moment_neither_loses_nor_gains_anything(string moment)
    {
        RunState expected;
        int wave;
        string[] stock;
        using (var s = new Session(_dir, continueRun: false))
        {
            s.ClearWave(hurt: 30f);                 // wave 1 cleared at 70 % health
            stock = s.StockNames();
            CaseSystem.API!.AddCoin(400f);          // enough for anything below
            switch (moment)
            {
                case "in a wave":
                    expected = s.State(stock);           // as the build phase is left: the wave is played anew
                    s.Gm.NextWave();
                    s.KillSome(1);
                    HeroPower.API!.OnDamageItem(25f);   // the wave's blows go with the wave
                    // What was played stays played: the kills.
                    expected = expected with { Kills = s.Gm._WaveTotals.TotalDeadZombie };
                    wave = 2;
                    break;
                case "just after clearing it":
                    expected = s.State(stock);
                    wave = 2;
                    break;
                case "after a purchase":
                    s.BuyPack(GameItems.MINE);
                    expected = s.State(stock);
                    wave = 2;
                    break;
                case "after a placement":
                    s.TapSlot("Slot_00_00", GameItems.BARRIER_V1, builds: true);
                    expected = s.State(stock);
                    Assert.Contains("Slot_00_00=", expected.Items);
                    wave = 2;
                    break;
                case "after a removal":
                    s.TapSlot("Slot_00_00", GameItems.BARRIER_V1, builds: true);
                    s.Host.RunFrames(1);
                    s.TapSlot("Slot_00_00", GameItems.BARRIER_V1, builds: false);   // the same slot again: taken back, paid back
                    expected = s.State(stock);
                    Assert.DoesNotContain("Slot_00_00=", expected.Items);
                    wave = 2;
                    break;
                default:
                    var up = s.Save.UP_BUTTONS.First(b => b.WEAPON_TYPE == Vantor.WEAPONS.GUN);
                    up.OnClick();
                    Assert.Equal(1, up.GetStep());
                    expected = s.State(stock);
                    wave = 2;
                    break;
            }
            Assert.Equal(70f, expected.Health);
        }   // the player quits here: the map is left between frames

        using (var s = new Session(_dir, continueRun: true, seed: 99))
        {
            Assert.True(s.Save.Continued);
            Assert.Equal(wave, s.Gm.WaveNumber);
            Assert.Equal(expected, s.State(stock));
            // The HUD shows the health taken up.
            Assert.Equal(Stockadia.Game.Hero.HudTexts.Percent(70), Stockadia.Game.Controls.XGUIHud.API!.HeartValue!.Text);
            Assert.Equal(0, s.Log.Errors + s.Log.Warnings);
        }
    }

    [Fact]
    public void A_continued_run_is_one_run_on_the_end_panel_in_the_history_the_statistics_and_the_report()
    {
        int firstKills, firstShots;
        double firstSeconds;
        using (var s = new Session(_dir, continueRun: false, seed: 7))
        {
            s.ClearWave();
            s.Gm.NextWave();
            s.ClearWave();
            s.Gm.NextWave();
            s.KillSome(1);
            s.Host.RunFrames(60);
            firstKills = s.Gm._WaveTotals.TotalDeadZombie;
            firstShots = Stockadia.Game.Hero.CombatStats.ShotsFired;
            firstSeconds = RunPlan.PlaySeconds;
            Assert.Equal(7, RunPlan.Seed);
        }

        using (var s = new Session(_dir, continueRun: true, seed: 1))
        {
            Assert.True(s.Save.Continued);
            Assert.True(RunPlan.Continued);
            Assert.Equal(3, s.Gm.WaveNumber);
            s.KillSome(1);
            HeroPower.API!.OnDamageItem(1000f);
            Assert.True(s.Host.RunUntil(() => RunHistoryRecorder.LastEntry != null, 60), "the run should go in the history");

            // The end panel: the wave reached (as if played in one sitting) and the lifetime kills of both sessions.
            var end = s.Scene.FindFirst<XGUIEndPanel>()!;
            Assert.Equal("3", end.line01!.Text);
            Assert.Equal((firstKills + 1).ToString(), end.line02!.Text);
            Assert.True(int.Parse(end.LifetimeLB!.Text) >= firstKills + 1, $"all-time kills {end.LifetimeLB.Text} below the run's {firstKills + 1}");

            // The history: the run's seed, kills and time of both sessions, its statistics with every wave.
            var entry = Assert.Single(s.History.Last());
            Assert.Equal(7, entry.Seed);
            Assert.Equal(firstKills + 1, entry.Kills);
            Assert.Equal(3, entry.Waves);
            Assert.True(entry.Seconds > firstSeconds, $"history time {entry.Seconds} s, the first session alone played {firstSeconds:F1} s");
            Assert.Equal(new[] { 1, 2, 3, 3 }, entry.Stats!.Waves.Select(w => w.Wave));   // wave 3 left once, then played to the fall
            Assert.Equal(firstKills + 1, entry.Stats.TotalKills);

            // The report: the whole run's figures.
            var report = ReportFields.Collect().ToDictionary(f => f.Name, f => f.Value);
            Assert.Equal(7, report["seed"]);
            Assert.Equal(true, report["continued"]);
            Assert.Equal(firstKills + 1, report["kills"]);
            Assert.True((double)report["playSeconds"]! > firstSeconds);
            Assert.True((int)report["shotsFired"]! >= firstShots);
        }
    }

    [Fact]
    public void The_lifetime_kill_count_is_stored_as_each_wave_ends_not_only_when_the_map_is_left()
    {
        using var s = new Session(_dir, continueRun: false);
        int before = s.Store.GetInt(CloudKeys.KEY_KILLCOUNT, 0);
        s.ClearWave();
        int kills = s.Gm._WaveTotals.TotalDeadZombie;
        Assert.True(kills > 0);
        // Read straight from the store, as a forced close right now would leave it.
        Assert.Equal(before + kills, s.Store.GetInt(CloudKeys.KEY_KILLCOUNT, 0));
    }

    [Theory]
    [InlineData("damaged")]
    [InlineData("another save's")]
    public void A_side_record_that_does_not_go_with_the_saved_run_is_not_used_and_the_run_goes_on(string fault)
    {
        using (var s = new Session(_dir, continueRun: false, seed: 7))
        {
            s.ClearWave(hurt: 30f);
            string side = s.Store.GetString(SavedRunSide.Key, "");
            Assert.NotEqual("", side);
            s.Store.SetString(SavedRunSide.Key, fault == "damaged"
                ? side[..(side.Length / 2)]
                : SavedRunSide.FromJson(side, out _)! with { Record = SavedRunSide.DigestOf("another save") } is var other ? other.ToJson() : "");
        }
        using (var s = new Session(_dir, continueRun: true, seed: 3))
        {
            Assert.True(s.Save.Continued);
            Assert.Equal(2, s.Gm.WaveNumber);
            Assert.Null(s.Save.ContinuedFrom);
            Assert.Equal(100f, HeroPower.API!.POWER);   // not a health it cannot vouch for
            Assert.Equal(1, s.Log.Warnings);
            Assert.Contains(s.Log.Entries, e => e.Message.StartsWith("Saved run: no side record to take up", StringComparison.Ordinal));
            Assert.Equal(0, s.Log.Errors);
        }
    }
}
