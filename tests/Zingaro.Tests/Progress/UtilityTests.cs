/*
 * Pins down the Utility helpers for text, device values, time and network state. The format tests
 * pass everything in as arguments, while the device tests change Device and the clock through a
 * SaveSandbox, whose Dispose restores the data directory and system clock and clears the Utility
 * cache.
 */
using Zingaro.Engine;
using Zingaro.Game.Framework;

namespace Zingaro.Tests.Progress;

public class UtilityFormatTests
{
    [Theory]
    [InlineData(0f, "00:00:00")]
    [InlineData(0.2f, "00:00:01")]   // rounded up
    [InlineData(59.5f, "00:01:00")]
    [InlineData(3599f, "00:59:59")]
    [InlineData(90061f, "25:01:01")] // hours run past a day
    [InlineData(-3f, "00:00:00")]
    public void TimeFormat_rounds_up_to_whole_seconds(float seconds, string expected) =>
        Assert.Equal(expected, Utility.TimeFormat(seconds));

    /// <summary>
    /// The query has to go before the last slash is looked for: with token=a/b still attached, the
    /// first case would give "b".
    /// </summary>
    [Theory]
    [InlineData("https://cdn.example.org/promo/v2/clip.mp4?token=a/b", "clip.mp4")]
    [InlineData("https://cdn.example.org/icon.png#top", "icon.png")]
    [InlineData("plain.txt", "plain.txt")]
    [InlineData("https://example.org/dir/", "")]
    [InlineData("", "")]
    public void GetUrlFilename_takes_the_last_segment_without_query(string url, string expected) =>
        Assert.Equal(expected, Utility.GetUrlFilename(url));
}

/// <summary>
/// These tests change process-wide state, and xUnit runs classes of one collection one after
/// another.
/// </summary>
[Collection("Statics")]
public class UtilityDeviceTests
{
    [Fact]
    public void Save_path_and_device_id_are_read_once_and_kept()
    {
        using var box = new SaveSandbox();
        Assert.Equal(box.Dir + "/", Utility.GetSavePath());
        Assert.Equal(SaveSandbox.DeviceId, Utility.GetUDID());

        // Changing Device alone has no effect on values already read; only ClearCache makes
        // Utility read them again.
        Device.DataDirectory = "/elsewhere";
        Device.UniqueId = "other";
        Assert.Equal(box.Dir + "/", Utility.GetSavePath());
        Assert.Equal(SaveSandbox.DeviceId, Utility.GetUDID());

        Utility.ClearCache();
        Assert.Equal("/elsewhere/", Utility.GetSavePath());
        Assert.Equal("other", Utility.GetUDID());
    }

    [Fact]
    public void Time_helpers_read_the_game_clock_as_UTC()
    {
        var at = new DateTime(2025, 6, 1, 23, 30, 15, 250, DateTimeKind.Utc);
        // In this zone it is 18:30, so a helper that returned local time would fail.
        using var box = new SaveSandbox(at, TimeZoneInfo.CreateCustomTimeZone("m5", TimeSpan.FromHours(-5), "m5", "m5"));

        Assert.Equal(at, Utility.GetCurrentTime());
        Assert.Equal(new DateTime(2025, 6, 1), Utility.GetCurrentDate());
        // A tick is 100 nanoseconds, hence 1e7 to a second and 1e4 to a millisecond, counted from
        // year 1.
        Assert.Equal(at.Ticks / 1e7, Utility.GetCurrentTimeSecond());
        Assert.Equal(at.Ticks / 1e4, Utility.GetCurrentTimeMillisecond());
    }

    [Fact]
    public void DelayHasInternet_asks_at_most_every_three_seconds()
    {
        using var box = new SaveSandbox();
        var old = Device.HasNetwork;
        int asked = 0;
        bool online = false;
        Device.HasNetwork = () => { asked++; return online; };
        try
        {
            Assert.False(Utility.DelayHasInternet());
            online = true;
            box.Clock.Advance(TimeSpan.FromSeconds(2.9));
            Assert.False(Utility.DelayHasInternet()); // the old answer
            // 2.9 + 0.1 reaches exactly three seconds, which is already enough for a new question.
            // HasInternet below asks without any delay, raising the count from 2 to 3.
            box.Clock.Advance(TimeSpan.FromSeconds(0.1));
            Assert.True(Utility.DelayHasInternet());
            Assert.Equal(2, asked);
            Assert.True(Utility.HasInternet());
            Assert.Equal(3, asked);
        }
        finally
        {
            // The sandbox does not restore HasNetwork, so the test must.
            Device.HasNetwork = old;
        }
    }
}
