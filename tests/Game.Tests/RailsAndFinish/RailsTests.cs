/*
 * Puts riders from RailKit on code-built rails and checks the toll, the timed ride, the landing
 * and the path marker. A contact sets off a ride either by moving a rider into the trigger and
 * stepping the host, or by PassKit.Touch, which delivers it to one component by hand; the toll can
 * also be taken alone through OnHitPassable. The rails queue three timed steps per new rider in
 * one shared list: follow the path, arc to the landing point, resume running. Rider.Watch records
 * action changes and has to run after each frame, or the recorded times and positions are late.
 */
using Engine;
using Korvo.Bootstrap;
using Korvo.Collectibles;
using Korvo.Collectors;
using Korvo.Environment.Arenas;
using Korvo.Navigation.Utility;
using Korvo.Passables.Entities;
using Game.Tests.Collectibles;
using Game.Tests.Passables;

namespace Game.Tests.RailsAndFinish;

[Collection("GameStatics")]
public sealed class RailsTests
{
    const float Frame = 1f / 60f;

    public RailsTests() => GameStatics.Reset();

    /// <summary>
    /// Allows one frame of difference, since an action change is seen at the end of a frame, plus a
    /// little for float rounding.
    /// </summary>
    static void At(float expected, float actual, string what)
        => Assert.True(MathF.Abs(expected - actual) <= Frame + 1e-4f, $"{what}: expected {expected:F3} s, got {actual:F3} s");

    [Fact]
    public void A_pass_rides_the_path_then_arcs_past_it_then_runs_again()
    {
        var kit = new RailKit();
        var rider = kit.Character(player: true, new Vec3(0, 0, 17), heels: 18);
        kit.Host.Step();
        // Into the rails' trigger between two frames: the pass and the ride come from one contact.
        rider.Root.Transform.Position = new Vec3(0, 0, 19.8f);
        // The trigger spans z 19.25 to 20.75, so a rider at 19.8 is inside it while the starting
        // point at 17 was well short.
        kit.Host.Step();
        float entry = kit.World.Time.Time;
        Assert.Equal(1, rider.Pass.stageIndex);
        Assert.True(rider.Animator.GetBool("OnPath"));
        // The toll is 14 heels, which leaves 4 of the 18.
        Assert.Equal(4, rider.Collector._collectibles.Count);
        // One step each for the path, the arc and the resumed run.
        Assert.Equal(3, kit.Rails.ScheduledStepCount);

        Vec3? midRide = null;
        kit.Run(3f, () =>
        {
            rider.Watch();
            // The ride begins 0.35 s after entry, so 1.35 s is one second into it. The null check
            // keeps the first frame that reaches this time.
            if (midRide == null && kit.World.Time.Time >= entry + 1.35f - 1e-4f) midRide = rider.Root.Transform.Position;
        });

        Assert.Equal(new[] { "PathFollowMovementBase", "LerpMovementBase", "PlayerJoystickMovement" }, rider.ActionNames);
        var ride = rider.Actions.First(a => a.action == "PathFollowMovementBase");
        var hop = rider.Actions.First(a => a.action == "LerpMovementBase");
        var run = rider.Actions.First(a => a.action == "PlayerJoystickMovement");
        At(0.35f, ride.time - entry, "path following starts");
        // 0.35 s of delay plus 1.95 s of riding; 1.95 of 2 seconds is the 97.5 % checked below.
        At(2.30f, hop.time - entry, "the arc replaces it");
        At(2.45f, run.time - entry, "running again");

        // Speed is length / 2 s: one second into the ride the rider is half-way along the 10-unit path.
        Assert.True(Vec3.Distance(new Vec3(0, 2, 25), midRide!.Value) < 0.2f, $"mid ride at {midRide}");
        // 97.5 % along the path when the arc takes over.
        Assert.True(MathF.Abs(hop.position.Z - (20f + 9.75f)) < 0.2f, $"arc starts at {hop.position}");
        // The landing point: 1 past vertex 1 in z, 0.1 higher per heel carried at entry, 1.5 lower.
        // Which of the pass and the rails hears the contact first is the engine's order: 18 or 4.
        var landing = run.position;
        Assert.Equal(0f, landing.X, 3);
        Assert.Equal(31f, landing.Z, 3);
        // Both orders are accepted: 18 heels give 2 + 1.8 - 1.5 = 2.3, and the 4 left after the
        // toll give 0.9.
        Assert.True(MathF.Abs(landing.Y - (2f + 1.8f - 1.5f)) < 1e-3f || MathF.Abs(landing.Y - (2f + 0.4f - 1.5f)) < 1e-3f, $"landed at {landing}");
    }

    [Theory]
    [InlineData(0, 0.5f)]    // 1.5 below vertex 1
    [InlineData(15, 2f)]     // exactly at vertex 1's height
    [InlineData(20, 2.5f)]
    public void The_landing_point_rises_with_the_heels_carried_at_entry(int heels, float landingY)
    {
        var kit = new RailKit();
        // Away from the trigger: only the rails hear this contact.
        var rider = kit.Character(player: false, new Vec3(0, 0, 10), heels);
        // No toll is taken here, so the height follows from the full number of heels.
        PassKit.Touch(kit.Rails, rider.Capsule);
        // Stops as the arc ends. An opponent has no default action to move it on, so it is still
        // at the landing point when checked.
        kit.Run(2.45f, rider.Watch);

        var hop = rider.Actions.Last(a => a.action == "LerpMovementBase");
        // Height is 2 + 0.1 per heel - 1.5: 0 heels give 0.5, 15 give 2 and 20 give 2.5.
        MoveAssert.Near(new Vec3(0, landingY, 31), rider.Root.Transform.Position);
        Assert.True(hop.time > 2f);
    }

    [Fact]
    public void The_landing_faces_the_way_the_path_starts_even_on_an_open_curved_path()
    {
        // Starts along +z and ends heading +x; vertex 1 is the bend.
        var kit = new RailKit(new[] { new Vec3(0, 2, 20), new Vec3(0, 2, 26), new Vec3(6, 2, 30) });
        var rider = kit.Character(player: false, new Vec3(0, 0, 10), heels: 15);
        PassKit.Touch(kit.Rails, rider.Capsule);
        kit.Run(2.45f);

        // The bend at z 26 plus 1 gives 27, and 15 heels cancel the 1.5 drop. Using the last
        // vertex instead would land near x 6.
        MoveAssert.Near(new Vec3(0, 2, 27), rider.Root.Transform.Position);
        Vec3 facing = rider.Root.Transform.Forward;
        Assert.True(Vec3.Distance(Vec3.Forward, facing) < 0.05f, $"faces {facing}");
    }

    [Theory]
    [InlineData(18, 4)]
    [InlineData(25, 11)]
    [InlineData(9, 0)]   // fewer than the toll: the step stops at the end of the stack
    public void A_pass_takes_the_fourteen_lowest_heels_which_fly_off_and_stay_on_the_stage(int carried, int left)
    {
        var kit = new RailKit();
        var rider = kit.Character(player: true, new Vec3(0, 0, 10), carried);
        kit.Host.Step();
        var before = rider.Collector._collectibles.ToList();
        // Picked by height before the toll, because taken heels leave the list and start to move.
        // With 9 carried the expected set is all 9.
        var lowest = before.OrderBy(p => p.Transform.Position.Y).Take(Math.Min(14, carried)).ToList();
        var from = lowest.Select(p => p.Transform.Position).ToList();

        // Called directly, so the toll is tested without a ride being scheduled by a contact.
        kit.Rails.OnHitPassable(rider.Collector);

        Assert.Equal(left, rider.Collector._collectibles.Count);
        Assert.Empty(rider.Collector._collectibles.Intersect(lowest));
        var usedHeels = kit.World.FindFirst<UsedCollectibleHolder>()!.Transform;
        // Taken heels are moved under the used-heel holder rather than destroyed, which is what
        // keeps them on the stage.
        Assert.All(lowest, p => Assert.Same(usedHeels, p.Transform.Parent));
        kit.Run(0.5f);
        for (int i = 0; i < lowest.Count; i++)
            Assert.True(Vec3.Distance(from[i], lowest[i].Transform.Position) > 0.3f, "a taken heel flies off");
    }

    [Fact]
    public void Entering_again_after_the_ride_only_marks_the_path_again()
    {
        var kit = new RailKit();
        var rider = kit.Character(player: true, new Vec3(0, 0, 10), heels: 15);
        PassKit.Touch(kit.Rails, rider.Capsule);
        kit.Run(3f);
        // The exit is delivered by hand too, since the rider never physically entered the trigger
        // from z 10; it clears the marker so that the next touch has something to set.
        RailKit.Leave(kit.Rails, rider.Capsule);
        Assert.False(rider.Animator.GetBool("OnPath"));

        PassKit.Touch(kit.Rails, rider.Capsule);
        kit.Run(3f, rider.Watch);

        Assert.True(rider.Animator.GetBool("OnPath"));
        // Finished steps stay in the list, so 3 here means the second touch added none; a second
        // ride would make it 6.
        Assert.Equal(3, kit.Rails.ScheduledStepCount);
        // The first run was not watched, so the record starts here with the action already in
        // progress. A single entry shows that nothing replaced it.
        Assert.Equal(new[] { "PlayerJoystickMovement" }, rider.ActionNames);
    }

    [Fact]
    public void A_collider_without_a_scheduler_schedules_nothing()
    {
        var kit = new RailKit();
        var piece = PieceKit.Spawn(kit.World, kit.Pass.Piece, kit.Pass.Blue, new Vec3(0, 0, 19.8f));
        // A loose piece has a collider but no action scheduler, so the rails have nothing to give
        // a ride to.
        PassKit.Touch(kit.Rails, piece.GetComponent<Engine.Collider>()!);
        Assert.Equal(0, kit.Rails.ScheduledStepCount);
    }

    [Fact]
    public void A_second_rider_shares_the_list_and_every_start_still_happens_once_in_order()
    {
        var kit = new RailKit();
        // Away from the trigger, so the contacts are only the ones delivered here.
        var first = kit.Character(player: true, new Vec3(-1, 0, 10), heels: 15);
        var second = kit.Character(player: false, new Vec3(1, 0, 10), heels: 15);
        PassKit.Touch(kit.Rails, first.Capsule);
        float firstEntry = kit.World.Time.Time;
        kit.Run(1f, () => { first.Watch(); second.Watch(); });
        PassKit.Touch(kit.Rails, second.Capsule);
        // Three steps per rider, all in the one list.
        Assert.Equal(6, kit.Rails.ScheduledStepCount);
        kit.Run(5f, () => { first.Watch(); second.Watch(); });

        Assert.Equal(new[] { "PathFollowMovementBase", "LerpMovementBase", "PlayerJoystickMovement" }, first.ActionNames);
        // The opponent kit has no default action of its own: its resume leaves it without one.
        Assert.Equal(new[] { "PathFollowMovementBase", "LerpMovementBase", "none" }, second.ActionNames);
        // The new runner walks the shared list from its start and advances the first rider's
        // pending landing at once, cutting its ride short.
        var hop = first.Actions.First(a => a.action == "LerpMovementBase");
        // The second rider enters 1 s after the first, so the first one's arc comes then instead
        // of at 2.30 s.
        At(1f, hop.time - firstEntry, "the first rider's arc");
    }

    [Fact]
    public void Clearing_mid_ride_keeps_the_current_action_and_never_resumes()
    {
        var kit = new RailKit();
        var rider = kit.Character(player: true, new Vec3(0, 0, 10), heels: 15);
        PassKit.Touch(kit.Rails, rider.Capsule);
        kit.Run(1f, rider.Watch);
        Assert.Equal("PathFollowMovementBase", rider.Current);

        // One second in, the arc and the resume are still pending. Clearing drops them but leaves
        // the running action alone, so the rider stays in path following.
        kit.Rails.ClearScheduleActions();
        kit.Run(3f, rider.Watch);

        Assert.Equal(0, kit.Rails.ScheduledStepCount);
        Assert.Equal(new[] { "PathFollowMovementBase" }, rider.ActionNames);
    }

    [Theory]
    [InlineData("self")]
    [InlineData("child")]
    [InlineData("none")]
    public void The_helper_volume_marks_whoever_has_an_animator_as_on_a_path(string animatorAt)
    {
        var kit = new RailKit();
        var helper = kit.World.CreateEntity("Helper").AddComponent<RailHelper>();
        var body = kit.World.CreatePendingEntity("Body");
        var collider = body.AddComponent<SphereCollider>();
        // The cases cover an animator on the collider's own entity, on a child of it, and none at
        // all.
        Animator? animator = animatorAt switch
        {
            "self" => body.AddComponent<Animator>(),
            "child" => kit.World.CreatePendingEntity("Model", body.Transform).AddComponent<Animator>(),
            _ => null,
        };
        // The body is assembled as a pending entity and committed once its components and child
        // are in place.
        kit.World.Commit(body);

        PassKit.Touch(helper, collider);
        // Without an animator both sides are false, so that case asks just that the contact is
        // handled.
        Assert.Equal(animator != null, animator?.GetBool("OnPath") ?? false);
        RailKit.Leave(helper, collider);
        Assert.False(animator?.GetBool("OnPath") ?? false);
    }
}

internal static class MoveAssert
{
    /// <summary>
    /// Compares straight-line distance, so the tolerance covers all three axes together.
    /// </summary>
    public static void Near(Vec3 expected, Vec3 actual, float tolerance = 1e-3f)
        => Assert.True(Vec3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
