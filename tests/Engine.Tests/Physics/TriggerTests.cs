/*
 * Checks which trigger enters and exits a physics step delivers, to whom and in what order. Tests
 * build a PhysicsFixture, change the scene between steps and compare the log: "A+B" means A was
 * told that B entered, "A-B" that B left, and an entity made with log: true writes such lines.
 * Many tests have a local Run that plays one scene with the grid and again testing every pair;
 * both logs must match, order included. A required line or a minimum count keeps two empty logs
 * from passing as equal.
 */
namespace Engine.Tests;

public class TriggerTests
{
    [Fact]
    public void A_pair_enters_once_and_exits_once_with_both_sides_told_in_creation_order()
    {
        var f = new PhysicsFixture();
        f.Box("Gate", Vec3.Zero, new Vec3(2, 2, 1), trigger: true, log: true);
        var hero = f.Controller("Hero", new Vec3(0, 0, -3), log: true);

        // Twenty-four moves of 0.25 carry the hero from z -3 to z 3, through a gate that spans
        // -0.5 to 0.5. At i = 10 it has moved 2.75 and stands inside at -0.25, so just the two
        // enters may be logged, and the further steps inside must add nothing.
        for (int i = 0; i < 24; i++)
        {
            hero.Transform.Position += new Vec3(0, 0, 0.25f);
            f.Step();
            if (i == 10) Assert.Equal(new[] { "Gate+Hero", "Hero+Gate" }, f.Log);
        }

        Assert.Equal(new[] { "Gate+Hero", "Hero+Gate", "Gate-Hero", "Hero-Gate" }, f.Log);
    }

    [Fact]
    public void Exits_come_before_enters_and_enters_follow_creation_order()
    {
        var f = new PhysicsFixture();
        f.Box("V1", new Vec3(0, 0, 0), Vec3.One, trigger: true, log: true);
        // V3 is made before V2, so sorting by name would give a different order from sorting by
        // creation.
        f.Box("V3", new Vec3(10, 0, 0), Vec3.One, trigger: true, log: true);
        f.Box("V2", new Vec3(10.2f, 0, 0), Vec3.One, trigger: true, log: true);
        var hero = f.Sphere("Hero", Vec3.Zero, 0.3f, log: true);
        f.Kinematic(hero);
        f.Step();
        f.Log.Clear();

        // At x 10.1 with radius 0.3 the sphere has left V1 and overlaps both V3 (9.5 to 10.5) and
        // V2 (9.7 to 10.7). One step therefore holds one exit and two enters, each told to both
        // sides.
        hero.Transform.Position = new Vec3(10.1f, 0, 0);
        f.Step();

        Assert.Equal(new[] { "V1-Hero", "Hero-V1", "V3+Hero", "Hero+V3", "V2+Hero", "Hero+V2" }, f.Log);
    }

    // Hundreds of exits in one step, some from the pass and some from colliders switched off in
    // reverse order, then enters: delivered exits first, each group by the first collider's
    // creation and then the second's.
    [Fact]
    public void Many_exits_and_enters_in_one_step_come_in_creation_order()
    {
        var f = new PhysicsFixture();
        f.Box("V", Vec3.Zero, new Vec3(10, 4, 10), trigger: true, log: true);
        f.Box("W", Vec3.Zero, new Vec3(10, 4, 10), trigger: true, log: true);
        var inside = new List<SphereCollider>();
        // Twelve columns and ten rows span -4 to 3.7 in x and -4 to 2.3 in z, so the spheres all
        // start inside both volumes. They do not log, so a pair gives one line, written by the
        // volume.
        for (int i = 0; i < 120; i++)
        {
            var s = f.Sphere($"S{i:000}", new Vec3((i % 12) * 0.7f - 4f, 0, (i / 12) * 0.7f - 4f), 0.2f);
            f.Kinematic(s);
            inside.Add(s);
        }
        var outside = new List<SphereCollider>();
        for (int i = 0; i < 40; i++)
        {
            var s = f.Sphere($"T{i:000}", new Vec3(20f + i, 0, 0), 0.2f);
            f.Kinematic(s);
            outside.Add(s);
        }
        f.Step();
        f.Log.Clear();

        // Odd spheres leave by being disabled, from 119 down to 1, and even ones by moving far
        // away. The expected list has them in plain index order, so exits from both causes must be
        // merged and sorted before they are delivered.
        for (int i = inside.Count - 1; i >= 0; i -= 2) inside[i].Enabled = false;
        for (int i = 0; i < inside.Count; i += 2) inside[i].Transform.Position = new Vec3(-30f - i, 0, 0);
        for (int i = 0; i < outside.Count; i++) outside[i].Transform.Position = new Vec3(i * 0.2f - 4f, 0, 4f);
        f.Step();

        // The volumes were created before the spheres, so they lead the order: 120 exits told to
        // V, 120 to W, then 40 enters to V and 40 to W, 320 lines in all.
        var expected = new List<string>();
        foreach (var volume in new[] { "V", "W" })
            for (int i = 0; i < inside.Count; i++) expected.Add($"{volume}-S{i:000}");
        foreach (var volume in new[] { "V", "W" })
            for (int i = 0; i < outside.Count; i++) expected.Add($"{volume}+T{i:000}");
        Assert.Equal(expected, f.Log);
    }

    // The trigger pass compares owners by the low half of their creation numbers first; two bodies
    // alike in that half are still two bodies and their colliders meet.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Bodies_whose_creation_numbers_share_their_low_half_still_pair(bool broadphase)
    {
        var f = new PhysicsFixture();
        f.Physics.UseBroadphase = broadphase;
        var first = f.Kinematic(f.Box("Gate", Vec3.Zero, new Vec3(2f, 2f, 2f), trigger: true, log: true));
        var stone = f.Box("Stone", Vec3.Zero, new Vec3(0.5f, 0.5f, 0.5f), log: true);
        // Sets the world's private counter so that the body made next gets a number exactly 2^32
        // above the first body's. The field is found by its name as text, so renaming it breaks
        // this test at run time and not when it is compiled. The stone's collider already exists
        // by now, which leaves its own number small.
        typeof(World).GetField("_nextCreationNumber", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .SetValue(f.World, first.CreationNumber + (1L << 32));
        var second = f.Kinematic(stone);
        // The cast keeps the low 32 bits: if the first number were 5, the second would be
        // 4294967301, which also casts to 5. This checks that the setup worked before the events
        // are judged.
        Assert.Equal((int)first.CreationNumber, (int)second.CreationNumber);

        f.Step();

        Assert.Equal(new[] { "Gate+Stone", "Stone+Gate" }, f.Log);
    }

    [Fact]
    public void A_pair_whose_both_sides_move_enters_and_exits_once()
    {
        var f = new PhysicsFixture();
        var eye = f.Box("Eye", Vec3.Zero, Vec3.One, trigger: true, log: true);
        f.Kinematic(eye);
        var piece = f.Sphere("Piece", new Vec3(3, 0, 0), 0.4f, log: true);
        f.Kinematic(piece);
        f.Step();

        // The two close in by 0.2 a step from a distance of 3, and they overlap while the distance
        // is at most 0.5 + 0.4 = 0.9. That holds from the 11th step to the 19th; after 40 steps
        // they are 5 apart on the other side.
        for (int i = 0; i < 40; i++)
        {
            eye.Transform.Position += new Vec3(0.1f, 0, 0);
            piece.Transform.Position += new Vec3(-0.1f, 0, 0);
            f.Step();
        }

        Assert.Equal(new[] { "Eye+Piece", "Piece+Eye", "Eye-Piece", "Piece-Eye" }, f.Log);
    }

    [Fact]
    public void A_live_collider_that_grows_or_shrinks_enters_and_exits()
    {
        var f = new PhysicsFixture();
        var volume = f.Box("Volume", Vec3.Zero, Vec3.One, trigger: true, log: true);
        f.Kinematic(f.Sphere("Piece", new Vec3(2, 0, 0), 0.4f, log: true));
        var hero = f.Controller("Hero", new Vec3(10, 0, 0), log: true);
        f.Box("Rail", new Vec3(10, 2.6f, 0), Vec3.One, trigger: true, log: true);
        f.Step();

        // The sphere spans 1.6 to 2.4. A volume of size 4 reaches 2 and meets it, one of size 1
        // reaches 0.5 and lets it go. Neither of them moves, so the step has to notice the change
        // of size alone.
        volume.Size = new Vec3(4, 1, 1);
        f.Step();
        volume.Size = Vec3.One;
        f.Step();
        hero.Height = 4f;               // a taller stack: the capsule reaches the volume above it
        // Height 4 around a centre at 2 reaches up to 4, past the rail's lower side at 2.1. The
        // hero's line comes before the rail's because the hero was created first.
        hero.Center = new Vec3(0, 2, 0);
        f.Step();

        Assert.Equal(new[] { "Volume+Piece", "Piece+Volume", "Volume-Piece", "Piece-Volume", "Hero+Rail", "Rail+Hero" }, f.Log);
    }

    /// <summary>
    /// A pair of boxes reports when at least one is a trigger and at least one belongs to a body.
    /// The rows without a body fail the second condition, the row of two solids the first. The
    /// boxes overlap by half their width in each row, so the flags alone decide the result.
    /// </summary>
    [Theory]
    [InlineData(true, false, true, false, false)]   // two static triggers: never tested
    [InlineData(true, false, false, false, false)]  // static trigger and static solid
    [InlineData(true, true, true, false, true)]     // a body's trigger meets a trigger volume
    [InlineData(false, true, false, false, false)]  // solid against solid is no trigger event
    [InlineData(false, true, true, false, true)]    // a body's solid collider in a trigger volume
    [InlineData(true, true, true, true, true)]      // two bodies' triggers
    public void Which_pairs_report(bool aTrigger, bool aBody, bool bTrigger, bool bBody, bool reported)
    {
        var f = new PhysicsFixture();
        var a = f.Box("A", Vec3.Zero, Vec3.One, aTrigger, log: true);
        var b = f.Box("B", new Vec3(0.5f, 0, 0), Vec3.One, bTrigger, log: true);
        if (aBody) f.Kinematic(a);
        if (bBody) f.Kinematic(b);

        // Three steps and not one, because a pair that stays overlapped must enter once and then
        // keep quiet.
        f.Step(3);

        Assert.Equal(reported ? new[] { "A+B", "B+A" } : Array.Empty<string>(), f.Log);
    }

    public enum Removal { DisableCollider, DestroyEntity, DeactivateEntity }

    /// <summary>
    /// Disabling the collider leaves the hero's entity and its log live, so both sides hear the
    /// exit. A destroyed or inactive entity is no longer told, but the gate still is: it must not
    /// go on believing that the hero is inside.
    /// </summary>
    [Theory]
    [InlineData(Removal.DisableCollider, new[] { "Gate-Hero", "Hero-Gate" })]
    [InlineData(Removal.DestroyEntity, new[] { "Gate-Hero" })]
    [InlineData(Removal.DeactivateEntity, new[] { "Gate-Hero" })]
    public void Removing_a_collider_inside_a_volume_delivers_its_exit_to_what_is_still_live(Removal removal, string[] expected)
    {
        var f = new PhysicsFixture();
        f.Box("Gate", Vec3.Zero, new Vec3(4, 4, 4), trigger: true, log: true);
        var hero = f.Sphere("Hero", Vec3.Zero, 0.5f, log: true);
        f.Kinematic(hero);
        f.Step();
        f.Log.Clear();

        switch (removal)
        {
            case Removal.DisableCollider: hero.Enabled = false; break;
            case Removal.DestroyEntity: hero.Entity.Destroy(); break;
            case Removal.DeactivateEntity: hero.Entity.SetActive(false); break;
        }
        // The second step would show an exit that is delivered twice.
        f.Step(2);

        Assert.Equal(expected, f.Log);
    }

    [Fact]
    public void Re_enabling_a_collider_inside_a_volume_enters_again()
    {
        var f = new PhysicsFixture();
        f.Box("Gate", Vec3.Zero, new Vec3(4, 4, 4), trigger: true, log: true);
        var hero = f.Sphere("Hero", Vec3.Zero, 0.5f);
        f.Kinematic(hero);
        f.Step();
        // Each switch gets a step of its own, so the exit and the new enter fall in different
        // steps. The hero never moves, which means the enter can come only from the collider being
        // live again.
        hero.Enabled = false;
        f.Step();
        hero.Enabled = true;
        f.Step();

        Assert.Equal(new[] { "Gate+Hero", "Gate-Hero", "Gate+Hero" }, f.Log);
    }

    // Physics passes over entities with nothing that answers trigger events; what answers them
    // must still be told after other components came and went.
    [Theory]
    [InlineData("added later")]
    [InlineData("one of two destroyed")]
    [InlineData("a plain component destroyed")]
    public void Trigger_events_reach_the_components_that_answer_them_as_components_come_and_go(string change)
    {
        var f = new PhysicsFixture();
        f.Box("Gate", Vec3.Zero, new Vec3(4, 4, 4), trigger: true);
        var hero = f.Sphere("Hero", new Vec3(10, 0, 0), 0.5f);
        f.Kinematic(hero);
        var lines = new List<string>();
        var gone = new List<string>();
        // In each case the components change while the hero is still outside the gate, so no event
        // can be delivered until the change is complete. The hero is then moved in and out once,
        // which must give exactly one enter and one exit.
        switch (change)
        {
            case "added later":
                // This step lets physics see the hero while nothing on it answers events. The log
                // added afterwards must still be noticed.
                f.Step();
                hero.Entity.AddComponent<TriggerLog>().Lines = lines;
                break;
            case "one of two destroyed":
                hero.Entity.AddComponent<TriggerLog>().Lines = gone;
                hero.Entity.AddComponent<TriggerLog>().Lines = lines;
                f.Step();
                // This has to take the log added first, the one that writes to gone. Were the
                // other destroyed, lines would stay empty and the check at the end would fail.
                f.World.Destroy(hero.Entity.GetComponent<TriggerLog>()!);
                break;
            case "a plain component destroyed":
                var plain = hero.Entity.AddComponent<Rigidbody>();
                hero.Entity.AddComponent<TriggerLog>().Lines = lines;
                f.Step();
                f.World.Destroy(plain);
                break;
        }
        f.Step();
        hero.Transform.Position = Vec3.Zero;
        f.Step();
        hero.Transform.Position = new Vec3(10, 0, 0);
        f.Step();

        Assert.Equal(new[] { "Hero+Gate", "Hero-Gate" }, lines);
        Assert.Empty(gone);
    }

    [Fact]
    public void A_collider_below_its_body_reports_to_its_own_entity_and_to_the_body_entity()
    {
        var f = new PhysicsFixture();
        var piece = f.Entity("Piece", Vec3.Zero, log: true);
        // The pickup has no body of its own; the kinematic one on its parent is what lets it meet
        // a static wall. One overlap gives two lines, the collider's own entity first and the
        // body's entity second. The wall has no log and writes nothing.
        piece.AddComponent<Rigidbody>().IsKinematic = true;
        f.Box("Pickup", Vec3.Zero, Vec3.One, trigger: true, log: true, parent: piece);
        f.Box("Wall", new Vec3(0.5f, 0, 0), Vec3.One);

        f.Step();

        Assert.Equal(new[] { "Pickup+Wall", "Piece+Wall" }, f.Log);
    }

    [Fact]
    public void A_controller_never_meets_its_own_child_triggers_but_meets_another_controller()
    {
        var f = new PhysicsFixture();
        f.Floor();
        var hero = f.Controller("Hero", Vec3.Zero);
        // The hitter spans 0.1 to 1.1 in z and so comes within 0.1 of the hero's own axis. The
        // empty log after five steps shows that this overlap between a controller and its child is
        // not reported.
        f.Box("Hitter", new Vec3(0, 1, 0.6f), new Vec3(1, 1, 1), trigger: true, log: true, parent: hero.Entity);
        var rival = f.Controller("Rival", new Vec3(0, 0, 4));
        f.Step(5);
        Assert.Empty(f.Log);

        // The rival walks up by Move; it meets the hitter before the two capsules touch.
        f.Walk(rival, new Vec3(0, 0, -3f), 60);
        // The rival ends near z 1, held off by the hero's capsule but already inside the hitter,
        // which reaches to 1.1.
        Assert.InRange(rival.Transform.Position.Z, 0.99f, 1.2f);
        Assert.True(rival.IsGrounded);

        Assert.Equal(new[] { "Hitter+Rival" }, f.Log);
    }

    [Fact]
    public void A_body_without_collision_detection_triggers_nothing()
    {
        var f = new PhysicsFixture();
        f.Box("Gate", Vec3.Zero, new Vec3(4, 4, 4), trigger: true, log: true);
        var hero = f.Sphere("Hero", Vec3.Zero, 0.5f);
        var rb = f.Kinematic(hero);
        f.Step();
        Assert.Equal(new[] { "Gate+Hero" }, f.Log);

        rb.DetectCollisions = false;
        f.Step();
        // The new place is still inside the gate, so a collider that moves there must not be met
        // again while its body has detection switched off.
        hero.Transform.Position = new Vec3(0.5f, 0, 0);
        f.Step(3);

        Assert.Equal(new[] { "Gate+Hero", "Gate-Hero" }, f.Log);
    }

    [Fact]
    public void Ignoring_a_pair_inside_a_volume_exits_and_un_ignoring_enters_again()
    {
        var f = new PhysicsFixture();
        var gate = f.Box("Gate", Vec3.Zero, new Vec3(4, 4, 4), trigger: true, log: true);
        var hero = f.Sphere("Hero", Vec3.Zero, 0.5f);
        f.Kinematic(hero);
        f.Step();

        f.Physics.IgnoreCollision(hero, gate);
        f.Step();
        hero.Transform.Position = new Vec3(0.3f, 0, 0);
        f.Step(2);
        Assert.Equal(new[] { "Gate+Hero", "Gate-Hero" }, f.Log);

        // The colliders are passed in the other order than when the pair was ignored, so the
        // setting must belong to the pair and not to its first member. The hero still overlaps the
        // gate, and the enter has to come without any movement.
        f.Physics.IgnoreCollision(gate, hero, false);
        f.Step(2);
        Assert.Equal(new[] { "Gate+Hero", "Gate-Hero", "Gate+Hero" }, f.Log);
    }

    // The set of ignored pairs is asked only when bits of both creation numbers (modulo 64) name
    // each other: with more partners than bits, many share one, and a bit stays set after its pair
    // is let go while a pair sharing it is still ignored.
    [Fact]
    public void Ignoring_many_pairs_switches_off_those_pairs_only_and_letting_some_go_enters_just_those()
    {
        var f = new PhysicsFixture();
        var gate = f.Box("Gate", Vec3.Zero, new Vec3(4, 4, 4), trigger: true, log: true);
        var far = f.Box("Far", new Vec3(100, 0, 0), Vec3.One);
        var pieces = new List<BoxCollider>();
        // All 130 small boxes sit at the origin and overlap one another too, but they are solid,
        // so only their pairs with the gate can report.
        for (int i = 0; i < 130; i++)
        {
            var piece = f.Box($"Piece{i}", Vec3.Zero, new Vec3(0.1f, 0.1f, 0.1f));
            f.Kinematic(piece);
            // Every piece ignores something, as pieces that came through a barrier do.
            f.Physics.IgnoreCollision(piece, far);
            pieces.Add(piece);
        }
        // Seventy partners cannot each have a bit of their own out of 64, so some must share.
        // Pieces 70 to 129 stay free to enter, which makes 60 lines.
        for (int i = 0; i < 70; i++) f.Physics.IgnoreCollision(gate, pieces[i]);
        f.Step();
        // Both lists are sorted as text, because this test asks which pairs enter and not in what
        // order.
        Assert.Equal(Enumerable.Range(70, 60).Select(i => $"Gate+Piece{i}").Order(), f.Log.Order());

        f.Log.Clear();
        // Ten pairs are let go while sixty stay ignored. Only those ten may enter now, and the
        // pieces already inside must not be reported again.
        for (int i = 0; i < 10; i++) f.Physics.IgnoreCollision(pieces[i], gate, false);
        f.Step();
        Assert.Equal(Enumerable.Range(0, 10).Select(i => $"Gate+Piece{i}").Order(), f.Log.Order());
        Assert.True(f.Physics.IsCollisionIgnored(gate, pieces[69]));
        Assert.False(f.Physics.IsCollisionIgnored(gate, pieces[129]));
    }

    [Fact]
    public void A_body_added_at_run_time_makes_a_resting_collider_report()
    {
        var f = new PhysicsFixture();
        f.Box("Gate", Vec3.Zero, new Vec3(4, 4, 4), trigger: true, log: true);
        var stone = f.Sphere("Stone", Vec3.Zero, 0.5f);
        f.Step(2);
        Assert.Empty(f.Log);

        // Nothing moves here: gaining a body is what turns two static colliders into a pair that
        // reports, and the step must find it although both were at rest.
        f.Kinematic(stone);
        f.Step();

        Assert.Equal(new[] { "Gate+Stone" }, f.Log);
    }

    [Fact]
    public void Grid_and_all_pairs_report_the_same_events()
    {
        // Plays one fixed scene. Positions depend only on the step and the index, so both runs see
        // the same poses, and a difference between the logs can come only from how pairs are
        // found.
        static List<string> Run(bool broadphase)
        {
            var f = new PhysicsFixture();
            f.Physics.UseBroadphase = broadphase;
            for (int i = 0; i < 20; i++)
                f.Box($"V{i}", new Vec3((i % 5) * 3.1f - 7f, 0, (i / 5) * 2.7f - 5f), new Vec3(1.5f, 1, 1.2f), trigger: true, log: true, yaw: i * 17f);
            var movers = new List<SphereCollider>();
            for (int i = 0; i < 12; i++)
            {
                var s = f.Sphere($"M{i}", Vec3.Zero, 0.3f + 0.05f * (i % 3), trigger: i % 2 == 0);
                f.Kinematic(s);
                movers.Add(s);
            }
            for (int step = 0; step < 200; step++)
            {
                for (int i = 0; i < movers.Count; i++)
                {
                    float t = step * 0.02f + i;
                    // The paths reach 9 in x and 7 in z, while the volumes' centres lie between -7
                    // and 5.4 in x and between -5 and 3.1 in z. The movers therefore cross the
                    // field and also leave it.
                    movers[i].Transform.Position = new Vec3(MathF.Sin(t * 1.3f) * 9f, MathF.Sin(t) * 0.8f, MathF.Cos(t * 0.7f) * 7f);
                }
                f.Step();
            }
            return f.Log;
        }

        var grid = Run(true);
        Assert.True(grid.Count > 50, $"only {grid.Count} events");
        Assert.Equal(Run(false), grid);
    }

    // Volumes far bigger than a grid cell walk their cell range; boxes inside them are settled by
    // containment. Both must give what testing every pair gives.
    [Theory]
    [InlineData(0f)]
    [InlineData(23f)]
    public void Eye_sized_volumes_moving_over_many_boxes_report_what_all_pairs_reports(float yaw)
    {
        List<string> Run(bool broadphase)
        {
            var f = new PhysicsFixture();
            f.Physics.UseBroadphase = broadphase;
            // Eight columns and thirty rows of bodies, with z from 0 to 58. The eyes swing between
            // z -4 and 64, so they cover the whole field and run past both of its ends.
            for (int i = 0; i < 240; i++)
            {
                var piece = f.Box($"P{i}", new Vec3((i % 8) * 1.5f - 5.5f, 0.2f, (i / 8) * 2f), new Vec3(0.5f, 0.3f, 0.7f), trigger: true, yaw: (i % 3) * 30f);
                f.Kinematic(piece);
            }
            // Large colliders of no body: a floor, a long volume at the edge, and a wide gate that moves.
            f.Box("Floor", new Vec3(0, -0.5f, 30f), new Vec3(14f, 1f, 70f));
            f.Box("Edge", new Vec3(7.5f, 0f, 30f), new Vec3(1f, 2f, 70f), trigger: true, log: true);
            var gate = f.Box("Gate", new Vec3(0, 1f, 20f), new Vec3(16f, 3f, 10f), trigger: true, log: true);
            var eyes = new List<BoxCollider>();
            for (int i = 0; i < 3; i++)
            {
                var eye = f.Box($"Eye{i}", new Vec3(i * 3f - 3f, 6f, i * 5f), new Vec3(14f, 20f, 24f), trigger: true, log: true, yaw: yaw);
                f.Kinematic(eye);
                eyes.Add(eye);
            }
            for (int step = 0; step < 240; step++)
            {
                for (int i = 0; i < eyes.Count; i++)
                {
                    // Up and down the field and sideways, turning a little, so pieces enter and leave at every edge.
                    float t = step * 0.03f + i * 2f;
                    eyes[i].Transform.Position = new Vec3(MathF.Sin(t) * 6f, 6f, 30f + MathF.Sin(t * 0.8f) * 34f);
                    eyes[i].Transform.Rotation = Quat.Euler(0, yaw + MathF.Sin(t * 1.7f) * 20f, 0);
                }
                // The division is between whole numbers: the gate stands still for 40 steps and
                // then jumps by 7, going from z 20 to 55 over the run. This covers a large
                // collider without a body that is mostly at rest but sometimes moves.
                gate.Transform.Position = new Vec3(0, 1f, 20f + (step / 40) * 7f);
                f.Step();
            }
            return f.Log;
        }

        var grid = Run(true);
        Assert.True(grid.Count > 500, $"only {grid.Count} events");
        Assert.Equal(Run(false), grid);
    }

    // Box against box must agree with a plain test of all fifteen separating axes, also for boxes
    // that just touch far from the origin (stacked pieces), where rounding decides.
    [Fact]
    public void Box_overlaps_agree_with_a_plain_separating_axis_test()
    {
        var rng = new RandomSource(7);
        var f = new PhysicsFixture();
        var pairs = new List<(BoxCollider A, BoxCollider B)>();
        // Pairs stand at least 40 apart, and B reaches at most about 12 from the centre of its A.
        // No box can touch one of another pair, so a log line for index i speaks of that pair
        // alone.
        for (int i = 0; i < 600; i++)
        {
            // Each pair far from the others, some of them far from the origin.
            var at = new Vec3((i % 30) * 40f, 0f, (i / 30) * 40f + (i % 3 == 0 ? 3000f : 0f));
            var size = new Vec3(rng.Range(0.2f, 3f), rng.Range(0.2f, 3f), rng.Range(0.2f, 3f));
            // Four kinds of pair: 0 has an unturned A, 1 is a stack, 2 has A turned about the
            // vertical only, and 3 has A turned about all axes. Outside the stacks B gets a free
            // size, turn and offset.
            var kind = i % 4;
            // Kind 0 draws no yaw and kind 1 draws nothing for B, so the number of draws differs
            // between kinds. Adding or moving a draw changes the boxes that come after it.
            var yaw = kind == 0 ? 0f : rng.Range(0f, 360f);
            var rot = kind == 3 ? Quat.Euler(rng.Range(0f, 360f), yaw, rng.Range(0f, 360f)) : Quat.Euler(0f, yaw, 0f);
            var a = f.Box($"A{i}", at, size, trigger: true, log: true);
            a.Transform.Rotation = rot;
            f.Kinematic(a);
            Vec3 offset;
            Vec3 sizeB;
            Quat rotB;
            if (kind == 1)
            {
                // One more step of a stack: the same turn, resting on top, give or take rounding.
                sizeB = size;
                rotB = rot;
                // The centres are one full height apart, half of it from each box, so the faces
                // touch with nothing to spare. The plain test counts such a contact as an overlap.
                offset = rot * new Vec3(0f, size.Y, 0f);
            }
            else
            {
                sizeB = new Vec3(rng.Range(0.2f, 6f), rng.Range(0.2f, 6f), rng.Range(0.2f, 6f));
                rotB = Quat.Euler(rng.Range(0f, 360f), rng.Range(0f, 360f), rng.Range(0f, 360f));
                offset = new Vec3(rng.Range(-4f, 4f), rng.Range(-4f, 4f), rng.Range(-4f, 4f));
            }
            var b = f.Box($"B{i}", at + offset, sizeB);
            b.Transform.Rotation = rotB;
            pairs.Add((a, b));
        }
        f.Step();

        int overlapping = 0;
        for (int i = 0; i < pairs.Count; i++)
        {
            var (a, b) = pairs[i];
            bool expected = PlainBoxBox(a, b);
            if (expected) overlapping++;
            Assert.True(expected == f.Log.Contains($"A{i}+B{i}"), $"pair {i}: expected overlap {expected}");
        }
        // Both answers must be common among the 600 pairs. Otherwise an overlap test that nearly
        // always gave the same answer could agree by luck.
        Assert.InRange(overlapping, 150, 450);
    }

    /// <summary>
    /// Two boxes are apart exactly when some axis separates their shadows, and it is enough to try
    /// the three face directions of each box and the nine cross products of their edges. The centre
    /// is taken from the transform and the extent from Size alone, so this holds only for colliders
    /// with no centre offset and no scale, as in the test above.
    /// </summary>
    static bool PlainBoxBox(BoxCollider a, BoxCollider b)
    {
        Vec3[] Axes(BoxCollider c) => new[] { c.Transform.Rotation * Vec3.Right, c.Transform.Rotation * Vec3.Up, c.Transform.Rotation * Vec3.Forward };
        // Half the length of the box's shadow on l: each half side counts by how far its direction
        // leans along l. An unturned box of size (2, 1, 1) has a reach of 1 along X and 0.5 along
        // Y.
        float Reach(BoxCollider c, Vec3[] ax, Vec3 l)
            => c.Size.X * 0.5f * MathF.Abs(Vec3.Dot(ax[0], l)) + c.Size.Y * 0.5f * MathF.Abs(Vec3.Dot(ax[1], l)) + c.Size.Z * 0.5f * MathF.Abs(Vec3.Dot(ax[2], l));
        var aa = Axes(a);
        var bb = Axes(b);
        Vec3 t = b.Transform.Position - a.Transform.Position;
        var axes = new List<Vec3>();
        for (int i = 0; i < 3; i++) { axes.Add(aa[i]); axes.Add(bb[i]); }
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                var l = Vec3.Cross(aa[i], bb[j]);
                // Parallel edges give a cross product of almost zero, whose direction is only
                // rounding noise. Leaving it out loses nothing, because the face directions
                // already decide that case. A stacked pair shares its turn, so its parallel edges
                // come through here.
                if (l.SqrLength >= 1e-10f) axes.Add(l);
            }
        // Two unit cubes 1.5 apart along X have 1.5 > 0.5 + 0.5 on that axis and are separate; at
        // exactly 1 they still overlap. The axes need no unit length, since both sides grow with
        // l. The small margin lets touching boxes count despite rounding.
        foreach (var l in axes)
            if (MathF.Abs(Vec3.Dot(t, l)) > Reach(a, aa, l) + Reach(b, bb, l) + 1e-6f) return false;
        return true;
    }

    // A box well inside a moving volume is not tested again until the two have moved as far as it
    // had room; a shrinking box, a shifted centre or a fast turn must still end the overlap on time.
    [Fact]
    public void Boxes_kept_inside_a_moving_volume_leave_when_they_shrink_shift_or_the_volume_turns()
    {
        List<string> Run(bool broadphase)
        {
            var f = new PhysicsFixture();
            f.Physics.UseBroadphase = broadphase;
            var volume = f.Box("Volume", new Vec3(0, 0, 0), new Vec3(6f, 4f, 6f), trigger: true, log: true);
            f.Kinematic(volume);
            var still = f.Box("Still", new Vec3(1f, 0, 1f), new Vec3(0.5f, 0.5f, 0.5f));
            // Spans -2.9 to -1.9 at first. The drift brings the volume's left side only to about
            // -2.2, so at full size the box would never leave. Shrunk to 0.1 from step 90 on, its
            // right side is at -2.35 and the volume can pass it.
            var shrinking = f.Box("Shrinking", new Vec3(-2.4f, 0, 0), new Vec3(1f, 0.5f, 0.5f));
            // Its near side is at -0.75 - 0.03 * step and passes the volume's side at -3 just
            // after step 75, before any turning starts. Only Center changes, the transform stays
            // as it is.
            var shifting = f.Box("Shifting", new Vec3(0, 0, -1f), new Vec3(0.5f, 0.5f, 0.5f));
            // Sits in a corner of the volume, about 3.9 from the middle, while a side is only 3
            // away. The drift alone leaves it inside; once the volume turns, a side sweeps across
            // it within a few steps.
            var corner = f.Box("Corner", new Vec3(2.75f, 0, 2.75f), new Vec3(0.2f, 0.2f, 0.2f));
            for (int step = 0; step < 200; step++)
            {
                // Drifting slowly, then turning fast from step 120.
                volume.Transform.Position = new Vec3(step * 0.004f, 0, 0);
                if (step >= 120) volume.Transform.Rotation = Quat.Euler(0, (step - 120) * 9f, 0);
                shrinking.Size = new Vec3(MathF.Max(1f - step * 0.01f, 0.1f), 0.5f, 0.5f);
                shifting.Center = new Vec3(0, 0, -step * 0.03f);
                f.Step();
            }
            return f.Log;
        }

        var grid = Run(true);
        Assert.Contains("Volume-Shrinking", grid);
        Assert.Contains("Volume-Shifting", grid);
        Assert.Contains("Volume-Corner", grid);
        // Still is at most about 1.8 from the volume's starting centre and stays within 3 of the
        // drifting one, so no turn can let it out. An exit here would be a false one.
        Assert.DoesNotContain("Volume-Still", grid);
        Assert.Equal(Run(false), grid);
    }

    // Large volumes of bodies are stored by cell while they span a modest number of cells, and only
    // listed as large beyond that; here two cross each other and a row of boxes while one grows past
    // that limit and back and the other loses its body and gets it back.
    [Fact]
    public void Large_moving_volumes_give_what_all_pairs_gives_as_they_grow_meet_and_lose_their_body()
    {
        List<string> Run(bool broadphase)
        {
            var f = new PhysicsFixture();
            f.Physics.UseBroadphase = broadphase;
            for (int i = 0; i < 60; i++)
                f.Box($"P{i}", new Vec3((i % 6) * 2f - 5f, 0f, (i / 6) * 3f), new Vec3(0.5f, 0.5f, 0.5f), trigger: i % 2 == 0, log: true);
            var a = f.Box("A", new Vec3(0f, 0f, 0f), new Vec3(12f, 4f, 20f), trigger: true, log: true);
            var b = f.Box("B", new Vec3(0f, 0f, 30f), new Vec3(12f, 4f, 20f), trigger: true, log: true);
            f.Kinematic(a);
            var bodyB = f.Kinematic(b);
            for (int step = 0; step < 160; step++)
            {
                a.Transform.Position = new Vec3(MathF.Sin(step * 0.05f) * 3f, 0f, step * 0.2f);
                // The volumes approach by 0.4 a step from 30 apart and pass each other at step 75.
                // Both being 20 long, they meet near step 25 and part just after step 125, when A
                // has its first size again.
                b.Transform.Position = new Vec3(0f, 0f, 30f - step * 0.2f);
                // 7 x 11 cells, then 21 x 21 (past what is stored by cell), then back.
                a.Size = step is >= 40 and < 80 ? new Vec3(40f, 4f, 40f) : new Vec3(12f, 4f, 20f);
                // While B has no active body it can still pair with A, whose body stays, but no
                // longer with the row of static boxes. Those pairs must end here and start again
                // at step 100 where they still overlap.
                if (step == 60) bodyB.Enabled = false;
                if (step == 100) bodyB.Enabled = true;
                f.Step();
            }
            return f.Log;
        }

        var grid = Run(true);
        Assert.Contains("A+B", grid);
        Assert.Contains("A-B", grid);
        Assert.Equal(Run(false), grid);
    }

    // A body's volume grown past what is stored by cell is met one by one; moving boxes made
    // before it must still find it from their own side.
    [Fact]
    public void Moving_boxes_meet_a_body_volume_grown_past_the_cell_limit_as_all_pairs_does()
    {
        List<string> Run(bool broadphase)
        {
            var f = new PhysicsFixture();
            f.Physics.UseBroadphase = broadphase;
            var boxes = new List<BoxCollider>();
            for (int i = 0; i < 12; i++)
            {
                var box = f.Box($"P{i}", new Vec3(i * 3f - 18f, 0f, 0f), new Vec3(0.5f, 0.5f, 0.5f), log: true);
                f.Kinematic(box);
                boxes.Add(box);
            }
            // At this size the volume reaches only x -6 and cannot touch P0, which stays at x -18.
            // The line "V+P0" required at the end can therefore appear only after the volume has
            // grown.
            var volume = f.Box("V", Vec3.Zero, new Vec3(12f, 4f, 20f), trigger: true, log: true);
            f.Kinematic(volume);
            for (int step = 0; step < 90; step++)
            {
                // 7 x 11 cells, then 26 x 26 (past the limit) from step 20 on.
                if (step == 20) volume.Size = new Vec3(50f, 4f, 50f);
                // The boxes swing up to 30 in z, past the volume's reach of 10 at first and 25
                // once grown, so they go in and out from their own movement both before and after
                // the change.
                for (int i = 0; i < boxes.Count; i++)
                    boxes[i].Transform.Position = new Vec3(i * 3f - 18f, 0f, MathF.Sin(step * 0.1f + i) * 30f);
                f.Step();
            }
            return f.Log;
        }

        var grid = Run(true);
        Assert.Contains("V+P0", grid);
        Assert.Equal(Run(false), grid);
    }

    // An unturned volume settles what lies well inside it by the bounds alone. Moving in small
    // steps in every direction, so pieces stay just inside, leave and come back at each face, it
    // must report exactly the overlaps of the boxes' own extents at every step.
    [Fact]
    public void An_unturned_volume_moving_in_small_steps_reports_exactly_the_boxes_it_overlaps()
    {
        var f = new PhysicsFixture();
        var volumeSize = new Vec3(6f, 3f, 8f);
        var pieceSize = new Vec3(0.5f, 0.4f, 0.8f);
        var volume = f.Box("V", Vec3.Zero, volumeSize, trigger: true, log: true);
        f.Kinematic(volume);
        var pieces = new List<Vec3>();
        for (int i = 0; i < 60; i++)
        {
            // Five columns, three layers and four rows whose outer pieces lie close to the
            // volume's sides. A swing of at most 1.9, 0.9 and 2.7 is then enough to carry pieces
            // through every face.
            var at = new Vec3((i % 5) * 1.7f - 3.4f, (i / 5 % 3) * 1.1f - 1.1f, (i / 15) * 2.3f - 3.5f);
            f.Box($"P{i}", at, pieceSize);
            pieces.Add(at);
        }
        // Built up from the events over all steps and never reset. An enter or exit that is missed
        // or late leaves the set wrong, and the comparison at that step fails.
        var inside = new HashSet<string>();
        int changes = 0;
        for (int step = 0; step < 400; step++)
        {
            float t = step * 0.013f;
            var center = new Vec3(MathF.Sin(t * 1.1f) * 1.9f, MathF.Sin(t * 0.7f) * 0.9f, MathF.Sin(t * 0.9f) * 2.7f);
            volume.Transform.Position = center;
            f.Log.Clear();
            f.Step();
            foreach (var line in f.Log)
            {
                // A line is "V", the sign and the piece's name, so cutting two characters leaves a
                // name such as "P12".
                if (line.StartsWith("V+")) inside.Add(line[2..]);
                else if (line.StartsWith("V-")) inside.Remove(line[2..]);
                changes++;
            }
            var expected = new HashSet<string>();
            for (int i = 0; i < pieces.Count; i++)
            {
                // Neither box is turned, so they overlap when the distance on each axis is at most
                // half the sum of the sizes. In x that is (6 + 0.5) / 2 = 3.25. Touching counts as
                // overlapping.
                var d = pieces[i] - center;
                if (MathF.Abs(d.X) <= (volumeSize.X + pieceSize.X) / 2f && MathF.Abs(d.Y) <= (volumeSize.Y + pieceSize.Y) / 2f
                    && MathF.Abs(d.Z) <= (volumeSize.Z + pieceSize.Z) / 2f)
                    expected.Add($"P{i}");
            }
            Assert.True(expected.SetEquals(inside), $"step {step}: expected {string.Join(",", expected.Order())}, got {string.Join(",", inside.Order())}");
        }
        Assert.True(changes > 100, $"only {changes} changes");
    }

    // Pairs live with one of their two colliders; taking many colliders out at once (and putting
    // them back) must end and start the same pairs as testing every pair, whichever side they live on.
    [Fact]
    public void Many_colliders_leaving_and_joining_at_once_inside_moving_volumes_give_what_all_pairs_gives()
    {
        List<string> Run(bool broadphase)
        {
            var f = new PhysicsFixture();
            f.Physics.UseBroadphase = broadphase;
            var pieces = new List<BoxCollider>();
            for (int i = 0; i < 120; i++)
            {
                // The three remainders mix triggers with solids, bodies with static boxes, and
                // logging with silent pieces, so that the volumes meet many combinations of them.
                var piece = f.Box($"P{i}", new Vec3((i % 6) * 1.6f - 4f, 0.2f, (i / 6) * 1.5f), new Vec3(0.5f, 0.4f, 0.8f), trigger: i % 3 != 0, log: i % 4 == 0);
                if (i % 2 == 0) f.Kinematic(piece);
                pieces.Add(piece);
            }
            f.Box("Zone", new Vec3(0f, 0f, 15f), new Vec3(12f, 3f, 16f), trigger: true, log: true);
            var eyes = new List<BoxCollider>();
            for (int i = 0; i < 2; i++)
            {
                var eye = f.Box($"Eye{i}", new Vec3(0f, 0f, i * 12f), new Vec3(14f, 20f, 24f), trigger: true, log: true);
                f.Kinematic(eye);
                eyes.Add(eye);
            }
            var mover = f.Sphere("Mover", Vec3.Zero, 0.6f, log: true);
            f.Kinematic(mover);
            for (int step = 0; step < 150; step++)
            {
                for (int i = 0; i < eyes.Count; i++)
                    eyes[i].Transform.Position = new Vec3(MathF.Sin(step * 0.04f + i) * 3f, 0f, 12f + MathF.Sin(step * 0.03f + i * 2f) * 14f);
                mover.Transform.Position = new Vec3(MathF.Sin(step * 0.07f) * 4f, 0.2f, step * 0.2f);
                // A third of the pieces leave together, the third before comes back; some go for good.
                if (step % 10 == 5)
                {
                    // Steps 5, 15 and 25 give batches 0, 1 and 2, then it starts over. At step 25
                    // the pieces with i % 3 == 2 go off and those with 1, switched off at step 15,
                    // come back on.
                    int batch = step / 10 % 3;
                    for (int i = 0; i < pieces.Count; i++)
                    {
                        // Pieces destroyed at step 77 stay in this list, so the later batches have
                        // to pass over them.
                        if (!pieces[i].Entity.IsAlive) continue;
                        if (i % 3 == batch) pieces[i].Enabled = false;
                        else if (i % 3 == (batch + 2) % 3) pieces[i].Enabled = true;
                    }
                }
                // Takes out 17 pieces, 1 to 113 in steps of seven. Some are disabled at that
                // moment and some are live, so destruction meets both states.
                if (step == 77)
                    for (int i = 1; i < pieces.Count; i += 7) pieces[i].Entity.Destroy();
                f.Step();
            }
            return f.Log;
        }

        var grid = Run(true);
        Assert.True(grid.Count > 300, $"only {grid.Count} events");
        Assert.Equal(Run(false), grid);
    }

    // The step re-reads only the colliders whose transform or settings were reported changed;
    // without the broadphase it polls every collider. Each change, made at step 10 and undone at
    // step 20, must give the same events and ray hits both ways (a change not reported would
    // leave the grid run with the old pose or settings).
    [Theory]
    [InlineData("parent moves", "Volume-Piece")]
    [InlineData("grandparent moves", "Volume-Piece")]
    [InlineData("grandparent scales", "Volume-Piece")]
    [InlineData("teleport", "Volume-Piece")]
    [InlineData("reparent", "Volume-Piece")]
    [InlineData("reparent under a body", "Zone+Piece")]
    [InlineData("body added above", "Zone+Piece")]
    [InlineData("body added two levels above", "Zone+Piece")]
    [InlineData("layer", "Volume-Piece")]
    [InlineData("centre", "Volume-Piece")]
    [InlineData("size", "z 40 hit Piece")]
    [InlineData("trigger flag", "Volume-Piece")]
    [InlineData("detect collisions", "Volume-Piece")]
    [InlineData("deactivate", "Volume-Piece")]
    [InlineData("disable, move, enable", "Volume-Piece")]
    public void Reported_changes_give_what_polling_every_collider_gives(string change, string expected)
    {
        List<string> Run(bool broadphase)
        {
            var f = new PhysicsFixture();
            f.Physics.UseBroadphase = broadphase;
            int ghost = f.Physics.LayerIndex("Ghost");
            // Ghost is kept apart from layer 0 alone. The "layer" case moves the piece there,
            // which must end its overlap with the volume although neither has moved.
            f.Physics.SetLayerCollision(ghost, 0, false);
            var volume = f.Box("Volume", Vec3.Zero, new Vec3(4f, 4f, 4f), trigger: true, log: true);
            var volumeBody = f.Kinematic(volume);
            // A static trigger the piece meets only while a body above it makes it dynamic.
            f.Box("Zone", new Vec3(1f, 0f, 0f), new Vec3(1f, 1f, 1f), trigger: true, log: true);
            var far = f.Entity("Far", new Vec3(30f, 0f, 0f));
            var carrier = f.Entity("Carrier", new Vec3(1f, 0f, 0f));
            // The piece hangs two levels down, Base, Holder, Piece, so that a change to either
            // ancestor has to reach a collider whose own local values stay the same.
            var root = f.Entity("Base", Vec3.Zero);
            var holder = f.Entity("Holder", Vec3.Zero, parent: root);
            var piece = f.Box("Piece", new Vec3(1f, 0f, 0f), new Vec3(0.5f, 0.5f, 0.5f), log: true, parent: holder);
            Rigidbody? added = null;

            void Apply(bool undo)
            {
                switch (change)
                {
                    case "parent moves": holder.Transform.Position = undo ? Vec3.Zero : new Vec3(10f, 0f, 0f); break;
                    case "grandparent moves": root.Transform.Position = undo ? Vec3.Zero : new Vec3(0f, 0f, 12f); break;
                    // Scaling the root by 10 takes the piece from x 1 to x 10 and its size from
                    // 0.5 to 5. It then spans 7.5 to 12.5 in x, clear of the volume, which ends at
                    // 2.
                    case "grandparent scales": root.Transform.LocalScale = undo ? Vec3.One : new Vec3(10f, 10f, 10f); break;
                    case "teleport": piece.Transform.Position = undo ? new Vec3(1f, 0f, 0f) : new Vec3(1f, 0f, 500f); break;
                    // The local position (1, 0, 0) is kept, so under Far the piece lands at x 31,
                    // and back under the holder it returns to x 1.
                    case "reparent": piece.Transform.SetParent(undo ? holder.Transform : far.Transform, keepWorldPose: false); break;
                    // The world pose is kept, so the piece does not move at all. Only the body
                    // above it changes, and that alone must make it meet the static zone.
                    case "reparent under a body": piece.Transform.SetParent(undo ? holder.Transform : carrier.Transform, keepWorldPose: true); break;
                    case "body added above":
                        if (undo) f.World.Destroy(added!);
                        else { added = holder.AddComponent<Rigidbody>(); added.IsKinematic = true; }
                        break;
                    case "body added two levels above":
                        if (undo) f.World.Destroy(added!);
                        else { added = root.AddComponent<Rigidbody>(); added.IsKinematic = true; }
                        break;
                    case "layer": piece.Entity.Layer = undo ? 0 : ghost; break;
                    case "centre": piece.Center = undo ? Vec3.Zero : new Vec3(0f, 8f, 0f); break;
                    // A depth of 90 reaches 45 each way, so the ray at z 40 now hits the piece.
                    // The overlap with the volume goes on, which is why this case expects a ray
                    // line and not an exit.
                    case "size": piece.Size = undo ? new Vec3(0.5f, 0.5f, 0.5f) : new Vec3(0.5f, 0.5f, 90f); break;
                    case "trigger flag": volume.IsTrigger = !undo; break;
                    case "detect collisions": volumeBody.DetectCollisions = undo; break;
                    case "deactivate": piece.Entity.SetActive(undo); break;
                    // All three lines run between two steps, and each step finds the collider
                    // enabled. The move made while it was off must not be lost.
                    case "disable, move, enable":
                        piece.Enabled = false;
                        piece.Transform.Position = undo ? new Vec3(1f, 0f, 0f) : new Vec3(1f, 0f, 40f);
                        piece.Enabled = true;
                        break;
                }
            }

            // Only this case needs a body on the carrier. It is there from the start, so the
            // change at step 10 is the new parent and not a new body.
            if (change == "reparent under a body")
            {
                var body = carrier.AddComponent<Rigidbody>();
                body.IsKinematic = true;
            }
            for (int step = 0; step < 30; step++)
            {
                if (step == 10) Apply(undo: false);
                if (step == 20) Apply(undo: true);
                f.Step();
                // The rays go down at x 1 where the piece stands in different cases: z 0 at the
                // start, 12 when the grandparent moves, 500 after the teleport, 40 after the move
                // while disabled. They check that queries see the new pose as well, not only the
                // trigger events.
                foreach (float z in new[] { 0f, 12f, 500f, 40f })
                    if (f.Physics.Raycast(new Vec3(1f, 50f, z), Vec3.Down, out var hit, 100f))
                        f.Log.Add($"{step}: ray at z {z} hit {hit.Collider.Entity.Name}");
            }
            return f.Log;
        }

        var grid = Run(true);
        // Shows that the change had its effect in the grid run. Comparing the two logs alone would
        // also pass if both runs had missed it.
        Assert.Contains(grid, line => line.Contains(expected));
        Assert.Equal(Run(false), grid);
    }
}
