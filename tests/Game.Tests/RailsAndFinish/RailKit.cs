using Engine;
using Game.Tests.Passables;
using Korvo.Actions.Management;
using Korvo.Actions.Movement;
using Korvo.CollectibleAreas;
using Korvo.Collectors;
using Korvo.Core;
using Korvo.Navigation.Utility;
using Korvo.Passables.Character;
using Korvo.Passables.Entities;
using ArenaRoot = Korvo.Environment.Arenas.Arena;

namespace Game.Tests.RailsAndFinish;

/// <summary>
/// A two-stage code-built arena: stage "S0" (z 0..20) ends in rails whose straight path runs
/// from (0, 2, 20) to (0, 2, 30), stage "S1" (z 20..40) ends in the finish line at z 40, and
/// three podium spots stand beyond it. Characters carry everything the ride and the end need.
/// </summary>
internal sealed class RailKit
{
    public readonly PassKit Pass = new();
    public World World => Pass.World;
    public HeadlessHost Host => Pass.Host;
    public Rails Rails { get; private set; } = null!;
    public EndHelper Finish { get; private set; } = null!;
    public CameraFollow? Camera { get; private set; }

    public static readonly Vec3 PathStart = new(0, 2, 20);
    public static readonly Vec3 PathEnd = new(0, 2, 30);

    /// <summary>Spots in creation order: middle height, highest, lowest.</summary>
    public static readonly Vec3[] Spots = { new(-2, 0.3f, 45), new(0, 0.6f, 45), new(2, 0.1f, 45) };

    public RailKit(Vec3[]? pathVertices = null, int spotCount = 3, bool camera = true)
    {
        for (int k = 0; k < 2; k++)
            Pass.Content.Asset(CollectiblePositionData.Folder + "S" + k,
                new CollectiblePositionData { Positions = new[] { new Vec3(0, 0, 2), new Vec3(1, 0, 2) } });
        var w = World;
        var arena = w.Instantiate(new CodeTemplate("Arena", root =>
        {
            root.AddComponent<ArenaRoot>();
            var stages = w.CreatePendingEntity("Stages", root.Transform);
            var s0 = w.CreatePendingEntity("S0", stages.Transform);
            s0.AddComponent<GridCollectibleSpawnArea>();
            var rails = w.CreatePendingEntity("Rails", s0.Transform);
            rails.Transform.LocalPosition = new Vec3(0, 1, 20);
            Trigger(rails, new Vec3(10, 2, 1.5f));
            rails.AddComponent<Rails>().HeelCountNeeded = 18;
            var path = w.CreatePendingEntity("Path", rails.Transform);
            path.Transform.LocalPosition = new Vec3(0, -1, -20); // at the world origin: vertices are world points
            path.AddComponent<SplinePath>().Vertices.AddRange(pathVertices ?? new[] { PathStart, PathEnd });

            var s1 = w.CreatePendingEntity("S1", stages.Transform);
            s1.Transform.LocalPosition = new Vec3(0, 0, 20);
            s1.AddComponent<GridCollectibleSpawnArea>();
            var finish = w.CreatePendingEntity("Finish", s1.Transform);
            finish.Transform.LocalPosition = new Vec3(0, 1, 20);
            Trigger(finish, new Vec3(10, 2, 1f));
            finish.AddComponent<EndHelper>();

            for (int i = 0; i < spotCount; i++)
            {
                var spot = w.CreatePendingEntity("Spot" + i, root.Transform);
                spot.Transform.LocalPosition = Spots[i];
                spot.AddComponent<TrophyLocation>();
            }
        }));
        Rails = arena.GetComponentInChildren<Rails>()!;
        Finish = arena.GetComponentInChildren<EndHelper>()!;
        if (camera)
        {
            var rig = w.CreateEntity("CameraRig");
            Camera = rig.AddComponent<CameraFollow>();
            var cam = w.CreateEntity("Camera", rig.Transform);
            cam.Tag = "MainCamera";
            cam.AddComponent<Engine.Camera>();
        }
    }

    static void Trigger(Entity e, Vec3 size)
    {
        var box = e.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = size;
    }

    /// <summary>A character at <paramref name="position"/> carrying <paramref name="heels"/> pieces, with the scheduler, the ride, the hop, an animator and the end state.</summary>
    public Rider Character(bool player, Vec3 position, int heels = 0, Action<Entity>? extra = null)
    {
        var (root, collector, pass) = Pass.Character(player, player ? Pass.Red : Pass.Blue, e =>
        {
            e.Transform.Position = position;
            e.AddComponent<Animator>();
            e.AddComponent<CharacterActionScheduler>();
            e.AddComponent<PathFollowMovementBase>();
            e.AddComponent<LerpMovementBase>();
            if (player) e.AddComponent<PlayerJoystickMovement>();
            e.AddComponent<CharacterEndState>();
            extra?.Invoke(e);
        });
        Pass.Carry(collector, heels);
        return new Rider(root, collector, pass);
    }

    /// <summary>Delivers a trigger exit to one component, as the physics step does.</summary>
    public static void Leave(Component receiver, Engine.Collider other) => Engine.Testing.TriggerContacts.Exit(receiver, other);

    /// <summary>Steps until <paramref name="seconds"/> have passed, calling <paramref name="watch"/> after every frame.</summary>
    public void Run(float seconds, Action? watch = null)
    {
        int frames = (int)MathF.Ceiling(seconds * 60f);
        for (int i = 0; i < frames; i++)
        {
            Host.Step();
            watch?.Invoke();
        }
    }
}

/// <summary>One character of the kit and the actions it went through.</summary>
internal sealed class Rider
{
    public readonly Entity Root;
    public readonly CharacterCollectBehaviour Collector;
    public readonly CharacterPassBehaviourBase Pass;
    public readonly ActionSchedulerBase Scheduler;
    public readonly Animator Animator;
    public readonly Engine.Collider Capsule;

    /// <summary>Every change of the current action: its type name (or "none"), the world time and the character's position then.</summary>
    public readonly List<(string action, float time, Vec3 position)> Actions = new();

    public Rider(Entity root, CharacterCollectBehaviour collector, CharacterPassBehaviourBase pass)
    {
        Root = root;
        Collector = collector;
        Pass = pass;
        Scheduler = root.GetComponent<ActionSchedulerBase>()!;
        Animator = root.GetComponent<Animator>()!;
        Capsule = root.GetComponent<CharacterController>()!;
    }

    public string Current => Scheduler.CurrentAction?.GetType().Name ?? "none";

    /// <summary>Call after every frame.</summary>
    public void Watch()
    {
        // Standing without an action before the first start is not a change.
        if (Actions.Count == 0 ? Current != "none" : Actions[^1].action != Current)
            Actions.Add((Current, Root.World.Time.Time, Root.Transform.Position));
    }

    public IEnumerable<string> ActionNames => Actions.Select(a => a.action);
}
