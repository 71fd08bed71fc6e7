using Zingaro.Game.Presentation.Art;

namespace Zingaro.Tools.LevelReport;

/// <summary>
/// The difficulty curve as a PNG, drawn on a plain RGBA raster: the upper panel shows each
/// level's win rate over the seeds as a dot, the lower panel its moves, both coloured by grade,
/// with a small legend. Labels use a 3 × 5 pixel font scaled up.
/// </summary>
public static class Plot
{
    const int Left = 60, Right = 20, Top = 40, PanelH = 220, Gap = 50, Bottom = 50;
    const int XScale = 2;

    static readonly (byte r, byte g, byte b)[] GradeColours =
    {
        (70, 170, 90), (60, 140, 220), (240, 180, 40), (235, 110, 40), (200, 50, 60),
    };

    public static void Curve(string path, IReadOnlyList<ReportRow> rows)
    {
        int first = rows.Min(r => r.Facts.Level), last = rows.Max(r => r.Facts.Level);
        int w = Left + Right + (last - first + 1) * XScale, h = Top + PanelH * 2 + Gap + Bottom;
        var px = new Raster(w, h);
        px.Fill(0, 0, w, h, (250, 250, 247));

        int maxMoves = Math.Max(10, (rows.Max(r => r.Facts.Moves) + 9) / 10 * 10);
        int winTop = Top, movesTop = Top + PanelH + Gap;
        foreach (int top in new[] { winTop, movesTop })
        {
            px.Fill(Left, top, w - Right - Left, PanelH, (255, 255, 255));
            for (int k = 0; k <= 4; k++)
            {
                int y = top + PanelH - k * PanelH / 4;
                px.Fill(Left, y, w - Right - Left, 1, (225, 225, 225));
            }
            px.Fill(Left, top, 1, PanelH + 1, (120, 120, 120));
            px.Fill(Left, top + PanelH, w - Right - Left, 1, (120, 120, 120));
        }
        px.Text(Left, winTop - 16, "WIN RATE", 2, (40, 40, 40));
        px.Text(6, winTop - 4, "1", 2, (90, 90, 90));
        px.Text(6, winTop + PanelH - 8, "0", 2, (90, 90, 90));
        px.Text(Left, movesTop - 16, "MOVES", 2, (40, 40, 40));
        px.Text(6, movesTop - 4, maxMoves.ToString(), 2, (90, 90, 90));
        px.Text(6, movesTop + PanelH - 8, "0", 2, (90, 90, 90));
        for (int level = (first + 99) / 100 * 100; level <= last; level += 100)
        {
            int x = Left + (level - first) * XScale;
            px.Fill(x, movesTop + PanelH, 1, 6, (120, 120, 120));
            px.Text(x - 8, movesTop + PanelH + 10, level.ToString(), 2, (90, 90, 90));
        }
        px.Text(w / 2 - 20, h - 16, "LEVEL", 2, (40, 40, 40));

        int? lastY = null;
        foreach (var r in rows.OrderBy(r => r.Facts.Level))
        {
            var c = GradeColours[Math.Clamp(r.Facts.Grade - 1, 0, 4)];
            int x = Left + (r.Facts.Level - first) * XScale;
            int y = winTop + PanelH - (int)Math.Round(r.WinRate * PanelH);
            px.Fill(x - 1, y - 1, 3, 3, c);
            int my = movesTop + PanelH - (int)Math.Round(Math.Min(1, r.Facts.Moves / (double)maxMoves) * PanelH);
            if (lastY is int py) px.Fill(x, Math.Min(py, my), 1, Math.Abs(py - my) + 1, (200, 200, 200));
            px.Fill(x, my - 1, XScale, 3, c);
            lastY = my;
        }

        // the win rate's running mean over 21 levels, as a dark line
        var ordered = rows.OrderBy(r => r.Facts.Level).ToList();
        int? prev = null;
        for (int i = 0; i < ordered.Count; i++)
        {
            var window = ordered.Skip(Math.Max(0, i - 10)).Take(21).ToList();
            double mean = window.Sum(r => r.Wins) / (double)Math.Max(1, window.Sum(r => r.Plays));
            int x = Left + (ordered[i].Facts.Level - first) * XScale;
            int y = winTop + PanelH - (int)Math.Round(mean * PanelH);
            px.Fill(x, prev is int p0 ? Math.Min(p0, y) : y, XScale, prev is int p1 ? Math.Abs(p1 - y) + 2 : 2, (30, 30, 30));
            prev = y;
        }
        px.Text(Left + 110, winTop - 16, "(LINE: MEAN OF 21)", 2, (90, 90, 90));

        // legend: grade colours
        int lx = w - Right - 5 * 56;
        for (int g = 0; g < 5; g++)
        {
            px.Fill(lx + g * 56, 10, 12, 12, GradeColours[g]);
            px.Text(lx + g * 56 + 16, 10, "D" + (g + 1), 2, (40, 40, 40));
        }
        File.WriteAllBytes(path, PngWriter.Encode(w, h, px.Rgba));
    }

    sealed class Raster
    {
        public readonly int W, H;
        public readonly byte[] Rgba;
        public Raster(int w, int h) { W = w; H = h; Rgba = new byte[w * h * 4]; }

        public void Fill(int x0, int y0, int w, int h, (byte r, byte g, byte b) c)
        {
            for (int y = Math.Max(0, y0); y < Math.Min(H, y0 + h); y++)
                for (int x = Math.Max(0, x0); x < Math.Min(W, x0 + w); x++)
                {
                    int i = (y * W + x) * 4;
                    Rgba[i] = c.r; Rgba[i + 1] = c.g; Rgba[i + 2] = c.b; Rgba[i + 3] = 255;
                }
        }

        public void Text(int x, int y, string text, int scale, (byte r, byte g, byte b) c)
        {
            foreach (char ch in text.ToUpperInvariant())
            {
                if (Font.TryGetValue(ch, out var rows))
                    for (int ry = 0; ry < 5; ry++)
                        for (int rx = 0; rx < 3; rx++)
                            if (rows[ry][rx] == '#') Fill(x + rx * scale, y + ry * scale, scale, scale, c);
                x += 4 * scale;
            }
        }
    }

    static readonly Dictionary<char, string[]> Font = new()
    {
        ['0'] = new[] { "###", "#.#", "#.#", "#.#", "###" },
        ['1'] = new[] { ".#.", "##.", ".#.", ".#.", "###" },
        ['2'] = new[] { "###", "..#", "###", "#..", "###" },
        ['3'] = new[] { "###", "..#", "###", "..#", "###" },
        ['4'] = new[] { "#.#", "#.#", "###", "..#", "..#" },
        ['5'] = new[] { "###", "#..", "###", "..#", "###" },
        ['6'] = new[] { "###", "#..", "###", "#.#", "###" },
        ['7'] = new[] { "###", "..#", "..#", "..#", "..#" },
        ['8'] = new[] { "###", "#.#", "###", "#.#", "###" },
        ['9'] = new[] { "###", "#.#", "###", "..#", "###" },
        ['('] = new[] { ".#.", "#..", "#..", "#..", ".#." },
        [')'] = new[] { ".#.", "..#", "..#", "..#", ".#." },
        [':'] = new[] { "...", ".#.", "...", ".#.", "..." },
        ['F'] = new[] { "###", "#..", "##.", "#..", "#.." },
        ['A'] = new[] { "###", "#.#", "###", "#.#", "#.#" },
        ['D'] = new[] { "##.", "#.#", "#.#", "#.#", "##." },
        ['E'] = new[] { "###", "#..", "##.", "#..", "###" },
        ['I'] = new[] { "###", ".#.", ".#.", ".#.", "###" },
        ['L'] = new[] { "#..", "#..", "#..", "#..", "###" },
        ['M'] = new[] { "#.#", "###", "###", "#.#", "#.#" },
        ['N'] = new[] { "##.", "#.#", "#.#", "#.#", "#.#" },
        ['O'] = new[] { "###", "#.#", "#.#", "#.#", "###" },
        ['R'] = new[] { "##.", "#.#", "##.", "#.#", "#.#" },
        ['S'] = new[] { "###", "#..", "###", "..#", "###" },
        ['T'] = new[] { "###", ".#.", ".#.", ".#.", ".#." },
        ['V'] = new[] { "#.#", "#.#", "#.#", "#.#", ".#." },
        ['W'] = new[] { "#.#", "#.#", "###", "###", "#.#" },
        [' '] = new[] { "...", "...", "...", "...", "..." },
    };
}
