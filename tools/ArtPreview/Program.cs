/*
 * Generates the game's sprites, prints how long that takes, and saves them as single PNGs and as
 * composed preview pictures under the output directory. Sheet decides where each sprite goes and
 * at what size; Pic holds the pixels and does the scaling, blending and conversion back to bytes.
 * A sprite enters through Pic.From, is drawn onto a larger Pic by Blit, and leaves through Save.
 * Drawing order is layering, since each Blit goes over what is already there.
 */
using System.Diagnostics;
using Zingaro.Game.Presentation.Art;

// Writes every generated sprite as a PNG, plus a contact sheet and a board mock-up at play size,
// so the art can be judged by eye.
string outDir = args.FirstOrDefault(a => !a.StartsWith("--")) ?? Path.Combine("out", "art");
Directory.CreateDirectory(outDir);

// Generates twice to separate one-time costs such as JIT compilation from the steady cost; the
// sprites of the second run are the ones saved.
var sw = Stopwatch.StartNew();
var sprites = ArtBook.Generate();
double first = sw.Elapsed.TotalMilliseconds;
sw.Restart();
sprites = ArtBook.Generate();
double second = sw.Elapsed.TotalMilliseconds;
Console.WriteLine($"generated {sprites.Count} sprites: first run {first:F0} ms, second run {second:F0} ms");

// Generates each sprite again on its own, only for the time it takes; the results are dropped.
if (args.Contains("--timings"))
{
    foreach (var name in ArtBook.Names)
    {
        var t = Stopwatch.StartNew();
        ArtBook.Generate(name);
        Console.WriteLine($"{t.Elapsed.TotalMilliseconds,8:F1} ms  {name}");
    }
}
foreach (var s in sprites)
{
    // Slashes in names become underscores, so "bubble/red" is saved as bubble_red.png in one flat
    // directory.
    string file = Path.Combine(outDir, "sprites", s.Name.Replace('/', '_') + ".png");
    PngWriter.Write(file, s);
}

// Throws if two sprites share a name, so names must be unique.
var byName = sprites.ToDictionary(s => s.Name);
Sheet.Contact(sprites).Save(Path.Combine(outDir, "sheet.png"));
for (int b = 0; b < 3; b++)
{
    var board = Sheet.Board(byName, b, 60);
    board.Save(Path.Combine(outDir, $"board{b}.png"));
    if (b == 0) board.Grey().Save(Path.Combine(outDir, "board0_grey.png"));
}
Sheet.Zoom(sprites.Where(s => s.Name.StartsWith("bubble/") || s.Name == "overlay/question").ToList(), 3).Save(Path.Combine(outDir, "bubbles.png"));
Sheet.Zoom(sprites.Where(s => s.Name.StartsWith("ui/") || s.Name.StartsWith("fx/")).ToList(), 2).Save(Path.Combine(outDir, "ui.png"));
Console.WriteLine("written to " + Path.GetFullPath(outDir));

/// <summary>A float premultiplied picture for composing previews.</summary>
sealed class Pic
{
    public readonly int W, H;
    /// <summary>
    /// Four floats per pixel (r, g, b, a), row by row, with colour already multiplied by alpha.
    /// Averaging and blending rely on this; otherwise the hidden colour of transparent pixels would
    /// bleed into edges.
    /// </summary>
    public readonly float[] P;
    public Pic(int w, int h) { W = w; H = h; P = new float[w * h * 4]; }

    public static Pic From(SpriteImage s)
    {
        var p = new Pic(s.Width, s.Height);
        for (int i = 0; i < s.Width * s.Height; i++)
        {
            float a = s.Rgba[i * 4 + 3] / 255f;
            p.P[i * 4] = s.Rgba[i * 4] / 255f * a;
            p.P[i * 4 + 1] = s.Rgba[i * 4 + 1] / 255f * a;
            p.P[i * 4 + 2] = s.Rgba[i * 4 + 2] / 255f * a;
            p.P[i * 4 + 3] = a;
        }
        return p;
    }

    /// <summary>
    /// Bilinear read at a position where pixel centres lie at .5, overwriting o. For example x =
    /// 2.0 becomes 1.5 and mixes pixels 1 and 2 equally. Neighbours outside the picture are clamped
    /// to its edge.
    /// </summary>
    void Sample(float x, float y, Span<float> o)
    {
        x -= 0.5f; y -= 0.5f;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        o.Clear();
        for (int j = 0; j < 2; j++)
        for (int i = 0; i < 2; i++)
        {
            int xi = Math.Clamp(x0 + i, 0, W - 1), yi = Math.Clamp(y0 + j, 0, H - 1);
            float w = (i == 0 ? 1 - fx : fx) * (j == 0 ? 1 - fy : fy);
            int k = (yi * W + xi) * 4;
            for (int c = 0; c < 4; c++) o[c] += P[k + c] * w;
        }
    }

    /// <summary>Draws src scaled to w×h at (dx, dy), 4×4 supersampled, optionally tinted.</summary>
    public void Blit(Pic src, int dx, int dy, int w, int h, float alpha = 1f, float tr = 1, float tg = 1, float tb = 1)
    {
        // A missing sprite arrives here as null from Board's lookup and simply draws nothing.
        if (src == null) return;
        Span<float> s = stackalloc float[4];
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            int tx = dx + x, ty = dy + y;
            if (tx < 0 || ty < 0 || tx >= W || ty >= H) continue;
            float r = 0, g = 0, b = 0, a = 0;
            for (int sy = 0; sy < 4; sy++)
            for (int sx = 0; sx < 4; sx++)
            {
                // Maps each of the 16 sub-positions into source pixels. With a 120 px source drawn
                // 60 px wide, target pixel 0 samples x at 0.25, 0.75, 1.25 and 1.75.
                src.Sample((x + (sx + 0.5f) / 4f) * src.W / w, (y + (sy + 0.5f) / 4f) * src.H / h, s);
                r += s[0]; g += s[1]; b += s[2]; a += s[3];
            }
            // Dividing by 16 averages the samples. Opacity has to scale colour as well as alpha
            // because the colour is premultiplied; the tint touches colour only.
            r *= alpha * tr / 16; g *= alpha * tg / 16; b *= alpha * tb / 16; a *= alpha / 16;
            int k = (ty * W + tx) * 4;
            float inv = 1 - a;
            P[k] = r + P[k] * inv; P[k + 1] = g + P[k + 1] * inv; P[k + 2] = b + P[k + 2] * inv; P[k + 3] = a + P[k + 3] * inv;
        }
    }

    /// <summary>
    /// Overwrites with an opaque colour instead of blending, clipped to the picture.
    /// </summary>
    public void Rect(int x0, int y0, int w, int h, float r, float g, float b)
    {
        for (int y = Math.Max(0, y0); y < Math.Min(H, y0 + h); y++)
        for (int x = Math.Max(0, x0); x < Math.Min(W, x0 + w); x++)
        {
            int k = (y * W + x) * 4;
            P[k] = r; P[k + 1] = g; P[k + 2] = b; P[k + 3] = 1;
        }
    }

    public void Checker(int x0, int y0, int w, int h, float c1, float c2)
    {
        for (int y = y0; y < y0 + h; y++)
        for (int x = x0; x < x0 + w; x++)
        {
            // Squares are 12 px and counted from the checker's own corner, so it starts with c1
            // wherever it is placed.
            float v = (((x - x0) / 12 + (y - y0) / 12) & 1) == 0 ? c1 : c2;
            Rect(x, y, 1, 1, v, v, v);
        }
    }

    public Pic Grey()
    {
        var o = new Pic(W, H);
        for (int i = 0; i < W * H; i++)
        {
            // The weights add up to 1, so white stays white. The sum of premultiplied colours is
            // itself premultiplied, so alpha is copied unchanged.
            float l = 0.299f * P[i * 4] + 0.587f * P[i * 4 + 1] + 0.114f * P[i * 4 + 2];
            o.P[i * 4] = o.P[i * 4 + 1] = o.P[i * 4 + 2] = l;
            o.P[i * 4 + 3] = P[i * 4 + 3];
        }
        return o;
    }

    public void Save(string path)
    {
        var b = new byte[W * H * 4];
        for (int i = 0; i < W * H; i++)
        {
            float a = P[i * 4 + 3];
            // Undoes the premultiplication for the byte output; a fully transparent pixel becomes
            // black instead of dividing by zero. Adding 0.5 below makes the truncating cast round
            // to nearest.
            float inv = a > 0 ? 1 / a : 0;
            for (int c = 0; c < 3; c++) b[i * 4 + c] = (byte)Math.Clamp(P[i * 4 + c] * inv * 255 + 0.5f, 0, 255);
            b[i * 4 + 3] = (byte)Math.Clamp(a * 255 + 0.5f, 0, 255);
        }
        File.WriteAllBytes(path, PngWriter.Encode(W, H, b));
    }
}

static class Sheet
{
    /// <summary>All sprites, first on a dark checker, then on a light one.</summary>
    public static Pic Contact(IReadOnlyList<SpriteImage> sprites)
    {
        const int width = 1400, pad = 10;
        // Places everything first, because the sheet's height is known only after the last row has
        // wrapped.
        var places = new List<(SpriteImage S, int X, int Y, int W, int H)>();
        int x = pad, y = pad, rowH = 0;
        foreach (var s in sprites)
        {
            // Backgrounds shrink to 30%; other sprites fit within 128 px and are never enlarged,
            // so 256×64 becomes 128×32.
            float k = s.Name.StartsWith("bg/") ? 0.3f : Math.Min(1f, 128f / Math.Max(s.Width, s.Height));
            int w = (int)(s.Width * k), h = (int)(s.Height * k);
            if (x + w + pad > width) { x = pad; y += rowH + pad; rowH = 0; }
            places.Add((s, x, y, w, h));
            x += w + pad;
            rowH = Math.Max(rowH, h);
        }
        // Height of one full layout; the second copy is drawn this far below the first.
        int half = y + rowH + pad;
        var sheet = new Pic(width, half * 2);
        sheet.Checker(0, 0, width, half, 0.16f, 0.22f);
        sheet.Checker(0, half, width, half, 0.82f, 0.93f);
        foreach (var p in places)
        {
            var pic = Pic.From(p.S);
            sheet.Blit(pic, p.X, p.Y, p.W, p.H);
            sheet.Blit(pic, p.X, p.Y + half, p.W, p.H);
        }
        return sheet;
    }

    /// <summary>Sprites at a whole zoom factor side by side on a mid checker.</summary>
    public static Pic Zoom(IReadOnlyList<SpriteImage> sprites, int zoomDiv)
    {
        const int width = 1400, pad = 8;
        var places = new List<(SpriteImage S, int X, int Y, int W, int H)>();
        int x = pad, y = pad, rowH = 0;
        foreach (var s in sprites)
        {
            // The scale is about 4 / zoomDiv, rounded down to an even size: 128 px becomes 170 at
            // zoomDiv 3 and 256 at 2. Sprites wider than 200 px are halved instead.
            int w = s.Width * 2 / zoomDiv * 2, h = s.Height * 2 / zoomDiv * 2;
            if (s.Width > 200) { w = s.Width / 2; h = s.Height / 2; }
            if (x + w + pad > width) { x = pad; y += rowH + pad; rowH = 0; }
            places.Add((s, x, y, w, h));
            x += w + pad; rowH = Math.Max(rowH, h);
        }
        var pic = new Pic(width, y + rowH + pad);
        pic.Checker(0, 0, pic.W, pic.H, 0.35f, 0.45f);
        foreach (var p in places) pic.Blit(Pic.From(p.S), p.X, p.Y, p.W, p.H);
        return pic;
    }

    /// <summary>A mock-up of a board at play size: hex rows of every kind of bubble over a background.</summary>
    public static Pic Board(Dictionary<string, SpriteImage> all, int bg, int cell)
    {
        int w = cell * 11, h = w * 16 / 9;
        var pic = new Pic(w, h);
        if (all.TryGetValue("bg/" + bg, out var bgs)) pic.Blit(Pic.From(bgs), 0, 0, w, h); else pic.Rect(0, 0, w, h, 0.3f, 0.35f, 0.5f);
        string[] colours = { "bubble/red", "bubble/green", "bubble/blue", "bubble/orange", "bubble/pink", "bubble/sky", "bubble/purple" };
        string[] kinds =
        {
            "bubble/frozen", "bubble/blackhole", "bubble/cloud", "bubble/ghost", "bubble/metal",
            "bubble/wood0", "bubble/wood1", "bubble/wood2", "bubble/bomb", "bubble/rainbow", "bubble/thunder", "bubble/laser",
        };
        var cache = new Dictionary<string, Pic>();
        // Caches misses as null too, so each name is looked up and converted only once.
        Pic Get(string n) => cache.TryGetValue(n, out var p) ? p : cache[n] = all.TryGetValue(n, out var sp) ? Pic.From(sp) : null;
        // Rows of touching circles lie √3/2 of a cell apart: 51 px for a 60 px cell.
        int rowH = (int)(cell * 0.866f);
        var rnd = new Random(bg + 3);
        for (int row = 0; row < 9; row++)
        {
            int n = row % 2 == 0 ? 10 : 9;
            float ox = row % 2 == 0 ? cell * 0.5f : cell;
            for (int col = 0; col < n; col++)
            {
                int cx = (int)(ox + col * cell), cy = cell / 2 + 40 + row * rowH;
                // Rows 2 and 5 start at kinds 6 and 3 and between them show all twelve. The other
                // rows use pairs of one colour, shifted by one colour per row.
                string name = row is 2 or 5 ? kinds[(col + row * 3) % kinds.Length] : colours[(col / 2 + row) % colours.Length];
                if (row == 7 && col > 6) continue;
                // Slightly larger than the cell, 64 px for 60, so neighbouring sprites overlap a
                // little.
                int size = cell * 128 / 120;
                if (IsBooster(name))
                {
                    int g = size * 3 / 2;
                    // The glow goes under its bubble, so it is drawn first; swirl, ice and
                    // question mark follow the bubble to lie on top.
                    pic.Blit(Get("fx/glow"), cx - g / 2, cy - g / 2, g, g, 0.7f, 1f, 0.9f, 0.5f);
                }
                pic.Blit(Get(name), cx - size / 2, cy - size / 2, size, size);
                if (name == "bubble/blackhole") pic.Blit(Get("bubble/blackhole_swirl"), cx - size / 2, cy - size / 2, size, size);
                if (name == "bubble/frozen") pic.Blit(Get("fx/ice"), cx - size / 2, cy - size / 2, size, size);
                if (row == 4 && col == 3) pic.Blit(Get("overlay/question"), cx - size / 2, cy - size / 2, size, size);
            }
        }
        // a hidden ghost row element, the shooter and aim dots
        int sx = w / 2, sy = h - cell * 3;
        // Starts at 1 to keep the shooter's own place free; with a 60 px cell each dot is 9 px
        // right of and 40 px above the last.
        for (int i = 1; i < 12; i++)
        {
            int d = cell / 3;
            pic.Blit(Get("fx/dot"), sx - d / 2 + i * 9, sy - i * cell * 2 / 3 - d / 2, d, d, 0.9f, 1f, 0.5f, 0.5f);
        }
        int sz = cell * 128 / 120;
        pic.Blit(Get("bubble/red"), sx - sz / 2, sy - sz / 2, sz, sz);
        pic.Blit(Get("bubble/ghost"), cell - sz / 2, h - cell * 2, sz, sz, 0.6f);
        pic.Blit(Get("bubble/blue"), sx - cell * 2 - sz / 3, sy + cell / 2 - sz / 3, sz * 2 / 3, sz * 2 / 3);
        int bw = cell * 2;
        pic.Blit(Get("ui/bar_bg"), w / 2 - 3 * cell / 2, 10, cell * 3, cell / 2);
        pic.Blit(Get("ui/bar_fill"), w / 2 - 3 * cell / 2, 10, cell * 2, cell / 2);
        // Stars are centred at one third, two thirds and the end of the bar; the fill above
        // reaches the second, so two are lit.
        for (int i = 0; i < 3; i++) pic.Blit(Get(i < 2 ? "ui/star_on" : "ui/star_off"), w / 2 - 3 * cell / 2 + (i + 1) * cell - cell / 4, 8, cell / 2, cell / 2);
        string[] icons = { "ui/icon_bomb", "ui/icon_rainbow", "ui/icon_thunder", "ui/icon_laser" };
        for (int i = 0; i < 4; i++)
        {
            // Four slots of two cells each, centred on the board: icons start at x = 124, 244, 364
            // and 484 for a 60 px cell.
            int bx = w / 2 - 2 * bw + i * bw + bw / 2 - cell / 2 + 4, by = h - cell - 10;
            pic.Blit(Get("ui/circle"), bx - 6, by - 6, cell + 12, cell + 12, 0.85f, 0.25f, 0.3f, 0.55f);
            pic.Blit(Get(icons[i]), bx, by, cell, cell);
            if (i == 3) pic.Blit(Get("ui/lock"), bx + cell / 2, by + cell / 2, cell / 2, cell / 2);
        }
        pic.Blit(Get("ui/pause"), w - cell - 8, 8, cell, cell);
        return pic;
    }

    static bool IsBooster(string n) => n is "bubble/bomb" or "bubble/rainbow" or "bubble/thunder" or "bubble/laser";
}
