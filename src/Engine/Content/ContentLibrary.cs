using System.Text.Json;

namespace Engine;

/// <summary>A template read from a file under the content folder.</summary>
internal sealed class FileTemplate : EntityTemplate
{
    public ContentLibrary Library { get; }
    /// <summary>The file, relative to the content folder ("Folder/Name.json").</summary>
    public string File { get; }
    public NodeDef Root { get; }
    /// <summary>Fields the last copy set (its own and its overrides'), to size the next copy's list.</summary>
    public int PendingFieldCount { get; set; }

    public FileTemplate(ContentLibrary library, string path, string file, NodeDef root) : base(path)
    {
        Library = library;
        File = file;
        Root = root;
    }

    protected override Entity Build(World world) => Library.BuildForGame(this, world);
}

/// <summary>
/// Templates, scenes and data assets read from JSON files under a content folder, addressed by
/// resource path (the file's path under the folder without ".json"). Parsed templates and loaded
/// assets are cached by path, so every load of an asset path gives the same instance while
/// anything holds it. Bad content throws one <see cref="ContentException"/> naming the file, the
/// place in it and the problem.
/// </summary>
public sealed class ContentLibrary : IContentProvider
{
    const string ScenesFolder = "Scenes";
    /// <summary>Largest content file read; ours are a few kilobytes, stored spawn positions the biggest.</summary>
    internal const long MaxFileBytes = 16L * 1024 * 1024;
    const string BuildListPath = "Scenes/BuildList";

    internal static readonly JsonDocumentOptions JsonOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 64,
    };

    readonly Cache<FileTemplate> _templates = new();
    readonly Cache<DataAsset> _assets = new();
    readonly Dictionary<string, SceneDef> _scenes = new(StringComparer.Ordinal);
    readonly Dictionary<string, bool> _isAssetFile = new(StringComparer.Ordinal);
    readonly Action<ContentException>? _collect;
    readonly object _lock = new();
    // Field plans that hold cached assets or templates; a release drops them so they hold nothing.
    readonly List<FieldDef> _plansHoldingAssets = new();
    int _generation;

    /// <summary>Counts releases: a field plan made before the last one reads its assets again.</summary>
    internal int Generation => Volatile.Read(ref _generation);

    internal void PlanMade(FieldDef field)
    {
        lock (_lock) _plansHoldingAssets.Add(field);
    }

    /// <summary>The content folder, as a full path.</summary>
    public string Root { get; }

    /// <summary>A library over the content folder <paramref name="root"/>; the first problem in a file throws.</summary>
    public ContentLibrary(string root) : this(root, null) { }

    internal ContentLibrary(string root, Action<ContentException>? collect)
    {
        Root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        _collect = collect;
    }

    /// <summary>The content folder shipped with the program: "content" beside the running assembly.</summary>
    public static string DefaultRoot => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// Does ahead, on the calling thread, what the first load would otherwise start with: finds
    /// the classes content may name and reads their members, and readies the JSON reader. Safe on
    /// any thread while another loads; a program calls it on a spare thread as it starts.
    /// </summary>
    public static void Prepare()
    {
        ContentTypes.Prepare();
        using var doc = JsonDocument.Parse("{\"entity\": {\"components\": [1.5, true, \"x\"]}}", JsonOptions);
    }

    /// <summary>
    /// Holds back compiling the setters content uses (each a fraction of a millisecond of the
    /// just-in-time compiler, over a hundred for a level) until <see cref="CompileHeldSetters"/>;
    /// meanwhile reflection sets those members, a little slower. A window calls it while it starts,
    /// when the processor is better spent on the first picture.
    /// </summary>
    public static void HoldSetterCompiles() => ContentMember.HoldCompiles();

    /// <summary>Compiles, on the thread pool, the setters held back since <see cref="HoldSetterCompiles"/>, and holds no more.</summary>
    public static void CompileHeldSetters() => ContentMember.CompileHeld();

    /// <summary>A library over <paramref name="root"/>, or over <see cref="DefaultRoot"/> when it is null or empty.</summary>
    public static ContentLibrary Open(string? root = null) => new(string.IsNullOrEmpty(root) ? DefaultRoot : root);

    /// <summary>
    /// Makes this library the world's content: templates and assets, scene files
    /// (Scenes/&lt;Name&gt;.json), releasing assets before a load by index, and the build list from
    /// Scenes/BuildList.json when there is one.
    /// </summary>
    public void Attach(World world)
    {
        world.Content = this;
        world.Scenes.Resolver = name => HasScene(name) ? w => LoadScene(name, w) : null;
        world.Scenes.ReleaseUnusedAssets = ReleaseUnused;
        if (ReadBuildList() is { } list) world.Scenes.SetBuildList(list.ToArray());
    }

    // ---- templates ------------------------------------------------------------------------

    /// <inheritdoc/>
    public EntityTemplate LoadTemplate(string path)
        => TryLoadTemplate(path) ?? throw new ContentException(path + ".json", "$", $"there is no template at '{path}'");

    /// <inheritdoc/>
    public EntityTemplate? TryLoadTemplate(string path) => FindTemplate(path, null, null);

    /// <summary>A template named by a reference in a file; a bad or missing path is that file's problem.</summary>
    internal FileTemplate TemplateForReference(string path, ContentScope scope, string place)
    {
        if (ContentPaths.Problem(path) is { } problem) throw scope.Fail(place, problem);
        return FindTemplate(path, scope, place) ?? throw scope.Fail(place, $"there is no template at '{path}'");
    }

    FileTemplate? FindTemplate(string path, ContentScope? referrer, string? place)
    {
        lock (_lock)
        {
            if (_templates.TryGet(path, out var cached)) return cached;
            var full = FullPath(path);
            using var doc = ReadJson(full, path + ".json");
            if (doc == null) return null;
            var rootEl = doc.RootElement;
            string file = path + ".json";
            if (rootEl.ValueKind != JsonValueKind.Object || !rootEl.TryGetProperty("entity", out var entityEl))
            {
                string what = Kind(rootEl);
                if (referrer != null) throw referrer.Fail(place!, $"'{path}' is {what}, not an entity template");
                throw new ContentException(file, "$", $"this file is {what}, not an entity template");
            }
            var scope = new ContentScope { Library = this, File = file, Collect = _collect };
            var reader = new DefReader(scope, _collect);
            reader.CheckKeys(rootEl, "$", "entity");
            // The node tree keeps JSON values for fields; they must outlive the document.
            var node = reader.ReadNode(entityEl.Clone(), "entity", LastSegment(path));
            var t = new FileTemplate(this, path, file, node);
            _templates.Add(path, t);
            return t;
        }
    }

    internal Entity BuildForGame(FileTemplate template, World world)
    {
        var builder = new EntityBuilder(this, world, null);
        try
        {
            return builder.BuildTemplate(template, null)!;
        }
        catch
        {
            builder.DestroyCreated(now: false);
            throw;
        }
    }

    // ---- data assets ------------------------------------------------------------------------

    /// <inheritdoc/>
    public T LoadAsset<T>(string path) where T : class
        => TryLoadAsset<T>(path) ?? throw new ContentException(path + ".json", "$", $"there is no asset at '{path}'");

    /// <inheritdoc/>
    public T? TryLoadAsset<T>(string path) where T : class
    {
        if (typeof(EntityTemplate).IsAssignableFrom(typeof(T)) && typeof(T) != typeof(object))
            return TryLoadTemplate(path) as T;
        var a = FindAsset(path, null, null);
        if (a == null) return null;
        return a as T ?? throw new ContentException(path + ".json", "$", $"the asset is a {a.GetType().Name}, not a {ValueReader.Name(typeof(T))}");
    }

    internal DataAsset AssetForReference(string path, ContentScope scope, string place)
    {
        if (ContentPaths.Problem(path) is { } problem) throw scope.Fail(place, problem);
        return FindAsset(path, scope, place) ?? throw scope.Fail(place, $"there is no asset at '{path}'");
    }

    DataAsset? FindAsset(string path, ContentScope? referrer, string? place)
    {
        lock (_lock)
        {
            if (_assets.TryGet(path, out var cached)) return cached;
            var full = FullPath(path);
            string file = path + ".json";
            using var doc = ReadJson(full, file);
            if (doc == null) return null;
            var rootEl = doc.RootElement;
            if (rootEl.ValueKind != JsonValueKind.Object || !rootEl.TryGetProperty("asset", out var typeEl))
            {
                string what = Kind(rootEl);
                if (referrer != null) throw referrer.Fail(place!, $"'{path}' is {what}, not a data asset");
                throw new ContentException(file, "$", $"this file is {what}, not a data asset");
            }
            var scope = new ContentScope { Library = this, File = file, Collect = _collect };
            var reader = new DefReader(scope, _collect);
            reader.CheckKeys(rootEl, "$", "asset", "fields");
            string typeName = reader.String(typeEl, "asset");
            var type = ContentTypes.Resolve(typeName, typeof(DataAsset), allowAbstract: false, out var problem)
                ?? throw scope.Fail("asset", problem!);
            DataAsset asset;
            try { asset = (DataAsset)Activator.CreateInstance(type, nonPublic: true)!; }
            catch (Exception e) when (e is MissingMethodException or System.Reflection.TargetInvocationException)
            {
                throw scope.Fail("asset", $"{type.Name} can't be created: {(e.InnerException ?? e).Message}");
            }
            asset.AssetPath = path;
            // Cached before its fields are read, so assets that refer to each other get one another.
            _assets.Add(path, asset);
            try
            {
                if (rootEl.TryGetProperty("fields", out var fields))
                {
                    var defs = new List<FieldDef>();
                    reader.ReadFields(fields, type, typeof(DataAsset), "fields", defs);
                    foreach (var f in defs)
                        reader.Guard(() => ValueReader.Assign(asset, f.Member, ValueReader.Read(f.Value, f.Member.Type, f.Place, scope), f.Place, scope));
                }
            }
            catch
            {
                _assets.Remove(path);
                throw;
            }
            return asset;
        }
    }

    /// <inheritdoc/>
    public IReadOnlyList<T> LoadAll<T>(string folder) where T : class
    {
        var dir = ContentPaths.FolderOf(Root, folder, out var problem);
        if (dir == null) throw new ContentException(folder, "$", problem!);
        var result = new List<T>();
        if (!Directory.Exists(dir)) return result;
        var paths = new List<string>();
        foreach (var f in ContentPaths.JsonFiles(dir, null))
        {
            var rel = Path.GetRelativePath(Root, f).Replace(Path.DirectorySeparatorChar, '/');
            rel = rel[..^".json".Length];
            if (ContentPaths.Problem(rel) == null) paths.Add(rel);
        }
        paths.Sort(StringComparer.Ordinal);
        foreach (var p in paths)
        {
            if (!IsAssetFile(p)) continue;
            if (FindAsset(p, null, null) is T t) result.Add(t);
        }
        return result;
    }

    bool IsAssetFile(string path)
    {
        lock (_lock)
        {
            if (_isAssetFile.TryGetValue(path, out var known)) return known;
            using var doc = ReadJson(FullPath(path), path + ".json");
            bool isAsset = doc != null && doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("asset", out _);
            _isAssetFile[path] = isAsset;
            return isAsset;
        }
    }

    /// <summary>
    /// Lets go of cached assets and templates: one that something still holds comes back as the
    /// same instance on its next load; the rest are read again.
    /// </summary>
    public void ReleaseUnused()
    {
        lock (_lock)
        {
            Interlocked.Increment(ref _generation);
            foreach (var f in _plansHoldingAssets) f.Plan = null;
            _plansHoldingAssets.Clear();
            _templates.Release();
            _assets.Release();
            _scenes.Clear();
            _isAssetFile.Clear();
        }
    }

    // ---- scenes ------------------------------------------------------------------------------

    /// <summary>Whether Scenes/&lt;name&gt;.json exists.</summary>
    public bool HasScene(string name)
    {
        if (ScenePath(name) is not { } path) return false;
        return File.Exists(FullPath(path));
    }

    static string? ScenePath(string name)
        => name.Contains('/') || ContentPaths.Problem(name) != null ? null : ScenesFolder + "/" + name;

    /// <summary>Builds the scene's entities into <paramref name="world"/> and commits each root in order.</summary>
    public void LoadScene(string name, World world)
    {
        var def = SceneDefOf(name);
        var builder = new EntityBuilder(this, world, null);
        List<Entity> roots;
        try { roots = builder.BuildScene(def); }
        catch
        {
            builder.DestroyCreated(now: false);
            throw;
        }
        foreach (var r in roots) world.Commit(r);
    }

    internal SceneDef SceneDefOf(string name)
    {
        var path = ScenePath(name) ?? throw new ContentException(name, "$", $"'{name}' is not a scene name");
        return SceneDefAt(path);
    }

    internal SceneDef SceneDefAt(string path)
    {
        lock (_lock)
        {
            if (_scenes.TryGetValue(path, out var cached)) return cached;
            string file = path + ".json";
            using var doc = ReadJson(FullPath(path), file) ?? throw new ContentException(file, "$", $"there is no scene at '{path}'");
            var rootEl = doc.RootElement;
            var scope = new ContentScope { Library = this, File = file, Collect = _collect };
            var reader = new DefReader(scope, _collect);
            if (rootEl.ValueKind != JsonValueKind.Object || !rootEl.TryGetProperty("scene", out var nameEl))
                throw scope.Fail("$", $"this file is {Kind(rootEl)}, not a scene");
            reader.CheckKeys(rootEl, "$", "scene", "entities");
            var def = new SceneDef { File = file };
            reader.Guard(() =>
            {
                string declared = reader.String(nameEl, "scene");
                if (declared != LastSegment(path)) throw scope.Fail("scene", $"the scene is called '{declared}' but its file is {file}");
            });
            if (rootEl.TryGetProperty("entities", out var list))
            {
                if (list.ValueKind != JsonValueKind.Array) throw scope.Fail("entities", $"expected a list of entities, found {ValueReader.Describe(list)}");
                var cloned = list.Clone();
                int i = 0;
                foreach (var item in cloned.EnumerateArray())
                {
                    string place = $"entities[{i++}]";
                    reader.Guard(() => def.Roots.Add(reader.ReadNode(item, place, "Entity")));
                }
            }
            _scenes[path] = def;
            return def;
        }
    }

    /// <summary>The scene names of Scenes/BuildList.json in build order, or null when there is no such file.</summary>
    public IReadOnlyList<string>? ReadBuildList()
    {
        string file = BuildListPath + ".json";
        using var doc = ReadJson(FullPath(BuildListPath), file);
        if (doc == null) return null;
        var scope = new ContentScope { Library = this, File = file, Collect = _collect };
        var rootEl = doc.RootElement;
        if (rootEl.ValueKind != JsonValueKind.Object || !rootEl.TryGetProperty("scenes", out var list) || list.ValueKind != JsonValueKind.Array)
            throw scope.Fail("$", "expected { \"scenes\": [names…] }");
        new DefReader(scope, null).CheckKeys(rootEl, "$", "scenes");
        var names = new List<string>();
        int i = 0;
        foreach (var item in list.EnumerateArray())
        {
            string place = $"scenes[{i++}]";
            if (item.ValueKind != JsonValueKind.String) throw scope.Fail(place, $"expected a scene name, found {ValueReader.Describe(item)}");
            string n = item.GetString()!;
            if (names.Contains(n)) throw scope.Fail(place, $"scene '{n}' is listed twice");
            if (!HasScene(n)) throw scope.Fail(place, $"there is no scene file {ScenesFolder}/{n}.json");
            names.Add(n);
        }
        return names;
    }

    // ---- files -------------------------------------------------------------------------------

    string FullPath(string path)
        => ContentPaths.FileOf(Root, path, out var problem) ?? throw new ContentException(path, "$", problem!);

    /// <summary>The parsed file, or null when it does not exist; unreadable or malformed files throw.</summary>
    internal static JsonDocument? ReadJson(string fullPath, string file)
    {
        if (!System.IO.File.Exists(fullPath)) return null;
        // Checked before opening: reading a named pipe waits for a writer, for good if none comes.
        var kind = FileKinds.Of(fullPath);
        if (!FileKinds.IsReadable(kind))
            throw new ContentException(file, "$", $"the file is {FileKinds.Describe(kind)}, not a regular file; content is read from regular files only");
        byte[] bytes;
        try
        {
            using var fs = new FileStream(fullPath, FileMode.Open, FileAccess.Read, FileShare.Read);
            // Checked before reading: a runaway file must not take the game's memory with it.
            if (fs.Length > MaxFileBytes)
                throw new ContentException(file, "$", $"the file is {fs.Length / (1024 * 1024)} MB; content files are limited to {MaxFileBytes / (1024 * 1024)} MB");
            bytes = new byte[fs.Length];
            fs.ReadExactly(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(file, "$", $"the file can't be read: {e.Message}", e);
        }
        var mem = bytes.AsMemory();
        if (mem.Span.StartsWith(new byte[] { 0xEF, 0xBB, 0xBF })) mem = mem[3..];
        // The JSON reader checks the text of strings only when one is read, and then throws
        // without a place; checked here, a bad byte is this file's problem at its line and column.
        if (InvalidUtf8At(mem.Span) is int bad)
            throw new ContentException(file, LineAndColumn(mem.Span, bad), $"the file is not valid UTF-8 text (byte 0x{mem.Span[bad]:X2})");
        try { return JsonDocument.Parse(mem, JsonOptions); }
        catch (JsonException e)
        {
            string msg = e.Message;
            int cut = msg.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (cut < 0) cut = msg.IndexOf(" Path:", StringComparison.Ordinal);
            if (cut > 0) msg = msg[..cut];
            string place = e.LineNumber is { } line ? $"line {line + 1}, column {(e.BytePositionInLine ?? 0) + 1}" : "$";
            throw new ContentException(file, place, "malformed JSON: " + msg.TrimEnd(' ', '.'), e);
        }
    }

    /// <summary>The offset of the first byte that is not part of well-formed UTF-8, or null when all are.</summary>
    static int? InvalidUtf8At(ReadOnlySpan<byte> text)
    {
        if (System.Text.Unicode.Utf8.IsValid(text)) return null;
        int at = 0;
        while (at < text.Length)
        {
            var status = System.Text.Rune.DecodeFromUtf8(text[at..], out _, out int used);
            if (status != System.Buffers.OperationStatus.Done) return at;
            at += used;
        }
        return null;
    }

    static string LineAndColumn(ReadOnlySpan<byte> text, int offset)
    {
        int line = 1, lineStart = 0;
        for (int i = 0; i < offset; i++)
            if (text[i] == (byte)'\n') { line++; lineStart = i + 1; }
        return $"line {line}, column {offset - lineStart + 1}";
    }

    static string Kind(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) return $"{ValueReader.Describe(root)}";
        if (root.TryGetProperty("entity", out _)) return "an entity template";
        if (root.TryGetProperty("asset", out _)) return "a data asset";
        if (root.TryGetProperty("scene", out _)) return "a scene";
        if (root.TryGetProperty("scenes", out _)) return "a build list";
        return "not a template, scene or data asset";
    }

    static string LastSegment(string path) => path[(path.LastIndexOf('/') + 1)..];

    /// <inheritdoc/>
    public override string ToString() => $"content at {Root}";

    /// <summary>Strong entries until released; weak after, revived when their object is still alive.</summary>
    sealed class Cache<T> where T : class
    {
        readonly Dictionary<string, T> _strong = new(StringComparer.Ordinal);
        readonly Dictionary<string, WeakReference<T>> _weak = new(StringComparer.Ordinal);

        public bool TryGet(string key, out T value)
        {
            if (_strong.TryGetValue(key, out value!)) return true;
            if (_weak.TryGetValue(key, out var w))
            {
                _weak.Remove(key);
                if (w.TryGetTarget(out value!)) { _strong[key] = value; return true; }
            }
            return false;
        }

        public void Add(string key, T value) { _strong[key] = value; _weak.Remove(key); }
        public void Remove(string key) { _strong.Remove(key); _weak.Remove(key); }

        public void Release()
        {
            foreach (var kv in _strong) _weak[kv.Key] = new WeakReference<T>(kv.Value);
            _strong.Clear();
            var dead = new List<string>();
            foreach (var kv in _weak) if (!kv.Value.TryGetTarget(out _)) dead.Add(kv.Key);
            foreach (var k in dead) _weak.Remove(k);
        }
    }
}
