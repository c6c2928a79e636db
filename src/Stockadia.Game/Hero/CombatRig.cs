using Stockadia.Game.Arsenal;
using Stockadia.Game.Controls;
using Stockadia.Platform;

namespace Stockadia.Game.Hero;

/// <summary>
/// The play map's fighting side in one call: the arsenal (tables, armory, upgrade announcer), the armed
/// hero at "HeroStart" with the camera rig following it, and the combat controls and read-outs.
/// </summary>
public static class CombatRig
{
    public const string HeroStartName = "HeroStart";

    public static Hero Build(Scene scene, Entity? heroModel = null)
    {
        ArsenalRig.Build(scene);
        var hero = HeroRig.Build(scene, scene.Find(HeroStartName), heroModel);
        CombatHud.Build(scene);
        return hero;
    }
}
