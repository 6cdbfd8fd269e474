using Engine;
using Korvo.Collectibles;

namespace Korvo.Collectors;

/// <summary>
/// Keeps the character's capsule in step with its heel stack: the bottom goes down by the stack's
/// height while the top stays, so the character stands on its pieces. It grows smoothly on a
/// pick-up and jumps to the new size when pieces are taken away.
/// </summary>
[RequiresComponent(typeof(CharacterController))]
public class CharacterColliderSetter : Component
{
    CharacterController? _collider;
    Interpolatable<Vec3>? colliderCenterInterpolatable;
    Interpolatable<float>? colliderHeightinInterpolatable;
    // The two running values above point at these or are null: a pick-up restarts them in place.
    readonly Interpolatable<Vec3> _centerGrowth = new(Vec3.Zero, Vec3.Zero, 0f, 0f);
    readonly Interpolatable<float> _heightGrowth = new(0f, 0f, 0f, 0f);
    Vec3 colliderCenterOnStart;
    float colliderHeightOnStart;

    /// <summary>A growth is running.</summary>
    public bool IsGrowing => colliderCenterInterpolatable != null || colliderHeightinInterpolatable != null;

    protected override void OnCreated()
    {
        _collider = GetComponent<CharacterController>();
        if (_collider == null) return;
        colliderCenterOnStart = _collider.Center;
        colliderHeightOnStart = _collider.Height;
    }

    /// <summary>Grows (or shrinks) smoothly to the size for <paramref name="count"/> pieces over <paramref name="lerpTime"/> seconds.</summary>
    public void LerpColliderHeight(int count, float lerpTime)
    {
        float t = GetTargetHeight(count);
        var c = Collider;
        // A new request replaces a running one and continues from wherever the capsule is.
        colliderCenterInterpolatable = _centerGrowth.Restart(c.Center, colliderCenterOnStart + new Vec3(0f, -t / 2f, 0f), 0f, lerpTime);
        colliderHeightinInterpolatable = _heightGrowth.Restart(c.Height, colliderHeightOnStart + t, 0f, lerpTime);
    }

    /// <summary>Sets the size for <paramref name="count"/> pieces at once; a running growth stops.</summary>
    public void SetColliderHeight(int count)
    {
        float t = GetTargetHeight(count);
        var c = Collider;
        colliderCenterInterpolatable = null;
        colliderHeightinInterpolatable = null;
        c.Center = colliderCenterOnStart + new Vec3(0f, -t / 2f, 0f);
        c.Height = colliderHeightOnStart + t;
    }

    protected override void OnFrame()
    {
        if (_collider == null) return;
        float dt = World.Time.DeltaTime;
        if (colliderCenterInterpolatable != null)
        {
            var i = colliderCenterInterpolatable;
            i.Tick(dt);
            _collider.Center = Vec3.LerpUnclamped(i.start, i.end, Mathf.Clamp01(i.deltaTime));
            CheckInterpolatableDone(ref colliderCenterInterpolatable);
        }
        if (colliderHeightinInterpolatable != null)
        {
            var i = colliderHeightinInterpolatable;
            i.Tick(dt);
            _collider.Height = Mathf.LerpUnclamped(i.start, i.end, Mathf.Clamp01(i.deltaTime));
            CheckInterpolatableDone(ref colliderHeightinInterpolatable);
        }
    }

    CharacterController Collider
        => _collider ?? throw new InvalidOperationException($"{Entity.Name} has no CharacterController");

    static float GetTargetHeight(int count)
    {
        float? height = CollectiblePropertyHandler.Height;
        if (height == null) throw new InvalidOperationException("Height is null");
        return height.Value * count;
    }

    // A progress of exactly 1 applies the end value and ends one frame later.
    static void CheckInterpolatableDone<T>(ref Interpolatable<T>? interpolatable)
    {
        if (interpolatable != null && interpolatable.deltaTime > 1f) interpolatable = null;
    }
}
