using System.Numerics;
using Zingaro.Engine;
using Zingaro.Game.Framework;

namespace Zingaro.Game.Gameplay;

// Keyboard and gamepad play: the aim turns with Left/Right (A/D, the d-pad or the stick), the
// aim line and the landing ring are the mouse's own (UpdateLine), Space/Enter (pad A) fires
// through ShotBall with the same 0.1 rule, Tab/S (pad X) swaps through SwitchBall. Pausing and
// the booster keys belong to the HUD (InGameMenu), which handles them as its buttons would.
public partial class LevelManager
{
    /// <summary>The aim's limits in degrees from the right (90 = straight up): inside them the direction's y stays above 0.1.</summary>
    public const float KeyAimMin = 7f, KeyAimMax = 173f;
    /// <summary>One tap of a turn key turns the aim this many degrees (a quarter of it with Shift).</summary>
    public const float KeyAimStep = 1f;
    public const float KeyAimFineFactor = 0.25f;
    /// <summary>A turn key held longer than this starts turning on its own…</summary>
    public const float KeyAimRepeatDelay = 0.25f;
    /// <summary>…at this speed (degrees per second), growing by <see cref="KeyAimAcceleration"/> per second up to <see cref="KeyAimMaxSpeed"/>.</summary>
    public const float KeyAimSpeed = 30f, KeyAimAcceleration = 120f, KeyAimMaxSpeed = 120f;

    /// <summary>The hint of the best next shot (see <see cref="HintGuide"/>), or null.</summary>
    public HintGuide Hint;

    /// <summary>The keyboard's aim in degrees (90 = straight up).</summary>
    public float KeyAimAngle = 90f;
    /// <summary>The keys (or the pad) aim now: the aim line follows <see cref="KeyAimAngle"/> until the mouse takes over.</summary>
    public bool IsKeyAiming;
    float _keyTurnHeld;

    /// <summary>The direction of <see cref="KeyAimAngle"/>.</summary>
    public Vector2 KeyAimDirection
    {
        get
        {
            float r = KeyAimAngle * (MathF.PI / 180f);
            return new Vector2(MathF.Cos(r), MathF.Sin(r));
        }
    }

    InputState Keys => Scene?.Input ?? Engine.Scene.Current?.Input;

    /// <summary>
    /// The keys of play, read with the pointer while the board is idle. The pointer wins: while
    /// the mouse button is down the keys do nothing, and a press of the mouse ends the key aim.
    /// </summary>
    void UpdateKeys()
    {
        var input = Keys;
        // (a gesture tutorial holds IsMouseDown for its hand: that press is not the mouse's)
        if (input == null || input.PointerHeld || (IsMouseDown && !IsTutorialShowing)) return;
        // any open view (a popup, or a menu over the level) has the keys: its buttons take the focus
        if (CanvasManager.GetCurrentMenu(eUILayer.AlwaysOnTop) != null) return;

        int turn = TurnOf(input, out bool pressedNow);
        float stick = input.PadStick.X;
        if (turn != 0 || stick != 0f)
        {
            float fine = input.Shift ? KeyAimFineFactor : 1f;
            float delta;
            if (turn != 0)
            {
                if (pressedNow) { _keyTurnHeld = 0f; delta = KeyAimStep; }
                else
                {
                    _keyTurnHeld += Time.deltaTime;
                    float over = _keyTurnHeld - KeyAimRepeatDelay;
                    delta = over <= 0f ? 0f : MathF.Min(KeyAimSpeed + over * KeyAimAcceleration, KeyAimMaxSpeed) * Time.deltaTime;
                }
                delta *= turn;
            }
            else delta = -stick * KeyAimMaxSpeed * Time.deltaTime; // the stick to the right turns the aim right
            TurnKeyAim(delta * fine);
        }
        else if (IsKeyAiming && Line != null && !Line.IsShowLine && _swapTime <= 0) AimWithKeys(); // back after a shot

        if (_swapTime > 0) return;
        if (input.GetKeyDown(Key.Space) || input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.PadA)) FireWithKeys();
        else if (input.GetKeyDown(Key.Tab) || input.GetKeyDown(Key.S) || input.GetKeyDown(Key.PadX)) SwapWithKeys();
    }

    /// <summary>+1 while a key that turns left is held, −1 for right, 0 for none or both.</summary>
    static int TurnOf(InputState input, out bool pressedNow)
    {
        bool left = input.GetKey(Key.Left) || input.GetKey(Key.A) || input.GetKey(Key.PadLeft);
        bool right = input.GetKey(Key.Right) || input.GetKey(Key.D) || input.GetKey(Key.PadRight);
        pressedNow = input.GetKeyDown(Key.Left) || input.GetKeyDown(Key.A) || input.GetKeyDown(Key.PadLeft)
                     || input.GetKeyDown(Key.Right) || input.GetKeyDown(Key.D) || input.GetKeyDown(Key.PadRight);
        return left == right ? 0 : left ? 1 : -1;
    }

    /// <summary>Turns the key aim by <paramref name="degrees"/> (positive = to the left) and shows it.</summary>
    public void TurnKeyAim(float degrees)
    {
        KeyAimAngle = Math.Clamp(KeyAimAngle + degrees, KeyAimMin, KeyAimMax);
        AimWithKeys();
    }

    /// <summary>Shows the aim line along <see cref="KeyAimDirection"/>, with a booster's area preview, as a drag would.</summary>
    public void AimWithKeys()
    {
        if (Line == null) return;
        HideKeyTutorial();
        IsKeyAiming = true;
        AimAlong(KeyAimDirection);
    }

    /// <summary>Fires along the key aim through <see cref="ShotBall"/>; false when nothing was fired.</summary>
    public bool FireWithKeys()
    {
        if (!IsReadyToShoot || Line == null) return false;
        HideKeyTutorial();
        IsKeyAiming = true;
        var direct = KeyAimDirection;
        HideHighlights();
        ReturnMarkers();
        Line.UpdateLine(ShooterPosition, direct);
        CopyBoundHits();
        if (!(direct.Y > 0.1f)) return false;
        ShotBall(direct);
        return BoardState == BoardState.BallMoving || IsUseBooster;
    }

    /// <summary>Swaps the two waiting bubbles as a tap on the next slot does; false when they stay.</summary>
    public bool SwapWithKeys()
    {
        HideKeyTutorial();
        bool swapped = SwapQueue();
        if (swapped && IsKeyAiming) AimWithKeys();
        return swapped;
    }

    /// <summary>
    /// The aim step shared by the drag and the keys: the line along <paramref name="direct"/>, and
    /// when the aimed cell changed with a booster in the shooter, its area preview for that cell.
    /// </summary>
    void AimAlong(Vector2 direct)
    {
        Line.UpdateLine(ShooterPosition, direct);
        var cell = Line.TempBall != null ? GetRowCol(Line.TempBall.Position) : new RowCol(-1, -1);
        if (cell.Row == CurRow && cell.Col == CurCol) return;
        CurRow = cell.Row;
        CurCol = cell.Col;
        var aimed = BoosterBall ?? Ball1;
        if (aimed == null || aimed.BoosterType == BoosterType.None) return;
        HideHighlights();
        ReturnMarkers();
        PreviewBoosterArea(aimed, cell, direct);
    }

    /// <summary>A key press answers a showing tutorial the way a touch does: it goes away.</summary>
    void HideKeyTutorial()
    {
        if (!IsTutorialShowing) return;
        try { Presentation.InGameTutorial.Instance.HideTutorial(); }
        catch (Exception e) { Log.Error("hiding the tutorial failed: " + e.Message); }
        IsMouseDown = false; // the tutorial hand's press is over
        _swapTime = 0f;
    }
}
