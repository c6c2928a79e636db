using System.Numerics;
using Stockadia.Platform;

namespace Stockadia.Game.Content;

/// <summary>The bones a humanoid pose writes to.</summary>
public enum Bone
{
    Hips = 0, Spine, Chest, Head,
    UpperArmL, LowerArmL, UpperArmR, LowerArmR,
    UpperLegL, LowerLegL, UpperLegR, LowerLegR,
}

/// <summary>
/// Bone references of a humanoid model. A bone may exist several times (one per swappable body or
/// legs part); a pose is written to every copy so whichever part is shown moves the same way.
/// </summary>
public sealed class HumanoidRig : Component
{
    public const int BoneCount = 12;

    /// <summary>Every copy of each bone, indexed by <see cref="Bone"/>.</summary>
    public Entity[][] Bones = new Entity[BoneCount][];
    /// <summary>Rest local positions of the bones (the poser offsets the hips from here).</summary>
    public Vector3[] Rest = new Vector3[BoneCount];
    public float UpperArm = 0.28f, LowerArm = 0.27f, UpperLeg = 0.44f, LowerLeg = 0.44f;
    /// <summary>Height of the hips above the feet at rest.</summary>
    public float HipHeight = 0.92f;

    public Entity First(Bone b) => Bones[(int)b][0];

    internal void Add(Bone b, Entity e)
    {
        var list = Bones[(int)b];
        if (list == null) { Bones[(int)b] = new[] { e }; Rest[(int)b] = e.LocalPosition; return; }
        Array.Resize(ref list, list.Length + 1);
        list[^1] = e;
        Bones[(int)b] = list;
    }

    // Copies under a hidden part are skipped in the world (a part switched on is posed from the next frame).
    private static bool Skip(Entity e) => e.Scene != null && !e.ActiveInHierarchy;

    public void SetRotation(Bone b, Quaternion q)
    {
        foreach (var e in Bones[(int)b]) if (!Skip(e) && e.LocalRotation != q) e.LocalRotation = q;
    }

    public void SetLocalPosition(Bone b, Vector3 p)
    {
        foreach (var e in Bones[(int)b]) if (!Skip(e) && e.LocalPosition != p) e.LocalPosition = p;
    }
}

/// <summary>Proportions of a humanoid: the factories scale these per body type.</summary>
public readonly record struct BodyShape(
    float HipHeight, float SpineLen, float ChestLen, float NeckLen, float ShoulderHalf, float HipHalf,
    float UpperArm, float LowerArm, float UpperLeg, float LowerLeg, float Girth)
{
    /// <summary>About 1.8 m to the top of the head.</summary>
    public static readonly BodyShape Hero = new(0.92f, 0.12f, 0.24f, 0.22f, 0.22f, 0.10f, 0.28f, 0.27f, 0.44f, 0.45f, 1f);
    public static readonly BodyShape Female = new(0.88f, 0.11f, 0.22f, 0.21f, 0.19f, 0.10f, 0.27f, 0.25f, 0.42f, 0.43f, 0.85f);
    public static readonly BodyShape Man = new(0.94f, 0.12f, 0.25f, 0.22f, 0.22f, 0.11f, 0.29f, 0.28f, 0.45f, 0.46f, 1.05f);
    public static readonly BodyShape BigMan = new(1.12f, 0.15f, 0.33f, 0.26f, 0.33f, 0.15f, 0.36f, 0.36f, 0.54f, 0.55f, 1.6f);

    public BodyShape Scaled(float k) => new(HipHeight * k, SpineLen * k, ChestLen * k, NeckLen * k, ShoulderHalf * k,
        HipHalf * k, UpperArm * k, LowerArm * k, UpperLeg * k, LowerLeg * k, Girth * k);
}

/// <summary>Builds the bone skeleton of a humanoid: hips, spine, chest, head; arm and leg chains.</summary>
public static class RigBuilder
{
    /// <summary>The single hips/spine/chest/head chain; arms and legs are added per part.</summary>
    public static HumanoidRig Core(Entity root, BodyShape s)
    {
        var rig = root.AddComponent<HumanoidRig>();
        rig.UpperArm = s.UpperArm; rig.LowerArm = s.LowerArm; rig.UpperLeg = s.UpperLeg; rig.LowerLeg = s.LowerLeg;
        rig.HipHeight = s.HipHeight;
        var hips = root.CreateChild("Hips", new Vector3(0, s.HipHeight, 0));
        var spine = hips.CreateChild("Spine", new Vector3(0, s.SpineLen, 0));
        var chest = spine.CreateChild("Chest", new Vector3(0, s.ChestLen, 0));
        var head = chest.CreateChild("Head", new Vector3(0, s.NeckLen, 0));
        rig.Add(Bone.Hips, hips); rig.Add(Bone.Spine, spine); rig.Add(Bone.Chest, chest); rig.Add(Bone.Head, head);
        return rig;
    }

    /// <summary>Two arm chains under a parent (the chest or a body part that hangs from it).</summary>
    public static (Entity UpL, Entity LoL, Entity UpR, Entity LoR) Arms(HumanoidRig rig, Entity parent, BodyShape s)
    {
        var shoulderY = s.NeckLen * 0.7f;
        var ul = parent.CreateChild("UpperArm_L", new Vector3(-s.ShoulderHalf, shoulderY, 0));
        var ll = ul.CreateChild("LowerArm_L", new Vector3(0, -s.UpperArm, 0));
        var ur = parent.CreateChild("UpperArm_R", new Vector3(s.ShoulderHalf, shoulderY, 0));
        var lr = ur.CreateChild("LowerArm_R", new Vector3(0, -s.UpperArm, 0));
        ll.CreateChild("Hand_L", new Vector3(0, -s.LowerArm, 0));
        lr.CreateChild("Hand_R", new Vector3(0, -s.LowerArm, 0));
        rig.Add(Bone.UpperArmL, ul); rig.Add(Bone.LowerArmL, ll); rig.Add(Bone.UpperArmR, ur); rig.Add(Bone.LowerArmR, lr);
        return (ul, ll, ur, lr);
    }

    /// <summary>Two leg chains under a parent (the hips or a legs part that hangs from them).</summary>
    public static (Entity UpL, Entity LoL, Entity UpR, Entity LoR) Legs(HumanoidRig rig, Entity parent, BodyShape s)
    {
        var ul = parent.CreateChild("UpperLeg_L", new Vector3(-s.HipHalf, -0.02f, 0));
        var ll = ul.CreateChild("LowerLeg_L", new Vector3(0, -s.UpperLeg, 0));
        var ur = parent.CreateChild("UpperLeg_R", new Vector3(s.HipHalf, -0.02f, 0));
        var lr = ur.CreateChild("LowerLeg_R", new Vector3(0, -s.UpperLeg, 0));
        rig.Add(Bone.UpperLegL, ul); rig.Add(Bone.LowerLegL, ll); rig.Add(Bone.UpperLegR, ur); rig.Add(Bone.LowerLegR, lr);
        return (ul, ll, ur, lr);
    }
}
