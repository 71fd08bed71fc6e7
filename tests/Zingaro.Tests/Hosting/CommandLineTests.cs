using Zingaro.Tests.Window;

namespace Zingaro.Tests.Hosting;

/// <summary>The executable's command line, run as a child process headless (no native code is used).</summary>
public class CommandLineTests
{
    [Fact]
    public void BadOptionsExitWithUsageAndHeadlessRunsWriteTheLog()
    {
        foreach (var (args, says) in new[]
                 {
                     (new[] { "--frames", "abc" }, "usage:"),
                     (new[] { "--no-such-option" }, "unknown option '--no-such-option'"),
                     (new[] { "--headless", "--scene", "nope" }, "no scene named 'nope'"),
                 })
        {
            var r = ExecutableRunner.Run(args);
            Assert.True(r.ExitCode == 2, $"{string.Join(' ', args)}: exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
            Assert.Contains(says, r.Stderr);
        }

        var help = ExecutableRunner.Run(new[] { "--help" });
        Assert.Equal(0, help.ExitCode);
        Assert.Contains("--screenshot FILE", help.Stdout);
        Assert.Contains("text", help.Stdout);

        string tmp = Path.Combine(Path.GetTempPath(), "zingaro-cli-" + Guid.NewGuid().ToString("N"));
        try
        {
            var run = ExecutableRunner.Run(new[] { "--headless", "--frames", "5", "--data-dir", tmp, "--seed", "3", "--scene", "shapes" });
            Assert.True(run.ExitCode == 0, run.Stdout + run.Stderr);
            string log = File.ReadAllText(Path.Combine(tmp, "zingaro.log"));
            Assert.Contains("headless: 5 frames run", log);
            Assert.Contains("seed 3", log);
        }
        finally
        {
            try { Directory.Delete(tmp, recursive: true); } catch { }
        }
    }
}
