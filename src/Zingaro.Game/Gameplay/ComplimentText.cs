using System.Collections;
using System.Numerics;
using Zingaro.Engine;

namespace Zingaro.Game.Gameplay;

/// <summary>
/// The praise shown for a combo: the bonus points over a word that grows with the combo count.
/// It credits its bonus to the level's score itself and goes back to the score pool after two
/// seconds. (The feedback-effects work replaces the look; the rule stays.)
/// </summary>
public class ComplimentText : Behaviour
{
    /// <summary>The words, by combo index (the last one repeats for longer combos).</summary>
    public List<string> Contents = new() { "Good!", "Great!", "Excellent!", "Amazing!", "Unbelievable!" };
    public TextRenderer Text;
    /// <summary>Texts stay inside the view: x is held within ±MaxX.</summary>
    public const float MaxX = 3.71f;
    public const float LiveTime = 2f;

    public int Index { get; private set; }
    public int Bonus { get; private set; }

    /// <summary>Shows the bonus for combo index <paramref name="index"/> at position and adds it to the score.</summary>
    public void Init(int index, Vector2 position, int score)
    {
        Text ??= GetComponent<TextRenderer>();
        position.X = Math.Clamp(position.X, -MaxX, MaxX);
        Node.Position = position;
        Index = Contents.Count == 0 ? 0 : Math.Clamp(index, 0, Contents.Count - 1);
        Bonus = score;
        if (Text != null)
        {
            Text.Text = Contents.Count == 0 ? score.ToString() : score + "\n" + Contents[Index];
            Text.Color = Color4.White;
        }
        LevelManager.Score += score;
        StopAllRoutines();
        StartRoutine(ReturnLater());
    }

    IEnumerator ReturnLater()
    {
        yield return Wait.Seconds(LiveTime);
        var pool = LevelManager.I?.ScorePool;
        if (pool != null && pool.IsSpawned(Node)) pool.Despawn(Node);
        else Node.SetActive(false);
    }

    /// <summary>The template: a large outlined text.</summary>
    public static readonly Prefab Template = new("ComplimentText", n =>
    {
        var t = n.AddComponent<TextRenderer>();
        t.FontSize = 0.8f;
        t.SortingLayerName = "Front";
        t.Outline = new Color4(0.35f, 0.1f, 0.45f, 0.9f);
        t.OutlineWidth = 0.07f;
        n.AddComponent<ComplimentText>().Text = t;
    });
}
