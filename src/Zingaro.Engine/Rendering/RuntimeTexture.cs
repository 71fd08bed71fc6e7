namespace Zingaro.Engine;

/// <summary>
/// A picture whose pixels the game makes while it runs (a decoded image, the frames of a video),
/// drawn by name like any sprite: a UI image whose sprite is <see cref="Name"/> shows it. The
/// window backend uploads it when it is first drawn and again after each <see cref="SetPixels"/>,
/// and frees it once it is released. Frame thread only.
/// </summary>
public sealed class RuntimeTexture
{
    static readonly Dictionary<string, RuntimeTexture> Live = new(StringComparer.Ordinal);
    static int _serial;

    static RuntimeTexture() => Scene.OnNewWorld += _ => { foreach (var t in Live.Values.ToArray()) t.Release(); };

    public readonly string Name;
    public readonly int Width, Height;
    /// <summary>Straight RGBA8, row 0 at the top.</summary>
    public readonly byte[] Pixels;
    /// <summary>Counts changes of the pixels; the backend re-uploads when it moves.</summary>
    public int Version { get; private set; }
    public bool IsReleased { get; private set; }

    RuntimeTexture(string name, int width, int height)
    {
        Name = name; Width = width; Height = height;
        Pixels = new byte[width * height * 4];
    }

    /// <summary>A new texture under a fresh name that starts with <paramref name="prefix"/>; null for a bad size.</summary>
    public static RuntimeTexture Create(string prefix, int width, int height)
    {
        if (width <= 0 || height <= 0 || width > 4096 || height > 4096)
        {
            Log.Warn($"runtime texture: {width}x{height} is not a usable size");
            return null;
        }
        var t = new RuntimeTexture($"{prefix}#{++_serial}", width, height);
        Live[t.Name] = t;
        return t;
    }

    public static bool TryGet(string name, out RuntimeTexture texture)
    {
        texture = null;
        return name != null && Live.TryGetValue(name, out texture) && !texture.IsReleased;
    }

    /// <summary>Copies a whole picture in (length must be width × height × 4).</summary>
    public bool SetPixels(ReadOnlySpan<byte> rgba)
    {
        if (IsReleased || rgba.Length != Pixels.Length) return false;
        rgba.CopyTo(Pixels);
        Version++;
        return true;
    }

    public void Release()
    {
        if (IsReleased) return;
        IsReleased = true;
        Live.Remove(Name);
    }

    public static int LiveCount => Live.Count;
}
