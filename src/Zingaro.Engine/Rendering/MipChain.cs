namespace Zingaro.Engine;

/// <summary>
/// A picture with its smaller copies, made on the CPU: each level halves the one before (rounded
/// down, never below 1) with a 2x2 box filter (see <see cref="Halve"/> for odd sides), down to 1x1. The levels lie one after another in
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
    /// One level down. Each new pixel samples the level above bilinearly at its own centre, with
    /// 8-bit weights and rounding, first along the rows and then between them: for even sides that
    /// is the rounded mean of a 2x2 block; an odd side's pixels lean on their nearer neighbours
    /// instead of dropping the last row or column. It is how a GL driver fills the levels itself.
    /// </summary>
    static void Halve(ReadOnlySpan<byte> s, int w, int h, Span<byte> d, int bpp)
    {
        int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
        Span<int> x0 = nw <= 1024 ? stackalloc int[nw] : new int[nw], x1 = nw <= 1024 ? stackalloc int[nw] : new int[nw], xw = nw <= 1024 ? stackalloc int[nw] : new int[nw];
        Taps(w, nw, x0, x1, xw);
        int stride = w * bpp, o = 0;
        for (int y = 0; y < nh; y++)
        {
            Tap(h, nh, y, out int y0, out int y1, out int yw);
            int r0 = y0 * stride, r1 = y1 * stride;
            for (int x = 0; x < nw; x++)
            {
                int p0 = x0[x] * bpp, p1 = x1[x] * bpp, wx = xw[x];
                for (int c = 0; c < bpp; c++)
                {
                    int top = Lerp(s[r0 + p0 + c], s[r0 + p1 + c], wx);
                    int bottom = Lerp(s[r1 + p0 + c], s[r1 + p1 + c], wx);
                    d[o++] = (byte)Lerp(top, bottom, yw);
                }
            }
        }
    }

    static int Lerp(int a, int b, int w256) => a + (((b - a) * w256 + 128) >> 8);

    static void Taps(int from, int to, Span<int> i0, Span<int> i1, Span<int> w)
    {
        for (int i = 0; i < to; i++) Tap(from, to, i, out i0[i], out i1[i], out w[i]);
    }

    /// <summary>The two source pixels under a new pixel's centre and the weight of the second (of 256).</summary>
    static void Tap(int from, int to, int i, out int i0, out int i1, out int w256)
    {
        // centre of new pixel i in source pixels, less half a pixel: between which two centres it lies
        long num = (2L * i + 1) * from - to; // t = num / (2 * to)
        long den = 2L * to;
        long f = num >= 0 ? num / den : -((-num + den - 1) / den);
        w256 = (int)((num - f * den) * 256 / den);
        i0 = (int)Math.Clamp(f, 0, from - 1);
        i1 = (int)Math.Clamp(f + 1, 0, from - 1);
    }
}
