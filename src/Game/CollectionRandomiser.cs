using Engine;

/// <summary>Seeded in-place shuffles. Callers pass a freshly drawn seed, so every run gets a new order.</summary>
public static class CollectionRandomiser
{
    public static T[] ShuffleArray<T>(T[] array, int seed)
    {
        var rng = RandomSource.Seeded(seed);
        for (int i = 0; i < array.Length - 1; i++)
        {
            int j = rng.Range(i, array.Length);
            (array[i], array[j]) = (array[j], array[i]);
        }
        return array;
    }

    public static List<T> ShuffleList<T>(List<T> list, int seed) => ShuffleList(list, RandomSource.Seeded(seed));

    /// <summary>The same shuffle with a generator the caller has seeded; per-frame callers reuse one.</summary>
    public static List<T> ShuffleList<T>(List<T> list, RandomSource rng)
    {
        for (int i = 0; i < list.Count - 1; i++)
        {
            int j = rng.Range(i, list.Count);
            (list[i], list[j]) = (list[j], list[i]);
        }
        return list;
    }
}
