using Engine;

namespace Korvo.Collectibles;

/// <summary>Where one carried look hangs: under <paramref name="parent"/> at a local pose.</summary>
public readonly record struct CollectData(Transform? parent, Vec3 targetLocalPos, Quat targetLocalRot);
