/*
 * Creates the collision world with the runtime, steps it after each fixed-step callback pass, and
 * disposes it once scenes are unloaded.
 */
using Stockadia.Platform.Physics;

namespace Stockadia.Platform;

public sealed partial class Runtime
{
    /// <summary>The collision world (colliders, bodies, triggers, ray casts).</summary>
    internal PhysicsWorld? PhysicsWorld { get; private set; }

    partial void InitPhysics() => PhysicsWorld = new PhysicsWorld(this);

    partial void StepPhysics(float dt)
    {
        // A throwing step is logged, so the frame carries on.
        try { PhysicsWorld?.Step(dt); }
        catch (Exception ex) { Log.Exception(ex, "Physics step"); }
    }

    partial void DisposePhysics()
    {
        // Cleared too, so a later step does nothing.
        PhysicsWorld?.Dispose();
        PhysicsWorld = null;
    }
}
