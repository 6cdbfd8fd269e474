using Engine;
using Korvo.Collectors;
using Korvo.Environment.Arenas;

namespace Korvo.Collectibles;

/// <summary>
/// A heel piece's pick-up state and the ways it leaves a stack. Lying → carried → knocked loose,
/// left on the stage, scattered or destroyed; a knocked-loose piece at rest can be carried again.
/// </summary>
[RequiresComponent(typeof(CollectiblePropertyHandler))]
public sealed class CollectibleBehaviour : Component
{
    /// <summary>The two ground looks (inactive in the template; the spawner shows one).</summary>
    public Entity?[] defaultGfxes = Array.Empty<Entity?>();
    /// <summary>The carried-look container, hidden from the start until a pick-up.</summary>
    public Entity? attachedGfx;

    /// <summary>Raised on pick-up with the Left (0) and Right (1) slots; the carried looks move there.</summary>
    public readonly Signal<CollectData[]> OnCollect = new();
    /// <summary>Raised when the piece leaves a stack by being destroyed or left; the looks come back into the piece.</summary>
    public readonly Signal OnCollectibleDestroy = new();

    CollectiblePropertyHandler _propertyHandler = null!;
    Transform? _stagePassHeelHolder;
    Collider? _pickUpCollider;
    // Characters whose capsule is inside the pick-up volume now: a piece that comes to rest among
    // them gets no new contact, so they are offered it then.
    readonly List<CharacterCollectBehaviour> _touching = new(4);

    /// <summary>True from pick-up until the piece comes to rest after a knock or a scatter; a piece left on the stage keeps it.</summary>
    public bool HasCollected { get; set; }

    public bool IsGrounded => !HasCollected;

    protected override void OnCreated()
    {
        _propertyHandler = GetComponent<CollectiblePropertyHandler>()
            ?? throw new InvalidOperationException($"{Entity.Name} has no CollectiblePropertyHandler");
        _stagePassHeelHolder = World.FindFirst<UsedCollectibleHolder>()?.Transform;
        var colliders = Entity.GetComponents<Collider>();
        for (int i = 0; i < colliders.Count && _pickUpCollider == null; i++)
            if (colliders[i].IsTrigger) _pickUpCollider = colliders[i];
        GetComponentInChildren<CollectibleForceHandler>(true)?.OnChangedGray.Subscribe(CollectibleForceHandlerOnOnChangedGray);
        // Pieces are made while the level loads: the leave operation's scratch lists are made
        // then too, not in the first gate's frame.
        s_bodies ??= new List<Rigidbody>(8);
        s_colliders ??= new List<Collider>(8);
    }

    protected override void OnStarted()
    {
        // A piece picked up before its first frame keeps its carried looks shown.
        if (!HasCollected) attachedGfx?.SetActive(false);
    }

    // A copy made for a pool's stock is parked before its first frame: its carried looks are
    // hidden then, as its first frame would hide them, so taking it into a stage's fill doesn't
    // switch them on (and show them for that frame) only to switch them off again.
    protected override void OnDisabled()
    {
        if (!HasStarted && !HasCollected) attachedGfx?.SetActive(false);
    }

    void CollectibleForceHandlerOnOnChangedGray(bool gray)
    {
        if (gray) return;
        // At rest again: anyone may take it now, first of all whoever is already standing on it.
        HasCollected = false;
        if (_pickUpCollider == null) return;
        for (int i = 0; i < _touching.Count && !HasCollected; i++)
            if (_touching[i].IsActiveAndEnabled) _touching[i].CollectTouching(_pickUpCollider);
    }

    protected override void OnTriggerEntered(Collider other)
    {
        var collector = other.Entity.GetComponent<CharacterCollectBehaviour>();
        if (collector != null && IndexOfTouching(collector) < 0) _touching.Add(collector);
    }

    protected override void OnTriggerExited(Collider other)
    {
        var collector = other.Entity.GetComponent<CharacterCollectBehaviour>();
        if (collector == null) return;
        int at = IndexOfTouching(collector);
        if (at >= 0) _touching.RemoveAt(at);
    }

    // By reference, as the list's own search would, without the runtime's first-use setup of an
    // equality comparer in the middle of a race.
    int IndexOfTouching(CharacterCollectBehaviour collector)
    {
        for (int i = 0; i < _touching.Count; i++)
            if (ReferenceEquals(_touching[i], collector)) return i;
        return -1;
    }

    /// <summary>
    /// Whether a character of colour <paramref name="atlasMap"/> may pick the piece up: its own
    /// colour or grey, and not carried or settling. No side effect; the stage does not count.
    /// </summary>
    public bool TryCollect(AtlasHolderSO? atlasMap, int stageIndex)
    {
        var own = _propertyHandler.AtlasMap;
        if (own == null) return false;
        if (ReferenceEquals(atlasMap, own) || ReferenceEquals(own, CollectiblePropertyHandler.GrayAtlasMap))
            return !HasCollected;
        return false;
    }

    /// <summary>Makes the piece one step of the stack of the character rooted at <paramref name="rootParent"/>.</summary>
    public void Collect(Transform rootParent, CollectData[] data, AtlasHolderSO atlasHolderSo)
    {
        HasCollected = true;
        Transform.SetParent(rootParent, keepWorldPose: true);
        float h = CollectiblePropertyHandler.Height ?? throw new InvalidOperationException("Height is null");
        // Roots follow the Left slots, half a piece lower: the lowest root is the newest piece.
        Transform.SetLocalPositionAndRotation(new Vec3(0f, data[0].targetLocalPos.Y - h / 2f, 0f), Quat.Identity);
        OnCollect.Raise(data);
        _propertyHandler.SetCollectibleProps(atlasHolderSo);
        SetGroundLook(0, false);
        SetGroundLook(1, false);
        attachedGfx?.SetActive(true);
    }

    /// <summary>The piece leaves its stack and is destroyed at the end of the frame, its carried looks with it.</summary>
    public void CollectibleDestroy()
    {
        OnCollectibleDestroy.Raise();
        Entity.Destroy();
    }

    /// <summary>
    /// As <see cref="CollectibleDestroy"/>, for a whole stack at once: the piece vanishes now and is
    /// torn down over the next frames.
    /// </summary>
    public void CollectibleDestroyOverFrames()
    {
        LeavingOverFrames = true;
        OnCollectibleDestroy.Raise();
        World.DestroyOverFrames(Entity);
    }

    /// <summary>
    /// True once the piece is being torn down over frames: its carried looks then leave from where
    /// they hang instead of coming back into the piece first (a finish takes every stack at once,
    /// and moving each look back was a sixth of that frame's work).
    /// </summary>
    public bool LeavingOverFrames { get; private set; }

    /// <summary>The piece leaves its stack and stays where it is, inert: no collisions, never collectible again.</summary>
    public void CollectibleLeftOnStage()
    {
        OnCollectibleDestroy.Raise();
        var bodies = s_bodies ??= new List<Rigidbody>(8);
        var colliders = s_colliders ??= new List<Collider>(8);
        Entity.GetComponentsInChildren(bodies);
        for (int i = 0; i < bodies.Count; i++)
            if (bodies[i].Enabled) bodies[i].DetectCollisions = false;
        Entity.GetComponentsInChildren(colliders);
        for (int i = 0; i < colliders.Count; i++) colliders[i].Enabled = false;
        bodies.Clear();
        colliders.Clear();
        Transform.SetParent(_stagePassHeelHolder, keepWorldPose: true);
    }

    // Scratch lists of the leave operation (a disable runs no game code, so nothing re-enters).
    [ThreadStatic] static List<Rigidbody>? s_bodies;
    [ThreadStatic] static List<Collider>? s_colliders;

    /// <summary>Shows ground look <paramref name="index"/>; hides nothing.</summary>
    public void SetDefaultGfxes(int index) => SetGroundLook(index, true);

    void SetGroundLook(int index, bool active)
    {
        if ((uint)index < (uint)defaultGfxes.Length) defaultGfxes[index]?.SetActive(active);
    }
}
