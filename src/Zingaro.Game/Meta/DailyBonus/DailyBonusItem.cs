using System.Numerics;
using Zingaro.Engine;
using Zingaro.Game.Framework;
using Zingaro.Game.Presentation.Views;
using Zingaro.Game.Progress;

namespace Zingaro.Game.Meta;

/// <summary>
/// One day of the daily bonus: a card with the day's label, a closed gift box while the day is
/// ahead, its reward once it is today's or tomorrow's, and a tick once it was claimed.
/// </summary>
public class DailyBonusItem : BaseUIComp
{
    public static readonly Vector2 Size = new(280, 330);
    public const float ReadyScale = 1.05f;
    public const string TodayText = "Today";

    public int Index;
    public DailyBonusConfigItem Info;
    public UIImage BGDailyItem;
    public UILabel TextDay;
    public UIImage ObjCheck;
    /// <summary>The closed box shown while the day is ahead.</summary>
    public UIImage GiftBox;
    /// <summary>The reward picture: the day's icon and what it gives.</summary>
    public Node Reward;

    protected UIImage _icon;
    protected UILabel _coins, _badge;

    protected virtual Vector2 CardSize => Size;

    protected override void Build()
    {
        BGDailyItem = new Node("BGDailyItem", Node).AddComponent<UIImage>();
        BGDailyItem.Sprite = GlobalInfo.Day_normal;
        BGDailyItem.Size = CardSize;
        BGDailyItem.SliceBorder = 44f;
        BGDailyItem.RaycastTarget = false;

        TextDay = ViewKit.Label(Node, "", new Vector2(0, CardSize.Y / 2 - 48), 46f, ViewKit.TitleColor, TextAlign.Center, CardSize.X - 20);
        TextDay.Node.Name = "TextDay";
        TextDay.Outline = ViewKit.TitleOutline;
        TextDay.OutlineWidth = 4f;

        BuildPictures();

        ObjCheck = ViewKit.Icon(Node, "ui/check", new Vector2(0, -10), new Vector2(150, 150));
        ObjCheck.Node.Name = "ObjCheck";
    }

    /// <summary>The box and the reward of a small card.</summary>
    protected virtual void BuildPictures()
    {
        GiftBox = ViewKit.Icon(Node, "ui/gift", new Vector2(0, -10), new Vector2(180, 180));
        GiftBox.Node.Name = "GiftBox";

        Reward = ViewKit.Group(Node, "Reward");
        _icon = ViewKit.Icon(Reward, "", new Vector2(0, 15), new Vector2(140, 140));
        _badge = Badge(Reward, new Vector2(52, -35));
        ViewKit.Icon(Reward, "ui/coin", new Vector2(-52, -108), new Vector2(54, 54));
        _coins = ViewKit.Label(Reward, "", new Vector2(22, -106), 46f, ViewKit.TextColor, TextAlign.Center, 140f);
        _coins.Node.Name = "TextCoins";
    }

    protected static UILabel Badge(Node parent, Vector2 at)
    {
        var l = ViewKit.Label(parent, "", at, 40f, Color4.White, TextAlign.Center, 100f);
        l.Outline = new Color4(0.25f, 0.1f, 0.05f);
        l.OutlineWidth = 4f;
        l.Node.Name = "Badge";
        return l;
    }

    /// <summary>Takes the day's configuration: its index, its label and its pictures.</summary>
    public virtual void Init(DailyBonusConfigItem info, int index)
    {
        Info = info ?? new DailyBonusConfigItem();
        Index = index;
        TextDay.Text = Info.Name;
        _icon.Sprite = string.IsNullOrEmpty(Info.Icon) ? "ui/coin" : Info.Icon;
        _coins.Text = Info.Coins.ToString();
        var booster = Info.Rewards.FirstOrDefault(r => !r.IsCoin && r.Booster != Gameplay.BoosterType.None);
        _badge.Text = booster != null ? "x" + booster.Amount : "";
    }

    /// <summary>
    /// The day's state from the cycle position d: before d claimed; d ready when a bonus is
    /// (which allows the claim); d + 1 previewed at normal size; the rest locked. Day d is
    /// labelled "Today" on the "current" card.
    /// </summary>
    public void UpdateState()
    {
        var data = GameData.I?.Data;
        int d = data?.DailyBonusIndex ?? 0;
        bool ready = data?.IsDailyBonusReady ?? false;

        if (Index < d) SetClaimed();
        else if (Index == d && ready)
        {
            DailyBonusPopup.ClaimIndex = d;
            DailyBonusPopup.CanClaim = true;
            SetReadyToClaim();
        }
        else if (Index == d + 1)
        {
            SetReadyToClaim();
            Node.LocalScale = Vector2.One;
        }
        else SetLockState();

        if (Index == d)
        {
            BGDailyItem.Sprite = GlobalInfo.Day_current;
            TextDay.Text = TodayText;
        }
        else TextDay.Text = Info?.Name ?? "";
    }

    public virtual void SetClaimed()
    {
        BGDailyItem.Sprite = GlobalInfo.Day_claimed;
        ObjCheck.Node.SetActive(true);
        GiftBox?.Node.SetActive(false);
        Reward?.SetActive(false);
        Node.LocalScale = Vector2.One;
    }

    public virtual void SetReadyToClaim()
    {
        ObjCheck.Node.SetActive(false);
        GiftBox?.Node.SetActive(false);
        Reward?.SetActive(true);
        Node.LocalScale = new Vector2(ReadyScale);
    }

    public virtual void SetLockState()
    {
        BGDailyItem.Sprite = GlobalInfo.Day_normal;
        Node.LocalScale = Vector2.One;
        ObjCheck.Node.SetActive(false);
        GiftBox?.Node.SetActive(true);
        Reward?.SetActive(false);
    }

    /// <summary>What the card shows now, for tests and logs: "claimed", "ready" or "locked".</summary>
    public string Shown => ObjCheck.Node.ActiveSelf ? "claimed" : Reward != null && Reward.ActiveSelf ? "ready" : "locked";
}

/// <summary>
/// The seventh day: a wide card with every reward of the day side by side, or a row of boxes
/// while it is ahead.
/// </summary>
public class DailyBonusBigItem : DailyBonusItem
{
    public static readonly Vector2 BigSize = new(880, 330);

    /// <summary>The day's reward pictures and the closed boxes.</summary>
    public Node Rewards, Boxs;

    protected override Vector2 CardSize => BigSize;

    protected override void BuildPictures()
    {
        Boxs = ViewKit.Group(Node, "Boxs", new Vector2(0, -20));
        ViewKit.Icon(Boxs, "ui/gift", new Vector2(-190, -10), new Vector2(170, 170));
        ViewKit.Icon(Boxs, "ui/gift", new Vector2(0, 5), new Vector2(210, 210));
        ViewKit.Icon(Boxs, "ui/gift", new Vector2(190, -10), new Vector2(170, 170));
        Rewards = ViewKit.Group(Node, "Rewards", new Vector2(0, -20));
        // the small card's pictures are not used on the wide one
        Reward = Rewards;
    }

    public override void Init(DailyBonusConfigItem info, int index)
    {
        bool same = info != null && ReferenceEquals(info, Info);
        Info = info ?? new DailyBonusConfigItem();
        Index = index;
        TextDay.Text = Info.Name;
        if (same) return;
        foreach (var child in Rewards.Children.ToArray()) child.Destroy();

        var shown = Info.Rewards.Where(r => r.IsCoin || r.Booster != Gameplay.BoosterType.None).ToList();
        const float step = 180f;
        float x = -(shown.Count - 1) * step / 2f;
        foreach (var r in shown)
        {
            var slot = ViewKit.Group(Rewards, r.Type, new Vector2(x, 0));
            ViewKit.Icon(slot, r.IsCoin ? "ui/coin" : BoosterSprite(r.Booster), new Vector2(0, 20), new Vector2(130, 130));
            var amount = Badge(slot, new Vector2(0, -75));
            amount.Text = r.IsCoin ? r.Amount.ToString() : "x" + r.Amount;
            x += step;
        }
    }

    static string BoosterSprite(Gameplay.BoosterType t) => "ui/icon_" + t.ToString().ToLowerInvariant();

    public override void SetClaimed()
    {
        base.SetClaimed();
        Rewards.SetActive(true);
        Boxs.SetActive(false);
    }

    public override void SetReadyToClaim()
    {
        base.SetReadyToClaim();
        Boxs.SetActive(false);
    }

    public override void SetLockState()
    {
        base.SetLockState();
        Boxs.SetActive(true);
    }
}
