namespace Engine;

public enum DebugShapeKind { Ray, Line, WireBox, WireSphere }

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

    public Rgba Color { get; set; } = Rgba.White;
    /// <summary>Whether anything draws the shapes; when false, recording calls return at once.</summary>
    public bool Enabled { get; set; }
    public IReadOnlyList<DebugShape> Shapes => _shapes;

    public void DrawRay(Vec3 origin, Vec3 direction, Rgba color, float duration = 0f)
    { if (Enabled) _shapes.Add(new(DebugShapeKind.Ray, origin, direction, color, _world.Time.Time + duration)); }
    public void DrawLine(Vec3 a, Vec3 b, Rgba color, float duration = 0f)
    { if (Enabled) _shapes.Add(new(DebugShapeKind.Line, a, b, color, _world.Time.Time + duration)); }
    public void DrawWireCube(Vec3 center, Vec3 size)
    { if (Enabled) _shapes.Add(new(DebugShapeKind.WireBox, center, size, Color, _world.Time.Time)); }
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
