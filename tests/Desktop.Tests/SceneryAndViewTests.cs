using System.Numerics;
using Desktop;
using Engine;

namespace Desktop.Tests;

public class SceneryAndViewTests
{
    // ---- what counts as scenery ------------------------------------------------------------

    public static TheoryData<string> Changes => new()
    {
        "moved", "turned", "scaled", "parent moved", "colour changed in place", "alpha changed in place",
        "glow changed", "material swapped", "size", "offset", "mesh kind", "custom mesh",
    };

    static void Apply(string change, MeshRenderer r, Entity parent)
    {
        switch (change)
        {
            case "moved": r.Transform.LocalPosition += new Vec3(0, 0, 0.01f); break;
            case "turned": r.Transform.LocalRotation = Quat.Euler(new Vec3(0, 5, 0)); break;
            case "scaled": r.Transform.LocalScale = new Vec3(1, 2, 1); break;
            case "parent moved": parent.Transform.Position += new Vec3(1, 0, 0); break;
            case "colour changed in place": r.Material.Color = new Rgba(1, 0, 0, 1); break;
            case "alpha changed in place": r.SharedMaterial!.Color = new Rgba(0.5f, 0.5f, 0.5f, 0.4f); break;
            case "glow changed": r.SharedMaterial!.Emission = 0.8f; break;
            case "material swapped": r.SharedMaterial = new Material(new Rgba(0.5f, 0.5f, 0.5f, 1)); break;
            case "size": r.Size = new Vec3(2, 1, 1); break;
            case "offset": r.Offset = new Vec3(0, 0.5f, 0); break;
            case "mesh kind": r.Mesh = MeshKind.Sphere; break;
            case "custom mesh": r.CustomMesh = new Engine.Mesh(); break;
        }
    }

    static (MeshRenderer renderer, Entity parent) Fixture()
    {
        var world = new World();
        var parent = world.CreateEntity("Stage");
        var wall = world.CreateEntity("Wall", parent.Transform);
        var r = wall.AddComponent<MeshRenderer>();
        r.SharedMaterial = new Material(new Rgba(0.5f, 0.5f, 0.5f, 1));
        return (r, parent);
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_renderer_that_changes_in_any_way_that_shows_is_noticed(string change)
    {
        // Scenery is drawn from buffers made when it settled: a change missed here would leave it
        // drawn where, or as, it was.
        var (r, parent) = Fixture();
        var t = new TrackedRenderer(r);
        Assert.True(t.Changed());     // first sight
        Assert.False(t.Changed());    // nothing happened since
        Apply(change, r, parent);
        Assert.True(t.Changed());
        Assert.False(t.Changed());
    }

    [Fact]
    public void Reading_a_renderer_is_no_change()
    {
        var (r, parent) = Fixture();
        var t = new TrackedRenderer(r);
        t.Changed();
        // World poses are worked out lazily on reading; reading must not count as moving, or
        // nothing would ever settle into scenery.
        _ = r.Transform.Position;
        _ = parent.Transform.Rotation;
        _ = r.Bounds;
        _ = r.SharedMaterial!.Color;
        Assert.False(t.Changed());
    }

    [Theory]
    [InlineData(0.1, 0.1, 3.9, 3.9, true)]      // one patch
    [InlineData(-0.1, 0.1, 0.1, 0.1, false)]    // either side of x = 0
    [InlineData(0.1, -0.1, 0.1, 0.1, false)]    // either side of z = 0
    [InlineData(-3.9, -3.9, -0.1, -0.1, true)]  // one patch below zero
    [InlineData(0, 4, 0, 7.99, true)]
    [InlineData(0, 4, 0, 8, false)]
    [InlineData(4, 0, 0, 4, false)]             // x and z never swap into each other
    public void Scenery_patches_split_the_ground_into_squares(double x1, double z1, double x2, double z2, bool same)
    {
        long a = SceneSlab.IndexOf(new Vector3((float)x1, 5, (float)z1), 4f);
        long b = SceneSlab.IndexOf(new Vector3((float)x2, -3, (float)z2), 4f);
        Assert.Equal(same, a == b);
        // Big things at the same place keep a patch apart from the small ones.
        Assert.NotEqual(a, SceneSlab.IndexOf(new Vector3((float)x1, 5, (float)z1), 4f, big: true));
        Assert.Equal(same, SceneSlab.IndexOf(new Vector3((float)x1, 0, (float)z1), 4f, true) == SceneSlab.IndexOf(new Vector3((float)x2, 0, (float)z2), 4f, true));
    }

    [Fact]
    public void Round_parts_ask_for_a_rebuild_only_when_their_detail_would_change()
    {
        var (r, _) = Fixture();
        var t = new TrackedRenderer(r);
        t.AddRoundPart(new Vector3(0, 0, 10), 0.5f, 1);
        t.AddRoundPart(new Vector3(0, 0, 30), 0.5f, 2);
        Assert.False(t.DetailChanged((c, _) => c.Z < 20 ? 1 : 2));
        Assert.True(t.DetailChanged((c, _) => c.Z < 20 ? 0 : 2));
        Assert.True(t.DetailChanged((c, _) => 1));
        t.ForgetRoundParts();
        Assert.False(t.DetailChanged((_, _) => 0));
    }

    [Fact]
    public void A_patch_that_fills_past_its_room_moves_to_a_stocked_list_and_keeps_its_members_in_place()
    {
        // A fallen stack settles dozens of pieces into one patch mid-race: the list must not grow
        // there (garbage in a race frame), and every member must still find its own place in it.
        var trackers = new List<TrackedRenderer>();
        for (int i = 0; i < 100; i++) trackers.Add(new TrackedRenderer(Fixture().Item1));
        // The same moves once first, so the code is compiled before the count starts.
        var warm = new SceneSlab();
        var warmStock = new Stack<List<TrackedRenderer>>();
        warmStock.Push(new List<TrackedRenderer>(512));
        foreach (var t in trackers) warm.Add(new TrackedRenderer(t.Renderer), warmStock);
        var slab = new SceneSlab();
        var stock = new Stack<List<TrackedRenderer>>();
        stock.Push(new List<TrackedRenderer>(512));
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var t in trackers) slab.Add(t, stock);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        Assert.Empty(stock);
        Assert.Equal(trackers, slab.Members);
        for (int i = 0; i < trackers.Count; i++)
        {
            Assert.Same(slab, trackers[i].Slab);
            Assert.Equal(i, trackers[i].SlabIndex);
        }
        // Removal after the move still fills the gap from the end.
        slab.Remove(trackers[10]);
        Assert.Same(trackers[99], slab.Members[10]);
        Assert.Equal(10, trackers[99].SlabIndex);
        Assert.Equal(99, slab.Members.Count);
    }

    // ---- see-through shapes ----------------------------------------------------------------

    [Fact]
    public void A_reversed_copy_turns_every_triangle_the_other_way()
    {
        // See-through shapes draw their inside first, as a reversed copy that passes the back-face test.
        var box = Shape.Box();
        var pos = new Vector3[box.VertexCount];
        var nrm = new Vector3[box.VertexCount];
        var plain = new ushort[box.IndexCount];
        var reversed = new ushort[box.IndexCount];
        box.AppendTransformed(Matrix4x4.Identity, pos, nrm, plain, 0);
        box.AppendTransformed(Matrix4x4.Identity, pos, nrm, reversed, 0, reversed: true);
        for (int t = 0; t < plain.Length; t += 3)
        {
            var a = Vector3.Cross(pos[plain[t + 1]] - pos[plain[t]], pos[plain[t + 2]] - pos[plain[t]]);
            var b = Vector3.Cross(pos[reversed[t + 1]] - pos[reversed[t]], pos[reversed[t + 2]] - pos[reversed[t]]);
            Assert.True(Vector3.Dot(a, b) < 0f);
            Assert.Equal(new[] { plain[t], plain[t + 1], plain[t + 2] }.Order(), new[] { reversed[t], reversed[t + 1], reversed[t + 2] }.Order());
        }
    }

    [Fact]
    public void Only_generated_primitives_count_as_closed()
    {
        // Closed shapes have their back faces skipped; a content mesh may be open and must show both sides.
        Assert.True(Shape.Box().Closed);
        Assert.True(Shape.Sphere(6, 10).Closed);
        Assert.True(Shape.Cylinder(8).Closed);
        var quad = new Engine.Mesh { Vertices = [new Vec3(0, 0, 0), new Vec3(1, 0, 0), new Vec3(0, 0, 1)], Triangles = [0, 2, 1] };
        Assert.False(Shape.Flat(quad)!.Closed);
    }

    // ---- edge smoothing ----------------------------------------------------------------------

    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", false)]
    [InlineData("softpipe", false)]
    [InlineData("Google SwiftShader", false)]
    [InlineData("GDI Generic", false)]
    [InlineData("Microsoft Basic Render Driver", false)]
    [InlineData("Software Rasterizer", false)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", true)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", true)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.7, DRM 3.49)", true)]
    [InlineData("Apple M1", true)]
    [InlineData(null, true)]
    [InlineData("", true)]
    public void Smoothing_is_left_off_only_on_software_renderers(string? renderer, bool on)
    {
        Assert.Equal(on, EdgeSmoothing.WorthIt(renderer));
    }

    // ---- where world points show ---------------------------------------------------------------

    static Matrix4x4 PhoneCamera() => SceneRenderer.ViewProjectionOf(
        new Vector3(0, 5, -8), Vector3.Normalize(new Vector3(0, -0.4f, 1)), Vector3.UnitY, 60f, 540f / 960f, 0.1f, 500f);

    [Theory]
    [InlineData(0, 0, 0, 0)]      // straight ahead: the middle
    [InlineData(2, 0, 1, 0)]      // +x shows right of the middle (the window mirrors x for OpenGL)
    [InlineData(-2, 0, -1, 0)]
    [InlineData(0, 2, 0, -1)]     // up shows higher (screen y grows downward)
    [InlineData(0, -2, 0, 1)]
    public void World_points_show_where_the_window_draws_them(float x, float y, int side, int height)
    {
        var vp = SceneRenderer.ViewProjectionOf(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, 540f / 960f, 0.1f, 500f);
        Assert.True(SceneRenderer.ToScreen(vp, new Vector3(x, y, 10), 540, 960, out var s));
        Assert.Equal(side, Math.Sign(MathF.Round(s.X - 270f, 2)));
        Assert.Equal(height, Math.Sign(MathF.Round(s.Y - 480f, 2)));
    }

    [Fact]
    public void The_picture_edges_match_the_field_of_view_and_points_behind_are_refused()
    {
        var vp = SceneRenderer.ViewProjectionOf(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 90f, 1f, 0.1f, 100f);
        // 90 degrees high and wide: at distance 10 the picture spans 10 units each side.
        Assert.True(SceneRenderer.ToScreen(vp, new Vector3(10, 10, 10), 800, 600, out var corner));
        Assert.Equal(800f, corner.X, 1);
        Assert.Equal(0f, corner.Y, 1);
        Assert.False(SceneRenderer.ToScreen(vp, new Vector3(0, 0, -1), 800, 600, out _));
        // A tilted camera still puts the point it looks at in the middle.
        var phone = PhoneCamera();
        Assert.True(SceneRenderer.ToScreen(phone, new Vector3(0, 5, -8) + Vector3.Normalize(new Vector3(0, -0.4f, 1)) * 12f, 540, 960, out var mid));
        Assert.Equal(270f, mid.X, 1);
        Assert.Equal(480f, mid.Y, 1);
    }
}
