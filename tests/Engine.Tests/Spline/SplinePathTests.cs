/*
 * Checks how a spline path turns a distance or a 0-to-1 time into a world point, a rotation and a
 * total length. The tests build their path through MakePath, which puts it in a world of its own,
 * so nothing carries over between them. Expected positions are worked out by hand from straight
 * lines, a quarter circle and a square, and compared through Near within a tolerance. The later
 * tests cover stale lengths after an edit, the seam of a closed path, paths with too few distinct
 * vertices, and allocation.
 */
using Engine;

namespace Engine.Tests.Spline;

public class SplinePathTests
{
    /// <summary>
    /// Appends to the component's own vertex list, so calling it with no arguments gives a path
    /// with no vertices at all. The entity keeps its default pose, which lets the tests read local
    /// and world coordinates as the same until they move it.
    /// </summary>
    static SplinePath MakePath(params Vec3[] vertices)
    {
        var w = new World();
        var p = w.CreateEntity("Path").AddComponent<SplinePath>();
        p.Vertices.AddRange(vertices);
        return p;
    }

    /// <summary>
    /// Compares by distance, not per component. A NaN coordinate makes the distance NaN, and NaN
    /// &lt;= tol is false, so such a point fails here too.
    /// </summary>
    static void Near(Vec3 expected, Vec3 actual, float tol = 1e-3f)
        => Assert.True(Vec3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// Stop clamps to the ends, so -3 gives 0 and 14 gives 10. Loop wraps by the length: 12 becomes
    /// 2, -1 becomes 9 and 30.5 becomes 0.5. At exactly 10 the modes differ, as Stop stays at the
    /// end while Loop is already back at the start.
    /// </summary>
    [Theory]
    // distance, mode, expected z on a straight 10-unit path along +z
    [InlineData(0f, PathEndMode.Stop, 0f)]
    [InlineData(2.5f, PathEndMode.Stop, 2.5f)]
    [InlineData(10f, PathEndMode.Stop, 10f)]
    [InlineData(-3f, PathEndMode.Stop, 0f)]
    [InlineData(14f, PathEndMode.Stop, 10f)]
    [InlineData(12f, PathEndMode.Loop, 2f)]
    [InlineData(-1f, PathEndMode.Loop, 9f)]
    [InlineData(30.5f, PathEndMode.Loop, 0.5f)]
    [InlineData(10f, PathEndMode.Loop, 0f)]
    public void Straight_path_points_by_distance_and_end_mode(float distance, PathEndMode mode, float z)
    {
        var p = MakePath(new Vec3(0, 0, 0), new Vec3(0, 0, 10));
        Assert.Equal(10f, p.Length, 3);
        Near(new Vec3(0, 0, z), p.GetPointAtDistance(distance, mode));
    }

    [Fact]
    public void Straight_path_with_interior_vertices_runs_at_an_even_pace()
    {
        // Uneven vertex spacing must not bend a straight path or bunch the distances.
        var p = MakePath(new Vec3(0, 0, 0), new Vec3(0, 0, 1), new Vec3(0, 0, 7), new Vec3(0, 0, 8));
        Assert.Equal(8f, p.Length, 2);
        // 0.5 is exact in binary, so the sum reaches 8 without drift and the last sample falls on
        // the path's end.
        for (float d = 0; d <= 8f; d += 0.5f)
            Near(new Vec3(0, 0, d), p.GetPointAtDistance(d), 0.02f);
    }

    /// <summary>
    /// Time is a fraction of the length: 1.25 of 10 units is 12.5, which Loop wraps to 2.5 and Stop
    /// holds at 10.
    /// </summary>
    [Theory]
    [InlineData(0f, PathEndMode.Stop, 0f)]
    [InlineData(0.25f, PathEndMode.Stop, 2.5f)]
    [InlineData(1f, PathEndMode.Stop, 10f)]
    [InlineData(1f, PathEndMode.Loop, 0f)]
    [InlineData(1.25f, PathEndMode.Loop, 2.5f)]
    [InlineData(1.25f, PathEndMode.Stop, 10f)]
    public void Normalised_time_maps_onto_the_length(float t, PathEndMode mode, float z)
    {
        var p = MakePath(new Vec3(0, 0, 0), new Vec3(0, 0, 10));
        Near(new Vec3(0, 0, z), p.GetPointAtTime(t, mode));
    }

    [Fact]
    public void Points_and_rotation_follow_the_entity_pose()
    {
        var p = MakePath(new Vec3(0, 0, 0), new Vec3(0, 0, 10));
        p.Transform.Position = new Vec3(5, 1, 0);
        p.Transform.Rotation = Quat.Euler(0, 90, 0); // local +z is world +x
        // Local (0, 0, 4) turns to (4, 0, 0), and adding the position (5, 1, 0) gives (9, 1, 0).
        // Vertex 1 goes the same way from (0, 0, 10) to (15, 1, 0), while its local form must stay
        // untouched by the pose.
        Near(new Vec3(9, 1, 0), p.GetPointAtDistance(4));
        Near(new Vec3(15, 1, 0), p.GetWorldVertex(1));
        Assert.Equal(new Vec3(0, 0, 10), p.GetLocalVertex(1));
        Near(Vec3.Right, p.GetRotationAtDistance(4) * Vec3.Forward);
    }

    [Fact]
    public void Quarter_circle_has_the_arc_length_and_stays_on_the_circle()
    {
        const float r = 10f;
        var vs = new List<Vec3>();
        // Seven vertices 15 degrees apart, from (10, 0, 0) round to (0, 0, 10).
        for (int i = 0; i <= 6; i++)
        {
            float a = i / 6f * MathF.PI / 2f;
            vs.Add(new Vec3(r * MathF.Cos(a), 0, r * MathF.Sin(a)));
        }
        var p = MakePath(vs.ToArray());
        // A quarter of 2πr, about 15.71 here, so the 1% band runs from roughly 15.55 to 15.87.
        float expected = MathF.PI * r / 2f;
        Assert.InRange(p.Length, expected * 0.99f, expected * 1.01f);

        Vec3 prev = p.GetPointAtDistance(0);
        // Samples a quarter unit apart. The straight line between two of them can't be longer than
        // the 0.25 of curve it spans, so the upper bound below only leaves room for rounding,
        // while the lower one catches bunched samples.
        for (float d = 0.25f; d <= p.Length; d += 0.25f)
        {
            Vec3 q = p.GetPointAtDistance(d);
            // The circle is centred on the world origin, so the length of the point vector is its
            // radius.
            Assert.InRange(q.Length, r - 0.1f, r + 0.1f);
            // Equal steps of distance are equal steps along the curve.
            Assert.InRange(Vec3.Distance(prev, q), 0.24f, 0.2501f);
            prev = q;
        }
        // The curve passes through its vertices.
        Near(vs[3], p.GetPointAtTime(0.5f), 0.02f);
        // Vertex 3 sits at half the arc by symmetry, which is why time 0.5 must find it; the last
        // vertex is the end of the path and gets the tighter default tolerance.
        Near(vs[6], p.GetPointAtTime(1f));
    }

    [Fact]
    public void Rotation_faces_along_the_path_with_world_up()
    {
        // A quarter turn from +z to +x, then a climb.
        var p = MakePath(new Vec3(0, 0, 0), new Vec3(0, 0, 5), new Vec3(5, 0, 10), new Vec3(10, 0, 10), new Vec3(20, 10, 10));
        Near(Vec3.Forward, p.GetRotationAtDistance(0) * Vec3.Forward);
        // Ends 0.1 short of the length so that the look-ahead point at d + 0.05 is still on the
        // path and gives a direction that can be normalised.
        for (float d = 0; d < p.Length - 0.1f; d += 0.5f)
        {
            Quat q = p.GetRotationAtDistance(d);
            Vec3 ahead = p.GetPointAtDistance(d + 0.05f) - p.GetPointAtDistance(d);
            // A dot product of 0.99 allows about 8 degrees between the facing and the short chord
            // ahead.
            Assert.True(Vec3.Dot((q * Vec3.Forward), ahead.Normalized) > 0.99f, $"at {d}");
            // No roll: the right axis stays horizontal.
            Assert.True(MathF.Abs((q * Vec3.Right).Y) < 1e-3f, $"roll at {d}");
        }
        // The climbing end pitches up 45 degrees.
        Near(new Vec3(1, 1, 0).Normalized, p.GetRotationAtTime(1f) * Vec3.Forward, 0.02f);
    }

    [Fact]
    public void Changes_to_vertices_and_scale_rebuild_the_table()
    {
        var p = MakePath(new Vec3(0, 0, 0), new Vec3(0, 0, 10));
        Assert.Equal(10f, p.Length, 3);
        // Length was read just before, so anything cached for the old vertices is now stale. The
        // list is edited directly with no call to announce it, and the next read must still
        // notice.
        p.Vertices[1] = new Vec3(0, 0, 4);
        Assert.Equal(4f, p.Length, 3);
        p.Vertices.Add(new Vec3(0, 0, 6));
        Assert.Equal(6f, p.Length, 2);
        // Scale counts in the length: 6 local units at scale 2 are 12 world units.
        p.Transform.LocalScale = new Vec3(2, 2, 2);
        Assert.Equal(12f, p.Length, 2);
        Near(new Vec3(0, 0, 12), p.GetPointAtTime(1f), 0.01f);
    }

    [Fact]
    public void Closed_path_returns_to_its_start_and_loops_smoothly()
    {
        var p = MakePath(new Vec3(0, 0, 0), new Vec3(10, 0, 0), new Vec3(10, 0, 10), new Vec3(0, 0, 10));
        p.Closed = true;
        // The closing side brings the square's straight perimeter to 40, against 30 when open. The
        // band of 10% either way leaves room for the curve to cut or swing wide at the corners.
        Assert.InRange(p.Length, 36f, 44f);
        Near(p.GetPointAtDistance(0), p.GetPointAtDistance(p.Length - 0.001f, PathEndMode.Loop), 0.01f);
        // Crossing the seam keeps the heading.
        Vec3 before = p.GetRotationAtDistance(p.Length - 0.01f, PathEndMode.Loop) * Vec3.Forward;
        // Length + 0.01 wraps to 0.01, so the two headings are taken just before and just after
        // the seam.
        Vec3 after = p.GetRotationAtDistance(p.Length + 0.01f, PathEndMode.Loop) * Vec3.Forward;
        Assert.True(Vec3.Dot(before, after) > 0.99f);
    }

    [Fact]
    public void Degenerate_paths_answer_without_throwing()
    {
        var empty = MakePath();
        empty.Transform.Position = new Vec3(1, 2, 3);
        Assert.Equal(0f, empty.Length);
        // With no vertices the entity's own position is the answer, whatever the distance or mode.
        Near(new Vec3(1, 2, 3), empty.GetPointAtDistance(5, PathEndMode.Loop));

        var single = MakePath(new Vec3(0, 1, 0));
        Assert.Equal(0f, single.Length);
        // Wrapping by a length of zero must not spoil the point; the lone vertex is returned.
        Near(new Vec3(0, 1, 0), single.GetPointAtTime(0.5f, PathEndMode.Loop));

        // The first two vertices coincide, so the first segment has no direction of its own. The
        // heading at distance 0 must come from the stretch that follows.
        var repeated = MakePath(new Vec3(0, 0, 0), new Vec3(0, 0, 0), new Vec3(0, 0, 3));
        Assert.Equal(3f, repeated.Length, 2);
        Near(Vec3.Forward, repeated.GetRotationAtDistance(0) * Vec3.Forward, 0.01f);
        Assert.False(float.IsNaN(repeated.GetPointAtDistance(1.5f).Z));
    }

    [Fact]
    public void Queries_of_an_unchanged_path_allocate_nothing()
    {
        // A rider asks for a point and a rotation every frame.
        var p = MakePath(new Vec3(0, 0, 0), new Vec3(0, 2, 5), new Vec3(3, 2, 10), new Vec3(3, 0, 15));
        // Both queries once first, in the mode measured: their first call may compile them, and
        // compiling allocates on this thread (the test failed now and then on that alone).
        p.GetPointAtDistance(1f);
        p.GetPointAtDistance(0.1f, PathEndMode.Loop);
        p.GetRotationAtDistance(0.1f, PathEndMode.Loop);
        // The counter covers this thread only, so work on other test threads doesn't disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Distances run up to 99.9 on a path far shorter than that, so the queries cross the wrap
        // several times.
        for (int i = 0; i < 1000; i++)
        {
            p.GetPointAtDistance(i * 0.1f, PathEndMode.Loop);
            p.GetRotationAtDistance(i * 0.1f, PathEndMode.Loop);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
