/*
 * Checks how MainCollectibleSpawner fills stages with pieces, once at the start and again whenever
 * a character changes stage. Level builds an arena and a live spawner; tests then raise the static
 * OnStageChange event by hand in place of a character passing a gate, and count the pieces found
 * in the world. Positions come from the stage's spawn area, which hands them out one by one, and
 * every position used yields a pair of pieces of one colour.
 */
using Engine;
using Game.Tests.Collectibles;
using Game.Tests.Passables;
using Korvo.Bootstrap;
using Korvo.Collectibles;
using Korvo.Passables.Character;
using Korvo.Spawners.Collectibles;

namespace Game.Tests.Spawning;

[Collection("GameStatics")]
public class CollectibleSpawnerTests
{
    /// <summary>
    /// xUnit builds a new instance for each test, so this runs before every one. OnStageChange is
    /// static, and a listener left from an earlier test would add pieces or upset the listener
    /// count.
    /// </summary>
    public CollectibleSpawnerTests() => GameStatics.Reset();

    /// <summary>
    /// The arena exists and the template and materials are set while the entity is still pending,
    /// so the spawner finds them when Commit brings it live. After the one step the start fill is
    /// done. With no materials it places nothing, which leaves stage changes as the only source of
    /// pieces.
    /// </summary>
    static (PassKit kit, MainCollectibleSpawner spawner) Level(int positionsPerStage, params AtlasHolderSO[] materials)
    {
        var kit = new PassKit();
        kit.BuildArena(positionsPerStage, (null, 0), (null, 0), (null, 0));
        var e = kit.World.CreatePendingEntity("Spawner");
        e.Transform.Position = new Vec3(0, 0, -50);
        var spawner = e.AddComponent<MainCollectibleSpawner>();
        spawner.pieceTemplate = kit.Piece;
        spawner.materials = materials.Length == 0 ? Array.Empty<AtlasHolderSO>() : materials;
        kit.World.Commit(e);
        kit.Host.Step();
        return (kit, spawner);
    }

    static List<CollectiblePropertyHandler> Pieces(PassKit kit) => kit.World.FindAll<CollectiblePropertyHandler>();

    [Fact]
    public void TheStartFillPutsTwentyPairsOfEveryColourOnTheFirstStage()
    {
        var colours = new[] { "A", "B", "C", "D" }.Select(n => PieceKit.Atlas(n, Rgba.White)).ToArray();
        var (kit, spawner) = Level(80, colours);

        var pieces = Pieces(kit);
        // Four colours at 20 positions each use all 80, and two pieces per position make 160, or
        // 40 of each colour.
        Assert.Equal(160, pieces.Count);
        Assert.All(colours, c => Assert.Equal(40, pieces.Count(p => p.AtlasMap == c)));
        Assert.All(pieces, p => Assert.Equal(0, p.stageIndex));
        Assert.All(pieces, p => Assert.Same(spawner.Transform, p.Transform.Parent));
        Assert.Equal(kit.Arena.Transform, spawner.collectibleHolderParent);
        // The index names the last position handed out and begins at -1, so 80 draws leave it at
        // 79, while the untouched second area still reads -1.
        Assert.Equal(80, ((Korvo.CollectibleAreas.CollectibleSpawnAreaBase)kit.Area(0)).CurrentSpawnPositionIndex + 1);
        Assert.Equal(-1, ((Korvo.CollectibleAreas.CollectibleSpawnAreaBase)kit.Area(1)).CurrentSpawnPositionIndex);

        // Pairs: the lower at 0.35 and the upper at 0.66 above the position, less half a piece,
        // showing ground looks 1 and 0.
        var byColumn = pieces.GroupBy(p => (p.Transform.Position.X, p.Transform.Position.Z, p.AtlasMap)).ToList();
        // Colour is part of the key, so a pair of mixed colours would split into two groups and
        // push the count past 80.
        Assert.Equal(80, byColumn.Count);
        float half = PassKit.PieceHeight / 2;
        foreach (var pair in byColumn)
        {
            var ys = pair.OrderBy(p => p.Transform.Position.Y).ToArray();
            Assert.Equal(2, ys.Length);
            Assert.Equal(0.35f - half, ys[0].Transform.Position.Y, 4);
            Assert.Equal(0.66f - half, ys[1].Transform.Position.Y, 4);
            var low = ys[0].GetComponent<CollectibleBehaviour>()!;
            var high = ys[1].GetComponent<CollectibleBehaviour>()!;
            Assert.True(low.defaultGfxes[1]!.ActiveSelf && !low.defaultGfxes[0]!.ActiveSelf);
            Assert.True(high.defaultGfxes[0]!.ActiveSelf && !high.defaultGfxes[1]!.ActiveSelf);
        }
    }

    [Fact]
    public void EachPassFillsTheStageBehindWithThatCharactersColourOnly()
    {
        var (kit, _) = Level(40, Array.Empty<AtlasHolderSO>());
        Assert.Empty(Pieces(kit));

        // The area passed in is the one that gets filled. Each raise draws 20 of its 40 positions,
        // so both colours fit with 40 pieces apiece.
        CharacterPassBehaviourBase.OnStageChange.Raise(kit.Red, kit.Area(1), 1);
        CharacterPassBehaviourBase.OnStageChange.Raise(kit.Blue, kit.Area(1), 1);

        var pieces = Pieces(kit);
        Assert.Equal(80, pieces.Count);
        Assert.Equal(40, pieces.Count(p => p.AtlasMap == kit.Red));
        Assert.Equal(40, pieces.Count(p => p.AtlasMap == kit.Blue));
        Assert.All(pieces, p => Assert.Equal(1, p.stageIndex));
        Assert.All(pieces, p => Assert.InRange(p.Transform.Position.Z, 20f, 40f));
    }

    [Fact]
    public void AnExhaustedAreaEndsTheFillAndKeepsWhatWasPlaced()
    {
        var (kit, _) = Level(30);
        // Emptied so that the message looked for below can only come from these two raises.
        kit.World.Log.Clear();

        CharacterPassBehaviourBase.OnStageChange.Raise(kit.Red, kit.Area(1), 1);   // 20 positions
        CharacterPassBehaviourBase.OnStageChange.Raise(kit.Blue, kit.Area(1), 1);  // 10 left

        var pieces = Pieces(kit);
        Assert.Equal(40, pieces.Count(p => p.AtlasMap == kit.Red));
        // Blue gets the last 10 positions, hence 20 pieces. The next draw fails with the area's
        // message, which ends up in the log while the pieces already placed stay.
        Assert.Equal(20, pieces.Count(p => p.AtlasMap == kit.Blue));
        Assert.True(kit.World.Log.Contains("S1 Arena's spawn Positions less then index "));
    }

    [Fact]
    public void AStageChangeWithNoStageBehindSpawnsNothingQuietly()
    {
        var (kit, _) = Level(40, Array.Empty<AtlasHolderSO>());
        kit.World.Log.Clear();

        // A null area stands for no stage behind, and the stage number alone must not cause a
        // spawn or an error line.
        CharacterPassBehaviourBase.OnStageChange.Raise(kit.Red, null, 3);

        Assert.Empty(Pieces(kit));
        Assert.Equal(0, kit.World.Log.CountOf(LogLevel.Error));
    }

    [Fact]
    public void ADisabledSpawnerNoLongerListens()
    {
        var (kit, spawner) = Level(40, Array.Empty<AtlasHolderSO>());
        spawner.Enabled = false;

        CharacterPassBehaviourBase.OnStageChange.Raise(kit.Red, kit.Area(1), 1);

        Assert.Empty(Pieces(kit));
        // A count of zero shows that disabling removes the subscription itself, rather than
        // leaving a listener that ignores the event.
        Assert.Equal(0, CharacterPassBehaviourBase.OnStageChange.Count);
    }
}
