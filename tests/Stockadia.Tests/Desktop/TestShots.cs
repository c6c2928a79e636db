namespace Stockadia.Tests.Desktop;

/// <summary>
/// Where the window tests leave their screenshots for a person to look at: the folder named by
/// STOCKADIA_TEST_SHOTS (so that runs side by side keep apart), else "stockadia-tests" in the temp folder.
/// </summary>
internal static class TestShots
{
    public static string Folder
    {
        get
        {
            string? own = Environment.GetEnvironmentVariable("STOCKADIA_TEST_SHOTS");
            string dir = string.IsNullOrWhiteSpace(own) ? Path.Combine(Path.GetTempPath(), "stockadia-tests") : own;
            Directory.CreateDirectory(dir);
            return dir;
        }
    }

    public static string PathOf(string name) => Path.Combine(Folder, name);
}
