namespace Engine;

// Placeholder bodies until the simulation lands; the API above is what the game calls.
public sealed partial class Physics
{
    internal void Step(float dt) { }

    internal void MoveController(CharacterController cc, Vec3 motion)
    {
        cc.Transform.Position = cc.Transform.Position + motion;
        cc.Velocity = _world.Time.DeltaTime > 0 ? motion / _world.Time.DeltaTime : Vec3.Zero;
    }

    internal void AddForce(Rigidbody rb, Vec3 force, ForceMode mode) { }
    internal void AddTorque(Rigidbody rb, Vec3 torque, ForceMode mode) { }

    /// <summary>Stops or restarts contacts between two colliders (the controller and bodies obey it).</summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true) { }

    /// <summary>Casts a ray against colliders on the layers of <paramref name="layerMask"/>; triggers are skipped.</summary>
    public bool Raycast(Vec3 origin, Vec3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        hit = default;
        return false;
    }
}
