using Raylib_cs;
using Stockadia.Desktop;
using Stockadia.Platform;

namespace Stockadia.Tests.Desktop;

/// <summary>The settings screen's key table: it writes bindings.txt in the hand-written format and reads it back.</summary>
public class KeyBindingEditorTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "stockadia-keys-" + Guid.NewGuid().ToString("N"));
    private string File_ => Path.Combine(_dir, GameBindings.FileName);

    public KeyBindingEditorTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { new DirectoryInfo(_dir).Attributes = FileAttributes.Normal; Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public void The_written_table_reads_back_the_same()
    {
        var defaults = GameBindings.Defaults();
        var back = Bindings.Parse(defaults.Format(), "bindings.txt");
        Assert.Equal(defaults.Format(), back.Format());
        Assert.Equal(defaults.Keys["Fire"], back.Keys["Fire"]);
        Assert.Equal(defaults.PadAxes["MoveY"], back.PadAxes["MoveY"]);
    }

    [Fact]
    public void Rebinding_moves_the_key_writes_the_file_and_keeps_a_hand_edited_table()
    {
        // The editor is a screen of a running game: the help card it updates is the run's.
        using var rt = new Runtime(new RuntimeOptions { Log = new Log { Echo = null } });
        // A player's own file: a custom axis and a second fire key.
        File.WriteAllText(File_, "# mine\naxis MoveX = J L\nFire = Space, LeftControl, Pad.RightTrigger2\nReload = R\nPause = Escape\n");
        var log = new Log { Echo = null };
        var table = GameBindings.Load(_dir, log);
        var editor = new DesktopKeyBindings(table, _dir, log);
        Assert.Contains(editor.Rows, r => r.Action == "Fire" && r.Keys == "Space, LeftControl");

        Assert.True(editor.Rebind("Reload", "LeftControl", out var message));
        Assert.Contains("taken from Fire", message);
        Assert.Equal(new[] { KeyboardKey.LeftControl }, table.Keys["Reload"]);
        Assert.Equal(new[] { KeyboardKey.Space }, table.Keys["Fire"]);

        var again = GameBindings.Load(_dir, log);
        Assert.Equal(new[] { KeyboardKey.LeftControl }, again.Keys["Reload"]);
        Assert.Equal(new[] { GamepadButton.RightTrigger2 }, again.PadButtons["Fire"]);
        Assert.Equal((KeyboardKey.J, KeyboardKey.L), Assert.Single(again.KeyAxes["MoveX"]));
        Assert.Equal(0, log.Errors);
    }

    [Theory]
    [InlineData("Reload", "NoSuchKey", "not a key")]
    [InlineData("Dance", "F", "no action")]
    public void A_bad_request_changes_nothing(string action, string key, string says)
    {
        var table = GameBindings.Defaults();
        var before = table.Format();
        var editor = new DesktopKeyBindings(table, _dir, new Log { Echo = null });
        Assert.False(editor.Rebind(action, key, out var message));
        Assert.Contains(says, message, StringComparison.OrdinalIgnoreCase);
        Assert.Equal(before, table.Format());
        Assert.False(File.Exists(File_));
    }

    [Fact]
    public void A_file_that_cannot_be_written_leaves_the_keys_as_they_were()
    {
        // The data folder is a file here, so nothing can be written beneath it.
        var blocked = Path.Combine(_dir, "blocked");
        File.WriteAllText(blocked, "");
        var table = GameBindings.Defaults();
        var before = table.Format();
        var log = new Log { Echo = null };
        var editor = new DesktopKeyBindings(table, blocked, log);
        Assert.False(editor.Rebind("Reload", "F", out var message));
        Assert.Contains("stay as they were", message);
        Assert.Equal(before, table.Format());
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("Bindings: could not save"));
    }
}
