namespace Engine;

/// <summary>What a recorded debug shape is.</summary>
public enum DebugShapeKind
{
    /// <summary>From an origin along a direction.</summary>
    Ray,
    /// <summary>Between two points.</summary>
    Line,
    /// <summary>An axis-aligned wire box.</summary>
    WireBox,
    /// <summary>A wire sphere.</summary>
    WireSphere,
}

/// <summary>One recorded shape: A and B are origin and direction (ray), ends (line), centre and size (box) or centre and radius on each axis (sphere); it is drawn until world time passes <paramref name="ExpiresAt"/>.</summary>
public readonly record struct DebugShape(DebugShapeKind Kind, Vec3 A, Vec3 B, Rgba Color, float ExpiresAt);

/// <summary>
/// Debug rays, lines and wire shapes recorded by the simulation for the desktop host to draw.
/// Rays with a duration stay until they expire; gizmo shapes are rebuilt each drawn frame.
/// </summary>
public sealed class Gizmos
{
    readonly List<DebugShape> _shapes = new();
    readonly World _world;
    internal Gizmos(World world) => _world = world;

    /// <summary>Colour of the wire shapes drawn after it is set.</summary>
    public Rgba Color { get; set; } = Rgba.White;
    /// <summary>Whether anything draws the shapes; when false, recording calls return at once.</summary>
    public bool Enabled { get; set; }
    /// <summary>Shapes recorded and not yet expired, in recording order.</summary>
    public IReadOnlyList<DebugShape> Shapes => _shapes;

    /// <summary>Records a ray from <paramref name="origin"/> along <paramref name="direction"/> (its length is the ray's), kept <paramref name="duration"/> seconds.</summary>
    public void DrawRay(Vec3 origin, Vec3 direction, Rgba color, float duration = 0f)
    { if (Enabled) _shapes.Add(new(DebugShapeKind.Ray, origin, direction, color, _world.Time.Time + duration)); }
    /// <summary>Records a line from <paramref name="a"/> to <paramref name="b"/>, kept <paramref name="duration"/> seconds.</summary>
    public void DrawLine(Vec3 a, Vec3 b, Rgba color, float duration = 0f)
    { if (Enabled) _shapes.Add(new(DebugShapeKind.Line, a, b, color, _world.Time.Time + duration)); }
    /// <summary>Records a wire box for the frame being drawn, in the current <see cref="Color"/>.</summary>
    public void DrawWireCube(Vec3 center, Vec3 size)
    { if (Enabled) _shapes.Add(new(DebugShapeKind.WireBox, center, size, Color, _world.Time.Time)); }
    /// <summary>Records a wire sphere for the frame being drawn, in the current <see cref="Color"/>.</summary>
    public void DrawWireSphere(Vec3 center, float radius)
    { if (Enabled) _shapes.Add(new(DebugShapeKind.WireSphere, center, new Vec3(radius, radius, radius), Color, _world.Time.Time)); }

    /// <summary>Drops shapes whose time has passed; the host calls it after drawing.</summary>
    public void Expire()
    {
        // Compact in place: the host calls this every drawn frame.
        float now = _world.Time.Time;
        int kept = 0;
        for (int i = 0; i < _shapes.Count; i++)
            if (_shapes[i].ExpiresAt > now) _shapes[kept++] = _shapes[i];
        _shapes.RemoveRange(kept, _shapes.Count - kept);
    }
}
