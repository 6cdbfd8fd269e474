namespace Engine;

/// <summary>
/// Lets a window draw between two simulation steps. Just before a frame's last step the host
/// calls <see cref="Capture"/>, which remembers the world pose of everything drawn (renderers,
/// cameras, character controllers); the renderer then asks for <see cref="Position"/> and
/// <see cref="Rotation"/>, a blend from that remembered pose to the latest one by
/// <see cref="Alpha"/>. Drawing runs up to one step behind the simulation and motion stays even
/// at any frame rate. The simulation never reads these poses.
/// </summary>
public sealed class PoseInterpolation
{
    /// <summary>A move longer than this in one step is a jump (a respawn, a placement): drawn at once, not swept.</summary>
    public const float JumpDistance = 4f;

    readonly Dictionary<Transform, (Vec3 position, Quat rotation)> _before = new();
    readonly List<Camera> _cameras = new();
    readonly List<CharacterController> _controllers = new();

    /// <summary>0 draws the poses from before the last step, 1 the latest ones.</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>Poses remembered by the last <see cref="Capture"/>.</summary>
    public int Count => _before.Count;

    /// <summary>Remembers the current world pose of everything drawn; call right before stepping the world.</summary>
    public void Capture(World world)
    {
        _before.Clear();
        // Room for every renderer the world holds, the pools' stocks included, so the table is
        // sized once a level has loaded instead of growing as the course fills up mid-race.
        _before.EnsureCapacity(world.ComponentsOfType<MeshRenderer>().Count + world.ComponentsOfType<Camera>().Count
            + world.ComponentsOfType<CharacterController>().Count);
        // The drawn renderers only: the pools' stocks of inactive copies are ten times as many.
        var drawn = world.Renderers.Items;
        for (int i = 0; i < drawn.Count; i++) if (drawn[i].IsAlive) Remember(drawn[i].Transform);
        _cameras.Clear();
        world.FindAll(_cameras);
        for (int i = 0; i < _cameras.Count; i++) Remember(_cameras[i].Transform);
        _controllers.Clear();
        world.FindAll(_controllers);
        for (int i = 0; i < _controllers.Count; i++) Remember(_controllers[i].Transform);
    }

    /// <summary>Forgets every remembered pose: everything is drawn where it is now.</summary>
    public void Clear() => _before.Clear();

    void Remember(Transform t)
    {
        _before[t] = (t.Position, t.Rotation);
    }

    /// <summary>
    /// The world position and rotation to draw <paramref name="t"/> with: the same as
    /// <see cref="Position"/> and <see cref="Rotation"/>, found with one lookup.
    /// </summary>
    public void Pose(Transform t, out Vec3 position, out Quat rotation)
    {
        position = t.Position;
        rotation = t.Rotation;
        if (Alpha >= 1f || !_before.TryGetValue(t, out var was)) return;
        if (Vec3.SqrDistance(was.position, position) > JumpDistance * JumpDistance) return;
        position = Vec3.LerpUnclamped(was.position, position, Alpha);
        rotation = Quat.Lerp(was.rotation, rotation, Alpha);
    }

    /// <summary>The world position to draw <paramref name="t"/> at.</summary>
    public Vec3 Position(Transform t)
    {
        Vec3 now = t.Position;
        if (Alpha >= 1f || !_before.TryGetValue(t, out var was)) return now;
        if (Vec3.SqrDistance(was.position, now) > JumpDistance * JumpDistance) return now;
        return Vec3.LerpUnclamped(was.position, now, Alpha);
    }

    /// <summary>The world rotation to draw <paramref name="t"/> with.</summary>
    public Quat Rotation(Transform t)
    {
        Quat now = t.Rotation;
        if (Alpha >= 1f || !_before.TryGetValue(t, out var was)) return now;
        if (Vec3.SqrDistance(was.position, t.Position) > JumpDistance * JumpDistance) return now;
        return Quat.Lerp(was.rotation, now, Alpha);
    }
}
