using System.Globalization;
using System.Numerics;
using Zingaro.Engine;

namespace Zingaro.Game.DevTools;

/// <summary>
/// The frame-rate counter of the editor menu: a small window (at <see cref="startRect"/>, in
/// window pixels from the top-left corner) tinted by how smooth the game runs, with the average
/// frame rate of the last <see cref="frequency"/> seconds. It can be dragged out of the way.
/// </summary>
public sealed class HUDFPS : Behaviour, IPointerHandler
{
    public (float x, float y, float width, float height) startRect = (10, 10, 75, 50);
    public bool updateColor = true;
    public bool allowDrag = true;
    public float frequency = 0.5f;
    public int nbDecimal = 1;

    float _accum;
    int _frames;
    float _elapsed;
    Color4 _color = Color4.White;
    string _sFPS = "";

    UIRect _window;
    UILabel _label;
    bool _placed;

    public string Text => _sFPS;
    public Color4 WindowColor => _color;

    /// <summary>Adds the counter to the scene, or removes it when it is there. True when it is now shown.</summary>
    public static bool Toggle(Scene scene)
    {
        if (scene == null) return false;
        var existing = scene.FindObjectOfType<HUDFPS>(true);
        if (existing != null) { existing.Node.Destroy(); return false; }
        new Node("HUDFPS", scene.UiRoot).AddComponent<HUDFPS>();
        return true;
    }

    /// <summary>Green at 30 or more, red above 10, yellow at 10 or less.</summary>
    public static Color4 ColorFor(float fps)
        => fps >= 30f ? new Color4(0.2f, 0.85f, 0.25f) : fps > 10f ? new Color4(0.9f, 0.2f, 0.2f) : new Color4(0.95f, 0.85f, 0.15f);

    /// <summary>The frame rate with <paramref name="decimals"/> digits after the point (0 to 10).</summary>
    public static string Format(float fps, int decimals)
        => fps.ToString("F" + Math.Clamp(decimals, 0, 10), CultureInfo.InvariantCulture);

    protected override void Awake()
    {
        _window = Node.AddComponent<UIRect>();
        _window.CornerRadius = 10f;
        _window.RaycastTarget = true;
        _label = new Node("Text", Node).AddComponent<UILabel>();
        _label.Color = Color4.White;
        _label.Outline = new Color4(0, 0, 0, 0.6f);
        _label.OutlineWidth = 3f;
        Paint();
    }

    protected override void Update()
    {
        var time = Scene?.Time;
        if (time == null) return;
        if (!_placed) Place();
        // the frame rate of this frame; a stopped clock falls back on real time
        float rate = time.DeltaTime > 0f ? time.TimeScale / time.DeltaTime
            : time.UnscaledDeltaTime > 0f ? 1f / time.UnscaledDeltaTime : 0f;
        if (rate > 0f && float.IsFinite(rate)) { _accum += rate; _frames++; }
        _elapsed += time.UnscaledDeltaTime;
        if (_elapsed < frequency) return;
        _elapsed = 0f;
        float fps = _frames > 0 ? _accum / _frames : 0f;
        _sFPS = Format(fps, nbDecimal);
        _color = ColorFor(fps);
        _accum = 0f;
        _frames = 0;
        Paint();
    }

    void Place()
    {
        var input = Scene.Input;
        var a = input.ScreenToCanvas(new Vector2(startRect.x, startRect.y));
        var b = input.ScreenToCanvas(new Vector2(startRect.x + startRect.width, startRect.y + startRect.height));
        Node.Position = (a + b) / 2f;
        _window.Size = new Vector2(MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
        _label.Size = _window.Size;
        _label.FontSize = _window.Size.Y * 0.42f;
        _placed = true;
    }

    void Paint()
    {
        if (_window == null) return;
        var tint = updateColor ? _color : Color4.White;
        _window.Color = new Color4(tint.R * 0.55f, tint.G * 0.55f, tint.B * 0.55f, 0.85f);
        _label.Text = _sFPS + " FPS";
    }

    public void OnPointerDown(Vector2 canvasPos) { }
    public void OnPointerUp(Vector2 canvasPos, bool inside) { }
    public void OnDrag(Vector2 canvasPos, Vector2 delta)
    {
        if (allowDrag) Node.Position += delta;
    }
}
