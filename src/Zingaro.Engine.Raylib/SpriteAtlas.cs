using Raylib_cs;

namespace Zingaro.Engine.RaylibBackend;

/// <summary>
/// One picture handed to the backend: straight (non-premultiplied) RGBA8, row 0 at the top.
/// The pivot is a fraction of the size measured from the top-left corner ((0.5, 0.5) = centre):
/// a sprite is drawn with its pivot on the node and turns around it. With <paramref name="Levels"/> > 1
/// the pixels go on with the picture's smaller copies (<see cref="MipChain"/>), uploaded with it.
/// </summary>
public readonly record struct SpriteSource(string Name, int Width, int Height, byte[] Rgba, int SliceBorder = 0, float PivotX = 0.5f, float PivotY = 0.5f, int Levels = 1);

/// <summary>
/// The game's sprites by name, as GPU textures. The game only ever names a sprite; this is where
/// the name turns into a texture. Unknown names draw a magenta placeholder and are logged once.
/// Needs an open window (a GL context) to upload.
/// </summary>
public sealed class SpriteAtlas : IDisposable
{
    public sealed class Entry
    {
        public string Name;
        public Texture2D Texture;
        /// <summary>Nine-slice inset in pixels (same on all sides); 0 when the picture has none.</summary>
        public int SliceBorder;
        public float PivotX = 0.5f, PivotY = 0.5f;
    }

    /// <summary>Pictures the backend makes itself, always there: a plain white square and a soft disc.</summary>
    public const string White = "shape/white", Disc = "shape/disc";

    readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    Entry _placeholder;

    public int Count => _entries.Count;
    public IEnumerable<string> Names => _entries.Keys;

    public SpriteAtlas()
    {
        _placeholder = Upload(MakePlaceholder(), smooth: false);
        Add(new SpriteSource(White, 8, 8, Solid(8, 8)));
        Add(new SpriteSource(Disc, 128, 128, MakeDisc(128), SliceBorder: 63)); // sliced, a pill
    }

    /// <summary>Uploads each picture; a broken one (size and data disagree) is logged and skipped.</summary>
    public void AddRange(IEnumerable<SpriteSource> sprites)
    {
        if (sprites == null) return;
        foreach (var s in sprites) Add(s);
    }

    public bool Add(SpriteSource s)
    {
        if (string.IsNullOrEmpty(s.Name) || s.Width <= 0 || s.Height <= 0 || s.Rgba == null || s.Levels < 1
            || s.Levels > MipChain.Levels(s.Width, s.Height) || s.Rgba.Length < MipChain.Size(s.Width, s.Height, 4, s.Levels))
        {
            Log.Error($"sprites: '{s.Name}' has no usable pixels ({s.Width}x{s.Height}, {s.Rgba?.Length ?? 0} bytes); skipped");
            return false;
        }
        var e = Upload(s, smooth: true);
        if (_entries.TryGetValue(s.Name, out var old)) Raylib.UnloadTexture(old.Texture);
        Generation++;
        _entries[s.Name] = e;
        return true;
    }

    /// <summary>Counts the pictures uploaded or replaced: a frame kept from before a change is stale.</summary>
    public int Generation { get; private set; }

    public bool Has(string name) => name != null && _entries.ContainsKey(name);

    /// <summary>The entry for a name, or the placeholder (logged the first time a name is missed).</summary>
    public Entry Get(string name)
    {
        if (name != null && _entries.TryGetValue(name, out var e)) return e;
        if (RuntimeTexture.TryGet(name, out var runtime)) return GetRuntime(runtime);
        if (_warned.Add(name ?? "")) Log.Warn($"sprites: no sprite named '{name}', drawing a placeholder");
        return _placeholder;
    }

    // ---- pictures made while the game runs ---------------------------------------------------

    sealed class RuntimeEntry
    {
        public Entry Entry;
        public RuntimeTexture Source;
        public int Version;
    }

    readonly Dictionary<string, RuntimeEntry> _runtime = new(StringComparer.Ordinal);
    readonly List<string> _gone = new();

    /// <summary>Uploads a runtime texture on first use and again when its pixels changed.</summary>
    unsafe Entry GetRuntime(RuntimeTexture source)
    {
        if (_runtime.TryGetValue(source.Name, out var r))
        {
            if (r.Version != source.Version)
            {
                fixed (byte* p = source.Pixels) Raylib.UpdateTexture(r.Entry.Texture, p);
                r.Version = source.Version;
            }
            return r.Entry;
        }
        var entry = Upload(new SpriteSource(source.Name, source.Width, source.Height, source.Pixels), smooth: false);
        Raylib.SetTextureFilter(entry.Texture, TextureFilter.Bilinear);
        _runtime[source.Name] = new RuntimeEntry { Entry = entry, Source = source, Version = source.Version };
        return entry;
    }

    /// <summary>Frees the textures of runtime pictures that were released (once a frame).</summary>
    public void SyncRuntime()
    {
        if (_runtime.Count == 0) return;
        _gone.Clear();
        foreach (var (name, r) in _runtime)
            if (r.Source.IsReleased) _gone.Add(name);
        foreach (var name in _gone)
        {
            Raylib.UnloadTexture(_runtime[name].Entry.Texture);
            _runtime.Remove(name);
        }
    }

    static unsafe Entry Upload(SpriteSource s, bool smooth)
    {
        // bubbles are drawn far below their pixel size: mipmaps keep their edges clean. They are
        // made on the CPU (by the sprite generator, or here for a picture that came without them):
        // a software GL driver makes them with blits, compiling shaders and drawing every level
        // for each texture, far slower than the box filter
        byte[] pixels = s.Rgba;
        int levels = 1;
        if (smooth)
        {
            levels = MipChain.Levels(s.Width, s.Height);
            if (s.Levels != levels) pixels = MipChain.Build(s.Rgba.AsSpan(0, s.Width * s.Height * 4), s.Width, s.Height, 4);
        }
        Texture2D tex;
        fixed (byte* p = pixels)
        {
            var img = new Image { Data = p, Width = s.Width, Height = s.Height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(img); // copies every level to the GPU; the managed pixels stay ours
        }
        Raylib.SetTextureFilter(tex, smooth ? TextureFilter.Trilinear : TextureFilter.Point);
        // clamp, or bilinear sampling pulls the opposite edge into a sprite's border
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return new Entry { Name = s.Name, Texture = tex, SliceBorder = Math.Max(0, s.SliceBorder), PivotX = s.PivotX, PivotY = s.PivotY };
    }

    static byte[] Solid(int w, int h)
    {
        var px = new byte[w * h * 4];
        Array.Fill(px, (byte)255);
        return px;
    }

    static SpriteSource MakePlaceholder()
    {
        const int n = 16;
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
        for (int x = 0; x < n; x++)
        {
            bool magenta = ((x / 4) + (y / 4)) % 2 == 0;
            int i = (y * n + x) * 4;
            px[i] = (byte)(magenta ? 255 : 40); px[i + 1] = (byte)(magenta ? 0 : 0); px[i + 2] = (byte)(magenta ? 255 : 40); px[i + 3] = 255;
        }
        return new SpriteSource("placeholder", n, n, px);
    }

    static byte[] MakeDisc(int n)
    {
        var px = new byte[n * n * 4];
        float r = n / 2f, edge = 1.5f;
        for (int y = 0; y < n; y++)
        for (int x = 0; x < n; x++)
        {
            float dx = x + 0.5f - r, dy = y + 0.5f - r;
            float a = Math.Clamp((r - MathF.Sqrt(dx * dx + dy * dy)) / edge, 0f, 1f);
            int i = (y * n + x) * 4;
            px[i] = px[i + 1] = px[i + 2] = 255; px[i + 3] = (byte)(a * 255);
        }
        return px;
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) Raylib.UnloadTexture(e.Texture);
        _entries.Clear();
        foreach (var r in _runtime.Values) Raylib.UnloadTexture(r.Entry.Texture);
        _runtime.Clear();
        if (_placeholder != null) { Raylib.UnloadTexture(_placeholder.Texture); _placeholder = null; }
    }
}
