using System.Numerics;
using Raylib_cs;
using RMesh = Raylib_cs.Mesh;
using RMaterial = Raylib_cs.Material;

namespace Desktop;

/// <summary>
/// One frame's worth of shapes in shared vertex buffers (position, normal, colour, emission),
/// drawn in the order they were added with one call per full buffer. Each pass of the frame
/// keeps its own buffers, so none is rewritten while the driver may still read it.
/// </summary>
sealed unsafe class MergedPass : IDisposable
{
    const int ChunkVertices = 16384;
    const int ChunkTriangles = 32768;

    sealed class Chunk
    {
        public RMesh Mesh;
        public int Vertices, Indices;
    }

    readonly List<Chunk> _chunks = new();
    int _current;

    public int DrawCalls { get; private set; }
    public int Triangles { get; private set; }

    public void Begin()
    {
        for (int i = 0; i < _chunks.Count; i++) { _chunks[i].Vertices = 0; _chunks[i].Indices = 0; }
        _current = 0;
        DrawCalls = 0;
        Triangles = 0;
    }

    /// <summary>Adds a copy of <paramref name="shape"/> moved by <paramref name="m"/>, in one colour.</summary>
    public void Add(Shape shape, in Matrix4x4 m, Color colour, float emission)
    {
        if (shape.VertexCount > ChunkVertices || shape.IndexCount > ChunkTriangles * 3) return;
        var chunk = Room(shape.VertexCount, shape.IndexCount);
        ref var mesh = ref chunk.Mesh;
        int v = chunk.Vertices;
        shape.AppendTransformed(m,
            new Span<Vector3>((Vector3*)mesh.Vertices + v, shape.VertexCount),
            new Span<Vector3>((Vector3*)mesh.Normals + v, shape.VertexCount),
            new Span<ushort>(mesh.Indices + chunk.Indices, shape.IndexCount), v);
        var colours = new Span<Color>((Color*)mesh.Colors + v, shape.VertexCount);
        colours.Fill(colour);
        var extra = new Span<Vector2>((Vector2*)mesh.TexCoords + v, shape.VertexCount);
        extra.Fill(new Vector2(emission, 0f));
        chunk.Vertices += shape.VertexCount;
        chunk.Indices += shape.IndexCount;
    }

    Chunk Room(int vertices, int indices)
    {
        while (true)
        {
            if (_current == _chunks.Count) _chunks.Add(NewChunk());
            var c = _chunks[_current];
            if (c.Vertices + vertices <= ChunkVertices && c.Indices + indices <= ChunkTriangles * 3) return c;
            _current++;
        }
    }

    static Chunk NewChunk()
    {
        var mesh = new RMesh(ChunkVertices, ChunkTriangles);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocColors();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        Raylib.UploadMesh(ref mesh, true);
        return new Chunk { Mesh = mesh };
    }

    /// <summary>Sends what was added since <see cref="Begin"/> and draws it.</summary>
    public void Draw(RMaterial material)
    {
        for (int i = 0; i <= _current && i < _chunks.Count; i++)
        {
            var c = _chunks[i];
            if (c.Indices == 0) continue;
            var mesh = c.Mesh;
            int n = c.Vertices;
            Raylib.UpdateMeshBuffer(mesh, RMesh.VboIdIndexVertices, mesh.Vertices, n * sizeof(Vector3), 0);
            Raylib.UpdateMeshBuffer(mesh, RMesh.VboIdIndexNormals, mesh.Normals, n * sizeof(Vector3), 0);
            Raylib.UpdateMeshBuffer(mesh, RMesh.VboIdIndexColors, mesh.Colors, n * sizeof(Color), 0);
            Raylib.UpdateMeshBuffer(mesh, RMesh.VboIdIndexTexCoords, mesh.TexCoords, n * sizeof(Vector2), 0);
            Raylib.UpdateMeshBuffer(mesh, RMesh.VboIdIndexIndices, mesh.Indices, c.Indices * sizeof(ushort), 0);
            // The library draws the mesh's triangle count from its indices: only this frame's.
            mesh.TriangleCount = c.Indices / 3;
            Raylib.DrawMesh(mesh, material, Matrix4x4.Identity);
            DrawCalls++;
            Triangles += mesh.TriangleCount;
        }
    }

    public void Dispose()
    {
        foreach (var c in _chunks) Raylib.UnloadMesh(c.Mesh);
        _chunks.Clear();
    }
}
