using System.Numerics;
using Stockadia.Platform;

namespace Stockadia.Platform.Animation;

/// <summary>One bone of an aim chain and the share of the correction it takes.</summary>
[Serializable]
public sealed class AimBone
{
    public Entity? Bone;
    public float Weight = 1f;
}

/// <summary>
/// Aim inverse kinematics: after the pose is set, bends a chain of bones so that the aiming
/// transform's forward axis points at the target. Runs late in the frame, on top of whatever pose the
/// animator left; the correction of the previous frame is taken back first so nothing accumulates.
/// </summary>
public sealed class AimSolver : Component
{
    /// <summary>The point whose forward axis should look at the target (a weapon's aiming point).</summary>
    public Entity? AimTransform;
    /// <summary>What to aim at.</summary>
    public Entity? Target;
    /// <summary>1 aims fully, 0 leaves the pose alone.</summary>
    public float PositionWeight = 1f;
    /// <summary>Bones from the root of the chain outwards (spine, then shoulder, then arm).</summary>
    public List<AimBone> Bones = new();
    public int Iterations = 3;
    /// <summary>Targets closer than this to the aiming point are ignored (no flipping).</summary>
    public float MinDistance = 0.3f;

    private Quaternion[] _applied = Array.Empty<Quaternion>();
    private Quaternion[] _leftAt = Array.Empty<Quaternion>();

    /// <summary>Angle in degrees between the aiming axis and the direction to the target after the last solve.</summary>
    public float LastError { get; private set; }

    protected override void LateUpdate() => Solve();

    /// <summary>Runs one solve now (the frame loop calls it in the late step).</summary>
    public void Solve()
    {
        if (_applied.Length != Bones.Count)
        {
            _applied = Enumerable.Repeat(Quaternion.Identity, Bones.Count).ToArray();
            _leftAt = new Quaternion[Bones.Count];
        }
        // Take back last frame's correction where no one wrote a new pose since.
        for (int i = Bones.Count - 1; i >= 0; i--)
        {
            var b = Bones[i].Bone;
            if (b == null) continue;
            if (b.LocalRotation == _leftAt[i]) b.LocalRotation = Quaternion.Inverse(_applied[i]) * b.LocalRotation;
            _applied[i] = Quaternion.Identity;
        }

        float w = Math.Clamp(PositionWeight, 0f, 1f);
        if (AimTransform == null || Target == null || w <= 0f || Bones.Count == 0)
        {
            Remember();
            LastError = 0f;
            return;
        }

        for (int it = 0; it < Math.Max(1, Iterations); it++)
        {
            for (int i = 0; i < Bones.Count; i++)
            {
                var b = Bones[i].Bone;
                if (b == null) continue;
                var toTarget = Target.Position - AimTransform.Position;
                if (toTarget.LengthSquared() < MinDistance * MinDistance) break;
                var from = Vector3.Normalize(AimTransform.Forward);
                var to = Vector3.Normalize(toTarget);
                var full = Rotations.FromTo(from, to);
                float share = Math.Clamp(Bones[i].Weight, 0f, 1f) * w;
                var step = Quaternion.Slerp(Quaternion.Identity, full, share);
                // Apply the world-space correction to the bone, and express it as a local pre-rotation.
                var world = b.Rotation;
                var newWorld = Quaternion.Normalize(step * world);
                var parentRot = b.Parent?.Rotation ?? Quaternion.Identity;
                var newLocal = Quaternion.Normalize(Quaternion.Inverse(parentRot) * newWorld);
                var delta = Quaternion.Normalize(newLocal * Quaternion.Inverse(b.LocalRotation));
                b.LocalRotation = newLocal;
                _applied[i] = Quaternion.Normalize(delta * _applied[i]);
            }
        }
        Remember();
        var d = Target.Position - AimTransform.Position;
        LastError = d.LengthSquared() < 1e-8f ? 0f
            : MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(AimTransform.Forward), Vector3.Normalize(d)), -1f, 1f)) * Rotations.Rad2Deg;
    }

    private void Remember()
    {
        for (int i = 0; i < Bones.Count; i++)
            if (Bones[i].Bone is { } b) _leftAt[i] = b.LocalRotation;
    }
}
