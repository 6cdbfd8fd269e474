using System.Numerics;
using Engine;
using Raylib_cs;
using RMesh = Raylib_cs.Mesh;
using RMaterial = Raylib_cs.Material;
using EMesh = Engine.Mesh;

namespace Desktop;

/// <summary>
/// Draws a world's renderers, particles and debug shapes through its main camera with one soft
/// directional light. The engine's world is left-handed (+x right when looking down +z), OpenGL's
/// is right-handed, so the whole 3D pass runs under an x mirror; lighting is computed in the
/// engine's own world space, before the mirror.
/// </summary>
sealed unsafe class SceneRenderer : IDisposable
{
    const string VertexShader = @"#version 330
in vec3 vertexPosition;
in vec3 vertexNormal;
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
out vec3 fragNormal;
out vec3 fragPos;
void main() {
    fragPos = vec3(matModel * vec4(vertexPosition, 1.0));
    fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}";

    // The same lighting for batches: one draw per mesh and colour, the model matrix per instance.
    const string InstancedVertexShader = @"#version 330
in vec3 vertexPosition;
in vec3 vertexNormal;
in mat4 instanceTransform;
uniform mat4 mvp;
out vec3 fragNormal;
out vec3 fragPos;
void main() {
    fragPos = vec3(instanceTransform * vec4(vertexPosition, 1.0));
    // For a rotation-and-scale matrix M the normal matrix is M scaled by 1/s^2 per axis: no inverse needed.
    mat3 m = mat3(instanceTransform);
    vec3 s2 = vec3(dot(m[0], m[0]), dot(m[1], m[1]), dot(m[2], m[2]));
    fragNormal = m * (vertexNormal / max(s2, vec3(1e-8)));
    gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
}";

    const string FragmentShader = @"#version 330
in vec3 fragNormal;
in vec3 fragPos;
uniform vec4 colDiffuse;
uniform vec3 lightDir;
uniform vec3 skyColor;
uniform vec3 groundColor;
uniform vec3 viewPos;
uniform vec3 fogColor;
uniform float fogStart;
uniform float fogEnd;
uniform float emission;
out vec4 finalColor;
void main() {
    vec3 n = normalize(fragNormal);
    float diffuse = max(dot(n, -lightDir), 0.0);
    // Wrapped light keeps shadowed sides soft instead of black.
    float wrapped = diffuse * 0.75 + 0.25;
    vec3 ambient = mix(groundColor, skyColor, n.y * 0.5 + 0.5);
    vec3 lit = colDiffuse.rgb * (ambient * 0.45 + vec3(1.0, 0.97, 0.92) * wrapped * 0.7);
    lit = mix(lit, colDiffuse.rgb * 1.1, clamp(emission, 0.0, 1.0));
    float d = distance(fragPos, viewPos);
    float fog = clamp((d - fogStart) / max(fogEnd - fogStart, 0.001), 0.0, 1.0);
    finalColor = vec4(mix(lit, fogColor, fog * fog), colDiffuse.a);
}";

    /// <summary>Opaque instances of one mesh in one colour, gathered over a frame and drawn at once.</summary>
    sealed class Batch
    {
        public int Mesh;
        public Rgba Colour;
        public float Emission;
        public Matrix4x4[] Items = new Matrix4x4[16];
        public int Count;
    }

    const int CubeMesh = 0, SphereMesh = 1, CylinderMesh = 2;

    readonly Shader _shader, _instanced;
    RMaterial _material, _instancedMaterial;
    readonly List<RMesh> _meshes = new();
    readonly Dictionary<EMesh, int> _custom = new();
    readonly Dictionary<long, Batch> _batches = new();
    readonly List<Batch> _batchList = new();
    readonly List<MeshRenderer> _renderers = new();
    readonly List<MeshRenderer> _transparent = new();
    readonly List<ParticleSystem> _particles = new();
    readonly List<CharacterController> _characters = new();
    readonly Uniforms _plain, _inst;
    bool _immediate;
    Rgba _colour;
    float _emission;

    readonly struct Uniforms
    {
        public readonly Shader Shader;
        public readonly int Light, Sky, Ground, View, Fog, FogStart, FogEnd, Emission;
        public Uniforms(Shader s)
        {
            Shader = s;
            Light = Raylib.GetShaderLocation(s, "lightDir");
            Sky = Raylib.GetShaderLocation(s, "skyColor");
            Ground = Raylib.GetShaderLocation(s, "groundColor");
            View = Raylib.GetShaderLocation(s, "viewPos");
            Fog = Raylib.GetShaderLocation(s, "fogColor");
            FogStart = Raylib.GetShaderLocation(s, "fogStart");
            FogEnd = Raylib.GetShaderLocation(s, "fogEnd");
            Emission = Raylib.GetShaderLocation(s, "emission");
        }
    }

    static readonly Vector3 LightDirection = Vector3.Normalize(new Vector3(-0.35f, -1f, 0.45f));

    public SceneRenderer()
    {
        _shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        _instanced = Raylib.LoadShaderFromMemory(InstancedVertexShader, FragmentShader);
        // Raylib feeds instance matrices to the attribute found at the model-matrix slot.
        _instanced.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_instanced, "instanceTransform");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        _instancedMaterial = Raylib.LoadMaterialDefault();
        _instancedMaterial.Shader = _instanced;
        _meshes.Add(Raylib.GenMeshCube(1, 1, 1));
        _meshes.Add(Raylib.GenMeshSphere(0.5f, 16, 24));
        _meshes.Add(BuildCylinder(20));
        _plain = new Uniforms(_shader);
        _inst = new Uniforms(_instanced);
    }

    /// <summary>Draws the 3D scene; <paramref name="shake"/> offsets the camera (screen shake).</summary>
    public void Draw(World world, Vector3 shake, bool gizmos)
    {
        var cam = world.MainCamera;
        if (cam == null) return;
        var ct = cam.Transform;
        Vector3 pos = ToNumerics(ct.Position) + shake;
        Vector3 fwd = ToNumerics(ct.Forward), up = ToNumerics(ct.Up);
        var camera = new Camera3D
        {
            Position = Mirror(pos),
            Target = Mirror(pos + fwd),
            Up = Mirror(up),
            FovY = cam.FieldOfView,
            Projection = CameraProjection.Perspective,
        };

        // Clip planes from the camera: a near plane far from zero keeps depth precise (no z-fighting).
        Rlgl.SetClipPlanes(Math.Max(cam.NearClip, 0.01f), Math.Max(cam.FarClip, cam.NearClip + 1f));
        Raylib.BeginMode3D(camera);
        Rlgl.MultMatrixf(Matrix4x4.CreateScale(-1f, 1f, 1f));
        Rlgl.DisableBackfaceCulling();

        SetUniforms(_plain, cam, pos);
        SetUniforms(_inst, cam, pos);
        _renderers.Clear();
        _transparent.Clear();
        world.FindAll(_renderers);
        _immediate = false;
        for (int i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            var m = r.SharedMaterial;
            if (m != null && m.Color.A < 0.999f) { _transparent.Add(r); continue; }
            DrawRenderer(r);
        }
        FlushBatches();

        // See-through things go after everything solid, one by one.
        _immediate = true;
        // Shadows test depth against the floor but write none, so the stacked discs never fight.
        Rlgl.DisableDepthMask();
        DrawShadows(world);
        Rlgl.EnableDepthMask();
        for (int i = 0; i < _transparent.Count; i++) DrawRenderer(_transparent[i]);

        _particles.Clear();
        world.FindAll(_particles);
        for (int i = 0; i < _particles.Count; i++) DrawParticles(_particles[i]);

        if (gizmos) DrawDebug(world);

        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
    }

    static void SetUniforms(in Uniforms u, Engine.Camera cam, Vector3 viewPos)
    {
        var shader = u.Shader;
        var sky = cam.Background;
        Vector3 skyC = new(sky.R, sky.G, sky.B);
        Vector3 ground = new(0.55f, 0.5f, 0.45f);
        Raylib.SetShaderValue(shader, u.Light, LightDirection, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, u.Sky, Vector3.Lerp(skyC, Vector3.One, 0.4f), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, u.Ground, ground, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, u.View, viewPos, ShaderUniformDataType.Vec3);
        // Distance haze toward the horizon colour: the far end of the course fades into the sky.
        var horizon = Horizon(sky);
        Raylib.SetShaderValue(shader, u.Fog, new Vector3(horizon.R, horizon.G, horizon.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, u.FogStart, MathF.Min(cam.FarClip * 0.35f, 30f), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, u.FogEnd, MathF.Min(cam.FarClip, 180f), ShaderUniformDataType.Float);
    }

    void DrawRenderer(MeshRenderer r)
    {
        var mat = r.SharedMaterial;
        Rgba c = mat?.Color ?? Rgba.White;
        SetColour(c, mat?.Emission ?? 0f);
        var t = r.Transform;
        Matrix4x4 world = Matrix4x4.CreateScale(ToNumerics(t.LossyScale))
                        * Matrix4x4.CreateFromQuaternion(t.Rotation.ToNumerics())
                        * Matrix4x4.CreateTranslation(ToNumerics(t.Position));
        Vector3 size = ToNumerics(r.Size), offset = ToNumerics(r.Offset);
        switch (r.Mesh)
        {
            case MeshKind.Box:
                Submit(CubeMesh, Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(offset) * world);
                break;
            case MeshKind.Sphere:
                Submit(SphereMesh, Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(offset) * world);
                break;
            case MeshKind.Cylinder:
                // The generated cylinder stands on y = 0; centre it.
                Submit(CylinderMesh, Matrix4x4.CreateTranslation(0, -0.5f, 0) * Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(offset) * world);
                break;
            case MeshKind.Capsule:
            {
                // A capsule keeps round ends whatever its height: a cylinder between two spheres.
                float d = MathF.Max(size.X, 1e-4f);
                float body = MathF.Max(size.Y - d, 0f);
                var depth = MathF.Max(size.Z, 1e-4f);
                if (body > 0f)
                    Submit(CylinderMesh, Matrix4x4.CreateTranslation(0, -0.5f, 0) * Matrix4x4.CreateScale(d, body, depth) * Matrix4x4.CreateTranslation(offset) * world);
                var sphere = Matrix4x4.CreateScale(d, d, depth);
                Submit(SphereMesh, sphere * Matrix4x4.CreateTranslation(offset + new Vector3(0, body * 0.5f, 0)) * world);
                Submit(SphereMesh, sphere * Matrix4x4.CreateTranslation(offset - new Vector3(0, body * 0.5f, 0)) * world);
                break;
            }
            case MeshKind.Custom:
                if (r.CustomMesh is { } cm && Custom(cm) is int mesh)
                    Submit(mesh, Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(offset) * world);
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
            float d = cc.Radius * 2.4f * MathF.Max(cc.Transform.LossyScale.X, 1e-3f);
            var at = new Vector3(b.Center.X, b.Min.Y + 0.012f, b.Center.Z);
            for (int ring = 0; ring < 3; ring++)
            {
                // Three stacked discs, each smaller and darker: a cheap soft edge.
                float k = 1f - ring * 0.22f;
                SetColour(new Rgba(0.1f, 0.1f, 0.25f, 0.1f), 1f);
                Submit(CylinderMesh, Matrix4x4.CreateScale(d * k, 0.002f, d * k) * Matrix4x4.CreateTranslation(at + new Vector3(0, ring * 0.002f, 0)));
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
            Submit(CubeMesh, Matrix4x4.CreateScale(s) * Matrix4x4.CreateFromYawPitchRoll(f * 6f + i, f * 4f, 0) * Matrix4x4.CreateTranslation(ToNumerics(p.Position)));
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
        _colour = c;
        _emission = emission;
    }

    /// <summary>Draws now (see-through things) or adds to this frame's batch of the mesh and colour.</summary>
    void Submit(int mesh, Matrix4x4 m)
    {
        if (_immediate)
        {
            _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToColor(_colour);
            Raylib.SetShaderValue(_shader, _plain.Emission, _emission, ShaderUniformDataType.Float);
            Raylib.DrawMesh(_meshes[mesh], _material, Matrix4x4.Transpose(m));
            return;
        }
        var c = ToColor(_colour);
        long key = ((long)mesh << 40) | ((long)(byte)(Mathf.Clamp01(_emission) * 255f) << 32) | ((long)c.R << 24) | ((long)c.G << 16) | ((long)c.B << 8) | c.A;
        if (!_batches.TryGetValue(key, out var batch))
        {
            batch = new Batch { Mesh = mesh, Colour = _colour, Emission = _emission };
            _batches[key] = batch;
            _batchList.Add(batch);
        }
        if (batch.Count == batch.Items.Length) Array.Resize(ref batch.Items, batch.Items.Length * 2);
        batch.Items[batch.Count++] = Matrix4x4.Transpose(m);
    }

    void FlushBatches()
    {
        for (int i = 0; i < _batchList.Count; i++)
        {
            var b = _batchList[i];
            if (b.Count == 0) continue;
            _instancedMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = ToColor(b.Colour);
            Raylib.SetShaderValue(_instanced, _inst.Emission, b.Emission, ShaderUniformDataType.Float);
            Raylib.DrawMeshInstanced(_meshes[b.Mesh], _instancedMaterial, b.Items, b.Count);
            b.Count = 0;
        }
        // Colours that change every frame (a fade) would pile up batches; start afresh now and then.
        if (_batchList.Count > 256) { _batchList.Clear(); _batches.Clear(); }
    }

    int? Custom(EMesh m)
    {
        if (_custom.TryGetValue(m, out int index)) return index;
        if (m.Triangles.Length < 3 || m.Vertices.Length == 0) return null;
        _meshes.Add(BuildFlatMesh(m));
        _custom[m] = _meshes.Count - 1;
        return _meshes.Count - 1;
    }

    /// <summary>
    /// A cylinder of diameter 1 standing on y = 0..1, with one band of sides and two caps. The
    /// library's own has many bands, which costs a lot when hundreds of pieces are drawn.
    /// </summary>
    static RMesh BuildCylinder(int slices)
    {
        int vertexCount = slices * 2 + (slices + 1) * 2;
        int triangles = slices * 2 + slices * 2;
        var mesh = new RMesh(vertexCount, triangles);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocIndices();
        var v = mesh.VerticesAs<Vector3>();
        var n = mesh.NormalsAs<Vector3>();
        var idx = mesh.IndicesAs<ushort>();
        int k = 0, t = 0;
        for (int i = 0; i < slices; i++)
        {
            float a = i * MathF.Tau / slices;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            v[k] = dir * 0.5f; n[k++] = dir;
            v[k] = dir * 0.5f + Vector3.UnitY; n[k++] = dir;
        }
        for (int i = 0; i < slices; i++)
        {
            ushort b0 = (ushort)(i * 2), t0 = (ushort)(i * 2 + 1), b1 = (ushort)((i + 1) % slices * 2), t1 = (ushort)((i + 1) % slices * 2 + 1);
            idx[t++] = b0; idx[t++] = t0; idx[t++] = b1;
            idx[t++] = b1; idx[t++] = t0; idx[t++] = t1;
        }
        for (int cap = 0; cap < 2; cap++)
        {
            float y = cap;
            var normal = cap == 0 ? -Vector3.UnitY : Vector3.UnitY;
            int centre = k;
            v[k] = new Vector3(0, y, 0); n[k++] = normal;
            for (int i = 0; i < slices; i++)
            {
                float a = i * MathF.Tau / slices;
                v[k] = new Vector3(MathF.Cos(a) * 0.5f, y, MathF.Sin(a) * 0.5f); n[k++] = normal;
            }
            for (int i = 0; i < slices; i++)
            {
                idx[t++] = (ushort)centre;
                idx[t++] = (ushort)(centre + 1 + i);
                idx[t++] = (ushort)(centre + 1 + (i + 1) % slices);
            }
        }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>Uploads a custom mesh with one normal per face (flat shading reads well on small meshes).</summary>
    static RMesh BuildFlatMesh(EMesh m)
    {
        int tris = m.Triangles.Length / 3;
        var mesh = new RMesh(tris * 3, tris);
        mesh.AllocVertices();
        mesh.AllocNormals();
        var verts = mesh.VerticesAs<Vector3>();
        var norms = mesh.NormalsAs<Vector3>();
        for (int t = 0; t < tris; t++)
        {
            Vector3 Get(int k)
            {
                int idx = m.Triangles[t * 3 + k];
                return (uint)idx < (uint)m.Vertices.Length ? ToNumerics(m.Vertices[idx]) : Vector3.Zero;
            }
            Vector3 a = Get(0), b = Get(1), c = Get(2);
            var n = Vector3.Cross(b - a, c - a);
            n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
            verts[t * 3] = a; verts[t * 3 + 1] = b; verts[t * 3 + 2] = c;
            norms[t * 3] = n; norms[t * 3 + 1] = n; norms[t * 3 + 2] = n;
        }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    public void Dispose()
    {
        foreach (var m in _meshes) Raylib.UnloadMesh(m);
        Raylib.UnloadShader(_shader);
        Raylib.UnloadShader(_instanced);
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
