/*
 * Checks two pure functions the host relies on before drawing: LaunchOptions.Parse, which turns
 * arguments into options, and Letterbox.Fit, which places the view inside a window. Parse returns
 * options with a null error, or null options with an error that names the offending argument.
 * Neither needs a window or a child process, so the cases are plain tables of input and result.
 */
using System.Numerics;
using Zingaro.Engine;

namespace Zingaro.Tests.Hosting;

public class LaunchOptionsTests
{
    [Fact]
    public void EveryOptionIsReadInEitherSpelling()
    {
        // Mixes "--name value" with "--name=value" in one call; the negative seed uses the second
        // form.
        var o = LaunchOptions.Parse(new[]
        {
            "--headless", "--frames", "40", "--screenshot=/tmp/a.png", "--level", "12", "--data-dir", "d",
            "--seed=-7", "--scene", "text", "--autoplay", "--window", "1200x700",
        }, out string error);

        Assert.Null(error);
        Assert.True(o.Headless && o.Autoplay && !o.Help);
        Assert.Equal((40, 12, -7), (o.Frames, o.Level, o.Seed.Value));
        Assert.Equal(("/tmp/a.png", "d", "text"), (o.Screenshot, o.DataDir, o.Scene));
        Assert.Equal((1200, 700), (o.WindowWidth, o.WindowHeight));

        // No arguments gives the defaults. Zero frames can only mean "not given", because an
        // explicit "--frames 0" is refused below.
        var none = LaunchOptions.Parse(Array.Empty<string>(), out error);
        Assert.Null(error);
        Assert.Equal((false, 0, 0, null, null), (none.Headless, none.Frames, none.Level, none.Seed, none.Scene));
        Assert.Equal((540, 960), (none.WindowWidth, none.WindowHeight));
        Assert.True(LaunchOptions.Parse(new[] { "--help" }, out _).Help);

        var range = LaunchOptions.Parse(new[] { "--autoplay", "--headless", "--levels", "3-17" }, out error);
        Assert.Null(error);
        Assert.Equal((3, 17), (range.LevelFrom, range.LevelTo));
        // A single number is a range of one level, so both ends become 9.
        var one = LaunchOptions.Parse(new[] { "--levels=9" }, out error);
        Assert.Equal((9, 9), (one.LevelFrom, one.LevelTo));
        Assert.Equal((0, 0), (none.LevelFrom, none.LevelTo));
    }

    [Theory]
    [InlineData("--frames", "--frames")]          // value missing
    [InlineData("--frames abc", "--frames")]      // not a number
    [InlineData("--frames 0", "--frames")]        // out of range
    [InlineData("--frames 99999999999", "--frames")]
    [InlineData("--level 2001", "--level")]
    [InlineData("--level -1", "--level")]
    [InlineData("--seed 1.5", "--seed")]
    [InlineData("--scene --headless", "--scene")] // the next option is not a value
    [InlineData("--screenshot", "--screenshot")]
    [InlineData("--window 12x", "--window")]
    [InlineData("--window 50x50", "--window")]
    [InlineData("--bogus", "--bogus")]
    [InlineData("--headless=yes", "--headless")]
    [InlineData("level", "level")]
    [InlineData("--levels 5-2", "--levels")]      // a range that runs backwards
    [InlineData("--levels 0-4", "--levels")]
    [InlineData("--levels 1-2001", "--levels")]
    [InlineData("--levels a-b", "--levels")]
    [InlineData("--levels 1-2-3", "--levels")]
    public void BadArgumentsAreRefusedWithALineNamingThem(string line, string named)
    {
        // Each row is split at spaces into separate arguments, so "--frames abc" arrives as two.
        // 99999999999 is beyond what an int holds and must come back as an error, not as an
        // exception.
        var o = LaunchOptions.Parse(line.Split(' '), out string error);
        Assert.Null(o);
        Assert.Contains(named, error);
    }

    [Fact]
    public void LetterboxKeepsNineBySixteenCentredInAnyWindow()
    {
        foreach (var (w, h) in new[] { (540, 960), (1200, 700), (400, 1000), (1920, 1080), (1, 1), (333, 777) })
        {
            var (origin, size) = Letterbox.Fit(w, h);
            Assert.True(size.X <= w && size.Y <= h, $"{w}x{h}: view {size} does not fit");
            Assert.True(size.X == w || size.Y == h || (w == 1 && h == 1), $"{w}x{h}: view {size} touches no side");
            // Sizes are whole pixels, so the ratio may be off by up to 1.5 pixels of width. At
            // 1200x700 the width is 393.75 rounded to 394, a ratio of about 0.5629 against 0.5625.
            Assert.InRange(size.X / size.Y, 9f / 16f - 1.5f / size.Y, 9f / 16f + 1.5f / size.Y);
            // bars on opposite sides differ by at most a pixel
            Assert.InRange(w - size.X - 2 * origin.X, 0f, 1f);
            // The odd pixel goes to the far side: 333x777 gives a view 592 high, leaving 185, and
            // an origin of 92 leaves a remainder of 1.
            Assert.InRange(h - size.Y - 2 * origin.Y, 0f, 1f);
        }
        Assert.Equal((new Vector2(0, 0), new Vector2(540, 960)), Letterbox.Fit(540, 960));
        // The bars share 1200 - 394 = 806 pixels, so the view starts at 403.
        Assert.Equal((new Vector2(403, 0), new Vector2(394, 700)), Letterbox.Fit(1200, 700));
    }
}
