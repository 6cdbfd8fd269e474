using Engine;

namespace Korvo.Appearance;

/// <summary>Paints the renderer of its own entity with an atlas's shared material.</summary>
public sealed class AtlasHolderReceiver : Component
{
    MeshRenderer? _renderer;

    // Found with the piece, not at each paint: a fill paints a dozen parts of eighty pieces.
    protected override void OnCreated() => _renderer = GetComponent<MeshRenderer>();

    /// <summary>
    /// Sets the shared material, not a copy, so every renderer of one colour shares one material.
    /// Works on inactive entities too: the spawner paints hidden ground looks before they show.
    /// </summary>
    public void SetMaterial(AtlasHolderSO atlasHolder)
    {
        if (_renderer is not { IsAlive: true }) _renderer = GetComponent<MeshRenderer>();
        if (_renderer != null) _renderer.SharedMaterial = atlasHolder.atlasMaterial;
    }
}
