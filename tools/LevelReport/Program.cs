using System.Diagnostics;
using System.Globalization;
using Zingaro.Engine;

namespace Zingaro.Tools.LevelReport;

/// <summary>
/// The level report: the solver plays every level with several seeds, in parallel worker
/// processes, and the results go to docs/levels/report.csv, report.md and curve.png. With
/// --calibrate it then tunes the moves (raised where no seed wins, tightened where every win has
/// moves to spare) and the star scores from the winning scores, and writes
/// tools/LevelGen/calibration.json for the generator.
///
///   dotnet run --project tools/LevelReport -c Release -- [--levels A-B] [--seeds N] [--workers N] [--calibrate]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--worker") return Sweep.Work();
        Log.ToConsole = false;
        int from = 1, to = 500, seeds = 5, workers = Environment.ProcessorCount;
        bool calibrate = false;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{a} needs a value");
            switch (a)
            {
                case "--levels":
                    var r = Next().Split('-');
                    from = int.Parse(r[0], CultureInfo.InvariantCulture);
                    to = int.Parse(r[^1], CultureInfo.InvariantCulture);
                    break;
                case "--seeds": seeds = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--workers": workers = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--calibrate": calibrate = true; break;
                default:
                    Console.Error.WriteLine($"level report: unknown option {a}\nusage: LevelReport [--levels A-B] [--seeds N] [--workers N] [--calibrate]");
                    return 2;
            }
        }
        if (from < 1 || to > 500 || from > to || seeds < 1) { Console.Error.WriteLine("level report: levels must lie in 1-500 and seeds be at least 1"); return 2; }

        string root = Repo.Root();
        var levels = Enumerable.Range(from, to - from + 1).ToList();
        var facts = levels.ToDictionary(n => n, LevelFacts.Read);
        var jobs = levels.SelectMany(n => Enumerable.Range(1, seeds).Select(s => new Job(n, s))).ToList();

        Console.WriteLine($"level report: levels {from}-{to}, {seeds} seeds, {jobs.Count} plays on {workers} worker processes");
        var watch = Stopwatch.StartNew();
        var plays = Sweep.Run(jobs, workers, Progress);
        watch.Stop();
        Console.WriteLine();
        Console.WriteLine($"sweep: {jobs.Count} plays in {watch.Elapsed.TotalSeconds:0.0} s wall time");
        int errors = plays.Count(p => p.Result is not ("win" or "lose"));
        if (errors > 0)
            foreach (var p in plays.Where(p => p.Result is not ("win" or "lose")).Take(20))
                Console.WriteLine($"  level {p.Level} seed {p.Seed}: {p.Result}");

        if (calibrate)
        {
            var cal = new Calibrator(facts, seeds, workers);
            var finalPlays = cal.Run(plays);
            string path = Path.Combine(root, "tools", "LevelGen", "calibration.json");
            cal.Write(path, finalPlays);
            Console.WriteLine($"calibration: {cal.Raised} levels' moves raised, {cal.Tightened} tightened (net of later raises), {cal.Rounds} re-run rounds; written {path}");
            Console.WriteLine("next: dotnet run --project tools/LevelGen, then this report again to confirm");
            return 0;
        }

        var report = new Report(facts, plays, seeds, watch.Elapsed);
        string dir = Path.Combine(root, "docs", "levels");
        Directory.CreateDirectory(dir);
        report.WriteCsv(Path.Combine(dir, "report.csv"));
        report.WriteMarkdown(Path.Combine(dir, "report.md"));
        Plot.Curve(Path.Combine(dir, "curve.png"), report.Rows);
        Console.WriteLine(report.GradeSummaryText());
        Console.WriteLine($"bars: every level won by a seed: {report.AllWonOnce}; levels 1-10 won by every seed: {report.FirstTenAllWon}; errors: {errors}");
        Console.WriteLine($"written {dir}/report.csv, report.md, curve.png");
        return errors > 0 ? 1 : 0;
    }

    static int _lastShown = -1;

    static void Progress(int done, int total)
    {
        int pct = done * 100 / total / 10 * 10;
        if (pct == _lastShown) return;
        _lastShown = pct;
        Console.Write($"\r  {done}/{total} plays ({pct}%)");
    }
}

static class Repo
{
    public static string Root()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Zingaro.sln"))) return d.FullName;
        return Directory.GetCurrentDirectory();
    }
}
