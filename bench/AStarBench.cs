using System.Diagnostics;
using Engine;

namespace Bench;

/// <summary>
/// A* on a 100 x 300 grid with walls that force detours and scattered pillars, corner to corner:
/// time per plan (search and smoothing) and managed bytes per plan once the planner's buffers are
/// warm; then the same grid with pillars only, and with the goal walled off.
/// </summary>
public sealed class AStarBench : IBenchmark
{
    public string Name => "AStar";

    const int W = 100, D = 300;

    static NavGrid MakeGrid(bool walls = true)
    {
        var g = new NavGrid(Vec3.Zero, W, D, 0.5f);
        for (int z = 0; z < D; z++)
            for (int x = 0; x < W; x++)
                g.SetCell(x, z, true, 0f);
        // Walls across the course every 30 rows, gaps alternating sides: a zig-zag like a stage chain.
        for (int i = 1; walls && i * 30 < D; i++)
        {
            int z = i * 30;
            bool gapRight = i % 2 == 1;
            for (int x = 0; x < W; x++)
            {
                bool inGap = gapRight ? x >= W - 8 : x < 8;
                if (!inGap) { g.Block(x, z); g.Block(x, z + 1); }
            }
        }
        // Scattered pillars (deterministic).
        var rng = new Random(7);
        for (int k = 0; k < 300; k++)
        {
            int px = rng.Next(2, W - 4), pz = rng.Next(2, D - 4);
            for (int dz = 0; dz < 3; dz++)
                for (int dx = 0; dx < 3; dx++)
                    g.Block(px + dx, pz + dz);
        }
        g.SetCell(0, 0, true, 0f);
        g.SetCell(W - 1, D - 1, true, 0f);
        return g;
    }

    public string Run(bool quick)
    {
        var grid = MakeGrid();
        var planner = new NavPlanner();
        var corners = new List<Vec3>(256);
        Vec3 from = grid.CellCenter(grid.Index(0, 0));
        Vec3 to = grid.CellCenter(grid.Index(W - 1, D - 1));

        // Warm up: JIT, buffers, the region labels.
        NavPathStatus status = default;
        for (int i = 0; i < 20; i++) status = planner.FindPath(grid, from, to, corners);
        int cornerCount = corners.Count, expanded = planner.LastExpanded;

        double seconds = quick ? 2.0 : 8.0;
        int plans = 0;
        long bytes = 0;
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            bytes += Program.AllocatedBy(() =>
            {
                for (int i = 0; i < 10; i++) planner.FindPath(grid, from, to, corners);
            });
            plans += 10;
        }
        sw.Stop();
        double usPerPlan = sw.Elapsed.TotalMilliseconds * 1000.0 / plans;

        // Pillars only, no walls: the usual open stage, where the search runs nearly straight.
        var open = MakeGrid(walls: false);
        for (int i = 0; i < 5; i++) planner.FindPath(open, from, to, corners);
        int openExpanded = planner.LastExpanded;
        int openPlans = quick ? 200 : 1000;
        var swOpen = Stopwatch.StartNew();
        for (int i = 0; i < openPlans; i++) planner.FindPath(open, from, to, corners);
        swOpen.Stop();
        double usOpen = swOpen.Elapsed.TotalMilliseconds * 1000.0 / openPlans;

        // An unreachable destination: the nearest reachable cell is found and planned to.
        var walled = MakeGrid();
        for (int x = 0; x < W; x++) walled.Block(x, D / 2);
        for (int i = 0; i < 5; i++) planner.FindPath(walled, from, to, corners);
        int partialPlans = quick ? 50 : 200;
        var sw2 = Stopwatch.StartNew();
        for (int i = 0; i < partialPlans; i++) planner.FindPath(walled, from, to, corners);
        sw2.Stop();
        double usPartial = sw2.Elapsed.TotalMilliseconds * 1000.0 / partialPlans;

        return $"{W}x{D} grid, corner to corner ({status}, {cornerCount} corners, {expanded} cells expanded): " +
               $"{usPerPlan:0} us/plan, {(double)bytes / plans:0} bytes/plan over {plans} plans; " +
               $"pillars only {usOpen:0} us/plan ({openExpanded} expanded); unreachable goal {usPartial:0} us/plan";
    }
}
