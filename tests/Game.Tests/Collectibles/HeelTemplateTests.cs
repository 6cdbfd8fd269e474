/*
 * Checks the stored heel template and colour atlases as the content library loads them, rather
 * than pieces put together by the tests. The constructor resets the statics, attaches the library
 * to a headless world, adds a holder for used pieces and loads the atlases the tests share;
 * Dispose resets the statics again. Heels come either from SpawnHeel, which gives them a colour
 * and a fresh spawner, or straight from a pool. The last test hands three of them to a character
 * and measures the stack they form.
 */
using Engine;
using Korvo.Appearance;
using Korvo.Bootstrap;
using Korvo.Collectibles;
using Korvo.Collectors;
using Korvo.Environment.Arenas;
using Game.Tests.Collectors;

namespace Game.Tests.Collectibles;

[Collection("GameStatics")]
public class HeelTemplateTests : IDisposable
{
    readonly HeadlessHost _host = new(seed: 11);
    readonly World _world;
    readonly IReadOnlyList<AtlasHolderSO> _atlases;

    public HeelTemplateTests()
    {
        GameStatics.Reset();
        _world = _host.World;
        ContentLibrary.Open().Attach(_world);
        _world.CreateEntity("UsedHeels").AddComponent<UsedCollectibleHolder>();
        _atlases = _world.Content!.LoadAll<AtlasHolderSO>("Materials/PlayerAtlasColors");
    }

    public void Dispose() => GameStatics.Reset();

    AtlasHolderSO Grey => _world.Content!.LoadAsset<AtlasHolderSO>("Materials/PlayerAtlasColors/Grey");

    CollectibleBehaviour SpawnHeel(AtlasHolderSO atlas, Vec3 at)
        => PieceKit.Spawn(_world, _world.Content!.LoadTemplate("Collectibles/Heel"), atlas, at, _world.CreateEntity("Spawner").Transform);

    [Fact]
    public void The_stored_atlases_are_four_distinct_colours_and_grey_each_found_by_its_colour()
    {
        // Four colours and grey make five.
        Assert.Equal(5, _atlases.Count);
        Assert.Contains(Grey, _atlases);
        _host.Step();   // the colour lookup without a world reads the one that stepped last
        foreach (var a in _atlases)
        {
            Assert.NotNull(a.atlasMaterial);
            Assert.True(AtlasHolderSO.ColorsEqual(a.atlasColor, a.atlasMaterial!.Color), a.Name);
            // Fails if two atlases have colours equal within the tolerance, since the lookup
            // returns the first match.
            Assert.Same(a, AtlasHolderSO.GetSoFromColor(a.atlasColor));
            foreach (var b in _atlases)
                if (a != b) Assert.NotSame(a.atlasMaterial, b.atlasMaterial);
        }
    }

    [Fact]
    public void A_spawned_heel_has_its_parts_in_their_start_states()
    {
        var pink = _world.Content!.LoadAsset<AtlasHolderSO>("Materials/PlayerAtlasColors/Pink");
        var piece = SpawnHeel(pink, new Vec3(0f, 0.35f, 4f));
        _host.Step();

        var props = piece.GetComponent<CollectiblePropertyHandler>()!;
        Assert.Same(Grey, props.grayAtlasMap);
        // The template's grey atlas is also published as a static, along with the piece height;
        // both are read here after a step.
        Assert.Same(Grey, CollectiblePropertyHandler.GrayAtlasMap);
        Assert.True(CollectiblePropertyHandler.Height > 0f);
        Assert.True(piece.GetComponent<BoxCollider>()!.IsTrigger);
        Assert.True(piece.GetComponentInParent<Rigidbody>(true)!.IsKinematic);
        var force = piece.GetComponentInChildren<CollectibleForceHandler>(true)!;
        Assert.Same(piece.Transform, force.Transform.Parent);
        // The collider on the force handler starts disabled; a knock or a scatter is what enables
        // it.
        Assert.False(force.GetComponent<Engine.Collider>()!.Enabled);
        Assert.Equal(2, piece.defaultGfxes.Length);
        Assert.False(piece.defaultGfxes[0]!.ActiveSelf);
        Assert.True(piece.defaultGfxes[1]!.ActiveSelf);
        Assert.False(piece.attachedGfx!.ActiveSelf);
        var looks = piece.attachedGfx.GetComponentsInChildren<CollectibleAttachedGfx>(true);
        Assert.Equal(new[] { CollectibleAttachedGfx.Side.Left, CollectibleAttachedGfx.Side.Right }, looks.Select(l => l.side));
        // A heel, not a cube: each ground look is several parts, and every painted part wears the spawn colour.
        foreach (var ground in piece.defaultGfxes)
            Assert.True(ground!.GetComponentsInChildren<MeshRenderer>(true).Count >= 3);
        // Inactive parts are included, so the hidden carried looks must already have the spawn
        // colour.
        foreach (var receiver in piece.Entity.GetComponentsInChildren<AtlasHolderReceiver>(true))
            Assert.Same(pink.atlasMaterial, receiver.GetComponent<MeshRenderer>()!.SharedMaterial);
    }

    [Fact]
    public void A_heel_taken_from_a_stock_never_shows_its_carried_looks_before_it_is_picked_up()
    {
        var template = _world.Content!.LoadTemplate("Collectibles/Heel");
        // With one piece in stock and no step before the first checks, the piece is seen just as
        // the pool hands it out.
        _world.Pools.Reserve(template, 1);
        var piece = _world.Pools.Take(template).GetComponent<CollectibleBehaviour>()!;
        var carriedLooks = piece.attachedGfx!.GetComponentsInChildren<MeshRenderer>(true);

        // The fill's frame is drawn as the piece is now, before its first frame phase.
        Assert.False(piece.attachedGfx.ActiveSelf);
        Assert.DoesNotContain(_world.Renderers.Items, r => carriedLooks.Contains(r));
        _host.Step();
        Assert.False(piece.attachedGfx.ActiveSelf);
    }

    [Fact]
    public void Carried_heels_fill_the_stack_under_each_foot_step_by_step()
    {
        var blue = _world.Content!.LoadAsset<AtlasHolderSO>("Materials/PlayerAtlasColors/Blue");
        var player = CollectorKit.Character<PlayerCollectBehaviour>(_world, "Player", new AtlasHolderSO?[] { blue, blue, blue, blue }, at: new Vec3(0f, 2f, 0f));
        var pieces = new List<CollectibleBehaviour>();
        for (int i = 0; i < 3; i++) pieces.Add(SpawnHeel(blue, new Vec3(i, 0.35f, 3f)));
        _host.Step();
        // The height is nullable and shared by the pieces, so it is read once they have been
        // spawned and stepped.
        float h = CollectiblePropertyHandler.Height!.Value;

        // The order of touching is the order of the stack: piece k takes the slot k heights below
        // the foot.
        foreach (var p in pieces) player.Touch(p);

        var foot = player._holders[0]!.Transform;
        for (int k = 0; k < 3; k++)
        {
            var look = PieceKit.Look(pieces[k], CollectibleAttachedGfx.Side.Left);
            Assert.Same(foot, look.Transform.Parent);
            // The step's parts span one piece height, from its slot up to the slot above.
            float low = float.MaxValue, high = float.MinValue;
            foreach (var r in look.Entity.GetComponentsInChildren<MeshRenderer>())
            {
                // Joins the world bounds of the look's parts into one vertical range.
                low = MathF.Min(low, r.Bounds.Min.Y);
                high = MathF.Max(high, r.Bounds.Max.Y);
            }
            // For k = 2 the slot top is 2h below the foot, so the step must reach from 3h to 2h
            // below it, leaving neither gap nor overlap with its neighbours, to three decimals.
            float slotTop = foot.Position.Y - k * h;
            Assert.Equal(slotTop - h, low, 3);
            Assert.Equal(slotTop, high, 3);
            Assert.Same(blue.atlasMaterial, look.GetComponent<MeshRenderer>()!.SharedMaterial);
        }
    }
}
