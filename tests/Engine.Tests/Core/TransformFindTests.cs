/*
 * Looks up descendants by path from a small rig and compares the name found, or null when a
 * segment has no match.
 */
namespace Engine.Tests.Core;

public class TransformFindTests
{
    [Theory]
    [InlineData("Feet", "Feet")]
    [InlineData("Feet/Left", "Left")]
    [InlineData("Feet/Left/Toe", "Toe")]
    [InlineData("/Feet//Left/", "Left")]
    [InlineData("", "Rig")]
    [InlineData("/", "Rig")]
    [InlineData("Feet/Lef", null)]
    [InlineData("Feet/Left/Toe/Nail", null)]
    [InlineData("Left", null)]
    public void Find_walks_names_by_slash_separated_segments_and_skips_empty_ones(string path, string? found)
    {
        var world = new World();
        var rig = world.CreateEntity("Rig");
        var feet = world.CreateEntity("Feet", rig.Transform);
        // Stands before "Left" among the children, so matching by prefix would wrongly pick it.
        world.CreateEntity("Lefty", feet.Transform);
        var left = world.CreateEntity("Left", feet.Transform);
        world.CreateEntity("Toe", left.Transform);
        // The first child of a name wins.
        world.CreateEntity("Left", feet.Transform);

        var t = rig.Transform.Find(path);
        Assert.Equal(found, t?.Entity.Name);
        // Tells the two "Left" children apart, which the name check can't; IsChildOf has to count
        // a transform as its own child for "Feet/Left" to pass.
        if (path.Contains("Left") && t != null) Assert.True(t.IsChildOf(left.Transform));
    }
}
