using Engine;
using Korvo.Appearance;

namespace Korvo.Collectibles;

/// <summary>
/// A piece's colour, stage and spawn position, and the piece height shared by all pieces.
/// </summary>
public sealed class CollectiblePropertyHandler : Component
{
    /// <summary>Raised with (height, stack top in holder space) when the shared height goes from unset to set; once per level.</summary>
    public static readonly Signal<float?, Vec3> OnHeightSet = new();

    /// <summary>Raised when the spawner or a pick-up gives the piece a colour; the looks repaint.</summary>
    public readonly Signal<AtlasHolderSO> OnAtlasMapChange = new();

    /// <summary>Height of one piece in world units: what one piece adds to a stack.</summary>
    public float height = 0.3f;
    /// <summary>Top of a stack in a holder's local space, announced with the height.</summary>
    public Vec3 additionalPosition;
    public AtlasHolderSO? grayAtlasMap;

    Vec3 _startPosition;
    static LevelLifetimeMarker? s_heightMarker;

    /// <summary>
    /// The shared piece height: set by the first piece of a level and kept until the level scene
    /// goes away. Pieces destroyed mid-level (a consuming gate) leave it set, so later pick-ups
    /// and removals still find it and no second announcement resets the holders of loaded stacks.
    /// </summary>
    public static float? Height { get; private set; }

    public static AtlasHolderSO? GrayAtlasMap { get; private set; }

    public AtlasHolderSO? AtlasMap { get; private set; }

    public int stageIndex { get; private set; }

    /// <summary>The world position the spawner gave the piece.</summary>
    public Vec3 StartPosition => _startPosition;

    /// <summary>Back to a fresh process: no height, no grey atlas, no subscribers left over from old worlds.</summary>
    internal static void ResetStatics()
    {
        Height = null;
        GrayAtlasMap = null;
        s_heightMarker = null;
        OnHeightSet.Clear();
    }

    protected override void OnCreated()
    {
        GrayAtlasMap = grayAtlasMap;
        if (Height == null)
        {
            Height = height;
            s_heightMarker = LevelLifetimeMarker.Create(World, "PieceHeightOfLevel", ClearHeight);
            OnHeightSet.Raise(Height, additionalPosition);
        }
        GetComponentInChildren<CollectibleForceHandler>(true)?.OnChangedGray.Subscribe(CollectibleForceHandlerOnOnChangedGray);
        Entity.GetComponentsInChildren(_receivers, includeInactive: true);
    }

    // The painted parts, hidden ground looks included, found once: a stage fill paints some eighty
    // pieces in one frame, and a search of each piece's tree was a sixth of that frame's game work.
    readonly List<AtlasHolderReceiver> _receivers = new(16);

    /// <summary>Paints every part of the piece, the hidden ground looks too, with the atlas's shared material.</summary>
    public void Paint(AtlasHolderSO atlas)
    {
        for (int i = 0; i < _receivers.Count; i++) _receivers[i].SetMaterial(atlas);
    }

    static void ClearHeight(LevelLifetimeMarker marker)
    {
        // A marker from a level already replaced (or reset) must not clear the current height.
        if (marker != s_heightMarker) return;
        s_heightMarker = null;
        Height = null;
    }

    void CollectibleForceHandlerOnOnChangedGray(bool gray)
    {
        // The looks paint themselves grey; no colour announcement here.
        if (gray) AtlasMap = GrayAtlasMap;
    }

    /// <summary>Places a new piece under <paramref name="parent"/>, its centre half a piece below <paramref name="position"/>, and gives it its colour and stage.</summary>
    public void SetCollectibleProps(Transform? parent, Vec3 position, AtlasHolderSO atlas, int stageIndex)
    {
        this.stageIndex = stageIndex;
        Transform.SetParent(parent, keepWorldPose: true);
        Transform.Position = new Vec3(position.X, position.Y - height / 2f, position.Z);
        AtlasMap = atlas;
        _startPosition = Transform.Position;
        OnAtlasMapChange.Raise(atlas);
    }

    /// <summary>Gives the piece a new colour and announces it.</summary>
    public void SetCollectibleProps(AtlasHolderSO atlasHolder)
    {
        AtlasMap = atlasHolder;
        OnAtlasMapChange.Raise(atlasHolder);
    }

    /// <summary>Sets the colour without announcing it.</summary>
    public void SetAtlas(AtlasHolderSO atlasHolder) => AtlasMap = atlasHolder;

    public void ReturnToStartPosition() => Transform.Position = _startPosition;
}
