using System.Numerics;
using Zingaro.Engine;
using Zingaro.Game.DevTools;
using Zingaro.Game.Framework;
using Zingaro.Game.Settings;

namespace Zingaro.Game.Gameplay;

/// <summary>
/// The hint ("Hints" in the settings, off at first): after <see cref="IdleSeconds"/> in play
/// without a shot or any input, the best next shot the solver finds for the board is shown as a
/// soft, pulsing path of dots from the shooter to a glow on its landing cell. The solver aims a
/// few directions per frame (<see cref="AnglesPerFrame"/>), so finding it never stalls a frame.
/// When the best shot is the next bubble's, the next slot glows as well (swap, then shoot there);
/// any input hides the hint and starts the wait again. A hint only shows presentation: it never
/// swaps, arms or shoots.
/// </summary>
public sealed class HintGuide : Behaviour
{
    public const float IdleSeconds = 8f;
    public const int AnglesPerFrame = 12;
    public const int MaxDots = 60;
    public const float DotSpacing = 0.55f;
    static readonly Color4 DotColor = new(1f, 1f, 0.92f, 1f);

    public LevelManager Controller;
    /// <summary>Seconds the board has waited without input.</summary>
    public float Idle;
    /// <summary>The hint shown now (its direction is <see cref="Choice"/>.Direction), or null.</summary>
    public ShotChoice Choice { get; private set; }
    /// <summary>The solver is at work on a hint.</summary>
    public bool Computing { get; private set; }
    public bool Showing => Choice != null && _shownDots > 0;

    readonly LevelSolver _solver = new(17);
    readonly ShotPreview _path = new();
    readonly List<SpriteRenderer> _dots = new();
    SpriteRenderer _ring, _swapCue;
    int _shownDots;
    float _time;

    LevelManager LM => Controller ?? LevelManager.I;

    public static HintGuide Create(LevelManager lm)
    {
        var g = new Node("HintGuide", lm.Node).AddComponent<HintGuide>();
        g.Controller = lm;
        return g;
    }

    protected override void Awake()
    {
        _solver.Angles = 120;
        for (int i = 0; i < MaxDots; i++)
        {
            var r = new Node("HintDot" + i, Node).AddComponent<SpriteRenderer>();
            r.Sprite = "fx/dot";
            r.Size = new Vector2(0.3f);
            r.SortingLayerName = "Effect";
            r.Color = DotColor;
            r.Node.SetActive(false);
            _dots.Add(r);
        }
        _ring = new Node("HintRing", Node).AddComponent<SpriteRenderer>();
        _ring.Sprite = "fx/glow";
        _ring.Size = new Vector2(1.5f);
        _ring.SortingLayerName = "Effect";
        _ring.Blend = BlendMode.Additive;
        _ring.Color = DotColor;
        _ring.Node.SetActive(false);
        // when the best shot is the other bubble's, the next slot glows too: swap first
        _swapCue = new Node("HintSwap", Node).AddComponent<SpriteRenderer>();
        _swapCue.Sprite = "fx/glow";
        _swapCue.Size = new Vector2(1.4f);
        _swapCue.SortingLayerName = "Effect";
        _swapCue.Blend = BlendMode.Additive;
        _swapCue.Color = DotColor;
        _swapCue.Node.SetActive(false);
    }

    /// <summary>Whether a hint may wait, be found and show now: the setting on, the board waiting for a shot, nothing over it.</summary>
    bool CanHint(LevelManager lm)
        => SettingPopup.IsHintOn && lm != null && lm.IsPlaying && lm.IsReadyToShoot && lm.BoosterBall == null
           && !lm.IsMouseDown && CanvasManager.GetCurrentMenu(eUILayer.AlwaysOnTop) == null && !(Presentation.InGameTutorial.Instance?.IsTutorial ?? false);

    protected override void Update()
    {
        var lm = LM;
        var input = Scene?.Input;
        if (input == null) return;
        if (!CanHint(lm) || input.AnyInput)
        {
            Hide();
            Idle = 0f;
            return;
        }
        if (Showing) { Pulse(); return; }
        Idle += Time.deltaTime;
        if (Idle < IdleSeconds) return;
        if (!Computing)
        {
            Computing = _solver.Begin(lm);
            if (!Computing) { Idle = 0f; return; }
        }
        bool keyAim = lm.IsKeyAiming && lm.Line != null && lm.Line.IsShowLine;
        bool done = _solver.Step(lm, AnglesPerFrame);
        // the solver aims with the aim line itself: it goes back as it was before anything is drawn
        lm.Line?.HideLine();
        if (keyAim) lm.AimWithKeys();
        if (!done) return;
        Computing = false;
        var choice = _solver.Finish(lm);
        if (choice == null) { Idle = 0f; return; }
        Show(lm, choice);
    }

    void Show(LevelManager lm, ShotChoice choice)
    {
        lm.AimAt(choice.Direction, _path);
        bool keyAim = lm.IsKeyAiming;
        lm.Line?.HideLine();
        if (keyAim) lm.AimWithKeys();
        if (!_path.Lands || _path.Path.Count < 2) { Idle = 0f; return; }
        Choice = choice;
        int n = 0;
        for (int i = 1; i < _path.Path.Count && n < MaxDots; i++)
        {
            var a = _path.Path[i - 1];
            var b = _path.Path[i];
            float len = Vector2.Distance(a, b);
            for (float d = DotSpacing; d < len && n < MaxDots; d += DotSpacing)
            {
                var dot = _dots[n++];
                dot.Node.Position = a + (b - a) * (d / len);
                dot.Node.SetActive(true);
            }
        }
        _shownDots = n;
        _ring.Node.Position = _path.Landing;
        _ring.Node.SetActive(true);
        if (choice.Swap && lm.Ball2Position != null)
        {
            _swapCue.Node.Position = lm.Ball2Position.Position;
            _swapCue.Node.SetActive(true);
        }
        _time = 0f;
        Pulse();
    }

    /// <summary>A soft wave runs along the dots toward the landing, and the glow breathes.</summary>
    void Pulse()
    {
        _time += Time.deltaTime;
        for (int i = 0; i < _shownDots; i++)
        {
            float a = 0.28f + 0.22f * MathF.Sin(_time * 4f - i * 0.45f);
            _dots[i].Color = new Color4(DotColor.R, DotColor.G, DotColor.B, a);
        }
        float g = 0.35f + 0.2f * MathF.Sin(_time * 3f);
        _ring.Color = new Color4(DotColor.R, DotColor.G, DotColor.B, g);
        _swapCue.Color = new Color4(DotColor.R, DotColor.G, DotColor.B, g);
    }

    /// <summary>Takes the hint away (and stops a search in progress).</summary>
    public void Hide()
    {
        Computing = false;
        Choice = null;
        for (int i = 0; i < _shownDots; i++) _dots[i].Node.SetActive(false);
        _shownDots = 0;
        if (_ring != null && _ring.Node.ActiveSelf) _ring.Node.SetActive(false);
        if (_swapCue != null && _swapCue.Node.ActiveSelf) _swapCue.Node.SetActive(false);
    }
}
