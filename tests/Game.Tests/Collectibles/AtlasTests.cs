/*
 * Checks how an atlas is looked up by its colour and how its material reaches the renderers
 * painted with it. The lookup tests put a fake content store in place of the stored assets, so
 * they choose the list and its order and can read back which folder was asked for and how often.
 * Two overloads are covered: one takes the store, the other reads the content of the world that
 * stepped last. The painting test needs no store and runs no frame.
 */
using Engine;
using Korvo.Bootstrap;
using Korvo.Appearance;

namespace Game.Tests.Collectibles;

public class AtlasTests
{
    sealed class AtlasStore : IContentProvider
    {
        public readonly List<AtlasHolderSO> Atlases = new();
        public int Loads;
        public string? AskedFolder;

        public IReadOnlyList<T> LoadAll<T>(string folder) where T : class
        {
            Loads++;
            AskedFolder = folder;
            // The compiler can't relate T to the list's element type, so the cast goes through
            // object; a request for an unrelated class would throw InvalidCastException here.
            return (IReadOnlyList<T>)(object)Atlases;
        }

        public EntityTemplate LoadTemplate(string path) => throw new NotSupportedException();
        public EntityTemplate? TryLoadTemplate(string path) => null;
        public T LoadAsset<T>(string path) where T : class => throw new NotSupportedException();
        public T? TryLoadAsset<T>(string path) where T : class => null;
        public void ReleaseUnused() { }
    }

    public static TheoryData<string, float, float, float, float, string?> Lookups => new()
    {
        // what, dr, dg, db, da, expected atlas
        { "exact colour", 0f, 0f, 0f, 0f, "Red" },
        { "1e-6 off in every component", 1e-6f, 1e-6f, 1e-6f, 1e-6f, "Red" },
        { "0.01 off in one component", 0.01f, 0f, 0f, 0f, null },
        { "alpha differs", 0f, 0f, 0f, -0.5f, null },
    };

    [Theory]
    [MemberData(nameof(Lookups))]
    public void GetSoFromColor_matches_within_tolerance(string what, float dr, float dg, float db, float da, string? expected)
    {
        var store = new AtlasStore();
        // Blue stands first, so a hit on Red shows that the search passes over an atlas that
        // doesn't match.
        store.Atlases.Add(PieceKit.Atlas("Blue", PieceKit.BlueColor));
        store.Atlases.Add(PieceKit.Atlas("Red", PieceKit.RedColor));
        var c = PieceKit.RedColor;

        var found = AtlasHolderSO.GetSoFromColor(store, new Rgba(c.R + dr, c.G + dg, c.B + db, c.A + da));

        // The expected name is just tested for null: a name stands for the second atlas, Red.
        Assert.True(expected == null ? found == null : found == store.Atlases[1], what);
        Assert.Equal("Materials/PlayerAtlasColors", store.AskedFolder);
    }

    [Fact]
    public void GetSoFromColor_returns_the_first_of_two_equal_colours_and_loads_afresh_each_call()
    {
        var store = new AtlasStore();
        var first = PieceKit.Atlas("RedA", PieceKit.RedColor);
        store.Atlases.Add(PieceKit.Atlas("Blue", PieceKit.BlueColor));
        store.Atlases.Add(first);
        store.Atlases.Add(PieceKit.Atlas("RedB", PieceKit.RedColor));

        Assert.Same(first, AtlasHolderSO.GetSoFromColor(store, PieceKit.RedColor));
        Assert.Same(first, AtlasHolderSO.GetSoFromColor(store, PieceKit.RedColor));
        // Two lookups cost two loads: the result of the first is not kept for the second.
        Assert.Equal(2, store.Loads);
    }

    [Fact]
    public void GetSoFromColor_uses_the_content_of_the_current_world()
    {
        var store = new AtlasStore();
        store.Atlases.Add(PieceKit.Atlas("Red", PieceKit.RedColor));
        var world = new World { Content = store };
        // Stepping is what makes this world the current one, and the lookup without a store reads
        // its content from there.
        world.Step(1f / 60f);
        // A world built beside the stepping one (a tool, another test) does not take its place.
        _ = new World { Content = new AtlasStore() };

        Assert.Same(store.Atlases[0], AtlasHolderSO.GetSoFromColor(PieceKit.RedColor));
        Assert.Same(world, World.Current);
    }

    [Fact]
    public void Receivers_painted_with_one_atlas_share_its_material_instance()
    {
        var world = new World();
        var atlas = PieceKit.Atlas("Red", PieceKit.RedColor);
        var character = world.CreateEntity("Character");
        character.AddComponent<MeshRenderer>();
        var piece = world.CreateEntity("Piece");
        piece.AddComponent<MeshRenderer>();
        var hidden = world.CreateEntity("HiddenLook", piece.Transform);
        hidden.AddComponent<MeshRenderer>();
        // Switched off before its receiver is added, so the paint has to reach an inactive entity
        // within the SetMaterial call.
        hidden.SetActive(false);

        foreach (var e in new[] { character, piece, hidden }) e.AddComponent<AtlasHolderReceiver>().SetMaterial(atlas);

        Assert.Same(atlas.atlasMaterial, character.GetComponent<MeshRenderer>()!.SharedMaterial);
        Assert.Same(atlas.atlasMaterial, piece.GetComponent<MeshRenderer>()!.SharedMaterial);
        Assert.Same(atlas.atlasMaterial, hidden.GetComponent<MeshRenderer>()!.SharedMaterial);
    }
}
