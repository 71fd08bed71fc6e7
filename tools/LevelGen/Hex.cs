namespace LevelGen;

/// <summary>
/// The board grid: 11 cells in even rows, 10 in odd rows, odd rows shifted right by half a
/// cell. This is the one place that knows the row parity rule.
/// </summary>
public static class Hex
{
    public const int Width = 11;
    public const float CellHeight = 0.8660254f;

    public static int Cols(int row) => row % 2 == 0 ? Width : Width - 1;

    public static bool Inside(int rows, int r, int c) => r >= 0 && r < rows && c >= 0 && c < Cols(r);

    /// <summary>Neighbours inside a board of the given height: c±1 in the row; for an even row
    /// the rows above and below at c−1 and c, for an odd row at c and c+1.</summary>
    public static IEnumerable<(int r, int c)> Neighbours(int rows, int r, int c)
    {
        int a = r % 2 == 0 ? c - 1 : c, b = a + 1;
        (int, int)[] all = { (r, c - 1), (r, c + 1), (r - 1, a), (r - 1, b), (r + 1, a), (r + 1, b) };
        foreach (var (nr, nc) in all)
            if (Inside(rows, nr, nc)) yield return (nr, nc);
    }

    /// <summary>Horizontal position relative to the board's centre line (−5 … 5).</summary>
    public static float X(int r, int c) => c + (r % 2 == 1 ? 0.5f : 0f) - 5f;

    /// <summary>Vertical position below the top edge of the board (top row centres at −0.5).</summary>
    public static float Y(int r) => -0.5f - CellHeight * r;

    /// <summary>The cell mirrored about the centre line (same row).</summary>
    public static int Mirror(int r, int c) => Cols(r) - 1 - c;
}
