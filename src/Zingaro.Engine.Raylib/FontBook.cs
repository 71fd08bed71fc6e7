using System.Numerics;
using Raylib_cs;

namespace Zingaro.Engine.RaylibBackend;

/// <summary>
/// The game's one typeface: the first TTF under assets/Fonts, rasterised large once and scaled down
/// on the GPU (mipmapped, so small text stays smooth). Falls back to Raylib's built-in font.
/// </summary>
public sealed class FontBook : IDisposable
{
    public const int BaseSize = 96;
    public Font Font { get; private set; }
    public bool IsBuiltIn { get; private set; }
    public string Source { get; private set; }

    public FontBook(string fontsDirectory)
    {
        string path = null;
        try
        {
            if (Directory.Exists(fontsDirectory))
                path = Directory.GetFiles(fontsDirectory, "*.ttf").Order(StringComparer.Ordinal).FirstOrDefault();
        }
        catch (Exception e) { Log.Warn("fonts: cannot list " + fontsDirectory + ": " + e.Message); }

        if (path != null)
        {
            var font = Raylib.LoadFontEx(path, BaseSize, Codepoints(), Codepoints().Length);
            if (Raylib.IsFontValid(font) && font.Texture.Id != Raylib.GetFontDefault().Texture.Id)
            {
                var tex = font.Texture;
                Raylib.GenTextureMipmaps(ref tex);
                Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
                font.Texture = tex;
                Font = font;
                Source = path;
                Log.Info($"fonts: {Path.GetFileName(path)} at {BaseSize} px, {font.GlyphCount} glyphs");
                return;
            }
            Log.Warn("fonts: cannot load " + path + ", using the built-in font");
        }
        else Log.Warn("fonts: no .ttf under " + fontsDirectory + ", using the built-in font");
        Font = Raylib.GetFontDefault();
        IsBuiltIn = true;
        Source = "built-in";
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
