using System.Collections;
using Zingaro.Engine;
using Zingaro.Engine.Notifications;
using Zingaro.Engine.Storage;
using Zingaro.Game.Presentation.Art;
using Zingaro.Game.Progress;

namespace Zingaro.Game.Framework;

/// <summary>
/// The reminder notifications. Nothing is scheduled until the player has said yes once (the
/// "never miss out" popup after a level). From then on, every time the game goes to the
/// background it schedules a reminder for the free lucky spin (once level 20 is open) and two
/// come-back reminders, a day and two days ahead; coming back withdraws all three.
/// The ids are kept in the key-value store, so a later start can withdraw what an earlier run
/// left behind.
/// </summary>
public sealed class NotifyManager : ManualSingletonMono<NotifyManager>
{
    public const string KeyIsRequested = "isRequested";
    public const string KeySpinReady = "spinReady";
    public const string KeyComeBack1 = "comeBack1";
    public const string KeyComeBack2 = "comeBack2";

    public const string ChannelId = "channel_id";
    public const string ChannelName = "Default Channel";
    public const string ChannelDescription = "Generic notifications";
    public const NotificationImportance ChannelImportance = NotificationImportance.High;

    public const string Title = "Zingaro!";
    public const string SmallIcon = AppIconArt.Small;
    public const string LargeIcon = AppIconArt.Large;
    public const string TextSpinReady = "Spin to Win, Your 'Lucky Spin' is ready!";
    public const string TextComeBack1 = "Come back and popup more bubbles!";
    public const string TextComeBack2 = "We miss you! Tap here to continue with Zingaro!";

    public const int ComeBack1Seconds = 86400;
    public const int ComeBack2Seconds = 172800;
    /// <summary>The lucky-spin reminder needs this level index unlocked (level 20).</summary>
    public const int SpinReminderLevelIndex = 19;

    static readonly string[] IdKeys = { KeySpinReady, KeyComeBack1, KeyComeBack2 };

    /// <summary>The desktop's notification service; none is given → nothing is ever shown (logged once).</summary>
    public ILocalNotifications Service { get; private set; }

    /// <summary>The reminders of the current absence are scheduled (pause, focus loss and quit may all come for one).</summary>
    public bool IsAway { get; private set; }

    /// <summary>Where the icon files are written for the notification server to read.</summary>
    public static string IconDirectory => Path.Combine(Device.DataDirectory, "icons");

    /// <summary>The "isRequested" store entry: notifications have been set up (1), or not (anything else).</summary>
    public static bool isRequested
    {
        get => Prefs.GetInt(KeyIsRequested, 0) == 1;
        set => Prefs.SetInt(KeyIsRequested, value ? 1 : 0);
    }

    /// <summary>A node carrying the manager, using <paramref name="service"/>.</summary>
    public static NotifyManager Create(ILocalNotifications service)
    {
        // built inactive so that the service is in place before Awake
        var node = new Node("NotifyManager");
        node.SetActive(false);
        var manager = node.AddComponent<NotifyManager>();
        manager.Service = service;
        node.SetActive(true);
        return manager;
    }

    protected override void Awake()
    {
        Service ??= new NoNotifications("the game was started without a notification service");
    }

    protected override void Start()
    {
        // re-registers the channel and withdraws what the last run left scheduled
        if (isRequested) Request();
    }

    protected override void Update() => Service?.Tick(Utility.GetCurrentTime());

    protected override void OnDestroy()
    {
        try { Service?.Dispose(); }
        catch (Exception e) { Log.Warn("notifications: closing the service failed: " + e.Message); }
    }

    // ---- set-up ----------------------------------------------------------------------------------

    /// <summary>Runs the set-up.</summary>
    public void Request() => RequestAuthorization();

    /// <summary>
    /// The set-up: registers the channel, withdraws the stored reminders and records that
    /// notifications are set up. The desktop asks no permission, so the player's yes is the whole
    /// request.
    /// </summary>
    public void RequestAuthorization()
    {
        if (!IsActiveAndEnabled) { SetUp(); return; }
        StartRoutine(SetUpRoutine());
    }

    IEnumerator SetUpRoutine()
    {
        SetUp();
        yield return null;
    }

    void SetUp()
    {
        try
        {
            WriteIcons();
            Service.RegisterChannel(new NotificationChannel(ChannelId, ChannelName, ChannelImportance, ChannelDescription));
            CancelStored();
            isRequested = true;
        }
        catch (Exception e) { Log.Error("notifications: the set-up failed: " + e); }
    }

    /// <summary>Writes the two icons as PNG files where the notification server can read them (only when they changed).</summary>
    public static void WriteIcons()
    {
        foreach (var name in new[] { SmallIcon, LargeIcon })
        {
            try
            {
                var image = ArtBook.Generate(name);
                if (image == null) { Log.Warn($"notifications: there is no picture '{name}'"); continue; }
                byte[] png = PngWriter.Encode(image);
                string file = Path.Combine(IconDirectory, name + ".png");
                if (File.Exists(file) && File.ReadAllBytes(file).AsSpan().SequenceEqual(png)) continue;
                Directory.CreateDirectory(IconDirectory);
                AtomicFile.WriteAllBytes(file, png);
            }
            catch (Exception e) { Log.Warn($"notifications: cannot write the icon '{name}': {e.Message}"); }
        }
    }

    // ---- scheduling ------------------------------------------------------------------------------

    /// <summary>Schedules the lucky-spin reminder <paramref name="totalSecond"/> + 1 seconds from now.</summary>
    public void SendNotifySpinReady(int totalSecond) => Send(KeySpinReady, TextSpinReady, (long)totalSecond + 1);

    /// <summary>Schedules the one-day reminder <paramref name="totalSecond"/> seconds from now.</summary>
    public void SendNotifyComeBack1(int totalSecond) => Send(KeyComeBack1, TextComeBack1, totalSecond);

    /// <summary>Schedules the two-day reminder <paramref name="totalSecond"/> seconds from now.</summary>
    public void SendNotifyComeBack2(int totalSecond) => Send(KeyComeBack2, TextComeBack2, totalSecond);

    void Send(string key, string text, long seconds)
    {
        try
        {
            var at = Utility.GetCurrentTime().AddSeconds(seconds);
            int id = Service.Schedule(Title, text, SmallIcon, LargeIcon, at, ChannelId);
            Prefs.SetInt(key, id);
        }
        catch (Exception e) { Log.Error($"notifications: scheduling '{key}' failed: {e.Message}"); }
    }

    /// <summary>Withdraws the three stored reminders (ids that are gone are harmless).</summary>
    void CancelStored()
    {
        foreach (var key in IdKeys)
        {
            if (!TryStoredId(key, out int id) || id <= 0) continue;
            try { Service.Cancel(id); }
            catch (Exception e) { Log.Warn($"notifications: cancelling '{key}' ({id}) failed: {e.Message}"); }
        }
    }

    /// <summary>The id stored under a key; a value that is not a number is logged and skipped.</summary>
    static bool TryStoredId(string key, out int id)
    {
        id = Prefs.GetInt(key, 0);
        if (id != 0) return true;
        string text = Prefs.GetString(key, null);
        if (text == null) return false;
        if (int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out id)) return true;
        Log.Warn($"notifications: the stored id '{key}' is not a number ('{text}'); nothing to cancel");
        return false;
    }

    // ---- the game goes away and comes back -------------------------------------------------------
    //
    // A phone reports one thing, the app going to the background. A desktop window can leave the
    // player in three ways: minimised, left for another window (focus lost) or closed. Each means
    // the player has stopped looking at the game, so each schedules the reminders; one absence
    // may bring several of them (a minimise usually also takes the focus), and only the first
    // schedules. Coming back (restored or focused again) withdraws them. At quit the reminders
    // still waiting are handed to the desktop, which keeps them after the game has gone.

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) GoneAway();
        else CameBack();
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (focused) CameBack();
        else GoneAway();
    }

    protected override void OnApplicationQuit()
    {
        GoneAway();
        try { Service.HandOver(Utility.GetCurrentTime()); }
        catch (Exception e) { Log.Error("notifications: handing the reminders over failed: " + e.Message); }
    }

    void GoneAway()
    {
        if (!isRequested || IsAway) return;
        IsAway = true;
        var data = GameData.I;
        if (data != null && IsRecordLoaded())
        {
            double seconds = (data.NextCasinoTime - Utility.GetCurrentTime()).TotalSeconds;
            var levels = data.Data?.Levels;
            bool spinOpen = levels != null && levels.Count > SpinReminderLevelIndex && levels[SpinReminderLevelIndex] is { IsUnlocked: true };
            if (seconds > 0 && spinOpen) SendNotifySpinReady((int)Math.Min(seconds, int.MaxValue - 1));
        }
        SendNotifyComeBack1(ComeBack1Seconds);
        SendNotifyComeBack2(ComeBack2Seconds);
    }

    void CameBack()
    {
        if (!isRequested) return;
        IsAway = false;
        CancelStored();
    }

    static bool IsRecordLoaded()
    {
        try { return SaveGameManager.I.LastMandatoryLoad != SaveLoadSource.NotLoaded; }
        catch { return false; }
    }
}

/// <summary>The empty scene singleton that sits beside <see cref="NotifyManager"/>; it does nothing.</summary>
public sealed class NotificationManager : ManualSingletonMono<NotificationManager> { }
