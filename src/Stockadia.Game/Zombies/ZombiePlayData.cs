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

    /// <summary>
    /// The run's zombie deaths: raised once per zombie, at its killing hit, while a run counts its kills
    /// (a wave director is on the map and the hero has not fallen). The run's books subscribe as they
    /// are created (the statistics, the wave director with its pickups, the spawner's count, the
    /// wallet), and what shows, sounds or keeps it as they start (the kill read-out, the death sound,
    /// the lifetime kill counter), so these always hear a death after the books took it. Nothing calls
    /// them one by one, and the simulation names none of the second kind.
    /// </summary>
    public static EventChannel<ZombieDiedHandler> ZombieDied { get => ZombieDiedSlot.Value; set => ZombieDiedSlot.Value = value; }
    private static readonly SessionSlot<EventChannel<ZombieDiedHandler>> ZombieDiedSlot = new(() => new());

    /// <summary>
    /// Tells the run of a death: once the hero has fallen (or with no wave director at all) a death
    /// pays, counts and sounds nothing, so nothing is raised.
    /// </summary>
    public static void AnnounceDeath(in ZombieDeath death)
    {
        if (GameManager.API is not { GameIsOver: false }) return;
        ZombieDied.Handlers?.Invoke(in death);
    }

    /// <summary>The zombie takes <paramref name="damage"/> from nothing named (a debug key, a test).</summary>
    public HitResult OnHitBullet(float damage) => OnHitBullet(damage, HitSource.None);

    /// <summary>
    /// The zombie takes <paramref name="damage"/> from <paramref name="source"/> (weapon rays, blasts,
    /// electric fields, mines) and says what the hit did. A dead zombie takes nothing, and neither does
    /// a hit of no damage (0, below, not a number): no spray, no reaction.
    /// </summary>
    public HitResult OnHitBullet(float damage, HitSource source)
    {
        if (death || !(damage > 0)) return new HitResult(this, 0f, false, source);
        var hero = HeroLocator.Find();
        if (ParticleTransform != null && hero != null) ParticleTransform.LookAt(hero.Position);
        ParticleSystem?.Play();
        float before = Power;
        Power -= damage;
        var agent = GetComponent<ZombieV1>();
        bool killed = !(Power > 0f);
        if (!killed)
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
            AnnounceDeath(new ZombieDeath(this, agent?.ZOMBIE_TYPE ?? default, agent?.IsBoss ?? false, source, Entity.Position,
                MaxPower, GameManager.KillPay(MaxPower)));
        }
        RefreshMeshSlide();
        return new HitResult(this, Math.Max(0f, before - Math.Max(0f, Power)), killed, source);
    }

    private void RefreshMeshSlide()
    {
        if (PowerSlide != null) PowerSlide.LocalScale = new System.Numerics.Vector3(1f, 1f, (1f / MaxPower) * Power);
    }

    // The last entity attacked and what takes its blows there, found once per target.
    private Entity? _attacked;
    private IDamageable? _attackedPart;

    /// <summary>
    /// Delivers one attack: the target's <see cref="IDamageable.OnDamageItem"/> with this zombie's damage.
    /// The receiver is looked up when the target changes (or its receiver went), not at every blow.
    /// </summary>
    public void SendDamageOnAttack(Entity target)
    {
        if (!ReferenceEquals(target, _attacked) || _attackedPart is not Component { IsAlive: true })
        {
            _attacked = target;
            _attackedPart = target.GetComponent<IDamageable>();
        }
        _attackedPart?.OnDamageItem(DamagePower);
    }
}
