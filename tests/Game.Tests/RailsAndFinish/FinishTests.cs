/*
 * Checks the finish in a small built scene rather than a whole race: who is ranked where, which
 * touches end the race, and what becomes of characters that are busy when it ends. RailKit
 * supplies the finish, rails, podium spots and characters; the tests end the race by calling
 * TriggerEndGame, by handing the finish a collider with PassKit.Touch, or by moving a character
 * onto the line. The outcome arrives in _outcomes during that call or step, while the characters
 * need further frames to arc to their spots. A finished race ignores later triggers, so outcome
 * and saved level change once.
 */
using Engine;
using Korvo.Actions.Movement;
using Korvo.Bootstrap;
using Korvo.GameStates;
using Korvo.Navigation.AITargets;
using Korvo.Passables.Character;
using Korvo.Save;
using Game.Tests.Collectibles;
using Game.Tests.Passables;

namespace Game.Tests.RailsAndFinish;

[Collection("GameStatics")]
public sealed class FinishTests : IDisposable
{
    /// <summary>
    /// Filled by the static LevelCompleted event, so the list shows how often an outcome came as
    /// well as which.
    /// </summary>
    readonly List<bool> _outcomes = new();

    public FinishTests()
    {
        GameStatics.Reset();
        WinLoseHandler.LevelCompleted.Subscribe(_outcomes.Add);
    }

    /// <summary>
    /// The event outlives the test; left subscribed, it would go on filling a dead test's list.
    /// </summary>
    public void Dispose() => WinLoseHandler.LevelCompleted.Unsubscribe(_outcomes.Add);

    // Spots by height: Spots[1] (0.6) highest, Spots[0] (0.3), Spots[2] (0.1).
    static readonly Vec3[] s_podium =
    {
        RailKit.Spots[1] + new Vec3(0.15f, 0.95f, 0),
        RailKit.Spots[0] + new Vec3(0, 0.7f, 0),
        RailKit.Spots[2] + new Vec3(0, 0.55f, 0),
    };

    /// <summary>
    /// A rank is also the index into s_podium. In the second row the player at 36 is behind the
    /// opponent at 38, so it takes rank 1 and the race is lost. In the last row three characters
    /// share 35 and take ranks 0, 1 and 2 in order of creation, which leaves the one at 30 to be
    /// removed.
    /// </summary>
    public static TheoryData<float[], bool, int[]> Races => new()
    {
        // z of the player, then of three opponents; the outcome; the rank of each (3 = removed).
        { new[] { 38f, 30f, 35f, 20f }, true, new[] { 0, 2, 1, 3 } },
        { new[] { 36f, 38f, 30f, 20f }, false, new[] { 1, 0, 2, 3 } },
        { new[] { 10f, 38f, 30f, 20f }, false, new[] { 3, 0, 1, 2 } },
        // Equal z keeps the scene's search order (creation order): the player was made first.
        { new[] { 35f, 35f, 30f, 35f }, true, new[] { 0, 1, 3, 2 } },
    };

    [Theory]
    [MemberData(nameof(Races))]
    public void The_finish_ranks_by_z_reports_the_outcome_and_places_the_first_three(float[] z, bool won, int[] ranks)
    {
        var kit = new RailKit();
        var riders = z.Select((zi, i) => kit.Character(player: i == 0, new Vec3(i - 1.5f, 0, zi), heels: 3)).ToList();
        // Copied before the finish, which empties the collectors; the copies let the test check
        // that the pieces themselves are destroyed.
        var pieces = riders.Select(r => r.Collector._collectibles.ToList()).ToList();
        kit.Host.Step();
        // Read before the trigger, because a win raises it.
        int level = SaveSystem.Level;

        kit.Finish.TriggerEndGame();

        Assert.Equal(new[] { won }, _outcomes);
        Assert.Equal(won ? level + 1 : level, SaveSystem.Level);
        Assert.True(kit.Camera!.IsGameEnd);
        // Time for the arcs to land. A landed hop stays the current action, so LerpMovementBase is
        // still expected after it.
        kit.Run(0.6f);
        for (int i = 0; i < riders.Count; i++)
        {
            var r = riders[i];
            if (ranks[i] > 2)
            {
                Assert.False(r.Root.ActiveSelf, $"character {i} removed");
                continue;
            }
            Assert.True(r.Root.ActiveSelf);
            Assert.Equal("LerpMovementBase", r.Current);
            MoveAssert.Near(s_podium[ranks[i]], r.Root.Transform.Position);
            Assert.True(Vec3.Distance(Vec3.Back, r.Root.Transform.Forward) < 1e-3f, "faces back down the course");
            Assert.Equal(ranks[i] == 0 ? "WinGame" : "LoseGame", r.Animator.CurrentStateName);
            Assert.Empty(r.Collector._collectibles);
            Assert.All(pieces[i], p => Assert.False(p.IsAlive));
            // The argument true takes in inactive children as well, so no collider is missed.
            Assert.All(r.Root.GetComponentsInChildren<Engine.Collider>(true), c => Assert.False(c.Enabled));
        }
    }

    [Fact]
    public void Only_the_first_collider_in_ends_the_race_and_an_eye_ends_nothing()
    {
        var kit = new RailKit();
        var player = kit.Character(player: true, new Vec3(0, 0, 30));
        var opponent = kit.Character(player: false, new Vec3(2, 0, 25), extra: e =>
        {
            var eye = e.World.CreatePendingEntity("Eye", e.Transform);
            // Centred 12 ahead of an opponent at z = 25 and 8 deep, the volume spans z 33 to 41,
            // beyond the 39.8 where the player later touches the line.
            eye.Transform.LocalPosition = new Vec3(0, 1, 12);
            var volume = eye.AddComponent<BoxCollider>();
            volume.IsTrigger = true;
            volume.Size = new Vec3(4, 2, 8);
            eye.AddComponent<AIEye>();
        });
        // The eye reaches the line first.
        kit.Run(0.2f);
        Assert.Empty(_outcomes);
        Assert.False(kit.Finish.RaceEnded);

        // The player runs in; then a second character and a fallen player's delayed end come too late.
        player.Root.Transform.Position = new Vec3(0, 0, 39.8f);
        kit.Host.Step();
        Assert.Equal(new[] { true }, _outcomes);
        Assert.Equal(1, SaveSystem.Level);
        // Two late attempts, a direct call and another character's touch. Had either counted, the
        // list would hold a second entry.
        kit.Finish.TriggerEndGame();
        PassKit.Touch(kit.Finish, opponent.Capsule);
        Assert.Equal(new[] { true }, _outcomes);
        Assert.Equal(1, SaveSystem.Level);
    }

    [Theory]
    [InlineData("loose piece", false)]
    [InlineData("child volume", true)]
    [InlineData("carried piece", true)]
    public void Only_a_collider_of_a_character_ends_the_race(string first, bool ends)
    {
        var kit = new RailKit();
        kit.Character(player: true, new Vec3(0, 0, 30));
        Engine.Collider? volume = null;
        var leader = kit.Character(player: false, new Vec3(2, 0, 36), heels: 1, extra: e =>
        {
            var hitter = e.World.CreatePendingEntity("Hitter", e.Transform);
            volume = hitter.AddComponent<SphereCollider>();
            // A volume on a child entity: the finish has to find the character above the collider
            // it is given.
            volume.IsTrigger = true;
        });
        // Knocked ahead of everyone onto the line.
        var loose = PieceKit.Spawn(kit.World, kit.Pass.Piece, kit.Pass.Grey, new Vec3(0, 0, 39.8f));
        kit.Host.Step();

        // The carried piece and the loose one are both pieces; what differs is whether a character
        // holds them.
        var collider = first switch
        {
            "loose piece" => loose.GetComponent<Engine.Collider>()!,
            "child volume" => volume!,
            _ => leader.Collector._collectibles[0].GetComponent<Engine.Collider>()!,
        };
        PassKit.Touch(kit.Finish, collider);

        Assert.Equal(ends, kit.Finish.RaceEnded);
        // Ranked by the character's own z: the opponent ahead wins.
        Assert.Equal(ends ? new[] { false } : Array.Empty<bool>(), _outcomes);
    }

    [Fact]
    public void Placed_characters_touch_nothing_any_more_and_their_agent_stops()
    {
        var kit = new RailKit();
        var player = kit.Character(player: true, new Vec3(0, 0, 38), heels: 2);
        var opponent = kit.Character(player: false, new Vec3(2, 0, 30), heels: 4, extra: e =>
        {
            e.AddComponent<NavAgent>();
            var body = e.World.CreatePendingEntity("Hitter", e.Transform);
            body.AddComponent<SphereCollider>().IsTrigger = true;
            // A second body below the character: switching off the root's parts alone would leave
            // this one touching things.
            body.AddComponent<Rigidbody>().IsKinematic = true;
        });
        kit.Host.Step();

        kit.Finish.TriggerEndGame();

        // Checked with no step after the trigger, so all of this has to happen within the call.
        Assert.False(opponent.Root.GetComponent<NavAgent>()!.Enabled);
        Assert.All(opponent.Root.GetComponentsInChildren<Rigidbody>(true), b => Assert.False(b.DetectCollisions));
        Assert.All(opponent.Root.GetComponentsInChildren<Engine.Collider>(true), c => Assert.False(c.Enabled));
        Assert.Empty(player.Collector._collectibles);
        Assert.Empty(opponent.Collector._collectibles);
    }

    [Fact]
    public void A_rider_on_the_rails_when_the_race_ends_loses_its_pending_steps_and_arcs_to_its_spot()
    {
        var kit = new RailKit();
        var leader = kit.Character(player: false, new Vec3(2, 0, 38));
        var rider = kit.Character(player: true, new Vec3(0, 0, 10), heels: 15);
        // Puts the rider on the rails without running it there. Watch notes its actions frame by
        // frame, and a second later it is riding.
        PassKit.Touch(kit.Rails, rider.Capsule);
        kit.Run(1f, rider.Watch);
        Assert.Equal("PathFollowMovementBase", rider.Current);

        kit.Finish.TriggerEndGame();
        kit.Run(3f, rider.Watch);

        Assert.Equal(new[] { false }, _outcomes);
        // The rails had later steps scheduled for this rider. One left behind would start another
        // action and pull it off the podium, so three more seconds are watched.
        Assert.Equal(0, kit.Rails.ScheduledStepCount);
        // Stopped, then the podium arc, and nothing after it: the landing and the resume never come.
        Assert.Equal(new[] { "PathFollowMovementBase", "LerpMovementBase" }, rider.ActionNames);
        MoveAssert.Near(s_podium[1], rider.Root.Transform.Position);
    }

    [Fact]
    public void A_character_in_the_middle_of_a_long_hop_still_ends_on_its_spot()
    {
        var kit = new RailKit();
        var hopper = kit.Character(player: true, new Vec3(0, 0, 30));
        kit.Host.Step();
        // A knock-back of 1.5 s back down the course, cut short by the end.
        hopper.Scheduler.StartAction<LerpMovementBase, VectorLerpData>(new VectorLerpData(Quat.Identity, new Vec3(0, 0, 20), 1.5f));
        kit.Run(0.2f);

        kit.Finish.TriggerEndGame();
        kit.Run(2f);

        MoveAssert.Near(s_podium[0], hopper.Root.Transform.Position);
    }

    [Fact]
    public void A_knocked_opponent_stays_on_its_spot_when_its_recovery_comes_after_the_end()
    {
        var kit = new RailKit();
        kit.Character(player: true, new Vec3(0, 0, 38));
        var knocked = kit.Character(player: false, new Vec3(2, 0, 30), extra: e =>
        {
            e.AddComponent<NavAgent>();
            e.AddComponent<AINavigationMovement>();
        });
        kit.Host.Step();
        // Knocked just before the end: its running would come back 1.5 s later.
        knocked.Root.GetComponent<AINavigationMovement>()!.OnOnHit(true);
        kit.Run(0.5f);

        kit.Finish.TriggerEndGame();
        kit.Run(2f, knocked.Watch);

        Assert.Equal(new[] { "LerpMovementBase" }, knocked.ActionNames);
        Assert.False(knocked.Root.GetComponent<NavAgent>()!.Enabled);
        MoveAssert.Near(s_podium[1], knocked.Root.Transform.Position);
    }

    [Fact]
    public void A_fallen_player_is_removed_two_seconds_later_and_the_race_is_lost()
    {
        var kit = new RailKit();
        // The player has the greatest z, so losing here shows that a fallen player is not ranked
        // as the leader.
        var player = kit.Character(player: true, new Vec3(0, 0, 36));
        var ahead = kit.Character(player: false, new Vec3(-2, 0, 30));
        var behind = kit.Character(player: false, new Vec3(2, 0, 20));
        kit.Host.Step();

        player.Root.GetComponent<CharacterEndState>()!.CharacterFallFromEdge(true);
        // 1.9 s and then 0.2 s more bracket the two seconds: nothing before, everything after.
        kit.Run(1.9f);
        Assert.True(player.Root.ActiveSelf);
        Assert.Empty(_outcomes);
        kit.Run(0.2f);

        Assert.False(player.Root.ActiveSelf);
        Assert.Equal(new[] { false }, _outcomes);
        Assert.Equal(0, SaveSystem.Level);
        kit.Host.Step();
        Assert.Equal("WinGame", ahead.Animator.CurrentStateName);
        Assert.Equal("LoseGame", behind.Animator.CurrentStateName);
    }

    [Fact]
    public void A_fallen_opponent_is_removed_after_four_seconds_and_is_ranked_if_the_race_ends_before()
    {
        var kit = new RailKit();
        var player = kit.Character(player: true, new Vec3(0, 0, 20));
        var fallen = kit.Character(player: false, new Vec3(2, 0, 30));
        kit.Host.Step();
        fallen.Root.GetComponent<CharacterEndState>()!.CharacterFallFromEdge(false);

        // An opponent gets four seconds where the player gets two, and its removal does not end
        // the race.
        kit.Run(3.9f);
        Assert.True(fallen.Root.ActiveSelf);
        Assert.Empty(_outcomes);
        kit.Run(0.2f);
        Assert.False(fallen.Root.ActiveSelf);

        // The fallen opponent was ahead, 30 against 20, but it is gone by now and no longer
        // ranked, so the player wins.
        kit.Finish.TriggerEndGame();
        Assert.Equal(new[] { true }, _outcomes);
    }

    [Fact]
    public void A_podium_short_of_spots_is_reported_and_reports_no_outcome()
    {
        // One spot short. Three are required even though a single character takes part.
        var kit = new RailKit(spotCount: 2);
        var player = kit.Character(player: true, new Vec3(0, 0, 38));
        kit.Host.Step();

        player.Root.Transform.Position = new Vec3(0, 0, 39.8f);
        kit.Host.Step();

        Assert.Empty(_outcomes);
        Assert.Contains(kit.World.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("needs 3 TrophyLocation spots, found 2"));
        // The missing spot is logged as an error, and the race stays open instead of ending
        // without an outcome.
        Assert.False(kit.Finish.RaceEnded);
    }
}
