using System.Diagnostics;
using Zingaro.Engine;

namespace Zingaro.Game.Framework;

/// <summary>
/// Opens a web address in the player's browser, or a mail link in their mail program, with the
/// platform's opener: xdg-open on Linux, open on macOS, the shell's handling of the address on
/// Windows. The address must be an absolute http or https address, or a <c>mailto:</c> link to one
/// plain address with at most an escaped subject and body (see <see cref="ValidateMail"/>); it is
/// handed over as one argument and never through a shell command line.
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

    // one plain address: no spaces, quotes, commas (a second address) or anything a mail header could hide
    static readonly System.Text.RegularExpressions.Regex PlainAddress =
        new(@"^[A-Za-z0-9._+\-]+@[A-Za-z0-9\-]+(\.[A-Za-z0-9\-]+)+$", System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    /// <summary>
    /// The link as it will be opened when it is a mail link "mailto:" + one plain address (written
    /// out or percent-escaped) + optionally "?subject=…" and/or "&amp;body=…" whose values are
    /// percent-escaped (as <see cref="Uri.EscapeDataString"/> writes them); null for anything else:
    /// other headers (cc, bcc, to, attach), several addresses, raw spaces, quotes or line breaks.
    /// </summary>
    public static string ValidateMail(string link)
    {
        if (string.IsNullOrWhiteSpace(link)) return null;
        link = link.Trim();
        const string scheme = "mailto:";
        if (!link.StartsWith(scheme, StringComparison.OrdinalIgnoreCase)) return null;
        string rest = link[scheme.Length..];
        int q = rest.IndexOf('?');
        string addressPart = q < 0 ? rest : rest[..q];
        string query = q < 0 ? null : rest[(q + 1)..];
        if (!IsEscaped(addressPart, "@+")) return null;
        string address;
        try { address = Uri.UnescapeDataString(addressPart); }
        catch (Exception) { return null; }
        if (address.Length > 254 || !PlainAddress.IsMatch(address)) return null;
        if (query != null)
        {
            if (query.Length == 0) return null;
            var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            foreach (var pair in query.Split('&'))
            {
                int eq = pair.IndexOf('=');
                if (eq <= 0) return null;
                string name = pair[..eq];
                if (!name.Equals("subject", StringComparison.OrdinalIgnoreCase) && !name.Equals("body", StringComparison.OrdinalIgnoreCase)) return null;
                if (!seen.Add(name) || !IsEscaped(pair[(eq + 1)..])) return null;
            }
        }
        return scheme + addressPart + (query == null ? "" : "?" + query);
    }

    /// <summary>Only unreserved characters, well-formed %XX escapes and the <paramref name="extra"/> characters.</summary>
    static bool IsEscaped(string s, string extra = "")
    {
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (c == '%')
            {
                if (i + 2 >= s.Length || !Uri.IsHexDigit(s[i + 1]) || !Uri.IsHexDigit(s[i + 2])) return false;
                i += 2;
            }
            else if (!(char.IsAsciiLetterOrDigit(c) || c == '-' || c == '.' || c == '_' || c == '~' || extra.IndexOf(c) >= 0)) return false;
        }
        return true;
    }

    /// <summary>
    /// A mail link to <paramref name="address"/> with the subject and body escaped (every "+" left by
    /// an escaper written as "%20"), or null when the address is not one plain address.
    /// </summary>
    public static string MailLink(string address, string subject, string body)
    {
        if (string.IsNullOrWhiteSpace(address) || !PlainAddress.IsMatch(address.Trim())) return null;
        static string Esc(string s) => Uri.EscapeDataString(s ?? "").Replace("+", "%20");
        string link = "mailto:" + Esc(address.Trim()) + "?subject=" + Esc(subject) + "&body=" + Esc(body);
        return ValidateMail(link);
    }

    /// <summary>How the address would be opened on this platform (null when there is no opener).</summary>
    public static ProcessStartInfo StartInfoFor(Uri uri) => StartInfoFor(uri.AbsoluteUri); // escaped: no spaces or quotes survive

    /// <summary>How an address already validated would be opened on this platform (null when there is no opener).</summary>
    public static ProcessStartInfo StartInfoFor(string address)
    {
        if (OperatingSystem.IsWindows())
            return new ProcessStartInfo(address) { UseShellExecute = true };
        string opener = OperatingSystem.IsMacOS() ? "open" : OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD() ? "xdg-open" : null;
        if (opener == null) return null;
        var info = new ProcessStartInfo(opener) { UseShellExecute = false };
        info.ArgumentList.Add(address);
        return info;
    }

    /// <summary>Opens the address; false (logged) when it is neither a web address nor a plain mail link, or nothing could open it.</summary>
    public static bool Open(string address)
    {
        string target = Validate(address)?.AbsoluteUri ?? ValidateMail(address);
        if (target == null)
        {
            Log.Error($"refusing to open '{address}': not an absolute http or https address nor a mail link to one plain address");
            return false;
        }
        var info = StartInfoFor(target);
        if (info == null)
        {
            Log.Error($"no way to open addresses on this system ({target})");
            return false;
        }
        try
        {
            if (StartProcess(info)) return true;
            Log.Error($"the opener did not start for {target}");
        }
        catch (Exception e)
        {
            Log.Error($"cannot open {target}: {e.Message}");
        }
        return false;
    }
}
