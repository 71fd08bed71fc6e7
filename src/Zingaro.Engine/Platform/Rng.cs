namespace Zingaro.Engine;

/// <summary>
/// The game's random source: integers in [min, max) and floats in [min, max].
/// One shared seeded stream so that a run with a given seed is repeatable.
/// </summary>
public static class Rng
{
    public interface ISource
    {
        int Range(int min, int max);
        float Range(float min, float max);
    }

    /// <summary>xorshift-style generator: fast, seedable, same sequence on every machine.</summary>
    public sealed class Seeded : ISource
    {
        ulong _s0, _s1;
        public Seeded(int seed) { Reseed(seed); }

        public void Reseed(int seed)
        {
            ulong z = (ulong)(uint)seed + 0x9E3779B97F4A7C15UL;
            _s0 = Mix(ref z); _s1 = Mix(ref z);
            if (_s0 == 0 && _s1 == 0) _s1 = 1;
        }

        static ulong Mix(ref ulong z)
        {
            z += 0x9E3779B97F4A7C15UL;
            ulong x = z;
            x = (x ^ (x >> 30)) * 0xBF58476D1CE4E5B9UL;
            x = (x ^ (x >> 27)) * 0x94D049BB133111EBUL;
            return x ^ (x >> 31);
        }

        ulong Next()
        {
            ulong s1 = _s0, s0 = _s1;
            ulong result = s0 + s1;
            _s0 = s0;
            s1 ^= s1 << 23;
            _s1 = s1 ^ s0 ^ (s1 >> 17) ^ (s0 >> 26);
            return result;
        }

        public int Range(int min, int max)
        {
            if (max <= min) return min;
            ulong span = (ulong)((long)max - min);
            return (int)(min + (long)(Next() % span));
        }

        public float Range(float min, float max)
        {
            if (max <= min) return min;
            double unit = (Next() >> 11) * (1.0 / (1UL << 53)); // [0, 1)
            // inclusive upper end: scale by the next float above 1 and clamp
            float v = (float)(min + (max - min) * unit * 1.0000001);
            return v > max ? max : v;
        }
    }

    /// <summary>Plays back a fixed list of values (ints and floats alike), then repeats the last.</summary>
    public sealed class Scripted : ISource
    {
        readonly Queue<double> _values;
        double _last;
        public Scripted(params double[] values) { _values = new Queue<double>(values); }
        public void Push(params double[] values) { foreach (var v in values) _values.Enqueue(v); }
        double Take() { if (_values.Count > 0) _last = _values.Dequeue(); return _last; }
        public int Range(int min, int max) { int v = (int)Take(); return max <= min ? min : Math.Clamp(v, min, max - 1); }
        public float Range(float min, float max) { float v = (float)Take(); return Math.Clamp(v, min, Math.Max(min, max)); }
    }

    public static ISource Source = new Seeded(Environment.TickCount);

    public static void Seed(int seed) => Source = new Seeded(seed);

    public static int Range(int min, int max) => Source.Range(min, max);
    public static float Range(float min, float max) => Source.Range(min, max);
}
