using System.Collections.Immutable;
using Stockadia.Game.Arsenal;
using Stockadia.Game.Core;
using Stockadia.Game.Hero;
using Stockadia.Game.Zombies;
using Stockadia.Platform;
using Vantor;

namespace Stockadia.Game.Bonuses;

/// <summary>
/// A supply box: an ammunition box fills up five weapon kinds' stock by fixed amounts, a health box
/// restores the hero's health to its maximum. It lies where it landed until the hero walks into it.
/// </summary>
public sealed class BonusBoxObject : Component
{
    /// <summary>Rounds an ammunition box adds, in this order (GUN needs none, MINE gets none).</summary>
    /// An immutable array, so that the bot's frame-by-frame look at it walks it without allocating.
    public static readonly ImmutableArray<(WEAPONS Kind, int Rounds)> AmmoFill =
    [
        (WEAPONS.SHOTGUN, 40), (WEAPONS.RIFLE, 40), (WEAPONS.SNIPER, 20), (WEAPONS.MACHINEGUN, 50), (WEAPONS.ROCKET, 4),
    ];

    public INGPLAY_BONUS INGPLAY_BONUS;
    /// <summary>Effect created where the box is collected.</summary>
    public Entity? ParticlePickUp;
    // Two colliders of the hero entering in the same step must not open the box twice.
    private bool _used;

    public bool Collectable => !_used;

    protected override void OnEnable() { if (!_used) Pickups.Enter(this); }
    protected override void OnDisable() => Pickups.Leave(this);

    protected override void OnTriggerEnter(ContactInfo other)
    {
        if (_used || other.Tag != HeroLocator.PlayerTag) return;
        _used = true;
        Pickups.Leave(this);
        switch (INGPLAY_BONUS)
        {
            case INGPLAY_BONUS.HEART:
                Outlets.Sound?.PlaySFX(SFX.POWER_UP);
                HeroPower.API?.HeartFull();
                break;
            case INGPLAY_BONUS.AMMO:
                foreach (var (kind, rounds) in AmmoFill) Armory.API?.Add(kind, rounds);
                Outlets.Sound?.PlaySFX(SFX.AMMO_PICKUP);
                break;
        }
        Pickups.CountCollected();
        Pickups.Pop(ParticlePickUp, Entity);
        Entity.Destroy(Entity);
    }
}
