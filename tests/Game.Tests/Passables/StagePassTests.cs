/*
 * Checks how a character's pass behaviour answers a contact with an obstacle: whether it may pass,
 * how its stage moves on, and who is told in what order. Most tests build a level of
 * RecordingPassable gates, attach recorders to a character, load it with pieces and deliver the
 * contact through PassKit.Touch. The stage event, the recorders and the gates all write to one
 * journal, so comparing that list checks the calls and their order together.
 */
using Engine;
using Korvo.Bootstrap;
using Korvo.Actions.Movement;
using Korvo.CollectibleAreas;
using Korvo.Passables.Character;
using Korvo.Passables.Entities;
using Korvo.Spawners.Collectibles;

namespace Game.Tests.Passables;

[Collection("GameStatics")]
public class StagePassTests : IDisposable
{
    readonly List<string> _journal = new();
    readonly List<(AtlasHolderSO? atlas, ICollectiblePositionHolder? next, int stage)> _stageChanges = new();

    public StagePassTests()
    {
        GameStatics.Reset();
        // Adds the stage change to the same journal as the recorders, which gives it a place in
        // the order of calls.
        CharacterPassBehaviourBase.OnStageChange.Subscribe(Record);
    }

    /// <summary>
    /// The event is static and outlives the test; without this, later passes would still call into
    /// this finished instance.
    /// </summary>
    public void Dispose() => CharacterPassBehaviourBase.OnStageChange.Unsubscribe(Record);

    void Record(AtlasHolderSO? atlas, ICollectiblePositionHolder? next, int stage)
    {
        _stageChanges.Add((atlas, next, stage));
        _journal.Add("stage " + stage);
    }

    /// <summary>Records attempts, the effect and the rail trails (one on the root, one on a child) into the shared journal.</summary>
    Action<Entity> Recorders(bool ai)
        => root =>
        {
            // Attempts are recorded for opponents alone, so a player's journal has no "tried"
            // entries.
            if (ai) root.AddComponent<AttemptRecorder>().Journal = _journal;
            root.AddComponent<EffectRecorder>().Journal = _journal;
            root.AddComponent<RailRecorder>().Journal = _journal;
            var trail = root.World.CreatePendingEntity("Trail", root.Transform);
            trail.AddComponent<RailRecorder>().Journal = _journal;
        };

    /// <summary>
    /// One stage for each number, and every stage ends in a recording gate, the last one included.
    /// Gate k leads to stage k + 1.
    /// </summary>
    PassKit Level(params int[] heelsPerGate)
    {
        var kit = new PassKit();
        kit.BuildArena(4, heelsPerGate.Select(h => ((Type?)typeof(RecordingPassable), h)).ToArray());
        foreach (var k in Enumerable.Range(0, heelsPerGate.Length)) kit.Gate<RecordingPassable>(k).OnHit = () => _journal.Add("hit");
        return kit;
    }

    /// <summary>
    /// The limit is inclusive: 10 of 10 passes and 9 of 10 doesn't. With nothing needed, empty
    /// hands are enough.
    /// </summary>
    [Theory]
    [InlineData(10, 10, true)]
    [InlineData(11, 10, true)]
    [InlineData(9, 10, false)]
    [InlineData(0, 0, true)]
    [InlineData(0, 1, false)]
    public void APassNeedsAtLeastTheObstaclesHeels(int carried, int needed, bool passes)
    {
        var kit = Level(needed, 0, 0);
        var (_, collector, pass) = kit.Character(player: false, kit.Red, Recorders(ai: true));
        kit.Carry(collector, carried);

        PassKit.Touch(pass, kit.Gate(0));

        // Asked again after the contact. The recording gate takes no pieces, so the count, and
        // with it the answer, is the same as during the pass.
        Assert.Equal(passes, pass.CanCharacterPassNextState(kit.Gate(0)));
        Assert.Equal(passes ? 1 : 0, pass.stageIndex);
        // The collector keeps a stage index of its own, which has to move together with the pass
        // behaviour's.
        Assert.Equal(passes ? 1 : 0, collector.stageIndex);
        if (passes)
        {
            Assert.Equal((kit.Red, kit.Area(1), 1), Assert.Single(_stageChanges));
            // The fixed order of a pass: the attempt is reported, the stage change is announced,
            // the effect plays, and the obstacle takes its toll last.
            Assert.Equal(new[] { "tried True", "stage 1", "effect", "hit" }, _journal);
            Assert.Equal(carried, Assert.Single(kit.Gate<RecordingPassable>(0).CarriedAtHit));
        }
        else
        {
            Assert.Empty(_stageChanges);
            Assert.Equal(new[] { "tried False" }, _journal);
        }
    }

    [Fact]
    public void ARefusedCharacterPassesWhenItComesBackWithEnough()
    {
        var kit = Level(3, 0);
        var (_, collector, pass) = kit.Character(player: true, kit.Red);
        kit.Carry(collector, 2);
        PassKit.Touch(pass, kit.Gate(0));
        Assert.Equal(0, pass.stageIndex);
        // No recorders are attached here, but the stage event and the gate still write to the
        // journal, so an empty one shows that neither was reached.
        Assert.Empty(_journal);

        kit.Carry(collector, 3);   // two carried already, three more
        PassKit.Touch(pass, kit.Gate(0));
        Assert.Equal(1, pass.stageIndex);
    }

    [Fact]
    public void ObstaclesBehindOrFarAheadMoveTheCharacterOneStageAtATime()
    {
        var kit = Level(0, 0, 0);
        var (_, _, pass) = kit.Character(player: false, kit.Blue, Recorders(ai: true));

        // From stage 0 the contact moves the character to 1, not to 3: a pass adds one stage and
        // doesn't jump to the obstacle's index.
        PassKit.Touch(pass, kit.Gate(2));   // leads to stage 3
        Assert.Equal(1, pass.stageIndex);
        // At stage 1, gate 1 with index 2 is still ahead, while gate 0 with index 1 is no longer
        // greater than the character's stage.
        Assert.True(pass.GetPassableAvailable(kit.Gate(1)));
        Assert.False(pass.GetPassableAvailable(kit.Gate(0)));

        _journal.Clear();
        PassKit.Touch(pass, kit.Gate(0));   // already passed: ignored, not even an attempt
        Assert.Equal(1, pass.stageIndex);
        Assert.Empty(_journal);
        // This list was not cleared with the journal, so it covers both contacts: one change in
        // all.
        Assert.Equal(new[] { 1 }, _stageChanges.Select(c => c.stage));
    }

    [Fact]
    public void ContactsWithAnythingButAnObstacleDoNothing()
    {
        var kit = Level(0, 0);
        var (_, _, pass) = kit.Character(player: false, kit.Blue, Recorders(ai: true));
        // A collider on an entity that has no passable component.
        var floor = kit.World.CreateEntity("Floor").AddComponent<BoxCollider>();

        PassKit.Touch(pass, floor);

        Assert.Equal(0, pass.stageIndex);
        Assert.Empty(_journal);
    }

    [Theory]
    [InlineData(18, true)]
    [InlineData(17, false)]
    [InlineData(19, false)]
    public void OnlyAnEighteenHeelObstacleStartsTheRailTrails(int needed, bool trails)
    {
        var kit = Level(needed, 0);
        var (_, collector, pass) = kit.Character(player: false, kit.Red, Recorders(ai: false));
        // Carries exactly what is needed, so the pass succeeds in all three cases and the trails
        // depend on the obstacle's number alone.
        kit.Carry(collector, needed);

        PassKit.Touch(pass, kit.Gate(0));

        // The trails start between the effect and the toll, the one on the root before the one on
        // the child.
        var expected = trails
            ? new[] { "stage 1", "effect", "rail Opponent", "rail Trail", "hit" }
            : new[] { "stage 1", "effect", "hit" };
        Assert.Equal(expected, _journal);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void OnlyThePlayersPassPulses(bool player, int pulses)
    {
        var kit = Level(0, 0);
        var (_, _, pass) = kit.Character(player, kit.Red, root =>
        {
            if (player) root.AddComponent<PlayerJoystickMovement>();
        });

        PassKit.Touch(pass, kit.Gate(0));

        Assert.Equal(1, pass.stageIndex);
        Assert.Equal(pulses, kit.Haptics.Record.Count(k => k == HapticKind.LightImpact));
    }

    [Fact]
    public void APassableInTheLastStageStillWorksAndFillsNothing()
    {
        var kit = new PassKit();
        // The second stage is the last but has a gate too, so that gate has no area to lead to.
        // The first gate takes nothing, which leaves all three pieces for the second.
        kit.BuildArena(40, (typeof(RecordingPassable), 0), (typeof(StageEntranceLeaveHeels), 2));
        var spawnerEntity = kit.World.CreatePendingEntity("Spawner");
        var spawner = spawnerEntity.AddComponent<MainCollectibleSpawner>();
        spawner.pieceTemplate = kit.Piece;
        kit.World.Commit(spawnerEntity);
        kit.Host.Step();
        var last = kit.Gate<StageEntranceLeaveHeels>(1);

        // The derived creation ran too: the gate knows its top.
        Assert.Null(last.NextCollectiblePositionHolder);
        Assert.Equal(2, last.StageIndex);
        Assert.Equal(2f, last.TopYPoint, 4);

        var (_, collector, pass) = kit.Character(player: true, kit.Red, root =>
        {
            root.AddComponent<PlayerJoystickMovement>();
            root.AddComponent<EffectRecorder>().Journal = _journal;
        });
        kit.Carry(collector, 3);
        PassKit.Touch(pass, kit.Gate(0));
        // Counted after the first pass, so pieces that pass brought in are already included. The
        // last gate leaves its pieces alive in the world, so an unchanged count later means
        // nothing new was spawned.
        int piecesBefore = kit.World.FindAll<Korvo.Collectibles.CollectibleBehaviour>().Count;
        // Clears what the first pass recorded, so the checks below see the last gate alone.
        _journal.Clear();
        _stageChanges.Clear();
        kit.World.Log.Clear();
        kit.Haptics.Clear();

        PassKit.Touch(pass, last);

        Assert.Equal(2, pass.stageIndex);
        // The change is still announced for the last stage, with null as the next area;
        // subscribers must accept that.
        Assert.Equal((kit.Red, (ICollectiblePositionHolder?)null, 2), Assert.Single(_stageChanges));
        Assert.Equal(new[] { "stage 2", "effect" }, _journal);
        Assert.Equal(HapticKind.LightImpact, Assert.Single(kit.Haptics.Record));
        Assert.Empty(collector._collectibles);   // the gate took its toll: the whole stack lies below its top
        Assert.Equal(piecesBefore, kit.World.FindAll<Korvo.Collectibles.CollectibleBehaviour>().Count);
        Assert.Equal(0, kit.World.Log.CountOf(LogLevel.Error));
    }
}
