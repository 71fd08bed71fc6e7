using Zingaro.Engine.Storage;

namespace Zingaro.Engine;

/// <summary>A rectangle of the desktop in screen pixels (a monitor, or a window's client area).</summary>
public readonly record struct ScreenRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;
    public int Bottom => Y + Height;

    /// <summary>The area both rectangles cover (0 when they do not meet).</summary>
    public long Overlap(ScreenRect o)
    {
        long w = Math.Min(Right, o.Right) - Math.Max(X, o.X);
        long h = Math.Min(Bottom, o.Bottom) - Math.Max(Y, o.Y);
        return w > 0 && h > 0 ? w * h : 0;
    }
}

/// <summary>
/// Where the window was and how big, and whether it was fullscreen: kept in the key-value store
/// when the window closes and put back at the next start. A saved place that no monitor shows
/// enough of gives the default window; one larger than its monitor is shrunk to fit it.
/// </summary>
public sealed record WindowPlacement(int X, int Y, int Width, int Height, bool Fullscreen)
{
    public const string KeyX = "WindowX", KeyY = "WindowY", KeyWidth = "WindowWidth", KeyHeight = "WindowHeight",
        KeyFullscreen = "WindowFullscreen";
    /// <summary>How much of the window a monitor must show for the saved place to be kept (a grip of the title bar).</summary>
    public const int MinVisibleWidth = 120, MinVisibleHeight = 60;
    public const int MinWidth = 180, MinHeight = 320;

    public ScreenRect Rect => new(X, Y, Width, Height);

    /// <summary>Writes the placement to the key-value store.</summary>
    public void Save()
    {
        Prefs.SetInt(KeyX, X);
        Prefs.SetInt(KeyY, Y);
        Prefs.SetInt(KeyWidth, Width);
        Prefs.SetInt(KeyHeight, Height);
        Prefs.SetInt(KeyFullscreen, Fullscreen ? 1 : 0);
    }

    /// <summary>The placement in the key-value store, or null when none (or only part of one) was kept.</summary>
    public static WindowPlacement Load()
    {
        if (!Prefs.HasKey(KeyX) || !Prefs.HasKey(KeyY) || !Prefs.HasKey(KeyWidth) || !Prefs.HasKey(KeyHeight)) return null;
        return new WindowPlacement(Prefs.GetInt(KeyX), Prefs.GetInt(KeyY), Prefs.GetInt(KeyWidth), Prefs.GetInt(KeyHeight),
            Prefs.GetInt(KeyFullscreen) == 1);
    }

    /// <summary>
    /// The place to open the window at: the saved one when a monitor shows at least a grip of it
    /// (shrunk to that monitor and moved inside it when it is larger or hangs over an edge), else
    /// null, which means the default window. Sizes below the window's minimum count as not saved.
    /// </summary>
    public static WindowPlacement Restore(WindowPlacement saved, IReadOnlyList<ScreenRect> monitors)
    {
        if (saved == null || monitors == null || monitors.Count == 0) return null;
        if (saved.Width < MinWidth || saved.Height < MinHeight || saved.Width > 16384 || saved.Height > 16384) return null;
        var rect = saved.Rect;
        ScreenRect best = default;
        long bestArea = 0;
        foreach (var m in monitors)
        {
            if (m.Width <= 0 || m.Height <= 0) continue;
            long a = rect.Overlap(m);
            if (a > bestArea) { bestArea = a; best = m; }
        }
        if (bestArea == 0) return null;
        long w = Math.Min(rect.Right, best.Right) - Math.Max(rect.X, best.X);
        long h = Math.Min(rect.Bottom, best.Bottom) - Math.Max(rect.Y, best.Y);
        if (w < Math.Min(MinVisibleWidth, rect.Width) || h < Math.Min(MinVisibleHeight, rect.Height)) return null;

        int width = Math.Min(saved.Width, best.Width);
        int height = Math.Min(saved.Height, best.Height);
        int x = Math.Clamp(saved.X, best.X, best.Right - width);
        int y = Math.Clamp(saved.Y, best.Y, best.Bottom - height);
        return saved with { X = x, Y = y, Width = width, Height = height };
    }
}
