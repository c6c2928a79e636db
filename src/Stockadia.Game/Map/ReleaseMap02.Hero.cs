using Stockadia.Game.Hero;
using Stockadia.Platform;

namespace Stockadia.Game.Map;

public static partial class ReleaseMap02
{
    // The armed hero, its arsenal and the combat controls join the map at "HeroStart".
    static partial void BuildHero(Scene scene, Entity heroStart, Entity cameraRig) =>
        CombatRig.Build(scene, Stockadia.Game.Content.Models.Hero());
}
