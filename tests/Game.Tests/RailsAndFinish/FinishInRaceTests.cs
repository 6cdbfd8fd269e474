/*
 * Plays whole levels in a real game session, with the bot feeding input through the host's script,
 * and checks what the finish leaves behind. One test lets the bot win and watches the ride on the
 * rails frame by frame; the other takes over the stick and steers the player off the side. Both
 * wait for the InLoop state, step until WinLoseHandler reports an outcome into _outcomes, then
 * step on and look at the podium, the saved level and the error log. The seeds are part of the
 * cases: another seed can give another race.
 */
using Engine;
using Korvo.Actions.Management;
using Korvo.Actions.Movement;
using Korvo.Bootstrap;
using Korvo.Collectors;
using Korvo.Core;
using Korvo.GameStates;
using Korvo.Navigation.Utility;
using Korvo.Passables.Entities;
using Korvo.Save;
using Korvo.UI;
using ArenaRoot = Korvo.Environment.Arenas.Arena;

namespace Game.Tests.RailsAndFinish;

/// <summary>Whole real levels played by the joystick bot up to the podium.</summary>
[Collection("GameStatics")]
public sealed class FinishInRaceTests : IDisposable
{
    /// <summary>
    /// A data directory of its own, so that saved progress does not leak between tests.
    /// </summary>
    readonly Flow.TempDir _data = new();
    readonly List<bool> _outcomes = new();

    public void Dispose()
    {
        // LevelCompleted is static and would keep calling into this list after the test. A
        // delegate made from the same list and method compares equal to the one subscribed, so
        // passing _outcomes.Add again names the same handler.
        WinLoseHandler.LevelCompleted.Unsubscribe(_outcomes.Add);
        _data.Dispose();
    }

    // Every arena, each on a race the bot wins (it loses some: opponents knock it off now and
    // then); all but Arena1 have rails.
    [Theory]
    [InlineData(0, "Arena1", 5)]
    [InlineData(15, "Arena2", 5)]
    [InlineData(5, "Arena3", 5)]
    [InlineData(20, "Arena4", 5)]
    [InlineData(10, "Arena5", 5)]
    public void The_bot_rides_the_rails_reaches_the_finish_first_and_wins_the_level(int level, string arenaName, int seed)
    {
        var world = GameSession.Create(new GameOptions { Seed = seed, Level = level, DataDir = _data.Path, InMemorySettings = true });
        WinLoseHandler.LevelCompleted.Subscribe(_outcomes.Add);
        var host = new HeadlessHost(world);
        var bot = new Autoplay();
        host.InputScript = _ => bot.Next(world);
        // Gives up after 600 frames, ten seconds of game time.
        host.StepUntil(() => GameStateHandler.GameState == GameStateHandler.State.InLoop, 600, "the race started");
        Assert.Equal(arenaName, world.FindFirst<ArenaRoot>()!.Name);

        var player = world.FindFirst<PlayerCollectBehaviour>()!;
        var scheduler = player.GetComponent<ActionSchedulerBase>()!;
        var animator = player.GetComponentInChildren<Animator>()!;
        var finish = world.FindFirst<EndHelper>()!;
        var opponents = world.FindAll<AICollectBehaviour>();
        bool hasRails = world.FindFirst<Rails>() != null;
        bool rode = false, markedOnPath = false;
        var capsule = player.GetComponent<CharacterController>()!;
        var railsTrigger = world.FindFirst<Rails>()?.GetComponent<BoxCollider>();
        int ridingClear = 0, ridingUnmarked = 0;
        int carriedAtRails = -1;

        // Ends at the first outcome, or after four minutes of game time if none comes, in which
        // case the outcome check below fails.
        for (int frame = 0; frame < 60 * 240 && _outcomes.Count == 0; frame++)
        {
            host.Step();
            if (scheduler.CurrentAction is PathFollowMovementBase)
            {
                // Read on the first riding frame alone, so pieces lost later in the race do not
                // count. It stays -1 where there is no ride.
                if (!rode) carriedAtRails = player._collectibles.Count;
                rode = true;
            }
            markedOnPath |= animator.GetBool("OnPath");
            // Once the rider is past the rails' own trigger, only the helper volume along the path
            // can be holding the mark.
            if (scheduler.CurrentAction is PathFollowMovementBase && capsule.Bounds.Min.Z > railsTrigger!.Bounds.Max.Z)
            {
                ridingClear++;
                if (!animator.GetBool("OnPath")) ridingUnmarked++;
            }
        }

        // Exactly one outcome, and a win: a second report would make the list longer.
        Assert.Equal(new[] { true }, _outcomes);
        Assert.Equal(level + 1, SaveSystem.Level);
        Assert.True(finish.RaceEnded);
        Assert.Equal(hasRails, rode);
        Assert.Equal(hasRails, markedOnPath);
        // Makes the next check count: with no frames past the trigger, zero unmarked frames would
        // prove nothing.
        Assert.Equal(hasRails, ridingClear > 0);
        Assert.True(ridingUnmarked == 0, $"\"OnPath\" off for {ridingUnmarked} of the {ridingClear} frames of the ride past the rails' trigger");
        if (hasRails) Assert.True(carriedAtRails >= 18 - Rails.HeelsTaken, $"{carriedAtRails} pieces left on the rails");

        // Onto the highest step, facing back down the course, with the camera gliding to the podium.
        host.Step(60);
        var spot = world.FindAll<TrophyLocation>().OrderByDescending(t => t.Transform.Position.Y).First();
        // The highest step has its own offset, with a shift in x that the two lower steps do not
        // have.
        var standAt = spot.Transform.Position + new Vec3(0.15f, 0.95f, 0);
        Assert.True(Vec3.Distance(standAt, player.Transform.Position) < 1e-3f, $"the winner stands at {player.Transform.Position}, not {standAt}");
        Assert.Empty(player._collectibles);
        Assert.Equal("WinGame", animator.CurrentStateName);
        Assert.True(world.MainCamera!.GetComponentInParent<CameraFollow>()!.IsGameEnd);
        // The two opponents furthest along stand on the lower steps; any other is removed.
        var lower = world.FindAll<TrophyLocation>().OrderByDescending(t => t.Transform.Position.Y).Skip(1)
            .Select((t, i) => t.Transform.Position + new Vec3(0, i == 0 ? 0.7f : 0.55f, 0)).ToList();
        // The finish deactivates whoever gets no step, so the active opponents are the placed
        // ones.
        var placed = opponents.Where(o => o.Entity.ActiveSelf).ToList();
        Assert.Equal(Math.Min(2, opponents.Count), placed.Count);
        foreach (var o in placed)
        {
            Assert.True(lower.Any(p => Vec3.Distance(p, o.Transform.Position) < 1e-3f), $"{o.Name} at {o.Transform.Position}, {o.GetComponent<ActionSchedulerBase>()!.CurrentAction}, level {level}");
            Assert.Equal("LoseGame", o.GetComponentInChildren<Animator>()!.CurrentStateName);
        }
        Assert.True(world.Log.CountOf(LogLevel.Error) == 0,
            string.Join("\n", world.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).Take(10)));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(10)]
    public void A_player_fallen_off_the_side_loses_two_seconds_later_and_the_opponents_take_the_podium(int level)
    {
        var world = GameSession.Create(new GameOptions { Seed = 6, Level = level, DataDir = _data.Path, InMemorySettings = true });
        WinLoseHandler.LevelCompleted.Subscribe(_outcomes.Add);
        var host = new HeadlessHost(world);
        var bot = new Autoplay();
        // Null leaves the bot in control; once set, this frame of input is repeated until it is
        // replaced.
        InputFrame? steer = null;
        host.InputScript = _ => steer ?? bot.Next(world);
        host.StepUntil(() => GameStateHandler.GameState == GameStateHandler.State.InLoop, 600, "the race started");
        var player = world.FindFirst<PlayerCollectBehaviour>()!;
        var stick = world.FindFirst<Joystick>()!.HitRect.Center;
        host.StepUntil(() => player._collectibles.Count >= 2, 60 * 30, "two pieces picked up");

        // Hard left until the edge volume catches the player.
        steer = InputFrame.PointerAt(stick.X, stick.Y, false);
        host.Step();
        steer = InputFrame.PointerAt(stick.X, stick.Y, true);
        host.Step();
        steer = InputFrame.PointerAt(stick.X - 200f, stick.Y, true);
        host.StepUntil(() => world.Log.Lines.Any(l => l.Text == "FALLL"), 60 * 10, "the player caught by the edge volume");
        float fell = world.Time.Time;
        host.StepUntil(() => _outcomes.Count > 0, 60 * 3, "the race ended");

        // The delayed end comes on the first frame at or after two seconds, so it may be up to one
        // frame late. The 1e-3 on both sides absorbs rounding.
        Assert.InRange(world.Time.Time - fell, 2f - 1e-3f, 2f + 1f / 60f + 1e-3f);
        Assert.Equal(new[] { false }, _outcomes);
        Assert.False(player.Entity.ActiveSelf);
        // A lost race leaves the saved level as it was.
        Assert.Equal(level, SaveSystem.Level);
        var end = world.FindFirst<UIEnd>()!;
        Assert.Equal("FAILED!", end.wowText.Text);
        Assert.Equal("TAP TO PLAY AGAIN", end.endText.Text);

        // Long after the arcs, the three opponents still stand on the three steps, whatever they
        // were doing when the race ended.
        host.Step(60 * 3);
        // Here the highest step is included, so the index is the rank: 0.95 up for the first, 0.7
        // for the second, 0.55 for the third.
        var steps = world.FindAll<TrophyLocation>().OrderByDescending(t => t.Transform.Position.Y)
            .Select((t, i) => t.Transform.Position + (i == 0 ? new Vec3(0.15f, 0.95f, 0) : new Vec3(0, i == 1 ? 0.7f : 0.55f, 0))).ToList();
        var opponents = world.FindAll<AICollectBehaviour>();
        Assert.Equal(3, opponents.Count);
        foreach (var o in opponents)
            Assert.True(steps.Any(p => Vec3.Distance(p, o.Transform.Position) < 1e-3f), $"{o.Name} at {o.Transform.Position}, {o.GetComponent<ActionSchedulerBase>()!.CurrentAction}");
        // The edge volume caught the player once and caught nobody else.
        Assert.Single(world.Log.Lines, l => l.Text == "FALLL");
        Assert.True(world.Log.CountOf(LogLevel.Error) == 0,
            string.Join("\n", world.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).Take(10)));
    }
}
