using System.Collections.Concurrent;
using Tmds.DBus.Protocol;

namespace Zingaro.Engine.Notifications;

/// <summary>
/// Notifications through the desktop's notification server (<c>org.freedesktop.Notifications</c>
/// on the session bus). What is scheduled waits here and is shown by <see cref="Tick"/> when its
/// time comes, so a notification due while the app runs in the background is posted by the app
/// itself; the bus calls run off the main thread and their answers are taken in by the next Tick.
/// At quit, what still waits goes to the user timer, or is dropped with one log line.
/// Icons are names: "NAME" is the file NAME.png in the icon directory when it is there, else a
/// name of the desktop's icon theme.
/// </summary>
public sealed class FreedesktopNotifications : ILocalNotifications
{
    public const string BusName = "org.freedesktop.Notifications";
    public const string ObjectPath = "/org/freedesktop/Notifications";
    public const string InterfaceName = "org.freedesktop.Notifications";

    public sealed class Options
    {
        /// <summary>Address of the session bus.</summary>
        public string BusAddress;
        public string AppName = "app";
        /// <summary>Where the icon files are (NAME.png); null for theme names only.</summary>
        public string IconDirectory;
        /// <summary>Takes what is still waiting at quit; null where there is none.</summary>
        public SystemdUserTimer UserTimer;
    }

    readonly Options _options;
    readonly Dictionary<string, NotificationChannel> _channels = new(StringComparer.Ordinal);
    readonly Dictionary<int, PendingNotification> _pending = new();
    /// <summary>Shown: our id → the server's id, for closing it.</summary>
    readonly Dictionary<int, uint> _shown = new();
    /// <summary>Sent, no answer yet; true when it was cancelled meanwhile.</summary>
    readonly Dictionary<int, bool> _sending = new();
    /// <summary>Every id issued in this run (cancelling one of them never reaches the user timer).</summary>
    readonly HashSet<int> _issued = new();
    readonly ConcurrentQueue<Action> _answers = new();
    int _nextId;
    DBusConnection _bus;
    Task _connecting;

    public FreedesktopNotifications(Options options)
    {
        _options = options ?? new Options();
        // ids of different runs should not meet: the user timer's units are named after them
        _nextId = Random.Shared.Next(1, 1 << 30);
        Log.Info($"notifications: desktop notification server on the session bus"
                 + (_options.UserTimer != null ? ", systemd user timers after quit" : ""));
        // the bus is first reached when something is shown: a player who never said yes never touches it
    }

    public string Name => "freedesktop";

    /// <summary>How many are waiting for their time.</summary>
    public int PendingCount => _pending.Count;

    public IReadOnlyCollection<PendingNotification> Pending => _pending.Values;

    public void RegisterChannel(NotificationChannel channel)
    {
        if (channel == null || string.IsNullOrEmpty(channel.Id)) { Log.Warn("notifications: a channel without an id is ignored"); return; }
        _channels[channel.Id] = channel;
    }

    public int Schedule(string title, string text, string smallIcon, string largeIcon, DateTime fireTimeUtc, string channelId)
    {
        if (channelId == null || !_channels.ContainsKey(channelId))
            Log.Warn($"notifications: channel '{channelId}' is not registered; '{title}' is posted at default importance");
        int id = _nextId;
        _nextId = _nextId >= int.MaxValue - 1 ? 1 : _nextId + 1;
        _issued.Add(id);
        _pending[id] = new PendingNotification(id, title ?? "", text ?? "", smallIcon, largeIcon,
            DateTime.SpecifyKind(fireTimeUtc, DateTimeKind.Utc), channelId);
        return id;
    }

    public void Cancel(int id)
    {
        if (id <= 0) return;
        if (_pending.Remove(id)) return;
        if (_sending.ContainsKey(id)) { _sending[id] = true; return; }
        if (_shown.Remove(id, out uint serverId)) { Close(serverId); return; }
        // not of this run: it may be waiting in a user timer since the last one
        if (!_issued.Contains(id)) _options.UserTimer?.Cancel(id);
    }

    public void Tick(DateTime utcNow)
    {
        while (_answers.TryDequeue(out var answer))
        {
            try { answer(); }
            catch (Exception e) { Log.Error("notifications: handling an answer failed: " + e.Message); }
        }
        if (_pending.Count == 0) return;
        List<PendingNotification> due = null;
        foreach (var p in _pending.Values)
            if (p.FireTimeUtc <= utcNow) (due ??= new()).Add(p);
        if (due == null) return;
        foreach (var p in due.OrderBy(p => p.FireTimeUtc))
        {
            _pending.Remove(p.Id);
            Show(p);
        }
    }

    public void HandOver(DateTime utcNow)
    {
        if (_pending.Count > 0)
        {
            var timer = _options.UserTimer;
            if (timer == null)
                Log.Info($"notifications: {_pending.Count} reminder(s) dropped at quit: there is no user timer to keep them");
            else
            {
                int kept = 0;
                foreach (var p in _pending.Values.OrderBy(p => p.FireTimeUtc))
                {
                    int seconds = (int)Math.Clamp(Math.Ceiling((p.FireTimeUtc - utcNow).TotalSeconds), 1, int.MaxValue);
                    if (timer.Schedule(p, seconds, _options.AppName, IconPath(p.SmallIcon), IconPath(p.LargeIcon))) kept++;
                }
                Log.Info($"notifications: {kept} of {_pending.Count} reminder(s) handed to the user timer");
            }
            _pending.Clear();
        }
        _options.UserTimer?.WaitForCommands(SystemdUserTimer.CommandTimeout);
    }

    // ---- the bus -------------------------------------------------------------------------------

    void Connect()
    {
        try
        {
            _bus?.Dispose();
            _bus = new DBusConnection(_options.BusAddress);
            _connecting = _bus.ConnectAsync().AsTask();
        }
        catch (Exception e)
        {
            _connecting = Task.FromException(e);
        }
    }

    /// <summary>The connection, made again when the last one failed or was lost.</summary>
    Task<DBusConnection> Bus()
    {
        if (_connecting == null || _connecting.IsFaulted || _connecting.IsCanceled) Connect();
        var bus = _bus;
        return _connecting.ContinueWith(t =>
        {
            if (t.IsFaulted) throw t.Exception!.GetBaseException();
            if (t.IsCanceled) throw new TaskCanceledException("connecting to the session bus was cancelled");
            return bus;
        }, TaskScheduler.Default);
    }

    void Show(PendingNotification p)
    {
        _sending[p.Id] = false;
        string small = IconPath(p.SmallIcon), large = IconPath(p.LargeIcon);
        byte urgency = _channels.TryGetValue(p.ChannelId ?? "", out var ch) ? Urgency(ch.Importance) : (byte)1;
        _ = SendNotify(p, small, large, urgency);
    }

    async Task SendNotify(PendingNotification p, string small, string large, byte urgency)
    {
        try
        {
            var bus = await Bus().ConfigureAwait(false);
            uint serverId = await bus.CallMethodAsync(NotifyMessage(bus, p, small, large, urgency),
                (Message m, object _) => m.GetBodyReader().ReadUInt32(), null).ConfigureAwait(false);
            _answers.Enqueue(() => Shown(p.Id, serverId));
        }
        catch (Exception e)
        {
            string why = e switch
            {
                DBusErrorReplyException { ErrorName: "org.freedesktop.DBus.Error.ServiceUnknown" } => "there is no notification server on the bus",
                DBusErrorReplyException r => $"the notification server refused it ({r.ErrorName}: {r.ErrorMessage})",
                _ => e.Message,
            };
            bool lost = e is DBusConnectionClosedException or DBusConnectionException or ObjectDisposedException;
            _answers.Enqueue(() =>
            {
                _sending.Remove(p.Id);
                if (lost) _connecting = null; // the bus went away: the next call connects again
                Log.Warn($"notifications: '{p.Title}' ({p.Id}) was not shown: {why}");
            });
        }
    }

    void Shown(int id, uint serverId)
    {
        if (!_sending.Remove(id, out bool cancelled)) return;
        if (cancelled) Close(serverId);
        else _shown[id] = serverId;
    }

    void Close(uint serverId)
    {
        _ = SendClose(serverId);
    }

    async Task SendClose(uint serverId)
    {
        try
        {
            var bus = await Bus().ConfigureAwait(false);
            await bus.CallMethodAsync(CloseMessage(bus, serverId)).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // a notification the user has already dismissed cannot be closed: no harm done
            bool lost = e is DBusConnectionClosedException or DBusConnectionException or ObjectDisposedException;
            _answers.Enqueue(() =>
            {
                if (lost) _connecting = null;
                Log.Info($"notifications: closing notification {serverId} failed: {e.Message}");
            });
        }
    }

    MessageBuffer NotifyMessage(DBusConnection bus, PendingNotification p, string small, string large, byte urgency)
    {
        using var w = bus.GetMessageWriter();
        w.WriteMethodCallHeader(destination: BusName, path: ObjectPath, @interface: InterfaceName,
            member: "Notify", signature: "susssasa{sv}i");
        w.WriteString(_options.AppName ?? "");
        w.WriteUInt32(0);
        w.WriteString(small ?? "");
        w.WriteString(p.Title ?? "");
        w.WriteString(p.Text ?? "");
        w.WriteArray(Array.Empty<string>());
        var hints = w.WriteDictionaryStart();
        w.WriteDictionaryEntryStart();
        w.WriteString("urgency");
        w.WriteVariantByte(urgency);
        if (!string.IsNullOrEmpty(large))
        {
            w.WriteDictionaryEntryStart();
            w.WriteString("image-path");
            w.WriteVariantString(large);
        }
        w.WriteDictionaryEnd(hints);
        w.WriteInt32(-1);
        return w.CreateMessage();
    }

    static MessageBuffer CloseMessage(DBusConnection bus, uint serverId)
    {
        using var w = bus.GetMessageWriter();
        w.WriteMethodCallHeader(destination: BusName, path: ObjectPath, @interface: InterfaceName,
            member: "CloseNotification", signature: "u");
        w.WriteUInt32(serverId);
        return w.CreateMessage();
    }

    /// <summary>
    /// A reminder wants to be seen but not to stay on screen until dismissed: high importance is
    /// the server's normal urgency, and critical is never used.
    /// </summary>
    static byte Urgency(NotificationImportance importance) => importance <= NotificationImportance.Low ? (byte)0 : (byte)1;

    /// <summary>The file of an icon name when it is there (an absolute path), else the name itself.</summary>
    public string IconPath(string name)
    {
        if (string.IsNullOrEmpty(name)) return "";
        try
        {
            if (_options.IconDirectory != null)
            {
                string file = Path.GetFullPath(Path.Combine(_options.IconDirectory, name + ".png"));
                if (File.Exists(file)) return file;
            }
        }
        catch (Exception e) { Log.Warn($"notifications: icon '{name}' cannot be looked up: {e.Message}"); }
        return name;
    }

    public void Dispose()
    {
        try { _bus?.Dispose(); } catch { }
        _bus = null;
        _connecting = null;
    }
}
