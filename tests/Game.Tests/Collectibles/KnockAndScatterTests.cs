/*
 * Checks what happens to a carried piece that is knocked loose with GetHit or left behind and
 * thrown with GetScatter. The constructor puts one red piece on a carrier with two holders, so
 * each test starts from a carried piece. A knocked piece turns grey and may be taken again once it
 * has rested; a scattered one keeps its colour and its pick-up collider stays off. The rigid body
 * moves the piece, so the tests step the world, and one sets the speeds by hand to measure the
 * wait.
 */
using Engine;
using Korvo.Bootstrap;
using Korvo.Appearance;
using Korvo.Collectibles;
using static Game.Tests.Collectibles.PieceKit;

namespace Game.Tests.Collectibles;

[Collection("GameStatics")]
public class KnockAndScatterTests
{
    readonly HeadlessHost _host = new(seed: 7);
    readonly World _world;
    readonly AtlasHolderSO _red = Atlas("Red", RedColor), _blue = Atlas("Blue", BlueColor), _grey = Atlas("Grey", GreyColor);
    readonly Transform _used;
    readonly Transform _carrier, _left, _right;
    readonly CollectibleBehaviour _piece;

    public KnockAndScatterTests()
    {
        GameStatics.Reset();
        _world = _host.World;
        _used = UsedHolder(_world);
        _piece = Spawn(_world, Template(_grey), _red, new Vec3(0f, 0.35f, 2f), _world.CreateEntity("Spawner").Transform);
        _carrier = _world.CreateEntity("Carrier").Transform;
        _carrier.Position = new Vec3(0f, 1f, 0f);
        _left = _world.CreateEntity("L", _carrier).Transform;
        _right = _world.CreateEntity("R", _carrier).Transform;
        _host.Step();
        var rot = Quat.Euler(-90f, 0f, 0f);
        _piece.Collect(_carrier, new[] { new CollectData(_left, new Vec3(0f, -0.4f, 0f), rot), new CollectData(_right, new Vec3(0f, -0.4f, 0f), rot) }, _red);
    }

    /// <summary>Frames stepped until the piece may be picked up again; the body is held at the given speeds meanwhile.</summary>
    int FramesUntilCollectible(Func<int, (Vec3 velocity, Vec3 spin)> motion, int maxFrames = 60)
    {
        for (int frame = 1; frame <= maxFrames; frame++)
        {
            var (v, w) = motion(frame);
            // Set again before each step, so whatever the simulation did to the speeds in the last
            // one is overwritten.
            _piece.Body().Velocity = v;
            _piece.Body().AngularVelocity = w;
            _host.Step();
            // Blue is not the colour the piece was carried in, so a yes means it is both grey and
            // free to take. Frames count from 1; −1 means the limit ran out.
            if (_piece.TryCollect(_blue, 0)) return frame;
        }
        return -1;
    }

    [Fact]
    public void Knocked_loose_piece_turns_grey_drops_off_and_flies_with_its_looks_back_inside()
    {
        // Midpoint of the looks as shown on the holders, taken before the hit detaches them.
        Vec3 seen = (Look(_piece, CollectibleAttachedGfx.Side.Left).Transform.Position + Look(_piece, CollectibleAttachedGfx.Side.Right).Transform.Position) * 0.5f;

        _piece.Force().GetHit();

        Assert.Null(_piece.Transform.Parent);
        // The looks come back into the piece without a jump: it flies off from where its step was
        // shown, not from its root half a piece under the slot.
        Vec3 back = (Look(_piece, CollectibleAttachedGfx.Side.Left).Transform.Position + Look(_piece, CollectibleAttachedGfx.Side.Right).Transform.Position) * 0.5f;
        Assert.True((back - seen).Length < 1e-4f, $"looks at {back}, shown at {seen}");
        Assert.Same(_grey, _piece.Props().AtlasMap);
        foreach (var side in new[] { CollectibleAttachedGfx.Side.Left, CollectibleAttachedGfx.Side.Right })
        {
            var look = Look(_piece, side);
            Assert.Same(_piece.attachedGfx!.Transform, look.Transform.Parent);
            Assert.Equal(look.StartData.targetLocalPos, look.Transform.LocalPosition);
            Assert.Same(_grey.atlasMaterial, look.GetComponent<MeshRenderer>()!.SharedMaterial);
        }
        Assert.True(_piece.attachedGfx!.ActiveSelf);
        Assert.False(_piece.defaultGfxes[0]!.ActiveSelf || _piece.defaultGfxes[1]!.ActiveSelf);
        Assert.False(_piece.Body().IsKinematic);
        Assert.True(_piece.Body().DetectCollisions);
        Assert.True(_piece.GetComponent<BoxCollider>()!.Enabled);
        Assert.True(_piece.Force().GetComponent<Engine.Collider>()!.Enabled);
        // Loose but still marked as collected: this refuses a pick-up until the piece has come to
        // rest.
        Assert.True(_piece.HasCollected);
        Assert.Equal(0, _left.ChildCount);
    }

    /// <summary>
    /// The limits are 0.05 for the squared speed and 0.05 for the spin. Sliding at 0.3 gives 0.09
    /// and is too fast; 0.2 gives 0.04 and already counts as rest.
    /// </summary>
    public static TheoryData<string, float, float, int> SettlingCases => new()
    {
        // what, speed (units/s), spin (rad/s), frames it keeps that motion
        { "still at once", 0f, 0f, 0 },
        { "sliding at 0.3", 0.3f, 0f, 20 },
        { "spinning at 0.06", 0f, 0.06f, 20 },
        { "sliding just under the limit", 0.2f, 0f, 20 },
    };

    [Theory]
    [MemberData(nameof(SettlingCases))]
    public void Knocked_loose_piece_is_taken_by_anyone_only_after_five_frames_and_once_nearly_still(string what, float speed, float spin, int movingFrames)
    {
        // The test holds the speeds itself; gravity would only blur the limits.
        _piece.Body().UseGravity = false;
        _piece.Force().GetHit();

        int frames = FramesUntilCollectible(f => f <= movingFrames ? (new Vec3(speed, 0f, 0f), new Vec3(0f, spin, 0f)) : (Vec3.Zero, Vec3.Zero));

        // Speeds below both limits count as rest; the five-frame wait holds regardless.
        bool slowEnough = speed * speed < 0.05f && spin < 0.05f;
        // Rows two and three come free one frame after their 20 moving frames, at 21; the other
        // two at 5, the last one although it is still sliding.
        Assert.True(frames == (slowEnough ? 5 : movingFrames + 1), $"{what}: collectible after {frames} frames");
        // Coming to rest ends the flight: the body is no longer driven by forces and the force
        // handler's collider is off.
        Assert.True(_piece.Body().IsKinematic);
        Assert.False(_piece.Force().GetComponent<Engine.Collider>()!.Enabled);
        Assert.Same(_grey, _piece.Props().AtlasMap);
    }

    [Fact]
    public void A_rested_grey_piece_picked_up_repaints_both_looks_in_the_new_colour()
    {
        // The knock throws it for real: it needs ground to come to rest on.
        var floor = _world.CreateEntity("Floor");
        floor.Transform.Position = new Vec3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vec3(200f, 1f, 200f);
        _piece.Force().GetHit();
        // Gravity and the throw are left alone here, so the time to rest isn't fixed; the wait is
        // capped at 600 steps.
        _host.StepUntil(() => _piece.TryCollect(_blue, 0), 600);

        var rot = Quat.Euler(-90f, 0f, 0f);
        _piece.Collect(_carrier, new[] { new CollectData(_left, new Vec3(0f, -0.4f, 0f), rot), new CollectData(_right, new Vec3(0f, -0.4f, 0f), rot) }, _blue);

        // Red, then grey from the knock, then blue: a grey piece takes the collector's colour,
        // both looks included.
        Assert.Same(_blue, _piece.Props().AtlasMap);
        Assert.Same(_blue.atlasMaterial, LookMaterial(_piece, CollectibleAttachedGfx.Side.Left));
        Assert.Same(_blue.atlasMaterial, LookMaterial(_piece, CollectibleAttachedGfx.Side.Right));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Scattered_piece_flies_off_in_its_carriers_colour_and_is_never_collectible(bool isOnRail)
    {
        // Leaving the piece on the stage comes first: it moves the piece under the used holder and
        // turns its collisions off, and the scatter leaves both as they are.
        _piece.CollectibleLeftOnStage();
        _piece.Force().GetScatter(isOnRail);

        Assert.Same(_used, _piece.Transform.Parent);
        Assert.Same(_red, _piece.Props().AtlasMap);
        Assert.False(_piece.Body().IsKinematic);
        Assert.False(_piece.Body().DetectCollisions);
        Assert.False(_piece.GetComponent<BoxCollider>()!.Enabled);
        Assert.True(_piece.Force().GetComponent<Engine.Collider>()!.Enabled);

        _host.Step(10);
        // Whether or not it ever comes to rest, with its pick-up collider off nothing can touch it.
        Assert.False(_piece.GetComponent<BoxCollider>()!.Enabled);
        Assert.Same(_red.atlasMaterial, LookMaterial(_piece, CollectibleAttachedGfx.Side.Left));
    }
}
