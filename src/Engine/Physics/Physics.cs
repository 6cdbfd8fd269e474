namespace Engine;

/// <summary>How a force or torque added to a body is applied.</summary>
public enum ForceMode
{
    /// <summary>Divided by the mass, applied over the step.</summary>
    Force,
    /// <summary>Applied over the step, whatever the mass.</summary>
    Acceleration,
    /// <summary>Divided by the mass, changes the velocity at once.</summary>
    Impulse,
    /// <summary>Changes the velocity at once, whatever the mass.</summary>
    VelocityChange,
}

/// <summary>What a ray cast hit.</summary>
public struct RaycastHit
{
    /// <summary>World point where the ray met the collider.</summary>
    public Vec3 Point;
    /// <summary>Surface normal there, pointing out of the collider.</summary>
    public Vec3 Normal;
    /// <summary>Distance from the ray's origin to <see cref="Point"/>.</summary>
    public float Distance;
    /// <summary>The collider that was hit.</summary>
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

    /// <summary>Acceleration of simulated bodies that use gravity, in world units per second squared.</summary>
    public Vec3 Gravity = new(0f, -9.81f, 0f);

    /// <summary>Friction coefficient of body contacts.</summary>
    public float Friction = 0.6f;
    /// <summary>Restitution of body contacts (0 no bounce, 1 elastic).</summary>
    public float Bounciness = 0.3f;

    /// <summary>
    /// True (the default): contacts are found through a uniform grid and only colliders reported
    /// moved or changed are re-read and re-tested. False: every collider is polled for changes and
    /// every pair is tested every step (a reference for benchmarks and tests, and a fallback when
    /// hunting a suspected broadphase fault).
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

    /// <summary>Name of layer <paramref name="index"/>, or empty when no such layer exists.</summary>
    public string LayerName(int index) => index >= 0 && index < _layerNames.Count ? _layerNames[index] : "";

    /// <summary>Bit mask of the named layers.</summary>
    public int LayerMask(params string[] names)
    {
        int m = 0;
        foreach (var n in names) m |= 1 << LayerIndex(n);
        return m;
    }

    /// <summary>A mask with every layer.</summary>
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

    /// <summary><see cref="SetLayerCollision(int, int, bool)"/> by layer names.</summary>
    public void SetLayerCollision(string a, string b, bool collide) => SetLayerCollision(LayerIndex(a), LayerIndex(b), collide);

    internal bool LayersMeet(int a, int b) => (_layerCollides[a & 31] & (1 << (b & 31))) != 0;
}
