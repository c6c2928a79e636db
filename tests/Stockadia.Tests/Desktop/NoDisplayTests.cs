/*
 * Points DISPLAY at an X display that nobody serves and runs the demo scene, expecting
 * DesktopHost.Run to return 1 and log an error. The variable belongs to the whole process, so its
 * former value is put back whatever happens.
 */
using System.Runtime.InteropServices;
using Stockadia.Desktop;
using Stockadia.Platform;
using Stockadia.Platform.Storage;

namespace Stockadia.Tests.Desktop;

public class NoDisplayTests
{
    /// <summary>
    /// The C library is called directly because on Linux Environment.SetEnvironmentVariable changes
    /// only .NET's own copy, which native window code does not see.
    /// </summary>
    [DllImport("libc")] private static extern int setenv(string name, string value, int overwrite);
    [DllImport("libc")] private static extern int unsetenv(string name);
    [DllImport("libc")] private static extern IntPtr getenv(string name);

    [Fact]
    public void Without_a_display_the_window_says_so_and_the_run_ends_with_1_instead_of_crashing()
    {
        if (!OperatingSystem.IsLinux()) return;
        // A null pointer becomes a null string, which keeps "not set" apart from "set but empty"
        // for the restore below.
        string? before = Marshal.PtrToStringAnsi(getenv("DISPLAY"));
        var log = new Log { Echo = null };
        try
        {
            // A display nobody serves (the window layer would crash the process trying it).
            setenv("DISPLAY", ":4711", 1);
            using var rt = new Runtime(new RuntimeOptions { Log = log, Windowed = true, Preferences = new MemoryPreferenceStore() });
            DemoScene.Register(rt);
            rt.Scenes.Load(DemoScene.Name);
            Assert.Equal(1, DesktopHost.Run(new DesktopOptions { Width = 640, Height = 360, Frames = 3 }, rt));
        }
        finally
        {
            if (before == null) unsetenv("DISPLAY"); else setenv("DISPLAY", before, 1);
        }
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("could not open a window"));
    }
}
