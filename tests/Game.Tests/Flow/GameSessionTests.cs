/*
 * Creates whole game sessions through GameSession.Create and checks what they start from: the
 * pending level scene, the services, the saved level and the process-wide statics. Create leaves
 * Boot active with the level scene pending, and a HeadlessHost step performs that load. Results
 * are then read from the world and from the static SaveSystem, GameStateHandler and
 * WinLoseHandler. A later Create takes those statics over from the session before it, so the class
 * sits in the "GameStatics" collection, whose tests xUnit does not run in parallel with one
 * another.
 */
using System.Text.Json;
using Engine;
using Korvo.Bootstrap;
using Korvo.GameStates;
using Korvo.Save;

namespace Game.Tests.Flow;

[Collection("GameStatics")]
public class GameSessionTests
{
    /// <summary>
    /// The three level scenes repeat, so saved level 4 gives 4 % 3 = 1, the second scene.
    /// </summary>
    [Theory]
    [InlineData(null, "Level1")]
    [InlineData(4, "Level2")]
    public void A_session_boots_into_the_saved_levels_scene_with_its_services_started(int? level, string expected)
    {
        using var data = new TempDir();
        var world = GameSession.Create(new GameOptions { Seed = 3, Level = level, DataDir = data.Path, InMemorySettings = true });
        Assert.Equal("Boot", world.Scenes.Active?.Name);
        Assert.Equal(expected, world.Scenes.PendingSceneName);
        var host = new HeadlessHost(world);

        host.Step();

        Assert.Equal(expected, world.Scenes.Active?.Name);
        Assert.Equal(level ?? 0, SaveSystem.Level);
        var social = Assert.IsType<LocalSocial>(world.Services.Get<ISocial>());
        Assert.True(social.IsInitialized);
        Assert.Equal(1, social.ActivateCount);
        Assert.IsType<RecordingHaptics>(world.Services.Get<IHaptics>());
        var lines = File.ReadAllLines(Path.Combine(data.Path, FileAnalytics.FileName));
        // Single also proves that booting alone logs no progression event.
        Assert.Equal("initialize", JsonDocument.Parse(Assert.Single(lines)).RootElement.GetProperty("event").GetString());
    }

    [Fact]
    public void A_won_level_is_where_the_next_run_starts()
    {
        using var data = new TempDir();
        using var settings = new TempDir();
        var options = new GameOptions { DataDir = data.Path, SettingsDir = settings.Path };
        var first = GameSession.Create(options);
        new HeadlessHost(first).Step();
        Assert.Equal("Level1", first.Scenes.Active?.Name);
        WinLoseHandler.OnLevelEnd(true);

        // No Level is given, so the second session can learn of the win only through the shared
        // settings folder.
        var second = GameSession.Create(options);
        new HeadlessHost(second).Step();

        Assert.Equal("Level2", second.Scenes.Active?.Name);
        Assert.Equal(1, SaveSystem.Level);
    }

    [Fact]
    public void A_new_session_starts_from_fresh_statics()
    {
        using var data = new TempDir();
        GameSession.Create(new GameOptions { DataDir = data.Path, InMemorySettings = true, Level = 7 });
        GameStateHandler.GameState = GameStateHandler.State.InLoop;
        WinLoseHandler.LevelCompleted.Subscribe(_ => { });

        GameSession.Create(new GameOptions { DataDir = data.Path, InMemorySettings = true });

        Assert.Equal(GameStateHandler.State.WaitsForStart, GameStateHandler.GameState);
        // Level 7 was held in memory settings, so nothing carries it into the second session.
        Assert.Equal(0, SaveSystem.Level);
        Assert.Equal(0, WinLoseHandler.LevelCompleted.Count);
    }

    [Fact]
    public void Run_report_remembers_the_last_outcome()
    {
        using var data = new TempDir();
        var world = GameSession.Create(new GameOptions { DataDir = data.Path, InMemorySettings = true, Level = 2 });
        using var report = new RunReport(world);
        Assert.Null(report.Outcome);
        Assert.Equal("Boot", report.Scene);

        WinLoseHandler.OnLevelEnd(false);
        Assert.Equal("lost", report.Outcome);
        WinLoseHandler.OnLevelEnd(true);
        Assert.Equal("won", report.Outcome);
        // The loss left level 2 alone and the win raised it to 3.
        Assert.Equal(3, report.Level);
    }
}
