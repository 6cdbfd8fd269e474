/*
 * Puts a running character on a flat floor and checks that its feet rise and fall with the height
 * of its capsule. The constructor resets the statics, builds floor, joystick and character,
 * announces the piece height and lets everything settle; the tests then only change the piece
 * count and step. The Up key stays held throughout, so the heights are measured while moving.
 */
using Engine;
using Korvo.Actions.Movement;
using Korvo.Bootstrap;
using Korvo.Collectibles;
using Korvo.Collectors;

namespace Game.Tests.Collider;

/// <summary>The running character on a floor rises as its capsule grows below its feet.</summary>
[Collection("GameStatics")]
public class StandingOnTheStackTests : IDisposable
{
    const float PieceHeight = 0.4f;
    readonly HeadlessHost _host = new();
    readonly Entity _player;
    readonly CharacterColliderSetter _setter;

    public StandingOnTheStackTests()
    {
        GameStatics.Reset();
        var w = _host.World;
        var floor = w.CreateEntity("Floor");
        // Centred at -2 and 4 thick, the floor has its top at y 0, so FeetY is directly the height
        // stood at.
        floor.Transform.Position = new Vec3(0, -2f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vec3(40, 4, 40);
        w.CreateEntity("Joystick").AddComponent<Joystick>();

        _player = w.CreateEntity("Player");
        var capsule = _player.AddComponent<CharacterController>();
        capsule.Height = 2f;
        capsule.Center = new Vec3(0, 1, 0);
        _setter = _player.AddComponent<CharacterColliderSetter>();
        _player.AddComponent<Runner>().Activate();
        _host.InputScript = _ => InputFrame.Keys(Key.Up);

        var piece = w.CreatePendingEntity("Piece");
        piece.AddComponent<CollectiblePropertyHandler>().height = PieceHeight;
        // The height must be announced before a test calls the setter, which throws without it.
        w.Commit(piece);

        _host.Step(30);
    }

    public void Dispose() => GameStatics.Reset();

    sealed class Runner : PlayerJoystickMovement
    {
        public Runner()
        {
            maxSpeed = 4f;
            speedMultiplier = 1f;
            transformInterpolater.vectorLerpCoefficient = 1f;
        }
    }

    float FeetY => _player.Transform.Position.Y;

    [Fact]
    public void The_character_stands_on_the_floor_with_no_pieces()
        => Assert.Equal(0f, FeetY, 1);

    [Fact]
    public void The_character_rises_by_the_stack_height_as_the_capsule_grows()
    {
        _setter.LerpColliderHeight(3, 0.3f);
        _host.Step(9);
        // Nine frames are about half of the 0.3 s, where the stack is near 0.6 high; the wide
        // range leaves room for the physics to lag behind the capsule.
        Assert.InRange(FeetY, 0.2f, 1.0f);

        _host.Step(30);
        // Three pieces of 0.4 lift the feet to 1.2, compared to one decimal.
        Assert.Equal(3 * PieceHeight, FeetY, 1);
    }

    [Fact]
    public void The_character_comes_back_down_when_its_pieces_are_taken()
    {
        _setter.SetColliderHeight(3);
        _host.Step(10);
        Assert.Equal(3 * PieceHeight, FeetY, 1);

        _setter.SetColliderHeight(0);
        // The capsule shrinks at once but the character has to fall the 1.2 to the floor, hence
        // the longer wait.
        _host.Step(60);
        Assert.Equal(0f, FeetY, 1);
    }
}
