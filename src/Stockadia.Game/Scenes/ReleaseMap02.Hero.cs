using Stockadia.Game.Flow;
using Stockadia.Game.Hero;
using Stockadia.Platform;

namespace Stockadia.Game.Scenes;

public static partial class ReleaseMap02
{
    // The armed hero, its arsenal and the combat controls join the map at "HeroStart"; the run's own
    // panels (start the next wave, the end of the run) join the overlay.
    static partial void BuildHero(Scene scene, Entity heroStart, Entity cameraRig)
    {
        CombatRig.Build(scene, Stockadia.Game.Content.Models.Hero());
        RunFlow.Build(scene);
        if (scene.FindFirst<Stockadia.Platform.UI.UIRoot>() is { } ui) FirstRunHints.BuildOn(ui.Entity);
        // Make the sounds in the background now, so no shot or death waits for its clip.
        _ = Stockadia.Game.Content.Sounds.Prepare();
    }
}
