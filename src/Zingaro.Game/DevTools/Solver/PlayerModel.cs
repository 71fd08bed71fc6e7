using System.Numerics;
using Zingaro.Game.Gameplay;

namespace Zingaro.Game.DevTools;

/// <summary>Something that picks the next shot for a running level: the solver or the player model.</summary>
public interface IShotPicker
{
    /// <summary>The shot to take now, or null when no direction lands anywhere.</summary>
    ShotChoice Choose(LevelManager lm);
}

/// <summary>
/// How the player model plays, all in one place. The defaults describe a casual player who
/// plays attentively but not perfectly.
/// </summary>
public sealed class PlayerModelSettings
{
    /// <summary>Directions the model considers, spread evenly between <see cref="MinDegrees"/> and <see cref="MaxDegrees"/> (as the solver's fan).</summary>
    public int Angles = 120;
    public float MinDegrees = 7f, MaxDegrees = 173f;

    /// <summary>Bounces the model sees on the aim line and plans with; landings behind more walls are ignored.</summary>
    public int MaxBounces = 1;

    /// <summary>Standard deviation of the hand's angle error on a straight shot, in degrees.</summary>
    public double AimSigmaDegrees = 1.5;
    /// <summary>Extra error on a bank shot, in degrees per world unit of its path (a shot across the board is about 15 units).</summary>
    public double BankSigmaPerUnit = 0.06;
    /// <summary>The error is never larger than this (a person does not aim 10 degrees off).</summary>
    public double MaxErrorDegrees = 6;

    /// <summary>Value added to a bank shot the model can see: people like them a little.</summary>
    public double BankPreference = 4;

    /// <summary>Chance per shot that the model looks at the other bubble too, and swaps when it is better.</summary>
    public double SwapLookChance = 0.35;
    /// <summary>How much better the other bubble's best shot must be for the model to swap.</summary>
    public double SwapMargin = 15;

    /// <summary>Chance per shot of a careless pick: the model takes one of its few best options at random instead of the best.</summary>
    public double CarelessChance = 0.1;
    /// <summary>How many of the best options a careless pick chooses among.</summary>
    public int CarelessPool = 4;

    public static readonly PlayerModelSettings Default = new();
}

/// <summary>
/// A player model beside the solver: it plays as a person does, one shot ahead. It looks at the
/// cells the aim line can reach (through the controller's own <see cref="LevelManager.AimAt"/>,
/// straight or off one wall), takes the one whose shot pops or drops the most right now (with a
/// small preference for a bank shot), sometimes thinks of the other bubble and swaps, and then
/// shoots with a noisy hand: the direction it meant, turned by a random angle error that grows
/// with the length of a bank shot. The shot it takes is always one the aim line accepts (a
/// shaken direction that finds no landing cell is shaken again, then shot as meant). It never
/// uses boosters or continues. All randomness comes from its own stream seeded at creation, so a
/// seed plays a level the same way every time.
/// </summary>
public sealed class PlayerModel : IShotPicker
{
    public readonly PlayerModelSettings Settings;
    readonly Random _random;
    readonly ShotRules _rules = new();
    readonly ShotPreview _preview = new();
    BoardModel _model = new();

    struct Landing
    {
        public int Row, Col;
        public bool OnCeiling;
        public int FirstAngle, Count;
        public int Bounces;
        public float PathLength;
    }

    readonly List<Landing> _landings = new();
    readonly Dictionary<int, int> _byCell = new();
    readonly List<(double value, int landing, ShotOutcome outcome)> _options = new();

    public PlayerModel(int seed, PlayerModelSettings settings = null)
    {
        Settings = settings ?? PlayerModelSettings.Default;
        _random = new Random(unchecked(seed * 7919 + 17));
    }

    public float AngleOf(int i) => Settings.Angles <= 1 ? 90f
        : Settings.MinDegrees + (Settings.MaxDegrees - Settings.MinDegrees) * i / (Settings.Angles - 1);

    public ShotChoice Choose(LevelManager lm)
    {
        if (lm?.Ball1 == null) return null;
        _model = BoardModel.From(lm, _model);
        FindLandings(lm);
        if (_landings.Count == 0) return null;

        int c1 = lm.Ball1.C;
        int c2 = lm.Ball2 != null ? lm.Ball2.C : -1;
        // the random draws come in a fixed order whatever the board, so a seed stays one game
        bool lookAtOther = _random.NextDouble() < Settings.SwapLookChance;
        bool careless = _random.NextDouble() < Settings.CarelessChance;
        double carelessPick = _random.NextDouble();
        double noise = Gaussian();

        var (best, bestLanding, bestOutcome) = Best(c1, careless, carelessPick);
        bool swap = false;
        int colour = c1;
        if (lookAtOther && c2 >= 0 && c2 != c1)
        {
            var (other, otherLanding, otherOutcome) = Best(c2, careless, carelessPick);
            if (other > best + Settings.SwapMargin)
            {
                (best, bestLanding, bestOutcome, swap, colour) = (other, otherLanding, otherOutcome, true, c2);
            }
        }

        var land = _landings[bestLanding];
        // the middle of the run of directions that land in that cell: where a person would aim
        float meant = AngleOf(land.FirstAngle) + (AngleOf(1) - AngleOf(0)) * (land.Count - 1) * 0.5f;
        float degrees = Shake(lm, meant, land, noise);
        return new ShotChoice
        {
            Swap = swap,
            AngleDegrees = degrees,
            Direction = LevelSolver.DirectionOf(degrees),
            Row = land.Row,
            Col = land.Col,
            Colour = colour,
            Value = best,
            Outcome = bestOutcome,
        };
    }

    /// <summary>The model's pick for one colour: the best immediate shot, or on a careless turn one of the few best.</summary>
    (double value, int landing, ShotOutcome outcome) Best(int colour, bool careless, double pick)
    {
        _options.Clear();
        for (int k = 0; k < _landings.Count; k++)
        {
            var l = _landings[k];
            var o = _rules.Evaluate(_model, colour, l.Row, l.Col, l.OnCeiling);
            double v = Value(o, l.Row, _model) + (l.Bounces > 0 ? Settings.BankPreference : 0);
            _options.Add((v, k, o));
        }
        // best first; equal values keep the fan's order, so the pick is the same every time
        _options.Sort((a, b) => b.value != a.value ? b.value.CompareTo(a.value) : a.landing.CompareTo(b.landing));
        int index = 0;
        if (careless)
        {
            int pool = Math.Min(Math.Max(1, Settings.CarelessPool), _options.Count);
            index = Math.Min(pool - 1, (int)(pick * pool));
        }
        return _options[index];
    }

    /// <summary>The angle the hand really shoots at: the meant one plus a clipped normal error, wider for a long bank shot.</summary>
    float Shake(LevelManager lm, float meant, in Landing land, double noise)
    {
        double sigma = Settings.AimSigmaDegrees + (land.Bounces > 0 ? Settings.BankSigmaPerUnit * land.PathLength : 0);
        for (int attempt = 0; attempt < 4; attempt++)
        {
            double error = Math.Clamp(noise * sigma, -Settings.MaxErrorDegrees, Settings.MaxErrorDegrees);
            float degrees = Math.Clamp((float)(meant + error), Settings.MinDegrees, Settings.MaxDegrees);
            var p = lm.AimAt(LevelSolver.DirectionOf(degrees), _preview);
            if (p.Lands) return degrees;
            noise *= 0.5; // a direction the line refuses: the hand settles nearer the aim
        }
        return meant;
    }

    /// <summary>A standard normal draw (Box–Muller) from the model's own stream.</summary>
    double Gaussian()
    {
        double u1 = 1.0 - _random.NextDouble(), u2 = _random.NextDouble();
        return Math.Sqrt(-2.0 * Math.Log(u1)) * Math.Cos(2.0 * Math.PI * u2);
    }

    /// <summary>
    /// What the model thinks a landing is worth, one shot deep: a clear is worth what it pops and
    /// (more) what it drops; a miss is worth a pair it sets up, less the clutter; a black hole's
    /// swallow is avoided.
    /// </summary>
    static double Value(in ShotOutcome o, int row, BoardModel m)
    {
        double v;
        if (o.Clears)
        {
            v = 100 + 10 * o.ColourPopped + 14 * o.ColourDropped + 8 * o.OtherDropped
                + 4 * o.Thawed + 3 * o.CloudsPopped + 3 * o.WoodHits;
            if (m.ColourCount - o.ColourRemoved <= 0) v += 1000;
        }
        else if (o.Swallowed) v = -30;
        else v = 25 * Math.Min(1, o.SameNeighbours) + 6 * o.HiddenSame - 4 * o.OtherNeighbours;
        return v + 0.3 * row;
    }

    /// <summary>Aims along the fan; keeps, per landing cell it can see, its longest run of neighbouring directions.</summary>
    void FindLandings(LevelManager lm)
    {
        _landings.Clear();
        _byCell.Clear();
        int runCell = int.MinValue, runStart = 0, runLength = 0, runBounces = 0;
        float runPath = 0;
        bool runCeiling = false;
        for (int i = 0; i <= Settings.Angles; i++)
        {
            int cell = int.MinValue, bounces = 0;
            bool ceiling = false;
            float path = 0;
            if (i < Settings.Angles)
            {
                var p = lm.AimAt(LevelSolver.DirectionOf(AngleOf(i)), _preview);
                bounces = p.Bounces;
                if (p.Lands && p.Row >= 0 && p.Col >= 0 && bounces <= Settings.MaxBounces)
                {
                    ceiling = p.HitTop;
                    cell = p.Row * BoardModel.Width + p.Col;
                    for (int k = 1; k < p.Path.Count; k++) path += Vector2.Distance(p.Path[k - 1], p.Path[k]);
                }
            }
            if (cell == runCell && i < Settings.Angles) { runLength++; continue; }
            if (runCell != int.MinValue) Keep(runCell, runStart, runLength, runCeiling, runBounces, runPath);
            runCell = cell; runStart = i; runLength = 1; runCeiling = ceiling; runBounces = bounces; runPath = path;
        }
    }

    void Keep(int cell, int start, int length, bool ceiling, int bounces, float path)
    {
        var l = new Landing
        {
            Row = cell / BoardModel.Width, Col = cell % BoardModel.Width, OnCeiling = ceiling,
            FirstAngle = start, Count = length, Bounces = bounces, PathLength = path,
        };
        if (_byCell.TryGetValue(cell, out int k))
        {
            // a straight way in is the one a person takes; else the widest
            var old = _landings[k];
            if ((bounces < old.Bounces) || (bounces == old.Bounces && old.Count < length)) _landings[k] = l;
            return;
        }
        _byCell[cell] = _landings.Count;
        _landings.Add(l);
    }
}
