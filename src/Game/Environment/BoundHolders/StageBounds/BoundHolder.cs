using Engine;

namespace Korvo.Environment.BoundHolders.StageBounds;

public interface IBoundHolder
{
    /// <summary>The box last produced by <see cref="GenerateBounds"/>.</summary>
    Aabb Bounds { get; }
    Aabb GenerateBounds();
}

/// <summary>Sits on a stage's floor and supplies the world box of the floor's renderer.</summary>
[RequiresComponent(typeof(MeshRenderer))]
public sealed class BoundHolder : Component, IBoundHolder
{
    public Aabb Bounds { get; private set; }

    public Aabb GenerateBounds()
    {
        var renderer = GetComponent<MeshRenderer>()
            ?? throw new InvalidOperationException($"{Name} has a BoundHolder but no MeshRenderer");
        Bounds = renderer.Bounds;
        return Bounds;
    }
}
