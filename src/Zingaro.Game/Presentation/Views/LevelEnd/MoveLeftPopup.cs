using System.Collections;
using System.Numerics;
using Zingaro.Engine;
using Zingaro.Engine.Tweening;
using Zingaro.Game.Framework;
using Zingaro.Game.Settings;

namespace Zingaro.Game.Presentation.Views;

/// <summary>
/// The ten-moves warning: a banner sweeps in across the board, holds, and sweeps out; the popup
/// closes when the banner's animation has run. It catches no presses, so play goes on beneath.
/// </summary>
public sealed class MoveLeftPopup : BaseUIMenu
{
    public const string Text = "10 MOVES LEFT!";
    public const float InSeconds = 0.3f;
    public const float HoldSeconds = 1.1f;
    public const float OutSeconds = 0.25f;
    public static readonly Vector2 BannerSize = new(940, 210);
    public static readonly Vector2 BannerPosition = new(0, 180);
    const float OffScreen = 1100f;

    /// <summary>The banner that plays the animation.</summary>
    public Node Popup;
    Routine _wait;

    /// <summary>How long the banner's animation runs: the popup stays this long.</summary>
    public static float AnimationLength => InSeconds + HoldSeconds + OutSeconds;

    protected override void Build()
    {
        _UILayer = eUILayer.Popup;
        Popup = ViewKit.Group(Node, "Popup", BannerPosition);
        var band = ViewKit.Panel(Popup, BannerSize, Vector2.Zero, "ui/button_red");
        band.SliceBorder = ViewKit.ButtonBorder;
        band.RaycastTarget = false;
        var label = ViewKit.Title(Popup, Text, new Vector2(0, 6), 92f);
        label.Color = Color4.White;
        label.Outline = new Color4(0.42f, 0.05f, 0.08f);
    }

    public override void Init(object[] initParams)
    {
        _wait?.Stop();
        _wait = StartRoutine(PlayAndClose());
        SoundExt.PlaySound(SoundController.I.play_10move);
    }

    IEnumerator PlayAndClose()
    {
        float length = PlayBanner();
        yield return Wait.Seconds(length);
        _wait = null;
        if (IsOpen) Pop();
    }

    /// <summary>Starts the sweep and returns its length in seconds.</summary>
    float PlayBanner()
    {
        Popup.KillTweens();
        Popup.LocalPosition = BannerPosition + new Vector2(OffScreen, 0);
        Popup.LocalScale = Vector2.One;
        var seq = Tweens.Sequence();
        seq.Append(Popup.TweenLocalMove(BannerPosition, InSeconds).SetEase(Ease.OutBack));
        seq.Append(Popup.TweenScale(1.06f, HoldSeconds / 2).SetEase(Ease.InOutSine));
        seq.Append(Popup.TweenScale(1f, HoldSeconds / 2).SetEase(Ease.InOutSine));
        seq.Append(Popup.TweenLocalMove(BannerPosition - new Vector2(OffScreen, 0), OutSeconds).SetEase(Ease.InQuad));
        seq.SetTarget(Popup);
        return AnimationLength;
    }

    public override void Pop()
    {
        _wait?.Stop();
        _wait = null;
        Popup?.KillTweens();
        base.Pop();
    }
}
