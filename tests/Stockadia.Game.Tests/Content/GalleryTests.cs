/*
 * Runs the gallery scene headless and checks that its GalleryDirector changes slides both by
 * itself and on input. The test loads the scene with a scripted input source, checks the slide
 * list, lets six seconds pass, then steps forward and back and plays a sound. The logger is shared
 * by the whole run, so the error count at the end covers loading as well as every slide shown.
 */
using Stockadia.Game.Zombies;
using Stockadia.Game.Content;
using Stockadia.Game.Scenes;
using Stockadia.Platform;
using Stockadia.Platform.Audio;
using Stockadia.Platform.Hosting;
using Stockadia.Platform.Rendering;

namespace Stockadia.Game.Tests.Content;

public class GalleryTests
{
    [Fact]
    public void The_gallery_cycles_through_models_on_its_own_and_steps_with_keys()
    {
        var log = new Log { Echo = null };
        using var rt = GameScenes.CreateRuntime(3, null, log);
        var input = new ScriptedInput();
        rt.InputSource = input;
        rt.Scenes.Load(GameScenes.Gallery);
        var host = new HeadlessHost(rt);
        host.RunFrames(1);
        var dir = rt.Scenes.Active!.FindFirst<GalleryDirector>()!;
        Assert.True(dir.Slides.Count > 80, $"only {dir.Slides.Count} slides");
        // Every zombie parameter and hero stance appears as a caption.
        foreach (var p in ZombieStates.Gaits.Concat(ZombieStates.Attacks).Concat(ZombieStates.Damages).Concat(ZombieStates.Deaths)
                     .Concat(new[] { "SCREAM", ZombieStates.EmergeState, "GUN", "SHOTGUN", "RIFLE", "ROCKET", "MACHINGUN", "RELOAD" }))
            Assert.Contains(dir.Slides, s => s.Animation == p);

        var titles = new HashSet<string>();
        // Title and caption are joined, so the same model with another animation counts as a new
        // slide. The loop makes 360 steps.
        for (int i = 0; i < 6 * 60; i++) { host.Step(); titles.Add(dir.Title + dir.Caption); }
        Assert.True(titles.Count >= 3, "a 6 s run should show several slides");
        Assert.True(dir.Model!.IsAlive && dir.Model.GetComponentsInChildren<MeshRenderer>().Count > 0);
        // A model on its way out may still be among the children, so those being destroyed are not
        // counted.
        Assert.Single(dir.Turntable!.Children, c => c.IsAlive && !c.IsDestroying);

        int at = dir.Index;
        input.Press(GalleryDirector.NextAction); host.Step();
        // Next and previous each move exactly one slide, so the pair must end at the index read
        // above.
        Assert.Equal(at + 1, dir.Index);
        input.Press(GalleryDirector.PrevAction); host.Step();
        Assert.Equal(at, dir.Index);
        Assert.Equal(dir.Title, dir.TitleLabel!.Text);
        Assert.Equal(dir.Caption, dir.CaptionLabel!.Text);
        // Up on the stick plays the first clip of the bank through the scene's audio source.
        input.SetAxis("MoveY", 1f); host.Step();
        var audio = dir.Entity.GetComponent<AudioSource>()!;
        Assert.True(audio.IsPlaying);
        Assert.Equal(Sounds.Bank.Names.First(), audio.Clip!.Name);
        Assert.Contains(audio.Clip.Name, dir.SoundText!.Text);
        Assert.Equal(0, log.Errors);
    }
}
