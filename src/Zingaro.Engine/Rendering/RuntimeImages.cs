using System.Collections.Concurrent;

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
}
