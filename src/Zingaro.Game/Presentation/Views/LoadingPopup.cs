using System.Numerics;
using Zingaro.Engine;
using Zingaro.Engine.Tweening;
using Zingaro.Game.Framework;

namespace Zingaro.Game.Presentation.Views;

/// <summary>
/// The loading screen shown at start-up ("Popup/Loading"): the game's name, a progress bar and a
/// playing tip over a full-screen backdrop. Pushed with one parameter, the callback to run when
/// loading is done: the bar starts empty and its value runs linearly to 1.5 in 0.8 s (so the bar
/// is full after about 0.53 s); at the end the callback runs and the screen closes itself.
/// Pushed without parameters (the start-up's preload) it only shows and waits to be closed.
/// </summary>
public sealed class LoadingPopup : BaseUIMenu
{
    public const float Duration = 0.8f;
    public const float EndValue = 1.5f;
    public static readonly Vector2 BarSize = new(760, 64);
    static readonly Color4 BackdropColor = new(0.14f, 0.30f, 0.55f);
    static readonly Color4 TipColor = new(0.88f, 0.93f, 1f);

    public static readonly string[] Tips =
    {
        "Bounce shots off the walls to reach hidden bubbles.",
        "Cut a cluster loose and everything below it falls.",
        "Drop many bubbles at once for a bigger score.",
        "Swap bubbles when the colour does not fit.",
        "Moves left over turn into bonus points.",
    };
    static int _nextTip;

    public UILabel Logo;
    public UIImage BarBackground;
    public UIImage BarFill;
    public UILabel Tip;

    /// <summary>The bar's value (0 to 1.5; the fill shows it clamped to 1).</summary>
    public float Value { get; private set; }
    Tween _tween;
    Action _callback;

    protected override void Build()
    {
        _UILayer = eUILayer.Popup;
        ViewKit.Backdrop(Node, BackdropColor);
        // a little cluster of bubbles over the name
        var cluster = ViewKit.Group(Node, "Bubbles", new Vector2(0, 600));
        string[] colours = { "red", "orange", "green", "sky", "blue", "pink" };
        for (int i = 0; i < colours.Length; i++)
        {
            float x = (i - (colours.Length - 1) / 2f) * 120f;
            float y = i % 2 == 0 ? 0f : -70f;
            ViewKit.Icon(cluster, "bubble/" + colours[i], new Vector2(x, y), new Vector2(130, 130));
        }
        Logo = ViewKit.Title(Node, "Zingaro", new Vector2(0, 360), 170f);
        Logo.Node.Name = "Logo";
        Logo.OutlineWidth = 10f;

        var bar = ViewKit.Group(Node, "Bar", new Vector2(0, -420));
        BarBackground = bar.CreateChild("BarBackground").AddComponent<UIImage>();
        BarBackground.Sprite = "ui/bar_bg";
        BarBackground.Size = BarSize;
        BarBackground.SliceBorder = 28f;
        BarBackground.RaycastTarget = false;
        BarFill = bar.CreateChild("BarFill").AddComponent<UIImage>();
        BarFill.Sprite = "ui/bar_fill";
        BarFill.Size = BarSize;
        BarFill.SliceBorder = 28f;
        BarFill.Fill = FillMethod.Horizontal;
        BarFill.FillAmount = 0f;
        BarFill.RaycastTarget = false;

        Tip = ViewKit.Label(Node, Tips[0], new Vector2(0, -540), 42f, TipColor, TextAlign.Center, 960f);
        Tip.Node.Name = "Tip";
    }

    public override void Init(object[] initParams)
    {
        StopBar();
        SetValue(0f);
        _callback = initParams != null && initParams.Length > 0 ? initParams[0] as Action : null;
        if (_callback == null) return;
        Tip.Text = Tips[_nextTip++ % Tips.Length];
        _tween = Scene.Tweens.To(() => Value, SetValue, EndValue, Duration)
            .SetEase(Ease.Linear)
            .SetTarget(this)
            .OnComplete(Finish);
    }

    void SetValue(float v)
    {
        Value = v;
        BarFill.FillAmount = v;
    }

    void Finish()
    {
        _tween = null;
        // the pictures made while the bar ran must all be in before the next screen shows
        if (Application.BackgroundLoading)
        {
            StartRoutine(FinishWhenLoaded());
            return;
        }
        var callback = _callback;
        _callback = null;
        try { callback?.Invoke(); }
        catch (Exception e) { Log.Error("the loading screen's callback failed: " + e); }
        Pop();
    }

    System.Collections.IEnumerator FinishWhenLoaded()
    {
        yield return Wait.Until(() => !Application.BackgroundLoading);
        if (_callback != null) Finish();
    }

    void StopBar()
    {
        if (_tween != null && _tween.IsActive) _tween.Kill();
        _tween = null;
    }

    /// <summary>Closing stops the bar; a callback that has not run by then never runs.</summary>
    public override void Pop()
    {
        StopBar();
        _callback = null;
        base.Pop();
    }
}
