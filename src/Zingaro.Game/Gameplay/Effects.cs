using System.Collections;
using System.Numerics;
using Zingaro.Engine;
using Zingaro.Engine.Tweening;
using Zingaro.Game.Presentation;

namespace Zingaro.Game.Gameplay;

/// <summary>Turns its object clockwise at a steady rate while enabled (spinning glows, the black hole's swirl).</summary>
public class AutoRotate : Behaviour
{
    /// <summary>Degrees per second; positive turns clockwise.</summary>
    public float Speed = 300f;

    protected override void Update() => Node.LocalRotation -= Speed * Time.deltaTime;
}

/// <summary>
/// A small burst of sprites flying out from the centre, slowing and fading: the stuff pop
/// effects are made of. It restarts each time it is activated.
/// </summary>
public class SparkEmitter : Behaviour
{
    public string Sprite = "fx/spark";
    public int Count = 8;
    public float Speed = 3.2f;
    public float SpeedJitter = 0.35f;
    public float Lifetime = 0.45f;
    public float Size = 0.32f;
    public float Spin = 0f;
    public Color4 StartColor = Color4.White;
    public string SortingLayer = "Effect";

    readonly List<(Node node, SpriteRenderer sprite, Vector2 velocity)> _parts = new();
    float _age;

    protected override void OnEnable()
    {
        while (_parts.Count < Count)
        {
            var n = Node.CreateChild("spark");
            var s = n.AddComponent<SpriteRenderer>();
            s.Sprite = Sprite;
            s.SortingLayerName = SortingLayer;
            s.Blend = BlendMode.Additive;
            _parts.Add((n, s, Vector2.Zero));
        }
        _age = 0;
        float start = Rng.Range(0f, MathF.PI * 2f);
        for (int i = 0; i < _parts.Count; i++)
        {
            float a = start + i * MathF.PI * 2f / _parts.Count;
            float speed = Speed * (1f + Rng.Range(-SpeedJitter, SpeedJitter));
            var (n, s, _) = _parts[i];
            n.LocalPosition = Vector2.Zero;
            n.LocalRotation = a * 180f / MathF.PI;
            n.LocalScale = Vector2.One;
            s.Size = new Vector2(Size, Size);
            s.Color = StartColor;
            _parts[i] = (n, s, new Vector2(MathF.Cos(a), MathF.Sin(a)) * speed);
        }
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        _age += dt;
        float k = Math.Clamp(1f - _age / Lifetime, 0f, 1f);
        for (int i = 0; i < _parts.Count; i++)
        {
            var (n, s, v) = _parts[i];
            n.LocalPosition += v * dt * (0.35f + 0.65f * k);
            n.LocalRotation += Spin * dt;
            n.LocalScale = new Vector2(0.4f + 0.6f * k);
            s.Color = StartColor.WithAlpha(StartColor.A * k);
        }
    }
}

/// <summary>The pop effect of a bubble kind: its emitters are tinted with the kind's colour; it goes back to the pool after LiveTime.</summary>
public class BallExplosiveEffect : Behaviour
{
    public float LiveTime = 1f;
    public List<SparkEmitter> Particles = new();

    public void Init(Color4 color)
    {
        foreach (var p in Particles)
        {
            p.StartColor = color;
            if (p.IsActiveAndEnabled) { p.Enabled = false; p.Enabled = true; }
        }
    }

    protected override void OnEnable() => StartRoutine(ReturnLater());

    IEnumerator ReturnLater()
    {
        yield return Wait.Seconds(LiveTime);
        var pool = LevelManager.I?.EffectPool;
        if (pool != null && pool.IsSpawned(Node)) pool.Despawn(Node);
        else Node.SetActive(false);
    }
}

/// <summary>Carries a fallen bubble's picture to the Bomb booster's meter.</summary>
public class CollectBallEffect : Behaviour
{
    public SpriteRenderer Render;
    public Node Trans;
    public float Speed = 15f;
    Vector2? _target;

    public void Init(string sprite, Vector2 position)
    {
        Trans ??= Node;
        if (Render != null)
        {
            Render.Sprite = sprite;
            Render.Color = Color4.White;
        }
        Trans.Position = position;
        Trans.LocalScale = Vector2.One;
        _target = InGameMenu.Instance?.BombSlotPosition();
        Trans.TweenScale(0.4f, 0.2f);
        Render?.TweenAlpha(0f, 0.4f);
        if (_target == null) StartRoutine(ReturnLater(0.4f)); // no HUD to fly to
    }

    protected override void Update()
    {
        if (_target is not Vector2 target) return;
        var p = Trans.Position;
        float step = Speed * Time.deltaTime;
        if (Vector2.Distance(p, target) <= step)
        {
            Trans.Position = target;
            _target = null;
            InGameMenu.Instance?.BoosterOf(BoosterType.Bomb)?.AddValue(1);
            Return();
            return;
        }
        Trans.Position = p + Vector2.Normalize(target - p) * step;
    }

    IEnumerator ReturnLater(float s)
    {
        yield return Wait.Seconds(s);
        Return();
    }

    void Return()
    {
        var pool = LevelManager.I?.EffectPool;
        if (pool != null && pool.IsSpawned(Node)) pool.Despawn(Node);
        else Node.SetActive(false);
    }

    protected override void OnDisable()
    {
        _target = null;
        Trans?.KillTweens();
        if (Render != null) Scene?.Tweens.Kill(Render);
    }
}

/// <summary>
/// One target of a weekend quest: a popped or fallen bubble counts for it when its type code is
/// <see cref="blockNumber"/> (0: colour bubbles) and <see cref="color"/> is −1 or its colour code.
/// </summary>
public class CollectBlock
{
    public int blockNumber;
    public int color = -1;

    public CollectBlock() { }
    public CollectBlock(int blockNumber, int color) { this.blockNumber = blockNumber; this.color = color; }

    public bool Counts(int t, int c) => t == blockNumber && (color == -1 || color == c);
}
