using Korvo.Navigation.AIBehaviours;

namespace Korvo.Collectors;

/// <summary>An opponent's collector: it tells the opponent's behaviour handler the carried count every frame.</summary>
public sealed class AICollectBehaviour : CharacterCollectBehaviour
{
    AIBehaviourHandler? _aiBehaviourHandler;

    protected override void OnStarted() => _aiBehaviourHandler = GetComponent<AIBehaviourHandler>();

    protected override void OnFrame()
    {
        if (_aiBehaviourHandler != null) _aiBehaviourHandler.collectibleCount = _collectibles.Count;
    }
}
