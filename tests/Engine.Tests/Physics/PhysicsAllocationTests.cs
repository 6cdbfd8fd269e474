namespace Engine.Tests;

public class PhysicsAllocationTests
{
    /// <summary>Walks its controller back and forth through a trigger volume.</summary>
    sealed class Pacer : Component
    {
        public CharacterController Controller = null!;
        public int Frame;
        protected override void OnFrame()
        {
            float dir = (Frame++ / 60) % 2 == 0 ? 1f : -1f;
            Controller.Move(new Vec3(0, -0.1f, dir * 4f) * World.Time.DeltaTime);
        }
    }

    sealed class Counter : Component
    {
        public int Enters, Exits;
        protected override void OnTriggerEntered(Collider other) => Enters++;
        protected override void OnTriggerExited(Collider other) => Exits++;
    }

    /// <summary>
    /// Bytes allocated by the less of two runs of <paramref name="steps"/>: code the runtime compiles
    /// on this thread in the middle of a run (it did now and then, in a full test run) allocates
    /// once, what the steps allocate does so in both.
    /// </summary>
    static long SteadyAllocation(Action steps)
    {
        long least = long.MaxValue;
        for (int run = 0; run < 2; run++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            steps();
            least = System.Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }

    /// <summary>
    /// Bytes allocated by the less of two runs of a scene built afresh by <paramref name="scene"/>
    /// (which returns what its measured steps allocated), after a first run that compiles its code
    /// on this thread, as <see cref="SteadyAllocation"/> takes the less of two.
    /// </summary>
    static long FreshSceneAllocation(Func<long> scene)
    {
        scene();
        long first = scene();
        return System.Math.Min(first, scene());
    }

    [Fact]
    public void Steps_of_a_resting_scene_with_pacing_characters_allocate_nothing()
    {
        var f = new PhysicsFixture();
        f.Floor(size: 60f);
        for (int i = 0; i < 60; i++)
        {
            var piece = f.Box($"Piece{i}", new Vec3(i % 10 * 1.5f - 7f, 0.3f, i / 10 * 1.5f - 4f), new Vec3(0.5f, 0.15f, 0.5f));
            piece.Entity.AddComponent<Rigidbody>();
            var pickup = piece.Entity.AddComponent<SphereCollider>();
            pickup.IsTrigger = true;
            pickup.Radius = 0.4f;
        }
        var rail = f.Box("Rail", new Vec3(0, 1, 0), new Vec3(20, 2, 1), trigger: true).Entity.AddComponent<Counter>();
        for (int i = 0; i < 3; i++)
        {
            var cc = f.Controller($"Hero{i}", new Vec3(i * 4f - 4f, 0, -2f));
            cc.Entity.AddComponent<Pacer>().Controller = cc;
        }
        f.Step(240);    // pieces fall asleep, buffers and grid cells reach their size
        Assert.True(rail.Enters > 0);
        int exitsBefore = rail.Exits;

        long allocated = SteadyAllocation(() => f.Step(150));

        Assert.True(rail.Exits > exitsBefore, "the pacers crossed the rail");
        Assert.Equal(0, allocated);
    }

    /// <summary>Bytes allocated by the step that brings 100 pieces, spread out at load, into one cell.</summary>
    static long GatheringIntoOneCell()
    {
        var f = new PhysicsFixture();
        f.Floor(size: 60f);
        var pieces = new List<BoxCollider>();
        for (int i = 0; i < 100; i++)
            pieces.Add(f.Box($"Piece{i}", new Vec3(i % 10 * 3f - 15f, 0.3f, i / 10 * 3f - 15f), new Vec3(0.2f, 0.2f, 0.2f), trigger: true));
        f.Step();
        f.Physics.ReserveGrid();
        f.Step();
        for (int i = 0; i < pieces.Count; i++) pieces[i].Transform.Position = new Vec3(0.5f, 0.3f + i * 0.01f, 0.5f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        f.Step();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void A_whole_stack_moving_into_one_cell_allocates_nothing()
    {
        GatheringIntoOneCell(); // the code is compiled on this thread once, not in the measured step
        Assert.Equal(0, GatheringIntoOneCell());
    }

    [Fact]
    public void A_character_and_its_view_running_into_new_places_allocate_nothing()
    {
        var f = new PhysicsFixture();
        // Two long floors side by side, one of them too long to be kept by cell.
        f.Box("Floor", new Vec3(-10f, -0.5f, 200f), new Vec3(20f, 1f, 420f));
        f.Box("Lane", new Vec3(10f, -0.5f, 100f), new Vec3(20f, 1f, 220f));
        var cc = f.Controller("Runner", new Vec3(0, 0, 0));
        var view = f.Box("View", Vec3.Zero, new Vec3(14f, 6f, 24f), trigger: true, parent: cc.Entity);
        view.Center = new Vec3(0, 0, 10f);
        f.Walk(cc, new Vec3(0, -0.5f, 12f), 30);

        // Every frame the runner and its view reach cells nothing has been in before.
        long allocated = SteadyAllocation(() => f.Walk(cc, new Vec3(0, -0.5f, 12f), 300));

        Assert.True(cc.Transform.Position.Z > 100f, $"ran only to {cc.Transform.Position.Z}");
        Assert.Equal(0, allocated);
    }

    /// <summary>Bytes allocated while 40 boxes, gathered at load on a floor that reserved the grid, spread over it.</summary>
    static long Spreading()
    {
        var f = new PhysicsFixture();
        // A floor large enough to be kept in the wide cells, like a course's.
        f.Box("Floor", new Vec3(0, -0.5f, 0), new Vec3(60f, 1f, 60f));
        var boxes = new List<BoxCollider>();
        for (int i = 0; i < 40; i++)
        {
            var box = f.Box($"Box{i}", new Vec3(0.5f, 0.3f, 0.5f), new Vec3(0.3f, 0.3f, 0.3f), trigger: true);
            f.Kinematic(box);
            boxes.Add(box);
        }
        f.Step();
        f.Physics.ReserveGrid();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int step = 1; step <= 40; step++)
        {
            for (int i = 0; i < boxes.Count; i++)
            {
                float a = i * MathF.PI * 2f / boxes.Count;
                boxes[i].Transform.Position = new Vec3(0.5f + MathF.Cos(a) * step * 0.7f, 0.3f, 0.5f + MathF.Sin(a) * step * 0.7f);
            }
            f.Step();
        }
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    // The grid's stock counts the cells that hold no list of a kind: it once took the floor's wide
    // lists for the cells' own, so on a course with floors moving things reaching fresh cells made lists.
    [Fact]
    public void Boxes_spreading_over_a_floor_into_fresh_cells_allocate_nothing_after_the_grid_is_reserved()
    {
        // In a full test run the runtime now and then compiles on this thread during a run (1-3 KB
        // once); what the steps allocate shows in both measured runs.
        Assert.Equal(0, FreshSceneAllocation(Spreading));
    }

    /// <summary>
    /// Bytes allocated while a runner, with a column as tall as a carried stack riding on it, walks
    /// through a stack of 30 pieces (each its own kinematic body, as carried pieces are); the
    /// column's enters with the pieces go to <paramref name="met"/>.
    /// </summary>
    static long ColumnThroughAStack(out int met)
    {
        var f = new PhysicsFixture();
        f.Floor(size: 60f);
        var runner = f.Controller("Runner", new Vec3(0, 0, -4f));
        var column = f.Box("Column", new Vec3(0, 3.6f, -4f), new Vec3(0.7f, 7f, 0.7f), trigger: true, parent: runner.Entity);
        var counter = column.Entity.AddComponent<Counter>();
        for (int i = 0; i < 30; i++)
            f.Kinematic(f.Box($"Piece{i}", new Vec3(0, 0.15f + i * 0.2f, 0), new Vec3(0.6f, 0.2f, 0.6f), trigger: true));
        f.Step();
        f.Physics.ReserveGrid();
        f.Step();
        long before = GC.GetAllocatedBytesForCurrentThread();
        f.Walk(runner, new Vec3(0, 0, 4f), 120);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        met = counter.Enters;
        return allocated;
    }

    // A character's own trigger had the room of a piece's (16 pairs), and doubled it mid-race when
    // one racer's tall hit box passed through another's carried stack.
    [Fact]
    public void A_tall_box_riding_with_a_character_through_a_whole_stack_allocates_nothing()
    {
        int met = 0;
        long allocated = FreshSceneAllocation(() => ColumnThroughAStack(out met));
        Assert.Equal(30, met);
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// Bytes allocated while a stack of 40 boxes moves, a cell a step, over 80 cells that each hold
    /// one box placed at load: every cell it visits holds more than a plain cell's room.
    /// </summary>
    static long StackOverCrowdedCells()
    {
        var f = new PhysicsFixture();
        f.Box("Floor", new Vec3(80f, -0.5f, 0), new Vec3(180f, 1f, 10f));
        for (int k = 0; k < 80; k++) f.Box($"Resting{k}", new Vec3(1f + 2f * k, 0.1f, 1f), new Vec3(0.2f, 0.2f, 0.2f));
        var stack = new List<BoxCollider>();
        for (int i = 0; i < 40; i++)
        {
            var box = f.Box($"Stacked{i}", new Vec3(-3f, 0.1f + i * 0.2f, 1f), new Vec3(0.2f, 0.2f, 0.2f));
            f.Kinematic(box);
            stack.Add(box);
        }
        f.Step();
        f.Physics.ReserveGrid();
        f.Step();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int k = 0; k < 80; k++)
        {
            for (int i = 0; i < stack.Count; i++) stack[i].Transform.Position = new Vec3(1f + 2f * k, 0.1f + i * 0.2f, 1f);
            f.Step();
        }
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    // A cell the stack left kept the large room it took while the stack was there, so long as a
    // box still lay in it: over a long race the stock of large rooms ran out and cells grew.
    [Fact]
    public void A_stack_passing_more_crowded_cells_than_the_stock_of_large_rooms_allocates_nothing()
    {
        Assert.Equal(0, FreshSceneAllocation(StackOverCrowdedCells));
    }
}
