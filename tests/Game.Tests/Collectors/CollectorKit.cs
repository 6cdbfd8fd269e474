/*
 * Builds characters for the collector tests and delivers contacts to them by hand. Character
 * assembles the whole tree as pending entities, fills in the collector's tables and commits it
 * last, so the collector comes to life with its colours and holders in place. Touch then stands in
 * for the physics step, and the small accessors expose the holders and the capsule that a pick-up
 * changes.
 */
using Engine;
using Engine.Testing;
using Korvo.Appearance;
using Korvo.Collectibles;
using Korvo.Collectors;

namespace Game.Tests.Collectors;

/// <summary>Code-built characters with a collector, a collider setter and two holders under the feet.</summary>
internal static class CollectorKit
{
    public static T Character<T>(World w, string name, AtlasHolderSO?[] atlasMaps, Vec3 at = default, float holderScale = 1f)
        where T : CharacterCollectBehaviour, new()
    {
        var root = w.CreatePendingEntity(name);
        root.Transform.Position = at;
        var controller = root.AddComponent<CharacterController>();
        controller.Height = 2f;
        // Height 2 around y = 1 puts the capsule's bottom at the feet, y = 0, and its top at 2.
        controller.Center = new Vec3(0f, 1f, 0f);
        root.AddComponent<CharacterColliderSetter>();
        var collector = root.AddComponent<T>();
        collector.atlasMaps = atlasMaps;
        var body = w.CreatePendingEntity("Body", root.Transform);
        body.AddComponent<MeshRenderer>();
        body.AddComponent<AtlasHolderReceiver>();
        var left = Holder(w, root, "LeftFoot", -0.17f, holderScale);
        var right = Holder(w, root, "RightFoot", 0.17f, holderScale);
        // Index 0 is the left foot and index 1 the right; the tests rely on this order.
        collector._holders = new CollectibleHolder?[] { left, right };
        // Must stay after the assignments above: tests read the drawn index and the painted colour
        // as soon as this method returns.
        w.Commit(root);
        return collector;
    }

    static CollectibleHolder Holder(World w, Entity root, string name, float x, float scale)
    {
        var e = w.CreatePendingEntity(name, root.Transform);
        e.Transform.LocalPosition = new Vec3(x, 0f, 0f);
        e.Transform.LocalScale = new Vec3(scale, scale, scale);
        // Replaced by the pieces' announcement; a wrong value here shows up as a wrong slot.
        e.AddComponent<CollectibleHolder>().additionalPosition = new Vec3(0f, 5f, 0f);
        // The chained assignment above yields the vector, not the component, so the holder is
        // fetched again.
        return e.GetComponent<CollectibleHolder>()!;
    }

    /// <summary>Delivers a contact as the physics step does.</summary>
    public static void Touch(this CharacterCollectBehaviour collector, Engine.Collider other)
        => TriggerContacts.Enter(collector, other);

    /// <summary>
    /// Uses the box on the piece's root, which is the trigger, and not the solid box on its physics
    /// child.
    /// </summary>
    public static void Touch(this CharacterCollectBehaviour collector, CollectibleBehaviour piece)
        => collector.Touch(piece.GetComponent<BoxCollider>()!);

    public static CollectibleHolder Holder(this CharacterCollectBehaviour c, int i) => c._holders[i]!;

    public static CharacterController Capsule(this CharacterCollectBehaviour c) => c.GetComponent<CharacterController>()!;
}
