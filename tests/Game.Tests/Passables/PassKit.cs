/*
 * Builds a small playable level in code, so that pass and gate tests need no scene files. The
 * constructor sets up the world, host, haptics recorder and used-heel holder; BuildArena then lays
 * out the stages, and Character and Carry add someone who holds pieces. Touch delivers a trigger
 * contact directly to one component, without moving anything into place. The recorder components
 * and RecordingPassable note what a pass calls and in which order, so a test can compare one
 * journal.
 */
using Engine;
using Game.Tests.Collectibles;
using Game.Tests.Spawning;
using Korvo.CollectibleAreas;
using Korvo.Collectors;
using Korvo.Passables;
using Korvo.Passables.Character;
using ArenaRoot = Korvo.Environment.Arenas.Arena;

namespace Game.Tests.Passables;

/// <summary>
/// A small code-built level: an arena of stages "S0".."Sn" (each with stored positions and a gate
/// at its end), the used-heel holder, a piece template and characters that carry real pieces.
/// </summary>
internal sealed class PassKit
{
    public readonly World World;
    public readonly HeadlessHost Host;
    public readonly TestContent Content = new();
    public readonly RecordingHaptics Haptics = new();
    public readonly AtlasHolderSO Red = PieceKit.Atlas("Red", PieceKit.RedColor);
    public readonly AtlasHolderSO Blue = PieceKit.Atlas("Blue", PieceKit.BlueColor);
    public readonly AtlasHolderSO Grey = PieceKit.Atlas("Grey", PieceKit.GreyColor);
    public readonly CodeTemplate Piece;
    /// <summary>
    /// Null until BuildArena has run, so Gate and Area can't be used before it.
    /// </summary>
    public Entity Arena { get; private set; } = null!;

    public const float PieceHeight = 0.4f;

    public PassKit(int seed = 1)
    {
        World = new World(seed) { Content = Content };
        Host = new HeadlessHost(World);
        World.Services.Set<IHaptics>(Haptics);
        Piece = PieceKit.Template(Grey, PieceHeight);
        PieceKit.UsedHolder(World);
    }

    /// <summary>Stages along +z, 20 long; stage k ends in a gate of type <paramref name="gates"/>[k].gate (null: none).</summary>
    public PassKit BuildArena(int positionsPerStage, params (Type? gate, int heelsNeeded)[] gates)
    {
        for (int k = 0; k < gates.Length; k++)
        {
            // Rows of five across x -2 to 2, starting at z 2 with one unit between rows: i = 7
            // gives x 0, z 3, and 40 positions fill eight rows up to z 9.
            var positions = Enumerable.Range(0, positionsPerStage).Select(i => new Vec3(i % 5 - 2, 0, 2 + i / 5)).ToArray();
            // The asset's name ends in the same "S" + k as the stage entity below, and it is
            // registered before the arena is instantiated. Keep the two names in step.
            Content.Asset(CollectiblePositionData.Folder + "S" + k, new CollectiblePositionData { Positions = positions });
        }
        var w = World;
        Arena = w.Instantiate(new CodeTemplate("Arena", root =>
        {
            root.AddComponent<ArenaRoot>();
            var stages = w.CreatePendingEntity("Stages", root.Transform);
            for (int k = 0; k < gates.Length; k++)
            {
                var stage = w.CreatePendingEntity("S" + k, stages.Transform);
                stage.Transform.LocalPosition = new Vec3(0, 0, 20 * k);
                stage.AddComponent<GridCollectibleSpawnArea>();
                // A null type leaves the stage without a gate, which makes it a plain floor to
                // arrive on; Gate(k) can't be used for such a stage.
                if (gates[k].gate is not { } gateType) continue;
                var gate = w.CreatePendingEntity("Gate", stage.Transform);
                gate.Transform.LocalPosition = new Vec3(0, 1, 20);
                var trigger = gate.AddComponent<BoxCollider>();
                trigger.IsTrigger = true;
                // Centred at y 1 and 2 high, the trigger's top is at y 2, the height the toll
                // tests count from. In stage 0 it spans z 19.25 to 20.75.
                trigger.Size = new Vec3(10, 2, 1.5f);
                ((PassableBase)gate.AddComponent(gateType)).HeelCountNeeded = gates[k].heelsNeeded;
                var wall = w.CreatePendingEntity("Wall", gate.Transform);
                // In stage 0 the wall spans z 20.3 to 20.6, inside the trigger. A character coming
                // from the front therefore touches the trigger about a unit before the wall, and
                // the pass can be decided before it is stopped.
                wall.Transform.LocalPosition = new Vec3(0, 0, 0.45f);
                wall.AddComponent<BoxCollider>().Size = new Vec3(10, 2, 0.3f);
            }
        }));
        return this;
    }

    /// <summary>
    /// The path relies on the entity names given in BuildArena. T may be a base type, as the
    /// overload below uses it; a type the gate doesn't have gives null despite the non-null return
    /// type.
    /// </summary>
    public T Gate<T>(int stage) where T : PassableBase => Arena.Transform.Find($"Stages/S{stage}/Gate")!.Entity.GetComponent<T>()!;
    public PassableBase Gate(int stage) => Gate<PassableBase>(stage);
    public ICollectiblePositionHolder Area(int stage) => Arena.Transform.Find($"Stages/S{stage}")!.Entity.GetComponent<ICollectiblePositionHolder>()!;

    /// <summary>A character at the origin: controller, collector of <paramref name="colour"/>, two holders, pass behaviour, and what <paramref name="extra"/> adds.</summary>
    public (Entity root, CharacterCollectBehaviour collector, CharacterPassBehaviourBase pass) Character(
        bool player, AtlasHolderSO colour, Action<Entity>? extra = null)
    {
        var w = World;
        var root = w.CreatePendingEntity(player ? "Player" : "Opponent");
        root.AddComponent<CharacterController>();
        var left = w.CreatePendingEntity("Left", root.Transform).AddComponent<CollectibleHolder>();
        var right = w.CreatePendingEntity("Right", root.Transform).AddComponent<CollectibleHolder>();
        CharacterCollectBehaviour collector = player ? root.AddComponent<PlayerCollectBehaviour>() : root.AddComponent<AICollectBehaviour>();
        // All four entries hold the same colour, so the character gets that colour whichever entry
        // is picked.
        collector.atlasMaps = new AtlasHolderSO?[] { colour, colour, colour, colour };
        collector._holders = new CollectibleHolder?[] { left, right };
        CharacterPassBehaviourBase pass = player ? root.AddComponent<PlayerPassBehaviour>() : root.AddComponent<AIPassBehaviour>();
        extra?.Invoke(root);
        // The colours, holders and extra components are all in place before the commit, so nothing
        // on the root is created half set up.
        w.Commit(root);
        return (root, collector, pass);
    }

    /// <summary>Gives the character <paramref name="count"/> pieces of its colour through real pick-up contacts.</summary>
    public void Carry(CharacterCollectBehaviour collector, int count)
    {
        int before = collector._collectibles.Count;
        for (int i = 0; i < count; i++)
        {
            // Each piece is spawned at the collector in its own colour, then handed over as a
            // contact. The character needs its colour by now, so it must come from Character,
            // already committed.
            var piece = PieceKit.Spawn(World, Piece, collector.AtlasMap!, collector.Transform.Position);
            Touch(collector, piece.GetComponent<Engine.Collider>()!);
        }
        // A piece that isn't picked up fails here, at the setup, and not later as a puzzling wrong
        // stage or toll.
        Assert.Equal(before + count, collector._collectibles.Count);
    }

    /// <summary>Delivers a trigger contact to one component, as the physics step does.</summary>
    public static void Touch(Component receiver, Engine.Collider other) => Engine.Testing.TriggerContacts.Enter(receiver, other);

    /// <summary>Delivers the end of a trigger contact to one component.</summary>
    public static void TouchExit(Component receiver, Engine.Collider other) => Engine.Testing.TriggerContacts.Exit(receiver, other);

    /// <summary>
    /// Takes the collider on the gate's own entity, which is the trigger; the solid wall's collider
    /// sits on a child.
    /// </summary>
    public static void Touch(CharacterPassBehaviourBase pass, PassableBase passable) => Touch(pass, passable.GetComponent<Engine.Collider>()!);
}

/// <summary>Records the pass's calls into a character's later-built parts; the three share one journal.</summary>
internal abstract class Recorder : Component
{
    public List<string> Journal = new();
}

internal sealed class AttemptRecorder : Recorder, IPassAttemptListener
{
    public void AITriedToPass(bool passStatus) => Journal.Add("tried " + passStatus);
}

internal sealed class EffectRecorder : Recorder, IStagePassEffect
{
    public void MakePassStageEffect() => Journal.Add("effect");
}

internal sealed class RailRecorder : Recorder, IRailEffect
{
    /// <summary>
    /// The name tells a recorder on the root from one on a child: "rail Opponent" and "rail Trail".
    /// </summary>
    public void OnRailEffect() => Journal.Add("rail " + Name);
}

/// <summary>An obstacle that only records its toll.</summary>
internal sealed class RecordingPassable : PassableBase
{
    /// <summary>
    /// One entry for each hit, with the number of pieces carried at that moment. Nothing is taken
    /// from the stack, so the count stays the same after the hit.
    /// </summary>
    public readonly List<int> CarriedAtHit = new();
    public Action? OnHit;
    public override void OnHitPassable(Korvo.Collectors.ICollectibleHandler collectibleHandler)
    {
        CarriedAtHit.Add(collectibleHandler._collectibles.Count);
        OnHit?.Invoke();
    }
}
