using System.Reflection;
using Engine;

namespace Desktop;

/// <summary>
/// The host's view of the game: creating the session's world, the autoplay bot and the run's
/// figures. The game's bootstrap is looked up by name so the host builds and runs (with a small
/// stand-in scene) before the game's bootstrap exists.
/// </summary>
public sealed class GameBridge : IDisposable
{
    static readonly Assembly? s_game = LoadGame();

    readonly object? _autoplay;
    readonly MethodInfo? _autoplayNext;
    readonly object? _report;
    readonly DemoAutoplay? _demoAutoplay;

    public World World { get; }
    /// <summary>True when the game's bootstrap was missing and the stand-in scene runs.</summary>
    public bool IsStandIn { get; }

    GameBridge(World world, bool standIn, bool autoplay)
    {
        World = world;
        IsStandIn = standIn;
        if (!standIn)
        {
            _report = Construct("Korvo.Bootstrap.RunReport", world);
            if (autoplay)
            {
                _autoplay = Construct("Korvo.Bootstrap.Autoplay");
                _autoplayNext = _autoplay?.GetType().GetMethod("Next", new[] { typeof(World) });
            }
        }
        else if (autoplay) _demoAutoplay = new DemoAutoplay();
    }

    public static GameBridge Create(HostOptions o)
    {
        var session = s_game?.GetType("Korvo.Bootstrap.GameSession");
        var optionsType = s_game?.GetType("Korvo.Bootstrap.GameOptions");
        var create = session?.GetMethod("Create", BindingFlags.Public | BindingFlags.Static, optionsType == null ? Type.EmptyTypes : new[] { optionsType });
        if (session == null || optionsType == null || create == null)
            return new GameBridge(DemoScene.CreateWorld(o.Seed), standIn: true, o.Autoplay);

        object options = Activator.CreateInstance(optionsType)!;
        Set(options, "Seed", o.Seed);
        Set(options, "SettingsDir", o.SettingsDir);
        Set(options, "Level", o.Level);
        var world = (World)create.Invoke(null, BindingFlags.DoNotWrapExceptions, null, new[] { options }, null)!;
        return new GameBridge(world, standIn: false, o.Autoplay);
    }

    /// <summary>The bot's input for the coming frame.</summary>
    public InputFrame NextAutoplay()
    {
        if (_demoAutoplay != null) return _demoAutoplay.Next(World);
        if (_autoplay == null || _autoplayNext == null) return InputFrame.None;
        return (InputFrame)_autoplayNext.Invoke(_autoplay, BindingFlags.DoNotWrapExceptions, null, new object[] { World }, null)!;
    }

    public bool HasAutoplay => _demoAutoplay != null || _autoplayNext != null;

    public int Level => Read<int?>("Level") ?? 0;
    public string Scene => World.Scenes.Active?.Name ?? "";
    public string? Outcome => Read<string>("Outcome");
    public int PlayerStage => Read<int?>("PlayerStage") ?? -1;
    public int PlayerHeels => Read<int?>("PlayerHeels") ?? -1;

    T? Read<T>(string property)
    {
        var p = _report?.GetType().GetProperty(property);
        return p == null ? default : (T?)p.GetValue(_report);
    }

    public void Dispose() => (_report as IDisposable)?.Dispose();

    static Assembly? LoadGame()
    {
        try { return Assembly.Load("Game"); }
        catch (Exception) { return null; }
    }

    static object? Construct(string typeName, params object[] args)
    {
        var t = s_game?.GetType(typeName);
        if (t == null) return null;
        try { return Activator.CreateInstance(t, args); }
        catch (MissingMethodException) { return null; }
    }

    static void Set(object target, string name, object? value)
    {
        var p = target.GetType().GetProperty(name);
        if (p != null && p.CanWrite) { p.SetValue(target, value); return; }
        target.GetType().GetField(name)?.SetValue(target, value);
    }
}
