using Raylib_cs;
using Stockadia.Desktop;
using Stockadia.Platform;
using Stockadia.Platform.Input;

namespace Stockadia.Tests.Desktop;

/// <summary>The settings screen's key table: it writes bindings.txt in the hand-written format and reads it back.</summary>
public class KeyBindingEditorTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "stockadia-keys-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The trailing underscore keeps the name apart from System.IO.File, which the tests call as
    /// File.
    /// </summary>
    private string File_ => Path.Combine(_dir, GameBindings.FileName);

    public KeyBindingEditorTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // Failures to delete are swallowed, so a leftover folder in the temp directory does not
        // fail a test that passed.
        try { new DirectoryInfo(_dir).Attributes = FileAttributes.Normal; Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public void The_written_table_reads_back_the_same()
    {
        var defaults = GameBindings.Defaults();
        var back = Bindings.Parse(defaults.Format(), "bindings.txt");
        // Equal text alone would miss an entry that Format leaves out both times, so a key list
        // and a pad axis are also compared directly.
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
        Assert.Contains(editor.Rows, r => r.Action == "Fire" && r.Keys == "Space, Left Ctrl");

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

    [Fact]
    public void A_key_that_is_another_actions_only_one_is_swapped_never_taken()
    {
        // The editor is a screen of a running game: the help card it updates is the run's.
        using var rt = new Runtime(new RuntimeOptions { Log = new Log { Echo = null } });
        var table = GameBindings.Defaults();
        var editor = new DesktopKeyBindings(table, _dir, new Log { Echo = null });
        Assert.True(editor.Rebind("Fire", "V", out _));
        // Reload asks for V, Fire's only key: taking it would leave Fire dead.
        var conflict = editor.ConflictOf("Reload", "V");
        Assert.NotNull(conflict);
        Assert.Equal(new[] { "Fire" }, conflict!.Rows);
        Assert.False(conflict.CanTake);
        Assert.Equal("R", conflict.SwapKey);
        Assert.False(editor.Rebind("Reload", "V", out var refused));
        Assert.Contains("only key of Fire", refused);
        Assert.Equal(new[] { KeyboardKey.V }, table.Keys["Fire"]);

        Assert.True(editor.Rebind("Reload", "V", KeyTakeover.Swap, out var swapped));
        Assert.Contains("Fire is now on R", swapped);
        Assert.Equal(new[] { KeyboardKey.R }, table.Keys["Fire"]);
        Assert.Equal(new[] { KeyboardKey.V }, table.Keys["Reload"]);
        Assert.Contains(editor.Rows, r => r.Action == "Fire" && r.Keys == "R");
        var back = GameBindings.Load(_dir, new Log { Echo = null });
        Assert.Equal(new[] { KeyboardKey.R }, back.Keys["Fire"]);
    }

    [Fact]
    public void Every_action_walking_and_turning_included_is_listed_by_a_name_a_player_reads()
    {
        // The editor is a screen of a running game: the help card it updates is the run's.
        using var rt = new Runtime(new RuntimeOptions { Log = new Log { Echo = null } });
        var editor = new DesktopKeyBindings(GameBindings.Defaults(), _dir, new Log { Echo = null });
        var rows = editor.Rows.ToDictionary(r => r.Action);
        Assert.Equal(("Walk forward", "W, Up"), (rows["MoveY+"].Label, rows["MoveY+"].Keys));
        Assert.Equal(("Turn left", "Q"), (rows["Turn-"].Label, rows["Turn-"].Keys));
        Assert.Equal(("Weapon 1: pistol", "1"), (rows["Weapon1"].Label, rows["Weapon1"].Keys));
        Assert.Equal(("Pause / back", "Esc, P"), (rows["Pause"].Label, rows["Pause"].Keys));
        Assert.Equal("Next button", rows["UiFocusNext"].Label);
        Assert.Equal("gamepad only", rows["NextWeapon"].Keys);
        Assert.False(rows["MoveX-"].CanClear);
        // The help card (F1) of a player's own table reads the same way.
        var help = GameBindings.Describe(GameBindings.Defaults());
        Assert.Contains("Weapon 1: pistol: 1", help);
        Assert.Contains("Walk left / walk right: A / D, Left / Right", help);
        // No row shows a raw table name or a raylib key name.
        foreach (var r in editor.Rows)
        {
            Assert.DoesNotMatch("[a-z][A-Z0-9]", r.Label);
            Assert.DoesNotMatch(@"\b(One|Two|Escape|KpEnter|LeftControl)\b", r.Keys);
        }
    }

    [Theory]
    // A walking key asked for by Fire: Walk forward gets Space in exchange, the arrow keys stay.
    [InlineData("Fire", "W", "axis MoveY = S Space\n", "Fire = W, Pad.")]
    // Turning left onto Walk right's D: the two swap inside their pairs.
    [InlineData("Turn-", "D", "axis MoveX = A Q\n", "axis Turn = D E\n")]
    // Walk left onto Walk right's D, both on one axis: A and D change places.
    [InlineData("MoveX-", "D", "axis MoveX = D A\n", "axis MoveX = Left Right\n")]
    public void Walking_and_turning_keys_swap_inside_their_key_pairs(string action, string key, string line1, string line2)
    {
        // The editor is a screen of a running game: the help card it updates is the run's.
        using var rt = new Runtime(new RuntimeOptions { Log = new Log { Echo = null } });
        var table = GameBindings.Defaults();
        var editor = new DesktopKeyBindings(table, _dir, new Log { Echo = null });
        Assert.False(editor.ConflictOf(action, key)!.CanTake);
        Assert.True(editor.Rebind(action, key, KeyTakeover.Swap, out var message), message);
        var text = File.ReadAllText(File_);
        Assert.Contains(line1, text);
        Assert.Contains(line2, text);
        Assert.Contains("axis MoveY = Down Up\n", text);
    }

    [Fact]
    public void A_key_of_an_action_that_keeps_another_is_taken_and_rows_of_different_modes_share_keys()
    {
        // The editor is a screen of a running game: the help card it updates is the run's.
        using var rt = new Runtime(new RuntimeOptions { Log = new Log { Echo = null } });
        var table = GameBindings.Defaults();
        var editor = new DesktopKeyBindings(table, _dir, new Log { Echo = null });
        // Pause keeps Esc when Reload takes P.
        Assert.True(editor.ConflictOf("Reload", "P")!.CanTake);
        Assert.True(editor.Rebind("Reload", "P", out var message));
        Assert.Contains("taken from Pause / back", message);
        Assert.Equal(new[] { KeyboardKey.Escape }, table.Keys["Pause"]);
        // The gun shop acts between waves, the ammunition drone in a fight: G serves both.
        Assert.Null(editor.ConflictOf("GunShop", "G"));
        Assert.Null(editor.ConflictOf("CallDroneHeart", "Z"));
        // Turning acts in a fight too: E is Turn right's there.
        Assert.NotNull(editor.ConflictOf("CallDroneHeart", "E"));
        Assert.NotNull(editor.ConflictOf("CallDroneHeart", "G"));
    }

    [Fact]
    public void Clearing_leaves_an_action_without_a_key_on_purpose_but_walking_always_keeps_one()
    {
        // The editor is a screen of a running game: the help card it updates is the run's.
        using var rt = new Runtime(new RuntimeOptions { Log = new Log { Echo = null } });
        var table = GameBindings.Defaults();
        var editor = new DesktopKeyBindings(table, _dir, new Log { Echo = null });
        Assert.True(editor.Clear("AutoShoot", out _));
        Assert.Contains(editor.Rows, r => r.Action == "AutoShoot" && r.Keys == "gamepad only");
        Assert.True(editor.Clear("Screenshot", out _));
        Assert.DoesNotContain("Screenshot", File.ReadAllText(File_));
        // Read back, the cleared action is still listed to be given a key again.
        var again = new DesktopKeyBindings(GameBindings.Load(_dir, new Log { Echo = null }), _dir, new Log { Echo = null });
        Assert.Contains(again.Rows, r => r.Action == "Screenshot" && r.Keys == "no key");
        Assert.True(again.Rebind("Screenshot", "F12", out _));
        Assert.False(editor.Clear("MoveY+", out var refused));
        Assert.Contains("always keep a key", refused);
    }

    [Theory]
    [InlineData("Reload", "NoSuchKey", "not a key")]
    [InlineData("Dance", "F", "no action")]
    public void A_bad_request_changes_nothing(string action, string key, string says)
    {
        // The editor is a screen of a running game: the help card it updates is the run's.
        using var rt = new Runtime(new RuntimeOptions { Log = new Log { Echo = null } });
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
        // The editor is a screen of a running game: the help card it updates is the run's.
        using var rt = new Runtime(new RuntimeOptions { Log = new Log { Echo = null } });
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
