/*
 * Checks who is knocked over when two characters touch, what becomes of the loser's stack, and
 * which log lines, haptic pulses and particle effects come with it. Meet gives both sides their
 * heels, lets a frame pass with them apart and then moves b beside a, so that the next step brings
 * the contact. Other tests skip the physics: they call GetHit on the victim, or PassKit.Touch to
 * hand a hitter one collider. Static game state is reset around each test.
 */
using Engine;
using Game.Tests.Collectibles;
using Game.Tests.Passables;
using Korvo.Bootstrap;
using Korvo.CharacterInteractions;
using Korvo.Collectibles;
using Korvo.Particles;
using static Game.Tests.Interactions.InteractionKit;

namespace Game.Tests.Interactions;

/// <summary>Bumps between characters on real physics: two characters step into touch.</summary>
[Collection("GameStatics")]
public sealed class HitTests : IDisposable
{
    /// <summary>
    /// Compared with whole log lines, so it has to equal the game's text character for character.
    /// </summary>
    const string PlayerLine = "Player Çarptı / Çarpıldı";

    public HitTests() => GameStatics.Reset();

    public void Dispose() => GameStatics.Reset();

    /// <summary>A and B apart, then B steps next to A so both hitters reach the other's column.</summary>
    static (PassKit kit, Character a, Character b) Meet(int aHeels, int bHeels, bool aIsPlayer = false, Action<Entity>? aExtra = null, Action<Entity>? bExtra = null)
    {
        var kit = new PassKit();
        var a = Make(kit, aIsPlayer, kit.Red, new Vec3(0, 0, 0), aExtra);
        var b = Make(kit, false, kit.Blue, new Vec3(6, 0, 0), bExtra);
        kit.Carry(a.Collector, aHeels);
        kit.Carry(b.Collector, bHeels);
        // The step apart takes place without a touch; moving b to x 0.8 then makes the next step
        // report a new contact to both hitters.
        kit.Host.Step();
        b.Root.Transform.Position = new Vec3(0.8f, 0, 0);
        kit.Host.Step();
        return (kit, a, b);
    }

    /// <summary>
    /// Each side is judged on its own: a character is hit when the other has as many heels or more.
    /// With 12 against 5 b alone goes down, with 7 against 7 both do, and 0 against 0 still knocks
    /// both over although there is no stack to lose.
    /// </summary>
    [Theory]
    [InlineData(12, 5, false, true)]
    [InlineData(5, 12, true, false)]
    [InlineData(7, 7, true, true)]
    [InlineData(0, 0, true, true)]
    public void The_character_with_at_least_as_many_heels_knocks_the_other_over(int aHeels, int bHeels, bool aHit, bool bHit)
    {
        var (_, a, b) = Meet(aHeels, bHeels);

        Assert.Equal(aHit ? 0 : aHeels, a.Collector._collectibles.Count);
        Assert.Equal(bHit ? 0 : bHeels, b.Collector._collectibles.Count);
        Assert.Equal(aHit, a.Animator.CurrentStateName == "HasFall");
        Assert.Equal(bHit, b.Animator.CurrentStateName == "HasFall");
    }

    [Fact]
    public void The_losers_stack_flies_off_and_turns_grey()
    {
        var kit = new PassKit();
        var floor = kit.World.CreateEntity("Floor");
        // The characters float at y 0 with their stacks below; the floor lies under the stacks.
        floor.Transform.Position = new Vec3(0, -4f, 0);
        // Centre y −4 and height 1 put the floor's top at −3.5, which leaves room for the hanging
        // stacks and still catches the pieces that fly off.
        floor.AddComponent<BoxCollider>().Size = new Vec3(300, 1f, 300);
        var a = Make(kit, false, kit.Red, new Vec3(0, 0, 0));
        var b = Make(kit, false, kit.Blue, new Vec3(6, 0, 0));
        kit.Carry(a.Collector, 6);
        kit.Carry(b.Collector, 3);
        // Taken before the bump, since the hit clears the collector's list.
        var lost = b.Collector._collectibles.ToList();
        kit.Host.Step();
        b.Root.Transform.Position = new Vec3(0.8f, 0, 0);
        kit.Host.Step();

        Assert.Empty(b.Collector._collectibles);
        Assert.Equal(6, a.Collector._collectibles.Count);
        foreach (var piece in lost)
        {
            Assert.Same(kit.Grey, piece.Props().AtlasMap);
            Assert.Null(piece.Transform.Parent);
            // A knocked piece is released to physics here and turns kinematic again once it has
            // come to rest, which is the sign the wait below looks for.
            Assert.False(piece.Body().IsKinematic);
        }
        // Loose and at rest, they are anyone's to pick up.
        kit.Host.StepUntil(() => lost.All(p => p.Body().IsKinematic), 600, "the knocked pieces at rest");
        Assert.True(lost[0].TryCollect(kit.Red, 0));
    }

    [Fact]
    public void The_victim_hears_the_hit_before_its_stack_goes_and_is_pushed_away_from_the_hitter()
    {
        var kit = new PassKit();
        var a = Make(kit, false, kit.Red, new Vec3(0, 0, 0));
        var b = Make(kit, true, kit.Blue, new Vec3(6, 0, 0));
        kit.Carry(a.Collector, 4);
        kit.Carry(b.Collector, 2);
        var journal = new List<string>();
        // The handlers read the stack size at the moment of the event, which is how the journal
        // shows that both run before the pieces are dropped.
        b.Hittable.OnHit.Subscribe(s => journal.Add($"hit {s} carrying {b.Collector._collectibles.Count}"));
        b.Hittable.OnHitMove.Subscribe(v => journal.Add($"move {v.X:0.00},{v.Y:0.00},{v.Z:0.00} carrying {b.Collector._collectibles.Count}"));
        var movement = b.Root.GetComponent<Korvo.Actions.Movement.PlayerJoystickMovement>()!;
        movement.Activate();
        kit.Host.Step();
        b.Root.Transform.Position = new Vec3(0.8f, 0, 0);
        kit.Host.Step();

        // With the hitter at x 0 and the victim at x 0.8 the direction comes out as 1,0,0: a unit
        // vector, not the gap between them.
        Assert.Equal(new[] { "hit True carrying 2", "move 1.00,0.00,0.00 carrying 2" }, journal);
        Assert.True(movement.Impact.X > 5f, $"pushed along +x, away from the hitter: {movement.Impact}");
        float x = b.Root.Transform.Position.X;
        kit.Host.Step(20);
        Assert.True(b.Root.Transform.Position.X > x + 0.5f, "the knock-back moves the victim away");
    }

    [Fact]
    public void A_second_hit_is_taken_too_and_an_empty_stack_changes_nothing()
    {
        var kit = new PassKit();
        var b = Make(kit, false, kit.Blue, new Vec3(0, 0, 0));
        kit.Carry(b.Collector, 3);
        int hits = 0, moves = 0;
        b.Hittable.OnHit.Subscribe(_ => hits++);
        b.Hittable.OnHitMove.Subscribe(_ => moves++);

        b.Hittable.GetHit(Vec3.Right);
        kit.Host.Step();
        Assert.Equal("HasFall", b.Animator.CurrentStateName);
        // The first hit has emptied the stack and its trigger has already led to the HasFall
        // state, so a trigger found set now belongs to the second hit. Both events must fire again
        // even with no pieces left.
        b.Hittable.GetHit(Vec3.Left);
        Assert.True(b.Animator.IsTriggerSet("HasFall"));
        Assert.Equal((2, 2), (hits, moves));
        Assert.Empty(b.Collector._collectibles);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Only_the_players_hitter_logs_and_buzzes_and_a_loose_piece_is_not_hit(bool player, int expected)
    {
        var bump = Effect("Bump");
        var kit = new PassKit();
        var a = Make(kit, player, kit.Red, new Vec3(0, 0, 0), WithParticles(bump, Effect("Pass")));
        kit.Carry(a.Collector, 2);
        // Cleared after the stack is carried, so that the count holds just the pulses of the
        // touch.
        kit.Haptics.Clear();
        var piece = PieceKit.Spawn(kit.World, kit.Piece, kit.Blue, new Vec3(0.5f, 1.3f, 0));

        PassKit.Touch(a.Hitter, piece.GetComponent<Engine.Collider>()!);

        Assert.Equal(expected, kit.World.Log.Lines.Count(l => l.Text == PlayerLine));
        Assert.Equal(expected, kit.Haptics.Record.Count(h => h == HapticKind.LightImpact));
        Assert.Equal(2, a.Collector._collectibles.Count);
        // The effect templates are not part of the world, so a particle system found here would be
        // a bump effect that was played.
        Assert.Null(kit.World.FindFirst<ParticleSystem>());
    }

    [Theory]
    [InlineData("wall trigger")]
    [InlineData("opponent's eye")]
    public void The_players_hitter_logs_and_buzzes_for_every_volume_it_touches_an_opponents_eye_too(string what)
    {
        var kit = new PassKit();
        var player = Make(kit, true, kit.Red, new Vec3(0, 0, 0));
        kit.Carry(player.Collector, 2);
        var volume = kit.World.CreateEntity(what);
        volume.Transform.Position = new Vec3(0, 1.3f, 0.5f);
        var box = volume.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        // The box encloses the player, and the two rows differ just in the name and the AIEye
        // component. Equal results show that the hitter doesn't tell such volumes apart.
        box.Size = new Vec3(14, 20, 24);
        if (what == "opponent's eye") volume.AddComponent<Korvo.Navigation.AITargets.AIEye>();
        kit.Haptics.Clear();

        PassKit.Touch(player.Hitter, box);

        Assert.Equal(1, kit.World.Log.Lines.Count(l => l.Text == PlayerLine));
        Assert.Equal(1, kit.Haptics.Record.Count(h => h == HapticKind.LightImpact));
        // A contact, not a bump: nothing to knock over, so the stack stays and no effect plays.
        Assert.Equal(2, player.Collector._collectibles.Count);
        Assert.Null(kit.World.FindFirst<ParticleSystem>());
    }

    [Fact]
    public void The_players_hitter_buzzes_when_an_opponent_bumps_it_although_the_player_is_the_one_knocked()
    {
        // With 2 heels against 9 the player's own hitter knocks nobody over, yet its touch still
        // logs and buzzes.
        var (kit, player, opponent) = Meet(2, 9, aIsPlayer: true);

        Assert.Empty(player.Collector._collectibles);
        Assert.Equal(9, opponent.Collector._collectibles.Count);
        Assert.Contains(kit.World.Log.Lines, l => l.Text == PlayerLine);
        Assert.Contains(HapticKind.LightImpact, kit.Haptics.Record);
    }

    [Fact]
    public void The_hitter_plays_its_bump_effect_and_the_victim_plays_none()
    {
        var aBump = Effect("BumpA", playOnEnable: true);
        var bBump = Effect("BumpB", playOnEnable: true);
        // With 5 against 1 just a's hit succeeds, so the single particle system has to be BumpA.
        var (kit, a, _) = Meet(5, 1, aExtra: WithParticles(aBump, Effect("PassA")), bExtra: WithParticles(bBump, Effect("PassB")));

        var effects = kit.World.FindAll<ParticleSystem>();
        var effect = Assert.Single(effects);
        Assert.Equal("BumpA", effect.Name);
        // The effect stands at a fixed offset in the hitter's own space, 1.3 up and 0.45 along z,
        // but its rotation is the world's.
        Assert.Equal(a.Root.Transform.TransformPoint(new Vec3(0f, 1.3f, 0.45f)), effect.Transform.Position);
        Assert.Equal(Quat.Identity, effect.Transform.Rotation);
        // Its own colour, played by the template itself.
        Assert.Equal(new Rgba(0.5f, 0.5f, 0.5f, 1f), effect.StartColor);
        kit.Host.Step();
        // playOnEnable starts the effect once; a count of 2 would mean the hitter had started it
        // as well.
        Assert.Equal(1, effect.PlayCount);
    }
}
