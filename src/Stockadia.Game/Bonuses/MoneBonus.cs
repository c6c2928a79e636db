using Stockadia.Game.Core;
using Stockadia.Game.Zombies;
using Stockadia.Platform;

namespace Stockadia.Game.Bonuses;

/// <summary>
/// A coin lying on the map: gives its value to the hero who walks into it, blinks from 25 seconds on
/// and is gone at 30 seconds.
/// </summary>
public sealed class MoneBonus : Component
{
    public const float BlinkAfter = 25f, RemoveAfter = 30f, BlinkHalf = 0.5f;

    /// <summary>Coins given when collected.</summary>
    public float AddMoney = 10f;
    /// <summary>The coin's visible part, switched on and off by the blink.</summary>
    public Entity? ItemParent;
    /// <summary>The pop shown where the coin is collected (our addition; none when null).</summary>
    public Entity? ParticlePickUp;
    private bool en = true;

    /// <summary>Whether the coin can still be collected.</summary>
    public bool Collectable => en;

    protected override void Start()
    {
        Invoke(nameof(DestroyDelay), RemoveAfter);
        Invoke(nameof(OnBlink), BlinkAfter);
    }

    protected override void OnEnable() { if (en) Pickups.Enter(this); }
    protected override void OnDisable() => Pickups.Leave(this);

    public void OnBlink()
    {
        ItemParent?.SetActive(true);
        Invoke(nameof(OffBlink), BlinkHalf);
    }

    public void OffBlink()
    {
        ItemParent?.SetActive(false);
        Invoke(nameof(OnBlink), BlinkHalf);
    }

    public void DestroyDelay()
    {
        CancelInvoke(nameof(OnBlink));
        CancelInvoke(nameof(OffBlink));
        Pickups.Leave(this);
        Entity.Destroy(Entity);
    }

    protected override void OnTriggerEnter(ContactInfo other)
    {
        if (!en || other.Tag != HeroLocator.PlayerTag) return;
        // A second contact before the coin is gone (another collider of the hero) gives nothing.
        en = false;
        Pickups.Leave(this);
        Pickups.CountCollected();
        GameManager.API?.PickUpMoney(AddMoney);
        Pickups.Pop(ParticlePickUp, Entity);
        Entity.Destroy(Entity);
    }
}
