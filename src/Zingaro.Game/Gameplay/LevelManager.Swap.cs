namespace Zingaro.Game.Gameplay;

// A scripted tap on the next-slot bubble, for the level solver and tests: the same swap a
// player's tap makes, through the release branch's own SwitchBall.
public partial class LevelManager
{
    /// <summary>
    /// Swaps the shooter bubble with the next one as a tap on the next slot does (a touch-down and
    /// release on the same point, over the bubble in the next slot). Only when a shot could be
    /// taken now and the next slot holds a bubble; true when the two bubbles changed places.
    /// Input then waits for the swap's 0.22 s, as after a tap.
    /// </summary>
    public bool SwapQueue()
    {
        if (!IsReadyToShoot || Ball1 == null || Ball2 == null || Ball2Position == null) return false;
        var before = Ball1;
        OldMousePosition = mousePos = Ball2.BallTrans.Position;
        SwitchBall(OldMousePosition);
        IsMouseDown = false;
        return Ball1 != before;
    }
}
