using Engine;
using Korvo.Bootstrap;

namespace Game.Tests.Flow;

/// <summary>Services that remember their calls in one shared, ordered list.</summary>
sealed class CallLog
{
    public readonly List<string> Calls = new();
}

sealed class RecordingAnalytics : IAnalytics
{
    readonly CallLog _log;
    public RecordingAnalytics(CallLog log) => _log = log;
    public void Initialize() => _log.Calls.Add("analytics.init");
    public void ProgressionStart(string name) => _log.Calls.Add("analytics.start:" + name);
}

sealed class RecordingSocial : ISocial
{
    readonly CallLog _log;
    public RecordingSocial(CallLog log, bool initialized) { _log = log; IsInitialized = initialized; }
    public bool IsInitialized { get; private set; }
    public Action? PendingCallback { get; private set; }
    public void Initialize(Action onComplete) { _log.Calls.Add("social.init"); PendingCallback = onComplete; }
    public void ActivateApp() => _log.Calls.Add("social.activate");
}

static class FlowTestKit
{
    /// <summary>A world with the game's build list, empty scenes for the ones not given, and recording services.</summary>
    public static World WorldWithScenes(CallLog log, params (string name, SceneBuilder builder)[] scenes)
    {
        GameStatics.Reset();
        var world = new World(1);
        world.Scenes.SetBuildList(GameSession.BuildList);
        foreach (var n in GameSession.BuildList) world.Scenes.Register(n, static _ => { });
        foreach (var (name, builder) in scenes) world.Scenes.Register(name, builder);
        world.Services.Set<IAnalytics>(new RecordingAnalytics(log));
        world.Services.Set<ISocial>(new RecordingSocial(log, initialized: false));
        return world;
    }

    /// <summary>Builds an entity with components configured before any phase runs, then commits it.</summary>
    public static Entity Build(World world, string name, Action<Entity> configure, Transform? parent = null)
    {
        var e = world.CreatePendingEntity(name, parent);
        configure(e);
        world.Commit(e);
        return e;
    }

    public static T Add<T>(World world, string name) where T : Component, new()
        => world.CreateEntity(name).AddComponent<T>();
}

/// <summary>A temporary folder removed at the end of a test.</summary>
sealed class TempDir : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "heelrace-test-" + Guid.NewGuid().ToString("N"));
    public TempDir() => Directory.CreateDirectory(Path);
    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}
