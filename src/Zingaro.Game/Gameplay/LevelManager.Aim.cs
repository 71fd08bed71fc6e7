using System.Numerics;
using Zingaro.Engine;
using Zingaro.Engine.Tweening;
using Zingaro.Game.Settings;
using Zingaro.Game.Framework;
using Zingaro.Game.Presentation;

namespace Zingaro.Game.Gameplay;

/// <summary>
/// What <see cref="LevelManager.AimAt"/> found: the landing cell, the path the shot would fly and
/// its bounces. It is filled from the aim line itself, so it is exactly what the player sees.
/// </summary>
public sealed class ShotPreview
{
    /// <summary>The trajectory ends at a landing cell (a free cell next to a bubble, or on the ceiling).</summary>
    public bool Lands;
    public int Row, Col;
    /// <summary>World position of the landing cell's centre.</summary>
    public Vector2 Landing;
    /// <summary>The trajectory ends at the ceiling (the shot becomes a root bubble).</summary>
    public bool HitTop;
    /// <summary>The start, then the shot's centre at every contact.</summary>
    public readonly List<Vector2> Path = new();
    /// <summary>Per path point: a wall bounce (true) or not.</summary>
    public readonly List<bool> BoundHits = new();

    public int Bounces
    {
        get
        {
            int n = 0;
            foreach (bool b in BoundHits) if (b) n++;
            return n;
        }
    }

    public override string ToString()
        => Lands ? $"lands at ({Row}, {Col}) {Landing}{(HitTop ? " on the ceiling" : "")}, {Path.Count} points, {Bounces} bounces" : "no landing";
}

// Aiming and shooting: the per-frame input, the drag, the swap, the shot. The flight of the shot
// is in Ball.Flight.cs, the trajectory in MyLine.
public partial class LevelManager
{
    /// <summary>The pointer reader (made on first use when the scene has none).</summary>
    public InputController InputController;
    /// <summary>The shot flying now, if any.</summary>
    public Ball BallInFlight;

    /// <summary>How far from the shooter <see cref="ShootAt"/> puts the pointer; well clear of the queue.</summary>
    const float ScriptedAimReach = 6f;

    float DragSpeed => GameConfig.Instance?.DragSpeed ?? 10f;
    Vector2 ShooterPosition => Ball1Position?.Position ?? Vector2.Zero;

    InputController Pointer
    {
        get
        {
            if (InputController != null) return InputController;
            InputController = Node?.GetComponent<InputController>() ?? Node?.AddComponent<InputController>();
            return InputController;
        }
    }

    /// <summary>Whether the tutorial overlay shows a tutorial now (a level without the overlay has none).</summary>
    static bool IsTutorialShowing => InGameTutorial.I?.IsTutorial == true;

    /// <summary>The world point under the pointer.</summary>
    public Vector2 GetMousePosition() => Pointer?.GetMousePosition() ?? Vector2.Zero;

    // ---- the per-frame input ----------------------------------------------------------------

    /// <summary>
    /// Touch-down, drag and release. Read only while the level can be played and the board is at
    /// rest, and never while <see cref="_swapTime"/> is still running.
    /// </summary>
    void UpdateInput()
    {
        if (!CanPlay || BoardState != BoardState.None) return;
        UpdateKeys();
        if (_swapTime > 0 || BoardState != BoardState.None) return;
        var input = Pointer;
        if (input == null) return;
        if (_pressSpent)
        {
            // the press that shot for a tutorial aims nothing more until the finger lifts
            if (input.IsMousePress() && !input.IsMouseDown()) return;
            _pressSpent = false;
            if (!input.IsMouseDown()) return;
        }

        if (input.IsMouseDown()) TouchDown(input.GetMousePosition());
        else if (input.IsMousePress() && !IsTutorialShowing) Drag(input.GetMousePosition());
        else if (IsMouseDown && input.IsPressOverUi() && !IsTutorialShowing)
        {
            // the drag moved onto the interface: the aim ends
            IsMouseDown = false;
            HideHighlights();
            Line?.HideLine();
        }
        else if (input.IsMouseUp() && IsMouseDown) ReleaseAim();
    }

    /// <summary>The current press already shot for a tutorial; set until the pointer is released.</summary>
    bool _pressSpent;

    void TouchDown(Vector2 pointer)
    {
        HideHighlights();
        ReturnMarkers();
        OldMousePosition = mousePos = pointer;
        IsMouseDown = true;
        IsKeyAiming = false;
        InGameMenu.Instance?.PlayTopPanel("Hide");
        if (!IsTutorialShowing) return;
        InGameTutorial.I?.HideTutorial();
        if (LevelIndex == 0 || LevelIndex == 3)
        {
            // the first tutorials shoot at once toward the touch
            var direct = pointer - ShooterPosition;
            Line?.UpdateLine(ShooterPosition, direct);
            ShotBall(SafeNormalize(direct));
            EndTutorialPress();
        }
        else if (LevelIndex == 2)
        {
            SwitchBall(pointer);
            EndTutorialPress();
        }
    }

    // The tutorial's touch did its work at once: the press is over, so a release after the
    // flight (or the swap) neither shoots nor swaps again, and the top panel comes back.
    void EndTutorialPress()
    {
        IsMouseDown = false;
        _pressSpent = true;
        InGameMenu.Instance?.PlayTopPanel("Show");
    }

    void Drag(Vector2 pointer)
    {
        if (!IsMouseDown)
        {
            HideHighlights();
            OldMousePosition = pointer;
            IsMouseDown = true;
            InGameMenu.Instance?.PlayTopPanel("Hide");
        }
        MouseMove(pointer);
    }

    /// <summary>The release branch: swap on a tap of the queue, otherwise shoot along the aim.</summary>
    void ReleaseAim()
    {
        if (IsTutorialShowing)
        {
            if (LevelIndex == 11) InGameMenu.Instance?.PressBoosterButton(1);
            _swapTime = 0.06f;
            InGameTutorial.I?.HideTutorial();
        }
        HideHighlights();
        ReturnMarkers();
        IsMouseDown = false;
        InGameMenu.Instance?.PlayTopPanel("Show");

        SwitchBall(OldMousePosition);

        var direct = OldMousePosition - ShooterPosition;
        Line?.UpdateLine(ShooterPosition, direct);
        CopyBoundHits();
        direct = SafeNormalize(direct);
        if (direct.Y > 0.1f && _swapTime <= 0) ShotBall(direct);
    }

    void HideHighlights()
    {
        for (int i = 0; i < ListBallsOnNotification.Count; i++) ListBallsOnNotification[i]?.HideNotification();
        ListBallsOnNotification.Clear();
    }

    /// <summary>Every area marker of the booster preview goes back to its pool.</summary>
    void ReturnMarkers()
    {
        EmptyNotificationPool?.DespawnAll();
        BoosterMarkers.Clear();
    }

    void CopyBoundHits()
    {
        BoundHits.Clear();
        if (Line != null) BoundHits.AddRange(Line.BoundHits);
    }

    // ---- the drag ---------------------------------------------------------------------------

    /// <summary>Drag step: the smoothed pointer follows the finger, and the aim follows the smoothed pointer.</summary>
    public void MouseMove(Vector2 position)
    {
        OldMousePosition = Vector2.Lerp(OldMousePosition, position, Math.Clamp(Time.deltaTime * DragSpeed, 0f, 1f));
        if (!IsMouseDown || Line == null) return;
        IsKeyAiming = false;
        AimAlong(SafeNormalize(OldMousePosition - ShooterPosition));
    }

    // ---- the swap ---------------------------------------------------------------------------

    /// <summary>
    /// On a release: a tap (no drag of 0.1 or more since touch-down) on a queue bubble swaps the two
    /// waiting bubbles, unless a booster is aimed or the next slot is empty.
    /// </summary>
    public void SwitchBall(Vector2 pos)
    {
        var physics = Scene?.Physics;
        if (physics == null) return;
        var hit = physics.Raycast(OldMousePosition, Vector2.Zero, 10f, StartBallLayer);
        if (!hit || hit.Node.GetComponent<Ball>() == null) return;
        if (BoosterBall != null) return;
        if (Vector2.Distance(mousePos, pos) >= 0.1f) return;
        if (Ball2 == null || Ball1 == null || Ball1Position == null || Ball2Position == null) return;

        (Ball1, Ball2) = (Ball2, Ball1);
        var p1 = Ball1Position.Position;
        var p2 = Ball2Position.Position;
        Ball1.BallTrans.KillTweens();
        Ball1.BallTrans.Position = p2;
        Ball1.BallTrans.TweenPath(GetPath(p2, p1, 1), 0.2f);
        Ball1.BallTrans.TweenScale(1f, 0.2f);
        Ball2.BallTrans.KillTweens();
        Ball2.BallTrans.Position = p1;
        Ball2.BallTrans.TweenPath(GetPath(p1, p2, -1), 0.2f);
        Ball2.BallTrans.TweenScale(0.8f, 0.2f);
        if (Ball1.Config != null) Line?.SetColor(Ball1.Config.MainColor, Ball1.Config.Color);
        _swapTime = 0.22f;
        Record(ReplayEvent.Swap);
        SoundExt.PlaySoundOne(SoundController.I.bubble_switch, SoundExt.RepeatDelay);
    }

    /// <summary>The three points of a swap arc: the two bubbles pass each other above and below the straight line.</summary>
    public Vector2[] GetPath(Vector2 start, Vector2 end, int sign)
        => new[] { start, (start + end) / 2 + new Vector2(0.25f * sign, 0.5f * sign), end };

    // ---- the shot ---------------------------------------------------------------------------

    /// <summary>Fires the aimed bubble along direct (a booster runs its own shot and uses no move).</summary>
    public void ShotBall(Vector2 direct)
    {
        if (BoosterBall != null)
        {
            Record(ReplayEvent.Shot, direct);
            ShotBooster(BoosterBall, direct);
        }
        else if (!IsWaitingInQueue(Ball1) || Line == null) Log.Warn("ShotBall: no bubble waiting in the shooter slot");
        else
        {
            Ball1.BallTrans.KillTweens();
            Ball1.BallTrans.Position = ShooterPosition;
            Ball1.BallTrans.LocalScale = Vector2.One;
            Line.UpdateLine(ShooterPosition, direct);
            if (!Line.HasTarget)
            {
                // no cell to stick to (the contact limit or the sweep's reach ran out first): a shot
                // that could only hang in the air is not fired
                Log.Warn($"ShotBall: the aim along {direct} finds no landing cell; nothing is shot");
            }
            else
            {
                Record(ReplayEvent.Shot, direct);
                MoveLeft -= 1;
                ShowMoveLeft();
                // the bounce sounds follow the path just recomputed (a tutorial shot has no release copy)
                CopyBoundHits();
                Ball1.MoveOnShot(Line.Path.ToArray(), Line.TempBall.Position, true, Line.IsHitTop);
                if (MoveLeft == 10) PushMoveWarning();
                if (MoveLeft <= 4 && CanAdd3MoveLeft)
                {
                    CanAdd3MoveLeft = false;
                    InGameMenu.Instance?.ShowGet3Move();
                }
                currentTrackingInfo.move_used += 1;
                currentTrackingInfo.move_left = MoveLeft;
            }
        }
        if (Line != null)
        {
            Line.IsHitTop = false;
            Line.HideLine();
        }
        CurRow = CurCol = -1;
    }

    static void PushMoveWarning()
    {
        try { CanvasManager.Push(GlobalInfo.UIMoveLeftPopup); }
        catch (Exception e) { Log.Error("the move warning could not be shown: " + e.Message); }
    }

    // ---- board geometry used by the aim -----------------------------------------------------

    /// <summary>
    /// Whether a world point is the centre region of a cell of the board: row 0 or below, and
    /// within the columns of its row (odd rows hold one cell fewer).
    /// </summary>
    public bool IsOnGrid(Vector2 world)
    {
        if (Content == null || Level == null || cellHeight <= 0) return true;
        var local = world - Content.Position;
        int row = (int)MathF.Round((-local.Y - offset.Y) / cellHeight);
        if (row < 0) return false;
        bool odd = row % 2 != 0;
        float xmin = -offset.X + (odd ? ballSize * 0.5f : 0f);
        float xmax = xmin + (Level.NumColl - (odd ? 2 : 1)) * ballSize;
        return local.X >= xmin - 0.25f && local.X <= xmax + 0.25f;
    }

    /// <summary>
    /// The exact world centre of the cell nearest to a world point, and that cell. Landing cells go
    /// through here so that a shot sits exactly on the grid, without the rounding noise of the
    /// sweeps piling up shot after shot.
    /// </summary>
    public Vector2 CellCentre(Vector2 world, out RowCol cell)
    {
        cell = new RowCol(-1, -1);
        if (Content == null || cellHeight <= 0) return world;
        var local = world - Content.Position;
        int row = (int)MathF.Round((-local.Y - offset.Y) / cellHeight);
        float shift = row % 2 != 0 ? ballSize * 0.5f : 0f;
        int col = (int)MathF.Round((local.X + offset.X - shift) / ballSize);
        cell = new RowCol(row, col);
        return Content.Position + GetPositionByRowCol(row, col);
    }

    static Vector2 SafeNormalize(Vector2 v)
    {
        float len = v.Length();
        return len > 1e-6f && float.IsFinite(len) ? v / len : Vector2.Zero;
    }

    // ---- a headless way to aim and shoot ----------------------------------------------------

    /// <summary>
    /// Aims from the shooter along <paramref name="direction"/> as a drag would and reports what
    /// the aim line found. It runs the line's own update, so the answer is the path a shot flies;
    /// the dots and the preview stay shown. Pass <paramref name="into"/> to reuse a record.
    /// </summary>
    public ShotPreview AimAt(Vector2 direction, ShotPreview into = null)
    {
        var r = into ?? new ShotPreview();
        r.Path.Clear();
        r.BoundHits.Clear();
        r.Lands = r.HitTop = false;
        r.Row = r.Col = -1;
        r.Landing = MyLine.Parked;
        if (Line == null) return r;
        Line.UpdateLine(ShooterPosition, SafeNormalize(direction));
        r.Lands = Line.HasTarget;
        r.HitTop = Line.IsHitTop;
        r.Path.AddRange(Line.Path);
        r.BoundHits.AddRange(Line.BoundHits);
        if (r.Lands && Line.TempBall != null)
        {
            r.Landing = Line.TempBall.Position;
            CellCentre(r.Landing, out var cell);
            r.Row = cell.Row;
            r.Col = cell.Col;
        }
        return r;
    }

    /// <summary>
    /// Shoots along <paramref name="direction"/> through the release branch of the input, as a
    /// tap at a point along that direction would. True when a shot left the shooter (false while
    /// the board is busy, during <see cref="_swapTime"/>, or with no landing cell).
    /// </summary>
    public bool ShootAt(Vector2 direction)
    {
        if (!IsBoardIdle || !IsPlaying || MoveLeft <= 0) return false;
        if (BoosterBall == null && !IsWaitingInQueue(Ball1)) return false;
        if (IsTutorialShowing)
        {
            // a scripted shot dismisses a showing tutorial as a touch would, and is not held back by it
            InGameTutorial.I?.HideTutorial();
            _swapTime = 0f;
        }
        var d = SafeNormalize(direction);
        OldMousePosition = ShooterPosition + d * ScriptedAimReach;
        mousePos = OldMousePosition;
        IsMouseDown = true;
        ReleaseAim();
        return BoardState == BoardState.BallMoving;
    }

    /// <summary>The board waits for a shot: at rest, playable, and nothing in flight.</summary>
    public bool IsBoardIdle => BoardState == BoardState.None && CanPlay && (BallInFlight == null || !BallInFlight.isMoving);

    /// <summary>
    /// Whether a shot would be taken now: the board is idle, play is on with a move left, no swap
    /// or new bubble is still moving, and the shooter slot holds a bubble that waits there (never
    /// the one just shot, which may already be back in the pool).
    /// </summary>
    public bool IsReadyToShoot => IsBoardIdle && IsPlaying && MoveLeft > 0 && _swapTime <= 0 && IsWaitingInQueue(Ball1);

    /// <summary>Runs frames until a shot would be taken (see <see cref="IsReadyToShoot"/>), at most maxFrames; true when it got there.</summary>
    public bool RunUntilIdle(HeadlessHost host, int maxFrames = 1200)
        => host != null && host.RunUntil(() => IsReadyToShoot, maxFrames);
}
