using Engine;

namespace Korvo.Collectibles;

/// <summary>
/// A bare scene entity that goes away with the level scene and only then. Level-wide statics
/// (the shared piece height, the colour index) hang their reset on it instead of on the
/// destruction of single pieces or characters, which also happens in the middle of a level.
/// </summary>
internal sealed class LevelLifetimeMarker : Component
{
    Action<LevelLifetimeMarker>? _gone;

    /// <summary>Creates the marker as a scene root of <paramref name="world"/>; <paramref name="gone"/> runs once when it is destroyed.</summary>
    internal static LevelLifetimeMarker Create(World world, string name, Action<LevelLifetimeMarker> gone)
    {
        var marker = world.CreateEntity(name).AddComponent<LevelLifetimeMarker>();
        marker._gone = gone;
        return marker;
    }

    protected override void OnDestroyed()
    {
        var gone = _gone;
        _gone = null;
        gone?.Invoke(this);
    }
}
