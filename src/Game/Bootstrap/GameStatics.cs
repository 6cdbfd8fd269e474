using Korvo.Collectibles;
using Korvo.Collectors;
using Korvo.Core;
using Korvo.Environment.Arenas;
using Korvo.GameStates;
using Korvo.Passables.Character;
using Korvo.Save;
using Korvo.Spawners.Arenas;

namespace Korvo.Bootstrap;

/// <summary>
/// Puts the game's process-wide state back to how a fresh process starts. A new game session
/// calls it; tests that touch the statics call it between cases. Every static holder of the game
/// adds its own reset here.
/// </summary>
public static class GameStatics
{
    public static void Reset()
    {
        GameStateHandler.ResetStatics();
        WinLoseHandler.ResetStatics();
        SaveSystem.ResetStatics();
        LevelLoader.ResetStatics();
        Arena.ResetStatics();
        ArenaSpawner.ResetStatics();
        CharacterPassBehaviourBase.ResetStatics();
        CollectiblePropertyHandler.ResetStatics();
        CharacterCollectBehaviour.ResetStatics();
    }
}
