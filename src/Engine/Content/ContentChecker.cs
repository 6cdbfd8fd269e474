namespace Engine;

/// <summary>What a check of a whole content folder found.</summary>
public sealed record ContentCheckReport(int FilesChecked, IReadOnlyList<ContentException> Problems);

/// <summary>
/// Checks every file of a content folder and lists every problem, not just the first. Templates and
/// scenes are built as pending trees in a world of their own that never steps and never commits
/// them, so no phase of any component runs.
/// </summary>
public static class ContentChecker
{
    /// <summary>Loads every template, scene and data asset under <paramref name="root"/> and returns every problem found; runs no component phase.</summary>
    public static ContentCheckReport CheckAll(string root)
    {
        var problems = new List<ContentException>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        // A file used by many others reports each of its problems once.
        void Add(ContentException e) { if (seen.Add(e.Message)) problems.Add(e); }

        var lib = new ContentLibrary(root, Add);
        var world = ScratchWorld.Create();
        var files = new List<string>();
        var linked = new List<string>();
        foreach (var f in ContentPaths.JsonFiles(lib.Root, linked))
            files.Add(Path.GetRelativePath(lib.Root, f).Replace(Path.DirectorySeparatorChar, '/'));
        files.Sort(StringComparer.Ordinal);
        linked.Sort(StringComparer.Ordinal);
        foreach (var l in linked)
        {
            string rel = Path.GetRelativePath(lib.Root, l).Replace(Path.DirectorySeparatorChar, '/');
            // A linked folder that stays inside is read through its real place; one that leads out is a problem.
            if (ContentPaths.FolderOf(lib.Root, rel, out var problem) == null)
                Add(new ContentException(rel, "$", "the folder is not read: " + problem));
        }

        foreach (var file in files)
        {
            try { CheckFile(lib, world, file, Add); }
            catch (ContentException e) { Add(e); }
            catch (Exception e) { Add(new ContentException(file, "$", $"unexpected {e.GetType().Name}: {e.Message}", e)); }
        }
        return new ContentCheckReport(files.Count, problems);
    }

    static void CheckFile(ContentLibrary lib, World world, string file, Action<ContentException> add)
    {
        string path = file[..^".json".Length];
        if (ContentPaths.Problem(path) is { } bad)
        {
            add(new ContentException(file, "$", "the file can't be addressed: " + bad));
            return;
        }
        string full = ContentPaths.FileOf(lib.Root, path, out var outside)
            ?? throw new ContentException(file, "$", "the file is not read: " + outside);
        string kind;
        using (var doc = ContentLibrary.ReadJson(full, file))
        {
            var root = doc!.RootElement;
            kind = root.ValueKind != System.Text.Json.JsonValueKind.Object ? ""
                : root.TryGetProperty("entity", out _) ? "entity"
                : root.TryGetProperty("asset", out _) ? "asset"
                : root.TryGetProperty("scene", out _) ? "scene"
                : root.TryGetProperty("scenes", out _) ? "scenes"
                : "";
        }
        switch (kind)
        {
            case "entity":
            {
                var template = (FileTemplate)lib.LoadTemplate(path);
                var builder = new EntityBuilder(lib, world, add);
                try { builder.BuildTemplate(template, null); }
                finally { builder.DestroyCreated(now: true); }
                break;
            }
            case "scene":
            {
                string folder = path.Contains('/') ? path[..path.LastIndexOf('/')] : "";
                if (folder != "Scenes") throw new ContentException(file, "$", "scene files belong directly in Scenes/");
                var builder = new EntityBuilder(lib, world, add);
                try { builder.BuildScene(lib.SceneDefAt(path)); }
                finally { builder.DestroyCreated(now: true); }
                break;
            }
            case "asset":
                lib.LoadAsset<DataAsset>(path);
                break;
            case "scenes":
                if (path != "Scenes/BuildList") throw new ContentException(file, "$", "a build list belongs in Scenes/BuildList.json");
                lib.ReadBuildList();
                break;
            default:
                throw new ContentException(file, "$", "not an entity template, scene, data asset or build list (expected a top-level \"entity\", \"scene\", \"asset\" or \"scenes\")");
        }
    }
}
