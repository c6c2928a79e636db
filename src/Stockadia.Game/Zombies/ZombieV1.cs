using Stockadia.Platform;
using Stockadia.Platform.Animation;
using Stockadia.Platform.Navigation;
using Stockadia.Platform.Physics;

namespace Stockadia.Game.Zombies;

/// <summary>
/// The zombie's behaviour, kept small: emerge, pick a target, walk to it, attack within reach,
/// flinch when hit, die. The spawner sets its speed before activation; its vitality reports hits.
/// </summary>
public sealed class ZombieV1 : Component
{
    public const float AttackReach = 1.5f;
    public const float HitReach = 2f;
    public const string EmergeState = "TZ_emerge";

    public NavAgent? NMeshAgent;
    public Vantor.ZOMBIE_TYPE ZOMBIE_TYPE;
    public Animator? _Animator;
    /// <summary>A hit that left the zombie alive waits for its reaction.</summary>
    public bool OnDamage;
    private bool DamageWait;
    private int damageCount;
    public Entity? target;
    public bool IsBoss;
    public bool targetEn;
    private int attackCount;
    private bool attackEn = true;
    private bool Death;
    private bool IsInit;
    private int RandWalkNo = -1;
    private float storeSpeed = 1f;
    private float runSpeed = 3.25f;

    public bool IsDead => Death;
    public float StoreSpeed => storeSpeed;
    public int Gait => RandWalkNo;

    private static readonly string[] Walks = { "WALK01", "WALK02", "WALK03" };
    private static readonly string[] Attacks = { "ATTACK01", "ATTACK02", "ATTACK03" };
    private static readonly string[] Deaths = { "DEATH01", "DEATH02", "DEATH03", "DEATH04" };

    public void SetSpeed(float _speed)
    {
        storeSpeed = _speed;
        if (_Animator != null) _Animator.Speed = _speed;
        if (NMeshAgent != null) NMeshAgent.Speed = 0.75f * _speed;
    }

    protected internal override void Update()
    {
        if (!IsInit)
        {
            if (_Animator == null || _Animator.CurrentStateName(0) != EmergeState)
            {
                IsInit = true;
                CreateInvoke();
                return;
            }
        }
        if (!targetEn || Death) return;
        if (OnDamage)
        {
            if (DamageWait) return;
            DamageWait = true;
            Stop();
            StopWalk();
            StopAllAttack();
            RandomDamage();
        }
        else if (IsAttack())
        {
            Stop();
            StopWalk();
            Attack();
        }
        else
        {
            if (NMeshAgent != null && NMeshAgent.IsStopped)
            {
                StopAllAttack();
                NMeshAgent.IsStopped = false;
                RandomWalk();
            }
            SyncPos();
        }
    }

    private void Stop() { if (NMeshAgent != null) NMeshAgent.IsStopped = true; }

    private void CreateInvoke()
    {
        var box = GetComponent<BoxCollider>();
        if (box != null) box.Enabled = true;
        ChechHeroPath();
        RandomWalk();
    }

    /// <summary>The periodic target check: a reachable choice is kept 10 s, otherwise the nearest item 3 s.</summary>
    public void ChechHeroPath()
    {
        CancelInvoke(nameof(ChechHeroPath));
        if (NMeshAgent != null) NMeshAgent.Enabled = true;
        targetEn = true;
        if (Death) return;
        var tm = TargetManager.API;
        var pos = Entity.Position;
        var candidate = tm != null ? tm.GetRandomTarget_V2(pos) : HeroLocator.Find();
        if (candidate == null) { target = null; Invoke(nameof(ChechHeroPath), 3f); return; }
        var status = NMeshAgent?.CalculatePath(candidate.Position) ?? NavPathStatus.Complete;
        if (status == NavPathStatus.Complete)
        {
            target = candidate;
            Invoke(nameof(ChechHeroPath), 10f);
        }
        else
        {
            target = tm != null ? tm.GetBestTarget(pos) : candidate;
            Invoke(nameof(ChechHeroPath), 3f);
        }
    }

    private void RandomWalk()
    {
        if (RandWalkNo == -1) RandWalkNo = Rand.Range(0, IsBoss ? 3 : 4);
        if (RandWalkNo < 3)
        {
            for (int i = 0; i < 3; i++) SetBool(Walks[i], i == RandWalkNo);
            SetBool("RUN", false);
            if (_Animator != null) _Animator.Speed = storeSpeed;
            if (NMeshAgent != null) NMeshAgent.Speed = 0.75f * storeSpeed;
        }
        else
        {
            foreach (var w in Walks) SetBool(w, false);
            SetBool("RUN", true);
            if (_Animator != null) _Animator.Speed = 1f;
            if (NMeshAgent != null) NMeshAgent.Speed = 0.75f * runSpeed;
        }
    }

    private void StopWalk()
    {
        foreach (var w in Walks) SetBool(w, false);
        SetBool("RUN", false);
    }

    private void SyncPos()
    {
        if (targetEn && target is { IsAlive: true }) NMeshAgent?.SetDestination(target.Position);
    }

    private bool IsAttack()
    {
        if (target is not { IsAlive: true }) ChechHeroPath();
        if (target is not { IsAlive: true }) return false;
        return System.Numerics.Vector3.Distance(Entity.Position, target.Position) <= AttackReach;
    }

    private void Attack()
    {
        if (!attackEn) return;
        attackEn = false;
        for (int i = 0; i < 3; i++) SetBool(Attacks[i], i == attackCount);
        attackCount = (attackCount + 1) % 3;
        Invoke(nameof(AttackEn), 3f);
        Invoke(nameof(SendDamage), 1.25f);
    }

    private void AttackEn() => attackEn = true;

    private void SendDamage()
    {
        if (target is not { IsAlive: true }) return;
        if (System.Numerics.Vector3.Distance(Entity.Position, target.Position) <= HitReach)
            GetComponent<ZombiePlayData>()?.SendDamageOnAttack(target);
    }

    private void StopAllAttack()
    {
        attackEn = true;
        attackCount = 0;
        foreach (var a in Attacks) SetBool(a, false);
    }

    private void RandomDamage()
    {
        SetBool(damageCount == 0 ? "DAMAGE02" : "DAMAGE01", false);
        SetBool(damageCount == 0 ? "DAMAGE01" : "DAMAGE02", true);
        damageCount = 1 - damageCount;
        Invoke(nameof(DamageValid), 1.25f);
    }

    private void DamageValid()
    {
        OnDamage = false;
        DamageWait = false;
        SetBool("DAMAGE01", false);
        SetBool("DAMAGE02", false);
    }

    /// <summary>The zombie has been killed: no more calls, no movement, one of four deaths.</summary>
    public void OnDeathZombie()
    {
        CancelInvoke();
        Death = true;
        if (NMeshAgent is { Enabled: true })
        {
            NMeshAgent.IsStopped = true;
            NMeshAgent.Enabled = false;
        }
        var box = GetComponent<BoxCollider>();
        if (box != null) box.Enabled = false;
        StopWalk();
        StopAllAttack();
        SetBool(Deaths[Rand.Range(0, 4)], true);
    }

    /// <summary>Raises "SCREAM" for one second (the assets may call it).</summary>
    public void Scream()
    {
        SetBool("SCREAM", true);
        Invoke(nameof(StopScream), 1f);
    }

    private void StopScream() => SetBool("SCREAM", false);

    private void SetBool(string name, bool v) => _Animator?.SetBool(name, v);
}
