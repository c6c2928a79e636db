/*
 * Checks AimSolver on a small chain built by hand, without a hero or a HUD. Chain hangs spine,
 * chest, gun and aiming point below one another and gives the solver two weighted bones and a
 * target. The tests run frames, so that the solver does its work, and then read its remaining
 * error or the spine's rotation.
 */
using System.Numerics;
using Stockadia.Platform;
using Stockadia.Platform.Animation;

namespace Stockadia.Game.Tests.Heroes;

public class AimSolverTests
{
    private static (CombatWorld W, AimSolver Solver, Entity Spine, Entity Target) Chain()
    {
        var w = new CombatWorld(withHero: false, withHud: false);
        var body = w.Scene.CreateEntity("Body");
        var spine = new Entity("Spine"); spine.SetParent(body, false); spine.LocalPosition = new Vector3(0, 1.1f, 0);
        var chest = new Entity("Chest"); chest.SetParent(spine, false); chest.LocalPosition = new Vector3(0, 0.3f, 0);
        var gun = new Entity("Gun"); gun.SetParent(chest, false); gun.LocalPosition = new Vector3(0.2f, 0, 0.35f);
        var aim = new Entity("AIM"); aim.SetParent(gun, false); aim.LocalPosition = new Vector3(0, 0.05f, 0.1f);
        var target = w.Scene.CreateEntity("Pivot");
        target.Position = new Vector3(6, 1.2f, 7);
        // Both bones are ancestors of the aiming point, so turning either one swings it. The
        // spine, the parent, is listed before the chest.
        var solver = body.AddComponent<AimSolver>(s =>
        {
            s.AimTransform = aim; s.Target = target;
            s.Bones.Add(new AimBone { Bone = spine, Weight = 0.5f });
            s.Bones.Add(new AimBone { Bone = chest, Weight = 1f });
        });
        return (w, solver, spine, target);
    }

    [Fact]
    public void The_aiming_point_ends_up_looking_at_the_target_and_follows_it()
    {
        var (w, solver, _, target) = Chain();
        // Chain hands the world over undisposed; this line makes the test its owner.
        using var owned = w;
        w.Frames(2);
        Assert.True(solver.LastError < 1.5f, $"error {solver.LastError}");
        target.Position = new Vector3(-4, 0.8f, 5);
        w.Frames(2);
        Assert.True(solver.LastError < 1.5f, $"error {solver.LastError}");
    }

    [Fact]
    public void Weight_zero_gives_the_pose_back_and_repeated_solves_do_not_pile_up()
    {
        var (w, solver, spine, _) = Chain();
        using var owned = w;
        var rest = spine.LocalRotation;
        w.Frames(30);
        var aimed = spine.LocalRotation;
        w.Frames(30);
        // For unit quaternions a dot product near 1 means the same rotation. Thirty more solves
        // must not add to the first thirty.
        Assert.True(Quaternion.Dot(aimed, spine.LocalRotation) > 0.9999f);
        solver.PositionWeight = 0f;
        // The rest pose returns during a frame, not when the weight is set.
        w.Frames(1);
        Assert.True(Quaternion.Dot(rest, spine.LocalRotation) > 0.9999f);
    }
}
