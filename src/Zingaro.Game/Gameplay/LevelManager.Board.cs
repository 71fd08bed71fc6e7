using System.Collections;
using System.Numerics;
using Zingaro.Engine;
using Zingaro.Engine.Tweening;
using Zingaro.Game.Settings;

namespace Zingaro.Game.Gameplay;

// The first scroll and the teardown: written now so that a loaded level can be seen and tested;
// the level-flow work takes these over and extends them. (Neighbours and matching live in
// LevelManager.Match.cs, the queue and colour draws in LevelManager.Queue.cs.)
public partial class LevelManager
{
    // ---- the per-frame step: the scroll of the board ----------------------------------------

    protected override void Update()
    {
        if (!IsPlaying) return;
        if (_swapTime > 0) _swapTime -= Time.deltaTime;
        if (BoardState == BoardState.BoardNeedMoving) StartScroll();
    }

    /// <summary>Moves Content at 9 units per second until the board's lowest row rests on Bottom.</summary>
    void StartScroll()
    {
        BoardState = BoardState.BoardMoving;
        if (Content == null || Bottom == null) { BoardState = BoardState.None; return; }
        var target = new Vector2(Content.Position.X, Bottom.Position.Y + boardHeight);
        var physics = Scene?.Physics;
        if (IsFirst && physics != null) physics.Paused = true;
        StartRoutine(Scroll(target));
    }

    IEnumerator Scroll(Vector2 target)
    {
        while (true)
        {
            var p = Content.Position;
            float step = 9f * Time.deltaTime;
            if (Vector2.Distance(p, target) <= step) { Content.Position = target; break; }
            Content.Position = p + Vector2.Normalize(target - p) * step;
            yield return null;
        }
        BoardState = BoardState.None;
        if (IsFirst)
        {
            var physics = Scene?.Physics;
            if (physics != null) physics.Paused = false;
            IsFirst = false;
            SoundExt.PlaySound(SoundController.I.play_ready);
            RaiseReady();
            _swapTime = 0.04f;
            StartRoutine(SetPlayingState());
        }
        if (StartBalls != null && StartBalls.Parent != Node) StartBalls.SetParent(Node, true);
    }

    /// <summary>End of the intro (the level-flow work adds the tutorials and the first-play record).</summary>
    public IEnumerator SetPlayingState()
    {
        _swapTime = 1.84f;
        yield return Wait.Seconds(1.8f);
        IsPlaying = true;
        CanPlay = true;
    }

    /// <summary>Teardown: every bubble back to its pool, every routine of the controller stopped.</summary>
    public void ClearLevel()
    {
        IsPlaying = false;
        StopAllRoutines();
        Pool?.DespawnAll();
        EffectPool?.DespawnAll();
        ScorePool?.DespawnAll();
        EmptyNotificationPool?.DespawnAll();
        Balls.Clear(); RootBalls.Clear(); CloudBalls.Clear(); GhostBalls.Clear();
        Ball1 = Ball2 = BoosterBall = null;
        Line?.HideLine();
        Content?.KillTweens();
        if (StartBalls != null && StartBalls.Parent != Node) StartBalls.SetParent(Node, true);
    }
}
