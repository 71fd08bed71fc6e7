using System.Numerics;
using Zingaro.Engine;

namespace Zingaro.Game.Framework;

/// <summary>
/// The keyboard and gamepad focus on the buttons of the top view (the top popup, or the menu when
/// no popup is open): the arrows or the d-pad move it to the nearest button in that direction,
/// Enter, Space or the pad's A press the focused button, and a frame around it shows which one it
/// is. The frame shows only once a focus key is used and goes away when the mouse moves or
/// clicks; while the keys are in use, a new view on top starts with its default button focused.
/// The back key (Escape, the pad's B) stays with the UI stack. During play, with no view open,
/// the focus is off and the keys belong to the level.
/// </summary>
public sealed class KeyFocus : Behaviour
{
    public static KeyFocus I { get; private set; }
    static KeyFocus() => Scene.OnNewWorld += _ => I = null;

    /// <summary>The frame's margin around the focused button, in canvas units.</summary>
    public const float Margin = 22f;
    static readonly Color4 FrameColor = new(1f, 0.93f, 0.45f, 1f);

    static readonly Key[] Up = { Key.Up, Key.PadUp }, Down = { Key.Down, Key.PadDown },
        Left = { Key.Left, Key.PadLeft }, Right = { Key.Right, Key.PadRight }, Press = { Key.Enter, Key.Space, Key.PadA };

    /// <summary>The focused button, or null.</summary>
    public UIButton Focused { get; private set; }
    /// <summary>The keys are in use: the frame shows (until the mouse is used again).</summary>
    public bool KeysInUse { get; private set; }
    public UIImage Frame { get; private set; }

    BaseUIMenu _view;
    /// <summary>The view shows its own focus (after it answered a focus key itself).</summary>
    bool _viewFocus;
    Vector2 _lastPointer, _lastView, _lastOrigin;
    readonly List<UIButton> _buttons = new();
    readonly List<UIButton> _scratch = new();

    protected override void Awake()
    {
        I = this;
        var parent = CanvasManager.GetLayerContainer(eUILayer.AlwaysOnTop) ?? Node;
        var n = new Node("FocusFrame", parent);
        Frame = n.AddComponent<UIImage>();
        Frame.Sprite = "ui/focus";
        Frame.SliceBorder = 44f;
        Frame.Color = FrameColor;
        Frame.RaycastTarget = false;
        n.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (I == this) I = null;
    }

    protected override void Update()
    {
        var input = Scene?.Input;
        if (input == null) return;
        // the mouse moved or clicked: the keys are no longer in use (a window that changed its size
        // moves the pointer within it without the mouse moving: that does not count)
        bool resized = input.ViewSize != _lastView || input.ViewOrigin != _lastOrigin;
        _lastView = input.ViewSize;
        _lastOrigin = input.ViewOrigin;
        if ((input.PointerScreen != _lastPointer && !resized) || input.PointerDown) KeysInUse = false;
        _lastPointer = input.PointerScreen;

        var top = CanvasManager.GetCurrentMenu(eUILayer.AlwaysOnTop);
        if (top != _view)
        {
            _view = top;
            Focused = null;
            _viewFocus = false;
        }
        // a text field being typed in has the keys (Enter confirms it)
        if (top == null || CanvasManager.IsSystemLoadingScreenShowing() || UITextField.Focused != null)
        {
            ShowFrame(null);
            return;
        }

        if (Focused != null && !IsUsable(Focused)) Focused = null;
        if (!KeysInUse) _viewFocus = false;
        if (KeysInUse && Focused == null && !_viewFocus) Focused = DefaultOf(top);

        Vector2 dir = Vector2.Zero;
        if (Down1(input, Up, top)) dir = Vector2.UnitY;
        else if (Down1(input, Down, top)) dir = -Vector2.UnitY;
        else if (Down1(input, Left, top)) dir = -Vector2.UnitX;
        else if (Down1(input, Right, top)) dir = Vector2.UnitX;
        if (dir != Vector2.Zero)
        {
            _viewFocus = false;
            if (!KeysInUse || Focused == null)
            {
                KeysInUse = true;
                Focused ??= DefaultOf(top);
            }
            else Move(top, dir);
        }
        else if (Down1(input, Press, top))
        {
            if (Focused != null && KeysInUse)
            {
                var pressed = Focused;
                pressed.Click();
            }
            else if (!_viewFocus)
            {
                KeysInUse = true;
                Focused ??= DefaultOf(top);
            }
        }
        ShowFrame(KeysInUse ? Focused : null);
    }

    /// <summary>One of the keys went down this frame and the view did not answer it itself; the press is used up.</summary>
    bool Down1(InputState input, Key[] keys, BaseUIMenu top)
    {
        foreach (var k in keys)
        {
            if (!input.GetKeyDown(k)) continue;
            input.UseKeyDown(k);
            bool handled;
            try { handled = top.HandleFocusKey(k); }
            catch (Exception e) { Log.Error($"focus key on '{top.UIIdentifier}' failed: {e.Message}"); handled = true; }
            if (!handled) return true;
            KeysInUse = true; // the view moved its own focus (the level map's levels): no button frame meanwhile
            _viewFocus = true;
            Focused = null;
            return false;
        }
        return false;
    }

    /// <summary>Focuses a button of the top view (tests, a view that wants its focus somewhere).</summary>
    public void FocusOn(UIButton button)
    {
        Focused = button;
        KeysInUse = button != null;
    }

    /// <summary>Takes the focus away (the view shows its own, as the level map does for its levels).</summary>
    public void Clear() => Focused = null;

    static bool IsUsable(UIButton b)
        => b != null && b.Node != null && !b.Node.IsDestroyed && b.Enabled && b.Interactable && b.Node.ActiveInHierarchy;

    /// <summary>The usable buttons of a view, in tree order, into <see cref="_buttons"/>.</summary>
    void Collect(BaseUIMenu view)
    {
        _buttons.Clear();
        _scratch.Clear();
        view.Node.GetComponentsInChildren(_scratch, false);
        foreach (var b in _scratch) if (IsUsable(b) && GraphicOf(b) != null) _buttons.Add(b);
        _scratch.Clear();
    }

    static UIGraphic GraphicOf(UIButton b) => b.Node.GetComponent<UIGraphic>();

    /// <summary>The view's own choice, else its largest button (the main action), the first of equals.</summary>
    UIButton DefaultOf(BaseUIMenu view)
    {
        var own = view.DefaultFocus;
        if (IsUsable(own)) return own;
        Collect(view);
        UIButton best = null;
        float bestArea = -1f;
        foreach (var b in _buttons)
        {
            var (min, max) = GraphicOf(b).Bounds();
            float area = (max.X - min.X) * (max.Y - min.Y);
            if (area > bestArea + 1f) { bestArea = area; best = b; }
        }
        return best;
    }

    /// <summary>To the nearest button whose centre lies within about 56° of that direction (distance along it, and twice the distance across); none there, the focus stays.</summary>
    void Move(BaseUIMenu view, Vector2 dir)
    {
        Collect(view);
        if (Focused == null) { Focused = DefaultOf(view); return; }
        var from = Focused.Node.Position;
        UIButton best = null;
        float bestScore = float.MaxValue;
        foreach (var b in _buttons)
        {
            if (b == Focused) continue;
            var d = b.Node.Position - from;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(dir.X * d.Y - dir.Y * d.X);
            if (across > along * 1.5f) continue; // only within about 56 degrees of the key's direction
            float score = along + 2f * across;
            if (score < bestScore) { bestScore = score; best = b; }
        }
        if (best != null) Focused = best;
    }

    void ShowFrame(UIButton b)
    {
        if (Frame == null) return;
        if (b == null)
        {
            if (Frame.Node.ActiveSelf) Frame.Node.SetActive(false);
            return;
        }
        var (min, max) = GraphicOf(b).Bounds();
        Frame.Node.Position = (min + max) * 0.5f;
        Frame.Size = max - min + new Vector2(Margin * 2f);
        if (!Frame.Node.ActiveSelf) Frame.Node.SetActive(true);
    }
}
