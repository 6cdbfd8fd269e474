using Engine;
using Korvo.Actions;
using Korvo.CharacterInteractions;

namespace Korvo.Actions.Movement;

/// <summary>
/// A movement action that owns the character's capsule controller: each step runs at constant
/// speed toward a wanted direction, adds the character's own gravity and a decaying knock-back,
/// feeds the running animation and turns the character toward where it goes.
/// </summary>
public abstract class CharacterControllerMovementBase : MovementBase, IMover<Vec3, CharacterController>, IAction
{
    const string SpeedParameter = "Speed";
    const float HitForce = 10f;
    const float FallForce = 5f;
    /// <summary>A knock-back weaker than this (squared length) is dropped at once instead of fading out.</summary>
    const float ImpactDropSqrLength = 12f;
    static readonly WaitSeconds s_hitDuration = new(1.5f);

    readonly GravityHolder _gravityHolder = new();
    /// <summary>Knock-back velocity in world units per second.</summary>
    protected Vec3 impact;
    Animator? _animator;
    /// <summary>Smoothing values from the template.</summary>
    protected TransformInterpolator transformInterpolater = new();
    bool _isHit;
    Vec3 _collisionVector;
    // Hit timers, one per hit still running; made while the level loads.
    RoutinePool<DelayedCall>? _hitTimers;

    /// <summary>The capsule controller on this entity, taken in the created phase.</summary>
    public CharacterController MovementComponent { get; private set; } = null!;

    /// <summary>The movement runs.</summary>
    public bool Activated { get; private set; }

    public bool IsActive => Activated;

    /// <summary>Current vertical speed of the character's own gravity.</summary>
    public float VerticalSpeed => _gravityHolder.gravityCoefficient;

    /// <summary>Current knock-back velocity.</summary>
    public Vec3 Impact => impact;

    protected override void OnCreated()
    {
        _animator = GetComponentInChildren<Animator>();
        MovementComponent = GetComponent<CharacterController>()!;
        transformInterpolater.oldVector = Vec3.Zero;
        transformInterpolater.oldQuaternion = Transform.Rotation;
        // Never removed: the sources live and die with this character.
        GetComponentInChildren<Hittable>(true)?.OnHitMove.Subscribe(OnHitMove);
        GetComponentInChildren<CharacterFallFromEdge>(true)?.OnFallMovement.Subscribe(OnFallMove);
        _hitTimers = new RoutinePool<DelayedCall>(() => new DelayedCall(s_hitDuration, ClearHit), reserve: 6);
    }

    protected override void OnFrame()
    {
        if (!Activated) return;
        impact = Vec3.Lerp(impact, Vec3.Zero, World.Time.DeltaTime);
        if (_isHit)
        {
            // Knocked back: no running, keep falling, face the hitter.
            MoveTo(Vec3.Down);
            Rotate(-_collisionVector);
        }
    }

    public virtual void Activate() => Activated = true;

    /// <summary>Stops the movement; knock-back, vertical speed and hit flags stay as they are.</summary>
    public void Deactivate()
    {
        _animator?.SetFloat(SpeedParameter, 0f);
        Activated = false;
    }

    /// <summary>One step toward the direction of <paramref name="data"/>; its length does not count.</summary>
    public void MoveTo(Vec3 data)
    {
        float dt = World.Time.DeltaTime;
        Vec3 d = data.Normalized;
        Vec3 move = d * ((speedMultiplier * maxSpeed) * dt);
        Vec3 step = Vec3.Lerp(transformInterpolater.oldVector, move, transformInterpolater.vectorLerpCoefficient);
        if (!impact.IsZero && impact.SqrLength < ImpactDropSqrLength) impact = Vec3.Zero;
        Vec3 motion = step + Vec3.Up * (_gravityHolder.gravityCoefficient * dt) + impact * dt;
        MovementComponent.Move(motion);
        _animator?.SetFloat(SpeedParameter, MovementComponent.Velocity.SqrLength);
        if (!step.IsZero) Rotate(move);
        SetGravity();
    }

    /// <summary>Turns toward the horizontal direction of <paramref name="data"/>, smoothed.</summary>
    public void Rotate(Vec3 data)
    {
        var target = Quat.LookRotation(new Vec3(data.X, 0f, data.Z));
        var blended = Quat.Lerp(transformInterpolater.oldQuaternion, target, transformInterpolater.quaternionLerpCoefficient);
        // The stored start lags one step behind the shown rotation.
        transformInterpolater.oldQuaternion = Transform.Rotation;
        Transform.Rotation = blended;
    }

    /// <summary>Adds a knock-back of strength <paramref name="force"/>; it never pushes downward.</summary>
    public void AddImpact(Vec3 dir, float force)
    {
        Vec3 d = dir.Normalized;
        if (d.Y < 0f) d.Y = -d.Y;
        impact = impact + d.Normalized * force;
    }

    protected void SetGravity()
    {
        float dt = World.Time.DeltaTime;
        if (MovementComponent.IsGrounded)
            _gravityHolder.gravityCoefficient = Mathf.Lerp(_gravityHolder.gravityCoefficient, 0f, dt * 10f);
        else
            _gravityHolder.gravityCoefficient += dt * GravityHolder.Gravity;
    }

    public void SetGravityToZero() => _gravityHolder.gravityCoefficient = 0f;

    // Hit reaction: pushed away from the hitter for 1.5 s. Every hit runs its own timer, so the
    // first one to end clears the flag.
    internal void OnHitMove(Vec3 normalizedCollisionVector)
    {
        AddImpact(normalizedCollisionVector, HitForce);
        _collisionVector = normalizedCollisionVector;
        _isHit = true;
        RunRoutine(_hitTimers?.Get() ?? new DelayedCall(s_hitDuration, ClearHit));
    }

    void ClearHit() => _isHit = false;

    // Fall from the edge: pushed up and back against the fall direction.
    internal void OnFallMove(Vec3 normalizedVollisionVector)
        => AddImpact(new Vec3(-normalizedVollisionVector.X, 1f, -normalizedVollisionVector.Z), FallForce);
}
