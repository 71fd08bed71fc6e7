namespace LevelGen;

/// <summary>What one level should be like, before any cell is drawn.</summary>
public sealed class Plan
{
    public int Level;
    /// <summary>Difficulty on a continuous scale (about −0.5 … 4.6); the grade is its whole part + 1.</summary>
    public double D;
    /// <summary>The slowly rising part of D, without the ten-level wave.</summary>
    public double Base;
    public int Grade;
    /// <summary>0 (gentlest) … 1 (hardest): D squeezed into a unit range for the knobs below.</summary>
    public double Hardness;
    public bool Breather, Peak;
    public int Colours;
    public int Rows;
    /// <summary>Average size of a one-colour cluster as painted.</summary>
    public double ClusterMean;
    /// <summary>Share of cells repainted at random afterwards (breaks clusters up).</summary>
    public double Noise;
    /// <summary>Moves given per move a decent player needs.</summary>
    public double Slack;
    public List<Kind> Specials = new();
    public bool Questions, Randoms;
    public string Introduces;
}

/// <summary>
/// The difficulty curve. A slow rise over the 500 records with a ten-level wave on top:
/// an easy opener, a climb to a hard eighth and ninth level, and a breather to close the ten.
/// Every third ten ends its climb on a peak. Levels that introduce a kind are kept gentle.
/// </summary>
public static class Curve
{
    /// <summary>First level of each kind (the levels whose introductions present them).</summary>
    public static readonly (Kind Kind, int Level, string Name)[] Introductions =
    {
        (Kind.Metal, 11, "metal"), (Kind.Frozen, 31, "frozen"), (Kind.BlackHole, 71, "black hole"),
        (Kind.Ghost, 221, "ghost"), (Kind.Cloud, 281, "cloud"), (Kind.Wood, 341, "wood"),
        (Kind.GhostHole, 401, "ghost black hole"),
    };

    /// <summary>Our own choices: random-colour cells from here on, question bubbles from here on.</summary>
    public const int FirstRandom = 16, FirstQuestion = 51;

    static readonly double[] Wave = { -1.0, 0.0, 0.4, 0.8, -0.5, 0.3, 0.7, 1.1, 1.45, -1.1 };

    public static int IntroOf(Kind k) => k switch
    {
        Kind.GhostHidden => IntroOf(Kind.Ghost),
        Kind.GhostHoleHidden => IntroOf(Kind.GhostHole),
        Kind.Random => FirstRandom,
        Kind.Question => FirstQuestion,
        _ => Introductions.FirstOrDefault(i => i.Kind == k).Level,
    };

    public static double BaseOf(int n) => 0.3 + 2.55 * (1 - Math.Exp(-n / 150.0));

    /// <summary>How much gentler (in D) one step of a calibration's "Ease" makes a level's design.</summary>
    public const double EaseStep = 0.6;

    /// <summary>
    /// The plan of level <paramref name="n"/>. <paramref name="ease"/> lowers D by
    /// <see cref="EaseStep"/> per step (the calibration asks for it where more moves alone do not
    /// bring a level down to its designed difficulty); the random draws stay the same.
    /// </summary>
    public static Plan Make(int n, Rng rng, int ease = 0)
    {
        var p = new Plan { Level = n, Base = BaseOf(n) };
        int pos = (n - 1) % 10, ten = (n - 1) / 10;
        double d = p.Base + Wave[pos] + rng.Range(-0.12, 0.12);
        p.Peak = pos == 8 && ten % 3 == 2;
        if (p.Peak) d += 0.35 + 0.5 * Math.Min(1, n / 170.0);
        p.Breather = pos == 9 || pos == 4;
        var intro = Introductions.FirstOrDefault(i => i.Level == n);
        if (intro.Level == n && n > 0) { d = Math.Min(d, p.Base - 0.7); p.Introduces = intro.Name; }
        // the first sixty levels stay within grades 1 to 3
        if (n <= 60) d = Math.Min(d, 2.95);
        d -= EaseStep * ease;
        p.D = d;
        p.Grade = Math.Clamp(1 + (int)Math.Floor(d), 1, 5);
        p.Hardness = Math.Clamp((d + 0.5) / 5.0, 0, 1);

        int k = n < 16 ? 3 : n < 60 ? 4 : n < 200 ? 5 : rng.Chance(Math.Min(0.8, 0.3 + (n - 200) / 300.0)) ? 6 : 5;
        if (d - p.Base >= 0.9 && n >= 40) k++;
        k = Math.Min(k, n < 40 ? 4 : n < 150 ? 5 : 6);
        if (p.Breather && n >= 16) k--;
        if (p.Introduces != null) k = Math.Min(k, n < 60 ? 3 : 4);
        p.Colours = Math.Clamp(n < 16 ? 3 : k, 3, 6);

        int rows;
        if (n <= 30) rows = 8 + rng.Int(0, 3) + (p.Grade >= 2 ? 1 : 0) + (p.Grade >= 3 ? 1 : 0);
        else
        {
            double u = n / 500.0;
            rows = (int)Math.Round(9 + 12 * Math.Pow(u, 0.6) + 2.2 * (d - p.Base) + rng.Range(-2, 2));
            if (p.Peak) rows += 3;
            if (p.Introduces != null) rows = Math.Min(rows, 13);
        }
        p.Rows = Math.Clamp(rows, 8, 30);

        p.ClusterMean = 7.5 - 5.2 * p.Hardness;
        p.Noise = 0.01 + 0.12 * p.Hardness;
        p.Slack = 1.75 - 0.65 * p.Hardness;

        PickSpecials(p, rng);
        return p;
    }

    static void PickSpecials(Plan p, Rng rng)
    {
        int n = p.Level;
        if (n <= 10) return;
        var intro = Introductions.FirstOrDefault(i => i.Level == n);
        if (intro.Level == n) { p.Specials.Add(intro.Kind); return; }
        var chosen = new List<Kind>();
        foreach (var (kind, level, _) in Introductions)
        {
            if (level > n) continue;
            int age = n - level;
            double chance = age < 15 ? 0.65 : age < 60 ? 0.4 : 0.3;
            if (rng.Chance(chance)) chosen.Add(kind);
        }
        int max = p.Breather ? 1 : 1 + (p.Grade >= 3 ? 1 : 0) + (p.Grade >= 5 ? 1 : 0);
        // newest kinds first: they are the ones a player is still learning
        chosen = chosen.OrderByDescending(IntroOf).ToList();
        if (chosen.Count > max)
        {
            var keep = chosen.Take(1).ToList();
            var rest = chosen.Skip(1).ToList();
            rng.Shuffle(rest);
            keep.AddRange(rest.Take(max - 1));
            chosen = keep;
        }
        p.Specials = chosen;
        p.Randoms = n >= FirstRandom && rng.Chance(0.28);
        p.Questions = n >= FirstQuestion && rng.Chance(0.22);
    }
}
