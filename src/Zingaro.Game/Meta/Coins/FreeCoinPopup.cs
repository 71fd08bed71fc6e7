using System.Numerics;
using Zingaro.Engine;
using Zingaro.Engine.Tweening;
using Zingaro.Game.Framework;
using Zingaro.Game.Presentation.Views;
using Zingaro.Game.Progress;
using Zingaro.Game.Services;
using Zingaro.Game.Settings;

namespace Zingaro.Game.Meta;

/// <summary>
/// Free coins for watching a video: 20 coins a video, five videos a day (the count starts again
/// at the first load on a new local date). The popup stays open after a video, so the rest of
/// the day's videos can be watched in one visit. Pushed with nothing, with an action to run when
/// it closes (the map refreshes its Free coin button that way), or with the integer 1 (ignored).
/// </summary>
public sealed class FreeCoinPopup : BaseUIMenu
{
    public const int CoinsPerAd = 20;
    public const int AdsPerDay = 5;
    public const string Location = "FreeCoinPopup";
    public const string ItemType = "FreeCoin";
    public const string EarnReason = "ads_freecoin";
    public const float FillSeconds = 0.5f;
    public const string NoVideoText = "No video available right now. Try again later.";
    public const string DoneText = "That's all for today. Come back tomorrow!";
    public static readonly Vector2 PanelSize = new(860, 980);

    public Node Content;
    public UIButton ButtonClose, ButtonWatch;
    public UILabel TextAmount, TextNote;
    public UIImage ImgProgressBar;
    /// <summary>Where the coins start when a video paid.</summary>
    public Node Center;
    public Action CloseCallback;

    UIImage _watchImage;
    UILabel _watchLabel;
    Tween _fill;
    bool _closing;

    protected override void Build()
    {
        _UILayer = eUILayer.Popup;
        ViewKit.Dimmer(Node);
        Content = ViewKit.Group(Node, "Content");
        ViewKit.Panel(Content, PanelSize);
        ViewKit.Title(Content, "Free Coins", new Vector2(0, PanelSize.Y / 2 - 110));
        ButtonClose = ViewKit.CloseButton(Content, ViewKit.CornerOf(PanelSize, 20f), Close);

        Center = ViewKit.Group(Content, "Center", new Vector2(0, 180));
        var glow = ViewKit.Icon(Center, "fx/glow", Vector2.Zero, new Vector2(360, 360));
        glow.Color = new Color4(1f, 0.85f, 0.35f, 0.8f);
        // a small heap of coins
        ViewKit.Icon(Center, "ui/coin", new Vector2(-62, -28), new Vector2(140, 140));
        ViewKit.Icon(Center, "ui/coin", new Vector2(62, -28), new Vector2(140, 140));
        ViewKit.Icon(Center, "ui/coin", new Vector2(0, 34), new Vector2(160, 160));
        var amount = ViewKit.Title(Content, "+" + CoinsPerAd, new Vector2(0, 40), 76f);
        amount.Node.Name = "Reward";

        ViewKit.Label(Content, $"Watch a video to get {CoinsPerAd} coins!", new Vector2(0, -60), 46f);

        var bar = ViewKit.Group(Content, "Progress", new Vector2(-50, -160));
        var trough = new Node("BarBackground", bar).AddComponent<UIImage>();
        trough.Sprite = "ui/bar_bg"; trough.SliceBorder = 28f; trough.Size = new Vector2(520, 60); trough.RaycastTarget = false;
        ImgProgressBar = new Node("ImgProgressBar", bar).AddComponent<UIImage>();
        ImgProgressBar.Sprite = "ui/bar_fill"; ImgProgressBar.SliceBorder = 28f; ImgProgressBar.Size = new Vector2(520, 60);
        ImgProgressBar.Fill = FillMethod.Horizontal; ImgProgressBar.RaycastTarget = false;
        TextAmount = ViewKit.Label(Content, "(0/5)", new Vector2(290, -160), 50f, ViewKit.TextColor, TextAlign.Center, 180f);
        TextAmount.Node.Name = "TextAmount";

        ButtonWatch = ViewKit.Button(Content, "Watch", new Vector2(0, -300), Watch, ButtonSkin.Green, new Vector2(460, 150), 64f);
        ButtonWatch.Node.Name = "ButtonWatch";
        _watchImage = ButtonWatch.Node.GetComponent<UIImage>();
        _watchLabel = ViewKit.LabelOf(ButtonWatch);
        TextNote = ViewKit.Label(Content, "", new Vector2(0, -420), 38f, new Color4(0.6f, 0.25f, 0.15f), TextAlign.Center, 780f);
        TextNote.Node.Name = "TextNote";
    }

    static int Watched => GameData.I?.Data?.NumCoinAds ?? 0;

    public override void Init(object[] initParams)
    {
        _closing = false;
        CloseCallback = initParams != null && initParams.Length > 0 ? initParams[0] as Action : null;
        StopFill();
        ImgProgressBar.FillAmount = Watched / (float)AdsPerDay;
        ShowCount();
        SetWatchEnabled(Watched < AdsPerDay);
        // asked without a location: a look for the note is not an advert request, so it is not
        // reported and leaves the request record of the next real one alone
        TextNote.Text = Watched >= AdsPerDay ? DoneText
            : AdsManager.IsRewardAvailable(null) ? "" : NoVideoText;
        ViewKit.PlayShow(Content);
    }

    void ShowCount() => TextAmount.Text = string.Format("({0}/{1})", Watched, AdsPerDay);

    void SetWatchEnabled(bool on)
    {
        ButtonWatch.Interactable = on;
        _watchImage.Grey = !on;
        _watchLabel.Grey = !on;
    }

    public bool WatchEnabled => ButtonWatch.Interactable;

    void Watch()
    {
        if (Watched >= AdsPerDay) return;
        SoundExt.PlaySound(SoundController.I.common_button);
        bool answered = false;
        GameAds.ShowReward(ok =>
        {
            if (answered) return;
            answered = true;
            if (ok) Rewarded();
            else if (IsOpen) TextNote.Text = NoVideoText;
        }, Location, ItemType, true);
    }

    void Rewarded()
    {
        var data = GameData.I;
        if (data == null) { Log.Error("free coins: no player record to pay into"); return; }
        data.Data.NumCoinAds += 1;
        data.DataChanged = true;
        StopFill();
        _fill = ImgProgressBar.TweenFill(data.Data.NumCoinAds / (float)AdsPerDay, FillSeconds).SetUpdate(true);
        var from = Center.Position;
        Action pay = () => GameData.I?.CoinEarn(CoinsPerAd, EarnReason);
        CanvasManager.Push(GlobalInfo.UICoinFlyPopup, new object[] { new Vector3(from.X, from.Y, 0f), pay });
        if (data.Data.NumCoinAds > AdsPerDay - 1)
        {
            SetWatchEnabled(false);
            TextNote.Text = DoneText;
        }
        else TextNote.Text = "";
        ShowCount();
    }

    void StopFill()
    {
        _fill?.Kill();
        _fill = null;
    }

    public override void HandleSafeChoice() => Close();

    /// <summary>The close button and the back key.</summary>
    public void Close()
    {
        if (_closing || !IsOpen) return;
        _closing = true;
        SoundExt.PlaySound(SoundController.I.common_button);
        SoundExt.PlaySound(SoundController.I.popup_out);
        ViewKit.PlayHide(Content, Pop);
    }

    /// <summary>Closing runs the caller's action once.</summary>
    public override void Pop()
    {
        _closing = false;
        StopFill();
        ViewKit.StopShowHide(Content);
        var then = CloseCallback;
        CloseCallback = null;
        base.Pop();
        if (then == null) return;
        try { then(); }
        catch (Exception e) { Log.Error($"free-coin popup: the action after closing failed: {e}"); }
    }
}
