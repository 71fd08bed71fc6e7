using System.Collections;
using System.Numerics;
using Zingaro.Engine;
using Zingaro.Engine.Tweening;
using Zingaro.Game.Meta;
using Zingaro.Game.Presentation;
using Zingaro.Game.Progress;
using Zingaro.Game.Services;
using Zingaro.Game.Settings;

namespace Zingaro.Game.Gameplay;

// Boosters in play: the booster bubble that takes the shooter's place, the preview of its area
// while aiming, the shot, the four areas, the payment and the clear. A booster shot uses no
// move; the queue comes back through the next-bubble routine, which sees IsUseBooster.
public partial class LevelManager
{
    /// <summary>Radius of the Bomb's blast around the landing place: the cell, its 6 neighbours and the 12 of the second ring.</summary>
    public const float BombRadius = 2f;
    /// <summary>Radius around the Rainbow's landing place in which colour bubbles seed the groups it pops.</summary>
    public const float DiscoRadius = 1f;
    /// <summary>Radius of the circle the Laser sweeps along the aim.</summary>
    public const float LaserRadius = 0.3f;
    /// <summary>The Thunder's ray starts this far left and runs this long to the right: the whole row.</summary>
    public const float ThunderStartX = -10f, ThunderLength = 30f;
    /// <summary>Seconds the Laser blocks input while its beam shows.</summary>
    public const float LaserSwapTime = 0.5f;

    /// <summary>Offsets of the cells the Bomb preview marks around an aimed cell in an odd row (shifted half a cell right).</summary>
    public static readonly RowCol[] BombOffsetsOddRow =
    {
        new(0, 0),
        // the 6 neighbours
        new(0, -1), new(0, 1), new(-1, 0), new(-1, 1), new(1, 0), new(1, 1),
        // the second ring: 3 two rows up and down, 2 on each side one row up and down, 2 in the row
        new(-2, -1), new(-2, 0), new(-2, 1), new(2, -1), new(2, 0), new(2, 1),
        new(-1, -1), new(-1, 2), new(1, -1), new(1, 2),
        new(0, -2), new(0, 2),
    };

    /// <summary>The same for an aimed cell in an even row: the rows next to it sit half a cell to the right, so their columns are one less.</summary>
    public static readonly RowCol[] BombOffsetsEvenRow =
    {
        new(0, 0),
        new(0, -1), new(0, 1), new(-1, -1), new(-1, 0), new(1, -1), new(1, 0),
        new(-2, -1), new(-2, 0), new(-2, 1), new(2, -1), new(2, 0), new(2, 1),
        new(-1, -2), new(-1, 1), new(1, -2), new(1, 1),
        new(0, -2), new(0, 2),
    };

    /// <summary>Highest column a Bomb marker may stand in (the widest board holds 12 cells).</summary>
    public const int BombMarkerMaxColumn = 11;

    readonly List<Collider2D> _boosterShapes = new();
    readonly List<RaycastHit2D> _boosterHits = new();

    /// <summary>Area markers handed out by the current preview.</summary>
    public readonly List<Node> BoosterMarkers = new();

    Physics2D BoosterPhysics => Scene?.Physics ?? Engine.Scene.Current?.Physics;

    /// <summary>The booster catalogue entry of a type, or null (logged by the catalogue).</summary>
    public static BoosterConfigItem BoosterConfigOf(BoosterType type) => GameConfig.Instance?.BoosterConfig?.GetBoosterConfigItem(type);

    // ---- selecting and cancelling -------------------------------------------------------------

    /// <summary>
    /// The player picked a usable booster while the board is idle: the queue bubbles shrink away
    /// and the booster bubble grows in the shooter slot.
    /// </summary>
    public void SpawnBooster(BoosterConfigItem config)
    {
        DevFreeBooster = false;
        if (config == null) { Log.Error("SpawnBooster without a booster"); return; }
        if (Pool == null || config.Template == null)
        {
            Log.Error($"SpawnBooster: no template for {config.Type}; nothing selected");
            return;
        }
        var kind = config.Ball ?? BallConfig?.Balls.FirstOrDefault(k => k.T == BallBooster.TypeCodeOf(config.Type));
        if (kind == null)
        {
            Log.Error($"SpawnBooster: no bubble kind for {config.Type}; nothing selected");
            return;
        }
        // another booster was selected: it goes back without the queue coming back in between
        if (BoosterBall != null) DespawnBoosterBall();

        // 1
        Ball1?.BallTrans.KillTweens();
        Ball1?.BallTrans.TweenScale(0f, 0.1f);
        Ball2?.BallTrans.KillTweens();
        Ball2?.BallTrans.TweenScale(0f, 0.1f);
        // 2
        var at = Ball1Position?.Position ?? Vector2.Zero;
        var ball = Pool.Spawn<Ball>(config.Template, at, StartBalls);
        if (ball == null)
        {
            Log.Error($"SpawnBooster: the template of {config.Type} made no bubble");
            EnableBalls();
            return;
        }
        if (config.ExplosiveEffect != null) kind.ExplosiveEffect = config.ExplosiveEffect;
        ball.State = BallState.None;
        ball.Init(kind);
        // a queue bubble: no board query may see it
        ball.BallTrans.Layer = GameConfig.BallLayer;
        if (ball.BoosterType == BoosterType.None) ball.BoosterType = config.Type;
        ball.BallTrans.Position = at;
        ball.BallTrans.LocalScale = Vector2.Zero;
        ball.BallTrans.TweenScale(1f, 0.1f);
        BoosterBall = ball;
        Record(ReplayEvent.Booster, booster: config.Type.ToString());
        CurRow = CurCol = -1;
        // 3
        var sounds = SoundController.I;
        SoundExt.PlaySound(config.Type switch
        {
            BoosterType.Bomb => sounds.item_fire,
            BoosterType.Laser => sounds.item_lightning,
            _ => sounds.item_rainbow,
        });
        // 4
        var entry = CatalogueEntryForDots(config.Type) ?? config;
        Line?.ChangeDotSprite(string.IsNullOrEmpty(entry.DotSprite) ? Line.DefaultSprite : entry.DotSprite, Color4.White, Color4.Grey);
    }

    static BoosterConfigItem CatalogueEntryForDots(BoosterType type)
    {
        var list = GameConfig.Instance?.BoosterConfig?.Boosters;
        int i = (int)type - 1;
        return list != null && i >= 0 && i < list.Count ? list[i] : null;
    }

    /// <summary>The player cancelled the selection (or picked another booster). Nothing happens without a selection.</summary>
    public void RemoveBooster()
    {
        if (BoosterBall == null) return;
        Record(ReplayEvent.Cancel);
        DevFreeBooster = false;
        ClearBoosterPreview();
        DotsBackToDefault();
        DespawnBoosterBall();
        EnableBalls();
    }

    /// <summary>The queue bubbles grow back to their sizes; the booster is forgotten.</summary>
    public void EnableBalls()
    {
        BoosterBall = null;
        if (Ball1 != null)
        {
            Ball1.BallTrans.KillTweens();
            Ball1.BallTrans.TweenScale(1f, 0.1f);
        }
        if (Ball2 != null)
        {
            Ball2.BallTrans.KillTweens();
            Ball2.BallTrans.TweenScale(0.8f, 0.1f);
        }
    }

    void DespawnBoosterBall()
    {
        var b = BoosterBall;
        BoosterBall = null;
        if (b == null) return;
        b.BallTrans.KillTweens();
        Pool?.Despawn(b.BallTrans);
    }

    /// <summary>The aim dots take the line's own sprite and the shooter bubble's colours (white and grey without one).</summary>
    void DotsBackToDefault()
    {
        if (Line == null) return;
        var main = Ball1?.Config != null ? Ball1.Config.MainColor : Color4.White;
        var inner = Ball1?.Config != null ? Ball1.Config.Color : Color4.Grey;
        Line.ChangeDotSprite(Line.DefaultSprite, main, inner);
    }

    // ---- the areas ----------------------------------------------------------------------------

    /// <summary>Every shown board bubble whose shape meets the circle of radius 2 around origin; no kind is spared.</summary>
    public List<Ball> GetListNeighborsForBoosterBomb(Vector2 origin)
    {
        var list = new List<Ball>();
        var physics = BoosterPhysics;
        if (physics == null) return list;
        physics.OverlapCircleAll(origin, BombRadius, BallOnBoardLayer, _boosterShapes);
        foreach (var c in _boosterShapes)
        {
            var b = c.Node.GetComponent<Ball>();
            if (b != null && !list.Contains(b)) list.Add(b);
        }
        _boosterShapes.Clear();
        return list;
    }

    /// <summary>
    /// The Rainbow: the colour bubbles within radius 1 of origin seed it, and every bubble reached
    /// from a seed through its neighbours with the seed's colour and type code joins, once. Every
    /// colour group touching the landing place pops whole, whatever its size.
    /// </summary>
    public List<Ball> GetListNeighborsForBoosterDisco(Vector2 origin)
    {
        var list = new List<Ball>();
        var physics = BoosterPhysics;
        if (physics == null) return list;
        physics.OverlapCircleAll(origin, DiscoRadius, BallOnBoardLayer, _boosterShapes);
        var seeds = new List<Ball>();
        foreach (var c in _boosterShapes)
        {
            var b = c.Node.GetComponent<Ball>();
            if (b != null && b.IsColorBall && !seeds.Contains(b)) seeds.Add(b);
        }
        _boosterShapes.Clear();
        list.AddRange(seeds);
        foreach (var seed in seeds) GetAllNeighbors2(seed, seed.C, seed.T, list);
        return list;
    }

    /// <summary>The Thunder: every bubble a booster may take that a ray across the board at origin's height passes through.</summary>
    public List<Ball> GetListNeighborsForBoosterThunder(Vector2 origin)
    {
        var list = new List<Ball>();
        var physics = BoosterPhysics;
        if (physics == null) return list;
        physics.RaycastAll(new Vector2(ThunderStartX, origin.Y), Vector2.UnitX, ThunderLength, BallOnBoardLayer, _boosterHits);
        foreach (var h in _boosterHits)
        {
            var b = h.Collider?.Node.GetComponent<Ball>();
            if (b?.Config != null && b.Config.CanDestroyByBooster && !list.Contains(b)) list.Add(b);
        }
        _boosterHits.Clear();
        return list;
    }

    /// <summary>
    /// The Laser: every bubble a booster may take, below TopPositionY, that a circle of radius 0.3
    /// swept from origin along direct for LaserLength meets. The beam goes through bubbles and
    /// does not bounce.
    /// </summary>
    public List<Ball> GetListNeighborsForBoosterLaser(Vector2 origin, Vector2 direct)
    {
        var list = new List<Ball>();
        var physics = BoosterPhysics;
        if (physics == null || direct.LengthSquared() < 1e-12f) return list;
        float length = GameConfig.Instance?.LaserLength ?? 20f;
        physics.CircleCastAll(origin, LaserRadius, Vector2.Normalize(direct), length, BallOnBoardLayer, _boosterHits);
        foreach (var h in _boosterHits)
        {
            var b = h.Collider?.Node.GetComponent<Ball>();
            if (b?.Config == null || !b.Config.CanDestroyByBooster) continue;
            if (b.BallTrans.Position.Y >= TopPositionY) continue;
            if (!list.Contains(b)) list.Add(b);
        }
        _boosterHits.Clear();
        return list;
    }

    // ---- the preview while aiming ---------------------------------------------------------------

    /// <summary>
    /// The aimed cell changed while a booster is aimed: the area under it is highlighted (and kept
    /// in ListBallsOnNotification), with markers on the cells a Bomb or a Thunder would reach.
    /// </summary>
    public void PreviewBoosterArea(Ball booster, RowCol cell, Vector2 direct)
    {
        ClearBoosterPreview();
        if (booster == null || booster.BoosterType == BoosterType.None) return;
        var landing = AimedLandingPosition();
        List<Ball> area;
        switch (booster.BoosterType)
        {
            case BoosterType.Bomb:
                area = GetListNeighborsForBoosterBomb(landing);
                ShowBombMarkers(cell);
                break;
            case BoosterType.Thunder:
                area = GetListNeighborsForBoosterThunder(landing);
                ShowThunderMarkers(cell);
                break;
            case BoosterType.Rainbow:
                area = GetListNeighborsForBoosterDisco(landing);
                break;
            case BoosterType.Laser:
                area = GetListNeighborsForBoosterLaser(Ball1Position?.Position ?? Vector2.Zero, direct);
                break;
            default:
                return;
        }
        ListBallsOnNotification.AddRange(area);
        foreach (var b in area) b.ShowNotification();
    }

    /// <summary>Hides the preview's highlights and gives every area marker back to its pool.</summary>
    public void ClearBoosterPreview()
    {
        foreach (var b in ListBallsOnNotification) b?.HideNotification();
        ListBallsOnNotification.Clear();
        if (EmptyNotificationPool != null) EmptyNotificationPool.DespawnAll();
        BoosterMarkers.Clear();
    }

    /// <summary>The cells the Bomb preview marks around (row, col): the offsets of the row's parity, none above row 0 or right of column 11.</summary>
    public List<RowCol> GetBombMarkerCells(int row, int col)
    {
        var offsets = row % 2 != 0 ? ListRowColForBombs : ListRowColForBombs2;
        if (offsets == null || offsets.Count == 0)
            offsets = new List<RowCol>(row % 2 != 0 ? BombOffsetsOddRow : BombOffsetsEvenRow);
        var cells = new List<RowCol>(offsets.Count);
        foreach (var o in offsets)
        {
            int r = row + o.Row, c = col + o.Col;
            if (r < 0 || c > BombMarkerMaxColumn) continue;
            cells.Add(new RowCol(r, c));
        }
        return cells;
    }

    /// <summary>
    /// The cells of the Thunder preview: the aimed row, first from the aimed column rightwards, then
    /// leftwards. None when the aimed cell is off the grid (an aim below the limit parks the landing
    /// preview far outside it).
    /// </summary>
    public List<RowCol> GetThunderMarkerCells(int row, int col)
    {
        var cells = new List<RowCol>();
        int last = 10 - Math.Abs(row % 2);
        if (row < 0 || col < 0 || col > last) return cells;
        for (int c = col; c <= last; c++) cells.Add(new RowCol(row, c));
        for (int c = col - 1; c >= 0; c--) cells.Add(new RowCol(row, c));
        return cells;
    }

    void ShowBombMarkers(RowCol cell)
    {
        foreach (var rc in GetBombMarkerCells(cell.Row, cell.Col)) SpawnMarker(rc);
    }

    void ShowThunderMarkers(RowCol cell)
    {
        foreach (var rc in GetThunderMarkerCells(cell.Row, cell.Col)) SpawnMarker(rc);
    }

    void SpawnMarker(RowCol rc)
    {
        if (EmptyNotificationPool == null || EmptyNotification == null || Content == null) return;
        var at = GetPositionByRowCol(rc.Row, rc.Col) + Content.Position;
        var m = EmptyNotificationPool.Spawn(EmptyNotification, at, EffectRoot);
        if (m != null) BoosterMarkers.Add(m);
    }

    /// <summary>Where the aimed booster would land: the aim line's landing preview.</summary>
    Vector2 AimedLandingPosition()
    {
        if (Line?.TempBall != null && Line.TempBall.Position != MyLine.Parked) return Line.TempBall.Position;
        return Content != null && CurRow >= 0 ? Content.Position + GetPositionByRowCol(CurRow, CurCol) : Vector2.Zero;
    }

    /// <summary>The flight of a booster along direct: the aim line's own path and landing cell, as for a shot.</summary>
    bool BoosterFlightPath(Vector2 direct, out Vector2[] path, out Vector2 target, out bool hitTop)
    {
        path = null;
        target = default;
        hitTop = false;
        if (Line == null) return false;
        Line.UpdateLine(Ball1Position?.Position ?? Vector2.Zero, direct);
        if (!Line.HasTarget || Line.TempBall == null) return false;
        path = Line.Path.ToArray();
        target = Line.TempBall.Position;
        hitTop = Line.IsHitTop;
        BoundHits.Clear();
        BoundHits.AddRange(Line.BoundHits);
        return true;
    }

    // ---- the shot -----------------------------------------------------------------------------

    /// <summary>
    /// Fires the aimed booster along direct: a Laser clears along the aim at once, every other
    /// booster flies like a shot. No move is used.
    /// </summary>
    public void ShotBooster(Ball booster, Vector2 direct)
    {
        if (booster == null) return;
        var type = booster.BoosterType;
        Vector2[] path = null;
        Vector2 target = default;
        bool hitTop = false;
        if (type != BoosterType.Laser)
        {
            booster.BallTrans.KillTweens();
            booster.BallTrans.Position = Ball1Position?.Position ?? booster.BallTrans.Position;
            booster.BallTrans.LocalScale = Vector2.One;
            if (!BoosterFlightPath(direct, out path, out target, out hitTop))
            {
                // nowhere to stick: the booster stays aimed
                Log.Warn($"booster shot: the aim along {direct} finds no landing cell; nothing is shot");
                return;
            }
        }
        // 1: analytics
        var record = currentTrackingInfo;
        if (record != null)
        {
            switch (type)
            {
                case BoosterType.Bomb: record.booster_bomb += 1; break;
                case BoosterType.Rainbow: record.booster_rainbow += 1; break;
                case BoosterType.Thunder: record.booster_power += 1; break;
                case BoosterType.Laser: record.booster_beam += 1; break;
            }
        }
        GameTracking.TrackingUseBooster(LevelView, type, record);
        // 2: the weekend quest counts the booster itself
        QuestHelper.Collect(booster.T, booster.C);
        // 3
        IsUseBooster = true;
        ClearBoosterPreview();
        // 4
        if (type == BoosterType.Laser) CheckClearForLaserBooster(booster, direct);
        else booster.MoveOnShot(path, target, true, hitTop);
        // 5: the ghosts switch as for a landing shot
        foreach (var g in GhostBalls.ToArray())
        {
            g.IsShow = !g.IsShow;
            g.UpdateGhost(true);
        }
        // 6
        EnableBalls();
        RaiseShotBooster();
        DotsBackToDefault();
        // 7
        if (Line != null)
        {
            Line.IsHitTop = false;
            Line.HideLine();
        }
        CurRow = CurCol = -1;
    }

    /// <summary>
    /// The armed booster came from the test-mode keys: its use is paid by nobody, so neither the
    /// stock nor the HUD's free uses change. Cleared by the next selection, a cancel or the payment.
    /// </summary>
    public bool DevFreeBooster;

    /// <summary>Payment: a free use of the HUD slot when it holds one, otherwise one from the player's stock.</summary>
    public void PayBooster(BoosterType type)
    {
        if (DevFreeBooster)
        {
            DevFreeBooster = false;
            Log.Info($"dev: {type} used without payment");
            return;
        }
        var slot = InGameMenu.Instance?.BoosterOf(type);
        if (slot != null && slot.CanUseFree)
        {
            slot.UseFree();
            return;
        }
        var data = GameData.I;
        if (data == null) { Log.Error($"booster {type} used without a player record; nothing taken from the stock"); return; }
        data.AddBooster(type, -1);
    }

    // ---- the clears ---------------------------------------------------------------------------

    /// <summary>A Bomb, Rainbow or Thunder bubble has landed (its neighbours are known): pay, then pop the booster and its area.</summary>
    public void CheckClearForBooster(Ball booster)
    {
        if (booster == null) { Log.Error("CheckClearForBooster without a booster"); return; }
        var type = booster.BoosterType;
        // 1
        PayBooster(type);
        // 2
        var at = booster.BallTrans.Position;
        var sounds = SoundController.I;
        List<Ball> area;
        switch (type)
        {
            case BoosterType.Bomb:
                SoundExt.PlaySound(sounds.item_firecracker);
                area = GetListNeighborsForBoosterBomb(at);
                break;
            case BoosterType.Rainbow:
                SoundExt.PlaySound(sounds.item_rainbow_paint);
                area = GetListNeighborsForBoosterDisco(at);
                break;
            case BoosterType.Thunder:
                SoundExt.PlaySound(sounds.bubble_lightning);
                area = GetListNeighborsForBoosterThunder(at);
                break;
            default:
                Log.Error($"CheckClearForBooster: {booster} is not a Bomb, Rainbow or Thunder; it only pops itself");
                area = new List<Ball>();
                break;
        }
        FillBoosterClearList(booster, area);
        // 4: the pops spread ten times faster than after a match
        StartRoutine(ClearBalls(booster, at, 0.1f));
    }

    /// <summary>The Laser: pay, then the beam.</summary>
    public void CheckClearForLaserBooster(Ball laser, Vector2 direct)
    {
        if (laser == null) { Log.Error("CheckClearForLaserBooster without a laser"); return; }
        PayBooster(laser.BoosterType);
        StartRoutine(RunBoosterLaser(laser, direct));
    }

    /// <summary>The beam shows along the aim, everything under it bursts at once, and the beam goes.</summary>
    public IEnumerator RunBoosterLaser(Ball laser, Vector2 direct)
    {
        // 1
        _swapTime = LaserSwapTime;
        if (ObjBeam != null)
        {
            ObjBeam.SetActive(true);
            float angle = MathF.Atan2(direct.Y, direct.X) * 180f / MathF.PI;
            ObjBeam.Rotation = angle - 90f;
            var view = ObjBeam.GetComponent<BeamView>();
            if (view != null) view.Play("play");
        }
        SoundExt.PlaySound(SoundController.I.bubble_beam);
        yield return Wait.Seconds(0.1f);
        // 2: the laser bubble is still in the shooter slot; it never joins the board
        var at = laser != null ? laser.BallTrans.Position : Ball1Position?.Position ?? Vector2.Zero;
        FillBoosterClearList(laser, GetListNeighborsForBoosterLaser(at, direct));
        StartRoutine(ClearBalls(laser, at, 0f));
        yield return Wait.Seconds(0.5f);
        // 3
        ObjBeam?.SetActive(false);
    }

    /// <summary>The clear list: the booster, then its area (the booster once); every colour bubble in it leaves the colour count.</summary>
    void FillBoosterClearList(Ball booster, List<Ball> area)
    {
        BallsWillBeClear.Clear();
        if (booster != null) BallsWillBeClear.Add(booster);
        foreach (var b in area)
            if (b != null && b != booster && !BallsWillBeClear.Contains(b)) BallsWillBeClear.Add(b);
        foreach (var b in BallsWillBeClear)
            if (b.IsColorBall) AddColorCount(b.C, -1);
    }
}
