namespace Engine;

/// <summary>A simulated body; its entity's colliders move with it.</summary>
public sealed class Rigidbody : Component
{
    public float Mass = 1f;
    public float Drag;
    public float AngularDrag = 0.05f;
    public bool UseGravity = true;
    /// <summary>Kinematic bodies are moved by their transform only; forces do nothing.</summary>
    public bool IsKinematic;
    /// <summary>With collision detection off the body passes through everything.</summary>
    public bool DetectCollisions = true;
    public Vec3 Velocity;
    /// <summary>Radians per second about each world axis.</summary>
    public Vec3 AngularVelocity;

    public void AddForce(Vec3 force, ForceMode mode = ForceMode.Force) => World.Physics.AddForce(this, force, mode);
    public void AddTorque(Vec3 torque, ForceMode mode = ForceMode.Force) => World.Physics.AddTorque(this, torque, mode);
}
