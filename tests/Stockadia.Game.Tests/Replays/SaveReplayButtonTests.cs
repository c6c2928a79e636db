/*
 * Presses the save button of the loaded play map and checks what the player sees and what lands on
 * disk. Each test prepares the static ReplaySession before the map loads, runs a few seconds so
 * there is something to save, then calls ClickSave directly. Success disables the button, while
 * failure leaves it usable.
 */
using Stockadia.Game.Replays;
using Stockadia.Game.Scenes;
using Stockadia.Game.UI;
using Stockadia.Platform;
using Stockadia.Platform.Hosting;
using Stockadia.Platform.Replays;
using Stockadia.Platform.Storage;
using Stockadia.Platform.UI;

namespace Stockadia.Game.Tests.Replays;

public class SaveReplayButtonTests : IDisposable
{
    /// <summary>
    /// Unique for each test case, so counting the files in it is reliable.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "stockadia-replay-button-" + Guid.NewGuid().ToString("N"));

    public void Dispose() { try { Directory.Delete(_data, true); } catch (IOException) { } }

    /// <summary>
    /// The map must be loaded first, since the button is looked up by name in the active scene.
    /// </summary>
    private static (SaveReplayButton Button, UILabel Caption) EndPanelButton(Runtime rt)
    {
        var e = rt.Scenes.Active!.Find("SaveReplayButton")!;
        return (e.GetComponent<SaveReplayButton>()!, e.GetComponent<SaveReplayButton>()!.ButtonLB!);
    }

    [Fact]
    public void A_tap_saves_the_sessions_replay_once_into_the_data_folder()
    {
        using var rt = GameScenes.CreateRuntime(1, new MemoryPreferenceStore(), new Log { Echo = null });
        ReplaySession.Start(rt, GameScenes.ReleaseMAP02);
        ReplaySession.DataFolder = _data;
        rt.Scenes.Load(GameScenes.ReleaseMAP02);
        new HeadlessHost(rt).RunSeconds(3);
        var (button, caption) = EndPanelButton(rt);

        button.ClickSave();

        Assert.Equal("REPLAY SAVED", caption.Text);
        Assert.NotNull(button.SavedPath);
        Assert.StartsWith(Path.Combine(_data, ReplaySession.FolderName), button.SavedPath);
        // Loading the file back proves that it is a readable replay with frames, not just a file
        // that exists.
        Assert.True(Replay.Load(button.SavedPath!).FrameCount > 0);
        Assert.False(button.GetComponent<UIButton>()!.IsEnabled);
        button.ClickSave();   // ignored while disabled: still one file
        Assert.Single(Directory.GetFiles(Path.Combine(_data, ReplaySession.FolderName)));
    }

    [Theory]
    [InlineData(true)]    // the replays folder's place is taken by a file
    [InlineData(false)]   // nothing records this session
    public void A_save_that_cannot_be_made_says_so_and_takes_taps_again(bool folderIsAFile)
    {
        // The parent folder has to exist before a plain file can be put where the replays folder
        // belongs.
        Directory.CreateDirectory(_data);
        using var rt = GameScenes.CreateRuntime(1, new MemoryPreferenceStore(), new Log { Echo = null });
        if (folderIsAFile)
        {
            File.WriteAllText(Path.Combine(_data, ReplaySession.FolderName), "not a folder");
            ReplaySession.Start(rt, GameScenes.ReleaseMAP02);
        }
        else ReplaySession.Current = null;
        // Set in both cases, so without a recording it is the missing session that makes the save
        // fail, not a missing folder setting.
        ReplaySession.DataFolder = _data;
        rt.Scenes.Load(GameScenes.ReleaseMAP02);
        new HeadlessHost(rt).RunSeconds(1);
        var (button, caption) = EndPanelButton(rt);

        button.ClickSave();

        Assert.Equal("CANNOT SAVE", caption.Text);
        Assert.Null(button.SavedPath);
        Assert.True(button.GetComponent<UIButton>()!.IsEnabled);
        // A failed save counts as one warning and not as an error, because the game itself goes
        // on.
        Assert.Equal(1, rt.Log.Warnings);
        Assert.Equal(0, rt.Log.Errors);
    }
}
