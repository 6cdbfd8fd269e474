/*
 * Builds walkable grids from boxes placed in a world and checks which cells result, how high their
 * floors are and how characters stand on them. Box and Arena set up colliders under a root entity,
 * Navigation.Build turns that root's tree into a grid, and the tests read it through WalkableAt
 * and TrySampleFloor. Walkable and having a floor are different answers: a cell too near an edge
 * can be closed to planning and still have a height. Settings have to be in place before Build,
 * and a changed setting needs a new one.
 */
using Engine;

namespace Engine.Tests.Navigation;

/// <summary>Building the walkable graph from an arena's colliders, and agents standing on it.</summary>
public class NavBuildTests
{
    /// <summary>
    /// The size is the full extent, so a box of height 1 centred at -0.5 has its top at 0. The
    /// layer decides the role: "Ground" boxes become floor, others can be obstacles. The position
    /// is set after parenting and is meant in world space.
    /// </summary>
    static BoxCollider Box(World w, Entity parent, string name, string layer, Vec3 center, Vec3 size, bool trigger = false)
    {
        var e = w.CreateEntity(name, parent.Transform);
        e.Layer = w.Physics.LayerIndex(layer);
        e.Transform.Position = center;
        var b = e.AddComponent<BoxCollider>();
        b.Size = size;
        b.IsTrigger = trigger;
        return b;
    }

    /// <summary>An arena root with a 10 x 10 floor whose top is at y = 0, centred on the origin.</summary>
    static (World w, Entity arena) Arena()
    {
        var w = new World();
        var arena = w.CreateEntity("Arena");
        Box(w, arena, "Floor", "Ground", new Vec3(0, -0.5f, 0), new Vec3(10, 1, 10));
        return (w, arena);
    }

    /// <summary>
    /// False covers both a point off the grid and a cell that is blocked. The grid must exist, so
    /// Build has to have found a floor first.
    /// </summary>
    static bool WalkableAt(World w, float x, float z)
    {
        var g = w.Navigation.Grid!;
        int c = g.CellAt(new Vec3(x, 0, z));
        return c >= 0 && g.IsWalkable(c);
    }

    [Fact]
    public void Cells_cover_the_floors_at_their_tops()
    {
        var (w, arena) = Arena();
        Box(w, arena, "Raised", "Ground", new Vec3(0, 0, 10), new Vec3(10, 2, 10)); // top at 1, z 5..15
        Box(w, arena, "Decor", "Default", new Vec3(30, 0, 0), new Vec3(1, 1, 1));   // no floor: not in the grid
        w.Navigation.Build(arena);
        var g = w.Navigation.Grid!;

        Assert.Equal(0.5f, g.CellSize);
        // The floors span x -5..5 and z -5..15, so cells of 0.5 give 10 / 0.5 = 20 across and 20 /
        // 0.5 = 40 deep. The decoration at x = 30 would have made the grid wider had it counted.
        Assert.Equal(20, g.Width);
        Assert.Equal(40, g.Depth);
        // The query is made from 5 units up, and the one below from under the raised top, yet both
        // get the floor's height: the point's own y does not limit the search here.
        Assert.True(w.Navigation.TrySampleFloor(new Vec3(0, 5, -2), out float low));
        Assert.Equal(0f, low, 4);
        Assert.True(w.Navigation.TrySampleFloor(new Vec3(1, 0, 12), out float high));
        Assert.Equal(1f, high, 4);
        Assert.False(w.Navigation.TrySampleFloor(new Vec3(30, 0, 0), out _));
        // The 1-unit rise is a wall between the two floors, not a step.
        var planner = new NavPlanner();
        var corners = new List<Vec3>();
        Assert.Equal(NavPathStatus.Partial, planner.FindPath(g, new Vec3(0, 0, 0), new Vec3(0, 1, 12), corners));
    }

    /// <summary>
    /// Ways to set up one object in the middle of the arena; the two that take cells away are Solid
    /// and KinematicBody.
    /// </summary>
    public enum Kind { Solid, Trigger, Passable, Disabled, Inactive, AboveHead, Low, Character, LooseBody, KinematicBody }

    [Theory]
    [InlineData(Kind.Solid, false)]
    [InlineData(Kind.KinematicBody, false)]
    [InlineData(Kind.Trigger, true)]
    [InlineData(Kind.Passable, true)]
    [InlineData(Kind.Disabled, true)]
    [InlineData(Kind.Inactive, true)]
    [InlineData(Kind.AboveHead, true)]
    [InlineData(Kind.Low, true)]
    [InlineData(Kind.Character, true)]
    [InlineData(Kind.LooseBody, true)]
    public void Only_solid_arena_colliders_within_head_height_remove_cells(Kind kind, bool walkable)
    {
        var (w, arena) = Arena();
        var e = w.CreateEntity("Thing", arena.Transform);
        // Unit boxes at y = 0.5 fill the height 0..1. AboveHead fills 2.5..3.5, high enough to
        // walk under, and Low is 0.2 tall and fills 0..0.2, low enough to step over.
        e.Transform.Position = kind switch { Kind.AboveHead => new Vec3(0, 3f, 0), Kind.Low => new Vec3(0, 0.1f, 0), _ => new Vec3(0, 0.5f, 0) };
        e.Layer = w.Physics.LayerIndex(kind == Kind.Passable ? "NavPassable" : "Default");
        if (kind == Kind.Character)
        {
            var cc = e.AddComponent<CharacterController>();
            cc.Height = 1f;
        }
        else
        {
            var b = e.AddComponent<BoxCollider>();
            b.Size = kind == Kind.Low ? new Vec3(1, 0.2f, 1) : Vec3.One;
            b.IsTrigger = kind == Kind.Trigger;
            b.Enabled = kind != Kind.Disabled;
        }
        // A body moved by physics can be pushed aside and does not close cells, while a kinematic
        // one stays where it is put and counts as solid.
        if (kind == Kind.LooseBody) e.AddComponent<Rigidbody>();
        if (kind == Kind.KinematicBody) e.AddComponent<Rigidbody>().IsKinematic = true;
        // Done last, so the object is complete and differs from the solid case just by being
        // inactive.
        if (kind == Kind.Inactive) e.SetActive(false);

        w.Navigation.Build(arena);
        // This point is a cell centre inside the object's footprint, which reaches from -0.5 to
        // 0.5.
        Assert.Equal(walkable, WalkableAt(w, 0.25f, 0.25f));
        // A cell far from the object stays open, so a build that closed the whole floor would not
        // pass as a correct one.
        Assert.True(WalkableAt(w, 3f, 3f));
    }

    [Fact]
    public void Obstacles_are_widened_and_floor_edges_narrowed_by_the_character_radius()
    {
        var (w, arena) = Arena();
        Box(w, arena, "Pillar", "Default", new Vec3(0, 1, 0), new Vec3(2, 2, 2)); // x -1..1
        // Set before Build, which uses it to shape the grid. A radius of 0.3 lies between the
        // distances checked below: 0.25 is too close, 0.75 is far enough.
        w.Navigation.Settings.AgentRadius = 0.3f;
        w.Navigation.Build(arena);
        Assert.False(WalkableAt(w, 1.25f, 0.25f)); // centre 0.25 from the face
        Assert.True(WalkableAt(w, 1.75f, 0.25f));  // centre 0.75 from it
        // The floor ends at x = 5: the outer cell's centre is 0.25 from the drop.
        Assert.False(WalkableAt(w, 4.75f, 0.25f));
        Assert.True(WalkableAt(w, 4.25f, 0.25f));
        Assert.True(w.Navigation.TrySampleFloor(new Vec3(4.75f, 0, 0.25f), out _)); // still floor to stand on

        // With no radius nothing is cut from the edges, and after the rebuild the outer cell opens
        // again.
        w.Navigation.Settings.AgentRadius = 0f;
        w.Navigation.Build(arena);
        Assert.True(WalkableAt(w, 4.75f, 0.25f));
    }

    [Fact]
    public void A_tilted_floor_box_is_a_ramp()
    {
        var (w, arena) = Arena();
        // 8 long, tilted so it climbs towards +z by about 14 degrees.
        var ramp = Box(w, arena, "Ramp", "Ground", new Vec3(0, 1, 0), new Vec3(2, 0.2f, 8));
        // A positive pitch takes +y towards +z and so lowers the +z end; the negative angle raises
        // it.
        ramp.Transform.Rotation = Quat.Euler(-14f, 0, 0);
        w.Navigation.Build(arena);

        Vec3 up = ramp.Transform.Rotation * Vec3.Up, fwd = ramp.Transform.Rotation * Vec3.Forward;
        // Rise over level run, about 0.25 for 14 degrees. The box is 0.2 thick, so its top lies
        // 0.1 from the centre along the tilted up axis, which is 0.1 / up.Y = 0.103 measured
        // vertically.
        float slope = fwd.Y / MathF.Sqrt(fwd.X * fwd.X + fwd.Z * fwd.Z);
        for (float z = -3f; z <= 3f; z += 1f)
        {
            // Exact top of the tilted box above (0, z).
            float expected = 1f + 0.1f / up.Y + z * slope;
            // The sample is moved by 0.25 to fall on a cell centre, and the expected height below
            // gains 0.25 x slope to match. Even the lowest sample, about 0.42, is above the flat
            // floor, so the ramp is the surface found.
            Assert.True(w.Navigation.TrySampleFloor(new Vec3(0.25f, 0, z + 0.25f), out float h));
            Assert.Equal(expected + 0.25f * slope, h, 1);
        }
    }

    [Fact]
    public void Feet_stay_on_a_raised_floor_with_a_tall_controller()
    {
        var w = new World();
        var host = new HeadlessHost(w);
        var arena = w.CreateEntity("Arena");
        Box(w, arena, "Floor", "Ground", new Vec3(0, 0.5f, 0), new Vec3(10, 1, 20)); // top at 1
        Box(w, arena, "Step", "Ground", new Vec3(0, 0.65f, 7.5f), new Vec3(10, 1.3f, 5)); // top at 1.3, z 5..10
        w.Navigation.Build(arena);

        var ch = w.CreateEntity("Character");
        ch.Transform.Position = new Vec3(0, 5, -8);
        var cc = ch.AddComponent<CharacterController>();
        // Standing on a heel stack: the controller reaches 1 below the body's origin.
        cc.Height = 3f;
        cc.Center = new Vec3(0, 0.5f, 0);
        var agent = ch.AddComponent<NavAgent>();
        // The body starts at y = 5 with no destination, so this one frame shows that an idle agent
        // also puts its body on the floor.
        host.Step();
        Assert.Equal(2f, ch.Transform.Position.Y, 4);   // feet (origin - 1) on the floor at 1

        agent.SetDestination(new Vec3(0, 0, 0));
        host.StepUntil(() => !agent.HasPath, 600);
        Assert.Equal(2f, ch.Transform.Position.Y, 4);

        // The stack grows: a taller controller lifts the body.
        cc.Height = 4f;
        // Height 4 centred on the origin reaches 2 below it, so on the floor at 1 the origin must
        // stand at 3.
        cc.Center = Vec3.Zero;
        host.Step();
        Assert.Equal(3f, ch.Transform.Position.Y, 4);

        // Up the 0.3 step, feet on its top.
        agent.SetDestination(new Vec3(0, 0, 8));
        host.StepUntil(() => !agent.HasPath, 600);
        // 1.3 for the step's top plus the 2 units the controller reaches below the origin.
        Assert.Equal(3.3f, ch.Transform.Position.Y, 3);

        // Scaled characters scale their controller.
        ch.Transform.LocalScale = new Vec3(2, 2, 2);
        host.Step();
        // Twice the scale doubles the reach below the origin from 2 to 4.
        Assert.Equal(1.3f + 4f, ch.Transform.Position.Y, 3);
    }

    [Fact]
    public void A_new_build_replaces_the_graph_and_an_empty_one_clears_it()
    {
        var (w, arena) = Arena();
        w.Navigation.Build(arena);
        var first = w.Navigation.Grid;
        // The version is kept to show that a build moves it on, so users of the grid can tell that
        // it has changed.
        int v = w.Navigation.Version;

        var other = w.CreateEntity("Arena2");
        Box(w, other, "Floor", "Ground", new Vec3(50, -0.5f, 0), new Vec3(4, 1, 4));
        w.Navigation.Build(other);
        Assert.NotSame(first, w.Navigation.Grid);
        Assert.True(w.Navigation.Version > v);
        Assert.True(w.Navigation.TrySampleFloor(new Vec3(50, 0, 0), out _));
        // The first arena's entities still exist, but the grid covers just the root that was built
        // last.
        Assert.False(w.Navigation.TrySampleFloor(new Vec3(0, 0, 0), out _));

        w.Navigation.Build(w.CreateEntity("Empty"));
        // A root without floors clears the old graph instead of leaving it in use, and the log
        // says why.
        Assert.Null(w.Navigation.Grid);
        Assert.Contains(w.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("no floor"));
    }

    /// <summary>
    /// Builds from inside its own creation callback, with its own entity as the root.
    /// </summary>
    sealed class BuildsOnCreate : Component
    {
        protected override void OnCreated() => World.Navigation.Build(Entity);
    }

    [Fact]
    public void An_arena_can_build_its_graph_from_its_own_created_phase()
    {
        // Its children are not live yet at that moment.
        var w = new World();
        // Pending entities are put together first and brought to life by Commit, so the floor is
        // already attached when the root's callback runs.
        var root = w.CreatePendingEntity("Arena");
        root.AddComponent<BuildsOnCreate>();
        var floor = w.CreatePendingEntity("Floor", root.Transform);
        floor.Layer = w.Physics.LayerIndex("Ground");
        floor.AddComponent<BoxCollider>().Size = new Vec3(4, 1, 4);
        // The callback runs within this call, so the grid has to exist as soon as it returns.
        // Build must therefore count colliders whose entities are still pending.
        w.Commit(root);
        Assert.NotNull(w.Navigation.Grid);
        Assert.True(w.Navigation.TrySampleFloor(Vec3.Zero, out float h));
        // The box is 1 high and centred at 0, so its top is at 0.5.
        Assert.Equal(0.5f, h, 4);
    }
}
