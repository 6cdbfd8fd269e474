using System.Collections;

namespace Engine;

/// <summary>
/// Social SDK stand-in: initialisation completes one frame after it was asked for, then runs its
/// callback. The wait is counted in the world's frames, so headless runs repeat exactly.
/// </summary>
public sealed class LocalSocial : ISocial
{
    readonly World _world;

    /// <summary>A stand-in whose wait runs on <paramref name="world"/>'s frames.</summary>
    public LocalSocial(World world) => _world = world;

    /// <summary>True once an initialisation has completed.</summary>
    public bool IsInitialized { get; private set; }
    /// <summary>How often the app was activated (tests read it).</summary>
    public int ActivateCount { get; private set; }

    /// <summary>Completes one frame later (in step 5 of that frame), then runs <paramref name="onComplete"/>.</summary>
    public void Initialize(Action onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        // A small entity kept across loads carries the wait, so a scene load in between does not cut it.
        var carrier = _world.CreateEntity("LocalSocial");
        _world.KeepAcrossLoads(carrier);
        var runner = carrier.AddComponent<Runner>();
        runner.StartRoutine(Complete(runner, onComplete));
    }

    /// <summary>Counts one activation.</summary>
    public void ActivateApp() => ActivateCount++;

    IEnumerator Complete(Runner runner, Action onComplete)
    {
        yield return null;
        IsInitialized = true;
        _world.Destroy(runner.Entity);
        onComplete();
    }

    sealed class Runner : Component { }
}
