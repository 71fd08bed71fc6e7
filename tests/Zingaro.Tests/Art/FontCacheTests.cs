/*
 * Runs FontCache against real files: a key is made from the font's inputs, a path from the key,
 * and an atlas is saved there and loaded back. xUnit builds a new instance for each test case, so
 * each has a folder of its own, created in the constructor and removed in Dispose. Sample returns
 * equal but separate data on each call, which lets AssertSame compare a loaded atlas with a fresh
 * one. The damage cases spoil a valid file between saving and loading.
 */
using Zingaro.Engine;

namespace Zingaro.Tests.Art;

/// <summary>The rasterised font on disk: what goes in comes out, a changed font, size or glyph set misses, damage is logged and rebuilt.</summary>
public class FontCacheTests : IDisposable
{
    /// <summary>
    /// Must be unique to the instance, because tests compare the complete list of files in the
    /// folder.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "zingaro-font-cache-" + Guid.NewGuid().ToString("N"));

    public FontCacheTests() { Directory.CreateDirectory(_dir); Log.ToConsole = false; }

    /// <summary>
    /// A file that is still held must not turn a passed test into a failed one, so cleanup errors
    /// are swallowed.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_dir, true); } catch { } }

    /// <summary>
    /// The fixed seed makes repeated calls agree byte for byte. The values include a codepoint
    /// above 255, a negative offset and a fractional rectangle, which a too narrow or unsigned
    /// field would lose. Levels of 9x5, 4x2, 2x1 and 1x1 hold 56 pixels, so Pixels is 112 bytes
    /// long.
    /// </summary>
    static FontAtlasData Sample()
    {
        var atlas = new byte[9 * 5 * 2];
        new Random(3).NextBytes(atlas);
        return new FontAtlasData
        {
            BaseSize = 96, Padding = 4,
            Codepoints = new[] { 32, 65, 0x2605 }, OffsetX = new[] { 0, 1, -2 }, OffsetY = new[] { 0, 12, 3 }, AdvanceX = new[] { 20, 40, 55 },
            Rects = new[] { 4f, 4f, 0f, 0f, 8f, 4f, 30f, 60f, 42f, 4f, 50.5f, 49f },
            Width = 9, Height = 5, Format = 2, BytesPerPixel = 2, Levels = 4, Pixels = MipChain.Build(atlas, 9, 5, 2),
        };
    }

    static void AssertSame(FontAtlasData a, FontAtlasData b)
    {
        // Only plain values go into the tuple. Tuple equality would compare arrays by reference,
        // so those are asserted one by one below.
        Assert.Equal((a.BaseSize, a.Padding, a.Width, a.Height, a.Format, a.BytesPerPixel, a.Levels), (b.BaseSize, b.Padding, b.Width, b.Height, b.Format, b.BytesPerPixel, b.Levels));
        Assert.Equal(a.Codepoints, b.Codepoints);
        Assert.Equal(a.OffsetX, b.OffsetX);
        Assert.Equal(a.OffsetY, b.OffsetY);
        Assert.Equal(a.AdvanceX, b.AdvanceX);
        Assert.Equal(a.Rects, b.Rects);
        Assert.Equal(a.Pixels, b.Pixels);
    }

    [Fact]
    public void WhatIsSavedLoadsBackTheSameUnderItsKeyOnly()
    {
        byte[] ttf = { 1, 2, 3, 4 };
        var cps = new[] { 32, 65 };
        string key = FontCache.MakeKey(ttf, 96, 4, cps, "r1");
        string path = FontCache.PathFor(_dir, key);
        Assert.False(FontCache.TryLoad(path, key, out _));
        Assert.True(FontCache.Save(path, key, Sample()));
        Assert.True(FontCache.TryLoad(path, key, out var back));
        AssertSame(Sample(), back);
        Assert.Equal(new[] { path }, Directory.GetFiles(_dir)); // no temporary file left

        // a new font file, size, padding, glyph set or rasteriser is another key, and its save replaces the old file
        var others = new[]
        {
            FontCache.MakeKey(new byte[] { 1, 2, 3, 5 }, 96, 4, cps, "r1"), FontCache.MakeKey(ttf, 64, 4, cps, "r1"),
            FontCache.MakeKey(ttf, 96, 2, cps, "r1"), FontCache.MakeKey(ttf, 96, 4, new[] { 32, 66 }, "r1"), FontCache.MakeKey(ttf, 96, 4, cps, "r2"),
        };
        // Reaches five only if the other keys differ from the first key and from one another.
        Assert.Equal(others.Length, others.Distinct().Count(k => k != key));
        string fresh = FontCache.PathFor(_dir, others[0]);
        Assert.True(FontCache.Save(fresh, others[0], Sample()));
        // The listing holds one file, so saving under the new key must also have deleted the file
        // of the old one.
        Assert.Equal(new[] { fresh }, Directory.GetFiles(_dir));
    }

    /// <summary>
    /// Each case turns the bytes of a valid file into a damaged copy. The casts are needed because
    /// a lambda with untyped parameters has no type of its own to store in an object array.
    /// </summary>
    public static IEnumerable<object[]> Damages() => new[]
    {
        new object[] { "empty file", (Func<byte[], byte[]>)(b => Array.Empty<byte>()) },
        new object[] { "cut in the glyphs", (Func<byte[], byte[]>)(b => b[..40]) },
        new object[] { "cut in the pixels", (Func<byte[], byte[]>)(b => b[..^20]) },
        new object[] { "another font's key inside", (Func<byte[], byte[]>)(b => { var c = (byte[])b.Clone(); c[9] ^= 1; return c; }) },
        new object[] { "a pixel byte flipped", (Func<byte[], byte[]>)(b => { var c = (byte[])b.Clone(); c[^12] ^= 0x5A; return c; }) },
        new object[] { "bytes after the end", (Func<byte[], byte[]>)(b => b.Concat(new byte[] { 7 }).ToArray()) },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void ADamagedFileIsLoggedIgnoredAndRebuilt(string what, Func<byte[], byte[]> damage)
    {
        string path = FontCache.PathFor(_dir, "k");
        FontCache.Save(path, "k", Sample());
        File.WriteAllBytes(path, damage(File.ReadAllBytes(path)));
        Assert.False(FontCache.TryLoad(path, "k", out var none), what);
        // A failed load must hand back null, not a half-filled atlas.
        Assert.Null(none);
        // The path contains this instance's random folder name, so a line logged by another case
        // cannot satisfy the check.
        Assert.True(Log.Saw(path + " ignored"), what + ": no log line");
        Assert.True(FontCache.Save(path, "k", Sample()), what);
        Assert.True(FontCache.TryLoad(path, "k", out var back), what);
        AssertSame(Sample(), back);
    }

    [Fact]
    public void AFontWhoseSizesDisagreeIsNotWritten()
    {
        var bad = Sample();
        // Two levels would need (45 + 8) * 2 = 106 bytes, but the buffer has 112. Save must notice
        // this before it leaves any file behind.
        bad.Levels = 2; // the pixels hold four
        string path = FontCache.PathFor(_dir, "k");
        Assert.False(FontCache.Save(path, "k", bad));
        Assert.False(File.Exists(path));
    }
}
