using System.Numerics;
using Zingaro.Engine;

namespace Zingaro;

/// <summary>Small helpers the showcase scenes share: labels, panels and images on the canvas.</summary>
static class Showcase
{
    public static readonly Color4 Ink = new(0.96f, 0.95f, 0.9f);
    public static readonly Color4 Shade = new(0.02f, 0.03f, 0.08f, 0.55f);

    public static UILabel Label(Node parent, string text, Vector2 at, float size, Color4 color, TextAlign align = TextAlign.Center, float boxWidth = 1000)
    {
        var n = new Node("Label: " + text, parent) { LocalPosition = at };
        var l = n.AddComponent<UILabel>();
        l.Text = text; l.FontSize = size; l.Color = color; l.Align = align;
        l.Size = new Vector2(boxWidth, size * 1.3f);
        return l;
    }

    public static UIRect Panel(Node parent, Vector2 at, Vector2 size, Color4 color, float radius = 0)
    {
        var n = new Node("Panel", parent) { LocalPosition = at };
        var r = n.AddComponent<UIRect>();
        r.Size = size; r.Color = color; r.CornerRadius = radius; r.RaycastTarget = false;
        return r;
    }

    public static UIImage Image(Node parent, string sprite, Vector2 at, Vector2 size, Color4 color)
    {
        var n = new Node("Image: " + sprite, parent) { LocalPosition = at };
        var i = n.AddComponent<UIImage>();
        i.Sprite = sprite; i.Size = size; i.Color = color; i.RaycastTarget = false;
        return i;
    }

    public static T World<T>(string name, Vector2 at) where T : Behaviour, new()
        => new Node(name) { LocalPosition = at }.AddComponent<T>();
}

/// <summary>Turns its node at a steady rate (degrees a second).</summary>
sealed class Spin : Behaviour
{
    public float DegreesPerSecond = 45;
    protected override void Update() => Node.LocalRotation += DegreesPerSecond * Scene.Time.DeltaTime;
}

/// <summary>Sweeps an image's fill from empty to full and starts over.</summary>
sealed class FillSweep : Behaviour
{
    public float Period = 3f;
    public float Phase;
    UIImage _image;
    protected override void Start() => _image = GetComponent<UIImage>();
    protected override void Update()
    {
        if (_image == null) return;
        float t = (Scene.Time.Time / Period + Phase) % 1f;
        _image.FillAmount = t;
    }
}

/// <summary>Breathes a world shape's alpha, to show additive glow layering.</summary>
sealed class Pulse : Behaviour
{
    public float Period = 2f;
    ShapeRenderer _shape;
    Color4 _base;
    protected override void Start() { _shape = GetComponent<ShapeRenderer>(); _base = _shape?.Color ?? Color4.White; }
    protected override void Update()
    {
        if (_shape == null) return;
        float k = 0.55f + 0.45f * MathF.Sin(Scene.Time.Time * MathF.Tau / Period);
        _shape.Color = _base.WithAlpha(_base.A * k);
    }
}

/// <summary>
/// Drives a showcase that runs the whole game up to its level map: until the map shows it skips
/// the first-start level and the policy popup; then <see cref="OnMap"/> runs until it says done.
/// </summary>
abstract class MapSceneDriver : Behaviour
{
    bool _done;

    protected override void Update()
    {
        var data = Zingaro.Game.Progress.GameData.I;
        if (_done || data == null) return;
        var map = Zingaro.Game.Framework.CanvasManager.IsSpecificUIShown(Zingaro.Game.Framework.GlobalInfo.UIMenuMain);
        if (map == null)
        {
            data.Data.IsFirstPlay = false;
            data.Data.IsPolicyAccepted = 1;
            return;
        }
        _done = OnMap(map, data);
    }

    /// <summary>The showcase's own set-up over the map; false to try again next frame.</summary>
    protected abstract bool OnMap(Zingaro.Game.Framework.BaseUIMenu map, Zingaro.Game.Progress.GameData data);

    /// <summary>Marks the first <paramref name="count"/> levels unlocked and all but the last played with 1–3 stars.</summary>
    protected static void PlayFirstLevels(Zingaro.Game.Progress.GameData data, int count)
    {
        for (int i = 0; i < count; i++)
        {
            data.Data.Levels[i].IsUnlocked = true;
            if (i < count - 1) data.Data.Levels[i].Stars = 1 + i % 3;
        }
    }
}
