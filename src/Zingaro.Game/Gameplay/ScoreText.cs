using System.Numerics;
using Zingaro.Engine;
using Zingaro.Game.Presentation;

namespace Zingaro.Game.Gameplay;

/// <summary>
/// A text of the score pool that shows where points were earned for a few seconds and then goes
/// back to the pool: the floating score (<see cref="ScoreUp"/>) and the combo praise
/// (<see cref="ComplimentText"/>). Its "Show" clip is the text's rise and fade.
/// </summary>
public abstract class ScoreText : Behaviour
{
    public TextRenderer Text;
    public ClipPlayer Anim;
    float _left = -1f;

    /// <summary>Seconds from the start of "Show" until the text goes back to the pool.</summary>
    protected abstract float ShowSeconds { get; }

    /// <summary>The new text, white and at full size (the position comes next, once its size is known).</summary>
    protected void SetText(string text)
    {
        Text ??= GetComponent<TextRenderer>();
        Node.LocalScale = Vector2.One;
        if (Text == null) return;
        Text.Text = text ?? "";
        Text.Color = Color4.White;
    }

    /// <summary>Plays "Show" and starts the countdown back to the pool.</summary>
    protected void Begin()
    {
        Anim?.Play("Show");
        _left = ShowSeconds;
    }

    protected override void Update()
    {
        if (_left < 0f) return;
        _left -= Time.deltaTime;
        if (_left <= 0f)
        {
            _left = -1f;
            EffectReturn.To(LevelManager.I?.ScorePool, Node);
        }
    }

    protected override void OnDisable() => _left = -1f;

    /// <summary>
    /// The template's parts: an outlined text on the front layer, the component, and its "Show" clip
    /// of <paramref name="seconds"/>, which first stops the text's fade from the last showing.
    /// </summary>
    protected static T Build<T>(Node n, float fontSize, Color4 outline, float outlineWidth, float seconds,
        Action<Node, TextRenderer> show) where T : ScoreText, new()
    {
        var t = n.AddComponent<TextRenderer>();
        t.FontSize = fontSize;
        t.SortingLayerName = "Front";
        t.Outline = outline;
        t.OutlineWidth = outlineWidth;
        var c = n.AddComponent<T>();
        c.Text = t;
        c.Anim = n.AddComponent<ClipPlayer>();
        c.Anim.Add("Show", seconds, node =>
        {
            node.Scene?.Tweens.Kill(t);
            show(node, t);
        });
        return c;
    }
}
