using System.Diagnostics;
using Zingaro.Engine;

namespace Zingaro.Game.Framework;

/// <summary>
/// Opens a web address in the player's browser with the platform's opener: xdg-open on Linux,
/// open on macOS, the shell's handling of the address on Windows. The address must be an absolute
/// http or https address; it is handed over as one argument and never through a shell command line.
/// </summary>
public static class ExternalLink
{
    /// <summary>Starts a process (tests replace it to see what would run). True when it started.</summary>
    public static Func<ProcessStartInfo, bool> StartProcess = DefaultStart;

    static ExternalLink() => Scene.OnNewWorld += _ => StartProcess = DefaultStart;

    static bool DefaultStart(ProcessStartInfo info)
    {
        using var p = Process.Start(info);
        return p != null || info.UseShellExecute; // a shell-executed address may hand off without a process
    }

    /// <summary>The address as an absolute http(s) address, or null when it is anything else.</summary>
    public static Uri Validate(string address)
    {
        if (string.IsNullOrWhiteSpace(address)) return null;
        if (!Uri.TryCreate(address.Trim(), UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return null;
        if (string.IsNullOrEmpty(uri.Host)) return null;
        return uri;
    }

    /// <summary>How the address would be opened on this platform (null when there is no opener).</summary>
    public static ProcessStartInfo StartInfoFor(Uri uri)
    {
        string address = uri.AbsoluteUri; // escaped: no spaces or quotes survive
        if (OperatingSystem.IsWindows())
            return new ProcessStartInfo(address) { UseShellExecute = true };
        string opener = OperatingSystem.IsMacOS() ? "open" : OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD() ? "xdg-open" : null;
        if (opener == null) return null;
        var info = new ProcessStartInfo(opener) { UseShellExecute = false };
        info.ArgumentList.Add(address);
        return info;
    }

    /// <summary>Opens the address; false (logged) when it is not a web address or nothing could open it.</summary>
    public static bool Open(string address)
    {
        var uri = Validate(address);
        if (uri == null)
        {
            Log.Error($"refusing to open '{address}': not an absolute http or https address");
            return false;
        }
        var info = StartInfoFor(uri);
        if (info == null)
        {
            Log.Error($"no way to open web addresses on this system ({uri.AbsoluteUri})");
            return false;
        }
        try
        {
            if (StartProcess(info)) return true;
            Log.Error($"the opener did not start for {uri.AbsoluteUri}");
        }
        catch (Exception e)
        {
            Log.Error($"cannot open {uri.AbsoluteUri}: {e.Message}");
        }
        return false;
    }
}
