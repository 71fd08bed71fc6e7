using System.Numerics;
using Zingaro.Engine;
using Zingaro.Engine.Tweening;

namespace Zingaro.Game.Presentation.Views;

/// <summary>
/// The small named animations of the level-end and coin popups ("Star On", "Star Off", "Normal",
/// "Idle", "Open", "Coin On", "Coin Off"), played with tweens on the widget itself. Every one
/// first ends whatever the widget was playing, so they may be called in any order.
/// </summary>
public static class PopupMotion
{
    public const string StarOnSprite = "ui/star_on";
    public const string StarOffSprite = "ui/star_off";
    public const float StarOnSeconds = 0.35f;
    public const float OpenSeconds = 0.8f;

    /// <summary>"Star Off": the empty socket at rest.</summary>
    public static void StarOff(UIImage star, UIImage glow = null, string offSprite = null)
    {
        if (star == null) return;
        star.Node.KillTweens();
        star.Sprite = offSprite ?? StarOffSprite;
        star.Node.LocalScale = Vector2.One;
        star.Node.LocalRotation = 0f;
        if (glow != null)
        {
            Tweens.Kill(glow);
            glow.Node.KillTweens();
            glow.Color = glow.Color.WithAlpha(0f);
        }
    }

    /// <summary>"Star On": the gold star drops in large and settles with a flash behind it.</summary>
    public static void StarOn(UIImage star, UIImage glow = null, string onSprite = null)
    {
        if (star == null) return;
        star.Node.KillTweens();
        star.Sprite = onSprite ?? StarOnSprite;
        star.Node.LocalScale = new Vector2(1.9f);
        star.Node.LocalRotation = -25f;
        star.Node.TweenScale(1f, StarOnSeconds).SetEase(Ease.OutBack);
        star.Node.TweenRotate(0f, StarOnSeconds).SetEase(Ease.OutQuad);
        if (glow == null) return;
        Tweens.Kill(glow);
        glow.Node.KillTweens();
        glow.Color = glow.Color.WithAlpha(0.95f);
        glow.Node.LocalScale = new Vector2(0.6f);
        glow.Node.TweenScale(1.5f, 0.6f).SetEase(Ease.OutQuad);
        glow.TweenAlpha(0f, 0.6f).SetEase(Ease.InQuad).SetDelay(0.1f);
    }

    /// <summary>"Normal": the box still and upright.</summary>
    public static void BoxNormal(Node box)
    {
        if (box == null) return;
        box.KillTweens();
        box.LocalScale = Vector2.One;
        box.LocalRotation = 0f;
    }

    /// <summary>"Idle": the box rocks and breathes until something else plays.</summary>
    public static void BoxIdle(Node box)
    {
        if (box == null) return;
        BoxNormal(box);
        box.LocalRotation = -5f;
        box.TweenRotate(5f, 0.55f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        box.TweenScale(1.06f, 0.8f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }

    /// <summary>"Open": a hard shake, a swell, and the box bursts away (shrinks to nothing).</summary>
    public static void BoxOpen(Node box)
    {
        if (box == null) return;
        BoxNormal(box);
        var seq = Tweens.Sequence();
        seq.Append(box.TweenRotate(-14f, 0.06f));
        for (int i = 0; i < 3; i++)
        {
            seq.Append(box.TweenRotate(14f, 0.08f));
            seq.Append(box.TweenRotate(-14f, 0.08f));
        }
        seq.Append(box.TweenRotate(0f, 0.06f));
        seq.Append(box.TweenScale(1.35f, 0.2f).SetEase(Ease.OutQuad));
        seq.Append(box.TweenScale(0f, 0.18f).SetEase(Ease.InBack));
        seq.SetTarget(box);
    }

    /// <summary>"Coin Off": the coin icon at rest.</summary>
    public static void CoinOff(Node icon)
    {
        if (icon == null) return;
        icon.KillTweens();
        icon.LocalScale = Vector2.One;
    }

    /// <summary>"Coin On": the coin icon pops when a coin lands on it.</summary>
    public static void CoinOn(Node icon)
    {
        if (icon == null) return;
        icon.KillTweens();
        icon.LocalScale = new Vector2(1.3f);
        icon.TweenScale(1f, 0.18f).SetEase(Ease.OutQuad);
    }
}
