namespace Engine;

/// <summary>
/// A path-finding agent: while enabled and live it plans to its destination over the world's
/// walkable graph, moves its entity along the path every frame (accelerating to
/// <see cref="Speed"/>, braking to stop at the end), turns it to face its motion, and keeps its
/// feet on the floor under it. A disabled agent neither plans nor moves.
/// </summary>
/// <remarks>
/// Distances and velocity are horizontal: the agent sets its height from the floor itself. The
/// feet are the bottom of the entity's <see cref="CharacterController"/> when it has one (so a
/// controller that has grown taller keeps standing on the floor), else the entity's position. While
/// something else moves the entity (a scripted path, a hop) the agent stands aside; once that stops
/// it replans from where it is, as it does after a warp or a rebuild of the graph. Following a
/// path allocates nothing.
/// </remarks>
public sealed class NavAgent : Component
{
    /// <summary>Maximum speed in world units per second.</summary>
    public float Speed = 3.5f;
    /// <summary>Speed gained or lost per second; zero or less means at once.</summary>
    public float Acceleration = 8f;
    /// <summary>Degrees per second the agent turns towards its motion.</summary>
    public float AngularSpeed = 720f;
    /// <summary>The agent stops this far before the end of its path.</summary>
    public float StoppingDistance;
    /// <summary>Slow down before the end of the path instead of stopping dead.</summary>
    public bool AutoBraking = true;
    /// <summary>
    /// Walk with the entity's <see cref="CharacterController"/> instead of moving the transform
    /// directly: solid colliders the graph lets through (walls on layer "NavPassable") then hold the
    /// agent back unless their pair with its capsule is ignored.
    /// </summary>
    public bool MoveWithController;

    const float ArriveEpsilon = 1e-4f;
    const float MovedEpsilonSq = 1e-6f;

    // Sized for long paths, so replanning in play doesn't grow them.
    readonly List<Vec3> _corners = new(128);
    float[] _remainingFrom = new float[128]; // path length from corner i to the end
    int _next;                              // index of the corner being walked to
    Vec3 _destination;
    bool _hasDestination, _needsPlan;
    float _speed;
    Vec3 _lastPosition;
    int _graphVersion = -1;
    CharacterController? _controller;

    /// <summary>Where the agent is going. Setting a new value replans (at once when the agent is live).</summary>
    public Vec3 Destination
    {
        get => _destination;
        set => SetDestination(value);
    }

    /// <summary>Current horizontal velocity (world units per second).</summary>
    public Vec3 Velocity { get; private set; }

    /// <summary>Horizontal distance left along the planned path; 0 with no destination.</summary>
    public float RemainingDistance { get; private set; }

    /// <summary>The agent has a path it is still following.</summary>
    public bool HasPath { get; private set; }

    /// <summary>How the last plan ended (a partial path stops at the nearest reachable cell).</summary>
    public NavPathStatus PathStatus { get; private set; } = NavPathStatus.Invalid;

    /// <summary>The corners of the planned path, starting where the agent was when it planned.</summary>
    public IReadOnlyList<Vec3> Corners => _corners;

    /// <summary>Sets the destination; a changed one is planned at once while the agent is live, else when it next is.</summary>
    public bool SetDestination(Vec3 target)
    {
        bool changed = !_hasDestination || target.X != _destination.X || target.Y != _destination.Y || target.Z != _destination.Z;
        _destination = target;
        _hasDestination = true;
        if (!changed) return true;
        if (IsActiveAndEnabled) Plan();
        else _needsPlan = true;
        return PathStatus != NavPathStatus.Invalid || _needsPlan;
    }

    /// <summary>Forgets the destination and the path; the agent stops.</summary>
    public void ResetPath()
    {
        _hasDestination = _needsPlan = false;
        ClearPath();
        _speed = 0f;
        Velocity = Vec3.Zero;
        RemainingDistance = 0f;
    }

    /// <summary>Moves the entity to <paramref name="position"/> at once; a current path is replanned from there.</summary>
    public void Warp(Vec3 position)
    {
        Transform.Position = position;
        _lastPosition = position;
        _speed = 0f;
        Velocity = Vec3.Zero;
        if (_hasDestination) _needsPlan = true;
    }

    /// <summary>Finds the controller whose feet the agent stands on.</summary>
    protected internal override void OnCreated() => _controller = GetComponent<CharacterController>();

    /// <summary>Plans afresh from where the entity stands, if it has a destination.</summary>
    protected internal override void OnEnabled()
    {
        _controller ??= GetComponent<CharacterController>();
        _lastPosition = Transform.Position;
        // Whatever moved the entity while the agent was off, plan again from here.
        if (_hasDestination) Plan();
    }

    /// <summary>Stops: speed and velocity drop to zero.</summary>
    protected internal override void OnDisabled()
    {
        _speed = 0f;
        Velocity = Vec3.Zero;
    }

    /// <summary>Steers along the path and moves the entity, in step 4; stands aside while something else moves it.</summary>
    protected internal override void OnFrame()
    {
        float dt = World.Time.DeltaTime;
        var nav = World.Navigation;
        Vec3 pos = Transform.Position;

        // Something else moved the entity since our last step (a scripted path, a hop, a push): it is
        // driving this frame, so stand aside (no steering, no floor snap) and plan afresh from
        // wherever it leaves the entity once it stops.
        float mx = pos.X - _lastPosition.X, mz = pos.Z - _lastPosition.Z;
        if (mx * mx + mz * mz > MovedEpsilonSq)
        {
            _lastPosition = pos;
            _speed = 0f;
            Velocity = Vec3.Zero;
            if (_hasDestination && (HasPath || _needsPlan)) _needsPlan = true;
            return;
        }

        if (_hasDestination && (_needsPlan || (HasPath && _graphVersion != nav.Version))) Plan();

        Vec3 next = pos;
        if (HasPath && dt > 0f) next = Follow(pos, dt);
        else
        {
            _speed = 0f;
            Velocity = Vec3.Zero;
        }

        if (AngularSpeed > 0f && (Velocity.X != 0f || Velocity.Z != 0f))
        {
            Quat face = Quat.LookRotation(new Vec3(Velocity.X, 0f, Velocity.Z));
            Quat cur = Transform.Rotation;
            Quat rot = Quat.RotateTowards(cur, face, AngularSpeed * dt);
            if (rot.X != cur.X || rot.Y != cur.Y || rot.Z != cur.Z || rot.W != cur.W) Transform.Rotation = rot;
        }

        var cc = _controller;
        if (MoveWithController && cc != null && cc.IsActiveAndEnabled && (next.X != pos.X || next.Z != pos.Z))
        {
            cc.Move(new Vec3(next.X - pos.X, 0f, next.Z - pos.Z));
            Vec3 moved = Transform.Position;
            next = new Vec3(moved.X, next.Y, moved.Z);
            // Held back by a wall: report the motion made, not the one planned.
            if (dt > 0f) Velocity = new Vec3((moved.X - pos.X) / dt, 0f, (moved.Z - pos.Z) / dt);
        }

        if (nav.TrySampleFloor(next, out float floor)) next.Y = floor - FootOffset();
        if (next.X != pos.X || next.Y != pos.Y || next.Z != pos.Z) Transform.Position = next;
        _lastPosition = next;
    }

    /// <summary>Height of the feet below the entity's position, in world units (negative: below).</summary>
    float FootOffset()
    {
        var cc = _controller;
        if (cc == null || !cc.IsAlive) return 0f;
        return (cc.Center.Y - cc.Height * 0.5f) * Transform.LossyScale.Y;
    }

    /// <summary>Walks along the corners from <paramref name="pos"/> for one frame; returns the new position.</summary>
    Vec3 Follow(Vec3 pos, float dt)
    {
        float remaining = DistanceToEnd(pos);
        float stop = MathF.Max(0f, StoppingDistance);
        float left = remaining - stop;
        if (left <= ArriveEpsilon)
        {
            Arrive(remaining);
            return pos;
        }

        float target = Speed;
        if (AutoBraking && Acceleration > 0f) target = MathF.Min(target, MathF.Sqrt(2f * Acceleration * left));
        _speed = Acceleration > 0f ? Mathf.MoveTowards(_speed, Speed, Acceleration * dt) : Speed;
        _speed = MathF.Min(_speed, target);
        float step = MathF.Min(_speed * dt, left);

        float x = pos.X, z = pos.Z;
        while (step > 0f && _next < _corners.Count)
        {
            Vec3 c = _corners[_next];
            float dx = c.X - x, dz = c.Z - z;
            float d = MathF.Sqrt(dx * dx + dz * dz);
            if (d <= step)
            {
                x = c.X; z = c.Z;
                step -= d;
                _next++;
            }
            else
            {
                x += dx / d * step;
                z += dz / d * step;
                step = 0f;
            }
        }

        var result = new Vec3(x, pos.Y, z);
        Velocity = new Vec3((x - pos.X) / dt, 0f, (z - pos.Z) / dt);
        remaining = DistanceToEnd(result);
        RemainingDistance = remaining;
        if (remaining - stop <= ArriveEpsilon) Arrive(remaining);
        return result;
    }

    void Arrive(float remaining)
    {
        HasPath = false;
        _speed = 0f;
        RemainingDistance = remaining;
        // Velocity keeps the last frame's motion for this frame; it drops to zero on the next.
    }

    float DistanceToEnd(Vec3 pos)
    {
        if (_next >= _corners.Count) return 0f;
        Vec3 c = _corners[_next];
        float dx = c.X - pos.X, dz = c.Z - pos.Z;
        return MathF.Sqrt(dx * dx + dz * dz) + _remainingFrom[_next];
    }

    void Plan()
    {
        _needsPlan = false;
        var nav = World.Navigation;
        _graphVersion = nav.Version;
        Vec3 pos = Transform.Position;
        _lastPosition = pos;
        PathStatus = nav.FindPath(pos, _destination, _corners);
        if (PathStatus == NavPathStatus.Invalid || _corners.Count == 0)
        {
            ClearPath();
            RemainingDistance = 0f;
            return;
        }

        int n = _corners.Count;
        if (_remainingFrom.Length < n) _remainingFrom = new float[Math.Max(n, _remainingFrom.Length * 2)];
        _remainingFrom[n - 1] = 0f;
        for (int i = n - 2; i >= 0; i--)
        {
            Vec3 a = _corners[i], b = _corners[i + 1];
            float dx = b.X - a.X, dz = b.Z - a.Z;
            _remainingFrom[i] = _remainingFrom[i + 1] + MathF.Sqrt(dx * dx + dz * dz);
        }
        // Corner 0 is where the agent stands.
        _next = n > 1 ? 1 : 0;
        HasPath = true;
        RemainingDistance = DistanceToEnd(pos);
    }

    void ClearPath()
    {
        _corners.Clear();
        _next = 0;
        HasPath = false;
    }
}
