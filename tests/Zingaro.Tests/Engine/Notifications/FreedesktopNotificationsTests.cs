/*
 * Schedules notifications through FreedesktopNotifications and checks what a NotificationListener
 * on a PrivateBus receives. Rig ties the three together, and the tests pass Tick a made-up time
 * offset from T0, so a reminder comes due without waiting. Bus answers arrive in real time, so
 * TickUntil polls for something expected and Settle gives something unwanted a chance to turn up.
 * The later tests take away the server, the bus or the user timer and look for a log line instead
 * of an exception.
 */
using Zingaro.Engine;
using Zingaro.Engine.Notifications;

namespace Zingaro.Tests.Engine.Notifications;

/// <summary>
/// The desktop back end against a notification server of the test's own on a private bus. The
/// clock is the test's: Tick is given the time, so nothing here waits for a notification's hour;
/// only the bus answers are waited for (boundedly).
/// </summary>
public class FreedesktopNotificationsTests
{
    static readonly DateTime T0 = new(2025, 6, 10, 9, 0, 0, DateTimeKind.Utc);
    static readonly NotificationChannel Channel = new("channel_id", "Default Channel", NotificationImportance.High, "Generic notifications");

    sealed class Rig : IDisposable
    {
        public readonly PrivateBus Bus = new();
        public readonly NotificationListener Server;
        public readonly FreedesktopNotifications Service;
        public readonly string Icons;
        /// <summary>Unique to this rig, so that its log lines are told apart from other tests'.</summary>
        public readonly string Title = "Title " + Guid.NewGuid().ToString("N")[..8];

        /// <summary>
        /// Bus is a field initializer, so the daemon already runs here, and the listener owns its
        /// name before the service exists. Without a server, Server stays null and only Service may
        /// be used.
        /// </summary>
        public Rig(bool withServer = true)
        {
            Server = withServer ? NotificationListener.Start(Bus.Address) : null;
            Icons = Path.Combine(Bus.Dir, "icons");
            Directory.CreateDirectory(Icons);
            // The bytes are no real images. The tests compare only the paths, which depend on the
            // files being there.
            File.WriteAllBytes(Path.Combine(Icons, "icon_small.png"), new byte[] { 1 });
            File.WriteAllBytes(Path.Combine(Icons, "icon_large.png"), new byte[] { 2 });
            Service = new FreedesktopNotifications(new FreedesktopNotifications.Options
            {
                BusAddress = Bus.Address, AppName = "Testapp", IconDirectory = Icons,
            });
            Service.RegisterChannel(Channel);
        }

        /// <summary>
        /// The seconds count from T0, not from the real clock, so the reminder comes due only when
        /// a Tick is given a time that late.
        /// </summary>
        public int Schedule(string text, double seconds) =>
            Service.Schedule(Title, text, "icon_small", "icon_large", T0.AddSeconds(seconds), Channel.Id);

        /// <summary>Ticks at <paramref name="now"/> until the condition holds (at most 20 s of bus answers).</summary>
        public bool TickUntil(DateTime now, Func<bool> condition)
        {
            // Two clocks are in play: the deadline runs on real time, while the service sees the
            // same frozen time on each turn. The condition is checked after a Tick, so at least
            // one Tick takes place even if it already holds.
            var end = DateTime.UtcNow.AddSeconds(20);
            while (DateTime.UtcNow < end)
            {
                Service.Tick(now);
                if (condition()) return true;
                Thread.Sleep(10);
            }
            return false;
        }

        /// <summary>Lets the bus answer whatever is in flight, ticking at <paramref name="now"/>.</summary>
        public void Settle(DateTime now)
        {
            // About 0.3 s of real time. An assertion that nothing arrived means little without
            // this pause, because a message could still be on its way.
            for (int i = 0; i < 30; i++) { Service.Tick(now); Thread.Sleep(10); }
        }

        public void Dispose()
        {
            // The service goes first, while its bus is still up, and the bus goes last because the
            // listener is connected to it too.
            Service.Dispose();
            Server?.Dispose();
            Bus.Dispose();
        }
    }

    [Fact]
    public void A_notification_due_in_a_second_is_shown_at_its_time_with_its_title_text_and_icons()
    {
        using var rig = new Rig();
        int id = rig.Schedule("Come back!", 1);
        Assert.True(id > 0);

        // Half a second early: the reminder must still be waiting, so the count stays at 1 and the
        // server has seen nothing.
        rig.Settle(T0.AddSeconds(0.5));
        Assert.Empty(rig.Server.Received);
        Assert.Equal(1, rig.Service.PendingCount);

        Assert.True(rig.TickUntil(T0.AddSeconds(1), () => rig.Server.Received.Count == 1));
        var shown = Assert.Single(rig.Server.Received);
        Assert.Equal(rig.Title, shown.Summary);
        Assert.Equal("Come back!", shown.Body);
        Assert.Equal("Testapp", shown.App);
        Assert.Equal(Path.Combine(rig.Icons, "icon_small.png"), shown.Icon);
        Assert.Equal(Path.Combine(rig.Icons, "icon_large.png"), shown.ImagePath);
        Assert.Equal(1, shown.Urgency);     // high importance: seen, not stuck on screen
        // In the notification protocol -1 leaves the time on screen to the server.
        Assert.Equal(-1, shown.Expire);
        Assert.Equal(0, rig.Service.PendingCount);
    }

    [Fact]
    public void A_cancelled_notification_is_never_shown_and_a_shown_one_is_closed_on_cancel()
    {
        using var rig = new Rig();
        int gone = rig.Schedule("never", 1);
        int kept = rig.Schedule("shown", 2);
        rig.Service.Cancel(gone);
        // At T0+5 both due times, 1 and 2, have passed, so only the cancel can keep the first one
        // back. The Settle that follows leaves time for a wrong second arrival.
        Assert.True(rig.TickUntil(T0.AddSeconds(5), () => rig.Server.Received.Count == 1));
        rig.Settle(T0.AddSeconds(5));
        var shown = Assert.Single(rig.Server.Received);
        Assert.Equal("shown", shown.Body);

        rig.Service.Cancel(kept);
        // Cancelling a shown notification sends a message over the bus, so its arrival has to be
        // polled for.
        Assert.True(rig.TickUntil(T0.AddSeconds(6), () => rig.Server.Closed.Count == 1));
        Assert.Equal(shown.Id, Assert.Single(rig.Server.Closed));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    [InlineData(123456789)]     // never issued
    public void Cancelling_an_id_that_is_not_there_does_nothing(int id)
    {
        using var rig = new Rig();
        // A real reminder waits alongside, so a cancel that hit the wrong entry would show up as a
        // missing notification.
        int real = rig.Schedule("still here", 1);
        rig.Service.Cancel(id);
        Assert.True(rig.TickUntil(T0.AddSeconds(1), () => rig.Server.Received.Count == 1));
        Assert.Equal("still here", Assert.Single(rig.Server.Received).Body);

        // the same id twice: the second is stale
        rig.Service.Cancel(real);
        Assert.True(rig.TickUntil(T0.AddSeconds(2), () => rig.Server.Closed.Count == 1));
        rig.Service.Cancel(real);
        // Time for a second close message to arrive. The count staying at one shows that the stale
        // cancel sent none.
        rig.Settle(T0.AddSeconds(3));
        Assert.Single(rig.Server.Closed);
    }

    [Fact]
    public void Ids_are_positive_and_distinct()
    {
        using var rig = new Rig();
        // No Tick is given, so all twenty are waiting at once and their ids must differ among
        // themselves.
        var ids = Enumerable.Range(0, 20).Select(i => rig.Schedule("n" + i, 100 + i)).ToList();
        Assert.All(ids, id => Assert.True(id > 0));
        Assert.Equal(ids.Count, ids.Distinct().Count());
    }

    [Fact]
    public void A_server_that_refuses_gives_a_log_line_and_the_next_one_still_goes_out()
    {
        using var rig = new Rig();
        rig.Server.Refuse = true;
        int id = rig.Schedule("refused", 1);
        // The log is shared with other tests, so the unique title and the id together tie the line
        // to this reminder.
        Assert.True(rig.TickUntil(T0.AddSeconds(1), () => Log.Saw($"'{rig.Title}' ({id}) was not shown: the notification server refused it")));
        rig.Settle(T0.AddSeconds(1));
        Assert.Empty(rig.Server.Received);

        // The listener reads the flag on each call, so from here the same connection gets normal
        // answers. The refused reminder must not come back, which Assert.Single below checks.
        rig.Server.Refuse = false;
        rig.Schedule("accepted", 2);
        Assert.True(rig.TickUntil(T0.AddSeconds(2), () => rig.Server.Received.Count == 1));
        Assert.Equal("accepted", Assert.Single(rig.Server.Received).Body);
    }

    [Fact]
    public void No_server_on_the_bus_gives_a_log_line_and_no_crash()
    {
        using var rig = new Rig(withServer: false);
        int id = rig.Schedule("nobody listens", 1);
        Assert.True(rig.TickUntil(T0.AddSeconds(1), () => Log.Saw($"'{rig.Title}' ({id}) was not shown: there is no notification server")));
        rig.Settle(T0.AddSeconds(1));
        // A reminder that could not be shown is given up, not kept for another try.
        Assert.Equal(0, rig.Service.PendingCount);
    }

    [Fact]
    public void A_bus_that_disappears_mid_call_gives_a_log_line_and_later_calls_do_not_throw()
    {
        using var rig = new Rig();
        rig.Server.Hold = true;
        int id = rig.Schedule("in flight", 1);
        // The listener counts a call before it holds it, so a count of 1 means the request has
        // arrived and no answer will come. Killing the bus earlier could test a failed connect
        // instead. The volatile read is there because the handler increments the field on another
        // thread.
        Assert.True(rig.TickUntil(T0.AddSeconds(1), () => Volatile.Read(ref rig.Server.NotifyCalls) == 1));
        rig.Bus.Kill();
        Assert.True(rig.TickUntil(T0.AddSeconds(1), () => Log.Saw($"'{rig.Title}' ({id}) was not shown")));

        // the next one tries to connect again, fails, and says so
        int later = rig.Schedule("after the bus", 2);
        Assert.True(rig.TickUntil(T0.AddSeconds(2), () => Log.Saw($"'{rig.Title}' ({later}) was not shown")));
        rig.Service.Cancel(later);
        int third = rig.Schedule("and after that", 3);
        rig.Service.Cancel(third);
        // Nothing is left waiting at this point. The calls since the failure have only to return
        // without throwing.
        rig.Service.HandOver(T0.AddSeconds(3));
    }

    [Fact]
    public void A_bus_address_that_leads_nowhere_is_a_log_line_not_a_crash()
    {
        using var service = new FreedesktopNotifications(new FreedesktopNotifications.Options
        {
            BusAddress = "unix:path=/nonexistent/zingaro-test-bus", AppName = "Testapp",
        });
        service.RegisterChannel(Channel);
        // Due at T0 while the loop ticks at T0+1, so the first Tick already tries to send. The id
        // is handed out before any connection is needed.
        int id = service.Schedule("t", "x", "a", "b", T0, Channel.Id);
        Assert.True(id > 0);
        var end = DateTime.UtcNow.AddSeconds(20);
        while (DateTime.UtcNow < end && !Log.Saw($"({id}) was not shown")) { service.Tick(T0.AddSeconds(1)); Thread.Sleep(10); }
        Assert.True(Log.Saw($"({id}) was not shown"));
        service.Cancel(id);
    }

    [Fact]
    public void Without_a_user_timer_what_waits_at_quit_is_dropped_with_one_line()
    {
        using var rig = new Rig();
        rig.Schedule("tomorrow", 86400);
        rig.Schedule("the day after", 172800);
        // The rig's options name no UserTimer, so there is nothing to pass the two reminders on
        // to. They are counted in one line and removed.
        rig.Service.HandOver(T0);
        Assert.Contains(Log.Snapshot(Log.RecentLimit), l => l.Contains("2 reminder(s) dropped at quit"));
        Assert.Equal(0, rig.Service.PendingCount);
    }

    [Fact]
    public void Icon_names_without_a_file_stay_theme_names()
    {
        using var rig = new Rig();
        // Three cases: a name with a matching .png becomes its full path, a name without one is
        // returned unchanged, and null becomes an empty string.
        Assert.Equal(Path.Combine(rig.Icons, "icon_small.png"), rig.Service.IconPath("icon_small"));
        Assert.Equal("dialog-information", rig.Service.IconPath("dialog-information"));
        Assert.Equal("", rig.Service.IconPath(null));
    }
}
