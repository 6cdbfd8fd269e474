using System.Numerics;
using Engine;
using Raylib_cs;
using RMaterial = Raylib_cs.Material;
using EMesh = Engine.Mesh;

namespace Desktop;

/// <summary>
/// Draws a world's renderers, particles and debug shapes through its main camera with one soft
/// directional light. The engine's world is left-handed (+x right when looking down +z), OpenGL's
/// is right-handed, so the whole 3D pass runs under an x mirror; lighting is computed in the
/// engine's own world space, before the mirror.
/// </summary>
sealed class SceneRenderer : IDisposable
{
    // Vertices arrive already in the world (see MergedPass): colour per vertex, emission in the
    // first texture coordinate.
    const string VertexShader = @"#version 330
in vec3 vertexPosition;
in vec3 vertexNormal;
in vec4 vertexColor;
in vec2 vertexTexCoord;
uniform mat4 mvp;
uniform vec3 viewPos;
// See-through shapes are drawn a hair nearer the eye than they are (same place on screen, a
// little less depth), so a face lying on a solid one (a glass wall's foot on the floor) shows
// every pixel instead of fighting it.
uniform float depthPull;
out vec3 fragNormal;
out vec3 fragPos;
out vec4 fragColor;
out float fragEmission;
void main() {
    fragPos = vertexPosition;
    fragNormal = vertexNormal;
    fragColor = vertexColor;
    fragEmission = vertexTexCoord.x;
    gl_Position = mvp * vec4(mix(vertexPosition, viewPos, depthPull), 1.0);
}";

    const string FragmentShader = @"#version 330
in vec3 fragNormal;
in vec3 fragPos;
in vec4 fragColor;
in float fragEmission;
uniform vec3 lightDir;
uniform vec3 skyColor;
uniform vec3 groundColor;
uniform vec3 viewPos;
uniform vec3 fogColor;
uniform float fogStart;
uniform float fogEnd;
out vec4 finalColor;
void main() {
    vec3 n = normalize(fragNormal);
    float diffuse = max(dot(n, -lightDir), 0.0);
    // Wrapped light keeps shadowed sides soft instead of black.
    float wrapped = diffuse * 0.75 + 0.25;
    vec3 ambient = mix(groundColor, skyColor, n.y * 0.5 + 0.5);
    vec3 lit = fragColor.rgb * (ambient * 0.45 + vec3(1.0, 0.97, 0.92) * wrapped * 0.7);
    lit = mix(lit, fragColor.rgb * 1.1, clamp(fragEmission, 0.0, 1.0));
    float d = distance(fragPos, viewPos);
    float fog = clamp((d - fogStart) / max(fogEnd - fogStart, 0.001), 0.0, 1.0);
    finalColor = vec4(mix(lit, fogColor, fog * fog), fragColor.a);
}";

    // Spheres and cylinders are drawn with fewer facets the smaller they show: small, far heel
    // parts are most of the scene, and a software rasteriser pays for every vertex.
    enum Kind { Box, Sphere, Cylinder }
    /// <summary>Pixels across at or above which a sphere or cylinder gets each finer level.</summary>
    static readonly float[] LodPixels = { 90f, 24f };
    static readonly (int rings, int slices)[] SphereDetail = { (16, 24), (10, 16), (6, 10) };
    static readonly int[] CylinderDetail = { 24, 14, 8 };

    Shader _shader;
    RMaterial _material;
    readonly Shape _box;
    readonly Shape[] _spheres, _cylinders;
    readonly Dictionary<EMesh, Shape?> _custom = new();
    // Moving things are rebuilt every frame: closed shapes (back faces skipped) and open content
    // meshes (both sides) apart. Scenery sits in slabs along the course, uploaded once.
    readonly MergedPass _moving = new(), _movingOpen = new(), _shadows = new(), _seeThrough = new();
    // Sized for a race's drawn renderers (they grow in number as the course fills), so that drawing
    // allocates nothing once under way; trackers of renderers gone serve those that come next.
    readonly Dictionary<MeshRenderer, TrackedRenderer> _tracked = new(4096);
    readonly List<TrackedRenderer> _trackedList = new(4096);
    readonly Stack<TrackedRenderer> _spare = new();
    // Slabs made ahead for the course's patches (see Reserve), taken as scenery settles on new ground.
    readonly Stack<SceneSlab> _spareSlabs = new();
    // Member lists for the few patches that fill past a slab's own room, made at load.
    readonly Stack<List<TrackedRenderer>> _roomyMembers = new(RoomyMemberLists);
    const int RoomyMemberLists = 32, RoomyMemberRoom = 512;
    object? _reservedScene;
    int _reservedRenderers = -1;
    bool _stockSlabs;
    readonly Dictionary<long, SceneSlab> _slabs = new(512);
    readonly List<SceneSlab> _slabList = new(512);
    readonly List<(float depth, SceneSlab slab)> _slabOrder = new(512);
    readonly List<MeshRenderer> _renderers = new(4096);
    // What the last sort found: the renderers drawn each frame (not scenery) and the see-through ones.
    readonly List<MeshRenderer> _movers = new(2048), _seeThroughRenderers = new(256);
    World? _lastWorld;
    int _lastStep = -1, _lastCount = -1;
    readonly List<(float depth, int order, MeshRenderer? renderer, ParticleSystem? particles)> _transparent = new(512);
    readonly List<ParticleSystem> _particles = new(256);
    readonly List<CharacterController> _characters = new(64);
    readonly Func<Vector3, float, int> _levelOf;
    int _light, _sky, _ground, _view, _fog, _fogStart, _fogEnd, _depthPull;
    ViewVolume _viewVolume;
    PoseInterpolation? _poses;
    Vector3 _eye, _forward;
    int _frame;

    // Where the next shapes go: a pass of this frame (culled to the view), or a slab being built
    // (everything, noting the level of detail of round parts).
    MergedPass _pass, _openPass;
    SceneSlab? _building;
    TrackedRenderer? _buildingFor;
    bool _bothSides;
    Color _colour;
    float _emission;

    /// <summary>
    /// A renderer that has looked the same for this many simulation steps is drawn as scenery.
    /// Counted in steps, not frames: a fast window draws several frames per step, blending poses
    /// between the last two, and a renderer must not settle while its blend is under way.
    /// </summary>
    public const int SteadyStepsForScenery = 30;
    /// <summary>Width and length of one patch of scenery uploaded together (culled as a whole).</summary>
    public const float SlabSize = 4f;
    /// <summary>How far toward the eye see-through shapes are drawn, as a fraction of their distance.</summary>
    public const float SeeThroughDepthPull = 0.001f;

    /// <summary>Draw calls, triangles and vertices of the last drawn frame's 3D pass.</summary>
    public int DrawCalls { get; private set; }
    public int Triangles { get; private set; }
    public int Vertices { get; private set; }

    /// <summary>
    /// The last drawn frame's camera: engine world points (row vectors) to clip space, x mirror
    /// included. With <see cref="ToScreen"/> it tells where a world point shows in the window.
    /// </summary>
    public Matrix4x4 ViewProjection { get; private set; } = Matrix4x4.Identity;

    static readonly Vector3 LightDirection = Vector3.Normalize(new Vector3(-0.35f, -1f, 0.45f));

    /// <summary>
    /// The renderer's shapes and lists, which need no OpenGL: made on any thread (the window makes
    /// it beside its own opening). <see cref="LoadShaders"/> follows on the window's thread.
    /// </summary>
    public SceneRenderer()
    {
        _box = Shape.Box();
        _spheres = Array.ConvertAll(SphereDetail, d => Shape.Sphere(d.rings, d.slices));
        _cylinders = Array.ConvertAll(CylinderDetail, Shape.Cylinder);
        _levelOf = LevelOf;
        _pass = _moving;
        _openPass = _movingOpen;
    }

    /// <summary>Compiles the scene's shader: once, on the window's thread with the window open, before drawing.</summary>
    public void LoadShaders()
    {
        if (_shader.Id != 0) return;
        _shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        _light = Raylib.GetShaderLocation(_shader, "lightDir");
        _sky = Raylib.GetShaderLocation(_shader, "skyColor");
        _ground = Raylib.GetShaderLocation(_shader, "groundColor");
        _view = Raylib.GetShaderLocation(_shader, "viewPos");
        _fog = Raylib.GetShaderLocation(_shader, "fogColor");
        _fogStart = Raylib.GetShaderLocation(_shader, "fogStart");
        _fogEnd = Raylib.GetShaderLocation(_shader, "fogEnd");
        _depthPull = Raylib.GetShaderLocation(_shader, "depthPull");
    }

    /// <summary>
    /// Draws the 3D scene; <paramref name="shake"/> offsets the camera (screen shake). With
    /// <paramref name="poses"/> moving things and the camera are drawn where those poses blend
    /// them to (between the last two simulation steps), else where they stand.
    /// </summary>
    public void Draw(World world, Vector3 shake, bool gizmos, PoseInterpolation? poses = null)
    {
        _poses = poses;
        DrawCalls = 0;
        Triangles = 0;
        Vertices = 0;
        var cam = world.MainCamera;
        if (cam == null)
        {
            // No camera yet (the boot scene's frames): the sky alone, as the window clears it.
            Raylib.DrawRectangleGradientV(0, 0, Math.Max(world.Screen.Width, 1), Math.Max(world.Screen.Height, 1), ToColor(s_lastSky), ToColor(Horizon(s_lastSky)));
            return;
        }
        _frame++;
        CameraPose(cam.Transform, out Vector3 pos, out Vector3 fwd, out Vector3 up);
        pos += shake;
        var camera = new Camera3D
        {
            Position = Mirror(pos),
            Target = Mirror(pos + fwd),
            Up = Mirror(up),
            FovY = cam.FieldOfView,
            Projection = CameraProjection.Perspective,
        };

        // Clip planes from the camera: a near plane far from zero keeps depth precise (no z-fighting).
        float near = Math.Max(cam.NearClip, 0.01f), far = Math.Max(cam.FarClip, cam.NearClip + 1f);
        Rlgl.SetClipPlanes(near, far);
        float w = Math.Max(world.Screen.Width, 1), h = Math.Max(world.Screen.Height, 1);
        _viewVolume = new ViewVolume(pos, fwd, up, cam.FieldOfView, w / h, near, far, h);
        _eye = pos;
        _forward = Vector3.Normalize(fwd);
        ViewProjection = ViewProjectionOf(pos, fwd, up, cam.FieldOfView, w / h, near, far);
        Raylib.BeginMode3D(camera);
        Rlgl.MultMatrixf(Matrix4x4.CreateScale(-1f, 1f, 1f));
        SetUniforms(cam, pos);

        SortRenderers(world);
        RebuildSlabs();

        // Solid things near to far, so that the depth test spares the pixels behind them. The x
        // mirror turns the winding, so the faces to skip are the library's front faces.
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);
        Count(_moving);
        OrderSlabs();
        for (int i = 0; i < _slabOrder.Count; i++) Count(_slabOrder[i].slab.Closed);
        Rlgl.DisableBackfaceCulling();
        Count(_movingOpen);
        for (int i = 0; i < _slabOrder.Count; i++) Count(_slabOrder[i].slab.Open);
        // The sky goes behind what is already drawn, so the depth test spares the pixels the
        // scene covers (most of the picture) instead of filling them twice.
        DrawSkyBehind(cam.Background, pos, fwd, up, cam.FieldOfView, w / h, far);
        // The solid scene is most of the picture's filling: let the driver start on it.
        GlDriver.Flush();

        // Shadows test depth against the floor but write none, so the stacked discs never fight.
        Begin(_shadows, _shadows);
        DrawShadows();
        Rlgl.DisableDepthMask();
        Count(_shadows);

        // See-through things last, far to near, each its far side first and then its near side,
        // writing no depth: glass shows what is behind it, itself included.
        DrawSeeThrough();
        Rlgl.EnableDepthMask();

        if (gizmos) DrawDebug(world);

        // Leave culling as the library keeps it for the 2D drawing that follows.
        Rlgl.SetCullFace(1);
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
        // No second hand-off here: the shadows, glass and interface go to the driver with the
        // swap. Handing them over apart, as well as the solid scene, cost a software rasteriser
        // about half a millisecond a frame more (measured frame by frame, in turns, in one run).
    }

    /// <summary>
    /// Whether the world may have changed since the last frame: it has stepped, or it is another
    /// world, or renderers came or went. Between steps nothing in the world moves (the window only
    /// blends poses), so a frame that comes before the next step needs no bookkeeping of renderers:
    /// it draws the same moving things at their newly blended poses.
    /// </summary>
    bool WorldChanged(World world)
    {
        int step = world.Time.FrameCount, count = world.Renderers.Version;
        if (ReferenceEquals(world, _lastWorld) && step == _lastStep && count == _lastCount) return false;
        _lastWorld = world;
        _lastStep = step;
        _lastCount = count;
        return true;
    }

    /// <summary>
    /// Sizes the lists and stocks for the world's loaded level ahead of the first frame (see
    /// <see cref="Reserve"/>). Needs no OpenGL: the loading thread calls it while the window's
    /// thread loads and warms up the shaders, which touch none of what this does.
    /// </summary>
    public void Prepare(World world) => FindRenderers(world);

    /// <summary>
    /// The scene's renderers, read from the world's list of drawn ones (the pools' stocks of
    /// inactive copies hold ten times as many).
    /// </summary>
    void FindRenderers(World world)
    {
        Reserve(world);
        _renderers.Clear();
        var drawn = world.Renderers.Items;
        for (int i = 0; i < drawn.Count; i++)
            if (drawn[i].IsAlive) _renderers.Add(drawn[i]);
        if (_stockSlabs) StockSlabs();
        _characters.Clear();
        world.FindAll(_characters);
        _particles.Clear();
        world.FindAll(_particles);
    }

    /// <summary>
    /// Sorts this frame's renderers into scenery (left in its slab), moving things (added to this
    /// frame's passes) and see-through things (kept for last). A renderer that changes leaves its
    /// slab at once, so nothing is ever drawn where it was.
    /// </summary>
    void SortRenderers(World world)
    {
        _transparent.Clear();
        Begin(_moving, _movingOpen);
        if (!WorldChanged(world))
        {
            for (int i = 0; i < _movers.Count; i++) DrawRenderer(_movers[i]);
            for (int i = 0; i < _seeThroughRenderers.Count; i++)
                _transparent.Add((Depth(ToNumerics(_seeThroughRenderers[i].Bounds.Center)), i, _seeThroughRenderers[i], null));
            return;
        }
        FindRenderers(world);
        _movers.Clear();
        _seeThroughRenderers.Clear();
        int step = world.Time.FrameCount;
        for (int i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            if (!_tracked.TryGetValue(r, out var t))
            {
                if (_spare.TryPop(out var spare)) { spare.Reset(r); t = spare; }
                else t = new TrackedRenderer(r);
                _tracked.Add(r, t);
                _trackedList.Add(t);
            }
            t.Seen = _frame;
            if (t.Changed()) t.ChangedAtStep = step;
            bool steady = step - t.ChangedAtStep >= SteadyStepsForScenery;

            if (t.Slab != null && !steady) t.Slab.Remove(t);
            var m = r.SharedMaterial;
            if (m != null && m.Color.A < 0.999f)
            {
                if (t.Slab != null) t.Slab.Remove(t);
                _transparent.Add((Depth(ToNumerics(r.Bounds.Center)), _transparent.Count, r, null));
                _seeThroughRenderers.Add(r);
                continue;
            }
            if (t.Slab == null && steady)
            {
                var b = r.Bounds;
                SlabAt(ToNumerics(b.Center), ToNumerics(b.Extents).Length() > SlabSize).Add(t, _roomyMembers);
            }
            if (t.Slab != null)
            {
                if (t.DetailChanged(_levelOf)) t.Slab.Dirty = true;
                continue;
            }
            _movers.Add(r);
            DrawRenderer(r);
        }

        // Renderers gone from the scene (destroyed, switched off) leave their slabs.
        for (int i = _trackedList.Count - 1; i >= 0; i--)
        {
            var t = _trackedList[i];
            if (t.Seen == _frame) continue;
            t.Slab?.Remove(t);
            _tracked.Remove(t.Renderer);
            _spare.Push(t);
            _trackedList[i] = _trackedList[^1];
            _trackedList.RemoveAt(_trackedList.Count - 1);
        }
    }

    /// <summary>
    /// Once a level has loaded (another scene, or more renderers than before), sizes every list
    /// and table of renderers for all the world holds, the pools' stocks included (no more can
    /// be drawn at once), and makes the trackers they may need; the slabs follow once the level's
    /// renderers are read (<see cref="StockSlabs"/>). A race that fills its course then makes
    /// nothing new while drawing.
    /// </summary>
    void Reserve(World world)
    {
        int total = world.ComponentsOfType<MeshRenderer>().Count;
        object? scene = world.Scenes.Active;
        if (ReferenceEquals(scene, _reservedScene) && total <= _reservedRenderers) return;
        _reservedScene = scene;
        _reservedRenderers = Math.Max(total, _reservedRenderers);
        int most = _reservedRenderers;
        _tracked.EnsureCapacity(most);
        if (_trackedList.Capacity < most) _trackedList.Capacity = most;
        if (_renderers.Capacity < most) _renderers.Capacity = most;
        if (_movers.Capacity < most) _movers.Capacity = most;
        if (_seeThroughRenderers.Capacity < most) _seeThroughRenderers.Capacity = most;
        int particles = world.ComponentsOfType<ParticleSystem>().Count;
        if (_transparent.Capacity < most + particles) _transparent.Capacity = most + particles;
        if (_particles.Capacity < particles) _particles.Capacity = particles;
        int characters = world.ComponentsOfType<CharacterController>().Count;
        if (_characters.Capacity < characters) _characters.Capacity = characters;
        _spare.EnsureCapacity(most);
        for (int n = _tracked.Count + _spare.Count; n < most; n++) _spare.Push(new TrackedRenderer());
        _stockSlabs = true;
    }

    /// <summary>
    /// Makes spare slabs for every patch of ground under the level's drawn renderers as it loaded
    /// (the course: where pieces come to rest during the race).
    /// </summary>
    void StockSlabs()
    {
        _stockSlabs = false;
        if (_renderers.Count == 0) return;
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        for (int i = 0; i < _renderers.Count; i++)
        {
            var c = _renderers[i].Bounds.Center;
            if (!float.IsFinite(c.X) || !float.IsFinite(c.Z)) continue;
            minX = MathF.Min(minX, c.X); maxX = MathF.Max(maxX, c.X);
            minZ = MathF.Min(minZ, c.Z); maxZ = MathF.Max(maxZ, c.Z);
        }
        if (minX > maxX) return;
        long across = (long)MathF.Floor(maxX / SlabSize) - (long)MathF.Floor(minX / SlabSize) + 1;
        long along = (long)MathF.Floor(maxZ / SlabSize) - (long)MathF.Floor(minZ / SlabSize) + 1;
        // A stray renderer far off the course must not make thousands.
        int patches = (int)Math.Min(across * along, MaxStockedSlabs);
        _slabs.EnsureCapacity(_slabs.Count + patches);
        if (_slabList.Capacity < _slabList.Count + patches) _slabList.Capacity = _slabList.Count + patches;
        if (_slabOrder.Capacity < _slabList.Capacity) _slabOrder.Capacity = _slabList.Capacity;
        for (int n = _spareSlabs.Count; n < patches; n++) _spareSlabs.Push(new SceneSlab());
        while (_roomyMembers.Count < RoomyMemberLists) _roomyMembers.Push(new List<TrackedRenderer>(RoomyMemberRoom));
    }

    /// <summary>The most spare slabs made for one level.</summary>
    const int MaxStockedSlabs = 4096;

    SceneSlab SlabAt(Vector3 p, bool big)
    {
        long index = SceneSlab.IndexOf(p, SlabSize, big);
        if (_slabs.TryGetValue(index, out var slab)) return slab;
        if (_spareSlabs.TryPop(out var spare)) { spare.Index = index; slab = spare; }
        else slab = new SceneSlab { Index = index };
        _slabs.Add(index, slab);
        _slabList.Add(slab);
        return slab;
    }

    /// <summary>Rebuilds the slabs whose scenery changed: every member, whether in view or not.</summary>
    void RebuildSlabs()
    {
        var movingPass = _pass;
        var movingOpen = _openPass;
        for (int i = 0; i < _slabList.Count; i++)
        {
            var slab = _slabList[i];
            if (!slab.Dirty) continue;
            slab.Dirty = false;
            slab.BeginBuild();
            _building = slab;
            _pass = slab.Closed;
            _openPass = slab.Open;
            for (int k = 0; k < slab.Members.Count; k++)
            {
                var t = slab.Members[k];
                t.ForgetRoundParts();
                _buildingFor = t;
                DrawRenderer(t.Renderer);
            }
        }
        _building = null;
        _buildingFor = null;
        _pass = movingPass;
        _openPass = movingOpen;
    }

    /// <summary>The slabs in view, nearest first.</summary>
    void OrderSlabs()
    {
        _slabOrder.Clear();
        for (int i = 0; i < _slabList.Count; i++)
        {
            var slab = _slabList[i];
            if (slab.Members.Count == 0 || !slab.HasBounds) continue;
            var centre = (slab.Min + slab.Max) * 0.5f;
            float radius = Vector3.Distance(slab.Max, centre);
            if (!_viewVolume.Sees(centre, radius)) continue;
            _slabOrder.Add((Vector3.DistanceSquared(centre, _eye), slab));
        }
        _slabOrder.Sort(static (a, b) => a.depth.CompareTo(b.depth));
    }

    void DrawSeeThrough()
    {
        for (int i = 0; i < _particles.Count; i++)
        {
            var ps = _particles[i];
            if (ps.Particles.Length > 0) _transparent.Add((Depth(ToNumerics(ps.Particles[0].Position)), _transparent.Count, null, ps));
        }
        // Far first; equal depths keep the scene's order, so the picture doesn't flicker between frames.
        _transparent.Sort(static (a, b) => a.depth != b.depth ? b.depth.CompareTo(a.depth) : a.order.CompareTo(b.order));

        Begin(_seeThrough, _seeThrough);
        _bothSides = true;
        for (int i = 0; i < _transparent.Count; i++)
        {
            var (_, _, r, ps) = _transparent[i];
            if (r != null) DrawRenderer(r);
            else if (ps != null) DrawParticles(ps);
        }
        _bothSides = false;
        Raylib.SetShaderValue(_shader, _depthPull, SeeThroughDepthPull, ShaderUniformDataType.Float);
        Rlgl.EnableBackfaceCulling();
        Count(_seeThrough);
        Raylib.SetShaderValue(_shader, _depthPull, 0f, ShaderUniformDataType.Float);
    }

    /// <summary>
    /// Draws one box through every state the scene uses (culled, two-sided, the sky's square,
    /// depth writes off, see-through blending) and a little 2D, into the window's back buffer,
    /// which the first frame clears. Call while the game loads elsewhere: the OpenGL driver
    /// compiles its shaders on first use, about 20 ms the first real frame would otherwise wait.
    /// </summary>
    public void WarmUp()
    {
        using var pass = new MergedPass(64);
        pass.Begin();
        pass.Add(_box, Matrix4x4.CreateTranslation(0f, 0f, 4f), new Color(200, 200, 200, 255), 0f);
        using var seeThrough = new MergedPass(64);
        seeThrough.Begin();
        seeThrough.Add(_box, Matrix4x4.CreateTranslation(0.5f, 0f, 3f), new Color(200, 220, 255, 120), 0f);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(ToColor(s_lastSky));
        Vector3 eye = Vector3.Zero, fwd = Vector3.UnitZ, up = Vector3.UnitY;
        Rlgl.SetClipPlanes(0.3f, 100f);
        Raylib.BeginMode3D(new Camera3D { Position = Mirror(eye), Target = Mirror(eye + fwd), Up = up, FovY = 60f, Projection = CameraProjection.Perspective });
        Rlgl.MultMatrixf(Matrix4x4.CreateScale(-1f, 1f, 1f));
        Raylib.SetShaderValue(_shader, _depthPull, 0f, ShaderUniformDataType.Float);
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);
        pass.Draw(_material);
        Rlgl.DisableBackfaceCulling();
        pass.Draw(_material);
        DrawSkyBehind(s_lastSky, eye, fwd, up, 60f, 540f / 960f, 100f);
        Rlgl.DisableDepthMask();
        pass.Draw(_material);
        Raylib.SetShaderValue(_shader, _depthPull, SeeThroughDepthPull, ShaderUniformDataType.Float);
        Rlgl.EnableBackfaceCulling();
        seeThrough.Draw(_material);
        Raylib.SetShaderValue(_shader, _depthPull, 0f, ShaderUniformDataType.Float);
        Rlgl.EnableDepthMask();
        Rlgl.SetCullFace(1);
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
        // The interface's shapes and text go through the library's own shader.
        Raylib.DrawRectangle(0, 0, 8, 8, Color.White);
        Raylib.DrawText("Warm", 0, 0, 10, Color.Black);
        Rlgl.DrawRenderBatchActive();
        GlDriver.Flush();
    }

    /// <summary>Distance in front of the eye, along the view.</summary>
    float Depth(Vector3 p) => Vector3.Dot(p - _eye, _forward);

    void Begin(MergedPass closed, MergedPass open)
    {
        _pass = closed;
        _openPass = open;
        closed.Begin();
        if (open != closed) open.Begin();
    }

    void Count(MergedPass pass)
    {
        pass.Draw(_material);
        DrawCalls += pass.DrawCalls;
        Triangles += pass.Triangles;
        Vertices += pass.Vertices;
    }

    void SetUniforms(Engine.Camera cam, Vector3 viewPos)
    {
        var shader = _shader;
        var sky = cam.Background;
        Vector3 skyC = new(sky.R, sky.G, sky.B);
        Vector3 ground = new(0.55f, 0.5f, 0.45f);
        Raylib.SetShaderValue(shader, _light, LightDirection, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, _sky, Vector3.Lerp(skyC, Vector3.One, 0.4f), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, _ground, ground, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, _view, viewPos, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, _depthPull, 0f, ShaderUniformDataType.Float);
        // Distance haze toward the horizon colour: the far end of the course fades into the sky.
        var horizon = Horizon(sky);
        Raylib.SetShaderValue(shader, _fog, new Vector3(horizon.R, horizon.G, horizon.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, _fogStart, MathF.Min(cam.FarClip * 0.35f, 30f), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, _fogEnd, MathF.Min(cam.FarClip, 180f), ShaderUniformDataType.Float);
    }

    /// <summary>
    /// The matrix a transform is drawn with: blended between the last two simulation steps when
    /// the window gives poses. Every pose the renderer draws is read here (and the camera's in
    /// <see cref="CameraPose"/>). Scenery only settles after many unchanged steps, by when a
    /// blend has long caught up.
    /// </summary>
    Matrix4x4 WorldMatrix(Engine.Transform t)
    {
        Pose(t, out Vec3 position, out Quat rotation);
        var m = Matrix4x4.CreateFromQuaternion(rotation.ToNumerics());
        // Scale then rotate then move, written out: the rows are the rotation's axes scaled.
        var s = t.LossyScale;
        m.M11 *= s.X; m.M12 *= s.X; m.M13 *= s.X;
        m.M21 *= s.Y; m.M22 *= s.Y; m.M23 *= s.Y;
        m.M31 *= s.Z; m.M32 *= s.Z; m.M33 *= s.Z;
        m.M41 = position.X; m.M42 = position.Y; m.M43 = position.Z;
        return m;
    }

    void Pose(Engine.Transform t, out Vec3 position, out Quat rotation)
    {
        if (_poses != null) _poses.Pose(t, out position, out rotation);
        else { position = t.Position; rotation = t.Rotation; }
    }

    void CameraPose(Engine.Transform t, out Vector3 position, out Vector3 forward, out Vector3 up)
    {
        Pose(t, out Vec3 at, out Quat rotation);
        position = ToNumerics(at);
        forward = ToNumerics(rotation * Vec3.Forward);
        up = ToNumerics(rotation * Vec3.Up);
    }

    void DrawRenderer(MeshRenderer r)
    {
        var mat = r.SharedMaterial;
        Rgba c = mat?.Color ?? Rgba.White;
        SetColour(c, mat?.Emission ?? 0f);
        Matrix4x4 world = WorldMatrix(r.Transform);
        Vector3 size = ToNumerics(r.Size), offset = ToNumerics(r.Offset);
        switch (r.Mesh)
        {
            case MeshKind.Box:
                Submit(Kind.Box, Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(offset) * world);
                break;
            case MeshKind.Sphere:
                Submit(Kind.Sphere, Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(offset) * world);
                break;
            case MeshKind.Cylinder:
                // The generated cylinder stands on y = 0; centre it.
                Submit(Kind.Cylinder, Matrix4x4.CreateTranslation(0, -0.5f, 0) * Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(offset) * world);
                break;
            case MeshKind.Capsule:
            {
                // A capsule keeps round ends whatever its height: a cylinder between two spheres.
                float d = MathF.Max(size.X, 1e-4f);
                float body = MathF.Max(size.Y - d, 0f);
                var depth = MathF.Max(size.Z, 1e-4f);
                if (body > 0f)
                    Submit(Kind.Cylinder, Matrix4x4.CreateTranslation(0, -0.5f, 0) * Matrix4x4.CreateScale(d, body, depth) * Matrix4x4.CreateTranslation(offset) * world);
                var sphere = Matrix4x4.CreateScale(d, d, depth);
                Submit(Kind.Sphere, sphere * Matrix4x4.CreateTranslation(offset + new Vector3(0, body * 0.5f, 0)) * world);
                Submit(Kind.Sphere, sphere * Matrix4x4.CreateTranslation(offset - new Vector3(0, body * 0.5f, 0)) * world);
                break;
            }
            case MeshKind.Custom:
                if (r.CustomMesh is { } cm && Custom(cm) is { } shape)
                    Submit(shape, Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(offset) * world);
                break;
        }
    }

    /// <summary>A soft round shadow under each character standing on something: it grounds the figures on a bright floor.</summary>
    void DrawShadows()
    {
        for (int i = 0; i < _characters.Count; i++)
        {
            var cc = _characters[i];
            if (!cc.IsGrounded && !cc.Velocity.IsZero) continue;
            var b = cc.Bounds;
            if (_poses != null) b = new Aabb(b.Center + (_poses.Position(cc.Transform) - cc.Transform.Position), b.Extents);
            float d = cc.Radius * 2.4f * MathF.Max(cc.Transform.LossyScale.X, 1e-3f);
            var at = new Vector3(b.Center.X, b.Min.Y + 0.012f, b.Center.Z);
            for (int ring = 0; ring < 3; ring++)
            {
                // Three stacked discs, each smaller and darker: a cheap soft edge.
                float k = 1f - ring * 0.22f;
                SetColour(new Rgba(0.1f, 0.1f, 0.25f, 0.1f), 1f);
                Submit(Kind.Cylinder, Matrix4x4.CreateScale(d * k, 0.002f, d * k) * Matrix4x4.CreateTranslation(at + new Vector3(0, ring * 0.002f, 0)));
            }
        }
    }

    void DrawParticles(ParticleSystem ps)
    {
        var span = ps.Particles;
        for (int i = 0; i < span.Length; i++)
        {
            ref readonly var p = ref span[i];
            float f = p.LifeFraction;
            float s = p.Size * (1f - 0.7f * f);
            var c = p.Color;
            c.A *= 1f - f * f;
            SetColour(c, 0.6f);
            Submit(Kind.Box, Matrix4x4.CreateScale(s) * Matrix4x4.CreateFromYawPitchRoll(f * 6f + i, f * 4f, 0) * Matrix4x4.CreateTranslation(ToNumerics(p.Position)));
        }
    }

    void DrawDebug(World world)
    {
        var shapes = world.Debug.Shapes;
        for (int i = 0; i < shapes.Count; i++)
        {
            var s = shapes[i];
            var col = ToColor(s.Color);
            switch (s.Kind)
            {
                case DebugShapeKind.Ray: Raylib.DrawLine3D(ToNumerics(s.A), ToNumerics(s.A + s.B), col); break;
                case DebugShapeKind.Line: Raylib.DrawLine3D(ToNumerics(s.A), ToNumerics(s.B), col); break;
                case DebugShapeKind.WireBox: Raylib.DrawCubeWiresV(ToNumerics(s.A), ToNumerics(s.B), col); break;
                case DebugShapeKind.WireSphere: Raylib.DrawSphereWires(ToNumerics(s.A), s.B.X, 8, 12, col); break;
            }
        }
        // Renderer bounds, so a misplaced object can be found.
        for (int i = 0; i < _renderers.Count; i++)
        {
            var b = _renderers[i].Bounds;
            Raylib.DrawCubeWiresV(ToNumerics(b.Center), ToNumerics(b.Extents * 2f), new Color(255, 255, 255, 90));
        }
    }

    void SetColour(Rgba c, float emission)
    {
        _colour = ToColor(c);
        _emission = Mathf.Clamp01(emission);
    }

    /// <summary>Adds a sphere or cylinder as finely as its size on screen needs, or a box.</summary>
    void Submit(Kind kind, in Matrix4x4 m)
    {
        if (kind == Kind.Box) { Submit(_box, m); return; }
        var levels = kind == Kind.Sphere ? _spheres : _cylinders;
        // Every level has the same bounds; measure with the finest.
        if (!Bounds(levels[0], m, out var centre, out float radius)) return;
        int level = LevelOf(centre, radius);
        _buildingFor?.AddRoundPart(centre, radius, level);
        Add(levels[level], m);
    }

    void Submit(Shape shape, in Matrix4x4 m)
    {
        if (Bounds(shape, m, out _, out _)) Add(shape, m);
    }

    void Add(Shape shape, in Matrix4x4 m)
    {
        var pass = shape.Closed ? _pass : _openPass;
        // Inside faces first, wound to face out, then the outside: one call draws a see-through
        // shape's far side under its near side.
        if (_bothSides) pass.Add(shape, m, _colour, _emission, reversed: true);
        pass.Add(shape, m, _colour, _emission);
    }

    /// <summary>The finest level of detail whose size on screen the sphere reaches.</summary>
    int LevelOf(Vector3 centre, float radius)
    {
        float px = _viewVolume.PixelsAcross(centre, radius);
        int level = 0;
        while (level < _spheres.Length - 1 && level < LodPixels.Length && px < LodPixels[level]) level++;
        return level;
    }

    /// <summary>
    /// The shape's bounding sphere in the world; false when it is wholly out of view. Scenery
    /// being built keeps everything (the slab is culled as a whole) and grows the slab's bounds.
    /// </summary>
    bool Bounds(Shape shape, in Matrix4x4 m, out Vector3 centre, out float radius)
    {
        // The matrix's rows are the shape's axes in the world: the longest bounds its size.
        float scale = MathF.Sqrt(MathF.Max(MathF.Max(
            m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13,
            m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23),
            m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33));
        radius = shape.Radius * scale;
        centre = Vector3.Transform(shape.Middle, m);
        if (_building != null)
        {
            _building.Include(centre, radius);
            return true;
        }
        return _viewVolume.Sees(centre, radius);
    }

    Shape? Custom(EMesh m)
    {
        if (_custom.TryGetValue(m, out var shape)) return shape;
        shape = SmoothShape.HasNormals(m) ? SmoothShape.From(m) : Shape.Flat(m);
        _custom[m] = shape;
        return shape;
    }

    public void Dispose()
    {
        _moving.Dispose();
        _movingOpen.Dispose();
        _shadows.Dispose();
        _seeThrough.Dispose();
        foreach (var slab in _slabList) slab.Dispose();
        foreach (var slab in _spareSlabs) slab.Dispose();
        if (_shader.Id != 0) Raylib.UnloadShader(_shader);
    }

    /// <summary>
    /// Engine world points (row vectors) to clip space for a camera at <paramref name="position"/>:
    /// the x mirror, the view and a perspective projection, as the window draws them.
    /// </summary>
    public static Matrix4x4 ViewProjectionOf(Vector3 position, Vector3 forward, Vector3 up, float fovY, float aspect, float near, float far)
    {
        var view = Matrix4x4.CreateLookAt(Mirror(position), Mirror(position + forward), Mirror(up));
        var projection = Matrix4x4.CreatePerspectiveFieldOfView(Math.Clamp(fovY, 1f, 179f) * MathF.PI / 180f, MathF.Max(aspect, 1e-3f), near, far);
        return Matrix4x4.CreateScale(-1f, 1f, 1f) * view * projection;
    }

    /// <summary>
    /// Where a world point shows in a picture of <paramref name="width"/> by <paramref name="height"/>
    /// pixels (y down); false when it is behind the camera.
    /// </summary>
    public static bool ToScreen(in Matrix4x4 viewProjection, Vector3 world, float width, float height, out Vector2 screen)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), viewProjection);
        if (clip.W <= 1e-6f) { screen = default; return false; }
        screen = new Vector2((clip.X / clip.W * 0.5f + 0.5f) * width, (0.5f - clip.Y / clip.W * 0.5f) * height);
        return true;
    }

    /// <summary>The sky's colour near the horizon: the background lightened.</summary>
    public static Rgba Horizon(Rgba sky) => Rgba.Lerp(sky, Rgba.White, 0.45f);

    static Rgba s_lastSky = new(0.53f, 0.78f, 0.95f);

    /// <summary>
    /// Clears to the sky's colour. The sky's gradient (the camera's background at the top, lighter
    /// toward the bottom) is drawn by <see cref="Draw"/>, behind the scene.
    /// </summary>
    public static void DrawSky(Rgba sky, int width, int height)
    {
        s_lastSky = sky;
        Raylib.ClearBackground(ToColor(sky));
    }

    /// <summary>
    /// The sky's gradient on a screen-filling square near the far plane, square to the view, so
    /// it shades like the flat gradient, drawn after the solid scene with the depth test on.
    /// </summary>
    static void DrawSkyBehind(Rgba sky, Vector3 eye, Vector3 forward, Vector3 up, float fovY, float aspect, float far)
    {
        var f = Vector3.Normalize(forward);
        var right = Vector3.Cross(up, f);
        if (right.LengthSquared() < 1e-12f) right = Vector3.Cross(Vector3.UnitZ, f);
        right = Vector3.Normalize(right);
        var u = Vector3.Cross(f, right);
        float d = far * 0.98f;
        // A hair wider than the view, so no pixel at the picture's edge falls outside it.
        float th = MathF.Tan(Math.Clamp(fovY, 1f, 179f) * MathF.PI / 360f) * d * 1.001f;
        float tw = th * MathF.Max(aspect, 1e-3f);
        var c = eye + f * d;
        Vector3 tl = c - right * tw + u * th, tr = c + right * tw + u * th;
        Vector3 bl = c - right * tw - u * th, br = c + right * tw - u * th;
        Color top = ToColor(sky), bottom = ToColor(Horizon(sky));
        Rlgl.Begin(DrawMode.Triangles);
        Corner(top, tl); Corner(bottom, bl); Corner(bottom, br);
        Corner(top, tl); Corner(bottom, br); Corner(top, tr);
        Rlgl.End();
        // Drawn now, before the see-through shapes that must blend over it.
        Rlgl.DrawRenderBatchActive();

        static void Corner(Color colour, Vector3 p)
        {
            Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
            Rlgl.Vertex3f(p.X, p.Y, p.Z);
        }
    }

    static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);
    public static Vector3 ToNumerics(Vec3 v) => new(v.X, v.Y, v.Z);
    public static Color ToColor(Rgba c) => new(
        (byte)(Mathf.Clamp01(c.R) * 255f + 0.5f), (byte)(Mathf.Clamp01(c.G) * 255f + 0.5f),
        (byte)(Mathf.Clamp01(c.B) * 255f + 0.5f), (byte)(Mathf.Clamp01(c.A) * 255f + 0.5f));
}
