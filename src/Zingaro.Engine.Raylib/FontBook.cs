using System.Numerics;
using Raylib_cs;

namespace Zingaro.Engine.RaylibBackend;

/// <summary>
/// The game's one typeface: the first TTF under assets/Fonts, rasterised large once and scaled down
/// on the GPU (mipmapped, so small text stays smooth). Falls back to Raylib's built-in font.
/// The rasterised glyphs and their atlas (with its mipmap levels, made on the CPU) are kept in the
/// disk cache (<see cref="FontCache"/>): a later start only reads them and uploads the atlas.
/// </summary>
public sealed class FontBook : IDisposable
{
    public const int BaseSize = 96;
    /// <summary>Pixels around each glyph in the atlas (what Raylib's own loader leaves).</summary>
    const int Padding = 4;

    public Font Font { get; private set; }
    public bool IsBuiltIn { get; private set; }
    public string Source { get; private set; }

    /// <summary>What a worker prepares before the window opens: the font file found and its glyphs, or nothing.</summary>
    public sealed class Prepared
    {
        public string Path;
        public FontAtlasData Data;
        public bool FromCache;
    }

    /// <summary>Finds the font and reads its glyphs from the cache, or rasterises them (and writes the cache). Needs no window; safe on a worker.</summary>
    public static Prepared Prepare(string fontsDirectory, string cacheDirectory)
    {
        var p = new Prepared();
        try
        {
            if (Directory.Exists(fontsDirectory))
                p.Path = Directory.GetFiles(fontsDirectory, "*.ttf").Order(StringComparer.Ordinal).FirstOrDefault();
        }
        catch (Exception e) { Log.Warn("fonts: cannot list " + fontsDirectory + ": " + e.Message); }
        if (p.Path == null) return p;
        try
        {
            byte[] file = File.ReadAllBytes(p.Path);
            string key = FontCache.MakeKey(file, BaseSize, Padding, Codepoints(), "raylib-cs " + typeof(Raylib).Assembly.GetName().Version);
            string cachePath = cacheDirectory == null ? null : FontCache.PathFor(cacheDirectory, key);
            if (cachePath != null && FontCache.TryLoad(cachePath, key, out var cached))
            {
                p.Data = cached;
                p.FromCache = true;
                return p;
            }
            p.Data = Rasterise(file);
            if (p.Data != null && cachePath != null) FontCache.Save(cachePath, key, p.Data);
        }
        catch (Exception e) { Log.Warn("fonts: cannot read " + p.Path + ": " + e.Message); }
        return p;
    }

    /// <summary>The glyphs and atlas exactly as Raylib's LoadFontEx makes them, with the atlas's mipmap levels.</summary>
    static unsafe FontAtlasData Rasterise(byte[] file)
    {
        var codepoints = Codepoints();
        int n = codepoints.Length;
        GlyphInfo* glyphs;
        fixed (byte* f = file)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(f, file.Length, BaseSize, cps, n, FontType.Default);
        if (glyphs == null) return null;
        Rectangle* recs = null;
        Image atlas = default;
        try
        {
            atlas = Raylib.GenImageFontAtlas(glyphs, &recs, n, BaseSize, Padding, 0);
            int bpp = atlas.Format switch
            {
                PixelFormat.UncompressedGrayscale => 1,
                PixelFormat.UncompressedGrayAlpha => 2,
                PixelFormat.UncompressedR8G8B8A8 => 4,
                _ => 0,
            };
            if (atlas.Data == null || recs == null || bpp == 0 || atlas.Width <= 0 || atlas.Height <= 0) return null;
            var d = new FontAtlasData
            {
                BaseSize = BaseSize, Padding = Padding,
                Codepoints = new int[n], OffsetX = new int[n], OffsetY = new int[n], AdvanceX = new int[n], Rects = new float[n * 4],
                Width = atlas.Width, Height = atlas.Height, Format = (int)atlas.Format, BytesPerPixel = bpp,
            };
            for (int i = 0; i < n; i++)
            {
                d.Codepoints[i] = glyphs[i].Value; d.OffsetX[i] = glyphs[i].OffsetX; d.OffsetY[i] = glyphs[i].OffsetY; d.AdvanceX[i] = glyphs[i].AdvanceX;
                d.Rects[i * 4] = recs[i].X; d.Rects[i * 4 + 1] = recs[i].Y; d.Rects[i * 4 + 2] = recs[i].Width; d.Rects[i * 4 + 3] = recs[i].Height;
            }
            d.Pixels = MipChain.Build(new ReadOnlySpan<byte>(atlas.Data, atlas.Width * atlas.Height * bpp), atlas.Width, atlas.Height, bpp);
            d.Levels = MipChain.Levels(atlas.Width, atlas.Height);
            return d;
        }
        finally
        {
            Raylib.UnloadFontData(glyphs, n);
            if (recs != null) Raylib.MemFree(recs);
            if (atlas.Data != null) Raylib.UnloadImage(atlas);
        }
    }

    public FontBook(string fontsDirectory) : this(Prepare(fontsDirectory, Device.CacheDirectory)) { }

    /// <summary>Uploads a prepared font (needs the window's GL context).</summary>
    public FontBook(Prepared prepared)
    {
        string path = prepared?.Path;
        if (path != null)
        {
            if (prepared.Data != null && prepared.Data.IsWhole)
            {
                Font = Build(prepared.Data);
                prepared.Data = null; // the pixels live on the GPU now
                Source = path;
                Log.Info($"fonts: {Path.GetFileName(path)} at {BaseSize} px, {Font.GlyphCount} glyphs{(prepared.FromCache ? " (from the cache)" : "")}");
                return;
            }
            Log.Warn("fonts: cannot load " + path + ", using the built-in font");
        }
        else Log.Warn("fonts: no .ttf under the fonts directory, using the built-in font");
        Font = Raylib.GetFontDefault();
        IsBuiltIn = true;
        Source = "built-in";
    }

    /// <summary>A Raylib font over the data; its arrays come from Raylib's allocator, so UnloadFont frees them.</summary>
    static unsafe Font Build(FontAtlasData d)
    {
        int n = d.GlyphCount;
        var glyphs = (GlyphInfo*)Raylib.MemAlloc((uint)(n * sizeof(GlyphInfo))); // zeroed: no glyph images
        var recs = (Rectangle*)Raylib.MemAlloc((uint)(n * sizeof(Rectangle)));
        for (int i = 0; i < n; i++)
        {
            glyphs[i].Value = d.Codepoints[i]; glyphs[i].OffsetX = d.OffsetX[i]; glyphs[i].OffsetY = d.OffsetY[i]; glyphs[i].AdvanceX = d.AdvanceX[i];
            recs[i] = new Rectangle(d.Rects[i * 4], d.Rects[i * 4 + 1], d.Rects[i * 4 + 2], d.Rects[i * 4 + 3]);
        }
        Texture2D tex;
        fixed (byte* p = d.Pixels)
            tex = Raylib.LoadTextureFromImage(new Image { Data = p, Width = d.Width, Height = d.Height, Mipmaps = d.Levels, Format = (PixelFormat)d.Format });
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        return new Font { BaseSize = d.BaseSize, GlyphCount = n, GlyphPadding = d.Padding, Texture = tex, Recs = recs, Glyphs = glyphs };
    }

    static int[] _codepoints;

    /// <summary>Printable ASCII, Latin-1 and the few symbols the game's texts use.</summary>
    static int[] Codepoints()
    {
        if (_codepoints != null) return _codepoints;
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange(new[] { 0x2026, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x20AC, 0x2190, 0x2192, 0x2605, 0x2713, 0x00D7 });
        return _codepoints = list.Distinct().ToArray();
    }

    /// <summary>Letter spacing at a size: the TTF needs none, the built-in font a tenth of the size.</summary>
    public float Spacing(float size) => IsBuiltIn ? size / 10f : 0f;

    public Vector2 Measure(string text, float size) => Raylib.MeasureTextEx(Font, text, size, Spacing(size));

    public void Dispose()
    {
        if (!IsBuiltIn) Raylib.UnloadFont(Font);
    }
}
