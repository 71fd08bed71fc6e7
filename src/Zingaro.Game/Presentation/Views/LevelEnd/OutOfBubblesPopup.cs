/*
 * Offers a way on when the moves run out, and turns the player's answer into one call on the level
 * controller. Build lays out the widgets and wires the three buttons; Init re-arms the popup and
 * starts its opening. OnPlayOn, OnAds and OnQuit share the _chosen flag: each returns at once when
 * it is set, and sets it just when its own outcome is certain, so one opening yields at most one
 * outcome. Too few coins or a failed advert leave the flag clear and the popup open, so another
 * button can still be tried.
 */
using System.Numerics;
using Zingaro.Engine;
using Zingaro.Engine.Tweening;
using Zingaro.Game.Framework;
using Zingaro.Game.Gameplay;
using Zingaro.Game.Meta;
using Zingaro.Game.Progress;
using Zingaro.Game.Services;
using Zingaro.Game.Settings;

namespace Zingaro.Game.Presentation.Views;

/// <summary>
/// The moves ran out: play on with five more moves and a Laser for 150 coins, or with three
/// moves for an advert, or give up (the close button), which leads to the game-over popup.
/// The back key does nothing here.
/// </summary>
public sealed class OutOfBubblesPopup : BaseUIMenu
{
    public const int ContinueCost = 150;
    public const int ContinueMoves = 5;
    public const int AdvertMoves = 3;
    public const int FreeCoinAdvertsPerDay = 5;
    public const string TextTitle = "Out of Bubbles";
    public static readonly Vector2 PanelSize = new(900, 980);

    public Node Content;
    public UIButton ButtonQuit, ButtonPlayOn, ButtonAds;
    public CoinBar CoinBar;
    /// <summary>
    /// Set once an outcome is settled; Init clears it so that the same popup can be shown again.
    /// </summary>
    bool _chosen;

    protected override void Build()
    {
        _UILayer = eUILayer.Popup;
        ViewKit.Dimmer(Node);
        CoinBar = BaseUIComp.Create<CoinBar>(Node, "CoinBar", CoinFlyPopup.BarPosition);
        (Content, _) = LevelEndKit.Frame(Node, PanelSize, TextTitle, 88f);
        LevelEndKit.Subtitle(Content, "Keep going with", 260, 50f);

        var offer = ViewKit.Group(Content, "Offer", new Vector2(0, 120));
        ViewKit.Icon(offer, "bubble/blue", new Vector2(-250, 0), new Vector2(130, 130));
        Amount(offer, "+" + ContinueMoves, new Vector2(-110, 0));
        ViewKit.Icon(offer, "ui/icon_laser", new Vector2(120, 0), new Vector2(140, 140));
        Amount(offer, "+1", new Vector2(250, 0));

        ButtonPlayOn = LevelEndKit.CoinButton(Content, "ButtonPlayOn", "Play On " + ContinueCost, new Vector2(0, -80),
            OnPlayOn, ButtonSkin.Green, new Vector2(620, 170), 64f);
        ButtonAds = ViewKit.Button(Content, $"+{AdvertMoves} Moves for a Video", new Vector2(0, -280), OnAds,
            ButtonSkin.Blue, new Vector2(620, 150), 50f);
        ButtonAds.Node.Name = "ButtonAds";
        ButtonQuit = ViewKit.CloseButton(Content, ViewKit.CornerOf(PanelSize, 20f), OnQuit);
        ButtonQuit.Node.Name = "ButtonQuit";
    }

    static void Amount(Node parent, string text, Vector2 position)
    {
        var l = ViewKit.Label(parent, text, position, 80f, ViewKit.TitleColor, TextAlign.Center, 200f);
        l.Outline = ViewKit.TitleOutline;
        l.OutlineWidth = 6f;
    }

    public override void Init(object[] initParams)
    {
        _chosen = false;
        LevelEndKit.Open(Content, SoundController.I.popup_outofmoves);
    }

    public override void HandleSafeChoice() { }

    /// <summary>Five moves and a Laser for 150 coins; without them, the free-coin offer where it exists.</summary>
    public void OnPlayOn()
    {
        if (_chosen) return;
        var data = GameData.I;
        // A balance of exactly 150 is enough; missing game data falls through to the branches
        // below.
        if (data != null && data.Coin >= ContinueCost)
        {
            _chosen = true;
            SoundExt.PlaySound(SoundController.I.common_button);
            data.CoinSpend(ContinueCost, "continue");
            LevelManager.I?.OnContinue(ContinueMoves);
            data.AddBooster(BoosterType.Laser, 1);
            Pop();
            return;
        }
        // Without saved data the count is taken as 5, which fails the test below (5 <= 4) and
        // leads to the nudge; a count of 4 still passes.
        int watched = data?.Data?.NumCoinAds ?? FreeCoinAdvertsPerDay;
        if (watched <= FreeCoinAdvertsPerDay - 1 && GameManager.IsChina)
        {
            // _chosen stays false here, so Play On can be pressed again once the coins have been
            // topped up.
            CanvasManager.Push(GlobalInfo.UIFreeCoinPopup);
            return;
        }
        Nudge(ButtonPlayOn.Node); // not enough coins: the button says no
    }

    static void Nudge(Node n)
    {
        // Ending the running wobble and zeroing the tilt makes repeated presses start from
        // upright; the whole wobble takes 0.2 s.
        n.KillTweens();
        n.LocalRotation = 0f;
        var seq = Tweens.Sequence();
        seq.Append(n.TweenRotate(4f, 0.05f));
        seq.Append(n.TweenRotate(-4f, 0.1f));
        seq.Append(n.TweenRotate(0f, 0.05f));
        // Ties the sequence to the node, so that the KillTweens above can find it on the next
        // press.
        seq.SetTarget(n);
    }

    /// <summary>Three moves for a rewarded advert; a refused or missing advert leaves the offer open.</summary>
    public void OnAds()
    {
        if (_chosen) return;
        SoundExt.PlaySound(SoundController.I.common_button);
        // Local to this press and captured by the callback, so a second answer to the same request
        // is ignored.
        bool answered = false;
        GameAds.ShowReward(ok =>
        {
            if (answered) return;
            answered = true;
            // The answer may arrive after another choice was made or the popup was closed; no
            // moves are granted then.
            if (!ok || _chosen || !IsOpen) return;
            _chosen = true;
            LevelManager.I?.OnContinue(AdvertMoves);
            InGameMenu.Instance?.HideGet3Move();
            Pop();
        }, "OutOfMove", "get_3_moves", true);
    }

    /// <summary>Gives up: the game-over popup follows.</summary>
    public void OnQuit()
    {
        if (_chosen) return;
        _chosen = true;
        SoundExt.PlaySound(SoundController.I.common_button);
        // Closes first, so the game-over popup is requested after this one has gone.
        Pop();
        LevelManager.I?.ShowGameover();
    }

    public override void Pop()
    {
        SoundExt.PlaySound(SoundController.I.popup_out);
        ViewKit.StopShowHide(Content);
        base.Pop();
    }
}
