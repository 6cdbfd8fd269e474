/*
 * Checks what an AIEye lists as its targets while its trigger box is moved over marked pieces,
 * gates and plain colliders in a headless physics world. The constructor builds the opponent with
 * its eye once per test, the helpers place things along z, and LookFrom moves the eye and runs a
 * physics step. Tests then read Targets, whose content depends on the enters and exits since the
 * last read as well as on what is inside now. So the order of LookFrom calls and reads is part of
 * each test.
 */
using Engine;
using Korvo.Bootstrap;
using Korvo.Collectibles;
using Korvo.Navigation.AITargets;
using static Game.Tests.Collectibles.PieceKit;

namespace Game.Tests.AI;

/// <summary>
/// An opponent (capsule controller) with an eye box reaching 6 m ahead, walking along +z past
/// pieces, an obstacle, a wall and another character on real physics.
/// </summary>
[Collection("GameStatics")]
public class AIEyeTests
{
    /// <summary>
    /// xUnit makes a new object of the class for each test, so every test starts with its own host,
    /// world and opponent.
    /// </summary>
    readonly HeadlessHost _host = new();
    readonly World _world;
    readonly AtlasHolderSO _red = Atlas("Red", RedColor), _blue = Atlas("Blue", BlueColor), _grey = Atlas("Grey", GreyColor);
    readonly CodeTemplate _heel;
    readonly Entity _opponent;
    readonly AIEye _eye;

    public AIEyeTests()
    {
        // The statics outlive a single test, so they are reset before anything is built in the
        // world.
        GameStatics.Reset();
        _world = _host.World;
        _heel = Template(_grey, height: 0.4f);
        UsedHolder(_world);

        // Opponent and eye are assembled as one pending tree and committed together through the
        // root, after the trigger flag, size and centre of the volume are set.
        _opponent = _world.CreatePendingEntity("Opponent");
        var controller = _opponent.AddComponent<CharacterController>();
        controller.Center = new Vec3(0f, 1f, 0f);
        var eye = _world.CreatePendingEntity("Eye", _opponent.Transform);
        var volume = eye.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        // With its centre 3 ahead, the 6 long box starts at the opponent's own z; it reaches 2 to
        // each side and from y = 0 to y = 2. Every z passed to LookFrom counts on these numbers.
        volume.Size = new Vec3(4f, 2f, 6f);
        volume.Center = new Vec3(0f, 1f, 3f);
        _eye = eye.AddComponent<AIEye>();
        _world.Commit(_opponent);
    }

    /// <summary>
    /// Spawns a piece from the one shared template and marks it as a collectible. Its height of 0.4
    /// puts it inside the eye's 0 to 2 range, so only z decides whether it is seen.
    /// </summary>
    CollectibleBehaviour Piece(AtlasHolderSO colour, float z)
    {
        var piece = Spawn(_world, _heel, colour, new Vec3(0f, 0.4f, z));
        piece.Entity.AddComponent<AITarget>().mTargetType = AITarget.TargetType.Collectible;
        return piece;
    }

    /// <summary>
    /// A trigger box half a unit deep, so it covers z - 0.25 to z + 0.25. The gate at 14 starts at
    /// 13.75: out of reach for an eye spanning 7 to 13, inside one spanning 9 to 15.
    /// </summary>
    AITarget Obstacle(float z)
    {
        var e = _world.CreateEntity("Gate");
        e.Transform.Position = new Vec3(0f, 1f, z);
        var box = e.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vec3(6f, 2f, 0.5f);
        var target = e.AddComponent<AITarget>();
        target.mTargetType = AITarget.TargetType.Passable;
        return target;
    }

    /// <summary>Moves the opponent so its eye spans z .. z + 6 and lets one physics step see it.</summary>
    void LookFrom(float z)
    {
        // The opponent is put there at once instead of walking, and the step must come after it:
        // enters and exits are found by the physics, not by writing the position.
        _opponent.Transform.Position = new Vec3(0f, 0f, z);
        _host.Step();
    }

    /// <summary>
    /// Holds only for entities that carry an AITarget, as those made by Piece do; for others the
    /// result would be null.
    /// </summary>
    static AITarget Marker(CollectibleBehaviour piece) => piece.GetComponent<AITarget>()!;

    [Fact]
    public void Markers_are_listed_in_order_of_entry_whatever_their_colour_and_leave_when_out_of_view()
    {
        var red = Marker(Piece(_red, 10f));
        var blue = Marker(Piece(_blue, 12f));
        var gate = Obstacle(14f);
        // Neither a wall nor another character is something to walk to.
        var wall = _world.CreateEntity("Wall");
        // Wall and rival stand between the markers, inside the spans used below, so they would
        // turn up in the lists if plain colliders or characters counted.
        wall.Transform.Position = new Vec3(0f, 1f, 11f);
        wall.AddComponent<BoxCollider>().Size = new Vec3(1f, 2f, 0.2f);
        var rival = _world.CreateEntity("Rival");
        rival.Transform.Position = new Vec3(1f, 0f, 12.5f);
        rival.AddComponent<CharacterController>().Center = new Vec3(0f, 1f, 0f);
        _host.Step();
        // The opponent still stands at z = 0, so the eye ends at 6 and the nearest thing, red at
        // 10, is out of view.
        Assert.Empty(_eye.Targets);

        // Each z gives the span z to z + 6. At 11 the eye covers 11 to 17: red at 10 has dropped
        // out while blue at 12 and the gate at 14 remain. The second visit to 11 comes after an
        // empty view, so both enter anew.
        var steps = new (float z, AITarget[] seen)[]
        {
            (5f, new[] { red }),
            (7f, new[] { red, blue }),
            (9f, new[] { red, blue, gate }),
            (11f, new[] { blue, gate }),
            (20f, Array.Empty<AITarget>()),
            (11f, new[] { blue, gate }),
        };
        foreach (var (z, seen) in steps)
        {
            LookFrom(z);
            Assert.Equal(seen, _eye.Targets);
        }
    }

    [Fact]
    public void A_marker_that_leaves_and_comes_back_between_two_reads_is_listed_after_those_that_stayed()
    {
        // Red at 10 and blue at 12 are both inside 7 to 13, only blue is inside 11 to 17, and
        // neither is inside 20 to 26.
        var red = Marker(Piece(_red, 10f));
        var blue = Marker(Piece(_blue, 12f));
        LookFrom(7f);
        Assert.Equal(new[] { red, blue }, _eye.Targets);

        // Red leaves and comes back with no read between: it is a newcomer, listed once.
        LookFrom(11f);
        LookFrom(7f);
        Assert.Equal(new[] { blue, red }, _eye.Targets);

        // Both leave, then only blue comes back.
        LookFrom(20f);
        LookFrom(11f);
        Assert.Equal(new[] { blue }, _eye.Targets);
    }

    [Fact]
    public void Many_markers_leaving_and_coming_back_unread_are_each_listed_once()
    {
        // More leave than the eye keeps of leavers before it tidies its list, while one stays.
        var stayer = Marker(Piece(_blue, 4f));
        // The pieces stand 0.007 apart from z = 0.2 to about 1.17, so a move to z = 2 leaves all
        // 140 behind while the stayer at 4 remains in view.
        var many = Enumerable.Range(0, 140).Select(i => Marker(Piece(_red, 0.2f + i * 0.007f))).ToArray();
        LookFrom(0f);
        Assert.Equal(141, _eye.Targets.Count);

        // Targets must not be read between these two moves, or the leavers would be dealt with by
        // that read and the case of unread leavers would be lost.
        LookFrom(2f);
        LookFrom(0f);
        var seen = _eye.Targets;
        Assert.Equal(141, seen.Count);
        Assert.Same(stayer, seen[0]);
        // Compared as sets, because the 140 come back in the same physics step and their order
        // among themselves is not part of the check. The count above rules out duplicates.
        Assert.Equal(many.ToHashSet(), seen.Skip(1).ToHashSet());

        // All of them leave: nothing is left listed.
        LookFrom(40f);
        Assert.Empty(_eye.Targets);
    }

    [Fact]
    public void A_marker_with_two_colliders_is_listed_once_and_leaves_when_either_collider_leaves()
    {
        var e = _world.CreateEntity("LongTarget");
        e.Transform.Position = new Vec3(0f, 1f, 3f);
        e.AddComponent<Rigidbody>().IsKinematic = true;
        var front = e.AddComponent<BoxCollider>();
        front.IsTrigger = true;
        front.Size = new Vec3(0.5f, 0.5f, 0.5f);
        var back = e.AddComponent<BoxCollider>();
        back.IsTrigger = true;
        back.Size = new Vec3(0.5f, 0.5f, 0.5f);
        // The back box is centred at z = 6 and begins at 5.75, so an eye spanning 0 to 6 touches
        // both boxes. From z = 4 it still holds the back box but has passed the front one, which
        // ends at 3.25.
        back.Center = new Vec3(0f, 0f, 3f);
        var target = e.AddComponent<AITarget>();

        LookFrom(0f);
        Assert.Equal(new[] { target }, _eye.Targets);

        // Only the front box has left the eye; the back one is still inside.
        LookFrom(4f);
        Assert.Empty(_eye.Targets);
    }

    [Fact]
    public void A_destroyed_piece_drops_out_on_the_next_read_while_a_deactivated_one_stays_until_it_leaves()
    {
        var red = Piece(_red, 2f);
        var blue = Piece(_blue, 3f);
        var grey = Piece(_grey, 4f);
        LookFrom(0f);
        var first = _eye.Targets;
        // With no change between two reads the same list object is handed out again.
        Assert.Same(first, _eye.Targets);
        Assert.Equal(new[] { Marker(red), Marker(blue), Marker(grey) }, first);

        red.Entity.Destroy();
        grey.Entity.SetActive(false);
        // No step has run since the changes: the destroyed piece is dropped by the read itself,
        // while the deactivated one still counts as inside.
        Assert.Equal(new[] { Marker(blue), Marker(grey) }, _eye.Targets);

        // The deactivated piece's collider leaves in the next physics step.
        _host.Step(2);
        Assert.Equal(new[] { Marker(blue) }, _eye.Targets);
    }

    [Fact]
    public void Target_position_is_the_target_point_read_afresh_or_the_marker_itself_without_one()
    {
        var e = _world.CreateEntity("Marker");
        var target = e.AddComponent<AITarget>();
        e.Transform.Position = new Vec3(1f, 0f, 2f);
        Assert.Equal(new Vec3(1f, 0f, 2f), target.position);

        var point = _world.CreateEntity("Point", e.Transform).Transform;
        point.LocalPosition = new Vec3(0f, 0f, 1f);
        target.targetPoint = point;
        // The marker moves after the target point was assigned, so a position stored at assignment
        // would be wrong: (5, 0, 5) plus the point's local (0, 0, 1) gives (5, 0, 6).
        e.Transform.Position = new Vec3(5f, 0f, 5f);
        Assert.Equal(new Vec3(5f, 0f, 6f), target.position);
    }
}
