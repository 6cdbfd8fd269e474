namespace Engine;

/// <summary>The scene that is active now.</summary>
public sealed class Scene
{
    /// <summary>The scene's name in the build list.</summary>
    public string Name { get; }
    /// <summary>Place in the build list, or -1 for a scene loaded by a name not on it.</summary>
    public int BuildIndex { get; }
    internal Scene(string name, int buildIndex) { Name = name; BuildIndex = buildIndex; }
    /// <inheritdoc/>
    public override string ToString() => $"{Name} (#{BuildIndex})";
}

/// <summary>Why a scene could not be loaded: the scene, the file at fault (when one is known) and what is wrong.</summary>
/// <param name="Scene">The scene that was to load.</param>
/// <param name="File">The content file at fault, relative to the content folder, or null when no file is to blame.</param>
/// <param name="Message">What went wrong, in words for the player and the developer.</param>
public sealed record SceneLoadFailure(string Scene, string? File, string Message);

/// <summary>Builds a scene's entities into a world; the content library provides one per scene file.</summary>
public delegate void SceneBuilder(World world);

/// <summary>
/// The build list and scene loading. A load requested during a frame happens at the end of that
/// frame: every entity not kept across loads is destroyed, then the new scene is built (its
/// created phases run inside the load; started phases before its first frame).
/// </summary>
public sealed class SceneManager
{
    readonly World _world;
    readonly List<string> _buildList = new();
    readonly Dictionary<string, SceneBuilder> _builders = new(StringComparer.Ordinal);
    (string name, bool collect)? _pending;

    internal SceneManager(World world)
    {
        _world = world;
        world.Log.ExceptionSeen = ExceptionLogged;
    }

    /// <summary>Resolves a scene name that has no registered builder (the content library sets it).</summary>
    public Func<string, SceneBuilder?>? Resolver { get; set; }

    /// <summary>Runs before a load by build index: release unreferenced assets (the content library sets it).</summary>
    public Action? ReleaseUnusedAssets { get; set; }

    /// <summary>The scene loaded last, or null before the first load.</summary>
    public Scene? Active { get; private set; }
    /// <summary>Build index of the active scene, or -1 when none is loaded.</summary>
    public int ActiveBuildIndex => Active?.BuildIndex ?? -1;
    /// <summary>Scene names by build index (0 boot, then the levels).</summary>
    public IReadOnlyList<string> BuildList => _buildList;
    /// <summary>True from a load request to its completion in step 7 of the frame.</summary>
    public bool LoadPending => _pending != null;
    /// <summary>Name of the scene a request is waiting to load, or null.</summary>
    public string? PendingSceneName => _pending?.name;

    /// <summary>How many loads have completed; tests use it to wait for one.</summary>
    public int LoadCount { get; private set; }

    /// <summary>
    /// Why the scene failed: the last load found the scene unknown or its content broken, a
    /// component of the scene met broken content (a <see cref="ContentException"/> it raised and the
    /// world logged), or the game reported something with <see cref="ReportFailure"/>. Null again
    /// once a load succeeds. Hosts show it and stop, instead of playing on in an empty scene.
    /// </summary>
    public SceneLoadFailure? Failure { get; private set; }

    /// <summary>Records a failure found outside the load itself (a boot scene that asks for no level), and logs it as an error.</summary>
    public void ReportFailure(SceneLoadFailure failure)
    {
        ArgumentNullException.ThrowIfNull(failure);
        Failure = failure;
        _world.Log.Error($"Scene '{failure.Scene}' failed: {failure.Message}");
    }

    /// <summary>The file of a scene by its name, as content names it.</summary>
    public static string SceneFile(string name) => $"Scenes/{name}.json";

    /// <summary>Replaces the build list; index i loads <paramref name="sceneNames"/>[i].</summary>
    public void SetBuildList(params string[] sceneNames)
    {
        _buildList.Clear();
        _buildList.AddRange(sceneNames);
    }

    /// <summary>Registers the builder of the scene <paramref name="name"/>, replacing any earlier one.</summary>
    public void Register(string name, SceneBuilder builder) => _builders[name] = builder;

    /// <summary>Requests the scene at <paramref name="buildIndex"/>; unreferenced assets are released and memory collected first.</summary>
    public void Load(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= _buildList.Count)
        {
            string scene = Active?.Name ?? "?";
            ReportFailure(new SceneLoadFailure(scene, null, $"there is no scene at build index {buildIndex} (the build list has {_buildList.Count})"));
            return;
        }
        _pending = (_buildList[buildIndex], true);
    }

    /// <summary>Requests the scene of that name, replacing the current one at the end of the frame.</summary>
    public void Load(string name) => _pending = (name, false);

    /// <summary>Loads at once, outside the frame loop (the host's first scene, tests).</summary>
    public void LoadNow(int buildIndex) { Load(buildIndex); CompletePendingLoad(); }
    /// <summary>Loads the scene <paramref name="name"/> at once, outside the frame loop (the host's first scene, tests).</summary>
    public void LoadNow(string name) { Load(name); CompletePendingLoad(); }

    internal void CompletePendingLoad()
    {
        if (_pending is not { } p) return;
        _pending = null;
        // Static lookups made while the scene's objects are created must find this world.
        _world.MakeCurrent();
        var builder = FindBuilder(p.name);
        if (builder == null)
        {
            Failure = new SceneLoadFailure(p.name, SceneFile(p.name), $"there is no scene called '{p.name}'");
            _world.Log.Error($"Scene '{p.name}' is not known.");
            return;
        }
        _world.DestroySceneEntities();
        if (p.collect)
        {
            try { ReleaseUnusedAssets?.Invoke(); }
            catch (Exception e) { _world.Log.Exception(null, e); }
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        int index = _buildList.IndexOf(p.name);
        Active = new Scene(p.name, index);
        Build(p.name, builder);
        LoadCount++;
    }

    void Build(string name, SceneBuilder builder)
    {
        Failure = null;
        try { builder(_world); }
        catch (Exception e)
        {
            Failure = new SceneLoadFailure(name, (e as ContentException)?.File, e.Message);
            _world.Log.Error($"Scene '{name}' failed to load: {e.Message}");
        }
    }

    // Content found broken by a component (a template or asset loaded by path in a created or
    // started phase, or later) is as fatal to the scene as a broken scene file: the level would
    // play on without what it failed to load.
    void ExceptionLogged(Exception e)
    {
        if (Failure == null && e is ContentException ce)
            Failure = new SceneLoadFailure(Active?.Name ?? "", ce.File, ce.Message);
    }

    SceneBuilder? FindBuilder(string name)
        => _builders.TryGetValue(name, out var b) ? b : Resolver?.Invoke(name);
}
