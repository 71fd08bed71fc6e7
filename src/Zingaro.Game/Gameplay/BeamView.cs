using System.Numerics;
using Zingaro.Engine;
using Zingaro.Engine.Tweening;

namespace Zingaro.Game.Gameplay;

/// <summary>
/// The Laser's beam picture (ObjBeam): a bright core and a wider glow, both additive strips that
/// run from the shooter along the node's local up axis, so that turning the node by the aim's
/// angle − 90 lays the beam along the aim. "play" flashes it: it widens fast, holds, and fades.
/// </summary>
public class BeamView : Behaviour
{
    public SpriteRenderer Core, Glow;
    /// <summary>Length of the strips (the Laser's reach).</summary>
    public float Length = 20f;
    public float CoreWidth = 0.34f, GlowWidth = 1.1f;
    public Color4 CoreColor = new(1f, 0.97f, 0.85f, 1f);
    public Color4 GlowColor = new(1f, 0.35f, 0.25f, 0.85f);

    /// <summary>Seconds of the widening, the hold and the fade of "play".</summary>
    public float GrowTime = 0.08f, HoldTime = 0.22f, FadeTime = 0.2f;

    float _width;

    /// <summary>Builds the two strips under <paramref name="node"/> and returns the view.</summary>
    public static BeamView Build(Node node, float length)
    {
        var view = node.AddComponent<BeamView>();
        view.Length = length;
        view.Glow = Strip(node, "Glow", view.GlowColor, 5);
        view.Core = Strip(node, "Core", view.CoreColor, 6);
        view.Apply(0f, 1f);
        return view;
    }

    static SpriteRenderer Strip(Node parent, string name, Color4 color, int order)
    {
        var s = parent.CreateChild(name).AddComponent<SpriteRenderer>();
        // a horizontal strip bright along its middle, turned to run along local up
        s.Sprite = "fx/trail";
        s.SpriteRotation = 90f;
        s.Blend = BlendMode.Additive;
        s.SortingLayerName = "Front";
        s.SortingOrder = order;
        s.Color = color;
        return s;
    }

    /// <summary>Plays an animation by state name; only "play" exists.</summary>
    public void Play(string state)
    {
        if (state != "play") { Log.Warn($"beam: no animation '{state}'"); return; }
        var tweens = Scene?.Tweens;
        Apply(0f, 1f);
        if (tweens == null) { Apply(1f, 1f); return; }
        tweens.Kill(this);
        var seq = tweens.Sequence().SetTarget(this);
        seq.Append(tweens.To(() => _width, w => Apply(w, 1f), 1f, GrowTime).SetEase(Ease.OutQuad));
        seq.AppendInterval(HoldTime);
        seq.Append(tweens.To(() => 1f, a => Apply(_width, a), 0f, FadeTime).SetEase(Ease.InQuad));
    }

    /// <summary>Width (0..1 of the full width) and alpha of both strips.</summary>
    void Apply(float width, float alpha)
    {
        _width = width;
        foreach (var (s, full, c) in new[] { (Core, CoreWidth, CoreColor), (Glow, GlowWidth, GlowColor) })
        {
            if (s == null) continue;
            // the sprite is turned by 90°: its x is the length, its y the width
            s.Size = new Vector2(Length, MathF.Max(0.001f, full * width));
            s.Node.LocalPosition = new Vector2(0, Length * 0.5f);
            s.Color = c.WithAlpha(c.A * alpha);
        }
    }

    protected override void OnDisable() => Scene?.Tweens.Kill(this);
}
