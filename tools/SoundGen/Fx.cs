namespace SoundGen;

interface IFilter { double Step(double x); }

sealed class LowPass : IFilter
{
    readonly double _a; double _y;
    public LowPass(double cutoff, int rate) { _a = Synth.Coef(cutoff, rate); }
    public double Step(double x) => _y += _a * (x - _y);
}

sealed class HighPass : IFilter
{
    readonly double _a; double _y;
    public HighPass(double cutoff, int rate) { _a = Synth.Coef(cutoff, rate); }
    public double Step(double x) { _y += _a * (x - _y); return x - _y; }
}

/// <summary>Feedback delay whose repeats get darker each time round.</summary>
sealed class Echo : IFilter
{
    readonly double[] _line; readonly double _fb, _damp; int _pos; double _lp;
    public Echo(double seconds, double feedback, double damping, int rate)
    {
        _line = new double[Math.Max(1, (int)(seconds * rate))];
        _fb = feedback; _damp = damping;
    }
    public double Step(double x)
    {
        double y = _line[_pos];
        _lp += (1 - _damp) * (y - _lp);
        _line[_pos] = x + _lp * _fb;
        if (++_pos == _line.Length) _pos = 0;
        return y;
    }
}

/// <summary>A small room: four damped combs in parallel into two all-passes.</summary>
sealed class Room : IFilter
{
    readonly Comb[] _combs; readonly AllPass[] _aps;

    public Room(double size, double decay, int rate)
    {
        double[] ms = { 29.7, 37.1, 41.1, 43.7 };
        _combs = ms.Select(m => new Comb((int)(m * size * rate / 1000), decay, 0.3)).ToArray();
        _aps = new[] { new AllPass((int)(5.0 * rate / 1000), 0.7), new AllPass((int)(1.7 * rate / 1000), 0.7) };
    }

    public double Step(double x)
    {
        double s = 0;
        foreach (var c in _combs) s += c.Step(x);
        s *= 0.25;
        foreach (var a in _aps) s = a.Step(s);
        return s;
    }

    sealed class Comb
    {
        readonly double[] _b; readonly double _g, _d; int _p; double _lp;
        public Comb(int n, double g, double d) { _b = new double[Math.Max(1, n)]; _g = g; _d = d; }
        public double Step(double x)
        {
            double y = _b[_p];
            _lp = y * (1 - _d) + _lp * _d;
            _b[_p] = x + _lp * _g;
            if (++_p == _b.Length) _p = 0;
            return y;
        }
    }

    sealed class AllPass
    {
        readonly double[] _b; readonly double _g; int _p;
        public AllPass(int n, double g) { _b = new double[Math.Max(1, n)]; _g = g; }
        public double Step(double x)
        {
            double d = _b[_p];
            double y = -x * _g + d;
            _b[_p] = x + d * _g;
            if (++_p == _b.Length) _p = 0;
            return y;
        }
    }
}

static class Fx
{
    public const double PeakTarget = 0.7079; // -3 dBFS

    /// <summary>Runs a filter over the track: out = dry·dryGain + filtered·wetGain. On a looping track the
    /// filter first runs once round the loop to settle, so its state at the top matches the end.</summary>
    public static void Apply(Track tr, IFilter f, double wetGain, double dryGain = 1)
    {
        var dry = (float[])tr.Data.Clone();
        if (tr.Loop) foreach (var x in dry) f.Step(x);
        for (int i = 0; i < dry.Length; i++)
            tr.Data[i] = (float)(dry[i] * dryGain + f.Step(dry[i]) * wetGain);
    }

    public static void Echo(Track tr, double seconds, double feedback, double mix, double damping = 0.3) =>
        Apply(tr, new Echo(seconds, feedback, damping, tr.Rate), mix);

    public static void Reverb(Track tr, double mix, double size = 1, double decay = 0.78) =>
        Apply(tr, new Room(size, decay, tr.Rate), mix);

    public static void LowPass(Track tr, double cutoff) => Apply(tr, new LowPass(cutoff, tr.Rate), 1, 0);

    public static void Normalize(Track tr, double peak = PeakTarget)
    {
        double m = tr.Data.Max(v => Math.Abs(v));
        if (m <= 0) return;
        double g = peak / m;
        for (int i = 0; i < tr.Length; i++) tr.Data[i] = (float)(tr.Data[i] * g);
    }

    /// <summary>Readies a one-shot: removes DC, trims the silent tail, fades both edges and sets the peak.</summary>
    public static void FinishShot(Track tr)
    {
        Apply(tr, new HighPass(25, tr.Rate), 1, 0);
        Normalize(tr);
        int last = tr.Length - 1;
        while (last > 0 && Math.Abs(tr.Data[last]) < 0.0015) last--;
        int len = Math.Min(tr.Length, last + 1 + tr.Rate / 200);
        Array.Resize(ref tr.Data, len);
        int fadeIn = Math.Min(len / 4, tr.Rate / 1000);          // 1 ms
        // Tail fade: a fifth of the sound, 12 to 250 ms, so reverb and echo tails die away instead of stopping.
        int fadeOut = Math.Clamp(len / 5, tr.Rate * 12 / 1000, tr.Rate / 4);
        for (int i = 0; i < fadeIn; i++) tr.Data[i] *= (float)RaisedCos((double)i / fadeIn);
        for (int i = 0; i < fadeOut; i++) tr.Data[len - 1 - i] *= (float)RaisedCos((double)i / fadeOut);
        tr.Data[len - 1] = 0;
        Normalize(tr);
    }

    /// <summary>Readies a loop: DC removed round the loop, peak set; no fades, the seam is continuous already.</summary>
    public static void FinishLoop(Track tr)
    {
        Apply(tr, new HighPass(25, tr.Rate), 1, 0);
        Normalize(tr);
    }

    static double RaisedCos(double x) => 0.5 - 0.5 * Math.Cos(Math.PI * x);
}

static class Wav
{
    /// <summary>Writes 16-bit PCM mono.</summary>
    public static void Write(string path, Track tr)
    {
        using var fs = File.Create(path);
        using var w = new BinaryWriter(fs);
        int dataBytes = tr.Length * 2;
        w.Write("RIFF"u8); w.Write(36 + dataBytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1);
        w.Write(tr.Rate); w.Write(tr.Rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(dataBytes);
        foreach (var v in tr.Data)
            w.Write((short)Math.Clamp(Math.Round(v * 32767.0), -32768, 32767));
    }
}
