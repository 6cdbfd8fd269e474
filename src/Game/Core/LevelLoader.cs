using Engine;
using Korvo.Save;

namespace Korvo.Core;

/// <summary>
/// The boot scene's loader: lives for the whole process, starts the social and analytics SDKs
/// once, and turns the saved level into the level scene to load.
/// </summary>
public sealed class LevelLoader : Component
{
    static LevelLoader? _instance;

    /// <summary>Build index of the active scene.</summary>
    public static int ActiveSceneBuildIndex => SceneWorld().Scenes.ActiveBuildIndex;

    /// <summary>Replaces the current scene with the one at <paramref name="index"/>; unused memory is reclaimed before the load.</summary>
    public static void LoadLevel(int index) => LoadLevel(SceneWorld(), index);

    /// <summary>The same load in a given world; components pass their own, so they never depend on <see cref="World.Current"/>.</summary>
    internal static void LoadLevel(World world, int index)
    {
        // The scene manager releases unreferenced assets and collects garbage before a load by
        // build index, at the end of the frame.
        world.Scenes.Load(index);
    }

    /// <summary>Replaces the current scene with the one of that name, without memory reclamation.</summary>
    public static void LoadLevel(string name) => SceneWorld().Scenes.Load(name);

    // The statics act on the world the live loader belongs to; a level scene run without a
    // loader (a test fixture) uses the world that last stepped or loaded a scene.
    static World SceneWorld()
    {
        if (_instance != null && _instance.IsAlive) return _instance.World;
        return World.Current ?? throw new InvalidOperationException("No world to load a scene in");
    }

    protected override void OnCreated()
    {
        if (_instance != null && _instance.IsAlive)
        {
            World.Destroy(Entity);
            return;
        }
        _instance = this;
        World.KeepAcrossLoads(Entity);

        initSocial();
        World.Services.Get<IAnalytics>()?.Initialize();

        if (World.Scenes.ActiveBuildIndex == 0) LoadLevel(World, (SaveSystem.Level % 3) + 1);
    }

    public void initSocial()
    {
        var social = World.Services.Get<ISocial>();
        if (social == null) return;
        if (social.IsInitialized) social.ActivateApp();
        else social.Initialize(social.ActivateApp);
    }

    protected override void OnDestroyed()
    {
        if (_instance == this) _instance = null;
    }

    internal static void ResetStatics() => _instance = null;
}
