using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Zingaro.Tools.LevelReport;

/// <summary>
/// Tunes every level's moves so that the player model's win rate follows the designed curve
/// (<see cref="DesignCurve"/>), while the solver still wins it, then sets the stars and the grade:
///
/// 1. Play-out: every level is played by the model (seeds 1..M) and the solver (seeds 1..S) with
///    <see cref="PlayOutMoves"/> moves, so that each seed shows how many shots it needs to clear
///    the board. The shots a seed takes do not depend on the moves it was given (only the very
///    last shot, which has no next bubble to swap with), so the model's win rate at m moves is
///    the share of seeds that clear in m shots or fewer.
/// 2. The moves: the m whose predicted rate is nearest the design (levels 1-20: never below 90 %),
///    but never below the solver's fewest shots (levels 1-10: its most, every seed wins), never
///    below 10 (the move warning's count) and never above the play-out.
/// 3. Check rounds: every level is played at its moves; a level whose measured rate is off the
///    design by more than <see cref="Tolerance"/>, that the solver no longer wins, or that breaks a
///    rule of the curve, gets a move more or less, and is played again (at most
///    <see cref="MaxRounds"/> rounds).
///    A level whose design no count up to <see cref="MaxMoves"/> reaches gets a gentler board:
///    its "Ease" in the table grows by one, and the next run of the generator draws it gentler
///    (calibrate again after it).
/// 4. Stars from the winning scores at the final moves: two at the model's median win, three at
///    the solver's median win (rounded down to fifties, so the median earns them; three at least
///    fifty above two), one a little under the lowest win (the generator lowers it further so
///    that any win earns it). The grade d is the one the model's measured rate gives
///    (<see cref="DesignCurve.GradeOf"/>).
///
/// Trying a move count needs no new level files: the workers start the level with those moves.
/// </summary>
public sealed class Calibrator
{
    public const int PlayOutMoves = 150;
    /// <summary>No level gets more moves than this (unless the solver needs more): a level that needs more to reach its design gets a gentler board instead.</summary>
    public const int MaxMoves = 60;
    /// <summary>No level gets fewer moves than this: the move warning comes at 10 moves left.</summary>
    public const int MinMoves = 10;
    public const double Tolerance = 0.08;
    public const int MaxRounds = 4;

    readonly Dictionary<int, LevelFacts> _facts;
    readonly int _solverSeeds, _modelSeeds, _workers;
    readonly Func<IReadOnlyList<Job>, string, List<Play>> _sweep;
    public readonly Dictionary<int, int> Moves = new();
    /// <summary>Shots each seed needed to clear the board in the play-out (int.MaxValue: it did not).</summary>
    readonly Dictionary<int, int[]> _modelShots = new(), _solverShots = new();
    public readonly Dictionary<int, int> Floors = new();
    /// <summary>Levels whose design rate no move count reaches (the model rarely clears the board): these need an easier board.</summary>
    public readonly List<int> NeedBoard = new();
    public int Rounds;
    public Dictionary<int, List<Play>> Final;
    /// <summary>Keep the boards: no "Ease" is raised (for the last run, whose moves must fit the boards as they are).</summary>
    public bool KeepBoards;

    public Calibrator(Dictionary<int, LevelFacts> facts, int solverSeeds, int modelSeeds, int workers,
                      Func<IReadOnlyList<Job>, string, List<Play>> sweep)
    {
        _facts = facts;
        _solverSeeds = solverSeeds;
        _modelSeeds = modelSeeds;
        _workers = workers;
        _sweep = sweep;
    }

    IEnumerable<Job> JobsFor(int level, int? moves) =>
        Enumerable.Range(1, _modelSeeds).Select(s => new Job(level, s, moves, Player.Model))
            .Concat(Enumerable.Range(1, _solverSeeds).Select(s => new Job(level, s, moves, Player.Solver)));

    /// <summary>The model's rate at m moves, as the play-out predicts it.</summary>
    double Predicted(int level, int m) => _modelShots[level].Count(s => s <= m) / (double)_modelSeeds;

    public void Run()
    {
        var levels = _facts.Keys.OrderBy(n => n).ToList();
        var playOut = _sweep(levels.SelectMany(n => JobsFor(n, PlayOutMoves)).ToList(), "play-out");
        foreach (var g in playOut.GroupBy(p => p.Level))
        {
            _modelShots[g.Key] = Enumerable.Range(1, _modelSeeds)
                .Select(s => g.FirstOrDefault(p => p.Player == Player.Model && p.Seed == s) is { Won: true } w ? w.Shots : int.MaxValue).ToArray();
            _solverShots[g.Key] = Enumerable.Range(1, _solverSeeds)
                .Select(s => g.FirstOrDefault(p => p.Player == Player.Solver && p.Seed == s) is { Won: true } w ? w.Shots : int.MaxValue).ToArray();
        }
        foreach (int n in levels)
        {
            var solver = _solverShots.TryGetValue(n, out var ss) ? ss : new[] { int.MaxValue };
            int need = n <= 10 ? solver.Max() : solver.Min();
            Floors[n] = Math.Max(MinMoves, need == int.MaxValue ? PlayOutMoves : need);
            _modelShots.TryAdd(n, Enumerable.Repeat(int.MaxValue, _modelSeeds).ToArray());
            Moves[n] = Choose(n);
            double wanted = n <= DesignCurve.OpeningLevels ? DesignCurve.OpeningRate : DesignCurve.Target(n) - Tolerance;
            if (n > 4 && Predicted(n, Cap(n)) < wanted) NeedBoard.Add(n);
        }

        Dictionary<int, List<Play>> current = new();
        var retry = levels;
        for (Rounds = 1; Rounds <= MaxRounds; Rounds++)
        {
            var plays = _sweep(retry.SelectMany(n => JobsFor(n, Moves[n])).ToList(), $"check {Rounds}");
            foreach (var g in plays.GroupBy(p => p.Level)) current[g.Key] = g.ToList();
            if (Rounds == MaxRounds) break;
            var changed = Adjust(current);
            if (changed.Count == 0) break;
            retry = changed.OrderBy(n => n).ToList();
        }
        Final = current;
        // a step over 40 points that moves cannot close: the harder level needs a gentler board
        var final = current.ToDictionary(kv => kv.Key, kv => Rate(kv.Value, Player.Model));
        foreach (int n in final.Keys)
            if (final.TryGetValue(n + 1, out var next) && Math.Abs(next - final[n]) > DesignCurve.MaxStep)
            {
                int lower = next < final[n] ? n + 1 : n;
                if (lower > 4 && !NeedBoard.Contains(lower)) NeedBoard.Add(lower);
            }
    }

    int Cap(int n) => Math.Max(MaxMoves, Floors[n]);

    /// <summary>The move count whose predicted rate is nearest the design; in the opening the nearest that keeps 90 %.</summary>
    int Choose(int n)
    {
        double target = DesignCurve.Target(n);
        double floorRate = n <= DesignCurve.OpeningLevels ? DesignCurve.OpeningRate : 0;
        int best = -1;
        double bestGap = double.MaxValue;
        for (int m = Floors[n]; m <= Cap(n); m++)
        {
            double r = Predicted(n, m);
            if (r < floorRate) continue;
            double gap = Math.Abs(r - target);
            if (gap < bestGap - 1e-9) { best = m; bestGap = gap; }
        }
        if (best < 0)
        {
            // no count keeps the opening rate: the fewest moves that give the most
            double top = Predicted(n, Cap(n));
            best = Enumerable.Range(Floors[n], Cap(n) - Floors[n] + 1).First(m => Predicted(n, m) >= top);
        }
        return best;
    }

    static double Rate(List<Play> plays, Player who)
    {
        var p = plays.Where(x => x.Player == who).ToList();
        return p.Count == 0 ? 0 : p.Count(x => x.Won) / (double)p.Count;
    }

    /// <summary>One round's corrections; returns the levels whose moves changed.</summary>
    List<int> Adjust(Dictionary<int, List<Play>> current)
    {
        var changed = new HashSet<int>();
        var rate = current.ToDictionary(kv => kv.Key, kv => Rate(kv.Value, Player.Model));
        void Up(int n)
        {
            if (Moves[n] >= Cap(n)) return;
            // to the next count that the play-out says wins one more seed
            int m = Moves[n] + 1;
            while (m < Cap(n) && Predicted(n, m) <= Predicted(n, Moves[n])) m++;
            Moves[n] = m;
            changed.Add(n);
        }
        void Down(int n)
        {
            if (Moves[n] - 1 < Floors[n]) return;
            Moves[n]--;
            changed.Add(n);
        }
        // steps over 40 points first: the other corrections leave these levels alone this round
        foreach (int n in rate.Keys)
            if (rate.TryGetValue(n + 1, out var next) && Math.Abs(next - rate[n]) > DesignCurve.MaxStep)
            {
                int lower = next < rate[n] ? n + 1 : n, higher = lower == n ? n + 1 : n;
                if (changed.Contains(lower) || changed.Contains(higher)) continue;
                Up(lower);
                if (changed.Contains(lower)) continue;
                // a level at its most moves: the easier neighbour comes down instead, to within the step as the play-out predicts
                for (int m = Moves[higher] - 1; m >= Floors[higher]; m--)
                    if (Predicted(higher, m) <= rate[lower] + DesignCurve.MaxStep - 0.05) { Moves[higher] = m; changed.Add(higher); break; }
            }
        foreach (var (n, plays) in current)
        {
            if (!plays.Any(p => p.Player == Player.Solver && p.Won) || (n <= 10 && !plays.Where(p => p.Player == Player.Solver).All(p => p.Won)))
            {
                Floors[n] = Moves[n] + 1;
                Moves[n]++;
                changed.Add(n);
                continue;
            }
            double target = DesignCurve.Target(n), r = rate[n];
            if (changed.Contains(n)) continue;
            if (n <= DesignCurve.OpeningLevels && r < DesignCurve.OpeningRate) Up(n);
            else if (r < target - Tolerance) Up(n);
            else if (r > target + Tolerance && !(n <= DesignCurve.OpeningLevels && Predicted(n, Moves[n] - 1) < DesignCurve.OpeningRate)) Down(n);
        }
        // the rules that look at neighbours
        foreach (var (level, _) in DesignCurve.Introductions)
        {
            if (!rate.ContainsKey(level)) continue;
            foreach (int side in new[] { level - 1, level + 1 })
                if (rate.TryGetValue(side, out var r) && rate[level] <= r && !changed.Contains(side) && !changed.Contains(level))
                {
                    if (rate[level] < 1) Up(level);
                    else if (!(side <= DesignCurve.OpeningLevels && Predicted(side, Moves[side] - 1) < DesignCurve.OpeningRate)) Down(side);
                }
        }
        foreach (int n in rate.Keys)
            if (rate[n] < DesignCurve.FloorRate && !changed.Contains(n)) Up(n);
        // after a grade 4 or 5 a lower grade soon: the easiest of the next levels is lifted a band, as the play-out predicts
        foreach (int n in rate.Keys.OrderBy(k => k))
        {
            int g = DesignCurve.GradeOf(n, rate[n]);
            var next = Enumerable.Range(n + 1, DesignCurve.HardRun).Where(rate.ContainsKey).ToList();
            if (g < 4 || next.Count < DesignCurve.HardRun || next.Any(k => DesignCurve.GradeOf(k, rate[k]) < g || changed.Contains(k))) continue;
            double above = DesignCurve.GradeBands[g - 2] + 0.05;
            foreach (int lift in next.OrderByDescending(k => rate[k]))
            {
                for (int m = Moves[lift] + 1; m <= Cap(lift); m++)
                    if (Predicted(lift, m) >= above) { Moves[lift] = m; changed.Add(lift); break; }
                if (changed.Contains(lift)) break;
            }
        }
        // the challenge pools: a grade 4 within the first 120 levels, a grade 5 within the first 180
        foreach (var (upTo, grade) in new[] { (120, 4), (180, 5) })
        {
            var pool = rate.Keys.Where(n => n > 60 && n <= upTo).ToList();
            if (pool.Count == 0 || pool.Any(n => DesignCurve.GradeOf(n, rate[n]) >= grade)) continue;
            // the hardest of them is made hard enough, as the play-out predicts
            int hardest = pool.OrderBy(n => rate[n]).First();
            double below = DesignCurve.GradeBands[grade - 2] - 0.05;
            for (int m = Moves[hardest] - 1; m >= Floors[hardest]; m--)
                if (Predicted(hardest, m) <= below) { Moves[hardest] = m; changed.Add(hardest); break; }
        }
        return changed.ToList();
    }

    static int Floor50(double v) => Math.Max(50, (int)(Math.Floor(v / 50) * 50));

    /// <summary>The star scores from the winning scores: two at the model's median, three at the solver's.</summary>
    public static (int s1, int s2, int s3)? Stars(IEnumerable<int> modelWins, IEnumerable<int> solverWins)
    {
        var m = modelWins.OrderBy(x => x).ToList();
        var s = solverWins.OrderBy(x => x).ToList();
        if (m.Count == 0 && s.Count == 0) return null;
        var all = m.Concat(s).ToList();
        int s1 = Floor50(all.Min() * 0.9);
        int s2 = Math.Max(Floor50(Report.Median((m.Count > 0 ? m : s).Select(x => (double)x))), s1 + 50);
        int s3 = Math.Max(s.Count > 0 ? Floor50(Report.Median(s.Select(x => (double)x))) : 0, s2 + 50);
        return (s1, s2, s3);
    }

    /// <summary>Writes the table (moves, stars, grade per level); entries of levels outside this run are kept as they were.</summary>
    public void Write(string path)
    {
        var table = new SortedDictionary<int, Dictionary<string, int>>();
        if (File.Exists(path))
        {
            var old = JsonSerializer.Deserialize<Dictionary<string, Dictionary<string, int>>>(File.ReadAllText(path));
            foreach (var (key, value) in old ?? new()) table[int.Parse(key, CultureInfo.InvariantCulture)] = value;
        }
        foreach (var (level, f) in _facts)
        {
            var plays = Final.TryGetValue(level, out var p) ? p : new List<Play>();
            var stars = Stars(plays.Where(x => x.Player == Player.Model && x.Won).Select(x => x.Score),
                              plays.Where(x => x.Player == Player.Solver && x.Won).Select(x => x.Score)) ?? (f.Star1, f.Star2, f.Star3);
            int ease = table.TryGetValue(level, out var before) && before.TryGetValue("Ease", out int e0) ? e0 : 0;
            if (NeedBoard.Contains(level) && !KeepBoards) ease++;
            table[level] = new Dictionary<string, int>
            {
                ["MoveLeft"] = Moves[level], ["NumStar1"] = stars.Item1, ["NumStar2"] = stars.Item2, ["NumStar3"] = stars.Item3,
                ["d"] = NewGrade(level),
            };
            if (ease > 0) table[level]["Ease"] = Math.Min(5, ease);
        }
        var sb = new StringBuilder("{\n");
        int i = 0;
        foreach (var (level, e) in table)
        {
            sb.Append(CultureInfo.InvariantCulture, $"  \"{level}\": {{ {string.Join(", ", e.Select(kv => $"\"{kv.Key}\": {kv.Value}"))} }}");
            sb.Append(++i < table.Count ? ",\n" : "\n");
        }
        sb.Append("}\n");
        File.WriteAllText(path, sb.ToString());
    }

    public int NewGrade(int level)
        => DesignCurve.GradeOf(level, Final.TryGetValue(level, out var p) ? Rate(p, Player.Model) : DesignCurve.Target(level));

    /// <summary>Levels whose grade the calibration changes.</summary>
    public int GradesChanged => _facts.Values.Count(f => NewGrade(f.Level) != f.Grade);
}
