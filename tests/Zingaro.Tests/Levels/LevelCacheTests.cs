/*
 * Runs LevelLoader against a temporary assets folder filled with tiny one-row levels. The
 * constructor redirects Device.AssetsDirectory and empties the cache, and Dispose undoes both,
 * because directory, cache and parse counter are static state shared with other tests. Each test
 * writes its files first and then reads the change in LevelLoader.Parses to tell a cached answer
 * from a fresh parse.
 */
using Zingaro.Engine;
using Zingaro.Game.Gameplay;

namespace Zingaro.Tests.Levels;

/// <summary>
/// Level files are parsed when a level needs them and kept in a small cache: a second ask does not
/// parse again, a changed file is read afresh, a broken one is never kept, and the shelf of all
/// levels parses nothing until an item is read.
/// </summary>
[Collection("Statics")]
public class LevelCacheTests : IDisposable
{
    readonly string _assets = Path.Combine(Path.GetTempPath(), "zingaro-levels-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the directory as it was
    /// before the redirect.
    /// </summary>
    readonly string _oldAssets = Device.AssetsDirectory;

    public LevelCacheTests()
    {
        Directory.CreateDirectory(Path.Combine(_assets, "Levels"));
        Device.AssetsDirectory = _assets;
        Log.ToConsole = false;
        LevelLoader.ClearCache();
    }

    /// <summary>
    /// The cache is emptied after the directory is restored, so no temporary level is served to a
    /// later test. A failed delete is ignored and does not fail the test.
    /// </summary>
    public void Dispose()
    {
        Device.AssetsDirectory = _oldAssets;
        LevelLoader.ClearCache();
        try { Directory.Delete(_assets, true); } catch { }
    }

    /// <summary>
    /// The move count serves as the mark by which a test recognises which file, or which version of
    /// it, was loaded.
    /// </summary>
    void Write(int file, int moves)
    {
        string row = "[" + string.Join(",", Enumerable.Repeat("{\"C\":0,\"T\":0}", 11)) + "]";
        File.WriteAllText(Path.Combine(_assets, "Levels", $"Level{file}.json"),
            $"{{\"LevelNumber\":{file},\"d\":1,\"MoveLeft\":{moves},\"NumRow\":1,\"NumColl\":11,\"Colors\":[0],\"LevelRowInfo\":[{{\"Cells\":{row}}}]}}");
    }

    [Fact]
    public void ASecondAskIsServedFromTheCacheAndAnEditedFileIsReadAgain()
    {
        Write(3, 25);
        // Parses is a running total, so only differences from this value mean anything.
        int before = LevelLoader.Parses;
        var a = LevelLoader.Load(3);
        var b = LevelLoader.Load(3);
        Assert.Same(a, b);
        Assert.Equal(1, LevelLoader.Parses - before);
        Assert.Equal(25, a.MoveLeft);

        Write(3, 31);
        // Moves the timestamp a minute ahead, so the edit shows even when both writes fall within
        // one tick of the file system's clock.
        File.SetLastWriteTimeUtc(Path.Combine(_assets, "Levels", "Level3.json"), DateTime.UtcNow.AddMinutes(1));
        Assert.Equal(31, LevelLoader.Load(3).MoveLeft);
        Assert.Equal(2, LevelLoader.Parses - before);
    }

    [Fact]
    public void TheCacheKeepsOnlyTheLastFewRecords()
    {
        // Two files more than the cache holds, so loading them in order pushes out file 1.
        for (int f = 1; f <= LevelLoader.CacheSize + 2; f++) Write(f, 20 + f);
        for (int f = 1; f <= LevelLoader.CacheSize + 2; f++) LevelLoader.Load(f);
        int before = LevelLoader.Parses;
        LevelLoader.Load(LevelLoader.CacheSize + 2); // recent: kept
        Assert.Equal(0, LevelLoader.Parses - before);
        LevelLoader.Load(1); // the oldest: gone
        Assert.Equal(1, LevelLoader.Parses - before);
    }

    /// <summary>
    /// Null stands for a file that does not exist; the last text is valid JSON with an unusable
    /// shape.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("not json")]
    [InlineData("{\"NumColl\":40,\"NumRow\":1}")]
    public void ABrokenFileIsReportedAtEveryAskAndNeverKept(string text)
    {
        if (text != null) File.WriteAllText(Path.Combine(_assets, "Levels", "Level9.json"), text);
        for (int i = 0; i < 2; i++)
        {
            // Without this, the second round could pass on the message logged in the first.
            Log.ClearRecent();
            var level = LevelLoader.Load(9);
            Assert.NotNull(level);
            Assert.True(Log.Saw("Levels/Level9"), "the log names the file at every ask");
        }
    }

    [Fact]
    public void TheShelfParsesOnlyWhatIsRead()
    {
        // Written out of order and with a 10, since sorting by name as text would put 10 before 2.
        foreach (int f in new[] { 1, 2, 10, 3 }) Write(f, 10 + f);
        int before = LevelLoader.Parses;
        var shelf = LevelLoader.Shelf();
        Assert.Equal(4, shelf.Count);
        Assert.Equal(0, LevelLoader.Parses - before);
        Assert.Equal(new[] { 1, 2, 3, 10 }, Enumerable.Range(0, shelf.Count).Select(shelf.FileAt).ToArray());
        // The indexer takes a position, not a file number: position 3 is file 10, which has 10 +
        // 10 = 20 moves.
        Assert.Equal(20, shelf[3].MoveLeft);
        Assert.Equal(1, LevelLoader.Parses - before);
        Assert.Null(shelf.ByFile(7));
        Assert.Equal(12, shelf.ByFile(2).MoveLeft);
    }
}
