using System.Globalization;
using Zingaro.Engine;

namespace Zingaro.Game.Framework;

/// <summary>Small helpers shared by every part of the game: save location, device id, time, network.</summary>
public static class Utility
{
    static string sSavePath = "";
    static string sDeviceUDID = "";

    /// <summary>The data directory followed by "/"; computed on first use and kept.</summary>
    public static string GetSavePath()
    {
        if (string.IsNullOrEmpty(sSavePath))
        {
            string dir = Device.DataDirectory ?? "";
            sSavePath = dir.TrimEnd('/', '\\') + "/";
        }
        return sSavePath;
    }

    /// <summary>Key of the app's own hash of the machine id; fixed, so the same machine always reports the same id.</summary>
    static readonly byte[] PublicIdKey = System.Text.Encoding.UTF8.GetBytes("Zingaro/player-id/1");

    /// <summary>
    /// The id this game reports to the outside (the analytics user, a support mail): HMAC-SHA256 of
    /// the machine id under a key of this app, in lower-case hex. The machine id itself never leaves
    /// the machine, and no other app can match ours to theirs; the save scramble keeps the raw id.
    /// </summary>
    public static string GetPublicId()
    {
        string id = GetUDID();
        if (string.IsNullOrEmpty(id)) return "";
        using var hmac = new System.Security.Cryptography.HMACSHA256(PublicIdKey);
        return Convert.ToHexStringLower(hmac.ComputeHash(System.Text.Encoding.UTF8.GetBytes(id)));
    }

    /// <summary>
    /// This machine's identifier; read on first use and kept. An empty answer is not kept, so the
    /// next call asks again.
    /// </summary>
    public static string GetUDID()
    {
        if (string.IsNullOrEmpty(sDeviceUDID))
        {
            try { sDeviceUDID = Device.UniqueId ?? ""; }
            catch (Exception e)
            {
                Log.Warn("cannot read the device identifier: " + e.Message);
                sDeviceUDID = "";
            }
        }
        return sDeviceUDID;
    }

    /// <summary>Forgets the kept save path and device identifier (after the data directory moved, and in tests).</summary>
    public static void ClearCache()
    {
        sSavePath = "";
        sDeviceUDID = "";
        _lastNetworkCheck = DateTime.MinValue;
        _online = true;
    }

    public static DateTime GetCurrentTime() => DateTime.SpecifyKind(Clock.UtcNow, DateTimeKind.Utc);

    public static DateTime GetCurrentDate() => GetCurrentTime().Date;

    /// <summary>Seconds since 0001-01-01 UTC.</summary>
    public static double GetCurrentTimeSecond() => GetCurrentTime().Ticks / (double)TimeSpan.TicksPerSecond;

    /// <summary>Milliseconds since 0001-01-01 UTC.</summary>
    public static double GetCurrentTimeMillisecond() => GetCurrentTime().Ticks / (double)TimeSpan.TicksPerMillisecond;

    public static bool HasInternet()
    {
        try { return Device.HasNetwork(); }
        catch (Exception e)
        {
            Log.Warn("cannot ask for the network state: " + e.Message);
            return false;
        }
    }

    /// <summary>Whether the machine is on a local-area network (wired or wireless), where large downloads may run.</summary>
    public static bool IsLocalAreaNetwork()
    {
        try { return Device.IsWifi; }
        catch (Exception e)
        {
            Log.Warn("cannot ask for the network kind: " + e.Message);
            return false;
        }
    }

    public const double NetworkCheckSeconds = 3;
    static DateTime _lastNetworkCheck = DateTime.MinValue;
    static bool _online = true;

    /// <summary>Like <see cref="HasInternet"/>, but asks the system at most every 3 seconds ("online" until the first answer).</summary>
    public static bool DelayHasInternet()
    {
        DateTime now = GetCurrentTime();
        if (_lastNetworkCheck == DateTime.MinValue || (now - _lastNetworkCheck).TotalSeconds >= NetworkCheckSeconds || now < _lastNetworkCheck)
        {
            _lastNetworkCheck = now;
            _online = HasInternet();
        }
        return _online;
    }

    /// <summary>"hh:mm:ss" after rounding up to whole seconds; hours run past 24; negative times show as zero.</summary>
    public static string TimeFormat(float seconds)
    {
        if (float.IsNaN(seconds) || seconds <= 0) seconds = 0;
        long total = (long)Math.Ceiling((double)seconds);
        long hours = total / 3600, minutes = total % 3600 / 60, secs = total % 60;
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}", hours, minutes, secs);
    }

    /// <summary>The last path segment of an address, without query or fragment ("https://x/a/b.mp4?v=2" gives "b.mp4").</summary>
    public static string GetUrlFilename(string url)
    {
        if (string.IsNullOrEmpty(url)) return "";
        int cut = url.IndexOfAny(new[] { '?', '#' });
        if (cut >= 0) url = url.Substring(0, cut);
        int slash = url.LastIndexOf('/');
        return slash >= 0 ? url.Substring(slash + 1) : url;
    }
}
