using Engine;
using Korvo.Actions.Management;

namespace Korvo.Appearance;

/// <summary>What a character's figure is showing.</summary>
public enum PoseKind
{
    /// <summary>Standing, arms relaxed.</summary>
    Idle,
    /// <summary>Waiting for the start: turned to the camera, waving now and then.</summary>
    Greet,
    /// <summary>The run cycle, paced by the distance actually covered.</summary>
    Run,
    /// <summary>Riding rails: arms out for balance.</summary>
    Slide,
    /// <summary>Knocked back by a hit, on the ground.</summary>
    Stagger,
    /// <summary>Knocked back and dropping through the air: head over heels.</summary>
    Tumble,
    /// <summary>Run off the edge: tipping forward flat, arms and legs spread.</summary>
    FallFlat,
    /// <summary>Winner on the podium: jumping with both arms up.</summary>
    Celebrate,
    /// <summary>Placed but beaten, and a good sport about it.</summary>
    Clap,
    /// <summary>Placed but beaten, and not happy.</summary>
    Droop,
}

/// <summary>How a character who reaches the podium without winning takes it.</summary>
public enum LoseMood
{
    /// <summary>Applauds the winner.</summary>
    Clap,
    /// <summary>Hangs its head.</summary>
    Droop,
}

/// <summary>
/// Poses a character's figure from its animator: reads the current state (and, for the run
/// cycle, how far the character really moved) and sets the local rotations of the limb entities
/// under "Body", the body's lift and tilt, and which mouth the face shows. Poses cross-fade over
/// a few frames and no limb ever turns faster than a set rate, so nothing pops.
/// Before the character sets off and on the podium the body turns to face the camera, which
/// otherwise sees only the backs of the runners' heads.
/// </summary>
/// <remarks>
/// Late frame: the animator has stepped and the character has moved in this frame's frame phase.
/// Only the figure's own child entities are touched; the root, its colliders and the heel stack
/// never are, so the race itself doesn't depend on any of this.
/// </remarks>
public sealed class CharacterPose : Component
{
    /// <summary>The limbs posed, children of "Body" by these names.</summary>
    public enum Limb { Hips, Torso, Head, ArmLeft, ArmRight, LegLeft, LegRight }

    const int LimbCount = 7;
    const int BodySlot = LimbCount;
    static readonly string[] s_limbNames = { "Hips", "Torso", "Head", "ArmLeft", "ArmRight", "LegLeft", "LegRight" };

    // Template values.
    /// <summary>Hip to foot, in the figure's units: sets how far one stride carries it.</summary>
    internal float legLength = 0.87f;
    /// <summary>Height of the hips above the root, the point the body tips about.</summary>
    internal float hipHeight = 0.95f;
    /// <summary>Leg swing either way at a full stride, in degrees.</summary>
    internal float maxLegSwing = 40f;
    /// <summary>Speed (world units per second) from which the stride is at its longest; faster runs step quicker.</summary>
    internal float fullStrideSpeed = 5f;
    /// <summary>Seconds a change of pose takes to blend in.</summary>
    internal float blendTime = 0.15f;
    /// <summary>Fastest any limb or the body may turn, in degrees per second.</summary>
    internal float maxTurnSpeed = 1440f;
    /// <summary>Fastest the body may rise or sink, in world units per second.</summary>
    internal float maxLiftSpeed = 6f;
    /// <summary>Downward speed above which a knocked character counts as falling through the air.</summary>
    internal float fallSpeed = 2.5f;
    internal LoseMood loseMood = LoseMood.Clap;
    /// <summary>Fastest the body turns to or from the camera, in degrees per second.</summary>
    internal float faceTurnSpeed = 540f;
    /// <summary>Share of the camera's height above the eyes (as an angle) the head tips back to meet it.</summary>
    internal float lookUpShare = 0.5f;
    /// <summary>Most the head tips back to look up at the camera, in degrees.</summary>
    internal float maxLookUp = 24f;

    const float SpeedSmoothing = 0.08f;
    const float FallSmoothing = 0.1f;
    /// <summary>A move longer than this in one frame is a placement, not running.</summary>
    const float TeleportDistance = 2f;
    /// <summary>Seconds in which the turn to the camera closes most of what is left once under its top speed.</summary>
    const float FaceSmoothing = 0.12f;
    /// <summary>One greeting cycle: a wave, then a rest.</summary>
    const float GreetCycle = 3.4f;

    Animator? _animator;
    ActionSchedulerBase? _scheduler;
    bool _setOff;
    float _facing, _lookUp, _greetOffset;
    Transform? _body;
    readonly Transform?[] _limbs = new Transform?[LimbCount];
    readonly Quat[] _rest = new Quat[LimbCount + 1];
    Vec3 _bodyRest;
    Entity? _mouth, _smile;

    // Shown pose (limbs, then the body) and the pose a blend started from.
    readonly Quat[] _current = new Quat[LimbCount + 1];
    readonly Quat[] _from = new Quat[LimbCount + 1];
    Vec3 _lift, _fromLift;
    float _blend = 1f;

    // Per-pose targets, reused every frame: Euler degrees over the rest rotation.
    readonly Vec3[] _target = new Vec3[LimbCount + 1];
    Vec3 _targetLift;

    PoseKind _kind;
    float _kindTime;
    float _phase;
    double _cycles;
    float _speed, _verticalSpeed, _amount;
    Vec3 _lastPosition;
    bool _hasLast;

    /// <summary>The pose being shown (or blended into).</summary>
    public PoseKind Kind => _kind;
    /// <summary>Where the run cycle is, 0..1: 0 both legs under the hips, 0.25 left leg back.</summary>
    public float Phase => _phase;
    /// <summary>Run cycles completed since the character appeared (one cycle is two steps).</summary>
    public double Cycles => _cycles;
    /// <summary>How much of a full stride the current speed asks for, 0..1.</summary>
    public float StrideAmount => _amount;
    /// <summary>Smoothed speed over the ground, world units per second.</summary>
    public float GroundSpeed => _speed;
    /// <summary>Progress of the blend into the current pose, 0..1.</summary>
    public float Blend => _blend;
    /// <summary>Distance one run cycle covers at a full stride, for this figure's size.</summary>
    public float FullStrideLength => 4f * legLength * Scale * MathF.Sin(maxLegSwing * Mathf.Deg2Rad);
    /// <summary>The most any limb turns in one frame of <paramref name="deltaTime"/> seconds.</summary>
    public float MaxTurnPerFrame(float deltaTime) => maxTurnSpeed * deltaTime;
    /// <summary>Whether the pose shows the face to the camera: waiting at the start and on the podium.</summary>
    public bool FacesCamera => _kind is PoseKind.Greet or PoseKind.Celebrate or PoseKind.Clap or PoseKind.Droop;
    /// <summary>Whether the face shows its smile.</summary>
    public bool Smiling => _smile != null && _smile.ActiveSelf;

    /// <summary>A limb's entity, or null when the figure has none by that name.</summary>
    public Transform? LimbTransform(Limb limb) => _limbs[(int)limb];
    /// <summary>The figure's body entity, or null.</summary>
    public Transform? BodyTransform => _body;

    float Scale => MathF.Max(Transform.LossyScale.Y, 1e-3f);

    protected override void OnCreated()
    {
        _animator = GetComponentInChildren<Animator>(true);
        _scheduler = GetComponent<ActionSchedulerBase>();
        _body = Transform.Find("Body");
        if (_body == null) return;
        _bodyRest = _body.LocalPosition;
        _rest[BodySlot] = _body.LocalRotation;
        for (int i = 0; i < LimbCount; i++)
        {
            _limbs[i] = _body.Find(s_limbNames[i]);
            _rest[i] = _limbs[i]?.LocalRotation ?? Quat.Identity;
        }
        for (int i = 0; i <= LimbCount; i++) _current[i] = _rest[i];
        _mouth = _body.Find("Head/Mouth")?.Entity;
        _smile = _body.Find("Head/Smile")?.Entity;
        if (_smile != null) BuildSmile(_smile);
    }

    protected override void OnLateFrame()
    {
        float dt = World.Time.DeltaTime;
        if (dt <= 0f || _body == null) return;
        Measure(dt);

        var kind = Decide();
        if (kind != _kind)
        {
            // Start the cross-fade from what is on screen now, wherever the last one had got to.
            Array.Copy(_current, _from, _current.Length);
            _fromLift = _lift;
            _blend = 0f;
            _kind = kind;
            _kindTime = 0f;
        }
        else _kindTime += dt;
        _blend = MathF.Min(1f, _blend + dt / MathF.Max(blendTime, 1e-3f));

        Compose(_kind, PoseTime(), _phase, _amount, _target, out _targetLift);
        TurnToCamera(dt);
        _target[BodySlot].Y += _facing;
        _target[(int)Limb.Head].X -= _lookUp;
        float w = _blend * _blend * (3f - 2f * _blend);
        float maxTurn = MaxTurnPerFrame(dt);
        for (int i = 0; i <= LimbCount; i++)
        {
            Quat target = _rest[i] * Quat.Euler(_target[i]);
            Quat wanted = w >= 1f ? target : Quat.Slerp(_from[i], target, w);
            _current[i] = Quat.RotateTowards(_current[i], wanted, maxTurn);
        }
        Vec3 lift = Vec3.LerpUnclamped(_fromLift, _targetLift, w);
        _lift = Vec3.MoveTowards(_lift, lift, maxLiftSpeed * dt);
        Apply();
    }

    /// <summary>Ground speed, fall speed and the run cycle's advance from how far the root really moved.</summary>
    void Measure(float dt)
    {
        Vec3 p = Transform.Position;
        if (!_hasLast)
        {
            _lastPosition = p;
            _hasLast = true;
            // Where the runner stands sets when it waves, so a row of them doesn't wave in step.
            float f = MathF.Abs(p.X) * 0.37f + MathF.Abs(p.Z) * 0.23f;
            _greetOffset = (f - MathF.Floor(f)) * GreetCycle;
        }
        Vec3 d = p - _lastPosition;
        _lastPosition = p;
        float ground = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        if (ground > TeleportDistance * Scale) { ground = 0f; d = Vec3.Zero; }

        _speed += (ground / dt - _speed) * MathF.Min(1f, dt / SpeedSmoothing);
        _verticalSpeed += (d.Y / dt - _verticalSpeed) * MathF.Min(1f, dt / FallSmoothing);
        _amount = Mathf.Clamp01(_speed / MathF.Max(fullStrideSpeed * Scale, 1e-3f));

        // A shorter stride at a lower speed keeps the cadence: the swing shrinks with the speed,
        // so a slowing figure takes smaller steps rather than sliding, and a stopped one stands.
        float stride = FullStrideLength * MathF.Max(_amount, 0.05f);
        float advance = MathF.Min(ground / stride, 0.25f);
        _cycles += advance;
        _phase += advance;
        _phase -= MathF.Floor(_phase);
    }

    PoseKind Decide()
    {
        // Set off once the scheduler has run any action: the race has begun for this character.
        if (_scheduler?.CurrentAction != null) _setOff = true;
        string state = _animator?.CurrentStateName ?? "";
        switch (state)
        {
            case "Run": return PoseKind.Run;
            case "OnPath": return PoseKind.Slide;
            case "HasFall": return _verticalSpeed < -fallSpeed ? PoseKind.Tumble : PoseKind.Stagger;
            case "FallFlat": return PoseKind.FallFlat;
            case "WinGame": return PoseKind.Celebrate;
            case "LoseGame": return loseMood == LoseMood.Droop ? PoseKind.Droop : PoseKind.Clap;
            default: return _scheduler != null && !_setOff ? PoseKind.Greet : PoseKind.Idle;
        }
    }

    /// <summary>
    /// Moves the body's turn about the vertical towards the camera while the pose shows the face,
    /// and back to the root's forward otherwise; eased in, never faster than the turn speed.
    /// </summary>
    void TurnToCamera(float dt)
    {
        float target = 0f, lookUp = 0f;
        if (FacesCamera && World.MainCamera is { } cam)
        {
            Vec3 d = Transform.InverseTransformPoint(cam.Transform.Position);
            float across = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
            if (across > 1e-3f)
            {
                target = MathF.Atan2(d.X, d.Z) * Mathf.Rad2Deg;
                // A drooping loser keeps its head down.
                float above = d.Y - (_limbs[(int)Limb.Head]?.LocalPosition.Y ?? 0f);
                if (_kind != PoseKind.Droop)
                    lookUp = Mathf.Clamp(MathF.Atan2(above, across) * Mathf.Rad2Deg * lookUpShare, 0f, maxLookUp);
            }
        }
        float k = MathF.Min(1f, dt / FaceSmoothing), cap = faceTurnSpeed * dt;
        _facing += Mathf.Clamp(Mathf.DeltaAngle(_facing, target) * k, -cap, cap);
        _facing -= 360f * MathF.Floor((_facing + 180f) / 360f);
        _lookUp += Mathf.Clamp((lookUp - _lookUp) * k, -cap, cap);
    }

    // The animator's clock for poses that are its states (a repeated hit starts its stagger
    // again); the pose's own clock for a tumble, which is no state of its own, and for the
    // greeting, offset per runner.
    float PoseTime() => _kind switch
    {
        PoseKind.Greet => _kindTime + _greetOffset,
        PoseKind.Tumble => _kindTime,
        _ => _animator == null ? _kindTime : _animator.CurrentStateTime,
    };

    void Apply()
    {
        for (int i = 0; i < LimbCount; i++)
            if (_limbs[i] is { } t) t.LocalRotation = _current[i];
        // The body tips about the hips, not about the feet.
        Quat r = _current[BodySlot];
        Vec3 pivot = new(0f, hipHeight, 0f);
        _body!.LocalRotation = r;
        _body.LocalPosition = _bodyRest + _lift + pivot - r * pivot;

        bool smile = _kind is PoseKind.Celebrate or PoseKind.Greet;
        if (_smile != null && _smile.ActiveSelf != smile) _smile.SetActive(smile);
        if (_mouth != null && _mouth.ActiveSelf == smile) _mouth.SetActive(!smile);
    }

    /// <summary>
    /// The target of a pose: Euler degrees over each limb's rest rotation (the body's last) and
    /// the body's lift. <paramref name="time"/> is seconds into the pose, <paramref name="phase"/>
    /// and <paramref name="amount"/> the run cycle's place and stride.
    /// </summary>
    internal void Compose(PoseKind kind, float time, float phase, float amount, Vec3[] e, out Vec3 lift)
    {
        Array.Clear(e);
        lift = Vec3.Zero;
        const float tau = MathF.PI * 2f;
        ref Vec3 hips = ref e[(int)Limb.Hips], torso = ref e[(int)Limb.Torso], head = ref e[(int)Limb.Head];
        ref Vec3 armL = ref e[(int)Limb.ArmLeft], armR = ref e[(int)Limb.ArmRight];
        ref Vec3 legL = ref e[(int)Limb.LegLeft], legR = ref e[(int)Limb.LegRight];
        ref Vec3 body = ref e[BodySlot];
        switch (kind)
        {
            case PoseKind.Idle:
                armL = new Vec3(0f, 0f, -5f);
                armR = new Vec3(0f, 0f, 5f);
                break;

            case PoseKind.Greet:
            {
                // A wave of the right hand for half the cycle, then a rest, weight shifting from
                // foot to foot and the head tipped up to the camera above.
                float u = time - GreetCycle * MathF.Floor(time / GreetCycle);
                float up = Smooth(u / 0.3f) * (1f - Smooth((u - 1.5f) / 0.35f));
                float wave = 18f * MathF.Sin(tau * 2.2f * u) * up;
                float sway = MathF.Sin(tau * 0.4f * time);
                armL = new Vec3(0f, 0f, -6f);
                armR = new Vec3(-10f * up, 0f, 6f + 134f * up + wave);
                hips = new Vec3(0f, 0f, 3f * sway);
                torso = new Vec3(-8f, 0f, -2f * sway - 3f * up);
                head = new Vec3(0f, 0f, 6f * sway + 5f * up);
                legL = new Vec3(0f, 0f, -2f - 2f * sway);
                legR = new Vec3(0f, 0f, 2f - 2f * sway);
                break;
            }

            case PoseKind.Run:
            {
                float s = MathF.Sin(tau * phase);
                // The swing whose stride is the distance covered per cycle: a foot put down in
                // front is where the hips pass over it half a cycle later.
                float swing = MathF.Asin(Mathf.Clamp01(amount) * MathF.Sin(maxLegSwing * Mathf.Deg2Rad)) * Mathf.Rad2Deg;
                legL = new Vec3(swing * s, 0f, 0f);
                legR = new Vec3(-swing * s, 0f, 0f);
                armL = new Vec3(-1.1f * swing * s, 0f, -3f - 7f * amount);
                armR = new Vec3(1.1f * swing * s, 0f, 3f + 7f * amount);
                // Leaning over the planted foot (left at phase 0, right at 0.5) makes the stride
                // read from behind, where the follow camera sits.
                float c = MathF.Cos(tau * phase);
                torso = new Vec3(8f * amount, 6f * amount * s, 5f * amount * c);
                hips = new Vec3(0f, -5f * amount * s, -3f * amount * c);
                head = new Vec3(-6f * amount, -4f * amount * s, -2.5f * amount * c);
                lift = new Vec3(0f, 0.035f * amount * (1f - MathF.Abs(s)), 0f);
                break;
            }

            case PoseKind.Slide:
            {
                float sway = MathF.Sin(2.3f * time);
                armL = new Vec3(-10f, 0f, -82f + 6f * sway);
                armR = new Vec3(-10f, 0f, 82f + 6f * MathF.Sin(2.3f * time + 1f));
                legL = new Vec3(-12f, 0f, -9f);
                legR = new Vec3(8f, 0f, 9f);
                torso = new Vec3(-6f, 0f, 4f * sway);
                head = new Vec3(-5f, 0f, -3f * sway);
                break;
            }

            case PoseKind.Stagger:
            {
                // Thrown back at once, held while the hit lasts, then eased back upright.
                float env = MathF.Min(1f, time / 0.12f) * (time < 1f ? 1f : MathF.Max(0f, 1f - (time - 1f) / 0.5f));
                float wobble = MathF.Sin(16f * time) * env;
                torso = new Vec3(-30f * env, 0f, 6f * wobble);
                body = new Vec3(-8f * env, 0f, 0f);
                head = new Vec3(-20f * env, 0f, 8f * MathF.Sin(10f * time) * env);
                armL = new Vec3(-110f * env, 0f, -35f * env + 10f * wobble);
                armR = new Vec3(-110f * env, 0f, 35f * env - 10f * wobble);
                legL = new Vec3(-20f * env, 0f, -6f * env);
                legR = new Vec3(18f * env, 0f, 6f * env);
                break;
            }

            case PoseKind.Tumble:
                body = new Vec3(-420f * time, 0f, 0f);
                armL = new Vec3(-150f + 25f * MathF.Sin(13f * time), 0f, -40f);
                armR = new Vec3(-150f + 25f * MathF.Sin(13f * time + 2f), 0f, 40f);
                legL = new Vec3(-30f + 20f * MathF.Sin(11f * time), 0f, -15f);
                legR = new Vec3(-30f + 20f * MathF.Sin(11f * time + 2f), 0f, 15f);
                head = new Vec3(-15f, 0f, 0f);
                break;

            case PoseKind.FallFlat:
            {
                float k = Mathf.Clamp01(time / 0.4f);
                float p = k * k * (3f - 2f * k);
                float flail = 8f * MathF.Sin(9f * time) * p;
                body = new Vec3(80f * p, 0f, 0f);
                head = new Vec3(-35f * p, 0f, 0f);
                armL = new Vec3(-150f * p, 0f, -45f * p + flail);
                armR = new Vec3(-150f * p, 0f, 45f * p - flail);
                legL = new Vec3(12f * p, 0f, -18f * p);
                legR = new Vec3(12f * p, 0f, 18f * p);
                break;
            }

            case PoseKind.Celebrate:
            {
                const float hop = 0.62f;
                float u = time / hop - MathF.Floor(time / hop);
                float jump = MathF.Sin(MathF.PI * u);
                float wave = 15f * MathF.Sin(tau * 2f * time);
                armL = new Vec3(-15f, 0f, -150f - wave);
                armR = new Vec3(-15f, 0f, 150f + wave);
                legL = new Vec3(-25f * jump, 0f, -5f);
                legR = new Vec3(-25f * jump, 0f, 5f);
                torso = new Vec3(-6f, 0f, 0f);
                head = new Vec3(-12f, 0f, 0f);
                lift = new Vec3(0f, 0.32f * jump, 0f);
                break;
            }

            case PoseKind.Clap:
            {
                // Hands meet in front of the chest two and a half times a second.
                float c = 0.5f + 0.5f * MathF.Sin(tau * 2.5f * time);
                armL = new Vec3(-72f, 18f + 16f * c, 0f);
                armR = new Vec3(-72f, -18f - 16f * c, 0f);
                // Upright and looking up at the winner: the face shows to the camera above.
                torso = new Vec3(-6f, 0f, 0f);
                head = new Vec3(-12f + 4f * MathF.Sin(tau * 1.25f * time), 0f, 0f);
                lift = new Vec3(0f, 0.03f * MathF.Abs(MathF.Sin(tau * 1.25f * time)), 0f);
                break;
            }

            case PoseKind.Droop:
                torso = new Vec3(20f, 0f, 0f);
                head = new Vec3(26f, 7f * MathF.Sin(tau * 0.45f * time), 0f);
                armL = new Vec3(-6f, 0f, 3f);
                armR = new Vec3(-6f, 0f, -3f);
                lift = new Vec3(0f, -0.03f, 0f);
                break;
        }
    }

    static float Smooth(float x)
    {
        x = Mathf.Clamp01(x);
        return x * x * (3f - 2f * x);
    }

    /// <summary>
    /// The smile: a D-shaped grin (flat top, round bottom) lying on the front of the head's
    /// sphere, built when the "Smile" renderer has no mesh of its own.
    /// </summary>
    void BuildSmile(Entity smile)
    {
        var r = smile.GetComponent<MeshRenderer>();
        if (r == null || r.Mesh != MeshKind.Custom || r.CustomMesh != null) return;
        var headRenderer = smile.Transform.Parent?.Entity.GetComponent<MeshRenderer>();
        float radius = headRenderer != null ? headRenderer.Size.X * 0.5f : 0.17f;
        r.CustomMesh = SmileMesh(radius, smile.Transform.LocalPosition);
    }

    /// <summary>
    /// A grin about the head's front: <paramref name="at"/> is the smile entity's place in the
    /// head, and the vertices sit just outside the head's sphere of <paramref name="radius"/>.
    /// </summary>
    internal static Mesh SmileMesh(float radius, Vec3 at)
    {
        const int segments = 12;
        const float halfWidth = 0.055f, depth = 0.045f, lift = 0.006f;
        var vertices = new Vec3[segments + 2];
        var normals = new Vec3[segments + 2];
        void Put(int i, float x, float y)
        {
            // Onto the sphere, seen from the head's centre; then back into the smile's own space.
            float hx = at.X + x, hy = at.Y + y;
            float hz = MathF.Sqrt(MathF.Max(radius * radius - hx * hx - hy * hy, 0f)) + lift;
            var p = new Vec3(hx, hy, hz);
            vertices[i] = p - at;
            normals[i] = p.Normalized;
        }
        Put(0, 0f, 0f);
        for (int k = 0; k <= segments; k++)
        {
            float a = MathF.PI + MathF.PI * k / segments;
            Put(k + 1, halfWidth * MathF.Cos(a), depth * MathF.Sin(a));
        }
        var triangles = new int[segments * 3];
        for (int k = 0; k < segments; k++)
        {
            // Seen from the front (+z) the fan turns counter-clockwise.
            triangles[k * 3] = 0;
            triangles[k * 3 + 1] = k + 2;
            triangles[k * 3 + 2] = k + 1;
        }
        return new Mesh { Vertices = vertices, Normals = normals, Triangles = triangles };
    }
}
