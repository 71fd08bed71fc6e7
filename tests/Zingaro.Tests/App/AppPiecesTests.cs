/*
 * Checks the smaller parts around the application root: the store page link, the settings file,
 * the canvas match for a screen aspect, two vector helpers and the loading screen. The store page
 * tests go through RateWorld, which boots a whole AppWorld and puts a recorder in place of the
 * process start; the caller disposes that world. The others need only a scene, a headless host or
 * a temporary folder. Static state such as Device.AssetsDirectory and Log is shared by them all,
 * so the order of setting up, acting and restoring matters.
 */
using System.Diagnostics;
using System.Numerics;
using Zingaro.Engine;
using Zingaro.Game.Framework;
using Zingaro.Game.Presentation.Views;

namespace Zingaro.Tests.App;

/// <summary>
/// xUnit runs the tests of one collection one after another. These tests replace process-wide
/// statics, so running beside another class that does the same would mix up their worlds.
/// </summary>
[Collection("Statics")]
public class AppPiecesTests
{
    // ---- the store page ----------------------------------------------------------------------------

    static (GameManager manager, List<ProcessStartInfo> started, AppWorld world) RateWorld(string prefix, string package)
    {
        // The world is returned with the rest because the caller has to dispose it; that puts back
        // the device folders, the clock and the save manager.
        var w = new AppWorld();
        w.Started();
        var started = new List<ProcessStartInfo>();
        // The recorder keeps what would have been launched, so no browser opens on the test
        // machine. Returning true reports a successful start.
        ExternalLink.StartProcess = info => { started.Add(info); return true; };
        w.Manager.Settings = new AppSettings { StorePagePrefix = prefix, PackageIdentifier = package };
        return (w.Manager, started, w);
    }

    /// <summary>
    /// Prefix and package are joined into one address. The first three rows have a scheme other
    /// than http or https, the fourth has no scheme, the fifth is empty and the last has a scheme
    /// but no host.
    /// </summary>
    [Theory]
    [InlineData("javascript:alert(1)//", "")]
    [InlineData("file:///etc/", "passwd")]
    [InlineData("ftp://store.example/", "app")]
    [InlineData("store.example/app?id=", "com.zingaro")]
    [InlineData("", "")]
    [InlineData("https://", "")]
    public void RateGame_refuses_anything_but_an_absolute_web_address(string prefix, string package)
    {
        var (manager, started, w) = RateWorld(prefix, package);
        using (w)
        {
            // Emptied first, so that the message found below can only come from this call.
            Log.ClearRecent();
            manager.RateGame();
            Assert.Empty(started);
            // The player never left the game, so the flag that would swallow the next return's
            // interstitial must stay down.
            Assert.False(GameManager.PauseAds);
            Assert.True(Log.Saw("refusing to open"));
        }
    }

    /// <summary>
    /// In the second row the space becomes %20 and the quote %22, while the semicolon and the tilde
    /// stay as they are; the whole text still has to arrive as one address.
    /// </summary>
    [Theory]
    [InlineData("https://store.example/details?id=", "com.zingaro.game", "https://store.example/details?id=com.zingaro.game")]
    [InlineData("http://store.example/app/", "a b\";rm -rf ~", "http://store.example/app/a%20b%22;rm%20-rf%20~")]
    public void RateGame_hands_the_address_to_the_opener_as_one_argument(string prefix, string package, string expected)
    {
        var (manager, started, w) = RateWorld(prefix, package);
        using (w)
        {
            manager.RateGame();
            var info = Assert.Single(started);
            if (OperatingSystem.IsWindows())
            {
                // On Windows the shell opens the address itself, so it stands as the file name;
                // the other systems start an opener program and pass the address to it.
                Assert.True(info.UseShellExecute);
                Assert.Equal(expected, info.FileName);
            }
            else
            {
                Assert.False(info.UseShellExecute);
                Assert.Equal(OperatingSystem.IsMacOS() ? "open" : "xdg-open", info.FileName);
                Assert.Equal(new[] { expected }, info.ArgumentList);
                // ProcessStartInfo accepts either Arguments or ArgumentList, and starting with
                // both filled throws. The list keeps the address whole without any quoting.
                Assert.Equal("", info.Arguments);
            }
            Assert.True(GameManager.PauseAds);
        }
    }

    [Fact]
    public void A_failing_opener_is_logged_and_leaves_the_next_return_to_ask_for_an_advert()
    {
        var (manager, _, w) = RateWorld("https://store.example/", "x");
        using (w)
        {
            // Process.Start throws this exception type when the program cannot be found. RateGame
            // has to catch it, or the test ends here.
            ExternalLink.StartProcess = _ => throw new System.ComponentModel.Win32Exception("no xdg-open");
            Log.ClearRecent();
            manager.RateGame();
            Assert.True(Log.Saw("cannot open https://store.example/x"));
            Assert.False(GameManager.PauseAds);
        }
    }

    // ---- settings file -----------------------------------------------------------------------------

    [Theory]
    [InlineData(null, "https://play.google.com/store/apps/details?id=com.zingaro.bubbleshooter")]
    [InlineData("{ \"PackageIdentifier\": \"org.example.bubbles\" }", "https://play.google.com/store/apps/details?id=org.example.bubbles")]
    [InlineData("{ \"StorePagePrefix\": \"https://shop.example/\", \"PackageIdentifier\": \" \" }", "https://shop.example/com.zingaro.bubbleshooter")]
    [InlineData("{ not json", "https://play.google.com/store/apps/details?id=com.zingaro.bubbleshooter")]
    public void App_settings_take_the_file_over_the_defaults(string file, string address)
    {
        // A fresh folder for each row, so the null row really finds no settings file.
        string dir = Path.Combine(Path.GetTempPath(), "zingaro-assets-" + Guid.NewGuid().ToString("N"));
        string old = Device.AssetsDirectory;
        Directory.CreateDirectory(dir);
        try
        {
            Log.ToConsole = false;
            Device.AssetsDirectory = dir;
            if (file != null) File.WriteAllText(Path.Combine(dir, "AppSettings.json"), file);
            // The fallback works per value: in the third row the blank package gives way to the
            // default while the prefix from the file holds. Text that cannot be parsed leaves both
            // defaults.
            Assert.Equal(address, AppSettings.Load().StorePageAddress);
        }
        finally
        {
            Device.AssetsDirectory = old;
            Directory.Delete(dir, true);
        }
    }

    // ---- screen adaptation -------------------------------------------------------------------------

    [Theory]
    [InlineData(1.2f, false, 0f)]             // below the table: unchanged
    [InlineData(2.1662223f, false, 0f)]       // at the last row: unchanged
    [InlineData(3.0f, false, 0f)]
    [InlineData(1.333984375f, true, 1f)]      // exactly the first row
    [InlineData(1.5558810625f, true, 0.75f)]  // half-way between the first two
    [InlineData(1.9719999f, true, 0.25f)]     // half-way between the last two
    public void The_canvas_match_is_blended_between_the_rows_around_the_aspect(float aspect, bool found, float match)
    {
        var rows = new CanvasFollowDevice().Resolutions;
        // The blend is linear. Half-way between the first row (match 1) and the 16:9 row (0.5)
        // gives 0.75, and half-way between that row and the last (0) gives 0.25.
        Assert.Equal(found, CanvasFollowDevice.TryBlend(rows, aspect, out float m));
        if (found) Assert.Equal(match, m, 3);
    }

    [Fact]
    public void The_portrait_window_finds_the_inverted_16_by_9_row()
    {
        Log.ToConsole = false;
        var scene = new Scene();
        scene.Camera.Aspect = 9f / 16f;
        var follow = new Node("Canvas").AddComponent<CanvasFollowDevice>();
        follow.IsInvert = true;
        // No row yields -1, so the 0.5 below proves that Apply wrote the value.
        follow.Scaler.MatchWidthOrHeight = -1f;
        Assert.True(follow.Apply());
        Assert.Equal(16f / 9f, follow.Aspect, 4);
        Assert.Equal(0.5f, follow.Scaler.MatchWidthOrHeight, 3);

        follow.IsInvert = false; // 0.5625 is below the table: the match stays
        Assert.False(follow.Apply());
        Assert.Equal(0.5f, follow.Scaler.MatchWidthOrHeight, 3);
    }

    // ---- geometry ----------------------------------------------------------------------------------

    [Theory]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0f, 1f, 90f)]
    [InlineData(-1f, 0f, 180f)]
    [InlineData(0f, -2f, -90f)]
    [InlineData(1f, 1f, 45f)]
    public void GetAngleInDegree_is_the_direction_in_degrees(float x, float y, float degrees)
        => Assert.Equal(degrees, GameHelper.GetAngleInDegree(new Vector3(x, y, 5f)), 3);

    [Theory]
    [InlineData(0f, 1f, 90f, 1f, 0f)]     // positive turns clockwise on screen
    [InlineData(1f, 0f, 90f, 0f, -1f)]
    [InlineData(1f, 0f, -90f, 0f, 1f)]
    [InlineData(1f, 0f, 180f, -1f, 0f)]
    [InlineData(2f, 0f, 45f, 1.4142135f, -1.4142135f)]
    public void Rotate_turns_about_the_axis_into_the_screen(float x, float y, float angle, float rx, float ry)
    {
        // For (2, 0) turned by 45 degrees, x is 2 cos 45 = 1.4142 and y is -2 sin 45 = -1.4142. Z
        // passes through untouched.
        var r = GameHelper.Rotate(new Vector3(x, y, 3f), angle);
        Assert.Equal(rx, r.X, 4);
        Assert.Equal(ry, r.Y, 4);
        Assert.Equal(3f, r.Z);
    }

    // ---- the loading screen on its own -------------------------------------------------------------

    [Fact]
    public void The_loading_screen_calls_back_once_at_the_end_of_its_bar_and_closes()
    {
        Log.ToConsole = false;
        var host = new HeadlessHost();
        CanvasManager.Install(host.Scene);
        int calls = 0;
        // The callback travels as the first argument. The cast makes it an Action; without it the
        // lambda would become a Func<int>, since calls++ has a value.
        var view = Assert.IsType<LoadingPopup>(CanvasManager.Push(GlobalInfo.UILoading, new object[] { (Action)(() => calls++) }));
        Assert.Equal(0f, view.BarFill.FillAmount);
        host.RunSeconds(0.4f);
        // Half the time gives half of 1.5, which is 0.75; the range leaves room for the frame
        // step.
        Assert.InRange(view.Value, 0.70f, 0.80f); // linear towards 1.5 over 0.8 s
        Assert.Equal(0, calls);
        host.RunSeconds(0.45f);
        Assert.Equal(1, calls);
        Assert.False(view.IsOpen);
        host.RunSeconds(1f);
        Assert.Equal(1, calls);

        // without a callback it just waits; closed early, a callback never runs
        Assert.Same(view, CanvasManager.Push(GlobalInfo.UILoading, null));
        host.RunSeconds(1f);
        Assert.True(view.IsOpen);
        view.Pop();
        CanvasManager.Push(GlobalInfo.UILoading, new object[] { (Action)(() => calls++) });
        view.Pop();
        // Longer than the whole 0.8 s bar, so a timer that outlived the early close would have
        // raised the count to 2.
        host.RunSeconds(1f);
        Assert.Equal(1, calls);
    }
}
