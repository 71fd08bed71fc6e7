using System.Globalization;
using System.Numerics;
using Zingaro.Engine;
using Zingaro.Engine.Tweening;
using Zingaro.Game.Framework;
using Zingaro.Game.Presentation;
using Zingaro.Game.Presentation.Views;
using Zingaro.Game.Progress;
using Zingaro.Game.Settings;

namespace Zingaro.Game.Meta;

/// <summary>
/// The coin counter: a coin, the balance and a plus button. While it is shown it follows
/// <see cref="GameData.OnCoinChanged"/>, counting from the number it shows to the new balance
/// in half a second; a change made while it was hidden shows at once when it reappears.
/// </summary>
public sealed class CoinBar : BaseUIComp
{
    public const float CountSeconds = 0.5f;
    public static readonly Vector2 BarSize = new(330, 96);
    public static readonly Color4 ValueColor = new(1f, 0.97f, 0.88f);

    public UILabel TextValue;
    public UIButton ButtonPlus;
    /// <summary>The coin picture; coins that fly to the bar aim here.</summary>
    public UIImage CoinIcon;
    /// <summary>The coin icon's "Coin On" / "Coin Off" animations.</summary>
    public ClipPlayer CoinIconClips;
    public UIImage Background;

    Tween _count;
    bool _listening;
    bool _usePlus = true;

    /// <summary>Whether the plus button (free coins) is shown; on by default.</summary>
    public bool UsePlus
    {
        get => _usePlus;
        set { _usePlus = value; ButtonPlus?.Node.SetActive(value); }
    }

    /// <summary>Where flying coins should land (canvas position of the coin picture).</summary>
    public Vector2 IconPosition => CoinIcon != null ? CoinIcon.Node.Position : Node.Position;

    protected override void Build()
    {
        Background = new Node("Background", Node).AddComponent<UIImage>();
        Background.Sprite = "ui/bar_bg";
        Background.SliceBorder = 28f;
        Background.Size = BarSize;
        Background.RaycastTarget = false;

        CoinIcon = ViewKit.Icon(Node, "ui/coin", new Vector2(-BarSize.X / 2 + 10, 0), new Vector2(112, 112));
        CoinIcon.Node.Name = "CoinIcon";
        CoinIconClips = PopupClips.AddCoin(CoinIcon.Node);
        TextValue = ViewKit.Label(Node, "0", new Vector2(15, 2), 54f, ValueColor, TextAlign.Center, 200f);
        TextValue.Node.Name = "TextValue";
        TextValue.Outline = new Color4(0.25f, 0.14f, 0.05f, 0.9f);
        TextValue.OutlineWidth = 4f;
        ButtonPlus = ViewKit.IconButton(Node, "ui/plus", new Vector2(BarSize.X / 2 - 6, 0), new Vector2(80, 80), OnPlus);
        ButtonPlus.Node.Name = "ButtonPlus";
        UsePlus = _usePlus;
        if (Node.ActiveInHierarchy) Listen();
    }

    protected override void OnEnable()
    {
        if (TextValue != null) Listen();
    }

    protected override void OnDisable()
    {
        if (_listening) GameData.OnCoinChanged -= OnCoinChanged;
        _listening = false;
        StopCount();
    }

    void Listen()
    {
        if (!_listening) GameData.OnCoinChanged += OnCoinChanged;
        _listening = true;
        StopCount();
        Show(Balance);
    }

    static int Balance => GameData.I?.Coin ?? 0;

    /// <summary>The number the label shows now (0 when it cannot be read).</summary>
    public int Displayed
    {
        get
        {
            if (TextValue == null) return 0;
            return int.TryParse(TextValue.Text, NumberStyles.AllowThousands | NumberStyles.AllowLeadingSign,
                CultureInfo.InvariantCulture, out int v) ? v : 0;
        }
    }

    public static string Format(int coins) => coins.ToString("#,0", CultureInfo.InvariantCulture);

    void Show(int coins)
    {
        if (TextValue != null) TextValue.Text = Format(coins);
    }

    void StopCount()
    {
        _count?.Kill();
        _count = null;
    }

    void OnCoinChanged()
    {
        if (TextValue == null) return;
        StopCount();
        float from = Displayed;
        int to = Balance;
        float value = from;
        _count = Tweens.To(() => value, v => { value = v; Show((int)v); }, to, CountSeconds)
            .SetEase(Ease.Linear).SetTarget(this)
            .OnComplete(() => { Show(to); _count = null; });
    }

    void OnPlus()
    {
        SoundExt.PlaySound(SoundController.I.common_button);
        if (!Utility.HasInternet()) { CanvasManager.Push(GlobalInfo.UINoNetworkPopup); return; }
        // free coins for everyone: a plus that did nothing outside one region was a dead end
        CanvasManager.Push(GlobalInfo.UIFreeCoinPopup);
    }

    // ---- the coins that fly to a bar (the coin burst, the gift box's coins) -----------------------

    /// <summary>The template of a flying coin: the coin picture at <paramref name="size"/>, taking no press.</summary>
    public static Prefab FlyingCoin(Vector2 size) => new("Coin", n =>
    {
        var img = n.AddComponent<UIImage>();
        img.Sprite = "ui/coin";
        img.Size = size;
        img.PreserveAspect = true;
        img.RaycastTarget = false;
    });

    /// <summary>Every coin of a burst back to its pool, its tweens and delayed steps stopped.</summary>
    public static void ReturnCoins(Pool pool, List<Node> coins)
    {
        foreach (var c in coins.ToArray())
        {
            Tweens.Kill(c);
            c.KillTweens();
            pool?.Despawn(c);
        }
        coins.Clear();
    }
}
