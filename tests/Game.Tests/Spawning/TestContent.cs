/*
 * Stands in for a content source by serving templates and assets from two dictionaries, so tests
 * need no files. Tests register entries through the chainable Template and Asset calls, then hand
 * the object over as an IContentProvider.
 */
using Engine;

namespace Game.Tests.Spawning;

/// <summary>Content held in memory: templates and data assets registered by path.</summary>
public sealed class TestContent : IContentProvider
{
    readonly Dictionary<string, EntityTemplate> _templates = new();
    readonly Dictionary<string, object> _assets = new();

    public TestContent Template(string path, Action<Entity> configure)
    {
        _templates[path] = new CodeTemplate(path, configure);
        return this;
    }

    public TestContent Asset(string path, DataAsset asset)
    {
        asset.AssetPath = path;
        // Registering a path again replaces the earlier entry.
        _assets[path] = asset;
        return this;
    }

    public int ReleaseCount { get; private set; }

    public EntityTemplate LoadTemplate(string path)
        => TryLoadTemplate(path) ?? throw new ContentException(path, "", "missing template");
    public EntityTemplate? TryLoadTemplate(string path) => _templates.GetValueOrDefault(path);
    public T LoadAsset<T>(string path) where T : class
        => TryLoadAsset<T>(path) ?? throw new ContentException(path, "", "missing asset");
    /// <summary>
    /// An asset of another type comes back as null, so LoadAsset reports it as missing.
    /// </summary>
    public T? TryLoadAsset<T>(string path) where T : class => _assets.GetValueOrDefault(path) as T;
    /// <summary>
    /// The folder is a plain string prefix: "Levels" also matches "LevelsOld/a". Sorting by path
    /// makes the order independent of registration.
    /// </summary>
    public IReadOnlyList<T> LoadAll<T>(string folder) where T : class
        => _assets.Where(kv => kv.Key.StartsWith(folder, StringComparison.Ordinal)).OrderBy(kv => kv.Key, StringComparer.Ordinal)
            .Select(kv => kv.Value).OfType<T>().ToList();
    public void ReleaseUnused() => ReleaseCount++;
}
