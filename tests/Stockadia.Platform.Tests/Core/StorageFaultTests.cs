/*
 * Exercises the preference store and the atomic file writer on real files under conditions where
 * writing fails or would damage something else. Each test works in its own temporary folder, which
 * the constructor creates and Dispose removes. The store tests open a file, check whether it
 * reports itself persistent, and confirm that settings still work from memory when it does not.
 * Some conditions need Linux tools or root rights; where these are missing, the test returns early
 * and so passes without checking anything.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using Stockadia.Platform;
using Stockadia.Platform.Storage;

namespace Stockadia.Platform.Tests.Core;

/// <summary>The data folder's files in hostile or failing places: foreign files, read-only folders, a full disk, planted links.</summary>
public class StorageFaultTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the random name gives every test a
    /// folder of its own.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "stockadia-storage-" + Guid.NewGuid().ToString("N"));
    private string PrefsFile => Path.Combine(_dir, DataFolder.PreferencesFile);

    public StorageFaultTests() => Directory.CreateDirectory(_dir);

    /// <summary>
    /// The immutable flags have to go first, since neither a flagged file nor the contents of a
    /// flagged folder can be deleted, even by root. Where no flag was set or chattr does not exist,
    /// the calls do no harm. A failed delete is swallowed so that clean-up cannot fail a test.
    /// </summary>
    public void Dispose()
    {
        Run("chattr", "-i", PrefsFile);
        Run("chattr", "-i", _dir);
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Returns true only when the program started and exited with code 0. A program that cannot be
    /// started raises Win32Exception, which becomes false, so callers can treat a missing tool like
    /// a refused operation.
    /// </summary>
    private static bool Run(string program, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    private static byte[] Digest(string path) => SHA256.HashData(File.ReadAllBytes(path));

    [Fact]
    public void A_foreign_SQLite_file_of_that_name_is_left_exactly_as_it_is_with_one_line()
    {
        // Pooling is off so that disposing the connection really closes the file before its digest
        // is taken.
        using (var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={PrefsFile};Pooling=False"))
        {
            db.Open();
            using var cmd = db.CreateCommand();
            // The DELETE journal mode leaves no write-ahead files behind, which the check for a
            // single file in the folder depends on.
            cmd.CommandText = "PRAGMA journal_mode=DELETE; CREATE TABLE notes (id INTEGER PRIMARY KEY, body TEXT); INSERT INTO notes (body) VALUES ('mine');";
            cmd.ExecuteNonQuery();
        }
        var before = Digest(PrefsFile);
        var log = new Log { Echo = null };
        using (var s = SqlitePreferenceStore.Open(PrefsFile, log))
        {
            Assert.False(s.IsPersistent);
            s.SetInt("MUSIC", 3);
            Assert.Equal(3, s.GetInt("MUSIC"));
        }
        Assert.Equal(1, log.Errors);
        Assert.Contains(log.Entries, e => e.Message.Contains("is not this game's preference file", StringComparison.Ordinal));
        // The equal digest shows that not one byte changed, and the folder listing after it that
        // opening the store left no journal or other side file.
        Assert.Equal(before, Digest(PrefsFile));
        Assert.Equal(new[] { DataFolder.PreferencesFile }, Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    [Fact]
    public void A_read_only_folder_still_gives_the_stored_settings_and_saved_run()
    {
        using (var s = SqlitePreferenceStore.Open(PrefsFile, new Log { Echo = null }))
        {
            s.SetString("SAVEDWAVE", "a saved run");
            s.SetInt("MUSIC", 4);
        }
        // Root writes through mode bits: the immutable flag makes the folder and the file read-only for it too.
        bool root = Environment.UserName == "root";
        // Root goes on only if both flags could be set, and other users only on Linux, where mode
        // bits are enough. If just the first chattr works, Dispose clears that flag.
        if (root ? !(Run("chattr", "+i", PrefsFile) && Run("chattr", "+i", _dir)) : !OperatingSystem.IsLinux())
            return; // no way to make the folder read-only on this machine
        if (!root && OperatingSystem.IsLinux())
        {
            File.SetUnixFileMode(PrefsFile, UnixFileMode.UserRead);
            // The execute bit stays on the folder because without it the file inside could not be
            // opened even for reading.
            File.SetUnixFileMode(_dir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        }
        try
        {
            var log = new Log { Echo = null };
            using var s = SqlitePreferenceStore.Open(PrefsFile, log);
            Assert.False(s.IsPersistent);
            Assert.Equal("a saved run", s.GetString("SAVEDWAVE"));
            Assert.Equal(4, s.GetInt("MUSIC"));
            Assert.Contains(log.Entries, e => e.Message.StartsWith("Preferences: cannot write", StringComparison.Ordinal) && e.Message.Contains("settings are read", StringComparison.Ordinal));
            s.SetInt("MUSIC", 9); // in memory only
            Assert.Equal(9, s.GetInt("MUSIC"));
        }
        finally
        {
            // Restored even after a failed assertion, or the folder could not be deleted. The
            // store is declared inside the try, so it is already closed here.
            if (root) { Run("chattr", "-i", _dir); Run("chattr", "-i", PrefsFile); }
            else if (OperatingSystem.IsLinux())
            {
                File.SetUnixFileMode(_dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
                File.SetUnixFileMode(PrefsFile, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            }
        }
    }

    [Fact]
    public void A_disk_full_at_start_keeps_the_changes_in_memory_and_saves_them_once_space_returns()
    {
        // A tiny file system of its own, filled up before the game starts.
        string mount = Path.Combine(_dir, "small");
        Directory.CreateDirectory(mount);
        if (Environment.UserName != "root" || !Run("mount", "-t", "tmpfs", "-o", "size=128k", "tmpfs", mount))
            return; // a small file system cannot be mounted here (needs root)
        try
        {
            string filler = Path.Combine(mount, "filler");
            // 1 MiB cannot fit into the 128 KiB file system, so the IOException is the expected
            // outcome and is ignored.
            try { File.WriteAllBytes(filler, new byte[1024 * 1024]); } catch (IOException) { }
            string prefs = Path.Combine(mount, DataFolder.PreferencesFile);
            var log = new Log { Echo = null };
            using (var s = SqlitePreferenceStore.Open(prefs, log))
            {
                Assert.False(s.IsPersistent);
                Assert.Contains(log.Entries, e => e.Message.Contains("once it takes writes again", StringComparison.Ordinal));
                // Set while the disk is full, so at this point the value lives in memory only; the
                // reopened store at the end must still find it on disk.
                s.SetString("SAVEDWAVE", "wave 3");
                File.Delete(filler); // space returns
                Thread.Sleep(1100);  // the file is tried again at most once a second
                // This write comes after the retry interval and makes the store try the file
                // again. It has to bring the earlier SAVEDWAVE along with its own value.
                s.SetInt("MUSIC", 2);
                Assert.True(s.IsPersistent);
                Assert.Contains(log.Entries, e => e.Message.Contains("takes writes again", StringComparison.Ordinal) && e.Level == LogLevel.Info);
            }
            using var again = SqlitePreferenceStore.Open(prefs, new Log { Echo = null });
            Assert.Equal("wave 3", again.GetString("SAVEDWAVE"));
            Assert.Equal(2, again.GetInt("MUSIC"));
        }
        finally
        {
            // Pooled connections may still hold the database open, and a file system with open
            // files cannot be unmounted.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Run("umount", mount);
        }
    }

    [Fact]
    public void A_temporary_name_or_link_planted_beside_a_file_is_never_written_through()
    {
        string outside = Path.Combine(_dir, "outside.txt");
        File.WriteAllText(outside, "keep me");
        string target = Path.Combine(_dir, "saved-run.rejected.txt");
        // The link sits at the obvious temporary name for the target. A writer that simply opened
        // that name would follow it and overwrite outside.txt.
        File.CreateSymbolicLink(target + ".tmp", outside);
        SafeFiles.WriteAtomically(target, "the text\n");
        Assert.Equal("the text\n", File.ReadAllText(target));
        Assert.Equal("keep me", File.ReadAllText(outside));

        // A link at the target's own name is replaced, not followed.
        string linked = Path.Combine(_dir, "bindings.txt");
        File.CreateSymbolicLink(linked, outside);
        SafeFiles.WriteAtomically(linked, "Fire = Space\n");
        Assert.Equal("keep me", File.ReadAllText(outside));
        // A null LinkTarget shows that the name now holds a regular file, so the write replaced
        // the link itself.
        Assert.Null(new FileInfo(linked).LinkTarget);
        Assert.Equal("Fire = Space\n", File.ReadAllText(linked));
        // No temporary file is left behind.
        Assert.DoesNotContain(Directory.GetFiles(_dir), f => f.EndsWith(".tmp", StringComparison.Ordinal) && new FileInfo(f).LinkTarget == null);
    }
}
