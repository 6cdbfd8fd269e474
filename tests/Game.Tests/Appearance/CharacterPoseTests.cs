using Engine;
using Korvo.Actions;
using Korvo.Actions.Management;
using Korvo.Appearance;
using Limb = Korvo.Appearance.CharacterPose.Limb;

namespace Game.Tests.Appearance;

/// <summary>
/// A figure built like the shipped characters (a root with the animator and the pose component,
/// a "Body" with hips, torso, head with mouths, arms and legs), moved by hand frame by frame.
/// With <c>waitsForStart</c> it has a scheduler that has not run an action yet, as a character
/// before the start tap; with <c>camera</c> a camera stands at that world point.
/// </summary>
internal sealed class Figure
{
    /// <summary>Stands in for a movement action; the scheduler only needs something to start.</summary>
    sealed class Running : Component, IAction
    {
        public bool IsActive { get; private set; }
        public void Activate() => IsActive = true;
        public void Deactivate() => IsActive = false;
    }

    sealed class Scheduler : ActionSchedulerBase
    {
        public override void StartDefaultActions() => StartAction<Running>();
    }

    public const float Dt = 1f / 60f;
    public const float ArmLength = 0.56f, LegLength = 0.87f;
    public readonly HeadlessHost Host = new();
    public readonly Entity Root;
    public readonly Animator Animator;
    public readonly CharacterPose Pose;
    /// <summary>World units per second the root is moved by each step, before the step runs.</summary>
    public Vec3 Velocity;

    public Figure(LoseMood mood = LoseMood.Clap, float scale = 1f, bool waitsForStart = false, Vec3? camera = null)
    {
        var w = Host.World;
        if (camera is { } at)
            Camera = w.Instantiate(new CodeTemplate("Camera", c =>
            {
                c.Transform.Position = at;
                c.AddComponent<Engine.Camera>();
            })).Transform;
        Root = w.Instantiate(new CodeTemplate("Runner", r =>
        {
            r.Transform.LocalScale = Vec3.One * scale;
            r.AddComponent<Animator>();
            if (waitsForStart)
            {
                r.AddComponent<Running>();
                r.AddComponent<Scheduler>();
            }
            r.AddComponent<CharacterPose>().loseMood = mood;
            var body = w.CreatePendingEntity("Body", r.Transform);
            Part("Hips", body, new Vec3(0, 0.95f, 0));
            Part("Torso", body, new Vec3(0, 1.3f, 0.04f));
            var head = Part("Head", body, new Vec3(0, 1.78f, 0.08f));
            head.AddComponent<MeshRenderer>().Size = Vec3.One * 0.34f;
            Part("Mouth", head, new Vec3(0, -0.078f, 0.148f));
            var smile = Part("Smile", head, new Vec3(0, -0.05f, 0));
            smile.AddComponent<MeshRenderer>().Mesh = MeshKind.Custom;
            smile.SetActive(false);
            Part("ArmLeft", body, new Vec3(-0.3f, 1.42f, 0));
            Part("ArmRight", body, new Vec3(0.3f, 1.42f, 0));
            Part("LegLeft", body, new Vec3(-0.12f, 0.9f, 0));
            Part("LegRight", body, new Vec3(0.12f, 0.9f, 0));

            Entity Part(string name, Entity parent, Vec3 at)
            {
                var e = w.CreatePendingEntity(name, parent.Transform);
                e.Transform.LocalPosition = at;
                return e;
            }
        }));
        Animator = Root.GetComponent<Animator>()!;
        Pose = Root.GetComponent<CharacterPose>()!;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Root.Transform.Position += Velocity * Dt;
            Host.Step();
        }
    }

    public readonly Transform? Camera;

    /// <summary>The start tap, as the character's scheduler gets it.</summary>
    public void SetOff() => Root.GetComponent<Scheduler>()!.StartDefaultActions();

    /// <summary>Degrees, about the vertical, between where the body's front points and <paramref name="toward"/> (a world direction).</summary>
    public float BodyOffFrom(Vec3 toward)
    {
        Vec3 front = Pose.BodyTransform!.Forward;
        return Vec3.Angle(new Vec3(front.X, 0f, front.Z), new Vec3(toward.X, 0f, toward.Z));
    }

    /// <summary>Degrees by which the face points above the horizontal.</summary>
    public float FaceUp()
    {
        Vec3 f = Limb(CharacterPose.Limb.Head).Forward;
        return MathF.Atan2(f.Y, MathF.Sqrt(f.X * f.X + f.Z * f.Z)) * Mathf.Rad2Deg;
    }

    public Transform Limb(Limb limb) => Pose.LimbTransform(limb)!;
    public Vec3 Foot(Limb leg) => Limb(leg).TransformPoint(new Vec3(0, -LegLength, 0));
    public Vec3 Hand(Limb arm) => Limb(arm).TransformPoint(new Vec3(0, -ArmLength, 0));
    public Vec3 Shoulder(Limb arm) => Limb(arm).Position;
    /// <summary>A limb's turn away from hanging straight, in degrees.</summary>
    public float Swing(Limb limb) => Quat.Angle(Limb(limb).LocalRotation, Quat.Identity);

    /// <summary>Puts the animator where the game would: by its parameters and triggers.</summary>
    public void Enter(string state)
    {
        switch (state)
        {
            case "Idle": break;
            case "Run": Animator.SetFloat("Speed", 36f); break;
            case "OnPath": Animator.SetBool("OnPath", true); break;
            default: Animator.SetTrigger(state); break;
        }
    }
}

public sealed class CharacterPoseTests
{
    public static TheoryData<string, LoseMood, float, float, PoseKind> States => new()
    {
        // state, lose mood, ground speed, downward speed, pose shown
        { "Idle", LoseMood.Clap, 0f, 0f, PoseKind.Idle },
        { "Run", LoseMood.Clap, 6f, 0f, PoseKind.Run },
        { "Run", LoseMood.Clap, 0f, 0f, PoseKind.Run },
        { "OnPath", LoseMood.Clap, 5f, 0f, PoseKind.Slide },
        { "HasFall", LoseMood.Clap, 3f, 0f, PoseKind.Stagger },
        { "HasFall", LoseMood.Clap, 3f, 6f, PoseKind.Tumble },
        { "FallFlat", LoseMood.Clap, 3f, 6f, PoseKind.FallFlat },
        { "WinGame", LoseMood.Clap, 0f, 0f, PoseKind.Celebrate },
        { "LoseGame", LoseMood.Clap, 0f, 0f, PoseKind.Clap },
        { "LoseGame", LoseMood.Droop, 0f, 0f, PoseKind.Droop },
    };

    [Theory]
    [MemberData(nameof(States))]
    public void Each_animator_state_shows_its_pose(string state, LoseMood mood, float speed, float drop, PoseKind expected)
    {
        var f = new Figure(mood);
        f.Step(5);
        f.Enter(state);
        f.Velocity = new Vec3(0, -drop, speed);
        float lowestHips = float.MaxValue, highestHips = float.MinValue, bodyTurned = 0f;
        var lastBody = f.Pose.BodyTransform!.Rotation;
        // 0.8 s: past every blend, still inside the hit's 1.5 s.
        for (int i = 0; i < 48; i++)
        {
            f.Step();
            float hips = f.Limb(Limb.Hips).Position.Y - f.Root.Transform.Position.Y;
            lowestHips = MathF.Min(lowestHips, hips);
            highestHips = MathF.Max(highestHips, hips);
            bodyTurned += Quat.Angle(lastBody, f.Pose.BodyTransform!.Rotation);
            lastBody = f.Pose.BodyTransform!.Rotation;
        }
        Assert.Equal(expected, f.Pose.Kind);
        Assert.Equal(1f, f.Pose.Blend);
        Assert.Equal(expected == PoseKind.Celebrate, f.Pose.Smiling);
        Assert.NotEqual(f.Pose.Smiling, f.Root.Transform.Find("Body/Head/Mouth")!.Entity.ActiveSelf);

        // What a player would see of each pose, in the figure's own frame.
        var root = f.Root.Transform;
        Vec3 Local(Vec3 p) => root.InverseTransformPoint(p);
        Vec3 handL = Local(f.Hand(Limb.ArmLeft)), handR = Local(f.Hand(Limb.ArmRight));
        Vec3 shoulderL = Local(f.Shoulder(Limb.ArmLeft)), shoulderR = Local(f.Shoulder(Limb.ArmRight));
        Vec3 headUp = root.InverseTransformDirection(f.Limb(Limb.Head).Forward);
        Vec3 bodyUp = root.InverseTransformDirection(f.Pose.BodyTransform!.Up);
        Vec3 torsoUp = root.InverseTransformDirection(f.Limb(Limb.Torso).Up);
        switch (expected)
        {
            case PoseKind.Idle:
                Assert.All(new[] { Limb.LegLeft, Limb.LegRight }, l => Assert.True(f.Swing(l) < 1f, $"{l} swings {f.Swing(l)}"));
                break;
            case PoseKind.Run when speed > 0f:
                // Legs apart front to back and opposite: one foot ahead of the hips, one behind.
                float legL = Local(f.Foot(Limb.LegLeft)).Z - Local(f.Limb(Limb.LegLeft).Position).Z;
                float legR = Local(f.Foot(Limb.LegRight)).Z - Local(f.Limb(Limb.LegRight).Position).Z;
                Assert.True(MathF.Abs(legL + legR) < 0.05f, $"legs {legL} and {legR} are not opposite");
                Assert.True(f.Pose.StrideAmount > 0.99f);
                break;
            case PoseKind.Run:
                // Pushing against a wall: the animator still says run, but the figure stands.
                Assert.All(new[] { Limb.LegLeft, Limb.LegRight, Limb.ArmLeft, Limb.ArmRight },
                    l => Assert.True(f.Swing(l) < 6f, $"{l} swings {f.Swing(l)}"));
                break;
            case PoseKind.Slide:
                // Arms out to both sides, near shoulder height.
                Assert.True(handL.X < shoulderL.X - 0.45f && handR.X > shoulderR.X + 0.45f, $"hands at {handL}, {handR}");
                Assert.True(handL.Y > shoulderL.Y - 0.2f && handR.Y > shoulderR.Y - 0.2f, $"hands at {handL}, {handR}");
                break;
            case PoseKind.Stagger:
                Assert.True(torsoUp.Z < -0.3f, $"the torso leans back ({torsoUp})");
                Assert.True(handL.Z > shoulderL.Z + 0.3f, "the arms fly forward");
                break;
            case PoseKind.Tumble:
                Assert.True(bodyTurned > 180f, $"the body turned only {bodyTurned} degrees");
                break;
            case PoseKind.FallFlat:
                Assert.True(bodyUp.Z > 0.9f, $"the body is not tipped flat forward ({bodyUp})");
                break;
            case PoseKind.Celebrate:
                Assert.True(handL.Y > shoulderL.Y + 0.3f && handR.Y > shoulderR.Y + 0.3f, "both arms up");
                Assert.True(highestHips - lowestHips > 0.2f, $"the winner jumps only {highestHips - lowestHips}");
                break;
            case PoseKind.Clap:
                // Hands in front of the chest, close together at least once a clap.
                Assert.True(handL.Z > shoulderL.Z + 0.3f && handR.Z > shoulderR.Z + 0.3f, $"hands at {handL}, {handR}");
                float closest = float.MaxValue;
                for (int i = 0; i < 30; i++) { f.Step(); closest = MathF.Min(closest, (f.Hand(Limb.ArmLeft) - f.Hand(Limb.ArmRight)).Length); }
                Assert.True(closest < 0.15f, $"the hands never meet (closest {closest})");
                break;
            case PoseKind.Droop:
                Assert.True(headUp.Y < -0.3f, $"the head hangs ({headUp})");
                break;
        }
    }

    public static TheoryData<float, float> Speeds => new()
    {
        // ground speed, figure scale
        { 1.5f, 1f },
        { 4f, 1f },
        { 7f, 1f },
        { 10f, 1f },
        { 7f, 1.5f },
    };

    [Theory]
    [MemberData(nameof(Speeds))]
    public void A_planted_foot_stays_where_it_was_put_down(float speed, float scale)
    {
        var f = new Figure(scale: scale);
        f.Enter("Run");
        f.Velocity = new Vec3(0, 0, speed);
        f.Step(60);
        Assert.Equal(PoseKind.Run, f.Pose.Kind);

        // The left foot is down from its front-most point (phase 0.75) to its back-most (0.25):
        // the hips travel over it while it stays put on the ground.
        var frames = new List<(double cycles, float footZ)>();
        for (int i = 0; i < 240; i++) { f.Step(); frames.Add((f.Pose.Cycles, f.Foot(Limb.LegLeft).Z)); }
        int checkedStances = 0;
        for (int i = 1; i + 1 < frames.Count; i++)
        {
            double c = frames[i].cycles;
            double down = Math.Floor(c - 0.75) + 0.75;
            // First frame after a put-down; the lift-off is half a cycle later.
            if (frames[i - 1].cycles >= down || c < down) continue;
            int j = frames.FindIndex(i, x => x.cycles >= down + 0.5);
            if (j < 0) break;
            float putDown = At(frames, down), liftOff = At(frames, down + 0.5);
            Assert.True(MathF.Abs(liftOff - putDown) < 0.04f * scale,
                $"at {speed} m/s the planted foot slides {liftOff - putDown:0.000} (cycle {down})");
            checkedStances++;
        }
        Assert.True(checkedStances >= 2, $"only {checkedStances} steps seen");

        static float At(List<(double cycles, float footZ)> frames, double cycles)
        {
            int k = frames.FindIndex(x => x.cycles >= cycles);
            var (c0, z0) = frames[k - 1];
            var (c1, z1) = frames[k];
            return z0 + (z1 - z0) * (float)((cycles - c0) / (c1 - c0));
        }
    }

    [Fact]
    public void The_cycle_follows_the_distance_run_and_stops_with_the_runner()
    {
        var f = new Figure();
        f.Enter("Run");
        f.Velocity = new Vec3(6, 0, 0); // sideways counts the same as along the course
        f.Step(30);
        double start = f.Pose.Cycles;
        f.Step(120);
        double fast = f.Pose.Cycles - start;
        Assert.Equal(6.0 * 2.0 / f.Pose.FullStrideLength, fast, 2);

        // Going down a slope is not running further; falling straight down does not run at all.
        f.Velocity = new Vec3(0, -3, 0);
        f.Step(30);
        double frozen = f.Pose.Cycles;
        float phase = f.Pose.Phase;
        f.Step(60);
        Assert.Equal(frozen, f.Pose.Cycles, 6);
        Assert.Equal(phase, f.Pose.Phase);
        Assert.True(f.Swing(Limb.LegLeft) < 1f && f.Swing(Limb.LegRight) < 1f, "a stopped runner stands straight");

        // A placement (the podium arc's first frame, a spawn) is not a run of many strides.
        f.Velocity = Vec3.Zero;
        f.Root.Transform.Position += new Vec3(0, 0, 30);
        f.Step();
        Assert.Equal(frozen, f.Pose.Cycles, 6);
    }

    [Fact]
    public void Changes_of_pose_blend_over_frames_and_no_limb_turns_faster_than_the_cap()
    {
        var f = new Figure();
        var parts = new List<Transform> { f.Pose.BodyTransform! };
        foreach (var l in Enum.GetValues<Limb>()) parts.Add(f.Limb(l));
        float cap = f.Pose.MaxTurnPerFrame(Figure.Dt) + 0.01f;
        var last = parts.Select(p => p.LocalRotation).ToArray();
        Vec3 Hips() => f.Root.Transform.InverseTransformPoint(f.Limb(Limb.Hips).Position);
        var lastHips = Hips();
        int frame = 0;

        void Watch(int frames)
        {
            for (int i = 0; i < frames; i++, frame++)
            {
                f.Step();
                for (int k = 0; k < parts.Count; k++)
                {
                    float turn = Quat.Angle(last[k], parts[k].LocalRotation);
                    Assert.True(turn <= cap, $"{parts[k].Entity.Name} turned {turn:0.0} degrees in frame {frame} ({f.Pose.Kind})");
                    last[k] = parts[k].LocalRotation;
                }
                // The body tips about the hips; they rise and sink, but never jump.
                float moved = (Hips() - lastHips).Length;
                Assert.True(moved < 0.11f, $"the hips jumped {moved} in frame {frame}");
                lastHips = Hips();
            }
        }

        Watch(10);
        // Running at a sprint, then onto rails: the arms go out over several frames, not at once.
        f.Enter("Run");
        f.Velocity = new Vec3(0, 0, 9);
        Watch(40);
        f.Enter("OnPath");
        f.Step();
        Assert.Equal(PoseKind.Slide, f.Pose.Kind);
        float firstFrame = Vec3.Distance(f.Hand(Limb.ArmLeft), f.Shoulder(Limb.ArmLeft) + Vec3.Left * Figure.ArmLength);
        Assert.True(firstFrame > 0.2f, "the arms are not out in one frame");
        Watch(20);
        // A hit in the middle of the ride, another hit while staggering, a fall, the podium.
        f.Animator.SetBool("OnPath", false);
        f.Enter("HasFall");
        Watch(12);
        f.Enter("HasFall");
        Watch(30);
        f.Velocity = new Vec3(0, -8, 0);
        Watch(30);
        f.Enter("WinGame");
        f.Velocity = Vec3.Zero;
        Watch(60);
        f.Enter("LoseGame");
        Watch(60);
    }

    public static TheoryData<string, LoseMood, float, float, float, PoseKind> Facings => new()
    {
        // what the figure does, lose mood, camera x and z (9 above the ground), root's turn, pose shown
        { "Waiting", LoseMood.Clap, 0f, -8f, 0f, PoseKind.Greet },
        { "Waiting", LoseMood.Clap, 5f, -6f, 0f, PoseKind.Greet },
        { "WinGame", LoseMood.Clap, 0f, -8f, 25f, PoseKind.Celebrate },
        { "LoseGame", LoseMood.Clap, -4f, -7f, -40f, PoseKind.Clap },
        { "LoseGame", LoseMood.Droop, 0f, -8f, 180f, PoseKind.Droop },
        // Racing away from the camera: the back shows, as it should.
        { "Run", LoseMood.Clap, 0f, -8f, 0f, PoseKind.Run },
    };

    [Theory]
    [MemberData(nameof(Facings))]
    public void Waiting_at_the_start_and_on_the_podium_the_body_faces_the_camera_and_the_root_never_turns(
        string doing, LoseMood mood, float cameraX, float cameraZ, float rootYaw, PoseKind expected)
    {
        var camera = new Vec3(cameraX, 9f, cameraZ);
        var f = new Figure(mood, waitsForStart: doing is "Waiting" or "Run", camera: camera);
        var rootTurn = Quat.Euler(0f, rootYaw, 0f);
        f.Root.Transform.Rotation = rootTurn;
        f.Step(5);
        if (doing == "Run") f.SetOff();
        if (doing != "Waiting") f.Enter(doing);
        f.Velocity = doing == "Run" ? rootTurn * new Vec3(0f, 0f, 6f) : Vec3.Zero;
        f.Step(60);

        Assert.Equal(expected, f.Pose.Kind);
        Assert.True(Quat.Angle(f.Root.Transform.Rotation, rootTurn) < 0.01f, "the pose turned the root");
        Vec3 toCamera = camera - f.Root.Transform.Position;
        if (f.Pose.FacesCamera)
            Assert.True(f.BodyOffFrom(toCamera) < 3f, $"{expected}: the body is {f.BodyOffFrom(toCamera):0.0} degrees off the camera");
        else
            Assert.True(f.BodyOffFrom(f.Root.Transform.Forward) < 3f, $"{expected}: the body is turned from the way it runs");
        // The camera is above: a face that shows tips up to it; a drooping loser's hangs.
        if (expected is PoseKind.Greet or PoseKind.Celebrate or PoseKind.Clap)
            Assert.True(f.FaceUp() > 10f, $"{expected}: the face points {f.FaceUp():0.0} degrees up");
        if (expected == PoseKind.Droop)
            Assert.True(f.FaceUp() < -15f, $"the loser looks up ({f.FaceUp():0.0})");
        Assert.Equal(expected is PoseKind.Greet or PoseKind.Celebrate, f.Pose.Smiling);
    }

    [Fact]
    public void A_waiting_runner_waves_now_and_then_and_setting_off_turns_it_back_to_the_course_over_frames()
    {
        var f = new Figure(waitsForStart: true, camera: new Vec3(0f, 9f, -8f));
        f.Step(30);
        float highest = float.MinValue, lowest = float.MaxValue;
        for (int i = 0; i < 240; i++)
        {
            f.Step();
            float hand = f.Hand(Limb.ArmRight).Y - f.Shoulder(Limb.ArmRight).Y;
            highest = MathF.Max(highest, hand);
            lowest = MathF.Min(lowest, hand);
        }
        Assert.Equal(PoseKind.Greet, f.Pose.Kind);
        Assert.True(highest > 0.3f && lowest < -0.4f, $"the right hand goes from {lowest} to {highest} over the shoulder");

        var body = f.Pose.BodyTransform!;
        float cap = f.Pose.MaxTurnPerFrame(Figure.Dt) + 0.01f;
        Quat last = body.LocalRotation;
        f.SetOff();
        f.Enter("Run");
        f.Velocity = new Vec3(0f, 0f, 6f);
        int frames = 0;
        while (f.BodyOffFrom(Vec3.Forward) > 3f)
        {
            f.Step();
            frames++;
            float turn = Quat.Angle(last, body.LocalRotation);
            Assert.True(turn <= cap, $"the body turned {turn:0.0} degrees in frame {frames}");
            last = body.LocalRotation;
            Assert.True(frames < 60, "the runner still faces the camera a second after the start");
        }
        // A turn, not a jump: spread over a quarter of a second or more.
        Assert.True(frames >= 15, $"the turn back took only {frames} frames");
        Assert.Equal(PoseKind.Run, f.Pose.Kind);
        Assert.False(f.Pose.Smiling);
        Assert.True(Quat.Angle(f.Root.Transform.Rotation, Quat.Identity) < 0.01f, "the pose turned the root");
    }
}
