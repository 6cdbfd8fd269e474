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
/// bodies. Stepped once per frame after the started phases: simulated bodies move, then trigger
/// enter and exit callbacks are delivered in a fixed order (exits first, then enters, each by the
/// creation order of the two colliders).
/// </summary>
/// <remarks>
/// Trigger pairs: a pair is considered when at least one collider is a trigger and at least one
/// is dynamic (it belongs to a rigid body or a character controller on its entity or an ancestor);
/// colliders of one body or one controller never pair with each other. An event goes to every
/// live component of the collider's entity and, when the collider's body sits on an ancestor, of
/// the body's entity too. A collider that is disabled or destroyed while inside a volume causes an
/// exit at the next step, delivered to whatever is still live on both sides (a destroyed or
/// deactivated entity gets nothing; the other components of an entity whose collider alone was
/// disabled do get it).
/// </remarks>
public sealed partial class Physics
{
    readonly World _world;
    readonly List<string> _layerNames = new() { "Default" };
    readonly int[] _layerCollides = new int[32];

    internal Physics(World world)
    {
        _world = world;
        Array.Fill(_layerCollides, ~0);
    }

    public Vec3 Gravity = new(0f, -9.81f, 0f);

    /// <summary>Friction coefficient of body contacts.</summary>
    public float Friction = 0.6f;
    /// <summary>Restitution of body contacts (0 no bounce, 1 elastic).</summary>
    public float Bounciness = 0.3f;

    /// <summary>
    /// True (the default): contacts are found through a uniform grid and only colliders that moved
    /// or changed are re-tested. False: every pair is tested every step (a reference for
    /// benchmarks and a fallback when hunting a suspected broadphase fault).
    /// </summary>
    public bool UseBroadphase { get; set; } = true;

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

    /// <summary>Whether colliders on layers <paramref name="a"/> and <paramref name="b"/> meet (block, touch triggers). All layers meet by default.</summary>
    public bool GetLayerCollision(int a, int b) => (_layerCollides[a & 31] & (1 << (b & 31))) != 0;

    /// <summary>Lets two layers meet or pass through each other (both ways).</summary>
    public void SetLayerCollision(int a, int b, bool collide)
    {
        a &= 31; b &= 31;
        if (collide) { _layerCollides[a] |= 1 << b; _layerCollides[b] |= 1 << a; }
        else { _layerCollides[a] &= ~(1 << b); _layerCollides[b] &= ~(1 << a); }
        MarkAllChanged();
    }

    public void SetLayerCollision(string a, string b, bool collide) => SetLayerCollision(LayerIndex(a), LayerIndex(b), collide);

    internal bool LayersMeet(int a, int b) => (_layerCollides[a & 31] & (1 << (b & 31))) != 0;
}
