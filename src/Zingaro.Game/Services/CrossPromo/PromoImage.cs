/*
 * Turns the bytes of a downloaded PNG into RGBA pixels and uploads them to a texture that the
 * promotion view can show. Load is the entry for callers: it reads the file, runs Decode, and
 * turns an exception from either into a log line and null. Decode first walks the chunks to gather
 * header, palette and compressed data, then inflates that data and rebuilds it row by row, so the
 * header checks come before any pixel buffer is sized. The methods keep no state between calls.
 */
using System.IO.Compression;
using Zingaro.Engine;

namespace Zingaro.Game.Services;

/// <summary>
/// Reads a downloaded promotion image (PNG: 8-bit grey, grey-alpha, RGB, RGBA or palette, not
/// interlaced; at most 4096 pixels a side) into a runtime texture. Anything else gives null and a
/// log line.
/// </summary>
public static class PromoImage
{
    /// <summary>
    /// Also bounds the arithmetic in Decode: 4096 x 4096 x 4 is 67,108,864 bytes, well within an
    /// int.
    /// </summary>
    public const int MaxSide = 4096;

    public static RuntimeTexture Load(string path, string name = "promo/image")
    {
        try
        {
            var rgba = Decode(File.ReadAllBytes(path), out int w, out int h);
            var t = RuntimeTexture.Create(name, w, h);
            t?.SetPixels(rgba);
            return t;
        }
        catch (Exception e)
        {
            Log.Warn($"cross promo: the image {Path.GetFileName(path)} cannot be shown: {e.Message}");
            return null;
        }
    }

    /// <summary>RGBA pixels of a PNG; throws InvalidDataException on anything it does not read.</summary>
    public static byte[] Decode(byte[] bytes, out int width, out int height)
    {
        byte[] signature = { 137, 80, 78, 71, 13, 10, 26, 10 };
        if (bytes == null || bytes.Length < 8 || !bytes.AsSpan(0, 8).SequenceEqual(signature)) throw new InvalidDataException("not a PNG image");
        // Without an IHDR chunk the size stays 0, so the size check below rejects the file.
        int pos = 8, depth = 0, type = -1, interlace = 0;
        width = height = 0;
        byte[] palette = null, alpha = null;
        var idat = new MemoryStream();
        while (pos + 8 <= bytes.Length)
        {
            int length = BigEndian(bytes, pos);
            string chunk = System.Text.Encoding.ASCII.GetString(bytes, pos + 4, 4);
            int data = pos + 8;
            if (length < 0 || data + length > bytes.Length) throw new InvalidDataException("a chunk runs past the end");
            switch (chunk)
            {
                case "IHDR":
                    width = BigEndian(bytes, data); height = BigEndian(bytes, data + 4);
                    depth = bytes[data + 8]; type = bytes[data + 9]; interlace = bytes[data + 12];
                    break;
                case "PLTE": palette = bytes.AsSpan(data, length).ToArray(); break;
                case "tRNS": alpha = bytes.AsSpan(data, length).ToArray(); break;
                // The compressed stream may be split across IDAT chunks at any byte, so the pieces
                // are joined before inflating.
                case "IDAT": idat.Write(bytes, data, length); break;
            }
            // Tested outside the switch, where break leaves the loop.
            if (chunk == "IEND") break;
            // Steps over the data and its 4-byte CRC: a 13-byte IHDR with data at 16 puts the next
            // chunk at 33.
            pos = data + length + 4;
        }
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide) throw new InvalidDataException($"size {width}x{height} is not usable");
        int channels = type switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => throw new InvalidDataException($"colour type {type} is not read") };
        if (depth != 8 || interlace != 0) throw new InvalidDataException($"depth {depth}, interlace {interlace} are not read");
        if (type == 3 && palette == null) throw new InvalidDataException("palette image without a palette");

        idat.Position = 0;
        var raw = new MemoryStream();
        using (var z = new ZLibStream(idat, CompressionMode.Decompress)) z.CopyTo(raw);
        int stride = width * channels;
        var buf = raw.GetBuffer();
        // Each row is a filter byte plus its pixels, so a 2x2 RGB image needs (6 + 1) * 2 = 14
        // bytes. The buffer can be longer than the data, hence raw.Length.
        if (raw.Length < (long)(stride + 1) * height) throw new InvalidDataException("image data too short");
        var line = new byte[stride];
        // Starts as zeros, which is what the filters expect above the first row.
        var prev = new byte[stride];
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            int src = y * (stride + 1);
            int filter = buf[src];
            for (int x = 0; x < stride; x++)
            {
                // Left, above and upper-left bytes, already unfiltered; left means one whole pixel
                // back.
                int a = x >= channels ? line[x - channels] : 0, b = prev[x], c = x >= channels ? prev[x - channels] : 0;
                int v = buf[src + 1 + x];
                v += filter switch { 0 => 0, 1 => a, 2 => b, 3 => (a + b) / 2, 4 => Paeth(a, b, c), _ => throw new InvalidDataException($"bad filter {filter}") };
                // The cast wraps modulo 256, as the filters require: 200 + 100 gives 44.
                line[x] = (byte)v;
            }
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4, i = x * channels;
                switch (type)
                {
                    case 0: rgba[o] = rgba[o + 1] = rgba[o + 2] = line[i]; rgba[o + 3] = 255; break;
                    case 4: rgba[o] = rgba[o + 1] = rgba[o + 2] = line[i]; rgba[o + 3] = line[i + 1]; break;
                    case 2: rgba[o] = line[i]; rgba[o + 1] = line[i + 1]; rgba[o + 2] = line[i + 2]; rgba[o + 3] = 255; break;
                    case 6: Buffer.BlockCopy(line, i, rgba, o, 4); break;
                    case 3:
                        int k = line[i];
                        if (k * 3 + 2 >= palette.Length) throw new InvalidDataException("palette index out of range");
                        rgba[o] = palette[k * 3]; rgba[o + 1] = palette[k * 3 + 1]; rgba[o + 2] = palette[k * 3 + 2];
                        // The alpha table may be shorter than the palette; the remaining entries
                        // are opaque.
                        rgba[o + 3] = alpha != null && k < alpha.Length ? alpha[k] : (byte)255;
                        break;
                }
            }
            (line, prev) = (prev, line);
        }
        return rgba;
    }

    static int BigEndian(byte[] b, int i) => (b[i] << 24) | (b[i + 1] << 16) | (b[i + 2] << 8) | b[i + 3];

    static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour closest to a + b - c, ties going to a, then b: 10, 20, 15 gives p =
        // 15, so c.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
