/*
 * Shows the weekly challenge alert in one of two forms and pays the week's reward. BuildContent
 * lays out both views around a shared reward row; Init then picks one from its parameters, fills
 * in the reward and starts either the countdown or the confetti. OnPlayOn and OnQuit lead out of
 * the start view. In the complete view OnClaim only launches the coin flight, and the payment
 * follows in Claimed when the flight calls back. Init has to run before the buttons are used,
 * because it sets the reward and the callback they work with.
 */
using System.Collections;
using System.Numerics;
using Zingaro.Engine;
using Zingaro.Engine.Tweening;
using Zingaro.Game.Framework;
using Zingaro.Game.Gameplay;
using Zingaro.Game.Presentation.Views;
using Zingaro.Game.Progress;
using Zingaro.Game.Settings;

namespace Zingaro.Game.Meta;

/// <summary>
/// The week's challenge news: START announces a new week with its reward and the time left (Play
/// on opens the challenge menu); COMPLETE celebrates the fifth level and pays the reward (Claim).
/// Parameter 0 is the alert type, as the enum or its number.
/// </summary>
public sealed class ChallengeAlertPopup : SmallPopup
{
    public const string TextStart = "A new challenge is here!\nClear 5 levels in a row.";
    public const string TextComplete = "Challenge complete!";
    public static readonly Vector3 CoinScale = new(1.3f, 1.3f, 1f);

    static readonly Vector2 Size = new(880, 1000);

    public Node StartView, CompleteView, Confetti;
    public UILabel TextTime, TextCoin, TextBooster;
    public UIImage IconCoin, IconBooster;
    public UIButton ButtonPlayOn, ButtonQuit, ButtonClaim;
    public CHALLENGE_ALERT_TYPE Type { get; private set; }
    public ChallengeReward Reward { get; private set; }
    Routine _countdown;
    /// <summary>
    /// Set by the first accepted tap on Claim and cleared only by Init, so one showing launches at
    /// most one coin flight.
    /// </summary>
    bool _claiming;
    /// <summary>
    /// Optional parameter 1 of Init; when present, Claimed runs it instead of opening the main
    /// menu.
    /// </summary>
    Action _afterClaim;

    protected override Vector2 PanelSize => Size;
    protected override string TitleText => "Challenge";

    protected override void BuildContent()
    {
        // The reward row belongs to neither view, so it stays visible whichever of the two Init
        // switches on.
        var rewards = ViewKit.Group(Content, "Rewards", new Vector2(0, 40));
        IconCoin = ViewKit.Icon(rewards, "ui/coin", new Vector2(-150, 0), new Vector2(110, 110));
        IconCoin.Node.LocalScale = new Vector2(CoinScale.X, CoinScale.Y);
        TextCoin = ViewKit.Label(rewards, "0", new Vector2(-150, -110), 52f);
        IconBooster = ViewKit.Icon(rewards, "ui/icon_bomb", new Vector2(150, 0), new Vector2(140, 140));
        TextBooster = ViewKit.Label(rewards, "1", new Vector2(150, -110), 52f);

        StartView = ViewKit.Group(Content, "StartView");
        ViewKit.Label(StartView, TextStart, new Vector2(0, 240), 48f, ViewKit.TextColor, TextAlign.Center, 780f).Size = new Vector2(780, 130);
        TextTime = ViewKit.Label(StartView, "00:00:00", new Vector2(0, -200), 54f);
        TextTime.Node.Name = "TextTime";
        ButtonPlayOn = ViewKit.Button(StartView, "Play on", new Vector2(0, -340), OnPlayOn);
        ButtonPlayOn.Node.Name = "ButtonPlayOn";
        ButtonQuit = Close("ButtonQuit", OnQuit);

        CompleteView = ViewKit.Group(Content, "CompleteView");
        ViewKit.Label(CompleteView, TextComplete, new Vector2(0, 240), 60f);
        ButtonClaim = ViewKit.Button(CompleteView, "Claim", new Vector2(0, -300), OnClaim);
        ButtonClaim.Node.Name = "ButtonClaim";
        Confetti = ViewKit.Group(Content, "Confetti", new Vector2(0, 420));
    }

    /// <summary>
    /// Any other name, null included, falls through to the bomb picture.
    /// </summary>
    public static string SpriteOfIcon(string icon) => icon switch
    {
        "lightning" => "ui/icon_thunder",
        "rainbow" => "ui/icon_rainbow",
        "beam" => "ui/icon_laser",
        _ => "ui/icon_bomb",
    };

    public override void Init(object[] initParams)
    {
        Opened(true);
        _claiming = false;
        object first = initParams != null && initParams.Length > 0 ? initParams[0] : null;
        // A boxed enum does not match the int pattern, so both forms need their own case. A number
        // counts only if the enum defines it; an undefined number, a missing parameter or another
        // type shows the start view.
        Type = first switch
        {
            CHALLENGE_ALERT_TYPE a => a,
            int n when Enum.IsDefined(typeof(CHALLENGE_ALERT_TYPE), n) => (CHALLENGE_ALERT_TYPE)n,
            _ => CHALLENGE_ALERT_TYPE.START,
        };
        _afterClaim = initParams != null && initParams.Length > 1 ? initParams[1] as Action : null;
        ChallengeHelper.Init();
        Reward = ChallengeHelper.GetWeekdaysReward();
        TextCoin.Text = string.Format("{0}", Reward.Coins);
        TextBooster.Text = string.Format("{0}", 1);
        IconBooster.Sprite = SpriteOfIcon(Reward.Icon);

        bool start = Type == CHALLENGE_ALERT_TYPE.START;
        StartView.SetActive(start);
        ButtonQuit.Node.SetActive(start);
        CompleteView.SetActive(!start);
        // A countdown left from an earlier Init is stopped first, so that two routines never write
        // TextTime together.
        _countdown?.Stop();
        _countdown = start ? StartRoutine(Countdown()) : null;
        if (!start) ThrowConfetti();
    }

    /// <summary>
    /// Works the time out afresh from the clock on each pass, so waiting errors do not add up.
    /// Hours come from TotalHours because whole days must count: 2 days, 3 hours, 4 minutes and 9
    /// seconds show as 51:04:09. At zero or below it writes 00:00:00 and ends.
    /// </summary>
    IEnumerator Countdown()
    {
        while (true)
        {
            var left = ChallengeHelper.GetWeekdaysEndDate() - Clock.Now;
            TextTime.Text = left <= TimeSpan.Zero ? "00:00:00"
                : string.Format("{0:D2}:{1:D2}:{2:D2}", (int)left.TotalHours, left.Minutes, left.Seconds);
            if (left <= TimeSpan.Zero) yield break;
            yield return Wait.RealSeconds(1f);
        }
    }

    void ThrowConfetti()
    {
        // Pieces of an earlier throw go first; ToList takes a copy, so the loop does not walk the
        // child list while children are being destroyed.
        foreach (var child in Confetti.Children.ToList()) child.Destroy();
        string[] colours = { "bubble/red", "bubble/green", "bubble/blue", "bubble/orange", "bubble/pink", "bubble/sky" };
        // 24 pieces over six colours give four of each.
        for (int i = 0; i < 24; i++)
        {
            var piece = ViewKit.Icon(Confetti, colours[i % colours.Length], new Vector2(Rng.Range(-380f, 380f), Rng.Range(0f, 120f)), new Vector2(28, 28));
            // The move is relative to the piece's start: one placed at y 100 that draws a fall of
            // 700 ends at y -600 within the Confetti group.
            piece.Node.TweenLocalMove(piece.Node.LocalPosition + new Vector2(Rng.Range(-120f, 120f), -Rng.Range(500f, 900f)), Rng.Range(1.2f, 2.2f))
                .SetEase(Ease.OutQuad);
        }
    }

    /// <summary>
    /// Acts as Quit on the start view only; the complete view ignores it, so the reward is not
    /// dismissed this way.
    /// </summary>
    public override void HandleSafeChoice()
    {
        if (Type == CHALLENGE_ALERT_TYPE.START) OnQuit();
    }

    public void OnPlayOn()
    {
        if (!IsOpen) return;
        Sound(SoundController.I.common_getcoin);
        // The menu on top is removed before the challenge menu is pushed, so the new one takes its
        // place. IsOpen is tested again afterwards because these stack calls may already have
        // closed this popup.
        CanvasManager.PopTop(eUILayer.Menu);
        CanvasManager.Push(GlobalInfo.ChallengeMenu);
        if (IsOpen) Pop();
    }

    public void OnQuit()
    {
        if (!IsOpen) return;
        ClickSound();
        Pop();
    }

    public void OnClaim()
    {
        if (!IsOpen || _claiming) return;
        _claiming = true;
        ClickSound();
        var from = Content.Position;
        // Locals keep the reward and callback of this tap for the delayed call, even if another
        // Init replaces the fields in the meantime.
        var reward = Reward;
        var after = _afterClaim;
        Action landed = () => Run(() => Claimed(reward, after), "claiming the challenge reward");
        CanvasManager.Push(GlobalInfo.UICoinFlyPopup, new object[] { new Vector3(from.X, from.Y, 0f), landed });
    }

    /// <summary>
    /// Runs when the coin flight calls back. The week is marked as paid before anything is handed
    /// out, so a repeated call stops at the first check. The running game and the top menu are then
    /// cleared away before the next screen opens, and the coins and one booster are credited last.
    /// </summary>
    void Claimed(ChallengeReward reward, Action after)
    {
        if (ChallengeHelper.IsGetWeekdaysQuestReward()) return; // paid once per week
        ChallengeHelper.SaveWeekdaysQuestGetReward();
        if (IsOpen) Pop();
        GameSession.StopGame();
        CanvasManager.PopTop(eUILayer.Menu);
        if (after != null) after();
        else CanvasManager.Push(GlobalInfo.UIMenuMain);
        GameData.I?.CoinEarn(reward.Coins, "challenge");
        GameData.I?.AddBooster(reward.Booster, 1);
    }

    /// <summary>
    /// Stops the countdown on every closing that goes through Pop, so it does not go on writing to
    /// a closed popup.
    /// </summary>
    public override void Pop()
    {
        _countdown?.Stop();
        _countdown = null;
        base.Pop();
    }
}
