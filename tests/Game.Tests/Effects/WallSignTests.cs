/*
 * Checks when a gate's wall blends between its own colour and the player's, and at what pace. Each
 * test makes a player with Player and a gate with Gate, hands over pieces with Carry, then steps
 * the host and reads the wall's colour. The pulse depends on the player's stage, the gate's stage
 * and the number of pieces carried against the number needed. Expected colours follow from
 * counting frames, with 108 of them to a blend of 1.8 s.
 */
using Engine;
using Game.Tests.Collectibles;
using Game.Tests.Passables;
using Korvo.Actions.Movement;
using Korvo.Bootstrap;
using Korvo.Collectors;
using Korvo.Navigation.Utility;

namespace Game.Tests.Effects;

/// <summary>The wall sign on a gate, watched frame by frame at 60 frames per second.</summary>
[Collection("GameStatics")]
public sealed class WallSignTests : IDisposable
{
    static readonly Rgba White = new(1f, 1f, 1f, 1f);
    readonly PassKit _kit = new();
    readonly AtlasHolderSO _red = PieceKit.Atlas("PureRed", new Rgba(1f, 0f, 0f, 1f));
    /// <summary>
    /// One material asset is shared by every wall a test makes, so a sign that wrote to it would
    /// recolour them all.
    /// </summary>
    readonly Material _wallAsset = new(White) { AssetPath = "Test/Wall" };

    public WallSignTests()
    {
        GameStatics.Reset();
        // The stages are built without an obstacle type; Gate adds the obstacle a test needs.
        _kit.BuildArena(4, (null, 0), (null, 0), (null, 0));
    }

    public void Dispose() => GameStatics.Reset();

    CharacterCollectBehaviour Player()
        => _kit.Character(player: true, _red, r => r.AddComponent<PlayerJoystickMovement>()).collector;

    /// <summary>A gate in stage <paramref name="stage"/> (so its StageIndex is stage + 1) with walls named as given, each with its own active flag.</summary>
    (SignCharacterCanPass sign, List<MeshRenderer> walls) Gate(int stage, int heelsNeeded, params (string name, bool active)[] walls)
    {
        var w = _kit.World;
        var area = _kit.Arena.Transform.Find($"Stages/S{stage}")!;
        var gate = w.CreatePendingEntity("SignGate", area);
        gate.Transform.LocalPosition = new Vec3(0, 1, 19);
        var trigger = gate.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        // The passable and the walls are put on the pending gate before Commit, so the sign finds
        // them when it starts.
        gate.AddComponent<RecordingPassable>().HeelCountNeeded = heelsNeeded;
        var renderers = new List<MeshRenderer>();
        foreach (var (name, active) in walls)
        {
            var wall = w.CreatePendingEntity(name, gate.Transform);
            var r = wall.AddComponent<MeshRenderer>();
            r.SharedMaterial = _wallAsset;
            renderers.Add(r);
            // Inactive walls stay in the returned list, so its indices match the order of the
            // names given.
            wall.SetActive(active);
        }
        var sign = gate.AddComponent<SignCharacterCanPass>();
        w.Commit(gate);
        return (sign, renderers);
    }

    (SignCharacterCanPass sign, MeshRenderer wall) Gate(int stage, int heelsNeeded)
    {
        var (sign, walls) = Gate(stage, heelsNeeded, ("Wall", true));
        return (sign, walls[0]);
    }

    static void Near(Rgba expected, Rgba actual, float tolerance = 0.02f)
        => Assert.True(MathF.Abs(expected.R - actual.R) < tolerance && MathF.Abs(expected.G - actual.G) < tolerance
                       && MathF.Abs(expected.B - actual.B) < tolerance && MathF.Abs(expected.A - actual.A) < tolerance,
            $"expected about {expected}, got {actual}");

    /// <summary>
    /// A gate in stage 0 has StageIndex 1, the next one for a player at stage 0. In the fourth case
    /// the player is already at 1, and in the fifth the gate's index is 2, one too far, so neither
    /// pulses despite enough pieces.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 9, 10, false)]
    [InlineData(0, 0, 10, 10, true)]
    [InlineData(0, 0, 14, 10, true)]
    [InlineData(1, 0, 10, 10, false)] // already past it
    [InlineData(0, 1, 10, 10, false)] // not the next obstacle
    public void The_wall_pulses_only_while_the_player_may_pass_the_next_obstacle(int playerStage, int gateStage, int carried, int needed, bool pulses)
    {
        var player = Player();
        var (_, wall) = Gate(gateStage, needed);
        player.stageIndex = playerStage;
        _kit.Carry(player, carried);

        _kit.Host.Step(60);

        Assert.Equal(!pulses, wall.Material.Color.Equals(White));
        // One frame begins the blend and 59 of 108 move it, which brings green down to about 0.45.
        if (pulses) Assert.True(wall.Material.Color.G < 0.9f, "heading for the player's colour first");
    }

    [Fact]
    public void Each_blend_takes_1_8_seconds_to_the_players_colour_then_back_to_the_walls_own()
    {
        var player = Player();
        var (_, wall) = Gate(0, 10);
        _kit.Carry(player, 10);

        _kit.Host.Step();
        Assert.Equal(White, wall.Material.Color); // the frame a blend begins changes nothing
        _kit.Host.Step(54);
        // After 54 of 108 frames green is half way from 1 to 0, and alpha half way from 1 to 0.6,
        // which is 0.8.
        Near(new Rgba(1f, 0.5f, 0.5f, 0.8f), wall.Material.Color, 0.03f); // an even pace: half way at 0.9 s
        _kit.Host.Step(54);
        Near(new Rgba(1f, 0f, 0f, 0.6f), wall.Material.Color);
        // Each new blend spends one frame on starting, hence 1 + 108. The way back ends at alpha
        // 0.8, not at the 1 the wall started with.
        _kit.Host.Step(1 + 108);
        Near(new Rgba(1f, 1f, 1f, 0.8f), wall.Material.Color);
        _kit.Host.Step(1 + 108);
        Near(new Rgba(1f, 0f, 0f, 0.6f), wall.Material.Color);
        // The walls' shared material asset never changes.
        Assert.Equal(White, _wallAsset.Color);
    }

    [Fact]
    public void The_tenth_piece_starts_the_pulse_and_losing_pieces_freezes_it()
    {
        var player = Player();
        var (_, wall) = Gate(0, 10);
        _kit.Carry(player, 9);
        // Longer than a whole blend, so nine pieces are shown never to start one.
        _kit.Host.Step(120);
        Assert.Equal(White, wall.Material.Color);

        _kit.Carry(player, 1);
        // About 39 of 108 frames of blending leave green near 0.64, clear of both ends, so a
        // frozen colour can be told from a finished one.
        _kit.Host.Step(40);
        var mid = wall.Material.Color;
        Assert.True(mid.G < 0.9f && mid.G > 0.1f, $"mid-blend: {mid}");

        // A bump takes the stack: the wall stops where it is.
        foreach (var piece in player._collectibles.ToList())
        {
            // The loop runs over a copy of the list, so taking pieces out of the player's stack
            // does not disturb it.
            player.OnDestroyCollectible(piece);
            piece.CollectibleDestroy();
        }
        _kit.Host.Step(120);
        // Compared without tolerance: two seconds of frames must not move the colour at all.
        Assert.Equal(mid, wall.Material.Color);

        _kit.Carry(player, 10);
        _kit.Host.Step(30);
        // Green below the frozen value means the blend went on from there; a restart from white
        // could not be assumed from this check alone.
        Assert.True(wall.Material.Color.G < mid.G, "the blend resumes toward the player's colour");
    }

    [Fact]
    public void The_first_active_child_named_Wall_is_the_one_that_pulses()
    {
        var player = Player();
        var (_, walls) = Gate(0, 1, ("Wall", false), ("Trim", true), ("Wall", true), ("Wall", true));
        _kit.Carry(player, 1);

        _kit.Host.Step(60);

        // Only the third entry changes: the first Wall is inactive, Trim has another name, and the
        // last Wall comes after the one already chosen.
        Assert.Equal(new[] { true, true, false, true }, walls.Select(r => r.SharedMaterial!.Color.Equals(White)).ToArray());
    }

    [Fact]
    public void A_gate_without_an_active_wall_reports_it_and_stays_inert()
    {
        var player = Player();
        // The only Wall is inactive and the only active child has another name, so no child
        // qualifies.
        var (_, walls) = Gate(0, 1, ("Wall", false), ("Rim", true));
        _kit.Carry(player, 1);

        _kit.Host.Step(60);

        Assert.Contains(_kit.World.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("ActiveWallProblem"));
        Assert.All(walls, r => Assert.Equal(White, r.SharedMaterial!.Color));
    }

    [Fact]
    public void A_sign_made_before_the_player_still_finds_it()
    {
        // In a level scene the arena, and its signs, are made before the player.
        var (_, wall) = Gate(0, 2);
        // The gate is committed first here, the reverse of the other tests, so the sign cannot
        // count on a player existing when it is made.
        var player = Player();
        _kit.Carry(player, 2);

        _kit.Host.Step(60);

        Assert.NotEqual(White, wall.Material.Color);
    }
}
