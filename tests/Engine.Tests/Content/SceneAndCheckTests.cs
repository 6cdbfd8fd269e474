/*
 * Checks how whole scenes are loaded from content and how ContentChecker reports on a folder. The
 * scene tests attach a library to a world, which gives that world its content and build list, and
 * then load scenes by index or by name. A scene that fails through the world's scene manager ends
 * up in the log, while a bad build list makes Attach itself throw. The checker tests run CheckAll
 * on folders with many faults and compare the full list of places, using CtCreatedCounter to prove
 * that no created phase ran.
 */
namespace Engine.Tests.Content;

/// <summary>Counts created phases, to show when content is built without going live.</summary>
public sealed class CtCreatedCounter : Component
{
    /// <summary>
    /// Each thread has its own count, so tests running in parallel on other threads can't disturb
    /// it. A thread may have run other tests before, so set it to zero before counting.
    /// </summary>
    [ThreadStatic] public static int Created;
    public int Value;
    protected override void OnCreated() => Created++;
}

public class SceneLoadingTests
{
    /// <summary>
    /// In Level1 the Camera comes first but refers to entities further down the list, so references
    /// can only be resolved once all roots exist. Broken is left out of the build list and can
    /// therefore be loaded by name only.
    /// </summary>
    static ContentFolder Scenes() => new(
        ("Scenes/BuildList", """{ "scenes": ["Boot", "Level1"] }"""),
        ("Scenes/Boot", """{ "scene": "Boot", "entities": [ { "name": "Loader" } ] }"""),
        ("Scenes/Level1", """
        { "scene": "Level1", "entities": [
            { "name": "Camera", "tag": "MainCamera",
              "components": [ { "type": "CtLinks", "fields": { "Target": { "entity": "Arena/Stages/Stage2" }, "Other": { "component": "Player" } } } ] },
            { "template": "Characters/Walker", "name": "Player", "position": [0, 0, 1] },
            { "name": "Arena", "children": [ { "name": "Stages", "children": [ { "name": "Stage1" }, { "name": "Stage2" } ] } ] }
        ] }
        """),
        ("Characters/Walker", """{ "entity": { "components": [ { "type": "CtEverything", "fields": { "Count": 2 } } ] } }"""),
        ("Scenes/Broken", """{ "scene": "Broken", "entities": [ { "name": "A" }, { "name": "B", "components": [ { "type": "CtLinks", "fields": { "Target": { "entity": "Nope" } } } ] } ] }"""));

    [Fact]
    public void An_attached_library_loads_scenes_by_build_index_with_references_across_roots()
    {
        using var folder = Scenes();
        var host = new HeadlessHost();
        folder.Library().Attach(host.World);
        Assert.Equal(new[] { "Boot", "Level1" }, host.World.Scenes.BuildList);
        Assert.NotNull(host.World.Content);

        // Build indexes count from 0, so 1 is Level1, the second name in the list.
        host.World.Scenes.LoadNow(1);
        Assert.Equal(1, host.World.Scenes.ActiveBuildIndex);
        Assert.Equal(new[] { "Camera", "Player", "Arena" }, host.World.Roots.Select(r => r.Name));
        var links = host.World.FindFirst<CtLinks>()!;
        Assert.Same(host.World.Find("Arena/Stages/Stage2"), links.Target);
        Assert.Same(host.World.Find("Player")!.GetComponent<CtEverything>(), links.Other);
        // The Camera's component read this during its own created phase. The value 2 comes from
        // the Walker template of the later Player root, so fields are filled across all the roots
        // before created phases begin.
        Assert.Equal(2, links.OtherCountInCreated);
        Assert.Equal(new Vec3(0, 0, 1), host.World.Find("Player")!.Transform.Position);
    }

    /// <summary>
    /// Entity "A" is sound and comes before the faulty "B", yet it must not remain either: a scene
    /// loads whole or not at all. The failure goes to the world's log instead of being thrown out
    /// of Step, and the host can go on to the next load.
    /// </summary>
    [Fact]
    public void A_broken_scene_is_logged_with_its_place_and_leaves_no_entities()
    {
        using var folder = Scenes();
        var host = new HeadlessHost();
        folder.Library().Attach(host.World);
        host.World.Scenes.Load("Broken");
        host.Step();
        Assert.True(host.World.Log.Contains("Scenes/Broken.json: entities[1].components[0].fields.Target: no entity at 'Nope'"));
        Assert.Empty(host.World.Roots);
        host.World.Scenes.Load("Missing");
        host.Step();
        Assert.True(host.World.Log.Contains("Scene 'Missing' is not known."));
    }

    /// <summary>
    /// The names in the build list are checked while attaching, so a missing scene shows up before
    /// anyone tries to load it.
    /// </summary>
    [Fact]
    public void A_build_list_naming_a_missing_scene_is_refused()
    {
        using var folder = new ContentFolder(("Scenes/BuildList", """{ "scenes": ["Boot"] }"""));
        var e = Assert.Throws<ContentException>(() => folder.Library().Attach(new World()));
        Assert.Equal(("Scenes/BuildList.json", "scenes[0]"), (e.File, e.Place));
    }
}

public class ContentCheckerTests
{
    /// <summary>
    /// The eight files hold eight problems, but not one each: both Good files and Level1 are clean,
    /// while TwoProblems has three. Level1 places TwoProblems and is still not blamed for it.
    /// Malformed ends after 12 characters, so its error stands at column 13, just past the end.
    /// </summary>
    [Fact]
    public void Every_problem_of_every_file_is_listed_without_running_any_phase()
    {
        using var folder = new ContentFolder(
            ("Good", """{ "entity": { "components": [ { "type": "CtCreatedCounter", "fields": { "Value": 1 } } ] } }"""),
            ("Atlas/Good", """{ "asset": "CtColorSet", "fields": { "atlasColor": "#ffffff" } }"""),
            ("Scenes/BuildList", """{ "scenes": ["Level1", "Gone"] }"""),
            ("Scenes/Level1", """{ "scene": "Level1", "entities": [ { "template": "Good" }, { "template": "TwoProblems" } ] }"""),
            ("TwoProblems", """
            { "entity": { "components": [
                { "type": "CtCreatedCounter", "fields": { "Value": "x", "Nope": 1 } },
                { "type": "Missing" } ] } }
            """),
            ("Atlas/Bad", """{ "asset": "CtColorSet", "fields": { "atlasColor": 1, "partner": { "asset": "Atlas/Gone" } } }"""),
            ("Malformed", "{ \"entity\": "),
            ("Stray", """{ "hello": 1 }"""));
        CtCreatedCounter.Created = 0;

        var report = ContentChecker.CheckAll(folder.Root);

        Assert.Equal(8, report.FilesChecked);
        var found = report.Problems.Select(p => (p.File, p.Place)).ToList();
        // Both sides are sorted, so the test fixes which problems are found and not the order in
        // which the checker lists them.
        Assert.Equal(new[]
        {
            ("Atlas/Bad.json", "fields.atlasColor"),
            ("Atlas/Bad.json", "fields.partner"),
            ("Malformed.json", "line 1, column 13"),
            ("Scenes/BuildList.json", "scenes[1]"),
            ("Stray.json", "$"),
            ("TwoProblems.json", "entity.components[0].fields.Nope"),
            ("TwoProblems.json", "entity.components[1].type"),
            ("TwoProblems.json", "entity.components[0].fields.Value"),
        }.OrderBy(x => x), found.OrderBy(x => x));
        Assert.Equal(0, CtCreatedCounter.Created);
    }

    /// <summary>
    /// The checker goes on after a bad item: "two" is no number and 4.5 is no whole one, so items 1
    /// and 3 are both listed, and so are the two wrong types inside Step.
    /// </summary>
    [Fact]
    public void Each_bad_item_of_a_list_or_inline_object_is_listed()
    {
        using var folder = new ContentFolder(
            ("T", """
            { "entity": { "components": [ { "type": "CtEverything", "fields": {
                "Numbers": [1, "two", 3, 4.5],
                "Step": { "Label": 7, "Count": "x" } } } ] } }
            """));
        var report = ContentChecker.CheckAll(folder.Root);
        Assert.Equal(new[]
        {
            "entity.components[0].fields.Numbers[1]",
            "entity.components[0].fields.Numbers[3]",
            "entity.components[0].fields.Step.Count",
            "entity.components[0].fields.Step.Label",
        }, report.Problems.Select(p => p.Place).OrderBy(p => p, StringComparer.Ordinal));

        // Loading for the game still stops at the first problem.
        var e = Assert.Throws<ContentException>(() => new World().Instantiate(folder.Library().LoadTemplate("T")));
        Assert.Equal("entity.components[0].fields.Numbers[1]", e.Place);
    }
}
