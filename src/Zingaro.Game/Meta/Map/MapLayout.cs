using System.Numerics;
using Zingaro.Game.Progress;

namespace Zingaro.Game.Meta;

/// <summary>
/// Where everything sits on the level map, in content units: the content is one tall strip,
/// y measured up from its bottom, x from the canvas centre. A page holds twelve levels and is
/// exactly one screen tall; the levels wind left and right along a path that repeats every page,
/// so pages join without a seam. A page is a little taller than the screen.
/// </summary>
public static class MapLayout
{
    public const int LevelsPerPage = 12;
    /// <summary>2000 levels at 12 a page, rounded to the nearest whole page.</summary>
    public static readonly int PageCount = (int)MathF.Round(GameDataSave.LevelCount / (float)LevelsPerPage);
    public const float PageHeight = 2400f;
    public const float ItemSpacing = PageHeight / LevelsPerPage;
    /// <summary>Height of the first page's bottom above the content's bottom.</summary>
    public const float BottomOffset = 200f;
    public const float ContentTopMargin = 200f;
    public static float ContentHeight => BottomOffset + PageCount * PageHeight + ContentTopMargin;
    public const float ViewHeight = 1920f;
    /// <summary>The furthest the view scrolls up the strip.</summary>
    public static float MaxScroll => ContentHeight - ViewHeight;
    /// <summary>Half the width of the path's swing.</summary>
    public const float Swing = 300f;
    /// <summary>A tap this close to a level's centre picks it.</summary>
    public const float TapRadius = 90f;

    /// <summary>Bottom of a page in content units.</summary>
    public static float PageBottom(int pageIndex) => BottomOffset + pageIndex * PageHeight;

    /// <summary>A level's place within its page (x from the centre, y from the page bottom).</summary>
    public static Vector2 ItemLocal(int levelIndex)
    {
        int i = Mod(levelIndex, LevelsPerPage);
        return new Vector2(PathX(levelIndex), (i + 0.5f) * ItemSpacing);
    }

    /// <summary>A level's centre in content units.</summary>
    public static Vector2 ItemPosition(int levelIndex)
        => new(PathX(levelIndex), BottomOffset + (levelIndex + 0.5f) * ItemSpacing);

    /// <summary>The path's x at a (fractional) level index: a full S every page, softened by a second wave.</summary>
    public static float PathX(float levelIndex)
    {
        float t = levelIndex / LevelsPerPage * MathF.Tau;
        return Swing * (0.82f * MathF.Sin(t) + 0.18f * MathF.Sin(2f * t + 0.6f));
    }

    /// <summary>The path between level n and n + 1 at fraction f in [0, 1], in content units.</summary>
    public static Vector2 PathPoint(int levelIndex, float f)
        => new(PathX(levelIndex + f), BottomOffset + (levelIndex + 0.5f + f) * ItemSpacing);

    /// <summary>The page that shows a level.</summary>
    public static int PageOf(int levelIndex) => Math.Max(0, levelIndex) / LevelsPerPage;

    /// <summary>The scroll that puts a content height at 960 above the view's bottom (its centre), clamped.</summary>
    public static float ScrollToCentre(float contentY) => ClampScroll(contentY - ViewHeight / 2f);

    public static float ClampScroll(float scroll) => Math.Clamp(scroll, 0f, MaxScroll);

    /// <summary>Content y of a canvas point (canvas origin at the centre, y up) for a scroll.</summary>
    public static float ContentY(float canvasY, float scroll) => canvasY + ViewHeight / 2f + scroll;

    /// <summary>Canvas y of a content height for a scroll.</summary>
    public static float CanvasY(float contentY, float scroll) => contentY - scroll - ViewHeight / 2f;

    /// <summary>
    /// The level item under a canvas point, or −1. Items exist on every page, so indices up to the
    /// last page's end (2003) can be hit; none below 0.
    /// </summary>
    public static int ItemAt(Vector2 canvasPoint, float scroll)
    {
        float y = ContentY(canvasPoint.Y, scroll);
        int guess = (int)MathF.Floor((y - BottomOffset) / ItemSpacing);
        for (int n = guess - 1; n <= guess + 1; n++)
        {
            if (n < 0 || n >= PageCount * LevelsPerPage) continue;
            var c = ItemPosition(n);
            if (Vector2.DistanceSquared(c, new Vector2(canvasPoint.X, y)) <= TapRadius * TapRadius) return n;
        }
        return -1;
    }

    /// <summary>
    /// The first of the <paramref name="pageObjects"/> consecutive pages kept built for a scroll:
    /// the page at the view's centre with as many above as below, held inside the strip.
    /// </summary>
    public static int FirstBuiltPage(float scroll, int pageObjects)
    {
        float centre = scroll + ViewHeight / 2f;
        int mid = (int)MathF.Floor((centre - BottomOffset) / PageHeight);
        int first = mid - pageObjects / 2;
        return Math.Clamp(first, 0, Math.Max(0, PageCount - pageObjects));
    }

    /// <summary>The page index a page object (slot k of n) holds when the built run starts at <paramref name="first"/>.</summary>
    public static int PageForSlot(int slot, int first, int pageObjects)
    {
        int p = first + Mod(slot - first, pageObjects);
        return p;
    }

    static int Mod(int a, int m) => ((a % m) + m) % m;
}
