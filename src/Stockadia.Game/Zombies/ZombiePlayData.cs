using Stockadia.Game.Core;
using Stockadia.Platform;
using Stockadia.Platform.Rendering;

namespace Stockadia.Game.Zombies;

/// <summary>
/// A zombie's health and attack damage: takes hits, shows the remaining health on its bar, starts
/// the hit reaction or the death of the agent, reports the death once, and delivers its attacks.
/// </summary>
public sealed class ZombiePlayData : Component
{
    public float MaxPower;
    public float Power;
    private bool death;
    public float DamagePower;
    /// <summary>The health bar, scaled along its depth axis.</summary>
    public Entity? PowerSlide;
    /// <summary>The child with the aim collider (tagged "ZOMBIE"); destroyed at death.</summary>
    public Entity? AimCollider;
    /// <summary>Turned towards the hero at each hit.</summary>
    public Entity? ParticleTransform;
    public ParticleSystem? ParticleSystem;

    public bool IsDead => death;

    /// <summary>
    /// Whether a collider a range list holds (an aim collider, or a body) no longer stands for a zombie
    /// in the fight: destroyed, switched off, or its zombie dead. A dying zombie's aim collider is only
    /// switched off and no volume reports an exit for it, so every list that aims or deals damage (the
    /// hero's auto-aim, turrets, electric fields) drops such an entry by this rule the frame it dies.
    /// </summary>
    public static bool OutOfFight(Entity? collider)
    {
        if (collider == null || !collider.IsAlive || collider.IsDestroying || !collider.ActiveInHierarchy) return true;
        var data = collider.GetComponent<ZombiePlayData>() ?? collider.Parent?.GetComponent<ZombiePlayData>();
        return data != null && data.death;
    }

    /// <summary><see cref="OutOfFight"/> as a predicate made once (removing with it allocates nothing).</summary>
    public static readonly Predicate<Entity> OutOfFightRule = OutOfFight;

    /// <summary>The zombie takes <paramref name="damage"/> (weapon rays, explosions, electric fields).</summary>
    public void OnHitBullet(float damage)
    {
        if (death) return;
        var hero = HeroLocator.Find();
        if (ParticleTransform != null && hero != null) ParticleTransform.LookAt(hero.Position);
        ParticleSystem?.Play();
        Power -= damage;
        var agent = GetComponent<ZombieV1>();
        if (Power > 0f)
        {
            if (agent != null) agent.OnDamage = true;
        }
        else
        {
            // Switched off rather than destroyed: the corpse keeps its tree and can be reused whole.
            AimCollider?.SetActive(false);
            agent?.OnDeathZombie();
            Power = 0f;
            death = true;
            GetComponent<ZombieClear>()?.StartClearZombie();
            GameManager.API?._OnDeadZombie(MaxPower, Entity.Position);
        }
        RefreshMeshSlide();
    }

    private void RefreshMeshSlide()
    {
        if (PowerSlide != null) PowerSlide.LocalScale = new System.Numerics.Vector3(1f, 1f, (1f / MaxPower) * Power);
    }

    /// <summary>Delivers one attack: the "OnDamageItem" message with this zombie's damage.</summary>
    public void SendDamageOnAttack(Entity target) => target.SendMessage("OnDamageItem", DamagePower);
}
