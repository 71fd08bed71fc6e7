namespace Zingaro.Game.Gameplay;

/// <summary>
/// One level record, as stored in assets/Levels/LevelN.json. Play works on a private copy
/// (<see cref="Clone"/>); the loaded asset is never changed.
/// </summary>
public class LevelConfig
{
    public int LevelNumber;
    /// <summary>Difficulty grade 1..5 (the challenges group levels by it).</summary>
    public int d;
    public int MoveLeft = 30;
    public int NumRow = 10;
    /// <summary>Cells of an even row; odd rows use one cell fewer.</summary>
    public int NumColl = 8;
    /// <summary>Rows from the top; row 0 is the top row.</summary>
    public List<LevelRowInfo> LevelRowInfo = new();
    /// <summary>Preset shooter queue, used first to last before any drawn colour.</summary>
    public List<BallInfo> StartBalls;
    public int NumStar1 = 50, NumStar2 = 150, NumStar3 = 400;
    /// <summary>Colour codes that a colour-99 bubble draws from.</summary>
    public List<int> Colors;

    // ---- authoring (never called in play) -----------------------------------------------------

    /// <summary>Replaces the rows by NumRow rows of NumColl empty-coded cells (C 0, T 0).</summary>
    public void InitBoard()
    {
        LevelRowInfo = new List<LevelRowInfo>();
        for (int i = 0; i < NumRow; i++) LevelRowInfo.Add(NewRow());
    }

    public void AddRow() => (LevelRowInfo ??= new()).Add(NewRow());

    public void AddColl()
    {
        foreach (var row in LevelRowInfo ?? new()) (row.Cells ??= new()).Add(new BallInfo());
    }

    public void RemoveColl(int index)
    {
        foreach (var row in LevelRowInfo ?? new())
            if (row.Cells != null && index >= 0 && index < row.Cells.Count) row.Cells.RemoveAt(index);
    }

    LevelRowInfo NewRow()
    {
        var row = new LevelRowInfo();
        for (int j = 0; j < NumColl; j++) row.Cells.Add(new BallInfo());
        return row;
    }

    /// <summary>A deep copy: rows, cells, preset queue and colours are new lists.</summary>
    public LevelConfig Clone()
    {
        var c = (LevelConfig)MemberwiseClone();
        c.LevelRowInfo = LevelRowInfo?.Select(r => r == null ? null : new LevelRowInfo
        {
            Cells = r.Cells?.Select(b => b?.Clone()).ToList(),
        }).ToList() ?? new();
        c.StartBalls = StartBalls?.Select(b => b?.Clone()).ToList();
        c.Colors = Colors?.ToList();
        return c;
    }
}

public class LevelRowInfo
{
    public List<BallInfo> Cells = new();
}

/// <summary>One cell: colour code C (below 0: empty) and type code T.</summary>
public class BallInfo
{
    public int C;
    public int T;
    /// <summary>Kept with the level for the editor; play does not read it.</summary>
    public bool IsRandomColor;

    public BallInfo() { }
    public BallInfo(int c, int t) { C = c; T = t; }
    public BallInfo Clone() => new() { C = C, T = T, IsRandomColor = IsRandomColor };
    public override string ToString() => $"(C {C}, T {T})";
}

public struct RowCol : IEquatable<RowCol>
{
    public int Row;
    public int Col;
    public RowCol(int row, int col) { Row = row; Col = col; }
    public bool Equals(RowCol o) => Row == o.Row && Col == o.Col;
    public override bool Equals(object obj) => obj is RowCol o && Equals(o);
    public override int GetHashCode() => HashCode.Combine(Row, Col);
    public override string ToString() => $"({Row}, {Col})";
}
