using Engine;
using Korvo.Collectibles;

namespace Korvo.Appearance;

/// <summary>
/// One of a piece's two carried looks. On pick-up it leaves the piece and hangs under the
/// carrier's holder of its side; when the piece leaves the stack it comes back to its place in
/// the piece.
/// </summary>
public sealed class CollectibleAttachedGfx : CollectibleGfxBase
{
    /// <summary>Which holder the look hangs under; the value is its index in the pick-up's slots.</summary>
    public enum Side { Left = 0, Right = 1 }

    public Side side;

    CollectData _startData;

    /// <summary>The look's place inside the piece, recorded at creation.</summary>
    public CollectData StartData => _startData;

    protected override void OnCreated()
    {
        base.OnCreated();
        // Runs while the container is still shown (the piece hides it when it starts).
        _startData = new CollectData(Transform.Parent, Transform.LocalPosition, Transform.LocalRotation);
        var behaviour = GetComponentInParent<CollectibleBehaviour>(true);
        _piece = behaviour;
        if (behaviour == null) return;
        behaviour.OnCollect.Subscribe(OnCollect);
        behaviour.OnCollectibleDestroy.Subscribe(OnCollectibleDestroy);
        behaviour.GetComponentInChildren<CollectibleForceHandler>(true)?.OnChangedGray.Subscribe(OnOnChangedGray);
    }

    void OnCollect(CollectData[] data)
    {
        var slot = data[(int)side];
        Transform.SetParent(slot.parent, keepWorldPose: false);
        Transform.SetLocalPositionAndRotation(slot.targetLocalPos, slot.targetLocalRot);
    }

    CollectibleBehaviour? _piece;

    void OnCollectibleDestroy()
    {
        // Hanging on a carrier's holder, a look of a piece torn down over frames goes from there,
        // as the piece goes: hidden now, gone over the next frames, nothing left on the carrier.
        if (_piece is { LeavingOverFrames: true } && Transform.Parent != _startData.parent)
        {
            World.DestroyOverFrames(Entity);
            return;
        }
        ReturnToStartPosition();
    }

    void OnOnChangedGray(bool gray)
    {
        if (!gray) return;
        ReturnToStartPosition();
        BecomeGray();
    }

    /// <summary>Back into the piece at the recorded place.</summary>
    public void ReturnToStartPosition()
    {
        Transform.SetParent(_startData.parent, keepWorldPose: false);
        Transform.SetLocalPositionAndRotation(_startData.targetLocalPos, _startData.targetLocalRot);
    }

    /// <summary>Paints the look with the grey atlas's material; the piece's colour is switched separately.</summary>
    public void BecomeGray()
    {
        if (_renderer != null) _renderer.SharedMaterial = CollectiblePropertyHandler.GrayAtlasMap?.atlasMaterial;
    }
}
