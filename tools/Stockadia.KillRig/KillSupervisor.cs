using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;
using Stockadia.Game.Core;
using Stockadia.Game.Flow;
using Stockadia.Game.Map;
using Stockadia.Game.Persistence;
using Stockadia.Game.Scenes;
using Stockadia.Platform;
using Stockadia.Platform.Hosting;
using Stockadia.Platform.Input;
using Stockadia.Platform.Storage;

namespace Stockadia.KillRig;

/// <summary>
/// Kills the game while it saves. A child process plays the real map headless on a SQLite preference
/// store, continuing the saved run when there is one and saving at every wave boundary; before each
/// save it notes the record's hash in a journal (flushed to disk). The supervisor sends it SIGKILL at a
/// random moment once saving is under way, then opens the store: PRAGMA integrity_check must say ok,
/// and the stored run must decode and be either the record of the last save begun or the one before
/// it (the newest that is known to have been written). Anything older is lost; a store that fails its
/// check or a run that does not decode is corrupt. Several lanes run side by side, each on its own data
/// folder. The kill benchmark and the kill test both drive it; this project is also the child process
/// it starts and kills.
/// </summary>
public static class KillSupervisor
{
    private const string Journal = "saves.journal";

    public sealed record Result(int Kills, int Lost, int Corrupt, int NewRecord, int OldRecord, int Saves, List<string> Problems);

    /// <summary>Runs <paramref name="kills"/> kill rounds over <paramref name="lanes"/> data folders under <paramref name="root"/>.</summary>
    public static Result Supervise(int kills, int lanes, string root, Action<string>? progress = null)
    {
        Directory.CreateDirectory(root);
        var results = new Result[lanes];
        Parallel.For(0, lanes, new ParallelOptions { MaxDegreeOfParallelism = lanes }, lane =>
        {
            int mine = kills / lanes + (lane < kills % lanes ? 1 : 0);
            results[lane] = Lane(Path.Combine(root, "lane" + lane), mine, lane, progress);
        });
        try { Directory.Delete(root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        return new Result(results.Sum(r => r.Kills), results.Sum(r => r.Lost), results.Sum(r => r.Corrupt), results.Sum(r => r.NewRecord),
            results.Sum(r => r.OldRecord), results.Sum(r => r.Saves), results.SelectMany(r => r.Problems).ToList());
    }

    private static Result Lane(string dir, int kills, int lane, Action<string>? progress)
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        Directory.CreateDirectory(dir);
        var rnd = new Random(1000 + lane);
        string journal = Path.Combine(dir, Journal), db = Path.Combine(dir, DataFolder.PreferencesFile);
        string? stored = null;        // hash of the record in the store before this round
        int lost = 0, corrupt = 0, fresh = 0, old = 0, saves = 0, done = 0;
        var problems = new List<string>();
        for (int k = 0; k < kills; k++)
        {
            int before = File.Exists(journal) ? File.ReadAllLines(journal).Length : 0;
            using (var child = StartChild(dir, 1 + k))
            {
                // Wait for the first save of this child, then kill at a random moment of its saving.
                var sw = Stopwatch.StartNew();
                while (sw.ElapsedMilliseconds < 60_000 && !child.HasExited && Lines(journal) <= before) Thread.Sleep(2);
                Thread.Sleep(rnd.Next(0, 400));
                if (!child.HasExited) child.Kill();
                child.WaitForExit();
                if (child.ExitCode != 137 && child.ExitCode != -1 && Lines(journal) <= before)
                    problems.Add($"lane {lane} round {k}: the child ended with {child.ExitCode} before saving: {SafeText.Printable(child.StandardError.ReadToEnd(), 300)}");
            }
            var intents = File.Exists(journal) ? File.ReadAllLines(journal).Skip(before).ToList() : new List<string>();
            saves += intents.Count;
            done++;
            var (ok, hash, why) = Inspect(db);
            if (!ok) { corrupt++; problems.Add($"lane {lane} round {k}: {why}"); stored = hash; continue; }
            // The last save begun may or may not have been written; the one before it was.
            string? newest = intents.Count > 0 ? intents[^1] : null;
            string? known = intents.Count > 1 ? intents[^2] : stored;
            if (hash == newest && newest != null) fresh++;
            else if (hash == known) old++;
            else { lost++; problems.Add($"lane {lane} round {k}: the store holds {Short(hash)}, neither the newest record {Short(newest)} nor the one before {Short(known)}"); }
            stored = hash;
            if (progress != null && (k + 1) % 100 == 0) progress($"lane {lane}: {k + 1} kills, {lost} lost, {corrupt} corrupt");
        }
        return new Result(done, lost, corrupt, fresh, old, saves, problems);
    }

    private static string Short(string? h) => h == null ? "(none)" : h[..12];

    private static int Lines(string path)
    {
        try { return File.Exists(path) ? File.ReadAllLines(path).Length : 0; }
        catch (IOException) { return 0; }
    }

    /// <summary>The store's integrity and the hash of the saved run it holds (null when none).</summary>
    private static (bool ok, string? hash, string why) Inspect(string db)
    {
        if (!File.Exists(db)) return (true, null, "");
        try
        {
            using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = db, Pooling = false }.ToString());
            c.Open();
            using (var cmd = c.CreateCommand())
            {
                cmd.CommandText = "PRAGMA integrity_check;";
                var res = cmd.ExecuteScalar() as string;
                if (res != "ok") return (false, null, $"integrity_check says {SafeText.Quote(res)}");
            }
            string? text;
            using (var cmd = c.CreateCommand())
            {
                cmd.CommandText = "SELECT sval FROM prefs WHERE key = $k;";
                cmd.Parameters.AddWithValue("$k", CloudKeys.KEY_SAVEDWAVE);
                text = cmd.ExecuteScalar() as string;
            }
            if (string.IsNullOrEmpty(text)) return (true, null, "");
            if (!SavedRunCodec.TryDecode(text, out _, out var reason)) return (false, Hash(text), "the stored run does not decode: " + reason);
            return (true, Hash(text), "");
        }
        catch (SqliteException ex) { return (false, null, "the store cannot be opened: " + ex.Message); }
    }

    public static string Hash(string text) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text)));

    private static Process StartChild(string dir, int seed)
    {
        string self = typeof(KillSupervisor).Assembly.Location;
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add(self);
        psi.ArgumentList.Add(dir);
        psi.ArgumentList.Add(seed.ToString(CultureInfo.InvariantCulture));
        var p = Process.Start(psi)!;
        p.StandardOutput.ReadToEndAsync();
        return p;
    }

    /// <summary>The child: the real map on the folder's store, continuing its saved run, saving at every wave boundary until killed.</summary>
    public static int Child(string[] args)
    {
        if (args.Length != 2) { Console.Error.WriteLine("usage: Stockadia.KillRig DATA_DIR SEED"); return 2; }
        string dir = args[0];
        int seed = int.Parse(args[1], CultureInfo.InvariantCulture);
        var log = new Log { Echo = null };
        using var store = new JournalledStore(SqlitePreferenceStore.Open(Path.Combine(dir, DataFolder.PreferencesFile), log), Path.Combine(dir, Journal));
        var rt = GameScenes.CreateRuntime(seed, store, log, dataFolder: dir);
        // The developer hit key clears the waves quickly: a developer session, as `--dev` starts one.
        rt.DevMode = true;
        TestSwitches.KeepHeroAlive = true;
        rt.InputSource = new QuickWaves(new AutoPlayer(seed) { BuildPause = 0.1f });
        SaveWave.SaveLoadStatus = SaveWave.HasUsableSave();
        rt.Scenes.Load(GameScenes.ReleaseMAP02);
        using var host = new HeadlessHost(rt) { RecordTimings = false };
        for (int i = 0; i < 60 * 3600; i++) host.Step();
        return 0;
    }

    /// <summary>The bot with the developer key, so waves (and their saves) come quickly.</summary>
    private sealed class QuickWaves(AutoPlayer bot) : IInputSource
    {
        public void Fill(InputState s, Runtime rt)
        {
            bot.Fill(s, rt);
            if ((RunStats.ZombiesAlive ?? 0) > 0 && rt.Clock.FrameCount % 4 == 0) s.Pressed.Add(HelpOverlay.DebugDamageAction);
            if (MapDebug.API is { } d) d.DebugDamage = 1e6f;
        }
    }

    /// <summary>Notes the hash of every saved run in the journal, flushed to disk, before the store writes it.</summary>
    private sealed class JournalledStore(SqlitePreferenceStore inner, string journal) : IPreferenceStore, IDisposable
    {
        private readonly FileStream _j = new(journal, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);

        public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);
        public float GetFloat(string key, float defaultValue = 0f) => inner.GetFloat(key, defaultValue);
        public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);
        public void SetInt(string key, int value) => inner.SetInt(key, value);
        public void SetFloat(string key, float value) => inner.SetFloat(key, value);
        public void SetString(string key, string value)
        {
            if (key == CloudKeys.KEY_SAVEDWAVE && value.Length > 0)
            {
                var line = Encoding.ASCII.GetBytes(Hash(value) + "\n");
                _j.Write(line);
                _j.Flush(flushToDisk: true);
            }
            inner.SetString(key, value);
        }
        public bool HasKey(string key) => inner.HasKey(key);
        public void DeleteKey(string key) => inner.DeleteKey(key);
        public bool IsPersistent => inner.IsPersistent;
        public void Dispose() { _j.Dispose(); inner.Dispose(); }
    }
}
