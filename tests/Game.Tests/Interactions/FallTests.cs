/*
 * Checks what happens when a character drops into a fall volume, and how a one-way barrier lets a
 * walker pass from one side and stops it from the other. The fall tests place a character above
 * the volume made by Edge, step once, move it inside and step again, so that physics reports the
 * entry. From there they follow the log, the fall event, the animator, the stack and the later
 * removal. The barrier tests use a plain CharacterController that Walk moves frame by frame.
 */
using Engine;
using Game.Tests.Collectibles;
using Game.Tests.Passables;
using Korvo.Actions.Movement;
using Korvo.Bootstrap;
using Korvo.CharacterInteractions;
using Korvo.Collectibles;
using Korvo.Navigation.Utility;
using static Game.Tests.Interactions.InteractionKit;

namespace Game.Tests.Interactions;

/// <summary>Falls into the edge volumes and the one-way barriers, on real physics.</summary>
[Collection("GameStatics")]
public sealed class FallTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the constructor and Dispose reset the
    /// game's static state before and after each one.
    /// </summary>
    public FallTests() => GameStatics.Reset();

    public void Dispose() => GameStatics.Reset();

    /// <summary>A fall volume beside the course, under floor level: x 5..25, y −20..−0.5.</summary>
    static Fallable Edge(World w)
    {
        var e = w.CreatePendingEntity("FallRight");
        // Centre y −10.25 with height 19.5 puts the top at −0.5, and x 15 with width 20 puts the
        // near side at 5. A character at x 6 is thus outside at y 3 and inside at y −2.
        e.Transform.Position = new Vec3(15f, -10.25f, 0f);
        var box = e.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vec3(20f, 19.5f, 60f);
        var fallable = e.AddComponent<Fallable>();
        w.Commit(e);
        return fallable;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_character_that_drops_into_the_edge_volume_falls_loses_its_stack_and_is_removed(bool player)
    {
        var kit = new PassKit();
        var edge = Edge(kit.World);
        var c = Make(kit, player, kit.Red, new Vec3(6f, 3f, 0f));
        kit.Carry(c.Collector, 3);
        // Copied before the drop, because the fall empties the collector's own list.
        var dropped = c.Collector._collectibles.ToList();
        var falls = new List<Vec3>();
        c.Fall.OnFallMovement.Subscribe(falls.Add);
        kit.Host.Step();
        Assert.DoesNotContain(kit.World.Log.Lines, l => l.Text == "FALLL");

        c.Root.Transform.Position = new Vec3(6f, -2f, 0f);
        kit.Host.Step();

        Assert.Single(kit.World.Log.Lines, l => l.Text == "FALLL");
        // The fall direction runs from the volume's centre to the character and has length 1. The
        // comparison allows an error under 0.001, whose square is 1e-6, for rounding.
        Vec3 expected = (c.Fall.Transform.Position - edge.Transform.Position).Normalized;
        Assert.True((Assert.Single(falls) - expected).SqrLength < 1e-6f);
        Assert.Equal("FallFlat", c.Animator.CurrentStateName);
        Assert.Empty(c.Collector._collectibles);
        var used = kit.World.FindFirst<Korvo.Environment.Arenas.UsedCollectibleHolder>()!.Transform;
        foreach (var piece in dropped)
        {
            Assert.Same(used, piece.Transform.Parent);
            Assert.False(piece.Body().IsKinematic);
            // A fall leaves the pieces their colour, unlike a hit, which turns them grey.
            Assert.Same(kit.Red, piece.Props().AtlasMap);
        }

        // The end state removes a fallen player after 2 s, an opponent after 4 s.
        kit.Host.Step(110);
        // At 60 frames a second the player's two seconds are 120 frames: 110 steps fall short and
        // 125 go past. The opponent's 240 frames lie between 125 and the final 245.
        Assert.True(c.Root.ActiveSelf);
        kit.Host.Step(15);
        Assert.Equal(!player, c.Root.ActiveSelf);
        kit.Host.Step(120);
        Assert.False(c.Root.ActiveSelf);
    }

    [Fact]
    public void A_fallen_player_ends_the_race_as_lost_two_seconds_later()
    {
        var kit = new PassKit();
        kit.BuildArena(4, (typeof(EndHelper), 0));
        for (int i = 0; i < 3; i++) kit.World.CreateEntity("Spot" + i).AddComponent<TrophyLocation>().Transform.Position = new Vec3(i, 3 - i, 40);
        Edge(kit.World);
        var outcomes = new List<bool>();
        Korvo.GameStates.WinLoseHandler.LevelCompleted.Subscribe(outcomes.Add);
        var player = Make(kit, true, kit.Red, new Vec3(6f, 3f, 0f));
        // At x 0 the opponent stands clear of the volume, which begins at x 5, so the player alone
        // falls.
        var opponent = Make(kit, false, kit.Blue, new Vec3(0f, 0f, 5f));
        kit.Host.Step();
        player.Root.Transform.Position = new Vec3(6f, -2f, 0f);
        kit.Host.Step();

        kit.Host.Step(110);
        Assert.Empty(outcomes);
        kit.Host.Step(15);
        Assert.Equal(new[] { false }, outcomes);
        Assert.False(player.Root.ActiveSelf);
        Assert.True(opponent.Root.ActiveSelf, "the opponent still racing is placed on the podium");
    }

    [Fact]
    public void A_character_falling_from_a_hit_keeps_its_hit_fall()
    {
        var kit = new PassKit();
        Edge(kit.World);
        var c = Make(kit, false, kit.Red, new Vec3(6f, 3f, 0f));
        c.Hittable.GetHit(Vec3.Right);
        kit.Host.Step();
        Assert.Equal("HasFall", c.Animator.CurrentStateName);

        c.Root.Transform.Position = new Vec3(6f, -2f, 0f);
        kit.Host.Step();

        Assert.Contains(kit.World.Log.Lines, l => l.Text == "FALLL");
        // The state alone wouldn't show a trigger that is set but still waiting, and a waiting one
        // could pull the animator out of the hit fall later.
        Assert.False(c.Animator.IsTriggerSet("FallFlat"));
        Assert.Equal("HasFall", c.Animator.CurrentStateName);
    }

    [Fact]
    public void Loose_pieces_and_bare_volumes_do_not_fall()
    {
        var kit = new PassKit();
        Edge(kit.World);
        var piece = PieceKit.Spawn(kit.World, kit.Piece, kit.Red, new Vec3(8f, 3f, 0f));
        var bare = kit.World.CreateEntity("Eye");
        bare.Transform.Position = new Vec3(10f, 3f, 0f);
        bare.AddComponent<Rigidbody>().IsKinematic = true;
        bare.AddComponent<SphereCollider>().IsTrigger = true;
        kit.Host.Step();

        // Both end up well inside the volume, so the missing log line comes from what they are and
        // not from where they are.
        piece.Transform.Position = new Vec3(8f, -3f, 0f);
        bare.Transform.Position = new Vec3(10f, -3f, 0f);
        kit.Host.Step();

        Assert.DoesNotContain(kit.World.Log.Lines, l => l.Text == "FALLL");
    }

    [Fact]
    public void The_players_movement_is_pushed_up_and_back_against_the_fall()
    {
        var kit = new PassKit();
        Edge(kit.World);
        var c = Make(kit, true, kit.Red, new Vec3(6f, 3f, 0f));
        var movement = c.Root.GetComponent<PlayerJoystickMovement>()!;
        var falls = new List<Vec3>();
        c.Fall.OnFallMovement.Subscribe(falls.Add);
        kit.Host.Step();
        c.Root.Transform.Position = new Vec3(6f, -2f, 0f);
        kit.Host.Step();

        var v = Assert.Single(falls);
        Assert.True(v.X < 0f, "the volume's centre lies further out than the character");
        Assert.True(movement.Impact.Y > 0f);
        // A product below zero means opposite signs with neither part zero, so a push straight up
        // would fail as well.
        Assert.True(movement.Impact.X * v.X < 0f, $"pushed against the fall direction: impact {movement.Impact}, fall {v}");
    }

    /// <summary>A barrier across the course at z 10: its trigger spans z 8..12, its box is 0.2 thick.</summary>
    static (CharacterFallBackAvoider avoider, BoxCollider box) Barrier(World w)
    {
        var e = w.CreatePendingEntity("Barrier");
        e.Transform.Position = new Vec3(0f, 1f, 10f);
        var trigger = e.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vec3(10f, 2f, 4f);
        var avoider = e.AddComponent<CharacterFallBackAvoider>();
        // The solid box sits in the middle of the trigger, z 9.9 to 10.1. A walker from either
        // side meets the trigger almost 2 units before the box, which gives the avoider time to
        // set whether the two collide.
        var boxEntity = w.CreatePendingEntity("Box", e.Transform);
        var box = boxEntity.AddComponent<BoxCollider>();
        box.Size = new Vec3(10f, 2f, 0.2f);
        avoider._fallBackCollider = box;
        w.Commit(e);
        return (avoider, box);
    }

    static CharacterController Walker(World w, float z)
    {
        var floor = w.CreateEntity("Floor");
        floor.Transform.Position = new Vec3(0f, -0.5f, 10f);
        floor.AddComponent<BoxCollider>().Size = new Vec3(20f, 1f, 40f);
        var e = w.CreateEntity("Walker");
        e.Transform.Position = new Vec3(0f, 0.05f, z);
        var cc = e.AddComponent<CharacterController>();
        cc.Height = 2f;
        cc.Center = new Vec3(0f, 1f, 0f);
        cc.Radius = 0.35f;
        return cc;
    }

    static void Walk(HeadlessHost host, CharacterController cc, float dz, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            // The small downward part keeps the controller on the floor, and the step after each
            // move lets physics report the trigger contact.
            cc.Move(new Vec3(0f, -0.05f, dz));
            host.Step();
        }
    }

    [Fact]
    public void A_barrier_lets_through_from_behind_and_holds_back_from_the_front()
    {
        var host = new HeadlessHost();
        var (_, box) = Barrier(host.World);
        var cc = Walker(host.World, z: 4f);

        // 120 moves of 0.1 cover 12 units, from z 4 to about 16, past the trigger's end at 12. The
        // same way back would reach 4 again, but the walker has to stop at the box's front plus
        // its radius, 10.1 + 0.35 = 10.45.
        Walk(host, cc, 0.1f, 120);
        Assert.True(cc.Transform.Position.Z > 14f, $"walked through from behind: z {cc.Transform.Position.Z}");
        Assert.Contains(host.World.Log.Lines, l => l.Text == "HERE");

        Walk(host, cc, -0.1f, 120);
        float front = box.Bounds.Max.Z + cc.Radius;
        Assert.InRange(cc.Transform.Position.Z, front - 0.05f, front + 0.1f);
    }

    [Fact]
    public void Entering_at_the_barriers_own_z_counts_as_in_front()
    {
        var host = new HeadlessHost();
        var (avoider, box) = Barrier(host.World);
        var other = host.World.CreateEntity("Other").AddComponent<SphereCollider>();

        // The order matters: this touch makes the pair ignored, so the check at z 10 proves that
        // the second touch switched the collision back on, not merely that it was never off.
        other.Transform.Position = new Vec3(0f, 1f, 9.9f);
        PassKit.Touch(avoider, other);
        Assert.True(host.World.Physics.IsCollisionIgnored(other, box));

        other.Transform.Position = new Vec3(0f, 1f, 10f);
        PassKit.Touch(avoider, other);
        Assert.False(host.World.Physics.IsCollisionIgnored(other, box));
    }
}
