using Engine;

namespace Korvo.Particles;

/// <summary>One-shot effects: a copy of a template at a marker's world position, unrotated.</summary>
internal static class EffectSpawn
{
    /// <summary>A copy of <paramref name="template"/> at <paramref name="location"/>; none when either is missing from the template.</summary>
    public static Entity? At(World world, EntityTemplate? template, Transform? location)
    {
        if (template == null || location == null) return null;
        // From the scene's stock: an effect that ends goes back to it (see ParticleSystem.DestroyOnFinish).
        return world.Pools.Take(template, location.Position, Quat.Identity);
    }

    /// <summary>Makes sure the scene holds <paramref name="count"/> copies of an effect, made while the level loads.</summary>
    public static void Reserve(World world, EntityTemplate? template, int count)
    {
        if (template != null) world.Pools.Reserve(template, count);
    }

    /// <summary>Colours the copy's particle system and plays it; a copy without one just stays as it is.</summary>
    public static void PlayColoured(Entity? effect, Rgba color)
    {
        var ps = effect?.GetComponent<ParticleSystem>();
        if (ps == null) return;
        ps.StartColor = color;
        ps.Play();
    }

    /// <summary>The character's colour: the player's collector first, then an opponent's; all zero without one.</summary>
    public static Rgba CharacterColor(Entity entity)
    {
        Rgba color = default;
        var player = entity.GetComponent<Korvo.Collectors.PlayerCollectBehaviour>();
        if (player?.AtlasMap != null) color = player.AtlasMap.atlasColor;
        var ai = entity.GetComponent<Korvo.Collectors.AICollectBehaviour>();
        if (ai?.AtlasMap != null) color = ai.AtlasMap.atlasColor;
        return color;
    }
}
