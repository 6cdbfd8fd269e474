using Engine;

namespace Korvo.Utility;

/// <summary>Keeps its entity alive across scene loads, as a root of the scene.</summary>
public sealed class DDOL : Component
{
    protected override void OnCreated()
    {
        if (Transform.Parent != null) Transform.SetParent(null, true);
        World.KeepAcrossLoads(Entity);
    }
}
