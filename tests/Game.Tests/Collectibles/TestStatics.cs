using Korvo.Collectibles;

namespace Game.Tests;

/// <summary>Puts the game's statics back to a fresh process between cases.</summary>
internal static class TestStatics
{
    public static void Reset()
    {
        CollectiblePropertyHandler.ResetForTests();
    }
}
