using System.Numerics;
using Desktop;
using Engine;

namespace Desktop.Tests;

public class SceneDrawingMathTests
{
    // A tall phone picture: 60 degrees high, 9:16, looking down +z from the origin.
    static ViewVolume Forward() => new(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, 540f / 960f, 0.1f, 100f, 960f);

    [Theory]
    [InlineData(0, 0, 10, 0.1, true)]       // straight ahead
    [InlineData(0, 0, -5, 0.5, false)]      // behind the camera
    [InlineData(0, 0, -1, 2, true)]         // behind, but big enough to reach in front
    [InlineData(0, 0, 150, 1, false)]       // past the far plane
    [InlineData(10, 0, 10, 0.5, false)]     // far off to the right
    [InlineData(-10, 0, 10, 0.5, false)]    // far off to the left
    [InlineData(3.6, 0, 10, 0.5, true)]     // just past the right edge, its rim inside
    [InlineData(4.2, 0, 10, 0.5, false)]    // past the right edge by more than its radius
    [InlineData(0, 7, 10, 0.5, false)]      // above the top edge
    [InlineData(0, -5.5, 10, 0.5, true)]    // near the bottom edge, still inside
    public void Spheres_out_of_view_are_told_apart_from_those_in_it(double x, double y, double z, double r, bool seen)
    {
        Assert.Equal(seen, Forward().Sees(new Vector3((float)x, (float)y, (float)z), (float)r));
    }

    [Fact]
    public void A_camera_looking_down_sees_below_it_and_not_above()
    {
        // Looking straight down with up along +z: the library's cross product must not fail here.
        var v = new ViewVolume(new Vector3(0, 10, 0), -Vector3.UnitY, Vector3.UnitZ, 60f, 1f, 0.1f, 100f, 500f);
        Assert.True(v.Sees(new Vector3(1, 0, 1), 0.2f));
        Assert.False(v.Sees(new Vector3(0, 20, 0), 0.2f));
        Assert.False(v.Sees(new Vector3(30, 0, 0), 0.2f));
    }

    [Fact]
    public void Size_on_screen_falls_with_distance()
    {
        // 90 degrees high on 1000 pixels: one unit at distance one fills half the height.
        var v = new ViewVolume(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 90f, 1f, 0.1f, 100f, 1000f);
        Assert.Equal(50f, v.PixelsAcross(new Vector3(0, 0, 10), 0.5f), 2);
        Assert.Equal(25f, v.PixelsAcross(new Vector3(0, 0, 20), 0.5f), 2);
        Assert.Equal(float.MaxValue, v.PixelsAcross(new Vector3(0, 0, 0.2f), 0.5f));
    }

    public static TheoryData<string> Shapes => new() { "box", "sphere 16x24", "sphere 6x10", "cylinder 24", "cylinder 8", "flat" };

    static Shape Build(string name) => name switch
    {
        "box" => Shape.Box(),
        "sphere 16x24" => Shape.Sphere(16, 24),
        "sphere 6x10" => Shape.Sphere(6, 10),
        "cylinder 24" => Shape.Cylinder(24),
        "cylinder 8" => Shape.Cylinder(8),
        _ => Shape.Flat(Octahedron())!,
    };

    /// <summary>A content mesh: eight faces wound outward, corners shared between them.</summary>
    static Mesh Octahedron()
    {
        var verts = new[] { new Vec3(1, 0, 0), new Vec3(-1, 0, 0), new Vec3(0, 2, 0), new Vec3(0, -2, 0), new Vec3(0, 0, 1), new Vec3(0, 0, -1) };
        var tris = new List<int>();
        for (int sx = 0; sx < 2; sx++)
            for (int sy = 0; sy < 2; sy++)
                for (int sz = 0; sz < 2; sz++)
                {
                    int x = sx, y = 2 + sy, z = 4 + sz;
                    // Each mirror flips the winding, so flip it back for an odd number of them.
                    if ((sx + sy + sz) % 2 == 0) tris.AddRange(new[] { x, y, z });
                    else tris.AddRange(new[] { x, z, y });
                }
        return new Mesh { Vertices = verts, Triangles = tris.ToArray() };
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Shapes_are_bounded_indexed_and_wound_toward_their_normals(string name)
    {
        var s = Build(name);
        Assert.True(s.IndexCount > 0 && s.IndexCount % 3 == 0);
        foreach (int i in s.Indices) Assert.InRange(i, 0, s.VertexCount - 1);
        // The bounds decide what is skipped as out of view: a vertex outside them could vanish on screen.
        foreach (var p in s.Positions) Assert.True(Vector3.Distance(p, s.Middle) <= s.Radius + 1e-5f, $"{p} outside {s.Middle} r {s.Radius}");
        for (int t = 0; t < s.IndexCount; t += 3)
        {
            Vector3 a = s.Positions[s.Indices[t]], b = s.Positions[s.Indices[t + 1]], c = s.Positions[s.Indices[t + 2]];
            var facing = Vector3.Cross(b - a, c - a);
            if (facing.LengthSquared() < 1e-12f) continue;   // a sliver at a sphere's pole
            var faceMiddle = (a + b + c) / 3f;
            for (int k = 0; k < 3; k++)
            {
                var n = s.Normals[s.Indices[t + k]];
                Assert.Equal(1f, n.Length(), 3);
                // A triangle wound against its normal would vanish from the front if back faces were culled.
                Assert.True(Vector3.Dot(n, facing) > 0f, $"{name}: a triangle at {faceMiddle} is wound away from its normal");
                Assert.True(Vector3.Dot(n, faceMiddle - s.Middle) > 0f, $"{name}: a normal at {faceMiddle} points inward");
            }
        }
    }

    [Fact]
    public void Built_in_shapes_fill_the_unit_sizes_the_renderers_scale()
    {
        // Box edges and diameters of 1, the cylinder standing on y = 0..1: the host's placement relies on it.
        Assert.Equal(new Vector3(0, 0, 0), Shape.Box().Middle);
        Assert.Equal(MathF.Sqrt(0.75f), Shape.Box().Radius, 4);
        Assert.Equal(0.5f, Shape.Sphere(10, 16).Radius, 4);
        var cyl = Shape.Cylinder(14);
        Assert.Equal(0.5f, cyl.Middle.Y, 4);
        Assert.Equal(MathF.Sqrt(0.5f), cyl.Radius, 3);
    }

    [Fact]
    public void Moved_copies_keep_normals_square_to_their_faces_under_uneven_scale()
    {
        var box = Shape.Box();
        var m = Matrix4x4.CreateScale(4f, 1f, 0.25f) * Matrix4x4.CreateRotationY(0.5f) * Matrix4x4.CreateRotationX(-0.3f) * Matrix4x4.CreateTranslation(3, -2, 7);
        var pos = new Vector3[box.VertexCount + 5];
        var nrm = new Vector3[box.VertexCount + 5];
        var idx = new ushort[box.IndexCount];
        box.AppendTransformed(m, pos.AsSpan(5), nrm.AsSpan(5), idx, 5);

        var centre = Vector3.Transform(Vector3.Zero, m);
        for (int t = 0; t < idx.Length; t += 3)
        {
            Assert.InRange(idx[t], 5, 5 + box.VertexCount - 1);
            Vector3 a = pos[idx[t]], b = pos[idx[t + 1]], c = pos[idx[t + 2]];
            var n = Vector3.Normalize(nrm[idx[t]]);
            Assert.Equal(0f, Vector3.Dot(n, Vector3.Normalize(b - a)), 3);
            Assert.Equal(0f, Vector3.Dot(n, Vector3.Normalize(c - a)), 3);
            Assert.True(Vector3.Dot(n, (a + b + c) / 3f - centre) > 0f);
        }
        Assert.Equal(Vector3.Transform(box.Positions[0], m), pos[5]);
    }
}
