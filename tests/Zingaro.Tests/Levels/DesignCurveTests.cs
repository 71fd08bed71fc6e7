/*
 * Checks the designed win-rate curve for levels 1 to 500 in two directions. Designed builds the
 * rates from DesignCurve.Target, and DesignCurve.Check must pass them as they stand. Each entry of
 * BadCurves then names one way for Spoil to damage a new copy, and the rule picked out by RuleOf
 * must fail. The last tests pin the bands of GradeOf and the shape of the curve directly.
 */
using Zingaro.Tools.LevelReport;

namespace Zingaro.Tests.Levels;

/// <summary>
/// The designed difficulty curve of the level report: the design keeps its own rules, and each
/// rule flags the curve it is there to catch.
/// </summary>
public class DesignCurveTests
{
    /// <summary>
    /// Builds a new dictionary on each call, keyed by level number, so Spoil can overwrite rates
    /// without touching another test's curve.
    /// </summary>
    static Dictionary<int, double> Designed() => Enumerable.Range(1, 500).ToDictionary(n => n, DesignCurve.Target);

    /// <summary>
    /// Assert.Single fails on no match and on several, so each name part in BadCurves must occur in
    /// exactly one rule name.
    /// </summary>
    static DesignCurve.Rule RuleOf(List<DesignCurve.Rule> rules, string part) => Assert.Single(rules, r => r.Name.Contains(part));

    [Fact]
    public void The_design_keeps_every_rule()
    {
        var rules = DesignCurve.Check(Designed());
        Assert.True(rules.All(r => r.Pass), DesignCurve.Table(rules, markdown: false));
        Assert.Equal(7, rules.Count);
    }

    /// <summary>A change to the designed curve, and the rule that must flag it.</summary>
    public static TheoryData<string, string> BadCurves => new()
    {
        { "an opening level at 85 %", "levels 1-20" },
        { "a level at 10 %", "no level below" },
        { "a drop of 50 points between neighbours", "neighbours at most" },
        { "twelve flat levels", "breather" },
        { "a kind's first level harder than the next", "first level easier" },
        { "a cliff: the last 200 levels 40 points lower", "slope" },
        { "five hard levels in a row", "lower grade within" },
    };

    /// <summary>
    /// The case labels must equal the texts in BadCurves. A text without a case leaves the design
    /// unchanged, and the test then fails because its rule still passes.
    /// </summary>
    static void Spoil(Dictionary<int, double> r, string how)
    {
        switch (how)
        {
            case "an opening level at 85 %": r[7] = 0.85; break;
            // Both neighbours go to 30 %, so the steps into and out of level 305 are 20 points.
            case "a level at 10 %": r[305] = 0.10; r[304] = 0.3; r[306] = 0.3; break;
            case "a drop of 50 points between neighbours": r[150] = r[149] - 0.5; break;
            case "twelve flat levels": for (int n = 240; n < 252; n++) r[n] = 0.5; break;
            case "a kind's first level harder than the next": r[222] = Math.Min(1, r[221] + 0.01); break;
            // A rate of 0.45 is grade 4 in the table below, so levels 311 to 315 share one grade.
            case "five hard levels in a row": for (int n = 311; n <= 315; n++) r[n] = 0.45; break;
            case "a cliff: the last 200 levels 40 points lower":
                for (int n = 321; n <= 500; n++) r[n] = Math.Max(0.16, r[n] - 0.4);
                // Phases the drop in: level 301 loses 0.02, level 310 loses 0.2 and level 320 the
                // full 0.4, which spreads the fall over twenty neighbours instead of one step.
                for (int n = 301; n <= 320; n++) r[n] = Math.Max(0.16, r[n] - 0.4 * (n - 300) / 20.0);
                break;
        }
    }

    [Theory]
    [MemberData(nameof(BadCurves))]
    public void A_bad_curve_is_flagged_by_its_rule(string how, string rule)
    {
        var rates = Designed();
        Spoil(rates, how);
        var rules = DesignCurve.Check(rates);
        var flagged = RuleOf(rules, rule);
        Assert.False(flagged.Pass, $"{how}: {DesignCurve.Table(rules, markdown: false)}");
        Assert.NotEmpty(flagged.Detail);
    }

    /// <summary>
    /// A band includes its lower edge: 0.85 is still grade 1 and 0.84 is grade 2.
    /// </summary>
    [Theory]
    [InlineData(100, 1.00, 1)]
    [InlineData(100, 0.85, 1)]
    [InlineData(100, 0.84, 2)]
    [InlineData(100, 0.70, 2)]
    [InlineData(100, 0.60, 3)]
    [InlineData(100, 0.45, 4)]
    [InlineData(100, 0.39, 5)]
    [InlineData(30, 0.20, 3)] // the first 60 levels are graded at most 3
    [InlineData(61, 0.20, 5)]
    public void The_grade_is_the_band_of_the_models_rate(int level, double rate, int grade)
        => Assert.Equal(grade, DesignCurve.GradeOf(level, rate));

    [Fact]
    public void The_design_falls_slowly_and_eases_each_kinds_first_level()
    {
        Assert.All(Enumerable.Range(1, 20), n => Assert.True(DesignCurve.Target(n) >= DesignCurve.OpeningRate));
        Assert.All(Enumerable.Range(1, 500), n => Assert.InRange(DesignCurve.Target(n), 0.25, 1.0));
        Assert.True(DesignCurve.BaseOf(21) > DesignCurve.BaseOf(250) && DesignCurve.BaseOf(250) > DesignCurve.BaseOf(500));
        foreach (var (level, _) in DesignCurve.Introductions)
        {
            Assert.True(DesignCurve.Target(level) > DesignCurve.Target(level - 1), $"level {level}");
            Assert.True(DesignCurve.Target(level) > DesignCurve.Target(level + 1), $"level {level}");
        }
    }
}
