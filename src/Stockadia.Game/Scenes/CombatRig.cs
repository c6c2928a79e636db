using Stockadia.Game.Arsenal;
using Stockadia.Game.Controls;
using Stockadia.Platform;

namespace Stockadia.Game.Scenes;

/// <summary>
/// The play map's fighting side in one call: the arsenal (tables, armory, upgrade announcer), the armed
/// hero at "HeroStart" with the camera rig following it, and the combat controls and read-outs.
/// </summary>
public static class CombatRig
{
    public const string HeroStartName = "HeroStart";

    /// <summary>Builds it once: a scene that already has a hero is left as it is.</summary>
    public static Hero.Hero Build(Scene scene, Entity? heroModel = null)
    {
        if (scene.FindFirst<Hero.Hero>() is { } existing) return existing;
        var arsenal = ArsenalRig.Build(scene);
        var hero = Hero.HeroRig.Build(scene, scene.Find(HeroStartName), heroModel);
        // While the scene is still being built its overlay may come later: the controls then join the
        // controls panel when the scene comes alive, so hiding that panel hides them too.
        if (scene.IsLoaded) CombatHud.Build(scene);
        else arsenal.AddComponent<CombatHudOnLoad>();
        return hero;
    }
}

/// <summary>Builds the combat controls once, when its scene comes alive (after the whole scene was built).</summary>
public sealed class CombatHudOnLoad : Component
{
    public bool Built { get; private set; }

    protected override void Awake()
    {
        if (Built || Entity.Scene == null) return;
        Built = true;
        CombatHud.Build(Entity.Scene);
    }
}
