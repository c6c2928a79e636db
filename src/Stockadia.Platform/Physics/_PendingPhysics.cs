/*
 * Tracks a body's linear and angular velocity and moves a character above a flat floor at Y = 0.
 * Impulses add impulse / Mass to the velocity fields; the relative variants first turn the vector
 * by the entity's rotation, then take the same path. Nothing here turns velocity into position.
 */
using System.Numerics;

// Temporary stand-ins until the collision world lands; removed on merge.
namespace Stockadia.Platform.Physics
{
    public enum ForceMode { Force, Impulse, VelocityChange, Acceleration }
    public sealed class Rigidbody : Component
    {
        public float Mass = 1f;
        public bool UseGravity = true;
        public bool IsKinematic;
        public Vector3 Velocity;
        public Vector3 AngularVelocity;
        public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) { if (mode == ForceMode.Impulse) Velocity += force / Mass; }
        public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Entity.TransformDirection(force), mode);
        public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force) { if (mode == ForceMode.Impulse) AngularVelocity += torque / Mass; }
        public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Entity.TransformDirection(torque), mode);
    }
    public sealed class CharacterController : Collider
    {
        public float Radius = 0.35f;
        public float Height = 1.8f;
        public bool IsGrounded { get; private set; }
        /// <summary>
        /// From Y = 0.1, a step of -0.3 gives -0.2, which is put back to 0 and counts as grounded.
        /// </summary>
        public void Move(Vector3 d) { var p = Entity.Position + d; if (p.Y <= 0) { p.Y = 0; IsGrounded = true; } else IsGrounded = false; Entity.Position = p; }
    }
}
