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
    [InlineData(3)]   // plain colours
    [InlineData(39)]  // frozen bubbles, colour 99
    [InlineData(78)]  // question bubbles, black holes
    [InlineData(222)] // ghosts shown and hidden
    [InlineData(286)] // clouds
    [InlineData(419)] // black holes, wood, ghosts
    [InlineData(472)] // clouds, question bubbles, ghost black holes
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
            if (!lm.IsPlaying)
            {
                // the board was cleared: the win sequence has it now; play the level again
                Assert.True(lm.CheckLevelComplete(), $"{at}: play stopped without a win");
                f.Restart();
                lm.MoveLeft = 100_000;
                continue;
            }
            Assert.Equal(0, lm.CountDestroy);
            CheckCounts(lm, at);
            CheckLists(lm, at);
            // a miss into a ghost's cell that a black hole then swallows may leave the ghost's
            // hangers without it until the next clear; every other shot leaves them held
            bool swallowed = !cleared && !lm.Balls.Contains(ball);
            if (cleared || !swallowed) CheckSupport(lm, at);
            if (cleared) CheckNeighbours(lm, at); // the whole board found its neighbours again
        }
    }

    /// <summary>Cells in view that no shown bubble takes and that touch a shown bubble or the ceiling (by the grid's own rule).</summary>
    static void FreeCellsTouchingTheBoard(ShotBoard f, List<(int, int)> into)
    {
        into.Clear();
        var lm = f.Lm;
        var taken = new HashSet<(int, int)>();
        foreach (var b in lm.Balls)
            if (b.BallTrans.Layer == GameConfig.BallOnBoardLayer)
            {
                var rc = lm.GetRowCol(b.BallTrans.Position);
                taken.Add((rc.Row, rc.Col));
            }
        int lowest = taken.Count == 0 ? 0 : taken.Max(t => t.Item1);
        for (int r = 0; r <= lowest + 1; r++)
            for (int c = 0; c < lm.Level.NumColl - r % 2; c++)
            {
                if (taken.Contains((r, c)) || f.Cell(r, c).Y >= lm.TopPositionY) continue;
                int shift = r % 2 == 0 ? -1 : 0; // the rows above and below reach half a cell left of an even row
                bool touches = r == 0 || taken.Contains((r, c - 1)) || taken.Contains((r, c + 1))
                    || taken.Contains((r - 1, c + shift)) || taken.Contains((r - 1, c + shift + 1))
                    || taken.Contains((r + 1, c + shift)) || taken.Contains((r + 1, c + shift + 1));
                if (touches) into.Add((r, c));
            }
    }

    static void CheckCounts(LevelManager lm, string at)
    {
        foreach (var (c, n) in lm.ColorCount)
        {
            int real = lm.Balls.Count(b => b.IsColorBall && b.C == c);
            if (real != n) Assert.Fail($"{at}: ColorCount[{c}] is {n}, the board holds {real}");
        }
        foreach (var b in lm.Balls.Where(b => b.IsColorBall))
            if (!lm.ColorCount.ContainsKey(b.C)) Assert.Fail($"{at}: colour {b.C} is not counted");
    }

    static void CheckLists(LevelManager lm, string at)
    {
        var onBoard = lm.Balls.ToHashSet();
        if (onBoard.Count != lm.Balls.Count) Assert.Fail($"{at}: a bubble is twice in Balls");
        foreach (var b in lm.Balls)
        {
            if (!b.Node.ActiveInHierarchy || b.BallTrans.Parent != lm.Content || b.State == BallState.Drop) Assert.Fail($"{at}: {b} is in Balls but not on the board");
            if (b.IsGhost && !lm.GhostBalls.Contains(b)) Assert.Fail($"{at}: ghost {b} is not in GhostBalls");
            if (b.T == 9 && !(lm.CloudBalls.Contains(b) && lm.RootBalls.Contains(b))) Assert.Fail($"{at}: cloud {b} is not a root");
        }
        foreach (var list in new[] { lm.RootBalls, lm.GhostBalls, lm.CloudBalls })
            foreach (var b in list) if (!onBoard.Contains(b)) Assert.Fail($"{at}: {b} is listed but not on the board");
        // every bubble under Content on a board layer is on the board (a burst may still be
        // showing for 0.1 s, on layer 0), and no two share a cell
        var children = new List<Ball>();
        lm.Content.GetComponentsInChildren(children);
        foreach (var b in children.Where(b => b.BallTrans.Layer is 11 or 14))
            if (!onBoard.Contains(b)) Assert.Fail($"{at}: {b} sits on the board but is not in Balls");
        var pos = lm.Balls.Select(b => b.BallTrans.Position).ToArray();
        for (int i = 0; i < pos.Length; i++)
            for (int j = i + 1; j < pos.Length; j++)
                if (Vector2.DistanceSquared(pos[i], pos[j]) <= 0.25f) Assert.Fail($"{at}: {lm.Balls[i]} and {lm.Balls[j]} share a cell");
    }

    /// <summary>Every list of neighbours is what a probe of the physics world finds now.</summary>
    static void CheckNeighbours(LevelManager lm, string at)
    {
        foreach (var b in lm.Balls)
        {
            var kept = b.Neighbors.ToHashSet();
            lm.GetNeighbor(b);
            if (!kept.SetEquals(b.Neighbors)) Assert.Fail($"{at}: {b} keeps neighbours [{string.Join(", ", kept)}], the board has [{string.Join(", ", b.Neighbors)}]");
        }
    }

    /// <summary>Every bubble reaches a root through bubbles one unit apart (measured here, not with the game's lists).</summary>
    static void CheckSupport(LevelManager lm, string at)
    {
        var balls = lm.Balls;
        var pos = balls.Select(b => b.BallTrans.Position).ToArray();
        var held = new bool[balls.Count];
        var open = new Queue<int>();
        for (int i = 0; i < balls.Count; i++)
            if (lm.RootBalls.Contains(balls[i])) { held[i] = true; open.Enqueue(i); }
        while (open.Count > 0)
        {
            int k = open.Dequeue();
            for (int i = 0; i < pos.Length; i++)
                if (!held[i] && MathF.Abs(Vector2.Distance(pos[k], pos[i]) - 1f) < 0.05f)
                {
                    held[i] = true;
                    open.Enqueue(i);
                }
        }
        for (int i = 0; i < balls.Count; i++) if (!held[i]) Assert.Fail($"{at}: {balls[i]} hangs in the air");
    }
}
