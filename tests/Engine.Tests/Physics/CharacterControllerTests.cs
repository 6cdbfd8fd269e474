/*
 * Exercises CharacterController against real colliders: falling, sliding, stepping, slopes,
 * resizing, ignored pairs and triggers. Each test builds its own PhysicsFixture, so no state
 * passes between tests. Movement mostly goes through Walk, which per frame calls Move with the
 * given velocity plus a pull of 5 units a second downward, then steps the world by 1/60 s.
 * Expected positions therefore follow from velocity times frames / 60, cut short by whatever the
 * capsule (radius 0.5, feet at the origin) meets.
 */
namespace Engine.Tests;

public class CharacterControllerTests
{
    [Fact]
    public void Falls_onto_the_floor_and_reports_grounded_only_while_touching_it()
    {
        var f = new PhysicsFixture();
        f.Floor();
        var cc = f.Controller("Hero", new Vec3(0, 1, 0));

        // From y = 1 this ends at 0.9, still clear of the floor, so the move must report no
        // ground.
        cc.Move(new Vec3(0, -0.1f, 0));
        Assert.False(cc.IsGrounded);
        // The pull covers 5 / 60 = 0.083 a frame, so the remaining 0.9 takes about 11 frames; the
        // rest check that it stays put.
        f.Walk(cc, Vec3.Zero, 60);

        Assert.True(cc.IsGrounded);
        Assert.Equal(0f, cc.Transform.Position.Y, 3);

        // Standing still with no pull at all keeps it grounded.
        cc.Move(Vec3.Zero);
        Assert.True(cc.IsGrounded);

        cc.Move(new Vec3(0, 0.5f, 0));
        Assert.False(cc.IsGrounded);
    }

    [Fact]
    public void Velocity_is_the_displacement_of_the_last_move_over_the_frame_delta()
    {
        var f = new PhysicsFixture();
        f.Floor();
        var cc = f.Controller("Hero", Vec3.Zero);
        f.Walk(cc, Vec3.Zero, 5);
        f.Step();

        cc.Move(new Vec3(0.05f, 0, 0));

        // A move of 0.05 in a frame of 1/60 s gives 3 units a second.
        Assert.Equal(0.05f * 60f, cc.Velocity.X, 2);
        Assert.Equal(0f, cc.Velocity.Y, 2);
    }

    [Fact]
    public void Slides_along_a_wall_it_runs_into_at_an_angle()
    {
        var f = new PhysicsFixture();
        f.Floor();
        f.Box("Wall", new Vec3(2, 1.5f, 0), new Vec3(1, 3, 20));
        var cc = f.Controller("Hero", Vec3.Zero);

        f.Walk(cc, new Vec3(3, 0, 3), 60);

        var p = cc.Transform.Position;
        Assert.InRange(p.X, 0.95f, 1.0f);       // wall face at x = 1.5, radius 0.5
        Assert.InRange(p.Z, 2.5f, 3.1f);        // kept most of its speed along the wall
        Assert.True(cc.IsGrounded);
    }

    [Theory]
    [InlineData(0.1f, true)]
    [InlineData(0.28f, true)]
    [InlineData(0.45f, false)]
    [InlineData(1.0f, false)]
    public void Climbs_boxes_up_to_the_step_offset(float height, bool climbs)
    {
        var f = new PhysicsFixture();
        f.Floor();
        // The box is centred at half its height so that it rests on the floor; its near face is at
        // z = 2.
        f.Box("Step", new Vec3(0, height / 2f, 3), new Vec3(4, height, 2));
        var cc = f.Controller("Hero", Vec3.Zero);
        cc.StepOffset = 0.3f;

        f.Walk(cc, new Vec3(0, 0, 3), 60);

        var p = cc.Transform.Position;
        Assert.True(cc.IsGrounded);
        if (climbs)
        {
            Assert.Equal(height, p.Y, 2);
            // Unhindered, 3 units a second for 60 frames ends at z = 3, on top of the box.
            Assert.InRange(p.Z, 2.9f, 3.1f);
        }
        else
        {
            Assert.Equal(0f, p.Y, 2);
            // Blocked, the capsule stops at the near face less its radius: 2 - 0.5 = 1.5.
            Assert.InRange(p.Z, 1.45f, 1.5f);
        }
    }

    [Theory]
    [InlineData(20f, true)]
    [InlineData(60f, false)]
    public void Walks_up_slopes_within_the_limit_and_not_steeper_ones(float angle, bool climbs)
    {
        var f = new PhysicsFixture();
        f.Floor();
        // A ramp rising along +z, its low edge sunk into the floor at z = 1.
        var ramp = f.Box("Ramp", Vec3.Zero, new Vec3(6, 0.2f, 8));
        float a = angle * Mathf.Deg2Rad;
        ramp.Transform.Rotation = Quat.Euler(-angle, 0, 0);
        // Puts the line where the ramp's top meets y = 0 at z = 1. The centre lies half the length
        // (4) up the slope, and is lowered by half the thickness measured vertically, 0.1 / cos a.
        // At 20 degrees that gives y = 1.37 - 0.11 = 1.26 and z = 4.76.
        ramp.Transform.Position = new Vec3(0, MathF.Sin(a) * 4f - 0.1f / MathF.Cos(a), 1f + MathF.Cos(a) * 4f);
        var cc = f.Controller("Hero", Vec3.Zero);
        cc.SlopeLimit = 45f;

        f.Walk(cc, new Vec3(0, 0, 2), 90);

        float y = cc.Transform.Position.Y;
        // The walk covers 2 * 1.5 = 3 units, so at 20 degrees it reaches z = 3, where the ramp is
        // 2 * tan 20 = 0.73 high. The bound of 0.35 for the steep ramp leaves room for a small
        // rise at its foot.
        if (climbs) Assert.True(y > 0.6f, $"stayed at {y}");
        else Assert.True(y < 0.35f, $"climbed to {y}");
    }

    [Fact]
    public void Stands_on_a_wider_box_after_stepping_and_on_the_floor_after_walking_off()
    {
        var f = new PhysicsFixture();
        f.Floor();
        f.Box("Low", new Vec3(0, 0.1f, 2), new Vec3(2, 0.2f, 2));
        // This box starts at z = 3, where the low one ends, so the rise between them is 0.2
        // although its top is 0.4 above the floor.
        f.Box("Mid", new Vec3(0, 0.2f, 4), new Vec3(2, 0.4f, 2));
        var cc = f.Controller("Hero", Vec3.Zero);

        f.Walk(cc, new Vec3(0, 0, 2), 60);      // z = 2: on the low box
        Assert.Equal(0.2f, cc.Transform.Position.Y, 2);
        f.Walk(cc, new Vec3(0, 0, 2), 60);      // z = 4: stepped 0.2 more
        Assert.Equal(0.4f, cc.Transform.Position.Y, 2);
        // 90 frames cover 3 units, from z = 4 to 7, well past the box's end at z = 5.
        f.Walk(cc, new Vec3(0, 0, 2), 90);      // off the far end
        Assert.Equal(0f, cc.Transform.Position.Y, 2);
        Assert.True(cc.IsGrounded);
    }

    [Fact]
    public void Walks_off_an_open_edge_and_falls()
    {
        var f = new PhysicsFixture();
        f.Floor(size: 4f);
        var cc = f.Controller("Hero", Vec3.Zero);
        f.Walk(cc, Vec3.Zero, 5);
        Assert.True(cc.IsGrounded);

        // The floor ends at z = 2, reached after about 30 frames, which leaves about half a second
        // to fall at 5 units a second.
        f.Walk(cc, new Vec3(0, 0, 4), 60);

        Assert.False(cc.IsGrounded);
        Assert.True(cc.Transform.Position.Y < -1f, $"hangs at {cc.Transform.Position}");
        Assert.True(cc.Velocity.Y < 0f);
    }

    [Fact]
    public void A_capsule_grown_downward_stands_taller_on_the_floor()
    {
        var f = new PhysicsFixture();
        f.Floor();
        var cc = f.Controller("Hero", Vec3.Zero);
        f.Walk(cc, Vec3.Zero, 10);

        // Three pieces of 0.4: the bottom drops by 1.2 while the top stays.
        cc.Height = 3.2f;
        // The bottom is now at 0.4 - 1.6 = -1.2 and the top still at 0.4 + 1.6 = 2. The capsule
        // starts sunk into the floor, so the next moves must lift the entity by 1.2.
        cc.Center = new Vec3(0, 0.4f, 0);
        f.Walk(cc, Vec3.Zero, 30);

        Assert.Equal(1.2f, cc.Transform.Position.Y, 2);
        Assert.True(cc.IsGrounded);

        cc.Height = 2f;
        cc.Center = new Vec3(0, 1f, 0);
        // With its feet back at the origin the capsule hangs 1.2 above the floor, and needs about
        // 15 frames to come down.
        f.Walk(cc, Vec3.Zero, 60);
        Assert.Equal(0f, cc.Transform.Position.Y, 2);
    }

    [Fact]
    public void Its_own_and_its_children_colliders_never_block_it()
    {
        var f = new PhysicsFixture();
        f.Floor();
        var cc = f.Controller("Hero", Vec3.Zero);
        // The shield's near face is at z = 0.65, just ahead of the capsule's front at 0.5, so it
        // would stop the walk at once if it counted.
        f.Box("Shield", new Vec3(0, 1, 0.8f), new Vec3(1, 1, 0.3f), parent: cc.Entity);
        var extra = cc.Entity.AddComponent<SphereCollider>();
        extra.Center = new Vec3(0, 0.5f, 0);

        f.Walk(cc, new Vec3(0, 0, 3), 30);

        Assert.Equal(1.5f, cc.Transform.Position.Z, 2);
        Assert.Equal(0f, cc.Transform.Position.Y, 2);
    }

    [Fact]
    public void An_ignored_wall_lets_it_through_until_the_pair_is_restored()
    {
        var f = new PhysicsFixture();
        f.Floor();
        var wall = f.Box("Barrier", new Vec3(0, 1.5f, 2), new Vec3(10, 3, 0.5f));
        var cc = f.Controller("Hero", Vec3.Zero);

        f.Physics.IgnoreCollision(cc, wall);
        f.Walk(cc, new Vec3(0, 0, 3), 60);
        Assert.True(cc.Transform.Position.Z > 2.9f);

        f.Physics.IgnoreCollision(cc, wall, false);
        // Without the wall this walk would return to z = 0.
        f.Walk(cc, new Vec3(0, 0, -3), 60);
        Assert.Equal(2.75f, cc.Transform.Position.Z, 2);   // back face at 2.25 plus the radius
    }

    // A large floor is met apart from the grid's cells; switching it between trigger and solid must
    // reach the controller's next move both ways.
    [Fact]
    public void A_large_floor_switched_to_a_trigger_and_back_lets_it_fall_then_holds_it()
    {
        var f = new PhysicsFixture();
        var floor = f.Floor(size: 200f);
        floor.IsTrigger = true;
        var cc = f.Controller("Hero", new Vec3(0, 0.5f, 0));
        f.Walk(cc, Vec3.Zero, 10);
        // Ten frames of pull drop it 0.83, from 0.5 to about -0.33, through the trigger.
        Assert.True(cc.Transform.Position.Y < -0.2f);

        floor.IsTrigger = false;
        floor.Transform.Position = new Vec3(0, -10.5f, 0);
        // The floor's top is now at -10, some 9.67 below the feet: 116 frames of fall, so 120
        // leaves few to spare.
        f.Walk(cc, Vec3.Zero, 120);
        Assert.True(cc.IsGrounded);
        Assert.Equal(-10f, cc.Transform.Position.Y, 2);

        floor.IsTrigger = true;
        f.Walk(cc, Vec3.Zero, 10);
        Assert.True(cc.Transform.Position.Y < -10.2f);
    }

    [Fact]
    public void Trigger_volumes_see_a_controller_moved_by_its_transform()
    {
        var f = new PhysicsFixture();
        f.Box("Rail", new Vec3(0, 1, 5), new Vec3(2, 2, 2), trigger: true, log: true);
        var cc = f.Controller("Hero", Vec3.Zero);

        for (int i = 0; i < 100; i++)
        {
            // Sets the transform without calling Move, so the overlap has to be found by the step.
            cc.Transform.Position += new Vec3(0, 0, 0.1f);
            f.Step();
        }

        // The volume spans z = 4 to 6 and the hero passes from 0 to 10, which must give one enter
        // and one exit, with no repeats while inside.
        Assert.Equal(new[] { "Rail+Hero", "Rail-Hero" }, f.Log);
    }
}
