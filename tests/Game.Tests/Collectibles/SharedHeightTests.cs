/*
 * Checks the life of the one piece height that all holders share. Level registers a scene that
 * spawns a chosen number of pieces, LoadNow runs it, and the subscription made in the constructor
 * records each announcement. The height has to outlast the pieces that set it, yet end with the
 * level.
 */
using Engine;
using Korvo.Bootstrap;
using Korvo.Collectibles;
using static Game.Tests.Collectibles.PieceKit;

namespace Game.Tests.Collectibles;

/// <summary>
/// The height and its event are static, and xUnit does not run classes of one collection in
/// parallel, so fixtures cannot disturb each other's value.
/// </summary>
[Collection("GameStatics")]
public class SharedHeightTests
{
    readonly HeadlessHost _host = new();
    readonly World _world;
    readonly AtlasHolderSO _red = Atlas("Red", RedColor), _grey = Atlas("Grey", GreyColor);
    readonly List<(float? height, Vec3 top)> _announcements = new();
    readonly List<CollectibleBehaviour> _pieces = new();

    public SharedHeightTests()
    {
        GameStatics.Reset();
        _world = _host.World;
        // Subscribed after the reset and before any level loads, so the list catches the first
        // announcement.
        CollectiblePropertyHandler.OnHeightSet.Subscribe((h, top) => _announcements.Add((h, top)));
    }

    /// <summary>
    /// Only registers the level; the callback spawns its pieces when the scene is loaded.
    /// </summary>
    void Level(string name, float height, Vec3 top, int pieces)
    {
        var template = Template(_grey, height, top);
        _world.Scenes.Register(name, w =>
        {
            UsedHolder(w);
            var spawner = w.CreateEntity("Spawner").Transform;
            // Drops the previous level's pieces, so an index refers to the level now loaded.
            _pieces.Clear();
            for (int i = 0; i < pieces; i++) _pieces.Add(Spawn(w, template, _red, new Vec3(i, 0.35f, 0f), spawner));
        });
    }

    [Fact]
    public void The_height_is_announced_once_per_level_and_survives_pieces_destroyed_mid_level()
    {
        Level("Level1", 0.4f, new Vec3(0f, 0.1f, 0f), pieces: 3);
        Level("Level2", 0.5f, Vec3.Zero, pieces: 2);
        _world.Scenes.LoadNow("Level1");
        _host.Step();
        Assert.Equal(new[] { ((float?)0.4f, new Vec3(0f, 0.1f, 0f)) }, _announcements);

        // A consuming gate destroys pieces mid-level; the next pick-up still needs the height.
        _pieces[0].CollectibleDestroy();
        // Two of the three pieces are gone now, including the first one spawned.
        _pieces[1].CollectibleDestroy();
        _host.Step();
        Assert.Equal(0.4f, CollectiblePropertyHandler.Height);

        // Pieces spawned after that (the next stage's fill) announce nothing: loaded holders keep their slots.
        Spawn(_world, Template(_grey, 0.4f), _red, Vec3.Zero, null);
        _host.Step();
        Assert.Single(_announcements);

        // The level scene goes away: the next level's first piece announces its own height.
        _world.Scenes.LoadNow("Level2");
        // Checked without a step in between: the announcement comes during the load itself.
        Assert.Equal(2, _announcements.Count);
        Assert.Equal(((float?)0.5f, Vec3.Zero), _announcements[1]);
        Assert.Equal(0.5f, CollectiblePropertyHandler.Height);
    }

    [Fact]
    public void Unloading_a_level_clears_the_height_even_with_no_piece_left()
    {
        Level("Level1", 0.4f, Vec3.Zero, pieces: 1);
        Level("Empty", 0.4f, Vec3.Zero, pieces: 0);
        _world.Scenes.LoadNow("Level1");
        _pieces[0].CollectibleDestroy();
        _host.Step();
        Assert.Equal(0.4f, CollectiblePropertyHandler.Height);

        _world.Scenes.LoadNow("Empty");

        // The 0.4 passed for this level is never announced, since it spawns no piece. Null
        // therefore shows that unloading cleared the old value.
        Assert.Null(CollectiblePropertyHandler.Height);
    }
}
