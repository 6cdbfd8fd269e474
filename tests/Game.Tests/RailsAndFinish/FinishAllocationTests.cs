using Engine;
using Korvo.Bootstrap;
using Korvo.GameStates;

namespace Game.Tests.RailsAndFinish;

/// <summary>
/// The finish of a real race, played by the bot: ranking, the podium, the removed fourth and the
/// stacks torn down over the next frames make no garbage once a race has been played in the process.
/// </summary>
[Collection("GameStatics")]
public sealed class FinishAllocationTests : IDisposable
{
    readonly Flow.TempDir _data = new();

    public void Dispose() => _data.Dispose();

    [Fact]
    public void The_finish_frame_and_the_teardown_after_it_allocate_nothing_in_a_second_race()
    {
        // The first race runs every path once (static caches, first calls, the runtime's own work).
        PlayToTheFinish(out _);
        var (finish, after, outcome) = PlayToTheFinish(out int frames);

        Assert.Equal("won", outcome);
        Assert.True(frames > 600, $"a whole race ({frames} frames)");
        Assert.Equal(0, finish);
        Assert.Equal(0, after);
    }

    // Bytes of the outcome's frame and of the 60 frames after it (the podium arcs, the stacks'
    // teardown a dozen entities a frame); the bot's input is chosen outside the measured step.
    (long Finish, long After, string? Outcome) PlayToTheFinish(out int frames)
    {
        var world = GameSession.Create(new GameOptions { Seed = 1, Level = 0, DataDir = _data.Path, InMemorySettings = true });
        using var report = new RunReport(world);
        var bot = new Autoplay();
        const float dt = 1f / 60f;
        while (GameStateHandler.GameState != GameStateHandler.State.InLoop && world.Time.FrameCount < 600)
            Step(world, bot, dt);
        frames = 0;
        long finish = -1;
        while (report.Outcome == null && frames < 60 * 240)
        {
            finish = Step(world, bot, dt);
            frames++;
        }
        long after = 0;
        for (int i = 0; i < 60; i++) after += Step(world, bot, dt);
        return (finish, after, report.Outcome);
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
