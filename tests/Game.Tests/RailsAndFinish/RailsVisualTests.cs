/*
 * Checks the bar and post meshes that RailsVisual generates from a SplinePath, on small fixtures
 * and on shipped arenas. Instantiating the template already builds the meshes, so a test that
 * changes a setting afterwards has to call Build again. Mesh vertices are local to the "Bars" and
 * "Posts" children, and the World helper brings them to world space before they are measured.
 * DistanceToBarLines works out independently where the bars should run, so the tube shape is
 * tested against the path and not against the mesh code's own numbers.
 */
using Engine;
using Korvo.Bootstrap;
using Korvo.Environment.BoundHolders.StageBounds;
using Korvo.Passables.Entities;
using Korvo.Spawners.Arenas;

namespace Game.Tests.RailsAndFinish;

/// <summary>The rails' bars and posts as they are built from the rails' path.</summary>
[Collection("GameStatics")]
public sealed class RailsVisualTests
{
    /// <summary>
    /// Loading an arena touches shared statics, so each test case starts from a reset.
    /// </summary>
    public RailsVisualTests() => GameStatics.Reset();

    /// <summary>
    /// Given to the fixture's look and reused in the expected values: bars 0.6 apart and 0.06 in
    /// radius, 1.15 below the path, reaching 0.4 past its ends.
    /// </summary>
    const float Gauge = 0.6f, Radius = 0.06f, Drop = 1.15f, Overhang = 0.4f;

    /// <summary>Rails at the world origin with the given path vertices (world points) and a floor at y = 0.</summary>
    static (World world, RailsVisual look, SplinePath path) Fixture(params Vec3[] vertices)
    {
        var world = new World(1);
        var root = world.Instantiate(new CodeTemplate("Rails", rails =>
        {
            var path = world.CreatePendingEntity("Path", rails.Transform);
            path.AddComponent<SplinePath>().Vertices.AddRange(vertices);
            var look = world.CreatePendingEntity("RailsLook", rails.Transform);
            // The look sits 1.2 above the origin and its floorHeight is -1.2, so the floor comes
            // out at world y 0. The offset also shows up any mix of local and world heights.
            look.Transform.LocalPosition = new Vec3(0, 1.2f, 0);
            var v = look.AddComponent<RailsVisual>();
            v.gauge = Gauge; v.barRadius = Radius; v.drop = Drop; v.overhang = Overhang; v.floorHeight = -1.2f;
            world.CreatePendingEntity("Bars", look.Transform).AddComponent<MeshRenderer>();
            world.CreatePendingEntity("Posts", look.Transform).AddComponent<MeshRenderer>();
        }));
        return (world, root.GetComponentInChildren<RailsVisual>()!, root.GetComponentInChildren<SplinePath>()!);
    }

    /// <summary>
    /// Brings a mesh vertex from the space of the child that draws it into world space.
    /// </summary>
    static Vec3 World(Transform space, Vec3 local) => space.TransformPoint(local);

    /// <summary>A shipped arena built from its template, loaded without errors.</summary>
    static World LoadArena(string arena)
    {
        var world = new World(1);
        var library = new ContentLibrary(GameSession.DefaultContentDir);
        library.Attach(world);
        world.Instantiate(library.LoadTemplate(ArenaSpawnerBase.ArenaFolder + arena));
        // Errors are logged rather than thrown, so a broken template would otherwise surface later
        // as a confusing failure.
        Assert.Equal(0, world.Log.CountOf(LogLevel.Error));
        return world;
    }

    /// <summary>Distance from p to the nearest bar centre line: the path moved sideways and down, reaching past both ends.</summary>
    static float DistanceToBarLines(SplinePath path, Vec3 p, float gauge, float drop, float overhang)
    {
        float best = float.MaxValue;
        float length = path.Length;
        const int steps = 400;
        // Side -1 and 1 are the two bars, each half a gauge (0.3 for the fixture) from the path.
        for (int side = -1; side <= 1; side += 2)
        {
            Vec3 prev = default;
            for (int i = 0; i <= steps; i++)
            {
                // Runs from one overhang before the path to one after it; for a 14-unit path and
                // 0.4 overhang that is -0.4 to 14.4 in steps of 0.037.
                float d = -overhang + (length + 2 * overhang) * i / steps;
                // The path is sampled only within its length. Beyond an end, d - on is the
                // leftover distance, and the point is carried on straight along the end's
                // direction.
                float on = Math.Clamp(d, 0f, length);
                Vec3 f = path.GetDirectionAtDistance(on);
                Vec3 c = path.GetPointAtDistance(on) + f * (d - on)
                       + Vec3.Cross(Vec3.Up, f).Normalized * (side * gauge * 0.5f) - Vec3.Up * drop;
                // The first sample has no predecessor, so segments start with the second; prev is
                // reset for each side so that the two bars are never joined.
                if (i > 0) best = MathF.Min(best, DistanceToSegment(p, prev, c));
                prev = c;
            }
        }
        return best;
    }

    static float DistanceToSegment(Vec3 p, Vec3 a, Vec3 b)
    {
        Vec3 ab = b - a;
        // A segment of almost no length counts as its start point, which avoids dividing by zero.
        // The clamp keeps the nearest point between a and b.
        float t = ab.SqrLength < 1e-12f ? 0f : Math.Clamp(Vec3.Dot(p - a, ab) / ab.SqrLength, 0f, 1f);
        return (p - (a + ab * t)).Length;
    }

    public static TheoryData<string, Vec3[]> Paths => new()
    {
        { "straight", new[] { new Vec3(0, 2, 0), new Vec3(0, 2, 14) } },
        { "curving", new[] { new Vec3(0, 2, 0), new Vec3(2, 2, 6), new Vec3(-1, 2.5f, 12) } },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void Bars_are_round_tubes_along_the_path_with_outward_normals_and_posts_stand_on_the_floor(string name, Vec3[] vertices)
    {
        var (world, look, path) = Fixture(vertices);
        Assert.Equal(0, world.Log.CountOf(LogLevel.Error));
        var bars = look.BarsMesh!;
        var space = look.Transform.Find("Bars")!;
        Assert.Equal(bars.Vertices.Length, bars.Normals.Length);
        Assert.True(bars.Triangles.Length > 0, name);
        Assert.Same(bars, space.Entity.GetComponent<MeshRenderer>()!.CustomMesh);
        Assert.Equal(MeshKind.Custom, space.Entity.GetComponent<MeshRenderer>()!.Mesh);

        // On a curve the straight pieces between rings cut the corner a little.
        for (int i = 0; i < bars.Vertices.Length; i++)
        {
            Vec3 p = World(space, bars.Vertices[i]);
            // Each vertex has to lie one radius from a centre line, within 0.048 to 0.072.
            Assert.InRange(DistanceToBarLines(path, p, Gauge, Drop, Overhang), Radius - 0.012f, Radius + 0.012f);
            Assert.InRange(bars.Normals[i].Length, 0.99f, 1.01f);
        }
        // Every triangle faces the way its corners' normals do: nothing is drawn inside out.
        for (int t = 0; t < bars.Triangles.Length; t += 3)
        {
            Vec3 a = bars.Vertices[bars.Triangles[t]], b = bars.Vertices[bars.Triangles[t + 1]], c = bars.Vertices[bars.Triangles[t + 2]];
            Vec3 n = bars.Normals[bars.Triangles[t]] + bars.Normals[bars.Triangles[t + 1]] + bars.Normals[bars.Triangles[t + 2]];
            // The cross product gives the side the winding faces. A positive dot product with the
            // summed corner normals means both point the same way.
            Assert.True(Vec3.Dot(Vec3.Cross(b - a, c - a), n) > 0f, $"{name}: triangle {t / 3} is inside out");
        }

        var posts = look.PostsMesh!;
        var postSpace = look.Transform.Find("Posts")!;
        float lowest = float.MaxValue, highest = float.MinValue;
        foreach (var v in posts.Vertices)
        {
            var p = World(postSpace, v);
            lowest = MathF.Min(lowest, p.Y);
            highest = MathF.Max(highest, p.Y);
        }
        // The lowest post vertex has to meet the floor: higher would leave the posts floating,
        // lower would sink them.
        Assert.Equal(0f, lowest, 3);
        // The posts end inside the bars, never above them.
        float barTop = vertices.Max(v => v.Y) - Drop + Radius;
        // For the straight path the limit is 2 - 1.15 + 0.06 = 0.91. The curving path uses its
        // highest vertex, 2.5, which gives 1.41.
        Assert.True(highest <= barTop, $"{name}: a post reaches {highest}, above the bars' top {barTop}");
    }

    [Fact]
    public void Rails_without_a_path_report_it_and_draw_nothing()
    {
        // One vertex makes no path, so there is no direction or length to build along.
        var (world, look, _) = Fixture(new Vec3(0, 2, 0));
        Assert.Equal(1, world.Log.CountOf(LogLevel.Error));
        Assert.Null(look.BarsMesh);
        Assert.Null(look.PostsMesh);
    }

    [Theory]
    [InlineData("Arena2")]
    [InlineData("Arena3")]
    public void Shipped_rails_carry_their_bars_where_a_riders_stack_slides_and_posts_down_to_the_floor(string arena)
    {
        var world = LoadArena(arena);
        var rails = world.FindAll<Rails>();
        Assert.NotEmpty(rails);
        foreach (var r in rails)
        {
            var look = r.GetComponentInChildren<RailsVisual>();
            Assert.NotNull(look);
            Assert.NotNull(look!.BarsMesh);
            Assert.NotNull(look.PostsMesh);
            // The old box rails and their boards are gone: one look per rails.
            Assert.Null(r.Transform.Find("RailLeft"));
            var floor = r.GetComponentInParent<Korvo.CollectibleAreas.CollectibleSpawnAreaBase>()!
                .GetComponentInChildren<BoundHolder>()!.GenerateBounds();
            var postSpace = look.Transform.Find("Posts")!;
            float lowest = look.PostsMesh!.Vertices.Min(v => World(postSpace, v).Y);
            // The floor's top is read from the stage that owns the rails, and the posts must reach
            // it to two decimals.
            Assert.Equal(floor.Max.Y, lowest, 2);
        }
    }

    [Theory]
    [InlineData("Arena2")]
    [InlineData("Arena3")]
    [InlineData("Arena4")]
    [InlineData("Arena5")]
    public void Shipped_rails_start_clear_of_the_wall_before_them(string arena)
    {
        var world = LoadArena(arena);
        foreach (var r in world.FindAll<Rails>())
        {
            var wall = r.Transform.Find("Wall")!.Entity.GetComponent<Engine.Collider>()!.Bounds;
            var look = r.GetComponentInChildren<RailsVisual>()!;
            foreach (var (part, mesh) in new[] { ("Bars", look.BarsMesh!), ("Posts", look.PostsMesh!) })
            {
                var space = look.Transform.Find(part)!;
                foreach (var v in mesh.Vertices)
                {
                    var p = World(space, v);
                    // Strict comparisons on all three axes: a point lying exactly on a wall face
                    // counts as outside.
                    bool inside = p.X > wall.Min.X && p.X < wall.Max.X && p.Y > wall.Min.Y && p.Y < wall.Max.Y && p.Z > wall.Min.Z && p.Z < wall.Max.Z;
                    Assert.False(inside, $"{arena}: a {part} point {p} is inside the wall {wall.Min}..{wall.Max}");
                }
            }
        }
    }

    [Fact]
    public void A_start_clearance_begins_bars_and_posts_that_far_along_the_path()
    {
        var (world, look, path) = Fixture(new Vec3(0, 2, 0), new Vec3(0, 2, 10));
        // The fixture has already built its meshes without a clearance, so the new value takes
        // effect through the Build call that follows.
        look.startClearance = 1f;
        look.Build();
        Assert.Equal(0, world.Log.CountOf(LogLevel.Error));
        float barStart = look.BarsMesh!.Vertices.Min(v => World(look.Transform.Find("Bars")!, v).Z);
        float postStart = look.PostsMesh!.Vertices.Min(v => World(look.Transform.Find("Posts")!, v).Z);
        // The bar's rounded end reaches back one radius from where it begins.
        Assert.InRange(barStart, 1f - Radius - 1e-3f, 1f);
        // The lower limit is one post radius before the clearance; the upper one leaves room for
        // the first post to stand a little further along.
        Assert.InRange(postStart, 1f - Radius, 1.5f);
        // The far end still reaches past the path.
        float barEnd = look.BarsMesh.Vertices.Max(v => World(look.Transform.Find("Bars")!, v).Z);
        // The clearance applies to the start alone. The far centre line ends at 10.4, and the
        // rounded end goes slightly beyond that.
        Assert.True(barEnd > 10f + Overhang, $"bars end at {barEnd}");
    }
}
