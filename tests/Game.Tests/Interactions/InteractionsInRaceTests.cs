/*
 * Plays real levels headless and checks what happens to characters at side edges, at the start
 * barrier and at the first gate. Start creates a session, lets an autoplay bot drive until the
 * race loop begins, and returns a Race holding the world, the host, the player and the joystick
 * centre. A test takes control from the bot by setting Race.Scripted, then steps the host and
 * reads positions, log lines and effects. The caught-by-an-edge signal is the log text "FALLL", so
 * those tests depend on that exact string.
 */
using Engine;
using Korvo.Bootstrap;
using Korvo.CharacterInteractions;
using Korvo.Collectibles;
using Korvo.Collectors;
using Korvo.Environment.Arenas;
using Korvo.GameStates;
using Korvo.Navigation.Utility;
using Korvo.Passables;
using Korvo.UI;

using ArenaRoot = Korvo.Environment.Arenas.Arena;

namespace Game.Tests.Interactions;

/// <summary>Falls, barriers and wall signs on the real level scenes and arenas.</summary>
[Collection("GameStatics")]
public sealed class InteractionsInRaceTests : IDisposable
{
    readonly Flow.TempDir _data = new();

    public void Dispose() => _data.Dispose();

    sealed class Race
    {
        public World World = null!;
        public HeadlessHost Host = null!;
        /// <summary>
        /// Read anew on each frame: while null the bot plays, and any value, including
        /// InputFrame.None, replaces the bot until it is set back to null.
        /// </summary>
        public InputFrame? Scripted;
        public PlayerCollectBehaviour Player = null!;
        public Vec2 Stick;

        /// <summary>Presses the joystick and drags it by (dx, dy) screen pixels for <paramref name="frames"/> frames.</summary>
        public void Steer(float dx, float dy, int frames)
        {
            // Released, pressed and dragged take separate frames, so the joystick sees a new press
            // at its centre before the offset arrives. Scripted keeps the dragged frame
            // afterwards, so the stick stays held after the method returns.
            Scripted = InputFrame.PointerAt(Stick.X, Stick.Y, false);
            Host.Step();
            Scripted = InputFrame.PointerAt(Stick.X, Stick.Y, true);
            Host.Step();
            Scripted = InputFrame.PointerAt(Stick.X + dx, Stick.Y + dy, true);
            Host.Step(frames);
        }
    }

    /// <summary>
    /// Returns only once the race loop is running, and fails if that takes more than 600 frames.
    /// The player and joystick are looked up after that wait.
    /// </summary>
    Race Start(int level, int seed = 5)
    {
        var r = new Race();
        r.World = GameSession.Create(new GameOptions { Seed = seed, Level = level, DataDir = _data.Path, InMemorySettings = true });
        r.Host = new HeadlessHost(r.World);
        var bot = new Autoplay();
        // The lambda captures the Race object and not a frame, which is why a later assignment to
        // Scripted takes effect on the next step.
        r.Host.InputScript = _ => r.Scripted ?? bot.Next(r.World);
        r.Host.StepUntil(() => GameStateHandler.GameState == GameStateHandler.State.InLoop, 600, "the race started");
        r.Player = r.World.FindFirst<PlayerCollectBehaviour>()!;
        r.Stick = r.World.FindFirst<Joystick>()!.HitRect.Center;
        return r;
    }

    /// <summary>
    /// Used as the assertion message, cut to the first ten error lines so that an error repeated
    /// every frame stays readable.
    /// </summary>
    static string Errors(World w) => string.Join("\n", w.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).Take(10));

    // One level of each arena (five levels to an arena), both sides.
    [Theory]
    [InlineData(0, -1)]
    [InlineData(0, 1)]
    [InlineData(5, -1)]
    [InlineData(5, 1)]
    [InlineData(10, -1)]
    [InlineData(10, 1)]
    [InlineData(15, -1)]
    [InlineData(15, 1)]
    [InlineData(20, -1)]
    [InlineData(20, 1)]
    public void A_player_running_off_a_side_falls_at_the_edge_is_thrown_outward_drops_its_stack_and_is_removed(int level, int side)
    {
        var race = Start(level, 6);
        var w = race.World;
        // The bot is still driving here. The player needs a stack before it falls, or the later
        // checks on dropped pieces would pass with nothing to drop.
        race.Host.StepUntil(() => race.Player._collectibles.Count >= 2, 60 * 30, "two pieces picked up");
        // Copied because the live list is expected to be empty after the fall, while the pieces
        // themselves still have to be checked.
        var dropped = race.Player._collectibles.ToList();
        var animator = race.Player.GetComponentInChildren<Animator>()!;
        // The floors are centred on x = 0, so one positive edge serves both sides once positions
        // are multiplied by side. With side -1 and an edge of 5, a catch at x = -5.2 becomes 5.2
        // and lies inside 4.6 to 5.6.
        float edge = FloorUnder(race.Player).Max.X;

        // Hard to one side until an edge volume catches the player.
        race.Scripted = InputFrame.PointerAt(race.Stick.X, race.Stick.Y, false);
        race.Host.Step();
        race.Scripted = InputFrame.PointerAt(race.Stick.X, race.Stick.Y, true);
        race.Host.Step();
        race.Scripted = InputFrame.PointerAt(race.Stick.X + side * 200f, race.Stick.Y, true);
        race.Host.StepUntil(() => w.Log.Lines.Any(l => l.Text == "FALLL"), 60 * 10, "the player caught by the edge volume");

        // Caught as it leaves the floor, not once it has dropped below it.
        var caught = race.Player.Transform.Position;
        Assert.True(caught.Y > -0.2f, $"caught at height {caught.Y}");
        Assert.InRange(side * caught.X, edge - 0.4f, edge + 0.6f);

        // Thrown outward and up: the push goes away from the course, not along it.
        race.Scripted = InputFrame.PointerAt(race.Stick.X, race.Stick.Y, false);
        // The stick has been let go, so the distance covered in these 20 frames is put down to the
        // throw and not to steering.
        race.Host.Step(20);
        var thrown = race.Player.Transform.Position - caught;
        Assert.True(side * thrown.X > 0.5f, $"moved {thrown} after the fall");
        Assert.True(MathF.Abs(thrown.Z) < side * thrown.X, $"moved {thrown} after the fall");
        Assert.Equal("FallFlat", animator.CurrentStateName);
        Assert.Empty(race.Player._collectibles);
        var used = w.FindFirst<UsedCollectibleHolder>()!.Transform;
        // Same reference, not equality: each dropped piece must have been moved under the one
        // holder of used pieces.
        Assert.All(dropped, p => Assert.Same(used, p.Transform.Parent));

        race.Host.StepUntil(() => !race.Player.Entity.ActiveSelf, 60 * 3, "the fallen player removed");
        // One volume catches it: the net under the course is out of reach of a side fall.
        Assert.Single(w.Log.Lines, l => l.Text == "FALLL");
        Assert.True(w.Log.CountOf(LogLevel.Error) == 0, Errors(w));
    }

    [Fact]
    public void An_opponent_knocked_past_a_side_edge_falls_and_never_walks_back()
    {
        var race = Start(0);
        var w = race.World;
        // A non-null empty frame keeps the bot from driving the player while the opponent is being
        // tested.
        race.Scripted = InputFrame.None;
        var opponent = w.FindAll<AICollectBehaviour>()[0];
        var agent = opponent.GetComponent<NavAgent>()!;
        race.Host.Step(30);

        // Knocked sideways from a metre and a half inside the edge, mid-stage: the 5-unit hop ends past it.
        opponent.Transform.Position = new Vec3(0f, opponent.Transform.Position.Y, 12f);
        // FloorUnder looks only at z, so the opponent must already be at z = 12 when the edge is
        // read. It can be placed relative to that edge only afterwards.
        float edge = FloorUnder(opponent).Max.X;
        opponent.Transform.Position = new Vec3(edge - 1.5f, opponent.Transform.Position.Y, 12f);
        race.Host.Step();
        // Starting at edge - 1.5, a 5-unit hop along +x would end at edge + 3.5, well beyond the
        // floor.
        opponent.GetComponentInChildren<Hittable>()!.GetHit(new Vec3(1f, 0f, 0f));
        race.Host.StepUntil(() => w.Log.Lines.Any(l => l.Text == "FALLL"), 60 * 2, "the knocked opponent caught by the edge volume");
        Assert.True(opponent.Transform.Position.X > edge - 0.5f, $"caught at {opponent.Transform.Position}");

        // Long past the hit's 1.5 s recovery: it drops away and is removed, never running again.
        for (int i = 0; i < 60 * 5 && opponent.Entity.ActiveInHierarchy; i++)
        {
            // Checked on each frame, since an agent that came back on for a moment and went off
            // again would be missed by one check at the end. The loop ends on removal or after 300
            // frames, and the assertion after it tells the two apart.
            race.Host.Step();
            Assert.False(agent.Enabled, "the agent switched back on after the fall");
        }
        Assert.False(opponent.Entity.ActiveInHierarchy, "the fallen opponent removed");
        Assert.True(opponent.Transform.Position.Y < -2f, $"it fell, at {opponent.Transform.Position}");
        Assert.True(w.Log.CountOf(LogLevel.Error) == 0, Errors(w));
    }

    /// <summary>The half-width of the stage floor the character stands over (floors are centred on x = 0).</summary>
    static Aabb FloorUnder(Component character)
    {
        // Returns the whole box, and callers read Max.X from it as the distance to either side.
        // Both z limits are inclusive, so on a border shared by two stages the earlier one in
        // Stages wins. The stages come from static state, so a race must have been started.
        float z = character.Transform.Position.Z;
        foreach (var area in ArenaRoot.Stages)
        {
            var b = ((Component)area).GetComponentInChildren<Korvo.Environment.BoundHolders.StageBounds.BoundHolder>()!.GenerateBounds();
            if (z >= b.Min.Z && z <= b.Max.Z) return b;
        }
        // Fails loudly, because a default box would give an edge of 0 and make the position checks
        // meaningless.
        throw new InvalidOperationException($"no floor under z {z}");
    }

    [Fact]
    public void The_start_barrier_holds_the_player_on_the_course()
    {
        var race = Start(0);
        var barrier = race.World.FindAll<CharacterFallBackAvoider>().Single(a => a.Name == "BackBarrier");
        // The barrier face that the player meets, as it stands on the larger-z side.
        float stop = barrier._fallBackCollider!.Bounds.Max.Z;

        race.Steer(0f, 200f, 120);

        var capsule = race.Player.GetComponent<CharacterController>()!;
        // A capsule resting against the face has its centre one radius away from it. With a face
        // at z = 1 and a radius of 0.4, z from 1.35 to 1.7 is accepted.
        Assert.InRange(race.Player.Transform.Position.Z, stop + capsule.Radius - 0.05f, stop + capsule.Radius + 0.3f);
        Assert.True(race.Player.Entity.ActiveSelf);
        Assert.DoesNotContain(race.World.Log.Lines, l => l.Text == "FALLL");
    }

    [Fact]
    public void On_a_real_level_pick_ups_puff_the_first_wall_pulses_once_enough_is_carried_and_the_pass_bursts_in_the_players_colour()
    {
        var race = Start(0, seed: 11);
        var w = race.World;
        var colour = race.Player.AtlasMap!.atlasColor;
        var passer = race.Player.GetComponent<Korvo.Passables.Character.CharacterPassBehaviourBase>()!;
        // The first gate carries StageIndex 1, while the passer's own stageIndex is still 0 until
        // it gets through.
        var gate = w.FindAll<PassableBase>().Single(p => p.StageIndex == 1);
        var wall = gate.Transform.Find("Wall")!.Entity.GetComponent<MeshRenderer>()!;
        var wallColour = wall.Material.Color;

        race.Host.StepUntil(() => race.Player._collectibles.Count >= 1, 60 * 30, "a piece picked up");
        Assert.Contains(w.FindAll<ParticleSystem>(), p => p.Name == "CollectEffect" && p.StartColor.Equals(colour));
        // One piece must leave the wall at the colour recorded before the run, so that the later
        // change can be tied to carrying enough.
        Assert.Equal(wallColour, wall.Material.Color);

        // The second condition ends the wait if the bot has already gone through the gate, when
        // the carried count may no longer show that there was enough.
        race.Host.StepUntil(() => race.Player._collectibles.Count >= gate.HeelCountNeeded || passer.stageIndex > 0, 60 * 60, "enough to pass");
        race.Host.Step(30);
        Assert.NotEqual(wallColour, wall.Material.Color);

        race.Host.StepUntil(() => passer.stageIndex >= 1, 60 * 60, "the first gate passed");
        Assert.Contains(w.FindAll<ParticleSystem>(), p => p.Name == "PassStageEffect" && p.StartColor.Equals(colour));
        Assert.True(w.Log.CountOf(LogLevel.Error) == 0, Errors(w));
    }
}
