using System.Numerics;
using Vantor;
using XGUITypes;

namespace Stockadia.Game.Zombies;

/// <summary>What dealt a hit: nothing named (a debug key, a test), one of the hero's weapons, or a placed item.</summary>
public enum HitSourceKind { None = 0, Weapon = 1, Item = 2 }

/// <summary>
/// What dealt a hit to a zombie: a weapon kind (the hero's guns and rocket blasts) or an item kind (a
/// turret's gun, an electric field, a mine). The statistics credit the hit to it and a death names it
/// as the killer.
/// </summary>
public readonly record struct HitSource(HitSourceKind Kind, WEAPONS Weapon, GameItems Item)
{
    public static HitSource None => default;
    public static HitSource Of(WEAPONS weapon) => new(HitSourceKind.Weapon, weapon, default);
    public static HitSource Of(GameItems item) => new(HitSourceKind.Item, default, item);
}

/// <summary>
/// What one hit did: the zombie struck (null when there was none), the health it lost (overkill not
/// counted), whether this hit killed it, and what dealt it. A zombie already dead takes nothing.
/// </summary>
public readonly record struct HitResult(ZombiePlayData? Zombie, float Dealt, bool Killed, HitSource Source);

/// <summary>
/// One zombie's death, as the run hears it once (<see cref="ZombiePlayData.ZombieDied"/>): the zombie
/// (null for a death reported without one, as tests do), its look and whether it is a boss, what killed
/// it, where it fell, its full health and the coins the kill pays.
/// </summary>
public readonly record struct ZombieDeath(ZombiePlayData? Zombie, ZOMBIE_TYPE Type, bool Boss, HitSource Killer, Vector3 Position, float MaxPower, float Reward);

/// <summary>A listener of the run's zombie deaths; the death is passed by reference, so raising copies nothing.</summary>
public delegate void ZombieDiedHandler(in ZombieDeath death);

/// <summary>
/// What a zombie's attack can hurt: the hero's health and a placed item's power. The zombie finds it on
/// the entity it attacks once and calls it at every blow that lands (the "OnDamageItem" of the contract).
/// </summary>
public interface IDamageable
{
    /// <summary>Takes one zombie's blow of <paramref name="damagePower"/>.</summary>
    void OnDamageItem(float damagePower);
}
