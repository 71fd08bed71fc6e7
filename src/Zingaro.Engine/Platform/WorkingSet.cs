using System.Globalization;
using System.Runtime.InteropServices;

namespace Zingaro.Engine;

/// <summary>
/// Gives back the code pages that only the start-up needed. Opening the window under a software
/// GL driver runs its shader compiler (tens of MiB of library code), and the runtime's start runs
/// through much of its own libraries; once the first screens are up, most of those pages are never
/// touched again, yet they stay counted in the game's resident memory. Here the pages of read-only
/// file mappings that hold no private copies are dropped from the process, as the system would
/// drop them under memory pressure: their contents stay in the file and in the system's file
/// cache, and any page that is used again comes back on its next touch. Linux only; elsewhere,
/// or if anything is unexpected, nothing is done.
/// </summary>
public static class WorkingSet
{
    const int MADV_DONTNEED = 4;

    [DllImport("libc", SetLastError = true)]
    static extern int madvise(nint addr, nuint length, int advice);

    /// <summary>One mapping of /proc/self/smaps, as far as the trim needs it.</summary>
    public readonly record struct Mapping(ulong Start, ulong End, string Perms, string Path, long AnonymousKb, long LockedKb, long RssKb);

    /// <summary>
    /// Whether the pages of a mapping can be dropped without losing anything: a private, read-only
    /// mapping of a real file (nothing can write to it, so every page equals the file), with no
    /// page copied on write (a relocated page exists only in memory) and none locked.
    /// </summary>
    public static bool CanDrop(in Mapping m)
    {
        if (m.Perms.Length < 4 || m.Perms[0] != 'r' || m.Perms[1] != '-' || m.Perms[3] != 'p') return false;
        if (m.AnonymousKb != 0 || m.LockedKb != 0 || m.RssKb == 0 || m.End <= m.Start) return false;
        string p = m.Path;
        if (string.IsNullOrEmpty(p) || p[0] != '/' || p.EndsWith(" (deleted)", StringComparison.Ordinal)) return false;
        // device files, memfd and shared memory are not plain files
        if (p.StartsWith("/dev/", StringComparison.Ordinal) || p.StartsWith("/memfd:", StringComparison.Ordinal)
            || p.StartsWith("/SYSV", StringComparison.Ordinal) || p.StartsWith("/proc/", StringComparison.Ordinal)) return false;
        return true;
    }

    /// <summary>Reads smaps text into mappings (the fields the trim looks at).</summary>
    public static List<Mapping> Parse(IEnumerable<string> lines)
    {
        var list = new List<Mapping>();
        ulong start = 0, end = 0;
        string perms = null, path = "";
        long anon = 0, locked = 0, rss = 0;
        bool open = false;
        void Close()
        {
            if (open) list.Add(new Mapping(start, end, perms, path, anon, locked, rss));
            open = false;
        }
        foreach (var line in lines)
        {
            if (line.Length == 0) continue;
            int colon = line.IndexOf(':');
            int dash = line.IndexOf('-');
            // a mapping's header starts with "start-end perms", a field line with "Name:"
            if (dash > 0 && (colon < 0 || dash < colon) && IsHex(line.AsSpan(0, dash)))
            {
                Close();
                var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length < 5) continue;
                int d = parts[0].IndexOf('-');
                if (!ulong.TryParse(parts[0].AsSpan(0, d), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out start)
                    || !ulong.TryParse(parts[0].AsSpan(d + 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out end)) continue;
                perms = parts[1];
                path = parts.Length > 5 ? parts[5].Trim() : "";
                anon = locked = rss = 0;
                open = true;
            }
            else if (open && colon > 0)
            {
                var name = line.AsSpan(0, colon);
                if (name.SequenceEqual("Rss")) rss = Kb(line, colon);
                else if (name.SequenceEqual("Anonymous")) anon = Kb(line, colon);
                else if (name.SequenceEqual("Locked")) locked = Kb(line, colon);
            }
        }
        Close();
        return list;
    }

    /// <summary>Drops the pages that <see cref="CanDrop"/> allows; returns the resident bytes given back.</summary>
    public static long TrimCodePages()
    {
        if (!OperatingSystem.IsLinux()) return 0;
        try
        {
            long freed = 0;
            foreach (var m in Parse(File.ReadLines("/proc/self/smaps")))
            {
                if (!CanDrop(m)) continue;
                if (madvise((nint)m.Start, (nuint)(m.End - m.Start), MADV_DONTNEED) == 0) freed += m.RssKb * 1024;
            }
            return freed;
        }
        catch (Exception e)
        {
            Log.Warn("memory: the start-up's pages could not be given back: " + e.Message);
            return 0;
        }
    }

    static long Kb(string line, int colon)
    {
        var rest = line.AsSpan(colon + 1).Trim();
        int sp = rest.IndexOf(' ');
        if (sp > 0) rest = rest[..sp];
        return long.TryParse(rest, NumberStyles.Integer, CultureInfo.InvariantCulture, out long v) ? v : 0;
    }

    static bool IsHex(ReadOnlySpan<char> s)
    {
        foreach (char c in s)
            if (!char.IsAsciiHexDigit(c)) return false;
        return s.Length > 0;
    }
}
