using System.Numerics;
using Zingaro.Engine;
using Zingaro.Engine.Tweening;
using Zingaro.Game.Gameplay;

namespace Zingaro.Tests.Gameplay;

/// <summary>
/// A loaded board that has finished its first scroll, with a shooting helper: the level is
/// written into a <see cref="BoardFixture"/> sandbox (or taken from the shipped files) and
/// loaded as the level map starts it.
///
/// Boards are drawn as rows of tokens, row 0 first (odd rows hold one cell fewer and sit half a
/// cell to the right): "." empty; R G B O P S plain colours 0..5; "C" cloud; "H" black hole;
/// "X"/"x" ghost black hole shown/hidden; "Q" question bubble (red); "c:t" any colour and type
/// code; a colour letter after "g"/"h" is a shown/hidden ghost of that colour ("gR", "hR").
/// </summary>
public sealed class ShotBoard : IDisposable
{
    public readonly BoardFixture Fx;
    public HeadlessHost Host => Fx.Host;
    public LevelManager Lm => Fx.LM;

    ShotBoard(BoardFixture fx) { Fx = fx; }

    public void Dispose() => Fx.Dispose();

    /// <summary>A hand-built board; preset is the level's queue in the same tokens.</summary>
    public static ShotBoard Of(string[] rows, int moves = 30, string preset = null, int seed = 1)
    {
        var fx = new BoardFixture();
        string Codes(string row) => string.Join(" ", row.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(t => { var b = Parse(t); return $"{b.C}:{b.T}"; }));
        int cols = rows[0].Split(' ', StringSplitOptions.RemoveEmptyEntries).Length;
        fx.WriteLevel(1, rows.Select(Codes).ToArray(), moves, numColl: cols, startBalls: preset == null ? null : Codes(preset));
        Rng.Seed(seed);
        fx.Load(1);
        var f = new ShotBoard(fx);
        f.Settle();
        return f;
    }

    /// <summary>A shipped level file, as the level map starts it.</summary>
    public static ShotBoard OfShippedLevel(int file, int seed = 1)
    {
        var fx = new BoardFixture();
        fx.UseRepoAssets();
        Rng.Seed(seed);
        fx.Load(file);
        var f = new ShotBoard(fx);
        f.Settle();
        return f;
    }

    /// <summary>Plays the same level again from its start, in the same world.</summary>
    public void Restart()
    {
        int index = Lm.LevelIndex;
        Lm.ClearLevel();
        GameplayScene.StartLevel(Lm, index);
        Settle();
    }

    static BallInfo Parse(string token)
    {
        static int Colour(char ch) => "RGBOPS".IndexOf(ch);
        if (token.Contains(':'))
        {
            var p = token.Split(':');
            return new BallInfo(int.Parse(p[0]), int.Parse(p[1]));
        }
        if (token.Length == 2 && (token[0] == 'g' || token[0] == 'h')) return new BallInfo(Colour(token[1]), token[0] == 'g' ? 20 : 21);
        return token switch
        {
            "." => new BallInfo(-1, 0),
            "C" => new BallInfo(9, 9),
            "H" => new BallInfo(8, 3),
            "X" => new BallInfo(8, 30),
            "x" => new BallInfo(8, 31),
            "Q" => new BallInfo(0, 4),
            _ when token.Length == 1 && Colour(token[0]) >= 0 => new BallInfo(Colour(token[0]), 0),
            _ => throw new ArgumentException("unknown board token " + token),
        };
    }

    // ---- reading the board ------------------------------------------------------------------

    /// <summary>World centre of a cell now.</summary>
    public Vector2 Cell(int row, int col) => Lm.Content.TransformPoint(Lm.GetPositionByRowCol(row, col));

    /// <summary>The board bubble in a cell, or null.</summary>
    public Ball At(int row, int col)
    {
        var p = Cell(row, col);
        return Lm.Balls.FirstOrDefault(b => Vector2.Distance(b.BallTrans.Position, p) < 0.1f);
    }

    /// <summary>Runs frames until the board waits for input again (or play has ended).</summary>
    public void Settle(int maxFrames = 3000)
    {
        bool ok = Host.RunUntil(() => Lm.BoardState == BoardState.None || !Lm.IsPlaying, maxFrames);
        Assert.True(ok, $"the board did not settle (state {Lm.BoardState}, CountDestroy {Lm.CountDestroy})");
    }

    /// <summary>Runs frames until every falling bubble has faded out and gone back to the pool.</summary>
    public void LetFallsFinish()
    {
        var balls = new List<Ball>();
        bool Falling()
        {
            balls.Clear();
            Lm.Node.GetComponentsInChildren(balls);
            return balls.Any(b => b.State == BallState.Drop && b.Node.ActiveInHierarchy);
        }
        Assert.True(Host.RunUntil(() => !Falling(), 3000), "falling bubbles did not fade out");
    }

    // ---- the landing --------------------------------------------------------------------------

    /// <summary>
    /// Shoots into a cell: a move is used and the shot (Ball1, or a fresh bubble of colour code
    /// <paramref name="colour"/> that takes its place) flies the real flight straight from where
    /// it waits to the cell (MoveOnShot with a two-point path; a row-0 cell makes it a root, as a
    /// shot that reaches the ceiling is). Frames run until it has landed: it joined the board, it
    /// and its neighbours found their neighbours, and CheckClear resolved it. The caller picks a
    /// free cell that touches the board.
    /// </summary>
    public Ball Land(int row, int col, int colour = -1)
    {
        var lm = Lm;
        lm.MoveLeft -= 1;
        var shot = lm.Ball1;
        if (colour >= 0 && (shot == null || shot.C != colour))
        {
            if (shot != null) lm.Pool.Despawn(shot.BallTrans);
            var kind = lm.BallConfig.FindByColor(colour);
            shot = lm.Pool.Spawn<Ball>(kind.Template, lm.Ball1Position.Position, lm.StartBalls);
            shot.Init(kind);
            shot.BallTrans.Layer = GameConfig.BallLayer;
            lm.Ball1 = shot;
        }
        Assert.NotNull(shot);
        Assert.False(At(row, col) is { IsShow: true }, $"cell ({row}, {col}) is taken");
        var target = Cell(row, col);
        shot.MoveOnShot(new[] { shot.BallTrans.Position, target }, target, true, row == 0);
        Assert.True(Host.RunUntil(() => lm.BoardState != BoardState.BallMoving, 600), "the shot did not land");
        return shot;
    }

    /// <summary>Lands a shot and lets the board settle; returns the score it earned once every fall has faded.</summary>
    public int Shoot(int row, int col, int colour = -1)
    {
        int before = LevelManager.Score;
        Land(row, col, colour);
        Settle();
        LetFallsFinish();
        return LevelManager.Score - before;
    }
}
