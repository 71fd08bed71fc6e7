/*
 * Reads the 500 level files with a strict parser of its own and checks them as a set. Read turns
 * one file into a Level, and All does so once for the whole set, so the tests share those objects
 * and must not change them. Most checks walk the cells through Level.Cells and Level.Bubbles,
 * which know the staggered row widths. The longer tests gather their faults in a list and assert
 * at the end, so one run reports many bad levels together. Kind codes are compared with
 * assets/Balls.json where that file exists.
 */
using System.Text.Json;
using Xunit.Abstractions;

namespace Zingaro.Tests.Levels;

/// <summary>
/// The committed level files (assets/Levels/Level1.json … Level500.json) as the game will read
/// them: shape, codes, hanging, the order in which kinds appear, and the challenge pools.
/// </summary>
public class LevelFilesTests
{
    const int Count = 500, Width = 11;
    /// <summary>
    /// Carries the notice that the catalogue check was skipped, since that test otherwise just
    /// passes.
    /// </summary>
    readonly ITestOutputHelper _out;

    public LevelFilesTests(ITestOutputHelper output) => _out = output;

    // ---- reading -------------------------------------------------------------------------------

    sealed record Code(int C, int T);

    /// <summary>
    /// File comes from the file's name and LevelNumber from its content, so a test can compare the
    /// two.
    /// </summary>
    sealed class Level
    {
        public int File, LevelNumber, d, MoveLeft, NumRow, NumColl, NumStar1, NumStar2, NumStar3;
        public List<List<Code>> Rows = new();
        public List<Code> StartBalls = new();
        public List<int> Colors = new();

        /// <summary>
        /// Rows are staggered: even rows use 11 columns and odd rows 10, counting from row 0.
        /// </summary>
        public static int Cols(int row) => row % 2 == 0 ? Width : Width - 1;
        /// <summary>
        /// Cuts each row to its usable width, so the eleventh cell stored in an odd row is not
        /// returned. A row that is too short gives just the cells it has.
        /// </summary>
        public IEnumerable<(int r, int c, Code code)> Cells() =>
            Rows.SelectMany((row, r) => row.Take(Cols(r)).Select((code, c) => (r, c, code)));
        /// <summary>
        /// A negative C marks an empty cell. Random-colour cells, with C 99, count as bubbles.
        /// </summary>
        public IEnumerable<(int r, int c, Code code)> Bubbles() => Cells().Where(x => x.code.C >= 0);
    }

    /// <summary>
    /// Climbs from the test binaries' folder to the first one holding Zingaro.sln, so the tests do
    /// not depend on the working directory.
    /// </summary>
    static readonly Lazy<string> Root = new(() =>
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Zingaro.sln"))) return d.FullName;
        throw new InvalidOperationException("Zingaro.sln not found above " + AppContext.BaseDirectory);
    });

    static string LevelsDir => Path.Combine(Root.Value, "assets", "Levels");

    /// <summary>
    /// Level n sits at index n - 1, and the list is in ascending order, which the tests below rely
    /// on. An exception from one broken file is kept by Lazy and thrown again in each test that
    /// asks for the list.
    /// </summary>
    static readonly Lazy<List<Level>> All = new(() =>
        Enumerable.Range(1, Count).Select(n => Read(n)).ToList());

    /// <summary>
    /// Throws on a missing or mistyped field, naming file and place, instead of letting it become a
    /// zero that later checks might accept.
    /// </summary>
    static Level Read(int n)
    {
        string path = Path.Combine(LevelsDir, $"Level{n}.json");
        // The document is disposed on return, so all values must be copied out before then; the
        // ToList calls below do that.
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        var e = doc.RootElement;
        int Int(string name) => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number
            ? v.GetInt32() : throw new InvalidDataException($"Level{n}.json: {name} missing or not a number");
        JsonElement List(JsonElement x, string name, string where) => x.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Array
            ? v : throw new InvalidDataException($"Level{n}.json: {where}{name} missing or not a list");
        Code Cell(JsonElement x, string where)
        {
            foreach (var f in new[] { "C", "T" })
                if (!x.TryGetProperty(f, out var v) || v.ValueKind != JsonValueKind.Number)
                    throw new InvalidDataException($"Level{n}.json: {where}: {f} missing");
            // Only the presence and type of IsRandomColor are checked; its value is not kept in
            // Code.
            if (!x.TryGetProperty("IsRandomColor", out var b) || b.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                throw new InvalidDataException($"Level{n}.json: {where}: IsRandomColor missing");
            return new Code(x.GetProperty("C").GetInt32(), x.GetProperty("T").GetInt32());
        }
        var l = new Level
        {
            File = n, LevelNumber = Int("LevelNumber"), d = Int("d"), MoveLeft = Int("MoveLeft"), NumRow = Int("NumRow"),
            NumColl = Int("NumColl"), NumStar1 = Int("NumStar1"), NumStar2 = Int("NumStar2"), NumStar3 = Int("NumStar3"),
        };
        int r = 0;
        foreach (var row in List(e, "LevelRowInfo", "").EnumerateArray())
        {
            // ToList runs the lambda at once, while r still has this row's number. Evaluated
            // later, the messages would show the final count.
            l.Rows.Add(List(row, "Cells", $"row {r}: ").EnumerateArray().Select((x, c) => Cell(x, $"row {r}, column {c}")).ToList());
            r++;
        }
        l.StartBalls = List(e, "StartBalls", "").EnumerateArray().Select((x, i) => Cell(x, $"StartBalls[{i}]")).ToList();
        l.Colors = List(e, "Colors", "").EnumerateArray().Select(x => x.GetInt32()).ToList();
        return l;
    }

    /// <summary>(C, T) pairs of assets/Balls.json, or null when the catalogue is not there yet.</summary>
    static List<(int C, int T, string Class, string Name)> Catalogue()
    {
        string path = Path.Combine(Root.Value, "assets", "Balls.json");
        if (!File.Exists(path)) return null;
        // The catalogue may hold comments and trailing commas; the level files are parsed with the
        // default options, which reject both.
        using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        string Str(JsonElement b, string f) => b.TryGetProperty(f, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : "";
        // The last item joins Name and PlaySprite, so a search in it finds a word in either one.
        return doc.RootElement.GetProperty("Balls").EnumerateArray()
            .Select(b => (b.GetProperty("C").GetInt32(), b.GetProperty("T").GetInt32(), Str(b, "Class"), Str(b, "Name") + " " + Str(b, "PlaySprite")))
            .ToList();
    }

    /// <summary>Type codes of metal and wood: from the catalogue when there is one (the kind
    /// drawn as metal, the class BallWood), otherwise the generator's proposal (10 and 11).</summary>
    static (int[] metal, int[] wood) MetalAndWood()
    {
        var cat = Catalogue();
        if (cat == null) return (new[] { 10 }, new[] { 11 });
        // Either array can be empty when nothing in the catalogue matches, and the introduction
        // test then reports that kind as never used.
        return (cat.Where(k => k.Name.Contains("metal", StringComparison.OrdinalIgnoreCase)).Select(k => k.T).Distinct().ToArray(),
                cat.Where(k => k.Class == "BallWood").Select(k => k.T).Distinct().ToArray());
    }

    /// <summary>
    /// Yields the up to six touching cells of a staggered grid. The pair above and below starts at
    /// column a: for row 2, column 5 it is columns 4 and 5, for row 1, column 5 it is 5 and 6. The
    /// bounds use the neighbour's own row width, as it differs from this row's.
    /// </summary>
    static IEnumerable<(int r, int c)> Neighbours(int rows, int r, int c)
    {
        int a = r % 2 == 0 ? c - 1 : c;
        foreach (var (nr, nc) in new[] { (r, c - 1), (r, c + 1), (r - 1, a), (r - 1, a + 1), (r + 1, a), (r + 1, a + 1) })
            if (nr >= 0 && nr < rows && nc >= 0 && nc < Level.Cols(nr)) yield return (nr, nc);
    }

    // ---- the files -----------------------------------------------------------------------------

    [Fact]
    public void There_are_exactly_the_500_level_files()
    {
        // The sets are compared both ways, so a missing level and an extra one such as
        // Level501.json both fail.
        var names = Directory.GetFiles(LevelsDir, "Level*.json").Select(Path.GetFileName).ToHashSet();
        var expected = Enumerable.Range(1, Count).Select(n => $"Level{n}.json").ToHashSet();
        Assert.Empty(expected.Except(names));
        Assert.Empty(names.Except(expected));
    }

    [Fact]
    public void Every_record_has_every_field_and_a_shape_the_loader_accepts()
    {
        var faults = new List<string>();
        foreach (var l in All.Value)
        {
            string at = $"Level{l.File}";
            if (l.LevelNumber != l.File) faults.Add($"{at}: LevelNumber {l.LevelNumber}");
            if (l.NumColl != Width) faults.Add($"{at}: NumColl {l.NumColl}");
            if (l.NumRow != l.Rows.Count || l.NumRow < 1) faults.Add($"{at}: NumRow {l.NumRow} for {l.Rows.Count} rows");
            if (l.MoveLeft <= 0) faults.Add($"{at}: MoveLeft {l.MoveLeft}");
            // Star scores must be positive and strictly rising.
            if (!(0 < l.NumStar1 && l.NumStar1 < l.NumStar2 && l.NumStar2 < l.NumStar3)) faults.Add($"{at}: stars {l.NumStar1}/{l.NumStar2}/{l.NumStar3}");
            if (l.d < 1 || l.d > 5) faults.Add($"{at}: d {l.d}");
            // Three to six different colours, each with a code from 0 to 5.
            if (l.Colors.Count < 3 || l.Colors.Count > 6 || l.Colors.Distinct().Count() != l.Colors.Count || l.Colors.Any(c => c < 0 || c > 5))
                faults.Add($"{at}: Colors [{string.Join(",", l.Colors)}]");
            if (l.StartBalls.Count == 0) faults.Add($"{at}: empty preset queue");
            for (int r = 0; r < l.Rows.Count; r++)
            {
                if (l.Rows[r].Count != Width) { faults.Add($"{at}: row {r} has {l.Rows[r].Count} cells"); continue; }
                // Odd rows are stored with 11 cells as well, and the last must be the empty cell.
                // Code is a record, so the comparison is by value.
                if (r % 2 == 1 && l.Rows[r][Width - 1] != new Code(-1, 0)) faults.Add($"{at}: row {r}: unused last cell is {l.Rows[r][Width - 1]}");
            }
            // A cell with a negative C must be exactly (-1, 0); a leftover type code in an empty
            // cell is a fault.
            foreach (var (r, c, code) in l.Cells())
                if (code.C < 0 && code != new Code(-1, 0)) faults.Add($"{at}: row {r}, column {c}: empty cell {code}");
            // colours on the board and in the queue are the level's own
            foreach (var (r, c, code) in l.Bubbles())
                if (code.T is 0 or 4 or 20 or 21 && code.C <= 6 && !l.Colors.Contains(code.C)) faults.Add($"{at}: row {r}, column {c}: colour {code.C} not in Colors");
            // Presets are held to the plain colours really on the board, which is stricter than
            // being listed in Colors.
            var onBoard = l.Bubbles().Where(x => x.code.T == 0 && x.code.C <= 6).Select(x => x.code.C).ToHashSet();
            foreach (var s in l.StartBalls)
                if (s.T != 0 || !onBoard.Contains(s.C)) faults.Add($"{at}: preset {s} is not a plain colour on the board");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults.Take(30)));
    }

    [Fact]
    public void Every_cell_and_preset_uses_a_kind_of_the_bubble_catalogue()
    {
        var cat = Catalogue();
        if (cat == null)
        {
            // Ends as a pass with a note in the output, so a tree without the catalogue does not
            // fail.
            _out.WriteLine("SKIPPED: assets/Balls.json is not in this tree yet; the (C, T) pairs cannot be checked against it.");
            return;
        }
        var pairs = cat.Select(k => (k.C, k.T)).ToHashSet();
        // Puts board cells and queue presets into one sequence with a text for the place, so both
        // go through the same lookup.
        var faults = All.Value.SelectMany(l => l.Bubbles().Select(x => (l.File, where: $"row {x.r}, column {x.c}", x.code))
                .Concat(l.StartBalls.Select((s, i) => (l.File, where: $"preset {i}", code: s))))
            .Where(x => !pairs.Contains((x.code.C, x.code.T)))
            .Select(x => $"Level{x.File}: {x.where}: (C {x.code.C}, T {x.code.T}) is not in Balls.json").ToList();
        Assert.True(faults.Count == 0, string.Join("\n", faults.Take(30)));
    }

    /// <summary>
    /// Flood fill from the holders: bubbles in row 0 and clouds start as held, and each held bubble
    /// holds its filled neighbours. What the fill never reaches is loose.
    /// </summary>
    [Fact]
    public void No_bubble_hangs_from_nothing_at_the_start()
    {
        var faults = new List<string>();
        foreach (var l in All.Value)
        {
            var filled = l.Bubbles().ToDictionary(x => (x.r, x.c), x => x.code);
            var held = new HashSet<(int, int)>();
            var stack = new Stack<(int r, int c)>();
            foreach (var (p, code) in filled)
                if (p.r == 0 || code.T == 9) { held.Add(p); stack.Push(p); } // row 0 and clouds hold
            while (stack.Count > 0)
            {
                var (r, c) = stack.Pop();
                // Add returns false for a bubble already held, so each is pushed once and the loop
                // ends even though neighbours point back at each other.
                foreach (var n in Neighbours(l.Rows.Count, r, c))
                    if (filled.ContainsKey(n) && held.Add(n)) stack.Push(n);
            }
            var loose = filled.Keys.Where(p => !held.Contains(p)).ToList();
            if (loose.Count > 0) faults.Add($"Level{l.File}: {loose.Count} loose, first at row {loose[0].r}, column {loose[0].c}");
            // Needed on its own, because a board hanging entirely from clouds would have no loose
            // bubble.
            if (!filled.Keys.Any(p => p.r == 0)) faults.Add($"Level{l.File}: nothing in row 0");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults.Take(30)));
    }

    [Fact]
    public void Each_kind_first_appears_at_its_introduction_and_keeps_appearing()
    {
        var (metal, wood) = MetalAndWood();
        // Each entry gives a kind, the level where it must first appear and the test that
        // recognises its cells.
        var kinds = new (string name, int level, Func<Code, bool> test)[]
        {
            ("metal", 11, x => metal.Contains(x.T)),
            ("frozen", 31, x => x.T == 2),
            ("black hole", 71, x => x.T == 3),
            ("ghost", 221, x => x.T is 20 or 21),
            ("cloud", 281, x => x.T == 9),
            ("wood", 341, x => wood.Contains(x.T)),
            ("ghost black hole", 401, x => x.T is 30 or 31),
        };
        var faults = new List<string>();
        foreach (var (name, level, test) in kinds)
        {
            // The file numbers come out ascending, so the first entry is the kind's first level.
            var with = All.Value.Where(l => l.Bubbles().Any(x => test(x.code))).Select(l => l.File).ToList();
            if (with.Count == 0) { faults.Add($"{name}: never used"); continue; }
            if (with[0] != level) faults.Add($"{name}: first at level {with[0]}, introduced at {level}");
            int later = with.Count(n => n > level);
            // Asks for ten later levels, or a fifth of those remaining if that is fewer. Level 401
            // leaves 99, a fifth is 19, so ten are needed; a kind introduced at level 460 would
            // need 8.
            if (later < Math.Min(10, (Count - level) / 5)) faults.Add($"{name}: only {later} levels after its introduction");
        }
        // question bubbles and random-colour cells are used too, both after the first teaching levels
        var questions = All.Value.Where(l => l.Bubbles().Any(x => x.code.T == 4)).Select(l => l.File).ToList();
        var randoms = All.Value.Where(l => l.Bubbles().Any(x => x.code.C == 99)).Select(l => l.File).ToList();
        // The count is tested first, so the index is never read on an empty list; the message uses
        // FirstOrDefault for the same reason and shows 0.
        if (questions.Count < 10 || questions[0] <= 10) faults.Add($"question bubbles in {questions.Count} levels, first {questions.FirstOrDefault()}");
        if (randoms.Count < 10 || randoms[0] <= 10) faults.Add($"random-colour cells in {randoms.Count} levels, first {randoms.FirstOrDefault()}");
        // the teaching levels carry nothing but plain colours
        foreach (var l in All.Value.Take(10))
            if (l.Bubbles().Any(x => x.code.T != 0 || x.code.C > 6)) faults.Add($"Level{l.File}: special bubbles before the metal introduction");
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void Challenge_pools_by_grade_are_never_empty()
    {
        // Counts levels of grade d from level 1 up to and including upTo.
        int Grade(int upTo, int d) => All.Value.Count(l => l.File <= upTo && l.d == d);
        // the first week's set (grades 1, 1, 2, 2, 3) draws five different levels from the first 60
        Assert.True(Grade(60, 1) >= 2, "grade-1 levels among the first 60");
        Assert.True(Grade(60, 2) >= 2, "grade-2 levels among the first 60");
        Assert.True(Grade(60, 3) >= 1, "grade-3 levels among the first 60");
        Assert.True(Grade(120, 4) >= 1, "grade-4 levels among the first 120");
        Assert.True(Grade(180, 5) >= 1, "grade-5 levels among the first 180");
        // A maximum as well as a supply: one grade 4 level among the first 60 fails here.
        Assert.True(All.Value.Take(60).All(l => l.d <= 3), "the first 60 levels stay within grades 1 to 3");
    }

    /// <summary>
    /// The breather loop at the end starts from levels 1 to 496, the last with four levels after
    /// it. A grade 5 followed by a 4 passes, since any lower grade counts, while a grade 4 followed
    /// by four levels of grade 4 or 5 fails.
    /// </summary>
    [Fact]
    public void The_run_grows_in_colours_and_height_with_breathers_after_hard_levels()
    {
        var all = All.Value;
        Assert.Equal(3, all[0].Colors.Count);
        foreach (int k in new[] { 3, 4, 5, 6 }) Assert.Contains(all, l => l.Colors.Count == k);
        Assert.True(all.Take(15).All(l => l.Colors.Count == 3), "the first 15 levels use three colours");
        // The average over levels 401 to 500 must exceed that of the first 100 by more than one
        // whole colour.
        Assert.True(all.Skip(400).Average(l => l.Colors.Count) > all.Take(100).Average(l => l.Colors.Count) + 1, "more colours late than early");
        Assert.True(all.Take(30).All(l => l.NumRow >= 8 && l.NumRow <= 12), "early boards have 8 to 12 rows");
        // More than 100 of the 250 levels from 251 on must have at least 16 rows.
        Assert.True(all.Skip(250).Count(l => l.NumRow > 15) > 100, "late boards are often taller than the view");
        Assert.True(all.Max(l => l.NumRow) <= 30);
        // a climb to grade 4 or 5 ends in an easier level within four levels
        for (int i = 0; i + 4 < all.Count; i++)
            if (all[i].d >= 4)
                Assert.True(all.Skip(i + 1).Take(4).Any(l => l.d < all[i].d), $"no breather after level {all[i].File}");
    }
}
