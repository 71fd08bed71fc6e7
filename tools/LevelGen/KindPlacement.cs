namespace LevelGen;

/// <summary>
/// Puts the plan's special bubbles on a painted board. Every placement is undone when it would
/// wall a colour bubble off from the shots (see <see cref="Reach"/>).
/// </summary>
public static class Specials
{
    public static void Place(Board b, Plan plan, List<int> palette, Rng rng)
    {
        bool intro(Kind k) => plan.Level == Curve.IntroOf(k);
        foreach (var kind in plan.Specials)
        {
            switch (kind)
            {
                case Kind.Metal: Metal(b, plan, rng, intro(kind)); break;
                case Kind.Frozen: Frozen(b, plan, rng, intro(kind)); break;
                case Kind.BlackHole: Holes(b, plan, rng, intro(kind) ? 1 : 1 + (plan.Grade >= 4 ? 1 : 0) + rng.Int(0, plan.Grade >= 3 ? 2 : 1), false); break;
                case Kind.Ghost: Ghosts(b, plan, rng, intro(kind)); break;
                case Kind.Cloud: Clouds(b, plan, palette, rng, intro(kind)); break;
                case Kind.Wood: Wood(b, plan, rng, intro(kind)); break;
                case Kind.GhostHole: Holes(b, plan, rng, intro(kind) ? 2 : 1 + rng.Int(0, 2), true); break;
            }
        }
        if (plan.Questions) Questions(b, rng, 1 + rng.Int(0, 3));
        if (plan.Randoms) Randoms(b, plan, rng);
    }

    /// <summary>Sets a cell and keeps it only when every colour bubble stays reachable.</summary>
    static bool TrySet(Board b, (int r, int c) at, Cell cell)
    {
        var old = b[at.r, at.c];
        b[at.r, at.c] = cell;
        if (Reach.Unreachable(b).Count == 0) return true;
        b[at.r, at.c] = old;
        return false;
    }

    static List<(int r, int c)> PlainIn(Board b, double fromShare, double toShare, int minRow = 1)
    {
        int from = Math.Max(minRow, (int)(b.Rows * fromShare)), to = Math.Max(from + 1, (int)Math.Ceiling(b.Rows * toShare));
        return b.Filled().Where(p => p.r >= from && p.r < to && b[p.r, p.c].K == Kind.Plain).ToList();
    }

    /// <summary>Metal: pegs in mirrored pairs, or short bars, in the middle and lower rows.</summary>
    static void Metal(Board b, Plan plan, Rng rng, bool intro)
    {
        int want = intro ? 4 : Math.Clamp(2 + plan.Grade + rng.Int(0, 3), 2, 10);
        var spots = PlainIn(b, 0.25, 0.9);
        rng.Shuffle(spots);
        int placed = 0;
        bool bars = !intro && rng.Chance(0.4);
        foreach (var s in spots)
        {
            if (placed >= want) break;
            if (b[s.r, s.c].K != Kind.Plain || b.Neighbours(s.r, s.c).Any(n => b[n.r, n.c].K == Kind.Metal && !bars)) continue;
            if (!TrySet(b, s, new Cell { K = Kind.Metal })) continue;
            placed++;
            var twin = bars ? (s.r, s.c + 1) : (s.r, Hex.Mirror(s.r, s.c));
            if (placed < want && Hex.Inside(b.Rows, twin.Item1, twin.Item2) && b[twin.Item1, twin.Item2].K == Kind.Plain
                && TrySet(b, twin, new Cell { K = Kind.Metal })) placed++;
        }
    }

    /// <summary>Ice: small groups that thaw when a bubble next to them pops.</summary>
    static void Frozen(Board b, Plan plan, Rng rng, bool intro)
    {
        int groups = intro ? 2 : 1 + rng.Int(0, 1 + plan.Grade / 2);
        var spots = PlainIn(b, intro ? 0.4 : 0.15, 1.0);
        rng.Shuffle(spots);
        foreach (var s in spots)
        {
            if (groups == 0) break;
            if (b[s.r, s.c].K != Kind.Plain) continue;
            int size = intro ? 3 : rng.Int(2, 5);
            var region = new List<(int r, int c)> { s };
            for (int i = 0; i < region.Count && region.Count < size; i++)
                foreach (var n in b.Neighbours(region[i].r, region[i].c))
                    if (region.Count < size && b[n.r, n.c].K == Kind.Plain && n.r > 0 && !region.Contains(n)) region.Add(n);
            // ice must touch a colour bubble that is not ice, or it could never thaw
            var set = new List<(int r, int c)>();
            foreach (var q in region) if (TrySet(b, q, new Cell { K = Kind.Frozen, Color = b[q.r, q.c].Color })) set.Add(q);
            bool touches = set.Any(q => b.Neighbours(q.r, q.c).Any(n => b[n.r, n.c].IsColour));
            if (!touches) foreach (var q in set) b[q.r, q.c] = Cell.Of(b[q.r, q.c].Color);
            else if (set.Count > 0) groups--;
        }
    }

    /// <summary>Black holes (or ghost black holes, shown and hidden in turn), never side by side.</summary>
    static void Holes(Board b, Plan plan, Rng rng, int want, bool ghost)
    {
        var spots = PlainIn(b, 0.3, 0.8);
        rng.Shuffle(spots);
        int placed = 0;
        foreach (var s in spots)
        {
            if (placed >= want) break;
            if (b.Neighbours(s.r, s.c).Any(n => b[n.r, n.c].K is Kind.BlackHole or Kind.GhostHole or Kind.GhostHoleHidden)) continue;
            var kind = !ghost ? Kind.BlackHole : placed % 2 == 0 ? Kind.GhostHole : Kind.GhostHoleHidden;
            if (TrySet(b, s, new Cell { K = kind })) placed++;
        }
    }

    /// <summary>Ghosts: whole colour groups that blink, half of them hidden at the start.</summary>
    static void Ghosts(Board b, Plan plan, Rng rng, bool intro)
    {
        var groups = b.ColourGroups().Where(g => g.Count >= 3 && g.All(q => q.r > 0)).ToList();
        rng.Shuffle(groups);
        int want = intro ? 2 : 1 + rng.Int(0, 3);
        foreach (var g in groups.Take(want))
            for (int i = 0; i < g.Count; i++)
            {
                var q = g[i];
                b[q.r, q.c] = new Cell { K = (q.r + q.c) % 2 == 0 ? Kind.Ghost : Kind.GhostHidden, Color = b[q.r, q.c].Color };
            }
    }

    /// <summary>Clouds: islands floating under the board, and clouds inside it that keep up what
    /// hangs below them when the bubbles above are gone.</summary>
    static void Clouds(Board b, Plan plan, List<int> palette, Rng rng, bool intro)
    {
        int inline = intro ? 1 : 1 + rng.Int(0, 2);
        var spots = PlainIn(b, 0.35, 0.9);
        rng.Shuffle(spots);
        foreach (var s in spots)
        {
            if (inline == 0) break;
            if (b.Neighbours(s.r, s.c).Any(n => b[n.r, n.c].K == Kind.Cloud)) continue;
            if (TrySet(b, s, new Cell { K = Kind.Cloud })) inline--;
        }
        if (b.Count(c => c.K == Kind.Cloud) == 0 && spots.Count > 0) b[spots[0].r, spots[0].c] = new Cell { K = Kind.Cloud };
    }

    /// <summary>Islands need room under the board, so they are made while the board can still
    /// grow: call before the board is final.</summary>
    public static Board AddIslands(Board b, List<int> palette, Rng rng, int islands)
    {
        if (islands <= 0 || b.Rows + 3 > 30) return b;
        var t = new Board(b.Rows + 3);
        foreach (var (r, c) in b.All()) t[r, c] = b[r, c];
        int row = b.Rows + 1; // one empty row between the board and the islands
        var centres = islands == 1 ? new[] { 5 } : new[] { 2, 8 };
        foreach (var cx in centres)
        {
            int colour = rng.Pick(palette);
            t[row, cx] = new Cell { K = Kind.Cloud };
            t[row, cx - 1] = Cell.Of(colour);
            t[row, cx + 1] = Cell.Of(colour);
            if (row + 1 < t.Rows)
            {
                int a = row % 2 == 0 ? cx - 1 : cx;
                t[row + 1, a] = Cell.Of(rng.Pick(palette));
                t[row + 1, a + 1] = Cell.Of(colour);
            }
        }
        return t;
    }

    /// <summary>Wood: short shields along the underside, one to three hits each.</summary>
    static void Wood(Board b, Plan plan, Rng rng, bool intro)
    {
        int want = intro ? 4 : 2 + rng.Int(0, 2 + plan.Grade);
        int maxHp = intro ? 1 : Math.Min(2, (plan.Grade >= 4 ? 2 : 1) + (plan.Level >= 380 ? 1 : 0));
        var front = Reach.Frontier(b).Where(p => b[p.r, p.c].K == Kind.Plain && p.r > 0).ToList();
        rng.Shuffle(front);
        int placed = 0;
        foreach (var s in front)
        {
            if (placed >= want) break;
            if (TrySet(b, s, new Cell { K = Kind.Wood, Hp = rng.Int(0, maxHp + 1) })) placed++;
        }
    }

    /// <summary>Question bubbles: single cells that take a new colour after every shot.</summary>
    static void Questions(Board b, Rng rng, int want)
    {
        var spots = PlainIn(b, 0.3, 1.0);
        rng.Shuffle(spots);
        foreach (var s in spots.Take(want)) b[s.r, s.c] = new Cell { K = Kind.Question, Color = b[s.r, s.c].Color };
    }

    /// <summary>Random-colour cells: a patch that is painted only when the level starts.</summary>
    static void Randoms(Board b, Plan plan, Rng rng)
    {
        var spots = PlainIn(b, 0.0, 1.0, minRow: 0);
        if (spots.Count == 0) return;
        if (rng.Chance(0.5))
        {
            // a compact patch around one cell
            var s = rng.Pick(spots);
            int size = rng.Int(4, 11);
            var region = new List<(int r, int c)> { s };
            for (int i = 0; i < region.Count && region.Count < size; i++)
                foreach (var n in b.Neighbours(region[i].r, region[i].c))
                    if (region.Count < size && b[n.r, n.c].K == Kind.Plain && !region.Contains(n)) region.Add(n);
            foreach (var q in region) b[q.r, q.c] = new Cell { K = Kind.Random };
        }
        else
        {
            rng.Shuffle(spots);
            foreach (var q in spots.Take(rng.Int(3, 9))) b[q.r, q.c] = new Cell { K = Kind.Random };
        }
    }
}
