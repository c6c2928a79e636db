/*
 * Checks how ModeSwicher announces a change and how its state is tied to a runtime. Its static
 * members work on the runtime that is current on the thread and throw when there is none. Creating
 * a runtime makes it current; after it is disposed, another has to be taken up with MakeCurrent.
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
        host.RunFrames(1);
        var seen = new List<GameModes>();
        // Held in a variable so that the same delegate can be removed further down; a second,
        // identical lambda would not match.
        ModeSwicher.ModeEvent h = m => seen.Add(m);
        ModeSwicher.ChangeModeEvent += h;
        Assert.Equal(GameModes.ATTACK, ModeSwicher.CurrentMode);

        ModeSwicher.API!.ChangeMode(GameModes.EDIT);
        // Repeats the mode already in force. It must not be skipped: the handler sees EDIT twice
        // and the editor counts two changes.
        ModeSwicher.API.ChangeMode(GameModes.EDIT);
        Assert.Equal(new[] { GameModes.EDIT, GameModes.EDIT }, seen);
        Assert.Equal(GameModes.EDIT, ModeSwicher.CurrentMode);
        Assert.Equal(2, EditorManager.API!.ModeChanges);
        ModeSwicher.ChangeModeEvent -= h;
        ModeSwicher.API.ChangeMode(GameModes.ATTACK);
        Assert.Equal(2, seen.Count);
    }

    [Fact]
    public void A_new_runtime_starts_with_a_clean_session_and_the_one_before_keeps_its_own()
    {
        using var first = GameScenes.CreateRuntime(1, null, new Log { Echo = null });
        // Gives the first session values that a new one does not have, EDIT and one handler, so
        // that a leak in either direction would show.
        ModeSwicher.CurrentMode = GameModes.EDIT;
        ModeSwicher.ChangeModeEvent += _ => { };
        var firstChannel = ModeSwicher.ChangeModeEvent;
        using (var second = GameScenes.CreateRuntime(1, null, new Log { Echo = null }))
        {
            Assert.Equal(GameModes.ATTACK, ModeSwicher.CurrentMode);
            Assert.Equal(0, ModeSwicher.ChangeModeEvent.Count);
            Assert.NotSame(firstChannel, ModeSwicher.ChangeModeEvent);
            // No scene is loaded in the second runtime, so there is no ModeSwicher component to
            // stand behind API.
            Assert.Null(ModeSwicher.API);
        }
        // The second one disposed, the thread runs none until it takes up the first, with its state as it was.
        Assert.Null(Runtime.Current);
        Assert.Throws<InvalidOperationException>(() => ModeSwicher.CurrentMode);
        first.MakeCurrent();
        Assert.Equal(GameModes.EDIT, ModeSwicher.CurrentMode);
        Assert.Same(firstChannel, ModeSwicher.ChangeModeEvent);
        Assert.Equal(1, ModeSwicher.ChangeModeEvent.Count);
    }
}
