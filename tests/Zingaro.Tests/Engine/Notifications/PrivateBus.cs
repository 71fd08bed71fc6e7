/*
 * Supplies the two halves of a desktop session that the notification tests need: a dbus-daemon
 * process and a server that answers on it. PrivateBus starts the daemon and publishes the address
 * it prints, and NotificationListener.Start connects to that address and claims the notification
 * name. The listener's handler runs on the connection's side while the test reads its queues,
 * counter and flags, hence the concurrent and volatile members. Dispose the listener before the
 * bus.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Tmds.DBus.Protocol;

namespace Zingaro.Tests.Engine.Notifications;

/// <summary>
/// A session bus of the test's own: dbus-daemon on a socket in a fresh folder, with a config that
/// activates no services (so no real notification server is ever started on it). Killed on Dispose.
/// </summary>
sealed class PrivateBus : IDisposable
{
    /// <summary>
    /// The folder also holds the socket, and Unix socket paths have a low length limit (about 108
    /// bytes on Linux), so the random part is kept to 12 characters.
    /// </summary>
    public readonly string Dir = Path.Combine(Path.GetTempPath(), "zingaro-bus-" + Guid.NewGuid().ToString("N")[..12]);
    public readonly string Address;
    readonly Process _daemon;

    public PrivateBus()
    {
        Directory.CreateDirectory(Dir);
        string config = Path.Combine(Dir, "bus.conf");
        // The own rule lets the listener claim its well-known name, and the socket lies inside
        // Dir, so deleting the folder removes it too.
        File.WriteAllText(config, $"""
            <!DOCTYPE busconfig PUBLIC "-//freedesktop//DTD D-Bus Bus Configuration 1.0//EN"
             "http://www.freedesktop.org/standards/dbus/1.0/busconfig.dtd">
            <busconfig>
              <type>session</type>
              <listen>unix:path={Dir}/bus</listen>
              <auth>EXTERNAL</auth>
              <policy context="default">
                <allow send_destination="*" eavesdrop="true"/>
                <allow eavesdrop="true"/>
                <allow own="*"/>
              </policy>
            </busconfig>
            """);
        var info = new ProcessStartInfo("dbus-daemon")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        info.ArgumentList.Add("--config-file=" + config);
        // Without this the daemon could put itself in the background, and _daemon would no longer
        // be the process that Kill has to end.
        info.ArgumentList.Add("--nofork");
        info.ArgumentList.Add("--print-address");
        _daemon = Process.Start(info) ?? throw new InvalidOperationException("dbus-daemon did not start (Debian package 'dbus')");
        // The printed address also signals that the daemon is up. If it exits early the read
        // yields null, which the blank check below catches along with the timeout.
        var line = _daemon.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || string.IsNullOrWhiteSpace(line.Result))
        {
            // ReadToEnd returns only once the error stream closes, so a daemon that is still
            // running must be ended first or the constructor would hang.
            Kill();
            throw new InvalidOperationException("dbus-daemon printed no address: " + _daemon.StandardError.ReadToEnd());
        }
        Address = line.Result.Trim();
    }

    /// <summary>The bus goes away at once, as when the session ends.</summary>
    public void Kill()
    {
        // May run twice, once from a test and again from Dispose; the HasExited check makes the
        // second call do nothing.
        try { if (!_daemon.HasExited) { _daemon.Kill(true); _daemon.WaitForExit(10_000); } } catch { }
    }

    public void Dispose()
    {
        Kill();
        _daemon.Dispose();
        try { Directory.Delete(Dir, true); } catch { }
    }
}

/// <summary>
/// A minimal notification server on a bus: owns org.freedesktop.Notifications and records every
/// Notify and CloseNotification. It can refuse (an error reply) or hold its answer.
/// </summary>
sealed class NotificationListener : IPathMethodHandler, IDisposable
{
    /// <summary>
    /// ImagePath is null and Urgency is 255 when the caller sent no such hint, so a missing hint
    /// can be told from a real value.
    /// </summary>
    public sealed record Shown(uint Id, string App, string Icon, string Summary, string Body, string ImagePath, byte Urgency, int Expire);

    public readonly ConcurrentQueue<Shown> Received = new();
    public readonly ConcurrentQueue<uint> Closed = new();
    /// <summary>Answer Notify with an error.</summary>
    public volatile bool Refuse;
    /// <summary>Take Notify in but never answer it.</summary>
    public volatile bool Hold;
    /// <summary>
    /// Counts each Notify that was read, held and refused ones included, whereas Received holds
    /// only those accepted. It is a plain field because Interlocked and Volatile take it by
    /// reference.
    /// </summary>
    public int NotifyCalls;

    readonly DBusConnection _bus;
    /// <summary>
    /// Incremented before use, so the first id is 1; the protocol does not allow 0 as an id.
    /// </summary>
    uint _next;

    NotificationListener(DBusConnection bus) { _bus = bus; }

    public static NotificationListener Start(string address)
    {
        var bus = new DBusConnection(address);
        bus.ConnectAsync().AsTask().Wait(TimeSpan.FromSeconds(20));
        var listener = new NotificationListener(bus);
        // The handler is added before the name is requested, so a client that finds the name also
        // finds something to answer it.
        bus.AddMethodHandler(listener);
        bus.RequestNameAsync("org.freedesktop.Notifications", RequestNameOptions.Default).Wait(TimeSpan.FromSeconds(20));
        return listener;
    }

    public string Path => "/org/freedesktop/Notifications";
    public bool HandlesChildPaths => false;

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        if (request.InterfaceAsString != "org.freedesktop.Notifications") { context.ReplyUnknownMethodError(); return default; }
        switch (request.MemberAsString)
        {
            case "Notify":
            {
                Interlocked.Increment(ref NotifyCalls);
                // The reader only moves forward, so the arguments are read in the protocol's
                // order, and the replaced id and the action list are read just to get past them.
                var r = request.GetBodyReader();
                string app = r.ReadString();
                r.ReadUInt32();
                string icon = r.ReadString(), summary = r.ReadString(), body = r.ReadString();
                r.ReadArrayOfString();
                var hints = r.ReadDictionaryOfStringToVariantValue();
                int expire = r.ReadInt32();
                // Returns without a reply, so the caller's request stays open until the connection
                // ends.
                if (Hold) return default;
                if (Refuse) { context.ReplyError("org.freedesktop.Notifications.Error.Refused", "not now"); return default; }
                uint id = Interlocked.Increment(ref _next);
                string image = hints.TryGetValue("image-path", out var v) ? v.GetString() : null;
                byte urgency = hints.TryGetValue("urgency", out var u) ? u.GetByte() : (byte)255;
                Received.Enqueue(new Shown(id, app, icon, summary, body, image, urgency, expire));
                using var w = context.CreateReplyWriter("u");
                w.WriteUInt32(id);
                context.Reply(w.CreateMessage());
                return default;
            }
            case "CloseNotification":
            {
                // Any id is recorded and answered, even one that was never shown, so a test sees
                // exactly which closes were sent.
                Closed.Enqueue(request.GetBodyReader().ReadUInt32());
                using var w = context.CreateReplyWriter(null);
                context.Reply(w.CreateMessage());
                return default;
            }
            default:
                context.ReplyUnknownMethodError();
                return default;
        }
    }

    public void Dispose() => _bus.Dispose();
}
