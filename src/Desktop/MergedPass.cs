using System.Numerics;
using Raylib_cs;
using RMesh = Raylib_cs.Mesh;
using RMaterial = Raylib_cs.Material;

namespace Desktop;

/// <summary>
/// Shapes moved into shared vertex buffers (position, normal, colour, emission), drawn in the
/// order they were added with one call per full buffer. What is added after <see cref="Begin"/>
/// is sent to the GPU by the next <see cref="Draw"/>; later draws without a new Begin send
/// nothing, so geometry that stays put is uploaded once and only drawn afterwards.
/// </summary>
sealed unsafe class MergedPass : IDisposable
{
    // Kept in an array of values, not as objects: a slab that grows mid-race makes no garbage.
    struct Chunk
    {
        public RMesh Mesh;
        public int Vertices, Indices;
        public int VertexRoom, IndexRoom;
        public bool Sent;
    }

    readonly int _chunkVertices, _chunkIndices;
    Chunk[] _chunks = new Chunk[8];
    int _count, _current;

    /// <param name="chunkVertices">
    /// Vertices per buffer (at most 65,536: indices are 16-bit); a shape too big for one gets a
    /// buffer of its own size.
    /// </param>
    public MergedPass(int chunkVertices = 16384)
    {
        _chunkVertices = Math.Clamp(chunkVertices, 64, ushort.MaxValue + 1);
        _chunkIndices = _chunkVertices * 6;
    }

    public int DrawCalls { get; private set; }
    public int Triangles { get; private set; }
    public int Vertices { get; private set; }
    /// <summary>Whether anything was added since <see cref="Begin"/>.</summary>
    public bool IsEmpty => _current == 0 && (_count == 0 || _chunks[0].Indices == 0);

    public void Begin()
    {
        for (int i = 0; i < _count; i++) { _chunks[i].Vertices = 0; _chunks[i].Indices = 0; _chunks[i].Sent = false; }
        _current = 0;
    }

    /// <summary>
    /// Adds a copy of <paramref name="shape"/> moved by <paramref name="m"/>, in one colour;
    /// <paramref name="reversed"/> adds it wound the other way (its inside faces outward).
    /// </summary>
    public void Add(Shape shape, in Matrix4x4 m, Color colour, float emission, bool reversed = false)
    {
        if (shape.VertexCount > ushort.MaxValue + 1) return;
        // A mirroring matrix turns the triangles inside out; turn them back so culling keeps the outside.
        if (Determinant3(m) < 0f) reversed = !reversed;
        ref var chunk = ref Room(shape.VertexCount, shape.IndexCount);
        ref var mesh = ref chunk.Mesh;
        int v = chunk.Vertices;
        shape.AppendTransformed(m,
            new Span<Vector3>((Vector3*)mesh.Vertices + v, shape.VertexCount),
            new Span<Vector3>((Vector3*)mesh.Normals + v, shape.VertexCount),
            new Span<ushort>(mesh.Indices + chunk.Indices, shape.IndexCount), v, reversed);
        var colours = new Span<Color>((Color*)mesh.Colors + v, shape.VertexCount);
        colours.Fill(colour);
        var extra = new Span<Vector2>((Vector2*)mesh.TexCoords + v, shape.VertexCount);
        extra.Fill(new Vector2(emission, 0f));
        chunk.Vertices += shape.VertexCount;
        chunk.Indices += shape.IndexCount;
    }

    static float Determinant3(in Matrix4x4 m)
        => m.M11 * (m.M22 * m.M33 - m.M23 * m.M32)
         - m.M12 * (m.M21 * m.M33 - m.M23 * m.M31)
         + m.M13 * (m.M21 * m.M32 - m.M22 * m.M31);

    ref Chunk Room(int vertices, int indices)
    {
        while (true)
        {
            if (_current == _count)
            {
                if (_count == _chunks.Length) Array.Resize(ref _chunks, _count * 2);
                _chunks[_count++] = NewChunk(Math.Max(_chunkVertices, vertices), Math.Max(_chunkIndices, indices));
            }
            ref var c = ref _chunks[_current];
            if (c.Vertices + vertices <= c.VertexRoom && c.Indices + indices <= c.IndexRoom) return ref c;
            // A buffer kept from an earlier frame may be too small for this shape on its own.
            if (c.Vertices == 0 && c.Indices == 0)
            {
                Raylib.UnloadMesh(c.Mesh);
                c = NewChunk(Math.Max(c.VertexRoom, vertices), Math.Max(c.IndexRoom, indices));
                continue;
            }
            _current++;
        }
    }

    static Chunk NewChunk(int vertices, int indices)
    {
        var mesh = new RMesh(vertices, (indices + 2) / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocColors();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        Raylib.UploadMesh(ref mesh, true);
        return new Chunk { Mesh = mesh, VertexRoom = vertices, IndexRoom = (indices + 2) / 3 * 3 };
    }

    /// <summary>Draws what was added since <see cref="Begin"/>, sending it first if it is new.</summary>
    public void Draw(RMaterial material)
    {
        DrawCalls = 0;
        Triangles = 0;
        Vertices = 0;
        for (int i = 0; i <= _current && i < _count; i++)
        {
            ref var c = ref _chunks[i];
            if (c.Indices == 0) continue;
            var mesh = c.Mesh;
            int n = c.Vertices;
            if (!c.Sent)
            {
                Raylib.UpdateMeshBuffer(mesh, RMesh.VboIdIndexVertices, mesh.Vertices, n * sizeof(Vector3), 0);
                Raylib.UpdateMeshBuffer(mesh, RMesh.VboIdIndexNormals, mesh.Normals, n * sizeof(Vector3), 0);
                Raylib.UpdateMeshBuffer(mesh, RMesh.VboIdIndexColors, mesh.Colors, n * sizeof(Color), 0);
                Raylib.UpdateMeshBuffer(mesh, RMesh.VboIdIndexTexCoords, mesh.TexCoords, n * sizeof(Vector2), 0);
                Raylib.UpdateMeshBuffer(mesh, RMesh.VboIdIndexIndices, mesh.Indices, c.Indices * sizeof(ushort), 0);
                c.Sent = true;
            }
            // The library draws the mesh's triangle count from its indices: only what was added.
            mesh.TriangleCount = c.Indices / 3;
            Raylib.DrawMesh(mesh, material, Matrix4x4.Identity);
            DrawCalls++;
            Triangles += mesh.TriangleCount;
            Vertices += n;
        }
    }

    public void Dispose()
    {
        for (int i = 0; i < _count; i++) Raylib.UnloadMesh(_chunks[i].Mesh);
        _count = 0;
        _current = 0;
    }
}
