using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.IO.Compression;

namespace Zingaro.Engine;

/// <summary>
/// Pictures that arrive while the game runs (downloaded adverts and promotions): encoded PNG
/// bytes under a sprite name. Any thread may add one; the window backend turns each into a
/// sprite before the next frame draws. Headless runs keep the names only.
/// </summary>
public static class RuntimeImages
{
    static readonly ConcurrentQueue<(string Name, byte[] Png)> Pending = new();
    static readonly ConcurrentDictionary<string, bool> Known = new();

    /// <summary>Queues a picture; a name already given keeps its first picture.</summary>
    public static void Add(string name, byte[] png)
    {
        if (string.IsNullOrEmpty(name) || png == null || png.Length == 0) return;
        if (!Known.TryAdd(name, true)) return;
        Pending.Enqueue((name, png));
    }

    public static bool Has(string name) => name != null && Known.ContainsKey(name);

    /// <summary>The next picture waiting for the backend.</summary>
    public static bool TryTake(out string name, out byte[] png)
    {
        if (Pending.TryDequeue(out var p)) { name = p.Name; png = p.Png; return true; }
        name = null; png = null;
        return false;
    }

    /// <summary>
    /// The size a PNG says it has, when the bytes begin like a PNG (signature and header chunk);
    /// null for anything else.
    /// </summary>
    public static (int Width, int Height)? PngSize(ReadOnlySpan<byte> data)
    {
        ReadOnlySpan<byte> sig = stackalloc byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };
        if (data.Length < 33 || !data[..8].SequenceEqual(sig)) return null;
        if (data[12] != (byte)'I' || data[13] != (byte)'H' || data[14] != (byte)'D' || data[15] != (byte)'R') return null;
        int w = (data[16] << 24) | (data[17] << 16) | (data[18] << 8) | data[19];
        int h = (data[20] << 24) | (data[21] << 16) | (data[22] << 8) | data[23];
        if (w <= 0 || h <= 0) return null;
        return (w, h);
    }

    public const int MaxSide = 4096;

    /// <summary>
    /// Whether the bytes are a whole PNG of at most <see cref="MaxSide"/> pixels a side: its chunks
    /// in bounds, a header, image data that inflates to the size the header promises, and an end.
    /// </summary>
    public static bool IsWholePng(byte[] data)
    {
        var size = PngSize(data);
        if (size is not (int w, int h) || w > MaxSide || h > MaxSide) return false;
        int bitDepth = data[24], colorType = data[25], interlace = data[28];
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        if (channels == 0 || bitDepth is not (1 or 2 or 4 or 8 or 16)) return false;
        using var idat = new MemoryStream();
        bool end = false;
        for (int at = 8; at + 12 <= data.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(at));
            if (length < 0 || at + 12L + length > data.Length) return false;
            var type = System.Text.Encoding.ASCII.GetString(data, at + 4, 4);
            if (type == "IDAT") idat.Write(data, at + 8, length);
            if (type == "IEND") { end = true; break; }
            at += 12 + length;
        }
        if (!end || idat.Length == 0) return false;
        long rowBytes = ((long)w * channels * bitDepth + 7) / 8 + 1;
        long expected = interlace == 0 ? rowBytes * h : 1;
        try
        {
            idat.Position = 0;
            using var z = new ZLibStream(idat, CompressionMode.Decompress);
            var buffer = new byte[64 * 1024];
            long total = 0;
            int n;
            while ((n = z.Read(buffer, 0, buffer.Length)) > 0)
            {
                total += n;
                if (interlace == 0 && total > expected) return false;
            }
            return interlace == 0 ? total == expected : total >= expected;
        }
        catch (InvalidDataException) { return false; }
    }
}
