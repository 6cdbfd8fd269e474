using System.Collections;
using Engine;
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

    Transform PieceRoot => Transform.Parent ?? Transform;

    protected override void OnCreated()
    {
        _rigidbody = GetComponentInParent<Rigidbody>(true);
        _collider = GetComponent<Collider>();
        _collectibleTrash = World.FindFirst<UsedCollectibleHolder>()?.Transform;
    }

    /// <summary>Knocked loose: the piece turns grey, drops off the character, flies and settles where anyone may take it.</summary>
    public void GetHit()
    {
        OnChangedGray.Raise(true);
        PieceRoot.SetParent(null, keepWorldPose: true);
        Throw();
        StartRoutine(FixHitStatus());
    }

    /// <summary>Scattered: the piece (already left, colliding with nothing) flies off in its carrier's colour. <paramref name="isOnRail"/> changes nothing.</summary>
    public void GetScatter(bool isOnRail)
    {
        Throw();
        PieceRoot.SetParent(_collectibleTrash, keepWorldPose: true);
        StartRoutine(FixHitStatus());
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
    public IEnumerator FixHitStatus()
    {
        for (int i = 0; i < 5; i++) yield return null;
        while (!IsAtRest()) yield return null;
        if (_rigidbody != null) _rigidbody.IsKinematic = true;
        // A resting piece needs no solid shape; disabling it keeps it from blocking the character
        // that picks it up again.
        if (_collider != null) _collider.Enabled = false;
        OnChangedGray.Raise(false);
    }

    bool IsAtRest()
        => _rigidbody == null || (_rigidbody.AngularVelocity.Length < 0.05f && _rigidbody.Velocity.SqrLength < 0.05f);
}
