/*
 * Puts one file at a time at the bindings path and checks what GameBindings.Load makes of it. Make
 * writes the bad variants named by Kinds, and the theory expects the same outcome for each: the
 * default key for Fire, own set to false and a single short log entry. A named pipe is tried apart
 * because reading it could hang, and a well-formed file shows the opposite outcome, with own true
 * and an empty log.
 */
using System.Diagnostics;
using System.Text;
using Raylib_cs;
using Stockadia.Desktop;
using Stockadia.Platform;

namespace Stockadia.Tests.Desktop;

/// <summary>A damaged, binary, huge or oddly typed bindings file: one log line, the default controls, nothing echoed raw.</summary>
public class BindingsFileTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "stockadia-bind-" + Guid.NewGuid().ToString("N"));
    private string FilePath => Path.Combine(_dir, GameBindings.FileName);

    /// <summary>
    /// The folder has to exist before a test writes its file or makes a pipe in it.
    /// </summary>
    public BindingsFileTests() => Directory.CreateDirectory(_dir);

    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    public static TheoryData<string> Kinds() => new()
    {
        "binary", "invalid-utf8", "huge", "folder", "escape-codes", "numeric-key", "empty", "only-comments", "long-line",
    };

    private void Make(string kind)
    {
        // A fixed seed keeps the random bytes the same from run to run.
        var rnd = new Random(7);
        switch (kind)
        {
            case "binary":
                // A NUL and an escape byte are set by hand, so the sample holds both whatever the
                // generator gives.
                var bytes = new byte[4096]; rnd.NextBytes(bytes); bytes[10] = 0; bytes[11] = 0x1b;
                File.WriteAllBytes(FilePath, bytes); break;
            // 0xC3 opens a two-byte sequence but 0x28 cannot continue it, and 0xFF never occurs in
            // UTF-8. The start of the line still reads as a normal Fire entry.
            case "invalid-utf8": File.WriteAllBytes(FilePath, new byte[] { (byte)'F', (byte)'i', (byte)'r', (byte)'e', (byte)'=', 0xC3, 0x28, 0xFF, (byte)'\n' }); break;
            // Each line is 13 bytes, so the file comes to 2,600,000. The lines are well formed,
            // which leaves the size as the reason to refuse.
            case "huge": File.WriteAllText(FilePath, string.Concat(Enumerable.Repeat("Fire = Space\n", 200_000))); break;
            case "folder": Directory.CreateDirectory(FilePath); break;
            case "escape-codes": File.WriteAllText(FilePath, "Fire = \u001b[2J\u001b[31mRed\n"); break;
            // .NET's enum parsing accepts numbers that match no member, so a number has to be
            // refused as a key on its own account.
            case "numeric-key": File.WriteAllText(FilePath, "Fire = 99999\n"); break;
            case "empty": File.WriteAllText(FilePath, ""); break;
            case "only-comments": File.WriteAllText(FilePath, "# nothing here\n\n"); break;
            case "long-line": File.WriteAllText(FilePath, "Fire = " + new string('Z', 20_000) + "\n"); break;
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_hostile_file_gives_one_short_printable_line_and_the_default_controls(string kind)
    {
        Make(kind);
        var log = new Log { Echo = null };
        var b = GameBindings.Load(_dir, log, out bool own);
        Assert.False(own);
        Assert.Equal(GameBindings.Defaults().Keys["Fire"], b.Keys["Fire"]);
        var line = Assert.Single(log.Entries).Message;
        Assert.StartsWith("Bindings: ", line);
        Assert.DoesNotContain(line, c => char.IsControl(c) || c == '\uFFFD');
        // The limit matters most for long-line, whose 20,000 letters must not be copied into the
        // log.
        Assert.True(line.Length < 400, $"{line.Length} characters logged");
    }

    [Fact]
    public async Task A_named_pipe_in_place_of_the_file_neither_blocks_nor_binds()
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/usr/bin/mkfifo")) return;
        Process.Start("/usr/bin/mkfifo", FilePath)!.WaitForExit();
        var log = new Log { Echo = null };
        // Opening a pipe for reading waits for a writer, and none comes here. The task and the 5
        // second limit turn such a hang into a failure.
        var load = Task.Run(() => GameBindings.Load(_dir, log, out _));
        var done = await Task.WhenAny(load, Task.Delay(TimeSpan.FromSeconds(5)));
        Assert.True(done == load, "loading the bindings blocked on a pipe");
        Assert.Equal(GameBindings.Defaults().Keys["Fire"], (await load).Keys["Fire"]);
    }

    [Fact]
    public void A_good_file_with_a_byte_order_mark_and_windows_line_ends_is_the_players_table()
    {
        // The first three bytes are the UTF-8 byte order mark. Left in place they would become
        // part of the first name, and Fire would not be recognised.
        File.WriteAllBytes(FilePath, new byte[] { 0xEF, 0xBB, 0xBF }.Concat(Encoding.UTF8.GetBytes("Fire = F\r\naxis MoveX = J L\r\n")).ToArray());
        var log = new Log { Echo = null };
        var b = GameBindings.Load(_dir, log, out bool own);
        Assert.True(own);
        Assert.Equal(new[] { KeyboardKey.F }, b.Keys["Fire"]);
        Assert.Empty(log.Entries);
    }
}
