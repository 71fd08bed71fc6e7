using System.Numerics;
using Zingaro.Engine;
using Zingaro.Engine.Tweening;

namespace Zingaro.Game.Presentation;

/// <summary>
/// Press feedback of a button: while held it grows to <see cref="ScaleRatio"/> of its resting
/// size in <see cref="ScaleSpeed"/> seconds, and shrinks back as fast when let go. Real time, so it
/// also works in the pause popup. A button that is not interactable does not grow.
/// </summary>
public class UIButtonScaleOnTouch : Behaviour
{
    public Vector3 ScaleRatio = new(1.15f, 1.15f, 1f);
    /// <summary>Seconds for a full grow.</summary>
    public float ScaleSpeed = 0.08f;

    UIButton _button;
    bool _selected;
    Vector2 _rest = Vector2.One, _target = Vector2.One;
    float _progress;
    bool _created;

    public bool IsSelected => _selected;
    public float Progress => _progress;

    protected override void Awake() => Remember();

    void Remember()
    {
        if (_created) return;
        _created = true;
        _button = GetComponent<UIButton>();
        // this behaviour is the button's press look; the button's own shrink would fight it
        if (_button != null) _button.PressScale = 1f;
        _rest = Node.LocalScale;
        _target = new Vector2(_rest.X * ScaleRatio.X, _rest.Y * ScaleRatio.Y);
    }

    protected override void OnEnable()
    {
        Remember();
        Node.LocalScale = _rest;
        _progress = 0f;
        _selected = false;
    }

    protected override void OnDisable() => _selected = false;

    public void OnPointerDown() => _selected = _button == null || _button.Interactable;
    public void OnPointerUp() => _selected = false;

    protected override void Update()
    {
        // the button owns the pointer; its held state is the press
        if (_button != null)
        {
            if (_button.IsPressed && !_selected) OnPointerDown();
            else if (!_button.IsPressed && _selected) OnPointerUp();
        }
        float step = ScaleSpeed > 0 ? Time.unscaledDeltaTime / ScaleSpeed : 1f;
        float p = Math.Clamp(_progress + (_selected ? step : -step), 0f, 1f);
        if (p == _progress && (p == 0f || p == 1f)) return;
        _progress = p;
        Node.LocalScale = Vector2.Lerp(_rest, _target, p);
    }
}

/// <summary>
/// A pulse for notification badges: each time shown it starts from <see cref="ScaleFrom"/>, grows to
/// <see cref="ScaleTo"/> and back, each way in <see cref="ScaleTime"/> seconds, forever. Hidden, it stops.
/// </summary>
public class NotificationEffect : Behaviour
{
    public Vector3 ScaleFrom = new(1f, 1f, 1f);
    public Vector3 ScaleTo = new(1.2f, 1.2f, 1.2f);
    public float ScaleTime = 0.8f;

    Sequence _pulse;

    protected override void OnEnable()
    {
        Stop();
        var from = new Vector2(ScaleFrom.X, ScaleFrom.Y);
        var to = new Vector2(ScaleTo.X, ScaleTo.Y);
        Node.LocalScale = from;
        var tweens = Node.Scene?.Tweens;
        if (tweens == null) return;
        _pulse = tweens.Sequence();
        _pulse.Append(Node.TweenScale(to, ScaleTime).SetEase(Ease.InOutQuad))
              .Append(Node.TweenScale(from, ScaleTime).SetEase(Ease.InOutQuad))
              .SetLoops(-1)
              .SetUpdate(true)
              .SetTarget(this);
    }

    protected override void OnDisable() => Stop();

    void Stop()
    {
        if (_pulse != null && _pulse.IsActive) _pulse.Kill();
        _pulse = null;
    }
}

/// <summary>Hides its object when its animation ends (the clip's end event calls <see cref="HideObj"/>).</summary>
public class AutoDisableWhenFinishAnim : Behaviour
{
    public void HideObj() => Node.SetActive(false);
}

/// <summary>
/// A burst of sparks on the canvas: <see cref="Emit"/> sends <see cref="Count"/> sparks out from
/// the centre, slowing and fading. The sparks are made once and reused.
/// </summary>
public class UiBurst : Behaviour
{
    public string Sprite = "fx/spark";
    public int Count = 10;
    public float Distance = 90f;
    public float Lifetime = 0.5f;
    public float Size = 36f;
    public Color4 Tint = new(1f, 0.92f, 0.5f, 1f);

    readonly List<(UIImage img, Vector2 dir)> _sparks = new();
    float _age = -1f;

    public bool IsPlaying => _age >= 0f;

    /// <summary>Starts a burst (a burst already running starts over).</summary>
    public void Emit(int bursts = 1)
    {
        if (bursts <= 0) return;
        while (_sparks.Count < Count)
        {
            var img = new Node("spark", Node).AddComponent<UIImage>();
            img.Sprite = Sprite;
            img.RaycastTarget = false;
            img.Blend = BlendMode.Additive;
            float a = _sparks.Count * MathF.PI * 2f / Count;
            _sparks.Add((img, new Vector2(MathF.Cos(a), MathF.Sin(a))));
        }
        _age = 0f;
        foreach (var (img, _) in _sparks) img.Node.SetActive(true);
        Step(0f);
    }

    protected override void Awake()
    {
        foreach (var (img, _) in _sparks) img.Node.SetActive(false);
    }

    protected override void Update()
    {
        if (_age < 0f) return;
        _age += Time.unscaledDeltaTime;
        if (_age >= Lifetime)
        {
            _age = -1f;
            foreach (var (img, _) in _sparks) img.Node.SetActive(false);
            return;
        }
        Step(_age / Lifetime);
    }

    void Step(float k)
    {
        float out1 = 1f - (1f - k) * (1f - k);
        foreach (var (img, dir) in _sparks)
        {
            img.Node.LocalPosition = dir * Distance * out1;
            img.Size = new Vector2(Size * (1f - 0.5f * k));
            img.Color = Tint.WithAlpha(1f - k);
        }
    }
}
