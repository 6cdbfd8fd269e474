/*
 * Checks UiOrder, which lists the interface entities in drawing order, against a plain recursive
 * walk of the same world. Scene builds the hierarchy, Walked gives the expected names and Ordered
 * the names UiOrder reports. The main test compares them once, applies one named change, steps the
 * world, updates the same UiOrder and compares again. Entities are compared and looked up by name,
 * so names in the scene must stay unique.
 */
using Desktop;
using Engine;

namespace Desktop.Tests;

public class UiOrderTests
{
    /// <summary>
    /// A scene like a race's: 3D roots with children, a canvas whose panels nest images and labels
    /// among plain entities, a second canvas, and an inactive root holding a label.
    /// </summary>
    static World Scene()
    {
        var world = new World();
        var track = world.CreateEntity("Track");
        for (int i = 0; i < 3; i++) world.CreateEntity($"Piece{i}", track.Transform).AddComponent<MeshRenderer>();
        var canvas = world.CreateEntity("Canvas");
        var top = world.CreateEntity("Top", canvas.Transform);
        top.AddComponent<UIImage>();
        world.CreateEntity("Level", top.Transform).AddComponent<TextLabel>().Text = "LEVEL 1";
        var plain = world.CreateEntity("Group", canvas.Transform);
        // Deep sits under an entity with no interface part and carries two parts itself, so it
        // must be found through Group and listed once.
        var deep = world.CreateEntity("Deep", plain.Transform);
        deep.AddComponent<TextLabel>().Text = "deep";
        deep.AddComponent<UIImage>();
        world.CreateEntity("Stick", canvas.Transform).AddComponent<Joystick>();
        world.CreateEntity("Runner").AddComponent<MeshRenderer>();
        var end = world.CreateEntity("EndCanvas");
        world.CreateEntity("Title", end.Transform).AddComponent<TextLabel>().Text = "WOW";
        var hidden = world.CreateEntity("Hidden");
        world.CreateEntity("Note", hidden.Transform).AddComponent<TextLabel>().Text = "hidden";
        // Switching off the root hides Note through its parent only; Note's own state isn't
        // touched, so switching Hidden on brings it back.
        hidden.SetActive(false);
        return world;
    }

    /// <summary>What a walk over the whole hierarchy meets: active entities with an interface part, parents first.</summary>
    static List<string> Walked(World world)
    {
        // With roots and children in creation order, the untouched scene gives Top, Level, Deep,
        // Stick, Title.
        var found = new List<string>();
        void Visit(Transform t)
        {
            var e = t.Entity;
            // An inactive entity ends the walk of its whole branch, since nothing below it can be
            // active in the hierarchy.
            if (!e.ActiveInHierarchy) return;
            if (e.GetComponent<UIImage>() != null || e.GetComponent<TextLabel>() != null || e.GetComponent<Joystick>() != null) found.Add(e.Name);
            for (int i = 0; i < t.ChildCount; i++) Visit(t.GetChild(i));
        }
        foreach (var root in world.Roots) Visit(root.Transform);
        return found;
    }

    /// <summary>
    /// Inactive entities are dropped before comparing, so the tests don't fix whether UiOrder lists
    /// them.
    /// </summary>
    static List<string> Ordered(UiOrder order) => order.Entities.Where(e => e.ActiveInHierarchy).Select(e => e.Name).ToList();

    static Entity Named(World world, string name)
    {
        // Searches depth first, inactive entities included, or Hidden could not be found to be
        // switched on. First throws if no root holds the name.
        Entity? Find(Transform t)
        {
            if (t.Entity.Name == name) return t.Entity;
            for (int i = 0; i < t.ChildCount; i++) if (Find(t.GetChild(i)) is { } e) return e;
            return null;
        }
        return world.Roots.Select(r => Find(r.Transform)).First(e => e != null)!;
    }

    public static TheoryData<string> Changes => new()
    {
        "none", "sibling moved to the front", "root moved to the front", "panel switched off",
        "hidden root switched on", "label added to an earlier panel", "label destroyed", "entity reparented",
    };

    static void Apply(string change, World world)
    {
        // A text without a case leaves the scene as it is, which is how "none" works; a new change
        // needs both an entry in Changes and a case here.
        switch (change)
        {
            case "sibling moved to the front": Named(world, "Stick").Transform.SetAsFirstSibling(); break;
            case "root moved to the front": Named(world, "EndCanvas").Transform.SetAsFirstSibling(); break;
            case "panel switched off": Named(world, "Top").SetActive(false); break;
            case "hidden root switched on": Named(world, "Hidden").SetActive(true); break;
            // Late is created after everything else but must come before Stick, so creation order
            // alone would give the wrong answer.
            case "label added to an earlier panel": world.CreateEntity("Late", Named(world, "Group").Transform).AddComponent<TextLabel>(); break;
            case "label destroyed": world.Destroy(Named(world, "Title")); break;
            case "entity reparented": Named(world, "Deep").Transform.SetParent(Named(world, "EndCanvas").Transform); break;
        }
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void The_interface_is_drawn_in_the_order_a_walk_over_the_hierarchy_meets_it(string change)
    {
        // Later entities are drawn on top: an order that differs from the hierarchy's would put a
        // panel over its own label, or the title under the emoji.
        var world = Scene();
        // One UiOrder serves both comparisons, so the second shows that an order already filled
        // follows the change.
        var order = new UiOrder();
        world.Step(1f / 60f);
        order.Update(world);
        Assert.Equal(Walked(world), Ordered(order));

        // Changes happen inside steps; the next frame after one sees them.
        Apply(change, world);
        world.Step(1f / 60f);
        order.Update(world);
        Assert.Equal(Walked(world), Ordered(order));
    }

    /// <summary>
    /// An entity counts as within itself, and Deep reaches Canvas through Group; the relation
    /// doesn't hold from parent to child or across canvases.
    /// </summary>
    [Theory]
    [InlineData("Deep", "Canvas", true)]
    [InlineData("Deep", "Deep", true)]
    [InlineData("Canvas", "Deep", false)]
    [InlineData("Title", "Canvas", false)]
    public void Within_follows_the_parents(string entity, string ancestor, bool within)
    {
        var world = Scene();
        Assert.Equal(within, UiOrder.IsWithin(Named(world, entity), Named(world, ancestor)));
    }
}
