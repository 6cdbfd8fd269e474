/*
 * Repaints a piece's renderer whenever the CollectiblePropertyHandler found above it signals a new
 * atlas, through a subscription made at creation.
 */
using Engine;
using Korvo.Collectibles;

namespace Korvo.Appearance;

/// <summary>A renderer of a piece that follows the piece's colour.</summary>
public abstract class CollectibleGfxBase : Component
{
    protected MeshRenderer? _renderer;

    /// <summary>
    /// An override must call this, or the renderer stays null and colour changes go unheard.
    /// </summary>
    protected override void OnCreated()
    {
        _renderer = GetComponent<MeshRenderer>();
        GetComponentInParent<CollectiblePropertyHandler>(true)?.OnAtlasMapChange.Subscribe(OnAtlasMapChange);
    }

    protected virtual void OnAtlasMapChange(AtlasHolderSO atlas)
    {
        if (_renderer != null) _renderer.SharedMaterial = atlas.atlasMaterial;
    }
}
