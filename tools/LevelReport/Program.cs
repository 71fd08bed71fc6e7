/*
 * Command line entry of the level report, which also serves as the entry of its worker processes.
 * Main parses the options, reads the facts of the chosen levels and then takes one of two paths:
 * calibration, which ends by writing calibration.json, or a plain sweep, which writes the CSV,
 * Markdown and PNG reports. Both paths play their jobs through WithProgress, which wraps Sweep.Run
 * and picks the kind of progress output. Repo finds the directory that the output paths start
 * from.
 */
using System.Diagnostics;
using System.Globalization;
using Spectre.Console;
using Zingaro.Engine;

namespace Zingaro.Tools.LevelReport;

/// <summary>
/// The level report: the solver and the player model play every level with several seeds, in
/// parallel worker processes, and the results go to docs/levels/report.csv, report.md and
/// curve.png, with the designed curve's rules checked on the model's rates. With --calibrate it
/// tunes the moves until the model's rates follow the design (see <see cref="Calibrator"/>), sets
/// the stars and grades, and writes tools/LevelGen/calibration.json for the generator.
///
///   dotnet run --project tools/LevelReport -c Release -- [--levels A-B] [--seeds N] [--model-seeds N] [--workers N] [--calibrate [--keep-boards]]
/// </summary>
public static class Program
{
    const string Usage = "usage: LevelReport [--levels A-B] [--seeds N] [--model-seeds N] [--workers N] [--calibrate [--keep-boards]]";

    /// <summary>
    /// Returns 2 for an unknown option or a range out of bounds. A plain report returns 1 when a
    /// play ended in an error or some level was won by no solver seed, otherwise 0; a finished
    /// calibration returns 0. A missing or non-numeric option value throws instead of returning a
    /// code.
    /// </summary>
    public static int Main(string[] args)
    {
        // Must come before the option loop, which would reject --worker as unknown. Only the first
        // argument is looked at.
        if (args.Length > 0 && args[0] == "--worker") return Sweep.Work();
        Log.ToConsole = false;
        int from = 1, to = 500, seeds = 5, modelSeeds = 20, workers = Environment.ProcessorCount;
        bool calibrate = false, keepBoards = false;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Moves the loop's own index forward, so the value is consumed and not read as an
            // option on the next pass.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{a} needs a value");
            switch (a)
            {
                case "--levels":
                    var r = Next().Split('-');
                    from = int.Parse(r[0], CultureInfo.InvariantCulture);
                    // Taking the last piece lets a single number stand for a range: "40" gives 40
                    // to 40, "40-60" gives 40 to 60.
                    to = int.Parse(r[^1], CultureInfo.InvariantCulture);
                    break;
                case "--seeds": seeds = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--model-seeds": modelSeeds = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--workers": workers = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--calibrate": calibrate = true; break;
                case "--keep-boards": keepBoards = true; break;
                default:
                    Console.Error.WriteLine($"level report: unknown option {a}\n{Usage}");
                    return 2;
            }
        }
        // Checked before any directory is made or level read, so a refused range leaves nothing
        // behind.
        if (from < 1 || to > 500 || from > to || seeds < 1 || modelSeeds < 1) { Console.Error.WriteLine("level report: levels must lie in 1-500 and seeds be at least 1"); return 2; }

        string root = Repo.Root();
        string dir = Path.Combine(root, "docs", "levels");
        Directory.CreateDirectory(dir);
        var levels = Enumerable.Range(from, to - from + 1).ToList();
        var facts = levels.ToDictionary(n => n, LevelFacts.Read);
        // Started after the facts are read, so the reported time leaves that out.
        var watch = Stopwatch.StartNew();
        // Binds the worker count, so the calibrator can start sweeps of its own without knowing
        // about workers or progress bars.
        List<Play> SweepWithBar(IReadOnlyList<Job> jobs, string what) => WithProgress(jobs, workers, what);

        if (calibrate)
        {
            Console.WriteLine($"calibration: levels {from}-{to}, model seeds 1-{modelSeeds}, solver seeds 1-{seeds}, {workers} worker processes");
            var cal = new Calibrator(facts, seeds, modelSeeds, workers, SweepWithBar) { KeepBoards = keepBoards };
            cal.Run();
            string path = Path.Combine(root, "tools", "LevelGen", "calibration.json");
            cal.Write(path);
            // Built from the calibrator's final plays only to print the rules. This path leaves
            // report.csv, report.md and curve.png as they are.
            var report = new Report(facts, cal.Final.Values.SelectMany(p => p).ToList(), seeds, modelSeeds, watch.Elapsed);
            Console.WriteLine(DesignCurve.Table(report.Rules, markdown: false));
            // The two messages differ in what the user must do next: with --keep-boards the levels
            // are only listed, otherwise their boards must be generated again. With no such level
            // neither is printed.
            if (cal.NeedBoard.Count > 0 && keepBoards)
                Console.WriteLine($"levels whose design no move count up to {Calibrator.MaxMoves} reaches (boards kept): {string.Join(", ", cal.NeedBoard)}");
            else if (cal.NeedBoard.Count > 0)
                Console.WriteLine($"levels given a gentler board (Ease + 1) because no move count up to {Calibrator.MaxMoves} reaches their design; run the generator and calibrate again: {string.Join(", ", cal.NeedBoard)}");
            Console.WriteLine($"calibration: {cal.Rounds} check rounds in {watch.Elapsed.TotalSeconds:0} s; {cal.GradesChanged} levels change grade; written {path}");
            Console.WriteLine("next: dotnet run --project tools/LevelGen, then this report again to confirm");
            return 0;
        }

        // Both players count their seeds from 1, so they share the low ones. By default a level
        // gets 20 model and 5 solver plays, which makes 12500 for all 500 levels.
        var all = levels.SelectMany(n => Enumerable.Range(1, modelSeeds).Select(s => new Job(n, s, null, Player.Model))
            .Concat(Enumerable.Range(1, seeds).Select(s => new Job(n, s, null, Player.Solver)))).ToList();
        Console.WriteLine($"level report: levels {from}-{to}, model seeds 1-{modelSeeds}, solver seeds 1-{seeds}: {all.Count} plays on {workers} worker processes");
        var plays = SweepWithBar(all, "sweep");
        // Stopped here so that the report carries the same sweep time as the line printed next.
        watch.Stop();
        Console.WriteLine($"sweep: {all.Count} plays in {watch.Elapsed.TotalSeconds:0.0} s wall time");
        // Any result other than "win" or "lose" counts as an error. All are counted for the exit
        // code, but only the first 20 are listed.
        int errors = plays.Count(p => p.Result is not ("win" or "lose"));
        foreach (var p in plays.Where(p => p.Result is not ("win" or "lose")).Take(20))
            Console.WriteLine($"  level {p.Level} seed {p.Seed} ({p.Player}): {p.Result}");

        var rep = new Report(facts, plays, seeds, modelSeeds, watch.Elapsed);
        // the grades of the previous report, to show how they moved
        string csv = Path.Combine(dir, "report.csv");
        // Has to be read before WriteCsv replaces the same file, or the comparison would be of the
        // new grades with themselves. On a first run there is no file and the dictionary stays
        // empty.
        var before = File.Exists(csv) ? Report.GradesOf(csv) : new Dictionary<int, int>();
        rep.WriteCsv(csv);
        rep.WriteMarkdown(Path.Combine(dir, "report.md"), before);
        Plot.Curve(Path.Combine(dir, "curve.png"), rep.Rows);
        Console.WriteLine(rep.GradeSummaryText());
        Console.WriteLine("the designed curve, on the model's rates:");
        Console.Write(DesignCurve.Table(rep.Rules, markdown: false));
        Console.WriteLine($"bars: every level won by a solver seed: {rep.AllWonOnce}; levels 1-10 won by every solver seed: {rep.FirstTenAllWon}; curve met: {rep.CurveMet}; grades off the curve: {rep.GradesOff}; errors: {errors}");
        Console.WriteLine($"written {dir}/report.csv, report.md, curve.png");
        // A missed design curve or a grade off the curve is printed above but does not change the
        // exit code.
        return errors > 0 || !rep.AllWonOnce ? 1 : 0;
    }

    /// <summary>Runs a sweep under a progress bar with the plays done and an estimate of the time left.</summary>
    static List<Play> WithProgress(IReadOnlyList<Job> jobs, int workers, string what)
    {
        // With no jobs the total would be 0, and the tenths below divide by it.
        if (jobs.Count == 0) return new List<Play>();
        if (Console.IsOutputRedirected)
        {
            // no live bar in a log: a line every tenth
            int shown = -1;
            var result = Sweep.Run(jobs, workers, (done, total) =>
            {
                // Integer division, so with 250 plays the value changes at 25, 50 and so on. Since
                // shown starts at -1, the first call prints too, whatever its tenth.
                int tenth = done * 10 / total;
                if (tenth == shown) return;
                shown = tenth;
                Console.WriteLine($"  {what}: {done}/{total} plays");
            });
            return result;
        }
        // Filled inside the callback; Start returns only once the callback has ended, so the list
        // is set by the time it is returned.
        List<Play> plays = null;
        AnsiConsole.Progress()
            .AutoClear(false)
            .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(),
                     new ElapsedTimeColumn(), new RemainingTimeColumn(), new SpinnerColumn())
            .Start(ctx =>
            {
                var task = ctx.AddTask($"{what}: {jobs.Count} plays", maxValue: jobs.Count);
                plays = Sweep.Run(jobs, workers, (done, total) => task.Value = done);
            });
        return plays;
    }
}

static class Repo
{
    /// <summary>
    /// Climbs from the program's own directory to the first one holding Zingaro.sln, so the tool
    /// finds the repository from any working directory. If no parent has it, the working directory
    /// is used.
    /// </summary>
    public static string Root()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Zingaro.sln"))) return d.FullName;
        return Directory.GetCurrentDirectory();
    }
}
