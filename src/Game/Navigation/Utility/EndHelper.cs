using Engine;
using Korvo.Actions.Movement;
using Korvo.Collectors;
using Korvo.GameStates;
using Korvo.Navigation.AITargets;
using Korvo.Passables;
using Korvo.Passables.Character;

namespace Korvo.Navigation.Utility;

/// <summary>
/// The finish line. The first character to reach it ends the race for everyone: the characters
/// are ranked by how far along the course (world z) they are, the outcome is reported (won only
/// when the player is first), the first three go onto the podium and the rest are removed.
/// </summary>
public class EndHelper : PassableBase
{
    public const int PodiumPlaces = 3;
    static readonly Quat s_podiumFacing = Quat.Euler(0f, 180f, 0f);
    const float PodiumMoveDuration = 0.5f;
    // Made with the finish at load (a static array would be made at its first use: the finish frame).
    readonly Vec3[] _podiumOffsets = { new(0.15f, 0.95f, 0f), new(0f, 0.7f, 0f), new(0f, 0.55f, 0f) };

    /// <summary>Arc targets for ranks 0, 1 and 2, rebuilt when the race ends.</summary>
    readonly VectorLerpData[] _endPositions = new VectorLerpData[PodiumPlaces];

    // Sized here: the finish frame fills them for the first time.
    readonly List<CharacterEndState> _ranked = new(8);
    readonly List<TrophyLocation> _spots = new(8);
    bool _raceEnded;

    /// <summary>True once the race has been ended here.</summary>
    public bool RaceEnded => _raceEnded;

    /// <summary>The podium targets of the last end, highest spot first.</summary>
    public IReadOnlyList<VectorLerpData> EndPositions => _endPositions;

    protected override void OnCreated()
    {
        base.OnCreated();
        // The world builds its list of a type on the first search for it, a walk of every
        // component in the scene: done now, the finish frame only reads the lists.
        World.ComponentsOfType<TrophyLocation>();
        World.ComponentsOfType<CharacterEndState>();
    }

    protected override void OnTriggerEntered(Collider other)
    {
        // An opponent's eye reaches far ahead of it, and a loose piece knocked or scattered ahead
        // belongs to nobody: neither has reached the line. Any other collider of a character (its
        // capsule, its child volumes, the stack under its feet) has.
        if (other.Entity.GetComponent<AIEye>() != null) return;
        if (other.Entity.GetComponentInParent<CharacterEndState>(true) == null) return;
        TriggerEndGame();
    }

    /// <summary>The finish takes no pieces; passing it only counts as a stage passed.</summary>
    public override void OnHitPassable(ICollectibleHandler collectibleHandler)
    {
    }

    /// <summary>Ranks and places everybody. Only the first call acts.</summary>
    public void TriggerEndGame()
    {
        // A second end (a late collider, a fallen player's delayed end) would report a second
        // outcome, and on a win save the next level twice.
        if (_raceEnded) return;
        SetEndPositions();
        _raceEnded = true;

        _ranked.Clear();
        World.FindAll(_ranked);
        SortByZDescending(_ranked);

        bool playerFirst = _ranked.Count > 0 && _ranked[0].GetComponent<PlayerJoystickMovement>() != null;
        WinLoseHandler.OnLevelEnd(playerFirst);

        for (int rank = 0; rank < _ranked.Count; rank++)
            _ranked[rank].LocateCharacters(rank, rank < PodiumPlaces ? _endPositions[rank] : default);
        _ranked.Clear();
    }

    /// <summary>The three podium targets from the trophy spots, highest spot first.</summary>
    void SetEndPositions()
    {
        _spots.Clear();
        World.FindAll(_spots);
        if (_spots.Count < PodiumPlaces)
            throw new InvalidOperationException($"{Name} needs {PodiumPlaces} TrophyLocation spots, found {_spots.Count}");
        // Highest first; spots at one height keep the search order.
        SortDescending(_spots, Axis.Y);
        for (int i = 0; i < PodiumPlaces; i++)
            _endPositions[i] = new VectorLerpData(s_podiumFacing, _spots[i].Transform.Position + _podiumOffsets[i], PodiumMoveDuration);
        _spots.Clear();
    }

    /// <summary>Furthest along the course first; characters at one z keep the scene's search order.</summary>
    internal static void SortByZDescending(List<CharacterEndState> characters) => SortDescending(characters, Axis.Z);

    enum Axis { Y, Z }

    // A stable insertion sort, largest first, on one axis of the world position: a handful of
    // entries, sorted in place (no key delegate, so the finish frame allocates nothing).
    static void SortDescending<T>(List<T> items, Axis axis) where T : Component
    {
        for (int i = 1; i < items.Count; i++)
        {
            var item = items[i];
            float k = Key(item, axis);
            int j = i - 1;
            while (j >= 0 && Key(items[j], axis) < k) { items[j + 1] = items[j]; j--; }
            items[j + 1] = item;
        }
    }

    static float Key(Component c, Axis axis)
    {
        var p = c.Transform.Position;
        return axis == Axis.Y ? p.Y : p.Z;
    }
}
