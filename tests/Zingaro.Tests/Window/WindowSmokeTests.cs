namespace Zingaro.Tests.Window;

/// <summary>
/// The real window, end to end: the built game opens a window, draws the text showcase for 40
/// frames, writes a screenshot and its log into the data directory, and exits cleanly.
/// </summary>
public class WindowSmokeTests
{
    [WindowFact]
    public void TextSceneOpensAWindowAndLeavesAScreenshotThatIsNotBlank()
    {
        ExecutableRunner.HasDisplay(out bool xvfb, out _);
        string tmp = Path.Combine(Path.GetTempPath(), "zingaro-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(tmp);
        try
        {
            string shot = Path.Combine(tmp, "shot.png");
            var r = ExecutableRunner.Run(new[] { "--frames", "40", "--screenshot", shot, "--data-dir", tmp, "--scene", "text" }, xvfb);
            string output = $"exit {r.ExitCode}\nstdout:\n{r.Stdout}\nstderr:\n{r.Stderr}";

            Assert.False(r.TimedOut, "the game did not exit within 60 s\n" + output);
            Assert.True(r.ExitCode == 0, output);
            Assert.True(File.Exists(shot), "no screenshot written\n" + output);
            Assert.True(File.Exists(Path.Combine(tmp, "zingaro.log")), "no log in the data directory\n" + output);

            var png = Png.Read(shot);
            Assert.Equal((540, 960), (png.Width, png.Height));
            long total = (long)png.Width * png.Height;
            var big = png.ColourCounts().Where(kv => kv.Value * 100L >= total).ToList();
            Assert.True(big.Count >= 2,
                $"screenshot looks blank: {big.Count} colour(s) cover 1% or more; top: " +
                string.Join(", ", png.ColourCounts().OrderByDescending(kv => kv.Value).Take(4).Select(kv => $"#{kv.Key:X6}×{kv.Value}")));
        }
        finally
        {
            try { Directory.Delete(tmp, recursive: true); } catch { }
        }
    }

    /// <summary>
    /// Without a display the game must not crash in the native window layer: it says why and
    /// exits with code 3. An unreachable X server counts as no display too.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(":987")]
    public void WithoutADisplayTheGameExitsWithCode3AndSaysSo(string display)
    {
        if (!OperatingSystem.IsLinux()) return; // a desktop always has a display elsewhere
        string tmp = Path.Combine(Path.GetTempPath(), "zingaro-nowindow-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(tmp);
        try
        {
            var env = new Dictionary<string, string> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null };
            var r = ExecutableRunner.Run(new[] { "--frames", "5", "--data-dir", tmp, "--scene", "text" }, environment: env);
            string output = $"exit {r.ExitCode}\nstdout:\n{r.Stdout}\nstderr:\n{r.Stderr}";

            Assert.False(r.TimedOut, "the game did not exit within 60 s\n" + output);
            Assert.True(r.ExitCode == 3, output);
            Assert.Contains("no window could be opened (try --headless)", r.Stdout + r.Stderr);
        }
        finally
        {
            try { Directory.Delete(tmp, recursive: true); } catch { }
        }
    }

    /// <summary>
    /// An X server that answers but cannot give a GL context (no GLX): the probe passes, the window
    /// layer fails inside Raylib, and the game still ends with code 3 and its line, not a crash.
    /// </summary>
    [WindowFact]
    public void AnXServerWithoutGlEndsWithCode3NotACrash()
    {
        if (!OperatingSystem.IsLinux() || ExecutableRunner.FindOnPath("xvfb-run") == null) return;
        string tmp = Path.Combine(Path.GetTempPath(), "zingaro-noglx-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(tmp);
        try
        {
            var env = new Dictionary<string, string> { ["WAYLAND_DISPLAY"] = null };
            var r = ExecutableRunner.Run(new[] { "--frames", "5", "--data-dir", tmp, "--scene", "text" }, underXvfb: true,
                environment: env, xvfbServerArgs: "-screen 0 640x480x24 -extension GLX");
            string output = $"exit {r.ExitCode}\nstdout:\n{r.Stdout}\nstderr:\n{r.Stderr}";

            Assert.False(r.TimedOut, "the game did not exit within 60 s\n" + output);
            Assert.True(r.ExitCode == 3, output);
            Assert.Contains("no window could be opened (try --headless)", r.Stdout + r.Stderr);
        }
        finally
        {
            try { Directory.Delete(tmp, recursive: true); } catch { }
        }
    }
}
