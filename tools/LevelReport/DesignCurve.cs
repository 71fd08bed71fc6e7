using System.Globalization;
using System.Text;

namespace Zingaro.Tools.LevelReport;

/// <summary>
/// The designed difficulty curve: the share of plays the player model should win on every level,
/// the rules a measured curve must keep, and the grade a level's measured rate gives. The same
/// numbers are written down in tools/LevelGen/README.md ("The designed curve").
/// </summary>
public static class DesignCurve
{
    /// <summary>The first level of each special kind; each is easier than the levels around it.</summary>
    public static readonly (int Level, string Kind)[] Introductions =
    {
        (11, "metal"), (31, "frozen"), (71, "black hole"), (221, "ghost"), (281, "cloud"), (341, "wood"), (401, "ghost black hole"),
    };

    /// <summary>Levels 1 to this one are won at least <see cref="OpeningRate"/> of the time.</summary>
    public const int OpeningLevels = 20;
    public const double OpeningRate = 0.90;
    /// <summary>No level is won less often than this.</summary>
    public const double FloorRate = 0.15;
    /// <summary>Two neighbouring levels differ by at most this much.</summary>
    public const double MaxStep = 0.40;
    /// <summary>After the opening, every run of this many levels holds a breather.</summary>
    public const int BreatherEvery = 10;
    /// <summary>A breather is a level won at least this much more often than the level before it.</summary>
    public const double BreatherLift = 0.10;
    /// <summary>The slope: the mean of a block of <see cref="Block"/> levels may rise at most <see cref="SlopeRise"/> over the block before it, and fall at most <see cref="SlopeFall"/>.</summary>
    public const int Block = 50;
    public const double SlopeRise = 0.05, SlopeFall = 0.15;

    /// <summary>The wave over ten levels, in rate points: an easy opener, a climb to a hard ninth, breathers on the fifth and the tenth.</summary>
    static readonly double[] Wave = { 0.07, 0.02, -0.03, -0.07, 0.04, -0.02, -0.06, -0.10, -0.12, 0.10 };
    /// <summary>A breather (the fifth and tenth level of a ten) is won at least this often: never graded above 3.</summary>
    public const double BreatherRate = 0.62;
    /// <summary>After a level of grade 4 or 5, a level of a lower grade comes within this many levels.</summary>
    public const int HardRun = 4;

    /// <summary>The slowly falling part: 0.86 after the opening down to about 0.44 at level 500.</summary>
    public static double BaseOf(int n) => 0.86 - 0.42 * (1 - Math.Exp(-(n - OpeningLevels) / 200.0)) / (1 - Math.Exp(-480 / 200.0));

    static bool IsIntro(int n) => Introductions.Any(i => i.Level == n);

    /// <summary>The model's designed win rate on level <paramref name="n"/>.</summary>
    public static double Target(int n)
    {
        if (n <= 4) return 1.0; // the teaching levels
        if (IsIntro(n)) return n <= OpeningLevels ? 1.0 : Math.Min(0.97, Math.Max(Plain(n - 1), Plain(n + 1)) + 0.12);
        return Plain(n);
    }

    static double Plain(int n)
    {
        if (n <= OpeningLevels) return (n - 1) % 10 == 9 ? 0.97 : 0.93;
        int pos = (n - 1) % 10, ten = (n - 1) / 10;
        double t = BaseOf(n) + Wave[pos];
        if (pos == 4 || pos == 9) t = Math.Max(t, BreatherRate);
        if (pos == 8 && ten % 3 == 2) t -= 0.04; // every third ten climbs to a peak
        return Math.Clamp(t, 0.25, 0.97);
    }

    /// <summary>The lowest model rate of grades 1, 2, 3 and 4; below the last is grade 5.</summary>
    public static readonly double[] GradeBands = { 0.85, 0.70, 0.55, 0.40 };

    /// <summary>
    /// The grade a model win rate gives: 1 from 85 %, 2 from 70 %, 3 from 55 %, 4 from 40 %, 5
    /// below. The first 60 levels are graded at most 3 (the first challenge week draws grades 1 to 3).
    /// </summary>
    public static int GradeOf(int level, double modelRate)
    {
        int g = 1;
        while (g <= GradeBands.Length && modelRate < GradeBands[g - 1] - 1e-9) g++;
        return level <= 60 ? Math.Min(g, 3) : g;
    }

    public sealed record Rule(string Name, bool Pass, string Detail);

    /// <summary>Checks a measured curve (level → model win rate, levels in order) against the design.</summary>
    public static List<Rule> Check(IReadOnlyDictionary<int, double> rate)
    {
        var levels = rate.Keys.OrderBy(n => n).ToList();
        var rules = new List<Rule>();
        string List(IEnumerable<string> items)
        {
            var l = items.ToList();
            return l.Count == 0 ? "" : string.Join(", ", l.Take(8)) + (l.Count > 8 ? $" … ({l.Count})" : "");
        }
        string P(double v) => (v * 100).ToString("0", CultureInfo.InvariantCulture) + " %";

        var opening = levels.Where(n => n <= OpeningLevels).ToList();
        var lowOpening = opening.Where(n => rate[n] < OpeningRate).Select(n => $"{n}: {P(rate[n])}");
        rules.Add(new Rule($"levels 1-{OpeningLevels} won at least {P(OpeningRate)}", !lowOpening.Any(),
            opening.Count == 0 ? "no opening level in range" : lowOpening.Any() ? List(lowOpening) : $"lowest {P(opening.Min(n => rate[n]))}"));

        var low = levels.Where(n => rate[n] < FloorRate).Select(n => $"{n}: {P(rate[n])}");
        rules.Add(new Rule($"no level below {P(FloorRate)}", !low.Any(), low.Any() ? List(low) : $"lowest {P(levels.Min(n => rate[n]))}"));

        var jumps = levels.Where(n => rate.ContainsKey(n + 1) && Math.Abs(rate[n + 1] - rate[n]) > MaxStep + 1e-9)
            .Select(n => $"{n}-{n + 1}: {P(rate[n])}/{P(rate[n + 1])}");
        double widest = levels.Where(n => rate.ContainsKey(n + 1)).Select(n => Math.Abs(rate[n + 1] - rate[n])).DefaultIfEmpty(0).Max();
        rules.Add(new Rule($"neighbours at most {P(MaxStep)} apart", !jumps.Any(), jumps.Any() ? List(jumps) : $"widest step {P(widest)}"));

        // breathers: in every run of ten levels after the opening, one is won clearly more often than the level before it
        bool IsBreather(int n) => rate.ContainsKey(n - 1) && rate[n] >= rate[n - 1] + BreatherLift - 1e-9;
        var dry = new List<string>();
        int longest = 0, run = 0;
        foreach (int n in levels.Where(n => n > OpeningLevels))
        {
            run = IsBreather(n) ? 0 : run + 1;
            longest = Math.Max(longest, run);
            if (run == BreatherEvery) dry.Add($"{n - BreatherEvery + 1}-{n}");
        }
        rules.Add(new Rule($"a breather (+{P(BreatherLift)} over the level before) at least every {BreatherEvery} levels", dry.Count == 0,
            dry.Count > 0 ? "none in " + List(dry) : $"longest run without one: {longest} levels"));

        // the slope: block means fall slowly, never rise much
        var blocks = levels.Where(n => n > OpeningLevels).GroupBy(n => (n - OpeningLevels - 1) / Block)
            .Where(g => g.Count() >= Block / 2).OrderBy(g => g.Key)
            .Select(g => (from: g.Min(), to: g.Max(), mean: g.Average(n => rate[n]))).ToList();
        var bad = new List<string>();
        for (int i = 1; i < blocks.Count; i++)
        {
            double change = blocks[i].mean - blocks[i - 1].mean;
            if (change > SlopeRise + 1e-9 || change < -SlopeFall - 1e-9)
                bad.Add($"{blocks[i - 1].from}-{blocks[i - 1].to} {P(blocks[i - 1].mean)} → {blocks[i].from}-{blocks[i].to} {P(blocks[i].mean)}");
        }
        rules.Add(new Rule($"a slow slope (means of {Block} levels: at most +{P(SlopeRise)} or -{P(SlopeFall)} a block)", bad.Count == 0,
            bad.Count > 0 ? List(bad) : string.Join(" → ", blocks.Select(b => P(b.mean)))));

        // grades: a grade 4 or 5 is followed by an easier grade soon
        var noRelief = levels.Where(n => GradeOf(n, rate[n]) >= 4 && Enumerable.Range(n + 1, HardRun).All(rate.ContainsKey)
                                        && Enumerable.Range(n + 1, HardRun).All(k => GradeOf(k, rate[k]) >= GradeOf(n, rate[n])))
            .Select(n => $"{n} (d{GradeOf(n, rate[n])})");
        rules.Add(new Rule($"after a grade 4 or 5, a lower grade within {HardRun} levels", !noRelief.Any(),
            noRelief.Any() ? List(noRelief) : $"{levels.Count(n => GradeOf(n, rate[n]) >= 4)} levels of grade 4 or 5"));

        var intros = Introductions.Where(i => rate.ContainsKey(i.Level)).ToList();
        var hardIntro = intros.Where(i => (rate.TryGetValue(i.Level - 1, out var a) && rate[i.Level] <= a)
                                       || (rate.TryGetValue(i.Level + 1, out var b) && rate[i.Level] <= b))
            .Select(i => $"{i.Kind} {i.Level}: {P(rate[i.Level])} beside {(rate.TryGetValue(i.Level - 1, out var a) ? P(a) : "-")}/{(rate.TryGetValue(i.Level + 1, out var b) ? P(b) : "-")}");
        rules.Add(new Rule("each kind's first level easier than its neighbours", !hardIntro.Any(),
            hardIntro.Any() ? List(hardIntro) : string.Join(", ", intros.Select(i => $"{i.Level}: {P(rate[i.Level])}"))));
        return rules;
    }

    public static string Table(IEnumerable<Rule> rules, bool markdown)
    {
        var sb = new StringBuilder();
        if (markdown)
        {
            sb.AppendLine("| rule | result | detail |");
            sb.AppendLine("|---|---|---|");
            foreach (var r in rules) sb.AppendLine($"| {r.Name} | **{(r.Pass ? "pass" : "FAIL")}** | {r.Detail.Replace("|", "/")} |");
        }
        else
        {
            int w = rules.Max(r => r.Name.Length);
            foreach (var r in rules) sb.AppendLine($"  {(r.Pass ? "pass" : "FAIL")}  {r.Name.PadRight(w)}  {r.Detail}");
        }
        return sb.ToString();
    }
}
