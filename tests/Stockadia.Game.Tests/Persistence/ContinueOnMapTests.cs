/*
 * Plays the real map without a window against a SQLite store in a temporary folder, quits during
 * wave 4, then opens a second session on the same folder and compares what it finds with the
 * first. Each Session makes the store, runtime and host of one sitting, and its helpers fight
 * waves, build items and read the grid. The game's objects are reached through statics such as
 * GameManager.API and SaveWave.API, so sessions must run one after the other: the first is
 * disposed before the second is created.
 */
using Stockadia.Game.Arsenal;
using Stockadia.Game.Building;
using Stockadia.Game.Core;
using Stockadia.Game.Persistence;
using Stockadia.Game.Scenes;
using Stockadia.Game.UI;
using Stockadia.Game.Zombies;
using Stockadia.Platform;
using Stockadia.Platform.Hosting;
using Stockadia.Platform.Storage;

namespace Stockadia.Game.Tests.Persistence;

/// <summary>The real play map and the real SQLite store: play, leave, come back, play on.</summary>
public class ContinueOnMapTests
{
    private sealed class Session : IDisposable
    {
        public Session(string dir, bool continueRun)
        {
            Store = SqlitePreferenceStore.Open(Path.Combine(dir, DataFolder.PreferencesFile), new Log { Echo = null });
            Runtime = GameScenes.CreateRuntime(5, Store, new Log { Echo = null }, dataFolder: dir);
            Host = new HeadlessHost(Runtime);
            // The flag is static and has to be in place before the map loads. It is written for a
            // fresh run too, or that run would inherit the value left by an earlier session.
            SaveWave.SaveLoadStatus = continueRun;
            Runtime.Scenes.Load(GameScenes.ReleaseMAP02);
            Host.Step();
        }

        public SqlitePreferenceStore Store { get; }
        public Runtime Runtime { get; }
        public HeadlessHost Host { get; }
        public GameManager Gm => GameManager.API!;
        public SaveWave Save => SaveWave.API!;

        /// <summary>Fights the current wave to its end: every zombie that rises is shot down.</summary>
        public void ClearWave()
        {
            int wave = Gm.WaveNumber;
            // The condition does the fighting: each time it is asked, it hits the zombies that are
            // up and alive, and the wave is over when the mode turns to EDIT. Zombies still
            // inactive are skipped and hit on a later call. The limit, 60 * 240 = 14,400, keeps a
            // wave that never ends from hanging the test.
            bool ended = Host.RunUntil(() =>
            {
                foreach (var z in Runtime.Scenes.Active!.FindAll<ZombiePlayData>())
                    if (!z.IsDead && z.Entity.ActiveInHierarchy) z.OnHitBullet(1000f);
                return ModeSwicher.CurrentMode == GameModes.EDIT;
            }, 60 * 240);
            Assert.True(ended, $"wave {wave} did not end");
        }

        /// <summary>Builds an item as the player does: the shop stepped to it, the hero's pivot on the slot, turns, a tap.</summary>
        public Entity Build(string slotName, XGUITypes.GameItems kind, int quarterTurns)
        {
            var shop = XGUIItemSelectSystem.API!;
            int want = shop.itemList.FindIndex(e => e._GameItems == kind);
            // Must come before the loops: a kind that is not on the list gives -1, and the second
            // loop would go on clicking left after an index it cannot reach.
            Assert.True(want >= 0, $"the shop does not sell {kind}");
            while (shop.SelectedIndex < want) shop.RightClick();
            while (shop.SelectedIndex > want) shop.LeftClick();
            var slot = Save.FindGrid(slotName)!.GetComponent<GridSlot>()!;
            var pivot = Runtime.Scenes.Active!.Find(BuildRig.PivotName)!;
            // The pivot goes to the centre first and then onto the slot, with frames run after
            // each move, so the game sees an arrival even when the pivot stood on that slot
            // already.
            pivot.Position = new System.Numerics.Vector3(0, 0.3f, 0);
            Host.RunFrames(2);
            pivot.Position = slot.Entity.Position + new System.Numerics.Vector3(0, 0.3f, 0);
            Host.RunFrames(2);
            for (int i = 0; i < quarterTurns; i++) slot.RotateGrid();
            EditorManager.API!.ClickPlaceItemV2();
            Host.RunFrames(1);
            Assert.True(slot.PlacedItem != null, $"{kind} was not built on {slotName}: {EditorManager.API.LastRefusal}");
            return slot.PlacedItem!;
        }

        /// <summary>What stands on the grid: (slot, item, yaw).</summary>
        public List<(string, string, float)> Layout() =>
            Save.GridParent!.Children.Select(c => c.GetComponent<GridSlot>()).Where(s => s?.PlacedItem != null)
                .Select(s => (s!.Entity.Name, s.PlacedItem!.Name, MathF.Round(s.PlacedItem.LocalEulerAngles.Y, 2))).ToList();

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Three_waves_played_left_and_continued_go_on_from_the_next_wave_with_the_same_coins_items_and_upgrades()
    {
        var dir = Directory.CreateTempSubdirectory("stockadia-continue-").FullName;
        try
        {
            // Declared outside the using blocks because they carry the first session's figures
            // over to the second. They are read from the game, not written as constants, so a
            // changed price does not break the test.
            float coins;
            List<(string, string, float)> layout;
            int[] steps, ammo;
            int kills;
            using (var s = new Session(dir, continueRun: false))
            {
                Assert.False(s.Save.Continued);
                for (int w = 1; w <= 3; w++)
                {
                    s.ClearWave();
                    // Called after waves 1 and 2 only. Wave 3 is left cleared, with the mode at
                    // EDIT and the number still 3, which is the state the purchases below need.
                    if (w < 3) s.Gm.NextWave();
                }
                Assert.Equal(3, s.Gm.WaveNumber);
                // Between waves: buy an upgrade and put items on the grid ...
                CaseSystem.API!.AddCoin(500f);
                var up = s.Save.UP_BUTTONS.First(b => b.WEAPON_TYPE == Vantor.WEAPONS.SHOTGUN);
                up.OnClick();
                Assert.Equal(1, up.GetStep());
                s.Build("Slot_00_00", XGUITypes.GameItems.BARRIER_V1, 1);
                s.Build("Slot_06_06", XGUITypes.GameItems.TURRET_GUN, 3);
                Assert.True(CaseSystem.API.GetCoin() < 500f);   // the items were paid for
                // ... and leaving EDIT saves the purchases; the player quits during wave 4.
                s.Gm.NextWave();
                s.Host.RunFrames(120);
                // Coins come from the saved record, since the running game's amount may have moved
                // after wave 4 began. A record that does not decode gives -1.
                coins = SavedRunCodec.TryDecode(s.Store.GetString(CloudKeys.KEY_SAVEDWAVE, ""), out var rec, out _) ? rec!.MyCase : -1;
                layout = s.Layout();
                steps = s.Save.UP_BUTTONS.Select(b => b.GetStep()).ToArray();
                ammo = s.Save.AmmoSystem!._ArmorySlots.Select(a => a.DATA).ToArray();
                kills = s.Gm._WaveTotals.TotalDeadZombie;
                // The record names the wave that was started, 4, not the last one cleared, 3.
                Assert.Equal(4, rec!.WAVE);
            }

            using (var s = new Session(dir, continueRun: true))
            {
                Assert.True(s.Save.Continued);
                Assert.Equal(4, s.Gm.WaveNumber);
                Assert.Equal(GameModes.ATTACK, ModeSwicher.CurrentMode);
                Assert.Equal(coins, CaseSystem.API!.GetCoin());
                Assert.Equal(CoinLabel.FormatCoins(coins), s.Runtime.Scenes.Active!.FindFirst<CoinLabel>()!.Text);
                Assert.Equal(layout, s.Layout());
                // Two empty layouts would also be equal, so the count proves that the barrier and
                // the turret gun are really there.
                Assert.Equal(2, layout.Count);
                Assert.Equal(steps, s.Save.UP_BUTTONS.Select(b => b.GetStep()).ToArray());
                Assert.Equal(ammo, s.Save.AmmoSystem!._ArmorySlots.Select(a => a.DATA).ToArray());
                Assert.Equal(kills, s.Gm._WaveTotals.TotalDeadZombie);
                Assert.Equal(4, s.Gm._WaveTotals.TotalWaveCount);   // the wave taken up is reached, as in one sitting
                s.ClearWave();                                       // plays on: wave 4 ends and is saved as wave 5
                Assert.True(SavedRunCodec.TryDecode(s.Store.GetString(CloudKeys.KEY_SAVEDWAVE, ""), out var rec, out _));
                Assert.Equal(5, rec!.WAVE);
                Assert.Equal(0, s.Runtime.Log.Errors);
            }
        }
        finally { Directory.Delete(dir, true); }
    }
}
