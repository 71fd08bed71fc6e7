/*
 * Turns the plays of a sweep into a level-by-level report. The Report constructor groups the plays
 * by level, splits them by player, reduces each share to a PlayerStats and pairs both with the
 * level's LevelFacts in Rows; it then checks the design curve once. After that the writers and
 * summaries only read Rows and Rules, so they can be called in any order. An earlier CSV feeds the
 * comparison of grades: GradesOf has to read it before WriteCsv writes to the same path, and its
 * result goes to WriteMarkdown.
 */
using System.Globalization;
using System.Text;
using Zingaro.Game.Gameplay;

namespace Zingaro.Tools.LevelReport;

/// <summary>What the report says about a level's record: grade, kinds, colours, rows, moves, stars.</summary>
public sealed class LevelFacts
{
    public int Level, Grade, Colours, Rows, Moves, Star1, Star2, Star3;
    public string Kinds = "";

    /// <summary>
    /// The order here is the order of the names in Kinds. The last test looks at C and the others
    /// at T, so one cell can give two names: T 10 with C 99 yields "metal+random".
    /// </summary>
    static readonly (string name, Func<BallInfo, bool> test)[] KindTests =
    {
        ("metal", b => b.T == 10),
        ("frozen", b => b.T == 2),
        ("blackhole", b => b.T == 3),
        ("question", b => b.T == 4),
        ("cloud", b => b.T == 9),
        ("ghost", b => b.T is 20 or 21),
        ("ghosthole", b => b.T is 30 or 31),
        ("wood", b => b.T == 11),
        ("random", b => b.C == 99),
    };

    /// <summary>
    /// Takes the facts from the loaded record and not from any play, so a level has them even when
    /// nobody played it.
    /// </summary>
    public static LevelFacts Read(int level)
    {
        var l = LevelLoader.Load(level);
        // Null cells and cells with a negative C are left out, so they cannot add a kind.
        var cells = l.LevelRowInfo.SelectMany(r => r.Cells).Where(c => c != null && c.C >= 0).ToList();
        // A missing colour list counts as 0 colours. The kinds are joined with '+' because
        // WriteCsv separates its columns with commas and quotes nothing.
        return new LevelFacts
        {
            Level = level,
            Grade = l.d,
            Colours = l.Colors?.Count ?? 0,
            Rows = l.NumRow,
            Moves = l.MoveLeft,
            Star1 = l.NumStar1, Star2 = l.NumStar2, Star3 = l.NumStar3,
            Kinds = string.Join('+', KindTests.Where(k => cells.Any(k.test)).Select(k => k.name)),
        };
    }
}

/// <summary>What one player made of a level over its seeds.</summary>
public sealed class PlayerStats
{
    public int Plays, Wins;
    /// <summary>
    /// A rate from 0 to 1. It is 0 both for no plays and for no wins, so code that must tell these
    /// apart has to look at Plays, as the constructor of Report does before checking the curve.
    /// </summary>
    public double WinRate => Plays == 0 ? 0 : (double)Wins / Plays;
    /// <summary>
    /// Medians over the winning plays only; NaN without a win, which N turns into an empty cell.
    /// </summary>
    public double MedianShots, MedianScore, MedianMovesLeft;
    /// <summary>
    /// Stays 0 without a win, so the writers test Wins before they print it.
    /// </summary>
    public int MedianStars;
    /// <summary>Seeds that won, for picking test cases.</summary>
    public List<int> WinningSeeds = new();

    /// <summary>
    /// Expects the plays of one player on one level. A play with any result other than "win",
    /// "error" included, counts in Plays and nowhere else.
    /// </summary>
    public static PlayerStats Of(List<Play> plays)
    {
        // Sweep.Run returns plays in the order the workers finish them; sorting by seed keeps
        // WinningSeeds the same from run to run.
        var wins = plays.Where(p => p.Won).OrderBy(p => p.Seed).ToList();
        var s = new PlayerStats
        {
            Plays = plays.Count,
            Wins = wins.Count,
            MedianShots = Report.Median(wins.Select(p => (double)p.Shots)),
            MedianScore = Report.Median(wins.Select(p => (double)p.Score)),
            MedianMovesLeft = Report.Median(wins.Select(p => (double)p.MovesLeft)),
            WinningSeeds = wins.Select(p => p.Seed).ToList(),
        };
        // the star count of the median win (by score)
        if (wins.Count > 0) s.MedianStars = wins.OrderBy(p => p.Score).ToList()[wins.Count / 2].Stars; // the upper middle of an even count
        return s;
    }
}

/// <summary>A level's line of the report: its facts, what the solver and the model made of it, and the design.</summary>
public sealed class ReportRow
{
    public LevelFacts Facts;
    public PlayerStats Solver, Model;
    /// <summary>
    /// Worked out from the level number at each read, so it does not depend on the plays.
    /// </summary>
    public double Target => DesignCurve.Target(Facts.Level);
    /// <summary>The grade the model's rate gives (<see cref="DesignCurve.GradeOf"/>).</summary>
    public int CurveGrade => DesignCurve.GradeOf(Facts.Level, Model.WinRate);
}

/// <summary>Writes the sweep out: the CSV, the Markdown table with summaries per grade and the curve's rules.</summary>
public sealed class Report
{
    /// <summary>
    /// In ascending order of level; WriteMarkdown takes the first and last entries as the range of
    /// the report.
    /// </summary>
    public readonly List<ReportRow> Rows = new();
    /// <summary>
    /// These counts and the wall time appear only in the introduction of the Markdown; the
    /// statistics count the plays themselves.
    /// </summary>
    readonly int _solverSeeds, _modelSeeds;
    readonly TimeSpan _wall;
    public readonly List<DesignCurve.Rule> Rules;

    /// <summary>
    /// The facts decide which levels are reported: plays of a level without facts are dropped.
    /// </summary>
    public Report(Dictionary<int, LevelFacts> facts, List<Play> plays, int solverSeeds, int modelSeeds, TimeSpan wall)
    {
        _solverSeeds = solverSeeds;
        _modelSeeds = modelSeeds;
        _wall = wall;
        var byLevel = plays.GroupBy(p => p.Level).ToDictionary(g => g.Key, g => g.ToList());
        foreach (var (level, f) in facts.OrderBy(kv => kv.Key))
        {
            // A level without plays still gets a row, with zero counts and NaN medians.
            var list = byLevel.TryGetValue(level, out var l) ? l : new List<Play>();
            Rows.Add(new ReportRow
            {
                Facts = f,
                Solver = PlayerStats.Of(list.Where(p => p.Player == Player.Solver).ToList()),
                Model = PlayerStats.Of(list.Where(p => p.Player == Player.Model).ToList()),
            });
        }
        // Levels the model never played are kept out, since their WinRate of 0 would be checked as
        // if each play had been lost.
        Rules = DesignCurve.Check(Rows.Where(r => r.Model.Plays > 0).ToDictionary(r => r.Facts.Level, r => r.Model.WinRate));
    }

    /// <summary>
    /// For an even count this is the mean of the two middle values: 3, 5, 9, 11 gives (5 + 9) / 2 =
    /// 7, while 3, 5, 9 gives 5. An empty input gives NaN, not 0, so that "no wins" does not read
    /// as a real median.
    /// </summary>
    public static double Median(IEnumerable<double> values)
    {
        var v = values.OrderBy(x => x).ToList();
        if (v.Count == 0) return double.NaN;
        return v.Count % 2 == 1 ? v[v.Count / 2] : (v[v.Count / 2 - 1] + v[v.Count / 2]) / 2;
    }

    /// <summary>
    /// A level without solver plays has no wins and makes this false.
    /// </summary>
    public bool AllWonOnce => Rows.All(r => r.Solver.Wins >= 1);
    /// <summary>
    /// Compares wins with plays, so it asks for a win with every seed that was played, not just
    /// one.
    /// </summary>
    public bool FirstTenAllWon => Rows.Where(r => r.Facts.Level <= 10).All(r => r.Solver.Wins == r.Solver.Plays);
    public bool CurveMet => Rules.All(r => r.Pass);

    /// <summary>
    /// At most one decimal, with a point in any culture: 12 stays "12" and 12.34 becomes "12.3".
    /// NaN gives an empty string and so a blank cell.
    /// </summary>
    static string N(double v) => double.IsNaN(v) ? "" : v.ToString("0.#", CultureInfo.InvariantCulture);
    /// <summary>
    /// Takes a fraction and prints whole percent: 0.614 becomes "61 %".
    /// </summary>
    static string P(double v) => double.IsNaN(v) ? "" : (v * 100).ToString("0", CultureInfo.InvariantCulture) + " %";

    public void WriteCsv(string path)
    {
        var sb = new StringBuilder();
        // The names must stay in the order of the values joined below. Level and grade must remain
        // the first two columns, because GradesOf reads them by position.
        sb.AppendLine("level,grade,curve_grade,kinds,colours,rows,moves,target,model_plays,model_wins,model_win_rate,model_median_shots,model_median_score,solver_plays,solver_wins,solver_win_rate,solver_median_shots,solver_median_score,solver_median_moves_left,star1,star2,star3,model_median_win_stars,solver_median_win_stars,solver_winning_seeds");
        foreach (var r in Rows)
        {
            var f = r.Facts;
            // The invariant culture matters here: a decimal comma would split the value into two
            // columns.
            string R(double v) => v.ToString("0.00", CultureInfo.InvariantCulture);
            // The median stars are left blank without a win, which keeps them apart from a win
            // with 0 stars. The seeds are separated by spaces so that they stay in one column.
            sb.AppendLine(string.Join(',', f.Level, f.Grade, r.CurveGrade, f.Kinds, f.Colours, f.Rows, f.Moves, R(r.Target),
                r.Model.Plays, r.Model.Wins, R(r.Model.WinRate), N(r.Model.MedianShots), N(r.Model.MedianScore),
                r.Solver.Plays, r.Solver.Wins, R(r.Solver.WinRate), N(r.Solver.MedianShots), N(r.Solver.MedianScore), N(r.Solver.MedianMovesLeft),
                f.Star1, f.Star2, f.Star3, r.Model.Wins > 0 ? r.Model.MedianStars : "", r.Solver.Wins > 0 ? r.Solver.MedianStars : "",
                string.Join(' ', r.Solver.WinningSeeds)));
        }
        File.WriteAllText(path, sb.ToString());
    }

    /// <summary>
    /// Model and Solver are fractions pooled over the plays of the grade. MedianShots is a median
    /// of the levels' own medians, taken over levels the solver won at least once, since a NaN
    /// would upset the sorting.
    /// </summary>
    public sealed record GradeLine(int Grade, int Levels, double Model, double Solver, double MedianShots);

    /// <summary>
    /// Pools wins and plays, so a level with more plays weighs more: 9 of 10 and 1 of 30 give 10 /
    /// 40 = 0.25, not the mean of the two rates. With no plays at all the divisor becomes 1 and the
    /// rate 0.
    /// </summary>
    static double Rate(IEnumerable<PlayerStats> s)
    {
        var l = s.ToList();
        return l.Sum(x => x.Wins) / (double)Math.Max(1, l.Sum(x => x.Plays));
    }

    /// <summary>Both win rates per grade, by the grade of the record (or by the grade the model's rate gives).</summary>
    public List<GradeLine> Grades(bool byCurve = false)
        => Rows.GroupBy(r => byCurve ? r.CurveGrade : r.Facts.Grade).OrderBy(g => g.Key).Select(g => new GradeLine(
            g.Key, g.Count(), Rate(g.Select(r => r.Model)), Rate(g.Select(r => r.Solver)),
            Median(g.Where(r => r.Solver.Wins > 0).Select(r => r.Solver.MedianShots)))).ToList();

    /// <summary>Both win rates per stretch of 50 levels.</summary>
    public List<(int from, int to, double model, double solver, double target)> Stretches()
        => Rows.GroupBy(r => (r.Facts.Level - 1) / 50).OrderBy(g => g.Key).Select(g => (
            g.Min(r => r.Facts.Level), g.Max(r => r.Facts.Level), Rate(g.Select(r => r.Model)), Rate(g.Select(r => r.Solver)), g.Average(r => r.Target))).ToList();

    /// <summary>
    /// Builds a single line without a line break, with entries such as "d2 (40): 61 % / 95 %", from
    /// the grades of the records.
    /// </summary>
    public string GradeSummaryText()
    {
        var sb = new StringBuilder("win rate by grade (model / solver):");
        foreach (var g in Grades())
            sb.Append(CultureInfo.InvariantCulture, $"  d{g.Grade} ({g.Levels}): {P(g.Model)} / {P(g.Solver)}");
        return sb.ToString();
    }

    /// <summary>
    /// Levels without model plays are not counted, because their CurveGrade rests on a rate of 0
    /// that nobody played.
    /// </summary>
    public int GradesOff => Rows.Count(r => r.Model.Plays > 0 && r.CurveGrade != r.Facts.Grade);

    /// <summary>Level → grade from an earlier report.csv (its first two columns).</summary>
    public static Dictionary<int, int> GradesOf(string csv)
    {
        var grades = new Dictionary<int, int>();
        // The first line is skipped as the header. A later line whose first two columns are not
        // whole numbers is passed over, and a repeated level keeps its last grade.
        foreach (var line in File.ReadLines(csv).Skip(1))
        {
            var f = line.Split(',');
            if (f.Length > 1 && int.TryParse(f[0], out int level) && int.TryParse(f[1], out int grade)) grades[level] = grade;
        }
        return grades;
    }

    /// <summary>How the grades moved since an earlier report: old grade (rows) against new grade (columns), and the pools of the first 60/120/180 levels.</summary>
    public string GradeMoves(IReadOnlyDictionary<int, int> before)
    {
        // Only levels present in both reports are compared. If there are none the result is null,
        // and WriteMarkdown leaves the section out.
        var rows = Rows.Where(r => before.ContainsKey(r.Facts.Level)).ToList();
        if (rows.Count == 0) return null;
        var sb = new StringBuilder();
        sb.AppendLine(CultureInfo.InvariantCulture, $"{rows.Count(r => before[r.Facts.Level] != r.Facts.Grade)} of {rows.Count} levels changed grade.");
        sb.AppendLine();
        sb.AppendLine("| grade before ↓ / now → | 1 | 2 | 3 | 4 | 5 | levels |");
        sb.AppendLine("|---|---|---|---|---|---|---|");
        for (int b = 1; b <= 5; b++)
        {
            // One row per old grade. The last cell counts the whole row, so it exceeds the sum of
            // the five before it if a level now has a grade outside 1 to 5.
            var inB = rows.Where(r => before[r.Facts.Level] == b).ToList();
            sb.Append(CultureInfo.InvariantCulture, $"| {b} |");
            for (int a = 1; a <= 5; a++) sb.Append(CultureInfo.InvariantCulture, $" {inB.Count(r => r.Facts.Grade == a)} |");
            sb.AppendLine(CultureInfo.InvariantCulture, $" {inB.Count} |");
        }
        sb.AppendLine();
        sb.AppendLine("| levels | before: d1 d2 d3 d4 d5 | now: d1 d2 d3 d4 d5 |");
        sb.AppendLine("|---|---|---|");
        // The pools are cumulative: the one up to 120 contains the one up to 60. The label shows
        // the limit even if fewer levels were compared.
        foreach (int upTo in new[] { 60, 120, 180, 500 })
        {
            var rs = rows.Where(r => r.Facts.Level <= upTo).ToList();
            if (rs.Count == 0) continue;
            // Counts the grades 1 to 5 in order, whichever grade g picks: levels graded 1, 1 and 3
            // give "2 0 1 0 0".
            string Counts(Func<ReportRow, int> g) => string.Join(" ", Enumerable.Range(1, 5).Select(d => rs.Count(r => g(r) == d)));
            sb.AppendLine(CultureInfo.InvariantCulture, $"| 1–{upTo} | {Counts(r => before[r.Facts.Level])} | {Counts(r => r.Facts.Grade)} |");
        }
        return sb.ToString();
    }

    /// <summary>
    /// Pass null for before when there is no earlier report; the section on moved grades is then
    /// omitted.
    /// </summary>
    public void WriteMarkdown(string path, IReadOnlyDictionary<int, int> before)
    {
        string gradeMoves = before == null ? null : GradeMoves(before);
        var sb = new StringBuilder();
        sb.AppendLine("# Level report");
        sb.AppendLine();
        // First and Last throw on an empty list, so the report needs at least one level.
        sb.AppendLine(CultureInfo.InvariantCulture, $"Levels {Rows.First().Facts.Level}–{Rows.Last().Facts.Level}, played through the game's own aim and shot code, without boosters and without continues, by two players: the solver (src/Zingaro.Game/DevTools/Solver/LevelSolver.cs, a searcher with a perfect hand) with {_solverSeeds} seeds, and the player model (PlayerModel.cs beside it: one shot ahead, a noisy hand) with {_modelSeeds} seeds. Written by `dotnet run --project tools/LevelReport -c Release`; the sweep took {_wall.TotalSeconds:0} s of wall time on {Environment.ProcessorCount} cores.");
        sb.AppendLine();
        sb.AppendLine(CultureInfo.InvariantCulture, $"- Every level won by the solver with at least one seed: **{(AllWonOnce ? "yes" : "no")}** ({Rows.Count(r => r.Solver.Wins == 0)} levels never won).");
        sb.AppendLine(CultureInfo.InvariantCulture, $"- Levels 1–10 won by every solver seed: **{(FirstTenAllWon ? "yes" : "no")}**.");
        sb.AppendLine(CultureInfo.InvariantCulture, $"- Plays won overall: model {Rows.Sum(r => r.Model.Wins)} of {Rows.Sum(r => r.Model.Plays)}, solver {Rows.Sum(r => r.Solver.Wins)} of {Rows.Sum(r => r.Solver.Plays)}.");
        sb.AppendLine(CultureInfo.InvariantCulture, $"- The model's curve meets the design: **{(CurveMet ? "yes" : "no")}**; levels whose grade differs from the one their model rate gives: {GradesOff}.");
        sb.AppendLine();
        sb.AppendLine("![difficulty curve](curve.png)");
        sb.AppendLine();
        sb.AppendLine("## The designed curve, checked");
        sb.AppendLine();
        sb.AppendLine("The rules are written down in tools/LevelGen/README.md; the numbers are the model's win rates.");
        sb.AppendLine();
        sb.Append(DesignCurve.Table(Rules, markdown: true));
        sb.AppendLine();
        sb.AppendLine("## By grade");
        sb.AppendLine();
        sb.AppendLine("| grade | levels | model win rate | solver win rate | median solver shots of wins |");
        sb.AppendLine("|---|---|---|---|---|");
        foreach (var g in Grades())
            sb.AppendLine(CultureInfo.InvariantCulture, $"| {g.Grade} | {g.Levels} | {P(g.Model)} | {P(g.Solver)} | {N(g.MedianShots)} |");
        sb.AppendLine();
        if (!string.IsNullOrEmpty(gradeMoves))
        {
            sb.AppendLine("## How the grades moved");
            sb.AppendLine();
            sb.AppendLine("The grades of the previous report (docs/levels/report.csv before this run) against the records' grades now; the weekday challenges draw by these.");
            sb.AppendLine();
            // The text already ends in a line break, so this adds the blank line that parts the
            // table from the next heading.
            sb.AppendLine(gradeMoves);
        }
        sb.AppendLine("## Along the curve");
        sb.AppendLine();
        sb.AppendLine("| levels | design | model | solver |");
        sb.AppendLine("|---|---|---|---|");
        // Stretches groups by (Level - 1) / 50, so 50 falls in group 0 and 51 in group 1. The
        // bounds shown are the lowest and highest levels present, which can be narrower than 50
        // levels.
        foreach (var s in Stretches())
            sb.AppendLine(CultureInfo.InvariantCulture, $"| {s.from}–{s.to} | {P(s.target)} | {P(s.model)} | {P(s.solver)} |");
        sb.AppendLine();
        sb.AppendLine("## Levels");
        sb.AppendLine();
        sb.AppendLine("Shots, score and stars are the medians of the winning plays; stars are the star scores of the record.");
        sb.AppendLine();
        sb.AppendLine("| level | d | kinds | colours | rows | moves | design | model | solver | model shots | solver shots | stars 1/2/3 | stars of median win (model/solver) |");
        sb.AppendLine("|---|---|---|---|---|---|---|---|---|---|---|---|---|");
        foreach (var r in Rows)
        {
            var f = r.Facts;
            // A dash stands for "no win", since MedianStars would read 0 there.
            string Stars(PlayerStats s) => s.Wins > 0 ? s.MedianStars.ToString(CultureInfo.InvariantCulture) : "–";
            sb.AppendLine(CultureInfo.InvariantCulture,
                $"| {f.Level} | {f.Grade} | {(f.Kinds.Length == 0 ? "–" : f.Kinds)} | {f.Colours} | {f.Rows} | {f.Moves} | {P(r.Target)} | {r.Model.Wins}/{r.Model.Plays} | {r.Solver.Wins}/{r.Solver.Plays} | {N(r.Model.MedianShots)} | {N(r.Solver.MedianShots)} | {f.Star1}/{f.Star2}/{f.Star3} | {Stars(r.Model)}/{Stars(r.Solver)} |");
        }
        File.WriteAllText(path, sb.ToString());
    }
}
