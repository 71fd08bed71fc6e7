using System.Numerics;
using Zingaro.Engine;
using Zingaro.Game.Framework;
using Zingaro.Game.Presentation.Views;
using Zingaro.Game.Progress;

namespace Zingaro.Game.Settings;

/// <summary>
/// The rating request: Love it opens the store page (the return from it shows no interruption
/// advert) and remembers that the player rated; Close and Not really just close. Whichever button
/// closes it, the caller's callback runs afterwards. The back key does nothing here.
/// </summary>
public sealed class RateUsPopup : SmallPopup
{
    public const string TextTitle = "Rate Us";
    public const string TextBody = "Enjoying Zingaro?\nA few stars in the store\nhelp us a lot!";
    public const string TextLoveIt = "Love it!";
    public const string TextNotReally = "Not really";

    static readonly Vector2 Size = new(860, 980);

    public UIButton ButtonClose, ButtonNotReally, ButtonLoveIt;
    /// <summary>Run after the popup closes by any button; may be absent.</summary>
    public Action callBack;

    protected override Vector2 PanelSize => Size;
    protected override string TitleText => TextTitle;

    protected override void BuildContent()
    {
        var stars = ViewKit.Group(Content, "Stars", new Vector2(0, 250));
        for (int i = 0; i < 5; i++)
            ViewKit.Icon(stars, "ui/star_on", new Vector2((i - 2) * 130, i == 2 ? 16 : 0), new Vector2(i == 2 ? 140 : 116));
        Text(TextBody, new Vector2(0, 40), 50f, 760f);
        ButtonLoveIt = Button("ButtonLoveIt", TextLoveIt, new Vector2(0, -180), OnLoveIt, ButtonSkin.Green, new Vector2(520, 150), 64f);
        ButtonNotReally = Button("ButtonNotReally", TextNotReally, new Vector2(0, -350), OnClose, ButtonSkin.Grey, new Vector2(420, 120), 50f);
        ButtonClose = Close("ButtonClose", OnClose);
    }

    /// <summary>[0], when given: the callback run after the popup closes.</summary>
    public override void Init(object[] initParams)
    {
        callBack = initParams is { Length: > 0 } ? initParams[0] as Action : null;
        Opened(false);
    }

    public override void HandleSafeChoice() { }

    public void OnClose()
    {
        if (!IsOpen) return;
        ClickSound();
        Pop();
        Finish();
    }

    public void OnLoveIt()
    {
        if (!IsOpen) return;
        GameManager.PauseAds = true; // the trip to the store is ours, not an interruption
        ClickSound();
        Pop();
        var data = GameData.I;
        if (data != null)
        {
            data.Data.IsRated = true;
            data.Save();
        }
        else Log.Error("RateUsPopup: there is no player record to mark as rated");
        if (GameManager.I != null) GameManager.I.RateGame();
        else Log.Error("RateUsPopup: there is no application root to open the store page");
        Finish();
    }

    void Finish()
    {
        var cb = callBack;
        callBack = null; // once
        Run(cb, "the closing callback");
    }
}
