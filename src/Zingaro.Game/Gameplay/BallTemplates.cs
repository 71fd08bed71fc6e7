using System.Numerics;
using Zingaro.Engine;

namespace Zingaro.Game.Gameplay;

/// <summary>
/// The bubble templates, one per class (and one per booster), built in code.
///
/// A bubble node carries the collider and the body; its first child "Child" carries the picture
/// (so the wobble moves the picture, not the shape), with the ghost face and the question mark
/// drawn over it. Subclasses add their pieces: the black hole's turning swirl, the frozen
/// bubble's ice, the booster's glow.
/// </summary>
public static class BallTemplates
{
    /// <summary>
    /// Radius of a board bubble's circle shape (the cell is one unit wide). It must stay below
    /// 1 so that a probe one unit from a bubble's centre, in one of the six directions, lies in
    /// that neighbour's shape and in no other, and below 2.646 − 2 = 0.646 so that the Bomb's
    /// radius-2 circle reaches the second ring (at 1.73 and 2) and not the third (at 2.65).
    /// Slightly under half a cell: a shot (swept with radius 0.3) touches a bubble at 0.75 from
    /// its centre, so it cannot slip between two bubbles of a row (0.5 from each) and a shot
    /// that only grazes the picture's edge flies on instead of sticking early.
    /// </summary>
    public const float ColliderRadius = 0.45f;

    static readonly Dictionary<string, Prefab> Cache = new();

    public static readonly string[] Classes = { "Ball", "BallWood", "BallBlackHold", "BallDiamond", "BallBooster" };

    /// <summary>The template of a class; unknown names give the plain bubble (known = false).</summary>
    public static Prefab For(string className, BoosterType booster, out bool known)
    {
        known = true;
        switch (className)
        {
            case null or "" or "Ball": return Get("Ball", () => Make<Ball>("Ball", null));
            case "BallWood": return Get("BallWood", () => Make<BallWood>("BallWood", null));
            case "BallBlackHold": return Get("BallBlackHold", () => Make<BallBlackHold>("BallBlackHold", BuildBlackHole));
            case "BallDiamond": return Get("BallDiamond", () => Make<BallDiamond>("BallDiamond", BuildDiamond));
            case "BallBooster":
                string key = "BallBooster/" + booster;
                return Get(key, () => Make<BallBooster>(key, (n, b) => BuildBooster(n, b, booster)));
            default:
                known = false;
                return For("Ball", BoosterType.None, out _);
        }
    }

    static Prefab Get(string key, Func<Prefab> make)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(key, out var p)) Cache[key] = p = make();
            return p;
        }
    }

    static Prefab Make<T>(string name, Action<Node, T> extra) where T : Ball, new() => new(name, n =>
    {
        n.Layer = GameConfig.BallOnBoardLayer;
        n.Tag = "Ball";
        var child = n.CreateChild("Child");
        var render = child.AddComponent<SpriteRenderer>();
        render.SortingLayerName = "Ball";
        render.Size = Vector2.One;

        var ghost = Sprite(child, "Ghost", "bubble/ghost", 0.62f, 2);
        ghost.Node.SetActive(false);
        var question = Sprite(child, "Question", "overlay/question", 0.8f, 3).Node;
        question.SetActive(false);
        var notify = Sprite(n, "Notification", "fx/notify", 1.15f, 4).Node;
        notify.SetActive(false);

        // physics: the shape and the body, in this one place
        var shape = n.AddComponent<CircleCollider2D>();
        shape.Radius = ColliderRadius;
        var body = n.AddComponent<Rigidbody2D>();
        body.BodyType = RigidbodyType2D.Kinematic;
        body.GravityScale = 0f;

        var ball = n.AddComponent<T>();
        ball.BallTrans = n;
        ball.Child = child;
        ball.Render = render;
        ball.GhostMark = ghost;
        ball.Question = question;
        ball.Notification = notify;
        ball.Rigid = body;
        ball.Collider = shape;
        extra?.Invoke(n, ball);
    });

    static SpriteRenderer Sprite(Node parent, string name, string sprite, float size, int order, string layer = "Ball")
    {
        var node = parent.CreateChild(name);
        var s = node.AddComponent<SpriteRenderer>();
        s.Sprite = sprite;
        s.Size = new Vector2(size, size);
        s.SortingLayerName = layer;
        s.SortingOrder = order;
        return s;
    }

    static void BuildBlackHole(Node n, BallBlackHold b)
    {
        var over = Sprite(b.Child, "Over", "bubble/blackhole_swirl", 0.92f, -1);
        b.OverRender = over;
        b.AutoRotate = over.Node.AddComponent<AutoRotate>();
        b.AutoRotate.Speed = 120f; // a slow swirl
    }

    static void BuildDiamond(Node n, BallDiamond b)
    {
        b.Fx = Sprite(b.Child, "Fx", "fx/ice", 1.05f, 2).Node;
        b.IsLive = false; // a frozen bubble is not poppable until it thaws, from its first use on
    }

    static void BuildBooster(Node n, BallBooster b, BoosterType type)
    {
        var glow = Sprite(n, "CircleParticle", "fx/glow", 1.7f, -3);
        glow.Blend = BlendMode.Additive;
        b.CircleParticle = glow.Node;
        b.BoosterType = type;
    }
}

/// <summary>Pop effects by the names the catalogues use ("Pop", "Ice", "Wood", "Star", "Dust"), and the other effect templates.</summary>
public static class EffectTemplates
{
    static readonly Dictionary<string, Prefab> Cache = new();

    public static Prefab Get(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        lock (Cache)
        {
            if (Cache.TryGetValue(name, out var p)) return p;
            p = name switch
            {
                "Pop" => Burst(name, ("fx/spark", 8, 3.2f, 0.34f), ("fx/dot", 6, 1.8f, 0.18f)),
                "Ice" => Burst(name, ("fx/ice", 6, 2.6f, 0.38f), ("fx/spark", 6, 3.6f, 0.26f)),
                "Wood" => Burst(name, ("fx/dot", 9, 2.4f, 0.24f), ("fx/spark", 4, 2.0f, 0.22f)),
                "Star" => Burst(name, ("fx/star", 8, 4.2f, 0.42f), ("fx/spark", 10, 3.0f, 0.3f)),
                "Dust" => Burst(name, ("fx/dot", 10, 1.6f, 0.26f)),
                _ => null,
            };
            if (p != null) Cache[name] = p;
            return p;
        }
    }

    static Prefab Burst(string name, params (string sprite, int count, float speed, float size)[] parts) => new("fx/" + name, n =>
    {
        var fx = n.AddComponent<BallExplosiveEffect>();
        foreach (var (sprite, count, speed, size) in parts)
        {
            var e = n.CreateChild(sprite).AddComponent<SparkEmitter>();
            e.Sprite = sprite; e.Count = count; e.Speed = speed; e.Size = size;
            e.Spin = sprite == "fx/star" ? 240f : 0f;
            fx.Particles.Add(e);
        }
    });

    /// <summary>A fallen bubble's picture flying to the Bomb meter.</summary>
    public static readonly Prefab CollectBall = new("CollectBallEffect", n =>
    {
        var s = n.AddComponent<SpriteRenderer>();
        s.SortingLayerName = "Front";
        var e = n.AddComponent<CollectBallEffect>();
        e.Render = s;
        e.Trans = n;
    });

    /// <summary>An area marker of an aimed booster (on an empty cell).</summary>
    public static readonly Prefab EmptyNotification = new("EmptyNotification", n =>
    {
        var s = n.AddComponent<SpriteRenderer>();
        s.Sprite = "fx/notify";
        s.SortingLayerName = "Ball";
        s.SortingOrder = 4;
        s.Color = new Color4(1, 1, 1, 0.55f);
    });
}
