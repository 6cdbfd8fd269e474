/*
 * Pins down the contracts of the static GameStateHandler and WinLoseHandler that the rest of the
 * game subscribes to. A state write stores the value and then calls the subscribers, while
 * OnLevelEnd calls its subscribers first and saves a win afterwards. Subscriptions and the saved
 * level are process-wide, so the constructor resets them and the collection keeps other users of
 * the statics from running at the same time.
 */
using Korvo.Bootstrap;
using Korvo.GameStates;
using Korvo.Save;
using static Korvo.GameStates.GameStateHandler;

namespace Game.Tests.Flow;

[Collection("GameStatics")]
public class GameStateAndOutcomeTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the reset also runs between the rows of a
    /// theory.
    /// </summary>
    public GameStateAndOutcomeTests() => GameStatics.Reset();

    [Fact]
    public void Every_write_of_the_state_is_broadcast_also_an_unchanged_value()
    {
        Assert.Equal(State.WaitsForStart, GameState);
        var seen = new List<State>();
        OnGameStateChange.Subscribe(seen.Add);

        // The repeated values are the point: a setter that skipped unchanged states would
        // broadcast three times here instead of five.
        var writes = new[] { State.InLoop, State.InLoop, State.WaitsForEnd, State.WaitsForStart, State.WaitsForStart };
        foreach (var s in writes)
        {
            GameState = s;
            Assert.Equal(s, GameState);
        }

        Assert.Equal(writes, seen);
    }

    [Fact]
    public void State_handlers_run_in_subscription_order_and_see_the_new_value()
    {
        var order = new List<string>();
        // Records both the argument and the property, which shows the value is stored before
        // handlers run.
        OnGameStateChange.Subscribe(s => order.Add("a:" + s + ":" + GameState));
        OnGameStateChange.Subscribe(s => order.Add("b:" + s));
        GameState = State.InLoop;
        Assert.Equal(new[] { "a:InLoop:InLoop", "b:InLoop" }, order);
    }

    [Theory]
    [InlineData(0, true, 1)]
    [InlineData(5, true, 6)]
    [InlineData(0, false, 0)]
    [InlineData(5, false, 5)]
    public void Level_end_raises_the_outcome_before_a_win_is_saved(int level, bool success, int after)
    {
        SaveSystem.Level = level;
        var seen = new List<(bool outcome, int levelInside)>();
        // Reads the level inside the handler: for a win at 5 it must still see 5, and 6 is stored
        // after the handlers return.
        WinLoseHandler.LevelCompleted.Subscribe(s => seen.Add((s, SaveSystem.Level)));

        WinLoseHandler.OnLevelEnd(success);

        Assert.Equal(new[] { (success, level) }, seen);
        Assert.Equal(after, SaveSystem.Level);
    }

    [Fact]
    public void A_throwing_outcome_handler_does_not_stop_the_save_or_the_other_handlers()
    {
        var world = new Engine.World(0);
        world.Step(1f / 60f);   // the outcome is raised from static code: errors go to the world that stepped last
        bool secondRan = false;
        WinLoseHandler.LevelCompleted.Subscribe(_ => throw new InvalidOperationException("boom"));
        WinLoseHandler.LevelCompleted.Subscribe(_ => secondRan = true);

        WinLoseHandler.OnLevelEnd(true);

        Assert.True(secondRan);
        Assert.Equal(1, SaveSystem.Level);
        Assert.True(world.Log.Contains("boom"));
    }
}
