using System.Numerics;
using Zingaro.Engine;
using Zingaro.Game.Framework;
using Zingaro.Game.Presentation.Views;

namespace Zingaro.Game.Meta;

/// <summary>
/// One level on the map: a round stone with the level number, three stars under it, a gift on
/// gift levels whose gift is still to be collected, and a lock badge while it cannot be played.
/// Taps are picked by the map's scroller (a press on a stone must still be able to drag the map).
/// </summary>
public sealed class LevelItem : BaseUIComp
{
    public const string StarOnSprite = "ui/star_on";
    public const string StarOffSprite = "ui/star_off";
    public const string LockedSprite = "map/node_locked";
    /// <summary>Six backgrounds of 20 levels each, repeating every 120 levels.</summary>
    public static readonly string[] UnlockedSprites =
        { "map/node0", "map/node1", "map/node2", "map/node3", "map/node4", "map/node5" };
    public static readonly Vector2 NodeSize = new(156, 156);
    static readonly Color4 NumberColor = new(1f, 1f, 1f);
    static readonly Color4 NumberOutline = new(0.16f, 0.1f, 0.2f, 0.85f);
    static readonly Color4 LockedNumberColor = new(0.9f, 0.92f, 0.97f);

    public int LevelIndex;
    public bool IsUnlocked;
    public UIImage[] Stars = new UIImage[3];
    public UIImage ImgBackground;
    public UILabel TextLevelName;
    public UIImage Gift;
    public UIImage LockBadge;

    protected override void Build()
    {
        ImgBackground = ViewKit.Icon(Node, LockedSprite, Vector2.Zero, NodeSize);
        ImgBackground.Node.Name = "ImgBackground";
        TextLevelName = ViewKit.Label(Node, "1", new Vector2(0, 4), 60f, NumberColor, TextAlign.Center, 150f);
        TextLevelName.Node.Name = "TextLevelName";
        TextLevelName.Outline = NumberOutline;
        TextLevelName.OutlineWidth = 5f;
        // the stars sit in a shallow arc under the stone, the middle one lowest
        var starPos = new[] { new Vector2(-52, -64), new Vector2(0, -78), new Vector2(52, -64) };
        for (int i = 0; i < 3; i++)
        {
            Stars[i] = ViewKit.Icon(Node, StarOffSprite, starPos[i], new Vector2(58, 58));
            Stars[i].Node.Name = "Star" + i;
            Stars[i].Node.LocalRotation = (i - 1) * -14f;
        }
        Gift = ViewKit.Icon(Node, "ui/gift", new Vector2(0, -76), new Vector2(80, 80));
        Gift.Node.Name = "Gift";
        LockBadge = ViewKit.Icon(Node, "ui/lock", new Vector2(48, -42), new Vector2(60, 60));
        LockBadge.Node.Name = "Lock";
    }

    /// <summary>Centre of the stone on the canvas.</summary>
    public Vector2 CanvasPosition => Node.Position;

    /// <summary>The first n stars lit, the others dark.</summary>
    public void SetStar(int amount)
    {
        for (int i = 0; i < Stars.Length; i++)
            if (Stars[i] != null) Stars[i].Sprite = i < amount ? StarOnSprite : StarOffSprite;
    }

    public void SetLockState()
    {
        IsUnlocked = false;
        ImgBackground.Sprite = LockedSprite;
        TextLevelName.Color = LockedNumberColor;
        LockBadge.Node.SetActive(true);
        HideAllStars();
    }

    public void SetUnlockedState()
    {
        IsUnlocked = true;
        ImgBackground.Sprite = UnlockedSprites[BackgroundIndex(LevelIndex)];
        TextLevelName.Color = NumberColor;
        LockBadge.Node.SetActive(false);
        ShowStars(true);
    }

    /// <summary>Which unlocked background a level wears: (index mod 120) / 20.</summary>
    public static int BackgroundIndex(int levelIndex) => (((levelIndex % 120) + 120) % 120) / 20;

    /// <summary>Gift levels are index 3, 11, 19, …</summary>
    public static bool IsGiftLevel(int levelIndex) => levelIndex >= 0 && (levelIndex + 5) % 8 == 0;

    /// <summary>The gift shows, and the stars hide, on a gift level whose gift was not collected yet.</summary>
    public void UpdateGift(bool isRewarded)
    {
        bool show = IsGiftLevel(LevelIndex) && !isRewarded;
        Gift.Node.SetActive(show);
        if (show) HideAllStars();
    }

    public void HideAllStars() => ShowStars(false);

    public void HideGift() => Gift.Node.SetActive(false);

    void ShowStars(bool show)
    {
        foreach (var s in Stars) s?.Node.SetActive(show);
    }

    /// <summary>Whether the stars are shown (tests and the page read it).</summary>
    public bool StarsShown => Stars[0] != null && Stars[0].Node.ActiveSelf;
    public bool GiftShown => Gift != null && Gift.Node.ActiveSelf;
    public int LitStars => Stars.Count(s => s != null && s.Sprite == StarOnSprite);
}
