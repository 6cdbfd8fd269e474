using Engine;
using Korvo.CollectibleAreas;
using Korvo.Collectors;
using Korvo.Environment.Arenas;

namespace Korvo.Passables;

/// <summary>
/// A stage obstacle that asks for a number of carried pieces. It sits below the spawn area of
/// the stage it closes; its collider (a trigger on the same entity) is what characters touch.
/// Solid colliders on it or its children are walls that hold back characters until they pass.
/// </summary>
public abstract class PassableBase : Component
{
    int heelsNeeded;

    /// <summary>The stage a character enters by passing: 1 + the stage number of the area the obstacle is in.</summary>
    public int StageIndex { get; protected set; }

    /// <summary>The spawn area of the stage behind the obstacle; null for an obstacle in the last stage.</summary>
    public ICollectiblePositionHolder? NextCollectiblePositionHolder { get; protected set; }

    public int HeelCountNeeded { get => heelsNeeded; internal set => heelsNeeded = value; }

    protected override void OnCreated()
    {
        var area = GetComponentInParent<CollectibleSpawnAreaBase>(true)
            ?? throw new InvalidOperationException($"{Name} is not inside a stage's spawn area");
        StageIndex = 1 + area.Transform.SiblingIndex;
        // The last stage has no stage behind it; its obstacle still works, it just fills nothing.
        Arena.TryGetNext(area, out var next);
        NextCollectiblePositionHolder = next;
    }

    /// <summary>Takes the obstacle's toll on a character that has just passed.</summary>
    public abstract void OnHitPassable(ICollectibleHandler collectibleHandler);

    /// <summary>The obstacle's walls stop blocking <paramref name="character"/>'s own solid colliders (its controller).</summary>
    public void LetThrough(Entity character)
    {
        var walls = _walls;
        var own = _own;
        Entity.GetComponentsInChildren(walls, includeInactive: true);
        character.GetComponents(own);
        for (int w = 0; w < walls.Count; w++)
        {
            if (walls[w].IsTrigger) continue;
            for (int c = 0; c < own.Count; c++)
                if (!own[c].IsTrigger) World.Physics.IgnoreCollision(own[c], walls[w]);
        }
        walls.Clear();
        own.Clear();
    }

    readonly List<Collider> _walls = new(8);
    readonly List<Collider> _own = new(4);

    /// <summary>
    /// <paramref name="into"/> becomes the carried pieces lowest root first, pieces at one height
    /// in stack order (a stable sort, in place: a stack is a few dozen pieces, mostly in order).
    /// </summary>
    protected static void CopyLowestFirst(IReadOnlyList<Korvo.Collectibles.CollectibleBehaviour> carried, List<Korvo.Collectibles.CollectibleBehaviour> into)
    {
        into.Clear();
        for (int i = 0; i < carried.Count; i++)
        {
            var piece = carried[i];
            float y = piece.Transform.Position.Y;
            int j = into.Count - 1;
            into.Add(piece);
            while (j >= 0 && into[j].Transform.Position.Y > y) { into[j + 1] = into[j]; j--; }
            into[j + 1] = piece;
        }
    }
}
