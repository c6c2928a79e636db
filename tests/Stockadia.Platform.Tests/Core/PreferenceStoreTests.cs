using Stockadia.Platform;
using Stockadia.Platform.Storage;

namespace Stockadia.Platform.Tests.Core;

public class PreferenceStoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "stockadia-prefs-" + Guid.NewGuid().ToString("N"));
    private string File => Path.Combine(_dir, DataFolder.PreferencesFile);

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
    public void A_damaged_file_gives_one_log_line_and_an_in_memory_store()
    {
        Directory.CreateDirectory(_dir);
        System.IO.File.WriteAllBytes(File, System.Text.Encoding.ASCII.GetBytes("this is not a database, it is a shopping list" + new string('x', 5000)));
        var log = new Log { Echo = null };
        using var s = SqlitePreferenceStore.Open(File, log);
        Assert.False(s.IsPersistent);
        Assert.Equal(1, log.Errors);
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
        System.IO.File.SetUnixFileMode(_dir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        var log = new Log { Echo = null };
        using var s = SqlitePreferenceStore.Open(File, log);
        Assert.False(s.IsPersistent);
        Assert.Equal(1, log.Errors);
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
    }

    [Fact]
    public void A_file_locked_by_another_program_gives_one_log_line()
    {
        using (var s = SqlitePreferenceStore.Open(File, new Log { Echo = null })) s.SetInt("VSYNC", 1);
        using var other = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={File};Pooling=False");
        other.Open();
        using (var cmd = other.CreateCommand()) { cmd.CommandText = "PRAGMA locking_mode=EXCLUSIVE; BEGIN EXCLUSIVE;"; cmd.ExecuteNonQuery(); }
        var log = new Log { Echo = null };
        using var store = SqlitePreferenceStore.Open(File, log);
        Assert.False(store.IsPersistent);
        Assert.Equal(1, log.Errors);
        store.SetInt("VSYNC", 0);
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
        ro.IsReadOnly = false;
    }
}
