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
    /// <summary>Where the next <see cref="Find"/> starts; components are looked up in creation order.</summary>
    public int Cursor;
    /// <summary>Position of <paramref name="c"/>, or −1; only while the list has no holes.</summary>
    public abstract int Find(Component c);
    /// <summary>Leaves a hole at <paramref name="at"/>; <see cref="CloseHoles"/> closes them.</summary>
    public abstract void HoleAt(int at);
    /// <summary>Closes the holes in one pass, keeping the order of the rest.</summary>
    public abstract void CloseHoles();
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
    bool _holes;

    public override int Find(Component c) => World.FindByCreation(Items, c, ref Cursor);

    public override void HoleAt(int at)
    {
        Items[at] = null!;
        _holes = true;
    }

    public override void CloseHoles()
    {
        if (!_holes) return;
        _holes = false;
        World.CloseHoles(Items);
    }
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
