namespace Engine;

/// <summary>
/// A simulated body; its entity's colliders (and those of child entities without a body of their
/// own) move with it. A simulated body collides with static colliders and kinematic bodies through
/// its first solid collider; bodies do not collide with each other or with character controllers.
/// A body that has slowed down while touching something falls asleep and stays exactly still until
/// a force, a velocity or a move of its transform wakes it.
/// </summary>
public sealed class Rigidbody : Component
{
    /// <summary>Mass; forces and impulses are divided by it.</summary>
    public float Mass = 1f;
    /// <summary>Linear damping per second; 0 for none.</summary>
    public float Drag;
    /// <summary>Angular damping per second.</summary>
    public float AngularDrag = 0.05f;
    /// <summary>Whether <see cref="Physics.Gravity"/> pulls the body.</summary>
    public bool UseGravity = true;
    /// <summary>Kinematic bodies are moved by their transform only; forces do nothing.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (_bodyIndex >= 0) World.Physics.KinematicChanged(this);
        }
    }
    bool _isKinematic;
    /// <summary>With collision detection off the body passes through everything and triggers nothing.</summary>
    public bool DetectCollisions
    {
        get => _detectCollisions;
        set
        {
            if (_detectCollisions == value) return;
            _detectCollisions = value;
            // Its colliders pair differently now: physics re-reads them at its next step.
            for (int i = 0; i < _colliders.Count; i++) World.Physics.QueueSync(_colliders[i]);
        }
    }
    bool _detectCollisions = true;
    /// <summary>World units per second.</summary>
    public Vec3 Velocity;
    /// <summary>Radians per second about each world axis.</summary>
    public Vec3 AngularVelocity;

    // Simulation state, owned by Physics.
    internal int _bodyIndex = -1;
    internal Vec3 _force, _torque, _angularAccel;   // accumulated for the next step
    internal bool _sleeping;
    internal float _restTime;
    internal int _sleepVersion;
    internal readonly List<Collider> _colliders = new(4);

    /// <summary>Makes room for <paramref name="count"/> colliders, so a body added mid-race over many of them grows no list.</summary>
    public void ReserveColliders(int count) => _colliders.EnsureCapacity(count);

    /// <summary>True while the body rests and is not simulated.</summary>
    public bool IsSleeping => _sleeping;

    /// <summary>Lets a sleeping body move again.</summary>
    public void WakeUp() { _sleeping = false; _restTime = 0f; }

    /// <summary>Adds a force for the next physics step (step 3); <paramref name="mode"/> says whether mass and time scale it.</summary>
    public void AddForce(Vec3 force, ForceMode mode = ForceMode.Force) => World.Physics.AddForce(this, force, mode);
    /// <summary>Adds a torque for the next physics step (step 3); <paramref name="mode"/> says whether mass and time scale it.</summary>
    public void AddTorque(Vec3 torque, ForceMode mode = ForceMode.Force) => World.Physics.AddTorque(this, torque, mode);

    /// <summary>Joins the simulation from the next physics step.</summary>
    protected internal override void OnEnabled() => World.Physics.RegisterBody(this);
    /// <summary>Leaves the simulation; the body keeps its velocity, forces not yet applied are dropped.</summary>
    protected internal override void OnDisabled() => World.Physics.UnregisterBody(this);
}
