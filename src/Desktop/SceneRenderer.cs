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
out vec3 fragNormal;
out vec3 fragPos;
out vec4 fragColor;
out float fragEmission;
void main() {
    fragPos = vertexPosition;
    fragNormal = vertexNormal;
    fragColor = vertexColor;
    fragEmission = vertexTexCoord.x;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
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

    readonly Shader _shader;
    RMaterial _material;
    readonly Shape _box;
    readonly Shape[] _spheres, _cylinders;
    readonly Dictionary<EMesh, Shape?> _custom = new();
    readonly MergedPass _opaque = new(), _shadows = new(), _seeThrough = new();
    readonly List<MeshRenderer> _renderers = new();
    readonly List<MeshRenderer> _transparent = new();
    readonly List<ParticleSystem> _particles = new();
    readonly List<CharacterController> _characters = new();
    readonly int _light, _sky, _ground, _view, _fog, _fogStart, _fogEnd;
    ViewVolume _viewVolume;
    PoseInterpolation? _poses;
    MergedPass _pass;
    Color _colour;
    float _emission;

    /// <summary>Draw calls and triangles of the last drawn frame's 3D pass.</summary>
    public int DrawCalls { get; private set; }
    public int Triangles { get; private set; }

    static readonly Vector3 LightDirection = Vector3.Normalize(new Vector3(-0.35f, -1f, 0.45f));

    public SceneRenderer()
    {
        _shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        _box = Shape.Box();
        _spheres = Array.ConvertAll(SphereDetail, d => Shape.Sphere(d.rings, d.slices));
        _cylinders = Array.ConvertAll(CylinderDetail, Shape.Cylinder);
        _light = Raylib.GetShaderLocation(_shader, "lightDir");
        _sky = Raylib.GetShaderLocation(_shader, "skyColor");
        _ground = Raylib.GetShaderLocation(_shader, "groundColor");
        _view = Raylib.GetShaderLocation(_shader, "viewPos");
        _fog = Raylib.GetShaderLocation(_shader, "fogColor");
        _fogStart = Raylib.GetShaderLocation(_shader, "fogStart");
        _fogEnd = Raylib.GetShaderLocation(_shader, "fogEnd");
        _pass = _opaque;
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
        var cam = world.MainCamera;
        if (cam == null) return;
        var ct = cam.Transform;
        Quat camRotation = poses?.Rotation(ct) ?? ct.Rotation;
        Vector3 pos = ToNumerics(poses?.Position(ct) ?? ct.Position) + shake;
        Vector3 fwd = ToNumerics(camRotation * Vec3.Forward), up = ToNumerics(camRotation * Vec3.Up);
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
        Raylib.BeginMode3D(camera);
        Rlgl.MultMatrixf(Matrix4x4.CreateScale(-1f, 1f, 1f));
        Rlgl.DisableBackfaceCulling();
        SetUniforms(cam, pos);

        _renderers.Clear();
        _transparent.Clear();
        world.FindAll(_renderers);
        Begin(_opaque);
        for (int i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            var m = r.SharedMaterial;
            if (m != null && m.Color.A < 0.999f) { _transparent.Add(r); continue; }
            DrawRenderer(r);
        }
        End();

        // Shadows test depth against the floor but write none, so the stacked discs never fight.
        Begin(_shadows);
        DrawShadows(world);
        Rlgl.DisableDepthMask();
        End();
        Rlgl.EnableDepthMask();

        // See-through things go after everything solid, in the order they come.
        Begin(_seeThrough);
        for (int i = 0; i < _transparent.Count; i++) DrawRenderer(_transparent[i]);
        _particles.Clear();
        world.FindAll(_particles);
        for (int i = 0; i < _particles.Count; i++) DrawParticles(_particles[i]);
        End();

        if (gizmos) DrawDebug(world);

        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
    }

    void Begin(MergedPass pass)
    {
        _pass = pass;
        pass.Begin();
    }

    void End()
    {
        _pass.Draw(_material);
        DrawCalls += _pass.DrawCalls;
        Triangles += _pass.Triangles;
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
        // Distance haze toward the horizon colour: the far end of the course fades into the sky.
        var horizon = Horizon(sky);
        Raylib.SetShaderValue(shader, _fog, new Vector3(horizon.R, horizon.G, horizon.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, _fogStart, MathF.Min(cam.FarClip * 0.35f, 30f), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, _fogEnd, MathF.Min(cam.FarClip, 180f), ShaderUniformDataType.Float);
    }

    void DrawRenderer(MeshRenderer r)
    {
        var mat = r.SharedMaterial;
        Rgba c = mat?.Color ?? Rgba.White;
        SetColour(c, mat?.Emission ?? 0f);
        var t = r.Transform;
        Matrix4x4 world = Matrix4x4.CreateScale(ToNumerics(t.LossyScale))
                        * Matrix4x4.CreateFromQuaternion((_poses?.Rotation(t) ?? t.Rotation).ToNumerics())
                        * Matrix4x4.CreateTranslation(ToNumerics(_poses?.Position(t) ?? t.Position));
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
    void DrawShadows(World world)
    {
        _characters.Clear();
        world.FindAll(_characters);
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
        float px = _viewVolume.PixelsAcross(centre, radius);
        int level = 0;
        while (level < levels.Length - 1 && level < LodPixels.Length && px < LodPixels[level]) level++;
        _pass.Add(levels[level], m, _colour, _emission);
    }

    void Submit(Shape shape, in Matrix4x4 m)
    {
        if (Bounds(shape, m, out _, out _)) _pass.Add(shape, m, _colour, _emission);
    }

    /// <summary>The shape's bounding sphere in the world; false when it is wholly out of view.</summary>
    bool Bounds(Shape shape, in Matrix4x4 m, out Vector3 centre, out float radius)
    {
        // The matrix's rows are the shape's axes in the world: the longest bounds its size.
        float scale = MathF.Sqrt(MathF.Max(MathF.Max(
            m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13,
            m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23),
            m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33));
        radius = shape.Radius * scale;
        centre = Vector3.Transform(shape.Middle, m);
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
        _opaque.Dispose();
        _shadows.Dispose();
        _seeThrough.Dispose();
        Raylib.UnloadShader(_shader);
    }

    /// <summary>The sky's colour near the horizon: the background lightened.</summary>
    public static Rgba Horizon(Rgba sky) => Rgba.Lerp(sky, Rgba.White, 0.45f);

    /// <summary>Clears to a sky gradient: the camera's background at the top, lighter toward the bottom.</summary>
    public static void DrawSky(Rgba sky, int width, int height)
    {
        Raylib.ClearBackground(ToColor(sky));
        Raylib.DrawRectangleGradientV(0, 0, width, height, ToColor(sky), ToColor(Horizon(sky)));
    }

    static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);
    public static Vector3 ToNumerics(Vec3 v) => new(v.X, v.Y, v.Z);
    public static Color ToColor(Rgba c) => new(
        (byte)(Mathf.Clamp01(c.R) * 255f + 0.5f), (byte)(Mathf.Clamp01(c.G) * 255f + 0.5f),
        (byte)(Mathf.Clamp01(c.B) * 255f + 0.5f), (byte)(Mathf.Clamp01(c.A) * 255f + 0.5f));
}
