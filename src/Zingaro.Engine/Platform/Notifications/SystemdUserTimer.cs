using System.Diagnostics;
using System.Text;

namespace Zingaro.Engine.Notifications;

/// <summary>
/// Shows a notification after the app has quit, through the user's systemd: one transient timer
/// per notification (<c>systemd-run --user --on-active=…</c>), named after its id so that a later
/// run can stop it (<c>systemctl --user stop</c>). The timer runs <c>notify-send</c>, or
/// <c>gdbus</c> where that is missing. Every command is an argument list, never a shell line.
/// </summary>
public sealed class SystemdUserTimer
{
    /// <summary>How long one command may take before it is given up.</summary>
    public static readonly TimeSpan CommandTimeout = TimeSpan.FromSeconds(10);

    readonly string _systemdRun, _systemctl, _notifySend, _gdbus, _busAddress, _searchPath;
    readonly string _unitPrefix;
    readonly List<Task> _running = new();

    SystemdUserTimer(string appName, string busAddress, string searchPath, string systemdRun, string systemctl, string notifySend, string gdbus)
    {
        _unitPrefix = UnitWord(appName) + "-reminder-";
        _busAddress = busAddress;
        _searchPath = searchPath;
        _systemdRun = systemdRun;
        _systemctl = systemctl;
        _notifySend = notifySend;
        _gdbus = gdbus;
    }

    /// <summary>
    /// The user timer if this machine has one (systemd-run, systemctl and a notification command
    /// on the search path, which is PATH unless given), else null with a log line.
    /// </summary>
    public static SystemdUserTimer Find(string appName, string busAddress, string searchPath = null)
    {
        string run = FindTool("systemd-run", searchPath), ctl = FindTool("systemctl", searchPath);
        string send = FindTool("notify-send", searchPath), gdbus = FindTool("gdbus", searchPath);
        if (run == null || ctl == null)
        {
            Log.Info("notifications: no systemd user timer here; reminders due after quitting are not kept");
            return null;
        }
        if (send == null && gdbus == null)
        {
            Log.Info("notifications: neither notify-send nor gdbus is installed; reminders due after quitting are not kept");
            return null;
        }
        return new SystemdUserTimer(appName, busAddress, searchPath, run, ctl, send, gdbus);
    }

    /// <summary>The unit of the timer for this id: lower-case letters, digits and dashes only.</summary>
    public string UnitName(int id) => _unitPrefix + id.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Hands one notification to a timer <paramref name="seconds"/> from now; waits for systemd-run to answer.</summary>
    public bool Schedule(PendingNotification n, int seconds, string appName, string smallIconPath, string largeIconPath)
    {
        var args = new List<string>
        {
            "--user", "--quiet", "--collect",
            "--on-active=" + Math.Max(1, seconds) + "s",
            "--timer-property=AccuracySec=1s",
            "--unit=" + UnitName(n.Id),
            "--description=" + Plain(n.Title),
        };
        if (!string.IsNullOrEmpty(_busAddress)) args.Add("--setenv=DBUS_SESSION_BUS_ADDRESS=" + _busAddress);
        args.Add("--");
        args.AddRange(ShowCommand(appName, n.Title, n.Text, smallIconPath, largeIconPath));
        var (code, error) = Run(_systemdRun, args);
        if (code == 0) return true;
        Log.Warn($"notifications: systemd-run did not take reminder {n.Id} (exit {code}): {error}");
        return false;
    }

    /// <summary>Stops the timer of this id, if there is one; runs in the background (see <see cref="WaitForCommands"/>).</summary>
    public void Cancel(int id)
    {
        string timer = UnitName(id) + ".timer", service = UnitName(id) + ".service";
        var task = Task.Run(() =>
        {
            var (code, error) = Run(_systemctl, new[] { "--user", "--quiet", "stop", timer, service });
            // stopping a unit that is not there (shown already, or never made) is the usual case
            if (code != 0 && code != 5) Log.Info($"notifications: systemctl could not stop {timer} (exit {code}): {error}");
        });
        lock (_running)
        {
            _running.RemoveAll(t => t.IsCompleted);
            _running.Add(task);
        }
    }

    /// <summary>Waits (boundedly) for the background commands started so far.</summary>
    public bool WaitForCommands(TimeSpan timeout)
    {
        Task[] tasks;
        lock (_running) tasks = _running.ToArray();
        try { return Task.WaitAll(tasks, timeout); }
        catch (Exception e) { Log.Warn("notifications: a background command failed: " + e.Message); return false; }
    }

    IEnumerable<string> ShowCommand(string appName, string title, string text, string smallIcon, string largeIcon)
    {
        if (_notifySend != null)
        {
            var a = new List<string> { _notifySend, "--app-name=" + Plain(appName) };
            if (!string.IsNullOrEmpty(smallIcon)) a.Add("--icon=" + smallIcon);
            if (!string.IsNullOrEmpty(largeIcon)) a.Add("--hint=string:image-path:" + largeIcon);
            a.Add("--");
            a.Add(Plain(title));
            a.Add(Plain(text));
            return a;
        }
        // gdbus reads each argument as a typed value; every string is written with escapes only,
        // so no text can end its quotes and become part of the call
        return new[]
        {
            _gdbus, "call", "--session", "--dest", FreedesktopNotifications.BusName,
            "--object-path", FreedesktopNotifications.ObjectPath,
            "--method", FreedesktopNotifications.InterfaceName + ".Notify",
            Quote(appName), "uint32 0", Quote(smallIcon), Quote(title), Quote(text), "@as []",
            "@a{sv} {'image-path': <" + Quote(largeIcon) + ">}", "int32 -1",
        };
    }

    /// <summary>A GVariant string literal in which everything but letters, digits and spaces is a \u escape.</summary>
    internal static string Quote(string s)
    {
        var b = new StringBuilder("'");
        foreach (char c in s ?? "")
        {
            if (c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or ' ') b.Append(c);
            else b.Append("\\u").Append(((int)c).ToString("x4"));
        }
        return b.Append('\'').ToString();
    }

    /// <summary>Text without control characters (a line break would still be one argument, but reads badly in a unit).</summary>
    static string Plain(string s)
    {
        if (string.IsNullOrEmpty(s)) return "";
        var b = new StringBuilder(s.Length);
        foreach (char c in s) b.Append(char.IsControl(c) ? ' ' : c);
        return b.ToString();
    }

    static string UnitWord(string appName)
    {
        var b = new StringBuilder();
        foreach (char c in (appName ?? "").ToLowerInvariant())
            b.Append(c is (>= 'a' and <= 'z') or (>= '0' and <= '9') ? c : '-');
        string w = b.ToString().Trim('-');
        return w.Length == 0 ? "app" : w;
    }

    (int code, string error) Run(string file, IEnumerable<string> args)
    {
        try
        {
            var info = new ProcessStartInfo(file)
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                RedirectStandardInput = true,
            };
            foreach (var a in args) info.ArgumentList.Add(a);
            if (_searchPath != null) info.Environment["PATH"] = _searchPath;
            using var p = Process.Start(info);
            if (p == null) return (-1, "did not start");
            p.StandardInput.Close();
            var err = p.StandardError.ReadToEndAsync();
            var outp = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit((int)CommandTimeout.TotalMilliseconds))
            {
                try { p.Kill(true); } catch { }
                return (-1, "timed out");
            }
            p.WaitForExit();
            return (p.ExitCode, err.Result.Trim());
        }
        catch (Exception e) { return (-1, e.Message); }
    }

    /// <summary>The full path of a program on the search path (PATH unless given), or null.</summary>
    internal static string FindTool(string name, string searchPath = null)
    {
        string path = searchPath ?? Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            try
            {
                string full = Path.Combine(dir, name);
                if (File.Exists(full)) return full;
            }
            catch { }
        }
        return null;
    }
}
