/*
 * Checks that ModeSwicher announces every mode change, even to the mode already in force, and that
 * creating a runtime clears its static state. The mode, the event and the API reference are
 * static, so they outlive a single test unless something resets them.
 */
using Stockadia.Game.Building;
using Stockadia.Game.Core;
using Stockadia.Game.Scenes;
using Stockadia.Platform;
using Stockadia.Platform.Hosting;

namespace Stockadia.Game.Tests.Core;

public class ModeSwicherTests
{
    [Fact]
    public void Changing_to_the_mode_in_force_raises_again_and_calls_the_editor_again()
    {
        using var rt = GameScenes.CreateRuntime(1, null, new Log { Echo = null });
        rt.Scenes.Register("ModeTest", s =>
        {
            var e = s.CreateEntity("Modes");
            e.AddComponent<EditorManager>();
            e.AddComponent<ModeSwicher>();
        });
        rt.Scenes.Load("ModeTest");
        var host = new HeadlessHost(rt);
        // The first frame lets the components start, so that both API references can be used
        // below.
        host.RunFrames(1);
        var seen = new List<GameModes>();
        // The handler is kept in a variable because the same delegate is needed again to
        // unsubscribe it.
        ModeSwicher.ModeEvent h = m => seen.Add(m);
        ModeSwicher.ChangeModeEvent += h;
        Assert.Equal(GameModes.ATTACK, ModeSwicher.CurrentMode);

        ModeSwicher.API!.ChangeMode(GameModes.EDIT);
        ModeSwicher.API.ChangeMode(GameModes.EDIT);
        Assert.Equal(new[] { GameModes.EDIT, GameModes.EDIT }, seen);
        Assert.Equal(GameModes.EDIT, ModeSwicher.CurrentMode);
        Assert.Equal(2, EditorManager.API!.ModeChanges);
        ModeSwicher.ChangeModeEvent -= h;
        ModeSwicher.API.ChangeMode(GameModes.ATTACK);
        Assert.Equal(2, seen.Count);
    }

    [Fact]
    public void A_new_runtime_starts_with_clean_static_state()
    {
        // Dirties the static state on purpose and leaves the handler attached, so only
        // CreateRuntime can be what clears it.
        ModeSwicher.CurrentMode = GameModes.EDIT;
        ModeSwicher.ChangeModeEvent += _ => { };
        using var rt = GameScenes.CreateRuntime(1, null, new Log { Echo = null });
        Assert.Equal(GameModes.ATTACK, ModeSwicher.CurrentMode);
        Assert.Equal(0, ModeSwicher.ChangeModeEvent.Count);
        Assert.Null(ModeSwicher.API);
    }
}
