using System.Numerics;
using Stockadia.Platform;
using Stockadia.Platform.Animation;

namespace Stockadia.Game.Content;

/// <summary>
/// A full-body pose: Euler angles (degrees) per bone and an offset of the hips from rest. A record of
/// its component: a copy of the component gets a pose of its own, and a pooled copy's is put back.
/// </summary>
[Serializable]
public sealed class Pose
{
    public readonly Vector3[] E = new Vector3[HumanoidRig.BoneCount];
    public Vector3 HipsOffset;

    public ref Vector3 this[Bone b] => ref E[(int)b];

    public void Clear() { Array.Clear(E); HipsOffset = Vector3.Zero; }

    public void CopyFrom(Pose o) { Array.Copy(o.E, E, E.Length); HipsOffset = o.HipsOffset; }

    /// <summary>Moves this pose the fraction t of the way to another (angles stay within ±180, no wrap).</summary>
    public void BlendTowards(Pose target, float t)
    {
        for (int i = 0; i < E.Length; i++) E[i] = Vector3.Lerp(E[i], target.E[i], t);
        HipsOffset = Vector3.Lerp(HipsOffset, target.HipsOffset, t);
    }

    /// <summary>Mixes two poses into this one.</summary>
    public void Mix(Pose a, Pose b, float t)
    {
        for (int i = 0; i < E.Length; i++) E[i] = Vector3.Lerp(a.E[i], b.E[i], t);
        HipsOffset = Vector3.Lerp(a.HipsOffset, b.HipsOffset, t);
    }

    public bool IsFinite()
    {
        foreach (var e in E) if (!float.IsFinite(e.X) || !float.IsFinite(e.Y) || !float.IsFinite(e.Z)) return false;
        return float.IsFinite(HipsOffset.X) && float.IsFinite(HipsOffset.Y) && float.IsFinite(HipsOffset.Z);
    }

    /// <summary>Writes the pose to a rig (every copy of each bone).</summary>
    public void ApplyTo(HumanoidRig rig)
    {
        for (int i = 0; i < E.Length; i++)
        {
            if (rig.Bones[i] == null) continue;
            rig.SetRotation((Bone)i, Rotations.FromEuler(E[i]));
        }
        rig.SetLocalPosition(Bone.Hips, rig.Rest[(int)Bone.Hips] + HipsOffset);
    }
}

internal static class PoseMath
{
    public static float Smooth(float rate, float dt) => 1f - MathF.Exp(-rate * dt);
    public static float Ease(float t) { t = Math.Clamp(t, 0f, 1f); return t * t * (3f - 2f * t); }
    public static float Seg(float t, float a, float b) => Ease((t - a) / (b - a));

    /// <summary>
    /// Two-bone reach in the upper bone's parent space: turns the upper and lower arm (both hanging
    /// along -Y at rest) so the hand lands on the target, the elbow bending towards the pole.
    /// </summary>
    public static (Quaternion Upper, Quaternion Lower) Reach(Vector3 shoulder, Vector3 target, Vector3 pole, float a, float b)
    {
        var to = target - shoulder;
        float d = Math.Clamp(to.Length(), MathF.Abs(a - b) + 0.01f, a + b - 0.001f);
        var u = to.LengthSquared() > 1e-8f ? Vector3.Normalize(to) : -Vector3.UnitY;
        float cosA = Math.Clamp((a * a + d * d - b * b) / (2 * a * d), -1f, 1f);
        float alpha = MathF.Acos(cosA);
        var n = pole - u * Vector3.Dot(pole, u);
        n = n.LengthSquared() > 1e-8f ? Vector3.Normalize(n) : Vector3.Normalize(Vector3.Cross(u, Vector3.UnitX));
        var ua = u * MathF.Cos(alpha) + n * MathF.Sin(alpha);
        var elbow = shoulder + ua * a;
        var la = shoulder + u * d - elbow;
        var q1 = Rotations.FromTo(-Vector3.UnitY, Vector3.Normalize(ua));
        var q2 = Quaternion.Inverse(q1) * Rotations.FromTo(-Vector3.UnitY, Vector3.Normalize(la));
        return (q1, Quaternion.Normalize(q2));
    }
}

/// <summary>
/// The hero's procedural animation. Reads the Animator's stance bools ("GUN", "SHOTGUN", "RIFLE",
/// "ROCKET", "MACHINGUN"), "RELOAD" and the walk blend floats "posX"/"posY", keeps its own phase in game
/// time scaled by the Animator's speed, and blends stances smoothly. Hands reach the shown weapon's grips.
/// </summary>
public sealed class HeroPoser : Component
{
    public static readonly string[] StanceParams = { "GUN", "SHOTGUN", "RIFLE", "ROCKET", "MACHINGUN" };

    /// <summary>Strides per second at full stick.</summary>
    public float StrideRate = 1.7f;
    public float BlendRate = 12f;

    [NotCopied] private Animator? _anim;
    [NotCopied] private HumanoidRig? _rig;
    [NotCopied] private HeroLook? _look;
    private float _phase, _walk, _reloadT, _reloadMix;
    private Vector2 _move;
    private Vector3 _socketPos = new(0.02f, 0.12f, 0.5f), _socketEuler;
    private float _spineYaw, _lean;
    [NotCopied] private Pose? _pose;

    /// <summary>The stance the hero is settling into (index into <see cref="StanceParams"/>).</summary>
    public int Stance { get; private set; }
    public Pose? CurrentPose => _pose;

    protected override void Awake()
    {
        _anim = GetComponent<Animator>();
        _rig = GetComponent<HumanoidRig>();
        _look = GetComponent<HeroLook>();
        _pose = new Pose();
    }

    protected override void LateUpdate() => Step(Time.DeltaTime);

    /// <summary>One animation step of dt game seconds (the frame's LateUpdate calls it).</summary>
    public void Step(float dt)
    {
        if (_anim == null || _rig == null || _pose == null) return;
        float speed = MathF.Max(0f, _anim.Speed);
        float k = PoseMath.Smooth(BlendRate, dt);

        int stance = 0;
        for (int i = 0; i < StanceParams.Length; i++) if (_anim.GetBool(StanceParams[i])) { stance = i; break; }
        Stance = stance;
        bool reload = _anim.GetBool("RELOAD");
        var (sp, se, yaw) = StanceTarget(stance);
        _reloadMix = Mathx.Lerp(_reloadMix, reload ? 1f : 0f, k);
        _reloadT = reload ? _reloadT + dt * speed : 0f;
        sp += new Vector3(-0.06f, -0.14f, -0.08f) * _reloadMix;
        se += new Vector3(-35f, -25f, 20f) * _reloadMix;
        _socketPos = Vector3.Lerp(_socketPos, sp, k);
        _socketEuler = Vector3.Lerp(_socketEuler, se, k);
        _spineYaw = Mathx.Lerp(_spineYaw, yaw, k);

        // Walk blend: the stick's right and forward deflection.
        var stick = new Vector2(_anim.GetFloat("posX"), _anim.GetFloat("posY"));
        if (!float.IsFinite(stick.X) || !float.IsFinite(stick.Y)) stick = Vector2.Zero;
        if (stick.Length() > 1f) stick = Vector2.Normalize(stick);
        _move = Vector2.Lerp(_move, stick, PoseMath.Smooth(8f, dt));
        float amount = _move.Length();
        _walk = Mathx.Lerp(_walk, amount, PoseMath.Smooth(8f, dt));
        _phase = (_phase + dt * speed * StrideRate * MathF.Tau * (0.35f + 0.65f * amount)) % (MathF.Tau * 64f);

        var p = _pose; p.Clear();
        var dir = amount > 0.01f ? _move / amount : new Vector2(0, 1);
        float s = MathF.Sin(_phase), c = MathF.Cos(_phase);
        float swing = 30f * _walk;
        float fwd = dir.Y, side = dir.X;
        p[Bone.UpperLegL] = new Vector3(-swing * s * fwd, 0, swing * 0.6f * s * side);
        p[Bone.UpperLegR] = new Vector3(swing * s * fwd, 0, -swing * 0.6f * s * side);
        p[Bone.LowerLegL] = new Vector3(55f * _walk * MathF.Max(0, c), 0, 0);
        p[Bone.LowerLegR] = new Vector3(55f * _walk * MathF.Max(0, -c), 0, 0);
        p.HipsOffset = new Vector3(0, -0.035f * _walk * (0.5f + 0.5f * MathF.Cos(2 * _phase)), 0);
        _lean = Mathx.Lerp(_lean, 8f * _walk * fwd, k);
        p[Bone.Hips] = new Vector3(0, 6f * _walk * s, 0);
        p[Bone.Spine] = new Vector3(_lean, _spineYaw - 6f * _walk * s, -4f * _walk * side);
        p[Bone.Chest] = new Vector3(0, 0, 0);
        p[Bone.Head] = new Vector3(-_lean * 0.5f + 8f * _reloadMix, -_spineYaw * 0.8f, 0);
        p.ApplyTo(_rig);

        // Weapon socket, then both hands onto its grips.
        if (_look?.WeaponSocket is { } socket)
        {
            socket.LocalPosition = _socketPos;
            socket.LocalRotation = Rotations.FromEuler(_socketEuler.X, _socketEuler.Y - _spineYaw, _socketEuler.Z);
            var weapon = _look.Weapons.FirstOrDefault(w => w.ActiveSelf);
            ReachGrips(weapon);
        }
    }

    private static (Vector3 Pos, Vector3 Euler, float SpineYaw) StanceTarget(int stance) => stance switch
    {
        1 => (new Vector3(0.07f, 0.1f, 0.1f), Vector3.Zero, 18f),          // shotgun shouldered
        2 => (new Vector3(0.08f, 0.1f, 0.14f), Vector3.Zero, 16f),         // rifles shouldered
        3 => (new Vector3(0.17f, 0.12f, 0.12f), Vector3.Zero, 20f),        // launcher on the shoulder
        4 => (new Vector3(0.12f, -0.22f, 0.16f), new Vector3(-4, 0, 0), 22f), // machine gun at the hip
        _ => (new Vector3(0.02f, 0.12f, 0.48f), Vector3.Zero, 4f),         // pistol at arm's length
    };

    private void ReachGrips(Entity? weapon)
    {
        var rig = _rig!;
        var chest = rig.First(Bone.Chest);
        var ul = rig.First(Bone.UpperArmL); var ur = rig.First(Bone.UpperArmR);
        Vector3 right, left;
        if (weapon == null)
        {
            right = ur.LocalPosition + new Vector3(0.05f, -0.5f, 0.1f);
            left = ul.LocalPosition + new Vector3(-0.05f, -0.5f, 0.1f);
        }
        else
        {
            var gr = weapon.FindChild("GripR"); var gl = weapon.FindChild("GripL");
            right = chest.InverseTransformPoint((gr ?? weapon).Position);
            left = chest.InverseTransformPoint((gl ?? weapon).Position);
            if (_reloadMix > 0.01f)
            {
                // The support hand goes down to the magazine and back, once per 0.8 s.
                var mag = chest.InverseTransformPoint(weapon.TransformPoint(new Vector3(0, -0.14f, 0.12f)));
                float cycle = 0.5f - 0.5f * MathF.Cos(_reloadT / 0.8f * MathF.Tau);
                left = Vector3.Lerp(left, Vector3.Lerp(mag, mag + new Vector3(-0.1f, -0.15f, 0), cycle), _reloadMix);
            }
        }
        var (qu, ql) = PoseMath.Reach(ur.LocalPosition, right, new Vector3(0.6f, -1f, -0.4f), rig.UpperArm, rig.LowerArm);
        rig.SetRotation(Bone.UpperArmR, qu); rig.SetRotation(Bone.LowerArmR, ql);
        (qu, ql) = PoseMath.Reach(ul.LocalPosition, left, new Vector3(-0.6f, -1f, -0.4f), rig.UpperArm, rig.LowerArm);
        rig.SetRotation(Bone.UpperArmL, qu); rig.SetRotation(Bone.LowerArmL, ql);
    }
}
