using System.Collections;
using System.Numerics;
using Zingaro.Engine;

namespace Zingaro.Game.Gameplay;

// Seams: the few calls matching and the queue make into work that is not written yet (the level
// flow, the HUD, the aim line). Each does the least that keeps a level playable; the
// owner of that work replaces the body (or deletes the method here when it lands elsewhere).
public partial class LevelManager
{
    // ---- level flow ---------------------------------------------------------------------------

    /// <summary>
    /// New board height, then the scroll: a box of BottomArea's size swept upward up to 30 units
    /// on BallOnBoard meets the lowest bubble; the board is raised or lowered so that bubble rests
    /// on the bottom line, never lower than the scene position (boardHeight at least MaxHeight).
    /// The per-frame step starts the scroll on BoardNeedMoving.
    /// </summary>
    public void CheckMoveBoard()
    {
        BoardState = BoardState.BoardNeedMoving;
        var physics = BoardPhysics;
        if (physics == null || BottomArea == null || Content == null) return;
        var hit = physics.BoxCast(BottomArea.WorldCenter, BottomArea.WorldSize, 0f, Vector2.UnitY, 30f, BallOnBoard);
        var ball = hit.Collider?.Node.GetComponent<Ball>();
        if (ball == null) return;
        float localY = ball.BallTrans.Position.Y - Content.Position.Y;
        boardHeight = MathF.Max(0.5f - localY, MaxHeight);
    }

    /// <summary>The level is won when no colour bubble of codes 0..6 is left.</summary>
    public bool CheckLevelComplete()
    {
        for (int c = 0; c <= 6; c++) if (GetColorCount(c) > 0) return false;
        return true;
    }

    /// <summary>The sum of the colour counts 0..6.</summary>
    public int GetTargetBallRemain()
    {
        int n = 0;
        for (int c = 0; c <= 6; c++) n += Math.Max(0, GetColorCount(c));
        return n;
    }

    /// <summary>The win (stand-in: only reports it; the level-flow work writes the finishing throw and the popups).</summary>
    public IEnumerator SequenceComplete()
    {
        Log.Info($"level {LevelView} complete with score {Score}");
        yield break;
    }

    /// <summary>The loss (stand-in: waits for thrown bubbles, then ends play; the level-flow work adds the offer and the popups).</summary>
    public IEnumerator SequenceGameover()
    {
        while (CountSequenceDestroy > 0) yield return null;
        if (!IsPlaying) yield break;
        IsPlaying = false;
        Log.Info($"level {LevelView} lost: no move left");
    }

    // ---- HUD ----------------------------------------------------------------------------------

    /// <summary>Whether the fourth booster slot (Laser) is unlocked and not in its free state. No HUD yet: false.</summary>
    bool IsLaserSlotCharging() => false;

    /// <summary>The combo label: "Combo\nx{combo}" and its "Show" animation. No HUD yet.</summary>
    void ShowMatchCombo(int combo) { }

    /// <summary>The Laser slot's meter gets value (BoosterUi.AddValue). No HUD yet.</summary>
    void AddLaserMeter(int value) { }

    /// <summary>The Laser slot's meter is emptied (BoosterUi.ResetItem). No HUD yet.</summary>
    void ResetLaserMeter() { }

    // ---- aim line -----------------------------------------------------------------------------

    /// <summary>The landing preview is parked out of sight at (1000, 1000) (aim work: MyLine.TempBall).</summary>
    void ParkLandingPreview() { }

    /// <summary>The arc the queue bubbles take: [start, middle + (0.25, 0.5) × sign, end].</summary>
    public Vector2[] GetPath(Vector2 start, Vector2 end, int sign)
        => new[] { start, (start + end) / 2 + new Vector2(0.25f * sign, 0.5f * sign), end };
}
