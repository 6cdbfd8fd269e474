using Engine;
using Korvo.Bootstrap;

namespace Desktop;

/// <summary>
/// The host's view of the game: the session's world, the autoplay bot and the run's figures.
/// <see cref="ForWorld"/> puts any other world in the window (the samples use it).
/// </summary>
public sealed class GameBridge : IDisposable
{
    readonly RunReport? _report;
    readonly Autoplay? _autoplay;
    readonly Func<World, InputFrame>? _bot;

    public World World { get; }

    readonly HostOptions _options;

    GameBridge(HostOptions options, World world, RunReport? report, Autoplay? autoplay, Func<World, InputFrame>? bot)
    {
        _options = options;
        World = world;
        _report = report;
        _autoplay = autoplay;
        _bot = bot;
    }

    /// <param name="logSink">Gets the world's log from the start, so start-up warnings are seen.</param>
    public static GameBridge Create(HostOptions o, Action<LogLine>? logSink = null)
    {
        // Only a recording needs it (the window can always save one on F9); it reads every content
        // file and loads the system's hashing library. A headless recording works it out beside
        // the session's loading; a window after its first frame (BeginContentVersion), as it
        // slowed the window's opening, and fills it in before saving (CompleteHeader).
        var version = o.Headless && o.Record != null ? FingerprintContent(o) : null;
        // A replay plays on a save of its own: it must neither read the player's progress nor change it.
        var world = GameSession.Create(new GameOptions { Seed = o.Seed ?? 0, SettingsDir = o.SettingsDir, ContentDir = o.ContentDir, Level = o.Level, LogSink = logSink, LogEchoLevel = EchoLevel(o), InMemorySettings = o.Replay != null });
        // The report listens to the outcome event, so it is made after the session reset the game's statics.
        var bridge = new GameBridge(o, world, new RunReport(world), o.Bot is { } bot ? new Autoplay(bot, o.Seed ?? 0) : null, null);
        bridge.StartLevel = Korvo.Save.SaveSystem.Level;
        // A window's frames do no file work: a win's save (or the sound key's) is written beside them.
        if (!o.Headless) Korvo.Save.SaveSystem.Store.WriteInBackground();
        if (version != null) bridge.ContentVersion = version.GetAwaiter().GetResult();
        return bridge;
    }

    static Task<string> FingerprintContent(HostOptions o)
        => Task.Run(() => Engine.ContentVersion.Of(o.ContentDir ?? GameSession.DefaultContentDir));

    Task<string>? _version;

    /// <summary>Starts working out a window's content fingerprint on the thread pool, once.</summary>
    public void BeginContentVersion()
    {
        if (!_options.Headless && ContentVersion == null) _version ??= FingerprintContent(_options);
    }

    /// <summary>
    /// Fills in the content version of a recording made by <see cref="NewRecorder"/> before it is
    /// saved, waiting for it to be worked out. Throws what reading the content threw.
    /// </summary>
    public void CompleteHeader(InputRecorder recorder)
    {
        if (recorder.Header.ContentVersion.Length > 0) return;
        BeginContentVersion();
        if (_version == null) return;
        ContentVersion = _version.GetAwaiter().GetResult();
        recorder.SetContentVersion(ContentVersion);
    }

    /// <summary>
    /// A bridge over a world the caller built instead of the game's session: no race report, and
    /// <paramref name="bot"/> (when given) plays in place of the player.
    /// </summary>
    public static GameBridge ForWorld(HostOptions o, World world, Func<World, InputFrame>? bot = null, Action<LogLine>? logSink = null)
    {
        world.Log.Sink = logSink;
        world.Log.EchoLevel = EchoLevel(o);
        return new GameBridge(o, world, null, null, bot);
    }

    // Developer traces reach the console only with --verbose.
    static LogLevel EchoLevel(HostOptions o) => o.Verbose ? LogLevel.Debug : LogLevel.Info;

    /// <summary>Why the scene could not be loaded, or null while all is well.</summary>
    public SceneLoadFailure? Failure => World.Scenes.Failure;

    /// <summary>The content folder the session plays, for naming a file at fault.</summary>
    public string ContentDir => (World.Content as ContentLibrary)?.Root ?? ContentLibrary.DefaultRoot;

    /// <summary>Why the player's progress can't be saved (found when the game started); null when it can.</summary>
    public string? SaveProblem => _report == null ? null : Korvo.Save.SaveSystem.Store.WriteProblem;

    /// <summary>The saved level the session booted with, before any step ran.</summary>
    public int StartLevel { get; private set; }

    /// <summary>Fingerprint of the game's content, once worked out for a run that may be recorded; null otherwise.</summary>
    public string? ContentVersion { get; private set; }

    /// <summary>
    /// A recorder for this run, or null for a world that is not the game's session (no replay can
    /// rebuild it) or a headless run that records nothing. A window's starts without its content
    /// version: <see cref="CompleteHeader"/> fills it in.
    /// </summary>
    public InputRecorder? NewRecorder()
    {
        if (_report == null) return null;
        if (ContentVersion != null) return new InputRecorder(new RecordingHeader(ContentVersion, _options.Seed ?? 0, StartLevel));
        return _options.Headless ? null : new InputRecorder(new RecordingHeader("", _options.Seed ?? 0, StartLevel));
    }

    public bool HasAutoplay => _autoplay != null || _bot != null;

    /// <summary>The bot's input for the coming frame.</summary>
    public InputFrame NextAutoplay()
        => _autoplay?.Next(World) ?? _bot?.Invoke(World) ?? InputFrame.None;

    /// <summary>The game's race is on: from the start tap to the outcome (never for another world).</summary>
    public bool Racing => _report != null && Korvo.GameStates.GameStateHandler.GameState == Korvo.GameStates.GameStateHandler.State.InLoop
        && _report.RaceSeconds == null;

    public int Level => _report?.Level ?? 0;
    public string Scene => World.Scenes.Active?.Name ?? "";
    public string? Outcome => _report?.Outcome;
    public int PlayerStage => _report?.PlayerStage ?? -1;
    public int PlayerHeels => _report?.PlayerHeels ?? -1;

    /// <summary>What the run came to, for the report line.</summary>
    public RunLine ReportLine(int frames) => new(Level, Scene, frames, Outcome, PlayerStage, PlayerHeels,
        _options.Seed ?? 0, _options.Bot is { } bot ? BotProfiles.Name(bot) : null,
        _report?.RaceSeconds, _report?.PlayerPlace, _report?.PlayerFell ?? false, _report?.Opponents,
        _report?.Arena, _report?.FinishStage ?? -1);

    /// <summary>
    /// Passes on, on the game's thread, what went wrong in saves written in the background (the
    /// notice on screen already shows it through <see cref="SaveProblem"/>); call once a frame.
    /// </summary>
    public void DeliverSaveWarnings()
    {
        if (_report != null) Korvo.Save.SaveSystem.Store.DeliverWarnings();
    }

    /// <summary>Stops listening, and waits for the last save to be written.</summary>
    public void Dispose()
    {
        _report?.Dispose();
        if (_report != null) Korvo.Save.SaveSystem.Store.StopWritingInBackground();
    }
}
