using System.Diagnostics;
using System.Globalization;
using Stockadia.Game.Arsenal;
using Stockadia.Game.Building;
using Stockadia.Game.Core;
using Stockadia.Game.Persistence;
using Stockadia.Game.Scenes;
using Stockadia.Platform;
using Stockadia.Platform.Hosting;
using Stockadia.Platform.Storage;
using Vantor;

/// <summary>
/// Saving and continuing a full run on the real play map with the real SQLite store: every grid slot
/// (40) holds an item, six ammunition slots, every upgrade button on a step. A save is timed as the
/// frame thread sees it (record, encoding and the store's write); a load as the play map being built
/// and the saved run restored into it, up to the first playable frame (the loading screen's own
/// pauses are not counted).
/// </summary>
internal static class SaveBench
{
    private const int Saves = 300;
    private const int Loads = 15;

    public static System.CommandLine.Command Command() => BenchArgs.Command("save",
        "Saves and continues of a full run through the real SQLite store.", [], _ => Run());

    public static int Run()
    {
        var dir = Directory.CreateTempSubdirectory("stockadia-savebench-").FullName;
        try { return Measure(dir); }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    private static int Measure(string dir)
    {
        var log = new Log { Echo = Console.Error, EchoLevel = LogLevel.Warning };
        var prefs = SqlitePreferenceStore.Open(Path.Combine(dir, DataFolder.PreferencesFile), log);
        var rt = GameScenes.CreateRuntime(1, prefs, log, dataFolder: dir);
        rt.Scenes.Load(GameScenes.ReleaseMAP02);
        var host = new HeadlessHost(rt) { RecordTimings = false };
        host.RunFrames(2);

        var save = SaveWave.API!;
        var editor = EditorManager.API!;
        // The map's own items, put on every slot through the editor's restore path (no charge).
        var kinds = new[] { XGUITypes.GameItems.BARRIER_V1, XGUITypes.GameItems.TURRET_GUN, XGUITypes.GameItems.MINE, XGUITypes.GameItems.DOOR_V1 };
        int slots = 0;
        foreach (var slotEntity in save.GridParent!.Children)
        {
            if (slotEntity.GetComponent<GridSlot>() == null) continue;
            var name = ItemTemplates.TemplateName(kinds[slots % kinds.Length]);
            if (editor.RestoreItem(slotEntity.Name, name, 90f * (slots % 4)) == null)
            {
                Console.Error.WriteLine($"save: could not put {name} on {slotEntity.Name}");
                return 1;
            }
            slots++;
        }
        var armory = save.AmmoSystem!;
        foreach (var w in new[] { WEAPONS.SHOTGUN, WEAPONS.SNIPER, WEAPONS.RIFLE, WEAPONS.ROCKET, WEAPONS.MACHINEGUN, WEAPONS.MINE })
            if (!armory._ArmorySlots.Exists(s => s.WEAPONS_TYPE == w)) armory._ArmorySlots.Add(new Armory.ArmorySlot(w, 40));
        foreach (var b in save.UP_BUTTONS) b.SetStep(2);
        CaseSystem.API!.AddCoin(1234.5f);

        // Saves, as the wave director asks for them (warm-up first).
        for (int i = 0; i < 20; i++) save.SaveScene();
        var saveMs = new List<double>(Saves);
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Saves; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            save.SaveScene();
            saveMs.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        double bytesPerSave = (GC.GetAllocatedBytesForCurrentThread() - alloc0) / (double)Saves;
        string text = prefs.GetString(CloudKeys.KEY_SAVEDWAVE, "");
        int streamBytes = Convert.FromBase64String(text).Length;
        if (!SavedRunCodec.TryDecode(text, out var check, out var why) || check.save_SceneDesigns.Count != slots)
        {
            Console.Error.WriteLine($"save: the stored record does not read back ({why})");
            return 1;
        }

        // Continue: build the map with the flag set and run its first frame, where the restore happens.
        var loadMs = new List<double>(Loads);
        var decodeMs = new List<double>(Loads);
        for (int i = 0; i < Loads + 2; i++)
        {
            long d0 = Stopwatch.GetTimestamp();
            SavedRunCodec.TryDecode(text, out _, out _);
            double decode = Stopwatch.GetElapsedTime(d0).TotalMilliseconds;
            SaveWave.SaveLoadStatus = true;
            long t0 = Stopwatch.GetTimestamp();
            rt.Scenes.Load(GameScenes.ReleaseMAP02);
            host.Step();
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            var restored = SaveWave.API!;
            if (!restored.Continued || restored.GridParent!.Children.Count(c => c.GetComponent<GridSlot>()?.PlacedItem != null) != slots)
            {
                Console.Error.WriteLine("save: the continued map does not hold the saved items");
                return 1;
            }
            if (i >= 2) { loadMs.Add(ms); decodeMs.Add(decode); }
        }
        host.Dispose();

        double Median(List<double> v) => Timings.Percentile(v, 50);
        string F(double v) => v.ToString("F4", CultureInfo.InvariantCulture);
        Console.WriteLine($"save: p90 {F(Timings.Percentile(saveMs, 90))} p99 {F(Timings.Percentile(saveMs, 99))} ms; over 1 ms: {saveMs.Count(v => v > 1)} of {Saves}");
        Console.WriteLine($"save: {slots} items, {streamBytes} bytes ({text.Length} chars); save median {F(Median(saveMs))} ms, max {F(saveMs.Max())} ms, " +
                          $"{bytesPerSave:F0} B allocated per save; decode median {F(Median(decodeMs))} ms; map + restore median {F(Median(loadMs))} ms");
        Console.WriteLine($"{{\"bench\":\"save\",\"bytes\":{streamBytes},\"saveMsMedian\":{F(Median(saveMs))},\"loadMsMedian\":{F(Median(loadMs))}," +
                          $"\"frameThreadMsMax\":{F(saveMs.Max())},\"saveMsP99\":{F(Timings.Percentile(saveMs, 99))},\"decodeMsMedian\":{F(Median(decodeMs))},\"items\":{slots}}}");
        return 0;
    }
}
