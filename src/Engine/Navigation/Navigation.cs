namespace Engine;

/// <summary>Walkable graph of the world and path planning for <see cref="NavAgent"/>s.</summary>
public sealed partial class Navigation
{
    readonly World _world;
    internal Navigation(World world) => _world = world;

    /// <summary>Builds (or rebuilds) the walkable graph from the floor colliders under <paramref name="root"/>.</summary>
    public void Build(Entity root) { }
}

/// <summary>A path-finding agent: while enabled it plans to its destination and moves its entity along the path.</summary>
public sealed class NavAgent : Component
{
    public float Speed = 3.5f;
    public float Acceleration = 8f;
    public float AngularSpeed = 720f;
    public float StoppingDistance;

    public Vec3 Destination { get; set; }
    public Vec3 Velocity { get; internal set; }
    public float RemainingDistance { get; internal set; }
    public bool HasPath { get; internal set; }

    public bool SetDestination(Vec3 target) { Destination = target; return true; }
    public void Warp(Vec3 position) => Transform.Position = position;
}
