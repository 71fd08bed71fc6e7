using System.Text;
using Zingaro.Engine;

namespace Zingaro.Tests.Engine;

/// <summary>
/// Giving back the start-up's code pages: only pages that equal their file may go (a dropped
/// private copy would come back as the file's bytes, a corrupted relocation), and the process must
/// run on untouched afterwards.
/// </summary>
public class WorkingSetTests
{
    static string Smaps(string header, int rss = 120, int anonymous = 0, int locked = 0) =>
        header + "\n" +
        $"Size:                164 kB\nRss:                 {rss} kB\nPss:                  60 kB\n" +
        $"Anonymous:             {anonymous} kB\nSwap:                  0 kB\nLocked:                {locked} kB\n" +
        "VmFlags: rd ex mr mw me sd\n";

    static WorkingSet.Range[] Scan(string text)
    {
        var into = new WorkingSet.Range[64];
        int n = WorkingSet.Scan(Encoding.UTF8.GetBytes(text), into);
        return into[..n];
    }

    [Theory]
    [InlineData("7f00a0000000-7f00a0029000 r-xp 00028000 08:01 1234   /usr/lib/x86_64-linux-gnu/libLLVM-15.so.1", 0, 0, 120, true)]
    [InlineData("7f00a0000000-7f00a0029000 r--p 00000000 08:01 1234   /usr/share/dotnet/System.Private.CoreLib.dll", 0, 0, 120, true)]
    [InlineData("7f00a0000000-7f00a0029000 r--p 00000000 08:01 1234   /usr/lib/libc.so.6", 8, 0, 120, false)]          // relocated: private copies
    [InlineData("7f00a0000000-7f00a0029000 rw-p 00000000 08:01 1234   /usr/lib/libc.so.6", 0, 0, 120, false)]          // writable
    [InlineData("7f00a0000000-7f00a0029000 r-xs 00000000 08:01 1234   /usr/lib/libshared.so", 0, 0, 120, false)]       // shared mapping
    [InlineData("7f00a0000000-7f00a0029000 r-xp 00000000 00:01 99     /memfd:doublemapper (deleted)", 0, 0, 120, false)] // the JIT's code
    [InlineData("7f00a0000000-7f00a0029000 r--p 00000000 00:05 7      /dev/dri/renderD128", 0, 0, 120, false)]
    [InlineData("7f00a0000000-7f00a0029000 r--p 00000000 08:01 1234   /tmp/gone.so (deleted)", 0, 0, 120, false)]
    [InlineData("7f00a0000000-7f00a0029000 r-xp 00000000 00:00 0      [vdso]", 0, 0, 8, false)]
    [InlineData("7f00a0000000-7f00a0029000 r-xp 00000000 00:00 0", 0, 0, 8, false)]                                     // anonymous code
    [InlineData("7f00a0000000-7f00a0029000 r-xp 00028000 08:01 1234   /usr/lib/libmlocked.so", 0, 4, 120, false)]
    [InlineData("7f00a0000000-7f00a0029000 r-xp 00028000 08:01 1234   /usr/lib/libcold.so", 0, 0, 0, false)]             // nothing resident
    public void Only_pages_equal_to_their_file_are_dropped(string header, int anonymous, int locked, int rss, bool drop)
    {
        var ranges = Scan(Smaps(header, rss, anonymous, locked));
        if (!drop) { Assert.Empty(ranges); return; }
        Assert.Equal(new WorkingSet.Range(0x7f00a0000000UL, 0x7f00a0029000UL, rss), Assert.Single(ranges));
    }

    [Fact]
    public void Several_mappings_keep_their_own_fields_and_text_that_is_not_smaps_keeps_its_mapping()
    {
        string text = Smaps("55d0c0000000-55d0c0001000 r-xp 00000000 08:01 1 /usr/bin/game", rss: 4)
                      + "THPeligible:    0\nProtectionKey:         0\n"
                      + Smaps("7f00a0000000-7f00a0029000 r--p 00000000 08:01 2 /usr/lib/a b c.so", rss: 40, anonymous: 4)
                      // a damaged header: its fields must not be read as the mapping above's
                      + Smaps("zz00a0000000-7f00a0029000 r--p 00000000 08:01 2 /usr/lib/bad-address.so")
                      + Smaps("7f00c0000000-7f00c0001000 r--p 00000000 08:01 4 /usr/lib/garbled.so", rss: 4)
                      + "garbage line - without fields\n"
                      + Smaps("7f00b0000000-7f00b0002000 r--p 00000000 08:01 3 /usr/lib/last.so", rss: 8).TrimEnd('\n');
        var ranges = Scan(text);
        Assert.Equal(new[]
        {
            new WorkingSet.Range(0x55d0c0000000UL, 0x55d0c0001000UL, 4),
            new WorkingSet.Range(0x7f00b0000000UL, 0x7f00b0002000UL, 8),
        }, ranges);
    }

    [Fact]
    public void The_process_runs_on_after_a_real_trim()
    {
        if (!OperatingSystem.IsLinux()) return;
        byte[] buffer = new byte[4096]; // far too small: replaced by one that holds it all
        long freed = WorkingSet.TrimCodePages(ref buffer);
        Assert.True(buffer.Length > 4096);
        Assert.True(freed > 0, "a running .NET process has clean code pages to give back");
        // the runtime, the JIT and the libraries fault their pages back in as they are used
        var sum = Enumerable.Range(0, 1000).Select(i => (i * 7919L).ToString()).Sum(s => s.Length);
        Assert.True(sum > 0);
        byte[] none = null;
        Assert.True(WorkingSet.TrimCodePages(ref none) >= 0);
    }
}
