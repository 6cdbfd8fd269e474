using System.Diagnostics;
using System.Reflection;
using Engine;
using Korvo.Bootstrap;
using Korvo.GameStates;

namespace Game.Tests.RailsAndFinish;

/// <summary>
/// A real race played by the bot, from the start tap through the finish (ranking, the podium, the
/// removed fourth) and the stacks' teardown after it, makes no garbage once a race has been played
/// in the process: stage fills, pick-ups, gates and the first moves included.
/// </summary>
[Collection("GameStatics")]
public sealed class FinishAllocationTests : IDisposable
{
    readonly Flow.TempDir _data = new();

    public void Dispose() => _data.Dispose();

    // Level 6 plays another arena: rails, a scattering gate, more routines at once. On level 0
    // with seed 3 an opponent falls off the edge and physics takes it over. A player who stands
    // still loses: an opponent ends the race, and the losing end screen comes up.
    [OptimizedBuildTheory]
    [InlineData(0, 1, BotProfile.Expert, "won")]
    [InlineData(6, 1, BotProfile.Expert, "won")]
    [InlineData(0, 3, BotProfile.Expert, "won")]
    [InlineData(6, 2, BotProfile.Idle, "lost")]
    public void Every_frame_of_a_second_race_and_of_the_teardown_after_it_allocates_nothing(int level, int seed, BotProfile bot, string outcome)
    {
        // The first race runs every path once (static caches, first calls, the runtime's own work).
        PlayToTheFinish(level, seed, bot, out _);
        var race = PlayToTheFinish(level, seed, bot, out int frames);

        Assert.Equal(outcome, race.Outcome);
        Assert.True(frames > 600, $"a whole race ({frames} frames)");
        Assert.True(race.Allocating == 0, $"{race.Allocating} race frames allocated {race.Bytes} B, the first at frame {race.First}");
        Assert.Equal(0, race.Finish);
        Assert.Equal(0, race.After);
    }

    // Bytes of the race's frames (how many allocated, the first that did), of the outcome's frame
    // and of the 60 frames after it (the podium arcs, the stacks' teardown a dozen entities a
    // frame); the bot's input is chosen outside the measured step.
    (int Allocating, long Bytes, int First, long Finish, long After, string? Outcome) PlayToTheFinish(int level, int seed, BotProfile profile, out int frames)
    {
        var world = GameSession.Create(new GameOptions { Seed = seed, Level = level, DataDir = _data.Path, InMemorySettings = true });
        using var report = new RunReport(world);
        var bot = new Autoplay(profile);
        const float dt = 1f / 60f;
        while (GameStateHandler.GameState != GameStateHandler.State.InLoop && world.Time.FrameCount < 600)
            Step(world, bot, dt);
        frames = 0;
        long finish = -1, bytes = 0;
        int allocating = 0, first = -1;
        while (report.Outcome == null && frames < 60 * 240)
        {
            finish = Step(world, bot, dt);
            if (finish != 0 && allocating++ == 0) first = frames;
            bytes += finish;
            frames++;
        }
        long after = 0;
        for (int i = 0; i < 60; i++) after += Step(world, bot, dt);
        return (allocating, bytes, first, finish, after, report.Outcome);
    }

    static long Step(World world, Autoplay bot, float dt)
    {
        var input = bot.Next(world);
        long before = GC.GetAllocatedBytesForCurrentThread();
        world.Input.Feed(input);
        world.Step(dt);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}

/// <summary>
/// A theory about garbage, which only an optimized build can answer: the same race built
/// unoptimized (Debug) makes garbage of its own, some hundred bytes in a frame here and there (the
/// interface's controls, the opponents' minds, the HUD), that the optimized build does not.
/// Skipped, with the reason, in such a build.
/// </summary>
sealed class OptimizedBuildTheoryAttribute : TheoryAttribute
{
    public OptimizedBuildTheoryAttribute()
    {
        if (Unoptimized(typeof(World).Assembly) || Unoptimized(typeof(GameSession).Assembly))
            Skip = "counts garbage, which needs an optimized build: dotnet test HeelRace.slnx -c Release";
    }

    static bool Unoptimized(Assembly a) => a.GetCustomAttribute<DebuggableAttribute>()?.IsJITOptimizerDisabled == true;
}

