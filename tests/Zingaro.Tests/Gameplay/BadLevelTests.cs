/*
 * Feeds broken level files and bubble catalogues to the level loader and checks both the log line
 * and the board that results. Each test writes its files through a `BoardFixture`, then calls
 * `Load`, then reads the static `Log` and the returned level manager, so the writes have to come
 * before the load. Since the log and the game configuration are static, the class sits in the
 * "Statics" collection, which xUnit does not run in parallel with itself.
 */
using Zingaro.Engine;
using Zingaro.Game.Gameplay;

namespace Zingaro.Tests.Gameplay;

/// <summary>Level files and catalogues that are broken must give a log line and a playable board, never a crash.</summary>
[Collection("Statics")]
public class BadLevelTests
{
    /// <summary>
    /// A full even row for a board of 11 columns. It has to be a constant because the attributes
    /// below splice it into their JSON.
    /// </summary>
    const string Row11 = "[{\"C\":0},{\"C\":0},{\"C\":0},{\"C\":0},{\"C\":0},{\"C\":0},{\"C\":0},{\"C\":0},{\"C\":0},{\"C\":0},{\"C\":0}]";

    /// <summary>
    /// A null text means that no file is written at all. The last case is valid JSON but has no
    /// columns, so it is refused like the unreadable ones.
    /// </summary>
    [Theory]
    [InlineData(null, "not found")]
    [InlineData("this is { not json", "not a level record")]
    [InlineData("[1, 2, 3]", "not a level record")]
    [InlineData("{\"NumColl\": 0, \"NumRow\": 1}", "NumColl 0")]
    public void An_unusable_file_gives_the_fallback_board(string text, string problem)
    {
        using var f = new BoardFixture();
        if (text != null) f.WriteLevelText(7, text);
        var lm = f.Load(7);
        Assert.True(Log.Saw("Levels/Level7"), "the log names the file");
        Assert.True(Log.Saw(problem), "the log names the problem");
        Assert.True(Log.Saw("fallback"));
        var fallback = LevelLoader.Fallback();
        // Odd rows hold one bubble fewer, and the integer division counts them: 5 rows would give
        // 55 - 2 = 53.
        Assert.Equal(fallback.NumRow * 11 - fallback.NumRow / 2, lm.Balls.Count);
        Assert.Equal(new[] { 0, 1, 2 }, lm.Balls.Select(b => b.C).Distinct().Order());
        Assert.NotNull(lm.Ball1);
        // `Load` takes the 1-based level number, while `LevelIndex` is 0-based.
        Assert.Equal(6, lm.LevelIndex); // the player still plays "level 7"
    }

    /// <summary>
    /// The number in each case is how many bubbles are left on the board. In the null case, row 0
    /// keeps 10 of its 11 cells and row 1 adds none.
    /// </summary>
    [Theory]
    // fewer rows stored than NumRow: the missing row stays empty
    [InlineData("{\"NumColl\":11,\"NumRow\":2,\"LevelRowInfo\":[{\"Cells\":" + Row11 + "}]}", 11, "1 rows stored for NumRow 2")]
    // a short row: the cells that are there are placed
    [InlineData("{\"NumColl\":11,\"NumRow\":1,\"LevelRowInfo\":[{\"Cells\":[{\"C\":0},{\"C\":1},{\"C\":2}]}]}", 3, "row 0 has 3 cells, 11 needed")]
    // a null cell and a null row
    [InlineData("{\"NumColl\":11,\"NumRow\":2,\"LevelRowInfo\":[{\"Cells\":[{\"C\":0},null,{\"C\":0},{\"C\":0},{\"C\":0},{\"C\":0},{\"C\":0},{\"C\":0},{\"C\":0},{\"C\":0},{\"C\":0}]},null]}", 10, "row 0, column 1 is null")]
    // rows without cells
    [InlineData("{\"NumColl\":11,\"NumRow\":1,\"LevelRowInfo\":[{\"Cells\":null}]}", 0, "row 0 has no cells")]
    // a (C, T) pair the catalogue does not have
    [InlineData("{\"NumColl\":11,\"NumRow\":1,\"LevelRowInfo\":[{\"Cells\":[{\"C\":0},{\"C\":5,\"T\":77},{\"C\":0},{\"C\":0},{\"C\":0},{\"C\":0},{\"C\":0},{\"C\":0},{\"C\":0},{\"C\":0},{\"C\":0}]}]}", 10, "row 0, column 1: no bubble kind for C 5, T 77")]
    // colour-99 draws from codes that are no colours
    [InlineData("{\"NumColl\":11,\"NumRow\":1,\"LevelRowInfo\":[{\"Cells\":" + Row11 + "}],\"Colors\":[0,9,-1]}", 11, "Colors 9, -1 are not colour codes")]
    public void Cells_out_of_shape_stay_empty_and_are_logged(string json, int bubbles, string problem)
    {
        using var f = new BoardFixture();
        f.WriteLevelText(3, json);
        var lm = f.Load(3);
        Assert.True(Log.Saw("Levels/Level3"), "the log names the file");
        Assert.True(Log.Saw(problem), "the log names the problem: " + problem);
        // Damaged cells must cost only themselves; the rest of the file's board is kept, not
        // replaced.
        Assert.False(Log.Saw("fallback"));
        Assert.Equal(bubbles, lm.Balls.Count);
        // Ten is the length of an odd row, the shorter of the two, so the bound holds for both
        // kinds.
        Assert.All(lm.Level.LevelRowInfo, r => Assert.True(r.Cells.Count >= 10)); // rectangular for later readers
        // Nothing is asserted afterwards: the test fails here if a frame throws.
        f.Host.Frames(8); // the neighbour set-up and the scroll run on the repaired board
    }

    [Fact]
    public void Without_catalogue_files_the_plain_colours_still_build_a_board()
    {
        using var f = new BoardFixture(copyCatalogues: false);
        f.WriteLevel(1, new[] { "0 1 2 3 4 5 6 0 1 2 3", "9:9 0 0 0 0 0 0 0 0 0 0" });
        var lm = f.Load(1);
        Assert.True(Log.Saw("bubble catalogue 'Balls' not found"));
        Assert.True(Log.Saw("booster catalogue 'Boosters' missing"));
        // Row 1 is odd and takes ten cells; the cloud is one of them, which leaves nine.
        Assert.Equal(11 + 9, lm.Balls.Count); // the cloud has no kind and stays empty
        Assert.Null(GameConfig.Instance.BoosterConfig.GetBoosterConfigItem(BoosterType.Bomb));
        Assert.True(Log.Saw("Booster does not exist"));
    }

    [Fact]
    public void A_catalogue_entry_with_an_unknown_class_is_drawn_as_a_plain_bubble()
    {
        using var f = new BoardFixture(copyCatalogues: false);
        File.WriteAllText(Path.Combine(f.Dir, "Balls.json"),
            "{\"Balls\":[{\"Name\":\"Odd\",\"C\":0,\"T\":0,\"Class\":\"BallSquare\",\"PlaySprite\":\"bubble/red\",\"IsMatchedBall\":true,\"ExplosiveEffect\":\"Fizz\"}]}");
        f.WriteLevel(1, new[] { "0 0 0 0 0 0 0 0 0 0 0" });
        var lm = f.Load(1);
        Assert.True(Log.Saw("unknown class 'BallSquare'"));
        Assert.True(Log.Saw("unknown effect 'Fizz'"));
        Assert.Equal(11, lm.Balls.Count);
        // Compares the exact type, so a subclass of `Ball` would fail too.
        Assert.All(lm.Balls, b => Assert.Equal(typeof(Ball), b.GetType()));
    }

    /// <summary>
    /// Null entries count as no entries, however many there are.
    /// </summary>
    [Theory]
    [InlineData("{\"Balls\":[null,null,null]}")]
    [InlineData("{\"Balls\":[null]}")]
    public void A_catalogue_of_nothing_but_nulls_gives_the_built_in_colours(string text)
    {
        using var f = new BoardFixture(copyCatalogues: false);
        File.WriteAllText(Path.Combine(f.Dir, "Balls.json"), text);
        f.WriteLevel(1, new[] { "0 1 2 0 1 2 0 1 2 0 1" });
        var lm = f.Load(1);
        Assert.True(Log.Saw("bubble catalogue 'Balls' has no entries"));
        Assert.Equal(11, lm.Balls.Count);
        Assert.NotNull(lm.Ball1);
    }

    /// <summary>
    /// 999 itself is the boundary: it is kept and not logged, while anything larger is cut to 999
    /// and reported with its stored value.
    /// </summary>
    [Theory]
    [InlineData(20000, 999, true)]
    [InlineData(int.MaxValue, 999, true)]
    [InlineData(999, 999, false)]
    [InlineData(45, 45, false)]
    public void Moves_read_from_a_level_file_are_held_to_three_digits(int stored, int played, bool logged)
    {
        using var f = new BoardFixture();
        f.WriteLevelText(3, "{\"NumColl\":11,\"NumRow\":1,\"MoveLeft\":" + stored + ",\"LevelRowInfo\":[{\"Cells\":" + Row11 + "}]}");
        var lm = f.Load(3);
        Assert.Equal(played, lm.Level.MoveLeft);
        Assert.Equal(logged, Log.Saw($"MoveLeft {stored} is above 999"));
    }

    [Fact]
    public void A_catalogue_without_some_plain_colours_gets_the_built_in_ones()
    {
        using var f = new BoardFixture(copyCatalogues: false);
        File.WriteAllText(Path.Combine(f.Dir, "Balls.json"),
            "{\"Balls\":[null,{\"Name\":\"Green\",\"C\":1,\"T\":0,\"Class\":\"Ball\",\"PlaySprite\":\"bubble/green\",\"IsMatchedBall\":true}]}");
        // The board uses only colours 0 and 2, both absent from the file, so all 11 bubbles depend
        // on the built-in kinds.
        f.WriteLevel(1, new[] { "0 0 2 2 0 0 2 2 0 0 2" });
        var lm = f.Load(1);
        Assert.True(Log.Saw("has no plain kind of colour 0, 2, 3, 4, 5, 6"));
        Assert.Equal(11, lm.Balls.Count);
        Assert.Equal("Green", lm.BallConfig.Find(1, 0).Name); // the file's own kinds come first
    }
}
