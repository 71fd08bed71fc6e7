/*
 * Turns report rows into one PNG with two panels that share the same level range. Curve sorts the
 * rows, builds the rate panel and then the moves panel, and stacks them in a Multiplot that it
 * saves. Running supplies the smoothed lines, while AddKinds and Style are applied to both panels
 * so that they match. ScottPlot draws items in the order they are added, so the bands and kind
 * lines come first and the data lies over them.
 */
using ScottPlot;

namespace Zingaro.Tools.LevelReport;

/// <summary>
/// The difficulty curve as a PNG, drawn with ScottPlot: the upper panel shows per level the
/// model's and the solver's win rate (dots, with a running mean over 21 levels as a line) and the
/// designed rate, over the grade bands that the model's rate gives; the lower panel the level's
/// moves. Dashed lines mark the first level of each special kind.
/// </summary>
public static class Plot
{
    public const int Width = 2000, Height = 1200;

    /// <summary>
    /// Index 0 belongs to grade 1, so a loop over grades 1 to 5 must subtract one.
    /// </summary>
    static readonly Color[] GradeColours =
    {
        Color.FromHex("#46AA5A"), Color.FromHex("#3C8CDC"), Color.FromHex("#F0B428"), Color.FromHex("#EB6E28"), Color.FromHex("#C8323C"),
    };
    static readonly Color ModelColour = Color.FromHex("#6A1B9A"), SolverColour = Color.FromHex("#00838F"), DesignColour = Color.FromHex("#222222");

    /// <summary>Running mean of a player's wins over plays, 21 levels wide.</summary>
    static double[] Running(IReadOnlyList<ReportRow> rows, Func<ReportRow, PlayerStats> of)
    {
        var mean = new double[rows.Count];
        for (int i = 0; i < rows.Count; i++)
        {
            // The window counts rows, not level numbers, and is cut short at both ends: with 100
            // rows, row 0 averages rows 0-10 and row 50 averages rows 40-60.
            int a = Math.Max(0, i - 10), b = Math.Min(rows.Count - 1, i + 10);
            int wins = 0, plays = 0;
            // Wins and plays are summed before dividing, so a level with more plays weighs more: 1
            // of 1 and 0 of 3 give 25 %, not 50 %.
            for (int k = a; k <= b; k++) { wins += of(rows[k]).Wins; plays += of(rows[k]).Plays; }
            // A window without plays gives NaN, because a 0 would look like a measured rate of no
            // wins.
            mean[i] = plays == 0 ? double.NaN : 100.0 * wins / plays;
        }
        return mean;
    }

    /// <summary>
    /// Needs at least one row: First, Last and Max below throw on an empty list.
    /// </summary>
    public static void Curve(string path, IReadOnlyList<ReportRow> unordered)
    {
        // The order matters beyond the looks: lines join neighbouring points, Running takes its
        // window by position, and AddKinds reads the level range from the first and last row.
        var rows = unordered.OrderBy(r => r.Facts.Level).ToList();
        double[] x = rows.Select(r => (double)r.Facts.Level).ToArray();
        // Half a level of margin keeps the outer dots off the frame. Levels 1-500 give 0.5 to
        // 500.5, a span of 500, and so 17.5 more on the right for the labels; a short range gets
        // at least 3.
        double first = x.First() - 0.5, last = x.Last() + 0.5;
        // room on the right for the grade labels
        double right = last + Math.Max(3, (last - first) * 0.035);

        Fonts.Default = "DejaVu Sans";
        var rates = new ScottPlot.Plot();
        rates.Title("Zingaro: win rate per level, player model and solver");
        rates.YLabel("win rate (%)");
        // the grade bands of the model's rate
        double[] edges = { 100, 85, 70, 55, 40, 0 };
        // The edges repeat DesignCurve.GradeBands in percent, so a change there must be made here
        // too. Band g = 0 runs from 85 to 100 with its label d1 at 92.5. The bands show the rate
        // alone: GradeOf caps levels up to 60 at grade 3, even where their dot lies in band d4 or
        // d5.
        for (int g = 0; g < 5; g++)
        {
            var band = rates.Add.VerticalSpan(edges[g + 1], edges[g]);
            band.FillStyle.Color = GradeColours[g].WithAlpha(0.13);
            band.LineStyle.Width = 0;
            var label = rates.Add.Text($"d{g + 1}", right, (edges[g] + edges[g + 1]) / 2);
            label.LabelFontSize = 18;
            label.LabelFontColor = GradeColours[g];
            label.LabelBold = true;
            label.LabelAlignment = Alignment.MiddleRight;
        }
        AddKinds(rates, rows, labels: true);

        // Rates are held as fractions and the axis is in percent, hence the factor of 100 here and
        // in the series below.
        var solver = rates.Add.ScatterPoints(x, rows.Select(r => 100 * r.Solver.WinRate).ToArray());
        solver.Color = SolverColour.WithAlpha(0.45);
        solver.MarkerSize = 4;
        solver.MarkerShape = MarkerShape.OpenCircle;
        solver.LegendText = "solver, per level";
        var model = rates.Add.ScatterPoints(x, rows.Select(r => 100 * r.Model.WinRate).ToArray());
        model.Color = ModelColour.WithAlpha(0.55);
        model.MarkerSize = 5;
        model.LegendText = "player model, per level";
        var solverMean = rates.Add.ScatterLine(x, Running(rows, r => r.Solver));
        solverMean.Color = SolverColour;
        solverMean.LineWidth = 2.5f;
        solverMean.LegendText = "solver, mean of 21 levels";
        var modelMean = rates.Add.ScatterLine(x, Running(rows, r => r.Model));
        modelMean.Color = ModelColour;
        modelMean.LineWidth = 2.5f;
        modelMean.LegendText = "player model, mean of 21 levels";
        var design = rates.Add.ScatterLine(x, rows.Select(r => 100 * r.Target).ToArray());
        design.Color = DesignColour.WithAlpha(0.25);
        design.LineWidth = 1;
        design.LegendText = "designed rate for the model, per level";
        // The same clipped window as Running, but each level counts equally. Row 3 skips none and
        // takes 14 rows (0-13); row 50 skips 40 and takes 21 (40-60). Near the end Take simply
        // stops at the last row.
        var designMean = rates.Add.ScatterLine(x, Enumerable.Range(0, rows.Count).Select(i =>
            rows.Skip(Math.Max(0, i - 10)).Take(i - Math.Max(0, i - 10) + 11).Average(r => 100 * r.Target)).ToArray());
        designMean.Color = DesignColour;
        designMean.LineWidth = 2;
        designMean.LinePattern = LinePattern.Dashed;
        designMean.LegendText = "designed rate, mean of 21 levels";
        // The top is 109 rather than 100 to leave room for the kind names that AddKinds writes at
        // 106.5.
        rates.Axes.SetLimits(first, right, 0, 109);
        rates.Legend.IsVisible = true;
        rates.Legend.Alignment = Alignment.LowerLeft;
        rates.Legend.FontSize = 14;
        Style(rates);

        var moves = new ScottPlot.Plot();
        moves.YLabel("moves");
        moves.XLabel("level");
        AddKinds(moves, rows, labels: false);
        // One series per grade gives each its own colour and legend entry. The grade is the one
        // stored in the level's facts, not one worked out from the measured rate.
        for (int g = 1; g <= 5; g++)
        {
            var inGrade = rows.Where(r => r.Facts.Grade == g).ToList();
            // A grade without levels is skipped, which also keeps it out of the legend.
            if (inGrade.Count == 0) continue;
            var dots = moves.Add.ScatterPoints(inGrade.Select(r => (double)r.Facts.Level).ToArray(), inGrade.Select(r => (double)r.Facts.Moves).ToArray());
            dots.Color = GradeColours[g - 1];
            dots.MarkerSize = 5;
            dots.LegendText = $"moves, grade {g}";
        }
        var line = moves.Add.ScatterLine(x, rows.Select(r => (double)r.Facts.Moves).ToArray());
        line.Color = Colors.Gray.WithAlpha(0.5);
        line.LineWidth = 1;
        // Leaves 8 % of headroom over the largest move count, so 50 moves give a top of 54, and
        // never less than 10.
        moves.Axes.SetLimits(first, right, 0, Math.Max(10, rows.Max(r => r.Facts.Moves) * 1.08));
        moves.Legend.IsVisible = true;
        moves.Legend.Alignment = Alignment.UpperLeft;
        moves.Legend.FontSize = 13;
        moves.Legend.Orientation = Orientation.Horizontal;
        Style(moves);

        var both = new Multiplot();
        // The order of the plots must match the order of the heights below: rates gets 792 of the
        // 1200 pixels, moves 408.
        both.Reset(rates);
        both.AddPlot(moves);
        var layout = new ScottPlot.MultiplotLayouts.DraggableRows();
        layout.SetHeights(new[] { Height * 0.66f, Height * 0.34f });
        both.Layout = layout;
        both.SavePng(path, Width, Height);
    }

    static void AddKinds(ScottPlot.Plot plot, List<ReportRow> rows, bool labels)
    {
        int lo = rows.First().Facts.Level, hi = rows.Last().Facts.Level;
        foreach (var (level, kind) in DesignCurve.Introductions)
        {
            // Kinds outside the plotted range are left out: levels 50-100 show only the line at
            // 71.
            if (level < lo || level > hi) continue;
            var v = plot.Add.VerticalLine(level);
            v.Color = Colors.DimGray.WithAlpha(0.7);
            v.LineWidth = 1;
            v.LinePattern = LinePattern.Dashed;
            if (labels)
            {
                // the kind's name above the bands, beside its line
                var t = plot.Add.Text($"{kind} {level}", level + 1, 106.5);
                t.LabelFontSize = 14;
                t.LabelFontColor = Colors.Black;
                t.LabelAlignment = Alignment.MiddleLeft;
            }
        }
    }

    static void Style(ScottPlot.Plot p)
    {
        p.Axes.Bottom.TickLabelStyle.FontSize = 14;
        p.Axes.Left.TickLabelStyle.FontSize = 14;
        p.Axes.Left.Label.FontSize = 16;
        p.Axes.Bottom.Label.FontSize = 16;
        p.Grid.MajorLineColor = Colors.Black.WithAlpha(0.08);
    }
}
