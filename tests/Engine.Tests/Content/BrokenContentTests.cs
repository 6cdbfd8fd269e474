/*
 * Feeds the content loader bad templates, assets and paths and checks that the failure is a
 * ContentException a content author can act on: the file at fault, the place inside it and the
 * problem. A table of broken documents runs through one shared test, against a fixed set of small
 * helper files; further tests cover resource paths, symbolic links and file size. The files are
 * written to a throwaway ContentFolder, whose Dispose deletes it, and loaded through a library
 * opened on that folder.
 */
namespace Engine.Tests.Content;

public class BrokenContentTests
{
    /// <summary>
    /// Wraps a fields object, braces included, in a one-component template, so the faults in it are
    /// found under entity.components[0].fields. The two dollar signs make single braces plain JSON
    /// and double braces the inserted value.
    /// </summary>
    static string Comp(string fields) => $$"""{ "entity": { "components": [ { "type": "CtLinks", "fields": {{fields}} } ] } }""";

    // name, the template file, then the expected file, place and a piece of the problem.
    public static TheoryData<string, string, string, string, string> Cases => new()
    {
        { "malformed", """{ "entity": { "name": "x" """, "T.json", "line 1", "malformed JSON" },
        { "not a template", """{ "asset": "Material" }""", "T.json", "$", "data asset, not an entity template" },
        { "unknown component",
          """{ "entity": { "children": [ {}, { "components": [ { "type": "NoSuchThing" } ] } ] } }""",
          "T.json", "entity.children[1].components[0].type", "unknown component type 'NoSuchThing'" },
        { "abstract component", """{ "entity": { "components": [ { "type": "CtBase" } ] } }""",
          "T.json", "entity.components[0].type", "abstract" },
        { "unknown field",
          """{ "entity": { "children": [ { "name": "a" }, { "name": "b" }, { "components": [ { "type": "CtEverything", "fields": { "heelsNeded": 3 } } ] } ] } }""",
          "T.json", "entity.children[2].components[0].fields.heelsNeded", "no field or property 'heelsNeded'" },
        { "engine field of the base class", """{ "entity": { "components": [ { "type": "CtEverything", "fields": { "_enabled": false } } ] } }""",
          "T.json", "entity.components[0].fields._enabled", "no field or property" },
        { "unknown node key", """{ "entity": { "compnents": [] } }""", "T.json", "entity.compnents", "unknown key 'compnents'" },
        { "wrong value type", """{ "entity": { "components": [ { "type": "CtEverything", "fields": { "Count": "three" } } ] } }""",
          "T.json", "entity.components[0].fields.Count", "expected a whole number" },
        { "fraction for an int", """{ "entity": { "components": [ { "type": "CtEverything", "fields": { "Count": 2.5 } } ] } }""",
          "T.json", "entity.components[0].fields.Count", "whole number" },
        { "bad list item", """{ "entity": { "components": [ { "type": "CtEverything", "fields": { "Corners": [[0, 0, 0], [1, 1]] } } ] } }""",
          "T.json", "entity.components[0].fields.Corners[1]", "[x, y, z]" },
        { "bad enum", """{ "entity": { "components": [ { "type": "CtEverything", "fields": { "Mood": "Sleepy" } } ] } }""",
          "T.json", "entity.components[0].fields.Mood", "'Sleepy' is not one of Calm, InLoop, Angry" },
        { "numeric enum", """{ "entity": { "components": [ { "type": "CtEverything", "fields": { "Mood": "1" } } ] } }""",
          "T.json", "entity.components[0].fields.Mood", "not one of" },
        { "bad colour", """{ "entity": { "components": [ { "type": "CtEverything", "fields": { "Tint": "#12" } } ] } }""",
          "T.json", "entity.components[0].fields.Tint", "not a colour" },
        { "event", """{ "entity": { "components": [ { "type": "CtEverything", "fields": { "OnSomething": null } } ] } }""",
          "T.json", "entity.components[0].fields.OnSomething", "is an event" },
        { "field set twice", """{ "entity": { "components": [ { "type": "CtEverything", "fields": { "Count": 1, "Count": 2 } } ] } }""",
          "T.json", "entity.components[0].fields.Count", "set twice" },
        { "missing entity", Comp("""{ "Target": { "entity": "Feet/Left" } }"""), "T.json", "entity.components[0].fields.Target", "no entity at 'Feet/Left'" },
        { "missing component", Comp("""{ "Other": { "component": "" } }"""), "T.json", "entity.components[0].fields.Other", "has no CtEverything" },
        { "missing asset", Comp("""{ "Colors": { "asset": "Atlas/Nope" } }"""), "T.json", "entity.components[0].fields.Colors", "no asset at 'Atlas/Nope'" },
        { "asset of the wrong type", Comp("""{ "Colors": { "asset": "Mat" } }"""), "T.json", "entity.components[0].fields.Colors", "is a Material, not a CtColorSet" },
        { "missing template", Comp("""{ "Spawn": { "template": "Nope" } }"""), "T.json", "entity.components[0].fields.Spawn", "no template at 'Nope'" },
        { "entity into a component field", Comp("""{ "Other": { "entity": "" } }"""), "T.json", "entity.components[0].fields.Other", "use {\"component\": path}" },
        { "not a reference", Comp("""{ "Target": "Feet" }"""), "T.json", "entity.components[0].fields.Target", "expected {\"entity\": path} or null" },
        { "placement of a missing template", """{ "entity": { "children": [ { "template": "Nope" } ] } }""",
          "T.json", "entity.children[0].template", "no template at 'Nope'" },
        { "placement that places itself", """{ "entity": { "children": [ { "template": "Loop" } ] } }""",
          "Loop.json", "entity.children[0].template", "places itself" },
        { "override of a missing entity", """{ "entity": { "children": [ { "template": "Mat2", "overrides": [ { "path": "Gfx", "type": "CtLinks" } ] } ] } }""",
          "T.json", "entity.children[0].overrides[0].path", "no entity at 'Gfx'" },
        { "override of a missing component", """{ "entity": { "children": [ { "template": "Loop2", "overrides": [ { "type": "CtEverything" } ] } ] } }""",
          "T.json", "entity.children[0].overrides[0].type", "has no CtEverything" },
        { "broken asset it refers to", Comp("""{ "Colors": { "asset": "BadAsset" } }"""), "BadAsset.json", "fields.atlasColor", "expected a colour" },
        { "asset referring to an entity", Comp("""{ "Colors": { "asset": "EntityAsset" } }"""), "EntityAsset.json", "fields.partner", "a data asset can't refer to entities" },
    };

    /// <summary>
    /// The expected place is a JSON path for faults in the tree, $ for the document as a whole and
    /// a line number when the text can't be parsed.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Bad_content_gives_one_error_with_file_place_and_problem(string name, string json, string file, string place, string problem)
    {
        // T holds the row's document; the other files are what rows refer to by name. Mat is an
        // asset of the wrong type for a CtColorSet field, Loop places itself, and Loop2 has
        // CtLinks but no CtEverything. BadAsset and EntityAsset are broken themselves, yet don't
        // disturb other rows, since a load goes only where references lead.
        using var folder = new ContentFolder(
            ("T", json),
            ("Mat", """{ "asset": "Material" }"""),
            ("Mat2", """{ "entity": { } }"""),
            ("Loop", """{ "entity": { "children": [ { "template": "Loop" } ] } }"""),
            ("Loop2", """{ "entity": { "components": [ { "type": "CtLinks" } ] } }"""),
            ("BadAsset", """{ "asset": "CtColorSet", "fields": { "atlasColor": true } }"""),
            ("EntityAsset", """{ "asset": "CtColorSet", "fields": { "partner": { "entity": "" } } }"""));
        var world = new World();
        // The row's name selects the template here, so renaming that row changes what is loaded.
        // Loading and instantiating share one lambda, so the error may come from either.
        var e = Assert.Throws<ContentException>(() => world.Instantiate(folder.Library().LoadTemplate(name == "placement that places itself" ? "Loop" : "T")));
        // The file named is the one holding the fault, not the one asked for: T refers to
        // BadAsset, and the error says BadAsset.json.
        Assert.Equal(file, e.File);
        Assert.StartsWith(place, e.Place);
        Assert.Contains(problem, e.Problem);
        Assert.Contains(e.File, e.Message);
        // Nothing half-built stays behind in the world.
        world.Step(0.01f);
        // Read after a step, so an entity that would join the world late is caught as well.
        Assert.Empty(world.Roots);
    }

    /// <summary>
    /// The rules are about the text of the path, and the same rows are expected on any platform:
    /// the drive letter is refused for its colon on Linux too. A backslash is named as the problem
    /// even though that path also has '..' in it.
    /// </summary>
    [Theory]
    [InlineData("../outside", "'..'")]
    [InlineData("Atlas/../../outside", "'..'")]
    [InlineData("/etc/passwd", "absolute")]
    [InlineData("C:/Windows/win", "':'")]
    [InlineData("Atlas\\..\\..\\outside", "backslash")]
    [InlineData("Atlas//a", "empty folder name")]
    [InlineData("Atlas/a.json", ".json")]
    [InlineData("", "empty")]
    public void Paths_that_leave_the_content_folder_are_refused(string path, string problem)
    {
        using var folder = new ContentFolder(("Atlas/a", """{ "asset": "Material" }"""));
        // A real file just outside the root. Both '../outside' and 'Atlas/../../outside' would
        // reach it, so the refusal can't be mistaken for a file that isn't there.
        File.WriteAllText(Path.Combine(folder.Root, "..", "outside.json"), """{ "asset": "Material" }""");
        var lib = folder.Library();

        Assert.Contains(problem, Assert.Throws<ContentException>(() => lib.LoadAsset<Material>(path)).Problem);
        // Being a Try method doesn't soften this: a path that breaks the rules throws instead of
        // giving null.
        Assert.Contains(problem, Assert.Throws<ContentException>(() => lib.TryLoadTemplate(path)).Problem);
        // An empty path is valid for LoadAll, where it stands for the whole content folder.
        if (path.Length > 0) Assert.Contains(problem, Assert.Throws<ContentException>(() => lib.LoadAll<Material>(path)).Problem);

        // The same path inside a file is that file's problem, at the reference.
        folder.Write("T", $$"""{ "entity": { "components": [ { "type": "CtLinks", "fields": { "Mat": { "asset": {{System.Text.Json.JsonSerializer.Serialize(path)}} } } } ] } }""");
        // The path went into T through Serialize, which quotes and escapes it. Inserted raw, the
        // backslashes would make the JSON itself malformed and the test would meet the wrong
        // error.
        var e = Assert.Throws<ContentException>(() => new World().Instantiate(lib.LoadTemplate("T")));
        Assert.Equal(("T.json", "entity.components[0].fields.Mat"), (e.File, e.Place));
        Assert.Contains(problem, e.Problem);
    }

    [Fact]
    public void Links_that_lead_out_of_the_content_folder_are_refused()
    {
        if (OperatingSystem.IsWindows()) return; // making links there needs rights tests don't have
        using var folder = new ContentFolder(("Atlas/a", """{ "asset": "Material" }"""));
        string outside = Path.Combine(folder.Root, "..", "outside");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "secret.json"), """{ "asset": "Material" }""");
        // A file link, a folder link and a link to itself, whose relative target is resolved from
        // the link's own folder. Their resource paths are well formed as text, so the target has
        // to be checked, not just the name.
        File.CreateSymbolicLink(Path.Combine(folder.Root, "Atlas", "file.json"), Path.Combine(outside, "secret.json"));
        Directory.CreateSymbolicLink(Path.Combine(folder.Root, "Linked"), outside);
        File.CreateSymbolicLink(Path.Combine(folder.Root, "Atlas", "loop.json"), "loop.json");
        // A link that stays inside is just another name for a content file.
        Directory.CreateSymbolicLink(Path.Combine(folder.Root, "Alias"), Path.Combine(folder.Root, "Atlas"));
        var lib = folder.Library();

        Assert.Contains("outside the content folder", Assert.Throws<ContentException>(() => lib.LoadAsset<Material>("Atlas/file")).Problem);
        Assert.Contains("outside the content folder", Assert.Throws<ContentException>(() => lib.LoadAsset<Material>("Linked/secret")).Problem);
        // A folder that doesn't exist gives LoadAll an empty list, but a folder linked outward is
        // an error.
        Assert.Contains("outside the content folder", Assert.Throws<ContentException>(() => lib.LoadAll<Material>("Linked")).Problem);
        Assert.Contains("loop of links", Assert.Throws<ContentException>(() => lib.LoadAsset<Material>("Atlas/loop")).Problem);
        Assert.NotNull(lib.LoadAsset<Material>("Alias/a"));

        // The checker goes on past a problem and gathers the rest. Linked appears as one entry for
        // the folder, not for the file behind it, and Alias is absent because its target lies
        // inside. Sorting removes any dependence on report order.
        var report = ContentChecker.CheckAll(folder.Root);
        Assert.Equal(new[] { "Atlas/file.json", "Atlas/loop.json", "Linked" }, report.Problems.Select(p => p.File).OrderBy(f => f, StringComparer.Ordinal));
    }

    [Fact]
    public void An_oversized_file_is_refused_before_it_is_read()
    {
        using var folder = new ContentFolder();
        var full = Path.Combine(folder.Root, "Big.json");
        // SetLength gives the file its size without writing any JSON. Its bytes couldn't be
        // parsed, so a size problem at $ rather than a parse error shows the length was checked
        // first. The handle is closed before the load.
        using (var fs = File.Create(full)) fs.SetLength(17L * 1024 * 1024);
        var e = Assert.Throws<ContentException>(() => folder.Library().LoadAsset<Material>("Big"));
        Assert.Equal(("Big.json", "$"), (e.File, e.Place));
        Assert.Contains("limited to 16 MB", e.Problem);
    }
}
