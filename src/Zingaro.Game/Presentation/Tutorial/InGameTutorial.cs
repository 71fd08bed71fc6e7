using System.Collections;
using System.Numerics;
using Zingaro.Engine;
using Zingaro.Engine.Tweening;
using Zingaro.Game.Framework;
using Zingaro.Game.Gameplay;
using Zingaro.Game.Presentation.Views;

namespace Zingaro.Game.Presentation;

/// <summary>
/// The tutorial overlay of a level in play: a speech box with a text, a pointing hand that plays
/// the aiming gesture (tap and bounce tutorials), and a spotlight with an arrow that singles out
/// a HUD control (the booster and swap tutorials).
///
/// It is built once under the canvas's Menu layer, just above the HUD, and catches no presses:
/// the board and the HUD below it keep their input, which reads <see cref="IsTutorial"/> to
/// change what a touch does (the aim code hides the tutorial on a touch, a booster press hides it
/// before arming). There is no queue and no memory of tutorials seen: a tutorial shows or not.
/// </summary>
public class InGameTutorial : ManualSingletonMono<InGameTutorial>
{
    public static InGameTutorial I => Instance;

    // ---- layout (canvas units, y up) --------------------------------------------------------
    public static readonly Vector2 GestureBoxPosition = new(0, 454);
    public static readonly Vector2 TapHandStart = new(-3.5f, -1f);
    public const float TapHandEndX = 3.5f, TapSeconds = 3f;
    public static readonly Vector2 BounceHandStart = new(-4f, 0f);
    public const float BounceHandEndY = -2f, BounceSeconds = 1f;
    /// <summary>Where the spotlight's hole goes when a tutorial has none (world units, far off the view).</summary>
    public static readonly Vector2 MaskAway = new(-100f, -100f);
    /// <summary>The arrow stands this far (world units) above its target.</summary>
    public const float ArrowRise = 2f;
    public const float HoleSize = 300f;
    /// <summary>The arrow's tip stops this far (canvas units) above the target's centre, clear of the ring.</summary>
    public const float ArrowTipAbove = 112f;
    public static readonly Vector2 BoxSize = new(940, 250);
    public static readonly Color4 DimColor = new(0.02f, 0.03f, 0.1f, 0.66f);

    public const string TapText = "Tap to pop bubbles!";
    public const string BounceText = "Bounce off walls to pop the bubbles!";
    public const string RainbowItem = "Colorus";
    public const string ThunderItem = "lightning";

    // ---- fields ------------------------------------------------------------------------------
    public TutorialConfig TutorialConfig;
    public bool IsTutorial;
    public Node Popup;
    public Node PopupContent;
    public UILabel TextTutorialInfo;
    public Node Hand;
    public Node Arrow;
    public Node Masked;
    /// <summary>The state of the button tutorial showing now, or null for a gesture tutorial or none.</summary>
    public TutorialState? Showing;

    Vector2 _handWorld;
    Tween _handTween;
    UIImage _arrowImage;
    float _clock;

    /// <summary>Builds the overlay under the canvas's Menu layer (or the given parent), hidden.</summary>
    public static InGameTutorial Create(Node parent = null, TutorialConfig config = null)
    {
        parent ??= CanvasManager.GetLayerContainer(eUILayer.Menu) ?? Scene.Current?.UiRoot;
        if (parent == null) { Log.Error("InGameTutorial: no canvas to build on"); return null; }
        var n = new Node("InGameTutorial", parent);
        var t = n.AddComponent<InGameTutorial>();
        t.TutorialConfig = config ?? TutorialConfig.Load();
        try { t.Build(); }
        catch (Exception e) { Log.Error("InGameTutorial failed to build: " + e); }
        // just above the HUD, under every menu that opens later
        var hud = InGameMenu.Instance?.Node;
        if (hud != null && hud.Parent == parent)
        {
            n.SetAsFirstSibling();
            hud.SetAsFirstSibling();
        }
        return t;
    }

    void Build()
    {
        var root = Node;
        Popup = new Node("Popup", root);

        // the spotlight: a soft hole with dark panels all round it, and a gold ring in the hole
        Masked = new Node("Masked", Popup);
        var hole = Image(Masked, "Hole", "ui/spotlight", Vector2.Zero, new Vector2(HoleSize));
        hole.Color = DimColor;
        const float far = 6000f, h = HoleSize / 2f;
        Dim(Masked, "Left", new Vector2(-h - far / 2, 0), new Vector2(far, far * 2));
        Dim(Masked, "Right", new Vector2(h + far / 2, 0), new Vector2(far, far * 2));
        Dim(Masked, "Top", new Vector2(0, h + far / 2), new Vector2(HoleSize, far));
        Dim(Masked, "Bottom", new Vector2(0, -h - far / 2), new Vector2(HoleSize, far));
        var ring = Image(Masked, "Ring", "ui/ring", Vector2.Zero, new Vector2(190));
        ring.Color = new Color4(1f, 0.86f, 0.3f, 1f);
        var pulse = ring.Node.AddComponent<NotificationEffect>();
        pulse.ScaleFrom = new Vector3(0.95f, 0.95f, 1f);
        pulse.ScaleTo = new Vector3(1.12f, 1.12f, 1f);
        pulse.ScaleTime = 0.5f;

        Arrow = new Node("Arrow", Popup);
        _arrowImage = Image(Arrow, "Image", "ui/arrow", Vector2.Zero, new Vector2(120, 150));

        PopupContent = new Node("PopupContent", Popup) { LocalPosition = GestureBoxPosition };
        var box = ViewKit.Panel(PopupContent, BoxSize);
        box.RaycastTarget = false;
        TextTutorialInfo = ViewKit.Label(PopupContent, "", new Vector2(0, 4), 52f, ViewKit.TextColor, TextAlign.Center, BoxSize.X - 80f);
        TextTutorialInfo.Node.Name = "TextTutorialInfo";
        TextTutorialInfo.Size = new Vector2(BoxSize.X - 80f, BoxSize.Y - 40f);

        Hand = new Node("Hand", root);
        // a soft touch mark under the fingertip, then the hand over it
        var touch = Image(Hand, "Touch", "ui/circle", Vector2.Zero, new Vector2(76));
        touch.Color = new Color4(1f, 1f, 1f, 0.4f);
        var touchPulse = touch.Node.AddComponent<NotificationEffect>();
        touchPulse.ScaleFrom = new Vector3(0.7f, 0.7f, 1f);
        touchPulse.ScaleTo = new Vector3(1.1f, 1.1f, 1f);
        touchPulse.ScaleTime = 0.45f;
        Image(Hand, "Image", "ui/hand", Vector2.Zero, new Vector2(152, 190));

        Popup.SetActive(false);
        Hand.SetActive(false);
        Arrow.SetActive(false);
    }

    static UIImage Image(Node parent, string name, string sprite, Vector2 at, Vector2 size)
    {
        var img = new Node(name, parent) { LocalPosition = at }.AddComponent<UIImage>();
        img.Sprite = sprite;
        img.Size = size;
        img.RaycastTarget = false; // the overlay never takes a press from the board or the HUD
        return img;
    }

    static void Dim(Node parent, string name, Vector2 at, Vector2 size)
    {
        var r = new Node(name, parent) { LocalPosition = at }.AddComponent<UIRect>();
        r.Size = size;
        r.Color = DimColor;
        r.RaycastTarget = false;
    }

    // ---- the gesture tutorials ---------------------------------------------------------------

    /// <summary>The first level's tutorial: the hand sweeps from side to side and the aim line follows it.</summary>
    public void ShowTutorialTap()
        => ShowGesture(TapText, TapHandStart, () => _handWorld.X, x => _handWorld.X = x, TapHandEndX, TapSeconds);

    /// <summary>The fourth level's tutorial: the hand aims at the left wall, moving up and down.</summary>
    public void ShowTutorialBounce()
        => ShowGesture(BounceText, BounceHandStart, () => _handWorld.Y, y => _handWorld.Y = y, BounceHandEndY, BounceSeconds);

    void ShowGesture(string text, Vector2 start, Func<float> get, Action<float> set, float to, float seconds)
    {
        var lm = LevelManager.I;
        // 1
        Arrow.SetActive(false);
        PlaceMask(null);
        TextTutorialInfo.Text = text;
        Showing = null;
        // 2
        if (lm != null) lm.IsMouseDown = true;
        IsTutorial = true;
        ShowPopup(GestureBoxPosition);
        // 3
        StopHand();
        Hand.SetActive(true);
        HandPosition = start;
        if (lm != null) lm.OldMousePosition = start;
        // 4
        var tweens = Scene?.Tweens;
        if (tweens == null) { Log.Warn("tutorial hand: no tweens in this world; the hand stays still"); return; }
        _handTween = tweens.To(get, v => { set(v); HandPosition = _handWorld; }, to, seconds)
            .SetEase(Ease.Linear)
            .SetLoops(-1, LoopType.Yoyo)
            .SetTarget(Hand)
            .OnUpdate(FollowHand);
    }

    void FollowHand()
    {
        try { LevelManager.I?.MouseMove(_handWorld); }
        catch (Exception e) { Log.Error("tutorial hand: the aim could not follow: " + e.Message); }
    }

    /// <summary>The hand's world position (its fingertip); the hand's canvas node follows it.</summary>
    public Vector2 HandPosition
    {
        get => _handWorld;
        set
        {
            _handWorld = value;
            var cam = Scene?.Camera;
            Hand.Position = cam != null ? cam.WorldToCanvas(value) : value * (Engine.Canvas.ReferenceWidth / 11f);
        }
    }

    void StopHand()
    {
        if (_handTween != null && _handTween.IsActive) _handTween.Kill();
        _handTween = null;
        Hand?.KillTweens();
    }

    // ---- the button tutorials ----------------------------------------------------------------

    public void ShowBombTutorial() => StartButtonTutorial(TutorialState.BoosterBomb);
    public void ShowRainbowTutorial() => StartButtonTutorial(TutorialState.BoosterRainbow);
    public void ShowRemoveTutorial() => StartButtonTutorial(TutorialState.BoosterThunder);
    public void ShowLaserTutorial() => StartButtonTutorial(TutorialState.BoosterLaser);
    public void ShowSwapBallTutorial() => StartButtonTutorial(TutorialState.SwapBall);

    void StartButtonTutorial(TutorialState state)
    {
        IsTutorial = true;
        if (Node.ActiveInHierarchy) StartRoutine(StartUITutorial(state));
        else ShowButtonTutorial(state); // no frame to wait for: the steps run now
    }

    /// <summary>Shows the button tutorial of <paramref name="state"/>, then waits one frame. It stays up until hidden.</summary>
    public IEnumerator StartUITutorial(TutorialState state)
    {
        ShowButtonTutorial(state);
        yield return null;
    }

    void ShowButtonTutorial(TutorialState state)
    {
        // 1, 2, 3
        var config = TutorialConfig?.Get(state);
        if (config == null) { Skip(state, "it has no catalogue entry"); return; }
        var target = FindTarget(config.ButtonName);
        if (target == null) { Skip(state, $"its target '{config.ButtonName}' is not on the HUD"); return; }
        var booster = target.Node.GetComponent<BoosterUi>();
        if (booster != null && !booster.IsUnlocked) { Skip(state, $"its booster {booster.Type} is locked"); return; }
        if (!target.Node.ActiveInHierarchy) { Skip(state, $"its target '{config.ButtonName}' is hidden"); return; }
        target.Track();

        StopHand();
        Hand.SetActive(false);
        ShowPopup(new Vector2(0, config.AnchorPositionY));
        Showing = state;
        IsTutorial = true;
        // 4
        string text = config.Description;
        if (string.IsNullOrWhiteSpace(text)) text = booster?.Config?.Description ?? "";
        TextTutorialInfo.Text = TutorialConfig.TextOf(text);
        // 5
        var at = target.Node.Position;
        if (config.UseArrow)
        {
            PlaceMask(at);
            Arrow.SetActive(true);
            Arrow.Position = at + new Vector2(0, WorldToCanvasLength(ArrowRise));
        }
        else
        {
            PlaceMask(null);
            Arrow.SetActive(false);
        }
    }

    /// <summary>A tutorial that cannot show is skipped, so that nothing waits for it.</summary>
    void Skip(TutorialState state, string why)
    {
        Log.Warn($"tutorial {state} skipped: {why}");
        IsTutorial = false;
        Showing = null;
        Popup.SetActive(false);
    }

    float WorldToCanvasLength(float units)
    {
        var cam = Scene?.Camera;
        return cam != null ? units * Engine.Canvas.ReferenceHeight / (2f * cam.OrthographicSize) : units * Engine.Canvas.ReferenceWidth / 11f;
    }

    /// <summary>The first marker among the HUD's elements, at any depth, whose object name is <paramref name="name"/>.</summary>
    public TutorialItem FindTarget(string name)
    {
        var hud = InGameMenu.Instance;
        if (hud == null || hud.Node == null || string.IsNullOrEmpty(name)) return null;
        EnsureMarkers(hud);
        var items = new List<TutorialItem>();
        hud.Node.GetComponentsInChildren(items, includeInactive: true);
        foreach (var item in items) if (item.Node.Name == name) return item;
        return null;
    }

    /// <summary>
    /// Puts a marker on every booster button (named "Booster" + type by the HUD) and one for the
    /// swap control, which follows the waiting bubble's slot.
    /// </summary>
    public static void EnsureMarkers(InGameMenu hud)
    {
        foreach (var b in hud.Boosters)
        {
            if (b == null || b.Config == null || b.Node.GetComponent<TutorialItem>() != null) continue;
            var state = b.Type switch
            {
                BoosterType.Bomb => TutorialState.BoosterBomb,
                BoosterType.Rainbow => TutorialState.BoosterRainbow,
                BoosterType.Thunder => TutorialState.BoosterThunder,
                _ => TutorialState.BoosterLaser,
            };
            b.Node.AddComponent<TutorialItem>().State = state;
        }
        var swap = hud.Node.Find(nameof(TutorialState.SwapBall));
        if (swap == null)
        {
            swap = new Node(nameof(TutorialState.SwapBall), hud.Node);
            swap.AddComponent<TutorialItem>().State = TutorialState.SwapBall;
        }
        var marker = swap.GetComponent<TutorialItem>();
        var slot = LevelManager.I?.Ball2Position;
        if (marker != null && slot != null) marker.Follow = slot;
    }

    // ---- hiding ------------------------------------------------------------------------------

    /// <summary>
    /// Ends the tutorial showing (nothing when none shows). Shots and swaps then wait 0.1 s. On
    /// the twelfth level the free Rainbow is armed for the player and introduced; on the
    /// nineteenth the Thunder is introduced.
    /// </summary>
    public void HideTutorial()
    {
        if (!IsTutorial) return;
        var lm = LevelManager.I;
        HideQuietly();
        if (lm == null) return;
        if (lm.LevelIndex == 11)
        {
            InGameMenu.Instance?.PressBoosterButton(1);
            CanvasManager.Push(GlobalInfo.UINewItemPopup, new object[] { RainbowItem });
        }
        else if (lm.LevelIndex == 18)
            CanvasManager.Push(GlobalInfo.UINewItemPopup, new object[] { ThunderItem });
    }

    /// <summary>Hides the tutorial without the level's follow-ups (a level being loaded or stopped).</summary>
    public void HideQuietly()
    {
        if (!IsTutorial) return;
        var lm = LevelManager.I;
        if (lm != null) lm._swapTime = 0.1f;
        IsTutorial = false;
        Showing = null;
        Popup.SetActive(false);
        StopHand();
        Hand.SetActive(false);
    }

    // ---- per frame ---------------------------------------------------------------------------

    protected override void Update()
    {
        var lm = LevelManager.I;
        if (IsTutorial && (lm == null || lm.Node == null || !lm.Node.ActiveInHierarchy))
        {
            // the level stopped under the tutorial: it goes with it
            HideQuietly();
            return;
        }
        if (!Arrow.ActiveSelf) return;
        // the arrow bobs toward its target
        _clock += Time.unscaledDeltaTime;
        float bob = 0.5f - 0.5f * MathF.Cos(_clock * MathF.PI * 2f / 0.9f);
        float tip = ArrowTipAbove - WorldToCanvasLength(ArrowRise);
        _arrowImage.Node.LocalPosition = new Vector2(0, tip + 22f * (1f - bob));
    }

    void ShowPopup(Vector2 boxAt)
    {
        bool wasShown = Popup.ActiveSelf;
        Popup.SetActive(true);
        PopupContent.LocalPosition = boxAt;
        if (!wasShown) ViewKit.PlayShow(PopupContent);
    }

    /// <summary>The spotlight's hole goes to a canvas point, or (null) far away, which takes the dimming with it.</summary>
    void PlaceMask(Vector2? at)
    {
        var cam = Scene?.Camera;
        if (at is Vector2 p)
        {
            Masked.Position = p;
            Masked.SetActive(true);
        }
        else
        {
            Masked.Position = cam != null ? cam.WorldToCanvas(MaskAway) : MaskAway * 100f;
            Masked.SetActive(false);
        }
    }

    protected override void OnDestroy()
    {
        StopHand();
        IsTutorial = false;
    }
}
