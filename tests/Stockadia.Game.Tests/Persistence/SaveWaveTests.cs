/*
 * Checks that a run written to the preference store between waves can be taken up by another game
 * built over the same store. SaveRig surrounds RunRig with a grid, templates, armory and upgrade
 * buttons, hands them to the save component and steps the host once, so a test receives a run
 * already started or continued. The tests play or hand-craft a saved run, open a rig with
 * continueRun true and compare what came back. The store carries the run from one rig to the next,
 * while the static SaveWave.SaveLoadStatus tells the new rig whether to continue it.
 */
using Stockadia.Game.Arsenal;
using Stockadia.Game.Building;
using Stockadia.Game.Core;
using Stockadia.Game.Persistence;
using Stockadia.Game.Tests.Core;
using Stockadia.Platform;
using Stockadia.Platform.Storage;
using Vantor;

namespace Stockadia.Game.Tests.Persistence;

/// <summary>The run rig with a build grid, item templates, an armory and upgrade buttons around the saved run.</summary>
internal sealed class SaveRig : IDisposable
{
    /// <summary>
    /// Used when a test passes no templates. "Catapult" is deliberately not among them for the test
    /// of items that cannot be put back.
    /// </summary>
    public static readonly string[] TemplateNames = { "Barrier", "Turret" };

    /// <summary>
    /// The extra callback must run before beforeStart, because it creates the Grid, Items, Armory
    /// and Buttons that beforeStart hands to the save component. Until then those properties are
    /// null despite their non-nullable types.
    /// </summary>
    public SaveRig(IPreferenceStore prefs, string? dataFolder = null, bool continueRun = false, string[]? templates = null, int slots = 6)
    {
        var names = templates ?? TemplateNames;
        Templates = names.Select(n =>
        {
            // A template stays inactive so that it does not act as an item itself; Place switches
            // its copies on.
            var t = new Entity(n);
            t.SetActive(false);
            t.AddComponent<GameItem>(g => g.price = 10f);
            return t;
        }).ToList();
        Rig = new RunRig(prefs: prefs, withSave: true, dataFolder: dataFolder, extra: scene =>
        {
            Grid = scene.CreateEntity("GridDesign");
            for (int i = 0; i < slots; i++)
            {
                // Names are zero-padded, so six slots run from Slot_00 to Slot_05. A saved item
                // refers to its slot by this name, and the handmade record below depends on the
                // format.
                var slot = new Entity($"Slot_{i:00}") { LocalPosition = new System.Numerics.Vector3(i * 2.5f, 0, 4f) };
                slot.SetParent(Grid, false);
                slot.AddComponent<GridSlot>();
            }
            Items = scene.CreateEntity("Items");
            var arsenal = scene.CreateEntity("Arsenal");
            // Starting stocks, against which a restored amount can be told apart: a rifle at 45
            // must come from the save, not from this list.
            Armory = arsenal.AddComponent<Armory>(a => a._ArmorySlots = new List<Armory.ArmorySlot>
            {
                new(WEAPONS.SHOTGUN, 30), new(WEAPONS.RIFLE, 60), new(WEAPONS.ROCKET, 4),
            });
            Buttons = new List<UpButton>();
            // The order fixes the indexes the tests use: 0 is GUN, 1 is SHOTGUN and 2 is RIFLE.
            // Each gets four steps priced 10, 20, 30 and 40.
            foreach (var w in new[] { WEAPONS.GUN, WEAPONS.SHOTGUN, WEAPONS.RIFLE })
                Buttons.Add(scene.CreateEntity($"Up_{w}").AddComponent<UpButton>(b =>
                {
                    b.WEAPON_TYPE = w;
                    b.UpSteps = Enumerable.Range(1, 4).Select(k => new UpStep { BULLET_DAMAGE = k, UP_PRICE = 10 * k }).ToList();
                }));
        }, beforeStart: save =>
        {
            save.GridParent = Grid;
            save.ItemParent = Items;
            save.AmmoSystem = Armory;
            save.UP_BUTTONS = Buttons;
            // Gives null for an unknown name, which the restore reports as a missing template
            // instead of stopping.
            save.TemplateLookup = n => Templates.FirstOrDefault(t => t.Name == n);
        });
        // Must be set before the step, which consumes it. It is static, so it is written for a new
        // run too; otherwise a true left by an earlier rig could turn this run into a continued
        // one.
        SaveWave.SaveLoadStatus = continueRun;
        Rig.Host.Step();
    }

    public RunRig Rig { get; }
    public List<Entity> Templates { get; }
    public Entity Grid { get; private set; } = null!;
    public Entity Items { get; private set; } = null!;
    public Armory Armory { get; private set; } = null!;
    public List<UpButton> Buttons { get; private set; } = null!;
    public SaveWave Save => Rig.Save!;
    public GameManager Gm => Rig.Gm;

    /// <summary>
    /// The index is the child order, which is the creation order, so Slot(3) is the entity named
    /// Slot_03.
    /// </summary>
    public GridSlot Slot(int i) => Grid.Children[i].GetComponent<GridSlot>()!;

    /// <summary>Puts a copy of a template on a slot the way the build grid does.</summary>
    public Entity Place(int slot, string template, float yaw, int power = 5)
    {
        // Works on the slot directly and takes no coins from the wallet, so tests can state the
        // expected balance without counting purchases. The template must exist, as First throws
        // otherwise.
        var s = Slot(slot);
        var item = Stockadia.Platform.Templates.Create(Templates.First(t => t.Name == template), Items, s.Entity.Position, System.Numerics.Quaternion.Identity);
        // Layout reports this name, and a restored item is expected to carry the same one.
        item.Name = template;
        item.LocalEulerAngles = new System.Numerics.Vector3(0, yaw, 0);
        item.SetActive(true);
        s._GameItem = item;
        // The data name is upper case and the sprite name lower case, so a restore that mixes them
        // up with the template name shows in a comparison.
        s._SelectItemData = new ItemSetPriceData { Name = template.ToUpperInvariant(), SpriteName = template.ToLowerInvariant(), Power = power, Damage = 1.5f, PRC_1 = 40f, ItemInfo = template + " info" };
        return item;
    }

    /// <summary>What stands on the grid: (slot, template, yaw, item name, power).</summary>
    public List<(string Slot, string Item, float Yaw, string Name, int Power)> Layout() =>
        Grid.Children.Select(c => c.GetComponent<GridSlot>()!).Where(s => s.PlacedItem != null)
            .Select(s => (s.Entity.Name, s.PlacedItem!.Name, MathF.Round(s.PlacedItem.LocalEulerAngles.Y, 3), s._SelectItemData!.Name, s._SelectItemData.Power)).ToList();

    public void Dispose() => Rig.Dispose();
}

public class SaveWaveTests
{
    /// <summary>
    /// An empty string means that no run is stored.
    /// </summary>
    private static string Stored(IPreferenceStore p) => p.GetString(CloudKeys.KEY_SAVEDWAVE, "");

    [Fact]
    public void A_run_saved_after_a_wave_continues_at_the_next_wave_with_its_items_upgrades_ammunition_coins_and_totals()
    {
        var prefs = new MemoryPreferenceStore();
        List<(string, string, float, string, int)> layout;
        // The first rig is disposed before the second opens, so nothing but the store and static
        // state can carry the run over.
        using (var rig = new SaveRig(prefs))
        {
            Assert.Equal(1, rig.Gm.WaveNumber);
            rig.Gm.EndWave();                       // wave 1 cleared: saved before purchases
            // The fallback of -1 turns a failed decode into a failed comparison. The record
            // already names wave 2, the wave to play next.
            Assert.Equal(2, SavedRunCodec.TryDecode(Stored(prefs), out var early, out _) ? early!.WAVE : -1);
            // Everything from here on happens after the first save, so the values checked below
            // can only come from the second one, made by NextWave.
            rig.Rig.Wallet.AddCoin(250f);
            rig.Place(0, "Barrier", 90f);
            rig.Place(3, "Turret", 270f, power: 9);
            rig.Buttons[1].SetStep(2);
            rig.Buttons[2].SetStep(4);
            rig.Armory.Reduce(WEAPONS.RIFLE, 15);
            rig.Gm._WaveTotals.TotalDeadZombie = 11;
            rig.Gm._WaveTotals.TotalCoin = 6.5f;
            rig.Gm.NextWave();                      // saved again as the player leaves EDIT
            layout = rig.Layout();
        }

        using var next = new SaveRig(prefs, continueRun: true);
        // Continuing uses the flag up, so a later start is not taken for a continuation.
        Assert.False(SaveWave.SaveLoadStatus);
        Assert.True(next.Save.Continued);
        Assert.Equal(2, next.Gm.WaveNumber);         // the EDIT phase of wave 1 is not repeated
        Assert.Equal(GameModes.ATTACK, ModeSwicher.CurrentMode);
        Assert.Equal(250f, next.Rig.Wallet.GetCoin());
        Assert.Equal(layout, next.Layout());
        Assert.All(next.Items.Children, e => Assert.True(e.ActiveInHierarchy));
        // GUN was never upgraded and stays at 0; SHOTGUN was set to 2 and RIFLE to 4.
        Assert.Equal(new[] { 0, 2, 4 }, next.Buttons.Select(b => b.GetStep()));
        // The rifle began with 60 and lost 15, which leaves 45; the other two stocks are
        // untouched.
        Assert.Equal(new[] { 30, 45, 4 }, next.Armory._ArmorySlots.Select(s => s.DATA));
        // The run has reached the wave it takes up, as a run played in one sitting has once it starts it.
        Assert.Equal((11, 6.5f, 2), (next.Gm._WaveTotals.TotalDeadZombie, next.Gm._WaveTotals.TotalCoin, next.Gm._WaveTotals.TotalWaveCount));
        Assert.Equal(0, next.Rig.Log.Errors + next.Rig.Log.Warnings);
    }

    [Fact]
    public void A_run_continued_twice_restores_the_same_items_both_times()
    {
        var prefs = new MemoryPreferenceStore();
        using (var rig = new SaveRig(prefs))
        {
            // Items are placed between EndWave and NextWave, so only the save made by NextWave
            // contains them.
            rig.Gm.EndWave();
            rig.Place(1, "Turret", 45f);
            rig.Place(5, "Barrier", 180f);
            rig.Gm.NextWave();
        }
        List<(string, string, float, string, int)> first;
        using (var again = new SaveRig(prefs, continueRun: true))
        {
            first = again.Layout();
            // Plays on from wave 2 and saves again, so the third rig reads a record written from
            // restored items rather than placed ones.
            again.Gm.EndWave();
            again.Gm.NextWave();
        }
        using var third = new SaveRig(prefs, continueRun: true);
        // Guards the next comparison, which two empty layouts would also pass.
        Assert.Equal(2, first.Count);
        Assert.Equal(first, third.Layout());
        Assert.Equal(3, third.Gm.WaveNumber);
    }

    [Fact]
    public void Items_that_cannot_be_put_back_are_left_out_and_paid_back_while_the_rest_of_the_run_continues()
    {
        var dir = Directory.CreateTempSubdirectory("stockadia-save-").FullName;
        try
        {
            var prefs = new MemoryPreferenceStore();
            // Of the four items only the first fits. The second has no template, the third no
            // slot, and the fourth wants the slot the first has taken, so their order matters.
            var run = new SaveData.ListSave_SceneDesign { WAVE = 4, MyCase = 100f };
            run.save_SceneDesigns.Add(new SaveData.Save_SceneDesign { PrefName = "Barrier", GridName = "Slot_00", Name = "BARRIER", PRC_1 = 20f });
            run.save_SceneDesigns.Add(new SaveData.Save_SceneDesign { PrefName = "Catapult", GridName = "Slot_01", Name = "CATAPULT", PRC_1 = 30f });
            run.save_SceneDesigns.Add(new SaveData.Save_SceneDesign { PrefName = "Turret", GridName = "Slot_99", Name = "TURRET", PRC_1 = 50f });
            run.save_SceneDesigns.Add(new SaveData.Save_SceneDesign { PrefName = "Turret", GridName = "Slot_00", Name = "TURRET", PRC_1 = 5f });
            string text = SavedRunCodec.Encode(run);
            prefs.SetString(CloudKeys.KEY_SAVEDWAVE, text);

            // Declared inside the try block, so the rig is disposed before the finally block
            // deletes its folder.
            using var rig = new SaveRig(prefs, dataFolder: dir, continueRun: true);
            Assert.Equal(4, rig.Gm.WaveNumber);
            Assert.Equal(new[] { ("Slot_00", "Barrier") }, rig.Layout().Select(l => (l.Slot, l.Item)));
            // The saved 100 coins plus the PRC_1 of the three items left out: 30, 50 and 5,
            // together 185. The placed barrier's 20 is not paid back.
            Assert.Equal(100f + 30f + 50f + 5f, rig.Rig.Wallet.GetCoin());
            Assert.Equal(3, rig.Save.SkippedItems);
            var line = Assert.Single(rig.Rig.Log.Entries, e => e.Level == LogLevel.Warning).Message;
            Assert.Contains("\"Catapult\" on \"Slot_01\" (no such item template)", line);
            Assert.Contains("\"Turret\" on \"Slot_99\" (no such grid slot)", line);
            Assert.Contains("\"Turret\" on \"Slot_00\" (the slot is taken)", line);
            // The whole original text is kept even though the run continues, so the dropped items
            // can still be recovered from it.
            Assert.Equal(text, File.ReadAllText(Path.Combine(dir, SaveWave.RejectedFile)).Trim());
            // The next save stores what is really on the map.
            rig.Gm.EndWave();
            Assert.True(SavedRunCodec.TryDecode(Stored(prefs), out var saved, out _));
            Assert.Equal(new[] { "Barrier" }, saved!.save_SceneDesigns.Select(d => d.PrefName));
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Both texts must fail to decode, the first as base64 and the second as a stream that ends
    /// before any record of a run.
    /// </summary>
    [Theory]
    [InlineData("not base64 at all")]
    [InlineData("AAEAAAD/////AQAAAAAAAAAL")]   // a header and the end record: no record at all
    public void An_unreadable_saved_run_is_set_aside_with_one_error_line_and_a_new_run_starts(string text)
    {
        var dir = Directory.CreateTempSubdirectory("stockadia-save-").FullName;
        try
        {
            var prefs = new MemoryPreferenceStore();
            prefs.SetString(CloudKeys.KEY_SAVEDWAVE, text);
            using var rig = new SaveRig(prefs, dataFolder: dir, continueRun: true);
            Assert.False(rig.Save.Continued);
            Assert.Equal(1, rig.Gm.WaveNumber);
            // The start sound, played once, shows that a new run really began.
            Assert.Equal(1, rig.Rig.Plays(SFX.START_WAVE));
            Assert.Equal(0f, rig.Rig.Wallet.GetCoin());
            var line = Assert.Single(rig.Rig.Log.Entries, e => e.Level == LogLevel.Error).Message;
            Assert.StartsWith("Saved run rejected: ", line);
            Assert.Contains(SaveWave.RejectedFile, line);
            Assert.Equal(text, File.ReadAllText(Path.Combine(dir, SaveWave.RejectedFile)).Trim());
            // The bad text is removed from the store, so the next start does not meet it again.
            Assert.Equal("", Stored(prefs));
            Assert.NotEqual("", SaveWave.LastRejection);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Game_over_clears_the_saved_run_and_the_lifetime_kill_count_is_kept_across_runs()
    {
        var prefs = new MemoryPreferenceStore();
        using (var rig = new SaveRig(prefs))
        {
            // Waits for at least two living enemies, so that KillAll gives the count of 2 or more
            // expected below.
            rig.Rig.RunUntil(() => rig.Rig.Alive().Count >= 2, 10);
            rig.Rig.KillAll();
            rig.Gm.EndWave();
            Assert.True(SaveWave.HasUsableSave());
            rig.Gm.GameOver();
            Assert.Equal("", Stored(prefs));
            Assert.False(SaveWave.HasUsableSave());
            // Read after game over, so the comparison isolates the death announced next.
            int counted = rig.Rig.Kills.Current;
            Deaths.Announce(1f, default);      // after game over: not counted
            Assert.Equal(counted, rig.Rig.Kills.Current);
        }
        // Read once the rig is disposed, because the lifetime count is stored when the map is
        // left.
        int first = prefs.GetInt(CloudKeys.KEY_KILLCOUNT, 0);
        Assert.True(first >= 2, $"kills stored: {first}");
        using (var rig = new SaveRig(prefs))
        {
            rig.Rig.RunUntil(() => rig.Rig.Alive().Count >= 1, 10);
            rig.Rig.KillAll();
            // GetCount still gives the total from before this run, although kills have just been
            // added; Current is the one that moves during play.
            Assert.Equal(first, rig.Rig.Kills.GetCount());   // the stored count until the map is left
        }
        Assert.True(prefs.GetInt(CloudKeys.KEY_KILLCOUNT, 0) > first);
    }
}
