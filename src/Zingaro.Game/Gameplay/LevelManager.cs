using System.Collections;
using System.Numerics;
using Zingaro.Engine;
using Zingaro.Game.Meta;
using Zingaro.Game.Presentation;
using Zingaro.Game.Progress;
using Zingaro.Game.Services;

namespace Zingaro.Game.Gameplay;

/// <summary>
/// The one gameplay controller: the board, the shooter queue, the aim line and the flow of a
/// level. This file holds its state, its start-up, the board geometry and the level load; the
/// other LevelManager files hold the neighbour search, the queue and the level flow.
/// </summary>
public partial class LevelManager : Behaviour
{
    // ---- statics (a new world resets them) --------------------------------------------------
    public static PlayingMode PlayingMode;
    public static LevelManager I;
    public static event Action OnVideoModeOnOff, OnReady, OnLevelLoaded, OnShotBooster, OnScoreChanged;
    public static int _score;
    public static bool IsVideoMode;

    /// <summary>The level's score; every write raises <see cref="OnScoreChanged"/>.</summary>
    public static int Score
    {
        get => _score;
        set
        {
            _score = value;
            Raise(OnScoreChanged, nameof(OnScoreChanged));
        }
    }

    static LevelManager() => Scene.OnNewWorld += _ => ResetStatics();

    static void ResetStatics()
    {
        NextLevelSeed = null;
        SaveReplays = false;
        PlayingMode = PlayingMode.Normal;
        I = null;
        OnVideoModeOnOff = OnReady = OnLevelLoaded = OnShotBooster = OnScoreChanged = null;
        _score = 0;
        IsVideoMode = false;
    }

    static void Raise(Action e, string name)
    {
        if (e == null) return;
        foreach (Action h in e.GetInvocationList())
        {
            try { h(); }
            catch (Exception ex) { Log.Error($"LevelManager.{name} listener failed: {ex}"); }
        }
    }

    internal static void RaiseVideoModeOnOff() => Raise(OnVideoModeOnOff, nameof(OnVideoModeOnOff));
    internal static void RaiseReady() => Raise(OnReady, nameof(OnReady));
    internal static void RaiseShotBooster() => Raise(OnShotBooster, nameof(OnShotBooster));

    // ---- scene objects (set by GameplayScene) -----------------------------------------------
    public Node InGameParticle, TopPanel, BottomPanel;
    public Node ObjBeam;
    public SpriteRenderer InGameBackground;
    /// <summary>The moves label (the HUD hands it over when it is built).</summary>
    public UILabel TextMoveLeft;
    public List<string> SpriteBgs = new() { "bg/0", "bg/1", "bg/2" };
    public Node Firework;
    public Prefab StarCollectEffect, ScoreUp, ComplimentText, CollectBallEffect, EmptyNotification;
    public Node Trail;
    public Node Content, Bottom, Top;
    public Node Ball1Position, Ball2Position;
    public Node StartBalls;
    public MyLine Line;
    public BoxCollider2D BottomArea;
    public BoxCollider2D ViewArea;
    public BallConfig BallConfig;
    public IReadOnlyList<LevelConfig> AllLevels = Array.Empty<LevelConfig>();

    // ---- board ------------------------------------------------------------------------------
    public LevelConfig Level;
    public int LevelIndex;
    public int LevelView => LevelIndex + 1;
    public int ChallengeLevelIndex;
    public List<Ball> Balls = new();
    public List<Ball> RootBalls = new();
    public List<Ball> CloudBalls = new();
    public List<Ball> GhostBalls = new();
    public Dictionary<int, int> ColorCount = new();
    /// <summary>
    /// Cell width. One world unit in play: the neighbour probes look exactly one unit away, the
    /// ceiling snap rounds to whole or half units and GetRowCol does not divide by the cell
    /// width, so all of them hold only with cells one unit wide (which also makes 11 columns
    /// fill the 11-unit-wide view). The constructor's 0.68 is replaced at start-up.
    /// </summary>
    public float ballSize = 0.68f;
    public float cellHeight;
    public Vector2 offset;
    public bool IsOdd;
    public float boardHeight;
    public float MaxHeight;
    public float TopPositionY;
    /// <summary>How far below the origin the board waits before its first scroll.</summary>
    public float Offset = 6;
    public float DistanceFormBottomBallToStartBall;
    public Vector2[] Directs = new Vector2[6];
    public BoardState BoardState;

    // ---- queue and shot ---------------------------------------------------------------------
    public Ball Ball1, Ball2;
    public List<BallInfo> StartBall = new();
    public Ball BoosterBall;
    public bool IsUseBooster;
    public bool CanRandomBallColor;
    public float _swapTime;
    public List<bool> BoundHits = new();
    public int CurRow = -1, CurCol = -1;
    public bool IsMouseDown;
    public Vector2 OldMousePosition;
    public Vector2 mousePos = Vector2.Zero;

    // ---- counters and flags -----------------------------------------------------------------
    public int MoveLeft;
    public bool CanAddMoveLeft, CanAdd3MoveLeft;
    public List<int> StarScore = new() { 0, 0, 1 };
    public int NumStars;
    public int NumOfStarMoving;
    public int CountDestroy;
    public int CountSequenceDestroy;
    public int CountMatchCombo, CountDropCombo;
    public bool IsPlaying, CanPlay, IsFirst, IsTutorialCollected;
    public List<Ball> BallsWillBeClear = new();
    public List<Ball> _tempBalls = new();
    public List<Ball> ListBallsOnNotification = new();
    public List<RowCol> ListRowColForBombs = new(), ListRowColForBombs2 = new();
    public Routine finish;
    public LevelTrackingInfo currentTrackingInfo = new();

    // ---- pools ------------------------------------------------------------------------------
    public Pool Pool, ScorePool, EffectPool, EmptyNotificationPool;

    // ---- camera -----------------------------------------------------------------------------
    public bool IsGizmosUpdateSize;
    public float DefaultAspect = 0.5625f;

    // ---- layer masks ------------------------------------------------------------------------
    /// <summary>The upward search from the bottom line: board bubbles (11).</summary>
    public int BallOnBoard = 1 << 11;
    /// <summary>Booster areas and the view census: shown board bubbles (11).</summary>
    public int BallOnBoardLayer = 1 << 11;
    /// <summary>Neighbour probes and the ghost under a landing shot: board bubbles shown and hidden (11, 14).</summary>
    public int BallNeighborLayer = (1 << 11) | (1 << 14);
    /// <summary>The tap on the queue: queue bubbles (8).</summary>
    public int StartBallLayer = 1 << 8;

    /// <summary>Where effects and score texts are put (under the gameplay root, so they hide with it).</summary>
    public Node EffectRoot => Node;

    /// <summary>Where this level's floating texts land (inside the playfield, apart from each other).</summary>
    public readonly EffectTextSpots TextSpots = new();

    /// <summary>
    /// The spot for a floating text wanted at <paramref name="at"/> that rises by <paramref name="rise"/>
    /// while it shows: kept inside the playfield and off the texts that just landed there. With
    /// <paramref name="sidesOwn"/> the text keeps its x and keeps itself off the side walls.
    /// </summary>
    public Vector2 PlaceEffectText(Vector2 at, TextRenderer text, float rise, bool sidesOwn = false)
    {
        var cam = Scene?.Camera;
        if (cam == null || text == null) return at;
        var half = EffectTextSpots.HalfSizeOf(text.Text, text.FontSize, text.OutlineWidth);
        var field = EffectTextSpots.FieldOf(cam);
        if (sidesOwn) field = field with { Left = float.NegativeInfinity, Right = float.PositiveInfinity };
        return TextSpots.Place(at, half, rise, field, Time.time);
    }

    bool _started;

    // ---- start-up ---------------------------------------------------------------------------

    /// <summary>
    /// Start-up, run once by the scene builder when every scene object is in place. The
    /// controller's object is left inactive until a level starts.
    /// </summary>
    public void StartUp()
    {
        if (_started) return;
        _started = true;
        // (the engine has no 3D physics to switch off)
        I = this;
        ObjBeam?.SetActive(false);
        ballSize = 1f;
        Pool = Node.GetComponent<Pool>() ?? Node.AddComponent<Pool>();
        for (int i = 0; i < 6; i++)
        {
            float a = 60f * i * MathF.PI / 180f;
            Directs[i] = Vector2.Normalize(new Vector2(MathF.Cos(a), MathF.Sin(a)));
        }
        ScorePool = new Node("ScorePool").AddComponent<Pool>();
        EffectPool = new Node("EffectPool").AddComponent<Pool>();
        EmptyNotificationPool = new Node("EmptyNotifyPool").AddComponent<Pool>();
        Node.SetActive(false);
        EditorUpdateCameraSize();
        if (Top != null) TopPositionY = Top.Position.Y + 0.3f;
        if (Content != null && Bottom != null) MaxHeight = Content.Position.Y - Bottom.Position.Y;
        if (Bottom != null && StartBalls != null) DistanceFormBottomBallToStartBall = Bottom.Position.Y - StartBalls.Position.Y;
        AllLevels = LevelLoader.Shelf();
        BallConfig ??= BallConfig.Load();
    }

    /// <summary>Camera sizing: a view exactly 11 units wide on portrait windows, 9.7 half-height otherwise.</summary>
    public void EditorUpdateCameraSize()
    {
        if (!IsGizmosUpdateSize) return;
        var cam = Scene?.Camera ?? Engine.Scene.Current?.Camera;
        if (cam == null) return;
        float aspect = cam.Aspect;
        cam.OrthographicSize = aspect <= DefaultAspect && aspect > 0 ? 11f / aspect * 0.5f : 9.7f;
    }

    // ---- geometry ---------------------------------------------------------------------------

    /// <summary>Centre of a cell, relative to Content. Odd rows are shifted half a cell right.</summary>
    public Vector2 GetPositionByRowCol(int row, int col)
    {
        float s = ballSize;
        float x = s * col + (row % 2 != 0 ? s * 0.5f : 0f) - offset.X;
        float y = -offset.Y - cellHeight * row;
        return new Vector2(x, y);
    }

    /// <summary>The cell under a world position (the column equals the index only with one-unit cells).</summary>
    public RowCol GetRowCol(Vector2 position)
    {
        float cy = Content != null ? Content.Position.Y : 0f;
        int row = cellHeight > 0 ? (int)(MathF.Abs(position.Y - cy) / cellHeight) : 0;
        int col = (int)MathF.Abs(position.X + offset.X);
        return new RowCol(row, col);
    }

    public void CorrectBoardHight()
    {
        if (boardHeight < MaxHeight) boardHeight = MaxHeight;
    }

    void UpdateGrid(int numColl)
    {
        float s = ballSize;
        cellHeight = s * 1.7320508f * 0.5f;
        IsOdd = numColl % 2 == 0;
        offset = new Vector2(s * (numColl - 1) * 0.5f, s * 0.5f);
    }

    /// <summary>Background sprite index for MainMenu.MaxLevelPlayed: 0, 1, 2, 1 per block of 20 in a cycle of 80.</summary>
    public static int GetBackgroundIndex(int maxLevelPlayed)
    {
        int b = ((maxLevelPlayed % 80) + 80) % 80;
        int index = b / 20;
        if (b >= 60) index %= 2;
        return index;
    }

    /// <summary>Moves of a level at the start: the record's, four times that in video mode.</summary>
    public static int StartMoves(int levelMoves, bool videoMode) => videoMode ? levelMoves * 4 : levelMoves;

    // ---- loading a level --------------------------------------------------------------------

    /// <summary>
    /// Builds the board of the level to play. Before the call LevelIndex holds the 0-based level
    /// (normal mode), or Level the challenge record and PlayingMode is Challenge.
    /// </summary>
    public void LoadLevel()
    {
        if (!_started || Pool == null || Content == null)
        {
            Log.Error("LoadLevel: the controller was not started with its scene objects (GameplayScene.Build); no level loaded");
            return;
        }
        TextSpots.Clear();
        bool challenge = PlayingMode == PlayingMode.Challenge;
        if (challenge && Level == null)
        {
            Log.Error("LoadLevel: challenge mode without a level record; playing the fallback board");
            Level = LevelLoader.Fallback();
        }
        // 1
        if (challenge) LevelIndex = Level.LevelNumber;
        // 2: the analytics record; a board alone (tests, the solver, showcase scenes) has no player record
        var player = GameData.I?.Data;
        var saved = player?.Levels != null && LevelIndex >= 0 && LevelIndex < player.Levels.Count ? player.Levels[LevelIndex] : null;
        currentTrackingInfo = new LevelTrackingInfo
        {
            stage = LevelIndex + 1,
            mode = (int)PlayingMode,
            is_retry = !challenge && !(saved?.IsFirstPlay ?? true),
            coin_before = player?.Coin ?? 0,
            retry_after_movebuy = challenge ? 0 : saved?.MoveBuyLost ?? 0,
        };
        // 3
        Line?.HideLine();
        // 4: weekend quest
        QuestHelper.Init();
        QuestHelper.OnLevelLoaded();
        // 5: aim dots
        Line?.ChangeDotSprite(Line.DefaultSprite, Color4.White, Color4.Grey);
        // 6: background
        if (InGameBackground != null && SpriteBgs.Count > 0)
        {
            // the map's highest level, not the record's: after a win the record is one ahead
            int bg = GetBackgroundIndex(MainMenu.MaxLevelPlayed);
            InGameBackground.Sprite = SpriteBgs[Math.Clamp(bg, 0, SpriteBgs.Count - 1)];
        }
        // 7: reset
        GhostBalls.Clear();
        CloudBalls.Clear();
        IsUseBooster = false;
        BoosterBall = null;
        CurRow = CurCol = -1;
        InGameTutorial.I?.HideQuietly();
        IsTutorialCollected = false;
        InGameMenu.Instance?.HideGet3Move();
        CanPlay = false;
        NumOfStarMoving = CountMatchCombo = CountDropCombo = 0;
        // a full gift bar starts again from empty at the next level; without this a replay of a
        // gift level would find the bar still full and give the gift box a second time
        if (GameData.I != null && GameData.I.Exp >= 1f) GameData.I.Exp = 0f;
        CountDestroy = 0;
        CanRandomBallColor = false;
        ObjBeam?.SetActive(false);
        CanAddMoveLeft = CanAdd3MoveLeft = true;
        GameTracking.TrackingPLay(currentTrackingInfo);
        ListBallsOnNotification.Clear();
        NumStars = 0;
        Score = 0;
        Firework?.SetActive(false);
        CountSequenceDestroy = 0;
        IsFirst = true;
        _readyWaiting = false;
        if (Content != null) Content.Position = new Vector2(0, -Offset);
        Balls.Clear();
        RootBalls.Clear();
        BoardState = BoardState.BallSwap;
        IsPlaying = true;
        // 8: the level record (a private copy)
        if (!challenge)
        {
            int file = GameConfig.GetLevelMappingIndex(LevelIndex + 1);
            int d = GameConfig.GetLevelMappingModifier(LevelIndex + 1);
            Level = null;
            Level = LevelLoader.Load(file).Clone();
            ApplyModifier(Level, d);
        }
        // 9
        StarScore = new List<int> { Level.NumStar1, Level.NumStar2, Level.NumStar3 };
        if (StarScore[2] == 0) StarScore[2] = 1;
        // 10
        ColorCount = new Dictionary<int, int>();
        for (int k = 0; k <= 16; k++) ColorCount[k] = 0;
        ColorCount[100] = 0;
        // 11
        StartBall = Level.StartBalls?.Select(b => b.Clone()).ToList() ?? new List<BallInfo>();
        // the level's random stream and the replay record start here, before the first draw
        BeginLevelRandom();
        // 12
        MoveLeft = StartMoves(Level.MoveLeft, IsVideoMode);
        ShowMoveLeft();
        // 13
        UpdateGrid(Level.NumColl);
        boardHeight = cellHeight * Level.NumRow;
        // 14: the queue anchor rides up with the board on the first scroll
        if (StartBalls != null && Content != null)
        {
            float y = -(DistanceFormBottomBallToStartBall + MathF.Max(boardHeight, MaxHeight) + 2 * Offset + Content.Position.Y);
            StartBalls.Position = new Vector2(0, y);
            StartBalls.SetParent(Content, true);
        }
        // 15
        boardHeight = MathF.Max(boardHeight, MaxHeight);
        // 16: the cells
        BuildCells();
        // 17
        SpawnStartBalls();
        // 18
        if (IsActiveAndEnabled) StartRoutine(DelayUpdateNeighbors());
        else Log.Warn("LoadLevel: the controller is inactive; the neighbour set-up waits for its activation");
        // 19
        Raise(OnLevelLoaded, nameof(OnLevelLoaded));
        // 20
        RandomColor();
        // 21
        currentTrackingInfo.move_left = MoveLeft;
    }

    /// <summary>A modifier d above 1 multiplies moves and stars and repeats the rows d − 1 more times.</summary>
    static void ApplyModifier(LevelConfig level, int d)
    {
        if (d <= 1) return;
        level.MoveLeft *= d;
        level.NumStar1 *= d; level.NumStar2 *= d; level.NumStar3 *= d;
        var rows = level.LevelRowInfo.Take(level.NumRow).ToList();
        for (int k = 1; k < d; k++)
            foreach (var r in rows) level.LevelRowInfo.Add(new LevelRowInfo { Cells = r.Cells.Select(c => c.Clone()).ToList() });
        level.NumRow = level.LevelRowInfo.Count;
    }

    void BuildCells()
    {
        string source = PlayingMode == PlayingMode.Challenge ? $"challenge level {Level.LevelNumber}" : LevelLoader.PathOf(GameConfig.GetLevelMappingIndex(LevelIndex + 1));
        int missing = 0;
        for (int i = 0; i < Level.NumRow; i++)
        {
            var row = i < Level.LevelRowInfo.Count ? Level.LevelRowInfo[i] : null;
            for (int j = 0; j < Level.NumColl - i % 2; j++)
            {
                var info = row?.Cells != null && j < row.Cells.Count ? row.Cells[j] : null;
                if (info == null) continue;
                if (!ColorCount.ContainsKey(info.C)) ColorCount[info.C] = 0;
                if (info.C < 0) continue;
                var kind = BallConfig?.Find(info.C, info.T);
                if (kind == null)
                {
                    if (missing++ < 20) Log.Error($"{source}: row {i}, column {j}: no bubble kind for C {info.C}, T {info.T}; the cell stays empty");
                    continue;
                }
                if (kind.IsMatchedBall) AddColorCount(kind.C, 1);
                var local = GetPositionByRowCol(i, j);
                var ball = Pool.Spawn<Ball>(kind.Template, Content.TransformPoint(local), Content);
                if (ball == null)
                {
                    Log.Error($"{source}: row {i}, column {j}: the template of '{kind.Name}' made no bubble");
                    if (kind.IsMatchedBall) AddColorCount(kind.C, -1);
                    continue;
                }
                ball.IsRoot = i == 0;
                if (ball.IsRoot) RootBalls.Add(ball);
                ball.Init(kind);
                ball.SetBallInfo(info);
                Balls.Add(ball);
                ball.State = BallState.OnBoard;
                ball.BallTrans.LocalPosition = local;
            }
        }
        if (missing > 20) Log.Error($"{source}: {missing} cells in all had no bubble kind");
    }

    /// <summary>Shows MoveLeft on its label.</summary>
    public void ShowMoveLeft()
    {
        if (TextMoveLeft != null) TextMoveLeft.Text = MoveLeft.ToString();
    }

    // ---- the queue --------------------------------------------------------------------------

    /// <summary>Fills the shooter slot and, with at least two moves left, the next slot.</summary>
    public void SpawnStartBalls()
    {
        Ball1 = GetNewBall(false);
        if (Ball1 != null)
        {
            if (Ball1Position != null) Ball1.BallTrans.Position = Ball1Position.Position;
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
    }

    /// <summary>Adds to a colour's count, adding the key when it is new.</summary>
    public void AddColorCount(int c, int delta)
    {
        ColorCount.TryGetValue(c, out int n);
        ColorCount[c] = n + delta;
    }

    public int GetColorCount(int c) => ColorCount.TryGetValue(c, out int n) ? n : 0;
}
