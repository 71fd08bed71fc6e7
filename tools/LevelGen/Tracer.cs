namespace LevelGen;

/// <summary>
/// A small model of a shot on a board that sits at its resting place (boards up to about 14
/// rows): the shot is a circle of radius 0.3 flying from the shooter, bubbles are circles of
/// radius 0.45, the side walls are 5.5 from the centre line. Used to prove the teaching
/// levels do what they teach; the solver will check every level against the real game.
/// </summary>
public static class Tracer
{
    /// <summary>The model's sizes; the teaching levels are proved over a small range of them,
    /// so that they do not hang on the exact collider sizes of the game.</summary>
    public static float ShotRadius = 0.3f, BubbleRadius = 0.45f, Wall = 5.5f;
    public const float TopRowY = 7.8f, Ceiling = 8.3f;
    public static readonly (float X, float Y) Shooter = (0f, -7.6f);

    public static (float x, float y) Centre(int r, int c) => (Hex.X(r, c), TopRowY + 0.5f + Hex.Y(r));

    public sealed record Shot(int Bounces, (int r, int c) Hit, bool HitCeiling, (float x, float y) Contact, (int r, int c) Landing);

    /// <summary>Where a shot in direction (dx, dy) goes on board b; null when it leaves the field.</summary>
    public static Shot Trace(Board b, float dx, float dy, int maxBounces = 19)
    {
        float len = MathF.Sqrt(dx * dx + dy * dy);
        float ux = dx / len, uy = dy / len;
        float px = Shooter.X, py = Shooter.Y;
        float reach = ShotRadius + BubbleRadius;
        for (int bounces = 0; bounces <= maxBounces; bounces++)
        {
            float best = float.MaxValue;
            (int r, int c) hit = (-1, -1);
            foreach (var (r, c) in b.Filled())
            {
                var (cx, cy) = Centre(r, c);
                float ox = px - cx, oy = py - cy;
                float bq = ox * ux + oy * uy, cq = ox * ox + oy * oy - reach * reach;
                float disc = bq * bq - cq;
                if (disc < 0) continue;
                float t = -bq - MathF.Sqrt(disc);
                if (t > 1e-4f && t < best) { best = t; hit = (r, c); }
            }
            float wallT = ux > 0 ? (Wall - ShotRadius - px) / ux : ux < 0 ? (-Wall + ShotRadius - px) / ux : float.MaxValue;
            float ceilT = (Ceiling - ShotRadius - py) / uy;
            if (hit.r >= 0 && best <= wallT && best <= ceilT)
            {
                var contact = (px + ux * best, py + uy * best);
                return new Shot(bounces, hit, false, contact, LandNextTo(b, hit, contact));
            }
            if (ceilT <= wallT)
            {
                float x = px + ux * ceilT;
                int col = Math.Clamp((int)MathF.Round(x + 5f), 0, Hex.Width - 1);
                return new Shot(bounces, (-1, -1), true, (x, Ceiling - ShotRadius), (0, col));
            }
            px += ux * wallT; py += uy * wallT; ux = -ux;
        }
        return null;
    }

    /// <summary>The free cell next to the hit bubble that is nearest to the point of contact.</summary>
    static (int r, int c) LandNextTo(Board b, (int r, int c) hit, (float x, float y) contact)
    {
        var best = (r: -1, c: -1);
        float bestD = float.MaxValue;
        foreach (var (nr, nc) in Hex.Neighbours(b.Rows + 2, hit.r, hit.c))
        {
            if (nr < b.Rows && !b[nr, nc].IsEmpty) continue;
            var (x, y) = Centre(nr, nc);
            float d = (x - contact.x) * (x - contact.x) + (y - contact.y) * (y - contact.y);
            if (d < bestD) { bestD = d; best = (nr, nc); }
        }
        return best;
    }

    /// <summary>
    /// Plays one shot of a plain colour: it lands, pops its group of three or more and drops what
    /// nothing holds up. Returns the new board (grown when the shot lands under the last row) and
    /// the number of bubbles popped.
    /// </summary>
    public static (Board board, int popped) Play(Board b, Shot shot, int colour)
    {
        if (shot == null || shot.Landing.r < 0) return (b, 0);
        int rows = Math.Max(b.Rows, shot.Landing.r + 1);
        var t = new Board(rows);
        foreach (var (r, c) in b.All()) t[r, c] = b[r, c];
        t[shot.Landing.r, shot.Landing.c] = Cell.Of(colour);
        var group = new List<(int r, int c)> { shot.Landing };
        for (int i = 0; i < group.Count; i++)
            foreach (var n in t.Neighbours(group[i].r, group[i].c))
                if (t[n.r, n.c].K == Kind.Plain && t[n.r, n.c].Color == colour && !group.Contains(n)) group.Add(n);
        if (group.Count < 3) return (t, 0);
        foreach (var q in group) t[q.r, q.c] = Cell.None;
        var sup = t.Supported();
        foreach (var (r, c) in t.Filled().ToList()) if (!sup[r][c]) t[r, c] = Cell.None;
        return (Designer.Trim(t), group.Count);
    }

    /// <summary>Every aim direction the shooter accepts, in small steps of angle.</summary>
    public static IEnumerable<(float dx, float dy)> Aims(float stepDegrees = 0.1f)
    {
        for (float a = 6f; a <= 174f; a += stepDegrees)
        {
            float rad = a * MathF.PI / 180f;
            yield return (MathF.Cos(rad), MathF.Sin(rad));
        }
    }
}
