namespace LevelGen;

/// <summary>What a cell holds while a level is designed; turned into (C, T) codes at the end.</summary>
public enum Kind
{
    Empty, Plain, Random, Question, Frozen, BlackHole, Cloud, Ghost, GhostHidden,
    GhostHole, GhostHoleHidden, Metal, Wood,
}

public struct Cell
{
    public Kind K;
    /// <summary>Plain colour 0..5 for plain, question and ghost bubbles.</summary>
    public int Color;
    /// <summary>Hit points 0..2 of a wood bubble (0 breaks on the first hit).</summary>
    public int Hp;

    public bool IsEmpty => K == Kind.Empty;
    /// <summary>Counts towards the win: it has to be popped or dropped.</summary>
    public bool IsColour => K is Kind.Plain or Kind.Random or Kind.Question or Kind.Ghost or Kind.GhostHidden;

    public static Cell Of(int colour) => new() { K = Kind.Plain, Color = colour };
    public static readonly Cell None = new() { K = Kind.Empty };
}

/// <summary>A board under design: rows of 11 cells (the 11th of an odd row stays empty).</summary>
public sealed class Board
{
    public readonly int Rows;
    public readonly Cell[][] Cells;

    public Board(int rows)
    {
        Rows = rows;
        Cells = new Cell[rows][];
        for (int r = 0; r < rows; r++) Cells[r] = new Cell[Hex.Width];
    }

    public ref Cell this[int r, int c] => ref Cells[r][c];

    public IEnumerable<(int r, int c)> All()
    {
        for (int r = 0; r < Rows; r++)
            for (int c = 0; c < Hex.Cols(r); c++) yield return (r, c);
    }

    public IEnumerable<(int r, int c)> Filled() => All().Where(p => !this[p.r, p.c].IsEmpty);

    public int Count(Func<Cell, bool> f) => All().Count(p => f(this[p.r, p.c]));

    public IEnumerable<(int r, int c)> Neighbours(int r, int c) => Hex.Neighbours(Rows, r, c);

    /// <summary>Cells held up by row 0 or by a cloud, through filled neighbours.</summary>
    public bool[][] Supported()
    {
        var seen = new bool[Rows][];
        for (int r = 0; r < Rows; r++) seen[r] = new bool[Hex.Width];
        var stack = new Stack<(int r, int c)>();
        foreach (var (r, c) in Filled())
            if (r == 0 || this[r, c].K == Kind.Cloud) { seen[r][c] = true; stack.Push((r, c)); }
        while (stack.Count > 0)
        {
            var (r, c) = stack.Pop();
            foreach (var (nr, nc) in Neighbours(r, c))
                if (!seen[nr][nc] && !this[nr, nc].IsEmpty) { seen[nr][nc] = true; stack.Push((nr, nc)); }
        }
        return seen;
    }

    /// <summary>Connected pieces of filled cells that nothing holds up, each as a list of cells.</summary>
    public List<List<(int r, int c)>> Floating()
    {
        var sup = Supported();
        var done = new HashSet<(int, int)>();
        var result = new List<List<(int r, int c)>>();
        foreach (var p in Filled())
        {
            if (sup[p.r][p.c] || done.Contains(p)) continue;
            var part = new List<(int r, int c)>();
            var stack = new Stack<(int r, int c)>();
            stack.Push(p); done.Add(p);
            while (stack.Count > 0)
            {
                var q = stack.Pop();
                part.Add(q);
                foreach (var n in Neighbours(q.r, q.c))
                    if (!this[n.r, n.c].IsEmpty && !sup[n.r][n.c] && done.Add(n)) stack.Push(n);
            }
            result.Add(part);
        }
        return result;
    }

    /// <summary>Groups of touching plain bubbles of one colour.</summary>
    public List<List<(int r, int c)>> ColourGroups()
    {
        var done = new HashSet<(int, int)>();
        var groups = new List<List<(int r, int c)>>();
        foreach (var p in Filled())
        {
            var cell = this[p.r, p.c];
            if (cell.K != Kind.Plain || done.Contains(p)) continue;
            var g = new List<(int r, int c)>();
            var stack = new Stack<(int r, int c)>();
            stack.Push(p); done.Add(p);
            while (stack.Count > 0)
            {
                var q = stack.Pop();
                g.Add(q);
                foreach (var n in Neighbours(q.r, q.c))
                {
                    var o = this[n.r, n.c];
                    if (o.K == Kind.Plain && o.Color == cell.Color && done.Add(n)) stack.Push(n);
                }
            }
            groups.Add(g);
        }
        return groups;
    }

    /// <summary>The lowest row that holds anything (−1 for an empty board).</summary>
    public int LowestRow()
    {
        for (int r = Rows - 1; r >= 0; r--)
            for (int c = 0; c < Hex.Cols(r); c++)
                if (!this[r, c].IsEmpty) return r;
        return -1;
    }
}
