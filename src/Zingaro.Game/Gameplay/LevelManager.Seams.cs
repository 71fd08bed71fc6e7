using System.Numerics;
using Zingaro.Engine;
using Zingaro.Engine.Tweening;

namespace Zingaro.Game.Gameplay;

// Stand-ins for the match check and the queue step, so that a shot can land and the next bubble
// come up before the matching and queue work lands. Delete each one when its real version
// exists (the real ones live in LevelManager.Match.cs and LevelManager.Queue.cs).
public partial class LevelManager
{
    static bool _warnedClear;

    /// <summary>Stand-in: every landing is a miss; the next bubble comes up.</summary>
    public void CheckClear(Ball ball)
    {
        if (!_warnedClear) { _warnedClear = true; Log.Warn("matching is not available yet: every shot is a miss"); }
        CountMatchCombo = 0;
        BoardState = BoardState.None;
        SpawnNewBall();
        RandomColor();
    }

    /// <summary>Stand-in: a booster that landed does nothing yet.</summary>
    public void CheckClearForBooster(Ball ball)
    {
        IsUseBooster = false;
        BoardState = BoardState.None;
    }

    /// <summary>Stand-in: the next bubble moves into the shooter slot and a new one is drawn for the next slot.</summary>
    public void SpawnNewBall()
    {
        if (MoveLeft <= 0) { Log.Info("out of moves (the loss sequence comes with the level flow)"); return; }
        Ball1 = Ball2 ?? GetNewBall(false);
        if (Ball1 == null) return;
        var p1 = Ball1Position?.Position ?? Vector2.Zero;
        var p2 = Ball2Position?.Position ?? p1;
        if (Ball2 == null) Ball1.BallTrans.Position = p2;
        Ball1.BallTrans.KillTweens();
        Ball1.BallTrans.TweenPath(GetPath(p2, p1, 1), 0.2f);
        Ball1.BallTrans.TweenScale(1f, 0.2f);
        if (Ball1.Config != null) Line?.SetColor(Ball1.Config.MainColor, Ball1.Config.Color);
        if (MoveLeft < 2) Ball2 = null;
        else
        {
            Ball2 = GetNewBall(false);
            if (Ball2 != null)
            {
                Ball2.BallTrans.Position = p2;
                Ball2.BallTrans.LocalScale = Vector2.Zero;
                Ball2.BallTrans.TweenScale(0.8f, 0.2f);
            }
        }
        if (Line?.TempBall != null) Line.TempBall.Position = MyLine.Parked;
        _swapTime = 0.22f;
    }
}
