using System.Collections;
using System.Numerics;
using Zingaro.Engine;
using Zingaro.Engine.Tweening;
using Zingaro.Game.Meta;
using Zingaro.Game.Presentation;
using Zingaro.Game.Settings;

namespace Zingaro.Game.Gameplay;

/// <summary>
/// One bubble: in the queue, flying, on the board, falling or thrown. The same object plays all
/// of these roles one after the other; it comes from the controller's bubble pool and goes back
/// to it. The pieces (sprite child, overlays, collider, body) are made by <see cref="BallTemplates"/>.
/// </summary>
public partial class Ball : Behaviour
{
    // ---- parts of the template --------------------------------------------------------------
    /// <summary>Highlight while an aimed booster would hit this bubble. May be null.</summary>
    public Node Notification;
    /// <summary>Question-mark overlay. May be null.</summary>
    public Node Question;
    /// <summary>The bubble's picture (on <see cref="Child"/>).</summary>
    public SpriteRenderer Render;
    public Node BallTrans;
    /// <summary>The first child, carrying the picture; the wobble moves it.</summary>
    public Node Child;
    public Rigidbody2D Rigid;
    public CircleCollider2D Collider;
    /// <summary>Ghost face drawn over a ghost bubble (type codes 20, 21). May be null.</summary>
    public SpriteRenderer GhostMark;

    // ---- state ------------------------------------------------------------------------------
    public BallConfigItem Config;
    public List<Ball> Neighbors = new();
    /// <summary>None for every bubble except the four booster bubbles (set by their templates).</summary>
    public BoosterType BoosterType;
    public BallState State;
    public bool IsGhost;
    public bool IsShow = true;
    public bool isMoving;
    public bool isMoveCompleted = true;
    public bool IsRoot;
    public bool IsLive;
    public bool IsFade;
    public bool IsQuestion;
    public bool CanConvertToBomb;

    protected static LevelManager LM => LevelManager.I;
    protected static GameConfig Settings => GameConfig.Instance;

    public int C => Config?.C ?? -1;
    public int T => Config?.T ?? -1;
    public bool IsColorBall => Config != null && Config.IsMatchedBall;

    // ---- activation -------------------------------------------------------------------------

    /// <summary>Activation hook: runs each time the bubble comes out of the pool.</summary>
    protected override void OnEnable() => IsLive = true;

    /// <summary>A bubble going back to the pool stops every animation on it.</summary>
    protected override void OnDisable() => StopTweens();

    protected void StopTweens()
    {
        if (Render != null) Scene?.Tweens.Kill(Render);
        if (GhostMark != null) Scene?.Tweens.Kill(GhostMark);
        BallTrans?.KillTweens();
        Child?.KillTweens();
    }

    // ---- reset as a kind --------------------------------------------------------------------

    public virtual void Init(BallConfigItem config)
    {
        Config = config;
        IsGhost = false;
        IsShow = true;
        var lm = LM;
        if (config != null)
        {
            if (config.C == 99 && lm != null)
            {
                var kind = lm.GetRandomBall();
                if (kind != null) RandomColor(kind, true);
            }
            int t = config.T;
            if (t == 20 || t == 30 || t == 21 || t == 31)
            {
                IsGhost = true;
                IsShow = t == 20 || t == 30;
                if (lm != null && !lm.GhostBalls.Contains(this)) lm.GhostBalls.Add(this);
                UpdateGhost(false);
            }
            else if (t == 9)
            {
                IsRoot = true;
                if (lm != null)
                {
                    if (!lm.RootBalls.Contains(this)) lm.RootBalls.Add(this);
                    if (!lm.CloudBalls.Contains(this)) lm.CloudBalls.Add(this);
                }
            }
        }
        if (!IsGhost)
        {
            BallTrans.Layer = GameConfig.BallOnBoardLayer;
            if (Render != null) Render.Color = Color4.White;
        }
        if (Render != null)
        {
            Render.SortingLayerName = Settings?.Ball ?? "Ball";
            Render.SortingOrder = 0;
            Render.Sprite = Config?.PlaySprite;
        }
        if (GhostMark != null) GhostMark.Node.SetActive(IsGhost);
        IsQuestion = false;
        Notification?.SetActive(false);
        Question?.SetActive(false);
        SetBodyKinematic();
        if (Child != null) Child.LocalPosition = Vector2.Zero;
        Neighbors.Clear();
        State = BallState.None;
        isMoving = false;
        isMoveCompleted = true;
        // a copy taken back while it flew (a level torn down mid-shot) must not fly on
        ResetFlight();
        BallTrans.KillTweens();
        BallTrans.LocalScale = Vector2.One;
        if (Child != null) Child.LocalScale = Vector2.One;
        IsFade = false;
    }

    /// <summary>Question mark from the level cell (type code 4).</summary>
    public void SetBallInfo(BallInfo info)
    {
        if (info != null && info.T == 4)
        {
            if (LM != null) LM.CanRandomBallColor = true;
            if (Question != null)
            {
                Question.SetActive(true);
                IsQuestion = true;
            }
        }
        else Question?.SetActive(false);
    }

    /// <summary>Changes the bubble's kind, keeping the controller's colour counts right.</summary>
    public void RandomColor(BallConfigItem config, bool isAnim)
    {
        if (config == null) return;
        var lm = LM;
        if (Config != null && Config.IsMatchedBall) lm?.AddColorCount(Config.C, -1);
        Config = config;
        if (Render != null) Render.Sprite = config.PlaySprite;
        if (isAnim && Child != null)
        {
            Child.KillTweens();
            Child.LocalScale = Vector2.Zero;
            Child.TweenScale(1f, 0.3f).SetEase(Ease.Linear);
        }
        if (config.IsMatchedBall) lm?.AddColorCount(config.C, 1);
    }

    /// <summary>Shows or hides a ghost by <see cref="IsShow"/>; a hidden ghost sits on a layer shots do not see.</summary>
    public virtual void UpdateGhost(bool withAnim)
    {
        var color = IsShow ? Color4.White : GameConfig.HideColor;
        SetColor(Render, color, withAnim);
        SetColor(GhostMark, color, withAnim);
        BallTrans.Layer = IsShow ? GameConfig.BallOnBoardLayer : GameConfig.BallHiddenLayer;
    }

    protected void SetColor(SpriteRenderer sprite, Color4 color, bool withAnim)
    {
        if (sprite == null) return;
        Scene?.Tweens.Kill(sprite);
        if (withAnim && Scene != null) sprite.TweenColor(color, 0.2f);
        else sprite.Color = color;
    }

    /// <summary>Whether the bubble swallows a shot that lands next to it without a match, now.</summary>
    public bool IsBlackHold()
    {
        int t = T;
        if (t == 3) return true;
        if (t == 30 || t == 31) return !IsShow;
        return false;
    }

    // ---- joining the board ------------------------------------------------------------------

    /// <summary>A shot that has landed joins the board.</summary>
    public void SetOnBoard()
    {
        var lm = LM;
        if (lm == null) return;
        if (IsColorBall) lm.AddColorCount(C, 1);
        if (!lm.Balls.Contains(this)) lm.Balls.Add(this);
        BallTrans.Layer = IsGhost ? GameConfig.BallHiddenLayer : GameConfig.BallOnBoardLayer;
        if (lm.Content != null) BallTrans.SetParent(lm.Content, true);
        SoundExt.PlaySound(SoundController.I.bubble_join);
    }

    /// <summary>Recomputes <see cref="Neighbors"/>: the bubbles at the six points one unit away.</summary>
    public void UpdateNeighbor() => LM?.GetNeighbor(this);

    /// <summary>Flies the shot along its path and lands it on targetPoint (see Ball.Flight.cs).</summary>
    public virtual void MoveOnShot(Vector2[] path, Vector2 targetPoint, bool hasTarget, bool isRoot)
        => StartFlight(path, targetPoint, hasTarget, isRoot);

    /// <summary>Wobble away from a shot that landed next to it.</summary>
    public void ShakeBall(Vector2 direct)
    {
        if (Config == null || !Config.CanShakeOnShot || Child == null) return;
        Child.KillTweens();
        Child.LocalPosition = Vector2.Zero;
        Child.TweenLocalMove(direct * (Settings?.PushOnHit ?? 0.08f), 0.2f).SetLoops(2, LoopType.Yoyo);
    }

    public virtual void HideFx() { }

    // ---- popping ----------------------------------------------------------------------------

    /// <summary>Starts the pop routine on this bubble (see <see cref="DelayDestroyBall"/>).</summary>
    public Routine StartDestroy(Ball originBall, float delay, int count, bool isBig)
        => StartRoutine(DelayDestroyBall(originBall, delay, count, isBig));

    /// <summary>
    /// The pop routine, started for every bubble of a clear list; <paramref name="count"/> is the
    /// bubble's position in the list and <paramref name="isBig"/> marks the last one. Every run
    /// gives back exactly one share of the controller's CountDestroy.
    /// </summary>
    public virtual IEnumerator DelayDestroyBall(Ball originBall, float delay, int count, bool isBig)
    {
        var lm = LM;
        if (!IsLive)
        {
            // popping or falling already: only give back the share
            if (lm != null) lm.CountDestroy -= 1;
            yield break;
        }
        IsLive = false;
        // a delay of 0 (the shot itself, the Laser) pops at once: a timed wait always lasts into a later frame
        if (delay > 0) yield return Wait.Seconds(delay);
        lm = LM;

        if (Render != null) Render.SortingOrder = 1;
        bool byBooster = originBall != null && originBall.BoosterType != BoosterType.None;
        if (!byBooster) QuestHelper.Collect(T, C);

        // the first and the last bubble of a clear always sound; in between every 4th or 5th
        int a = Rng.Range(4, 6);
        if (isBig || count % a == 0)
        {
            var pop = SoundController.I.bubble_pop1;
            pop.Volume = 1f;
            SoundExt.PlaySound(pop);
        }

        if (T == 9) lm?.CloudBalls.Remove(this);

        // a thawing bubble takes the kind of a colour bubble popping beside it in a match; a cloud
        // or a wood bubble popping in the same clear leaves it frozen (it would become a cloud that
        // holds nothing up, or a one-hit wood bubble)
        if (originBall != null && originBall.IsColorBall && IsColorBall)
        {
            for (int i = Neighbors.Count - 1; i >= 0; i--)
            {
                var n = Neighbors[i];
                if (n == null || n.T != 2 || !n.IsActiveAndEnabled) continue;
                if (n.Config?.ExplosiveEffect != null) lm?.EffectPool?.Spawn(n.Config.ExplosiveEffect, n.BallTrans.Position, n.BallTrans);
                n.RandomColor(Config, false);
                n.HideFx();
                n.IsLive = true;
            }
        }

        SpawnScore(Config?.Score ?? 0);

        if (lm != null)
        {
            lm.Balls.Remove(this);
            if (IsGhost)
            {
                if (Render != null) Scene?.Tweens.Kill(Render);
                IsShow = true;
                UpdateGhost(true);
                lm.GhostBalls.Remove(this);
            }
        }
        if (IsQuestion) Question?.SetActive(false);

        BallTrans.Layer = GameConfig.BallPoppingLayer;
        if (lm != null) lm.CountDestroy -= 1;
        SpawnExplosiveFx();
    }

    /// <summary>Pops at once without score (a cloud left without neighbours).</summary>
    public void DestroyBall()
    {
        var lm = LM;
        if (lm != null)
        {
            lm.Balls.Remove(this);
            if (IsGhost) lm.GhostBalls.Remove(this);
        }
        SpawnExplosiveFx();
    }

    /// <summary>The burst: grow, spawn the kind's pop effect, and go back to the pool 0.1 s later.</summary>
    public void SpawnExplosiveFx()
    {
        Burst();
        // the return is a routine of the bubble itself: if the bubble goes back earlier (a level
        // teardown), the routine stops with it and cannot take back a copy that is in use again
        if (IsActiveAndEnabled) StartRoutine(ReturnToPool(0.1f));
        else LM?.Pool?.Despawn(BallTrans);
    }

    void Burst()
    {
        var lm = LM;
        if (Scene != null) BallTrans.TweenScale(1.5f, 0.1f);
        if (Config?.ExplosiveEffect != null && lm?.EffectPool != null)
        {
            var fx = lm.EffectPool.Spawn(Config.ExplosiveEffect, BallTrans.Position, lm.EffectRoot);
            fx?.GetComponent<BallExplosiveEffect>()?.Init(Config.Color);
        }
    }

    IEnumerator ReturnToPool(float delay)
    {
        yield return Wait.Seconds(delay);
        LM?.Pool?.Despawn(BallTrans);
    }

    /// <summary>Credits the score and shows it as a floating text at the bubble.</summary>
    public void SpawnScore(int score) => SpawnScoreAt(score, BallTrans.Position);

    protected void SpawnScoreAt(int score, Vector2 at)
    {
        if (score <= 0) return;
        var lm = LM;
        if (lm?.ScorePool != null && lm.ScoreUp != null)
            lm.ScorePool.Spawn<ScoreUp>(lm.ScoreUp, at, lm.EffectRoot)?.Init(score.ToString(), at);
        LevelManager.Score += score;
    }

    // ---- falling ----------------------------------------------------------------------------

    /// <summary>The bubble lost its hold and falls off the board.</summary>
    public void SetDropWhenLoseConnect(bool collect)
    {
        CanConvertToBomb = collect;
        if (IsQuestion) Question?.SetActive(false);
        if (Render != null) Render.SortingOrder = 1;
        float h = Rng.Range(2f, 5f);
        float s = Rng.Range(0, 2) == 0 ? -1f : 1f;
        float v = Rng.Range(5f, 8f);
        SetBodyDynamic(Settings?.DropGravity ?? 4.5f, new Vector2(h * s, v) * 0.8f);
        BallTrans.Layer = GameConfig.BallDroppingLayer;
        State = BallState.Drop;
        IsLive = false;
        LeaveContent();
        if (IsActiveAndEnabled) StartRoutine(MoveToFallenLayer());
    }

    IEnumerator MoveToFallenLayer()
    {
        yield return Wait.Seconds(0.1f);
        BallTrans.Layer = GameConfig.BallFallenLayer;
    }

    /// <summary>Thrown up by the finishing throw; it bursts at the top of its arc.</summary>
    public void AddRigidOnSequence()
    {
        if (Render != null) Render.SortingOrder = 1;
        State = BallState.SequenceDrop;
        BallTrans.Layer = GameConfig.BallFallenLayer;
        int r = Rng.Range(0, 100);
        float range = r >= 30 ? 4f : 5f;
        float h = Rng.Range(-range, range);
        float v = Rng.Range(20f, 22f);
        SetBodyDynamic(8f, new Vector2(h, v) * 2f);
        LeaveContent();
    }

    void LeaveContent()
    {
        var lm = LM;
        var parent = lm?.Node;
        if (BallTrans.Parent != parent) BallTrans.SetParent(parent, true);
    }

    protected override void Update()
    {
        if (isMoving) CheckFlight();
        if (State == BallState.Drop && !IsFade) CheckBottomLine();
        else if (State == BallState.SequenceDrop) CheckArcTop();
    }

    void CheckBottomLine()
    {
        var lm = LM;
        if (lm?.BottomArea == null || BallTrans.Position.Y >= lm.BottomArea.Position.Y) return;
        SetBodyKinematic();
        IsFade = true;
        SoundExt.PlaySoundOne(SoundController.I.bubble_fall, SoundExt.RepeatDelay);
        var at = BallTrans.Position;
        var cfg = Config;
        void Faded()
        {
            lm.Pool?.Despawn(BallTrans);
            SpawnScoreAt(cfg?.DropScore ?? 0, at);
        }
        if (Render != null) Render.TweenAlpha(0f, 0.5f).OnComplete(Faded);
        else Faded();
        if (BoosterType == BoosterType.None) QuestHelper.Collect(T, C);
        if (!LevelManager.IsVideoMode && CanConvertToBomb && InGameMenu.Instance?.BoosterOf(BoosterType.Bomb)?.IsUnlocked == true)
        {
            if (lm.CollectBallEffect != null && lm.EffectPool != null)
                lm.EffectPool.Spawn<CollectBallEffect>(lm.CollectBallEffect, at, lm.EffectRoot)?.Init(Render?.Sprite, at);
        }
    }

    void CheckArcTop()
    {
        if (Rigid != null && Rigid.Velocity.Y > 0) return;
        var lm = LM;
        SoundExt.PlaySound(SoundController.I.ClearBubbles[Rng.Range(0, 6)]);
        if (lm != null && lm.CountSequenceDestroy > 0) SpawnScore(500);
        Burst();
        lm?.Pool?.Despawn(BallTrans);
        if (lm != null) lm.CountSequenceDestroy -= 1;
        State = BallState.None;
    }

    // ---- booster highlight ------------------------------------------------------------------

    public void ShowNotification() => Notification?.SetActive(true);
    public void HideNotification() => Notification?.SetActive(false);

    // ---- the body (kinematic on the board, dynamic while falling or thrown) -----------------

    protected void SetBodyKinematic()
    {
        if (Rigid == null) return;
        Rigid.Velocity = Vector2.Zero;
        Rigid.BodyType = RigidbodyType2D.Kinematic;
        Rigid.GravityScale = 0f;
    }

    protected void SetBodyDynamic(float gravityScale, Vector2 velocity)
    {
        if (Rigid == null) return;
        Rigid.BodyType = RigidbodyType2D.Dynamic;
        Rigid.GravityScale = gravityScale;
        Rigid.Velocity = velocity;
    }

    public override string ToString() => $"{Config?.Name ?? "Ball"} at {BallTrans?.Position}";
}
