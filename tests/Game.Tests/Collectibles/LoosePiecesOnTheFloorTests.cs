using Engine;
using Game.Tests.Collectors;
using Korvo.Appearance;
using Korvo.Bootstrap;
using Korvo.Collectibles;
using Korvo.Collectors;
using Korvo.Environment.Arenas;

namespace Game.Tests.Collectibles;

/// <summary>
/// Real heel pieces knocked off a real stack onto a floor as thin as the arenas' (0.2, on the
/// Ground layer), under the rigid-body simulation: where they come to rest and who can take them.
/// </summary>
[Collection("GameStatics")]
public sealed class LoosePiecesOnTheFloorTests : IDisposable
{
    const float FloorTop = 0f;
    const int StackSize = 10;

    HeadlessHost _host = null!;
    World _world = null!;
    AtlasHolderSO[] _colours = null!;

    public void Dispose() => GameStatics.Reset();

    void NewLevel(int seed)
    {
        GameStatics.Reset();
        _host = new HeadlessHost(seed: seed);
        _world = _host.World;
        ContentLibrary.Open().Attach(_world);
        _world.CreateEntity("UsedHeels").AddComponent<UsedCollectibleHolder>();
        var floor = _world.CreateEntity("Floor");
        floor.Layer = _world.Physics.LayerIndex("Ground");
        floor.Transform.Position = new Vec3(0f, FloorTop - 0.1f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vec3(40f, 0.2f, 40f);
        var all = _world.Content!.LoadAll<AtlasHolderSO>("Materials/PlayerAtlasColors");
        _colours = all.Where(a => a != Grey).OrderBy(a => a.Name).ToArray();
    }

    AtlasHolderSO Grey => _world.Content!.LoadAsset<AtlasHolderSO>("Materials/PlayerAtlasColors/Grey");

    AtlasHolderSO Colour(string name) => _colours.Single(a => a.Name == name);

    PlayerCollectBehaviour Character(string name, AtlasHolderSO colour, Vec3 at)
        => CollectorKit.Character<PlayerCollectBehaviour>(_world, name, new AtlasHolderSO?[] { colour, colour, colour, colour }, at);

    /// <summary>
    /// A character carrying a stack of real pieces, standing on the floor with its capsule grown by
    /// <paramref name="risen"/> of the newest piece (1: settled; less: it has just been taken).
    /// </summary>
    (PlayerCollectBehaviour carrier, List<CollectibleBehaviour> pieces) CarriedStack(float risen)
    {
        var blue = Colour("Blue");
        var template = _world.Content!.LoadTemplate("Collectibles/Heel");
        // Created before the pieces, so its holders hear the piece height announced.
        var carrier = Character("Carrier", blue, Vec3.Zero);
        var pieces = new List<CollectibleBehaviour>();
        for (int i = 0; i < StackSize; i++)
            pieces.Add(PieceKit.Spawn(_world, template, blue, new Vec3(i - 5f, 0.35f, 6f), _world.CreateEntity("Spawner").Transform));
        _host.Step();
        float h = CollectiblePropertyHandler.Height!.Value;
        carrier.Transform.Position = new Vec3(0f, FloorTop + (StackSize - 1 + risen) * h, 0f);
        foreach (var p in pieces) carrier.Touch(p);
        _host.Step();
        return (carrier, pieces);
    }

    /// <summary>What the hit does to every carried piece: the stack lets go of it, then it is knocked loose.</summary>
    static void KnockAll(PlayerCollectBehaviour carrier)
    {
        while (carrier._collectibles.Count > 0)
        {
            var piece = carrier._collectibles[0];
            carrier.OnDestroyCollectible(piece);
            piece.Force().GetHit();
        }
    }

    static Vec3 LooksCentre(CollectibleBehaviour piece)
        => (PieceKit.Look(piece, CollectibleAttachedGfx.Side.Left).Transform.Position
            + PieceKit.Look(piece, CollectibleAttachedGfx.Side.Right).Transform.Position) * 0.5f;

    void StepUntilAllCollectible(List<CollectibleBehaviour> pieces)
        => _host.StepUntil(() => pieces.All(p => p.TryCollect(Colour("Pink"), 0)), 60 * 15, "every knocked-loose piece comes to rest");

    [Theory]
    [InlineData(1f)]     // standing settled on the stack
    [InlineData(0.5f)]   // rising onto a piece taken a moment ago
    [InlineData(0f)]     // the newest piece taken this very frame
    public void Knocked_loose_pieces_come_to_rest_on_the_floor_where_a_capsule_reaches_their_pick_up_volume(float risen)
    {
        var sunk = new List<string>();
        for (int seed = 1; seed <= 12; seed++)
        {
            NewLevel(seed);
            var (carrier, pieces) = CarriedStack(risen);
            var seen = pieces.Select(LooksCentre).ToList();

            KnockAll(carrier);

            // The piece flies off from where its step was shown, not from its root a step lower.
            if (risen == 1f)
                for (int i = 0; i < pieces.Count; i++)
                    Assert.True((LooksCentre(pieces[i]) - seen[i]).Length < 1e-3f, $"seed {seed}: piece {i} jumped at the knock");

            StepUntilAllCollectible(pieces);
            for (int i = 0; i < pieces.Count; i++)
            {
                var solid = pieces[i].Force().GetComponent<BoxCollider>()!.Bounds;
                var pickUp = pieces[i].GetComponent<BoxCollider>()!.Bounds;
                // Resting on the floor: the shape's lowest point at the floor's top, the pick-up
                // volume above it, where a standing character's capsule is.
                if (solid.Min.Y < FloorTop - 0.02f || pickUp.Max.Y < FloorTop + 0.1f)
                    sunk.Add($"seed {seed} piece {i}: root y {pieces[i].Transform.Position.Y:F3}, pick-up volume top {pickUp.Max.Y:F3}");
            }
        }
        Assert.True(sunk.Count == 0, string.Join("\n", sunk));
    }

    [Theory]
    [InlineData("Blue")]   // the colour that carried it
    [InlineData("Green")]
    [InlineData("Pink")]
    [InlineData("Yellow")]
    public void A_grey_piece_at_rest_is_taken_by_a_character_of_any_colour_walking_over_it(string colourName)
    {
        NewLevel(3);
        var (carrier, pieces) = CarriedStack(1f);
        KnockAll(carrier);
        carrier.Entity.SetActive(false);
        StepUntilAllCollectible(pieces);
        // The newest piece, the lowest of the stack.
        var piece = pieces[^1];
        Assert.Same(Grey, piece.Props().AtlasMap);

        var colour = Colour(colourName);
        Vec3 target = piece.Transform.Position;
        var walker = Character("Walker", colour, new Vec3(target.X - 3f, FloorTop + 0.05f, target.Z));
        var capsule = walker.Capsule();
        for (int frame = 0; frame < 120 && !walker._collectibles.Contains(piece); frame++)
        {
            capsule.Move(new Vec3(3f / 60f, -0.2f, 0f));
            _host.Step();
        }

        Assert.Contains(piece, walker._collectibles);
        Assert.Same(colour, piece.Props().AtlasMap);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_piece_that_comes_to_rest_inside_a_standing_character_is_taken_then_and_only_by_one_still_touching_it(bool staysOnIt)
    {
        NewLevel(5);
        var (carrier, pieces) = CarriedStack(1f);
        var piece = pieces[0];
        var pink = Colour("Pink");
        var stander = Character("Stander", pink, piece.Transform.Position);
        _host.Step();
        KnockAll(carrier);
        carrier.Entity.SetActive(false);

        // The character keeps its capsule over the piece while it flies and settles: every
        // contact comes while the piece may not be taken yet.
        void StandOnIt()
        {
            Vec3 p = piece.Transform.Position;
            stander.Transform.Position = new Vec3(p.X, p.Y - 0.1f, p.Z);
            _host.Step();
        }
        for (int frame = 0; frame < 20; frame++)
        {
            StandOnIt();
            Assert.True(piece.HasCollected, "still flying");
        }
        if (staysOnIt)
            for (int frame = 0; frame < 60 * 15 && piece.HasCollected && !stander._collectibles.Contains(piece); frame++) StandOnIt();
        else
        {
            stander.Transform.Position += new Vec3(5f, 0f, 0f);
            _host.StepUntil(() => !piece.HasCollected, 60 * 15, "the piece comes to rest");
        }
        _host.Step(3);

        if (staysOnIt)
        {
            Assert.Contains(piece, stander._collectibles);
            Assert.Same(pink, piece.Props().AtlasMap);
        }
        else
        {
            Assert.DoesNotContain(piece, stander._collectibles);
            Assert.True(piece.TryCollect(pink, 0), "still lying there for whoever comes");
        }
    }
}
