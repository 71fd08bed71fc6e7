using System.Numerics;
using Zingaro.Engine;
using Zingaro.Game.Framework;
using Zingaro.Game.Presentation.Views;
using Zingaro.Game.Progress;

namespace Zingaro.Game.Meta;

/// <summary>
/// One screen-tall page of the map: its background, twelve level items and the dots of the path
/// that joins them (and leads on to the next page). The map keeps a few of these and hands them
/// new page indices as the player scrolls.
/// </summary>
public sealed class PageController : BaseUIComp
{
    public const int DotsPerGap = 3;
    public static readonly string[] Backgrounds = { "bg/0", "bg/1", "bg/2" };

    public UIImage RectPage;
    public readonly List<LevelItem> Item = new();
    public int PageIndex = -1;
    /// <summary>Drawn over the background and the path, under the stones (the current-level glow goes here).</summary>
    public Node Under;
    /// <summary>The map this page belongs to (indicator, centring target, highest level).</summary>
    public MainMenu Menu;

    readonly List<UIImage> _dots = new();

    protected override void Build()
    {
        RectPage = ViewKit.Icon(Node, Backgrounds[0], new Vector2(0, MapLayout.PageHeight / 2f), new Vector2(1080, MapLayout.PageHeight));
        RectPage.Node.Name = "RectPage";
        RectPage.PreserveAspect = false;
        var path = ViewKit.Group(Node, "Path");
        for (int i = 0; i < MapLayout.LevelsPerPage * DotsPerGap; i++)
        {
            var d = ViewKit.Icon(path, "map/dot", Vector2.Zero, new Vector2(34, 34));
            _dots.Add(d);
        }
        Under = ViewKit.Group(Node, "Under");
        for (int i = 0; i < MapLayout.LevelsPerPage; i++)
            Item.Add(Create<LevelItem>(Node, "Item" + i));
    }

    /// <summary>Takes page <paramref name="pageIndex"/>: places the items and dots, then <see cref="UpdatePage"/>.</summary>
    public void InitPage(int pageIndex)
    {
        PageIndex = pageIndex;
        Node.LocalPosition = new Vector2(0, MapLayout.PageBottom(pageIndex));
        RectPage.Sprite = Backgrounds[pageIndex % Backgrounds.Length];
        // the background may sit on the map's backdrop layer, under every page's stones
        RectPage.Node.LocalPosition = new Vector2(0, (RectPage.Node.Parent == Node ? 0f : MapLayout.PageBottom(pageIndex)) + MapLayout.PageHeight / 2f);
        // every other page is mirrored upside down so that the gradients of two pages meet
        RectPage.Node.LocalScale = new Vector2(1, pageIndex % 2 == 0 ? 1 : -1);
        float bottom = MapLayout.PageBottom(pageIndex);
        for (int i = 0; i < Item.Count; i++)
        {
            var item = Item[i];
            item.LevelIndex = pageIndex * MapLayout.LevelsPerPage + i;
            item.TextLevelName.Text = (item.LevelIndex + 1).ToString();
            item.Node.LocalPosition = MapLayout.ItemLocal(item.LevelIndex);
            for (int k = 0; k < DotsPerGap; k++)
            {
                var p = MapLayout.PathPoint(item.LevelIndex, (k + 1f) / (DotsPerGap + 1f));
                _dots[i * DotsPerGap + k].Node.LocalPosition = new Vector2(p.X, p.Y - bottom);
            }
            Menu?.OnItemPlaced(item);
        }
        UpdatePage();
    }

    /// <summary>Stars, locked or unlocked look and gift of every item from the player record.</summary>
    public void UpdatePage()
    {
        var levels = GameData.I?.Data?.Levels;
        int stored = levels?.Count ?? 0;
        int highest = MainMenu.MaxLevelPlayed;
        for (int i = 0; i < Item.Count; i++)
        {
            var item = Item[i];
            if (item.LevelIndex < stored && levels[item.LevelIndex] != null)
            {
                var entry = levels[item.LevelIndex];
                item.SetStar(Math.Clamp(entry.Stars, 0, 3));
                if (entry.IsUnlocked) item.SetUnlockedState();
                else item.SetLockState();
                item.UpdateGift(entry.IsRewarded);
            }
            else
            {
                item.SetLockState();
                item.HideAllStars();
                item.HideGift();
            }
            // the path ahead of the furthest level is faded
            for (int k = 0; k < DotsPerGap; k++)
            {
                var d = _dots[i * DotsPerGap + k];
                bool ahead = item.LevelIndex >= highest;
                d.Grey = ahead;
                d.Color = ahead ? new Color4(1, 1, 1, 0.55f) : Color4.White;
            }
        }
    }

    public LevelItem ItemOf(int levelIndex) => Item.Find(i => i.LevelIndex == levelIndex);
}
