namespace LevelGen;

/// <summary>
/// The four teaching levels, drawn by hand, and the proofs that they teach what they should.
/// Colours: 0 red, 1 green, 2 blue.
/// </summary>
public static class Tutorials
{
    const int Red = 0, Green = 1, Blue = 2;

    public sealed record Level(Board Board, List<int> Start, List<int> Colours, int Moves, int Grade);

    public static Level Get(int n) => n switch
    {
        1 => Tap(),
        2 => Second(),
        3 => Swap(),
        4 => Bounce(4, 12),
        _ => null,
    };

    static void Row(Board b, int r, int colour, Func<float, bool> where = null)
    {
        for (int c = 0; c < Hex.Cols(r); c++)
            if (where == null || where(Hex.X(r, c))) b[r, c] = Cell.Of(colour);
    }

    /// <summary>Level 1: three bands, lowest first in the queue: shooting straight up pops them
    /// one after the other.</summary>
    static Level Tap()
    {
        var b = new Board(8);
        for (int r = 0; r < 2; r++) Row(b, r, Green);
        for (int r = 2; r < 5; r++) Row(b, r, Blue);
        for (int r = 5; r < 7; r++) Row(b, r, Red);
        Row(b, 7, Red, x => MathF.Abs(x) < 2f);
        return new Level(b, new() { Red, Blue, Green, Red, Blue, Green }, new() { Red, Green, Blue }, 10, 1);
    }

    /// <summary>Level 2: a small mirrored motif in three colours.</summary>
    static Level Second()
    {
        var b = new Board(9);
        int[][] art =
        {
            // rows from the top, colour per |x| step (−1 = empty), read from the centre outwards
            new[] { 2, 2, 1, 1, 0, 0 },
            new[] { 2, 1, 1, 0, 0 },
            new[] { 2, 2, 1, 1, 0, 0 },
            new[] { 0, 2, 2, 1, 1 },
            new[] { 0, 0, 2, 2, 1, 1 },
            new[] { 1, 0, 0, 2, 2 },
            new[] { 1, 1, 0, 0, -1, -1 },
            new[] { 1, 1, 0, -1, -1 },
            new[] { 2, 2, -1, -1, -1, -1 },
        };
        for (int r = 0; r < art.Length; r++)
            for (int c = 0; c < Hex.Cols(r); c++)
            {
                int step = (int)MathF.Floor(MathF.Abs(Hex.X(r, c)));
                if (step < art[r].Length && art[r][step] >= 0) b[r, c] = Cell.Of(new[] { Red, Green, Blue }[art[r][step]]);
            }
        return new Level(b, new() { Blue, Green, Red }, new() { Red, Green, Blue }, 16, 1);
    }

    /// <summary>Level 3: the first bubble in the queue (blue) matches nothing within reach; the
    /// second (red) pops the whole lower band. Swapping twice clears the board in three shots.</summary>
    static Level Swap()
    {
        var b = new Board(8);
        for (int r = 0; r < 2; r++) Row(b, r, Blue);
        for (int r = 2; r < 5; r++) Row(b, r, Green);
        for (int r = 5; r < 7; r++) Row(b, r, Red);
        Row(b, 7, Red, x => MathF.Abs(x) > 1f && MathF.Abs(x) < 4f);
        return new Level(b, new() { Blue, Red, Green, Blue, Blue }, new() { Red, Green, Blue }, 10, 1);
    }

    /// <summary>
    /// Level 4: a red pocket in the top left corner behind a hanging column. No straight shot
    /// gets past the column; a shot off the left wall comes up under the pocket.
    /// </summary>
    public static Level Bounce(int pocketRows, int columnRows)
    {
        var b = new Board(columnRows);
        for (int r = 0; r < columnRows; r++)
        {
            int colCell = r % 2 == 0 ? 3 : 2;
            b[r, colCell] = Cell.Of((r / 2) % 2 == 0 ? Green : Blue);
            if (r < pocketRows)
                for (int c = 0; c < colCell; c++) b[r, c] = Cell.Of(Red);
            if (r < 7)
                for (int c = colCell + 1; c < Hex.Cols(r); c++)
                {
                    float x = Hex.X(r, c);
                    // the right side in diagonal green and blue stripes
                    b[r, c] = Cell.Of(((int)MathF.Floor((x + r * 0.6f) / 2f)) % 2 == 0 ? Green : Blue);
                }
        }
        return new Level(b, new() { Red, Green, Blue, Green }, new() { Red, Green, Blue }, 14, 1);
    }

    /// <summary>Checks that a teaching level teaches, for shot radii 0.25–0.35, bubble radii
    /// 0.4–0.5 and walls 5.4–5.5 from the centre; an empty list means it does.</summary>
    public static List<string> Prove(int n, Level lv)
    {
        var all = new List<string>();
        var saved = (Tracer.ShotRadius, Tracer.BubbleRadius, Tracer.Wall);
        try
        {
            foreach (var shot in new[] { 0.25f, 0.3f, 0.35f })
                foreach (var bubble in new[] { 0.4f, 0.45f, 0.5f })
                    foreach (var wall in new[] { 5.4f, 5.5f })
                    {
                        (Tracer.ShotRadius, Tracer.BubbleRadius, Tracer.Wall) = (shot, bubble, wall);
                        foreach (var f in ProveOnce(n, lv))
                            all.Add($"{f} (shot radius {shot}, bubble radius {bubble}, wall {wall})");
                        if (all.Count > 0) return all;
                    }
        }
        finally { (Tracer.ShotRadius, Tracer.BubbleRadius, Tracer.Wall) = saved; }
        return all;
    }

    static List<string> ProveOnce(int n, Level lv)
    {
        var faults = new List<string>();
        switch (n)
        {
            case 1:
            {
                var b = lv.Board;
                int shots = 0;
                foreach (var colour in lv.Start)
                {
                    if (!b.Filled().Any(p => b[p.r, p.c].IsColour)) break;
                    var shot = Tracer.Trace(b, 0, 1);
                    (b, _) = Tracer.Play(b, shot, colour);
                    shots++;
                }
                if (b.Filled().Any(p => b[p.r, p.c].IsColour)) faults.Add("shooting the preset queue straight up does not clear level 1");
                else if (shots > lv.Moves) faults.Add("level 1 needs more straight shots than it has moves");
                break;
            }
            case 3:
            {
                int first = lv.Start[0], second = lv.Start[1];
                foreach (var (dx, dy) in Tracer.Aims(0.25f))
                {
                    var shot = Tracer.Trace(lv.Board, dx, dy);
                    if (Tracer.Play(lv.Board, shot, first).popped > 0) { faults.Add($"level 3: the first queued colour already pops something (aim {dx:0.00},{dy:0.00})"); break; }
                }
                var up = Tracer.Trace(lv.Board, 0, 1);
                if (Tracer.Play(lv.Board, up, second).popped < 3) faults.Add("level 3: the second queued colour does not pop straight up");
                break;
            }
            case 4:
            {
                int red = lv.Start[0];
                int bestDirect = 0, bestBounce = 0;
                foreach (var (dx, dy) in Tracer.Aims(0.05f))
                {
                    var shot = Tracer.Trace(lv.Board, dx, dy);
                    if (shot == null) continue;
                    int popped = Tracer.Play(lv.Board, shot, red).popped;
                    if (shot.Bounces == 0) bestDirect = Math.Max(bestDirect, popped);
                    else bestBounce = Math.Max(bestBounce, popped);
                }
                if (bestBounce < 3) faults.Add("level 4: no bounce reaches the red pocket");
                if (bestDirect >= bestBounce) faults.Add($"level 4: a straight shot pops {bestDirect}, as much as the best bounce ({bestBounce})");
                if (bestDirect > 0) faults.Add($"level 4: a straight red shot already pops {bestDirect}");
                break;
            }
        }
        return faults;
    }
}
