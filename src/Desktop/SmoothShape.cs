using System.Numerics;
using EMesh = Engine.Mesh;

namespace Desktop;

/// <summary>
/// A content mesh that brings its own vertex normals (a rail's bar, a post): drawn indexed and
/// shaded smooth, so a round thing built from a dozen sides reads round instead of faceted.
/// </summary>
static class SmoothShape
{
    /// <summary>True when the mesh has one normal per vertex.</summary>
    public static bool HasNormals(EMesh m) => m.Normals.Length > 0 && m.Normals.Length == m.Vertices.Length;

    /// <summary>The mesh as a shape; null when it has nothing to draw or too many vertices for 16-bit indices.</summary>
    public static Shape? From(EMesh m)
    {
        int n = m.Vertices.Length;
        int tris = m.Triangles.Length / 3;
        if (n == 0 || tris == 0 || n > ushort.MaxValue + 1) return null;
        var pos = new Vector3[n];
        var nrm = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            var v = m.Vertices[i];
            var k = m.Normals[i];
            pos[i] = new Vector3(v.X, v.Y, v.Z);
            nrm[i] = new Vector3(k.X, k.Y, k.Z);
        }
        var idx = new ushort[tris * 3];
        for (int i = 0; i < idx.Length; i++)
        {
            // An index out of range stands for the first vertex: a damaged mesh draws wrong, not at all.
            int t = m.Triangles[i];
            idx[i] = (ushort)((uint)t < (uint)n ? t : 0);
        }
        return new Shape(pos, nrm, idx);
    }
}
