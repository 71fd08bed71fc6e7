using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Zingaro.Tools.LevelReport;

/// <summary>
/// Tunes moves and stars from the solver's plays:
/// - a level that no seed wins (levels 1–10: that not every seed wins) gets more moves, in
///   steps, and is played again until it is won;
/// - a level whose wins keep many moves to spare (median moves left at least 3 above the
///   grade's spare moves and a third of the moves) is tightened so that the median win leaves
///   the spare moves of its grade (5 at grade 1 down to 2 at grade 5), never below the best
///   seed's shots + 2 (levels 1–10: the worst winning seed's shots + 2) nor below 10 moves
///   (the move warning's count), and played again;
/// - the stars come from the winning scores of the final moves: one star a little under the
///   lowest win, two at the median win (rounded down, so that it earns them), three at the 85th percentile or 1.25 × the median,
///   whichever is higher, in round fifties and strictly rising.
/// Trying a move count needs no new level files: the workers start the level with those moves.
/// </summary>
public sealed class Calibrator
{
    readonly Dictionary<int, LevelFacts> _facts;
    readonly int _seeds, _workers;
    readonly Dictionary<int, int> _moves = new();
    readonly HashSet<int> _raised = new(), _tightened = new();
    public int Rounds;
    public int Raised => _raised.Count;
    public int Tightened => _tightened.Count(l => !_raised.Contains(l));
    public const int MaxRounds = 12;
    /// <summary>No level is tightened below this: the move warning comes at 10 moves left.</summary>
    public const int MinMoves = 10;

    public Calibrator(Dictionary<int, LevelFacts> facts, int seeds, int workers)
    {
        _facts = facts;
        _seeds = seeds;
        _workers = workers;
        foreach (var (level, f) in facts) _moves[level] = f.Moves;
    }

    /// <summary>Moves the median win keeps after tightening: more on the gentle grades, fewer on the hard ones.</summary>
    public static int Spare(int grade) => grade switch { <= 1 => 5, 2 => 4, 3 or 4 => 3, _ => 2 };

    int WinsNeeded(int level) => level <= 10 ? _seeds : 1;

    /// <summary>Adjusts the moves round by round; returns the plays of every level at its final moves.</summary>
    public Dictionary<int, List<Play>> Run(List<Play> first)
    {
        var current = first.GroupBy(p => p.Level).ToDictionary(g => g.Key, g => g.ToList());
        for (Rounds = 0; Rounds < MaxRounds; Rounds++)
        {
            var retry = new List<int>();
            foreach (var level in _facts.Keys.OrderBy(l => l))
            {
                var plays = current.TryGetValue(level, out var p) ? p : new List<Play>();
                var wins = plays.Where(x => x.Won).ToList();
                int moves = _moves[level];
                if (moves < MinMoves)
                {
                    // below the move warning's 10 a level would never show it
                    _moves[level] = MinMoves;
                    retry.Add(level);
                    continue;
                }
                if (wins.Count < WinsNeeded(level))
                {
                    _moves[level] = moves + Math.Max(2, (int)Math.Ceiling(moves * 0.15));
                    _raised.Add(level);
                    retry.Add(level);
                    continue;
                }
                if (_raised.Contains(level) || _tightened.Contains(level)) continue;
                double left = Report.Median(wins.Select(x => (double)x.MovesLeft));
                int spare = Spare(_facts[level].Grade);
                if (left >= spare + 3 && left >= moves / 3.0)
                {
                    int floor = (level <= 10 ? wins.Max(x => x.Shots) : wins.Min(x => x.Shots)) + 2;
                    int target = Math.Max(Math.Max(floor, MinMoves), moves - (int)left + spare);
                    if (target < moves)
                    {
                        _moves[level] = target;
                        _tightened.Add(level);
                        retry.Add(level);
                    }
                }
            }
            if (retry.Count == 0) break;
            Console.WriteLine($"calibration round {Rounds + 1}: {retry.Count} levels played again ({retry.Count(l => _raised.Contains(l))} with more moves)");
            var jobs = retry.SelectMany(l => Enumerable.Range(1, _seeds).Select(s => new Job(l, s, _moves[l]))).ToList();
            foreach (var g in Sweep.Run(jobs, _workers).GroupBy(x => x.Level)) current[g.Key] = g.ToList();
        }
        return current;
    }

    static int Floor50(double v) => Math.Max(50, (int)(Math.Floor(v / 50) * 50));
    static int Round50(double v) => Math.Max(50, (int)(Math.Round(v / 50, MidpointRounding.AwayFromZero) * 50));

    /// <summary>The star scores of a level from its winning scores, or null without wins.</summary>
    public static (int s1, int s2, int s3)? Stars(IEnumerable<int> winningScores)
    {
        var s = winningScores.OrderBy(x => x).ToList();
        if (s.Count == 0) return null;
        double median = Report.Median(s.Select(x => (double)x));
        double p85 = s[(int)Math.Round(0.85 * (s.Count - 1))];
        int s1 = Floor50(s[0] * 0.9);
        int s2 = Math.Max(Floor50(median), s1 + 50); // the median win earns two stars
        int s3 = Math.Max(Round50(Math.Max(p85, median * 1.25)), s2 + 50);
        return (s1, s2, s3);
    }

    /// <summary>Writes the table; entries of levels outside this run are kept as they were.</summary>
    public void Write(string path, Dictionary<int, List<Play>> plays)
    {
        var table = new SortedDictionary<int, Dictionary<string, int>>();
        if (File.Exists(path))
        {
            var old = JsonSerializer.Deserialize<Dictionary<string, Dictionary<string, int>>>(File.ReadAllText(path));
            foreach (var (key, value) in old ?? new()) table[int.Parse(key, CultureInfo.InvariantCulture)] = value;
        }
        foreach (var (level, f) in _facts)
        {
            var wins = plays.TryGetValue(level, out var p) ? p.Where(x => x.Won).Select(x => x.Score) : Enumerable.Empty<int>();
            var stars = Stars(wins) ?? (f.Star1, f.Star2, f.Star3);
            table[level] = new Dictionary<string, int>
            {
                ["MoveLeft"] = _moves[level], ["NumStar1"] = stars.Item1, ["NumStar2"] = stars.Item2, ["NumStar3"] = stars.Item3,
            };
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
}
