using System.Numerics;
using Zingaro.Engine;
using Zingaro.Engine.Tweening;

namespace Zingaro.Game.Presentation.Views;

/// <summary>
/// The named animations of the level-end and coin popups ("Star On", "Star Off", "Normal",
/// "Idle", "Open", "Coin On", "Coin Off"), as clip tables of a <see cref="ClipPlayer"/> on the
/// widget, the same player the HUD's banners and markers use. Playing a state first stops what
/// the widget was playing, so the states may be played in any order.
/// </summary>
public static class PopupClips
{
    public const string StarOn = "Star On", StarOff = "Star Off";
    public const string Normal = "Normal", Idle = "Idle", Open = "Open";
    public const string CoinOn = "Coin On", CoinOff = "Coin Off";

    public const string StarOnSprite = "ui/star_on";
    public const string StarOffSprite = "ui/star_off";
    public const float StarOnSeconds = 0.35f;
    public const float OpenSeconds = 0.8f;

    /// <summary>
    /// A star socket's player: "Star Off", the empty socket at rest; "Star On", the gold star
    /// drops in large and settles with a flash of <paramref name="glow"/> behind it.
    /// </summary>
    public static ClipPlayer AddStar(UIImage star, UIImage glow = null, string onSprite = null, string offSprite = null)
    {
        var player = star.Node.AddComponent<ClipPlayer>();
        player.Add(StarOff, 0f, n =>
        {
            star.Sprite = offSprite ?? StarOffSprite;
            n.LocalScale = Vector2.One;
            n.LocalRotation = 0f;
            if (glow == null) return;
            StopGlow(glow);
            glow.Color = glow.Color.WithAlpha(0f);
        });
        player.Add(StarOn, StarOnSeconds, n =>
        {
            star.Sprite = onSprite ?? StarOnSprite;
            n.LocalScale = new Vector2(1.9f);
            n.LocalRotation = -25f;
            n.TweenScale(1f, StarOnSeconds).SetEase(Ease.OutBack);
            n.TweenRotate(0f, StarOnSeconds).SetEase(Ease.OutQuad);
            if (glow == null) return;
            StopGlow(glow);
            glow.Color = glow.Color.WithAlpha(0.95f);
            glow.Node.LocalScale = new Vector2(0.6f);
            glow.Node.TweenScale(1.5f, 0.6f).SetEase(Ease.OutQuad);
            glow.TweenAlpha(0f, 0.6f).SetEase(Ease.InQuad).SetDelay(0.1f);
        });
        return player;
    }

    static void StopGlow(UIImage glow)
    {
        Tweens.Kill(glow);
        glow.Node.KillTweens();
    }

    /// <summary>
    /// The gift box's player: "Normal", still and upright; "Idle", it rocks and breathes until
    /// something else plays; "Open", a hard shake, a swell, and it bursts away (shrinks to nothing).
    /// </summary>
    public static ClipPlayer AddBox(Node box)
    {
        var player = box.AddComponent<ClipPlayer>();
        player.Add(Normal, 0f, Upright);
        player.Add(Idle, 0f, n =>
        {
            Upright(n);
            n.LocalRotation = -5f;
            n.TweenRotate(5f, 0.55f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
            n.TweenScale(1.06f, 0.8f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        });
        player.Add(Open, OpenSeconds, n =>
        {
            Upright(n);
            var seq = Tweens.Sequence();
            seq.Append(n.TweenRotate(-14f, 0.06f));
            for (int i = 0; i < 3; i++)
            {
                seq.Append(n.TweenRotate(14f, 0.08f));
                seq.Append(n.TweenRotate(-14f, 0.08f));
            }
            seq.Append(n.TweenRotate(0f, 0.06f));
            seq.Append(n.TweenScale(1.35f, 0.2f).SetEase(Ease.OutQuad));
            seq.Append(n.TweenScale(0f, 0.18f).SetEase(Ease.InBack));
            seq.SetTarget(n);
        });
        return player;
    }

    static void Upright(Node n)
    {
        n.LocalScale = Vector2.One;
        n.LocalRotation = 0f;
    }

    /// <summary>A coin icon's player: "Coin Off", at rest; "Coin On", it pops when a coin lands on it.</summary>
    public static ClipPlayer AddCoin(Node icon)
    {
        var player = icon.AddComponent<ClipPlayer>();
        player.Add(CoinOff, 0f, n => n.LocalScale = Vector2.One);
        player.Add(CoinOn, 0.18f, n =>
        {
            n.LocalScale = new Vector2(1.3f);
            n.TweenScale(1f, 0.18f).SetEase(Ease.OutQuad);
        });
        return player;
    }
}
