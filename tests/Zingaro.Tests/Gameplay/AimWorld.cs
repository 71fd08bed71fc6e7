using System.Numerics;
using Zingaro.Engine;
using Zingaro.Game.Gameplay;
using Zingaro.Game.Presentation;
using Zingaro.Game.Progress;

namespace Zingaro.Tests.Gameplay;

/// <summary>
/// A headless gameplay world, played up to the moment a shot can be taken. Boards are written as
/// rows of letters from the top: r g b o p s for the six colours, '.' for an empty cell (odd rows
/// use one letter fewer).
/// </summary>
sealed class AimWorld : IDisposable
{
    readonly BoardFixture _sandbox;
    public readonly HeadlessHost Host;
    public readonly LevelManager Lm;
    public NullAudio Audio => (NullAudio)Host.Scene.Audio;
    public MyLine Line => Lm.Line;
    /// <summary>The HUD and the tutorial overlay (null on a board without them).</summary>
    public InGameMenu Hud => InGameMenu.Instance;
    public InGameTutorial Tutorial => InGameTutorial.I;
    public Vector2 Shooter => Lm.Ball1Position.Position;

    AimWorld(BoardFixture sandbox, HeadlessHost host, LevelManager lm)
    {
        _sandbox = sandbox;
        Host = host;
        Lm = lm;
    }

    /// <summary>The shipped assets, with the key-value store and the data directory in a sandbox.</summary>
    static HeadlessHost NewHost(out BoardFixture sandbox)
    {
        sandbox = new BoardFixture(copyCatalogues: false);
        sandbox.UseRepoAssets();
        Rng.Seed(7);
        return new HeadlessHost();
    }

    public void Dispose() => _sandbox.Dispose();

    /// <summary>A level of the game by its 0-based index.</summary>
    public static AimWorld Level(int levelIndex)
    {
        var host = NewHost(out var sandbox);
        var lm = GameplayScene.Build(host.Scene, levelIndex);
        return Ready(sandbox, host, lm);
    }

    /// <summary>A board of the given rows; <paramref name="levelIndex"/> is the index the level plays as.</summary>
    public static AimWorld Board(int numColl, int moves, string queue, params string[] rows)
        => Board(numColl, moves, queue, 50, rows);

    public static AimWorld Board(int numColl, int moves, string queue, int levelIndex, params string[] rows)
        => Board(false, numColl, moves, queue, levelIndex, rows);

    /// <summary>
    /// The same board with the HUD and the tutorial overlay built over it, as the game has them,
    /// and a new player's record.
    /// </summary>
    public static AimWorld BoardWithHud(int numColl, int moves, string queue, int levelIndex, params string[] rows)
        => Board(true, numColl, moves, queue, levelIndex, rows);

    static AimWorld Board(bool hud, int numColl, int moves, string queue, int levelIndex, string[] rows)
    {
        var host = NewHost(out var sandbox);
        var lm = GameplayScene.Build(host.Scene);
        if (hud)
        {
            GameData.Create().SetData("{}");
            InGameMenu.Create(host.Scene.UiRoot);
            InGameTutorial.Create(host.Scene.UiRoot);
        }
        var level = new LevelConfig
        {
            LevelNumber = levelIndex,
            NumColl = numColl,
            NumRow = rows.Length,
            MoveLeft = moves,
            StartBalls = queue.Select(ch => new BallInfo(Code(ch), 0)).ToList(),
        };
        foreach (var r in rows)
            level.LevelRowInfo.Add(new LevelRowInfo { Cells = r.Select(ch => new BallInfo(Code(ch), 0)).ToList() });
        LevelManager.PlayingMode = PlayingMode.Challenge;
        lm.Level = level;
        GameplayScene.StartLevel(lm, levelIndex);
        return Ready(sandbox, host, lm);
    }

    static AimWorld Ready(BoardFixture sandbox, HeadlessHost host, LevelManager lm)
    {
        var w = new AimWorld(sandbox, host, lm);
        if (!lm.RunUntilIdle(host, 900))
        {
            w.Dispose();
            Assert.Fail("the level never became playable");
        }
        return w;
    }

    public static int Code(char ch) => ch switch
    {
        'r' => 0, 'g' => 1, 'b' => 2, 'o' => 3, 'p' => 4, 's' => 5,
        _ => -1,
    };

    /// <summary>World centre of a board cell.</summary>
    public Vector2 Cell(int row, int col) => Lm.Content.Position + Lm.GetPositionByRowCol(row, col);

    /// <summary>The direction from the shooter toward a world point.</summary>
    public Vector2 Toward(Vector2 p) => Vector2.Normalize(p - Shooter);

    public List<Vector2> BoardCentres() => Lm.Balls.Where(b => b.BallTrans.Layer == 11).Select(b => b.BallTrans.Position).ToList();

    /// <summary>Screen pixel of a world point, for driving the pointer.</summary>
    public Vector2 Screen(Vector2 world) => Host.Scene.Camera.WorldToScreen(world, Host.Scene.Input);

    public void Pointer(Vector2 world, bool held) => Host.Scene.Input.SetPointer(Screen(world), held);

    public int Played(string clip) => Audio.Played.Count(p => p.clip == clip);

    /// <summary>Shoots along a direction and records the shot's centre after every frame until the board is ready again.</summary>
    public List<Vector2> ShootAndTrack(Vector2 direction, out Ball shot)
    {
        shot = Lm.Ball1;
        var track = new List<Vector2>();
        Assert.True(Lm.ShootAt(direction), $"no shot along {direction}");
        for (int i = 0; i < 600 && shot.isMoving; i++)
        {
            Host.Frame();
            track.Add(shot.BallTrans.Position);
        }
        Assert.False(shot.isMoving, "the shot never landed");
        // back to rest, or the shot cleared the board and the win has taken over
        Assert.True(Lm.RunUntilIdle(Host, 600) || !Lm.IsPlaying, $"the board never came back to rest: {Lm.BoardState}, can play {Lm.CanPlay}, swap {Lm._swapTime}, Ball1 {Lm.Ball1}, moves {Lm.MoveLeft}, playing {Lm.IsPlaying}");
        return track;
    }

    /// <summary>Distance from a point to a segment.</summary>
    public static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return Vector2.Distance(p, a + ab * t);
    }

    public static float PolylineDistance(Vector2 p, IReadOnlyList<Vector2> path)
    {
        float best = path.Count > 0 ? Vector2.Distance(p, path[0]) : float.MaxValue;
        for (int i = 1; i < path.Count; i++) best = MathF.Min(best, SegmentDistance(p, path[i - 1], path[i]));
        return best;
    }
}
