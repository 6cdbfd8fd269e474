using Engine;
using Korvo.Actions.Movement;
using Korvo.Collectors;
using Korvo.Navigation.AIBehaviours.States;
using Korvo.Navigation.AITargets;
using Korvo.Passables;
using Korvo.Passables.Character;
using Korvo.Passables.Entities;
using Korvo.StateMachines;

namespace Korvo.Navigation.AIBehaviours;

/// <summary>
/// An opponent's mind: collect heels until it carries more than the next obstacle asks for, then
/// go for the obstacle. A random draw lets it try early, less often after every refusal; rails are
/// never tried early.
/// </summary>
public sealed class AIBehaviourHandler : Component, IPassAttemptListener
{
    /// <summary>Draws are uniform in 0..55.</summary>
    const int RandomCheckRange = 56;

    AIEye? _eye;
    StateMachine stateMachine = null!;
    AINavigationMovement? _aiNavigationMovement;
    CharacterCollectBehaviour? _collectBehaviour;
    CharacterPassBehaviourBase? _characterPassBehaviour;

    /// <summary>Heels carried; written every frame by the opponent's collector.</summary>
    public int collectibleCount;
    /// <summary>The next obstacle's requirement as last looked up; for inspection only.</summary>
    public int neededCollectibleCount;

    int _howManyTimesAITriedToPass;
    int _randomCheck;
    readonly List<PassableBase> _passables = new();

    /// <summary>The machine; its current state is the one acting this frame.</summary>
    public StateMachine StateMachine => stateMachine;
    public int HowManyTimesAITriedToPass => _howManyTimesAITriedToPass;
    public int RandomCheck => _randomCheck;

    /// <summary>Fixes the pass draw and the refusal count, so a test can pick the branch a decision takes.</summary>
    internal void SetPassDraw(int randomCheck, int refusals)
    {
        _randomCheck = randomCheck;
        _howManyTimesAITriedToPass = refusals;
    }

    protected override void OnCreated()
    {
        _randomCheck = World.Random.Range(0, RandomCheckRange);
        // Children are not live yet in the created phase.
        _eye = GetComponentInChildren<AIEye>(true);
        _collectBehaviour = GetComponent<CharacterCollectBehaviour>();
        _characterPassBehaviour = GetComponent<CharacterPassBehaviourBase>();
        _aiNavigationMovement = GetComponent<AINavigationMovement>();
        if (_eye == null || _collectBehaviour == null || _characterPassBehaviour == null || _aiNavigationMovement == null)
            throw new InvalidOperationException($"{Entity.Name} lacks an eye, a collector, a pass behaviour or a navigation movement");

        var collect = new CollectBehaviourState(_eye, _aiNavigationMovement, _collectBehaviour);
        var pass = new PassBehaviorState(_eye, _aiNavigationMovement, _characterPassBehaviour);
        // Built once: the conditions are cached delegates, so ticking allocates nothing.
        stateMachine = new StateMachine();
        stateMachine.AddTransition(collect, pass, HasNeededCollectible);
        stateMachine.AddTransition(pass, collect, () => !HasNeededCollectible());
        stateMachine.AddTransition(collect, pass, RandomlyCheckStage);
        stateMachine.AddTransition(pass, collect, () => !RandomlyCheckStage());
        stateMachine.SetState(collect);
    }

    protected override void OnFrame() => stateMachine?.Tick();

    /// <summary>Ready for the next obstacle: strictly more heels than it asks for (no obstacle asks for none).</summary>
    bool HasNeededCollectible()
    {
        int next = _characterPassBehaviour!.stageIndex + 1;
        int needed = 0;
        _passables.Clear();
        World.FindAll(_passables);
        for (int i = 0; i < _passables.Count; i++)
            if (_passables[i].StageIndex == next) { needed = _passables[i].HeelCountNeeded; break; }
        _passables.Clear();
        neededCollectibleCount = needed;
        return collectibleCount > needed;
    }

    /// <summary>An early try: while the draw is below 2 × heels / (refusals + 3); never at rails.</summary>
    bool RandomlyCheckStage()
    {
        int next = _characterPassBehaviour!.stageIndex + 1;
        _passables.Clear();
        World.FindAll(_passables);
        bool rails = false;
        for (int i = 0; i < _passables.Count && !rails; i++)
            rails = _passables[i].StageIndex == next && _passables[i] is Rails;
        _passables.Clear();
        if (rails) return false;
        return _randomCheck < 2 * collectibleCount / (_howManyTimesAITriedToPass + 3);
    }

    /// <summary>Told by the pass behaviour on every contact with an obstacle ahead.</summary>
    public void AITriedToPass(bool passStatus)
    {
        _randomCheck = World.Random.Range(0, RandomCheckRange);
        _howManyTimesAITriedToPass = passStatus ? 0 : _howManyTimesAITriedToPass + 1;
    }
}
