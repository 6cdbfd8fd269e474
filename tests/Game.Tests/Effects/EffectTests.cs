/*
 * Checks when particle effects appear, in which colour and for how long, and which characters
 * trigger haptics. Most tests build a PassKit world, hang effect handlers on a character through
 * Handlers, cause a pick-up or a pass with Touch or call the handler directly, and then look up
 * the spawned systems by name. Effects that come with a delay are pinned by counting frames. The
 * statics are reset before and after each test.
 */
using Engine;
using Game.Tests.Collectibles;
using Game.Tests.Passables;
using Korvo.Bootstrap;
using Korvo.Collectibles;
using Korvo.Collectors;
using Korvo.GameStates;
using Korvo.Particles;
using Korvo.Passables.Character;

namespace Game.Tests.Effects;

/// <summary>The collect, stage-pass and rail-trail effects and the haptics of pick-ups and passes.</summary>
[Collection("GameStatics")]
public sealed class EffectTests : IDisposable
{
    public EffectTests() => GameStatics.Reset();

    public void Dispose() => GameStatics.Reset();

    /// <summary>
    /// The template starts in half-transparent grey, a colour no test expects, so a matching colour
    /// shows that the handler wrote it.
    /// </summary>
    static CodeTemplate Effect(string name) => new(name, root => root.AddComponent<ParticleSystem>().StartColor = new Rgba(0.5f, 0.5f, 0.5f, 1f));

    /// <summary>
    /// The template's name is what Named later searches for among the spawned particle systems.
    /// </summary>
    static readonly CodeTemplate s_pass = Effect("Pass");
    static readonly CodeTemplate s_trail = Effect("Trail");

    /// <summary>The character's effect handlers: the stage-pass burst above the root, one trail on the root following a foot.</summary>
    static Action<Entity> Handlers(Action<Entity>? more = null)
        => r =>
        {
            // The children are made pending under the root, so they can be placed and handed to
            // the handlers before the character is committed. The optional extra setup runs last
            // and can rely on both handlers being there.
            var w = r.World;
            var burst = w.CreatePendingEntity("Burst", r.Transform);
            burst.Transform.LocalPosition = new Vec3(0f, 1f, 0f);
            var foot = w.CreatePendingEntity("Foot", r.Transform);
            foot.Transform.LocalPosition = new Vec3(0.2f, 0f, 0f);
            var ch = r.AddComponent<CharacterParticleHandler>();
            ch.playerPassStageEffect = s_pass;
            ch.PassStageEffectLocation = burst.Transform;
            var rail = r.AddComponent<OnRailParticleHandler>();
            rail.railEffect = s_trail;
            rail.railEffectLocation = foot.Transform;
            more?.Invoke(r);
        };

    /// <summary>
    /// The list is a snapshot of the moment, so it has to be fetched again after stepping.
    /// </summary>
    static List<ParticleSystem> Named(World w, string name) => w.FindAll<ParticleSystem>().Where(p => p.Name == name).ToList();

    [Theory]
    [InlineData(17, false)]
    [InlineData(18, true)]
    [InlineData(19, false)]
    public void A_pass_bursts_in_the_passers_colour_at_once_and_only_the_rails_add_a_trail_later(int needed, bool trail)
    {
        var kit = new PassKit();
        // The three cases differ only in the pieces needed, 17, 18 and 19, and just the gate
        // needing 18 is followed by a trail.
        kit.BuildArena(4, (typeof(RecordingPassable), needed), (null, 0));
        var (root, collector, pass) = kit.Character(player: false, kit.Blue, Handlers());
        root.Transform.Position = new Vec3(1f, 0f, 19f);
        kit.Carry(collector, needed);
        kit.Host.Step();

        PassKit.Touch(pass, kit.Gate(0));

        var burst = Assert.Single(Named(kit.World, "Pass"));
        // The burst point sits 1 above the root at (1, 0, 19). No step lies between the touch and
        // this check, so the burst must appear in the pass itself.
        Assert.Equal(new Vec3(1f, 1f, 19f), burst.Transform.Position);
        Assert.Equal(Quat.Identity, burst.Transform.Rotation);
        Assert.Equal(kit.Blue.atlasColor, burst.StartColor);
        Assert.Equal(1, burst.PlayCount);
        // No trail after 11 frames but one after 13 brackets the delay at about 0.2 s at 60 frames
        // a second.
        kit.Host.Step(11);
        Assert.Empty(Named(kit.World, "Trail"));
        kit.Host.Step(2);
        var trails = Named(kit.World, "Trail");
        Assert.Equal(trail ? 1 : 0, trails.Count);
        if (!trail) return;
        Assert.Equal(kit.Blue.atlasColor, trails[0].StartColor);
        Assert.Equal(1, trails[0].PlayCount);
        // The trail follows the foot as the character moves on.
        root.Transform.Position = new Vec3(3f, 0f, 25f);
        kit.Host.Step();
        // The foot is 0.2 to the side of the root, so x is 3 + 0.2.
        Assert.Equal(new Vec3(3.2f, 0f, 25f), trails[0].Transform.Position);
    }

    [Fact]
    public void At_32_frames_a_second_the_trail_follows_96_frames_and_goes_in_the_97th_and_a_call_meanwhile_is_ignored()
    {
        var kit = new PassKit();
        // 1/32 is exact in binary, so adding up frames brings no rounding: 96 frames are exactly 3
        // s.
        kit.Host.DeltaTime = 1f / 32f;
        var (root, _, _) = kit.Character(player: true, kit.Red, Handlers());
        var rail = root.GetComponent<OnRailParticleHandler>()!;
        kit.Host.Step();

        rail.OnRailEffect();
        kit.Host.StepUntil(() => rail.Trail != null, 20, "the trail created");
        var first = rail.Trail!;
        int following = 0;
        // The limit of 200 ends the loop if the trail never goes, and the count below then fails.
        while (first.IsAlive && following < 200)
        {
            kit.Host.Step();
            // Only frames the trail survives are counted, so the one that removes it, the 97th, is
            // left out.
            if (first.IsAlive) following++;
            // This call falls in the middle of the trail's life. If it restarted the trail, the
            // count would exceed 96; if it queued another, one could be left at the end.
            if (following == 50) rail.OnRailEffect();
        }
        Assert.Equal(96, following);
        Assert.False(rail.IsSpawned);
        Assert.Empty(Named(kit.World, "Trail"));

        rail.OnRailEffect();
        kit.Host.StepUntil(() => rail.Trail != null, 20, "a new trail after the first is gone");
        Assert.Single(Named(kit.World, "Trail"));
    }

    [Fact]
    public void A_character_removed_while_its_trail_follows_takes_the_trail_with_it()
    {
        var kit = new PassKit();
        var (root, _, _) = kit.Character(player: false, kit.Blue, Handlers());
        var rail = root.GetComponent<OnRailParticleHandler>()!;
        kit.Host.Step();
        rail.OnRailEffect();
        kit.Host.StepUntil(() => rail.Trail != null, 20, "the trail created");
        kit.Host.Step(30);

        // The character is only deactivated, not destroyed, and that is enough for the trail to go
        // by the next step.
        root.SetActive(false);
        kit.Host.Step();

        Assert.Empty(Named(kit.World, "Trail"));
        Assert.False(rail.IsSpawned);
    }

    [Fact]
    public void Handlers_without_a_collector_colour_their_effects_transparent_black()
    {
        var w = new HeadlessHost().World;
        var e = w.CreatePendingEntity("Prop");
        // The handlers go on a plain entity that has no collector to take a colour from.
        Handlers()(e);
        w.Commit(e);
        new HeadlessHost(w).Step();

        e.GetComponent<CharacterParticleHandler>()!.MakeEffect(CharacterEffectType.PassStage);

        // The default colour has all channels at zero, unlike the template's grey, so the handler
        // did write a colour.
        Assert.Equal(default(Rgba), Assert.Single(Named(w, "Pass")).StartColor);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Only_the_players_pick_ups_and_passes_buzz(bool player, int perMoment)
    {
        var kit = new PassKit();
        kit.BuildArena(4, (typeof(RecordingPassable), 1), (null, 0));
        var extra = player ? (Action<Entity>)(r => r.AddComponent<Korvo.Actions.Movement.PlayerJoystickMovement>()) : null;
        var (_, collector, pass) = kit.Character(player, kit.Red, extra);

        kit.Carry(collector, 1);
        // The pick-up gives the player one buzz and the pass a second, so the record reads 1 and
        // then 2; for another character it stays at 0.
        Assert.Equal(perMoment, kit.Haptics.Record.Count);
        PassKit.Touch(pass, kit.Gate(0));
        Assert.Equal(2 * perMoment, kit.Haptics.Record.Count);
        Assert.All(kit.Haptics.Record, h => Assert.Equal(HapticKind.LightImpact, h));
    }

    [Fact]
    public void A_grey_piece_picked_up_puffs_in_the_colour_it_was_spawned_in()
    {
        var kit = new PassKit();
        var collect = Effect("Collect");
        var (_, red, _) = kit.Character(player: false, kit.Red);
        // Away from the character: one standing on it would take it the moment it comes to rest.
        var piece = PieceKit.Spawn(kit.World, kit.Piece, kit.Blue, new Vec3(3f, 0f, 0f));
        var handler = piece.Entity.AddComponent<CollectibleParticleHandler>();
        handler._collectEffect = collect;
        handler._collectEffectLocation = piece.Transform;
        kit.Host.Step();
        // Knocked loose and come to rest: grey, anyone's.
        piece.GetComponentInChildren<CollectibleForceHandler>(true)!.OnChangedGray.Raise(true);
        // Raising true and then false plays the piece going loose and coming to rest; the next
        // check confirms it is now grey.
        piece.GetComponentInChildren<CollectibleForceHandler>(true)!.OnChangedGray.Raise(false);
        Assert.Same(kit.Grey, piece.Props().AtlasMap);

        PassKit.Touch(red, piece.GetComponent<Engine.Collider>()!);

        Assert.Single(red._collectibles);
        var puff = Assert.Single(Named(kit.World, "Collect"));
        // Three colours are in play: the piece is grey, its taker red, and the puff must still be
        // the blue it was spawned in.
        Assert.Equal(kit.Blue.atlasColor, puff.StartColor);
        Assert.Equal(1, puff.PlayCount);
        Assert.Equal(Quat.Identity, puff.Transform.Rotation);
    }

    [Theory]
    [InlineData("Effects/Collect", false)]
    [InlineData("Effects/PassStage", false)]
    [InlineData("Effects/Bump", true)]
    public void The_one_shot_effect_templates_play_and_remove_themselves(string path, bool playsByItself)
    {
        var host = new HeadlessHost();
        ContentLibrary.Open().Attach(host.World);
        var effect = host.World.Instantiate(host.World.Content!.LoadTemplate(path), new Vec3(0, 1, 0), Quat.Identity);
        var ps = effect.GetComponent<ParticleSystem>()!;
        // A template that plays by itself is not started here, since a second Play would break the
        // count of one below.
        if (!playsByItself) ps.Play();

        host.Step();
        Assert.Equal(1, ps.PlayCount);
        // The wait is capped at 300 frames, and the effect has to remove itself within them.
        host.StepUntil(() => !effect.IsAlive, 60 * 5, $"{path} gone");
    }
}
