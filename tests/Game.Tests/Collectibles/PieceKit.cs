/*
 * Gives the fixtures a code-built piece and ways to look inside it. Atlas makes a colour, Template
 * describes the entity tree of a piece with that tree's grey, and Spawn instantiates the template,
 * paints it and places it. The remaining helpers read a piece back: Look finds a carried look even
 * after it has moved to a holder, and the extension methods fetch the components that the tests
 * drive or check. UsedHolder is created by the fixtures before they spawn pieces.
 */
using Engine;
using Korvo.Appearance;
using Korvo.Collectibles;
using Korvo.Environment.Arenas;

namespace Game.Tests.Collectibles;

/// <summary>Code-built colours and heel pieces shaped like the content template, for headless fixtures.</summary>
internal static class PieceKit
{
    /// <summary>
    /// Each call makes a new material, so two atlases of the same name and colour are still
    /// different objects. Tests compare atlases and materials by reference and therefore keep one
    /// instance per colour in a field.
    /// </summary>
    public static AtlasHolderSO Atlas(string name, Rgba color)
        => new() { atlasColor = color, atlasMaterial = new Material(color) { AssetPath = "Test/" + name }, AssetPath = "Test/" + name };

    public static readonly Rgba RedColor = new(1f, 0.2f, 0.3f, 1f);
    public static readonly Rgba BlueColor = new(0.2f, 0.5f, 1f, 1f);
    public static readonly Rgba GreyColor = new(0.6f, 0.6f, 0.6f, 1f);

    /// <summary>A piece: root with behaviour, properties, trigger and kinematic body; two hidden ground looks; the carried-look container; the physics child.</summary>
    public static CodeTemplate Template(AtlasHolderSO grey, float height = 0.4f, Vec3 top = default)
        => new("Heel", root =>
        {
            var w = root.World;
            var behaviour = root.AddComponent<CollectibleBehaviour>();
            var props = root.AddComponent<CollectiblePropertyHandler>();
            // The same height feeds the shared stacking step and the Y size of both boxes, so a
            // test that changes it gets a piece whose looks and colliders agree.
            props.height = height;
            props.additionalPosition = top;
            props.grayAtlasMap = grey;
            var trigger = root.AddComponent<BoxCollider>();
            trigger.IsTrigger = true;
            trigger.Size = new Vec3(0.5f, height, 0.8f);
            var body = root.AddComponent<Rigidbody>();
            body.IsKinematic = true;

            var ground0 = Look(w, root, "Ground0");
            var ground1 = Look(w, root, "Ground1");
            // Both start hidden; Spawn picks the visible one through SetDefaultGfxes.
            ground0.SetActive(false);
            ground1.SetActive(false);
            behaviour.defaultGfxes = new Entity?[] { ground0, ground1 };

            var attached = w.CreatePendingEntity("Attached", root.Transform);
            behaviour.attachedGfx = attached;
            var left = Look(w, attached, "Left");
            // The sideways offset holds only while the look sits in the container. Once collected,
            // it hangs at x = 0 under a foot's holder.
            left.Transform.LocalPosition = new Vec3(-0.2f, 0f, 0f);
            left.AddComponent<CollectibleAttachedGfx>().side = CollectibleAttachedGfx.Side.Left;
            var right = Look(w, attached, "Right");
            right.Transform.LocalPosition = new Vec3(0.2f, 0f, 0f);
            right.AddComponent<CollectibleAttachedGfx>().side = CollectibleAttachedGfx.Side.Right;

            var physics = w.CreatePendingEntity("Physics", root.Transform);
            physics.AddComponent<CollectibleForceHandler>();
            var solid = physics.AddComponent<BoxCollider>();
            solid.Size = new Vec3(0.4f, height, 0.7f);
            // Starts disabled, so a newly spawned piece has only the root's trigger active.
            solid.Enabled = false;
        });

    static Entity Look(World w, Entity parent, string name)
    {
        var e = w.CreatePendingEntity(name, parent.Transform);
        e.AddComponent<MeshRenderer>();
        e.AddComponent<AtlasHolderReceiver>();
        return e;
    }

    /// <summary>Creates a piece the way the spawner does: paint every receiver, show one ground look, place it.</summary>
    public static CollectibleBehaviour Spawn(World w, EntityTemplate template, AtlasHolderSO atlas, Vec3 position, Transform? parent = null, int stageIndex = 0)
    {
        var root = w.Instantiate(template);
        // The true argument brings in inactive children. Both ground looks are hidden at this
        // point and would otherwise stay unpainted.
        foreach (var r in root.GetComponentsInChildren<AtlasHolderReceiver>(true)) r.SetMaterial(atlas);
        var behaviour = root.GetComponent<CollectibleBehaviour>()!;
        behaviour.SetDefaultGfxes(1);
        root.GetComponent<CollectiblePropertyHandler>()!.SetCollectibleProps(parent, position, atlas, stageIndex);
        return behaviour;
    }

    public static Transform UsedHolder(World w) => w.CreateEntity("UsedHeels").AddComponent<UsedCollectibleHolder>().Transform;

    /// <summary>
    /// Several pieces can have a look for the same side in the world, so side alone would not do:
    /// the recorded start parent ties a look to its own piece's container.
    /// </summary>
    public static CollectibleAttachedGfx Look(CollectibleBehaviour piece, CollectibleAttachedGfx.Side side)
    {
        // Carried looks leave the piece, so find them wherever they hang.
        foreach (var look in piece.World.FindAll<CollectibleAttachedGfx>())
            if (look.side == side && look.StartData.parent == piece.attachedGfx!.Transform) return look;
        // Reached when no look's start parent matched. Within one piece the side is enough,
        // because the template adds one look per side.
        foreach (var look in piece.Entity.GetComponentsInChildren<CollectibleAttachedGfx>(true))
            if (look.side == side) return look;
        throw new InvalidOperationException("look not found");
    }

    public static Material? LookMaterial(CollectibleBehaviour piece, CollectibleAttachedGfx.Side side)
        => Look(piece, side).GetComponent<MeshRenderer>()!.SharedMaterial;

    public static CollectiblePropertyHandler Props(this CollectibleBehaviour piece) => piece.GetComponent<CollectiblePropertyHandler>()!;
    public static CollectibleForceHandler Force(this CollectibleBehaviour piece) => piece.GetComponentInChildren<CollectibleForceHandler>(true)!;
    public static Rigidbody Body(this CollectibleBehaviour piece) => piece.GetComponent<Rigidbody>()!;
}
