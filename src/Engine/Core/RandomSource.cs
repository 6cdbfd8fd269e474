namespace Engine;

/// <summary>
/// A seedable pseudo-random source (xoshiro128**). Every draw of a world goes through its one
/// source, so a run with a given seed repeats exactly.
/// </summary>
public sealed class RandomSource
{
    uint _s0, _s1, _s2, _s3;

    /// <summary>A source seeded with <paramref name="seed"/>; equal seeds give equal sequences.</summary>
    public RandomSource(int seed) => Reseed(seed);

    /// <summary>Restarts the sequence from <paramref name="seed"/>.</summary>
    public void Reseed(int seed)
    {
        // splitmix64 spreads the seed over the whole state.
        ulong x = (ulong)(uint)seed + 0x9E3779B97F4A7C15UL;
        _s0 = (uint)Next(ref x); _s1 = (uint)Next(ref x); _s2 = (uint)Next(ref x); _s3 = (uint)Next(ref x);
        if ((_s0 | _s1 | _s2 | _s3) == 0) _s0 = 1;

        static ulong Next(ref ulong z)
        {
            z += 0x9E3779B97F4A7C15UL;
            ulong r = z;
            r = (r ^ (r >> 30)) * 0xBF58476D1CE4E5B9UL;
            r = (r ^ (r >> 27)) * 0x94D049BB133111EBUL;
            return r ^ (r >> 31);
        }
    }

    /// <summary>The next raw 32-bit draw; every other draw is built from it.</summary>
    public uint NextUInt()
    {
        uint result = RotL(_s1 * 5, 7) * 9;
        uint t = _s1 << 9;
        _s2 ^= _s0; _s3 ^= _s1; _s1 ^= _s2; _s0 ^= _s3;
        _s2 ^= t;
        _s3 = RotL(_s3, 11);
        return result;
        static uint RotL(uint x, int k) => (x << k) | (x >> (32 - k));
    }

    /// <summary>Uniform float in [0, 1).</summary>
    public float Value01() => (NextUInt() >> 8) * (1f / 16777216f);

    /// <summary>Uniform integer in min..max−1; min when the range is empty.</summary>
    public int Range(int min, int max)
    {
        if (max <= min) return min;
        ulong span = (ulong)((long)max - min);
        return (int)(min + (long)((NextUInt() * span) >> 32));
    }

    /// <summary>Uniform float in [min, max] (both ends reachable).</summary>
    public float Range(float min, float max)
    {
        float t = (NextUInt() >> 8) * (1f / 16777215f);
        return min + (max - min) * t;
    }

    /// <summary>Random point inside the unit ball.</summary>
    public Vec3 InsideUnitSphere()
    {
        while (true)
        {
            var v = new Vec3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
            if (v.SqrLength <= 1f) return v;
        }
    }

    /// <summary>Random unit vector.</summary>
    public Vec3 OnUnitSphere()
    {
        while (true)
        {
            var v = InsideUnitSphere();
            float sq = v.SqrLength;
            if (sq > 1e-6f) return v / MathF.Sqrt(sq);
        }
    }

    /// <summary>An independent generator seeded from this one (or from the given seed).</summary>
    public RandomSource CreateGenerator() => new((int)NextUInt());
    /// <summary>A new source seeded with <paramref name="seed"/>.</summary>
    public static RandomSource Seeded(int seed) => new(seed);

    /// <summary>Fisher–Yates shuffle in place.</summary>
    public void Shuffle<T>(IList<T> list)
    {
        for (int i = list.Count - 1; i > 0; i--)
        {
            int j = Range(0, i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }
}
