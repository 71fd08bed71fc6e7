using System.Globalization;
using System.Text;
using Zingaro.Game.Gameplay;

namespace Zingaro.Tools.LevelReport;

/// <summary>What the report says about a level's record: grade, kinds, colours, rows, moves, stars.</summary>
public sealed class LevelFacts
{
    public int Level, Grade, Colours, Rows, Moves, Star1, Star2, Star3;
    public string Kinds = "";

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

    public static LevelFacts Read(int level)
    {
        var l = LevelLoader.Load(level);
        var cells = l.LevelRowInfo.SelectMany(r => r.Cells).Where(c => c != null && c.C >= 0).ToList();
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

/// <summary>A level's line of the report: its facts and what the seeds made of it.</summary>
public sealed class ReportRow
{
    public LevelFacts Facts;
    public int Plays, Wins;
    public double WinRate => Plays == 0 ? 0 : (double)Wins / Plays;
    public double MedianShots, MedianScore, MedianMovesLeft;
    public int MedianStars;
    /// <summary>Seeds that won, for picking test cases.</summary>
    public List<int> WinningSeeds = new();
}

/// <summary>Writes the sweep out: the CSV, the Markdown table with a summary per grade.</summary>
public sealed class Report
{
    public readonly List<ReportRow> Rows = new();
    readonly int _seeds;
    readonly TimeSpan _wall;

    public Report(Dictionary<int, LevelFacts> facts, List<Play> plays, int seeds, TimeSpan wall)
    {
        _seeds = seeds;
        _wall = wall;
        var byLevel = plays.GroupBy(p => p.Level).ToDictionary(g => g.Key, g => g.OrderBy(p => p.Seed).ToList());
        foreach (var (level, f) in facts.OrderBy(kv => kv.Key))
        {
            var list = byLevel.TryGetValue(level, out var l) ? l : new List<Play>();
            var wins = list.Where(p => p.Won).ToList();
            var row = new ReportRow
            {
                Facts = f,
                Plays = list.Count,
                Wins = wins.Count,
                MedianShots = Median(wins.Select(p => (double)p.Shots)),
                MedianScore = Median(wins.Select(p => (double)p.Score)),
                MedianMovesLeft = Median(wins.Select(p => (double)p.MovesLeft)),
                WinningSeeds = wins.Select(p => p.Seed).ToList(),
            };
            // the star count of the median win (by score)
            if (wins.Count > 0)
            {
                var sorted = wins.OrderBy(p => p.Score).ToList();
                row.MedianStars = sorted[sorted.Count / 2].Stars; // the upper middle of an even count
            }
            Rows.Add(row);
        }
    }

    public static double Median(IEnumerable<double> values)
    {
        var v = values.OrderBy(x => x).ToList();
        if (v.Count == 0) return double.NaN;
        return v.Count % 2 == 1 ? v[v.Count / 2] : (v[v.Count / 2 - 1] + v[v.Count / 2]) / 2;
    }

    public bool AllWonOnce => Rows.All(r => r.Wins >= 1);
    public bool FirstTenAllWon => Rows.Where(r => r.Facts.Level <= 10).All(r => r.Wins == r.Plays);

    static string N(double v) => double.IsNaN(v) ? "" : v.ToString("0.#", CultureInfo.InvariantCulture);

    public void WriteCsv(string path)
    {
        var sb = new StringBuilder();
        sb.AppendLine("level,grade,kinds,colours,rows,moves,plays,wins,win_rate,median_shots,median_score,median_moves_left,star1,star2,star3,median_win_stars,winning_seeds");
        foreach (var r in Rows)
        {
            var f = r.Facts;
            sb.AppendLine(string.Join(',', f.Level, f.Grade, f.Kinds, f.Colours, f.Rows, f.Moves, r.Plays, r.Wins,
                r.WinRate.ToString("0.00", CultureInfo.InvariantCulture), N(r.MedianShots), N(r.MedianScore), N(r.MedianMovesLeft),
                f.Star1, f.Star2, f.Star3, r.Wins > 0 ? r.MedianStars : "", string.Join(' ', r.WinningSeeds)));
        }
        File.WriteAllText(path, sb.ToString());
    }

    public IEnumerable<(int grade, int levels, double winRate, double allWon, double medianShots)> Grades()
        => Rows.GroupBy(r => r.Facts.Grade).OrderBy(g => g.Key).Select(g => (
            g.Key, g.Count(),
            g.Sum(r => r.Wins) / (double)Math.Max(1, g.Sum(r => r.Plays)),
            g.Count(r => r.Wins == r.Plays) / (double)g.Count(),
            Median(g.Where(r => r.Wins > 0).Select(r => r.MedianShots))));

    public string GradeSummaryText()
    {
        var sb = new StringBuilder("win rate by grade:");
        foreach (var g in Grades())
            sb.Append(CultureInfo.InvariantCulture, $"  d{g.grade}: {g.winRate:P0} of {g.levels * _seeds} plays");
        return sb.ToString();
    }

    public void WriteMarkdown(string path)
    {
        var sb = new StringBuilder();
        sb.AppendLine("# Level report");
        sb.AppendLine();
        sb.AppendLine(CultureInfo.InvariantCulture, $"The solver (src/Zingaro.Game/DevTools/Solver) played levels {Rows.First().Facts.Level}–{Rows.Last().Facts.Level} with {_seeds} seeds each, through the game's own aim and shot code, without boosters and without continues. Written by `dotnet run --project tools/LevelReport -c Release`; the sweep took {_wall.TotalSeconds:0} s of wall time on {Environment.ProcessorCount} cores.");
        sb.AppendLine();
        sb.AppendLine(CultureInfo.InvariantCulture, $"- Every level won by at least one seed: **{(AllWonOnce ? "yes" : "no")}** ({Rows.Count(r => r.Wins == 0)} levels never won).");
        sb.AppendLine(CultureInfo.InvariantCulture, $"- Levels 1–10 won by every seed: **{(FirstTenAllWon ? "yes" : "no")}**.");
        sb.AppendLine(CultureInfo.InvariantCulture, $"- Plays won overall: {Rows.Sum(r => r.Wins)} of {Rows.Sum(r => r.Plays)}.");
        sb.AppendLine();
        sb.AppendLine("![difficulty curve](curve.png)");
        sb.AppendLine();
        sb.AppendLine("The curve: x is the level, dots are the win rate over the seeds (coloured by grade), the grey line the level's moves.");
        sb.AppendLine();
        sb.AppendLine("## By grade");
        sb.AppendLine();
        sb.AppendLine("| grade | levels | win rate of plays | levels won by every seed | median shots of wins |");
        sb.AppendLine("|---|---|---|---|---|");
        foreach (var g in Grades())
            sb.AppendLine(CultureInfo.InvariantCulture, $"| {g.grade} | {g.levels} | {g.winRate:P0} | {g.allWon:P0} | {N(g.medianShots)} |");
        sb.AppendLine();
        sb.AppendLine("## Levels");
        sb.AppendLine();
        sb.AppendLine("Shots, score and stars are the medians of the winning plays; stars are the star scores of the record.");
        sb.AppendLine();
        sb.AppendLine("| level | d | kinds | colours | rows | moves | win rate | shots | score | stars 1/2/3 | stars of median win |");
        sb.AppendLine("|---|---|---|---|---|---|---|---|---|---|---|");
        foreach (var r in Rows)
        {
            var f = r.Facts;
            sb.AppendLine(CultureInfo.InvariantCulture,
                $"| {f.Level} | {f.Grade} | {(f.Kinds.Length == 0 ? "–" : f.Kinds)} | {f.Colours} | {f.Rows} | {f.Moves} | {r.Wins}/{r.Plays} | {N(r.MedianShots)} | {N(r.MedianScore)} | {f.Star1}/{f.Star2}/{f.Star3} | {(r.Wins > 0 ? r.MedianStars.ToString(CultureInfo.InvariantCulture) : "–")} |");
        }
        File.WriteAllText(path, sb.ToString());
    }
}
