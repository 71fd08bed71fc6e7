using Zingaro.Engine;
using Zingaro.Engine.Storage;

namespace Zingaro.Tests.Hosting;

[Collection("Statics")]
public class WindowPlacementTests
{
    static readonly ScreenRect Left = new(0, 0, 1920, 1080), Right = new(1920, 0, 2560, 1440);

    [Theory]
    [InlineData(100, 50, 540, 960, false)]
    [InlineData(-300, 2000, 1200, 700, true)]
    [InlineData(0, 0, 180, 320, false)]
    public void A_placement_comes_back_from_the_store_as_it_was_written(int x, int y, int w, int h, bool full)
    {
        string dir = Path.Combine(Path.GetTempPath(), "zingaro-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            Prefs.Open(Path.Combine(dir, "prefs.json"));
            Assert.Null(WindowPlacement.Load());
            new WindowPlacement(x, y, w, h, full).Save();
            Prefs.Open(Path.Combine(dir, "prefs.json")); // read again from the file
            Assert.Equal(new WindowPlacement(x, y, w, h, full), WindowPlacement.Load());
        }
        finally
        {
            Prefs.Open(Path.Combine(dir, "none.json"));
            Directory.Delete(dir, true);
        }
    }

    [Theory]
    // saved x, y, w, h → restored x, y, w, h (or null: the default window)
    [InlineData(100, 50, 540, 960, "100,50,540,960")]          // on the left monitor: kept
    [InlineData(2500, 200, 800, 1000, "2500,200,800,1000")]    // on the right monitor: kept
    [InlineData(1700, 100, 540, 960, "1920,100,540,960")]      // across both: onto the one showing most of it
    [InlineData(-200, 100, 540, 960, "0,100,540,960")]         // hangs over the left edge: moved in
    [InlineData(100, 300, 1000, 2000, "100,0,1000,1080")]      // taller than its monitor: shrunk to it
    [InlineData(5000, 100, 540, 960, null)]                     // right of every monitor
    [InlineData(100, -3000, 540, 960, null)]                    // above every monitor
    [InlineData(-530, 100, 540, 960, null)]                     // only a 10-pixel sliver shows
    [InlineData(100, 100, 20, 20, null)]                        // smaller than any window can be
    public void A_saved_place_is_clamped_to_a_monitor_that_exists_or_gives_the_default_window(int x, int y, int w, int h, string expected)
    {
        var restored = WindowPlacement.Restore(new WindowPlacement(x, y, w, h, false), new[] { Left, Right });
        Assert.Equal(expected, restored == null ? null : $"{restored.X},{restored.Y},{restored.Width},{restored.Height}");
    }

    [Fact]
    public void Without_monitors_or_a_saved_place_the_default_window_opens()
    {
        Assert.Null(WindowPlacement.Restore(null, new[] { Left }));
        Assert.Null(WindowPlacement.Restore(new WindowPlacement(0, 0, 540, 960, true), Array.Empty<ScreenRect>()));
        Assert.True(WindowPlacement.Restore(new WindowPlacement(0, 0, 540, 960, true), new[] { Left }).Fullscreen);
    }
}
