/*
 * Sets up opponents in a small code-built level, so that tests can reach each part of one
 * directly. The usual order is to create the kit, call Arena for the gates, Add opponents and
 * Piece targets, and then StartRace, with Host stepped in between. Characters, gates and the piece
 * template come from PassKit, while this class adds the navigation parts and the target markers
 * that the eye's choices rest on. Race state is static, so only one kit can be in use at a time.
 */
using Engine;
using Game.Tests.Collectibles;
using Game.Tests.Passables;
using Korvo.Actions.Management;
using Korvo.Actions.Movement;
using Korvo.Bootstrap;
using Korvo.Collectibles;
using Korvo.Collectors;
using Korvo.GameStates;
using Korvo.Navigation.AIBehaviours;
using Korvo.Navigation.AITargets;
using Korvo.Passables;
using Korvo.Passables.Character;

namespace Game.Tests.Opponents;

/// <summary>One opponent built in code, as the template builds it.</summary>
internal sealed record Opponent(
    Entity Root, AICollectBehaviour Collector, CharacterPassBehaviourBase Pass, AINavigationMovement Move,
    NavAgent Agent, AIBehaviourHandler Handler, AIEye Eye, ActionSchedulerBase Scheduler, Animator Animator)
{
    /// <summary>
    /// Gives the runtime type name of the current state, and throws if the state machine has not
    /// entered one yet.
    /// </summary>
    public string State => Handler.StateMachine._currentState!.GetType().Name;

    public void SetDraw(int randomCheck, int refusals = 0) => Handler.SetPassDraw(randomCheck, refusals);
}

/// <summary>
/// The pass kit's code-built level (no walkable graph: agents walk straight) with opponents that
/// carry the scheduler, agent, navigation movement, arc move, animator, behaviour handler and an eye.
/// </summary>
internal sealed class OpponentKit
{
    public readonly PassKit Kit;
    public World World => Kit.World;
    public HeadlessHost Host => Kit.Host;

    public OpponentKit(int seed = 1)
    {
        // Runs before the level is built, so that nothing left by an earlier test reaches it. A
        // second kit in the same test also wipes the state that the first one relied on.
        GameStatics.Reset();
        Kit = new PassKit(seed);
    }

    public OpponentKit Arena(params (Type? gate, int heelsNeeded)[] gates)
    {
        Kit.BuildArena(10, gates);
        // A null gate stands for a stage with no obstacle at its end, so there is nothing to mark.
        // The other gates become passable targets.
        for (int k = 0; k < gates.Length; k++)
            if (gates[k].gate != null) Kit.Gate(k).Entity.AddComponent<AITarget>().mTargetType = AITarget.TargetType.Passable;
        return this;
    }

    /// <summary>An opponent at <paramref name="at"/>; its eye is a box 12 wide reaching 10 ahead and 2 behind.</summary>
    public Opponent Add(AtlasHolderSO colour, Vec3 at, float maxSpeed = 5f, float multiplier = 1f, bool withController = false)
    {
        // Captured from the callback because the speed has to be set there; the null-forgiving use
        // below relies on Kit.Character having run it.
        AINavigationMovement? move = null;
        var (root, collector, pass) = Kit.Character(false, colour, e =>
        {
            e.Transform.Position = at;
            e.AddComponent<CharacterActionScheduler>();
            var agent = e.AddComponent<NavAgent>();
            // The speed test finds the full 5 units per second after three frames, so walking
            // distances work out as speed times time.
            agent.Acceleration = 0f;
            agent.MoveWithController = withController;
            move = e.AddComponent<AINavigationMovement>();
            move.SetSpeed(maxSpeed, multiplier);
            e.AddComponent<LerpMovementBase>();
            e.AddComponent<Animator>();
            e.AddComponent<AIBehaviourHandler>();
            var eye = World.CreatePendingEntity("Eye", e.Transform);
            var box = eye.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vec3(12f, 6f, 12f);
            // Moves the 12-deep box forward, so it covers z from 4 - 6 = -2 to 4 + 6 = 10 around
            // the opponent.
            box.Center = new Vec3(0f, 0f, 4f);
            eye.AddComponent<AIEye>();
        });
        // The cast holds because the character is made with player set to false; any other
        // collector type would throw here.
        return new Opponent(root, (AICollectBehaviour)collector, pass, move!, root.GetComponent<NavAgent>()!,
            root.GetComponent<AIBehaviourHandler>()!, root.GetComponentInChildren<AIEye>()!,
            root.GetComponent<ActionSchedulerBase>()!, root.GetComponent<Animator>()!);
    }

    /// <summary>A lying piece with its target marker.</summary>
    public CollectibleBehaviour Piece(AtlasHolderSO colour, Vec3 at, int stage = 0)
    {
        var piece = PieceKit.Spawn(World, Kit.Piece, colour, at, stageIndex: stage);
        // The marker gives the piece its target type, which is how it is told apart from a gate.
        piece.Entity.AddComponent<AITarget>().mTargetType = AITarget.TargetType.Collectible;
        return piece;
    }

    /// <summary>
    /// Only sets the static game state, so opponents and pieces should be in place before the call,
    /// as they are in the tests.
    /// </summary>
    public void StartRace() => GameStateHandler.GameState = GameStateHandler.State.InLoop;
}
