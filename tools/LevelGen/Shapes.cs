namespace LevelGen;

/// <summary>
/// Board outlines. Each shape says which cells hold a bubble; colours come later. Shapes are
/// drawn in board coordinates (x from −5 to 5 across, r rows down) so that symmetric motifs
/// stay symmetric on the shifted odd rows.
/// </summary>
public static class Shapes
{
    public delegate bool[][] Maker(Rng rng, int rows);

    public static readonly (string Name, Maker Make)[] All =
    {
        ("block", Block), ("funnel", Funnel), ("pyramid", Pyramid), ("diamonds", Diamonds),
        ("columns", Columns), ("zigzag", ZigZag), ("ladder", Ladder), ("rings", Rings),
        ("honeycomb", Honeycomb), ("wave", Wave), ("vee", Vee), ("blob", Blob),
        ("arches", Arches), ("chevrons", Chevrons),
    };

    /// <summary>Shapes gentle enough for the first levels: wide, full and easy to read.</summary>
    public static readonly string[] Early = { "block", "funnel", "pyramid", "wave", "diamonds", "columns", "honeycomb", "chevrons" };

    public static Maker Get(string name) => All.First(s => s.Name == name).Make;

    static bool[][] New(int rows)
    {
        var m = new bool[rows][];
        for (int r = 0; r < rows; r++) m[r] = new bool[Hex.Width];
        return m;
    }

    static bool[][] Fill(int rows, Func<int, int, float, bool> f)
    {
        var m = New(rows);
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < Hex.Cols(r); c++) m[r][c] = f(r, c, Hex.X(r, c));
        return m;
    }

    /// <summary>Full rows with a few symmetric holes.</summary>
    static bool[][] Block(Rng rng, int rows)
    {
        var m = Fill(rows, (r, c, x) => true);
        int holes = rng.Int(0, 4);
        for (int i = 0; i < holes; i++)
        {
            int r = rng.Int(2, Math.Max(3, rows - 1)), c = rng.Int(0, Hex.Cols(r) / 2);
            m[r][c] = false; m[r][Hex.Mirror(r, c)] = false;
        }
        return m;
    }

    /// <summary>Wide at the top, narrowing downwards.</summary>
    static bool[][] Funnel(Rng rng, int rows)
    {
        float slope = (float)rng.Range(3.5, 5.0) / rows, min = (float)rng.Range(0.6, 1.6);
        return Fill(rows, (r, c, x) => MathF.Abs(x) <= MathF.Max(min, 5.5f - r * slope));
    }

    /// <summary>Narrow at the top, widening downwards; two top rows keep it firmly hung.</summary>
    static bool[][] Pyramid(Rng rng, int rows)
    {
        float top = (float)rng.Range(1.0, 2.5), slope = (float)rng.Range(4.0, 6.0) / rows;
        return Fill(rows, (r, c, x) => r < 1 || MathF.Abs(x) <= top + r * slope);
    }

    /// <summary>One to three diamonds hanging under a band.</summary>
    static bool[][] Diamonds(Rng rng, int rows)
    {
        int n = rng.Int(1, 4), band = rng.Int(1, 3);
        float[] cx = n switch { 1 => new[] { 0f }, 2 => new[] { -2.6f, 2.6f }, _ => new[] { -3.5f, 0f, 3.5f } };
        float h = (rows - band) / 2f, w = n == 1 ? 4.8f : n == 2 ? 2.5f : 1.8f;
        return Fill(rows, (r, c, x) =>
        {
            if (r < band) return true;
            float dy = MathF.Abs(r - (band + h - 0.5f)) / h;
            return cx.Any(k => MathF.Abs(x - k) / w + dy <= 1.05f);
        });
    }

    /// <summary>A top band with columns of different lengths hanging from it.</summary>
    static bool[][] Columns(Rng rng, int rows)
    {
        var m = New(rows);
        int band = rng.Int(1, 4);
        bool mirrored = rng.Chance(0.7);
        var len = new int[Hex.Width];
        for (int c = 0; c < Hex.Width; c++) len[c] = rng.Int(band, rows + 1);
        int gap = rng.Int(2, 4);
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < Hex.Cols(r); c++)
            {
                if (r < band) { m[r][c] = true; continue; }
                int col = r % 2 == 0 ? c : c + (c < 5 ? 0 : 1); // the even column a cell hangs under
                int k = mirrored ? Math.Min(col, 10 - col) : col;
                m[r][c] = k % gap == 0 && r < len[k];
            }
        return m;
    }

    /// <summary>A thick band that zig-zags down from a top band.</summary>
    static bool[][] ZigZag(Rng rng, int rows)
    {
        float amp = (float)rng.Range(2.0, 3.5), period = (float)rng.Range(4, 8), thick = (float)rng.Range(1.6, 2.8);
        int band = rng.Int(1, 3);
        return Fill(rows, (r, c, x) =>
        {
            if (r < band) return true;
            float t = (r % period) / period;
            float centre = amp * (t < 0.5f ? 4 * t - 1 : 3 - 4 * t);
            return MathF.Abs(x - centre) <= thick || MathF.Abs(x + centre) <= thick * 0.6f;
        });
    }

    /// <summary>Full rows every few rows, tied together by rungs.</summary>
    static bool[][] Ladder(Rng rng, int rows)
    {
        int every = rng.Int(3, 5);
        float rung = rng.Pick(new[] { 0f, 2.5f, 4f });
        return Fill(rows, (r, c, x) => r % every == 0 || r % every == 1 && every > 3
            || MathF.Abs(MathF.Abs(x) - rung) < 0.8f || rung == 0 && MathF.Abs(x) > 4.4f);
    }

    /// <summary>Rings hanging from a band, hollow in the middle.</summary>
    static bool[][] Rings(Rng rng, int rows)
    {
        int band = rng.Int(1, 3);
        float rad = MathF.Min(4.5f, (rows - band) * 0.45f);
        float cy = band + rad * 1.1f;
        return Fill(rows, (r, c, x) =>
        {
            if (r < band) return true;
            float dy = (r - cy) * Hex.CellHeight;
            float d = MathF.Sqrt(x * x + dy * dy);
            float d2 = MathF.Sqrt(x * x + (dy - rad * 2.1f * Hex.CellHeight) * (dy - rad * 2.1f * Hex.CellHeight));
            return MathF.Abs(d - rad) < 0.95f || MathF.Abs(d2 - rad * 0.7f) < 0.9f || MathF.Abs(x) < 0.6f && r < cy;
        });
    }

    /// <summary>Full board with a regular pattern of holes.</summary>
    static bool[][] Honeycomb(Rng rng, int rows)
    {
        int step = rng.Int(3, 5);
        return Fill(rows, (r, c, x) => r < 2 || ((int)MathF.Round(x * 2) + r * 3) % (step * 2) != 0);
    }

    /// <summary>Full top with a wavy lower edge.</summary>
    static bool[][] Wave(Rng rng, int rows)
    {
        float amp = (float)rng.Range(1.5, rows * 0.3), freq = (float)rng.Range(0.5, 1.1), phase = (float)rng.Range(0, 6.28);
        float mid = rows * 0.65f;
        bool sym = rng.Chance(0.5);
        return Fill(rows, (r, c, x) => r < mid + amp * MathF.Sin((sym ? MathF.Abs(x) : x) * freq + phase));
    }

    /// <summary>Two lobes that part towards the bottom, leaving a gap in the middle.</summary>
    static bool[][] Vee(Rng rng, int rows)
    {
        float slope = (float)rng.Range(3.0, 5.0) / rows;
        int band = rng.Int(2, 4);
        return Fill(rows, (r, c, x) => r < band || MathF.Abs(x) >= (r - band) * slope * 1.2f && MathF.Abs(x) <= 1.5f + (rows - r) * slope * 1.4f);
    }

    /// <summary>A symmetric blob grown at random from the top middle.</summary>
    static bool[][] Blob(Rng rng, int rows)
    {
        var m = New(rows);
        for (int c = 0; c < Hex.Width; c++) m[0][c] = rng.Chance(0.8) || Math.Abs(c - 5) < 3;
        int target = (int)(rows * Hex.Width * rng.Range(0.45, 0.7));
        int filled = m[0].Count(b => b);
        int guard = 0;
        while (filled < target && guard++ < 20000)
        {
            int r = rng.Int(1, rows), c = rng.Int(0, Hex.Cols(r));
            if (m[r][c]) continue;
            if (!Hex.Neighbours(rows, r, c).Any(n => m[n.r][n.c] && n.r <= r)) continue;
            m[r][c] = true; filled++;
            int mc = Hex.Mirror(r, c);
            if (!m[r][mc]) { m[r][mc] = true; filled++; }
        }
        return m;
    }

    /// <summary>Legs hanging from the top and joined by a beam: bridges with open bays under a band.</summary>
    static bool[][] Arches(Rng rng, int rows)
    {
        int band = rng.Int(1, 3), beam = Math.Max(band + 2, rows - rng.Int(1, 4));
        float legW = (float)rng.Range(0.6, 1.4);
        return Fill(rows, (r, c, x) => r < band || r >= beam && r <= beam + 1
            || MathF.Abs(x) < legW || MathF.Abs(x) > 5f - legW || MathF.Abs(MathF.Abs(x) - 2.75f) < legW * 0.6f && r < beam - 2);
    }

    /// <summary>Stacked chevrons pointing down.</summary>
    static bool[][] Chevrons(Rng rng, int rows)
    {
        float thick = (float)rng.Range(1.0, 2.2), step = (float)rng.Range(3.0, 5.0);
        return Fill(rows, (r, c, x) =>
        {
            float v = r - MathF.Abs(x) * 0.6f;
            return r < 1 || ((v % step) + step) % step < thick;
        });
    }
}
