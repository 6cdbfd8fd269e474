using Engine;

namespace Korvo.Passables.Entities;

/// <summary>An obstacle that carries a path for characters to ride.</summary>
public interface IPathDataHolder
{
    /// <summary>The obstacle's path.</summary>
    SplinePath SplinePath { get; }

    /// <summary>World units per second at which a rider covers the whole path in the obstacle's ride time.</summary>
    float neededSpeed { get; }
}
