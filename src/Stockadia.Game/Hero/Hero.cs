using Stockadia.Platform;

namespace Stockadia.Game.Hero;

// Contract placeholder: the hero controller completes this class.

/// <summary>The hero's combat brain and scene singleton.</summary>
public sealed class Hero : Component
{
    public static Hero? API;
    protected internal override void Awake() => API = this;

    /// <summary>The hero's own scene point, which zombies chase and attack.</summary>
    public Entity GetTarget() => Entity;
}
