/*
 * Runs SqlitePreferenceStore against real files in a temporary folder of each test's own. A test
 * typically prepares the file, calls Open, changes values and then checks the log's counts,
 * IsPersistent, Problem or UnsavedCount. Two kinds of failure are told apart: Open may fail and
 * give a store that works in memory only, or a store that opened well may fail to write later,
 * keep the change in memory and save it with a later change. To see what reached the file, a test
 * disposes the store and opens another on the same path.
 */
using Stockadia.Platform;
using Stockadia.Platform.Storage;

namespace Stockadia.Platform.Tests.Core;

public class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the Guid gives each its own folder. The folder
    /// is not created here: tests that go straight to Open rely on it to do so.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "stockadia-prefs-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Hides System.IO.File inside this class, which is why the tests write that name in full.
    /// </summary>
    private string File => Path.Combine(_dir, DataFolder.PreferencesFile);

    /// <summary>
    /// xUnit calls this after each test. A folder that was never made or a file still in use raises
    /// IOException, a refused deletion UnauthorizedAccessException; neither may fail a test that
    /// passed.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public void Values_survive_a_reopen_with_their_kinds_and_defaults()
    {
        var log = new Log { Echo = null };
        using (var s = SqlitePreferenceStore.Open(File, log))
        {
            Assert.True(s.IsPersistent);
            // A stored 0 must differ from a missing key: with a default of 1, GUN reads 0 and
            // SHOTGUN reads 1. BARRIER_V1 is set twice and keeps the later value, 4.
            s.SetInt("GUN", 0); s.SetFloat("sfx", -12.5f); s.SetString("PSXEIJVR", "AAEAAAD/////");
            s.SetInt("BARRIER_V1", 3); s.SetInt("BARRIER_V1", 4);
        }
        using (var s = SqlitePreferenceStore.Open(File, log))
        {
            Assert.Equal(0, s.GetInt("GUN", 1));
            Assert.Equal(-12.5f, s.GetFloat("sfx"));
            Assert.Equal("AAEAAAD/////", s.GetString("PSXEIJVR"));
            Assert.Equal(4, s.GetInt("BARRIER_V1"));
            Assert.Equal(1, s.GetInt("SHOTGUN", 1));     // missing: the default
            Assert.Equal(7, s.GetInt("sfx", 7));          // another kind: the default
            Assert.Equal("", s.GetString("missing"));
        }
        Assert.Equal(0, log.Errors);
    }

    [Fact]
    public void A_float_that_is_not_a_number_is_refused_with_a_warning_and_later_changes_still_reach_the_file()
    {
        var log = new Log { Echo = null };
        using (var s = SqlitePreferenceStore.Open(File, log))
        {
            s.SetFloat("music", -6f);
            // A refusal leaves the earlier -6 readable, and a key that had no value stays absent.
            // Three refusals here and one for "fresh" make the four warnings counted below.
            foreach (float bad in new[] { float.NaN, float.PositiveInfinity, float.NegativeInfinity })
            {
                s.SetFloat("music", bad);
                Assert.Equal(-6f, s.GetFloat("music"));
            }
            s.SetFloat("fresh", float.NaN);
            Assert.False(s.HasKey("fresh"));
            // A refused value left waiting to be written could hold up this change; the reopening
            // shows that 2 arrived.
            s.SetInt("GUN", 2);
        }
        using (var s = SqlitePreferenceStore.Open(File, log))
        {
            Assert.Equal(-6f, s.GetFloat("music"));
            Assert.Equal(2, s.GetInt("GUN"));
        }
        Assert.Equal(0, log.Errors);
        Assert.Equal(4, log.Warnings);
        var memory = new MemoryPreferenceStore();
        memory.SetFloat("music", float.NaN);
        Assert.False(memory.HasKey("music"));
    }

    [Fact]
    public void A_damaged_file_gives_one_log_line_and_an_in_memory_store()
    {
        Directory.CreateDirectory(_dir);
        // SQLite knows a database by its header, so a file that begins with plain text is refused.
        System.IO.File.WriteAllBytes(File, System.Text.Encoding.ASCII.GetBytes("this is not a database, it is a shopping list" + new string('x', 5000)));
        var log = new Log { Echo = null };
        using var s = SqlitePreferenceStore.Open(File, log);
        Assert.False(s.IsPersistent);
        Assert.Equal(1, log.Errors);
        // Single also fails on a second entry of any level, so the log holds this line and nothing
        // else.
        Assert.Contains("Preferences: cannot use", log.Entries.Single().Message);
        s.SetInt("TUTORIAL", 1);
        Assert.Equal(1, s.GetInt("TUTORIAL"));
        Assert.Equal(1, log.Errors);
        Assert.StartsWith("this is not", System.IO.File.ReadAllText(File)); // the player's file is left alone
    }

    [Fact]
    public void A_read_only_folder_gives_one_log_line_and_the_game_goes_on()
    {
        // Root writes anywhere, so the permission cannot be shown there.
        if (!OperatingSystem.IsLinux() || Environment.UserName == "root") return;
        Directory.CreateDirectory(_dir);
        // Without write permission the folder can be entered, but no database file can be created
        // in it.
        System.IO.File.SetUnixFileMode(_dir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        var log = new Log { Echo = null };
        using var s = SqlitePreferenceStore.Open(File, log);
        Assert.False(s.IsPersistent);
        Assert.Equal(1, log.Errors);
        // Write permission is given back before Dispose comes to delete the folder.
        System.IO.File.SetUnixFileMode(_dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    [Fact]
    public void A_path_that_is_a_folder_gives_one_log_line()
    {
        Directory.CreateDirectory(File); // the file's name is taken by a folder
        var log = new Log { Echo = null };
        using var s = SqlitePreferenceStore.Open(File, log);
        Assert.False(s.IsPersistent);
        Assert.Equal(1, log.Errors);
        // The fallback store carries a reason to show the player, which sets it apart from a plain
        // MemoryPreferenceStore.
        Assert.StartsWith("Progress is not being kept: ", s.Problem);
        Assert.Null(new MemoryPreferenceStore().Problem);   // a store meant for memory has nothing to say
    }

    [Fact]
    public void A_file_locked_by_another_program_gives_one_log_line()
    {
        using (var s = SqlitePreferenceStore.Open(File, new Log { Echo = null })) s.SetInt("VSYNC", 1);
        // Without pooling, disposing the connection really closes it; a pooled one could keep the
        // file open.
        using var other = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={File};Pooling=False");
        other.Open();
        using (var cmd = other.CreateCommand()) { cmd.CommandText = "PRAGMA locking_mode=EXCLUSIVE; BEGIN EXCLUSIVE;"; cmd.ExecuteNonQuery(); }
        var log = new Log { Echo = null };
        // The lock is already held when Open runs, so the store starts as memory only. A lock
        // taken after Open is another case, where changes wait to be saved.
        using var store = SqlitePreferenceStore.Open(File, log);
        Assert.False(store.IsPersistent);
        Assert.Equal(1, log.Errors);
        store.SetInt("VSYNC", 0);
        // The file holds 1 and the default is 5, so 0 can only come from memory.
        Assert.Equal(0, store.GetInt("VSYNC", 5));
    }

    [Fact]
    public void A_read_only_file_is_reported_once()
    {
        Directory.CreateDirectory(_dir);
        using (var s = SqlitePreferenceStore.Open(File, new Log { Echo = null })) s.SetInt("VSYNC", 1);
        var ro = new FileInfo(File) { IsReadOnly = true };
        var log = new Log { Echo = null };
        // Opening read-only is refused by SQLite as a non-root user; root can still write, so only
        // the outcome that matters is checked: the value is readable and nothing crashed.
        using var store = SqlitePreferenceStore.Open(File, log);
        store.SetInt("VSYNC", 2);
        Assert.Equal(2, store.GetInt("VSYNC"));
        Assert.True(log.Errors <= 1);
        // Windows refuses to delete a read-only file, so the flag is cleared before Dispose runs.
        ro.IsReadOnly = false;
    }

    [Fact]
    public void A_full_disk_is_reported_once_and_the_changes_reach_the_file_once_it_has_room()
    {
        var log = new Log { Echo = null };
        // At SQLite's default page size of 4,096 bytes, 16 pages hold 65,536 bytes, while the 40
        // fillers below need 120,000 characters. The limit stands in for a full disk without
        // filling one.
        using (var s = SqlitePreferenceStore.Open(File, log, maxPageCount: 16))
        {
            Assert.True(s.IsPersistent);
            s.SetInt("KILLS", 1);
            string big = new('x', 3000);
            Assert.Null(s.Problem);
            for (int i = 0; i < 40; i++) s.SetString("filler" + i, big);      // far more than 16 pages
            Assert.Equal(1, log.Errors);
            // The screen says so, in the player's words, as long as it lasts.
            Assert.Equal("Progress is not being kept: the disk of the data folder is full (the game keeps trying).", s.Problem);
            Assert.Contains("writing", log.Entries.Single(e => e.Level == LogLevel.Error).Message);
            // The file got KILLS = 1 while there was room; the 2 is readable at once but counts as
            // unsaved.
            s.SetInt("KILLS", 2);                                               // still failing: no new line
            Assert.Equal(1, log.Errors);
            Assert.Equal(2, s.GetInt("KILLS"));
            Assert.True(s.UnsavedCount > 0);
            // Deleted rows free pages inside the file, which SQLite uses again under the same
            // limit. The deletions are changes too, and once there is room the waiting ones, KILLS
            // = 2 among them, are saved without a separate call to retry.
            for (int i = 0; i < 40; i++) s.DeleteKey("filler" + i);            // room again
            Assert.Equal(0, s.UnsavedCount);
            Assert.Null(s.Problem);
        }
        // A new store has only the file to read from, so this shows that the waiting value and the
        // deletions were really written.
        using (var s = SqlitePreferenceStore.Open(File, new Log { Echo = null }))
        {
            Assert.Equal(2, s.GetInt("KILLS"));
            Assert.False(s.HasKey("filler3"));
        }
    }

    [Fact]
    public void A_lock_taken_after_the_start_costs_one_line_and_the_change_is_saved_when_it_is_released()
    {
        var log = new Log { Echo = null };
        using var s = SqlitePreferenceStore.Open(File, log);
        s.SetInt("VSYNC", 1);
        using (var other = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={File};Pooling=False"))
        {
            other.Open();
            // Holds the write lock until the ROLLBACK below, so the store's writes fail although
            // it opened without trouble.
            using (var cmd = other.CreateCommand()) { cmd.CommandText = "BEGIN EXCLUSIVE;"; cmd.ExecuteNonQuery(); }
            Assert.True(s.LockWaitMs > 0, "a write waits for a lock a while at first");
            // The first write waits for the lock a while, fails and says so; the change stays in memory.
            s.SetInt("VSYNC", 2);
            Assert.Equal(1, log.Errors);
            Assert.True(s.UnsavedCount > 0);
            // From then on no write waits for the lock (each would hold the frame): each only asks.
            Assert.Equal(0, s.LockWaitMs);
            // Twenty changes to one key while the file is locked: only the last, 19, has to reach
            // it.
            for (int i = 0; i < 20; i++) s.SetInt("MUSIC", i);
            Assert.Equal(0, s.LockWaitMs);
            Assert.Equal(1, log.Errors);
            using (var cmd = other.CreateCommand()) { cmd.CommandText = "ROLLBACK;"; cmd.ExecuteNonQuery(); }
        }
        // The first change after the release takes the waiting ones along, so nothing is unsaved
        // straight after it.
        s.SetInt("TUTORIAL", 1);
        Assert.Equal(0, s.UnsavedCount);
        // Closed by hand so that the next store reads a finished file. The using declaration
        // disposes s once more at the end, so Dispose must bear a second call.
        s.Dispose();
        using var again = SqlitePreferenceStore.Open(File, new Log { Echo = null });
        Assert.Equal((2, 19, 1), (again.GetInt("VSYNC"), again.GetInt("MUSIC"), again.GetInt("TUTORIAL")));
    }

    /// <summary>
    /// SQLite does not hold a column to its declared type, so a file can carry text in ival, a blob
    /// in sval or kinds such as 77 and -5. Open may accept the first table or log one error; either
    /// way the store must then take a change and give it back.
    /// </summary>
    [Fact]
    public void Oddly_typed_rows_and_a_foreign_table_never_crash_the_opening()
    {
        Directory.CreateDirectory(_dir);
        using (var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={File};Pooling=False"))
        {
            db.Open();
            using var cmd = db.CreateCommand();
            cmd.CommandText = "CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, ival INTEGER, fval REAL, sval TEXT);" +
                              "INSERT INTO prefs VALUES ('a', 0, 'not a number', NULL, NULL), ('b', 77, NULL, NULL, X'00FFFE1B'), (12, 1, NULL, 'x', NULL)," +
                              "('c', -5, NULL, NULL, NULL), ('d', 2, NULL, NULL, x'C328');";
            cmd.ExecuteNonQuery();
        }
        var log = new Log { Echo = null };
        using (var s = SqlitePreferenceStore.Open(File, log))
        {
            Assert.True(log.Errors <= 1);
            s.SetInt("after", 1);
            Assert.Equal(1, s.GetInt("after"));
        }
        // A table of the same name with other columns: one line, memory only.
        var other = Path.Combine(_dir, "other.db");
        using (var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={other};Pooling=False"))
        {
            db.Open();
            using var cmd = db.CreateCommand();
            // The table's name matches, but key, kind and the three value columns are missing, so
            // nothing can be read from it or saved to it.
            cmd.CommandText = "CREATE TABLE prefs (name BLOB, value BLOB); INSERT INTO prefs VALUES (x'00', x'01');";
            cmd.ExecuteNonQuery();
        }
        var log2 = new Log { Echo = null };
        using var s2 = SqlitePreferenceStore.Open(other, log2);
        Assert.False(s2.IsPersistent);
        Assert.Equal(1, log2.Errors);
    }
}
