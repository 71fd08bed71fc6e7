/*
 * Decodes a screenshot into plain pixel bytes so that a test can count its colours. Read walks the
 * chunks, gathers the compressed data, inflates it and passes it to Unfilter, which rebuilds the
 * rows with the help of Paeth. ColourCounts then works on the finished Pixels. Input it cannot
 * handle ends in an InvalidDataException.
 */
using System.IO.Compression;

namespace Zingaro.Tests.Window;

/// <summary>
/// Just enough PNG to check a screenshot: 8-bit RGB or RGBA, not interlaced. Reads the chunks,
/// inflates the image data and undoes the per-row filters.
/// </summary>
sealed class Png
{
    public int Width, Height, Channels;
    public byte[] Pixels; // rows top to bottom, Channels bytes a pixel

    public static Png Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        byte[] signature = { 137, 80, 78, 71, 13, 10, 26, 10 };
        if (bytes.Length < 8 || !bytes.AsSpan(0, 8).SequenceEqual(signature)) throw new InvalidDataException("not a PNG");

        var png = new Png();
        // The compressed data is one stream that may be split at any byte over several IDAT
        // chunks, so it is joined before inflating.
        var idat = new MemoryStream();
        int pos = 8, bitDepth = 0, colourType = 0, interlace = 0;
        while (pos + 8 <= bytes.Length)
        {
            int length = BigEndian(bytes, pos);
            string type = System.Text.Encoding.ASCII.GetString(bytes, pos + 4, 4);
            int data = pos + 8;
            // Lengths are read into a signed int, so one of 0x80000000 or more comes out negative
            // and is refused here.
            if (length < 0 || data + length > bytes.Length) throw new InvalidDataException("chunk runs past the end");
            if (type == "IHDR")
            {
                png.Width = BigEndian(bytes, data);
                png.Height = BigEndian(bytes, data + 4);
                bitDepth = bytes[data + 8];
                colourType = bytes[data + 9];
                interlace = bytes[data + 12];
            }
            else if (type == "IDAT") idat.Write(bytes, data, length);
            else if (type == "IEND") break;
            pos = data + length + 4; // + CRC
        }
        // A file without an IHDR chunk also ends here, because its bit depth is still 0.
        if (bitDepth != 8 || (colourType != 2 && colourType != 6) || interlace != 0)
            throw new InvalidDataException($"unsupported PNG: depth {bitDepth}, colour type {colourType}, interlace {interlace}");
        png.Channels = colourType == 6 ? 4 : 3;

        // Writing left the position at the end; without the rewind there would be nothing to
        // inflate.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        png.Pixels = Unfilter(raw.ToArray(), png.Width, png.Height, png.Channels);
        return png;
    }

    static int BigEndian(byte[] b, int i) => (b[i] << 24) | (b[i + 1] << 16) | (b[i + 2] << 8) | b[i + 3];

    /// <summary>
    /// Each raw row has one filter byte before its pixels: at 2 RGB pixels a row, 7 raw bytes
    /// become 6.
    /// </summary>
    static byte[] Unfilter(byte[] raw, int width, int height, int bpp)
    {
        int stride = width * bpp;
        if (raw.Length < (stride + 1) * height) throw new InvalidDataException("image data too short");
        var outp = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            // On the first row up is negative, so it is used only when y > 0.
            int src = y * (stride + 1) + 1, dst = y * stride, up = dst - stride;
            for (int x = 0; x < stride; x++)
            {
                // The neighbours to the left, above and above left come from the output, not from
                // raw, so rows and bytes must be decoded in order. Outside the image they count as
                // 0.
                int a = x >= bpp ? outp[dst + x - bpp] : 0;
                int b = y > 0 ? outp[up + x] : 0;
                int c = x >= bpp && y > 0 ? outp[up + x - bpp] : 0;
                int v = raw[src + x];
                v += filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"bad filter {filter} on row {y}"),
                };
                // The cast keeps the low 8 bits, as the filters need: 200 + 100 = 300 becomes 44.
                outp[dst + x] = (byte)v;
            }
        }
        return outp;
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For 10, 20 and 12
    /// the estimate is 18, the distances are 8, 2 and 6, and the result is 20.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>How many pixels of each RGB colour (alpha ignored).</summary>
    public Dictionary<int, int> ColourCounts()
    {
        var counts = new Dictionary<int, int>();
        for (int i = 0; i + Channels <= Pixels.Length; i += Channels)
        {
            int rgb = (Pixels[i] << 16) | (Pixels[i + 1] << 8) | Pixels[i + 2];
            counts[rgb] = counts.GetValueOrDefault(rgb) + 1;
        }
        return counts;
    }
}
