using System.Collections.ObjectModel;
using Engine;

namespace Korvo.Navigation.AITargets;

/// <summary>
/// An opponent's view: the target markers inside the trigger volume on this entity, in the order
/// they entered, each once. Colliders without a marker (characters, walls, the ground) are ignored.
/// </summary>
public sealed class AIEye : Component
{
    // Sized for a whole stage in view, so it doesn't grow mid-race.
    readonly List<AITarget> _targets = new(256);
    // What is in view now. An exit only takes its marker out of here; the list drops exited
    // markers at its next read or entry (a fill brings forty pieces into view at once, and a
    // finished opponent's eye lets go of everything it saw in one frame: searching and shifting the
    // list for each of them was most of that work).
    readonly HashSet<AITarget> _inView = new(256, ReferenceEqualityComparer.Instance);
    // Those that left and are still in the list.
    readonly HashSet<AITarget> _exited = new(MaxExitedKept, ReferenceEqualityComparer.Instance);
    ReadOnlyCollection<AITarget>? _view;

    /// <summary>
    /// The markers in view, oldest first. Markers whose entity was destroyed are dropped first: a
    /// destroyed piece's collider may leave without an exit the eye can match to its marker. The
    /// result is a live view of the eye's own list, not a copy.
    /// </summary>
    public IReadOnlyList<AITarget> Targets
    {
        get
        {
            Prune();
            return _view ??= _targets.AsReadOnly();
        }
    }

    protected override void OnCreated()
    {
        _targets.Clear();
        _inView.Clear();
        _exited.Clear();
    }

    protected override void OnTriggerEntered(Collider other)
    {
        var target = other.Entity.GetComponent<AITarget>();
        // A marker with several colliders is listed on the first that enters.
        if (target == null || _inView.Contains(target)) return;
        // One that left and comes back goes to the end, as a newcomer; leavers also make room
        // before the list would grow.
        if (_exited.Count > 0 && (_exited.Contains(target) || _targets.Count == _targets.Capacity)) DropExited();
        _targets.Add(target);
        _inView.Add(target);
    }

    protected override void OnTriggerExited(Collider other)
    {
        // The first collider of a marker to leave takes it out of view, even if another is still inside.
        var target = other.Entity.GetComponent<AITarget>();
        if (target == null || !_inView.Remove(target)) return;
        if (_inView.Count == 0)
        {
            // The last one in view left (an eye switched off at the finish lets go of all at once).
            _targets.Clear();
            _exited.Clear();
            return;
        }
        _exited.Add(target);
        // An opponent on its way reads nothing for a while: leavers go in one pass once there are
        // a hundred, so neither the list nor the set outgrows its room.
        if (_exited.Count >= MaxExitedKept) DropExited();
    }

    const int MaxExitedKept = 128;

    // In place and in order; exited and destroyed markers go, deactivated ones stay.
    void Prune()
    {
        int kept = 0;
        for (int i = 0; i < _targets.Count; i++)
        {
            var t = _targets[i];
            if (_exited.Count > 0 && _exited.Contains(t)) continue;
            if (!t.IsAlive) { _inView.Remove(t); continue; }
            _targets[kept++] = t;
        }
        _exited.Clear();
        if (kept < _targets.Count) _targets.RemoveRange(kept, _targets.Count - kept);
    }

    void DropExited()
    {
        int kept = 0;
        for (int i = 0; i < _targets.Count; i++)
            if (!_exited.Contains(_targets[i])) _targets[kept++] = _targets[i];
        _exited.Clear();
        if (kept < _targets.Count) _targets.RemoveRange(kept, _targets.Count - kept);
    }
}
