using Engine;
using Korvo.Save;

namespace Korvo.Bootstrap;

/// <summary>How a game session starts.</summary>
public sealed class GameOptions
{
    /// <summary>Seed of the world's random source.</summary>
    public int Seed { get; set; }
    /// <summary>Folder of the save file; null for the user's configuration folder.</summary>
    public string? SettingsDir { get; set; }
    /// <summary>Stored as the saved level before the boot scene runs.</summary>
    public int? Level { get; set; }
    /// <summary>The content folder; null for content/ next to the game's assembly.</summary>
    public string? ContentDir { get; set; }
    /// <summary>Folder for local service files (analytics); null for the user's data folder.</summary>
    public string? DataDir { get; set; }
    /// <summary>Keep the save in memory only (nothing is read from or written to disk).</summary>
    public bool InMemorySettings { get; set; }
    /// <summary>
    /// Receives the world's log lines from the moment the world exists, so warnings while the
    /// session starts (a corrupt save, an unwritable save folder, broken content) reach the console.
    /// </summary>
    public Action<LogLine>? LogSink { get; set; }
    /// <summary>The least level passed to <see cref="LogSink"/>; developer traces (debug) are left out by default.</summary>
    public LogLevel LogEchoLevel { get; set; } = LogLevel.Info;
}

/// <summary>Builds a ready-to-step world running the game: the desktop host and the game tests start here.</summary>
public static class GameSession
{
    public static readonly string[] BuildList = { "Boot", "Level1", "Level2", "Level3" };

    /// <summary>The content folder used when none is given: content/ next to the game's assembly.</summary>
    public static string DefaultContentDir => ContentLibrary.DefaultRoot;

    /// <summary>
    /// A new world with content, build list, services and save attached and the boot scene
    /// loaded; the boot scene requests the saved level's scene, which loads at the end of the
    /// first frame.
    /// </summary>
    public static World Create(GameOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        // Beside the load, so the first race compiles nothing mid-frame.
        CodeWarmup.Start();
        GameStatics.Reset();

        var world = new World(options.Seed);
        world.Log.Sink = options.LogSink;
        world.Log.EchoLevel = options.LogEchoLevel;
        AttachContent(world, options.ContentDir ?? DefaultContentDir);
        // Scenes/BuildList.json names the build order; without one the game's own order holds.
        if (world.Scenes.BuildList.Count == 0) world.Scenes.SetBuildList(BuildList);

        string analyticsFile = Path.Combine(options.DataDir ?? LocalDataPaths.DataFolder(), FileAnalytics.FileName);
        world.Services.Set<IAnalytics>(new FileAnalytics(analyticsFile, world.Log));
        world.Services.Set<ISocial>(new LocalSocial(world));
        world.Services.Set<IHaptics>(new RecordingHaptics());

        SaveSystem.Store = options.InMemorySettings
            ? SettingsStore.InMemory(world.Log.Warning, SaveSystem.Ranges)
            : SaveSystem.OpenStore(options.SettingsDir, world.Log.Warning);
        if (options.Level is int level) SaveSystem.Level = level;

        world.Scenes.LoadNow(0);
        // The boot scene's loader asks for the level while the boot scene loads; without that the
        // game would sit on an empty boot scene for good.
        if (world.Scenes.Failure == null && !world.Scenes.LoadPending)
        {
            string boot = world.Scenes.BuildList[0];
            world.Scenes.ReportFailure(new SceneLoadFailure(boot, SceneManager.SceneFile(boot),
                "the boot scene loads no level: it needs an entity with a LevelLoader"));
        }
        return world;
    }

    static void AttachContent(World world, string contentDir)
    {
        if (!Directory.Exists(contentDir))
            throw new DirectoryNotFoundException($"No game content at {contentDir}.");
        ContentLibrary.Open(contentDir).Attach(world);
    }
}
