/*
 * Builds a self-contained demo level and the behaviours that drive it. CreateWorld registers Build
 * as a scene and loads it, and Build creates the course, the runner, the camera and the UI, wiring
 * them by reference. Play begins when a tap reaches DemoStart.Begin, which sets the runner's
 * Running flag and destroys the start screen. From then on DemoRunner turns the joystick's
 * direction into movement and DemoFollow derives the camera from the runner's position.
 * DemoAutoplay can supply the input instead, choosing between tap and drag by which controls it
 * finds in the world.
 */
using Engine;

namespace HostDemo;

/// <summary>
/// A small stand-in level built in code: a floor, pieces, a runner steered by the
/// joystick, a start screen and a follow camera. It shows every kind of mesh, particles and UI,
/// so the window host can be checked on its own, whatever state the game is in.
/// </summary>
public static class DemoScene
{
    public static World CreateWorld(int seed)
    {
        var world = new World(seed);
        world.Services.Set<IHaptics>(new RecordingHaptics());
        // The order matters: Build is registered under the name that the build list then uses, and
        // index 0 is that list's single entry.
        world.Scenes.Register("Demo", Build);
        world.Scenes.SetBuildList("Demo");
        world.Scenes.LoadNow(0);
        return world;
    }

    /// <summary>
    /// The gates index this with a literal 4, so shortening the array would break them, while the
    /// pieces follow its length.
    /// </summary>
    static readonly Rgba[] s_colours =
    {
        new(1f, 0.36f, 0.55f), new(0.25f, 0.6f, 1f), new(1f, 0.78f, 0.2f), new(0.35f, 0.85f, 0.45f),
    };

    static void Build(World w)
    {
        var floorMat = new Material(new Rgba(0.97f, 0.95f, 0.92f));
        var edgeMat = new Material(new Rgba(0.62f, 0.55f, 0.85f));
        for (int stage = 0; stage < 3; stage++)
        {
            // Stages repeat every 14 units. For stage 0 the floor is centred at z 5 and 12 long,
            // so it covers -1 to 11, the gate stands at 11.5 and the next floor begins at 13.
            float z = stage * 14f;
            Box(w, $"Floor{stage}", new Vec3(0, -0.25f, z + 5), new Vec3(7, 0.5f, 12), floorMat);
            Box(w, $"EdgeL{stage}", new Vec3(-3.6f, -0.1f, z + 5), new Vec3(0.2f, 0.8f, 12), edgeMat);
            Box(w, $"EdgeR{stage}", new Vec3(3.6f, -0.1f, z + 5), new Vec3(0.2f, 0.8f, 12), edgeMat);
            var gate = Box(w, $"Gate{stage}", new Vec3(0, 0.6f, z + 11.5f), new Vec3(7, 1.2f, 0.4f), new Material(s_colours[(stage + 1) % 4]));
            // Each gate was given a new Material, so this glow doesn't spread to the pieces of the
            // same colour.
            gate.GetComponent<MeshRenderer>()!.Material.Emission = 0.15f;
        }

        var rnd = w.Random;
        var pieceMats = new Material[s_colours.Length];
        for (int i = 0; i < pieceMats.Length; i++) pieceMats[i] = new Material(s_colours[i]);
        for (int i = 0; i < 36; i++)
        {
            // Each piece draws x, z and then its turn from the world's generator, so an extra draw
            // or a new order changes the layout that follows. The 36 pieces cycle through four
            // materials, nine of each.
            var p = Box(w, "Piece", new Vec3(rnd.Range(-3f, 3f), 0.12f, rnd.Range(2f, 38f)), new Vec3(0.5f, 0.24f, 0.5f), pieceMats[i % pieceMats.Length]);
            p.Transform.Rotation = Quat.Euler(0, rnd.Range(0f, 90f), 0);
        }
        var ball = w.CreateEntity("Ball");
        ball.Transform.Position = new Vec3(2.2f, 0.5f, 7f);
        var br = ball.AddComponent<MeshRenderer>();
        br.Mesh = MeshKind.Sphere;
        br.SharedMaterial = pieceMats[1];
        var post = w.CreateEntity("Post");
        post.Transform.Position = new Vec3(-2.4f, 0.75f, 9f);
        var pr = post.AddComponent<MeshRenderer>();
        pr.Mesh = MeshKind.Cylinder;
        pr.Size = new Vec3(0.6f, 1.5f, 0.6f);
        pr.SharedMaterial = pieceMats[2];

        var player = w.CreateEntity("Player");
        player.Transform.Position = new Vec3(0, 0.9f, 0);
        var body = player.AddComponent<MeshRenderer>();
        body.Mesh = MeshKind.Capsule;
        // The centre height of 0.9 is half of 1.8, which stands the capsule on the floor's top at
        // y 0.
        body.Size = new Vec3(0.8f, 1.8f, 0.8f);
        body.SharedMaterial = pieceMats[0];
        // Parented to the player and set forward on Z, so it shows which way the otherwise round
        // body is facing.
        var nose = w.CreateEntity("Nose", player.Transform);
        nose.Transform.LocalPosition = new Vec3(0, 0.45f, 0.4f);
        var nr = nose.AddComponent<MeshRenderer>();
        nr.Size = new Vec3(0.3f, 0.15f, 0.2f);
        nr.SharedMaterial = new Material(new Rgba(0.2f, 0.2f, 0.3f));
        var burst = player.AddComponent<ParticleSystem>();
        burst.StartColor = s_colours[2];
        burst.BurstCount = 30;
        burst.DirectionBias = new Vec3(0, 1.2f, 0);
        player.AddComponent<DemoRunner>();

        var cam = w.CreateEntity("Main Camera");
        cam.Tag = "MainCamera";
        cam.AddComponent<Camera>();
        cam.AddComponent<DemoFollow>().Target = player.Transform;

        var canvas = w.CreateEntity("Canvas");
        var scaler = canvas.AddComponent<CanvasScaler>();
        // Picked once, while the scene is built: an aspect of 0.5625 gives 0.7, and 0.46 gives 0.
        scaler.MatchWidthOrHeight = w.Screen.Aspect > 0.55f ? 0.7f : 0f;

        var stick = w.CreateEntity("Joystick", canvas.Transform);
        var stickArea = stick.AddComponent<UIRect>();
        stickArea.Anchor = new Vec2(0.5f, 0.7f);
        stickArea.Size = new Vec2(0, 0);
        stick.AddComponent<Joystick>();

        var hud = w.CreateEntity("Hud", canvas.Transform);
        var hudRect = hud.AddComponent<UIRect>();
        hudRect.Anchor = new Vec2(0.5f, 0f);
        hudRect.Offset = new Vec2(0, 110);
        hudRect.Size = new Vec2(520, 110);
        var hudBg = hud.AddComponent<UIImage>();
        hudBg.Color = new Rgba(1, 1, 1, 0.85f);
        hudBg.Shape = ImageShape.Rounded;
        hudBg.Roundness = 1f;
        var hudText = w.CreateEntity("Text", hud.Transform);
        hudText.AddComponent<UIRect>().Size = Vec2.Zero;
        var ht = hudText.AddComponent<TextLabel>();
        ht.Text = "LEVEL 1";
        ht.FontSize = 64;
        ht.Color = new Rgba(0.35f, 0.3f, 0.55f);
        ht.Shadow = false;

        var start = w.CreateEntity("StartScreen", canvas.Transform);
        start.AddComponent<UIRect>().Size = Vec2.Zero;
        start.AddComponent<UIImage>().Color = new Rgba(0.1f, 0.15f, 0.35f, 0.25f);
        var tap = start.AddComponent<TapControl>();
        var demoStart = start.AddComponent<DemoStart>();
        // The runner must already have been added to the player here, or Begin would have nothing
        // to start.
        demoStart.Runner = player.GetComponent<DemoRunner>();
        tap.Target = demoStart;
        // The tap finds its handler by name; nameof makes a rename of Begin carry over to this
        // string.
        tap.Method = nameof(DemoStart.Begin);
        var title = w.CreateEntity("Title", start.Transform);
        var titleRect = title.AddComponent<UIRect>();
        titleRect.Anchor = new Vec2(0.5f, 0.62f);
        titleRect.Size = new Vec2(900, 160);
        var tt = title.AddComponent<TextLabel>();
        tt.Text = "TAP TO PLAY";
        tt.FontSize = 110;
        var hand = w.CreateEntity("Hand", start.Transform);
        var handRect = hand.AddComponent<UIRect>();
        handRect.Anchor = new Vec2(0.5f, 0.75f);
        handRect.Size = new Vec2(130, 130);
        var hi = hand.AddComponent<UIImage>();
        hi.Color = new Rgba(1, 1, 1, 0.9f);
        hi.Shape = ImageShape.Circle;
    }

    /// <summary>
    /// The position is the box's centre: a height of 0.5 at y -0.25 puts the top at 0. Mesh is left
    /// at the renderer's default, and the material is shared with whatever else was given the same
    /// instance.
    /// </summary>
    static Entity Box(World w, string name, Vec3 pos, Vec3 size, Material mat)
    {
        var e = w.CreateEntity(name);
        e.Transform.Position = pos;
        var r = e.AddComponent<MeshRenderer>();
        r.Size = size;
        r.SharedMaterial = mat;
        return e;
    }
}

/// <summary>The stand-in start screen: a tap starts the runner and removes the screen.</summary>
public sealed class DemoStart : Component
{
    public DemoRunner? Runner;

    /// <summary>
    /// Without a Runner the haptic still plays and the screen still goes. Destroying this entity
    /// also takes its TapControl, which is what moves DemoAutoplay on to the joystick.
    /// </summary>
    public void Begin()
    {
        if (Runner != null)
        {
            Runner.Running = true;
            Runner.GetComponent<ParticleSystem>()?.Play();
        }
        World.Services.Get<IHaptics>()?.Success();
        World.Destroy(Entity);
    }
}

/// <summary>The stand-in runner: moves along the joystick's direction on the floor.</summary>
public sealed class DemoRunner : Component
{
    public bool Running;
    public float Speed = 6f;
    Joystick? _stick;

    /// <summary>
    /// Looked up once and not retried; if no joystick exists at this point, the runner stays put.
    /// </summary>
    protected override void OnStarted() => _stick = World.FindFirst<Joystick>();

    protected override void OnFrame()
    {
        if (!Running || _stick == null) return;
        var dir = new Vec3(_stick.Horizontal, 0, _stick.Vertical);
        // Leaving early keeps the last facing and avoids normalising or looking along a zero
        // vector.
        if (dir.IsZero) return;
        // Normalising makes the speed independent of how far the stick is pushed: 6 units a second
        // is 0.1 a frame at 60 frames a second.
        var p = Transform.Position + dir.Normalized * (Speed * World.Time.DeltaTime);
        // The limits stand in for collision: the side edges' inner faces are at 3.5, and z 40 lies
        // just past the last gate at 39.5.
        p.X = Mathf.Clamp(p.X, -3.2f, 3.2f);
        p.Z = Mathf.Clamp(p.Z, -1f, 40f);
        Transform.Position = p;
        // Turns a sixth of the remaining angle per frame at 60 frames a second, so the facing
        // eases towards the stick.
        Transform.Rotation = Quat.Slerp(Transform.Rotation, Quat.LookRotation(dir), 10f * World.Time.DeltaTime);
    }
}

/// <summary>The stand-in camera: behind and above its target, looking down the course.</summary>
public sealed class DemoFollow : Component
{
    public Transform? Target;
    public Vec3 Offset = new(0, 8.5f, -8.5f);

    protected override void OnStarted() => Snap();
    protected override void OnLateFrame() => Snap();

    void Snap()
    {
        if (Target == null) return;
        // Only the target's Z is followed, so sideways weaving doesn't sway the view. With the
        // target at z 10 the camera sits at (0, 8.5, 1.5) and looks at (0, 0, 14).
        Transform.Position = new Vec3(0, 0, Target.Position.Z) + Offset;
        Transform.Rotation = Quat.LookRotation(new Vec3(0, 0, Target.Position.Z + 4f) - Transform.Position);
    }
}

/// <summary>The stand-in bot: taps the start screen, then drags the joystick in a slow weave.</summary>
public sealed class DemoAutoplay
{
    /// <summary>
    /// _frame counts every call to Next, _dragFrame only those that drag, so the weave starts from
    /// zero whenever the start screen goes.
    /// </summary>
    int _frame, _dragFrame;
    /// <summary>
    /// Where the last press went down; set for one call, until the matching release is sent.
    /// </summary>
    Vec2? _release;

    public InputFrame Next(World world)
    {
        _frame++;
        if (_release is { } r)
        {
            // A tap is a press and a release; the stick needs the pointer up before its own press.
            _release = null;
            return InputFrame.PointerAt(r.X, r.Y, false);
        }
        var tap = world.FindFirst<TapControl>();
        if (tap != null)
        {
            // The first 19 calls send nothing; the press goes out on the 20th and its release on
            // the 21st. If the screen is still there after that, the press is repeated.
            if (_frame < 20) return InputFrame.None;
            var c = tap.HitRect.Center;
            _release = c;
            return InputFrame.PointerAt(c.X, c.Y, true);
        }
        var stick = world.FindFirst<Joystick>();
        if (stick == null) return InputFrame.None;
        var area = stick.HitRect;
        var start = area.Center;
        float radius = stick.RadiusPixels;
        // Calls 0 and 1 hold the area's centre. After that Y stays one radius away while X swings
        // by up to 0.7 of a radius, a full weave taking about 209 calls, and the pointer is not
        // lifted.
        int f = _dragFrame++;
        // Down first, then drag: the base appears where the pointer goes down.
        var at = f < 2 ? start : start + new Vec2(MathF.Sin(f * 0.03f) * radius * 0.7f, -radius);
        return InputFrame.PointerAt(at.X, at.Y, true);
    }
}
