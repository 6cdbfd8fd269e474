/*
 * Checks path finding on small hand-drawn grids, where the right route can be read off the rows.
 * FindPath takes world positions and fills a list of corners, FindCellPath works on cell indices,
 * and Sight tells whether a straight leg stays on walkable cells. The tests combine a status, the
 * end corner and a walk along the legs with Sight, since no one of these proves a path right. Rows
 * are given lowest z first: '.' is floor, '#' is blocked and a space has no floor.
 */
using Engine;

namespace Engine.Tests.Navigation;

/// <summary>The planner on plain grids, without a world. Cells are 1 unit; row 0 is the lowest z.</summary>
public class AStarTests
{
    /// <summary>
    /// Positions are given at height 0; where the floor is higher, the planner has to supply the
    /// height itself.
    /// </summary>
    static Vec3 At(float x, float z) => new(x, 0, z);

    /// <summary>Every leg of the path is walkable in a straight line.</summary>
    static void AssertWalkable(NavGrid g, List<Vec3> corners)
    {
        // A list with fewer than two corners has no legs and passes, so callers also check the
        // status or the last corner.
        for (int i = 0; i + 1 < corners.Count; i++)
            Assert.True(NavPlanner.Sight(g, corners[i], corners[i + 1]), $"leg {i}: {corners[i]} -> {corners[i + 1]} crosses a blocked cell");
    }

    /// <summary>
    /// Sums the legs in three dimensions; fewer than two corners give 0.
    /// </summary>
    static float PathLength(List<Vec3> corners)
    {
        float sum = 0;
        for (int i = 0; i + 1 < corners.Count; i++) sum += Vec3.Distance(corners[i], corners[i + 1]);
        return sum;
    }

    [Fact]
    public void Open_floor_gives_a_straight_line()
    {
        var g = NavGrid.FromRows(1f, Vec3.Zero, "..........", "..........", "..........", "..........");
        var corners = new List<Vec3>();
        var status = new NavPlanner().FindPath(g, At(0.5f, 0.5f), At(9.2f, 3.7f), corners);
        Assert.Equal(NavPathStatus.Complete, status);
        // Both ends are the exact points asked for and not cell centres, and the cells between
        // them leave no corners.
        Assert.Equal(new[] { At(0.5f, 0.5f), At(9.2f, 3.7f) }, corners);
    }

    [Fact]
    public void Path_goes_around_an_obstacle_through_the_gap()
    {
        // A wall across z = 3 with a gap at x = 8.
        var g = NavGrid.FromRows(1f, Vec3.Zero,
            "..........",
            "..........",
            "..........",
            "########..",
            "..........",
            "..........",
            "..........");
        var corners = new List<Vec3>();
        var status = new NavPlanner().FindPath(g, At(1.5f, 0.5f), At(1.5f, 6.5f), corners);
        Assert.Equal(NavPathStatus.Complete, status);
        AssertWalkable(g, corners);
        // A complete path ends on the destination itself, while a partial one ends on a cell
        // centre.
        Assert.Equal(At(1.5f, 6.5f), corners[^1]);
        // Through the gap and nowhere else across the wall.
        Assert.Contains(corners, c => c.X >= 8f && c.Z >= 2f && c.Z <= 4f);
        // Smoothed: a handful of corners, near the shortest way (about 2 x 7.3 + a little).
        Assert.InRange(corners.Count, 3, 5);
        Assert.InRange(PathLength(corners), 14f, 17f);
    }

    [Fact]
    public void A_wall_is_not_crossed_and_the_path_ends_at_the_nearest_reachable_cell()
    {
        var g = NavGrid.FromRows(1f, Vec3.Zero,
            "......",
            "......",
            "######",
            "......",
            "......");
        var corners = new List<Vec3>();
        var status = new NavPlanner().FindPath(g, At(0.5f, 0.5f), At(4.2f, 4.5f), corners);
        Assert.Equal(NavPathStatus.Partial, status);
        AssertWalkable(g, corners);
        // The wall fills row 2, which starts at z = 2, so staying below that means staying on the
        // start's side.
        Assert.All(corners, c => Assert.True(c.Z < 2f));
        Assert.Equal(At(4.5f, 1.5f), corners[^1]); // the cell just below the destination
    }

    [Theory]
    // destination, expected end (cell centre nearest to it)
    [InlineData(20f, 1.5f, 5.5f, 1.5f)]    // off the grid to the right
    [InlineData(-3f, -3f, 0.5f, 0.5f)]    // off the grid below-left
    [InlineData(3.4f, 1.5f, 2.5f, 1.5f)]  // on a cell without floor
    [InlineData(1.4f, 2.2f, 1.5f, 1.5f)]  // on a blocked cell
    public void Destinations_off_the_graph_end_at_the_nearest_walkable_cell(float dx, float dz, float ex, float ez)
    {
        // The space puts a hole at column 3 of row 1, and the '#' blocks column 1 of row 2. For
        // (3.4, 1.5) the centre at x = 2.5 is 0.9 away and the one at 4.5 is 1.1 away, so the left
        // one wins.
        var g = NavGrid.FromRows(1f, Vec3.Zero,
            "......",
            "... ..",
            ".#....");
        var corners = new List<Vec3>();
        var status = new NavPlanner().FindPath(g, At(0.5f, 0.5f), At(dx, dz), corners);
        Assert.Equal(NavPathStatus.Partial, status);
        AssertWalkable(g, corners);
        Assert.Equal(At(ex, ez), corners[^1]);
    }

    [Fact]
    public void A_start_off_the_graph_walks_onto_the_nearest_cell_first()
    {
        // Column 0 is blocked in both rows, so the start at x = 0.5 stands on a blocked cell.
        var g = NavGrid.FromRows(1f, Vec3.Zero, "#....", "#....");
        var corners = new List<Vec3>();
        var status = new NavPlanner().FindPath(g, At(0.5f, 0.5f), At(4.5f, 1.5f), corners);
        Assert.Equal(NavPathStatus.Complete, status);
        Assert.Equal(At(0.5f, 0.5f), corners[0]);
        Assert.Equal(At(4.5f, 1.5f), corners[^1]);
        // The first leg leaves the blocked start cell and would fail the sight check, so checking
        // begins at the second corner.
        AssertWalkable(g, corners.GetRange(1, corners.Count - 1));
    }

    [Fact]
    public void Diagonals_do_not_squeeze_between_touching_corners()
    {
        // The two free cells meet at one point, and both cells beside the diagonal are blocked.
        var g = NavGrid.FromRows(1f, Vec3.Zero, ".#", "#.");
        var cells = new List<int>();
        Assert.False(new NavPlanner().FindCellPath(g, g.Index(0, 0), g.Index(1, 1), cells));
        Assert.Empty(cells);
        // Sight has to refuse the same gap as the search, or a straight leg could cross where a
        // cell path may not.
        Assert.False(NavPlanner.Sight(g, At(0.5f, 0.5f), At(1.5f, 1.5f)));
    }

    [Fact]
    public void Cell_path_is_shortest_in_octile_steps()
    {
        var g = NavGrid.FromRows(1f, Vec3.Zero, "......", "......", "......", "......");
        var cells = new List<int>();
        Assert.True(new NavPlanner().FindCellPath(g, g.Index(0, 0), g.Index(5, 3), cells));
        // 3 diagonal + 2 straight steps: 6 cells.
        Assert.Equal(6, cells.Count);
        // The cell list includes both ends, which is why 5 steps make 6 cells.
        Assert.Equal(g.Index(0, 0), cells[0]);
        Assert.Equal(g.Index(5, 3), cells[^1]);
    }

    [Fact]
    public void Height_steps_larger_than_a_step_are_walls_but_a_ramp_is_walked()
    {
        // Row 0: floor at 0; row 2: a platform at 1.0; row 1: a ramp at x = 5 only.
        var g = new NavGrid(Vec3.Zero, 6, 3, 1f) { MaxStep = 0.5f };
        for (int x = 0; x < 6; x++)
        {
            g.SetCell(x, 0, true, 0f);
            g.SetCell(x, 1, true, x == 5 ? 0.5f : 1f);
            g.SetCell(x, 2, true, 1f);
        }
        var planner = new NavPlanner();
        var corners = new List<Vec3>();
        var status = planner.FindPath(g, At(0.5f, 0.5f), At(0.5f, 2.5f), corners);
        Assert.Equal(NavPathStatus.Complete, status);
        AssertWalkable(g, corners);
        var cells = new List<int>();
        Assert.True(planner.FindCellPath(g, g.Index(0, 0), g.Index(0, 2), cells));
        // The start and destination share column 0, so a visit to column 5 shows that the search
        // took the detour over the ramp.
        Assert.Contains(g.Index(5, 1), cells); // up the ramp
        Assert.False(NavPlanner.Sight(g, At(0.5f, 0.5f), At(0.5f, 1.5f))); // not up the 1.0 step
        // The destination was given at height 0, so this height comes from the grid's floor.
        Assert.Equal(1f, corners[^1].Y);
        Assert.True(g.TrySampleHeight(At(5.5f, 1.5f), out float h));
        Assert.Equal(0.5f, h, 3);
    }

    [Fact]
    public void A_reused_planner_gives_the_same_answers_for_different_grids()
    {
        // The planner is kept across grids of 40 and 9 cells, so marks left from one search would
        // show up in the next.
        var planner = new NavPlanner();
        var big = NavGrid.FromRows(1f, Vec3.Zero, "..........", "....#.....", "....#.....", "..........");
        var small = NavGrid.FromRows(1f, Vec3.Zero, "...", ".#.", "...");
        var a = new List<Vec3>();
        var b = new List<Vec3>();
        planner.FindPath(big, At(0.5f, 2.5f), At(9.5f, 2.5f), a);
        planner.FindPath(small, At(0.5f, 0.5f), At(2.5f, 2.5f), b);
        var a2 = new List<Vec3>();
        // The first query is repeated after the small grid, and its result must not depend on what
        // was planned in between.
        planner.FindPath(big, At(0.5f, 2.5f), At(9.5f, 2.5f), a2);
        Assert.Equal(a, a2);
        AssertWalkable(small, b);
        // The list still holds the long path from before. Matching b afterwards shows that
        // FindPath replaces the contents and does not append, and that a fresh planner agrees with
        // the used one.
        Assert.Equal(NavPathStatus.Complete, new NavPlanner().FindPath(small, At(0.5f, 0.5f), At(2.5f, 2.5f), a2));
        Assert.Equal(b, a2);
    }
}
