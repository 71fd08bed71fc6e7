using System.Collections;
using System.Numerics;
using Zingaro.Engine;
using Zingaro.Engine.Tweening;
using Zingaro.Game.Framework;
using Zingaro.Game.Meta;
using Zingaro.Game.Presentation;
using Zingaro.Game.Progress;
using Zingaro.Game.Services;
using Zingaro.Game.Settings;

namespace Zingaro.Game.Gameplay;

// The flow of a level: the per-frame step and its board states, the scroll, the end of the
// intro and the introductions, the moves, the win sequence with its finishing throw and its
// skip, the loss sequence with its one continue, the challenge endings, video mode, the
// developer's instant win and the teardown.
public partial class LevelManager
{
    /// <summary>Speed of the board's scroll, units per second.</summary>
    public const float ScrollSpeed = 9f;
    /// <summary>How far the search for the lowest bubble looks up from the bottom area.</summary>
    public const float BoardSearchDistance = 30f;
    /// <summary>Points of one bubble of the finishing throw (and of each move skipped).</summary>
    public const int SequenceBurstScore = 500;
    /// <summary>Below this many coins the free-coin offer comes before the out-of-moves popup.</summary>
    public const int FreeCoinThreshold = 100;
    /// <summary>Levels up to this number show no skip button during the finishing throw.</summary>
    public const int LastLevelWithoutSkip = 6;

    /// <summary>The level's introductions by 0-based index (new-item popups carry the item's name).</summary>
    static readonly Dictionary<int, string> NewItemByLevel = new()
    {
        [10] = "MetalBubble",
        [30] = "Frozen",
        [70] = "BlackHold",
        [220] = "Ghost Ball",
        [280] = "Cloud Ball",
        [340] = "Wood Ball",
        [400] = "BlackHold2",
    };

    bool _physicsPausedByScroll;
    /// <summary>The first scroll ended while play was held: the level starts when play goes on.</summary>
    bool _readyWaiting;

    // ---- the per-frame step -----------------------------------------------------------------

    /// <summary>
    /// Each frame while the level is playing: the input timer runs down, a requested scroll
    /// starts, and once play has begun the play time grows and, with the board idle, the input
    /// is handled.
    /// </summary>
    protected override void Update()
    {
        // the first scroll brings the board into place even under a popup that holds play (the
        // first start's privacy popup), so a half-entered board never shows behind it; the
        // level itself starts when play goes on
        if (!IsPlaying)
        {
            if (IsFirst && BoardState == BoardState.BoardNeedMoving) StartScroll();
            return;
        }
        if (_readyWaiting) { _readyWaiting = false; BoardReady(); }
        if (_swapTime > 0) _swapTime -= Time.deltaTime;
        if (BoardState == BoardState.BoardNeedMoving) StartScroll();
        if (!CanPlay) return;
        if (currentTrackingInfo != null) currentTrackingInfo.play_time += Time.deltaTime;
        if (BoardState != BoardState.None) return;
        UpdateInput();
    }

    // ---- the scroll -------------------------------------------------------------------------

    /// <summary>Moves Content at 9 units per second until its y is Bottom.y + boardHeight.</summary>
    void StartScroll()
    {
        BoardState = BoardState.BoardMoving;
        if (Content == null || Bottom == null)
        {
            Log.Error("scroll: the board has no Content or Bottom; it stays where it is");
            EndScroll();
            return;
        }
        var target = new Vector2(Content.Position.X, Bottom.Position.Y + boardHeight);
        var physics = Scene?.Physics;
        if (IsFirst && physics != null && !physics.Paused)
        {
            // the queue rides up with the board; nothing may fall or fly while it does
            physics.Paused = true;
            _physicsPausedByScroll = true;
        }
        StartRoutine(Scroll(target));
    }

    IEnumerator Scroll(Vector2 target)
    {
        while (true)
        {
            var p = Content.Position;
            float step = ScrollSpeed * Time.deltaTime;
            if (Vector2.Distance(p, target) <= step) { Content.Position = target; break; }
            Content.Position = p + Vector2.Normalize(target - p) * step;
            yield return null;
        }
        EndScroll();
    }

    void EndScroll()
    {
        BoardState = BoardState.None;
        if (IsFirst)
        {
            ResumePhysics();
            IsFirst = false;
            if (IsPlaying) BoardReady();
            else _readyWaiting = true;
        }
        // after the first scroll the queue stops following the board
        if (StartBalls != null && StartBalls.Parent != Node) StartBalls.SetParent(Node, true);
    }

    /// <summary>The board is in place for the first time: the ready banner, then play.</summary>
    void BoardReady()
    {
        SoundExt.PlaySound(SoundController.I.play_ready);
        RaiseReady();
        _swapTime = 0.04f;
        StartRoutine(SetPlayingState());
    }

    void ResumePhysics()
    {
        if (!_physicsPausedByScroll) return;
        _physicsPausedByScroll = false;
        var physics = Scene?.Physics ?? Engine.Scene.Current?.Physics;
        if (physics != null) physics.Paused = false;
    }

    /// <summary>
    /// Asks for a scroll to the board's new height: the lowest board bubble (found by sweeping
    /// the bottom area's box upward) comes to rest on the bottom line, but the board never goes
    /// below its scene place (boardHeight at least MaxHeight). With no bubble found the height stays.
    /// </summary>
    public void CheckMoveBoard()
    {
        BoardState = BoardState.BoardNeedMoving;
        var lowest = FindLowestBoardBall();
        if (lowest == null || Content == null) return;
        float y = Content.InverseTransformPoint(lowest.BallTrans.Position).Y;
        boardHeight = MathF.Max(0.5f - y, MaxHeight);
    }

    /// <summary>The first board bubble met by the bottom area's box swept upward, or null.</summary>
    Ball FindLowestBoardBall()
    {
        var physics = Scene?.Physics;
        if (physics == null || BottomArea == null)
        {
            Log.Warn("CheckMoveBoard: no physics world or bottom area; the board keeps its height");
            return null;
        }
        var hit = physics.BoxCast(BottomArea.WorldCenter, BottomArea.WorldSize, 0f, Vector2.UnitY, BoardSearchDistance, BallOnBoard);
        if (!hit) return null;
        return hit.Node.GetComponent<Ball>() ?? hit.Node.GetComponentInParent<Ball>();
    }

    // ---- the end of the intro and the introductions -----------------------------------------

    /// <summary>The end of the intro: 1.8 s after the ready banner, play begins.</summary>
    public IEnumerator SetPlayingState()
    {
        _swapTime = 1.84f;
        yield return Wait.Seconds(1.8f);
        InGameMenu.Instance?.HideReadyGo();
        if (LevelIndex == 2) InGameTutorial.I?.ShowSwapBallTutorial();
        if (PlayingMode == PlayingMode.Normal)
        {
            var record = LevelRecord();
            if (record != null && record.IsFirstPlay)
            {
                record.IsFirstPlay = false;
                GameData.I.Save();
            }
        }
        IsPlaying = true;
        CanPlay = true;
        CheckTutorial();
    }

    /// <summary>The introductions of certain levels, on every play of them (normal mode only).</summary>
    public void CheckTutorial()
    {
        if (PlayingMode != PlayingMode.Normal) return;
        switch (LevelIndex)
        {
            case 0: InGameTutorial.I?.ShowTutorialTap(); return;
            case 3: InGameTutorial.I?.ShowTutorialBounce(); return;
            case 11: InGameTutorial.I?.ShowRainbowTutorial(); return;
            case 18: InGameTutorial.I?.ShowRemoveTutorial(); return;
        }
        if (NewItemByLevel.TryGetValue(LevelIndex, out var item))
            CanvasManager.Push(GlobalInfo.UINewItemPopup, new object[] { item });
    }

    /// <summary>The progress record of the level in play, or null (logged) when there is none.</summary>
    LevelUnlock LevelRecord()
    {
        var levels = GameData.I?.Data?.Levels;
        if (levels == null) return null;
        if (LevelIndex >= 0 && LevelIndex < levels.Count && levels[LevelIndex] != null) return levels[LevelIndex];
        Log.Warn($"no progress record for level index {LevelIndex}");
        return null;
    }

    // ---- moves ------------------------------------------------------------------------------

    /// <summary>Three more moves (the HUD's extra-moves button, after its advert).</summary>
    public void Add3Move()
    {
        Record(ReplayEvent.ExtraMoves);
        MoveLeft += 3;
        ShowMoveLeft();
        if (Ball2 == null)
        {
            Ball2 = GetNewBall(false);
            if (Ball2 != null)
            {
                if (Ball2Position != null) Ball2.BallTrans.Position = Ball2Position.Position;
                Ball2.BallTrans.LocalScale = new Vector2(0.8f);
            }
        }
        if (currentTrackingInfo != null)
        {
            currentTrackingInfo.move_buy += 3;
            currentTrackingInfo.move_left = MoveLeft;
        }
    }

    /// <summary>Continue after the moves ran out (the out-of-moves popup): more moves, a full queue, play resumes on the same board.</summary>
    public void OnContinue(int amount)
    {
        Record(ReplayEvent.Continue, moves: amount);
        MoveLeft += amount;
        ShowMoveLeft();
        IsPlaying = true;
        // bubbles still waiting in the slots go back before the queue is filled again
        ReturnWaitingBall(Ball1);
        if (Ball2 != Ball1) ReturnWaitingBall(Ball2);
        SpawnStartBalls();
        if (currentTrackingInfo != null)
        {
            currentTrackingInfo.move_buy += amount;
            currentTrackingInfo.move_left = MoveLeft;
        }
    }

    /// <summary>True for a bubble that still waits in a slot (not shot, not on the board, not thrown).</summary>
    bool IsWaitingInQueue(Ball b)
        => b != null && b.IsActiveAndEnabled && b.State == BallState.None && !b.isMoving && !Balls.Contains(b);

    void ReturnWaitingBall(Ball b)
    {
        if (IsWaitingInQueue(b)) Pool?.Despawn(b.BallTrans);
    }

    // ---- win --------------------------------------------------------------------------------

    /// <summary>True when no colour bubble (codes 0 to 6) is left on the board.</summary>
    public bool CheckLevelComplete()
    {
        for (int c = 0; c <= 6; c++) if (GetColorCount(c) > 0) return false;
        return true;
    }

    /// <summary>The colour bubbles left on the board: the sum of the counts of codes 0 to 6.</summary>
    public int GetTargetBallRemain()
    {
        int n = 0;
        for (int c = 0; c <= 6; c++) n += GetColorCount(c);
        return n;
    }

    /// <summary>Empties every HUD booster slot's meter and ends its free use (win and loss).</summary>
    public void HideBoosterNotification() => InGameMenu.Instance?.ResetBoosterItems();

    /// <summary>
    /// The win: the board falls, play stops, the waiting bubbles and then one bubble per move
    /// left are thrown up and burst for 500 points each while the counter is above 0; when they
    /// are done (and the stars have landed) the complete popup comes. Its handle is kept in finish.
    /// </summary>
    public IEnumerator SequenceComplete()
    {
        RecordResult("win");
        HideBoosterNotification();
        // a won level has no use for more moves: the offer goes before the complete popup comes
        InGameMenu.Instance?.HideGet3Move();
        InGameMenu.Instance?.OnPreComplete();
        if (LevelView > LastLevelWithoutSkip) InGameMenu.Instance?.ShowTapToSkip(true);
        SoundExt.PlaySound(SoundController.I.play_clear);
        DropWholeBoard();
        IsPlaying = false;
        Line?.HideLine();
        float w = IsVideoMode ? 0.06f : 0.15f;
        foreach (var b in new[] { Ball1, Ball2 })
        {
            // after a winning shot Ball1 still names the shot bubble (popped or on the board): only a bubble waiting in a slot is thrown
            if (!IsWaitingInQueue(b)) continue;
            b.AddRigidOnSequence();
            b.BallTrans.TweenScale(1f, 0.3f);
        }
        Ball1 = Ball2 = null;
        yield return Wait.Seconds(w);

        Firework?.SetActive(true);

        while (MoveLeft > 0)
        {
            MoveLeft -= 1;
            ShowMoveLeft();
            CountSequenceDestroy += 1;
            var ball = GetNewBall(true);
            if (ball != null)
            {
                if (Ball1Position != null) ball.BallTrans.Position = Ball1Position.Position;
                ball.AddRigidOnSequence();
            }
            else
            {
                Log.Error("finishing throw: no bubble to throw; its move is not counted");
                CountSequenceDestroy -= 1;
            }
            Haptics.LightImpact();
            yield return Wait.Seconds(w);
        }

        while (CountSequenceDestroy > 0 || NumOfStarMoving > 0) yield return null;
        InGameMenu.Instance?.ShowTapToSkip(false);
        yield return Wait.Seconds(0.8f);

        FinishWin();
    }

    /// <summary>Every bubble left on the board falls (a colour bubble lowering its count).</summary>
    void DropWholeBoard()
    {
        foreach (var b in Balls.ToArray())
        {
            if (b == null) continue;
            if (b.IsColorBall) AddColorCount(b.C, -1);
            b.SetDropWhenLoseConnect(true);
        }
        Balls.Clear();
        RootBalls.Clear();
        CloudBalls.Clear();
        GhostBalls.Clear();
    }

    /// <summary>What the end of the win and the skip share: the report and the popup.</summary>
    void FinishWin()
    {
        Firework?.SetActive(false);
        if (currentTrackingInfo != null) currentTrackingInfo.star = NumStars;
        TrackEnd("win");
        if (PlayingMode == PlayingMode.Challenge) ShowChallengeClear();
        else CanvasManager.Push(GlobalInfo.UICompletePopup, Array.Empty<object>());
    }

    /// <summary>The HUD's skip button: ends the finishing throw at once (only while it runs).</summary>
    public void OnSkipFinish()
    {
        if (finish == null || finish.IsDone) return;
        InGameMenu.Instance?.ShowTapToSkip(false);
        StartRoutine(SkipFinish());
    }

    /// <summary>
    /// Stops the win routine and credits at once 500 for every move left and every bubble still
    /// in the air; those bubbles burst without score.
    /// </summary>
    public IEnumerator SkipFinish()
    {
        StopRoutine(finish);
        Score += (MoveLeft + CountSequenceDestroy) * SequenceBurstScore;
        CountSequenceDestroy = 0;
        FinishWin();
        yield return null;
    }

    // ---- loss -------------------------------------------------------------------------------

    /// <summary>
    /// The moves ran out: once per load extra moves are offered (after the free-coin popup for a
    /// player under 100 coins); otherwise, or the second time, the game-over popup. Does nothing
    /// when play has already stopped.
    /// </summary>
    public IEnumerator SequenceGameover()
    {
        HideBoosterNotification();
        while (CountSequenceDestroy > 0) yield return null;
        if (!IsPlaying) yield break;
        IsPlaying = false;
        if (CanAddMoveLeft)
        {
            CanAddMoveLeft = false;
            Action offer = () => CanvasManager.Push(GlobalInfo.UIOutOfBubblesPopup, null);
            int coins = GameData.I?.Coin ?? 0;
            if (coins < FreeCoinThreshold) CanvasManager.Push(GlobalInfo.UIFreeCoinPopup, new object[] { offer });
            else offer();
        }
        else ShowGameover();
    }

    /// <summary>The level is lost: report it, then the game-over popup (or the challenge's retry).</summary>
    public void ShowGameover()
    {
        RecordResult("lose");
        CollectTrackingInfoWhenLose();
        TrackEnd("lose");
        if (PlayingMode == PlayingMode.Challenge) NoContinue();
        else CanvasManager.Push(GlobalInfo.UIGameoverPopup, Array.Empty<object>());
    }

    /// <summary>Fills the analytics record of a lost or quit level; a loss after bought moves is counted on the level's record.</summary>
    public void CollectTrackingInfoWhenLose()
    {
        var info = currentTrackingInfo ??= new LevelTrackingInfo();
        info.bubble_left = GetTargetBallRemain();
        float lowest = 9999999f, highest = -9999999f;
        foreach (var b in Balls)
        {
            if (b == null) continue;
            float y = b.BallTrans.Position.Y;
            lowest = MathF.Min(lowest, y);
            highest = MathF.Max(highest, y);
        }
        // an empty board (a quit during the finishing throw) has no rows left, not the span of the two sentinels
        info.row_left = Balls.Count == 0 || cellHeight <= 0
            ? 0
            : (int)Math.Round(MathF.Abs(highest - lowest) / cellHeight, MidpointRounding.ToEven) + 1;
        info.star = NumStars;
        if (PlayingMode == PlayingMode.Normal && info.move_buy > 0)
        {
            var record = LevelRecord();
            if (record != null)
            {
                record.MoveBuyLost = (short)Math.Min(record.MoveBuyLost + 1, short.MaxValue);
                GameData.I.Save();
            }
        }
    }

    /// <summary>The player quit the level from the pause popup: reported as "quit".</summary>
    public void OnUserQuit()
    {
        CollectTrackingInfoWhenLose();
        TrackEnd("quit");
    }

    void TrackEnd(string result)
    {
        try { GameTracking.TrackingEnd(result, currentTrackingInfo); }
        catch (Exception e) { Log.Error($"level end report ({result}) failed: {e}"); }
    }

    // ---- challenge endings ------------------------------------------------------------------

    /// <summary>A challenge level cleared: the next one is offered, or after the fifth the week's alert.</summary>
    public void ShowChallengeClear()
    {
        ChallengeHelper.SaveWeekdaysQuestLevelInfo(ChallengeLevelIndex, ChallengeHelper.CLEAR);
        if (ChallengeLevelIndex >= 4)
        {
            Action toMenu = () => CanvasManager.Push(GlobalInfo.UIMenuMain, new object[] { false, false });
            CanvasManager.Push(GlobalInfo.ChallengeAlertPopup, new object[] { CHALLENGE_ALERT_TYPE.COMPLETE, toMenu });
            return;
        }
        ChallengeHelper.SaveWeekdaysQuestLevelInfo(ChallengeLevelIndex + 1, ChallengeHelper.UNLOCK);
        ChallengeLevelIndex += 1;
        var next = ChallengeHelper.GetLevel(ChallengeLevelIndex);
        var map = new Dictionary<string, object>
        {
            ["type"] = CHALLENGE_TYPE.PLAY,
            ["level"] = next,
            ["levelIndex"] = ChallengeLevelIndex,
        };
        Action<CHALLENGE_RESULT> onResult = result =>
        {
            if (result == CHALLENGE_RESULT.PLAY)
            {
                CloseChallengeMenu();
                GameSession.StopGame();
                Level = next;
                GameSession.StartGame();
            }
            else if (result == CHALLENGE_RESULT.CLOSE)
            {
                CloseChallengeMenu();
                GameSession.StopGame();
                Level = next;
                CanvasManager.Push(GlobalInfo.ChallengeMenu, new object[] { true });
            }
        };
        CanvasManager.Push(GlobalInfo.ChallengePopup, new object[] { map, onResult });
    }

    /// <summary>A challenge level lost without continuing: the chain starts again from its first level.</summary>
    public void NoContinue()
    {
        GameSession.StopGame();
        ChallengeHelper.WeekdaysQuestFail();
        var map = new Dictionary<string, object>
        {
            ["type"] = CHALLENGE_TYPE.RETRY,
            ["level"] = Level,
            ["levelIndex"] = ChallengeLevelIndex,
        };
        Action<CHALLENGE_RESULT> onResult = _ =>
        {
            GameSession.StopGame();
            CanvasManager.Push(GlobalInfo.ChallengeMenu, new object[] { true });
        };
        CanvasManager.Push(GlobalInfo.ChallengePopup, new object[] { map, onResult });
    }

    static void CloseChallengeMenu()
    {
        var menu = CanvasManager.GetMenu(GlobalInfo.ChallengeMenu, false);
        if (menu != null && menu.IsOpen) menu.Pop();
    }

    // ---- developer menu ---------------------------------------------------------------------

    /// <summary>Video mode on or off: a black background without particles or panels, four times the moves at the next load.</summary>
    public void OnOfVideoMode()
    {
        IsVideoMode = !IsVideoMode;
        bool on = IsVideoMode;
        if (InGameBackground != null) InGameBackground.Color = on ? Color4.Black : Color4.White;
        InGameParticle?.SetActive(!on);
        SetPanelAlpha(TopPanel, on ? 0f : 1f);
        SetPanelAlpha(BottomPanel, on ? 0f : 1f);
        RaiseVideoModeOnOff();
    }

    static void SetPanelAlpha(Node panel, float alpha)
    {
        if (panel == null) return;
        var group = panel.GetComponent<TransparencyGroup>() ?? panel.AddComponent<TransparencyGroup>();
        group.Alpha = alpha;
    }

    /// <summary>Instant win: every colour count to 0, then the next-bubble routine finds the level complete.</summary>
    public void CheatComplete()
    {
        foreach (var key in ColorCount.Keys.ToList()) ColorCount[key] = 0;
        if (IsActiveAndEnabled) StartRoutine(DelaySpawnNewBall());
        else Log.Warn("CheatComplete: the controller is inactive");
    }

    // ---- teardown ---------------------------------------------------------------------------

    /// <summary>Teardown: play stops, every routine of the controller ends, every bubble goes back to its pool.</summary>
    public void ClearLevel()
    {
        SaveRecording();
        IsPlaying = false;
        StopAllRoutines();
        finish = null;
        ResumePhysics();
        Pool?.DespawnAll();
        EffectPool?.DespawnAll();
        ScorePool?.DespawnAll();
        EmptyNotificationPool?.DespawnAll();
        Balls.Clear(); RootBalls.Clear(); CloudBalls.Clear(); GhostBalls.Clear();
        Ball1 = Ball2 = BoosterBall = null;
        BallInFlight = null;
        _swapTime = 0f;
        Line?.HideLine();
        Content?.KillTweens();
        Firework?.SetActive(false);
        if (StartBalls != null && StartBalls.Parent != Node) StartBalls.SetParent(Node, true);
    }
}
