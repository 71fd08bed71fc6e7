using System.Security.Cryptography;
using System.Text;
using Zingaro.Engine.Storage;

namespace Zingaro.Engine;

/// <summary>
/// A rasterised typeface: each glyph's codepoint, offsets and advance, its rectangle in the atlas,
/// and the atlas pixels (in the GPU's <see cref="Format"/>, <see cref="BytesPerPixel"/> a pixel)
/// with their <see cref="Levels"/> mipmap levels one after another.
/// </summary>
public sealed class FontAtlasData
{
    public int BaseSize, Padding;
    public int[] Codepoints, OffsetX, OffsetY, AdvanceX;
    /// <summary>x, y, width, height of each glyph in the atlas.</summary>
    public float[] Rects;
    public int Width, Height, Format, BytesPerPixel, Levels;
    public byte[] Pixels;

    public int GlyphCount => Codepoints?.Length ?? 0;

    /// <summary>The sizes agree with each other and with the pixels.</summary>
    public bool IsWhole =>
        BaseSize > 0 && GlyphCount > 0 && OffsetX?.Length == GlyphCount && OffsetY?.Length == GlyphCount
        && AdvanceX?.Length == GlyphCount && Rects?.Length == GlyphCount * 4
        && Width > 0 && Height > 0 && Width <= 16384 && Height <= 16384 && BytesPerPixel is >= 1 and <= 4
        && Levels >= 1 && Levels <= MipChain.Levels(Width, Height)
        && Pixels?.Length == MipChain.Size(Width, Height, BytesPerPixel, Levels);
}

/// <summary>
/// The typeface kept on disk between launches, so that a start does not rasterise every glyph
/// again. One file, "font-KEY.bin", in the cache directory; KEY is a hash of the font file's bytes,
/// the size, the glyph set and the rasteriser, so any change of them builds it afresh. Written whole
/// and renamed; a damaged or foreign file is logged, ignored and rebuilt. Nothing here throws.
/// </summary>
public static class FontCache
{
    const uint Magic = 0x544E465A; // "ZFNT"
    const int FormatVersion = 1;
    const int MaxGlyphs = 65536;

    public static string MakeKey(ReadOnlySpan<byte> fontFile, int size, int padding, IReadOnlyList<int> codepoints, string rasteriser)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(fontFile);
        var sb = new StringBuilder().Append('|').Append(size).Append('|').Append(padding).Append('|').Append(rasteriser).Append('|');
        foreach (int c in codepoints) sb.Append(c).Append(',');
        hash.AppendData(Encoding.UTF8.GetBytes(sb.ToString()));
        return Convert.ToHexString(hash.GetHashAndReset(), 0, 8).ToLowerInvariant();
    }

    public static string PathFor(string directory, string key) => Path.Combine(directory ?? "", "font-" + key + ".bin");

    /// <summary>Reads the font stored under <paramref name="key"/>; false (and null) when it is missing, damaged or of another key.</summary>
    public static bool TryLoad(string path, string key, out FontAtlasData font)
    {
        font = null;
        try
        {
            if (!File.Exists(path)) return false;
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
            using var r = new BinaryReader(fs, Encoding.UTF8);
            if (r.ReadUInt32() != Magic || r.ReadInt32() != FormatVersion) return Damaged(path, "not a font cache");
            if (r.ReadString() != key) return Damaged(path, "another font's key");
            var f = new FontAtlasData { BaseSize = r.ReadInt32(), Padding = r.ReadInt32() };
            int n = r.ReadInt32();
            if (n < 1 || n > MaxGlyphs) return Damaged(path, "bad glyph count");
            f.Codepoints = new int[n]; f.OffsetX = new int[n]; f.OffsetY = new int[n]; f.AdvanceX = new int[n]; f.Rects = new float[n * 4];
            for (int i = 0; i < n; i++)
            {
                f.Codepoints[i] = r.ReadInt32(); f.OffsetX[i] = r.ReadInt32(); f.OffsetY[i] = r.ReadInt32(); f.AdvanceX[i] = r.ReadInt32();
                for (int k = 0; k < 4; k++) f.Rects[i * 4 + k] = r.ReadSingle();
            }
            f.Width = r.ReadInt32(); f.Height = r.ReadInt32(); f.Format = r.ReadInt32(); f.BytesPerPixel = r.ReadInt32(); f.Levels = r.ReadInt32();
            int length = r.ReadInt32();
            f.Pixels = Array.Empty<byte>();
            if (length < 0 || length > fs.Length - fs.Position) return Damaged(path, "cut short");
            f.Pixels = GC.AllocateUninitializedArray<byte>(length);
            fs.ReadExactly(f.Pixels);
            if (!f.IsWhole) return Damaged(path, "sizes disagree");
            if (r.ReadUInt64() != Sum(key, f)) return Damaged(path, "checksum mismatch");
            if (fs.Position != fs.Length) return Damaged(path, "trailing bytes");
            font = f;
            return true;
        }
        catch (EndOfStreamException) { return Damaged(path, "cut short"); }
        catch (Exception e) { return Damaged(path, e.Message); }
    }

    static bool Damaged(string path, string why)
    {
        Log.Warn($"font cache: {path} ignored ({why}); the glyphs are rasterised again");
        return false;
    }

    /// <summary>Writes the font under <paramref name="key"/>, whole or not at all, and removes older font caches beside it.</summary>
    public static bool Save(string path, string key, FontAtlasData f)
    {
        if (f == null || !f.IsWhole)
        {
            Log.Warn("font cache: not written, the font's sizes disagree");
            return false;
        }
        return CacheFiles.Write(path, "font-*.bin", w =>
        {
            w.Write(Magic); w.Write(FormatVersion); w.Write(key);
            w.Write(f.BaseSize); w.Write(f.Padding); w.Write(f.GlyphCount);
            for (int i = 0; i < f.GlyphCount; i++)
            {
                w.Write(f.Codepoints[i]); w.Write(f.OffsetX[i]); w.Write(f.OffsetY[i]); w.Write(f.AdvanceX[i]);
                for (int k = 0; k < 4; k++) w.Write(f.Rects[i * 4 + k]);
            }
            w.Write(f.Width); w.Write(f.Height); w.Write(f.Format); w.Write(f.BytesPerPixel); w.Write(f.Levels);
            w.Write(f.Pixels.Length); w.Write(f.Pixels);
            w.Write(Sum(key, f));
        }, "font cache");
    }

    static ulong Sum(string key, FontAtlasData f)
    {
        var s = new CacheChecksum();
        s.Add(key); s.Add(f.BaseSize); s.Add(f.Padding);
        for (int i = 0; i < f.GlyphCount; i++)
        {
            s.Add(f.Codepoints[i]); s.Add(f.OffsetX[i]); s.Add(f.OffsetY[i]); s.Add(f.AdvanceX[i]);
            for (int k = 0; k < 4; k++) s.Add(f.Rects[i * 4 + k]);
        }
        s.Add(f.Width); s.Add(f.Height); s.Add(f.Format); s.Add(f.BytesPerPixel); s.Add(f.Levels);
        s.Add(f.Pixels);
        return s.Value;
    }
}
