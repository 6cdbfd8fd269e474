using System.Numerics;
using EMesh = Engine.Mesh;

namespace Desktop;

/// <summary>
/// A shape kept on the CPU: each frame its copies are transformed into shared vertex buffers and
/// drawn a few calls at a time, which a software rasteriser handles far better than hundreds of
/// small draws or instances. Indexed, so shared corners are transformed once. Triangles wind
/// counter-clockwise seen from the side their normals face (a content mesh's as it comes).
/// </summary>
public sealed class Shape
{
    public Vector3[] Positions { get; }
    public Vector3[] Normals { get; }
    public ushort[] Indices { get; }
    /// <summary>The middle of the shape and a radius about it that holds every vertex.</summary>
    public Vector3 Middle { get; }
    public float Radius { get; }
    /// <summary>
    /// Whether the shape is closed and wound outward, so that its back faces never show and can be
    /// skipped. Content meshes may be open or wound either way; only the generated primitives are.
    /// </summary>
    public bool Closed { get; }

    public Shape(Vector3[] positions, Vector3[] normals, ushort[] indices, bool closed = false)
    {
        Closed = closed;
        if (positions.Length != normals.Length) throw new ArgumentException("one normal per position is needed");
        if (positions.Length > ushort.MaxValue + 1) throw new ArgumentException("too many vertices for 16-bit indices");
        Positions = positions;
        Normals = normals;
        Indices = indices;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        Middle = positions.Length == 0 ? Vector3.Zero : (min + max) * 0.5f;
        float r = 0f;
        foreach (var p in positions) r = MathF.Max(r, Vector3.Distance(p, Middle));
        Radius = r;
    }

    public int VertexCount => Positions.Length;
    public int IndexCount => Indices.Length;

    /// <summary>
    /// Writes the shape's vertices moved by <paramref name="m"/> (row-vector convention) and its
    /// indices shifted by <paramref name="baseVertex"/>. Normals follow the surface under
    /// non-uniform scale; they come out unnormalised (the shader normalises).
    /// <paramref name="reversed"/> turns every triangle's winding, so that the faces seen from
    /// behind are the ones that pass a back-face test (see-through shapes draw their far side
    /// first that way).
    /// </summary>
    public void AppendTransformed(in Matrix4x4 m, Span<Vector3> positions, Span<Vector3> normals, Span<ushort> indices, int baseVertex, bool reversed = false)
    {
        // For rows that are a rotation's axes scaled, the inverse transpose is the same matrix
        // with each row divided by its squared length: dividing the normal first does that.
        var inv = new Vector3(
            1f / MathF.Max(m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13, 1e-12f),
            1f / MathF.Max(m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23, 1e-12f),
            1f / MathF.Max(m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33, 1e-12f));
        var src = Positions;
        var srcN = Normals;
        for (int i = 0; i < src.Length; i++)
        {
            positions[i] = Vector3.Transform(src[i], m);
            normals[i] = Vector3.TransformNormal(srcN[i] * inv, m);
        }
        var idx = Indices;
        if (!reversed)
        {
            for (int i = 0; i < idx.Length; i++) indices[i] = (ushort)(idx[i] + baseVertex);
            return;
        }
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            indices[i] = (ushort)(idx[i] + baseVertex);
            indices[i + 1] = (ushort)(idx[i + 2] + baseVertex);
            indices[i + 2] = (ushort)(idx[i + 1] + baseVertex);
        }
    }

    /// <summary>A unit cube about the origin, four vertices per face so each face is flat.</summary>
    public static Shape Box()
    {
        var pos = new Vector3[24];
        var nrm = new Vector3[24];
        var idx = new ushort[36];
        ReadOnlySpan<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        for (int f = 0; f < 6; f++)
        {
            var n = axes[f];
            // Two axes across the face, so that u x v = n.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            u = Vector3.Cross(v, n);
            int k = f * 4;
            pos[k] = (n - u - v) * 0.5f;
            pos[k + 1] = (n + u - v) * 0.5f;
            pos[k + 2] = (n + u + v) * 0.5f;
            pos[k + 3] = (n - u + v) * 0.5f;
            for (int i = 0; i < 4; i++) nrm[k + i] = n;
            int t = f * 6;
            idx[t] = (ushort)k; idx[t + 1] = (ushort)(k + 1); idx[t + 2] = (ushort)(k + 2);
            idx[t + 3] = (ushort)k; idx[t + 4] = (ushort)(k + 2); idx[t + 5] = (ushort)(k + 3);
        }
        return new Shape(pos, nrm, idx, closed: true);
    }

    /// <summary>A sphere of diameter 1 about the origin with smooth normals.</summary>
    public static Shape Sphere(int rings, int slices)
    {
        rings = Math.Max(rings, 2);
        slices = Math.Max(slices, 3);
        int cols = slices + 1;
        var pos = new Vector3[(rings + 1) * cols];
        var nrm = new Vector3[pos.Length];
        for (int r = 0; r <= rings; r++)
        {
            float polar = r * MathF.PI / rings;
            var (sp, cp) = MathF.SinCos(polar);
            for (int s = 0; s <= slices; s++)
            {
                var (sa, ca) = MathF.SinCos(s * MathF.Tau / slices);
                var n = new Vector3(sp * ca, cp, sp * sa);
                pos[r * cols + s] = n * 0.5f;
                nrm[r * cols + s] = n;
            }
        }
        // The rows at the poles meet in a point: one triangle per quad there, two elsewhere.
        var idx = new ushort[(rings - 1) * slices * 6];
        int t = 0;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < slices; s++)
            {
                ushort a = (ushort)(r * cols + s), b = (ushort)(a + 1), c = (ushort)(a + cols), d = (ushort)(c + 1);
                if (r > 0) { idx[t++] = a; idx[t++] = b; idx[t++] = c; }
                if (r < rings - 1) { idx[t++] = b; idx[t++] = d; idx[t++] = c; }
            }
        return new Shape(pos, nrm, idx, closed: true);
    }

    /// <summary>
    /// A cylinder of diameter 1 standing on y = 0..1: one band of sides and two caps. Standing on
    /// its base keeps the host's placement maths the same as for the library's own cylinder.
    /// </summary>
    public static Shape Cylinder(int slices)
    {
        slices = Math.Max(slices, 3);
        var pos = new Vector3[slices * 2 + (slices + 1) * 2];
        var nrm = new Vector3[pos.Length];
        var idx = new ushort[slices * 6 + slices * 6];
        int k = 0, t = 0;
        for (int i = 0; i < slices; i++)
        {
            var (sa, ca) = MathF.SinCos(i * MathF.Tau / slices);
            var dir = new Vector3(ca, 0, sa);
            pos[k] = dir * 0.5f; nrm[k++] = dir;
            pos[k] = dir * 0.5f + Vector3.UnitY; nrm[k++] = dir;
        }
        for (int i = 0; i < slices; i++)
        {
            ushort b0 = (ushort)(i * 2), t0 = (ushort)(i * 2 + 1), b1 = (ushort)((i + 1) % slices * 2), t1 = (ushort)((i + 1) % slices * 2 + 1);
            idx[t++] = b0; idx[t++] = t0; idx[t++] = b1;
            idx[t++] = b1; idx[t++] = t0; idx[t++] = t1;
        }
        for (int cap = 0; cap < 2; cap++)
        {
            var normal = cap == 0 ? -Vector3.UnitY : Vector3.UnitY;
            int centre = k;
            pos[k] = new Vector3(0, cap, 0); nrm[k++] = normal;
            for (int i = 0; i < slices; i++)
            {
                var (sa, ca) = MathF.SinCos(i * MathF.Tau / slices);
                pos[k] = new Vector3(ca * 0.5f, cap, sa * 0.5f); nrm[k++] = normal;
            }
            for (int i = 0; i < slices; i++)
            {
                ushort here = (ushort)(centre + 1 + i), next = (ushort)(centre + 1 + (i + 1) % slices);
                idx[t++] = (ushort)centre;
                idx[t++] = cap == 0 ? here : next;
                idx[t++] = cap == 0 ? next : here;
            }
        }
        return new Shape(pos, nrm, idx, closed: true);
    }

    /// <summary>
    /// A content mesh with one normal per face (flat shading reads well on small meshes). Indices
    /// out of range stand for the origin, so a damaged mesh draws wrong rather than not at all.
    /// </summary>
    public static Shape? Flat(EMesh m)
    {
        int tris = m.Triangles.Length / 3;
        if (tris == 0 || m.Vertices.Length == 0 || tris * 3 > ushort.MaxValue + 1) return null;
        var pos = new Vector3[tris * 3];
        var nrm = new Vector3[tris * 3];
        var idx = new ushort[tris * 3];
        for (int t = 0; t < tris; t++)
        {
            Vector3 a = Corner(m, t * 3), b = Corner(m, t * 3 + 1), c = Corner(m, t * 3 + 2);
            var n = Vector3.Cross(b - a, c - a);
            n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
            pos[t * 3] = a; pos[t * 3 + 1] = b; pos[t * 3 + 2] = c;
            for (int i = 0; i < 3; i++) { nrm[t * 3 + i] = n; idx[t * 3 + i] = (ushort)(t * 3 + i); }
        }
        return new Shape(pos, nrm, idx);
    }

    static Vector3 Corner(EMesh m, int k)
    {
        int i = m.Triangles[k];
        if ((uint)i >= (uint)m.Vertices.Length) return Vector3.Zero;
        var v = m.Vertices[i];
        return new Vector3(v.X, v.Y, v.Z);
    }
}
