/*
 * Turns a board into the record stored for a level and converts that record to and from JSON text.
 * From fills the grid, queue and colours; the move count and star scores stay zero until the
 * caller sets them. ToJson writes the fields by hand and Parse reads them back by name, so a new
 * field has to be added to both. The level run writes a record, parses the text, writes it again
 * and rejects the level if the two texts differ.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace LevelGen;

public sealed class CellCode
{
    /// <summary>
    /// Kinds.Code supplies C and T as a pair, and KindOf needs both to tell the kind; -1 with 0
    /// marks a column past the end of a short row.
    /// </summary>
    public int C;
    public int T;
    public bool IsRandomColor;
    public CellCode(int c, int t) { C = c; T = t; }
}

/// <summary>A level record with the game's field names (LevelConfig), as written to LevelN.json.</summary>
public sealed class LevelRecord
{
    public int LevelNumber;
    public int d;
    public int MoveLeft;
    public int NumRow;
    /// <summary>
    /// Length of the longest rows; KeepOneStarForAnyWin takes one column off for odd rows.
    /// </summary>
    public int NumColl = Hex.Width;
    public List<List<CellCode>> LevelRowInfo = new();
    public List<CellCode> StartBalls = new();
    public int NumStar1, NumStar2, NumStar3;
    public List<int> Colors = new();

    public static LevelRecord From(int number, int grade, Board board, Kinds kinds, IEnumerable<int> startColours, IEnumerable<int> colours)
    {
        var rec = new LevelRecord { LevelNumber = number, d = grade, NumRow = board.Rows, Colors = colours.ToList() };
        for (int r = 0; r < board.Rows; r++)
        {
            var row = new List<CellCode>(Hex.Width);
            for (int c = 0; c < Hex.Width; c++)
            {
                // Rows shorter than Hex.Width are padded with (-1, 0), so all rows of the record
                // have the same length.
                var (cc, tt) = c < Hex.Cols(r) ? kinds.Code(board[r, c]) : (-1, 0);
                // The board is read before the width test, so its indexer must accept the padding
                // columns too; the test then keeps the flag false there.
                row.Add(new CellCode(cc, tt) { IsRandomColor = board[r, c].K == Kind.Random && c < Hex.Cols(r) });
            }
            rec.LevelRowInfo.Add(row);
        }
        foreach (var col in startColours)
        {
            var (cc, tt) = kinds.Code(Cell.Of(col));
            rec.StartBalls.Add(new CellCode(cc, tt));
        }
        return rec;
    }

    /// <summary>The file text: one line per field and per row, so diffs stay readable.</summary>
    public string ToJson()
    {
        var sb = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        sb.Append("{\n");
        sb.Append(inv, $"  \"LevelNumber\": {LevelNumber},\n");
        sb.Append(inv, $"  \"d\": {d},\n");
        sb.Append(inv, $"  \"MoveLeft\": {MoveLeft},\n");
        sb.Append(inv, $"  \"NumRow\": {NumRow},\n");
        sb.Append(inv, $"  \"NumColl\": {NumColl},\n");
        sb.Append("  \"LevelRowInfo\": [\n");
        for (int r = 0; r < LevelRowInfo.Count; r++)
        {
            sb.Append("    {\"Cells\": [");
            sb.Append(string.Join(",", LevelRowInfo[r].Select(CellJson)));
            sb.Append("]}");
            sb.Append(r + 1 < LevelRowInfo.Count ? ",\n" : "\n");
        }
        sb.Append("  ],\n");
        sb.Append("  \"StartBalls\": [").Append(string.Join(",", StartBalls.Select(CellJson))).Append("],\n");
        sb.Append(inv, $"  \"NumStar1\": {NumStar1},\n");
        sb.Append(inv, $"  \"NumStar2\": {NumStar2},\n");
        sb.Append(inv, $"  \"NumStar3\": {NumStar3},\n");
        sb.Append("  \"Colors\": [").Append(string.Join(",", Colors)).Append("]\n");
        sb.Append("}\n");
        return sb.ToString();
    }

    static string CellJson(CellCode b) => $"{{\"C\":{b.C},\"T\":{b.T},\"IsRandomColor\":{(b.IsRandomColor ? "true" : "false")}}}";

    /// <summary>Reads a record back (used to check that what was written parses to the same thing).</summary>
    public static LevelRecord Parse(string json)
    {
        // The elements are unusable once doc is disposed, so each list is completed with ToList
        // before the method returns.
        using var doc = JsonDocument.Parse(json);
        var e = doc.RootElement;
        // GetProperty throws when a name is missing, so an incomplete record fails here instead of
        // loading with zeros.
        var rec = new LevelRecord
        {
            LevelNumber = e.GetProperty("LevelNumber").GetInt32(),
            d = e.GetProperty("d").GetInt32(),
            MoveLeft = e.GetProperty("MoveLeft").GetInt32(),
            NumRow = e.GetProperty("NumRow").GetInt32(),
            NumColl = e.GetProperty("NumColl").GetInt32(),
            NumStar1 = e.GetProperty("NumStar1").GetInt32(),
            NumStar2 = e.GetProperty("NumStar2").GetInt32(),
            NumStar3 = e.GetProperty("NumStar3").GetInt32(),
            Colors = e.GetProperty("Colors").EnumerateArray().Select(x => x.GetInt32()).ToList(),
            StartBalls = e.GetProperty("StartBalls").EnumerateArray().Select(ReadCell).ToList(),
        };
        foreach (var row in e.GetProperty("LevelRowInfo").EnumerateArray())
            rec.LevelRowInfo.Add(row.GetProperty("Cells").EnumerateArray().Select(ReadCell).ToList());
        return rec;
    }

    static CellCode ReadCell(JsonElement x) => new(x.GetProperty("C").GetInt32(), x.GetProperty("T").GetInt32())
    {
        IsRandomColor = x.GetProperty("IsRandomColor").GetBoolean(),
    };
}
