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

    /// <summary>
    /// Whether the pages of a mapping can be dropped without losing anything: a private, read-only
    /// mapping of a real file (nothing can write to it, so every page equals the file), with no
    /// page copied on write (a relocated page exists only in memory) and none locked.
    /// </summary>
    static bool CanDrop(ReadOnlySpan<byte> perms, ReadOnlySpan<byte> path, long anonymousKb, long lockedKb, long rssKb, ulong start, ulong end)
    {
        if (perms.Length < 4 || perms[0] != (byte)'r' || perms[1] != (byte)'-' || perms[3] != (byte)'p') return false;
        if (anonymousKb != 0 || lockedKb != 0 || rssKb == 0 || end <= start) return false;
        if (path.IsEmpty || path[0] != (byte)'/' || path.EndsWith(" (deleted)"u8)) return false;
        // device files, memfd and shared memory are not plain files
        if (path.StartsWith("/dev/"u8) || path.StartsWith("/memfd:"u8) || path.StartsWith("/SYSV"u8) || path.StartsWith("/proc/"u8)) return false;
        return true;
    }

    /// <summary>A run of pages that may be dropped, and how much of it is resident.</summary>
    public readonly record struct Range(ulong Start, ulong End, long RssKb);

    /// <summary>
    /// The droppable mappings of smaps text (UTF-8), written into <paramref name="into"/>; returns
    /// how many. Nothing is allocated: the trim reads the file once and walks it here.
    /// </summary>
    public static int Scan(ReadOnlySpan<byte> smaps, Span<Range> into)
    {
        int count = 0;
        ulong start = 0, end = 0;
        ReadOnlySpan<byte> perms = default, path = default;
        long anon = 0, locked = 0, rss = 0;
        bool open = false;
        while (!smaps.IsEmpty)
        {
            int nl = smaps.IndexOf((byte)'\n');
            var line = nl < 0 ? smaps : smaps[..nl];
            smaps = nl < 0 ? default : smaps[(nl + 1)..];
            if (IsHeader(line))
            {
                if (open && count < into.Length && CanDrop(perms, path, anon, locked, rss, start, end)) into[count++] = new Range(start, end, rss);
                open = ReadHeader(line, out start, out end, out perms, out path);
                anon = locked = rss = 0;
            }
            // a line that is not "Name: value" means the text is not what it seems: that mapping stays
            else if (open && !Field(line, ref anon, ref locked, ref rss)) open = false;
        }
        if (open && count < into.Length && CanDrop(perms, path, anon, locked, rss, start, end)) into[count++] = new Range(start, end, rss);
        return count;
    }

    const int MaxRanges = 4096;

    /// <summary>
    /// Drops the pages that <see cref="CanDrop"/> allows; returns the resident bytes given back.
    /// The smaps text is read into <paramref name="buffer"/> (kept by the caller, so a trim allocates
    /// nothing); a buffer that turns out too small is replaced by a bigger one.
    /// </summary>
    public static long TrimCodePages(ref byte[] buffer)
    {
        if (!OperatingSystem.IsLinux()) return 0;
        try
        {
            int used;
            while (true)
            {
                buffer ??= new byte[1 << 20];
                used = ReadAll(SmapsPath, buffer);
                if (used < 0) return 0;
                // a record cut off at the end of the buffer would lose its last fields: read it all
                if (used < buffer.Length) break;
                buffer = new byte[buffer.Length * 2];
            }
            Span<Range> ranges = stackalloc Range[MaxRanges];
            int count = Scan(buffer.AsSpan(0, used), ranges);
            long freed = 0;
            foreach (var r in ranges[..count])
                if (madvise((nint)r.Start, (nuint)(r.End - r.Start), MADV_DONTNEED) == 0) freed += r.RssKb * 1024;
            return freed;
        }
        catch (Exception e)
        {
            Log.Warn("memory: the start-up's pages could not be given back: " + e.Message);
            return 0;
        }
    }

    /// <summary>
    /// Finds the C library for the calls of the trim ahead of time (finding it builds the names it
    /// tries, garbage that should not land in a counted frame). Harmless to call again.
    /// </summary>
    public static void Prepare()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { close(-1); }
        catch (Exception e) { Log.Warn("memory: the C library cannot be called: " + e.Message); }
    }

    // read straight through the C library: the trim runs while frames are counted, and a managed
    // file handle would be garbage
    static readonly byte[] SmapsPath = "/proc/self/smaps\0"u8.ToArray();

    [DllImport("libc", SetLastError = true)] static extern int open(byte[] path, int flags);
    [DllImport("libc", SetLastError = true)] static extern nint read(int fd, ref byte buffer, nint count);
    [DllImport("libc")] static extern int close(int fd);

    /// <summary>Reads a file into the buffer, up to its length; the bytes read, or -1.</summary>
    static int ReadAll(byte[] path, byte[] buffer)
    {
        int fd = open(path, 0);
        if (fd < 0) return -1;
        try
        {
            int used = 0;
            while (used < buffer.Length)
            {
                nint n = read(fd, ref buffer[used], buffer.Length - used);
                if (n < 0) return -1;
                if (n == 0) break;
                used += (int)n;
            }
            return used;
        }
        finally { close(fd); }
    }

    static bool IsHeader(ReadOnlySpan<byte> line)
    {
        int dash = line.IndexOf((byte)'-');
        if (dash <= 0) return false;
        foreach (byte c in line[..dash])
            if (!char.IsAsciiHexDigit((char)c)) return false;
        return true;
    }

    static bool ReadHeader(ReadOnlySpan<byte> line, out ulong start, out ulong end, out ReadOnlySpan<byte> perms, out ReadOnlySpan<byte> path)
    {
        start = end = 0;
        perms = path = default;
        // start-end perms offset dev inode [path]
        int field = 0;
        int i = 0;
        while (i < line.Length && field < 5)
        {
            while (i < line.Length && line[i] == (byte)' ') i++;
            int b = i;
            while (i < line.Length && line[i] != (byte)' ') i++;
            var word = line[b..i];
            if (word.IsEmpty) break;
            if (field == 0)
            {
                int d = word.IndexOf((byte)'-');
                if (d <= 0 || !Hex(word[..d], out start) || !Hex(word[(d + 1)..], out end)) return false;
            }
            else if (field == 1) perms = word;
            field++;
        }
        if (field < 5) return false;
        path = line[i..].Trim((byte)' ');
        return true;
    }

    static bool Field(ReadOnlySpan<byte> line, ref long anon, ref long locked, ref long rss)
    {
        int colon = line.IndexOf((byte)':');
        if (colon <= 0) return line.IsEmpty;
        var name = line[..colon];
        foreach (byte c in name)
            if (!(char.IsAsciiLetterOrDigit((char)c) || c == (byte)'_')) return false;
        if (name.SequenceEqual("Rss"u8)) rss = Math.Max(rss, Kb(line[(colon + 1)..]));
        else if (name.SequenceEqual("Anonymous"u8)) anon = Math.Max(anon, Kb(line[(colon + 1)..]));
        else if (name.SequenceEqual("Locked"u8)) locked = Math.Max(locked, Kb(line[(colon + 1)..]));
        return true;
    }

    static long Kb(ReadOnlySpan<byte> rest)
    {
        rest = rest.Trim((byte)' ');
        long v = 0;
        int i = 0;
        for (; i < rest.Length && rest[i] >= (byte)'0' && rest[i] <= (byte)'9'; i++) v = v * 10 + (rest[i] - '0');
        return i == 0 ? 0 : v;
    }

    static bool Hex(ReadOnlySpan<byte> s, out ulong v)
    {
        v = 0;
        if (s.IsEmpty || s.Length > 16) return false;
        foreach (byte c in s)
        {
            int d = c >= '0' && c <= '9' ? c - '0' : c >= 'a' && c <= 'f' ? c - 'a' + 10 : c >= 'A' && c <= 'F' ? c - 'A' + 10 : -1;
            if (d < 0) return false;
            v = (v << 4) | (uint)d;
        }
        return true;
    }
}
