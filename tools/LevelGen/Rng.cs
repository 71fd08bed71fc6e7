namespace LevelGen;

/// <summary>
/// xoshiro256** seeded through SplitMix64. Our own generator so that a seed gives the same
/// levels on every runtime; System.Random's algorithm is not promised to stay the same.
/// Every level gets its own stream from (seed, level number), so --only N writes exactly the
/// file a full run would.
/// </summary>
public sealed class Rng
{
    ulong _s0, _s1, _s2, _s3;

    public Rng(ulong seed)
    {
        ulong x = seed;
        _s0 = SplitMix(ref x); _s1 = SplitMix(ref x); _s2 = SplitMix(ref x); _s3 = SplitMix(ref x);
    }

    public static Rng ForLevel(ulong seed, int level) => new(seed * 0x9E3779B97F4A7C15UL ^ ((ulong)level * 0xD1B54A32D192ED03UL + 0x5851F42D4C957F2DUL));

    static ulong SplitMix(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    static ulong Rotl(ulong v, int k) => (v << k) | (v >> (64 - k));

    public ulong NextU64()
    {
        ulong result = Rotl(_s1 * 5, 7) * 9;
        ulong t = _s1 << 17;
        _s2 ^= _s0; _s3 ^= _s1; _s1 ^= _s2; _s0 ^= _s3;
        _s2 ^= t; _s3 = Rotl(_s3, 45);
        return result;
    }

    /// <summary>Uniform integer in [min, max).</summary>
    public int Int(int min, int max)
    {
        if (max <= min) return min;
        ulong range = (ulong)(max - min);
        // rejection keeps the draw unbiased
        ulong limit = ulong.MaxValue - ulong.MaxValue % range;
        ulong v;
        do v = NextU64(); while (v >= limit);
        return min + (int)(v % range);
    }

    /// <summary>Uniform double in [0, 1).</summary>
    public double Next() => (NextU64() >> 11) * (1.0 / (1UL << 53));

    public double Range(double min, double max) => min + (max - min) * Next();

    public bool Chance(double p) => Next() < p;

    public T Pick<T>(IReadOnlyList<T> list) => list[Int(0, list.Count)];

    public void Shuffle<T>(IList<T> list)
    {
        for (int i = list.Count - 1; i > 0; i--)
        {
            int j = Int(0, i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }
}
