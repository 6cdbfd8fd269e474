namespace Engine;

public enum ForceMode { Force, Acceleration, Impulse, VelocityChange }

public struct RaycastHit
{
    public Vec3 Point;
    public Vec3 Normal;
    public float Distance;
    public Collider Collider;
}

/// <summary>
/// The physics of one world: colliders, trigger volumes, the character controller and rigid
/// bodies. Stepped once per frame after the started phases; trigger enter and exit callbacks are
/// delivered after the step in a fixed order.
/// </summary>
public sealed partial class Physics
{
    readonly World _world;
    readonly List<string> _layerNames = new() { "Default" };

    internal Physics(World world) => _world = world;

    public Vec3 Gravity = new(0f, -9.81f, 0f);

    /// <summary>Index of a named layer; names are added on first use (index 0 is "Default").</summary>
    public int LayerIndex(string name)
    {
        int i = _layerNames.IndexOf(name);
        if (i >= 0) return i;
        if (_layerNames.Count >= 32) throw new InvalidOperationException("At most 32 physics layers.");
        _layerNames.Add(name);
        return _layerNames.Count - 1;
    }

    public string LayerName(int index) => index >= 0 && index < _layerNames.Count ? _layerNames[index] : "";

    /// <summary>Bit mask of the named layers.</summary>
    public int LayerMask(params string[] names)
    {
        int m = 0;
        foreach (var n in names) m |= 1 << LayerIndex(n);
        return m;
    }

    public const int AllLayers = ~0;
}
