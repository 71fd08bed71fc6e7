using System.Numerics;

namespace Zingaro.Engine;

/// <summary>
/// Where the 9:16 game view sits inside a window of any shape: as large as fits, centred, with
/// bars on the two sides that are left over. Whole pixels, so that edges stay sharp.
/// </summary>
public static class Letterbox
{
    public const float Aspect = 9f / 16f;

    public static (Vector2 origin, Vector2 size) Fit(int windowWidth, int windowHeight)
    {
        int ww = Math.Max(1, windowWidth), wh = Math.Max(1, windowHeight);
        int h = wh, w = (int)MathF.Round(h * Aspect);
        if (w > ww)
        {
            w = ww;
            h = Math.Min(wh, (int)MathF.Round(w / Aspect));
        }
        w = Math.Max(1, w); h = Math.Max(1, h);
        return (new Vector2((ww - w) / 2, (wh - h) / 2), new Vector2(w, h));
    }
}
