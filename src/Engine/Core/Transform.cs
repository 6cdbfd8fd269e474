using System.Runtime.CompilerServices;
namespace Engine;

/// <summary>
/// Pose of an entity relative to its parent, with cached world values. Setting any local value
/// marks this transform and its descendants dirty; world values are recomputed on demand.
/// </summary>
public sealed class Transform
{
    Vec3 _localPosition;
    Quat _localRotation = Quat.Identity;
    Vec3 _localScale = Vec3.One;

    Vec3 _worldPosition;
    Quat _worldRotation = Quat.Identity;
    Vec3 _worldScale = Vec3.One;
    bool _dirty = true;

    internal Transform? _parent;
    internal readonly List<Transform> _children = new();
    // Colliders of this entity taking part in physics, and whether physics has this move on its
    // list for the next step: physics then re-reads only what moved instead of polling everything.
    internal int _physicsColliders;
    internal bool _physicsQueued;

    /// <summary>The entity this transform places.</summary>
    public Entity Entity { get; }

    /// <summary>Rises every time this transform's world pose may have changed (physics uses it to skip resting colliders).</summary>
    public int Version { get; private set; }

    internal Transform(Entity entity) => Entity = entity;

    /// <summary>The parent, or null for a root.</summary>
    public Transform? Parent => _parent;
    /// <summary>Number of direct children.</summary>
    public int ChildCount => _children.Count;
    /// <summary>Direct child <paramref name="i"/>, in sibling order.</summary>
    public Transform GetChild(int i) => _children[i];
    /// <summary>Direct children in sibling order.</summary>
    public IReadOnlyList<Transform> Children => _children;

    /// <summary>Makes room for <paramref name="more"/> children beyond those it has, so parenting them later grows no list.</summary>
    public void ReserveChildren(int more) => _children.EnsureCapacity(_children.Count + Math.Max(0, more));
    /// <summary>The topmost ancestor (this transform when it is a root).</summary>
    public Transform Root { get { var t = this; while (t._parent != null) t = t._parent; return t; } }

    /// <summary>Position relative to the parent (to the world for a root).</summary>
    public Vec3 LocalPosition { get => _localPosition; set { _localPosition = value; MarkDirty(); } }
    /// <summary>Rotation relative to the parent; normalised when set.</summary>
    public Quat LocalRotation { get => _localRotation; set { _localRotation = value.Normalized; MarkDirty(); } }
    /// <summary>Scale relative to the parent.</summary>
    public Vec3 LocalScale { get => _localScale; set { _localScale = value; MarkDirty(); } }
    /// <summary><see cref="LocalRotation"/> as Euler angles in degrees.</summary>
    public Vec3 LocalEulerAngles { get => _localRotation.EulerAngles; set => LocalRotation = Quat.Euler(value); }

    /// <summary>World position; setting it keeps the parent and moves the children along.</summary>
    public Vec3 Position
    {
        get { Refresh(); return _worldPosition; }
        set => LocalPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    /// <summary>World rotation; setting it keeps the parent and turns the children along.</summary>
    public Quat Rotation
    {
        get { Refresh(); return _worldRotation; }
        set => LocalRotation = _parent == null ? value : _parent.Rotation.Inverse * value;
    }

    /// <summary><see cref="Rotation"/> as Euler angles in degrees.</summary>
    public Vec3 EulerAngles { get => Rotation.EulerAngles; set => Rotation = Quat.Euler(value); }

    /// <summary>World scale, ignoring the skew of rotated non-uniform parents.</summary>
    public Vec3 LossyScale { get { Refresh(); return _worldScale; } }

    /// <summary>The entity's +z in world space.</summary>
    public Vec3 Forward => Rotation * Vec3.Forward;
    /// <summary>The entity's +x in world space.</summary>
    public Vec3 Right => Rotation * Vec3.Right;
    /// <summary>The entity's +y in world space.</summary>
    public Vec3 Up => Rotation * Vec3.Up;

    /// <summary>Sets world position and rotation together.</summary>
    public void SetPositionAndRotation(Vec3 position, Quat rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Sets local position and rotation together.</summary>
    public void SetLocalPositionAndRotation(Vec3 position, Quat rotation)
    {
        _localPosition = position;
        _localRotation = rotation.Normalized;
        MarkDirty();
    }

    /// <summary>Moves by <paramref name="worldDelta"/> in world space.</summary>
    public void Translate(Vec3 worldDelta) => Position = Position + worldDelta;

    /// <summary>Turns by Euler angles in degrees about the local axes.</summary>
    public void Rotate(Vec3 eulerDegrees) => LocalRotation = _localRotation * Quat.Euler(eulerDegrees);

    /// <summary>Turns +z towards <paramref name="worldTarget"/>, world up as up.</summary>
    public void LookAt(Vec3 worldTarget) => Rotation = Quat.LookRotation(worldTarget - Position);

    /// <summary>Local point to world.</summary>
    public Vec3 TransformPoint(Vec3 p) { Refresh(); return _worldPosition + _worldRotation * Vec3.Scale(_worldScale, p); }

    /// <summary>World point to local.</summary>
    public Vec3 InverseTransformPoint(Vec3 p)
    {
        Refresh();
        Vec3 v = _worldRotation.Inverse * (p - _worldPosition);
        return new Vec3(SafeDiv(v.X, _worldScale.X), SafeDiv(v.Y, _worldScale.Y), SafeDiv(v.Z, _worldScale.Z));
    }

    /// <summary>Local direction to world, rotation only.</summary>
    public Vec3 TransformDirection(Vec3 d) => Rotation * d;
    /// <summary>World direction to local, rotation only.</summary>
    public Vec3 InverseTransformDirection(Vec3 d) => Rotation.Inverse * d;

    /// <summary>Local vector to world, with rotation and scale.</summary>
    public Vec3 TransformVector(Vec3 v) { Refresh(); return _worldRotation * Vec3.Scale(_worldScale, v); }

    /// <summary>World vector to local, with rotation and scale (a zero scale axis gives 0).</summary>
    public Vec3 InverseTransformVector(Vec3 v)
    {
        Refresh();
        Vec3 r = _worldRotation.Inverse * v;
        return new Vec3(SafeDiv(r.X, _worldScale.X), SafeDiv(r.Y, _worldScale.Y), SafeDiv(r.Z, _worldScale.Z));
    }

    static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? 0f : a / b;

    /// <summary>
    /// Reparents, keeping the world pose when <paramref name="keepWorldPose"/> is true (otherwise the
    /// local pose stays). The entity takes the new parent's fate: under an entity kept across loads it
    /// is kept too, under one whose destroy is pending it goes with it. A destroy already pending on
    /// this entity or an ancestor still completes wherever it is moved. A destroyed entity can't be
    /// moved, nor anything moved under one.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        if (Entity._destroyed) throw new InvalidOperationException($"Can't reparent '{Entity.Name}': it has been destroyed.");
        if (parent != null && parent.Entity._destroyed)
            throw new InvalidOperationException($"Can't parent '{Entity.Name}' under '{parent.Entity.Name}': it has been destroyed.");
        if (parent == _parent) return;
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"Can't parent '{Entity.Name}' under its own descendant '{parent!.Entity.Name}'.");

        Vec3 wp = Position; Quat wr = Rotation; Vec3 ws = LossyScale;
        bool wasActive = Entity.ActiveInHierarchy;
        Detach();
        _parent = parent;
        if (parent != null) parent._children.Add(this);
        else Entity.World.AddRoot(Entity);
        if (keepWorldPose)
        {
            if (parent == null) { _localPosition = wp; _localRotation = wr; _localScale = ws; }
            else
            {
                _localPosition = parent.InverseTransformPoint(wp);
                _localRotation = (parent.Rotation.Inverse * wr).Normalized;
                Vec3 ps = parent.LossyScale;
                _localScale = new Vec3(SafeDiv(ws.X, ps.X), SafeDiv(ws.Y, ps.Y), SafeDiv(ws.Z, ps.Z));
            }
        }
        MarkDirty();
        if (parent != null)
        {
            World.SetPersistent(this, parent.Entity.IsPersistent);
            if (parent.Entity._destroyQueued) World.MarkDestroyQueued(this);
        }
        // Moved out from under a pending destroy: it is still destroyed at the end of the frame
        // (queries have skipped it since the destroy call), just no longer as part of that subtree.
        if (Entity._destroyQueued) Entity.World.QueueDestroy(Entity);
        Entity.OnHierarchyChanged(wasActive);
    }

    internal void Detach()
    {
        if (_parent != null) { _parent._children.Remove(this); _parent = null; }
        else Entity.World.RemoveRoot(Entity);
    }

    /// <summary>Index among the parent's children (or among the scene's roots).</summary>
    public int SiblingIndex
    {
        get => _parent != null ? _parent._children.IndexOf(this) : Entity.World.RootIndexOf(Entity);
        set
        {
            if (_parent != null)
            {
                _parent._children.Remove(this);
                _parent._children.Insert(Mathf.Clamp(value, 0, _parent._children.Count), this);
            }
            else Entity.World.SetRootIndex(Entity, value);
        }
    }

    /// <summary>Moves this transform to the front of its siblings (or of the world's roots).</summary>
    public void SetAsFirstSibling() => SiblingIndex = 0;
    /// <summary>Moves this transform to the back of its siblings (or of the world's roots).</summary>
    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    /// <summary>Finds a descendant by a slash-separated path of names ("Feet/Left").</summary>
    public Transform? Find(string path)
    {
        // Walks the segments in place: content resolves references this way for every copy it builds.
        Transform cur = this;
        var rest = path.AsSpan();
        while (rest.Length > 0)
        {
            int slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            rest = slash < 0 ? default : rest[(slash + 1)..];
            if (part.Length == 0) continue;
            Transform? next = null;
            var children = cur._children;
            for (int i = 0; i < children.Count; i++)
                if (part.SequenceEqual(children[i].Entity.Name)) { next = children[i]; break; }
            if (next == null) return null;
            cur = next;
        }
        return cur;
    }

    /// <summary>True when <paramref name="other"/> is this transform or one of its ancestors.</summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent) if (t == other) return true;
        return false;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void MarkDirty()
    {
        Version++;
        if (_physicsColliders > 0 && !_physicsQueued) Entity.World.Physics.TransformMoved(this);
        // A dirty transform's descendants are dirty too (refreshing a child refreshes its parent first),
        // and none has been observed since, so there is nothing more to mark.
        if (_dirty) return;
        _dirty = true;
        MarkChildren();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void MarkChildren()
    {
        for (int i = 0; i < _children.Count; i++) _children[i].MarkDirty();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Refresh()
    {
        if (!_dirty) return;
        if (_parent == null)
        {
            _worldPosition = _localPosition;
            _worldRotation = _localRotation;
            _worldScale = _localScale;
        }
        else
        {
            _parent.Refresh();
            _worldRotation = (_parent._worldRotation * _localRotation).Normalized;
            _worldScale = Vec3.Scale(_parent._worldScale, _localScale);
            _worldPosition = _parent._worldPosition + _parent._worldRotation * Vec3.Scale(_parent._worldScale, _localPosition);
        }
        _dirty = false;
    }
}
