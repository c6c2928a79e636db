using Stockadia.Game.Arsenal;
using Stockadia.Game.Core;
using Stockadia.Game.Persistence;
using Stockadia.Platform;
using Stockadia.Platform.Storage;
using Vantor;

// Saves a full run (40 items) through the game's own save path over and over, printing the number of
// every save that has returned, until it is killed. The record of save n has WAVE = n and n coins.
if (args.Length < 1) { Console.Error.WriteLine("usage: Stockadia.SaveChild DATA_DIR [MAX_SAVES]"); return 2; }
int max = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : int.MaxValue;
var log = new Log { Echo = Console.Error, EchoLevel = LogLevel.Warning };
using var store = SqlitePreferenceStore.Open(Path.Combine(args[0], DataFolder.PreferencesFile), log);
if (!store.IsPersistent) return 3;
using var rt = new Runtime(new RuntimeOptions { Preferences = store, Log = log, DataFolder = args[0] });

var run = new SaveData.ListSave_SceneDesign { _WaveTotals = new WaveTotals { TotalDeadZombie = 99, TotalCoin = 12.5f, TotalWaveCount = 7 } };
for (int i = 0; i < 40; i++)
    run.save_SceneDesigns.Add(new SaveData.Save_SceneDesign
    {
        PrefName = "Barrier",
        RotateAngle = 90f * (i % 4),
        GridName = $"Slot_{i:00}",
        Name = "BARRIER",
        SpriteName = "barrier",
        Power = 100,
        Damage = 1f,
        PRC_1 = 25f,
        ItemInfo = "Holds them back for a while.",
    });
foreach (var w in new[] { WEAPONS.SHOTGUN, WEAPONS.SNIPER, WEAPONS.RIFLE, WEAPONS.ROCKET, WEAPONS.MACHINEGUN, WEAPONS.MINE })
    run.WaveAmmo.Add(new Armory.ArmorySlot(w, 50));
foreach (var w in Enum.GetValues<WEAPONS>())
    run.WUpSystem.Add(new SaveData.UpgradeWeaponSaved { WEAPONS_TYPE = w, UpgradeStep = 2 });

var stdout = Console.Out;
for (int n = 1; n <= max; n++)
{
    run.WAVE = n;
    run.MyCase = n;
    SaveWave.Store(run);
    stdout.WriteLine(n);
    stdout.Flush();
}
return 0;
