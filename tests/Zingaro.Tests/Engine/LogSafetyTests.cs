/*
 * Drives the static Log and an AnalyticsFile against real files in a temporary directory that is
 * new for each test, then reads back what reached the disk. Log's state is shared by the whole
 * process, so the class sits in the "Statics" collection, the constructor clears the recent lines
 * and Dispose puts the rotation size back. Each test detaches the log or disposes the event file
 * before it reads the files.
 */
using Zingaro.Engine;
using Zingaro.Game.Services.Analytics;

namespace Zingaro.Tests.Engine;

/// <summary>The log and the event file in a data directory someone else may write: no links followed, no forged lines, bounded size.</summary>
[Collection("Statics")]
public class LogSafetyTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "zingaro-log-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Read by the field initializer, so it holds the value from before the test body changes it.
    /// </summary>
    readonly long _oldRotate = Log.RotateBytes;

    public LogSafetyTests()
    {
        Directory.CreateDirectory(_dir);
        Log.ToConsole = false;
        Log.ClearRecent();
    }

    public void Dispose()
    {
        Log.DetachFile();
        Log.RotateBytes = _oldRotate;
        try { Directory.Delete(_dir, true); } catch { }
    }

    [Fact]
    public void A_log_file_that_is_a_link_is_not_opened()
    {
        string victim = Path.Combine(_dir, "victim.txt");
        File.WriteAllText(victim, "precious\n");
        string log = Path.Combine(_dir, "zingaro.log");
        File.CreateSymbolicLink(log, victim);

        Log.AttachFile(log);
        Log.Info("a line that must not reach the victim");
        Log.DetachFile();

        Assert.Equal("precious\n", File.ReadAllText(victim));
        // The refusal is looked up in the recent lines kept in memory, since no file was attached
        // to hold it.
        Assert.True(Log.Saw("is a link"));
    }

    [Fact]
    public void The_event_file_is_not_written_through_a_link()
    {
        string victim = Path.Combine(_dir, "victim.txt");
        File.WriteAllText(victim, "precious\n");
        File.CreateSymbolicLink(Path.Combine(_dir, AnalyticsFile.FileName), victim);
        using (var events = new AnalyticsFile(_dir, autoFlush: false))
        {
            // With autoFlush off, the explicit Flush is what tries to write the event.
            events.Append("login", "cloud", "u", null);
            events.Flush();
        }
        Assert.Equal("precious\n", File.ReadAllText(victim));
        Assert.True(Log.Saw("is a link"));
    }

    [Theory]
    [InlineData("name\nrm -rf ~", "name\\nrm -rf ~")]
    [InlineData("a\r\nb", "a\\r\\nb")]
    [InlineData("red \u001b[31m", "red \\u001b[31m")]
    [InlineData("line\u2028sep", "line\\u2028sep")]
    [InlineData("plain text, ünïcode", "plain text, ünïcode")]
    public void Control_characters_in_logged_text_cannot_forge_a_line(string stored, string shown)
    {
        string log = Path.Combine(_dir, "zingaro.log");
        Log.AttachFile(log);
        Log.Warn("player record repaired: " + stored);
        Log.DetachFile();
        var line = Assert.Single(File.ReadAllLines(log));
        Assert.EndsWith("player record repaired: " + shown, line);
    }

    [Fact]
    public void The_log_is_rotated_at_its_size_keeping_one_previous_file()
    {
        string log = Path.Combine(_dir, "zingaro.log");
        Log.RotateBytes = 2000;
        Log.AttachFile(log);
        // Each line has at least 47 characters, so 200 of them pass 9,000 and cross the 2000-byte
        // limit several times. A single rotation would not show that older files are dropped.
        for (int i = 0; i < 200; i++) Log.Info($"line {i} " + new string('x', 40));
        Log.DetachFile();

        Assert.True(new FileInfo(log).Length <= 2000 + 200);
        string previous = Log.PreviousPath(log);
        Assert.True(File.Exists(previous));
        Assert.True(new FileInfo(previous).Length <= 2000 + 200);
        Assert.Equal(2, Directory.GetFiles(_dir).Length); // one previous file, not a growing row
        Assert.Contains("line 199", File.ReadAllText(log));
    }
}
