/*
 * Checks how the navigation build treats floors of extreme size: above 10000 units a side it logs
 * an error and leaves Grid null, below that it builds a grid with wider cells. WithFloor makes a
 * fresh world with one floor on the ground layer and runs the build, while the last test calls the
 * NavGrid constructor directly to check its own guard.
 */
using Engine;

namespace Engine.Tests.Navigation;

/// <summary>Floors too big for a walkable graph are refused instead of making searches without end.</summary>
public class NavGridLimitTests
{
    static World WithFloor(Vec3 center, Vec3 size)
    {
        var w = new World();
        var arena = w.CreateEntity("Arena");
        var floor = w.CreateEntity("Floor", arena.Transform);
        floor.Layer = w.Physics.LayerIndex(Engine.Navigation.GroundLayer);
        floor.Transform.Position = center;
        floor.AddComponent<BoxCollider>().Size = size;
        w.Navigation.Build(arena);
        return w;
    }

    [Theory]
    [InlineData(2.0e9f, 130f)]
    [InlineData(30f, 20_001f)]
    [InlineData(float.PositiveInfinity, 1f)]
    public void A_floor_wider_than_the_limit_gets_no_graph_and_an_error(float sizeX, float sizeZ)
    {
        var w = WithFloor(new Vec3(0, -0.5f, 0), new Vec3(sizeX, 1, sizeZ));
        Assert.Null(w.Navigation.Grid);
        Assert.Contains(w.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("at most 10000 units a side"));
    }

    [Fact]
    public void A_long_floor_under_the_limit_gets_coarser_cells_within_the_side_limit()
    {
        var w = WithFloor(new Vec3(0, -0.5f, 0), new Vec3(4, 1, 9_000));
        var g = w.Navigation.Grid!;
        Assert.InRange(g.Depth, 1, NavGrid.MaxSideCells);
        // Cells wider than 2 units mean fewer than 9000 / 2 = 4500 of them along z.
        Assert.True(g.CellSize > 2f);
        // A point a billion units off the grid must still give a cell index, not a negative one.
        Assert.True(g.FindNearestWalkable(new Vec3(1e9f, 0, -1e9f)) >= 0);
    }

    [Theory]
    [InlineData(NavGrid.MaxSideCells + 1, 1)]
    [InlineData(2000, 2000)]
    public void The_grid_refuses_sizes_past_its_limits(int width, int depth)
        => Assert.Throws<ArgumentOutOfRangeException>(() => new NavGrid(Vec3.Zero, width, depth, 1f));
}
