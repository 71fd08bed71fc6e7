namespace Zingaro.Engine;

/// <summary>
/// A picture with its smaller copies, made on the CPU: each level halves the one before (rounded
/// down, never below 1) with a 2x2 box filter, down to 1x1. The levels lie one after another in
/// one array, the largest first, the way a texture upload with several levels reads them.
/// </summary>
public static class MipChain
{
    /// <summary>How many levels a full chain of a w x h picture has (5x3: 5x3, 2x1, 1x1 = 3).</summary>
    public static int Levels(int width, int height)
    {
        int n = 1;
        while (width > 1 || height > 1) { width = Math.Max(1, width / 2); height = Math.Max(1, height / 2); n++; }
        return n;
    }

    /// <summary>The bytes of the first <paramref name="levels"/> levels.</summary>
    public static long Size(int width, int height, int bytesPerPixel, int levels)
    {
        long total = 0;
        for (int i = 0; i < levels; i++)
        {
            total += (long)width * height * bytesPerPixel;
            width = Math.Max(1, width / 2); height = Math.Max(1, height / 2);
        }
        return total;
    }

    /// <summary>The full chain of a picture (its first level copied, then every smaller one).</summary>
    public static byte[] Build(ReadOnlySpan<byte> pixels, int width, int height, int bytesPerPixel)
    {
        int levels = Levels(width, height);
        var chain = GC.AllocateUninitializedArray<byte>(checked((int)Size(width, height, bytesPerPixel, levels)));
        int first = width * height * bytesPerPixel;
        pixels[..first].CopyTo(chain);
        int src = 0, w = width, h = height;
        for (int l = 1; l < levels; l++)
        {
            int dst = src + w * h * bytesPerPixel;
            Halve(chain.AsSpan(src, w * h * bytesPerPixel), w, h, chain.AsSpan(dst), bytesPerPixel);
            src = dst;
            w = Math.Max(1, w / 2); h = Math.Max(1, h / 2);
        }
        return chain;
    }

    /// <summary>
    /// One level down: each pixel is the rounded mean of a 2x2 block (the last odd row or column is
    /// left out, as the sizes round down); a side of 1 stays 1 and averages the pair along the other.
    /// </summary>
    static void Halve(ReadOnlySpan<byte> s, int w, int h, Span<byte> d, int bpp)
    {
        int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
        int stride = w * bpp;
        int dx = w > 1 ? bpp : 0; // the second column of a block (none when the picture is one wide)
        int dy = h > 1 ? stride : 0;
        int o = 0;
        for (int y = 0; y < nh; y++)
        {
            int row = (h > 1 ? 2 * y : 0) * stride;
            for (int x = 0; x < nw; x++)
            {
                int p = row + (w > 1 ? 2 * x : 0) * bpp;
                for (int c = 0; c < bpp; c++, p++)
                    d[o++] = (byte)((s[p] + s[p + dx] + s[p + dy] + s[p + dy + dx] + 2) >> 2);
            }
        }
    }
}
