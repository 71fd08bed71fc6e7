/*
 * Checks how FreedesktopNotifications and SystemdUserTimer turn waiting reminders into command
 * lines. Tools writes small shell scripts under the real tools' names, and each run leaves its
 * arguments in a file that Calls reads back. A test schedules or cancels, calls HandOver, which
 * waits for the commands started, and only then looks at the recorded calls. No test here ticks
 * the service, so reminders leave it only by cancel or hand-over.
 */
using Zingaro.Engine;
using Zingaro.Engine.Notifications;

namespace Zingaro.Tests.Engine.Notifications;

/// <summary>
/// The hand-over at quit and the cancel at the next start, through fake systemd-run, systemctl,
/// notify-send and gdbus scripts in a folder of the test's own. That folder is the only search
/// path the timer is given (and the PATH of each command it starts), so no real tool is reached
/// and nothing global is changed.
/// </summary>
public class SystemdUserTimerTests
{
    static readonly DateTime T0 = new(2025, 6, 10, 9, 0, 0, DateTimeKind.Utc);
    /// <summary>
    /// Nothing listens here. The address only has to reach the commands unchanged.
    /// </summary>
    const string Bus = "unix:path=/nonexistent/zingaro-test-bus";

    sealed class Tools : IDisposable
    {
        public readonly string Dir = Path.Combine(Path.GetTempPath(), "zingaro-tools-" + Guid.NewGuid().ToString("N")[..12]);
        int _calls;

        public Tools(params (string name, int exit)[] tools)
        {
            Directory.CreateDirectory(Dir);
            foreach (var (name, exit) in tools) Add(name, exit);
        }

        /// <summary>A script that writes its arguments, NUL-separated, to NAME.&lt;pid&gt;.args and exits with <paramref name="exit"/>.</summary>
        public void Add(string name, int exit = 0)
        {
            // The shell's process id ($$) in the file name keeps repeated calls apart. Each
            // argument ends in a NUL, so quotes and line breaks survive: "a" and "b c" are stored
            // as a, NUL, b c, NUL, and Calls drops the empty piece after the last NUL.
            string file = Path.Combine(Dir, name);
            File.WriteAllText(file, $"#!/bin/sh\nfor a in \"$@\"; do printf '%s\\0' \"$a\"; done > \"{Dir}/{name}.$$.args\"\nexit {exit}\n");
            // A newly written file has no execute permission, and the script could not be started
            // without it.
            File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        /// <summary>Every recorded call of a tool, each as its argument list.</summary>
        public List<string[]> Calls(string name) => Directory.GetFiles(Dir, name + ".*.args")
            .OrderBy(File.GetLastWriteTimeUtc)
            .Select(f => File.ReadAllText(f).Split('\0')[..^1])
            .ToList();

        /// <summary>
        /// Find runs at this moment, so the tools a test wants must already be in Dir. Without an
        /// icon folder, icon names are passed on as they are.
        /// </summary>
        public FreedesktopNotifications Service(string icons = null)
        {
            var service = new FreedesktopNotifications(new FreedesktopNotifications.Options
            {
                BusAddress = Bus, AppName = "Test App", IconDirectory = icons,
                UserTimer = SystemdUserTimer.Find("Test App", Bus, Dir),
            });
            service.RegisterChannel(new NotificationChannel("c", "C", NotificationImportance.High, "d"));
            return service;
        }

        public void Dispose() { try { Directory.Delete(Dir, true); } catch { } }
    }

    /// <summary>
    /// Each row leaves out one need: the tool that starts timers, the one that stops them, or one
    /// that shows a notification.
    /// </summary>
    [Theory]
    [InlineData("systemctl", "notify-send")]
    [InlineData("systemd-run", "notify-send")]
    [InlineData("systemd-run", "systemctl")]     // nothing that shows a notification
    public void Without_every_tool_there_is_no_user_timer(string one, string two)
    {
        using var tools = new Tools((one, 0), (two, 0));
        Assert.Null(SystemdUserTimer.Find("app", Bus, tools.Dir));
    }

    [Fact]
    public void At_quit_each_waiting_reminder_becomes_a_timer_named_after_its_id()
    {
        // Both display tools are present, so the check on command[0] below also shows that
        // notify-send is preferred to gdbus.
        using var tools = new Tools(("systemd-run", 0), ("systemctl", 0), ("notify-send", 0), ("gdbus", 0));
        string icons = Path.Combine(tools.Dir, "icons");
        Directory.CreateDirectory(icons);
        // Only the small icon gets a file, so one hand-over covers both a resolved path and a name
        // left as it is.
        File.WriteAllBytes(Path.Combine(icons, "small.png"), new byte[] { 1 });
        using var service = tools.Service(icons);
        // a text that a shell would take apart: it must arrive as one argument, unchanged
        const string text = "We miss you! Tap 'here'; $(touch /tmp/x) `id` \"now\"";
        int a = service.Schedule("Zingaro!", "Come back", "small", "large", T0.AddSeconds(86400), "c");
        // The fraction tests the rounding: 172800.2 s must become 172801, as rounding down would
        // show the reminder before its time.
        int b = service.Schedule("Zingaro!", text, "small", "large", T0.AddSeconds(172800.2), "c");

        service.HandOver(T0);

        var calls = tools.Calls("systemd-run");
        Assert.Equal(2, calls.Count);
        // Picked by unit name, so the test does not depend on the order in which the two scripts
        // finished.
        var first = calls.Single(c => c.Contains("--unit=test-app-reminder-" + a));
        var second = calls.Single(c => c.Contains("--unit=test-app-reminder-" + b));
        Assert.Contains("--user", first);
        Assert.Contains("--on-active=86400s", first);
        Assert.Contains("--on-active=172801s", second); // never early
        Assert.Contains("--setenv=DBUS_SESSION_BUS_ADDRESS=" + Bus, first);

        // The first "--" ends systemd-run's own options and what follows is the command to run
        // later. notify-send's own "--" comes further on, so IndexOf does not stop there.
        int sep = Array.IndexOf(second, "--");
        var command = second[(sep + 1)..];
        Assert.Equal(Path.Combine(tools.Dir, "notify-send"), command[0]);
        Assert.Contains("--app-name=Test App", command);
        Assert.Contains("--icon=" + Path.Combine(icons, "small.png"), command);
        Assert.Contains("--hint=string:image-path:large", command); // no file: a theme name
        // The "--" in front of title and text keeps notify-send from reading a text that starts
        // with a dash as an option.
        Assert.Equal(new[] { "--", "Zingaro!", text }, command[^3..]);
        Assert.Equal(0, service.PendingCount);
        Assert.Empty(tools.Calls("systemctl"));
    }

    [Fact]
    public void Without_notify_send_the_timer_calls_gdbus_with_every_string_escaped()
    {
        using var tools = new Tools(("systemd-run", 0), ("systemctl", 0), ("gdbus", 0));
        using var service = tools.Service();
        int id = service.Schedule("Zingaro!", "Your 'Lucky Spin' is ready!", "s", "l", T0.AddSeconds(10), "c");
        service.HandOver(T0);

        var call = Assert.Single(tools.Calls("systemd-run"));
        Assert.Contains("--unit=test-app-reminder-" + id, call);
        var command = call[(Array.IndexOf(call, "--") + 1)..];
        Assert.Equal(Path.Combine(tools.Dir, "gdbus"), command[0]);
        Assert.Contains("org.freedesktop.Notifications.Notify", command);
        Assert.Contains("'Zingaro\\u0021'", command);
        Assert.Contains("'Your \\u0027Lucky Spin\\u0027 is ready\\u0021'", command);
        Assert.Contains("uint32 0", command);
    }

    [Theory]
    [InlineData("plain", "'plain'")]
    [InlineData("it's", "'it\\u0027s'")]
    [InlineData("a\\b", "'a\\u005cb'")]
    [InlineData("<@x>", "'\\u003c\\u0040x\\u003e'")]
    [InlineData("", "''")]
    [InlineData(null, "''")]
    public void GVariant_strings_leave_nothing_unescaped_but_letters_digits_and_spaces(string text, string quoted)
    {
        Assert.Equal(quoted, SystemdUserTimer.Quote(text));
    }

    [Fact]
    public void Cancelling_an_id_of_an_earlier_run_stops_its_timer_and_one_of_this_run_does_not()
    {
        // systemctl exits with 5 here, and the cancel must put up with that failure.
        using var tools = new Tools(("systemd-run", 0), ("systemctl", 5), ("notify-send", 0));
        using var service = tools.Service();
        int mine = service.Schedule("t", "x", "s", "l", T0.AddSeconds(10), "c");
        service.Cancel(mine);      // waiting here: simply forgotten
        service.Cancel(424242);    // left by an earlier run, or long gone (exit 5: no such unit)
        service.HandOver(T0);      // waits for the background commands

        // The one call belongs to 424242. The reminder of this run had no timer yet, so forgetting
        // it needs no command. Both units are named because the timer may already have started its
        // service.
        var call = Assert.Single(tools.Calls("systemctl"));
        Assert.Equal(new[] { "--user", "--quiet", "stop", "test-app-reminder-424242.timer", "test-app-reminder-424242.service" }, call);
        Assert.Empty(tools.Calls("systemd-run"));
    }

    [Fact]
    public void A_systemd_run_that_fails_is_a_log_line_and_the_others_are_still_tried()
    {
        // Exit 1 applies to both calls, so two recorded calls show that the first failure did not
        // end the loop.
        using var tools = new Tools(("systemd-run", 1), ("systemctl", 0), ("notify-send", 0));
        using var service = tools.Service();
        int a = service.Schedule("t", "x", "s", "l", T0.AddSeconds(10), "c");
        service.Schedule("t", "y", "s", "l", T0.AddSeconds(20), "c");
        service.HandOver(T0);
        Assert.Equal(2, tools.Calls("systemd-run").Count);
        Assert.True(Log.Saw($"systemd-run did not take reminder {a} (exit 1)"));
    }

    /// <summary>
    /// Letters are lowered and other characters become dashes, with none left at either end:
    /// "../x;y" gives x-y. If nothing remains, "app" takes the name's place.
    /// </summary>
    [Theory]
    [InlineData("Zingaro", "zingaro-reminder-7")]
    [InlineData("My Game!", "my-game-reminder-7")]
    [InlineData("../x;y", "x-y-reminder-7")]
    [InlineData("", "app-reminder-7")]
    public void Unit_names_hold_only_lower_case_letters_digits_and_dashes(string app, string unit)
    {
        // All needed tools must exist, since Find returns null otherwise and there would be no
        // object to ask for a name.
        using var tools = new Tools(("systemd-run", 0), ("systemctl", 0), ("notify-send", 0));
        Assert.Equal(unit, SystemdUserTimer.Find(app, Bus, tools.Dir).UnitName(7));
    }
}
