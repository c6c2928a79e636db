using System.Numerics;
using Stockadia.Platform;
using Stockadia.Platform.Animation;
using static Stockadia.Game.Content.PoseMath;
using static Stockadia.Game.Zombies.ZombieStates;

namespace Stockadia.Game.Content;

/// <summary>
/// A zombie's procedural animation, driven by its Animator: the emergence while the base layer is in
/// "TZ_emerge", the gaits "WALK01".."WALK03" and "RUN" (phase scaled by the Animator's speed), the
/// attacks "ATTACK01".."ATTACK03" (the blow lands about 1.25 s in, when the damage is sent), the hit
/// reactions "DAMAGE01"/"DAMAGE02", four different falls "DEATH01".."DEATH04" and "SCREAM".
/// Poses blend smoothly; a death is final.
/// </summary>
public sealed class ZombiePoser : Component
{
    public float BlendRate = 9f;

    [NotCopied] private Animator? _anim;
    [NotCopied] private HumanoidRig? _rig;
    // Each copy has poses of its own (cleared when it wakes), so a zombie taken from its pool makes none.
    private Pose _cur = new(), _target = new();
    private float _phase, _gaitMix;
    private int _death = -1, _attack = -1, _damage = -1;
    private float _deathT, _attackT, _damageT, _emergeT, _screamT, _forcedEmerge;
    private bool _emerging, _screaming;
    private float _k = 1f; // body scale relative to the hero's proportions

    public Pose CurrentPose => _cur;
    /// <summary>What the zombie is showing now, for tools and the gallery ("RUN", "DEATH02", "TZ_emerge", "IDLE").</summary>
    public string Showing { get; private set; } = "IDLE";
    public bool IsDead => _death >= 0;

    /// <summary>Plays the rise from the ground even without a state machine that has the emergence state.</summary>
    public void StartEmerge() { _forcedEmerge = EmergeSeconds; _emergeT = 0f; _emerging = true; }

    /// <summary>Forgets a death and any running action (the gallery replays animations on one model).</summary>
    public void ResetActions() { _death = _attack = _damage = -1; _deathT = _attackT = _damageT = 0; _forcedEmerge = 0; _emerging = false; }

    protected override void Awake()
    {
        _anim = GetComponent<Animator>();
        _rig = GetComponent<HumanoidRig>();
        _cur.Clear(); _target.Clear();
        if (_rig != null) _k = _rig.HipHeight / 0.92f;
        // Start in the pose of the first frame so nothing snaps in from the rest pose.
        if (_anim != null && _anim.CurrentStateName() == EmergeState) _emerging = true;
    }

    /// <summary>
    /// At most this many zombies are posed in one frame. With a bigger crowd each zombie is posed every
    /// few frames with the time it missed, so a crowd of thousands costs what a few hundred do.
    /// </summary>
    public const int PoseBudget = 256;

    [NotCopied] private PoseRota? _rota;
    internal int RotaSlot = -1;
    private float _owed;
    // The frame in which the rota posed this zombie ahead of its own LateUpdate.
    [NotCopied] internal long PosedFrame = -1;

    protected override void OnEnable()
    {
        _rota = PoseRota.Of(Rt);
        _rota.Join(this);
    }

    protected override void OnDisable() => _rota?.Leave(this);

    protected override void LateUpdate()
    {
        if (_rota == null)
        {
            Step(_owed + Time.DeltaTime);
            _owed = 0f;
            return;
        }
        // The first zombie of the frame has the rota pose every zombie whose turn it is, all at once.
        _rota.PoseTurn(Time.DeltaTime);
        if (PosedFrame == _rota.Frame) _owed = 0f;
        else _owed += Time.DeltaTime;
    }

    /// <summary>This zombie's turn of the frame: the time owed since its last turn, this frame's included.</summary>
    internal void PoseOwed(float dt)
    {
        Step(_owed + dt);
        _owed = 0f;
        PosedFrame = _rota!.Frame;
    }

    /// <summary>One animation step of dt game seconds (the frame's LateUpdate calls it).</summary>
    public void Step(float dt)
    {
        if (_anim == null || _rig == null) return;
        float speed = MathF.Max(0f, _anim.Speed);
        float adt = dt * speed;
        var t = _target; t.Clear();
        float rate = BlendRate;

        int death = First(DeathIds);
        if (_death < 0 && death >= 0) { _death = death; _deathT = 0; }
        int attack = First(AttackIds);
        if (attack != _attack) { _attack = attack; _attackT = 0; }
        int damage = First(DamageIds);
        if (damage != _damage) { _damage = damage; _damageT = 0; }
        bool scream = _anim.GetBool(ScreamId);
        if (scream && !_screaming) _screamT = 0;
        _screaming = scream;

        bool stateEmerge = _anim.CurrentStateName() == EmergeState;
        if (_forcedEmerge > 0) _forcedEmerge -= dt;
        bool emerging = stateEmerge || _forcedEmerge > 0;
        if (emerging && !_emerging) _emergeT = 0;
        _emerging = emerging;

        if (_death >= 0)
        {
            _deathT += dt;
            Death(t, _death, _deathT);
            rate = 16f;
            Showing = Deaths[_death];
        }
        else if (_emerging)
        {
            _emergeT += dt;
            // Follow the state machine's clock when it drives the rise, so body and state end together.
            float u = stateEmerge ? _anim.NormalizedTime : _emergeT / EmergeSeconds;
            Emerge(t, u);
            rate = 20f;
            Showing = EmergeState;
        }
        else
        {
            int gait = First(GaitIds);
            _gaitMix = Mathx.Lerp(_gaitMix, gait >= 0 ? 1f : 0f, Smooth(5f, dt));
            // Cadences matched to the agent's ground speed (0.75 m/s walking at speed 1, 2.44 m/s running),
            // so the feet do not skate: stride length per cycle times cycles per second.
            float hz = gait switch { 3 => 1.05f, 1 => 0.5f, 0 => 0.6f, 2 => 0.55f, _ => 0.35f };
            _phase = (_phase + adt * hz * MathF.Tau) % (MathF.Tau * 64f);
            Gait(t, gait, _phase);
            Showing = gait >= 0 ? Gaits[gait] : "IDLE";
            if (_screaming) { _screamT += dt; Scream(t, _screamT); Showing = SCREAM; }
            if (_attack >= 0) { _attackT += adt; Attack(t, _attack, _attackT); Showing = Attacks[_attack]; rate = 14f; }
            if (_damage >= 0) { _damageT += dt; Damage(t, _damage, _damageT); Showing = Damages[_damage]; rate = 18f; }
        }

        _cur.BlendTowards(t, Smooth(rate, dt));
        if (!_cur.IsFinite()) _cur.Clear();
        _cur.ApplyTo(_rig);
    }

    private int First(int[] ids)
    {
        for (int i = 0; i < ids.Length; i++) if (_anim!.GetBool(ids[i])) return i;
        return -1;
    }

    // ------------------------------------------------------------------ gaits

    private void Gait(Pose p, int gait, float ph)
    {
        float s = MathF.Sin(ph), c = MathF.Cos(ph);
        float m = _gaitMix;
        switch (gait)
        {
            case 0: // the classic shamble: arms out front, stiff legs, lurching sway
                Legs(p, 24f * m, 22f * m, ph, 1f);
                p[Bone.Spine] = new Vector3(12f, 8f * s, 7f * s);
                p[Bone.Chest] = new Vector3(6f, 0, 0);
                p[Bone.Head] = new Vector3(10f, -6f * s, 16f);
                p[Bone.UpperArmL] = new Vector3(-78f + 6f * s, 0, 8f);
                p[Bone.UpperArmR] = new Vector3(-72f - 6f * s, 0, -8f);
                p[Bone.LowerArmL] = new Vector3(-12f, 0, 0);
                p[Bone.LowerArmR] = new Vector3(-18f, 0, 0);
                p.HipsOffset = new Vector3(0.03f * s, -0.03f * MathF.Abs(c), 0) * _k;
                break;
            case 1: // hunched drag: arms hanging, right leg dragged behind
                p[Bone.UpperLegL] = new Vector3(-28f * m * s, 0, 0);
                p[Bone.LowerLegL] = new Vector3(40f * m * MathF.Max(0, c), 0, 0);
                p[Bone.UpperLegR] = new Vector3(10f + 12f * m * s, 0, -4f);
                p[Bone.LowerLegR] = new Vector3(12f, 0, 0);
                p[Bone.Spine] = new Vector3(28f, 5f * s, -6f);
                p[Bone.Chest] = new Vector3(10f, 0, 4f * s);
                p[Bone.Head] = new Vector3(-22f, 0, -20f + 6f * s);
                p[Bone.UpperArmL] = new Vector3(-20f + 14f * s, 0, -6f);
                p[Bone.UpperArmR] = new Vector3(-20f - 14f * s, 0, 6f);
                p[Bone.LowerArmL] = new Vector3(-8f, 0, 0);
                p[Bone.LowerArmR] = new Vector3(-8f, 0, 0);
                p.HipsOffset = new Vector3(0, -0.08f - 0.03f * MathF.Abs(s), 0) * _k;
                break;
            case 2: // limp with one arm reaching out
                float limp = MathF.Max(0, -s);
                Legs(p, 22f * m, 35f * m, ph, 1f);
                p[Bone.Spine] = new Vector3(15f, -10f, -10f * limp);
                p[Bone.Head] = new Vector3(5f, 10f, 22f * limp);
                p[Bone.UpperArmL] = new Vector3(-110f + 8f * s, 0, 12f);
                p[Bone.LowerArmL] = new Vector3(-10f, 0, 0);
                p[Bone.UpperArmR] = new Vector3(8f * s, 0, 10f);
                p[Bone.LowerArmR] = new Vector3(-20f, 0, 0);
                p.HipsOffset = new Vector3(0.02f * limp, -0.02f - 0.08f * limp, 0) * _k;
                break;
            case 3: // run: leaning in, big strides, arms flailing forward
                Legs(p, 40f * m, 80f * m, ph, 1f);
                p[Bone.Spine] = new Vector3(26f, 10f * s, 0);
                p[Bone.Chest] = new Vector3(6f, 0, 0);
                p[Bone.Head] = new Vector3(-18f, -8f * s, 6f);
                p[Bone.UpperArmL] = new Vector3(-65f + 40f * s, 0, 12f);
                p[Bone.UpperArmR] = new Vector3(-65f - 40f * s, 0, -12f);
                p[Bone.LowerArmL] = new Vector3(-40f, 0, 0);
                p[Bone.LowerArmR] = new Vector3(-40f, 0, 0);
                p.HipsOffset = new Vector3(0, -0.05f - 0.06f * MathF.Abs(c), 0.05f) * _k;
                break;
            default: // standing: slow sway, arms half raised
                p[Bone.Spine] = new Vector3(10f, 4f * s, 3f * s);
                p[Bone.Head] = new Vector3(12f, 8f * s, 14f);
                p[Bone.UpperArmL] = new Vector3(-30f + 5f * s, 0, 6f);
                p[Bone.UpperArmR] = new Vector3(-25f - 5f * s, 0, -6f);
                p[Bone.LowerArmL] = new Vector3(-20f, 0, 0);
                p[Bone.LowerArmR] = new Vector3(-20f, 0, 0);
                p[Bone.UpperLegL] = new Vector3(-4f, 0, -3f);
                p[Bone.UpperLegR] = new Vector3(4f, 0, 3f);
                p[Bone.LowerLegL] = new Vector3(8f, 0, 0);
                p[Bone.LowerLegR] = new Vector3(8f, 0, 0);
                break;
        }
    }

    private static void Legs(Pose p, float swing, float knee, float ph, float side)
    {
        float s = MathF.Sin(ph), c = MathF.Cos(ph);
        p[Bone.UpperLegL] = new Vector3(-swing * s, 0, -2f * side);
        p[Bone.UpperLegR] = new Vector3(swing * s, 0, 2f * side);
        p[Bone.LowerLegL] = new Vector3(knee * MathF.Max(0, c) + 5f, 0, 0);
        p[Bone.LowerLegR] = new Vector3(knee * MathF.Max(0, -c) + 5f, 0, 0);
    }

    // ------------------------------------------------------------------ actions

    private void Attack(Pose p, int kind, float t)
    {
        // Wind-up to 0.9 s, the blow from 0.9 to 1.3 s (damage goes out at 1.25 s), recovery to 2 s.
        float wind = Seg(t, 0f, 0.9f), strike = Seg(t, 0.9f, 1.3f), rec = Seg(t, 1.3f, 2.0f);
        float up = wind * (1 - strike);
        float hit = strike * (1 - rec * 0.6f);
        p[Bone.UpperLegL] = new Vector3(-15f, 0, -4f);
        p[Bone.UpperLegR] = new Vector3(10f, 0, 4f);
        p[Bone.LowerLegL] = new Vector3(20f, 0, 0);
        p[Bone.LowerLegR] = new Vector3(10f, 0, 0);
        switch (kind)
        {
            case 0: // right-hand swipe across the body
                p[Bone.Spine] = new Vector3(10f + 15f * hit, -30f * up + 35f * hit, 0);
                p[Bone.UpperArmR] = new Vector3(-60f - 90f * up + 10f * hit, 0, 20f + 40f * up - 70f * hit);
                p[Bone.LowerArmR] = new Vector3(-30f * up - 10f, 0, 0);
                p[Bone.UpperArmL] = new Vector3(-50f, 0, -15f);
                p[Bone.LowerArmL] = new Vector3(-30f, 0, 0);
                p[Bone.Head] = new Vector3(5f, 15f * up - 20f * hit, 0);
                break;
            case 1: // two-handed overhead slam
                p[Bone.Spine] = new Vector3(-15f * up + 40f * hit, 0, 0);
                p[Bone.Chest] = new Vector3(-8f * up + 10f * hit, 0, 0);
                p[Bone.UpperArmL] = new Vector3(-70f - 100f * up + 40f * hit, 0, -10f);
                p[Bone.UpperArmR] = new Vector3(-70f - 100f * up + 40f * hit, 0, 10f);
                p[Bone.LowerArmL] = new Vector3(-20f * up, 0, 0);
                p[Bone.LowerArmR] = new Vector3(-20f * up, 0, 0);
                p[Bone.Head] = new Vector3(-20f * up + 15f * hit, 0, 0);
                p.HipsOffset = new Vector3(0, -0.08f * hit, 0) * _k;
                break;
            default: // crouch, lunge, grab and bite
                p[Bone.Spine] = new Vector3(20f * up + 35f * hit, 0, 0);
                p[Bone.UpperArmL] = new Vector3(-60f - 30f * hit, 0, -60f * up + 50f * hit);
                p[Bone.UpperArmR] = new Vector3(-60f - 30f * hit, 0, 60f * up - 50f * hit);
                p[Bone.LowerArmL] = new Vector3(-20f - 30f * hit, 0, 0);
                p[Bone.LowerArmR] = new Vector3(-20f - 30f * hit, 0, 0);
                p[Bone.Head] = new Vector3(-25f * up + 35f * hit, 0, 0);
                p[Bone.UpperLegL] = new Vector3(-35f * up - 25f * hit, 0, -4f);
                p[Bone.LowerLegL] = new Vector3(50f * up + 20f * hit, 0, 0);
                p[Bone.LowerLegR] = new Vector3(40f * up, 0, 0);
                p.HipsOffset = new Vector3(0, -0.12f * up - 0.05f * hit, 0.3f * hit) * _k;
                break;
        }
    }

    private void Damage(Pose p, int kind, float t)
    {
        // A sharp jolt in the first 0.12 s that fades out over the 1.25 s reaction.
        float j = t < 0.12f ? t / 0.12f : MathF.Max(0f, 1f - (t - 0.12f) / 1.0f);
        j = Ease(j);
        if (kind == 0)
        {
            p[Bone.Spine] = new Vector3(-28f * j, 0, 0);
            p[Bone.Chest] = new Vector3(-10f * j, 0, 0);
            p[Bone.Head] = new Vector3(-25f * j, 0, 0);
            p[Bone.UpperArmL] = new Vector3(-30f * j, 0, -45f * j);
            p[Bone.UpperArmR] = new Vector3(-30f * j, 0, 45f * j);
            p[Bone.UpperLegR] = new Vector3(20f * j, 0, 0);
            p[Bone.LowerLegL] = new Vector3(15f * j, 0, 0);
            p.HipsOffset = new Vector3(0, -0.04f * j, -0.12f * j) * _k;
        }
        else
        {
            p[Bone.Spine] = new Vector3(8f * j, 30f * j, -12f * j);
            p[Bone.Head] = new Vector3(10f * j, 25f * j, 35f * j);
            p[Bone.UpperArmL] = new Vector3(-20f * j, 0, -60f * j);
            p[Bone.UpperArmR] = new Vector3(10f * j, 0, 20f * j);
            p[Bone.UpperLegL] = new Vector3(0, 0, -15f * j);
            p[Bone.LowerLegR] = new Vector3(25f * j, 0, 0);
            p.HipsOffset = new Vector3(0.1f * j, -0.05f * j, 0) * _k;
        }
    }

    private void Scream(Pose p, float t)
    {
        float a = Seg(t, 0f, 0.25f);
        float tremble = 4f * MathF.Sin(t * 45f);
        p[Bone.Spine] = new Vector3(-10f * a, 0, 0);
        p[Bone.Chest] = new Vector3(-12f * a, 0, 0);
        p[Bone.Head] = new Vector3(-40f * a + tremble, 0, tremble * 0.5f);
        p[Bone.UpperArmL] = new Vector3(25f * a, 0, -55f * a);
        p[Bone.UpperArmR] = new Vector3(25f * a, 0, 55f * a);
        p[Bone.LowerArmL] = new Vector3(-40f * a, 0, 0);
        p[Bone.LowerArmR] = new Vector3(-40f * a, 0, 0);
        p[Bone.UpperLegL] = new Vector3(0, 0, -8f * a);
        p[Bone.UpperLegR] = new Vector3(0, 0, 8f * a);
    }

    private void Emerge(Pose p, float u)
    {
        // Claws out of the ground first, hauls the torso up, steps out and straightens.
        u = Math.Clamp(u, 0f, 1f);
        float rise = Ease(u);
        float depth = _rig!.HipHeight + 0.9f * _k;
        float reach = 1f - Seg(u, 0.45f, 0.8f);
        p.HipsOffset = new Vector3(0, -depth * (1f - rise), 0.1f * (1f - rise) * _k);
        p[Bone.Spine] = new Vector3(35f * (1f - rise) + 10f, 0, 6f * MathF.Sin(u * 14f));
        p[Bone.Chest] = new Vector3(15f * (1f - rise), 0, 0);
        p[Bone.Head] = new Vector3(-35f * reach, 10f * MathF.Sin(u * 9f), 0);
        p[Bone.UpperArmL] = new Vector3(-165f * reach - 40f * (1 - reach), 0, -15f * reach - 25f * (1 - reach));
        p[Bone.UpperArmR] = new Vector3(-150f * reach - 40f * (1 - reach), 0, 15f * reach + 25f * (1 - reach));
        p[Bone.LowerArmL] = new Vector3(-20f * reach - 50f * (1 - reach) * (1 - rise), 0, 0);
        p[Bone.LowerArmR] = new Vector3(-20f * reach - 50f * (1 - reach) * (1 - rise), 0, 0);
        p[Bone.UpperLegL] = new Vector3(-70f * (1f - rise), 0, 0);
        p[Bone.LowerLegL] = new Vector3(90f * (1f - rise), 0, 0);
        p[Bone.UpperLegR] = new Vector3(-20f * (1f - rise), 0, 0);
        p[Bone.LowerLegR] = new Vector3(40f * (1f - rise), 0, 0);
    }

    private void Death(Pose p, int kind, float t)
    {
        float hh = _rig!.HipHeight;
        float ground = 0.16f * _k;
        switch (kind)
        {
            case 0: // thrown onto the back
                {
                    float f = Seg(t, 0.05f, 1.0f);
                    p[Bone.Hips] = new Vector3(-88f * f, 0, 0);
                    p.HipsOffset = new Vector3(0, (ground - hh) * f, -0.45f * f * _k);
                    p[Bone.Spine] = new Vector3(-10f * f, 0, 0);
                    p[Bone.Head] = new Vector3(-20f * f, 15f * f, 0);
                    p[Bone.UpperArmL] = new Vector3(-150f * f, 0, -30f * f);
                    p[Bone.UpperArmR] = new Vector3(-130f * f, 0, 40f * f);
                    p[Bone.UpperLegL] = new Vector3(-25f * f, 0, -8f * f);
                    p[Bone.LowerLegL] = new Vector3(35f * f, 0, 0);
                    p[Bone.UpperLegR] = new Vector3(-5f * f, 0, 10f * f);
                    break;
                }
            case 1: // knees buckle, then face down
                {
                    float kneel = Seg(t, 0f, 0.45f), fall = Seg(t, 0.45f, 1.25f);
                    p[Bone.Hips] = new Vector3(86f * fall, 0, 0);
                    p.HipsOffset = new Vector3(0, -0.4f * hh * kneel * (1 - fall) + (ground - hh) * fall, 0.5f * fall * _k);
                    p[Bone.UpperLegL] = new Vector3(-70f * kneel * (1 - fall), 0, 0);
                    p[Bone.UpperLegR] = new Vector3(-60f * kneel * (1 - fall), 0, 0);
                    p[Bone.LowerLegL] = new Vector3(110f * kneel * (1 - fall) + 10f * fall, 0, 0);
                    p[Bone.LowerLegR] = new Vector3(100f * kneel * (1 - fall) + 25f * fall, 0, 0);
                    p[Bone.Spine] = new Vector3(20f * kneel * (1 - fall), 0, 0);
                    p[Bone.Head] = new Vector3(30f * kneel - 50f * fall, 40f * fall, 0);
                    p[Bone.UpperArmL] = new Vector3(-20f * kneel - 140f * fall, 0, -20f * fall);
                    p[Bone.UpperArmR] = new Vector3(-20f * kneel - 100f * fall, 0, 40f * fall);
                    break;
                }
            case 2: // spun round, falls onto the left side
                {
                    float twist = Seg(t, 0f, 0.5f), fall = Seg(t, 0.3f, 1.15f);
                    p[Bone.Hips] = new Vector3(0, 70f * twist, 84f * fall);
                    p.HipsOffset = new Vector3(-0.4f * fall * _k, (ground - hh) * fall, 0);
                    p[Bone.Spine] = new Vector3(10f * fall, 20f * twist, 0);
                    p[Bone.Head] = new Vector3(0, 0, -25f * fall);
                    p[Bone.UpperArmL] = new Vector3(-90f * fall, 0, -20f * fall);
                    p[Bone.UpperArmR] = new Vector3(-40f * fall, 0, 60f * twist);
                    p[Bone.UpperLegR] = new Vector3(-50f * fall, 0, 0);
                    p[Bone.LowerLegR] = new Vector3(70f * fall, 0, 0);
                    p[Bone.UpperLegL] = new Vector3(-10f * fall, 0, 0);
                    break;
                }
            default: // crumples to the knees and slumps forward sideways
                {
                    float kneel = Seg(t, 0f, 0.6f), slump = Seg(t, 0.55f, 1.4f);
                    p[Bone.Hips] = new Vector3(70f * slump, -20f * slump, -35f * slump);
                    p.HipsOffset = new Vector3(0.15f * slump * _k, -0.52f * hh * kneel * (1 - slump) + (ground + 0.05f * _k - hh) * slump, 0.2f * slump * _k);
                    p[Bone.UpperLegL] = new Vector3(-80f * kneel * (1 - slump * 0.6f), 0, 0);
                    p[Bone.UpperLegR] = new Vector3(-75f * kneel * (1 - slump * 0.6f), 0, 0);
                    p[Bone.LowerLegL] = new Vector3(140f * kneel * (1 - slump * 0.5f), 0, 0);
                    p[Bone.LowerLegR] = new Vector3(135f * kneel * (1 - slump * 0.5f), 0, 0);
                    p[Bone.Spine] = new Vector3(30f * kneel + 10f * slump, 0, 0);
                    p[Bone.Head] = new Vector3(40f * kneel, 20f * slump, 30f * slump);
                    p[Bone.UpperArmL] = new Vector3(-15f * kneel - 60f * slump, 0, -10f);
                    p[Bone.UpperArmR] = new Vector3(-10f * kneel - 30f * slump, 0, 20f * slump);
                    break;
                }
        }
    }
}

/// <summary>
/// Which zombies are posed in which frame. Every posing zombie holds a dense slot (0..n-1, a leaving
/// zombie's slot goes to the last one); with a stride of ceil(n / budget), the frame counter picks the
/// slots congruent to it, so every frame poses the same number, and a change of the stride deals the
/// turns again at once. One rota per runtime, so runs side by side never share turns.
/// The frame's turns are posed together when the first zombie's LateUpdate runs, spread over the
/// runtime's helper threads: a zombie's pose reads its own animator and writes only its own bones,
/// so who poses which zombie changes nothing.
/// </summary>
internal sealed class PoseRota
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Runtime, PoseRota> Rotas = new();
    private readonly List<ZombiePoser> _members = new();
    private readonly Runtime _rt;
    private ZombiePoser[] _turn = new ZombiePoser[64];
    private int _turnCount;
    private float _turnDt;
    private readonly Action<int, int> _poseChunk;
    /// <summary>Turns of a frame at least this many are shared with the helper threads.</summary>
    internal const int ParallelFrom = 96;

    private PoseRota(Runtime rt)
    {
        _rt = rt;
        _poseChunk = PoseChunk;
    }

    /// <summary>The frame whose turns were posed last (−1 before the first).</summary>
    internal long Frame { get; private set; } = -1;

    /// <summary>Poses this frame's turns, once per frame; later calls in the same frame do nothing.</summary>
    internal void PoseTurn(float dt)
    {
        long frame = _rt.Clock.FrameCount;
        if (Frame == frame) return;
        Frame = frame;
        _turnCount = 0;
        // The slots whose turn it is, one every stride from this frame's first (see IsTurnOf): the
        // rest of a big crowd is not looked at.
        int stride = Stride;
        int first = stride == 1 ? 0 : (int)(((-frame) % stride + stride) % stride);
        for (int slot = first; slot < _members.Count; slot += stride)
        {
            var p = _members[slot];
            // Only zombies whose own LateUpdate runs this frame (started, enabled) take their turn.
            if (!p.HasStarted || !p.IsActiveAndEnabled) continue;
            if (_turnCount == _turn.Length) Array.Resize(ref _turn, _turn.Length * 2);
            _turn[_turnCount++] = p;
        }
        _turnDt = dt;
        try
        {
            if (_turnCount >= ParallelFrom) _rt.RunSplit(_turnCount, 32, _poseChunk);
            else PoseChunk(0, _turnCount);
        }
        finally { Array.Clear(_turn, 0, _turnCount); }
    }

    private void PoseChunk(int from, int to)
    {
        for (int i = from; i < to; i++) _turn[i].PoseOwed(_turnDt);
    }

    internal static PoseRota Of(Runtime rt) => Rotas.GetValue(rt, static r => new PoseRota(r));

    internal int Count => _members.Count;
    internal int Stride => Math.Max(1, (_members.Count + ZombiePoser.PoseBudget - 1) / ZombiePoser.PoseBudget);

    /// <summary>Room for this many zombies posed at once (a wave's crowd), so that one joining allocates nothing.</summary>
    internal void Reserve(int count)
    {
        _members.EnsureCapacity(count);
        if (_turn.Length < count) Array.Resize(ref _turn, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)count));
    }

    internal void Join(ZombiePoser p)
    {
        if (p.RotaSlot >= 0) return;
        p.RotaSlot = _members.Count;
        _members.Add(p);
    }

    internal void Leave(ZombiePoser p)
    {
        int i = p.RotaSlot;
        if (i < 0 || i >= _members.Count || _members[i] != p) return;
        int last = _members.Count - 1;
        var moved = _members[last];
        _members[i] = moved;
        moved.RotaSlot = i;
        _members.RemoveAt(last);
        p.RotaSlot = -1;
    }

    internal bool IsTurnOf(int slot)
    {
        if (slot < 0) return true;
        int stride = Stride;
        return stride == 1 || (int)((_rt.Clock.FrameCount + slot) % stride) == 0;
    }
}
