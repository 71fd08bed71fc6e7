using System.Collections;
using System.Reflection;
using Zingaro.Engine;
using Zingaro.Engine.RaylibBackend;

namespace Zingaro;

/// <summary>
/// Hands the game's generated pictures to the window backend. The generator lives in the game
/// (Presentation/Art/ArtBook): it is found by name so that this composition root builds whether or
/// not the art has arrived; until it has, every sprite draws as the backend's placeholder.
/// The pictures are made once and shared by the host and the sprite showcase.
/// </summary>
public static class ArtSource
{
    const string GeneratorType = "Zingaro.Game.Presentation.Art.ArtBook, Zingaro.Game";

    static List<SpriteSource> _sprites;

    /// <summary>Names shown by the sprite showcase when there is no generator yet.</summary>
    public static readonly string[] FallbackNames = { "bubble/red", "bubble/green", "bubble/blue", "ui/button_green", "ui/panel", "ui/star" };

    public static bool HasGenerator => Type.GetType(GeneratorType, throwOnError: false) != null;

    public static IReadOnlyList<SpriteSource> Sprites()
    {
        if (_sprites != null) return _sprites;
        _sprites = new List<SpriteSource>();
        var type = Type.GetType(GeneratorType, throwOnError: false);
        if (type == null)
        {
            Log.Info("art: no sprite generator in the game yet; sprites draw as placeholders");
            return _sprites;
        }
        try
        {
            var generate = type.GetMethod("Generate", BindingFlags.Public | BindingFlags.Static, Type.EmptyTypes);
            var slices = type.GetProperty("Slices", BindingFlags.Public | BindingFlags.Static)?.GetValue(null) as IReadOnlyDictionary<string, int>;
            if (generate?.Invoke(null, null) is not IEnumerable images)
            {
                Log.Error("art: ArtBook.Generate() is missing or returned nothing");
                return _sprites;
            }
            foreach (var img in images)
            {
                if (img == null) continue;
                var t = img.GetType();
                T Get<T>(string name, T fallback)
                {
                    object v = t.GetProperty(name)?.GetValue(img) ?? t.GetField(name)?.GetValue(img);
                    return v is T typed ? typed : fallback;
                }
                string name = Get<string>("Name", null);
                int slice = name != null && slices != null && slices.TryGetValue(name, out int px) ? px : Get("SliceBorder", 0);
                _sprites.Add(new SpriteSource(name, Get("Width", 0), Get("Height", 0), Get<byte[]>("Rgba", null), slice,
                    Get("PivotX", 0.5f), Get("PivotY", 0.5f)));
            }
            Log.Info($"art: {_sprites.Count} sprites generated");
        }
        catch (Exception e)
        {
            Log.Error("art: the sprite generator failed: " + (e.InnerException ?? e).Message);
        }
        return _sprites;
    }

    /// <summary>Every sprite with its size in pixels and pivot (the fallback names at 64 × 64 without a generator).</summary>
    public static IReadOnlyList<SpriteSource> Catalogue()
    {
        var list = Sprites();
        if (list.Count == 0) return FallbackNames.Select(n => new SpriteSource(n, 64, 64, null)).ToList();
        return list;
    }
}
