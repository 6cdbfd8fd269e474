using Engine;
using Korvo.Core;
using Korvo.Save;

namespace DefaultNamespace;

/// <summary>Developer keys: R reloads the current level, N skips to the next one.</summary>
public sealed class WindowsBuildKeys : Component
{
    protected override void OnFrame()
    {
        var input = World.Input;
        if (input.KeyPressed(Key.R)) LevelLoader.LoadLevel(World, (SaveSystem.Level % 3) + 1);
        if (input.KeyPressed(Key.N))
        {
            SaveSystem.Level = SaveSystem.NextLevel(SaveSystem.Level);
            LevelLoader.LoadLevel(World, (SaveSystem.Level % 3) + 1);
        }
    }
}
