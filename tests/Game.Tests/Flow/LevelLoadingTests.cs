/*
 * Drives LevelLoader, WindowsBuildKeys and DDOL in tiny scenes, so their effect on scene loads can
 * be read without the rest of the game. FlowTestKit.WorldWithScenes resets the statics, registers
 * empty scenes for the build list and replaces the ones a test supplies. A test then enters a
 * scene with LoadNow and steps a HeadlessHost to carry out any load that was requested.
 * SaveSystem.Level has to be set after the world is built and before LoadNow, because the reset
 * clears it and the loader reads it while its scene loads.
 */
using DefaultNamespace;
using Engine;
using Korvo.Bootstrap;
using Korvo.Core;
using Korvo.Save;
using Korvo.Utility;

namespace Game.Tests.Flow;

[Collection("GameStatics")]
public class LevelLoadingTests
{
    /// <summary>
    /// The component is added before the entity is committed, so it is in place when the first
    /// phase runs.
    /// </summary>
    static void LoaderScene(World w) => FlowTestKit.Build(w, "LevelLoader", e => e.AddComponent<LevelLoader>());

    /// <summary>
    /// The scene is picked by level modulo three: 2 gives Level3, 3 wraps to Level1 and 4 gives
    /// Level2. Without a saved value the level counts as 0.
    /// </summary>
    [Theory]
    [InlineData(null, "Level1")]
    [InlineData(0, "Level1")]
    [InlineData(2, "Level3")]
    [InlineData(3, "Level1")]
    [InlineData(4, "Level2")]
    public void Boot_loads_the_scene_of_the_saved_level(int? saved, string expected)
    {
        var log = new CallLog();
        var world = FlowTestKit.WorldWithScenes(log, ("Boot", LoaderScene));
        if (saved is int s) SaveSystem.Level = s;

        world.Scenes.LoadNow(0);
        Assert.Equal(0, LevelLoader.ActiveSceneBuildIndex);
        // The loader requests the load rather than performing it, so Boot stays active until the
        // host steps.
        Assert.Equal(expected, world.Scenes.PendingSceneName);

        new HeadlessHost(world).Step();

        Assert.Equal(expected, world.Scenes.Active?.Name);
        // The loader survives the load that replaced its scene.
        Assert.NotNull(world.FindFirst<LevelLoader>());
    }

    [Theory]
    [InlineData(false, new[] { "social.init", "analytics.init" })]
    [InlineData(true, new[] { "social.activate", "analytics.init" })]
    public void Loader_starts_social_then_analytics(bool socialReady, string[] expected)
    {
        var log = new CallLog();
        var world = FlowTestKit.WorldWithScenes(log, ("Boot", LoaderScene));
        var social = new RecordingSocial(log, socialReady);
        // Replaces the service the kit installed. This must happen before LoadNow, since the
        // loader calls the services during that load.
        world.Services.Set<ISocial>(social);

        world.Scenes.LoadNow(0);
        Assert.Equal(expected, log.Calls);

        if (!socialReady)
        {
            // The completion callback activates the app.
            social.PendingCallback!();
            // Activation has to wait for this callback when social was not ready; when it was, the
            // loader activates at once and skips Initialize.
            Assert.Equal("social.activate", log.Calls[^1]);
        }
    }

    [Fact]
    public void Loader_in_a_level_scene_starts_the_sdks_once_and_loads_nothing()
    {
        var log = new CallLog();
        var world = FlowTestKit.WorldWithScenes(log, ("Level1", LoaderScene), ("Level2", LoaderScene));
        var host = new HeadlessHost(world);

        // Build index 1 is Level1. Outside Boot the loader starts the services but must not
        // request a load, or the scene being played would be replaced.
        world.Scenes.LoadNow(1);
        Assert.Equal(new[] { "social.init", "analytics.init" }, log.Calls);
        Assert.False(world.Scenes.LoadPending);
        host.Step(2);
        Assert.Equal("Level1", world.Scenes.Active?.Name);
        var first = world.FindFirst<LevelLoader>();

        // The next scene brings its own loader: it removes itself and starts nothing.
        world.Scenes.LoadNow(2);
        host.Step();
        Assert.Equal("Level2", world.Scenes.Active?.Name);
        Assert.Equal(new[] { "social.init", "analytics.init" }, log.Calls);
        var loaders = world.FindAll<LevelLoader>();
        Assert.Single(loaders);
        // The survivor has to be the first loader, the one that already started the services;
        // keeping the newcomer would start them again.
        Assert.Same(first, loaders[0]);
    }

    /// <summary>
    /// R keeps the level and loads its scene again: level 1 stays on Level2. N raises the level
    /// first: 2 becomes 3, which wraps to Level1.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.R }, 1, 1, "Level2")]
    [InlineData(new[] { Key.N }, 2, 3, "Level1")]
    [InlineData(new[] { Key.N }, 0, 1, "Level2")]
    // Both keys in one frame: the reload is requested first, the skip's request replaces it.
    [InlineData(new[] { Key.R, Key.N }, 1, 2, "Level3")]
    public void Developer_keys_reload_or_skip_the_level(Key[] keys, int level, int levelAfter, string sceneAfter)
    {
        var log = new CallLog();
        var world = FlowTestKit.WorldWithScenes(log, ("Level1", KeysScene), ("Level2", KeysScene), ("Level3", KeysScene));
        SaveSystem.Level = level;
        // Index 0 is Boot, so the level scenes begin at 1: level 2 gives (2 % 3) + 1 = 3, which is
        // Level3.
        world.Scenes.LoadNow((level % 3) + 1);
        var host = new HeadlessHost(world);
        host.Step();
        int loads = world.Scenes.LoadCount;

        host.Queue(InputFrame.Keys(keys));
        host.Step();

        Assert.Equal(levelAfter, SaveSystem.Level);
        Assert.Equal(sceneAfter, world.Scenes.Active?.Name);
        // One more load even when both keys asked for one, because a pending request is
        // overwritten rather than queued.
        Assert.Equal(loads + 1, world.Scenes.LoadCount);

        // Holding the keys does nothing more.
        host.Queue(InputFrame.Keys(keys));
        // The same keys are down for a second frame, so this fails if the component reacts to held
        // keys instead of new presses.
        host.Step();
        Assert.Equal(levelAfter, SaveSystem.Level);
        Assert.Equal(loads + 1, world.Scenes.LoadCount);

        static void KeysScene(World w) => FlowTestKit.Build(w, "Keys", e => e.AddComponent<WindowsBuildKeys>());
    }

    [Fact]
    public void A_load_by_build_index_releases_unused_assets_first_and_one_by_name_does_not()
    {
        var world = FlowTestKit.WorldWithScenes(new CallLog());
        var loads = new List<string>();
        world.Scenes.ReleaseUnusedAssets = () => loads.Add("release");
        world.Scenes.LoadNow(1);
        var host = new HeadlessHost(world);
        // Drops whatever the setup load recorded, so the list holds just the calls made by the
        // loads below.
        loads.Clear();

        LevelLoader.LoadLevel(2);
        host.Step();
        Assert.Equal("Level2", world.Scenes.Active?.Name);
        Assert.Equal(new[] { "release" }, loads);

        LevelLoader.LoadLevel("Level3");
        host.Step();
        Assert.Equal("Level3", world.Scenes.Active?.Name);
        // Still the single entry from the load by index; the load by name added none.
        Assert.Equal(new[] { "release" }, loads);
    }

    [Fact]
    public void DDOL_makes_a_child_a_root_that_survives_loads()
    {
        var world = FlowTestKit.WorldWithScenes(new CallLog(), ("Level1", w =>
        {
            var parent = w.CreatePendingEntity("Parent");
            var child = w.CreatePendingEntity("Kept", parent.Transform);
            child.Transform.LocalPosition = new Vec3(0, 0, 3);
            // The child's world position becomes (1, 0, 0) + (0, 0, 3) = (1, 0, 3). It has to keep
            // that when it leaves its parent, instead of falling back to its local (0, 0, 3).
            parent.Transform.Position = new Vec3(1, 0, 0);
            child.AddComponent<DDOL>();
            w.Commit(parent);
        }));
        world.Scenes.LoadNow(1);
        // Replaces Level1, which destroys the parent; the child would go with it if it were still
        // attached.
        world.Scenes.LoadNow(2);

        var kept = world.FindRoot("Kept");
        Assert.NotNull(kept);
        Assert.Null(world.FindRoot("Parent"));
        Assert.Equal(new Vec3(1, 0, 3), kept!.Transform.Position);
    }
}
