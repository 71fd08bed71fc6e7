/*
 * Saves sprite lists through SpriteCache to a temporary folder, loads them back and compares them,
 * then repeats this with wrong keys and spoiled bytes. Each test case has its own instance and
 * folder, since the tests look at the exact folder content. Sample supplies the sprites and
 * AssertSame compares them in order. A second class starts the app and checks the pictures on the
 * loading screen against ArtBook.FirstScreen; it shares static state with other app tests, so it
 * belongs to the collection that xUnit runs one test at a time.
 */
using Zingaro.Engine;
using Zingaro.Game.Presentation.Art;

namespace Zingaro.Tests.Art;

/// <summary>The sprite cache on disk: what goes in comes out, a damaged or foreign file is ignored, a new key replaces the old file.</summary>
public class SpriteCacheTests : IDisposable
{
    /// <summary>
    /// The random part keeps test cases apart, so one case's files never show up in another's
    /// folder listing.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "zingaro-sprite-cache-" + Guid.NewGuid().ToString("N"));

    public SpriteCacheTests() { Directory.CreateDirectory(_dir); Log.ToConsole = false; }

    public void Dispose() { try { Directory.Delete(_dir, true); } catch { } }

    /// <summary>
    /// Mixes odd sizes, a single pixel and different pivots. The order matters: the damage cases
    /// count on bubble/red being first in the file and bg/0 being last.
    /// </summary>
    static List<SpriteImage> Sample()
    {
        var rng = new Random(5);
        var list = new List<SpriteImage>();
        foreach (var (name, w, h, px, py) in new[] { ("bubble/red", 5, 3, 0.5f, 0.5f), ("ui/arrow", 1, 1, 0.25f, 1f), ("bg/0", 17, 9, 0f, 0f) })
        {
            var rgba = new byte[w * h * 4];
            rng.NextBytes(rgba);
            list.Add(new SpriteImage(name, w, h, rgba, px, py));
        }
        // WithMipmaps returns a new sprite, so the entry has to be replaced. The other two keep a
        // single level, and the cache must store both kinds side by side.
        list[0] = list[0].WithMipmaps(); // 5x3, 2x1, 1x1: the levels travel with the pixels
        return list;
    }

    static void AssertSame(IReadOnlyList<SpriteImage> a, IReadOnlyList<SpriteImage> b)
    {
        Assert.Equal(a.Count, b.Count);
        for (int i = 0; i < a.Count; i++)
        {
            // Name, size, pivots and level count are compared by value in one tuple; the pixel
            // arrays need their own assertion, as a tuple would compare only their references.
            Assert.Equal((a[i].Name, a[i].Width, a[i].Height, a[i].PivotX, a[i].PivotY, a[i].Levels), (b[i].Name, b[i].Width, b[i].Height, b[i].PivotX, b[i].PivotY, b[i].Levels));
            Assert.Equal(a[i].Rgba, b[i].Rgba);
        }
    }

    [Fact]
    public void WhatIsSavedLoadsBackTheSameAndLeavesNoTemporaryFile()
    {
        var sprites = Sample();
        string path = SpriteCache.PathFor(_dir, "k1");
        Assert.False(SpriteCache.TryLoad(path, "k1", out _)); // nothing there yet
        Assert.True(SpriteCache.Save(path, "k1", sprites));
        Assert.True(SpriteCache.TryLoad(path, "k1", out var back));
        AssertSame(sprites, back);
        Assert.Equal(3, back[0].Levels);
        // The three levels take 60 + 8 + 4 = 72 bytes.
        Assert.Equal(5 * 3 * 4 + 2 * 1 * 4 + 4, back[0].Rgba.Length);
        Assert.Equal(new[] { path }, Directory.GetFiles(_dir));
    }

    [Fact]
    public void AnotherKeyMissesAndItsSaveReplacesTheOldFile()
    {
        var sprites = Sample();
        string old = SpriteCache.PathFor(_dir, "old");
        // This file is valid, so the miss that follows can only come from the key.
        SpriteCache.Save(old, "old", sprites);
        // the art changed: same file asked for under the new key, or the new key's own file
        Assert.False(SpriteCache.TryLoad(old, "new", out _));
        string fresh = SpriteCache.PathFor(_dir, "new");
        Assert.False(SpriteCache.TryLoad(fresh, "new", out _));
        Assert.True(SpriteCache.Save(fresh, "new", sprites));
        // Only the new file may remain; otherwise each change of the art would leave another stale
        // file on disk.
        Assert.Equal(new[] { fresh }, Directory.GetFiles(_dir));
        // Keys must change with the build text, yet stay the same for the same text, or the cache
        // would never be hit.
        Assert.NotEqual(SpriteCache.MakeKey("build a"), SpriteCache.MakeKey("build b"));
        Assert.Equal(SpriteCache.MakeKey("build a"), SpriteCache.MakeKey("build a"));
    }

    /// <summary>
    /// Offsets follow the layout described below. Byte 9 is the key's only character, so flipping
    /// its lowest bit turns "k" into "j". Byte 30 is the second byte of the first sprite's height,
    /// which starts at 29. The level count is at 41, and 9 is more than the three levels a 5x3
    /// picture can have. Forty bytes from the end lies inside the 612 pixel bytes of bg/0.
    /// </summary>
    public static IEnumerable<object[]> Damages() => new[]
    {
        new object[] { "empty file", (Func<byte[], byte[]>)(b => Array.Empty<byte>()) },
        new object[] { "cut in the header", (Func<byte[], byte[]>)(b => b[..6]) },
        new object[] { "cut in the pixels", (Func<byte[], byte[]>)(b => b[..(b.Length / 2)]) },
        new object[] { "cut before the checksum", (Func<byte[], byte[]>)(b => b[..^3]) },
        new object[] { "a pixel byte flipped", (Func<byte[], byte[]>)(b => Flip(b, b.Length - 40)) },
        new object[] { "the magic flipped", (Func<byte[], byte[]>)(b => Flip(b, 0)) },
        new object[] { "a size made huge", (Func<byte[], byte[]>)(b => { var c = (byte[])b.Clone(); c[30] = 0x7F; return c; }) },
        new object[] { "bytes after the end", (Func<byte[], byte[]>)(b => b.Concat(new byte[] { 1, 2, 3 }).ToArray()) },
        new object[] { "another build's key inside", (Func<byte[], byte[]>)(b => { var c = (byte[])b.Clone(); c[9] ^= 1; return c; }) },
        new object[] { "a level count beyond the chain", (Func<byte[], byte[]>)(b => { var c = (byte[])b.Clone(); c[LevelsAt(c)] = 9; return c; }) },
        new object[] { "text instead of a cache", (Func<byte[], byte[]>)(b => "{\"not\":\"sprites\"}"u8.ToArray()) },
    };

    // magic, version, key "k" (length byte and one char), count, then the first sprite: its name
    // "bubble/red" (length byte and 10 chars), width, height, two pivots, then its level count
    static int LevelsAt(byte[] _) => 4 + 4 + 2 + 4 + 11 + 4 * 4;

    /// <summary>
    /// Works on a clone, leaving the given array as it was. XOR with a value other than zero
    /// changes the byte whatever it held, for example 0x00 to 0x5A and 0xFF to 0xA5.
    /// </summary>
    static byte[] Flip(byte[] b, int at) { var c = (byte[])b.Clone(); c[at] ^= 0x5A; return c; }

    [Theory]
    [MemberData(nameof(Damages))]
    public void ADamagedFileIsIgnoredAndRebuilt(string what, Func<byte[], byte[]> damage)
    {
        var sprites = Sample();
        string path = SpriteCache.PathFor(_dir, "k");
        SpriteCache.Save(path, "k", sprites);
        File.WriteAllBytes(path, damage(File.ReadAllBytes(path)));
        Assert.False(SpriteCache.TryLoad(path, "k", out var none), what);
        // Sprites read before the damage was found must not leak out to the caller.
        Assert.Null(none);
        Assert.True(Log.Saw(path + " ignored"), what + ": no log line");
        // A damaged file must not block its own replacement: saving to the same path has to
        // succeed and load cleanly again.
        Assert.True(SpriteCache.Save(path, "k", sprites), what);
        Assert.True(SpriteCache.TryLoad(path, "k", out var back), what);
        AssertSame(sprites, back);
    }

    [Fact]
    public void TheFirstScreenNamesAreSpritesOfTheBookInTheirOrder()
    {
        Assert.All(ArtBook.FirstScreen, n => Assert.True(ArtBook.Has(n), n));
        // Generating by a list of names must return just those sprites in the order asked for,
        // with none added, dropped or sorted.
        Assert.Equal(ArtBook.FirstScreen, ArtBook.Generate(ArtBook.FirstScreen).Select(m => m.Name).ToArray());
    }
}

/// <summary>The loading screen is drawn before the other sprites exist: it may show only the first screen's pictures.</summary>
[Collection("Statics")]
public class FirstScreenTests
{
    [Fact]
    public void TheLoadingScreenShowsOnlyFirstScreenSprites()
    {
        using var world = new Zingaro.Tests.App.AppWorld();
        world.Started();
        var loading = Zingaro.Game.Framework.CanvasManager.IsSpecificUIShown(Zingaro.Game.Framework.GlobalInfo.UILoading);
        Assert.NotNull(loading);
        var images = new List<UIImage>();
        // Inactive images count too, because one that is hidden now may be switched on while the
        // screen is up.
        loading.Node.GetComponentsInChildren(images, includeInactive: true);
        var used = images.Select(i => i.Sprite).Where(n => !string.IsNullOrEmpty(n)).Distinct().ToList();
        // Assert.All passes on an empty list, so without this line a screen with no pictures would
        // look correct.
        Assert.NotEmpty(used);
        Assert.All(used, n => Assert.Contains(n, ArtBook.FirstScreen));
    }
}
