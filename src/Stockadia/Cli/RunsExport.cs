/*
 * Exports the run history to a CSV file by writing a ".part" sibling and then moving it over the
 * target, so the target changes only once the export is complete.
 */
using Stockadia.Game.Persistence;
using Stockadia.Platform;
using Stockadia.Platform.Storage;

namespace Stockadia.Cli;

/// <summary><c>--export-runs FILE.csv</c>: the run history of the data folder as CSV, for spreadsheets.</summary>
public static class RunsExport
{
    public static int Run(string target, string dataDir, bool fileUsable, Log log, TextWriter stdout, TextWriter stderr)
    {
        if (!fileUsable)
        {
            stderr.WriteLine($"--export-runs: the data folder's file \"{Path.Combine(dataDir, DataFolder.PreferencesFile)}\" cannot be read; nothing was written.");
            return Launcher.Fatal;
        }
        using var history = new RunHistory(Path.Combine(dataDir, DataFolder.PreferencesFile), log);
        try
        {
            // The full path gives a bare name such as "runs.csv" the working directory as its
            // folder; a missing folder is created.
            var dir = Path.GetDirectoryName(Path.GetFullPath(target));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // Written next to the target first, so a failed export never leaves half a file in its place.
            string temp = target + ".part";
            int rows;
            // The writer is disposed at the end of this statement, so the text is flushed and the
            // file closed before the move. The encoding omits the byte order mark.
            using (var w = new StreamWriter(temp, false, new System.Text.UTF8Encoding(false)))
                rows = history.ExportCsv(w);
            File.Move(temp, target, overwrite: true);
            stdout.WriteLine($"{rows} run(s) written to {target}.");
            return Launcher.Ok;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"--export-runs: cannot write \"{target}\" ({ex.Message}).");
            // A failed clean-up is swallowed so the first error stays the one reported.
            try { File.Delete(target + ".part"); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            return Launcher.Fatal;
        }
    }
}
