namespace LevelGen;

/// <summary>
/// First guesses at the move budget and the star scores, read off the board. The solver will
/// replace them by measured values (calibration.json); until then they follow the scoring of
/// play: 10 a popped bubble, 20 a dropped one, 500 a move left at the win.
/// </summary>
public static class Estimate
{
    public sealed record Figures(int Moves, int Star1, int Star2, int Star3, double Needed, double DropShare);

    public static Figures For(Board b, Plan plan)
    {
        int colourCells = b.Count(c => c.IsColour);
        int filled = b.Filled().Count();
        double density = filled / (double)(b.Rows * 10.5);
        // thin outlines drop more of their bubbles when their upper parts are cleared
        // and tall boards lose more to falls: every clear high up takes everything below it
        double drop = Math.Clamp(0.12 + 0.55 * (1 - density) + 0.025 * Math.Max(0, b.Rows - 10), 0.1, 0.65);

        double shots = 0;
        foreach (var g in b.ColourGroups())
            shots += g.Count >= 3 ? 0.8 : g.Count == 2 ? 1.0 : 1.5; // groups merge as their neighbours go
        shots += b.Count(c => c.K is Kind.Random or Kind.Question) * 0.5;
        shots += b.Count(c => c.K is Kind.Ghost or Kind.GhostHidden) * 0.35;
        shots *= 1 - drop;
        // every wood hit point is one more landing next to it
        shots += b.All().Sum(p => b[p.r, p.c].K == Kind.Wood ? 0.5 * (b[p.r, p.c].Hp + 1) : 0);
        shots += b.Count(c => c.K is Kind.BlackHole or Kind.GhostHole or Kind.GhostHoleHidden) * 1.0;
        shots += b.Count(c => c.K == Kind.Frozen) * 0.2 + b.Count(c => c.K == Kind.Cloud) * 0.5;
        // a random shooter colour misses more often when there are more colours
        double needed = shots * (1 + 0.08 * (plan.Colours - 3));
        int moves = (int)Math.Ceiling(needed * plan.Slack + 2);
        moves = Math.Clamp(moves, 6, 60);

        double pops = colourCells * (1 - drop) + needed * 0.8;
        double drops = colourCells * drop;
        double board = 10 * pops + 20 * drops;
        double left = Math.Max(1, moves - needed);
        int s1 = Round50(board * 0.55);
        int s2 = Round50(board + 500 * left * 0.3);
        int s3 = Round50(board + 500 * left * 0.7);
        if (s2 <= s1) s2 = s1 + 50;
        if (s3 <= s2) s3 = s2 + 50;
        return new Figures(moves, Math.Max(50, s1), s2, s3, needed, drop);
    }

    static int Round50(double v) => Math.Max(50, (int)Math.Round(v / 50) * 50);
}
