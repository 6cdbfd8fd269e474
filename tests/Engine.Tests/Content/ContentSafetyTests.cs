/*
 * Feeds the content loader files that are unreadable, malformed, out of range or incomplete, and
 * checks that each ends in a ContentException whose File, Place and Problem point at the cause. A
 * test writes its files into a temporary ContentFolder, takes a library from it, then loads a
 * template and, where the fault lies in field values or components, instantiates it in a new
 * World. Many tests then run ContentChecker.CheckAll over the same folder, because the checker
 * must blame the same file as the loader does. Files that need broken bytes go through WithByte
 * and WriteBytes, since a C# string can't carry them to disk.
 */
using System.Text;

namespace Engine.Tests.Content;

/// <summary>A component that can't work without a collider beside it.</summary>
[RequiresComponent(typeof(Collider))]
public sealed class CtNeedsCollider : Component
{
}

/// <summary>A component that can't work without its target.</summary>
public sealed class CtNeedsTarget : Component
{
    /// <summary>
    /// Must be set by the time an instance is built, either by the file that holds the component or
    /// by an override in a file that places it.
    /// </summary>
    [Required] public Entity? Target;
    /// <summary>
    /// Carries no Required mark, so it may stay null: the "Set" template below gives only Target
    /// and still loads.
    /// </summary>
    public Entity? Optional;
}

/// <summary>Content that could hang, crash or mislead the loader: odd files, bad text, huge numbers, broken neighbours.</summary>
public class ContentSafetyTests
{
    /// <summary>
    /// Writes the bytes untouched, where passing text to ContentFolder would encode it and so
    /// always give valid UTF-8. The path is relative to the folder's root and has no extension,
    /// like the names given to LoadTemplate. The directory is created first, so a nested path works
    /// too.
    /// </summary>
    static void WriteBytes(ContentFolder folder, string path, byte[] bytes)
    {
        string full = Path.Combine(folder.Root, path + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    /// <summary>
    /// Puts one raw byte between two pieces of valid UTF-8. With ASCII text before it, the byte's
    /// column is the length of the last line of that text plus one.
    /// </summary>
    static byte[] WithByte(string before, byte bad, string after)
        => Encoding.UTF8.GetBytes(before).Append(bad).Concat(Encoding.UTF8.GetBytes(after)).ToArray();

    /// <summary>
    /// Opening a FIFO for reading normally blocks until something opens it for writing, so the
    /// loader has to recognise the pipe before it reads. The place "$" stands for the file as a
    /// whole, as no JSON was parsed. The valid "Good" file beside it shows that the checker goes on
    /// past the pipe and reports nothing else. On other systems than Linux the test returns early
    /// and passes.
    /// </summary>
    [Fact]
    public void A_named_pipe_is_a_content_error_naming_the_file_for_the_loader_and_the_checker()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var folder = new ContentFolder(("Good", """{ "entity": { "name": "G" } }"""));
        NamedPipes.MakeFifo(Path.Combine(folder.Root, "Pipe.json"));

        var e = Assert.Throws<ContentException>(() => folder.Library().LoadTemplate("Pipe"));
        Assert.Equal(("Pipe.json", "$"), (e.File, e.Place));
        Assert.Contains("named pipe (FIFO)", e.Problem);

        var report = ContentChecker.CheckAll(folder.Root);
        Assert.Equal(new[] { "Pipe.json" }, report.Problems.Select(p => p.File));
    }

    /// <summary>
    /// The fingerprint may not read the pipe, yet it has to notice it: the value taken before the
    /// pipe was made must differ from the one taken after.
    /// </summary>
    [Fact]
    public async Task The_content_fingerprint_passes_over_a_named_pipe_without_waiting_on_it()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var folder = new ContentFolder(("Good", """{ "entity": { "name": "G" } }"""));
        string before = ContentVersion.Of(folder.Root);
        NamedPipes.MakeFifo(Path.Combine(folder.Root, "Pipe.json"));
        // A thread of its own: a read that waits on the pipe must fail the test, not hang it.
        var fingerprint = Task.Factory.StartNew(() => ContentVersion.Of(folder.Root), TaskCreationOptions.LongRunning);
        // WhenAny returns whichever task ended first. If the fingerprint is stuck on the pipe,
        // that is the delay after 60 seconds, and the identity check fails.
        Assert.Same(fingerprint, await Task.WhenAny(fingerprint, Task.Delay(TimeSpan.FromSeconds(60))));
        Assert.NotEqual(before, await fingerprint);
    }

    [Theory]
    [InlineData("string", "{ \"entity\": { \"name\": \"A", "\" } }", "line 1, column 25")]
    [InlineData("key", "{ \"entity\": {\n  \"na", "me\": \"A\" } }", "line 2, column 6")]
    [InlineData("comment", "// caf", "\n{ \"entity\": { } }", "line 1, column 7")]
    public void Invalid_utf8_is_a_content_error_at_its_line_and_column(string where, string before, string after, string place)
    {
        using var folder = new ContentFolder();
        WriteBytes(folder, "T", WithByte(before, 0xFF, after));
        var e = Assert.Throws<ContentException>(() => folder.Library().LoadTemplate("T"));
        Assert.True(("T.json", place) == (e.File, e.Place), $"{where}: {e.Message}");
        Assert.Contains("not valid UTF-8", e.Problem);
    }

    /// <summary>
    /// Apart from overflow of the C# type, the loader has a limit of its own: 100001 fits a long
    /// with ease and is still refused. 2147483648 is one more than an int can hold, and 1e400 is
    /// too large for a double. For lists and vectors the place goes down to the single number, so
    /// Corners[1][0] is the x of the second corner.
    /// </summary>
    [Theory]
    [InlineData("position", """{ "entity": { "position": [0, 0, 2147483648] } }""", "entity.position[2]")]
    [InlineData("float field", """{ "entity": { "components": [ { "type": "CtEverything", "fields": { "Speed": -1e6 } } ] } }""", "entity.components[0].fields.Speed")]
    [InlineData("int field", """{ "entity": { "components": [ { "type": "CtEverything", "fields": { "Count": 2147483648 } } ] } }""", "entity.components[0].fields.Count")]
    [InlineData("long field", """{ "entity": { "components": [ { "type": "CtEverything", "fields": { "Big": 100001 } } ] } }""", "entity.components[0].fields.Big")]
    [InlineData("beyond double", """{ "entity": { "components": [ { "type": "CtEverything", "fields": { "Precise": 1e400 } } ] } }""", "entity.components[0].fields.Precise")]
    [InlineData("list item", """{ "entity": { "components": [ { "type": "CtEverything", "fields": { "Corners": [[0, 0, 0], [1e9, 0, 0]] } } ] } }""", "entity.components[0].fields.Corners[1][0]")]
    [InlineData("colour", """{ "entity": { "components": [ { "type": "CtEverything", "fields": { "Tint": [1, 1, 1e300] } } ] } }""", "entity.components[0].fields.Tint[2]")]
    public void Numbers_beyond_the_documented_range_are_content_errors(string what, string json, string place)
    {
        using var folder = new ContentFolder(("T", json));
        // Loading and instantiating share one lambda, so the test passes whichever of the two
        // finds the bad number.
        var e = Assert.Throws<ContentException>(() => new World().Instantiate(folder.Library().LoadTemplate("T")));
        Assert.True(place == e.Place, $"{what}: {e.Message}");
        Assert.Contains("out of range", e.Problem);
        var report = ContentChecker.CheckAll(folder.Root);
        Assert.Equal(place, Assert.Single(report.Problems).Place);
    }

    /// <summary>
    /// The limits themselves are allowed: 100000 and -100000 load, for a position as well as for
    /// int and float fields. Together with the refused 100001 above, this pins the boundary from
    /// both sides.
    /// </summary>
    [Fact]
    public void Numbers_at_the_edge_of_the_range_load()
    {
        using var folder = new ContentFolder(("T", """{ "entity": { "position": [-100000, 100000, 0.5], "components": [ { "type": "CtEverything", "fields": { "Count": -100000, "Speed": 100000 } } ] } }"""));
        var e = new World().Instantiate(folder.Library().LoadTemplate("T"));
        Assert.Equal(100000f, e.GetComponent<CtEverything>()!.Speed);
    }

    /// <summary>
    /// Holder refers to a broken template twice, as a field value and as a child, and to a broken
    /// asset once. None of these may hide its own mistake, the text "three" in an int field, or add
    /// further problems to its list.
    /// </summary>
    [Fact]
    public void The_checker_reports_each_files_own_problems_when_a_file_it_refers_to_is_broken()
    {
        using var folder = new ContentFolder(
            ("Holder", """
                { "entity": { "name": "H", "components": [
                    { "type": "CtLinks", "fields": { "Spawn": { "template": "Broken" }, "Colors": { "asset": "BrokenAsset" } } },
                    { "type": "CtEverything", "fields": { "Count": "three" } } ],
                  "children": [ { "template": "Broken" } ] } }
                """));
        // 0xC3 opens a two-byte sequence, but the quote after it can't continue one. The error is
        // placed at the 0xC3 itself, column 25, not at the quote.
        WriteBytes(folder, "Broken", WithByte("{ \"entity\": { \"name\": \"B", 0xC3, "\" } }"));
        // 53 characters come before the bad byte, hence column 54 below.
        WriteBytes(folder, "BrokenAsset", WithByte("{ \"asset\": \"CtColorSet\", \"fields\": { \"atlasColor\": \"#", 0xFE, "\" } }"));

        var report = ContentChecker.CheckAll(folder.Root);

        var byFile = report.Problems.GroupBy(p => p.File).ToDictionary(g => g.Key, g => g.Select(p => p.Place).ToList());
        Assert.Equal(new[] { "line 1, column 25" }, byFile["Broken.json"]);
        Assert.Equal(new[] { "line 1, column 54" }, byFile["BrokenAsset.json"]);
        // The holder's own problem is there, and the broken files are not blamed on it.
        Assert.Equal(new[] { "entity.components[1].fields.Count" }, byFile["Holder.json"]);
        Assert.Equal(3, byFile.Count);
    }

    /// <summary>
    /// Needy leaves Target unset, which is an error when it is loaded by itself or placed bare in a
    /// scene. Placer supplies the value through an override, so the requirement can only be judged
    /// once the overrides of the placing file are in.
    /// </summary>
    [Fact]
    public void A_required_reference_left_unset_is_a_content_error_at_load_unless_a_placing_file_sets_it()
    {
        using var folder = new ContentFolder(
            ("Needy", """{ "entity": { "name": "N", "components": [ { "type": "CtNeedsTarget" } ], "children": [ { "name": "Aim" } ] } }"""),
            ("Placer", """
                { "entity": { "name": "P", "children": [
                    { "template": "Needy", "overrides": [ { "type": "CtNeedsTarget", "fields": { "Target": { "entity": "" } } } ] } ] } }
                """),
            ("Set", """{ "entity": { "components": [ { "type": "CtNeedsTarget", "fields": { "Target": { "entity": "" } } } ] } }"""),
            ("Scenes/Bare", """{ "scene": "Bare", "entities": [ { "template": "Needy" } ] }"""));
        var lib = folder.Library();

        var e = Assert.Throws<ContentException>(() => new World().Instantiate(lib.LoadTemplate("Needy")));
        Assert.Equal(("Needy.json", "entity.components[0].fields.Target"), (e.File, e.Place));
        Assert.Contains("CtNeedsTarget on 'N' needs 'Target'", e.Problem);

        var placed = new World().Instantiate(lib.LoadTemplate("Placer"));
        Assert.NotNull(placed.GetComponentInChildren<CtNeedsTarget>()!.Target);
        Assert.NotNull(new World().Instantiate(lib.LoadTemplate("Set")).GetComponent<CtNeedsTarget>()!.Target);

        var world = new World();
        lib.Attach(world);
        Assert.Throws<ContentException>(() => lib.LoadScene("Bare", world));
        // The scene failed while it was being built, so whatever had been created by then must be
        // dead. Only living roots are ruled out here, because the world has not been stepped
        // since.
        Assert.DoesNotContain(world.Roots, r => r.IsAlive);

        var report = ContentChecker.CheckAll(folder.Root);
        // The scene Bare also fails to load, but the checker puts the blame on Needy.json alone.
        // Distinct lets that file be listed more than once.
        Assert.Equal(new[] { "Needy.json" }, report.Problems.Select(p => p.File).Distinct());
    }

    /// <summary>
    /// In Paired the collider is listed after the component that needs it, so the check has to wait
    /// until all components of the entity are present. A SphereCollider meets the demand for a
    /// Collider, which means that derived types count.
    /// </summary>
    [Fact]
    public void A_component_without_the_component_it_needs_beside_it_is_a_content_error_at_load()
    {
        using var folder = new ContentFolder(
            ("Lonely", """{ "entity": { "name": "L", "components": [ { "type": "CtNeedsCollider" } ] } }"""),
            ("Paired", """{ "entity": { "components": [ { "type": "CtNeedsCollider" }, { "type": "SphereCollider" } ] } }"""));
        var lib = folder.Library();

        var e = Assert.Throws<ContentException>(() => new World().Instantiate(lib.LoadTemplate("Lonely")));
        Assert.Equal(("Lonely.json", "entity.components[0]"), (e.File, e.Place));
        Assert.Contains("needs a Collider on the same entity", e.Problem);
        Assert.NotNull(new World().Instantiate(lib.LoadTemplate("Paired")).GetComponent<CtNeedsCollider>());
        Assert.Equal(new[] { "Lonely.json" }, ContentChecker.CheckAll(folder.Root).Problems.Select(p => p.File));
    }

    /// <summary>
    /// Each field here is well formed by itself; the fault is that a transition leads to "Opne"
    /// while the only state is "Shut". As it concerns the component as a whole, the place stops at
    /// components[0] and names no field.
    /// </summary>
    [Fact]
    public void A_component_that_finds_its_own_fields_inconsistent_is_a_content_error_at_load()
    {
        using var folder = new ContentFolder(("Door", """
            { "entity": { "name": "D", "components": [ { "type": "Animator", "fields": { "Graph": {
                "DefaultState": "Shut", "States": [ { "Name": "Shut" } ],
                "Transitions": [ { "To": "Opne", "Conditions": [] } ] } } } ] } }
            """));
        var e = Assert.Throws<ContentException>(() => new World().Instantiate(folder.Library().LoadTemplate("Door")));
        Assert.Equal(("Door.json", "entity.components[0]"), (e.File, e.Place));
        Assert.Contains("unknown state \"Opne\"", e.Problem);
        Assert.Single(ContentChecker.CheckAll(folder.Root).Problems);
    }
}
