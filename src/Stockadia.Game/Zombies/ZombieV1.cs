using System.Numerics;
using Stockadia.Platform;
using Stockadia.Platform.Animation;
using Stockadia.Platform.Navigation;
using Stockadia.Platform.Physics;
using static Stockadia.Game.Zombies.ZombieStates;

namespace Stockadia.Game.Zombies;

/// <summary>
/// The behaviour of one zombie: it emerges from the ground, picks what to attack, checks it can
/// reach it, walks or runs there, attacks within reach, flinches when hit and dies one of four
/// deaths. It drives its navigation agent and its animator through named bools. The spawner sets its
/// speed before activating it; its vitality component reports hits and death.
/// </summary>
public sealed class ZombieV1 : Component
{
    /// <summary>An attack starts when the target is this close.</summary>
    public const float AttackReach = 1.5f;
    /// <summary>A swing lands if the target is still this close when it connects.</summary>
    public const float HitReach = 2f;
    /// <summary>Seconds from the start of a swing to its hit.</summary>
    public const float HitDelay = 1.25f;
    /// <summary>Seconds between two swings.</summary>
    public const float AttackInterval = 3f;
    /// <summary>Seconds a hit reaction holds the zombie.</summary>
    public const float ReactionTime = 1.25f;
    /// <summary>A reachable target is kept this long before the next check.</summary>
    public const float ReachableRecheck = 10f;
    /// <summary>An unreachable choice is checked again this soon.</summary>
    public const float UnreachableRecheck = 3f;
    /// <summary>Ground speed is this share of the gait's base speed.</summary>
    public const float GroundFactor = 0.75f;
    // Animation parameters (ZombieStates) are mirrored in the bits below, in ZombieStates.AnimatorBools' order.
    private const int B_WALK01 = 0, B_WALK02 = 1, B_WALK03 = 2, B_RUN = 3, B_ATTACK01 = 4, B_ATTACK02 = 5, B_ATTACK03 = 6;
    private const int B_DAMAGE01 = 7, B_DAMAGE02 = 8, B_DEATH01 = 9, B_SCREAM = 13;

    public NavAgent? NMeshAgent;
    /// <summary>Body type of the template; no behaviour depends on it.</summary>
    public Vantor.ZOMBIE_TYPE ZOMBIE_TYPE;
    public Animator? _Animator;
    /// <summary>A hit that left the zombie alive waits for its reaction; set by the vitality component.</summary>
    public bool OnDamage;
    private bool DamageWait;
    private int damageCount;
    /// <summary>What the zombie walks to and attacks.</summary>
    public Entity? target;
    /// <summary>The template is a boss (bosses never run).</summary>
    public bool IsBoss;
    /// <summary>A target has been chosen: movement and attacks are allowed.</summary>
    public bool targetEn;
    private int attackCount;
    private bool attackEn = true;
    private bool Death;
    private bool IsInit;
    private int RandWalkNo = -1;
    private float storeSpeed = 1f;
    private float runSpeed = 3.25f;

    // Cached on first use: the per-frame step looks nothing up.
    private BoxCollider? _box;
    private ZombiePlayData? _playData;
    private bool _resolved;
    // What this zombie last wrote to each animator bool (bit i = AnimatorBools[i]), so a frame that
    // repeats the same state costs no dictionary writes. The animator starts with every bool false.
    [NotCopied] private int _boolState;
    // The last check found nothing at all to chase (no hero, no item): wait for the next scheduled
    // check instead of asking again every frame.
    private bool _nothingToChase;

    /// <summary>The zombie has been killed.</summary>
    public bool IsDead => Death;
    /// <summary>The emergence is over.</summary>
    public bool IsEmerged => IsInit;
    /// <summary>A hit reaction is playing.</summary>
    public bool InReaction => DamageWait;
    /// <summary>The wave's speed factor.</summary>
    public float StoreSpeed => storeSpeed;
    /// <summary>The gait kept for life: 0..2 the walks, 3 running; −1 until chosen.</summary>
    public int Gait => RandWalkNo;
    /// <summary>Which attack animation comes next (0..2).</summary>
    public int NextAttack => attackCount;
    /// <summary>Whether a new attack may start now.</summary>
    public bool CanStartAttack => attackEn;

    private void Resolve()
    {
        if (_resolved) return;
        _resolved = true;
        NMeshAgent ??= GetComponent<NavAgent>();
        _Animator ??= GetComponent<Animator>() ?? GetComponentInChildren<Animator>(true);
        _box = GetComponent<BoxCollider>();
        _playData = GetComponent<ZombiePlayData>();
    }

    protected override void Awake()
    {
        Resolve();
        if (_Animator == null) return;
        // A template without its own state machine gets the standard one, so it still emerges.
        _Animator.Controller ??= ZombieAnimation.Shared;
        // Every parameter exists from the start, so raising one later never grows the animator's table.
        for (int i = 0; i < AnimatorBools.Length; i++) _Animator.SetBool(AnimatorBoolIds[i], (_boolState & (1 << i)) != 0);
    }

    /// <summary>The wave's speed factor: animation playback at that speed, ground speed 0.75 times it.</summary>
    public void SetSpeed(float _speed)
    {
        Resolve();
        storeSpeed = _speed;
        if (_Animator != null) _Animator.Speed = _speed;
        if (NMeshAgent != null) NMeshAgent.Speed = GroundFactor * _speed;
    }

    protected override void Update()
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
            StopAgent();
            StopWalk();
            StopAllAttack();
            RandomDamage();
        }
        else if (IsAttack())
        {
            StopAgent();
            StopWalk();
            Attack();
        }
        else
        {
            var agent = NMeshAgent;
            if (agent != null && agent.IsStopped)
            {
                StopAllAttack();
                agent.IsStopped = false;
                RandomWalk();
            }
            SyncPos();
        }
    }

    private void StopAgent()
    {
        if (NMeshAgent != null) NMeshAgent.IsStopped = true;
    }

    private void SetNormSpeed()
    {
        if (_Animator != null) _Animator.Speed = storeSpeed;
        if (NMeshAgent != null) NMeshAgent.Speed = GroundFactor * storeSpeed;
    }

    private void SetRunSpeed()
    {
        if (_Animator != null) _Animator.Speed = 1f;
        if (NMeshAgent != null) NMeshAgent.Speed = GroundFactor * runSpeed;
    }

    /// <summary>Once, when the emergence is over: hittable from now on, first target check, gait.</summary>
    private void CreateInvoke()
    {
        if (_box != null) _box.Enabled = true;
        ChechHeroPath();
        RandomWalk();
    }

    /// <summary>
    /// The target check: a candidate whose path is complete is kept 10 s; otherwise the nearest
    /// placed item (or the hero), untested, for 3 s. The one path query of the zombie happens here.
    /// </summary>
    public void ChechHeroPath()
    {
        CancelInvoke(nameof(ChechHeroPath));
        if (NMeshAgent != null) NMeshAgent.Enabled = true;
        targetEn = true;
        if (Death) return;

        var pos = Entity.Position;
        var tm = TargetManager.API;
        var candidate = tm != null ? tm.GetRandomTarget_V2(pos) : TargetManager.HeroTarget();
        var status = candidate == null ? NavPathStatus.Invalid
            : NMeshAgent != null ? NMeshAgent.CalculatePath(candidate.Position)
            : NavPathStatus.Complete;
        if (status == NavPathStatus.Complete)
        {
            target = candidate;
            Invoke(nameof(ChechHeroPath), ReachableRecheck);
        }
        else
        {
            target = tm != null ? tm.GetBestTarget(pos) : candidate;
            Invoke(nameof(ChechHeroPath), UnreachableRecheck);
        }
        _nothingToChase = target == null;
    }

    /// <summary>Applies the gait chosen for life: one of three walks, or (ordinary zombies only) the run.</summary>
    private void RandomWalk()
    {
        if (RandWalkNo == -1) RandWalkNo = Rand.Range(0, IsBoss ? 3 : 4);
        if (RandWalkNo < 3)
        {
            SetBool(B_WALK01, RandWalkNo == 0);
            SetBool(B_WALK02, RandWalkNo == 1);
            SetBool(B_WALK03, RandWalkNo == 2);
            SetBool(B_RUN, false);
            SetNormSpeed();
        }
        else
        {
            SetBool(B_WALK02, false);
            SetBool(B_WALK01, false);
            SetBool(B_WALK03, false);
            SetBool(B_RUN, true);
            SetRunSpeed();
        }
    }

    private void StopWalk()
    {
        SetBool(B_WALK03, false);
        SetBool(B_WALK02, false);
        SetBool(B_WALK01, false);
        SetBool(B_RUN, false);
    }

    /// <summary>Follows the target: the destination is refreshed every frame (cheap on our navigation).</summary>
    private void SyncPos()
    {
        if (targetEn && target != null && NMeshAgent != null && !TargetManager.IsGone(target))
            NMeshAgent.SetDestination(target.Position);
    }

    /// <summary>Within reach of the target; a missing or destroyed target is replaced first.</summary>
    private bool IsAttack()
    {
        if (TargetManager.IsGone(target) && !(target == null && _nothingToChase)) ChechHeroPath();
        var t = target;
        if (TargetManager.IsGone(t)) return false;
        return Vector3.Distance(Entity.Position, t!.Position) <= AttackReach;
    }

    private void Attack()
    {
        if (!attackEn) return;
        attackEn = false;
        SetBool(B_ATTACK01, attackCount == 0);
        SetBool(B_ATTACK02, attackCount == 1);
        SetBool(B_ATTACK03, attackCount == 2);
        attackCount = attackCount == 2 ? 0 : attackCount + 1;
        Invoke(nameof(AttackEn), AttackInterval);
        Invoke(nameof(SendDamage), HitDelay);
    }

    /// <summary>The next swing may start.</summary>
    public void AttackEn() => attackEn = true;

    /// <summary>A swing connects: the target takes the hit if it is still within 2 and still stands.</summary>
    public void SendDamage()
    {
        var t = target;
        if (TargetManager.IsGone(t)) return;
        if (Vector3.Distance(Entity.Position, t!.Position) <= HitReach)
            _playData?.SendDamageOnAttack(t);
    }

    /// <summary>
    /// Resets the swing cycle so the next attack may start at once with "ATTACK01". Swings already
    /// under way keep their pending hit.
    /// </summary>
    private void StopAllAttack()
    {
        attackEn = true;
        attackCount = 0;
        SetBool(B_ATTACK01, false);
        SetBool(B_ATTACK02, false);
        SetBool(B_ATTACK03, false);
    }

    /// <summary>Starts a hit reaction, alternating "DAMAGE01" and "DAMAGE02".</summary>
    private void RandomDamage()
    {
        if (damageCount == 0)
        {
            SetBool(B_DAMAGE02, false);
            SetBool(B_DAMAGE01, true);
            damageCount = 1;
        }
        else
        {
            SetBool(B_DAMAGE01, false);
            SetBool(B_DAMAGE02, true);
            damageCount = 0;
        }
        Invoke(nameof(DamageValid), ReactionTime);
    }

    /// <summary>The reaction is over; hits taken during it started no second one.</summary>
    public void DamageValid()
    {
        OnDamage = false;
        DamageWait = false;
        SetBool(B_DAMAGE01, false);
        SetBool(B_DAMAGE02, false);
    }

    /// <summary>The zombie has been killed: no more calls, no movement, not hittable, one of four deaths.</summary>
    public void OnDeathZombie()
    {
        Resolve();
        CancelInvoke();
        Death = true;
        if (NMeshAgent != null && NMeshAgent.Enabled)
        {
            NMeshAgent.IsStopped = true;
            NMeshAgent.Enabled = false;
        }
        if (_box != null) _box.Enabled = false;
        StopWalk();
        StopAllAttack();
        RandomDeath();
    }

    private void RandomDeath() => SetBool(B_DEATH01 + Rand.Range(0, 4), true);

    /// <summary>Raises "SCREAM" for one second; the assets may call it by name.</summary>
    public void Scream()
    {
        SetBool(B_SCREAM, true);
        Invoke(nameof(StopScream), 1f);
    }

    public void StopScream() => SetBool(B_SCREAM, false);

    private void SetBool(int index, bool value)
    {
        int bit = 1 << index;
        if (((_boolState & bit) != 0) == value) return;
        _boolState = value ? _boolState | bit : _boolState & ~bit;
        _Animator?.SetBool(AnimatorBoolIds[index], value);
    }
}
