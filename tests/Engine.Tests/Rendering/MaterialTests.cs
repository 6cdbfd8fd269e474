/*
 * Pins how renderers share materials: a write to a shared material shows in both renderers holding
 * it, while reading Material gives a renderer its own copy, which then stands as its
 * SharedMaterial.
 */
using Engine;

namespace Engine.Tests.Rendering;

public class MaterialTests
{
    [Fact]
    public void A_shared_material_changes_every_renderer_and_an_own_copy_changes_one()
    {
        var w = new World();
        var shared = new Material(new Rgba(0, 0, 1));
        var a = w.CreateEntity("a").AddComponent<MeshRenderer>();
        var b = w.CreateEntity("b").AddComponent<MeshRenderer>();
        a.SharedMaterial = b.SharedMaterial = shared;

        shared.Color = new Rgba(0, 1, 0);
        Assert.Equal(new Rgba(0, 1, 0), a.SharedMaterial!.Color);
        Assert.Same(a.SharedMaterial, b.SharedMaterial);

        // Reading a.Material puts a copy in place before the colour is set, so a.SharedMaterial
        // turns red while b and shared stay green.
        a.Material.Color = new Rgba(1, 0, 0);
        Assert.Equal(new Rgba(1, 0, 0), a.SharedMaterial!.Color);
        Assert.Equal(new Rgba(0, 1, 0), b.SharedMaterial!.Color);
        Assert.Equal(new Rgba(0, 1, 0), shared.Color);
        Assert.Same(a.Material, a.Material);

        // A new shared material after the copy: the next own copy is made from it.
        var other = new Material(new Rgba(1, 1, 0));
        a.SharedMaterial = other;
        Assert.Equal(new Rgba(1, 1, 0), a.Material.Color);
        Assert.NotSame(other, a.Material);
    }
}
