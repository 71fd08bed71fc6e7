namespace Zingaro.Engine.Notifications;

/// <summary>How insistently a channel's notifications ask for attention.</summary>
public enum NotificationImportance { Min, Low, Default, High }

/// <summary>A named group of notifications that shares one importance.</summary>
public sealed record NotificationChannel(string Id, string Name, NotificationImportance Importance, string Description);

/// <summary>One notification waiting for its time.</summary>
public sealed record PendingNotification(int Id, string Title, string Text, string SmallIcon, string LargeIcon,
    DateTime FireTimeUtc, string ChannelId);

/// <summary>
/// Local notifications of the desktop: scheduled by the app, shown at their time by the system.
/// Every call is made on the main thread and never throws; failures are logged. Ids are positive;
/// 0 means that nothing was scheduled. Cancelling an id that is gone (shown, cancelled, from an
/// earlier run, or never issued) does nothing harmful.
/// </summary>
public interface ILocalNotifications : IDisposable
{
    /// <summary>The back end's name, for logs.</summary>
    string Name { get; }
    void RegisterChannel(NotificationChannel channel);
    /// <summary>Schedules a notification for <paramref name="fireTimeUtc"/>; icons are names (see the back end).</summary>
    int Schedule(string title, string text, string smallIcon, string largeIcon, DateTime fireTimeUtc, string channelId);
    void Cancel(int id);
    /// <summary>Once per frame: shows what has fallen due and takes in the answers of earlier calls.</summary>
    void Tick(DateTime utcNow);
    /// <summary>The app is quitting: what is still waiting is handed to the system, or dropped.</summary>
    void HandOver(DateTime utcNow);
}

/// <summary>The back end where the desktop offers no notifications: schedules nothing.</summary>
public sealed class NoNotifications : ILocalNotifications
{
    bool _told;
    readonly string _why;

    public NoNotifications(string why)
    {
        _why = why;
        Log.Info($"notifications: off ({why})");
    }

    public string Name => "none";
    public void RegisterChannel(NotificationChannel channel) { }

    public int Schedule(string title, string text, string smallIcon, string largeIcon, DateTime fireTimeUtc, string channelId)
    {
        if (!_told) { _told = true; Log.Info($"notifications: '{title}' and later ones are not scheduled ({_why})"); }
        return 0;
    }

    public void Cancel(int id) { }
    public void Tick(DateTime utcNow) { }
    public void HandOver(DateTime utcNow) { }
    public void Dispose() { }
}

/// <summary>Picks the back end this desktop supports.</summary>
public static class LocalNotifications
{
    /// <summary>
    /// Linux with a session bus: the freedesktop notification service, with the user's systemd
    /// timers (where there are) for what falls due after quitting. Anything else: none, with a
    /// log line.
    /// </summary>
    public static ILocalNotifications ForThisDesktop(string appName, string iconDirectory)
    {
        try
        {
            if (OperatingSystem.IsWindows()) return new NoNotifications("no notification back end on Windows yet");
            if (!OperatingSystem.IsLinux()) return new NoNotifications("no notification back end on this system");
            string bus = Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS");
            if (string.IsNullOrWhiteSpace(bus)) return new NoNotifications("no session bus");
            return new FreedesktopNotifications(new FreedesktopNotifications.Options
            {
                BusAddress = bus,
                AppName = appName,
                IconDirectory = iconDirectory,
                UserTimer = UserManagerRunning() ? SystemdUserTimer.Find(appName, bus) : null,
            });
        }
        catch (Exception e)
        {
            return new NoNotifications("the notification service failed to start: " + e.Message);
        }
    }

    /// <summary>The user's systemd instance is there to take timers (its private socket exists).</summary>
    static bool UserManagerRunning()
    {
        string runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        bool running = !string.IsNullOrEmpty(runtime) && Path.Exists(Path.Combine(runtime, "systemd", "private"));
        if (!running) Log.Info("notifications: no systemd user instance; reminders due after quitting are not kept");
        return running;
    }
}
