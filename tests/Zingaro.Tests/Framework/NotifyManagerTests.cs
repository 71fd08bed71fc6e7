/*
 * Checks when the game schedules, stores, cancels and hands over its reminders as it is paused,
 * loses focus, quits or starts again. World boots a game with RecordingNotifications in place of a
 * real service, and the tests then send application signals to the scene and compare the recorded
 * calls with the ids kept in Prefs. Values that the start must see have to be written after
 * AppWorld is built and before Started. The last class runs the real desktop service against a
 * listening server on a private bus. Prefs and GameData.I are static, so both classes stay in the
 * "Statics" collection.
 */
using Zingaro.Engine;
using Zingaro.Engine.Notifications;
using Zingaro.Engine.Storage;
using Zingaro.Game.Framework;
using Zingaro.Game.Gameplay;
using Zingaro.Game.Presentation.Views;
using Zingaro.Game.Progress;
using Zingaro.Game.Settings;
using Zingaro.Tests.App;
using Zingaro.Tests.Engine.Notifications;

namespace Zingaro.Tests.Framework;

/// <summary>A notification service that records what it is asked and hands out ids from 500 on.</summary>
sealed class RecordingNotifications : ILocalNotifications
{
    /// <summary>
    /// At holds the UTC fire time exactly as it was passed in, so tests can compare it without a
    /// tolerance.
    /// </summary>
    public sealed record Call(int Id, string Title, string Text, string SmallIcon, string LargeIcon, DateTime At, string Channel);

    public readonly List<Call> Scheduled = new();
    public readonly List<int> Cancelled = new();
    public readonly List<NotificationChannel> Channels = new();
    public int HandOvers;
    /// <summary>
    /// While true, registering, scheduling, cancelling, ticking and handing over throw. Name and
    /// Dispose still work, so a world with a broken service can be disposed.
    /// </summary>
    public bool Throw;
    /// <summary>
    /// Ids only count up, so no id is handed out twice, and they stay clear of the small ids (71 to
    /// 73, 88) that tests store for an earlier run.
    /// </summary>
    int _next = 500;

    public string Name => "recording";
    /// <summary>
    /// Check comes before the record here and in the other calls, so a call that throws leaves no
    /// trace in the lists.
    /// </summary>
    public void RegisterChannel(NotificationChannel channel) { Check(); Channels.Add(channel); }

    public int Schedule(string title, string text, string smallIcon, string largeIcon, DateTime fireTimeUtc, string channelId)
    {
        Check();
        int id = _next++;
        Scheduled.Add(new Call(id, title, text, smallIcon, largeIcon, fireTimeUtc, channelId));
        return id;
    }

    public void Cancel(int id) { Check(); Cancelled.Add(id); }
    public void Tick(DateTime utcNow) => Check();
    public void HandOver(DateTime utcNow) { Check(); HandOvers++; }
    public void Dispose() { }
    void Check() { if (Throw) throw new InvalidOperationException("the service broke"); }
}

[Collection("Statics")]
public class NotifyManagerTests
{
    /// <summary>The whole game on its own data directory, with the recording service, started.</summary>
    sealed class World : IDisposable
    {
        public readonly RecordingNotifications Service = new();
        public readonly AppWorld App;

        /// <summary>
        /// The order matters: AppWorld is built first so that the preferences belong to its data
        /// directory, then the stored values are written, and only then does Started let the
        /// manager read them. The callback is given that directory.
        /// </summary>
        public World(bool requested = false, Action<string> beforeStart = null)
        {
            App = new AppWorld(new BootOptions { Notifications = Service });
            if (requested) Prefs.SetInt(NotifyManager.KeyIsRequested, 1);
            beforeStart?.Invoke(App.Dir);
            App.Started();
        }

        /// <summary>
        /// The game's own clock, not the system's; expected fire times are built from it.
        /// </summary>
        public DateTime Now => App.Clock.UtcNow;
        public Scene Scene => App.Host.Scene;
        public NotifyManager Manager => NotifyManager.Instance;
        public void Dispose() => App.Dispose();
    }

    /// <summary>
    /// The three preferences that hold reminder ids, in the order in which the start cancels them.
    /// </summary>
    static readonly string[] IdKeys = { NotifyManager.KeySpinReady, NotifyManager.KeyComeBack1, NotifyManager.KeyComeBack2 };

    [Fact]
    public void The_game_carries_one_manager_with_its_service_and_the_empty_companion()
    {
        using var w = new World();
        Assert.NotNull(w.Manager);
        Assert.Same(w.Service, w.Manager.Service);
        Assert.NotNull(NotificationManager.Instance);
    }

    [Theory]
    [InlineData("pause")]
    [InlineData("focus")]
    [InlineData("quit")]
    public void A_player_who_never_said_yes_gets_no_notification(string how)
    {
        using var w = new World();
        GoAway(w, how);
        Assert.Empty(w.Service.Scheduled);
        // Without consent not even the channel is registered.
        Assert.Empty(w.Service.Channels);
        Assert.False(NotifyManager.isRequested);
    }

    /// <summary>
    /// The two signals have opposite senses: pause is sent as true and focus as false to mean
    /// leaving. A word other than "pause" or "focus" counts as quit.
    /// </summary>
    static void GoAway(World w, string how)
    {
        if (how == "pause") w.Scene.SendApplicationPause(true);
        else if (how == "focus") w.Scene.SendApplicationFocus(false);
        else w.Scene.SendApplicationQuit();
    }

    [Theory]
    // level 20 open, spin in an hour: the spin reminder one second after it is ready
    [InlineData(true, 3600.0, 3601)]
    [InlineData(true, 3600.7, 3601)]   // truncated, then + 1
    [InlineData(true, 1.0, 2)]
    // below level 20, or the free spin already there: the two reminders only
    [InlineData(false, 3600.0, -1)]
    [InlineData(true, 0.0, -1)]
    [InlineData(true, -60.0, -1)]
    public void Going_away_schedules_the_reminders_with_their_delays_and_stores_their_ids(bool level20Open, double spinIn, int spinDelay)
    {
        using var w = new World(requested: true);
        var data = GameData.I;
        // Both values are set after the start, because they are read when the game goes away, not
        // when it boots.
        data.Data.Levels[NotifyManager.SpinReminderLevelIndex].IsUnlocked = level20Open;
        data.NextCasinoTime = w.Now.AddSeconds(spinIn);

        w.Scene.SendApplicationPause(true);

        var s = w.Service.Scheduled;
        // A spinDelay of -1 marks the rows with no spin reminder, which leaves two. For 3600.7
        // seconds the fraction is cut to 3600 and one is added, giving 3601; for 0 or -60 the spin
        // is already there and nothing is scheduled for it.
        Assert.Equal(spinDelay > 0 ? 3 : 2, s.Count);
        // Looked up by text, so the scheduling order is free; Single throws if a reminder is
        // missing or was scheduled twice.
        var one = s.Single(c => c.Text == "Come back and popup more bubbles!");
        var two = s.Single(c => c.Text == "We miss you! Tap here to continue with Zingaro!");
        // One day is 86400 seconds, and the second reminder comes after two, 172800.
        Assert.Equal(w.Now.AddSeconds(86400), one.At);
        Assert.Equal(w.Now.AddSeconds(172800), two.At);
        // The key is written out instead of taken from the constant: a renamed key would lose the
        // ids that an earlier run has stored.
        Assert.Equal(one.Id, Prefs.GetInt("comeBack1"));
        Assert.Equal(two.Id, Prefs.GetInt("comeBack2"));
        if (spinDelay > 0)
        {
            var spin = s.Single(c => c.Text == "Spin to Win, Your 'Lucky Spin' is ready!");
            Assert.Equal(w.Now.AddSeconds(spinDelay), spin.At);
            Assert.Equal(spin.Id, Prefs.GetInt("spinReady"));
        }
        Assert.All(s, c =>
        {
            Assert.Equal("Zingaro!", c.Title);
            Assert.Equal("app_icon_small", c.SmallIcon);
            Assert.Equal("app_icon_large", c.LargeIcon);
            Assert.Equal("channel_id", c.Channel);
        });
    }

    [Fact]
    public void Coming_back_cancels_the_three_and_going_away_again_schedules_them_anew_with_fresh_ids()
    {
        using var w = new World(requested: true);
        // With this level open and the spin two hours off, all three reminders are due to be
        // scheduled.
        GameData.I.Data.Levels[NotifyManager.SpinReminderLevelIndex].IsUnlocked = true;
        GameData.I.NextCasinoTime = w.Now.AddHours(2);

        w.Scene.SendApplicationPause(true);
        var first = IdKeys.Select(k => Prefs.GetInt(k)).ToArray();
        // Three different values show that each reminder kept its own id and none overwrote
        // another.
        Assert.Equal(3, first.Distinct().Count());

        w.Scene.SendApplicationPause(false);
        // Both sides are sorted, so only the set of cancelled ids matters here.
        Assert.Equal(first.OrderBy(i => i), w.Service.Cancelled.OrderBy(i => i));

        // The second absence is reported by focus instead of pause, to show that either signal
        // starts a new one. Three more calls make six.
        w.Scene.SendApplicationFocus(false);
        var second = IdKeys.Select(k => Prefs.GetInt(k)).ToArray();
        Assert.Equal(6, w.Service.Scheduled.Count);
        // Ids are not reused, so any overlap would mean that an old id was left in the
        // preferences.
        Assert.Empty(second.Intersect(first));
    }

    [Fact]
    public void One_absence_schedules_once_however_many_ways_it_is_reported_and_quit_hands_them_over()
    {
        using var w = new World(requested: true);
        // Three signals tell of the same absence without a return in between, so the later ones
        // must not schedule again. Only the quit hands over.
        w.Scene.SendApplicationFocus(false);
        w.Scene.SendApplicationPause(true);
        w.Scene.SendApplicationQuit();
        // Two, not three: no level is opened for the spin reminder here.
        Assert.Equal(2, w.Service.Scheduled.Count);
        Assert.Equal(1, w.Service.HandOvers);
    }

    [Fact]
    public void Quitting_straight_from_play_schedules_and_hands_over()
    {
        using var w = new World(requested: true);
        // No pause or focus signal comes first, so the quit itself has to do the scheduling as
        // well as the hand-over.
        w.Scene.SendApplicationQuit();
        Assert.Equal(2, w.Service.Scheduled.Count);
        Assert.Equal(1, w.Service.HandOvers);
    }

    [Fact]
    public void A_start_after_saying_yes_registers_the_channel_and_cancels_what_the_last_run_left()
    {
        using var w = new World(requested: true, beforeStart: _ =>
        {
            // These ids stand in the preferences before Started, as if an earlier run had ended
            // with its reminders still waiting.
            Prefs.SetInt("spinReady", 71);
            Prefs.SetInt("comeBack1", 72);
            Prefs.SetInt("comeBack2", 73);
        });
        var channel = Assert.Single(w.Service.Channels);
        Assert.Equal(new NotificationChannel("channel_id", "Default Channel", NotificationImportance.High, "Generic notifications"), channel);
        // This comparison is ordered: spin first, then the two come-back reminders.
        Assert.Equal(new[] { 71, 72, 73 }, w.Service.Cancelled);
        Assert.True(NotifyManager.isRequested);
    }

    [Theory]
    [InlineData("abc")]
    [InlineData("12x")]
    [InlineData("")]
    public void A_stored_id_that_is_not_a_number_is_a_log_line_and_the_others_are_still_cancelled(string stored)
    {
        using var w = new World(requested: true, beforeStart: _ =>
        {
            // The bad value sits in the key that is read first, so a failure that stopped the loop
            // would also lose 72. comeBack2 is not written, and a missing id must cause no cancel.
            Prefs.SetString("spinReady", stored);
            Prefs.SetInt("comeBack1", 72);
        });
        Assert.Equal(new[] { 72 }, w.Service.Cancelled);
        Assert.True(Log.Saw("the stored id 'spinReady' is not a number"));
    }

    [Fact]
    public void A_stored_number_kept_as_text_is_still_cancelled()
    {
        // The preference has the type string here, so an integer read alone would miss it.
        using var w = new World(requested: true, beforeStart: _ => Prefs.SetString("comeBack2", "88"));
        Assert.Equal(new[] { 88 }, w.Service.Cancelled);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(-1)]
    public void Only_1_counts_as_requested(int stored)
    {
        // Written straight to the preference, because the requested argument of World can only
        // store 1.
        using var w = new World(beforeStart: _ => Prefs.SetInt("isRequested", stored));
        Assert.False(NotifyManager.isRequested);
        w.Scene.SendApplicationPause(true);
        Assert.Empty(w.Service.Scheduled);
    }

    [Fact]
    public void A_service_that_throws_is_logged_and_play_goes_on()
    {
        using var w = new World(requested: true);
        // Switched on after the start, so that set-up succeeds and the failures fall on the calls
        // below. These have no assert of their own: an exception that escaped from any of them
        // would fail the test.
        w.Service.Throw = true;
        w.Scene.SendApplicationPause(true);
        w.Scene.SendApplicationPause(false);
        w.Scene.SendApplicationQuit();
        w.App.Host.Frame();
        Assert.True(Log.Saw("notifications: scheduling 'comeBack1' failed"));
    }

    [Fact]
    public void Yes_on_the_request_popup_sets_up_notifications_and_writes_the_icons()
    {
        // Starts without consent, so the single channel found below can only come from the press
        // on Yes.
        using var w = new World();
        var popup = Assert.IsType<RequestPushPopup>(CanvasManager.Push(GlobalInfo.UINeverMissOutPopup));
        popup.ButtonYes.Click();
        Assert.True(NotifyManager.isRequested);
        Assert.Single(w.Service.Channels);
        foreach (var (name, size) in new[] { ("app_icon_small", 64), ("app_icon_large", 256) })
        {
            var png = File.ReadAllBytes(Path.Combine(w.App.Dir, "icons", name + ".png"));
            // The first four of the eight signature bytes. The length and type of the first chunk
            // take eight more, which is why the width starts at byte 16.
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
            // IHDR: width and height, big-endian, from byte 16
            Assert.Equal(size, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16, 4)));
            // The width fills bytes 16 to 19, so the height starts at 20.
            Assert.Equal(size, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20, 4)));
        }
        // a second set-up finds the same pictures and leaves the files alone
        var written = File.GetLastWriteTimeUtc(Path.Combine(w.App.Dir, "icons", "app_icon_large.png"));
        NotifyManager.WriteIcons();
        Assert.Equal(written, File.GetLastWriteTimeUtc(Path.Combine(w.App.Dir, "icons", "app_icon_large.png")));
        // Consent given during this run takes effect at once: the next absence schedules without a
        // restart.
        w.Scene.SendApplicationPause(true);
        Assert.Equal(2, w.Service.Scheduled.Count);
    }

    [Theory]
    [InlineData(1, false, false)]
    [InlineData(2, false, true)]
    [InlineData(9, false, true)]
    [InlineData(2, true, false)]
    public void The_level_complete_popup_offers_notifications_above_level_1_until_they_are_requested(int number, bool requested, bool offered)
    {
        using var w = new World(requested);
        w.App.FinishLoading(); // a first-time player is in level 1 now
        var lm = LevelManager.I;
        // LevelIndex counts from 0, so level 2 is index 1.
        lm.LevelIndex = number - 1;
        lm.NumStars = 3;
        LevelManager.Score = 1000;
        // Opens the played level and those before it, indices 0 to number - 1.
        for (int i = 0; i < number; i++) GameData.I.Data.Levels[i].IsUnlocked = true;
        var p = Assert.IsType<CompletePopup>(CanvasManager.Push(GlobalInfo.UICompletePopup, Array.Empty<object>()));
        // The offer is looked for only once the buttons have appeared, plus one frame, so that the
        // rows expecting no offer are not passed by looking too early.
        Assert.True(w.App.Host.RunUntil(() => p.ButtonQuit.Node.ActiveSelf, 300), "the buttons never showed");
        w.App.Host.Frame();
        Assert.Equal(offered, CanvasManager.IsSpecificUIShown(GlobalInfo.UINeverMissOutPopup) != null);
    }
}

/// <summary>The manager and the desktop back end together, on a private bus with a listening server.</summary>
[Collection("Statics")]
public class NotifyManagerOnTheBusTests
{
    [Fact]
    public void A_reminder_that_falls_due_while_the_game_is_away_is_shown_by_the_game_and_coming_back_closes_nothing_twice()
    {
        // The using declarations are disposed in reverse, so the game and its service are gone
        // before the server and the bus they talk to.
        using var bus = new PrivateBus();
        using var server = NotificationListener.Start(bus.Address);
        var options = new FreedesktopNotifications.Options { BusAddress = bus.Address, AppName = "Zingaro" };
        using var service = new FreedesktopNotifications(options);
        using var app = new AppWorld(new BootOptions { Notifications = service });
        // The directory is known only once AppWorld exists, which in turn needs the service. The
        // icon paths checked below show that the service uses this later value.
        options.IconDirectory = NotifyManager.IconDirectory; // the world's own data directory
        Prefs.SetInt(NotifyManager.KeyIsRequested, 1);
        app.Started();

        app.Host.Scene.SendApplicationFocus(false);
        // Both reminders wait inside the service, and the frame after this shows none, as neither
        // is due yet.
        Assert.Equal(2, service.PendingCount);
        app.Host.Frame();
        Assert.Empty(server.Received);

        // a day later the game is still running in the background
        app.Clock.Advance(TimeSpan.FromSeconds(86400));
        // The game clock has jumped, but bus messages arrive in real time, so the wait is measured
        // on the system clock. The 20 seconds are only a limit: the loop ends with the first
        // message.
        var end = DateTime.UtcNow.AddSeconds(20);
        while (server.Received.IsEmpty && DateTime.UtcNow < end) { app.Host.Frame(); Thread.Sleep(5); }
        var shown = Assert.Single(server.Received);
        Assert.Equal("Zingaro!", shown.Summary);
        Assert.Equal("Come back and popup more bubbles!", shown.Body);
        // the icons were written at the set-up and the server is given their files
        Assert.Equal(Path.Combine(app.Dir, "icons", "app_icon_small.png"), shown.Icon);
        Assert.True(File.Exists(shown.Icon));
        Assert.Equal(Path.Combine(app.Dir, "icons", "app_icon_large.png"), shown.ImagePath);
        // The two-day reminder is still waiting: 2 - 1 = 1.
        Assert.Equal(1, service.PendingCount);

        // back: the shown one is closed, the waiting one forgotten
        app.Host.Scene.SendApplicationFocus(true);
        end = DateTime.UtcNow.AddSeconds(20);
        while (server.Closed.IsEmpty && DateTime.UtcNow < end) { app.Host.Frame(); Thread.Sleep(5); }
        // Exactly one close request, for the reminder that was shown. The waiting one had not
        // reached the server, so it is only dropped from the pending count.
        Assert.Equal(shown.Id, Assert.Single(server.Closed));
        Assert.Equal(0, service.PendingCount);
    }

    [Fact]
    public void Without_a_service_the_game_runs_with_none_and_says_so()
    {
        using var app = new AppWorld();
        // Consent is given, so that the signals below take the scheduling path and meet the empty
        // service there.
        Prefs.SetInt(NotifyManager.KeyIsRequested, 1);
        app.Started();
        Assert.IsType<NoNotifications>(NotifyManager.Instance.Service);
        app.Host.Scene.SendApplicationPause(true);
        app.Host.Scene.SendApplicationPause(false);
        app.Quit();
        Assert.True(Log.Saw("notifications: off (the game was started without a notification service)"));
    }
}
