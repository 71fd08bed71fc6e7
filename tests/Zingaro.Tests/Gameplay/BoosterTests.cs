/*
 * Checks boosters on small boards written as text, from the aim preview through the clear to
 * stock, moves and queue. Each test makes a Board, which writes and starts a one-level game, adds
 * three of each default booster and waits until the level manager is at rest. A test then arms a
 * booster and either puts it in a cell by hand (Land), fires it through the level manager
 * (FireLaser, ShootAt), or only previews or cancels it. Settle runs the frames in between, so
 * state read before it is a mid-action snapshot and state read after it is final. Board owns the
 * fixture and must be disposed, hence the using in each test.
 */
using System.Numerics;
using Zingaro.Engine;
using Zingaro.Engine.Tweening;
using Zingaro.Game.DevTools;
using Zingaro.Game.Gameplay;
using Zingaro.Game.Presentation;
using Zingaro.Game.Progress;

namespace Zingaro.Tests.Gameplay;

/// <summary>
/// Boosters in play. Boards are rows of tokens, row 0 first (odd rows hold one cell fewer and
/// sit half a cell right): "." empty, R G B O plain colours 0..3, M metal (no booster takes it
/// but the Bomb), H black hole, W wood with two hit points, "c:t" any colour and type code.
/// </summary>
[Collection("Statics")]
public class BoosterTests
{
    /// <summary>
    /// Wraps one fixture and one running level. Positions, stock and counts are read live from them
    /// on each call, so a test that compares before and after must store the earlier value itself.
    /// </summary>
    sealed class Board : IDisposable
    {
        public readonly BoardFixture Fx = new();
        public LevelManager Lm => Fx.LM;
        /// <summary>
        /// Filled only at the end of the constructor. Stock and the payment checks read this
        /// object.
        /// </summary>
        public GameData Data;

        /// <param name="hud">With the HUD built over the level, as the game has it.</param>
        public Board(string[] rows, int moves = 30, string preset = null, bool hud = false)
        {
            // The width comes from row 0, so that row must be written in full; odd rows are one
            // token shorter and would give a wrong count.
            int cols = rows[0].Split(' ', StringSplitOptions.RemoveEmptyEntries).Length;
            // The file is level number 1, while StartLevel below takes the zero-based index 0. A
            // null preset is passed on as null, not as an empty queue.
            Fx.WriteLevel(1, rows.Select(Codes).ToArray(), moves, numColl: cols, startBalls: preset == null ? null : Codes(preset));
            Fx.Build();
            if (hud) InGameMenu.Create(Fx.Host.Scene.UiRoot);
            GameplayScene.StartLevel(Fx.LM, 0);
            Data = GameData.Create();
            Data.SetData("");
            // AddBooster adds to what is there, so tests compare with a stock read beforehand
            // instead of assuming 3.
            foreach (var t in GameData.DefaultBoosterKinds) Data.AddBooster(t, 3);
            Assert.True(Settle(), "the board never came to rest after loading");
        }

        /// <summary>
        /// Turns tokens into the level file's colour:type pairs and lets unknown tokens through
        /// unchanged. For example "R M 0:20" becomes "0:0 10:10 0:20", which is how ghosts and
        /// other rare kinds are written.
        /// </summary>
        static string Codes(string row) => string.Join(" ", row.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(t => t switch
        {
            "." => "-1:0",
            "R" => "0:0", "G" => "1:0", "B" => "2:0", "O" => "3:0",
            "M" => "10:10", "H" => "8:3", "W" => "1:11",
            _ => t,
        }));

        /// <summary>Runs frames until the board waits for a shot again.</summary>
        public bool Settle(int maxFrames = 1200)
            => Fx.Host.RunUntil(() => Lm.CanPlay && Lm.BoardState == BoardState.None && !Lm.IsUseBooster && Lm.CountDestroy == 0 && Lm._swapTime <= 0, maxFrames);

        /// <summary>
        /// Reads the amount from the save data, so it shows what was really paid and not what the
        /// HUD displays.
        /// </summary>
        public int Stock(BoosterType t) => Data.GetBoosterDataSave(t).Amount;

        /// <summary>
        /// Reads the first dot only and takes it as the look of the aim line.
        /// </summary>
        public string DotSprite => Lm.Line.DotRenders[0].Sprite;

        /// <summary>
        /// GetPositionByRowCol is relative to Content, so Content's position is added to get a
        /// world point. The result goes stale if Content moves afterwards.
        /// </summary>
        public Vector2 Cell(int row, int col) => Lm.Content.Position + Lm.GetPositionByRowCol(row, col);

        /// <summary>
        /// Spawns the booster at the shooter from its catalogue entry and leaves it selected but
        /// not fired. The caller gets the same object that the level manager holds in BoosterBall.
        /// </summary>
        public Ball Arm(BoosterType type)
        {
            // The config is looked up by type, as the spawn takes a catalogue entry and not the
            // enum value.
            Lm.SpawnBooster(LevelManager.BoosterConfigOf(type));
            Assert.NotNull(Lm.BoosterBall);
            return Lm.BoosterBall;
        }

        /// <summary>A fired booster lands in (row, col) as a landed shot does, and its clear runs to the end.</summary>
        public Ball Land(BoosterType type, int row, int col) => LandArmed(Arm(type), row, col);

        /// <summary>The armed booster bubble is fired and lands in (row, col).</summary>
        public Ball LandArmed(Ball b, int row, int col)
        {
            // Landing by hand skips the shot, so the flag a shot would raise is set here. Settle
            // waits for it to drop again, which marks the end of the booster's use.
            Lm.IsUseBooster = true;
            Lm.EnableBalls();
            // Arming starts a scale tween on the bubble. It has to be killed before scale and
            // position are written, or later frames would overwrite them.
            b.BallTrans.KillTweens();
            b.BallTrans.LocalScale = Vector2.One;
            // The bubble must stand in its cell before it joins the board and neighbours are
            // looked up.
            b.BallTrans.Position = Cell(row, col);
            b.SetOnBoard();
            Lm.BoardState = BoardState.WaitToCheckMatch;
            b.UpdateNeighbor();
            // The landed bubble now knows its neighbours, but they do not know it yet; refreshing
            // them makes the links run both ways before the clear is worked out.
            foreach (var n in b.Neighbors) n.UpdateNeighbor();
            Lm.CheckClearForBooster(b);
            // Runs the whole clear, including falling bubbles, so callers can check the final
            // board straight away.
            Assert.True(Settle(), "the booster's clear never ended");
            return b;
        }

        /// <summary>The cell of every bubble in a list.</summary>
        public HashSet<RowCol> CellsOf(IEnumerable<Ball> balls)
        {
            // A set drops duplicates, so a test that cares about a bubble being listed twice must
            // compare counts on the list itself.
            var set = new HashSet<RowCol>();
            foreach (var b in balls) set.Add(CellOf(b.BallTrans.Position));
            return set;
        }

        /// <summary>The grid cell whose centre is nearest to a world point.</summary>
        public RowCol CellOf(Vector2 world)
        {
            // Undoes GetPositionByRowCol. The row comes first because the half-cell shift depends
            // on it: in row 5, column 2, local.X + offset.X is 2.5, and taking off 0.5 gives 2.
            // The != 0 test also treats negative odd rows as odd, where the remainder is -1.
            var local = world - Lm.Content.Position;
            int row = (int)MathF.Round((-local.Y - Lm.offset.Y) / Lm.cellHeight);
            float shift = row % 2 != 0 ? 0.5f : 0f;
            return new RowCol(row, (int)MathF.Round(local.X + Lm.offset.X - shift));
        }

        public void AssertColourCountsMatchTheBoard()
        {
            // Recounts colours 0 to 6 from the bubbles and compares with the manager's running
            // counts, which would drift if a clear removed a bubble without counting it or counted
            // it twice.
            for (int c = 0; c <= 6; c++)
                Assert.Equal(Lm.Balls.Count(b => b.IsColorBall && b.C == c), Lm.GetColorCount(c));
        }

        public void Dispose() => Fx.Dispose();
    }

    /// <summary>
    /// Repeats one token, for example FullRow(3) gives "R R R".
    /// </summary>
    static string FullRow(int cols, string token = "R") => string.Join(' ', Enumerable.Repeat(token, cols));

    /// <summary>
    /// Rows 0, 3, 6 and so on are blue, the others red. FullBoard(4, 11) has rows of 11, 10, 11 and
    /// 10 in the order B, R, R, B, with no gaps and no green.
    /// </summary>
    static string[] FullBoard(int rows, int cols) => Enumerable.Range(0, rows).Select(r => FullRow(r % 2 == 0 ? cols : cols - 1, r % 3 == 0 ? "B" : "R")).ToArray();

    // ---- the Bomb's markers against its area ----------------------------------------------------

    [Theory]
    [InlineData(4, 5)]   // even row, mid board
    [InlineData(5, 5)]   // odd row
    [InlineData(3, 2)]
    [InlineData(6, 8)]
    [InlineData(0, 10)]  // the top right corner: nothing above row 0 or right of column 11
    [InlineData(1, 9)]
    [InlineData(0, 0)]
    public void Bomb_markers_are_exactly_the_cells_of_the_bubbles_it_takes(int row, int col)
    {
        // Ten rows leave room for two rows below the deepest case, row 6, so only the cases at the
        // top or sides are cut off.
        using var f = new Board(FullBoard(10, 11));
        // The two results come by separate routes: the area is a query around a world point, the
        // markers are worked out from row and column. The test holds them together.
        var area = f.Lm.GetListNeighborsForBoosterBomb(f.Cell(row, col));
        var marked = f.Lm.GetBombMarkerCells(row, col);
        // Checked on the list, because the sets used below would hide a cell marked twice.
        Assert.Equal(marked.Count, marked.Distinct().Count());
        Assert.All(marked, rc => Assert.True(rc.Row >= 0 && rc.Col <= LevelManager.BombMarkerMaxColumn));
        // near the edges some markers fall beside the board; every cell of the board is marked or not exactly as the Bomb takes it
        var onBoard = marked.Where(rc => rc.Col >= 0 && rc.Col < 11 - rc.Row % 2).ToHashSet();
        // Compared as sets of cells, so the order in which either method lists them is free.
        Assert.Equal(f.CellsOf(area), onBoard);
        // Away from the edges the area is the centre, a ring of 6 and a ring of 12, that is 19
        // cells, or 3 + 4 + 5 + 4 + 3 by rows. The condition leaves out the cases that an edge
        // cuts.
        if (row >= 2 && col >= 2 && col <= 8) Assert.Equal(19, onBoard.Count);
    }

    [Fact]
    public void Bomb_preview_highlights_its_area_and_puts_markers_on_its_cells()
    {
        using var f = new Board(FullBoard(8, 11));
        var bomb = f.Arm(BoosterType.Bomb);
        // (4, 5) already holds a bubble: the preview is about the cells, not where a shot could stick
        var cell = new RowCol(4, 5);
        // The aimed cell and the landing preview are set by hand, in place of a drag, so that the
        // preview call finds a consistent aim.
        f.Lm.CurRow = cell.Row;
        f.Lm.CurCol = cell.Col;
        AimAt(f, cell);
        f.Lm.PreviewBoosterArea(bomb, cell, Vector2.UnitY);
        // On a full board each of the 19 cells around (4, 5), in rows 2 to 6, holds a bubble to
        // highlight.
        Assert.Equal(19, f.Lm.ListBallsOnNotification.Count);
        Assert.All(f.Lm.ListBallsOnNotification, b => Assert.True(b.Notification.ActiveSelf));
        // Marker positions are turned back into cells by rounding, so this proves only the nearest
        // cell; the line after next demands the exact cell centres.
        var markerCells = f.Lm.BoosterMarkers.Select(m => f.CellOf(m.Position)).ToHashSet();
        Assert.Equal(f.Lm.GetBombMarkerCells(4, 5).ToHashSet(), markerCells);
        Assert.All(f.Lm.BoosterMarkers, m => Assert.Contains(m.Position, f.Lm.GetBombMarkerCells(4, 5).Select(rc => f.Cell(rc.Row, rc.Col))));

        // a new cell replaces the preview; the release clears it
        var next = new RowCol(5, 2);
        f.Lm.CurRow = next.Row;
        f.Lm.CurCol = next.Col;
        AimAt(f, next);
        f.Lm.PreviewBoosterArea(bomb, next, Vector2.UnitY);
        // The area of (5, 2) spans rows 3 to 7 and columns 0 to 4, so it fits whole and again
        // gives 19. Markers left over from the first cell would raise the count.
        Assert.Equal(19, f.Lm.BoosterMarkers.Count);
        // Counted over the whole board and not over the notification list, so a bubble dropped
        // from the list but still lit would be found.
        Assert.Equal(19, f.Lm.Balls.Count(b => b.Notification.ActiveSelf));
        f.Lm.ClearBoosterPreview();
        Assert.Empty(f.Lm.ListBallsOnNotification);
        Assert.Empty(f.Lm.BoosterMarkers);
        // Again looks at the bubbles themselves, since an empty list alone would not prove that
        // their highlights are off.
        Assert.DoesNotContain(f.Lm.Balls, b => b.Notification.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_next_touch_down_and_the_release_return_the_area_markers(bool touchDown)
    {
        using var f = new Board(FullBoard(8, 11));
        var bomb = f.Arm(BoosterType.Bomb);
        var scene = f.Fx.Host.Scene;
        // a point below the shooter: a release there shoots nothing
        var at = scene.Camera.WorldToScreen(f.Lm.Ball1Position.Position + new Vector2(3f, -1f), scene.Input);
        // A release needs a press before it. The press runs its own frame here, before the preview
        // is made, because a touch down itself returns the markers and would spoil the release
        // case.
        if (!touchDown)
        {
            scene.Input.SetPointer(at, true);
            f.Fx.Host.Frame();
        }
        var cell = new RowCol(4, 5);
        f.Lm.CurRow = cell.Row;
        f.Lm.CurCol = cell.Col;
        AimAt(f, cell);
        f.Lm.PreviewBoosterArea(bomb, cell, Vector2.UnitY);
        // A copy, because BoosterMarkers is emptied by the touch; the copied nodes are then
        // checked to be switched off and not just forgotten.
        var markers = f.Lm.BoosterMarkers.ToList();
        Assert.NotEmpty(markers);

        // In the true case this is a fresh press, in the false case it ends the press made above.
        // The frame that follows handles it.
        scene.Input.SetPointer(at, touchDown);
        f.Fx.Host.Frame();

        Assert.Equal(touchDown, f.Lm.IsMouseDown);
        Assert.Empty(f.Lm.BoosterMarkers);
        Assert.All(markers, m => Assert.False(m.ActiveSelf));
        Assert.Empty(f.Lm.ListBallsOnNotification);
        // Only the preview is gone: the Bomb stays selected after either event, since a release at
        // this point shoots nothing.
        Assert.Same(bomb, f.Lm.BoosterBall);
    }

    [Fact]
    public void Thunder_markers_run_along_the_aimed_row_from_the_aimed_column()
    {
        using var f = new Board(FullBoard(6, 11));
        // The order matters here: the aimed column, then right to the edge, then left from beside
        // the aim. From column 3 of an 11-cell row that is 3 to 10, then 2, 1, 0.
        Assert.Equal(new[] { 3, 4, 5, 6, 7, 8, 9, 10, 2, 1, 0 }, f.Lm.GetThunderMarkerCells(4, 3).Select(rc => rc.Col));
        // An odd row has 10 cells, so from column 8 the run to the right ends at 9 before it turns
        // to 7 and down to 0.
        Assert.Equal(new[] { 8, 9, 7, 6, 5, 4, 3, 2, 1, 0 }, f.Lm.GetThunderMarkerCells(5, 8).Select(rc => rc.Col));
        Assert.All(f.Lm.GetThunderMarkerCells(5, 8), rc => Assert.Equal(5, rc.Row));
    }

    [Theory]
    [InlineData(4, -1)]
    [InlineData(4, 11)]
    [InlineData(5, 10)]
    [InlineData(-1, 3)]
    [InlineData(int.MinValue, 0)] // stands for the parked preview's cell, computed below
    public void Thunder_markers_only_go_on_cells_of_the_grid(int row, int col)
    {
        // The cases lie one step outside the grid: column 11 follows the last cell of an even row,
        // column 10 that of an odd one.
        using var f = new Board(FullBoard(6, 11));
        // Attribute arguments must be constants, so the parked cell, which depends on the built
        // board, replaces the marker value here.
        if (row == int.MinValue)
        {
            // an aim below the limit parks the landing preview far away
            var parked = f.Lm.GetRowCol(MyLine.Parked);
            (row, col) = (parked.Row, parked.Col);
            // The parked case also goes through the full preview with an armed Thunder, to show
            // that an aim with no landing cell draws no markers.
            var thunder = f.Arm(BoosterType.Thunder);
            f.Lm.Line.TempBall.Position = MyLine.Parked;
            f.Lm.PreviewBoosterArea(thunder, parked, Vector2.UnitY);
            Assert.Empty(f.Lm.BoosterMarkers);
        }
        Assert.Empty(f.Lm.GetThunderMarkerCells(row, col));
    }

    /// <summary>Puts the aim's landing preview on a cell, as a drag onto it would.</summary>
    static void AimAt(Board f, RowCol cell) => f.Lm.Line.TempBall.Position = f.Cell(cell.Row, cell.Col);

    // ---- what each booster takes ----------------------------------------------------------------

    [Fact]
    public void Bomb_takes_every_kind_in_its_area_and_wood_loses_one_hit_point()
    {
        // The Bomb lands in the gap at (2, 4). Metal (1, 3) and the black hole (1, 4) touch that
        // cell, while the wood at (1, 5) lies in the second ring.
        using var f = new Board(new[]
        {
            "R R R R R R R R R R R",
            "R R R M H W R R R R",
            "R R R G . G R R R R R",
        });
        int before = f.Stock(BoosterType.Bomb);
        f.Land(BoosterType.Bomb, 2, 4);
        Assert.Null(f.Fx.At(1, 3));                       // metal
        Assert.Null(f.Fx.At(1, 4));                       // black hole
        var wood = Assert.IsType<BallWood>(f.Fx.At(1, 5)); // wood: one hit taken, still there
        // Hp 0 with the wood still standing means that 0 is not yet destroyed: the bubble stays on
        // the board until a further hit.
        Assert.Equal(0, wood.Hp);
        Assert.Null(f.Fx.At(2, 3));
        Assert.Null(f.Fx.At(2, 5));
        Assert.Null(f.Fx.At(0, 4));
        Assert.Null(f.Fx.At(2, 2));
        Assert.NotNull(f.Fx.At(0, 0));                    // outside the radius
        Assert.NotNull(f.Fx.At(2, 9));
        // The Bomb bubble itself must leave the board with its area, or it would remain as a piece
        // nobody can match.
        Assert.DoesNotContain(f.Lm.Balls, b => b.BoosterType != BoosterType.None);
        Assert.Equal(before - 1, f.Stock(BoosterType.Bomb));
        f.AssertColourCountsMatchTheBoard();
    }

    [Theory]
    [InlineData(BoosterType.Thunder)]
    [InlineData(BoosterType.Laser)]
    public void Thunder_and_laser_spare_kinds_that_boosters_cannot_take(BoosterType type)
    {
        // the middle column (x = 0) and row 2 both hold metal and a black hole among colours
        using var f = new Board(new[]
        {
            "R R R R R M R R R R R",
            "R R R R R R R R R R",
            "R M R H R . R G R H R",
            "R R R R G G R R R R",
            "R R R R R H R R R R R",
        });
        // The area is asked for before anything is fired, so it is worked out on the untouched
        // board. Thunder needs a landing cell, the Laser a start point and a direction.
        List<Ball> area = type == BoosterType.Thunder
            ? f.Lm.GetListNeighborsForBoosterThunder(f.Cell(2, 5))
            : f.Lm.GetListNeighborsForBoosterLaser(f.Lm.Ball1Position.Position, Vector2.UnitY);
        Assert.NotEmpty(area);
        Assert.All(area, b => Assert.True(b.Config.CanDestroyByBooster));
        if (type == BoosterType.Thunder)
        {
            f.Land(type, 2, 5);
            // Column 5 is in neither list, as it is the gap where the booster lands.
            foreach (int c in new[] { 1, 3, 9 }) Assert.NotNull(f.Fx.At(2, c));   // metal and black holes stay
            foreach (int c in new[] { 0, 2, 4, 6, 7, 8, 10 }) Assert.Null(f.Fx.At(2, c));
        }
        else
        {
            // Straight up from the shooter the beam runs along x = 0. That is column 5 in even
            // rows, while in odd rows columns 4 and 5 stand half a cell to each side and are both
            // hit. Columns 4 and 6 of row 2 are a full cell away and stay.
            FireLaser(f, Vector2.UnitY);
            Assert.NotNull(f.Fx.At(0, 5));  // metal
            Assert.NotNull(f.Fx.At(4, 5));  // black hole
            foreach (var (r, c) in new[] { (3, 4), (3, 5), (1, 4), (1, 5) }) Assert.Null(f.Fx.At(r, c));
            Assert.NotNull(f.Fx.At(2, 4)); // beside the beam
            Assert.NotNull(f.Fx.At(2, 6));
        }
        f.AssertColourCountsMatchTheBoard();
    }

    [Fact]
    public void Rainbow_pops_every_colour_group_it_touches_and_only_those()
    {
        using var f = new Board(new[]
        {
            "M M M M M M M M M M M",
            "M M R R B B B M M M",
            "R R M M . M B B B M B",
            ". . . . . . . B . .",
        });
        // The gap at (2, 4) touches red (1, 3) and blue (1, 4). Red spreads to (1, 2); blue
        // spreads along row 1 to (1, 6), down to (2, 6), on to (2, 8) and to (3, 7). The red group
        // has only two bubbles and is still taken.
        var expected = new HashSet<RowCol> { new(1, 2), new(1, 3), new(1, 4), new(1, 5), new(1, 6), new(2, 6), new(2, 7), new(2, 8), new(3, 7) };
        var area = f.Lm.GetListNeighborsForBoosterDisco(f.Cell(2, 4));
        // A group can be reached through more than one touching bubble, so the list is checked for
        // repeats before it becomes a set.
        Assert.Equal(area.Count, area.Distinct().Count());
        Assert.Equal(expected, f.CellsOf(area));

        f.Land(BoosterType.Rainbow, 2, 4);
        Assert.All(expected, rc => Assert.Null(f.Fx.At(rc.Row, rc.Col)));
        Assert.NotNull(f.Fx.At(2, 0));   // a red pair elsewhere
        Assert.NotNull(f.Fx.At(2, 1));
        Assert.NotNull(f.Fx.At(2, 10));  // a lone blue elsewhere
        Assert.Null(f.Fx.At(2, 5));      // a metal that hung only from the popped groups fell
        // Metal left standing: 11 in row 0, 5 in row 1 and 3 in row 2, at columns 2, 3 and 9. The
        // one at (2, 5) lost its support and is not counted.
        Assert.Equal(11 + 5 + 3, f.Lm.Balls.Count(b => b.T == 10));
        f.AssertColourCountsMatchTheBoard();
    }

    [Fact]
    public void Thunder_in_row_5_clears_the_row_and_drops_what_hung_only_from_it()
    {
        // Five full rows become rows 0 to 4, so the green row is row 5 and the two clusters below
        // it are rows 6 and 7. Green appears nowhere else, which lets the test expect a green
        // count of zero.
        var rows = FullBoard(5, 11).Concat(new[]
        {
            "G G G G . G G G G G",
            ". . B B B . . O O . .",
            ". . . R . . . O . .",
        }).ToArray();
        using var f = new Board(rows);
        // Kept as objects and not as cells, so each can be looked for in Balls after the clear.
        var hanging = new[] { f.Fx.At(6, 2), f.Fx.At(6, 3), f.Fx.At(6, 4), f.Fx.At(7, 3), f.Fx.At(6, 7), f.Fx.At(6, 8), f.Fx.At(7, 7) };
        Assert.All(hanging, Assert.NotNull);
        // Y grows upwards. The 0.1 margin keeps row 5 itself out of the count despite rounding in
        // the positions.
        int above = f.Lm.Balls.Count(b => b.BallTrans.Position.Y > f.Cell(5, 0).Y + 0.1f);

        f.Land(BoosterType.Thunder, 5, 4);
        for (int c = 0; c < 10; c++) Assert.Null(f.Fx.At(5, c));
        Assert.All(hanging, b => Assert.DoesNotContain(b, f.Lm.Balls));
        // What remains is just the bubbles above row 5, so nothing there was taken and nothing
        // below it survived.
        Assert.Equal(above, f.Lm.Balls.Count);
        Assert.Equal(0, f.Lm.GetColorCount(1));
        f.AssertColourCountsMatchTheBoard();
    }

    [Fact]
    public void Laser_does_not_take_bubbles_above_the_visible_field()
    {
        // a tall board: after the first scroll its top rows are above TopPositionY
        using var f = new Board(FullBoard(22, 11));
        // Within 0.6 of the centre line lie column 5 of even rows, at 0, and columns 4 and 5 of
        // odd rows, at half a cell to each side.
        var column = f.Lm.Balls.Where(b => MathF.Abs(b.BallTrans.Position.X) < 0.6f).ToList();
        // The world height where the beam ends. Bubbles closer than 0.5 to it are left out below,
        // so those in aboveTop are spared by the top limit and not by the beam's length.
        float reach = f.Lm.Ball1Position.Position.Y + (GameConfig.Instance?.LaserLength ?? 20f);
        var aboveTop = column.Where(b => b.BallTrans.Position.Y >= f.Lm.TopPositionY && b.BallTrans.Position.Y < reach - 0.5f).ToList();
        // Without this the later checks would pass on an empty list and prove nothing.
        Assert.NotEmpty(aboveTop);

        var area = f.Lm.GetListNeighborsForBoosterLaser(f.Lm.Ball1Position.Position, Vector2.UnitY);
        Assert.NotEmpty(area);
        Assert.All(area, b => Assert.True(b.BallTrans.Position.Y < f.Lm.TopPositionY));
        Assert.All(aboveTop, b => Assert.DoesNotContain(b, area));

        FireLaser(f, Vector2.UnitY);
        // Fires for real after the query, so the spared bubbles must survive the clear as well as
        // the selection.
        Assert.All(aboveTop, b => Assert.Contains(b, f.Lm.Balls));
        Assert.All(area, b => Assert.DoesNotContain(b, f.Lm.Balls));
    }

    // ---- the Laser's beam -----------------------------------------------------------------------

    [Fact]
    public void Laser_beam_turns_with_the_aim_blocks_input_and_hides_after_the_clear()
    {
        using var f = new Board(FullBoard(6, 11));
        var laser = f.Arm(BoosterType.Laser);
        var direct = Vector2.Normalize(new Vector2(-1, 2));
        f.Lm.ShotBooster(laser, direct);
        Assert.True(f.Lm.ObjBeam.ActiveSelf);
        // Rotation 0 points up, hence the 90 degrees taken off. For (-1, 2) the angle is about
        // 116.6, so the beam turns by about 26.6 degrees to the left.
        float expected = MathF.Atan2(direct.Y, direct.X) * 180f / MathF.PI - 90f;
        Assert.Equal(expected, f.Lm.ObjBeam.Rotation, 3);
        // Read before any frame runs, while the wait still has its full length. Settle also waits
        // for it to reach zero, so input counts as blocked until then.
        Assert.Equal(LevelManager.LaserSwapTime, f.Lm._swapTime, 3);
        Assert.Equal(1, f.Fx.Played("bubble_beam"));
        Assert.Equal(BoardState.None, f.Lm.BoardState); // the laser never joins the board
        Assert.True(f.Settle());
        // Settle does not wait for the beam to hide, so extra time is run before the check.
        f.Fx.Host.RunSeconds(0.7f);
        Assert.False(f.Lm.ObjBeam.ActiveSelf);
        Assert.False(laser.IsActiveAndEnabled); // popped with its area
    }

    /// <summary>
    /// The Laser acts from the shooter and has no landing cell, so it goes through ShotBooster
    /// instead of Land. The whole clear has run when this returns.
    /// </summary>
    static void FireLaser(Board f, Vector2 direct)
    {
        var laser = f.Arm(BoosterType.Laser);
        f.Lm.ShotBooster(laser, direct);
        Assert.True(f.Settle(), "the laser's clear never ended");
    }

    // ---- payment, moves and the queue -----------------------------------------------------------

    [Theory]
    [InlineData(BoosterType.Laser, false)]
    [InlineData(BoosterType.Laser, true)]
    [InlineData(BoosterType.Bomb, false)]
    [InlineData(BoosterType.Bomb, true)]
    public void A_free_use_leaves_the_stock_and_a_paid_use_takes_one(BoosterType type, bool free)
    {
        // The free use belongs to a HUD slot, so this test needs the HUD that other boards leave
        // out.
        using var f = new Board(FullBoard(4, 11), hud: true);
        // the HUD's slot of that booster holds a free use (a full meter) or not
        var hud = InGameMenu.Instance;
        var slot = hud.BoosterOf(type);
        slot.CanUseFree = free;
        // No other slot may hold a free use, otherwise the outcome could not be tied to the
        // booster under test.
        foreach (var other in hud.Boosters) Assert.True(other == slot || !other.CanUseFree);
        int stock = f.Stock(type), moves = f.Lm.MoveLeft;
        // Row 4 is the first empty row under the four full ones, so the Bomb sits right below the
        // bubbles.
        if (type == BoosterType.Laser) FireLaser(f, Vector2.UnitY);
        else f.Land(type, 4, 5);
        // Starting from 3, a free use leaves 3 and a paid one leaves 2.
        Assert.Equal(free ? stock : stock - 1, f.Stock(type));
        Assert.False(slot.CanUseFree); // a free use is spent
        Assert.Equal(moves, f.Lm.MoveLeft); // no move is used by a booster
        Assert.False(f.Lm.IsUseBooster);
    }

    [Theory]
    [InlineData(BoosterType.Bomb)]
    [InlineData(BoosterType.Rainbow)]
    [InlineData(BoosterType.Thunder)]
    [InlineData(BoosterType.Laser)]
    public void Selecting_swaps_the_queue_for_the_booster_and_cancelling_brings_it_back(BoosterType type)
    {
        using var f = new Board(FullBoard(4, 11));
        // Held before arming, to check at the end that cancelling brings back these same objects
        // and does not draw new ones.
        var ball1 = f.Lm.Ball1;
        var ball2 = f.Lm.Ball2;
        var booster = f.Arm(type);
        Assert.Equal(type, booster.BoosterType);
        Assert.Equal(GameConfig.BallLayer, booster.BallTrans.Layer); // no board query sees it
        Assert.Equal(f.Lm.Ball1Position.Position, booster.BallTrans.Position);
        Assert.Equal(LevelManager.BoosterConfigOf(type).DotSprite, f.DotSprite);
        // Gives the scale tweens time to end: the waiting bubble shrinks to nothing while the
        // booster grows to full size.
        f.Fx.Host.RunSeconds(0.2f);
        Assert.Equal(Vector2.Zero, ball1.BallTrans.LocalScale);
        Assert.Equal(Vector2.One, booster.BallTrans.LocalScale);
        // Rainbow and Thunder share one sound, so both fall to the last case.
        string sound = type switch { BoosterType.Bomb => "item_fire", BoosterType.Laser => "item_lightning", _ => "item_rainbow" };
        Assert.Equal(1, f.Fx.Played(sound));

        f.Lm.RemoveBooster();
        Assert.Null(f.Lm.BoosterBall);
        Assert.False(booster.IsActiveAndEnabled);
        Assert.Equal(f.Lm.Line.DefaultSprite, f.DotSprite);
        f.Fx.Host.RunSeconds(0.2f);
        Assert.Equal(Vector2.One, ball1.BallTrans.LocalScale);
        // The second bubble in the queue rests at 0.8 of full size, so that is its restored scale,
        // not 1.
        Assert.Equal(new Vector2(0.8f), ball2.BallTrans.LocalScale);
        Assert.Same(ball1, f.Lm.Ball1);
        Assert.Same(ball2, f.Lm.Ball2);
    }

    [Fact]
    public void A_cancel_without_a_selection_does_nothing()
    {
        using var f = new Board(FullBoard(4, 11));
        var ball1 = f.Lm.Ball1;
        // Forgets the sounds of loading, so an empty list later means that the cancel itself was
        // silent.
        f.Fx.Audio.Played.Clear();
        // An unchanged number of active pool objects shows that the cancel neither spawned nor
        // returned anything.
        int active = f.Lm.Pool.CountActive;
        f.Lm.RemoveBooster();
        f.Fx.Host.RunSeconds(0.2f);
        Assert.Same(ball1, f.Lm.Ball1);
        Assert.Equal(Vector2.One, ball1.BallTrans.LocalScale);
        Assert.Equal(active, f.Lm.Pool.CountActive);
        Assert.Empty(f.Fx.Audio.Played);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void After_a_rainbow_clears_the_last_greens_a_green_waiting_in_either_slot_is_replaced(int slot)
    {
        // The only greens, (1, 3) and (1, 4), both touch the gap at (2, 4), so one Rainbow brings
        // the green count to zero. Red stays on the board in row 0.
        using var f = new Board(new[]
        {
            "R R R R R R R R R R R",
            "M M M G G M M M M M",
            "M M M M . M M M M M M",
        }, preset: slot == 1 ? "1:0 0:0" : "0:0 1:0");
        var green = slot == 1 ? f.Lm.Ball1 : f.Lm.Ball2;
        var other = slot == 1 ? f.Lm.Ball2 : f.Lm.Ball1;
        // Makes sure the preset put green in the slot under test, as the first code goes to Ball1
        // and the second to Ball2.
        Assert.Equal(1, green.C);
        int moves = f.Lm.MoveLeft;

        f.Land(BoosterType.Rainbow, 2, 4);
        Assert.Equal(0, f.Lm.GetColorCount(1));
        // (the pool may hand the same object back, recoloured)
        var now = slot == 1 ? f.Lm.Ball1 : f.Lm.Ball2;
        Assert.NotNull(now);
        Assert.NotEqual(1, now.C);
        // The red in the other slot still has bubbles to match, so it must stay the same object in
        // the same slot.
        Assert.Same(other, slot == 1 ? f.Lm.Ball2 : f.Lm.Ball1);
        Assert.Equal(0, other.C);
        Assert.Equal(moves, f.Lm.MoveLeft);
    }

    // ---- firing -------------------------------------------------------------------------------------

    [Fact]
    public void Firing_counts_the_booster_raises_the_event_switches_the_ghosts_and_forgets_the_selection()
    {
        // The codes 0:20 and 0:21 are the two ghost bubbles; they sit at the left edge, away from
        // the beam in the middle.
        using var f = new Board(new[]
        {
            "R R R R R R R R R R R",
            "0:20 0:21 R R R R R R R R",
        });
        int shots = 0;
        LevelManager.OnShotBooster += () => shots++;
        // Copies each ghost's state before the shot. Only the flip is checked, so it does not
        // matter which of them starts shown.
        var ghosts = f.Lm.GhostBalls.ToDictionary(g => g, g => g.IsShow);
        Assert.Equal(2, ghosts.Count);
        FireLaser(f, Vector2.UnitY);
        Assert.Equal(1, shots);
        Assert.Equal(1, f.Lm.currentTrackingInfo.booster_beam);
        Assert.Equal(0, f.Lm.currentTrackingInfo.booster_bomb + f.Lm.currentTrackingInfo.booster_rainbow + f.Lm.currentTrackingInfo.booster_power);
        // One shot flips each ghost once; a second flip in the same use would bring back the old
        // state and fail here.
        foreach (var (g, shown) in ghosts) Assert.Equal(!shown, g.IsShow);
        Assert.Null(f.Lm.BoosterBall);
        Assert.Equal(f.Lm.Line.DefaultSprite, f.DotSprite);
        // Row -1 means that no cell is aimed at.
        Assert.Equal(-1, f.Lm.CurRow);
    }

    [Fact]
    public void A_bomb_aimed_and_shot_through_the_aim_previews_flies_lands_and_clears()
    {
        using var f = new Board(FullBoard(6, 11));
        f.Arm(BoosterType.Bomb);
        int moves = f.Lm.MoveLeft, stock = f.Stock(BoosterType.Bomb);
        var shooter = f.Lm.Ball1Position.Position;
        // a drag straight up: the drag step previews the area under the landing cell
        var pointer = shooter + new Vector2(0, 5);
        // MouseMove is called directly, so the state that a touch down would leave is set by hand
        // first.
        f.Lm.IsMouseDown = true;
        f.Lm.OldMousePosition = pointer;
        f.Lm.MouseMove(pointer);
        // A row of zero or more shows that the aim found a landing cell; without one the
        // comparisons below would have no meaning.
        Assert.True(f.Lm.CurRow >= 0);
        var landing = f.Lm.Line.TempBall.Position;
        // A copy, because the shot clears the live list.
        var previewed = f.Lm.ListBallsOnNotification.ToList();
        // Both lists come from the landing point and are compared in order, so the player is shown
        // exactly what the Bomb will take.
        Assert.Equal(f.Lm.GetListNeighborsForBoosterBomb(landing), previewed);
        Assert.NotEmpty(f.Lm.BoosterMarkers);

        Assert.True(f.Lm.ShootAt(Vector2.UnitY));
        Assert.Null(f.Lm.BoosterBall);
        // In flight the selection is already empty while the booster still counts as in use, so
        // the two must not be taken for the same state.
        Assert.True(f.Lm.IsUseBooster);
        Assert.Empty(f.Lm.BoosterMarkers);
        Assert.True(f.Settle(), "the bomb's clear never ended");
        Assert.All(previewed, b => Assert.DoesNotContain(b, f.Lm.Balls));
        Assert.DoesNotContain(f.Lm.Balls, b => b.BoosterType != BoosterType.None);
        Assert.Equal(moves, f.Lm.MoveLeft);
        Assert.Equal(stock - 1, f.Stock(BoosterType.Bomb));
        Assert.Equal(1, f.Lm.currentTrackingInfo.booster_bomb);
        f.AssertColourCountsMatchTheBoard();
    }

    // ---- the playtesting keys -----------------------------------------------------------------

    [Theory]
    [InlineData(false, 0)]
    [InlineData(false, 3)]
    [InlineData(true, 0)]
    [InlineData(true, 3)]
    public void Dev_keys_answer_only_in_test_mode_and_never_touch_the_stock(bool testMode, int stock)
    {
        using var f = new Board(FullBoard(4, 11));
        // The key handler sits on the level manager's own node.
        var keys = f.Lm.Node.GetComponent<BoosterDevKeys>();
        Assert.NotNull(keys);
        // This flag is static and outlives the board, so the test sets it in both directions and
        // does not rely on its earlier value.
        Zingaro.Game.Settings.SettingPopup.IsTestMode = testMode;
        // Adds the difference to reach the wanted stock: from 3, a target of 0 adds -3 and a
        // target of 3 adds 0.
        foreach (var t in GameData.DefaultBoosterKinds) f.Data.AddBooster(t, stock - f.Stock(t));

        // The tap is only noticed when a frame runs. The 3 key stands for Thunder.
        f.Fx.Host.Scene.Input.TapKey(Key.D3);
        f.Fx.Host.Frame();
        if (!testMode)
        {
            Assert.Null(f.Lm.BoosterBall);
            Assert.All(GameData.DefaultBoosterKinds, t => Assert.Equal(stock, f.Stock(t)));
            return;
        }
        // This must hold with a stock of 0 too, since the keys do not ask for a booster in stock.
        Assert.Equal(BoosterType.Thunder, f.Lm.BoosterBall?.BoosterType);

        // busy board: nothing is armed
        f.Fx.Host.Scene.Input.TapKey(Key.D0);
        f.Fx.Host.Frame();
        // The 0 key has dropped the armed Thunder, so the busy-board check below starts with
        // nothing selected.
        Assert.Null(f.Lm.BoosterBall);
        f.Lm.BoardState = BoardState.BallMoving;
        Assert.False(keys.Arm(BoosterType.Bomb));
        Assert.Null(f.Lm.BoosterBall);
        // Put back to rest, or the next key would be refused as well.
        f.Lm.BoardState = BoardState.None;

        // a dev Bomb is fired and lands: it costs nothing
        f.Fx.Host.Scene.Input.TapKey(Key.D1);
        f.Fx.Host.Frame();
        var bomb = f.Lm.BoosterBall;
        Assert.Equal(BoosterType.Bomb, bomb?.BoosterType);
        // Uses the bubble that the key armed. Calling Land would arm a second one by the normal,
        // paid route.
        f.LandArmed(bomb, 3, 5);
        Assert.All(GameData.DefaultBoosterKinds, t => Assert.Equal(stock, f.Stock(t)));
        // The free mark ends with the use, so it cannot carry over to the next booster.
        Assert.False(f.Lm.DevFreeBooster);

        // a booster armed as the HUD arms it is paid again
        if (stock > 0)
        {
            f.Land(BoosterType.Bomb, 3, 5);
            Assert.Equal(stock - 1, f.Stock(BoosterType.Bomb));
        }
    }
}
