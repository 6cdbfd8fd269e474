using System.Collections;
using Engine;
using Korvo.Appearance;
using Korvo.Environment.Arenas;

namespace Korvo.Collectibles;

/// <summary>
/// Throws a piece off a stack (knocked loose by a bump, or scattered) and reports when it has
/// come to rest. Sits on a direct child of the piece root.
/// </summary>
public sealed class CollectibleForceHandler : Component
{
    /// <summary>True: knocked loose, now grey. False: at rest again after a knock or a scatter.</summary>
    public readonly Signal<bool> OnChangedGray = new();

    Rigidbody? _rigidbody;
    Collider? _collider;
    Transform? _collectibleTrash;
    readonly List<CollectibleAttachedGfx> _looks = new();
    int _groundMask;
    // One settling at a time per piece: a piece is thrown only while carried and can't be taken
    // again before it settles. The pool covers the odd case all the same.
    RoutinePool<Settling>? _settling;

    Transform PieceRoot => Transform.Parent ?? Transform;

    protected override void OnCreated()
    {
        _rigidbody = GetComponentInParent<Rigidbody>(true);
        _collider = GetComponent<Collider>();
        _collectibleTrash = World.FindFirst<UsedCollectibleHolder>()?.Transform;
        // The carried looks leave the piece while it is carried; found now, while they are inside.
        PieceRoot.Entity.GetComponentsInChildren(_looks, includeInactive: true);
        _groundMask = World.Physics.LayerMask("Ground");
        _settling = new RoutinePool<Settling>(() => new Settling(this));
    }

    /// <summary>Knocked loose: the piece turns grey, drops off the character, flies and settles where anyone may take it.</summary>
    public void GetHit()
    {
        // While carried, the root sits a step below the step its looks show (the lowest
        // piece's root is inside the floor); the piece flies off from where it was seen.
        bool shown = LookCentre(out Vec3 seen);
        OnChangedGray.Raise(true);
        var root = PieceRoot;
        root.SetParent(null, keepWorldPose: true);
        if (shown && LookCentre(out Vec3 back)) root.Position += seen - back;
        KeepAboveGround(root);
        Throw();
        RunRoutine(FixHitStatus());
    }

    /// <summary>Scattered: the piece (already left, colliding with nothing) flies off in its carrier's colour. <paramref name="isOnRail"/> changes nothing.</summary>
    public void GetScatter(bool isOnRail)
    {
        Throw();
        PieceRoot.SetParent(_collectibleTrash, keepWorldPose: true);
        RunRoutine(FixHitStatus());
    }

    bool LookCentre(out Vec3 centre)
    {
        centre = Vec3.Zero;
        if (_looks.Count == 0) return false;
        for (int i = 0; i < _looks.Count; i++) centre += _looks[i].Transform.Position;
        centre /= _looks.Count;
        return true;
    }

    // A character rises onto a new piece over a moment, so a freshly taken step can still be
    // partly inside the floor. A solid shape thrown from inside a thin floor is held there on its
    // upper corners or pushed out underneath; start it on the floor instead.
    void KeepAboveGround(Transform root)
    {
        if (_collider == null) return;
        var bounds = _collider.Bounds;
        float size = bounds.Size.Y;
        var from = new Vec3(bounds.Center.X, bounds.Max.Y + size, bounds.Center.Z);
        if (!World.Physics.Raycast(from, Vec3.Down, out var hit, 2f * size, _groundMask)) return;
        float lift = hit.Point.Y - bounds.Min.Y;
        if (lift > 0f) root.Position += new Vec3(0f, lift, 0f);
    }

    void Throw()
    {
        if (_collider != null) _collider.Enabled = true;
        if (_rigidbody == null) return;
        _rigidbody.IsKinematic = false;
        var random = World.Random;
        Vec3 direction = random.OnUnitSphere();
        _rigidbody.AddForce(direction * random.Range(4f, 8f), ForceMode.Impulse);
        Vec3 axis = random.InsideUnitSphere();
        _rigidbody.AddTorque(axis * random.Range(1f, 10f), ForceMode.Force);
    }

    /// <summary>Settling: five frames, then until the body is nearly still; then kinematic again and collectible.</summary>
    public IEnumerator FixHitStatus() => _settling?.Get() ?? new Settling(this);

    void Settled()
    {
        if (_rigidbody != null) _rigidbody.IsKinematic = true;
        // A resting piece needs no solid shape; disabling it keeps it from blocking the character
        // that picks it up again.
        if (_collider != null) _collider.Enabled = false;
        OnChangedGray.Raise(false);
    }

    /// <summary>The settling routine as a reusable object: five frames, then a frame at a time until at rest.</summary>
    sealed class Settling : ReusableRoutine
    {
        const int FirstFrames = 5;
        readonly CollectibleForceHandler _owner;
        int _frames;

        public Settling(CollectibleForceHandler owner) => _owner = owner;

        protected override void Begin()
        {
            _frames = 0;
            Current = null;
        }

        public override bool MoveNext()
        {
            if (_frames < 0) return false;
            if (_frames < FirstFrames) { _frames++; return true; }
            if (!_owner.IsAtRest()) return true;
            _frames = -1;
            _owner.Settled();
            return false;
        }
    }

    bool IsAtRest()
        => _rigidbody == null || (_rigidbody.AngularVelocity.Length < 0.05f && _rigidbody.Velocity.SqrLength < 0.05f);
}
