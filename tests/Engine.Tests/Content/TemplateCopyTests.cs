/*
 * Checks that the second and later copies of a template come out like the first, although the
 * library reuses work between them: setters are compiled in the background, and assets are shared.
 * The tests instantiate one template several times and compare references, lists, setter results
 * and errors copy by copy. Entities, lists and arrays must belong to one copy, while assets and
 * templates are the library's and common to all. The last test covers the other end of an asset's
 * life: after ReleaseUnused the template may not keep it in memory, and the next copy reads it
 * from disk again.
 */
using System.Runtime.CompilerServices;

namespace Engine.Tests.Content;

/// <summary>Members set the hard ways: a readonly field, a get-only property, a setter that refuses values.</summary>
public sealed class CtSetters : Component
{
    /// <summary>
    /// Content still has to set this, though C# lets only a constructor or initialiser assign it,
    /// so the loader can't go through an ordinary assignment.
    /// </summary>
    public readonly int Fixed;
    /// <summary>
    /// Starts as "unset" so that a value the loader failed to write shows up in the comparison.
    /// </summary>
    public string Auto { get; } = "unset";
    float _checked;
    public float Checked
    {
        get => _checked;
        // The throw happens before the assignment, so a refused value leaves the old one in place.
        // Zero is accepted.
        set => _checked = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "must not be negative");
    }
}

/// <summary>The second and later copies of a template: what the first copy worked out must not leak into them.</summary>
public class TemplateCopyTests
{
    /// <summary>
    /// Holds each kind of reference that a copy has to resolve for itself, along with plain values,
    /// lists and an array of vectors. The root and Feet/Right both have a CtEverything, with counts
    /// 7 and 3, so a reference that lands on the wrong entity is noticed.
    /// </summary>
    const string Rig = """
        { "entity": { "name": "Rig",
            "components": [
              { "type": "CtLinks", "fields": {
                  "Target": { "entity": "Feet/Left" },
                  "TargetTransform": { "entity": "" },
                  "Other": { "component": "Feet/Right" },
                  "Typed": { "component": "Feet/Right", "type": "CtEverything" },
                  "Colors": { "asset": "Colors/Red" },
                  "Spawn": { "template": "Bits/Spark" },
                  "Points": [ { "entity": "Feet/Left" }, { "entity": "Feet" } ]
              } },
              { "type": "CtEverything", "fields": {
                  "Count": 7, "Mood": "Angry", "Text": "hi", "Offset": [0, 1, 0],
                  "Numbers": [1, 2, 3], "Corners": [[0, 0, 0], [1, 1, 1]], "Steps": [ { "Label": "a" } ]
              } }
            ],
            "children": [ { "name": "Feet", "children": [
                { "name": "Left" },
                { "name": "Right", "components": [ { "type": "CtEverything", "fields": { "Count": 3 } } ] }
            ] } ]
        } }
        """;

    /// <summary>
    /// Red and Spark are needed because Rig refers to them by name.
    /// </summary>
    static ContentFolder RigFolder() => new(
        ("Rig", Rig),
        ("Colors/Red", """{ "asset": "CtColorSet", "fields": { "atlasColor": [1, 0, 0, 1] } }"""),
        ("Bits/Spark", """{ "entity": { "name": "Spark" } }"""));

    /// <summary>
    /// Three copies live in the same world at once, so a reference kept from an earlier copy would
    /// point into a different rig and fail the identity checks.
    /// </summary>
    [Fact]
    public void Every_copy_refers_to_its_own_entities_and_gets_its_own_lists_and_arrays()
    {
        using var folder = RigFolder();
        var lib = folder.Library();
        var world = new World();
        var template = lib.LoadTemplate("Rig");
        var copies = new[] { world.Instantiate(template), world.Instantiate(template), world.Instantiate(template) };

        foreach (var rig in copies)
        {
            var links = rig.GetComponent<CtLinks>()!;
            var left = rig.Transform.Find("Feet/Left")!;
            var right = rig.Transform.Find("Feet/Right")!.Entity.GetComponent<CtEverything>();
            Assert.Same(left.Entity, links.Target);
            Assert.Same(rig.Transform, links.TargetTransform);
            Assert.Same(right, links.Other);
            Assert.Same(right, links.Typed);
            Assert.Equal(new[] { left, left.Parent }, links.Points);
            // Assets and templates are the library's, the same for every copy.
            Assert.Same(lib.LoadAsset<CtColorSet>("Colors/Red"), links.Colors);
            Assert.Same(lib.LoadTemplate("Bits/Spark"), links.Spawn);

            var c = rig.GetComponent<CtEverything>()!;
            Assert.Equal((7, CtMood.Angry, "hi", Vec3.Up), (c.Count, c.Mood, c.Text, c.Offset));
            Assert.Equal(new[] { 1, 2, 3 }, c.Numbers);
            Assert.Equal(new[] { Vec3.Zero, Vec3.One }, c.Corners);
            Assert.Equal("a", Assert.Single(c.Steps).Label);
            // The target was already in place when the created phase ran, on later copies as well
            // as on the first.
            Assert.True(links.SawTargetInCreated);
        }

        var a = copies[0].GetComponent<CtEverything>()!;
        var b = copies[1].GetComponent<CtEverything>()!;
        // Equal contents are not enough: two copies sharing one list would pass the checks above,
        // and a change made through one would then appear in the other.
        Assert.NotSame(a.Numbers, b.Numbers);
        Assert.NotSame(a.Corners, b.Corners);
        Assert.NotSame(a.Steps[0], b.Steps[0]);
        Assert.NotSame(copies[0].GetComponent<CtLinks>()!.Points, copies[1].GetComponent<CtLinks>()!.Points);
        a.Corners[0] = new Vec3(9, 9, 9);
        Assert.Equal(Vec3.Zero, b.Corners[0]);
    }

    /// <summary>
    /// Reuses the cases of BrokenContentTests, but asks for the failure three times from one
    /// library and one world. A failed attempt must not leave behind anything half worked out that
    /// lets the next one succeed or fail differently. The extra files are neighbours that the cases
    /// can refer to, so the file blamed need not be T.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenContentTests.Cases), MemberType = typeof(BrokenContentTests))]
    public void Bad_content_fails_the_same_way_on_every_copy(string name, string json, string file, string place, string problem)
    {
        using var folder = new ContentFolder(
            ("T", json),
            ("Mat", """{ "asset": "Material" }"""),
            ("Mat2", """{ "entity": { } }"""),
            ("Loop", """{ "entity": { "children": [ { "template": "Loop" } ] } }"""),
            ("Loop2", """{ "entity": { "components": [ { "type": "CtLinks" } ] } }"""),
            ("BadAsset", """{ "asset": "CtColorSet", "fields": { "atlasColor": true } }"""),
            ("EntityAsset", """{ "asset": "CtColorSet", "fields": { "partner": { "entity": "" } } }"""));
        var lib = folder.Library();
        var world = new World();
        for (int copy = 0; copy < 3; copy++)
        {
            // The self-placing case needs a file that names itself, so it loads Loop directly; the
            // others load their own JSON as T.
            var e = Assert.Throws<ContentException>(() => world.Instantiate(lib.LoadTemplate(name == "placement that places itself" ? "Loop" : "T")));
            Assert.Equal(file, e.File);
            Assert.StartsWith(place, e.Place);
            Assert.Contains(problem, e.Problem);
        }
        // Entities of failed attempts may wait for the end of the frame to be removed, so the
        // world takes one step before the roots are counted.
        world.Step(0.01f);
        Assert.Empty(world.Roots);
    }

    [Fact]
    public void Readonly_fields_get_only_properties_and_refusing_setters_behave_the_same_on_every_copy()
    {
        using var folder = new ContentFolder(
            ("Good", """{ "entity": { "components": [ { "type": "CtSetters", "fields": { "Fixed": 4, "Auto": "set", "Checked": 1.5 } } ] } }"""),
            ("Bad", """{ "entity": { "components": [ { "type": "CtSetters", "fields": { "Checked": -1 } } ] } }"""));
        var lib = folder.Library();
        var world = new World();
        for (int copy = 0; copy < 3; copy++)
        {
            // The first copies set members by reflection while their setters are compiled in the
            // background; the pause lets the later copies use the compiled ones.
            if (copy == 2) Thread.Sleep(200);
            var s = world.Instantiate(lib.LoadTemplate("Good")).GetComponent<CtSetters>()!;
            Assert.Equal((4, "set", 1.5f), (s.Fixed, s.Auto, s.Checked));

            var e = Assert.Throws<ContentException>(() => world.Instantiate(lib.LoadTemplate("Bad")));
            Assert.Equal(("Bad.json", "entity.components[0].fields.Checked"), (e.File, e.Place));
            // The setter's own message has to follow directly. A call through reflection wraps
            // exceptions, so the inner one must be brought out for the text to match that of a
            // compiled setter.
            Assert.Contains("setting 'Checked' failed: must not be negative", e.Problem);
        }
    }

    /// <summary>
    /// With compiling held back, both copies have to be set the slow way, so this path is tested
    /// without depending on timing. The copy after the release and the pause covers the
    /// change-over.
    /// </summary>
    [Fact]
    public void Copies_made_while_setter_compiles_are_held_back_set_every_member_and_so_do_copies_after()
    {
        using var folder = new ContentFolder(
            ("Held", """{ "entity": { "components": [ { "type": "CtSetters", "fields": { "Fixed": 7, "Auto": "held", "Checked": 2.5 } } ] } }"""));
        var lib = folder.Library();
        var world = new World();
        ContentLibrary.HoldSetterCompiles();
        try
        {
            for (int copy = 0; copy < 2; copy++)
            {
                var s = world.Instantiate(lib.LoadTemplate("Held")).GetComponent<CtSetters>()!;
                Assert.Equal((7, "held", 2.5f), (s.Fixed, s.Auto, s.Checked));
            }
        }
        finally { ContentLibrary.CompileHeldSetters(); }
        Thread.Sleep(200);
        var after = world.Instantiate(lib.LoadTemplate("Held")).GetComponent<CtSetters>()!;
        Assert.Equal((7, "held", 2.5f), (after.Fixed, after.Auto, after.Checked));
    }

    /// <summary>
    /// The template stays in use until the end of the test, so a reference to the asset cached
    /// inside it would keep the weak reference alive. The second collection picks up objects that
    /// the first one only handed to their finalizers.
    /// </summary>
    [Fact]
    public void After_a_release_a_template_no_longer_holds_the_assets_its_copies_used()
    {
        using var folder = RigFolder();
        var lib = folder.Library();
        var world = new World();
        var template = lib.LoadTemplate("Rig");
        var first = CopyAndTakeDown(world, template);

        lib.ReleaseUnused();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(first.TryGetTarget(out _), "the template kept an asset alive across a release");

        // The next copy reads the asset again, as it is now.
        folder.Write("Colors/Red", """{ "asset": "CtColorSet", "fields": { "atlasColor": [0, 0, 1, 1] } }""");
        // The file now says blue, so a copy that still had the old red asset would fail here. The
        // line after it checks that the library and the copy agree on the one new instance.
        var colors = world.Instantiate(template).GetComponent<CtLinks>()!.Colors!;
        Assert.Equal(new Rgba(0, 0, 1, 1), colors.atlasColor);
        Assert.Same(lib.LoadAsset<CtColorSet>("Colors/Red"), colors);
    }

    /// <summary>
    /// Kept out of line so that its locals are gone when it returns; inlined, they could stay in
    /// the caller's frame and hold the asset through the collection. The step is needed because
    /// Destroy takes full effect only at the end of a frame.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static WeakReference<CtColorSet> CopyAndTakeDown(World world, EntityTemplate template)
    {
        var rig = world.Instantiate(template);
        var weak = new WeakReference<CtColorSet>(rig.GetComponent<CtLinks>()!.Colors!);
        world.Destroy(rig);
        world.Step(0.01f);
        return weak;
    }
}
