using Engine;
using Korvo.Environment.Arenas;

namespace Korvo.Spawners.Arenas;

public abstract class ArenaSpawnerBase : Component
{
    public const string ArenaFolder = "ArenaVariants/Main/";

    protected abstract void CreateArena(string[] arena, int lenght);

    /// <summary>
    /// Places a copy of the arena template at <paramref name="path"/> as a scene root at the
    /// template's spawn position with no rotation; the copy's created phases run inside this call,
    /// with the copy already in place. Returns the copy, or null without content; a name with no
    /// template is a <see cref="ContentException"/>.
    /// </summary>
    protected static Entity? SpawnArena(World world, string path)
    {
        if (world.Content == null)
        {
            world.Log.Error($"No arena template at \"{path}\"");
            return null;
        }
        // A name without its template is broken content: the level can't be played without its
        // arena, so this is a content error (the scene fails with it), not an empty level.
        var template = world.Content.TryLoadTemplate(path)
            ?? throw new ContentException(path + ".json", "$", $"there is no arena template at '{path}' (the arena spawner names it)");

        // Build the copy under an inactive entity: nothing runs yet, so the stored spawn position
        // can be read and the copy placed before its spawn areas convert their positions.
        var staging = world.CreateEntity("ArenaStaging");
        staging.SetActive(false);
        var root = world.Instantiate(template, staging.Transform);
        var arena = root.GetComponent<Arena>();
        if (arena == null)
        {
            world.Destroy(staging);
            throw new InvalidOperationException($"Arena template \"{path}\" has no Arena on its root");
        }
        root.Transform.SetLocalPositionAndRotation(arena.spawnPosition, Quat.Identity);
        root.Transform.SetParent(null, keepWorldPose: false);   // goes live here
        world.Destroy(staging);

        world.Navigation.Build(root);
        return root;
    }
}

/// <summary>Picks the level's arena template by the saved level number and places it when the scene is created.</summary>
public sealed class ArenaSpawner : ArenaSpawnerBase
{
    /// <summary>Arena template names, in the order levels use them.</summary>
    public string[] _3StageArenas = Array.Empty<string>();

    /// <summary>The names in use, set from <see cref="_3StageArenas"/> at creation.</summary>
    public static string[] activeStage = Array.Empty<string>();

    /// <summary>The arena placed by this spawner, or null.</summary>
    public Entity? SpawnedArena { get; private set; }

    protected override void OnCreated()
    {
        activeStage = _3StageArenas;
        CreateArena(activeStage, activeStage.Length);
    }

    protected override void CreateArena(string[] arena, int lenght)
    {
        var name = ChooseArenaName(arena, lenght, SavedLevel());
        if (name == null)
        {
            World.Log.Error("ArenaSpawner has no arena names");
            return;
        }
        SpawnedArena = SpawnArena(World, ArenaFolder + name);
    }

    /// <summary>
    /// Each name serves <paramref name="lenght"/> consecutive levels: name k for levels k × N to
    /// k × N + N − 1. Past the last name the choice starts again from the first, so every level
    /// has an arena. Null when there are no names.
    /// </summary>
    public static string? ChooseArenaName(string[] arena, int lenght, int level)
    {
        int n = Math.Min(lenght, arena.Length);
        if (n <= 0) return null;
        int index = Math.Max(level, 0) / n % n;
        return arena[index];
    }

    static int SavedLevel() => Korvo.Save.SaveSystem.Level;

    internal static void ResetStatics() => activeStage = Array.Empty<string>();
}
