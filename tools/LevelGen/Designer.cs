namespace LevelGen;

/// <summary>Turns a plan into a board: outline, hanging repairs, colours, special bubbles.</summary>
public static class Designer
{
    public sealed class Result
    {
        public Board Board;
        public List<int> Palette;
        public List<int> StartColours;
        public string Shape;
        public string Paint;
    }

    public static Result Build(Plan plan, Rng rng, ulong seed)
    {
        var palette = Enumerable.Range(0, 6).ToList();
        rng.Shuffle(palette);
        palette = palette.Take(plan.Colours).ToList();

        // the outline: one shape, or several stacked for boards taller than the view
        var shapes = new List<string>();
        var mask = Outline(plan, rng, seed, shapes);
        var board = new Board(mask.Length);
        foreach (var (r, c) in board.All()) if (mask[r][c]) board[r, c] = Cell.Of(palette[0]);

        bool clouds = plan.Specials.Contains(Kind.Cloud);
        HangEverything(board, rng, clouds);
        board = Trim(board);
        board = Tassel(board, Math.Min(8, plan.Rows));
        EnsureMass(board, plan);

        string paint = Painter.Paint(board, plan, palette, rng);
        if (clouds) board = Specials.AddIslands(board, palette, rng, plan.Level == Curve.IntroOf(Kind.Cloud) ? 2 : rng.Int(0, 3));
        Specials.Place(board, plan, palette, rng);
        board = Trim(board);

        return new Result
        {
            Board = board, Palette = palette, Shape = string.Join("+", shapes), Paint = paint,
            StartColours = Painter.StartColours(board, plan, rng),
        };
    }

    /// <summary>Choice of shape per level from its own stream, so that a level can avoid
    /// the shape of the level before it without building that level.</summary>
    static string ShapeOf(int level, int part, ulong seed)
    {
        var names = level < 40 ? Shapes.Early : Shapes.All.Select(s => s.Name).ToArray();
        return names[Rng.ForLevel(seed ^ 0xA5A5_5A5A_C3C3_3C3CUL, level * 8 + part).Int(0, names.Length)];
    }

    static bool[][] Outline(Plan plan, Rng rng, ulong seed, List<string> names)
    {
        int rows = plan.Rows;
        var heights = new List<int>();
        if (rows <= 15) heights.Add(rows);
        else
        {
            // segments of even height keep every shape on its own row parity
            int left = rows;
            while (left > 14)
            {
                int h = rng.Pick(new[] { 8, 10, 12 });
                if (left - h < 6) h = (left - 6) / 2 * 2;
                heights.Add(h);
                left -= h;
            }
            heights.Add(left);
        }
        var mask = new bool[rows][];
        int at = 0;
        for (int i = 0; i < heights.Count; i++)
        {
            string name = ShapeOf(plan.Level, i, seed);
            if (i == 0 && heights.Count == 1 && name == ShapeOf(plan.Level - 1, 0, seed))
                name = ShapeOf(plan.Level, 7, seed);
            names.Add(name);
            var part = Shapes.Get(name)(rng, heights[i]);
            for (int r = 0; r < heights[i]; r++)
            {
                mask[at + r] = new bool[Hex.Width];
                for (int c = 0; c < Hex.Cols(at + r); c++)
                {
                    mask[at + r][c] = part[r][c];
                }
            }
            at += heights[i];
        }
        return mask;
    }

    /// <summary>
    /// Every piece that nothing holds up is tied to the board by a short bridge climbing to the
    /// nearest held cell; on cloud levels some pieces instead get a cloud and float.
    /// </summary>
    public static void HangEverything(Board b, Rng rng, bool clouds)
    {
        if (!b.Filled().Any(p => p.r == 0)) b[0, 5] = Cell.Of(b.Filled().Select(p => b[p.r, p.c].Color).FirstOrDefault());
        for (int guard = 0; guard < 200; guard++)
        {
            var floating = b.Floating();
            if (floating.Count == 0) return;
            var part = floating.OrderBy(p => p.Min(q => q.r)).First();
            if (clouds && part.Count >= 3 && rng.Chance(0.6))
            {
                var top = part.OrderBy(q => q.r).ThenBy(q => Math.Abs(Hex.X(q.r, q.c))).First();
                b[top.r, top.c] = new Cell { K = Kind.Cloud };
                continue;
            }
            Bridge(b, part);
        }
    }

    static void Bridge(Board b, List<(int r, int c)> part)
    {
        var sup = b.Supported();
        // climb from the piece's highest cell, straight up where possible
        var (r, c) = part.OrderBy(q => q.r).ThenBy(q => Math.Abs(Hex.X(q.r, q.c))).First();
        var colour = b[r, c].Color;
        while (r > 0)
        {
            if (b.Neighbours(r, c).Any(n => sup[n.r][n.c])) return;
            // the two cells above: even rows use c−1 and c, odd rows c and c+1
            int a = r % 2 == 0 ? c - 1 : c;
            var ups = new[] { (r - 1, a), (r - 1, a + 1) }.Where(q => Hex.Inside(b.Rows, q.Item1, q.Item2)).ToList();
            var next = ups.OrderBy(q => sup[q.Item1][q.Item2] ? 0 : 1).ThenBy(q => b[q.Item1, q.Item2].IsEmpty ? 1 : 0)
                .ThenBy(q => Math.Abs(Hex.X(q.Item1, q.Item2))).First();
            (r, c) = next;
            if (b[r, c].IsEmpty) b[r, c] = Cell.Of(colour);
            if (sup[r][c]) return;
        }
    }

    /// <summary>Drops empty rows at the bottom.</summary>
    public static Board Trim(Board b)
    {
        int low = b.LowestRow();
        if (low == b.Rows - 1) return b;
        var t = new Board(Math.Max(1, low + 1));
        foreach (var (r, c) in t.All()) t[r, c] = b[r, c];
        return t;
    }

    /// <summary>A board that came out shorter than wanted gets a short tassel hanging from its
    /// lowest middle cell down to the wanted height.</summary>
    static Board Tassel(Board b, int rows)
    {
        if (b.Rows >= rows) return b;
        var t = new Board(rows);
        foreach (var (r, c) in b.All()) t[r, c] = b[r, c];
        var low = b.Filled().Where(p => p.r == b.Rows - 1).OrderBy(p => Math.Abs(Hex.X(p.r, p.c))).First();
        var cell = b[low.r, low.c];
        for (int r = b.Rows; r < rows; r++)
        {
            int c = r % 2 == 0 ? 5 : 4;
            t[r, c] = cell;
            t[r, c + 1] = cell;
        }
        // the tassel hangs in the middle; tie it to the lowest cell if that is off-centre
        HangEverything(t, null, false);
        return t;
    }

    /// <summary>Very sparse outlines get their top rows filled so that a level has substance.</summary>
    static void EnsureMass(Board b, Plan plan)
    {
        int want = (int)(b.Rows * Hex.Width * 0.42);
        int colour = b.Filled().Select(p => b[p.r, p.c].Color).FirstOrDefault();
        for (int r = 0; r < b.Rows && b.Filled().Count() < want; r++)
            for (int c = 0; c < Hex.Cols(r); c++)
                if (b[r, c].IsEmpty) b[r, c] = Cell.Of(colour);
    }
}
