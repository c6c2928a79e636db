using Stockadia.Platform;

namespace Stockadia.Game.Zombies;

// Contract placeholder: the zombie vitality work completes this class.

/// <summary>A zombie's health and attack damage; takes hits and reports its death.</summary>
public sealed class ZombiePlayData : Component
{
    public float MaxPower;
    public float Power;
    public float DamagePower;

    /// <summary>The zombie takes <paramref name="damage"/> (weapon rays, explosions, electric fields).</summary>
    public void OnHitBullet(float damage) { }

    /// <summary>Delivers one attack to the attacked entity.</summary>
    public void SendDamageOnAttack(Entity target) => target.SendMessage("OnDamageItem", DamagePower);
}
