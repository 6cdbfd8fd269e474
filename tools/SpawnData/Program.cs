using System.Globalization;
using System.Text;
using Engine;
using Korvo.CollectibleAreas;
using Korvo.Spawners.Arenas;

namespace Tools.SpawnData;

/// <summary>
/// Writes the stored spawn positions of every spawn area of the arena templates: each area
/// generates its positions (grid or ray, as authored) over its floor, and the result, in the
/// area's local space, goes to content/CollectiblePositionDatas/&lt;area name&gt;.json.
///
///     dotnet run --project tools/SpawnData [-- [--content DIR] [ArenaName ...]]
///
/// Without names, every template under ArenaVariants/Main/ is done.
/// </summary>
public static class Program
{
    /// <summary>Colours the start fill places on the first stage; every area should hold a fill for each.</summary>
    const int ColoursPerStage = 4;

    public static int Main(string[] args)
    {
        string? contentDir = null;
        var names = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--content" && i + 1 < args.Length) contentDir = args[++i];
            else if (args[i] is "-h" or "--help") { Console.WriteLine("usage: SpawnData [--content DIR] [ArenaName ...]"); return 0; }
            else names.Add(args[i]);
        }

        contentDir ??= FindContentDir();
        if (contentDir == null || !Directory.Exists(contentDir))
        {
            Console.Error.WriteLine("SpawnData: no content folder found; pass --content DIR");
            return 2;
        }

        if (names.Count == 0)
        {
            string folder = Path.Combine(contentDir, "ArenaVariants", "Main");
            if (Directory.Exists(folder))
                names.AddRange(Directory.GetFiles(folder, "*.json").Select(Path.GetFileNameWithoutExtension).OfType<string>().Order(StringComparer.Ordinal));
        }
        if (names.Count == 0)
        {
            Console.Error.WriteLine("SpawnData: no arena templates to do");
            return 2;
        }

        int failures = 0;
        foreach (var name in names)
        {
            try { WriteArena(contentDir, name); }
            catch (Exception e)
            {
                failures++;
                Console.Error.WriteLine($"SpawnData: {name}: {e.Message}");
            }
        }
        return failures == 0 ? 0 : 1;
    }

    static void WriteArena(string contentDir, string arenaName)
    {
        var world = new World(0);
        var library = new ContentLibrary(contentDir);
        library.Attach(world);
        // The copy's areas try to load the positions this tool is about to write; that is expected.
        var arena = world.Instantiate(library.LoadTemplate(ArenaSpawnerBase.ArenaFolder + arenaName));

        var areas = arena.GetComponentsInChildren<CollectibleSpawnAreaBase>();
        if (areas.Count == 0) throw new InvalidOperationException("the template has no spawn areas");
        string outDir = Path.Combine(contentDir, CollectiblePositionData.Folder.TrimEnd('/'));
        Directory.CreateDirectory(outDir);

        foreach (var area in areas)
        {
            area.GenerateData();
            var generator = area.SpawnPositionGenerator!;
            // Sorted so that a re-run over an unchanged template writes the same file; the area
            // orders and shuffles them anyway when it loads them.
            var local = generator.GetLocalSpawnPositions(area.Transform)
                .OrderBy(static p => p.X).ThenBy(static p => p.Z).ThenBy(static p => p.Y).ToArray();
            // An empty result (a ray area over a floor the rays cannot see) would leave the stage bare.
            if (local.Length == 0) throw new InvalidOperationException($"{area.Name} generated no positions; nothing written");
            string file = Path.Combine(outDir, area.Name + ".json");
            File.WriteAllText(file, ToAssetJson(local));

            int needed = area.collectibleCountForEachPlayer * ColoursPerStage;
            string warn = local.Length < needed ? $"  (fewer than the {needed} a stage of {ColoursPerStage} colours asks for)" : "";
            Console.WriteLine($"{arenaName}/{area.Name}: {local.Length} positions ({area.GetType().Name}) -> {Path.GetRelativePath(contentDir, file)}{warn}");
        }
    }

    static string ToAssetJson(Vec3[] positions)
    {
        var sb = new StringBuilder();
        sb.Append("{ \"asset\": \"CollectiblePositionData\", \"fields\": { \"positions\": [\n");
        for (int i = 0; i < positions.Length; i++)
        {
            var p = positions[i];
            sb.Append("  [").Append(F(p.X)).Append(", ").Append(F(p.Y)).Append(", ").Append(F(p.Z)).Append(']');
            sb.Append(i + 1 < positions.Length ? ",\n" : "\n");
        }
        sb.Append("] } }\n");
        return sb.ToString();
    }

    static string F(float v)
    {
        var r = MathF.Round(v, 4);
        return (r == 0f ? 0f : r).ToString("0.####", CultureInfo.InvariantCulture);
    }

    /// <summary>content/ of the repository that holds the current folder.</summary>
    static string? FindContentDir()
    {
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "HeelRace.slnx"))) return Path.Combine(dir.FullName, "content");
        return null;
    }
}
