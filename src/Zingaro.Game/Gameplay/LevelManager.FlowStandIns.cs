using System.Collections;
using System.Numerics;
using Zingaro.Engine;

namespace Zingaro.Game.Gameplay;

// Stand-ins for what the shooter-queue work (moving the queue on, the next-bubble routine)
// brings, so that the level flow can run and be tested before they land.
// This file goes away when they do.
public partial class LevelManager
{
    /// <summary>Stand-in: moves the queue on after a shot, or starts the loss when no move is left.</summary>
    public void SpawnNewBall()
    {
        if (MoveLeft <= 0)
        {
            StartRoutine(SequenceGameover());
            return;
        }
        Ball1 = Ball2;
        if (Ball1 == null || GetColorCount(Ball1.C) <= 0)
        {
            if (Ball1 != null) Pool?.Despawn(Ball1.BallTrans);
            Ball1 = GetNewBall(false);
        }
        if (Ball1 != null)
        {
            if (Ball1Position != null) Ball1.BallTrans.Position = Ball1Position.Position;
            Ball1.BallTrans.LocalScale = Vector2.One;
            Line?.SetColor(Ball1.Config.MainColor, Ball1.Config.Color);
        }
        if (MoveLeft < 2) Ball2 = null;
        else
        {
            Ball2 = GetNewBall(false);
            if (Ball2 != null)
            {
                if (Ball2Position != null) Ball2.BallTrans.Position = Ball2Position.Position;
                Ball2.BallTrans.LocalScale = new Vector2(0.8f);
            }
        }
        _swapTime = 0.22f;
    }

    /// <summary>Stand-in: after a clear, the win sequence or the next bubble.</summary>
    public IEnumerator DelaySpawnNewBall()
    {
        yield return Wait.EndOfFrame;
        if (CheckLevelComplete()) finish = StartRoutine(SequenceComplete());
        else if (IsUseBooster) IsUseBooster = false;
        else SpawnNewBall();
    }
}
