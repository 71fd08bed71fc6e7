using System.Numerics;
using Zingaro.Engine;
using Zingaro.Game.Gameplay;

namespace Zingaro.Tests.Gameplay;

/// <summary>
/// Many random shots on shipped boards, each landed in a random free cell that touches the board
/// (or the ceiling) with the colour the queue offers; after every shot the board must add up.
/// </summary>
[Collection("Statics")]
public class BoardInvariantTests
{
    const int Shots = 200;

    [Theory]
    [InlineData(3)]  // plain colours
    [InlineData(5)]  // question bubbles
    [InlineData(6)]  // frozen bubbles
    [InlineData(7)]  // clouds
    [InlineData(9)]  // black holes
    [InlineData(10)] // ghosts
    [InlineData(12)] // wood, ghost black holes
    public void Random_shots_keep_the_board_consistent(int file)
    {
        using var f = ShotBoard.OfShippedLevel(file, seed: 7000 + file);
        var lm = f.Lm;
        lm.MoveLeft = 100_000;
        var pick = new Random(file); // the cells; the game's own draws use Rng
        var candidates = new List<(int row, int col)>();
        for (int shot = 0; shot < Shots; shot++)
        {
            FreeCellsTouchingTheBoard(f, candidates);
            Assert.NotEmpty(candidates);
            var (row, col) = candidates[pick.Next(candidates.Count)];
            var ball = f.Land(row, col);
            bool cleared = lm.BoardState == BoardState.BoardClear;
            f.Settle();
            string at = $"level file {file}, shot {shot} at ({row}, {col})";
            Assert.True(lm.IsPlaying, at);
            Assert.Equal(0, lm.CountDestroy);
            CheckCounts(lm, at);
            CheckLists(lm, at);
            // a miss into a ghost's cell that a black hole then swallows may leave the ghost's
            // hangers without it until the next clear; every other shot leaves them held
            bool swallowed = !cleared && !lm.Balls.Contains(ball);
            if (cleared || !swallowed)
            {
                CheckSupport(lm, at);
                CheckNeighbours(lm, at);
            }
        }
    }

    /// <summary>Cells in view that no shown bubble takes and that touch a shown bubble or the ceiling.</summary>
    static void FreeCellsTouchingTheBoard(ShotBoard f, List<(int, int)> into)
    {
        into.Clear();
        var lm = f.Lm;
        var physics = f.Host.Scene.Physics;
        int lowest = lm.Balls.Count == 0 ? 0 : lm.Balls.Max(b => lm.GetRowCol(b.BallTrans.Position).Row);
        for (int r = 0; r <= lowest + 1; r++)
            for (int c = 0; c < lm.Level.NumColl - r % 2; c++)
            {
                var p = f.Cell(r, c);
                if (p.Y >= lm.TopPositionY || physics.OverlapPoint(p, lm.BallOnBoardLayer) != null) continue;
                bool touches = r == 0;
                foreach (var d in lm.Directs) touches |= physics.OverlapPoint(p + d, lm.BallOnBoardLayer) != null;
                if (touches) into.Add((r, c));
            }
    }

    static void CheckCounts(LevelManager lm, string at)
    {
        foreach (var (c, n) in lm.ColorCount)
        {
            int real = lm.Balls.Count(b => b.IsColorBall && b.C == c);
            Assert.True(real == n, $"{at}: ColorCount[{c}] is {n}, the board holds {real}");
        }
        foreach (var b in lm.Balls.Where(b => b.IsColorBall))
            Assert.True(lm.ColorCount.ContainsKey(b.C), $"{at}: colour {b.C} is not counted");
    }

    static void CheckLists(LevelManager lm, string at)
    {
        var onBoard = lm.Balls.ToHashSet();
        Assert.True(onBoard.Count == lm.Balls.Count, $"{at}: a bubble is twice in Balls");
        foreach (var b in lm.Balls)
        {
            Assert.True(b.Node.ActiveInHierarchy && b.BallTrans.Parent == lm.Content && b.State != BallState.Drop, $"{at}: {b} is in Balls but not on the board");
            if (b.IsGhost) Assert.True(lm.GhostBalls.Contains(b), $"{at}: ghost {b} is not in GhostBalls");
            if (b.T == 9) Assert.True(lm.CloudBalls.Contains(b) && lm.RootBalls.Contains(b), $"{at}: cloud {b} is not a root");
        }
        foreach (var list in new[] { lm.RootBalls, lm.GhostBalls, lm.CloudBalls })
            foreach (var b in list) Assert.True(onBoard.Contains(b), $"{at}: {b} is listed but not on the board");
        // every bubble under Content on a board layer is on the board (a burst may still be
        // showing for 0.1 s, on layer 0), and no two share a cell
        var children = new List<Ball>();
        lm.Content.GetComponentsInChildren(children);
        foreach (var b in children.Where(b => b.BallTrans.Layer is 11 or 14))
            Assert.True(onBoard.Contains(b), $"{at}: {b} sits on the board but is not in Balls");
        for (int i = 0; i < lm.Balls.Count; i++)
            for (int j = i + 1; j < lm.Balls.Count; j++)
                Assert.True(Vector2.Distance(lm.Balls[i].BallTrans.Position, lm.Balls[j].BallTrans.Position) > 0.5f,
                    $"{at}: {lm.Balls[i]} and {lm.Balls[j]} share a cell");
    }

    /// <summary>Every list of neighbours is what a probe of the physics world finds now.</summary>
    static void CheckNeighbours(LevelManager lm, string at)
    {
        foreach (var b in lm.Balls)
        {
            var kept = b.Neighbors.ToHashSet();
            lm.GetNeighbor(b);
            Assert.True(kept.SetEquals(b.Neighbors), $"{at}: {b} keeps neighbours [{string.Join(", ", kept)}], the board has [{string.Join(", ", b.Neighbors)}]");
        }
    }

    /// <summary>Every bubble reaches a root through bubbles one unit apart (measured here, not with the game's lists).</summary>
    static void CheckSupport(LevelManager lm, string at)
    {
        var held = new HashSet<Ball>(lm.RootBalls);
        var open = new Queue<Ball>(lm.RootBalls);
        while (open.Count > 0)
        {
            var b = open.Dequeue();
            var p = b.BallTrans.Position;
            foreach (var n in lm.Balls)
                if (!held.Contains(n) && MathF.Abs(Vector2.Distance(p, n.BallTrans.Position) - 1f) < 0.05f)
                {
                    held.Add(n);
                    open.Enqueue(n);
                }
        }
        foreach (var b in lm.Balls) Assert.True(held.Contains(b), $"{at}: {b} hangs in the air");
    }
}
