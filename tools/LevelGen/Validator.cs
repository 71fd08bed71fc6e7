/*
 * Checks a finished level record and collects each broken rule as a message, so an empty list
 * means the record passed. The checks run in stages, from the record's overall shape to its stored
 * codes, its design rules and the board as a whole. A stage that finds faults ends the check,
 * because the next one indexes or looks up what it has just verified. The board stage works on a
 * Board rebuilt from the stored codes, which Reach then tests for bubbles no shot can get to.
 */
namespace LevelGen;

/// <summary>
/// The rules a written record must keep. The first group are the loader's own (what play can
/// read safely); the second are this game's design rules. The generator refuses to write a
/// record that breaks any of them.
/// </summary>
public static class Validator
{
    /// <summary>
    /// fileNumber serves twice: the record's LevelNumber must equal it, and it decides which kinds
    /// may already appear.
    /// </summary>
    public static List<string> Check(LevelRecord rec, int fileNumber, Kinds kinds)
    {
        var faults = new List<string>();
        void Fault(string s) => faults.Add(s);

        // ---- what the loader needs ----
        if (rec.LevelNumber != fileNumber) Fault($"LevelNumber {rec.LevelNumber} is not the file number {fileNumber}");
        if (rec.NumColl != Hex.Width) Fault($"NumColl is {rec.NumColl}, not {Hex.Width}");
        if (rec.NumRow < 1 || rec.NumRow > 200) Fault($"NumRow {rec.NumRow} is outside 1..200");
        if (rec.LevelRowInfo == null || rec.LevelRowInfo.Count != rec.NumRow)
            Fault($"{rec.LevelRowInfo?.Count ?? 0} rows stored for NumRow {rec.NumRow}");
        if (rec.MoveLeft <= 0) Fault($"MoveLeft {rec.MoveLeft} is not above 0");
        if (!(0 < rec.NumStar1 && rec.NumStar1 < rec.NumStar2 && rec.NumStar2 < rec.NumStar3))
            Fault($"star scores {rec.NumStar1} < {rec.NumStar2} < {rec.NumStar3} do not rise");
        if (rec.StartBalls == null) Fault("StartBalls missing");
        if (rec.Colors == null) Fault("Colors missing");
        // Past this point the lists are dereferenced without null checks, and rows are indexed up
        // to NumRow, which is valid only because the row count was matched above.
        if (faults.Count > 0) return faults;

        for (int r = 0; r < rec.LevelRowInfo.Count; r++)
        {
            var row = rec.LevelRowInfo[r];
            // A row of the wrong length is reported once and skipped, while the other rows are
            // still checked.
            if (row == null || row.Count != Hex.Width) { Fault($"row {r} has {row?.Count ?? 0} cells, not {Hex.Width}"); continue; }
            for (int c = 0; c < row.Count; c++)
            {
                var cell = row[c];
                if (cell == null) { Fault($"row {r}, column {c} is missing"); continue; }
                if (c >= Hex.Cols(r) && (cell.C != -1 || cell.T != 0)) Fault($"row {r}: the unused last cell of an odd row holds ({cell.C}, {cell.T}); write (-1, 0)");
                else if (cell.C < 0 && (cell.C != -1 || cell.T != 0)) Fault($"row {r}, column {c}: empty cell written as ({cell.C}, {cell.T}); write (-1, 0)");
                else if (cell.C >= 0 && !kinds.Pairs.Contains((cell.C, cell.T))) Fault($"row {r}, column {c}: (C {cell.C}, T {cell.T}) is not in the bubble catalogue");
            }
        }
        foreach (var s in rec.StartBalls)
            if (!kinds.Pairs.Contains((s.C, s.T))) Fault($"preset queue entry (C {s.C}, T {s.T}) is not in the bubble catalogue");
        if (faults.Count > 0) return faults;

        // ---- design rules ----
        if (rec.d < 1 || rec.d > 5) Fault($"grade d {rec.d} is outside 1..5");
        // The distinct count catches repeats: [0,1,1] has three entries but only two colours, so
        // it fails.
        if (rec.Colors.Count < 3 || rec.Colors.Count > 6 || rec.Colors.Distinct().Count() != rec.Colors.Count || rec.Colors.Any(c => c < 0 || c > 5))
            Fault($"Colors [{string.Join(",", rec.Colors)}] is not 3 to 6 distinct codes of 0..5");
        if (rec.StartBalls.Count == 0) Fault("the preset queue is empty");

        var board = new Board(rec.NumRow);
        // The loop stops at Hex.Cols(r), so the filler cell that ends an odd row never reaches the
        // board.
        for (int r = 0; r < rec.NumRow; r++)
            for (int c = 0; c < Hex.Cols(r); c++)
            {
                var code = rec.LevelRowInfo[r][c];
                var kind = kinds.KindOf(code.C, code.T);
                if (kind == null) { Fault($"row {r}, column {c}: unknown kind ({code.C}, {code.T})"); continue; }
                board[r, c] = new Cell { K = kind.Value, Color = code.C };
                // Only these four kinds must use a listed colour; for other kinds C is not
                // compared with Colors.
                if ((kind.Value is Kind.Plain or Kind.Question or Kind.Ghost or Kind.GhostHidden) && !rec.Colors.Contains(code.C))
                    Fault($"row {r}, column {c}: colour {code.C} is not among the level's Colors");
                // A kind may appear from its first level on: one introduced at 30 is a fault in
                // file 29 and passes in file 30.
                if (kind.Value != Kind.Empty && Curve.IntroOf(kind.Value) > fileNumber)
                    Fault($"row {r}, column {c}: {kind.Value} appears before its first level {Curve.IntroOf(kind.Value)}");
            }
        foreach (var s in rec.StartBalls)
            if (kinds.KindOf(s.C, s.T) != Kind.Plain || !rec.Colors.Contains(s.C)) Fault($"preset queue entry (C {s.C}, T {s.T}) is not a plain colour of the level");
        // A cell of unknown kind was never set on the board, so the support and reach checks below
        // would judge a board with a false gap.
        if (faults.Count > 0) return faults;

        if (!board.Filled().Any(p => p.r == 0)) Fault("row 0 is empty: nothing can hold the board up");
        if (board.LowestRow() != board.Rows - 1) Fault("the last row is empty");
        if (board.Count(c => c.IsColour) == 0) Fault("no colour bubble: the level would be won before the first shot");
        var floating = board.Floating();
        if (floating.Count > 0)
        {
            // The total sums the sizes of the groups, so groups of 3 and 2 report 5 bubbles, while
            // the position is that of the first group's first cell.
            var (fr, fc) = floating[0][0];
            Fault($"{floating.Sum(f => f.Count)} bubbles hang from nothing (first at row {fr}, column {fc})");
        }
        var walled = Reach.Unreachable(board);
        if (walled.Count > 0) Fault($"{walled.Count} colour bubbles are walled off from every shot (first at row {walled[0].r}, column {walled[0].c})");
        return faults;
    }
}
