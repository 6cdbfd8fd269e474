/*
 * Checks what well-formed content turns into: JSON files written to a temporary folder, loaded
 * through a ContentLibrary and, for templates, instantiated into a world. One large document
 * exercises value conversion field by field; the other tests follow references, placed templates
 * with overrides, stored component values and the sharing of data assets. Two rules of identity
 * run through them: entities and their plain objects are made anew per instantiation, while an
 * asset loaded by path is shared.
 */
namespace Engine.Tests.Content;

public class ContentLoadingTests
{
    /// <summary>
    /// Keys are the C# member names, private fields and a privately set property included. Label is
    /// left out of Step, and Maybe is null although its initialiser is 3, so the test can tell a
    /// default that was kept from a value that was written.
    /// </summary>
    const string Everything = """
        { "entity": {
            "name": "Thing",
            "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": [2, 2, 2],
            "tag": "Player", "layer": "Ground",
            // comments and trailing commas are fine
            "components": [
              { "type": "CtEverything", "fields": {
                  "Count": 7, "Big": 99999, "Speed": 2.5, "Precise": 0.125, "Flag": true, "Text": "hi",
                  "Mood": "InLoop", "Flat": [1, 2], "Offset": [0, 1, 0], "Turn": [0, 90, 0],
                  "Tint": [1, 0, 0, 0.5], "HexTint": "#00ff0080",
                  "Numbers": [1, 2, 3], "Corners": [[0, 0, 0], [1, 1, 1]],
                  "Range": { "Min": 1, "Max": 4 },
                  "Step": { "Count": 2, "Points": [[1, 1]] },
                  "Steps": [ { "Label": "a" }, { "Label": "b", "Count": 1 } ],
                  "Maybe": null,
                  "heelsNeeded": 14, "_baseSecret": 9, "Level": 4,
              } },
            ],
        } }
        """;

    [Fact]
    public void Template_fields_of_every_kind_are_set_by_code_name()
    {
        using var folder = new ContentFolder(("Things/Thing", Everything));
        var world = new World();
        var e = world.Instantiate(folder.Library().LoadTemplate("Things/Thing"));
        var c = e.GetComponent<CtEverything>()!;

        Assert.Equal("Thing", e.Name);
        Assert.Equal("Player", e.Tag);
        Assert.Equal(world.Physics.LayerIndex("Ground"), e.Layer);
        Assert.Equal(new Vec3(1, 2, 3), e.Transform.LocalPosition);
        Assert.Equal(Quat.Euler(0, 90, 0), e.Transform.LocalRotation);
        Assert.Equal(new Vec3(2, 2, 2), e.Transform.LocalScale);

        Assert.Equal((7, 99999L, 2.5f, 0.125, true, "hi", CtMood.InLoop), (c.Count, c.Big, c.Speed, c.Precise, c.Flag, c.Text, c.Mood));
        Assert.Equal(new Vec2(1, 2), c.Flat);
        Assert.Equal(Quat.Euler(0, 90, 0), c.Turn);
        Assert.Equal(new Rgba(1, 0, 0, 0.5f), c.Tint);
        // Hex digits are red, green, blue, alpha: 80 hex is 128, about half opaque.
        Assert.Equal(Rgba.FromBytes(0, 255, 0, 128), c.HexTint);
        Assert.Equal(new[] { 1, 2, 3 }, c.Numbers);
        Assert.Equal(new[] { Vec3.Zero, Vec3.One }, c.Corners);
        Assert.Equal((1f, 4f), (c.Range.Min, c.Range.Max));
        // Step starts as null, so the loader builds a new CtStep; its Label keeps the
        // initialiser's value because the JSON gives none.
        Assert.Equal(("default", 2, new Vec2(1, 1)), (c.Step!.Label, c.Step.Count, c.Step.Points[0]));
        Assert.Equal(new[] { "a", "b" }, c.Steps.ConvertAll(s => s.Label));
        Assert.Null(c.Maybe);
        Assert.Equal(14f, c.HeelsNeeded);
        // _baseSecret is private to CtBase. Reflection on CtEverything alone doesn't return it, so
        // the loader has to look through the base types too.
        Assert.Equal(9, c.BaseSecret);
        Assert.Equal(4, c.Level);
        Assert.Equal(0, c.OnSomething.Count);
    }

    [Fact]
    public void Each_copy_gets_its_own_lists_and_objects()
    {
        using var folder = new ContentFolder(("Thing", Everything));
        var world = new World();
        var t = folder.Library().LoadTemplate("Thing");
        var a = world.Instantiate(t).GetComponent<CtEverything>()!;
        var b = world.Instantiate(t).GetComponent<CtEverything>()!;
        // Changes the first copy after both exist. If the loader shared the list or the nested
        // object, the second would show 99 at the end and a count of 50.
        a.Numbers.Add(99);
        a.Step!.Count = 50;
        Assert.Equal(new[] { 1, 2, 3 }, b.Numbers);
        Assert.Equal(2, b.Step!.Count);
    }

    [Fact]
    public void References_inside_a_template_resolve_before_the_created_phase()
    {
        // Entity and component paths start at the template's root, and an empty path is the root
        // itself. Rig sits above the entities it names, so its references can't be filled in until
        // the children exist.
        using var folder = new ContentFolder(
            ("Colors/Red", """{ "asset": "CtColorSet", "fields": { "atlasColor": [1, 0, 0, 1], "atlasMaterial": { "asset": "Materials/Red" } } }"""),
            ("Materials/Red", """{ "asset": "Material", "fields": { "Color": "#ff0000" } }"""),
            ("Bits/Spark", """{ "entity": { "name": "Spark" } }"""),
            ("Rig", """
            { "entity": { "name": "Rig",
                "components": [ { "type": "CtLinks", "fields": {
                    "Target": { "entity": "Feet/Left" },
                    "TargetTransform": { "entity": "" },
                    "Other": { "component": "Feet/Right" },
                    "Typed": { "component": "Feet/Right", "type": "CtEverything" },
                    "Colors": { "asset": "Colors/Red" },
                    "Mat": { "asset": "Materials/Red" },
                    "Spawn": { "template": "Bits/Spark" },
                    "Nothing": null,
                    "Points": [ { "entity": "Feet/Left" }, { "entity": "Feet" } ]
                } } ],
                "children": [ { "name": "Feet", "children": [
                    { "name": "Left" },
                    { "name": "Right", "components": [ { "type": "CtEverything", "fields": { "Count": 3 } } ] }
                ] } ]
            } }
            """));
        var lib = folder.Library();
        var world = new World();
        var rig = world.Instantiate(lib.LoadTemplate("Rig"));
        var links = rig.GetComponent<CtLinks>()!;
        var left = rig.Transform.Find("Feet/Left")!;
        var right = rig.Transform.Find("Feet/Right")!.Entity.GetComponent<CtEverything>();

        Assert.Same(left.Entity, links.Target);
        Assert.Same(rig.Transform, links.TargetTransform);
        Assert.Same(right, links.Other);
        // Typed is declared as plain Component, so the JSON names the type to look for; Other
        // takes it from the field.
        Assert.Same(right, links.Typed);
        Assert.Same(lib.LoadAsset<CtColorSet>("Colors/Red"), links.Colors);
        Assert.Same(lib.LoadAsset<Material>("Materials/Red"), links.Mat);
        // Reached by two routes, directly and through Colors, yet one instance, because the
        // library shares assets by path.
        Assert.Same(links.Mat, links.Colors!.atlasMaterial);
        Assert.Equal(new Rgba(1, 0, 0, 1), links.Mat!.Color);
        Assert.Same(lib.LoadTemplate("Bits/Spark"), links.Spawn);
        Assert.Null(links.Nothing);
        Assert.Equal(new[] { left, left.Parent }, links.Points);
        // The created phase ran after every field and reference was in place.
        Assert.True(links.SawTargetInCreated);
        // The count falls back to -1 with no reference and is 0 on an unfilled component, so 3
        // shows that Right's fields were set before Rig's OnCreated ran.
        Assert.Equal(3, links.OtherCountInCreated);
    }

    [Fact]
    public void A_placed_template_takes_the_placement_name_pose_and_active_flag_and_its_overrides()
    {
        // Walker's Gfx points at an empty path, meaning its own root. P1 replaces the position, a
        // field and that reference; P2 changes nothing but its name and active flag and serves as
        // the control.
        using var folder = new ContentFolder(
            ("Characters/Walker", """
            { "entity": { "name": "Walker", "position": [9, 9, 9],
                "components": [ { "type": "CtEverything", "fields": { "Count": 1, "Text": "inner" } } ],
                "children": [ { "name": "Gfx", "components": [ { "type": "CtLinks", "fields": { "Target": { "entity": "" } } } ] } ]
            } }
            """),
            ("Arena", """
            { "entity": { "name": "Arena",
                "components": [ { "type": "CtLinks", "fields": { "Target": { "entity": "P2/Gfx" }, "Other": { "component": "P1" } } } ],
                "children": [
                  { "template": "Characters/Walker", "name": "P1", "position": [0, 0, 2],
                    "overrides": [ { "type": "CtEverything", "fields": { "Count": 5 } },
                                   { "path": "Gfx", "type": "CtLinks", "fields": { "Target": { "entity": "P2" } } } ] },
                  { "template": "Characters/Walker", "name": "P2", "active": false }
                ]
            } }
            """));
        var world = new World();
        var arena = world.Instantiate(folder.Library().LoadTemplate("Arena"));
        var p1 = arena.Transform.Find("P1")!.Entity;
        var p2 = arena.Transform.Find("P2")!.Entity;

        Assert.Equal(new Vec3(0, 0, 2), p1.Transform.LocalPosition);
        Assert.Equal(new Vec3(9, 9, 9), p2.Transform.LocalPosition);
        Assert.True(p1.ActiveInHierarchy);
        Assert.False(p2.ActiveSelf);
        // An override is laid over the template field by field: Count becomes 5, Text stays as
        // Walker had it.
        Assert.Equal((5, "inner"), (p1.GetComponent<CtEverything>()!.Count, p1.GetComponent<CtEverything>()!.Text));
        Assert.Equal(1, p2.GetComponent<CtEverything>()!.Count);
        // The override's reference resolves in the placing template; the copy's own stays inside the copy.
        Assert.Same(p2, p1.Transform.Find("Gfx")!.Entity.GetComponent<CtLinks>()!.Target);
        Assert.Same(p2, p2.Transform.Find("Gfx")!.Entity.GetComponent<CtLinks>()!.Target);
        var outer = arena.GetComponent<CtLinks>()!;
        // Paths in the placing template reach into placed copies by their placement names, and P2
        // being inactive doesn't hide it.
        Assert.Same(p2.Transform.Find("Gfx")!.Entity, outer.Target);
        Assert.Same(p1.GetComponent<CtEverything>(), outer.Other);
    }

    [Fact]
    public void Stored_component_values_are_read_without_running_any_phase()
    {
        using var folder = new ContentFolder(("Rig", """
            { "entity": { "components": [ { "type": "CtLinks", "fields": { "Target": { "entity": "" } } },
                                          { "type": "CtEverything", "fields": { "Offset": [4, 5, 6] } } ] } }
            """));
        var world = new World();
        world.Step(1f / 60f);
        var t = folder.Library().LoadTemplate("Rig");
        Assert.Equal(new Vec3(4, 5, 6), t.GetStoredComponent<CtEverything>()!.Offset);
        // Target points at the root, so OnCreated would have turned this flag to true.
        Assert.False(t.GetStoredComponent<CtLinks>()!.SawTargetInCreated);
        Assert.Empty(world.Roots);
        Assert.Same(world, World.Current);
    }

    [Fact]
    public void Data_assets_load_once_per_path_and_LoadAll_returns_a_type_under_a_folder_in_path_order()
    {
        // a and b name each other as partner, so loading one has to reuse the instance already
        // begun for the other instead of starting again without end.
        using var folder = new ContentFolder(
            ("Atlas/b", """{ "asset": "CtColorSet", "fields": { "atlasColor": [0, 0, 1, 1], "partner": { "asset": "Atlas/a" } } }"""),
            ("Atlas/a", """{ "asset": "CtColorSet", "fields": { "atlasColor": [1, 0, 0, 1], "partner": { "asset": "Atlas/b" } } }"""),
            ("Atlas/Sub/c", """{ "asset": "CtColorSet" }"""),
            ("Atlas/Grey", """{ "asset": "CtColorSet" }"""),
            ("Atlas/mat", """{ "asset": "Material" }"""),
            ("Atlas/template", """{ "entity": { } }"""),
            ("Other/d", """{ "asset": "CtColorSet" }"""),
            ("Data/Stage1", """{ "asset": "CtPositions", "fields": { "Positions": [[0, 0, 0], [1, 0, 0]] } }"""));
        var lib = folder.Library();

        var all = lib.LoadAll<CtColorSet>("Atlas");
        // Ordinal order puts capitals first, so Grey and Sub come before a. Subfolders are
        // searched; mat and template are skipped for their type and Other/d for its folder.
        Assert.Equal(new[] { "Atlas/Grey", "Atlas/Sub/c", "Atlas/a", "Atlas/b" }, all.Select(a => a.AssetPath));
        Assert.Equal("b", all[3].Name);
        Assert.Same(lib.LoadAsset<CtColorSet>("Atlas/a"), all[2]);
        Assert.Same(all[2], all[3].partner);
        Assert.Same(all[3], all[2].partner);
        // An empty path covers the whole folder: the five assets under Atlas, plus Other/d and
        // Data/Stage1. The template doesn't count.
        Assert.Equal(7, lib.LoadAll<DataAsset>("").Count);
        Assert.Empty(lib.LoadAll<CtColorSet>("Nowhere"));
        Assert.Equal(new[] { Vec3.Zero, Vec3.Right }, lib.LoadAsset<CtPositions>("Data/Stage1").Positions);
        Assert.Null(lib.TryLoadAsset<CtColorSet>("Atlas/none"));
    }

    [Fact]
    public void Released_assets_come_back_as_the_same_instance_while_something_holds_them()
    {
        using var folder = new ContentFolder(("Atlas/a", """{ "asset": "CtColorSet" }"""));
        var lib = folder.Library();
        var held = lib.LoadAsset<CtColorSet>("Atlas/a");
        lib.ReleaseUnused();
        // held is used again below, which keeps the asset reachable through the collection. The
        // library may let go of its own reference, but must still find a living instance by path,
        // or two copies of one asset would be in use.
        GC.Collect();
        Assert.Same(held, lib.LoadAsset<CtColorSet>("Atlas/a"));
    }
}
