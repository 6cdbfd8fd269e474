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

    protected override void OnCreated() => _targets.Clear();

    protected override void OnTriggerEntered(Collider other)
    {
        var target = other.Entity.GetComponent<AITarget>();
        // A marker with several colliders is listed on the first that enters.
        if (target == null || _targets.Contains(target)) return;
        _targets.Add(target);
    }

    protected override void OnTriggerExited(Collider other)
    {
        // The first collider of a marker to leave takes it out of view, even if another is still inside.
        var target = other.Entity.GetComponent<AITarget>();
        if (target != null) _targets.Remove(target);
    }

    // In place and in order; only destroyed markers go, deactivated ones stay.
    void Prune()
    {
        int kept = 0;
        for (int i = 0; i < _targets.Count; i++)
        {
            var t = _targets[i];
            if (!t.IsAlive) continue;
            _targets[kept++] = t;
        }
        if (kept < _targets.Count) _targets.RemoveRange(kept, _targets.Count - kept);
    }
}
