/*
 * Checks how a level file becomes a playable board: which file a level number picks, where cells
 * lie, and what counts, roots, moves, queue and background hold once loading ends. Each board test
 * writes a small level through a BoardFixture, then either calls Load or calls Build and hands the
 * manager to GameplayScene.StartLevel, and finally reads the LevelManager. Files, static switches
 * and UI references must be in place before the level starts, because the tests check what the
 * start made of them. Frames run only in the scroll test, so the other checks see the board before
 * its first scroll.
 */
using System.Numerics;
using Zingaro.Engine;
using Zingaro.Game.Gameplay;

namespace Zingaro.Tests.Gameplay;

/// <summary>
/// Several tests write static state such as LevelManager.IsVideoMode and MainMenu.MaxLevelPlayed;
/// xUnit runs classes that share a collection one after another, so they cannot overwrite each
/// other's values.
/// </summary>
[Collection("Statics")]
public class LevelLoadTests
{
    static readonly string Full = string.Join(' ', Enumerable.Repeat("0", 11));

    /// <summary>
    /// Levels up to 500 use their own number. The cases above it fit 100 + (level − 100) mod 400,
    /// so files 100 to 499 repeat: 899 gives 100 + 399 = 499, and 900 starts again at 100.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(500, 500)]
    [InlineData(501, 101)]
    [InlineData(899, 499)]
    [InlineData(900, 100)]
    [InlineData(1300, 100)]
    [InlineData(2000, 400)]
    public void Level_numbers_map_onto_files(int level, int file)
    {
        Assert.Equal(file, GameConfig.GetLevelMappingIndex(level));
        Assert.Equal(1, GameConfig.GetLevelMappingModifier(level));
    }

    [Fact]
    public void Level_above_500_loads_the_mapped_file()
    {
        using var f = new BoardFixture();
        f.WriteLevel(101, new[] { "1 1 1 1 1 1 1 1 1 1 1" });
        var lm = f.Build();
        GameplayScene.StartLevel(lm, 500); // level 501
        Assert.Equal(11, lm.Balls.Count);
        Assert.All(lm.Balls, b => Assert.Equal(1, b.C));
        Assert.False(Log.Saw("fallback"));
    }

    /// <summary>
    /// Expected values follow x = col − (numColl − 1) / 2, plus 0.5 on odd rows, and y = −0.5 − row
    /// × 0.8660254 (half of √3). For 10 columns, cell (1, 8) gives 8 − 4.5 + 0.5 = 4.
    /// </summary>
    [Theory]
    [InlineData(11, 0, 0, -5f, -0.5f)]
    [InlineData(11, 0, 10, 5f, -0.5f)]
    [InlineData(11, 1, 0, -4.5f, -1.3660254f)]
    [InlineData(11, 2, 3, -2f, -2.2320508f)]
    [InlineData(10, 0, 0, -4.5f, -0.5f)]   // even NumColl: row 0 on half units
    [InlineData(10, 1, 8, 4f, -1.3660254f)]
    public void Cells_lie_on_the_hex_grid_and_map_back(int numColl, int row, int col, float x, float y)
    {
        using var f = new BoardFixture();
        f.WriteLevel(1, new[] { string.Join(' ', Enumerable.Repeat("-1", numColl)) }, numColl: numColl);
        var lm = f.Load(1);
        // IsOdd is true when the column count is even, the reverse of what its name suggests.
        Assert.Equal(numColl % 2 == 0, lm.IsOdd);
        var p = lm.GetPositionByRowCol(row, col);
        Assert.Equal(x, p.X, 4);
        Assert.Equal(y, p.Y, 4);
        // GetPositionByRowCol answers in Content's local space while GetRowCol takes a world
        // point, so the position must be transformed in between.
        var world = lm.Content.TransformPoint(p);
        Assert.Equal(new RowCol(row, col), lm.GetRowCol(world));
        // a point a little off the centre still maps to the same cell
        Assert.Equal(new RowCol(row, col), lm.GetRowCol(world + new Vector2(0.3f, 0.3f)));
    }

    [Fact]
    public void An_odd_row_shows_one_bubble_fewer_and_never_its_last_stored_cell()
    {
        using var f = new BoardFixture();
        f.WriteLevel(1, new[] { Full, Full, Full });
        var lm = f.Load(1);
        Assert.Equal(11 + 10 + 11, lm.Balls.Count);
        Assert.Equal(32, lm.ColorCount[0]);
        // Even rows reach x = 5, so the 5.1 limit lets them pass and would still catch an odd-row
        // bubble at 5.5.
        float contentX = lm.Content.Position.X;
        // the odd row's bubbles sit at x = −4.5 … 4.5; nothing at 5.5
        Assert.DoesNotContain(lm.Balls, b => b.BallTrans.Position.X - contentX > 5.1f);
    }

    [Fact]
    public void Loading_resets_counts_stars_and_roots()
    {
        using var f = new BoardFixture();
        // row 0 roots, a cloud in row 2, an empty cell (C −1) in row 1
        f.WriteLevel(1, new[]
        {
            "0 1 2 0 1 2 0 1 2 0 1",
            "-1 0 0 0 0 0 0 0 0 0 0",
            "1 1 1 1 9:9 1 1 1 1 1 1",
        }, star3: 0);
        var lm = f.Load(1);

        var keys = Enumerable.Range(0, 17).Append(100).Append(-1).Order();
        Assert.Equal(keys, lm.ColorCount.Keys.Order());
        Assert.Equal(0, lm.ColorCount[-1]);
        // Colour 0 has 4 in row 0 and 9 in row 1, where ten are written but the last stored cell
        // of an odd row is not shown. Colour 1 has 4 in row 0 and 10 around the cloud.
        Assert.Equal(new[] { 4 + 9, 4 + 10, 3 }, new[] { lm.ColorCount[0], lm.ColorCount[1], lm.ColorCount[2] });
        Assert.Equal(0, lm.ColorCount[9]); // the cloud is no colour bubble
        // The third threshold was written as 0 and is expected to load as 1.
        Assert.Equal(new[] { 50, 150, 1 }, lm.StarScore);

        var roots = lm.Balls.Where(b => b.IsRoot).ToList();
        // The eleven bubbles of row 0 plus the cloud, which is a root although it sits in row 2.
        Assert.Equal(12, roots.Count);
        Assert.Equal(roots.ToHashSet(), lm.RootBalls.ToHashSet());
        Assert.Contains(f.At(2, 4), lm.RootBalls);
        Assert.Equal(new[] { f.At(2, 4) }, lm.CloudBalls);
        Assert.All(lm.Balls, b => Assert.Equal(BallState.OnBoard, b.State));
        Assert.Equal(BoardState.BallSwap, lm.BoardState);
        Assert.Equal(-6f, lm.Content.Position.Y, 4);
    }

    /// <summary>
    /// Video mode replaces the 30 recorded moves with 120. With a single move left there is no
    /// second shot, so Ball2 stays null.
    /// </summary>
    [Theory]
    [InlineData(30, false, 30, true)]
    [InlineData(30, true, 120, true)]
    [InlineData(1, false, 1, false)]
    [InlineData(2, false, 2, true)]
    public void Moves_and_the_next_slot_follow_the_record(int moves, bool video, int expected, bool nextSlot)
    {
        using var f = new BoardFixture();
        f.WriteLevel(1, new[] { Full }, moves: moves);
        var lm = f.Build();
        var label = new Node("moves").AddComponent<UILabel>();
        lm.TextMoveLeft = label;
        LevelManager.IsVideoMode = video;
        GameplayScene.StartLevel(lm, 0);
        Assert.Equal(expected, lm.MoveLeft);
        Assert.Equal(expected.ToString(), label.Text);
        Assert.NotNull(lm.Ball1);
        Assert.True(Vector2.Distance(lm.Ball1Position.Position, lm.Ball1.BallTrans.Position) < 1e-4f);
        Assert.Equal(GameConfig.BallLayer, lm.Ball1.BallTrans.Layer);
        Assert.Equal(nextSlot, lm.Ball2 != null);
        if (nextSlot) Assert.Equal(new Vector2(0.8f), lm.Ball2.BallTrans.LocalScale);
    }

    [Fact]
    public void The_queue_takes_the_preset_first_then_board_colours()
    {
        using var f = new BoardFixture();
        // Colours 0 and 1 are absent from the board, so Ball1 and Ball2 can only have got them
        // from the preset queue.
        f.WriteLevel(1, new[] { "2 2 2 2 2 2 2 2 2 2 2" }, startBalls: "0 1 7");
        var lm = f.Load(1);
        Assert.Equal(0, lm.Ball1.C);
        Assert.Equal(1, lm.Ball2.C);
        // C 7 in the preset queue means "any colour in play": only blue is on the board
        Assert.Equal(2, lm.GetNewBall(false).C);
        Assert.Empty(lm.StartBall);
    }

    /// <summary>
    /// The index changes in steps of 20 levels and comes back down after 2 instead of wrapping to
    /// 0: 45 gives 2, 65 gives 1, 85 gives 0.
    /// </summary>
    [Theory]
    [InlineData(45, 2)]
    [InlineData(65, 1)]
    [InlineData(85, 0)]
    [InlineData(20, 1)]
    [InlineData(19, 0)]
    public void Background_follows_the_highest_level_played(int maxLevelPlayed, int index)
    {
        Assert.Equal(index, LevelManager.GetBackgroundIndex(maxLevelPlayed));
        using var f = new BoardFixture();
        f.WriteLevel(1, new[] { Full });
        var lm = f.Build();
        // the map's value counts; the player record may already be one level further
        var data = Zingaro.Game.Progress.GameData.Create();
        data.SetData("");
        // The 19 case tells the two sources apart: reading the record's 20 would give background 1
        // instead of 0.
        data.Data.MaxLevelPlayed = maxLevelPlayed + 1;
        Zingaro.Game.Meta.MainMenu.MaxLevelPlayed = maxLevelPlayed;
        GameplayScene.StartLevel(lm, 0);
        Assert.Equal("bg/" + index, lm.InGameBackground.Sprite);
    }

    [Fact]
    public void Start_up_places_the_board_references_and_sizes_the_camera()
    {
        using var f = new BoardFixture();
        var lm = f.Build();
        Assert.Same(lm, LevelManager.I);
        Assert.False(lm.Node.ActiveSelf);
        Assert.Equal(1f, lm.ballSize);
        Assert.Equal(GameplayLayout.Top.Y + 0.3f, lm.TopPositionY, 4);
        Assert.Equal(GameplayLayout.Content.Y - GameplayLayout.Bottom.Y, lm.MaxHeight, 4);
        Assert.Equal(GameplayLayout.Bottom.Y - GameplayLayout.StartBalls.Y, lm.DistanceFormBottomBallToStartBall, 4);
        // Half the height that fits 11 units of width: 11 / 0.5625 / 2 ≈ 9.78.
        Assert.Equal(11f / (9f / 16f) * 0.5f, f.Host.Scene.Camera.OrthographicSize, 3);
        var d = lm.Directs;
        Assert.Equal(new Vector2(1, 0), d[0]);
        // The unit vector at 120 degrees, (cos 120°, sin 120°), pointing to the upper-left
        // neighbour.
        Assert.Equal(-0.5f, d[2].X, 5);
        Assert.Equal(0.8660254f, d[2].Y, 5);
        Assert.NotNull(lm.ScorePool);
        Assert.Equal("EffectPool", lm.EffectPool.Node.Name);

        f.Host.Scene.Camera.Aspect = 0.75f;
        lm.EditorUpdateCameraSize();
        // Fitting the width alone would give 11 / 0.75 / 2 ≈ 7.33; the expected 9.7 shows that the
        // size does not shrink that far on a wider screen.
        Assert.Equal(9.7f, f.Host.Scene.Camera.OrthographicSize, 4);
    }

    [Fact]
    public void The_first_scroll_lifts_the_board_and_the_queue_into_place()
    {
        using var f = new BoardFixture();
        f.WriteLevel(1, new[] { Full, Full, Full });
        var lm = f.Load(1);
        var centre = f.At(1, 5);
        f.Host.Frames(4);
        // An inner cell touches six others; the corner (0, 0) touches only (0, 1) and (1, 0).
        Assert.Equal(6, centre.Neighbors.Count);
        Assert.Equal(2, f.At(0, 0).Neighbors.Count);
        Assert.True(f.Host.RunUntil(() => lm.BoardState == BoardState.None && !lm.IsFirst, 600));
        Assert.Equal(GameplayLayout.Content.Y, lm.Content.Position.Y, 3); // short board: at its scene place
        Assert.Equal(GameplayLayout.Ball1Position.Y, lm.Ball1.BallTrans.Position.Y, 3);
        Assert.Same(lm.Node, lm.StartBalls.Parent);
        // Waited for separately, since play may open some frames after the scroll has ended.
        Assert.True(f.Host.RunUntil(() => lm.CanPlay, 200));
    }
}
