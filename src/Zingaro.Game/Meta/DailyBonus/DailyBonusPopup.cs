using System.Numerics;
using Zingaro.Engine;
using Zingaro.Game.Framework;
using Zingaro.Game.Gameplay;
using Zingaro.Game.Presentation.Views;
using Zingaro.Game.Progress;
using Zingaro.Game.Settings;

namespace Zingaro.Game.Meta;

/// <summary>
/// The daily bonus: seven days of rewards, one claimed per local calendar day. The cycle moves on
/// only when a day is claimed (skipped days lose nothing) and starts again after day 7. The map
/// queues it on entry when a bonus is ready; pushed without parameters.
///
/// Claim pays at once: the boosters straight into stock, the coins when the first flying coin
/// reaches the bar; that arrival also ticks the day and closes the popup. While no bonus is
/// ready the popup only shows the week and the Close button. The back key does nothing here.
/// </summary>
public sealed class DailyBonusPopup : BaseUIMenu
{
    public const string EarnReason = "daily";
    public const string TitleText = "Daily Bonus";
    public static readonly Vector2 PanelSize = new(980, 1560);

    /// <summary>The day being claimed; set with <see cref="CanClaim"/> by the day views.</summary>
    public static int ClaimIndex;
    /// <summary>Whether today's day may be claimed; only the day views' state sets it, a claim clears it.</summary>
    public static bool CanClaim;

    static DailyBonusPopup() => Scene.OnNewWorld += _ => { ClaimIndex = 0; CanClaim = false; };

    public Node Content;
    public readonly List<DailyBonusItem> Items = new();
    public UIButton ButtonClaim, ButtonClose;
    public UILabel TextNote;

    protected override void Build()
    {
        _UILayer = eUILayer.Popup;
        ViewKit.Dimmer(Node);
        Content = ViewKit.Group(Node, "Content");
        ViewKit.Panel(Content, PanelSize);
        ViewKit.Title(Content, TitleText, new Vector2(0, PanelSize.Y / 2 - 115));
        TextNote = ViewKit.Label(Content, "Come back every day for a new reward!", new Vector2(0, PanelSize.Y / 2 - 205), 42f);
        TextNote.Node.Name = "TextNote";

        var days = ViewKit.Group(Content, "Days", new Vector2(0, 40));
        for (int i = 0; i < DailyBonusConfig.DayCount - 1; i++)
        {
            var at = new Vector2((i % 3 - 1) * 300f, i < 3 ? 340f : -20f);
            Items.Add(BaseUIComp.Create<DailyBonusItem>(days, "Day" + (i + 1), at));
        }
        Items.Add(BaseUIComp.Create<DailyBonusBigItem>(days, "Day7", new Vector2(0, -385)));

        ButtonClaim = ViewKit.Button(Content, "Claim", new Vector2(0, -PanelSize.Y / 2 + 125), Claim, ButtonSkin.Green, new Vector2(460, 150), 66f);
        ButtonClaim.Node.Name = "ButtonClaim";
        ButtonClose = ViewKit.CloseButton(Content, ViewKit.CornerOf(PanelSize, 20f), Close);
    }

    public override void Init(object[] initParams)
    {
        var days = DailyBonusConfig.Current.Items;
        for (int i = 0; i < Items.Count; i++)
        {
            Items[i].Init(i < days.Count ? days[i] : null, i);
            Items[i].UpdateState();
        }
        ButtonClaim.Node.SetActive(CanClaim);
        ButtonClose.Node.SetActive(!CanClaim);

        var data = GameData.I;
        if (data != null && data.Data.IsFirstDaily)
        {
            data.Data.IsFirstDaily = false;
            data.DataChanged = true;
        }
        ViewKit.PlayShow(Content);
    }

    /// <summary>Claims today's day: moves the cycle on, pays the boosters now and the coins as they land.</summary>
    public void Claim()
    {
        if (!CanClaim) return;
        var gd = GameData.I;
        if (gd == null) { Log.Error("daily bonus: no player record to pay into"); return; }
        var data = gd.Data;

        ButtonClaim.Node.SetActive(false);
        CanClaim = false;
        data.IsDailyBonusReady = false;
        data.DailyBonusIndex = data.DailyBonusIndex + 1 > DailyBonusConfig.DayCount - 1 ? 0 : data.DailyBonusIndex + 1;
        data.DailyBonusTime = GameData.TodayText();
        gd.DataChanged = true;
        Sound(SoundController.I?.common_button);

        int index = Math.Clamp(ClaimIndex, 0, Items.Count - 1);
        var view = Items[index];
        var day = view.Info ?? new DailyBonusConfigItem();
        bool coinsFly = false;
        foreach (var reward in day.Rewards)
        {
            if (reward.IsCoin)
            {
                coinsFly = true;
                int amount = reward.Amount;
                var from = view.Node.Position;
                Action landed = () => CoinsLanded(view, amount);
                CanvasManager.Push(GlobalInfo.UICoinFlyPopup, new object[] { new Vector3(from.X, from.Y, 0f), landed });
            }
            else if (reward.Booster != BoosterType.None) gd.AddBooster(reward.Booster, reward.Amount);
            else Log.Warn($"daily bonus: day {index + 1} has a reward '{reward.Type}' that is neither coins nor a booster; skipped");
        }
        // a day without coins has nothing to wait for: it is ticked and the way out shown at once
        if (!coinsFly)
        {
            Log.Warn($"daily bonus: day {index + 1} gives no coins");
            view.SetClaimed();
            ButtonClose.Node.SetActive(true);
        }
    }

    void CoinsLanded(DailyBonusItem view, int amount)
    {
        GameData.I?.CoinEarn(amount, EarnReason);
        Sound(SoundController.I?.common_getcoin);
        view.SetClaimed();
        ButtonClaim.Node.SetActive(false);
        ButtonClose.Node.SetActive(true);
        if (IsOpen) Pop();
    }

    /// <summary>The Close button.</summary>
    public void Close()
    {
        Sound(SoundController.I?.common_button);
        if (IsOpen) Pop();
    }

    public override void Pop()
    {
        ViewKit.StopShowHide(Content);
        base.Pop();
    }

    static void Sound(SoundInfo s)
    {
        if (s == null) return;
        try { SoundExt.PlaySound(s); }
        catch (Exception e) { Log.Error("daily bonus: sound failed: " + e.Message); }
    }
}
