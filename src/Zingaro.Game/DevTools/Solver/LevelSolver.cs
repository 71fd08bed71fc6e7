using System.Numerics;
using Zingaro.Game.Gameplay;

namespace Zingaro.Game.DevTools;

/// <summary>One decision of the solver: whether to swap first, and where to shoot.</summary>
public sealed class ShotChoice
{
    public bool Swap;
    public Vector2 Direction;
    public float AngleDegrees;
    public int Row, Col, Colour;
    public double Value;
    public ShotOutcome Outcome;

    public override string ToString()
        => $"{(Swap ? "swap, " : "")}{AngleDegrees:0.0}° colour {Colour} → ({Row}, {Col}){(Outcome.Clears ? $" pops {Outcome.ColourPopped} drops {Outcome.ColourDropped + Outcome.OtherDropped}" : Outcome.Swallowed ? " swallowed" : " miss")}";
}

/// <summary>
/// Picks a shot for the board as it stands: aims along a fan of directions through the
/// controller's own aim (<see cref="LevelManager.AimAt"/>), so every landing cell is one the
/// game would really give; predicts each landing with the current bubble and with the next one
/// (a swap) on a <see cref="BoardModel"/>; looks one shot further for the best few; and takes
/// the best, ties broken by its own seeded random stream. It never touches the game's random
/// stream, so a seed plays the same level the same way every time.
/// </summary>
public sealed class LevelSolver : IShotPicker
{
    public int Angles = 120;
    public float MinDegrees = 7f, MaxDegrees = 173f;
    /// <summary>How many of the best first shots get a look at the shot after them.</summary>
    public int Lookahead = 10;

    readonly Random _random;
    readonly ShotRules _rules = new();
    readonly ShotPreview _preview = new();
    BoardModel _model = new();

    struct Landing
    {
        public int Row, Col;
        public bool OnCeiling;
        public int FirstAngle, Count;
    }

    readonly List<Landing> _landings = new();
    readonly Dictionary<int, int> _byCell = new();

    public LevelSolver(int seed) => _random = new Random(seed);

    public float AngleOf(int i) => Angles <= 1 ? 90f : MinDegrees + (MaxDegrees - MinDegrees) * i / (Angles - 1);

    public static Vector2 DirectionOf(float degrees)
    {
        float a = degrees * MathF.PI / 180f;
        return new Vector2(MathF.Cos(a), MathF.Sin(a));
    }

    /// <summary>The shot to take now, or null when no direction lands anywhere.</summary>
    public ShotChoice Choose(LevelManager lm)
    {
        if (!Begin(lm)) return null;
        Step(lm, Angles + 1);
        return Finish(lm);
    }

    // ---- the same choice in slices, a few directions per frame (the hint) ----------------------

    int _nextAngle = -1;
    int _runCell, _runStart, _runLength;
    bool _runCeiling;

    /// <summary>Starts a choice for the board as it stands; false when there is nothing to shoot.</summary>
    public bool Begin(LevelManager lm)
    {
        _nextAngle = -1;
        if (lm?.Ball1 == null) return false;
        _model = BoardModel.From(lm, _model);
        _landings.Clear();
        _byCell.Clear();
        _runCell = int.MinValue; _runStart = 0; _runLength = 0; _runCeiling = false;
        _nextAngle = 0;
        return true;
    }

    /// <summary>Aims along up to <paramref name="count"/> more directions of the fan; true once the whole fan is done.</summary>
    public bool Step(LevelManager lm, int count)
    {
        if (_nextAngle < 0) return true;
        // the board stands still while the fan is aimed: each shape's place is read once
        var physics = lm.Node.Scene?.Physics;
        physics?.HoldShapes();
        try
        {
            for (int n = 0; n < count && _nextAngle <= Angles; n++, _nextAngle++) AimOne(lm, _nextAngle);
        }
        finally { physics?.ReleaseShapes(); }
        return _nextAngle > Angles;
    }

    /// <summary>The choice once the fan is done (<see cref="Step"/> returned true); null when nothing lands.</summary>
    public ShotChoice Finish(LevelManager lm)
    {
        if (_nextAngle <= Angles || lm?.Ball1 == null) return null;
        _nextAngle = -1;
        if (_landings.Count == 0) return null;

        int c1 = lm.Ball1.C;
        int c2 = lm.Ball2 != null ? lm.Ball2.C : -1;
        var options = new List<(double value, int landing, bool swap, ShotOutcome outcome)>();
        foreach (bool swap in c2 >= 0 && c2 != c1 ? new[] { false, true } : new[] { false })
        {
            int colour = swap ? c2 : c1;
            for (int k = 0; k < _landings.Count; k++)
            {
                var l = _landings[k];
                var o = _rules.Evaluate(_model, colour, l.Row, l.Col, l.OnCeiling);
                options.Add((Value(o, l.Row, _model), k, swap, o));
            }
        }

        // one shot deeper for the best few: the bubble that comes next, on the board this one leaves
        options.Sort((a, b) => b.value.CompareTo(a.value));
        int deep = Math.Min(Lookahead, options.Count);
        var scored = new double[options.Count];
        for (int i = 0; i < options.Count; i++) scored[i] = options[i].value;
        for (int i = 0; i < deep; i++)
        {
            var (value, k, swap, o) = options[i];
            if (value >= WinBonus) continue;
            int colour = swap ? c2 : c1;
            int next = swap ? c1 : c2;
            if (next < 0) continue;
            var after = _model.Clone();
            var l = _landings[k];
            _rules.Evaluate(after, colour, l.Row, l.Col, l.OnCeiling, apply: true);
            double best = double.MinValue;
            foreach (var l2 in _landings)
            {
                if (!Reachable(after, l2.Row, l2.Col, l2.OnCeiling)) continue;
                var o2 = _rules.Evaluate(after, next, l2.Row, l2.Col, l2.OnCeiling);
                best = Math.Max(best, Value(o2, l2.Row, after));
            }
            if (best > double.MinValue) scored[i] = value + 0.5 * best;
        }

        double top = double.MinValue;
        for (int i = 0; i < options.Count; i++) top = Math.Max(top, scored[i]);
        var ties = new List<int>();
        for (int i = 0; i < options.Count; i++) if (scored[i] >= top - 1e-9) ties.Add(i);
        int pick = ties[ties.Count == 1 ? 0 : _random.Next(ties.Count)];
        var chosen = options[pick];
        var land = _landings[chosen.landing];
        // the middle of the run of directions that all land in that cell: well clear of its edges
        float degrees = AngleOf(land.FirstAngle) + (AngleOf(1) - AngleOf(0)) * (land.Count - 1) * 0.5f;
        return new ShotChoice
        {
            Swap = chosen.swap,
            AngleDegrees = degrees,
            Direction = DirectionOf(degrees),
            Row = land.Row,
            Col = land.Col,
            Colour = chosen.swap ? c2 : c1,
            Value = scored[pick],
            Outcome = chosen.outcome,
        };
    }

    /// <summary>
    /// Aims along direction <paramref name="i"/> of the fan (<see cref="Angles"/> closes the last
    /// run); keeps, per landing cell, its longest run of neighbouring directions.
    /// </summary>
    void AimOne(LevelManager lm, int i)
    {
        int cell = int.MinValue;
        bool ceiling = false;
        if (i < Angles)
        {
            var p = lm.AimAt(DirectionOf(AngleOf(i)), _preview);
            if (p.Lands && p.Row >= 0 && p.Col >= 0)
            {
                ceiling = p.HitTop;
                cell = p.Row * BoardModel.Width + p.Col;
            }
        }
        if (cell == _runCell && i < Angles) { _runLength++; return; }
        if (_runCell != int.MinValue) Keep(_runCell, _runStart, _runLength, _runCeiling);
        _runCell = cell; _runStart = i; _runLength = 1; _runCeiling = ceiling;
    }

    void Keep(int cell, int start, int length, bool ceiling)
    {
        var l = new Landing { Row = cell / BoardModel.Width, Col = cell % BoardModel.Width, OnCeiling = ceiling, FirstAngle = start, Count = length };
        if (_byCell.TryGetValue(cell, out int k))
        {
            if (_landings[k].Count < length) _landings[k] = l;
            return;
        }
        _byCell[cell] = _landings.Count;
        _landings.Add(l);
    }

    /// <summary>Whether a cell of this turn's landings could still take a shot on a forecast board: free, and touching a bubble or the ceiling.</summary>
    static bool Reachable(BoardModel m, int row, int col, bool onCeiling)
    {
        if (!m.Inside(row, col)) return row >= m.Rows;
        if (m.At(m.Index(row, col)).Kind != BoardModel.Kind.None) return false;
        if (onCeiling || row == 0) return true;
        Span<int> nb = stackalloc int[6];
        m.Neighbours(m.Index(row, col), nb);
        foreach (int n in nb) if (n >= 0 && m.At(n).Kind != BoardModel.Kind.None) return true;
        return false;
    }

    const double WinBonus = 100000;

    /// <summary>
    /// How good a landing is: any clear beats any miss; a clear is worth its pops and, more, its
    /// drops (bubbles whose support it removes); a miss is worth the pair it sets up and costs the
    /// clutter it makes; a black hole's swallow is avoided; lower cells are slightly preferred.
    /// </summary>
    static double Value(in ShotOutcome o, int row, BoardModel m)
    {
        double v;
        if (o.Clears)
        {
            v = 100 + 10 * o.ColourPopped + 14 * o.ColourDropped + 8 * o.OtherDropped
                + 4 * o.Thawed + 3 * o.CloudsPopped + 3 * o.WoodHits;
            if (m.ColourCount - o.ColourRemoved <= 0) v += WinBonus;
        }
        else if (o.Swallowed) v = -30;
        else v = 25 * Math.Min(1, o.SameNeighbours) + 6 * o.HiddenSame - 4 * o.OtherNeighbours;
        return v + 0.3 * row;
    }
}
