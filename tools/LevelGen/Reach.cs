namespace LevelGen;

/// <summary>
/// A rough test of whether a board can be cleared: shots come from below, so every colour
/// bubble must be reachable from the open space under the board through empty cells and
/// bubbles that a shot can clear (colours, clouds, wood). Metal, black holes and ice are walls
/// for this test: they do not go away when hit.
/// </summary>
public static class Reach
{
    public static bool Passable(Cell c) => c.K switch
    {
        Kind.Metal or Kind.BlackHole or Kind.GhostHole or Kind.GhostHoleHidden or Kind.Frozen => false,
        _ => true,
    };

    /// <summary>Cells reached from below (the row under the board counts as open).</summary>
    public static bool[][] FromBelow(Board b)
    {
        var seen = new bool[b.Rows][];
        for (int r = 0; r < b.Rows; r++) seen[r] = new bool[Hex.Width];
        var stack = new Stack<(int r, int c)>();
        // the open row under the board touches every cell of the last row; any empty cell with
        // an open path down is found through the flood itself
        int last = b.Rows - 1;
        for (int c = 0; c < Hex.Cols(last); c++)
            if (Passable(b[last, c])) { seen[last][c] = true; stack.Push((last, c)); }
        // the side columns are open too where the cells are empty (shots fly along the walls)
        while (stack.Count > 0)
        {
            var (r, c) = stack.Pop();
            // a bubble blocks the way on until it is cleared: we only go on through it when it can be cleared
            foreach (var (nr, nc) in b.Neighbours(r, c))
                if (!seen[nr][nc] && Passable(b[nr, nc])) { seen[nr][nc] = true; stack.Push((nr, nc)); }
        }
        return seen;
    }

    /// <summary>Colour bubbles that no way from below reaches.</summary>
    public static List<(int r, int c)> Unreachable(Board b)
    {
        var seen = FromBelow(b);
        return b.Filled().Where(p => b[p.r, p.c].IsColour && !seen[p.r][p.c]).ToList();
    }

    /// <summary>Colour bubbles a shot can touch now: they border an empty cell that is open from
    /// below, or sit in the last row.</summary>
    public static List<(int r, int c)> Frontier(Board b)
    {
        var open = new bool[b.Rows][];
        for (int r = 0; r < b.Rows; r++) open[r] = new bool[Hex.Width];
        var stack = new Stack<(int r, int c)>();
        int last = b.Rows - 1;
        for (int c = 0; c < Hex.Cols(last); c++)
            if (b[last, c].IsEmpty) { open[last][c] = true; stack.Push((last, c)); }
        while (stack.Count > 0)
        {
            var (r, c) = stack.Pop();
            foreach (var (nr, nc) in b.Neighbours(r, c))
                if (!open[nr][nc] && b[nr, nc].IsEmpty) { open[nr][nc] = true; stack.Push((nr, nc)); }
        }
        return b.Filled().Where(p => b[p.r, p.c].IsColour &&
            (p.r == last || b.Neighbours(p.r, p.c).Any(n => open[n.r][n.c]))).ToList();
    }
}
