using Engine;

namespace Korvo.Actions.Movement;

/// <summary>
/// Rides a spline path: every frame the character is put further along the path at a fixed
/// speed, facing along it without its roll, shifted sideways by a fixed offset. No collision and
/// no gravity act during the ride. It also flips the on-path animation when the rails say the
/// character's collider enters or leaves them.
/// </summary>
public class PathFollowMovementBase : MovementBase, IAction<PathStartData>, IMover<PathData, Transform>
{
    const string OnPathParameter = "OnPath";

    /// <summary>Sideways offset from the path along the character's own right axis, in world units; positive is to the right.</summary>
    protected float horizontalPositionOnPath;

    /// <summary>The entity's own transform, taken in the created phase.</summary>
    public Transform MovementComponent { get; private set; } = null!;

    /// <summary>The path being followed.</summary>
    protected SplinePath? toFollow;

    /// <summary>Distance along the path reached so far, in world units.</summary>
    protected float deltaTime;

    protected Animator? animator;

    public bool IsActive { get; private set; }

    protected override void OnCreated()
    {
        animator = GetComponentInChildren<Animator>();
        MovementComponent = Transform;
    }

    protected override void OnFrame()
    {
        if (IsActive) GetNextPositionOnPath();
    }

    public virtual void Activate(ref PathStartData data)
    {
        IsActive = true;
        toFollow = data._splinePath;
        deltaTime = data.startDistance;
        maxSpeed = data.speed;
        speedMultiplier = 1f;
    }

    /// <summary>Sets up a ride like <see cref="Activate"/> without starting it.</summary>
    public void StartPathMovement(PathStartData data)
    {
        toFollow = data._splinePath;
        deltaTime = data.startDistance;
        maxSpeed = data.speed;
        speedMultiplier = 1f;
    }

    /// <summary>Stops the ride; the character stays where the last step put it.</summary>
    public void Deactivate() => IsActive = false;

    /// <summary>Puts the character at the position and turns it to the rotation without its roll, so it stays upright on a banked path.</summary>
    public void MoveTo(PathData data)
    {
        MovementComponent.Position = data.NextPosition;
        Vec3 e = data.NextRotation.EulerAngles;
        MovementComponent.Rotation = Quat.Euler(e.X, e.Y, 0f);
    }

    /// <summary>The character's collider entered the rails.</summary>
    public void CollsionWithRail() => animator?.SetBool(OnPathParameter, true);

    /// <summary>The character's collider left the rails.</summary>
    public void ExitFromRail() => animator?.SetBool(OnPathParameter, false);

    void GetNextPositionOnPath()
    {
        if (toFollow == null) return;
        deltaTime += World.Time.DeltaTime * maxSpeed * speedMultiplier;
        // A ride that is never replaced goes round the path again.
        Vec3 point = toFollow.GetPointAtDistance(deltaTime, PathEndMode.Loop);
        // The right axis of the previous step: on the first step, the one the character had before the ride.
        Vec3 right = MovementComponent.Right;
        Quat rotation = toFollow.GetRotationAtDistance(deltaTime, PathEndMode.Loop);
        MoveTo(new PathData(point + right * horizontalPositionOnPath, rotation));
    }
}
