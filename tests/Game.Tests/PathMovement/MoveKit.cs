/*
 * Builds the small scene that the ride and hop tests share: a headless host and one character
 * carrying a scheduler, an animator and the two movement actions. StartRide and StartHop go
 * through the scheduler, so the running action is replaced as in play, and the host must then be
 * stepped for anything to move.
 */
using Engine;
using Korvo.Actions.Management;
using Korvo.Actions.Movement;

namespace Game.Tests.PathMovement;

/// <summary>A character with a scheduler, an animator and both hop and ride actions, plus path helpers.</summary>
sealed class MoveKit
{
    public readonly HeadlessHost Host = new();
    public World World => Host.World;
    public readonly Entity Character;
    public readonly CharacterActionScheduler Scheduler;
    public readonly Animator Animator;
    public readonly OffsetPathFollow Ride;
    public readonly LerpMovementBase Hop;

    /// <summary>The ride with its template offset settable.</summary>
    public sealed class OffsetPathFollow : PathFollowMovementBase
    {
        /// <summary>
        /// The offset field is not public on the base class, hence the subclass.
        /// </summary>
        public float Offset { set => horizontalPositionOnPath = value; }
        /// <summary>
        /// Despite its name, deltaTime holds the distance along the path: 6 frames at 10 units per
        /// second leave it at 1, not 0.1.
        /// </summary>
        public float Distance => deltaTime;
    }

    public MoveKit(Vec3 position = default, Quat? rotation = null, bool animatorOnChild = false)
    {
        Character = World.CreateEntity("Character");
        Character.Transform.SetPositionAndRotation(position, rotation ?? Quat.Identity);
        // The animator first: the ride takes it in its created phase.
        Animator = animatorOnChild
            ? World.CreateEntity("Model", Character.Transform).AddComponent<Animator>()
            : Character.AddComponent<Animator>();
        Scheduler = Character.AddComponent<CharacterActionScheduler>();
        Ride = Character.AddComponent<OffsetPathFollow>();
        Hop = Character.AddComponent<LerpMovementBase>();
    }

    /// <summary>
    /// Vertices are relative to origin, which becomes the position of the path's entity.
    /// </summary>
    public SplinePath Path(Vec3 origin, params Vec3[] vertices)
    {
        var path = World.CreateEntity("Path").AddComponent<SplinePath>();
        path.Transform.Position = origin;
        path.Vertices.AddRange(vertices);
        return path;
    }

    /// <summary>
    /// Asks for the base type; the scheduler finds the OffsetPathFollow added above.
    /// </summary>
    public void StartRide(SplinePath path, float startDistance, float speed)
        => Scheduler.StartAction<PathFollowMovementBase, PathStartData>(new PathStartData(path, startDistance, speed));

    /// <summary>
    /// VectorLerpData takes the rotation before the target, the reverse of this method.
    /// </summary>
    public void StartHop(Vec3 target, Quat rotation, float duration)
        => Scheduler.StartAction<LerpMovementBase, VectorLerpData>(new VectorLerpData(rotation, target, duration));

    public Vec3 Position => Character.Transform.Position;
    public Quat Rotation => Character.Transform.Rotation;

    public static void Near(Vec3 expected, Vec3 actual, float tolerance = 1e-3f)
        => Assert.True(Vec3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
