/*
 * Packs RGBA pixels into PNG bytes and can save them to disk. Write calls Encode, which puts a
 * filter byte before each row, compresses the rows with zlib and emits the signature and three
 * chunks through Chunk. A table built once at class load supplies the CRC for both Chunk and
 * Crc32.
 */
using System.IO.Compression;

namespace Zingaro.Game.Presentation.Art;

/// <summary>A minimal PNG encoder: 8-bit RGBA, filter 0 on every row, one IDAT chunk.</summary>
public static class PngWriter
{
    static readonly uint[] CrcTable = MakeCrcTable();

    public static void Write(string path, SpriteImage image)
    {
        string dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, Encode(image));
    }

    /// <summary>
    /// Expects a picture with a single level: the smaller copies that WithMipmaps appends make the
    /// buffer longer than width × height × 4, and the length check then throws.
    /// </summary>
    public static byte[] Encode(SpriteImage image) => Encode(image.Width, image.Height, image.Rgba);

    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException("empty image");
        if (rgba == null || rgba.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size");

        // One extra byte per row holds the filter type, so a 2 × 2 image needs (2 × 4 + 1) × 2 =
        // 18 bytes.
        var raw = new byte[(width * 4 + 1) * height];
        for (int y = 0; y < height; y++)
        {
            int o = y * (width * 4 + 1);
            raw[o] = 0; // filter: none
            Buffer.BlockCopy(rgba, y * width * 4, raw, o + 1, width * 4);
        }

        byte[] packed;
        using (var ms = new MemoryStream())
        {
            // The zlib stream must be closed before ToArray, because closing it writes the last
            // block and the checksum.
            using (var z = new ZLibStream(ms, CompressionLevel.Fastest, leaveOpen: true)) z.Write(raw, 0, raw.Length);
            packed = ms.ToArray();
        }

        using var png = new MemoryStream();
        png.Write(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A });
        var ihdr = new byte[13];
        PutBE(ihdr, 0, (uint)width);
        PutBE(ihdr, 4, (uint)height);
        ihdr[8] = 8;   // bit depth
        ihdr[9] = 6;   // colour type: RGBA
        ihdr[10] = 0;  // deflate
        ihdr[11] = 0;  // adaptive filtering
        ihdr[12] = 0;  // no interlace
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", packed);
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    /// <summary>
    /// The length field counts the data only, while the CRC covers type and data, so its first loop
    /// starts at byte 4 of the head.
    /// </summary>
    static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        PutBE(head, 0, (uint)data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head, 0, 8);
        s.Write(data, 0, data.Length);
        uint crc = 0xFFFFFFFFu;
        for (int i = 4; i < 8; i++) crc = CrcTable[(crc ^ head[i]) & 0xFF] ^ (crc >> 8);
        foreach (byte b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        var tail = new byte[4];
        PutBE(tail, 0, crc ^ 0xFFFFFFFFu);
        s.Write(tail, 0, 4);
    }

    /// <summary>The CRC-32 of PNG chunks (the same as zip's).</summary>
    public static uint Crc32(ReadOnlySpan<byte> data)
    {
        uint crc = 0xFFFFFFFFu;
        foreach (byte b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc ^ 0xFFFFFFFFu;
    }

    static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // The polynomial is bit-reversed, so bits leave at the low end: n = 128 shifts down to
            // 1 in seven steps and the eighth gives 0xEDB88320.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    /// <summary>
    /// Most significant byte first, as PNG requires: 300 becomes 0, 0, 1, 44.
    /// </summary>
    static void PutBE(byte[] b, int o, uint v)
    {
        b[o] = (byte)(v >> 24); b[o + 1] = (byte)(v >> 16); b[o + 2] = (byte)(v >> 8); b[o + 3] = (byte)v;
    }
}
