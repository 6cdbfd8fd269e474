/*
 * Plays the real level headless with a chosen bot profile and checks both what the bot does with
 * its thumb and what RunReport says about the race. Start wires the pieces together: each host
 * step asks the input script for a frame, the script asks the bot, and the answer is logged next
 * to the world time, the bot's goal and whether the start screen is up. Tests step the host until
 * a condition holds, then read that log, the report or the world. Game state is partly static, so
 * the class belongs to the GameStatics collection and does not run in parallel with the others in
 * it.
 */
using Engine;
using Korvo.Bootstrap;
using Korvo.Collectors;
using Korvo.UI;

namespace Game.Tests.Scenarios;

/// <summary>The player's bot profiles on the real first level, and what the run report makes of a race.</summary>
[Collection("GameStatics")]
public sealed class BotProfileTests : IDisposable
{
    readonly Flow.TempDir _data = new();

    public void Dispose() => _data.Dispose();

    /// <summary>
    /// StartShown is what separates the tap that dismisses the start screen from steering, since
    /// both appear as PointerDown.
    /// </summary>
    sealed record Run(HeadlessHost Host, Autoplay Bot, RunReport Report, List<(float Time, InputFrame Frame, Vec3? Goal, bool StartShown)> Frames);

    /// <summary>
    /// The seed goes to both the world and the bot, so a test that names a seed fixes the level's
    /// randomness and the bot's together.
    /// </summary>
    Run Start(BotProfile profile, int level = 0, int seed = 5)
    {
        var world = GameSession.Create(new GameOptions { Seed = seed, Level = level, DataDir = _data.Path, InMemorySettings = true });
        var report = new RunReport(world);
        var host = new HeadlessHost(world);
        var bot = new Autoplay(profile, seed);
        var frames = new List<(float, InputFrame, Vec3?, bool)>();
        host.InputScript = _ =>
        {
            var f = bot.Next(world);
            // Read after Next, so the goal is the one the bot holds once it has decided on this
            // very frame.
            frames.Add((world.Time.Time, f, bot.Bot.Goal, world.FindFirst<UIStart>() != null));
            return f;
        };
        return new Run(host, bot, report, frames);
    }

    [Fact]
    public void Idle_taps_the_start_and_never_touches_the_joystick()
    {
        var run = Start(BotProfile.Idle);
        var w = run.Host.World;
        run.Host.StepUntil(() => w.FindFirst<UIStart>() == null && w.FindFirst<PlayerCollectBehaviour>() != null, 600, "the race started");
        var player = w.FindFirst<PlayerCollectBehaviour>()!;
        Vec3 start = player.Transform.Position;
        // The log grows as the host steps, so its length now marks where the tap phase ends:
        // frames before this index may press, later ones must not.
        int tapFrames = run.Frames.Count;
        run.Host.Step(600);

        Assert.Contains(run.Frames.Take(tapFrames), f => f.Frame.PointerDown);
        Assert.DoesNotContain(run.Frames.Skip(tapFrames), f => f.Frame.PointerDown);
        // Height is left out of the distance, so a player that settles or is lifted on the spot
        // still counts as staying put.
        var moved = player.Transform.Position - start;
        Assert.True(new Vec2(moved.X, moved.Z).Length < 0.5f, $"the idle player stayed put (moved {moved})");
    }

    /// <summary>
    /// The bounds allow for whole frames at 60 steps a second. Expert may press from the same frame
    /// up to 1.5 frames later (0 to 0.025 s); Casual has a 0.3 s reaction, with half a frame of
    /// slack below and 1.5 above (about 0.292 to 0.325 s).
    /// </summary>
    [Theory]
    [InlineData(BotProfile.Expert, 0f, 1.5f / 60f)]
    [InlineData(BotProfile.Casual, 0.3f - 0.5f / 60f, 0.3f + 1.5f / 60f)]
    public void The_thumb_follows_the_first_goal_after_the_profiles_reaction_time(BotProfile profile, float least, float most)
    {
        var run = Start(profile);
        var w = run.Host.World;
        // The count is checked first because indexing the last entry of an empty log would throw.
        // Waiting for a press after the start screen has gone guarantees that the search for
        // firstPress below finds one.
        run.Host.StepUntil(() => run.Frames.Count > 0 && run.Frames[^1].Frame.PointerDown && !run.Frames[^1].StartShown, 900, "the bot steering");

        var firstGoal = run.Frames.First(f => f.Goal != null && !f.StartShown);
        var firstPress = run.Frames.First(f => f.Frame.PointerDown && !f.StartShown);
        float late = firstPress.Time - firstGoal.Time;
        Assert.InRange(late, least, most);
    }

    [Fact]
    public void Casual_goes_only_for_pieces_on_screen()
    {
        // Shared with the local function, so the last assertion can prove that pieces were really
        // chosen; without it, a bot that never picked a target would pass with zero off screen.
        int choices = 0;
        int OffScreenChoices(BotProfile profile)
        {
            var run = Start(profile, seed: 8);
            var w = run.Host.World;
            int off = 0;
            Korvo.Collectibles.CollectibleBehaviour? last = null;
            // Runs for at most 720 steps, twelve seconds of play, and stops early once the race
            // has an outcome.
            for (int i = 0; i < 60 * 12 && run.Report.Outcome == null; i++)
            {
                run.Host.Step();
                var target = run.Bot.Bot.TargetPiece;
                // Counts a target when it changes, not on each frame it is held. A null target
                // leaves last alone, so dropping a piece and returning to the same one is not a
                // new choice.
                if (target == null || target == last) continue;
                last = target;
                choices++;
                // Judged just after the frame it was chosen; the camera has moved a step since, so a
                // piece at the very edge counts as seen.
                if (!ScreenSight.OnScreen(w.MainCamera!, w.Screen, target.Transform.Position, margin: -0.1f)) off++;
            }
            return off;
        }
        Assert.Equal(0, OffScreenChoices(BotProfile.Casual));
        Assert.True(choices > 5, $"the casual bot went for {choices} pieces");
    }

    [Fact]
    public void A_won_race_reports_its_time_the_first_place_and_the_last_stage()
    {
        var run = Start(BotProfile.Expert, seed: 1);
        var w = run.Host.World;
        // The clock is read when the state turns to InLoop, not when the world was created,
        // because RaceSeconds is expected to leave out the time spent on the start screen.
        run.Host.StepUntil(() => Korvo.GameStates.GameStateHandler.GameState == Korvo.GameStates.GameStateHandler.State.InLoop, 600, "the start tap");
        float tap = w.Time.Time;
        run.Host.StepUntil(() => run.Report.Outcome != null, 60 * 120, "the race's end");
        float end = w.Time.Time;

        Assert.Equal("won", run.Report.Outcome);
        Assert.Equal(1, run.Report.PlayerPlace);
        // The slack of 0.05 s is three frames at 60 steps a second.
        Assert.InRange(run.Report.RaceSeconds!.Value, end - tap - 0.05, end - tap + 0.05);
        Assert.Equal(w.FindAll<Korvo.Navigation.Utility.EndHelper>().Max(e => e.StageIndex), run.Report.PlayerStage);
        Assert.False(run.Report.PlayerFell);
        Assert.Equal(3, run.Report.Opponents.Count);
        Assert.DoesNotContain(run.Report.Opponents, o => o.Finished);
        // Behind the player, each in its own place; one that fell before the end has none.
        var places = run.Report.Opponents.Where(o => o.Place != null).Select(o => o.Place!.Value).ToList();
        // Equal counts with and without duplicates mean that no two opponents share a place. With
        // the player first and three opponents, the places left are 2 to 4.
        Assert.Equal(places.Distinct().Count(), places.Count);
        Assert.All(places, p => Assert.InRange(p, 2, 4));
        Assert.All(run.Report.Opponents.Where(o => o.Place == null), o => Assert.True(o.Fell));
    }

    [Fact]
    public void A_lost_race_keeps_the_players_stage_and_names_the_opponent_that_finished()
    {
        var run = Start(BotProfile.Idle, seed: 3);
        var w = run.Host.World;
        run.Host.StepUntil(() => run.Report.Outcome != null, 60 * 200, "an opponent finishing");

        Assert.Equal("lost", run.Report.Outcome);
        Assert.Equal(0, run.Report.PlayerStage);
        // Still at the start line: behind every opponent that is still in the race.
        Assert.Equal(1 + run.Report.Opponents.Count(o => o.Place != null), run.Report.PlayerPlace);
        Assert.NotNull(run.Report.RaceSeconds);
        // Single fails on no match as well as on two, so exactly one opponent may hold first
        // place.
        var winner = Assert.Single(run.Report.Opponents, o => o.Place == 1);
        Assert.True(winner.Finished);
    }

    [Fact]
    public void Before_the_start_there_is_no_race_time_or_place()
    {
        var run = Start(BotProfile.Expert);
        // Five steps let the world run while the race has not begun. Opponents must then be an
        // empty list rather than null, since Empty rejects null too.
        run.Host.Step(5);
        Assert.Null(run.Report.RaceSeconds);
        Assert.Null(run.Report.PlayerPlace);
        Assert.Empty(run.Report.Opponents);
    }
}
