using Engine;

/// <summary>
/// One colour of the game: the display colour and the material that paints characters and pieces
/// in it. Game logic compares atlases by instance, never by colour.
/// </summary>
public sealed class AtlasHolderSO : DataAsset
{
    /// <summary>Folder of the stored colour atlases (the four character colours and the grey one).</summary>
    public const string StoreFolder = "Materials/PlayerAtlasColors";

    public Rgba atlasColor;
    public Material? atlasMaterial;

    public Rgba GetColor() => atlasColor;

    public Material? GetMaterial() => atlasMaterial;

    /// <summary>
    /// The first stored atlas whose colour equals <paramref name="m"/>, loaded afresh from the content
    /// of <see cref="World.Current"/>; none when nothing matches. Code with a component passes its
    /// world's content to the other overload instead.
    /// </summary>
    public static AtlasHolderSO? GetSoFromColor(Rgba m)
    {
        var content = World.Current?.Content;
        return content == null ? null : GetSoFromColor(content, m);
    }

    /// <summary>Rare use only: loads every stored atlas on each call and compares linearly.</summary>
    public static AtlasHolderSO? GetSoFromColor(IContentProvider content, Rgba m)
    {
        var all = content.LoadAll<AtlasHolderSO>(StoreFolder);
        for (int i = 0; i < all.Count; i++)
            if (ColorsEqual(all[i].atlasColor, m)) return all[i];
        return null;
    }

    /// <summary>Tolerance test: the summed squared component differences stay below 1e-10.</summary>
    public static bool ColorsEqual(Rgba a, Rgba b)
    {
        float dr = a.R - b.R, dg = a.G - b.G, db = a.B - b.B, da = a.A - b.A;
        return dr * dr + dg * dg + db * db + da * da < 1e-10f;
    }
}
