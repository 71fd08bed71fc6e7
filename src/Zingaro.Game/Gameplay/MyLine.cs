using System.Numerics;
using Zingaro.Engine;

namespace Zingaro.Game.Gameplay;

/// <summary>
/// The aim line: the trajectory of the bubble in the shooter slot, drawn as dots, with the
/// landing preview <see cref="TempBall"/> on the cell where the shot will stick.
///
/// The trajectory is a chain of circle sweeps (radius <see cref="Radius"/>) against the side walls,
/// the ceiling (tag "Top") and the board bubbles (tag "Ball"): it bounces off the walls and ends at
/// the first bubble or at the ceiling. <see cref="Path"/> holds the start and the centre of the
/// shot at every contact, and the flight of the shot follows exactly these points, so the dots
/// the player sees are the path the bubble flies.
///
/// Nothing here allocates once the dots exist: the lists are reused and the dots are moved,
/// never made again; a parked dot sits at (1000, 1000).
/// </summary>
public class MyLine : Behaviour
{
    public static readonly Vector2 Parked = new(1000, 1000);

    // ---- trajectory -------------------------------------------------------------------------
    /// <summary>Room for the longest trace (20 bounces, its start and its end): an aim never grows the lists.</summary>
    const int PathRoom = 24;
    /// <summary>The start, then the shot's centre at every contact.</summary>
    public List<Vector2> Path = new(PathRoom);
    /// <summary>What the trajectory can hit: side walls and ceiling, and shown board bubbles (11).</summary>
    public int MaskCheck = (1 << GameplayLayout.WallLayer) | (1 << 11);
    /// <summary>What makes a cell next to a hit bubble count as taken: shown board bubbles (11).</summary>
    public int BoardCheck = 1 << 11;
    public float Radius = 0.3f;
    /// <summary>Radius of the second sweep that decides whether a grazed bubble is skipped.</summary>
    public float Radius2 = 0.3f;
    /// <summary>Reach of every sweep.</summary>
    public float SweepLength = 30f;
    /// <summary>
    /// Reach of the ray that tests a cell next to the hit bubble. Half a cell: the ray starts at
    /// the cell's centre, so it finds a bubble that sits in that cell (it starts inside its shape)
    /// but never the hit bubble itself or any other neighbour, whose shapes begin 0.55 away. A
    /// full unit would reach the hit bubble on every head-on shot and turn the shot away from the
    /// cell it flew into.
    /// </summary>
    public float CellCheckReach = 0.5f;
    /// <summary>Contact limit; every update sets it to 20, or 1 while a Laser is aimed.</summary>
    public int MaxGoc = 5;
    public bool IsHitTop;
    /// <summary>The last update found a landing cell (a free cell next to a bubble, or on the ceiling).</summary>
    public bool HasTarget;
    /// <summary>False for the start, then per bubble contact false and per wall contact true (none for the ceiling).</summary>
    public List<bool> BoundHits = new(PathRoom);
    /// <summary>Bubble shapes switched off while the trace skips them.</summary>
    public List<Collider2D> SkippedShapes = new(PathRoom);
    /// <summary>The bubble the trace ended at (null at the ceiling or with no landing).</summary>
    public Collider2D HitShape;
    /// <summary>Direction index (0 to 5) of the cell chosen next to the hit bubble.</summary>
    public int GocIndex;
    /// <summary>Sector angle used to choose it.</summary>
    public float Angle;
    public string _ball = "Ball", _top = "Top";

    // ---- look -------------------------------------------------------------------------------
    /// <summary>Template of one dot: its sprite, and child 0 → child 0 with the inner sprite.</summary>
    public Prefab DotConnect = DotTemplate;
    public List<Node> Dots = new();
    public List<SpriteRenderer> DotRenders = new(), DotRenders02 = new();
    public int MaxDot = 100;
    public int dotCount;
    /// <summary>Next dot to place.</summary>
    public int Index;
    public float DotSpacing = 0.7f;
    /// <summary>The landing preview.</summary>
    public Node TempBall;
    SpriteRenderer _tempRender;
    public bool IsShowLine;
    public string DefaultSprite = "fx/dot";
    /// <summary>Seconds of one pulse of the dots; even dots run half a cycle ahead.</summary>
    public float DotCycle = 0.8f;
    float _animTime;

    static readonly Prefab DotTemplate = new("Dot", n =>
    {
        var main = n.AddComponent<SpriteRenderer>();
        main.Sprite = "fx/dot";
        main.Size = new Vector2(0.36f);
        main.SortingLayerName = "Effect";
        main.SortingOrder = 1;
        var pulse = n.CreateChild("Pulse");
        var inner = pulse.CreateChild("Inner").AddComponent<SpriteRenderer>();
        inner.Sprite = "fx/dot";
        inner.Size = new Vector2(0.22f);
        inner.SortingLayerName = "Effect";
        inner.SortingOrder = 2;
    });

    Physics2D Physics => Scene?.Physics ?? Engine.Scene.Current?.Physics;
    static LevelManager LM => LevelManager.I;

    // ---- life -------------------------------------------------------------------------------

    protected override void Awake() => EnsureDots();

    protected override void OnEnable()
    {
        EnsureDots();
        _animTime = 0;
        ParkAll();
    }

    /// <summary>Makes the dots and the landing preview, once.</summary>
    public void EnsureDots()
    {
        if (Node == null) return;
        if (Dots.Count == 0 && DotConnect != null)
        {
            for (int i = 0; i < MaxDot; i++)
            {
                var dot = DotConnect.Instantiate(Node);
                dot.Name = "Dot" + i;
                dot.Position = Parked;
                Dots.Add(dot);
                DotRenders.Add(dot.GetComponentInChildren<SpriteRenderer>(true));
                var inner = dot.Children.Count > 0 && dot.Children[0].Children.Count > 0 ? dot.Children[0].Children[0] : null;
                DotRenders02.Add(inner?.GetComponent<SpriteRenderer>());
            }
            dotCount = Dots.Count;
        }
        if (TempBall == null)
        {
            TempBall = Node.CreateChild("TempBall");
            _tempRender = TempBall.AddComponent<SpriteRenderer>();
            _tempRender.Sprite = "fx/notify";
            _tempRender.SortingLayerName = "Ball";
            _tempRender.SortingOrder = 5;
            _tempRender.Size = new Vector2(1.05f);
            TempBall.Position = Parked;
        }
        _tempRender ??= TempBall.GetComponent<SpriteRenderer>();
    }

    protected override void Update()
    {
        if (!IsShowLine) return;
        _animTime += Time.deltaTime;
        float cycle = DotCycle > 0 ? DotCycle : 1f;
        for (int i = 0; i < Index && i < Dots.Count; i++)
        {
            float phase = _animTime / cycle + (i % 2 == 0 ? 0.5f : 0f);
            float s = 1f + 0.18f * MathF.Sin(phase * MathF.Tau);
            var pulse = Dots[i].Children.Count > 0 ? Dots[i].Children[0] : null;
            if (pulse != null) pulse.LocalScale = new Vector2(s);
        }
    }

    // ---- colours ----------------------------------------------------------------------------

    /// <summary>Main colour on every dot's sprite, c2 on its inner sprite (and on the preview).</summary>
    public void SetColor(Color4 c1, Color4 c2)
    {
        EnsureDots();
        for (int i = 0; i < DotRenders.Count; i++) if (DotRenders[i] != null) DotRenders[i].Color = c1;
        for (int i = 0; i < DotRenders02.Count; i++) if (DotRenders02[i] != null) DotRenders02[i].Color = c2;
        if (_tempRender != null) _tempRender.Color = new Color4(c2.R, c2.G, c2.B, 0.9f);
    }

    public void ChangeDotSprite(string sprite, Color4 c1, Color4 c2)
    {
        EnsureDots();
        for (int i = 0; i < DotRenders.Count; i++) if (DotRenders[i] != null) DotRenders[i].Sprite = sprite ?? DefaultSprite;
        SetColor(c1, c2);
    }

    // ---- showing and hiding -----------------------------------------------------------------

    public void HideLine()
    {
        if (!IsShowLine) return;
        IsShowLine = false;
        ParkAll();
    }

    void ParkAll()
    {
        ParkDots();
        if (TempBall != null) TempBall.Position = Parked;
    }

    void ParkDots()
    {
        ReadDotSpace();
        for (int i = 0; i < Dots.Count; i++) PutDot(i, Parked);
    }

    // world → the dots' parent space, worked out once per trace instead of once per dot (the
    // dots hang under this line's node, which stays put while the line is traced)
    Node _dotParent;
    Matrix3x2 _toDotSpace;

    void ReadDotSpace()
    {
        _dotParent = Node;
        if (_dotParent != null) Matrix3x2.Invert(_dotParent.LocalToWorld, out _toDotSpace);
    }

    /// <summary>Sets dot i's world position; the same numbers as setting <see cref="Node.Position"/>.</summary>
    void PutDot(int i, Vector2 world)
    {
        var dot = Dots[i];
        if (_dotParent != null && dot.Parent == _dotParent) dot.LocalPosition = Vector2.Transform(world, _toDotSpace);
        else dot.Position = world;
    }

    // ---- the trajectory ---------------------------------------------------------------------

    /// <summary>
    /// Recomputes the trajectory from start along direct: the path, the bounce flags, the dots
    /// and the landing preview. A direction whose y is not above 0.1 hides the line.
    /// </summary>
    public void UpdateLine(Vector2 startPosition, Vector2 direct)
    {
        EnsureDots();
        if (!(direct.Y > 0.1f))
        {
            HasTarget = false;
            HideLine();
            return;
        }
        ParkDots();
        Index = 0;
        SkippedShapes.Clear();
        Path.Clear();
        BoundHits.Clear();
        Path.Add(startPosition);
        BoundHits.Add(false);
        IsHitTop = false;
        HasTarget = false;
        HitShape = null;
        // a trace that finds no landing cell shows no preview, not the one of an earlier aim
        if (TempBall != null) TempBall.Position = Parked;
        var lm = LM;
        MaxGoc = lm?.BoosterBall != null && lm.BoosterBall.BoosterType == BoosterType.Laser ? 1 : 20;
        Trace(startPosition, Vector2.Normalize(direct), 0);
        RestoreSkipped();
    }

    void Trace(Vector2 p, Vector2 u, int n)
    {
        var physics = Physics;
        if (physics == null) return;
        while (true)
        {
            var hit = physics.CircleCast(p, Radius, u, SweepLength, MaskCheck);
            if (!hit) return;
            var u2 = SafeNormalize(Vector2.Reflect(hit.Centroid - p, hit.Normal), u);
            var e = hit.Point + hit.Normal * Radius;
            bool ended = false, bounce = false;
            if (hit.Collider.CompareTag(_ball))
            {
                // a bubble that only the wider sweep meets is grazed: skip it and look again
                var second = physics.CircleCast(p, Radius2, u, SweepLength, MaskCheck);
                if (second && second.Collider != hit.Collider)
                {
                    hit.Collider.Enabled = false;
                    SkippedShapes.Add(hit.Collider);
                    continue;
                }
                // (the flag is added only for a contact that stays on the path, so that entry i
                // of BoundHits always belongs to point i of Path)
                BoundHits.Add(false);
                if (!second) e = p + u * SweepLength;
                ended = true;
            }
            else if (hit.Collider.CompareTag(_top))
            {
                IsHitTop = true;
                ended = true;
            }
            else
            {
                BoundHits.Add(true);
                bounce = true;
            }

            Path.Add(e);
            IsShowLine = true;
            PlaceDots(p, e);

            if (ended || (bounce && n + 1 >= MaxGoc))
            {
                PlacePreview(hit, e, u);
                return;
            }
            RestoreSkipped();
            p = e;
            u = u2;
            n++;
        }
    }

    void RestoreSkipped()
    {
        for (int i = 0; i < SkippedShapes.Count; i++) if (SkippedShapes[i] != null) SkippedShapes[i].Enabled = true;
        SkippedShapes.Clear();
    }

    void PlaceDots(Vector2 p, Vector2 e)
    {
        float len = Vector2.Distance(p, e);
        if (len <= 0) return;
        var dir = (e - p) / len;
        for (int k = 1; Index < Dots.Count; k++)
        {
            float d = DotSpacing * k;
            if (d >= len)
            {
                PutDot(Index++, e);
                break;
            }
            PutDot(Index++, p + dir * d);
        }
    }

    // ---- the landing preview ----------------------------------------------------------------

    void PlacePreview(RaycastHit2D hit, Vector2 e, Vector2 u)
    {
        if (TempBall == null) return;
        var lm = LM;
        if (IsHitTop)
        {
            var top = new Vector2(SnapTopX(e.X, lm?.IsOdd ?? false), e.Y);
            TempBall.Position = lm != null ? lm.CellCentre(top, out _) : top;
            HasTarget = true;
            return;
        }
        if (!hit.Collider.CompareTag(_ball))
        {
            // the contact limit ended the trace at a wall: there is no cell to stick to
            TempBall.Position = Parked;
            return;
        }
        HitShape = hit.Collider;
        var c = hit.Collider.WorldCenter;
        var last = Path[Path.Count - 1];
        TempBall.Position = last;
        if (!ChooseCell(c, last, u))
        {
            TempBall.Position = Parked;
            return;
        }
        var cell = c + Direction(GocIndex);
        TempBall.Position = lm != null ? lm.CellCentre(cell, out _) : cell;
        HasTarget = true;
    }

    /// <summary>
    /// Chooses the cell next to the bubble at c for a shot whose centre touched it at contact,
    /// flying along u: the direction of the sector that holds the contact, or the next free one
    /// counter-clockwise up to direction 5. Sets <see cref="Angle"/> and <see cref="GocIndex"/>;
    /// false when every neighbouring cell is taken.
    /// </summary>
    public bool ChooseCell(Vector2 c, Vector2 contact, Vector2 u)
    {
        float a = GetAngleZero(c, contact);
        if (a < 0) a += 360;
        a += 30;
        if (a > 360) a -= 360;
        Angle = a;
        GocIndex = 0;
        for (int i = 0; i <= 5; i++)
        {
            GocIndex = i;
            if (a <= 60 * (i + 1) && IsCellFree(c + Direction(i), u)) return true;
        }
        // The sector's own cell is always free for a real contact (a shot cannot touch a bubble
        // within 30° of a taken neighbour: it would meet that neighbour first), so this happens
        // only at the edge of the board, where a cell lies beyond a wall. Never stick inside a
        // bubble or off the board: take the free neighbour nearest to the contact.
        float best = float.MaxValue;
        int pick = -1;
        for (int i = 0; i <= 5; i++)
        {
            var cell = c + Direction(i);
            float d = Vector2.DistanceSquared(cell, contact);
            if (d < best && IsCellFree(cell, u)) { best = d; pick = i; }
        }
        if (pick < 0) return false;
        GocIndex = pick;
        return true;
    }

    /// <summary>A cell next to the hit bubble is free when it lies on the board and the ray from its centre meets nothing of <see cref="BoardCheck"/>.</summary>
    bool IsCellFree(Vector2 cell, Vector2 u)
    {
        var lm = LM;
        if (lm != null && !lm.IsOnGrid(cell)) return false;
        var physics = Physics;
        return physics == null || !physics.Raycast(cell, u, CellCheckReach, BoardCheck);
    }

    /// <summary>Unit vector of direction i (0 right, then counter-clockwise in steps of 60°).</summary>
    public static Vector2 Direction(int i)
    {
        float r = 60f * i * MathF.PI / 180f;
        return new Vector2(MathF.Cos(r), MathF.Sin(r));
    }

    /// <summary>Angle in degrees of the vector from t to target.</summary>
    public static float GetAngleZero(Vector2 t, Vector2 target)
        => MathF.Atan2(target.Y - t.Y, target.X - t.X) * 180f / MathF.PI;

    /// <summary>
    /// The ceiling snap of x onto row 0: with an even column count (isOdd) the centres lie on half
    /// units, so x goes to the half unit on its own side of 0 in the same whole unit; otherwise it
    /// rounds to the nearest whole number, halves to the even one.
    /// </summary>
    public static float SnapTopX(float x, bool isOdd)
        => isOdd ? MathF.Truncate(x) + (x > 0 ? 0.5f : -0.5f) : MathF.Round(x, MidpointRounding.ToEven);

    static Vector2 SafeNormalize(Vector2 v, Vector2 fallback)
    {
        float len = v.Length();
        return len > 1e-6f && float.IsFinite(len) ? v / len : fallback;
    }

    /// <summary>The side walls just outside x = ±5.5 and the ceiling, as children of the board's Content so that they move with it.</summary>
    public static void CreateBounds(Node content)
    {
        if (content == null) return;
        const float wallThickness = 2f, wallHeight = 600f;
        foreach (int side in new[] { -1, 1 })
        {
            var wall = content.CreateChild(side < 0 ? "WallLeft" : "WallRight");
            wall.Layer = GameplayLayout.WallLayer;
            wall.Tag = "Wall";
            wall.LocalPosition = new Vector2(side * (GameplayLayout.ViewWidth / 2 + wallThickness / 2), -wallHeight / 2 + 50f);
            wall.AddComponent<BoxCollider2D>().Size = new Vector2(wallThickness, wallHeight);
        }
        // Row 0's centres lie half a cell below Content. The ceiling's face is put where a shot's
        // swept circle touches it with its centre on that line, so a shot that reaches the ceiling
        // stops exactly on row 0.
        var top = content.CreateChild("Ceiling");
        top.Layer = GameplayLayout.WallLayer;
        top.Tag = "Top";
        const float ceilingThickness = 2f;
        float face = -0.5f + 0.3f;
        top.LocalPosition = new Vector2(0, face + ceilingThickness / 2);
        top.AddComponent<BoxCollider2D>().Size = new Vector2(GameplayLayout.ViewWidth + 2 * wallThickness, ceilingThickness);
    }
}
