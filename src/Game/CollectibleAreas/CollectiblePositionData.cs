using Engine;

namespace Korvo.CollectibleAreas;

/// <summary>
/// The stored spawn positions of one spawn area, in that area's local space. Stored at
/// "CollectiblePositionDatas/" + the area entity's name; written by the SpawnData tool.
/// </summary>
public sealed class CollectiblePositionData : DataAsset
{
    Vec3[] positions = Array.Empty<Vec3>();

    public Vec3[] Positions { get => positions; set => positions = value; }

    public const string Folder = "CollectiblePositionDatas/";
}
