using Zingaro.Game.Gameplay;

namespace Zingaro.Game.DevTools;

/// <summary>
/// The solver's picture of the board: every bubble by its cell, with what the rules need to
/// know of it. Built from the controller's bubbles when the board is at rest; it only predicts,
/// the shot itself is always played by the game.
/// </summary>
public sealed class BoardModel
{
    public enum Kind : byte { None, Colour, Cloud, Wood, BlackHole, GhostBlackHole, Frozen, Obstacle }

    public struct Cell
    {
        public Kind Kind;
        /// <summary>Colour code of a colour bubble.</summary>
        public int C;
        /// <summary>False for a hidden ghost (and a hidden ghost black hole).</summary>
        public bool Shown;
        public bool Root;
        /// <summary>Hits a wood bubble still takes before it pops (0: it pops on the next).</summary>
        public int Hp;
    }

    public const int Width = 11;
    public int Rows;
    public Cell[] Cells = Array.Empty<Cell>();
    /// <summary>Colour bubbles on the board (ghosts included).</summary>
    public int ColourCount;

    public static int ColsOf(int row) => row % 2 == 0 ? Width : Width - 1;
    public bool Inside(int row, int col) => row >= 0 && row < Rows && col >= 0 && col < ColsOf(row);
    public int Index(int row, int col) => row * Width + col;
    public ref Cell At(int index) => ref Cells[index];

    /// <summary>The six neighbour cells (odd rows sit half a cell to the right); -1 where off the board.</summary>
    public void Neighbours(int index, Span<int> into)
    {
        int row = index / Width, col = index % Width;
        int shift = row % 2 == 0 ? -1 : 0; // the columns of the rows above and below that touch
        int k = 0;
        into[k++] = Inside(row, col - 1) ? Index(row, col - 1) : -1;
        into[k++] = Inside(row, col + 1) ? Index(row, col + 1) : -1;
        into[k++] = Inside(row - 1, col + shift) ? Index(row - 1, col + shift) : -1;
        into[k++] = Inside(row - 1, col + shift + 1) ? Index(row - 1, col + shift + 1) : -1;
        into[k++] = Inside(row + 1, col + shift) ? Index(row + 1, col + shift) : -1;
        into[k++] = Inside(row + 1, col + shift + 1) ? Index(row + 1, col + shift + 1) : -1;
    }

    /// <summary>Reads the controller's board (call it with the board at rest).</summary>
    public static BoardModel From(LevelManager lm, BoardModel into = null)
    {
        var m = into ?? new BoardModel();
        int maxRow = 0;
        var placed = new List<(int row, int col, Ball ball)>(lm.Balls.Count);
        foreach (var b in lm.Balls)
        {
            if (b == null || b.Config == null || b.BallTrans == null) continue;
            lm.CellCentre(b.BallTrans.Position, out var rc);
            if (rc.Row < 0 || rc.Col < 0 || rc.Col >= ColsOf(rc.Row)) continue;
            placed.Add((rc.Row, rc.Col, b));
            if (rc.Row > maxRow) maxRow = rc.Row;
        }
        // room below the lowest bubble for landing cells
        m.Rows = maxRow + 3;
        int size = m.Rows * Width;
        if (m.Cells.Length < size) m.Cells = new Cell[size];
        else Array.Clear(m.Cells, 0, m.Cells.Length);
        m.ColourCount = 0;
        foreach (var (row, col, b) in placed)
        {
            ref var c = ref m.Cells[m.Index(row, col)];
            c.Shown = b.IsShow;
            c.Root = b.IsRoot || row == 0;
            c.C = b.C;
            c.Kind = KindOf(b);
            if (c.Kind == Kind.Wood) c.Hp = b is BallWood w ? w.Hp : b.C;
            if (c.Kind == Kind.Colour) m.ColourCount++;
        }
        return m;
    }

    static Kind KindOf(Ball b)
    {
        int t = b.T;
        if (b.IsColorBall) return Kind.Colour;
        if (t == 3) return Kind.BlackHole;
        if (t == 30 || t == 31) return Kind.GhostBlackHole;
        if (b is BallWood) return Kind.Wood;
        if (b.Config.IsShootCanDestroy) return Kind.Cloud;
        if (t == 2) return Kind.Frozen;
        return Kind.Obstacle;
    }

    public BoardModel Clone()
    {
        var m = new BoardModel { Rows = Rows, ColourCount = ColourCount, Cells = new Cell[Cells.Length] };
        Array.Copy(Cells, m.Cells, Cells.Length);
        return m;
    }

    /// <summary>Grows the board downward so that <paramref name="row"/> is inside it.</summary>
    public void EnsureRow(int row)
    {
        if (row < Rows) return;
        int rows = row + 3;
        var cells = new Cell[rows * Width];
        Array.Copy(Cells, cells, Math.Min(Cells.Length, Rows * Width));
        Cells = cells;
        Rows = rows;
    }
}

/// <summary>What a shot of one colour into one cell would do, as the rules predict it.</summary>
public struct ShotOutcome
{
    /// <summary>A match of three or more, or a cloud or wood hit: the board clears something.</summary>
    public bool Clears;
    /// <summary>Board colour bubbles popped (the shot itself not counted).</summary>
    public int ColourPopped;
    public int ColourDropped;
    /// <summary>Other bubbles that fall (metal, ice, black holes, wood, clouds' loads).</summary>
    public int OtherDropped;
    public int CloudsPopped, WoodHits, Thawed;
    /// <summary>Shown colour neighbours of the shot's colour (on a miss: 0 or 1, a pair in the making).</summary>
    public int SameNeighbours;
    /// <summary>Neighbours of other colours the shot would sit against.</summary>
    public int OtherNeighbours;
    /// <summary>Hidden ghosts of the shot's colour next to it, which show after this shot.</summary>
    public int HiddenSame;
    /// <summary>A black hole next to a missing shot would swallow it.</summary>
    public bool Swallowed;

    /// <summary>Colour bubbles this shot takes off the board.</summary>
    public int ColourRemoved => ColourPopped + ColourDropped;
}

/// <summary>The rules of a landing, on a <see cref="BoardModel"/>: match, clouds, support, drops.</summary>
public sealed class ShotRules
{
    int[] _mark = Array.Empty<int>();
    int _stamp;
    int[] _queue = Array.Empty<int>();
    readonly int[] _nb = new int[6];

    void Prepare(int size)
    {
        if (_mark.Length < size) { _mark = new int[size]; _queue = new int[size]; _stamp = 0; }
        _stamp += 3;
        if (_stamp > int.MaxValue - 8) { Array.Clear(_mark); _stamp = 3; }
    }

    /// <summary>
    /// Predicts a shot of colour <paramref name="colour"/> landing in cell (row, col); with
    /// <paramref name="apply"/> the board is changed to what it would be after it.
    /// </summary>
    public ShotOutcome Evaluate(BoardModel m, int colour, int row, int col, bool onCeiling, bool apply = false)
    {
        var o = new ShotOutcome();
        m.EnsureRow(row + 1);
        int size = m.Rows * BoardModel.Width;
        Prepare(size);
        int group = _stamp, removed = _stamp + 1, held = _stamp + 2;
        int land = m.Index(row, col);
        Span<int> nb = stackalloc int[6];

        // the shot takes its cell (a hidden ghost there goes on a miss; treated as gone either way)
        var saved = m.Cells[land];
        if (saved.Kind == BoardModel.Kind.Colour) m.ColourCount--;
        m.Cells[land] = new BoardModel.Cell { Kind = BoardModel.Kind.Colour, C = colour, Shown = true, Root = onCeiling || row == 0 };
        m.ColourCount++;

        // the match group: shown colour bubbles of the shot's colour, flooded from the shot
        int head = 0, tail = 0, groupSize = 0;
        _queue[tail++] = land;
        _mark[land] = group;
        while (head < tail)
        {
            int i = _queue[head++];
            groupSize++;
            m.Neighbours(i, nb);
            foreach (int n in nb)
            {
                if (n < 0 || _mark[n] == group) continue;
                ref var c = ref m.Cells[n];
                if (c.Kind != BoardModel.Kind.Colour || !c.Shown || c.C != colour) continue;
                _mark[n] = group;
                _queue[tail++] = n;
            }
        }
        int groupEnd = tail;

        // what sits around the shot
        m.Neighbours(land, nb);
        int clouds = 0;
        foreach (int n in nb)
        {
            if (n < 0) continue;
            ref var c = ref m.Cells[n];
            switch (c.Kind)
            {
                case BoardModel.Kind.Colour:
                    if (c.C == colour && c.Shown) o.SameNeighbours++;
                    else if (c.C == colour) o.HiddenSame++;
                    else o.OtherNeighbours++;
                    break;
                case BoardModel.Kind.Cloud:
                case BoardModel.Kind.Wood:
                    clouds++;
                    break;
                case BoardModel.Kind.BlackHole:
                    o.Swallowed = true;
                    break;
                case BoardModel.Kind.GhostBlackHole:
                    // the ghosts switch before the test: one shown now is hidden then, and swallows
                    if (c.Shown) o.Swallowed = true;
                    break;
            }
        }

        bool match = groupSize >= 3;
        if (!match && clouds == 0)
        {
            // a miss: the shot stays where it landed, unless a black hole swallows it
            if (!apply)
            {
                m.Cells[land] = saved;
                m.ColourCount += (saved.Kind == BoardModel.Kind.Colour ? 1 : 0) - 1;
            }
            else if (o.Swallowed)
            {
                m.Cells[land] = default;
                m.ColourCount--;
            }
            return o;
        }

        o.Clears = true;
        // the clear list: the group on a match (else just the shot), and the clouds around it
        if (match)
        {
            for (int k = 0; k < groupEnd; k++) _mark[_queue[k]] = removed;
            o.ColourPopped = groupSize - 1;
        }
        else _mark[land] = removed;
        foreach (int n in nb)
        {
            if (n < 0) continue;
            ref var c = ref m.Cells[n];
            if (c.Kind == BoardModel.Kind.Cloud) { _mark[n] = removed; o.CloudsPopped++; }
            else if (c.Kind == BoardModel.Kind.Wood)
            {
                o.WoodHits++;
                if (c.Hp <= 0) _mark[n] = removed;
                else if (apply) c.Hp--;
            }
        }
        // ice next to a popped colour bubble thaws into the shot's colour
        if (match)
            for (int k = 0; k < groupEnd; k++)
            {
                m.Neighbours(_queue[k], nb);
                foreach (int n in nb)
                    if (n >= 0 && m.Cells[n].Kind == BoardModel.Kind.Frozen && _mark[n] != removed)
                    {
                        o.Thawed++;
                        if (apply) { m.Cells[n].Kind = BoardModel.Kind.Colour; m.Cells[n].C = colour; m.Cells[n].Shown = true; m.ColourCount++; }
                    }
            }

        // support: everything the remaining roots reach
        head = tail = 0;
        for (int i = 0; i < size; i++)
        {
            ref var c = ref m.Cells[i];
            if (c.Kind == BoardModel.Kind.None || _mark[i] == removed || !c.Root) continue;
            _mark[i] = held;
            _queue[tail++] = i;
        }
        while (head < tail)
        {
            int i = _queue[head++];
            m.Neighbours(i, nb);
            foreach (int n in nb)
            {
                if (n < 0 || _mark[n] == held || _mark[n] == removed) continue;
                if (m.Cells[n].Kind == BoardModel.Kind.None) continue;
                _mark[n] = held;
                _queue[tail++] = n;
            }
        }
        for (int i = 0; i < size; i++)
        {
            ref var c = ref m.Cells[i];
            if (c.Kind == BoardModel.Kind.None) continue;
            bool gone = _mark[i] == removed;
            if (!gone && _mark[i] != held)
            {
                if (c.Kind == BoardModel.Kind.Colour) o.ColourDropped++;
                else o.OtherDropped++;
                gone = true;
            }
            if (gone && apply)
            {
                if (c.Kind == BoardModel.Kind.Colour) m.ColourCount--;
                c = default;
            }
        }
        if (!apply)
        {
            m.Cells[land] = saved;
            m.ColourCount += (saved.Kind == BoardModel.Kind.Colour ? 1 : 0) - 1;
        }
        return o;
    }
}
