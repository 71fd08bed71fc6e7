using System.Numerics;
using Zingaro.Engine;
using Zingaro.Engine.Tweening;
using Zingaro.Game.Presentation;

namespace Zingaro.Game.Gameplay;

/// <summary>Puts a pooled effect back: into its pool when it came from one, else just hidden.</summary>
internal static class EffectReturn
{
    public static void To(Pool pool, Node node)
    {
        if (node == null || node.IsDestroyed) return;
        if (pool != null && pool.IsSpawned(node)) pool.Despawn(node);
        else node.SetActive(false);
    }
}

/// <summary>
/// The star that flies from the middle of the board to its marker on the HUD's star bar when a
/// star is earned. It counts itself in <see cref="LevelManager.NumOfStarMoving"/> from
/// <see cref="Run"/> until it arrives, bursts there and goes back to the score pool 0.8 s later.
/// </summary>
public class StarCollectEffect : Behaviour
{
    public SpriteRenderer Render;
    public Node BurstEffect;
    public const float DespawnDelay = 0.8f;

    bool _moving;
    float _despawnIn = -1f;

    public bool IsMoving => _moving;

    public void Run(Vector2 targetPosition, Action onComplete)
    {
        var lm = LevelManager.I;
        if (lm != null) lm.NumOfStarMoving += 1;
        _moving = true;
        _despawnIn = -1f;
        Node.KillTweens();
        if (Render != null)
        {
            Scene?.Tweens.Kill(Render);
            Render.Node.KillTweens();
            Render.Node.SetActive(true);
            Render.Node.LocalPosition = Vector2.Zero;
            Render.Node.LocalRotation = 0f;
            Render.Color = Color4.White.WithAlpha(0f);
            Render.TweenAlpha(1f, 0.5f).SetEase(Ease.Linear);
        }
        BurstEffect?.SetActive(false);
        Node.Position = Vector2.Zero;
        Node.LocalScale = Vector2.Zero;
        Node.TweenScale(2f, 0.4f).SetEase(Ease.OutBack).OnComplete(() =>
        {
            Node.TweenMove(targetPosition, 0.6f).SetDelay(0.1f).OnStart(() =>
            {
                if (Render != null) Render.Node.TweenRotate(Render.Node.LocalRotation + 360f, 1f);
                Scene?.Tweens.DelayedCall(0.5f, () => Node.TweenScale(1f, 0.5f)).SetTarget(Node);
            }).OnComplete(() =>
            {
                BurstEffect?.SetActive(true);
                try { onComplete?.Invoke(); }
                catch (Exception e) { Log.Error($"star arrival failed: {e}"); }
                _despawnIn = DespawnDelay;
                Arrived();
            });
        });
    }

    void Arrived()
    {
        if (!_moving) return;
        _moving = false;
        var lm = LevelManager.I;
        if (lm != null && lm.NumOfStarMoving > 0) lm.NumOfStarMoving -= 1;
    }

    protected override void Update()
    {
        if (_despawnIn < 0f) return;
        _despawnIn -= Time.deltaTime;
        if (_despawnIn <= 0f)
        {
            _despawnIn = -1f;
            EffectReturn.To(LevelManager.I?.ScorePool, Node);
        }
    }

    protected override void OnDisable()
    {
        // taken away in flight (the level was cleared): it no longer holds the win back
        Arrived();
        _despawnIn = -1f;
        Node.KillTweens();
        if (Render != null) { Scene?.Tweens.Kill(Render); Render.Node.KillTweens(); }
    }
}

/// <summary>
/// The points of a popped or fallen bubble, floating up where they were earned. The rise and
/// fade are its "Show" animation; it goes back to the score pool after <see cref="LiveTime"/>.
/// </summary>
public class ScoreUp : ScoreText
{
    public const float LiveTime = 1f;
    /// <summary>How far the text rises while it shows, world units.</summary>
    public const float Rise = 0.9f;

    protected override float ShowSeconds => LiveTime;

    public void Init(string score, Vector2 position)
    {
        SetText(score);
        Node.Position = LevelManager.I != null ? LevelManager.I.PlaceEffectText(position, Text, Rise) : position;
        Begin();
    }

    /// <summary>The template: an outlined number that rises by <see cref="Rise"/> and fades out in its last 0.4 s.</summary>
    internal static Prefab Template() => new("ScoreUp", n => Build<ScoreUp>(n, 0.5f, new Color4(0.15f, 0.1f, 0.3f, 0.85f), 0.05f, LiveTime,
        (node, t) =>
        {
            node.TweenLocalMove(node.LocalPosition + new Vector2(0, Rise), LiveTime).SetEase(Ease.OutQuad);
            t.TweenAlpha(0f, 0.4f).SetDelay(0.6f);
        }));
}

/// <summary>An effect that goes back to <see cref="LevelManager.EffectPool"/> <see cref="LiveTime"/> seconds after each time it is shown.</summary>
public class AutoDeSpawnEffect : Behaviour
{
    public float LiveTime = 1f;
    float _age;

    protected override void OnEnable() => _age = 0f;

    protected override void Update()
    {
        _age += Time.deltaTime;
        if (_age >= LiveTime) EffectReturn.To(LevelManager.I?.EffectPool, Node);
    }
}

/// <summary>The templates of the in-level feedback effects (pooled by the level controller).</summary>
public static class FeedbackTemplates
{
    /// <summary>The floating score: an outlined number that rises by 0.9 and fades out in its last 0.4 s.</summary>
    public static readonly Prefab ScoreUp = Gameplay.ScoreUp.Template();

    /// <summary>The star that flies to the star bar: the star picture and a spark burst for its arrival.</summary>
    public static readonly Prefab StarCollect = new("StarCollectEffect", n =>
    {
        var pic = new Node("Render", n).AddComponent<SpriteRenderer>();
        pic.Sprite = "ui/star_on";
        pic.Size = new Vector2(0.8f);
        pic.SortingLayerName = "Front";
        pic.SortingOrder = 20;
        var burst = new Node("Burst", n);
        var sparks = burst.AddComponent<SparkEmitter>();
        sparks.Sprite = "fx/star";
        sparks.Count = 8;
        sparks.Speed = 2.4f;
        sparks.Size = 0.28f;
        sparks.SortingLayer = "Front";
        sparks.StartColor = new Color4(1f, 0.9f, 0.4f, 1f);
        burst.SetActive(false);
        var e = n.AddComponent<StarCollectEffect>();
        e.Render = pic;
        e.BurstEffect = burst;
    });
}
