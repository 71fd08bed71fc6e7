/*
 * Gives each filled cell of a board a colour from the level's palette and picks the colours of the
 * opening queue. Paint draws one scheme, lays it over the board, scatters random cells over it and
 * then repairs colours that have become scarce. Cells are replaced whole, so anything other than a
 * colour has to be placed after painting. StartColours reads the finished board, so it must run
 * once the colours are settled. Random choices come from the Rng passed in, and adding or
 * reordering a draw changes the levels a seed produces.
 */
namespace LevelGen;

/// <summary>Colours a board outline with one of a few schemes, then breaks it up by difficulty.</summary>
public static class Painter
{
    public static string Paint(Board b, Plan plan, List<int> palette, Rng rng)
    {
        // Repeated names weight the draw: mirror holds two of four slots below level 30 and two of
        // seven from level 30 on.
        string[] schemes = plan.Level < 30
            ? new[] { "clusters", "bands", "mirror", "mirror" }
            : new[] { "clusters", "clusters", "bands", "mirror", "mirror", "stripes", "rings" };
        string scheme = rng.Pick(schemes);
        switch (scheme)
        {
            case "bands": Bands(b, plan, palette, rng); break;
            case "mirror": Clusters(b, plan, palette, rng, mirror: true); break;
            case "stripes": Stripes(b, plan, palette, rng); break;
            case "rings": Rings(b, plan, palette, rng); break;
            default: Clusters(b, plan, palette, rng, mirror: false); break;
        }
        Noise(b, plan, palette, rng);
        // Runs after Noise, because the scattered cells can take away the last bubbles of a
        // colour.
        EveryColourShows(b, palette, rng);
        return scheme;
    }

    /// <summary>Regions grown from random seeds to about the plan's cluster size, each in a
    /// colour its neighbours do not have. Mirrored: the left half is grown and copied.</summary>
    static void Clusters(Board b, Plan plan, List<int> palette, Rng rng, bool mirror)
    {
        var done = new bool[b.Rows][];
        for (int r = 0; r < b.Rows; r++) done[r] = new bool[Hex.Width];
        // For a mirrored board only the left half and the centre line are grown; the right half is
        // filled at the end.
        var cells = b.Filled().Where(p => !mirror || Hex.X(p.r, p.c) <= 0).ToList();
        rng.Shuffle(cells);
        foreach (var start in cells)
        {
            if (done[start.r][start.c]) continue;
            // With a mean of 4 and a factor of 0.55 the target is 2.2, rounded to 2; a factor of
            // 1.45 gives 6. A region that runs out of free neighbours stays smaller.
            int size = Math.Max(1, (int)Math.Round(plan.ClusterMean * rng.Range(0.55, 1.45)));
            var around = new HashSet<int>();
            var region = new List<(int r, int c)> { start };
            done[start.r][start.c] = true;
            // The region list is also the queue: i walks over it while new cells are appended, so
            // growth spreads outwards from the start.
            for (int i = 0; i < region.Count && region.Count < size; i++)
            {
                var nbs = b.Neighbours(region[i].r, region[i].c).ToList();
                rng.Shuffle(nbs);
                foreach (var n in nbs)
                {
                    if (region.Count >= size) break;
                    if (b[n.r, n.c].IsEmpty || done[n.r][n.c] || mirror && Hex.X(n.r, n.c) > 0) continue;
                    done[n.r][n.c] = true;
                    region.Add(n);
                }
            }
            // Cells of this region are marked done but still carry their old colour, so they are
            // left out; only painted neighbours restrict the choice.
            foreach (var q in region)
                foreach (var n in b.Neighbours(q.r, q.c))
                    if (done[n.r][n.c] && !region.Contains(n) && !b[n.r, n.c].IsEmpty) around.Add(b[n.r, n.c].Color);
            var choices = palette.Where(c => !around.Contains(c)).ToList();
            // When the neighbours already use the whole palette, any colour is taken and the
            // region may merge with one beside it.
            int colour = choices.Count > 0 ? rng.Pick(choices) : rng.Pick(palette);
            foreach (var q in region) b[q.r, q.c] = Cell.Of(colour);
        }
        if (mirror)
            foreach (var (r, c) in b.Filled().ToList())
                if (Hex.X(r, c) > 0)
                {
                    int m = Hex.Mirror(r, c);
                    // An outline need not be symmetric, so a cell without a filled twin on the
                    // left gets a random colour.
                    b[r, c] = b[r, m].IsEmpty ? Cell.Of(rng.Pick(palette)) : Cell.Of(b[r, m].Color);
                }
    }

    /// <summary>Horizontal bands one to three rows thick, cut into runs of a few cells.</summary>
    static void Bands(Board b, Plan plan, List<int> palette, Rng rng)
    {
        // The upper bound of Int is exclusive: large clusters give bands of 2 or 3 rows, others 1
        // or 2.
        int thick = plan.ClusterMean > 5 ? rng.Int(2, 4) : rng.Int(1, 3);
        int run = Math.Max(2, (int)Math.Round(plan.ClusterMean / thick * rng.Range(0.9, 1.6)));
        var order = palette.ToList();
        bool sym = rng.Chance(0.6);
        for (int r = 0; r < b.Rows; r++)
        {
            int band = r / thick;
            for (int c = 0; c < Hex.Cols(r); c++)
            {
                if (b[r, c].IsEmpty) continue;
                float x = Hex.X(r, c);
                // The band * 1.5 term staggers the cuts from band to band. With sym off, x = -2,
                // band 2 and run 3, seg is (3 + 3) / 3 = 2, and four colours give index (2 + 2) %
                // 4 = 0. The + 5 is there to keep seg from going negative, which could give a
                // negative index in the first band.
                int seg = (int)Math.Floor(((sym ? Math.Abs(x) : x + 5) + band * 1.5) / run);
                b[r, c] = Cell.Of(order[(band + seg) % order.Count]);
            }
        }
    }

    /// <summary>Diagonal stripes.</summary>
    static void Stripes(Board b, Plan plan, List<int> palette, Rng rng)
    {
        double w = Math.Max(1.2, Math.Sqrt(plan.ClusterMean) * rng.Range(0.8, 1.3));
        double a = rng.Pick(new[] { -1.0, 1.0 }) * rng.Range(0.4, 1.2);
        bool vee = rng.Chance(0.5);
        foreach (var (r, c) in b.Filled().ToList())
        {
            double x = Hex.X(r, c);
            // The sign of a sets which way the stripes lean; taking the absolute x folds them into
            // a V about the centre.
            double v = ((vee ? Math.Abs(x) : x) * a + r * Hex.CellHeight) / w;
            int k = (int)Math.Floor(v);
            // In C# % keeps the sign of k, so the count is added before a second %: k = -3 with 4
            // colours gives 1.
            b[r, c] = Cell.Of(palette[((k % palette.Count) + palette.Count) % palette.Count]);
        }
    }

    /// <summary>Rings around a centre point.</summary>
    static void Rings(Board b, Plan plan, List<int> palette, Rng rng)
    {
        double cx = rng.Range(-2, 2), cy = b.Rows * rng.Range(0.3, 0.7);
        double w = Math.Max(1.0, Math.Sqrt(plan.ClusterMean) * 0.8);
        foreach (var (r, c) in b.Filled().ToList())
        {
            double dx = Hex.X(r, c) - cx, dy = (r - cy) * Hex.CellHeight;
            // A distance is never negative, so one % is enough below; dy is scaled by the row
            // height to measure both axes in the same unit.
            int k = (int)(Math.Sqrt(dx * dx + dy * dy) / w);
            b[r, c] = Cell.Of(palette[k % palette.Count]);
        }
    }

    static void Noise(Board b, Plan plan, List<int> palette, Rng rng)
    {
        foreach (var (r, c) in b.Filled().ToList())
            if (rng.Chance(plan.Noise)) b[r, c] = Cell.Of(rng.Pick(palette));
    }

    /// <summary>Every colour of the palette is on the board at least a few times.</summary>
    static void EveryColourShows(Board b, List<int> palette, Rng rng)
    {
        foreach (var colour in palette)
        {
            if (b.Count(x => x.K == Kind.Plain && x.Color == colour) >= 3) continue;
            // Groups are computed afresh for each scarce colour, since the previous repair changed
            // the board. Groups of three or more come first, as recolouring one is enough by
            // itself.
            var groups = b.ColourGroups().Where(g => g.Count >= 3).ToList();
            if (groups.Count == 0) groups = b.ColourGroups();
            var g = rng.Pick(groups);
            foreach (var q in g) b[q.r, q.c] = Cell.Of(colour);
            // A group of 1 is topped up with 2 more cells; ToList fixes that choice before the
            // writes change the colours the filter reads.
            if (g.Count < 3)
                foreach (var q in b.Filled().Where(p => b[p.r, p.c].K == Kind.Plain && b[p.r, p.c].Color != colour).Take(3 - g.Count).ToList())
                    b[q.r, q.c] = Cell.Of(colour);
        }
    }

    /// <summary>
    /// The preset queue: colours that a shot can use at once. Gentle levels get the colours of
    /// the largest groups within reach; harder ones any colour within reach.
    /// </summary>
    public static List<int> StartColours(Board b, Plan plan, Rng rng)
    {
        var front = Reach.Frontier(b).Where(p => b[p.r, p.c].K == Kind.Plain).ToList();
        var colours = b.Filled().Where(p => b[p.r, p.c].K == Kind.Plain).Select(p => b[p.r, p.c].Color).Distinct().ToList();
        // Keeps the pick below from drawing on an empty list when the board has no plain bubbles.
        if (colours.Count == 0) colours.Add(0);
        int count = plan.Level <= 30 ? 3 : 2;
        var result = new List<int>();
        var groups = b.ColourGroups();
        for (int i = 0; i < count; i++)
        {
            if (front.Count == 0) { result.Add(rng.Pick(colours)); continue; }
            if (plan.Grade <= 2)
            {
                // Ranks bubbles, not groups, so all four may belong to the largest group and the
                // queue can repeat its colour. First throws if a bubble is in no group, so
                // ColourGroups has to cover each plain frontier bubble.
                var best = front.OrderByDescending(p => groups.First(g => g.Contains(p)).Count).Take(4).ToList();
                var q = best[rng.Int(0, best.Count)];
                result.Add(b[q.r, q.c].Color);
            }
            else
            {
                // Bubbles are drawn, not colours, so a colour with more bubbles in reach has more
                // entries in the draw.
                var q = rng.Pick(front);
                result.Add(b[q.r, q.c].Color);
            }
        }
        return result;
    }
}
