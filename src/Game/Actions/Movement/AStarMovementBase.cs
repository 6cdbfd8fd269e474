using Engine;
using Korvo.Actions;

namespace Korvo.Actions.Movement;

/// <summary>
/// Running by path-finding agent as an exclusive action: while it is the character's current
/// action, destinations go to the agent and the animator gets the agent's speed. Deactivating it
/// stops neither: the agent keeps walking to its last destination while its component is on.
/// </summary>
[RequiresComponent(typeof(NavAgent))]
public abstract class AStarMovementBase : MovementBase, IAction, IMover<Vec3, NavAgent>
{
    const string SpeedParameter = "Speed";
    /// <summary>A destination this close along the path counts as reached.</summary>
    const float ArriveDistance = 1f;
    /// <summary>A destination the agent gets no closer to for this long counts as out of reach.</summary>
    const float StallSeconds = 1.5f;
    /// <summary>Getting closer by less than this is not progress.</summary>
    const float StallProgress = 0.25f;

    Animator? _animator;
    float _closest;
    float _stalled;
    Vec3 _target;
    // The last few destinations given up on; a chooser skips them so that two unreachable spots
    // cannot hold the character by turns.
    readonly Vec3[] _givenUp = { new(float.NaN, 0f, float.NaN), new(float.NaN, 0f, float.NaN), new(float.NaN, 0f, float.NaN), new(float.NaN, 0f, float.NaN) };
    int _nextGivenUp;

    public bool IsActive { get; private set; }

    /// <summary>The agent on this entity, taken in the created phase.</summary>
    public NavAgent MovementComponent { get; private set; } = null!;

    /// <summary>A destination was given and the agent is not yet within a unit of it.</summary>
    public bool IsMoving { get; private set; }

    protected override void OnCreated()
    {
        MovementComponent = GetComponent<NavAgent>()
            ?? throw new InvalidOperationException($"{Entity.Name} has no NavAgent");
        // Set once: later changes of the multiplier do not reach the agent.
        MovementComponent.Speed = speedMultiplier * maxSpeed;
        _animator = GetComponentInChildren<Animator>(true);
    }

    public void Activate() => IsActive = true;

    public void Deactivate() => IsActive = false;

    /// <summary>Sends the agent to <paramref name="target"/>; dropped, not queued, while another action runs.</summary>
    public void SetDestination(Vec3 target)
    {
        if (!IsActive) return;
        IsMoving = true;
        // The same destination again keeps its progress record, so one that is chosen over and
        // over without being reached is still noticed.
        if (target.X == _target.X && target.Z == _target.Z && _closest < float.MaxValue)
        {
            MovementComponent.SetDestination(target);
            return;
        }
        _target = target;
        _closest = float.MaxValue;
        _stalled = 0f;
        MovementComponent.SetDestination(target);
    }

    public void MoveTo(Vec3 data) => SetDestination(data);

    protected override void OnFrame()
    {
        if (!IsActive) return;
        // The squared speed, as the joystick running feeds it: the animator's thresholds are set for that.
        _animator?.SetFloat(SpeedParameter, MovementComponent.Velocity.SqrLength);
        if (!IsMoving) return;
        float remaining = MovementComponent.RemainingDistance;
        // Walking with its capsule, an opponent can be held back (a closed gate wall, a crowd, a
        // piece it cannot reach): one that gets no closer for a while gives the destination up.
        bool stalled = false;
        if (remaining < _closest - StallProgress)
        {
            _closest = remaining;
            _stalled = 0f;
        }
        else if ((_stalled += World.Time.DeltaTime) >= StallSeconds)
        {
            stalled = true;
            _givenUp[_nextGivenUp] = _target;
            _nextGivenUp = (_nextGivenUp + 1) % _givenUp.Length;
        }
        if (remaining < ArriveDistance || stalled) IsMoving = false;
    }

    /// <summary>Whether <paramref name="target"/> is where one of the last destinations given up on lay, so a chooser can pick another.</summary>
    public bool WasGivenUp(Vec3 target)
    {
        for (int i = 0; i < _givenUp.Length; i++)
        {
            float dx = target.X - _givenUp[i].X, dz = target.Z - _givenUp[i].Z;
            if (dx * dx + dz * dz < 0.01f) return true;
        }
        return false;
    }
}
