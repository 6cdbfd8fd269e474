/*
 * Follows one collectible piece through its life: spawned on the ground, asked whether a character
 * may take it, hung on a carrier, then destroyed at once, torn down over frames or left on the
 * stage. The constructor resets the shared statics and builds a headless world, three atlases, a
 * template, a holder for used pieces and a spawner. Tests of a carried piece then build a carrier
 * with two holders and call Collect with a slot for each. The piece's root goes under the carrier
 * while its two looks go under the holders, so both places are checked.
 */
using Engine;
using Korvo.Bootstrap;
using Korvo.Appearance;
using Korvo.Collectibles;
using static Game.Tests.Collectibles.PieceKit;

namespace Game.Tests.Collectibles;

[Collection("GameStatics")]
public class CollectibleItemTests
{
    readonly HeadlessHost _host = new();
    readonly World _world;
    readonly AtlasHolderSO _red = Atlas("Red", RedColor), _blue = Atlas("Blue", BlueColor), _grey = Atlas("Grey", GreyColor);
    readonly CodeTemplate _template;
    readonly Transform _used;
    readonly Transform _spawner;

    public CollectibleItemTests()
    {
        GameStatics.Reset();
        _world = _host.World;
        // The expected heights below rest on this 0.4: a root sits half of it, 0.2, under its
        // spawn position or its slot.
        _template = Template(_grey, height: 0.4f);
        _used = UsedHolder(_world);
        _spawner = _world.CreateEntity("Spawner").Transform;
    }

    /// <summary>A stand-in carrier: a root with two holders whose slots the test chooses.</summary>
    (Transform root, Transform left, Transform right) Carrier(Vec3 at)
    {
        var root = _world.CreateEntity("Carrier").Transform;
        root.Position = at;
        var left = _world.CreateEntity("LeftHolder", root).Transform;
        var right = _world.CreateEntity("RightHolder", root).Transform;
        left.LocalPosition = new Vec3(-0.2f, 0f, 0f);
        right.LocalPosition = new Vec3(0.2f, 0f, 0f);
        return (root, left, right);
    }

    /// <summary>
    /// Both slots share the height y, measured in the space of their holders, and the same quarter
    /// turn about X.
    /// </summary>
    static CollectData[] Slots(Transform left, Transform right, float y)
        => new[]
        {
            new CollectData(left, new Vec3(0f, y, 0f), Quat.Euler(-90f, 0f, 0f)),
            new CollectData(right, new Vec3(0f, y, 0f), Quat.Euler(-90f, 0f, 0f)),
        };

    [Fact]
    public void Spawned_piece_sits_half_a_piece_below_its_position_in_its_colour_showing_one_ground_look()
    {
        var piece = Spawn(_world, _template, _red, new Vec3(2f, 1f, 3f), _spawner, stageIndex: 2);
        _host.Step();

        var props = piece.Props();
        // 1 − 0.4 / 2 = 0.8; the lowered position is also the one kept as the start position.
        Assert.Equal(new Vec3(2f, 0.8f, 3f), piece.Transform.Position);
        Assert.Equal(new Vec3(2f, 0.8f, 3f), props.StartPosition);
        Assert.Same(_spawner, piece.Transform.Parent);
        Assert.Same(_red, props.AtlasMap);
        Assert.Equal(2, props.stageIndex);
        Assert.False(piece.defaultGfxes[0]!.ActiveSelf);
        Assert.True(piece.defaultGfxes[1]!.ActiveSelf);
        Assert.False(piece.attachedGfx!.ActiveSelf);
        Assert.Same(_red.atlasMaterial, LookMaterial(piece, CollectibleAttachedGfx.Side.Left));
        Assert.True(piece.IsGrounded);

        // Moved away first, so that the return shows the stored start position being used rather
        // than the piece having stayed.
        piece.Transform.Position = new Vec3(9f, 9f, 9f);
        props.ReturnToStartPosition();
        Assert.Equal(new Vec3(2f, 0.8f, 3f), piece.Transform.Position);
    }

    /// <summary>
    /// The first four rows vary the colours of a free piece; the last two repeat pairs that were
    /// allowed, now carried, and expect a refusal.
    /// </summary>
    public static TheoryData<string, string, bool, bool> PickUpCases => new()
    {
        // piece colour, character colour, carried?, may pick up
        { "Red", "Red", false, true },
        { "Red", "Blue", false, false },
        { "Grey", "Blue", false, true },
        { "Grey", "Red", false, true },
        { "Red", "Red", true, false },
        { "Grey", "Blue", true, false },
    };

    [Theory]
    [MemberData(nameof(PickUpCases))]
    public void TryCollect_allows_own_colour_or_grey_and_never_a_carried_piece_whatever_the_stage(string pieceColour, string characterColour, bool carried, bool expected)
    {
        AtlasHolderSO ByName(string n) => n switch { "Red" => _red, "Blue" => _blue, _ => _grey };
        var piece = Spawn(_world, _template, ByName(pieceColour), Vec3.Zero, _spawner);
        piece.HasCollected = carried;

        // The answer is the same for stages −1 to 3, so the stage argument has no say here; asking
        // leaves HasCollected as it was.
        for (int stage = -1; stage <= 3; stage++)
            Assert.Equal(expected, piece.TryCollect(ByName(characterColour), stage));
        Assert.Equal(carried, piece.HasCollected);
    }

    [Fact]
    public void Collect_hangs_the_looks_at_the_slots_puts_the_root_below_the_carrier_and_takes_its_colour()
    {
        var piece = Spawn(_world, _template, _grey, new Vec3(0f, 0.35f, 5f), _spawner);
        _host.Step();
        var (root, left, right) = Carrier(new Vec3(1f, 3f, 0f));

        // Third piece of a stack topped at 0 with a 0.4 piece height: slot −1.2.
        piece.Collect(root, Slots(left, right, -1.2f), _blue);

        Assert.True(piece.HasCollected);
        Assert.Same(root, piece.Transform.Parent);
        // Slots run −0.4, −0.8, −1.2 down the stack, and the root lies half a piece lower: −1.2 −
        // 0.2 = −1.4.
        Assert.Equal(new Vec3(0f, -1.4f, 0f), piece.Transform.LocalPosition);
        Assert.True(piece.Transform.LocalRotation == Quat.Identity);
        var l = Look(piece, CollectibleAttachedGfx.Side.Left);
        var r = Look(piece, CollectibleAttachedGfx.Side.Right);
        Assert.Same(left, l.Transform.Parent);
        Assert.Same(right, r.Transform.Parent);
        Assert.Equal(new Vec3(0f, -1.2f, 0f), l.Transform.LocalPosition);
        Assert.True(l.Transform.LocalRotation == Quat.Euler(-90f, 0f, 0f));
        Assert.True(l.Entity.ActiveInHierarchy);
        // A grey piece takes the collector's colour, looks included.
        Assert.Same(_blue, piece.Props().AtlasMap);
        Assert.Same(_blue.atlasMaterial, l.GetComponent<MeshRenderer>()!.SharedMaterial);
        Assert.Same(_blue.atlasMaterial, r.GetComponent<MeshRenderer>()!.SharedMaterial);
        Assert.False(piece.defaultGfxes[0]!.ActiveSelf);
        Assert.False(piece.defaultGfxes[1]!.ActiveSelf);
        Assert.True(piece.attachedGfx!.ActiveSelf);
    }

    [Fact]
    public void Destroying_a_carried_piece_takes_its_looks_back_first_so_nothing_stays_on_the_carrier()
    {
        var piece = Spawn(_world, _template, _red, Vec3.Zero, _spawner);
        _host.Step();
        var (root, left, right) = Carrier(Vec3.Zero);
        piece.Collect(root, Slots(left, right, -0.4f), _red);
        var look = Look(piece, CollectibleAttachedGfx.Side.Left);
        bool lookHomeWhenRaised = false;
        // Raised while the piece is still alive, so a subscriber can use it; its entity is dead by
        // the time CollectibleDestroy returns.
        piece.OnCollectibleDestroy.Subscribe(() => lookHomeWhenRaised = piece.IsAlive);

        piece.CollectibleDestroy();

        Assert.True(lookHomeWhenRaised);
        Assert.Same(piece.attachedGfx!.Transform, look.Transform.Parent);
        Assert.False(piece.Entity.IsAlive);
        _host.Step();
        Assert.Equal(0, left.ChildCount);
        Assert.Equal(0, right.ChildCount);
        Assert.Empty(_world.FindAll<CollectibleBehaviour>());
    }

    [Fact]
    public void A_carried_piece_torn_down_over_frames_hides_its_looks_where_they_hang_and_leaves_nothing_on_the_carrier()
    {
        var piece = Spawn(_world, _template, _red, Vec3.Zero, _spawner);
        _host.Step();
        var (root, left, right) = Carrier(Vec3.Zero);
        piece.Collect(root, Slots(left, right, -0.4f), _red);
        var looks = new[] { Look(piece, CollectibleAttachedGfx.Side.Left), Look(piece, CollectibleAttachedGfx.Side.Right) };
        _host.Step();
        var drawn = looks.Select(l => l.GetComponent<MeshRenderer>()!).ToArray();
        // Shows the looks being drawn beforehand, without which their absence after the teardown
        // would prove nothing.
        Assert.All(drawn, r => Assert.Contains(r, _world.Renderers.Items));

        piece.CollectibleDestroyOverFrames();

        // Gone from sight and from lookups in this frame, wherever each part hangs.
        Assert.False(piece.Entity.IsAlive);
        Assert.All(looks, l => Assert.False(l.Entity.IsAlive));
        Assert.All(looks, l => Assert.False(l.Entity.ActiveInHierarchy));
        _host.Step();
        Assert.All(drawn, r => Assert.DoesNotContain(r, _world.Renderers.Items));
        // The teardown is spread over frames: the looks are dead and unseen at once, but the
        // holders are checked for leftovers after 60 more steps.
        for (int i = 0; i < 60; i++) _host.Step();
        Assert.Equal(0, left.ChildCount);
        Assert.Equal(0, right.ChildCount);
        Assert.Empty(_world.FindAll<CollectibleBehaviour>());
    }

    [Fact]
    public void A_piece_left_on_the_stage_stays_put_inert_in_its_carriers_colour()
    {
        var piece = Spawn(_world, _template, _red, Vec3.Zero, _spawner);
        _host.Step();
        var (root, left, right) = Carrier(new Vec3(0f, 2f, 4f));
        piece.Collect(root, Slots(left, right, -0.4f), _red);
        // Kept in world space, because the move to another parent may change the local position
        // while the piece stays where it is.
        Vec3 where = piece.Transform.Position;

        piece.CollectibleLeftOnStage();

        Assert.Same(_used, piece.Transform.Parent);
        Assert.Equal(where, piece.Transform.Position);
        Assert.False(piece.Body().DetectCollisions);
        // The argument true takes in inactive children, so a collider on a hidden part can't
        // escape the check.
        Assert.All(piece.Entity.GetComponentsInChildren<Engine.Collider>(true), c => Assert.False(c.Enabled));
        Assert.True(piece.HasCollected);
        Assert.Same(_red, piece.Props().AtlasMap);
        Assert.Same(piece.attachedGfx!.Transform, Look(piece, CollectibleAttachedGfx.Side.Right).Transform.Parent);
        Assert.True(piece.attachedGfx.ActiveSelf);
        // Red on red would be allowed for a free piece; HasCollected staying true is what refuses
        // it.
        Assert.False(piece.TryCollect(_red, 0));
    }

    [Fact]
    public void Collect_without_a_shared_height_fails_with_its_message()
    {
        var piece = Spawn(_world, _template, _red, Vec3.Zero, _spawner);
        var (root, left, right) = Carrier(Vec3.Zero);
        // Clears the shared piece height after the spawn; Collect needs it to place the root below
        // the slot and throws instead of assuming a value.
        GameStatics.Reset();

        var e = Assert.Throws<InvalidOperationException>(() => piece.Collect(root, Slots(left, right, -0.4f), _red));
        Assert.Equal("Height is null", e.Message);
    }
}
