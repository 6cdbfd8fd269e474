/*
 * Exercises the whole pick-up path: a touch offers a piece to a character, which takes it if the
 * colour fits, hangs its looks under the two holders, adds it to the stack and grows the capsule.
 * Removal goes through OnDestroyCollectible, which the tests pair with the piece's own destroy or
 * hit call. Most numbers follow from a piece height of 0.4. Other tests cover the colour index
 * shared by all characters of a level, the haptics, and the height that holders need before they
 * can compute a slot.
 */
using Engine;
using Korvo.Appearance;
using Korvo.Bootstrap;
using Korvo.Collectibles;
using Korvo.Collectors;
using Game.Tests.Collectibles;
using static Game.Tests.Collectibles.PieceKit;

namespace Game.Tests.Collectors;

/// <summary>
/// The level's colour index and the shared height are static, so these tests must not run beside
/// other fixtures that use them.
/// </summary>
[Collection("GameStatics")]
public class CollectorTests
{
    readonly HeadlessHost _host = new(seed: 3);
    readonly World _world;
    readonly RecordingHaptics _haptics = new();
    readonly AtlasHolderSO _red = Atlas("Red", RedColor), _blue = Atlas("Blue", BlueColor), _grey = Atlas("Grey", GreyColor);
    readonly AtlasHolderSO _green = Atlas("Green", new Rgba(0.2f, 0.9f, 0.4f)), _yellow = Atlas("Yellow", new Rgba(1f, 0.8f, 0.1f));
    readonly Transform _spawner;

    public CollectorTests()
    {
        GameStatics.Reset();
        _world = _host.World;
        // Registered before any character is built, so pick-ups report to the recorder.
        _world.Services.Set<IHaptics>(_haptics);
        UsedHolder(_world);
        _spawner = _world.CreateEntity("Spawner").Transform;
    }

    /// <summary>All four entries one colour, so the level's draw does not matter.</summary>
    AtlasHolderSO?[] Only(AtlasHolderSO a) => new AtlasHolderSO?[] { a, a, a, a };

    /// <summary>
    /// Spawns a row along x at z = 3, clear of the characters at z = 0, so contacts come from Touch
    /// and not from overlap. The step afterwards lets the new pieces go through one frame before a
    /// test uses them.
    /// </summary>
    List<CollectibleBehaviour> Pieces(AtlasHolderSO atlas, int count, float height = 0.4f)
    {
        var template = Template(_grey, height);
        var list = new List<CollectibleBehaviour>();
        for (int i = 0; i < count; i++) list.Add(Spawn(_world, template, atlas, new Vec3(i, 0.35f, 3f), _spawner));
        _host.Step();
        return list;
    }

    /// <summary>
    /// With height 0.4, slot k is -0.4 * k / scale, and the root is that same number minus half a
    /// piece, 0.2. At scale 2 the second slot is -0.8 / 2 = -0.4 and its root is -0.6.
    /// </summary>
    public static TheoryData<float, float[], float[]> Geometry => new()
    {
        // holder world scale, holder-local slot y of pieces 1..3, character-local root y of pieces 1..3
        { 1f, new[] { -0.4f, -0.8f, -1.2f }, new[] { -0.6f, -1.0f, -1.4f } },
        // Twice the scale: slots half as far apart in holder units, still 0.4 apart in the world.
        { 2f, new[] { -0.2f, -0.4f, -0.6f }, new[] { -0.4f, -0.6f, -0.8f } },
    };

    [Theory]
    [MemberData(nameof(Geometry))]
    public void Each_pick_up_hangs_both_looks_one_step_below_the_last_and_the_root_half_a_piece_lower(float scale, float[] slots, float[] roots)
    {
        var player = CollectorKit.Character<PlayerCollectBehaviour>(_world, "Player", Only(_red), holderScale: scale);
        var pieces = Pieces(_red, 3);

        for (int k = 0; k < 3; k++)
        {
            player.Touch(pieces[k]);
            var piece = pieces[k];
            Assert.Same(player.Transform, piece.Transform.Parent);
            // The root hangs under the character, not under a holder, so the holder's scale does
            // not stretch this value.
            Assert.Equal(new Vec3(0f, roots[k], 0f), piece.Transform.LocalPosition);
            var left = Look(piece, CollectibleAttachedGfx.Side.Left);
            var right = Look(piece, CollectibleAttachedGfx.Side.Right);
            Assert.Same(player.Holder(0).Transform, left.Transform.Parent);
            Assert.Same(player.Holder(1).Transform, right.Transform.Parent);
            // The x of 0 shows that the look's sideways offset inside the piece is gone; the
            // foot's own position now spreads the pair.
            Assert.Equal(new Vec3(0f, slots[k], 0f), left.Transform.LocalPosition);
            Assert.Equal(new Vec3(0f, slots[k], 0f), right.Transform.LocalPosition);
            Assert.True(left.Transform.LocalRotation == Quat.Euler(-90f, 0f, 0f));
        }
        // The list keeps pick-up order, oldest first.
        Assert.Equal(pieces, player._collectibles);
        // Newer pieces hang lower: sorting roots by height finds the newest first.
        Assert.True(pieces[2].Transform.Position.Y < pieces[1].Transform.Position.Y && pieces[1].Transform.Position.Y < pieces[0].Transform.Position.Y);
        // Multiplying by the scale turns the holder-local slot into character units. The third
        // slot is -1.2 in both cases: -1.2 * 1 and -0.6 * 2.
        Assert.Equal(new Vec3(-0.17f, 0f, 0f) + new Vec3(0f, slots[2] * scale, 0f), player.Transform.InverseTransformPoint(Look(pieces[2], CollectibleAttachedGfx.Side.Left).Transform.Position));
    }

    /// <summary>
    /// Slots are reused from the bottom. Five pieces reach -2.0, and removing two moves the last
    /// slot back by 0.8 to -1.2, so the sixth piece takes the place the fourth had.
    /// </summary>
    [Fact]
    public void Removing_the_newest_pieces_gives_their_slots_back_for_the_next_pick_up()
    {
        var player = CollectorKit.Character<PlayerCollectBehaviour>(_world, "Player", Only(_red));
        var pieces = Pieces(_red, 6);
        for (int k = 0; k < 5; k++) player.Touch(pieces[k]);

        // A consuming gate: the two lowest go, newest first.
        foreach (var p in new[] { pieces[4], pieces[3] })
        {
            // The piece is destroyed first and the character told afterwards, within the same
            // frame. The notice must still find the piece in the list.
            p.CollectibleDestroy();
            player.OnDestroyCollectible(p);
        }
        Assert.Equal(new Vec3(0f, -1.2f, 0f), player.Holder(0).LastSlot);
        Assert.Equal(new Vec3(0f, -1.2f, 0f), player.Holder(1).LastSlot);
        Assert.Equal(new[] { pieces[0], pieces[1], pieces[2] }, player._collectibles);
        _host.Step();

        player.Touch(pieces[5]);
        Assert.Equal(new Vec3(0f, -1.6f, 0f), Look(pieces[5], CollectibleAttachedGfx.Side.Left).Transform.LocalPosition);
        // The new slot of -1.6 less half a piece, 0.2.
        Assert.Equal(new Vec3(0f, -1.8f, 0f), pieces[5].Transform.LocalPosition);
    }

    /// <summary>
    /// An emptied stack resets the capsule immediately, even when pick-ups have just set it
    /// growing.
    /// </summary>
    [Fact]
    public void Taking_every_piece_brings_the_holders_to_the_top_and_the_capsule_back_at_once()
    {
        var player = CollectorKit.Character<PlayerCollectBehaviour>(_world, "Player", Only(_red));
        var pieces = Pieces(_red, 3);
        foreach (var p in pieces) player.Touch(p);
        _host.Step(2); // the capsule is still growing

        // A hit: the first carried piece goes until none is left.
        while (player._collectibles.Count > 0)
        {
            // Takes the oldest piece each time, the opposite order to a gate. The loop ends only
            // because OnDestroyCollectible removes the piece from this very list.
            var p = player._collectibles[0];
            player.OnDestroyCollectible(p);
            p.Force().GetHit();
        }

        Assert.Equal(Vec3.Zero, player.Holder(0).LastSlot);
        Assert.Equal(Vec3.Zero, player.Holder(1).LastSlot);
        // No step has run since the last removal, so this height was set directly and not reached
        // by shrinking over time.
        Assert.Equal(2f, player.Capsule().Height, 5);
        Assert.Equal(new Vec3(0f, 1f, 0f), player.Capsule().Center);
        _host.Step(30);
        // After 30 more steps the growth that was under way must not have resumed and stretched
        // the capsule again.
        Assert.Equal(2f, player.Capsule().Height, 5);
    }

    /// <summary>
    /// Three pieces add 3 * 0.4 to the height of 2. The top stays at 2 while the bottom drops to
    /// -1.2, level with the lowest slot, so the centre lies at 0.4.
    /// </summary>
    [Fact]
    public void The_capsule_grows_by_one_piece_per_pick_up_over_a_third_of_a_second()
    {
        var player = CollectorKit.Character<PlayerCollectBehaviour>(_world, "Player", Only(_red));
        var pieces = Pieces(_red, 3);
        // All three are taken in the same frame, so later pick-ups must extend the growth already
        // started and not replace it with a single piece's worth.
        foreach (var p in pieces) player.Touch(p);

        _host.Step(19); // 0.3 s and a frame
        Assert.Equal(3.2f, player.Capsule().Height, 4);
        Assert.Equal(new Vec3(0f, 0.4f, 0f), player.Capsule().Center);
    }

    /// <summary>
    /// Covers three refusals: a collider with no piece, a piece of another colour, and a piece
    /// already in the stack.
    /// </summary>
    [Fact]
    public void Contacts_that_are_not_a_takeable_piece_change_nothing_and_give_no_feedback()
    {
        var player = CollectorKit.Character<PlayerCollectBehaviour>(_world, "Player", Only(_red));
        var blue = Pieces(_blue, 1)[0];
        var red = Pieces(_red, 1)[0];
        var wall = _world.CreateEntity("Wall").AddComponent<BoxCollider>();
        player.Touch(red);
        // Forgets the haptic of the valid pick-up above, so a later entry could come only from a
        // refused contact.
        _haptics.Clear();
        Vec3 slot = player.Holder(0).LastSlot;

        player.Touch(wall);
        player.Touch(blue);
        player.Touch(red); // already carried

        Assert.Equal(new[] { red }, player._collectibles);
        Assert.Equal(slot, player.Holder(0).LastSlot);
        Assert.Empty(_haptics.Record);
        Assert.False(blue.HasCollected);
        Assert.Same(_spawner, blue.Transform.Parent);
    }

    /// <summary>
    /// A piece that was knocked loose belongs to no colour until someone takes it, and then takes
    /// on the colour of that character.
    /// </summary>
    [Fact]
    public void A_grey_piece_at_rest_goes_to_whoever_touches_it_first_in_that_colour()
    {
        var redPlayer = CollectorKit.Character<PlayerCollectBehaviour>(_world, "Player", Only(_red));
        var bluePlayer = CollectorKit.Character<AICollectBehaviour>(_world, "Opponent", Only(_blue), at: new Vec3(5f, 0f, 0f));
        var piece = Pieces(_red, 1)[0];
        redPlayer.Touch(piece);
        // The character lets go before the piece is hit; otherwise its list would still hold a
        // piece that is flying off.
        redPlayer.OnDestroyCollectible(piece);
        // The knock throws it for real: it needs ground to come to rest on.
        var floor = _world.CreateEntity("Floor");
        floor.Layer = _world.Physics.LayerIndex("Ground");
        floor.Transform.Position = new Vec3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vec3(200f, 1f, 200f);
        piece.Force().GetHit();
        _host.StepUntil(() => piece.IsGrounded, 600);

        bluePlayer.Touch(piece);
        // Red comes second and gets nothing, although the piece was spawned red and red carried it
        // before.
        redPlayer.Touch(piece);

        Assert.Equal(new[] { piece }, bluePlayer._collectibles);
        Assert.Empty(redPlayer._collectibles);
        Assert.Same(_blue, piece.Props().AtlasMap);
        Assert.Same(_blue.atlasMaterial, LookMaterial(piece, CollectibleAttachedGfx.Side.Right));
    }

    /// <summary>
    /// The opponent goes first, so an empty record proves its two pick-ups were silent. The
    /// player's two then give exactly two entries, one per piece.
    /// </summary>
    [Fact]
    public void Only_the_players_pick_up_gives_a_light_haptic()
    {
        var player = CollectorKit.Character<PlayerCollectBehaviour>(_world, "Player", Only(_red));
        var opponent = CollectorKit.Character<AICollectBehaviour>(_world, "Opponent", Only(_blue), at: new Vec3(5f, 0f, 0f));
        var red = Pieces(_red, 2);
        var blue = Pieces(_blue, 2);

        foreach (var p in blue) opponent.Touch(p);
        Assert.Empty(_haptics.Record);
        foreach (var p in red) player.Touch(p);
        Assert.Equal(new[] { HapticKind.LightImpact, HapticKind.LightImpact }, _haptics.Record);
    }

    /// <summary>
    /// The index is drawn once and shared, but each character looks it up in its own table, so one
    /// draw can give two different colours.
    /// </summary>
    [Fact]
    public void The_first_character_draws_the_levels_colour_and_each_paints_itself_from_its_own_table()
    {
        var first = CollectorKit.Character<PlayerCollectBehaviour>(_world, "Player", new AtlasHolderSO?[] { _red, _blue, _green, _yellow });
        int drawn = CharacterCollectBehaviour.index;
        // This table is the first one shifted by one entry, so the two differ at all four indices
        // and the check that the colours are not the same holds for any draw.
        var second = CollectorKit.Character<AICollectBehaviour>(_world, "Opponent", new AtlasHolderSO?[] { _blue, _green, _yellow, _red });

        Assert.InRange(drawn, 0, 3);
        // Creating the second character must not draw again.
        Assert.Equal(drawn, CharacterCollectBehaviour.index);
        Assert.Same(first.atlasMaps[drawn], first.AtlasMap);
        Assert.Same(second.atlasMaps[drawn], second.AtlasMap);
        Assert.NotSame(first.AtlasMap, second.AtlasMap);
        Assert.Same(first.AtlasMap!.atlasMaterial, first.GetComponentInChildren<MeshRenderer>()!.SharedMaterial);
        Assert.Same(second.AtlasMap!.atlasMaterial, second.GetComponentInChildren<MeshRenderer>()!.SharedMaterial);
    }

    /// <summary>
    /// Colour is matched by atlas object, so two characters whose tables agree at the drawn index
    /// want the same pieces, and the first touch wins.
    /// </summary>
    [Fact]
    public void Characters_whose_tables_share_the_levels_entry_compete_for_the_same_pieces()
    {
        var player = CollectorKit.Character<PlayerCollectBehaviour>(_world, "Player", new AtlasHolderSO?[] { _red, _blue, _green, _yellow });
        int drawn = CharacterCollectBehaviour.index;
        // The opponent's table differs everywhere but at the drawn entry.
        var table = new AtlasHolderSO?[] { _yellow, _green, _blue, _grey };
        // With a draw of 1, for example, blue replaces green here and both characters become blue.
        table[drawn] = player.AtlasMap;
        var opponent = CollectorKit.Character<AICollectBehaviour>(_world, "Opponent", table, at: new Vec3(5f, 0f, 0f));
        var pieces = Pieces(player.AtlasMap!, 2);

        // The order of touches is swapped between the two pieces, so each character wins one and
        // loses one.
        opponent.Touch(pieces[0]);
        player.Touch(pieces[0]);
        player.Touch(pieces[1]);
        opponent.Touch(pieces[1]);

        Assert.Same(player.AtlasMap, opponent.AtlasMap);
        Assert.Equal(new[] { pieces[0] }, opponent._collectibles);
        Assert.Equal(new[] { pieces[1] }, player._collectibles);
    }

    /// <summary>
    /// Built from a template of its own because the usual test character has no hidden part.
    /// </summary>
    [Fact]
    public void A_character_paints_only_its_active_receivers()
    {
        var template = new CodeTemplate("Painted", root =>
        {
            var collector = root.AddComponent<AICollectBehaviour>();
            collector.atlasMaps = Only(_green);
            foreach (var (name, active) in new[] { ("Shown", true), ("Hidden", false) })
            {
                var part = _world.CreatePendingEntity(name, root.Transform);
                var inner = _world.CreatePendingEntity("Inner", part.Transform);
                inner.AddComponent<MeshRenderer>();
                inner.AddComponent<AtlasHolderReceiver>();
                // Switches off the parent and not Inner itself, so the receiver is inactive only
                // through its ancestor.
                part.SetActive(active);
            }
        });

        var character = _world.Instantiate(template);

        Assert.Same(_green.atlasMaterial, character.Transform.Find("Shown/Inner")!.Entity.GetComponent<MeshRenderer>()!.SharedMaterial);
        // Null means no material was ever assigned, as nothing else in this template paints the
        // renderer.
        Assert.Null(character.Transform.Find("Hidden/Inner")!.Entity.GetComponent<MeshRenderer>()!.SharedMaterial);
    }

    /// <summary>
    /// The index belongs to the level, not to the characters that read it: removing one of them
    /// leaves it alone, and unloading the scene clears it.
    /// </summary>
    [Fact]
    public void The_levels_colour_outlives_a_character_removed_mid_race_and_is_drawn_again_next_level()
    {
        _world.Scenes.Register("Level", w =>
        {
            CollectorKit.Character<PlayerCollectBehaviour>(w, "Player", Only(_red));
            CollectorKit.Character<AICollectBehaviour>(w, "Opponent", Only(_blue));
        });
        _world.Scenes.LoadNow("Level");
        int drawn = CharacterCollectBehaviour.index;
        var player = _world.FindFirst<PlayerCollectBehaviour>()!;

        // An opponent that fell off the edge is removed while the player races on.
        _world.FindFirst<AICollectBehaviour>()!.Entity.Destroy();
        // Lets the removal finish before the index is checked.
        _host.Step();
        Assert.Equal(drawn, CharacterCollectBehaviour.index);
        Assert.Same(_red, player.AtlasMap);

        _world.Scenes.Register("Empty", _ => { });
        _world.Scenes.LoadNow("Empty");
        // The empty level has no character to draw a new index, so -1 shows the state between
        // levels.
        Assert.Equal(-1, CharacterCollectBehaviour.index);
    }

    /// <summary>
    /// Guards against a destroyed or newly spawned piece resetting holders that are already loaded.
    /// Two characters are used because the height is shared: a gate passed by one must not move the
    /// other's stack.
    /// </summary>
    [Fact]
    public void A_consuming_gate_mid_level_leaves_loaded_stacks_and_later_pick_ups_in_place()
    {
        var player = CollectorKit.Character<PlayerCollectBehaviour>(_world, "Player", Only(_red));
        var opponent = CollectorKit.Character<AICollectBehaviour>(_world, "Opponent", Only(_blue), at: new Vec3(5f, 0f, 0f));
        var red = Pieces(_red, 3);
        var blue = Pieces(_blue, 2);
        foreach (var p in red) player.Touch(p);
        foreach (var p in blue) opponent.Touch(p);

        // The player passes a consuming gate that takes its lowest piece; that frame ends.
        red[2].CollectibleDestroy();
        player.OnDestroyCollectible(red[2]);
        _host.Step();
        // The next stage's fill creates new pieces.
        var fresh = Pieces(_blue, 1)[0];
        _host.Step();

        // Both stacks now hold two pieces, the opponent's untouched and the player's down from
        // three, so both end at -0.8.
        Assert.Equal(new Vec3(0f, -0.8f, 0f), opponent.Holder(0).LastSlot);
        Assert.Equal(new Vec3(0f, -0.8f, 0f), player.Holder(1).LastSlot);
        opponent.Touch(fresh);
        Assert.Equal(new Vec3(0f, -1.2f, 0f), Look(fresh, CollectibleAttachedGfx.Side.Left).Transform.LocalPosition);
        _host.Step(19);
        // Three pieces give 2 + 3 * 0.4 = 3.2 for the opponent, and the two left give 2 + 2 * 0.4
        // = 2.8 for the player.
        Assert.Equal(3.2f, opponent.Capsule().Height, 4);
        Assert.Equal(2.8f, player.Capsule().Height, 4);
    }

    /// <summary>
    /// The notice is sent twice to show that repeating it does not step the slot either; it must
    /// stay at -0.4, the place of the single carried piece.
    /// </summary>
    [Fact]
    public void A_notice_for_a_piece_not_carried_leaves_the_stack_alone()
    {
        var player = CollectorKit.Character<PlayerCollectBehaviour>(_world, "Player", Only(_red));
        var pieces = Pieces(_red, 2);
        player.Touch(pieces[0]);

        player.OnDestroyCollectible(pieces[1]);
        player.OnDestroyCollectible(pieces[1]);

        Assert.Equal(new[] { pieces[0] }, player._collectibles);
        Assert.Equal(new Vec3(0f, -0.4f, 0f), player.Holder(0).LastSlot);
    }

    /// <summary>
    /// No piece is spawned here, so after the constructor's reset nothing has announced a height.
    /// Both directions, reading the next slot and giving one back, must throw and not fall back to
    /// a step of zero.
    /// </summary>
    [Fact]
    public void Holder_steps_fail_without_a_shared_height()
    {
        var player = CollectorKit.Character<PlayerCollectBehaviour>(_world, "Player", Only(_red));

        var e1 = Assert.Throws<InvalidOperationException>(() => player.Holder(0).NextPosition);
        var e2 = Assert.Throws<InvalidOperationException>(() => player.Holder(1).OnRemoveCollectible());
        Assert.Equal("Height is null", e1.Message);
        Assert.Equal("Height is null", e2.Message);
    }
}
