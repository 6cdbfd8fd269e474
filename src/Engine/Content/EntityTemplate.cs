namespace Engine;

/// <summary>
/// A stored entity tree that can be copied into a world. Instantiating builds the copy with its
/// field values and references set, places it, and only then runs its created and enabled phases,
/// inside the call; its started phases run before its first frame.
/// </summary>
public abstract class EntityTemplate
{
    /// <summary>Resource path the template was loaded from ("Folder/Name"), or a name for code templates.</summary>
    public string Path { get; }

    /// <summary>A template known by <paramref name="path"/>.</summary>
    protected EntityTemplate(string path) => Path = path;

    /// <summary>Builds the copy as a pending tree (no phase runs yet) and returns its root.</summary>
    protected abstract Entity Build(World world);

    /// <summary>Builds a copy under <paramref name="parent"/>, at the given world pose when one is given; its created and enabled phases run inside this call, after every field and reference is set.</summary>
    public Entity Instantiate(World world, Transform? parent, Vec3? position, Quat? rotation)
    {
        var root = Build(world);
        if (parent != null) root.Transform.SetParent(parent, keepWorldPose: false);
        if (position is { } p) root.Transform.Position = p;
        if (rotation is { } r) root.Transform.Rotation = r;
        world.Commit(root);
        return root;
    }

    Component[]? _stored;

    /// <summary>
    /// The first component of type <typeparamref name="T"/> (depth first from the root) of the stored
    /// template itself, not of a copy in a scene: what its fields hold as stored. Built once, in a
    /// world of its own, and never live, so none of its phases run.
    /// </summary>
    public T? GetStoredComponent<T>() where T : class
    {
        var stored = _stored ??= ScratchWorld.Snapshot(this);
        foreach (var c in stored) if (c is T t) return t;
        return null;
    }

    internal Entity BuildPending(World world) => Build(world);

    /// <inheritdoc/>
    public override string ToString() => Path;
}

/// <summary>A world that is never stepped, for building stored copies that must not go live.</summary>
internal static class ScratchWorld
{
    static readonly object s_lock = new();
    static World? s_world;

    /// <summary>Creates a world without making it the current world of the calling thread.</summary>
    public static World Create()
    {
        World? w = null;
        var thread = new Thread(() => w = new World()) { IsBackground = true };
        thread.Start();
        thread.Join();
        return w!;
    }

    /// <summary>Builds the template in the shared scratch world and keeps its components, depth first.</summary>
    public static Component[] Snapshot(EntityTemplate template)
    {
        lock (s_lock)
        {
            var world = s_world ??= Create();
            var root = template.BuildPending(world);
            var list = new List<Component>();
            Collect(root.Transform, list);
            // Read the components first: lookups skip destroyed ones, the fields stay as they are.
            world.Destroy(root);
            world.CompleteDestroys();
            return list.ToArray();
        }
    }

    static void Collect(Transform t, List<Component> into)
    {
        into.AddRange(t.Entity.Components);
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), into);
    }
}

/// <summary>A template built by code: tests and tools use it where a file would be overkill.</summary>
public sealed class CodeTemplate : EntityTemplate
{
    readonly Action<Entity> _configure;

    /// <summary>A template called <paramref name="name"/> (its root entity takes the last path segment).</summary>
    /// <param name="name">Path or name of the template.</param>
    /// <param name="configure">Adds components and children to the (pending) root; phases run after it returns.</param>
    public CodeTemplate(string name, Action<Entity> configure) : base(name) => _configure = configure;

    /// <inheritdoc/>
    protected override Entity Build(World world)
    {
        var root = world.CreatePendingEntity(Path.Contains('/') ? Path[(Path.LastIndexOf('/') + 1)..] : Path);
        _configure(root);
        return root;
    }
}

/// <summary>A typed stored record loaded by resource path (a colour atlas, stored spawn positions...).</summary>
public abstract class DataAsset
{
    /// <summary>Resource path it was loaded from; empty for assets made in code.</summary>
    public string AssetPath { get; set; } = "";
    /// <summary>The last segment of <see cref="AssetPath"/>, or the type name for an asset made in code.</summary>
    public string Name => AssetPath.Length == 0 ? GetType().Name : AssetPath[(AssetPath.LastIndexOf('/') + 1)..];
}

/// <summary>Raised for bad content: names the file, the place in it and the problem.</summary>
public sealed class ContentException : Exception
{
    /// <summary>The content file, relative to the content folder.</summary>
    public string File { get; }
    /// <summary>Where in the file, as a JSON path from the document root ($).</summary>
    public string Place { get; }
    /// <summary>What is wrong, in words.</summary>
    public string Problem { get; }

    /// <summary>A problem in <paramref name="file"/> at <paramref name="place"/>.</summary>
    public ContentException(string file, string place, string problem, Exception? inner = null)
        : base($"{file}: {place}: {problem}", inner)
    {
        File = file; Place = place; Problem = problem;
    }
}

/// <summary>What the world asks of its content: templates, data assets and scenes by resource path.</summary>
public interface IContentProvider
{
    /// <summary>The template at a resource path; throws <see cref="ContentException"/> when it is missing or broken.</summary>
    EntityTemplate LoadTemplate(string path);
    /// <summary>The template, or null when there is none at that path (a broken file still throws).</summary>
    EntityTemplate? TryLoadTemplate(string path);
    /// <summary>The data asset at a resource path; throws <see cref="ContentException"/> when it is missing, broken or of another type.</summary>
    T LoadAsset<T>(string path) where T : class;
    /// <summary>The data asset, or null when there is none at that path (a broken file still throws).</summary>
    T? TryLoadAsset<T>(string path) where T : class;
    /// <summary>Every data asset of type <typeparamref name="T"/> under a folder, ordered by path.</summary>
    IReadOnlyList<T> LoadAll<T>(string folder) where T : class;
    /// <summary>Drops cached assets no live object refers to.</summary>
    void ReleaseUnused();
}
