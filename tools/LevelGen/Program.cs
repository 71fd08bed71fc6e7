/*
 * Command-line generator that builds the numbered levels, checks them and writes one JSON file for
 * each. Run reads the options, then takes each level through Generate, the calibration, the
 * first-star limit, the validator and a read-back test, holding the records in memory. A full run
 * must also pass RunRules, which judges the levels as a set. Files are written only after these
 * checks, so any refusal leaves the output folder untouched. Levels are handled in ascending
 * order, and RunRules and Summary depend on that order to find the first level with a given
 * property.
 */
using System.Globalization;

namespace LevelGen;

/// <summary>
/// dotnet run --project tools/LevelGen -- [--seed N] [--out DIR] [--only N] [--catalogue FILE] [--calibration FILE]
///
/// Writes assets/Levels/Level1.json … Level500.json. Nothing is written unless every record
/// passes the checks; a bad record stops the run with its level number and fault.
/// </summary>
public static class Program
{
    public const int LevelCount = 500;
    /// <summary>
    /// Feeds the random stream of each designed level, so another value redraws them; the boards
    /// from Tutorials do not come from that stream.
    /// </summary>
    public const ulong DefaultSeed = 20261222;
    /// <summary>
    /// Number of designs tried for one level before the whole run is refused.
    /// </summary>
    const int Attempts = 12;

    public static int Main(string[] args)
    {
        // Exit codes are 0 for success or help, 1 for a level or run that fails its checks, and 2
        // for an InvalidDataException such as an unknown option.
        try { return Run(args); }
        catch (InvalidDataException e) { Console.Error.WriteLine("error: " + e.Message); return 2; }
    }

    static int Run(string[] args)
    {
        ulong seed = DefaultSeed;
        string outDir = null, catalogue = null, calibration = null;
        // Zero means all levels, which is why the range check further down lets it through.
        int only = 0;
        bool show = false;
        for (int i = 0; i < args.Length; i++)
        {
            // Moves the loop's own i onto the value, so the loop then continues with the next
            // option. When the value is missing i has not moved, and the message names the option
            // itself.
            string Next() => i + 1 < args.Length ? args[++i] : throw new InvalidDataException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--seed": seed = ulong.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--out": outDir = Next(); break;
                case "--only": only = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--catalogue": catalogue = Next(); break;
                case "--calibration": calibration = Next(); break;
                case "--show": show = true; break;
                case "-h" or "--help":
                    Console.WriteLine("usage: LevelGen [--seed N] [--out DIR] [--only N] [--catalogue Balls.json] [--calibration calibration.json]");
                    return 0;
                default: throw new InvalidDataException($"unknown option {args[i]}");
            }
        }
        if (only != 0 && (only < 1 || only > LevelCount)) throw new InvalidDataException($"--only {only}: levels are 1..{LevelCount}");

        string root = FindRoot();
        // Only the output folder is required: without a root and without --out the run stops here,
        // while the other two paths may stay null.
        outDir ??= root != null ? Path.Combine(root, "assets", "Levels") : throw new InvalidDataException("Zingaro.sln not found above the working directory; give --out");
        catalogue ??= root != null ? Path.Combine(root, "assets", "Balls.json") : null;
        calibration ??= root != null ? Path.Combine(root, "tools", "LevelGen", "calibration.json") : null;

        // Falls back to the proposed codes when the catalogue file does not exist; the line
        // printed below shows which source was used.
        var kinds = catalogue != null && File.Exists(catalogue) ? Kinds.FromCatalogue(catalogue) : Kinds.Proposed();
        var cal = Calibration.Load(calibration);
        Console.WriteLine($"bubble codes: {kinds.Source}");
        Console.WriteLine(cal.Levels.Count > 0 ? $"calibration: {cal.Levels.Count} levels from {cal.Path}" : "calibration: none");

        var levels = new List<(LevelRecord rec, Plan plan, string shape)>();
        int retries = 0;
        for (int n = 1; n <= LevelCount; n++)
        {
            if (only != 0 && n != only) continue;
            var (rec, plan, shape, tries, fault) = Generate(n, seed, kinds, cal.EaseOf(n));
            retries += tries;
            // Returning here is enough to discard the run, because the earlier levels exist only
            // in the list.
            if (rec == null) return Refuse(n, fault);
            bool overridden = cal.Apply(rec);
            // Comes after Apply, since calibrated scores may lift the first star above the limit,
            // and before the validator, so the final numbers are the ones checked.
            KeepOneStarForAnyWin(rec);
            var faults = Validator.Check(rec, n, kinds);
            if (faults.Count > 0) return Refuse(n, (overridden ? "after calibration: " : "") + string.Join("; ", faults));
            // what is written must read back to the same record
            var back = LevelRecord.Parse(rec.ToJson());
            // Records are classes without value equality, so their texts are compared. This
            // catches a field that is written but not read back, yet not one that ToJson leaves
            // out.
            if (back.ToJson() != rec.ToJson()) return Refuse(n, "the written text does not read back to the same record");
            levels.Add((rec, plan, shape));
            if (show) Console.WriteLine(Picture(rec, kinds));
        }

        // The rules count levels over the whole set, so a run with --only could not meet them.
        if (only == 0)
        {
            var runFaults = RunRules(levels.Select(l => l.rec).ToList(), kinds);
            if (runFaults.Count > 0)
            {
                foreach (var f in runFaults) Console.Error.WriteLine("error: " + f);
                Console.Error.WriteLine("nothing was written");
                return 1;
            }
        }

        Directory.CreateDirectory(outDir);
        foreach (var (rec, _, _) in levels)
            File.WriteAllText(Path.Combine(outDir, $"Level{rec.LevelNumber}.json"), rec.ToJson());
        Summary(levels, kinds, retries, outDir);
        return 0;
    }

    /// <summary>
    /// Its second message holds only while it is called before the writing loop in Run.
    /// </summary>
    static int Refuse(int level, string fault)
    {
        Console.Error.WriteLine($"error: level {level}: {fault}");
        Console.Error.WriteLine("nothing was written");
        return 1;
    }

    /// <summary>
    /// Builds one level; a design that breaks a rule is redrawn from the next stream.
    /// <paramref name="ease"/> (from the calibration) makes the design that many steps gentler.
    /// </summary>
    public static (LevelRecord rec, Plan plan, string shape, int retries, string fault) Generate(int n, ulong seed, Kinds kinds, int ease = 0)
    {
        // A level found here uses its fixed board and is never redrawn: a failed proof or check is
        // returned at once with zero retries.
        var tut = Tutorials.Get(n);
        if (tut != null)
        {
            var plan = Curve.Make(n, Rng.ForLevel(seed, n));
            // The curve's plan is adjusted to the hand-made level before StarsFor passes it to the
            // estimate; otherwise the scores would rest on colours and specials the board does not
            // follow.
            plan.Grade = tut.Grade; plan.Colours = tut.Colours.Count; plan.Specials.Clear();
            var proof = Tutorials.Prove(n, tut);
            if (proof.Count > 0) return (null, plan, null, 0, string.Join("; ", proof));
            var rec = LevelRecord.From(n, tut.Grade, tut.Board, kinds, tut.Start, tut.Colours);
            rec.MoveLeft = tut.Moves;
            (rec.NumStar1, rec.NumStar2, rec.NumStar3) = StarsFor(tut.Board, plan, tut.Moves);
            var faults = Validator.Check(rec, n, kinds);
            return faults.Count > 0 ? (null, plan, null, 0, string.Join("; ", faults)) : (rec, plan, "hand-made", 0, null);
        }

        string last = null;
        for (int attempt = 0; attempt < Attempts; attempt++)
        {
            // Attempt 0 uses the seed itself and attempt 2 adds 2,000,006. Only this level moves
            // to another stream, so a redraw leaves the other levels as they were.
            var rng = Rng.ForLevel(seed + (ulong)attempt * 1_000_003UL, n);
            var plan = Curve.Make(n, rng, ease);
            var design = Designer.Build(plan, rng, seed);
            var rec = LevelRecord.From(n, plan.Grade, design.Board, kinds, design.StartColours, design.Palette);
            var est = Estimate.For(design.Board, plan);
            rec.MoveLeft = est.Moves;
            (rec.NumStar1, rec.NumStar2, rec.NumStar3) = (est.Star1, est.Star2, est.Star3);
            var faults = Validator.Check(rec, n, kinds);
            // Relies on the default entry having Level 0 when nothing is introduced here; levels
            // start at 1, so it cannot match n.
            var intro = Curve.Introductions.FirstOrDefault(i => i.Level == n);
            // RunRules demands that the kind first appears at this very level, so a design without
            // it is redrawn now instead of failing the whole run later.
            if (intro.Level == n && !design.Board.Filled().Any(p => design.Board[p.r, p.c].K == intro.Kind))
                faults.Add($"the {intro.Name} bubble it introduces could not be placed");
            if (faults.Count == 0) return (rec, plan, design.Shape + "/" + design.Paint, attempt, null);
            last = string.Join("; ", faults);
        }
        // Only the faults of the last attempt are reported; those of earlier ones are overwritten.
        return (null, null, null, Attempts, $"no valid design in {Attempts} attempts; last: {last}");
    }

    /// <summary>
    /// One star for any win: every colour bubble on the board scores at least 10 when it goes
    /// (popped for 10, dropped for 20), so the first star never asks for more than that, however
    /// the calibration from the solver's wins came out (a player may win with fewer drops and
    /// fewer moves left than the solver does).
    /// </summary>
    public static void KeepOneStarForAnyWin(LevelRecord rec)
    {
        int colour = 0;
        for (int r = 0; r < rec.LevelRowInfo.Count; r++)
        {
            var row = rec.LevelRowInfo[r];
            // Odd rows are one column shorter, so their padding cell is not visited.
            int width = Math.Min(row.Count, rec.NumColl - (r % 2));
            for (int c = 0; c < width; c++)
            {
                var cell = row[c];
                // The or patterns belong to T alone, so the 0 to 6 range on C applies to all four
                // T values, while C of 99 counts whatever T is.
                if (cell.C == 99 || (cell.C >= 0 && cell.C <= 6 && cell.T is 0 or 4 or 20 or 21)) colour++;
            }
        }
        // Integer division rounds down to a multiple of 50: 37 bubbles give 370 / 50 = 7, so 350.
        // Three bubbles give 0, which is raised to 50.
        int floor = Math.Max(50, colour * 10 / 50 * 50);
        if (rec.NumStar1 <= floor) return;
        // Only lowers the first star, so scores that were in ascending order stay so; the two
        // lines below act when they were not.
        rec.NumStar1 = floor;
        if (rec.NumStar2 <= rec.NumStar1) rec.NumStar2 = rec.NumStar1 + 50;
        if (rec.NumStar3 <= rec.NumStar2) rec.NumStar3 = rec.NumStar2 + 50;
    }

    static (int, int, int) StarsFor(Board b, Plan plan, int moves)
    {
        var e = Estimate.For(b, plan);
        // At least one spare move is assumed, even when the estimate needs as many moves as the
        // level grants or more.
        double left = Math.Max(1, moves - e.Needed);
        // Scales the first star's score up by 100/55, so 550 becomes 1000.
        int basic = e.Star1 * 100 / 55;
        // With basic 1000 and 4 moves left, the second star is 1000 + 600 = 1600 and the third
        // 1000 + 1400 = 2400, each rounded to a multiple of 50. The checks below keep the three
        // scores at least 50 apart.
        int s1 = Math.Max(50, e.Star1), s2 = (int)Math.Round((basic + 500 * left * 0.3) / 50) * 50, s3 = (int)Math.Round((basic + 500 * left * 0.7) / 50) * 50;
        if (s2 <= s1) s2 = s1 + 50;
        if (s3 <= s2) s3 = s2 + 50;
        return (s1, s2, s3);
    }

    /// <summary>Rules over the whole run: the challenge pools and the first levels of the kinds.</summary>
    public static List<string> RunRules(List<LevelRecord> all, Kinds kinds)
    {
        var faults = new List<string>();
        // Counts from level 1 up to the limit, so the windows of 60, 120 and 180 overlap.
        int Count(int upTo, int grade) => all.Where(l => l.LevelNumber <= upTo).Count(l => l.d == grade);
        // the first challenge set draws five different levels of grades 1, 1, 2, 2, 3 from the first 60
        if (Count(60, 1) < 2) faults.Add("fewer than two grade-1 levels among the first 60");
        if (Count(60, 2) < 2) faults.Add("fewer than two grade-2 levels among the first 60");
        if (Count(60, 3) < 1) faults.Add("no grade-3 level among the first 60");
        if (Count(120, 4) < 1) faults.Add("no grade-4 level among the first 120");
        if (Count(180, 5) < 1) faults.Add("no grade-5 level among the first 180");
        var early = all.Where(l => l.LevelNumber <= 60 && l.d > 3).Select(l => l.LevelNumber).ToList();
        if (early.Count > 0) faults.Add($"levels among the first 60 graded above 3 (the first challenge week draws grades 1 to 3): {string.Join(", ", early)}");
        foreach (var (kind, level, name) in Curve.Introductions)
        {
            var with = all.Where(l => Uses(l, kinds, kind)).Select(l => l.LevelNumber).ToList();
            // with[0] is the first appearance only because the list is in level order. The rule is
            // strict both ways: a kind that turns up before its level is a fault just like one
            // that turns up late.
            if (with.Count == 0 || with[0] != level) faults.Add($"{name} bubbles first appear at level {(with.Count == 0 ? "never" : with[0].ToString())}, not {level}");
            else if (with.Count < Math.Min(10, (LevelCount - level) / 5)) faults.Add($"{name} bubbles appear in only {with.Count} levels");
        }
        return faults;
    }

    /// <summary>
    /// A hidden ghost or ghost hole counts as its visible kind, but not the other way round.
    /// Padding cells are looked up too, so their (-1, 0) code must not map to a kind that is being
    /// counted.
    /// </summary>
    public static bool Uses(LevelRecord l, Kinds kinds, Kind kind) =>
        l.LevelRowInfo.SelectMany(r => r).Any(c => kinds.KindOf(c.C, c.T) is Kind k && (k == kind
            || kind == Kind.Ghost && k == Kind.GhostHidden || kind == Kind.GhostHole && k == Kind.GhostHoleHidden));

    static void Summary(List<(LevelRecord rec, Plan plan, string shape)> levels, Kinds kinds, int retries, string outDir)
    {
        var recs = levels.Select(l => l.rec).ToList();
        Console.WriteLine($"wrote {recs.Count} levels to {outDir} ({retries} redrawn designs)");
        Console.WriteLine("grades: " + string.Join("  ", Enumerable.Range(1, 5).Select(g => $"d{g}={recs.Count(r => r.d == g)}")));
        foreach (int upTo in new[] { 60, 120, 180 })
            Console.WriteLine($"  first {upTo}: " + string.Join("  ", Enumerable.Range(1, 5).Select(g => $"d{g}={recs.Count(r => r.LevelNumber <= upTo && r.d == g)}")));
        // The second argument of Range is a count, so this covers palettes of 3 to 6 colours.
        Console.WriteLine("colours: " + string.Join("  ", Enumerable.Range(3, 4).Select(k => $"{k}={recs.Count(r => r.Colors.Count == k)}"))
            + $"  (first with 4: {First(recs, r => r.Colors.Count >= 4)}, 5: {First(recs, r => r.Colors.Count >= 5)}, 6: {First(recs, r => r.Colors.Count >= 6)})");
        // Min and Max throw on an empty list; the range check on --only ensures at least one level
        // gets here.
        Console.WriteLine($"rows: min {recs.Min(r => r.NumRow)}, max {recs.Max(r => r.NumRow)}; taller than the view (>15): {recs.Count(r => r.NumRow > 15)} levels, first {First(recs, r => r.NumRow > 15)}");
        Console.WriteLine($"moves: min {recs.Min(r => r.MoveLeft)}, max {recs.Max(r => r.MoveLeft)}");
        Console.WriteLine("kinds (first level, levels using it):");
        var report = Curve.Introductions.Select(i => (i.Name, i.Kind)).Concat(new[] { ("random colour (99)", Kind.Random), ("question", Kind.Question) });
        foreach (var (name, kind) in report)
        {
            var with = recs.Where(r => Uses(r, kinds, kind)).ToList();
            Console.WriteLine($"  {name,-20} {(with.Count > 0 ? with[0].LevelNumber.ToString() : "-"),4}  {with.Count,4}");
        }
        // With 500 levels in a full run, these detail lines appear only for --only.
        if (recs.Count <= 20)
            foreach (var (rec, plan, shape) in levels)
                Console.WriteLine($"  level {rec.LevelNumber}: d{rec.d} rows {rec.NumRow} colours {rec.Colors.Count} moves {rec.MoveLeft} stars {rec.NumStar1}/{rec.NumStar2}/{rec.NumStar3} {shape}");
    }

    /// <summary>The board as text: colours as letters (r g b o p s), ? question, * random,
    /// M metal, F frozen, H black hole, C cloud, lower-case in brackets ghosts, W wood.</summary>
    public static string Picture(LevelRecord rec, Kinds kinds)
    {
        var sb = new System.Text.StringBuilder();
        sb.AppendLine($"level {rec.LevelNumber}  d{rec.d}  moves {rec.MoveLeft}  stars {rec.NumStar1}/{rec.NumStar2}/{rec.NumStar3}  colours [{string.Join(",", rec.Colors)}]  queue [{string.Join(",", rec.StartBalls.Select(b => b.C))}]");
        const string letters = "rgbops";
        for (int r = 0; r < rec.NumRow; r++)
        {
            // Each cell prints as two characters, so one space shifts odd rows by half a cell, as
            // on the hexagonal board.
            sb.Append(r % 2 == 1 ? " " : "");
            for (int c = 0; c < Hex.Cols(r); c++)
            {
                var code = rec.LevelRowInfo[r][c];
                // Ghosts print as the upper-case letter of their colour and wood as the digit of
                // its C, so C = 2 shows as 2. Plain and ghost cells need C from 0 to 5 to index
                // letters. A code that KindOf does not know falls through to the exclamation mark.
                char ch = kinds.KindOf(code.C, code.T) switch
                {
                    Kind.Empty => '.',
                    Kind.Plain => letters[code.C],
                    Kind.Random => '*',
                    Kind.Question => '?',
                    Kind.Frozen => 'F',
                    Kind.BlackHole => 'H',
                    Kind.Cloud => 'C',
                    Kind.Ghost => char.ToUpperInvariant(letters[code.C]),
                    Kind.GhostHidden => '~',
                    Kind.GhostHole => 'X',
                    Kind.GhostHoleHidden => 'x',
                    Kind.Metal => 'M',
                    Kind.Wood => (char)('0' + code.C),
                    _ => '!',
                };
                sb.Append(ch).Append(' ');
            }
            sb.AppendLine();
        }
        return sb.ToString();
    }

    /// <summary>
    /// Gives the lowest matching level, as the list is in level order, or a dash when none matches.
    /// </summary>
    static string First(List<LevelRecord> recs, Func<LevelRecord, bool> f) => recs.FirstOrDefault(f)?.LevelNumber.ToString() ?? "-";

    /// <summary>The repository root: the first folder above the working directory (or this
    /// program) that holds Zingaro.sln.</summary>
    static string FindRoot()
    {
        // The working directory and all its parents are tried before the program's own folder.
        // Null means neither search found the solution, and Run then insists on --out.
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Zingaro.sln"))) return d.FullName;
        return null;
    }
}
