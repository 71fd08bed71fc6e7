/*
 * Runs the built executable through ExecutableRunner and judges it from outside, by exit code,
 * output streams and log file. Refused options and replays that cannot be completed exit with 2
 * and give their reason on stderr, while help and a finished headless run exit with 0. Tests that
 * need files work in a temp directory with a GUID in its name, so parallel or repeated runs do not
 * collide, and delete it in a finally block.
 */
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
            // The test never creates this directory, so reading the log from it afterwards also
            // shows that the run made it.
            var run = ExecutableRunner.Run(new[] { "--headless", "--frames", "5", "--data-dir", tmp, "--seed", "3", "--scene", "shapes" });
            Assert.True(run.ExitCode == 0, run.Stdout + run.Stderr);
            string log = File.ReadAllText(Path.Combine(tmp, "zingaro.log"));
            Assert.Contains("headless: 5 frames run", log);
            Assert.Contains("seed 3", log);
        }
        finally
        {
            // A failed delete is swallowed so that cleanup cannot hide the result of the test.
            try { Directory.Delete(tmp, recursive: true); } catch { }
        }
    }

    [Fact]
    public void A_replay_prints_the_autoplay_line_and_a_bad_one_exits_2_with_its_reason()
    {
        string tmp = Path.Combine(Path.GetTempPath(), "zingaro-replay-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(tmp);
        try
        {
            string notJson = Path.Combine(tmp, "notjson.json");
            File.WriteAllText(notJson, "bubbles!");
            string badShot = Path.Combine(tmp, "badshot.json");
            // The two written shots and the 40 repeated ones make 42, more than the level lasts,
            // so the replay still has events when play is over. It carries no levelVersion and
            // still gets as far as playing, so that field is optional.
            File.WriteAllText(badShot, "{\"format\":1,\"level\":2,\"seed\":4,\"events\":[{\"t\":\"shot\",\"x\":0,\"y\":1},{\"t\":\"shot\",\"x\":0,\"y\":1}," +
                string.Join(",", Enumerable.Repeat("{\"t\":\"shot\",\"x\":0,\"y\":1}", 40)) + "]}");
            string otherVersion = Path.Combine(tmp, "other.json");
            // The version mismatch alone must cause the refusal, since the event list is empty.
            File.WriteAllText(otherVersion, "{\"format\":1,\"level\":2,\"levelVersion\":\"0000000000000000\",\"seed\":4,\"events\":[]}");
            // missing.json is deliberately never written; the other files exist and fail at later
            // stages, from parsing to play.
            foreach (var (file, says) in new[]
                     {
                         (notJson, "not JSON"),
                         (Path.Combine(tmp, "missing.json"), "cannot read"),
                         (otherVersion, "another version of level 2"),
                         (badShot, "the level has already ended"),
                     })
            {
                var r = ExecutableRunner.Run(new[] { "--replay", file, "--headless", "--data-dir", tmp });
                Assert.True(r.ExitCode == 2, $"{file}: exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
                Assert.Contains(says, r.Stderr);
            }

            // two straight shots on level 2 with seed 4, and the level still in play: not a finished replay
            string two = Path.Combine(tmp, "two.json");
            File.WriteAllText(two, "{\"format\":1,\"level\":2,\"seed\":4,\"events\":[{\"t\":\"shot\",\"x\":0,\"y\":1}]}");
            var unfinished = ExecutableRunner.Run(new[] { "--replay", two, "--headless", "--data-dir", tmp });
            // A replay that is valid but stops short shares exit code 2 with the unreadable ones,
            // so only the text on stderr tells them apart.
            Assert.Equal(2, unfinished.ExitCode);
            Assert.Contains("still in play", unfinished.Stderr);
        }
        finally
        {
            try { Directory.Delete(tmp, recursive: true); } catch { }
        }
    }
}
