using Engine;

namespace Korvo.Navigation.Utility;

/// <summary>A podium spot: where the finish places a top-three character, and what the camera frames at the end.</summary>
public class TrophyLocation : Component
{
}
