namespace SoundGen;

/// <summary>A mono sample buffer. A looping track wraps writes past its end back to the start,
/// so notes that ring over the loop point continue seamlessly at the top.</summary>
sealed class Track
{
    public readonly int Rate;
    public readonly bool Loop;
    public float[] Data;

    public Track(int rate, double seconds, bool loop = false)
    {
        Rate = rate;
        Loop = loop;
        Data = new float[(int)Math.Round(seconds * rate)];
    }

    public int Length => Data.Length;
    public double Seconds => (double)Data.Length / Rate;
    public int Index(double seconds) => (int)Math.Round(seconds * Rate);

    public void Add(int i, double v)
    {
        if (Loop)
        {
            i %= Data.Length;
            if (i < 0) i += Data.Length;
            Data[i] += (float)v;
        }
        else if ((uint)i < (uint)Data.Length)
        {
            Data[i] += (float)v;
        }
    }

    /// <summary>Mixes another buffer of the same rate into this one at a time offset.</summary>
    public void Mix(Track other, double at = 0, double gain = 1)
    {
        int i0 = Index(at);
        for (int k = 0; k < other.Length; k++) Add(i0 + k, other.Data[k] * gain);
    }
}

/// <summary>Deterministic xorshift64* stream so every run renders the same bytes.</summary>
sealed class Rng
{
    ulong _s;

    public Rng(string seed)
    {
        // FNV-1a: stable across runs, unlike string.GetHashCode.
        ulong h = 1469598103934665603UL;
        foreach (char c in seed) { h ^= c; h *= 1099511628211UL; }
        _s = h == 0 ? 0x9E3779B97F4A7C15UL : h;
    }

    public ulong Next()
    {
        _s ^= _s >> 12; _s ^= _s << 25; _s ^= _s >> 27;
        return _s * 2685821657736338717UL;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double Unit() => (Next() >> 11) * (1.0 / (1UL << 53));
    /// <summary>Uniform in [-1, 1).</summary>
    public double Signed() => Unit() * 2 - 1;
    public double Range(double lo, double hi) => lo + (hi - lo) * Unit();
}

enum Wave { Sine, Triangle, SoftSquare, SoftSaw }

delegate double Curve(double t);

static class Env
{
    /// <summary>Short linear attack, then exponential decay with time constant <paramref name="decay"/>.</summary>
    public static Curve Perc(double attack, double decay) => t =>
        t < 0 ? 0 : t < attack ? t / attack : Math.Exp(-(t - attack) / decay);

    /// <summary>Attack, decay to a sustain level, held until <paramref name="gate"/>, then released.</summary>
    public static Curve Adsr(double a, double d, double s, double gate, double r) => t =>
    {
        if (t < 0) return 0;
        double level = t < a ? t / a : s + (1 - s) * Math.Exp(-(t - a) / d);
        if (t <= gate) return level;
        double atGate = gate < a ? gate / a : s + (1 - s) * Math.Exp(-(gate - a) / d);
        double x = (t - gate) / r;
        return x >= 1 ? 0 : atGate * (1 - x) * (1 - x);
    };

    /// <summary>Rises over <paramref name="attack"/>, then falls to zero at <paramref name="length"/> along a power curve.</summary>
    public static Curve Swell(double attack, double length, double power = 1.5) => t =>
        t < 0 || t >= length ? 0 : Math.Min(1, t / attack) * Math.Pow(1 - t / length, power);

    public static Curve Const(double v) => _ => v;
}

static class Pitch
{
    static readonly string[] Names = { "C", "C#", "D", "D#", "E", "F", "F#", "G", "G#", "A", "A#", "B" };

    public static double Midi(double m) => 440.0 * Math.Pow(2, (m - 69) / 12.0);

    /// <summary>Note name such as "C5", "F#4" or "Bb3" to its MIDI number.</summary>
    public static int Number(string name)
    {
        int split = name.Length - 1;
        while (split > 0 && (char.IsDigit(name[split - 1]) || name[split - 1] == '-')) split--;
        string letter = name[..split];
        int octave = int.Parse(name[split..]);
        int pc;
        if (letter.Length == 2 && letter[1] == 'b') pc = Array.IndexOf(Names, letter[..1]) - 1;
        else pc = Array.IndexOf(Names, letter);
        if (pc < -1) throw new ArgumentException("bad note " + name);
        return (octave + 1) * 12 + pc;
    }

    public static double Hz(string name) => Midi(Number(name));

    public static Curve Fixed(double f) => _ => f;

    /// <summary>Exponential glide from f0 to f1 over <paramref name="time"/>, then held.</summary>
    public static Curve Glide(double f0, double f1, double time) => t =>
        f0 * Math.Pow(f1 / f0, Math.Clamp(t / time, 0, 1));

    public static Curve Vibrato(Curve f, double rateHz, double depth, double delay = 0) => t =>
        f(t) * (1 + depth * Math.Min(1, Math.Max(0, t - delay) / 0.1) * Math.Sin(2 * Math.PI * rateHz * t));
}

static class Synth
{
    const double TwoPi = 2 * Math.PI;

    /// <summary>One sample of a waveform at phase <paramref name="cycles"/>. The harmonic shapes are summed
    /// from sines and stop below 0.45 × the sample rate, so high notes do not alias.</summary>
    public static double Osc(Wave w, double cycles, double f, int rate)
    {
        double x = cycles - Math.Floor(cycles);
        double limit = 0.45 * rate;
        switch (w)
        {
            case Wave.Triangle:
            {
                double s = 0;
                for (int n = 1, sign = 1; n <= 15 && n * f < limit; n += 2, sign = -sign)
                    s += sign * Math.Sin(n * TwoPi * x) / (n * n);
                return s * (8 / (Math.PI * Math.PI));
            }
            case Wave.SoftSquare:
            {
                double s = 0;
                for (int n = 1; n <= 7 && n * f < limit; n += 2) s += Math.Sin(n * TwoPi * x) / n;
                return s * 0.9;
            }
            case Wave.SoftSaw:
            {
                double s = 0;
                for (int n = 1; n <= 6 && n * f < limit; n++) s += Math.Sin(n * TwoPi * x) / n;
                return s * 0.6;
            }
            default: return Math.Sin(TwoPi * x);
        }
    }

    /// <summary>One voice: an oscillator with a pitch curve and an envelope, optionally phase-modulated
    /// by a sine at <paramref name="modRatio"/> times the pitch with index curve <paramref name="modIndex"/> (radians).</summary>
    public static void Tone(Track tr, double start, double length, Curve freq, Curve env, double amp,
        Wave wave = Wave.Sine, double modRatio = 0, Curve modIndex = null)
    {
        int i0 = tr.Index(start);
        int n = (int)(length * tr.Rate);
        double dt = 1.0 / tr.Rate;
        double ph = 0, pm = 0;
        for (int k = 0; k < n; k++)
        {
            double t = k * dt;
            double e = env(t);
            double f = freq(t);
            double mod = 0;
            if (modIndex != null)
            {
                mod = modIndex(t) * Math.Sin(TwoPi * pm) / TwoPi;
                pm += f * modRatio * dt;
                pm -= Math.Floor(pm);
            }
            if (e != 0) tr.Add(i0 + k, amp * e * EdgeFade(k, n, tr.Rate) * Osc(wave, ph + mod, f, tr.Rate));
            ph += f * dt;
            ph -= Math.Floor(ph);
        }
    }

    /// <summary>A struck bar: partials 1, 2.76 and 5.40 of f, the upper ones dying faster. Glassy chime.</summary>
    public static void Chime(Track tr, double start, double f, double amp, double decay)
    {
        double len = decay * 7;
        Tone(tr, start, len, Pitch.Fixed(f), Env.Perc(0.0015, decay), amp);
        if (f * 2.76 < tr.Rate * 0.45) Tone(tr, start, len, Pitch.Fixed(f * 2.76), Env.Perc(0.001, decay / 3), amp * 0.32);
        if (f * 5.40 < tr.Rate * 0.45) Tone(tr, start, len, Pitch.Fixed(f * 5.40), Env.Perc(0.0008, decay / 7), amp * 0.16);
    }

    /// <summary>A soft mallet: fundamental with a quickly fading fourth harmonic (marimba-like).</summary>
    public static void Mallet(Track tr, double start, double f, double amp, double decay)
    {
        double len = decay * 7;
        Tone(tr, start, len, Pitch.Fixed(f), Env.Perc(0.002, decay), amp);
        if (f * 4 < tr.Rate * 0.45) Tone(tr, start, len, Pitch.Fixed(f * 4), Env.Perc(0.001, decay / 8), amp * 0.25);
        if (f * 10 < tr.Rate * 0.45) Tone(tr, start, len, Pitch.Fixed(f * 9.9), Env.Perc(0.0005, 0.004), amp * 0.05);
    }

    /// <summary>Metallic ring: inharmonic FM whose brightness fades with the note.</summary>
    public static void Metal(Track tr, double start, double f, double amp, double decay)
    {
        Tone(tr, start, decay * 7, Pitch.Fixed(f), Env.Perc(0.001, decay), amp, Wave.Sine, 3.53,
            t => 0.4 + 1.8 * Math.Exp(-t / (decay * 0.4)));
        Tone(tr, start, decay * 5, Pitch.Fixed(f * 2.01), Env.Perc(0.001, decay * 0.5), amp * 0.25);
    }

    /// <summary>White noise with an envelope, through one-pole low- and high-pass filters
    /// (cut-offs may move over time; null leaves that side open).</summary>
    public static void Noise(Track tr, Rng rng, double start, double length, Curve env, double amp,
        Curve lowpass = null, Curve highpass = null, int lowpassPoles = 2)
    {
        int i0 = tr.Index(start);
        int n = (int)(length * tr.Rate);
        double dt = 1.0 / tr.Rate;
        double l1 = 0, l2 = 0, h = 0;
        for (int k = 0; k < n; k++)
        {
            double t = k * dt;
            double x = rng.Signed();
            if (lowpass != null)
            {
                double a = Coef(lowpass(t), tr.Rate);
                l1 += a * (x - l1);
                x = l1;
                if (lowpassPoles > 1) { l2 += a * (x - l2); x = l2; }
            }
            if (highpass != null)
            {
                double a = Coef(highpass(t), tr.Rate);
                h += a * (x - h);
                x -= h;
            }
            tr.Add(i0 + k, amp * env(t) * EdgeFade(k, n, tr.Rate) * x);
        }
    }

    /// <summary>Tiny high sine blips scattered over a window: the glitter on chimes and prizes.</summary>
    public static void Sparkles(Track tr, Rng rng, double start, double spread, int count, double fLo, double fHi, double amp)
    {
        for (int i = 0; i < count; i++)
        {
            double at = start + spread * Math.Pow(rng.Unit(), 1.4);
            double f = fLo * Math.Pow(fHi / fLo, rng.Unit());
            double fade = 1 - 0.6 * (at - start) / Math.Max(spread, 1e-6);
            double d = rng.Range(0.02, 0.06);
            Tone(tr, at, d * 7, Pitch.Fixed(f), Env.Perc(0.0008, d), amp * fade * rng.Range(0.5, 1));
        }
    }

    /// <summary>Crackle: sparse short noise clicks, as from a fuse or embers.</summary>
    public static void Crackle(Track tr, Rng rng, double start, double length, double perSecond, double amp, double fLo, double fHi)
    {
        double t = start;
        while (true)
        {
            t += -Math.Log(1 - rng.Unit()) / perSecond;
            if (t >= start + length) break;
            double f = fLo * Math.Pow(fHi / fLo, rng.Unit());
            double fade = 1 - (t - start) / length;
            Noise(tr, rng, t, 0.02, Env.Perc(0.0002, rng.Range(0.001, 0.004)), amp * fade * rng.Range(0.3, 1),
                Pitch.Fixed(Math.Min(f * 2, tr.Rate * 0.45)), Pitch.Fixed(f), 1);
        }
    }

    /// <summary>Ramps the last 3 ms of a voice's render window to zero, so cutting a voice never clicks.</summary>
    static double EdgeFade(int k, int n, int rate)
    {
        int w = Math.Min(rate * 3 / 1000, n / 4);
        int left = n - 1 - k;
        return left >= w ? 1 : (double)left / w;
    }

    public static double Coef(double cutoff, int rate) => 1 - Math.Exp(-TwoPi * cutoff / rate);
}
