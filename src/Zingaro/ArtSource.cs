using Zingaro.Engine;
using Zingaro.Engine.RaylibBackend;
using Zingaro.Game.Presentation.Art;

namespace Zingaro;

/// <summary>
/// Hands the game's generated pictures to the window backend. They come from the sprite cache on
/// disk when it holds this build's art, else they are drawn (Presentation/Art/ArtBook) and the
/// cache is written for the next launch. For the game's own start only the loading screen's
/// pictures are made before the first frame; the rest follow on worker threads while the loading
/// bar runs and are uploaded by the host. The cache is read, or the first pictures drawn, on a
/// worker while the window opens. Every picture comes with its mipmap levels, made by the
/// workers that draw it and kept in the cache. Pixels are not kept once uploaded.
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
        // the cache is read (or the first pictures drawn) on a worker while the window opens;
        // the host waits for them only once it has its GL context
        if (!late)
        {
            var all = Task.Run(Sprites);
            host.Sprites = () => all.GetAwaiter().GetResult();
            return;
        }
        var feed = new SpriteFeed();
        var first = Task.Run(() => StartLate(feed));
        host.Sprites = () => first.GetAwaiter().GetResult();
        host.LateSprites = feed;
    }

    /// <summary>The first screen's pictures, returned; the others put into the feed as they come.</summary>
    static IReadOnlyList<SpriteSource> StartLate(SpriteFeed feed)
    {
        try { return StartLateOrThrow(feed); }
        catch (Exception e)
        {
            Log.Error("art: the start-up pictures failed, making them all before the first frame: " + e.Message);
            feed.Complete();
            return Sprites();
        }
    }

    static IReadOnlyList<SpriteSource> StartLateOrThrow(SpriteFeed feed)
    {
        List<SpriteImage> cached;
        using (StartupPhases.Time("sprite cache read"))
            SpriteCache.TryLoad(CachePath, SpriteCache.CurrentKey, out cached);
        var firstSet = new HashSet<string>(ArtBook.FirstScreen);
        if (cached != null)
        {
            var first = cached.Where(i => firstSet.Contains(i.Name)).Select(ToSource).ToList();
            var rest = cached.Where(i => !firstSet.Contains(i.Name)).ToList();
            Remember(cached);
            Task.Run(() =>
            {
                try { foreach (var img in rest) feed.Put(ToSource(img)); }
                finally { feed.Complete(); }
            });
            Log.Info($"art: {first.Count + rest.Count} sprites from the cache");
            return first;
        }

        List<SpriteImage> made;
        using (StartupPhases.Time("first sprites"))
            made = ArtBook.Generate(ArtBook.FirstScreen, mipmaps: true).Where(i => i != null).ToList();
        Task.Run(() =>
        {
            var all = new List<SpriteImage>(made);
            try
            {
                long start = System.Diagnostics.Stopwatch.GetTimestamp();
                var restNames = ArtBook.Names.Where(n => !firstSet.Contains(n)).ToList();
                foreach (var img in ArtBook.Generate(restNames, mipmaps: true))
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
        return made.Select(ToSource).ToList();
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
        return new SpriteSource(img.Name, img.Width, img.Height, img.Rgba, slice, img.PivotX, img.PivotY, img.Levels);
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
                    images = ArtBook.Generate(ArtBook.Names, mipmaps: true).Where(i => i != null).ToList();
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
