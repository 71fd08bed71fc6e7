/*
 * Checks the generated sprite set and the PNG writer by reading raw pixels and bytes, with no
 * renderer involved. The sprites are generated once into a shared lazy list, and the tests only
 * read it, so their order does not matter. Most tests reach a sprite through Get and judge it
 * through Alpha or Mean, which both rely on four bytes per pixel, row by row, with alpha last. The
 * PNG test stands apart: it encodes a tiny picture of its own, walks the resulting chunks by hand
 * and inflates them back to pixels.
 */
using System.IO.Compression;
using Zingaro.Game.Presentation.Art;

namespace Zingaro.Tests.Art;

public class ArtBookTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the list is static: generation
    /// runs on first use and later tests reuse the result. A test that wrote into an Rgba buffer
    /// would change what the others see.
    /// </summary>
    static readonly Lazy<IReadOnlyList<SpriteImage>> All = new(ArtBook.Generate);

    /// <summary>
    /// These names are the minimum the book must offer. Further sprites are allowed, but a renamed
    /// or dropped one listed here fails the first test.
    /// </summary>
    static readonly string[] Required =
    {
        "bubble/red", "bubble/green", "bubble/blue", "bubble/orange", "bubble/pink", "bubble/sky", "bubble/purple",
        "bubble/frozen", "fx/ice", "bubble/blackhole", "bubble/blackhole_swirl", "overlay/question", "bubble/cloud",
        "bubble/ghost", "bubble/metal", "bubble/wood0", "bubble/wood1", "bubble/wood2",
        "bubble/bomb", "bubble/rainbow", "bubble/thunder", "bubble/laser",
        "fx/glow", "fx/notify", "fx/spark", "fx/star", "fx/dot", "fx/trail",
        "ui/star_on", "ui/star_off", "ui/icon_bomb", "ui/icon_rainbow", "ui/icon_thunder", "ui/icon_laser", "ui/lock",
        "ui/coin", "ui/button_green", "ui/button_blue", "ui/button_red", "ui/button_grey", "ui/panel", "ui/bar_bg",
        "ui/bar_fill", "ui/circle", "ui/pause", "ui/close", "ui/plus", "ui/gift", "ui/arrow", "ui/ring", "ui/hand", "ui/spotlight", "ui/booster_unlocked", "ui/booster_locked",
        "ui/setting", "ui/day_claimed", "ui/day_current", "ui/day_normal", "ui/check", "map/node0", "map/node1", "map/node2", "map/node3", "map/node4", "map/node5", "map/node_locked", "map/dot", "map/wheel", "map/cloud",
        "wheel/face", "wheel/pointer",
        "bg/0", "bg/1", "bg/2",
        "app_icon_small", "app_icon_large",
    };

    /// <summary>
    /// Single throws both when the name is missing and when it occurs twice, so a lookup also
    /// guards uniqueness.
    /// </summary>
    static SpriteImage Get(string name) => All.Value.Single(s => s.Name == name);

    [Fact]
    public void Every_required_sprite_is_generated_exactly_once_and_listed_in_Names()
    {
        var names = All.Value.Select(s => s.Name).ToList();
        foreach (var n in Required)
        {
            Assert.Equal(1, names.Count(x => x == n));
            Assert.True(ArtBook.Has(n), n);
        }
        Assert.Equal(names, ArtBook.Names);
        // The loop above counts only the required names; this also catches a duplicate among the
        // additional ones.
        Assert.Equal(names.Count, names.Distinct().Count());
    }

    [Fact]
    public void Every_sprite_has_a_matching_buffer_and_visible_pixels()
    {
        foreach (var s in All.Value)
        {
            Assert.True(s.Width > 0 && s.Height > 0, s.Name);
            Assert.NotNull(s.Rgba);
            // Four bytes per pixel and nothing more, so a generated sprite must come without
            // mipmap levels appended to its buffer.
            Assert.Equal(s.Width * s.Height * 4, s.Rgba.Length);
            int visible = 0;
            // Starting at 3 and stepping by 4 visits just the alpha bytes. Alpha of 16 or less is
            // too faint to count as visible.
            for (int i = 3; i < s.Rgba.Length; i += 4) if (s.Rgba[i] > 16) visible++;
            // Integer division sets the bar at about 2 % of the area: 128x128 gives 16384 / 50 =
            // 327, so at least 328 visible pixels are needed.
            Assert.True(visible > s.Width * s.Height / 50, $"{s.Name} is (nearly) blank");
            Assert.InRange(s.PivotX, 0f, 1f);
            Assert.InRange(s.PivotY, 0f, 1f);
        }
    }

    [Fact]
    public void Sizes_are_the_ones_the_renderer_expects()
    {
        foreach (var s in All.Value.Where(s => s.Name.StartsWith("bubble/") || s.Name == "overlay/question" || s.Name == "fx/ice"))
            Assert.True(s.Width == 128 && s.Height == 128, s.Name);
        for (int b = 0; b < 3; b++)
            Assert.True(Get("bg/" + b).Width == 540 && Get("bg/" + b).Height == 960);
        Assert.True(Get("fx/dot").Width == 32 && Get("fx/dot").Height == 32);
    }

    [Fact]
    public void Bubbles_are_round_with_clear_corners_and_a_solid_middle()
    {
        // The swirl is left out because it is an overlay and need not be opaque in the middle; it
        // gets its own check below.
        foreach (var s in All.Value.Where(s => s.Name.StartsWith("bubble/") && s.Name != "bubble/blackhole_swirl"))
        {
            Assert.Equal(0, Alpha(s, 0, 0));
            Assert.Equal(0, Alpha(s, s.Width - 1, 0));
            Assert.Equal(255, Alpha(s, s.Width / 2, s.Height / 2));
        }
        // the swirl is laid over the black hole and must not hide what is around it
        Assert.Equal(0, Alpha(Get("bubble/blackhole_swirl"), 2, 64));
    }

    [Fact]
    public void The_seven_colour_bubbles_differ_in_colour_and_in_lightness()
    {
        // Means are weighted by alpha, so the clear corners of a bubble do not pull its colour
        // towards black.
        var means = Enumerable.Range(0, 7).Select(c => Mean(Get(ArtBook.BubbleName(c)))).ToArray();
        for (int i = 0; i < 7; i++)
        for (int j = i + 1; j < 7; j++)
        {
            float dr = means[i].R - means[j].R, dg = means[i].G - means[j].G, db = means[i].B - means[j].B;
            // Distance in RGB on the 0 to 255 scale: a gap of 24 in all three channels gives about
            // 41.6 and passes, while 23 gives about 39.8 and fails.
            Assert.True(MathF.Sqrt(dr * dr + dg * dg + db * db) > 40f, $"colours {i} and {j} are too alike");
        }
        // Usual luma weights for red, green and blue. They add up to 1, so the result stays on the
        // 0 to 255 scale, and after sorting the ends are the darkest and the lightest bubble.
        var lumas = means.Select(m => 0.299f * m.R + 0.587f * m.G + 0.114f * m.B).OrderBy(l => l).ToArray();
        Assert.True(lumas[^1] - lumas[0] > 80f, "colours should also span light and dark");
        // Colours run from 0 to 6; the first index past them must give null rather than throw or
        // wrap round.
        Assert.Null(ArtBook.BubbleName(7));
    }

    [Fact]
    public void Slices_and_tints_name_real_sprites_with_insets_that_fit()
    {
        foreach (var (name, inset) in ArtBook.Slices)
        {
            var s = Get(name);
            // Both insets must leave at least one pixel between them on the shorter side: a side
            // of 32 allows 15 but not 16.
            Assert.True(inset > 0 && inset * 2 < Math.Min(s.Width, s.Height), name);
        }
        foreach (var name in ArtBook.Tintable) Assert.True(ArtBook.Has(name), name);
    }

    [Fact]
    public void Png_writer_produces_a_valid_file_that_decodes_to_the_same_pixels()
    {
        var rgba = new byte[3 * 2 * 4];
        // The cast wraps, for example 7 * 37 = 259 becomes 3. As 37 is odd, the 24 values are all
        // different, so swapped channels, pixels or rows cannot go unnoticed.
        for (int i = 0; i < rgba.Length; i++) rgba[i] = (byte)(i * 37);
        var png = PngWriter.Encode(new SpriteImage("t", 3, 2, rgba));

        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        // The standard check value of CRC-32. It tests the function independently, before the loop
        // below uses that same function to judge the chunks.
        Assert.Equal(0xCBF43926u, PngWriter.Crc32("123456789"u8));
        // IEND is the last chunk, with its well-known CRC
        Assert.Equal(new byte[] { 0, 0, 0, 0, (byte)'I', (byte)'E', (byte)'N', (byte)'D', 0xAE, 0x42, 0x60, 0x82 }, png[^12..]);

        // walk the chunks: every CRC must match and IDAT must inflate to filter-0 rows
        int p = 8;
        var idat = new MemoryStream();
        while (p < png.Length)
        {
            // PNG stores its integers with the highest byte first. The length counts only the
            // data, not the type or the CRC.
            int len = (png[p] << 24) | (png[p + 1] << 16) | (png[p + 2] << 8) | png[p + 3];
            string type = System.Text.Encoding.ASCII.GetString(png, p + 4, 4);
            uint crc = (uint)((png[p + 8 + len] << 24) | (png[p + 9 + len] << 16) | (png[p + 10 + len] << 8) | png[p + 11 + len]);
            // The CRC covers the four type bytes and the data but not the length, hence the start
            // at p + 4 and the size 4 + len.
            Assert.Equal(PngWriter.Crc32(png.AsSpan(p + 4, 4 + len)), crc);
            // Width 3, height 2, 8 bits per channel, colour type 6 (RGBA), then zero for
            // compression, filter and interlace.
            if (type == "IHDR") Assert.Equal(new byte[] { 0, 0, 0, 3, 0, 0, 0, 2, 8, 6, 0, 0, 0 }, png[(p + 8)..(p + 8 + len)]);
            // The compressed stream may be spread over several IDAT chunks, so their data is
            // joined before inflating.
            if (type == "IDAT") idat.Write(png, p + 8, len);
            // Length, type and CRC take 12 bytes beside the data: the 13-byte IHDR moves p from 8
            // to 33.
            p += 12 + len;
        }
        // Writing left the position at the end; without the rewind the inflater would find nothing
        // to read.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        var rows = raw.ToArray();
        // Each row is one filter byte plus 3 * 4 pixel bytes, so two rows make 26. The first row's
        // pixels sit at 1 to 12, the second's filter byte at 13 and its pixels from 14 on.
        Assert.Equal(2 * (1 + 3 * 4), rows.Length);
        Assert.Equal(0, rows[0]);
        Assert.Equal(rgba[..12], rows[1..13]);
        Assert.Equal(rgba[12..], rows[14..]);
    }

    /// <summary>
    /// Neither coordinate is checked against the sprite's size. In a sprite 128 wide, (2, 64) reads
    /// byte (64 * 128 + 2) * 4 + 3 = 32779.
    /// </summary>
    static int Alpha(SpriteImage s, int x, int y) => s.Rgba[(y * s.Width + x) * 4 + 3];

    /// <summary>
    /// Each pixel adds its colour times its opacity, and the sums are divided by the total opacity.
    /// A wholly transparent sprite would divide zero by zero and give NaN, which fails the
    /// comparisons made with it.
    /// </summary>
    static (float R, float G, float B) Mean(SpriteImage s)
    {
        double r = 0, g = 0, b = 0, w = 0;
        for (int i = 0; i < s.Width * s.Height; i++)
        {
            double a = s.Rgba[i * 4 + 3] / 255.0;
            r += s.Rgba[i * 4] * a; g += s.Rgba[i * 4 + 1] * a; b += s.Rgba[i * 4 + 2] * a; w += a;
        }
        return ((float)(r / w), (float)(g / w), (float)(b / w));
    }
}
