namespace Engine;

/// <summary>
/// The components of one queried type (class or interface) in creation order, kept up to date as
/// components are added and destroyed, so scene queries read a short list instead of testing the
/// type of every component. Built the first time a world is asked for that type.
/// </summary>
internal abstract class ComponentIndex
{
    /// <summary>The type this index answers for.</summary>
    public abstract Type Type { get; }
    public abstract void Add(Component c);
    /// <summary>Drops components whose destruction completed; keeps the order of the rest.</summary>
    public abstract void RemoveDestroyed();
}

internal sealed class ComponentIndex<T> : ComponentIndex where T : class
{
    public readonly List<T> Items;

    public ComponentIndex(List<Component> all)
    {
        int n = 0;
        for (int i = 0; i < all.Count; i++) if (all[i] is T && !all[i]._destroyed) n++;
        // Room to grow: a level adds what it pools at load, rarely more.
        Items = new List<T>(Math.Max(16, n * 2));
        for (int i = 0; i < all.Count; i++) if (all[i] is T t && !all[i]._destroyed) Items.Add(t);
    }

    public override Type Type => typeof(T);
    public override void Add(Component c) => Items.Add((T)(object)c);
    public override void RemoveDestroyed() => Items.RemoveAll(static t => ((Component)(object)t)._destroyed);
}

/// <summary>A small number per queried type, so a world finds its index by array position.</summary>
internal static class TypeSlots
{
    static int s_next = -1;
    public static int Next() => Interlocked.Increment(ref s_next);
}

internal static class TypeSlot<T>
{
    public static readonly int Id = TypeSlots.Next();
}
