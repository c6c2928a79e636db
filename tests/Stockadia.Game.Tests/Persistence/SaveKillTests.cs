using System.Diagnostics;
using Stockadia.Game.Persistence;
using Stockadia.Platform;
using Stockadia.Platform.Storage;

namespace Stockadia.Game.Tests.Persistence;

/// <summary>
/// A process killed with SIGKILL in the middle of saving leaves the old or the new record, never a
/// half-written one: every save is one statement, so one transaction of the SQLite store.
/// </summary>
public class SaveKillTests
{
    [Fact]
    public void A_child_killed_while_it_saves_in_a_loop_leaves_a_whole_record()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        string child = Path.Combine(AppContext.BaseDirectory, "Stockadia.SaveChild.dll");
        Assert.True(File.Exists(child), child);
        var random = new Random(11);
        // Kill moments: before the first save returns, after a few saves, after many; each with a random extra delay.
        foreach (int after in new[] { 0, 1, 3, 17, 60, 150 })
        {
            var dir = Directory.CreateTempSubdirectory("stockadia-kill-").FullName;
            try
            {
                var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                psi.ArgumentList.Add(child);
                psi.ArgumentList.Add(dir);
                using var p = Process.Start(psi)!;
                int seen = 0;
                while (seen < after)
                {
                    var line = p.StandardOutput.ReadLine();
                    if (line == null) Assert.Fail("the child stopped early: " + p.StandardError.ReadToEnd());
                    seen = int.Parse(line!, System.Globalization.CultureInfo.InvariantCulture);
                }
                Thread.Sleep(random.Next(0, 4));
                p.Kill();   // SIGKILL on Unix: no handler, no flush, no clean-up runs in the child
                Assert.True(p.WaitForExit(20_000), "the child did not die");
                Assert.Equal(128 + 9, p.ExitCode);

                var log = new Log { Echo = null };
                using var store = SqlitePreferenceStore.Open(Path.Combine(dir, DataFolder.PreferencesFile), log);
                Assert.True(store.IsPersistent, string.Join("; ", log.Entries.Select(e => e.Message)));
                string text = store.GetString(CloudKeys.KEY_SAVEDWAVE, "");
                if (text.Length == 0)
                {
                    Assert.Equal(0, after);   // killed before the first save was done
                    continue;
                }
                Assert.True(SavedRunCodec.TryDecode(text, out var run, out var reason), $"after {after} saves: {reason}");
                Assert.True(run!.WAVE >= seen, $"record {run.WAVE} is older than save {seen}, which had returned");
                Assert.Equal(run.WAVE, run.MyCase);
                Assert.Equal(40, run.save_SceneDesigns.Count);
                Assert.Equal(6, run.WaveAmmo.Count);
            }
            finally { Directory.Delete(dir, true); }
        }
    }
}
