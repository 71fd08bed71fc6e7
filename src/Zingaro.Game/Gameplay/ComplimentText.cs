using System.Numerics;
using Zingaro.Engine;
using Zingaro.Engine.Tweening;
using Zingaro.Game.Presentation;

namespace Zingaro.Game.Gameplay;

/// <summary>
/// The praise shown for a combo: the bonus points over a word that grows with the combo count.
/// It credits its bonus to the level's score itself and goes back to the score pool after two
/// seconds.
/// </summary>
public class ComplimentText : ScoreText
{
    /// <summary>The words, by combo index (the last one repeats for longer combos).</summary>
    public List<string> Contents = new() { "Good!", "Great!", "Super!", "Excellent!", "Amazing!", "Incredible!", "Unbelievable!" };
    /// <summary>Texts stay inside the view: x is held within ±MaxX.</summary>
    public const float MaxX = 3.71f;
    public const float LiveTime = 2f;
    /// <summary>How far the text drifts up while it shows, world units.</summary>
    public const float Rise = 0.8f;

    public int Index { get; private set; }
    public int Bonus { get; private set; }

    protected override float ShowSeconds => LiveTime;

    /// <summary>Shows the bonus for combo index <paramref name="index"/> at position and adds it to the score.</summary>
    public void Init(int index, Vector2 position, int score)
    {
        Index = Contents.Count == 0 ? 0 : Math.Clamp(index, 0, Contents.Count - 1);
        Bonus = score;
        SetText(Contents.Count == 0 ? score.ToString() : score + "\n" + Contents[Index]);
        // inside the playfield and off the texts just shown, then pulled in from the side walls
        if (LevelManager.I != null) position = LevelManager.I.PlaceEffectText(position, Text, Rise, sidesOwn: true);
        position.X = Math.Clamp(position.X, -MaxX, MaxX);
        Node.Position = position;
        LevelManager.Score += score;
        Begin();
    }

    /// <summary>The template: a large outlined text that pops in, drifts up and fades.</summary>
    public static readonly Prefab Template = new("ComplimentText", n => Build<ComplimentText>(n, 0.8f, new Color4(0.35f, 0.1f, 0.45f, 0.9f), 0.07f, LiveTime,
        (node, t) =>
        {
            node.LocalScale = new Vector2(0.3f);
            node.TweenScale(1f, 0.35f).SetEase(Ease.OutBack);
            node.TweenLocalMove(node.LocalPosition + new Vector2(0, Rise), LiveTime).SetEase(Ease.OutQuad);
            t.TweenAlpha(0f, 0.5f).SetDelay(LiveTime - 0.5f);
        }));
}
