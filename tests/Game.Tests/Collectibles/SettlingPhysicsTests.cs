/*
 * Runs loosened pieces through stepped physics above a wide floor. CarriedPiece spawns a piece and
 * hands it to a plain carrier transform, without a character, and each test then loosens it in a
 * different way. A hit piece turns grey, lands and can be taken again, while a scattered one keeps
 * its colour and drops through the floor.
 */
using Engine;
using Korvo.Bootstrap;
using Korvo.Collectibles;
using static Game.Tests.Collectibles.PieceKit;

namespace Game.Tests.Collectibles;

/// <summary>Knocked-loose and scattered pieces under the real rigid-body simulation.</summary>
[Collection("GameStatics")]
public class SettlingPhysicsTests
{
    readonly HeadlessHost _host = new(seed: 5);
    readonly World _world;
    readonly AtlasHolderSO _red = Atlas("Red", RedColor), _blue = Atlas("Blue", BlueColor), _grey = Atlas("Grey", GreyColor);

    public SettlingPhysicsTests()
    {
        GameStatics.Reset();
        _world = _host.World;
        UsedHolder(_world);
        var ground = _world.CreateEntity("Ground").AddComponent<BoxCollider>();
        // One unit thick and centred at -0.5, so the walking surface is at y = 0 and the underside
        // at y = -1.
        ground.Size = new Vec3(200f, 1f, 200f);
        ground.Transform.Position = new Vec3(0f, -0.5f, 0f);
    }

    /// <summary>
    /// Returns a piece that is already carried. The two entries stand for the two feet but share
    /// one carrier, 0.3 below it, which equals the height given to the template.
    /// </summary>
    CollectibleBehaviour CarriedPiece(Vec3 carrierAt)
    {
        var piece = Spawn(_world, Template(_grey, 0.3f), _red, new Vec3(0f, 0.35f, 0f), _world.CreateEntity("Spawner").Transform);
        var carrier = _world.CreateEntity("Carrier").Transform;
        carrier.Position = carrierAt;
        _host.Step();
        var rot = Quat.Euler(-90f, 0f, 0f);
        piece.Collect(carrier, new[] { new CollectData(carrier, new Vec3(0f, -0.3f, 0f), rot), new CollectData(carrier, new Vec3(0f, -0.3f, 0f), rot) }, _red);
        return piece;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_knocked_loose_piece_flies_lands_comes_to_rest_and_anyone_may_take_it(int seed)
    {
        // Reseeded before the piece is spawned, so each case replays its own sequence of random
        // draws.
        _world.Random.Reseed(seed);
        var piece = CarriedPiece(new Vec3(0f, 2f, 0f));
        Vec3 from = piece.Transform.Position;

        piece.Force().GetHit();
        _host.Step();
        Assert.True((piece.Transform.Position - from).Length > 0.01f, "the throw moves the piece");
        Assert.False(piece.TryCollect(_blue, 0));

        // The condition is itself the attempt to take the piece, so the loop ends on the first
        // accepted one. Blue succeeds on a piece spawned red because the hit turned it grey.
        _host.StepUntil(() => piece.TryCollect(_blue, 0), 60 * 20, "the piece comes to rest");

        Assert.True(piece.Body().IsKinematic);
        Assert.InRange(piece.Transform.Position.Y, -0.05f, 0.6f); // on the ground, not through it
        Assert.Same(_grey, piece.Props().AtlasMap);
        Vec3 rest = piece.Transform.Position;
        _host.Step(30);
        Assert.Equal(rest, piece.Transform.Position);
    }

    [Fact]
    public void A_scattered_piece_passes_through_the_stage_and_is_never_taken()
    {
        var piece = CarriedPiece(new Vec3(0f, 2f, 0f));

        piece.CollectibleLeftOnStage();
        piece.Force().GetScatter(false);
        _host.Step(120);

        // Below -1 means past the underside of the floor box, not merely sunk into it.
        Assert.True(piece.Transform.Position.Y < -1f, "with collisions off it falls through the floor");
        Assert.False(piece.GetComponent<BoxCollider>()!.Enabled);
        Assert.Same(_red, piece.Props().AtlasMap);
    }
}
