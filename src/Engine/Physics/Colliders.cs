namespace Engine;

/// <summary>
/// A collision shape on an entity. A trigger reports overlaps instead of blocking. A collider takes
/// part in physics while it is live (enabled on an active entity); its layer is its entity's
/// <see cref="Entity.Layer"/>.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>Reports overlaps (trigger phases) instead of blocking.</summary>
    public bool IsTrigger { get => _isTrigger; set { _isTrigger = value; SettingsChanged(); } }
    /// <summary>Shape centre in the entity's local space.</summary>
    public Vec3 Center { get => _center; set { _center = value; SettingsChanged(); } }
    bool _isTrigger;
    Vec3 _center;

    /// <summary>A value the shape or its pairs depend on was set: physics re-reads this collider at its next step.</summary>
    private protected void SettingsChanged()
    {
        if (_slot >= 0) World.Physics.QueueSync(this);
    }

    // Physics-world bookkeeping, owned by Physics.
    internal int _slot = -1;
    internal int _version = int.MinValue;
    internal Vec3 _cachedCenter, _cachedParams;
    internal int _cachedLayer;
    internal bool _cachedTrigger, _cachedDetect;
    internal WorldShape _shape;
    internal int _cellX0, _cellZ0, _cellX1, _cellZ1;
    internal bool _inGrid, _oversize, _wide, _wideMoving;
    // Ignored pairs this collider is named in (see Physics.IgnoreCollision), and a bit for each
    // partner's creation number modulo 64: a partner whose bit is clear is not ignored.
    internal int _ignoreCount;
    internal ulong _ignoreBits;
    // Its trigger pairs while it takes part: those living with it, and notes of those living with
    // the other collider (Physics keeps the lists by slot too).
    internal Physics.HomePair[]? _homePairs;
    internal Physics.AwayPair[]? _awayPairs;
    /// <summary>Nearest rigid body or character controller on this entity or above (null: static).</summary>
    internal Component? _owner;
    internal Rigidbody? _body;
    internal Transform? _ownerParent, _ownerRoot;

    /// <summary>World-space bounds of the shape.</summary>
    public Aabb Bounds
    {
        get { ComputeShape(out var s); return s.Bounds; }
    }

    /// <summary>The rigid body on this entity or its parents, if any.</summary>
    public Rigidbody? AttachedRigidbody => GetComponentInParent<Rigidbody>(true);

    /// <summary>Shape-defining values besides <see cref="Center"/>, packed for change detection.</summary>
    internal abstract Vec3 ShapeParams { get; }

    internal abstract void ComputeShape(out WorldShape shape);

    /// <summary>Counted by the physics world, which keeps room for every collider that exists.</summary>
    protected internal override void OnCreated() => World.Physics.ColliderCreated(this);
    /// <summary>No longer counted by the physics world.</summary>
    protected internal override void OnDestroyed() => World.Physics.ColliderDestroyed();
    /// <summary>Joins the physics world; it takes part from the next physics step (step 3).</summary>
    protected internal override void OnEnabled() => World.Physics.Register(this);
    /// <summary>Leaves the physics world; overlaps it was in end with exits at the next physics step.</summary>
    protected internal override void OnDisabled() => World.Physics.Unregister(this);
}

/// <summary>A box collider of <see cref="Size"/> around <see cref="Collider.Center"/>, turning with its entity.</summary>
public sealed class BoxCollider : Collider
{
    /// <summary>Edge lengths in local units.</summary>
    public Vec3 Size { get => _size; set { _size = value; SettingsChanged(); } }
    Vec3 _size = Vec3.One;

    internal override Vec3 ShapeParams => Size;

    internal override void ComputeShape(out WorldShape shape)
    {
        var t = Transform;
        shape = WorldShape.Box(t.TransformPoint(Center), t.Rotation, Vec3.Scale(Size * 0.5f, t.LossyScale));
    }
}

/// <summary>A sphere collider; the largest axis of the entity's scale scales the radius.</summary>
public sealed class SphereCollider : Collider
{
    /// <summary>Radius in local units.</summary>
    public float Radius { get => _radius; set { _radius = value; SettingsChanged(); } }
    float _radius = 0.5f;

    internal override Vec3 ShapeParams => new(Radius, 0, 0);

    internal override void ComputeShape(out WorldShape shape)
    {
        var s = Transform.LossyScale;
        float r = Radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        Vec3 c = Transform.TransformPoint(Center);
        shape = WorldShape.Capsule(c, c, r);
    }
}

/// <summary>A capsule collider along one local axis.</summary>
public sealed class CapsuleCollider : Collider
{
    /// <summary>Radius in local units.</summary>
    public float Radius { get => _radius; set { _radius = value; SettingsChanged(); } }
    /// <summary>Height end to end in local units, along <see cref="Direction"/>.</summary>
    public float Height { get => _height; set { _height = value; SettingsChanged(); } }
    /// <summary>Axis of the capsule: 0 x, 1 y, 2 z.</summary>
    public int Direction { get => _direction; set { _direction = value; SettingsChanged(); } }
    float _radius = 0.5f, _height = 2f;
    int _direction = 1;

    internal override Vec3 ShapeParams => new(Radius, Height, Direction);

    internal override void ComputeShape(out WorldShape shape)
    {
        var s = Transform.LossyScale;
        float sc = MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        float r = Radius * sc;
        float half = MathF.Max(Height * 0.5f * sc, r);
        Vec3 axis = Direction switch { 0 => Vec3.Right, 2 => Vec3.Forward, _ => Vec3.Up };
        Vec3 a = Transform.Rotation * axis * (half - r);
        Vec3 c = Transform.TransformPoint(Center);
        shape = WorldShape.Capsule(c - a, c + a, r);
    }
}
