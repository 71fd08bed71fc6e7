using Zingaro.Engine;
using Zingaro.Engine.RaylibBackend;
using Zingaro.Game.Presentation.Art;

namespace Zingaro;

/// <summary>
/// Hands the game's generated pictures to the window backend. They come from the sprite cache on
/// disk when it holds this build's art, else they are drawn (Presentation/Art/ArtBook) and the
/// cache is written for the next launch. For the game's own start only the loading screen's
/// pictures are made before the first frame; the rest follow on worker threads while the loading
/// bar runs and are uploaded by the host. Pixels are not kept once uploaded.
/// </summary>
public static class ArtSource
{
    static readonly object Gate = new();
    static List<SpriteSource> _catalogue;

    public static bool HasGenerator => true;

    /// <summary>Where this build's sprites are cached.</summary>
    public static string CachePath => SpriteCache.PathFor(Device.CacheDirectory, SpriteCache.CurrentKey);

    /// <summary>Gives the host its pictures: all before the first frame, or with <paramref name="late"/> the first screen's first and the rest after.</summary>
    public static void Attach(RaylibHost host, bool late)
    {
        try { AttachOrThrow(host, late); }
        catch (Exception e)
        {
            Log.Error("art: the start-up pictures failed, making them all before the first frame: " + e.Message);
            host.LateSprites = null;
            host.Sprites = Sprites;
        }
    }

    static void AttachOrThrow(RaylibHost host, bool late)
    {
        if (!late)
        {
            host.Sprites = Sprites;
            return;
        }
        var feed = new SpriteFeed();
        IReadOnlyList<SpriteSource> first = null;
        host.Sprites = () => first ?? Array.Empty<SpriteSource>();
        host.LateSprites = feed;

        List<SpriteImage> cached;
        using (StartupPhases.Time("sprite cache read"))
            SpriteCache.TryLoad(CachePath, SpriteCache.CurrentKey, out cached);
        if (cached != null)
        {
            var firstSet = new HashSet<string>(ArtBook.FirstScreen);
            first = cached.Where(i => firstSet.Contains(i.Name)).Select(ToSource).ToList();
            var rest = cached.Where(i => !firstSet.Contains(i.Name)).ToList();
            Remember(cached);
            cached = null;
            // handed over from a worker so that the uploads can start with the first frame
            Task.Run(() =>
            {
                try { foreach (var img in rest) feed.Put(ToSource(img)); }
                finally { feed.Complete(); }
            });
            Log.Info($"art: {first.Count + rest.Count} sprites from the cache");
            return;
        }

        List<SpriteImage> made;
        using (StartupPhases.Time("first sprites"))
            made = ArtBook.Generate(ArtBook.FirstScreen).Where(i => i != null).ToList();
        first = made.Select(ToSource).ToList();
        Task.Run(() =>
        {
            var all = new List<SpriteImage>(made);
            try
            {
                long start = System.Diagnostics.Stopwatch.GetTimestamp();
                var firstSet = new HashSet<string>(ArtBook.FirstScreen);
                var restNames = ArtBook.Names.Where(n => !firstSet.Contains(n)).ToList();
                foreach (var img in ArtBook.Generate(restNames))
                {
                    if (img == null) continue;
                    all.Add(img);
                    feed.Put(ToSource(img));
                }
                StartupPhases.Add("late sprites", System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                Log.Info($"art: {all.Count} sprites generated");
            }
            catch (Exception e) { Log.Error("art: the sprite generator failed: " + (e.InnerException ?? e).Message); }
            finally { feed.Complete(); }
            Remember(all);
            SaveCache(all);
        });
    }

    static void SaveCache(List<SpriteImage> all)
    {
        if (all.Count != ArtBook.Names.Count) return; // only a whole set is worth keeping
        var byName = all.ToDictionary(i => i.Name);
        var ordered = ArtBook.Names.Select(n => byName[n]).ToList();
        using (StartupPhases.Time("sprite cache write"))
            SpriteCache.Save(CachePath, SpriteCache.CurrentKey, ordered);
    }

    static SpriteSource ToSource(SpriteImage img)
    {
        int slice = ArtBook.Slices.TryGetValue(img.Name, out int px) ? px : 0;
        return new SpriteSource(img.Name, img.Width, img.Height, img.Rgba, slice, img.PivotX, img.PivotY);
    }

    static void Remember(IEnumerable<SpriteImage> images)
    {
        var list = images.Select(i => ToSource(i) with { Rgba = null }).ToList();
        lock (Gate) _catalogue = list;
    }

    /// <summary>Every picture, from the cache or drawn now, for a host that wants them before the first frame.</summary>
    public static IReadOnlyList<SpriteSource> Sprites()
    {
        List<SpriteImage> images;
        using (StartupPhases.Time("sprite cache read"))
            SpriteCache.TryLoad(CachePath, SpriteCache.CurrentKey, out images);
        if (images == null)
        {
            try
            {
                using (StartupPhases.Time("sprites drawn"))
                    images = ArtBook.Generate().Where(i => i != null).ToList();
                Log.Info($"art: {images.Count} sprites generated");
                var save = images;
                Task.Run(() => SaveCache(save));
            }
            catch (Exception e)
            {
                Log.Error("art: the sprite generator failed: " + (e.InnerException ?? e).Message);
                images = new List<SpriteImage>();
            }
        }
        Remember(images);
        return images.Select(ToSource).ToList();
    }

    /// <summary>Every sprite with its size in pixels and pivot (no pixels: those live on the GPU).</summary>
    public static IReadOnlyList<SpriteSource> Catalogue()
    {
        lock (Gate)
            if (_catalogue != null) return _catalogue;
        return ArtBook.Names.Select(n => new SpriteSource(n, 64, 64, null)).ToList();
    }
}
